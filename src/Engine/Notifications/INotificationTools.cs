namespace Engine;

/// <summary>The icon a caller asks for; the desktop back end shows the app's own icon whatever is asked.</summary>
public enum NotificationIcon
{
    Bell = 0,
    Clock = 1,
    Event = 2,
    Heart = 3,
    Message = 4,
    Star = 5,
}

/// <summary>Schedules, shows and cancels the app's local notifications.</summary>
public interface INotificationTools
{
    string GetPrivateFolder();

    /// <summary>Schedules one notification <paramref name="delay"/> from now; returns the back end's own id for it.</summary>
    int Send(TimeSpan delay, string title, string message, Color smallIconColor, int id, string type, NotificationIcon smallIcon);

    /// <summary>Cancels the notification, whether still scheduled or already shown.</summary>
    void CancelNotification(int id);

    void CancelAllNotification();

    void CancelAllDisplayedNotifications();

    void CancelDisplayedNotification(int id);

    void CancelScheduledNotification(int id);

    void CancelAllScheduledNotifications();
}
