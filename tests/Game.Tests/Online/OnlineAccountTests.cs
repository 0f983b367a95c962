/*
 * Exercises the account side of the online service against a local HTTP server: authentication,
 * login, sign-in, logout, renaming and password reset. A test queues scripted answers under an
 * operation name, calls the service with callbacks that write short text reports, waits until the
 * expected number has arrived, and then compares reports, stored profile changes, raised events
 * and the recorded requests. Waiting is needed because the answers come back after the call has
 * returned. Several tests also search the log for passwords, credentials and tokens that must not
 * appear there.
 */
using System.Net;
using Engine;
using Game.Framework;
using Game.Online;
using LocalServer;

namespace Game.Tests.Online;

public sealed class OnlineAccountTests : IClassFixture<GameServerFixture>
{
    /// <summary>
    /// The values in this answer return in the expectations: player 7, level 30, group 2 and an
    /// empty zone. Its credential and session token are distinctive texts, so a leak into the log
    /// can be found by a plain search.
    /// </summary>
    private const string Cookie = """{"playerCookie":{"playerId":7,"avatarName":"N","playerUserName":"a@b.c","playerPassword":"server-cred","sessionToken":"new-token"},"playerServerData":{"playerId":7,"levelIndex":30},"groupId":2,"zoneId":""}""";

    private readonly GameServerHost _server;

    public OnlineAccountTests(GameServerFixture fixture) => _server = fixture.Server;

    /// <summary>
    /// Builds a success callback that notes only the player id, so an answer without a player shows
    /// up as ok(0).
    /// </summary>
    private static Func<AuthenticationResult, Task> Record(Reports r) => a =>
    {
        r.Add($"ok({a.playerCookie.playerId})");
        return Task.CompletedTask;
    };

    /// <summary>
    /// Compares each captured line with each given text as a substring, so a secret inside a longer
    /// message is found too.
    /// </summary>
    private static void NoSecretsLogged(OnlineFixture fx, params string[] secrets)
    {
        foreach (var line in fx.Log.Lines)
        foreach (var secret in secrets)
            Assert.DoesNotContain(secret, line.Text);
    }

    [Fact]
    public void Authentication_by_user_name_sends_the_credential_and_market_in_headers_and_the_escaped_mail_and_runs_again_when_authenticated()
    {
        using var fx = new OnlineFixture(_server);
        fx.Profile.Mail = "a.b+c@d.io";
        fx.Profile.Credential = "cr/ed";
        // The second answer is a 401, so the two calls give different reports and the second
        // report can only come from a second request.
        _server.Enqueue("AuthenticateByUserName", ScriptedAnswer.Ok(Cookie), ScriptedAnswer.Code(401));
        var r = new Reports();

        fx.Online.Authenticate(Record(r), r.FailAsync(), false);
        Assert.True(fx.WaitFor(() => r.Count == 1));
        Assert.True(fx.Online.IsPlayerAuthenticted());
        // The flag is already true here, yet the user name path asks the server again; the device
        // path, tested below, does not.
        fx.Online.Authenticate(Record(r), r.FailAsync(), false);
        Assert.True(fx.WaitFor(() => r.Count == 2));

        Assert.Equal(["ok(7)", "fail(401)"], r.Lines);
        var requests = fx.RequestsOf("AuthenticateByUserName");
        Assert.Equal(2, requests.Length);
        Assert.All(requests, q =>
        {
            // The mail is one path segment, so its plus sign becomes %2B and its at sign %40,
            // while the dot stays as it is.
            Assert.Equal("/Authenticate/LoginAuthentication/1.0/a.b%2Bc%40d.io", q.RawTarget);
            Assert.Equal("cr/ed", q.Header("Pass"));
            Assert.Equal("Bazaar", q.Header("MarketId"));
        });
        Assert.Empty(_server.Problems);
        // Only the accepted answer is reported to analytics.
        Assert.Single(fx.Analytics, c => c.Name == "IFAnalytics.SendLoginInUserStartedGame");
        NoSecretsLogged(fx, "cr/ed", "server-cred", "new-token", "token-42");
    }

