/*
 * Handlers sit in an ordered table that the constructor fills and Initialization completes with
 * the Firebase entry before starting each one. Game code calls an event method, which wraps its
 * arguments in a lambda and hands it to Forward; Forward walks the table and runs the lambda on
 * the handlers whose IsReady is true. Initialization has to run once the service exists, because
 * it calls Init on the handlers and also releases a notification launch held back until then.
 * Events sent earlier are not stored, apart from that one launch identifier.
 */
using System.Collections.Specialized;
using Engine;
using Game.Framework;

namespace Game.Services;

/// <summary>
/// The one analytics service: forwards each call to every back end that reports itself ready at
/// that moment, in table order. Nothing is queued for a back end that is not ready yet, and a
/// back end's failure is logged and never reaches the caller.
/// </summary>
public class FAnalytics : IFAnalytics
{
    /// <summary>
    /// Compared with packageId by exact, case-sensitive string equality in BusinessEvent, so a
    /// differently cased id keeps its real price.
    /// </summary>
    public const string TEST_PACK_ID = "packtestvantor";

    /// <summary>
    /// Walked in insertion order, so the order of the Add calls is the order in which handlers are
    /// called. Only the constructor and Initialization change the table.
    /// </summary>
    private readonly OrderedDictionary<AnalyticsType, IAnalyticsHandler> _analyticsHandlers = new();
    /// <summary>
    /// Held as a factory so that the Firebase handler, whose constructor already starts the
    /// dependency check, is not built until Initialization asks for it.
    /// </summary>
    private readonly Func<IAnalyticsHandler> _createFirebase;
    /// <summary>
    /// Turns true once the Init loop has ended, even if some handlers failed. It steers only
    /// AppStartViaNotification; the other events depend on each handler's IsReady.
    /// </summary>
    private bool _initialized;
    /// <summary>
    /// Holds one identifier, not a queue: a second launch reported before Initialization replaces
    /// the first. Null means nothing is waiting.
    /// </summary>
    private string? _pendingLaunch;

    public FAnalytics() : this(AnalyticsBackends.Shared)
    {
    }

    /// <summary>
    /// CreateFirebase is passed on as a method group, so nothing calls it here.
    /// </summary>
    public FAnalytics(AnalyticsBackends backends)
        : this(backends.CreateTable(), backends.CreateFirebase)
    {
    }

    /// <summary>A facade over the given table; <paramref name="createFirebase"/> makes the entry that Initialization adds last.</summary>
    public FAnalytics(IEnumerable<KeyValuePair<AnalyticsType, IAnalyticsHandler>> handlers, Func<IAnalyticsHandler> createFirebase)
    {
        // Add throws on a repeated type, so the given sequence must hold each type at most once.
        foreach (var (type, handler) in handlers) _analyticsHandlers.Add(type, handler);
        _createFirebase = createFirebase;
        // Comes last so that whoever fetches the service finds the table and the factory already
        // set. The constructor body of a subclass has not run yet at this point.
        CServiceLocator.Register<IFAnalytics>(this);
    }

    public string MarketId { get; private set; } = "";

    // Accepted and kept; no back end takes push messages.
    public Action<IDictionary<string, string>>? PushMessageHandler { get; private set; }

    /// <summary>
    /// A new array on each read, so a caller's copy does not follow later changes. Before
    /// Initialization it lacks Firebase, unless the given table already held it.
    /// </summary>
    public IReadOnlyList<AnalyticsType> HandlerOrder => _analyticsHandlers.Keys.ToArray();

    /// <summary>
    /// Gives null for a type that is not in the table instead of throwing, and returns the handler
    /// whether or not it is ready.
    /// </summary>
    public IAnalyticsHandler? Handler(AnalyticsType type) => _analyticsHandlers.TryGetValue(type, out var h) ? h : null;

