/*
 * Keeps lists of prepared scene objects by pool name and lends out the first inactive one. A
 * start-up fill, either FillAsync or StartPooling2, loads the configured templates and stores
 * their instances in _pools, and GetObject builds a missing pool synchronously on its first
 * request. These routes prepare instances through MakeInstance, which leaves them inactive and
 * therefore free. The configuration is fetched lazily and then kept, while the resource manager
 * comes from FillAsync or SetConfiguration, so one of those has to run before a template can be
 * loaded.
 */
using System.Diagnostics;
using Engine;

namespace Game.Framework;

/// <summary>Pooled templates that need preparing once, when each instance is made.</summary>
public interface IPoolable
{
    /// <summary>
    /// Runs right after instantiation, before the new object is first handed out. It is not
    /// repeated when an instance is reused, so state that changes between uses has to be reset
    /// elsewhere.
    /// </summary>
    void SetStartData();
}

/// <summary>
/// Listeners get a message that is already in display order and can go to the screen unshaped. A
/// call with isFinished false is a progress step.
/// </summary>
public delegate void LoadProcessListener(bool isFinished, int totalObjectCount, int currentObjectIndex, string message);

public interface IObjectsPool
{
    GameObject? GetObject(string pool);
    T? GetObject<T>(string pool) where T : class;
    void StartPoolingAsync();
    void StartPooling2();
    void AddListenerToLoadProcess(LoadProcessListener listener);
}

/// <summary>
/// Ready-made instances of templates handed out by pool name. An instance is free while it is
/// inactive in the scene; deactivating it gives it back. Nothing is destroyed during a level.
/// </summary>
public sealed class FObjectsPool : IObjectsPool
{
    private const string Tag = "<b>[ObjectsPool]</b> ";
    // Shaped Persian for "loading" and "loading finished", already in display order.
    private const string LoadingText = "ﯼﺭﺍﺬﮔﺭﺎﺑ ﻝﺎﺣ ﺭﺩ";
    private const string FinishedText = "ﺪﺷ ﻡﺎﺠﻧﺍ ﯼﺭﺍﺬﮔﺭﺎﺑ";

    /// <summary>
    /// Holds lent and free instances alike under their pool name; whether one is free is read from
    /// the object itself, so no separate list of lent objects has to be kept in step.
    /// </summary>
    private readonly Dictionary<string, List<GameObject>> _pools = new(80);
    private FSObjectsPoolConfig? _config;
    /// <summary>
    /// Stays null until FillAsync resolves it or SetConfiguration supplies it. On-demand loads made
    /// before then get no template and return null.
    /// </summary>
    private IResourceManagement? _resourceManagement;
    private LoadProcessListener? _onLoadProcess;

    private readonly Func<FSGameManagerConfig?>? _gameConfig;

    /// <param name="gameConfig">
    /// The game configuration asset once the game controller has loaded it; the composition root
    /// passes it in, so the pool names no game type.
    /// </param>
    public FObjectsPool(Func<FSGameManagerConfig?>? gameConfig = null)
    {
        _gameConfig = gameConfig;
        CServiceLocator.Register<IObjectsPool>(this);
    }

    /// <summary>For tests and tools that fill a pool configuration by hand.</summary>
    internal void SetConfiguration(FSObjectsPoolConfig config, IResourceManagement resources)
    {
        _config = config;
        _resourceManagement = resources;
    }

    /// <summary>
    /// Hands back the live list, not a copy, so later fills, extensions and removals show through
    /// it. Null means the pool has not been made.
    /// </summary>
    internal IReadOnlyList<GameObject>? PoolContents(string pool) => _pools.TryGetValue(pool, out var list) ? list : null;

    /// <summary>
    /// Asks the game for its configuration only until one is found, then keeps that object. While
    /// the game configuration is not loaded yet, a read gives null and logs a warning, and the next
    /// read tries again.
    /// </summary>
    private FSObjectsPoolConfig? Config
    {
        get
        {
            if (_config != null)
                return _config;
            _config = _gameConfig?.Invoke()?.ObjectsPoolConfig;
            if (_config == null)
                Log.Warning(Tag + "Configuration file has not found!");
            return _config;
        }
    }

    public void AddListenerToLoadProcess(LoadProcessListener listener) => _onLoadProcess += listener;

    private void Report(bool finished, int total, int index, string message) => _onLoadProcess?.Invoke(finished, total, index, message);

    /// <summary>The start-up fill; it always completes, whatever a pool's load or set-up does.</summary>
    internal Task? FillTask { get; private set; }

    /// <summary>
    /// Returns at the first real wait and leaves the rest of the work in FillTask. A second call
    /// starts another fill, whose instances are added to the existing lists.
    /// </summary>
    public void StartPoolingAsync() => FillTask = FillAsync();