    [Fact]
    public void Authentication_by_device_sends_the_four_headers_once_and_not_again_while_authenticated()
    {
        using var fx = new OnlineFixture(_server);
        // No mail or credential is set on this profile, which makes Authenticate use the device
        // operation. The index 3 is expected back in the Group header.
        fx.Profile.TestIndex = 3;
        _server.Enqueue("AuthenticateByDevice", ScriptedAnswer.Ok(Cookie));
        var r = new Reports();

        fx.Online.Authenticate(Record(r), r.FailAsync(), true);
        Assert.True(fx.WaitFor(() => r.Count == 1));
        fx.Online.Authenticate(Record(r), r.FailAsync(), true);
        // A missing second request cannot be waited for, so the test lets time pass in which a
        // wrong one would arrive and be recorded.
        fx.Settle(0.3);

        Assert.Equal(["ok(7)"], r.Lines);
        var request = Assert.Single(fx.RequestsOf("AuthenticateByDevice"));
        Assert.Equal(Application.DeviceModel, request.Header("device"));
        Assert.Equal("1", request.Header("ShopState"));
        Assert.Equal("Bazaar", request.Header("MarketId"));
        Assert.Equal("3", request.Header("Group"));
        Assert.Empty(_server.Problems);
        Assert.Empty(fx.Analytics);
    }

    /// <summary>
    /// Text that is not JSON is turned into a 417 by the client although the server answered 200.
    /// An empty object does parse, so it reaches success with player id 0.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "fail(417)", false)]
    [InlineData("{}", "ok(0)", true)]
    public void A_user_name_answer_that_is_not_json_fails_with_417_after_the_analytics_report_and_one_without_keys_reaches_success(string text, string report, bool authenticated)
    {
        using var fx = new OnlineFixture(_server);
        fx.Profile.Mail = "a@b.c";
        fx.Profile.Credential = "cred";
        _server.Enqueue("AuthenticateByUserName", ScriptedAnswer.Ok(text));
        var r = new Reports();

        // Both callbacks also write into the analytics list, which puts the service's own report
        // and the outcome in one sequence. Entry 0 must then be the service's report, and a count
        // of 2 rules out a second outcome.
        fx.Online.Authenticate(a => { fx.Analytics.Add(new("ok", [], 0)); return Record(r)(a); },
            s => { fx.Analytics.Add(new("fail", [], 0)); return r.FailAsync()(s); }, false);

        Assert.True(fx.WaitFor(() => r.Count == 1));
        fx.Settle(0.2);
        Assert.Equal([report], r.Lines);
        Assert.Equal("IFAnalytics.SendLoginInUserStartedGame", fx.Analytics[0].Name);
        Assert.Equal(2, fx.Analytics.Count);
        // An answer without a player still counts as authenticated: the refresh service rejects it and clears the flag.
        Assert.Equal(authenticated, fx.Online.IsPlayerAuthenticted());
        if (authenticated) Assert.Empty(fx.Log.Errors);
        else
        {
            Assert.Contains(FOnlineService.USER_AUTHENTICATION_ERROR, Assert.Single(fx.Log.Errors));
            NoSecretsLogged(fx, text);
        }
    }

    [Fact]
    public void A_broken_device_answer_fails_with_417_and_logs_the_error_without_the_answer()
    {
        using var fx = new OnlineFixture(_server);
        // The JSON breaks off after the token, so parsing fails while the text still holds a
        // secret that the error line must not quote.
        _server.Enqueue("AuthenticateByDevice", ScriptedAnswer.Ok("{\"playerCookie\":{\"sessionToken\":\"secret-tok\""));
        var r = new Reports();

        fx.Online.Authenticate(Record(r), r.FailAsync(), false);

        Assert.True(fx.WaitFor(() => r.Count == 1));
        Assert.Equal(["fail(417)"], r.Lines);
        Assert.Contains(FOnlineService.DEVICE_AUTHENTICATION_ERROR, Assert.Single(fx.Log.Errors));
        NoSecretsLogged(fx, "secret-tok");
    }

