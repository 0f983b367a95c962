namespace Engine;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Every second loop runs backwards.</summary>
    Yoyo,
}

/// <summary>
/// One timed change. Configure it right after creating it; it starts on the next update of
/// its engine. Start values are read when the delay has passed, so a tween made now moves
/// from wherever its target is at that moment.
/// </summary>
public abstract class Tween
{
    private float _position;
    private Action? _onStart, _onUpdate, _onComplete, _onKill;

    protected Tween(float duration) => Duration = MathF.Max(0f, duration);

    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public float Overshoot { get; private set; } = Easing.DefaultOvershoot;
    /// <summary>Number of loops; -1 repeats for ever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public bool UnscaledTime { get; private set; }
    /// <summary>What the tween works on; killing by target and destroyed-object checks use it.</summary>
    public object? Target { get; private set; }
    public object? Id { get; private set; }

    public bool IsActive { get; private set; } = true;
    public bool IsPaused { get; private set; }
    public bool IsStarted { get; private set; }
    public bool IsComplete { get; private set; }
    internal bool InSequence { get; set; }
    internal TweenEngine? Engine { get; set; }

    /// <summary>Seconds of this tween's own time since it was started, delay included.</summary>
    public float Elapsed => _position;

    /// <summary>Delay plus every loop; infinity for endless loops.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    internal void SetEaseCore(Ease ease, float overshoot) { Ease = ease; Overshoot = overshoot; }
    internal void SetDelayCore(float seconds) => Delay = MathF.Max(0f, seconds);
    internal void SetLoopsCore(int loops, LoopType type) { Loops = loops == 0 ? 1 : loops < 0 ? -1 : loops; LoopType = type; }
    internal void SetUnscaledCore(bool unscaled) => UnscaledTime = unscaled;
    internal void SetTargetCore(object? target) => Target = target;
    internal void SetIdCore(object? id) => Id = id;
    internal void SetOnStart(Action? a) => _onStart = a;
    internal void SetOnUpdate(Action? a) => _onUpdate = a;
    internal void SetOnComplete(Action? a) => _onComplete = a;
    internal void SetOnKill(Action? a) => _onKill = a;

    public void Pause() => IsPaused = true;
    public void Play() => IsPaused = false;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and reports completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !IsComplete) Complete();
        if (!IsActive) return;
        IsActive = false;
        _onKill?.Invoke();
    }

    /// <summary>
    /// Plays the tween again from the start on the current scene's clock, reading its start values
    /// afresh, as a new tween of the same set-up would; for effects replayed often, so each replay
    /// makes nothing new.
    /// </summary>
    public void Replay()
    {
        if (InSequence) throw new InvalidOperationException("A tween inside a sequence is played by its sequence.");
        var engine = Tweens.Engine;
        if (Engine != null && Engine != engine) Engine.Detach(this);
        IsActive = true;
        IsPaused = false;
        IsStarted = false;
        IsComplete = false;
        _position = 0f;
        engine.Add(this);
    }

    /// <summary>Jumps to the end (the end of the last loop; the end of the current pass for endless loops).</summary>
    public void Complete()
    {
        if (!IsActive || IsComplete) return;
        if (Loops < 0)
        {
            EnsureStarted();
            int loop = Duration > 0 ? (int)(MathF.Max(0, _position - Delay) / Duration) : 0;
            Apply(LoopType == LoopType.Yoyo && (loop & 1) == 1 ? 0f : 1f, loop);
            Finish();
            return;
        }
        Goto(TotalDuration);
    }

    /// <summary>Advances by <paramref name="dt"/> seconds; false once the tween has ended.</summary>
    internal bool Step(float dt)
    {
        if (!IsActive) return false;
        if (IsPaused) return true;
        Goto(_position + dt);
        return IsActive;
    }

    /// <summary>Puts the tween at <paramref name="position"/> seconds of its own time.</summary>
    internal void Goto(float position)
    {
        if (!IsActive) return;
        if (IsComplete)
        {
            // A sequence may play its items backwards (yoyo) or rewind them.
            if (!InSequence || position >= TotalDuration) return;
            IsComplete = false;
        }
        float previous = _position;
        _position = MathF.Max(0f, position);
        float p = _position - Delay;
        if (p < 0f)
        {
            if (IsStarted && previous > _position) Apply(0f, 0);
            return;
        }
        EnsureStarted();

        bool done;
        int loop;
        float fraction;
        if (Duration <= 0f)
        {
            loop = Loops < 0 ? 0 : Loops - 1;
            done = Loops >= 0;
            fraction = 1f;
        }
        else
        {
            loop = (int)(p / Duration);
            done = Loops >= 0 && loop >= Loops;
            if (done)
            {
                loop = Loops - 1;
                fraction = 1f;
            }
            else
            {
                fraction = (p - loop * Duration) / Duration;
            }
        }
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) fraction = 1f - fraction;
        Apply(fraction, loop);
        _onUpdate?.Invoke();
        if (done) Finish();
    }

    /// <summary>Back to the start of its time without reading start values again (sequence loops).</summary>
    internal void Rewind()
    {
        IsComplete = false;
        _position = 0f;
        if (IsStarted) Apply(0f, 0);
    }

    private void EnsureStarted()
    {
        if (IsStarted) return;
        IsStarted = true;
        CaptureStart();
        _onStart?.Invoke();
    }

    private void Finish()
    {
        IsComplete = true;
        _onComplete?.Invoke();
        if (!InSequence) Kill();
    }

    /// <summary>Reads start values from the target; called once, when the delay has passed.</summary>
    protected virtual void CaptureStart() { }

    /// <summary>Shows the state at linear progress <paramref name="fraction"/> (0..1) of loop <paramref name="loop"/>.</summary>
    protected abstract void Apply(float fraction, int loop);

    protected float Eased(float fraction) => Easing.Evaluate(Ease, fraction, Overshoot);
}

/// <summary>Fluent set-up that keeps the tween's own type.</summary>
public static class TweenSetup
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.SetEaseCore(ease, t.Overshoot); return t; }
    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween { t.SetEaseCore(ease, overshoot); return t; }
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.SetDelayCore(seconds); return t; }
    /// <summary>Number of loops (-1 for ever) and how each one starts.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween { t.SetLoopsCore(loops, type); return t; }
    /// <summary>Runs on unscaled time, so a time scale of 0 does not stop it.</summary>
    public static T SetUnscaled<T>(this T t, bool unscaled = true) where T : Tween { t.SetUnscaledCore(unscaled); return t; }
    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.SetTargetCore(target); return t; }
    public static T SetId<T>(this T t, object? id) where T : Tween { t.SetIdCore(id); return t; }
    public static T OnStart<T>(this T t, Action? action) where T : Tween { t.SetOnStart(action); return t; }
    public static T OnUpdate<T>(this T t, Action? action) where T : Tween { t.SetOnUpdate(action); return t; }
    public static T OnComplete<T>(this T t, Action? action) where T : Tween { t.SetOnComplete(action); return t; }
    public static T OnKill<T>(this T t, Action? action) where T : Tween { t.SetOnKill(action); return t; }
}
