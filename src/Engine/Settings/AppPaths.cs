namespace Engine;

/// <summary>Where the app keeps its private data and where its shipped streaming assets lie.</summary>
public static class AppPaths
{
    private static string? _dataFolder;
    private static string? _streamingAssetsFolder;

    /// <summary>Folder name under the platform's per-user data location.</summary>
    public static string ApplicationName { get; set; } = "TilePuzzle";

    /// <summary>XDG data home on Linux, local application data on Windows; tests point it at a temporary folder.</summary>
    public static string DataFolder
    {
        get => _dataFolder ??= DefaultDataFolder();
        set => _dataFolder = value;
    }

    /// <summary>The folder beside the executable that holds the shipped bundles.</summary>
    public static string StreamingAssetsFolder
    {
        get => _streamingAssetsFolder ??= Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        set => _streamingAssetsFolder = value;
    }

    /// <summary>Back to the platform defaults (used by tests that override the folders).</summary>
    public static void Reset()
    {
        _dataFolder = null;
        _streamingAssetsFolder = null;
    }

    internal static string DefaultDataFolder()
    {
        string root;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        }
        else
        {
            root = Environment.GetEnvironmentVariable("XDG_DATA_HOME") ?? "";
            // The XDG rules say a relative value is invalid and must be ignored.
            if (root.Length == 0 || !Path.IsPathRooted(root))
                root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(root, ApplicationName);
    }
}
