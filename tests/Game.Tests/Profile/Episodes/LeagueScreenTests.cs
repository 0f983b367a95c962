/*
 * Drives the league play screen and the league announcement as a player would, inside a running
 * game fixture. Each test creates the GameFixture first, opens a screen by its key through
 * EpisodeKit, presses its buttons directly and then steps frames until the outcome shows. Events
 * and inputs are recorded in local lists or counters, so the tests check which signals came and in
 * what order or frame. Behaviour at home and inside a level differs, so the game state at the time
 * of opening matters.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Profile;
using Game.Tests.GameFlow;

namespace Game.Tests.Profile;

public sealed class LeagueScreenTests
{
    /// <summary>
    /// The second number is the index of the mark that must be hidden. A rush of 0 expects visible,
    /// hidden, visible; -1 matches no index, so from a rush of 2 upwards all three marks must show.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, -1)]
    [InlineData(5, -1)]
    public void At_home_the_league_screen_hides_the_crown_mark_of_the_coming_win(int crownRush, int hidden)
    {
        using var fx = new GameFixture();
        EpisodeKit.SetCrownRush(crownRush);
        var screen = EpisodeKit.Open<LeaguePlayScreen>(fx, LeaguePlayScreen.SCREEN_NAME);
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i != hidden), screen.CrownRush.Select(m => m.ActiveSelf));
    }

    [Fact]
    public void Play_at_home_shows_the_loading_screen_and_a_second_later_loads_the_league_level()
    {
        using var fx = new GameFixture();
        var opened = new List<(string Key, int Frame)>();
        // Both listeners capture this variable itself, so each record carries the frame the loop
        // has reached when the signal fires.
        int frame = 0;
        fx.Events.ListenToEvent<string>(ETypeEvent.OnScreenOpend, key => opened.Add((key, frame)));
        var starts = new List<int>();
        fx.Inputs.ListenToInput(EInputEvent.StartLoadGameClick, () => starts.Add(frame));
        var screen = EpisodeKit.Open<LeaguePlayScreen>(fx, LeaguePlayScreen.SCREEN_NAME);
        // Drops what opening the league screen recorded, leaving only screens opened by the click.
        opened.Clear();

        screen.PlayButton!.Click();
        // The assertion passes only if both buttons are locked, and it runs before any frame, so
        // the click itself must lock them.
        Assert.False(screen.PlayButton.Interactable || screen.CloseButton!.Interactable);
        // Stops at the first start signal. If none comes within 120 frames, the single-start
        // assertion below fails on an empty list.
        for (frame = 0; frame < 120 && starts.Count == 0; frame++) fx.Host.Step();

        Assert.True(EpisodeKit.Profile.IsResetCrownRush);
        var loading = Assert.Single(opened, o => o.Key == LeaguePlayScreen.LOADING_SCREEN);
        // If the loading screen opened at frame 6, the start would have to come between frames 64
        // and 69.
        int start = Assert.Single(starts);
        // one second on the scheduler after the loading screen, which itself waits 0.1 s
        Assert.InRange(start - loading.Frame, 58, 63);
        Assert.False(EpisodeKit.IsOpen(LeaguePlayScreen.SCREEN_NAME));
    }

    [Fact]
    public void In_a_level_the_screen_hides_the_first_mark_restarts_the_level_at_once_and_its_close_leaves_the_level()
    {
        using var fx = new GameFixture();
        fx.Game.StartLoadingLevel(1);
        // Loading takes frames, and the screen must be opened only once the level is in play to
        // show its in-level behaviour.
        Assert.True(fx.WaitFor(() => fx.Game.GameState == EGameState.GamePlay));
        var heard = new List<string>();
        fx.Inputs.ListenToInput(EInputEvent.OnGameResetClick, () => heard.Add("reset"));
        fx.Inputs.ListenToInput(EInputEvent.QuitGamePlayClick, () => heard.Add("quit"));
        fx.Inputs.ListenToInput(EInputEvent.StartLoadGameClick, () => heard.Add("start"));
        var opened = new List<string>();
        fx.Events.ListenToEvent<string>(ETypeEvent.OnScreenOpend, opened.Add);

        var screen = EpisodeKit.Open<LeaguePlayScreen>(fx, LeaguePlayScreen.SCREEN_NAME);
        Assert.False(screen.CrownRush[0].ActiveSelf);
        screen.PlayButton!.Click();
        // No frame has run since the click, so the reset has to be raised inside it.
        Assert.Equal(new[] { "reset" }, heard);
        // Outlasts the 0.1 s wait and the one-second delay of the path at home, so a late loading
        // screen would be caught.
        fx.Host.RunFor(1.2f);
        Assert.DoesNotContain(LeaguePlayScreen.LOADING_SCREEN, opened);

        heard.Clear();
        screen = EpisodeKit.Open<LeaguePlayScreen>(fx, LeaguePlayScreen.SCREEN_NAME);
        screen.CloseButton!.Click();
        Assert.True(fx.WaitFor(() => heard.Count > 0, 5));
        Assert.Equal(new[] { "quit" }, heard);
    }

    [Fact]
    public void The_booster_choices_survive_a_closing_only_after_a_purchase()
    {
        using var fx = new GameFixture();
        var profile = EpisodeKit.Profile;
        // One past the last normal level puts the profile in the league.
        profile.SetCurrentLevel(fx.Level.MaxGameLevel + 1);
        // Unlocking comes before the loop that empties the bombs, so any bomb it might grant is
        // used up too. With none left, pressing the bomb leads to the purchase screen.
        profile.UnlockAllBoost();
        while (profile.BoostCount(EBoostType.Bomb) > 0) profile.DecreaseBoostCount(EBoostType.Bomb);
        profile.AddCoin(1000);
        var screen = EpisodeKit.Open<LeaguePlayScreen>(fx, LeaguePlayScreen.SCREEN_NAME);
        screen.Boosts[0].SelectButton!.Click();
        Assert.True(screen.Boosts[0].IsSelected);

        // no bomb: the purchase screen takes the league screen's place and, once bought, brings it back
        screen.Boosts[1].SelectButton!.Click();
        Assert.True(fx.WaitFor(() => EpisodeKit.IsOpen(BuyPowerUpScreen.SCREEN_NAME)));
        var buy = (BuyPowerUpScreen)((FUIManagement)FUIElement.UIManagement!).OpenScreens.Single(s => s.Key == BuyPowerUpScreen.SCREEN_NAME).Value;
        buy.BuyButton!.Click();
        // The old reference is read again on purpose: the returning screen must be the same
        // object, now with the bomb selected.
        Assert.True(fx.WaitFor(() => EpisodeKit.IsOpen(LeaguePlayScreen.SCREEN_NAME) && screen.Boosts[1].IsSelected));
        Assert.True(screen.Boosts[0].IsSelected);

        screen.CloseButton!.Click();
        Assert.True(fx.WaitFor(() => !EpisodeKit.IsOpen(LeaguePlayScreen.SCREEN_NAME)));
        screen = EpisodeKit.Open<LeaguePlayScreen>(fx, LeaguePlayScreen.SCREEN_NAME);
        // An ordinary close drops both choices, unlike the close that made room for the purchase.
        Assert.All(screen.Boosts, b => Assert.False(b.IsSelected));
    }

    [Fact]
    public void The_level_label_names_the_league_level_in_the_language_and_its_digits()
    {
        using var fx = new GameFixture();
        EpisodeKit.Profile.SetLeagueIndex(12);
        var screen = EpisodeKit.Open<LeaguePlayScreen>(fx, LeaguePlayScreen.SCREEN_NAME);
        var localize = EpisodeKit.Localize;
        // The number leads here, in Persian digits; in English the term leads.
        Assert.Equal("۱۲ " + localize.GetTermTranslation("League"), screen.LevelText);
        Assert.Equal(localize.GetTermTranslation("GoToPlay"), screen.PlayText);

        // The language changes while the screen is open, so its texts must update without
        // reopening.
        EpisodeKit.Language(LanguageType.English);
        Assert.Equal("League 12", screen.LevelText);
        Assert.Equal("Pick your boosters", screen.Prompt);
        Assert.Equal("Play", screen.PlayText);
    }

    [Fact]
    public void The_league_announcement_skips_back_to_the_main_menu_once_and_its_back_key_does_nothing()
    {
        using var fx = new GameFixture();
        int done = 0;
        fx.Events.ListenToEvent(ETypeEvent.OnAllStarCollectingDone, () => done++);
        // Closed beforehand so that the last assertion proves the announcement brought the menu
        // back.
        FUIElement.UIManagement!.CloseMainMenu();
        var screen = EpisodeKit.Open<LeagueEpisode>(fx, LeagueEpisode.LEAGUE_SCREEN_NAME);
        Assert.Equal(EpisodeKit.Localize.GetTermTranslation("NewSeasonComingSoon"), screen.Message);

        screen.OnCancelButtonClick();
        fx.Host.RunFor(0.5f);
        Assert.True(EpisodeKit.IsOpen(LeagueEpisode.LEAGUE_SCREEN_NAME));

        screen.SkipButton!.Click();
        // A second press with no frame in between must not raise the event again; the extra half
        // second below would expose a late duplicate.
        screen.SkipButton.Click();
        Assert.True(fx.WaitFor(() => !EpisodeKit.IsOpen(LeagueEpisode.LEAGUE_SCREEN_NAME) && done > 0, 5));
        fx.Host.RunFor(0.5f);
        Assert.Equal(1, done);
        Assert.True(fx.Parts.Screens.MainMenu.gameObject.ActiveSelf);
    }

    [Fact]
    public void Without_boosters_the_league_screen_logs_its_broken_template()
    {
        using var fx = new GameFixture();
        using var cap = Log.Capture();
        // Initialization has to return normally, because an exception would end the test before
        // the log is read.
        LeaguePlayScreen.Build(null, withBoosts: false).Initialization();
        Assert.Contains("Boosts has not been set.", cap.Errors);
    }
}
