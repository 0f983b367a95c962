/*
 * Shows a box with a message and one button. Build makes the objects and fills the private fields,
 * so it has to come before Initialization, which can hook the click only if the button is there.
 * Init then stores the texts and the callback, and OnEnter arms the button and plays the opening
 * clip. A click and the back key meet in Continue, which runs the callback and asks the UI manager
 * to close the screen. OnExit plays the closing clip and waits for it.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;

namespace Game.Menu;

/// <summary>A message with one button; the back key counts as the button.</summary>
public class DialogScreen : FUIElement
{
    public const string ScreenName = "DialogScreen";
    public const string TEMPLATE_NAME = ScreenName;
    public const string NAME_ANIMATION = DialogKit.CLOSE_ANIMATION;

    /// <summary>
    /// Runs at most once per Init, because Continue empties it before calling it.
    /// </summary>
    private Action? _callContinue;
    private Button? _continueButton;
    private RtlLabel? _message;
    private Label? _title;
    private Label? _textButtonContinue;
    private ClipPlayer? _animationScreen;
    private IAudioManager? _audioManager;

    public Button? ContinueButton => _continueButton;
    public string Title => _title?.Text ?? "";
    public string Message => _message?.Text ?? "";
    public string ButtonText => _textButtonContinue?.Text ?? "";

    public override void Initialization()
    {
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        if (_continueButton == null) Log.Warning("MoreButton is null");
        else _continueButton.OnClick.AddListener(OnContinueButton);
    }

    /// <summary>Title and button text come shaped; the message comes as the raw translation.</summary>
    public void Init(string title, string messgae, string textButtonContinue, Action? callContinue)
    {
        _callContinue = callContinue;
        if (_title != null) _title.Text = title ?? "";
        if (_textButtonContinue != null) _textButtonContinue.Text = textButtonContinue ?? "";
        if (_message != null) _message.Text = messgae ?? "";
    }

    public override Task OnEnter()
    {
        // Continue leaves the button switched off, so a reopened dialog would ignore both the
        // button and the back key without this.
        LevelScreenKit.SetInteractable(true, _continueButton);
        _animationScreen?.Play(DialogKit.OPEN_ANIMATION);
        return Task.CompletedTask;
    }

    private void OnContinueButton()
    {
        DialogKit.Play(_audioManager, EClipName.ButtonClick);
        Continue();
    }

    /// <summary>
    /// Takes the same path as the button but without the click sound, which OnContinueButton plays.
    /// </summary>
    public override void OnCancelButtonClick() => Continue();

    private void Continue()
    {
        // a second press, by button or back key, while the dialog closes does nothing
        if (_continueButton != null)
        {
            // The button's own flag serves as the closing guard; the back key does not go through
            // the button, so it has to be tested here too.
            if (!_continueButton.Interactable) return;
            _continueButton.Interactable = false;
        }
        // Taken out before the call, so a callback that calls Init on this same dialog keeps the
        // new callback it has just set.
        var action = _callContinue;
        _callContinue = null;
        action?.Invoke();
        _ = UIManagement?.CloseAsync(ScreenName);
    }

    public override Task OnExit() => DialogKit.Close(_animationScreen);

    public static Template RegisterTemplate() => Templates.Register(ScreenName, Build);

    public static GameObject Build(Transform? parent)
    {
        var screen = LevelScreenKit.Screen<DialogScreen>(ScreenName, parent);
        var box = LevelScreenKit.Panel(screen.transform, "Box", Vector2.Zero, new Vector2(920, 760), withLeagueLook: false);
        LevelScreenKit.Ribbon(box.transform, new Vector2(0, 360), LevelScreenKit.Gold, out screen._title, 68f, withLeagueLook: false);
        var inset = LevelScreenKit.Inset(box.transform, "MessagePanel", new Vector2(0, 40), new Vector2(800, 340), withLeagueLook: false);
        inset.RaycastTarget = false;
        screen._message = DialogKit.Message(inset.transform, Vector2.Zero, new Vector2(740, 300));
        screen._continueButton = LevelScreenKit.Button(box.transform, "Button", new Vector2(0, -250), new Vector2(440, 150), LevelScreenKit.Green, "");
        screen._textButtonContinue = DialogKit.Caption(screen._continueButton);
        screen._animationScreen = LevelScreenKit.Clips(screen.gameObject, "Box", DialogKit.OPEN_ANIMATION, NAME_ANIMATION, DialogKit.CLOSE_WAIT);
        return screen.gameObject;
    }
}
