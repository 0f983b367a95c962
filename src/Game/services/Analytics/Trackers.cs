/*
 * Contains the general trackers, which translate game, input and store callbacks into analytics
 * calls. They share one life cycle: StartTracking returns if already on, otherwise resolves its
 * services and subscribes; StopTracking unsubscribes and then drops the references. Services are
 * held as nullable, so an absent one means its listeners or reports are skipped. The shop,
 * currency and ads trackers also keep a little state between callbacks, such as the last shop
 * opened, whether a level is being played or the current ad step.
 */
using Engine;
using Game.Framework;
using Game.Online;
using Game.Profile;

namespace Game.Services;

/// <summary>Turns what it hears on the buses into analytics calls while tracking.</summary>
public interface ITracker
{
    bool IsTracking { get; }
    void StartTracking();
    void StopTracking();
}

/// <summary>Level start, completion, failure and retry.</summary>
public sealed class LevelTracker : ITracker
{
    private IFAnalytics? _analytics;
    private IEventManager? _eventManager;
    private IPlayerProfile? _playerProfile;
    private IInputManager? _inputManager;
    private IChestManager? _chestManager;
    private bool _isTracking;

    public bool IsTracking => _isTracking;

    /// <summary>
    /// Read from the profile at the moment of each report; 0 when there is no profile.
    /// </summary>
    private int Level => _playerProfile?.GetCurrentLevel() ?? 0;

    private int LevelStars => _chestManager?.LevelEarnedStars ?? 0;

    public void StartTracking()
    {
        // A second start would otherwise subscribe the same handlers again and double the reports.
        if (_isTracking) return;
        _analytics = CServiceLocator.Resolve<IFAnalytics>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _inputManager = CServiceLocator.Resolve<IInputManager>();
        _chestManager = CServiceLocator.Resolve<IChestManager>();
        _eventManager?.ListenToEvent(ETypeEvent.OnStartLoadingGamePlay, OnStartLoading);
        _eventManager?.ListenToEvent<int, uint>(ETypeEvent.OnWinGamePlay, OnWin);
        _eventManager?.ListenToEvent<int, bool>(ETypeEvent.OnLoseGamePlay, OnLose);
        _inputManager?.ListenToInput(EInputEvent.RetryGameClick, OnRetry);
        _isTracking = true;
    }

    public void StopTracking()
    {
        if (!_isTracking) return;
        _isTracking = false;
        // Removal repeats the type arguments and handlers used at registration, and must come
        // before the fields are cleared because it goes through them.
        _eventManager?.RemoveEventListener(ETypeEvent.OnStartLoadingGamePlay, OnStartLoading);
        _eventManager?.RemoveEventListener<int, uint>(ETypeEvent.OnWinGamePlay, OnWin);
        _eventManager?.RemoveEventListener<int, bool>(ETypeEvent.OnLoseGamePlay, OnLose);
        _inputManager?.RemoveInputListener(EInputEvent.RetryGameClick, OnRetry);
        _analytics = null;
        _eventManager = null;
        _playerProfile = null;
        _inputManager = null;
        _chestManager = null;
    }

    private void OnStartLoading() => _analytics?.LevelStartEvent(Level);

    /// <summary>
    /// The level comes from the event, the stars from the chest manager; the score is not reported.
    /// </summary>
    private void OnWin(int level, uint score) => _analytics?.LevelCompleteEvent(level, LevelStars);

    private void OnLose(int level, bool isEndMove) => _analytics?.LevelFailEvent(level);

    /// <summary>
    /// The retry input carries no level, so the profile's current one is used.
    /// </summary>
    private void OnRetry() => _analytics?.LevelRetryEvent(Level);
}

/// <summary>The shop and purchase funnel.</summary>
public sealed class IAPTracker : ITracker
{
    public const string SHOP_IN_MENU = "ShopInMenu";
    public const string SHOP_IN_GAME = "ShopInGame";

