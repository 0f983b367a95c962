/*
 * Runs the online service against a game server host that the class fixture shares between these
 * tests. A test builds an OnlineFixture, scripts the server's replies with Enqueue, calls an
 * operation and waits with WaitFor until the request or the callback it expects has shown up.
 * Callbacks write into a Reports list, so one that comes twice, or should not come at all, shows
 * as a wrong list; Settle gives such late calls time to appear before the list is read. The cases
 * cover start-up and its handlers, answers that arrive after a reset, listeners and callbacks that
 * throw, and play without any server address.
 */
using System.Net;
using Engine;
using Game.Framework;
using Game.Online;
using Game.Profile;
using LocalServer;

namespace Game.Tests.Online;

public sealed class OnlineServiceFrameTests : IClassFixture<GameServerFixture>
{
    /// <summary>
    /// xUnit creates the fixture once for the class but a new test object for each test, so this
    /// host outlives the single test.
    /// </summary>
    private readonly GameServerHost _server;

    public OnlineServiceFrameTests(GameServerFixture fixture) => _server = fixture.Server;

    /// <summary>
    /// Compared as a sequence, so both the order of registration and the exact spelling count,
    /// "JoinRequset" included. There are 20 names, the number that the test of the empty name
    /// expects.
    /// </summary>
    private static readonly string[] HandlerNames =
    [
        "TeamStatus", "AddNewMember", "JoinRequset", "DenyJoinRequest", "LeaveTeam", "KickMember", "UpdateTeamInfo", "TextMessage",
        "UpdateTeamScore", "NotificationMessage", "UpdateOnlineCount", "AskDonation", "DonateMember", "JoinError", "DonateError",
        "HelpsReset", "LeagueReset", "ReportAbuse", "ChangeName", "Error",
    ];

    [Fact]
    public void Construction_registers_the_service_and_a_channel_on_the_clients_endpoint_and_start_up_registers_the_handlers_and_the_stops()
    {
        // Start-up is held back so that what the constructor does can be checked apart from what
        // Initialization adds: the channel exists here, but has no handlers yet.
        using var fx = new OnlineFixture(_server, initialize: false);
        Assert.Same(fx.Online, CServiceLocator.Resolve<IOnlineService>());
        var channel = Assert.IsType<RealTimeService>(CServiceLocator.Resolve<IRealTimeService>());
        Assert.Same(channel, fx.Online.RealTime);
        Assert.Equal(_server.RealTimeAddress, channel.SERVER_URI);
        Assert.Empty(channel.MethodNames);

        fx.Online.Initialization();

        Assert.Equal(HandlerNames, channel.MethodNames);
        // A name that is already taken throws, unlike an empty name, which is refused without an
        // exception.
        Assert.Throws<ArgumentException>(() => channel.RegisterMethod("TeamStatus", _ => Task.CompletedTask));
        fx.Events.BroadcastEvent(ETypeEvent.OnStartLoadingGamePlay);
        fx.Events.BroadcastEvent(ETypeEvent.OnApplicationQuit);
        // Both counts are read after both events, so the test fixes one stop of each kind without
        // saying which event causes which.
        Assert.Equal(1, channel.StopCalls);
        Assert.Equal(1, channel.StopAsyncCalls);
        Assert.Empty(fx.Log.Errors);
    }

    /// <summary>
    /// A status passes through or becomes 417. A normal web socket close, 1000, is no HTTP status
    /// and gives 417. Being a member of HttpStatusCode is not enough: current .NET also names 207
    /// and 506 there, yet both are expected as 417, while 426 and 505 keep their own number.
    /// </summary>
    [Theory]
    [InlineData(1000, 417)]
    [InlineData(0, 417)]
    [InlineData(101, 101)]
    [InlineData(207, 417)]
    [InlineData(307, 307)]
    [InlineData(401, 401)]
    [InlineData(418, 417)]
    [InlineData(426, 426)]
    [InlineData(505, 505)]
    [InlineData(506, 417)]
    public void A_closed_session_is_announced_with_its_status_when_http_defines_it_and_417_otherwise(int close, int announced)
        => Assert.Equal((HttpStatusCode)announced, FOnlineService.DefinedStatus(close));

    [Fact]
    public void A_handler_without_a_name_is_refused_through_the_error_callback_into_the_log()
    {
        using var fx = new OnlineFixture(_server);
        fx.RealTime.RegisterMethod("", _ => Task.CompletedTask);
        // The count stays at the 20 handlers of start-up, so the refused one was not stored under
        // an empty key.
        Assert.Equal(20, fx.RealTime.MethodNames.Count);
        Assert.Single(fx.Log.Errors);
    }

