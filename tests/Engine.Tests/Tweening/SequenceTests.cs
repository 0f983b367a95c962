
/*
 * Tests Sequence on a private TweenEngine advanced by hand, without a scene. The tweens write to
 * two floats, so each check reads the state of the timeline at a chosen time. Items are built
 * outside the engine and given to a sequence, and only the sequence is added, which then drives
 * them.
 */
namespace Engine.Tests.Tweening;

public class SequenceTests
{
    private readonly TweenEngine _engine = new();
    private float _a, _b;

    private ValueTween<float> A(float to, float d) => new(() => _a, v => _a = v, to, d, TweenLerp.Float);
    private ValueTween<float> B(float to, float d) => new(() => _b, v => _b = v, to, d, TweenLerp.Float);

    private void Run(float seconds, float step = 0.05f)
    {
        // Rounding guards the frame count against float error; truncating could drop a frame.
        int n = (int)MathF.Round(seconds / step);
        for (int i = 0; i < n; i++) _engine.Update(step, step);
    }

    [Fact]
    public void Append_join_insert_and_callbacks_keep_their_times()
    {
        var log = new List<string>();
        // Timeline: _a rises from 0 to 1 s and falls from 1 to 2; _b rises from 0 to 0.5 and falls
        // from 1.5 to 2; the callbacks sit at 0.25 and 1. Join shares the start of the item before
        // it, and Insert uses an absolute time without moving the append point.
        var s = new Sequence()
            .Append(A(10, 1f).SetEase(Ease.Linear))
            .Join(B(4, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add($"cb@{_a:0}"))
            .Append(A(0, 1f).SetEase(Ease.Linear))
            .InsertCallback(0.25f, () => log.Add("early"))
            .Insert(1.5f, B(0, 0.5f).SetEase(Ease.Linear));
        _engine.Add(s).OnComplete(() => log.Add("done"));
        Assert.Equal(2f, s.Duration);

        Run(0.5f);
        Assert.Equal(5f, _a, 3);
        Assert.Equal(4f, _b, 3);
        Assert.Equal(new[] { "early" }, log);
        Run(1.0f); // t = 1.5
        Assert.Equal(5f, _a, 3);
        Assert.Equal(4f, _b, 3);
        // The text "cb@10" proves that the first tween had written its end value before the
        // callback at 1 s ran, and that the second had not yet moved it.
        Assert.Equal(new[] { "early", "cb@10" }, log);
        Run(0.75f);
        Assert.Equal(0f, _a, 3);
        Assert.Equal(0f, _b, 3);
        Assert.Equal(new[] { "early", "cb@10", "done" }, log);
        Assert.Equal(0, _engine.Count);
    }

    [Fact]
    public void Restart_loops_rewind_items_and_fire_callbacks_each_pass()
    {
        int calls = 0;
        var s = new Sequence().Append(A(10, 1f).SetEase(Ease.Linear)).InsertCallback(0.5f, () => calls++);
        s.SetLoops(3);
        _engine.Add(s);
        Run(1.25f);
        // 1.25 s is a quarter into the second pass, so _a was rewound and stands at 2.5, and the
        // callback at 0.5 has fired once so far.
        Assert.Equal(2.5f, _a, 3);
        Assert.Equal(1, calls);
        Run(2f);
        Assert.Equal(10f, _a, 3);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void Yoyo_sequence_plays_back()
    {
        var s = new Sequence().Append(A(10, 1f).SetEase(Ease.Linear)).Append(B(10, 1f).SetEase(Ease.Linear));
        s.SetLoops(2, LoopType.Yoyo);
        _engine.Add(s);
        Run(2.5f);
        // The return starts at 2 s and plays the items in reverse order: at 2.5 s _b is half way
        // back while _a has not moved yet. At 3.5 s _b is back at 0 and _a is half way.
        Assert.Equal(10f, _a, 3);
        Assert.Equal(5f, _b, 3);
        Run(1.0f);
        Assert.Equal(5f, _a, 3);
        Assert.Equal(0f, _b, 3);
    }

    [Fact]
    public void Killing_the_sequence_with_completion_finishes_every_item()
    {
        var s = new Sequence().Append(A(10, 1f)).Append(B(3, 1f));
        _engine.Add(s);
        Run(0.2f);
        s.Kill(complete: true);
        Assert.Equal(10f, _a, 3);
        // The second item had not started at 0.2 s, yet completion must still bring it to its end
        // value.
        Assert.Equal(3f, _b, 3);
    }

    [Fact]
    public void A_tween_moved_into_a_sequence_leaves_the_engine()
    {
        var t = _engine.Add(A(10, 1f));
        var s = _engine.Add(new Sequence().AppendInterval(1f).Append(t));
        Run(1.5f);
        // The tween is 0.5 s in, after the one-second interval. Had the engine kept running it on
        // its own, it would have reached 10 by now. The ease is left at its default, so only a
        // range is checked.
        Assert.True(_a > 0f && _a < 10f, $"a = {_a}");
        Assert.Equal(1, _engine.Count);
        Assert.False(s.IsComplete);
    }
}
