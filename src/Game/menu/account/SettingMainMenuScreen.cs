/*
 * Runs the settings panel: audio switches, login state, renaming for coins, language and the way
 * to support. Build creates the controls, Initialization attaches the handlers, and OnEnter brings
 * the controls in line with the profile and the audio manager at each entry. Logging out and
 * renaming follow one pattern: check CanReachServer, send a request with a success and a failure
 * callback, and cover the screen with the wait screen. _isTryToLogout blocks closing while a
 * logout is under way, and _requestId ties a logout confirmation to the opening in which it was
 * given.
 */
using System.Net;
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Online;
using Game.Profile;

namespace Game.Menu;

/// <summary>Sound and music, signing in or out, the nickname and flag for coins, the language and support.</summary>
public class SettingMainMenuScreen : FUIElement
{
    public const string SCREEN_NAME = "SettingMainMenuScreen";
    public const string EXIT_TEXT = "Logout";
    public const string LOGIN_TEXT = "Login";
    public const string SCREEN_MESSAGEYESNO = "MessageYesNoScreen";
    public const string ON_ALREADY = "AreYourSure";
    public const string ConfirmLogoutMessage = "ConfirmLogout";
    public const string NAME_ANIMATION = "GoPlayScreen";
    public const string WAIT_SCREEN = "WaitScreen";
    public const string INPUT_NAME_SCREEN = "InputNameScreen";
    /// <summary>
    /// Has to equal the name under which SupportScreen registers its template, because OnSupport
    /// opens that screen by this string.
    /// </summary>
    public const string SUPPORT_SCREEN = "SupportScreen";
    /// <summary>
    /// Compared with the local balance before a rename is sent. This class does not subtract the
    /// coins itself.
    /// </summary>
    public const int CHANGE_NAME_PRICE = 150;
    private const float EXIT_WAIT = 0.276f;

    private ClipPlayer? _animationScreen;
    private Button? _closeButton, _supportButton, _connectButton;
    private Label? _connectButtonText;
    private Toggle? _soundFxToggle, _musicToggle;
    private Button? _changeLanguageButton, _changeNameButton;
    private IAudioManager? _audioManager;
    private IPlayerProfile? _playerProfile;
    private IOnlineService? _onlineService;
    private IRefreshProgress? _refreshProgress;
    private IMainMenuManagement? _mainMenuManagement;
    private IInputManager? _inputManager;
    private ILocalizeDetect? _localizeDetect;
    private IUIManagement? _uiManagement;
    /// <summary>
    /// Goes up by one in each OnEnter. ConfirmLogout keeps a copy across its awaits and compares it
    /// afterwards.
    /// </summary>
    private uint _requestId;
    /// <summary>
    /// Set just before the logout request and cleared by both callbacks. While it is set, OnClose
    /// and OnCancelButtonClick return at once and a second confirmation is dropped.
    /// </summary>
    private bool _isTryToLogout;

    public Button? CloseButton => _closeButton;
    public Button? SupportButton => _supportButton;
    public Button? ConnectButton => _connectButton;
    public string ConnectText => _connectButtonText?.Text ?? "";
    public Toggle? SoundFxToggle => _soundFxToggle;
    public Toggle? MusicToggle => _musicToggle;
    public Button? LanguageButton => _changeLanguageButton;
    public Button? ChangeNameButton => _changeNameButton;
    public bool IsTryToLogout => _isTryToLogout;

