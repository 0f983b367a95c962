using System.Globalization;
using System.Text;
using Tmds.DBus.Protocol;

namespace Engine;

/// <summary>Schedules notifications outside the game's process, so that they come whether it runs or not.</summary>
public interface INotificationScheduler
{
    /// <summary>True once the scheduler is reachable; false when notifications stay with the game.</summary>
    Task<bool> Ready { get; }

    /// <summary>The first id that no notification of an earlier run still uses.</summary>
    int FirstFreeId { get; }

    void Schedule(int id, DateTime dueUtc, string title, string text);

    void Remove(int id);
}

public sealed record SystemdUserTimersOptions
{
    /// <summary>The bus the user's service manager is on.</summary>
    public required string Address { get; init; }

    /// <summary>The folder of the user's own unit files, which the service manager must read.</summary>
    public required string UnitFolder { get; init; }

    /// <summary>Absolute path of the command that shows a notification: <c>notify-send</c>.</summary>
    public required string Command { get; init; }

    public string AppName { get; init; } = AppPaths.ApplicationName;
}

/// <summary>
/// Hands notifications to systemd's user instance over D-Bus: each is a persistent timer unit in the
/// user's unit folder (so it survives a logout and a reboot) that starts a one-shot service running
/// <c>notify-send</c> with the title and text as plain arguments. Calls return at once; the bus work runs
/// in order on the pool, and a quitting process waits a little for it.
/// </summary>
public sealed class SystemdUserTimers : INotificationScheduler, IDisposable
{
    public const string ServiceName = "org.freedesktop.systemd1";
    public const string ObjectPath = "/org/freedesktop/systemd1";
    public const string ManagerInterface = "org.freedesktop.systemd1.Manager";
    public const string NoticeCommand = "notify-send";
    public const string InGameMessage = "Reminders stay with the game and are dropped when it quits";

    private static readonly TimeSpan CallLimit = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(5);

    private readonly SystemdUserTimersOptions _options;
    private readonly DBusConnection _connection;
    private readonly object _gate = new();
    private readonly Dictionary<int, (DateTime Due, string Title, string Text)?> _pending = new();
    private readonly string _prefix;
    private Task _tail;
    private bool _disposed;

    public SystemdUserTimers(SystemdUserTimersOptions options)
    {
        _options = options;
        _prefix = SystemdUnitText.NamePart(options.AppName) + "-notice-";
        FirstFreeId = ScanFirstFreeId();
        _connection = new DBusConnection(options.Address);
        Ready = Task.Run(OpenAsync);
        _tail = Ready;
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    /// <summary>The scheduler on the user's session bus, or null (with the reason) where it cannot be.</summary>
    public static SystemdUserTimers? ForThisUser(out string? reason)
    {
        reason = null;
        string? address = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        string runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "";
        if (string.IsNullOrWhiteSpace(address) && runtime.Length > 0 && File.Exists(Path.Combine(runtime, "bus")))
            address = "unix:path=" + Path.Combine(runtime, "bus");
        if (string.IsNullOrWhiteSpace(address))
        {
            reason = "no session bus";
            return null;
        }
        string? command = FindOnPath(NoticeCommand);
        if (command == null)
        {
            reason = NoticeCommand + " is not installed";
            return null;
        }
        return new SystemdUserTimers(new SystemdUserTimersOptions { Address = address, UnitFolder = UserUnitFolder(), Command = command });
    }

    /// <summary>Where systemd looks for a user's own units: <c>$XDG_CONFIG_HOME/systemd/user</c>.</summary>
    public static string UserUnitFolder()
    {
        string config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") ?? "";
        if (config.Length == 0 || !Path.IsPathRooted(config))
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, "systemd", "user");
    }

    public Task<bool> Ready { get; }

    public int FirstFreeId { get; }

    public string UnitFolder => _options.UnitFolder;

    /// <summary>Completes when every change asked for so far has been carried out or has failed.</summary>
    public Task Idle
    {
        get { lock (_gate) return _tail; }
    }

    public string TimerName(int id) => _prefix + id.ToString(CultureInfo.InvariantCulture) + ".timer";

    public string ServiceUnitName(int id) => _prefix + id.ToString(CultureInfo.InvariantCulture) + ".service";

