using System.Numerics;
using Engine;

namespace Game.Testing;

/// <summary>
/// A player's script, one step after the other: press this, wait for that screen, type this. A test
/// runs it to its end on the headless host (<see cref="Run"/>); a scene plays it inside the running
/// frame loop, in the window or headless (<see cref="Play"/>). Either way every press goes through the
/// <see cref="PointerDriver"/> and lands wherever the scene's own hit test puts it.
/// </summary>
public sealed class PlayerSteps
{
    private readonly List<Step> _steps = new();

    /// <summary>One step: what it does (for reports), how long it may wait, and a try made once a frame that says when it is done.</summary>
    private sealed record Step(string What, float Within, Func<PointerDriver, float, bool> Try);

    public int Count => _steps.Count;

    /// <summary>Presses the element that shows <paramref name="text"/> (caption, name or kind) once it can be pressed.</summary>
    public PlayerSteps Press(string text, float within = 20f) =>
        Add($"press \"{text}\"", within, (d, _) => d.Find(text) is { } e && Queue(d, e.Position));

    /// <summary>Presses <paramref name="target"/>'s centre once a press there reaches it (nothing covers it, it is interactable).</summary>
    public PlayerSteps Press(string what, Func<GameObject?> target, float within = 20f) =>
        Add("press " + what, within, (d, _) => target() is { } go && d.Elements().FirstOrDefault(e => e.Target == go) is { } e && Queue(d, e.Position));

    /// <summary>Presses where a world point shows (a board cell), as soon as <paramref name="where"/> gives one.</summary>
    public PlayerSteps PressWorld(string what, Func<Vector3?> where, float within = 20f) =>
        Add("press " + what, within, (d, _) => where() is { } world && Camera.Main is { } cam && Queue(d, cam.WorldToScreenPoint(world)));

    /// <summary>Waits until a screen of that name shows.</summary>
    public PlayerSteps WaitForScreen(string screen, float within = 20f) =>
        Add("wait for " + screen, within, (d, _) => d.IsShowing(screen));

    /// <summary>Waits until <paramref name="condition"/> holds.</summary>
    public PlayerSteps WaitFor(string what, Func<bool> condition, float within = 20f) =>
        Add("wait for " + what, within, (_, _) => condition());

    /// <summary>Lets <paramref name="seconds"/> of game time pass.</summary>
    public PlayerSteps Wait(float seconds) => Add($"wait {seconds:0.##} s", float.PositiveInfinity, (_, waited) => waited >= seconds);

    /// <summary>Types text into the focused field.</summary>
    public PlayerSteps Type(string text) => Add($"type \"{text}\"", 0f, (d, _) => { d.QueueText(text); return true; });

    /// <summary>The back key.</summary>
    public PlayerSteps Back() => Add("the back key", 0f, (d, _) => { d.QueueBack(); return true; });

    /// <summary>
    /// Presses again and again, one press every <paramref name="every"/> seconds where <paramref name="next"/>
    /// points (null: nothing to press this time), until <paramref name="done"/> holds.
    /// </summary>
    public PlayerSteps Repeat(string what, float every, Func<Vector3?> next, Func<bool> done, float within = float.PositiveInfinity)
    {
        float last = float.NegativeInfinity;
        return Add(what, within, (d, waited) =>
        {
            if (done()) return true;
            if (waited - last < every) return false;
            if (next() is { } world && Camera.Main is { } cam)
            {
                last = waited;
                Queue(d, cam.WorldToScreenPoint(world));
            }
            return false;
        });
    }

    /// <summary>What the scene arranges between a player's acts (not a press: a state to set up).</summary>
    public PlayerSteps Do(string what, Action action) => Add(what, 0f, (_, _) => { action(); return true; });

    private PlayerSteps Add(string what, float within, Func<PointerDriver, float, bool> attempt)
    {
        _steps.Add(new Step(what, within, attempt));
        return this;
    }

    private static bool Queue(PointerDriver driver, Vector2 screen)
    {
        driver.Queue(screen);
        return true;
    }

    /// <summary>
    /// Runs every step to its end on the headless host; throws with the step and what is on screen
    /// when one waits longer than it may.
    /// </summary>
    public void Run(PointerDriver driver)
    {
        foreach (var step in _steps)
        {
            float start = Time.TimeSinceStart;
            while (!step.Try(driver, Time.TimeSinceStart - start))
            {
                if (Time.TimeSinceStart - start > step.Within || !driver.Host.IsRunning)
                    throw new TimeoutException($"step '{step.What}' did not come about within {step.Within:0.#} s; {driver.Look()}");
                driver.Step();
                if (driver.Host.Scene.SyncContext.Pending == 0) Thread.Sleep(0);
            }
            driver.Step();
        }
    }

    /// <summary>Plays the steps inside the running scene, one try a frame, on the host the scene runs on.</summary>
    public StepPlayer Play(string name = "PlayerSteps")
    {
        var host = Application.Host as HostBase ?? throw new InvalidOperationException("no host runs a scene");
        var player = new GameObject(name).AddComponent<StepPlayer>();
        player.Start(this, new PointerDriver(host));
        return player;
    }

    /// <summary>Plays a step list inside the frame loop; a step that waits too long ends the play with a log line saying where.</summary>
    public sealed class StepPlayer : Component
    {
        private PlayerSteps? _steps;
        private PointerDriver? _driver;
        private int _index;
        private float _startedAt = -1f;

        public bool Done => _steps != null && _index >= _steps._steps.Count;

        /// <summary>The step that waited too long, or null.</summary>
        public string? GaveUpAt { get; private set; }

        /// <summary>Steps taken so far.</summary>
        public int Taken => _index;

        internal void Start(PlayerSteps steps, PointerDriver driver)
        {
            _steps = steps;
            _driver = driver;
        }

        public override void Update()
        {
            if (_steps == null || _driver == null || Done || GaveUpAt != null) return;
            var step = _steps._steps[_index];
            if (_startedAt < 0f) _startedAt = Time.TimeSinceStart;
            float waited = Time.TimeSinceStart - _startedAt;
            if (step.Try(_driver, waited))
            {
                _index++;
                _startedAt = -1f;
            }
            else if (waited > step.Within)
            {
                GaveUpAt = step.What;
                Log.Info($"Scripted player stopped: '{step.What}' did not come about within {step.Within:0.#} s.");
            }
        }
    }
}
