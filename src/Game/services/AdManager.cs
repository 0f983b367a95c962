/*
 * Picks which rewarded-video back end plays an ad and passes the outcome back through static
 * callbacks. Awake collects the handlers, initialises them and hooks private methods to each; from
 * then on PrepareVideoAd requests ads and sorts the handlers by priority, while IsVideoAdReady and
 * ShowVideoAd walk that order. A finished show reports its result and then prepares again.
 * AdiveryHandler turns the events of an IRewardedAdNetwork into those callbacks. The handler list,
 * enable flag and retry delay are static state shared by all callers, and until Awake has run the
 * static calls find no handlers.
 */
using System.Net;
using Engine;
using Game.Framework;
using Game.Online;

namespace Game.Services;

public enum ZoneType { none = 0, Default = 1 }

public enum PrepareFailedType { none = 0, noAvailable = 1, noNetwork = 2, internalError = 3, expirsion = 4, zoneNotFind = 5, zoneDisable = 6 }

/// <summary>
/// Equality looks at the type alone: two Default zones with different ids or cash flags compare
/// equal.
/// </summary>
public readonly struct AdZone : IEquatable<AdZone>
{
    public static readonly AdZone Empty = new(ZoneType.none, "", false);

    public AdZone(ZoneType type, string zoneId, bool useCash)
    {
        this.type = type;
        this.zoneId = zoneId;
        this.useCash = useCash;
    }

    public readonly ZoneType type;
    public readonly string zoneId;
    public readonly bool useCash;

    public string Name => type.ToString();
    /// <summary>
    /// default(AdZone) counts as empty too, since its type is 0, which is none.
    /// </summary>
    public bool IsEmpty => type == Empty.type;
    public bool Equals(AdZone other) => type == other.type;
    public override bool Equals(object? obj) => obj is AdZone other && Equals(other);
    public override int GetHashCode() => (zoneId ?? "").GetHashCode();
    public static bool operator ==(AdZone a, AdZone b) => a.Equals(b);
    public static bool operator !=(AdZone a, AdZone b) => !a.Equals(b);
}

public struct AdConfig
{
    public const string PRIORITY_NAME = "PR";
    public const string FORCE_SHOW_NAME = "FR";

    public string key;
    public int priority;
    public bool _forceShow;
    public AdZone[] zones;

    /// <summary>
    /// Set the fields before calling this, because their current values are handed in as fallbacks.
    /// The keys are the name plus a suffix, so "Adivery" reads "AdiveryPR" and "AdiveryFR". The
    /// flag is kept as an int, and only 1 reads as true.
    /// </summary>
    public void Initialize(string name)
    {
        priority = SavedSettings.GetInt(name + PRIORITY_NAME, priority);
        _forceShow = SavedSettings.GetInt(name + FORCE_SHOW_NAME, _forceShow ? 1 : 0) == 1;
    }

    /// <summary>
    /// The first match wins. A null zone array or a missing type gives AdZone.Empty, so test
    /// IsEmpty on the result.
    /// </summary>
    public readonly AdZone GetZone(ZoneType type)
    {
        foreach (var zone in zones ?? []) if (zone.type == type) return zone;
        return AdZone.Empty;
    }

    public readonly AdZone GetZone(string zoneId)
    {
        foreach (var zone in zones ?? []) if (zone.zoneId == zoneId) return zone;
        return AdZone.Empty;
    }
}

public interface IAdHandler
{
    string Name { get; }
    AdConfig Config { get; }
    int Priority { get; }
    bool IsForceShow { get; }
    void Init(bool logEnable, bool isMyTimeZone);
    void Prepare(ZoneType zoneType = ZoneType.none);
    void Show(ZoneType zoneType = ZoneType.none);
    bool IsReadyFor(ZoneType zoneType = ZoneType.none);
    void RegisterCallbacks(Action<IAdHandler, bool> onShowFinished, Action<IAdHandler> onPrepareDone, Action<IAdHandler, PrepareFailedType> OnPrepareFailed);
    void FlushPriority();
    void ResetPriority();
    void SetNewConfig(int priority, bool forceShow);
}

/// <summary>
/// The rewarded-video service: its back ends are the ad handlers on its object and below. It pays
/// nothing itself; whoever sets the callbacks grants the reward.
/// </summary>
public sealed class AdManager : Component
{
    public const string KEY_ENABLE_AD = "KEY_ENABLE_AD";

