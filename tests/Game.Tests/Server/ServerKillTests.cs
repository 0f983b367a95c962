/*
 * Runs the real server as a separate process, loads it with renames and feedback notes from
 * several writers, kills it at a varying moment and then opens its database file directly to
 * compare. The writers note what was answered with OK, and those notes are the lower bound for
 * what the database must hold. Data folder, port and players carry over from round to round, so
 * each new start also has to work on what the last kill left behind. Within a round the order is
 * start, load, kill, wait for exit and writers, then check.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using LocalServer.Data;

namespace Game.Tests.Server;

/// <summary>
/// The server program killed (SIGKILL) in the middle of a load of writes, again and again: every
/// write it answered is still there afterwards and the database is whole.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ServerKillTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    /// <summary>How many times the server is killed; more through the environment for a longer run.</summary>
    private static int Rounds => int.TryParse(Environment.GetEnvironmentVariable("SERVER_KILL_ROUNDS"), out var n) && n > 0 ? n : 6;

    /// <summary>
    /// One task per player: slot i of the arrays is written by writer i alone, so those writes need
    /// no lock.
    /// </summary>
    private const int Writers = 8;
    private readonly string _folder = Directory.CreateTempSubdirectory("server-kill-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task A_killed_server_loses_no_answered_write_and_starts_again_on_a_whole_database()
    {
        var data = Path.Combine(_folder, "data");
        var settings = Path.Combine(_folder, "settings.json");
        var port = FreePort();
        var players = new (long Id, string Token)[Writers];
        // Holds the newest answered flag per writer. A writer waits for its answer before sending
        // again and flags keep rising, so the last one stored is also the highest.
        var answeredFlag = new int[Writers];
        var answeredFeedback = 0;
        var next = 0;
        // A fixed seed gives the same series of delays in each run.
        var random = new Random(17);
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(10) };

        for (var round = 0; round < Rounds; round++)
        {
            using var server = Start(port, data, settings);
            // Players sign in during the first round alone. Later rounds use the same tokens,
            // which therefore have to outlive the kills.
            if (round == 0)
                for (var i = 0; i < Writers; i++) players[i] = await Authenticate(http, "kill-dev-" + i);
            using var stop = new CancellationTokenSource();
            var load = Enumerable.Range(0, Writers).Select(i => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    // The counter is shared by the writers and not reset between rounds, so flags
                    // do not repeat and a higher stored flag means a later rename.
                    var flag = Interlocked.Increment(ref next);
                    try
                    {
                        using var rename = new StringContent("w" + flag, Encoding.UTF8, "text/plain");
                        using var a = await http.PostAsync($"GameData/ChangeName?version=1&guid={players[i].Token}&playerId={players[i].Id}&flagId={flag}", rename);
                        if (a.StatusCode == HttpStatusCode.OK) answeredFlag[i] = flag;
                        using var note = new StringContent("{\"email\":\"\",\"content\":\"n\",\"marketId\":\"\"}", Encoding.UTF8, "application/json");
                        using var b = await http.PostAsync($"Support/Feedback/1/{players[i].Token}/{players[i].Id}", note);
                        if (b.StatusCode == HttpStatusCode.OK) Interlocked.Increment(ref answeredFeedback);
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                    {
                        // the kill cut this request; it was never answered, so it may or may not be kept
                    }
                }
            })).ToArray();
            // Waits between 200 and 799 ms, so that the kill lands at a different point of the
            // load.
            await Task.Delay(200 + random.Next(600));
            // The kill comes before the stop signal on purpose: the writers must still be sending,
            // or no request would be cut in the middle.
            server.Kill();
            await server.WaitForExitAsync();
            await stop.CancelAsync();
            // The writers have to be finished before the check, because they may still be
            // recording answers that arrived just before the kill.
            await Task.WhenAll(load);

            using var store = SqliteGameStore.Open(Path.Combine(data, SqliteGameStore.FileName));
            // The stored flag may be higher than the answered one, as a write can be kept without
            // its answer getting out. With 40 answered and 41 cut off, 40 and 41 both pass, while
            // 39 means a loss.
            for (var i = 0; i < Writers; i++)
                Assert.True(store.Player(players[i].Id)!.Flag >= answeredFlag[i], $"round {round}: player {i} lost an answered rename");
            Assert.True(store.Export().Feedback.Count >= answeredFeedback, $"round {round}: answered notes were lost");
        }
        // Guards against an empty success: with 6 rounds and 8 writers, more than 48 notes must
        // have been answered.
        Assert.True(answeredFeedback > Rounds * Writers, "the load did not get going");
        output.WriteLine($"killed {Rounds} times; {answeredFeedback} answered notes and {next} renames sent, none lost");
    }

    private static async Task<(long, string)> Authenticate(HttpClient http, string device)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"Authenticate/AutheticateDevice/1/{device}/None");
        request.Headers.Add("device", device);
        request.Headers.Add("ShopState", "0");
        request.Headers.Add("MarketId", "Bazaar");
        request.Headers.Add("Group", "");
        using var answer = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        using var doc = System.Text.Json.JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        var cookie = doc.RootElement.GetProperty("playerCookie");
        return (cookie.GetProperty("playerId").GetInt64(), cookie.GetProperty("sessionToken").GetString()!);
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. The listener is stopped before returning so
        // that the server can bind to it.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static Process Start(int port, string data, string settings)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { typeof(LocalServer.GameServerHost).Assembly.Location, "--port", port.ToString(), "--data", data, "--settings", settings }) info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        // ReadLine blocks, so it runs in a task that can be given a time limit. The result is
        // false when the output ends before the ready line, which happens if the program exits
        // early.
        var ready = Task.Run(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line)
                if (line.StartsWith("Game server listening", StringComparison.Ordinal)) return true;
            return false;
        });
        if (!ready.Wait(TimeSpan.FromSeconds(30)) || !ready.Result)
        {
            // Killing comes first, since ReadToEnd returns only when the process has closed its
            // error stream.
            process.Kill();
            Assert.Fail("The server program did not start: " + process.StandardError.ReadToEnd());
        }
        // Both streams are read on to the end in the background; a full pipe would otherwise block
        // the server in the middle of a test.
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        return process;
    }
}
