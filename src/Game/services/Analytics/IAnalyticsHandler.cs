/*
 * Defines what the facade needs from each analytics back end: a start with the market id, a
 * readiness flag, and shop and purchase steps on top of the events inherited from
 * IAnalyticsEvents.
 */
namespace Game.Services;

/// <summary>Keys of the facade's handler table.</summary>
public enum AnalyticsType
{
    /// <summary>
    /// The explicit numbers keep each key's value when members are added or reordered.
    /// </summary>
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
public interface IAnalyticsHandler : IAnalyticsEvents
{
    bool IsReady { get; }
    void Init(string marketId);
    /// <summary>
    /// Not declared in funnel order: GameAnalyticsHandler numbers them click 02, try 03, phase
    /// finish 05, consume 06, validating 08, validated 09.
    /// </summary>
    void SendShopItemClick(string shopName, string vendorName, bool isPlayerAuthenticted, string groupId);
    void SendShopItemClickFailed(string shopName, string vendorName, bool isPlayerAuthenticted, string groupId);
    void SendTryToPurchase(string itemId, string vendorName, string shopName, string groupId);
    void SendTryConsumePurchase(string itemId, string vendorName, string groupId);
    void SendValidationSuccess(string itemId, string vendorName, string groupId);
    void SendTryToValidating(string itemId, string vendorName, string groupId);
    void SendPuchasePhaseFinish(string itemId, string vendorName, string groupId);
}
