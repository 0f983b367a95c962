/*
 * Tests how the client takes in team messages and what it sends. Each test builds a Team: a real
 * online service and a real SocialProfile cache, connected to the game server, with bus events and
 * profile changes written to one list. Push sends a message from the server's end followed by a
 * marker, and the marker's arrival tells that the message has been handled; then the list and the
 * text of the cache are compared with the expected ones. The reset test calls a handler directly
 * instead, and the send test reads what reached the server's end of the session.
 */
using System.Net;
using System.Text;
using Game.Framework;
using Game.Online;
using LocalServer;

namespace Game.Tests.Online;

/// <summary>The team messages of the online service, pushed by the game server over a real channel.</summary>
public sealed class TeamMessageTests : IClassFixture<GameServerFixture>
{
    /// <summary>
    /// A message name that the helper registers for itself, so it raises no event and touches no
    /// cache.
    /// </summary>
    private const string Marker = "TestMarker";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private readonly GameServerHost _server;

    public TeamMessageTests(GameServerFixture fixture)
    {
        _server = fixture.Server;
        _server.RealTime.Scripted = true;
    }

    /// <summary>The online service with a real team cache, its channel open, every team event written down.</summary>
    private sealed class Team : IDisposable
    {
        public readonly OnlineFixture Fx;
        public readonly SocialProfile Cache = new();
        public readonly List<string> Heard = new();
        public readonly SocketSession Peer;
        /// <summary>
        /// Markers handled so far. Push waits for it to rise above the count it noted before
        /// sending.
        /// </summary>
        private int _markers;

        public Team(GameServerHost server, long teamId = 5)
        {
            // Initialization is held back until the real cache is registered, so that the service
            // starts with it.
            Fx = new OnlineFixture(server, initialize: false);
            CServiceLocator.Register<ISocialProfile>(Cache);
            Fx.Online.Initialization();
            Fx.Profile.Team = teamId;
            // One timeline: the profile's changes and the bus's events, as they happened.
            Fx.Profile.Changes = Heard;
            // The cache starts with team 5 even when teamId puts another id in the profile.
            Cache.SetTeamData(new PlayerTeamData(5, "Crew", "old", 42, 2, 10, 0, 0, "IR", 4),
                [new(42, "me", 10, 0, 0), new(7, "Sara", 20, 5, 1), new(8, "Ali", 3, 0, 0)]);
            Fx.RealTime.RegisterMethod(Marker, _ =>
            {
                _markers++;
                return Task.CompletedTask;
            });
            // Listening, and asking for the next session, both come before StartService, or an
            // early event or the new session could be missed.
            Listen();
            var next = server.RealTime.NextSession(Limit);
            Fx.RealTime.StartService(42, "token-42", "1", CancellationToken.None);
            // WaitFor steps the game until the session is there and the client has started, so the
            // GetResult below does not block.
            Assert.True(Fx.WaitFor(() => next.IsCompleted && Fx.RealTime.IsStarted));
            Peer = next.GetAwaiter().GetResult();
        }

        /// <summary>
        /// Writes each event as a short text with its arguments. The rows of Messages compare these
        /// texts letter for letter, so a changed format has to be changed there too.
        /// </summary>
        private void Listen()
        {
            var e = Fx.Events;
            e.ListenToEvent(ETypeEvent.OnJoinToPublicTeam, () => Heard.Add("JoinToPublicTeam"));
            e.ListenToEvent<PlayerSocialData>(ETypeEvent.OnSocialDataSynced, d => Heard.Add($"SocialDataSynced({d.TeamId},{d.TeamMemeberCount})"));
            e.ListenToEvent<AddMemberData>(ETypeEvent.OnUserAdded, d => Heard.Add($"UserAdded({d.playerId},{d.Name})"));
            e.ListenToEvent<JoinRequestData>(ETypeEvent.OnJoinRequest, d => Heard.Add($"JoinRequest({d.applicatorId},{d.SenderName})"));
            e.ListenToEvent<long>(ETypeEvent.OnDenyJoinRequest, id => Heard.Add($"DenyJoin({id})"));
            e.ListenToEvent<long, string>(ETypeEvent.OnUserLeave, (id, n) => Heard.Add($"UserLeave({id},{n})"));
            e.ListenToEvent<long, string>(ETypeEvent.OnUserKicked, (id, n) => Heard.Add($"UserKicked({id},{n})"));
            e.ListenToEvent(ETypeEvent.OnTeamTypeChanged, () => Heard.Add("TeamTypeChanged"));
            e.ListenToEvent<string, ChatMessageData>(ETypeEvent.OnTextMessageReceived, (n, m) => Heard.Add($"Text({n},{m.MessageContext})"));
            e.ListenToEvent(ETypeEvent.OnMemberScoreUpdate, () => Heard.Add("MemberScore"));
            e.ListenToEvent<NotificationMessageData>(ETypeEvent.OnNotificationReceived, d => Heard.Add($"Notification({d.MessageContext})"));
            e.ListenToEvent<int>(ETypeEvent.OnOnlineMemberChanged, c => Heard.Add($"Online({c})"));
            e.ListenToEvent<long, string>(ETypeEvent.OnAskDonation, (id, n) => Heard.Add($"AskDonation({id},{n})"));
            e.ListenToEvent<long, long, int>(ETypeEvent.OnPlayerDonated, (t, d, i) => Heard.Add($"Donated({t},{d},{i})"));
            e.ListenToEvent<string, long>(ETypeEvent.OnAcceptJoinError, (r, id) => Heard.Add($"JoinError({r},{id})"));
            e.ListenToEvent(ETypeEvent.OnTeamHelpsReset, () => Heard.Add("HelpsReset"));
            e.ListenToEvent(ETypeEvent.OnLeagueReset, () => Heard.Add("LeagueReset"));
            e.ListenToEvent<long, long, long>(ETypeEvent.OnReportAbuse, (a, o, t) => Heard.Add($"Report({a},{o},{t})"));
            e.ListenToEvent<string, int, long>(ETypeEvent.OnPlayerNameChange, (n, f, id) => Heard.Add($"NameChange({n},{f},{id})"));
            e.ListenToEvent<HttpStatusCode>(ETypeEvent.OnRealTimeServiceStop, s => Heard.Add("ChannelStop"));
        }

