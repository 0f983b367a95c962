using System.Numerics;
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Tests.LevelEnd;

namespace Game.Tests.GameFlow;

/// <summary>A won level's stars, in every place a player sees them or the profile keeps them.</summary>
public sealed class WinStarsTests
{
    // Limits 1000, 2000, 3000; the last scoring is the end-of-level bonus's 3000 per planted booster.
    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    [InlineData(2, 3)]
    public void The_score_bar_the_result_screen_and_the_record_tell_the_stars_of_the_final_score(int level, int expected)
    {
        using var fx = new GameFixture();
        fx.Game.SetCurrentLevel(level);
        fx.Inputs.BroadcastInput(EInputEvent.StartLoadGameClick);
        Assert.True(fx.WaitFor(() => fx.Game.GameState == EGameState.GamePlay && fx.Level.LevelId == level));
        var score = CServiceLocator.Resolve<IScoreManager>()!;
        score.SetScorePhaseLimit([1000, 2000, 3000]);
        // A final score below the first limit, or one bonus booster (3000) that jumps past several limits at once.
        uint final = expected switch { 0 => 960u, 1 => 1480u, 2 => 2480u, _ => 3480u };
        uint before = final >= 3000 ? final - 3000 : final;
        AddPoints(score, before);
        if (final >= 3000) score.AddPlantingItemScore(Vector3.Zero, EColor.Red);
        Assert.Equal(final, score.ScoreValue);

        fx.Level.ShowWinAnimation();
        var screens = fx.Parts.Screens.Manager;
        Assert.True(fx.WaitFor(() => screens.IsScreenInList(LevelCompletedScreen.SCREEN_NAME)));
        var completed = (LevelCompletedScreen)screens.OpenScreens.Last(s => s.Key == LevelCompletedScreen.SCREEN_NAME).Value;
        Assert.True(fx.WaitFor(() => completed.CloseButton!.Interactable));

        var bar = GameObject.FindObjectOfType<ScorePanel>(includeInactive: true)!;
        Assert.Equal(expected, Enumerable.Range(0, 3).Count(bar.IsStarLit));
        Assert.Equal(expected, completed.Stars.Count(s => s.ActiveSelf));
        Assert.Equal(expected, fx.Level.LastWinRecord.StarsCounts);
        Assert.Equal((int)final, fx.Level.LastWinRecord.LevelScore);
    }

    // Single pieces score the configured base each.
    private static void AddPoints(IScoreManager score, uint total)
    {
        int b = ((ScoreManager)score).GetScoreValue(1);
        Assert.Equal(0u, total % (uint)b);
        for (uint left = total; left > 0; left -= (uint)b) score.AddScore(1, Vector3.Zero, EColor.Red);
    }
}
