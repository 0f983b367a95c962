using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;

namespace Game.Items;

/// <summary>A pooled effect object that plays its particles and gives itself back to its pool when they are done.</summary>
public class PooledEffect : Component
{
    private static readonly List<PooledEffect> Out = new(128);
    private float _age;

    /// <summary>Effects out of their pools now.</summary>
    public static int OutCount
    {
        get
        {
            int count = 0;
            foreach (var effect in Out)
                if (effect.gameObject is { IsDestroyed: false, ActiveInHierarchy: true }) count++;
            return count;
        }
    }

    /// <summary>Sends every effect still out back to its pool at once.</summary>
    public static void ReturnAll()
    {
        for (int i = Out.Count - 1; i >= 0; i--)
            if (i < Out.Count && Out[i].gameObject is { IsDestroyed: false } go) go.SetActive(false);
        Out.Clear();
    }

    /// <summary>Seconds of game time the effect stays out of its pool.</summary>
    public float Lifetime { get; set; } = 1f;

    public override void OnEnable()
    {
        _age = 0f;
        Out.Add(this);
        // Child emitters restart on their own enable; asking for them here would list them anew each time.
        var system = gameObject.GetComponent<ParticleSystem>();
        system?.Restart(false);
    }

    public override void OnDisable() => Out.Remove(this);

    public override void Update()
    {
        _age += Time.DeltaTime;
        if (_age >= Lifetime) gameObject.SetActive(false);
    }
}

/// <summary>
/// The templates of the beads, the rocket and their effects, built in code and registered by pool
/// name, and the pool entries the game configuration gives them.
/// </summary>
public static class PieceTemplates
{
    public const string BUNDLE_NAME = "boarditems";
    public const string BEAD_POOL_NAME = "Toy";
    public const string ROCKET_POOL_NAME = "Rocket";

    private const string ParticleBundle = "particles";

    public static readonly IReadOnlyList<(string Name, int Count, bool Grows)> Pools =
    [
        (BEAD_POOL_NAME, 120, true),
        (ROCKET_POOL_NAME, 12, true),
        (VisualManager.OBJECTIVE_COPY_POOL_NAME, 50, true),
        (Bead.PARTICLE_OBJECT_POOLNAME, 96, true),
        (Rocket.OBJECTS_POOL_PARTICLE_ROCKET, 8, true),
        (Boost.BUILT_UP_PARTICLE_POOL_NAME, 4, true),
    ];

    public static void RegisterAll()
    {
        Templates.Register(BEAD_POOL_NAME, BuildBead);
        Templates.Register(ROCKET_POOL_NAME, BuildRocket);
        Templates.Register(VisualManager.OBJECTIVE_COPY_POOL_NAME, BuildObjectiveCopy);
        Templates.Register(Bead.PARTICLE_OBJECT_POOLNAME, BuildBeadParticle);
        Templates.Register(Rocket.OBJECTS_POOL_PARTICLE_ROCKET, BuildRocketParticle);
        Templates.Register(Boost.BUILT_UP_PARTICLE_POOL_NAME, BuildBuiltUpParticle);
        ObstacleTemplates.RegisterAll();
        FlyingTemplates.RegisterAll();
        GeneratorTemplates.RegisterAll();
        BehaviourTemplates.RegisterAll();
    }

    /// <summary>Adds the pools of these templates, in the bundle that lists them, to a pool configuration.</summary>
    public static void AddPools(FSObjectsPoolConfig config, string bundle = BUNDLE_NAME)
    {
        foreach (var (name, count, grows) in Pools)
            config.Value[name] = new CPoolConfig(bundle, name, count, grows);
        ObstacleTemplates.AddPools(config, bundle);
        FlyingTemplates.AddPools(config, bundle);
        GeneratorTemplates.AddPools(config, bundle);
        BehaviourTemplates.AddPools(config, bundle);
    }

    internal static Sprite? ParticleSprite(string name) =>
        CServiceLocator.Resolve<IResourceManagement>()?.LoadAsset<Sprite>(ParticleBundle, name);

    private static GameObject BuildBead(Transform? parent)
    {
        var root = new GameObject(BEAD_POOL_NAME, parent);
        var view = root.AddComponent<SpriteRenderer>();
        var clips = root.AddComponent<ClipPlayer>();
        AddBeadClips(clips);
        var bead = root.AddComponent<Bead>();
        bead.SpriteView = view;
        bead.Animation = clips;
        return root;
    }

