/*
 * Covers the team operations of the online service: creating, joining, checking, reading, editing
 * and searching. A TeamFixture replaces the team cache, and on request the real-time channel, with
 * recorders. Some tests script an exact answer with Enqueue, while others put players and teams
 * into the server's model and let it answer by its own rules. Profile changes, team events and the
 * success of a creation go into one shared list, so their order can be checked, while Reports
 * holds the outcomes given to the other callbacks.
 */
using System.Net;
using System.Reflection;
using Game.Framework;
using Game.Online;
using Game.Tests.LevelEnd;
using LocalServer;

namespace Game.Tests.Online;

public sealed class OnlineTeamTests : IClassFixture<GameServerFixture>
{
    private readonly GameServerHost _server;

    public OnlineTeamTests(GameServerFixture fixture) => _server = fixture.Server;

    /// <summary>The service with a recording team cache and, when asked, a channel whose state the test sets.</summary>
    private sealed class TeamFixture : IDisposable
    {
        public readonly OnlineFixture Fx;
        public readonly List<Call> Cache = new();
        /// <summary>
        /// Stays empty unless the fixture is built with channel set to true.
        /// </summary>
        public readonly List<Call> Channel = new();
        /// <summary>
        /// Read by the recorder at the time of each query, so a test can still change it after the
        /// fixture is built.
        /// </summary>
        public bool Started;
        public bool Starting;

        public TeamFixture(GameServerHost server, bool channel = false)
        {
            // Start-up is held back until the recording cache is registered, so that the service
            // meets the recorder and not another cache.
            Fx = new OnlineFixture(server, initialize: false);
            CServiceLocator.Register<ISocialProfile>(Recorder<ISocialProfile>.Create(Cache).Service);
            Fx.Online.Initialization();
            if (channel)
            {
                var recorder = Recorder<IRealTimeService>.Create(Channel);
                recorder.Answers["get_IsStarted"] = _ => Started;
                recorder.Answers["get_IsStarting"] = _ => Starting;
                // The answer must be a task, as the real method's is; a finished one lets the
                // sender go on at once.
                recorder.Answers["SendMessage"] = _ => Task.FromResult(true);
                // Swapped in after Initialization, so the handlers were registered on the real
                // channel and don't appear among the recorded calls. The field is found by its
                // name: if it is renamed, GetField returns null and SetValue throws.
                typeof(FOnlineService).GetField("_realTime", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(Fx.Online, recorder.Service);
            }
            // The events are written into the profile's own list of changes, which puts them in
            // one sequence with calls such as SetTeamId.
            Fx.Events.ListenToEvent(ETypeEvent.OnJoinToPublicTeam, () => Fx.Profile.Changes.Add("OnJoinToPublicTeam"));
            Fx.Events.ListenToEvent<string, int, string, string>(ETypeEvent.OnCurrencyChange, (a, b, c, d) => Fx.Profile.Changes.Add($"Currency({a},{b},{c},{d})"));
        }

        public List<string> Changes => Fx.Profile.Changes;

        /// <summary>A fresh player of the server's model, signed in on this profile.</summary>
        public PlayerState SignIn(string name = "Sara", int level = 0)
        {
            // Id and list are changed inside one Change call, so the number is taken and the
            // player added as one step on the model.
            var player = Fx.Server.Model.Change(s =>
            {
                var p = new PlayerState { Id = s.NextPlayerId++, Token = Guid.NewGuid().ToString("D"), Nickname = name, LevelScore = level };
                s.Players.Add(p);
                return p;
            });
            // The profile takes over the id and token that the model holds, so the server can
            // match the requests to this player. The level goes into the model alone; a test that
            // needs it in the profile sets it there itself.
            Fx.Profile.Id = player.Id;
            Fx.Profile.Token = player.Token;
            return player;
        }

        public void Dispose() => Fx.Dispose();
    }

    /// <summary>
    /// Asks for flag 7, level 150 and type 0. Success goes to Changes and failure to the reports,
    /// so a complete creation is five changes: coins, team id, callback and two events.
    /// </summary>
    private void Create(TeamFixture t, Reports r, string name = "Lions")
        => t.Fx.Online.TryToCreateTeam(name, "roar", 7, 150, 0, () => t.Changes.Add("created"), s => r.Add($"fail({(int)s})"));

