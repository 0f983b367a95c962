/*
 * Drives the team tournament screen with hand-made boards and checks its rows, reward section,
 * tabs, claim, timer and closing. Open sets the tournament state and then opens the screen, which
 * requests a board; Answer takes the success callback out of that recorded request and feeds it
 * the data Board made. A test must therefore open before it answers. Failures and claims are
 * played the same way, through the callback at argument 1. The player is id 42 in team 500, and
 * these two ids tie the data to the marked row, the place shown and the RemoveTeam calls.
 */
using System.Net;
using Game.Framework;
using Game.Online;
using Game.Social;

namespace Game.Tests.Social.Boards;

public sealed class TeamTournamentTests : IDisposable
{
    private readonly BoardsFixture _fx = new();

    public TeamTournamentTests()
    {
        // Board gives the placed team this same id, which lets the screen find the player's place.
        _fx.Profile.Team = 500;
    }

    public void Dispose() => _fx.Dispose();

    private static TeamTournamentItem Team(long id, int score, string name = "Team") => new() { id = id, name = name, score = score, flag = 3 };

    // teams 1.. with falling scores; the player's team, when placed, takes the score of that place
    private static TeamTournamentData Board(int teams, int mates, int myPlace = 0, int reward = 0, bool done = false, bool remove = false, int[]? rewards = null, int myScore = -1)
    {
        // Team i scores 1000 - i * 10, so team 1 has 990 and team 3 has 970, and list order equals
        // place order until the reversal below.
        var list = Enumerable.Range(1, teams).Select(i => Team(i, 1000 - i * 10)).ToList();
        // myPlace counts from 1 and must not exceed teams. Place 2 puts team 500 at index 1 with
        // 980 in place of team 2, so the team count stays the same and no tie appears unless
        // myScore makes one.
        if (myPlace > 0) list[myPlace - 1] = Team(500, myScore >= 0 ? myScore : 1000 - myPlace * 10, "Mine");
        // The board arrives lowest score first, so a right place on the screen shows that it
        // sorts. It also makes teams[0] the last-placed team, which some tests overwrite.
        list.Reverse();
        // The last mate is the player, id 42, with the highest score, 160 for 60 mates, so sorting
        // has to bring that row from the end to the front.
        var players = Enumerable.Range(1, mates).Select(i => new TournamentPlayerItem { id = i == mates ? 42 : i + 1000, name = "M" + i, score = 100 + i }).ToArray();
        return new TeamTournamentData { teams = list.ToArray(), teamPlayers = players, reward = reward, rewards = rewards ?? [400, 300, 200, 100, 50, 25], isDone = done, isRemove = remove };
    }

    private TeamTournamentScreen Open(ETournamentState state = ETournamentState.Running)
    {
        _fx.Tournaments.TeamTourState = state;
        return _fx.Open<TeamTournamentScreen>(TeamTournamentScreen.SCREEN_NAME);
    }

    /// <summary>
    /// Argument 0 of the recorded request is the success callback; argument 1 takes the HTTP status
    /// of a failure.
    /// </summary>
    private void Answer(TeamTournamentData data) => _fx.Online.Arg<Action<TeamTournamentData>>("GetTeamTournamentBoard", 0)(data);

    /// <summary>
    /// A row slot can be null or inactive, and neither counts as shown.
    /// </summary>
    private int Shown<T>(IEnumerable<T?> rows) where T : Engine.Component => rows.Count(r => r != null && r.gameObject.ActiveSelf);

    [Fact]
    public void Rewards_follow_the_place_and_a_done_team_with_score_0_gets_none()
    {
        var screen = Open(ETournamentState.Done);
        var data = Board(5, 2, done: true);
        // Index 0 holds the lowest team, which had 950. With 0 it stays fifth, where the table
        // lists 50, yet its reward text and sprite must be empty.
        data.teams[0] = Team(1, 0);
        Answer(data);
        var rows = screen.TeamRows;
        Assert.Equal(["400", "300", "200", "100", ""], rows.Take(5).Select(r => r!.RewardText).ToArray());
        Assert.Equal(new string?[] { "reward0", "reward1", "reward2", "reward3" }, rows.Take(4).Select(r => _fx.Sprites.NameOf(r!.RewardSprite)).ToArray());
        Assert.Null(rows[4]!.RewardSprite);
        Assert.Contains("SetTeamDone", _fx.Tournaments.Calls);
    }

    [Fact]
    public void The_reward_section_shows_dashes_and_place_10_before_data()
    {
        // No Answer follows, so the section is read while the board request is still open.
        var screen = Open(ETournamentState.Done);
        Assert.Equal("--", screen.RewardSection.RewardText);
        Assert.Equal("#10", screen.RewardSection.PlaceText);
        Assert.True(screen.IsGettingData);
        Assert.Equal(_fx.Localize.GetTermTranslation("End"), screen.TimeText);
    }

