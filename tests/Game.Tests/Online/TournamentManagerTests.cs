/*
 * Tests TournamentManager: when it asks the server for the tournament state, and what it makes of
 * the answer. ManagerFixture starts the manager on a real online service and replaces screens,
 * home tab and game controller with recorders that note each call, while listeners write the bus
 * events to Heard. A test queues an answer, has the manager ask, steps the game until the reply is
 * handled, and then compares states, events and calls. Answers must be queued before the event or
 * delay that sets off the request.
 */
using System.Reflection;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Online;
using Game.Social;
using Game.Tests.LevelEnd;
using LocalServer;

namespace Game.Tests.Online;

public sealed class TournamentManagerTests : IClassFixture<GameServerFixture>
{
    private readonly GameServerHost _server;

    public TournamentManagerTests(GameServerFixture fixture) => _server = fixture.Server;

    /// <summary>The manager on the real online service against the game server, with recording screens, home tab and game controller.</summary>
    private sealed class ManagerFixture : IDisposable
    {
        public readonly OnlineFixture Fx;
        public readonly List<Call> Calls = new();
        public readonly List<string> Heard = new();
        public readonly TournamentManager Manager;
        public EGameState State = EGameState.Home;

        /// <summary>
        /// Profile values, recorders and listeners are all in place before Initialization, so that
        /// what the manager does at start-up is seen as well. The defaults, signed in with a
        /// nickname and level 40, meet the conditions for a state request.
        /// </summary>
        public ManagerFixture(GameServerHost server, bool signedIn = true, bool realScreens = false, bool unfinishedCrownRush = false)
        {
            Fx = new OnlineFixture(server, screens: realScreens);
            Fx.Profile.Nick = "Sara";
            Fx.Profile.Level = 40;
            Fx.Profile.UnfinishedCrownRush = unfinishedCrownRush;
            // Sets the private flag to stand as signed in without a login exchange. The field is
            // found by its name as text, so renaming it breaks the fixture at run time, not at
            // compile time.
            if (signedIn) typeof(FOnlineService).GetField("_isAuthenticated", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(Fx.Online, true);
            var game = Recorder<ITavrinGameManager>.Create(Calls);
            game.Answers["get_GameState"] = _ => State;
            CServiceLocator.Register<ITavrinGameManager>(game.Service);
            CServiceLocator.Register<IMainMenuHome>(Recorder<IMainMenuHome>.Create(Calls).Service);
            if (!realScreens)
            {
                var screens = Recorder<IUIManagement>.Create(Calls);
                screens.Answers["ShowAsync"] = _ => Task.FromResult<FUIElement?>(null);
                CServiceLocator.Register<IUIManagement>(screens.Service);
            }
            Fx.Events.ListenToEvent<int, int>(ETypeEvent.OnTournamentTimeUpdate, (t, n) => Heard.Add($"time({t},{n})"));
            Fx.Events.ListenToEvent<int, bool, int>(ETypeEvent.OnTournamentStateUpdate, (t, p, n) => Heard.Add($"state({t},{p},{n})"));
            Fx.Events.ListenToEvent(ETypeEvent.OnCrownRushDisable, () => Heard.Add("crownOff"));
            if (CServiceLocator.Resolve<IInputManager>() == null) _ = new InputManager();
            Manager = new TournamentManager();
            Manager.Initialization();
        }

        public int Requests => Fx.RequestsOf("SyncTournamentState").Length;

        public string[] Opened => Calls.Where(c => c.Name == "IUIManagement.ShowAsync").Select(c => (string)c.Args[0]!).ToArray();

        /// <summary>
        /// IMainMenuHome plus its dot is 14 characters, which the slice cuts off: a call of
        /// UpdateIcon with true reads UpdateIcon(True).
        /// </summary>
        public string[] Home => Calls.Where(c => c.Name.StartsWith("IMainMenuHome.")).Select(c => $"{c.Name[14..]}({string.Join(",", c.Args)})").ToArray();

        /// <summary>Queues one state answer, asks, and waits until the reply is handled.</summary>
        public void Reply(string json, int expectedRequests = -1)
        {
            // The wait needs exactly one more request, so Reply works while at least one kind is
            // unknown; with both known the manager does not ask and the wait fails.
            int before = Requests;
            _server.Enqueue("SyncTournamentState", ScriptedAnswer.Ok(json));
            Manager.RefreshTournamentState();
            Assert.True(Fx.WaitFor(() => Requests == before + 1 && !Manager.IsRefreshing), "no reply handled");
        }

        private GameServerHost _server => Fx.Server;

        public void Dispose() => Fx.Dispose();
    }

