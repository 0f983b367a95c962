/*
 * Plays the league check end to end: the game signs in to a game server started for each test, the
 * play button asks it for the league data, and the answer decides which screen opens.
 * InitializeAsync must set the data folder and start the server before a test builds
 * OnlineSettings and then the GameFixture. Both tests let the sign-in and the start-up screens
 * settle before they move the player past the last level. The data folder is process-wide state,
 * which DisposeAsync resets after the server is down.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Online;
using Game.Profile;
using Game.Tests.GameFlow;
using Game.Tests.Online;
using LocalServer;

namespace Game.Tests.Menu;

/// <summary>The play button's league check in the whole game, through the real online service to the local game server.</summary>
[Collection(nameof(ScreenPicturesTests))]
public sealed class LeagueCheckEndToEndTests : IAsyncLifetime
{
    private GameServerHost _server = null!;
    private readonly string _data = Directory.CreateTempSubdirectory("league-check-").FullName;

    public async Task InitializeAsync()
    {
        // the device id is kept in the data folder; the test keeps its own out of the user's
        AppPaths.DataFolder = _data;
        _server = await GameServerHost.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // The first test has already disposed the server by the time this runs, so GameServerHost
        // must bear a second call.
        await _server.DisposeAsync();
        AppPaths.Reset();
    }

    [Fact]
    public void A_running_league_for_this_apps_last_level_opens_the_league_screen_and_a_refused_connection_the_connection_screen()
    {
        var server = _server;
            // The settings come before the game so that its online service finds the test server.
            // Using declarations are disposed in reverse order, so the game ends before its
            // settings do.
            using var settings = new OnlineSettings(server);
            using var fx = new GameFixture();
            var screens = fx.Parts.Screens.Manager;
            var online = CServiceLocator.Resolve<IOnlineService>()!;
            Assert.True(fx.WaitFor(online.IsPlayerAuthenticted, 15), "the device never signed in");
            int refreshes = 0;
            fx.Events.ListenToEvent(ETypeEvent.OnRefreshProgress, () => refreshes++);
            // The condition is never true, so this simply runs the game for 1.5 seconds and lets
            // late start-up screens appear before the wait for an empty list.
            fx.WaitFor(() => false, 1.5);
            Assert.True(fx.WaitFor(() => !screens.IsAnyScreenOpen, 10));
            // Refreshes from the sign-in don't count; from here on, neither press may cause one.
            refreshes = 0;

            int max = fx.Level.MaxGameLevel;
            fx.Game.SetCurrentLevel(max + 1);
            fx.Parts.Home.Refresh();
            Assert.True(fx.Parts.Home.Play!.IsLeagueLook);
            // the lowest version the server allows is the app's own
            server.Model.Change(s => s.LeagueText = $"{max}&{Application.Version}&2");

            fx.Host.ClickObject(fx.Parts.Home.PlayButton!.gameObject);
            Assert.True(fx.WaitFor(() => screens.IsScreenInList(LeaguePlayScreen.SCREEN_NAME), 15),
                "no league screen: " + string.Join(",", screens.OpenScreens.Select(s => s.Key)));
            Assert.False(screens.IsScreenInList(MainMenuPlayButton.WAIT_SCREEN));
            // One press may send just one league request, though the game goes on stepping while
            // it waits for the answer.
            Assert.Single(server.Requests, r => r.Operation == "TryToGetLeagueData");
            fx.Host.Wait(screens.CloseAsync(LeaguePlayScreen.SCREEN_NAME));
            Assert.Empty(screens.OpenScreens);

            // With the server gone the next press meets a refused connection, which must lead to
            // the failure page and not to a wait screen left open.
            fx.Host.Wait(server.DisposeAsync().AsTask());
            fx.Host.ClickObject(fx.Parts.Home.PlayButton!.gameObject);
            Assert.True(fx.WaitFor(() => screens.IsScreenInList(MainMenuPlayButton.INTERNET_SCREEN_NAME), 15),
                "no connection screen: " + string.Join(",", screens.OpenScreens.Select(s => s.Key)));
            Assert.False(screens.IsScreenInList(MainMenuPlayButton.WAIT_SCREEN));
            Assert.False(screens.IsScreenInList(LeaguePlayScreen.SCREEN_NAME));
            Assert.True(Assert.IsType<InternetConnectionScreen>(screens.OpenScreens[^1].Value).IsFailureShown);
            // Each press takes a new request number, so two presses end at 2, the failed one
            // included.
            Assert.Equal(2, fx.Parts.Home.Play.RequestId);
            Assert.Equal(0, refreshes);
    }
    [Fact]
    public void A_league_level_reached_by_the_play_buttons_names_its_league_number_in_the_objective_intro()
    {
        using var settings = new OnlineSettings(_server);
        using var fx = new GameFixture();
        var screens = fx.Parts.Screens.Manager;
        var online = CServiceLocator.Resolve<IOnlineService>()!;
        Assert.True(fx.WaitFor(online.IsPlayerAuthenticted, 15), "the device never signed in");
        fx.WaitFor(() => false, 1.5);
        Assert.True(fx.WaitFor(() => !screens.IsAnyScreenOpen, 10));

        int max = fx.Level.MaxGameLevel;
        fx.Game.SetCurrentLevel(max + 1);
        // League number 7 is set apart from the level's own id, so the title can show which of the
        // two it uses.
        fx.Game.Profile!.SetLeagueIndex(7);
        fx.Parts.Home.Refresh();
        // The text holds the last level, the lowest app version and a third value, joined by &;
        // the first two must match this app for the league to open.
        _server.Model.Change(s => s.LeagueText = $"{max}&{Application.Version}&2");

        fx.Host.ClickObject(fx.Parts.Home.PlayButton!.gameObject);
        LeaguePlayScreen? league = null;
        // The pattern waits for a play button that accepts clicks, and league keeps the screen
        // found for the click below.
        Assert.True(fx.WaitFor(() => (league = screens.OpenScreens.Select(s => s.Value).OfType<LeaguePlayScreen>().FirstOrDefault()) is { PlayButton.Interactable: true }, 15),
            "no league screen: " + string.Join(",", screens.OpenScreens.Select(s => s.Key)));
        fx.Host.ClickObject(league!.PlayButton!.gameObject);
        var intro = fx.Parts.Screens.HUD.ObjectiveIntro!;
        Assert.True(fx.WaitFor(() => fx.Game.GameState == EGameState.GamePlay && intro.gameObject.ActiveSelf, 15), "the league level did not start");
        Assert.Equal(7, fx.Level.LastPlayedLeagueLevel);
        // If both numbers were 7, the title checks below could not tell the league number from the
        // level id.
        Assert.NotEqual(7, fx.Level.LevelId);

        var localize = CServiceLocator.Resolve<ILocalizeDetect>()!;
        bool rtl = localize.IsRTL;
        string Digits(int n) => CPersianConverter.GetNumberByLocalize(n.ToString(System.Globalization.CultureInfo.InvariantCulture), rtl);
        string title = intro.TitleLabel!.Text;
        string word = localize.GetTermTranslation("League");
        // In a right-to-left language the number stands before the word in the string; otherwise
        // the word comes first.
        Assert.Equal(rtl ? Digits(7) + " " + word : word + " " + Digits(7), title);
        Assert.DoesNotContain(Digits(fx.Level.LevelId), title);
    }
}
