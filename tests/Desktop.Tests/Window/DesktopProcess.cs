using System.Diagnostics;
using System.Text;

namespace Desktop.Tests;

/// <summary>Runs the built desktop executable on a display, starting a private Xvfb when the
/// environment has no display.</summary>
internal static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new InvalidOperationException($"No Game.slnx above {AppContext.BaseDirectory}.");
    }

    /// <summary>The Desktop build that sits beside this test build (same configuration and framework).</summary>
    public static string DesktopAssembly()
    {
        var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string configuration = framework.Parent!.Name;
        string path = Path.Combine(RepositoryRoot(), "src", "Desktop", "bin", configuration, framework.Name, "Desktop.dll");
        if (!File.Exists(path))
            throw new FileNotFoundException($"The desktop executable was not built at {path}.");
        return path;
    }

    /// <summary>The scenes' build beside this test build: the demo, check and benchmark scenes run from there, not from the game.</summary>
    public static string ScenesAssembly()
    {
        var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string configuration = framework.Parent!.Name;
        string path = Path.Combine(RepositoryRoot(), "tests", "Game.Scenes", "bin", configuration, framework.Name, "Game.Scenes.dll");
        if (!File.Exists(path))
            throw new FileNotFoundException($"The scenes were not built at {path}.");
        return path;
    }

    // A configured game: the server addresses name a loopback port where nothing listens, so the
    // start is the one a player with settings sees, without the missing-settings warning.
    private static readonly Lazy<string> ConfigHome = new(() =>
    {
        string dir = Directory.CreateTempSubdirectory("desktop-config-").FullName;
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        Directory.CreateDirectory(Path.Combine(dir, "TilePuzzle"));
        File.WriteAllText(Path.Combine(dir, "TilePuzzle", "game-settings.json"), $$"""
            {
              "GameServerAddress": "http://127.0.0.1:{{port}}/",
              "GameServerRealTimeAddress": "ws://127.0.0.1:{{port}}/ws",
              "GeoIpAddress": "http://127.0.0.1:{{port}}/geo/",
              "ConnectionProbeAddress": "http://127.0.0.1:{{port}}/probe"
            }
            """);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        };
        return dir;
    });

    private static readonly Lazy<string> DataHome = new(() =>
    {
        string dir = Directory.CreateTempSubdirectory("desktop-data-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        };
        return dir;
    });

    public static Result Run(string display, TimeSpan timeout, params string[] args) =>
        Start(display, args).Wait(timeout);

    /// <summary>A run on a data folder of the caller's; offline, the settings name no server.</summary>
    public static Result Run(string display, TimeSpan timeout, string dataHome, bool offline, params string[] args)
    {
        string? config = offline ? Directory.CreateTempSubdirectory("desktop-offline-").FullName : null;
        try
        {
            return Start(display, args, dataHome, config).Wait(timeout);
        }
        finally
        {
            if (config != null) Directory.Delete(config, recursive: true);
        }
    }

    /// <summary>A desktop run in progress; <see cref="Wait"/> collects its exit code and output.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process _process;
        private readonly Task<string> _error;
        private readonly Task _reader;
        private readonly List<string> _lines = new();

        public Running(Process process)
        {
            _process = process;
            _error = process.StandardError.ReadToEndAsync();
            _reader = Task.Run(async () =>
            {
                while (await process.StandardOutput.ReadLineAsync() is { } line)
                    lock (_lines)
                    {
                        _lines.Add(line);
                        Monitor.PulseAll(_lines);
                    }
            });
        }

        public bool HasExited => _process.HasExited;

        public void WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout);

        /// <summary>The first output line that starts with <paramref name="prefix"/>, waiting for it; null when the run ended or the time ran out first.</summary>
        public string? WaitForLine(string prefix, TimeSpan timeout)
        {
            var end = DateTime.UtcNow + timeout;
            lock (_lines)
            {
                for (int seen = 0; ; )
                {
                    for (; seen < _lines.Count; seen++)
                        if (_lines[seen].StartsWith(prefix, StringComparison.Ordinal)) return _lines[seen];
                    var left = end - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero || (_reader.IsCompleted && seen == _lines.Count)) return null;
                    Monitor.Wait(_lines, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
                }
            }
        }

        public Result Wait(TimeSpan timeout)
        {
            if (!_process.WaitForExit(timeout))
            {
                _process.Kill(entireProcessTree: true);
                throw new TimeoutException($"The desktop did not exit within {timeout.TotalSeconds} s. {Output} {_error.Result}");
            }
            _reader.Wait(TimeSpan.FromSeconds(10));
            return new Result(_process.ExitCode, Output, _error.Result);
        }

        private string Output
        {
            get { lock (_lines) return string.Join('\n', _lines) + (_lines.Count > 0 ? "\n" : ""); }
        }

        public void Dispose()
        {
            // Waited for, so that the next test's window search cannot find this window still closing.
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10000);
            }
            _process.Dispose();
        }
    }

    /// <summary>Starts the game, or with --scene NAME the scenes' program showing that scene.</summary>
    public static Running Start(string display, params string[] args) => Start(display, args, null, null);

    /// <summary>A run with these environment variables set besides the usual ones.</summary>
    public static Result Run(string display, TimeSpan timeout, IReadOnlyDictionary<string, string> environment, params string[] args) =>
        Start(display, args, null, null, environment).Wait(timeout);

    private static Running Start(string display, string[] args, string? dataHome, string? configHome, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(args.Contains("--scene") ? ScenesAssembly() : DesktopAssembly());
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        // The game saves its settings on the way out; keep them out of the user's own data folder,
        // where a concurrent or earlier run would otherwise change what the next one starts with.
        info.Environment["XDG_DATA_HOME"] = dataHome ?? DataHome.Value;
        info.Environment["XDG_CONFIG_HOME"] = configHome ?? ConfigHome.Value;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        return new Running(Process.Start(info)!);
    }

    /// <summary>Runs xdotool on <paramref name="display"/>; null when it is not installed.</summary>
    public static Result? XDoTool(string display, TimeSpan timeout, params string[] args)
    {
        var info = new ProcessStartInfo("xdotool")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        Process process;
        try { process = Process.Start(info)!; }
        catch (System.ComponentModel.Win32Exception) { return null; }
        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(timeout))
            {
                process.Kill();
                return new Result(-1, output.Result, "xdotool timed out. " + error.Result);
            }
            return new Result(process.ExitCode, output.Result, error.Result);
        }
    }

    private static string DotnetHost()
    {
        string? fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}

