/*
 * Pays small coin rewards and leads to the invitation screens. Build creates the buttons and
 * markers, Initialization resolves the services and wires clicks and video callbacks, and OnEnter
 * then resets the state for each showing. The two social rewards are one-time: a saved flag marks
 * them as paid, and a first claim also needs the internet check started by CheckConnection to have
 * succeeded. Video coins come later, through the AdManager callback, when the screen may already
 * be closed. Opening the screen online can also fetch the referral code that OnInvite depends on.
 */
using System.Net;
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Online;
using Game.Profile;
using Game.Services;

namespace Game.Menu;

/// <summary>
/// Small coin rewards outside the shop: once for the game's Telegram channel and once for its
/// Instagram page, a few for each rewarded video, and the ways to the two invitation screens.
/// </summary>
public class FreeCoinScreen : FUIElement
{
    public const string SCREEN_NAME = "FreeCoinScreen";
    /// <summary>
    /// This and the next constant are the saved-settings keys of the paid flags; changing one makes
    /// its reward claimable again for players who already took it.
    /// </summary>
    public const string TELEGRAM_KEY = "aaeyeletrmkagsdkjhgasmbnjk";
    public const string INSTAGRAM_KEY = "lhlkjpoipiasdlasdlaksdkaskdnjk";
    public const string NAME_ANIMATION = "GoPlayScreen";
    public const string SEND_INVITE_SCREEN = "SendInviteScreen";
    public const string ENTER_CODE_SCREEN = "EnterCodeInviteScreen";

    /// <summary>Settings of the game's settings file: the channel's link, the page's name and the page's web link.</summary>
    public const string TelegramLinkSetting = "TelegramChannelLink";
    public const string InstagramPageSetting = "InstagramPageName";
    public const string InstagramLinkSetting = "InstagramPageLink";

    public const int TELEGRAM_REWARD = 20;
    public const int INSTAGRAM_REWARD = 10;
    public const int VIDEO_REWARD = 5;
    private const float INACTIVE_ALPHA = 0.6f;

    /// <summary>
    /// Result of the latest connection check; it stays false while a check is still running.
    /// </summary>
    private bool _haveInternet;
    /// <summary>
    /// Belongs to the current connection check and is replaced for each new one, because a
    /// cancelled source cannot be used again.
    /// </summary>
    private CancellationTokenSource _internetToken = new();
    private ClipPlayer? _animationScreen;
    private Button? _closeButton, _inviteButton, _submitButton, _advertisingButton, _instagramButton, _telegramButton;
    private GameObject? _telegramCoinMarker, _instagramCoinMarker;
    private INativeTools? _nativeTools;
    private IPlayerProfile? _playerProfile;
    private IEventManager? _eventManager;
    private IInputManager? _inputManager;
    private ITaskManager? _taskManager;
    private IMainMenuManagement? _mainMenuManagement;
    private IAudioManager? _audioManager;
    private IOnlineService? _onlineService;
    private IFAnalytics? _analytics;
    /// <summary>
    /// True between OnEnter and OnExit; it keeps focus changes and failed videos from starting work
    /// for a closed screen.
    /// </summary>
    private bool _shown;
    /// <summary>
    /// Filled once by Build and read at each OnEnter, which writes the amounts in the digits of the
    /// language then in use.
    /// </summary>
    private readonly List<(Label Label, int Coins)> _markerTexts = new();

    public bool HaveInternet => _haveInternet;
    public Button? CloseButton => _closeButton;
    public Button? InviteButton => _inviteButton;
    public Button? SubmitButton => _submitButton;
    public Button? AdvertisingButton => _advertisingButton;
    public Button? InstagramButton => _instagramButton;
    public Button? TelegramButton => _telegramButton;
    public GameObject? TelegramMarker => _telegramCoinMarker;
    public GameObject? InstagramMarker => _instagramCoinMarker;