    [Fact]
    public void A_created_team_costs_100_coins_and_is_announced_after_the_success_in_order()
    {
        using var t = new TeamFixture(_server);
        _server.Enqueue("CreateTeam", ScriptedAnswer.Ok("4711"));
        var r = new Reports();
        Create(t, r);
        Assert.True(t.Fx.WaitFor(() => t.Changes.Count == 5));
        // The caller's callback runs when the coins and the team id are already set, and before
        // the two events are broadcast. The currency event carries the cost as -100.
        Assert.Equal(["RemoveCoin(100,True)", "SetTeamId(4711)", "created", "OnJoinToPublicTeam", "Currency(Coin,-100,Cost,CreateTeam)"], t.Changes);
        Assert.Empty(r.Lines);
        Assert.Empty(t.Cache);
    }

    [Fact]
    public void A_team_made_on_the_server_gets_the_body_it_sent_with_the_level_before_the_flag_and_the_player_as_leader()
    {
        using var t = new TeamFixture(_server);
        var me = t.SignIn();
        t.Fx.Profile.Zone = "IR";
        var r = new Reports();
        // The player's id in the name keeps this team apart from others in the shared model, so
        // Single can find it.
        Create(t, r, "Owls " + me.Id);
        Assert.True(t.Fx.WaitFor(() => t.Changes.Count == 5));
        var team = _server.Model.Read(s => s.Teams.Single(x => x.Name == "Owls " + me.Id));
        Assert.Equal($"SetTeamId({team.Id})", t.Changes[1]);
        Assert.Equal(me.Id, team.LeaderId);
        // Compared as raw text, which fixes the order of the keys too: the level, 150, is written
        // before the flag, although the call passes the flag first.
        Assert.Equal($"{{\"playerId\":{me.Id},\"name\":\"Owls {me.Id}\",\"description\":\"roar\",\"requireLevel\":150,\"flagId\":7,\"type\":0,\"zoneId\":\"IR\"}}",
            t.Fx.RequestsOf("CreateTeam").Single().BodyText);
        Assert.Empty(_server.Problems);
    }

    /// <summary>
    /// "0" and "-3" are numbers but no valid team id, and "lions" is no number at all; the three
    /// end in the same way.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("lions")]
    public void A_created_team_without_an_id_above_0_fails_with_417_logs_once_and_takes_no_coins(string text)
    {
        using var t = new TeamFixture(_server);
        _server.Enqueue("CreateTeam", ScriptedAnswer.Ok(text));
        var r = new Reports();
        Create(t, r);
        Assert.True(t.Fx.WaitFor(() => r.Count == 1));
        t.Fx.Settle(0.1);
        Assert.Equal(["fail(417)"], r.Lines);
        // No coins removed and no team set: the id is checked before anything in the profile
        // changes.
        Assert.Empty(t.Changes);
        Assert.Contains(FOnlineService.TEAM_ID_PARSE_ERROR + text, Assert.Single(t.Fx.Log.Errors));
    }

    [Theory]
    [InlineData("CreateTeam")]
    [InlineData("JoinTeam")]
    public void A_create_or_join_answered_after_the_player_got_a_team_fails_with_200(string operation)
    {
        using var t = new TeamFixture(_server);
        _server.Enqueue(operation, ScriptedAnswer.Late(TimeSpan.FromMilliseconds(150), "31"));
        var r = new Reports();
        if (operation == "CreateTeam") Create(t, r);
        else t.Fx.Online.TryJoinToTeam(31, () => r.Add("ok"), s => r.Add($"fail({(int)s})"));
        // The request must have reached the server before the team is set. The service then finds
        // a team when the answer comes 150 ms later, not when the call is made.
        Assert.True(t.Fx.WaitFor(() => t.Fx.RequestsOf(operation).Length == 1));
        t.Fx.Profile.Team = 8;
        Assert.True(t.Fx.WaitFor(() => r.Count == 1));
        // The 200 is the status of the answer itself: the server agreed, but the player already
        // has a team, so the answer goes to the failure callback.
        Assert.Equal(["fail(200)"], r.Lines);
        Assert.Empty(t.Changes);
    }

