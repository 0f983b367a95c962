/*
 * Checks that each tracker turns game events, button input and store callbacks into the right
 * analytics calls. A test builds a Fixture, starts one tracker on it, broadcasts events, and
 * compares the recorded calls as text such as LevelStartEvent(4). The trackers are not handed the
 * fixture's managers, so the Fixture has to exist before a tracker starts. The last test runs
 * TrackerManager, which starts a whole set of trackers and switches the tutorial ones by level.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Online;
using Game.Profile;
using Game.Services;

namespace Game.Tests.Services;

public sealed class AnalyticsTrackerTests
{
    /// <summary>
    /// Opens the store's notification methods to the tests, so a purchase result can be raised
    /// without a real purchase. The fixed market id is the vendor seen in the expected calls.
    /// </summary>
    private sealed class TestStore : VendorManager
    {
        public override string MarketId => "Bazaar";

        public void Succeed(string id, string name, int price) => NotifyPurchaseSucceeded(id, name, price);
        public void Cancel(string id) => NotifyPurchaseCancelled(0, "userCancel", id);
        public void Fail(string id) => NotifyPurchaseFailed(-20, "declined", id);
        public void Invalid(string error, string id, string vendor) => NotifyValidationFailed(error, id, vendor);
    }

    private sealed class Fixture
    {
        public readonly CallRecorder Analytics;
        public readonly EventManager Events;
        public readonly InputManager Inputs;
        public readonly TestStore Store;
        /// <summary>
        /// Level, EarnedStars and Now are read through lambdas at the moment of each call, so a
        /// test can change them after the tracker has started.
        /// </summary>
        public int Level = 4;
        public int EarnedStars = 2;
        public DateTime Now = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

        public Fixture()
        {
            // The locator is shared by the whole process, so services left by an earlier test are
            // dropped before this fixture registers its own.
            CServiceLocator.ResetForTests();
            var analytics = CallRecorder.Create<IFAnalytics>(out Analytics);
            CServiceLocator.Register<IFAnalytics>(analytics);
            Events = new EventManager();
            Inputs = new InputManager();
            Store = new TestStore();
            var profile = CallRecorder.Create<IPlayerProfile>(out var p);
            p.Answers[nameof(IPlayerProfile.GetCurrentLevel)] = _ => Level;
            CServiceLocator.Register<IPlayerProfile>(profile);
            var chest = CallRecorder.Create<IChestManager>(out var c);
            c.Answers[nameof(IChestManager.LevelEarnedStars)] = _ => EarnedStars;
            CServiceLocator.Register<IChestManager>(chest);
        }

        public T Start<T>(T tracker) where T : ITracker
        {
            tracker.StartTracking();
            return tracker;
        }

        public string[] Calls => Analytics.Calls.Select(c => c.Name + "(" + string.Join(",", c.Args.Select(Text)) + ")").ToArray();

        /// <summary>
        /// Numbers are written with the invariant culture so the expected strings hold on any
        /// machine. Floats keep at most two decimals without trailing zeros: 12.5 stays 12.5.
        /// </summary>
        private static string Text(object? value) => value switch
        {
            null => "null",
            float f => f.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture),
            _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)!,
        };
    }

    [Fact]
    public void Level_tracker_reports_start_completion_failure_and_retry()
    {
        var fx = new Fixture();
        fx.Start(new LevelTracker());
        fx.Events.BroadcastEvent(ETypeEvent.OnStartLoadingGamePlay);
        // The completion report takes its 7 from the event and its 2 from the chest manager's
        // earned stars; the 1234 is not passed on. Start and retry take level 4 from the profile
        // instead.
        fx.Events.BroadcastEvent(ETypeEvent.OnWinGamePlay, 7, 1234u);
        fx.Events.BroadcastEvent(ETypeEvent.OnLoseGamePlay, 9, true);
        fx.Inputs.BroadcastInput(EInputEvent.RetryGameClick);
        Assert.Equal(["LevelStartEvent(4)", "LevelCompleteEvent(7,2)", "LevelFailEvent(9)", "LevelRetryEvent(4)"], fx.Calls);
    }

    [Fact]
    public void Purchase_tracker_follows_the_shop_and_the_store()
    {
        // The source in the reports follows the shop: a request made before OnShopOpen carries
        // ShopInGame, and after OnShopOpen with true it is ShopInMenu, also for the store results
        // that follow.
        var fx = new Fixture();
        var tracker = fx.Start(new IAPTracker(() => fx.Now));
        fx.Events.BroadcastEvent(ETypeEvent.OnGameStart);
        fx.Events.BroadcastEvent(ETypeEvent.OnPurchaseRequesting, "coins1");
        fx.Events.BroadcastEvent(ETypeEvent.OnShopOpen, true);
        fx.Events.BroadcastEvent(ETypeEvent.OnPurchaseRequesting, "coins2");
        // Both requests were made at the old clock reading, so results now lie 12.5 seconds after
        // them. The success does not reset that start, and coins3, which was never requested, is
        // measured from it too.
        fx.Now = fx.Now.AddSeconds(12.5);
        fx.Store.Succeed("coins2", "سکه", 25000);
        fx.Store.Cancel("coins2");
        fx.Store.Fail("coins3");
        fx.Store.Invalid("bad", "coins4", "Bazaar");
        Assert.Equal(
        [
            "SetVendor(Bazaar)",
            "PurchaseStartEvent(coins1,ShopInGame,Bazaar)",
            "ShopPageVisit(ShopInMenu,Bazaar)",
            "PurchaseStartEvent(coins2,ShopInMenu,Bazaar)",
            "BusinessEvent(25000,coins2,coins2,ShopInMenu,Bazaar)",
            "PurchaseDoneEvent(coins2,ShopInMenu,Bazaar)",
            "PurchaseFailEvent(coins2,userCancel,ShopInMenu,Bazaar,12.5)",
            "PurchaseFailEvent(coins3,declined,ShopInMenu,Bazaar,12.5)",
            "IapInvalidEvent(bad,coins4,Bazaar)",
        ], fx.Calls);

        tracker.StopTracking();
        // After the stop, one store callback and one game event are raised, so a subscription left
        // on either source would push the count past 9.
        fx.Store.Succeed("coins2", "سکه", 25000);
        fx.Events.BroadcastEvent(ETypeEvent.OnShopOpen, false);
        Assert.Equal(9, fx.Calls.Length);
    }

    /// <summary>
    /// With no request the start is still the default DateTime in year 1. Up to 2026 that is about
    /// 2025 years of 31.56 million seconds, or 6.39e10, hence the bound of 6e10. Single also proves
    /// that starting the tracker reports nothing by itself; SetVendor in the test above comes with
    /// OnGameStart.
    /// </summary>
    [Fact]
    public void A_failure_without_a_request_measures_from_the_unset_start()
    {
        var fx = new Fixture();
        fx.Start(new IAPTracker(() => fx.Now));
        fx.Store.Fail("coins");
        float seconds = (float)fx.Analytics.Calls.Single().Args[4]!;
        Assert.True(seconds > 6e10f, seconds.ToString());
    }

    /// <summary>
    /// Each row gives whether a level is running, the currency, the signed change and the expected
    /// calls. A positive change is an increase and everything else a decrease by the absolute
    /// amount, so 0 becomes a decrease of 0. In a level, spending a Rocket adds a boost use, while
    /// spending or gaining a Hammer adds a powerup use or buy; the trailing 4 is the fixture's
    /// level. Bomb gains, Coin and Life add nothing more.
    /// </summary>
    public static TheoryData<bool, string, int, string[]> CurrencyCases => new()
    {
        { false, "Rocket", -1, ["CurrencyDecreaseEvent(Rocket,1,GamePlay,Start)"] },
        { true, "Rocket", -1, ["CurrencyDecreaseEvent(Rocket,1,GamePlay,Start)", "BoostUseEvent(Rocket,4)"] },
        { true, "Hammer", -1, ["CurrencyDecreaseEvent(Hammer,1,GamePlay,Start)", "PowerupUseEvent(Hammer,4)"] },
        { true, "Hammer", 3, ["CurrencyIncreaseEvent(Hammer,3,GamePlay,Start)", "PowerupBuyEvent(Hammer,4)"] },
        { false, "Hammer", 3, ["CurrencyIncreaseEvent(Hammer,3,GamePlay,Start)"] },
        { true, "Bomb", 2, ["CurrencyIncreaseEvent(Bomb,2,GamePlay,Start)"] },
        { true, "Coin", 0, ["CurrencyDecreaseEvent(Coin,0,GamePlay,Start)"] },
        { true, "Life", -1, ["CurrencyDecreaseEvent(Life,1,GamePlay,Start)"] },
    };

    [Theory]
    [MemberData(nameof(CurrencyCases))]
    public void Currency_tracker_reports_changes_and_what_a_level_used(bool inLevel, string name, int amount, string[] expected)
    {
        var fx = new Fixture();
        fx.Start(new CurrencyTracker());
        if (inLevel) fx.Events.BroadcastEvent(ETypeEvent.OnGamePlayStartUp);
        fx.Events.BroadcastEvent(ETypeEvent.OnCurrencyChange, name, amount, "GamePlay", "Start");
        Assert.Equal(expected, fx.Calls);
    }

    [Fact]
    public void Currency_tracker_leaves_the_level_on_win_loss_and_quit()
    {
        var fx = new Fixture();
        fx.Start(new CurrencyTracker());
        // One tracker goes through all three endings, entering a level again each time. Spending a
        // Rocket afterwards must give the plain decrease; a BoostUseEvent beside it would mean the
        // tracker still believes it is in a level.
        foreach (var end in new Action[]
                 {
                     () => fx.Events.BroadcastEvent(ETypeEvent.OnWinGamePlay, 1, 10u),
                     () => fx.Events.BroadcastEvent(ETypeEvent.OnLoseGamePlay, 1, true),
                     () => fx.Events.BroadcastEvent(ETypeEvent.OnQuitGamePlay),
                 })
        {
            fx.Events.BroadcastEvent(ETypeEvent.OnGamePlayStartUp);
            end();
            fx.Analytics.Calls.Clear();
            fx.Events.BroadcastEvent(ETypeEvent.OnCurrencyChange, "Rocket", -1, "GamePlay", "Start");
            Assert.Equal(["CurrencyDecreaseEvent(Rocket,1,GamePlay,Start)"], fx.Calls);
        }
    }

    /// <summary>
    /// The tracker holds a step, and an input that does not fit the current step is dropped: the
    /// second press while a request is open, the second load failure, and the second watch result.
    /// The last press shows that a watch result is accepted straight after a request, without a
    /// load report in between.
    /// </summary>
    [Fact]
    public void Ads_tracker_reports_each_step_change_and_one_watch_result_per_press()
    {
        var fx = new Fixture();
        fx.Start(new AdsFlowTracker());
        fx.Inputs.BroadcastInput(EInputEvent.AdsButtonClick);
        fx.Inputs.BroadcastInput(EInputEvent.AdsButtonClick);
        fx.Events.BroadcastEvent(ETypeEvent.OnAdsRequestDone, false);
        fx.Events.BroadcastEvent(ETypeEvent.OnAdsRequestDone, false);
        fx.Inputs.BroadcastInput(EInputEvent.AdsButtonClick);
        fx.Events.BroadcastEvent(ETypeEvent.OnAdsRequestDone, true);
        fx.Events.BroadcastEvent(ETypeEvent.OnAdsWatchComplete, true);
        fx.Events.BroadcastEvent(ETypeEvent.OnAdsWatchComplete, false);
        fx.Inputs.BroadcastInput(EInputEvent.AdsButtonClick);
        fx.Events.BroadcastEvent(ETypeEvent.OnAdsWatchComplete, false);
        Assert.Equal(
        [
            "AdsRequestEvent()", "AdsLoadFailEvent()", "AdsRequestEvent()", "AdsLoadDoneEvent()", "AdsShowCompleteEvent()",
            "AdsRequestEvent()", "AdsShowFailEvent()",
        ], fx.Calls);
    }

    /// <summary>
    /// Names match by exact case, so "Telegram" reports nothing while "telegram" is an invite. A
    /// null expectation means no call at all. The rate button reports the store's market id instead
    /// of the button name.
    /// </summary>
    [Theory]
    [InlineData("telegram", "InviteEvent(telegram)")]
    [InlineData("sms", "InviteEvent(sms)")]
    [InlineData("email", "InviteEvent(email)")]
    [InlineData("other", "InviteEvent(other)")]
    [InlineData("acceptInvite", "AcceptInviteEvent()")]
    [InlineData("rate", "RateEvent(Bazaar)")]
    [InlineData("Telegram", null)]
    [InlineData("whatsapp", null)]
    public void Social_tracker_names(string button, string? expected)
    {
        var fx = new Fixture();
        fx.Start(new SocialTracker());
        fx.Inputs.BroadcastInput(EInputEvent.SocialButtons, button);
        Assert.Equal(expected == null ? [] : [expected], fx.Calls);
    }

    [Fact]
    public void Player_tracker_sends_the_tag_or_no_group_and_the_player_id()
    {
        var fx = new Fixture();
        fx.Start(new PlayerTracker());
        fx.Events.BroadcastEvent(ETypeEvent.OnPlayerTagChanged, "");
        // Only the empty tag is replaced by NoGroup; a tag of two spaces is sent unchanged.
        fx.Events.BroadcastEvent(ETypeEvent.OnPlayerTagChanged, "  ");
        fx.Events.BroadcastEvent(ETypeEvent.OnPlayerTagChanged, "B");
        fx.Events.BroadcastEvent(ETypeEvent.OnPlayerAuthenticate, new PlayerServerData { PlayerId = 1007 }, 3);
        Assert.Equal(["SetGroupTag(NoGroup)", "SetGroupTag(  )", "SetGroupTag(B)", "SetUserId(1007)"], fx.Calls);
    }

    [Fact]
    public void The_manager_reports_a_new_user_once_and_switches_the_tutorial_trackers_by_level()
    {
        var fx = new Fixture();
        var dataFolder = Path.Combine(Path.GetTempPath(), "trackers-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataFolder);
        // The new-user mark is kept in the saved settings, so the test moves the data folder to an
        // empty one before it resets them. A mark left by another run would suppress SendNewUser.
        AppPaths.DataFolder = dataFolder;
        SavedSettings.Use(null);
        try
        {
            var manager = new GameObject("Trackers").AddComponent<TrackerManager>();
            manager.Start();
            Assert.All(manager.GeneralTrackers, t => Assert.True(t.IsTracking));

            fx.Level = 1;
            fx.Events.BroadcastEvent(ETypeEvent.OnStartLoadingGamePlay);
            // The second load of level 1 repeats the level report but not SendNewUser, because the
            // first load has saved the mark.
            fx.Events.BroadcastEvent(ETypeEvent.OnStartLoadingGamePlay);
            // The tutorial switch runs before the level tracker's start report.
            Assert.Equal(["SendNewUser()", "LevelStartEvent(1)", "LevelStartEvent(1)"], fx.Calls);
            Assert.Equal(1, SavedSettings.GetInt(TrackerManager.NEW_USER_KEY));
            Assert.True(manager.Level1Tutorial.IsTracking);

            // Level 5 leaves the level 1 tutorial tracker running; it is reaching level 2 that
            // stops it and starts the next one, and level 3 stops that in turn.
            fx.Level = 5;
            fx.Events.BroadcastEvent(ETypeEvent.OnStartLoadingGamePlay);
            Assert.True(manager.Level1Tutorial.IsTracking);
            fx.Level = 2;
            fx.Events.BroadcastEvent(ETypeEvent.OnStartLoadingGamePlay);
            Assert.False(manager.Level1Tutorial.IsTracking);
            Assert.True(manager.Level2Tutorial.IsTracking);
            fx.Level = 3;
            fx.Events.BroadcastEvent(ETypeEvent.OnStartLoadingGamePlay);
            Assert.False(manager.Level2Tutorial.IsTracking);
        }
        finally
        {
            // The settings and the path go back to their defaults before the folder is deleted, so
            // nothing keeps pointing at a directory that is gone.
            SavedSettings.Use(null);
            AppPaths.Reset();
            Directory.Delete(dataFolder, recursive: true);
        }
    }
}
