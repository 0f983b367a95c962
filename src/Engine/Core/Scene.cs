namespace Engine;

/// <summary>Points in a frame where engine systems without a scene object (tweens, audio) can run.</summary>
public enum FramePhase
{
    /// <summary>After the clock and input state advanced, before Start and FixedUpdate.</summary>
    FrameStart,
    /// <summary>After Update and routines, before the synchronization context is pumped.</summary>
    AfterUpdate,
    /// <summary>After LateUpdate, before the draw list is built.</summary>
    BeforeRender,
    /// <summary>After deferred destroys; the last thing in a frame.</summary>
    FrameEnd,
}

/// <summary>
/// The live set of scene objects and the frame loop's tick. Hosts create one scene and call
/// <see cref="Tick"/> once per frame.
/// <para>Order of one tick:</para>
/// <list type="number">
/// <item>Clock: <see cref="Time"/> advances (delta, time since start, frame count); the host has already
/// queued the frame's input, which now becomes the polled state of <see cref="Input"/>.
/// Frame-start hooks.</item>
/// <item>Commit: components enabled since the last commit join the update lists (in enabling order)
/// and get Start once; components disabled or destroyed leave them. Starts that enable more components
/// are committed in the same step. Nothing else changes the update lists during a tick, so a
/// component added during a frame first updates in the next.</item>
/// <item>FixedUpdate, as many times as the fixed-step accumulator holds (none at time scale 0, at
/// most <see cref="MaxFixedStepsPerFrame"/>).</item>
/// <item>Pointer handlers (down, up, click, drag), in the order the events happened; keys and text are polled only.</item>
/// <item>Update.</item>
/// <item>Routines resume (those started this frame already ran to their first yield). After-update hooks.</item>
/// <item>The main-thread synchronization context runs what was posted to it before this point.</item>
/// <item>LateUpdate. Before-render hooks.</item>
/// <item>Draw: renderers emit into the draw list, which is sorted and handed to the host's renderer.</item>
/// <item>Deferred destroys, children first: OnDisable then OnDestroy, then removal. Destroys requested
/// in OnDestroy run in the same step. A quit requested during the frame is delivered. Frame-end hooks.</item>
/// </list>
/// An object or component destroyed during a frame is skipped by every later step of that frame.
/// </summary>
public sealed partial class Scene
{
    private static Scene? _current;

    private readonly List<GameObject?> _objects = new();
    private int _objectHoles;
    private readonly List<GameObject> _roots = new();
    private readonly List<Component> _ticking = new();
    private readonly List<Component> _updates = new();
    private readonly List<Component> _lateUpdates = new();
    private readonly List<Component> _fixedUpdates = new();
    private List<Component> _pending = new();
    private List<Component> _pendingSwap = new();
    private bool _listsDirty;
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<GameObject> _destroyBatch = new();
    private readonly List<Component> _componentDestroyBatch = new();
    private readonly List<Action>[] _hooks = { new(), new(), new(), new() };
    private double _fixedAccumulator;
    private bool _inTick;
    private readonly Action<Exception> _pumpError;

    public Scene()
    {
        Routines = new RoutineRunner(this);
        SyncContext = new MainThreadContext();
        _pumpError = e => Report(e, null, "posted work");
        InitInput();
        InitRendering();
    }

