/*
 * Draws a textured polyline for one frame and checks how it is split into quads at each corner and
 * each texture repeat, with the source rectangle following the distance covered. Without a texture
 * the same component records a single line command.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Particles;

public class TexturedLineTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Texture_repeats_by_its_tiling_along_the_whole_line()
    {
        var line = new GameObject("bolt").AddComponent<TexturedLineRenderer>();
        line.Texture = new Texture2D("zig", 32, 8);
        line.SetPositions(new[] { new Vector2(0, 0), new Vector2(3, 0), new Vector2(3, 1) });
        line.TextureTiling = new Vector2(2, 1); // 4 units long: one copy per 2 units
        line.Width = 0.5f;
        _host.Step();
        var cmds = _host.Recorder.ByObject("bolt");
        // Segment one: [0,2] and [2,3]; segment two: [3,4] continues the second copy.
        Assert.Equal(3, cmds.Count);
        Assert.Equal(new Rect(0, 0, 32, 8), cmds[0].SourceRect);
        // One 32-pixel copy spans 2 units, 16 pixels per unit, so the 1-unit rest of segment one
        // takes the left half and segment two goes on from pixel 16.
        Assert.Equal(new Rect(0, 0, 16, 8), cmds[1].SourceRect);
        Assert.Equal(new Rect(16, 0, 16, 8), cmds[2].SourceRect);
        Assert.Equal(new Rect(2, -0.25f, 1, 0.5f), cmds[1].LocalRect);
        // The half width 0.25, turned a quarter counter-clockwise, moves the bottom-left corner
        // from below the line to its right: 3 + 0.25.
        cmds[2].GetWorldCorners(out var bl, out _, out var tr, out _);
        Assert.Equal(3.25f, bl.X, 4); // turned to point up
        Assert.Equal(1f, tr.Y, 4);
        Assert.Equal(4f, line.Length(), 4);
    }

    [Fact]
    public void Without_a_texture_it_is_a_plain_line()
    {
        var line = new GameObject("plain").AddComponent<TexturedLineRenderer>();
        line.SetPositions(new[] { Vector2.Zero, Vector2.One });
        _host.Step();
        Assert.Equal(DrawKind.Line, _host.Recorder.ByObject("plain").Single().Kind);
    }
}