    [Fact]
    public void Without_an_event_bus_start_up_logs_one_error_registers_the_handlers_and_subscribes_no_stop()
    {
        using var fx = new OnlineFixture(_server, initialize: false);
        // Emptying the locator after the service is constructed but before it starts is what makes
        // start-up find no event manager. The handlers must still be registered, because they do
        // not depend on the bus.
        CServiceLocator.ResetForTests();
        fx.Online.Initialization();
        var events = new EventManager();

        Assert.Contains(FOnlineService.NO_EVENT_MANAGER_ERROR, Assert.Single(fx.Log.Errors));
        Assert.Equal(HandlerNames, fx.RealTime.MethodNames);
        events.BroadcastEvent(ETypeEvent.OnStartLoadingGamePlay);
        events.BroadcastEvent(ETypeEvent.OnApplicationQuit);
        Assert.Equal(0, fx.RealTime.StopCalls);
    }

    [Fact]
    public void A_reset_at_the_counters_top_wraps_to_zero_and_drops_the_answer_that_captured_the_top_one()
    {
        using var fx = new OnlineFixture(_server);
        // The delay of 300 ms keeps the request in flight while ResetServices runs; an immediate
        // answer could arrive before the reset and be reported.
        _server.Enqueue("SyncGameData", ScriptedAnswer.Late(TimeSpan.FromMilliseconds(300), ""));
        // Set before the call, so that the operation captures the highest value. The reset then
        // steps it from 4294967295 to 0, and the answer is dropped because its captured number no
        // longer matches.
        fx.Online.BranchId = uint.MaxValue;
        var reports = new Reports();

        fx.Online.UpdateGameData(_ => { reports.Add("sync"); return Task.CompletedTask; }, reports.Fail());
        var reset = fx.Online.ResetServices();

        Assert.Equal(0u, fx.Online.BranchId);
        Assert.True(reset.IsCompleted);
        Assert.Equal(1, fx.RealTime.StopAsyncCalls);
        Assert.True(fx.WaitFor(() => fx.RequestsOf("SyncGameData").Length == 1));
        // Waits well past the 300 ms of the scripted delay, so the empty list means a dropped
        // answer and not one still on its way.
        fx.Settle(0.6);
        Assert.Empty(reports.Lines);
    }

    /// <summary>
    /// One row of the reset theory. Operation is the name the server knows the request by, which
    /// can differ from the method: UpdateGameData arrives as "SyncGameData".
    /// </summary>
    public sealed record Dropped(string Name, Action<OnlineFixture, Reports> Call, string Operation)
    {
        /// <summary>
        /// Gives the test row a short name in place of the record's generated text, which would
        /// print the delegate as well.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// In these three rows both the success and the failure callback add a line, so an empty list
    /// proves that neither ran.
    /// </summary>
    private static readonly Dropped Sync = new("UpdateGameData", (fx, r) => fx.Online.UpdateGameData(_ => { r.Add("ok"); return Task.CompletedTask; }, r.Fail()), "SyncGameData");
    private static readonly Dropped Signin = new("TryToSigninPlayer", (fx, r) => fx.Online.TryToSigninPlayer("pw", "0912", "a@b.c", (e, c) => r.Add("ok"), r.Fail()), "SigninPlayer");
    private static readonly Dropped Probe = new("CheckInternetConnection", (fx, r) => fx.Online.CheckInternetConnection(r.Ok(), r.Fail(), CancellationToken.None), Operations.ConnectionProbe);

    // The probe's statuses of 400 or more mean no connection whatever the generation, so its failure here is a 204.
    public static TheoryData<Dropped, int> DroppedRows() => new()
    {
        { Sync, 200 }, { Sync, 500 }, { Signin, 200 }, { Signin, 409 }, { Probe, 200 }, { Probe, 204 },
    };

    [Theory]
    [MemberData(nameof(DroppedRows))]
    public void An_answer_after_a_reset_calls_nothing_for_the_operations_that_drop_it(Dropped op, int status)
    {
        using var fx = new OnlineFixture(_server);
        var heard = 0;
        // Counts the sign-in event separately, since an answer could skip the callbacks and still
        // be announced on the bus.
        fx.Events.ListenToEvent<string, string>(ETypeEvent.OnPlayerSignin, (_, _) => heard++);
        _server.Enqueue(op.Operation, new ScriptedAnswer(status, "", Delay: TimeSpan.FromMilliseconds(250)));
        var reports = new Reports();

        op.Call(fx, reports);
        fx.Host.Wait(fx.Online.ResetServices());

        // Without this check the test would also pass if the request had never been sent.
        Assert.True(fx.WaitFor(() => fx.RequestsOf(op.Operation).Length == 1));
        fx.Settle(0.6);
        Assert.Empty(reports.Lines);
        Assert.Equal(0, heard);
    }

