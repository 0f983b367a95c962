namespace Engine;

/// <summary>What a curve of a clip drives on its target object.</summary>
public enum ClipProperty
{
    LocalPositionX, LocalPositionY, LocalPositionZ,
    LocalScaleX, LocalScaleY, LocalScaleZ,
    /// <summary>Degrees about the screen's normal.</summary>
    RotationZ,
    ColorR, ColorG, ColorB,
    /// <summary>Alpha of the object's colour, or of its canvas group when it has one.</summary>
    Alpha,
    /// <summary>Active flag: a value above 0.5 is active.</summary>
    Active,
    /// <summary>Sprite of the object's sprite drawer or image; the key value indexes <see cref="ClipCurve.Objects"/>.</summary>
    Sprite,
    /// <summary>A float field or property named by <see cref="ClipCurve.Component"/> and <see cref="ClipCurve.Member"/>.</summary>
    Float,
}

public enum ClipWrap
{
    /// <summary>Plays once and stops; the last pose stays.</summary>
    Once,
    Loop,
    PingPong,
    /// <summary>Plays once and keeps playing (holding the last pose) until stopped.</summary>
    ClampForever,
}

public struct Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
{
    public float Time = time, Value = value, InTangent = inTangent, OutTangent = outTangent;

    /// <summary>A key that holds its value until the next key.</summary>
    public static Keyframe Step(float time, float value) => new(time, value, float.PositiveInfinity, float.PositiveInfinity);
}

/// <summary>Keys of one property of one object under the animated root ("" is the root, "a/b" a descendant by names).</summary>
public sealed class ClipCurve
{
    public ClipCurve(string path, ClipProperty property, params Keyframe[] keys)
    {
        Path = path;
        Property = property;
        Keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public string Path { get; }
    public ClipProperty Property { get; }
    public Keyframe[] Keys { get; }
    /// <summary>Component type name of a <see cref="ClipProperty.Float"/> curve.</summary>
    public string? Component { get; init; }
    public string? Member { get; init; }
    /// <summary>The sprites of a <see cref="ClipProperty.Sprite"/> curve.</summary>
    public object?[]? Objects { get; init; }

    public bool IsDiscrete => Property is ClipProperty.Active or ClipProperty.Sprite;

    public float Evaluate(float t)
    {
        var k = Keys;
        if (k.Length == 0) return 0f;
        if (t <= k[0].Time) return k[0].Value;
        if (t >= k[^1].Time) return k[^1].Value;
        int i = 1;
        while (k[i].Time < t) i++;
        ref var a = ref k[i - 1];
        ref var b = ref k[i];
        if (IsDiscrete || float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return t >= b.Time ? b.Value : a.Value;
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        float s = (t - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    /// <summary>Straight lines between the keys.</summary>
    public static ClipCurve Linear(string path, ClipProperty property, params (float Time, float Value)[] keys)
    {
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        var frames = new Keyframe[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            float inT = i > 0 ? Slope(sorted[i - 1], sorted[i]) : 0f;
            float outT = i + 1 < sorted.Length ? Slope(sorted[i], sorted[i + 1]) : 0f;
            frames[i] = new Keyframe(sorted[i].Time, sorted[i].Value, inT, outT);
        }
        return new ClipCurve(path, property, frames);
    }

    private static float Slope((float Time, float Value) a, (float Time, float Value) b) =>
        b.Time > a.Time ? (b.Value - a.Value) / (b.Time - a.Time) : 0f;
}

/// <summary>A call at a key time of a clip: a code callback, or a method by name on the animated object's components.</summary>
public sealed class ClipEvent(float time, string functionName, object? argument = null)
{
    public float Time { get; } = time;
    public string FunctionName { get; } = functionName;
    public object? Argument { get; } = argument;
    public Action? Callback { get; init; }
}

/// <summary>A named set of keyed properties with events; the length is the last key or event unless set.</summary>
public sealed class AnimationClip
{
    private float? _length;

    public AnimationClip(string name) => Name = name;

    public string Name { get; }
    public ClipWrap Wrap { get; set; } = ClipWrap.Once;
    public List<ClipCurve> Curves { get; } = new();
    public List<ClipEvent> Events { get; } = new();

    public float Length
    {
        get
        {
            if (_length is { } l) return l;
            float max = 0f;
            foreach (var c in Curves) if (c.Keys.Length > 0) max = MathF.Max(max, c.Keys[^1].Time);
            foreach (var e in Events) max = MathF.Max(max, e.Time);
            return max;
        }
        set => _length = MathF.Max(0f, value);
    }

    public AnimationClip Add(ClipCurve curve) { Curves.Add(curve); return this; }
    public AnimationClip AddEvent(ClipEvent e) { Events.Add(e); return this; }

    /// <summary>Clip time for a playing time, after wrapping.</summary>
    public float WrapTime(float time) => WrapTime(time, Wrap);

    public float WrapTime(float time, ClipWrap wrap)
    {
        float len = Length;
        if (len <= 0f) return 0f;
        switch (wrap)
        {
            case ClipWrap.Loop:
                float r = time % len;
                return r < 0 ? r + len : r;
            case ClipWrap.PingPong:
                float p = time % (2 * len);
                if (p < 0) p += 2 * len;
                return p <= len ? p : 2 * len - p;
            default:
                return Math.Clamp(time, 0f, len);
        }
    }
}
