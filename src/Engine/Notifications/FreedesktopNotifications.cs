/*
 * Sends notifications to the desktop's notification service over D-Bus, one call at a time. The
 * constructor starts connecting in the background, and that task becomes the head of a chain to
 * which Show and Close append their work under the lock. Each link first awaits the outcome of
 * connecting and does nothing if it was false. The service answers a Notify with an id of its own,
 * which is kept against the caller's id so that a later Close can name it.
 */
using Tmds.DBus.Protocol;

namespace Engine;

/// <summary>
/// Shows notifications through the freedesktop notification service on a session bus. Every call
/// returns at once: the bus work runs in order on the pool, and a failure only costs that notification.
/// </summary>
public sealed class FreedesktopNotifications : INotificationDisplay, IDisposable
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    /// <summary>
    /// Applies to each wait separately, so opening, with up to three waits, can take about 15
    /// seconds before it gives up.
    /// </summary>
    private static readonly TimeSpan CallLimit = TimeSpan.FromSeconds(5);

    private readonly DBusConnection _connection;
    private readonly object _gate = new();
    /// <summary>
    /// Caller's id to the service's id, guarded by the lock; an entry exists from the answer to
    /// Notify until Close takes it.
    /// </summary>
    private readonly Dictionary<int, uint> _serverIds = new();
    private Task _tail;

    private FreedesktopNotifications(string address)
    {
        _connection = new DBusConnection(address);
        Ready = Task.Run(OpenAsync);
        _tail = Ready;
    }

    /// <summary>True once the bus is connected and the service is there; false when notifications are only recorded.</summary>
    public Task<bool> Ready { get; }

    /// <summary>Starts connecting to the bus at <paramref name="address"/> without waiting for it.</summary>
    public static FreedesktopNotifications Connect(string address) => new(address);

    public void Show(int id, string title, string text) => Enqueue(() => NotifyAsync(id, title, text));

    public void Close(int id) => Enqueue(() => CloseAsync(id));

    /// <summary>Completes when every call made so far has been answered or has failed.</summary>
    public Task Idle
    {
        get { lock (_gate) return _tail; }
    }

    public void Dispose() => _connection.Dispose();

    private void Enqueue(Func<Task> call)
    {
        lock (_gate)
        {
            // Unwrap makes the tail finish with the call itself, not at its first await. Without
            // it a Close could run before the Show ahead of it had stored the service's id, and
            // would find nothing to close.
            _tail = _tail.ContinueWith(async _ =>
            {
                if (!await Ready) return;
                try
                {
                    // A timeout ends only the waiting, not the call: a late answer to Notify still
                    // stores its id, perhaps after the next link has run.
                    await call().WaitAsync(CallLimit);
                }
                catch (Exception e)
                {
                    Log.Warning("A desktop notification call failed: " + e.Message);
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    private async Task<bool> OpenAsync()
    {
        try
        {
            await _connection.ConnectAsync().AsTask().WaitAsync(CallLimit);
            var running = await _connection.ListServicesAsync().WaitAsync(CallLimit);
            // A service that is not running still counts if the bus can start it on demand, as the
            // first call to it then does.
            if (Array.IndexOf(running, ServiceName) < 0)
            {
                var startable = await _connection.ListActivatableServicesAsync().WaitAsync(CallLimit);
                if (Array.IndexOf(startable, ServiceName) < 0)
                {
                    Log.Info(DesktopNotifications.RecordOnlyMessage + " (the session bus has no notification service)");
                    return false;
                }
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Info($"{DesktopNotifications.RecordOnlyMessage} ({e.Message})");
            return false;
        }
    }

    private async Task NotifyAsync(int id, string title, string text)
    {
        MessageBuffer message;
        using (var writer = _connection.GetMessageWriter())
        {
            // The signature must match the writes below in order and type; the title goes in
            // twice, as application name and as summary.
            writer.WriteMethodCallHeader(ServiceName, ObjectPath, ServiceName, "Notify", "susssasa{sv}i");
            writer.WriteString(title);
            writer.WriteUInt32(0);
            writer.WriteString("");
            writer.WriteString(title);
            writer.WriteString(text);
            writer.WriteArray(Array.Empty<string>());
            var hints = writer.WriteDictionaryStart();
            writer.WriteDictionaryEnd(hints);
            writer.WriteInt32(-1);
            message = writer.CreateMessage();
        }
        uint serverId = await _connection.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null);
        lock (_gate) _serverIds[id] = serverId;
    }

    private async Task CloseAsync(int id)
    {
        uint serverId;
        lock (_gate)
        {
            // Taking the entry out before calling makes a second Close for the same id do nothing,
            // even if this call fails.
            if (!_serverIds.Remove(id, out serverId)) return;
        }
        MessageBuffer message;
        using (var writer = _connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(ServiceName, ObjectPath, ServiceName, "CloseNotification", "u");
            writer.WriteUInt32(serverId);
            message = writer.CreateMessage();
        }
        await _connection.CallMethodAsync(message);
    }
}
