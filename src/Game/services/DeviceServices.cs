using Game.Framework;
using Game.Gameplay;
using Game.Profile;

namespace Game.Services;

public interface INativeTools
{
}

public class NativeTools : INativeTools
{
    public NativeTools() => CServiceLocator.Register<INativeTools>(this);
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
