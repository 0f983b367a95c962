using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;

namespace Game.Profile;

/// <summary>What the chest widgets, the claim panel and the daily screen build their parts with.</summary>
internal static class ChestParts
{
    public const string PARTICLE_BUNDLE = "particles";
    public const string STAR_PARTICLE = "StarParticle";
    public const string SPARK_PARTICLE = "Spark";

    // the main menu draws at 100 and the screens at 900: bursts go just above the canvas they belong to
    public const int MENU_PARTICLE_ORDER = ScreenScene.MainCanvasOrder + 10;
    public const int SCREEN_PARTICLE_ORDER = ScreenScene.ScreenCanvasOrder + 10;

    public static Image Picture(Transform parent, string name, Vector2 position, Vector2 size, string art, Color standIn)
    {
        var image = StandInUI.Panel(name, parent, position, size, standIn);
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        ScreenArt.Picture(image, art);
        return image;
    }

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
        system.StartColor = new Color(1f, 0.85f, 0.3f, 0.9f);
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

    /// <summary>A term on an orange badge, readable over any background.</summary>
    public static Label Badge(Transform parent, string name, Vector2 position, Vector2 size, string term)
    {
        var plate = StandInUI.Panel(name, parent, position, size, LevelScreenKit.Gold);
        plate.RaycastTarget = false;
        // drawn sliced, so the round ends keep their shape at any width
        ScreenArt.Frame(plate, "LevelBadge", null, 0.5f, size.Y * 0.5f);
        var label = LevelScreenKit.Text(plate.transform, "Caption", new Vector2(0, 3), new Vector2(size.X - 40f, size.Y - 24f), size.Y * 0.55f, Color.White);
        if (term.Length > 0) label.gameObject.AddComponent<TermLabel>().Key = term;
        return label;
    }

    public static string Number(int value, ILocalizeDetect? localize) =>
        CPersianConverter.GetNumberByLocalize(value.ToCachedString(), localize?.IsRTL ?? false);

    public static string Term(ILocalizeDetect? localize, string key) => localize?.GetTermTranslation(key) ?? key;

    /// <summary>A routine on the game's shared runner, which outlives any one widget.</summary>
    public static Routine? Shared(System.Collections.IEnumerator routine)
    {
        var agent = FComponentSingleton<FCoroutineAgent>.Instance;
        return agent == null ? null : agent.StartRoutine(routine);
    }
}

/// <summary>A label that shows one term and follows the language.</summary>
public sealed class TermLabel : Component
{
    private ILocalizeDetect? _localize;

    public string Key { get; set; } = "";

    public override void OnEnable()
    {
        if (_localize == null)
        {
            _localize = CServiceLocator.Resolve<ILocalizeDetect>();
            if (_localize != null) _localize.OnLocalize += Show;
        }
        Show();
    }

    public override void OnDestroy()
    {
        if (_localize != null) _localize.OnLocalize -= Show;
    }

    private void Show()
    {
        if (GetComponent<Label>() is { } label) label.Text = ChestParts.Term(_localize ?? CServiceLocator.Resolve<ILocalizeDetect>(), Key);
    }
}