    private IFAnalytics? _analytics;
    private IEventManager? _eventManager;
    private IVendorManager? _vendorManager;
    /// <summary>
    /// Remembers where the shop was last opened, because the purchase callbacks do not say. Until a
    /// shop opens it is false, which reads as ShopInGame.
    /// </summary>
    private bool _isShopMenu;
    /// <summary>
    /// Set on each purchase request and read when a purchase fails, to measure the time between
    /// them.
    /// </summary>
    private DateTime _purchaseStartTime;
    private bool _isTracking;
    private readonly Func<DateTime> _utcNow;

    /// <summary>
    /// A caller can supply its own time source; without one, Clock.UtcNow is read afresh on each
    /// call.
    /// </summary>
    public IAPTracker(Func<DateTime>? utcNow = null) => _utcNow = utcNow ?? (() => Clock.UtcNow);

    public bool IsTracking => _isTracking;

    public string ShopName => _isShopMenu ? SHOP_IN_MENU : SHOP_IN_GAME;

    /// <summary>
    /// The exclamation mark only quiets the compiler: without a vendor manager the value is null
    /// and is passed on as null.
    /// </summary>
    private string Vendor => _vendorManager?.VendorName!;

    public void StartTracking()
    {
        if (_isTracking) return;
        _analytics = CServiceLocator.Resolve<IFAnalytics>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _vendorManager = CServiceLocator.Resolve<IVendorManager>();
        _eventManager?.ListenToEvent(ETypeEvent.OnGameStart, OnGameStart);
        _eventManager?.ListenToEvent<bool>(ETypeEvent.OnShopOpen, OnShopOpen);
        _eventManager?.ListenToEvent<string>(ETypeEvent.OnPurchaseRequesting, OnPurchaseRequesting);
        // The slots are positional. OnPurchaseFailed fills two of them, so both kinds of failure
        // give the same report, and null marks callbacks this tracker does not take.
        _vendorManager?.RegisterPurchaseListener(OnPurchaseSuccess, OnPurchaseFailed, OnPurchaseFailed, null, OnValidationFailed, null);
        _isTracking = true;
    }

    public void StopTracking()
    {
        if (!_isTracking) return;
        _isTracking = false;
        _eventManager?.RemoveEventListener(ETypeEvent.OnGameStart, OnGameStart);
        _eventManager?.RemoveEventListener<bool>(ETypeEvent.OnShopOpen, OnShopOpen);
        _eventManager?.RemoveEventListener<string>(ETypeEvent.OnPurchaseRequesting, OnPurchaseRequesting);
        // Takes the same arguments in the same slots as the registration, so keep the two calls in
        // step.
        _vendorManager?.UnRegisterPurchaseListener(OnPurchaseSuccess, OnPurchaseFailed, OnPurchaseFailed, null, OnValidationFailed, null);
        _analytics = null;
        _eventManager = null;
        _vendorManager = null;
    }

    private void OnGameStart() => _analytics?.SetVendor(Vendor);

    private void OnShopOpen(bool isInMenu)
    {
        // Stored as well as reported, because ShopName uses it for the purchase events that
        // follow.
        _isShopMenu = isInMenu;
        _analytics?.ShopPageVisit(isInMenu ? SHOP_IN_MENU : SHOP_IN_GAME, Vendor);
    }

    private void OnPurchaseRequesting(string packageId)
    {
        _analytics?.PurchaseStartEvent(packageId, ShopName, Vendor);
        // Read after the start report returns, so the time spent in that call does not count
        // towards the purchase.
        _purchaseStartTime = _utcNow();
    }

    // The package id fills the name too: the localized name the store hands back is not reported.
    private void OnPurchaseSuccess(string packageId, string packageName, int price)
    {
        // Two reports for one sale: the first carries the price as revenue, the second closes the
        // funnel. MetrixHandler registers only the first, GameAnalyticsHandler both.
        _analytics?.BusinessEvent(price, packageId, packageId, ShopName, Vendor);
        _analytics?.PurchaseDoneEvent(packageId, ShopName, Vendor);
    }