    public static string TelegramUrl => GameSettingsFile.Current.GetString(TelegramLinkSetting) ?? "";
    public static string InstagramPage => GameSettingsFile.Current.GetString(InstagramPageSetting) ?? "";
    public static string InstagramUrl => GameSettingsFile.Current.GetString(InstagramLinkSetting) ?? "";

    /// <summary>
    /// A missing key reads as 0, so a new player counts as not yet paid.
    /// </summary>
    private static bool TelegramUseState => SavedSettings.GetInt(TELEGRAM_KEY, 0) == 1;
    private static bool InstagramUseState => SavedSettings.GetInt(INSTAGRAM_KEY, 0) == 1;

    /// <summary>
    /// The button fields must be set by Build before this runs, since the null-conditional calls
    /// would silently skip a missing button and leave it without a handler.
    /// </summary>
    public override void Initialization()
    {
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _inputManager = CServiceLocator.Resolve<IInputManager>();
        _mainMenuManagement = CServiceLocator.Resolve<IMainMenuManagement>();
        _nativeTools = CServiceLocator.Resolve<INativeTools>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _onlineService = CServiceLocator.Resolve<IOnlineService>();
        _analytics = CServiceLocator.Resolve<IFAnalytics>();
        _closeButton?.OnClick.AddListener(OnClose);
        _inviteButton?.OnClick.AddListener(OnInvite);
        _advertisingButton?.OnClick.AddListener(OnAdvertising);
        _instagramButton?.OnClick.AddListener(OnInstagram);
        _telegramButton?.OnClick.AddListener(OnTelegram);
        _submitButton?.OnClick.AddListener(OnSubmitFriend);
        if (InstagramUseState) _instagramCoinMarker?.SetActive(false);
        if (TelegramUseState) _telegramCoinMarker?.SetActive(false);

        CLog.Log("ad " + AdManager.IsEnable);
        if (!AdManager.IsEnable)
        {
            // With ads off the row is hidden and the method ends here, so setup that does not
            // concern ads has to stand above this check.
            _advertisingButton?.gameObject.SetActive(false);
            return;
        }
        // These are plain assignments, so this screen replaces whatever handlers the four
        // AdManager callbacks held before.
        AdManager.OnVideoShowFinished = OnVideoFinished;
        AdManager.OnVideoShowSkiped = OnVideoSkipped;
        AdManager.OnVideoReadyToShow = () => SetStateAdvertise(true);
        AdManager.OnVideoFailedToShow = () =>
        {
            // A failed video is requested again after 1.25 seconds, but only if the screen is up
            // at the moment of failure; this also spaces out repeated failures.
            if (_shown) _taskManager?.StartDelayTask(() => AdManager.PrepareVideoAd(ZoneType.none), 1.25f);
        };
    }

    public override Task OnEnter()
    {
        _shown = true;
        bool rtl = CServiceLocator.Resolve<ILocalizeDetect>()?.IsRTL ?? false;
        // For example, the Telegram row's 20 coins become "+20", with the digits converted
        // according to the writing direction.
        foreach (var (label, coins) in _markerTexts)
            label.Text = "+" + CPersianConverter.GetNumberByLocalize(IntToString.ToCachedString(coins), rtl);
        // This enables the advertising button along with the others, so the next line must come
        // after it to dim that button again until a video is known to be ready.
        SetInteractableButtons(true);
        SetStateAdvertise(false);
        // The friend code button is live until a referral code has been used; without a profile it
        // also stays live.
        SetSubmiteCodeState(!(_playerProfile?.IsUseReferralCode ?? false));
        // A video that is already loaded enables the button at once; otherwise OnVideoReadyToShow
        // does so later.
        if (AdManager.IsVideoAdReady(ZoneType.none) == AdManager.AdState.ready) SetStateAdvertise(true);
        AdManager.PrepareVideoAd(ZoneType.none);
        // Showing the screen counts as regaining focus: otherwise the social rewards wait for a focus
        // change that a desktop window seldom has while this screen is up.
        CheckConnection();
        return Task.CompletedTask;
    }

