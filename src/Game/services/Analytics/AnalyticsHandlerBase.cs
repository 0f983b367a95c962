/*
 * Turns the wide analytics interface into a table of delegates keyed by operation name. A derived
 * class fills the table with On and takes rows out with Ignore, usually in its constructor. Each
 * interface method packs its parameters into an AnalyticsArgs and calls Run, which finds the row
 * by the calling method's name. Operations without a row do nothing.
 */
using System.Runtime.CompilerServices;

namespace Game.Services;

/// <summary>
/// The arguments of one handler call, by what they mean: a back end's row reads <see cref="Vendor"/>
/// whether the operation calls it <c>vendor</c> or <c>vendorName</c>. An operation fills only its own.
/// </summary>
public sealed class AnalyticsArgs
{
    /// <summary>
    /// One instance can serve the calls without parameters because its properties can only be set
    /// during initialisation.
    /// </summary>
    public static readonly AnalyticsArgs None = new();

    /// <summary>
    /// A property that the operation does not fill keeps zero, false or empty text, so a row that
    /// reads it sees that default and not null.
    /// </summary>
    public int Price { get; init; }
    /// <summary>The package name, item id or product id.</summary>
    public string Package { get; init; } = "";
    /// <summary>
    /// Kept apart from Package because BusinessEvent supplies both, and back ends differ in which
    /// they read: the engine service's transaction takes this one.
    /// </summary>
    public string PackageId { get; init; } = "";
    public string ShopName { get; init; } = "";
    public string Vendor { get; init; } = "";
    public string Error { get; init; } = "";
    public string Currency { get; init; } = "";
    public int Amount { get; init; }
    public string Source { get; init; } = "";
    public string CaseName { get; init; } = "";
    /// <summary>The level played, or the first level of the league.</summary>
    public int Level { get; init; }
    public int Episode { get; init; }
    public int Stars { get; init; }
    /// <summary>The booster's or power-up's name.</summary>
    public string Item { get; init; } = "";
    public string Media { get; init; } = "";
    public string Market { get; init; } = "";
    public string Button { get; init; } = "";
    public string Popup { get; init; } = "";
    public string FailReason { get; init; } = "";
    /// <summary>
    /// Filled by PurchaseFailEvent alone and passed on as given, without conversion.
    /// </summary>
    public float DeltaTime { get; init; }
    public string Tutorial { get; init; } = "";
    public string Step { get; init; } = "";
    /// <summary>
    /// The group set through SetGroupTag, distinct from GroupId, which comes with a single shop or
    /// purchase call.
    /// </summary>
    public string Tag { get; init; } = "";
    public string Notification { get; init; } = "";
    public bool Authenticated { get; init; }
    public string GroupId { get; init; } = "";
    public string UserId { get; init; } = "";
}

/// <summary>
/// A back end as a table: each operation looks up its row by name and runs it; an operation with no
/// row sends nothing, as each service reports only some events.
/// </summary>
public abstract class AnalyticsHandlerBase : IAnalyticsHandler
{
    /// <summary>
    /// Keys are the interface methods' names. Derived classes write them with nameof, so a rename
    /// carries through to the registration and the lookup together.
    /// </summary>
    private readonly Dictionary<string, Action<AnalyticsArgs>> _rows = new();

    /// <summary>
    /// Run does not consult this: a registered row runs even while it is false, so waiting for
    /// readiness is up to the caller.
    /// </summary>
    public abstract bool IsReady { get; }

    /// <summary>
    /// Does nothing by default; a back end that becomes ready here overrides it.
    /// </summary>
    public virtual void Init(string marketId) { }

    /// <summary>Makes <paramref name="row"/> what <paramref name="operation"/> does, in place of any row before.</summary>
    protected void On(string operation, Action<AnalyticsArgs> row) => _rows[operation] = row;