        /// <summary>Sends the message, then a marker, and steps until the marker (or the channel's stop) has come through.</summary>
        public void Push(string name, string data)
        {
            var before = _markers;
            _ = Peer.FloodAsync([RealTimeHub.Envelope(name, data), RealTimeHub.Envelope(Marker, "")]);
            // A message that puts the player out of the team stops the channel, and the marker may
            // then not come; ChannelStop in the list ends the wait instead.
            Assert.True(Fx.WaitFor(() => _markers > before || Heard.Contains("ChannelStop")), $"{name} was not handled");
        }

        /// <summary>
        /// Members are written in the order the cache gives them, so a comparison also checks the
        /// sorting.
        /// </summary>
        public string CacheText()
        {
            var t = Cache.TeamInfo();
            var members = string.Join(",", Cache.TeamMembers().Select(m => $"{m.playerId}:{m.PlayerName}:{m.TotalScore}:{m.helps}"));
            return $"team {t.teamId} leader {t.leaderId} '{t.Description}' type {t.teamType} level {t.requierLevel} score {t.teamScore} helps {t.weeklyHelps} [{members}]";
        }

        public void Dispose()
        {
            Fx.RealTime.Transport.ForceAbort();
            Fx.Dispose();
        }
    }

    /// <summary>
    /// The cache as seeded: what a row expects when its message changes nothing. Sara's 25 is 20
    /// for levels plus 5 for the league, and members stand in falling order of that total.
    /// </summary>
    private const string Seeded = "team 5 leader 42 'old' type 0 level 10 score 0 helps 4 [7:Sara:25:1,42:me:10:0,8:Ali:3:0]";

