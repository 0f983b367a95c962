/*
 * Follows the skip button through a won level: hidden before and after loading, shown once the win
 * animation starts, then hidden by a press or by the completed screen opening on its own.
 */
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Tests.GameFlow;

namespace Game.Tests.Menu;

public sealed class SkipButtonTests
{
    private static bool CompletedOpen(GameFixture fx) =>
        fx.Parts.Screens.Manager.OpenScreens.Any(s => s.Key == LevelCompletedScreen.SCREEN_NAME);

    /// <summary>
    /// The win is triggered only after the intro is gone and input is unlocked, so the second
    /// hidden check sees a level ready for play.
    /// </summary>
    private static MainCanvasManagement StartWonLevel(GameFixture fx)
    {
        var canvas = fx.Parts.Screens.MainCanvasManagement;
        Assert.False(canvas.IsSkipButtonShown);
        var hud = fx.Parts.Screens.HUD;
        fx.Game.StartLoadingLevel(1);
        Assert.True(fx.WaitFor(() => !hud.IsInputLock && !hud.ObjectiveIntro!.gameObject.ActiveSelf));
        Assert.False(canvas.IsSkipButtonShown);
        fx.Level.ShowWinAnimation();
        Assert.True(canvas.IsSkipButtonShown);
        return canvas;
    }

    [Fact]
    public void A_press_opens_the_completed_screen_on_the_next_tick_and_hides_the_button()
    {
        using var fx = new GameFixture();
        var canvas = StartWonLevel(fx);

        canvas.SkipButton!.Click();
        Assert.False(canvas.IsSkipButtonShown);
        // The press must not open the screen within the click itself.
        Assert.False(CompletedOpen(fx));
        // well inside the celebration's own delay
        Assert.True(fx.Host.StepUntil(() => CompletedOpen(fx), 30));
    }

    [Fact]
    public void The_button_hides_itself_when_the_completed_screen_opens_after_the_delay()
    {
        using var fx = new GameFixture();
        var canvas = StartWonLevel(fx);

        Assert.True(fx.WaitFor(() => CompletedOpen(fx)));
        // The button may go slightly later than the screen opens, hence a second, short wait.
        Assert.True(fx.WaitFor(() => !canvas.IsSkipButtonShown, 1));
    }
}