    public enum AdState { ready = 0, noAvailable = 1, noNetwork = 2, adDisable = 3, notInited = 4 }

    /// <summary>
    /// Null until Awake. Sorting puts a new array here instead of reordering the old one, so a loop
    /// already running over the list is undisturbed when a callback leads back into PrepareVideoAd.
    /// </summary>
    private static IAdHandler[]? _handlers;
    private static IOnlineService? _onlineService;
    private static ITaskManager? _taskManager;
    private static bool _isAdEnable;
    private static float _configRetryDelay = 6;

    public static Action<string>? OnVideoShowFinished { get; set; }
    public static Action<string>? OnVideoShowSkiped { get; set; }
    public static Action? OnVideoReadyToShow { get; set; }
    public static Action? OnVideoFailedToShow { get; set; }

    public static bool IsEnable => _isAdEnable;
    public static IReadOnlyList<IAdHandler> Handlers => _handlers ?? [];

    public override void Awake()
    {
        _isAdEnable = false;
        // The order found here stands until the first PrepareVideoAd sorts by Priority.
        _handlers = GetComponentsInChildren<IAdHandler>(true);
        Log.Info($"[Ads] {_handlers.Length} ad handlers");
        // Ads stay on whatever the saved flag says.
        _isAdEnable = true;
        foreach (var handler in _handlers)
        {
            handler.Init(false, false);
            // AdiveryHandler has no callbacks until this call, so a network event raised during
            // its Init would reach nobody.
            handler.RegisterCallbacks(ShowFinished, PrepareDone, PrepareFailed);
        }
        Log.Info(" ad manager Inited");
    }

    public override void Start()
    {
        // Awake has just set the flag, so this branch needs something to clear it between Awake
        // and Start. The services then stay unresolved.
        if (!_isAdEnable)
        {
            gameObject.SetActive(false);
            return;
        }
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _onlineService = CServiceLocator.Resolve<IOnlineService>();
    }

    /// <summary>Forgets the back ends and the callbacks (tests).</summary>
    public static void ResetForTests()
    {
        _handlers = null;
        _onlineService = null;
        _taskManager = null;
        _isAdEnable = false;
        _configRetryDelay = 6;
        OnVideoShowFinished = null;
        OnVideoShowSkiped = null;
        OnVideoReadyToShow = null;
        OnVideoFailedToShow = null;
    }

    public static void PrepareVideoAd(ZoneType zoneType = ZoneType.none)
    {
        if (_handlers == null) return;
        // All handlers get the request, not just the top one, so a lower one can step in when the
        // first has no ad.
        foreach (var handler in _handlers) handler.Prepare(zoneType);
        // Stable, so equal priorities keep their order.
        _handlers = _handlers.OrderByDescending(h => h.Priority).ToArray();
    }

    /// <summary>
    /// Answers only ready or noAvailable. The enable flag is not consulted here; ShowVideoAd checks
    /// it.
    /// </summary>
    public static AdState IsVideoAdReady(ZoneType zoneType = ZoneType.none)
    {
        foreach (var handler in _handlers ?? [])
            if (handler.IsReadyFor(zoneType)) return AdState.ready;
        return AdState.noAvailable;
    }

    /// <summary>
    /// Returns 0 when a handler was told to show, 1 when ads are disabled and 2 when no handler is
    /// ready. A 0 does not mean the video was watched; that arrives later through
    /// OnVideoShowFinished or OnVideoShowSkiped.
    /// </summary>
    public static int ShowVideoAd(ZoneType zoneType = ZoneType.none)
    {
        if (!_isAdEnable) return 1;
        foreach (var handler in _handlers ?? [])
        {
            if (!handler.IsReadyFor(zoneType)) continue;
            handler.Show(zoneType);
            return 0;
        }
        return 2;
    }

    public static void SetEnable(bool state)
    {
        _isAdEnable = state;
        SavedSettings.SetInt(KEY_ENABLE_AD, state ? 1 : 0);
    }

    public static bool CheckShowAdsConfig() => true;