    /// <summary>
    /// The handlers are attached here and not in OnEnter, so opening the screen again does not
    /// attach them a second time.
    /// </summary>
    public override void Initialization()
    {
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _onlineService = CServiceLocator.Resolve<IOnlineService>();
        _refreshProgress = CServiceLocator.Resolve<IRefreshProgress>();
        _mainMenuManagement = CServiceLocator.Resolve<IMainMenuManagement>();
        _inputManager = CServiceLocator.Resolve<IInputManager>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        _uiManagement = UIManagement;
        _closeButton?.OnClick.AddListener(OnClose);
        _supportButton?.OnClick.AddListener(OnSupport);
        _connectButton?.OnClick.AddListener(OnLogButtonClick);
        _soundFxToggle?.OnValueChanged.AddListener(OnChangeSoundFx);
        _musicToggle?.OnValueChanged.AddListener(OnChangeMusic);
        _changeLanguageButton?.OnClick.AddListener(OnLanguageChangeClick);
        _changeNameButton?.OnClick.AddListener(OnChangeNameClick);
    }

    /// <summary>
    /// Starts an authentication when the player has none and none is running. OnEnter reaches this
    /// twice, directly and through RefreshConnectButtonState; the IsAuthenticating test keeps the
    /// second call from starting another once the first is in progress.
    /// </summary>
    private void AuthenticateIfNeeded()
    {
        if (_onlineService != null && !_onlineService.IsPlayerAuthenticted() && _refreshProgress is { IsAuthenticating: false })
            _refreshProgress.ForceRefreshProgress();
    }

    public override Task OnEnter()
    {
        AuthenticateIfNeeded();
        bool named = !string.IsNullOrEmpty(_playerProfile?.PlayerNikeName);
        // Hides the parent row and not just the button, because the coin picture beside the button
        // sits in the same row. A null or empty nickname counts as unnamed.
        _changeNameButton?.transform.Parent?.gameObject.SetActive(named);
        CloseNameRowGap(named);
        // Has to come before RefreshConnectButtonState, which disables the connect button when
        // there is no profile; in the other order this call would enable it again.
        SetInteractableButtons(true);
        RefreshConnectButtonState();
        _isTryToLogout = false;
        _requestId++;
        if (_audioManager != null)
        {
            // Setting IsOn can raise the toggles' change events. With CanAudioState false both
            // handlers return early, so showing the stored state neither writes it back nor plays
            // a click.
            _audioManager.CanAudioState = false;
            // The toggles mean muted, hence the negation: with effects enabled the toggle is off
            // and the mark over the picture is hidden.
            if (_soundFxToggle != null) _soundFxToggle.IsOn = !_audioManager.SFXEnableState;
            if (_musicToggle != null) _musicToggle.IsOn = !_audioManager.MusicEnableState;
            _audioManager.CanAudioState = true;
        }
        return Task.CompletedTask;
    }

    public override async Task OnExit()
    {
        _animationScreen?.Play(NAME_ANIMATION);
        await LevelScreenKit.Wait(EXIT_WAIT);
    }

    public override void OnCancelButtonClick()
    {
        // A logout in progress has to finish first, since its callbacks still work with this
        // screen.
        if (_isTryToLogout) return;
        _ = AccountKit.Close(SCREEN_NAME);
    }

    /// <summary>
    /// OnClose and OnSupport pass false before they await the close, so a second press on these
    /// controls does not start another one. OnEnter passes true again.
    /// </summary>
    public void SetInteractableButtons(bool interactable)
    {
        LevelScreenKit.SetInteractable(interactable, _closeButton, _supportButton, _changeNameButton, _connectButton);
        if (_soundFxToggle != null) _soundFxToggle.Interactable = interactable;
        if (_musicToggle != null) _musicToggle.Interactable = interactable;
    }

    public void RefreshConnectButtonState()
    {
        AuthenticateIfNeeded();
        // Without a profile the login state is unknown, so the button is disabled and its text
        // left alone.
        if (_playerProfile == null)
        {
            if (_connectButton != null) _connectButton.Interactable = false;
            return;
        }
        if (_connectButtonText != null) _connectButtonText.Text = AccountKit.Term(_localizeDetect, _playerProfile.HasLoginInfo ? EXIT_TEXT : LOGIN_TEXT);
    }

