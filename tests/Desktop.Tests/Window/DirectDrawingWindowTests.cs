using Engine.RaylibHost;

namespace Desktop.Tests;

/// <summary>
/// Frames drawn only where they change, straight into a back buffer that keeps the frame before,
/// against the same frames drawn whole.
/// </summary>
public sealed class DirectDrawingWindowTests : IClassFixture<DirectDrawingWindowTests.Display>, IDisposable
{
    public sealed class Display : IDisposable
    {
        internal TestDisplay Value { get; } = new();
        public void Dispose() => Value.Dispose();
    }

    private readonly TestDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("direct").FullName;

    public DirectDrawingWindowTests(Display display) => _display = display.Value;

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData(1, true, Presenting.Direct)]
    [InlineData(1, false, Presenting.Direct)]
    [InlineData(0, true, Presenting.Kept)] // unknown: a new or resized buffer, or a driver that does not tell
    [InlineData(2, true, Presenting.Kept)] // buffers exchanged on swap
    [InlineData(3, true, Presenting.Kept)]
    [InlineData(0, false, Presenting.Whole)]
    [InlineData(2, false, Presenting.Whole)]
    internal void Only_a_buffer_holding_the_frame_just_shown_is_drawn_into_directly(int age, bool keptPicture, Presenting expected) =>
        Assert.Equal(expected, BackBuffer.Choose(age, keptPicture));

    // still-check turns a square green over kept still layers half a second in; dialog-one opens a
    // dialog with text over a dimmed screen (settled by frame 90); mask-check-moving slides a masked
    // square and a mask, so the stencil is built again inside the changed areas.
    // Without a mode the window draws straight into its buffer here; "kept" is what a GPU whose
    // buffer is undefined after a swap gets: the frame drawn into the kept picture and copied.
    [Theory]
    [InlineData("mask-check-moving", 40, null)]
    [InlineData("still-check", 45, null)]
    [InlineData("dialog-one", 90, null)]
    [InlineData("mask-check-moving", 40, "kept")]
    [InlineData("still-check", 45, "kept")]
    [InlineData("dialog-one", 90, "kept")]
    public void A_frame_drawn_from_its_changes_equals_the_frame_drawn_whole(string scene, int frames, string? mode)
    {
        Assert.True(_display.Name is not null, $"No display for the window test: {_display.Problem}");
        var changes = Shot(scene, frames, mode, out string output);
        var whole = Shot(scene, frames, "whole", out _);

        Assert.Equal((whole.Width, whole.Height), (changes.Width, changes.Height));
        // The first frame goes through the kept picture, whose blending rounds a few pixels one step
        // apart from blending in the window.
        int off = 0;
        string first = "";
        for (int y = 0; y < whole.Height; y++)
            for (int x = 0; x < whole.Width; x++)
                if (!Near(changes[x, y], whole[x, y]) && off++ == 0) first = $"({x},{y}) is {changes[x, y]:X8}, drawn whole {whole[x, y]:X8}";
        Assert.True(off == 0, $"{off} pixels differ, first {first}; direct drawing was {(output.Contains("straight into it") ? "on" : "off")}");
    }

    private PngImage Shot(string scene, int frames, string? present, out string output)
    {
        string shot = Path.Combine(_dir, $"{scene}-{present ?? "changes"}.png");
        var environment = new Dictionary<string, string>
        {
            ["HOME"] = Directory.CreateTempSubdirectory("direct-home").FullName,
            ["XDG_CACHE_HOME"] = Directory.CreateTempSubdirectory("direct-cache").FullName,
        };
        if (present != null) environment["TILEPUZZLE_PRESENT"] = present;
        try
        {
            var run = DesktopProcess.Run(_display.Name!, TimeSpan.FromSeconds(90), environment,
                "--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot);
            Assert.True(run.ExitCode == 0, $"{scene} exited with {run.ExitCode}: {run.Error}");
            output = run.Output;
            return PngImage.Read(shot);
        }
        finally
        {
            Directory.Delete(environment["HOME"], true);
            Directory.Delete(environment["XDG_CACHE_HOME"], true);
        }
    }

    private static bool Near(uint a, uint b)
    {
        for (int shift = 8; shift < 32; shift += 8)
            if (Math.Abs((int)((a >> shift) & 0xFF) - (int)((b >> shift) & 0xFF)) > 1) return false;
        return true;
    }
}
