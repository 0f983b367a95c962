using Engine;
using Game.Framework;

namespace Game.Scenes;

/// <summary>
/// The demo scenes' pool: hands out instances of the registered templates by pool name and makes
/// more when all are out, so a scene needs no pool configuration.
/// </summary>
internal sealed class DemoPool : IObjectsPool
{
    private readonly Dictionary<string, List<GameObject>> _pools = new();

    public DemoPool() => CServiceLocator.Register<IObjectsPool>(this);

    public GameObject? GetObject(string pool)
    {
        if (!_pools.TryGetValue(pool, out var list)) _pools[pool] = list = new List<GameObject>();
        foreach (var instance in list)
        {
            if (instance.ActiveInHierarchy) continue;
            instance.SetActive(true);
            return instance;
        }
        var template = Templates.Find(pool);
        if (template == null) return null;
        var made = template.Instantiate();
        made.GetComponent<IPoolable>()?.SetStartData();
        made.SetActive(true);
        list.Add(made);
        return made;
    }

    public T? GetObject<T>(string pool) where T : class => GetObject(pool)?.GetComponent<T>();

    public void StartPoolingAsync() { }

    public void StartPooling2() { }

    public void AddListenerToLoadProcess(LoadProcessListener listener) { }
}