    public static void OnCheckSuccess(AdsServerConfig config)
    {
        for (int i = 0; i < config.ItemCounts; i++)
        {
            var item = config.Item(i);
            SetAdItemValue(item.ItemName, item.Priority, item.ForceShow);
        }
        SavedSettings.Save();
        PrepareVideoAd(ZoneType.none);
        // A negative delay makes OnCheckFailed return at once, so no delay task is started after a
        // success.
        _configRetryDelay = -1;
    }

    /// <summary>
    /// The delay doubles with each failure: 6, 12, 24, 48, 96. The sixth failure finds 192, which
    /// is past the limit of 100, and returns. It doubles even while the task manager is still null.
    /// </summary>
    public static void OnCheckFailed(HttpStatusCode code)
    {
        if (_configRetryDelay >= 100 || _configRetryDelay < 0) return;
        _taskManager?.StartDelayTask(() => { }, _configRetryDelay);
        _configRetryDelay *= 2;
    }

    /// <summary>
    /// The name must match exactly, including case, and only the first match is configured. An item
    /// that names no handler is ignored.
    /// </summary>
    private static void SetAdItemValue(string name, int priority, bool forceShow)
    {
        foreach (var handler in _handlers ?? [])
        {
            if (handler.Name != name) continue;
            handler.SetNewConfig(priority, forceShow);
            return;
        }
    }

    /// <summary>
    /// The listener runs before the next request, so the reward is handled first; an exception in
    /// it would skip the prepare. A skipped video also leads to a new request.
    /// </summary>
    private static void ShowFinished(IAdHandler handler, bool rewarded)
    {
        if (rewarded) OnVideoShowFinished?.Invoke(handler.Name);
        else OnVideoShowSkiped?.Invoke(handler.Name);
        PrepareVideoAd(ZoneType.none);
    }

    private static void PrepareDone(IAdHandler handler) => OnVideoReadyToShow?.Invoke();

    /// <summary>
    /// Only noNetwork reaches the listener; the other kinds end here.
    /// </summary>
    private static void PrepareFailed(IAdHandler handler, PrepareFailedType kind)
    {
        if (kind == PrepareFailedType.noNetwork) OnVideoFailedToShow?.Invoke();
    }
}

/// <summary>The rewarded placement of the ad network; the ids are settings of the ad account, not of the code.</summary>
public sealed class AdiveryHandler : Component, IAdHandler
{
    public const string AppIdSetting = "AdiveryAppId";
    public const string PlacementSetting = "AdiveryRewardPlacementId";
    /// <summary>
    /// DesktopOptions defaults this to 1 and clamps it to 0 to 60, so 90 becomes 60 and -5 becomes
    /// 0. The play time has the same limits with a default of 5.
    /// </summary>
    public const string LoadDelaySetting = "DesktopAdLoadDelaySeconds";
    public const string LoadFailsSetting = "DesktopAdLoadFails";
    public const string PlaySecondsSetting = "DesktopAdPlaySeconds";

    private readonly List<Action<IAdHandler, bool>> _onShowCompeleted = new();
    private readonly List<Action<IAdHandler>> _onPrepareDone = new();
    private readonly List<Action<IAdHandler, PrepareFailedType>> _onPrepareFailed = new();
    private IRewardedAdNetwork? _network;

    public string _name = "Adivery";
    public AdConfig _config;
    /// <summary>
    /// The sort key AdManager reads through Priority. The priority inside _config is a separate
    /// value.
    /// </summary>
    public int _priority = 1;
    public bool _isForceShow;

    /// <summary>
    /// Read once at construction, so later changes to the settings are not picked up. Init passes
    /// it on, so any override must be assigned before then.
    /// </summary>
    public string APP_ID { get; set; } = GameSettingsFile.Current.GetString(AppIdSetting) ?? "";
    public string RewardPlacementID { get; set; } = GameSettingsFile.Current.GetString(PlacementSetting) ?? "";

    /// <summary>The network client; the desktop stand-in unless one is given before start-up.</summary>
    public IRewardedAdNetwork Network
    {
        // Built on first use and then kept. The localizer is resolved inside the presenter, so the
        // panel texts follow the language at the moment an ad is presented.
        get => _network ??= new DesktopAdNetwork(DesktopOptions(GameSettingsFile.Current)) { Presenter = (seconds, closed) => DesktopAdPanel.Present(seconds, closed, PanelTexts(CServiceLocator.Resolve<ILocalizeDetect>())) };
        // Assign before Init, which subscribes to the instance current at that time; a network set
        // later would have no subscriptions from this handler.
        set => _network = value;
    }