    [Theory]
    [InlineData(1, "reward0")]
    [InlineData(5, "reward4")]
    [InlineData(6, null)]
    public void The_reward_section_has_pictures_for_places_1_to_5_only(int place, string? picture)
    {
        var screen = Open(ETournamentState.Done);
        // The reward text comes from the board's own reward, 70, not from the table entry for the
        // place. Picture names count from 0, so place 5 takes reward4 and place 6 has none.
        Answer(Board(8, 3, myPlace: place, reward: 70, done: true));
        Assert.Equal("#" + place, screen.RewardSection.PlaceText);
        Assert.Equal("70", screen.RewardSection.RewardText);
        Assert.Equal(picture != null, screen.RewardSection.IsPictureShown);
        if (picture != null) Assert.Equal(picture, _fx.Sprites.NameOf(screen.RewardSection.Picture));
    }

    [Fact]
    public void Fifteen_teams_and_sixty_mates_show_10_and_50_and_a_team_placed_12th_reads_12()
    {
        var screen = Open(ETournamentState.Done);
        Answer(Board(15, 60, myPlace: 12, done: true));
        Assert.Equal(10, Shown(screen.TeamRows));
        Assert.Equal(50, Shown(screen.PlayerRows));
        Assert.Equal("#12", screen.RewardSection.PlaceText);
        // Place 12 lies outside the ten rows shown, so no team row may carry the player's mark.
        Assert.All(screen.TeamRows, r => Assert.Equal(Engine.Color.White, r!.Background));
        // the mates are sorted: the player, highest score, leads
        Assert.Equal(screen.MarkColor, screen.PlayerRows[0]!.Background);
        Assert.Equal("1", screen.PlayerRows[0]!.NumberText);
    }

    [Fact]
    public void A_finished_board_without_the_players_team_shows_a_dash()
    {
        var screen = Open(ETournamentState.Done);
        // Without myPlace no team has id 500, so there is no place to print.
        Answer(Board(6, 2, done: true));
        Assert.Equal("-", screen.RewardSection.PlaceText);
        Assert.False(screen.RewardSection.IsPictureShown);
    }

    [Theory]
    [InlineData(false, "claim Team False")]
    [InlineData(true, "claim Team True")]
    public void A_claim_grants_the_coins_tells_the_manager_and_toasts_after_closing(bool remove, string claim)
    {
        var screen = Open(ETournamentState.Done);
        Answer(Board(6, 2, myPlace: 2, reward: 300, done: true, remove: remove));
        Assert.True(screen.IsClaimShown);
        // A waiting reward keeps the entry on the list even when the board says remove; the flag
        // travels with the claim instead, as the expected claim text shows.
        Assert.DoesNotContain("RemoveTeam(42)", _fx.Tournaments.Calls);
        screen.ClaimButton!.Click();
        // The button is already locked before the claim is answered, so a second press cannot send
        // another claim.
        Assert.False(screen.ClaimButton.Interactable);
        // Argument 1 is the claim's success callback, which receives the tournament type and the
        // coins granted.
        _fx.Online.Arg<Action<ETournamentType, int>>("TryClaimTournamentReward", 1)(ETournamentType.Team, 300);
        // The toast is expected after the screen has gone, so the test first waits out the
        // closing, up to 120 steps, and then runs two more.
        Assert.True(_fx.Headless.StepUntil(() => !_fx.IsOpen(TeamTournamentScreen.SCREEN_NAME), 120));
        _fx.Step(2);
        Assert.Equal(["coins 300"], _fx.Profile.Grants);
        Assert.Contains(claim, _fx.Heard);
        Assert.Contains("Coin 300 Reward TeamTour", _fx.Heard);
        Assert.Contains("UpdateCoinCountInHeader", _fx.Heard);
        Assert.Contains("+ 300", _fx.Toasts());
    }

    [Fact]
    public void Remove_without_a_reward_removes_the_entry_and_refreshes_6_seconds_later()
    {
        Open(ETournamentState.Done);
        Answer(Board(6, 2, myPlace: 2, done: true, remove: true));
        Assert.Contains("RemoveTeam(42)", _fx.Tournaments.Calls);
        // The two runs straddle the delay: 5.8 seconds is just short of 6, and 0.4 more makes 6.2.
        _fx.RunFor(5.8f);
        Assert.DoesNotContain("Refresh", _fx.Tournaments.Calls);
        _fx.RunFor(0.4f);
        Assert.Contains("Refresh", _fx.Tournaments.Calls);
    }

