/*
 * Registers, by name, the code that builds each effect object, so that effects are put together
 * from components here. RegisterAll ties every name of the two lists to a builder. The builders
 * share a few helpers: Picture makes a sprite object, Burst a particle system, and Skeleton and
 * Travelling add animation clips. Pooled and OnBoard wrap a finished object to give it a lifetime
 * or to confine it to the board's mask. AddPools separately enters the pooled effects and their
 * sizes in the pool configuration.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Items;

namespace Game.Gameplay;

/// <summary>
/// Builders of the one-off animation objects ("spine" bundle) and of the effect objects and pooled
/// effects ("particles" bundle). Pictures come from the bundles' sprite sheets when loaded.
/// </summary>
public static class EffectTemplates
{
    /// <summary>
    /// Names of the spine templates. Each needs a matching Register call in RegisterAll, so a name
    /// added here needs a builder there as well.
    /// </summary>
    public static readonly string[] SpineTemplates =
    [
        AnimationManagement.END_LEVEL_ANIMATION_NAME, AnimationManagement.LOGO_ANIMATION_NAME,
        AnimationManagement.BLACK_BACKGROUND, AnimationManagement.END_GAME_TEXT_NAME,
    ];

    public static readonly string[] ParticleTemplates =
    [
        AnimationManagement.HAMMER_ANIMATION_NAME, AnimationManagement.TRAIN_PARTICLE_NAME, AnimationManagement.PIZZA_CUTTER_NAME,
        ParticleManagement.CREATE_ICE_PARTICLE, ParticleManagement.FIRE_WORK_PARTICLE_NAME, ParticleManagement.BOMB_BOMB_PARTICLE,
        ParticleManagement.STAR_TOURNAMENT_HINT_PARTICLE, ParticleManagement.THUNDERBOLT_LINE_PARTICLE_NAME,
        ParticleManagement.ROCKET_EFFECT_PARTICLE_NAME, "ParticleBomb", "FogParticle", "BombRocketEffect",
        "CubeParticle", "CubeEffect", "CubeCubeEffect",
    ];

    /// <summary>
    /// Base of the drawing order; the others are offsets from it. The dark backdrop gets 390, plain
    /// pictures 400, particles 401, the logo and end animation 405, the hammer 410 and the end text
    /// 420, so later ones cover earlier ones.
    /// </summary>
    private const int EffectOrder = 400;

    /// <summary>The pooled effects of the particles bundle, with their pool sizes.</summary>
    public static readonly IReadOnlyList<(string Name, int Count, bool Grows)> Pools =
    [
        (ParticleManagement.THUNDERBOLT_LINE_PARTICLE_NAME, 24, true),
        (ParticleManagement.ROCKET_EFFECT_PARTICLE_NAME, 4, true),
        (Bomb.OBJECTS_POOL_PARTICLE_NAME, 8, true),
        (Bomb.FOG_POOL_PARTICLE_NAME, 8, true),
        (Bomb.OBJECTS_POOL_BOMB_ROCKET_PATICLE_NAME, 2, true),
        (Cube.OBJECTS_POOL_CUBE_EFFECT_NAME, 4, true),
        (Cube.OBJECTS_POOL_CUBE_EFFECT, 4, true),
        (Cube.OBJECTS_POOL_CUBE_CUBE_EFFECT_NAME, 2, true),
    ];

    /// <summary>
    /// The effect's name is both the key of the entry and the name given to CPoolConfig. Entries
    /// are assigned by key, so a second call writes the same keys again.
    /// </summary>
    public static void AddPools(FSObjectsPoolConfig config, string bundle = ParticleManagement.PARTICLE_BUNDLE_NAME)
    {
        foreach (var (name, count, grows) in Pools)
            config.Value[name] = new CPoolConfig(bundle, name, count, grows);
    }

    // A one-shot pooled effect goes back to its pool once its particles are done.
    private static GameObject Pooled(GameObject go, float lifetime)
    {
        // Callers pass a lifetime longer than that of the particles, for example 0.8 s for
        // particles that live 0.6 s; a shorter one would cut them off while still visible.
        go.AddComponent<PooledEffect>().Lifetime = lifetime;
        return go;
    }

    public static void RegisterAll()
    {
        Templates.Register(AnimationManagement.END_LEVEL_ANIMATION_NAME, p => Skeleton(p, "EndLevelAnimation", "CelebrationBurst", 2.5f, 0.5f));
        Templates.Register(AnimationManagement.LOGO_ANIMATION_NAME, p =>
        {
            // The level controller shows the logo right of centre; the picture sits back over the board's middle.
            var go = new GameObject("AndroidLogo", p);
            var body = Picture(go.transform, "Body", "spine", "WinLogo", EffectOrder + 5, Color.White);
            body.transform.LocalPosition = new Vector3(-LevelManager.LogoAnimationPosition.X, 0f, 0f);
            var skeleton = go.AddComponent<SkeletonAnimation>();
            // The clip scales the child "Body" and not the root, because scaling the root would
            // also scale the child's offset and make the logo slide sideways. The path has to
            // match the child's name.
            skeleton.AddAnimation(ScaleClip("Show", 1.6f, 1.2f, "Body"));
            skeleton.AddAnimation(ScaleClip("Idle", 0.4f, 1f, "Body"));
            // Built switched off, so the logo stays unseen until its user activates it.
            go.SetActive(false);
            return go;
        });
        Templates.Register(AnimationManagement.BLACK_BACKGROUND, p =>
        {
            var go = Picture(p, "BlackBackGround", "spine", "DarkBackdrop", EffectOrder - 10, new Color(0f, 0f, 0f, 0.6f));
            // Stretched 40 times in both directions so that one small sprite can darken a wide
            // area; the alpha of 0.6 lets the scene show through.
            go.transform.LocalScale = new Vector3(40f, 40f, 1f);
            return go;
        });
        Templates.Register(AnimationManagement.END_GAME_TEXT_NAME, p =>
        {
            var go = new GameObject("EndLevelAnimationText", p);
            var text = go.AddComponent<TextMesh>();
            text.Text = "!";
            text.Color = new Color(1f, 0.85f, 0.2f);
            text.SortingOrder = EffectOrder + 20;
            return go;
        });
        Templates.Register(AnimationManagement.HAMMER_ANIMATION_NAME, p =>
        {
            var go = Picture(p, "HammerAnim", "spine", "HammerBig", EffectOrder + 10, Color.White);
            go.AddComponent<Animator>();
            return go;
        });
        // The oven waits above the board, then drops down its column while the column's cells are hit.
        Templates.Register(AnimationManagement.TRAIN_PARTICLE_NAME, p => Travelling(p, "FallingTrain", "OvenTrain", "Smoke", 12,
            ClipProperty.LocalPositionY, (0f, 0f), (0.7f, 0f), (0.95f, -11.5f)));
        // The cutter rolls across its row from the left, over the cells as they are hit.
        Templates.Register(AnimationManagement.PIZZA_CUTTER_NAME, p => Travelling(p, "PizzaCuter", "PizzaCutterBig", "Crumb", 16,
            ClipProperty.LocalPositionX, (0f, -4.5f), (0.42f, -2.4f), (0.74f, 2.4f), (AnimationManagement.PIZZA_CUTTER_DURATION, 4.5f)));
        Templates.Register(ParticleManagement.CREATE_ICE_PARTICLE, BuildIceCreator);
        Templates.Register(ParticleManagement.FIRE_WORK_PARTICLE_NAME, p => Burst(p, "FireWork", "Spark", 60, 6f, 2f, looping: true));
        Templates.Register(ParticleManagement.BOMB_BOMB_PARTICLE, p => OnBoard(Burst(p, "BombBombParticle", "RingWave", 24, 4f, 1f)));
        Templates.Register(ParticleManagement.STAR_TOURNAMENT_HINT_PARTICLE, p => Picture(p, "StarTournHint", "spine", "StarTournamentHint", EffectOrder, Color.White));
        Templates.Register(ParticleManagement.THUNDERBOLT_LINE_PARTICLE_NAME, p =>
        {
            var go = new GameObject("ThunderboltLine", p);
            // Loops and gets no PooledEffect, unlike the one-shot effects below, so whoever shows
            // the bolt also has to end it.
            Burst(go.transform, "Bolt", "Lightning", 6, 0.5f, 0.4f, looping: true);
            return OnBoard(go);
        });
        // A count of 0 makes Burst add neither a rate nor a burst, so this system emits nothing
        // until code asks it to.
        Templates.Register(ParticleManagement.ROCKET_EFFECT_PARTICLE_NAME, p => OnBoard(Pooled(Burst(p, "3RocketParticle", "Flame", 0, 12f, 0.6f), 1f)));
        Templates.Register("ParticleBomb", p => OnBoard(Pooled(Burst(p, "ParticleBomb", "Spark", 20, 4f, 0.6f), 0.8f)));
        Templates.Register("FogParticle", p => OnBoard(Pooled(Burst(p, "FogParticle", "Smoke", 10, 1.5f, 0.9f), 1f)));
        Templates.Register("BombRocketEffect", p => OnBoard(Pooled(Burst(p, "BombRocketEffect", "RingWave", 8, 2f, 1.2f), 2f)));
        Templates.Register("CubeParticle", p =>
        {
            var go = new GameObject("CubeParticle", p);
            // Burst adds a ParticleSystem to the object it returns, so the lookup cannot come back
            // null.
            var sheet = Burst(go.transform, "Sheet", "CubeParticleSheet", 30, 3f, 1f).GetComponent<ParticleSystem>()!;
            // Four columns by six rows divide the picture into 24 cells; both numbers have to
            // follow the layout of the sheet.
            sheet.Simulation.SheetColumns = 4;
            sheet.Simulation.SheetRows = 6;
            return OnBoard(Pooled(go, 1.3f));
        });
        Templates.Register("CubeEffect", p =>
        {
            var go = new GameObject("CubeEffect", p);
            // A plain picture without particles, so the 1.2 s given to Pooled alone decide how
            // long the glow lasts.
            Picture(go.transform, "Glow", "particles", "RingWave", EffectOrder, Color.White);
            return OnBoard(Pooled(go, 1.2f));
        });
        Templates.Register("CubeCubeEffect", p => OnBoard(Pooled(Burst(p, "CubeCubeEffect", "StarParticle", 50, 6f, 1.5f), 3f)));
    }

    // The boosters' effects belong to the board: they show on its area only, never over the HUD.
    private static GameObject OnBoard(GameObject go)
    {
        // Passing true includes inactive children. Only renderers that exist at this moment are
        // changed, so this has to be the outermost call, after all the children are built.
        foreach (var sprite in go.GetComponentsInChildren<SpriteRenderer>(true)) sprite.MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        foreach (var system in go.GetComponentsInChildren<ParticleSystem>(true)) system.MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        return go;
    }

    /// <summary>
    /// The lookup happens whenever a builder runs. If the bundle is not registered at that point
    /// the result is null, and the object is built without a picture.
    /// </summary>
    private static Sprite? FindSprite(string bundle, string name) => AssetBundleRegistry.Get(bundle)?.LoadAsset<Sprite>(name);

    private static GameObject Picture(Transform? parent, string name, string bundle, string sprite, int order, Color color)
    {
        var go = new GameObject(name, parent);
        var view = go.AddComponent<SpriteRenderer>();
        view.Sprite = FindSprite(bundle, sprite);
        view.Color = color;
        view.SortingOrder = order;
        return go;
    }

    private static GameObject Skeleton(Transform? parent, string name, string sprite, float firstLength, float secondLength)
    {
        var go = Picture(parent, name, "spine", sprite, EffectOrder + 5, Color.White);
        var skeleton = go.AddComponent<SkeletonAnimation>();
        // "Show" pops the picture up over the first length and "Idle" over the second; as "Idle"
        // peaks at 1 it has no overshoot.
        skeleton.AddAnimation(ScaleClip("Show", firstLength, 1.2f));
        skeleton.AddAnimation(ScaleClip("Idle", secondLength, 1f));
        return go;
    }

    private static AnimationClip ScaleClip(string name, float length, float peak, string path = "")
    {
        var clip = new AnimationClip(name) { Wrap = ClipWrap.ClampForever };
        // Grows from nothing to the peak in the first 30% of the length, then settles at 1. For a
        // length of 2.5 and a peak of 1.2 that means 1.2 at 0.75 s and 1 at 2.5 s. ClampForever
        // holds the final size.
        var keys = new[] { (0f, 0f), (length * 0.3f, peak), (length, 1f) };
        clip.Add(ClipCurve.Linear(path, ClipProperty.LocalScaleX, keys));
        clip.Add(ClipCurve.Linear(path, ClipProperty.LocalScaleY, keys));
        return clip;
    }

    // The service places the root; the picture moves under it on a clip that starts whenever it is shown.
    private static GameObject Travelling(Transform? parent, string name, string sprite, string particle, int count, ClipProperty axis, params (float, float)[] keys)
    {
        var root = new GameObject(name, parent);
        // The burst becomes a child of the moving body, so its particles are emitted along the way
        // and not at the root.
        WithBurst(Picture(root.transform, "Body", "spine", sprite, EffectOrder, Color.White), particle, count);
        var clip = new AnimationClip(name + "Move") { Wrap = ClipWrap.ClampForever };
        // Keys are pairs of time and local position on one axis. The train's keys hold it at 0 for
        // 0.7 s and then drop it 11.5 units in 0.25 s. The cutter covers 2.1 units in 0.42 s, then
        // speeds up to 4.8 units in 0.32 s across the middle.
        clip.Add(ClipCurve.Linear("Body", axis, keys));
        var player = root.AddComponent<ClipPlayer>();
        player.AddClip(clip);
        player.Clip = clip;
        return root;
    }

    private static GameObject WithBurst(GameObject go, string sprite, int count)
    {
        Burst(go.transform, "Burst", sprite, count, 2f, 0.8f);
        return go;
    }

    private static GameObject Burst(Transform? parent, string name, string sprite, int count, float speed, float lifetime, bool looping = false)
    {
        var go = new GameObject(name, parent);
        var system = go.AddComponent<ParticleSystem>();
        system.Sprite = FindSprite("particles", sprite);
        system.SortingOrder = EffectOrder + 1;
        var sim = system.Simulation;
        sim.Looping = looping;
        sim.Duration = lifetime;
        sim.StartLifetime = lifetime;
        sim.StartSpeed = speed;
        sim.StartSize = 0.3f;
        // A looping system reads count as a rate and a one-shot as the size of a single burst at
        // time 0. The firework's 60 with a lifetime of 2 s thus keeps about 120 particles alive,
        // while a bomb's 20 appear together once.
        sim.RateOverTime = looping ? count : 0f;
        sim.Shape = EmitterShape.Circle;
        sim.ShapeRadius = 0.2f;
        if (!looping && count > 0) sim.Bursts.Add(new Burst(0f, count));
        // The rocket bursts are emitted by hand: up to three per direction, four directions.
        sim.FitToEmission(count == 0 ? 12 : 0);
        return go;
    }

    private static GameObject BuildIceCreator(Transform? parent)
    {
        var go = new GameObject("IceCreatorManager", parent);
        var manager = go.AddComponent<IceCreatorManager>();
        // The three arrays run in parallel: index i is the same ice piece as object, sprite
        // renderer and particle renderer. They have to keep the same length and order.
        const int effects = 4;
        manager._iceCreator = new GameObject?[effects];
        manager._particleRenderers = new Renderer?[effects];
        manager._iceRenderers = new SpriteRenderer?[effects];
        for (int i = 0; i < effects; i++)
        {
            var effect = Picture(go.transform, "Ice" + i, "particles", "IceShard", EffectOrder, new Color(0.8f, 0.95f, 1f, 0.9f));
            manager._iceCreator[i] = effect;
            manager._iceRenderers[i] = effect.GetComponent<SpriteRenderer>();
            // The shards hang below the ice picture, so switching the piece on or off takes its
            // particles along.
            manager._particleRenderers[i] = Burst(effect.transform, "Shards", "IceShard", 8, 1.5f, 0.5f).GetComponent<ParticleSystem>();
            // Pieces start hidden, as does the snow breath below, so a new creator shows nothing
            // until one of them is activated.
            effect.SetActive(false);
        }
        manager._snowManEffect = Burst(go.transform, "SnowBreath", "Snowflake", 14, 3f, 0.7f);
        manager._snowManEffect.SetActive(false);
        return go;
    }
}
