using System.Numerics;

namespace Engine;

/// <summary>A tween of one value read through a getter and written through a setter.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<T, T, T>? _add;
    private T _from = default!;
    private T _to;
    // As given: a relative tween's end moves with each start.
    private readonly T _toGiven;
    private bool _hasFrom, _relative;

    public ValueTween(Func<T> getter, Action<T> setter, T to, float duration, Func<T, T, float, T> lerp, Func<T, T, T>? add = null)
        : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _to = _toGiven = to;
        _lerp = lerp;
        _add = add;
    }

    public T StartValue => _from;
    public T EndValue => _to;

    /// <summary>Starts from <paramref name="from"/> instead of the target's value when the tween starts.</summary>
    public ValueTween<T> From(T from)
    {
        _from = from;
        _hasFrom = true;
        return this;
    }

    /// <summary>Treats the end value as an offset from the start value.</summary>
    public ValueTween<T> SetRelative()
    {
        if (_add is null) throw new InvalidOperationException($"A tween of {typeof(T).Name} cannot be relative.");
        _relative = true;
        return this;
    }

    protected override void CaptureStart()
    {
        if (!_hasFrom) _from = _getter();
        _to = _relative ? _add!(_from, _toGiven) : _toGiven;
    }

    protected override void Apply(float fraction, int loop) => _setter(_lerp(_from, _to, Eased(fraction)));
}

/// <summary>Unclamped interpolations, so overshooting eases overshoot.</summary>
public static class TweenLerp
{
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector2, Vector2, float, Vector2> Vector2 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector3, Vector3, float, Vector3> Vector3 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<float, float, float> AddFloat = static (a, b) => a + b;
    public static readonly Func<Vector2, Vector2, Vector2> AddVector2 = static (a, b) => a + b;
    public static readonly Func<Vector3, Vector3, Vector3> AddVector3 = static (a, b) => a + b;
}

/// <summary>
/// A shake of a vector around its start value that dies out and ends where it began:
/// <c>vibrato</c> swings over the duration, the ones past the start shrunk by <c>elasticity</c>.
/// </summary>
public sealed class PunchTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _amount;
    private readonly int _vibrato;
    private readonly float _elasticity;
    private Vector3 _start;

    public PunchTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 amount, float duration, int vibrato, float elasticity)
        : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _amount = amount;
        _vibrato = Math.Max(1, vibrato);
        _elasticity = Math.Clamp(elasticity, 0f, 1f);
        SetEaseCore(Ease.Linear, Easing.DefaultOvershoot);
    }

    public Vector3 StartValue => _start;

    public static float Offset(float t, int vibrato, float elasticity)
    {
        if (t <= 0f || t >= 1f) return 0f;
        float s = MathF.Sin(t * vibrato * MathF.PI) * (1f - t);
        return s < 0f ? s * elasticity : s;
    }

    protected override void CaptureStart() => _start = _getter();

    protected override void Apply(float fraction, int loop) =>
        _setter(_start + _amount * Offset(Eased(fraction), _vibrato, _elasticity));
}

/// <summary>Waits and then runs an action (a tween with no value).</summary>
public sealed class DelayedCall : Tween
{
    public DelayedCall(float seconds, Action? action) : base(0f)
    {
        SetDelayCore(seconds);
        SetOnComplete(action);
    }

    protected override void Apply(float fraction, int loop) { }
}
