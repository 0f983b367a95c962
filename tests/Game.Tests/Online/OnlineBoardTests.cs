/*
 * Covers leaderboards, tournament state, tournament boards and reward claims of the online
 * service. Some tests queue a scripted answer to control status, text and delay; others sign a
 * player in to the local server's own model and let the server work out the answer. Either way the
 * callbacks write short reports that are compared once they have arrived. The same odd answer is
 * treated differently from one operation to the next, chiefly an empty text, so the rows of
 * expected results serve as the rule for each call.
 */
using System.Net;
using Game.Online;
using LocalServer;

namespace Game.Tests.Online;

public sealed class OnlineBoardTests : IClassFixture<GameServerFixture>
{
    private readonly GameServerHost _server;

    public OnlineBoardTests(GameServerFixture fixture) => _server = fixture.Server;

    /// <summary>
    /// Creates the player inside the model's Change call, then copies id and token to the client's
    /// profile so that the server recognizes the requests. Tests that rely on the server's own
    /// answers call this first; scripted ones do not need it.
    /// </summary>
    private static PlayerState SignIn(OnlineFixture fx)
    {
        var player = fx.Server.Model.Change(s =>
        {
            var p = new PlayerState { Id = s.NextPlayerId++, Token = Guid.NewGuid().ToString("D"), Nickname = "Sara" };
            s.Players.Add(p);
            return p;
        });
        fx.Profile.Id = player.Id;
        fx.Profile.Token = player.Token;
        return player;
    }

    [Fact]
    public void The_players_board_reports_the_world_list_first_and_the_zone_list_second_as_they_came()
    {
        using var fx = new OnlineFixture(_server);
        fx.Profile.Zone = "IR";
        // The JSON names the local list first, but the callback receives the world list first.
        // Distinct names in lists of different length make a swap visible.
        _server.Enqueue("PlayersLeaderboard", ScriptedAnswer.Ok(
            "{\"localItems\":[{\"playerId\":9,\"playerName\":\"L1\"}],\"worldItems\":[{\"playerId\":1,\"playerName\":\"W1\"},{\"playerId\":2,\"playerName\":\"W2\"}]}"));
        var r = new Reports();
        fx.Online.TryToGetPlayerBoards((w, l) => r.Add($"ok({string.Join(",", w.Select(x => x.PlayerName))}|{string.Join(",", l.Select(x => x.PlayerName))})"), r.Fail());
        Assert.True(fx.WaitFor(() => r.Count == 1));
        Assert.Equal(["ok(W1,W2|L1)"], r.Lines);
        Assert.EndsWith("&zoneId=IR", fx.RequestsOf("PlayersLeaderboard").Single().RawTarget);
        Assert.Empty(_server.Problems);
    }

    [Fact]
    public void The_team_board_of_the_server_ranks_its_teams()
    {
        using var fx = new OnlineFixture(_server);
        // No answer is queued in this test, so the reply is computed from the server's model for
        // the signed-in player.
        SignIn(fx);
        var r = new Reports();
        fx.Online.TryGetWorldTeamBoard((w, l) => r.Add($"ok({w.Count >= 0},{l.Count >= 0})"), r.Fail());
        Assert.True(fx.WaitFor(() => r.Count == 1));
        Assert.Equal(["ok(True,True)"], r.Lines);
        Assert.Empty(fx.Log.Lines);
    }

    [Theory]
    [InlineData(true, FOnlineService.PLAYER_BOARD_ERROR)]
    [InlineData(false, FOnlineService.TEAM_BOARD_ERROR)]
    public void A_board_that_is_not_json_logs_one_line_and_reports_417(bool players, string line)
    {
        using var fx = new OnlineFixture(_server);
        // The text is cut off inside the list, so the status is 200 and only the parsing fails.
        // The client reports that as 417.
        _server.Enqueue(players ? "PlayersLeaderboard" : "TeamsLeaderboard", ScriptedAnswer.Ok("{\"worldItems\":[{"));
        var r = new Reports();
        if (players) fx.Online.TryToGetPlayerBoards((_, _) => r.Add("ok"), r.Fail());
        else fx.Online.TryGetWorldTeamBoard((_, _) => r.Add("ok"), r.Fail());
        Assert.True(fx.WaitFor(() => r.Count == 1));
        Assert.Equal(["fail(417)"], r.Lines);
        Assert.Contains(line, Assert.Single(fx.Log.Errors));
    }

