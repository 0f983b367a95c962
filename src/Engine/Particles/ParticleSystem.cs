using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// A particle emitter on a scene object. It simulates in Update with the scaled frame time (the
/// same headless and in the window) and draws each particle as a sprite (or a dot without one).
/// Each play reseeds it from its place among the scene's emitters and its play count, so it never
/// draws from the game's random numbers and the same scene built again gives the same particles.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Scene, StrongBox<int>> EmitterCounts = new();
    private ParticleSimulation _sim = new();
    private int _playCount;
    private int _emitterIndex = -1;
    private List<Sprite?> _sheetSprites = new();

    public ParticleSimulation Simulation => _sim;

    /// <summary>Plays when the object becomes active, from the start (clearing what was there).</summary>
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>With <see cref="UseFixedSeed"/>, every play uses this seed.</summary>
    public uint RandomSeed { get; set; }
    public bool UseFixedSeed { get; set; }

    public Sprite? Sprite { get; set; }
    /// <summary>Frames of a sprite sheet; when set, the texture-sheet frame picks one of these instead of a cell of <see cref="Sprite"/>.</summary>
    public IReadOnlyList<Sprite?> SheetSprites => _sheetSprites;
    public Material Material { get; set; } = Material.Default;
    public bool UnscaledTime { get; set; }
    /// <summary>How the particles meet sprite masks, as a sprite renderer's do.</summary>
    public SpriteMaskInteraction MaskInteraction { get; set; }

    public bool IsPlaying => _sim.IsEmitting;
    public bool IsAlive => _sim.IsAlive;
    public int ParticleCount => _sim.Count;
    public int PlayCount => _playCount;

    public Color StartColor
    {
        get => _sim.StartColor;
        set => _sim.StartColor = value;
    }

    /// <summary>Sets the start colour here and, when asked, on every emitter below.</summary>
    public void SetStartColor(Color color, bool includeChildren)
    {
        StartColor = color;
        if (!includeChildren) return;
        foreach (var ps in GetComponentsInChildren<ParticleSystem>(true)) ps.StartColor = color;
    }

    public void SetSheetSprites(IEnumerable<Sprite?> frames)
    {
        _sheetSprites = new List<Sprite?>(frames);
    }

    /// <summary>Replaces one frame of the sprite sheet.</summary>
    public void SetSheetSprite(int index, Sprite? sprite)
    {
        while (_sheetSprites.Count <= index) _sheetSprites.Add(null);
        _sheetSprites[index] = sprite;
    }

    /// <summary>Order of this emitter among the scene's emitters, the identity its seeds come from.</summary>
    public int EmitterIndex
    {
        get
        {
            if (_emitterIndex < 0)
            {
                var box = EmitterCounts.GetValue(gameObject.Scene, _ => new StrongBox<int>());
                _emitterIndex = box.Value++;
            }
            return _emitterIndex;
        }
    }

    public override void Awake() => _ = EmitterIndex;

    public override void OnEnable()
    {
        if (PlayOnAwake) Restart(withChildren: false);
    }

    public void Play(bool withChildren = true)
    {
        if (!_sim.IsEmitting) StartPass();
        if (withChildren) ForChildren(ps => { if (!ps._sim.IsEmitting) ps.StartPass(); });
    }

    /// <summary>Clears and plays from the start.</summary>
    public void Restart(bool withChildren = true)
    {
        _sim.Clear();
        _sim.StopEmitting();
        StartPass();
        if (withChildren) ForChildren(ps => { ps._sim.Clear(); ps._sim.StopEmitting(); ps.StartPass(); });
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles go at once.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        _sim.StopEmitting();
        if (clear) _sim.Clear();
        if (withChildren) ForChildren(ps => { ps._sim.StopEmitting(); if (clear) ps._sim.Clear(); });
    }

    public void Clear(bool withChildren = true)
    {
        _sim.Clear();
        if (withChildren) ForChildren(ps => ps._sim.Clear());
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        if (_playCount == 0) Reseed();
        Sync();
        _sim.Emit(count);
    }

    private void StartPass()
    {
        Reseed();
        Sync();
        _sim.Play();
    }

    private void Reseed()
    {
        _playCount++;
        _sim.Reseed(UseFixedSeed ? RandomSeed : ParticleRandom.Seed(EmitterIndex, _playCount));
    }

    private void Sync()
    {
        var t = transform;
        var p = t.Position;
        _sim.SetEmitter(new Vector2(p.X, p.Y), t.Rotation);
    }

    private void ForChildren(Action<ParticleSystem> action)
    {
        foreach (var ps in GetComponentsInChildren<ParticleSystem>(true))
            if (ps != this) action(ps);
    }

    public override void Update()
    {
        var t = transform;
        var p = t.Position;
        _sim.Simulate(UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime, new Vector2(p.X, p.Y), t.Rotation);
    }

    protected internal override void Collect(DrawList list)
    {
        var particles = _sim.Particles;
        if (particles.Length == 0) return;
        var world = _sim.WorldSpace ? Matrix3x2.Identity : transform.LocalToWorld;
        float depth = transform.Position.Z;
        int frames = _sim.FrameCount;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var pt = ref particles[i];
            float size = _sim.SizeOf(pt);
            if (size <= 0f) continue;
            var cmd = NewCommand(DrawKind.Sprite);
            cmd.Depth = depth;
            cmd.World = Matrix3x2.CreateRotation(pt.Rotation * MathX.Deg2Rad) * Matrix3x2.CreateTranslation(pt.Position) * world;
            cmd.LocalRect = new Rect(-size * 0.5f, -size * 0.5f, size, size);
            cmd.Color = _sim.ColorOf(pt);
            cmd.Blend = Material.Blend;
            cmd.Effect = Material.Effect;
            cmd.EffectColor = Material.EffectColor;
            cmd.EffectAmount = Material.EffectAmount;
            cmd.MaskInteraction = MaskInteraction;
            int frame = _sim.FrameOf(pt);
            var sprite = _sheetSprites.Count > 0 ? _sheetSprites[frame % _sheetSprites.Count] : Sprite;
            if (sprite is null)
            {
                cmd.Kind = DrawKind.Circle;
                cmd.Filled = true;
            }
            else
            {
                cmd.Sprite = sprite;
                cmd.Texture = sprite.Texture;
                var src = sprite.Rect;
                if (_sheetSprites.Count == 0 && frames > 1)
                {
                    int cols = Math.Max(1, _sim.SheetColumns), rows = Math.Max(1, _sim.SheetRows);
                    float w = src.Width / cols, h = src.Height / rows;
                    src = new Rect(src.X + (frame % cols) * w, src.Y + (frame / cols) * h, w, h);
                }
                cmd.SourceRect = src;
            }
            list.Add(cmd);
        }
    }

    protected override void OnCloned(Component original)
    {
        var o = ((ParticleSystem)original)._sim;
        _sim = new ParticleSimulation(o.MaxParticles)
        {
            Duration = o.Duration, Looping = o.Looping, StartLifetime = o.StartLifetime, StartSpeed = o.StartSpeed,
            StartSize = o.StartSize, StartRotation = o.StartRotation, StartColor = o.StartColor,
            GravityModifier = o.GravityModifier, WorldSpace = o.WorldSpace, RateOverTime = o.RateOverTime,
            Shape = o.Shape, ShapeRadius = o.ShapeRadius, ShapeArc = o.ShapeArc, ShapeRotation = o.ShapeRotation,
            ColorOverLifetime = o.ColorOverLifetime, SizeOverLifetime = o.SizeOverLifetime,
            RotationOverLifetime = o.RotationOverLifetime, SheetColumns = o.SheetColumns, SheetRows = o.SheetRows,
            SheetCycles = o.SheetCycles, SheetRandomStart = o.SheetRandomStart,
        };
        _sim.Bursts.AddRange(o.Bursts);
        _sheetSprites = new List<Sprite?>(_sheetSprites);
        _playCount = 0;
        _emitterIndex = -1;
    }
}
