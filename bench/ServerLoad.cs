/*
 * Measures the game server from outside: starts it as separate processes on a freshly seeded store
 * and drives it with simulated players. Run seeds the store, starts the servers, awaits Load,
 * prints the results and then undoes it all in reverse order. Within LoadCore a Player must
 * authenticate, join a team and open its channel before the clock starts, since later requests use
 * the id and token from the first step. From then on a player runs one operation at a time while
 * its background reader receives chat lines. Samples and the two fan-out lists are shared by the
 * players and guarded by locks.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using LocalServer;
using LocalServer.Data;

namespace Bench;

/// <summary>
/// A load client for the game server: many players at once doing what the game does (authenticate,
/// upload progress, read their team, chat), against the server program on a database that already
/// holds a given number of players. Prints requests per second and latency percentiles.
/// <code>dotnet run -c Release --project bench -- server-load --stored 100000 --clients 200 --seconds 20 --pause-ms 100</code>
/// With <c>--store postgres --instances 2</c> the servers share the PostgreSQL database of GAME_SERVER_DATABASE
/// (or the file GAME_SERVER_DATABASE_FILE names), each player on one of them, and the chat lines' fan-out to
/// the members on the other instance is timed as well.
/// </summary>
public static class ServerLoad
{
    /// <summary>
    /// One finished operation. Failed ones are kept too, with Ok false and the time until they
    /// failed, so they count in the rates and percentiles.
    /// </summary>
    private sealed record Sample(string Operation, double Milliseconds, bool Ok);

    /// <summary>One operation alone, to see what each costs.</summary>
    private static string? s_only;

    /// <summary>What single store calls cost on one thread, without HTTP around them.</summary>
    private static void StoreCost(int stored)
    {
        var folder = Directory.CreateTempSubdirectory("store-cost-").FullName;
        try
        {
            var path = Path.Combine(folder, SqliteGameStore.FileName);
            // The seeding store is disposed before the same file is opened again, so the timed
            // calls run on a newly opened store and not on the one that wrote the data.
            using (var seeded = SqliteGameStore.Open(path)) Seed(seeded, stored, 200);
            using var store = SqliteGameStore.Open(path);
            void Time(string name, Action<int> call)
            {
                // The first 200 calls are not timed and take JIT compilation and first-use costs
                // out of the result. The timed loop starts again at index 0.
                for (var i = 0; i < 200; i++) call(i);
                var w = Stopwatch.StartNew();
                const int N = 5000;
                for (var i = 0; i < N; i++) call(i);
                // Total milliseconds times 1000 over N gives microseconds a call: 500 ms for 5000
                // calls prints 100.0 us.
                Console.WriteLine($"  {name,-22} {w.Elapsed.TotalMilliseconds * 1000 / N,7:F1} us");
            }
            var progress = "{\"coinCount\":1,\"powerUpCounts\":[],\"boostCounts\":[],\"levelIndex\":1,\"leagueLevel\":0,\"earnStarts\":0,\"levelsMeta\":[]}";
            // Seeded tokens are GUIDs, so these lookups measure a miss.
            Time("player by token", i => store.PlayerByToken("nope" + i));
            // Ids wrap around within 1 to stored, so with 1000 players call 1000 asks for player 1
            // again. A stored count of zero would divide by zero here.
            Time("player", i => store.Player(1 + i % stored));
            Time("team members", i => store.Members(1 + i % 10));
            Time("save progress", i => store.SaveProgress(1 + i % stored, progress, 10 + i, 0));
            Time("authenticate device", i => store.AuthenticateDevice("stored-" + (1 + i % stored), null, Guid.NewGuid().ToString(), 50));
            Time("chat line", i => store.AddMessage(1, 0, 1, DateTime.UtcNow, "hi", 60));
        }
        finally
        {
            // The store is declared inside the try block, so it is disposed before this runs and
            // its file is closed when the folder goes.
            Directory.Delete(folder, recursive: true);
        }
    }

    public static async Task<int> Run(string[] args)
    {
        // Matches exactly two arguments, and skips the servers and the options below.
        if (args is ["--store-cost", var n])
        {
            StoreCost(int.Parse(n));
            return 0;
        }
        var stored = 1000;
        var clients = 200;
        var seconds = 15;
        var pauseMs = 0.0;
        var instances = 1;
        var postgres = false;
        // Arguments are read in pairs of name and value. A last name without a value is ignored,
        // so "--stored 500 --clients" leaves clients at 200, and an unknown name is skipped
        // together with its value.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var v = args[i + 1];
            switch (args[i])
            {
                case "--stored": stored = int.Parse(v); break;
                case "--clients": clients = int.Parse(v); break;
                case "--seconds": seconds = int.Parse(v); break;
                // The invariant culture makes "0.5" mean one half whatever the machine's locale.
                case "--pause-ms": pauseMs = double.Parse(v, System.Globalization.CultureInfo.InvariantCulture); break;
                case "--only": s_only = v; break;
                case "--instances": instances = int.Parse(v); break;
                case "--store": postgres = v == "postgres"; break;
            }
        }
        string? database = null;
        if (postgres)
        {
            var server = PostgresGameStore.ConnectionFromEnvironment() ?? throw new InvalidOperationException($"--store postgres needs {PostgresGameStore.ConnectionVariable} or {PostgresGameStore.ConnectionFileVariable}");
            // A schema of its own keeps the run apart from whatever else the database holds. The
            // name has only lower-case letters, digits and an underscore, so it can stand unquoted
            // in the SQL here and in the DROP below.
            var schema = "bench_" + Guid.NewGuid().ToString("N");
            using (var db = new Npgsql.NpgsqlConnection(server))
            {
                db.Open();
                using var cmd = new Npgsql.NpgsqlCommand("CREATE SCHEMA " + schema, db);
                cmd.ExecuteNonQuery();
            }
            // With the search path in the connection string, the seeding store and the servers all
            // resolve unqualified table names to the new schema without knowing about it.
            database = new Npgsql.NpgsqlConnectionStringBuilder(server) { SearchPath = schema }.ConnectionString;
        }
        var folder = Directory.CreateTempSubdirectory("server-load-").FullName;
        try
        {
            var data = Path.Combine(folder, "data");
            Directory.CreateDirectory(data);
            // Ten random signing keys for this run. The server receives them as hex in the
            // settings file, in the same order in which Player.Upload picks one by player id
            // modulo 10.
            var keys = Enumerable.Range(0, 10).Select(_ => RandomNumberGenerator.GetBytes(8)).ToArray();
            var settings = Path.Combine(folder, "settings.json");
            File.WriteAllText(settings, JsonSerializer.Serialize(new Dictionary<string, object> { ["RequestSigningKeys"] = keys.Select(Convert.ToHexString).ToArray() }));
            var seeding = Stopwatch.StartNew();
            long[] teams;
            // The store is closed again before any server starts, so the seeded data is complete
            // and this process no longer holds the database.
            using (IGameStore store = database is null ? SqliteGameStore.Open(Path.Combine(data, SqliteGameStore.FileName)) : PostgresGameStore.Open(database))
                teams = Seed(store, stored, clients);
            // Open teams plus full teams: 1000 players and 200 clients give 5 + 40 = 45.
            Console.WriteLine($"seeded {stored} players in {teams.Length + stored / 25} teams in {seeding.Elapsed.TotalSeconds:F1} s ({(database is null ? "SQLite" : "PostgreSQL")}, {instances} instance(s))");

            var ports = Enumerable.Range(0, instances).Select(_ => FreePort()).ToArray();
            var servers = ports.Select(port => StartServer(port, data, settings, database)).ToArray();
            try
            {
                var samples = await Load(ports, keys, teams, clients, TimeSpan.FromSeconds(seconds), pauseMs, servers.Select(x => x.Id).ToArray(), out var cpu);
                Report(samples, seconds, stored, clients, pauseMs);
                // CPU time is summed over the instances. 10 s for 20000 samples is 10000 ms * 1000
                // / 20000 = 500 us a request; the Max avoids a division by zero when nothing was
                // sampled. Reading /proc ties this program to Linux.
                Console.WriteLine($"  server CPU {cpu.TotalSeconds:F1} s over the run: {cpu.TotalMilliseconds * 1000 / Math.Max(1, samples.Count):F0} us a request; machine load {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {Environment.ProcessorCount} cores");
                ReportFanOut();
            }
            finally
            {
                // The servers must have exited before the outer finally deletes the folder they
                // work in and drops the schema they are connected to.
                foreach (var server in servers)
                {
                    server.Kill();
                    server.WaitForExit();
                    server.Dispose();
                }
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
            if (database is not null)
            {
                // The schema name is read back from the connection string, then the search path is
                // cleared so that the dropping connection does not depend on the schema it
                // removes. CASCADE takes the tables in it along.
                var b = new Npgsql.NpgsqlConnectionStringBuilder(database);
                var schema = b.SearchPath;
                b.SearchPath = null;
                using var db = new Npgsql.NpgsqlConnection(b.ConnectionString);
                db.Open();
                using var cmd = new Npgsql.NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", db);
                cmd.ExecuteNonQuery();
            }
        }
        return 0;
    }

    /// <summary>Stored players in full teams of 25, and empty open teams for the load's players to join.</summary>
    private static long[] Seed(IGameStore store, int stored, int clients)
    {
        // The whole state is built in memory and handed to the store in one Replace call, instead
        // of going through the game's operations player by player.
        var s = new ModelState();
        // The fixed seed gives the same level scores on each run, which keeps runs comparable; the
        // tokens still differ.
        var random = new Random(1);
        for (var i = 1; i <= stored; i++)
        {
            s.Players.Add(new PlayerState
            {
                Id = i, DeviceId = "stored-" + i, Token = Guid.NewGuid().ToString("D"), Nickname = "Player " + i, Zone = i % 3 == 0 ? "Turkey" : "Iran",
                LevelScore = random.Next(1, 600), Flag = i % 80,
                Progress = "{\"coinCount\":100,\"powerUpCounts\":[1,1,1,1,1],\"boostCounts\":[3,3,3],\"levelIndex\":10,\"leagueLevel\":0,\"earnStarts\":0,\"levelsMeta\":[]}",
            });
        }
        var teamId = 0L;
        // A team is made only when 25 players are left for it. With 60 stored players the teams
        // hold 1 to 25 and 26 to 50, and players 51 to 60 stay without one.
        for (var first = 1; first + 24 <= stored; first += 25)
        {
            var team = new TeamState { Id = ++teamId, Name = "Team " + teamId, Description = "stored", LeaderId = first, Zone = "Iran" };
            for (var m = first; m < first + 25; m++) team.Members.Add(m);
            s.Teams.Add(team);
        }
        var open = new List<long>();
        // Rounds up to one open team per 40 clients: 200 clients give 239 / 40 = 5 teams, 201 give
        // 6. LoadCore deals players out by index modulo the team count, so no team gets more than
        // 40.
        for (var t = 0; t < (clients + 39) / 40; t++)
        {
            var team = new TeamState { Id = ++teamId, Name = "Open " + t, Description = "for the load", LeaderId = 0, Zone = "Iran" };
            s.Teams.Add(team);
            open.Add(team.Id);
        }
        // The counters continue after the seeded ids, so that players the load registers do not
        // collide with stored ones.
        s.NextPlayerId = stored + 1;
        s.NextTeamId = teamId + 1;
        store.Replace(s);
        return open.ToArray();
    }

    /// <summary>The process's user and system time so far, from the kernel's count.</summary>
    private static TimeSpan CpuOf(int pid)
    {
        // The second field is the program name in parentheses and may itself contain spaces, so
        // splitting starts after the last closing parenthesis.
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // Counted from the state field as 0, fields 11 and 12 are user and system time in clock
        // ticks, taken as 100 a second: 250 + 50 ticks make 3 s.
        return TimeSpan.FromSeconds((long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0);
    }

    /// <summary>
    /// An async method cannot have an out parameter, so this wrapper passes a one-element array to
    /// LoadCore and blocks until the load is over. The task it returns has already finished, and
    /// awaiting it just unwraps the samples.
    /// </summary>
    private static Task<List<Sample>> Load(int[] ports, byte[][] keys, long[] teams, int clients, TimeSpan length, double pauseMs, int[] serverPids, out TimeSpan cpu)
    {
        var box = new TimeSpan[1];
        var task = LoadCore(ports, keys, teams, clients, length, pauseMs, serverPids, box);
        task.Wait();
        cpu = box[0];
        return task;
    }

    private static async Task<List<Sample>> LoadCore(int[] ports, byte[][] keys, long[] teams, int clients, TimeSpan length, double pauseMs, int[] serverPids, TimeSpan[] cpu)
    {
        var samples = new List<Sample>();
        // One client per server instance, shared by the players on it. The connection limit equals
        // the number of clients, so a request does not have to wait for another player's
        // connection and have that wait counted as latency.
        var https = ports.Select(port => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        {
            BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(30),
        }).ToArray();
        // a team's players take turns among the instances, so every team has members on each
        var players = await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
        {
            // With 5 teams and 2 instances, players 0 to 4 go to instance 0, 5 to 9 to instance 1
            // and 10 to 14 to instance 0 again. Team 0 has players 0, 5, 10 and so on, which
            // alternate.
            var instance = i / teams.Length % ports.Length;
            var p = new Player(https[instance], keys, "load-" + i, instance);
            // The order matters: authenticating yields the id and token that joining and the
            // channel's address need.
            await p.Authenticate();
            await p.Join(teams[i % teams.Length]);
            await p.OpenChannel(ports[instance]);
            return p;
        }));
        // The time limit starts running here, after the players are connected, so setup does not
        // shorten the load. It is checked between operations; one already under way is finished
        // and counted.
        using var stop = new CancellationTokenSource(length);
        TimeSpan Cpu() => serverPids.Aggregate(TimeSpan.Zero, (sum, pid) => sum + CpuOf(pid));
        // Taken after setup, so that the servers' start and the players' joining are left out of
        // the CPU figure.
        var cpuBefore = Cpu();
        s_timing = true;
        await Task.WhenAll(players.Select((p, i) => Task.Run(async () =>
        {
            // Seeding by player index repeats the same pauses from run to run while players differ
            // from one another.
            var random = new Random(i);
            // Starting at the player's index spreads the operations: player 0 begins with
            // authenticate, player 1 with upload, player 2 with team status, player 3 with chat.
            var step = i;
            while (!stop.IsCancellationRequested)
            {
                // Exponentially distributed pauses with the given mean, so players do not move in
                // step. For a mean of 100 ms a draw of 0.5 waits about 69 ms. Since 1 -
                // NextDouble() is above zero, the logarithm stays finite. The pause ends before
                // the operation's timer starts.
                if (pauseMs > 0) await Task.Delay(TimeSpan.FromMilliseconds(-Math.Log(1 - random.NextDouble()) * pauseMs));
                var op = s_only ?? (step++ % 4) switch { 0 => "authenticate", 1 => "upload", 2 => "team status", _ => "chat" };
                // When s_only is set, the ?? above skips step++, so the step is advanced here
                // instead. Either way it grows by one a round, which Upload and Chat use to vary
                // what they send.
                step += s_only is null ? 0 : 1;
                var start = Stopwatch.GetTimestamp();
                bool ok;
                try
                {
                    // A name given with --only that matches none of the first three runs as chat,
                    // but is reported under the name given.
                    ok = op switch
                    {
                        "authenticate" => await p.Authenticate(),
                        "upload" => await p.Upload(step),
                        "team status" => await p.TeamStatus(),
                        _ => await p.Chat(step),
                    };
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or WebSocketException or TimeoutException)
                {
                    // Timeouts and broken connections become failed samples and the player carries
                    // on. An exception of another type ends this player's loop and surfaces from
                    // WhenAll.
                    ok = false;
                }
                var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                // List is not thread-safe and the players add from several threads.
                lock (samples) samples.Add(new Sample(op, ms, ok));
            }
        })));
        s_timing = false;
        cpu[0] = Cpu() - cpuBefore;
        // Players close their channels while the servers still run, since Run kills those only
        // after Load returns.
        foreach (var p in players) await p.DisposeAsync();
        foreach (var h in https) h.Dispose();
        return samples;
    }

    private static void Report(List<Sample> samples, int seconds, int stored, int clients, double pauseMs)
    {
        // Picks the sample at rank q: of 200 sorted values, p50 is index 100 and p99 index 198.
        // The Min keeps q = 1 inside the list, and an empty list gives 0.
        static double P(List<double> sorted, double q) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
        var all = samples.Select(s => s.Milliseconds).OrderBy(x => x).ToList();
        Console.WriteLine($"stored {stored}, clients {clients}, mean pause {pauseMs} ms, {seconds} s");
        // Rates divide by the requested seconds: 20000 samples in a 20 s run print 1000 req/s.
        Console.WriteLine($"  all: {samples.Count / (double)seconds,8:F0} req/s  p50 {P(all, 0.5),6:F2} ms  p99 {P(all, 0.99),7:F2} ms  errors {samples.Count(s => !s.Ok)}");
        foreach (var group in samples.GroupBy(s => s.Operation).OrderBy(g => g.Key))
        {
            var sorted = group.Select(s => s.Milliseconds).OrderBy(x => x).ToList();
            Console.WriteLine($"  {group.Key,-12} {group.Count() / (double)seconds,8:F0} req/s  p50 {P(sorted, 0.5),6:F2} ms  p99 {P(sorted, 0.99),7:F2} ms  errors {group.Count(s => !s.Ok)}");
        }
    }

    /// <summary>While set, chat lines that reach other members are timed: those on the writer's instance and those on another.</summary>
    private static volatile bool s_timing;
    /// <summary>
    /// ReadLines adds to both lists from the players' reader tasks; each list serves as its own
    /// lock.
    /// </summary>
    private static readonly List<double> s_fanOutSame = new();
    private static readonly List<double> s_fanOutOther = new();

    private static void ReportFanOut()
    {
        static double P(List<double> sorted, double q) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
        foreach (var (name, list) in new[] { ("same instance", s_fanOutSame), ("other instance", s_fanOutOther) })
        {
            List<double> sorted;
            lock (list) sorted = list.OrderBy(x => x).ToList();
            // A list without arrivals prints nothing, as happens for the other instance when there
            // is a single server.
            if (sorted.Count > 0) Console.WriteLine($"  chat fan-out, {name,-14}: {sorted.Count,8} arrivals  p50 {P(sorted, 0.5),6:F2} ms  p99 {P(sorted, 0.99),7:F2} ms");
        }
    }

    /// <summary>
    /// One simulated player bound to one server instance. It owns its web socket and disposes it,
    /// while the HttpClient belongs to LoadCore.
    /// </summary>
    private sealed class Player(HttpClient http, byte[][] keys, string device, int instance) : IAsyncDisposable
    {
        /// <summary>
        /// Links Chat to ReadLines: the key is the exact text of a line sent, and the value
        /// completes when that text comes back.
        /// </summary>
        private readonly System.Collections.Concurrent.ConcurrentDictionary<string, TaskCompletionSource> _waiting = new();
        private Task _reading = Task.CompletedTask;
        private long _id;
        private string _token = "";
        private long _team;
        private ClientWebSocket? _socket;
        /// <summary>
        /// Receive assembles messages in this buffer, so two calls must not overlap. OpenChannel's
        /// own call ends before the reader task starts, and afterwards the reader alone receives.
        /// </summary>
        private readonly byte[] _buffer = new byte[64 * 1024];

        /// <summary>
        /// Used both for setup and as a measured operation. Success replaces the id and token that
        /// later requests send; an answer other than 200 leaves the previous ones in place.
        /// </summary>
        public async Task<bool> Authenticate()
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, $"Authenticate/AutheticateDevice/1/{device}/None");
            request.Headers.Add("device", device);
            request.Headers.Add("ShopState", "0");
            request.Headers.Add("MarketId", "Bazaar");
            request.Headers.Add("Group", "");
            using var answer = await http.SendAsync(request);
            if (answer.StatusCode != HttpStatusCode.OK) return false;
            using var doc = JsonDocument.Parse(await answer.Content.ReadAsStreamAsync());
            var cookie = doc.RootElement.GetProperty("playerCookie");
            _id = cookie.GetProperty("playerId").GetInt64();
            _token = cookie.GetProperty("sessionToken").GetString()!;
            return true;
        }

        public async Task Join(long team)
        {
            _team = team;
            using var answer = await http.GetAsync($"Team/JoinTeam/1/{_token}/{_id}/{team}");
            // Any other status throws and stops the run during setup, since a player outside its
            // team would distort the team and chat figures.
            if (answer.StatusCode is not (HttpStatusCode.OK or (HttpStatusCode)252)) throw new InvalidOperationException($"join answered {answer.StatusCode}");
        }

        public async Task OpenChannel(int port)
        {
            _socket = new ClientWebSocket();
            await _socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/ws?PlayerId={_id}&SessionToken={_token}&AppVersion=1"), CancellationToken.None);
            // Waits up to 30 seconds for the first TeamStatus message and discards others before
            // it. The reader starts after that, so the two do not compete for the socket.
            await Receive("TeamStatus");
            _reading = Task.Run(ReadLines);
        }

        /// <summary>Reads the channel all the time, so a line's arrival is timed when it comes, not when the player next looks.</summary>
        private async Task ReadLines()
        {
            // The loop has no exit of its own. It ends when Receive throws because the channel
            // closed, or when a message lacks the expected JSON, and the catch lets the task
            // finish quietly.
            try
            {
                while (true)
                {
                    // No time limit, because a team in which nobody writes is not an error.
                    var text = await Receive("TextMessage", Timeout.InfiniteTimeSpan);
                    // Taken before parsing, so that the client's JSON work is not counted as
                    // delivery time.
                    var now = Stopwatch.GetTimestamp();
                    using var doc = JsonDocument.Parse(text);
                    // The data property is a string that itself holds JSON, hence the second
                    // parse.
                    using var chat = JsonDocument.Parse(doc.RootElement.GetProperty("data").GetString()!);
                    var line = chat.RootElement.GetProperty("context").GetString()!;
                    // The player's own line came back: this releases Chat, whose duration becomes
                    // the sample, and keeps the line out of the fan-out lists.
                    if (_waiting.TryRemove(line, out var waiter))
                    {
                        waiter.TrySetResult();
                        continue;
                    }
                    // "line STEP of ID iINSTANCE tTIMESTAMP"
                    var parts = line.Split(' ');
                    if (!s_timing || parts.Length != 6 || !long.TryParse(parts[5].AsSpan(1), out var sent)) continue;
                    var list = parts[4] == "i" + instance ? s_fanOutSame : s_fanOutOther;
                    lock (list) list.Add(Stopwatch.GetElapsedTime(sent, now).TotalMilliseconds);
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or JsonException or KeyNotFoundException)
            {
            }
        }

        public async Task<bool> Upload(int step)
        {
            // Serialised to bytes once, because the signature below must cover exactly the bytes
            // that are sent. Coins rise with each step and the level every 50 steps: step 120
            // sends levelIndex 12 and _levelId 11.
            var body = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new
            {
                playerId = _id, isPowerUpLock = Array.Empty<bool>(), coinCount = 100 + step, powerUpCounts = new[] { 1, 1, 1, 1, 1 }, boostCounts = new[] { 3, 3, 3 },
                levelIndex = 10 + step / 50, leagueLevel = 0, earnStarts = 0, isBoostLock = false, teamId = 0, flagId = 0,
                levelsMeta = new[] { new { data = 1, _levelScore = 100, startValue = 0L, endValue = 0L, _levelId = 9 + step / 50, _remainMove = 3 } },
            }));
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            using var request = new HttpRequestMessage(HttpMethod.Post, $"GameData/SyncGameData/1/{_token}") { Content = content };
            // The signature is the HMAC-SHA256 of the body in Base64, keyed by player id modulo
            // 10, so player 1012 signs with key 2. It is added without validation because it
            // carries no scheme name in front, as an Authorization header normally would.
            request.Headers.TryAddWithoutValidation("Authorization", Convert.ToBase64String(HMACSHA256.HashData(keys[_id % 10], body)));
            using var answer = await http.SendAsync(request);
            return answer.StatusCode == HttpStatusCode.OK;
        }

        public async Task<bool> TeamStatus()
        {
            using var answer = await http.GetAsync($"Team/TeamFullData?version=1&guid={_token}&playerId={_id}&teamId={_team}");
            await answer.Content.ReadAsByteArrayAsync();
            return answer.StatusCode == HttpStatusCode.OK;
        }

        /// <summary>A chat line, timed until the server passes it back to its writer.</summary>
        public async Task<bool> Chat(int step)
        {
            // Step, player id and timestamp make the text unique, so an arriving line matches one
            // waiter at most. ReadLines depends on this layout and must be changed along with it.
            var text = $"line {step} of {_id} i{instance} t{Stopwatch.GetTimestamp()}";
            // Continuations run asynchronously; otherwise TrySetResult could run this player's
            // next operation on the reader's own thread and delay the arrivals it is timing.
            var back = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // Registered before sending, since the line may come back before SendAsync returns.
            _waiting[text] = back;
            var bytes = JsonSerializer.SerializeToUtf8Bytes(new { methodName = "TextMessage", data = text });
            await _socket!.SendAsync(bytes, WebSocketMessageType.Binary, true, CancellationToken.None);
            // A line that does not return in 30 seconds throws TimeoutException, which the load
            // loop records as a failed sample.
            await back.Task.WaitAsync(TimeSpan.FromSeconds(30));
            return true;
        }

        private async Task<string> Receive(string name, TimeSpan? within = null)
        {
            // The limit covers the whole wait, including messages of other kinds that are read and
            // dropped, and does not restart with each one.
            using var limit = new CancellationTokenSource(within ?? TimeSpan.FromSeconds(30));
            while (true)
            {
                // A message may arrive in several frames, so each read continues where the last
                // one stopped until EndOfMessage.
                var count = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    r = await _socket!.ReceiveAsync(_buffer.AsMemory(count), limit.Token);
                    count += r.Count;
                } while (!r.EndOfMessage);
                if (r.MessageType == WebSocketMessageType.Close) throw new WebSocketException("closed");
                var text = Encoding.UTF8.GetString(_buffer, 0, count);
                // A plain prefix test avoids parsing unwanted messages. It relies on the server
                // writing methodName first and without spaces; a message in another form is
                // skipped.
                if (text.StartsWith("{\"methodName\":\"" + name + "\"", StringComparison.Ordinal)) return text;
            }
        }

        public async ValueTask DisposeAsync()
        {
            if (_socket is null) return;
            try
            {
                // The closing handshake gets two seconds, so that an unresponsive server cannot
                // hold up the end of the run.
                await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", new CancellationTokenSource(2000).Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
            }
            _socket.Dispose();
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose an unused port. The listener is stopped before returning,
        // because the server has to bind that port itself.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static Process StartServer(int port, string data, string settings, string? database)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // the connection string goes in the environment, never on the command line
        info.Environment.Remove(PostgresGameStore.ConnectionVariable);
        // Inherited settings are removed first, so a server is given a PostgreSQL connection only
        // when the caller passed one, and then the one with the run's schema.
        info.Environment.Remove(PostgresGameStore.ConnectionFileVariable);
        if (database is not null) info.Environment[PostgresGameStore.ConnectionVariable] = database;
        foreach (var a in new[] { typeof(GameServerHost).Assembly.Location, "--port", port.ToString(), "--data", data, "--settings", settings }) info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        // Blocks until the server reports that it is listening, so that the players' first
        // requests find it ready. If the process ends earlier, ReadLine returns null and the loop
        // ends as well.
        while (process.StandardOutput.ReadLine() is { } line)
            if (line.StartsWith("Game server listening", StringComparison.Ordinal)) break;
        // Both outputs are read on in the background and thrown away; a full pipe would otherwise
        // block the server in the middle of the load.
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        return process;
    }
}
