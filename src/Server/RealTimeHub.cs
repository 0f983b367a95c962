using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace LocalServer;

/// <summary>One frame exactly as the client sent it.</summary>
public sealed record SocketFrame(WebSocketMessageType Type, bool EndOfMessage, byte[] Bytes)
{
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
    private static readonly string[] QueryKeys = ["PlayerId", "SessionToken", "AppVersion"];

    private readonly object _gate = new();
    private readonly List<SocketSession> _sessions = new();
    private readonly ServerModel _model;
    private readonly CancellationToken _stopping;
    private TaskCompletionSource<SocketSession> _next = NewWaiter();

    internal RealTimeHub(ServerModel model, bool scripted, CancellationToken stopping)
    {
        _model = model;
        Scripted = scripted;
        _stopping = stopping;
    }

    /// <summary>While set, sessions do only what the test tells them; otherwise they answer from the model.</summary>
    public bool Scripted { get; set; }

    /// <summary>The status the next handshakes are refused with; null accepts them.</summary>
    public int? RefuseWith { get; set; }

    /// <summary>Every handshake that arrived, refused ones included, as its raw query.</summary>
    public List<string> Queries { get; } = new();

    public IReadOnlyList<SocketSession> Sessions
    {
        get { lock (_gate) return _sessions.ToArray(); }
    }

    /// <summary>The next session to open (or one that opened since the last call), within the limit.</summary>
    public async Task<SocketSession> NextSession(TimeSpan limit)
    {
        Task<SocketSession> waiter;
        lock (_gate) waiter = _next.Task;
        var session = await waiter.WaitAsync(limit);
        lock (_gate)
        {
            if (_next.Task == waiter) _next = NewWaiter();
        }
        return session;
    }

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

    private static TaskCompletionSource<SocketSession> NewWaiter() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal async Task HandleAsync(HttpContext context)
    {
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path + context.Request.QueryString;
        var query = raw.Contains('?') ? raw[(raw.IndexOf('?') + 1)..] : "";
        lock (_gate) Queries.Add(query);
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
        if (values is null || !long.TryParse(values["PlayerId"], NumberStyles.None, CultureInfo.InvariantCulture, out var playerId) || playerId < 1
            || values["SessionToken"].Length == 0)
        {
            context.Response.StatusCode = 400;
            return;
        }
        if (!Scripted && !_model.Read(s => s.Players.Any(p => p.Id == playerId && p.Token == values["SessionToken"])))
        {
            context.Response.StatusCode = 401;
            return;
        }

        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var session = new SocketSession(socket, playerId, query, values, _stopping);
        lock (_gate)
        {
            _sessions.Add(session);
            _next.TrySetResult(session);
        }
        if (!Scripted && !await SendTeamStatus(session))
        {
            // a player without a team has no channel: the game reads 204 as having left the team
            await session.CloseAsync("204");
            await session.RunAsync(null);
            return;
        }
        await session.RunAsync(Scripted ? null : PassOn);
    }