    [Fact]
    public void After_a_reset_a_join_answer_is_dropped_while_a_create_answer_is_still_applied()
    {
        using var t = new TeamFixture(_server);
        _server.Enqueue("JoinTeam", ScriptedAnswer.Late(TimeSpan.FromMilliseconds(150), ""));
        _server.Enqueue("CreateTeam", ScriptedAnswer.Late(TimeSpan.FromMilliseconds(150), "77"));
        var r = new Reports();
        t.Fx.Online.TryJoinToTeam(31, () => r.Add("joined"), s => r.Add($"fail({(int)s})"));
        Create(t, r);
        Assert.True(t.Fx.WaitFor(() => t.Fx.RequestsOf("JoinTeam").Length == 1 && t.Fx.RequestsOf("CreateTeam").Length == 1));
        // Both answers are still 150 ms away here, so the reset falls between request and answer
        // for each of them.
        _ = t.Fx.Online.ResetServices();
        Assert.True(t.Fx.WaitFor(() => t.Changes.Count == 5));
        t.Fx.Settle(0.3);
        // The join adds neither "joined" nor a failure, while the creation still takes its coins
        // and sets team 77.
        Assert.Empty(r.Lines);
        Assert.Equal(["RemoveCoin(100,True)", "SetTeamId(77)", "created", "OnJoinToPublicTeam", "Currency(Coin,-100,Cost,CreateTeam)"], t.Changes);
    }

    [Fact]
    public void A_join_on_the_server_sets_the_team_and_announces_it_and_a_refused_one_fails_with_the_servers_status()
    {
        using var t = new TeamFixture(_server);
        var leader = _server.Model.Change(s =>
        {
            var team = new TeamState { Id = s.NextTeamId++, Name = "Open", RequireLevel = 0 };
            var strict = new TeamState { Id = s.NextTeamId++, Name = "Strict", RequireLevel = 500 };
            s.Teams.Add(team);
            s.Teams.Add(strict);
            // Item1 is the open team and Item2 the one that requires 500, out of reach for the
            // player at level 40.
            return (team.Id, strict.Id);
        });
        t.SignIn(level: 40);
        var r = new Reports();
        t.Fx.Online.TryJoinToTeam(leader.Item2, () => r.Add("joined"), s => r.Add($"fail({(int)s})"));
        Assert.True(t.Fx.WaitFor(() => r.Count == 1));
        t.Fx.Online.TryJoinToTeam(leader.Item1, () => r.Add("joined"), s => r.Add($"fail({(int)s})"));
        Assert.True(t.Fx.WaitFor(() => r.Count == 2));
        // 253 lies in the 2xx range, yet a join answered with it counts as refused. Only the
        // second, open team is set and announced.
        Assert.Equal(["fail(253)", "joined"], r.Lines);
        Assert.Equal([$"SetTeamId({leader.Item1})", "OnJoinToPublicTeam"], t.Changes);
        Assert.Empty(_server.Problems);
    }

    /// <summary>
    /// The team number is passed on when the player has no team and the channel is neither started
    /// nor starting. If any of these fails, the check still succeeds but reports 0. Empty text or a
    /// word can't be read as an id and gives 417.
    /// </summary>
    [Theory]
    [InlineData("123", 0L, false, false, "ok(123)")]
    [InlineData("123", 9L, false, false, "ok(0)")]
    [InlineData("123", 0L, true, false, "ok(0)")]
    [InlineData("123", 0L, false, true, "ok(0)")]
    [InlineData("", 0L, false, false, "fail(417)")]
    [InlineData("team", 0L, false, false, "fail(417)")]
    public void The_join_check_reports_the_servers_team_unless_the_player_has_one_or_the_channel_is_on_its_way(string text, long team, bool started, bool starting, string report)
    {
        using var t = new TeamFixture(_server, channel: true);
        t.Fx.Profile.Team = team;
        t.Started = started;
        t.Starting = starting;
        _server.Enqueue("CheckTeamState", ScriptedAnswer.Ok(text));
        var r = new Reports();
        t.Fx.Online.CheckTeamState(r.Ok<long>(), r.Fail(), CancellationToken.None);
        Assert.True(t.Fx.WaitFor(() => r.Count == 1));
        Assert.Equal([report], r.Lines);
    }

