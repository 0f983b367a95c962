using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Kit = Game.Items.ItemTemplateKit;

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

    /// <summary>Adds the pools of the board's pieces, in the bundle that lists them, to a pool configuration.</summary>
    public static void AddPools(FSObjectsPoolConfig config, string bundle = BUNDLE_NAME) =>
        Kit.AddPools(config, bundle, Pools, ObstacleTemplates.Pools, FlyingTemplates.Pools, GeneratorTemplates.Pools, BehaviourTemplates.Pools);

    private static GameObject BuildBead(Transform? parent)
    {
        var root = new GameObject(BEAD_POOL_NAME, parent);
        var view = root.AddComponent<SpriteRenderer>();
        var clips = Kit.BeadClips(root);
        var bead = Kit.AddPiece<Bead>(root, view, clips);
        return root;
    }

    private static GameObject BuildRocket(Transform? parent)
    {
        var root = new GameObject(ROCKET_POOL_NAME, parent);
        var view = root.AddComponent<SpriteRenderer>();
        var clips = Kit.FallingClips(root);
        Kit.AddBoostClips(clips);
        var highlight = Kit.Highlight(root);
        var start = new GameObject("StartParticle", root.transform);
        Kit.Burst(start, "Spark", 0, 10, 0.4f, 1.5f, 0.18f, new Color(1f, 0.9f, 0.5f, 1f));
        start.SetActive(false);

        var rocket = Kit.AddPiece<Rocket>(root, view, clips);
        rocket.HighlightObject = highlight;
        rocket.StartParticleObject = start;
        return root;
    }

    private static GameObject BuildObjectiveCopy(Transform? parent)
    {
        var root = new GameObject(VisualManager.OBJECTIVE_COPY_POOL_NAME, parent);
        root.AddComponent<SpriteRenderer>().SortingOrder = 300;
        var clips = Kit.Clips(root);
        clips.AddClip(Kit.Scale("BubbleCreated", (0f, 0f), (0.3f, 1f)));
        var move = Kit.Squash("BubbleMove", 0.5f, 0.06f);
        move.Wrap = ClipWrap.Loop;
        clips.AddClip(move);
        for (int i = 0; i < 2; i++)
        {
            var glow = Kit.Drawer(root.transform, i == 0 ? "BeadTrail" : "BoostGlow", Kit.ParticleSprite("SoftDot"), 299, scale: new Vector3(1.6f, 1.6f, 1f),
                color: i == 0 ? new Color(1f, 1f, 1f, 0.5f) : new Color(1f, 0.85f, 0.4f, 0.7f));
            glow.gameObject.SetActive(false);
        }
        root.SetActive(false);
        return root;
    }

    private static GameObject BuildBeadParticle(Transform? parent)
    {
        var root = new GameObject(Bead.PARTICLE_OBJECT_POOLNAME, parent);
        var pieces = Kit.Burst(root, "SoftDot", 250, 12, 0.45f, 3f, 0.22f, Color.White);
        var inner = Kit.Burst(new GameObject("Sparks", root.transform), "Spark", 251, 6, 0.3f, 1.6f, 0.15f, Color.White);
        // A burst in the top row must not spray over the header: it shows on the board's area only.
        pieces.MaskInteraction = inner.MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        return Kit.Pooled(root, 0.6f);
    }

    private static GameObject BuildRocketParticle(Transform? parent)
    {
        var root = new GameObject(Rocket.OBJECTS_POOL_PARTICLE_ROCKET, parent);
        var flames = Kit.Burst(root, "Flame", 260, 14, 0.35f, 2.5f, 0.28f, new Color(1f, 0.7f, 0.3f, 1f));
        var smoke = Kit.Burst(new GameObject("Smoke", root.transform), "Smoke", 259, 6, 0.5f, 1f, 0.4f, new Color(1f, 1f, 1f, 0.5f));
        flames.MaskInteraction = smoke.MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        return Kit.Pooled(root, 0.6f);
    }

    private static GameObject BuildBuiltUpParticle(Transform? parent)
    {
        var root = new GameObject(Boost.BUILT_UP_PARTICLE_POOL_NAME, parent);
        Kit.Burst(root, "StarParticle", 255, 14, 0.5f, 2.2f, 0.2f, new Color(1f, 0.95f, 0.6f, 1f));
        return Kit.Pooled(root, 0.7f);
    }
}
