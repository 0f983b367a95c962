using System.Numerics;

namespace Engine;

/// <summary>
/// A host without a window, for tests: every frame lasts <see cref="FrameDelta"/> seconds of a manual
/// clock, drawing is recorded, and input, focus, pause and quit are scripted. Creating one starts a
/// fresh scene, clock, random generator (seed 1) and application state; dispose it at the end of a test.
/// <para>By default an exception thrown by game code during a step fails the step (after the frame
/// finished); set <see cref="ThrowOnError"/> to false to only log it.</para>
/// <para>The host installs the frame loop's synchronization context on the test thread, so awaited game
/// work resumes inside a step. For the same reason a test must not <c>await</c> game work while a host is
/// alive (the continuation would wait for a step that never comes): use <see cref="Wait"/> or
/// <see cref="StepUntil"/> instead.</para>
/// </summary>
public class HeadlessHost : HostBase
{
    private readonly RecordingRenderer _renderer = new();
    private readonly List<Exception> _errors = new();
    private readonly List<string> _openedUrls = new();

    public HeadlessHost(int screenWidth = 1080, int screenHeight = 1920, float frameDelta = 1f / 60f, int seed = 1)
        : base(screenWidth, screenHeight)
    {
        if (frameDelta <= 0) throw new ArgumentOutOfRangeException(nameof(frameDelta), "frame delta must be positive");
        FrameDelta = frameDelta;
        ClockSource = new ManualClock();
        Clock.Source = ClockSource;
        GameRandom.Reset(seed);
        Scene.ExceptionReported += (e, _) => { lock (_errors) _errors.Add(e); };
    }

    public override IRenderer Renderer => _renderer;

    public RecordingRenderer Recorder => _renderer;

    public ManualClock ClockSource { get; }

    /// <summary>Seconds per frame; also what the manual clock advances by.</summary>
    public float FrameDelta { get; set; }

    public bool ThrowOnError { get; set; } = true;

    /// <summary>Exceptions reported by the scene so far.</summary>
    public IReadOnlyList<Exception> Errors
    {
        get { lock (_errors) return _errors.ToArray(); }
    }

    public IReadOnlyList<string> OpenedUrls => _openedUrls;

    public bool QuitRequested { get; private set; }

    public override void OpenUrl(string url) => _openedUrls.Add(url);

    /// <summary>What the game is told about the device's network; a test sets it.</summary>
    public bool Network { get; set; } = true;

    public override bool HasNetwork => Network;

    public override void RequestQuit() => QuitRequested = true;

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && IsRunning; i++) StepOne();
    }

    /// <summary>Steps until <paramref name="condition"/> holds (checked before each frame); false if it never did.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (!IsRunning) return false;
            StepOne();
        }
        return condition();
    }

    /// <summary>
    /// Steps frames until <paramref name="task"/> completes and rethrows its failure. Frames are spaced
    /// by a millisecond of real time after the first few, so thread-pool work gets to finish.
    /// Throws <see cref="TimeoutException"/> when it is still running after <paramref name="maxFrames"/>.
    /// </summary>
    public void Wait(Task task, int maxFrames = 3000)
    {
        ArgumentNullException.ThrowIfNull(task);
        for (int i = 0; i < maxFrames && !task.IsCompleted && IsRunning; i++)
        {
            StepOne();
            if (i >= 10 && !task.IsCompleted && Scene.SyncContext.Pending == 0) Thread.Sleep(1);
        }
        if (!task.IsCompleted) throw new TimeoutException($"the task did not complete within {maxFrames} frames");
        task.GetAwaiter().GetResult();
    }

    public T Wait<T>(Task<T> task, int maxFrames = 3000)
    {
        Wait((Task)task, maxFrames);
        return task.Result;
    }

    /// <summary>Steps as many frames as <paramref name="seconds"/> of frame time need (at least one).</summary>
    public void RunFor(float seconds)
    {
        int frames = Math.Max(1, (int)Math.Ceiling(seconds / FrameDelta - 1e-4));
        Step(frames);
    }

    private void StepOne()
    {
        int before;
        lock (_errors) before = _errors.Count;
        ClockSource.Advance(TimeSpan.FromTicks((long)Math.Round(FrameDelta * (double)TimeSpan.TicksPerSecond, MidpointRounding.AwayFromZero)));
        Frame(FrameDelta);
        if (!ThrowOnError) return;
        Exception[] fresh;
        lock (_errors)
        {
            if (_errors.Count == before) return;
            fresh = _errors.Skip(before).ToArray();
        }
        throw new AggregateException("game code failed during a frame", fresh);
    }

    /// <summary>Presses and releases at a screen position (pixels, top-left origin) within one frame, and steps it.</summary>
    public void Click(float x, float y) => Click(new Vector2(x, y));

    public void Click(Vector2 screen)
    {
        Input.PointerDown(screen);
        Input.PointerUp(screen);
        Step();
    }

    /// <summary>Clicks where a world point appears through the main camera.</summary>
    public void ClickWorld(Vector3 world) => Click(WorldToScreen(world));

    /// <summary>Clicks the screen point of an object's world position.</summary>
    public void ClickObject(GameObject target) => ClickWorld(target.transform.Position);

    public Vector2 WorldToScreen(Vector3 world) => Vector2.Transform(new Vector2(world.X, world.Y), Scene.WorldToScreen);

    /// <summary>
    /// Presses at <paramref name="from"/> (one frame), moves in <paramref name="moveFrames"/> even steps
    /// (one frame each) and releases at <paramref name="to"/> (one frame).
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int moveFrames = 5)
    {
        if (moveFrames < 1) moveFrames = 1;
        Input.PointerDown(from);
        Step();
        for (int i = 1; i <= moveFrames; i++)
        {
            Input.PointerMove(Vector2.Lerp(from, to, (float)i / moveFrames));
            Step();
        }
        Input.PointerUp(to);
        Step();
    }

    public void Drag(float fromX, float fromY, float toX, float toY, int moveFrames = 5) =>
        Drag(new Vector2(fromX, fromY), new Vector2(toX, toY), moveFrames);

    /// <summary>Turns the mouse wheel with the pointer at a screen position (y positive away from the user), and steps it.</summary>
    public void Wheel(Vector2 screen, Vector2 delta)
    {
        Input.Wheel(screen, delta);
        Step();
    }

    /// <summary>Presses and releases a key within one frame, and steps it.</summary>
    public void Key(Key key)
    {
        Input.KeyDown(key);
        Input.KeyUp(key);
        Step();
    }

    /// <summary>The back key (Escape).</summary>
    public void Back() => Key(Engine.Key.Escape);

    /// <summary>Types characters in one frame, and steps it.</summary>
    public void TypeText(string text)
    {
        Input.Text(text);
        Step();
    }

    /// <summary>The app gains or loses focus (delivered at once).</summary>
    public void Focus(bool hasFocus) => SetFocus(hasFocus);

    /// <summary>The app is paused or resumed (delivered at once).</summary>
    public void Pause(bool paused) => SetPause(paused);

    public override void Dispose()
    {
        base.Dispose();
        if (ReferenceEquals(Clock.Source, ClockSource)) Clock.Source = SystemClock.Instance;
    }
}
