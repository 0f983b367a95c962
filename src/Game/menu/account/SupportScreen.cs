using System.Net;
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Online;
using Game.Profile;

namespace Game.Menu;

/// <summary>A message to the game's support team with an address for the answer; closing without sending goes back to the settings.</summary>
public class SupportScreen : FUIElement
{
    public const string NAME_SCREEN = "SupportScreen";
    public const string SCREEN_NAME = NAME_SCREEN;
    /// <summary>
    /// Has to equal SettingMainMenuScreen.SCREEN_NAME, because BackToSettings opens that screen by
    /// this string.
    /// </summary>
    public const string NAME_SCREEN_SETTING = "SettingMainMenuScreen";
    public const string NAME_ANIMATION = "GoPlayScreen";
    public const string WAIT_SCREEN = "WaitScreen";
    private const float EXIT_WAIT = 0.276f;

    private ClipPlayer? _animationScreen;
    private Button? _closeButton, _sendButton;
    private InputField? _emailInput;
    private InputField? _messageInput;
    /// <summary>
    /// The visible form of the message, already trimmed. OnSend also reads it to decide whether
    /// there is a message at all.
    /// </summary>
    private RtlLabel? _messageTmp;
    private Label? _emailLable, _messageLable;
    private Label? _emailPlaceholder, _messagePlaceholder;
    private IAudioManager? _audioManager;
    private IOnlineService? _onlineService;
    private IMainMenuManagement? _mainMenu;
    private IRefreshProgress? _refreshProgress;
    private ILocalizeDetect? _localizeDetect;
    /// <summary>
    /// True while the next OnEnter is expected to be a return from the wait screen and not a fresh
    /// opening.
    /// </summary>
    private bool _returning;

    public InputField? EmailInput => _emailInput;
    public InputField? MessageInput => _messageInput;
    public string MessagePreview => _messageTmp?.Text ?? "";
    public string MessageDrawn => _messageTmp?.DisplayedText ?? "";
    public Button? SendButton => _sendButton;
    public Button? CloseButton => _closeButton;

    public override void Initialization()
    {
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _onlineService = CServiceLocator.Resolve<IOnlineService>();
        _mainMenu = CServiceLocator.Resolve<IMainMenuManagement>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        _refreshProgress = CServiceLocator.Resolve<IRefreshProgress>();
        _closeButton?.OnClick.AddListener(OnClose);
        _sendButton?.OnClick.AddListener(OnSend);
        // Keeps the label in step with each change of the input.
        _messageInput?.OnValueChanged.AddListener(FixMessageInput);
    }

    public void FixMessageInput(string textMessage)
    {
        // Null becomes an empty string, and outer spaces are cut in the label while the input
        // keeps them: "  hi " shows as "hi". A message of spaces alone becomes empty and is
        // refused by OnSend.
        if (_messageTmp != null) _messageTmp.Text = (textMessage ?? "").Trim();
    }

    // The screen comes back on top when the wait screen over it closes; only a fresh opening
    // empties the inputs, so a message that could not be sent is still there.
    public override Task OnEnter()
    {
        // OnClose disables both buttons, so each entry has to enable them again.
        LevelScreenKit.SetInteractable(true, _closeButton, _sendButton);
        if (!_returning)
        {
            // The label is emptied directly, so that it does not depend on the input raising a
            // change event when its text is reset.
            if (_messageTmp != null) _messageTmp.Text = "";
            if (_messageInput != null) _messageInput.Text = "";
            if (_emailInput != null) _emailInput.Text = "";
        }
        // The flag serves for one entry. If it stayed set, the next real opening would show the
        // old message.
        _returning = false;
        // The service's direction is preferred, and the static value steps in when the service is
        // missing.
        Align(_localizeDetect?.IsRTL ?? LocalizeDetect.IsRight2Left);
        return Task.CompletedTask;
    }

