/*
 * Tests the Tweens helpers on real scene objects, driven by a headless host whose frames last 0.1
 * s, so Step(5) is half a second. Tweens started here live in the shared Tweens.Engine, and its
 * count shows whether finished or killed ones have left. The tests cover the scaled and unscaled
 * clocks, killing by target, replay, object destruction and a mixed UI sequence.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Tweening;

public class SceneTweenTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameDelta: 0.1f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Moves_on_the_scene_clock_and_stop_at_time_scale_zero_unless_unscaled()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        Tweens.Move(a, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        Tweens.MoveLocal(b, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetUnscaled();
        // Ten units in one second is one unit a frame, so both objects stand at 5.
        _host.Step(5);
        Assert.Equal(5f, a.Position.X, 3);
        Time.TimeScale = 0f;
        _host.Step(3);
        Assert.Equal(5f, a.Position.X, 3);
        // The unscaled tween has run 5 + 3 frames and stands at 8, while the scaled one stayed at
        // 5 and needs five more frames to finish.
        Assert.Equal(8f, b.LocalPosition.X, 3);
        Time.TimeScale = 1f;
        _host.Step(5);
        Assert.Equal(10f, a.Position.X, 3);
    }

    [Fact]
    public void Extension_calls_and_kill_by_target()
    {
        var t = new GameObject("a").transform;
        t.TweenMove(new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear);
        t.TweenRotate(90f, 1f).SetEase(Ease.Linear);
        _host.Step(5);
        Assert.Equal(2f, t.Position.X, 3);
        Assert.Equal(45f, t.LocalRotation, 3);
        Assert.True(Tweens.IsTweening(t));
        // The count covers both tweens on this transform, and completing them writes their end
        // values at once rather than leaving them half way.
        Assert.Equal(2, t.KillTweens(complete: true));
        Assert.Equal(4f, t.Position.X, 3);
        Assert.Equal(90f, t.LocalRotation, 3);
    }

    // Replayed mid-way (a goal hit again while it still bounces), after its end, and after a kill:
    // each time from where the target is then, to the same end, without a second tween running.
    [Theory]
    [InlineData(3, false)]
    [InlineData(15, false)]
    [InlineData(3, true)]
    public void A_replayed_tween_starts_again_from_where_its_target_is(int framesBefore, bool killed)
    {
        var t = new GameObject("a").transform;
        var bounce = Tweens.Move(t, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        var slide = Tweens.Move(new GameObject("b").transform, new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear).SetRelative();
        _host.Step(framesBefore);
        if (killed) t.KillTweens();
        // Moved away from the path so that a replay from the old start value would be noticed:
        // from 20 to 10, half a second gives 15, where starting at 0 would give 5.
        t.Position = new Vector3(20, 0, 0);
        bounce.Replay();
        slide.Replay();
        _host.Step(5);
        Assert.Equal(15f, t.Position.X, 3);
        // One entry each for bounce and slide; a replay while still running must not enter the
        // tween twice.
        Assert.Equal(2, Tweens.Engine.Count);
        // One frame more than the remaining half second, so that rounding in the summed frame
        // times cannot leave the tween unfinished.
        _host.Step(6);
        Assert.Equal(10f, t.Position.X, 3);
        Assert.False(bounce.IsActive);
        // A relative tween moves by its amount again from where the replay found it.
        Assert.Equal(slide.StartValue.X + 4f, slide.EndValue.X, 3);
    }

    [Fact]
    public void Destroying_the_object_kills_its_tweens_without_completing()
    {
        var go = new GameObject("a");
        bool completed = false;
        Tweens.Scale(go.transform, 2f, 1f).OnComplete(() => completed = true);
        _host.Step(2);
        GameObject.Destroy(go);
        // Twenty frames outlast the one-second tween, so a surviving one would have completed and
        // set the flag.
        _host.Step(20);
        Assert.False(completed);
        Assert.Equal(0, Tweens.Engine.Count);
    }

    [Fact]
    public void Fades_sizes_punch_and_a_sequence_with_a_callback()
    {
        var rt = UIFactory.Create("r");
        var img = rt.gameObject.AddComponent<Image>();
        var group = rt.gameObject.AddComponent<CanvasGroup>();
        var log = new List<string>();
        // Timeline: both fades run from 0 to 0.5 s, the callback is at 0.5, the resize runs from
        // 0.5 to 1, and the punch is laid over the fades from 0.2 to 0.5.
        var seq = Tweens.Sequence()
            .Append(Tweens.Fade(img, 0f, 0.5f).SetEase(Ease.Linear))
            .Join(Tweens.Fade(group, 0.5f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("faded"))
            .Append(Tweens.Size(rt, new Vector2(200, 50), 0.5f).SetEase(Ease.Linear))
            .Insert(0.2f, Tweens.PunchScale(rt.transform, new Vector3(0.5f, 0.5f, 0), 0.3f, 3, 0.5f));
        _host.Step(3);
        // At 0.3 s the fades are 60% done: 1 − 0.6 = 0.4 for the image, and 1 − 0.6 × 0.5 = 0.7
        // for the group.
        Assert.Equal(0.4f, img.Color.a, 3);
        Assert.Equal(0.7f, group.Alpha, 3);
        Assert.Empty(log);
        _host.Step(3);
        Assert.Equal(new[] { "faded" }, log);
        // The punch ended at 0.5 s and must leave the scale exactly as it found it.
        Assert.Equal(Vector3.One, rt.transform.LocalScale);
        _host.Step(5);
        Assert.Equal(new Vector2(200, 50), rt.SizeDelta);
        Assert.False(seq.IsActive);
    }
}