    public void OnChangeSoundFx(bool isDone)
    {
        if (_audioManager is not { CanAudioState: true }) return;
        // isDone is the toggle's value and means muted, so the enabled state is its opposite.
        _audioManager.SFXEnableState = !isDone;
        // Played after the state is written, so that switching effects on can be heard at once;
        // muting asks for no click.
        if (!isDone) _audioManager.PlayOnShotClip(EClipName.ButtonClick);
    }

    public void OnChangeMusic(bool isDone)
    {
        if (_audioManager is not { CanAudioState: true }) return;
        _audioManager.MusicEnableState = !isDone;
        // Asked for in both directions, because this toggle changes the music and not the effects.
        _audioManager.PlayOnShotClip(EClipName.ButtonClick);
    }

    public void OnChatFilter() { }

    public void OnClose() => AccountKit.Run(async () =>
    {
        if (_isTryToLogout) return;
        _audioManager?.PlayOnShotClip(EClipName.CloseClick);
        // The controls are locked before the close is awaited, which covers the exit animation as
        // well.
        SetInteractableButtons(false);
        await AccountKit.Close(SCREEN_NAME);
    }, nameof(OnClose));

    public void OnSupport() => AccountKit.Run(async () =>
    {
        _audioManager?.PlayOnShotClip(EClipName.ButtonClick);
        SetInteractableButtons(false);
        await AccountKit.Close(SCREEN_NAME);
        // A short pause lets this screen's close settle before the next one opens; SupportScreen
        // goes back the same way in BackToSettings.
        await LevelScreenKit.Wait(0.05f);
        await AccountKit.Show(SUPPORT_SCREEN, true);
    }, nameof(OnSupport));

    public void OnLanguageChangeClick() => AccountKit.Run(async () =>
    {
        // This screen changes no language itself. Confirming broadcasts an input event, and
        // whoever listens to it does the work. If the shown screen is not a MessageYesNoScreen,
        // the cast gives null and Init is skipped.
        var screen = await AccountKit.Show(SCREEN_MESSAGEYESNO, true);
        (screen as MessageYesNoScreen)?.Init(AccountKit.Term(_localizeDetect, "SelectLanguageTitle"), AccountKit.Raw(_localizeDetect, "SelectLanguageContext"),
            AccountKit.Term(_localizeDetect, "Yes"), AccountKit.Term(_localizeDetect, "No"), () => _inputManager?.BroadcastInput(EInputEvent.OnChangeLanguageClick), null!);
    }, nameof(OnLanguageChangeClick));

    public void OnLogButtonClick() => AccountKit.Run(async () =>
    {
        _audioManager?.PlayOnShotClip(EClipName.ButtonClick);
        // One button serves both directions. A missing profile counts as not logged in and leads
        // to the login screen; a player with login data is asked to confirm before ConfirmLogout
        // runs.
        if (_playerProfile is not { HasLoginInfo: true })
        {
            await AccountKit.Show(LoginScreen.SCREEN_NAME, true);
            return;
        }
        var screen = await AccountKit.Show(SCREEN_MESSAGEYESNO, true);
        (screen as MessageYesNoScreen)?.Init(AccountKit.Term(_localizeDetect, ON_ALREADY), AccountKit.Raw(_localizeDetect, ConfirmLogoutMessage),
            AccountKit.Term(_localizeDetect, "Yes"), AccountKit.Term(_localizeDetect, "No"), ConfirmLogout, null!);
    }, nameof(OnLogButtonClick));

    /// <summary>
    /// All three conditions are needed: a player who authenticated earlier and then lost the
    /// network still gets false.
    /// </summary>
    private bool CanReachServer => _onlineService != null && _onlineService.IsPlayerAuthenticted() && Application.HasNetwork;

    private void NoConnection()
    {
        // Begins authenticating in the background unless that is already happening, so a later
        // attempt by the player can succeed.
        if (_refreshProgress is { IsAuthenticating: false }) _refreshProgress.ForceRefreshProgress();
        _mainMenuManagement?.ShowNoInternetPopup();
    }

