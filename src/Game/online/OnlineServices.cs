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

    // The lives operations and the signed-in flag answer as a signed-out player until the game-server
    // client carries them: never signed in, and the operations send nothing and never call back.

    /// <summary>Whether the player is signed in with the game server.</summary>
    bool IsPlayerAuthenticted() => false;

    /// <summary>Uploads the used life ids, replaces the stored lives with the server's list when it holds any, then calls <paramref name="onGetLivesSuccess"/>.</summary>
    void GetAllExtraLives(Action? onGetLivesSuccess, Action<int>? onGetLivesFailed) { }

    /// <summary>Uploads the used life ids, appends the newly arrived lives and passes them (possibly none) to <paramref name="getExtraLiveSuccess"/>.</summary>
    void GetNewExtraLives(Action<ExtraLiveData[]>? getExtraLiveSuccess, Action<int>? getExtraLiveFailed) { }

    /// <summary>Uploads the used life ids and forgets them; the success callback receives how many were sent.</summary>
    void SyncUsedLives(Action<int> syncUsedLivesSuccess, Action<int> syncLivesFailed) { }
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

    /// <summary>The active store handler's name; null without one.</summary>
    string? VendorName => MarketId;

    /// <summary>Adds each callback that is given to the store's listener lists.</summary>
    void RegisterPurchaseListener(Action<string, string, int>? onSuccess, Action<int, string, string>? onUserCancle, Action<int, string, string>? onFailed,
        Action<bool, bool>? onShopUpdate, Action<string, string, string>? onValidationFailed, Action? initializationFailed) { }

    /// <summary>Removes the callbacks that <see cref="RegisterPurchaseListener"/> added.</summary>
    void UnRegisterPurchaseListener(Action<string, string, int>? onSuccess, Action<int, string, string>? onUserCancle, Action<int, string, string>? onFailed,
        Action<bool, bool>? onShopUpdate, Action<string, string, string>? onValidationFailed, Action? initializationFailed) { }
}

public class VendorManager : IVendorManager
{
    public VendorManager() => CServiceLocator.Register<IVendorManager>(this);

    public virtual string MarketId => nameof(EShopType.BazaarIAB);

    private readonly List<Action<string, string, int>> _onSuccess = new();
    private readonly List<Action<int, string, string>> _onUserCancel = new();
    private readonly List<Action<int, string, string>> _onFailed = new();
    private readonly List<Action<bool, bool>> _onShopUpdate = new();
    private readonly List<Action<string, string, string>> _onValidationFailed = new();
    private readonly List<Action> _onInitializationFailed = new();

    public void RegisterPurchaseListener(Action<string, string, int>? onSuccess, Action<int, string, string>? onUserCancle, Action<int, string, string>? onFailed,
        Action<bool, bool>? onShopUpdate, Action<string, string, string>? onValidationFailed, Action? initializationFailed)
    {
        if (onSuccess != null) _onSuccess.Add(onSuccess);
        if (onUserCancle != null) _onUserCancel.Add(onUserCancle);
        if (onFailed != null) _onFailed.Add(onFailed);
        if (onShopUpdate != null) _onShopUpdate.Add(onShopUpdate);
        if (onValidationFailed != null) _onValidationFailed.Add(onValidationFailed);
        if (initializationFailed != null) _onInitializationFailed.Add(initializationFailed);
    }

    public void UnRegisterPurchaseListener(Action<string, string, int>? onSuccess, Action<int, string, string>? onUserCancle, Action<int, string, string>? onFailed,
        Action<bool, bool>? onShopUpdate, Action<string, string, string>? onValidationFailed, Action? initializationFailed)
    {
        if (onSuccess != null) _onSuccess.Remove(onSuccess);
        if (onUserCancle != null) _onUserCancel.Remove(onUserCancle);
        if (onFailed != null) _onFailed.Remove(onFailed);
        if (onShopUpdate != null) _onShopUpdate.Remove(onShopUpdate);
        if (onValidationFailed != null) _onValidationFailed.Remove(onValidationFailed);
        if (initializationFailed != null) _onInitializationFailed.Remove(initializationFailed);
    }

    // The store's outcomes, told to every listener in turn.
    protected void NotifyPurchaseSucceeded(string itemId, string itemName, int price) { foreach (var l in _onSuccess.ToArray()) l(itemId, itemName, price); }
    protected void NotifyPurchaseCancelled(int code, string reason, string itemId) { foreach (var l in _onUserCancel.ToArray()) l(code, reason, itemId); }
    protected void NotifyPurchaseFailed(int code, string reason, string itemId) { foreach (var l in _onFailed.ToArray()) l(code, reason, itemId); }
    protected void NotifyValidationFailed(string error, string itemId, string vendorName) { foreach (var l in _onValidationFailed.ToArray()) l(error, itemId, vendorName); }

    public virtual void Initialization()
    {
    }
}
