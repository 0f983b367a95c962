/*
 * Takes a friend's referral code, checks its shape, sends it to the online service and pays the
 * reward when the service accepts it. RegisterTemplate builds the view and fills the button and
 * field references, Initialization then resolves services and attaches the listeners, and OnEnter
 * resets the view at each opening. A submitted code goes from OnApplyReferralCode through a wait
 * screen to OnPromoteSuccess or OnPromoteFailed, and each of these closes the wait screen and
 * unlocks the buttons. The tutorial may hand over an action through init, which only the
 * go-to-game button runs.
 */
using System.Net;
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Online;
using Game.Profile;
using Game.Services;

namespace Game.Social;

/// <summary>
/// Where a new player types the referral code of the friend who invited them. An accepted code pays
/// 50 coins once; the tutorial hands the screen what its skip button ends.
/// </summary>
public class EnterCodeInviteScreen : FUIElement
{
    public const string SCREEN_NAME = "EnterCodeInviteScreen";
    public const string NAME_WATING_SCREEN = "WaitScreen";
    public const string NAME_ANIMATION = "GoPlayScreen";
    public const string DIALOG_SCREEN = "DialogScreen";
    public const int CODE_LENGTH = 8;
    /// <summary>
    /// The same 50 is written out in both captions and in the term keys Award50Coin and Get50coins,
    /// so a new amount means changing those as well.
    /// </summary>
    public const uint REWARD_COINS = 50;

    private ClipPlayer? _animationScreen;
    private Button? _closeButton;
    private Button? _gotoGameButton;
    private Button? _recordButton;
    private InputField? _inputField;
    private GameObject? _getRewardCoinEn;
    private GameObject? _getRewardCoinFa;
    private Action? _callCloseScreen;

    private IOnlineService? _onlineService;
    private IPlayerProfile? _playerProfile;
    private IEventManager? _eventManager;
    private ITaskManager? _taskManager;
    private IMainMenuManagement? _mainMenuManagement;
    private IAudioManager? _audioManager;
    private IRefreshProgress? _refreshProgress;
    private IFAnalytics? _analytics;
    private ILocalizeDetect? _localizeDetect;
    private IInputManager? _inputManager;

    public Button? CloseButton => _closeButton;
    public Button? GotoGameButton => _gotoGameButton;
    /// <summary>The tutorial's stand-in name for the go-to-game button.</summary>
    public Button? SkipButton => _gotoGameButton;
    public Button? RecordButton => _recordButton;
    public InputField? InputField => _inputField;
    public GameObject? RewardCaptionEnglish => _getRewardCoinEn;
    public GameObject? RewardCaptionPersian => _getRewardCoinFa;
    /// <summary>
    /// True from init with an action until OnGotoGame takes it; closing by the close button or the
    /// back key leaves it set.
    /// </summary>
    public bool HasSkipAction => _callCloseScreen != null;

    /// <summary>What the skip button ends; it runs at most once.</summary>
    public void init(Action? callCloseScreen) => _callCloseScreen = callCloseScreen;

    public void EnterCode() => gameObject.SetActive(true);

    /// <summary>
    /// The buttons must be in place by now: a null one is passed over and gets no listener.
    /// </summary>
    public override void Initialization()
    {
        _onlineService = CServiceLocator.Resolve<IOnlineService>();
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _mainMenuManagement = CServiceLocator.Resolve<IMainMenuManagement>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _analytics = CServiceLocator.Resolve<IFAnalytics>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        _inputManager = CServiceLocator.Resolve<IInputManager>();
        _refreshProgress = CServiceLocator.Resolve<IRefreshProgress>();
        // Paired with the removal in OnDestroy; without that, the language service would keep
        // calling a destroyed screen.
        if (_localizeDetect != null) _localizeDetect.OnLocalize += Onlocalize;
        _gotoGameButton?.OnClick.AddListener(() => _ = OnGotoGame());
        _recordButton?.OnClick.AddListener(() => _ = OnApplyReferralCode());
        _closeButton?.OnClick.AddListener(() => _ = OnClose());
    }

    public override void OnDestroy()
    {
        if (_localizeDetect != null) _localizeDetect.OnLocalize -= Onlocalize;
        base.OnDestroy();
    }

    /// <summary>
    /// Shows the Persian caption for a right-to-left language and the English one otherwise; with
    /// no language service it falls back to Persian.
    /// </summary>
    private void Onlocalize() => InviteKit.ShowLanguage(_localizeDetect, _getRewardCoinEn, _getRewardCoinFa);