    private async Task FillAsync()
    {
        // A registered service takes precedence over the one given through SetConfiguration, which
        // remains only when nothing is registered.
        _resourceManagement = CServiceLocator.Resolve<IResourceManagement>() ?? _resourceManagement;
        var config = Config;
        if (config == null)
        {
            Log.Warning(Tag + "Can't load configuration file.");
            return;
        }
        int index = 1;
        int total = config.Value.Count;
        // The loop waits for loads, and other code may change the dictionary meanwhile. Walking a
        // copy keeps such a change from breaking the enumeration.
        foreach (var (name, entry) in config.Value.ToList())
        {
            if (entry.DontInstantiateAtStartup)
            {
                Log.Info(Tag + name + " has been marked as Don't Instantiate At StartUp.");
                continue;
            }
            List<GameObject>? made;
            try
            {
                made = await CreateInstanteAsync(name, entry.Count);
            }
            catch (Exception e)
            {
                // A cancelled load or a throwing set-up must not end the fill unseen: the pool is
                // left to be made on its first request and the fill goes on with the next one.
                Engine.Log.Error(Tag + "Filling the " + name + " pool failed: " + e);
                continue;
            }
            if (made == null)
            {
                Log.Warning(Tag + "Can't pool objects for " + name + " pool. Make sure configuration is correctly set for this pool.");
                return;
            }
            // The total counts configured pools including skipped ones, while the index moves only
            // for pools that were filled. With four entries of which one is marked to be skipped
            // and the others load, the steps read 1, 2 and 3 of 4.
            Report(false, total, index, LoadingText);
            index++;
            // GetObject may have built this pool on demand while the load was awaited. Adding to
            // its list keeps the instances already lent out known to the pool; replacing the list
            // would lose them.
            if (_pools.TryGetValue(name, out var list))
                list.AddRange(made);
            else
                _pools[name] = made;
        }
        Report(true, total, total - 1, FinishedText);
    }

    private async Task<List<GameObject>?> CreateInstanteAsync(string poolName, int count)
    {
        var config = Config;
        if (config == null || !config.Value.TryGetValue(poolName, out var entry))
        {
            Log.Warning(Tag + "Configuration file for objects pool has not been find.");
            return null;
        }
        var template = _resourceManagement == null ? null : await _resourceManagement.LoadAssetAsync<Template>(entry.Bundle, entry.Asset);
        if (template == null)
        {
            Log.Warning("<b>[objectsPool]</b> Can't load object " + entry.Asset + " in bundle " + entry.Bundle + ".");
            return null;
        }
        // Room for twice the configured count lets a pool grow by as many again before the list
        // reallocates: a count of 5 reserves 10 places and makes 5 objects. The lower bound of 0
        // matters because a negative capacity throws.
        var list = new List<GameObject>(Math.Max(0, entry.Count * 2));
        for (int i = 0; i < count; i++)
            list.Add(MakeInstance(template));
        return list;
    }

    /// <summary>
    /// Prepares one instance and returns it inactive, which is what marks it as free. An exception
    /// from the preparation still reaches the caller, after the object has been deactivated.
    /// </summary>
    private static GameObject MakeInstance(Template template)
    {
        var instance = template.Instantiate();
        try
        {
            instance.GetComponent<IPoolable>()?.SetStartData();
            // Its clips are tied to their objects now rather than at their first play in a level.
            foreach (var player in instance.GetComponentsInChildren<ClipPlayer>(includeInactive: true)) player.BindAll();
        }
        finally
        {
            // A half-prepared instance is never left showing in the scene.
            instance.SetActive(false);
        }
        return instance;
    }

