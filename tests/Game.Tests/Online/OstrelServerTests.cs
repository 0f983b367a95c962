/*
 * Runs the game's client, OstrelServer, against a local HTTP server and pins what goes over the
 * wire and what comes back. A test usually queues a scripted answer under an operation name, calls
 * the client, then reads the request the server recorded and its list of problems. Settings have
 * to be in place before a client is built, because the client is handed GameSettingsFile.Current.
 * Tests that need other settings therefore dispose the constructor's settings, put up new ones and
 * build their own client. The table in Rows serves twice, once for the exact wire format and once
 * for the offline behaviour.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Engine;
using Game.Framework;
using Game.Online;
using Game.Profile;
using LocalServer;

namespace Game.Tests.Online;

/// <summary>
/// xUnit builds a new instance of this class for each test case and disposes it afterwards, while
/// the fixture's server is shared by the cases of the class. Settings and client are thus fresh per
/// case, and the server is not.
/// </summary>
public sealed class OstrelServerTests : IClassFixture<GameServerFixture>, IDisposable
{
    // A session token with reserved and non-ASCII characters, and its escaped form written out by hand.
    private const string T = "s/t?k é";
    /// <summary>
    /// Shows percent-encoding of the UTF-8 bytes: the slash becomes %2F, the question mark %3F, the
    /// space %20 and not a plus sign, and the one character é two bytes, %C3%A9. Writing it by hand
    /// keeps the expectation independent of the escaping routine under test.
    /// </summary>
    private const string Te = "s%2Ft%3Fk%20%C3%A9";
    /// <summary>
    /// The JSON expected for SampleMeta, compared as text, so member order and the absence of
    /// spaces count. The two members that SampleMeta leaves unset must still be written, as 0.
    /// </summary>
    private const string Meta = "{\"data\":5,\"_levelScore\":900,\"startValue\":1,\"endValue\":2,\"_levelId\":0,\"_remainMove\":0}";
    /// <summary>
    /// The Utc kind matters as much as the date. The tournament row expects DateTime.ToBinary of
    /// this value: 638396640000000000 ticks plus 4611686018427387904, the bit that marks UTC, which
    /// makes 5250082658427387904. A local or unspecified kind would give another number.
    /// </summary>
    private static readonly DateTime NewYear2024 = new(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly GameServerHost _server;
    private readonly OnlineSettings _settings;
    private readonly OstrelServer _client;

    /// <summary>
    /// The order is fixed: the settings go up first, then the client is built from
    /// GameSettingsFile.Current. The clock is passed in so that the time in a request can be
    /// compared with a constant.
    /// </summary>
    public OstrelServerTests(GameServerFixture fixture)
    {
        _server = fixture.Server;
        _settings = new OnlineSettings(_server);
        _client = new OstrelServer(GameSettingsFile.Current, () => NewYear2024);
    }

    /// <summary>
    /// Also runs after tests that have already disposed the settings themselves, so disposing
    /// OnlineSettings twice has to be harmless.
    /// </summary>
    public void Dispose() => _settings.Dispose();

    /// <summary>
    /// Must stay in step with Meta, which spells out the same values as JSON.
    /// </summary>
    private static LevelMetaData SampleMeta => new() { data = 5, _levelScore = 900, startValue = 1, endValue = 2 };

    /// <summary>
    /// Read anew on each use, since the id depends on the data folder in force at that moment.
    /// </summary>
    private static string Device => Application.DeviceUniqueIdentifier;

    /// <summary>
    /// Tells the shared test how to unpack the boxed answer: a RequestResult, a bare status code or
    /// a ReferralResult. A client method with another return type needs a new member here, a case
    /// in the switch below and an arm in the offline test.
    /// </summary>
    public enum Kind
    {
        Result,
        Status,
        Referral,
    }

    /// <summary>
    /// One call and the request it must cause. A null MediaType means that no Content-Type header
    /// may be sent, a null Body means an empty one, and null Headers mean that no game header may
    /// appear. Target may hold {device} and a header value may be {model}; both are filled in when
    /// the test runs, not when the table is built. Signed only asks whether an Authorization header
    /// is present, since its value depends on the keys.
    /// </summary>
    public sealed record Row(string Operation, Func<OstrelServer, Task<object>> Call, string Method, string Target, string? MediaType = null,
        string? Body = null, Kind Result = Kind.Result, (string, string)[]? Headers = null, bool Signed = false);

    /// <summary>
    /// Task&lt;T&gt; is not covariant, so a Task&lt;RequestResult&gt; cannot stand in for a
    /// Task&lt;object&gt;. Awaiting inside a lambda and returning the value again makes the
    /// conversion.
    /// </summary>
    private static Func<OstrelServer, Task<object>> R(Func<OstrelServer, Task<RequestResult>> f) => async c => await f(c);
    /// <summary>
    /// Does the same for calls that yield only a status. The enum is boxed here and must be unboxed
    /// as HttpStatusCode again.
    /// </summary>
    private static Func<OstrelServer, Task<object>> S(Func<OstrelServer, Task<HttpStatusCode>> f) => async c => await f(c);

    private const string Json = "application/json";
    private const string Text = "text/plain";

    /// <summary>
    /// The wire contract, one row per call, with literals written out so that a changed spelling,
    /// member order or escape shows up. Misspelt paths and member names are part of the contract
    /// and must not be tidied. Some rows pin edge cases: a null string in a payload becomes an
    /// empty JSON string, a null list becomes [], a null or empty token leaves an empty path
    /// segment, and group -1 is sent as an empty header while 3 is sent as 3. In interpolated rows
    /// {{device}} yields the literal {device}.
    /// </summary>
    public static TheoryData<Row> Rows() => new()
    {
        new("SendFeedback", S(c => c.SendFeedback(7, T, "x@y.z", "Bazaar", "\u0633\u0644\u0627\u0645 \"hi\"\n")), "POST", $"/Support/Feedback/1.0/{Te}/7",
            Json, "{\"email\":\"x@y.z\",\"content\":\"\u0633\u0644\u0627\u0645 \\\"hi\\\"\\n\",\"marketId\":\"Bazaar\"}", Kind.Status),
        new("SyncGameData", R(c => c.SyncGameData(T, new PlayerServerData
            {
                playerId = -13, isPowerUpLock = [true, false], coinCount = uint.MaxValue, powerUpCounts = [1, -1], levelIndex = 12,
                earnStarts = 39, isBoostLock = true, flagId = -1, levelsMeta = [SampleMeta],
            })), "POST", $"/GameData/SyncGameData/1.0/{Te}", Json,
            "{\"playerId\":-13,\"isPowerUpLock\":[true,false],\"coinCount\":4294967295,\"powerUpCounts\":[1,-1],\"boostCounts\":[],\"levelIndex\":12,"
            + "\"leagueLevel\":0,\"earnStarts\":39,\"isBoostLock\":true,\"teamId\":0,\"flagId\":-1,\"levelsMeta\":[" + Meta + "]}", Signed: true),
        new("AuthenticateByDevice", R(c => c.AuthenticateByDevice(false, "Bazaar", -1)), "GET", "/Authenticate/AutheticateDevice/1.0/{device}/None",
            Headers: [("device", "{model}"), ("ShopState", "0"), ("MarketId", "Bazaar"), ("Group", "")]),
        new("AuthenticateByDevice", R(c => c.AuthenticateByDevice(true, "Myket", 3)), "GET", "/Authenticate/AutheticateDevice/1.0/{device}/None",
            Headers: [("device", "{model}"), ("ShopState", "1"), ("MarketId", "Myket"), ("Group", "3")]),
        new("GetReferralReward", async c => await c.GetReferralReward(T, 42), "GET", $"/Referral/ReferralReward/1.0/{Te}/42", Result: Kind.Referral),
        new("GetReferralCode", R(c => c.GetReferralCode("", 42)), "GET", "/Referral/ReferralCode/1.0//42"),
        new("TryToPromotePlayer", S(c => c.TryToPromotePlayer(42, T, "CODE \u00E9")), "POST", $"/Referral/PromotePlayer/1.0/{Te}/42", Text, "CODE \u00E9", Kind.Status),
        new("PlayersLeaderboard", R(c => c.PlayersLeaderboard(42, T, "\u0627\u06CC\u0631\u0627\u0646")), "GET",
            $"/Leaderboard/PlayerLeaderboard?version=1.0&guid={Te}&playerId=42&zoneId=%D8%A7%DB%8C%D8%B1%D8%A7%D9%86"),
        new("TeamsLeaderboard", R(c => c.TeamsLeaderboard(-5, T, "a&b=c")), "GET", $"/Leaderboard/TeamLeaderboard?version=1.0&guid={Te}&playerId=-5&zoneId=a%26b%3Dc"),
        new("SendNikeName", R(c => c.SendNikeName(42, T, "\u0646\u0627\u0645", 4, "IR")), "POST", $"/Authenticate/SetNikeName/1.0/{Te}/42?flagId=4&zoneId=IR", Text, "\u0646\u0627\u0645"),
        new("PurchaseValidation", R(c => c.PurchaseValidation(T, 42, "Bazaar", new ValidationToken("coins_1", 1000, "tok", "pay\"load", 12, 0))), "POST",
            $"/Shop/BazaarValidation/1.0?guid={Te}&playerId=42", Json,
            "{\"playerId\":1,\"productId\":\"coins_1\",\"purchaseToken\":\"tok\",\"purchasePayload\":\"pay\\\"load\",\"price\":1000,\"level\":12,\"league\":0}"),
        new("TryToGetLeagueData", R(c => c.TryToGetLeagueData()), "GET", "/League/LeagueData"),
        new("CompleteLeague", R(c => c.CompleteLeague(T, new PlayerLeagueData(7, 120, 3, SampleMeta))), "POST", $"/League/SetLeagueLevel/1.0/{Te}", Json,
            "{\"playerId\":7,\"leagueLevel\":3,\"levelIndex\":120,\"levelMeta\":" + Meta + "}", Signed: true),
        new("SigninPlayer", R(c => c.SigninPlayer(T, new PlayerSigninData(42, "pw", "0912", "x@y.z", "Linux X64", "Bazaar", null))), "POST",
            $"/Authenticate/Signin/1.0/{{device}}/{Te}", Json,
            "{\"playerId\":42,\"password\":\"pw\",\"phoneNumber\":\"0912\",\"email\":\"x@y.z\",\"deviceName\":\"Linux X64\",\"marketId\":\"Bazaar\",\"constacts\":[]}"),
        new("AuthenticateByUserName", R(c => c.AuthenticateByUserName("a.b+c@d.io", "cred", "Bazaar")), "GET", "/Authenticate/LoginAuthentication/1.0/a.b%2Bc%40d.io",
            Headers: [("Pass", "cred"), ("MarketId", "Bazaar")]),
        new("LoginUser", R(c => c.LoginUser(T, "cred", new PlayerLoginData(42, "x@y.z", "dev", "Linux X64", null!, "Bazaar"))), "POST", $"/Authenticate/Login/1.0/{Te}", Json,
            "{\"playerId\":42,\"email\":\"x@y.z\",\"deviceId\":\"dev\",\"deviceName\":\"Linux X64\",\"zoneId\":\"\",\"marketId\":\"Bazaar\"}", Headers: [("Pass", "cred")]),
        new("LogoutUser", R(c => c.LogoutUser("x@y.z", "cred", 42, T)), "GET", $"/Authenticate/Logout/1.0/{Te}/42/x%40y.z", Headers: [("Pass", "cred")]),
        new("ForgotPassword", S(c => c.ForgotPassword("x@y.z", 42, "")), "GET", "/Authenticate/ForgotPassword/1.0//42/x%40y.z", Result: Kind.Status),
        new("CreateTeam", R(c => c.CreateTeam(T, new CreateTeamData(42, "\u062A\u06CC\u0645", "d", 4, 50, 1, "IR"))), "POST", $"/Team/CreateTeam/1.0/{Te}", Json,
            "{\"playerId\":42,\"name\":\"\u062A\u06CC\u0645\",\"description\":\"d\",\"requireLevel\":50,\"flagId\":4,\"type\":1,\"zoneId\":\"IR\"}"),
        new("JoinTeam", R(c => c.JoinTeam(42, 9000000000, T)), "GET", $"/Team/JoinTeam/1.0/{Te}/42/9000000000"),
        new("LeaveTeam", R(c => c.LeaveTeam(42, T)), "GET", $"/Team/LeaveTeam/1.0/{Te}/42"),
        new("CheckTeamState", R(c => c.CheckTeamState(42, T)), "GET", $"/Team/CheckTeamState/1.0/{Te}/42"),
        new("UpdateTeamInfo", R(c => c.UpdateTeamInfo(T, new NewTeamInfo(null!, 0, 10))), "POST", $"/Team/UpdateTeamInfo/1.0/{Te}", Json,
            "{\"description\":\"\",\"teamType\":0,\"requireLevel\":10}"),
        new("TeamMemberInfo", R(c => c.TeamMemberInfo(42, 3, T)), "GET", $"/Team/TeamMemberInfo/1.0/{Te}/42/3"),
        new("AvailableTeams", R(c => c.AvailableTeams(42, -1, "", T)), "GET", $"/Team/AvailableTeam/1.0/{Te}/42/-1/"),
        new("FindTeams", R(c => c.FindTeams("a/b?c", 42, T)), "GET", $"/Team/FindTeam/1.0/{Te}/42/a%2Fb%3Fc"),
        new("GetAllLives", R(c => c.GetAllLives(new PlayerUsedLivesData(17, ["L1", "L 2"], 2), T)), "POST", $"/Live/AllLives/1.0/{Te}", Json,
            "{\"playerId\":17,\"usedIds\":[\"L1\",\"L 2\"],\"usedCounts\":2}", Signed: true),
        new("GetNewLives", R(c => c.GetNewLives(new PlayerUsedLivesData(1007), T)), "POST", $"/Live/NewLives/1.0/{Te}", Json,
            "{\"playerId\":1007,\"usedIds\":[],\"usedCounts\":0}", Signed: true),
        new("SendUsedLives", R(c => c.SendUsedLives(new PlayerUsedLivesData(10, ["x"], 1), null!)), "POST", "/Live/UseLives/1.0/", Json,
            "{\"playerId\":10,\"usedIds\":[\"x\"],\"usedCounts\":1}", Signed: true),
        new("SyncTournamentState", R(c => c.SyncTournamentState(42, T)), "GET", $"/Tournament/TournamentState?version=1.0&guid={Te}&playerId=42&time=5250082658427387904"),
        new("TeamTournamentBoard", R(c => c.TeamTournamentBoard(42, T)), "GET", $"/Tournament/TeamTournament?version=1.0&guid={Te}&playerId=42"),
        new("StarTournamentBoard", R(c => c.StarTournamentBoard(42, T)), "GET", $"/Tournament/StarTournament?version=1.0&guid={Te}&playerId=42"),
        new("TournamentReward", R(c => c.TournamentReward("Star", 42, T)), "GET", $"/Tournament/StarTournamentReward?version=1.0&guid={Te}&playerId=42"),
        new("GetAdsConfig", R(c => c.GetAdsConfig(42, T)), "GET", $"/Configuration/GetAdsConfig/1.0/{Te}/42"),
        new("TeamFullData", R(c => c.TeamFullData(42, 3, T)), "GET", $"/Team/TeamFullData?version=1.0&guid={Te}&playerId=42&teamId=3"),
        new("ChangeNameAndFlag", R(c => c.ChangeNameAndFlag(42, T, "a b", -1)), "POST", $"/GameData/ChangeName?version=1.0&guid={Te}&playerId=42&flagId=-1", Text, "a b"),
        new(Operations.ZoneLookup, R(c => c.RetriveZoneId()), "GET", "/geo/json?fields=country"),
    };

    /// <summary>
    /// Takes a row through one full round trip: queue an answer, call, compare the recorded request
    /// with the row, then unpack the result by its Kind.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public async Task Each_operation_sends_its_address_method_headers_and_body_and_hands_back_the_answer(Row row)
    {
        // The referral call parses its answer, so it needs JSON; the unknown member extra must be
        // ignored. The other calls hand the text on or drop it, and the check mark in it shows
        // that the body is decoded as UTF-8.
        _server.Enqueue(row.Operation, ScriptedAnswer.Ok(row.Result == Kind.Referral ? "{\"reward\":5,\"referralCode\":\"R-1\",\"extra\":[1]}" : "ok \u2713"));

        var result = await row.Call(_client);

        Assert.Empty(_server.Problems);
        // Single also fails when the client sends a request twice, for instance through a retry.
        var seen = Assert.Single(_server.Requests);
        Assert.Equal(row.Operation, seen.Operation);
        Assert.Equal(row.Method, seen.Method);
        // RawTarget is compared, not a parsed address, because parsing could hide a difference in
        // escaping.
        Assert.Equal(row.Target.Replace("{device}", Device), seen.RawTarget);
        // An exact match, so a charset parameter after the media type would fail as well.
        Assert.Equal(row.MediaType, seen.Header("Content-Type"));
        Assert.Equal(row.Body ?? "", seen.BodyText);
        var expectedHeaders = (row.Headers ?? []).Select(h => (h.Item1, h.Item2 == "{model}" ? Application.DeviceModel : h.Item2)).ToArray();
        // Starts from the server's list of game headers and keeps those that arrived, so a header
        // the row does not expect fails the test too. Authorization is left out and checked on its
        // own below.
        var gameHeaders = Operations.GameHeaders.Where(h => h != "Authorization" && seen.Headers.ContainsKey(h)).Select(h => (h, seen.Header(h)!)).ToArray();
        // Both sides are sorted by name, because the order of headers on the wire is not part of
        // the contract.
        Assert.Equal(expectedHeaders.OrderBy(h => h.Item1), gameHeaders.OrderBy(h => h.Item1));
        Assert.Equal(row.Signed, seen.Headers.ContainsKey("Authorization"));
        switch (row.Result)
        {
            case Kind.Result:
                var r = (RequestResult)result;
                Assert.Equal(HttpStatusCode.OK, r.ResultCode);
                Assert.Equal("ok \u2713", r.ResultString);
                break;
            case Kind.Status:
                Assert.Equal(HttpStatusCode.OK, (HttpStatusCode)result);
                break;
            case Kind.Referral:
                // The numbers and text come from the JSON queued above, while ErrorCode carries
                // the HTTP status, which is OK on success too.
                var referral = (ReferralResult)result;
                Assert.Equal((5, "R-1", HttpStatusCode.OK), (referral.Reward, referral.ReferralCode, referral.ErrorCode));
                break;
        }
    }

    /// <summary>
    /// The pattern allows one of five system names, one space and an architecture of letters and
    /// digits, as in "Linux X64". The host name is looked for without regard to case, and the id
    /// has to parse as a GUID and be the same on a second read.
    /// </summary>
    [Fact]
    public void The_device_is_named_by_system_and_architecture_never_by_host_name()
    {
        Assert.Matches("^(Linux|Windows|macOS|Android|Unknown) [A-Za-z0-9]+$", Application.DeviceModel);
        Assert.DoesNotContain(Environment.MachineName, Application.DeviceModel, StringComparison.OrdinalIgnoreCase);
        Assert.True(Guid.TryParse(Device, out _));
        Assert.Equal(Device, Application.DeviceUniqueIdentifier);
    }

    /// <summary>
    /// Plays a second installation by pointing the data folder elsewhere. A new folder must yield a
    /// new id, and going back must yield the first one again, which shows that the id follows the
    /// folder and is not merely held in memory.
    /// </summary>
    [Fact]
    public void The_device_id_is_kept_in_the_data_folder_and_read_again_on_the_next_run()
    {
        // Reading the id first makes sure that the file exists in the original folder before the
        // switch.
        var kept = Device;
        var folder = AppPaths.DataFolder;
        var other = Directory.CreateTempSubdirectory("device-other-").FullName;
        try
        {
            AppPaths.DataFolder = other;
            Assert.NotEqual(kept, Application.DeviceUniqueIdentifier);
        }
        finally
        {
            // The data folder is static state, so it is put back even when the assertion fails,
            // and before the other folder is deleted. Otherwise later tests would work with a
            // folder that is gone.
            AppPaths.DataFolder = folder;
            Directory.Delete(other, recursive: true);
        }
        Assert.Equal(kept, Application.DeviceUniqueIdentifier);
        // The file holds the bare id; a trailing line break would fail this comparison.
        Assert.Equal(kept, File.ReadAllText(Path.Combine(folder, "device-id")));
    }

    /// <summary>
    /// The cases fit a key chosen by the last decimal digit of the player id without its sign: 7,
    /// 17 and 1007 use entry 7, 10 uses entry 0, and -13 uses entry 3. The negative case matters
    /// because -13 % 10 is -3 in C#, which is no valid index.
    /// </summary>
    [Theory]
    [InlineData(7L, 7)]
    [InlineData(17L, 7)]
    [InlineData(1007L, 7)]
    [InlineData(10L, 0)]
    [InlineData(-13L, 3)]
    public async Task Signed_uploads_use_the_key_of_the_player_id_and_pass_the_servers_check(long playerId, int entry)
    {
        _server.Enqueue("SyncGameData", ScriptedAnswer.Ok("{}"));
        _server.Enqueue("CompleteLeague", ScriptedAnswer.Ok("3"));
        _server.Enqueue("SendUsedLives", ScriptedAnswer.Ok(""));

        // Three payload types that carry the player id, sent one after the other, so that the
        // choice of key is checked for each type.
        var results = new[]
        {
            await _client.SyncGameData(T, new PlayerServerData { playerId = playerId }),
            await _client.CompleteLeague(T, new PlayerLeagueData(playerId, 1, 2, default)),
            await _client.SendUsedLives(new PlayerUsedLivesData(playerId), T),
        };

        // The server verifies signatures itself and records a mismatch as a problem, so an empty
        // list is a second check beside the comparison below.
        Assert.Empty(_server.Problems);
        Assert.All(results, r => Assert.Equal(HttpStatusCode.OK, r.ResultCode));
        foreach (var seen in _server.Requests)
        {
            // The expected value is computed over the bytes that arrived, not over a payload
            // serialized again, so the client must sign exactly the bytes it sends.
            var expected = Convert.ToBase64String(HMACSHA256.HashData(_settings.Keys[entry], seen.Body));
            Assert.Equal(expected, seen.Header("Authorization"));
            // HMAC-SHA256 gives 32 bytes, and Base64 turns these into 44 characters with padding.
            Assert.Equal(44, expected.Length);
        }
    }

    /// <summary>
    /// Only the server is switched to other keys. The client keeps the ones from the constructor's
    /// settings, so both sides sign but disagree, unlike the next test, where no signature is sent.
    /// </summary>
    [Fact]
    public async Task With_a_wrong_key_the_server_refuses_the_upload_and_the_client_reports_401()
    {
        var other = Path.Combine(Path.GetDirectoryName(_settings.Path)!, "server-settings.json");
        // The helper already puts quotes around the keys, so joining them with commas gives a
        // valid JSON array.
        File.WriteAllText(other, "{\"RequestSigningKeys\":[" + string.Join(",", TestSettings_Hex()) + "]}");
        _server.SettingsPath = other;

        var result = await _client.SyncGameData(T, new PlayerServerData { playerId = 42 });

        Assert.Equal(HttpStatusCode.Unauthorized, result.ResultCode);
        Assert.Contains("signature does not match", Assert.Single(_server.Problems));
    }

    /// <summary>
    /// Yields freshly generated keys as quoted hex strings, ready to go into a JSON array.
    /// </summary>
    private static IEnumerable<string> TestSettings_Hex() => Game.Tests.Framework.Http.TestSettings.Hex(Game.Tests.Framework.Http.TestSettings.RandomKeys()).Select(k => $"\"{k}\"");

    /// <summary>
    /// Missing keys do not stop an upload: it goes out without the Authorization header, the server
    /// answers 401, and the client passes that on.
    /// </summary>
    [Fact]
    public async Task Without_keys_the_signed_uploads_go_unsigned_with_a_warning_and_the_server_refuses_them()
    {
        _settings.Dispose();
        using var settings = new OnlineSettings(_server, withKeys: false);
        var client = new OstrelServer(GameSettingsFile.Current);
        // Capture starts after the client is built, so the warning has to come from the uploads
        // themselves and not from start-up.
        using var log = Log.Capture();

        var sync = await client.SyncGameData(T, new PlayerServerData { playerId = 42 });
        var lives = await client.GetAllLives(new PlayerUsedLivesData(42), T);

        Assert.Equal((HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized), (sync.ResultCode, lives.ResultCode));
        Assert.All(_server.Requests, r => Assert.False(r.Headers.ContainsKey("Authorization")));
        Assert.All(_server.Problems, p => Assert.Contains("not signed", p));
        Assert.Contains(log.Warnings, w => w.Contains("signing is off", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Lists the server's behaviour, the status the caller must see and the text, where null leaves
    /// the text unchecked. The body is handed on for 200 only; 201 and 204 give the reason phrase
    /// instead. Failures without a status are mapped: a connection dropped before the answer and a
    /// timeout become 404, and one cut off within the body becomes 417.
    /// </summary>
    public static TheoryData<ScriptedAnswer, int, string?> Answers() => new()
    {
        { ScriptedAnswer.Ok("text"), 200, "text" },
        { ScriptedAnswer.Ok(""), 200, "" },
        { ScriptedAnswer.Code(201, "a body"), 201, "Created" },
        { ScriptedAnswer.Code(204, "a body"), 204, "No Content" },
        { ScriptedAnswer.Code(404), 404, null },
        { ScriptedAnswer.Code(409, "clock"), 409, null },
        { ScriptedAnswer.Code(500), 500, null },
        { ScriptedAnswer.DropBefore(), 404, null },
        { ScriptedAnswer.DropInBody("0123456789abcdef"), 417, null },
        { ScriptedAnswer.Late(TimeSpan.FromSeconds(3)), 404, null },
    };

    /// <summary>
    /// Sends the same answer through two calls, one returning a result with text and one returning
    /// only a status, to show that both map it alike.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public async Task Each_answer_reaches_the_operations_result_unchanged(ScriptedAnswer answer, int code, string? text)
    {
        _settings.Dispose();
        // The one-second limit has to stay below the three seconds of the late answer, or that
        // case would end as a plain success.
        using var settings = new OnlineSettings(_server, timeoutSeconds: 1);
        var client = new OstrelServer(GameSettingsFile.Current);
        _server.Enqueue("GetReferralCode", answer);
        // Answers are queued per operation name, so the second call needs its own entry.
        _server.Enqueue("ForgotPassword", answer);

        var result = await client.GetReferralCode(T, 42);
        var status = await client.ForgotPassword("x@y.z", 42, T);

        // The result text is passed as the message, so a failure shows what the client reported.
        Assert.True((HttpStatusCode)code == result.ResultCode, result.ResultString);
        Assert.Equal((HttpStatusCode)code, status);
        // Success means 200 exactly; 201 and 204 do not count.
        Assert.Equal(code == 200, result.Success);
        if (text is not null) Assert.Equal(text, result.ResultString);
        // Whatever went wrong, the text never repeats the address and the session token in it.
        Assert.DoesNotContain(Te, result.ResultString);
        Assert.DoesNotContain("127.0.0.1:" + _server.Port + "/", result.ResultString);
    }

    /// <summary>
    /// Sets a refused connection apart from one that is accepted and then dropped, which gives 404
    /// above.
    /// </summary>
    [Fact]
    public async Task A_refused_connection_gives_503()
    {
        // Port 0 lets the system choose a free port. The listener must be started for the number
        // to be known and stopped again so that nothing answers there.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var settings = new Game.Tests.Framework.Http.TestSettings(new Dictionary<string, object> { [GameServerSettings.ServerAddressSetting] = $"http://127.0.0.1:{port}/" });
        var client = new OstrelServer(GameSettingsFile.Current);

        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await client.CheckTeamState(42, T)).ResultCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await client.TryToPromotePlayer(42, T, "c"));
    }

    /// <summary>
    /// Separates an HTTP failure, whose status is passed on and not logged, from a 200 whose body
    /// cannot be read, which becomes 417 with one error line. Unreadable covers broken JSON, an
    /// array in place of an object, and 1.5 where a whole number is needed. Reward is 0 and the
    /// code empty in each case.
    /// </summary>
    [Theory]
    [InlineData(404, "", 404)]
    [InlineData(200, "{oops", 417)]
    [InlineData(200, "[1,2]", 417)]
    [InlineData(200, "{\"reward\":1.5}", 417)]
    public async Task A_failed_referral_reward_reports_its_code_with_no_reward(int status, string body, int errorCode)
    {
        _server.Enqueue("GetReferralReward", ScriptedAnswer.Code(status, body));
        using var log = Log.Capture();

        var result = await _client.GetReferralReward(T, 42);

        Assert.Equal((0, "", (HttpStatusCode)errorCode), (result.Reward, result.ReferralCode, result.ErrorCode));
        if (errorCode == 417)
        {
            var line = Assert.Single(log.Errors);
            Assert.Contains("ReferralResult json Deserialize has exception : " + body, line);
        }
        else Assert.Empty(log.Errors);
    }

    /// <summary>
    /// URL normalization removes segments that are just one or two dots, so such a value would turn
    /// the request into one for another address. The client must therefore refuse before sending,
    /// whether the value is a search text, a mail address, a token or a zone.
    /// </summary>
    [Theory]
    [InlineData(".")]
    [InlineData("..")]
    public async Task A_dot_value_in_a_path_sends_nothing_and_yields_417(string dots)
    {
        using var log = Log.Capture();

        var results = new[]
        {
            await _client.FindTeams(dots, 42, T),
            await _client.LogoutUser(dots, "cred", 42, T),
            await _client.LeaveTeam(42, dots),
            await _client.AvailableTeams(42, 1, dots, T),
        };

        Assert.All(results, r => Assert.Equal(HttpStatusCode.ExpectationFailed, r.ResultCode));
        Assert.Equal(HttpStatusCode.ExpectationFailed, await _client.ForgotPassword(dots, 42, T));
        Assert.Empty(_server.Requests);
        // Four calls in the array and ForgotPassword make five, one warning per refused call. The
        // warnings name the operation but must not contain the token.
        Assert.Equal(5, log.Warnings.Count);
        Assert.Contains(log.Warnings, w => w.Contains("FindTeams"));
        Assert.All(log.Warnings, w => Assert.DoesNotContain(T, w));
    }

    /// <summary>
    /// The counterpart to the refusal above. Dots in a query are not normalized, and ".." joined
    /// with "TournamentReward" is an ordinary segment, so neither may be blocked.
    /// </summary>
    [Fact]
    public async Task A_dot_value_in_a_query_or_inside_a_segment_is_sent_as_it_is()
    {
        _server.Enqueue("PlayersLeaderboard", ScriptedAnswer.Ok("{}"));
        _server.Enqueue("TournamentReward", ScriptedAnswer.Ok("1"));

        Assert.True((await _client.PlayersLeaderboard(42, "..", "..")).Success);
        Assert.True((await _client.TournamentReward("..", 42, ".")).Success);

        Assert.Empty(_server.Problems);
        Assert.Equal(
            ["/Leaderboard/PlayerLeaderboard?version=1.0&guid=..&playerId=42&zoneId=..", "/Tournament/..TournamentReward?version=1.0&guid=.&playerId=42"],
            _server.Requests.Select(r => r.RawTarget));
    }

    /// <summary>
    /// Half of a surrogate pair has no UTF-8 form. Both the path and the JSON body must carry
    /// U+FFFD instead of throwing; in the path its three bytes appear as %EF%BF%BD.
    /// </summary>
    [Fact]
    public async Task A_lone_surrogate_is_sent_as_the_replacement_character()
    {
        _server.Enqueue("FindTeams", ScriptedAnswer.Ok("{}"));
        _server.Enqueue("SendFeedback", ScriptedAnswer.Ok(""));

        Assert.True((await _client.FindTeams("a\uD800", 42, T)).Success);
        Assert.Equal(HttpStatusCode.OK, await _client.SendFeedback(42, T, "\uDC00", "", ""));

        Assert.Empty(_server.Problems);
        Assert.EndsWith("/42/a%EF%BF%BD", _server.Requests[0].RawTarget);
        Assert.Equal("\uFFFD", System.Text.Json.JsonDocument.Parse(_server.Requests[1].Body).RootElement.GetProperty("email").GetString());
    }

    [Fact]
    public void Unused_slots_name_their_addresses_and_the_remote_data_slot_raises_before_any_request()
    {
        Assert.Equal(_server.RealTimeAddress, _client.ServerURI());
        Assert.Equal(_server.BaseAddress, _client.ServerURL());
        // The block body discards the returned value, so only an exception thrown directly by the
        // call is recorded.
        var raised = Record.Exception(() => { _client.GetRemoteData(42, T); });
        Assert.IsType<NotImplementedException>(raised);
        Assert.Empty(_server.Requests);
    }

    /// <summary>
    /// Runs the whole table with no addresses set. 503 is the same status a refused connection
    /// gives, so callers need no separate case for playing offline.
    /// </summary>
    [Fact]
    public async Task Offline_every_operation_yields_503_without_a_request_and_one_warning_names_the_settings()
    {
        _settings.Dispose();
        using var settings = new OnlineSettings(_server, withAddresses: false);
        // Capture has to start before the client is built, because the notice is written during
        // construction.
        using var log = Log.Capture();
        var client = new OstrelServer(GameSettingsFile.Current);

        // offline without a server is said once, as information rather than a warning
        Assert.Empty(log.Warnings);
        var warning = Assert.Single(log.Texts(LogLevel.Info), t => t.Contains("plays offline"));
        Assert.Contains(GameServerSettings.ServerAddressSetting, warning);
        Assert.Contains(GameServerSettings.GeoIpAddressSetting, warning);
        Assert.Equal("", client.ServerURI());
        foreach (var row in Rows())
        {
            var result = await row.Call(client);
            // Brings the three result types down to one status. An unknown type throws, so a row
            // with a new return type cannot slip through unchecked.
            var code = result switch
            {
                RequestResult r => r.ResultCode,
                HttpStatusCode s => s,
                ReferralResult f => f.ErrorCode,
                _ => throw new InvalidOperationException(),
            };
            Assert.Equal(HttpStatusCode.ServiceUnavailable, code);
        }
        Assert.Empty(_server.Requests);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Covers scheme and path: plain http to a remote host and a path other than the root are
    /// refused for the game server, ws and a path other than /ws for the real-time address, and ftp
    /// for the geo address.
    /// </summary>
    [Theory]
    [InlineData(GameServerSettings.ServerAddressSetting, "http://example.com/")]
    [InlineData(GameServerSettings.ServerAddressSetting, "https://example.com/api")]
    [InlineData(GameServerSettings.RealTimeAddressSetting, "ws://example.com/ws")]
    [InlineData(GameServerSettings.RealTimeAddressSetting, "wss://example.com/socket")]
    [InlineData(GameServerSettings.GeoIpAddressSetting, "ftp://example.com/")]
    public void An_address_out_of_its_form_is_refused_at_start_up_with_one_error_line(string key, string value)
    {
        _settings.Dispose();
        // Starts from three accepted addresses and overwrites one. The entry for key must come
        // last, since a later assignment to the same key wins; with a single bad address, exactly
        // one error line is expected.
        using var settings = new Game.Tests.Framework.Http.TestSettings(new Dictionary<string, object>
        {
            [GameServerSettings.ServerAddressSetting] = "https://game.example/",
            [GameServerSettings.RealTimeAddressSetting] = "wss://game.example/ws",
            [GameServerSettings.GeoIpAddressSetting] = "http://geo.example/",
            [key] = value,
        });
        using var log = Log.Capture();

        var client = new OstrelServer(GameSettingsFile.Current);

        var error = Assert.Single(log.Errors);
        Assert.Contains(key, error);
        // The log names the setting but must not repeat its value.
        Assert.DoesNotContain(value, error);
        // A refused server address leaves the server URL empty. A refused real-time or geo address
        // leaves it in use.
        if (key == GameServerSettings.ServerAddressSetting) Assert.Equal("", client.ServerURL());
        else Assert.Equal("https://game.example/", client.ServerURL());
    }

    /// <summary>
    /// Nothing is queued here, so the answers come from the server's model, where each player has a
    /// token and a referral code of its own. Mixed-up answers would show as a code in the wrong
    /// place.
    /// </summary>
    [Fact]
    public async Task Fifty_operations_at_once_each_get_their_own_answer()
    {
        // Each operation blocks a pool thread for its request; on a busy machine the pool's slow
        // growth would otherwise make the last ones wait for threads rather than for the server.
        ThreadPool.GetMinThreads(out int workers, out int ports);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), ports);
        // ToList runs the query inside the Change callback, and only once. Left lazy, it would add
        // players later and again on each enumeration.
        var players = _server.Model.Change(s => Enumerable.Range(0, 50).Select(i =>
        {
            var p = new PlayerState { Id = 1000 + i, Token = $"token-{i}", ReferralCode = $"CODE{i}" };
            s.Players.Add(p);
            return p;
        }).ToList());

        var answers = await Task.WhenAll(players.Select(p => _client.GetReferralCode(p.Token, p.Id)));

        Assert.Empty(_server.Problems);
        // Task.WhenAll returns results in the order of its tasks, not of completion, so the two
        // lists can be compared position by position.
        Assert.Equal(players.Select(p => p.ReferralCode), answers.Select(a => a.ResultString));
    }
}