    [Fact]
    public void A_login_answer_after_a_reset_is_still_applied()
    {
        using var fx = new OnlineFixture(_server);
        _server.Enqueue("LoginUser", new ScriptedAnswer(200, """{"playerCookie":{"playerId":7,"sessionToken":"s"},"zoneId":"IR","groupId":2}""", Delay: TimeSpan.FromMilliseconds(200)));
        var reports = new Reports();
        // The listener writes to the same list as the callbacks, which lets the test fix the
        // order: the login event comes before the success callback.
        fx.Events.ListenToEvent<PlayerServerData, PlayerCookie, int>(ETypeEvent.OnPlayerLogin, (_, c, g) => reports.Add($"login({c.playerId},{g})"));

        fx.Online.TryToLoginPlayer("a@b.c", "typed", reports.Ok(), reports.Fail());
        fx.Host.Wait(fx.Online.ResetServices());

        // Login is the exception to the dropped operations above: its answer takes effect although
        // the reset finished while it was in flight.
        Assert.True(fx.WaitFor(() => reports.Count == 2));
        Assert.Equal(["login(7,2)", "ok"], reports.Lines);
        Assert.True(fx.Online.IsPlayerAuthenticted());
        Assert.Equal("IR", fx.Profile.Zone);
    }

    [Fact]
    public void Two_connection_checks_in_a_row_each_report_to_their_own_callbacks()
    {
        using var fx = new OnlineFixture(_server);
        // The first check may get either answer, because the two requests overlap. That is why the
        // results are joined and sorted below, with one line demanded from each list.
        _server.Enqueue(Operations.ConnectionProbe, ScriptedAnswer.Ok("up"), ScriptedAnswer.Code(204));
        var first = new Reports();
        var second = new Reports();

        fx.Online.CheckInternetConnection(first.Ok(), first.Fail(), CancellationToken.None);
        fx.Online.CheckInternetConnection(second.Ok(), second.Fail(), CancellationToken.None);

        Assert.True(fx.WaitFor(() => first.Count + second.Count == 2));
        fx.Settle(0.2);
        Assert.Single(first.Lines);
        Assert.Single(second.Lines);
        // A 204 counts as a failed probe although it is a 2xx status.
        Assert.Equal(["fail(204)", "ok"], first.Lines.Concat(second.Lines).Order());
    }

    [Fact]
    public void A_throwing_listener_makes_the_operation_report_417_once_and_log_the_error_with_its_name()
    {
        using var fx = new OnlineFixture(_server);
        _server.Enqueue("ChangeNameAndFlag", ScriptedAnswer.Ok(""));
        // The exception leaves the listener before the success callback has run, so "ok" is
        // missing and the caller hears a single 417 instead.
        fx.Events.ListenToEvent<string, int, long>(ETypeEvent.OnPlayerNameChange, (_, _, _) => throw new InvalidOperationException("the badge is missing"));
        var reports = new Reports();

        fx.Online.TryToChangeNameAndFlag("Nima", 3, (n, f) => reports.Add("ok"), reports.Fail());

        Assert.True(fx.WaitFor(() => reports.Count > 0));
        fx.Settle(0.2);
        Assert.Equal(["fail(417)"], reports.Lines);
        var error = Assert.Single(fx.Log.Errors);
        Assert.Contains("TryToChangeNameAndFlag", error);
        Assert.Contains("the badge is missing", error);
    }

    [Fact]
    public void A_throwing_callback_is_only_logged_and_an_operation_without_a_profile_reports_417()
    {
        using var fx = new OnlineFixture(_server);
        _server.Enqueue("TryToGetLeagueData", ScriptedAnswer.Ok("0&0&1"));
        var failures = new Reports();
        // Here the success callback itself throws. The operation has already reported by then, so
        // the failure callback must stay silent and the exception goes to the log alone.
        fx.Online.TryPlayLeague(5, (_, _) => throw new InvalidOperationException("screen gone"), (id, s) => failures.Add($"fail({id},{(int)s})"));
        Assert.True(fx.WaitFor(() => fx.Log.Errors.Count == 1));
        fx.Settle(0.2);
        Assert.Empty(failures.Lines);
        Assert.Contains("TryPlayLeague", fx.Log.Errors[0]);

        // Without Initialization the service has no profile to work with, so ContactUs fails
        // before a request is made.
        using var bare = new OnlineFixture(_server, initialize: false);
        var reports = new Reports();
        bare.Online.ContactUs("a@b.c", "hello", reports.Ok(), reports.Fail());
        // The failure must not arrive inside the call itself, so the list is still empty when
        // ContactUs returns.
        Assert.Empty(reports.Lines);
        Assert.True(bare.WaitFor(() => reports.Count > 0));
        Assert.Equal(["fail(417)"], reports.Lines);
        Assert.Contains("ContactUs", Assert.Single(bare.Log.Errors));
        Assert.DoesNotContain(_server.Requests, r => r.Operation == "SendFeedback");
    }

