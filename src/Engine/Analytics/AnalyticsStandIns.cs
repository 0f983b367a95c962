/*
 * Records analytics calls in memory or a file in place of sending them. Each class wraps the
 * shared AnalyticsRecorder it is built with and turns a call into one Record entry: its own
 * Service text, a kind, a name and a payload. Record copies the payload, so callers may change
 * their maps afterwards. Start-up methods also set flags that can be read back, but recording does
 * not depend on them: an event reported before start-up is logged like any other. API keys given
 * at start-up are reduced to a yes-or-no field.
 */
using System.Text.Json.Nodes;

namespace Engine;

// Desktop stand-ins for the mobile analytics libraries. Each offers what the game's back ends ask
// of its service and records every call through the shared recorder; none sends anything. Keys
// and ids handed to them are never recorded.

/// <summary>Events with nested maps, and revenue.</summary>
public sealed class AppMetricaStandIn(AnalyticsRecorder recorder)
{
    public const string Service = "AppMetrica";

    public bool IsActivated { get; private set; }

    /// <summary>Stands for the library's own start-up component, which holds the API key.</summary>
    public void Activate(string? apiKey)
    {
        IsActivated = true;
        // Null and "" both give hasKey false; the key's text does not enter the payload, and
        // IsActivated becomes true either way.
        recorder.Record(Service, "activate", "", new JsonObject { ["hasKey"] = !string.IsNullOrEmpty(apiKey) });
    }

    public void ReportEvent(string name) => recorder.Record(Service, "event", name);

    /// <summary>
    /// The map is copied with its nested maps and lists. The overload without parameters leaves the
    /// payload null, whereas an empty map is recorded as {}.
    /// </summary>
    public void ReportEvent(string name, IDictionary<string, object?> parameters) => recorder.Record(Service, "event", name, parameters);

    public void ReportRevenue(double amount, string currency)
        => recorder.Record(Service, "revenue", "", new JsonObject { ["amount"] = amount, ["currency"] = currency });
}

public enum FirebaseDependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdateRequired = 5,
    UnavailableUpdating = 6,
    UnavailableOther = 7,
}

/// <summary>One event parameter: a text or a 64-bit integer.</summary>
public readonly record struct FirebaseParameter(string Name, string? Text, long? Number)
{
    public FirebaseParameter(string name, string? text) : this(name, text, null) { }

    public FirebaseParameter(string name, long number) : this(name, null, number) { }

    /// <summary>
    /// Presence decides, not size: a Number of 0 is returned as 0, and Text is used only when
    /// Number is null.
    /// </summary>
    public object? Value => Number.HasValue ? Number.Value : Text;
}

/// <summary>An asynchronous dependency check, predefined and custom events, user properties.</summary>
public sealed class FirebaseStandIn(AnalyticsRecorder recorder, FirebaseDependencyStatus checkResult = FirebaseDependencyStatus.Available)
{
    public const string Service = "Firebase";

    // The names the real library uses for its predefined events and parameters.
    public const string EventPurchase = "purchase";
    public const string EventSpendVirtualCurrency = "spend_virtual_currency";
    public const string EventEarnVirtualCurrency = "earn_virtual_currency";
    public const string EventLevelStart = "level_start";
    public const string EventLevelEnd = "level_end";
    public const string EventShare = "share";
    public const string EventTutorialBegin = "tutorial_begin";
    public const string EventTutorialComplete = "tutorial_complete";
    public const string ParameterItemName = "item_name";
    public const string ParameterItemId = "item_id";
    public const string ParameterValue = "value";
    public const string ParameterCurrency = "currency";
    public const string ParameterVirtualCurrencyName = "virtual_currency_name";
    public const string ParameterSource = "source";
    public const string ParameterLevelName = "level_name";
    public const string ParameterSuccess = "success";
    public const string ParameterScore = "score";
    public const string ParameterMethod = "method";

    /// <summary>
    /// Starts false and only remembers the last setting. LogEvent does not consult it, and changing
    /// it adds no entry to the call log.
    /// </summary>
    public bool CollectionEnabled { get; private set; }

    public int LogLevel { get; private set; }

    /// <summary>Completes on a worker thread, as the real check does.</summary>
    public Task<FirebaseDependencyStatus> CheckAndFixDependenciesAsync()
        => Task.Run(async () =>
        {
            // Task.Run has already left the caller's thread, and the yield queues the rest as new
            // pool work. Code awaiting the task without a captured context may therefore continue
            // on a pool thread.
            await Task.Yield();
            return checkResult;
        });

    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    public void SetLogLevel(int level) => LogLevel = level;

    public void LogEvent(string name) => recorder.Record(Service, "event", name);