    /// <summary>
    /// The last argument is in seconds: a request at 10:00:00 that fails at 10:00:12.5 gives 12.5.
    /// The numeric code is dropped and only the reason text is reported.
    /// </summary>
    private void OnPurchaseFailed(int code, string failReason, string packageId)
        => _analytics?.PurchaseFailEvent(packageId, failReason, ShopName, Vendor, (float)(_utcNow() - _purchaseStartTime).TotalSeconds);

    /// <summary>
    /// Uses the vendor name given by the callback, not the Vendor property.
    /// </summary>
    private void OnValidationFailed(string error, string packageId, string vendorName) => _analytics?.IapInvalidEvent(error, packageId, vendorName);
}

/// <summary>Coins, hearts, boosters and power-ups earned and spent.</summary>
public sealed class CurrencyTracker : ITracker
{
    private IFAnalytics? _analytics;
    private IEventManager? _evenManager;
    private IPlayerProfile? _playerProfile;
    /// <summary>
    /// True from gameplay start-up until a win, a loss or a quit. It separates items used in a
    /// level from the same currency changes made outside one, such as in a menu.
    /// </summary>
    private bool _isInGameplay;
    private bool _isTracking;

    public bool IsTracking => _isTracking;

    public void StartTracking()
    {
        if (_isTracking) return;
        _analytics = CServiceLocator.Resolve<IFAnalytics>();
        _evenManager = CServiceLocator.Resolve<IEventManager>();
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _evenManager?.ListenToEvent(ETypeEvent.OnGamePlayStartUp, OnGamePlayStartUp);
        _evenManager?.ListenToEvent<int, uint>(ETypeEvent.OnWinGamePlay, OnWin);
        _evenManager?.ListenToEvent<int, bool>(ETypeEvent.OnLoseGamePlay, OnLose);
        _evenManager?.ListenToEvent(ETypeEvent.OnQuitGamePlay, OnQuit);
        // The four values are currency, signed amount, source and case, in the order
        // OnCurrencyChange takes them.
        _evenManager?.ListenToEvent<string, int, string, string>(ETypeEvent.OnCurrencyChange, OnCurrencyChange);
        _isTracking = true;
    }

    public void StopTracking()
    {
        if (!_isTracking) return;
        _isTracking = false;
        _evenManager?.RemoveEventListener(ETypeEvent.OnGamePlayStartUp, OnGamePlayStartUp);
        _evenManager?.RemoveEventListener<int, uint>(ETypeEvent.OnWinGamePlay, OnWin);
        _evenManager?.RemoveEventListener<int, bool>(ETypeEvent.OnLoseGamePlay, OnLose);
        _evenManager?.RemoveEventListener(ETypeEvent.OnQuitGamePlay, OnQuit);
        _evenManager?.RemoveEventListener<string, int, string, string>(ETypeEvent.OnCurrencyChange, OnCurrencyChange);
        _analytics = null;
        _evenManager = null;
        _playerProfile = null;
    }

    private int Level => _playerProfile?.GetCurrentLevel() ?? 0;

    private void OnGamePlayStartUp() => _isInGameplay = true;

    private void OnWin(int level, uint score) => _isInGameplay = false;

    private void OnLose(int level, bool isEndMove) => _isInGameplay = false;

    private void OnQuit() => _isInGameplay = false;

    private void OnCurrencyChange(string currencyName, int amount, string sourceName, string caseName)
    {
        // The sign picks the direction, and zero goes with the decreases. A change of -3 Hammer
        // while playing level 12 sends a decrease of 3, then a power-up use at level 12; outside
        // gameplay only the decrease is sent.
        if (amount <= 0)
        {
            // Negated because the operation itself says it is a decrease, so the amount is
            // reported as a positive number.
            _analytics?.CurrencyDecreaseEvent(currencyName, -amount, sourceName, caseName);
            if (!_isInGameplay) return;
            if (IsBooster(currencyName)) _analytics?.BoostUseEvent(currencyName, Level);
            else if (IsPowerUp(currencyName)) _analytics?.PowerupUseEvent(currencyName, Level);
        }
        else
        {
            _analytics?.CurrencyIncreaseEvent(currencyName, amount, sourceName, caseName);
            // Gaining a power-up during play counts as buying it, whatever the source. Boosters
            // gained in play are reported as a plain increase.
            if (_isInGameplay && IsPowerUp(currencyName)) _analytics?.PowerupBuyEvent(currencyName, Level);
        }
    }