    /// <summary>The scene new objects join and finds search. Created on first use; hosts replace it.</summary>
    public static Scene Current
    {
        get => _current ??= new Scene();
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal static Scene? CurrentOrNull => _current;

    public MainThreadContext SyncContext { get; }

    internal RoutineRunner Routines { get; }

    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Live objects (not yet destroyed), including inactive ones.</summary>
    public int ObjectCount => _objects.Count - _objectHoles;

    public IReadOnlyList<GameObject> RootObjects => _roots;

    /// <summary>A hook threw, or a routine or posted work failed; the frame went on.</summary>
    public event Action<Exception, Component?>? ExceptionReported;

    public bool InTick => _inTick;

    /// <summary>Runs <paramref name="hook"/> at <paramref name="phase"/> of every tick of this scene.</summary>
    public void AddFrameHook(FramePhase phase, Action hook) => _hooks[(int)phase].Add(hook ?? throw new ArgumentNullException(nameof(hook)));

    public void RemoveFrameHook(FramePhase phase, Action hook) => _hooks[(int)phase].Remove(hook);

    /// <summary>One frame; see the class summary for the order.</summary>
    public void Tick(float unscaledDelta, IRenderer? renderer = null)
    {
        if (_inTick) throw new InvalidOperationException("a tick is already running");
        _inTick = true;
        var prevContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        try
        {
            Time.BeginFrame(unscaledDelta);
            BeginInputFrame();
            RunHooks(FramePhase.FrameStart);

            Commit();

            _fixedAccumulator += Time.DeltaTime;
            int steps = 0;
            float fixedDt = Time.FixedDeltaTime;
            if (fixedDt > 0)
            {
                while (_fixedAccumulator + 1e-7 >= fixedDt && steps < MaxFixedStepsPerFrame)
                {
                    _fixedAccumulator -= fixedDt;
                    steps++;
                    Time.EnterFixed();
                    try { RunList(_fixedUpdates, Phase.Fixed); }
                    finally { Time.ExitFixed(); }
                }
                if (steps == MaxFixedStepsPerFrame && _fixedAccumulator > fixedDt) _fixedAccumulator = 0;
            }

            DispatchInput();

            RunList(_updates, Phase.Update);
            Routines.Tick();
            RunHooks(FramePhase.AfterUpdate);

            SyncContext.Pump(_pumpError);

            RunList(_lateUpdates, Phase.Late);
            RunHooks(FramePhase.BeforeRender);

            Render(renderer);

            ProcessDestroys();
            if (QuitRequested && !QuitDelivered) DeliverQuit();
            RunHooks(FramePhase.FrameEnd);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(prevContext);
            _inTick = false;
        }
    }

    private enum Phase { Update, Late, Fixed }

    private void RunList(List<Component> list, Phase phase)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c._enabledCalled || c._destroyRequested) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Update: c.Update(); break;
                    case Phase.Late: c.LateUpdate(); break;
                    default: c.FixedUpdate(); break;
                }
            }
            catch (Exception e)
            {
                Report(e, c, phase == Phase.Update ? "Update" : phase == Phase.Late ? "LateUpdate" : "FixedUpdate");
            }
        }
    }

    private void RunHooks(FramePhase phase)
    {
        var list = _hooks[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i](); }
            catch (Exception e) { Report(e, null, phase.ToString()); }
        }
    }

    /// <summary>Logs a failure of game code and tells listeners; the frame carries on.</summary>
    public void Report(Exception e, Component? where, string hook)
    {
        string who = where == null ? hook : $"{hook} of {where}";
        Log.Error($"Exception in {who}: {e}");
        ExceptionReported?.Invoke(e, where);
    }

    internal void Invoke(Component c, ComponentHook hook)
    {
        try
        {
            switch (hook)
            {
                case ComponentHook.Awake: c.Awake(); break;
                case ComponentHook.OnEnable: c.OnEnable(); break;
                case ComponentHook.Start: c.Start(); break;
                case ComponentHook.OnDisable: c.OnDisable(); break;
                case ComponentHook.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            Report(e, c, hook.ToString());
        }
    }

    // ---- update lists ----

    internal void OnComponentEnabled(Component c)
    {
        if (!c._traits.Ticks) return;
        c._wantTick = true;
        if (c._inTickLists || c._pendingStart) return;
        c._pendingStart = true;
        _pending.Add(c);
    }

    internal void OnComponentDisabled(Component c)
    {
        if (!c._traits.Ticks) return;
        c._wantTick = false;
        if (c._inTickLists) _listsDirty = true;
    }

    private void Commit()
    {
        if (_listsDirty) Compact();
        for (int round = 0; round < 16 && _pending.Count > 0; round++)
        {
            (_pending, _pendingSwap) = (_pendingSwap, _pending);
            var batch = _pendingSwap;
            for (int i = 0; i < batch.Count; i++)
            {
                var c = batch[i];
                c._pendingStart = false;
                if (!c._enabledCalled || c._destroyRequested || c._inTickLists) continue;
                c._inTickLists = true;
                _ticking.Add(c);
                if (c._traits.Update) _updates.Add(c);
                if (c._traits.LateUpdate) _lateUpdates.Add(c);
                if (c._traits.FixedUpdate) _fixedUpdates.Add(c);
                if (!c._started)
                {
                    c._started = true;
                    if (c._traits.Start) Invoke(c, ComponentHook.Start);
                }
            }
            batch.Clear();
        }
    }

    private static bool Keep(Component c) => c._wantTick && !c._destroyRequested;

    private void Compact()
    {
        _listsDirty = false;
        CompactList(_updates);
        CompactList(_lateUpdates);
        CompactList(_fixedUpdates);
        int w = 0;
        for (int i = 0; i < _ticking.Count; i++)
        {
            var c = _ticking[i];
            if (Keep(c)) _ticking[w++] = c;
            else c._inTickLists = false;
        }
        _ticking.RemoveRange(w, _ticking.Count - w);
    }

    private static void CompactList(List<Component> list)
    {
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (Keep(c)) list[w++] = c;
        }
        list.RemoveRange(w, list.Count - w);
    }

    /// <summary>Components in the update list (for diagnostics and tests).</summary>
    public int UpdatingCount => _updates.Count;

    // ---- objects ----

    internal void Register(GameObject go)
    {
        go._sceneIndex = _objects.Count;
        _objects.Add(go);
        _roots.Add(go);
    }

    internal void AddRoot(GameObject go) => _roots.Add(go);

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    private static bool Alive(GameObject? go, bool includeInactive) =>
        go != null && !go._destroyRequested && (includeInactive || go.ActiveInHierarchy);

    public GameObject? FindWithTag(string tag)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (Alive(go, false) && go!.Tag == tag) return go;
        }
        return null;
    }

    public GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (Alive(go, false) && go!.Tag == tag) list.Add(go);
        }
        return list.ToArray();
    }

    public GameObject? FindByName(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (Alive(go, false) && go!.Name == name) return go;
        }
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (!Alive(go, includeInactive)) continue;
            var c = go!.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (Alive(go, includeInactive)) go!.GetComponents(list);
        }
        return list.ToArray();
    }

    // ---- destruction ----

    internal void QueueDestroy(GameObject go) => _destroyQueue.Add(go);

    internal void QueueDestroy(Component c) => _componentDestroyQueue.Add(c);

    private void ProcessDestroys()
    {
        for (int round = 0; round < 64 && (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0); round++)
        {
            _componentDestroyBatch.AddRange(_componentDestroyQueue);
            _componentDestroyQueue.Clear();
            for (int i = 0; i < _componentDestroyBatch.Count; i++) DestroyComponentNow(_componentDestroyBatch[i]);
            _componentDestroyBatch.Clear();

            _destroyBatch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            for (int i = 0; i < _destroyBatch.Count; i++) DestroyNow(_destroyBatch[i]);
            _destroyBatch.Clear();
        }
        if (_objectHoles > 64 && _objectHoles > _objects.Count / 4) CompactObjects();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c._destroyed) return;
        var go = c._gameObject!;
        if (c._enabledCalled) c.Deactivate();
        if (c._awoken) Invoke(c, ComponentHook.OnDestroy);
        Routines.StopAll(c);
        c._destroyed = true;
        go._components.Remove(c);
        c.OnDetached();
        if (c._inTickLists) _listsDirty = true;
    }

    private void DestroyNow(GameObject go)
    {
        if (go._destroyed) return;
        var children = go.transform._children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (i < children.Count) DestroyNow(children[i].gameObject);
        }
        Routines.StopAllOn(go);
        var comps = go._components;
        for (int i = 1; i < comps.Count; i++)
        {
            var c = comps[i];
            c._destroyRequested = true;
            if (c._enabledCalled) c.Deactivate();
        }
        for (int i = 1; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._awoken && !c._destroyed) Invoke(c, ComponentHook.OnDestroy);
        }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed) continue;
            c._destroyed = true;
            c.OnDetached();
            if (c._inTickLists) _listsDirty = true;
        }
        go.transform.Detach();
        go.MarkDestroyed();
        if (go._sceneIndex >= 0 && go._sceneIndex < _objects.Count && _objects[go._sceneIndex] == go)
        {
            _objects[go._sceneIndex] = null;
            _objectHoles++;
        }
        go._sceneIndex = -1;
    }

    private void CompactObjects()
    {
        int w = 0;
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go == null) continue;
            go._sceneIndex = w;
            _objects[w++] = go;
        }
        _objects.RemoveRange(w, _objects.Count - w);
        _objectHoles = 0;
    }

    /// <summary>
    /// The full game reset: destroys every root object not marked <see cref="GameObject.KeepOnReset"/>
    /// (at the end of the current frame, or of the next one when called between frames).
    /// </summary>
    public void Reset()
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var go = _roots[i];
            if (!go.KeepOnReset) GameObject.Destroy(go);
        }
    }

    /// <summary>Destroys everything now, with OnDisable/OnDestroy; used by hosts when they shut down.</summary>
    public void DestroyAll()
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            if (i >= _roots.Count) continue;
            var go = _roots[i];
            GameObject.Destroy(go);
        }
        ProcessDestroys();
        Routines.Clear();
        SyncContext.Clear();
    }

    // ---- application events ----

    public bool QuitRequested { get; internal set; }
    public bool QuitDelivered { get; private set; }

    /// <summary>Delivers focus to every enabled component on an active object.</summary>
    public void SendFocus(bool hasFocus) => Broadcast(c => c.OnApplicationFocus(hasFocus), "OnApplicationFocus");

    public void SendPause(bool paused) => Broadcast(c => c.OnApplicationPause(paused), "OnApplicationPause");

    /// <summary>Delivers OnApplicationQuit once.</summary>
    public void DeliverQuit()
    {
        if (QuitDelivered) return;
        QuitDelivered = true;
        QuitRequested = true;
        Broadcast(c => c.OnApplicationQuit(), "OnApplicationQuit");
    }

    private void Broadcast(Action<Component> send, string hook)
    {
        var snapshot = new List<Component>();
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (!Alive(go, false)) continue;
            var comps = go!._components;
            for (int j = 1; j < comps.Count; j++)
                if (comps[j].isActiveAndEnabled) snapshot.Add(comps[j]);
        }
        foreach (var c in snapshot)
        {
            if (!c.isActiveAndEnabled) continue;
            try { send(c); }
            catch (Exception e) { Report(e, c, hook); }
        }
    }
}
