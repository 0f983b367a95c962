/*
 * Looks up loaded bundles by name and takes assets out of them, synchronously, as a request, or as
 * a task. PrepareAsync hands the configuration to FBundlesManagement, which owns the bundles and
 * their state, and the load methods then search its LoadedBundles through
 * GetBundleFromLoadedBundles. A bundle that is not there gives null, not an exception.
 * ConfigurationManager sits on top and asks the registered IResourceManagement for assets of one
 * fixed bundle.
 */
using Engine;

namespace Game.Framework;

public enum EResourcePreprationResult
{
    Successfull = 0,
    Faild = 1,
}

public struct ResourceManagementConfiguration
{
    public BundlesConfiguration BundlesConfig;

    /// <summary>
    /// Looks only at whether a root folder is given, not at whether it exists. PrepareAsync does
    /// not consult it, so a caller who needs the check makes it first.
    /// </summary>
    public readonly bool IsValid => !string.IsNullOrEmpty(BundlesConfig.RootFolderAddress);
}

public interface IResourceManagement
{
    Task PrepareAsync(ResourceManagementConfiguration configuration);
    T? LoadAsset<T>(string bundleName, string assetName) where T : class;
    AssetRequest<T>? StartLoadAssetAsync<T>(string bundleName, string assetName) where T : class;
    Task<T?> LoadAssetAsync<T>(string bundleName, string assetName) where T : class;
    bool AddListenerToBundlesManagement(StateChangeDelegate listener);
    bool RemoveListenerFromBundlesManagement(StateChangeDelegate listener);
    EResourcePreprationResult GetPreprationResult();
    bool SetUserInputResult(EUserInputResult result);

    /// <summary>Whether a loaded bundle holds the asset, asked without a warning.</summary>
    bool HasAsset(string bundleName, string assetName);
}

/// <summary>The one way the app takes assets out of its bundles, at once or as a task.</summary>
public sealed class FResourceManagement : IResourceManagement
{
    public const string LOG_TAG = "<color=green><b>[Resource Management]</b></color>";

    private readonly FBundlesManagement _bundlesManagement;
    /// <summary>
    /// Sums the spans of loads made through LoadAssetAsync; the synchronous and request routes add
    /// nothing. Overlapping loads are each counted in full, so two side by side that last 2 each
    /// add 4.
    /// </summary>
    private float _totalTime;

    public FResourceManagement()
    {
        CServiceLocator.Register<IResourceManagement>(this);
        _totalTime = 0;
        _bundlesManagement = new FBundlesManagement();
    }

    internal FBundlesManagement BundlesManagement => _bundlesManagement;
    internal float TotalTime => _totalTime;

    public Task WaitForLoadingBoundles() => _bundlesManagement.PrepareSteramingBundles();

    public void Initialization()
    {
        // The total is read when the delayed action runs, so loads that finish before then are
        // included. Without a registered task manager nothing is logged.
        CServiceLocator.Resolve<ITaskManager>()?.DoNextFrame(() => Log.Info("Total loading bundle time: " + _totalTime));
    }

    /// <summary>
    /// The preparation is a coroutine; the agent runs it and gives callers a task to await. The
    /// outcome is read separately through GetPreprationResult.
    /// </summary>
    public Task PrepareAsync(ResourceManagementConfiguration configuration) =>
        FCoroutineAgent.Instance.CoroutineToTaskAsync(_bundlesManagement.PrepareBundles(configuration.BundlesConfig));

    /// <summary>
    /// Null covers both a bundle that is not loaded and an asset missing from it; the logged
    /// warning tells the two apart.
    /// </summary>
    public T? LoadAsset<T>(string bundleName, string assetName) where T : class
    {
        var bundle = GetBundleFromLoadedBundles(bundleName);
        if (bundle == null)
            return null;
        var asset = bundle.LoadAsset<T>(assetName);
        if (asset == null)
            Log.Warning(LOG_TAG + " Loading asset(<b>" + assetName + "</b>) from bundle(<b>" + bundleName + "</b>) <b>failed</b>!");
        return asset;
    }

