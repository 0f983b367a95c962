/*
 * Opens the menu's dialogs through the real screen manager and checks what their buttons and the
 * back key do. Open shows a screen by its key and waits for the show task, the test then fills it
 * with Init and clicks, and WaitClosed steps the game until the key has left the open list.
 * Counters raised by the callbacks prove how often an action ran. Several tests open the same
 * screen twice, because what one opening leaves behind for the next is part of what they check.
 */
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Online;
using Game.Profile;
using Game.Tests.GameFlow;

namespace Game.Tests.Menu;

public sealed class DialogScreenTests : IDisposable
{
    private readonly GameFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The result is read once the task has completed, so it can't block the thread that steps the
    /// game. Assert.IsType wants exactly T, and a derived screen would fail.
    /// </summary>
    private T Open<T>(string key) where T : FUIElement
    {
        var task = _fx.Parts.Screens.Manager.ShowAsync(key, CanvasParent.ScreenCanvas, false, true, null);
        Assert.True(_fx.WaitFor(() => task.IsCompleted));
        return Assert.IsType<T>(task.Result);
    }

    private bool IsOpen(string key) => _fx.Parts.Screens.Manager.OpenScreens.Any(s => s.Key == key);

    /// <summary>
    /// Closing takes time, so the list is polled up to a limit of 5 instead of being read right
    /// after the click.
    /// </summary>
    private void WaitClosed(string key) => Assert.True(_fx.WaitFor(() => !IsOpen(key), 5), key + " stayed open");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_yes_no_buttons_run_their_own_action_once_and_close(bool yes)
    {
        var screen = Open<MessageYesNoScreen>(MessageYesNoScreen.SCREEN_NAME);
        int yeses = 0, noes = 0;
        screen.Init("T", "پیام", "Y", "N", () => yeses++, () => noes++);
        Assert.Equal(("T", "پیام", "Y", "N"), (screen.Title, screen.Message, screen.TextYes, screen.TextNo));
        var button = yes ? screen.YesButton! : screen.NoButton!;
        button.Click();
        // The second click and the close button come while the screen is already on its way out.
        // Close counts as a no, so if it still answered, the yes case would end at (1, 1) instead
        // of (1, 0).
        button.Click();
        screen.CloseButton!.Click();
        WaitClosed(MessageYesNoScreen.SCREEN_NAME);
        Assert.Equal(yes ? (1, 0) : (0, 1), (yeses, noes));
    }

    [Fact]
    public void The_yes_no_close_button_runs_the_close_action_and_the_back_key_runs_none()
    {
        var screen = Open<MessageYesNoScreen>(MessageYesNoScreen.SCREEN_NAME);
        int yeses = 0, noes = 0;
        screen.Init("T", "M", "Y", "N", () => yeses++, () => noes++);
        _fx.Host.Back();
        WaitClosed(MessageYesNoScreen.SCREEN_NAME);
        Assert.Equal((0, 0), (yeses, noes));

        // This opening gets no Init, so the no action it runs is the one handed over at the first
        // opening. The counts go from (0, 0) after the back key to (0, 1) here.
        screen = Open<MessageYesNoScreen>(MessageYesNoScreen.SCREEN_NAME);
        // entry enables the buttons the last answer disabled
        Assert.True(screen.CloseButton!.Interactable);
        screen.CloseButton.Click();
        WaitClosed(MessageYesNoScreen.SCREEN_NAME);
        Assert.Equal((0, 1), (yeses, noes));
    }

    [Fact]
    public void The_wait_screen_closes_by_the_back_key_only_in_the_opening_that_allowed_it()
    {
        Open<WaitScreen>(WaitScreen.ScreenName);
        _fx.Host.Back();
        // Ten frames give a wrongly accepted back key time to act before the screen is checked.
        _fx.Host.Step(10);
        Assert.True(IsOpen(WaitScreen.ScreenName));
        // The back key is refused here, so the test closes the screen from code. The task is
        // dropped because WaitClosed watches the open list instead.
        _ = _fx.Parts.Screens.Manager.CloseAsync(WaitScreen.ScreenName);
        WaitClosed(WaitScreen.ScreenName);

        Open<WaitScreen>(WaitScreen.ScreenName).Init(true);
        _fx.Host.Back();
        WaitClosed(WaitScreen.ScreenName);

        // The permission given by Init(true) belongs to that one opening; without a new Init the
        // screen has to refuse the back key again.
        var again = Open<WaitScreen>(WaitScreen.ScreenName);
        Assert.False(again.CouldClose);
        _fx.Host.Back();
        _fx.Host.Step(10);
        Assert.True(IsOpen(WaitScreen.ScreenName));
        _ = _fx.Parts.Screens.Manager.CloseAsync(WaitScreen.ScreenName);
        WaitClosed(WaitScreen.ScreenName);
    }

