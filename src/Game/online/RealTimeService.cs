using System.Globalization;
using System.Net.WebSockets;
using Engine;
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

    /// <summary>Closes the session and waits for its end, within the same bounds as the blocking stop.</summary>
    Task StopServiceAsync();

    /// <summary>Closes the session, holding the caller for a bounded time.</summary>
    void StopService();

    Task<bool> SendMessage(string methodName);

    Task<bool> SendMessage(string methodName, string messageString);

    Task<bool> SendMessage<T>(string methodName, T messageContent) where T : struct;

    /// <summary>Forgets what is queued and not yet sent: it belongs to a session that will not come.</summary>
    void DropQueuedMessages();
}

/// <summary>
/// The team channel. Starting, the end of a session, the dispatcher and the handlers run on the main
/// thread; the transport and the encoding of sends run on the thread pool.
/// </summary>
public class RealTimeService : IRealTimeService
{
    /// <summary>A burst of messages is handed out over several frames, this many at most in one.</summary>
    public const int MessagesPerFrame = 100;

    /// <summary>How long a stop waits for the close frame to go out, then for the session to end (tests shorten them).</summary>
    public TimeSpan CloseFrameLimit { get; set; } = TimeSpan.FromMilliseconds(3000);

    public TimeSpan SessionLimit { get; set; } = TimeSpan.FromMilliseconds(7000);

    private readonly SocketHandler _socketHandler;
    private CancellationTokenSource? _cancleSource;
    private readonly Dictionary<string, Func<string, Task>> _methodTable = new(10, StringComparer.Ordinal);
    private readonly List<string> _methodOrder = new(20);
    private readonly Action _onConnect;
    private readonly Action<int> _onClose;
    private readonly Action<Exception?> _onError;
    private Task<(Exception? Failure, string? Description)>? _mainProcess;
    private long _lastPlayerId;

    public RealTimeService(string uri, Action onConnect, Action<int> onDisconnect, Action<Exception?> onError)
    {
        SERVER_URI = uri ?? string.Empty;
        _onConnect = onConnect;
        _onClose = onDisconnect;
        _onError = onError;
        _socketHandler = new SocketHandler();
        CServiceLocator.Register<IRealTimeService>(this);
    }

    public string SERVER_URI { get; }

    public bool IsStarted { get; private set; }

    public bool IsStarting => _socketHandler.IsConnecting;

    internal SocketHandler Transport => _socketHandler;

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

    /// <summary>The endpoint with its query; each value escaped, so a token cannot add keys or cut the query.</summary>
    public string Address(long playerId, string sessionToken, string applicationVersion)
        => SERVER_URI + string.Format(CultureInfo.InvariantCulture, "?PlayerId={0}&SessionToken={1}&AppVersion={2}",
            playerId, OstrelServer.Escape(sessionToken), OstrelServer.Escape(applicationVersion));

    public void StartService(long playerId, string sessionToken, string applicationVersion, CancellationToken token)
    {
        if (!_socketHandler.IsClose) return;
        if (SERVER_URI.Length == 0)
        {
            // Offline build: nothing to reach, and nothing worth a log line.
            _ = ReportLater(404);
            return;
        }
        // What another player queued must not go out in this player's session.
        if (_lastPlayerId != 0 && playerId != _lastPlayerId) _socketHandler.DropQueued();
        _lastPlayerId = playerId;
        _ = RunSession(Address(playerId, sessionToken, applicationVersion), token);
    }

    private async Task ReportLater(int status)
    {
        await Task.Yield();
        _onClose(status);
    }

    private async Task RunSession(string address, CancellationToken token)
    {
        Exception? failure;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            failure = new UriFormatException("The team channel's address is not an absolute address.");
            await Task.Yield();
        }
        else
        {
            failure = await _socketHandler.ConnectAsync(uri, token);
        }
        if (token.IsCancellationRequested)
        {
            // Nobody wants this connection any more; left open it would refuse every later start.
            if (failure is null) _socketHandler.ForceAbort();
            return;
        }
        if (failure is not null)
        {
            _onError(failure);
            _socketHandler.ForceAbort();
            _onClose(failure.GetBaseException() is WebSocketException ? 401 : 404);
            return;
        }

