/*
 * Checks the three exchanges that carry used life ids to the server: the full fetch, the new-lives
 * fetch and the plain report. A test scripts the server's answer, starts the operation through
 * Call, steps frames until Reports has its line, and then compares the request body, the profile
 * and the log. The rule behind these tests is that a used id is forgotten only after a successful
 * exchange that carried it. Ids used while a request is under way must therefore stay for a later
 * one.
 */
using System.Text.Json;
using Game.Profile;
using LocalServer;

namespace Game.Tests.Online;

public sealed class OnlineLivesTests : IClassFixture<GameServerFixture>
{
    /// <summary>
    /// xUnit builds this class anew for each case but shares one class fixture, so the cases use
    /// the same server while each makes its own OnlineFixture.
    /// </summary>
    private readonly GameServerHost _server;

    public OnlineLivesTests(GameServerFixture fixture) => _server = fixture.Server;

    /// <summary>
    /// Sender ids count up from 5: LivesJson("a", "b") gives senders 5 "Sa" and 6 "Sb". Without
    /// arguments liveItems is an empty array, which is still a valid answer.
    /// </summary>
    private static string LivesJson(params string[] ids)
        => JsonSerializer.Serialize(new { liveItems = ids.Select((id, i) => new { liveId = id, senderId = i + 5, senderName = "S" + id }) });

    private static readonly string[] Operations = ["GetAllLives", "GetNewLives", "SendUsedLives"];

    /// <summary>Calls the operation for a server operation name, writing what it reports.</summary>
    private static void Call(OnlineFixture fx, string operation, Reports r)
    {
        // The success callbacks differ: the full fetch passes nothing, the new-lives fetch passes
        // the lives, and the report passes a count. The failure status arrives as a value printed
        // as it is, so the lines read like "fail(417)".
        switch (operation)
        {
            case "GetAllLives": fx.Online.GetAllExtraLives(r.Ok("ok"), s => r.Add($"fail({s})")); break;
            case "GetNewLives": fx.Online.GetNewExtraLives(l => r.Add($"ok({string.Join(",", l.Select(x => x.LiveId))})"), s => r.Add($"fail({s})")); break;
            default: fx.Online.SyncUsedLives(n => r.Add($"ok({n})"), s => r.Add($"fail({s})")); break;
        }
    }

    private static (string[] Ids, int Count) Sent(RecordedRequest request)
    {
        using var doc = JsonDocument.Parse(request.BodyText);
        var root = doc.RootElement;
        // 42 is the default Id of AccountProfile, so this helper suits only tests that leave the
        // id alone.
        Assert.Equal(42, root.GetProperty("playerId").GetInt64());
        return (root.GetProperty("usedIds").EnumerateArray().Select(e => e.GetString()!).ToArray(), root.GetProperty("usedCounts").GetInt32());
    }

    /// <summary>
    /// SendUsedLives has no row with 0 because a report without used ids fails before a request is
    /// sent; a separate test covers that.
    /// </summary>
    [Theory]
    [InlineData("GetAllLives", 3)]
    [InlineData("GetNewLives", 3)]
    [InlineData("SendUsedLives", 3)]
    [InlineData("GetAllLives", 0)]
    [InlineData("GetNewLives", 0)]
    public void An_exchange_sends_the_used_ids_signed_and_forgets_only_those_it_carried(string operation, int used)
    {
        using var fx = new OnlineFixture(_server);
        fx.Profile.Used.AddRange(new[] { "a", "b", "c" }.Take(used));
        // The 150 ms delay opens a gap between the request's arrival and its answer, in which the
        // test can use another life.
        _server.Enqueue(operation, ScriptedAnswer.Late(TimeSpan.FromMilliseconds(150), operation == "SendUsedLives" ? "" : LivesJson()));
        var r = new Reports();

        Call(fx, operation, r);
        Assert.True(fx.WaitFor(() => fx.RequestsOf(operation).Length == 1));
        // Added once the server has the request, so the body cannot contain it. With three used
        // ids the list is now a, b, c, d, and the answer must leave just d; clearing the whole
        // list would lose it.
        fx.Profile.Used.Add("d");
        Assert.True(fx.WaitFor(() => r.Count == 1));

        Assert.Equal([operation == "SendUsedLives" ? $"ok({used})" : operation == "GetNewLives" ? "ok()" : "ok"], r.Lines);
        Assert.Empty(_server.Problems);
        var (ids, count) = Sent(fx.RequestsOf(operation)[0]);
        Assert.Equal(new[] { "a", "b", "c" }.Take(used), ids);
        Assert.Equal(used, count);
        Assert.Equal(["d"], fx.Profile.Used);
    }

