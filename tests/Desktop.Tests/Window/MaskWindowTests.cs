/*
 * Runs the desktop program on the mask-check scene, has it save a screenshot, and compares chosen
 * pixels with the colours that masking should leave there. The cases share one display through the
 * class fixture, while xUnit builds a new test object for each case, so each has its own temporary
 * folder, deleted in Dispose. The frame counts differ so that the same picture is demanded early
 * and late.
 */
namespace Desktop.Tests;

/// <summary>The window's stencil against the mask-check scene: one world unit is 60 pixels, the origin at (270, 480).</summary>
public sealed class MaskWindowTests : IClassFixture<MaskWindowTests.Display>, IDisposable
{
    public sealed class Display : IDisposable
    {
        internal TestDisplay Value { get; } = new();
        public void Dispose() => Value.Dispose();
    }

    private readonly TestDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("masks").FullName;

    public MaskWindowTests(Display display) => _display = display.Value;

    public void Dispose() => Directory.Delete(_dir, true);

    // The masked draws' first uses are drawn out of sight, one a frame, from the first frame with
    // masks on: the picture is the same while that goes on (1, 3) and after it (12).
    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    [InlineData(12)]
    public void Masked_sprites_show_only_inside_or_outside_the_masks_that_reach_their_sorting_order(int frames)
    {
        // A machine without a display fails here with the reason, before any process is started.
        Assert.True(_display.Name is not null, $"No display for the window test: {_display.Problem}");
        string shot = Path.Combine(_dir, $"masks-{frames}.png");

        var run = DesktopProcess.Run(_display.Name!, TimeSpan.FromSeconds(90), "--scene", "mask-check", "--frames", frames.ToString(), "--screenshot", shot);

        Assert.True(run.ExitCode == 0, $"Desktop exited with {run.ExitCode}: {run.Error}");
        var png = PngImage.Read(shot);
        const uint background = 0x333333FF, red = 0xFF0000FF, green = 0x00FF00FF, blue = 0x0000FFFF, magenta = 0xFF00FFFF, yellow = 0xFFFF00FF;
        // Points are world positions turned into pixels: (330, 300) is one unit right of the
        // origin and three above it, 270 + 60 and 480 - 180.
        var expected = new (string What, int X, int Y, uint Rgba)[]
        {
            ("red square over the disc", 330, 300, red),
            ("red square beyond the disc", 450, 300, background),
            ("disc beside the red square", 210, 300, background),
            ("red square over the disc's clear corner", 378, 192, background),
            ("green square away from its hole", 378, 660, green),
            ("hole in the green square", 300, 660, background),
            ("blue square in the hole, before the mask's range", 222, 660, blue),
            ("green square over the blue one, outside the hole", 162, 660, green),
            ("magenta square over the reveal-only area", 180, 480, magenta),
            ("magenta square beyond the reveal-only area", 240, 480, background),
            ("yellow square drawn outside masks, on the reveal-only area", 120, 480, yellow),
        };
        // Gathers the wrong pixels first, so one failure names them all.
        var wrong = expected.Where(e => !Near(png[e.X, e.Y], e.Rgba))
            .Select(e => $"{e.What} at ({e.X},{e.Y}) is {png[e.X, e.Y]:X8}, not {e.Rgba:X8}").ToList();
        Assert.True(wrong.Count == 0, string.Join("; ", wrong));
    }

    private static bool Near(uint actual, uint expected)
    {
        // Shifts 8, 16 and 24 compare blue, green and red; alpha, in the lowest byte, is left out.
        // A channel may differ by 8: against 0x33, 0x3B passes and 0x3C does not.
        for (int shift = 8; shift < 32; shift += 8)
            if (Math.Abs((int)((actual >> shift) & 0xFF) - (int)((expected >> shift) & 0xFF)) > 8) return false;
        return true;
    }
}