    /// <summary>The stand-in video's words from the term table, in the game's language and digits.</summary>
    public static DesktopAdTexts PanelTexts(ILocalizeDetect? localize)
    {
        if (localize == null) return DesktopAdTexts.English;
        // Read once and captured by the number formatter, so the digits keep one style for as long
        // as these texts are used.
        bool rtl = localize.IsRTL;
        return new DesktopAdTexts(localize.GetTermTranslation("AdPlaceholderTitle"), localize.GetTermTranslation("AdPlaceholderNote"),
            localize.GetTermTranslation("AdPlaceholderWait"), localize.GetTermTranslation("AdSkip"),
            s => CPersianConverter.GetNumberByLocalize(IntToString.ToCachedString(s), rtl));
    }

    /// <summary>How the desktop stand-in network behaves, from the game's settings file.</summary>
    public static DesktopAdOptions DesktopOptions(GameSettingsFile file) => new()
    {
        LoadDelaySeconds = Math.Clamp(file.GetNumber(LoadDelaySetting, 1), 0, 60),
        LoadFails = file.GetBool(LoadFailsSetting, false),
        PlaySeconds = Math.Clamp(file.GetNumber(PlaySecondsSetting, 5), 0, 60),
    };

    public string Name => _name;
    public AdConfig Config => _config;
    public int Priority => _priority;
    public bool IsForceShow => _isForceShow;

    /// <summary>
    /// Call once per network: a second call subscribes again, and each event would then run the
    /// callbacks twice.
    /// </summary>
    public void Init(bool logEnable, bool isMyTimeZone)
    {
        Network.Configure(APP_ID);
        Network.RewardedLoaded += OnRewardedLoaded;
        Network.RewardedClosed += OnRewardedClosed;
        Network.Error += OnError;
    }

    /// <summary>
    /// The zone is not used: prepare, show and readiness all work on the single RewardPlacementID,
    /// so every zone gets the same answer.
    /// </summary>
    public void Prepare(ZoneType zoneType = ZoneType.none)
    {
        Log.Warning("Prepare called");
        Network.RequestRewardedAd(RewardPlacementID);
    }

    /// <summary>
    /// Loading is checked again here for direct callers. If nothing is loaded, only a warning is
    /// logged and no callback fires.
    /// </summary>
    public void Show(ZoneType zoneType = ZoneType.none)
    {
        if (Network.IsLoaded(RewardPlacementID)) Network.ShowAd(RewardPlacementID);
        else Log.Warning("not loaded ad yet");
    }

    public bool IsReadyFor(ZoneType zoneType = ZoneType.none) => Network.IsLoaded(RewardPlacementID);

    public void RegisterCallbacks(Action<IAdHandler, bool> onShowFinished, Action<IAdHandler> onPrepareDone, Action<IAdHandler, PrepareFailedType> OnPrepareFailed)
    {
        // Callbacks are added, not replaced, so registering the same one twice makes it run twice.
        _onShowCompeleted.Add(onShowFinished);
        _onPrepareDone.Add(onPrepareDone);
        _onPrepareFailed.Add(OnPrepareFailed);
    }

    public void FlushPriority() => throw new NotImplementedException();
    public void ResetPriority() => throw new NotImplementedException();
    public void SetNewConfig(int priority, bool forceShow) => throw new NotImplementedException();

    private void OnRewardedLoaded(string placementId)
    {
        Log.Info("OnRewardedLoaded");
        // Looping over a copy lets a callback register another one without breaking the
        // enumeration.
        foreach (var callback in _onPrepareDone.ToArray()) callback(this);
    }

    private void OnRewardedClosed(bool rewarded)
    {
        Log.Info("OnRewardedClosed");
        foreach (var callback in _onShowCompeleted.ToArray()) callback(this, rewarded);
    }

    /// <summary>
    /// Whatever the network reports is passed on as internalError; the reason text goes only to the
    /// log.
    /// </summary>
    private void OnError(string placementId, string reason)
    {
        Log.Info("placement: " + placementId + " error: " + reason);
        foreach (var callback in _onPrepareFailed.ToArray()) callback(this, PrepareFailedType.internalError);
    }
}
