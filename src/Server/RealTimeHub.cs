/*
 * Runs the team channel over websockets: it admits players, relays messages among team members and
 * does the reading and writing of each connection. HandleAsync checks a handshake, wraps the
 * socket in a SocketSession, sends the team status and stays in RunAsync until the connection
 * ends. Messages read there normally go to PassOn, which changes the store and then announces the
 * result through ToTeam or ToPlayers. With a store shared between processes, announcements are
 * published and come back through a queue that one task drains into SendHere; otherwise they go
 * there directly. Watch feeds in changes made over HTTP.
 */
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using LocalServer.Data;

namespace LocalServer;

/// <summary>One frame exactly as the client sent it.</summary>
public sealed record SocketFrame(WebSocketMessageType Type, bool EndOfMessage, byte[] Bytes)
{
    /// <summary>
    /// Decodes this frame alone; a character split between two frames comes out whole only in
    /// SocketSession.MessageTexts, which joins the frames first.
    /// </summary>
    public string Text => Encoding.UTF8.GetString(Bytes);
}

/// <summary>
/// The team channel's endpoint "/ws". From its model it sends the team status on connect and passes
/// chat lines, requests and team edits on to the team's connected members; in the tests a script
/// drives each session instead, and every frame the client sends is recorded.
/// </summary>
public sealed class RealTimeHub
{
    public const string Path = "/ws";
    /// <summary>
    /// Compared with exact case, and ReadQuery requires all of them.
    /// </summary>
    private static readonly string[] QueryKeys = ["PlayerId", "SessionToken", "AppVersion"];

    /// <summary>
    /// Guards _sessions, Queries and _next. Sends happen outside it, so a slow socket does not hold
    /// up new handshakes.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<SocketSession> _sessions = new();
    private readonly ServerModel _model;
    private readonly CancellationToken _stopping;
    /// <summary>
    /// Completed by the first session that opens after it was made, and kept in that state until
    /// NextSession collects it.
    /// </summary>
    private TaskCompletionSource<SocketSession> _next = NewWaiter();

    /// <summary>How many ended sessions and handshakes are kept for a test to read; 0 keeps none.</summary>
    private readonly int _recordLimit;

    internal RealTimeHub(ServerModel model, bool scripted, CancellationToken stopping, int recordLimit = 5000)
    {
        _recordLimit = recordLimit;
        _model = model;
        Scripted = scripted;
        _stopping = stopping;
        if (model.Store is ISharedInstances shared)
        {
            // every process hears every team message through the database, this one included, so
            // all members see one order whichever process each is connected to
            _shared = shared;
            // The handler only queues the payload, so whoever raises the event does not wait for
            // sockets. It is attached before Listen, so that nothing arrives without a receiver.
            shared.Received += payload => _arrived.Writer.TryWrite(payload);
            shared.Listen();
            _ = Task.Run(DeliverArrivedAsync);
        }
    }

    /// <summary>
    /// Null when the store does not serve several processes; messages and online counts then rest
    /// on this process's own sessions.
    /// </summary>
    private readonly ISharedInstances? _shared;
    /// <summary>
    /// SingleReader is a promise that DeliverArrivedAsync, started once, is the only reader; a
    /// second reading loop would break it.
    /// </summary>
    private readonly System.Threading.Channels.Channel<string> _arrived = System.Threading.Channels.Channel.CreateUnbounded<string>(new() { SingleReader = true });

    /// <summary>
    /// Travels between processes as JSON. It names players and not the team, so the recipients are
    /// settled once by the publisher, including someone who has just left the team.
    /// </summary>
    private sealed record Relayed(long[] To, string Name, string Data);