    /// <summary>
    /// Runs the start-up in a fixed order: complete the table, Init each handler, mark the service
    /// as initialized, then replay the held launch. A second call runs Init on each handler again
    /// but neither adds a second Firebase entry nor repeats the launch.
    /// </summary>
    public virtual void Initialization(string marketId, Action<IDictionary<string, string>>? pushMessageHandler)
    {
        MarketId = marketId;
        PushMessageHandler = pushMessageHandler;
        // The check keeps a Firebase handler supplied through the constructor and prevents Add
        // from throwing on a duplicate key when Initialization is called again.
        if (!_analyticsHandlers.ContainsKey(AnalyticsType.Firebase))
            _analyticsHandlers.Add(AnalyticsType.Firebase, _createFirebase());
        // The try sits inside the loop so that one failing Init does not keep the handlers after
        // it from starting.
        foreach (var (type, handler) in _analyticsHandlers)
        {
            try
            {
                handler.Init(marketId);
            }
            catch (Exception e)
            {
                LogFailure(type, nameof(IAnalyticsHandler.Init), e);
            }
        }
        // Must be set before the replay below; otherwise AppStartViaNotification would store the
        // identifier again instead of forwarding it.
        _initialized = true;
        if (_pendingLaunch != null)
        {
            string launch = _pendingLaunch;
            // Cleared before the replay so that a later Initialization finds null and does not
            // report the same launch twice.
            _pendingLaunch = null;
            // Goes through Forward like a live call, so a handler whose IsReady is still false at
            // this moment does not get the launch.
            AppStartViaNotification(launch);
        }
    }

    public void BusinessEvent(int price, string packageName, string packageId, string shopName, string vendor)
    {
        // The store's test pack is reported at a nominal price so it never counts as revenue.
        if (packageId == TEST_PACK_ID) price = 1;
        // The lambda captures the price parameter after the change above. For the test pack a
        // price of 500 arrives at each handler as 1, while another pack keeps its 500.
        Forward(nameof(BusinessEvent), h => h.BusinessEvent(price, packageName, packageId, shopName, vendor));
    }

    /// <summary>
    /// The pattern of the methods below: the lambda carries the arguments unchanged, and nameof
    /// only supplies the label for the error log. A wrong label would therefore misname a failure
    /// but not change what is sent.
    /// </summary>
    public void IapInvalidEvent(string error, string packageName, string vendor)
        => Forward(nameof(IapInvalidEvent), h => h.IapInvalidEvent(error, packageName, vendor));

    public void CurrencyDecreaseEvent(string currency, int decreasedAmount, string source, string caseName)
        => Forward(nameof(CurrencyDecreaseEvent), h => h.CurrencyDecreaseEvent(currency, decreasedAmount, source, caseName));

    public void CurrencyIncreaseEvent(string currency, int increasedAmount, string source, string caseName)
        => Forward(nameof(CurrencyIncreaseEvent), h => h.CurrencyIncreaseEvent(currency, increasedAmount, source, caseName));

    public void AdsRequestEvent()
        => Forward(nameof(AdsRequestEvent), h => h.AdsRequestEvent());

    public void AdsLoadDoneEvent()
        => Forward(nameof(AdsLoadDoneEvent), h => h.AdsLoadDoneEvent());

    public void AdsLoadFailEvent()
        => Forward(nameof(AdsLoadFailEvent), h => h.AdsLoadFailEvent());

    public void AdsShowCompleteEvent()
        => Forward(nameof(AdsShowCompleteEvent), h => h.AdsShowCompleteEvent());

    public void AdsShowFailEvent()
        => Forward(nameof(AdsShowFailEvent), h => h.AdsShowFailEvent());

    public void LevelStartEvent(int levelNumber)
        => Forward(nameof(LevelStartEvent), h => h.LevelStartEvent(levelNumber));

    public void LevelCompleteEvent(int levelNumber, int stars)
        => Forward(nameof(LevelCompleteEvent), h => h.LevelCompleteEvent(levelNumber, stars));