    private void Align(bool rtl)
    {
        // Captions and the one-line address hint are centred vertically, whereas the message texts
        // start at the top of their tall field. Only the horizontal side depends on the reading
        // direction.
        var side = rtl ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
        var top = rtl ? TextAnchor.UpperRight : TextAnchor.UpperLeft;
        foreach (var label in new[] { _emailPlaceholder, _emailLable, _messageLable })
            if (label != null) label.Alignment = side;
        foreach (var label in new[] { _messageInput?.TextComponent, _messagePlaceholder, _messageTmp })
            if (label != null) label.Alignment = top;
    }

    public override async Task OnExit()
    {
        _animationScreen?.Play(NAME_ANIMATION);
        await LevelScreenKit.Wait(EXIT_WAIT);
    }

    private void Toast(string term) => AccountKit.Toast(_mainMenu, _localizeDetect, term, MessagePopUpPlace.Mid);

    /// <summary>
    /// The checks run from address to message to session, and the first that fails ends the attempt
    /// with its own notice. What the player typed stays in place in each of these cases.
    /// </summary>
    public void OnSend() => AccountKit.Run(async () =>
    {
        _audioManager?.PlayOnShotClip(EClipName.ButtonClick);
        var email = AccountKit.Text(_emailInput);
        if (!CUtilities.IsValidEmail(email))
        {
            Toast("EnterInvalidEmail");
            return;
        }
        if (string.IsNullOrEmpty(_messageTmp?.Text))
        {
            Toast("MessageIsEmpty");
            return;
        }
        if (_onlineService != null && _onlineService.IsPlayerAuthenticted())
        {
            // Set before the wait screen opens, so it is already in place when that screen closes
            // and this one is entered again.
            _returning = true;
            await AccountKit.Show(WAIT_SCREEN, false);
            _onlineService.ContactUs(email, AccountKit.Text(_messageInput).Trim(), OnFeedbackSuccess, OnFeedbackFaild);
            return;
        }
        _mainMenu?.ShowNoInternetPopup();
        _refreshProgress?.ForceRefreshProgress();
    }, nameof(OnSend));

    public void OnFeedbackSuccess() => AccountKit.Run(async () =>
    {
        Toast("MessageReceive");
        // The wait screen lies on top and closes first, then this screen. The settings are not
        // opened again on this path.
        await AccountKit.Close(WAIT_SCREEN);
        await AccountKit.Close(NAME_SCREEN);
        // Reset last, after both closes, so that the next opening starts with empty inputs.
        _returning = false;
    }, nameof(OnFeedbackSuccess));

    // Any failure keeps the screen and what the player wrote, so it can be sent again.
    public void OnFeedbackFaild(HttpStatusCode statusCode) => AccountKit.Run(async () =>
    {
        // 503 is shown as a missing connection; other codes get the general toast.
        if (statusCode == HttpStatusCode.ServiceUnavailable) _mainMenu?.ShowNoInternetPopup();
        else Toast("MessageNotReceive");
        // An OnEnter since the send may have used up the flag, so it is set again right before the
        // close that brings the screen back. It is cleared afterwards in case that close did not
        // lead to OnEnter.
        _returning = true;
        await AccountKit.Close(WAIT_SCREEN);
        _returning = false;
    }, nameof(OnFeedbackFaild));

    public void OnClose() => AccountKit.Run(async () =>
    {
        _audioManager?.PlayOnShotClip(EClipName.CloseClick);
        // Locks both buttons during the close, so that neither a second close nor a send can start
        // from them.
        LevelScreenKit.SetInteractable(false, _closeButton, _sendButton);
        await BackToSettings();
    }, nameof(OnClose));

    /// <summary>
    /// Takes the same way back as the close button, but without the sound and without locking the
    /// buttons.
    /// </summary>
    public override void OnCancelButtonClick() => AccountKit.Run(BackToSettings, nameof(OnCancelButtonClick));

    /// <summary>
    /// The order matters: this screen closes, a short pause follows, and then the settings open, so
    /// the two panels do not overlap.
    /// </summary>
    private async Task BackToSettings()
    {
        await AccountKit.Close(NAME_SCREEN);
        await LevelScreenKit.Wait(0.05f);
        await AccountKit.Show(NAME_SCREEN_SETTING, false);
    }

