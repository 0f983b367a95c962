/*
 * Drives scripted players through the pointer in two ways: a step list run directly against a
 * started GameSession, and scenes whose own player acts while SceneRun settles. Progress is read
 * from services in CServiceLocator and, for one scene, from its measured span. Each session or run
 * is held by a using declaration, so it stays alive until the method's last assertion has read
 * that state.
 */
using Game.Framework;
using Game.Gameplay;
using Engine;
using Game.Board;
using Game.Testing;

namespace Game.Scenes;

/// <summary>The one scripted player: the same step list run by a test and played by a scene, pressing through the pointer.</summary>
public sealed class PlayerStepsTests
{
    [Fact]
    public void A_test_runs_the_road_into_a_level_and_a_step_that_never_comes_says_what_was_on_screen()
    {
        using var session = new GameSession();
        Assert.True(session.Start(out var trace), trace);
        DemoPlay.IntoLevel(session.Parts)
            .WaitForScreen(Game.Profile.LeaguePlayScreen.LOADING_SCREEN)
            .WaitFor("the level", () => session.Game.GameState == EGameState.GamePlay)
            .Run(session.Pointer);
        Assert.Equal(1, CServiceLocator.Resolve<ILevelManager>()!.LevelId);

        // The name matches nothing, so Run must throw once the one second is over, and the message
        // must carry both the missing name and what was on screen, here the HUD.
        var never = new PlayerSteps().Press("no such button", within: 1f);
        var e = Assert.Throws<TimeoutException>(() => never.Run(session.Pointer));
        Assert.Contains("no such button", e.Message);
        Assert.Contains("HUD", e.Message);
    }

    [Fact]
    public void The_game_play_scene_presses_its_way_into_level_one_and_plays_it_through_the_board()
    {
        using var run = new SceneRun("game-play", 1080, 1920, settleSeconds: 20f);
        var level = CServiceLocator.Resolve<ILevelManager>() as LevelManager;
        Assert.NotNull(level);
        // A service that is not a GameManager falls back to Home, so the assertion fails with a
        // plain mismatch.
        Assert.Equal(EGameState.GamePlay, CServiceLocator.Resolve<ITavrinGameManager>() is GameManager g ? g.GameState : EGameState.Home);
        Assert.True(CServiceLocator.Resolve<IScoreManager>()?.ScoreValue > 0, "no press on the board scored");
        Assert.True(run.Scene.Measured!(), "the benchmark's measured span did not begin");
    }

    [Theory]
    [InlineData("flying")]
    [InlineData("game-obstacles")]
    public void A_scene_with_a_scripted_player_scores_by_presses_on_the_board(string scene)
    {
        using var run = new SceneRun(scene, 1080, 1920, settleSeconds: 16f);
        var player = GameObject.FindObjectOfType<PlayerSteps.StepPlayer>();
        // The message is built even when the check passes, so Look and Top run each time. A
        // missing score manager compares as false and fails too.
        Assert.True(CServiceLocator.Resolve<IScoreManager>()?.ScoreValue > 0, $"no press on the board scored; {player?.Taken} steps taken, stopped at {player?.GaveUpAt}: {new PointerDriver(run.Host).Look()}; on top at the middle: {Top(run)}");
    }

    private static string Top(SceneRun run)
    {
        var hits = new List<PointerHit>();
        run.Host.Scene.RaycastAll(new System.Numerics.Vector2(540, 1100), hits);
        return string.Join(", ", hits.Take(4).Select(h => ScreenCheck.PathOf(h.Target)));
    }
}
