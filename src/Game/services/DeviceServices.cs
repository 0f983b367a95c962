using Engine;
using Game.Framework;

namespace Game.Services;

public interface INativeTools
{
    /// <summary>Whether an app with that package is installed.</summary>
    bool GetAppExistence(string packageName);

    /// <summary>The local-notification back end; null where the device offers none.</summary>
    INotificationTools? NotificationTool { get; }
}

/// <summary>The device tools. Minimal for now: no other app is ever found installed.</summary>
public class NativeTools : INativeTools
{
    private readonly List<string> _asked = new();

    public NativeTools()
        : this(DesktopNotifications.Create(type => CServiceLocator.Resolve<IFAnalytics>()?.AppStartViaNotification(type)))
    {
    }

    /// <summary>With the given back end (null for none).</summary>
    public NativeTools(INotificationTools? notificationTool)
    {
        NotificationTool = notificationTool;
        CServiceLocator.Register<INativeTools>(this);
    }

    public INotificationTools? NotificationTool { get; }

    public IReadOnlyList<string> AskedPackages => _asked;

    public virtual bool GetAppExistence(string packageName)
    {
        _asked.Add(packageName);
        return false;
    }
}
