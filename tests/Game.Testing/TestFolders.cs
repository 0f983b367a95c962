using System.Runtime.CompilerServices;
using System.Text;

namespace Game.Testing;

/// <summary>
/// Points the process at a home, a data folder and a settings folder of its own, made fresh and removed
/// at exit, before anything resolves a folder: the game (XDG data home), its settings file (XDG config
/// home), the game server's default data folder, and every child process a test starts, which inherits
/// the environment. The real user's folders of the game and the server are fingerprinted first, so a test
/// (and the run's end) can tell whether anything wrote there.
/// </summary>
public static class TestFolders
{
    private static readonly object Gate = new();
    private static bool _isolated;

    /// <summary>The real user's folders the game and the server keep things in.</summary>
    public static IReadOnlyList<string> GuardedFolders { get; private set; } = [];

    public static string Root { get; private set; } = "";

    public static string Home => Path.Combine(Root, "home");

    public static string DataHome => Path.Combine(Root, "home", ".local", "share");

    public static string ConfigHome => Path.Combine(Root, "home", ".config");

    private static string _fingerprint = "";

    /// <summary>Once per process; later calls do nothing.</summary>
    public static void Isolate()
    {
        lock (Gate)
        {
            if (_isolated) return;
            _isolated = true;
            string realHome = Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } h ? h
                : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
            string realData = XdgOr("XDG_DATA_HOME", Path.Combine(realHome, ".local", "share"));
            string realConfig = XdgOr("XDG_CONFIG_HOME", Path.Combine(realHome, ".config"));
            GuardedFolders =
            [
                Path.Combine(realData, "TilePuzzle"),
                Path.Combine(realData, "TilePuzzleServer"),
                Path.Combine(realConfig, "TilePuzzle"),
                Path.Combine(realConfig, "TilePuzzleServer"),
            ];
            _fingerprint = Fingerprint();

            Root = Directory.CreateTempSubdirectory("tilepuzzle-tests-").FullName;
            Directory.CreateDirectory(DataHome);
            Directory.CreateDirectory(ConfigHome);
            Environment.SetEnvironmentVariable("HOME", Home);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", DataHome);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", ConfigHome);
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                if (UntouchedProblem() is { } problem) Console.Error.WriteLine("TEST ISOLATION BROKEN: " + problem);
                try { Directory.Delete(Root, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            };
        }
    }

    private static string XdgOr(string name, string fallback) =>
        Environment.GetEnvironmentVariable(name) is { Length: > 0 } v && Path.IsPathRooted(v) ? v : fallback;

    /// <summary>Null while the real user's folders hold what they held when the run began; else what changed.</summary>
    public static string? UntouchedProblem()
    {
        string now = Fingerprint();
        return now == _fingerprint ? null : $"the real user's folders changed during the test run.\nbefore:\n{_fingerprint}\nnow:\n{now}";
    }

    /// <summary>Whether <paramref name="path"/> lies under this run's own folders.</summary>
    public static bool IsOwn(string path) =>
        Root.Length > 0 && Path.GetFullPath(path).StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    // Every file and folder with its size and time of change; what a write of any kind would alter.
    private static string Fingerprint()
    {
        var text = new StringBuilder();
        foreach (string folder in GuardedFolders)
        {
            if (!Directory.Exists(folder))
            {
                text.Append(folder).Append(" absent\n");
                continue;
            }
            var dir = new DirectoryInfo(folder);
            text.Append(folder).Append(' ').Append(dir.LastWriteTimeUtc.Ticks).Append('\n');
            foreach (var entry in dir.EnumerateFileSystemInfos("*", SearchOption.AllDirectories).OrderBy(e => e.FullName, StringComparer.Ordinal))
            {
                long length = entry is FileInfo f ? f.Length : -1;
                // The mode tells a file this build wrote (its user's alone) from one an older build left.
                string mode = OperatingSystem.IsWindows() ? "" : " " + File.GetUnixFileMode(entry.FullName);
                text.Append(entry.FullName).Append(' ').Append(length).Append(' ').Append(entry.LastWriteTimeUtc.Ticks).Append(mode).Append('\n');
            }
        }
        return text.ToString();
    }
}

internal static class TestFoldersInitializer
{
#pragma warning disable CA2255 // the folders must be set before any test or library resolves one
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Run() => TestFolders.Isolate();
}
