using System.Numerics;

namespace Engine;

/// <summary>A small generator owned by one emitter, so particles never draw from the game's random numbers.</summary>
public struct ParticleRandom
{
    private uint _state;

    public ParticleRandom(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>A seed from an emitter's identity and how often it has been played.</summary>
    public static uint Seed(int emitterId, int playCount)
    {
        ulong z = (ulong)(uint)emitterId << 32 | (uint)playCount;
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (uint)(z ^ (z >> 31));
    }

    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return _state = x;
    }

    /// <summary>0 inclusive to 1 exclusive.</summary>
    public float Value() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float min, float max) => min + (max - min) * Value();
}

/// <summary>A value picked between two bounds for each particle (equal bounds: a constant).</summary>
public struct MinMax(float min, float max)
{
    public float Min = min, Max = max;

    public static implicit operator MinMax(float constant) => new(constant, constant);

    public readonly float Pick(ref ParticleRandom rng) => Min == Max ? Min : rng.Range(Min, Max);
}

/// <summary>Piecewise-linear keys over 0..1 (life fraction).</summary>
public sealed class LinearCurve
{
    private readonly (float Time, float Value)[] _keys;

    public LinearCurve(params (float Time, float Value)[] keys)
    {
        _keys = keys.Length == 0 ? new[] { (0f, 1f) } : keys.OrderBy(k => k.Time).ToArray();
    }

    public float Evaluate(float t)
    {
        var k = _keys;
        if (t <= k[0].Time) return k[0].Value;
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].Time) continue;
            float span = k[i].Time - k[i - 1].Time;
            float f = span <= 0 ? 1 : (t - k[i - 1].Time) / span;
            return k[i - 1].Value + (k[i].Value - k[i - 1].Value) * f;
        }
        return k[^1].Value;
    }
}

/// <summary>Colour keys over 0..1 (life fraction), interpolated linearly.</summary>
public sealed class ColorGradient
{
    private readonly (float Time, Color Color)[] _keys;

    public ColorGradient(params (float Time, Color Color)[] keys)
    {
        _keys = keys.Length == 0 ? new[] { (0f, Color.White) } : keys.OrderBy(k => k.Time).ToArray();
    }

    public Color Evaluate(float t)
    {
        var k = _keys;
        if (t <= k[0].Time) return k[0].Color;
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].Time) continue;
            float span = k[i].Time - k[i - 1].Time;
            float f = span <= 0 ? 1 : (t - k[i - 1].Time) / span;
            var a = k[i - 1].Color;
            var b = k[i].Color;
            return new Color(a.r + (b.r - a.r) * f, a.g + (b.g - a.g) * f, a.b + (b.b - a.b) * f, a.a + (b.a - a.a) * f);
        }
        return k[^1].Color;
    }
}

public struct Burst(float time, int count, int cycles = 1, float interval = 0f)
{
    public float Time = time;
    public int Count = count;
    /// <summary>How often the burst repeats within one pass of the emitter, <see cref="Interval"/> apart.</summary>
    public int Cycles = cycles;
    public float Interval = interval;
}

public enum EmitterShape
{
    /// <summary>From a disc of <see cref="ParticleSimulation.ShapeRadius"/>, along the shape's axis spread by its arc.</summary>
    Cone,
    /// <summary>From a disc, outwards from its centre.</summary>
    Circle,
}

public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age, Lifetime;
    public float StartSize;
    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation;
    public float AngularVelocity;
    public Color StartColor;
    public float FrameOffset;

    public readonly float LifeFraction => Lifetime <= 0 ? 1f : Age / Lifetime;
}

/// <summary>
/// The simulation of one emitter without any scene: emission by rate and bursts, motion with
/// gravity, rotation, and the looks over each particle's life. Particles live in a fixed
/// array, so simulating allocates nothing.
/// </summary>
public sealed class ParticleSimulation
{
    public const float Gravity = 9.81f;

    private Particle[] _particles;
    private ParticleRandom _rng;
    private float _time;
    private float _rateCarry;
    private int _loop;

    // The default store is made at the first emission, so an emitter whose size is set right after
    // it is made (every template does) never carries the default's unused room.
    private int _capacity;

    public ParticleSimulation()
    {
        _capacity = 1000;
        _particles = [];
    }

    public ParticleSimulation(int maxParticles)
    {
        _capacity = Math.Max(1, maxParticles);
        _particles = new Particle[_capacity];
    }

