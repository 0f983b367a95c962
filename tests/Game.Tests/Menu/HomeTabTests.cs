/*
 * Drives the home tab by the same events and clicks as the running game and watches the input
 * locks, the flying stars and the open screens. BackHomeWithStars stores the level's stars and
 * broadcasts the return to the menu, CrownRush sets the streak beforehand, and MenuFree tells when
 * the locks are gone. The constructor's listeners write to _heard, which gives the order of the
 * two follow-up events. The class shares a test collection with the picture tests, so xUnit does
 * not run them in parallel.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Online;
using Game.Profile;
using Game.Tests.GameFlow;

namespace Game.Tests.Menu;

/// <summary>The home tab in the whole game: its return to the menu, its tournament buttons and its crown rush.</summary>
[Collection(nameof(ScreenPicturesTests))]
public sealed class HomeTabTests : IDisposable
{
    private readonly GameFixture _fx = new();
    private readonly List<string> _heard = new();

    public HomeTabTests()
    {
        _fx.Events.ListenToEvent(ETypeEvent.OnAllStarCollectingDone, () => _heard.Add("stars done"));
        _fx.Events.ListenToEvent(ETypeEvent.OnOpenCrownRushScreen, () => _heard.Add("crown rush"));
    }

    public void Dispose() => _fx.Dispose();

    private MainMenuHome Home => _fx.Parts.Home;
    private MainMenuManagement Menu => _fx.Parts.Screens.MainMenu;
    private PlayerProfile Profile => _fx.Game.Profile!;
    private IChestManager Chests => CServiceLocator.Resolve<IChestManager>()!;
    private FUIManagement Screens => _fx.Parts.Screens.Manager;

    // A streak lasts while a tournament runs: at every return with none the tournament manager ends it.
    private void CrownRush(int level)
    {
        // A level of -1 means no streak, and then the tournament is left alone. Otherwise the star
        // tournament is set running for 3600 seconds first, so that a later return keeps the
        // streak.
        if (level >= 0 && CServiceLocator.Resolve<ITournamentManager>() is TournamentManager tournaments)
        {
            tournaments.StarItem.State = ETournamentState.Running;
            tournaments.StarItem.StartTimer(3600);
        }
        Profile.SetCrownRushState(level >= 0);
        Profile.ResetCrownRushLevel(level < 0);
        // The reset leaves the level at -1, so the loop adds level + 1 times: for level 1 it runs
        // at -1 and 0 and ends on 1.
        for (int i = -1; i < level; i++) Profile.AddCrownRushLevel();
        Assert.Equal(level, Profile.CrownRushLevel);
    }

    private void BackHomeWithStars(int stars)
    {
        // The stars must be stored before the broadcast, because the return itself takes them up.
        if (stars > 0) Chests.AddLevelStar(stars);
        _fx.Events.BroadcastEvent(ETypeEvent.OnMainMenuShowUp);
    }

    /// <summary>
    /// Input can be held in two places, the menu's lock depth and the canvas's own lock, and both
    /// must be clear.
    /// </summary>
    private bool MenuFree() => Menu.InputLockLayer == 0 && !_fx.Parts.Screens.MainCanvasManagement.IsLockInputScreen;

    [Fact]
    public void Back_after_two_stars_during_a_streak_the_menu_is_held_twice_the_two_stars_fly_and_the_level_chest_is_checked()
    {
        _fx.Game.SetCurrentLevel(8);
        CrownRush(1);
        BackHomeWithStars(2);
        Assert.Equal(2, Menu.InputLockLayer);
        // Both levels of the menu's lock are held by the play button, so the play button has to
        // give both back.
        Assert.Equal(2, Home.Play!.HeldInputLocks);
        // The stars are already taken when the broadcast returns, before a frame has run, so a
        // second return can't fly them again.
        Assert.False(Chests.HasLevelStars);
        // The animation state is read after one step, since the animator needs a frame to take it
        // up.
        _fx.Host.Step();
        Assert.Equal(StarAnimationEvents.TWO_STAR, Home.FlyingStars!.Animator!.CurrentState);

        // the stars land, the play button shows its number and gives the menu back
        Assert.True(_fx.WaitFor(MenuFree, 10), "the menu stayed locked at depth " + Menu.InputLockLayer);
        Assert.Equal(new[] { "stars done", "crown rush" }, _heard);
    }

    [Fact]
    public void Back_on_level_two_with_stars_nothing_flies_and_the_stars_are_forgotten()
    {
        _fx.Game.SetCurrentLevel(2);
        BackHomeWithStars(3);
        // No lock may be taken when nothing flies, as no animation end would come to release it.
        Assert.Equal(0, Menu.InputLockLayer);
        Assert.False(Chests.HasLevelStars);
        _fx.Host.Step(3);
        Assert.NotEqual(StarAnimationEvents.THREE_STAR, Home.FlyingStars!.Animator!.CurrentState);
        Assert.Empty(_heard);
    }

    [Fact]
    public void Back_with_a_full_star_chest_the_fly_in_is_skipped_and_the_level_chest_still_checked()
    {
        // Adds whatever is missing to reach 25 stars, the total at which the chest counts as
        // ready; the refresh then makes the chest read it.
        Profile.AddStars(25 - Profile.TotalStars);
        Home.StarChest!.RefreshProgress();
        Assert.True(Home.StarChest.IsChestReadyToOpen);
        _fx.Game.SetCurrentLevel(8);
        BackHomeWithStars(3);
        // Heard without stepping a frame, so the check comes straight from the return. With no
        // streak set, the crown rush event stays out.
        Assert.Equal(new[] { "stars done" }, _heard);
        Assert.False(Chests.HasLevelStars);
        Assert.True(_fx.WaitFor(MenuFree, 10));
    }

    // The fault mended: the streak's lock was taken at every return and only the fly-in's end gave it back.
    [Fact]
    public void A_level_lost_on_an_unshufflable_board_during_a_streak_leaves_the_menu_free_and_the_back_key_working()
    {
        _fx.Game.SetCurrentLevel(8);
        CrownRush(1);
        _fx.Inputs.BroadcastInput(EInputEvent.StartLoadGameClick);
        Assert.True(_fx.WaitFor(() => _fx.Game.GameState == EGameState.GamePlay && _fx.Level.LevelId == 8));
        _fx.Inputs.BroadcastInput(EInputEvent.RetireGamePlayClick);
        // The screen can be listed before its button accepts clicks, so the wait asks for both.
        Assert.True(_fx.WaitFor(() => Screens.OpenScreens.Any(s => s.Value is TryAgainScreen { BackButton.Interactable: true })));
        ((TryAgainScreen)Screens.OpenScreens.Last(s => s.Value is TryAgainScreen).Value).BackButton!.Click();
        Assert.True(_fx.WaitFor(() => _fx.Game.GameState == EGameState.Home && Screens.OpenScreens.Count == 0));
        // Retiring leaves the streak at 1, so the return to the menu happens with the streak still
        // on.
        Assert.Equal(1, Profile.CrownRushLevel);

        // Two seconds at 60 frames let the work of the return finish before the locks are judged.
        _fx.Host.Step(120);
        Assert.True(MenuFree(), "the menu stayed locked at depth " + Menu.InputLockLayer);
        Menu.OnCancelButtonClick();
        Assert.True(_fx.WaitFor(() => Screens.IsScreenInList(MainMenuManagement.QUIT_SCREEN), 5));
    }

    // The fault mended: the unlock step read the streak again and gave back one level of two.
    [Fact]
    public void A_crown_rush_switched_off_during_the_fly_in_still_frees_the_menu_after_the_return()
    {
        _fx.Game.SetCurrentLevel(8);
        CrownRush(1);
        BackHomeWithStars(3);
        Assert.Equal(2, Menu.InputLockLayer);
        // The streak ends while its two locks are held, so their release must not depend on the
        // streak's present state.
        CrownRush(-1);
        _fx.Events.BroadcastEvent(ETypeEvent.OnCrownRushDisable);

        Assert.True(_fx.WaitFor(MenuFree, 10), "the menu stayed locked at depth " + Menu.InputLockLayer);
        Assert.DoesNotContain("crown rush", _heard);
        Assert.All(Home.Play!.CrownMarks, m => Assert.False(m.ActiveSelf));
    }

    [Fact]
    public void Tournament_states_show_and_hide_the_button_of_their_kind_with_its_time_and_place()
    {
        Assert.False(Home.StarTournament!.Item!.ActiveSelf);
        Assert.False(Home.TeamTournament!.Item!.ActiveSelf);

        Profile.SetStarTournamentRate(3);
        // The event carries the tournament kind, whether it runs, and its seconds: 0 is the star
        // kind and 1 the team kind.
        _fx.Events.BroadcastEvent(ETypeEvent.OnTournamentStateUpdate, 0, true, 3600);
        Assert.True(Home.StarTournament.Item.ActiveSelf);
        Assert.False(Home.TeamTournament.Item.ActiveSelf);
        Assert.NotEqual("", Home.StarTournament.TimeText);
        Assert.True(Home.StarTournament.IsRateShown);
        Assert.Equal(CPersianConverter.GetDetectNumberByLocalize("3", true), Home.StarTournament.RateText);

        // A rate of 0 means no place to show. Changing the profile alone sends no event here, so
        // UpdateIcon is called to redraw.
        Profile.SetStarTournamentRate(0);
        Home.UpdateIcon(false);
        Assert.False(Home.StarTournament.IsRateShown);

        _fx.Events.BroadcastEvent(ETypeEvent.OnTournamentStateUpdate, 1, true, 60);
        Assert.True(Home.TeamTournament.Item.ActiveSelf);
        string team = Home.TeamTournament.TimeText, star = Home.StarTournament.TimeText;
        // Kind 2 belongs to neither button, so its time and its end must leave both buttons and
        // their texts as they were.
        _fx.Events.BroadcastEvent(ETypeEvent.OnTournamentTimeUpdate, 2, 10);
        _fx.Events.BroadcastEvent(ETypeEvent.OnTournamentStateUpdate, 2, false, 0);
        Assert.Equal((team, star), (Home.TeamTournament.TimeText, Home.StarTournament.TimeText));
        Assert.True(Home.TeamTournament.Item.ActiveSelf && Home.StarTournament.Item.ActiveSelf);

        _fx.Events.BroadcastEvent(ETypeEvent.OnTournamentStateUpdate, 1, false, 0);
        Assert.False(Home.TeamTournament.Item.ActiveSelf);
    }

    [Theory]
    [InlineData(ETournamentType.Star)]
    [InlineData(ETournamentType.Team)]
    public void A_tournament_button_asks_the_tournament_manager_for_its_own_kind(ETournamentType type)
    {
        var asked = new List<ETournamentType>();
        _fx.Inputs.ListenToInput<ETournamentType>(EInputEvent.OnTournamentClick, asked.Add);
        // The button is shown first by its state event; the enum's number serves as the kind in
        // that event.
        _fx.Events.BroadcastEvent(ETypeEvent.OnTournamentStateUpdate, (int)type, true, 100);
        var item = type == ETournamentType.Star ? Home.StarTournament!.Item! : Home.TeamTournament!.Item!;
        item.GetComponent<Engine.Button>()!.Click();
        Assert.Equal(new[] { type }, asked);
    }

    [Fact]
    public void The_crown_rush_screen_opens_on_demand_only_while_its_button_shows()
    {
        // The crown rush button is still hidden at this point, so the request has to be dropped;
        // three frames give a wrong opening time to appear.
        _fx.Events.BroadcastEvent(ETypeEvent.OnOpenCrownRushScreen);
        _fx.Host.Step(3);
        Assert.False(Screens.IsScreenInList(MainMenuHome.CROWN_RUSH_SCREEN));

        ((IMainMenuHome)Home).CrownRsuhState(true);
        _fx.Events.BroadcastEvent(ETypeEvent.OnOpenCrownRushScreen);
        Assert.True(_fx.WaitFor(() => Screens.IsScreenInList(MainMenuHome.CROWN_RUSH_SCREEN), 5));
    }

    [Fact]
    public void The_crown_rush_button_opens_the_still_view()
    {
        ((IMainMenuHome)Home).CrownRsuhState(true);
        // The flag is static and is set to true first, so the false read at the end can only come
        // from the click.
        CrownRushScreen.IsFillDynamic = true;
        Home.CrownRushButton!.Click();
        Assert.True(_fx.WaitFor(() => Screens.IsScreenInList(MainMenuHome.CROWN_RUSH_SCREEN), 5));
        Assert.False(CrownRushScreen.IsFillDynamic);
    }
}
