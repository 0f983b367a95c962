using System.Collections;

namespace Engine;

/// <summary>
/// A scene object: a name, a tag, an active flag, a <see cref="Transform"/> and an ordered list of
/// components. It lives in <see cref="Engine.Scene.Current"/> from construction until destroyed.
/// </summary>
public sealed class GameObject
{
    private static int _nextId;

    internal readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    internal bool _destroyRequested;
    internal bool _destroyed;
    internal int _sceneIndex = -1;

    public GameObject(string name = "GameObject", Transform? parent = null)
        : this(name, parent, Scene.Current)
    {
    }

    internal GameObject(string name, Transform? parent, Scene scene)
    {
        Name = name ?? "";
        InstanceId = Interlocked.Increment(ref _nextId);
        Scene = scene;
        transform = new Transform();
        transform.Attach(this);
        _components.Add(transform);
        transform._awoken = true;
        scene.Register(this);
        _activeInHierarchy = true;
        if (parent != null) transform.SetParent(parent, false);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics layer, 0 to 31, for <see cref="Physics2D"/> layer masks.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
    }
    private int _layer;

    public int InstanceId { get; }

    public Scene Scene { get; }

    public Transform transform { get; }

    /// <summary>Survives <see cref="Scene.Reset"/>, the full game reset (set on a root object).</summary>
    public bool KeepOnReset { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>True once Destroy was called on it or an ancestor.</summary>
    public bool IsDestroyed => _destroyRequested;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// Activates or deactivates the object. Activation runs Awake/OnEnable at once on components of
    /// this object and its now-active descendants (parents first); deactivation runs OnDisable and stops
    /// their routines.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        var parent = transform.Parent;
        bool now = _activeSelf && !_destroyed && (parent == null || parent.gameObject._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (now)
        {
            for (int i = 1; i < _components.Count && _activeInHierarchy; i++)
            {
                var c = _components[i];
                if (!c._destroyRequested) c.Activate();
            }
        }
        else
        {
            Scene.Routines.StopAllOn(this);
            for (int i = 1; i < _components.Count && !_activeInHierarchy; i++) _components[i].Deactivate();
        }
        var children = transform._children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.RefreshActive();
    }

    /// <summary>Adds a component; its Awake and OnEnable run before this returns when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component c)
    {
        if (_destroyed) throw new InvalidOperationException($"\"{Name}\" was destroyed");
        if (c is Transform) throw new InvalidOperationException("an object has exactly one transform");
        c.Attach(this);
        _components.Add(c);
        c.OnAttached();
        if (_activeInHierarchy) c.Activate();
        return c;
    }

    /// <summary>The first live component that is a <typeparamref name="T"/> (a class or an interface).</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c is T t && !c._destroyRequested) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (type.IsInstanceOfType(c) && !c._destroyRequested) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i]._destroyRequested) into.Add(t);
    }

    /// <summary>Searches this object, then its descendants depth first in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (_destroyRequested || (!includeInactive && !_activeInHierarchy)) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (_destroyRequested || (!includeInactive && !_activeInHierarchy)) return;
        GetComponents(into);
        var children = transform._children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>Searches this object, then its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.Parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first active object with this tag, in creation order.</summary>
    public static GameObject? FindWithTag(string tag) => Scene.Current.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => Scene.Current.FindAllWithTag(tag);

    /// <summary>The first active object with this name, in creation order.</summary>
    public static GameObject? Find(string name) => Scene.Current.FindByName(name);

    /// <summary>The first component of type <typeparamref name="T"/> on an active object, in creation order.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Scene.Current.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => Scene.Current.FindObjectsOfType<T>(includeInactive);

