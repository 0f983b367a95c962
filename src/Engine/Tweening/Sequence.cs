/*
 * Plays child tweens and callbacks from a single clock. The adding methods record items with start
 * times and stretch Duration; once running, the base class calls Apply, which turns progress into
 * a time on the line, and Render moves each child there with Goto. All tweens must be added before
 * the sequence starts.
 */
namespace Engine;

/// <summary>
/// Tweens and callbacks laid out on one time line. <see cref="Append"/> puts an item after the
/// last one, <see cref="Join"/> with the last appended one, <see cref="Insert"/> at a given time.
/// Items added to a sequence belong to it and are driven only by it.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly struct Item(float start, Tween? tween, Action? callback)
    {
        public readonly float Start = start;
        public readonly Tween? Tween = tween;
        public readonly Action? Callback = callback;
        public float End => Tween is null ? Start : Start + Tween.TotalDuration;
    }

    private readonly List<Item> _items = new();
    /// <summary>
    /// Where the next Append goes, and where Join puts its tween. Append(1 s) then Join(2 s) leaves
    /// them at 2 and 0.
    /// </summary>
    private float _appendAt, _lastStart;
    /// <summary>
    /// Time of the last Render; -1 lies before the line, so a callback at 0 still fires.
    /// </summary>
    private float _time = -1f;
    private int _loop;

    /// <summary>
    /// The default OutQuad would bend the whole time line, so children would not run at their own
    /// speed.
    /// </summary>
    public Sequence() : base(0f) => SetEaseCore(Ease.Linear, Easing.DefaultOvershoot);

    public int Count => _items.Count;

    public Sequence Append(Tween tween)
    {
        _lastStart = _appendAt;
        Add(_appendAt, tween);
        return this;
    }

    public Sequence Join(Tween tween)
    {
        Add(_lastStart, tween);
        return this;
    }

    public Sequence Insert(float time, Tween tween)
    {
        Add(MathF.Max(0f, time), tween);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _appendAt += MathF.Max(0f, seconds);
        Duration = MathF.Max(Duration, _appendAt);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(_appendAt, callback);

    public Sequence InsertCallback(float time, Action callback)
    {
        _items.Add(new Item(MathF.Max(0f, time), null, callback));
        Duration = MathF.Max(Duration, time);
        return this;
    }

    private void Add(float start, Tween tween)
    {
        if (IsStarted) throw new InvalidOperationException("A sequence cannot change once it has started.");
        // Its infinite length would make Duration infinite.
        if (tween.Loops < 0) throw new ArgumentException("An endless tween cannot be part of a sequence.", nameof(tween));
        tween.Engine?.Detach(tween);
        // Keeps engines from accepting the tween, and keeps it alive after finishing so that it
        // can be played again.
        tween.InSequence = true;
        _items.Add(new Item(start, tween, null));
        float end = start + tween.TotalDuration;
        Duration = MathF.Max(Duration, end);
        _appendAt = MathF.Max(_appendAt, end);
    }

    protected override void Apply(float fraction, int loop)
    {
        float time = Eased(fraction) * Duration;
        if (loop != _loop)
        {
            bool yoyo = LoopType == LoopType.Yoyo;
            if (!yoyo)
            {
                // Finish the pass that just ended, then start the next one from the top.
                Render(Duration);
                // Backwards, so when several items change the same value, the earliest one writes
                // its start value last.
                for (int i = _items.Count - 1; i >= 0; i--) _items[i].Tween?.Rewind();
                _time = -1f;
            }
            _loop = loop;
        }
        Render(time);
    }

    /// <summary>
    /// Tweens are placed by absolute time, while callbacks fire only when the step crosses their
    /// start. Forwards, a step from 1 to 2 fires those after 1 up to and including 2; backwards,
    /// from 2 to 1, it fires the same ones.
    /// </summary>
    private void Render(float time)
    {
        float previous = _time;
        bool forward = time >= previous;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Tween is { } tween)
            {
                // Also called for items past their end, so a long step still finishes them;
                // completed ones ignore it.
                if (time >= item.Start) tween.Goto(time - item.Start);
                else if (tween.IsStarted) tween.Goto(0f);
            }
            else if (forward ? item.Start > previous && item.Start <= time
                             : item.Start <= previous && item.Start > time)
            {
                item.Callback!();
            }
        }
        _time = time;
    }
}
