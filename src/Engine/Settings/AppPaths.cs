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

/// <summary>
/// What the game writes in its data folder is readable by its user alone: the device id and the login
/// record sign on as the player. Files 0600, the folder 0700.
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode FileBits = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode FolderBits = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public static FileStreamOptions WriteOptions(FileMode mode)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileBits;
        return options;
    }

    /// <summary>Makes the folder when missing; one made open to others by an older build is closed to them.</summary>
    public static void CreateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder, FolderBits);
            return;
        }
        try
        {
            if ((File.GetUnixFileMode(folder) & ~FolderBits) != 0) File.SetUnixFileMode(folder, FolderBits);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The data folder {folder} could not be closed to other users: {e.Message}");
        }
    }

    public static void WriteAllText(string path, string text)
    {
        using var stream = new FileStream(path, WriteOptions(FileMode.Create));
        var bytes = new System.Text.UTF8Encoding(false).GetBytes(text);
        stream.Write(bytes);
    }
}
