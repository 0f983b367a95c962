using System.Numerics;
using Engine;
using Game.Framework;
using Game.Items;
using Game.Menu;
using Game.Services;

namespace Game.Gameplay;

/// <summary>
/// Builds the game's one scene in the current engine scene: the camera, the frame scheduler, the
/// two canvases with the main menu and the HUD, the start-up splash, and last the game controller,
/// whose construction then finds every scene component registered.
/// </summary>
public static class GameScene
{
    /// <summary>Half the visible height in world units on the authored 9:16 screen; the board is 9 cells of 0.59.</summary>
    public const float CameraSize = 5f;

    public sealed class Parts
    {
        public required GameManager Game { get; init; }
        public required ScreenScene.Parts Screens { get; init; }
        public required MainMenuHome Home { get; init; }
        public required GameObject Splash { get; init; }
    }

    public static Parts Build() => Build(null);

    /// <summary>
    /// The camera and the start-up splash, all the first frame shows: the window can present it
    /// before the rest of the scene is made with <see cref="BuildBehindSplash"/>.
    /// </summary>
    public static GameObject BuildStartUpSplash()
    {
        BuildCamera();
        return BuildSplash();
    }

    /// <summary>Everything else, under the splash that <see cref="BuildStartUpSplash"/> made.</summary>
    public static Parts BuildBehindSplash(GameObject splash) => Build(splash);

    private static Parts Build(GameObject? splash)
    {
        if (splash == null) BuildCamera();
        new GameObject("TaskManager").AddComponent<FTaskManager>();
        new GameObject("TrackerManager").AddComponent<TrackerManager>();
        BuildAds();
        // Switched on by the game controller once its configuration has arrived with the bundles.
        var audio = new GameObject("AudioManager");
        audio.SetActive(false);
        audio.AddComponent<AudioManager>();

        // Behind the board: the gameplay background.
        var background = UIFactory.CreateCanvas("BackgroundCanvas", ScreenScene.ReferenceResolution, 0.5f, order: -1000);
        background.gameObject.Tag = GameHUD.BACKGROUND_CANVAS_TAG;

        RegisterTemplates();
        // The screen configuration comes with the bundles, which the game controller loads.
        var screens = ScreenScene.Build(null);
        var home = MainMenuContent.Build(screens.MainMenu.transform).Home!;
        screens.MainMenu.gameObject.SetActive(false);
        splash ??= BuildSplash();

        var game = new GameObject("GameManager").AddComponent<GameManager>();
        return new Parts { Game = game, Screens = screens, Home = home, Splash = splash };
    }

    private static void BuildCamera()
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.OrthographicSize = CameraSize;
        camera.BackgroundColor = new Color(0.13f, 0.16f, 0.3f);
    }

    // The rewarded-video service finds its back ends below itself when it is made, so they come first.
    private static void BuildAds()
    {
        var ads = new GameObject("AdManager");
        new GameObject("Adivery", ads.transform).AddComponent<AdiveryHandler>();
        ads.AddComponent<AdManager>();
    }

    public const string SCREENS_BUNDLE = "screens";
    public const string SCREENS_CONFIG = "UIManagementConfig";

    /// <summary>Builders of every screen template the screen configuration names; registering twice is harmless.</summary>
    public static void RegisterTemplates()
    {
        ScreenTemplates.RegisterAll();
        BoardTemplates.RegisterAll();
        EffectTemplates.RegisterAll();
        BoosterTemplates.RegisterAll();
        TutorialTemplates.RegisterAll();
    }

    // The splash stays until the main menu shows; it lies above every canvas.
    private static GameObject BuildSplash()
    {
        var canvas = UIFactory.CreateCanvas("StartUpSplash", ScreenScene.ReferenceResolution, 0.5f, order: 1000);
        canvas.gameObject.Tag = GameManager.START_UP_SPLASH_TAG;
        var background = UIFactory.Create("Background", canvas.transform).Stretch().gameObject.AddComponent<Image>();
        background.Color = new Color(0.98f, 0.72f, 0.3f);
        // the splash picture ships inside the game, so it shows before any bundle opens
        var art = Engine.BuiltinResources.Load<Sprite>("StartupSplash");
        if (art != null)
        {
            background.Sprite = art;
            background.Color = Color.White;
        }
        var title = UIFactory.Add<Label>("Title", canvas.transform, new Vector2(0, 120), new Vector2(1000, 200));
        // the picture carries the game's mark in place of the stand-in name
        title.gameObject.SetActive(art == null);
        title.FontSize = 120f;
        title.Alignment = TextAnchor.MiddleCenter;
        title.Color = Color.White;
        title.Text = "Tavrin";
        var loading = UIFactory.Add<Label>("Loading", canvas.transform, new Vector2(0, -600), new Vector2(900, 120));
        loading.FontSize = 60f;
        loading.Alignment = TextAnchor.MiddleCenter;
        loading.Color = new Color(1f, 1f, 1f, 0.9f);
        loading.Text = "...";
        return canvas.gameObject;
    }
}