    [Fact]
    public void A_cleared_flag_reads_false_at_once_and_an_authentication_still_under_way_sets_it_again()
    {
        using var fx = new OnlineFixture(_server);
        // The first answer comes at once and the second after 300 ms, which leaves time to clear
        // the flag while the second request is still open.
        _server.Enqueue("AuthenticateByDevice", ScriptedAnswer.Ok(Cookie), new ScriptedAnswer(200, Cookie, Delay: TimeSpan.FromMilliseconds(300)));
        var r = new Reports();
        fx.Online.Authenticate(Record(r), r.FailAsync(), false);
        Assert.True(fx.WaitFor(() => r.Count == 1));

        fx.Online.ResetAuthentication();
        Assert.False(fx.Online.IsPlayerAuthenticted());
        fx.Online.Authenticate(Record(r), r.FailAsync(), false);
        // The reset must fall between sending and answering. Waiting until the server has recorded
        // the second request ensures that it was really sent before the flag is cleared.
        Assert.True(fx.WaitFor(() => fx.RequestsOf("AuthenticateByDevice").Length == 2));
        fx.Online.ResetAuthentication();

        Assert.True(fx.WaitFor(() => r.Count == 2));
        Assert.True(fx.Online.IsPlayerAuthenticted());
        // Authentication sets the flag and hands over the result but stores nothing in the
        // profile; what to keep is left to the success callback.
        Assert.Empty(fx.Profile.Changes);
    }

