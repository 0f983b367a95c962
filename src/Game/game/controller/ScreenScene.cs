using System.Numerics;
using Engine;
using Game.Framework;
using Game.Menu;

namespace Game.Gameplay;

/// <summary>
/// Builds the scene's two canvases and the screen manager: the main canvas (tag "MainCanvas") with
/// the main menu, the HUD and the main-canvas component, and the screen canvas (tag "ScreenCanvas")
/// above it, whose first child is the black panel.
/// </summary>
public static class ScreenScene
{
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    public static readonly Color BlackPanelColor = new(0f, 0f, 0f, 0.7f);

    public const int MainCanvasOrder = 100;
    // Above the board and the win celebration's effects, so a dialog or result screen is never
    // dimmed or crossed by them; below the start-up splash.
    public const int ScreenCanvasOrder = 900;

    public sealed class Parts
    {
        public required Canvas MainCanvas { get; init; }
        public required Canvas ScreenCanvas { get; init; }
        public required GameObject BlackPanel { get; init; }
        public required MainCanvasManagement MainCanvasManagement { get; init; }
        public required MainMenuManagement MainMenu { get; init; }
        public required GameHUD HUD { get; init; }
        public required FUIManagement Manager { get; init; }
    }

    public static Parts Build(FSUIManagementConfig? config)
    {
        var main = UIFactory.CreateCanvas("MainCanvas", ReferenceResolution, 0f, order: MainCanvasOrder);
        main.gameObject.Tag = FUIManagement.MAIN_CANVAS_TAG;
        var menu = UIFactory.Create("MainMenu", main.transform).Stretch().gameObject.AddComponent<MainMenuManagement>();
        var hud = UIFactory.Create("GameHUD", main.transform).Stretch().gameObject.AddComponent<GameHUD>();
        hud.gameObject.SetActive(false);
        // Made after the menu and the HUD, so its lock image and foreground canvas lie above them.
        var canvasManagement = main.gameObject.AddComponent<MainCanvasManagement>();

        var screens = UIFactory.CreateCanvas("ScreenCanvas", ReferenceResolution, FUIManagement.EMPTY_SCREEN_MATCH, order: ScreenCanvasOrder);
        screens.gameObject.Tag = FUIManagement.SCREEN_CANVAS_TAG;
        var black = UIFactory.Create("BlackPanel", screens.transform).Stretch();
        black.gameObject.AddComponent<Image>().Color = BlackPanelColor;
        black.gameObject.SetActive(false);

        var manager = new GameObject("UIManagement").AddComponent<FUIManagement>();
        manager.Config = config;
        return new Parts
        {
            MainCanvas = main,
            ScreenCanvas = screens,
            BlackPanel = black.gameObject,
            MainCanvasManagement = canvasManagement,
            MainMenu = menu,
            HUD = hud,
            Manager = manager,
        };
    }
}