    public void ConfirmLogout() => AccountKit.Run(async () =>
    {
        if (!CanReachServer)
        {
            NoConnection();
            return;
        }
        // Remembered before the first await. If the number was 4 here and the screen is entered
        // again during the sync, it is 5 afterwards and the logout is not sent. The check below
        // also drops it when the wait screen is no longer open.
        var request = _requestId;
        await AccountKit.Show(WAIT_SCREEN, false);
        // The logout request goes out only after the running sync of game data has completed.
        if (_refreshProgress != null) await _refreshProgress.WaitForSyncingGameData();
        // a confirmation left over from an earlier opening of the screen is dropped
        if (_isTryToLogout || request != _requestId || _uiManagement?.IsScreenInList(WAIT_SCREEN) != true || _onlineService == null) return;
        // Set right before the request with no await between the check and this line, so two
        // confirmations that resume one after the other cannot both send it.
        _isTryToLogout = true;
        _onlineService.TryToLogoutPlayer(LogoutSuccess, LogoutFailed);
    }, nameof(ConfirmLogout));

    public void LogoutSuccess()
    {
        _isTryToLogout = false;
        // The label is written directly and not through RefreshConnectButtonState, so it does not
        // depend on whether the profile has dropped its login data by now.
        if (_connectButtonText != null) _connectButtonText.Text = AccountKit.Term(_localizeDetect, LOGIN_TEXT);
        _mainMenuManagement?.SetUnlockInput();
    }

    public void LogoutFailed(HttpStatusCode statusCode) => AccountKit.Run(async () =>
    {
        // 404 and 503 have popups of their own and other codes share the general one. The connect
        // button's label stays as it was, because the player is still logged in.
        switch ((int)statusCode)
        {
            case 404: _mainMenuManagement?.ShowNoServerPopup(); break;
            case 503: _mainMenuManagement?.ShowNoInternetPopup(); break;
            default: _mainMenuManagement?.ShowTryAgianPopup(); break;
        }
        _isTryToLogout = false;
        await AccountKit.Close(WAIT_SCREEN);
    }, nameof(LogoutFailed));

    public void OnChangeNameClick() => AccountKit.Run(async () =>
    {
        // Authentication is started early, while the player is still typing, so that the session
        // may be ready when OnNameSubmit checks it. The input screen opens in either case, filled
        // with the current name and flag.
        if (_onlineService != null && !_onlineService.IsPlayerAuthenticted() && _refreshProgress is { IsAuthenticating: false } && Application.HasNetwork)
            _refreshProgress.ForceRefreshProgress();
        var screen = await AccountKit.Show(INPUT_NAME_SCREEN, true);
        (screen as Game.Social.InputNameScreen)?.Init(OnNameSubmit, _playerProfile?.PlayerNikeName ?? "", _playerProfile?.FlagId ?? 0);
    }, nameof(OnChangeNameClick));

    public void OnNameSubmit(string name, int flagId, Action? onSuccess) => AccountKit.Run(async () =>
    {
        // Comes before the price check, so sending the same name and flag costs nothing. The
        // comparison respects case: changing "Sam" to "sam" is a change and goes on.
        if (_playerProfile != null && name == _playerProfile.PlayerNikeName && flagId == _playerProfile.FlagId)
        {
            AccountKit.Toast(_mainMenuManagement, _localizeDetect, "ChangeNothing", MessagePopUpPlace.Mid);
            return;
        }
        if (!CanReachServer)
        {
            NoConnection();
            return;
        }
        // A balance of 149 is refused and 150 is enough. A missing profile counts as 0 coins and
        // is refused too.
        if ((_playerProfile?.CoinCount ?? 0) < CHANGE_NAME_PRICE)
        {
            AccountKit.Toast(_mainMenuManagement, _localizeDetect, "NotEnoughCoin", MessagePopUpPlace.Mid);
            await AccountKit.Close(SCREEN_NAME);
            return;
        }
        // The service cannot be null here, because CanReachServer has just tested it.
        _onlineService!.TryToChangeNameAndFlag(name, flagId, OnChangeSuccess, OnChangeFailed);
        var wait = await AccountKit.Show(WAIT_SCREEN, false);
        (wait as WaitScreen)?.Init(false);
    }, nameof(OnNameSubmit));

