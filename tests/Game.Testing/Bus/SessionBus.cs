using System.Diagnostics;

namespace Game.Testing;

/// <summary>
/// A private session bus (a <c>dbus-daemon</c> of its own on a socket in a temporary folder), so that
/// bus tests never reach the user's real one. Missing <c>dbus-daemon</c> fails under CI, where
/// <c>.ci/run</c> installs it, and elsewhere gives null, for the test to end without checking anything.
/// </summary>
public sealed class SessionBus : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private readonly Process _daemon;
    private readonly string _folder;

    private SessionBus(Process daemon, string folder, string address)
    {
        _daemon = daemon;
        _folder = folder;
        Address = address;
    }

    public string Address { get; }

    public static bool UnderCi =>
        Environment.GetEnvironmentVariable("CI") is { Length: > 0 } ci && ci != "0" && !ci.Equals("false", StringComparison.OrdinalIgnoreCase);

    public static async Task<SessionBus?> StartAsync()
    {
        string? daemon = FindDaemon();
        if (daemon == null)
        {
            if (UnderCi) throw new InvalidOperationException("dbus-daemon is not installed; the bus tests cannot run");
            return null;
        }
        var folder = Directory.CreateTempSubdirectory("bus").FullName;
        var start = new ProcessStartInfo(daemon) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "--session", "--nofork", "--print-address=1", $"--address=unix:path={folder}/bus" })
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        try
        {
            string address = (await process.StandardOutput.ReadLineAsync().WaitAsync(Limit))!.Trim();
            return new SessionBus(process, folder, address);
        }
        catch
        {
            process.Kill();
            process.Dispose();
            throw;
        }
    }

    public static string? FindDaemon()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var path = Path.Combine(dir, "dbus-daemon");
            if (dir.Length > 0 && File.Exists(path)) return path;
        }
        return null;
    }

    public void Dispose()
    {
        try
        {
            _daemon.Kill();
            _daemon.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // It had already gone.
        }
        _daemon.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