/// <summary>
/// The display to run windows on: the environment's own, or an Xvfb server started for the
/// test run and stopped afterwards.
/// </summary>
internal sealed class TestDisplay : IDisposable
{
    private readonly Process? _xvfb;

    public string? Name { get; }
    public string? Problem { get; }

    public TestDisplay()
    {
        string? existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing) && !IsDeadLocalDisplay(existing))
        {
            Name = existing;
            return;
        }
        try
        {
            var info = new ProcessStartInfo("Xvfb")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // -displayfd makes Xvfb pick a free display and print its number once it accepts clients.
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1280x24", "-nolisten", "tcp" })
                info.ArgumentList.Add(a);
            _xvfb = Process.Start(info)!;
            var errors = new StringBuilder();
            _xvfb.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
            _xvfb.BeginErrorReadLine();
            var line = _xvfb.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
            {
                lock (errors) Problem = $"Xvfb started but gave no display: {errors}";
                return;
            }
            Name = ":" + line.Result.Trim();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Problem = $"DISPLAY is unset and Xvfb could not be started ({e.Message}); install it with apt-get install xvfb xauth";
        }
    }

    // A DISPLAY left over from a session that has ended names a socket that is gone.
    private static bool IsDeadLocalDisplay(string display)
    {
        var m = System.Text.RegularExpressions.Regex.Match(display, @"^:(\d+)(\.\d+)?$");
        return m.Success && !File.Exists($"/tmp/.X11-unix/X{m.Groups[1].Value}")
            && !Directory.Exists($"/tmp/.X11-unix/X{m.Groups[1].Value}");
    }

    public void Dispose()
    {
        if (_xvfb is null) return;
        try
        {
            if (!_xvfb.HasExited) _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
        _xvfb.Dispose();
    }
}