    public void LevelFailEvent(int levelNumber)
        => Forward(nameof(LevelFailEvent), h => h.LevelFailEvent(levelNumber));

    public void LevelRetryEvent(int levelNumber)
        => Forward(nameof(LevelRetryEvent), h => h.LevelRetryEvent(levelNumber));

    public void EpisodePassEvent(int passedEpisodeNumber)
        => Forward(nameof(EpisodePassEvent), h => h.EpisodePassEvent(passedEpisodeNumber));

    public void ReachtoLeagueEvent(int firstLevelNumber)
        => Forward(nameof(ReachtoLeagueEvent), h => h.ReachtoLeagueEvent(firstLevelNumber));

    public void BoostUseEvent(string boostName, int levelNumber)
        => Forward(nameof(BoostUseEvent), h => h.BoostUseEvent(boostName, levelNumber));

    public void PowerupBuyEvent(string powerupName, int levelNumber)
        => Forward(nameof(PowerupBuyEvent), h => h.PowerupBuyEvent(powerupName, levelNumber));

    public void PowerupUseEvent(string powerupName, int levelNumber)
        => Forward(nameof(PowerupUseEvent), h => h.PowerupUseEvent(powerupName, levelNumber));

    public void AcceptInviteEvent()
        => Forward(nameof(AcceptInviteEvent), h => h.AcceptInviteEvent());

    public void InviteEvent(string mediaName)
        => Forward(nameof(InviteEvent), h => h.InviteEvent(mediaName));

    public void RateEvent(string marketName)
        => Forward(nameof(RateEvent), h => h.RateEvent(marketName));

    public void ButtonPressEvent(string buttonName)
        => Forward(nameof(ButtonPressEvent), h => h.ButtonPressEvent(buttonName));

    public void OpenPopupEvent(string popupName)
        => Forward(nameof(OpenPopupEvent), h => h.OpenPopupEvent(popupName));

    public void ContanctSupport()
        => Forward(nameof(ContanctSupport), h => h.ContanctSupport());

    public void ShopPageVisit(string shopName, string vendor)
        => Forward(nameof(ShopPageVisit), h => h.ShopPageVisit(shopName, vendor));

    /// <summary>
    /// From here on some handler methods carry a Send prefix that the facade's methods lack. A
    /// failure is logged under the facade's name, here ShopItemClick, not SendShopItemClick.
    /// </summary>
    public void ShopItemClick(string shopName, string vendorName, bool isPlayerAuthenticted, string groupId)
        => Forward(nameof(ShopItemClick), h => h.SendShopItemClick(shopName, vendorName, isPlayerAuthenticted, groupId));

    public void ShopItemClickFailed(string shopName, string vendorName, bool isPlayerAuthenticted, string groupId)
        => Forward(nameof(ShopItemClickFailed), h => h.SendShopItemClickFailed(shopName, vendorName, isPlayerAuthenticted, groupId));

    public void TryToPurchase(string itemId, string vendorName, string shopName, string groupId)
        => Forward(nameof(TryToPurchase), h => h.SendTryToPurchase(itemId, vendorName, shopName, groupId));

    public void PurchaseStartEvent(string packageName, string shopName, string vendor)
        => Forward(nameof(PurchaseStartEvent), h => h.PurchaseStartEvent(packageName, shopName, vendor));

    public void PuchasePhaseFinish(string productId, string vendorName, string groupId)
        => Forward(nameof(PuchasePhaseFinish), h => h.SendPuchasePhaseFinish(productId, vendorName, groupId));

    public void TryConsumePurchase(string productId, string vendorName, string groupId)
        => Forward(nameof(TryConsumePurchase), h => h.SendTryConsumePurchase(productId, vendorName, groupId));

