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
/// The transition screen in and out of a level. A stand-in until the menu's screens are built:
/// one full-screen colour per direction and the loading line.
/// </summary>
public class LoadingScreen : FUIElement
{
    public const string TEMPLATE_NAME = "LoadingScreen";

    /// <summary>True picks the win art of the next way back to the menu; cleared when read.</summary>
    public static bool WinLoseState { get; set; }

    private Image? _background;
    private Image? _picture;
    private ArtImage? _pictureArt;
    private Label? _text;

    // the first episode's pictures until the episodes choose theirs
    private const string PictureBundle = "backgrounds1";
    private const string MenuPicture = "Background1Menu";
    private const string GamePicture = "Background1Game";

    public bool IsInGame { get; private set; }

    public override void Initialization()
    {
        var rect = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        rect.Stretch();
        _background = gameObject.AddComponent<Image>();
        _picture = UIFactory.Add<Image>("Picture", transform, Vector2.Zero, new Vector2(1080, 1920));
        _picture.RaycastTarget = false;
        _pictureArt = ScreenArt.Picture(_picture, MenuPicture).From(PictureBundle).Stretched();
        _text = StandInUI.Text("Text", transform, new Vector2(0, -700), new Vector2(900, 120), 64f, Color.White);
        Init(true);
    }

    public void Init(bool isInGame)
    {
        IsInGame = isInGame;
        bool win = !isInGame && WinLoseState;
        if (!isInGame) WinLoseState = false;
        if (_background != null)
            _background.Color = isInGame ? new Color(0.16f, 0.22f, 0.45f) : win ? new Color(0.2f, 0.42f, 0.25f) : new Color(0.3f, 0.2f, 0.35f);
        if (_text != null) _text.Text = StandInUI.Term("NowWalking");
        // the way into a level shows the level's scene, the way back the menu's
        _pictureArt?.Bind(_picture!, isInGame ? GamePicture : MenuPicture, null, 0f, 0f);
        _pictureArt?.Stretched();
    }

    public static GameObject Build(Transform? parent)
    {
        var rt = UIFactory.Create(TEMPLATE_NAME, parent).Stretch();
        rt.gameObject.AddComponent<LoadingScreen>();
        return rt.gameObject;
    }
}

/// <summary>The one-button dialog. A stand-in until the menu's shared dialogs are built.</summary>
public class DialogScreen : FUIElement
{
    public const string TEMPLATE_NAME = "DialogScreen";

    private Label? _title;
    private Label? _message;
    private Label? _buttonText;
    private Action? _onContinue;

    public string Title => _title?.Text ?? "";
    public string Message => _message?.Text ?? "";

    public override void Initialization()
    {
        var rect = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        rect.Stretch();
        var box = StandInUI.Panel("Box", transform, Vector2.Zero, new Vector2(900, 620), new Color(0.95f, 0.92f, 0.85f));
        ScreenArt.Frame(box, ScreenArt.Panel, null, ScreenArt.PanelCorner, 120f);
        _title = StandInUI.Text("Title", box.transform, new Vector2(0, 210), new Vector2(820, 110), 72f, new Color(0.45f, 0.2f, 0.1f));
        _message = StandInUI.Text("Message", box.transform, new Vector2(0, 20), new Vector2(820, 240), 54f, new Color(0.2f, 0.15f, 0.1f));
        var button = StandInUI.Button("Button", box.transform, new Vector2(0, -190), new Vector2(420, 140), new Color(0.3f, 0.65f, 0.3f), out var caption);
        ScreenArt.ButtonFrame((Image)button.TargetGraphic!, ScreenArt.ButtonGreen);
        _buttonText = caption;
        button.OnClick.AddListener(OnContinue);
    }

    public void Init(string title, string message, string buttonText, Action? onContinue)
    {
        if (_title != null) _title.Text = title;
        if (_message != null) _message.Text = message;
        if (_buttonText != null) _buttonText.Text = buttonText;
        _onContinue = onContinue;
    }

    public override void OnCancelButtonClick() => OnContinue();

    private void OnContinue()
    {
        var action = _onContinue;
        _onContinue = null;
        action?.Invoke();
        _ = UIManagement?.CloseAsync(TEMPLATE_NAME);
    }

    public static GameObject Build(Transform? parent)
    {
        var rt = UIFactory.Create(TEMPLATE_NAME, parent).Stretch();
        rt.gameObject.AddComponent<DialogScreen>();
        return rt.gameObject;
    }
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
        _ = new MainMenuScroll();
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
        var ribbon = StandInUI.Panel("Ribbon", root, new Vector2(0, 560), new Vector2(900, 198), new Color(0.86f, 0.3f, 0.25f));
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
        Lives = Game.Profile.MainMenuLivesPanel.Build(root, new Vector2(-280, 850));
        LayoutEpisodes(root);
    }

    public Game.Profile.MainMenuLivesPanel? Lives { get; private set; }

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
