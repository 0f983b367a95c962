/*
 * Runs the account flows through the game's own client against the local server that the class
 * fixture shares between the tests. Device authenticates a player by device, Registered builds on
 * it to sign that player in under a fresh email, and Login tries an email and password from a
 * given player's session. The tests combine these and check the status code or the credential that
 * comes back. Server state outlives each test, so accounts get unique emails and the replaced
 * failure clock must be put back.
 */
using System.Net;
using Engine;
using Game.Framework;
using Game.Online;
using LocalServer;

namespace Game.Tests.Online;

/// <summary>Accounts on the server: the password kept as a slow hash, login with it, the credential it hands out, and the guessing limit.</summary>
public sealed class ServerAccountTests : IClassFixture<GameServerFixture>, IDisposable
{
    /// <summary>
    /// Kept for the tests that reach past the client into the server's model, to export the store
    /// or replace the clock.
    /// </summary>
    private readonly GameServerFixture _fixture;
    private readonly OnlineSettings _settings;
    private readonly OstrelServer _client;

    public ServerAccountTests(GameServerFixture fixture)
    {
        _fixture = fixture;
        _settings = new OnlineSettings(fixture.Server);
        _client = new OstrelServer(GameSettingsFile.Current);
    }

    public void Dispose() => _settings.Dispose();

    /// <summary>
    /// ResultString has two uses: it is the failure text when the call is refused, and the JSON to
    /// parse when it succeeds.
    /// </summary>
    private async Task<PlayerCookie> Device()
    {
        var result = await _client.AuthenticateByDevice(false, "Bazaar", 1);
        Assert.True(result.Success, result.ResultString);
        return RecordSerializer.FromJson<AuthenticationResult>(result.ResultString).PlayerCookie;
    }

    /// <summary>
    /// Unlike the device and login answers, a successful sign-in's ResultString is the credential
    /// itself, so it is returned without parsing.
    /// </summary>
    private async Task<(PlayerCookie Me, string Email, string Credential)> Registered(string password = "pa$$ word")
    {
        var me = await Device();
        // The GUID keeps the address new even when the same player id comes back, as an email
        // already in use is answered with AlreadyReported.
        var email = $"p{me.PlayerId}-{Guid.NewGuid():N}@mail.example";
        var signin = await _client.SigninPlayer(me.SessionToken, new PlayerSigninData(me.PlayerId, password, "0912", email, "dev", "Bazaar", null));
        Assert.True(signin.Success, signin.ResultString);
        return (me, email, signin.ResultString);
    }

    /// <summary>
    /// The session and player id are those of the asking device, not of the account. The result is
    /// returned unchecked so that callers can assert refusals too.
    /// </summary>
    private Task<RequestResult> Login(PlayerCookie from, string email, string password) =>
        _client.LoginUser(from.SessionToken, password, new PlayerLoginData(from.PlayerId, email, "dev-2", "dev", "Iran", "Bazaar"));

    [Fact]
    public async Task The_password_given_at_sign_in_logs_another_device_in_and_its_credential_authenticates()
    {
        var (me, email, credential) = await Registered();
        var other = await Device();

        var login = await Login(other, email, "pa$$ word");
        Assert.True(login.Success, login.ResultString);
        var answer = RecordSerializer.FromJson<AuthenticationResult>(login.ResultString);
        var byName = await _client.AuthenticateByUserName(email, answer.PlayerCookie.PlayerPassword, "Bazaar");
        // The credential from sign-in has to keep working after the login has handed out its own.
        var byFirst = await _client.AuthenticateByUserName(email, credential, "Bazaar");

        Assert.Equal((me.PlayerId, email), (answer.PlayerCookie.PlayerId, answer.PlayerCookie.PlayerUserName));
        Assert.NotEqual("pa$$ word", answer.PlayerCookie.PlayerPassword);
        Assert.True(byName.Success, byName.ResultString);
        Assert.True(byFirst.Success, byFirst.ResultString);
        Assert.Equal(me.PlayerId, RecordSerializer.FromJson<AuthenticationResult>(byName.ResultString).PlayerCookie.PlayerId);
        // nothing the server keeps holds the password or a credential in the clear
        var kept = System.Text.Json.JsonSerializer.Serialize(_fixture.Server.Model.Store.Export());
        // The default JSON encoder leaves "$" and the space unescaped, so a stored password would
        // appear here literally.
        Assert.DoesNotContain("pa$$ word", kept);
        Assert.DoesNotContain(credential, kept);
    }

