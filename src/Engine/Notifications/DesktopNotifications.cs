namespace Engine;

/// <summary>Makes the desktop notification back end with the display and the scheduler the machine offers.</summary>
public static class DesktopNotifications
{
    public const string RecordOnlyMessage = "Notifications are recorded only: no desktop notification service is reachable";

    /// <summary>
    /// Hands notifications to the user's service manager where it is reachable and shows due ones through the
    /// session bus's notification service otherwise; the headless host only records and touches neither.
    /// </summary>
    public static DesktopNotification Create(Action<string>? onOpenByNotification)
    {
        INotificationDisplay? display = null;
        INotificationScheduler? scheduler = null;
        string? address = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        if (Application.Platform != "Headless")
        {
            if (!string.IsNullOrWhiteSpace(address)) display = FreedesktopNotifications.Connect(address);
            else Log.Info(RecordOnlyMessage);
            scheduler = SystemdUserTimers.ForThisUser(out string? reason);
            if (scheduler == null) Log.Info($"{SystemdUserTimers.InGameMessage} ({reason})");
        }
        else
        {
            Log.Info(RecordOnlyMessage);
        }
        return new DesktopNotification(onOpenByNotification, display, scheduler: scheduler);
    }
}