    public void Schedule(int id, DateTime dueUtc, string title, string text) =>
        Change(id, (dueUtc.ToUniversalTime(), title ?? "", text ?? ""));

    public void Remove(int id) => Change(id, null);

    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        lock (_gate) _disposed = true;
        _connection.Dispose();
    }

    private void OnProcessExit(object? sender, EventArgs e)
    {
        // The last pause's timers are written after the window closed; the process may not end before them.
        try
        {
            Idle.Wait(ExitWait);
        }
        catch (Exception)
        {
            // Each change already logged its own failure.
        }
    }

    private void Change(int id, (DateTime, string, string)? what)
    {
        lock (_gate)
        {
            if (_disposed) return;
            bool queued = _pending.Count > 0;
            _pending[id] = what;
            // Changes asked for in one go (a pause schedules a dozen) are carried out with one reload.
            if (!queued) _tail = _tail.ContinueWith(_ => FlushAsync(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    private async Task FlushAsync()
    {
        if (!await Ready) return;
        Dictionary<int, (DateTime Due, string Title, string Text)?> batch;
        lock (_gate)
        {
            batch = new(_pending);
            _pending.Clear();
        }
        try
        {
            await ApplyAsync(batch).WaitAsync(CallLimit * 4);
        }
        catch (Exception e)
        {
            Log.Warning("[Notifications] The user's service manager did not take the reminders: " + e.Message);
        }
    }

    private async Task ApplyAsync(Dictionary<int, (DateTime Due, string Title, string Text)?> batch)
    {
        var removed = batch.Where(b => b.Value == null).Select(b => b.Key).ToList();
        var added = batch.Where(b => b.Value != null).Select(b => (Id: b.Key, What: b.Value!.Value)).ToList();

        foreach (int id in removed)
        {
            await Quietly(CallAsync("StopUnit", "ss", (ref MessageWriter w) => { w.WriteString(TimerName(id)); w.WriteString("replace"); }));
            await Quietly(CallAsync("StopUnit", "ss", (ref MessageWriter w) => { w.WriteString(ServiceUnitName(id)); w.WriteString("replace"); }));
        }
        if (removed.Count > 0)
        {
            await Quietly(CallAsync("DisableUnitFiles", "asb", (ref MessageWriter w) => { w.WriteArray(removed.Select(TimerName).ToArray()); w.WriteBool(false); }));
            foreach (int id in removed)
            {
                File.Delete(Path.Combine(UnitFolder, TimerName(id)));
                File.Delete(Path.Combine(UnitFolder, ServiceUnitName(id)));
            }
        }
        if (added.Count > 0)
        {
            Directory.CreateDirectory(UnitFolder);
            foreach (var (id, what) in added)
            {
                File.WriteAllText(Path.Combine(UnitFolder, ServiceUnitName(id)), ServiceFile(what.Title, what.Text));
                File.WriteAllText(Path.Combine(UnitFolder, TimerName(id)), TimerFile(id, what.Due));
            }
            // Enabled, so that the timer is started again after a reboot or a new login.
            await CallAsync("EnableUnitFiles", "asbb", (ref MessageWriter w) => { w.WriteArray(added.Select(a => TimerName(a.Id)).ToArray()); w.WriteBool(false); w.WriteBool(true); });
        }
        await CallAsync("Reload", null, null);
        foreach (var (id, _) in added)
            await CallAsync("StartUnit", "ss", (ref MessageWriter w) => { w.WriteString(TimerName(id)); w.WriteString("replace"); });
    }

    /// <summary>The service unit: the command with the title and text as its own arguments, never through a shell.</summary>
    public string ServiceFile(string title, string text)
    {
        var arguments = new[] { "--app-name=" + _options.AppName, "--", title, text };
        return new StringBuilder()
            .Append("[Unit]\n")
            .Append("Description=").Append(SystemdUnitText.NamePart(_options.AppName)).Append(" notification\n")
            .Append("\n[Service]\n")
            .Append("Type=oneshot\n")
            .Append("ExecStart=").Append(SystemdUnitText.Command(_options.Command, arguments)).Append('\n')
            .ToString();
    }

    /// <summary>The timer unit: fires once at its moment, or at the next start of the manager when that was missed.</summary>
    public string TimerFile(int id, DateTime dueUtc) => new StringBuilder()
        .Append("[Unit]\n")
        .Append("Description=").Append(SystemdUnitText.NamePart(_options.AppName)).Append(" notification timer\n")
        .Append("\n[Timer]\n")
        .Append("OnCalendar=").Append(SystemdUnitText.CalendarUtc(dueUtc)).Append('\n')
        .Append("Persistent=true\n")
        .Append("AccuracySec=1s\n")
        .Append("Unit=").Append(ServiceUnitName(id)).Append('\n')
        .Append("\n[Install]\n")
        .Append("WantedBy=timers.target\n")
        .ToString();

    private async Task<bool> OpenAsync()
    {
        try
        {
            await _connection.ConnectAsync().AsTask().WaitAsync(CallLimit);
            var running = await _connection.ListServicesAsync().WaitAsync(CallLimit);
            if (Array.IndexOf(running, ServiceName) < 0)
            {
                Log.Info(InGameMessage + " (no user service manager on the session bus)");
                return false;
            }
            var paths = await GetUnitPathAsync().WaitAsync(CallLimit);
            string folder = Path.GetFullPath(UnitFolder).TrimEnd('/');
            if (!paths.Any(p => p.TrimEnd('/') == folder))
            {
                Log.Info($"{InGameMessage} (the user service manager does not read {UnitFolder})");
                return false;
            }
            ForgetElapsed();
            return true;
        }
        catch (Exception e)
        {
            Log.Info($"{InGameMessage} ({e.Message})");
            return false;
        }
    }

    private async Task<string[]> GetUnitPathAsync()
    {
        MessageBuffer message;
        using (var writer = _connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(ServiceName, ObjectPath, "org.freedesktop.DBus.Properties", "Get", "ss");
            writer.WriteString(ManagerInterface);
            writer.WriteString("UnitPath");
            message = writer.CreateMessage();
        }
        return await _connection.CallMethodAsync(message, static (Message m, object? _) =>
            m.GetBodyReader().ReadVariantValue().GetArray<string>(), null);
    }

    private delegate void BodyWriter(ref MessageWriter writer);

    private Task CallAsync(string member, string? signature, BodyWriter? body)
    {
        MessageBuffer message;
        var writer = _connection.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(ServiceName, ObjectPath, ManagerInterface, member, signature);
            body?.Invoke(ref writer);
            message = writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
        return _connection.CallMethodAsync(message).WaitAsync(CallLimit);
    }

    private static async Task Quietly(Task call)
    {
        try
        {
            await call;
        }
        catch (DBusErrorReplyException)
        {
            // A unit that is not loaded (it already went, or never reached the manager) has nothing to stop.
        }
    }

    // Notices of earlier runs that have been shown and that no key will cancel any more.
    private void ForgetElapsed()
    {
        var before = Clock.UtcNow - TimeSpan.FromMinutes(1);
        try
        {
            if (!Directory.Exists(UnitFolder)) return;
            foreach (var file in Directory.EnumerateFiles(UnitFolder, _prefix + "*.timer"))
            {
                var name = Path.GetFileNameWithoutExtension(file);
                if (!int.TryParse(name.AsSpan(_prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int id)) continue;
                var line = File.ReadLines(file).FirstOrDefault(l => l.StartsWith("OnCalendar=", StringComparison.Ordinal));
                if (line != null && SystemdUnitText.TryParseCalendarUtc(line["OnCalendar=".Length..], out var due) && due < before)
                    Remove(id);
            }
        }
        catch (Exception e)
        {
            Log.Warning("[Notifications] The user's unit folder could not be read: " + e.Message);
        }
    }

    private int ScanFirstFreeId()
    {
        int highest = 0;
        try
        {
            if (!Directory.Exists(_options.UnitFolder)) return 1;
            foreach (var file in Directory.EnumerateFiles(_options.UnitFolder, _prefix + "*.timer"))
            {
                var name = Path.GetFileNameWithoutExtension(file);
                if (int.TryParse(name.AsSpan(_prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int id))
                    highest = Math.Max(highest, id);
            }
        }
        catch (Exception e)
        {
            Log.Warning("[Notifications] The user's unit folder could not be read: " + e.Message);
        }
        return highest == int.MaxValue ? 1 : highest + 1;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            if (dir.Length == 0 || !Path.IsPathRooted(dir)) continue;
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
