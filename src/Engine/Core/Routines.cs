using System.Collections;

namespace Engine;

/// <summary>
/// Anything a routine can yield to wait on: it resumes in the first frame in which
/// <see cref="KeepWaiting"/> is false (checked at once when yielded, then once per frame).
/// Asset requests implement it.
/// </summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>Waits this many scaled seconds; never ends while the time scale is 0.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Waits this many unscaled seconds.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

public sealed class WaitUntil : IYieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public bool KeepWaiting => !_condition();
}

public sealed class WaitWhile : IYieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public bool KeepWaiting => _condition();
}

/// <summary>Waits for a task to complete (in any state); a bare Task yielded works the same.</summary>
public sealed class WaitForTask : IYieldInstruction
{
    public WaitForTask(Task task) => Task = task ?? throw new ArgumentNullException(nameof(task));
    public Task Task { get; }
    public bool KeepWaiting => !Task.IsCompleted;
}

/// <summary>
/// Handle of a frame routine. Yielding one from another routine waits until it is done.
/// A routine yields: null (next frame), <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>,
/// <see cref="WaitUntil"/>, <see cref="WaitForTask"/> or a Task, a nested IEnumerator (run in place),
/// another <see cref="Routine"/>, or any <see cref="IYieldInstruction"/>; anything else waits one frame.
/// An exception inside a routine is logged and ends it.
/// </summary>
public sealed class Routine : IYieldInstruction
{
    private readonly List<IEnumerator> _stack = new(2);
    private object? _waitOn;
    private double _resumeAt;
    private int _waitKind;
    internal int _lastStepFrame = -1;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Add(body);
    }

    public Component Owner { get; }

    public bool IsDone { get; private set; }

    bool IYieldInstruction.KeepWaiting => !IsDone;

    /// <summary>Fires once when the routine ends, by finishing, being stopped or failing.</summary>
    public event Action<Routine>? Finished;

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        _waitOn = null;
        var f = Finished;
        Finished = null;
        f?.Invoke(this);
    }

    private const int WaitFrame = 0, WaitScaled = 1, WaitRealtime = 2, WaitInstruction = 3, WaitTaskKind = 4;

    internal bool Ready()
    {
        switch (_waitKind)
        {
            case WaitScaled: return Time.TimeAsDouble >= _resumeAt;
            case WaitRealtime: return Time.UnscaledTimeAsDouble >= _resumeAt;
            case WaitInstruction: return !((IYieldInstruction)_waitOn!).KeepWaiting;
            case WaitTaskKind: return ((Task)_waitOn!).IsCompleted;
            default: return true;
        }
    }

    // Runs until the next real wait; returns false when the routine is over.
    internal void Advance(Scene scene)
    {
        _lastStepFrame = Time.FrameCount;
        while (!IsDone)
        {
            var top = _stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                scene.Report(e, Owner, "routine");
                Finish();
                return;
            }
            if (IsDone) return;
            if (!moved)
            {
                _stack.RemoveAt(_stack.Count - 1);
                if (_stack.Count == 0) { Finish(); return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    _waitKind = WaitFrame;
                    return;
                case WaitForSeconds w:
                    _waitKind = WaitScaled;
                    _resumeAt = Time.TimeAsDouble + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    _waitKind = WaitRealtime;
                    _resumeAt = Time.UnscaledTimeAsDouble + w.Seconds;
                    return;
                case IEnumerator nested:
                    _stack.Add(nested);
                    continue;
                case Task t:
                    if (t.IsCompleted) continue;
                    _waitKind = WaitTaskKind;
                    _waitOn = t;
                    return;
                case IYieldInstruction yi:
                    bool keep;
                    try { keep = yi.KeepWaiting; }
                    catch (Exception e) { scene.Report(e, Owner, "routine"); Finish(); return; }
                    if (!keep) continue;
                    _waitKind = WaitInstruction;
                    _waitOn = yi;
                    return;
                default:
                    _waitKind = WaitFrame;
                    return;
            }
        }
    }
}

/// <summary>The scene's running routines, resumed once per frame after Update.</summary>
internal sealed class RoutineRunner
{
    private readonly Scene _scene;
    private readonly List<Routine> _running = new();

    public RoutineRunner(Scene scene) => _scene = scene;

    public int Count => _running.Count;

    public void Start(Routine r)
    {
        r.Advance(_scene);
        if (!r.IsDone) _running.Add(r);
    }

    public void Tick()
    {
        int n = _running.Count;
        int frame = Time.FrameCount;
        for (int i = 0; i < n; i++)
        {
            var r = _running[i];
            if (r.IsDone || r._lastStepFrame == frame) continue;
            if (r.Owner._destroyRequested) { r.Finish(); continue; }
            bool ready;
            try { ready = r.Ready(); }
            catch (Exception e) { _scene.Report(e, r.Owner, "routine"); r.Finish(); continue; }
            if (ready) r.Advance(_scene);
        }
        int w = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (!r.IsDone) _running[w++] = r;
        }
        _running.RemoveRange(w, _running.Count - w);
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].Owner == owner) _running[i].Finish();
    }

    public void StopAllOn(GameObject go)
    {
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].Owner._gameObject == go) _running[i].Finish();
    }

    public void Clear()
    {
        for (int i = 0; i < _running.Count; i++) _running[i].Finish();
        _running.Clear();
    }
}
