/*
 * Drives a team's life from both ends at once: Ana acts through the game's online service and her
 * notices become text lines, while Bo calls the client directly and exchanges raw socket messages.
 * The constructor resets both players and the team, attaches the listeners and opens Ana's
 * channel; the team tests then begin with BoJoins. Ana's game needs its frames stepped, so waits
 * go through AnaHears, BoHears, Done or WaitFor. Bo's messages cross from a background task to the
 * test thread through a blocking collection.
 */
using System.Collections.Concurrent;
using System.Net;
using Engine;
using Game.Framework;
using Game.Online;
using LocalServer;

namespace Game.Tests.Online;

/// <summary>
/// Two players of one team against the real server and its database: Ana on the game's online
/// service with its real channel and team cache, Bo on the game's own client and socket.
/// </summary>
public sealed class TwoPlayersEndToEndTests : IClassFixture<GameServerFixture>, IDisposable
{
    private const long Ana = 811, Bo = 812, TeamId = 990;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private readonly GameServerHost _server;
    private readonly OnlineFixture _fx;
    private readonly SocialProfile _cache = new();
    /// <summary>
    /// Lines are only added, and AnaHears accepts a match anywhere in the queue, so a line heard
    /// earlier satisfies a later wait for the same text.
    /// </summary>
    private readonly ConcurrentQueue<string> _heard = new();
    private readonly SocketHandler _bo = new();
    private readonly CancellationTokenSource _boSession = new();
    private readonly BlockingCollection<RealTimeMessage> _boInbox = new();
    private readonly OstrelServer _client;

    public TwoPlayersEndToEndTests(GameServerFixture fixture)
    {
        _server = fixture.Server;
        _server.RealTime.Scripted = false;
        // The tests of this class share one server, so rows left by a previous test, such as a
        // kicked Bo or an edited team, are removed before fresh ones go in. Bo starts without a
        // team; Ana is leader and sole member.
        _server.Model.Change(s =>
        {
            s.Players.RemoveAll(p => p.Id is Ana or Bo);
            s.Teams.RemoveAll(t => t.Id == TeamId);
            s.Players.Add(new PlayerState { Id = Ana, Token = "ana-token", Nickname = "Ana", LevelScore = 40, TeamId = TeamId });
            s.Players.Add(new PlayerState { Id = Bo, Token = "bo-token", Nickname = "Bo", LevelScore = 25 });
            s.Teams.Add(new TeamState { Id = TeamId, Name = "Owls", LeaderId = Ana, Members = [Ana], Type = 1 });
            // Keeps the id counter past the hand-picked 990: a counter of 5 becomes 991, one of
            // 1200 stays.
            s.NextTeamId = Math.Max(s.NextTeamId, TeamId + 1);
            return 0;
        });
        // Initialization is held back until the team cache is registered, so that the online
        // service starts with that cache in place.
        _fx = new OnlineFixture(_server, initialize: false);
        CServiceLocator.Register<ISocialProfile>(_cache);
        _fx.Online.Initialization();
        _fx.Profile.Id = Ana;
        _fx.Profile.Token = "ana-token";
        _fx.Profile.Team = TeamId;
        _fx.Profile.Level = 40;
        var bus = _fx.Events;
        bus.ListenToEvent<JoinRequestData>(ETypeEvent.OnJoinRequest, d => _heard.Enqueue($"join request {d.applicatorId} {d.senderName}"));
        bus.ListenToEvent<AddMemberData>(ETypeEvent.OnUserAdded, d => _heard.Enqueue($"added {d.playerId} {d.name}"));
        // The flag at the end is True when the message's time stamp lies less than ten seconds
        // back, so AnaHears checks text and time in one comparison.
        bus.ListenToEvent<string, ChatMessageData>(ETypeEvent.OnTextMessageReceived, (name, d) =>
            _heard.Enqueue($"chat {name}: {d.context} {(DateTime.UtcNow - DateCode.ToUtc(d.createTime)).TotalSeconds < 10}"));
        bus.ListenToEvent<long, string>(ETypeEvent.OnAskDonation, (id, name) => _heard.Enqueue($"ask {id} {name}"));
        bus.ListenToEvent<long, long, int>(ETypeEvent.OnPlayerDonated, (t, d, _) => _heard.Enqueue($"donated {t} by {d}"));
        bus.ListenToEvent<long, long, long>(ETypeEvent.OnReportAbuse, (a, o, _) => _heard.Enqueue($"report {a} on {o}"));
        bus.ListenToEvent<long, string>(ETypeEvent.OnUserKicked, (id, _) => _heard.Enqueue($"kicked {id}"));
        bus.ListenToEvent<long, string>(ETypeEvent.OnUserLeave, (id, _) => _heard.Enqueue($"left {id}"));
        bus.ListenToEvent<int>(ETypeEvent.OnOnlineMemberChanged, n => _heard.Enqueue($"online {n}"));
        _client = new OstrelServer(GameSettingsFile.Current);
        // The channel opens after the listeners are attached, so notices it brings from the start
        // are recorded.
        _fx.RealTime.StartService(Ana, "ana-token", "1", CancellationToken.None);
        Assert.True(_fx.WaitFor(() => _cache.TeamInfo().TeamId == TeamId), "Ana's channel gave no team status");
    }

