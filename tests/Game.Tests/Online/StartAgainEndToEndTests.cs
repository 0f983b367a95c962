/*
 * Plays one new player through two game runs and compares a text snapshot of level, currency,
 * boosters, team and name taken at three points. The first run authenticates, earns progress,
 * uploads it, forces a second authentication and copies its data folder aside. The second run
 * starts from that copy and must come back with the same player id and the same snapshot. Both
 * runs talk to the one server of the class fixture, and the first game is disposed before the
 * second is made.
 */
using Engine;
using Game.Framework;
using Game.Online;
using Game.Profile;
using Game.Tests.GameFlow;
using LocalServer;

namespace Game.Tests.Online;

/// <summary>
/// The whole game with its real profile and refresh service against the real server: authenticate,
/// upload, authenticate again, start again, and nothing the player owns changes.
/// </summary>
public sealed class StartAgainEndToEndTests : IClassFixture<GameServerFixture>, IDisposable
{
    private readonly GameServerHost _server;
    private readonly string _saves = Directory.CreateTempSubdirectory("start-again-").FullName;

    public StartAgainEndToEndTests(GameServerFixture fixture)
    {
        _server = fixture.Server;
        // The server comes from the class fixture and outlives this object, so the real-time mode
        // the test relies on is set here rather than assumed.
        _server.RealTime.Scripted = false;
    }

    public void Dispose() => Directory.Delete(_saves, recursive: true);

    /// <summary>Everything of the progress a player owns, in one comparable line.</summary>
    private static string Owned(PlayerProfile p)
    {
        var d = p.GameData;
        // A null array is printed as an empty list, so null and empty compare equal, while a
        // changed count shows up in the text of the failed assertion.
        return string.Join(" | ",
            $"level {d.LevelIndex}", $"league {d.LeagueLevel}", $"coins {d.CoinCount}", $"stars {d.EarnedStars}", $"boosters locked {d.BoostLock}",
            $"boosters {string.Join(",", d.BoostCounts ?? [])}", $"power-ups {string.Join(",", d.PowerUpCounts ?? [])}",
            $"power-up locks {string.Join(",", d.IsPowerUpLock ?? [])}", $"team {d.TeamId}", $"flag {d.FlagId}", $"name {p.PlayerNikeName}");
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // The path below the source folder is kept, so a file at a/b under the source lands at
            // a/b under the target and equal names in different subfolders do not collide.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    [Fact]
    public void Authenticating_uploading_authenticating_again_and_starting_again_change_nothing_the_player_owns()
    {
        using var settings = new OnlineSettings(_server);
        string owned, afterAgain;
        long player;
        using (var fx = new GameFixture())
        {
            var profile = fx.Game.Profile!;
            var online = CServiceLocator.Resolve<IOnlineService>()!;
            var refresh = CServiceLocator.Resolve<IRefreshProgress>()!;
            var authenticated = 0;
            // The listener stays for the whole first run, so a count of 1 marks the first sign-in
            // and 2 the repeated one.
            fx.Events.ListenToEvent<PlayerServerData, int>(ETypeEvent.OnPlayerAuthenticate, (_, _) => authenticated++);
            Assert.True(fx.WaitFor(() => authenticated == 1 && online.IsPlayerAuthenticted(), 30), "the game did not authenticate");
            player = profile.PlayerId;

            // a new player's first levels: the booster gift comes on the sixth, two power-ups unlock past the eleventh
            for (var level = 1; level <= 12; level++) profile.AddLevelIndex(new LevelMetaData(level, 100, DateTime.UtcNow));
            profile.AddCoin(40);
            profile.AddStars(3);
            var named = false;
            online.ApplyNikeName("Sara", 5, _ => named = true, s => Assert.Fail("nickname refused " + s));
            Assert.True(fx.WaitFor(() => named, 10));
            var made = false;
            online.TryToCreateTeam("Owls " + player, "a team", 3, 0, 0, () => made = true, s => Assert.Fail("team refused " + s));
            Assert.True(fx.WaitFor(() => made, 10));
            var upload = refresh.WaitForSyncingGameData();
            Assert.True(fx.WaitFor(() => upload.IsCompleted, 20), "the progress was not uploaded");
            // Taken only once the upload has completed, so the server already holds this progress
            // when the second authentication answers.
            owned = Owned(profile);
            Assert.Contains("team " + _server.Model.Store.Player(player)!.TeamId, owned);
            Assert.Contains("boosters locked False", owned);

            online.ResetAuthentication();
            refresh.ForceRefreshProgress();
            Assert.True(fx.WaitFor(() => authenticated == 2, 30), "the game did not authenticate again");
            // The condition never holds, so this just runs the game for half a second and lets
            // late changes after the event reach the snapshot.
            fx.WaitFor(() => false, 0.5);
            afterAgain = Owned(profile);
            profile.SaveGameData();
            // The copy below needs finished files, so the pending write gets up to 5 seconds
            // first.
            fx.WaitFor(() => profile.WhenMetaWritten().IsCompleted, 5);
            CopyFolder(AppPaths.DataFolder, _saves);
        }
        Assert.Equal(owned, afterAgain);

        // the same install: its saved files, settings and device id
        using (var fx = new GameFixture(start: false, dataFolder: _saves))
        {
            var authenticated = 0;
            fx.Start();
            fx.Events.ListenToEvent<PlayerServerData, int>(ETypeEvent.OnPlayerAuthenticate, (_, _) => authenticated++);
            Assert.True(fx.WaitFor(() => authenticated >= 1, 30), "the game did not authenticate after the start again");
            fx.WaitFor(() => false, 0.5);
            var profile = fx.Game.Profile!;
            Assert.Equal(player, profile.PlayerId);
            Assert.Equal(owned, Owned(profile));
        }
    }
}
