/*
 * Follows an HTTP status from the server's scripted answer through FOnlineService to what the
 * player sees: a toast, a popup, a closed wait screen or added coins. The constructor connects the
 * service to the server, binds the fixture and signs in by device, so each test starts
 * authenticated. A test queues the answer for a named operation before the action that sends the
 * request, then polls with WaitFor, because the requests are real and finish in their own time.
 * The server belongs to the class fixture and outlives single tests, so requests are counted by
 * operation name.
 */
using Engine;
using Game.Framework;
using Game.Menu;
using Game.Online;
using Game.Tests.Online;
using LocalServer;

namespace Game.Tests.Menu.Shop;

/// <summary>The account screens through the real online service against the local game server on loopback.</summary>
public sealed class MenuServerTests : IClassFixture<GameServerFixture>, IDisposable
{
    /// <summary>
    /// One body serves both the device sign-in of the constructor and the accepted login.
    /// </summary>
    private const string Cookie = """{"playerCookie":{"playerId":7,"avatarName":"N","playerUserName":"a@b.c","playerPassword":"server-cred","sessionToken":"new-token"},"playerServerData":{"playerId":7,"levelIndex":30},"groupId":2,"zoneId":""}""";

    private readonly GameServerHost _server;
    private readonly MenuFixture _fx;
    private readonly OnlineSettings _settings;
    private readonly FOnlineService _online;
    /// <summary>
    /// Handed to the fixture as the player's profile so that tests can read the balance, which
    /// starts at 500 coins.
    /// </summary>
    private readonly AccountProfile _profile = new();

    public MenuServerTests(GameServerFixture fixture)
    {
        _server = fixture.Server;
        _fx = new MenuFixture(real: ["LoginScreen", "RegisterationScreen", "SupportScreen", "FreeCoinScreen", "WaitScreen"], ownOnline: true, profile: _profile);
        _fx.Vendor.Answers["get_MarketId"] = _ => "Bazaar";
        // The settings receive the server before the online service is created, and the service is
        // initialized before the fixture binds.
        _settings = new OnlineSettings(_server);
        _online = new FOnlineService(OnlineFixture.Fast);
        _online.Initialization();
        _fx.Bind();
        // signed in by device first, as the refresh service does at start-up
        _server.Enqueue("AuthenticateByDevice", ScriptedAnswer.Ok(Cookie));
        bool done = false;
        // Both callbacks set the flag, so a refused sign-in ends the wait as well and is then
        // caught by the authentication check below.
        _online.Authenticate(_ => { done = true; return Task.CompletedTask; }, _ => { done = true; return Task.CompletedTask; }, true);
        Assert.True(_fx.WaitFor(() => done));
        Assert.True(_online.IsPlayerAuthenticted());
    }

    public void Dispose()
    {
        // The screens go first, while the settings they were running under are still in place.
        _fx.Dispose();
        _settings.Dispose();
    }

    [Fact]
    public void A_login_refused_with_401_says_so_and_one_accepted_closes_the_wait_screen()
    {
        var screen = _fx.Show<LoginScreen>(LoginScreen.SCREEN_NAME);
        // The answers are used in the order given: the first press gets 401, the second the
        // accepted login.
        _server.Enqueue("LoginUser", ScriptedAnswer.Code(401), ScriptedAnswer.Ok(Cookie));
        screen.Email!.Text = "player@example.com";
        screen.Password!.Text = "typed-pw";
        screen.LoginButton!.Click();
        Assert.True(_fx.WaitFor(() => _fx.Toasts.Length == 1));
        Assert.Equal(["InvalidEmailPassword@Mid"], _fx.Toasts);
        Assert.DoesNotContain("WaitScreen", _fx.Open);

        // the refusal emptied the fields with the screen's return to the top
        screen.Email.Text = "player@example.com";
        screen.Password.Text = "typed-pw";
        screen.LoginButton.Click();
        // The analytics call is the sign of an accepted login, since success shows no toast to
        // wait for.
        Assert.True(_fx.WaitFor(() => _fx.Count("IFAnalytics.SendLoginInUserStartedGame") == 1));
        Assert.DoesNotContain("WaitScreen", _fx.Open);
        // Two presses make two requests, so the refused login was not repeated behind the player's
        // back.
        Assert.Equal(2, _fx.RequestsOf(_server, "LoginUser").Length);
        Assert.Empty(_server.Problems);
    }

    [Fact]
    public void A_registration_answered_208_marks_the_address_and_pays_nothing()
    {
        var screen = _fx.Show<RegisterationScreen>(RegisterationScreen.SCREEN_NAME);
        _server.Enqueue("SigninPlayer", ScriptedAnswer.Code(208));
        screen.Email!.Text = "player@example.com";
        screen.Phone!.Text = "09123456789";
        screen.Password!.Text = "secret1";
        screen.RepeatPassword!.Text = "secret1";
        screen.RegisterButton!.Click();
        Assert.True(_fx.WaitFor(() => _fx.Toasts.Length == 1));
        Assert.Equal(["ThisEmailHasAlreadyBeenRegistered@Down"], _fx.Toasts);
        // The balance is still the starting 500, so an address that was already registered earns
        // no coins.
        Assert.Equal(500u, _profile.Coins);
        Assert.Single(_fx.RequestsOf(_server, "SigninPlayer"));
    }

    [Fact]
    public void A_support_message_answered_503_keeps_the_screen_and_the_message()
    {
        var screen = _fx.Show<SupportScreen>(SupportScreen.NAME_SCREEN);
        _server.Enqueue("SendFeedback", ScriptedAnswer.Code(503));
        screen.EmailInput!.Text = "player@example.com";
        screen.MessageInput!.Text = "بازی عالیه";
        screen.SendButton!.Click();
        // Popup and closing of the wait screen may fall in different frames, so both are awaited
        // together.
        Assert.True(_fx.WaitFor(() => _fx.Count("IMainMenuManagement.ShowNoInternetPopup") == 1 && !_fx.Open.Contains("WaitScreen")));
        _fx.Host.Step(5);
        Assert.Equal(["SupportScreen"], _fx.Open);
        Assert.Equal("بازی عالیه", screen.MessageInput.Text);
        Assert.Contains("\"content\":\"بازی عالیه\"", System.Text.RegularExpressions.Regex.Unescape(Assert.Single(_fx.RequestsOf(_server, "SendFeedback")).BodyText));
    }

    [Fact]
    public void The_free_coins_screen_checks_the_connection_on_opening_and_then_pays_the_channel_reward()
    {
        // Opening the screen sends the probe, so its answer must be queued first.
        _server.Enqueue(Operations.ConnectionProbe, ScriptedAnswer.Ok("up"));
        var screen = _fx.Show<FreeCoinScreen>(FreeCoinScreen.SCREEN_NAME);
        Assert.True(_fx.WaitFor(() => screen.HaveInternet));
        screen.TelegramButton!.Click();
        Assert.True(_fx.WaitFor(() => !_fx.Open.Contains(FreeCoinScreen.SCREEN_NAME)));
        // The starting 500 coins plus the 20 of the Telegram reward.
        Assert.Equal(520u, _profile.Coins);
    }
}

internal static class ServerRequests
{
    /// <summary>
    /// The fixture parameter only allows the call form _fx.RequestsOf; the result comes from the
    /// server's own record.
    /// </summary>
    public static RecordedRequest[] RequestsOf(this MenuFixture _, GameServerHost server, string operation) =>
        server.Requests.Where(r => r.Operation == operation).ToArray();
}
