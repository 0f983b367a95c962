/*
 * Wins the first level through ShowWinAnimation and checks the result screen's text, its place in
 * the recorded draw commands and its continue button. Drawing order is read as position in the
 * command list, which the two index helpers search from either end.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;

namespace Game.Tests.GameFlow;

public sealed class WinScreenTests
{
    /// <summary>
    /// Written by hand because a ReadOnlySpan is not enumerable through LINQ; -1 means no match.
    /// </summary>
    private static int FirstIndex(ReadOnlySpan<DrawCommand> commands, Func<DrawCommand, bool> match)
    {
        for (int i = 0; i < commands.Length; i++)
            if (match(commands[i])) return i;
        return -1;
    }

    private static int LastIndex(ReadOnlySpan<DrawCommand> commands, Func<DrawCommand, bool> match)
    {
        for (int i = commands.Length - 1; i >= 0; i--)
            if (match(commands[i])) return i;
        return -1;
    }

    [Fact]
    public void A_won_first_level_names_itself_above_the_celebration_and_continue_loads_the_next_level()
    {
        using var fx = new GameFixture();
        var hud = fx.Parts.Screens.HUD;
        fx.Game.StartLoadingLevel(1);
        Assert.True(fx.WaitFor(() => !hud.IsInputLock && !hud.ObjectiveIntro!.gameObject.ActiveSelf));
        int loadsNext = 0;
        fx.Inputs.ListenToInput(EInputEvent.LoadNextLevelContinuously, () => loadsNext++);

        fx.Level.ShowWinAnimation();
        var screens = fx.Parts.Screens.Manager;
        LevelCompletedScreen? screen = null;
        Assert.True(fx.WaitFor(() =>
        {
            // While the screen is not open this stays null, the pattern below fails and the wait
            // goes on.
            screen = screens.OpenScreens.FirstOrDefault(s => s.Key == LevelCompletedScreen.SCREEN_NAME).Value as LevelCompletedScreen;
            return screen?.ContinueButton is { Interactable: true };
        }));
        fx.Host.Step();

        bool rtl = CServiceLocator.Resolve<ILocalizeDetect>()?.IsRTL ?? false;
        Assert.Contains(CPersianConverter.GetNumberByLocalize("1", rtl), screen!.LevelText);
        Assert.DoesNotContain(CPersianConverter.GetNumberByLocalize("0", rtl), screen.LevelText);

        var commands = fx.Host.Recorder.Commands;
        // Comparing the last backdrop with the first ribbon proves that all backdrop draws come
        // before all ribbon draws.
        int backdrop = LastIndex(commands, c => c.ObjectName == "BlackBackGround");
        int ribbon = FirstIndex(commands, c => c.ObjectName == "Ribbon");
        Assert.True(backdrop >= 0 && ribbon >= 0, $"backdrop {backdrop} ribbon {ribbon}");
        Assert.True(backdrop < ribbon, "the celebration's backdrop is drawn over the result screen");
        int lastEffect = LastIndex(commands, c => c.SortingOrder > ScreenScene.ScreenCanvasOrder && c.SortingOrder < 1000);
        // The message is built even when the check passes and lastEffect is -1, hence the clamp to
        // 0. Index 0 exists because a backdrop was found above.
        Assert.True(lastEffect < 0, $"{commands[Math.Max(lastEffect, 0)].ObjectName} is drawn over the result screen");

        screen.ContinueButton!.Click();
        Assert.True(fx.WaitFor(() => loadsNext > 0));
        Assert.Equal(1, loadsNext);
    }
}
