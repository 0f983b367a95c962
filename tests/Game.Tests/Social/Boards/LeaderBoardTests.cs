/*
 * Exercises the leaderboard tab of the main menu against recorded services instead of a server.
 * The constructor builds the tab on the fixture's canvas. A test moves the pager to the tab, which
 * makes it send a request, then takes the callback out of the recorded call and invokes it to play
 * the server's answer. Answers must therefore come after the request they belong to. Game events
 * go through the fixture's bus, time through its clock, and the checks read rows, panels, toasts
 * and request counts.
 */
using System.Net;
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Online;
using Game.Social;
using Game.Tests.LevelEnd;

namespace Game.Tests.Social.Boards;

/// <summary>
/// xUnit creates a new instance for every test case, so the fixture, the tab and the recorded calls
/// start afresh and request counts begin at zero.
/// </summary>
public sealed class LeaderBoardTests : IDisposable
{
    private readonly BoardsFixture _fx = new();
    private readonly Recorder<ISocialProfile> _social = Recorder<ISocialProfile>.Create();
    private readonly Recorder<IRefreshProgress> _refresh = Recorder<IRefreshProgress>.Create();
    private readonly LeaderBoardMainMenuScreen _tab;
    /// <summary>
    /// Read by the answer lambdas at the time of the call, so a test can assign these two after the
    /// constructor has run.
    /// </summary>
    private PlayerTeamMemeber[]? _members;
    private PlayerTeamData _team;

