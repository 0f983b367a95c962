/*
 * Checks objects that fly along quadratic and cubic Bezier curves and report their arrival through
 * a callback. A flier is created from its registered template, prepared with SetStartData,
 * launched by one of the start methods and then advanced by stepping the host. The frame time is
 * fixed at 1/60 second, so a number of steps translates directly into a position on the curve. The
 * scheduler and event manager are created for each test, and flushing the first before
 * broadcasting on the second makes up a progress refresh.
 */
using System.Numerics;
using Engine;
using Xunit;
using Game.Framework;
using Game.Gameplay;

namespace Game.Tests.GameFlow;

public sealed class CurveFlierTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameDelta: 1f / 60f);
    private readonly FTaskManager _tasks;
    private readonly EventManager _events;

    public CurveFlierTests()
    {
        CServiceLocator.ResetForTests();
        _tasks = new GameObject("Tasks").AddComponent<FTaskManager>();
        _tasks.EnableTicks();
        _events = new EventManager();
    }

    public void Dispose()
    {
        _host.Dispose();
        CServiceLocator.ResetForTests();
    }

    /// <summary>
    /// SetStartData has to run before any flight, as it prepares the new instance and looks for its
    /// sprite renderer.
    /// </summary>
    private static T Flier<T>(Func<Engine.Template> register) where T : Component, IPoolable
    {
        var flier = register().Instantiate().GetComponent<T>()!;
        flier.SetStartData();
        return flier;
    }

    /// <summary>
    /// Five curves are supplied because curve choice ranges over indices 0 to 4.
    /// </summary>
    private QuadraticBezierItem Quadratic(float rate = 1f)
    {
        var q = Flier<QuadraticBezierItem>(QuadraticBezierItem.RegisterTemplate);
        // Steady curves make the flight time exact: 1 / (rate x speed factor).
        q.SpeedCurves = Enumerable.Range(0, 5).Select(_ => Curve.Constant(rate)).ToArray();
        return q;
    }

    [Fact]
    public void Quadratic_flight_lands_on_its_target_and_calls_back_a_little_later()
    {
        var q = Quadratic();
        var calls = new List<int>();
        q.StartMovement(7, 2f, null, new Vector3(0, 0, 3), new Vector2(1, 2), new Vector2(4, 0), calls.Add, 0.5f, 0);
        Assert.Equal(new Vector3(0, 0, 3), q.transform.Position);

        // At speed factor 2 the flight lasts 0.5 s, or 30 frames, so 15 frames give t = 0.5. The
        // point is then 0.25 x start + 0.5 x (1, 2) + 0.25 x (4, 0) = (1.5, 1). The starting depth
        // of 3 is not kept in flight, and the scale is half way from 1 to 0.5.
        _host.Step(15); // half way: t = 0.5
        Assert.Equal(0.5f, q.NormalTime, 4);
        Assert.Equal(new Vector3(1.5f, 1f, 0f), q.transform.Position);
        Assert.Equal(0.75f, q.transform.LocalScale.X, 4);

        _host.StepUntil(() => q.NormalTime > 1f, 40);
        Assert.Equal(new Vector3(4, 0, 0), q.transform.Position);
        Assert.True(q.transform.LocalScale.X < 0.5f); // already a little past the arrival scale
        Assert.Empty(calls);
        Assert.True(q.gameObject.ActiveSelf);

        // The callback is held back for a few frames after landing: not after two more steps, but
        // within four, and the flier is inactive by then.
        _host.Step(2);
        Assert.Empty(calls);
        _host.Step(2);
        Assert.Equal([7], calls);
        Assert.False(q.gameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(9, true)]
    [InlineData(-3, true)]
    public void Curve_zero_is_chosen_only_for_curve_number_zero(int curveNumber, bool random)
    {
        var q = Quadratic();
        // The fixed seed makes the draws repeatable, and 60 draws are enough for each of the four
        // random curves to turn up.
        GameRandom.InitState(5);
        var chosen = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            q.StartMovement(0, 1f, null, Vector3.Zero, Vector2.Zero, Vector2.One, null, 1f, curveNumber);
            chosen.Add(q.CurrentCurveIndex);
        }
        // Any number other than 0, even 9 or -3, means a random pick from 1 to 4 rather than an
        // index.
        Assert.Equal(random ? [1, 2, 3, 4] : new[] { 0 }, chosen.Order());
    }

    [Fact]
    public void A_carried_object_travels_with_the_flier_and_stays_attached_after_landing()
    {
        var q = Quadratic();
        var piece = new GameObject("Piece");
        // Placed far from the flight so that the zero local position below proves it was moved
        // onto the flier.
        piece.transform.Position = new Vector3(9, 9, 0);
        int done = 0;
        q.StartMovementByObject(1, 4f, piece, new Vector3(1, 1, 0), new Vector2(2, 2), new Vector2(3, 1), _ => done++, 1f, 0);
        Assert.Same(q.transform, piece.transform.Parent);
        Assert.Equal(Vector3.Zero, piece.transform.LocalPosition);
        Assert.False(q.GetComponent<SpriteRenderer>()!.enabled);

        _host.StepUntil(() => done == 1, 60);
        Assert.Same(q.transform, piece.transform.Parent);
        // The piece is hidden only through its inactive parent, so whoever takes it over has to
        // detach it to show it again.
        Assert.False(piece.ActiveInHierarchy);
    }

    [Fact]
    public void Static_speed_ignores_the_curves()
    {
        var q = Quadratic(rate: 100f);
        q.StartMovementByStaticSpeed(0, 1.5f, null, Vector3.Zero, Vector2.Zero, Vector2.One, null, 1f);
        // 30 frames are 0.5 s, and 0.5 x 1.5 = 0.75. Had the curve rate of 100 counted, the flight
        // would have ended in the first frame.
        _host.Step(30);
        Assert.Equal(0.75f, q.NormalTime, 4);
        Assert.True(q.GetComponent<SpriteRenderer>()!.enabled);
    }

    [Fact]
    public void Cubic_flight_at_the_standard_rate_takes_its_fixed_time_and_calls_back_once_inactive()
    {
        var c = Flier<CubicBezierItem>(CubicBezierItem.RegisterTemplate);
        bool? activeAtCallback = null;
        int calls = 0;
        c.StartMoveCubicItem(null, new Vector2(0, 0), new Vector2(0, 3), new Vector2(3, 3), new Vector2(3, 0), () => { calls++; activeAtCallback = c.gameObject.ActiveSelf; });
        Assert.InRange(c.TargetTilt, -45f, 44f);

        // Progress is 0.7 per second: 43 / 60 x 0.7 = 0.502. At t = 0.5 the x coordinate is 0.375
        // x 3 + 0.125 x 3 = 1.5.
        _host.Step(43); // t a hair past 0.5
        Assert.Equal(1.5f, c.transform.Position.X, 1);
        _host.Step(42); // 85 / 60 x 0.7 < 1
        Assert.Equal(0, calls);
        // Step 86 is the first beyond the end: 86 / 60 x 0.7 = 1.003.
        _host.Step();
        Assert.Equal(1, calls);
        // The nullable flag tells a callback that saw an inactive object from one that never ran,
        // since null fails too.
        Assert.False(activeAtCallback);
        Assert.Equal(new Vector3(3, 0, 0), c.transform.Position);
        _host.Step(5);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_ball_flight_starts_on_its_own_start_point_without_tilt()
    {
        var c = Flier<CubicBezierItem>(CubicBezierItem.RegisterTemplate);
        // A complete flight with a tilt comes first, leaving the flier at (5, 5), so that
        // leftovers in position or rotation would show in the ball flight.
        c.StartMoveCubicItem(null, Vector2.Zero, Vector2.One, Vector2.One, new Vector2(5, 5), null);
        _host.Step(100);

        c.gameObject.SetActive(true);
        int frames = 0;
        bool landed = false;
        c.StartMoveBall(null, new Vector2(-2, 1), new Vector2(-2, 2), new Vector2(2, 2), new Vector2(2, 1), () => landed = true, 1.2f);
        Assert.Equal(new Vector3(-2, 1, 0), c.transform.Position);
        Assert.Equal(0f, c.transform.Rotation);
        while (!landed && frames < 100) { _host.Step(); frames++; }
        // 1 / 1.2 s is 50 frames at 60 per second; one extra frame is allowed for rounding.
        Assert.InRange(frames, 50, 51); // about 0.83 s
        Assert.Equal(0f, c.transform.Rotation, 3);
    }

    [Fact]
    public void A_progress_refresh_grounds_every_flier_and_no_callback_runs_after_it()
    {
        var q = Quadratic();
        var c = Flier<CubicBezierItem>(CubicBezierItem.RegisterTemplate);
        int calls = 0;
        q.StartMovement(0, 1f, null, Vector3.Zero, Vector2.Zero, Vector2.One, _ => calls++, 2f, 0);
        c.StartMoveCubicItem(null, Vector2.Zero, Vector2.One, Vector2.One, Vector2.One, () => calls++);
        c.PlaySizeUpAnimation();
        // After 10 frames both flights and the size animation are still under way.
        _host.Step(10);

        _tasks.FlushAllTasks();
        _events.BroadcastEvent(ETypeEvent.OnRefreshProgress);
        Assert.False(q.gameObject.ActiveSelf);
        Assert.False(c.gameObject.ActiveSelf);
        Assert.Equal(Vector3.One, c.transform.LocalScale);

        // Made active again so that a flight left over from before the refresh could go on; 2 s is
        // longer than what remained of either flight.
        q.gameObject.SetActive(true);
        _host.RunFor(2f);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Templates_without_a_sprite_drawer_are_reported()
    {
        using var cap = Log.Capture();
        // Built by hand instead of from the templates, so no sprite renderer is attached. The
        // error is logged and SetStartData returns normally.
        new GameObject("q").AddComponent<QuadraticBezierItem>().SetStartData();
        new GameObject("c").AddComponent<CubicBezierItem>().SetStartData();
        Assert.Equal(["There is no sprite renderer attached to Quadratic item", "There is no sprite renderer attached to Cubic item"],
            cap.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
    }
}