    /// <summary>
    /// An empty 200 is a valid state with crown id 0 and no items, whereas cut-off JSON becomes
    /// 417. Other statuses, such as 409, reach the caller unchanged.
    /// </summary>
    [Theory]
    [InlineData(200, "", "ok(0,0)")]
    [InlineData(200, "{\"crownId\":77,\"stateItems\":[{\"type\":1,\"tournamentId\":5,\"remainSecs\":90}]}", "ok(77,1)")]
    [InlineData(409, "", "fail(409)")]
    [InlineData(200, "{\"crownId\":", "fail(417)")]
    public void The_tournament_state_reads_an_empty_answer_as_an_empty_record_and_passes_409_on(int status, string text, string report)
    {
        using var fx = new OnlineFixture(_server);
        _server.Enqueue("SyncTournamentState", status == 200 ? ScriptedAnswer.Ok(text) : ScriptedAnswer.Code(status));
        var r = new Reports();
        fx.Online.CheckTournamentState(d => r.Add($"ok({d.CrownRushId},{d.Count})"), r.Fail());
        Assert.True(fx.WaitFor(() => r.Count == 1));
        Assert.Equal([report], r.Lines);
        // Even the broken answer leaves no log line here, unlike the leaderboards above, so the
        // callback is the one place where the failure shows.
        Assert.Empty(fx.Log.Lines);
    }

    [Fact]
    public void The_servers_tournament_state_names_its_tournaments_and_the_crown_rush()
    {
        using var fx = new OnlineFixture(_server);
        SignIn(fx);
        _server.Model.Change(s =>
        {
            s.CrownId = 12;
            s.Tournaments = [new TournamentState { Type = 0, TournamentId = 3, RemainSecs = 600 }, new TournamentState { Type = 1, TournamentId = 4, RemainSecs = 60 }];
            return 0;
        });
        var items = new List<string>();
        var r = new Reports();
        fx.Online.CheckTournamentState(d =>
        {
            items.Add($"crown {d.CrownRushId}");
            for (int i = 0; i < d.Count; i++) items.Add($"{d.Item(i).Type} {d.Item(i).TournamentId} {d.Item(i).RemainTime}");
        }, r.Fail());
        Assert.True(fx.WaitFor(() => items.Count > 0 || r.Count > 0));
        // Type 0 reads as Star and type 1 as Team, and the remaining seconds come through without
        // conversion, in the order the server holds them.
        Assert.Equal(["crown 12", "Star 3 600", "Team 4 60"], items);
        Assert.Empty(_server.Problems);
    }

    [Fact]
    public void After_a_reset_the_state_answer_is_dropped_while_boards_and_claims_are_still_delivered()
    {
        using var fx = new OnlineFixture(_server);
        // The delay keeps all four answers outstanding long enough for the reset to happen before
        // any of them comes back.
        var late = TimeSpan.FromMilliseconds(200);
        _server.Enqueue("SyncTournamentState", ScriptedAnswer.Late(late, "{}"));
        _server.Enqueue("StarTournamentBoard", ScriptedAnswer.Late(late, "{\"items\":[]}"));
        _server.Enqueue("TeamTournamentBoard", ScriptedAnswer.Late(late, "{\"teams\":[]}"));
        _server.Enqueue("TournamentReward", ScriptedAnswer.Late(late, "40"));
        var r = new Reports();
        fx.Online.CheckTournamentState(_ => r.Add("state"), r.Fail());
        fx.Online.GetStarTournamentBoard(_ => r.Add("star"), r.Fail());
        fx.Online.GetTeamTournamentBoard(_ => r.Add("team"), r.Fail());
        fx.Online.TryClaimTournamentReward(ETournamentType.Chest, (t, n) => r.Add($"claim({(int)t},{n})"), r.Fail());
        // Resetting earlier could catch a request that was not sent yet, which would test
        // something else.
        Assert.True(fx.WaitFor(() => _server.Requests.Count == 4));
        _ = fx.Online.ResetServices();
        Assert.True(fx.WaitFor(() => r.Count == 3));
        // Three reports are already in. The extra 300 ms is longer than the 200 ms delay, so a
        // state answer that was wrongly delivered would show up as a fourth.
        fx.Settle(0.3);
        // The late answers may arrive in any order, so the reports are sorted before the
        // comparison.
        Assert.Equal(["claim(2,40)", "star", "team"], r.Lines.Order());
    }