    /// <summary>
    /// The asked team is 15. An answer with team 0 is a failure with 500, one for team 12 belongs
    /// to another request and is ignored, and text cut off in the middle is a failure with 417.
    /// </summary>
    [Theory]
    [InlineData("{\"primaryData\":{\"teamId\":0},\"membersData\":[]}", "fail(15,500)")]
    [InlineData("{\"primaryData\":{\"teamId\":12},\"membersData\":[]}", null)]
    [InlineData("{\"primaryData\":{\"teamId\":15,\"teamName\":\"Owls\"},\"membersData\":[{\"playerId\":3,\"name\":\"Ali\"}]}", "ok(15,Owls,Ali)")]
    [InlineData("{\"primaryData\":", "fail(15,417)")]
    public void A_full_data_answer_reports_500_without_a_team_nothing_for_another_team_and_the_record_for_the_asked_one(string text, string? report)
    {
        using var t = new TeamFixture(_server);
        _server.Enqueue("TeamFullData", ScriptedAnswer.Ok(text));
        var r = new Reports();
        t.Fx.Online.GetTeamFullData(15, (id, d) => r.Add($"ok({id},{d.primaryData.teamName},{string.Join(",", d.MembersData.Select(m => m.PlayerName))})"),
            (id, s) => r.Add($"fail({id},{(int)s})"));
        // Silence can't be waited for, so this waits for the request and then leaves time in which
        // a wrong callback would come.
        if (report is null)
        {
            Assert.True(t.Fx.WaitFor(() => t.Fx.RequestsOf("TeamFullData").Length == 1));
            t.Fx.Settle(0.3);
            Assert.Empty(r.Lines);
            return;
        }
        Assert.True(t.Fx.WaitFor(() => r.Count == 1));
        Assert.Equal([report], r.Lines);
    }

    /// <summary>
    /// An empty list is valid as long as there is a leader: leader 5 without members reports 0
    /// members. Leader 0 marks the answer as invalid, and neither callback runs; text that can't be
    /// parsed does fail, with 417.
    /// </summary>
    [Theory]
    [InlineData("{\"leaderId\":5,\"teamMembers\":[]}", "ok(15,0)")]
    [InlineData("{\"leaderId\":5,\"teamMembers\":[{\"playerId\":3},{\"playerId\":4}]}", "ok(15,2)")]
    [InlineData("{\"leaderId\":0,\"teamMembers\":[]}", null)]
    [InlineData("[", "fail(15,417)")]
    public void A_member_list_reports_its_members_and_an_invalid_one_calls_neither_callback(string text, string? report)
    {
        using var t = new TeamFixture(_server);
        _server.Enqueue("TeamMemberInfo", ScriptedAnswer.Ok(text));
        var r = new Reports();
        t.Fx.Online.GetTeamMemberInfo(15, (id, m) => r.Add($"ok({id},{m.Count})"), (id, s) => r.Add($"fail({id},{(int)s})"));
        Assert.True(t.Fx.WaitFor(() => t.Fx.RequestsOf("TeamMemberInfo").Length == 1));
        if (report is null)
        {
            t.Fx.Settle(0.3);
            Assert.Empty(r.Lines);
            return;
        }
        Assert.True(t.Fx.WaitFor(() => r.Count == 1));
        Assert.Equal([report], r.Lines);
    }

    /// <summary>
    /// The level is capped first and then rounded down to a multiple of 50: 300 with a player at
    /// 249 becomes 249 and then 200, 149 becomes 100, and 30 becomes 0. Rounding before the cap
    /// would send 249.
    /// </summary>
    [Theory]
    [InlineData(149, 400, 100)]
    [InlineData(300, 249, 200)]
    [InlineData(30, 400, 0)]
    public void The_channel_edit_asks_for_levels_in_steps_of_50_no_higher_than_the_players_own(int asked, int level, int sent)
    {
        using var t = new TeamFixture(_server, channel: true);
        t.Fx.Profile.Level = level;
        t.Fx.Online.TryEditTeam("calm", 1, asked);
        // The cache gets the rounded level, the same one that is sent, so the two can't drift
        // apart.
        var cache = Assert.Single(t.Cache);
        Assert.Equal(["calm", 1, sent], cache.Args);
        var send = Assert.Single(t.Channel, c => c.Name == "IRealTimeService.SendMessage");
        Assert.Equal(FOnlineService.UPDATE_TEAM_INFO_METHOD, send.Args[0]);
        var info = Assert.IsType<NewTeamInfo>(send.Args[1]);
        Assert.Equal(("calm", 1, sent), (info.description, info.teamType, info.requireLevel));
    }