    /// <summary>
    /// Names match exactly, including case. A new booster or power-up must be added to one of these
    /// lists, or its changes are reported as currency movements only.
    /// </summary>
    private static bool IsBooster(string name) => name is "Rocket" or "Bomb" or "Cube";

    private static bool IsPowerUp(string name) => name is "Hammer" or "PizzaCutter" or "Oven" or "Mixer" or "Sauce";
}

/// <summary>The rewarded-video funnel: one report per step change, one watch result per ad-button press.</summary>
public sealed class AdsFlowTracker : ITracker
{
    public enum Step
    {
        None = 0,
        AdButtonClick = 1,
        LoadAdOk = 2,
        LoadAdFail = 3,
        WatchSkip = 4,
        WatchComplete = 5,
    }

    private IFAnalytics? _analytics;
    private IInputManager? _inputManager;
    private IEventManager? _eventManager;
    /// <summary>
    /// The last step reported; SwitchStep compares against it to drop immediate repeats.
    /// </summary>
    private Step _step;
    private bool _isTracking;
    /// <summary>
    /// Set once a watch result has come in, and cleared by the next ad-button press or by
    /// StartTracking.
    /// </summary>
    private bool _isAdsEnd;

    public bool IsTracking => _isTracking;

    public void StartTracking()
    {
        if (_isTracking) return;
        _analytics = CServiceLocator.Resolve<IFAnalytics>();
        _inputManager = CServiceLocator.Resolve<IInputManager>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _isAdsEnd = false;
        _inputManager?.ListenToInput(EInputEvent.AdsButtonClick, OnAdsButtonClick);
        _eventManager?.ListenToEvent<bool>(ETypeEvent.OnAdsRequestDone, OnAdsRequestDone);
        _eventManager?.ListenToEvent<bool>(ETypeEvent.OnAdsWatchComplete, OnAdsWatchComplete);
        _isTracking = true;
    }

    public void StopTracking()
    {
        if (!_isTracking) return;
        _isTracking = false;
        _inputManager?.RemoveInputListener(EInputEvent.AdsButtonClick, OnAdsButtonClick);
        _eventManager?.RemoveEventListener<bool>(ETypeEvent.OnAdsRequestDone, OnAdsRequestDone);
        _eventManager?.RemoveEventListener<bool>(ETypeEvent.OnAdsWatchComplete, OnAdsWatchComplete);
        _analytics = null;
        _inputManager = null;
        _eventManager = null;
    }

    private void OnAdsButtonClick()
    {
        // Opens the way for one new watch result before the step itself is switched.
        _isAdsEnd = false;
        SwitchStep(Step.AdButtonClick);
    }

    /// <summary>
    /// Load results have no flag of their own: SwitchStep drops two equal results in a row, but a
    /// failure followed by a success reports both.
    /// </summary>
    private void OnAdsRequestDone(bool isOk) => SwitchStep(isOk ? Step.LoadAdOk : Step.LoadAdFail);

    private void OnAdsWatchComplete(bool isComplete)
    {
        // SwitchStep alone would not be enough, as it drops only equal steps: a completion
        // followed by a skip would send both. With the flag, only the first result after a press
        // counts.
        if (_isAdsEnd) return;
        _isAdsEnd = true;
        SwitchStep(isComplete ? Step.WatchComplete : Step.WatchSkip);
    }

