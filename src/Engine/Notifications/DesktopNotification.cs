namespace Engine;

public enum NotificationState
{
    Scheduled,
    /// <summary>Came due while the game was paused or minimised and went to the desktop.</summary>
    Shown,
    /// <summary>Taken off the desktop, or came due while the game was open and so never shown.</summary>
    Dismissed,
    Cancelled,
}

/// <summary>One notification as the back end recorded it.</summary>
public readonly record struct NotificationRecord(
    int Id, DateTime FireTime, string Title, string Text, Color Colour, string Type, NotificationState State);

/// <summary>Where due notifications go on the desktop. Calls must return at once; the work happens elsewhere.</summary>
public interface INotificationDisplay
{
    void Show(int id, string title, string text);

    void Close(int id);
}

/// <summary>
/// The desktop's notification back end. Where a scheduler outside the process is reachable (the user's
/// service manager), every notification goes to it and comes at its time whether the game runs or not;
/// cancelling by id reaches it also for notifications of an earlier run. Otherwise notifications are kept
/// here and whatever is pending when the game quits is dropped: a timer of its own checks what came due (a
/// minimised window runs no frames); due ones go to the desktop while the game is paused, and one coming
/// due while the game is open is not shown and takes the shown ones away.
/// </summary>
public sealed class DesktopNotification : INotificationTools, IDisposable
{
    /// <summary>How often the timer looks for due notifications.</summary>
    public static readonly TimeSpan CheckPeriod = TimeSpan.FromSeconds(1);

    private static readonly object LaunchGate = new();
    private static string? _launchType;

    private readonly object _gate = new();
    private readonly List<NotificationRecord> _records = new();
    private readonly INotificationDisplay? _display;
    private readonly Func<bool> _isForeground;
    private readonly SynchronizationContext? _mainThread;
    private readonly bool _useTimer;
    private readonly Action<string>? _onOpenByNotification;
    private readonly INotificationScheduler? _scheduler;
    private readonly HashSet<int> _outside = new();
    private Timer? _timer;
    private int _nextId = 1;
    private int _checking;
    private bool _disposed;

    /// <param name="onOpenByNotification">Told the type text of the notification the game was started from.</param>
    /// <param name="display">Null records only.</param>
    /// <param name="isForeground">Whether the game is open; the host's pause state unless given.</param>
    /// <param name="useTimer">False leaves the due check to <see cref="CheckDue"/> (tests).</param>
    /// <param name="scheduler">Where notifications go when it is reachable; null keeps them here.</param>
    public DesktopNotification(Action<string>? onOpenByNotification, INotificationDisplay? display,
        Func<bool>? isForeground = null, bool useTimer = true, INotificationScheduler? scheduler = null)
    {
        _onOpenByNotification = onOpenByNotification;
        _scheduler = scheduler;
        // Ids of an earlier run may still name scheduled notifications, so ours start above them.
        if (scheduler != null) _nextId = Math.Max(1, scheduler.FirstFreeId);
        _display = display;
        _isForeground = isForeground ?? (() => !Application.IsPaused);
        _useTimer = useTimer;
        _mainThread = SynchronizationContext.Current;

        string? launch;
        lock (LaunchGate)
        {
            launch = _launchType;
            _launchType = null;
        }
        if (!string.IsNullOrEmpty(launch))
        {
            _onOpenByNotification?.Invoke(launch);
            CancelAllDisplayedNotifications();
        }
    }

    /// <summary>
    /// The type text of the notification that "started" the game; set before the back end is made,
    /// which hands it on once and forgets it.
    /// </summary>
    public static string? LaunchType
    {
        get { lock (LaunchGate) return _launchType; }
        set { lock (LaunchGate) _launchType = value; }
    }

    /// <summary>Raised on the main thread with the notifications a due check showed or dismissed.</summary>
    public event Action<IReadOnlyList<NotificationRecord>>? Delivered;

    /// <summary>Every notification sent so far, in sending order, with its state now.</summary>
    public IReadOnlyList<NotificationRecord> Recorded
    {
        get { lock (_gate) return _records.ToArray(); }
    }

    public bool ShowsOnDesktop => _display != null;

    /// <summary>Whether notifications go to the scheduler outside the process (waits briefly for it at first).</summary>
    public bool SchedulesOutside
    {
        get
        {
            if (_scheduler == null) return false;
            var ready = _scheduler.Ready;
            try
            {
                return (ready.IsCompleted || ready.Wait(ReadyWait)) && ready.Result;
            }
            catch (AggregateException)
            {
                return false;
            }
        }
    }

    private static readonly TimeSpan ReadyWait = TimeSpan.FromSeconds(2);

    public string GetPrivateFolder() => "";

