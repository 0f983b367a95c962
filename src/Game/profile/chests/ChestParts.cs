using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;

namespace Game.Profile;

/// <summary>The particles of the chest widgets, the claim panel and the daily screen, and their numbers.</summary>
internal static class ChestParts
{
    public const string PARTICLE_BUNDLE = "particles";
    public const string STAR_PARTICLE = "StarParticle";
    public const string SPARK_PARTICLE = "Spark";

    // the main menu draws at 100 and the screens at 900: bursts go just above the canvas they belong to
    public const int MENU_PARTICLE_ORDER = ScreenScene.MainCanvasOrder + 10;
    public const int SCREEN_PARTICLE_ORDER = ScreenScene.ScreenCanvasOrder + 10;

    /// <summary>A burst in the canvas's own units, sized for a UI of 1080 by 1920.</summary>
    public static ParticleSystem Burst(Transform parent, string name, Vector2 position, string sprite, int count, int order, Color color)
    {
        var rt = UIFactory.Create(name, parent);
        rt.SizeDelta = new Vector2(10, 10);
        rt.AnchoredPosition = position;
        var system = rt.gameObject.AddComponent<ParticleSystem>();
        system.PlayOnAwake = false;
        system.SortingOrder = order;
        system.StartColor = color;
        system.Sprite = Sprite(sprite);
        var sim = system.Simulation;
        sim.Looping = false;
        sim.Duration = 0.6f;
        sim.StartLifetime = new MinMax(0.4f, 0.7f);
        sim.StartSpeed = new MinMax(250f, 520f);
        sim.StartSize = new MinMax(26f, 46f);
        sim.StartRotation = new MinMax(0f, 360f);
        sim.GravityModifier = 0f;
        sim.RateOverTime = 0f;
        sim.Shape = EmitterShape.Circle;
        sim.ShapeRadius = 30f;
        sim.SizeOverLifetime = new LinearCurve((0f, 1f), (1f, 0f));
        sim.Bursts.Add(new Burst(0f, count));
        return system;
    }

    /// <summary>A trail left behind a flying object, in world units so it stays where it was dropped.</summary>
    public static ParticleSystem Trail(Transform parent, string name, int order)
    {
        var rt = UIFactory.Create(name, parent);
        rt.SizeDelta = new Vector2(10, 10);
        var system = rt.gameObject.AddComponent<ParticleSystem>();
        system.PlayOnAwake = false;
        system.SortingOrder = order;
        system.StartColor = Palette.Trail;
        system.Sprite = Sprite(SPARK_PARTICLE);
        var sim = system.Simulation;
        sim.WorldSpace = true;
        sim.Looping = true;
        sim.Duration = 1f;
        sim.StartLifetime = new MinMax(0.25f, 0.45f);
        sim.StartSpeed = new MinMax(0.05f, 0.3f);
        sim.StartSize = new MinMax(0.12f, 0.22f);
        sim.RateOverTime = 60f;
        sim.Shape = EmitterShape.Circle;
        sim.ShapeRadius = 0.05f;
        sim.SizeOverLifetime = new LinearCurve((0f, 1f), (1f, 0f));
        return system;
    }

    /// <summary>Plays a burst, giving it its picture first when it was built before the bundles opened.</summary>
    public static void Play(ParticleSystem? system, string sprite)
    {
        if (system == null) return;
        system.Sprite ??= Sprite(sprite);
        if (!system.gameObject.ActiveSelf) system.gameObject.SetActive(true);
        system.Restart();
    }

    public static Sprite? Sprite(string name)
    {
        var bundle = AssetBundleRegistry.Get(PARTICLE_BUNDLE);
        return bundle != null && bundle.Contains(name) ? bundle.LoadAsset<Sprite>(name) : null;
    }

    public static string Number(int value, ILocalizeDetect? localize) =>
        CPersianConverter.GetNumberByLocalize(value.ToCachedString(), localize?.IsRTL ?? false);

    /// <summary>A routine on the game's shared runner, which outlives any one widget.</summary>
    public static Routine? Shared(System.Collections.IEnumerator routine)
    {
        var agent = FComponentSingleton<FCoroutineAgent>.Instance;
        return agent == null ? null : agent.StartRoutine(routine);
    }
}
