namespace Game.Services;

/// <summary>A back end that ignores every call it does not override; each service reports only some events.</summary>
public abstract class AnalyticsHandlerBase : IAnalyticsHandler
{
    public abstract bool IsReady { get; }

    public virtual void Init(string marketId) { }
    public virtual void BusinessEvent(int price, string packageName, string packageId, string shopName, string vendor) { }
    public virtual void IapInvalidEvent(string error, string packageName, string vendor) { }
    public virtual void CurrencyDecreaseEvent(string currency, int decreasedAmount, string source, string caseName) { }
    public virtual void CurrencyIncreaseEvent(string currency, int increasedAmount, string source, string caseName) { }
    public virtual void AdsRequestEvent() { }
    public virtual void AdsLoadDoneEvent() { }
    public virtual void AdsLoadFailEvent() { }
    public virtual void AdsShowCompleteEvent() { }
    public virtual void AdsShowFailEvent() { }
    public virtual void LevelStartEvent(int levelNumber) { }
    public virtual void LevelCompleteEvent(int levelNumber, int stars) { }
    public virtual void LevelFailEvent(int levelNumber) { }
    public virtual void LevelRetryEvent(int levelNumber) { }
    public virtual void EpisodePassEvent(int passedEpisodeNumber) { }
    public virtual void ReachtoLeagueEvent(int firstLevelNumber) { }
    public virtual void BoostUseEvent(string boostName, int levelNumber) { }
    public virtual void PowerupBuyEvent(string powerupName, int levelNumber) { }
    public virtual void PowerupUseEvent(string powerupName, int levelNumber) { }
    public virtual void AcceptInviteEvent() { }
    public virtual void InviteEvent(string mediaName) { }
    public virtual void RateEvent(string marketName) { }
    public virtual void ButtonPressEvent(string buttonName) { }
    public virtual void OpenPopupEvent(string popupName) { }
    public virtual void ContanctSupport() { }
    public virtual void ShopPageVisit(string shopName, string vendor) { }
    public virtual void PurchaseStartEvent(string packageName, string shopName, string vendor) { }
    public virtual void PurchaseDoneEvent(string packageName, string shopName, string vendor) { }
    public virtual void PurchaseFailEvent(string packageName, string failReason, string shopName, string vendor, float deltaTime) { }
    public virtual void TutorialStartEvent(string tutorialName, string stepName) { }
    public virtual void TutorialCompleteEvent(string tutorialName, string stepName) { }
    public virtual void SendNewUser() { }
    public virtual void SetGroupTag(string tag) { }
    public virtual void SetVendor(string vendor) { }
    public virtual void AppStartViaNotification(string notificationIdentifier) { }
    public virtual void SendShopItemClick(string shopName, string vendorName, bool isPlayerAuthenticted, string groupId) { }
    public virtual void SendShopItemClickFailed(string shopName, string vendorName, bool isPlayerAuthenticted, string groupId) { }
    public virtual void SendTryToPurchase(string itemId, string vendorName, string shopName, string groupId) { }
    public virtual void SendTryConsumePurchase(string itemId, string vendorName, string groupId) { }
    public virtual void SendValidationSuccess(string itemId, string vendorName, string groupId) { }
    public virtual void SendTryToValidating(string itemId, string vendorName, string groupId) { }
    public virtual void SendPuchasePhaseFinish(string itemId, string vendorName, string groupId) { }
    public virtual void SetUserId(string userId) { }
    public virtual void SendLoginInUserStartedGame() { }
    public virtual void SendUserRegister() { }
    public virtual void SendSessionStarted() { }
}
