/*
 * Declares the calls through which the game reports what happened; it holds no state or logic. The
 * shared events sit in a base interface, and the facade extends it with the shop-click and
 * purchase-funnel steps, so code that holds only the base type cannot report those steps. Callers
 * get the facade from the service locator, and NativeTools does so with a null-conditional call,
 * so there an absent registration drops the event silently.
 */
namespace Game.Services;

/// <summary>
/// The events that the facade and every back end take alike, with the same names and arguments;
/// only the purchase-funnel steps are named apart (the facade's <c>TryToPurchase</c> is a back end's <c>SendTryToPurchase</c>).
/// </summary>
public interface IAnalyticsEvents
{
    void BusinessEvent(int price, string packageName, string packageId, string shopName, string vendor);
    void IapInvalidEvent(string error, string packageName, string vendor);
    /// <summary>
    /// Source and caseName are both strings, here and in the increase event, so swapping them
    /// compiles and only shows up in the reported data.
    /// </summary>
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
    /// <summary>
    /// The reason comes second, ahead of the shop, unlike in the start and done events; with four
    /// strings in a row the compiler cannot catch a wrong order.
    /// </summary>
    void PurchaseFailEvent(string packageName, string failReason, string shopName, string vendor, float deltaTime);
    void TutorialStartEvent(string tutorialName, string stepName);
    void TutorialCompleteEvent(string tutorialName, string stepName);
    void SetUserId(string userId);
    void SendNewUser();
    void SetVendor(string vendor);
    void SetGroupTag(string tag);
    void SendLoginInUserStartedGame();
    void SendUserRegister();
    void SendSessionStarted();
    /// <summary>
    /// NativeTools hands this call to the desktop notification back end as a callback and resolves
    /// the facade only when the callback runs.
    /// </summary>
    void AppStartViaNotification(string notificationIdentifier);
}

/// <summary>The analytics facade. Every operation returns nothing and never throws: reporting never fails its caller.</summary>
public partial interface IFAnalytics : IAnalyticsEvents
{
    void ShopItemClick(string shopName, string vendorName, bool isPlayerAuthenticted, string groupId);
    void ShopItemClickFailed(string shopName, string vendorName, bool isPlayerAuthenticted, string groupId);
    /// <summary>
    /// The vendor comes before the shop here, while ShopItemClick takes the shop first.
    /// </summary>
    void TryToPurchase(string itemId, string vendorName, string shopName, string groupId);
    void PuchasePhaseFinish(string productId, string vendorName, string groupId);
    void TryConsumePurchase(string productId, string vendorName, string groupId);
    void TryToValidating(string itemId, string vendorName, string groupId);
    void ValidationSuccess(string itemId, string vendorName, string groupId);
}
