using Game.Framework;
using Game.Gameplay;
using Game.Profile;

namespace Game.Services;

public interface INativeTools
{
    /// <summary>Whether an app with that package is installed.</summary>
    bool GetAppExistence(string packageName);
}

/// <summary>The device tools. Minimal for now: no other app is ever found installed.</summary>
public class NativeTools : INativeTools
{
    private readonly List<string> _asked = new();

    public NativeTools() => CServiceLocator.Register<INativeTools>(this);

    public IReadOnlyList<string> AskedPackages => _asked;

    public virtual bool GetAppExistence(string packageName)
    {
        _asked.Add(packageName);
        return false;
    }
}

/// <summary>Local notifications. Minimal for now: nothing is scheduled, so there is nothing to cancel.</summary>
public class Notifications
{
    public Notifications(IPlayerProfile? playerProfile, IHeartManager? heartManager)
    {
        PlayerProfile = playerProfile;
        HeartManager = heartManager;
    }

    protected IPlayerProfile? PlayerProfile { get; }

    protected IHeartManager? HeartManager { get; }

    public virtual void ClearNotifications()
    {
    }
}
