using Engine;

namespace Game.Services;

/// <summary>The desktop analytics services and the settings the back ends are made with.</summary>
public sealed class AnalyticsBackends
{
    private static AnalyticsBackends? _shared;

    public AnalyticsBackends(AnalyticsSettings settings, AnalyticsRecorder? recorder = null)
    {
        Settings = settings;
        Recorder = recorder ?? new AnalyticsRecorder(settings.RecordFilePath);
        AppMetrica = new AppMetricaStandIn(Recorder);
        Firebase = new FirebaseStandIn(Recorder, settings.FirebaseStatus);
        Flurry = new FlurryStandIn(Recorder, settings.FlurryStartFails);
        GameAnalytics = new GameAnalyticsStandIn(Recorder);
        Metrix = new MetrixStandIn(Recorder);
        AdTrace = new AdTraceStandIn(Recorder);
        EngineAnalytics = new EngineAnalyticsStandIn(Recorder);
    }

    /// <summary>The process's services, made from the game's settings file on first use.</summary>
    public static AnalyticsBackends Shared
    {
        get => _shared ??= new AnalyticsBackends(AnalyticsSettings.FromCurrent());
        set => _shared = value;
    }

    public AnalyticsSettings Settings { get; }
    public AnalyticsRecorder Recorder { get; }
    public AppMetricaStandIn AppMetrica { get; }
    public FirebaseStandIn Firebase { get; }
    public FlurryStandIn Flurry { get; }
    public GameAnalyticsStandIn GameAnalytics { get; }
    public MetrixStandIn Metrix { get; }
    public AdTraceStandIn AdTrace { get; }
    public EngineAnalyticsStandIn EngineAnalytics { get; }

    /// <summary>The six back ends the facade is created with, in its table order.</summary>
    public IEnumerable<KeyValuePair<AnalyticsType, IAnalyticsHandler>> CreateTable()
    {
        string currency = Settings.RevenueCurrency;
        try
        {
            // The list is complete when Table returns, so the finally block sees each missing key.
            // Turning Table into an iterator would delay the key reads until after ReportMissing.
            return Table(currency);
        }
        finally
        {
            Settings.ReportMissing();
        }
    }

    private IEnumerable<KeyValuePair<AnalyticsType, IAnalyticsHandler>> Table(string currency)
    {
        // AppMetrica is switched on by its own start-up component, which holds the key.
        if (!AppMetrica.IsActivated) AppMetrica.Activate(Settings.Secret(AnalyticsSettings.APPMETRICA_API_KEY));
        return
        [
            new(AnalyticsType.GameAnalytics, new GameAnalyticsHandler(GameAnalytics, currency,
                Settings.Secret(AnalyticsSettings.GAMEANALYTICS_GAME_KEY), Settings.Secret(AnalyticsSettings.GAMEANALYTICS_SECRET_KEY))),
            new(AnalyticsType.AppMetrica, new AppMetricaHandler(AppMetrica, currency)),
            new(AnalyticsType.EngineAnalytics, new EngineAnalyticsHandler(EngineAnalytics, currency)),
            new(AnalyticsType.Flurry, new FlurryAnalyticsHandler(Flurry, Settings.Secret(AnalyticsSettings.FLURRY_API_KEY), currency)),
            new(AnalyticsType.Metrix, new MetrixHandler(Metrix, Settings.Secret(AnalyticsSettings.METRIX_APP_ID),
                Settings.SecretList(AnalyticsSettings.METRIX_EVENT_IDS, MetrixHandler.EVENT_COUNT))),
            new(AnalyticsType.AdTrace, new AdTraceHandler(AdTrace, Metrix,
                Settings.Secret(AnalyticsSettings.ADTRACE_APP_TOKEN, AnalyticsSettings.ADTRACE_APP_TOKEN_PLACEHOLDER),
                Settings.Secret(AnalyticsSettings.ADTRACE_EVENT_TOKEN, ""))),
        ];
    }

    public IAnalyticsHandler CreateFirebase() => new FirebaseAnalyticsHandler(Firebase, Settings.RevenueCurrency);
}
