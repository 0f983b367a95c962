/*
 * Runs the game's start-up from the first step and checks where it ends: at home when all is
 * sound, or still on the splash with a logged error when a configuration or the bundle manifest is
 * unusable. The failing cases pack their own streaming folder, damage it, start a GameFixture on
 * it and wait for StartUpTask to complete, then read the start-up trace and the captured log. The
 * capture is opened before the fixture so that early messages are kept, and the folders are
 * deleted last. A final test covers the shop event listener that the start-up leaves in place.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;

namespace Game.Tests.GameFlow;

public sealed class StartUpTests
{
    [Fact]
    public void The_real_start_up_runs_its_steps_in_order_and_ends_at_home_with_the_splash_gone()
    {
        using var cap = Log.Capture();
        using var fx = new GameFixture(start: false);
        int gameStarts = 0;
        // Subscribed before Start, as the event is sent during the start-up and a later listener
        // would count 0.
        fx.Events.ListenToEvent(ETypeEvent.OnGameStart, () => gameStarts++);
        fx.Start();

        Assert.True(fx.Game.IsStarted);
        Assert.Equal(EGameState.Home, fx.Game.GameState);
        // Compares names and order exactly, so adding, removing or moving a start-up step means
        // changing this list with it.
        Assert.Equal(new[]
        {
            "FileSystem", "FResourceManagement", "FObjectsPool", "EventManager", "InputManager", "TournamentManager",
            "ITavrinGameManager", "FOnlineService", "FRefreshProgress", "LevelManager", "PlayerProfile", "SocialProfile", "HeartManager",
            "SpriteDataBase", "EpisodeHandler", "TutorialManager", "FAnalytics", "TimeManager", "LocalizeDetect",
            "ConfigurationManager", "VendorManager", "FileSystemReady",
            "RunInBackground", "PlayerProfile.Initialization", "WaitForLoadingBoundles", "OnlineAndRefresh.Initialization",
            "StartLoadingSpriteResources", "WaitForPlayerProfile", "LoadLevelResources", "LoadEpisodeHandlerResources", "TavrinGameManagerConfig", "StartPoolingAsync",
            "TutorialManager.Initialization", "TournamentAndHearts.Initialization", "FCameraManager",
            "VendorAndAnalytics.Initialization", "LevelManager.Initialization", "SpriteDataBase.Initialization",
            "InstantiateMainScreens", "NormalizeProfile", "Subscriptions", "EnableTicks", "BeginPlay", "StartUpGame",
        }, fx.Game.StartUpTrace);
        Assert.Same(fx.Game, CServiceLocator.Resolve<ITavrinGameManager>());
        Assert.Equal(1, gameStarts);
        Assert.Null(GameObject.FindWithTag(GameManager.START_UP_SPLASH_TAG));
        Assert.True(fx.Parts.Screens.MainMenu.gameObject.ActiveSelf);
        Assert.True(fx.Parts.Home.PlayButton!.gameObject.ActiveInHierarchy);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.True(Application.KeepScreenOn && Application.RunInBackground);
        Assert.Equal("MainMenu", fx.Game.GetLocationName());
        Assert.Empty(cap.Errors);
    }

    /// <summary>
    /// Null takes the whole streaming bundle away; otherwise the text becomes the level
    /// configuration. In the second case 299 is not below 240, so the range rule fails.
    /// </summary>
    [Theory]
    [InlineData(null, GameManager.MISSING_CONFIG_ERROR)]
    [InlineData("""{"$type":"LevelManagerConfigurationData","_maxLevel":240,"_leagueStartIndex":299}""",
        "LevelManagerConfiguration needs 1 <= _leagueStartIndex < _maxLevel, but _leagueStartIndex is 299 and _maxLevel is 240.")]
    public void A_missing_game_configuration_or_an_unsound_league_range_stops_the_start_up_on_the_splash(string? levelConfig, string error)
    {
        var folder = Path.Combine(Path.GetTempPath(), "cfg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var replaced = new Dictionary<string, string?>();
        // A null value in the map drops the bundle, while a path packs that folder under the
        // bundle's name.
        if (levelConfig == null) replaced["streaming"] = null;
        else
        {
            File.WriteAllText(Path.Combine(folder, "LevelManagerConfiguration.json"), levelConfig);
            replaced["tavrinconfigurationdata"] = folder;
        }
        var streaming = ShippedBundles.Pack(replaced);
        try
        {
            using var cap = Log.Capture();
            using var fx = new GameFixture(start: false, streamingAssets: streaming);
            // The start-up is stepped by hand here, since this run is not meant to reach home; the
            // wait below reads StartUpTask and needs it to exist.
            fx.Host.Step();
            Assert.True(fx.WaitFor(() => fx.Game.StartUpTask!.IsCompleted), string.Join(",", fx.Game.StartUpTrace) + " / " + string.Join(" / ", cap.Lines.Select(l => l.Text)));
            // Some more frames after the task has ended, so that anything wrongly carrying on
            // would show in the checks below.
            fx.Host.Step(5);

            Assert.Contains(error, cap.Errors);
            Assert.False(fx.Game.IsStarted);
            // Pooling comes after the configuration steps in the trace, so its absence shows that
            // the start-up stopped and did not merely log the error.
            Assert.DoesNotContain("StartPoolingAsync", fx.Game.StartUpTrace);
            Assert.NotNull(GameObject.FindWithTag(GameManager.START_UP_SPLASH_TAG));
        }
        finally
        {
            // The fixture and the capture are declared inside the try, so they are disposed before
            // the folders they use are deleted.
            Directory.Delete(folder, recursive: true);
            Directory.Delete(streaming, recursive: true);
        }
    }

    /// <summary>
    /// The first two still open as a bundle but yield no manifest; the last two cannot be opened as
    /// one at all. The checks on the log split along this line.
    /// </summary>
    public enum BrokenManifest { NoManifestObject, UnreadableManifestObject, CutFile, NotAZip }

    [Theory]
    [InlineData(BrokenManifest.NoManifestObject)]
    [InlineData(BrokenManifest.UnreadableManifestObject)]
    [InlineData(BrokenManifest.CutFile)]
    [InlineData(BrokenManifest.NotAZip)]
    public void A_broken_manifest_bundle_stops_the_start_up_on_the_splash_without_an_exception(BrokenManifest broken)
    {
        var streaming = ShippedBundles.Pack();
        try
        {
            var platform = CUtilities.GetPlatform();
            var folder = Path.Combine(streaming, "bundles", platform);
            // The manifest bundle has the same name as the platform folder that holds it.
            var manifest = Path.Combine(folder, platform);
            switch (broken)
            {
                case BrokenManifest.NoManifestObject:
                    // A bundle that opens but is not a manifest bundle.
                    File.Copy(Path.Combine(folder, "streaming"), manifest, overwrite: true);
                    break;
                case BrokenManifest.UnreadableManifestObject:
                    File.Delete(manifest);
                    // The writer closes before the archive, which is what completes the entry; the
                    // text stops in the middle of the JSON, so the entry exists but cannot be
                    // parsed.
                    using (var zip = System.IO.Compression.ZipFile.Open(manifest, System.IO.Compression.ZipArchiveMode.Create))
                    using (var entry = new StreamWriter(zip.CreateEntry(Engine.BundleFormat.ManifestEntry).Open()))
                        entry.Write("{\"bundles\": [ {\"name\": ");
                    break;
                case BrokenManifest.CutFile:
                    var bytes = File.ReadAllBytes(manifest);
                    // Keeps the first half, so 1000 bytes become 500. A zip keeps its directory at
                    // the end, so the cut removes it.
                    File.WriteAllBytes(manifest, bytes[..(bytes.Length / 2)]);
                    break;
                case BrokenManifest.NotAZip:
                    File.WriteAllText(manifest, "this is not a bundle");
                    break;
            }

            using var cap = Log.Capture();
            using var fx = new GameFixture(start: false, streamingAssets: streaming);
            fx.Host.Step();
            // The pattern is false while the task is still null, so the wait can begin before the
            // start-up has created it.
            Assert.True(fx.WaitFor(() => fx.Game.StartUpTask is { IsCompleted: true }), string.Join(",", fx.Game.StartUpTrace) + " / " + string.Join(" / ", cap.Lines.Select(l => l.Text)));
            fx.Host.Step(5);

            // The task must end normally: a broken manifest is reported through the log and not by
            // a thrown exception.
            Assert.False(fx.Game.StartUpTask!.IsFaulted);
            Assert.DoesNotContain(cap.Errors, e => e.Contains("Exception", StringComparison.Ordinal));
            Assert.Contains("<color=cyan><b>[Bundles Management]</b></color> Can not load manifest from streaming asset folder.", cap.Warnings);
            // This error is expected only where the file opened as a bundle, and then once and
            // with its path; slashes are made equal because the two paths may be written
            // differently.
            var named = cap.Errors.Where(e => e.Contains("holds no manifest", StringComparison.Ordinal)).ToArray();
            if (broken is BrokenManifest.NoManifestObject or BrokenManifest.UnreadableManifestObject)
                Assert.Contains(manifest.Replace('\\', '/'), Assert.Single(named).Replace('\\', '/'));
            else
                Assert.Empty(named);
            // Without a manifest the configuration cannot be found either, so all four cases end
            // in the same error as a missing configuration.
            Assert.Contains(GameManager.MISSING_CONFIG_ERROR, cap.Errors);
            Assert.False(fx.Game.IsStarted);
            Assert.NotNull(GameObject.FindWithTag(GameManager.START_UP_SPLASH_TAG));
        }
        finally
        {
            Directory.Delete(streaming, recursive: true);
        }
    }

    [Fact]
    public void The_shop_listener_sets_the_saved_flag_once_and_is_not_subscribed_again()
    {
        using (var fx = new GameFixture())
        {
            Assert.False(fx.Game.IsOpenShop);
            // Sent with false and yet the flag turns true, so the listener reacts to the event
            // itself and does not copy its argument.
            fx.Events.BroadcastEvent(ETypeEvent.OnShopOpen, false);
            Assert.True(fx.Game.IsOpenShop);
            // The default of -1 tells a value that was never saved from a saved 0.
            Assert.Equal(1, SavedSettings.GetInt(GameManager.SHOP_OPEN_KEY, -1));
            // Cleared by hand so that a listener still subscribed would show itself by setting the
            // flag again on the next event.
            fx.Game.IsOpenShop = false;
            fx.Events.BroadcastEvent(ETypeEvent.OnShopOpen, true);
            Assert.False(fx.Game.IsOpenShop);
        }
    }
}