    /// <summary>
    /// Drops a row that a base constructor registered, which makes the operation silent. Removing a
    /// name that has no row is harmless.
    /// </summary>
    protected void Ignore(string operation) => _rows.Remove(operation);

    /// <summary>
    /// Builds the level's text form, so 12 gives "Level12"; the number is neither padded nor
    /// range-checked.
    /// </summary>
    internal static string LevelText(int level) => string.Format("Level{0}", level);

    /// <summary>
    /// The compiler fills in operation with the name of the method containing the call, so
    /// LevelStartEvent(3) looks up "LevelStartEvent". Call it directly from the interface method:
    /// through a shared helper, the helper's name would be looked up and no row found.
    /// </summary>
    private void Run(AnalyticsArgs args, [CallerMemberName] string operation = "")
    {
        // An exception thrown by a row reaches the caller of the operation, as nothing here
        // catches it.
        if (_rows.TryGetValue(operation, out var row)) row(args);
    }

    public void BusinessEvent(int price, string packageName, string packageId, string shopName, string vendor)
        => Run(new() { Price = price, Package = packageName, PackageId = packageId, ShopName = shopName, Vendor = vendor });

    public void IapInvalidEvent(string error, string packageName, string vendor) => Run(new() { Error = error, Package = packageName, Vendor = vendor });

    /// <summary>
    /// Decrease and increase fill the same properties and leave the amount's sign alone, so only
    /// the operation name tells a row which way the balance moved.
    /// </summary>
    public void CurrencyDecreaseEvent(string currency, int decreasedAmount, string source, string caseName)
        => Run(new() { Currency = currency, Amount = decreasedAmount, Source = source, CaseName = caseName });

    public void CurrencyIncreaseEvent(string currency, int increasedAmount, string source, string caseName)
        => Run(new() { Currency = currency, Amount = increasedAmount, Source = source, CaseName = caseName });

    /// <summary>
    /// The five ad operations carry no data; what distinguishes them is the row found, which
    /// supplies its own state text or event name.
    /// </summary>
    public void AdsRequestEvent() => Run(AnalyticsArgs.None);
    public void AdsLoadDoneEvent() => Run(AnalyticsArgs.None);
    public void AdsLoadFailEvent() => Run(AnalyticsArgs.None);
    public void AdsShowCompleteEvent() => Run(AnalyticsArgs.None);
    public void AdsShowFailEvent() => Run(AnalyticsArgs.None);
    public void LevelStartEvent(int levelNumber) => Run(new() { Level = levelNumber });
    public void LevelCompleteEvent(int levelNumber, int stars) => Run(new() { Level = levelNumber, Stars = stars });
    public void LevelFailEvent(int levelNumber) => Run(new() { Level = levelNumber });
    public void LevelRetryEvent(int levelNumber) => Run(new() { Level = levelNumber });
    public void EpisodePassEvent(int passedEpisodeNumber) => Run(new() { Episode = passedEpisodeNumber });
    /// <summary>
    /// The league's first level travels in Level, so a row for this operation reads the same
    /// property as the level events do.
    /// </summary>
    public void ReachtoLeagueEvent(int firstLevelNumber) => Run(new() { Level = firstLevelNumber });
    /// <summary>
    /// Boosters and power-ups both travel in Item; the row picks the key, such as "boost" or
    /// "powerup", under which the name is sent.
    /// </summary>
    public void BoostUseEvent(string boostName, int levelNumber) => Run(new() { Item = boostName, Level = levelNumber });
    public void PowerupBuyEvent(string powerupName, int levelNumber) => Run(new() { Item = powerupName, Level = levelNumber });
    public void PowerupUseEvent(string powerupName, int levelNumber) => Run(new() { Item = powerupName, Level = levelNumber });
    public void AcceptInviteEvent() => Run(AnalyticsArgs.None);
    public void InviteEvent(string mediaName) => Run(new() { Media = mediaName });
    public void RateEvent(string marketName) => Run(new() { Market = marketName });
    public void ButtonPressEvent(string buttonName) => Run(new() { Button = buttonName });
    public void OpenPopupEvent(string popupName) => Run(new() { Popup = popupName });
    public void ContanctSupport() => Run(AnalyticsArgs.None);
    public void ShopPageVisit(string shopName, string vendor) => Run(new() { ShopName = shopName, Vendor = vendor });
    public void PurchaseStartEvent(string packageName, string shopName, string vendor) => Run(new() { Package = packageName, ShopName = shopName, Vendor = vendor });
    public void PurchaseDoneEvent(string packageName, string shopName, string vendor) => Run(new() { Package = packageName, ShopName = shopName, Vendor = vendor });