    public override Task OnExit()
    {
        _shown = false;
        // Cancels the check still under way; the next CheckConnection sees the cancelled source
        // and simply makes a new one.
        if (!_internetToken.IsCancellationRequested) _internetToken.Cancel();
        _animationScreen?.Play(NAME_ANIMATION);
        AdManager.PrepareVideoAd(ZoneType.none);
        return Task.CompletedTask;
    }

    public override void OnApplicationFocus(bool hasFocus)
    {
        // The callback may arrive while the screen is closed or hidden, so both are ruled out
        // before the network is asked.
        if (hasFocus && _shown && gameObject.ActiveInHierarchy) CheckConnection();
    }

    private void CheckConnection()
    {
        // The old result is dropped before the new check starts, so an unpaid social reward cannot
        // be claimed on a stale success. Without an online service no check runs and the flag
        // stays false.
        _haveInternet = false;
        if (!_internetToken.IsCancellationRequested) _internetToken.Cancel();
        _internetToken = new CancellationTokenSource();
        _onlineService?.CheckInternetConnection(OnConnect, OnFialed, _internetToken.Token);
    }

    private void OnConnect()
    {
        _haveInternet = true;
        // Fetches the referral code only for a signed-in player who has none yet; OnInvite later
        // reads it from the profile.
        if (_onlineService != null && _onlineService.IsPlayerAuthenticted() && string.IsNullOrEmpty(_playerProfile?.ReferralCode))
            _onlineService.RetriveReferralCode(null, null);
    }

    private void OnFialed(HttpStatusCode status) => _haveInternet = false;

    /// <summary>
    /// The submit button is left out of this group; its state is set by SetSubmiteCodeState alone.
    /// </summary>
    public void SetInteractableButtons(bool state) =>
        LevelScreenKit.SetInteractable(state, _closeButton, _inviteButton, _advertisingButton, _instagramButton, _telegramButton);

    public void SetStateAdvertise(bool state) => SetState(_advertisingButton, state);

    public void SetSubmiteCodeState(bool state) => SetState(_submitButton, state);

    private static void SetState(Button? button, bool active)
    {
        if (button == null) return;
        button.Interactable = active;
        // The CanvasGroup is added on first use and reused afterwards; it fades the whole button,
        // caption and marker included, to 0.6 when inactive.
        var group = button.gameObject.GetComponent<CanvasGroup>() ?? button.gameObject.AddComponent<CanvasGroup>();
        group.Alpha = active ? 1f : INACTIVE_ALPHA;
        group.Interactable = active;
    }

    private void Pay(int coins, string why)
    {
        // The cast to uint requires a non-negative amount; the callers pass the constants 20, 10
        // and 5.
        _playerProfile?.AddCoin((uint)coins);
        _eventManager?.BroadcastEvent(ETypeEvent.OnCurrencyChange, "Coin", coins, "Reward", why);
        // Sent after AddCoin, so a header that reads the profile on this event finds the new
        // total.
        _eventManager?.BroadcastEvent(ETypeEvent.UpdateCoinCountInHeader);
    }

    /// <summary>
    /// Ends a first claim made without a confirmed connection: nothing is paid and no flag is
    /// saved, so the reward can still be claimed later.
    /// </summary>
    private void CloseWithoutConnection()
    {
        SetInteractableButtons(false);
        _ = AccountKit.Close(SCREEN_NAME);
        _mainMenuManagement?.ShowNoInternetPopup();
    }

    public void OnTelegram()
    {
        // Once the reward is paid the button is just a link: it needs no connection check and
        // leaves the screen open.
        if (TelegramUseState)
        {
            Application.OpenUrl(TelegramUrl);
            _audioManager?.PlayOnShotClip(EClipName.ButtonClick);
            return;
        }
        if (!_haveInternet)
        {
            CloseWithoutConnection();
            return;
        }
        // The flag is written to storage before the coins are added, so an interruption between
        // the two cannot leave the reward open to a second claim.
        SavedSettings.SetInt(TELEGRAM_KEY, 1);
        SavedSettings.Save();
        _telegramCoinMarker?.SetActive(false);
        Pay(TELEGRAM_REWARD, "Telegram");
        SetInteractableButtons(false);
        _audioManager?.PlayOnShotClip(EClipName.ButtonClick);
        _ = AccountKit.Close(SCREEN_NAME);
        Application.OpenUrl(TelegramUrl);
    }