    [Fact]
    public void The_leaders_edit_reaches_the_server_and_the_team_cache_and_a_members_edit_is_refused()
    {
        using var t = new TeamFixture(_server);
        var me = t.SignIn();
        // In spite of the variable's name this is the player's own team, with the player as leader
        // and member, which the first edit needs.
        var other = _server.Model.Change(s =>
        {
            var mine = new TeamState { Id = s.NextTeamId++, Name = "Mine", LeaderId = me.Id, Members = { me.Id } };
            s.Teams.Add(mine);
            s.Players.Single(p => p.Id == me.Id).TeamId = mine.Id;
            return mine;
        });
        var r = new Reports();
        t.Fx.Online.TryEditTeam(other.Id, "quiet", 1, 100, r.Ok("edited"), r.Fail());
        Assert.True(t.Fx.WaitFor(() => r.Count == 1));
        // Takes the leadership away on the server, so the same player's next edit is refused with
        // 401.
        _server.Model.Change(s => s.Teams.Single(x => x.Id == other.Id).LeaderId = 0);
        t.Fx.Online.TryEditTeam(other.Id, "loud", 0, 0, r.Ok("edited"), r.Fail());
        Assert.True(t.Fx.WaitFor(() => r.Count == 2));

        Assert.Equal(["edited", "fail(401)"], r.Lines);
        // One call for two edits: the cache is updated after the server accepts and left alone
        // after a refusal.
        Assert.Equal(["quiet", 1, 100], Assert.Single(t.Cache).Args);
        // The pattern with var matches whatever it is given and serves to name the team inside the
        // expression. The values are read after the refused edit, so they also show that "loud"
        // changed nothing.
        Assert.Equal(("quiet", 1, 100), _server.Model.Read(s => s.Teams.Single(x => x.Id == other.Id) is var x ? (x.Description, x.Type, x.RequireLevel) : default));
        Assert.Equal("{\"description\":\"quiet\",\"teamType\":1,\"requireLevel\":100}", t.Fx.RequestsOf("UpdateTeamInfo")[0].BodyText);
    }

    [Fact]
    public void A_search_keeps_slash_and_question_mark_in_one_segment_and_the_open_teams_follow_the_players_level()
    {
        using var t = new TeamFixture(_server);
        // Eight characters of a new Guid keep these team names apart from others in the shared
        // model.
        var tag = Guid.NewGuid().ToString("N")[..8];
        _server.Model.Change(s =>
        {
            s.Teams.Add(new TeamState { Id = s.NextTeamId++, Name = $"Who/{tag}?Us", RequireLevel = 0 });
            s.Teams.Add(new TeamState { Id = s.NextTeamId++, Name = $"High {tag}", RequireLevel = 10_000 });
            return 0;
        });
        t.SignIn();
        // The list of open teams is asked for by the profile's level, which SignIn does not set.
        t.Fx.Profile.Level = 20;
        var found = new List<string>();
        var r = new Reports();
        t.Fx.Online.SearchTeamByName($"o/{tag}?u", res => found.AddRange(res.FoundTeams.Select(x => x.teamName)), r.Fail());
        Assert.True(t.Fx.WaitFor(() => found.Count == 1));
        Assert.Equal([$"Who/{tag}?Us"], found);
        // The slash must arrive as %2F and the question mark as %3F. Unescaped, the first would
        // split the name into two segments and the second would start a query.
        Assert.EndsWith($"/o%2F{tag}%3Fu", t.Fx.RequestsOf("FindTeams").Single().RawTarget);

        found.Clear();
        // An empty list would leave nothing to wait for, so "none" stands in for it and ends the
        // wait below.
        t.Fx.Online.TryGetAvailableTeam(res => found.AddRange(res.FoundTeams.Select(x => x.teamName).DefaultIfEmpty("none")), r.Fail());
        Assert.True(t.Fx.WaitFor(() => found.Count > 0));
        Assert.DoesNotContain($"High {tag}", found);
        Assert.Contains("/20/", t.Fx.RequestsOf("AvailableTeams").Single().RawTarget);
        Assert.Empty(r.Lines);
        Assert.Empty(_server.Problems);
    }

    [Theory]
    [InlineData("FindTeams", 503, "fail(503)")]
    [InlineData("AvailableTeams", 200, "fail(417)")]
    public void A_failed_or_unreadable_team_list_reaches_the_failure_callback(string operation, int status, string report)
    {
        using var t = new TeamFixture(_server);
        // The row with 200 gets JSON that breaks off, so the request succeeds and reading it
        // fails, which is reported as 417; the other row passes on its own status, 503.
        _server.Enqueue(operation, status == 200 ? ScriptedAnswer.Ok("{\"foundTeams\":") : ScriptedAnswer.Code(status));
        var r = new Reports();
        if (operation == "FindTeams") t.Fx.Online.SearchTeamByName("x", _ => r.Add("ok"), r.Fail());
        else t.Fx.Online.TryGetAvailableTeam(_ => r.Add("ok"), r.Fail());
        Assert.True(t.Fx.WaitFor(() => r.Count == 1));
        Assert.Equal([report], r.Lines);
    }
}
