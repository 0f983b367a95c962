using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Override the hooks you need; the frame loop only
/// visits components that override Start, Update, LateUpdate or FixedUpdate.
/// <para>Lifecycle of one component:</para>
/// <list type="number">
/// <item><see cref="Awake"/> once, then <see cref="OnEnable"/>, both at once inside AddComponent,
/// Instantiate or SetActive(true) — for a component on an inactive object at its first activation.
/// Awake runs even when the component itself is disabled; OnEnable only when it is enabled.</item>
/// <item><see cref="Start"/> once, at the start of the first tick after it was enabled, before its first Update.</item>
/// <item><see cref="FixedUpdate"/>, <see cref="Update"/>, <see cref="LateUpdate"/> every tick while enabled
/// and active (order in <see cref="Scene"/>).</item>
/// <item><see cref="OnDisable"/> when disabled, deactivated or destroyed; <see cref="OnEnable"/> again on re-enable.</item>
/// <item><see cref="OnDestroy"/> at the end of the frame in which it (or its object) was destroyed,
/// if it ever woke.</item>
/// </list>
/// Focus, pause and quit reach every enabled component on an active object. An exception thrown by a
/// hook is logged and reported to the scene; the frame goes on.
/// <para>Instantiate clones components with MemberwiseClone and remaps fields that point into the
/// template's hierarchy (GameObject, Component, arrays and lists of them); override
/// <see cref="OnCloned"/> to deep-copy other mutable state.</para>
/// </summary>
public abstract class Component
{
    private static int _nextId;

    internal GameObject? _gameObject;
    private bool _enabled = true;
    internal bool _awoken;
    internal bool _enabledCalled;
    internal bool _started;
    internal bool _destroyRequested;
    internal bool _destroyed;
    internal bool _inTickLists;
    internal bool _pendingStart;
    internal bool _wantTick;
    internal ComponentTraits _traits;
    private int _instanceId;

    protected Component()
    {
        _instanceId = Interlocked.Increment(ref _nextId);
        _traits = ComponentTraits.Of(GetType());
    }

    public int InstanceId => _instanceId;

    // The throw lives in its own method so that this getter, read in every per-frame path, inlines.
    public GameObject gameObject => _gameObject ?? NotAttached();

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private GameObject NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Transform transform => gameObject.transform;

    public string name => gameObject.Name;

    /// <summary>True once Destroy was called on it or its object (before OnDestroy has run).</summary>
    public bool IsDestroyed => _destroyRequested;