    [Theory]
    [InlineData("wrong", HttpStatusCode.Unauthorized)]
    [InlineData("PA$$ WORD", HttpStatusCode.Unauthorized)]
    [InlineData("", HttpStatusCode.Unauthorized)]
    public async Task A_wrong_password_is_refused(string typed, HttpStatusCode expected)
    {
        var (_, email, _) = await Registered();
        Assert.Equal(expected, (await Login(await Device(), email, typed)).ResultCode);
    }

    [Fact]
    public async Task Unknown_and_used_emails_answer_the_codes_the_screens_read()
    {
        var (_, email, _) = await Registered();
        var me = await Device();

        Assert.Equal(HttpStatusCode.NoContent, (await Login(me, "nobody@mail.example", "x")).ResultCode);
        Assert.Equal(HttpStatusCode.NoContent, await _client.ForgotPassword("nobody@mail.example", me.PlayerId, me.SessionToken));
        Assert.Equal(HttpStatusCode.OK, await _client.ForgotPassword(email, me.PlayerId, me.SessionToken));
        Assert.Equal(HttpStatusCode.AlreadyReported, (await _client.SigninPlayer(me.SessionToken, new PlayerSigninData(me.PlayerId, "x", "", email, "d", "Bazaar", null))).ResultCode);
    }

    [Fact]
    public async Task Logout_ends_the_credential_it_names()
    {
        var (me, email, credential) = await Registered();

        // The wrong credential goes first: it must be refused without ending the real one, which
        // the next call still needs.
        Assert.Equal(HttpStatusCode.Unauthorized, (await _client.LogoutUser(email, "not-it", me.PlayerId, me.SessionToken)).ResultCode);
        Assert.Equal(HttpStatusCode.OK, (await _client.LogoutUser(email, credential, me.PlayerId, me.SessionToken)).ResultCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await _client.AuthenticateByUserName(email, credential, "Bazaar")).ResultCode);
    }

    [Fact]
    public async Task Password_guessing_is_stopped_for_a_minute_and_successful_logins_never_count()
    {
        var (_, email, credential) = await Registered();
        var other = await Device();
        var clock = DateTime.UtcNow;
        // The lambda captures the variable, not its value, so adding to clock later moves the
        // server's time without waiting.
        _fixture.Server.Model.FailedPasswords.Clock = () => clock;
        try
        {
            // If successes counted, these 20 would use up part of the allowance and a guess below
            // would meet 429 instead of 401.
            for (var i = 0; i < 20; i++) Assert.True((await Login(other, email, "pa$$ word")).Success);
            for (var i = 0; i < FailedChecks.Allowed; i++) Assert.Equal(HttpStatusCode.Unauthorized, (await Login(other, email, "guess" + i)).ResultCode);

            Assert.Equal((HttpStatusCode)429, (await Login(other, email, "pa$$ word")).ResultCode);
            // The block covers the credential route as well, even with a valid credential.
            Assert.Equal((HttpStatusCode)429, (await _client.AuthenticateByUserName(email, credential, "Bazaar")).ResultCode);
            // another account is not held back
            var (_, second, _) = await Registered();
            // the device's player is authenticated again, with a new session
            other = await Device();
            Assert.True((await Login(other, second, "pa$$ word")).Success);

            // Moving on by exactly one Window is enough to open the account again.
            clock += FailedChecks.Window;
            Assert.True((await Login(other, email, "pa$$ word")).Success);
        }
        finally
        {
            // Done in finally because a failed assertion would otherwise leave the shared server
            // on a stopped clock for later tests.
            _fixture.Server.Model.FailedPasswords.Clock = () => DateTime.UtcNow;
        }
    }
}
