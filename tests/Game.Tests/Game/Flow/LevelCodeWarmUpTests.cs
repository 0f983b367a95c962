using Game.Gameplay;

namespace Game.Tests.GameFlow;

/// <summary>The level's code compiled ahead on a worker while the first level loads.</summary>
public sealed class LevelCodeWarmUpTests
{
    [Fact]
    public void Pressing_play_compiles_the_level_code_ahead_and_every_method_it_meets_is_compiled_or_passed_by()
    {
        using var fx = new GameFixture();

        fx.PressPlay();
        Assert.True(fx.Host.StepUntil(() => fx.Game.GameState == EGameState.GamePlay, 300));

        var warmUp = LevelCodeWarmUp.Running;
        Assert.NotNull(warmUp);
        Assert.True(SpinWait.SpinUntil(() => warmUp.IsCompleted, TimeSpan.FromSeconds(60)), "the warm-up did not finish");
        // An exception the warm-up did not expect shows here rather than vanishing on the worker.
        Assert.True(warmUp.IsCompletedSuccessfully, warmUp.Exception?.ToString());
        Assert.Same(warmUp, LevelCodeWarmUp.Start());
        // The board, pieces, boosters, effects and the engine's tweens and particles: thousands of methods.
        Assert.True(LevelCodeWarmUp.Compiled > 2000, $"only {LevelCodeWarmUp.Compiled} methods compiled ahead");
    }
}
