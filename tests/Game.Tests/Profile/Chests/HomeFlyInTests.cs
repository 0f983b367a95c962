/*
 * Runs the whole game through its fixture to check what the home tab does after a won level, and
 * how it treats league players and the daily button. The shared helper plays one level up to the
 * click that leaves the completed screen; from there the tests wait for events and screens, not
 * for fixed times. Event listeners have to be attached before the level is won, or the counts
 * would miss something.
 */
using System.Numerics;
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Menu;
using Game.Profile;
using Game.Tests.GameFlow;

namespace Game.Tests.Profile;

/// <summary>The after-level step of the home tab in the whole game: a won level's stars fly into the star chest.</summary>
[Collection(nameof(ScreenPicturesTests))]
public sealed class HomeFlyInTests
{
    /// <summary>
    /// Sets up the star total, starts the level, scores three stars, forces the win and closes the
    /// completed screen. It returns right after that click, so the caller has to wait for the way
    /// home itself.
    /// </summary>
    private static void WinLevel(GameFixture fx, int level, int starsBefore)
    {
        fx.Game.SetCurrentLevel(level);
        var profile = fx.Game.Profile!;
        // Adds the difference, so the total becomes starsBefore whatever the profile held. The
        // chest is refreshed next so that it shows this number before the level begins.
        profile.AddStars(starsBefore - profile.TotalStars);
        fx.Parts.Home.StarChest!.RefreshProgress();
        fx.Inputs.BroadcastInput(EInputEvent.StartLoadGameClick);
        // Points may only be added once the requested level is running, so both the state and the
        // level id are awaited.
        Assert.True(fx.WaitFor(() => fx.Game.GameState == EGameState.GamePlay && fx.Level.LevelId == level));
        var score = CServiceLocator.Resolve<IScoreManager>()!;
        // Adds 30 points at a time until the third star. The limit of 300 rounds stops the loop if
        // the stars do not come, and a later check then fails.
        for (int i = 0; i < 300 && score.StarCount < 3; i++) score.AddScore(30, Vector3.Zero, EColor.Blue);
        fx.Level.ShowWinAnimation();
        var screens = fx.Parts.Screens.Manager;
        // The close button takes clicks only after a while, so the wait is for an interactable
        // button and not just for the open screen.
        Assert.True(fx.WaitFor(() => screens.OpenScreens.Any(s => s.Value is LevelCompletedScreen { CloseButton.Interactable: true })));
        ((LevelCompletedScreen)screens.OpenScreens.Last(s => s.Value is LevelCompletedScreen).Value).CloseButton!.Click();
    }

    [Fact]
    public void Back_home_after_a_won_level_the_three_stars_land_in_the_chest_one_by_one_and_the_menu_is_free_again()
    {
        using var fx = new GameFixture();
        var landed = new List<int>();
        int done = 0, animate = 0;
        var chests = fx.Parts.Home;
        fx.Events.ListenToEvent(ETypeEvent.OnStarCollectedToChest, () => landed.Add(fx.Game.Profile!.TotalStars));
        fx.Events.ListenToEvent(ETypeEvent.OnAllStarCollectingDone, () => done++);
        fx.Events.ListenToEvent(ETypeEvent.OnPlayButtonAnimate, () => animate++);
        WinLevel(fx, 5, 10);

        Assert.True(fx.WaitFor(() => done > 0), "the stars never finished flying");
        // Five more steps give a wrong second event time to show up before the counts are
        // compared.
        fx.Host.Step(5);
        Assert.Equal(3, landed.Count);
        Assert.Equal(1, done);
        Assert.Equal(1, animate);
        Assert.Equal(13, fx.Game.Profile!.TotalStars);
        // 10 + 3 = 13 of 20, converted to the digits of the current language because the widget
        // shows it that way.
        Assert.Equal(CPersianConverter.GetNumberByLocalize("13/20", true), chests.StarChest!.CountText);
        Assert.False(CServiceLocator.Resolve<IChestManager>()!.HasLevelStars);
        // the play button's return gives the menu back once its new number is shown
        Assert.True(fx.WaitFor(() => fx.Parts.Screens.MainMenu.InputLockLayer == 0, 5));
        Assert.Equal(0, chests.Play!.HeldInputLocks);
    }