    private void OpenInstagram()
    {
        // An installed app opens the page by its name; without the app, or without native tools,
        // the web link is opened instead.
        bool installed = _nativeTools?.GetAppExistence(SocialNetworkType.Instagram) ?? false;
        if (installed) _nativeTools?.ShareContent?.OpenInstagramPage(InstagramPage);
        else Application.OpenUrl(InstagramUrl);
    }

    public void OnInstagram()
    {
        if (InstagramUseState)
        {
            CLog.Log("is insta exist= " + (_nativeTools?.GetAppExistence(SocialNetworkType.Instagram) ?? false));
            OpenInstagram();
            _audioManager?.PlayOnShotClip(EClipName.ButtonClick);
            return;
        }
        if (!_haveInternet)
        {
            CloseWithoutConnection();
            return;
        }
        _audioManager?.PlayOnShotClip(EClipName.ButtonClick);
        _instagramCoinMarker?.SetActive(false);
        // As with Telegram, the paid flag is saved before Pay runs, and the page is opened last.
        SavedSettings.SetInt(INSTAGRAM_KEY, 1);
        SavedSettings.Save();
        Pay(INSTAGRAM_REWARD, "Instagram");
        SetInteractableButtons(false);
        _ = AccountKit.Close(SCREEN_NAME);
        OpenInstagram();
    }

    public void OnAdvertising()
    {
        _audioManager?.PlayOnShotClip(EClipName.ButtonClick);
        _inputManager?.BroadcastInput(EInputEvent.AdsButtonClick);
        // Only starts the video; the coins are paid in OnVideoFinished, so skipping it earns
        // nothing.
        int result = AdManager.ShowVideoAd(ZoneType.none);
        // A result of 0 is broadcast as a successful request, any other number as a failed one.
        _eventManager?.BroadcastEvent(ETypeEvent.OnAdsRequestDone, result == 0);
        SetStateAdvertise(false);
        SetInteractableButtons(false);
        _ = AccountKit.Close(SCREEN_NAME);
    }

    // The video's callbacks come whether or not the screen is still up.
    private void OnVideoFinished(string backEnd)
    {
        // Pays through the profile and events and touches no button, so it also works after the
        // screen has closed.
        Pay(VIDEO_REWARD, "Ads");
        _eventManager?.BroadcastEvent(ETypeEvent.OnAdsWatchComplete, true);
    }

    private void OnVideoSkipped(string backEnd) => _eventManager?.BroadcastEvent(ETypeEvent.OnAdsWatchComplete, false);

    public void OnInvite() => AccountKit.Run(async () =>
    {
        _audioManager?.PlayOnShotClip(EClipName.ButtonClick);
        var code = _playerProfile?.ReferralCode ?? "";
        // An empty code usually means OnConnect has not obtained one yet; the popup is shown and
        // the screen stays usable for another try.
        if (string.IsNullOrEmpty(code))
        {
            _mainMenuManagement?.ShowNoInternetPopup();
            return;
        }
        // Buttons are locked before the wait so that a second tap cannot start another transition;
        // the next OnEnter unlocks them.
        SetInteractableButtons(false);
        await LevelScreenKit.Wait(0.1f);
        var screen = await AccountKit.Show(SEND_INVITE_SCREEN, true);
        (screen as Game.Social.SendInviteScreen)?.Init(code);
    }, nameof(OnInvite));

    public void OnSubmitFriend() => AccountKit.Run(async () =>
    {
        _audioManager?.PlayOnShotClip(EClipName.ButtonClick);
        await AccountKit.Show(ENTER_CODE_SCREEN, true);
    }, nameof(OnSubmitFriend));

