/*
 * Checks how levels map to episodes, how the handler loads episode data and backgrounds at
 * start-up, and when it announces a new episode. The first class calls the static look-ups
 * directly and then starts games on shipped or altered bundles, reading the start-up log for
 * errors. The second class moves the profile's level and asks the handler to check for an unlock,
 * which compares the level's episode with the one it remembers. Altered bundles are packed into a
 * streaming folder that has to exist before the fixture is built on it.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Profile;
using Game.Tests.GameFlow;

namespace Game.Tests.Profile;

public sealed class EpisodeHandlerTests
{
    /// <summary>
    /// Up to 200 the episode is (level - 1) / 20 + 1 in whole numbers: 20 gives 1, 21 gives 2 and
    /// 200 gives 10. Zero and negative levels fall back to episode 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(20, 1)]
    [InlineData(21, 2)]
    [InlineData(200, 10)]
    [InlineData(201, 11)]
    [InlineData(450, 11)]
    [InlineData(0, 1)]
    [InlineData(-7, 1)]
    public void A_level_lies_in_its_episode_of_twenty_and_every_level_past_200_in_the_champion_episode(int level, int episode) =>
        Assert.Equal(episode, EpisodeHandler.GetMapIdForLevel(level));

    /// <summary>
    /// Episode e runs from 20(e - 1) + 1 to 20e, so episode 3 gives 41 to 60. Episode 0 is treated
    /// as episode 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 20)]
    [InlineData(3, 41, 60)]
    [InlineData(10, 181, 200)]
    [InlineData(11, 181, 200)]
    [InlineData(0, 1, 20)]
    public void An_episode_bounds_its_levels_the_champion_one_answering_the_last_numbered_range(int episode, float first, float last) =>
        Assert.Equal((first, last), EpisodeHandler.GetLevelsForEpisode(episode));

    /// <summary>
    /// The bundle number is (episode - 1) / 3 + 1 in whole numbers: 3 stays in the first bundle, 4
    /// begins the second, and 10 begins the fourth.
    /// </summary>
    [Theory]
    [InlineData(1, "backgrounds1", "Background1")]
    [InlineData(3, "backgrounds1", "Background3")]
    [InlineData(4, "backgrounds2", "Background4")]
    [InlineData(7, "backgrounds3", "Background7")]
    [InlineData(10, "backgrounds4", "Background10")]
    [InlineData(11, "championbundle", "ChampionBackground")]
    public void An_episode_loads_its_background_pair_from_its_bundle_of_three(int episode, string bundle, string asset) =>
        Assert.Equal((bundle, asset), EpisodeHandler.GetBackgroundAsset(episode));

    [Fact]
    public void The_shipped_start_up_loads_every_episode_and_puts_the_current_backgrounds_on_the_hud_and_the_home_tab()
    {
        using var fx = new GameFixture();
        var episodes = (EpisodeHandler)CServiceLocator.Resolve<IEpisodeHandler>()!;
        var localize = CServiceLocator.Resolve<ILocalizeDetect>()!;

        // The look-ups below read what the loads bring in, so the test first makes sure that none
        // is still pending.
        Assert.Equal(0, episodes.PendingLoads);
        Assert.Equal(11, episodes.Episodes!.Count);
        for (int e = 1; e <= 11; e++)
        {
            Assert.NotNull(episodes.GetEpisodeBackground(e));
            Assert.NotNull(episodes.GetEpisodeLockBackground(e));
            // The title is a translation key and not the text shown, so it is also translated into
            // both languages to prove that the entries exist.
            string key = episodes.GetEpisodeTitle(e);
            Assert.NotEqual("", key);
            foreach (var language in new[] { LanguageType.English, LanguageType.Frsi })
                Assert.NotEqual("", ((LocalizeDetect)localize).DataCollection.Translate(key, language));
        }
        Assert.NotNull(episodes.GetChampionEpisodeBackground());
        Assert.Same(episodes.GetChampionEpisodeBackground(), episodes.GetComingSoonBackground());
        Assert.Equal("Background1", episodes.CurrentBackgrounds!.Name);
        // A background pair has one picture for the game and one for the menu: the HUD takes the
        // first, the home tab the second.
        Assert.Equal("Background1Game", fx.Parts.Screens.HUD.BackgroundImage!.Sprite?.Name);
        Assert.Equal("Background1Menu", fx.Parts.Home.transform.Find("Background")!.gameObject.GetComponent<Engine.Image>()!.Sprite?.Name);
        Assert.DoesNotContain(fx.StartUpLog, l => l.StartsWith("Error"));
    }

    [Theory]
    [InlineData("backgrounds1", "Background1 from bundle backgrounds1")]
    [InlineData("episodeatlas1", "EpisodeDataCollection from bundle episodeatlas1")]
    [InlineData("spritedatabase", "EpisodeSpriteAsset from bundle spritedatabase")]
    public void A_missing_episode_bundle_is_logged_and_the_game_still_reaches_the_main_menu(string bundle, string named)
    {
        // A null folder leaves the bundle out of the pack, while the others stay as shipped.
        var streaming = ShippedBundles.Pack(new Dictionary<string, string?> { [bundle] = null });
        try
        {
            // The fixture is scoped to the try block, so the game is disposed before the finally
            // block deletes the folder it runs on.
            using var fx = new GameFixture(streamingAssets: streaming);
            Assert.Contains(fx.StartUpLog, l => l.StartsWith("Error") && l.Contains(named));
            var episodes = CServiceLocator.Resolve<IEpisodeHandler>()!;
            // Titles and backgrounds are looked up through the data collection, so losing its
            // bundle must give an empty title and a null picture instead of an exception.
            if (bundle == "episodeatlas1")
            {
                Assert.Equal("", episodes.GetCurrentEpisodeTitle);
                Assert.Null(episodes.GetCurrentEpisodeBackground);
            }
        }
        finally
        {
            Directory.Delete(streaming, recursive: true);
        }
    }

    [Fact]
    public void An_episode_bundle_without_its_asset_is_logged_and_look_ups_past_the_asset_yield_nothing()
    {
        var empty = Path.Combine(Path.GetTempPath(), "episodes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(empty);
        // The asset is stored under a name with an X at its end, so the bundle itself is there but
        // the asset asked for is not.
        File.WriteAllText(Path.Combine(empty, "EpisodeDataCollectionX.json"), """{"$type":"EpisodeCollection","_episodeData":[]}""");
        var streaming = ShippedBundles.Pack(new Dictionary<string, string?> { ["episodeatlas1"] = empty });
        try
        {
            using var fx = new GameFixture(streamingAssets: streaming);
            Assert.Contains(fx.StartUpLog, l => l.StartsWith("Error") && l.Contains("EpisodeDataCollection") && l.Contains("episodeatlas1"));
            Assert.True(fx.Game.IsStarted);
        }
        finally
        {
            Directory.Delete(empty, recursive: true);
            Directory.Delete(streaming, recursive: true);
        }

        // Episode numbers start at 1, so 1 reads the first entry, while 0 and 2 both lie outside a
        // list of one.
        var short_ = new EpisodeCollection([new EpisodeData(null, null, "EpisodeName1")]);
        Assert.Equal(("EpisodeName1", "", ""), (short_.GetEpisodeName(1), short_.GetEpisodeName(2), short_.GetEpisodeName(0)));
        Assert.Null(short_.GetEpisodeBackground(12));
    }
}

/// <summary>
/// Follows the handler's memory of the last episode announced: a check answers true when the level
/// has moved into a later episode, and a progress refresh sets that memory again, even backwards.
/// </summary>
public sealed class EpisodeUnlockCheckTests
{
    /// <summary>
    /// A pack is built when a row first asks for it and is then shared, so the two rows with last
    /// level 200 use the same one.
    /// </summary>
    private static readonly Dictionary<int, Lazy<string>> Packed = new()
    {
        [200] = new(() => PackWithLastLevel(200)),
        [300] = new(() => PackWithLastLevel(300)),
    };

    // The shipped level configuration with another last normal level.
    private static string PackWithLastLevel(int last)
    {
        var source = Path.Combine(ShippedBundles.ContentRoot(), "bundles", "tavrinconfigurationdata");
        var folder = Path.Combine(Path.GetTempPath(), "levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.GetFiles(source)) File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        var config = Path.Combine(folder, "LevelManagerConfiguration.json");
        // Replace leaves the text unchanged when nothing matches, so the theory's check of
        // MaxGameLevel also proves that the new last level reached the game.
        var text = File.ReadAllText(config).Replace("\"_maxLevel\": 240", "\"_maxLevel\": " + last).Replace("\"_leagueStartIndex\": 200", "\"_leagueStartIndex\": 150");
        File.WriteAllText(config, text);
        var streaming = ShippedBundles.Pack(new Dictionary<string, string?> { ["tavrinconfigurationdata"] = folder });
        // The copied folder goes when the test process ends, and an IOException on the way is
        // swallowed so that it cannot disturb the exit.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        };
        return streaming;
    }

    /// <summary>
    /// What lies past level 200 depends on the last normal level. With 200 as the last, level 201
    /// opens the league screen after 0.25 s; with 300 it is still a normal level and opens the
    /// unlock screen after 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(200, 20, 21, EpisodeHandler.EPISODE_UNLOCK_SCREEN, 0.5f)]
    [InlineData(200, 200, 201, EpisodeHandler.LEAGUE_EPISODE_SCREEN, 0.25f)]
    [InlineData(300, 200, 201, EpisodeHandler.EPISODE_UNLOCK_SCREEN, 0.5f)]
    public void Reaching_a_new_episode_opens_its_announcement_once_after_its_delay(int lastLevel, int from, int to, string screen, float delay)
    {
        using var fx = new GameFixture(start: false, streamingAssets: Packed[lastLevel].Value);
        EpisodeKit_Start(fx, from);
        Assert.Equal(lastLevel, fx.Level.MaxGameLevel);
        var heard = new List<string>();
        fx.Events.ListenToEvent<string>(ETypeEvent.OnScreenOpend, key => heard.Add(key));
        fx.Events.ListenToEvent(ETypeEvent.OnEpisodeUnlocked, () => heard.Add("unlocked"));
        var episodes = CServiceLocator.Resolve<IEpisodeHandler>()!;

        // Three checks in a row: nothing new at the starting level, true once the level has
        // crossed over, then false again because the handler has taken note of the new episode.
        Assert.False(episodes.CheckForEpisodeUnlock());
        EpisodeKit.Profile.SetCurrentLevel(to);
        Assert.True(episodes.CheckForEpisodeUnlock());
        Assert.False(episodes.CheckForEpisodeUnlock());
        // Silence until 0.05 s before the delay shows that the screen does not come early. The
        // later wait leaves room for the opening itself.
        fx.Host.RunFor(delay - 0.05f);
        Assert.Empty(heard);
        fx.Host.RunFor(0.15f);
        // The unlock screen is followed by the unlocked event, while the league screen comes
        // without it.
        var expected = screen == EpisodeHandler.EPISODE_UNLOCK_SCREEN ? new[] { screen, "unlocked" } : new[] { screen };
        Assert.True(fx.WaitFor(() => heard.Count >= expected.Length, 5));
        // Another half second gives a repeated announcement time to turn up in the list.
        fx.Host.RunFor(0.5f);
        Assert.Equal(expected, heard);
        Assert.Equal(screen == EpisodeHandler.EPISODE_UNLOCK_SCREEN, !fx.Parts.Screens.MainMenu.gameObject.ActiveSelf);
    }

    // The profile is set before the start-up, so the handler remembers that level's episode.
    private static void EpisodeKit_Start(GameFixture fx, int level)
    {
        fx.Host.Step();
        // The level can be set once the profile service is resolved and the start-up has come to
        // its wait for the profile. Start then carries the start-up on with that level in place.
        Assert.True(fx.WaitFor(() => CServiceLocator.Resolve<IPlayerProfile>() is PlayerProfile { } p && fx.Game.StartUpTrace.Contains("WaitForPlayerProfile")));
        EpisodeKit.Profile.SetCurrentLevel(level);
        fx.Start();
    }

    [Fact]
    public void After_a_refresh_to_a_lower_level_no_episode_is_announced_until_a_later_one_is_reached()
    {
        using var fx = new GameFixture();
        var episodes = (EpisodeHandler)CServiceLocator.Resolve<IEpisodeHandler>()!;
        var profile = EpisodeKit.Profile;
        // Level 65 lies in episode 4, as (65 - 1) / 20 + 1 = 4, so episodes 2 and 3 are passed
        // over in one announcement.
        profile.SetCurrentLevel(65);
        Assert.True(episodes.CheckForEpisodeUnlock());
        fx.Host.RunFor(1f);
        Assert.Equal(4, episodes.StartEpisode);

        profile.SetCurrentLevel(25);
        fx.Events.BroadcastEvent(ETypeEvent.OnRefreshProgress);
        // The backgrounds follow the refresh after some frames, so the test waits for the pair of
        // episode 2, where level 25 lies.
        Assert.True(fx.WaitFor(() => episodes.CurrentBackgrounds?.Name == "Background2", 5));
        Assert.Equal(2, episodes.StartEpisode);
        Assert.False(episodes.CheckForEpisodeUnlock());
        // Level 40 is the last of episode 2 and 41 the first of episode 3, so the two checks sit
        // on either side of the border.
        profile.SetCurrentLevel(40);
        Assert.False(episodes.CheckForEpisodeUnlock());
        profile.SetCurrentLevel(41);
        Assert.True(episodes.CheckForEpisodeUnlock());
    }
}