        IsStarted = true;
        try
        {
            if (_cancleSource is { IsCancellationRequested: false }) _cancleSource.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        var source = new CancellationTokenSource();
        _cancleSource = source;
        var dispatcher = SetupListener(source);
        _onConnect();

        var session = _socketHandler.ProcessSocket(source);
        _mainProcess = session;
        var (sessionFailure, description) = await session;
        await dispatcher;

        if (ReferenceEquals(_cancleSource, source)) _cancleSource = null;
        IsStarted = false;
        if (sessionFailure is not null) _onError(sessionFailure);
        CloseCallBack(description);
    }

    private void CloseCallBack(string? description)
        => _onClose(int.TryParse(description, NumberStyles.None, CultureInfo.InvariantCulture, out var status) ? status : 0);

    private async Task SetupListener(CancellationTokenSource source)
    {
        try
        {
            while (!source.IsCancellationRequested)
            {
                var message = await _socketHandler.WaitForMessage(source);
                if (source.IsCancellationRequested) return;
                if (message is null) continue;

                var handed = 0;
                while (true)
                {
                    var work = Dispatch(message!);
                    handed++;
                    if (!work.IsCompleted)
                    {
                        await work;
                        // The handler's continuation came back on a later frame.
                        handed = 0;
                    }
                    else
                    {
                        work.GetAwaiter().GetResult();
                    }
                    if (source.IsCancellationRequested) return;
                    if (handed >= MessagesPerFrame)
                    {
                        await Task.Yield();
                        handed = 0;
                    }
                    if (!_socketHandler.TryTakeMessage(out message)) break;
                    if (message is null) break;
                }
            }
        }
        catch (Exception e)
        {
            try
            {
                if (_cancleSource is not null && !source.IsCancellationRequested) _cancleSource.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
            _onError(e);
        }
    }

    private Task Dispatch(byte[] bytes)
    {
        var envelope = RealTimeMessage.FromBytes(bytes);
        return _methodTable.TryGetValue(envelope.MethodName, out var handler) ? handler(envelope.Data) : Task.CompletedTask;
    }

    public async Task StopServiceAsync()
    {
        StopAsyncCalls++;
        try
        {
            var close = _socketHandler.CloseConnection();
            if (!close.IsCompleted) await Task.WhenAny(close, Task.Delay(CloseFrameLimit)).ConfigureAwait(false);
            if (_cancleSource is { IsCancellationRequested: false }) _cancleSource.Cancel();
            var session = _mainProcess;
            if (session is null || session.IsCompleted) return;
            if (await Task.WhenAny(session, Task.Delay(SessionLimit)).ConfigureAwait(false) == session) return;
            // A peer that stopped reading must not keep a refresh or a login waiting.
            _socketHandler.ForceAbort();
            await Task.WhenAny(session, Task.Delay(SessionLimit)).ConfigureAwait(false);
        }
        catch (Exception)
        {
        }
    }

    public void StopService()
    {
        StopCalls++;
        try
        {
            _socketHandler.CloseConnection().Wait(CloseFrameLimit);
        }
        catch (Exception)
        {
        }
        try
        {
            _mainProcess?.Wait(SessionLimit);
        }
        catch (Exception)
        {
        }
    }

    public void DropQueuedMessages() => _socketHandler.DropQueued();

    public Task<bool> SendMessage(string methodName) => SendMessage(methodName, string.Empty);

    public async Task<bool> SendMessage(string methodName, string messageString)
    {
        try
        {
            var envelope = new RealTimeMessage(methodName, messageString);
            var bytes = await Task.Run(() => BakeRealTimeMessage(envelope));
            if (bytes is null) return false;
            _socketHandler.AttachMessage(bytes);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public async Task<bool> SendMessage<T>(string methodName, T messageContent) where T : struct
    {
        string json;
        try
        {
            json = await Task.Run(() => RecordSerializer.ToJson(messageContent));
        }
        catch (Exception)
        {
            return false;
        }
        return await SendMessage(methodName, json);
    }

    private byte[]? BakeRealTimeMessage(object message)
    {
        try
        {
            return ((RealTimeMessage)message).ToBytes();
        }
        catch (Exception e)
        {
            _onError(e);
            return null;
        }
    }
}