    /// <summary>
    /// Registers the recorded services before the tab is built and initialised, so both are in the
    /// locator when that code runs. The final step gives the new objects a frame before a test
    /// touches them.
    /// </summary>
    public LeaderBoardTests()
    {
        _social.Answers["TeamMembers"] = _ => _members;
        _social.Answers["TeamInfo"] = _ => _team;
        CServiceLocator.Register<ISocialProfile>(_social.Service);
        CServiceLocator.Register<IRefreshProgress>(_refresh.Service);
        _tab = LeaderBoardMainMenuScreen.Build(_fx.MenuCanvas().transform);
        _tab.Initialization();
        _fx.Step();
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The parameter order differs from the record's: level and league come first here because they
    /// decide most of the checks, while the constructor wants name and flag before them.
    /// </summary>
    private static PlayerLeaderboard P(long id, int level, int league = 0, string name = "P", string team = "T", int flag = 3) =>
        new(id, name, flag, level, league, team);

    private static TeamLeaderboard T(long id, int score, string name = "Team", int flag = 4) => new(id, name, score, flag);

    /// <summary>
    /// Ids rise while levels fall, so the list is already in board order: Players(5) gives ids 1 to
    /// 5 with levels 499 to 495, and row n holds id n.
    /// </summary>
    private static List<PlayerLeaderboard> Players(int count, int top = 500) => Enumerable.Range(1, count).Select(i => P(i, top - i)).ToList();

    /// <summary>
    /// Same shape as the players: Teams(5) gives ids 1 to 5 with scores 899 to 895.
    /// </summary>
    private static List<TeamLeaderboard> Teams(int count, int top = 900) => Enumerable.Range(1, count).Select(i => T(i, top - i)).ToList();

    /// <summary>
    /// Goes through the pager rather than calling the tab, so entering runs the same selection path
    /// that sends the request or shows a stored list.
    /// </summary>
    private void Enter() => _fx.Pager.MoveToContent(LeaderBoardMainMenuScreen.TAB_INDEX);

    private void Leave() => _fx.Pager.MoveToContent(2);

    /// <summary>
    /// Argument 0 of the recorded request is the success callback and argument 1 the failure one.
    /// One answer carries both the world and the local list.
    /// </summary>
    private void AnswerPlayers(List<PlayerLeaderboard> world, List<PlayerLeaderboard> local) =>
        _fx.Online.Arg<Action<List<PlayerLeaderboard>, List<PlayerLeaderboard>>>("TryToGetPlayerBoards", 0)(world, local);

    /// <summary>
    /// Needs SelectTap(1) first, since that sends the teams request. Its callback delivers the
    /// local list as well as the world one, despite the request's name.
    /// </summary>
    private void AnswerTeams(List<TeamLeaderboard> world, List<TeamLeaderboard> local) =>
        _fx.Online.Arg<Action<List<TeamLeaderboard>, List<TeamLeaderboard>>>("TryGetWorldTeamBoard", 0)(world, local);

    /// <summary>
    /// Counts rows by their own active flag, which stays set even when a parent panel is hidden.
    /// </summary>
    private int ShownPlayers => _tab.PlayerRows.Count(r => r!.gameObject.ActiveSelf);

    private int ShownTeams => _tab.TeamRows.Count(r => r!.gameObject.ActiveSelf);

    [Fact]
    public void Within_15_minutes_of_a_good_fetch_the_stored_world_list_shows_with_no_request()
    {
        Enter();
        Assert.True(_tab.IsSpinnerShown);
        AnswerPlayers(Players(5), Players(2));
        Assert.Equal(5, ShownPlayers);
        Assert.True(_tab.IsInWolrdState);
        Assert.False(_tab.IsSpinnerShown);
        _tab.OnLocalButtonClick();
        Assert.Equal(2, ShownPlayers);
        Assert.True(_tab.IsInLocalState);
        Leave();
        // The test left while the local list was on display. Coming back at 14 minutes must reuse
        // the stored answer and also return to the world list, hence 5 rows and not 2.
        _fx.Headless.ClockSource.Advance(TimeSpan.FromMinutes(14));
        Enter();
        Assert.Equal(1, _fx.Online.Count("TryToGetPlayerBoards"));
        Assert.Equal(5, ShownPlayers);
        Assert.True(_tab.IsInWolrdState);
        _tab.OnWorldButtonClick();
        Leave();
        // 14 + 1 makes the answer exactly 15 minutes old, which already counts as expired: the
        // limit itself is outside the window.
        _fx.Headless.ClockSource.Advance(TimeSpan.FromMinutes(1));
        Enter();
        Assert.Equal(2, _fx.Online.Count("TryToGetPlayerBoards"));
    }

    /// <summary>
    /// Reaching means equal or above, checked separately for level and league: level 300 with
    /// league 0 drops the list, while 299 with 19 misses both bounds by one and keeps it.
    /// </summary>
    [Theory]
    // the last row has level 300 and league 20: the player, or a team mate, reaching either drops the list
    [InlineData(299, 19, 0, 0, false)]
    [InlineData(300, 0, 0, 0, true)]
    [InlineData(10, 20, 0, 0, true)]
    [InlineData(10, 0, 300, 0, true)]
    [InlineData(10, 0, 0, 20, true)]
    [InlineData(10, 0, 299, 19, false)]
    public void A_won_level_drops_the_players_list_only_when_someone_reached_the_last_row(int level, int league, int mateLevel, int mateLeague, bool dropped)
    {
        _fx.Profile.Level = level;
        _fx.Profile.League = league;
        _fx.Profile.Team = 7;
        _members = [new PlayerTeamMemeber(9, "M", mateLevel, mateLeague, 0)];
        Enter();
        // The local record at level 900 and league 50 is a decoy. If the entry test read the local
        // list, none of the cases expecting a drop would reach it.
        AnswerPlayers([P(1, 500), P(2, 300, 20)], [P(1, 900, 50)]);
        _fx.Bus.BroadcastEvent(ETypeEvent.OnWinGamePlay, 1, 1u);
        // A dropped list is recognised by its fetch time falling back to DateTime.MinValue, which
        // makes the stored answer count as too old on the next visit.
        Assert.Equal(dropped, _tab.PlayersFetchTime == DateTime.MinValue);
    }

    /// <summary>
    /// The last world row has score 100, so 99 stays below it and 100 ties with it; a tie is enough
    /// to drop the list. The local row's 900 must play no part.
    /// </summary>
    [Theory]
    [InlineData(99, false)]
    [InlineData(100, true)]
    public void A_team_mate_score_update_drops_the_teams_list_only_when_the_team_reached_the_last_row(int teamScore, bool dropped)
    {
        _fx.Profile.Team = 7;
        // The eighth argument is the team's score. The tab reads it through the TeamInfo answer,
        // because the event below carries no arguments.
        _team = new PlayerTeamData(7, "Mine", "", 1, 2, 0, 0, teamScore, "", 0);
        Enter();
        _tab.SelectTap(1);
        AnswerTeams([T(1, 500), T(2, 100)], [T(1, 900)]);
        _fx.Bus.BroadcastEvent(ETypeEvent.OnMemberScoreUpdate);
        Assert.Equal(dropped, _tab.TeamsFetchTime == DateTime.MinValue);
    }

    /// <summary>
    /// Two ways to end up with fewer rows: an empty list hides them and toasts, and a record with
    /// id 0 acts as an end mark even when valid records follow it.
    /// </summary>
    [Fact]
    public void An_empty_list_toasts_and_hides_every_row_and_a_record_with_id_0_ends_the_rows()
    {
        Enter();
        AnswerPlayers(Players(8), []);
        Assert.Equal(8, ShownPlayers);
        _tab.OnLocalButtonClick();
        Assert.Equal(0, ShownPlayers);
        Assert.Contains(_fx.Localize.GetTermTranslation("ThereIsNoRecord"), _fx.Toasts());
        var world = Players(6);
        // Keeps the old level so the blank record holds its place in the order. Index 3 then ends
        // the rows after three, although records 5 and 6 are still in the list.
        world[3] = P(0, world[3].LevelIndex);
        _tab.AssignPlayerBoardData(world);
        Assert.Equal(3, ShownPlayers);
        var teams = Teams(4);
        // The mark at index 2 leaves two teams, and the fourth stays hidden behind it.
        teams[2] = T(0, teams[2].TeamScore);
        _tab.AssignTeamBoardData(teams);
        Assert.Equal(2, ShownTeams);
    }

    [Fact]
    public void Lists_longer_than_the_rows_keep_their_first_100_after_sorting_for_the_rows_and_the_entry_test()
    {
        _fx.Profile.Level = 1;
        // Reversed, so the weakest come first. Cutting before sorting would keep levels 350 to
        // 449; sorting first keeps 499 down to 400, which the checks below tell apart.
        var world = Enumerable.Range(1, 150).Select(i => P(i, 500 - i, 30)).Reverse().ToList();
        Enter();
        AnswerPlayers(world, []);
        Assert.Equal(100, ShownPlayers);
        Assert.Equal(100, _tab.PlayerWorldBoard!.Count);
        Assert.Equal(499, _tab.PlayerWorldBoard[0].LevelIndex);
        // the 100th record is the one the entry test reads: level 400, above the player's
        Assert.Equal(400, _tab.PlayerWorldBoard[^1].LevelIndex);
        Assert.Equal("100", _tab.PlayerRows[99]!.RankText);
        // Level 1 is far below the 400 of the last kept record, so the player does not count as
        // being on the world board.
        Assert.False(_tab.IsInTopWorldPlayers);
        _tab.SelectTap(1);
        AnswerTeams(Teams(150), Teams(120));
        Assert.Equal(100, ShownTeams);
    }

    /// <summary>
    /// Row index i shows place i + 1, and indexes 0 to 2 also get the pictures lead0 to lead2. The
    /// own row is found by player id on one board and by team id on the other.
    /// </summary>
    [Fact]
    public void The_first_three_rows_carry_the_rank_pictures_and_places_start_at_1_and_the_own_rows_are_marked()
    {
        _fx.Profile.Id = 2;
        _fx.Profile.Team = 3;
        Enter();
        AnswerPlayers(Players(5), []);
        var rows = _tab.PlayerRows;
        Assert.Equal(new string?[] { "lead0", "lead1", "lead2", null, null }, rows.Take(5).Select(r => _fx.Sprites.NameOf(r!.LeadSprite)).ToArray());
        Assert.Equal(["1", "2", "3", "4", "5"], rows.Take(5).Select(r => r!.RankText).ToArray());
        // Own id 2 sits at index 1, because Players numbers its ids in board order.
        Assert.Equal([false, true, false], rows.Take(3).Select(r => r!.Background == _tab.MarkColor).ToArray());
        _tab.SelectTap(1);
        AnswerTeams(Teams(5), []);
        var teams = _tab.TeamRows;
        Assert.Equal(["1", "2", "3", "4", "5"], teams.Take(5).Select(r => r!.RankText).ToArray());
        Assert.Equal("lead2", _fx.Sprites.NameOf(teams[2]!.LeadSprite));
        Assert.Null(teams[3]!.LeadSprite);
        Assert.Equal(_tab.MarkColor, teams[2]!.Background);
        // joining another team re-marks, leaving whitens
        _fx.Profile.Team = 5;
        _fx.Bus.BroadcastEvent(ETypeEvent.OnJoinToPublicTeam);
        Assert.Equal([false, false, false, false, true], teams.Take(5).Select(r => r!.Background == _tab.MarkColor).ToArray());
        // Id 99 is not the player's own id 2, so somebody else being kicked must leave the mark
        // where it is.
        _fx.Bus.BroadcastEvent(ETypeEvent.OnUserKicked, 99L, "");
        Assert.Equal(_tab.MarkColor, teams[4]!.Background);
        // This time the id is the player's own. The test does not clear Profile.Team, so the
        // whitening has to follow from the event.
        _fx.Bus.BroadcastEvent(ETypeEvent.OnUserLeave, 2L, "");
        Assert.All(teams, r => Assert.Equal(Color.White, r!.Background));
    }

    /// <summary>
    /// The spinner is hidden by hand before each repeated selection, so what is seen afterwards is
    /// that selection's doing. Both counts stay at 1 because a sub tab with a request in flight
    /// does not send another.
    /// </summary>
    [Fact]
    public void The_teams_sub_tab_shows_no_spinner_while_its_request_is_in_flight_and_the_players_sub_tab_does()
    {
        Enter();
        _tab.SelectTap(1);
        Assert.True(_tab.IsCheckingTeams);
        _tab.ShowCircleRefresh(false);
        _tab.SelectTap(1);
        Assert.False(_tab.IsSpinnerShown);
        Assert.Equal(1, _fx.Online.Count("TryGetWorldTeamBoard"));
        _tab.SelectTap(0);
        _tab.ShowCircleRefresh(false);
        _tab.SelectTap(0);
        Assert.True(_tab.IsSpinnerShown);
        Assert.Equal(1, _fx.Online.Count("TryToGetPlayerBoards"));
    }

    /// <summary>
    /// The failure has to clear IsCheckingPlayers as well as show the panel. If the flag stayed
    /// set, the next selection would take the request as still running and never ask again.
    /// </summary>
    [Fact]
    public void A_failed_fetch_shows_the_no_connection_panel_and_the_next_selection_asks_again()
    {
        Enter();
        _fx.Online.Arg<Action<HttpStatusCode>>("TryToGetPlayerBoards", 1)(HttpStatusCode.ServiceUnavailable);
        Assert.True(_tab.IsNoConnectionShown);
        Assert.False(_tab.IsBoardsShown);
        Assert.False(_tab.IsSpinnerShown);
        Assert.False(_tab.IsCheckingPlayers);
        Assert.DoesNotContain("PopUpNotification", _fx.MenuCallNames());
        _tab.SelectTap(0);
        Assert.Equal(2, _fx.Online.Count("TryToGetPlayerBoards"));
    }

    /// <summary>
    /// Selecting a sub tab while not authenticated sends no request but leaves a retry pending. A
    /// successful authentication uses it up, and a failed one discards it.
    /// </summary>
    [Fact]
    public void The_pending_retry_runs_once_per_authentication_and_a_failed_one_clears_it()
    {
        _fx.Online.Authenticated = false;
        Enter();
        Assert.True(_tab.IsNoConnectionShown);
        Assert.Contains(_refresh.Calls, c => c.Name == "IRefreshProgress.ForceRefreshProgress");
        _fx.Online.Authenticated = true;
        _fx.Bus.BroadcastEvent(ETypeEvent.OnPlayerAuthenticate, default(PlayerServerData), 0);
        // The repeated event must find nothing left to retry. The count of 1 below covers both
        // events and the entry made before authentication.
        _fx.Bus.BroadcastEvent(ETypeEvent.OnPlayerAuthenticate, default(PlayerServerData), 0);
        Assert.Equal(1, _fx.Online.Count("TryToGetPlayerBoards"));
        // Ends the open players request by calling the failure handler directly, before the teams
        // sub tab is tried without authentication.
        _tab.OnPlayersFailed(HttpStatusCode.NotFound);
        _fx.Online.Authenticated = false;
        _tab.SelectTap(1);
        Assert.True(_tab.HasPendingRetry);
        _fx.Bus.BroadcastEvent(ETypeEvent.OnPlayerAuthenticationFailed, HttpStatusCode.Unauthorized);
        Assert.False(_tab.HasPendingRetry);
        Assert.True(_tab.IsNoConnectionShown);
        _fx.Online.Authenticated = true;
        _fx.Bus.BroadcastEvent(ETypeEvent.OnPlayerAuthenticate, default(PlayerServerData), 0);
        // The failed authentication has already discarded the teams retry, so this later success
        // has nothing to send.
        Assert.Equal(0, _fx.Online.Count("TryGetWorldTeamBoard"));
    }

    /// <summary>
    /// Follows the name through a refusal and a success. Applying closes the panel at once, before
    /// the server answers; 406 opens it again, and only the accepted name starts the players
    /// request.
    /// </summary>
    [Fact]
    public void Without_a_nickname_the_panel_gates_the_sub_tabs_and_406_reopens_it_with_a_toast()
    {
        _fx.Profile.Nick = "";
        Enter();
        Assert.True(_tab.NamePanel!.Activation);
        _tab.SelectTap(1);
        Assert.Equal(0, _fx.Online.Count("TryGetWorldTeamBoard"));
        _tab.NamePanel.Input!.Text = "  Nava  ";
        _tab.NamePanel.OnApply();
        Assert.False(_tab.NamePanel.Activation);
        // The typed spaces are trimmed before sending. The second argument is the badge, 77 when
        // none was picked; arguments 2 and 3 are the success and failure callbacks.
        Assert.Equal(["Nava", 77], _fx.Online.Last("ApplyNikeName").Args.Take(2).ToArray());
        _fx.Online.Arg<Action<HttpStatusCode>>("ApplyNikeName", 3)(HttpStatusCode.NotAcceptable);
        Assert.True(_tab.NamePanel.Activation);
        Assert.Contains(_fx.Localize.GetTermTranslation("NikeNameLimit"), _fx.Toasts());
        // The refused name is still in the input field, so applying again sends it without typing.
        _tab.NamePanel.OnApply();
        _fx.Online.Arg<Action<string>>("ApplyNikeName", 2)("Nava");
        Assert.Equal(1, _fx.Online.Count("TryToGetPlayerBoards"));
        Assert.True(_tab.IsCheckingPlayers);
    }

    /// <summary>
    /// Allowed lengths are 3 to 20 inclusive, measured after trimming: "  ab  " has six characters
    /// typed but counts as 2. The emoji takes two UTF-16 units, so with the x it reaches 3 and
    /// passes.
    /// </summary>
    [Theory]
    [InlineData("", "Younotenteryourname")]
    [InlineData("   ", "Younotenteryourname")]
    [InlineData("ab", "TheNameMustBeMore3")]
    [InlineData("  ab  ", "TheNameMustBeMore3")]
    [InlineData("abcdefghijklmnopqrstu", "TheNameMustBeMore20")]
    [InlineData("abc", null)]
    [InlineData("abcdefghijklmnopqrst", null)]
    [InlineData("\U0001F600x", null)]
    public void The_nickname_panel_checks_the_trimmed_name_in_utf16_units(string typed, string? term)
    {
        var panel = _tab.NamePanel!;
        // Opened directly, since the tab is never entered here and so does not open the panel
        // itself.
        panel.Activation = true;
        panel.Input!.Text = typed;
        panel.OnApply();
        if (term == null)
        {
            Assert.Equal(1, _fx.Online.Count("ApplyNikeName"));
            Assert.False(panel.Activation);
        }
        else
        {
            Assert.Equal(0, _fx.Online.Count("ApplyNikeName"));
            Assert.Contains(_fx.Localize.GetTermTranslationToPersianDetectColor(term), _fx.Toasts());
        }
    }

    [Fact]
    public void After_a_reset_the_panel_shows_badge_77_and_passes_it_on()
    {
        var panel = _tab.NamePanel!;
        // Picks another badge first, so the 77 seen after the event proves a reset and not just
        // the starting value.
        panel.OnSelectBadge(12);
        Assert.Equal("badge12", _fx.Sprites.NameOf(panel.FlagSprite));
        _fx.Bus.BroadcastEvent(ETypeEvent.OnRefreshProgress);
        Assert.Equal("badge77", _fx.Sprites.NameOf(panel.FlagSprite));
        Assert.Equal("", panel.ShadowText);
        panel.Input!.Text = "Roya";
        panel.OnApply();
        Assert.Equal(77, _fx.Online.Last("ApplyNikeName").Args[1]);
    }

    /// <summary>
    /// The press returns a routine that Settle runs to its end, so the probe is over when the
    /// panels are read. The second press shows that a reachable server takes the offline panel away
    /// again.
    /// </summary>
    [Fact]
    public void The_friends_sub_tab_probes_the_server_once_with_a_spinner_and_shows_the_offline_panel_when_unreachable()
    {
        Enter();
        _fx.Online.Reachable = false;
        _fx.Settle(_tab.OnFriendsTabPressed());
        Assert.True(_tab.IsNoConnectionShown);
        Assert.False(_tab.IsSpinnerShown);
        _fx.Online.Reachable = true;
        _fx.Settle(_tab.OnFriendsTabPressed());
        Assert.False(_tab.IsNoConnectionShown);
        Assert.False(_tab.IsConnectLeadShown);
    }

    /// <summary>
    /// Codes such as 202 and 204 belong to the success range in HTTP, yet they arrive through the
    /// failure handler here, because each needs its own reaction instead of the move to the team
    /// tab.
    /// </summary>
    [Theory]
    [InlineData(202, "dialog")]
    [InlineData(252, "dialog")]
    [InlineData(204, "ThisTeamNoExists")]
    [InlineData(208, "YouHaveAlreadyRequest")]
    [InlineData(241, "Alreadypullyouout")]
    [InlineData(242, "deniedRequest")]
    [InlineData(250, "TheTeamCapacityFull")]
    [InlineData(253, "LowLevel")]
    [InlineData(404, "ShowNoServerPopup")]
    [InlineData(503, "ShowNoInternetPopup")]
    [InlineData(500, "ShowTryAgianPopup")]
    public void The_join_answers_become_dialogs_and_toasts(int status, string reaction)
    {
        // Records a TryJoinToTeam call, whose success callback is fetched at the end of the test.
        _tab.JoinTeamClick(5);
        _fx.Settle(_tab.OnJoinToTeamFailed((HttpStatusCode)status));
        _fx.Step(2);
        // The expected word picks the check: "dialog" looks for an open screen, a word starting
        // with "Show" for a menu call, and the rest is a localisation term to find among the
        // toasts. A term that starts with "Show" would land in the wrong branch.
        if (reaction == "dialog") Assert.Contains(BoardsFixture.Dialog, _fx.OpenKeys());
        else if (reaction.StartsWith("Show")) Assert.Contains(reaction, _fx.MenuCallNames());
        else Assert.Contains(_fx.Localize.GetTermTranslation(reaction), _fx.Toasts());
        // a success moves to the team tab
        _fx.Online.Arg<Action>("TryJoinToTeam", 1)();
        Assert.Equal(3, _fx.Pager.CurrentTab);
    }

    /// <summary>
    /// Row index 1 holds team 2, and that id must travel from the row through the popup to the info
    /// screen and on into the join request.
    /// </summary>
    [Fact]
    public void The_popup_button_opens_the_team_info_with_the_teams_data_and_its_join_asks_to_join()
    {
        Enter();
        _tab.SelectTap(1);
        AnswerTeams(Teams(3), []);
        _tab.TeamRows[1]!.Button!.Click();
        _tab.Popup!.Button!.Click();
        Assert.True(_fx.Headless.StepUntil(() => _fx.IsOpen(TeamInfoScreen.SCREEN_NAME), 60));
        _fx.Step(2);
        Assert.Equal(2L, _fx.Online.Last("GetTeamFullData").Args[0]);
        var info = (TeamInfoScreen)_fx.Manager.OpenScreens.Last(s => s.Key == TeamInfoScreen.SCREEN_NAME).Value;
        _fx.Online.Arg<Action<long, TeamFullData>>("GetTeamFullData", 1)(2, new TeamFullData { primaryData = new TeamPrimaryData { teamId = 2, teamName = "Two" }, membersData = [] });
        _fx.Settle(info.OnJoinTeam());
        Assert.Equal(2L, _fx.Online.Last("TryJoinToTeam").Args[0]);
        // a failed fetch of another team is not this popup's; of this team it toasts and closes
        Enter();
        _tab.TeamRows[1]!.Button!.Click();
        _tab.Popup!.Button!.Click();
        Assert.True(_fx.Headless.StepUntil(() => _fx.IsOpen(TeamInfoScreen.SCREEN_NAME), 60));
        _fx.Step(2);
        // Fetched once and called twice, so both failures answer the same request. The id tells
        // them apart: 9 is ignored, 2 closes the screen.
        var failed = _fx.Online.Arg<Action<long, HttpStatusCode>>("GetTeamFullData", 2);
        failed(9, HttpStatusCode.ServiceUnavailable);
        _fx.Step(2);
        Assert.DoesNotContain("ShowNoInternetPopup", _fx.MenuCallNames());
        failed(2, HttpStatusCode.ServiceUnavailable);
        Assert.True(_fx.Headless.StepUntil(() => !_fx.IsOpen(TeamInfoScreen.SCREEN_NAME), 120));
        Assert.Contains("ShowNoInternetPopup", _fx.MenuCallNames());
    }

    /// <summary>
    /// The empty nickname makes the panel open on entry. The picker is looked up among the open
    /// screens by its key, and the click has to reach the panel that opened it.
    /// </summary>
    [Fact]
    public void The_badge_picker_hands_the_chosen_badge_to_the_nickname_panel()
    {
        _fx.Profile.Nick = "";
        Enter();
        _fx.Settle(_tab.NamePanel!.OnBrowseFlags());
        _fx.Step(2);
        var picker = (SelectBadgeScreen)_fx.Manager.OpenScreens.Last(s => s.Key == SelectBadgeScreen.ScreenName).Value;
        picker.OnClickItem(12);
        Assert.Equal(12, _tab.NamePanel.PlayerFlagIndex);
        Assert.Equal("badge12", _fx.Sprites.NameOf(_tab.NamePanel.FlagSprite));
    }

    [Fact]
    public void Another_players_name_change_refreshes_the_row_of_the_board_on_display()
    {
        Enter();
        // Player 9 is second on the world list and first on the local one, so an update by row
        // position instead of id would hit the wrong record in one of them.
        AnswerPlayers([P(1, 50), P(9, 40, name: "Old")], [P(9, 40, name: "Old")]);
        _fx.Bus.BroadcastEvent(ETypeEvent.OnPlayerNameChange, "New", 8, 9L);
        Assert.Equal("New", _tab.PlayerRows[1]!.NameText);
        Assert.Equal("badge8", _fx.Sprites.NameOf(_tab.PlayerRows[1]!.FlagSprite));
        // The local list changes too, although it has not been displayed yet; otherwise the switch
        // below would bring the old name back.
        Assert.Equal("New", _tab.PlayerLocalBoard![0].PlayerName);
        _tab.OnLocalButtonClick();
        Assert.Equal("New", _tab.PlayerRows[0]!.NameText);
    }

    /// <summary>
    /// Checks that the lists, the fetch time, the rows, the world and local buttons and the
    /// connection panel all return to their unfilled state, so nothing of the earlier progress
    /// remains visible.
    /// </summary>
    [Fact]
    public void The_reset_forgets_the_lists_and_hides_every_row()
    {
        Enter();
        AnswerPlayers(Players(4), Players(3));
        _fx.Bus.BroadcastEvent(ETypeEvent.OnRefreshProgress);
        Assert.Null(_tab.PlayerWorldBoard);
        Assert.Equal(0, ShownPlayers);
        Assert.Equal(DateTime.MinValue, _tab.PlayersFetchTime);
        Assert.False(_tab.IsWorldEnabled);
        Assert.False(_tab.IsLocalEnabled);
        Assert.False(_tab.IsNoConnectionShown);
    }

    [Fact]
    public void A_second_tap_on_a_team_closes_its_popup_and_another_moves_it_and_rows_open_it_below_or_above()
    {
        Enter();
        _tab.SelectTap(1);
        AnswerTeams(Teams(10), []);
        var popup = _tab.Popup!;
        // the first row lies above the screen's middle, the last below it
        _tab.TeamRows[0]!.Button!.Click();
        Assert.True(popup.IsShown);
        Assert.True(popup.IsFlipped);
        Assert.Equal(1, popup.TeamId);
        Assert.Equal(_fx.Localize.GetTermTranslation("TeamInfo"), popup.Text);
        // Tapping another row while the popup is open moves it there and works out its side again;
        // no closing tap is needed in between.
        _tab.TeamRows[9]!.Button!.Click();
        Assert.True(popup.IsShown);
        Assert.Equal(10, popup.TeamId);
        Assert.False(popup.IsFlipped);
        _tab.TeamRows[9]!.Button!.Click();
        Assert.False(popup.IsShown);
        // a real row's tap reports its team
        _tab.TeamRows[0]!.Button!.Click();
        Assert.Equal(1, popup.TeamId);
        popup.Button!.Click();
        Assert.False(popup.IsShown);
    }

    [Fact]
    public void Names_from_the_server_show_as_typed_on_each_board()
    {
        Enter();
        AnswerPlayers([P(1, 50, name: "<size=300%>X", team: "<color=#ff0000>Y")], []);
        var row = _tab.PlayerRows[0]!;
        Assert.Equal(TextUtillity.EscapeRichText("<size=300%>X"), row.NameText);
        Assert.Equal(TextUtillity.EscapeRichText("<color=#ff0000>Y"), row.TeamNameText);
        _tab.SelectTap(1);
        AnswerTeams([T(1, 50, "<color=#ff0000>Y")], []);
        Assert.Equal(TextUtillity.EscapeRichText("<color=#ff0000>Y"), _tab.TeamRows[0]!.NameText);
        // Checked without the helper: if EscapeRichText stopped escaping, the comparisons above
        // would still match, but this one would fail.
        Assert.DoesNotContain("<color", _tab.TeamRows[0]!.NameText, StringComparison.Ordinal);
    }

    [Fact]
    public void The_rows_are_made_once_and_a_world_local_switch_makes_no_other()
    {
        // Passing true includes inactive objects, so hidden rows count and a row created during a
        // switch could not go unnoticed.
        int Rows() => _tab.GetComponentsInChildren<ItemPlayersLeaderBoard>(true).Length + _tab.GetComponentsInChildren<ItemTeamsLeaderBoard>(true).Length;
        // 100 player rows and 100 team rows exist before the tab is first entered.
        Assert.Equal(200, Rows());
        Enter();
        AnswerPlayers(Players(100), Players(100, 300));
        for (int i = 0; i < 3; i++)
        {
            _tab.OnLocalButtonClick();
            _tab.OnWorldButtonClick();
        }
        _tab.SelectTap(1);
        AnswerTeams(Teams(100), Teams(100));
        _tab.OnLocalButtonClick();
        Assert.Equal(200, Rows());
    }

    /// <summary>
    /// Index 0 stands for no league and hides the badge, while 1 is shown as "1" without an offset.
    /// </summary>
    [Fact]
    public void A_league_index_of_0_hides_the_league_badge_and_1_shows_it()
    {
        Enter();
        AnswerPlayers([P(1, 50, 0), P(2, 40, 1)], []);
        Assert.False(_tab.PlayerRows[0]!.IsLeagueShown);
        Assert.True(_tab.PlayerRows[1]!.IsLeagueShown);
        Assert.Equal("1", _tab.PlayerRows[1]!.LeagueText);
    }
}