    /// <summary>True when the text has an at sign followed by a part with a full stop.</summary>
    public static bool IsEmailString(string str)
    {
        var parts = (str ?? "").Split('@');
        return parts.Length > 1 && parts[1].Split('.').Length > 1;
    }

    public static Template RegisterTemplate() => Templates.Register(NAME_SCREEN, Build);

    /// <summary>
    /// Fills the references that Initialization and Align rely on; the handlers are attached later
    /// in Initialization.
    /// </summary>
    public static GameObject Build(Transform? parent)
    {
        var screen = LevelScreenKit.Screen<SupportScreen>(NAME_SCREEN, parent);
        var box = LevelScreenKit.Panel(screen.transform, "Box", new Vector2(0, 20), new Vector2(940, 1400), withLeagueLook: false);
        AccountKit.Title(box.transform, new Vector2(0, 670), "Support");
        screen._emailLable = LevelScreenKit.Text(box.transform, "EmailCaption", new Vector2(0, 515), new Vector2(740, 64), 44f, LevelScreenKit.Ink);
        screen._emailLable.gameObject.AddComponent<TermLabel>().Key = "Email";
        screen._emailInput = AccountKit.Field(box.transform, "EmailField", new Vector2(0, 420));
        screen._emailPlaceholder = LevelScreenKit.Text(screen._emailInput.transform, "Placeholder", Vector2.Zero, new Vector2(700, 100), 44f, new Color(0.55f, 0.47f, 0.4f));
        screen._emailPlaceholder.Text = "name@example.com";
        screen._emailInput.Placeholder = screen._emailPlaceholder;

        screen._messageLable = LevelScreenKit.Text(box.transform, "MessageCaption", new Vector2(0, 300), new Vector2(740, 64), 44f, LevelScreenKit.Ink);
        screen._messageLable.gameObject.AddComponent<TermLabel>().Key = "Message";
        // the player types into a field whose own text stays hidden; the label beside it shows the message shaped
        screen._messageInput = AccountKit.Field(box.transform, "MessageField", new Vector2(0, -30), width: 760, height: 560);
        screen._messageInput.LineType = InputLineType.MultiLine;
        screen._messageInput.CharacterLimit = 1000;
        // Both the text component and the input's own colour setting are made transparent. If
        // either stayed visible, the raw text could show through beneath the preview label.
        screen._messageInput.TextComponent!.Color = Color.Clear;
        screen._messageInput.TextColor = Color.Clear;
        // The label is a child of the input and centred in it: 700 by 520 inside 760 by 560 leaves
        // a margin of 30 at the sides and 20 above and below.
        var preview = UIFactory.Add<RtlLabel>("MessagePreview", screen._messageInput.transform, Vector2.Zero, new Vector2(700, 520));
        preview.FontSize = 46f;
        preview.Color = LevelScreenKit.Ink;
        preview.Wrap = true;
        // The label covers most of the input, so it must let presses through or the player could
        // not select the field.
        preview.RaycastTarget = false;
        screen._messageTmp = preview;
        // Has the same size and centre as the preview, so the hint stands where the message will
        // appear.
        screen._messagePlaceholder = LevelScreenKit.Text(screen._messageInput.transform, "Placeholder", Vector2.Zero, new Vector2(700, 520), 44f, new Color(0.55f, 0.47f, 0.4f));
        screen._messagePlaceholder.gameObject.AddComponent<TermLabel>().Key = "Message";
        screen._messageInput.Placeholder = screen._messagePlaceholder;

        screen._sendButton = AccountKit.Button(box.transform, "SendButton", new Vector2(0, -480), new Vector2(520, 140), LevelScreenKit.Green, "Send");
        screen._closeButton = LevelScreenKit.CloseButton(box.transform, "CloseButton", new Vector2(420, 650), withLeagueLook: false);
        // The exit clip gets the same duration that OnExit waits for.
        screen._animationScreen = LevelScreenKit.Clips(screen.gameObject, "Box", "SupportOpen", NAME_ANIMATION, EXIT_WAIT);
        return screen.gameObject;
    }
}