    /// <summary>
    /// Closes the wait screen and reports the result. Name, flag and balance are not written to the
    /// profile here.
    /// </summary>
    public void OnChangeSuccess(string name, int flagId) => AccountKit.Run(async () =>
    {
        await AccountKit.Close(WAIT_SCREEN);
        await AccountKit.Dialog(AccountKit.Term(_localizeDetect, "Change"), AccountKit.Raw(_localizeDetect, "ChangeSuccess"), AccountKit.Term(_localizeDetect, "Ok"), null);
    }, nameof(OnChangeSuccess));

    public void OnChangeFailed(HttpStatusCode statusCode) => AccountKit.Run(async () =>
    {
        switch ((int)statusCode)
        {
            // The service can refuse for lack of coins even after the local check passed, since
            // the two balances may differ; the player sees the same toast as for the local
            // refusal.
            case 403: AccountKit.Toast(_mainMenuManagement, _localizeDetect, "NotEnoughCoin", MessagePopUpPlace.Mid); break;
            case 406: AccountKit.Toast(_mainMenuManagement, _localizeDetect, "InvalidName", MessagePopUpPlace.Mid); break;
            default: _mainMenuManagement?.ShowTryAgianPopup(); break;
        }
        await AccountKit.Close(WAIT_SCREEN);
    }, nameof(OnChangeFailed));

    /// <summary>
    /// Build places the box and its rows with literal numbers, and these have to agree with them: a
    /// height of 1300 at y 20, and rows 170 apart at -130, -300 and -470.
    /// </summary>
    private const float BoxHeight = 1300f, BoxY = 20f, RowStep = 170f;

