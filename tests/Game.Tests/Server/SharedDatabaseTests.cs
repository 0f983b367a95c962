/*
 * Starts several servers over one PostgreSQL schema and checks that players on different servers
 * see the same team, chat and gifts. Instance starts a host in this process, and StartProgram runs
 * one as a separate process so that it can be killed. Seed writes the starting state through one
 * host, and Connect opens a Member, a WebSocket client that collects incoming messages in the
 * background. Tests send on one member and wait with Next on another, then compare the store and
 * the message counts. Hosts and members are disposed in reverse order of opening, and the schema
 * is dropped last.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using LocalServer;
using LocalServer.Data;

namespace Game.Tests.Server;

/// <summary>
/// Two server instances over one PostgreSQL database, with players connected to different ones:
/// every team action made on one reaches the members on the other, in order, applied once.
/// </summary>
public sealed class SharedDatabaseTests : IAsyncLifetime
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);
    /// <summary>
    /// Holds hosts and connected members in the order they were opened. Going backwards through it
    /// closes clients before the hosts they talk to.
    /// </summary>
    private readonly List<IAsyncDisposable> _open = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("shared-db-").FullName;
    /// <summary>
    /// The connection string of this test's schema. It stays empty until a schema is made, which
    /// tells DisposeAsync whether there is one to drop.
    /// </summary>
    private string _database = "";

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        for (var i = _open.Count - 1; i >= 0; i--) await _open[i].DisposeAsync();
        if (_database.Length > 0) TestPostgres.DropSchema(_database);
        Directory.Delete(_folder, recursive: true);
    }

    private async Task<GameServerHost> Instance()
    {
        // The first instance makes the schema and the later ones find it set, which is what makes
        // them share one database.
        if (_database.Length == 0) _database = TestPostgres.NewSchema();
        var host = await GameServerHost.StartAsync(new GameServerOptions { Database = _database, RecordLimit = 0 });
        host.RealTime.Scripted = false;
        _open.Add(host);
        return host;
    }

    /// <summary>
    /// Change expects a function with a result, so the 0 merely fills that place. Seeding through
    /// one host is enough, as the others read the same database.
    /// </summary>
    private static void Seed(GameServerHost host, Action<ModelState> change) => host.Model.Change(s =>
    {
        change(s);
        return 0;
    });

    /// <summary>
    /// Token, device and nickname are built from the id. Connect and the request paths rely on
    /// this, for example "t2" for player 2.
    /// </summary>
    private static PlayerState P(long id, int level = 20) => new() { Id = id, DeviceId = "d" + id, Token = "t" + id, Nickname = "P" + id, LevelScore = level };

    private async Task<Member> Connect(GameServerHost host, long id) => await Connect(host.Port, id);

    private async Task<Member> Connect(int port, long id)
    {
        var m = await Member.Connect(port, id, "t" + id);
        _open.Add(m);
        return m;
    }

    private static async Task<HttpStatusCode> Get(GameServerHost host, string path) => await Get(host.Port, path);

    private static async Task<HttpStatusCode> Get(int port, string path)
    {
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = Limit };
        using var answer = await http.GetAsync(path);
        return answer.StatusCode;
    }

    [SkippableFact]
    public async Task Join_accept_chat_ask_donate_leave_and_kick_cross_instances_and_apply_once()
    {
        var a = await Instance();
        var b = await Instance();
        Seed(a, s =>
        {
            s.Players.AddRange([P(1), P(2), P(3)]);
            // Player 2 is left out of the members, and Type 1 closes the team, so his join has to
            // go through a request to leader 1.
            s.Teams.Add(new TeamState { Id = 900, Name = "Crew", Type = 1, LeaderId = 1, Members = [1, 3] });
        });
        var leader = await Connect(a, 1);
        var third = await Connect(b, 3);
        Assert.Equal(2, Members(leader.Status).Length);

        // a closed team's request, asked on one instance, reaches the leader on the other
        Assert.Equal((HttpStatusCode)202, await Get(b, "Team/JoinTeam/1/t2/2/900"));
        // The method name is matched letter for letter, so it has to stay spelled as the server
        // sends it.
        Assert.Contains("\"applicatorId\":2", await leader.Next("JoinRequset"));
        leader.Send("AddNewMember", "2");
        Assert.Contains("\"playerId\":2", await third.Next("AddNewMember"));
        Assert.Contains("\"playerId\":2", await leader.Next("AddNewMember"));
        // He connects after being accepted, so that his first status already contains the team.
        // The new member comes last in it: 1, 3, 2.
        var joiner = await Connect(b, 2);
        Assert.Equal([1L, 3L, 2L], Members(joiner.Status));

        // chat both ways, each side's lines in the order written
        for (var i = 0; i < 10; i++)
        {
            leader.Send("TextMessage", "from a " + i);
            joiner.Send("TextMessage", "from b " + i);
        }
        // Writers get their own lines back as well, so both members are due all 20 lines, ten from
        // either side.
        var atJoiner = await Lines(joiner, 20);
        var atLeader = await Lines(leader, 20);
        // How the two senders' lines interleave is open, but both members must see the same
        // mixture. The next two checks then fix the order within each sender.
        Assert.Equal(atLeader, atJoiner);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "from a " + i), atJoiner.Where(l => l.StartsWith("from a", StringComparison.Ordinal)));
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "from b " + i), atJoiner.Where(l => l.StartsWith("from b", StringComparison.Ordinal)));

        // ask on one instance, two gifts on the other: the second gift of the same member is refused
        joiner.Send("AskDonation", "");
        Assert.Equal("2", await leader.Next("AskDonation"));
        leader.Send("DonateMember", "2");
        leader.Send("DonateMember", "2");
        Assert.Equal("2&1", await joiner.Next("DonateMember"));
        Assert.Single(a.Model.Store.TakeLives(2, [], onlyNew: false));

        third.Send("LeaveTeam", "");
        Assert.Equal("3&1", await leader.Next("LeaveTeam"));
        leader.Send("KickMember", "2");
        Assert.Equal("2", await joiner.Next("KickMember"));
        // A notice sent twice by mistake cannot be waited for, so this pause gives any such extra
        // message time to arrive before the counts are taken.
        await Task.Delay(300);

        // Reads through the instance that did not handle the leader's commands, so the changes
        // must have gone into the shared database.
        var store = b.Model.Store;
        Assert.Equal([1L], store.Members(900).Select(m => m.PlayerId));
        Assert.Equal(1, store.Team(900)!.MemberCount);
        // Kind 0 is chat, so requests for joining or for lives in the same log are left out and
        // exactly the 20 lines remain.
        Assert.Equal(20, store.Messages(900).Count(m => m.Kind == 0));
        Assert.Equal(1, store.Player(1)!.Helps);
        // every notice came once to each member it was for
        Assert.Equal(1, joiner.Count("DonateMember"));
        Assert.Equal(1, leader.Count("JoinRequset"));
        Assert.Equal(1, third.Count("AddNewMember"));
        Assert.Equal(1, leader.Count("LeaveTeam"));
        Assert.Equal(1, joiner.Count("KickMember"));
    }

    [SkippableFact]
    public async Task A_member_who_reconnects_to_the_other_instance_gets_the_same_status_and_counts_online_once()
    {
        var a = await Instance();
        var b = await Instance();
        Seed(a, s =>
        {
            s.Players.AddRange([P(1), P(2)]);
            s.Teams.Add(new TeamState { Id = 900, Name = "Crew", LeaderId = 1, Members = [1, 2] });
        });
        var one = await Connect(a, 1);
        var two = await Connect(b, 2);
        one.Send("TextMessage", "hello");
        // Waiting for the line here makes sure it was handled before the second connection asks
        // for the log.
        await two.Next("TextMessage");
        Assert.Equal("2", await one.NextOnline("2"));

        // Player 2 connects to the other instance while his first connection is still open, so he
        // is present on both at once. It is not put in the list of open things but disposed by its
        // own await using.
        await using var again = await Member.Connect(a.Port, 2, "t2");
        var here = JsonDocument.Parse(again.Status).RootElement;
        var there = JsonDocument.Parse(two.Status).RootElement;
        Assert.Equal(there.GetProperty("teamInfo").GetRawText(), here.GetProperty("teamInfo").GetRawText());
        // Three connections are open, but they belong to two players, and the count is of players.
        Assert.Equal(2, here.GetProperty("onlinePlayers").GetInt32());
        Assert.Equal(2, there.GetProperty("onlinePlayers").GetInt32());
        Assert.Equal(["hello"], LogTexts(again.Status));
    }

    /// <summary>The same join, gift and reward claim sent to both instances at once, round after round.</summary>
    [SkippableFact]
    public async Task The_same_join_gift_and_claim_sent_to_both_instances_at_once_are_each_applied_once()
    {
        const int Rounds = 15;
        var a = await Instance();
        var b = await Instance();
        Seed(a, s =>
        {
            // With 15 rounds the ids run from 1 to 40: 1 gives, 2 asks, 3 to 17 join and 25 to 39
            // claim. The ranges do not overlap, so one kind of action cannot disturb another.
            s.Players.AddRange(Enumerable.Range(1, 10 + 2 * Rounds).Select(i => P(i)));
            s.Teams.Add(new TeamState { Id = 900, Name = "Crew", LeaderId = 1, Members = [1, 2] });
            var claims = new TournamentState { Type = 0, TournamentId = 5, IsDone = true, Rewards = [50, 20] };
            // Claimable maps a player id to the reward he may still collect; here ids 25 to 39 get
            // 50 each.
            for (var i = 0; i < Rounds; i++) claims.Claimable[10 + Rounds + i] = 50;
            s.Tournaments.Add(claims);
        });
        // The same donor is connected to both instances, so his one gift can be sent through both
        // at nearly the same time.
        var donorOnA = await Connect(a, 1);
        var donorOnB = await Connect(b, 1);
        var asker = await Connect(b, 2);
        var joins = 0;
        var claimed = 0;
        for (var round = 0; round < Rounds; round++)
        {
            var player = 3 + round;
            var both = await Task.WhenAll(Get(a, $"Team/JoinTeam/1/t{player}/{player}/900"), Get(b, $"Team/JoinTeam/1/t{player}/{player}/900"));
            // Both requests are complete here, and just one may answer OK; the other must see that
            // the player has already joined.
            Assert.Equal(1, both.Count(s => s == HttpStatusCode.OK));
            joins++;

            asker.Send("AskDonation", "");
            // Both connections must have heard of the new request before the gifts go out, or a
            // gift might arrive before there is anything to give to.
            await donorOnA.Next("AskDonation");
            await donorOnB.Next("AskDonation");
            donorOnA.Send("DonateMember", "2");
            donorOnB.Send("DonateMember", "2");
            // One notice is enough to go on. A second one from the same round would show up in the
            // final count instead.
            await asker.Next("DonateMember");

            var claimer = 10 + Rounds + round;
            var claims = await Task.WhenAll(
                Get(a, $"Tournament/StarTournamentReward?version=1&guid=t{claimer}&playerId={claimer}"),
                Get(b, $"Tournament/StarTournamentReward?version=1&guid=t{claimer}&playerId={claimer}"));
            Assert.Equal(1, claims.Count(s => s == HttpStatusCode.OK));
            claimed++;
        }
        // Leaves time for late duplicates, which the exact counts below would then reveal.
        await Task.Delay(500);

        var store = a.Model.Store;
        // Two members from the start plus one per round makes 17, and the stored count must agree
        // with the actual member list.
        Assert.Equal(2 + joins, store.Members(900).Count);
        Assert.Equal(2 + joins, store.Team(900)!.MemberCount);
        // each round's request got one life, though the donor gave on both instances
        Assert.Equal(Rounds, store.TakeLives(2, [], onlyNew: false).Count);
        Assert.Equal(Rounds, store.Player(1)!.Helps);
        Assert.Equal(Rounds, asker.Count("DonateMember"));
        Assert.Equal(Rounds, claimed);
        Assert.All(store.Entries(0), e => Assert.Null(e.Claimable));
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task An_instance_killed_mid_chat_loses_no_accepted_line_and_its_player_goes_on_on_the_other()
    {
        // This instance stays alive in the test process; the one to be killed has to be a process
        // of its own.
        var b = await Instance();
        Seed(b, s =>
        {
            s.Players.AddRange([P(1), P(2)]);
            s.Teams.Add(new TeamState { Id = 900, Name = "Crew", LeaderId = 1, Members = [1, 2] });
        });
        var port = FreePort();
        using var killed = StartProgram(port);
        var writer = await Connect(port, 1);
        var reader = await Connect(b, 2);
        // a line is accepted once the server passed it back to its writer
        var accepted = new List<string>();
        using var stop = new CancellationTokenSource();
        var writing = Task.Run(async () =>
        {
            for (var i = 0; !stop.IsCancellationRequested; i++)
            {
                var text = "line " + i;
                try
                {
                    writer.Send("TextMessage", text);
                    // The writer waits for its line to come back before sending another, so at
                    // most one line is in doubt when the kill comes. The shorter limit lets it
                    // stop soon after the server is gone.
                    if (!(await writer.Next("TextMessage", TimeSpan.FromSeconds(3))).Contains(text, StringComparison.Ordinal)) break;
                }
                catch (Exception e) when (e is TimeoutException or WebSocketException or OperationCanceledException or InvalidOperationException)
                {
                    // Losing the connection is the expected end of the loop. The line just sent is
                    // then not counted as accepted.
                    break;
                }
                lock (accepted) accepted.Add(text);
                await Task.Delay(10);
            }
        });
        while (true)
        {
            await Task.Delay(50);
            // The kill waits until at least 15 lines are accepted, so that there is something to
            // lose. The list is locked because the writing task adds to it meanwhile.
            lock (accepted)
                if (accepted.Count >= 15) break;
        }
        killed.Kill();
        await killed.WaitForExitAsync();
        await stop.CancelAsync();
        await writing;
        string[] kept;
        lock (accepted) kept = accepted.ToArray();

        var back = await Connect(b, 1);
        // LogTexts keeps entries of type 0 and takes both messages and their meta either as JSON
        // objects or as strings that contain JSON.
        var log = LogTexts(back.Status);
        // Take allows for a longer log: with 18 accepted lines it may hold a 19th that was stored
        // but not echoed, and the first 18 must match in order.
        Assert.Equal(kept, log.Take(kept.Length));
        // the member on the other instance had every accepted line, in order
        var seen = await Lines(reader, kept.Length);
        Assert.Equal(kept, seen);
        // a line the killed instance kept but could not answer may come too; then the player goes on
        back.Send("TextMessage", "back again");
        // Passes over a possible extra line. If the new line does not come, Next throws after its
        // time limit and ends the loop.
        while (!(await reader.Next("TextMessage")).Contains("back again", StringComparison.Ordinal))
        {
        }
    }

    [SkippableFact]
    public async Task Failed_password_checks_on_one_instance_count_on_the_other()
    {
        var a = await Instance();
        var b = await Instance();
        for (var i = 0; i < FailedChecks.Allowed; i++)
        {
            // The check comes before the count, so b must still let player 7 through after Allowed
            // - 1 failures, and block him once the last one is counted on a.
            Assert.False(b.Model.FailedPasswords.Blocked(7));
            a.Model.FailedPasswords.Count(7);
        }
        Assert.True(b.Model.FailedPasswords.Blocked(7));
        // Failures are counted per player id, so a block on 7 must not touch 8.
        Assert.False(b.Model.FailedPasswords.Blocked(8));
        // the window passes on either instance's clock
        b.Model.FailedPasswords.Clock = () => DateTime.UtcNow + FailedChecks.Window;
        Assert.False(b.Model.FailedPasswords.Blocked(7));
    }

    /// <summary>
    /// Each row gives the SQL that prepares the schema and a part of the expected message: a
    /// foreign table, a version above the server's own, and a meta table without a version.
    /// </summary>
    [SkippableTheory]
    [InlineData("CREATE TABLE orders (id INT)", "tables of another program")]
    [InlineData("CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL); INSERT INTO meta VALUES ('schema_version', '99')", "newer than this server's")]
    [InlineData("CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL)", "no schema version")]
    public void A_database_of_another_program_or_a_newer_server_is_left_as_it_is(string before, string reason)
    {
        _database = TestPostgres.NewSchema();
        // The braces close this connection before the store is opened on the same schema.
        using (var db = new Npgsql.NpgsqlConnection(_database))
        {
            db.Open();
            using var cmd = new Npgsql.NpgsqlCommand(before, db);
            cmd.ExecuteNonQuery();
        }
        var e = Assert.Throws<StoreDamagedException>(() => PostgresGameStore.Open(_database));
        Assert.Contains(reason, e.Message);
        // The connection string may carry a password, so the error must not quote it.
        Assert.DoesNotContain("Password", e.Message, StringComparison.OrdinalIgnoreCase);
        // and a second start over it is refused the same way, nothing made meanwhile
        Assert.Throws<StoreDamagedException>(() => PostgresGameStore.Open(_database));
    }

    private static long[] Members(string status) =>
        JsonDocument.Parse(status).RootElement.GetProperty("teamMembers").EnumerateArray().Select(m => m.GetProperty("playerId").GetInt64()).ToArray();

    /// <summary>The chat lines of a team status's log, oldest first.</summary>
    private static string[] LogTexts(string status) =>
        JsonDocument.Parse(status).RootElement.GetProperty("teamMessages").EnumerateArray()
            .Select(m => m.ValueKind == JsonValueKind.String ? JsonDocument.Parse(m.GetString()!).RootElement : m)
            .Where(m => m.GetProperty("type").GetInt32() == 0)
            .Select(m => m.GetProperty("meta") is var meta && meta.ValueKind == JsonValueKind.String ? JsonDocument.Parse(meta.GetString()!).RootElement : meta)
            .Select(meta => meta.GetProperty("text").GetString()!).ToArray();

    /// <summary>
    /// Next takes messages out of the inbox, so a later call goes on after the lines returned here,
    /// and messages of other kinds in between are gone.
    /// </summary>
    private static async Task<List<string>> Lines(Member m, int count)
    {
        var lines = new List<string>();
        while (lines.Count < count)
            lines.Add(JsonDocument.Parse(await m.Next("TextMessage")).RootElement.GetProperty("context").GetString()!);
        return lines;
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>The server program on the shared database, its connection string passed in its environment.</summary>
    private Process StartProgram(int port)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { typeof(GameServerHost).Assembly.Location, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", Path.Combine(_folder, "data"), "--settings", Path.Combine(_folder, "settings.json") })
            info.ArgumentList.Add(arg);
        // The environment carries the connection string, so it does not appear among the program's
        // arguments.
        info.Environment[PostgresGameStore.ConnectionVariable] = _database;
        var process = Process.Start(info)!;
        // The blocking read runs in a task so that the wait below can be limited. It ends with
        // false if the output closes before the ready line.
        var ready = Task.Run(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line)
                if (line.StartsWith("Game server listening", StringComparison.Ordinal)) return true;
            return false;
        });
        if (!ready.Wait(TimeSpan.FromSeconds(60)) || !ready.Result)
        {
            process.Kill();
            Assert.Fail("The server program did not start: " + process.StandardError.ReadToEnd());
        }
        // Keeps emptying both pipes after the start, as a server writing into a full one would
        // stall.
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        return process;
    }

    /// <summary>A member's open channel: what it sends, and every message it receives, kept in order.</summary>
    private sealed class Member : IAsyncDisposable
    {
        private readonly ClientWebSocket _socket = new();
        /// <summary>
        /// Messages waiting to be taken by Next, in order of arrival. Unlike the list below, this
        /// one is used up by reading.
        /// </summary>
        private readonly System.Threading.Channels.Channel<(string Name, string Data)> _inbox = System.Threading.Channels.Channel.CreateUnbounded<(string, string)>();
        /// <summary>
        /// The full history for Count, with messages that Next passed over or has not reached. The
        /// reading task adds to it, so access is under its lock.
        /// </summary>
        private readonly List<(string Name, string Data)> _all = new();
        private readonly CancellationTokenSource _stop = new();
        /// <summary>
        /// A WebSocket allows one outstanding send at a time; this lets senders through one by one.
        /// </summary>
        private readonly SemaphoreSlim _sending = new(1);
        private Task _reading = Task.CompletedTask;

        /// <summary>
        /// The first TeamStatus received on connecting. It is a snapshot and does not follow later
        /// changes in the team.
        /// </summary>
        public string Status { get; private set; } = "";

        public static async Task<Member> Connect(int port, long id, string token)
        {
            var m = new Member();
            await m._socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/ws?PlayerId={id}&SessionToken={token}&AppVersion=1"), CancellationToken.None).WaitAsync(Limit);
            // Reading has to start before Next is called, since Next waits on the inbox that this
            // task fills.
            m._reading = Task.Run(m.ReadAsync);
            m.Status = await m.Next("TeamStatus");
            return m;
        }

        private async Task ReadAsync()
        {
            var buffer = new byte[256 * 1024];
            try
            {
                while (!_stop.IsCancellationRequested)
                {
                    var count = 0;
                    ValueWebSocketReceiveResult r;
                    // One message may arrive in several pieces; they are appended in the buffer
                    // until EndOfMessage and parsed as a whole.
                    do
                    {
                        r = await _socket.ReceiveAsync(buffer.AsMemory(count), _stop.Token);
                        count += r.Count;
                    } while (!r.EndOfMessage);
                    if (r.MessageType == WebSocketMessageType.Close) break;
                    using var doc = JsonDocument.Parse(buffer.AsMemory(0, count));
                    var item = (doc.RootElement.GetProperty("methodName").GetString()!, doc.RootElement.GetProperty("data").GetString()!);
                    // The history is written before the inbox, so a message that Next has returned
                    // is already included in Count.
                    lock (_all) _all.Add(item);
                    _inbox.Writer.TryWrite(item);
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
            }
            finally
            {
                // Messages already in the inbox can still be read. After them a waiting Next fails
                // at once with a ChannelClosedException, a kind of InvalidOperationException, and
                // does not sit out its time limit.
                _inbox.Writer.TryComplete(new InvalidOperationException("the channel closed"));
            }
        }

        /// <summary>
        /// Sends synchronously, so that consecutive calls go out in the order written.
        /// </summary>
        public void Send(string name, string data)
        {
            var bytes = RealTimeHub.Envelope(name, data);
            _sending.Wait();
            try
            {
                _socket.SendAsync(bytes, WebSocketMessageType.Binary, true, CancellationToken.None).Wait(Limit);
            }
            catch (AggregateException e)
            {
                // Wait wraps the failure in an AggregateException. Throwing the inner one lets
                // callers catch WebSocketException directly.
                throw e.InnerException!;
            }
            finally
            {
                _sending.Release();
            }
        }

        /// <summary>The next message of that name; others are passed over (and kept in the count).</summary>
        public async Task<string> Next(string name, TimeSpan? limit = null)
        {
            // The limit covers the whole search, not each message, so a stream of other messages
            // cannot prolong it.
            using var timeout = new CancellationTokenSource(limit ?? Limit);
            try
            {
                while (true)
                {
                    var (n, data) = await _inbox.Reader.ReadAsync(timeout.Token);
                    if (n == name) return data;
                }
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"no {name} came");
            }
        }

        /// <summary>
        /// Skips earlier counts, such as a "1" sent before the second player was seen. Each step
        /// calls Next anew and so gets a fresh time limit.
        /// </summary>
        public async Task<string> NextOnline(string count)
        {
            while (true)
            {
                var data = await Next("UpdateOnlineCount");
                if (data == count) return data;
            }
        }

        public int Count(string name)
        {
            lock (_all) return _all.Count(x => x.Name == name);
        }

        public async ValueTask DisposeAsync()
        {
            try
            {
                // Just an open socket can say goodbye, and two seconds are allowed for it. A
                // server that was killed ends up in the catch, so disposal still goes on.
                if (_socket.State == WebSocketState.Open)
                    await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", new CancellationTokenSource(2000).Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
            }
            // The reader must be cancelled and finished before the socket is disposed, since it
            // may still be waiting in ReceiveAsync.
            await _stop.CancelAsync();
            await _reading;
            _socket.Dispose();
        }
    }
}
