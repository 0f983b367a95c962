/*
 * Runs the leaderboard tab and the star tournament screen against a local game server over real
 * requests. The constructor reseeds the server's model for each test, SignIn creates a player on
 * the server and copies the identity into the client's profile, and Authenticate then logs in with
 * it. After that a test opens a screen, waits for its data, and checks both what is shown and what
 * the server holds. Replies arrive over time, so WaitFor has to come before the checks that depend
 * on them.
 */
using System.Numerics;
using Engine;
using Game.Board;
using Game.Framework;
using Game.Menu;
using Game.Online;
using Game.Social;
using Game.Tests.LevelEnd;
using Game.Tests.Online;
using LocalServer;

namespace Game.Tests.Social.Boards;

/// <summary>The boards through the real online service against the local game server, with its sample seed.</summary>
public sealed class BoardsOnlineTests : IClassFixture<GameServerFixture>
{
    private readonly GameServerHost _server;

    /// <summary>
    /// The server is shared by the class while this constructor runs before each test, so clearing
    /// and seeding here keeps one test's claims and players from reaching the next.
    /// </summary>
    public BoardsOnlineTests(GameServerFixture fixture)
    {
        _server = fixture.Server;
        _server.Model.Change(s =>
        {
            s.Players.Clear();
            s.Teams.Clear();
            s.Tournaments.Clear();
            return SampleSeed.Apply(s, SeedMode.Done, DateTime.UtcNow);
        });
    }

    /// <summary>
    /// Must come before Authenticate: the server can recognise the client only if the id and token
    /// in the profile are those of a player in its model.
    /// </summary>
    private static PlayerState SignIn(OnlineFixture fx, string zone)
    {
        var player = fx.Server.Model.Change(s =>
        {
            var p = new PlayerState { Id = s.NextPlayerId++, Token = Guid.NewGuid().ToString("D"), Nickname = "Sara", Zone = zone, LevelScore = 1 };
            s.Players.Add(p);
            return p;
        });
        fx.Profile.Id = player.Id;
        fx.Profile.Token = player.Token;
        fx.Profile.Zone = zone;
        fx.Profile.Nick = "Sara";
        return player;
    }

    /// <summary>
    /// Registers a recording main menu, for tests that build no screens and so have no main menu of
    /// the scene's own.
    /// </summary>
    private static List<Call> Menu()
    {
        var calls = new List<Call>();
        CServiceLocator.Register<IMainMenuManagement>(Recorder<IMainMenuManagement>.Create(calls).Service);
        return calls;
    }

    [Fact]
    public void The_players_boards_of_more_than_100_records_fill_100_rows_each_highest_first()
    {
        using var fx = new OnlineFixture(_server);
        SignIn(fx, SampleSeed.HomeZone);
        Menu();
        var pager = new MainMenuScroll();
        fx.Online.Authenticate(_ => Task.CompletedTask, _ => Task.CompletedTask, false);
        Assert.True(fx.WaitFor(() => fx.Online.IsPlayerAuthenticted()));
        var tab = LeaderBoardMainMenuScreen.Build(UIFactory.CreateCanvas("Menu", new Vector2(1080, 1920)).transform);
        tab.Initialization();
        // Moving to the tab is what makes it ask for its data, so the wait for PlayerWorldBoard
        // comes after this.
        pager.MoveToContent(LeaderBoardMainMenuScreen.TAB_INDEX);
        Assert.True(fx.WaitFor(() => tab.PlayerWorldBoard != null));
        // Single also proves that the world and local boards came from one request.
        var answer = fx.RequestsOf("PlayersLeaderboard").Single();
        Assert.Equal(200, answer.Status);
        Assert.Equal(100, tab.PlayerRows.Count(r => r!.gameObject.ActiveSelf));
        Assert.Equal(100, tab.PlayerWorldBoard!.Count);
        Assert.True(tab.PlayerLocalBoard!.Count is > 80 and <= 100);
        // Pairs each record with the next one, 99 pairs for 100 records; equal scores side by side
        // are allowed.
        Assert.True(tab.PlayerWorldBoard.Zip(tab.PlayerWorldBoard.Skip(1)).All(p => p.First.Value >= p.Second.Value));
        Assert.Equal("1", tab.PlayerRows[0]!.RankText);
        // the seed's player named with a tag shows it as typed
        var tagged = tab.PlayerWorldBoard.ToList().FindIndex(p => p.PlayerName == "<size=300%>X");
        // Row and record share an index, so the record's position finds its row. Were the player
        // missing, FindIndex would give -1 and the lookup would throw.
        Assert.Equal(TextUtillity.EscapeRichText("<size=300%>X"), tab.PlayerRows[tagged]!.NameText);
        // The local board reuses the same rows, so with fewer than 100 records the surplus rows
        // must be switched off.
        tab.OnLocalButtonClick();
        Assert.Equal(tab.PlayerLocalBoard.Count, tab.PlayerRows.Count(r => r!.gameObject.ActiveSelf));
    }

