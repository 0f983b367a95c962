using Engine.Analytics;

namespace Game.Services;

/// <summary>Metrix back end: eleven events by their dashboard ids, and the purchase as revenue.</summary>
public sealed class MetrixHandler : IAnalyticsHandler
{
    /// <summary>Order of the event ids in the setting that holds them.</summary>
    public enum MetrixEvent
    {
        Purchase, AdRequest, AdShown, LevelStart, LevelComplete, PurchaseStart, PurchaseFail, NewUser, Login, Register, StartOfPlay,
    }

    public const int EVENT_COUNT = 11;

    // Metrix numbers its currencies itself; 1 is the one the shop's prices are in.
    private const int REVENUE_CURRENCY = 1;

    private readonly string APP_ID;
    private readonly IReadOnlyList<string> _eventIds;
    private readonly MetrixStandIn _metrix;

    public MetrixHandler(MetrixStandIn metrix, string appId, IReadOnlyList<string> eventIds)
    {
        if (eventIds.Count != EVENT_COUNT) throw new ArgumentException($"Metrix needs {EVENT_COUNT} event ids", nameof(eventIds));
        _metrix = metrix;
        APP_ID = appId;
        _eventIds = eventIds;
    }

    public bool IsReady { get; private set; }

    public void Init(string marketId)
    {
        _metrix.Start(APP_ID, logging: false, storeName: marketId);
        IsReady = true;
    }

    public void BusinessEvent(int price, string packageName, string packageId, string shopName, string vendor)
        => _metrix.NewRevenue(Id(MetrixEvent.Purchase), price, REVENUE_CURRENCY);

    public void AdsRequestEvent() => Send(MetrixEvent.AdRequest);

    public void AdsShowCompleteEvent() => Send(MetrixEvent.AdShown);

    public void LevelStartEvent(int levelNumber) => Send(MetrixEvent.LevelStart);

    public void LevelCompleteEvent(int levelNumber, int stars) => Send(MetrixEvent.LevelComplete);

    public void PurchaseStartEvent(string packageName, string shopName, string vendor) => Send(MetrixEvent.PurchaseStart);

    public void PurchaseFailEvent(string packageName, string failReason, string shopName, string vendor, float deltaTime) => Send(MetrixEvent.PurchaseFail);

    public void SendNewUser() => Send(MetrixEvent.NewUser);

    public void SendLoginInUserStartedGame() => Send(MetrixEvent.Login);

    public void SendUserRegister() => Send(MetrixEvent.Register);

    public void SendSessionStarted() => Send(MetrixEvent.StartOfPlay);

    public void IapInvalidEvent(string error, string packageName, string vendor) { }
    public void CurrencyDecreaseEvent(string currency, int decreasedAmount, string source, string caseName) { }
    public void CurrencyIncreaseEvent(string currency, int increasedAmount, string source, string caseName) { }
    public void AdsLoadDoneEvent() { }
    public void AdsLoadFailEvent() { }
    public void AdsShowFailEvent() { }
    public void LevelFailEvent(int levelNumber) { }
    public void LevelRetryEvent(int levelNumber) { }
    public void EpisodePassEvent(int passedEpisodeNumber) { }
    public void ReachtoLeagueEvent(int firstLevelNumber) { }
    public void BoostUseEvent(string boostName, int levelNumber) { }
    public void PowerupBuyEvent(string powerupName, int levelNumber) { }
    public void PowerupUseEvent(string powerupName, int levelNumber) { }
    public void AcceptInviteEvent() { }
    public void InviteEvent(string mediaName) { }
    public void RateEvent(string marketName) { }
    public void ButtonPressEvent(string buttonName) { }
    public void OpenPopupEvent(string popupName) { }
    public void ContanctSupport() { }
    public void ShopPageVisit(string shopName, string vendor) { }
    public void PurchaseDoneEvent(string packageName, string shopName, string vendor) { }
    public void TutorialStartEvent(string tutorialName, string stepName) { }
    public void TutorialCompleteEvent(string tutorialName, string stepName) { }
    public void SetGroupTag(string tag) { }
    public void SetVendor(string vendor) { }
    public void AppStartViaNotification(string notificationIdentifier) { }
    public void SendShopItemClick(string shopName, string vendorName, bool isPlayerAuthenticted, string groupId) { }
    public void SendShopItemClickFailed(string shopName, string vendorName, bool isPlayerAuthenticted, string groupId) { }
    public void SendTryToPurchase(string itemId, string vendorName, string shopName, string groupId) { }
    public void SendTryConsumePurchase(string itemId, string vendorName, string groupId) { }
    public void SendValidationSuccess(string itemId, string vendorName, string groupId) { }
    public void SendTryToValidating(string itemId, string vendorName, string groupId) { }
    public void SendPuchasePhaseFinish(string itemId, string vendorName, string groupId) { }
    public void SetUserId(string userId) { }

    private string Id(MetrixEvent e) => _eventIds[(int)e];

