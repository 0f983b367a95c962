/*
 * Plays each power-up's tutorial through a running GameFixture, using clicks on the real screen
 * objects. The profile is prepared first, then the tutorial order is reset and the level loaded;
 * after that the test alternates between waiting for a screen state and clicking. Sauce takes a
 * different route from the others, but every route must end with one power-up spent, the dimming
 * gone and no errors logged.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Profile;
using Game.Tests.GameFlow;

namespace Game.Tests.GameTutorial;

/// <summary>Each power-up's tutorial at the level that unlocks it, played by taps.</summary>
public sealed class PowerUpTutorialTests
{
    [Theory]
    [InlineData(8, EPowerUpType.Hammer)]
    [InlineData(12, EPowerUpType.PizzaCutter)]
    [InlineData(19, EPowerUpType.Oven)]
    [InlineData(25, EPowerUpType.Mixer)]
    [InlineData(33, EPowerUpType.Sauce)]
    public void A_power_up_tutorial_shows_its_button_then_its_use_and_the_power_up_is_used_once(int level, EPowerUpType type)
    {
        using var cap = Log.Capture();
        using var fx = new GameFixture(start: false, tutorials: true);
        var hudService = CServiceLocator.Resolve<IGameHUD>();
        fx.Start();
        var profile = CServiceLocator.Resolve<IPlayerProfile>()!;
        profile.SetCurrentLevel(level);
        profile.UnLockPowerUps((int)type);
        // Four are given so that the count of 3 at the end proves exactly one use.
        profile.AddPowerUpCount(4, type);
        var manager = (TutorialManager)CServiceLocator.Resolve<ITutorialManager>()!;
        // The place in the order is worked out from the player's level, as after a restart.
        manager.ResetTutorialLevel();
        var ui = (TutorialUI)CServiceLocator.Resolve<ITutorialUI>()!;
        var hud = fx.Parts.Screens.HUD;

        fx.Game.StartLoadingLevel(level);
        Assert.True(fx.WaitFor(() => manager.IsTutorialRuning && ui.Message!.gameObject.ActiveSelf), $"level {level}: the tutorial did not start " + string.Join(" / ", cap.Errors));
        // The button is clicked only once input is unlocked and the objective intro has gone.
        Assert.True(fx.WaitFor(() => !hud.IsInputLock && !hud.ObjectiveIntro!.gameObject.ActiveSelf));
        var button = hud.FooterBar!.PowerUps!.Item((int)type)!;
        fx.Host.ClickWorld(button.Position);
        // The message alone is not enough, as the first stage shows one too; a mask or a continue
        // button marks the second stage.
        Assert.True(fx.WaitFor(() => ui.Message!.gameObject.ActiveSelf && (ui.Masks.Count > 0 || ui.Message.HasButton)), "the use stage did not show after the button");

        // The sauce tutorial ends with its continue button, before anything is used. The power-up
        // is then spent by picking a cell and a colour, so the test waits for the input lock to
        // clear in between.
        if (type == EPowerUpType.Sauce)
        {
            ui.Message!.ContinueButton!.Click();
            Assert.True(fx.WaitFor(() => !manager.IsTutorialRuning));
            Assert.True(fx.WaitFor(() => !hud.IsInputLock));
            fx.Host.ClickObject(fx.Level.Grid!.GetCell(5, 5).gameObject);
            Assert.True(fx.WaitFor(() => hud.ColorSelection is { Buttons.Count: > 0 } panel && panel.gameObject.ActiveInHierarchy), "no colour to choose");
            hud.ColorSelection!.Buttons[0].Click();
        }
        else
        {
            // For the others the click on the mask both uses the power-up and ends the tutorial.
            fx.Host.ClickObject(ui.Masks[0].gameObject);
            Assert.True(fx.WaitFor(() => !manager.IsTutorialRuning), "the use stage did not end: " + string.Join(" / ", cap.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Text)) + " active " + CServiceLocator.Resolve<IPowerUpManager>()!.IsPowerUpActive + " left " + profile.GetPowerUpCount(type) + " lock " + hud.IsInputLock);
        }
        // Waits instead of asserting at once, because the count may drop later than the step
        // before it.
        Assert.True(fx.WaitFor(() => profile.GetPowerUpCount(type) == 3), $"{type} left {profile.GetPowerUpCount(type)}");
        Assert.False(ui.IsDimmed);
        Assert.Empty(cap.Errors);
    }
}
