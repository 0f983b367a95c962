/*
 * Builds and runs a modal box with a title, a message and two buttons that reports a failure and
 * hands the user's choice back to the caller. RegisterTemplate registers the factory that creates
 * the objects and wires the fields. Init then supplies the texts and the two callbacks, and
 * OnEnter enables the buttons. A button press locks both buttons, closes the screen through
 * UIManagement and only then runs its callback, while OnExit plays the closing clip and waits for
 * it.
 */
using System.Numerics;
using Engine;

namespace Game.Framework;

/// <summary>The dialog with a retry and a quit button shown when a bundle download or load fails.</summary>
public class RetryQuitScreen : FUIElement
{
    public const string NAME_SCREEN = "RetryQuitScreen";
    /// <summary>
    /// The key that ties the closing clip added in RegisterTemplate to the Play call in OnExit, so
    /// both must use it.
    /// </summary>
    public const string NAME_ANIMATION = "GoPlayScreen";
    /// <summary>
    /// In seconds. It is both the last key of the closing clip and the wait in OnExit, so changing
    /// it here keeps the two equal.
    /// </summary>
    public const float EXIT_WAIT = 0.3f;

    private ClipPlayer? _animationScreen;
    private Button? _retryButton;
    private Button? _closeButton;
    private Label? _textTitle;
    private Label? _textMessage;
    private Label? _textRetryButton;
    private Label? _textCloseButton;
    private Action? _callRetry;
    private Action? _callClose;

    public Button? RetryButton => _retryButton;
    public Button? CloseButton => _closeButton;
    public Label? TextTitle => _textTitle;
    public Label? TextMessage => _textMessage;
    public Label? TextRetryButton => _textRetryButton;
    public Label? TextCloseButton => _textCloseButton;

    /// <summary>
    /// Adds listeners without removing earlier ones, so a second call on the same instance would
    /// make one press run its handler twice.
    /// </summary>
    public override void Initialization()
    {
        _retryButton?.OnClick.AddListener(() => _ = OnRetry());
        _closeButton?.OnClick.AddListener(() => _ = OnClose());
    }

    /// <summary>Empty texts leave the template's label as it is.</summary>
    public void Init(string? title, string? message, string? retryText, string? quitText, Action? retryAction, Action? closeAction)
    {
        SetShaped(_textTitle, title);
        SetShaped(_textMessage, message);
        SetShaped(_textRetryButton, retryText);
        SetShaped(_textCloseButton, quitText);
        _callRetry = retryAction;
        _callClose = closeAction;
    }

    /// <summary>
    /// Shapes the text itself, so callers pass it plain and not already converted.
    /// </summary>
    private static void SetShaped(Label? label, string? text)
    {
        if (label != null && !string.IsNullOrEmpty(text)) label.Text = CPersianConverter.ToPersian(text);
    }

    public override Task OnEnter()
    {
        // A press leaves both buttons disabled, so a dialog shown again needs them switched back
        // on.
        SetButtons(true);
        return Task.CompletedTask;
    }

    public async Task OnRetry()
    {
        // Done before the await, so a second press on either button can't start another close
        // while the exit clip plays.
        SetButtons(false);
        await CloseSelf();
        // Taken and cleared before the call: if the action shows this dialog again through Init,
        // the new callback isn't wiped afterwards.
        var action = _callRetry;
        _callRetry = null;
        action?.Invoke();
    }

    public async Task OnClose()
    {
        SetButtons(false);
        await CloseSelf();
        var action = _callClose;
        _callClose = null;
        action?.Invoke();
    }

    /// <summary>
    /// Cancel only closes the dialog; neither callback runs.
    /// </summary>
    public override void OnCancelButtonClick() => _ = CloseSelf();

    public override Task OnExit()
    {
        _animationScreen?.Play(NAME_ANIMATION);
        return FComponentSingleton<FCoroutineAgent>.Instance.CoroutineToTaskAsync(new WaitForSeconds(EXIT_WAIT));
    }

    /// <summary>
    /// With no UIManagement the task is already complete, so OnRetry and OnClose still go on to
    /// their callbacks.
    /// </summary>
    private static Task CloseSelf() => UIManagement?.CloseAsync(NAME_SCREEN) ?? Task.CompletedTask;