    /// <summary>The clips every bead kind plays: landing, refused tap, portal, shake, shrink and hint.</summary>
    internal static void AddBeadClips(ClipPlayer clips)
    {
        clips.PlayAutomatically = false;
        AddCommonClips(clips);
        clips.AddClip(Squash(Bead.SHAKE_ANIMATION_NAME, 0.3f, 0.08f));
        clips.AddClip(new AnimationClip(Bead.ITEM_GETING_SMALL)
            .Add(ClipCurve.Linear("", ClipProperty.LocalScaleX, (0f, 1f), (0.35f, 0.2f)))
            .Add(ClipCurve.Linear("", ClipProperty.LocalScaleY, (0f, 1f), (0.35f, 0.2f))));
        var hint = Squash(Bead.HINT_ANIMATION_NAME, 0.8f, 0.1f);
        hint.Wrap = ClipWrap.Loop;
        clips.AddClip(hint);
    }

    private static GameObject BuildRocket(Transform? parent)
    {
        var root = new GameObject(ROCKET_POOL_NAME, parent);
        var view = root.AddComponent<SpriteRenderer>();
        var clips = root.AddComponent<ClipPlayer>();
        clips.PlayAutomatically = false;
        AddCommonClips(clips);
        clips.AddClip(new AnimationClip(Boost.GROW_UP_ANIMATION)
            .Add(ClipCurve.Linear("", ClipProperty.LocalScaleX, (0f, 0.2f), (0.7f, 1.15f), (1f, 1f)))
            .Add(ClipCurve.Linear("", ClipProperty.LocalScaleY, (0f, 0.2f), (0.7f, 1.15f), (1f, 1f))));
        clips.AddClip(new AnimationClip(Boost.BUILT_UP_ANIMATION)
            .Add(ClipCurve.Linear("", ClipProperty.LocalScaleX, (0f, 0.4f), (0.25f, 1.25f), (0.45f, 1f)))
            .Add(ClipCurve.Linear("", ClipProperty.LocalScaleY, (0f, 0.4f), (0.25f, 1.25f), (0.45f, 1f))));

        var highlight = new GameObject("Highlight", root.transform);
        var glow = highlight.AddComponent<SpriteRenderer>();
        glow.Sprite = ParticleSprite("SoftDot");
        glow.Color = new Color(1f, 0.95f, 0.6f, 0.8f);
        highlight.transform.LocalScale = new Vector3(2.2f, 2.2f, 1f);
        highlight.SetActive(false);

        var start = new GameObject("StartParticle", root.transform);
        var sparks = start.AddComponent<ParticleSystem>();
        sparks.Sprite = ParticleSprite("Spark");
        ConfigureBurst(sparks.Simulation, 10, 0.4f, 1.5f, 0.18f, new Color(1f, 0.9f, 0.5f, 1f));
        start.SetActive(false);

        var rocket = root.AddComponent<Rocket>();
        rocket.SpriteView = view;
        rocket.Animation = clips;
        rocket.HighlightObject = highlight;
        rocket.StartParticleObject = start;
        return root;
    }

    private static GameObject BuildObjectiveCopy(Transform? parent)
    {
        var root = new GameObject(VisualManager.OBJECTIVE_COPY_POOL_NAME, parent);
        root.AddComponent<SpriteRenderer>().SortingOrder = 300;
        var clips = root.AddComponent<ClipPlayer>();
        clips.PlayAutomatically = false;
        clips.AddClip(new AnimationClip("BubbleCreated")
            .Add(ClipCurve.Linear("", ClipProperty.LocalScaleX, (0f, 0f), (0.3f, 1f)))
            .Add(ClipCurve.Linear("", ClipProperty.LocalScaleY, (0f, 0f), (0.3f, 1f))));
        var move = Squash("BubbleMove", 0.5f, 0.06f);
        move.Wrap = ClipWrap.Loop;
        clips.AddClip(move);
        for (int i = 0; i < 2; i++)
        {
            var child = new GameObject(i == 0 ? "BeadTrail" : "BoostGlow", root.transform);
            var glow = child.AddComponent<SpriteRenderer>();
            glow.Sprite = ParticleSprite("SoftDot");
            glow.SortingOrder = 299;
            glow.Color = i == 0 ? new Color(1f, 1f, 1f, 0.5f) : new Color(1f, 0.85f, 0.4f, 0.7f);
            child.transform.LocalScale = new Vector3(1.6f, 1.6f, 1f);
            child.SetActive(false);
        }
        root.SetActive(false);
        return root;
    }

    private static GameObject BuildBeadParticle(Transform? parent)
    {
        var root = new GameObject(Bead.PARTICLE_OBJECT_POOLNAME, parent);
        var pieces = root.AddComponent<ParticleSystem>();
        pieces.Sprite = ParticleSprite("SoftDot");
        pieces.SortingOrder = 250;
        ConfigureBurst(pieces.Simulation, 12, 0.45f, 3f, 0.22f, Color.White);
        var inner = new GameObject("Sparks", root.transform).AddComponent<ParticleSystem>();
        inner.Sprite = ParticleSprite("Spark");
        inner.SortingOrder = 251;
        ConfigureBurst(inner.Simulation, 6, 0.3f, 1.6f, 0.15f, Color.White);
        // A burst in the top row must not spray over the header: it shows on the board's area only.
        pieces.MaskInteraction = inner.MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        root.AddComponent<PooledEffect>().Lifetime = 0.6f;
        root.SetActive(false);
        return root;
    }