    /// <summary>
    /// Destroys the object and its descendants at the end of the current frame (children first).
    /// From this call on they count as destroyed and are skipped by updates, finds, drawing and input.
    /// </summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj == null || obj._destroyRequested) return;
        obj.MarkDestroyRequested();
        obj.Scene.QueueDestroy(obj);
    }

    /// <summary>Destroys a component, or the object when given one of its transforms.</summary>
    public static void Destroy(Component? component)
    {
        if (component is Transform t) Destroy(t.gameObject);
        else Component.Destroy(component);
    }

    private void MarkDestroyRequested()
    {
        _destroyRequested = true;
        for (int i = 0; i < _components.Count; i++) _components[i]._destroyRequested = true;
        var children = transform._children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.MarkDestroyRequested();
    }

    /// <summary>
    /// Clones <paramref name="template"/> and its descendants under <paramref name="parent"/>, keeping the
    /// template's local position, rotation, scale and active flags. The clone's Awake/OnEnable run before
    /// this returns when it is active in the hierarchy.
    /// </summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template._destroyed) throw new InvalidOperationException($"\"{template.Name}\" was destroyed");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clone = CloneTree(template, parent, map);
        foreach (var pair in map)
        {
            if (pair.Key is Component original && pair.Value is Component copy && copy is not Transform) Remap(copy, map);
        }
        foreach (var pair in map)
        {
            if (pair.Key is Component original && pair.Value is Component copy && copy is not Transform) copy.RunOnCloned(original);
        }
        clone.RefreshActiveAfterClone();
        return clone;
    }

    public static T Instantiate<T>(T template, Transform? parent = null) where T : Component
    {
        var go = Instantiate(template.gameObject, parent);
        int index = template.gameObject._components.IndexOf(template);
        return (T)go._components[index];
    }

    private static GameObject CloneTree(GameObject src, Transform? parent, Dictionary<object, object> map)
    {
        var scene = parent?.gameObject.Scene ?? Scene.Current;
        var go = new GameObject(src.Name, null, scene) { Tag = src.Tag, Layer = src.Layer, KeepOnReset = parent == null && src.KeepOnReset };
        go._activeSelf = src._activeSelf;
        // Hooks wait until the whole tree and its references are in place.
        go._activeInHierarchy = false;
        map[src] = go;
        map[src.transform] = go.transform;
        go.transform.CopyLocalFrom(src.transform);
        if (parent != null) { go.transform.Detach(); go.transform.AttachUnder(parent); }
        for (int i = 1; i < src._components.Count; i++)
        {
            var c = src._components[i];
            if (c._destroyRequested) continue;
            var copy = c.CloneFor(go);
            go._components.Add(copy);
            map[c] = copy;
        }
        for (int i = 0; i < src.transform._children.Count; i++)
        {
            var child = src.transform._children[i].gameObject;
            if (!child._destroyRequested) CloneTree(child, go.transform, map);
        }
        for (int i = 1; i < go._components.Count; i++) go._components[i].OnAttached();
        return go;
    }

    private void RefreshActiveAfterClone()
    {
        // All clone objects start inactive-in-hierarchy; RefreshActive then walks down and wakes them.
        RefreshActive();
    }

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in copy._traits.ReferenceFields)
        {
            var value = f.GetValue(copy);
            switch (value)
            {
                case null:
                    break;
                case Array arr:
                    var newArr = (Array)arr.Clone();
                    for (int i = 0; i < newArr.Length; i++)
                    {
                        var e = newArr.GetValue(i);
                        if (e != null && map.TryGetValue(e, out var m)) newArr.SetValue(m, i);
                    }
                    f.SetValue(copy, newArr);
                    break;
                case IList list when value.GetType().IsGenericType:
                    var newList = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var e in list) newList.Add(e != null && map.TryGetValue(e, out var m2) ? m2 : e);
                    f.SetValue(copy, newList);
                    break;
                default:
                    if (map.TryGetValue(value, out var mapped)) f.SetValue(copy, mapped);
                    break;
            }
        }
    }

    internal void MarkDestroyed() => _destroyed = true;

    internal IReadOnlyList<Component> Components => _components;

    public override string ToString() => Name;
}
