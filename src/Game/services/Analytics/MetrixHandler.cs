using Engine;

namespace Game.Services;

/// <summary>Metrix back end: eleven events by their dashboard ids, and the purchase as revenue.</summary>
public sealed class MetrixHandler : AnalyticsHandlerBase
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

    public override bool IsReady => _isReady;

    private bool _isReady;

    public override void Init(string marketId)
    {
        _metrix.Start(APP_ID, logging: false, storeName: marketId);
        _isReady = true;
    }

    public override void BusinessEvent(int price, string packageName, string packageId, string shopName, string vendor)
        => _metrix.NewRevenue(Id(MetrixEvent.Purchase), price, REVENUE_CURRENCY);

    public override void AdsRequestEvent() => Send(MetrixEvent.AdRequest);

    public override void AdsShowCompleteEvent() => Send(MetrixEvent.AdShown);

    public override void LevelStartEvent(int levelNumber) => Send(MetrixEvent.LevelStart);

    public override void LevelCompleteEvent(int levelNumber, int stars) => Send(MetrixEvent.LevelComplete);

    public override void PurchaseStartEvent(string packageName, string shopName, string vendor) => Send(MetrixEvent.PurchaseStart);

    public override void PurchaseFailEvent(string packageName, string failReason, string shopName, string vendor, float deltaTime) => Send(MetrixEvent.PurchaseFail);

    public override void SendNewUser() => Send(MetrixEvent.NewUser);

    public override void SendLoginInUserStartedGame() => Send(MetrixEvent.Login);

    public override void SendUserRegister() => Send(MetrixEvent.Register);

    public override void SendSessionStarted() => Send(MetrixEvent.StartOfPlay);


    private string Id(MetrixEvent e) => _eventIds[(int)e];

    private void Send(MetrixEvent e) => _metrix.NewEvent(Id(e));
}

/// <summary>AdTrace back end, kept switched off: it never becomes ready, so the facade never calls it.</summary>
public sealed class AdTraceHandler : AnalyticsHandlerBase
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

    public override bool IsReady => false;

    /// <summary>The settings it would start with, were it ever switched on.</summary>
    public override string ToString()
        => $"AdTrace(manual {_startManually}, buffering {_eventBuffering}, background {_sendInBackground}, deeplink {_launchDeferredDeeplink}, installed apps {_enableSendInstalledApps}, token set {appToken.Length > 0}, {logLevel}, {environment})";


    public override void SendLoginInUserStartedGame()
    {
        _adTrace.TrackEvent(_eventToken);
        _metrix.NewEvent("login");
    }

    public override void SendUserRegister()
    {
        _adTrace.TrackEvent(_eventToken);
        _metrix.NewEvent("register");
    }

}
