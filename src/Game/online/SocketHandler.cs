/*
 * Carries whole binary messages over a ClientWebSocket, with one queue for each direction and a
 * semaphore beside each queue that is released once per queued message. ConnectAsync must succeed
 * before ProcessSocket, which runs the receive and send loops until one ends, then cancels the
 * shared source, winds down the other and disposes the socket. Received messages leave through
 * WaitForMessage and TryTakeMessage; outgoing ones enter through AttachMessage. Queues are emptied
 * by replacing them while their semaphore permits stay, so each reader has to accept a wake-up
 * that finds nothing.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using Game.Framework;

namespace Game.Online;

/// <summary>One websocket connection at a time: a receive loop and a send loop on the thread pool, whole messages in and out as bytes.</summary>
public interface ISocketHandler
{
    bool IsOpen { get; }

    bool IsClose { get; }

    bool IsConnecting { get; }

    /// <summary>Never raises: a failed connect is the result.</summary>
    Task<Exception?> ConnectAsync(Uri uri, CancellationToken token);

    /// <summary>Runs one session on the current connection; yields the failure that ended it and the close description.</summary>
    Task<(Exception? Failure, string? Description)> ProcessSocket(CancellationTokenSource? source);

    void AttachMessage(byte[] data);

    Task<byte[]?> WaitForMessage(CancellationTokenSource? source);

    Task CloseConnection();

    void ForceAbort();
}

/// <summary>
/// The transport of the team channel. It knows nothing of what the bytes mean, sends nothing of its
/// own and never reconnects. Every await leaves the main thread: the blocking stop holds the main
/// thread while it waits for a session, so a session must be able to end without it.
/// </summary>
public sealed class SocketHandler : ISocketHandler
{
    /// <summary>
    /// Bounds one receive, not one message: SocketListener joins the pieces.
    /// </summary>
    private const int BufferSize = 4096;
    private const int JoinCapacity = 8192;
    /// <summary>
    /// Shorter than the 7000 ms default SessionLimit in RealTimeService, so a slow sender is cut
    /// off before a stop gives up waiting for the session.
    /// </summary>
    private static readonly TimeSpan SenderDrain = TimeSpan.FromMilliseconds(6000);

    private ClientWebSocket? _webSocket;
    private ConcurrentQueue<byte[]> _sendPool = new();
    private ConcurrentQueue<byte[]> _recievePool = new();
    private readonly SemaphoreSlim _listenerLocker = new(0);
    private readonly SemaphoreSlim _senderLocker = new(0);
    /// <summary>
    /// Set by CloseConnection on the caller's thread and read by both loops on the pool, hence the
    /// volatile access.
    /// </summary>
    private bool _isShutDown;

    private bool IsShutDown
    {
        get => Volatile.Read(ref _isShutDown);
        set => Volatile.Write(ref _isShutDown, value);
    }

    public bool IsOpen => _webSocket is { State: WebSocketState.Open };

    public bool IsConnecting => _webSocket is { State: WebSocketState.Connecting };

    /// <summary>
    /// CloseSent and CloseReceived count as neither open nor closed, so
    /// RealTimeService.StartService does nothing while a session is still closing.
    /// </summary>
    public bool IsClose => _webSocket is null || _webSocket.State is WebSocketState.None or WebSocketState.Aborted or WebSocketState.Closed;

    /// <summary>Messages waiting to go out (tests read it).</summary>
    public int QueuedCount => _sendPool.Count;

    /// <summary>
    /// CloseReceived still passes: the peer has finished, but this side may send until its own
    /// close frame is out.
    /// </summary>
    private static bool WebSocketCanSend(WebSocket socket) => socket.State is not (WebSocketState.Aborted or WebSocketState.Closed or WebSocketState.CloseSent);

    public async Task<Exception?> ConnectAsync(Uri uri, CancellationToken token)
    {
        try
        {
            var socket = new ClientWebSocket();
            // Stored before the connect is awaited, so IsConnecting and ForceAbort see the attempt
            // while it is pending.
            _webSocket = socket;
            await socket.ConnectAsync(uri, token).ConfigureAwait(false);
            // Clears the flag left by the previous stop; otherwise both loops would quit after
            // their first pass.
            IsShutDown = false;
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    /// <summary>
    /// The source is shared with the caller and is cancelled here once either loop ends;
    /// RealTimeService's dispatcher leaves its loop on that signal. Only the failure of the loop
    /// that ended first is reported.
    /// </summary>
    public async Task<(Exception? Failure, string? Description)> ProcessSocket(CancellationTokenSource? source)
    {
        var socket = _webSocket ?? throw new InvalidOperationException("No connection to run a session on.");
        source ??= new CancellationTokenSource();
        Task<Exception?> listener = null!, sender = null!;
        await Task.Run(() =>
        {
            listener = SocketListener(socket, source);
            sender = SocketSender(socket, source);
        }).ConfigureAwait(false);

        var first = await Task.WhenAny(listener, sender).ConfigureAwait(false);
        try
        {
            if (!source.IsCancellationRequested) source.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        // WaitForMessage waits without a token, so cancelling alone would leave the dispatcher
        // asleep and RunSession waiting for it. The extra permit wakes it.
        _listenerLocker.Release();
        _senderLocker.Release();

        Exception? failure;
        try
        {
            failure = await first.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            failure = e;
        }

        if (first == listener)
        {
            using var drain = new CancellationTokenSource();
            var limit = Task.Delay(SenderDrain, drain.Token);
            // Cancelling the delay frees its timer when the sender finishes in time; otherwise the
            // abort breaks a send that is stuck.
            if (await Task.WhenAny(sender, limit).ConfigureAwait(false) == sender) drain.Cancel();
            else socket.Abort();
        }
        else
        {
            // The listener's receive takes no cancellation token, so aborting the socket is what
            // ends it.
            socket.Abort();
        }

        string? description = null;
        try
        {
            // Read before Dispose. RealTimeService parses this text as a status number: "401"
            // gives 401, while null or other text gives 0.
            description = socket.CloseStatusDescription;
        }
        catch (Exception)
        {
        }
        socket.Dispose();
        return (failure, description);
    }

    public void AttachMessage(byte[] data)
    {
        // Enqueue comes before Release, or a woken sender could use up the permit and find no
        // message. No connection is needed: the message waits for the next session's sender.
        _sendPool.Enqueue(data);
        _senderLocker.Release();
    }

    /// <summary>Forgets every message not yet sent: they belonged to a player who is no longer the one playing.</summary>
    public void DropQueued() => _sendPool = new ConcurrentQueue<byte[]>();

    /// <summary>
    /// Null means cancelled, failed or woken with an empty queue, so the caller must check its
    /// source to tell whether to go on.
    /// </summary>
    public async Task<byte[]?> WaitForMessage(CancellationTokenSource? source)
    {
        try
        {
            if (source is { IsCancellationRequested: true }) return null;
            await _listenerLocker.WaitAsync().ConfigureAwait(false);
            if (source is { IsCancellationRequested: true }) return null;
            return _recievePool.TryDequeue(out var message) ? message : null;
        }
        catch (Exception e)
        {
            CLog.Error(e.Message, null, "SocketHandler");
            return null;
        }
    }

    /// <summary>A message that is already waiting, without waiting for one.</summary>
    public bool TryTakeMessage(out byte[]? message)
    {
        message = null;
        if (!_listenerLocker.Wait(0)) return false;
        return _recievePool.TryDequeue(out message);
    }

    /// <summary>
    /// Sends only the close frame and does not wait for the peer's answer, which the receive loop
    /// picks up. The flag is set even when no frame can go out. An exception thrown at once is
    /// swallowed, but the returned task can still fail.
    /// </summary>
    public Task CloseConnection()
    {
        IsShutDown = true;
        try
        {
            var socket = _webSocket;
            if (socket is not null && socket.CloseStatus is null && WebSocketCanSend(socket))
                return socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, string.Empty, CancellationToken.None);
        }
        catch (Exception)
        {
        }
        return Task.CompletedTask;
    }

    public void ForceAbort()
    {
        try
        {
            _webSocket?.Abort();
        }
        catch (Exception)
        {
        }
    }

    private static void AddBytesToPool(List<byte> pool, byte[] array, int count) => pool.AddRange(array.AsSpan(0, count));

    private void PoolRecievedMessage(byte[] pack)
    {
        _recievePool.Enqueue(pack);
        _listenerLocker.Release();
    }

    private async Task<Exception?> SocketListener(WebSocket socket, CancellationTokenSource source)
    {
        var buffer = new byte[BufferSize];
        var joined = new List<byte>(JoinCapacity);
        Exception? failure = null;
        try
        {
            while (!source.IsCancellationRequested)
            {
                // Cancelling a pending receive would abort the ClientWebSocket and spoil the close
                // handshake, so cancellation is checked only after a receive returns.
                var frame = await socket.ReceiveAsync(buffer, CancellationToken.None).ConfigureAwait(false);
                if (source.IsCancellationRequested || frame.MessageType == WebSocketMessageType.Close) break;
                AddBytesToPool(joined, buffer, frame.Count);
                // A 10000-byte message needs at least three receives, for example 4096, 4096 and
                // 1808 bytes, and only the last has EndOfMessage set.
                if (frame.EndOfMessage)
                {
                    var whole = await Task.Run(joined.ToArray, source.Token).ConfigureAwait(false);
                    // Queued here rather than from separate work items, which could swap two messages.
                    PoolRecievedMessage(whole);
                    joined.Clear();
                }
                if (socket.CloseStatus is not null) break;
                if (IsShutDown) break;
            }
        }
        catch (Exception e)
        {
            failure = e;
        }
        // Messages not yet handed out end with their session and cannot reach the next one.
        if (!_recievePool.IsEmpty) _recievePool = new ConcurrentQueue<byte[]>();
        if (!IsShutDown) await CloseConnection().ConfigureAwait(false);
        return failure;
    }

    private async Task<Exception?> SocketSender(WebSocket socket, CancellationTokenSource source)
    {
        Exception? failure = null;
        while (true)
        {
            try
            {
                if (source.IsCancellationRequested) break;
                // Cancellation throws here and is caught below; the loop then ends at the shutdown
                // check or at the top of the next pass.
                await _senderLocker.WaitAsync(source.Token).ConfigureAwait(false);
                if (!source.IsCancellationRequested && !_sendPool.IsEmpty && _sendPool.TryDequeue(out var message))
                {
                    if (source.IsCancellationRequested || socket.CloseStatus is not null || !WebSocketCanSend(socket)) break;
                    await socket.SendAsync(message, WebSocketMessageType.Binary, true, source.Token).ConfigureAwait(false);
                }
            }
            catch (Exception)
            {
                // A failed wait or send loses at most that one message.
            }
            try
            {
                if (socket.CloseStatus is not null) break;
                if (IsShutDown) break;
            }
            catch (Exception e)
            {
                failure = e;
                break;
            }
        }
        // Whatever is still unsent is dropped; messages attached after this point stay for the
        // next session.
        if (!_sendPool.IsEmpty) _sendPool = new ConcurrentQueue<byte[]>();
        if (!IsShutDown) await CloseConnection().ConfigureAwait(false);
        return failure;
    }
}
