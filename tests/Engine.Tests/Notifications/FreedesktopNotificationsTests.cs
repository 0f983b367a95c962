/*
 * Tests the D-Bus side of notifications, with a private bus daemon and a small service that stands
 * in for the desktop, and the fallback when no bus can be reached. The main test starts the
 * daemon, registers the service under its well-known name, connects the display and follows one
 * notification from Send to Notify and from cancel to CloseNotification. The steps depend on each
 * other in that order. The last two tests check that the fallback logs its message once.
 */
using System.Diagnostics;
using Engine;
using Tmds.DBus.Protocol;

namespace Engine.Tests.Notifications;

public sealed class FreedesktopNotificationsTests
{
    /// <summary>
    /// Bounds each wait on the bus, so a daemon or service that does not answer fails the test and
    /// does not hang it.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    /// <summary>A notification service of our own on the private bus: records what it is asked.</summary>
    private sealed class Service : IPathMethodHandler
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Starts at 100 so that the service's ids are easily told from those of the back end; the
        /// expected close of 100 shows that the one is translated to the other.
        /// </summary>
        private uint _next = 100;

        public string Path => FreedesktopNotifications.ObjectPath;
        public bool HandlesChildPaths => false;

        /// <summary>
        /// Answers each call with a reply or an error, since the caller waits for one.
        /// </summary>
        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            var reader = request.GetBodyReader();
            switch (request.MemberAsString)
            {
                case "Notify":
                {
                    // Arguments can be read just in the order they were sent, so the first three
                    // are read and dropped to reach the summary and the body. Those after the body
                    // are not needed and stay unread.
                    reader.ReadString();
                    reader.ReadUInt32();
                    reader.ReadString();
                    string summary = reader.ReadString();
                    string body = reader.ReadString();
                    uint id = _next++;
                    lock (Calls) Calls.Add($"Notify {summary} / {body} -> {id}");
                    // The signature "u" declares one unsigned 32-bit number and must match what is
                    // written next.
                    using var writer = context.CreateReplyWriter("u");
                    writer.WriteUInt32(id);
                    context.Reply(writer.CreateMessage());
                    break;
                }
                case "CloseNotification":
                {
                    uint id = reader.ReadUInt32();
                    lock (Calls) Calls.Add($"CloseNotification {id}");
                    // No signature: the reply is empty and merely confirms the call.
                    using var writer = context.CreateReplyWriter(null);
                    context.Reply(writer.CreateMessage());
                    break;
                }
                default:
                    context.ReplyUnknownMethodError();
                    break;
            }
            return ValueTask.CompletedTask;
        }
    }

    private static string? FindDaemon()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var path = System.IO.Path.Combine(dir, "dbus-daemon");
            // An empty PATH entry is skipped, because combining it would give a bare file name,
            // looked up in the current folder.
            if (dir.Length > 0 && File.Exists(path)) return path;
        }
        return null;
    }

    [Fact]
    public async Task A_due_notification_reaches_the_bus_as_notify_and_its_cancel_as_close()
    {
        var daemon = FindDaemon();
        if (daemon == null)
        {
            // .ci/run installs it; elsewhere there is nothing to talk to.
            Assert.True(Environment.GetEnvironmentVariable("CI") is null or "" or "0" or "false", "dbus-daemon is not installed");
            // Without the daemon the test passes having checked nothing, except where the CI
            // variable is set, where the assertion above has already failed.
            return;
        }
        var folder = Directory.CreateTempSubdirectory("bus").FullName;
        var start = new ProcessStartInfo(daemon) { RedirectStandardOutput = true, UseShellExecute = false };
        // The daemon prints its address to standard output, which is why that is redirected.
        // Staying in the foreground keeps it the process started here, so that Kill in the finally
        // block reaches it.
        foreach (var a in new[] { "--session", "--nofork", "--print-address=1", $"--address=unix:path={folder}/bus" })
            start.ArgumentList.Add(a);
        using var bus = Process.Start(start)!;
        var oldClock = Clock.Source;
        try
        {
            // The printed line also shows that the bus is up, so connecting before it has been
            // read could fail.
            string address = (await bus.StandardOutput.ReadLineAsync().WaitAsync(Limit))!.Trim();
            using var serviceConnection = new DBusConnection(address);
            await serviceConnection.ConnectAsync().AsTask().WaitAsync(Limit);
            var service = new Service();
            // The handler is added before the name is requested, so that nobody can find the
            // service while it is unable to answer.
            serviceConnection.AddMethodHandler(service);
            await serviceConnection.RequestNameAsync(FreedesktopNotifications.ServiceName).WaitAsync(Limit);

            var clock = new ManualClock();
            Clock.Source = clock;
            using var display = FreedesktopNotifications.Connect(address);
            Assert.True(await display.Ready.WaitAsync(Limit));
            using var backEnd = new DesktopNotification(null, display, () => false, useTimer: false);
            int id = backEnd.Send(TimeSpan.FromSeconds(5), "Velvo", "Lives are back", Color.Red, 7, "LifeRestored", NotificationIcon.Heart);
            // Nothing is due yet. A notification sent too early would already be on the bus when
            // the clock moves, and the cancel would still follow it.
            backEnd.CheckDue();
            clock.AdvanceSeconds(5);
            backEnd.CheckDue();
            backEnd.CancelNotification(id);
            // Calls to the bus run in the background; Idle completes when they are done, and until
            // then the list may be short.
            await display.Idle.WaitAsync(Limit);
            lock (service.Calls) Assert.Equal(["Notify Velvo / Lives are back -> 100", "CloseNotification 100"], service.Calls);
        }
        finally
        {
            Clock.Source = oldClock;
            bus.Kill();
            // The daemon must be gone before its folder, which holds the socket, is deleted. The
            // connections are closed by then, as their using scopes end before finally runs.
            bus.WaitForExit(5000);
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Without_a_bus_notifications_are_recorded_with_one_log_line()
    {
        using var log = Log.Capture();
        using var display = FreedesktopNotifications.Connect("unix:path=/nonexistent/notify-test-bus");
        // A failed connection is reported as false and not thrown.
        Assert.False(await display.Ready.WaitAsync(Limit));
        display.Show(1, "t", "x");
        await display.Idle.WaitAsync(Limit);
        // Compared by its start, as more text may follow the message. It must not be logged as a
        // warning: having no bus is an expected case.
        Assert.Single(log.Lines, l => l.Text.StartsWith(DesktopNotifications.RecordOnlyMessage, StringComparison.Ordinal));
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void The_headless_host_records_only_and_says_so_once()
    {
        using var log = Log.Capture();
        // Created with null, the back end only records, and the message is the sole line logged.
        using var backEnd = DesktopNotifications.Create(null);
        Assert.False(backEnd.ShowsOnDesktop);
        Assert.Equal([DesktopNotifications.RecordOnlyMessage], log.Lines.Select(l => l.Text));
    }
}
