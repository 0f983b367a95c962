using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Profile;

namespace Game.Online;

/// <summary>The game-server client and the real-time channel as the game flow sees them. Minimal for now: offline.</summary>
public interface IOnlineService
{
    /// <summary>Asks the zone lookup and passes the player's country to <paramref name="onSuccess"/>; offline it never answers.</summary>
    void TryToGetZoneId(Action<string> onSuccess);
}

public class FOnlineService : IOnlineService
{
    private IEventManager? _eventManager;

    public FOnlineService() => CServiceLocator.Register<IOnlineService>(this);

    public virtual void Initialization()
    {
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _eventManager?.ListenToEvent(ETypeEvent.OnStartLoadingGamePlay, CloseRealTimeChannel);
    }

    public virtual void TryToGetZoneId(Action<string> onSuccess)
    {
    }

    protected virtual void CloseRealTimeChannel()
    {
    }
}

/// <summary>Progress synchronisation with the server. Minimal for now: won league levels wait in a queue.</summary>
public interface IRefreshProgress
{
    void SynceCompletedLeague(LevelMetaData levelMeta);
}

public class FRefreshProgress : IRefreshProgress
{
    private readonly List<LevelMetaData> _pendingLeagues = new();
    private ITavrinGameManager? _gameManager;

    public FRefreshProgress() => CServiceLocator.Register<IRefreshProgress>(this);

    public IReadOnlyList<LevelMetaData> PendingLeagues => _pendingLeagues;

    protected ITavrinGameManager? GameManager => _gameManager;

    public virtual void Initialization(ITavrinGameManager gameManager) => _gameManager = gameManager;

    public virtual void SynceCompletedLeague(LevelMetaData levelMeta) => _pendingLeagues.Add(levelMeta);
}

public interface ISocialProfile
{
}

public class SocialProfile : ISocialProfile
{
    public SocialProfile() => CServiceLocator.Register<ISocialProfile>(this);
}

public interface ITournamentManager
{
}

public class TournamentManager : ITournamentManager
{
    public TournamentManager() => CServiceLocator.Register<ITournamentManager>(this);

    public virtual void Initialization()
    {
    }
}

/// <summary>The shop catalogue and the store. Minimal for now: no store is started.</summary>
public interface IVendorManager
{
    /// <summary>The store handler's name.</summary>
    string MarketId { get; }
}

public class VendorManager : IVendorManager
{
    public VendorManager() => CServiceLocator.Register<IVendorManager>(this);

    public virtual string MarketId => nameof(EShopType.BazaarIAB);

    public virtual void Initialization()
    {
    }
}