    /// <summary>Enabled, on an active object, and OnEnable has run.</summary>
    public bool isActiveAndEnabled => _enabledCalled && !_destroyRequested;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            if (this is Transform) throw new InvalidOperationException("a transform cannot be disabled");
            _enabled = value;
            var go = _gameObject;
            if (go == null || _destroyed) return;
            if (value) { if (go.ActiveInHierarchy && _awoken) CallEnable(); }
            else if (_enabledCalled) CallDisable();
        }
    }

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationFocus(bool hasFocus) { }
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnApplicationQuit() { }

    /// <summary>Called on a clone made by Instantiate, after references were remapped, before Awake.</summary>
    protected virtual void OnCloned(Component original) { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>
    /// Starts a frame routine hosted by this component: it runs at once up to its first yield, then
    /// once per frame after Update. It stops when its host is destroyed or its object deactivated
    /// (not when the component is merely disabled). On an inactive object nothing starts and a
    /// finished handle is returned.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var go = gameObject;
        var r = new Routine(this, routine);
        if (!go.ActiveInHierarchy || _destroyRequested)
        {
            Log.Warning($"Routine not started: \"{go.Name}\" is inactive");
            r.Finish();
            return r;
        }
        go.Scene.Routines.Start(r);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Finish();
    }

    public void StopAllRoutines() => _gameObject?.Scene.Routines.StopAll(this);

    /// <summary>Destroys one component at the end of the frame (the transform cannot be destroyed).</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component._destroyRequested) return;
        if (component is Transform) throw new InvalidOperationException("destroy the object, not its transform");
        component._destroyRequested = true;
        component._gameObject?.Scene.QueueDestroy(component);
    }

    /// <summary>Same as <see cref="GameObject.Destroy(GameObject?)"/>, so components can write <c>Destroy(gameObject)</c>.</summary>
    public static void Destroy(GameObject? obj) => GameObject.Destroy(obj);

    public static GameObject Instantiate(GameObject template, Transform? parent = null) => GameObject.Instantiate(template, parent);

    public static T Instantiate<T>(T template, Transform? parent = null) where T : Component => GameObject.Instantiate(template, parent);

    public override string ToString() => _gameObject == null ? GetType().Name : $"{_gameObject.Name} ({GetType().Name})";

    internal void Attach(GameObject go)
    {
        _gameObject = go;
    }

    // Runs the create/enable hooks for a component whose object is (now) active in the hierarchy.
    internal void Activate()
    {
        var go = _gameObject;
        if (go == null || _destroyed) return;
        if (!_awoken)
        {
            _awoken = true;
            go.Scene.Invoke(this, ComponentHook.Awake);
        }
        if (_enabled && !_enabledCalled && go.ActiveInHierarchy && !_destroyed) CallEnable();
    }

    internal void Deactivate()
    {
        if (_enabledCalled) CallDisable();
    }

    private void CallEnable()
    {
        _enabledCalled = true;
        var scene = gameObject.Scene;
        scene.OnComponentEnabled(this);
        scene.Invoke(this, ComponentHook.OnEnable);
    }

    private void CallDisable()
    {
        _enabledCalled = false;
        var scene = gameObject.Scene;
        scene.OnComponentDisabled(this);
        scene.Invoke(this, ComponentHook.OnDisable);
    }

    internal Component CloneFor(GameObject target)
    {
        var copy = (Component)MemberwiseClone();
        copy._instanceId = Interlocked.Increment(ref _nextId);
        copy._gameObject = target;
        copy._awoken = copy._enabledCalled = copy._started = copy._destroyRequested = copy._destroyed = false;
        copy._inTickLists = copy._pendingStart = copy._wantTick = false;
        copy.ResetEngineState();
        return copy;
    }

    internal void RunOnCloned(Component original) => OnCloned(original);

    /// <summary>Clears engine bookkeeping copied by MemberwiseClone (registrations, caches).</summary>
    internal virtual void ResetEngineState() { }

    /// <summary>Called when the component joins a live scene object (after AddComponent or cloning).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called after OnDestroy, when the component leaves the scene for good.</summary>
    internal virtual void OnDetached() { }
}

internal enum ComponentHook
{
    Awake,
    OnEnable,
    Start,
    OnDisable,
    OnDestroy,
}

/// <summary>Which frame hooks a component type overrides, found once per type.</summary>
internal sealed class ComponentTraits
{
    private static readonly Dictionary<Type, ComponentTraits> Cache = new();
    private static readonly object Gate = new();

    public bool Start, Update, LateUpdate, FixedUpdate;
    public bool Ticks => Start || Update || LateUpdate || FixedUpdate;
    public FieldInfo[] ReferenceFields = Array.Empty<FieldInfo>();

    public static ComponentTraits Of(Type type)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(type, out var t)) return t;
            t = new ComponentTraits
            {
                Start = Overrides(type, nameof(Component.Start)),
                Update = Overrides(type, nameof(Component.Update)),
                LateUpdate = Overrides(type, nameof(Component.LateUpdate)),
                FixedUpdate = Overrides(type, nameof(Component.FixedUpdate)),
                ReferenceFields = FindReferenceFields(type),
            };
            Cache[type] = t;
            return t;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }

    private static FieldInfo[] FindReferenceFields(Type type)
    {
        var list = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsRemappable(f.FieldType)) list.Add(f);
            }
        }
        return list.ToArray();
    }

    internal static bool IsSceneRef(Type t) => typeof(Component).IsAssignableFrom(t) || t == typeof(GameObject);

    private static bool IsRemappable(Type t)
    {
        if (IsSceneRef(t)) return true;
        if (t.IsArray) return IsSceneRef(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsSceneRef(t.GetGenericArguments()[0]);
        return false;
    }
}
