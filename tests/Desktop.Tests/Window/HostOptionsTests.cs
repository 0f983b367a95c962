/*
 * Checks what HostOptions.Parse makes of a command line. Accepted lines are compared with a whole
 * expected HostOptions value; refused ones must throw, and the message is checked for the usage
 * text or the name of the unknown option.
 */
using Engine.RaylibHost;

namespace Desktop.Tests;

public class HostOptionsTests
{
    /// <summary>
    /// Rows also pin what one option does to another: a screenshot without a frame count takes
    /// DefaultScreenshotFrames, --startup-marks turns FrameStats on too, and the .PNG ending passes
    /// in capitals.
    /// </summary>
    public static TheoryData<string[], HostOptions> Accepted() => new()
    {
        { [], new HostOptions(null, null, null) },
        { ["--frames", "3"], new HostOptions(3, null, null) },
        { ["--frames", "10", "--screenshot", "a.png"], new HostOptions(10, "a.png", null) },
        { ["--screenshot", "a.png"], new HostOptions(HostOptions.DefaultScreenshotFrames, "a.png", null) },
        { ["--scene", "sprites", "--frames", "2"], new HostOptions(2, null, "sprites") },
        { ["--frame-stats", "--frames", "9"], new HostOptions(9, null, null, FrameStats: true) },
        { ["--verbose", "--frames", "9"], new HostOptions(9, null, null, Verbose: true) },
        { ["--frames", "9", "--frame-stats"], new HostOptions(9, null, null, FrameStats: true) },
        { ["--startup-marks", "--frames", "9"], new HostOptions(9, null, null, FrameStats: true, StartupMarks: true) },
        { ["--screenshot", "dir/A.PNG"], new HostOptions(HostOptions.DefaultScreenshotFrames, "dir/A.PNG", null) },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Reads_frames_screenshot_and_scene(string[] args, HostOptions expected)
    {
        // Compares the value as a whole, so an option that sets a second field by mistake fails
        // its row as well.
        Assert.Equal(expected, HostOptions.Parse(args));
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "many")]
    [InlineData("--colour", "red")]
    [InlineData("--scene")]
    [InlineData("--screenshot", "--frames", "2")]
    [InlineData("level1")]
    [InlineData("--bogus")]
    [InlineData("--screenshot", "shot")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--frame-stats", "1")]
    public void Refuses_anything_else(params string[] args)
    {
        // Assert.Throws wants exactly ArgumentException; a derived type such as
        // ArgumentOutOfRangeException would fail the row.
        var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse(args));
        Assert.Contains("usage:", e.Message);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--bogus", "1")]
    [InlineData("--frames", "2", "--bogus")]
    public void An_unknown_option_is_named_as_unknown_whether_or_not_a_value_follows(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse(args));
        // Only the start is compared, which leaves the rest of the message free to change.
        Assert.StartsWith("unknown option '--bogus'", e.Message);
    }
}