    // Main settings.
    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public MinMax StartLifetime { get; set; } = 5f;
    public MinMax StartSpeed { get; set; } = 5f;
    public MinMax StartSize { get; set; } = 1f;
    /// <summary>Degrees.</summary>
    public MinMax StartRotation { get; set; } = 0f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Multiplies 9.81 units/s² of downward pull.</summary>
    public float GravityModifier { get; set; }
    public int MaxParticles
    {
        get => _capacity;
        set
        {
            value = Math.Max(1, value);
            if (value == _capacity && _particles.Length == value) return;
            _capacity = value;
            Resize(value);
        }
    }
    /// <summary>World: particles stay where they were emitted when the emitter moves.</summary>
    public bool WorldSpace { get; set; }

    // Emission.
    public float RateOverTime { get; set; } = 10f;
    public List<Burst> Bursts { get; } = new();

    // Shape.
    public EmitterShape Shape { get; set; } = EmitterShape.Cone;
    public float ShapeRadius { get; set; } = 1f;
    /// <summary>Spread of directions around the axis, in degrees (0: all along the axis, 360: every way).</summary>
    public float ShapeArc { get; set; } = 50f;
    /// <summary>
    /// Turn of the shape in degrees. The axis points up; z turns it counter-clockwise on screen,
    /// y turns it clockwise (a turn about the vertical axis seen from the camera's side).
    /// </summary>
    public Vector3 ShapeRotation { get; set; }

    // Over life.
    public ColorGradient? ColorOverLifetime { get; set; }
    public LinearCurve? SizeOverLifetime { get; set; }
    /// <summary>Degrees per second.</summary>
    public MinMax RotationOverLifetime { get; set; } = 0f;

    // Texture sheet.
    public int SheetColumns { get; set; } = 1;
    public int SheetRows { get; set; } = 1;
    public float SheetCycles { get; set; } = 1f;
    public bool SheetRandomStart { get; set; }