    public void Dispose()
    {
        _boSession.Cancel();
        _ = _bo.CloseConnection();
        _fx.Dispose();
    }

    /// <summary>Steps Ana's game until she has heard the line.</summary>
    private void AnaHears(string line) =>
        Assert.True(_fx.WaitFor(() => _heard.Contains(line)), $"Ana did not hear \"{line}\"; she heard: {string.Join(" / ", _heard)}");

    /// <summary>
    /// Takes messages in arrival order and drops those with another name, so a test must ask for
    /// them in that order; a skipped one cannot be fetched later. Each round steps Ana's game once
    /// and waits up to 20 ms for Bo, until the ten-second limit throws.
    /// </summary>
    private RealTimeMessage BoHears(string name)
    {
        var until = DateTime.UtcNow + Limit;
        while (true)
        {
            _fx.Host.Step();
            if (_boInbox.TryTake(out var m, 20) && m.MethodName == name) return m;
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException($"Bo got no {name}");
        }
    }

    /// <summary>A call of the game's client, with Ana's game stepped meanwhile (her answers land on its frames).</summary>
    private T Done<T>(Task<T> call)
    {
        Assert.True(_fx.WaitFor(() => call.IsCompleted), "the call did not end");
        return call.GetAwaiter().GetResult();
    }

    private void BoSays(string name, string data = "") => _bo.AttachMessage(new RealTimeMessage(name, data).ToBytes());

    /// <summary>Bo asks to join Ana's closed team and she accepts through her game; then Bo opens his channel.</summary>
    private void BoJoins()
    {
        // Asking to join the closed team answers 202, accepted but not yet done: Bo becomes a
        // member only when Ana approves the request she hears.
        var join = Done(_client.JoinTeam(Bo, TeamId, "bo-token"));
        Assert.Equal((HttpStatusCode)202, join.ResultCode);
        AnaHears("join request 812 Bo");
        _fx.Online.AcceptJoinRequest(Bo);
        AnaHears("added 812 Bo");
        Assert.Null(Done(_bo.ConnectAsync(new Uri($"{_server.RealTimeAddress}?PlayerId={Bo}&SessionToken=bo-token&AppVersion=1"), CancellationToken.None)));
        // The socket loop has to run beside the test, so its task is not awaited; Dispose signals
        // its end through _boSession.
        _ = _bo.ProcessSocket(_boSession);
        // The reader stops on cancellation or on a null message; until then it parses each one
        // into the inbox that BoHears empties.
        _ = Task.Run(async () =>
        {
            while (!_boSession.IsCancellationRequested && await _bo.WaitForMessage(_boSession) is { } bytes) _boInbox.Add(RealTimeMessage.FromBytes(bytes));
        });
        var status = RecordSerializer.FromJson<PlayerSocialData>(BoHears("TeamStatus").Data);
        Assert.Equal((TeamId, 2, 2), (status.TeamId, status.TeamMemeberCount, status.OnlinePlayers));
        AnaHears("online 2");
    }

    [Fact]
    public void They_join_chat_both_ways_give_a_life_and_report_a_line()
    {
        BoJoins();

        _fx.Online.SendingMessage("salam Bo");
        var line = RecordSerializer.FromJson<ChatMessageData>(BoHears("TextMessage").Data);
        Assert.Equal((Ana, "salam Bo"), (line.ownerId, line.context));
        // The lower bound lets the stamp run up to one second ahead of the test's clock.
        Assert.InRange((DateTime.UtcNow - DateCode.ToUtc(line.createTime)).TotalSeconds, -1, 10);
        BoSays("TextMessage", "dorood Ana");
        AnaHears("chat Bo: dorood Ana True");

        BoSays("AskDonation");
        AnaHears("ask 812 Bo");
        _fx.Online.DonateTeamMate(Bo);
        AnaHears("donated 812 by 811");
        Assert.Equal("812&811", BoHears("DonateMember").Data);
        var answer = Done(_client.GetNewLives(new PlayerUsedLivesData(Bo, [], 0), "bo-token"));
        var lives = RecordSerializer.FromJson<PlayerLiveData>(answer.ResultString).LiveItems;
        Assert.Equal((Ana, "Ana"), (Assert.Single(lives).SenderId, lives[0].SenderName));

        // A report points at a message by its author's id and creation time, so it reuses the
        // stamp Bo received; the stored message then carries Bo's id as its one mark.
        BoSays("ReportAbuse", $"{Ana}&{line.createTime}");
        AnaHears("report 812 on 811");
        Assert.Equal([Bo], _server.Model.Store.Messages(TeamId).Single(m => m.Text == "salam Bo").Marks);
    }

