/*
 * Builds a modal question and runs one of two actions as its answer. Build creates the widgets and
 * fills the private fields, Initialization hooks up the buttons, and Init supplies the texts and
 * the two actions. A press plays a sound, locks the buttons, runs its action and asks the screen
 * manager to close the screen by name. The actions last from Init to the first press, so an
 * opening that should act on its answer needs its own Init.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;

namespace Game.Menu;

/// <summary>A question with a yes and a no; the close button and no run the same action.</summary>
public class MessageYesNoScreen : FUIElement
{
    public const string SCREEN_NAME = "MessageYesNoScreen";
    public const string NAME_ANIMATION = DialogKit.CLOSE_ANIMATION;

    private Action? _callBackClose;
    private Action? _callContinue;
    private Button? _closeButton;
    private Button? _yesButton;
    private Button? _noButton;
    private IAudioManager? _audioManager;
    private RtlLabel? _message;
    private Label? _title;
    private Label? _textButtonYes;
    private Label? _textButtonNo;
    private ClipPlayer? _animationScreen;

    public Button? CloseButton => _closeButton;
    public Button? YesButton => _yesButton;
    public Button? NoButton => _noButton;
    public string Title => _title?.Text ?? "";
    public string Message => _message?.Text ?? "";
    public string TextYes => _textButtonYes?.Text ?? "";
    public string TextNo => _textButtonNo?.Text ?? "";

    /// <summary>
    /// Needs the button fields that Build fills, and should run once per screen: the listeners are
    /// added without a guard, so a second call would run each handler twice per press. A missing
    /// button is only logged, and the others are still wired.
    /// </summary>
    public override void Initialization()
    {
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        if (_closeButton == null) Log.Warning("backButton is null");
        else _closeButton.OnClick.AddListener(OnClose);
        if (_noButton == null) Log.Warning("backButton is null");
        else _noButton.OnClick.AddListener(OnClose);
        if (_yesButton == null) Log.Warning("MoreButton is null");
        else _yesButton.OnClick.AddListener(OnYes);
    }

    /// <summary>Title and button texts come shaped; the message comes as the raw translation.</summary>
    public void Init(string title, string messgae, string textButtonYes, string textButtonNo, Action callContinue, Action callBackClose)
    {
        // Both actions are replaced together, even when a label is missing. A null action is
        // allowed: its button then only closes the screen. Null texts become empty strings.
        _callContinue = callContinue;
        _callBackClose = callBackClose;
        if (_title != null) _title.Text = title ?? "";
        if (_textButtonYes != null) _textButtonYes.Text = textButtonYes ?? "";
        if (_textButtonNo != null) _textButtonNo.Text = textButtonNo ?? "";
        if (_message != null) _message.Text = messgae ?? "";
    }

    public override Task OnEnter()
    {
        // A press leaves all three buttons disabled, so they must be enabled on entry, or a screen
        // shown again could not be answered.
        LevelScreenKit.SetInteractable(true, _closeButton, _yesButton, _noButton);
        _animationScreen?.Play(DialogKit.OPEN_ANIMATION);
        return Task.CompletedTask;
    }

    private void OnYes()
    {
        DialogKit.Play(_audioManager, EClipName.ButtonClick);
        LevelScreenKit.SetInteractable(false, _closeButton, _yesButton, _noButton);
        // Copied to a local because Forget clears both fields. Clearing before the call means the
        // action runs at most once per Init, and an Init made from inside the action keeps its new
        // actions.
        var action = _callContinue;
        Forget();
        action?.Invoke();
        // Requested only after the action has returned or reached its first await, and not awaited
        // here.
        _ = UIManagement?.CloseAsync(SCREEN_NAME);
    }

    private void OnClose()
    {
        DialogKit.Play(_audioManager, EClipName.CloseClick);
        LevelScreenKit.SetInteractable(false, _closeButton, _yesButton, _noButton);
        // Same copy, clear, call order as in OnYes, for the same reason.
        var action = _callBackClose;
        Forget();
        action?.Invoke();
        _ = UIManagement?.CloseAsync(SCREEN_NAME);
    }

    private void Forget()
    {
        // Both go, not just the one that was used: the answer not chosen must not run later, and
        // the screen stops holding whatever the delegates captured.
        _callContinue = null;
        _callBackClose = null;
    }

    // the back key leaves the question unanswered
    public override void OnCancelButtonClick() => _ = UIManagement?.CloseAsync(SCREEN_NAME);

    public override Task OnExit() => DialogKit.Close(_animationScreen);

    public static Template RegisterTemplate() => Templates.Register(SCREEN_NAME, Build);

    public static GameObject Build(Transform? parent)
    {
        var screen = LevelScreenKit.Screen<MessageYesNoScreen>(SCREEN_NAME, parent);
        var box = LevelScreenKit.Panel(screen.transform, "Box", Vector2.Zero, new Vector2(920, 760), withLeagueLook: false);
        LevelScreenKit.Ribbon(box.transform, new Vector2(0, 360), LevelScreenKit.Gold, out screen._title, 68f, withLeagueLook: false);
        screen._closeButton = LevelScreenKit.CloseButton(box.transform, "CloseButton", new Vector2(400, 330), withLeagueLook: false);
        var inset = LevelScreenKit.Inset(box.transform, "MessagePanel", new Vector2(0, 40), new Vector2(800, 340), withLeagueLook: false);
        // The panel takes no touches itself; it is only a backing for the message.
        inset.RaycastTarget = false;
        screen._message = DialogKit.Message(inset.transform, Vector2.Zero, new Vector2(740, 300));
        screen._yesButton = LevelScreenKit.Button(box.transform, "YesButton", new Vector2(-205, -250), new Vector2(360, 150), LevelScreenKit.Green, "");
        screen._textButtonYes = DialogKit.Caption(screen._yesButton);
        // Mirrors the yes button: the two stand 410 apart and are 360 wide, which leaves a gap of
        // 50 between them.
        screen._noButton = LevelScreenKit.Button(box.transform, "NoButton", new Vector2(205, -250), new Vector2(360, 150), LevelScreenKit.Red, "");
        screen._textButtonNo = DialogKit.Caption(screen._noButton);
        // The clip names given here must be the ones played later, such as OPEN_ANIMATION in
        // OnEnter.
        screen._animationScreen = LevelScreenKit.Clips(screen.gameObject, "Box", DialogKit.OPEN_ANIMATION, NAME_ANIMATION, DialogKit.CLOSE_WAIT);
        return screen.gameObject;
    }
}
