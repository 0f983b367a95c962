using System.Globalization;

namespace Engine.RaylibHost;

/// <summary>
/// The only things the desktop host reads from its command line: a frame count to stop after,
/// a screenshot to write at that point, a demo scene to show instead of the game, and whether to
/// report frame statistics at exit (which also lifts the frame-rate cap, so the figures show
/// what a frame costs).
/// </summary>
public sealed record HostOptions(int? Frames, string? Screenshot, string? Scene, bool FrameStats = false, bool Verbose = false, bool StartupMarks = false)
{
    public const string Usage = "usage: Desktop [--frames N] [--screenshot FILE.png] [--scene NAME] [--frame-stats] [--startup-marks] [--verbose]";

    // A screenshot without a frame count is taken once the first frames have settled.
    public const int DefaultScreenshotFrames = 5;

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        int? frames = null;
        string? screenshot = null, scene = null;
        bool stats = false, verbose = false, marks = false;
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (name == "--frame-stats")
            {
                stats = true;
                continue;
            }
            // The start-up's steps, each with its time, printed with the frame statistics it implies.
            if (name == "--startup-marks")
            {
                marks = stats = true;
                continue;
            }
            if (name == "--verbose")
            {
                verbose = true;
                continue;
            }
            if (name is not ("--frames" or "--screenshot" or "--scene"))
                throw new ArgumentException($"unknown option '{name}'. {Usage}");
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                throw new ArgumentException($"{name} needs a value. {Usage}");
            string value = args[++i];
            switch (name)
            {
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                        throw new ArgumentException($"--frames takes a positive whole number, not '{value}'. {Usage}");
                    frames = n;
                    break;
                case "--screenshot":
                    if (!Path.GetExtension(value).Equals(".png", StringComparison.OrdinalIgnoreCase) || value.IndexOfAny(['\0']) >= 0)
                        throw new ArgumentException($"--screenshot takes a file name ending in .png, not '{value}'. {Usage}");
                    screenshot = value;
                    break;
                case "--scene":
                    scene = value;
                    break;
                default:
                    throw new ArgumentException($"unknown option '{name}'. {Usage}");
            }
        }
        if (screenshot is not null && frames is null) frames = DefaultScreenshotFrames;
        return new HostOptions(frames, screenshot, scene, stats, verbose, marks);
    }

    /// <summary>
    /// Checks, before any window opens, that a screenshot can be written to <paramref name="path"/>:
    /// its folder exists or can be made, and a file can be created in it. Throws an
    /// <see cref="ArgumentException"/> with a one-line reason otherwise.
    /// </summary>
    public static void CheckScreenshotTarget(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"--screenshot: '{path}' is not a usable file name ({e.Message})");
        }
        if (Directory.Exists(full))
            throw new ArgumentException($"--screenshot: '{path}' is a folder, not a file name.");
        string folder = Path.GetDirectoryName(full) ?? full;
        for (var up = folder; !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
        {
            if (Directory.Exists(up)) break;
            if (File.Exists(up))
                throw new ArgumentException($"--screenshot: '{up}' is a file, so '{path}' cannot be made in it.");
        }
        try
        {
            Directory.CreateDirectory(folder);
            // A file that is removed again on close shows that the folder takes new files.
            using var probe = new FileStream(Path.Combine(folder, $".screenshot-{Environment.ProcessId}.probe"),
                FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"--screenshot: cannot write into '{folder}' ({e.Message})");
        }
    }
}
