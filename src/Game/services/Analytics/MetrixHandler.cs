/*
 * Holds two back ends that register callbacks by operation name in their constructors.
 * MetrixHandler looks up a dashboard id by enum position and sends it as an event, or as revenue
 * for a business event; it turns ready once Init has started the service. AdTraceHandler registers
 * login and register callbacks too, but its IsReady is constantly false, so a caller that checks
 * it does not reach them.
 */
using Engine;

namespace Game.Services;

/// <summary>Metrix back end: eleven events by their dashboard ids, and the purchase as revenue.</summary>
public sealed class MetrixHandler : AnalyticsHandlerBase
{
    /// <summary>Order of the event ids in the setting that holds them.</summary>
    public enum MetrixEvent
    {
        /// <summary>
        /// Each member's value is an index into the id list, so members and configured ids must
        /// keep the same order. Inserting one in the middle shifts the ids of those after it.
        /// </summary>
        Purchase, AdRequest, AdShown, LevelStart, LevelComplete, PurchaseStart, PurchaseFail, NewUser, Login, Register, StartOfPlay,
    }

    /// <summary>
    /// Must equal the number of MetrixEvent members: the constructor compares the list with this
    /// constant, not with the enum.
    /// </summary>
    public const int EVENT_COUNT = 11;

    // Metrix numbers its currencies itself; 1 is the one the shop's prices are in.
    private const int REVENUE_CURRENCY = 1;

    private readonly string APP_ID;
    private readonly IReadOnlyList<string> _eventIds;
    private readonly MetrixStandIn _metrix;

    public MetrixHandler(MetrixStandIn metrix, string appId, IReadOnlyList<string> eventIds)
    {
        // Rejects a list of the wrong length before anything is registered, so a bad setting shows
        // at construction and not as a failed lookup on a later event. It checks the count only,
        // not the order.
        if (eventIds.Count != EVENT_COUNT) throw new ArgumentException($"Metrix needs {EVENT_COUNT} event ids", nameof(eventIds));
        _metrix = metrix;
        APP_ID = appId;
        _eventIds = eventIds;

        // The one id sent with NewRevenue; the other ten go through Send as plain events.
        On(nameof(BusinessEvent), a => _metrix.NewRevenue(Id(MetrixEvent.Purchase), a.Price, REVENUE_CURRENCY));
        Send(nameof(AdsRequestEvent), MetrixEvent.AdRequest);
        Send(nameof(AdsShowCompleteEvent), MetrixEvent.AdShown);
        Send(nameof(LevelStartEvent), MetrixEvent.LevelStart);
        Send(nameof(LevelCompleteEvent), MetrixEvent.LevelComplete);
        Send(nameof(PurchaseStartEvent), MetrixEvent.PurchaseStart);
        Send(nameof(PurchaseFailEvent), MetrixEvent.PurchaseFail);
        Send(nameof(SendNewUser), MetrixEvent.NewUser);
        Send(nameof(SendLoginInUserStartedGame), MetrixEvent.Login);
        Send(nameof(SendUserRegister), MetrixEvent.Register);
        Send(nameof(SendSessionStarted), MetrixEvent.StartOfPlay);
    }

    public override bool IsReady => _isReady;

    private bool _isReady;

    public override void Init(string marketId)
    {
        // Readiness is set after Start returns, so an exception here leaves the handler not ready.
        _metrix.Start(APP_ID, logging: false, storeName: marketId);
        _isReady = true;
    }

    /// <summary>
    /// Login, for example, has the value 8 and takes the ninth id. The lookup runs when the event
    /// is raised, not at registration.
    /// </summary>
    private string Id(MetrixEvent e) => _eventIds[(int)e];

    private void Send(string operation, MetrixEvent e) => On(operation, _ => _metrix.NewEvent(Id(e)));
}

/// <summary>AdTrace back end, kept switched off: it never becomes ready, so the facade never calls it.</summary>
public sealed class AdTraceHandler : AnalyticsHandlerBase
{
    public enum AdTraceLogLevel { Verbose = 1, Debug = 2, Info = 3, Warn = 4, Error = 5, Assert = 6, Suppress = 7 }

    public enum AdTraceEnvironment { Sandbox = 0, Production = 1 }

    /// <summary>
    /// These settings are read by ToString alone; no call passes them to _adTrace.
    /// </summary>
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

        // Both callbacks track the same _eventToken; the literal names given to _metrix tell login
        // from register. They are literals here, not ids from a list as in MetrixHandler.
        On(nameof(SendLoginInUserStartedGame), _ =>
        {
            _adTrace.TrackEvent(_eventToken);
            _metrix.NewEvent("login");
        });
        On(nameof(SendUserRegister), _ =>
        {
            _adTrace.TrackEvent(_eventToken);
            _metrix.NewEvent("register");
        });
    }

    /// <summary>
    /// A constant, so no Init call can change it.
    /// </summary>
    public override bool IsReady => false;

    /// <summary>The settings it would start with, were it ever switched on.</summary>
    public override string ToString()
        => $"AdTrace(manual {_startManually}, buffering {_eventBuffering}, background {_sendInBackground}, deeplink {_launchDeferredDeeplink}, installed apps {_enableSendInstalledApps}, token set {appToken.Length > 0}, {logLevel}, {environment})";
}
