/*
 * Checks the operations that send progress and purchases: the game data sync, the league calls,
 * the purchase validation and the support message. A test scripts answers, calls the service with
 * Reports callbacks, waits for the expected number of lines, and compares these with what the
 * server recorded. Request bodies are mostly compared as whole text, so a renamed, reordered or
 * added JSON key fails a test even if the values are right.
 */
using System.Net;
using Game.Online;
using Game.Profile;
using LocalServer;

namespace Game.Tests.Online;

public sealed class OnlineProgressTests : IClassFixture<GameServerFixture>
{
    /// <summary>
    /// The JSON of the LevelMetaData that the tests build; _levelId and _remainMove are not set
    /// there and so appear as 0. Change the values here and in those initializers together.
    /// </summary>
    private const string Meta = "{\"data\":5,\"_levelScore\":900,\"startValue\":1,\"endValue\":2,\"_levelId\":0,\"_remainMove\":0}";

    private readonly GameServerHost _server;

    public OnlineProgressTests(GameServerFixture fixture) => _server = fixture.Server;

    /// <summary>
    /// The team, flag and lock fields get non-default values on purpose: zeros and an empty list in
    /// the upload then prove that they were dropped, not that they were unset.
    /// </summary>
    private static PlayerGameData Progress()
    {
        var p = new PlayerGameData { CoinCount = 1234, LevelIndex = 57, LeagueLevel = 3, EarnedStars = 17, PowerUpCounts = [1, 0, 2, 0, 5], BoostCounts = [3, 2, 1] };
        // What the upload leaves at zero, whatever the profile holds.
        p.TeamId = 99;
        p.FlagId = 4;
        p.BoostLock = true;
        p.IsPowerUpLock = [true, true, false, false, false];
        return p;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_upload_reaches_the_server_signed_with_its_keys_in_order_and_the_lock_team_and_flag_fields_left_empty(bool withWonLevels)
    {
        using var fx = new OnlineFixture(_server);
        fx.Profile.Progress = Progress();
        // Without won levels Unsent stays null, and the body must still hold "levelsMeta":[] and
        // not null.
        if (withWonLevels) fx.Profile.Unsent = [new LevelMetaData { data = 5, _levelScore = 900, startValue = 1, endValue = 2 }];
        _server.Enqueue("SyncGameData", ScriptedAnswer.Ok(""));
        var r = new Reports();

        fx.Online.UpdateGameData(d => { r.Add($"ok({d.playerId})"); return Task.CompletedTask; }, r.Fail());

        Assert.True(fx.WaitFor(() => r.Count == 1));
        // The record handed to the callback comes from the answer, not the upload: an empty answer
        // gives player id 0 although 42 was sent.
        Assert.Equal(["ok(0)"], r.Lines);
        Assert.Empty(_server.Problems);
        var request = Assert.Single(fx.RequestsOf("SyncGameData"));
        Assert.Equal("/GameData/SyncGameData/1.0/token-42", request.RawTarget);
        Assert.Equal("{\"playerId\":42,\"isPowerUpLock\":[],\"coinCount\":1234,\"powerUpCounts\":[1,0,2,0,5],\"boostCounts\":[3,2,1],\"levelIndex\":57,"
            + "\"leagueLevel\":3,\"earnStarts\":17,\"isBoostLock\":false,\"teamId\":0,\"flagId\":0,\"levelsMeta\":[" + (withWonLevels ? Meta : "") + "]}", request.BodyText);
    }

    /// <summary>
    /// Whitespace alone counts as blank and succeeds with zeros. "[1,2]" is valid JSON but not an
    /// object, so it fails with 417 just like the cut-off text.
    /// </summary>
    [Theory]
    [InlineData("", "ok(0,0,0)")]
    [InlineData(" \r\n\t ", "ok(0,0,0)")]
    [InlineData("{\"playerId\":9,\"levelIndex\":80,\"coinCount\":5}", "ok(9,80,5)")]
    [InlineData("{\"playerId\":9,", "fail(417)")]
    [InlineData("[1,2]", "fail(417)")]
    public void A_sync_answer_is_read_as_the_servers_copy_a_blank_one_as_an_empty_record_and_a_broken_one_as_417(string text, string report)
    {
        using var fx = new OnlineFixture(_server);
        _server.Enqueue("SyncGameData", ScriptedAnswer.Ok(text));
        var r = new Reports();

        fx.Online.UpdateGameData(d => { r.Add($"ok({d.playerId},{d.levelIndex},{d.coinCount})"); return Task.CompletedTask; }, r.Fail());

        Assert.True(fx.WaitFor(() => r.Count == 1));
        // A second report, such as a failure following the success, would arrive in this time and
        // break the comparison.
        fx.Settle(0.2);
        Assert.Equal([report], r.Lines);
        Assert.Empty(fx.Log.Lines);
    }

    [Fact]
    public void The_sync_awaits_its_success_callback_before_it_ends()
    {
        using var fx = new OnlineFixture(_server);
        _server.Enqueue("SyncGameData", ScriptedAnswer.Ok(""));
        // Holds the callback open after its first line, so the test can look at the sync while it
        // is still waiting.
        var gate = new TaskCompletionSource();
        var r = new Reports();
        fx.Online.UpdateGameData(async _ => { r.Add("started"); await gate.Task; throw new InvalidOperationException("late"); }, r.Fail());
        Assert.True(fx.WaitFor(() => r.Count == 1));
        // The callback is stuck at the gate, so nothing has been thrown yet. Once the gate opens,
        // its exception can reach the log only if the sync awaited the returned task.
        Assert.Empty(fx.Log.Errors);
        gate.SetResult();
        Assert.True(fx.WaitFor(() => fx.Log.Errors.Count == 1));
        // The callback had run, so its error is only logged.
        Assert.Equal(["started"], r.Lines);
    }

    /// <summary>
    /// Text that is not a number, or no text, still counts as success with a score of 0; a negative
    /// number passes unchanged.
    /// </summary>
    [Theory]
    [InlineData("12", "score(12)")]
    [InlineData("-3", "score(-3)")]
    [InlineData("abc", "score(0)")]
    [InlineData("", "score(0)")]
    public void A_won_league_level_is_reported_signed_and_the_answer_read_as_the_new_score(string text, string report)
    {
        using var fx = new OnlineFixture(_server);
        // Both values differ from the profile's defaults of 12 and 0, so the body shows that level
        // and league were read from the profile.
        fx.Profile.Level = 250;
        fx.Profile.League = 7;
        _server.Enqueue("CompleteLeague", ScriptedAnswer.Ok(text));
        var r = new Reports();

        fx.Online.SendCompleteLeague(new LevelMetaData { data = 5, _levelScore = 900, startValue = 1, endValue = 2 }, r.Ok<int>("score"), r.Fail());

        Assert.True(fx.WaitFor(() => r.Count == 1));
        Assert.Equal([report], r.Lines);
        Assert.Empty(_server.Problems);
        Assert.Equal("{\"playerId\":42,\"leagueLevel\":7,\"levelIndex\":250,\"levelMeta\":" + Meta + "}", Assert.Single(fx.RequestsOf("CompleteLeague")).BodyText);
    }

    [Fact]
    public void Two_league_checks_report_their_own_request_ids_in_the_order_the_answers_arrive_and_the_text_unread()
    {
        using var fx = new OnlineFixture(_server);
        // Answers are taken in the order they were queued: the first request gets the slow text,
        // the second the immediate 500.
        _server.Enqueue("TryToGetLeagueData", ScriptedAnswer.Late(TimeSpan.FromMilliseconds(400), "not & a number"), ScriptedAnswer.Code(500));
        var r = new Reports();

        fx.Online.TryPlayLeague(1, (id, text) => r.Add($"ok({id},{text})"), (id, s) => r.Add($"fail({id},{(int)s})"));
        // The second check must wait until the first has reached the server, or the two could swap
        // their scripted answers.
        Assert.True(fx.WaitFor(() => fx.RequestsOf("TryToGetLeagueData").Length == 1));
        fx.Online.TryPlayLeague(2, (id, text) => r.Add($"ok({id},{text})"), (id, s) => r.Add($"fail({id},{(int)s})"));

        Assert.True(fx.WaitFor(() => r.Count == 2));
        Assert.Equal(["fail(2,500)", "ok(1,not & a number)"], r.Lines);
    }

    [Fact]
    public void The_purchase_check_names_the_player_in_its_query_and_1_in_its_body_and_a_throwing_success_gives_417_and_one_error()
    {
        using var fx = new OnlineFixture(_server);
        // One answer for each of the three calls below, in order: a success, a success whose
        // callback throws, and a refusal.
        _server.Enqueue("PurchaseValidation", ScriptedAnswer.Ok("{\"itemId\":\"coins_2\",\"purchaseToken\":\"server-tok\"}"), ScriptedAnswer.Ok("{\"itemId\":\"coins_2\"}"), ScriptedAnswer.Code(403));
        var r = new Reports();
        void Fail(HttpStatusCode s, string token, string item) => r.Add($"fail({(int)s},{token},{item})");

        fx.Online.TryToValidatePurchase("tok", "coins_1", 1000, "load", "Bazaar", 12, 0, (t, i) => r.Add($"ok({t},{i})"), Fail);
        Assert.True(fx.WaitFor(() => r.Count == 1));
        // The exception from the callback turns the success into a 417. The failure then names the
        // caller's "tok" and "coins_1", not the item from the server's answer.
        fx.Online.TryToValidatePurchase("tok", "coins_1", 1000, "load", "Bazaar", 12, 0, (t, i) => throw new InvalidOperationException("grant failed"), Fail);
        Assert.True(fx.WaitFor(() => r.Count == 2));
        fx.Online.TryToValidatePurchase("tok", "coins_1", 1000, "load", "Myket", 12, 0, (t, i) => r.Add($"ok({t},{i})"), Fail);
        Assert.True(fx.WaitFor(() => r.Count == 3));

        Assert.Equal(["ok(server-tok,coins_2)", "fail(417,tok,coins_1)", "fail(403,tok,coins_1)"], r.Lines);
        // Exactly one error is expected for the three calls: the throwing callback is logged,
        // while the 403 is only reported.
        Assert.Contains(FOnlineService.VALIDATION_ERROR, Assert.Single(fx.Log.Errors));
        var requests = fx.RequestsOf("PurchaseValidation");
        Assert.Equal("/Shop/BazaarValidation/1.0?guid=token-42&playerId=42", requests[0].RawTarget);
        Assert.Equal("/Shop/MyketValidation/1.0?guid=token-42&playerId=42", requests[2].RawTarget);
        // The body carries player id 1 while the query above carries the real 42, so the two must
        // not be assumed equal.
        Assert.StartsWith("{\"playerId\":1,\"productId\":\"coins_1\"", requests[0].BodyText);
    }

    [Theory]
    [InlineData(200, "ok")]
    [InlineData(401, "fail(401)")]
    public void A_support_message_carries_the_market_and_reports_the_status(int status, string report)
    {
        using var fx = new OnlineFixture(_server);
        _server.Enqueue("SendFeedback", ScriptedAnswer.Code(status));
        var r = new Reports();
        fx.Online.ContactUs("x@y.z", "salam", r.Ok(), r.Fail());
        Assert.True(fx.WaitFor(() => r.Count == 1));
        Assert.Equal([report], r.Lines);
        // No argument of ContactUs names the market; the service adds it to the body by itself.
        Assert.Equal("{\"email\":\"x@y.z\",\"content\":\"salam\",\"marketId\":\"Bazaar\"}", Assert.Single(fx.RequestsOf("SendFeedback")).BodyText);
    }
}
