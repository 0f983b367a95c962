/*
 * Follows a level from the play button to the board and back home, including loads that fail or
 * are overtaken. The first two theories check the arithmetic that maps a league level to a level
 * description and the range it needs. The remaining tests run the whole game in a GameFixture,
 * record events as they arrive, and step the host until the game state or an open screen shows the
 * outcome. Two of them share a copy of the shipped levels without Level199.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Board;

namespace Game.Tests.GameFlow;

public sealed class LevelFlowTests
{
    /// <summary>
    /// The result is start + (league - 1) % (max - start). With 240 and 200 the span is 40, so
    /// league level 41 gives 40 % 40 = 0 and begins again at 200. With 299 the span is -59: league
    /// level 59 gives 299 + 58 = 357, and 60 gives 299 again.
    /// </summary>
    [Theory]
    // The shipped range: the league replays levels 200 to 239.
    [InlineData(241, 240, 200, 1, 200)]
    [InlineData(241, 240, 200, 40, 239)]
    [InlineData(241, 240, 200, 41, 200)]
    // The old defaults: the divisor is -59 and the remainder keeps the dividend's sign.
    [InlineData(241, 240, 299, 1, 299)]
    [InlineData(241, 240, 299, 59, 357)]
    [InlineData(241, 240, 299, 60, 299)]
    // No span: league level k plays the start index + k - 1.
    [InlineData(241, 240, 240, 3, 242)]
    // The last normal level is no league level.
    [InlineData(240, 240, 200, 7, 240)]
    [InlineData(12, 240, 200, 7, 12)]
    public void A_level_above_the_last_normal_level_replays_a_league_description(int level, int max, int start, int league, int expected) =>
        Assert.Equal(expected, GameManager.DescriptionFor(level, max, start, league));

    /// <summary>
    /// Check returns null for a usable range. A start equal to the last level would make the span
    /// 0, and a start above it would make the span negative.
    /// </summary>
    [Theory]
    [InlineData(240, 200, true)]
    [InlineData(240, 1, true)]
    [InlineData(240, 239, true)]
    [InlineData(240, 240, false)]
    [InlineData(240, 299, false)]
    [InlineData(240, 0, false)]
    [InlineData(240, -5, false)]
    public void The_league_range_must_start_at_one_or_above_and_below_the_last_level(int max, int start, bool sound) =>
        Assert.Equal(sound, LeagueRange.Check(max, start) == null);

    [Fact]
    public void Pressing_play_loads_the_level_into_the_hud_and_quitting_returns_home()
    {
        using var fx = new GameFixture();
        var states = new List<string>();
        // The state is read inside the handler, so the entry proves that the game was already in
        // Loading when the event went out.
        fx.Events.ListenToEvent(ETypeEvent.OnStartLoadingGamePlay, () => states.Add("loading " + fx.Game.GameState));
        fx.Events.ListenToEvent(ETypeEvent.OnGamePlayLoaded, () => states.Add("loaded"));
        fx.Events.ListenToEvent<int>(ETypeEvent.OnRemoveHeart, n => states.Add("heart -" + n));
        fx.Events.ListenToEvent(ETypeEvent.OnQuitGamePlay, () => states.Add("quit"));
        fx.Events.ListenToEvent(ETypeEvent.OnMainMenuShowUp, () => states.Add("menu"));

        fx.PressPlay();
        Assert.True(fx.Host.StepUntil(() => fx.Game.GameState == EGameState.GamePlay, 300));
        fx.Host.Step(2);
        // The order matters: the heart is taken after loading begins and before the level is
        // reported as loaded.
        Assert.Equal(new[] { "loading Loading", "heart -1", "loaded" }, states);
        Assert.Equal("Level", fx.Game.GetLocationName());
        Assert.Equal(1, fx.Level.LevelId);
        Assert.True(fx.Level.RemainMove > 0);
        Assert.True(fx.Parts.Screens.HUD.gameObject.ActiveSelf);
        Assert.False(fx.Parts.Screens.MainMenu.gameObject.ActiveSelf);
        Assert.False(fx.Parts.Screens.Manager.IsScreenInList(GameManager.LOADING_SCREEN));
        // The choice made in the menu is used up by the load and returns to -1.
        Assert.Equal(-1, fx.Game.CurrentLevelChoice);

        // Emptied so that the next comparison covers the way home alone.
        states.Clear();
        fx.Inputs.BroadcastInput(EInputEvent.QuitGamePlayClick);
        Assert.True(fx.Host.StepUntil(() => fx.Game.GameState == EGameState.Home, 400));
        Assert.Equal(new[] { "quit", "menu" }, states);
        Assert.False(fx.Parts.Screens.HUD.gameObject.ActiveSelf);
        Assert.True(fx.Parts.Screens.MainMenu.gameObject.ActiveSelf);
        Assert.False(fx.Parts.Screens.Manager.IsAnyScreenOpen);
    }

    // Every level the game can ask for is shipped, so these take one out of a copy of the levels.
    private static readonly Lazy<string> WithoutLevel199 = new(() =>
    {
        // A fresh name for each run keeps test processes running side by side out of each other's
        // folder.
        var folder = Path.Combine(Path.GetTempPath(), "levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.GetFiles(Path.Combine(ShippedBundles.ContentRoot(), "levels"), "*" + LevelTextCompiler.FileExtension))
            if (LevelTextCompiler.AssetNameFor(file) != "Level199") File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        // The pack is built once and shared by the tests that use it, so the folder goes when the
        // process ends. A failed delete is ignored because it says nothing about the game.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        };
        return ShippedBundles.Pack(new Dictionary<string, string?> { [LevelLoader.BundleName] = folder });
    });

    [Fact]
    public void A_level_that_is_not_shipped_costs_no_heart_and_goes_home_with_a_dialog()
    {
        using var fx = new GameFixture(streamingAssets: WithoutLevel199.Value);
        int hearts = 0;
        fx.Events.ListenToEvent<int>(ETypeEvent.OnRemoveHeart, _ => hearts++);
        fx.Game.SetCurrentLevel(199);

        fx.PressPlay();
        Assert.True(fx.Host.StepUntil(() => fx.Parts.Screens.Manager.IsScreenInList(GameManager.DIALOG_SCREEN), 300));
        fx.Host.Step(2);

        Assert.Equal(0, hearts);
        Assert.Equal(EGameState.Home, fx.Game.GameState);
        Assert.False(fx.Parts.Screens.Manager.IsScreenInList(GameManager.LOADING_SCREEN));
        Assert.False(fx.Parts.Screens.HUD.gameObject.ActiveSelf);
        // The last entry in the list is the screen opened most recently, which has to be the
        // dialog.
        var dialog = Assert.IsType<DialogScreen>(fx.Parts.Screens.Manager.OpenScreens[^1].Value);
        // the message label shapes the raw translation itself
        Assert.Equal(CServiceLocator.Resolve<ILocalizeDetect>()!.GetTermTranslationNoneTopersian(GameManager.LEVEL_NOT_AVAILABLE_TERM), dialog.Message);
        // If the term came back untranslated on both sides, the comparison above would still pass;
        // this line rules that out.
        Assert.NotEqual(GameManager.LEVEL_NOT_AVAILABLE_TERM, dialog.Message);
    }

    [Fact]
    public void The_next_level_road_with_a_level_that_is_not_shipped_goes_home_and_shows_the_dialog_there()
    {
        using var fx = new GameFixture(streamingAssets: WithoutLevel199.Value);
        // Level 1 is started before the heart listener exists, so its own heart is not counted and
        // the 0 below belongs to the missing level.
        fx.Game.StartLoadingLevel(1);
        int hearts = 0;
        fx.Events.ListenToEvent<int>(ETypeEvent.OnRemoveHeart, _ => hearts++);
        fx.Game.SetCurrentLevel(199);
        fx.Inputs.BroadcastInput(EInputEvent.LoadNextLevelContinuously);
        // Both conditions are needed, since the dialog has to appear once the player is home and
        // not over the level being left.
        Assert.True(fx.WaitFor(() => fx.Game.GameState == EGameState.Home && fx.Parts.Screens.Manager.IsScreenInList(GameManager.DIALOG_SCREEN)));
        Assert.Equal(0, hearts);
        Assert.False(fx.Parts.Screens.Manager.IsScreenInList(GameManager.LOADING_SCREEN));
        Assert.False(fx.Parts.Screens.HUD.gameObject.ActiveSelf);
        Assert.True(fx.Parts.Screens.MainMenu.gameObject.ActiveSelf);
    }

    [Fact]
    public void A_load_overtaken_by_a_progress_refresh_starts_nothing()
    {
        using var fx = new GameFixture();
        int loaded = 0;
        fx.Events.ListenToEvent(ETypeEvent.OnGamePlayLoaded, () => loaded++);
        fx.Inputs.BroadcastInput(EInputEvent.StartLoadGameClick);
        // The branch id changes before the host has taken a step, so the pending load finds itself
        // out of date when it resumes and gives up.
        fx.Game.IncreaseBrachId();
        fx.Host.Step(30);
        Assert.Equal(0, loaded);
        // The abandoned load does not move the state on by itself; the game stays in Loading until
        // the quit below brings it home.
        Assert.Equal(EGameState.Loading, fx.Game.GameState);

        fx.Game.RunOnQuitGamePlay();
        Assert.True(fx.Host.StepUntil(() => fx.Game.GameState == EGameState.Home, 400));
    }

    [Fact]
    public void The_tutorial_start_of_a_missing_level_logs_and_starts_nothing()
    {
        using var fx = new GameFixture();
        using var cap = Log.Capture();
        int loaded = 0;
        fx.Events.ListenToEvent(ETypeEvent.OnGamePlayLoaded, () => loaded++);
        fx.Game.StartLoadingLevel(500);
        // Checked without stepping the host, because StartLoadingLevel finishes within the call. A
        // missing level leaves the game at Home and logs its number.
        Assert.Equal(0, loaded);
        Assert.Equal(EGameState.Home, fx.Game.GameState);
        Assert.Contains(cap.Errors, e => e.Contains("500"));

        // The same call with a shipped level works straight afterwards, so the failed start left
        // nothing behind that blocks the next one.
        fx.Game.StartLoadingLevel(2);
        Assert.Equal(1, loaded);
        Assert.Equal(EGameState.GamePlay, fx.Game.GameState);
        Assert.Equal(2, fx.Level.LevelId);
    }
}
