using Game.Framework;
using Game.Gameplay;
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
        Assert.Equal(EGameState.GamePlay, CServiceLocator.Resolve<ITavrinGameManager>() is GameManager g ? g.GameState : EGameState.Home);
        Assert.True(CServiceLocator.Resolve<IScoreManager>()?.ScoreValue > 0, "no press on the board scored");
        Assert.True(run.Scene.Measured!(), "the benchmark's measured span did not begin");
    }
}
