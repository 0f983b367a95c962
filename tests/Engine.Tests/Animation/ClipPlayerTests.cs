/*
 * Plays clips on real scene objects and reads the result back from transforms, colours and active
 * flags. The constructor builds an actor with one child, the helpers make simple sliding clips and
 * a player holding them, and each test then steps the host to let time pass. The last test drives
 * the same kind of clips through the Animator and SkeletonAnimation components instead.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Animation;

public class ClipPlayerTests : IDisposable
{
    /// <summary>
    /// Each step is 0.1 seconds, so Step(3) means 0.3 seconds of play. The host is declared first
    /// because fields are initialised in order and the actor is made after it.
    /// </summary>
    private readonly HeadlessHost _host = new(frameDelta: 0.1f);
    private readonly GameObject _go = new("actor");
    private readonly GameObject _child;

    public ClipPlayerTests()
    {
        // Clip curves find this child by the path "arm"; an empty path means the actor itself.
        _child = new GameObject("arm", _go.transform);
        _child.AddComponent<SpriteRenderer>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// X runs evenly from 0 to the target, so the position tells how far the clip has played.
    /// </summary>
    private static AnimationClip Move(string name, float length, float to)
    {
        var c = new AnimationClip(name);
        c.Add(ClipCurve.Linear("", ClipProperty.LocalPositionX, (0, 0), (length, to)));
        return c;
    }

    private ClipPlayer Player(params AnimationClip[] clips)
    {
        var p = _go.AddComponent<ClipPlayer>();
        // Switched off so that nothing moves until a test calls Play.
        p.PlayAutomatically = false;
        foreach (var c in clips) p.AddClip(c);
        return p;
    }

    [Fact]
    public void Samples_at_set_times_and_holds_the_last_pose()
    {
        var clip = Move("slide", 1f, 10f);
        clip.Add(ClipCurve.Linear("arm", ClipProperty.Alpha, (0, 1), (1, 0)));
        clip.Add(new ClipCurve("arm", ClipProperty.Active, Keyframe.Step(0, 1), Keyframe.Step(0.5f, 0)));
        var p = Player(clip);
        p.Play("slide");
        _host.Step(3);
        // At 0.3 seconds X is 3 and alpha has fallen from 1 to 0.7; the step key at 0.5 has not
        // yet hidden the arm.
        Assert.Equal(3f, _go.transform.LocalPosition.X, 3);
        Assert.Equal(0.7f, _child.GetComponent<SpriteRenderer>()!.Color.a, 3);
        Assert.True(_child.ActiveSelf);
        _host.Step(3);
        Assert.False(_child.ActiveSelf);
        _host.Step(10);
        // After 1.6 seconds the 1 second clip has ended, yet its final pose stays.
        Assert.Equal(10f, _go.transform.LocalPosition.X, 3);
        Assert.False(p.IsPlaying);
        Assert.Equal(1f, p.GetLength("slide"));
    }

    // Pooled pieces are bound when they are made; their first play in a level then allocates
    // nothing, and a clip that animates a missing object still says so when it first plays.
    [Fact]
    public void Clips_bound_ahead_play_without_allocating_and_still_name_a_missing_object()
    {
        var lines = new List<string>();
        var before = Log.Output;
        // The output is shared by the whole process, so the finally block must put the former one
        // back even when an assertion fails.
        Log.Output = (level, text) => { lock (lines) lines.Add(text); };
        try
        {
            var broken = Move("broken", 1f, 1f);
            broken.Add(ClipCurve.Linear("leg", ClipProperty.Alpha, (0, 1), (1, 0)));
            var p = Player(Move("slide", 1f, 10f), broken);
            p.BindAll();
            // Binding ahead stays silent about the missing "leg"; the warning waits for the first
            // play.
            Assert.Empty(lines);

            _host.Step();
            // Counts this thread only. The measured stretch holds Play and two whole frames, so an
            // allocation anywhere in the frame loop would fail the test too. The step before it
            // keeps first-frame work out of the count.
            long start = GC.GetAllocatedBytesForCurrentThread();
            p.Play("slide");
            _host.Step(2);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);
            Assert.Equal(2f, _go.transform.LocalPosition.X, 3);

            p.Play("broken");
            _host.Step();
            p.Play("broken");
            _host.Step();
            // Two plays give a single warning, so a piece reused often does not flood the log.
            Assert.Single(lines, l => l.Contains("animates a missing object \"leg\""));
        }
        finally
        {
            Log.Output = before;
        }
    }

    [Fact]
    public void Events_fire_once_per_pass_and_by_method_name()
    {
        var clip = Move("loop", 1f, 1f);
        clip.Wrap = ClipWrap.Loop;
        int calls = 0;
        // Both event times lie between the 0.1 second frames, so a small rounding error in the
        // clock cannot move them into another frame.
        clip.AddEvent(new ClipEvent(0.55f, "cb") { Callback = () => calls++ });
        clip.AddEvent(new ClipEvent(0.25f, "OnHit", 7));
        var receiver = _go.AddComponent<Receiver>();
        var p = Player(clip);
        p.Play("loop");
        _host.Step(10);
        // Ten steps make one pass of the 1 second loop, and each event has fired once; the second
        // ten add one more each.
        Assert.Equal(1, calls);
        Assert.Equal(new[] { 7 }, receiver.Hits);
        _host.Step(10);
        Assert.Equal(2, calls);
        Assert.Equal(2, receiver.Hits.Count);
    }

    [Fact]
    public void Posing_does_not_fire_events_and_queue_waits_for_the_running_clip()
    {
        var a = Move("a", 0.5f, 5f);
        int fired = 0;
        a.AddEvent(new ClipEvent(0.2f, "x") { Callback = () => fired++ });
        var b = Move("b", 1f, -10f);
        int bStarted = 0;
        b.AddEvent(new ClipEvent(0f, "start") { Callback = () => bStarted++ });
        var p = Player(a, b);
        p.Pose("a", 0.3f);
        // 0.3 of 0.5 seconds towards 5 gives 3. The event at 0.2 has been passed over but must
        // stay silent.
        Assert.Equal(3f, _go.transform.LocalPosition.X, 3);
        Assert.Equal(0, fired);
        p.Play("a");
        p.PlayQueued("b");
        // At 0.4 seconds the 0.5 second clip is still running, so b must wait and its event at 0
        // must not fire yet.
        _host.Step(4);
        Assert.True(p.IsPlayingClip("a"));
        Assert.False(p.IsPlayingClip("b"));
        Assert.Equal(0, bStarted);
        _host.Step(3);
        Assert.True(p.IsPlayingClip("b"));
        Assert.Equal(1, fired);
        Assert.Equal(1, bStarted); // an event at 0 fires when the queued clip starts
    }

    [Fact]
    public void Play_stops_the_same_layer_only_and_cross_fade_blends()
    {
        var a = Move("a", 1f, 10f);
        a.Wrap = ClipWrap.ClampForever;
        var scale = new AnimationClip("s") { Wrap = ClipWrap.ClampForever };
        scale.Add(ClipCurve.Linear("", ClipProperty.LocalScaleX, (0, 2), (1, 2)));
        var b = new AnimationClip("b") { Wrap = ClipWrap.ClampForever };
        b.Add(ClipCurve.Linear("", ClipProperty.LocalPositionX, (0, 20), (1, 20)));
        var p = Player(a, scale, b);
        // Layers separate the clips: Play stops others in its own layer, so the scale clip can run
        // beside the move.
        p["s"]!.Layer = 1;
        p.Play("a");
        p.Play("s");
        Assert.True(p.IsPlayingClip("a") && p.IsPlayingClip("s"));
        _host.Step(10);
        p.CrossFade("b", 0.4f);
        // 0.2 seconds into a 0.4 second fade both clips weigh about the same, near 15. Three more
        // steps finish the fade.
        _host.Step(2);
        Assert.InRange(_go.transform.LocalPosition.X, 12f, 18f); // between a's 10 and b's 20
        _host.Step(3);
        Assert.Equal(20f, _go.transform.LocalPosition.X, 3);
        Assert.False(p.IsPlayingClip("a"));
        Assert.True(p.IsPlayingClip("s"));
        p.Play("a", PlayMode.StopAll);
        Assert.False(p.IsPlayingClip("s"));
    }

    [Fact]
    public void Default_clip_plays_on_enable_unless_switched_off()
    {
        var go = new GameObject("auto");
        // Inactive while being set up, so the player is enabled only after it has a clip.
        // Switching the object on then starts that clip without its being named.
        go.SetActive(false);
        var p = go.AddComponent<ClipPlayer>();
        p.AddClip(Move("idle", 1f, 1f));
        go.SetActive(true);
        Assert.True(p.IsPlayingClip("idle"));
        var off = new GameObject("off");
        off.SetActive(false);
        var q = off.AddComponent<ClipPlayer>();
        q.PlayAutomatically = false;
        q.AddClip(Move("idle", 1f, 1f));
        off.SetActive(true);
        Assert.False(q.IsPlaying);
    }

    [Fact]
    public void Animator_poses_its_states_and_the_skeleton_stand_in_reports_durations()
    {
        var c = new AnimatorController("Idle").AddParameter("Play", AnimatorParameterType.Trigger);
        c.AddState("Idle", Move("idle", 1f, 0f)).To(new AnimatorTransition("Shake", new AnimatorCondition("Play", ConditionMode.If)));
        c.AddState("Shake", Move("shake", 0.5f, 5f)).To(new AnimatorTransition("Idle") { HasExitTime = true });
        var anim = _go.AddComponent<Animator>();
        anim.Controller = c;
        anim.SetTrigger("Play");
        // The first step takes the trigger and enters Shake at 0; the other three play 0.3 of 0.5
        // seconds towards 5, giving 3.
        _host.Step(4);
        Assert.Equal("Shake", anim.CurrentState);
        Assert.Equal(3f, _go.transform.LocalPosition.X, 2);
        _host.Step(3);
        Assert.Equal("Idle", anim.CurrentState);
        anim.Rebind();
        Assert.Equal("Idle", anim.CurrentState);

        var skel = new GameObject("skel").AddComponent<SkeletonAnimation>();
        new GameObject("part", skel.transform).AddComponent<SpriteRenderer>();
        var intro = Move("intro", 1.5f, 1f);
        skel.AddAnimation(intro);
        skel.AddAnimation(Move("loop", 0.5f, 1f));
        // Animations are numbered in the order they were added, and SetAnimation returns the
        // length of the one it starts.
        Assert.Equal(1.5f, skel.SetAnimation(0, loop: true));
        Assert.Equal(ClipWrap.Once, intro.Wrap); // the shared clip is left as it was
        Assert.Equal(0.5f, skel.Duration(1));
        Assert.Equal("intro", skel.Current);
        skel.SortingOrder = 7;
        // The order set on the skeleton reaches the renderers of its child parts.
        Assert.Equal(7, skel.GetComponentInChildren<SpriteRenderer>()!.SortingOrder);
        skel.Clear();
        Assert.Null(skel.Current);
    }

    private sealed class Receiver : Component
    {
        public List<int> Hits { get; } = new();
        /// <summary>
        /// Private, and called by the clip event through its name alone, so renaming it breaks the
        /// event. The argument arrives boxed as an object.
        /// </summary>
        private void OnHit(object? arg) => Hits.Add((int)arg!);
    }
}