    [Fact]
    public void The_connection_screen_shows_the_page_asked_for_with_its_texts()
    {
        var localize = CServiceLocator.Resolve<ILocalizeDetect>()!;
        var screen = Open<InternetConnectionScreen>(InternetConnectionScreen.ScreenName);
        screen.Init(true, () => { }, () => { });
        Assert.True(screen.IsSuccessShown);
        Assert.False(screen.IsFailureShown);
        Assert.Equal(localize.GetTermTranslation(InternetConnectionScreen.SUCCESS_TITLE), screen.Title);
        // Title and message go through different translation calls, so each expected text must use
        // the same call as its label.
        Assert.Equal(localize.GetTermTranslationNoneTopersian(InternetConnectionScreen.SUCCESS_MESSAGE), screen.Message);

        // Own texts replace the template's here, which gives the short form below something to
        // undo.
        screen.Init(false, "Title", "Message", () => { }, () => { });
        Assert.Equal((false, true, "Title", "Message"), (screen.IsSuccessShown, screen.IsFailureShown, screen.Title, screen.Message));

        // the short form puts the template's own failure texts back
        screen.Init(false, () => { }, () => { });
        Assert.True(screen.IsFailureShown);
        Assert.Equal(localize.GetTermTranslation(InternetConnectionScreen.FAILED_TITLE), screen.Title);
        Assert.Equal(localize.GetTermTranslationNoneTopersian(InternetConnectionScreen.FAILED_MESSAGE), screen.Message);
    }

    [Theory]
    [InlineData("continue", 1, 0)]
    [InlineData("back", 0, 1)]
    [InlineData("key", 0, 0)]
    public void The_connection_screen_runs_one_action_per_way_out(string way, int continues, int backs)
    {
        var screen = Open<InternetConnectionScreen>(InternetConnectionScreen.ScreenName);
        int c = 0, b = 0;
        screen.Init(false, () => c++, () => b++);
        switch (way)
        {
            // Continue is clicked twice and back once after it, yet a single continue may count:
            // the first click has to shut out both buttons.
            case "continue": screen.ContinueButton!.Click(); screen.ContinueButton.Click(); screen.BackButton!.Click(); break;
            case "back": screen.BackButton!.Click(); screen.BackButton.Click(); break;
            // The back key closes the screen without running either action, hence the expected (0,
            // 0).
            default: _fx.Host.Back(); break;
        }
        WaitClosed(InternetConnectionScreen.ScreenName);
        Assert.Equal((continues, backs), (c, b));
    }

    [Theory]
    [InlineData("button")]
    [InlineData("key")]
    public void The_one_button_dialog_runs_its_action_once_by_button_or_back_key(string way)
    {
        var screen = Open<DialogScreen>(DialogScreen.ScreenName);
        int runs = 0;
        screen.Init("T", "پیام", "OK", () => runs++);
        Assert.Equal(("T", "پیام", "OK"), (screen.Title, screen.Message, screen.ButtonText));
        // Two tries by the chosen way and one more click on the button make three triggers in all,
        // of which only the first may run the action. The key case calls the cancel handler
        // directly, and the second opening below sends a real back key.
        for (int i = 0; i < 2; i++)
        {
            if (way == "button") screen.ContinueButton!.Click();
            else screen.OnCancelButtonClick();
        }
        screen.ContinueButton!.Click();
        WaitClosed(DialogScreen.ScreenName);
        Assert.Equal(1, runs);

        // the next opening answers again
        var again = Open<DialogScreen>(DialogScreen.ScreenName);
        again.Init("T", "M", "OK", () => runs++);
        _fx.Host.Back();
        WaitClosed(DialogScreen.ScreenName);
        Assert.Equal(2, runs);
    }