    [Fact]
    public void A_full_star_chest_skips_the_fly_in_and_winning_level_19_readies_the_level_chest()
    {
        using var fx = new GameFixture();
        int done = 0;
        fx.Events.ListenToEvent(ETypeEvent.OnAllStarCollectingDone, () => done++);
        var chests = fx.Parts.Home;
        // 21 stars already fill the chest before the win, so the new stars are not flown in.
        WinLevel(fx, 19, 21);
        Assert.True(chests.StarChest!.IsChestReadyToOpen);

        Assert.True(fx.WaitFor(() => done > 0));
        // the win unlocked a power-up: its screen comes first, and its exit carries the after-level step on
        var screens = fx.Parts.Screens.Manager;
        Assert.True(fx.WaitFor(() => screens.OpenScreens.Any(o => o.Value is NewPowerupScreen)));
        ((NewPowerupScreen)screens.OpenScreens.First(o => o.Value is NewPowerupScreen).Value).OnCancelButtonClick();
        // The done event comes twice here: once before the power-up screen opens and once after
        // that screen is left.
        Assert.True(fx.WaitFor(() => done == 2));
        fx.Host.Step(5);
        Assert.All(chests.FlyingStars!.Copies, c => Assert.False(c.gameObject.ActiveSelf));
        // Winning level 19 brings the profile to level 20, the level chest's goal, so the saved
        // flag must be 1 before the widget can show as ready.
        Assert.True(SavedSettings.GetInt(FChestManager.STAR_CHEST_KEY, 0) == 1, "flag not set at level " + fx.Game.Profile!.GetCurrentLevel());
        Assert.True(fx.WaitFor(() => chests.LevelChest!.IsReadyShown, 5), "level chest shows " + chests.LevelChest!.LevelText);
        // the ready chest shows as soon as the menu does; the menu is given back once the play button has its new number
        Assert.True(fx.WaitFor(() => fx.Parts.Screens.MainMenu.InputLockLayer == 0, 5));
    }

    [Fact]
    public void A_league_player_has_no_level_chest()
    {
        using var fx = new GameFixture();
        var level = fx.Level;
        fx.Game.SetCurrentLevel(level.MaxGameLevel + 1);
        // The method is not public and is found by its name as text. Renaming it would not break
        // the build, but this line would throw.
        typeof(GameManager).GetMethod("DisableChestsLeague", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(fx.Game, null);
        Assert.False(fx.Parts.Home.LevelChest!.gameObject.ActiveSelf);
    }

    [Fact]
    public void The_home_tab_hands_its_daily_button_to_the_tutorial_and_takes_it_back()
    {
        using var fx = new GameFixture();
        var home = (IMainMenuHome)fx.Parts.Home;
        var chests = fx.Parts.Home;
        var button = chests.DailyButton!;
        var parent = button.transform.Parent;
        var panel = Engine.UIFactory.Create("TutorialPanel", fx.Parts.Screens.MainCanvas.transform);
        // Passing a parent moves the button there and shows it. Passing null, further down, hides
        // it and returns it to the parent remembered above.
        home.SetDailyParnet(panel.transform);
        Assert.True(button.ActiveSelf);
        Assert.Same(panel.transform, button.transform.Parent);
        Assert.NotEqual(Vector3.Zero, home.DailyPosition);
        home.SetDailyParnet(null);
        Assert.False(button.ActiveSelf);
        Assert.Same(parent, button.transform.Parent);

        // Switched on first, because the button is hidden by now and the check that using the
        // bonus hides it would prove nothing.
        button.SetActive(true);
        home.UseDailyBonus();
        Assert.False(button.ActiveSelf);
        Assert.Equal(0, CServiceLocator.Resolve<ITimeManager>()!.UpdateTimeCycle(MainMenuDaily.DAILY_TIME_KEY));
    }
}
