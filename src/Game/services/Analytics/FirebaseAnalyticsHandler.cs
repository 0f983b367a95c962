using Engine;
using static Engine.FirebaseStandIn;

namespace Game.Services;

/// <summary>
/// Firebase back end: predefined events where Firebase has one, custom events otherwise, a fresh
/// parameter list per call. Ready only once the dependency check has come back available.
/// </summary>
public sealed class FirebaseAnalyticsHandler : AnalyticsHandlerBase
{
    // Written once by the check's completion on a worker thread, read by the facade on the main thread.
    private volatile bool _isReady;

    private readonly FirebaseStandIn _firebase;
    private readonly string _revenueCurrency;

    public FirebaseAnalyticsHandler(FirebaseStandIn firebase, string revenueCurrency, Action<IDictionary<string, string>>? onPushMessageRecieved = null)
    {
        _firebase = firebase;
        _revenueCurrency = revenueCurrency;
        DependencyCheck = firebase.CheckAndFixDependenciesAsync().ContinueWith(task =>
        {
            var status = task.IsCompletedSuccessfully ? task.Result : FirebaseDependencyStatus.UnavailableOther;
            if (status == FirebaseDependencyStatus.Available)
            {
                _firebase.SetAnalyticsCollectionEnabled(true);
                _isReady = true;
                _firebase.SetLogLevel(1);
            }
            else
            {
                Log.Error(string.Format("Could not resolve all Firebase dependencies: {0}", status));
            }
        }, TaskScheduler.Default);
    }

    /// <summary>Completes when the start-up check has been handled; tests wait on it.</summary>
    public Task DependencyCheck { get; }

    public override bool IsReady => _isReady;

    public override void BusinessEvent(int price, string packageName, string packageId, string shopName, string vendor)
        => _firebase.LogEvent(EventPurchase,
            new FirebaseParameter(ParameterItemName, packageName),
            new FirebaseParameter(ParameterItemId, packageId),
            new FirebaseParameter(ParameterValue, price),
            new FirebaseParameter(ParameterCurrency, _revenueCurrency));

    public override void IapInvalidEvent(string error, string packageName, string vendor)
        => _firebase.LogEvent("Purchase_09_ValidateFail", P("error", error), P("vendor", vendor), P("package", packageName));

    public override void CurrencyDecreaseEvent(string currency, int decreasedAmount, string source, string caseName)
        => Currency(EventSpendVirtualCurrency, currency, decreasedAmount, source, caseName);

    public override void CurrencyIncreaseEvent(string currency, int increasedAmount, string source, string caseName)
        => Currency(EventEarnVirtualCurrency, currency, increasedAmount, source, caseName);

    public override void AdsRequestEvent() => _firebase.LogEvent("Ads", P("State", "Button_Hit"));

    public override void AdsLoadDoneEvent() => _firebase.LogEvent("Ads", P("State", "Load_Complete"));

    public override void AdsLoadFailEvent() => _firebase.LogEvent("Ads", P("State", "LoadFail"));

    public override void AdsShowCompleteEvent() => _firebase.LogEvent("Ads", P("State", "ShowComplete"));

    public override void AdsShowFailEvent() => _firebase.LogEvent("Ads", P("State", "ShowFail"));

    public override void LevelStartEvent(int levelNumber) => _firebase.LogEvent(EventLevelStart, LevelName(levelNumber));

    public override void LevelCompleteEvent(int levelNumber, int stars)
        => _firebase.LogEvent(EventLevelEnd, LevelName(levelNumber), new FirebaseParameter(ParameterSuccess, 1), new FirebaseParameter(ParameterScore, stars));

    public override void LevelFailEvent(int levelNumber)
        => _firebase.LogEvent(EventLevelEnd, LevelName(levelNumber), new FirebaseParameter(ParameterSuccess, 0));

    public override void LevelRetryEvent(int levelNumber) => _firebase.LogEvent("LevelRetry", LevelName(levelNumber));

    public override void EpisodePassEvent(int passedEpisodeNumber) => _firebase.LogEvent("EpisodeComplete", new FirebaseParameter("Episode", passedEpisodeNumber));

    public override void ReachtoLeagueEvent(int firstLevelNumber) => _firebase.LogEvent("LeagueReach", new FirebaseParameter("First_Level", firstLevelNumber));

    public override void BoostUseEvent(string boostName, int levelNumber) => _firebase.LogEvent("BoostUse", LevelName(levelNumber), P("BoostName", boostName));

    public override void PowerupBuyEvent(string powerupName, int levelNumber) => _firebase.LogEvent("PowerupBuy", LevelName(levelNumber), P("Powerup", powerupName));

    public override void PowerupUseEvent(string powerupName, int levelNumber) => _firebase.LogEvent("PowerupUse", LevelName(levelNumber), P("Powerup", powerupName));

    public override void AcceptInviteEvent() => _firebase.LogEvent(EventShare, P(ParameterMethod, "Accept"));

    public override void InviteEvent(string mediaName) => _firebase.LogEvent(EventShare, P(ParameterMethod, mediaName));

