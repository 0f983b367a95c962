namespace Engine;

/// <summary>Makes the desktop notification back end with the display the machine offers.</summary>
public static class DesktopNotifications
{
    public const string RecordOnlyMessage = "Notifications are recorded only: no desktop notification service is reachable";

    /// <summary>Shows through the session bus's notification service where there is one; the headless host only records.</summary>
    public static DesktopNotification Create(Action<string>? onOpenByNotification)
    {
        INotificationDisplay? display = null;
        string? address = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        if (Application.Platform != "Headless" && !string.IsNullOrWhiteSpace(address))
            display = FreedesktopNotifications.Connect(address);
        else
            Log.Info(RecordOnlyMessage);
        return new DesktopNotification(onOpenByNotification, display);
    }
}