    /// <summary>
    /// How the totals come about: UpdateTeamScore gives Ali 50, so the team has 50 + 25 + 10 = 85
    /// and Ali moves to the front; LeagueReset takes Sara's 5 away, leaving 20 + 10 + 3 = 33.
    /// DonateMember with 42&amp;99 raises the team's helps from 4 to 5 but is not announced, as
    /// there is no member 99. When 42, the player's own id, leaves, the cache is emptied and the
    /// name in the event is empty too. JoinRequest in its correct spelling does nothing; the
    /// handled name is JoinRequset.
    /// </summary>
    public static TheoryData<string, string, long, string, string> Messages => new()
    {
        // name, data, the profile's team id before, events (and profile changes), cache after
        { "TeamStatus", """{"teamInfo":{"teamId":9,"leaderId":3,"teamName":"New"},"teamMembers":[{"playerId":3,"name":"Bo","levelIndex":1,"leagueIndex":0}],"onlinePlayers":2}""", 0,
            "JoinToPublicTeam SetTeamId(9) SocialDataSynced(9,1)", "team 9 leader 3 '' type 0 level 0 score 0 helps 0 [3:Bo:1:0]" },
        { "TeamStatus", """{"teamInfo":{"teamId":9,"leaderId":3}}""", 5, "SetTeamId(9) SocialDataSynced(9,0)", "team 9 leader 3 '' type 0 level 0 score 0 helps 0 []" },
        { "AddNewMember", """{"playerId":11,"name":"Neda","levelScore":1,"leagueScore":1}""", 5, "UserAdded(11,Neda)", "team 5 leader 42 'old' type 0 level 10 score 0 helps 4 [7:Sara:25:1,42:me:10:0,8:Ali:3:0,11:Neda:2:0]" },
        { "AddNewMember", """{"playerId":0,"name":"Nobody"}""", 5, "", Seeded },
        { "JoinRequset", """{"applicatorId":3,"senderName":"Kia"}""", 5, "JoinRequest(3,Kia)", Seeded },
        { "JoinRequset", """{"applicatorId":0}""", 5, "", Seeded },
        { "JoinRequest", """{"applicatorId":3}""", 5, "", Seeded },
        { "DenyJoinRequest", "5", 5, "DenyJoin(5)", Seeded },
        { "DenyJoinRequest", "x", 5, "", Seeded },
        { "LeaveTeam", "7&8", 5, "UserLeave(7,Sara)", "team 5 leader 8 'old' type 0 level 10 score 0 helps 4 [42:me:10:0,8:Ali:3:0]" },
        { "LeaveTeam", "7&0", 5, "", Seeded },
        { "LeaveTeam", "7", 5, "", Seeded },
        { "LeaveTeam", "42&8", 5, "SetTeamId(0) UserLeave(42,) ChannelStop", "team 0 leader 0 '' type 0 level 0 score 0 helps 0 []" },
        { "KickMember", "7", 5, "UserKicked(7,Sara)", "team 5 leader 42 'old' type 0 level 10 score 0 helps 4 [42:me:10:0,8:Ali:3:0]" },
        { "KickMember", "42", 5, "SetTeamId(0) UserKicked(42,) ChannelStop", "team 0 leader 0 '' type 0 level 0 score 0 helps 0 []" },
        { "KickMember", "x", 5, "", Seeded },
        { "UpdateTeamInfo", """{"description":"new","teamType":1,"requireLevel":30}""", 5, "TeamTypeChanged", "team 5 leader 42 'new' type 1 level 30 score 0 helps 4 [7:Sara:25:1,42:me:10:0,8:Ali:3:0]" },
        { "TextMessage", """{"ownerId":7,"context":"hi","createTime":0}""", 5, "Text(Sara,hi)", Seeded },
        { "TextMessage", """{"ownerId":99,"context":"hi"}""", 5, "Text(,hi)", Seeded },
        { "TextMessage", """{"ownerId":0,"context":"hi"}""", 5, "", Seeded },
        { "UpdateTeamScore", """{"playerId":8,"levelScore":50,"leagueScore":0}""", 5, "MemberScore", "team 5 leader 42 'old' type 0 level 10 score 85 helps 4 [8:Ali:50:0,7:Sara:25:1,42:me:10:0]" },
        { "NotificationMessage", """{"context":"news"}""", 5, "Notification(news)", Seeded },
        { "NotificationMessage", "  ", 5, "", Seeded },
        { "UpdateOnlineCount", "3", 5, "Online(3)", Seeded },
        { "UpdateOnlineCount", "many", 5, "", Seeded },
        { "AskDonation", "7", 5, "AskDonation(7,Sara)", Seeded },
        { "DonateMember", "42&7", 5, "Donated(42,7,0)", "team 5 leader 42 'old' type 0 level 10 score 0 helps 5 [7:Sara:25:2,42:me:10:0,8:Ali:3:0]" },
        { "DonateMember", "42&99", 5, "", "team 5 leader 42 'old' type 0 level 10 score 0 helps 5 [7:Sara:25:1,42:me:10:0,8:Ali:3:0]" },
        { "DonateMember", "x&7", 5, "", Seeded },
        { "JoinError", "Full&5", 5, "JoinError(Full,5)", Seeded },
        { "JoinError", "Full", 5, "", Seeded },
        { "JoinError", "&5", 5, "", Seeded },
        { "DonateError", "StorageLimit", 5, "AskDonation(-2,)", Seeded },
        { "DonateError", "Other", 5, "", Seeded },
        { "HelpsReset", "", 5, "HelpsReset", "team 5 leader 42 'old' type 0 level 10 score 0 helps 0 [7:Sara:25:0,42:me:10:0,8:Ali:3:0]" },
        { "LeagueReset", "", 5, "LeagueReset", "team 5 leader 42 'old' type 0 level 10 score 33 helps 4 [7:Sara:20:1,42:me:10:0,8:Ali:3:0]" },
        { "ReportAbuse", "1&2&3", 5, "Report(1,2,3)", Seeded },
        { "ReportAbuse", "1&2", 5, "", Seeded },
        { "ReportAbuse", "1&x&3", 5, "", Seeded },
        { "ChangeName", """{"playerId":7,"name":"Sa","flagId":3}""", 5, "NameChange(Sa,3,7)", Seeded },
        { "ChangeName", """{"playerId":42,"name":"Me2","flagId":3}""", 5, "", Seeded },
        { "Error", "boom", 5, "", Seeded },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Each_team_message_changes_the_profile_and_the_cache_and_announces_itself_in_order(string name, string data, long teamBefore, string events, string cache)
    {
        using var team = new Team(_server, teamBefore);
        team.Push(name, data);
        // The events are joined by spaces, so a missing, extra or misplaced one fails, and an
        // empty text means that nothing may be announced.
        Assert.Equal(events, string.Join(" ", team.Heard));
        Assert.Equal(cache, team.CacheText());
        // Bad data must not bring the channel down: it stays started unless the row expects the
        // stop.
        if (!events.Contains("ChannelStop")) Assert.True(team.Fx.RealTime.IsStarted);
        // The Error message is the one that is logged as an error, exactly once; malformed data is
        // not, and for two of the rows a warning quoting the data is required.
        if (name == "Error") Assert.Contains("Server Error : boom", Assert.Single(team.Fx.Log.Errors));
        else Assert.Empty(team.Fx.Log.Errors);
        if ((name, data) is ("LeaveTeam", "7") or ("JoinError", "Full")) Assert.Contains(team.Fx.Log.Warnings, w => w.Contains(data));
    }

    /// <summary>
    /// Messages whose data is a JSON record and so has to be decoded before it can be applied,
    /// which opens a gap for a reset.
    /// </summary>
    public static TheoryData<string, string> Records => new()
    {
        { "TeamStatus", """{"teamInfo":{"teamId":9}}""" },
        { "AddNewMember", """{"playerId":11,"name":"Neda"}""" },
        { "JoinRequset", """{"applicatorId":3}""" },
        { "UpdateTeamInfo", """{"description":"new","teamType":1}""" },
        { "TextMessage", """{"ownerId":7,"context":"hi"}""" },
        { "UpdateTeamScore", """{"playerId":8,"levelScore":50}""" },
        { "NotificationMessage", """{"context":"news"}""" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_whose_decoding_straddles_a_reset_is_dropped(string name, string data)
    {
        using var team = new Team(_server);
        // Calls the handler directly, without the socket, so that the test can reset the service
        // between the start of the decode and its use.
        var handling = team.Fx.RealTime.Handler(name)!(data);
        // A decode the pool finished before the handler awaited it lands at once, before the
        // reset (a loaded machine); otherwise it comes back on a later frame, after the reset.
        if (handling.IsCompleted) return;
        _ = team.Fx.Online.ResetServices();
        Assert.True(team.Fx.WaitFor(() => handling.IsCompleted));
        Assert.True(handling.IsCompletedSuccessfully);
        // Leaves time for a late event before the check that nothing but the channel's stop was
        // heard.
        team.Fx.Settle(0.1);

        Assert.Equal(Seeded, team.CacheText());
        Assert.DoesNotContain(team.Heard, h => h != "ChannelStop");
    }

    [Fact]
    public void The_seven_sends_carry_their_exact_data_and_a_record_travels_as_escaped_json_inside_data()
    {
        using var team = new Team(_server);
        var online = team.Fx.Online;
        online.SendingMessage("salam & \"hi\"");
        online.AcceptJoinRequest(11);
        online.RejectJoinRequest(12);
        online.TryToKickMember(13);
        online.TryToAskForLife();
        online.DonateTeamMate(14);
        online.ReprotAbuse(15, 638000000000000000);
        // The eighth send, a record: it is turned into JSON and then put as a string into the
        // envelope, so a quote in the description is escaped twice, while the quotes in the chat
        // text are escaped once.
        _ = team.Fx.RealTime.SendMessage("UpdateTeamInfo", new NewTeamInfo("a \"b\"", 1, 30));

        Assert.True(team.Fx.WaitFor(() => team.Peer.MessageTexts.Count == 8));
        // Sorted before comparing, so the order of arrival does not matter; the expected list must
        // itself be in ordinal order. The & of the chat text has to arrive unescaped, since the
        // texts are compared character for character.
        Assert.Equal(new[]
        {
            """{"methodName":"AddNewMember","data":"11"}""",
            """{"methodName":"AskDonation","data":""}""",
            """{"methodName":"DenyJoinRequest","data":"12"}""",
            """{"methodName":"DonateMember","data":"14"}""",
            """{"methodName":"KickMember","data":"13"}""",
            """{"methodName":"ReportAbuse","data":"15&638000000000000000"}""",
            """{"methodName":"TextMessage","data":"salam & \"hi\""}""",
            """{"methodName":"UpdateTeamInfo","data":"{\"description\":\"a \\\"b\\\"\",\"teamType\":1,\"requireLevel\":30}"}""",
        }, team.Peer.MessageTexts.Order(StringComparer.Ordinal));
    }
}
