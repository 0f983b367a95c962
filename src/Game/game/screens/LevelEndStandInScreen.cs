/*
 * Builds a simple end-of-level screen in code: a dimmed root, a coloured panel, a message and one
 * button. RegisterTemplates stores a builder for each of the three variants, which differ in key,
 * type, term and panel colour. The builder fills the private fields that Initialization and
 * OnEnter rely on: the first attaches the click handler, the second writes the texts and arms the
 * button. Button and cancel both lead to GoHome, which broadcasts QuitGamePlayClick.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.UI;

namespace Game;

/// <summary>
/// What the level-completed, out-of-moves and try-again screens show until they are built: the
/// outcome and one button that takes the player home.
/// </summary>
public abstract class LevelEndStandInScreen : FUIElement
{
    public const string LEVEL_COMPLETED = "LevelCompletedScreen";
    public const string OUT_OF_MOVE = "OutOfMoveScreen";
    public const string TRY_AGAIN = "TryAgainScreen";

    private string _key = "";
    private string _term = "";
    private Label? _message;
    private Label? _buttonText;
    private Button? _button;

    public Button? HomeButton => _button;

    public static void RegisterTemplates()
    {
        Register<LevelCompletedScreen>(LEVEL_COMPLETED, "KeepOnDoingSomethingGood", new Color(0.25f, 0.6f, 0.3f));
        Register<OutOfMoveScreen>(OUT_OF_MOVE, "MovesFinished", new Color(0.75f, 0.35f, 0.25f));
        Register<TryAgainScreen>(TRY_AGAIN, "MovesFinished", new Color(0.55f, 0.3f, 0.55f));
    }

    /// <summary>
    /// The whole tree is made inside the lambda, so each run yields separate objects and its own
    /// screen component. The constraint on T is what lets this code set the private fields of the
    /// base class on any variant.
    /// </summary>
    private static void Register<T>(string key, string term, Color color) where T : LevelEndStandInScreen, new() => Templates.Register(key, parent =>
    {
        var root = UIFactory.Create(key, parent).Stretch();
        var screen = root.gameObject.AddComponent<T>();
        screen._key = key;
        screen._term = term;
        var box = root.gameObject.AddComponent<Image>();
        box.Color = new Color(0f, 0f, 0f, 0.35f);
        var panel = UIFactory.Add<Image>("Panel", root.transform, Vector2.Zero, new Vector2(900, 560));
        panel.Color = color;
        screen._message = UIFactory.Add<Label>("Message", panel.transform, new Vector2(0, 110), new Vector2(840, 200));
        screen._message.FontSize = 72f;
        screen._message.Alignment = TextAnchor.MiddleCenter;
        screen._message.Color = Color.White;
        var buttonImage = UIFactory.Add<Image>("Button", panel.transform, new Vector2(0, -160), new Vector2(460, 150));
        buttonImage.Color = new Color(1f, 0.85f, 0.3f);
        screen._button = buttonImage.gameObject.AddComponent<Button>();
        screen._button.TargetGraphic = buttonImage;
        screen._buttonText = UIFactory.Add<Label>("Caption", buttonImage.transform, Vector2.Zero, new Vector2(440, 140));
        screen._buttonText.FontSize = 64f;
        screen._buttonText.Alignment = TextAnchor.MiddleCenter;
        screen._buttonText.Color = new Color(0.35f, 0.2f, 0.1f);
        // The caption covers nearly the whole button, so it takes no pointer hits and leaves them
        // to the image beneath.
        screen._buttonText.RaycastTarget = false;
        return root.gameObject;
    });

    public override void Initialization() => _button?.OnClick.AddListener(GoHome);

    public override Task OnEnter()
    {
        var localize = CServiceLocator.Resolve<ILocalizeDetect>();
        // Without a localize service, or when it returns null, the term key itself is shown, for
        // example "MovesFinished".
        if (_message != null) _message.Text = localize?.GetTermTranslation(_term) ?? _term;
        if (_buttonText != null) _buttonText.Text = localize?.GetTermTranslation("Continue") ?? "Continue";
        // GoHome leaves the button disabled, so a screen that is shown again has to arm it here.
        if (_button != null) _button.Interactable = true;
        return Task.CompletedTask;
    }

    public override void OnCancelButtonClick() => GoHome();

    private void GoHome()
    {
        // The disabled button doubles as the "already leaving" flag, shared by click and cancel.
        // It is set before the broadcast, so a second call returns here. A missing button does not
        // match the pattern, so cancel still works without one.
        if (_button is { Interactable: false }) return;
        if (_button != null) _button.Interactable = false;
        CServiceLocator.Resolve<IInputManager>()?.BroadcastInput(EInputEvent.QuitGamePlayClick);
    }

    public string Key => _key;
}

/// <summary>Stand-in until the level-completed screen is built.</summary>
public sealed class LevelCompletedScreen : LevelEndStandInScreen { }

/// <summary>Stand-in until the out-of-moves screen with its extra-moves offer is built.</summary>
public sealed class OutOfMoveScreen : LevelEndStandInScreen { }

/// <summary>Stand-in until the try-again screen is built.</summary>
public sealed class TryAgainScreen : LevelEndStandInScreen { }