    /// <summary>
    /// The only purchase operation with a reason and a time; the reason is free text handed to the
    /// row unchanged.
    /// </summary>
    public void PurchaseFailEvent(string packageName, string failReason, string shopName, string vendor, float deltaTime)
        => Run(new() { Package = packageName, FailReason = failReason, ShopName = shopName, Vendor = vendor, DeltaTime = deltaTime });

    public void TutorialStartEvent(string tutorialName, string stepName) => Run(new() { Tutorial = tutorialName, Step = stepName });
    public void TutorialCompleteEvent(string tutorialName, string stepName) => Run(new() { Tutorial = tutorialName, Step = stepName });
    /// <summary>
    /// EventFamilyHandler registers no row for this, so a back end built on it ignores the user id
    /// unless it adds one, as EngineAnalyticsHandler does.
    /// </summary>
    public void SetUserId(string userId) => Run(new() { UserId = userId });
    public void SendNewUser() => Run(AnalyticsArgs.None);
    public void SetVendor(string vendor) => Run(new() { Vendor = vendor });
    /// <summary>
    /// In EventFamilyHandler the row sends the tag event first and then writes the tag into the
    /// tagged family maps, so later events carry it.
    /// </summary>
    public void SetGroupTag(string tag) => Run(new() { Tag = tag });
    public void SendLoginInUserStartedGame() => Run(AnalyticsArgs.None);
    public void SendUserRegister() => Run(AnalyticsArgs.None);
    public void SendSessionStarted() => Run(AnalyticsArgs.None);
    public void AppStartViaNotification(string notificationIdentifier) => Run(new() { Notification = notificationIdentifier });

    public void SendShopItemClick(string shopName, string vendorName, bool isPlayerAuthenticted, string groupId)
        => Run(new() { ShopName = shopName, Vendor = vendorName, Authenticated = isPlayerAuthenticted, GroupId = groupId });

    public void SendShopItemClickFailed(string shopName, string vendorName, bool isPlayerAuthenticted, string groupId)
        => Run(new() { ShopName = shopName, Vendor = vendorName, Authenticated = isPlayerAuthenticted, GroupId = groupId });

    /// <summary>
    /// The item id lands in Package, which lets purchase rows use one selector for this step and
    /// for PurchaseStartEvent.
    /// </summary>
    public void SendTryToPurchase(string itemId, string vendorName, string shopName, string groupId)
        => Run(new() { Package = itemId, Vendor = vendorName, ShopName = shopName, GroupId = groupId });

    /// <summary>
    /// This and the next three steps fill the same three properties; the event name in the row is
    /// what marks the step.
    /// </summary>
    public void SendTryConsumePurchase(string itemId, string vendorName, string groupId) => Run(new() { Package = itemId, Vendor = vendorName, GroupId = groupId });
    public void SendValidationSuccess(string itemId, string vendorName, string groupId) => Run(new() { Package = itemId, Vendor = vendorName, GroupId = groupId });
    public void SendTryToValidating(string itemId, string vendorName, string groupId) => Run(new() { Package = itemId, Vendor = vendorName, GroupId = groupId });
    public void SendPuchasePhaseFinish(string itemId, string vendorName, string groupId) => Run(new() { Package = itemId, Vendor = vendorName, GroupId = groupId });
}