    // Without the rename row the rows below move up and the box ends under them, so no blank band stays.
    private void CloseNameRowGap(bool named)
    {
        if (_box == null) return;
        // With a name nothing moves. Without one the lift is 170: the height becomes 1130 and y
        // becomes 105. The top edge stays where it was, as 20 + 650 and 105 + 565 both give 670,
        // and only the lower edge rises.
        float lift = named ? 0f : RowStep;
        _box.SizeDelta = new Vector2(_box.SizeDelta.X, BoxHeight - lift);
        _box.AnchoredPosition = new Vector2(0, BoxY + lift / 2);
        // The language row moves from -950 to -780, the place of the hidden rename row, and
        // support follows from -1120 to -950.
        foreach (var (row, top) in new[] { (_changeLanguageButton, LanguageTop), (_supportButton, SupportTop) })
            if (row?.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new Vector2(0, top + lift);
    }

    /// <summary>
    /// The rows' positions in Build count from the centre of the box. Taking off half the height,
    /// 650, turns them into distances from its top edge, which is where Build anchors them in the
    /// end: -300 becomes -950.
    /// </summary>
    private const float LanguageTop = -300f - BoxHeight / 2, SupportTop = -470f - BoxHeight / 2;

    private RectTransform? _box;

    public static void RegisterTemplate() => Templates.Register(SCREEN_NAME, Build);

    public static GameObject Build(Transform? parent)
    {
        var screen = LevelScreenKit.Screen<SettingMainMenuScreen>(SCREEN_NAME, parent);
        var box = LevelScreenKit.Panel(screen.transform, "Box", new Vector2(0, 20), new Vector2(900, 1300), withLeagueLook: false);
        AccountKit.Title(box.transform, new Vector2(0, 620), "Settings");
        screen._soundFxToggle = ToggleRow(box.transform, "SoundRow", new Vector2(0, 400), "Sound", ScreenArt.SoundButton);
        screen._musicToggle = ToggleRow(box.transform, "MusicRow", new Vector2(0, 220), "Music", ScreenArt.MusicButton);
        screen._connectButton = AccountKit.Button(box.transform, "ConnectButton", new Vector2(0, 40), new Vector2(560, 140), LevelScreenKit.Green, "Login");
        screen._connectButtonText = screen._connectButton.GetComponentInChildren<Label>(true);
        // the label follows the login, not the term
        if (screen._connectButtonText?.GetComponent<TermLabel>() is { } term) Component.Destroy(term);
        // The button and the coin get a row object of their own, so that OnEnter can hide both by
        // switching off the button's parent.
        var nameRow = UIFactory.Create("ChangeNameRow", box.transform);
        nameRow.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -130), new Vector2(560, 140), new Vector2(0.5f, 0.5f));
        screen._changeNameButton = AccountKit.Button(nameRow.transform, "ChangeNameButton", Vector2.Zero, new Vector2(560, 140), LevelScreenKit.Purple, "ChangeName");
        LevelScreenKit.Picture(nameRow.transform, "Coin", new Vector2(330, 0), new Vector2(80, 80), ScreenArt.Coin, LevelScreenKit.Gold);
        screen._changeLanguageButton = AccountKit.Button(box.transform, "LanguageButton", new Vector2(0, -300), new Vector2(560, 140), LevelScreenKit.Gold, "Language");
        screen._supportButton = AccountKit.Button(box.transform, "SupportButton", new Vector2(0, -470), new Vector2(560, 140), LevelScreenKit.Gold, "Support");
        screen._closeButton = LevelScreenKit.CloseButton(box.transform, "CloseButton", new Vector2(400, 600), withLeagueLook: false);
        // the box's parts hang from its top edge, so that the box can end higher
        for (int i = 0; i < box.transform.ChildCount; i++)
        {
            // Parts with different minimum and maximum anchors stretch with the box and are left
            // alone.
            if (box.transform.GetChild(i).gameObject.GetComponent<RectTransform>() is not { } rt || rt.AnchorMin != rt.AnchorMax) continue;
            var at = rt.AnchoredPosition;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
            // The anchor moves up by half the height, so the position drops by the same 650 and
            // the part stays in place. The title goes from 620 to -30. This holds for parts that
            // were anchored at the centre.
            rt.AnchoredPosition = at - new Vector2(0, BoxHeight / 2);
        }
        // CloseNameRowGap returns without doing anything while this is null.
        screen._box = box.RectTransform;
        screen._animationScreen = LevelScreenKit.Clips(screen.gameObject, "Box", "SettingOpen", NAME_ANIMATION, EXIT_WAIT);
        return screen.gameObject;
    }

    // on shows the muted mark over the button's picture
    private static Toggle ToggleRow(Transform box, string name, Vector2 at, string term, string art)
    {
        var caption = LevelScreenKit.Text(box, name + "Caption", at + new Vector2(-120, 0), new Vector2(480, 100), 56f, LevelScreenKit.Ink);
        caption.gameObject.AddComponent<TermLabel>().Key = term;
        var back = LevelScreenKit.Picture(box, name, at + new Vector2(250, 0), new Vector2(150, 150), art, LevelScreenKit.Purple);
        // The toggle sits on this picture, which therefore has to receive the presses.
        back.RaycastTarget = true;
        var toggle = back.gameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = back;
        var mark = LevelScreenKit.Picture(back.transform, "Muted", Vector2.Zero, new Vector2(150, 150), ScreenArt.OffButton, LevelScreenKit.Red);
        // A toggle shows its Graphic while it is on, so the mark appears exactly when the sound is
        // muted.
        toggle.Graphic = mark;
        return toggle;
    }
}
