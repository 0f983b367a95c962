/*
 * Tests how AdManager picks an ad back end, reports results through its static callbacks and
 * answers show requests. Two set-ups feed it: TwoFakes supplies scripted handlers for checking
 * priority and readiness, while Adivery joins the real AdiveryHandler to a DesktopAdNetwork and
 * logs the callbacks in _events. Both build the handlers as children of one root object and add
 * AdManager to that root last. AdManager and SavedSettings hold static state, so the constructor
 * and Dispose reset them around each test.
 */
using Engine;
using Game.Services;

namespace Game.Tests.Services;

public sealed class AdManagerTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ads-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Callback log in order of arrival, filled by the lambdas that Adivery installs.
    /// </summary>
    private readonly List<string> _events = new();

    public AdManagerTests()
    {
        Directory.CreateDirectory(_folder);
        SavedSettings.Use(new SettingsStore(Path.Combine(_folder, "settings.json")));
        AdManager.ResetForTests();
    }

    public void Dispose()
    {
        AdManager.ResetForTests();
        // The settings store is detached before the folder holding its file is deleted.
        SavedSettings.Use(null);
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// A back end whose readiness is set by hand and whose calls are counted. It drops the
    /// callbacks it is given, so a prepare or show reports nothing back, and the members that throw
    /// make a test fail if its path reaches them.
    /// </summary>
    private sealed class FakeAd : Component, IAdHandler
    {
        /// <summary>
        /// Static so that both fakes write to one list, which shows the order in which they were
        /// asked; it outlives a test, so TwoFakes clears it.
        /// </summary>
        public static readonly List<string> Asked = new();
        public string _name = "";
        public int _priority;
        public bool Ready;
        public int Shows, Prepares;
        public string Name => _name;
        public AdConfig Config => default;
        public int Priority => _priority;
        public bool IsForceShow => false;
        public void Init(bool logEnable, bool isMyTimeZone) { }
        public void Prepare(ZoneType zoneType = ZoneType.none) => Prepares++;
        public void Show(ZoneType zoneType = ZoneType.none) => Shows++;
        public bool IsReadyFor(ZoneType zoneType = ZoneType.none) { Asked.Add(_name); return Ready; }
        public void RegisterCallbacks(Action<IAdHandler, bool> a, Action<IAdHandler> b, Action<IAdHandler, PrepareFailedType> c) { }
        public void FlushPriority() => throw new NotImplementedException();
        public void ResetPriority() => throw new NotImplementedException();
        public void SetNewConfig(int priority, bool forceShow) => throw new NotImplementedException();
    }

    private static (FakeAd Low, FakeAd High) TwoFakes()
    {
        FakeAd.Asked.Clear();
        var root = new GameObject("Ads");
        // The low-priority fake is created first, so a manager that went by creation order would
        // pick the wrong one.
        var low = new GameObject("low", root.transform).AddComponent<FakeAd>();
        low._name = "low"; low._priority = 1;
        var high = new GameObject("high", root.transform).AddComponent<FakeAd>();
        high._name = "high"; high._priority = 5;
        root.AddComponent<AdManager>();
        return (low, high);
    }

    /// <summary>
    /// The pair is load success, then whether the closed video earned its reward. With null no
    /// outcome is preset, and the test raises the network event itself.
    /// </summary>
    private DesktopAdNetwork Adivery((bool, bool)? outcome)
    {
        var root = new GameObject("Ads");
        var handler = new GameObject("adivery", root.transform).AddComponent<AdiveryHandler>();
        var network = new DesktopAdNetwork { TestOutcome = outcome };
        handler.Network = network;
        handler.RewardPlacementID = "placement";
        root.AddComponent<AdManager>();
        AdManager.OnVideoShowFinished = n => _events.Add("finished " + n);
        AdManager.OnVideoShowSkiped = n => _events.Add("skipped " + n);
        AdManager.OnVideoReadyToShow = () => _events.Add("ready");
        AdManager.OnVideoFailedToShow = () => _events.Add("failed");
        return network;
    }

    [Fact]
    public void With_nothing_ready_a_show_answers_2_and_shows_nothing()
    {
        var (low, high) = TwoFakes();
        Assert.Equal(AdManager.AdState.noAvailable, AdManager.IsVideoAdReady());
        // The tests here pin three answers: 0 when an ad was shown, 1 when ads are switched off, 2
        // when nothing is ready.
        Assert.Equal(2, AdManager.ShowVideoAd());
        Assert.Equal(0, low.Shows + high.Shows);
    }

    [Fact]
    public void After_a_prepare_the_higher_priority_back_end_is_asked_and_shown_first()
    {
        var (low, high) = TwoFakes();
        low.Ready = high.Ready = true;
        AdManager.PrepareVideoAd();
        Assert.Equal(1, low.Prepares);
        // Drops any questions asked during the prepare, leaving those of the next two calls.
        FakeAd.Asked.Clear();
        Assert.Equal(AdManager.AdState.ready, AdManager.IsVideoAdReady());
        Assert.Equal(0, AdManager.ShowVideoAd());
        // One question comes from IsVideoAdReady and one from ShowVideoAd; low is not asked, since
        // high is ready.
        Assert.Equal(["high", "high"], FakeAd.Asked);
        Assert.Equal((0, 1), (low.Shows, high.Shows));
    }

    [Theory]
    [InlineData(true, "finished Adivery")]
    [InlineData(false, "skipped Adivery")]
    public void A_closed_video_reports_its_outcome_with_the_back_ends_name_and_loads_again(bool rewarded, string expected)
    {
        var network = Adivery((true, rewarded));
        AdManager.PrepareVideoAd();
        Assert.Equal(["ready"], _events);
        Assert.Equal(0, AdManager.ShowVideoAd());
        // The whole sequence has arrived by the time ShowVideoAd returns; the second "ready" is
        // the reload that follows the close.
        Assert.Equal(["ready", expected, "ready"], _events);
        Assert.Equal(1, network.ShowCount);
        Assert.True(network.IsLoaded("placement"));
    }

    [Fact]
    public void A_load_error_reaches_no_listener_and_a_show_finds_nothing()
    {
        Adivery((false, false));
        AdManager.PrepareVideoAd();
        // Even the OnVideoFailedToShow callback, which would log "failed", stays silent on a load
        // error.
        Assert.Empty(_events);
        Assert.Equal(2, AdManager.ShowVideoAd());
    }

    [Fact]
    public void Ads_are_on_after_start_up_whatever_the_saved_flag_says()
    {
        // Saved before TwoFakes adds the AdManager, so the flag is already 0 when the manager
        // starts.
        SavedSettings.SetInt(AdManager.KEY_ENABLE_AD, 0);
        TwoFakes();
        Assert.True(AdManager.IsEnable);
        AdManager.SetEnable(false);
        Assert.Equal(1, AdManager.ShowVideoAd());
        // The fallback is 1, so reading 0 proves that the value is stored and not a default.
        Assert.Equal(0, SavedSettings.GetInt(AdManager.KEY_ENABLE_AD, 1));
    }

    [Fact]
    public void The_desktop_network_takes_its_timing_and_outcome_from_the_settings_file()
    {
        var options = AdiveryHandler.DesktopOptions(Game.Framework.GameSettingsFile.Parse("""{"DesktopAdLoadDelaySeconds":2,"DesktopAdLoadFails":true,"DesktopAdPlaySeconds":900}"""));
        // The play time of 900 seconds is cut to 60, while the load delay of 2 passes unchanged.
        Assert.Equal(new DesktopAdOptions { LoadDelaySeconds = 2, LoadFails = true, PlaySeconds = 60 }, options);
        Assert.Equal(new DesktopAdOptions(), AdiveryHandler.DesktopOptions(Game.Framework.GameSettingsFile.Empty));
    }

    [Fact]
    public void Network_events_from_a_worker_thread_arrive_on_the_main_thread()
    {
        using var host = new HeadlessHost();
        // The test's own thread also steps the host below, so it counts as the main thread.
        int main = Environment.CurrentManagedThreadId;
        var network = Adivery(null);
        int? seen = null;
        // Replaces the logging callback that Adivery installed, so it must come after that call.
        AdManager.OnVideoReadyToShow = () => seen = Environment.CurrentManagedThreadId;
        var worker = new Thread(() => network.Loaded("placement", true));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(5)));
        // The worker has finished, so the event has been raised, yet the callback waits until the
        // host is stepped.
        Assert.Null(seen);
        // The limit of 120 makes a lost event fail the test instead of hanging it.
        Assert.True(host.StepUntil(() => seen != null, 120));
        Assert.Equal(main, seen);
    }
}
