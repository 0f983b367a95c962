/*
 * Plays the real game through its pointer driver and checks what the driver lists, what a press
 * reaches and how a stuck game is reported. The first test starts a bare GameSession; the others
 * use a CampaignPlayer, which can skip levels and detects soft-locks. Game time moves only as the
 * tests run or step the pointer, so a press is followed by a wait for its effect.
 */
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Profile;
using Game.Testing;
using Game.Testing.Campaign;

namespace Game.Campaign;

/// <summary>The pointer driver on the real game, and faults the campaign player found, each through the pointer.</summary>
[Collection(nameof(PointerDriverTests))]
public sealed class PointerDriverTests
{
    [Fact]
    public void Only_what_a_press_reaches_is_listed_and_a_caption_is_found_as_written()
    {
        Engine.Log.Output = null;
        using var session = new GameSession();
        Assert.True(session.Start(out var trace), trace);
        var p = session.Pointer;
        p.RunFor(2);
        Assert.Equal(["MainMenu"], p.Screens());
        var home = p.Find("PlayButton");
        Assert.NotNull(home);
        Assert.Equal("MainMenu", home!.Screen);
        // Looking up the target at the element's position must lead back to the same target, so
        // the list and the actual press agree.
        Assert.Same(home.Target, p.PressTarget(home.Position));

        p.Press(home);
        Assert.True(p.WaitForScreen("PlayScreen"), p.Look().ToString());
        p.RunFor(1);
        // The play screen's shade covers the home tab: none of its buttons can be reached now.
        var view = p.Look();
        Assert.DoesNotContain(view.Elements, e => e.Screen == "MainMenu");
        Assert.NotSame(home.Target, p.PressTarget(home.Position));
        // Searches by the caption on the button; the next check shows that it finds the element
        // named PlayButton.
        var play = p.Find("بازی");
        Assert.NotNull(play);
        Assert.Equal(("PlayScreen", "PlayButton", "Button"), (play!.Screen, play.Name, play.Kind));

        Assert.True(p.Press("CloseButton"));
        Assert.True(p.WaitFor(() => !p.IsShowing("PlayScreen"), 5), p.Look().ToString());
        Assert.True(p.WaitFor(() => p.Find("PlayButton") is { Screen: "MainMenu" }, 5), p.Look().ToString());
    }

    [Fact]
    public void A_booster_tapped_on_the_play_screen_just_after_its_play_button_leaves_nothing_over_the_level()
    {
        Engine.Log.Output = null;
        using var player = new CampaignPlayer();
        player.SkipTo(60);
        var profile = CServiceLocator.Resolve<IPlayerProfile>()!;
        // None left: a tap on it would offer to buy some.
        profile.AddBoostCount(-profile.GetBoostCount(EBoostType.Rocket), EBoostType.Rocket);
        var p = player.Pointer;
        p.RunFor(2);
        Assert.True(p.Press("PlayButton"));
        Assert.True(p.WaitForScreen("PlayScreen"));
        var rocket = p.WaitForElement("BoostRocket");
        Assert.NotNull(rocket);
        // The rocket was looked up before this press, so it can still be tapped four steps later
        // while the level is starting. That tap's result is not checked: only the state it leaves
        // matters.
        Assert.True(p.Press("PlayButton"));
        p.Step(4);
        p.Press(rocket!);

        Assert.True(p.WaitFor(() => player.Session.Game.GameState == EGameState.GamePlay, 10), p.Look().ToString());
        p.RunFor(3);
        Assert.Equal(["HUD"], p.Screens());
        Assert.Contains(p.Elements(), e => e.Kind == "Cell");
    }

    [Fact]
    public void A_screen_that_answers_nothing_is_a_soft_lock_named_with_its_level_screen_and_presses()
    {
        Engine.Log.Output = null;
        using var player = new CampaignPlayer(new CampaignOptions { SoftLockSeconds = 5 });
        var p = player.Pointer;
        p.RunFor(1);
        // A wait screen that may not be closed, as a request that never answers leaves it.
        var ui = CServiceLocator.Resolve<IUIManagement>()!;
        // Opened directly through the UI service, since no press in the game leads to this state
        // on demand.
        p.Host.Wait(ui.ShowAsync(Game.Menu.WaitScreen.ScreenName, CanvasParent.ScreenCanvas, false, true, null));
        var e = Assert.Throws<SoftLockException>(() => player.PlayLevel());
        // The 5 s comes from SoftLockSeconds above, and the level is 1 because this player has not
        // skipped ahead.
        Assert.StartsWith("soft-lock at level 1: nothing pressed changed the game for 5 s of game time; screen WaitScreen;", e.Message);
        Assert.Contains("the back key", e.Message);
        Assert.Contains("screens [MainMenu, WaitScreen]; pressable: nothing", e.Message);
    }
}