    public void LogEvent(string name, params FirebaseParameter[] parameters)
    {
        // A plain LogEvent(name) picks the other overload and has a null payload; an empty array
        // passed here yields {}.
        var map = new JsonObject();
        // The indexer overwrites, so with a repeated name the last value wins: ("value", 1) then
        // ("value", 2) gives {"value":2}. A null name is stored under "".
        foreach (var p in parameters) map[p.Name ?? ""] = AnalyticsRecorder.Snapshot(p.Value);
        recorder.Record(Service, "event", name, map);
    }

    public void SetUserProperty(string name, string? value) => recorder.Record(Service, "userProperty", name, value);

    /// <summary>
    /// The id itself becomes the payload as text, and a null id is still recorded, with a null
    /// payload.
    /// </summary>
    public void SetUserId(string? userId) => recorder.Record(Service, "userId", "", userId);
}

public enum FlurryEventRecordStatus
{
    Failed = 0,
    Recorded = 1,
    UniqueCountExceeded = 2,
    ParamsCountExceeded = 3,
    LogCountExceeded = 4,
    LoggingDelayed = 5,
    AnalyticsDisabled = 6,
}

/// <summary>Start-up with options and a key, flat text maps, timed events and the payment log.</summary>
public sealed class FlurryStandIn(AnalyticsRecorder recorder, bool startFails = false)
{
    public const string Service = "Flurry";

    public bool Started { get; private set; }

    public void Start(string? apiKey, bool crashReporting, bool logging, int logLevel, bool messaging)
    {
        // Throws before the flag and the entry, so a failed start leaves Started as it was and
        // nothing in the log.
        if (startFails) throw new InvalidOperationException("Flurry could not be started");
        Started = true;
        recorder.Record(Service, "start", "", new JsonObject
        {
            ["hasKey"] = !string.IsNullOrEmpty(apiKey),
            ["crashReporting"] = crashReporting,
            ["logging"] = logging,
            ["logLevel"] = logLevel,
            ["messaging"] = messaging,
        });
    }

    public void SetReportLocation(bool report) => recorder.Record(Service, "reportLocation", "", report);

    public FlurryEventRecordStatus LogEvent(string name)
    {
        recorder.Record(Service, "event", name);
        return FlurryEventRecordStatus.Recorded;
    }

    /// <summary>
    /// The timed flag only changes the kind. Nothing here pairs a timedEvent with its endTimedEvent
    /// or measures it; a reader of the log has to match them by name and subtract their times.
    /// </summary>
    public FlurryEventRecordStatus LogEvent(string name, IDictionary<string, string?> parameters, bool timed = false)
    {
        recorder.Record(Service, timed ? "timedEvent" : "event", name, parameters);
        return FlurryEventRecordStatus.Recorded;
    }

    public void EndTimedEvent(string name) => recorder.Record(Service, "endTimedEvent", name);

    /// <summary>
    /// Null texts stay in the payload as JSON null, while a null product name becomes "" because it
    /// serves as the entry's name. The parameters are copied into a nested object of their own.
    /// </summary>
    public void LogPayment(string? productName, string? productId, int quantity, double price, string currency, string? transactionId, IDictionary<string, string?> parameters)
        => recorder.Record(Service, "payment", productName ?? "", new JsonObject
        {
            ["productId"] = productId,
            ["quantity"] = quantity,
            ["price"] = price,
            ["currency"] = currency,
            ["transactionId"] = transactionId,
            ["parameters"] = AnalyticsRecorder.Snapshot(parameters),
        });

    public void SetUserId(string? userId) => recorder.Record(Service, "userId", "", userId);
}

public enum GameAnalyticsFlow
{
    Source = 1,
    Sink = 2,
}

/// <summary>
/// The member name becomes the entry's name, such as "Complete". No member is 0, so a default value
/// would be recorded as "0".
/// </summary>
public enum GameAnalyticsProgression
{
    Start = 1,
    Complete = 2,
    Fail = 3,
}

/// <summary>Business, resource, progression and design events and two custom dimensions.</summary>
public sealed class GameAnalyticsStandIn(AnalyticsRecorder recorder)
{
    public const string Service = "GameAnalytics";

    public bool Initialized { get; private set; }

    public void Initialize(string? gameKey, string? secretKey)
    {
        Initialized = true;
        // Both keys must be non-empty for hasKeys: "a" with "" gives false.
        recorder.Record(Service, "initialize", "", new JsonObject { ["hasKeys"] = !string.IsNullOrEmpty(gameKey) && !string.IsNullOrEmpty(secretKey) });
    }