    [Fact]
    public void A_finished_star_board_takes_the_player_in_and_its_claim_grants_the_reward_once()
    {
        using var fx = new OnlineFixture(_server, screens: true);
        var player = SignIn(fx, SampleSeed.HomeZone);
        // Registers itself when constructed, so the finished state is in place before the screen
        // opens.
        var tournaments = new BoardTournaments { StarTourState = ETournamentState.Done };
        CServiceLocator.Register<IScoreManager>(Recorder<IScoreManager>.Create().Service);
        fx.Online.Authenticate(_ => Task.CompletedTask, _ => Task.CompletedTask, false);
        Assert.True(fx.WaitFor(() => fx.Online.IsPlayerAuthenticted()));
        fx.Screens!.Config!.Add(StarTournamentScreen.SCREEN_NAME, Templates.Find(StarTournamentScreen.SCREEN_NAME));
        var screen = Assert.IsType<StarTournamentScreen>(fx.Host.Wait(fx.Screens.ShowAsync(StarTournamentScreen.SCREEN_NAME, CanvasParent.ScreenCanvas, true, true, null)));
        Assert.True(fx.WaitFor(() => !screen.IsGettingData));
        // the seed places a newcomer of the finished board second, on three hammers
        Assert.Equal(1, screen.MyElementIndex);
        // The index counts from zero and the stored place from one, so second place is 1 above and
        // 2 here.
        Assert.Equal(2, fx.Profile.StarRate);
        Assert.True(screen.IsClaimShown);
        Assert.Equal("x3", screen.PowerUpRewardText);
        screen.ClaimButton!.Click();
        Assert.True(fx.WaitFor(() => fx.Screens.OpenScreens.All(s => s.Key != StarTournamentScreen.SCREEN_NAME)));
        fx.Settle(0.3);
        Assert.Equal(200, fx.RequestsOf("TournamentReward").Single().Status);
        // the scene's own main menu shows the toast: "+ 3" and the power-up's term
        var toast = Assert.IsType<MainMenuManagement>(CServiceLocator.Resolve<IMainMenuManagement>()).LastToast;
        Assert.StartsWith("+ 3 ", toast);
        // The claim must be gone from the server's model too, since the second opening of the
        // board asks the server again.
        Assert.False(_server.Model.Read(s => s.Tournaments.First(t => t.Type == 0).Claimable.ContainsKey(player.Id)));
        // a second look at the board has nothing left to claim
        screen = Assert.IsType<StarTournamentScreen>(fx.Host.Wait(fx.Screens.ShowAsync(StarTournamentScreen.SCREEN_NAME, CanvasParent.ScreenCanvas, true, true, null)));
        Assert.True(fx.WaitFor(() => !screen.IsGettingData));
        Assert.False(screen.IsClaimShown);
        Assert.Contains("RemoveStar(" + player.Id + ")", tournaments.Calls);
    }
}