    [Fact]
    public void The_loading_screen_shows_one_artwork_of_the_way_s_set_and_the_win_flag_lasts_one_way_back()
    {
        var screen = Open<LoadingScreen>(LoadingScreen.NAMESCREEN);
        var seen = new HashSet<int>();
        // The artwork is chosen anew at each Init, so sixty rounds collect the distinct slots. The
        // slots lie in order: lost from 0, won from WIN_FIRST_SLOT, entry from ENTRY_FIRST_SLOT up
        // to ARTWORK_SLOTS - 1.
        for (int i = 0; i < 60; i++)
        {
            screen.Init(true);
            Assert.InRange(screen.ShownSlot, LoadingScreen.ENTRY_FIRST_SLOT, LoadingScreen.ARTWORK_SLOTS - 1);
            seen.Add(screen.ShownSlot);
        }
        // every entry artwork comes up now and then
        Assert.Equal(LoadingScreen.ENTRY_SLOTS, seen.Count);

        // The flag is static and outlives the screen. Init(false) reads and clears it, so the next
        // way back without a win falls into the lost range again.
        LoadingScreen.WinLoseState = true;
        screen.Init(false);
        Assert.InRange(screen.ShownSlot, LoadingScreen.WIN_FIRST_SLOT, LoadingScreen.ENTRY_FIRST_SLOT - 1);
        Assert.False(LoadingScreen.WinLoseState);
        screen.Init(false);
        Assert.InRange(screen.ShownSlot, 0, LoadingScreen.WIN_FIRST_SLOT - 1);

        var localize = CServiceLocator.Resolve<ILocalizeDetect>()!;
        Assert.Equal(localize.GetTermTranslationNoneTopersian(LoadingScreen.TIP_TERM + screen.ShownSlot), screen.Tip);
        var shown = screen.LoadingImages[screen.ShownSlot];
        Assert.Equal("LoadingSprite_" + screen.ShownSlot, shown.Sprite?.Name);
        Assert.True(shown.gameObject.ActiveInHierarchy);
        // Images 12 and 13 carry sprites numbered one lower than their index, unlike the artwork
        // slots. The count below leaves these two out and expects a single active image among the
        // rest.
        Assert.Equal(("LoadingSprite_11", "LoadingSprite_12"), (screen.LoadingImages[12].Sprite?.Name, screen.LoadingImages[13].Sprite?.Name));
        Assert.Equal(1, screen.LoadingImages.Count(i => i.gameObject.ActiveInHierarchy && i != screen.LoadingImages[12] && i != screen.LoadingImages[13]));
        _fx.Host.Back();
        _fx.Host.Step(5);
        Assert.True(IsOpen(LoadingScreen.NAMESCREEN));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_a_league_level_the_loading_screen_fades_only_after_the_league_sync(bool league)
    {
        // a league result on its way to the server
        var refresh = (FRefreshProgress)CServiceLocator.Resolve<IRefreshProgress>()!;
        // The private flag is set by reflection to stand for a sync in progress. The field is
        // found by its name as a string, so renaming it breaks this test at run time and not at
        // compile time.
        var syncing = typeof(FRefreshProgress).GetField("_isSyncingLeague", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        syncing.SetValue(refresh, true);
        var profile = CServiceLocator.Resolve<IPlayerProfile>()!;
        // One level past MaxGameLevel counts as a league level, while level 3 is an ordinary one
        // that has no sync to wait for.
        profile.SetCurrentLevel(league ? _fx.Level.MaxGameLevel + 1 : 3);
        Open<LoadingScreen>(LoadingScreen.NAMESCREEN).Init(false);

        var closing = _fx.Parts.Screens.Manager.CloseAsync(LoadingScreen.NAMESCREEN);
        _fx.Host.RunFor(1f);
        // After one second the ordinary close must be finished and the league close still pending;
        // clearing the flag below is what lets the latter end.
        Assert.Equal(league, !closing.IsCompleted);
        syncing.SetValue(refresh, false);
        Assert.True(_fx.WaitFor(() => closing.IsCompleted, 5));
        WaitClosed(LoadingScreen.NAMESCREEN);
    }

    [Fact]
    public void The_download_detail_counts_one_to_three_dots_a_second_and_the_back_key_closes_it()
    {
        var screen = Open<DownloadScreen>(DownloadScreen.ScreenName);
        screen.SetProgress(0.5f, true, "");
        screen.UpdateTextDetail();
        var seen = new List<string> { screen.Detail };
        for (int i = 0; i < 3; i++)
        {
            string before = screen.Detail;
            // The wait ends at a change of text, not after a fixed time, so small shifts in timing
            // don't matter. Three changes after the first text give four entries, with 1, 2, 3 and
            // again 1 dot.
            Assert.True(_fx.WaitFor(() => screen.Detail != before, 3));
            seen.Add(screen.Detail);
        }
        Assert.Equal(new[] { 1, 2, 3, 1 }, seen.Select(t => t.TakeWhile(c => c == '.').Count()));
        Assert.All(seen, t => Assert.EndsWith("ﯼﺭﺍﺬﮔﺭﺎﺑ", t));
        _fx.Host.Back();
        WaitClosed(DownloadScreen.ScreenName);
        // a closed screen stops counting
        string last = screen.Detail;
        // At one change a second, 2.5 seconds would show at least two changes if the counter were
        // still running.
        _fx.Host.RunFor(2.5f);
        Assert.Equal(last, screen.Detail);
    }

    [Fact]
    public void The_refresh_notice_follows_a_change_of_language_and_ignores_the_back_key()
    {
        var localize = (LocalizeDetect)CServiceLocator.Resolve<ILocalizeDetect>()!;
        var screen = Open<RefreshScreen>(RefreshScreen.ScreenName);
        Assert.Equal(localize.GetTermTranslationNoneTopersian(RefreshScreen.TERM), screen.Message!.Text);
        // Picks whichever language is not current, so the text has to change without the screen
        // being opened again. The expected text is looked up afresh after the switch.
        localize.SetCurrentLanguage(localize.IsRTL ? LanguageType.English : LanguageType.Frsi);
        Assert.Equal(localize.GetTermTranslationNoneTopersian(RefreshScreen.TERM), screen.Message.Text);
        _fx.Host.Back();
        _fx.Host.Step(5);
        Assert.True(IsOpen(RefreshScreen.ScreenName));
    }
}
