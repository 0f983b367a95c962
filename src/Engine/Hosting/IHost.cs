namespace Engine;

/// <summary>
/// A platform host: owns the scene and drives its frame loop. Two exist: <see cref="HeadlessHost"/>
/// (tests, manual clock) and the desktop window host in Engine.Raylib. Derive from
/// <see cref="HostBase"/>, which does the shared wiring; a host then only has to, every frame:
/// <list type="number">
/// <item>keep <see cref="HostBase.ScreenWidth"/>/<see cref="HostBase.ScreenHeight"/> (pixels) and the safe area current
/// (<see cref="HostBase.SetScreen"/>);</item>
/// <item>push that frame's raw input into <see cref="HostBase.Input"/>: pointer down/move/up in screen pixels
/// (top-left origin, y down), key down/up, typed text;</item>
/// <item>call <see cref="HostBase.Frame"/> with the real seconds since the previous frame; the scene clamps
/// the scaled delta (<see cref="Time.MaximumDeltaTime"/>), runs the fixed-step accumulator and at the
/// end calls <see cref="Renderer"/> with the sorted draw list;</item>
/// <item>on focus change call <see cref="HostBase.SetFocus"/>, on minimise/restore <see cref="HostBase.SetPause"/>,
/// on window close <see cref="HostBase.Quit"/>; stop looping once <see cref="IsRunning"/> is false
/// (<see cref="Application.Quit"/> ends the current frame, delivers quit, then clears it).</item>
/// </list>
/// Everything runs on the thread that created the host; <see cref="Scene.SyncContext"/> is installed on it.
/// </summary>
public interface IHost
{
    Scene Scene { get; }
    IRenderer Renderer { get; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    Rect SafeArea { get; }

    /// <summary>"Headless", "Desktop", ...</summary>
    string Platform { get; }

    bool IsRunning { get; }

    void OpenUrl(string url);

    /// <summary>Whether the device has any network at all (not whether a server answers).</summary>
    bool HasNetwork { get; }

    /// <summary>Called by <see cref="Application.Quit"/>; the host ends after the current frame.</summary>
    void RequestQuit();
}

/// <summary>Per-host slots for back ends that live outside the core (audio), keyed by their interface.</summary>
public sealed class HostServices
{
    private readonly Dictionary<Type, object> _slots = new();

    public void Set<T>(T service) where T : class => _slots[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));

    public T? Get<T>() where T : class => _slots.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public bool Remove<T>() where T : class => _slots.Remove(typeof(T));
}

/// <summary>The wiring both hosts share; see <see cref="IHost"/> for what a host does each frame.</summary>
public abstract class HostBase : IHost, IDisposable
{
    private static readonly List<Action<HostBase>> Initializers = new();
    private readonly SynchronizationContext? _previousContext;
    private Rect? _safeArea;
    private bool _disposed;

    /// <summary>
    /// Runs <paramref name="init"/> for every host created from now on, right after the shared set-up
    /// (scene, services) and before the derived host's own constructor body. Subsystems outside the
    /// core use it to plug their back ends in, e.g. audio from a module initializer.
    /// </summary>
    public static void AddInitializer(Action<HostBase> init)
    {
        lock (Initializers) Initializers.Add(init);
    }

    protected HostBase(int screenWidth, int screenHeight)
    {
        Time.Reset();
        Application.Reset();
        Scene = new Scene();
        Scene.Current = Scene;
        Application.Host = this;
        SortingLayers.Reset();
        SetScreen(screenWidth, screenHeight);
        _previousContext = SynchronizationContext.Current;
        Scene.SyncContext.BindToCurrentThread();
        SynchronizationContext.SetSynchronizationContext(Scene.SyncContext);
        Action<HostBase>[] inits;
        lock (Initializers) inits = Initializers.ToArray();
        foreach (var init in inits) init(this);
    }

    public Scene Scene { get; }

    public abstract IRenderer Renderer { get; }

    /// <summary>Raw input for the next frame.</summary>
    public InputQueue Input => Scene.InputQueue;

    public HostServices Services { get; } = new();

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>Defaults to the whole screen.</summary>
    public Rect SafeArea
    {
        get => _safeArea ?? new Rect(0, 0, ScreenWidth, ScreenHeight);
        set => _safeArea = value;
    }

    public virtual string Platform => "Headless";

    /// <summary>On a desktop: some network interface other than loopback is up.</summary>
    public virtual bool HasNetwork => NetworkCheck.AnyInterfaceUp();

    public bool IsRunning => !Scene.QuitDelivered && !_disposed;

    public void SetScreen(int width, int height, Rect? safeArea = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "screen size must be positive");
        ScreenWidth = width;
        ScreenHeight = height;
        _safeArea = safeArea;
    }

    /// <summary>One frame of <paramref name="unscaledDelta"/> real seconds; nothing once the host stopped.</summary>
    public void Frame(float unscaledDelta)
    {
        if (!IsRunning) return;
        Scene.Tick(unscaledDelta, Renderer);
    }

    public void SetFocus(bool hasFocus)
    {
        if (!IsRunning || Application.IsFocused == hasFocus) return;
        Application.IsFocused = hasFocus;
        Scene.SendFocus(hasFocus);
    }

    public void SetPause(bool paused)
    {
        if (!IsRunning || Application.IsPaused == paused) return;
        Application.IsPaused = paused;
        Scene.SendPause(paused);
        // A paused window may run no more frames: keys the pause handlers set are written now.
        if (paused) SavedSettings.SaveOnLifecycle();
    }

    /// <summary>The window closes: quit is delivered now and the host stops.</summary>
    public void Quit()
    {
        if (!IsRunning) return;
        Scene.DeliverQuit();
        // No frame follows a closed window, so nothing else would save what the quit handlers set.
        SavedSettings.SaveOnLifecycle();
    }

    public virtual void OpenUrl(string url) { }

    public virtual void RequestQuit() { }

    public virtual void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (ReferenceEquals(SynchronizationContext.Current, Scene.SyncContext))
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        if (ReferenceEquals(Application.Host, this)) Application.Host = null;
        // Objects made after the host is gone must not land in its scene (and be found by the next test).
        if (ReferenceEquals(Scene.CurrentOrNull, Scene)) Scene.Current = new Scene();
        GC.SuppressFinalize(this);
    }
}
