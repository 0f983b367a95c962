/*
 * Plays a level inside a complete GameFixture along each way out of it, and checks the screen it
 * reaches, the level named there and that no effect outlives the level. StartLevel brings the game
 * to a level that takes taps, WaitForScreen steps the game until a named screen is open, and
 * OutOfMovesGivesUp passes the offer that both kinds of loss go through. Both tests end in
 * AssertNothingOfTheLevelAlive, which reads state shared by the whole scene, so it must come after
 * the wait for home or for the next level.
 */
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;
using Game.Items;

namespace Game.Tests.GameFlow;

/// <summary>Every road out of a level, played in the whole game: the end screen it reaches and what it leaves behind.</summary>
public sealed class LevelRoadsTests
{
    public enum Road { Win, OutOfMoves, Quit, TimedBomb }

    [Theory]
    [InlineData(Road.Win)]
    [InlineData(Road.OutOfMoves)]
    [InlineData(Road.Quit)]
    [InlineData(Road.TimedBomb)]
    public void Every_road_out_of_level_two_names_level_two_and_leaves_no_effect_alive_at_home(Road road)
    {
        using var fx = new GameFixture();
        StartLevel(fx, 2);
        var localize = CServiceLocator.Resolve<ILocalizeDetect>();
        // Built before the level ends and by the same helper for all roads, so the win and loss
        // titles are compared with one text.
        string title = LevelScreenKit.TermAndNumber(localize, "Level", 2);

        if (road == Road.Win)
        {
            fx.Level.ShowWinAnimation();
            var completed = WaitForScreen<LevelCompletedScreen>(fx, LevelCompletedScreen.SCREEN_NAME);
            Assert.Equal(title, completed.LevelText);
            // The celebration plays while the result shows.
            Assert.True(LiveEmitters().Count > 0, "no celebration under the level-completed screen");
            // The screen opens before its buttons take clicks, so a click sent without this wait
            // could be lost.
            Assert.True(fx.WaitFor(() => completed.CloseButton!.Interactable));
            completed.CloseButton!.Click();
        }
        else
        {
            switch (road)
            {
                case Road.OutOfMoves:
                    // Spends exactly what is left, so the level ends by its move count and not
                    // through a forced loss.
                    fx.Level.SpendMovesForTests(fx.Level.RemainMove);
                    Assert.True(fx.Level.IsLevelEnd());
                    OutOfMovesGivesUp(fx);
                    break;
                case Road.TimedBomb:
                    fx.Level.OnLoseGamePlayByMovementBomb();
                    OutOfMovesGivesUp(fx);
                    break;
                case Road.Quit:
                    _ = LevelScreenKit.Open(QuitInGameScreen.SCREEN_NAME);
                    var quit = WaitForScreen<QuitInGameScreen>(fx, QuitInGameScreen.SCREEN_NAME);
                    quit.QuitButton!.Click();
                    break;
            }
            var tryAgain = WaitForScreen<TryAgainScreen>(fx, TryAgainScreen.SCREEN_NAME);
            Assert.Equal(title, tryAgain.LevelTitle);
            tryAgain.BackButton!.Click();
        }

        // The state and the list are awaited together, because a screen may still be closing when
        // the state is already Home.
        Assert.True(fx.WaitFor(() => fx.Game.GameState == EGameState.Home && fx.Parts.Screens.Manager.OpenScreens.Count == 0),
            "not home: " + string.Join(",", fx.Parts.Screens.Manager.OpenScreens.Select(s => s.Key)));
        AssertNothingOfTheLevelAlive();
    }

    [Fact]
    public void A_won_level_continued_into_the_next_starts_it_with_no_effect_of_the_last()
    {
        using var fx = new GameFixture();
        StartLevel(fx, 1);
        fx.Level.ShowWinAnimation();
        var completed = WaitForScreen<LevelCompletedScreen>(fx, LevelCompletedScreen.SCREEN_NAME);
        Assert.Equal(LevelScreenKit.TermAndNumber(CServiceLocator.Resolve<ILocalizeDetect>(), "Level", 1), completed.LevelText);
        Assert.True(fx.WaitFor(() => completed.ContinueButton!.Interactable));
        completed.ContinueButton!.Click();
        // GamePlay alone would not prove the change, as the won level runs in that state too; the
        // new id and a cleared end flag do.
        Assert.True(fx.WaitFor(() => fx.Game.GameState == EGameState.GamePlay && fx.Level.LevelId == 2 && !fx.Level.IsGameplayEnd
            && fx.Parts.Screens.Manager.OpenScreens.Count == 0));
        AssertNothingOfTheLevelAlive();
    }

    private static void StartLevel(GameFixture fx, int level)
    {
        fx.Game.SetCurrentLevel(level);
        fx.Inputs.BroadcastInput(EInputEvent.StartLoadGameClick);
        Assert.True(fx.WaitFor(() => fx.Game.GameState == EGameState.GamePlay && fx.Level.LevelId == level));
        var hud = CServiceLocator.Resolve<IGameHUD>()!;
        // The level counts as loaded before the HUD unlocks, so callers would otherwise act on a
        // level that still ignores input.
        Assert.True(fx.WaitFor(() => !hud.IsInputLock), "the level never took taps");
    }

    private static void OutOfMovesGivesUp(GameFixture fx)
    {
        var offer = WaitForScreen<OutOfMoveScreen>(fx, OutOfMoveScreen.NAME_SCREEN);
        Assert.True(fx.WaitFor(() => offer.EndGameButton!.Interactable));
        offer.EndGameButton!.Click();
    }

    private static T WaitForScreen<T>(GameFixture fx, string key) where T : FUIElement
    {
        var screens = fx.Parts.Screens.Manager;
        // Key and type must both match, so a screen of another class under the same key fails here
        // with the open keys listed, not in the cast below.
        Assert.True(fx.WaitFor(() => screens.IsScreenInList(key) && screens.OpenScreens.Any(s => s.Key == key && s.Value is T)),
            key + " did not open: " + string.Join(",", screens.OpenScreens.Select(s => s.Key)));
        // Last picks the newest entry if the key is listed twice.
        return (T)screens.OpenScreens.Last(s => s.Key == key).Value;
    }

    // The home tab's own bursts (the stars landing in the chest after a win) are not the level's.
    private static List<string> LiveEmitters() => GameObject.FindObjectsOfType<ParticleSystem>()
        .Where(p => p.gameObject.ActiveInHierarchy && (p.IsPlaying || p.ParticleCount > 0) && p.GetComponentInParent<Game.Menu.MainMenuHome>() == null)
        .Select(p => p.gameObject.Name + " " + p.ParticleCount).ToList();

    private static void AssertNothingOfTheLevelAlive()
    {
        Assert.Empty(LiveEmitters());
        // Counts pooled effects not yet returned, which the emitter search misses once they are
        // inactive or have no particles.
        Assert.Equal(0, PooledEffect.OutCount);
        var animations = (AnimationManagement)CServiceLocator.Resolve<IAnimationManagement>()!;
        Assert.Empty(animations.LevelEffectsShown());
    }
}
