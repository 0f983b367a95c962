/*
 * Checks HostOptions.Parse from both sides: argument lists it turns into options, and ones it
 * refuses with a usage text.
 */
using Engine.RaylibHost;

namespace Engine.Tests.Window;

public class HostOptionsTests
{
    /// <summary>
    /// The expected options are separate instances from the parsed ones, so the comparison needs
    /// HostOptions to compare by value. A screenshot without a frame count takes the default count.
    /// </summary>
    public static TheoryData<string[], HostOptions> Accepted() => new()
    {
        { [], new HostOptions(null, null, null) },
        { ["--frames", "3"], new HostOptions(3, null, null) },
        { ["--frames", "10", "--screenshot", "a.png"], new HostOptions(10, "a.png", null) },
        { ["--screenshot", "a.png"], new HostOptions(HostOptions.DefaultScreenshotFrames, "a.png", null) },
        { ["--scene", "sprites", "--frames", "2"], new HostOptions(2, null, "sprites") },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Reads_frames_screenshot_and_scene(string[] args, HostOptions expected)
    {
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
    public void Refuses_anything_else(params string[] args)
    {
        // Assert.Throws wants exactly ArgumentException; a derived type, such as
        // ArgumentNullException, would fail the test.
        var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse(args));
        Assert.Contains("usage:", e.Message);
    }
}
