using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Profile;

namespace Game.Online;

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

    // The back end's vendor name: it travels in the "MarketId" header and goes to analytics.
    public virtual string MarketId => "Bazaar";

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
