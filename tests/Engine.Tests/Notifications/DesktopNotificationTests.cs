/*
 * Tests the notification back end without a real desktop: Display records show and close calls,
 * ManualClock decides what is due and _open says whether the game is in front. A notification is
 * sent, the clock is advanced and CheckDue moves it from Scheduled to Shown or Dismissed. Records
 * are read from Recorded, while the Delivered event arrives through the main thread context once
 * it is pumped. Clock.Source and LaunchType are static, so Dispose puts them back after each test.
 */
using Engine;

namespace Engine.Tests.Notifications;

public sealed class DesktopNotificationTests : IDisposable
{
    private sealed class Display : INotificationDisplay
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Locked because the timer test has its back end call Show without any call to CheckDue
        /// from the test's own thread.
        /// </summary>
        public void Show(int id, string title, string text) { lock (Calls) Calls.Add($"show {id} {title} {text}"); }
        public void Close(int id) { lock (Calls) Calls.Add($"close {id}"); }
    }

    /// <summary>
    /// Field initializers run before the constructor body, so this holds the previous source by the
    /// time the constructor replaces it.
    /// </summary>
    private readonly IClockSource _oldClock = Clock.Source;
    private readonly ManualClock _clock = new(new DateTime(2026, 3, 2, 14, 0, 0, DateTimeKind.Utc));
    private readonly Display _display = new();
    private bool _open;

    public DesktopNotificationTests() => Clock.Source = _clock;

    public void Dispose()
    {
        Clock.Source = _oldClock;
        DesktopNotification.LaunchType = null;
    }

    private readonly MainThreadContext _mainThread = new();

    /// <summary>
    /// The back end picks up the current SynchronizationContext while it is constructed, so
    /// _mainThread is installed for just that moment and the runner's own context is restored even
    /// if construction throws. The timer is off, so nothing becomes due until a test calls
    /// CheckDue.
    /// </summary>
    private DesktopNotification Make()
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_mainThread);
        try
        {
            // The lambda reads the field when it is called, so a test can change _open after
            // creation.
            return new(null, _display, () => _open, useTimer: false);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>
    /// The type is repeated in the text, which makes the recorded display calls tell the
    /// notifications apart.
    /// </summary>
    private static int Send(DesktopNotification n, int seconds, string type = "T", NotificationIcon icon = NotificationIcon.Heart, int id = 1)
        => n.Send(TimeSpan.FromSeconds(seconds), "Title", "Text " + type, new Color(1, 0.3f, 0.15f), id, type, icon);

    [Fact]
    public void Sends_get_ids_of_their_own_whatever_id_and_icon_are_asked()
    {
        var n = Make();
        int a = Send(n, 60, icon: NotificationIcon.Heart, id: 3);
        int b = Send(n, 60, icon: NotificationIcon.Star, id: 3);
        // Both sends ask for id 3, yet each gets a new, rising id. The records then match in
        // everything but Id, although the icons differ.
        Assert.True(b > a && a >= 0);
        var recorded = n.Recorded;
        Assert.Equal(recorded[0] with { Id = b }, recorded[1]);
        Assert.Equal(_clock.Now.AddSeconds(60), recorded[0].FireTime);
        Assert.Equal("T", recorded[0].Type);
    }

    /// <summary>
    /// Method names are given as text because the test calls them by reflection; nameof makes a
    /// rename break the build and not the run.
    /// </summary>
    public static TheoryData<string, NotificationState, NotificationState> Cancels => new()
    {
        // operation on the first of each pair, state of (scheduled, shown) afterwards
        { nameof(DesktopNotification.CancelNotification), NotificationState.Cancelled, NotificationState.Cancelled },
        { nameof(DesktopNotification.CancelScheduledNotification), NotificationState.Cancelled, NotificationState.Shown },
        { nameof(DesktopNotification.CancelDisplayedNotification), NotificationState.Scheduled, NotificationState.Dismissed },
        { nameof(DesktopNotification.CancelAllNotification), NotificationState.Cancelled, NotificationState.Cancelled },
        { nameof(DesktopNotification.CancelAllScheduledNotifications), NotificationState.Cancelled, NotificationState.Shown },
        { nameof(DesktopNotification.CancelAllDisplayedNotifications), NotificationState.Scheduled, NotificationState.Dismissed },
    };

    [Theory]
    [MemberData(nameof(Cancels))]
    public void Each_cancel_takes_what_it_names(string operation, NotificationState scheduledAfter, NotificationState shownAfter)
    {
        var n = Make();
        int shownId = Send(n, 10, "A");
        Send(n, 10, "A2");
        int scheduledId = Send(n, 100, "B");
        Send(n, 100, "B2");
        // The two sent with 10 seconds are now due and get shown; the two with 100 seconds stay
        // scheduled.
        _clock.AdvanceSeconds(10);
        n.CheckDue();
        // Looking up by name alone throws if the method is overloaded, so the operations in the
        // table must have one form each.
        var method = typeof(DesktopNotification).GetMethod(operation)!;
        bool byId = method.GetParameters().Length == 1;
        // A cancel by id is tried on both notifications, so the table also shows which of the two
        // states it leaves alone.
        if (byId)
        {
            method.Invoke(n, [scheduledId]);
            method.Invoke(n, [shownId]);
        }
        else method.Invoke(n, null);
        var states = n.Recorded.ToDictionary(r => r.Type, r => r.State);
        Assert.Equal(scheduledAfter, states["B"]);
        Assert.Equal(shownAfter, states["A"]);
        // Operations by id leave the other notification of each pair alone.
        Assert.Equal(byId ? NotificationState.Scheduled : scheduledAfter, states["B2"]);
        Assert.Equal(byId ? NotificationState.Shown : shownAfter, states["A2"]);
        // The desktop is told to close a notification exactly when its state has left Shown.
        Assert.Equal(shownAfter != NotificationState.Shown, _display.Calls.Contains($"close {shownId}"));
    }

    [Fact]
    public void Due_while_paused_is_shown_and_due_while_open_is_not_and_clears_the_shown()
    {
        var n = Make();
        var delivered = new List<NotificationRecord>();
        n.Delivered += delivered.AddRange;
        int first = Send(n, 10, "A");
        int second = Send(n, 20, "B");
        _clock.AdvanceSeconds(10);
        n.CheckDue();
        Assert.Equal([$"show {first} Title Text A"], _display.Calls);
        // With the game open, "B" is not put on the desktop but goes straight to Dismissed, and
        // "A", still showing, is closed.
        _open = true;
        _clock.AdvanceSeconds(10);
        n.CheckDue();
        Assert.Equal([$"show {first} Title Text A", $"close {first}"], _display.Calls);
        Assert.All(n.Recorded, r => Assert.Equal(NotificationState.Dismissed, r.State));
        // The game hears of it on the main thread, when the frame loop runs its posted work.
        Assert.Empty(delivered);
        _mainThread.Pump();
        // The first record still reads Shown though "A" has since been dismissed: what is
        // delivered keeps the state it had at that moment. "B" is reported ahead of the closing of
        // "A".
        Assert.Equal([NotificationState.Shown, NotificationState.Dismissed, NotificationState.Dismissed], delivered.Select(r => r.State));
        Assert.Equal(second, delivered[1].Id);
    }

    [Fact]
    public void The_timer_finds_due_notifications_without_frames()
    {
        // The timer is left on here, and the test never calls CheckDue itself.
        using var n = new DesktopNotification(null, _display, () => false);
        Send(n, 1, "A");
        _clock.AdvanceSeconds(2);
        // The deadline uses real time, because the manual clock stands still during the wait. The
        // loop ends as soon as the state changes.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (n.Recorded[0].State == NotificationState.Scheduled && DateTime.UtcNow < until) Thread.Sleep(50);
        Assert.Equal(NotificationState.Shown, n.Recorded[0].State);
    }

    [Theory]
    [InlineData("LifeRestored", 1)]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    public void The_launch_hook_calls_back_once_at_creation(string? launch, int calls)
    {
        DesktopNotification.LaunchType = launch;
        var heard = new List<string>();
        new DesktopNotification(heard.Add, _display, () => true, useTimer: false);
        // The launch type is used up by the first instance, so the second must not report it
        // again.
        new DesktopNotification(heard.Add, _display, () => true, useTimer: false);
        Assert.Equal(calls, heard.Count);
        if (calls == 1) Assert.Equal(launch, heard[0]);
    }
}
