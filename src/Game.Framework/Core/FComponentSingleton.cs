using Engine;

namespace Game.Framework;

/// <summary>A scene component of which one live instance exists per type; made on first use.</summary>
public abstract class FComponentSingleton<T> : Component where T : FComponentSingleton<T>, new()
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            if (!IsLive(_instance))
            {
                _instance = null;
                var host = new GameObject(typeof(T).FullName!);
                _instance = host.AddComponent<T>();
            }
            return _instance!;
        }
    }

    // An instance left in a scene that is no longer current counts as gone, like a destroyed one.
    private static bool IsLive(T? instance) =>
        instance != null && !instance.IsDestroyed && !instance.gameObject.IsDestroyed
        && ReferenceEquals(instance.gameObject.Scene, Scene.Current);

    public override void Awake()
    {
        if (IsLive(_instance) && !ReferenceEquals(_instance, this))
        {
            Destroy(this);
            return;
        }
        _instance = (T)this;
    }
}