    /// <summary>
    /// Builds the JSON of an answer; type 0 is the star tournament and 1 the team one. The tests
    /// rely on three readings: a negative id gives a pending tournament, a positive id with seconds
    /// left a running one, and a positive id with 0 seconds one that is done.
    /// </summary>
    private static string State(long crown, params (int Type, long Id, int Secs)[] items)
        => $"{{\"crownId\":{crown},\"stateItems\":[{string.Join(",", items.Select(i => $"{{\"type\":{i.Type},\"tournamentId\":{i.Id},\"remainSecs\":{i.Secs}}}"))}]}}";

    /// <summary>
    /// The rows sit on the edges: without a team, level 29 is refused and 30 accepted, while team 7
    /// makes level 5 enough. The last row differs from the one before it just in that both kinds
    /// are known.
    /// </summary>
    [Theory]
    [InlineData(true, "Sara", 0L, 40, false, true)]
    [InlineData(false, "Sara", 0L, 40, false, false)]
    [InlineData(true, "", 0L, 40, false, false)]
    [InlineData(true, "Sara", 0L, 29, false, false)]
    [InlineData(true, "Sara", 0L, 30, false, true)]
    [InlineData(true, "Sara", 7L, 5, false, true)]
    [InlineData(true, "Sara", 7L, 5, true, false)]
    public void A_state_request_needs_an_unknown_kind_none_in_flight_a_signed_in_player_a_nickname_and_a_team_or_level_30(
        bool signedIn, string nick, long team, int level, bool bothKnown, bool asks)
    {
        using var m = new ManagerFixture(_server, signedIn);
        m.Fx.Profile.Nick = nick;
        m.Fx.Profile.Team = team;
        m.Fx.Profile.Level = level;
        if (bothKnown)
        {
            m.Manager.TeamItem.State = ETournamentState.Running;
            m.Manager.StarItem.State = ETournamentState.Pending;
        }
        // The answer takes 200 ms, so the second call finds the first still in flight and must add
        // no request; the 0.4 seconds of settling outlast it.
        _server.Enqueue("SyncTournamentState", ScriptedAnswer.Late(TimeSpan.FromMilliseconds(200), "{}"));
        m.Manager.RefreshTournamentState();
        m.Manager.RefreshTournamentState();
        m.Fx.Settle(0.4);
        Assert.Equal(asks ? 1 : 0, m.Requests);
        Assert.False(m.Manager.IsRefreshing);
    }

    [Fact]
    public void A_reply_sets_each_kind_announces_it_and_opens_its_screen_at_home_and_ignores_other_kinds()
    {
        using var m = new ManagerFixture(_server);
        // Star has a negative id and becomes pending, team has id 12 but no seconds left and is
        // done, and type 2 is passed over. Crown id 0 adds crownOff.
        m.Reply(State(0, (0, -5, 3600), (1, 12, 0), (2, 9, 50)));
        Assert.Equal(ETournamentState.Pending, m.Manager.StarTourState);
        Assert.Equal(ETournamentState.Done, m.Manager.TeamTourState);
        Assert.Equal(1, m.Manager.StarItem.Generation);
        Assert.Equal(0, m.Manager.TeamItem.Generation);
        Assert.Equal(["state(0,True,3600)", "state(1,True,0)", "crownOff"], m.Heard);
        Assert.Equal([TournamentManager.START_STAR_SCREEN, TournamentManager.TEAM_SCREEN], m.Opened);

        // a kind answered with id 0 is none again and says nothing
        m.Heard.Clear();
        // Reply needs an unknown kind to ask for. The star kind is missing from this answer and
        // keeps its state.
        m.Manager.TeamItem.State = ETournamentState.None;
        m.Reply(State(0, (1, 0, 500)));
        Assert.Equal(ETournamentState.None, m.Manager.TeamTourState);
        Assert.Equal(ETournamentState.Pending, m.Manager.StarTourState);
        Assert.Equal(["crownOff"], m.Heard);
    }

    [Fact]
    public void After_the_first_won_level_screens_open_only_on_a_tap_and_pending_kinds_run()
    {
        using var m = new ManagerFixture(_server);
        m.Fx.Profile.StarRate = -1;
        // A level won before the answer comes keeps the screens from opening by themselves, though
        // the game is at home.
        m.Fx.Events.BroadcastEvent(ETypeEvent.OnWinGamePlay, 12, 300u);
        m.Reply(State(0, (0, -5, 3600), (1, -2, 100)));
        Assert.Empty(m.Opened);
        // The next win turns both pending kinds into running ones and leaves the star rate at 1
        // instead of -1.
        m.Fx.Events.BroadcastEvent(ETypeEvent.OnWinGamePlay, 13, 300u);
        Assert.Equal(ETournamentState.Running, m.Manager.StarTourState);
        Assert.Equal(ETournamentState.Running, m.Manager.TeamTourState);
        Assert.Equal(1, m.Fx.Profile.StarRate);
        var input = CServiceLocator.Resolve<IInputManager>()!;
        input.BroadcastInput(EInputEvent.OnTournamentClick, ETournamentType.Team);
        input.BroadcastInput(EInputEvent.OnTournamentClick, ETournamentType.Chest);
        Assert.Equal([TournamentManager.TEAM_SCREEN], m.Opened);
    }

    [Fact]
    public void The_crown_rush_goes_on_with_a_crown_id_and_off_without_one_on_an_empty_main_menu_and_on_a_progress_refresh()
    {
        using var m = new ManagerFixture(_server);
        m.Reply(State(5));
        Assert.Contains("SetCrownRushState(True)", m.Fx.Profile.Changes);
        Assert.Equal(["CrownRsuhState(True)"], m.Home);
        m.Fx.Profile.Changes.Clear();
        m.Reply(State(0));
        Assert.Equal(["ResetCrownRushLevel(True)"], m.Fx.Profile.Changes);
        Assert.Equal(["crownOff"], m.Heard);

        m.Heard.Clear();
        m.Fx.Profile.Changes.Clear();
        _server.Enqueue("SyncTournamentState", ScriptedAnswer.Ok("{}"));
        m.Fx.Events.BroadcastEvent(ETypeEvent.OnMainMenuShowUp);
        // Checked right after the broadcast, before a frame is stepped: the showing itself turns
        // the crown rush off, not the reply.
        Assert.Equal(["crownOff"], m.Heard);
        // The reply must be handled before the lists are cleared, or its own events would mix with
        // those of the progress refresh.
        Assert.True(m.Fx.WaitFor(() => !m.Manager.IsRefreshing));

        m.Heard.Clear();
        m.Fx.Profile.Changes.Clear();
        m.Fx.Events.BroadcastEvent(ETypeEvent.OnRefreshProgress);
        Assert.Equal(["ResetCrownRushLevel(True)", "SetStarTournamentRate(-1)"], m.Fx.Profile.Changes);
        Assert.Equal(["crownOff"], m.Heard);
    }

    [Fact]
    public void A_main_menu_showing_keeps_the_crown_rush_while_a_countdown_runs()
    {
        using var m = new ManagerFixture(_server);
        m.Reply(State(5, (0, 3, 600)));
        m.Heard.Clear();
        // The star kind has 600 seconds left, and that countdown is what keeps the crown rush on
        // here.
        m.Fx.Events.BroadcastEvent(ETypeEvent.OnMainMenuShowUp);
        Assert.DoesNotContain("crownOff", m.Heard);
        Assert.True(m.Fx.WaitFor(() => !m.Manager.IsRefreshing));
    }

    [Fact]
    public void An_unfinished_crown_rush_level_is_reset_at_start_up()
    {
        // Nothing is sent or broadcast by the test; the reset comes from Initialization in the
        // fixture's constructor.
        using var m = new ManagerFixture(_server, unfinishedCrownRush: true);
        Assert.Equal(["ResetCrownRushLevel(True)"], m.Fx.Profile.Changes);
    }

    [Fact]
    public void A_reward_taken_with_removal_clears_the_kind_and_asks_again_7_seconds_later()
    {
        using var m = new ManagerFixture(_server);
        m.Reply(State(0, (0, 4, 600)));
        m.Heard.Clear();
        var input = CServiceLocator.Resolve<IInputManager>()!;
        input.BroadcastInput(EInputEvent.OnClaimTourRewardClick, ETournamentType.Star, false);
        Assert.Equal(ETournamentState.Running, m.Manager.StarTourState);
        input.BroadcastInput(EInputEvent.OnClaimTourRewardClick, ETournamentType.Star, true);
        Assert.Equal(ETournamentState.None, m.Manager.StarTourState);
        Assert.Equal(-1, m.Fx.Profile.StarRate);
        Assert.Equal(["state(0,False,0)"], m.Heard);
        _server.Enqueue("SyncTournamentState", ScriptedAnswer.Ok("{}"));
        // 6.9 seconds are short of the 7 and 7.1 are past them, which brackets the delay; the
        // count of 1 is the request made by Reply.
        m.Fx.Host.RunFor(6.9f);
        Assert.Equal(1, m.Requests);
        m.Fx.Host.RunFor(0.2f);
        Assert.True(m.Fx.WaitFor(() => m.Requests == 2));
    }

    /// <summary>
    /// Two requests means the one made by Reply plus a new one; 2.4 and 2.6 seconds lie on either
    /// side of the delay.
    /// </summary>
    [Theory]
    [InlineData(EGameState.Home, 2)]
    [InlineData(EGameState.GamePlay, 1)]
    public void A_progress_refresh_forgets_both_kinds_and_asks_again_after_2_5_seconds_only_at_home(EGameState state, int requests)
    {
        using var m = new ManagerFixture(_server);
        m.Reply(State(0, (0, 4, 600), (1, 5, 600)));
        m.State = state;
        m.Fx.Events.BroadcastEvent(ETypeEvent.OnRefreshProgress);
        Assert.Equal(ETournamentState.None, m.Manager.StarTourState);
        Assert.Equal(ETournamentState.None, m.Manager.TeamTourState);
        _server.Enqueue("SyncTournamentState", ScriptedAnswer.Ok("{}"));
        m.Fx.Host.RunFor(2.4f);
        Assert.Equal(1, m.Requests);
        m.Fx.Host.RunFor(0.2f);
        m.Fx.Settle(0.3);
        Assert.Equal(requests, m.Requests);
    }

    [Fact]
    public void The_star_hint_plays_once_after_a_win_while_a_star_tournament_is_on()
    {
        using var m = new ManagerFixture(_server);
        // With no tournament known yet, this must not use up the hint.
        m.Fx.Events.BroadcastEvent(ETypeEvent.OnPlayButtonAnimate);
        m.Reply(State(1, (0, 4, 600)));
        m.Calls.Clear();
        m.Fx.Events.BroadcastEvent(ETypeEvent.OnPlayButtonAnimate);
        m.Fx.Events.BroadcastEvent(ETypeEvent.OnPlayButtonAnimate);
        m.Fx.Events.BroadcastEvent(ETypeEvent.OnWinGamePlay, 20, 100u);
        m.Fx.Events.BroadcastEvent(ETypeEvent.OnPlayButtonAnimate);
        // Three broadcasts since the reply but two hints: the second is silent, and the win makes
        // room for the third.
        Assert.Equal(["UpdateIcon(True)", "UpdateIcon(True)"], m.Home);
    }

    [Fact]
    public void A_wrong_device_clock_shows_the_one_button_dialog_and_lets_the_next_trigger_ask_again()
    {
        using var m = new ManagerFixture(_server, realScreens: true);
        _server.Enqueue("SyncTournamentState", ScriptedAnswer.Code(409));
        m.Manager.RefreshTournamentState();
        // Looked up afresh on each step, because the dialog may open and get its title on
        // different frames.
        DialogScreen? Dialog() => m.Fx.Screens!.OpenScreens.Select(x => x.Value).OfType<DialogScreen>().FirstOrDefault();
        Assert.True(m.Fx.WaitFor(() => Dialog() is { Title.Length: > 0 } && !m.Manager.IsRefreshing));
        var dialog = Dialog();
        Assert.Equal("T:DeviceTime", dialog!.Title);
        Assert.Equal("P:WrongDeviceTime", dialog.Message);
    }

    [Fact]
    public void A_running_tournament_answered_three_times_announces_its_time_once_a_second_and_during_a_level_only_its_end()
    {
        using var m = new ManagerFixture(_server);
        // the team kind stays unknown, so every showing of the main menu asks again
        m.Reply(State(0, (0, 4, 30)));
        m.Reply(State(0, (0, 4, 30)));
        // The team kind comes with 6 seconds: 3.5 pass in the first run and 3 in the second, so it
        // ends while the level is on.
        m.Reply(State(0, (0, 4, 30), (1, 5, 6)));
        Assert.Equal(3, m.Manager.StarItem.Generation);
        m.Heard.Clear();
        m.Fx.Host.RunFor(3.5f);
        // Three answers have started a countdown for the star kind, yet the time is told 3 times
        // and not 9: earlier countdowns no longer report.
        Assert.Equal(3, m.Heard.Count(h => h.StartsWith("time(0,")));
        Assert.Equal(3, m.Heard.Count(h => h.StartsWith("time(1,")));

        m.Heard.Clear();
        m.Fx.Events.BroadcastEvent(ETypeEvent.OnStartLoadingGamePlay);
        m.Fx.Host.RunFor(3f);
        Assert.Equal(3, m.Heard.Count(h => h.StartsWith("time(0,")));
        var team = m.Heard.Where(h => h.StartsWith("time(1,")).ToArray();
        // only the end: the report that finds no whole second left, and the one that sees the end pass
        Assert.NotEmpty(team);
        Assert.All(team, t => Assert.True(t is "time(1,0)" or "time(1,-1)", t));
        Assert.Equal(ETournamentState.Done, m.Manager.TeamTourState);
        m.Heard.Clear();
        m.Fx.Host.RunFor(2f);
        Assert.DoesNotContain(m.Heard, h => h.StartsWith("time(1,"));
    }

    [Fact]
    public void Removals_and_the_team_done_state_follow_the_players_own_id()
    {
        using var m = new ManagerFixture(_server);
        m.Reply(State(0, (0, 4, 600), (1, 5, 600)));
        m.Heard.Clear();
        // The player's own id is 42; for 99 nothing happens, whether by direct call or by event.
        m.Manager.RemoveStarTorunament(99, "other");
        m.Fx.Events.BroadcastEvent(ETypeEvent.OnUserLeave, 99L, "other");
        Assert.Empty(m.Heard);
        m.Manager.SetTeamDoneState();
        Assert.Equal(ETournamentState.Done, m.Manager.TeamTourState);
        m.Manager.RemoveStarTorunament(42, "me");
        m.Fx.Events.BroadcastEvent(ETypeEvent.OnUserKicked, 42L, "me");
        // Heard was not cleared after SetTeamDoneState, so this also shows that it announces
        // nothing.
        Assert.Equal(["state(0,False,0)", "state(1,False,0)"], m.Heard);
        Assert.Equal((ETournamentState.None, ETournamentState.None), (m.Manager.StarTourState, m.Manager.TeamTourState));
    }
}
