/*
 * Checks how the screen manager keeps its stack of open screens: which screen is made, cloned,
 * reused, hidden or destroyed, and when enter, exit and close actions run. Show and Close,
 * inherited from ScreenFixture, drive the manager and hand back the screen or null, while tests
 * that need the bare task call Manager directly. OpenKeys reads the stack bottom first.
 * TakeJournal returns the recorded steps and empties the record, so a test calls it once before
 * the action it wants to look at alone.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;

namespace Game.Tests.Screens;

public class ScreenStackTests : ScreenFixture
{
    [Fact]
    public void The_black_panel_shows_behind_the_first_screen_only_and_goes_when_the_stack_empties()
    {
        var dialog = Show(Dialog);
        Assert.True(Scene.BlackPanel.ActiveSelf);
        Assert.Same(Scene.ScreenCanvas.transform, dialog!.transform.Parent);
        Assert.True(dialog.gameObject.ActiveSelf);
        // ChildCount - 1 is the last sibling index, so the opened screen has to come after all
        // other children of the canvas: with three children it must be at index 2.
        Assert.Equal(Scene.ScreenCanvas.transform.ChildCount - 1, dialog.transform.GetSiblingIndex());

        Close(Dialog);
        Assert.False(Scene.BlackPanel.ActiveSelf);
        Assert.False(dialog.gameObject.ActiveSelf);
        Assert.Equal(0.4f, ScreenScaler.MatchWidthOrHeight);

        // Without the flag on an empty stack, and with the flag over an open screen: no panel.
        Show(Dialog, black: false);
        Assert.False(Scene.BlackPanel.ActiveSelf);
        Show(Shop, black: true);
        Assert.False(Scene.BlackPanel.ActiveSelf);
        Assert.Equal(new[] { Dialog, Shop }, OpenKeys());
        Assert.True(Manager.IsAnyScreenOpen);
    }

    [Fact]
    public void A_screen_is_made_once_and_reused_and_the_opening_is_announced_with_its_key()
    {
        var opened = new List<string>();
        // The listener is added before the first opening, so the list catches both the making of
        // the screen and its reuse.
        Events.ListenToEvent<string>(ETypeEvent.OnScreenOpend, opened.Add);

        var first = (ProbeScreen)Show(Dialog)!;
        Close(Dialog);
        var second = (ProbeScreen)Show(Dialog)!;

        Assert.Same(first, second);
        Assert.Equal(1, first.Initialised);
        Assert.Equal(new[] { Dialog, Dialog }, opened);
        // One init against two enters is the point here: closing exits the screen but keeps the
        // instance, and the second opening goes straight to its enter step.
        Assert.Equal(new[] { "init " + Dialog, "enter " + Dialog, "exit " + Dialog, "enter " + Dialog }, TakeJournal());
    }

    [Fact]
    public void A_key_already_open_gets_a_throw_away_copy_that_is_closed_first_and_destroyed()
    {
        var original = (ProbeScreen)Show(Dialog)!;
        // The key is still on the stack, so this call yields a clone instead of the kept instance.
        // The clone carries over the original's Initialised count of 1, and its own initialisation
        // raises that to 2.
        var copy = (ProbeScreen)Show(Dialog)!;

        Assert.NotSame(original, copy);
        // IsDestroy marks a screen that is to be destroyed on closing and is already set while the
        // copy is open; IsDestroyed turns true once the closing has happened.
        Assert.True(copy.IsDestroy);
        Assert.False(original.IsDestroy);
        // Cloned from the open screen in its present state, then initialised itself.
        Assert.Equal(2, copy.Initialised);
        Assert.Equal(new[] { Dialog, Dialog }, OpenKeys());

        // With two entries of one key, Close takes the upper one. It answers null for the
        // destroyed copy, whereas closing the original further down returns the instance.
        Assert.Null(Close(Dialog));
        Assert.True(copy.IsDestroyed);
        Assert.Same(original, Assert.Single(Manager.OpenScreens).Value);
        Assert.True(original.gameObject.ActiveSelf);

        Assert.Same(original, Close(Dialog));
        Assert.False(original.IsDestroyed);
        Assert.False(original.gameObject.ActiveSelf);
    }

    [Fact]
    public void Close_previous_exits_and_hides_the_screen_below_which_returns_when_the_top_closes()
    {
        var calls = new List<string>();
        var dialog = Show(Dialog, onClose: () => calls.Add("dialog closed"))!;
        var shop = Show(Shop, closePrevious: true)!;

        Assert.Equal(new[] { Dialog, Shop }, OpenKeys());
        Assert.False(dialog.gameObject.ActiveSelf);
        // The close action belongs to the exit step, not to removal from the stack: Dialog is
        // still listed, yet its action has run once.
        Assert.Equal(new[] { "dialog closed" }, calls);

        TakeJournal();
        Close(Shop);
        Assert.True(dialog.gameObject.ActiveSelf);
        Assert.False(shop.gameObject.ActiveSelf);
        // The closing screen exits before the one below enters, so the two enter and exit steps
        // must not be swapped.
        Assert.Equal(new[] { "exit " + Shop, "enter " + Dialog }, TakeJournal());

        // The stored action runs again at the next base exit.
        Close(Dialog);
        Assert.Equal(new[] { "dialog closed", "dialog closed" }, calls);
    }

    [Fact]
    public void Closing_a_screen_below_the_top_runs_the_top_screens_enter_step_again()
    {
        Show(Dialog);
        var shop = Show(Shop)!;
        TakeJournal();

        Close(Dialog);
        // Shop was on top all along and had no exit, yet it is entered again. An enter step
        // therefore has to cope with running twice in a row.
        Assert.Equal(new[] { "exit " + Dialog, "enter " + Shop }, TakeJournal());
        Assert.Equal(new[] { Shop }, OpenKeys());
        Assert.True(shop.gameObject.ActiveSelf);
    }

    [Fact]
    public void A_close_action_stays_stored_until_the_screen_is_entered_with_another()
    {
        var calls = new List<string>();
        Show(Dialog, onClose: () => calls.Add("first"));
        Close(Dialog);
        // Opening without an action leaves the stored one in place, which is why "first" is
        // recorded twice before "second" replaces it.
        Show(Dialog);
        Close(Dialog);
        Show(Dialog, onClose: () => calls.Add("second"));
        Close(Dialog);
        Assert.Equal(new[] { "first", "first", "second" }, calls);
    }

    [Fact]
    public void Hide_exits_the_bottom_most_entry_of_a_key_which_stays_on_the_stack()
    {
        var calls = new List<string>();
        var original = Show(Dialog, onClose: () => calls.Add("closed"))!;
        var copy = Show(Dialog)!;

        // HideAsync picks the lowest entry of the key, the opposite end from Close, so the
        // original is exited and the copy above it stays visible.
        Assert.Same(original, Host.Wait(Manager.HideAsync(Dialog)));
        Assert.False(original.gameObject.ActiveSelf);
        Assert.True(copy.gameObject.ActiveSelf);
        Assert.Equal(new[] { "closed" }, calls);
        Assert.Equal(2, Manager.OpenScreens.Count);
        Assert.True(Manager.IsScreenInList(Dialog));
    }

    [Fact]
    public void Close_all_deactivates_everything_without_close_actions_and_destroys_copies()
    {
        var calls = new List<string>();
        var dialog = Show(Dialog, onClose: () => calls.Add("dialog"))!;
        var copy = Show(Dialog, onClose: () => calls.Add("copy"))!;
        var shop = Show(Shop, onClose: () => calls.Add("shop"))!;
        TakeJournal();

        Manager.CloseAllElement();

        Assert.Empty(calls);
        // An empty journal shows that closing all skips the exit steps as well as the close
        // actions.
        Assert.Empty(TakeJournal());
        Assert.Empty(OpenKeys());
        Assert.False(Scene.BlackPanel.ActiveSelf);
        Assert.False(dialog.gameObject.ActiveSelf);
        Assert.False(shop.gameObject.ActiveSelf);
        Assert.True(copy.IsDestroyed);
        Assert.False(dialog.IsDestroyed);

        // The next opening finds an empty stack: the original again, with the panel.
        Assert.Same(dialog, Show(Dialog));
        Assert.True(Scene.BlackPanel.ActiveSelf);
    }

    [Fact]
    public void A_key_missing_from_the_configuration_faults_the_task_and_changes_nothing()
    {
        var task = Manager.ShowAsync("NoSuchScreen", CanvasParent.ScreenCanvas, false, true, null);
        // Nothing waits for the task here, so the failure has to be in it by the time ShowAsync
        // returns.
        Assert.True(task.IsFaulted);
        Assert.IsType<KeyNotFoundException>(task.Exception!.InnerException);
        Assert.Empty(OpenKeys());
        Assert.False(Scene.BlackPanel.ActiveSelf);
    }

    [Fact]
    public void Empty_names_and_keys_not_open_are_answered_with_none_and_their_log_lines()
    {
        using var log = Log.Capture();
        Assert.Null(Show(""));
        Assert.Null(Host.Wait(Manager.ShowAsync(null, CanvasParent.ScreenCanvas, false, true, null)));
        // Opening with an empty or null name is silent. This is checked before the closing calls
        // below, which do log.
        Assert.Empty(log.Lines);

        Assert.Null(Close(""));
        Assert.Null(Host.Wait(Manager.HideAsync(null)));
        Assert.Null(Close(Dialog));
        Assert.Null(Host.Wait(Manager.HideAsync(Shop)));

        const string empty = "<b><color=#008080ff>[UIManagement]</color></b> name arguments is null or empty, it's not acceptable.";
        // The two errors come from Close("") and HideAsync(null). A key that is merely not open is
        // milder: Info from Close, Warning from HideAsync.
        Assert.Equal(new[] { (LogLevel.Error, empty), (LogLevel.Error, empty) },
            log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => (l.Level, l.Text)));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Info && l.Text.Contains(FUIManagement.LOG_PREFIX) && l.Text.EndsWith(Dialog + " element can't be find.</b>"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text == FUIManagement.LOG_PREFIX + " " + Shop + " element can't be find.");
    }

    [Fact]
    public void A_failing_enter_step_faults_the_opening_and_leaves_the_screen_on_the_stack()
    {
        Config.Add("Broken", Engine.Templates.Register("TestBroken", parent =>
        {
            var root = Engine.UIFactory.Create("Broken", parent);
            root.gameObject.AddComponent<BrokenScreen>();
            return root.gameObject;
        }));
        var task = Manager.ShowAsync("Broken", CanvasParent.ScreenCanvas, false, true, null);
        Assert.True(task.IsFaulted);
        // The failed screen is not taken off again, so a caller that sees the fault must still
        // expect the key to be open.
        Assert.Equal(new[] { "Broken" }, OpenKeys());
    }

    [Fact]
    public void Open_keys_are_logged_one_line_each_bottom_first()
    {
        Show(Dialog);
        Show(Shop);
        // Capturing starts after the openings, so that their own log lines cannot mix with the
        // listed keys.
        using var log = Log.Capture();
        Manager.LogAllOpenScreens();
        Assert.Equal(new[] { Dialog, Shop }, log.Lines.Select(l => l.Text));
    }

    private sealed class BrokenScreen : FUIElement
    {
        /// <summary>
        /// The failure comes as a faulted task and not as a direct throw, so it reaches the manager
        /// through the step it awaits.
        /// </summary>
        public override Task OnEnter() => Task.FromException(new InvalidOperationException("enter failed"));
    }
}