    public int Send(TimeSpan delay, string title, string message, Color smallIconColor, int id, string type, NotificationIcon smallIcon)
    {
        // The caller's id and icon are not used: ids are our own and the icon is always the app's.
        bool outside = SchedulesOutside;
        int own;
        lock (_gate)
        {
            own = _nextId++;
            _records.Add(new NotificationRecord(own, Clock.Now + delay, title ?? "", message ?? "",
                smallIconColor, type ?? "", NotificationState.Scheduled));
            if (outside) _outside.Add(own);
            else if (_useTimer && !_disposed) _timer ??= new Timer(_ => CheckDue(), null, CheckPeriod, CheckPeriod);
        }
        if (outside) _scheduler!.Schedule(own, Clock.UtcNow + delay, title ?? "", message ?? "");
        return own;
    }

    public void CancelNotification(int id)
    {
        Change(r => r.Id == id && r.State is NotificationState.Scheduled or NotificationState.Shown, NotificationState.Cancelled);
        RemoveOutside(id);
    }

    /// <summary>Also for ids this run never sent: they may name a notification an earlier run left scheduled.</summary>
    private void RemoveOutside(int id)
    {
        if (id <= 0 || !SchedulesOutside) return;
        lock (_gate) _outside.Remove(id);
        _scheduler!.Remove(id);
    }

    public void CancelAllNotification()
    {
        CancelAllScheduledNotifications();
        Change(r => r.State == NotificationState.Shown, NotificationState.Cancelled);
    }

    public void CancelAllDisplayedNotifications() => Change(r => r.State == NotificationState.Shown, NotificationState.Dismissed);

    public void CancelDisplayedNotification(int id) => Change(r => r.Id == id && r.State == NotificationState.Shown, NotificationState.Dismissed);

    public void CancelScheduledNotification(int id)
    {
        Change(r => r.Id == id && r.State == NotificationState.Scheduled, NotificationState.Cancelled);
        RemoveOutside(id);
    }

    public void CancelAllScheduledNotifications()
    {
        int[] outside;
        lock (_gate) outside = _outside.ToArray();
        Change(r => r.State == NotificationState.Scheduled, NotificationState.Cancelled);
        foreach (int id in outside) RemoveOutside(id);
    }

    /// <summary>Looks for notifications whose time has come; the timer calls it, tests may too.</summary>
    public void CheckDue()
    {
        // A slow check must not be overtaken by the next tick.
        if (Interlocked.Exchange(ref _checking, 1) == 1) return;
        try
        {
            List<NotificationRecord>? changed = null;
            List<int>? toClose = null;
            lock (_gate)
            {
                var now = Clock.Now;
                bool open = _isForeground();
                bool arrivedOpen = false;
                for (int i = 0; i < _records.Count; i++)
                {
                    var r = _records[i];
                    if (r.State != NotificationState.Scheduled || r.FireTime > now || _outside.Contains(r.Id)) continue;
                    var next = r with { State = open ? NotificationState.Dismissed : NotificationState.Shown };
                    _records[i] = next;
                    (changed ??= new()).Add(next);
                    arrivedOpen |= open;
                }
                if (arrivedOpen)
                {
                    for (int i = 0; i < _records.Count; i++)
                    {
                        if (_records[i].State != NotificationState.Shown) continue;
                        _records[i] = _records[i] with { State = NotificationState.Dismissed };
                        changed!.Add(_records[i]);
                        (toClose ??= new()).Add(_records[i].Id);
                    }
                }
                if (_timer != null && !_records.Exists(r => r.State == NotificationState.Scheduled && !_outside.Contains(r.Id)))
                {
                    _timer.Dispose();
                    _timer = null;
                }
            }
            if (changed == null) return;
            if (_display != null)
            {
                foreach (var r in changed)
                {
                    if (r.State == NotificationState.Shown) _display.Show(r.Id, r.Title, r.Text);
                }
                if (toClose != null) foreach (int id in toClose) _display.Close(id);
            }
            var handlers = Delivered;
            if (handlers == null) return;
            if (_mainThread != null) _mainThread.Post(_ => handlers(changed), null);
            else handlers(changed);
        }
        finally
        {
            Volatile.Write(ref _checking, 0);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _timer?.Dispose();
            _timer = null;
        }
    }

    private void Change(Predicate<NotificationRecord> which, NotificationState to)
    {
        List<int>? toClose = null;
        lock (_gate)
        {
            for (int i = 0; i < _records.Count; i++)
            {
                var r = _records[i];
                if (!which(r)) continue;
                if (r.State == NotificationState.Shown) (toClose ??= new()).Add(r.Id);
                _records[i] = r with { State = to };
            }
        }
        if (toClose != null && _display != null) foreach (int id in toClose) _display.Close(id);
    }
}