    /// <summary>
    /// A bundle that is not loaded counts as not holding the asset.
    /// </summary>
    public bool HasAsset(string bundleName, string assetName) => GetBundleFromLoadedBundles(bundleName)?.Contains(assetName) ?? false;

    /// <summary>
    /// Hands the request back without waiting, so its Asset is to be read once it has completed.
    /// The result is null when the bundle is not loaded.
    /// </summary>
    public AssetRequest<T>? StartLoadAssetAsync<T>(string bundleName, string assetName) where T : class =>
        GetBundleFromLoadedBundles(bundleName)?.LoadAssetAsync<T>(assetName);

    public async Task<T?> LoadAssetAsync<T>(string bundleName, string assetName) where T : class
    {
        // Taken before the lookup, but the span is added only after the request finishes, so a
        // missing bundle leaves the total untouched.
        float start = Time.TimeSinceStart;
        var bundle = GetBundleFromLoadedBundles(bundleName);
        if (bundle == null)
            return null;
        var request = bundle.LoadAssetAsync<T>(assetName);
        await FCoroutineAgent.Instance.CoroutineToTaskAsync(request);
        _totalTime += Time.TimeSinceStart - start;
        var asset = request.Asset;
        if (asset == null)
            CLog.Warning("Loading asset(<b>" + assetName + "</b>) from bundle(<b>" + bundleName + "</b>) <b>failed</b> because " + assetName + " does not exist in " + bundleName + "!", null, LOG_TAG);
        return asset;
    }

    public bool AddListenerToBundlesManagement(StateChangeDelegate listener)
    {
        _bundlesManagement.OnStateChange += listener;
        return true;
    }

    public bool RemoveListenerFromBundlesManagement(StateChangeDelegate listener)
    {
        _bundlesManagement.OnStateChange -= listener;
        return true;
    }

    /// <summary>
    /// Folds the bundle manager's states into two: anything other than success, including work
    /// still in progress, reads as Faild. Ask only after preparation has ended.
    /// </summary>
    public EResourcePreprationResult GetPreprationResult() =>
        _bundlesManagement.GetState() == EState.Successfull ? EResourcePreprationResult.Successfull : EResourcePreprationResult.Faild;

    public bool SetUserInputResult(EUserInputResult result)
    {
        _bundlesManagement.SetUserInputResult(result);
        return true;
    }

    /// <summary>
    /// A lookup that throws is logged and turned into null, so the load methods have a single
    /// failure case to handle.
    /// </summary>
    internal AssetBundle? GetBundleFromLoadedBundles(string bundleName)
    {
        try
        {
            if (_bundlesManagement.LoadedBundles.TryGetValue(bundleName, out var bundle))
                return bundle;
            Log.Warning(LOG_TAG + "Bundle(<b>" + bundleName + "</b>) dose not exist in loaded bundles list.");
            return null;
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
            return null;
        }
    }
}

public interface IConfigurationManager
{
    T? GetConfigurationObject<T>(string configurationName) where T : class;

    /// <summary>Whether the configuration asset ships, asked without a warning.</summary>
    bool HasConfigurationObject(string configurationName);
}

/// <summary>Configuration assets of the one configuration bundle.</summary>
public sealed class ConfigurationManager : IConfigurationManager
{
    public const string ConfigurationBundle = "tavrinconfigurationdata";

    /// <summary>
    /// Resolved on first use, so this object may be created before the resource manager is
    /// registered. A failed resolve leaves null here and the next call tries again.
    /// </summary>
    private IResourceManagement? _resourceManager;

    public ConfigurationManager() => CServiceLocator.Register<IConfigurationManager>(this);

    public T? GetConfigurationObject<T>(string configurationName) where T : class
    {
        _resourceManager ??= CServiceLocator.Resolve<IResourceManagement>();
        return _resourceManager?.LoadAsset<T>(ConfigurationBundle, configurationName);
    }

    public bool HasConfigurationObject(string configurationName)
    {
        _resourceManager ??= CServiceLocator.Resolve<IResourceManagement>();
        return _resourceManager?.HasAsset(ConfigurationBundle, configurationName) ?? false;
    }
}