    public bool IsEmitting { get; private set; }
    public bool IsPaused { get; set; }
    public int Count { get; private set; }
    public float Time => _time;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, Count);
    public int FrameCount => Math.Max(1, SheetColumns) * Math.Max(1, SheetRows);

    public void Reseed(uint seed) => _rng = new ParticleRandom(seed);

    public void Play()
    {
        if (IsEmitting) return;
        IsEmitting = true;
        _time = 0f;
        _loop = 0;
        _rateCarry = 0f;
        IsPaused = false;
        EmitBursts(-1f, 0f);
    }

    public void StopEmitting() => IsEmitting = false;

    public void Clear() => Count = 0;

    /// <summary>Still emitting or has particles alive.</summary>
    public bool IsAlive => IsEmitting || Count > 0;

    /// <summary>Where new particles start in world space (used when <see cref="WorldSpace"/>).</summary>
    public void SetEmitter(Vector2 position, float rotation)
    {
        _origin = position;
        _originRotation = rotation;
    }

    /// <summary>Advances by <paramref name="dt"/>; new particles start at the emitter's current place.</summary>
    public void Simulate(float dt, Vector2 emitterPosition = default, float emitterRotation = 0f)
    {
        if (IsPaused || dt <= 0f) return;
        _origin = emitterPosition;
        _originRotation = emitterRotation;

        UpdateParticles(dt);

        if (!IsEmitting) return;
        float before = _time;
        float after = _time + dt;
        float duration = MathF.Max(0.0001f, Duration);
        if (after >= duration && !Looping)
        {
            EmitByRate(duration - before);
            EmitBursts(before, duration);
            _time = duration;
            IsEmitting = false;
            return;
        }
        EmitByRate(dt);
        while (after >= duration)
        {
            EmitBursts(before, duration);
            after -= duration;
            before = 0f;
            _loop++;
            EmitBursts(-1f, 0f);
        }
        EmitBursts(before, after);
        _time = after;
    }

    private Vector2 _origin;
    private float _originRotation;

    private void UpdateParticles(float dt)
    {
        var gravity = new Vector2(0f, -Gravity * GravityModifier * dt);
        int i = 0;
        while (i < Count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--Count];
                continue;
            }
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            i++;
        }
    }

    private void EmitByRate(float dt)
    {
        if (RateOverTime <= 0f || dt <= 0f) return;
        _rateCarry += RateOverTime * dt;
        int n = (int)_rateCarry;
        _rateCarry -= n;
        if (n > 0) Emit(n);
    }

    // Bursts whose time lies in (from, to]; from = -1 takes those at time 0.
    private void EmitBursts(float from, float to)
    {
        for (int b = 0; b < Bursts.Count; b++)
        {
            var burst = Bursts[b];
            int cycles = Math.Max(1, burst.Cycles);
            for (int c = 0; c < cycles; c++)
            {
                float t = burst.Time + c * burst.Interval;
                if (t > from && t <= to) Emit(burst.Count);
            }
        }
    }

    /// <summary>Emits <paramref name="count"/> particles at once (up to the particle limit).</summary>
    public void Emit(int count)
    {
        if (count > 0 && _particles.Length != _capacity) Resize(_capacity);
        for (int k = 0; k < count && Count < _particles.Length; k++)
            _particles[Count++] = NewParticle();
    }

    private Particle NewParticle()
    {
        float axis = (ShapeRotation.Z - ShapeRotation.Y) * (MathF.PI / 180f);
        float r = ShapeRadius * MathF.Sqrt(_rng.Value());
        float a = _rng.Value() * MathF.PI * 2f;
        var offset = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        Vector2 dir;
        if (Shape == EmitterShape.Circle && offset.LengthSquared() > 1e-8f)
        {
            dir = Vector2.Normalize(offset);
        }
        else
        {
            float spread = (_rng.Value() - 0.5f) * ShapeArc * (MathF.PI / 180f);
            float ang = axis + spread;
            // Axis up, counter-clockwise positive.
            dir = new Vector2(-MathF.Sin(ang), MathF.Cos(ang));
        }
        var p = new Particle
        {
            Position = offset,
            Velocity = dir * StartSpeed.Pick(ref _rng),
            Lifetime = MathF.Max(0.0001f, StartLifetime.Pick(ref _rng)),
            StartSize = StartSize.Pick(ref _rng),
            Rotation = StartRotation.Pick(ref _rng),
            AngularVelocity = RotationOverLifetime.Pick(ref _rng),
            StartColor = StartColor,
            FrameOffset = SheetRandomStart ? _rng.Value() : 0f,
        };
        if (WorldSpace)
        {
            float rot = _originRotation * (MathF.PI / 180f);
            float cos = MathF.Cos(rot), sin = MathF.Sin(rot);
            p.Position = _origin + new Vector2(p.Position.X * cos - p.Position.Y * sin, p.Position.X * sin + p.Position.Y * cos);
            p.Velocity = new Vector2(p.Velocity.X * cos - p.Velocity.Y * sin, p.Velocity.X * sin + p.Velocity.Y * cos);
        }
        return p;
    }

    public Color ColorOf(in Particle p) =>
        ColorOverLifetime is { } g ? p.StartColor * g.Evaluate(p.LifeFraction) : p.StartColor;

    public float SizeOf(in Particle p) =>
        SizeOverLifetime is { } c ? p.StartSize * c.Evaluate(p.LifeFraction) : p.StartSize;

    /// <summary>Texture-sheet frame shown now, 0 .. <see cref="FrameCount"/> - 1.</summary>
    public int FrameOf(in Particle p)
    {
        int frames = FrameCount;
        if (frames <= 1) return 0;
        float f = (p.LifeFraction * SheetCycles + p.FrameOffset) * frames;
        int frame = (int)f % frames;
        return frame < 0 ? frame + frames : frame;
    }

    /// <summary>
    /// Sizes the particle store to the most particles the emitter's bursts and rate can have alive at
    /// once, plus <paramref name="extra"/> for hand-made emissions: a pooled effect copied many times
    /// then carries no unused room.
    /// </summary>
    public void FitToEmission(int extra = 0)
    {
        float life = Math.Max(StartLifetime.Min, StartLifetime.Max);
        int perPass = 0;
        foreach (var burst in Bursts) perPass += burst.Count * Math.Max(1, burst.Cycles);
        int passes = Looping && Duration > 0f ? (int)MathF.Ceiling(life / Duration) + 1 : 1;
        int byRate = RateOverTime > 0f ? (int)MathF.Ceiling(RateOverTime * life) + 1 : 0;
        MaxParticles = Math.Max(1, perPass * passes + byRate + Math.Max(0, extra));
    }

    private void Resize(int max)
    {
        var next = new Particle[Math.Max(1, max)];
        if (_particles.Length > 0)
        {
            Count = Math.Min(Count, next.Length);
            Array.Copy(_particles, next, Count);
        }
        _particles = next;
    }
}