    [Fact]
    public void The_tabs_switch_and_the_tab_already_shown_does_nothing()
    {
        var screen = Open();
        Answer(Board(4, 3));
        Assert.True(screen.IsTourSectionShown);
        Assert.False(screen.RewardSection.IsShown);
        Assert.True(screen.Tabs[0].State);
        // Tab 0 is already shown, so a handler that simply toggled would switch it off here.
        screen.OnTabButtonClick(0);
        Assert.True(screen.Tabs[0].State);
        Assert.False(screen.Tabs[1].State);
        screen.OnTabButtonClick(1);
        Assert.Equal(1, screen.ShownTab);
        Assert.False(screen.Tabs[0].State);
        Assert.True(screen.Tabs[1].State);
        screen.OnTabButtonClick(1);
        Assert.True(screen.Tabs[1].State);
    }

    [Theory]
    [InlineData(HttpStatusCode.NoContent, true)]
    [InlineData(HttpStatusCode.NotFound, false)]
    public void A_failed_board_closes_the_screen_and_204_removes_the_entry(HttpStatusCode status, bool removed)
    {
        Open();
        // Both statuses close the screen, but 204 removes the entry without an error popup, while
        // 404 shows the popup and keeps the entry.
        _fx.Online.Arg<Action<HttpStatusCode>>("GetTeamTournamentBoard", 1)(status);
        Assert.True(_fx.Headless.StepUntil(() => !_fx.IsOpen(TeamTournamentScreen.SCREEN_NAME), 120));
        Assert.Equal(removed, _fx.Tournaments.Calls.Contains("RemoveTeam(42)"));
        Assert.Equal(!removed, _fx.MenuCallNames().Contains("ShowHttpErrorPopup"));
    }

    [Fact]
    public void The_timer_counts_down_and_its_end_loads_the_board_again()
    {
        var screen = Open();
        Answer(Board(4, 3));
        // The event carries the tournament type as an int and the seconds left; 3600 reads as one
        // hour.
        _fx.Bus.BroadcastEvent(ETypeEvent.OnTournamentTimeUpdate, (int)ETournamentType.Team, 3600);
        Assert.Equal("01 :00 :00", screen.TimeText);
        _fx.Bus.BroadcastEvent(ETypeEvent.OnTournamentTimeUpdate, (int)ETournamentType.Team, 0);
        // Opening the screen made the first request and the timer's end the second.
        Assert.Equal(2, _fx.Online.Count("GetTeamTournamentBoard"));
        // a second end while that load runs starts no other
        _fx.Bus.BroadcastEvent(ETypeEvent.OnTournamentTimeUpdate, (int)ETournamentType.Team, 0);
        Assert.Equal(2, _fx.Online.Count("GetTeamTournamentBoard"));
    }

    [Fact]
    public void Team_names_and_mate_names_show_as_typed()
    {
        var screen = Open();
        var data = Board(2, 1);
        data.teams[0] = Team(9, 5, "<color=#ff0000>Y");
        // This is the sole mate, so the name lands in row 0 whatever the sorting does.
        data.teamPlayers[0] = new TournamentPlayerItem { id = 7, name = "<size=300%>X", score = 1 };
        Answer(data);
        Assert.Contains(screen.TeamRows, r => r != null && r.NameText == TextUtillity.EscapeRichText("<color=#ff0000>Y"));
        Assert.Equal(TextUtillity.EscapeRichText("<size=300%>X"), screen.PlayerRows[0]!.NameText);
    }

    [Fact]
    public void A_second_copy_of_an_open_board_switches_its_own_tabs_and_stops_listening_once_closed()
    {
        var first = Open();
        // Opening the same name again gives a second instance, so tabs, rows and event listeners
        // must belong to the instance and not be shared.
        var copy = _fx.Open<TeamTournamentScreen>(TeamTournamentScreen.SCREEN_NAME);
        Assert.NotSame(first, copy);
        copy.OnTabButtonClick(1);
        Assert.True(copy.Tabs[1].State);
        Assert.False(first.Tabs[1].State);
        Assert.NotSame(first.TeamRows, copy.TeamRows);
        _fx.Settle(copy.OnClose());
        _fx.Step(5);
        // Counted after the copy has closed, so its own opening request is not mistaken for an
        // answer to the timer.
        int before = _fx.Online.Count("GetTeamTournamentBoard");
        _fx.Bus.BroadcastEvent(ETypeEvent.OnTournamentTimeUpdate, (int)ETournamentType.Team, 0);
        // the original alone answers the timer's end
        Assert.Equal(before + (first.IsGettingData ? 0 : 1), _fx.Online.Count("GetTeamTournamentBoard"));
        Assert.Empty(_fx.Headless.Errors);
    }

    [Fact]
    public void The_start_notice_closes_on_its_button()
    {
        var notice = _fx.Open<StartTeamTournamentScreen>(StartTeamTournamentScreen.SCREEN_NAME);
        _fx.RunFor(0.3f);
        Assert.Equal(3, notice.Flag!["FlagTournament"]!.Layer);
        notice.ContinueButton!.Click();
        Assert.True(_fx.Headless.StepUntil(() => !_fx.IsOpen(StartTeamTournamentScreen.SCREEN_NAME), 120));
    }
}