    private void Send(MetrixEvent e) => _metrix.NewEvent(Id(e));
}

/// <summary>AdTrace back end, kept switched off: it never becomes ready, so the facade never calls it.</summary>
public sealed class AdTraceHandler : IAnalyticsHandler
{
    public enum AdTraceLogLevel { Verbose = 1, Debug = 2, Info = 3, Warn = 4, Error = 5, Assert = 6, Suppress = 7 }

    public enum AdTraceEnvironment { Sandbox = 0, Production = 1 }

    private readonly bool _startManually = true;
    private readonly bool _eventBuffering = false;
    private readonly bool _sendInBackground = false;
    private readonly bool _launchDeferredDeeplink = true;
    private readonly bool _enableSendInstalledApps = false;
    private readonly string appToken;
    private readonly AdTraceLogLevel logLevel = AdTraceLogLevel.Info;
    private readonly AdTraceEnvironment environment = AdTraceEnvironment.Sandbox;

    private readonly AdTraceStandIn _adTrace;
    private readonly MetrixStandIn _metrix;
    private readonly string _eventToken;

    public AdTraceHandler(AdTraceStandIn adTrace, MetrixStandIn metrix, string appToken, string eventToken)
    {
        _adTrace = adTrace;
        _metrix = metrix;
        this.appToken = appToken;
        _eventToken = eventToken;
    }

    public bool IsReady => false;

    /// <summary>The settings it would start with, were it ever switched on.</summary>
    public override string ToString()
        => $"AdTrace(manual {_startManually}, buffering {_eventBuffering}, background {_sendInBackground}, deeplink {_launchDeferredDeeplink}, installed apps {_enableSendInstalledApps}, token set {appToken.Length > 0}, {logLevel}, {environment})";

    public void Init(string marketId) { }

    public void SendLoginInUserStartedGame()
    {
        _adTrace.TrackEvent(_eventToken);
        _metrix.NewEvent("login");
    }

    public void SendUserRegister()
    {
        _adTrace.TrackEvent(_eventToken);
        _metrix.NewEvent("register");
    }

    public void BusinessEvent(int price, string packageName, string packageId, string shopName, string vendor) { }
    public void IapInvalidEvent(string error, string packageName, string vendor) { }
    public void CurrencyDecreaseEvent(string currency, int decreasedAmount, string source, string caseName) { }
    public void CurrencyIncreaseEvent(string currency, int increasedAmount, string source, string caseName) { }
    public void AdsRequestEvent() { }
    public void AdsLoadDoneEvent() { }
    public void AdsLoadFailEvent() { }
    public void AdsShowCompleteEvent() { }
    public void AdsShowFailEvent() { }
    public void LevelStartEvent(int levelNumber) { }
    public void LevelCompleteEvent(int levelNumber, int stars) { }
    public void LevelFailEvent(int levelNumber) { }
    public void LevelRetryEvent(int levelNumber) { }
    public void EpisodePassEvent(int passedEpisodeNumber) { }
    public void ReachtoLeagueEvent(int firstLevelNumber) { }
    public void BoostUseEvent(string boostName, int levelNumber) { }
    public void PowerupBuyEvent(string powerupName, int levelNumber) { }
    public void PowerupUseEvent(string powerupName, int levelNumber) { }
    public void AcceptInviteEvent() { }
    public void InviteEvent(string mediaName) { }
    public void RateEvent(string marketName) { }
    public void ButtonPressEvent(string buttonName) { }
    public void OpenPopupEvent(string popupName) { }
    public void ContanctSupport() { }
    public void ShopPageVisit(string shopName, string vendor) { }
    public void PurchaseStartEvent(string packageName, string shopName, string vendor) { }
    public void PurchaseDoneEvent(string packageName, string shopName, string vendor) { }
    public void PurchaseFailEvent(string packageName, string failReason, string shopName, string vendor, float deltaTime) { }
    public void TutorialStartEvent(string tutorialName, string stepName) { }
    public void TutorialCompleteEvent(string tutorialName, string stepName) { }
    public void SendNewUser() { }
    public void SetGroupTag(string tag) { }
    public void SetVendor(string vendor) { }
    public void AppStartViaNotification(string notificationIdentifier) { }
    public void SendShopItemClick(string shopName, string vendorName, bool isPlayerAuthenticted, string groupId) { }
    public void SendShopItemClickFailed(string shopName, string vendorName, bool isPlayerAuthenticted, string groupId) { }
    public void SendTryToPurchase(string itemId, string vendorName, string shopName, string groupId) { }
    public void SendTryConsumePurchase(string itemId, string vendorName, string groupId) { }
    public void SendValidationSuccess(string itemId, string vendorName, string groupId) { }
    public void SendTryToValidating(string itemId, string vendorName, string groupId) { }
    public void SendPuchasePhaseFinish(string itemId, string vendorName, string groupId) { }
    public void SetUserId(string userId) { }
    public void SendSessionStarted() { }
}