    /// <summary>
    /// The profile starts with x and y. A full fetch answering a, b leaves "a,b", but an empty one
    /// keeps "x,y"; a new-lives fetch answering a, b gives "x,y,a,b".
    /// </summary>
    [Theory]
    [InlineData("GetAllLives", new string[0], "x,y")]
    [InlineData("GetAllLives", new[] { "a", "b" }, "a,b")]
    [InlineData("GetNewLives", new string[0], "x,y")]
    [InlineData("GetNewLives", new[] { "a", "b" }, "x,y,a,b")]
    public void A_full_fetch_replaces_the_stored_lives_unless_it_has_none_and_a_new_lives_fetch_appends(string operation, string[] answered, string stored)
    {
        using var fx = new OnlineFixture(_server);
        fx.Profile.Lives.AddRange([new ExtraLiveData("x", 1, "X"), new ExtraLiveData("y", 2, "Y")]);
        _server.Enqueue(operation, ScriptedAnswer.Ok(LivesJson(answered)));
        var r = new Reports();

        Call(fx, operation, r);

        Assert.True(fx.WaitFor(() => r.Count == 1));
        Assert.Equal(stored, string.Join(",", fx.Profile.Lives.Select(l => l.LiveId)));
        if (operation == "GetNewLives") Assert.Equal([$"ok({string.Join(",", answered)})"], r.Lines);
        Assert.Empty(fx.Log.Lines);
    }

    [Fact]
    public void A_report_without_used_ids_fails_with_417_and_sends_nothing()
    {
        using var fx = new OnlineFixture(_server);
        var r = new Reports();
        fx.Online.SyncUsedLives(n => r.Add($"ok({n})"), s => r.Add($"fail({s})"));
        // The failure must not be reported inside the call itself; it comes while later frames are
        // stepped.
        Assert.Empty(r.Lines);
        Assert.True(fx.WaitFor(() => r.Count == 1));
        // Leaves time for a stray request or a second report to show up before the checks.
        fx.Settle(0.2);
        Assert.Equal(["fail(417)"], r.Lines);
        Assert.Empty(fx.RequestsOf("SendUsedLives"));
    }

    /// <summary>
    /// A null line means the status is expected to stay out of the log, as for 503 and 404. The 418
    /// row expects a number in the message because HttpStatusCode has no name for that value.
    /// </summary>
    [Theory]
    [InlineData("GetAllLives", 503, null)]
    [InlineData("GetNewLives", 404, null)]
    [InlineData("SendUsedLives", 503, null)]
    [InlineData("GetAllLives", 500, "AllExtraLives Error : InternalServerError , PID :42")]
    [InlineData("GetNewLives", 500, "NewExtraLives Error : InternalServerError , PID :42")]
    [InlineData("SendUsedLives", 500, "SyncUsedLives Error : InternalServerError , PID :42")]
    [InlineData("SendUsedLives", 418, "SyncUsedLives Error : 418 , PID :42")]
    public void A_failed_exchange_keeps_the_used_ids_and_logs_other_statuses_than_503_and_404_by_name_with_the_player(string operation, int status, string? line)
    {
        using var fx = new OnlineFixture(_server);
        fx.Profile.Used.AddRange(["a", "b"]);
        _server.Enqueue(operation, ScriptedAnswer.Code(status));
        var r = new Reports();

        Call(fx, operation, r);

        Assert.True(fx.WaitFor(() => r.Count == 1));
        Assert.Equal([$"fail({status})"], r.Lines);
        Assert.Equal(["a", "b"], fx.Profile.Used);
        // The profile double records a RemoveReportedLiveIds call even for an empty list, so no
        // entries means that removal was not attempted.
        Assert.Empty(fx.Profile.Changes);
        if (line is null) Assert.Empty(fx.Log.Lines);
        else Assert.Contains(line, Assert.Single(fx.Log.Errors));
    }

