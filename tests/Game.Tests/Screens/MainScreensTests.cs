/*
 * Covers where the back key goes, how the main screens are set up and how the refresh notice
 * blocks input. Host.Back presses the key; the outcome is read from the probe journal, from the
 * keys on the screen stack or from the counter of HUD back events. InstantiateMainScreens has to
 * run before the key does anything, since it makes the tutorial overlay the key depends on. The
 * refresh tests then follow the paired preparation and done calls, with an enter step that
 * completes at once and with one that needs further frames.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;

namespace Game.Tests.Screens;

public class BackKeyTests : ScreenFixture
{
    /// <summary>
    /// Counts OnBackButtonClick events, which the tests use as the sign that the HUD handled the
    /// key.
    /// </summary>
    private int _hudBacks;

    public BackKeyTests() => Inputs.ListenToInput(EInputEvent.OnBackButtonClick, () => _hudBacks++);

    [Fact]
    public void The_back_key_does_nothing_until_the_tutorial_overlay_exists()
    {
        Show(Dialog);
        Scene.HUD.gameObject.SetActive(true);
        // Drops the init and enter lines written by Show, so that what is read next comes from the
        // key press alone.
        TakeJournal();
        Host.Back();
        Assert.Empty(TakeJournal());
        Assert.Equal(0, _hudBacks);

        Manager.InstantiateMainScreens();
        Host.Back();
        Assert.Equal(new[] { "cancel " + Dialog }, TakeJournal());
    }

    [Fact]
    public void The_back_key_goes_to_the_top_screen_else_the_active_main_menu_else_the_active_hud()
    {
        Manager.InstantiateMainScreens();
        Show(Dialog);
        Show(Shop);
        TakeJournal();
        Host.Back();
        Assert.Equal(new[] { "cancel " + Shop }, TakeJournal());

        // The stack must be empty here, because an open screen takes the key before the main menu
        // does.
        Manager.CloseAllElement();
        Manager.ShowMainMenu();
        Host.Back();
        // The main menu's back key opens the quit screen.
        Assert.Equal(new[] { Quit }, OpenKeys());
        Manager.CloseAllElement();

        Manager.CloseMainMenu();
        Manager.ShowHUD();
        Host.Back();
        Assert.Equal(1, _hudBacks);
        Assert.Empty(OpenKeys());

        Manager.CloseHUD();
        Host.Back();
        // With no screen open and neither main screen active the key has no target, so the count
        // stays at 1.
        Assert.Equal(1, _hudBacks);
        Assert.Empty(OpenKeys());
    }

    [Fact]
    public void Input_locks_and_back_key_locks_keep_the_main_menu_and_the_hud_from_acting()
    {
        Manager.InstantiateMainScreens();
        Manager.ShowMainMenu();
        var menu = Scene.MainMenu;
        // Input locks are counted: two locks and one unlock leave the menu locked. The surplus
        // unlock further down does not take the count below 0, so a later single lock would still
        // work.
        menu.SetLockInput();
        menu.SetLockInput();
        menu.SetUnlockInput();
        Assert.False(Manager.InputState);
        Host.Back();
        Assert.Empty(OpenKeys());
        menu.SetUnlockInput();
        menu.SetUnlockInput();
        Assert.Equal(0, menu.InputLockLayer);
        Assert.True(Manager.InputState);
        // The back key lock is separate from the input lock count, which is 0 at this point.
        menu.SetBackButtonLock(true);
        Host.Back();
        Assert.Empty(OpenKeys());
        menu.SetBackButtonLock(false);
        Host.Back();
        Assert.Equal(new[] { Quit }, OpenKeys());
        Manager.CloseAllElement();

        Manager.CloseMainMenu();
        Manager.ShowHUD();
        var hud = Scene.HUD;
        hud.SetLockInput();
        Assert.True(hud.IsInputLock);
        Host.Back();
        // Clears the input lock directly instead of pairing an unlock with the lock.
        hud.ResetInputLock();
        Assert.False(hud.IsInputLock);
        hud.SetLockBackButtonState(true);
        Host.Back();
        // Checks both earlier presses together, the one under the input lock and the one under the
        // back key lock.
        Assert.Equal(0, _hudBacks);
        hud.SetLockBackButtonState(false);
        Host.Back();
        Assert.Equal(1, _hudBacks);
    }

    /// <summary>
    /// Answers GameState with the given value and does nothing else of use; Config is null, so code
    /// that reads a setting through it would throw.
    /// </summary>
    private sealed class StateOnlyGameManager(EGameState state) : ITavrinGameManager
    {
        public EGameState GameState => state;
        public FSGameManagerConfig Config => null!;
        public bool IsOpenShop => false;
        public void StartLoadingLevel(int levelId) { }
        public void RunOnQuitGamePlay() { }
        public string GetLocationName() => "";
        public void ClearNotifications() { }
        public void IncreaseBrachId() { }
    }

    [Theory]
    [InlineData(EGameState.Home, true)]
    [InlineData(EGameState.Loading, false)]
    [InlineData(EGameState.GamePlay, false)]
    public void The_main_menu_opens_the_quit_screen_only_at_home(EGameState state, bool opens)
    {
        // Registered before the main screens are made and shown, so the state is in place before
        // the key is pressed.
        CServiceLocator.Register<ITavrinGameManager>(new StateOnlyGameManager(state));
        Manager.InstantiateMainScreens();
        Manager.ShowMainMenu();
        Host.Back();
        Assert.Equal(opens, Manager.IsScreenInList(Quit));
    }

    [Fact]
    public void The_main_screens_are_initialised_and_the_tutorial_overlay_is_made_under_the_foreground_canvas()
    {
        Manager.InstantiateMainScreens();

        // Proves that the service locator hands out the very instances in the scene, and that the
        // static FUIElement.UIManagement points to this manager.
        var tutorial = Assert.IsType<TutorialUI>(Manager.TutorialScreen);
        Assert.Same(Scene.MainCanvasManagement.ForegroundCanvas!.transform, tutorial.transform.Parent);
        Assert.True(tutorial.gameObject.ActiveInHierarchy);
        Assert.Same(tutorial, CServiceLocator.Resolve<ITutorialUI>());
        Assert.Same(Scene.MainMenu, CServiceLocator.Resolve<IMainMenuManagement>());
        Assert.Same(Scene.HUD, CServiceLocator.Resolve<IGameHUD>());
        Assert.Same(Manager, CServiceLocator.Resolve<IUIManagement>());
        Assert.Same(Manager, FUIElement.UIManagement);
    }
}

public class MissingTutorialTests : ScreenFixture
{
    [Fact]
    public void Without_a_tutorial_template_the_error_is_logged_and_the_back_key_stays_off()
    {
        // Cleared after the fixture has built the scene but before the main screens are made,
        // which is when the template is read.
        Config.Tutorial = null;
        using var log = Log.Capture();
        Manager.InstantiateMainScreens();
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text == "Can't load Tutorial from asset bundle.");

        Show(Dialog);
        TakeJournal();
        Host.Back();
        Assert.Empty(TakeJournal());
    }
}

public class RefreshScreenTests : ScreenFixture
{
    /// <summary>
    /// Makes the tutorial overlay; without it the key would be dead anyway and the checks that the
    /// refresh turns it off would prove nothing.
    /// </summary>
    public RefreshScreenTests() => Manager.InstantiateMainScreens();

    [Fact]
    public void With_the_base_steps_both_refresh_tasks_complete_within_the_call_in_the_order_of_their_effects()
    {
        var calls = new List<string>();
        Show(Dialog, onClose: () => calls.Add("dialog"));
        Show(Dialog);

        // Deliberately not waited for: the task must already be complete on return, without the
        // host running a frame.
        var preparation = Manager.RefreshProgressPreparation();
        Assert.True(preparation.IsCompletedSuccessfully);
        // Neither showing the dialog again nor clearing it from the stack for the refresh runs the
        // close action given at the first show.
        Assert.Empty(calls);
        Assert.Equal(new[] { RefreshScreen.NAME_SCREEN }, OpenKeys());
        Assert.True(Scene.BlackPanel.ActiveSelf);
        Assert.False(Manager.InputState);
        var refresh = Assert.IsType<RefreshScreen>(Manager.OpenScreens[0].Value);
        Assert.Equal(RefreshScreen.TERM, refresh.Message!.Text);

        // The back key is off while the refresh runs.
        Host.Back();
        Assert.Equal(new[] { RefreshScreen.NAME_SCREEN }, OpenKeys());

        var done = Manager.RefreshProgressDone();
        Assert.True(done.IsCompletedSuccessfully);
        Assert.Empty(OpenKeys());
        Assert.True(Manager.InputState);
        Assert.False(Scene.BlackPanel.ActiveSelf);

        // Shows that the back key works again after the refresh, not just that the input state was
        // restored.
        Show(Dialog);
        TakeJournal();
        Host.Back();
        Assert.Equal(new[] { "cancel " + Dialog }, TakeJournal());
    }

    [Fact]
    public void The_end_of_the_refresh_waits_for_an_enter_step_that_resumes_on_the_frame_loop()
    {
        Host.Wait(Manager.RefreshProgressPreparation());
        Show(Slow);
        // Discards the line from the slow screen's first entry, so the one found later can only
        // come from its second.
        TakeJournal();

        // Closing the refresh notice enters the slow screen again; blocking on that would never end.
        var done = Manager.RefreshProgressDone();
        Assert.False(done.IsCompleted);
        // Input stays locked until the slow enter step is through, not merely until the notice is
        // closed.
        Assert.False(Manager.InputState);

        // Runs frames so the half-second wait can elapse and the task can finish.
        Host.Wait(done);
        Assert.Equal(new[] { "entered slowly " + Slow }, TakeJournal());
        Assert.True(Manager.InputState);
        Assert.Equal(new[] { Slow }, OpenKeys());
        Assert.True(Time.TimeSinceStart >= SlowScreen.Wait);
    }
}