    public override void RateEvent(string marketName) => _firebase.LogEvent("Rate", P(ParameterMethod, marketName));

    public override void ButtonPressEvent(string buttonName) => _firebase.LogEvent("ButtonPress", P("Button_Name", buttonName));

    public override void OpenPopupEvent(string popupName) => _firebase.LogEvent("PopupOpen", P("Popup_Name", popupName));

    public override void ContanctSupport() => _firebase.LogEvent("ContanctSupport");

    public override void ShopPageVisit(string shopName, string vendor) => _firebase.LogEvent("Purchase_01_ShopOpen", P("shopName", shopName), P("vendor", vendor));

    public override void PurchaseStartEvent(string packageName, string shopName, string vendor)
    {
        _firebase.LogEvent("Purchase_04_Purchsing", P("shopName", shopName), P("vendor", vendor), P("package", packageName));
        Log.Info("Firebase PurchaseStartEvent 1");
    }

    public override void PurchaseDoneEvent(string packageName, string shopName, string vendor)
        => _firebase.LogEvent("Purchase_07_Finished", P("shopName", shopName), P("vendor", vendor), P("package", packageName));

    public override void PurchaseFailEvent(string packageName, string failReason, string shopName, string vendor, float deltaTime)
        => _firebase.LogEvent("Purchase_05_PurchsePassFail", P("shopName", shopName), P("vendor", vendor), P("package", packageName), P("fail", vendor + ":" + failReason));

    public override void TutorialStartEvent(string tutorialName, string stepName) => _firebase.LogEvent(EventTutorialBegin, P(tutorialName, stepName));

    public override void TutorialCompleteEvent(string tutorialName, string stepName) => _firebase.LogEvent(EventTutorialComplete, P(tutorialName, stepName));

    public override void SendNewUser() => _firebase.LogEvent("NewUser");

    public override void SetGroupTag(string tag) => _firebase.SetUserProperty("ABTestTag", tag);

    public override void SetVendor(string vendor) => _firebase.SetUserProperty("vendor", vendor);

    public override void AppStartViaNotification(string notificationIdentifier) => _firebase.LogEvent("NotificationInteract", P("identifier", notificationIdentifier));

    public override void SendShopItemClick(string shopName, string vendorName, bool isPlayerAuthenticted, string groupId)
    {
        Log.Info("Firebase SendShopItemClick 1");
        _firebase.LogEvent("Purchase_02_Intract", ShopItem(shopName, vendorName, isPlayerAuthenticted, groupId));
        Log.Info("Firebase SendShopItemClick 2");
    }

    public override void SendShopItemClickFailed(string shopName, string vendorName, bool isPlayerAuthenticted, string groupId)
        => _firebase.LogEvent("Purchase_02_IntractFail", ShopItem(shopName, vendorName, isPlayerAuthenticted, groupId));

    public override void SendTryToPurchase(string itemId, string vendorName, string shopName, string groupId)
        => _firebase.LogEvent("Purchase_03_TryToPurchase", P("shopName", shopName), P("vendor", vendorName), P("package", itemId), P("groupId", groupId));

    public override void SendTryConsumePurchase(string itemId, string vendorName, string groupId) => Step("Purchase_06_TryToConsume", itemId, vendorName, groupId);

    public override void SendValidationSuccess(string itemId, string vendorName, string groupId) => Step("Purchase_09_Validated", itemId, vendorName, groupId);

    public override void SendTryToValidating(string itemId, string vendorName, string groupId) => Step("Purchase_08_TrytoValidate", itemId, vendorName, groupId);

    public override void SendPuchasePhaseFinish(string itemId, string vendorName, string groupId) => Step("Purchase_05_PurchsePass", itemId, vendorName, groupId);

    public override void SetUserId(string userId) => _firebase.SetUserId(userId);

    public override void SendLoginInUserStartedGame() => _firebase.LogEvent("UserLogin");

    public override void SendUserRegister() => _firebase.LogEvent("UserRegister");

    public override void SendSessionStarted() => _firebase.LogEvent("SessionStarted");

    private static FirebaseParameter P(string name, string? value) => new(name, value);

    private static FirebaseParameter LevelName(int level) => new(ParameterLevelName, AppMetricaHandler.LevelText(level));

    private void Currency(string eventName, string currency, int amount, string source, string caseName)
        => _firebase.LogEvent(eventName,
            P(ParameterVirtualCurrencyName, currency), new FirebaseParameter(ParameterValue, amount), P(ParameterSource, source), P("Case", caseName));

    private static FirebaseParameter[] ShopItem(string shopName, string vendorName, bool authenticated, string groupId)
        => [P("shopName", shopName), P("vendor", vendorName), P("isAuthenticate", authenticated ? "yes" : "no"), P("groupId", groupId)];

    private void Step(string name, string itemId, string vendorName, string groupId)
        => _firebase.LogEvent(name, P("groupId", groupId), P("vendor", vendorName), P("package", itemId));
}
