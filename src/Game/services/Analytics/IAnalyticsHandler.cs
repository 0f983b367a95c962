namespace Game.Services;

/// <summary>Keys of the facade's handler table.</summary>
public enum AnalyticsType
{
    GameAnalytics = 0,
    AppMetrica = 1,
    EngineAnalytics = 2,
    Flurry = 3,
    Firebase = 4,
    GoogleAnalytics = 5,
    Metrix = 6,
    AdTrace = 7,
}

/// <summary>One analytics service's back end. The facade asks <see cref="IsReady"/> before every call.</summary>
public interface IAnalyticsHandler
{
    bool IsReady { get; }
    void Init(string marketId);
    void BusinessEvent(int price, string packageName, string packageId, string shopName, string vendor);
    void IapInvalidEvent(string error, string packageName, string vendor);
    void CurrencyDecreaseEvent(string currency, int decreasedAmount, string source, string caseName);
    void CurrencyIncreaseEvent(string currency, int increasedAmount, string source, string caseName);
    void AdsRequestEvent();
    void AdsLoadDoneEvent();
    void AdsLoadFailEvent();
    void AdsShowCompleteEvent();
    void AdsShowFailEvent();
    void LevelStartEvent(int levelNumber);
    void LevelCompleteEvent(int levelNumber, int stars);
    void LevelFailEvent(int levelNumber);
    void LevelRetryEvent(int levelNumber);
    void EpisodePassEvent(int passedEpisodeNumber);
    void ReachtoLeagueEvent(int firstLevelNumber);
    void BoostUseEvent(string boostName, int levelNumber);
    void PowerupBuyEvent(string powerupName, int levelNumber);
    void PowerupUseEvent(string powerupName, int levelNumber);
    void AcceptInviteEvent();
    void InviteEvent(string mediaName);
    void RateEvent(string marketName);
    void ButtonPressEvent(string buttonName);
    void OpenPopupEvent(string popupName);
    void ContanctSupport();
    void ShopPageVisit(string shopName, string vendor);
    void PurchaseStartEvent(string packageName, string shopName, string vendor);
    void PurchaseDoneEvent(string packageName, string shopName, string vendor);
    void PurchaseFailEvent(string packageName, string failReason, string shopName, string vendor, float deltaTime);
    void TutorialStartEvent(string tutorialName, string stepName);
    void TutorialCompleteEvent(string tutorialName, string stepName);
    void SendNewUser();
    void SetGroupTag(string tag);
    void SetVendor(string vendor);
    void AppStartViaNotification(string notificationIdentifier);
    void SendShopItemClick(string shopName, string vendorName, bool isPlayerAuthenticted, string groupId);
    void SendShopItemClickFailed(string shopName, string vendorName, bool isPlayerAuthenticted, string groupId);
    void SendTryToPurchase(string itemId, string vendorName, string shopName, string groupId);
    void SendTryConsumePurchase(string itemId, string vendorName, string groupId);
    void SendValidationSuccess(string itemId, string vendorName, string groupId);
    void SendTryToValidating(string itemId, string vendorName, string groupId);
    void SendPuchasePhaseFinish(string itemId, string vendorName, string groupId);
    void SetUserId(string userId);
    void SendLoginInUserStartedGame();
    void SendUserRegister();
    void SendSessionStarted();
}
