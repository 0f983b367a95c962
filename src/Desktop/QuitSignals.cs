using System.Runtime.InteropServices;
using Engine;
using Engine.RaylibHost;

namespace Desktop;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (a shutdown, Ctrl+C, a closed terminal) quit the game as closing its window
/// does, so the pause and quit saves run; a quit that hangs ends the process after a bounded wait.
/// </summary>
internal static class QuitSignals
{
    public static readonly TimeSpan QuitLimit = TimeSpan.FromSeconds(10);

    public static IDisposable Install(RaylibHost host)
    {
        int asked = 0;
        void OnSignal(PosixSignalContext context)
        {
            // The runtime's own handling would end the process before the saves.
            context.Cancel = true;
            if (Interlocked.Exchange(ref asked, 1) == 1) return;
            Console.WriteLine($"{context.Signal}: quitting");
            host.AskToQuit();
            var watchdog = new Thread(() =>
            {
                Thread.Sleep(QuitLimit);
                Console.Error.WriteLine($"The game did not quit within {QuitLimit.TotalSeconds:0} s of {context.Signal}.");
                Environment.Exit(1);
            }) { IsBackground = true, Name = "QuitWatchdog" };
            watchdog.Start();
        }
        var registrations = new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP }
            .Select(signal => PosixSignalRegistration.Create(signal, OnSignal)).ToArray();
        return new Registrations(registrations);
    }

    private sealed class Registrations(PosixSignalRegistration[] all) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in all) r.Dispose();
        }
    }

    /// <summary>Files and folders the game makes are its user's alone (the device id signs on as the player).</summary>
    public static void PrivateFileMask()
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            umask(0x3F); // 077
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("The file mask could not be set: " + e.Message);
        }
    }

    [DllImport("libc", EntryPoint = "umask")]
    private static extern uint umask(uint mask);
}
