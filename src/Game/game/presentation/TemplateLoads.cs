using Engine;
using Game.Framework;

namespace Game.Gameplay;

/// <summary>One template a service loads: its bundle, its name and the field of the service that keeps it.</summary>
internal readonly record struct TemplateAsset<TOwner>(string Bundle, string Asset, Action<TOwner, Template?> Store);

/// <summary>
/// Template loads that the animation and particle services start together at start-up and wait
/// for together before they make their one-off objects.
/// </summary>
internal sealed class TemplateLoads
{
    private int _pending;

    public int Pending => _pending;

    /// <summary>
    /// Starts loading; the template (or none) is handed to <paramref name="store"/> when it arrives.
    /// A bundle that is not loaded never answers, so its load counts as done at once.
    /// </summary>
    public void Start(IResourceManagement resources, string bundle, string asset, Action<Template?> store)
    {
        var request = resources.StartLoadAssetAsync<Template>(bundle, asset);
        if (request == null) return;
        _pending++;
        request.Completed += done =>
        {
            store(((AssetRequest<Template>)done).Asset);
            _pending--;
        };
    }

    /// <summary>Starts every load of <paramref name="assets"/> at once; each arrives into <paramref name="owner"/>.</summary>
    public void StartAll<TOwner>(IResourceManagement resources, TOwner owner, TemplateAsset<TOwner>[] assets)
    {
        foreach (var asset in assets)
            Start(resources, asset.Bundle, asset.Asset, t => asset.Store(owner, t));
    }

    /// <summary>Starts every load of <paramref name="assets"/> through the registered resource service, if there is one yet.</summary>
    public Task StartAll<TOwner>(TOwner owner, TemplateAsset<TOwner>[] assets)
    {
        var resources = CServiceLocator.Resolve<IResourceManagement>();
        if (resources == null)
        {
            Log.Warning("ResourceManagement  not loaded ");
            return Task.CompletedTask;
        }
        StartAll(resources, owner, assets);
        return Task.CompletedTask;
    }

    /// <summary>Loads the same list one template after another (the level editor's way) and only keeps them.</summary>
    public static async Task LoadInTurn<TOwner>(IResourceManagement resources, TOwner owner, TemplateAsset<TOwner>[] assets)
    {
        foreach (var asset in assets)
            asset.Store(owner, await resources.LoadAssetAsync<Template>(asset.Bundle, asset.Asset));
    }

    /// <summary>Completes once every started load has arrived.</summary>
    public Task WaitAsync() =>
        _pending > 0 ? FCoroutineAgent.Instance.CoroutineToTaskAsync(new WaitUntil(() => _pending <= 0)) : Task.CompletedTask;

    /// <summary>One instance of a loaded template; a missing one logs its warning and makes none.</summary>
    public static GameObject? Instantiate(Template? asset, string missing)
    {
        if (asset != null) return asset.Instantiate();
        Log.Warning(missing);
        return null;
    }
}
