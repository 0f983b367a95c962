/*
 * Tests what the game server does with team messages, seen from real client sockets and from the
 * server's own store. The constructor puts three players and one team back to known values before
 * each test, because the class shares one server. A typical test opens channels for the leader and
 * the member, sends a message by name or joins over HTTP, and waits for what the server passes on.
 * That wait comes before the store is read, since a send returns before the server has acted.
 * Quiet fills that role where no message is due.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using Engine;
using Game.Online;
using LocalServer;

namespace Game.Tests.Online;

/// <summary>Team actions over the channel: each applied by the server with its rights checked, and passed on in the form the members read.</summary>
public sealed class TeamChannelTests : IClassFixture<GameServerFixture>, IAsyncLifetime
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private const long Leader = 601, Member = 602, Outsider = 603, Team = 950;
    private readonly GameServerHost _server;
    private readonly OnlineSettings _settings;
    private readonly List<Channel> _open = new();

    /// <summary>
    /// xUnit builds a new instance for each test but keeps one fixture for the class, so the old
    /// rows are removed by id before new ones are added. Without that, a kick or a join from one
    /// test would show in the next.
    /// </summary>
    public TeamChannelTests(GameServerFixture fixture)
    {
        _server = fixture.Server;
        _settings = new OnlineSettings(_server);
        _server.RealTime.Scripted = false;
        _server.Model.Change(s =>
        {
            s.Players.RemoveAll(p => p.Id is >= 601 and <= 603);
            s.Teams.RemoveAll(t => t.Id is Team or 951);
            s.Players.Add(new PlayerState { Id = Leader, Token = "lead", Nickname = "Ana", LevelScore = 10, TeamId = Team });
            s.Players.Add(new PlayerState { Id = Member, Token = "memb", Nickname = "Bo", LevelScore = 30, TeamId = Team });
            s.Players.Add(new PlayerState { Id = Outsider, Token = "outs", Nickname = "Cy", LevelScore = 70 });
            // With Type 1 a join is answered 202 and waits for the leader; the open-team test sets
            // it to 0 and gets 200.
            s.Teams.Add(new TeamState { Id = Team, Name = "Crew", LeaderId = Leader, Members = [Leader, Member], Type = 1 });
            s.NextTeamId = Math.Max(s.NextTeamId, 952);
            return 0;
        });
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var c in _open) await c.DisposeAsync();
        _settings.Dispose();
    }

    /// <summary>A member's channel that gathers what the server sends.</summary>
    private sealed class Channel : IAsyncDisposable
    {
        private readonly SocketHandler _socket = new();
        private readonly CancellationTokenSource _source = new();
        private readonly BlockingCollection<RealTimeMessage> _inbox = new();

        /// <summary>
        /// Connects and then starts two loops that run as long as the channel: one works the
        /// socket, the other moves messages into the inbox. ConnectAsync must return null, so a
        /// refused connection fails here and not at a later Expect.
        /// </summary>
        public static async Task<Channel> Open(GameServerHost server, long id, string token)
        {
            var c = new Channel();
            Assert.Null(await c._socket.ConnectAsync(new Uri($"{server.RealTimeAddress}?PlayerId={id}&SessionToken={token}&AppVersion=1"), CancellationToken.None).WaitAsync(Limit));
            _ = c._socket.ProcessSocket(c._source);
            _ = Task.Run(async () =>
            {
                while (!c._source.IsCancellationRequested && await c._socket.WaitForMessage(c._source) is { } bytes) c._inbox.Add(RealTimeMessage.FromBytes(bytes));
            });
            return c;
        }

        /// <summary>
        /// Hands the message over without waiting for the server. Read the store after an Expect or
        /// a Quiet, or the change may not be there yet.
        /// </summary>
        public void Send(string name, string data = "") => _socket.AttachMessage(new RealTimeMessage(name, data).ToBytes());

        /// <summary>The next message of that name; others before it are passed over.</summary>
        public RealTimeMessage Expect(string name)
        {
            // One deadline for the whole search, so a stream of other messages can't stretch it.
            // Messages passed over are gone from the inbox, so a test must expect names in the
            // order they arrive. After the deadline the wait is zero, and what is already queued
            // is still looked through.
            var until = DateTime.UtcNow + Limit;
            while (_inbox.TryTake(out var m, until - DateTime.UtcNow > TimeSpan.Zero ? until - DateTime.UtcNow : TimeSpan.Zero))
                if (m.MethodName == name) return m;
            throw new Xunit.Sdk.XunitException($"no {name} came");
        }

        /// <summary>Asserts that nothing of those names comes within a short while.</summary>
        public void Quiet(params string[] names)
        {
            // Takes the full 400 ms when it passes, which also gives the server time to act on
            // what was sent before. It empties the inbox of other names too, so nothing that came
            // earlier can be expected after it.
            var until = DateTime.UtcNow + TimeSpan.FromMilliseconds(400);
            while (_inbox.TryTake(out var m, until - DateTime.UtcNow > TimeSpan.Zero ? until - DateTime.UtcNow : TimeSpan.Zero))
                Assert.DoesNotContain(m.MethodName, names);
        }

        public async ValueTask DisposeAsync()
        {
            // The empty continuation swallows a failed or timed-out close, so the source below is
            // still cancelled.
            await _socket.CloseConnection().WaitAsync(Limit).ContinueWith(_ => { });
            await _source.CancelAsync();
        }
    }

    private async Task<Channel> Open(long id, string token)
    {
        var c = await Channel.Open(_server, id, token);
        _open.Add(c);
        return c;
    }

    /// <summary>
    /// Opens the leader first and waits for each TeamStatus before going on, so the server has
    /// taken in both members when the test acts. UpdateOnlineCount messages may still lie in the
    /// inboxes.
    /// </summary>
    private async Task<(Channel Leader, Channel Member)> Both()
    {
        var a = await Open(Leader, "lead");
        a.Expect("TeamStatus");
        var b = await Open(Member, "memb");
        b.Expect("TeamStatus");
        return (a, b);
    }

    [Fact]
    public async Task The_status_counts_each_online_member_once_and_carries_the_date_of_the_last_ask()
    {
        var a = await Open(Leader, "lead");
        var alone = RecordSerializer.FromJson<PlayerSocialData>(a.Expect("TeamStatus").Data);
        Assert.Equal("1", a.Expect("UpdateOnlineCount").Data);
        var b = await Open(Member, "memb");
        var status = RecordSerializer.FromJson<PlayerSocialData>(b.Expect("TeamStatus").Data);
        Assert.Equal("2", a.Expect("UpdateOnlineCount").Data);

        Assert.Equal((1, 2), (alone.OnlinePlayers, status.OnlinePlayers));
        Assert.Equal(0, status.donateDate);
        b.Send("AskDonation");
        // The leader hearing of the ask shows that the server has handled it before the second
        // connection reads the status.
        a.Expect("AskDonation");
        // A second connection of the same member while b is still open; it is not in _open, so
        // await using closes it.
        await using var again = await Channel.Open(_server, Member, "memb");
        var later = RecordSerializer.FromJson<PlayerSocialData>(again.Expect("TeamStatus").Data);
        Assert.InRange(later.LastDonateDate, -1, 10);
    }

    [Theory]
    [InlineData("KickMember", "601")]
    [InlineData("UpdateTeamInfo", """{"description":"mine now","teamType":0,"requireLevel":0}""")]
    [InlineData("AddNewMember", "603")]
    [InlineData("DenyJoinRequest", "603")]
    public async Task A_plain_member_cannot_do_what_is_the_leaders(string name, string data)
    {
        var (a, b) = await Both();
        // The request has to be pending, or AddNewMember and DenyJoinRequest would do nothing for
        // lack of one and the test would prove nothing about rights.
        Assert.Equal(HttpStatusCode.Accepted, (HttpStatusCode)await Join(Outsider, "outs", Team));

        b.Send(name, data);

        a.Quiet(name, "JoinError");
        var team = _server.Model.Store.Team(Team)!;
        Assert.Equal((Leader, "", 2), (team.LeaderId, team.Description, team.MemberCount));
        Assert.Equal(0, _server.Model.Store.Player(Outsider)!.TeamId);
        Assert.Contains(_server.Model.Store.Messages(Team), m => m.Kind == 1 && m.SenderId == Outsider);
    }

    [Fact]
    public async Task The_leaders_kick_and_edit_are_applied_and_reach_every_member()
    {
        var (a, b) = await Both();

        a.Send("UpdateTeamInfo", """{"description":"quiet","teamType":0,"requireLevel":20}""");
        var edit = RecordSerializer.FromJson<NewTeamInfo>(b.Expect("UpdateTeamInfo").Data);
        a.Send("KickMember", Member.ToString());

        Assert.Equal(("quiet", 0, 20), (edit.description, edit.teamType, edit.requireLevel));
        Assert.Equal(Member.ToString(), b.Expect("KickMember").Data);
        Assert.Equal(Member.ToString(), a.Expect("KickMember").Data);
        Assert.Equal(0, _server.Model.Store.Player(Member)!.TeamId);
        Assert.Equal(("quiet", 1), (_server.Model.Store.Team(Team)!.Description, _server.Model.Store.Team(Team)!.MemberCount));
    }

    [Fact]
    public async Task A_join_request_reaches_the_leader_whose_accept_makes_a_member_that_everyone_is_told_of()
    {
        var (a, b) = await Both();

        Assert.Equal(202, await Join(Outsider, "outs", Team));
        var request = RecordSerializer.FromJson<JoinRequestData>(a.Expect("JoinRequset").Data);
        // A plain member must not see the request. The message name is spelt as it goes over the
        // wire, and TeamMessageTests shows that the client ignores the corrected spelling.
        b.Quiet("JoinRequset");
        a.Send("AddNewMember", Outsider.ToString());
        var added = RecordSerializer.FromJson<AddMemberData>(b.Expect("AddNewMember").Data);

        Assert.Equal((Outsider, "Cy"), (request.applicatorId, request.senderName));
        Assert.Equal((Outsider, "Cy", 70), (added.playerId, added.name, added.levelScore));
        Assert.Equal(Team, _server.Model.Store.Player(Outsider)!.TeamId);
        // a second accept of the same request finds none
        a.Send("AddNewMember", Outsider.ToString());
        Assert.Equal("Member&603", a.Expect("JoinError").Data);
    }

    [Fact]
    public async Task A_denied_request_goes_and_the_applicant_stays_out()
    {
        var (a, _) = await Both();
        Assert.Equal(202, await Join(Outsider, "outs", Team));
        a.Expect("JoinRequset");

        a.Send("DenyJoinRequest", Outsider.ToString());

        Assert.Equal(Outsider.ToString(), a.Expect("DenyJoinRequest").Data);
        Assert.DoesNotContain(_server.Model.Store.Messages(Team), m => m.Kind == 1);
        Assert.Equal(0, _server.Model.Store.Player(Outsider)!.TeamId);
    }

    [Fact]
    public async Task Joining_an_open_team_over_http_tells_its_members()
    {
        var (a, _) = await Both();
        // Changes the store directly: no description, type 0 and no level needed, which makes the
        // join go through at once.
        _server.Model.Store.Edit(Leader, "", 0, 0);

        Assert.Equal(200, await Join(Outsider, "outs", Team));

        Assert.Equal(Outsider, RecordSerializer.FromJson<AddMemberData>(a.Expect("AddNewMember").Data).playerId);
    }

    [Fact]
    public async Task A_members_upload_that_raises_their_score_reaches_the_team_and_its_score()
    {
        var (a, _) = await Both();
        var upload = new PlayerServerData { playerId = Member, levelIndex = 45, coinCount = 10, boostCounts = [1], powerUpCounts = [1], isPowerUpLock = [] };

        Assert.True((await new OstrelServer(Game.Framework.GameSettingsFile.Current).SyncGameData("memb", upload)).Success);

        var score = RecordSerializer.FromJson<MemberScoreData>(a.Expect("UpdateTeamScore").Data);
        Assert.Equal((Member, 45, 0), (score.playerId, score.levelScore, score.leagueScore));
        // 10 from the leader and 45 in place of the member's old 30, so 55.
        Assert.Equal(10 + 45, _server.Model.Store.Team(Team)!.Score);
    }

    [Fact]
    public async Task A_gift_of_a_life_is_created_for_the_asker_once_and_counted_as_a_help()
    {
        var (a, b) = await Both();

        b.Send("AskDonation");
        Assert.Equal(Member.ToString(), a.Expect("AskDonation").Data);
        a.Send("DonateMember", Member.ToString());
        Assert.Equal("602&601", b.Expect("DonateMember").Data);
        // The first gift used up the ask, so a second must not count. The next line has the asker
        // giving to themselves, which must not count either.
        a.Send("DonateMember", Member.ToString());
        b.Send("DonateMember", Member.ToString());

        b.Quiet("DonateMember");
        var life = Assert.Single(_server.Model.Store.TakeLives(Member, [], onlyNew: false));
        Assert.Equal((Leader, "Ana"), (life.SenderId, life.SenderName));
        Assert.Equal((1, 1), (_server.Model.Store.Player(Leader)!.Helps, _server.Model.Store.Team(Team)!.WeeklyHelps));
    }

    [Fact]
    public async Task A_chat_line_is_reported_in_three_parts_once()
    {
        var (a, b) = await Both();
        a.Send("TextMessage", "salam");
        var line = RecordSerializer.FromJson<ChatMessageData>(b.Expect("TextMessage").Data);

        b.Send("ReportAbuse", $"{Leader}&{line.createTime}");
        // The server puts the reporter's id in front of the two parts that were sent.
        Assert.Equal($"{Member}&{Leader}&{line.createTime}", a.Expect("ReportAbuse").Data);
        // Neither a repeat by the same reporter nor a report by the writer of the line is passed
        // on or marked.
        b.Send("ReportAbuse", $"{Leader}&{line.createTime}");
        a.Send("ReportAbuse", $"{Leader}&{line.createTime}");

        a.Quiet("ReportAbuse");
        Assert.Equal([Member], _server.Model.Store.Messages(Team).Single(m => m.Kind == 0).Marks);
    }

    [Fact]
    public async Task A_member_who_leaves_is_out_for_good_and_the_team_is_told()
    {
        var (a, b) = await Both();

        b.Send("LeaveTeam");

        Assert.Equal("602&601", a.Expect("LeaveTeam").Data);
        Assert.Equal("602&601", b.Expect("LeaveTeam").Data);
        Assert.Equal(0, _server.Model.Store.Player(Member)!.TeamId);
        Assert.Equal("0", (await new OstrelServer(Game.Framework.GameSettingsFile.Current).CheckTeamState(Member, "memb")).ResultString);
    }

    /// <summary>
    /// Three tokens break the percent form itself: a digit that is not hex, one digit missing, both
    /// missing. In %C3%28 the form is right but the bytes are not UTF-8, since C3 must be followed
    /// by a byte from 80 to BF and 28 is not.
    /// </summary>
    [Theory]
    [InlineData("%G1")]
    [InlineData("%4")]
    [InlineData("%")]
    [InlineData("%C3%28")]
    public async Task A_handshake_with_a_broken_escape_is_refused_as_bad_input(string token)
    {
        // written by hand: a client's own address class would mend the escape before it leaves
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _server.Port);
        var stream = tcp.GetStream();
        var request = $"GET /ws?PlayerId={Leader}&SessionToken={token}&AppVersion=1 HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n"
                      + "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n";
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(request));
        var buffer = new byte[256];
        var n = await stream.ReadAsync(buffer).AsTask().WaitAsync(Limit);

        Assert.StartsWith("HTTP/1.1 400", System.Text.Encoding.ASCII.GetString(buffer, 0, n));
    }

    /// <summary>
    /// The HTTP result as a number: 200 for joined, 202 for a request left with the leader.
    /// </summary>
    private async Task<int> Join(long player, string token, long team) =>
        (int)(await new OstrelServer(Game.Framework.GameSettingsFile.Current).JoinTeam(player, team, token)).ResultCode;
}
