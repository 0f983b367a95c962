/*
 * Tests the tutorial manager, the spot and the overlay's input lock apart from a full game, with
 * recorders in place of most services. Tests that use the manager build an order, initialise it
 * and check the place it saves. Tests that use a spot arm it, broadcast its trigger event and then
 * run the callbacks which the recorded UI calls were given, so no real time or tap is needed.
 * Level, stock, configuration and spots are fields that the recorders read at call time. The
 * constructor resets the service locator and sets up private saved data, and Dispose undoes the
 * event handlers and the data folder.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Menu;
using Game.Profile;
using Game.Tests.Services;

namespace Game.Tests.GameTutorial;

public sealed class TutorialUnitTests : IDisposable
{
    /// <summary>
    /// A new folder for each test instance, so a saved place or chest key from one test cannot
    /// reach another.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tutorial-" + Guid.NewGuid().ToString("N"));
    private readonly EventManager _events;
    private readonly CallRecorder _ui, _tasks, _manager;
    /// <summary>
    /// Stands for the asset bundle, by asset name. A name that is not in it loads as null, like a
    /// missing asset.
    /// </summary>
    private readonly Dictionary<string, TutorialSpotData> _spots = new();
    private TutorialConfigData? _config;
    /// <summary>
    /// Read by the profile's answer on each call, so a test can change the player's level between
    /// two events.
    /// </summary>
    private int _level = 1;
    private int _powerUps = 3;
    /// <summary>
    /// Holds the stage alone, without the tutorial's name, as "+stage1" or "-stage1".
    /// </summary>
    private readonly List<string> _reported = new();

    public TutorialUnitTests()
    {
        // Comes before the registrations below, which it would otherwise wipe out.
        CServiceLocator.ResetForTests();
        Directory.CreateDirectory(_data);
        AppPaths.DataFolder = _data;
        SavedSettings.Use(null);
        _events = new EventManager();
        _ = new InputManager();
        var profile = CallRecorder.Create<IPlayerProfile>(out var p);
        p.Answers[nameof(IPlayerProfile.GetCurrentLevel)] = _ => _level;
        p.Answers[nameof(IPlayerProfile.GetPowerUpCount)] = _ => _powerUps;
        CServiceLocator.Register<IPlayerProfile>(profile);
        CServiceLocator.Register<ITutorialUI>(CallRecorder.Create<ITutorialUI>(out _ui));
        CServiceLocator.Register<ITaskManager>(CallRecorder.Create<ITaskManager>(out _tasks));
        // This answer adds the call to the list itself, since the wait test looks for exactly one
        // such entry to get at the delay and its callback. The returned 7 is just a fixed task
        // number.
        _tasks.Answers[nameof(ITaskManager.StartDelayTask)] = a => { _tasks.Calls.Add(("StartDelayTask", a)); return 7u; };
        var configuration = CallRecorder.Create<IConfigurationManager>(out var c);
        c.Answers[nameof(IConfigurationManager.GetConfigurationObject)] = _ => _config;
        CServiceLocator.Register<IConfigurationManager>(configuration);
        var resources = CallRecorder.Create<IResourceManagement>(out var r);
        // The second argument is the asset name. The result is an already finished task, so
        // loading causes no real wait.
        r.Answers[nameof(IResourceManagement.LoadAssetAsync)] = a => Task.FromResult(_spots.GetValueOrDefault((string)a[1]!));
        r.Answers[nameof(IResourceManagement.LoadAsset)] = a => _spots.GetValueOrDefault((string)a[1]!);
        CServiceLocator.Register<IResourceManagement>(resources);
        _manager = new CallRecorder();
        TutorialSpot.OnTutorialStarted += Started;
        TutorialSpot.OnTutorialFinished += Finished;
    }

    public void Dispose()
    {
        TutorialSpot.OnTutorialStarted -= Started;
        TutorialSpot.OnTutorialFinished -= Finished;
        SavedSettings.Use(null);
        AppPaths.Reset();
        // A file that is still held open must not fail a test that has passed, so an IOException
        // here leaves the folder behind.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private void Started(string name, string stage) => _reported.Add("+" + stage);

    private void Finished(string name, string stage) => _reported.Add("-" + stage);

    private static StageData Stage(ETutorialStageAction action, EActionModel model = EActionModel.OnShot, uint data1 = 0, uint data2 = 0, string text = "Key")
        => new(action, EIndicatorState.NoMark, model, data1, data2, text);

    /// <summary>
    /// Stores the spot under its name so that the resource answers can find it, and returns it for
    /// direct use. A level of -1 lets the trigger start it at whatever level the player is on.
    /// </summary>
    private TutorialSpotData Spot(string name, int level, params StageData[] stages)
    {
        var spot = new TutorialSpotData { EventTrigger = ETypeEvent.OnObjectiveShowOff, LevelTrigger = level };
        spot.SetStageData(stages);
        _spots[name] = spot;
        return spot;
    }

    /// <summary>
    /// Names the entries T0, T1 and so on by position and gives each a spot with one goal stage.
    /// The manager comes back before Initialization, so a test can still change the configuration,
    /// the spots or the saved place.
    /// </summary>
    private TutorialManager Manager(params (int Level, bool Dependent)[] order)
    {
        _config = new TutorialConfigData
        {
            TotutiralFeed = order.Select((o, i) => new TutorialOrder("T" + i, o.Level, o.Dependent)).ToArray(),
        };
        for (int i = 0; i < order.Length; i++) Spot("T" + i, -1, Stage(ETutorialStageAction.ShowGoal));
        return new TutorialManager();
    }

    /// <summary>
    /// Columns are saved place, player level, order and expected place. In the second row the
    /// player is at 5: entries 0 to 2 are passed, entry 3 is at level 5 but dependent and goes with
    /// them, and entry 4 at level 6 stops the search. In the third row entry 0 is still due, so the
    /// dependent one behind it does not matter.
    /// </summary>
    public static TheoryData<int, int, (int, bool)[], int> SkipCases => new()
    {
        { 0, 1, [(1, false), (2, false)], 0 },
        { 0, 5, [(1, false), (2, false), (3, false), (5, true), (6, false)], 4 },
        { 0, 5, [(5, false), (5, true)], 0 },
        { 2, 1, [(1, false), (2, false)], 2 },
        { 1, 9, [(1, false), (2, false)], 2 },
    };

    [Theory]
    [MemberData(nameof(SkipCases))]
    public async Task Start_up_skips_passed_and_dependent_entries_and_saves_the_place(int saved, int level, (int, bool)[] order, int expected)
    {
        SavedSettings.SetInt(TutorialManager.TUTORIAL_LEVEL_KEY, saved);
        _level = level;
        var manager = Manager(order);
        await manager.Initialization();
        Assert.Equal(expected, manager.CurrentIndex);
        Assert.Equal(expected, SavedSettings.GetInt(TutorialManager.TUTORIAL_LEVEL_KEY));
        // A place equal to the length of the order means all tutorials are done, and then no spot
        // is made. The last two rows end this way with 2 of 2.
        Assert.Equal(expected < order.Length, manager.Spot != null);
        Assert.False(manager.IsTutorialRuning);
    }

    [Fact]
    public async Task Switched_off_tutorials_still_keep_their_place_and_make_no_spot()
    {
        _level = 3;
        var manager = Manager((1, false), (3, false));
        // Switched off before Initialization. The place is still worked out: at level 3 the entry
        // for level 1 is passed, so 1 is saved and turning tutorials on later would not replay it.
        _config!.TutorialEnable = false;
        await manager.Initialization();
        Assert.Equal(1, SavedSettings.GetInt(TutorialManager.TUTORIAL_LEVEL_KEY));
        Assert.Null(manager.Spot);
        manager.CheckForOpenChestTutorial();
        Assert.False(SavedSettings.HasKey(TutorialManager.STAR_CHEST_TUTORIAL_KEY));
    }

    [Fact]
    public async Task A_key_without_its_spot_logs_one_error_and_arms_nothing()
    {
        var manager = Manager((1, false));
        // Takes away the spot that the helper stored but leaves T0 in the order, so the key leads
        // to no asset.
        _spots.Clear();
        using var log = Log.Capture();
        await manager.Initialization();
        Assert.Null(manager.Spot);
        Assert.Contains(log.Errors, e => e.Contains("T0"));
    }

    [Fact]
    public async Task A_reset_starts_again_from_the_second_entry_and_forgets_the_star_chest_tutorial()
    {
        _level = 1;
        var manager = Manager((1, false), (1, false), (2, false));
        await manager.Initialization();
        // Called by hand in place of a finished spot. Each call moves the place by one, from 0 to
        // 2.
        manager.OnSpotDone();
        manager.OnSpotDone();
        Assert.Equal(2, manager.CurrentIndex);
        manager.CheckForOpenChestTutorial();
        Assert.True(SavedSettings.HasKey(TutorialManager.STAR_CHEST_TUTORIAL_KEY));
        await manager.ResetTutorialLevel();
        // The reset goes to 1, not 0, so the first entry is not played again. Level 1 does not
        // pass the second entry, so the place stays there.
        Assert.Equal(1, manager.CurrentIndex);
        Assert.False(SavedSettings.HasKey(TutorialManager.STAR_CHEST_TUTORIAL_KEY));
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public async Task The_star_chest_tutorial_runs_once_in_the_first_levels(int level, bool shown)
    {
        _level = level;
        // The one ordinary entry waits for level 5, above the tested levels, so it takes no part
        // in what the UI is asked to show.
        var manager = Manager((5, false));
        await manager.Initialization();
        manager.CheckForOpenChestTutorial();
        Assert.Equal(shown, _ui.Names.Contains(nameof(ITutorialUI.MarkChest)));
        Assert.Equal(shown, SavedSettings.HasKey(TutorialManager.STAR_CHEST_TUTORIAL_KEY));
        // Empties the record so that the second check is judged by its own calls. For levels 2 and
        // 3 the saved key now blocks a repeat, and for level 4 the level still does.
        _ui.Calls.Clear();
        manager.CheckForOpenChestTutorial();
        Assert.DoesNotContain(nameof(ITutorialUI.MarkChest), _ui.Names);
    }

    /// <summary>
    /// Registers a recorder as the tutorial manager, because the spot reports its end there, and
    /// sets the spot up to wait for its trigger. Nothing runs until the event is broadcast.
    /// </summary>
    private (TutorialSpot Spot, CallRecorder Manager) Armed(int level, params StageData[] stages)
    {
        CServiceLocator.Register<ITutorialManager>(CallRecorder.Create<ITutorialManager>(out var manager));
        var spot = new TutorialSpot();
        spot.SetSpot(Spot("Test", level, stages));
        return (spot, manager);
    }

    /// <summary>
    /// Gets the delegate that the spot passed to the latest UI call of that name, so a test can end
    /// a stage as the overlay would. It throws if there was no such call.
    /// </summary>
    private Action Callback(string operation, int argument) => (Action)_ui.Calls.Last(c => c.Name == operation).Args[argument]!;

    [Fact]
    public void Continuing_stages_come_together_under_the_first_ones_number()
    {
        var (spot, manager) = Armed(-1, Stage(ETutorialStageAction.ShowGoal, EActionModel.Continues), Stage(ETutorialStageAction.ShowGoal));
        _events.BroadcastEvent(ETypeEvent.OnObjectiveShowOff);
        // One broadcast starts both stages, since the first one continues into the next. Both
        // starts carry the first stage's number.
        Assert.Equal(["+stage1", "+stage1"], _reported);
        Assert.Equal(2, _ui.Names.Count(n => n == nameof(ITutorialUI.ShowGoalPanelPopup)));

        ((Action)_ui.Calls.First(c => c.Name == nameof(ITutorialUI.ShowGoalPanelPopup)).Args[1]!)();
        // Ending one of two joined stages is not enough: the spot runs on until the last one's
        // callback is called too. The two finishes are then reported under their own numbers, 1
        // and 2.
        Assert.True(spot.TutorialState);
        Callback(nameof(ITutorialUI.ShowGoalPanelPopup), 1)();
        Assert.Equal(["+stage1", "+stage1", "-stage1", "-stage2"], _reported);
        Assert.False(spot.TutorialState);
        Assert.Contains(nameof(ITutorialManager.OnSpotDone), manager.Names);
    }

    [Fact]
    public void A_power_up_tutorial_without_stock_ends_the_spot_at_its_last_stage()
    {
        _powerUps = 0;
        var (spot, manager) = Armed(-1, Stage(ETutorialStageAction.ShowPowerUp, data2: (uint)EPowerUpType.Hammer), Stage(ETutorialStageAction.ShowGoal));
        _events.BroadcastEvent(ETypeEvent.OnObjectiveShowOff);
        Assert.False(spot.TutorialState);
        // The power-up stage is given up without a start report. The spot jumps to its last stage
        // and finishes that without showing its goal popup, so "-stage2" is the only mark and the
        // manager is still told.
        Assert.Equal(["-stage2"], _reported);
        Assert.Contains(nameof(ITutorialManager.OnSpotDone), manager.Names);
        Assert.DoesNotContain(nameof(ITutorialUI.ShowGoalPanelPopup), _ui.Names);
    }

    [Fact]
    public void A_selected_power_up_ends_its_stage_whichever_it_is()
    {
        var (spot, _) = Armed(-1, Stage(ETutorialStageAction.ShowPowerUp, data1: 0, data2: (uint)EPowerUpType.Hammer));
        _events.BroadcastEvent(ETypeEvent.OnObjectiveShowOff);
        Assert.Contains(nameof(ITutorialUI.HighlightPowerUp), _ui.Names);
        // The stage asks for the hammer but the oven is chosen. The spot ends all the same, and
        // the panel is given the type that was chosen, not the one asked for.
        _events.BroadcastEvent(ETypeEvent.OnPowerUpSelected, EPowerUpType.Oven);
        Assert.False(spot.TutorialState);
        Assert.Equal(EPowerUpType.Oven, _ui.Calls.Last(c => c.Name == nameof(ITutorialUI.ReactivePowerUpPanel)).Args[0]);
    }

    [Fact]
    public void Lock_and_wait_takes_the_lock_for_its_time_and_gives_it_back()
    {
        var (spot, _) = Armed(-1, Stage(ETutorialStageAction.LockAndWait, data1: 1500));
        _events.BroadcastEvent(ETypeEvent.OnObjectiveShowOff);
        Assert.Equal(true, _ui.Calls.Single(c => c.Name == nameof(ITutorialUI.SetInputLockState)).Args[0]);
        var delay = _tasks.Calls.Single(c => c.Name == nameof(ITaskManager.StartDelayTask));
        // The stage's 1500 is milliseconds and the delay task takes seconds, so 1.5 is expected,
        // to three decimals. The recorded callback is then run by hand, which stands for the end
        // of the wait.
        Assert.Equal(1.5, (double)delay.Args[1]!, 3);
        ((Action)delay.Args[0]!)();
        Assert.Equal(false, _ui.Calls.Last(c => c.Name == nameof(ITutorialUI.SetInputLockState)).Args[0]);
        Assert.False(spot.TutorialState);
    }

    [Fact]
    public void A_trigger_at_another_level_keeps_the_spot_waiting()
    {
        var (spot, _) = Armed(2, Stage(ETutorialStageAction.ShowGoal));
        _events.BroadcastEvent(ETypeEvent.OnObjectiveShowOff);
        // The event is ignored at level 1, but the spot keeps listening, so the same event starts
        // it once the player reaches level 2.
        Assert.False(spot.TutorialState);
        _level = 2;
        _events.BroadcastEvent(ETypeEvent.OnObjectiveShowOff);
        Assert.True(spot.TutorialState);
    }

    [Fact]
    public void A_refresh_stops_a_running_spot_and_its_listeners()
    {
        var (spot, manager) = Armed(-1, Stage(ETutorialStageAction.ShowDaily), Stage(ETutorialStageAction.ShowGoal));
        _events.BroadcastEvent(ETypeEvent.OnObjectiveShowOff);
        Assert.True(spot.TutorialState);
        spot.RefreshProgress();
        Assert.False(spot.TutorialState);
        // Both events are sent after the refresh: the daily click would have ended the running
        // stage, and the trigger would have started the spot again. With the listeners gone
        // neither has an effect, and the manager is not told of an end.
        _events.BroadcastEvent(ETypeEvent.OnDailyClickedToOpen);
        _events.BroadcastEvent(ETypeEvent.OnObjectiveShowOff);
        Assert.DoesNotContain(nameof(ITutorialUI.ShowGoalPanelPopup), _ui.Names);
        Assert.DoesNotContain(nameof(ITutorialManager.OnSpotDone), manager.Names);
        Assert.Contains(nameof(ITutorialUI.DisableAllMask), _ui.Names);
    }

    [Fact]
    public void A_daily_stage_is_deaf_to_later_daily_clicks()
    {
        var (spot, _) = Armed(-1, Stage(ETutorialStageAction.ShowDaily), Stage(ETutorialStageAction.ShowGoal));
        _events.BroadcastEvent(ETypeEvent.OnObjectiveShowOff);
        _events.BroadcastEvent(ETypeEvent.OnDailyClickedToOpen);
        // The first click moves the spot from stage index 0 to 1. The second must leave it there,
        // because the goal stage ends through its own callback and a leftover listener would end
        // it early.
        Assert.Equal(1, spot.StageIndex);
        _events.BroadcastEvent(ETypeEvent.OnDailyClickedToOpen);
        Assert.Equal(1, spot.StageIndex);
        Assert.True(spot.TutorialState);
    }

    [Fact]
    public void Each_lock_release_goes_back_where_its_take_went()
    {
        // Captured by the game manager's answer below, so each assignment changes the state the
        // overlay sees at its next call.
        var state = EGameState.Loading;
        var game = CallRecorder.Create<ITavrinGameManager>(out var g);
        g.Answers[nameof(ITavrinGameManager.GameState)] = _ => state;
        CServiceLocator.Register<ITavrinGameManager>(game);
        CServiceLocator.Register<IGameHUD>(CallRecorder.Create<IGameHUD>(out var hud));
        CServiceLocator.Register<IMainMenuManagement>(CallRecorder.Create<IMainMenuManagement>(out var menu));
        var ui = new GameObject("Overlay").AddComponent<TutorialUI>();
        ui.Initialization();
        using var log = Log.Capture();

        ui.SetInputLockState(true); // while loading: nothing taken
        state = EGameState.Home;
        ui.SetInputLockState(true);
        state = EGameState.GamePlay;
        // The state is now GamePlay, yet the release goes to the menu because the lock was taken
        // there. If it followed the current state, the menu would stay locked.
        ui.SetInputLockState(false);
        // Nothing is held any more, so this second release reaches neither the menu nor the HUD
        // and logs the warning checked below.
        ui.SetInputLockState(false);
        Assert.Equal(["SetLockInput", "SetUnlockInput"], menu.Names.Where(n => n is "SetLockInput" or "SetUnlockInput").ToArray());
        Assert.DoesNotContain(hud.Names, n => n is "SetLockInput" or "SetUnlockInput");
        Assert.Contains("whaaat !! wrong input state", log.Warnings);
    }
}