    public void OnClose() => AccountKit.Run(async () =>
    {
        SetInteractableButtons(false);
        _audioManager?.PlayOnShotClip(EClipName.CloseClick);
        await AccountKit.Close(SCREEN_NAME);
    }, nameof(OnClose));

    /// <summary>
    /// The back key takes the same steps as OnClose but does not wait for the closing to finish.
    /// </summary>
    public override void OnCancelButtonClick()
    {
        SetInteractableButtons(false);
        _audioManager?.PlayOnShotClip(EClipName.CloseClick);
        _ = AccountKit.Close(SCREEN_NAME);
    }

    public static void RegisterTemplate() => Templates.Register(SCREEN_NAME, Build);

    /// <summary>
    /// Only creates and positions the objects; clicks do nothing until Initialization adds the
    /// listeners.
    /// </summary>
    public static GameObject Build(Transform? parent)
    {
        var screen = LevelScreenKit.Screen<FreeCoinScreen>(SCREEN_NAME, parent);
        var box = LevelScreenKit.Panel(screen.transform, "Box", new Vector2(0, 20), new Vector2(900, 1300), withLeagueLook: false);
        AccountKit.Title(box.transform, new Vector2(0, 620), "FreeCoins");
        screen._telegramButton = RewardRow(box.transform, "TelegramButton", new Vector2(0, 400), LevelScreenKit.Gold, "TelegramChannel", TELEGRAM_REWARD, out screen._telegramCoinMarker, screen._markerTexts);
        screen._instagramButton = RewardRow(box.transform, "InstagramButton", new Vector2(0, 220), LevelScreenKit.Purple, "InstagramPage", INSTAGRAM_REWARD, out screen._instagramCoinMarker, screen._markerTexts);
        screen._advertisingButton = RewardRow(box.transform, "AdvertisingButton", new Vector2(0, 40), LevelScreenKit.Green, "WatchVideo", VIDEO_REWARD, out _, screen._markerTexts);
        screen._inviteButton = AccountKit.Button(box.transform, "InviteButton", new Vector2(0, -160), new Vector2(640, 140), LevelScreenKit.Green, "InviteFriends");
        screen._submitButton = AccountKit.Button(box.transform, "SubmitButton", new Vector2(0, -340), new Vector2(640, 140), LevelScreenKit.Gold, "EnterFriendCode");
        screen._closeButton = LevelScreenKit.CloseButton(box.transform, "CloseButton", new Vector2(400, 600), withLeagueLook: false);
        screen._animationScreen = LevelScreenKit.Clips(screen.gameObject, "Box", "FreeCoinOpen", NAME_ANIMATION, 0.2f);
        return screen.gameObject;
    }

    // a wide button with the coins it pays on a marker at its side
    private static Button RewardRow(Transform box, string name, Vector2 at, Color color, string term, int coins, out GameObject marker, List<(Label, int)> texts)
    {
        var button = AccountKit.Button(box, name, at, new Vector2(640, 140), color, term);
        // a red pill wide enough for the coin and its amount, drawn over the button's end
        var badge = StandInUI.Panel("CoinMarker", button.transform, new Vector2(-330, 0), new Vector2(190, 100), LevelScreenKit.Red);
        badge.RaycastTarget = false;
        ScreenArt.ButtonFrame(badge, ScreenArt.ButtonRed);
        LevelScreenKit.Picture(badge.transform, "Coin", new Vector2(-50, 4), new Vector2(60, 60), ScreenArt.Coin, LevelScreenKit.Gold);
        // The amount label starts empty and is stored with its coin count, so that OnEnter can
        // fill it in for the current language.
        texts.Add((LevelScreenKit.Text(badge.transform, "Amount", new Vector2(28, 4), new Vector2(96, 64), 44f, Color.White), coins));
        marker = badge.gameObject;
        return button;
    }
}