    /// <summary>
    /// itemId appears twice: as the name, where null turns into "", and in the payload, where null
    /// is kept.
    /// </summary>
    public void AddBusinessEvent(string currency, int amount, string? itemType, string? itemId, string? cartType)
        => recorder.Record(Service, "business", itemId ?? "", new JsonObject
        {
            ["currency"] = currency, ["amount"] = amount, ["itemType"] = itemType, ["itemId"] = itemId, ["cartType"] = cartType,
        });

    /// <summary>
    /// The currency is stored as the entry's name, not in the payload. Direction is carried by flow
    /// alone; the sign of the amount is left as given.
    /// </summary>
    public void AddResourceEvent(GameAnalyticsFlow flow, string? currency, float amount, string? itemType, string? itemId)
        => recorder.Record(Service, "resource", currency ?? "", new JsonObject
        {
            ["flow"] = flow.ToString(), ["amount"] = amount, ["itemType"] = itemType, ["itemId"] = itemId,
        });

    public void AddProgressionEvent(GameAnalyticsProgression status, string? progression01, string? progression02)
        => recorder.Record(Service, "progression", status.ToString(), new JsonObject { ["p1"] = progression01, ["p2"] = progression02 });

    public void AddDesignEvent(string eventId) => recorder.Record(Service, "design", eventId);

    /// <summary>
    /// Even a value of 0 yields {"value":0}, which keeps it apart from the overload without a value
    /// and its null payload.
    /// </summary>
    public void AddDesignEvent(string eventId, float value) => recorder.Record(Service, "design", eventId, new JsonObject { ["value"] = value });

    /// <summary>
    /// No current value is kept in the class; the newest dimension01 entry holds it.
    /// </summary>
    public void SetCustomDimension01(string? value) => recorder.Record(Service, "dimension01", "", value);

    public void SetCustomDimension02(string? value) => recorder.Record(Service, "dimension02", "", value);
}

/// <summary>Configuration, events by dashboard id and revenue by id.</summary>
public sealed class MetrixStandIn(AnalyticsRecorder recorder)
{
    public const string Service = "Metrix";

    public bool Started { get; private set; }

    public string? StoreName { get; private set; }

    public bool Logging { get; private set; } = true;

    public void Start(string? appId, bool logging, string? storeName)
    {
        Started = true;
        Logging = logging;
        StoreName = storeName;
        recorder.Record(Service, "start", "", new JsonObject { ["hasAppId"] = !string.IsNullOrEmpty(appId), ["store"] = storeName, ["logging"] = logging });
    }

    public void NewEvent(string? eventId) => recorder.Record(Service, "event", eventId ?? "");

    /// <summary>
    /// Here currency is a number and is recorded as one, unlike the text currencies of the other
    /// revenue calls.
    /// </summary>
    public void NewRevenue(string? eventId, double amount, int currency)
        => recorder.Record(Service, "revenue", eventId ?? "", new JsonObject { ["amount"] = amount, ["currency"] = currency });
}

/// <summary>Event tracking by token; the game never switches it on.</summary>
public sealed class AdTraceStandIn(AnalyticsRecorder recorder)
{
    public const string Service = "AdTrace";

    /// <summary>
    /// The token is dropped and each call is named "tracked", so the log shows how often and when,
    /// but not which token.
    /// </summary>
    public void TrackEvent(string? eventToken) => recorder.Record(Service, "event", "tracked");
}

/// <summary>The engine's own analytics: standard events with optional data, custom events, transactions.</summary>
public sealed class EngineAnalyticsStandIn(AnalyticsRecorder recorder)
{
    public const string Service = "EngineAnalytics";

    /// <summary>
    /// Both fields are present on each entry: with neither map given the payload is
    /// {"arguments":null,"data":null}, and an empty map would show as {}.
    /// </summary>
    public void StandardEvent(string name, IDictionary<string, object?>? arguments = null, IDictionary<string, object?>? data = null)
        => recorder.Record(Service, "standard", name, new JsonObject
        {
            ["arguments"] = AnalyticsRecorder.Snapshot(arguments),
            ["data"] = AnalyticsRecorder.Snapshot(data),
        });

    public void Transaction(string? productId, decimal amount, string currency)
        => recorder.Record(Service, "transaction", productId ?? "", new JsonObject { ["amount"] = amount, ["currency"] = currency });

    /// <summary>
    /// Here the map is the payload itself, not a field in it, so leaving it out gives a null
    /// payload.
    /// </summary>
    public void CustomEvent(string name, IDictionary<string, object?>? data = null) => recorder.Record(Service, "custom", name, data);

    public void SetUserId(string? userId) => recorder.Record(Service, "userId", "", userId);
}
