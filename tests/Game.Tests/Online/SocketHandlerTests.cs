/*
 * Tests the WebSocket transport by controlling the server's end of the connection. Open connects a
 * handler and returns it with the server's session, the cancellation source and the running
 * session task. A test then sends or closes from either side and inspects the frames the server
 * recorded. Nearly every wait is bounded by Limit, so a hang becomes a failure. The server is
 * shared by the class, so the constructor resets its real-time part before each test and switches
 * it to scripted mode.
 */
using System.Net.WebSockets;
using System.Text;
using Game.Online;
using LocalServer;

namespace Game.Tests.Online;

/// <summary>The bare transport against the game server's "/ws" endpoint, driven from the server's side.</summary>
public sealed class SocketHandlerTests : IClassFixture<GameServerFixture>
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private readonly GameServerHost _server;

    public SocketHandlerTests(GameServerFixture fixture)
    {
        _server = fixture.Server;
        _server.RealTime.Reset();
        _server.RealTime.Scripted = true;
    }

    private Uri Endpoint(long player = 42) => new($"{_server.RealTimeAddress}?PlayerId={player}&SessionToken=t&AppVersion=1");

    /// <summary>
    /// Connects and starts a session; pass an existing handler to queue messages beforehand or to
    /// connect it a second time. The session task is returned without being awaited, since it
    /// completes only when the connection ends, with the failure, if any, and the close
    /// description.
    /// </summary>
    private async Task<(SocketHandler Socket, SocketSession Peer, CancellationTokenSource Source, Task<(Exception? Failure, string? Description)> Session)> Open(SocketHandler? socket = null)
    {
        socket ??= new SocketHandler();
        // Asked for before connecting, so the session cannot be missed; it is awaited only after
        // the connect has succeeded.
        var peer = _server.RealTime.NextSession(Limit);
        // ConnectAsync returns null on success and the exception otherwise.
        Assert.Null(await socket.ConnectAsync(Endpoint(), CancellationToken.None).WaitAsync(Limit));
        var source = new CancellationTokenSource();
        var session = socket.ProcessSocket(source);
        return (socket, await peer, source, session);
    }

    private static async Task<byte[]?> Next(SocketHandler socket, CancellationTokenSource source) => await socket.WaitForMessage(source).WaitAsync(Limit);

    [Fact]
    public async Task Parts_are_joined_in_order_and_empty_and_text_messages_are_handed_out_like_binary_ones()
    {
        var (socket, peer, source, session) = await Open();

        // Three frames of one message: the receiver must get a single array of six bytes.
        await peer.SendPartsAsync(WebSocketMessageType.Binary, [1, 2], [3], [4, 5, 6]);
        // An empty message still has to reach the reader and must not be taken for the end of the
        // session.
        await peer.SendAsync([]);
        await peer.SendAsync("hello", WebSocketMessageType.Text);
        // The cast keeps the low byte, so the content repeats every 256 bytes and a lost or
        // misplaced part would show.
        var big = Enumerable.Range(0, 10_000).Select(i => (byte)i).ToArray();
        await peer.SendAsync(big);

        var joined = await Next(socket, source);
        var empty = await Next(socket, source);
        var text = await Next(socket, source);
        var large = await Next(socket, source);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6 }, joined);
        Assert.Equal(Array.Empty<byte>(), empty);
        Assert.Equal("hello", Encoding.UTF8.GetString(text!));
        Assert.Equal(big, large);

        await socket.CloseConnection();
        await session.WaitAsync(Limit);
    }

    [Fact]
    public async Task A_server_close_gets_no_close_back_and_the_session_yields_its_description()
    {
        var (socket, peer, source, session) = await Open();

        await peer.CloseAsync("204");
        var (failure, description) = await session.WaitAsync(Limit);
        // Waits until the server's side has finished before looking at its frames; a close reply
        // still on its way could otherwise be missed.
        await peer.Ended.WaitAsync(Limit);

        Assert.Null(failure);
        Assert.Equal("204", description);
        Assert.DoesNotContain(peer.Frames, f => f.Type == WebSocketMessageType.Close);
        // The end of the session cancels the source that was handed to it, which also releases
        // anyone waiting on it.
        Assert.True(source.IsCancellationRequested);
        Assert.True(socket.IsClose);
    }

    [Fact]
    public async Task A_message_queued_between_sessions_goes_out_with_the_next_one_and_a_second_close_sends_nothing()
    {
        var socket = new SocketHandler();
        // Attached before there is a connection; it must stay queued and go out ahead of the
        // message attached after connecting.
        socket.AttachMessage([7, 7]);
        var (_, peer, _, session) = await Open(socket);
        socket.AttachMessage([8]);

        // Sending happens in the background, so the test polls until both messages have arrived.
        Assert.True(SpinWait.SpinUntil(() => peer.Messages.Count == 2, Limit));
        Assert.Equal([[7, 7], [8]], peer.Messages);
        Assert.All(peer.Frames, f => Assert.True(f.Type == WebSocketMessageType.Binary && f.EndOfMessage));

        await socket.CloseConnection();
        await socket.CloseConnection();
        await peer.CloseReceived.WaitAsync(Limit);
        await session.WaitAsync(Limit);
        await peer.Ended.WaitAsync(Limit);
        // Two calls to CloseConnection, one close frame.
        Assert.Single(peer.Frames, f => f.Type == WebSocketMessageType.Close);
    }

    [Fact]
    public async Task A_message_taken_while_the_close_is_under_way_is_not_sent_and_what_is_left_is_dropped_at_the_end()
    {
        var (socket, peer, _, session) = await Open();

        await socket.CloseConnection();
        socket.AttachMessage([1]);
        socket.AttachMessage([2]);
        await session.WaitAsync(Limit);
        // The queue is emptied when the session ends, so neither 1 nor 2 can slip into the next
        // connection.
        Assert.Equal(0, socket.QueuedCount);

        // Connects the same handler again; only 3 may arrive there, and the first peer must have
        // received nothing.
        var (_, next, _, second) = await Open(socket);
        socket.AttachMessage([3]);
        Assert.True(SpinWait.SpinUntil(() => next.Messages.Count == 1, Limit));
        Assert.Empty(peer.Messages);
        Assert.Equal([[3]], next.Messages);
        await socket.CloseConnection();
        await second.WaitAsync(Limit);
    }

    [Fact]
    public async Task Waiting_with_a_cancelled_source_yields_nothing_at_once_and_a_waiter_wakes_when_the_session_ends()
    {
        var (socket, peer, source, session) = await Open();
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        // The session is still open here, so the cancelled source alone makes the wait return
        // null, well within a second.
        Assert.Null(await socket.WaitForMessage(cancelled).WaitAsync(TimeSpan.FromSeconds(1)));

        var waiter = socket.WaitForMessage(source);
        // Gives the waiter time to finish wrongly; it must still be pending before the connection
        // is cut.
        await Task.Delay(50);
        Assert.False(waiter.IsCompleted);
        // Cuts the connection without a close handshake: the waiter gets null, and the session
        // reports a failure, unlike after a regular close.
        peer.Drop();
        Assert.Null(await waiter.WaitAsync(Limit));
        var (failure, _) = await session.WaitAsync(Limit);
        Assert.NotNull(failure);
    }

    [Fact]
    public async Task A_failed_connect_is_its_result_and_never_raises()
    {
        var socket = new SocketHandler();
        // A connect that cannot succeed returns its exception as a value, so callers must check
        // the result and not rely on a catch.
        var failure = await socket.ConnectAsync(new Uri("ws://127.0.0.1:1/ws"), CancellationToken.None).WaitAsync(Limit);
        Assert.NotNull(failure);
        Assert.True(socket.IsClose);

        // Here the server is reachable but refuses the handshake with 401, which surfaces as a
        // WebSocketException.
        _server.RealTime.RefuseWith = 401;
        Assert.IsType<WebSocketException>(await socket.ConnectAsync(Endpoint(), CancellationToken.None).WaitAsync(Limit));
    }
}
