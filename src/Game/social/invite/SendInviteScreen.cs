/*
 * Builds and runs a screen from which the player sends a referral code and the download link by
 * Telegram, SMS, email or another app. RegisterTemplate creates the widgets and fills the fields,
 * Initialization then attaches the listeners and resolves the services, and Init supplies the
 * code. A press goes through Share to the native tools, whose ShareDone event comes back to
 * OnShared, which turns the outcome into a toast. OnEnter readies the buttons for a showing, while
 * OnClose and the cancel key lock them and close the screen by its name.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Online;
using Game.Services;

namespace Game.Social;

/// <summary>Shows the player's own referral code and sends it with the download link four ways.</summary>
public class SendInviteScreen : FUIElement
{
    public const string NAME_SCREEN = "SendInviteScreen";
    public const string NAME_ANIMATION = "GoPlayScreen";
    public const float DIMMED_ALPHA = 0.4f;
    public const string ICON_PICTURE = "StartupSplash";
    public const string SHARE_COPIED_SAVED = "ShareCopiedSaved";
    public const string SHARE_COPIED = "ShareCopied";
    public const string SHARE_MESSENGER = "ShareOpenedMessenger";
    public const string SHARE_MAIL_WITH_PICTURE = "ShareMailWithPicture";
    public const string SHARE_MAIL_NO_PICTURE = "ShareMailNoPicture";
    public const string SHARE_MAIL = "ShareMailOpened";

    private string _myID = "";
    private ClipPlayer? _animationScreen;
    private Button? _closeButton;
    private Button? _telegramButton;
    private Button? _smsButton;
    private Button? _emailButton;
    private Button? _otherButton;
    private Label? _textCode;
    private Texture2D? _iconGame;
    private GameObject? _existTelgramText;
    private GameObject? _getRewardCoinEn;
    private GameObject? _getRewardCoinFa;
    private CanvasGroup? _telgramCanvasGroup;
    private INativeTools? _nativeTools;
    private IAudioManager? _audioManager;
    private IFAnalytics? _analytics;
    private ILocalizeDetect? _localizeDetect;
    private IInputManager? _inputManager;
    private IVendorManager? _vendor;

    public string MyID => _myID;
    public string CodeText => _textCode?.Text ?? "";
    public Button? CloseButton => _closeButton;
    public Button? TelegramButton => _telegramButton;
    public Button? SmsButton => _smsButton;
    public Button? EmailButton => _emailButton;
    public Button? OtherButton => _otherButton;
    public CanvasGroup? TelegramGroup => _telgramCanvasGroup;
    public GameObject? TelegramText => _existTelgramText;
    public GameObject? RewardCaptionEnglish => _getRewardCoinEn;
    public GameObject? RewardCaptionPersian => _getRewardCoinFa;

    /// <summary>The picture handed to the picture shares; the game's splash unless a test sets one.</summary>
    public Texture2D? IconGame { get => _iconGame; set => _iconGame = value; }

    /// <summary>
    /// A null code becomes an empty string, so neither the label nor the share calls receive null
    /// from here.
    /// </summary>
    public void Init(string myID)
    {
        _myID = myID ?? "";
        ChangeCode(_myID);
    }

    /// <summary>
    /// Changes the label alone: the shares send _myID, which keeps the value Init gave it.
    /// </summary>
    public void ChangeCode(string code)
    {
        if (_textCode != null) _textCode.Text = code ?? "";
    }

    /// <summary>
    /// The button fields must be filled before this runs, because a button that is still null is
    /// skipped silently and gets no listener. A service that does not resolve stays null, and the
    /// later ?. calls on it do nothing.
    /// </summary>
    public override void Initialization()
    {
        _closeButton?.OnClick.AddListener(() => _ = OnClose());
        _telegramButton?.OnClick.AddListener(OnTelegram);
        _smsButton?.OnClick.AddListener(OnSms);
        _emailButton?.OnClick.AddListener(OnEmail);
        _otherButton?.OnClick.AddListener(OnOther);
        _analytics = CServiceLocator.Resolve<IFAnalytics>();
        if (_analytics == null) Log.Error("Analytics in send invite screen is null");
        _nativeTools = CServiceLocator.Resolve<INativeTools>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        _inputManager = CServiceLocator.Resolve<IInputManager>();
        _vendor = CServiceLocator.Resolve<IVendorManager>();
        if (_nativeTools != null) _nativeTools.ShareDone += OnShared;
        if (_localizeDetect != null) _localizeDetect.OnLocalize += Onlocalize;
        // RegisterTemplate has already put a CanvasGroup on the button, so the lookup finds that
        // one; a group is added for a button that has none.
        _telgramCanvasGroup = _telegramButton?.gameObject.GetComponent<CanvasGroup>() ?? _telegramButton?.gameObject.AddComponent<CanvasGroup>();
        // A picture set through IconGame before this point is kept. If the splash cannot be
        // loaded, the field stays null and the shares are handed null.
        _iconGame ??= BuiltinResources.Load<Sprite>(ICON_PICTURE)?.Texture;
    }

    public override void OnDestroy()
    {
        // The services hold these handlers through their events and would go on calling into a
        // destroyed screen if they were not removed.
        if (_nativeTools != null) _nativeTools.ShareDone -= OnShared;
        if (_localizeDetect != null) _localizeDetect.OnLocalize -= Onlocalize;
        base.OnDestroy();
    }

    /// <summary>
    /// Runs on a language change and again on entry, so the captions fit the language even when no
    /// change is reported while the screen is open.
    /// </summary>
    private void Onlocalize() => InviteKit.ShowLanguage(_localizeDetect, _getRewardCoinEn, _getRewardCoinFa);

    public override Task OnEnter()
    {
        // Undoes the lock left by OnClose or the cancel key, in case the same screen object is
        // shown again.
        SetButtons(true);
        // Asked on each entry, so an app installed between two showings is noticed. Without
        // Telegram, or without native tools, the group drops to 0.4 alpha and stops being
        // interactable.
        bool telegram = _nativeTools?.GetAppExistence(SocialNetworkType.Telegram) ?? false;
        if (_telgramCanvasGroup != null)
        {
            _telgramCanvasGroup.Interactable = telegram;
            _telgramCanvasGroup.Alpha = telegram ? 1f : DIMMED_ALPHA;
        }
        _existTelgramText?.SetActive(true);
        Onlocalize();
        _animationScreen?.Play(InviteKit.OPEN_ANIMATION);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Starts the closing clip and returns the wait, so a caller that awaits this gives the clip
    /// time to play.
    /// </summary>
    public override Task OnExit()
    {
        _animationScreen?.Play(NAME_ANIMATION);
        return InviteKit.Wait(InviteKit.EXIT_WAIT);
    }

    // The store's link can change while the screen is open, so each press reads it again.
    private string Link => _vendor?.DownloadLink ?? "";

    private void OnTelegram() => Share("telegram", () => _nativeTools?.ShareToTelegram(_iconGame, _myID, Link));

    private void OnSms() => Share("sms", () => _nativeTools?.SendSms(_myID, Link));

    private void OnEmail() => Share("email", () => _nativeTools?.SendEmail(_iconGame, _myID, Link));

    private void OnOther() => Share("other", () => _nativeTools?.ShareToOther(_iconGame, _myID, Link));

    /// <summary>
    /// Shared path of the four buttons. The broadcast reports the press and not a success: it goes
    /// out even when _nativeTools is null and nothing was sent, while the result arrives through
    /// ShareDone.
    /// </summary>
    private void Share(string name, Action send)
    {
        _audioManager?.PlayOnShotClip(EClipName.ButtonClick);
        send();
        _inputManager?.BroadcastInput(EInputEvent.SocialButtons, name);
    }

    /// <summary>The toast that tells the player where the invitation went.</summary>
    public static string ShareTerm(ShareOutcome outcome) => outcome.Channel switch
    {
        ShareChannel.MailProgram when outcome.PictureAttached => SHARE_MAIL_WITH_PICTURE,
        ShareChannel.MailProgram when outcome.HadPicture => SHARE_MAIL_NO_PICTURE,
        ShareChannel.MailProgram => SHARE_MAIL,
        ShareChannel.Messenger => SHARE_MESSENGER,
        _ when outcome.SavedIn != null => SHARE_COPIED_SAVED,
        _ => SHARE_COPIED,
    };

    private void OnShared(ShareOutcome outcome)
    {
        // ShareTerm tries its arms from the top: a mail with HadPicture true and PictureAttached
        // false gives ShareMailNoPicture. A channel that is neither mail nor messenger is decided
        // by whether SavedIn is set.
        string term = ShareTerm(outcome);
        string text = _localizeDetect?.GetTermTranslationNoneTopersian(term) ?? term;
        bool rtl = _localizeDetect?.IsRTL ?? false;
        // The folder is a path that reads left to right in any language: it goes into the text after the
        // Persian is put in display order, in place of a plain Latin word that keeps its place there.
        const string folderMark = "QZFOLDERZQ";
        // A text "Saved in {0}" becomes "Saved in QZFOLDERZQ" here and, for the folder
        // /home/u/Pictures with the home /home/u, ends as "Saved in ~/Pictures". A text without
        // {0} passes through unchanged.
        text = text.Replace("{0}", folderMark, StringComparison.Ordinal);
        if (rtl) text = CPersianConverter.ToPersian(LocalizeDetect.ApplyRTLfix(text, 0, true));
        if (outcome.SavedIn != null) text = text.Replace(folderMark, ShortFolder(outcome.SavedIn), StringComparison.Ordinal);
        CServiceLocator.Resolve<Menu.IMainMenuManagement>()?.PopUpNotification(text, Menu.MessagePopUpPlace.Mid);
    }

    /// <summary>The home folder as "~", so the toast's one line keeps what tells the folders apart.</summary>
    public static string ShortFolder(string folder)
    {
        // Trailing slashes go first, so a home of "/" turns into an empty string and fails the
        // length check below.
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile).TrimEnd('/');
        // The added slash makes the match end at a whole folder name: with the home /home/u,
        // /home/u/Pictures becomes ~/Pictures, but /home/u2/Pictures and /home/u itself stay as
        // they are. Without the length check an empty home would match any absolute path.
        return home.Length > 1 && folder.StartsWith(home + "/", StringComparison.Ordinal) ? "~" + folder[home.Length..] : folder;
    }

    /// <summary>
    /// The buttons are locked before the first await, so a second press cannot start another close
    /// or a share while the screen goes away.
    /// </summary>
    public async Task OnClose()
    {
        SetButtons(false);
        _audioManager?.PlayOnShotClip(EClipName.CloseClick);
        await InviteKit.Close(NAME_SCREEN);
        await InviteKit.Wait(0.1f);
    }

    public override void OnCancelButtonClick()
    {
        // A close button that is not interactable means a close has already begun, so the key is
        // ignored. A missing button does not match the pattern and lets the close go on.
        if (_closeButton is { Interactable: false }) return;
        SetButtons(false);
        _audioManager?.PlayOnShotClip(EClipName.CloseClick);
        _ = InviteKit.Close(NAME_SCREEN);
    }

    /// <summary>
    /// Includes the Telegram button but leaves its CanvasGroup alone; OnEnter sets that according
    /// to whether the app is present.
    /// </summary>
    private void SetButtons(bool state) => InviteKit.SetInteractable(state, _closeButton, _smsButton, _emailButton, _otherButton, _telegramButton);

    public static Template RegisterTemplate() => Templates.Register(NAME_SCREEN, parent =>
    {
        var screen = InviteKit.Screen<SendInviteScreen>(NAME_SCREEN, parent, out var box, new Vector2(940, 1120));
        InviteKit.Title(box.transform, 550, "InviteFriends");
        // Both reward captions have the same position and size and would overlap if shown
        // together, so Onlocalize hands the pair to InviteKit.ShowLanguage.
        screen._getRewardCoinFa = InviteKit.Caption(box.transform, "RewardFa", new Vector2(0, 370), new Vector2(840, 110), "دوستت را دعوت کن و سکه جایزه بگیر", persian: true);
        screen._getRewardCoinEn = InviteKit.Caption(box.transform, "RewardEn", new Vector2(0, 370), new Vector2(840, 110), "Invite a friend and earn coins", persian: false);

        var heading = LevelScreenKit.Text(box.transform, "CodeHeading", new Vector2(0, 265), new Vector2(700, 80), 48f, LevelScreenKit.Ink);
        heading.gameObject.AddComponent<Profile.TermLabel>().Key = "YourInviteCode";
        var codeBox = LevelScreenKit.Inset(box.transform, "CodeBox", new Vector2(0, 160), new Vector2(620, 130), withLeagueLook: false);
        screen._textCode = LevelScreenKit.Text(codeBox.transform, "Code", Vector2.Zero, new Vector2(560, 110), 72f, LevelScreenKit.Ink);

        // The centres lie 400 apart across and 180 apart down, which leaves gaps of 20 and 40
        // around buttons of 380 by 140; a larger size needs new positions too.
        var size = new Vector2(380, 140);
        screen._telegramButton = InviteKit.Button(box.transform, "TelegramButton", new Vector2(-200, -20), size, new Color(0.2f, 0.55f, 0.85f), "Telegram");
        screen._smsButton = InviteKit.Button(box.transform, "SmsButton", new Vector2(200, -20), size, LevelScreenKit.Green, "Sms");
        screen._emailButton = InviteKit.Button(box.transform, "EmailButton", new Vector2(-200, -200), size, LevelScreenKit.Gold, "Email");
        screen._otherButton = InviteKit.Button(box.transform, "OtherButton", new Vector2(200, -200), size, LevelScreenKit.Red, "OtherApps");
        screen._telgramCanvasGroup = screen._telegramButton.gameObject.AddComponent<CanvasGroup>();

        var note = LevelScreenKit.Text(box.transform, "TelegramText", new Vector2(0, -370), new Vector2(840, 90), 40f, LevelScreenKit.Ink);
        note.gameObject.AddComponent<Profile.TermLabel>().Key = "TelegramForPicture";
        screen._existTelgramText = note.gameObject;
        screen._closeButton = LevelScreenKit.CloseButton(box.transform, "CloseButton", new Vector2(420, 510), withLeagueLook: false);
        screen._animationScreen = InviteKit.Clips(screen.gameObject);
        return screen.gameObject;
    });
}