    public override Task OnEnter()
    {
        // The ways out leave buttons disabled, so a screen that is opened again has to get them
        // back here.
        SetButtons(true);
        if (_closeButton != null) _closeButton.Interactable = true;
        // Starts signing in early, while the player is still typing, since a code can only be sent
        // once signed in. A missing online service counts as not signed in.
        if (!(_onlineService?.IsPlayerAuthenticted() ?? false)) _refreshProgress?.ForceRefreshProgress();
        _inputField?.SetTextWithoutNotify("");
        Onlocalize();
        _animationScreen?.Play(InviteKit.OPEN_ANIMATION);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Holds the exit for the 0.276 seconds that InviteKit.Clips also gives the clips, so the close
    /// animation can finish.
    /// </summary>
    public override Task OnExit()
    {
        _animationScreen?.Play(NAME_ANIMATION);
        return InviteKit.Wait(InviteKit.EXIT_WAIT);
    }

    public override void OnCancelButtonClick()
    {
        // The close button doubles as the "already closing" mark: once OnClose or an earlier back
        // key has disabled it, another press does nothing.
        if (_closeButton is { Interactable: false }) return;
        SetButtons(false);
        if (_closeButton != null) _closeButton.Interactable = false;
        Play(EClipName.CloseClick);
        _ = InviteKit.Close(SCREEN_NAME);
    }

    /// <summary>Exactly eight characters, not all blank; sent as typed.</summary>
    public static bool IsValidCode(string? code) =>
        !string.IsNullOrWhiteSpace(code) && code.Length == CODE_LENGTH;

    public async Task OnApplyReferralCode()
    {
        string code = _inputField?.Text ?? "";
        // "ABCD123" with 7 characters, or eight spaces, stops here with a toast, and the buttons
        // stay usable for another try.
        if (!IsValidCode(code))
        {
            Toast("EnterTheCorrectCode", MessagePopUpPlace.Mid);
            return;
        }
        // Both are needed: a signed-in session without a player id yet takes the no-internet path
        // below.
        if ((_onlineService?.IsPlayerAuthenticted() ?? false) && (_playerProfile?.HasPlayerId ?? false))
        {
            // Locked before the first await, so a second tap cannot send the same code twice; the
            // two callbacks unlock again.
            SetButtons(false);
            // Opened over this screen without closing it, and before the request, so a quick
            // answer finds a wait screen to close.
            await InviteKit.Open(NAME_WATING_SCREEN, false);
            _onlineService!.PromotePlayer(code, s => _ = OnPromoteSuccess(s), c => _ = OnPromoteFailed(c));
            return;
        }
        _mainMenuManagement?.ShowNoInternetPopup();
        // A sign-in already under way is not restarted; a missing progress service reads as under
        // way, so nothing is called.
        if (!(_refreshProgress?.IsAuthenticating ?? true)) _refreshProgress?.ForceRefreshProgress();
    }

    private async Task OnPromoteSuccess(string referralCode)
    {
        // The reward goes with the used flag, before any screen moves: a quit or a refresh closing
        // the screens before the dialog is confirmed must not leave the flag set and the coins unpaid.
        _playerProfile?.SetReferralCodeState(true);
        _playerProfile?.AddCoin(REWARD_COINS);
        // The event carries the amount as an int, hence the cast from the unsigned constant.
        _eventManager?.BroadcastEvent(ETypeEvent.OnCurrencyChange, "Coin", (int)REWARD_COINS, "Reward", "Referral");
        // Saved before the first await below, so the flag and the coins are handed to storage
        // together.
        _playerProfile?.SaveGameData();
        SavedSettings.Save();
        Toast("SuccessRegistered", MessagePopUpPlace.Up);
        await InviteKit.Close(NAME_WATING_SCREEN);
        await InviteKit.Close(SCREEN_NAME);
        // Opens with closePrevious set, after both invite screens are gone. The result is null
        // when the dialog could not open, in which case the header is updated at once further
        // down.
        var dialog = await InviteKit.Open(DIALOG_SCREEN, true);
        _inputManager?.BroadcastInput(EInputEvent.SocialButtons, "acceptInvite");
        if (dialog is DialogScreen screen)
        {
            string message = InviteKit.RawTerm(_localizeDetect, "Welcome") + "\n" + InviteKit.RawTerm(_localizeDetect, "Award50Coin");
            // The coins are already paid: confirming only lets the header count up to them.
            screen.Init(InviteKit.Term(_localizeDetect, "InvitationAward"), message, InviteKit.Term(_localizeDetect, "Get50coins"),
                () => _eventManager?.BroadcastEvent(ETypeEvent.UpdateCoinCountInHeader));
        }
        else _eventManager?.BroadcastEvent(ETypeEvent.UpdateCoinCountInHeader);
        SetButtons(true);
    }

    /// <summary>
    /// The numbers are this service's own answers and need not follow their usual HTTP meaning:
    /// 204, normally a success, here says that the code does not exist. A status without a case,
    /// such as 500, gets the general message and is logged with its number.
    /// </summary>
    private async Task OnPromoteFailed(HttpStatusCode stateCode)
    {
        await InviteKit.Close(NAME_WATING_SCREEN);
        string term;
        switch ((int)stateCode)
        {
            case 204: term = "ThisCodeDoesNotExist"; break;
            case 208:
                term = "ThisCodeHasAlreadyBeenUsed";
                // The service says the code is used, so the flag is set without paying coins and
                // the screen closes. The other answers keep the screen open for a new try.
                _playerProfile?.SetReferralCodeState(true);
                await InviteKit.Close(SCREEN_NAME);
                break;
            case 406: term = "ThatIsYourCode"; break;
            case 503: term = "TheInternetHasProblem"; break;
            default:
                term = "AnonymousError";
                Log.Error("Promotion Fialed Error Code : " + (int)stateCode);
                break;
        }
        SetButtons(true);
        // The toast goes through the main menu, so it still appears in the 208 case, where this
        // screen has just closed.
        Toast(term, MessagePopUpPlace.Up);
    }

    public async Task OnGotoGame()
    {
        SetButtons(false);
        // The tutorial's stage ends once: a later opening from the free-coins screen must not end it again.
        var action = _callCloseScreen;
        // Cleared before the call, so an action that leads back here cannot run a second time.
        _callCloseScreen = null;
        action?.Invoke();
        Play(EClipName.CloseClick);
        await InviteKit.Close(SCREEN_NAME);
    }

    /// <summary>
    /// Leaves without running the tutorial's action, unlike OnGotoGame.
    /// </summary>
    public async Task OnClose()
    {
        SetButtons(false);
        if (_closeButton != null) _closeButton.Interactable = false;
        Play(EClipName.CloseClick);
        await InviteKit.Close(SCREEN_NAME);
    }

    /// <summary>
    /// Covers only the submit and go-to-game buttons; the close button is switched separately
    /// because the back key reads its state.
    /// </summary>
    private void SetButtons(bool state) => InviteKit.SetInteractable(state, _recordButton, _gotoGameButton);

    private void Play(EClipName clip) => _audioManager?.PlayOnShotClip(clip);

    private void Toast(string term, MessagePopUpPlace place) =>
        _mainMenuManagement?.PopUpNotification(InviteKit.Term(_localizeDetect, term), place);

    public static Template RegisterTemplate() => Templates.Register(SCREEN_NAME, parent =>
    {
        var screen = InviteKit.Screen<EnterCodeInviteScreen>(SCREEN_NAME, parent, out var box, new Vector2(940, 1000));
        InviteKit.Title(box.transform, 490, "EnterCodeTitle");
        // Both captions take the same place and are built together; Onlocalize leaves one of them
        // active.
        screen._getRewardCoinFa = InviteKit.Caption(box.transform, "RewardFa", new Vector2(0, 270), new Vector2(840, 110), "کد دوستت را وارد کن و پنجاه سکه بگیر", persian: true);
        screen._getRewardCoinEn = InviteKit.Caption(box.transform, "RewardEn", new Vector2(0, 270), new Vector2(840, 110), "Enter a friend's code and get 50 coins", persian: false);
        LevelScreenKit.Picture(box.transform, "Coin", new Vector2(0, 140), new Vector2(120, 120), ScreenArt.Coin, LevelScreenKit.Gold);

        var field = LevelScreenKit.Inset(box.transform, "CodeField", new Vector2(0, -10), new Vector2(620, 140), withLeagueLook: false);
        var input = field.gameObject.AddComponent<InputField>();
        var text = LevelScreenKit.Text(field.transform, "Text", Vector2.Zero, new Vector2(560, 110), 64f, LevelScreenKit.Ink);
        var hint = LevelScreenKit.Text(field.transform, "Placeholder", Vector2.Zero, new Vector2(560, 110), 56f, new Color(0.55f, 0.47f, 0.4f));
        hint.gameObject.AddComponent<TermLabel>().Key = "EnterCodeHint";
        input.TextComponent = text;
        input.Placeholder = hint;
        // Twice the valid length, so a 9-character entry is kept whole and refused by IsValidCode
        // instead of being cut to 8 and sent as a different code.
        input.CharacterLimit = 16;
        input.CaretColor = LevelScreenKit.Ink;
        screen._inputField = input;

        screen._recordButton = InviteKit.Button(box.transform, "RecordButton", new Vector2(0, -200), new Vector2(480, 150), LevelScreenKit.Green, "SubmitCode");
        screen._gotoGameButton = InviteKit.Button(box.transform, "GotoGameButton", new Vector2(0, -370), new Vector2(480, 150), LevelScreenKit.Gold, "EnterCodeSkip");
        screen._closeButton = LevelScreenKit.CloseButton(box.transform, "CloseButton", new Vector2(420, 450), withLeagueLook: false);
        // The clips look for a child named "Box", the name InviteKit.Screen gives the panel.
        screen._animationScreen = InviteKit.Clips(screen.gameObject);
        return screen.gameObject;
    });
}