    private void SwitchStep(Step step)
    {
        // A press, a successful load and a full watch give three reports: request, load done, show
        // complete. A second press with no other step between is dropped.
        if (step == _step) return;
        _step = step;
        // Asks the locator again if no analytics service was found when tracking started.
        _analytics ??= CServiceLocator.Resolve<IFAnalytics>();
        // None has no case, so it would send nothing.
        switch (step)
        {
            case Step.AdButtonClick: _analytics?.AdsRequestEvent(); break;
            case Step.LoadAdOk: _analytics?.AdsLoadDoneEvent(); break;
            case Step.LoadAdFail: _analytics?.AdsLoadFailEvent(); break;
            case Step.WatchComplete: _analytics?.AdsShowCompleteEvent(); break;
            case Step.WatchSkip: _analytics?.AdsShowFailEvent(); break;
        }
    }
}

/// <summary>Invitations, accepted codes and ratings.</summary>
public sealed class SocialTracker : ITracker
{
    private IFAnalytics? _analytics;
    private IInputManager? _inputManager;
    /// <summary>
    /// Needed only for the vendor name that goes with a rating.
    /// </summary>
    private IVendorManager? _vendorManager;
    private bool _isTracking;

    public bool IsTracking => _isTracking;

    public void StartTracking()
    {
        if (_isTracking) return;
        _analytics = CServiceLocator.Resolve<IFAnalytics>();
        _inputManager = CServiceLocator.Resolve<IInputManager>();
        _vendorManager = CServiceLocator.Resolve<IVendorManager>();
        _inputManager?.ListenToInput<string>(EInputEvent.SocialButtons, OnSocialButton);
        _isTracking = true;
    }

    public void StopTracking()
    {
        if (!_isTracking) return;
        _isTracking = false;
        _inputManager?.RemoveInputListener<string>(EInputEvent.SocialButtons, OnSocialButton);
        _analytics = null;
        _inputManager = null;
        _vendorManager = null;
    }

    /// <summary>
    /// All social buttons arrive through one input event and are told apart by name, matched
    /// exactly; a name not listed sends nothing.
    /// </summary>
    private void OnSocialButton(string buttonName)
    {
        switch (buttonName)
        {
            // The button name itself goes out as the invitation's channel, so renaming a button
            // also changes what is reported.
            case "telegram" or "sms" or "email" or "other": _analytics?.InviteEvent(buttonName); break;
            case "acceptInvite": _analytics?.AcceptInviteEvent(); break;
            // Reports the vendor's name as the place of the rating; it is null when there is no
            // vendor manager.
            case "rate": _analytics?.RateEvent(_vendorManager?.VendorName!); break;
        }
    }
}

/// <summary>The player's id and A/B group.</summary>
public sealed class PlayerTracker : ITracker
{
    private IFAnalytics? _analytics;
    private IEventManager? _eventManager;
    private bool _isTracking;

    public bool IsTracking => _isTracking;

    public void StartTracking()
    {
        if (_isTracking) return;
        _analytics = CServiceLocator.Resolve<IFAnalytics>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _eventManager?.ListenToEvent<string>(ETypeEvent.OnPlayerTagChanged, OnPlayerTagChanged);
        // Both type arguments belong to the event's signature, although the handler uses only the
        // first value.
        _eventManager?.ListenToEvent<PlayerServerData, int>(ETypeEvent.OnPlayerAuthenticate, OnPlayerAuthenticate);
        _isTracking = true;
    }

    public void StopTracking()
    {
        if (!_isTracking) return;
        _isTracking = false;
        _eventManager?.RemoveEventListener<string>(ETypeEvent.OnPlayerTagChanged, OnPlayerTagChanged);
        _eventManager?.RemoveEventListener<PlayerServerData, int>(ETypeEvent.OnPlayerAuthenticate, OnPlayerAuthenticate);
        _analytics = null;
        _eventManager = null;
    }

    /// <summary>
    /// A null or empty tag becomes NoGroup, so players without a group still form a group of their
    /// own in the reports.
    /// </summary>
    private void OnPlayerTagChanged(string tag) => _analytics?.SetGroupTag(string.IsNullOrEmpty(tag) ? "NoGroup" : tag);

    /// <summary>
    /// Invariant formatting keeps the id's text the same whatever the device's language; the group
    /// id is not used here.
    /// </summary>
    private void OnPlayerAuthenticate(PlayerServerData serverData, int groupId)
        => _analytics?.SetUserId(serverData.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