    /// <summary>
    /// Each payload is sent out before the next is taken, which keeps the order of arrival on the
    /// channels. The loop ends when the server stops.
    /// </summary>
    private async Task DeliverArrivedAsync()
    {
        try
        {
            await foreach (var payload in _arrived.Reader.ReadAllAsync(_stopping))
            {
                Relayed? relayed;
                try
                {
                    relayed = JsonSerializer.Deserialize<Relayed>(payload);
                }
                catch (JsonException)
                {
                    // A payload that cannot be read is skipped, so that it does not end the loop
                    // and with it the delivery of later messages.
                    continue;
                }
                if (relayed is null) continue;
                await SendHere(relayed.To.ToHashSet(), relayed.Name, relayed.Data);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>While set, sessions do only what the test tells them; otherwise they answer from the model.</summary>
    public bool Scripted { get; set; }

    /// <summary>The status the next handshakes are refused with; null accepts them.</summary>
    public int? RefuseWith { get; set; }

    /// <summary>Every handshake that arrived, refused ones included, as its raw query.</summary>
    public List<string> Queries { get; } = new();

    public IReadOnlyList<SocketSession> Sessions
    {
        // A copy, so that callers can loop over it while sessions come and go.
        get { lock (_gate) return _sessions.ToArray(); }
    }

    /// <summary>The next session to open (or one that opened since the last call), within the limit.</summary>
    public async Task<SocketSession> NextSession(TimeSpan limit)
    {
        // The waiter is picked under the lock but awaited outside it, since HandleAsync needs the
        // lock to complete it. When the limit passes, WaitAsync throws TimeoutException and the
        // waiter stays in place for the next call.
        Task<SocketSession> waiter;
        lock (_gate) waiter = _next.Task;
        var session = await waiter.WaitAsync(limit);
        lock (_gate)
        {
            // Replaced only if it is still the one awaited here: of two callers that shared a
            // waiter, the second must not discard the fresh one the first put in place.
            if (_next.Task == waiter) _next = NewWaiter();
        }
        return session;
    }

    /// <summary>
    /// Forgets the records without closing sockets. A connection still open keeps running, but it
    /// leaves Sessions and so no longer receives what SendHere passes on. Scripted keeps its value.
    /// </summary>
    public void Reset()
    {
        lock (_gate)
        {
            _sessions.Clear();
            Queries.Clear();
            _next = NewWaiter();
        }
        RefuseWith = null;
    }

    /// <summary>
    /// The waiter is completed while _gate is held; without this option the continuation of
    /// NextSession could run right there, inside the lock.
    /// </summary>
    private static TaskCompletionSource<SocketSession> NewWaiter() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// The refusals must come before the socket is accepted, because a status code can only be set
    /// on a plain response: 400 for a malformed request, the scripted status, then 401 for a token
    /// that does not belong to the player.
    /// </summary>
    internal async Task HandleAsync(HttpContext context)
    {
        // The raw target is preferred because it keeps the query's escapes as sent; ReadQuery does
        // its own unescaping.
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path + context.Request.QueryString;
        var query = raw.Contains('?') ? raw[(raw.IndexOf('?') + 1)..] : "";
        lock (_gate)
        {
            if (_recordLimit > 0) Queries.Add(query);
            // Drops the oldest entries first: with a limit of 5000, the 5001st query pushes out
            // the first.
            if (Queries.Count > _recordLimit) Queries.RemoveRange(0, Queries.Count - _recordLimit);
        }
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = 400;
            return;
        }
        if (RefuseWith is { } refused)
        {
            context.Response.StatusCode = refused;
            return;
        }
        var values = ReadQuery(query);
        // Digits only, so a signed id is refused, and 0 fails the lower bound. The null test has
        // to come first, as the other tests index into values.
        if (values is null || !long.TryParse(values["PlayerId"], NumberStyles.None, CultureInfo.InvariantCulture, out var playerId) || playerId < 1
            || values["SessionToken"].Length == 0)
        {
            context.Response.StatusCode = 400;
            return;
        }
        // An unknown token yields a null id, which differs from every player id and so is refused
        // the same way.
        if (!Scripted && _model.Store.PlayerByToken(values["SessionToken"])?.Id != playerId)
        {
            context.Response.StatusCode = 401;
            return;
        }

        // Disposed when this method returns, which is why the request has to stay here until
        // RunAsync is over.
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var session = new SocketSession(socket, playerId, query, values, _stopping, record: _recordLimit > 0);
        lock (_gate)
        {
            // ended sessions stay for a test to read, a bounded number of them
            if (_sessions.Count >= 64)
            {
                // Reached only from 64 entries on. The list is in order of opening, so the oldest
                // ended sessions go first: with a limit of 0 and 10 ended among 64, all 10 go;
                // with a limit of 5000 the count is negative and Max keeps them all.
                var ended = _sessions.Where(x => x.Ended.IsCompleted).ToList();
                foreach (var old in ended.Take(Math.Max(0, ended.Count - _recordLimit))) _sessions.Remove(old);
            }
            _sessions.Add(session);
            // Does nothing when the waiter already holds a session that nobody has collected; the
            // new one is then found through Sessions only.
            _next.TrySetResult(session);
        }
        // counted online before its own status is made, as a session of this process is
        var counted = !Scripted && _shared is not null;
        if (counted) _shared!.Connected(session.PlayerId, 1);
        try
        {
            if (!Scripted && !await SendTeamStatus(session))
            {
                // a player without a team has no channel: the game reads 204 as having left the team
                await session.CloseAsync("204");
                // Keeps reading, with no handler to answer, until the client returns the close
                // frame or the connection ends; returning at once would dispose the socket in the
                // middle of the closing handshake.
                await session.RunAsync(null);
                return;
            }
            if (!Scripted) await SendOnlineCount(session.PlayerId);
            await session.RunAsync(Scripted ? null : PassOn);
        }
        finally
        {
            // Balances the +1 however the session ends, and runs before the last count goes out,
            // so that the count no longer includes this connection.
            if (counted) _shared!.Connected(session.PlayerId, -1);
        }
        // RunAsync has completed Ended by now, so LiveSessions leaves this session out. A player
        // with a second open channel still counts as online.
        if (!Scripted) await SendOnlineCount(session.PlayerId);
    }

    /// <summary>The three keys, each once, each value unescaped; null when the query is not of that form.</summary>
    public static Dictionary<string, string>? ReadQuery(string query)
    {
        // "PlayerId=7&SessionToken=abc&AppVersion=1" gives three entries. An empty query gives
        // null because its single empty pair has no "=", and so does a repeated, unknown or
        // missing key.
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in query.Split('&'))
        {
            // Only the first "=" separates, so a value may itself contain one.
            var at = pair.IndexOf('=');
            if (at < 0) return null;
            var key = pair[..at];
            var value = GameServerHost.Unescape(pair[(at + 1)..]);
            if (value is null || !QueryKeys.Contains(key) || !values.TryAdd(key, value)) return null;
        }
        return values.Count == QueryKeys.Length ? values : null;
    }

    // ------------------------------------------------------------------ the model's answers

    private static readonly JsonSerializerOptions Wire = new() { IncludeFields = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// The data is itself a string, so a JSON object passed as data is escaped a second time and
    /// the reader has to parse twice. A plain value looks like
    /// {"methodName":"JoinError","data":"Full&amp;12"}.
    /// </summary>
    public static byte[] Envelope(string methodName, string data)
        => JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["methodName"] = methodName, ["data"] = data }, Wire);