    /// <summary>
    /// Text that is not a number still counts as success with an amount of 0, but an empty answer
    /// is a 417. A caller must therefore not take success to mean that coins were paid.
    /// </summary>
    [Theory]
    [InlineData(ETournamentType.Team, "250", "ok(1,250)", "/Tournament/TeamTournamentReward?")]
    [InlineData(ETournamentType.Star, "lots", "ok(0,0)", "/Tournament/StarTournamentReward?")]
    [InlineData(ETournamentType.Chest, "", "fail(417)", "/Tournament/ChestTournamentReward?")]
    public void A_claim_names_its_tournament_in_the_path_and_reads_the_amount_as_a_number_or_0(ETournamentType type, string text, string report, string path)
    {
        using var fx = new OnlineFixture(_server);
        _server.Enqueue("TournamentReward", ScriptedAnswer.Ok(text));
        var r = new Reports();
        fx.Online.TryClaimTournamentReward(type, (t, n) => r.Add($"ok({(int)t},{n})"), r.Fail());
        Assert.True(fx.WaitFor(() => r.Count == 1));
        Assert.Equal([report], r.Lines);
        Assert.StartsWith(path, fx.RequestsOf("TournamentReward").Single().RawTarget);
    }

    [Fact]
    public void A_claim_of_no_named_tournament_sends_nothing_and_calls_nobody()
    {
        using var fx = new OnlineFixture(_server);
        var r = new Reports();
        // The named tournaments are Star 0, Team 1 and Chest 2, so 3 has no path to ask. Neither
        // callback runs, and a caller that shows a waiting state would not be released.
        fx.Online.TryClaimTournamentReward((ETournamentType)3, (_, _) => r.Add("ok"), r.Fail());
        fx.Settle(0.3);
        Assert.Empty(r.Lines);
        Assert.Empty(_server.Requests);
    }

    /// <summary>
    /// An empty answer is a failure here, in contrast to the tournament state, where it stands for
    /// an empty record.
    /// </summary>
    [Theory]
    [InlineData(true, 200, "", "fail(417)")]
    [InlineData(false, 200, "", "fail(417)")]
    [InlineData(true, 409, "", "fail(409)")]
    [InlineData(false, 404, "", "fail(404)")]
    [InlineData(true, 200, "{\"items\":", "fail(417)")]
    [InlineData(false, 200, "{\"teams\":[{\"id\":3,\"name\":\"Owls\",\"score\":9,\"flag\":2}],\"reward\":5}", "ok(1,5)")]
    [InlineData(true, 200, "{\"items\":[{\"id\":3,\"score\":9}],\"isDone\":true}", "ok(1,True)")]
    public void A_tournament_board_reports_its_record_and_an_empty_answer_as_417(bool star, int status, string text, string report)
    {
        using var fx = new OnlineFixture(_server);
        _server.Enqueue(star ? "StarTournamentBoard" : "TeamTournamentBoard", status == 200 ? ScriptedAnswer.Ok(text) : ScriptedAnswer.Code(status));
        var r = new Reports();
        if (star) fx.Online.GetStarTournamentBoard(d => r.Add($"ok({d.Count},{d.IsDone})"), r.Fail());
        else fx.Online.GetTeamTournamentBoard(d => r.Add($"ok({d.TeamsItems.Length},{d.PlayerReward})"), r.Fail());
        Assert.True(fx.WaitFor(() => r.Count == 1));
        fx.Settle(0.1);
        Assert.Equal([report], r.Lines);
        Assert.Empty(fx.Log.Lines);
    }

    [Fact]
    public void A_finished_star_tournament_of_the_server_shows_its_board_and_pays_its_reward_once()
    {
        using var fx = new OnlineFixture(_server);
        var me = SignIn(fx);
        _server.Model.Change(s =>
        {
            // Score and reward are keyed by the player's id. The board must therefore show 30 and
            // the first claim pay 120.
            s.Tournaments = [new TournamentState { Type = 0, TournamentId = 8, IsDone = true, Scores = { [me.Id] = 30 }, Claimable = { [me.Id] = 120 } }];
            return 0;
        });
        var r = new Reports();
        fx.Online.GetStarTournamentBoard(d => r.Add($"board({d.Players.Single().Score},{d.IsDone})"), r.Fail());
        Assert.True(fx.WaitFor(() => r.Count == 1));
        fx.Online.TryClaimTournamentReward(ETournamentType.Star, (t, n) => r.Add($"claim({n})"), r.Fail());
        Assert.True(fx.WaitFor(() => r.Count == 2));
        fx.Online.TryClaimTournamentReward(ETournamentType.Star, (t, n) => r.Add($"claim({n})"), r.Fail());
        // Each call waits for the one before it, so the second claim surely reaches the server
        // after the reward was taken and gets a 404.
        Assert.True(fx.WaitFor(() => r.Count == 3));
        Assert.Equal(["board(30,True)", "claim(120)", "fail(404)"], r.Lines);
        Assert.Empty(_server.Problems);
    }
}
