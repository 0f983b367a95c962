/*
 * Checks the board's small helpers with numbers worked out by hand: squared distances, curve
 * points, the straight interpolator, the activation extension and the thunderbolt line. The
 * helpers are called directly, with no board laid out. xUnit creates the class anew for each test
 * case, so every case has its own headless host and disposes it at the end. The two thunderbolt
 * tests share a factory that returns an armed line, which they then step by hand.
 */
using System.Numerics;
using Engine;
using Game.Board;

namespace Game.Tests.Board;

public class BoardHelperTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Squared_distances_ignore_depth_whenever_a_2D_point_takes_part()
    {
        // The differences are 3, 4 and 100, so 3D gives 9 + 16 + 10000, and any 2D operand leaves
        // just 9 + 16.
        var a3 = new Vector3(1, 2, 50);
        var b3 = new Vector3(4, 6, -50);
        Assert.Equal(25f + 10000f, a3.SqrDistanceFrom(b3));
        Assert.Equal(25f, a3.SqrDistanceFrom(new Vector2(4, 6)));
        Assert.Equal(25f, new Vector2(1, 2).SqrDistanceFrom(b3));
        Assert.Equal(25f, new Vector2(1, 2).SqrDistanceFrom(new Vector2(4, 6)));
    }

    [Fact]
    public void Catmull_rom_runs_from_the_second_to_the_third_control_point()
    {
        Vector3 p0 = new(0, 0, 0), p1 = new(1, 0, 0), p2 = new(2, 1, 0), p3 = new(3, 3, 0);
        Assert.Equal(p1, MathfExperience.CatmullRom(p0, p1, p2, p3, 0f));
        Assert.Equal(p2, MathfExperience.CatmullRom(p0, p1, p2, p3, 1f));
        MathfExperience.SetCatMulRom(p0, p1, p2, p3);
        Assert.Equal(11, MathfExperience.GuideLines.Count);
        Assert.Equal(MathfExperience.GuideLines[0].To, MathfExperience.GuideLines[1].From);
        // A parameter of 2 is not clamped: (1, 2) + 2 * (1, 1) = (3, 4).
        Assert.Equal(new Vector2(3, 4), BezierCurve.GetLinearPoint(new Vector2(1, 2), new Vector2(2, 3), 2f));
    }

    [Fact]
    public void The_straight_interpolator_steps_and_settles_at_depth_zero()
    {
        var go = new GameObject("Mover");
        go.transform.Position = new Vector3(0, 0, 3);
        var lerp = new LerpStruct(go.transform, new Vector2(4, 0));
        // A quarter step moves x from 0 to 1 and depth from 3 to 2.25; the later step of 7 stops
        // at the target instead of overshooting.
        lerp.LerpItem(0.25f);
        Assert.Equal(new Vector3(1, 0, 2.25f), go.transform.Position);
        lerp.LerpItem(7f);
        Assert.Equal(0f, lerp.RemainSqrDistance);
        go.transform.Position = new Vector3(1, 1, 1);
        lerp.Sattle();
        Assert.Equal(new Vector3(4, 0, 0), go.transform.Position);
    }

    [Fact]
    public void The_activation_extension_only_runs_the_callback_when_asked()
    {
        var go = new GameObject("Object");
        int calls = 0;
        go.SetActive(false, () => calls++);
        go.SetActive(true, () => calls++);
        Assert.Equal(1, calls);
        Assert.True(go.ActiveSelf);
    }

    private static ThunderboltLine Line(Vector3 start, Vector3 end, Action? onEnd = null)
    {
        var go = new GameObject("Thunderbolt");
        go.AddComponent<TexturedLineRenderer>();
        var line = go.AddComponent<ThunderboltLine>();
        line.SetLinePosition(start, end, onEnd);
        line.AllowFired = true;
        return line;
    }

    [Theory]
    [InlineData(7.9f, 8)]
    [InlineData(0.6f, 2)]
    public void The_line_has_one_point_per_whole_unit_and_a_short_line_is_a_straight_segment(float length, int points)
    {
        // Length 7.9 gives 8 points, while 0.6 gives 2, the fewest that can hold both ends.
        var line = Line(Vector3.Zero, new Vector3(length, 0, 0));
        // A fast end reaches the target in the first step; the second step draws the full length.
        line.SpeedLerp = 1000f;
        line.Step(1f, 0f);
        line.Step(1f, 0f);
        Assert.Equal(points, line.PointCount);
        Assert.Equal(Vector3.Zero, line.Points[0]);
        Assert.Equal(new Vector3(length, 0, 0), line.Points[^1]);
        Assert.Equal(points, line.GetComponent<TexturedLineRenderer>()!.PositionCount);
    }

    [Fact]
    public void The_arrival_callback_runs_once_and_a_line_not_fired_draws_nothing()
    {
        int arrivals = 0;
        var line = Line(Vector3.Zero, new Vector3(3, 0, 0), () => arrivals++);
        // Stepping goes on long after arrival, so a callback repeated on later steps would raise
        // the count above 1.
        for (int i = 0; i < 200; i++) line.Step(0.1f, i * 0.1f);
        Assert.Equal(1, arrivals);
        line.AllowFired = false;
        line.Step(0.1f, 0f);
        Assert.Equal(0, line.PointCount);
    }
}
