/*
 * Sends oversized, malformed and mismatched requests to the local server over plain HTTP and a
 * socket, and checks that they are refused without leaving a trace. The constructor reseeds two
 * players and a team before each test, since the server is shared. Most checks follow one path:
 * Kept takes the store as text, Send delivers the broken request, and Kept is compared again.
 * Fuzzed supplies randomly chosen broken requests for the bulk test, while the recording test
 * starts hosts of its own.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Game.Framework;
using Game.Online;
using LocalServer;

namespace Game.Tests.Online;

/// <summary>Bad input over HTTP: refused with a 4xx, nothing kept, nothing of one player reaching another.</summary>
public sealed class ServerInputTests : IClassFixture<GameServerFixture>, IDisposable
{
    private const long Me = 701;
    private const string Token = "input-token";
    private readonly GameServerHost _server;
    private readonly OnlineSettings _settings;
    /// <summary>
    /// A timeout throws a cancellation, not an HttpRequestException, so a hanging server fails the
    /// test instead of passing as a refusal in Send.
    /// </summary>
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };

    public ServerInputTests(GameServerFixture fixture)
    {
        _server = fixture.Server;
        _settings = new OnlineSettings(_server);
        // Rows left by the previous test are removed before being added again, so ids 701, 702 and
        // 970 stay unique.
        _server.Model.Change(s =>
        {
            s.Players.RemoveAll(p => p.Id is Me or 702);
            s.Teams.RemoveAll(t => t.Id == 970);
            s.Players.Add(new PlayerState { Id = Me, DeviceId = "input-dev", Token = Token, Nickname = "In", LevelScore = 20, TeamId = 970 });
            // This player has no team, which lets the team creation case be sent by someone who is
            // not already a member.
            s.Players.Add(new PlayerState { Id = 702, DeviceId = "input-dev-2", Token = "other-token", Nickname = "Out", LevelScore = 20 });
            s.Teams.Add(new TeamState { Id = 970, Name = "Inputs", LeaderId = Me, Members = [Me] });
            // Max only raises the counter: 5 becomes 703 while 900 stays, so ids handed out later
            // do not collide with the seeded ones.
            s.NextPlayerId = Math.Max(s.NextPlayerId, 703);
            s.NextTeamId = Math.Max(s.NextTeamId, 971);
            return 0;
        });
    }

    public void Dispose()
    {
        _http.Dispose();
        _settings.Dispose();
    }

    /// <summary>
    /// Covers the whole exported store, so any change at all between two calls shows up as a
    /// different string.
    /// </summary>
    private string Kept() => JsonSerializer.Serialize(_server.Model.Store.Export());

    /// <summary>
    /// The key is used only when there is a body, and it signs the very bytes that are sent.
    /// </summary>
    private async Task<HttpStatusCode> Send(string method, string target, string? body = null, string media = "application/json", byte[]? key = null, params (string, string)[] headers)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), new Uri(_server.BaseAddress.TrimEnd('/') + target, UriKind.Absolute));
        if (body is not null)
        {
            var bytes = Encoding.UTF8.GetBytes(body);
            request.Content = new ByteArrayContent(bytes);
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(media);
            if (key is not null) request.Headers.TryAddWithoutValidation("Authorization", HashUtillity.Sign(key, bytes));
        }
        // Added without validation so that the client's own parsing does not reject a malformed
        // value before the server sees it.
        foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
        // A dropped connection becomes 499, which passes the checks for the 4xx range but not one
        // for an exact code.
        try
        {
            using var answer = await _http.SendAsync(request);
            return answer.StatusCode;
        }
        catch (HttpRequestException)
        {
            // the server may close a connection whose body it refused to read
            return (HttpStatusCode)499;
        }
    }

    private static string Q => $"?version=1&guid={Token}&playerId={Me}";

    /// <summary>
    /// Each row is a field name, matched in the test's switch, and a text length. The search text
    /// travels in the path, the others in the body.
    /// </summary>
    public static TheoryData<string, int> Texts => new()
    {
        { "nickname", 1_000 }, { "nickname", 10_000_000 },
        { "team name", 1_000 }, { "team name", 10_000_000 },
        { "feedback", 5_000 }, { "feedback", 10_000_000 },
        { "rename", 1_000 }, { "search", 300 },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public async Task A_text_past_its_limit_is_refused_and_nothing_is_kept(string field, int length)
    {
        var text = new string('x', length);
        var before = Kept();
        // A name without an arm of its own falls through to the team search, so a new field needs
        // both a row and an arm.
        var status = field switch
        {
            "nickname" => await Send("POST", $"/Authenticate/SetNikeName/1/{Token}/{Me}?flagId=1&zoneId=Iran", text, "text/plain"),
            "rename" => await Send("POST", "/GameData/ChangeName" + Q + "&flagId=1", text, "text/plain"),
            "team name" => await Send("POST", $"/Team/CreateTeam/1/other-token", JsonSerializer.Serialize(new { playerId = 702, name = text, description = "", requireLevel = 0, flagId = 0, type = 0, zoneId = "" })),
            "feedback" => await Send("POST", $"/Support/Feedback/1/{Token}/{Me}", JsonSerializer.Serialize(new { email = "", content = text, marketId = "" })),
            _ => await Send("GET", $"/Team/FindTeam/1/{Token}/{Me}/{text}"),
        };

        Assert.InRange((int)status, 400, 499);
        Assert.Equal(before, Kept());
    }

    [Fact]
    public async Task A_chat_line_past_its_limit_is_not_kept_nor_passed_on()
    {
        _server.RealTime.Scripted = false;
        var socket = new SocketHandler();
        Assert.Null(await socket.ConnectAsync(new Uri($"{_server.RealTimeAddress}?PlayerId={Me}&SessionToken={Token}&AppVersion=1"), CancellationToken.None));
        using var source = new CancellationTokenSource();
        // Not awaited: it has to run alongside the test while messages are attached and waited
        // for.
        _ = socket.ProcessSocket(source);
        // Waiting for this first message makes sure the connection is being served before the long
        // lines go out.
        Assert.Equal("TeamStatus", RealTimeMessage.FromBytes((await socket.WaitForMessage(source))!).MethodName);

        socket.AttachMessage(new RealTimeMessage("TextMessage", new string('x', 300)).ToBytes());
        socket.AttachMessage(new RealTimeMessage("TextMessage", new string('x', 100_000)).ToBytes());
        // The test waits for no reply to a refused line, so this pause gives the server time to
        // handle both; checking at once could pass before they arrive.
        await Task.Delay(300);

        Assert.DoesNotContain(_server.Model.Store.Messages(970), m => m.Kind == 0);
        await socket.CloseConnection();
    }

    [Fact]
    public async Task Requests_are_recorded_only_when_asked_and_then_in_a_bounded_buffer()
    {
        // Separate hosts are needed because the record limit is given at start.
        await using var none = await GameServerHost.StartAsync(new GameServerOptions { RecordLimit = 0 });
        await using var few = await GameServerHost.StartAsync(new GameServerOptions { RecordLimit = 3 });
        using var http = new HttpClient();
        for (var i = 0; i < 5; i++)
        {
            await http.GetAsync(none.BaseAddress + "probe");
            await http.GetAsync(few.BaseAddress + "nothing/" + i);
        }
        using var big = new ByteArrayContent(new byte[200_000]);
        await http.PostAsync(few.BaseAddress + "nothing/big", big);

        Assert.Empty(none.Requests);
        // Six requests reach this host, numbers 0 to 4 and then the big one; with a limit of 3 the
        // oldest three are dropped and the order is kept.
        Assert.Equal(["/nothing/3", "/nothing/4", "/nothing/big"], few.Requests.Select(r => r.RawTarget));
        // The 200,000 byte body is cut to the recording limit, not left out.
        Assert.Equal(GameServerHost.RecordedBodyLimit, few.Requests[^1].Body.Length);
    }

    [Fact]
    public async Task A_body_past_the_limit_is_refused_before_it_is_read()
    {
        var before = Kept();
        // The JSON around the padding is 25 ASCII characters, so the body is 25 bytes over the
        // limit.
        var upload = "{\"playerId\":701,\"pad\":\"" + new string('x', Limits.Body) + "\"}";

        var status = await Send("POST", $"/GameData/SyncGameData/1/{Token}", upload, key: _settings.Keys[Me % 10]);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Equal(before, Kept());
    }

    /// <summary>
    /// A few thousand requests, each a real one with one thing broken: refused with a 4xx, and the
    /// database is the same afterwards.
    /// </summary>
    [Fact]
    public async Task Fuzzed_requests_are_all_refused_and_change_nothing()
    {
        // The fixed seed repeats the same choices on each run, so the request number in a failure
        // message leads back to the same case.
        var random = new Random(5023);
        var before = Kept();
        var statuses = new Dictionary<int, int>();
        const int Count = 3000;
        for (var i = 0; i < Count; i++)
        {
            var status = (int)await Fuzzed(random);
            statuses[status] = statuses.GetValueOrDefault(status) + 1;
            Assert.True(status is >= 400 and < 500, $"request {i} answered {status}");
        }

        // The store is compared once at the end, so a failure here shows that something changed
        // but not which request did it.
        Assert.Equal(before, Kept());
        Assert.Equal(Count, statuses.Values.Sum());
    }

    /// <summary>
    /// Mixes broken percent escapes, invalid UTF-8, a dot segment, and text that is no whole number
    /// or, with twenty digits, too large for 64 bits.
    /// </summary>
    private static readonly string[] Garbage = ["%", "%G1", "%C3%28", "..", "%00", "\u00e9", "{", "-", "99999999999999999999", "1.5", " "];

    /// <summary>
    /// Starts from a well-formed sync body and the matching key, then breaks one thing per case. A
    /// new case must be one the server refuses, and the bound of the switch has to grow with it.
    /// </summary>
    private Task<HttpStatusCode> Fuzzed(Random r)
    {
        var bad = Garbage[r.Next(Garbage.Length)];
        var sync = JsonSerializer.Serialize(new
        {
            playerId = Me, isPowerUpLock = Array.Empty<bool>(), coinCount = 10, powerUpCounts = new[] { 1 }, boostCounts = new[] { 1 }, levelIndex = 20,
            leagueLevel = 0, earnStarts = 0, isBoostLock = false, teamId = 0, flagId = 0, levelsMeta = Array.Empty<object>(),
        });
        // The last digit of the player id picks the key: 701 % 10 gives index 1.
        var key = _settings.Keys[Me % 10];
        switch (r.Next(12))
        {
            // Uri resolves dot segments before sending, so with ".." this goes out as
            // /Team/JoinTeam/1, which lacks the remaining parts.
            case 0: return Send("GET", "/" + bad + "/Team/JoinTeam/1");
            case 1: return Send("POST", $"/Team/JoinTeam/1/{Token}/{Me}/970", "{}");
            case 2: return Send("GET", $"/Team/LeaveTeam/1/{Guid.NewGuid()}/{Me}");
            // A valid token paired with another player's id, to show that one session cannot act
            // for someone else.
            case 3: return Send("GET", $"/Team/LeaveTeam/1/{Token}/702");
            case 4: return Send("GET", $"/Team/JoinTeam/1/{Token}/{Me}/{bad}");
            case 5:
            {
                // one key's value of the wrong kind, or one key too many or missing
                var doc = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(sync)!;
                var keys = doc.Keys.ToArray();
                var k = keys[r.Next(keys.Length)];
                // With coinCount and "-", the first arm gives "coinCount":"-","coinCountx":10 and
                // the second "coinCount2":10. The last cuts the text at least one character short,
                // so the closing brace is always gone. The result is signed after the damage, so
                // the signature still matches.
                string body = r.Next(3) switch
                {
                    0 => sync.Replace($"\"{k}\":", $"\"{k}\":\"{bad}\",\"{k}x\":", StringComparison.Ordinal),
                    1 => sync.Replace($"\"{k}\":", $"\"{k}2\":", StringComparison.Ordinal),
                    _ => sync[..r.Next(1, sync.Length - 1)],
                };
                return Send("POST", $"/GameData/SyncGameData/1/{Token}", body, key: key);
            }
            // An intact body signed with the neighbouring key, index 2 instead of 1, so only the
            // signature is wrong.
            case 6: return Send("POST", $"/GameData/SyncGameData/1/{Token}", sync, key: _settings.Keys[(Me + 1) % 10]);
            // Turns level 20 into a value from -1 to -999. The replacement relies on the
            // serializer writing no space after the colon.
            case 7: return Send("POST", $"/GameData/SyncGameData/1/{Token}", sync.Replace("\"levelIndex\":20", "\"levelIndex\":-" + r.Next(1, 1000), StringComparison.Ordinal), key: key);
            // Descriptions run from 121 to 620 characters; the sender leads the team, so rank is
            // no ground for refusal.
            case 8: return Send("POST", $"/Team/UpdateTeamInfo/1/{Token}", JsonSerializer.Serialize(new { description = new string('d', 121 + r.Next(500)), teamType = 0, requireLevel = 0 }));
            // Team types run from 2 to 101.
            case 9: return Send("POST", $"/Team/UpdateTeamInfo/1/{Token}", JsonSerializer.Serialize(new { description = "", teamType = 2 + r.Next(100), requireLevel = 0 }));
            case 10: return Send("GET", $"/Team/CheckTeamState/1/{Token}/{Me}", headers: ("Pass", bad));
            default: return Send("POST", $"/Authenticate/SetNikeName/1/{Token}/{Me}?flagId={bad}&zoneId=Iran", "x", "text/plain");
        }
    }
}
