using System.Numerics;
using Engine;
using Engine.UI;
using Game.Framework;
using Game.Gameplay;

namespace Game.Menu;

/// <summary>Small builders the stand-in screens share.</summary>
internal static class StandInUI
{
    public static Image Panel(string name, Transform parent, Vector2 position, Vector2 size, Color color)
    {
        var image = UIFactory.Add<Image>(name, parent, position, size);
        image.Color = color;
        return image;
    }

    public static Label Text(string name, Transform parent, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var label = UIFactory.Add<Label>(name, parent, position, size);
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        return label;
    }

    public static Button Button(string name, Transform parent, Vector2 position, Vector2 size, Color color, out Label caption)
    {
        var image = Panel(name, parent, position, size, color);
        var button = image.gameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        caption = Text("Caption", image.transform, Vector2.Zero, size, 64f, Color.White);
        return button;
    }

    public static string Term(string key) => CServiceLocator.Resolve<ILocalizeDetect>()?.GetTermTranslation(key) ?? key;
}

/// <summary>
/// The home tab as it stands until the main menu's tabs are built: the level to play and a play
/// button that takes the road the play screen will take (the loading screen, then the load).
/// </summary>
public partial class HomeStandIn : Component, IMainMenuHome
{
    private Label? _title;
    private Label? _levelText;
    private Label? _playText;
    private Button? _playButton;

    public Button? PlayButton => _playButton;

    public static HomeStandIn Build(Transform menu)
    {
        var root = UIFactory.Create("HomeStandIn", menu).Stretch();
        var home = root.gameObject.AddComponent<HomeStandIn>();
        home.Layout(root.transform);
        CServiceLocator.Register<IMainMenuHome>(home);
        return home;
    }

    private readonly List<string> _homeCalls = new();

    /// <summary>What the progression screens asked of the home tab, in order.</summary>
    public IReadOnlyList<string> HomeCalls => _homeCalls;

    public void SetBackground(Sprite? sprite)
    {
        _homeCalls.Add(nameof(SetBackground));
        ShowBackground(sprite);
    }

    public void CrownRsuhState(bool state) => _homeCalls.Add($"{nameof(CrownRsuhState)}({state})");

    public void UpdateIcon(bool isShowHint) => _homeCalls.Add($"{nameof(UpdateIcon)}({isShowHint})");

    private void Layout(Transform root)
    {
        var background = StandInUI.Panel("Background", root, Vector2.Zero, new Vector2(1080, 1920), new Color(0.35f, 0.62f, 0.85f));
        background.RaycastTarget = false;
        ScreenArt.Picture(background, "Background1Menu").From("backgrounds1").Stretched();
        BuildChests(root);
        var ribbon = StandInUI.Panel("Ribbon", root, new Vector2(0, 470), new Vector2(900, 198), new Color(0.86f, 0.3f, 0.25f));
        ribbon.RaycastTarget = false;
        ScreenArt.Picture(ribbon, ScreenArt.Ribbon);
        _title = StandInUI.Text("Title", ribbon.transform, new Vector2(0, 16), new Vector2(640, 110), 90f, Color.White);
        var board = StandInUI.Panel("LevelBoard", root, new Vector2(0, 120), new Vector2(700, 300), new Color(0.97f, 0.93f, 0.84f));
        board.RaycastTarget = false;
        ScreenArt.Frame(board, ScreenArt.Panel, null, ScreenArt.PanelCorner, 110f);
        _levelText = StandInUI.Text("Level", board.transform, new Vector2(0, 5), new Vector2(560, 140), 90f, new Color(0.3f, 0.16f, 0.1f));
        _playButton = StandInUI.Button("PlayButton", root, new Vector2(0, -260), new Vector2(560, 200), new Color(0.3f, 0.72f, 0.3f), out var caption);
        ScreenArt.ButtonFrame((Image)_playButton.TargetGraphic!, ScreenArt.ButtonGreen);
        caption.FontSize = 86f;
        _playText = caption;
        _playButton.OnClick.AddListener(OnPlay);
        LayoutEpisodes(root);
    }

    public override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (_levelText == null) return;
        // Terms are read on every showing: the term table arrives with the game controller.
        if (_title != null) _title.Text = StandInUI.Term("Welcome");
        if (_playText != null) _playText.Text = StandInUI.Term("GoToPlay");
        int level = CServiceLocator.Resolve<ITavrinGameManager>() is GameManager game ? game.NextLevel : 1;
        bool rtl = CServiceLocator.Resolve<ILocalizeDetect>()?.IsRTL ?? false;
        string number = CPersianConverter.GetNumberByLocalize(IntToString.ToCachedString(level), rtl);
        _levelText.Text = rtl ? number + " " + StandInUI.Term("Level") : StandInUI.Term("Level") + " " + number;
    }

    private void OnPlay() => _ = PlayAsync();

    private async Task PlayAsync()
    {
        var game = CServiceLocator.Resolve<ITavrinGameManager>();
        if (game == null || game.GameState != EGameState.Home || _playButton == null || !_playButton.Interactable) return;
        _playButton.Interactable = false;
        try
        {
            if (await OpenLeagueScreen()) return;
            if (FUIElement.UIManagement is { } screens)
            {
                var screen = await screens.ShowAsync(LoadingScreen.TEMPLATE_NAME, CanvasParent.ScreenCanvas, false, true, null);
                (screen as LoadingScreen)?.Init(true);
            }
            CServiceLocator.Resolve<IInputManager>()?.BroadcastInput(EInputEvent.StartLoadGameClick);
        }
        finally
        {
            _playButton.Interactable = true;
        }
    }
}
