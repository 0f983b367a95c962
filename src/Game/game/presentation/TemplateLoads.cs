using Engine;
using Game.Framework;

namespace Game.Gameplay;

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