    [Fact]
    public void The_leader_edits_and_kicks_and_a_member_cannot()
    {
        BoJoins();

        // Bo's forbidden orders go out before Ana's edit. If his team info were passed on first,
        // BoHears would return it and the description would not be "quiet owls".
        BoSays("KickMember", Ana.ToString());
        BoSays("UpdateTeamInfo", """{"description":"Bo's now","teamType":0,"requireLevel":0}""");
        _fx.Online.TryEditTeam("quiet owls", 0, 30);
        var edit = RecordSerializer.FromJson<NewTeamInfo>(BoHears("UpdateTeamInfo").Data);
        Assert.Equal(("quiet owls", 0), (edit.description, edit.teamType));
        Assert.True(_fx.WaitFor(() => _cache.TeamInfo().Description == "quiet owls"));
        // the level as the game's own step rule sent it, kept and passed on alike
        Assert.Equal(("quiet owls", edit.requireLevel), (_server.Model.Store.Team(TeamId)!.Description, _server.Model.Store.Team(TeamId)!.RequireLevel));
        // Checked after the edit's round trip, so that a kick wrongly carried out has had time to
        // reach Ana.
        Assert.DoesNotContain("kicked 811", _heard);

        _fx.Online.TryToKickMember(Bo);
        Assert.Equal(Bo.ToString(), BoHears("KickMember").Data);
        AnaHears("kicked 812");
        Assert.Equal(0, _server.Model.Store.Player(Bo)!.TeamId);
        Assert.Equal(Ana, _server.Model.Store.Team(TeamId)!.LeaderId);
    }

    [Fact]
    public void A_member_who_leaves_stays_out_when_the_team_is_read_again()
    {
        BoJoins();

        BoSays("LeaveTeam");

        AnaHears("left 812");
        Assert.Equal("812&811", BoHears("LeaveTeam").Data);
        var members = RecordSerializer.FromJson<TeamMembersData>(Done(_client.TeamMemberInfo(Ana, TeamId, "ana-token")).ResultString);
        Assert.Equal([Ana], members.TeamMembers.Select(m => m.PlayerId));
        Assert.Equal("0", Done(_client.CheckTeamState(Bo, "bo-token")).ResultString);
    }

    [Fact]
    public void A_player_registers_and_logs_in_with_email_and_password_through_the_game()
    {
        // A new address per run keeps the first registration from meeting one already stored.
        var email = $"ana-{Guid.NewGuid():N}@mail.example";
        var reports = new Reports();
        _fx.Online.TryToSigninPlayer("secret pass", "0912", email, (e, _) => reports.Add("signed in " + e), reports.Fail("signin"));
        // Each step waits for one more report before the next call, which fixes the order of the
        // lines compared below.
        Assert.True(_fx.WaitFor(() => reports.Count == 1));
        _fx.Online.TryToSigninPlayer("other", "0912", email, (_, _) => reports.Add("again"), reports.Fail("again"));
        Assert.True(_fx.WaitFor(() => reports.Count == 2));
        PlayerCookie cookie = default;
        _fx.Events.ListenToEvent<PlayerServerData, PlayerCookie, int>(ETypeEvent.OnPlayerLogin, (_, c, _) => cookie = c);
        _fx.Online.TryToLoginPlayer(email, "wrong", reports.Ok("login"), reports.Fail("login"));
        Assert.True(_fx.WaitFor(() => reports.Count == 3));
        _fx.Online.TryToLoginPlayer(email, "secret pass", reports.Ok("login"), reports.Fail("login"));
        Assert.True(_fx.WaitFor(() => reports.Count == 4));

        Assert.Equal(["signed in " + email, "again(208)", "login(401)", "login"], reports.Lines);
        // Registration ties the address to the player already in the profile, so the login returns
        // Ana's id, not a new one.
        Assert.Equal((Ana, email), (cookie.PlayerId, cookie.PlayerUserName));
        // the profile keeps the login record, with which the refresh service authenticates
        Assert.True(Done(_client.AuthenticateByUserName(email, cookie.PlayerPassword, "Bazaar")).Success);
    }
}
