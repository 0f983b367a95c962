using Game.Framework;
using Game.Gameplay;
using Game.Profile;

namespace Game.Services;

/// <summary>The analytics facade. Minimal for now: it keeps the market id and the push-message handler and sends nothing.</summary>
public class FAnalytics : IFAnalytics
{
    public FAnalytics() => CServiceLocator.Register<IFAnalytics>(this);

    public string MarketId { get; private set; } = "";

    // Stored and never called: no push source delivers messages yet.
    public Action<IDictionary<string, string>>? PushMessageHandler { get; private set; }

    public virtual void Initialization(string marketId, Action<IDictionary<string, string>>? pushMessageHandler)
    {
        MarketId = marketId;
        PushMessageHandler = pushMessageHandler;
    }
}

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
