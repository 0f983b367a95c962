/*
 * Boots the whole game with GameFixture and drives the online service through the game's own
 * events, such as authentication, the main menu, a won level and quitting. The settings with the
 * server addresses are put in place before the game is built, and the using declarations take them
 * down after it. The tests follow the zone lookup, the saving of a referral reward, and two kinds
 * of offline play that must stay free of errors and dialogs.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using Game.Framework;
using Game.Menu;
using Game.Online;
using Game.Profile;
using Game.Tests.Framework.Http;
using Game.Tests.GameFlow;
using LocalServer;

namespace Game.Tests.Online;

/// <summary>The online service inside the real start-up of the whole game.</summary>
public sealed class OnlineStartUpTests : IClassFixture<GameServerFixture>
{
    private readonly GameServerHost _server;

    public OnlineStartUpTests(GameServerFixture fixture) => _server = fixture.Server;

    /// <summary>
    /// Port 0 makes the system choose a free port, which is known once the listener has started and
    /// must be read before it stops. Stopping it leaves an address where connections are refused.
    /// </summary>
    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [Fact]
    public void An_authentication_with_no_zone_asks_the_geo_ip_page_once_and_stores_the_country()
    {
        using var settings = new OnlineSettings(_server);
        using var fx = new GameFixture();
        var profile = fx.Game.Profile!;
        // The empty zone is the precondition for the lookup; with a zone stored, the second
        // authentication below asks nothing.
        Assert.Equal("", profile.ZoneId);

        fx.Events.BroadcastEvent(ETypeEvent.OnPlayerAuthenticate, new PlayerServerData(), 0);
        Assert.True(fx.WaitFor(() => profile.ZoneId == "Iran", 10));
        fx.Events.BroadcastEvent(ETypeEvent.OnPlayerAuthenticate, new PlayerServerData(), 0);
        // The condition can't come true, so this just lets 0.3 seconds pass, in which a second
        // lookup would reach the server.
        fx.WaitFor(() => false, 0.3);

        Assert.Single(_server.Requests, r => r.Operation == Operations.ZoneLookup);
        Assert.Empty(_server.Problems);
    }

    /// <summary>
    /// With NoAddress the settings are empty and the service says once that it plays offline. With
    /// NothingListens it has addresses and tries them, so the failure comes from the refused
    /// connection and that notice is not logged.
    /// </summary>
    public enum Offline
    {
        NoAddress,
        NothingListens,
    }

    [Theory]
    [InlineData(Offline.NoAddress)]
    [InlineData(Offline.NothingListens)]
    public void Offline_the_start_up_reaches_the_main_menu_with_no_error_and_no_screen(Offline kind)
    {
        var port = FreePort();
        var values = kind == Offline.NoAddress
            ? new Dictionary<string, object>()
            : new Dictionary<string, object>
            {
                [GameServerSettings.ServerAddressSetting] = $"http://127.0.0.1:{port}/",
                [GameServerSettings.RealTimeAddressSetting] = $"ws://127.0.0.1:{port}/ws",
                [GameServerSettings.GeoIpAddressSetting] = $"http://127.0.0.1:{port}/geo/",
                [GameServerSettings.ProbeAddressSetting] = $"http://127.0.0.1:{port}/probe",
            };
        using var settings = new TestSettings(values);
        // Capturing starts before the game is built, because the offline notice is written during
        // start-up.
        using var log = Log.Capture();
        using var fx = new GameFixture();

        fx.Events.BroadcastEvent(ETypeEvent.OnPlayerAuthenticate, new PlayerServerData(), 0);
        fx.Events.BroadcastEvent(ETypeEvent.OnMainMenuShowUp);
        fx.WaitFor(() => false, 0.5);

        Assert.True(fx.Game.IsStarted);
        Assert.Empty(log.Errors);
        // playing offline without a server is the normal case: said once, and not as a warning
        Assert.DoesNotContain(log.Warnings, w => w.Contains("plays offline"));
        Assert.Equal(kind == Offline.NoAddress ? 1 : 0, log.Lines.Count(l => l.Level == LogLevel.Info && l.Text.Contains("plays offline")));
        // Failed background requests must not open a dialog over the main menu.
        Assert.Empty(fx.Parts.Screens.Manager.OpenScreens);
        Assert.Equal("", fx.Game.Profile!.ZoneId);
        Assert.False(CServiceLocator.Resolve<IOnlineService>()!.IsPlayerAuthenticted());
    }

    [Fact]
    public void A_referral_reward_stays_with_the_player_and_is_saved_when_the_app_quits_on_its_dialog()
    {
        using var settings = new OnlineSettings(_server);
        using var fx = new GameFixture();
        var profile = fx.Game.Profile!;
        // The player has to be signed in and own a code before the main menu shows, since that
        // event starts the reward check. The scripted answer carries the same code, "MINE".
        profile.SetPlayerAuthentication(42, "token-42");
        profile.SetReferralCode("MINE");
        var before = profile.CoinCount;
        _server.Enqueue("GetReferralReward", ScriptedAnswer.Ok("{\"reward\":75,\"referralCode\":\"MINE\"}"));

        fx.Events.BroadcastEvent(ETypeEvent.OnMainMenuShowUp);
        Assert.True(fx.WaitFor(() => fx.Parts.Screens.Manager.OpenScreens.Any(s => s.Value is DialogScreen), 10));
        // The coins are already in the profile while the dialog is still open, so the reward does
        // not depend on the player closing it.
        Assert.Equal(before + 75, profile.CoinCount);

        fx.Host.Quit();

        // Reads the stored data back instead of asking the profile, which proves that quitting
        // wrote the 75 coins and did not merely keep them in memory.
        var saved = CServiceLocator.Resolve<IFileSystem>()!.DeserializeAndLoad<PlayerGameData>("PGD");
        Assert.Equal(before + 75, saved.CoinCount);
        Assert.Single(_server.Requests, r => r.Operation == "GetReferralReward");
    }

    [Theory]
    [InlineData(Offline.NoAddress)]
    [InlineData(Offline.NothingListens)]
    public void Offline_the_background_sign_in_backs_off_quietly_and_keeps_the_won_level(Offline kind)
    {
        var port = FreePort();
        var values = kind == Offline.NoAddress
            ? new Dictionary<string, object>()
            : new Dictionary<string, object>
            {
                [GameServerSettings.ServerAddressSetting] = $"http://127.0.0.1:{port}/",
                [GameServerSettings.RealTimeAddressSetting] = $"ws://127.0.0.1:{port}/ws",
                [GameServerSettings.GeoIpAddressSetting] = $"http://127.0.0.1:{port}/geo/",
                [GameServerSettings.ProbeAddressSetting] = $"http://127.0.0.1:{port}/probe",
            };
        using var settings = new TestSettings(values);
        using var log = Log.Capture();
        using var fx = new GameFixture();
        var refresh = (FRefreshProgress)CServiceLocator.Resolve<IRefreshProgress>()!;
        var profile = fx.Game.Profile!;
        profile.AddLevelIndex(new LevelMetaData(1, 900, DateTime.UtcNow));
        fx.Events.BroadcastEvent(ETypeEvent.OnWinGamePlay, 1, 900u);
        Assert.True(fx.WaitFor(() => profile.PlayerGameMetaData!.Length == 1, 5));

        // Steps of 0.1 seconds let 180 seconds of game time pass in about 1800 frames without
        // waiting for them in real time.
        fx.Host.FrameDelta = 0.1f;
        var attempts = 0;
        // A limit in real time, so that a sign-in that hangs ends the loop instead of blocking the
        // test run.
        var until = DateTime.UtcNow.AddSeconds(30);
        var gameTime = 0f;
        while (gameTime < 180f && DateTime.UtcNow < until)
        {
            // The state before the step decides two things: game time is counted in frames that
            // began without a running attempt, so slow refusals don't shorten the measured pauses,
            // and an attempt is counted when the state turns from false to true.
            var was = refresh.IsAuthenticating;
            fx.Host.Step();
            if (!was) gameTime += 0.1f;
            if (!was && refresh.IsAuthenticating) attempts++;
            // Gives the network work real time to finish, since game frames alone would run far
            // ahead of it.
            if (refresh.IsAuthenticating) Thread.Sleep(1);
        }

        // A retry in each idle frame would give hundreds of attempts; 5 to 7 in 180 seconds shows
        // that the pauses hold.
        Assert.InRange(attempts, 5, 7);
        Assert.Empty(log.Errors);
        Assert.Empty(fx.Parts.Screens.Manager.OpenScreens);
        Assert.Single(profile.PlayerGameMetaData!);
    }
}