    /// <summary>
    /// Lends the first free instance, activating it so that the next call passes over it. Null
    /// means there is no configuration, no usable name, no loadable template, or no free object in
    /// a pool that may not extend.
    /// </summary>
    public GameObject? GetObject(string pool)
    {
        var config = Config;
        if (config == null)
        {
            Log.Warning(Tag + "Configuration file for objects pool has not been find.");
            return null;
        }
        if (string.IsNullOrEmpty(pool))
        {
            Log.Warning(Tag + "Pool argument passed as null or empty, Is not a valid value.");
            return null;
        }
        if (!_pools.TryGetValue(pool, out var list))
        {
            Log.Warning(Tag + "Object's pool is not contains " + pool + " pool.");
            // Pools marked as not instantiated at start-up normally come to life here. The load is
            // synchronous, so the first request bears its whole cost.
            list = PreparePool(pool);
            if (list == null)
                return null;
        }
        for (int i = 0; i < list.Count; i++)
        {
            var instance = list[i];
            if (instance.IsDestroyed)
            {
                Log.Warning(Tag + "It seems objects in the " + pool + " pool has been deleted. You are not allowed to delete any objects pool object.");
                list.RemoveAt(i);
                // Removal shifts the next object into this slot, so the index steps back to avoid
                // skipping it. With a destroyed object at 0 and a free one at 1, the index goes to
                // -1, the loop raises it to 0, and the free one is examined.
                i--;
                continue;
            }
            if (!instance.ActiveInHierarchy)
            {
                instance.SetActive(true);
                return instance;
            }
        }
        // Reached only when the scan found nothing free, which includes a pool configured with a
        // count of 0. Extension adds a single object per request.
        if (config.Value.TryGetValue(pool, out var entry) && entry.IsAutoExtend)
        {
            Log.Info(Tag + "Extending " + pool + " pool.");
            var template = _resourceManagement?.LoadAsset<Template>(entry.Bundle, entry.Asset);
            if (template == null)
            {
                Log.Warning(Tag + "Can't extend " + pool + " pool.");
                return null;
            }
            var instance = template.Instantiate();
            instance.GetComponent<IPoolable>()?.SetStartData();
            // Being in the list is what lets a later scan find this object again once it is
            // deactivated.
            list.Add(instance);
            instance.SetActive(true);
            return instance;
        }
        Log.Warning(Tag + "There is no more available object in " + pool + " pool and it marked as not auto extensible.");
        return null;
    }

    /// <summary>
    /// Null can mean that no object was available or that the object has no such component.
    /// </summary>
    public T? GetObject<T>(string pool) where T : class => GetObject(pool)?.GetComponent<T>();

    private List<GameObject>? PreparePool(string pool)
    {
        var config = Config;
        if (config == null)
        {
            Log.Warning(Tag + "Configuration file for objects pool has not been find.");
            return null;
        }
        if (!config.Value.TryGetValue(pool, out var entry))
        {
            Log.Error("There is no object by " + pool + " name in Config");
            return null;
        }
        var list = CreateInstante(pool, entry.Count);
        if (list == null)
        {
            Log.Warning(Tag + "Can't pool objects for " + pool + " pool. Make sure configuration is correctly set for this pool.");
            return null;
        }
        // Stored only after success, so a pool whose template failed to load is tried again on the
        // next request.
        _pools[pool] = list;
        return list;
    }

    private List<GameObject>? CreateInstante(string pool, int count)
    {
        var config = Config;
        if (config == null || !config.Value.TryGetValue(pool, out var entry))
        {
            Log.Warning(Tag + "Configuration file for objects pool has not been find.");
            return null;
        }
        var clock = Stopwatch.StartNew();
        var template = _resourceManagement?.LoadAsset<Template>(entry.Bundle, entry.Asset);
        if (template == null)
        {
            Log.Warning("<b>[objectsPool]</b> Can't load object " + entry.Asset + " in bundle " + entry.Bundle + ".");
            return null;
        }
        var list = new List<GameObject>(Math.Max(0, entry.Count * 2));
        for (int i = 0; i < count; i++)
        {
            var instance = MakeInstance(template);
            // An object already destroyed when it comes back is left out, so the list can be
            // shorter than the count.
            if (instance.IsDestroyed)
            {
                Log.Warning("<b>[objectsPool]</b> Instantiated object is null!");
                continue;
            }
            list.Add(instance);
        }
        Log.Info(string.Format(Tag + "{0} object has been pooled for {1} times that takes {2} seconds.", entry.Asset, count, clock.Elapsed.TotalSeconds));
        return list;
    }

    public void StartPooling2()
    {
        var config = Config;
        if (config == null)
            return;
        int total = config.Value.Count;
        int index = 1;
        foreach (var (name, entry) in config.Value.ToList())
        {
            var request = _resourceManagement?.StartLoadAssetAsync<Template>(entry.Bundle, entry.Asset);
            // The handler may run after the loop has moved on, and index is one variable shared by
            // the whole loop. Without this copy, handlers running after a loop over three entries
            // would all see 4.
            int reported = index;
            if (request != null)
            {
                request.Completed += done =>
                {
                    var template = ((AssetRequest<Template>)done).Asset;
                    if (template == null)
                    {
                        Log.Warning("<b>[objectsPool]</b> Can't load object " + entry.Asset + " in bundle " + entry.Bundle + ".");
                        return;
                    }
                    var made = new List<GameObject>(entry.Count * 2);
                    for (int i = 0; i < entry.Count; i++)
                        made.Add(MakeInstance(template));
                    Report(false, total, reported, LoadingText);
                    // The pool may already exist by the time this load completes, for instance
                    // through GetObject, so the new objects join its list.
                    if (_pools.TryGetValue(name, out var list))
                        list.AddRange(made);
                    else
                        _pools[name] = made;
                };
            }
            Report(false, total, index + 1, LoadingText);
            index++;
        }
        Report(true, total, total - 1, FinishedText);
    }
}