    /// <summary>Sends the player's team status as the store has it now; false when the player has no team.</summary>
    public async Task<bool> SendTeamStatus(SocketSession session)
    {
        var status = TeamStatus(session.PlayerId);
        if (status is null) return false;
        await session.SendAsync(Envelope("TeamStatus", status));
        return true;
    }

    /// <summary>
    /// Handed to the store with each new chat line and donation request as the number of messages
    /// to keep.
    /// </summary>
    public const int KeptMessages = 60;
    /// <summary>
    /// Told to the client as repLimit; the call to store.Report does not pass it.
    /// </summary>
    public const int ReportLimit = 3;

    /// <summary>
    /// Gives null for an unknown player, for one without a team and for a team the store does not
    /// have; HandleAsync answers each of these by closing with "204".
    /// </summary>
    private string? TeamStatus(long playerId)
    {
        var store = _model.Store;
        var me = store.Player(playerId);
        var team = me is { TeamId: > 0 } ? store.Team(me.TeamId) : null;
        if (me is null || team is null) return null;
        // The property names are the wire format, "requierLevel" included: renaming one here
        // changes the JSON the client reads.
        var teamInfo = new
        {
            teamId = team.Id, teamName = team.Name, leaderId = team.LeaderId, description = team.Description, requierLevel = team.RequireLevel,
            teamFlagId = team.Flag, teamType = team.Type, teamZoneId = team.Zone, teamScore = team.Score, weeklyHelps = team.WeeklyHelps,
        };
        // the leader alone sees the join requests
        var messages = store.Messages(team.Id).Where(m => m.Kind != 1 || team.LeaderId == playerId).Select(MessageJson.Entry).ToArray();
        // Called only once the player and the team are known to exist, so a request that ends in
        // null does not take the reward.
        var reward = store.TakeTeamReward(playerId);
        return JsonSerializer.Serialize(new
        {
            teamInfo, teamMembers = _model.Members(team.Id), teamMessages = messages, onlinePlayers = OnlineOf(team.Id),
            donateDate = me.DonateDate is { } asked ? MessageJson.DateCode(asked) : 0L, hasReward = reward, repLimit = ReportLimit,
        }, Wire);
    }