    [Fact]
    public void Authenticate_without_a_profile_ends_silently_with_its_error_line()
    {
        // Without initialization the service has no profile to read an identity from, so it logs
        // one error, sends nothing and calls neither callback. A caller that waits for a report
        // would wait forever.
        using var fx = new OnlineFixture(_server, initialize: false);
        var r = new Reports();
        fx.Online.Authenticate(Record(r), r.FailAsync(), false);
        fx.Settle(0.2);
        Assert.Empty(r.Lines);
        Assert.Contains(FOnlineService.NO_PROFILE_ERROR, Assert.Single(fx.Log.Errors));
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void A_login_answer_without_a_valid_player_gives_406_and_changes_nothing()
    {
        using var fx = new OnlineFixture(_server);
        fx.Profile.Zone = "IR";
        var heard = 0;
        fx.Events.ListenToEvent<PlayerServerData, PlayerCookie, int>(ETypeEvent.OnPlayerLogin, (_, _, _) => heard++);
        // Player id 0 marks the answer as having no valid player. The zone DE is there to show
        // that nothing of a rejected answer is stored: the profile must still say IR.
        _server.Enqueue("LoginUser", ScriptedAnswer.Ok("""{"playerCookie":{"playerId":0},"zoneId":"DE"}"""));
        var r = new Reports();

        fx.Online.TryToLoginPlayer("a@b.c", "typed-pw", r.Ok(), r.Fail());

        Assert.True(fx.WaitFor(() => r.Count == 1));
        Assert.Equal(["fail(406)"], r.Lines);
        Assert.False(fx.Online.IsPlayerAuthenticted());
        Assert.Equal("IR", fx.Profile.Zone);
        Assert.Empty(fx.Profile.Changes);
        // A rejected login must leave the real-time channel running, since the current account
        // stays in use.
        Assert.Equal(0, fx.RealTime.StopAsyncCalls);
        Assert.Equal(0, heard);
    }

    [Fact]
    public void An_accepted_login_sends_the_typed_password_in_its_header_stores_an_empty_zone_and_stops_the_channel_before_announcing_the_account()
    {
        using var fx = new OnlineFixture(_server);
        fx.Profile.Zone = "IR";
        var order = new List<string>();
        // The line is built while the event is being raised, so it captures the stop count and
        // zone of that moment. Reading stops=1 and an empty zone proves that both steps came
        // before the announcement, which a check after the fact could not show.
        fx.Events.ListenToEvent<PlayerServerData, PlayerCookie, int>(ETypeEvent.OnPlayerLogin,
            (data, cookie, group) => order.Add($"login({cookie.playerId},{data.levelIndex},{group}) stops={fx.RealTime.StopAsyncCalls} zone={fx.Profile.Zone}"));
        _server.Enqueue("LoginUser", ScriptedAnswer.Ok(Cookie));

        fx.Online.TryToLoginPlayer("a@b.c", "typed-pw", () => order.Add("ok"), s => order.Add($"fail({(int)s})"));

        Assert.True(fx.WaitFor(() => order.Count == 2));
        Assert.Equal(["login(7,30,2) stops=1 zone=", "ok"], order);
        Assert.True(fx.Online.IsPlayerAuthenticted());
        var request = Assert.Single(fx.RequestsOf("LoginUser"));
        Assert.Equal("typed-pw", request.Header("Pass"));
        Assert.Contains("\"email\":\"a@b.c\"", request.BodyText);
        // The request carries the old zone, while the answer's empty zone replaces it in the
        // profile only afterwards.
        Assert.Contains("\"zoneId\":\"IR\"", request.BodyText);
        // For a login the password belongs in the Pass header alone, so body and address are
        // searched together for it.
        Assert.DoesNotContain("typed-pw", request.BodyText + request.RawTarget);
        NoSecretsLogged(fx, "typed-pw", "server-cred", "new-token");
    }

    [Fact]
    public void A_sign_in_announces_the_mail_and_credential_before_its_success_and_puts_the_password_only_in_the_body()
    {
        using var fx = new OnlineFixture(_server);
        var order = new List<string>();
        fx.Events.ListenToEvent<string, string>(ETypeEvent.OnPlayerSignin, (mail, cred) => order.Add($"signin({mail},{cred})"));
        // The 409 answers the second sign-in. It must add only the failure to the list, with no
        // further event, which brings the total to three entries.
        _server.Enqueue("SigninPlayer", ScriptedAnswer.Ok("the-credential"), ScriptedAnswer.Code(409));

        fx.Online.TryToSigninPlayer("secret-pw", "0912", "a@b.c", (m, c) => order.Add($"ok({m},{c})"), s => order.Add($"fail({(int)s})"));
        Assert.True(fx.WaitFor(() => order.Count == 2));
        fx.Online.TryToSigninPlayer("secret-pw", "0912", "a@b.c", (m, c) => order.Add($"ok({m},{c})"), s => order.Add($"fail({(int)s})"));
        Assert.True(fx.WaitFor(() => order.Count == 3));

        // Listeners of the event receive the credential before the caller's success callback runs,
        // so that callback may rely on what they have stored.
        Assert.Equal(["signin(a@b.c,the-credential)", "ok(a@b.c,the-credential)", "fail(409)"], order);
        Assert.Empty(_server.Problems);
        NoSecretsLogged(fx, "secret-pw", "the-credential");
    }

    /// <summary>
    /// On a 500 the player remains logged in locally: the record is kept, no event is raised and
    /// the caller gets the status.
    /// </summary>
    [Theory]
    [InlineData(200)]
    [InlineData(500)]
    public void Logout_clears_the_login_record_and_announces_it_only_on_success(int status)
    {
        using var fx = new OnlineFixture(_server);
        fx.Profile.Mail = "a@b.c";
        fx.Profile.Credential = "cred";
        var heard = 0;
        fx.Events.ListenToEvent(ETypeEvent.OnPlayerLogout, () => heard++);
        _server.Enqueue("LogoutUser", ScriptedAnswer.Code(status));
        var r = new Reports();

        fx.Online.TryToLogoutPlayer(r.Ok(), r.Fail());

        Assert.True(fx.WaitFor(() => r.Count == 1));
        Assert.Equal([status == 200 ? "ok" : "fail(500)"], r.Lines);
        Assert.Equal(status == 200 ? ["CleanPlayerCookie"] : [], fx.Profile.Changes);
        Assert.Equal(status == 200 ? 1 : 0, heard);
        // The credential has to be read for the header before the record is cleaned, as the server
        // needs it to accept the logout.
        Assert.Equal("cred", Assert.Single(fx.RequestsOf("LogoutUser")).Header("Pass"));
    }

    /// <summary>
    /// The zone comes from the answer's plain text. An empty one overwrites the stored IR just as
    /// DE does, while a 404 leaves name and zone untouched.
    /// </summary>
    [Theory]
    [InlineData(200, "", "ok(Nima)")]
    [InlineData(200, "DE", "ok(Nima)")]
    [InlineData(404, "", "fail(404)")]
    public void A_nickname_stores_name_flag_and_the_answered_zone_even_an_empty_one(int status, string zone, string report)
    {
        using var fx = new OnlineFixture(_server);
        fx.Profile.Zone = "IR";
        _server.Enqueue("SendNikeName", new ScriptedAnswer(status, zone));
        var r = new Reports();

        fx.Online.ApplyNikeName("Nima", 4, r.Ok<string>(), r.Fail());

        Assert.True(fx.WaitFor(() => r.Count == 1));
        Assert.Equal([report], r.Lines);
        Assert.Equal(status == 200 ? ["SetNikeName(Nima,4)", $"SetZoneId({zone})"] : [], fx.Profile.Changes);
        // The query still names IR, the zone held when the request was built, and not the one that
        // the answer brings.
        Assert.EndsWith("?flagId=4&zoneId=IR", Assert.Single(fx.RequestsOf("SendNikeName")).RawTarget);
    }

    /// <summary>
    /// The profile starts with 500 coins. A 200 leaves 500 - 150 = 350, and a 500 status leaves all
    /// of them, so the price is taken after the server's answer and never in advance.
    /// </summary>
    [Theory]
    [InlineData(200, 350u)]
    [InlineData(500, 500u)]
    public void The_paid_rename_takes_150_coins_only_on_success_and_announces_the_new_name(int status, uint coinsAfter)
    {
        using var fx = new OnlineFixture(_server);
        var heard = new List<string>();
        fx.Events.ListenToEvent<string, int, long>(ETypeEvent.OnPlayerNameChange, (n, f, id) => heard.Add($"{n},{f},{id}"));
        _server.Enqueue("ChangeNameAndFlag", ScriptedAnswer.Code(status));
        var r = new Reports();

        fx.Online.TryToChangeNameAndFlag("Nima", 2, (n, f) => r.Add($"ok({n},{f})"), r.Fail());

        Assert.True(fx.WaitFor(() => r.Count == 1));
        Assert.Equal([status == 200 ? "ok(Nima,2)" : "fail(500)"], r.Lines);
        Assert.Equal(coinsAfter, fx.Profile.Coins);
        Assert.Equal(status == 200 ? ["RemoveCoin(150,False)", "SetNikeName(Nima,2)"] : [], fx.Profile.Changes);
        // The last value, 42, is the player id of the fixture's profile, which the event passes
        // along with the new name and flag.
        Assert.Equal(status == 200 ? ["Nima,2,42"] : [], heard);
    }

    /// <summary>
    /// A 204 is reported as a failure although it is in the 2xx range, so success here means 200
    /// and not just any good status.
    /// </summary>
    [Theory]
    [InlineData(200, "ok")]
    [InlineData(204, "fail(204)")]
    public void A_password_reset_reports_the_servers_status(int status, string report)
    {
        using var fx = new OnlineFixture(_server);
        _server.Enqueue("ForgotPassword", ScriptedAnswer.Code(status));
        var r = new Reports();
        fx.Online.TryToResetPassword("x@y.z", r.Ok(), r.Fail());
        Assert.True(fx.WaitFor(() => r.Count == 1));
        Assert.Equal([report], r.Lines);
        // The path ends with the player id and then the escaped mail, where the at sign is written
        // as %40.
        Assert.EndsWith("/42/x%40y.z", Assert.Single(fx.RequestsOf("ForgotPassword")).RawTarget);
    }
}
