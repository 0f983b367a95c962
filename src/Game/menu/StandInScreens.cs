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