    [Fact]
    public void The_real_time_sends_without_a_channel_make_no_request()
    {
        using var fx = new OnlineFixture(_server);
        var o = fx.Online;
        o.SendingMessage("hi");
        o.AcceptJoinRequest(1);
        o.RejectJoinRequest(1);
        o.TryToKickMember(1);
        o.TryToAskForLife();
        o.DonateTeamMate(1);
        o.ReprotAbuse(1, 2);

        // Runs four frames first, so that work put off to a later frame would show up as a request
        // or a log line.
        fx.Host.Step(4);
        Assert.Empty(_server.Requests);
        Assert.Empty(fx.Log.Lines);
    }

    [Fact]
    public void Offline_every_operation_reports_its_failure_after_the_call_returns_with_one_warning_and_no_request()
    {
        using var fx = new OnlineFixture(_server, withAddresses: false);
        // playing offline is the normal case: one line that says so, not a warning
        Assert.Empty(fx.Log.Warnings);
        // The notice is logged at Info level, which is why the list of warnings above is empty in
        // spite of this variable's name.
        var warning = Assert.Single(fx.Log.Texts(LogLevel.Info), t => t.Contains("plays offline"));
        Assert.Contains(GameServerSettings.ProbeAddressSetting, warning);
        var r = new Reports();
        var o = fx.Online;
        fx.Profile.Mail = "a@b.c";
        fx.Profile.Credential = "cred";
        o.Authenticate(_ => { r.Add("ok"); return Task.CompletedTask; }, r.FailAsync("auth"), false);
        o.TryToLoginPlayer("a@b.c", "pw", r.Ok(), r.Fail("login"));
        o.TryToSigninPlayer("pw", "0912", "a@b.c", (_, _) => r.Add("ok"), r.Fail("signin"));
        o.TryToLogoutPlayer(r.Ok(), r.Fail("logout"));
        o.TryToResetPassword("a@b.c", r.Ok(), r.Fail("reset"));
        o.ApplyNikeName("n", 1, _ => r.Add("ok"), r.Fail("nike"));
        o.TryToChangeNameAndFlag("n", 1, (_, _) => r.Add("ok"), r.Fail("rename"));
        o.UpdateGameData(_ => { r.Add("ok"); return Task.CompletedTask; }, r.Fail("sync"));
        o.TryPlayLeague(1, (_, _) => r.Add("ok"), (_, s) => r.Add($"league({(int)s})"));
        o.SendCompleteLeague(default, _ => r.Add("ok"), r.Fail("complete"));
        o.ContactUs("a@b.c", "c", r.Ok(), r.Fail("contact"));
        o.TryToValidatePurchase("t", "i", 1, "p", "Bazaar", 1, 0, (_, _) => r.Add("ok"), (s, _, _) => r.Add($"validate({(int)s})"));
        o.CheckInternetConnection(r.Ok(), r.Fail("probe"), CancellationToken.None);
        o.RetriveReferralCode(r.Ok(), r.Fail("code"));
        o.CheckReferralReward(_ => r.Add("ok"), r.Fail("reward"));
        o.PromotePlayer("C", _ => r.Add("ok"), r.Fail("promote"));
        o.TryToCheckAdsConfig(_ => r.Add("ok"), r.Fail("ads"));
        // Takes a success callback alone, so offline it adds nothing. The 18 calls that take
        // callbacks therefore leave 17 lines.
        o.TryToGetZoneId(_ => r.Add("zone"));
        var backend = o.IsConnectionToBackendAvailable();
        // Checked before any frame runs: a caller can rely on its failure callback not being
        // entered while it is still making the call.
        Assert.Empty(r.Lines);

        Assert.True(fx.WaitFor(() => r.Count == 17));
        fx.Settle(0.2);
        Assert.False(fx.Host.Wait(backend));
        // Both sides are sorted, since the order in which the failures arrive is not part of the
        // rule; the 503 and one line per operation are.
        Assert.Equal(new[] { "auth", "login", "signin", "logout", "reset", "nike", "rename", "sync", "league", "complete", "contact", "validate",
            "probe", "code", "reward", "promote", "ads" }.Select(n => n + "(503)").Order(), r.Lines.Order());
        Assert.Empty(_server.Requests);
        // The single line is the offline notice from start-up, so the failed operations log
        // nothing of their own.
        Assert.Single(fx.Log.Lines);
        Assert.False(o.IsPlayerAuthenticted());
    }
}
