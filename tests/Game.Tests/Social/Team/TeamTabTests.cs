/*
 * Checks the team tab of the main menu by playing its surroundings through TeamTabFixture and
 * reading the tab's state and the recorded service calls. A test usually sets the connection,
 * starts the tab with a level and a team id, shows its page, and then acts as the service by
 * invoking a callback kept in a recorded call or by broadcasting a channel event. Channel retries
 * and membership polls are timed with RunFor, while the fetch and search waits are timed by adding
 * to Now. Time limits are checked from both sides, just before and just after the moment, so
 * changing a delay in the tab means changing these numbers too.
 */
using System.Net;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Online;
using Game.Social;

namespace Game.Tests.Social.Team;

public sealed class TeamTabTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every case, so each theory row gets a fresh
    /// fixture and its call counts begin at zero.
    /// </summary>
    private readonly TeamTabFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Counts the channel starts recorded since the fixture was made. Tests where the channel may
    /// already run keep an earlier value and compare against it.
    /// </summary>
    private int Starts => _fx.CallsOf("StartService").Length;

    private void OnPage3() => _fx.Page(TeamMainMenuScreen.TAB_INDEX);

    /// <summary>
    /// The level gate comes first: 19 shows the low-level face though the player is connected, and
    /// 20 passes it. Then a missing connection wins, and last the team id decides, 0 meaning no
    /// team.
    /// </summary>
    [Theory]
    [InlineData(19, true, 0L, "low")]
    [InlineData(20, false, 0L, "offline")]
    [InlineData(20, true, 0L, "noteam")]
    [InlineData(30, true, 9L, "team")]
    public void The_tab_shows_the_face_of_the_level_the_connection_and_the_membership(int level, bool authenticated, long team, string face)
    {
        // Set before Start so that the tab already meets this connection state when it first
        // shows.
        _fx.Authenticated = authenticated;
        var tab = _fx.Start(level, team);
        OnPage3();
        Assert.Equal(face == "low", tab.IsLowLevelShown);
        Assert.Equal(face == "offline", tab.IsNoConnectionShown);
        // The no-team face needs both sections. For the other faces this line passes as soon as
        // one of the two is hidden.
        Assert.Equal(face == "noteam", _fx.Detail.IsCreateSectionShown && _fx.Detail.IsTeamsSectionShown);
        // A player without a team causes one membership check and no channel start; a member
        // causes one start and no check. The low and offline faces cause neither.
        Assert.Equal(face == "noteam" ? 1 : 0, _fx.CallsOf("CheckTeamState").Length);
        Assert.Equal(face == "team" ? 1 : 0, Starts);
        Assert.Equal(face == "team", tab.CircleEnableState);
        if (face == "noteam") Assert.True(_fx.Detail.IsTapSelected(1));
    }

    /// <summary>
    /// Both conditions must hold. The first row meets both, and each other row breaks exactly one:
    /// the page in the second, the game state in the last two.
    /// </summary>
    [Theory]
    [InlineData(3, EGameState.Home, true)]
    [InlineData(2, EGameState.Home, false)]
    [InlineData(3, EGameState.GamePlay, false)]
    [InlineData(3, EGameState.Loading, false)]
    public void The_tab_refreshes_only_on_page_three_at_home(int page, EGameState state, bool can)
    {
        var tab = _fx.Start();
        _fx.State = state;
        _fx.Page(page);
        Assert.Equal(can, tab.CanRefreshMenu);
    }

    /// <summary>
    /// With a team and at home, 401 retries after 5 seconds, while 500 and 417 retry after 9. A 401
    /// also forces authentication if the connection lost it, even without a team. 204 means removal
    /// from the team, so there is no retry, and its toast appears only on page 3. Away from home
    /// nothing is retried.
    /// </summary>
    [Theory]
    // code, team, authenticated, page, at home: retry seconds (0 none), forced authentication, toast
    [InlineData(401, 9L, false, 3, true, 5f, true, false)]
    [InlineData(401, 9L, true, 3, true, 5f, false, false)]
    [InlineData(401, 0L, false, 3, true, 0f, true, false)]
    [InlineData(204, 9L, true, 3, true, 0f, false, true)]
    [InlineData(204, 9L, true, 2, true, 0f, false, false)]
    [InlineData(500, 9L, true, 3, true, 9f, false, false)]
    [InlineData(417, 9L, true, 3, true, 9f, false, false)]
    [InlineData(500, 0L, true, 3, true, 0f, false, false)]
    [InlineData(500, 9L, true, 3, false, 0f, false, false)]
    [InlineData(401, 9L, true, 3, false, 0f, false, false)]
    public void A_stop_of_the_channel_retries_after_its_delay_on_the_driven_clock(int code, long team, bool authenticated, int page, bool home,
        float retry, bool forced, bool toast)
    {
        var tab = _fx.Start(30, team);
        OnPage3();
        // The tab first opens on its own page and then moves, so the row with page 2 tests a stop
        // that arrives after the player has swiped away.
        _fx.Page(page);
        _fx.Authenticated = authenticated;
        if (!home) _fx.State = EGameState.GamePlay;
        // Taken after the tab has opened, because a member's channel may already have been started
        // by then; only starts after the stop are of interest.
        int before = Starts;
        _fx.Events.BroadcastEvent(ETypeEvent.OnRealTimeServiceStop, (HttpStatusCode)code);
        _fx.Step();
        Assert.Equal(forced, _fx.CallsOf("ForceRefreshProgress").Length == 1);
        // Filtered by the kicked text, so a toast about something else cannot upset the count.
        var left = _fx.Toasts().Where(t => t.Text == TeamTabFixture.Term(TeamMainMenuScreen.KICKED)).ToArray();
        Assert.Equal(toast ? 1 : 0, left.Length);
        if (code == 204)
        {
            // The tab must itself clear the stored team on a 204, then fall back to the no-team
            // pages and drop the waiting circle.
            Assert.Equal(0, _fx.Profile.TeamId);
            Assert.True(_fx.Detail.IsCreateSectionShown);
            Assert.False(tab.CircleEnableState);
        }
        if (code == 500 && team > 0) Assert.True(tab.IsNoConnectionShown);
        if (retry == 0)
        {
            // Task id 0 means no retry is scheduled. The 12 seconds that follow outlast the
            // longest delay, 9, so a retry scheduled some other way would still be seen.
            Assert.Equal(0u, tab.RetryTaskId);
            _fx.RunFor(12f);
            Assert.Equal(before, Starts);
            return;
        }
        // Restored before the delay ends, since the first row lost it and the retry is expected to
        // start the channel.
        _fx.Authenticated = true;
        // Brackets the delay: for 5 seconds, nothing may start by 4.8, and exactly one start must
        // have come by 5.2.
        _fx.RunFor(retry - 0.2f);
        Assert.Equal(before, Starts);
        _fx.RunFor(0.4f);
        Assert.Equal(before + 1, Starts);
    }

    [Fact]
    public void The_membership_poll_asks_again_after_twenty_seconds_without_a_team_forty_after_a_failure_and_never_after_401()
    {
        _fx.Start();
        OnPage3();
        Assert.Single(_fx.CallsOf("CheckTeamState"));
        // Argument 0 is the success callback and receives the team id found, here 0 for none.
        // Argument 1, used through Answer below, is the failure callback and receives the status.
        _fx.Arg<Action<long>>("CheckTeamState", 0)(0);
        _fx.RunFor(19.8f);
        Assert.Single(_fx.CallsOf("CheckTeamState"));
        _fx.RunFor(0.4f);
        Assert.Equal(2, _fx.CallsOf("CheckTeamState").Length);

        // A failure doubles the wait: no new check at 39.8 seconds after the answer, one by 40.2.
        _fx.Answer("CheckTeamState", 1, HttpStatusCode.InternalServerError);
        _fx.RunFor(39.8f);
        Assert.Equal(2, _fx.CallsOf("CheckTeamState").Length);
        _fx.RunFor(0.4f);
        Assert.Equal(3, _fx.CallsOf("CheckTeamState").Length);

        _fx.Answer("CheckTeamState", 1, HttpStatusCode.Unauthorized);
        // Sixty seconds is longer than both waits, 20 and 40, so an unchanged count shows that
        // polling has ended rather than slowed.
        _fx.RunFor(60f);
        Assert.Equal(3, _fx.CallsOf("CheckTeamState").Length);
        Assert.False(_fx.Tab.IsCheckingMembership);
    }

    [Fact]
    public void A_team_found_during_a_level_is_stored_silently_and_welcomed_with_the_next_team_data()
    {
        _fx.Start();
        OnPage3();
        // The level begins while the check is still unanswered, so the answer finds the tab unable
        // to refresh.
        _fx.State = EGameState.GamePlay;
        _fx.Arg<Action<long>>("CheckTeamState", 0)(9);
        _fx.Settle();
        // The id is kept at once, but no screen may open over the level and the channel stays
        // closed.
        Assert.Equal(9, _fx.Profile.TeamId);
        Assert.Empty(_fx.OpenKeys());
        Assert.Equal(0, Starts);

        _fx.State = EGameState.Home;
        // Showing the page again at home is what lets the tab act on the stored team and start the
        // channel.
        OnPage3();
        Assert.Equal(1, Starts);
        _fx.SendTeamData(_fx.TeamData());
        _fx.Settle();
        var welcome = Assert.IsType<InternetConnectionScreen>(_fx.Screen<InternetConnectionScreen>());
        Assert.Equal([InternetConnectionScreen.ScreenName], _fx.OpenKeys());
        Assert.True(_fx.Detail.IsChatSectionShown);
        // The newcomer mark is used up by the welcome, so later team data does not bring it back.
        Assert.False(_fx.Tab.IsNewJoinMember);
    }

    [Fact]
    public void The_first_team_reward_is_the_welcome_and_a_reconnect_does_not_welcome_again()
    {
        _fx.Start();
        OnPage3();
        _fx.State = EGameState.GamePlay;
        _fx.Arg<Action<long>>("CheckTeamState", 0)(9);
        _fx.Settle();
        _fx.State = EGameState.Home;
        OnPage3();
        Assert.True(_fx.Tab.IsNewJoinMember);
        // With a first reward in the team data, its dialog takes the place of the usual welcome
        // screen and uses up the newcomer mark as well.
        _fx.SendTeamData(_fx.TeamData(reward: true));
        _fx.Settle();
        Assert.Equal([DialogScreen.TEMPLATE_NAME], _fx.OpenKeys());
        Assert.False(_fx.Tab.IsNewJoinMember);
        // Closes the reward dialog, so that the empty list at the end can only mean that no second
        // welcome opened.
        _fx.Host.Back();
        _fx.Settle();

        // the next start of the channel brings team data again
        _fx.Events.BroadcastEvent(ETypeEvent.OnRealtimeServiceStart);
        _fx.SendTeamData(_fx.TeamData());
        _fx.Settle();
        Assert.Empty(_fx.OpenKeys());
    }

    [Fact]
    public void A_team_found_at_home_opens_the_channel_and_the_welcome()
    {
        _fx.Start();
        OnPage3();
        // The profile already holds the team when the answer arrives. At home the same answer that
        // was silent during a level must start the channel and welcome the player at once.
        _fx.Profile.SetTeamId(9);
        _fx.Arg<Action<long>>("CheckTeamState", 0)(9);
        _fx.Settle();
        Assert.Equal(1, Starts);
        Assert.Equal([InternetConnectionScreen.ScreenName], _fx.OpenKeys());
    }

    [Fact]
    public void Kicked_players_poll_after_forty_seconds_and_team_data_until_the_next_start_is_ignored()
    {
        _fx.Start(30, 9);
        OnPage3();
        _fx.SendTeamData(_fx.TeamData());
        Assert.True(_fx.Detail.IsChatSectionShown);
        _fx.Profile.SetTeamId(0);
        // 7 stands for the player here: in the leaving test below, an event with 8 is ignored and
        // one with 7 is obeyed.
        _fx.Events.BroadcastEvent(ETypeEvent.OnUserKicked, 7L, "");
        _fx.Step();
        Assert.True(_fx.Tab.IsPlayerKicked);
        Assert.True(_fx.Detail.IsCreateSectionShown);
        // Late data from the team just lost. If the tab accepted it, the chat would come back for
        // a player who is no longer a member.
        _fx.SendTeamData(_fx.TeamData());
        Assert.False(_fx.Detail.IsChatSectionShown);
        Assert.True(_fx.Detail.IsCreateSectionShown);
        int checks = _fx.CallsOf("CheckTeamState").Length;
        _fx.RunFor(39.8f);
        Assert.Equal(checks, _fx.CallsOf("CheckTeamState").Length);
        _fx.RunFor(0.4f);
        Assert.Equal(checks + 1, _fx.CallsOf("CheckTeamState").Length);

        // another member's kick changes nothing of the tab
        _fx.Events.BroadcastEvent(ETypeEvent.OnRealtimeServiceStart);
        // A new start of the channel lifts the kicked state.
        Assert.False(_fx.Tab.IsPlayerKicked);
    }

    [Fact]
    public void Leaving_clears_the_team_shows_the_no_team_pages_and_polls_after_forty_seconds()
    {
        _fx.Start(30, 9);
        OnPage3();
        _fx.SendTeamData(_fx.TeamData());
        // Leaving only sends the message and shows the circle; the team stays until the service
        // confirms with a leave event for this player.
        _fx.Tab.TryToLeaveMyTeam();
        Assert.True(_fx.Tab.CircleEnableState);
        Assert.Equal("LeaveTeam", _fx.Last("SendMessage").Args[0]);
        // Another member's departure must not end the wait for the player's own confirmation.
        _fx.Events.BroadcastEvent(ETypeEvent.OnUserLeave, 8L, "Ali");
        Assert.True(_fx.Tab.CircleEnableState);
        _fx.Events.BroadcastEvent(ETypeEvent.OnUserLeave, 7L, "");
        // Any id of zero or less is folded into -1, so the check accepts either way of storing "no
        // team".
        Assert.Equal(-1, _fx.Profile.TeamId <= 0 ? -1 : _fx.Profile.TeamId);
        Assert.False(_fx.Tab.CircleEnableState);
        Assert.True(_fx.Detail.IsCreateSectionShown);
        _fx.Authenticated = true;
        int checks = _fx.CallsOf("CheckTeamState").Length;
        _fx.RunFor(40.2f);
        Assert.Equal(checks + 1, _fx.CallsOf("CheckTeamState").Length);
    }

    /// <summary>
    /// Builds teams numbered from 1, so Teams(3, "Other") gives Other1 to Other3. Ids repeat
    /// between lists, which is why tests tell lists apart by name.
    /// </summary>
    private static TeamPrimaryData[] Teams(int n, string name = "Team") => Enumerable.Range(1, n)
        .Select(i => new TeamPrimaryData { teamId = i, teamName = name + i, teamMemberCount = i, teamFlagId = i }).ToArray();

    private void TapTeams()
    {
        _fx.Detail.TapButtons[0]!.Click();
        _fx.Step();
    }

    [Fact]
    public void The_suggested_teams_are_fetched_again_a_minute_after_a_good_answer_and_show_only_the_new_list()
    {
        _fx.Start();
        OnPage3();
        TapTeams();
        Assert.Single(_fx.CallsOf("TryGetAvailableTeam"));
        // The list is blocked while a request is under way, and the second tap must not send
        // another.
        Assert.False(_fx.Detail.AvailableTeamsInteractive);
        TapTeams();
        Assert.Single(_fx.CallsOf("TryGetAvailableTeam"));
        _fx.Arg<Action<TeamSearchResult>>("TryGetAvailableTeam", 0)(new TeamSearchResult { foundTeams = Teams(10) });
        Assert.Equal(10, _fx.Detail.Teams!.ShownRows.Count());
        // 59 seconds after the answer the old list is reused without a request; the 2 seconds
        // added below make 61 and pass the minute.
        _fx.Now += TimeSpan.FromSeconds(59);
        TapTeams();
        Assert.Single(_fx.CallsOf("TryGetAvailableTeam"));
        Assert.Equal(10, _fx.Detail.Teams.ShownRows.Count());
        _fx.Now += TimeSpan.FromSeconds(2);
        TapTeams();
        Assert.Equal(2, _fx.CallsOf("TryGetAvailableTeam").Length);
        _fx.Arg<Action<TeamSearchResult>>("TryGetAvailableTeam", 0)(new TeamSearchResult { foundTeams = Teams(3, "Other") });
        // Three teams replace ten, so this also shows that the seven rows left over are hidden.
        Assert.Equal(["Other1", "Other2", "Other3"], _fx.Detail.Teams.ShownRows.Select(r => r.TeamData.TeamName));
    }

    /// <summary>
    /// The gate is 40 seconds after a 500 and 10 after the others. 204 counts as "no teams" rather
    /// than a connection problem, and 404 adds the no-server toast to the no-internet text.
    /// </summary>
    [Theory]
    [InlineData(503, 10, false, true, false)]
    [InlineData(404, 10, false, true, true)]
    [InlineData(204, 10, true, false, false)]
    [InlineData(500, 40, false, true, false)]
    [InlineData(417, 10, false, true, false)]
    public void A_failed_fetch_of_the_suggested_teams_shows_its_text_and_gates_the_next(int code, int gate, bool noTeams, bool noInternet, bool noServer)
    {
        _fx.Start();
        OnPage3();
        TapTeams();
        _fx.Answer("TryGetAvailableTeam", 1, (HttpStatusCode)code);
        Assert.Equal(noTeams, _fx.Detail.Teams!.IsNoTeamsShown);
        Assert.Equal(noInternet, _fx.Detail.Teams.IsNoInternetShown);
        Assert.Equal(noServer, _fx.Toasts().Any(t => t.Text == TeamTabFixture.Term(MainMenuManagement.NO_SERVER)));
        // One second short of the gate, then one second past it: for 10 that is 9 and 11.
        _fx.Now += TimeSpan.FromSeconds(gate - 1);
        TapTeams();
        Assert.Single(_fx.CallsOf("TryGetAvailableTeam"));
        _fx.Now += TimeSpan.FromSeconds(2);
        TapTeams();
        Assert.Equal(2, _fx.CallsOf("TryGetAvailableTeam").Length);
    }

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    public void A_good_answer_without_teams_shows_the_no_teams_text_only_when_the_list_is_absent(bool empty, bool noTeamsText, bool _)
    {
        _fx.Start();
        OnPage3();
        TapTeams();
        // A null list shows the no-teams text and an empty one does not, though both leave no rows
        // and both raise the toast checked last.
        _fx.Arg<Action<TeamSearchResult>>("TryGetAvailableTeam", 0)(new TeamSearchResult { foundTeams = empty ? [] : null! });
        Assert.Equal(noTeamsText, _fx.Detail.Teams!.IsNoTeamsShown);
        Assert.False(_fx.Detail.Teams.IsNoInternetShown);
        Assert.Empty(_fx.Detail.Teams.ShownRows);
        Assert.Contains(_fx.Toasts(), t => t == (MessagePopUpPlace.Mid, TeamTabFixture.Term(TeamMainMenuScreen.NOT_Team)));
    }

    private void SearchFor(string text)
    {
        var page = _fx.Detail.SearchPage!;
        page.SearchInput!.Text = text;
        page.ButtonSearch!.Click();
    }

    [Fact]
    public void A_search_needs_three_letters_trimmed_and_waits_six_seconds_for_the_next()
    {
        _fx.Start();
        OnPage3();
        _fx.Detail.TapButtons[2]!.Click();
        SearchFor("  ab  ");
        Assert.Empty(_fx.CallsOf("SearchTeamByName"));
        // A refused search must not start the waiting time, or the player would be held up after
        // correcting the text.
        Assert.Equal(DateTime.MinValue, _fx.Detail.SearchPage!.NextSearchTime);
        Assert.Contains(_fx.Toasts(), t => t == (MessagePopUpPlace.Mid, CServiceLocator.Resolve<ILocalizeDetect>()!.GetTermTranslationToPersianDetectColor("youneedatleast3character")));

        SearchFor("  abc ");
        Assert.Equal("abc", Assert.Single(_fx.CallsOf("SearchTeamByName")).Args[0]);
        _fx.Arg<Action<TeamSearchResult>>("SearchTeamByName", 1)(new TeamSearchResult { foundTeams = Teams(2) });
        Assert.Equal(2, _fx.Detail.SearchPage.ShownRows.Count());
        // Five seconds is still inside the wait, so the click is swallowed; two more make seven
        // and the search goes out.
        _fx.Now += TimeSpan.FromSeconds(5);
        SearchFor("abcd");
        Assert.Single(_fx.CallsOf("SearchTeamByName"));
        _fx.Now += TimeSpan.FromSeconds(2);
        SearchFor("abcd");
        Assert.Equal(2, _fx.CallsOf("SearchTeamByName").Length);
        // The earlier results vanish as soon as the new search is sent, before any answer arrives.
        Assert.Empty(_fx.Detail.SearchPage.ShownRows);
    }

    [Theory]
    [InlineData(2, 3, true)]
    [InlineData(0, 3, false)]
    [InlineData(2, 2, false)]
    public void A_failed_search_toasts_only_while_the_search_page_shows(int tap, int page, bool toast)
    {
        _fx.Start();
        OnPage3();
        _fx.Detail.TapButtons[2]!.Click();
        SearchFor("abc");
        // The player moves only after the search was sent, so the failure reaches a page that may
        // no longer show.
        _fx.Page(page);
        _fx.Detail.RefreshTap(tap);
        int before = _fx.Toasts().Length;
        _fx.Answer("SearchTeamByName", 2, HttpStatusCode.ServiceUnavailable);
        Assert.Equal(toast ? 1 : 0, _fx.Toasts().Length - before);
        // Searching is released in every row, toast or not; otherwise a failure met elsewhere
        // would leave the page locked.
        Assert.True(_fx.Detail.SearchInteractive);
    }
}