    public void PurchaseDoneEvent(string packageName, string shopName, string vendor)
        => Forward(nameof(PurchaseDoneEvent), h => h.PurchaseDoneEvent(packageName, shopName, vendor));

    /// <summary>
    /// The Firebase and Flurry registrations for this event send no key for deltaTime.
    /// </summary>
    public void PurchaseFailEvent(string packageName, string failReason, string shopName, string vendor, float deltaTime)
        => Forward(nameof(PurchaseFailEvent), h => h.PurchaseFailEvent(packageName, failReason, shopName, vendor, deltaTime));

    public void TryToValidating(string itemId, string vendorName, string groupId)
        => Forward(nameof(TryToValidating), h => h.SendTryToValidating(itemId, vendorName, groupId));

    public void ValidationSuccess(string itemId, string vendorName, string groupId)
        => Forward(nameof(ValidationSuccess), h => h.SendValidationSuccess(itemId, vendorName, groupId));

    public void TutorialStartEvent(string tutorialName, string stepName)
        => Forward(nameof(TutorialStartEvent), h => h.TutorialStartEvent(tutorialName, stepName));

    public void TutorialCompleteEvent(string tutorialName, string stepName)
        => Forward(nameof(TutorialCompleteEvent), h => h.TutorialCompleteEvent(tutorialName, stepName));

    public void SetUserId(string userId)
    {
        // Null, empty or blank ids are dropped, so such a call leaves the id set earlier in place
        // rather than clearing it.
        if (string.IsNullOrWhiteSpace(userId)) return;
        Forward(nameof(SetUserId), h => h.SetUserId(userId));
    }

    public void SendNewUser()
        => Forward(nameof(SendNewUser), h => h.SendNewUser());

    public void SetVendor(string vendor)
        => Forward(nameof(SetVendor), h => h.SetVendor(vendor));

    public void SetGroupTag(string tag)
    {
        // A blank tag is ignored and so cannot clear one set before. SetVendor has no such check
        // and forwards what it is given.
        if (string.IsNullOrWhiteSpace(tag)) return;
        Forward(nameof(SetGroupTag), h => h.SetGroupTag(tag));
    }

    public void SendLoginInUserStartedGame()
        => Forward(nameof(SendLoginInUserStartedGame), h => h.SendLoginInUserStartedGame());

    public void SendUserRegister()
        => Forward(nameof(SendUserRegister), h => h.SendUserRegister());

    public void SendSessionStarted()
        => Forward(nameof(SendSessionStarted), h => h.SendSessionStarted());

    public void AppStartViaNotification(string notificationIdentifier)
    {
        // Tests only for null and empty, so a blank identifier such as a single space is still
        // kept or forwarded.
        if (string.IsNullOrEmpty(notificationIdentifier)) return;
        // The device tools report the launch before any handler can be ready; keep it for Initialization.
        if (!_initialized)
        {
            _pendingLaunch = notificationIdentifier;
            return;
        }
        Forward(nameof(AppStartViaNotification), h => h.AppStartViaNotification(notificationIdentifier));
    }

    /// <summary>
    /// The single path by which events reach the handlers. The call runs synchronously on the
    /// caller's thread, once per ready handler, and operation is used only in the error log.
    /// </summary>
    private void Forward(string operation, Action<IAnalyticsHandler> call)
    {
        foreach (var (type, handler) in _analyticsHandlers)
        {
            try
            {
                // Read anew for each event, so a handler that becomes ready late joins in from the
                // next call on. It stands inside the try so that an exception from IsReady is
                // logged too.
                if (!handler.IsReady) continue;
                call(handler);
            }
            catch (Exception e)
            {
                // The loop goes on after logging, so handlers later in the table still get the
                // event.
                LogFailure(type, operation, e);
            }
        }
    }

    private static void LogFailure(AnalyticsType type, string operation, Exception e)
        => Log.Error($"Analytics back end {type} failed in {operation}: {e.GetType().Name}: {e.Message}");
}