    private static GameObject BuildRocketParticle(Transform? parent)
    {
        var root = new GameObject(Rocket.OBJECTS_POOL_PARTICLE_ROCKET, parent);
        var flames = root.AddComponent<ParticleSystem>();
        flames.Sprite = ParticleSprite("Flame");
        flames.SortingOrder = 260;
        ConfigureBurst(flames.Simulation, 14, 0.35f, 2.5f, 0.28f, new Color(1f, 0.7f, 0.3f, 1f));
        var smoke = new GameObject("Smoke", root.transform).AddComponent<ParticleSystem>();
        smoke.Sprite = ParticleSprite("Smoke");
        smoke.SortingOrder = 259;
        ConfigureBurst(smoke.Simulation, 6, 0.5f, 1f, 0.4f, new Color(1f, 1f, 1f, 0.5f));
        flames.MaskInteraction = smoke.MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        root.AddComponent<PooledEffect>().Lifetime = 0.6f;
        root.SetActive(false);
        return root;
    }

    private static GameObject BuildBuiltUpParticle(Transform? parent)
    {
        var root = new GameObject(Boost.BUILT_UP_PARTICLE_POOL_NAME, parent);
        var ring = root.AddComponent<ParticleSystem>();
        ring.Sprite = ParticleSprite("StarParticle");
        ring.SortingOrder = 255;
        ConfigureBurst(ring.Simulation, 14, 0.5f, 2.2f, 0.2f, new Color(1f, 0.95f, 0.6f, 1f));
        ring.Simulation.Shape = EmitterShape.Circle;
        root.AddComponent<PooledEffect>().Lifetime = 0.7f;
        root.SetActive(false);
        return root;
    }

    internal static void ConfigureBurst(ParticleSimulation sim, int count, float lifetime, float speed, float size, Color color)
    {
        sim.Looping = false;
        sim.Duration = lifetime;
        sim.RateOverTime = 0f;
        sim.StartLifetime = lifetime;
        sim.StartSpeed = speed;
        sim.StartSize = size;
        sim.StartColor = color;
        sim.Shape = EmitterShape.Circle;
        sim.ShapeRadius = 0.1f;
        sim.ShapeArc = 360f;
        if (count > 0) sim.Bursts.Add(new Burst(0f, count));
        sim.FitToEmission();
    }

    internal static void AddCommonClips(ClipPlayer clips)
    {
        for (int i = 0; i < Item.ELASTIC_ANIMATION_NAMES.Length; i++)
            clips.AddClip(Landing(Item.ELASTIC_ANIMATION_NAMES[i], 0.12f + 0.04f * i, 0.25f + 0.05f * i));
        clips.AddClip(new AnimationClip(Item.INVALID_ANIMATION_NAME)
            .Add(ClipCurve.Linear("", ClipProperty.RotationZ, (0f, 0f), (0.06f, 12f), (0.12f, -12f), (0.18f, 8f), (0.24f, -8f), (0.3f, 0f))));
        clips.AddClip(new AnimationClip(Item.PORTAL_IN_ANIMATION)
            .Add(ClipCurve.Linear("", ClipProperty.LocalScaleY, (0f, 1f), (0.1f, 1.1f), (0.2f, 1f))));
        clips.AddClip(Landing(Item.PORTAL_OUT_ANIMATION, 0.1f, 0.2f));
    }

    // A squash on landing: flat and wide, then back to round.
    internal static AnimationClip Landing(string name, float amount, float length) => new AnimationClip(name)
        .Add(ClipCurve.Linear("", ClipProperty.LocalScaleY, (0f, 1f), (length * 0.35f, 1f - amount), (length * 0.7f, 1f + amount * 0.4f), (length, 1f)))
        .Add(ClipCurve.Linear("", ClipProperty.LocalScaleX, (0f, 1f), (length * 0.35f, 1f + amount), (length * 0.7f, 1f - amount * 0.4f), (length, 1f)));

    internal static AnimationClip Squash(string name, float length, float amount) => new AnimationClip(name)
        .Add(ClipCurve.Linear("", ClipProperty.LocalScaleX, (0f, 1f), (length * 0.5f, 1f + amount), (length, 1f)))
        .Add(ClipCurve.Linear("", ClipProperty.LocalScaleY, (0f, 1f), (length * 0.5f, 1f + amount), (length, 1f)));
}