    private void SetButtons(bool interactable)
    {
        if (_retryButton != null) _retryButton.Interactable = interactable;
        if (_closeButton != null) _closeButton.Interactable = interactable;
    }

    public static Template RegisterTemplate() => Templates.Register(NAME_SCREEN, parent =>
    {
        var root = UIFactory.Create(NAME_SCREEN, parent).Stretch();
        // Down the 640 high box, the title covers 280 to 180, the message 160 to -80 and the
        // buttons -145 to -275, all within the edges at 320 and -320.
        var box = UIFactory.Add<Image>("Box", root.transform, Vector2.Zero, new Vector2(900, 640));
        box.Color = new Color(0.96f, 0.93f, 0.86f);
        var ink = new Color(0.2f, 0.15f, 0.1f);
        var title = UIFactory.Add<Label>("Title", box.transform, new Vector2(0, 230), new Vector2(820, 100));
        title.FontSize = 60;
        title.Color = ink;
        title.Alignment = TextAnchor.MiddleCenter;
        FitOneLine(title, 60);
        var message = UIFactory.Add<Label>("Message", box.transform, new Vector2(0, 40), new Vector2(820, 240));
        message.FontSize = 48;
        message.Color = ink;
        message.Alignment = TextAnchor.MiddleCenter;
        FitOneLine(message, 48);
        var screen = root.gameObject.AddComponent<RetryQuitScreen>();
        (screen._retryButton, screen._textRetryButton) = AddButton(box.transform, "RetryButton", new Vector2(210, -210), new Color(0.3f, 0.7f, 0.35f));
        (screen._closeButton, screen._textCloseButton) = AddButton(box.transform, "CloseButton", new Vector2(-210, -210), new Color(0.85f, 0.3f, 0.25f));
        // Title and buttons get default texts here, but the message has none until Init sets it.
        title.Text = CPersianConverter.ToPersian("خطا");
        screen._textRetryButton.Text = CPersianConverter.ToPersian("دوباره");
        screen._textCloseButton.Text = CPersianConverter.ToPersian("خروج");
        screen._textTitle = title;
        screen._textMessage = message;
        // The default clip brings the box back each time the dialog is shown.
        var open = new AnimationClip("OpenScreen")
            .Add(ClipCurve.Linear("Box", ClipProperty.LocalScaleX, (0f, 0.8f), (0.15f, 1f)))
            .Add(ClipCurve.Linear("Box", ClipProperty.LocalScaleY, (0f, 0.8f), (0.15f, 1f)));
        screen._animationScreen = root.gameObject.AddComponent<ClipPlayer>();
        screen._animationScreen.AddClip(open);
        screen._animationScreen.Clip = open;
        // The curves find their target by the name "Box", so renaming that object means changing
        // them too.
        screen._animationScreen.AddClip(new AnimationClip(NAME_ANIMATION)
            .Add(ClipCurve.Linear("Box", ClipProperty.LocalScaleX, (0f, 1f), (EXIT_WAIT, 0f)))
            .Add(ClipCurve.Linear("Box", ClipProperty.LocalScaleY, (0f, 1f), (EXIT_WAIT, 0f))));
        return root.gameObject;
    });

    private static (Button, Label) AddButton(Transform parent, string name, Vector2 position, Color colour)
    {
        // With centres at 210 and -210, a width of 360 leaves a gap of 60 between the two buttons.
        var image = UIFactory.Add<Image>(name, parent, position, new Vector2(360, 130));
        image.Color = colour;
        var button = image.gameObject.AddComponent<Button>();
        var label = UIFactory.Add<Label>("Text", image.transform, Vector2.Zero, new Vector2(340, 110));
        label.FontSize = 44;
        label.Color = Color.White;
        label.Alignment = TextAnchor.MiddleCenter;
        FitOneLine(label, 44);
        return (button, label);
    }

    // Shaped text is already in display order; wrapping it would put its end on the first line.
    private static void FitOneLine(Label label, float size)
    {
        label.Wrap = false;
        label.ShrinkToFit = true;
        label.MaxSize = size;
        // The same floor as TypeSize.Least: a longer text shrinks from size down to 16 and no
        // further.
        label.MinSize = 16;
    }
}