    /// <summary>Members of the team with an open channel, each counted once.</summary>
    private int OnlineOf(long teamId)
    {
        // A set, for the membership test per session below and because the shared store counts
        // over the same ids.
        var members = _model.Store.Members(teamId).Select(m => m.PlayerId).ToHashSet();
        if (_shared is { } shared) return shared.Online(members);
        return LiveSessions().Select(x => x.PlayerId).Where(members.Contains).Distinct().Count();
    }

    /// <summary>
    /// Evaluated while it is looped over, so a session may still end between this test and the
    /// send; SendHere catches that.
    /// </summary>
    private IEnumerable<SocketSession> LiveSessions() => Sessions.Where(x => !x.Ended.IsCompleted);

    private async Task SendOnlineCount(long playerId)
    {
        // The team is looked up afresh, since the player may have joined, left or changed teams
        // since connecting. An unknown player counts as having none, and nothing is sent.
        var teamId = _model.Store.Player(playerId)?.TeamId ?? 0;
        if (teamId > 0) await ToTeam(teamId, "UpdateOnlineCount", OnlineOf(teamId).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Sends to every open channel of the team's members, and of the extra players named.</summary>
    private async Task ToTeam(long teamId, string name, string data, params long[] also)
    {
        // The extra players are those a change has just removed from the team: the store no longer
        // lists them, yet they must hear of it. The set keeps anyone named twice from getting the
        // message twice.
        var members = _model.Store.Members(teamId).Select(m => m.PlayerId).Concat(also).ToHashSet();
        await ToPlayers(members, name, data);
    }

    private async Task ToPlayers(IReadOnlySet<long> players, string name, string data)
    {
        if (_shared is { } shared)
        {
            // Not sent directly as well, because this process hears its own payload through
            // Received and would deliver it a second time.
            shared.Publish(JsonSerializer.Serialize(new Relayed(players.ToArray(), name, data)));
            return;
        }
        await SendHere(players, name, data);
    }

    /// <summary>Sends to the players' channels open on this process.</summary>
    private async Task SendHere(IReadOnlySet<long> players, string name, string data)
    {
        // Encoded once for all recipients, who are then served one after another; a failed send is
        // caught per channel, so the rest still get theirs.
        var bytes = Envelope(name, data);
        foreach (var other in LiveSessions().Where(x => players.Contains(x.PlayerId)))
        {
            try
            {
                await other.SendAsync(bytes);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
            {
                // a channel that went away meanwhile misses the message; its next status has it
            }
        }
    }

    private static string Id(long id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Accepts positive whole numbers only: "0", "-4" and " 7" all fail.
    /// </summary>
    private static bool TryId(string text, out long id) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out id) && id > 0;

    /// <summary>
    /// A player the store does not know yields an empty name and zero scores instead of an error.
    /// </summary>
    private string AddMemberData(long playerId)
    {
        var p = _model.Store.Player(playerId);
        return JsonSerializer.Serialize(new { playerId, name = p?.Nickname ?? "", levelScore = p?.LevelScore ?? 0, leagueScore = p?.LeagueScore ?? 0 }, Wire);
    }

    /// <summary>Tells the team of changes made over HTTP: a join, a join request, a leave, an edit.</summary>
    internal void Watch(ServerModel model)
    {
        // The tasks are discarded, so whoever raises the event does not wait for the sends. Each
        // call of Watch adds its handlers again, so a second call on the same model would send
        // every message twice.
        model.Joined += (team, player) => _ = ToTeam(team, "AddNewMember", AddMemberData(player));
        model.Requested += (team, player) =>
        {
            // The request goes to the leader alone. A missing team gives 0, which matches no
            // session, since HandleAsync admits ids from 1 up.
            var leader = _model.Store.Team(team)?.LeaderId ?? 0;
            var name = _model.Store.Player(player)?.Nickname ?? "";
            _ = ToPlayers(new HashSet<long> { leader }, "JoinRequset", JsonSerializer.Serialize(new { applicatorId = player, senderName = name }, Wire));
        };
        // The leaver is named as an extra recipient, being no longer a member. The data reads
        // "12&7" when player 12 left and 7 now leads.
        model.Left += (left, player) => _ = ToTeam(left.TeamId, "LeaveTeam", Id(player) + "&" + Id(left.LeaderId), player);
        model.ScoreChanged += (team, player, level, league) =>
            _ = ToTeam(team, "UpdateTeamScore", JsonSerializer.Serialize(new { playerId = player, levelScore = level, leagueScore = league }, Wire));
        model.Edited += (team, description, type, level) =>
            _ = ToTeam(team, "UpdateTeamInfo", JsonSerializer.Serialize(new { description, teamType = type, requireLevel = level }, Wire));
    }

    /// <summary>One message of a member: applied with its rights checked, then passed on in the form the members read.</summary>
    private async Task PassOn(SocketSession from, string methodName, string data)
    {
        // Player, team and leadership are read from the store for each message, not remembered
        // from the handshake, because any of them may change while the channel is open. A message
        // that fails a check is dropped, mostly without an answer, and an unknown method name does
        // nothing.
        var store = _model.Store;
        var me = store.Player(from.PlayerId);
        if (me is null || me.TeamId == 0) return;
        var team = store.Team(me.TeamId);
        if (team is null) return;
        var isLeader = team.LeaderId == me.Id;
        var now = DateTime.UtcNow;
        switch (methodName)
        {
            case "TextMessage":
            {
                // Blank lines are refused, but an accepted line is stored and passed on untrimmed.
                if (data.Trim().Length == 0 || data.Length > Limits.Chat) return;
                var line = store.AddMessage(team.Id, 0, me.Id, now, data, KeptMessages);
                // Uses the time of the stored line and not the local now, so that members hold the
                // time the store has; ReportAbuse later names a message by its owner and that
                // time.
                await ToTeam(team.Id, "TextMessage", JsonSerializer.Serialize(new { ownerId = me.Id, context = data, createTime = MessageJson.DateCode(line.CreatedAt) }, Wire));
                return;
            }
            case "AddNewMember":
            {
                // The leader check comes before any parsing or store call, so a plain member's
                // message changes nothing.
                if (!isLeader || !TryId(data, out var applicant)) return;
                var result = store.Accept(me.Id, applicant, Limits.TeamMembers);
                if (result.Outcome == JoinOutcome.Joined)
                {
                    await ToTeam(team.Id, "AddNewMember", AddMemberData(applicant));
                    return;
                }
                // Only the leader who accepted learns why it failed, for example "Full&12";
                // outcomes without a word of their own become "Member".
                var reason = result.Outcome switch { JoinOutcome.Full => "Full", JoinOutcome.InTeam => "OtherTeam", JoinOutcome.LevelTooLow => "Level", _ => "Member" };
                await ToPlayers(new HashSet<long> { me.Id }, "JoinError", reason + "&" + Id(applicant));
                return;
            }
            case "DenyJoinRequest":
            {
                // The store call stands last because it makes the change; the conditions before it
                // must hold first. The answer goes to the leader only.
                if (!isLeader || !TryId(data, out var applicant) || !store.Deny(me.Id, applicant)) return;
                await ToPlayers(new HashSet<long> { me.Id }, "DenyJoinRequest", Id(applicant));
                return;
            }
            case "KickMember":
            {
                if (!isLeader || !TryId(data, out var member)) return;
                if (store.Kick(me.Id, member) != TeamEditOutcome.Done) return;
                // The kicked player is added by id, since the store has already taken them out of
                // the team.
                await ToTeam(team.Id, "KickMember", Id(member), member);
                return;
            }
            case "LeaveTeam":
            {
                // Leave's own result supplies the team and the leader, because the team read above
                // dates from before the change.
                var left = store.Leave(me.Id);
                if (left is null) return;
                await ToTeam(left.TeamId, "LeaveTeam", Id(me.Id) + "&" + Id(left.LeaderId), me.Id);
                return;
            }
            case "UpdateTeamInfo":
            {
                if (!isLeader) return;
                // The data is checked in full before the store is touched, so an edit is applied
                // whole or not at all.
                if (!TryEdit(data, out var description, out var type, out var level)) return;
                if (store.Edit(me.Id, description, type, level) != TeamEditOutcome.Done) return;
                await ToTeam(team.Id, "UpdateTeamInfo", JsonSerializer.Serialize(new { description, teamType = type, requireLevel = level }, Wire));
                return;
            }
            case "AskDonation":
            {
                // Null means the store did not take the request, and then the team hears nothing.
                if (store.AskDonation(me.Id, now, KeptMessages) is null) return;
                await ToTeam(team.Id, "AskDonation", Id(me.Id));
                return;
            }
            case "DonateMember":
            {
                if (!TryId(data, out var asker)) return;
                var given = store.Donate(me.Id, asker, Guid.NewGuid().ToString("N"), Limits.LifeStorage);
                // The one failure the donor is told about; the other outcomes end silently on the
                // next line.
                if (given.Outcome == DonateOutcome.StorageLimit) await ToPlayers(new HashSet<long> { me.Id }, "DonateError", "StorageLimit");
                if (given.Outcome != DonateOutcome.Done) return;
                await ToTeam(team.Id, "DonateMember", Id(asker) + "&" + Id(me.Id));
                return;
            }
            case "ReportAbuse":
            {
                // The data is "owner&time", and reporting oneself is refused. From player 7 about
                // player 12 the team receives "7&12&" followed by the time exactly as it was sent.
                var parts = data.Split('&');
                if (parts.Length != 2 || !TryId(parts[0], out var owner) || owner == me.Id
                    || !long.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var time)
                    || MessageJson.FromDateCode(time) is not { } at) return;
                if (!store.Report(me.Id, owner, at)) return;
                await ToTeam(team.Id, "ReportAbuse", Id(me.Id) + "&" + Id(owner) + "&" + parts[1]);
                return;
            }
        }
    }

    private static bool TryEdit(string data, out string description, out int type, out int level)
    {
        // The out values need a start value because the method can return before they are parsed.
        description = "";
        type = level = 0;
        try
        {
            using var doc = JsonDocument.Parse(data);
            var r = doc.RootElement;
            // The object test must come first, since TryGetProperty throws on any other kind of
            // element.
            if (r.ValueKind != JsonValueKind.Object
                || !r.TryGetProperty("description", out var d) || d.ValueKind != JsonValueKind.String
                || !r.TryGetProperty("teamType", out var t) || !t.TryGetInt32(out type)
                || !r.TryGetProperty("requireLevel", out var l) || !l.TryGetInt32(out level)) return false;
            // GetString makes its own string, so the description outlives the document disposed on
            // return.
            description = d.GetString()!;
            return description.Length <= Limits.Description && type is 0 or 1;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}

/// <summary>One accepted websocket, driven by a test's script or by the model.</summary>
public sealed class SocketSession
{
    private readonly WebSocket _socket;
    private readonly CancellationToken _stopping;
    /// <summary>
    /// A websocket allows one send at a time, while the hub may send to this session from several
    /// tasks at once. The lock also keeps the frames of one message together.
    /// </summary>
    private readonly SemaphoreSlim _sendLock = new(1);
    /// <summary>
    /// Guards _frames, which the receive loop writes while others read it.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<SocketFrame> _frames = new();
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Also completed when the session ends without a close frame, so waiting on it does not hang.
    /// </summary>
    private readonly TaskCompletionSource _closeReceived = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Volatile because it is set from one thread and polled by the receive loop on another.
    /// </summary>
    private volatile bool _stopReading;

    private readonly bool _record;

    internal SocketSession(WebSocket socket, long playerId, string rawQuery, IReadOnlyDictionary<string, string> query, CancellationToken stopping, bool record = true)
    {
        _record = record;
        _socket = socket;
        PlayerId = playerId;
        RawQuery = rawQuery;
        Query = query;
        _stopping = stopping;
    }

    public long PlayerId { get; }

    public string RawQuery { get; }

    public IReadOnlyDictionary<string, string> Query { get; }

    /// <summary>What the server answers a client's close frame with.</summary>
    public string AnswerCloseWith { get; set; } = "";

    /// <summary>Called with each whole message of the client, as method name and data.</summary>
    public Func<SocketSession, string, string, Task>? OnMessage { get; set; }

    /// <summary>While set the server reads nothing, so the client's sends pile up.</summary>
    public bool StopReading
    {
        // Setting it does not interrupt a receive already waiting, so one more frame can still be
        // read before the loop pauses.
        get => _stopReading;
        set => _stopReading = value;
    }

    public Task Ended => _ended.Task;

    public Task CloseReceived => _closeReceived.Task;

    public IReadOnlyList<SocketFrame> Frames
    {
        get { lock (_gate) return _frames.ToArray(); }
    }

    /// <summary>The client's whole data messages, their frames joined.</summary>
    public IReadOnlyList<byte[]> Messages
    {
        get
        {
            // The frames "ab" (more to come), "c" (end) and "d" (more to come) give the single
            // message "abc"; an unfinished tail is left out.
            var all = new List<byte[]>();
            var part = new List<byte>();
            foreach (var f in Frames)
            {
                if (f.Type == WebSocketMessageType.Close) continue;
                part.AddRange(f.Bytes);
                if (!f.EndOfMessage) continue;
                all.Add(part.ToArray());
                part.Clear();
            }
            return all;
        }
    }

    public IReadOnlyList<string> MessageTexts => Messages.Select(m => Encoding.UTF8.GetString(m)).ToArray();

    public Task SendAsync(string text, WebSocketMessageType type = WebSocketMessageType.Binary) => SendAsync(Encoding.UTF8.GetBytes(text), type);

    /// <summary>
    /// The array becomes the single part, which is then also the last one, so it goes out as one
    /// complete frame.
    /// </summary>
    public Task SendAsync(byte[] bytes, WebSocketMessageType type = WebSocketMessageType.Binary) => SendPartsAsync(type, bytes);

    public Task SendEnvelopeAsync(string methodName, string data) => SendAsync(RealTimeHub.Envelope(methodName, data));

    /// <summary>One message over several frames, in the order given.</summary>
    public async Task SendPartsAsync(WebSocketMessageType type, params byte[][] parts)
    {
        // Taken outside the try, so that a wait cancelled by the server's stop does not release a
        // lock it never got.
        await _sendLock.WaitAsync(_stopping);
        try
        {
            // Only the last part is marked as the end: three parts go out with false, false, true.
            // With no parts nothing is sent.
            for (var i = 0; i < parts.Length; i++)
                await _socket.SendAsync(parts[i], type, i == parts.Length - 1, _stopping);
        }
        finally
        {
            _sendLock.Release();
        }
    }

    /// <summary>Many messages back to back, as one burst.</summary>
    public async Task FloodAsync(IEnumerable<byte[]> messages)
    {
        // Held for the whole burst, so no other message can fall between these.
        await _sendLock.WaitAsync(_stopping);
        try
        {
            foreach (var m in messages) await _socket.SendAsync(m, WebSocketMessageType.Binary, true, _stopping);
        }
        finally
        {
            _sendLock.Release();
        }
    }

    /// <summary>Sends the server's close frame with the description and does not wait for an answer.</summary>
    public async Task CloseAsync(string description)
    {
        await _sendLock.WaitAsync(_stopping);
        try
        {
            // Closes the sending side only: nothing more can be sent afterwards, but RunAsync can
            // go on reading until the client's own close frame arrives.
            await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, description, _stopping);
        }
        finally
        {
            _sendLock.Release();
        }
    }

    /// <summary>Drops the connection without a close frame.</summary>
    public void Drop() => _socket.Abort();

    /// <summary>How many of the client's frames a recorded session keeps.</summary>
    public const int RecordedFrames = 10_000;

    /// <summary>The longest message a client sends: a chat line or a team edit, escaped twice.</summary>
    public const int MaxMessage = 16 * 1024;

    /// <summary>
    /// Reads until the client closes, the server stops or an error occurs, and does not rethrow, so
    /// the cleanup in HandleAsync follows normally. The handler is the model's answer; null means
    /// messages are only recorded.
    /// </summary>
    internal async Task RunAsync(Func<SocketSession, string, string, Task>? modelAnswer)
    {
        // Anything longer than the buffer arrives in pieces: 10,000 bytes need at least three
        // reads, and only the last has EndOfMessage set.
        var buffer = new byte[4096];
        var message = new List<byte>();
        try
        {
            while (!_stopping.IsCancellationRequested)
            {
                while (_stopReading && !_stopping.IsCancellationRequested && _socket.State == WebSocketState.Open) await Task.Delay(20, _stopping);
                // an idle channel stays open: only the server's stop or the peer ends it
                var frame = await _socket.ReceiveAsync(buffer, _stopping);
                if (_record)
                    lock (_gate)
                    {
                        // Recorded before it is interpreted, so close frames and overlong messages
                        // are kept too. The bytes are copied because the next read overwrites the
                        // buffer.
                        _frames.Add(new SocketFrame(frame.MessageType, frame.EndOfMessage, buffer.AsSpan(0, frame.Count).ToArray()));
                        if (_frames.Count > RecordedFrames) _frames.RemoveRange(0, _frames.Count - RecordedFrames);
                    }
                if (frame.MessageType == WebSocketMessageType.Close)
                {
                    _closeReceived.TrySetResult();
                    // True only while this side has not closed yet; after CloseAsync the state is
                    // already Closed and no second close frame may be sent.
                    if (_socket.State == WebSocketState.CloseReceived)
                        await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, AnswerCloseWith, _stopping);
                    break;
                }
                message.AddRange(buffer.AsSpan(0, frame.Count));
                // Counts the joined pieces, so splitting a message does not get round the limit.
                // Exactly 16,384 bytes still pass; one more ends the session.
                if (message.Count > MaxMessage) break;
                if (!frame.EndOfMessage) continue;
                var bytes = message.ToArray();
                message.Clear();
                // Looked up for each message, so a handler set on an open session takes over from
                // the model at the next one.
                var handler = OnMessage ?? modelAnswer;
                if (handler is null || !TryRead(bytes, out var name, out var data)) continue;
                // Awaited before the next read, so one client's messages are handled in the order
                // sent, and a slow handler delays that client's reading.
                await handler(this, name, data);
            }
        }
        catch (Exception)
        {
            // A dropped or aborted connection ends the session; the record keeps what came before.
        }
        finally
        {
            // Runs however the loop ended; TrySetResult is used because a close frame may have
            // completed this one already.
            _closeReceived.TrySetResult();
            _ended.TrySetResult();
        }
    }

    private static bool TryRead(byte[] bytes, out string name, out string data)
    {
        name = data = "";
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (!doc.RootElement.TryGetProperty("methodName", out var n) || n.ValueKind != JsonValueKind.String) return false;
            name = n.GetString()!;
            // Data that is absent or not a string becomes empty while the message stays valid:
            // {"methodName":"AskDonation"} is enough, as that method needs no data. A missing
            // method name is refused.
            data = doc.RootElement.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString()! : "";
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
