/*
 * Runs the server as a separate dotnet process and checks what it leaves on disk, how it ends when
 * it cannot start, and how the settings step edits a file. StartProgram is for runs that should
 * stay up: it returns once the program reports that it is listening, and disposing its result
 * stops the process. RunToExit is for runs that should end by themselves, and returns the exit
 * code with both output streams. Two tests call SettingsStep directly without a process. Every
 * test works in its own temporary folder, and Dispose puts the static game settings back before
 * deleting it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Engine;
using Game.Framework;
using Game.Online;
using LocalServer;

namespace Game.Tests.Online;

/// <summary>
/// File.GetUnixFileMode does not exist for Windows. The attribute informs the platform analyzer; it
/// does not skip the tests at run time.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ServerProgramTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no two tests share this folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("server-run-").FullName;

    /// <summary>
    /// The game's own data goes into a subfolder, apart from the "server" folder that the tests
    /// hand to the program.
    /// </summary>
    public ServerProgramTests() => AppPaths.DataFolder = Path.Combine(_folder, "game");

    public void Dispose()
    {
        // These settings are static and would otherwise carry over into tests that run later in
        // the same process.
        GameSettingsFile.Current = GameSettingsFile.Empty;
        HashUtillity.Reset();
        AppPaths.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task The_server_program_keeps_its_players_across_a_restart()
    {
        // One port serves both runs: the client keeps the addresses loaded after the first start,
        // so the second run must listen in the same place.
        var port = FreePort();
        var settings = Path.Combine(_folder, "game-settings.json");
        var data = Path.Combine(_folder, "server");

        long first, second;
        using (var run = StartProgram(port, data, settings))
        {
            // Loaded only after StartProgram has returned, because the program itself writes this
            // file while starting.
            GameSettingsFile.Current = GameSettingsFile.Load(settings);
            first = await AuthenticatedId();
        }
        // Starts on the same data folder; the first process has been stopped by then, so the
        // player can only come from what was stored on disk.
        using (StartProgram(port, data, settings))
        {
            second = await AuthenticatedId();
        }

        // Rules out two equal but empty answers: an id of 0 from both runs would pass the
        // comparison below.
        Assert.True(first >= 1);
        Assert.Equal(first, second);
    }

    private static async Task<long> AuthenticatedId()
    {
        var result = await new OstrelServer(GameSettingsFile.Current).AuthenticateByDevice(false, "Bazaar", -1);
        Assert.True(result.Success, result.ResultString);
        var answer = RecordSerializer.FromJson<AuthenticationResult>(result.ResultString);
        Assert.False(string.IsNullOrEmpty(answer.PlayerCookie.SessionToken));
        return answer.PlayerCookie.PlayerId;
    }

    /// <summary>
    /// Binding to port 0 lets the system pick an unused port. The listener is stopped so that the
    /// program can bind the number itself; nothing reserves it after that, so pass it on right
    /// away.
    /// </summary>
    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Owns a started server process; disposing it stops the process and any children.
    /// </summary>
    private sealed class Running(Process process) : IDisposable
    {
        public void Dispose()
        {
            // The exception is swallowed so that disposal still reaches the wait and the release
            // below.
            try
            {
                process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
            }
            // Kill does not wait for the end. The pause of up to five seconds lets the process go
            // before the next run takes the same port and data folder, or the test folder is
            // deleted.
            process.WaitForExit(5000);
            process.Dispose();
        }
    }

    private static Running StartProgram(int port, string data, string settings)
    {
        // The server's assembly is found through one of its types and run with "dotnet", so no
        // path has to be configured.
        var dll = typeof(GameServerHost).Assembly.Location;
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--port", port.ToString(), "--data", data, "--settings", settings }) info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        var running = new Running(process);
        // ReadLine blocks, so it runs on a task and the caller can limit the wait. If the program
        // exits early, its output ends, ReadLine returns null and the task yields false at once,
        // without using up the 30 seconds.
        var ready = Task.Run(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith("Game server listening", StringComparison.Ordinal)) return true;
            }
            return false;
        });
        // The order of the conditions matters: after a timeout, Result is not touched, as it would
        // block until the output ends.
        if (!ready.Wait(TimeSpan.FromSeconds(30)) || !ready.Result)
        {
            running.Dispose();
            Assert.Fail("The server program did not start: " + process.StandardError.ReadToEnd());
        }
        return running;
    }

    [Fact]
    public void The_settings_step_writes_the_local_server_into_a_file_without_one_and_keeps_the_rest()
    {
        var path = Path.Combine(_folder, "a", "game-settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // One setting the game knows and one nested section it has no use for; both must survive
        // the edit.
        File.WriteAllText(path, "{\"HttpTimeoutSeconds\": 7, \"Other\": {\"a\": [1, 2]}}");

        var line = SettingsStep.Apply(path, 5123);

        var written = GameSettingsFile.Load(path);
        Assert.Null(written.Error);
        // The four addresses are built from the port alone: 5123 gives the same loopback host each
        // time, with ws as the scheme for the real-time one.
        Assert.Equal("http://127.0.0.1:5123/", written.GetString(GameServerSettings.ServerAddressSetting));
        Assert.Equal("ws://127.0.0.1:5123/ws", written.GetString(GameServerSettings.RealTimeAddressSetting));
        Assert.Equal("http://127.0.0.1:5123/geo/", written.GetString(GameServerSettings.GeoIpAddressSetting));
        Assert.Equal("http://127.0.0.1:5123/probe", written.GetString(GameServerSettings.ProbeAddressSetting));
        // The fallback is 0, so a 7 can only come from the value that was in the file.
        Assert.Equal(7, written.GetNumber(HttpUtility.TimeoutSetting, 0));
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        // GetRawText returns the array as it stands in the file, so spaces and line breaks are
        // removed before comparing.
        Assert.Equal("[1,2]", doc.RootElement.GetProperty("Other").GetProperty("a").GetRawText().Replace(" ", "").Replace("\n", "").Replace("\r", ""));
        var keys = written.GetStringList(HashUtillity.SigningKeysSetting)!;
        // Counts distinct values, so a repeated key would not help to reach ten.
        Assert.Equal(10, keys.Distinct().Count());
        Assert.All(keys, k => Assert.Matches("^[0-9A-F]{16}$", k));
        Assert.Contains(path, line);
        // The returned line names the file but must not contain any of the keys.
        Assert.All(keys, k => Assert.DoesNotContain(k, line));

        // The game takes the written file as it is: loopback http and ws pass its checks.
        using var log = Log.Capture();
        // Built while the log is being captured, so a complaint about one of the addresses would
        // show up in log.Errors.
        var client = new OstrelServer(written);
        Assert.Equal("http://127.0.0.1:5123/", client.ServerURL());
        Assert.Empty(log.Errors);
    }

    private static (int Code, string Out, string Error) RunToExit(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(GameServerHost).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Both streams are read from the start, before the wait. A program that fills a pipe
        // nobody empties would block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(30_000))
        {
            process.Kill();
            Assert.Fail("the server program did not stop");
        }
        return (process.ExitCode, output.Result, error.Result);
    }

    [Fact]
    public void A_port_in_use_ends_the_start_with_one_line_and_leaves_the_settings_file_unwritten()
    {
        // Keeps listening until the finally block, so the port is occupied for the whole run of
        // the program.
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var settings = Path.Combine(_folder, "game-settings.json");
        try
        {
            var (code, output, error) = RunToExit("--port", port.ToString(), "--data", Path.Combine(_folder, "server"), "--settings", settings);

            Assert.Equal(3, code);
            Assert.Equal($"Port {port} is in use by another program; start with --port N to pick another.", error.Trim());
            Assert.Equal("", output.Trim());
            // A start that fails on the port must not leave a settings file pointing the game at
            // the other program.
            Assert.False(File.Exists(settings));
        }
        finally
        {
            taken.Stop();
        }
    }

    [Fact]
    public void A_damaged_database_ends_the_start_with_one_line_naming_the_file()
    {
        var data = Path.Combine(_folder, "server");
        Directory.CreateDirectory(data);
        var file = Path.Combine(data, LocalServer.Data.SqliteGameStore.FileName);
        // Text instead of a database. The port is free in this run, so the file is what stops the
        // start, with exit code 4 rather than 3.
        File.WriteAllText(file, "not a database, but the players' data all the same");

        var (code, _, error) = RunToExit("--port", FreePort().ToString(), "--data", data, "--settings", Path.Combine(_folder, "game-settings.json"));

        Assert.Equal(4, code);
        var line = Assert.Single(error.Trim().Split('\n'));
        Assert.Contains(file, line);
        // The damaged file must still hold its exact text: the program may refuse it but not
        // replace or repair it.
        Assert.Equal("not a database, but the players' data all the same", File.ReadAllText(file));
    }

    [Fact]
    public async Task The_settings_file_and_the_database_are_readable_by_their_user_only()
    {
        var settings = Path.Combine(_folder, "game-settings.json");
        var data = Path.Combine(_folder, "server");
        using (StartProgram(FreePort(), data, settings))
        {
            GameSettingsFile.Current = GameSettingsFile.Load(settings);
            // A sign-in stores a player, so the modes below are those of a database that has been
            // in use.
            await AuthenticatedId();
        }

        // Read and write for the owner is mode 600. Comparing for equality also fails on any extra
        // bit for group or others.
        var owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(owner, File.GetUnixFileMode(settings));
        Assert.Equal(owner, File.GetUnixFileMode(Path.Combine(data, LocalServer.Data.SqliteGameStore.FileName)));
        // The folder needs the execute bit as well, since without it the owner could not enter it:
        // mode 700.
        Assert.Equal(owner | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
    }

    [Fact]
    public void The_settings_step_leaves_a_file_naming_another_server_unchanged()
    {
        var path = Path.Combine(_folder, "game-settings.json");
        const string text = "{\"GameServerAddress\": \"https://game.example/\"}";
        File.WriteAllText(path, text);

        // The file already names a server, so the step leaves it alone and returns the line to put
        // in by hand.
        var line = SettingsStep.Apply(path, 5123);

        Assert.Equal(text, File.ReadAllText(path));
        Assert.Contains("\"GameServerAddress\": \"http://127.0.0.1:5123/\"", line);
    }
}
