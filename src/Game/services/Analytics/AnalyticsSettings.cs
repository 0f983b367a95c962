using Engine;
using Game.Framework;

namespace Game.Services;

/// <summary>
/// What the analytics back ends take from the game's settings file: the services' keys and ids
/// (never in the repository, never logged), the revenue currency, and the stand-ins' switches.
/// </summary>
public sealed class AnalyticsSettings
{
    public const string REVENUE_CURRENCY = "AnalyticsRevenueCurrency";
    public const string RECORD_FILE = "AnalyticsRecordFile";
    public const string FIREBASE_STATUS = "FirebaseDependencyStatus";
    public const string FLURRY_START_FAILS = "FlurryStartFails";
    public const string APPMETRICA_API_KEY = "AppMetricaApiKey";
    public const string FLURRY_API_KEY = "FlurryApiKey";
    public const string GAMEANALYTICS_GAME_KEY = "GameAnalyticsGameKey";
    public const string GAMEANALYTICS_SECRET_KEY = "GameAnalyticsSecretKey";
    public const string METRIX_APP_ID = "MetrixAppId";
    public const string METRIX_EVENT_IDS = "MetrixEventIds";
    public const string ADTRACE_APP_TOKEN = "AdTraceAppToken";
    public const string ADTRACE_EVENT_TOKEN = "AdTraceEventToken";

    /// <summary>The shop's list prices are authored in the Iranian currency.</summary>
    public const string DEFAULT_REVENUE_CURRENCY = "IRR";

    /// <summary>The services' fallback when the setting is set empty.</summary>
    public const string FALLBACK_REVENUE_CURRENCY = "USD";

    public const string ADTRACE_APP_TOKEN_PLACEHOLDER = "{Your App Token}";

    private readonly GameSettingsFile _file;
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private string? _revenueCurrency;

    public AnalyticsSettings(GameSettingsFile file)
    {
        _file = file;
    }

    public static AnalyticsSettings FromCurrent() => new(GameSettingsFile.Current);

    /// <summary>ISO 4217 code of the revenue reports; an empty setting falls back to "USD" with one warning.</summary>
    public string RevenueCurrency
    {
        get
        {
            if (_revenueCurrency != null) return _revenueCurrency;
            string? value = _file.Contains(REVENUE_CURRENCY) ? _file.GetString(REVENUE_CURRENCY) ?? "" : DEFAULT_REVENUE_CURRENCY;
            value = value.Trim();
            if (value.Length == 0)
            {
                Log.Warning($"Setting {REVENUE_CURRENCY} is empty: revenue is reported as {FALLBACK_REVENUE_CURRENCY}.");
                value = FALLBACK_REVENUE_CURRENCY;
            }
            return _revenueCurrency = value;
        }
    }

    /// <summary>What the record file's name must end with: none of the game's own files (saved records, keys,
    /// the device id, the settings, its log) does, so records can never be appended to one of them.</summary>
    public const string RECORD_FILE_EXTENSION = ".jsonl";

    /// <summary>The JSON-lines file in the data folder that the stand-ins append to, or null. Only a plain file name ending in ".jsonl" is taken.</summary>
    public string? RecordFilePath
    {
        get
        {
            string? name = _file.GetString(RECORD_FILE);
            if (string.IsNullOrWhiteSpace(name)) return null;
            if (name != Path.GetFileName(name) || name is "." or ".." || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0
                || !name.EndsWith(RECORD_FILE_EXTENSION, StringComparison.OrdinalIgnoreCase) || name.Length == RECORD_FILE_EXTENSION.Length)
            {
                Log.Warning($"Setting {RECORD_FILE} must be a file name ending in {RECORD_FILE_EXTENSION} inside the data folder; analytics records stay in memory.");
                return null;
            }
            return Path.Combine(AppPaths.DataFolder, name);
        }
    }

    public FirebaseDependencyStatus FirebaseStatus
        => Enum.TryParse<FirebaseDependencyStatus>(_file.GetString(FIREBASE_STATUS), ignoreCase: true, out var status)
            ? status
            : FirebaseDependencyStatus.Available;

    public bool FlurryStartFails => _file.GetBool(FLURRY_START_FAILS, false);

    /// <summary>A key or id by setting name; a missing one is logged once by its name, never a value.</summary>
    public string Secret(string name, string? defaultValue = null)
    {
        string? value = _file.GetString(name);
        if (!string.IsNullOrEmpty(value)) return value;
        if (defaultValue != null) return defaultValue;
        lock (_reportedMissing) _reportedMissing.Add(name);
        return "";
    }

    /// <summary>Names the missing keys once, in one line, never a value.</summary>
    public void ReportMissing()
    {
        string[] names;
        lock (_reportedMissing)
        {
            names = _reportedMissing.Where(n => !_logged.Contains(n)).Order(StringComparer.Ordinal).ToArray();
            foreach (var n in names) _logged.Add(n);
        }
        if (names.Length > 0) Log.Info($"Analytics settings missing: {string.Join(", ", names)}; their services record events without them.");
    }

    private readonly HashSet<string> _logged = new(StringComparer.Ordinal);

    public IReadOnlyList<string> SecretList(string name, int count)
    {
        var list = _file.GetStringList(name);
        if (list != null && list.Count == count) return list;
        lock (_reportedMissing) _reportedMissing.Add(name);
        var empty = new string[count];
        Array.Fill(empty, "");
        return empty;
    }
}