    [Theory]
    [InlineData("GetAllLives", "AllExtraLives Error : ")]
    [InlineData("GetNewLives", "NewExtraLives Error : ")]
    public void An_answer_that_is_not_json_reports_417_and_changes_nothing(string operation, string line)
    {
        using var fx = new OnlineFixture(_server);
        fx.Profile.Used.Add("a");
        // The status is a success but the JSON breaks off, so the 417 comes from reading the
        // answer. The used id must stay, although the server did receive it.
        _server.Enqueue(operation, ScriptedAnswer.Ok("{\"liveItems\":[{"));
        var r = new Reports();

        Call(fx, operation, r);

        Assert.True(fx.WaitFor(() => r.Count == 1));
        Assert.Equal(["fail(417)"], r.Lines);
        Assert.Equal(["a"], fx.Profile.Used);
        Assert.Empty(fx.Profile.Changes);
        Assert.Contains(line, Assert.Single(fx.Log.Errors));
    }

    [Theory]
    [InlineData("GetAllLives")]
    [InlineData("GetNewLives")]
    [InlineData("SendUsedLives")]
    public void An_answer_after_a_reset_changes_nothing_and_calls_nobody(string operation)
    {
        using var fx = new OnlineFixture(_server);
        fx.Profile.Used.Add("a");
        _server.Enqueue(operation, ScriptedAnswer.Late(TimeSpan.FromMilliseconds(200), LivesJson("n")));
        var r = new Reports();

        Call(fx, operation, r);
        Assert.True(fx.WaitFor(() => fx.RequestsOf(operation).Length == 1));
        // The reset is started while the answer is still 200 ms away, and its result is not
        // awaited.
        _ = fx.Online.ResetServices();
        // Waits well past the 200 ms delay, so the late answer has had its chance to do harm
        // before the checks.
        fx.Settle(0.6);

        Assert.Empty(r.Lines);
        Assert.Equal(["a"], fx.Profile.Used);
        Assert.Empty(fx.Profile.Changes);
    }

    [Fact]
    public void Overlapping_fetches_forget_only_what_they_carried_so_a_life_used_meanwhile_goes_with_the_next_exchange()
    {
        using var fx = new OnlineFixture(_server);
        fx.Profile.Used.AddRange(["a", "b"]);
        // The fetch started first is answered last, at 250 ms against 150 ms, which is why "new"
        // is expected before "all".
        _server.Enqueue("GetAllLives", ScriptedAnswer.Late(TimeSpan.FromMilliseconds(250), LivesJson("n")));
        _server.Enqueue("GetNewLives", ScriptedAnswer.Late(TimeSpan.FromMilliseconds(150), LivesJson()));
        var r = new Reports();

        fx.Online.GetAllExtraLives(r.Ok("all"), s => r.Add($"fail({s})"));
        fx.Online.GetNewExtraLives(_ => r.Add("new"), s => r.Add($"fail({s})"));
        Assert.True(fx.WaitFor(() => fx.RequestsOf("GetAllLives").Length == 1 && fx.RequestsOf("GetNewLives").Length == 1));
        // The first answer removes a and b, so the second finds them gone. Removing by count would
        // then take d; removing by id leaves it for the report below.
        fx.Profile.Used.Add("d");
        Assert.True(fx.WaitFor(() => r.Count == 2));
        Assert.Equal(["new", "all"], r.Lines);
        Assert.Equal(["d"], fx.Profile.Used);

        _server.Enqueue("SendUsedLives", ScriptedAnswer.Code(200));
        fx.Online.SyncUsedLives(n => r.Add($"sync({n})"), s => r.Add($"fail({s})"));
        Assert.True(fx.WaitFor(() => r.Count == 3));
        var (ids, count) = Sent(fx.RequestsOf("SendUsedLives")[0]);
        Assert.Equal(["d"], ids);
        Assert.Equal(1, count);
        Assert.Equal(["new", "all", "sync(1)"], r.Lines);
        Assert.Empty(fx.Profile.Used);
        Assert.Empty(_server.Problems);
    }
}
