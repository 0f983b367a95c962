/*
 * Drives the game's team channel against scripted peers on a real server and checks its
 * announcements, message order, queueing and bounded stops. A Channel wraps an OnlineFixture and
 * writes each start and stop event into Heard, which the tests compare as text such as
 * "stop(417)". Open starts the service and returns the server's end of the connection, through
 * which a test sends, closes, drops or stops reading. The service works on the frame loop, so
 * tests have to step frames with WaitFor or Settle before they look at a result.
 */
using System.Diagnostics;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Game.Framework;
using Game.Online;
using LocalServer;

namespace Game.Tests.Online;

/// <summary>The team channel of the online service over a real websocket to the game server, on the frame loop.</summary>
public sealed class RealTimeServiceTests : IClassFixture<GameServerFixture>
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private readonly GameServerHost _server;

    public RealTimeServiceTests(GameServerFixture fixture)
    {
        _server = fixture.Server;
        // Scripted sessions are driven by the test through SocketSession, so nothing but the
        // test's own messages is expected on the wire.
        _server.RealTime.Scripted = true;
    }

    /// <summary>The fixture with the channel's start and stop announcements written down.</summary>
    private sealed class Channel : IDisposable
    {
        public readonly OnlineFixture Fx;
        public readonly List<string> Heard = new();

        public Channel(GameServerHost server)
        {
            Fx = new OnlineFixture(server);
            Fx.Events.ListenToEvent(ETypeEvent.OnRealtimeServiceStart, () => Heard.Add("start"));
            Fx.Events.ListenToEvent<HttpStatusCode>(ETypeEvent.OnRealTimeServiceStop, s => Heard.Add($"stop({(int)s})"));
        }

        public RealTimeService Service => Fx.RealTime;

        public void Start(long player = 42, string token = "token-42") => Service.StartService(player, token, "1.0", CancellationToken.None);

        /// <summary>
        /// Starts a session and returns the server's side of it. NextSession is asked for before
        /// the start so that the new connection can't be missed. Starts are counted rather than
        /// looked for, because a test may open several sessions and an earlier "start" would
        /// satisfy a plain search.
        /// </summary>
        public SocketSession Open(long player = 42, string token = "token-42")
        {
            var next = Fx.Server.RealTime.NextSession(Limit);
            var starts = Heard.Count(h => h == "start");
            Start(player, token);
            Assert.True(Fx.WaitFor(() => next.IsCompleted && Heard.Count(h => h == "start") > starts), "the session did not open");
            return next.GetAwaiter().GetResult();
        }

        public void Dispose()
        {
            // The transport is aborted before the fixture goes, so a test that fails midway leaves
            // no open connection to the next one.
            Service.Transport.ForceAbort();
            Fx.Dispose();
        }
    }

    private static byte[] Envelope(string name, string data) => RealTimeHub.Envelope(name, data);

    /// <summary>
    /// The second start falls in the connecting phase and the third, with another token, in the
    /// started phase. The one session, the one "start" and the first token in the query show that
    /// both were ignored. Without escaping, "a&amp;b#c d=" would split at the &amp; and lose what
    /// follows the #.
    /// </summary>
    [Fact]
    public void A_second_start_while_connecting_or_started_does_nothing_and_the_query_values_are_escaped()
    {
        using var ch = new Channel(_server);
        ch.Start(42, "a&b#c d=");
        ch.Start(42, "a&b#c d=");
        Assert.True(ch.Service.IsStarting);
        Assert.True(ch.Fx.WaitFor(() => ch.Service.IsStarted));
        ch.Start(42, "other");
        ch.Fx.Settle(0.2);

        var peer = Assert.Single(_server.RealTime.Sessions);
        Assert.Equal(["start"], ch.Heard);
        Assert.Equal("a&b#c d=", peer.Query["SessionToken"]);
        Assert.Equal("PlayerId=42&SessionToken=a%26b%23c%20d%3D&AppVersion=1.0", peer.RawQuery);
        Assert.Equal("?PlayerId=7&SessionToken=abc-123&AppVersion=2.1.0", new Uri(ch.Service.Address(7, "abc-123", "2.1.0")).Query);
    }

    [Fact]
    public void A_refused_handshake_reports_401_and_an_unreachable_endpoint_404()
    {
        using var ch = new Channel(_server);
        _server.RealTime.RefuseWith = 401;
        ch.Start();
        Assert.True(ch.Fx.WaitFor(() => ch.Heard.Count == 1));
        Assert.Equal(["stop(401)"], ch.Heard);

        // A start would add 0 here and a stop adds its status, so exactly [404] also shows that no
        // start was reported.
        var heard = new List<int>();
        var unreachable = new RealTimeService("ws://127.0.0.1:1/ws", () => heard.Add(0), heard.Add, _ => { });
        unreachable.StartService(42, "t", "1", CancellationToken.None);
        Assert.True(ch.Fx.WaitFor(() => heard.Count == 1));
        Assert.Equal([404], heard);
        Assert.False(unreachable.IsStarted);
    }

    [Fact]
    public void Without_an_endpoint_a_start_reports_404_without_connecting_or_logging()
    {
        using var ch = new Channel(_server);
        var heard = new List<int>();
        var offline = new RealTimeService("", () => heard.Add(0), heard.Add, e => heard.Add(-1));
        offline.StartService(42, "t", "1", CancellationToken.None);
        // The report must not come from inside StartService; it is only heard once frames have
        // been stepped. An error would have added -1 to the same list.
        Assert.Empty(heard);
        Assert.True(ch.Fx.WaitFor(() => heard.Count == 1));
        Assert.Equal([404], heard);
        Assert.Empty(ch.Fx.Log.Errors);
    }

    [Fact]
    public void A_cancelled_start_calls_nothing_back_and_leaves_the_way_open_for_the_next()
    {
        using var ch = new Channel(_server);
        using var cancelled = new CancellationTokenSource();
        // Cancelled before the start, so the service meets a token that is already spent.
        cancelled.Cancel();
        ch.Service.StartService(42, "token-42", "1.0", cancelled.Token);
        ch.Fx.Settle(0.2);
        Assert.Empty(ch.Heard);
        Assert.False(ch.Service.IsStarted);

        // A start left half open by the cancelled call would make this one do nothing, as a second
        // start does, and Open would time out.
        ch.Open();
        Assert.Equal(["start"], ch.Heard);
    }

    /// <summary>
    /// The description becomes the announced status only when it is a number that HttpStatusCode
    /// defines. "999" is a number but no defined status, so it ends as 417 like "" and "abc".
    /// </summary>
    [Theory]
    [InlineData("401", 401)]
    [InlineData("204", 204)]
    [InlineData("", 417)]
    [InlineData("abc", 417)]
    [InlineData("999", 417)]
    public void A_server_close_is_announced_with_its_description_as_a_defined_status_or_417(string description, int announced)
    {
        using var ch = new Channel(_server);
        var peer = ch.Open();
        // Not awaited, because the close is only answered while the test steps frames in the
        // WaitFor below.
        _ = peer.CloseAsync(description);
        Assert.True(ch.Fx.WaitFor(() => ch.Heard.Count == 2));
        Assert.Equal(["start", $"stop({announced})"], ch.Heard);
        Assert.False(ch.Service.IsStarted);
    }

    [Fact]
    public void A_connection_dropped_in_the_middle_of_a_session_reports_417_and_logs_the_failure()
    {
        using var ch = new Channel(_server);
        var peer = ch.Open();
        // Ends the connection without a close handshake. Unlike a server close, this must also
        // leave an error in the log.
        peer.Drop();
        Assert.True(ch.Fx.WaitFor(() => ch.Heard.Count == 2));
        Assert.Equal(["start", "stop(417)"], ch.Heard);
        Assert.NotEmpty(ch.Fx.Log.Errors);
    }

    [Fact]
    public void A_local_stop_ends_the_session_and_reports_it()
    {
        using var ch = new Channel(_server);
        var peer = ch.Open();
        var stop = ch.Service.StopServiceAsync();
        Assert.True(ch.Fx.WaitFor(() => stop.IsCompleted && ch.Heard.Count == 2));
        // A stop asked for by the game itself is announced as 417 too, so listeners can't tell it
        // from a failure by the status.
        Assert.Equal("stop(417)", ch.Heard[1]);
        Assert.True(ch.Fx.WaitFor(() => peer.Ended.IsCompleted));
        // The peer must have seen exactly one close frame; a second one would mean the stop path
        // ran twice.
        Assert.Single(peer.Frames, f => f.Type == WebSocketMessageType.Close);
    }

    [Fact]
    public void An_unknown_name_is_skipped_and_a_slow_handler_holds_back_the_next_message()
    {
        using var ch = new Channel(_server);
        var order = new List<string>();
        // The delay would let "Fast" overtake if the service didn't await each handler, and the
        // list would then read fast:2, slow:1.
        ch.Service.RegisterMethod("Slow", async d =>
        {
            await Task.Delay(300);
            order.Add("slow:" + d);
        });
        ch.Service.RegisterMethod("Fast", d =>
        {
            order.Add("fast:" + d);
            return Task.CompletedTask;
        });
        var peer = ch.Open();
        // Three messages go out in a row, the middle one with a name that has no handler. The
        // session must survive it without an error in the log.
        _ = peer.FloodAsync([Envelope("Slow", "1"), Envelope("Nobody", "x"), Envelope("Fast", "2")]);
        Assert.True(ch.Fx.WaitFor(() => order.Count == 2));
        Assert.Equal(["slow:1", "fast:2"], order);
        Assert.True(ch.Service.IsStarted);
        Assert.Empty(ch.Fx.Log.Errors);
    }

    [Fact]
    public void A_message_the_server_sends_the_moment_it_accepts_reaches_its_handler()
    {
        using var ch = new Channel(_server);
        var heard = new List<string>();
        ch.Service.RegisterMethod("Hello", d =>
        {
            heard.Add(d);
            return Task.CompletedTask;
        });
        // sent from the accept itself, before the game has even been told the connection is up
        var sent = _server.RealTime.NextSession(Limit).ContinueWith(t => t.Result.SendEnvelopeAsync("Hello", "first"), TaskContinuationOptions.ExecuteSynchronously).Unwrap();
        // Started directly rather than through Open, because the continuation above already holds
        // the wait for the session and sends as soon as it completes.
        ch.Start();
        Assert.True(ch.Fx.WaitFor(() => heard.Count == 1));
        Assert.True(sent.IsCompletedSuccessfully);
        Assert.Equal(["first"], heard);
        Assert.True(ch.Service.IsStarted);
    }

    /// <summary>
    /// Messages that can't be read as an envelope, each wrong in one way: bad bytes, bad JSON, the
    /// wrong JSON kind, a missing name, the wrong type for data, and no bytes. The frame type
    /// varies as well; the text frame fails for its content "hello".
    /// </summary>
    public static TheoryData<string, byte[], WebSocketMessageType> Malformed => new()
    {
        { "not UTF-8", [0x7b, 0xff, 0xfe, 0x7d], WebSocketMessageType.Binary },
        { "not JSON", Encoding.UTF8.GetBytes("hello"), WebSocketMessageType.Text },
        { "an array", Encoding.UTF8.GetBytes("[1,2]"), WebSocketMessageType.Binary },
        { "no name", Encoding.UTF8.GetBytes("""{"data":""}"""), WebSocketMessageType.Binary },
        { "data a number", Encoding.UTF8.GetBytes("""{"methodName":"Fast","data":5}"""), WebSocketMessageType.Binary },
        { "empty", [], WebSocketMessageType.Binary },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_message_ends_the_session_logs_the_failure_and_reports_417(string why, byte[] bytes, WebSocketMessageType type)
    {
        using var ch = new Channel(_server);
        var handled = 0;
        ch.Service.RegisterMethod("Fast", _ =>
        {
            handled++;
            return Task.CompletedTask;
        });
        var peer = ch.Open();
        _ = peer.SendAsync(bytes, type);
        // The row's description is the assertion message, so a failure names the case.
        Assert.True(ch.Fx.WaitFor(() => ch.Heard.Count == 2), why);
        Assert.Equal(["start", "stop(417)"], ch.Heard);
        Assert.NotEmpty(ch.Fx.Log.Errors);
        // The row with a number as data carries the registered name "Fast", so this shows that the
        // type is checked before a handler is called.
        Assert.Equal(0, handled);
    }

    [Fact]
    public void A_failing_handler_ends_the_session_too()
    {
        using var ch = new Channel(_server);
        // Returns a failed task, so the error reaches the service where it awaits the handler.
        ch.Service.RegisterMethod("Bad", _ => Task.FromException(new InvalidOperationException("handler broke")));
        var peer = ch.Open();
        _ = peer.SendAsync(Envelope("Bad", ""));
        Assert.True(ch.Fx.WaitFor(() => ch.Heard.Count == 2));
        Assert.Contains(ch.Fx.Log.Errors, e => e.Contains("handler broke"));
    }

    [Fact]
    public void A_send_goes_out_as_the_exact_envelope_in_one_binary_frame()
    {
        using var ch = new Channel(_server);
        var peer = ch.Open();
        // Neither send is awaited and the texts are checked with Contains, so the test doesn't fix
        // the order of the two. Leaving out the data must give an empty string, not a missing
        // field.
        _ = ch.Service.SendMessage("AskDonation");
        _ = ch.Service.SendMessage("TextMessage", "سلام \"you\" & <me>");
        Assert.True(ch.Fx.WaitFor(() => peer.Frames.Count == 2));
        var frames = peer.Frames;
        Assert.All(frames, f => Assert.True(f.Type == WebSocketMessageType.Binary && f.EndOfMessage));
        var texts = frames.Select(f => f.Text).ToList();
        // The texts are compared literally: non-Latin letters, & and < must go out unescaped, and
        // only the quotes take a backslash. A serializer with default escaping would break this.
        Assert.Contains("""{"methodName":"AskDonation","data":""}""", texts);
        Assert.Contains("""{"methodName":"TextMessage","data":"سلام \"you\" & <me>"}""", texts);
    }

    /// <summary>
    /// Covers three fates of a message queued while no session is open: sent when the same player
    /// returns, dropped by a reset, and dropped when another player starts.
    /// </summary>
    [Fact]
    public void A_message_queued_between_two_sessions_of_one_player_goes_out_but_not_after_a_reset_or_for_another_player()
    {
        using var ch = new Channel(_server);
        var first = ch.Open();
        _ = first.CloseAsync("204");
        Assert.True(ch.Fx.WaitFor(() => ch.Heard.Count == 2));

        _ = ch.Service.SendMessage("KeptFor42", "");
        // The queue is awaited before the next session opens, so the message is known to have been
        // queued between the two.
        Assert.True(ch.Fx.WaitFor(() => ch.Service.Transport.QueuedCount == 1));
        var second = ch.Open();
        Assert.True(ch.Fx.WaitFor(() => second.MessageTexts.Count == 1));
        Assert.Contains("KeptFor42", second.MessageTexts[0]);
        _ = second.CloseAsync("204");
        Assert.True(ch.Fx.WaitFor(() => ch.Heard.Count == 4));

        _ = ch.Service.SendMessage("LeaveTeam");
        Assert.True(ch.Fx.WaitFor(() => ch.Service.Transport.QueuedCount == 1));
        var reset = ch.Fx.Online.ResetServices();
        Assert.True(ch.Fx.WaitFor(() => reset.IsCompleted));
        // Queued after the reset, so only the change from player 42 to player 77 can drop it.
        _ = ch.Service.SendMessage("KickMember", "9");
        Assert.True(ch.Fx.WaitFor(() => ch.Service.Transport.QueuedCount == 1));
        var other = ch.Open(player: 77);
        // Sent last, so that its arrival shows the channel had its chance to send the older ones.
        // The exact comparison then proves that neither LeaveTeam nor KickMember came before it.
        _ = ch.Service.SendMessage("Marker", "");
        Assert.True(ch.Fx.WaitFor(() => other.MessageTexts.Count >= 1));
        ch.Fx.Settle(0.1);
        Assert.Equal(["""{"methodName":"Marker","data":""}"""], other.MessageTexts);
    }

    [Fact]
    public void A_level_load_does_not_hold_the_frame_while_the_peer_ignores_the_close_and_quitting_blocks_within_its_bound()
    {
        using var ch = new Channel(_server);
        // Shortened limits keep the test quick. They also set the scale for the checks below:
        // under 200 ms means the load didn't wait for even the 300 ms close limit.
        ch.Service.CloseFrameLimit = TimeSpan.FromMilliseconds(300);
        ch.Service.SessionLimit = TimeSpan.FromMilliseconds(700);
        var peer = ch.Open();
        StopReading(ch, peer);

        var clock = Stopwatch.StartNew();
        ch.Fx.Events.BroadcastEvent(ETypeEvent.OnStartLoadingGamePlay);
        Assert.True(clock.ElapsedMilliseconds < 200, $"the level load waited {clock.ElapsedMilliseconds} ms");
        Assert.True(ch.Fx.WaitFor(() => ch.Heard.Count == 2));

        // The level load ended the first session, so quitting needs a fresh one with a peer that
        // reads no more.
        var again = ch.Open();
        StopReading(ch, again);
        clock.Restart();
        ch.Fx.Events.BroadcastEvent(ETypeEvent.OnApplicationQuit);
        var held = clock.ElapsedMilliseconds;
        // The lower bound matters as much as the upper one. Quitting has to block for the session
        // to end, since no frames follow it, and a result near zero would mean it returned without
        // waiting.
        Assert.InRange(held, 500, 3000);
    }

    /// <summary>The peer's pending read takes one last message, then it reads no more.</summary>
    private static void StopReading(Channel ch, SocketSession peer)
    {
        peer.StopReading = true;
        // The flag alone isn't enough, since a read is already pending. A "Ping" completes that
        // read, and waiting for one more frame than before ensures that the close sent afterwards
        // goes unread.
        var before = peer.Frames.Count;
        _ = ch.Service.SendMessage("Ping");
        Assert.True(ch.Fx.WaitFor(() => peer.Frames.Count > before));
    }

    [Fact]
    public void Against_a_peer_that_stops_reading_the_waited_stop_ends_within_its_bound_and_aborts_the_connection()
    {
        using var ch = new Channel(_server);
        ch.Service.CloseFrameLimit = TimeSpan.FromMilliseconds(300);
        ch.Service.SessionLimit = TimeSpan.FromMilliseconds(700);
        var peer = ch.Open();
        peer.StopReading = true;
        // Enough to fill the socket buffers, so the close frame cannot get out.
        var chunk = new string('x', 1 << 20);
        // 64 messages of 1 << 20 characters come to 64 MiB, queued without waiting for any of
        // them.
        for (var i = 0; i < 64; i++) _ = ch.Service.SendMessage("TextMessage", chunk);
        ch.Fx.Settle(0.5);

        var clock = Stopwatch.StartNew();
        var stop = ch.Service.StopServiceAsync();
        Assert.True(ch.Fx.WaitFor(() => stop.IsCompleted, 5));
        // The 2.5 seconds leave room above the two limits of 300 and 700 ms. IsClose then shows
        // that the connection was given up rather than left half closed.
        Assert.InRange(clock.ElapsedMilliseconds, 0, 2500);
        Assert.True(ch.Service.Transport.IsClose);
        Assert.True(ch.Fx.WaitFor(() => ch.Heard.Count == 2));
    }

    /// <summary>
    /// Two handlers write to one list: "Plain" finishes at once, while "Record" parses on a pool
    /// thread and finishes later. The values must still come out as 0 to 9,999, so a slow message
    /// has to hold back those behind it. The frame number stored with each value lets the test
    /// count how many were handled per frame.
    /// </summary>
    [Fact]
    public void A_burst_of_ten_thousand_messages_is_handled_in_order_at_most_a_hundred_a_frame_and_the_channel_works_afterwards()
    {
        using var ch = new Channel(_server);
        var frame = 0;
        var handled = new List<(int Value, int Frame)>(10_000);
        ch.Service.RegisterMethod("Plain", d =>
        {
            handled.Add((int.Parse(d), frame));
            return Task.CompletedTask;
        });
        ch.Service.RegisterMethod("Record", async d =>
        {
            var record = await Task.Run(() => Engine.RecordSerializer.FromJson<MemberScoreData>(d));
            handled.Add((record.levelScore, frame));
        });
        ch.Fx.Events.ListenToEvent(ETypeEvent.OnRealtimeServiceStart, () => { });
        var peer = ch.Open();
        // Each fiftieth message is a "Record", which makes 200 of them among 9,800 "Plain" ones.
        var burst = Enumerable.Range(0, 10_000).Select(i => i % 50 == 0
            ? Envelope("Record", $$"""{"playerId":1,"levelScore":{{i}},"leagueScore":0}""")
            : Envelope("Plain", i.ToString())).ToArray();
        _ = peer.FloodAsync(burst);

        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        // Frames are stepped by hand instead of through WaitFor, because the test has to number
        // them. The 60 second limit keeps a stuck channel from hanging the run.
        while (handled.Count < 10_000 && DateTime.UtcNow < until)
        {
            ch.Fx.Host.Step();
            frame++;
            // Sleeps only until the first message arrives; after that the frames run as fast as
            // they can.
            if (handled.Count == 0) Thread.Sleep(1);
        }
        Assert.Equal(Enumerable.Range(0, 10_000), handled.Select(h => h.Value));
        Assert.True(handled.GroupBy(h => h.Frame).Max(g => g.Count()) <= RealTimeService.MessagesPerFrame);

        // One message each way after the burst shows that the channel still sends and receives.
        // The received one is number 10,001 in the list.
        _ = ch.Service.SendMessage("AskDonation");
        _ = peer.SendAsync(Envelope("Plain", "10000"));
        Assert.True(ch.Fx.WaitFor(() => handled.Count == 10_001 && peer.MessageTexts.Count == 1));
        Assert.True(ch.Service.IsStarted);
    }
}
