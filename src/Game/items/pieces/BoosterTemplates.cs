using System.Numerics;
using Engine;
using Game.Framework;

namespace Game.Items;

/// <summary>The bomb and colour cube templates, registered by pool name, and their pool entries.</summary>
public static class BoosterTemplates
{
    public static readonly IReadOnlyList<(string Name, int Count, bool Grows)> Pools =
    [
        (Boost.BOMB_NAME, 10, true),
        (Boost.CUBE_NAME, 6, true),
    ];

    public static void RegisterAll()
    {
        Templates.Register(Boost.BOMB_NAME, p => Build<Bomb>(p, Boost.BOMB_NAME));
        Templates.Register(Boost.CUBE_NAME, p => Build<Cube>(p, Boost.CUBE_NAME));
        BoostEffectManager.RegisterSparkTemplate();
    }

    public static void AddPools(FSObjectsPoolConfig config, string bundle = PieceTemplates.BUNDLE_NAME)
    {
        foreach (var (name, count, grows) in Pools)
            config.Value[name] = new CPoolConfig(bundle, name, count, grows);
    }

    private static Sprite? ParticleSprite(string name) =>
        CServiceLocator.Resolve<IResourceManagement>()?.LoadAsset<Sprite>("particles", name);

    private static AnimationClip Scale(string name, params (float, float)[] keys) => new AnimationClip(name)
        .Add(ClipCurve.Linear("", ClipProperty.LocalScaleX, keys))
        .Add(ClipCurve.Linear("", ClipProperty.LocalScaleY, keys));

    private static GameObject Build<T>(Transform? parent, string name) where T : Boost, new()
    {
        var root = new GameObject(name, parent);
        var view = root.AddComponent<SpriteRenderer>();
        if (typeof(T) == typeof(Bomb))
            view.Sprite = CServiceLocator.Resolve<IResourceManagement>()?.LoadAsset<Sprite>("spritedatabase", "BoostSprites_1");
        var clips = root.AddComponent<ClipPlayer>();
        clips.PlayAutomatically = false;
        var idle = Scale("Idle", (0f, 1f), (0.4f, 1.08f), (0.8f, 1f));
        clips.AddClip(idle);
        clips.Clip = idle;
        clips.AddClip(Scale(Boost.GROW_UP_ANIMATION, (0f, 0.2f), (0.7f, 1.15f), (1f, 1f)));
        clips.AddClip(Scale(Boost.BUILT_UP_ANIMATION, (0f, 0.4f), (0.25f, 1.25f), (0.45f, 1f)));
        clips.AddClip(Scale(Item.INVALID_ANIMATION_NAME, (0f, 1f), (0.1f, 0.9f), (0.2f, 1f)));
        // A booster lands after a refill like any piece.
        foreach (var landing in Item.ELASTIC_ANIMATION_NAMES)
            clips.AddClip(new AnimationClip(landing).Add(ClipCurve.Linear("", ClipProperty.LocalScaleY, (0f, 1f), (0.1f, 0.85f), (0.25f, 1f))));

        var highlight = new GameObject("Highlight", root.transform);
        var glow = highlight.AddComponent<SpriteRenderer>();
        glow.Sprite = ParticleSprite("SoftDot");
        glow.Color = new Color(1f, 0.95f, 0.6f, 0.8f);
        highlight.transform.LocalScale = new Vector3(2.2f, 2.2f, 1f);
        highlight.SetActive(false);

        var start = new GameObject("StartParticle", root.transform);
        var sparks = start.AddComponent<ParticleSystem>();
        sparks.Sprite = ParticleSprite("Spark");
        var sim = sparks.Simulation;
        sim.Looping = false;
        sim.Duration = 0.4f;
        sim.StartLifetime = 0.4f;
        sim.StartSpeed = 1.5f;
        sim.StartSize = 0.18f;
        sim.RateOverTime = 0f;
        sim.Bursts.Add(new Burst(0f, 10));
        sim.FitToEmission();
        start.SetActive(false);

        var boost = root.AddComponent<T>();
        boost.SpriteView = view;
        boost.Animation = clips;
        boost.HighlightObject = highlight;
        boost.StartParticleObject = start;
        return root;
    }
}