    /// <summary>The three keys, each once, each value unescaped; null when the query is not of that form.</summary>
    public static Dictionary<string, string>? ReadQuery(string query)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in query.Split('&'))
        {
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

    public static byte[] Envelope(string methodName, string data)
        => JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["methodName"] = methodName, ["data"] = data }, Wire);

    /// <summary>Sends the player's team status as the model has it now; false when the player has no team.</summary>
    public async Task<bool> SendTeamStatus(SocketSession session)
    {
        var status = _model.Change(s =>
        {
            var me = s.Players.FirstOrDefault(p => p.Id == session.PlayerId);
            var team = me is null ? null : s.Teams.FirstOrDefault(t => t.Id == me.TeamId);
            if (team is null) return null;
            var members = team.Members.Select(id => s.Players.FirstOrDefault(p => p.Id == id)).Where(p => p is not null)
                .Select(p => new { playerId = p!.Id, name = p.Nickname, levelIndex = p.LevelScore, leagueIndex = p.LeagueScore, helps = p.Helps }).ToArray();
            var teamInfo = new
            {
                teamId = team.Id, teamName = team.Name, leaderId = team.LeaderId, description = team.Description, requierLevel = team.RequireLevel,
                teamFlagId = team.Flag, teamType = team.Type, teamZoneId = team.Zone, teamScore = members.Sum(m => m.levelIndex + m.leagueIndex), weeklyHelps = team.WeeklyHelps,
            };
            // the reward stays due until the player's status has carried it once
            bool reward = me!.TeamRewardDue;
            me.TeamRewardDue = false;
            return JsonSerializer.Serialize(new { teamInfo, teamMembers = members, teamMessages = team.Messages.ToArray(), onlinePlayers = OnlineOf(s, team) + 1, hasReward = reward, repLimit = 3 }, Wire);
        });
        if (status is null) return false;
        await session.SendAsync(Envelope("TeamStatus", status));
        return true;
    }

    public const int KeptMessages = 60;

    private int OnlineOf(ModelState s, TeamState team) => Sessions.Count(x => !x.Ended.IsCompleted && team.Members.Contains(x.PlayerId));

    private async Task PassOn(SocketSession from, string methodName, string data)
    {
        var (teamId, leaderId) = _model.Read(s =>
        {
            var me = s.Players.FirstOrDefault(p => p.Id == from.PlayerId);
            var team = me is null ? null : s.Teams.FirstOrDefault(t => t.Id == me.TeamId);
            return (team?.Id ?? 0, team?.LeaderId ?? 0);
        });
        if (teamId == 0) return;
        var id = from.PlayerId.ToString(CultureInfo.InvariantCulture);
        var (name, payload) = methodName switch
        {
            "TextMessage" => ("TextMessage", JsonSerializer.Serialize(new { ownerId = from.PlayerId, context = data, createTime = DateTimeOffset.UtcNow.ToUnixTimeSeconds() }, Wire)),
            "AskDonation" => ("AskDonation", id),
            "DonateMember" => ("DonateMember", data + "&" + id),
            "KickMember" => ("KickMember", data),
            "LeaveTeam" => ("LeaveTeam", id + "&" + leaderId.ToString(CultureInfo.InvariantCulture)),
            "UpdateTeamInfo" => ("UpdateTeamInfo", data),
            "AddNewMember" or "DenyJoinRequest" or "ReportAbuse" => (methodName, data),
            _ => ("", ""),
        };
        if (name.Length == 0) return;
        if (name == "TextMessage")
            _model.Change(s =>
            {
                var team = s.Teams.FirstOrDefault(t => t.Id == teamId);
                if (team is null) return 0;
                var entry = new { type = 0, senderId = from.PlayerId, createTime = DateTimeOffset.UtcNow.ToUnixTimeSeconds(), meta = JsonSerializer.Serialize(new { text = data, abuse = Array.Empty<long>() }, Wire) };
                team.Messages.Add(JsonSerializer.Serialize(entry, Wire));
                if (team.Messages.Count > KeptMessages) team.Messages.RemoveRange(0, team.Messages.Count - KeptMessages);
                return 0;
            });
        var members = _model.Read(s => s.Teams.FirstOrDefault(t => t.Id == teamId)?.Members.ToArray() ?? []);
        foreach (var other in Sessions.Where(x => !x.Ended.IsCompleted && members.Contains(x.PlayerId)))
            await other.SendAsync(Envelope(name, payload));
    }
}

/// <summary>One accepted websocket, driven by a test's script or by the model.</summary>
public sealed class SocketSession
{
    private readonly WebSocket _socket;
    private readonly CancellationToken _stopping;
    private readonly SemaphoreSlim _sendLock = new(1);
    private readonly object _gate = new();
    private readonly List<SocketFrame> _frames = new();
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _closeReceived = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool _stopReading;

    internal SocketSession(WebSocket socket, long playerId, string rawQuery, IReadOnlyDictionary<string, string> query, CancellationToken stopping)
    {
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

    public Task SendAsync(byte[] bytes, WebSocketMessageType type = WebSocketMessageType.Binary) => SendPartsAsync(type, bytes);

    public Task SendEnvelopeAsync(string methodName, string data) => SendAsync(RealTimeHub.Envelope(methodName, data));

    /// <summary>One message over several frames, in the order given.</summary>
    public async Task SendPartsAsync(WebSocketMessageType type, params byte[][] parts)
    {
        await _sendLock.WaitAsync(_stopping);
        try
        {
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
            await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, description, _stopping);
        }
        finally
        {
            _sendLock.Release();
        }
    }

    /// <summary>Drops the connection without a close frame.</summary>
    public void Drop() => _socket.Abort();

    internal async Task RunAsync(Func<SocketSession, string, string, Task>? modelAnswer)
    {
        var buffer = new byte[4096];
        var message = new List<byte>();
        try
        {
            while (!_stopping.IsCancellationRequested)
            {
                while (_stopReading && !_stopping.IsCancellationRequested && _socket.State == WebSocketState.Open) await Task.Delay(20, _stopping);
                using var limit = CancellationTokenSource.CreateLinkedTokenSource(_stopping);
                limit.CancelAfter(GameServerHost.MaxDelay * 2);
                var frame = await _socket.ReceiveAsync(buffer, limit.Token);
                lock (_gate) _frames.Add(new SocketFrame(frame.MessageType, frame.EndOfMessage, buffer.AsSpan(0, frame.Count).ToArray()));
                if (frame.MessageType == WebSocketMessageType.Close)
                {
                    _closeReceived.TrySetResult();
                    if (_socket.State == WebSocketState.CloseReceived)
                        await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, AnswerCloseWith, _stopping);
                    break;
                }
                message.AddRange(buffer.AsSpan(0, frame.Count));
                if (!frame.EndOfMessage) continue;
                var bytes = message.ToArray();
                message.Clear();
                var handler = OnMessage ?? modelAnswer;
                if (handler is null || !TryRead(bytes, out var name, out var data)) continue;
                await handler(this, name, data);
            }
        }
        catch (Exception)
        {
            // A dropped or aborted connection ends the session; the record keeps what came before.
        }
        finally
        {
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
            data = doc.RootElement.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString()! : "";
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
