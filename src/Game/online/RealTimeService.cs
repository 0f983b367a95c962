using Game.Framework;

namespace Game.Online;

/// <summary>The real-time team channel: one websocket session at a time, messages dispatched by method name.</summary>
public interface IRealTimeService
{
    bool IsStarted { get; }

    bool IsStarting { get; }

    /// <summary>Raises when the name is already registered.</summary>
    void RegisterMethod(string methodName, Func<string, Task> handler);

    void StartService(long playerId, string sessionToken, string applicationVersion, CancellationToken token);

    Task StopServiceAsync();

    /// <summary>Closes the session, holding the caller for a bounded time.</summary>
    void StopService();

    Task<bool> SendMessage(string methodName);

    Task<bool> SendMessage(string methodName, string messageString);

    Task<bool> SendMessage<T>(string methodName, T messageContent) where T : struct;
}

/// <summary>
/// The channel without its transport yet: it never connects, so it has nothing to stop and drops
/// what it is asked to send. It keeps the handlers and counts the stops.
/// </summary>
public class RealTimeService : IRealTimeService
{
    private readonly Dictionary<string, Func<string, Task>> _methodTable = new(10, StringComparer.Ordinal);
    private readonly List<string> _methodOrder = new(20);
    private readonly Action _onConnect;
    private readonly Action<int> _onClose;
    private readonly Action<Exception?> _onError;

    public RealTimeService(string uri, Action onConnect, Action<int> onDisconnect, Action<Exception?> onError)
    {
        SERVER_URI = uri ?? string.Empty;
        _onConnect = onConnect;
        _onClose = onDisconnect;
        _onError = onError;
        CServiceLocator.Register<IRealTimeService>(this);
    }

    public string SERVER_URI { get; }

    public bool IsStarted => false;

    public bool IsStarting => false;

    /// <summary>The handler names in the order they were registered.</summary>
    public IReadOnlyList<string> MethodNames => _methodOrder;

    public int StopCalls { get; private set; }

    public int StopAsyncCalls { get; private set; }

    public Func<string, Task>? Handler(string methodName) => _methodTable.GetValueOrDefault(methodName);

    public void RegisterMethod(string methodName, Func<string, Task> handler)
    {
        if (string.IsNullOrEmpty(methodName) || handler is null)
        {
            _onError(new ArgumentNullException(handler is null ? nameof(handler) : nameof(methodName), "A real-time handler needs a name and a handler."));
            return;
        }
        if (_methodTable.ContainsKey(methodName)) throw new ArgumentException($"The real-time method \"{methodName}\" is registered already.", nameof(methodName));
        _methodTable.Add(methodName, handler);
        _methodOrder.Add(methodName);
    }

    public void StartService(long playerId, string sessionToken, string applicationVersion, CancellationToken token)
    {
    }

    public Task StopServiceAsync()
    {
        StopAsyncCalls++;
        return Task.CompletedTask;
    }

    public void StopService() => StopCalls++;

    public Task<bool> SendMessage(string methodName) => Task.FromResult(false);

    public Task<bool> SendMessage(string methodName, string messageString) => Task.FromResult(false);

    public Task<bool> SendMessage<T>(string methodName, T messageContent) where T : struct => Task.FromResult(false);
}
