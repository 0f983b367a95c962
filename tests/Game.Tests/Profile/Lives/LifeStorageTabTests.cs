/*
 * Tests the lives tab of the main menu: which page it opens on, when it fetches, polls or uploads,
 * and what a tap on a stored life does. CountingTasks wraps the scheduler and counts the tab's
 * delayed runs, so a test can prove that one chain is waiting or none is. TabFixture wires the
 * profile, scheduler, online operations and recorders, and its Start() must run before Tab is
 * used. Step() advances frames and takes outstanding server answers after each one unless Hold is
 * set. Timing tests therefore measure game time, while network time is waited out with the game
 * clock stopped.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Profile;
using Game.Tests.LevelEnd;

namespace Game.Tests.Profile;

/// <summary>The scheduler with the delayed runs still pending counted.</summary>
public sealed class CountingTasks : ITaskManager
{
    /// <summary>
    /// Ids of the tab's delayed runs that have neither started nor been removed.
    /// </summary>
    private readonly HashSet<uint> _pending = new();
    private ITaskManager _inner = null!;

    /// <summary>Registered before the real scheduler, whose own registration is then refused.</summary>
    public CountingTasks() => CServiceLocator.Register<ITaskManager>(this);

    /// <summary>
    /// Must be set before the first scheduling call, since the wrapper forwards to it without a
    /// check.
    /// </summary>
    public ITaskManager Inner { set => _inner = value; }

    public int Pending => _pending.Count;

    /// <summary>
    /// Tells the tab's runs by the delegate's target, so instance methods of the tab are counted. A
    /// lambda that captures local variables has a closure object as its target and would go
    /// uncounted.
    /// </summary>
    public uint StartDelayTask(Action action, double delayTime)
    {
        // Declared before the lambda so that it can be captured; the real id is filled in when the
        // inner call returns. This relies on the scheduler not running the action before it
        // returns.
        uint id = 0;
        id = _inner.StartDelayTask(() =>
        {
            // Removed before the action runs, so an action that schedules its successor leaves a
            // count of one, and the successor's entry survives even if it were given the same id.
            _pending.Remove(id);
            action();
        }, delayTime);
        // only the tab's own chains count: the profile and the effects schedule runs of their own
        if (action.Target is LivesMainMenuScreen) _pending.Add(id);
        return id;
    }

    /// <summary>
    /// Removing an id that is not pending leaves the count as it is, so runs of other owners can be
    /// removed through here too.
    /// </summary>
    public void RemoveTask(uint taskId)
    {
        _pending.Remove(taskId);
        _inner.RemoveTask(taskId);
    }

    public void FlushAllTasks()
    {
        _pending.Clear();
        _inner.FlushAllTasks();
    }

    /// <summary>
    /// From here on calls are passed through uncounted; Pending covers delayed runs alone.
    /// </summary>
    public void EnableTicks() => _inner.EnableTicks();
    public void StartAsyncTask(Action task, Action? onDone) => _inner.StartAsyncTask(task, onDone);
    public void ScheduleTasks(CTimerTask[] tasks) => _inner.ScheduleTasks(tasks);
    public void ScheduleTasks(Action onDone, CTimerTask[] tasks) => _inner.ScheduleTasks(onDone, tasks);
    public void ScheduleTasks(double interval, Action[] actions) => _inner.ScheduleTasks(interval, actions);
    public void RepeatTask(double interval, int repeatCount, Action work) => _inner.RepeatTask(interval, repeatCount, work);
    public void RepeatTask(double interval, int repeatCount, Action work, Action onDone) => _inner.RepeatTask(interval, repeatCount, work, onDone);
    public void RepeadTaskByIntervalUntil(double interval, Func<bool> condition) => _inner.RepeadTaskByIntervalUntil(interval, condition);
    public uint RepeadTaskUntil(Func<bool> condition) => _inner.RepeadTaskUntil(condition);
    public void DoNextFrame(Action action) => _inner.DoNextFrame(action);
    public void UpdateRegister(Action action) => _inner.UpdateRegister(action);
    public void LatedUpdateRegister(Action action) => _inner.LatedUpdateRegister(action);
}

/// <summary>
/// The tab on the real profile and the real lives operations against the game server, with a
/// recording main menu and the pager stand-in. Answers are taken in frames that move no game
/// time, right after the frame whose call sent them, unless the test holds them.
/// </summary>
public sealed class TabFixture : IDisposable
{
    public readonly ProfileFixture Profiles = new();
    public readonly Game.Tests.Online.OnlineSettings Settings;
    public readonly List<Call> Calls = new();
    public readonly LivesOnline Online;
    public readonly CountingTasks Tasks;
    public readonly MainMenuScroll Pager;
    public readonly List<int> Badges = new();
    public readonly List<string> Currency = new();
    public EGameState State = EGameState.Home;
    public LivesMainMenuScreen Tab = null!;

    public TabFixture(LocalServer.GameServerHost server)
    {
        // Comes first because the events, the host and the profile used below belong to this
        // fixture.
        var profile = Profiles.Start();
        Settings = new Game.Tests.Online.OnlineSettings(server);
        _ = new InputManager();
        Tasks = new CountingTasks();
        var scheduler = new GameObject("Tasks").AddComponent<FTaskManager>();
        Tasks.Inner = scheduler;
        scheduler.EnableTicks();
        Online = new LivesOnline(server);
        Pager = new MainMenuScroll();
        var menu = Recorder<IMainMenuManagement>.Create(Calls);
        CServiceLocator.Register<IMainMenuManagement>(menu.Service);
        var game = Recorder<ITavrinGameManager>.Create(Calls);
        // Evaluated on each call, so assigning State in mid-test changes what the tab sees at its
        // next check.
        game.Answers["get_GameState"] = _ => State;
        CServiceLocator.Register<ITavrinGameManager>(game.Service);
        _ = new LocalizeDetect();
        Online.Initialization();
        // Both listeners are attached before the tab exists, so the broadcasts of its first state
        // are recorded as well.
        Profiles.Events.ListenToEvent<int>(ETypeEvent.OnUpdateExtraLive, Badges.Add);
        Profiles.Events.ListenToEvent<string, int, string, string>(ETypeEvent.OnCurrencyChange, (a, n, b, c) => Currency.Add($"{a} {n} {b} {c}"));
    }

    public PlayerProfile Profile => Profiles.Profile;

    public HeadlessHost Host => Profiles.Host;

    public static ExtraLiveData Life(string id, long sender = 5, string name = "Sara") => new(id, sender, name);

    /// <summary>Builds the tab; it sets itself up on its first frame and builds its first state on the next.</summary>
    public LivesMainMenuScreen Start(int level = 25, long teamId = 9, params ExtraLiveData[] stored)
    {
        // Level, team and storage are set before the build, because the tab picks its first page
        // and its first request from them.
        Profile.SetCurrentLevel(level);
        Profile.SetTeamId(teamId);
        if (stored.Length > 0) Profile.SetAllExtraLives(stored);
        var canvas = UIFactory.CreateCanvas("Menu", new Vector2(1080, 1920));
        Tab = LivesMainMenuScreen.Build(canvas.transform);
        // Each step also takes the answers unless Hold is set, so a request sent by the first
        // state is already answered when Start returns.
        Step(2);
        return Tab;
    }

    /// <summary>While set, answers wait until <see cref="Drain"/>.</summary>
    public bool Hold;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            if (!Hold) Drain();
        }
    }

    /// <summary>
    /// Rounds up to whole frames and runs at least one. The small tolerance keeps a rounding error
    /// from adding a frame: a quotient of 25.00001 gives 25, not 26.
    /// </summary>
    public void RunFor(float seconds) => Step(Math.Max(1, (int)Math.Ceiling(seconds / Host.FrameDelta - 1e-4)));

    /// <summary>Takes the answers on their way in frames that move no game time; bounded by wall-clock time.</summary>
    public void Drain()
    {
        if (Online.OnTheirWay == 0) return;
        var delta = Host.FrameDelta;
        // With a zero frame delta the frames still deliver answers, but the tab's delays do not
        // advance while the server is working.
        Host.FrameDelta = 0;
        try
        {
            var until = DateTime.UtcNow.AddSeconds(10);
            while (Online.OnTheirWay > 0)
            {
                if (DateTime.UtcNow > until) throw new TimeoutException("a lives answer did not come back");
                Host.Step();
                // Gives the server's threads time to work instead of spinning through frames.
                Thread.Sleep(1);
            }
        }
        finally
        {
            // Restored even after a timeout; otherwise game time would stand still for the rest of
            // the test.
            Host.FrameDelta = delta;
        }
    }

    public int CallsOf(string name) => Online.Calls.Count(c => c == name);

    public string[] Toasts => Calls.Where(c => c.Name == "IMainMenuManagement.PopUpNotification").Select(c => (string)c.Args[0]!).ToArray();

    /// <summary>
    /// Reads just the first LiveCounts entries, as the count and not the length of LiveItems says
    /// how many lives are stored.
    /// </summary>
    public string[] Senders => Profile.LiveItems.Take(Profile.LiveCounts).Select(l => l.SenderName).ToArray();

    public void Dispose()
    {
        Profiles.Dispose();
        Settings.Dispose();
    }
}

/// <summary>
/// The server comes from a class fixture and is shared by the tests here, while each test builds
/// its own TabFixture and so its own profile, scheduler and call list.
/// </summary>
public sealed class LifeStorageTabTests : IClassFixture<Game.Tests.Online.GameServerFixture>
{
    private readonly LocalServer.GameServerHost _server;

    public LifeStorageTabTests(Game.Tests.Online.GameServerFixture fixture) => _server = fixture.Server;

    /// <summary>
    /// Below level 20 an invitation is shown even to a team member. From 20 on, stored lives win
    /// over a missing team (25, 0, 2 gives the list), and with empty storage the team decides: -1
    /// the first invitation, 0 the returning one, 9 the empty page.
    /// </summary>
    [Theory]
    [InlineData(19, -1L, 0, "first")]
    [InlineData(19, 9L, 0, "returning")]
    [InlineData(20, 9L, 0, "empty")]
    [InlineData(20, -1L, 0, "first")]
    [InlineData(20, 0L, 0, "returning")]
    [InlineData(25, 0L, 2, "list")]
    [InlineData(25, 9L, 2, "list")]
    public void The_tab_opens_on_the_page_for_the_level_the_team_and_the_storage(int level, long teamId, int stored, string page)
    {
        using var fx = new TabFixture(_server);
        fx.Online.SignedIn = true;
        var tab = fx.Start(level, teamId, Enumerable.Range(0, stored).Select(i => TabFixture.Life("l" + i)).ToArray());
        Assert.Equal(page, tab.IsFirstInvitationShown ? "first" : tab.IsInvitationShown ? "returning" : tab.IsEmptyStorageShown ? "empty" : tab.IsListShown ? "list" : "none");
        // The conditional above stops at the first page that is shown, so this makes sure that no
        // second one is visible with it.
        Assert.Equal(1, new[] { tab.IsFirstInvitationShown, tab.IsInvitationShown, tab.IsEmptyStorageShown, tab.IsListShown }.Count(b => b));
        Assert.Equal(stored, tab.Rows.Count);
        // The full fetch is sent from level 20 when the storage is empty, also without a team;
        // stored lives make it unnecessary.
        Assert.Equal(level >= 20 && stored == 0 ? 1 : 0, fx.CallsOf("GetAllExtraLives"));
        if (level < 20) Assert.Empty(fx.Online.Calls);
        if (level >= 20) Assert.Equal(stored, fx.Badges.Last());
        else Assert.Empty(fx.Badges);
        // Shown rows are taken out of the pool, so it shrinks by one per stored life and cannot go
        // below zero.
        Assert.Equal(LivesMainMenuScreen.POOLED_ROWS - Math.Min(stored, LivesMainMenuScreen.POOLED_ROWS), tab.PooledRows);
    }

    [Fact]
    public void The_join_buttons_send_the_pager_to_the_team_tab()
    {
        using var fx = new TabFixture(_server);
        var tab = fx.Start(level: 5, teamId: -1);
        tab.FirstJoinButton!.Click();
        // Changes the player from -1 to 0, the state of the other invitation, whose button has to
        // lead to the same pager position 3.
        fx.Profile.SetTeamId(0);
        tab.SetJoinAdviserState(true);
        tab.JoinButton!.Click();
        Assert.Equal(new[] { 3, 3 }, fx.Pager.Moves);
    }

    /// <summary>
    /// A delay of -1 marks a status after which the fetch is not repeated. 418 has a short wait of
    /// 12 s, and 500 the longest at 55 s.
    /// </summary>
    [Theory]
    [InlineData(500, 55f)]
    [InlineData(404, 35f)]
    [InlineData(503, 25f)]
    [InlineData(418, 12f)]
    [InlineData(401, -1f)]
    public void A_failed_full_fetch_tries_again_after_the_delay_of_its_status(int status, float delay)
    {
        using var fx = new TabFixture(_server);
        fx.Online.SignedIn = true;
        // Null makes the fetch fail with the status set on the next line; an empty array would be
        // a successful answer without lives.
        fx.Online.AllLives = null;
        fx.Online.AllLivesStatus = status;
        fx.Start();
        Assert.Equal(1, fx.CallsOf("GetAllExtraLives"));
        if (delay < 0)
        {
            // More than twice the longest delay in the table, so a late retry would be noticed.
            fx.RunFor(120f);
            Assert.Equal(1, fx.CallsOf("GetAllExtraLives"));
            Assert.Equal(0, fx.Tasks.Pending);
            return;
        }
        // Stops just short of the delay to prove that the retry is not early; the next run crosses
        // it.
        fx.RunFor(delay - 0.2f);
        Assert.Equal(1, fx.CallsOf("GetAllExtraLives"));
        // the scheduler's clock runs a little slow over long waits
        fx.RunFor(0.4f + delay * 0.01f);
        Assert.True(2 == fx.CallsOf("GetAllExtraLives"), "calls " + fx.CallsOf("GetAllExtraLives"));
        // The second failure has scheduled one further try, not a second chain beside the first.
        Assert.Equal(1, fx.Tasks.Pending);
    }

    /// <summary>
    /// The poll has delays of its own: 404 waits 25 s here against 35 s for the full fetch. 500
    /// waits 55 s in both, and 401 ends either chain.
    /// </summary>
    [Theory]
    [InlineData(404, 25f)]
    [InlineData(503, 15f)]
    [InlineData(500, 55f)]
    [InlineData(418, 8f)]
    [InlineData(401, -1f)]
    public void A_failed_poll_tries_again_after_the_delay_of_its_status(int status, float delay)
    {
        using var fx = new TabFixture(_server);
        fx.Online.SignedIn = true;
        fx.Online.NewLives = null;
        fx.Online.NewLivesStatus = status;
        // A stored life makes the tab start with the poll instead of the full fetch.
        fx.Start(stored: TabFixture.Life("a"));
        Assert.Equal(1, fx.CallsOf("GetNewExtraLives"));
        // The flag must be cleared on failure as well, or later polls would be held back as if one
        // were still on its way.
        Assert.False(fx.Tab.IsPolling);
        if (delay < 0)
        {
            fx.RunFor(120f);
            Assert.Equal(1, fx.CallsOf("GetNewExtraLives"));
            return;
        }
        fx.RunFor(delay - 0.2f);
        Assert.Equal(1, fx.CallsOf("GetNewExtraLives"));
        fx.RunFor(0.4f + delay * 0.01f);
        Assert.Equal(2, fx.CallsOf("GetNewExtraLives"));
    }

    [Fact]
    public void A_fetch_hands_over_to_the_poll_which_repeats_every_15_seconds_and_waits_in_18_second_steps_during_a_level()
    {
        using var fx = new TabFixture(_server);
        fx.Online.SignedIn = true;
        fx.Online.AllLives = [TabFixture.Life("a"), TabFixture.Life("b", 0, "")];
        var tab = fx.Start();
        Assert.Equal(2, tab.Rows.Count);
        Assert.True(tab.IsListShown);
        Assert.Equal(2 * LivesMainMenuScreen.ROW_HEIGHT + LivesMainMenuScreen.CONTENT_PADDING, tab.Contents!.SizeDelta.Y, 2);
        // The first poll follows the fetch after 20 s: none at 19.8 s, one at 20.2 s. From then on
        // the distance is 15 s.
        fx.RunFor(19.8f);
        Assert.Equal(0, fx.CallsOf("GetNewExtraLives"));
        fx.RunFor(0.4f);
        Assert.Equal(1, fx.CallsOf("GetNewExtraLives"));
        fx.RunFor(15.1f);
        Assert.Equal(2, fx.CallsOf("GetNewExtraLives"));

        fx.State = EGameState.GamePlay;
        // Covers the poll due after 15 s and three waiting steps of 18 s, 69.2 s in all, without a
        // call reaching the server.
        fx.RunFor(15f + 18f * 3 + 0.2f);
        Assert.Equal(2, fx.CallsOf("GetNewExtraLives"));
        fx.State = EGameState.Home;
        fx.RunFor(18.2f);
        // A waiting step ends somewhere within these 18.2 s and polls. If it ends early, the next
        // poll 15 s later still fits in, hence three or four.
        Assert.InRange(fx.CallsOf("GetNewExtraLives"), 3, 4);
        Assert.Equal(1, fx.Tasks.Pending);
    }

    [Fact]
    public void Signed_out_both_chains_wait_in_12_second_steps()
    {
        using var fx = new TabFixture(_server);
        var tab = fx.Start();
        Assert.NotEqual(0u, tab.FetchTaskId);
        // Long enough for three 12 s steps; each one finds the player signed out and schedules the
        // next, so one run stays pending.
        fx.RunFor(36.5f);
        Assert.Empty(fx.Online.Calls);
        Assert.Equal(1, fx.Tasks.Pending);
        fx.Online.SignedIn = true;
        // Signing in starts nothing by itself; the fetch goes out at the next step, which these 12
        // s are sure to reach.
        fx.RunFor(12f);
        Assert.Equal(1, fx.CallsOf("GetAllExtraLives"));
    }

    [Fact]
    public void Turning_to_the_tab_polls_once_and_again_only_after_turning_away()
    {
        using var fx = new TabFixture(_server);
        fx.Online.SignedIn = true;
        fx.Start(stored: TabFixture.Life("a"));
        Assert.Equal(1, fx.CallsOf("GetNewExtraLives"));
        fx.Pager.MoveToContent(1);
        // Takes the answer first, so that the repeated moves below are ignored because the tab is
        // already shown and not because a poll is under way.
        fx.Drain();
        fx.Pager.MoveToContent(1);
        fx.Pager.OnDragEnd!(1);
        fx.Drain();
        Assert.Equal(2, fx.CallsOf("GetNewExtraLives"));
        // Turning away arms the poll again, and the return by dragging counts like a move by
        // button.
        fx.Pager.MoveToContent(2);
        fx.Pager.OnDragEnd!(1);
        fx.Drain();
        Assert.Equal(3, fx.CallsOf("GetNewExtraLives"));
        Assert.Equal(1, fx.Tasks.Pending);

        // nothing while a poll is on its way
        fx.Hold = true;
        fx.Pager.MoveToContent(2);
        // The first return sent the fourth poll, which is held unanswered, so the second return
        // may not send a fifth.
        fx.Pager.MoveToContent(1);
        fx.Pager.MoveToContent(2);
        fx.Pager.MoveToContent(1);
        Assert.Equal(4, fx.CallsOf("GetNewExtraLives"));
        fx.Drain();
        Assert.Equal(1, fx.Tasks.Pending);
    }

    [Fact]
    public void A_player_without_a_team_uploads_the_used_ids_once_and_again_only_after_using_more()
    {
        using var fx = new TabFixture(_server);
        fx.Online.SignedIn = true;
        // Leaves two of five hearts, so both stored lives can be used without hitting the full
        // limit.
        fx.Profile.RemoveHeart(3);
        var tab = fx.Start(teamId: 0, stored: [TabFixture.Life("a"), TabFixture.Life("b")]);
        // Without a team and with nothing used yet there is neither a poll nor an upload to send.
        Assert.Empty(fx.Online.Calls);
        tab.Rows[0].OnButtonClick();
        fx.Pager.MoveToContent(1);
        fx.Drain();
        Assert.Equal(1, fx.CallsOf("SyncUsedLives"));
        // The used ids are forgotten once the server has answered, which is why the next turn to
        // the tab has nothing to upload.
        Assert.True(0 == fx.Profile.UsedExtraLiveCount, string.Join(",", fx.Online.Calls) + " used " + fx.Profile.UsedExtraLiveCount);
        fx.Pager.MoveToContent(2);
        fx.Pager.MoveToContent(1);
        Assert.Equal(1, fx.CallsOf("SyncUsedLives"));
        Assert.Equal(0, fx.Tasks.Pending);
        tab.Rows[0].OnButtonClick();
        fx.Pager.MoveToContent(2);
        fx.Pager.MoveToContent(1);
        Assert.Equal(2, fx.CallsOf("SyncUsedLives"));
    }

    /// <summary>
    /// At five hearts a tap must cost nothing: the life stays stored, no currency event is sent,
    /// and the button can be pressed again.
    /// </summary>
    [Fact]
    public void With_five_hearts_a_tap_keeps_the_life_tells_the_player_and_gives_the_button_back()
    {
        using var fx = new TabFixture(_server);
        Assert.Equal(5u, fx.Profile.HeartCount);
        var tab = fx.Start(stored: [TabFixture.Life("a")]);
        tab.Rows[0].OnButtonClick();
        Assert.Equal(new[] { EpisodeKitTerms.Term("LiveFull") }, fx.Toasts);
        Assert.Equal(MessagePopUpPlace.Up, fx.Calls.Single(c => c.Name.EndsWith("PopUpNotification")).Args[1]);
        Assert.True(tab.Rows[0].IsInteractable);
        Assert.Equal(1, fx.Profile.LiveCounts);
        Assert.Empty(fx.Currency);
    }

    [Fact]
    public void Using_the_middle_of_three_lives_leaves_two_rows_numbered_anew_that_use_their_own_lives()
    {
        using var fx = new TabFixture(_server);
        // One heart is left, so there is room for the three lives that are used one after another.
        fx.Profile.RemoveHeart(4);
        var tab = fx.Start(stored: [TabFixture.Life("a", 1, "Ali"), TabFixture.Life("b", 2, "Bita"), TabFixture.Life("c", 3, "Cyrus")]);
        var middle = tab.Rows[1];
        middle.OnButtonClick();
        Assert.Equal(new[] { "Ali", "Cyrus" }, fx.Senders);
        // A row's index is its place in the storage, so the rows behind a used one must move up:
        // Cyrus goes from 2 to 1.
        Assert.Equal(new[] { 0, 1 }, tab.Rows.Select(r => r.Index));
        Assert.Equal(new[] { "Ali", "Cyrus" }, tab.Rows.Select(r => r.NameText));
        Assert.Equal(2u, fx.Profile.HeartCount);
        Assert.Equal(new[] { "Life 1 Loot LifeStorage" }, fx.Currency);
        Assert.Equal(2, fx.Badges.Last());
        // The used row stays for a moment before it is switched off and returned to the pool, so
        // this is checked after a second.
        fx.RunFor(1f);
        Assert.False(middle.gameObject.ActiveSelf);
        Assert.Equal(LivesMainMenuScreen.POOLED_ROWS - 2, tab.PooledRows);

        // The second row now stands for Cyrus. With its old index 2 the tap would name a life that
        // is no longer there.
        tab.Rows[1].OnButtonClick();
        Assert.Equal(new[] { "Ali" }, fx.Senders);
        tab.Rows[0].OnButtonClick();
        Assert.Empty(fx.Senders);
        Assert.True(tab.IsEmptyStorageShown);
        Assert.False(tab.IsListShown);
        Assert.Equal(0, fx.Badges.Last());
    }

    /// <summary>
    /// With one row only index 0 is valid. Three of five hearts leave room for a life, so it is the
    /// index that makes the taps fail.
    /// </summary>
    [Fact]
    public void A_tap_that_names_no_shown_row_changes_nothing()
    {
        using var fx = new TabFixture(_server);
        fx.Profile.RemoveHeart(2);
        fx.Start(stored: [TabFixture.Life("a")]);
        CServiceLocator.Resolve<IInputManager>()!.BroadcastInput(EInputEvent.OnLiveItemClick, 3);
        CServiceLocator.Resolve<IInputManager>()!.BroadcastInput(EInputEvent.OnLiveItemClick, -1);
        Assert.Equal(1, fx.Profile.LiveCounts);
        Assert.Equal(3u, fx.Profile.HeartCount);
        Assert.Empty(fx.Currency);
    }

    [Fact]
    public void New_lives_join_the_list_with_their_rows_and_the_content_grows_to_hold_them()
    {
        using var fx = new TabFixture(_server);
        fx.Online.SignedIn = true;
        // An empty answer is a success: the tab shows the empty page and schedules the first poll
        // 20 s later, which then brings nine lives.
        fx.Online.AllLives = [];
        var tab = fx.Start();
        Assert.True(tab.IsEmptyStorageShown);
        fx.Online.NewLives = Enumerable.Range(0, 9).Select(i => TabFixture.Life("n" + i, i + 1, "P" + i)).ToArray();
        fx.RunFor(20.2f);
        Assert.True(tab.IsListShown);
        Assert.False(tab.IsEmptyStorageShown);
        Assert.Equal(9, tab.Rows.Count);
        Assert.Equal(Enumerable.Range(0, 9), tab.Rows.Select(r => r.Index));
        Assert.Equal(9 * LivesMainMenuScreen.ROW_HEIGHT + LivesMainMenuScreen.CONTENT_PADDING, tab.Contents!.SizeDelta.Y, 2);
        Assert.Equal(9, fx.Badges.Last());
        // Gives the new rows time to reach their full scale and the list time to finish scrolling.
        fx.RunFor(0.5f);
        Assert.All(tab.Rows, r => Assert.Equal(Vector3.One, r.transform.LocalScale));
        Assert.Equal(0f, tab.Scroll!.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Leaving_the_team_drops_the_pending_poll_and_clears_the_flags()
    {
        using var fx = new TabFixture(_server);
        fx.Online.SignedIn = true;
        var tab = fx.Start(stored: TabFixture.Life("a"));
        Assert.NotEqual(0u, tab.PollTaskId);
        // Someone else leaving must not touch the player's own poll; the tab has to compare the id
        // in the event with the player's.
        fx.Profiles.Events.BroadcastEvent(ETypeEvent.OnUserLeave, 12L, "someone else");
        Assert.NotEqual(0u, tab.PollTaskId);
        // The profile is already without a team when the event arrives, so the tab cannot start a
        // new chain on the old team id.
        fx.Profile.SetTeamId(0);
        fx.Profiles.Events.BroadcastEvent(ETypeEvent.OnUserKicked, fx.Profile.PlayerId, "me");
        Assert.Equal(0u, tab.PollTaskId);
        Assert.Equal(0, fx.Tasks.Pending);
        Assert.True(tab.IsListShown);
        Assert.False(tab.IsPolling || tab.IsFetching);
        fx.RunFor(60f);
        // The one call is the poll sent at the start; a minute would have held several more had
        // the chain survived.
        Assert.Equal(1, fx.CallsOf("GetNewExtraLives"));
    }

    [Fact]
    public void Joining_a_team_again_and_again_keeps_one_run_per_chain()
    {
        using var fx = new TabFixture(_server);
        var tab = fx.Start();
        // Each join comes while the previous 12 s wait is still running, so the old run has to be
        // replaced; otherwise four would be pending.
        for (int i = 0; i < 4; i++)
        {
            fx.Profiles.Events.BroadcastEvent(ETypeEvent.OnJoinToPublicTeam);
            fx.RunFor(3f);
        }
        Assert.Equal(1, fx.Tasks.Pending);
        fx.Online.SignedIn = true;
        fx.Online.AllLives = [TabFixture.Life("a")];
        // Reaches the one waiting step left by the last join, which now finds the player signed in
        // and fetches once.
        fx.RunFor(12.1f);
        Assert.Equal(1, fx.CallsOf("GetAllExtraLives"));
        fx.Profiles.Events.BroadcastEvent(ETypeEvent.OnJoinToPublicTeam);
        fx.Drain();
        fx.Profiles.Events.BroadcastEvent(ETypeEvent.OnJoinToPublicTeam);
        fx.Drain();
        Assert.Equal(1, fx.Tasks.Pending);
        // Four polls fit into 60.1 s, making 2 + 4 = 6; five allows for the last one falling just
        // after the window.
        fx.RunFor(60.1f);
        // one poll every 15 s after the joins' own two
        Assert.InRange(fx.CallsOf("GetNewExtraLives"), 5, 6);
        Assert.Equal(1, fx.Tasks.Pending);
    }

    [Fact]
    public void A_refresh_empties_the_storage_and_forgets_its_ids_without_removing_another_owners_task()
    {
        using var fx = new TabFixture(_server);
        fx.Online.SignedIn = true;
        var tab = fx.Start(stored: [TabFixture.Life("a"), TabFixture.Life("b")]);
        Assert.NotEqual(0u, tab.PollTaskId);
        fx.Tasks.FlushAllTasks();
        // the refresh's own resets run first and get the first ids again
        int ran = 0;
        // These tasks take over the ids the tab still remembers. If the refresh removed tasks by
        // its old ids, some of them would be lost and ran would stay below 4.
        for (int i = 0; i < 4; i++) fx.Tasks.StartDelayTask(() => ran++, 1f);
        // Keeps the new fetch unanswered, so that IsFetching can still be seen as true below.
        fx.Hold = true;
        fx.Profiles.Events.BroadcastEvent(ETypeEvent.OnRefreshProgress);

        Assert.Equal(0, fx.Profile.LiveCounts);
        Assert.Empty(tab.Rows);
        Assert.Equal(LivesMainMenuScreen.POOLED_ROWS, tab.PooledRows);
        Assert.Contains(0, fx.Badges);
        // the first state started its own full fetch, and the flags cleared before it stay set for it
        Assert.True(tab.IsFetching);
        Assert.Equal(1, fx.CallsOf("GetAllExtraLives"));
        fx.RunFor(1.1f);
        Assert.Equal(4, ran);
    }
}

internal static class EpisodeKitTerms
{
    /// <summary>
    /// Needs the localizer that TabFixture creates, so it has to be called while a fixture is in
    /// use.
    /// </summary>
    public static string Term(string key) => CServiceLocator.Resolve<ILocalizeDetect>()!.GetTermTranslation(key);
}
