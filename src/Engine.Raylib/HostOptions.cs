using System.Globalization;

namespace Engine.RaylibHost;

/// <summary>
/// The only things the desktop host reads from its command line: a frame count to stop after,
/// a screenshot to write at that point, and a demo scene to show instead of the game.
/// </summary>
public sealed record HostOptions(int? Frames, string? Screenshot, string? Scene)
{
    public const string Usage = "usage: Desktop [--frames N] [--screenshot FILE.png] [--scene NAME]";

    // A screenshot without a frame count is taken once the first frames have settled.
    public const int DefaultScreenshotFrames = 5;

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        int? frames = null;
        string? screenshot = null, scene = null;
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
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
        return new HostOptions(frames, screenshot, scene);
    }
}
