
namespace Game.Framework;

/// <summary>
/// The scheduling logic behind <see cref="FTaskManager"/>, apart from the scene so that it can be
/// driven with any delta time.
/// </summary>
internal sealed class FrameTaskScheduler : ITaskManager
{
    public const double TIMERINITIALVALUE = -1999999999999.0;
    internal const string Category = "<b><color=orange>[TaskManager]</color></b>";

    // Table order is insertion order with the last freed slot reused first, which is what
    // Dictionary does; the due search relies on it.
    private readonly Dictionary<uint, ITask> _taskTable = new(100);
    private readonly Queue<uint> _exceedList = new(100);
    private readonly Queue<Action> _nextFrameQueue = new(100);
    private readonly List<Action?> _updateActions = new();
    // Replaced, never changed in place, so a running late pass keeps the list it started with.
    private Action[] _latedUpdateAction = [];
    private uint _taskCounter;
    // Finished repeating tasks, kept for the next registration so that starting a fall allocates
    // nothing; the one running now is never handed out again before it returns.
    private const int MaxFreeTasks = 256;
    private readonly Stack<CRepeadConditionTask> _freeRepeats = new(128);
    private ITask? _running;
    private bool _isNextFrame;
    private double _timer = TIMERINITIALVALUE;

    // Raised by every flush so that a running pass can tell it must stop.
    private int _flushCount;
    private readonly Func<float> _deltaTime;
    private readonly Func<double> _clock;

    // A hook that throws every frame would otherwise write a stack trace sixty times a second.
    private sealed class HookFailures
    {
        public double LastLine;
        public int Count;
    }

    private readonly Dictionary<Action, HookFailures> _hookFailures = new();

    /// <param name="clock">Real seconds for pacing repeated failure lines; a wall clock when none is given.</param>
    public FrameTaskScheduler(Func<float> deltaTime, Func<double>? clock = null)
    {
        _deltaTime = deltaTime;
        _clock = clock ?? (static () => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency);
        // Made up front for the board's falls: a level's first cascades would make them one by one.
        for (int i = 0; i < PreparedRepeats; i++) _freeRepeats.Push(CRepeadConditionTask.Spare());
    }

    private const int PreparedRepeats = 96;

    /// <summary>
    /// The first failure of a hook is written with its stack trace; later ones at most once a
    /// second, as a count with the latest message.
    /// </summary>
    private void HookFailed(Action hook, Exception e, string what)
    {
        double now = _clock();
        if (!_hookFailures.TryGetValue(hook, out var failures))
        {
            _hookFailures[hook] = new HookFailures { LastLine = now };
            CLog.Failure(what + " failed: " + e, null, Category);
            return;
        }
        failures.Count++;
        double since = now - failures.LastLine;
        if (since < 1.0) return;
        CLog.Failure(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "{0} failed {1} more times in {2:0.#} s, last with {3}: {4}", what, failures.Count, since, e.GetType().Name, e.Message), null, Category);
        failures.Count = 0;
        failures.LastLine = now;
    }

    public bool TicksEnabled { get; private set; }

    internal double Timer => _timer;

    internal int TaskCount => _taskTable.Count;

    private double Delta => _deltaTime();

    public void EnableTicks() => TicksEnabled = true;

    public void FlushAllTasks()
    {
        _updateActions.Clear();
        _latedUpdateAction = [];
        _taskTable.Clear();
        _exceedList.Clear();
        _nextFrameQueue.Clear();
        _isNextFrame = false;
        _taskCounter = 0;
        _timer = TIMERINITIALVALUE;
        _hookFailures.Clear();
        _flushCount++;
    }

    public void RemoveTask(uint taskId)
    {
        if (_taskTable.Remove(taskId, out var task) && !ReferenceEquals(task, _running)) Recycle(task);
    }

    private void Recycle(ITask task)
    {
        if (task is CTimerTask { _owned: true } timer)
        {
            if (_freeTimers.Count >= MaxFreeTasks) return;
            timer.Forget();
            _freeTimers.Push(timer);
            return;
        }
        if (task is not CRepeadConditionTask repeat || _freeRepeats.Count >= MaxFreeTasks) return;
        repeat.Forget();
        _freeRepeats.Push(repeat);
    }

    // Every delayed call of a move (a flier's return, a ring's next step) is one of these.
    private readonly Stack<CTimerTask> _freeTimers = new(64);

    private CTimerTask TimerTask(Action action, double due)
    {
        if (_freeTimers.TryPop(out var free)) return free.Reset(action, due);
        return new CTimerTask(action, due) { _owned = true };
    }

    private CRepeadConditionTask Repeat(Func<bool> condition, double due, double interval) =>
        _freeRepeats.TryPop(out var free) ? free.Reset(condition, due, interval) : new CRepeadConditionTask(condition, due, interval);

    public uint StartDelayTask(Action action, double delayTime) =>
        Add(TimerTask(action, _timer + delayTime + Delta));

    public void StartAsyncTask(Action task, Action? onDone) =>
        CAsyncTaskManager.Queue(new CAsyncTaskManager.CAsyncTask(task, onDone));

    public void ScheduleTasks(CTimerTask[] tasks)
    {
        double due = _timer + Delta;
        foreach (var entry in tasks)
        {
            due += entry._delayTime;
            Add(TimerTask(entry._taskAction, due));
        }
    }

    public void ScheduleTasks(Action onDone, CTimerTask[] tasks)
    {
        if (tasks.Length == 0) throw new ArgumentException("At least one task is needed.", nameof(tasks));
        double due = _timer + Delta;
        for (int i = 0; i < tasks.Length - 1; i++)
        {
            due += tasks[i]._delayTime;
            Add(TimerTask(tasks[i]._taskAction, due));
        }
        var last = tasks[^1];
        var lastAction = last._taskAction;
        Add(TimerTask(() => { lastAction(); onDone(); }, due + last._delayTime));
    }

    public void ScheduleTasks(double interval, Action[] actions)
    {
        double start = _timer + Delta;
        for (int k = 1; k <= actions.Length; k++)
            Add(TimerTask(actions[k - 1], start + k * interval));
    }

    public void RepeatTask(double interval, int repeatCount, Action work)
    {
        double start = _timer + Delta;
        for (int k = 1; k <= repeatCount; k++)
            Add(TimerTask(work, start + k * interval));
    }

    public void RepeatTask(double interval, int repeatCount, Action work, Action onDone)
    {
        double start = _timer + Delta;
        for (int k = 1; k < repeatCount; k++)
            Add(TimerTask(work, start + k * interval));
        int last = Math.Max(repeatCount, 1);
        Add(TimerTask(() => { work(); onDone(); }, start + last * interval));
    }

    public void RepeadTaskByIntervalUntil(double interval, Func<bool> condition) =>
        Add(Repeat(condition, _timer + Delta + interval, interval));

    // The negative interval puts the next due time behind the clock, so it is polled every pass.
    public uint RepeadTaskUntil(Func<bool> condition) =>
        Add(Repeat(condition, _timer, -0.5));

    public void DoNextFrame(Action action)
    {
        _nextFrameQueue.Enqueue(action);
        _isNextFrame = true;
    }

    public void UpdateRegister(Action action)
    {
        if (!_updateActions.Contains(action)) _updateActions.Add(action);
    }

    public void LatedUpdateRegister(Action action)
    {
        if (action == null) return;
        var old = _latedUpdateAction;
        var grown = new Action[old.Length + 1];
        old.CopyTo(grown, 0);
        grown[^1] = action;
        _latedUpdateAction = grown;
    }

    private uint Add(ITask task)
    {
        // Skipping 0 and live ids only matters once the counter has wrapped.
        do _taskCounter = unchecked(_taskCounter + 1);
        while (_taskCounter == 0 || _taskTable.ContainsKey(_taskCounter));
        _taskTable.Add(_taskCounter, task);
        return _taskCounter;
    }

    /// <summary>One frame pass: hooks, due search, due run, next-frame batch.</summary>
    public void FramePass()
    {
        if (!TicksEnabled) return;
        int flush = _flushCount;

        int hookCount = _updateActions.Count;
        for (int i = 0; i < hookCount; i++)
        {
            var hook = _updateActions[i];
            if (hook == null) continue;
            try
            {
                hook();
            }
            catch (Exception e)
            {
                HookFailed(hook, e, "Per-frame action");
            }
            if (flush != _flushCount) return;
        }

        if (_taskTable.Count == 0) _timer = TIMERINITIALVALUE;
        else _timer += Delta;
        foreach (var pair in _taskTable)
        {
            if (pair.Value.IsExecute(_timer)) _exceedList.Enqueue(pair.Key);
        }

        int dueCount = _exceedList.Count;
        for (int i = 0; i < dueCount; i++)
        {
            uint id = _exceedList.Dequeue();
            if (!_taskTable.TryGetValue(id, out var task)) continue;
            bool finished;
            _running = task;
            try
            {
                finished = task.Execute(_timer);
            }
            catch (Exception e)
            {
                // A throwing task would stay due and throw again every pass.
                CLog.Failure("Task " + id + " failed and was removed: " + e, null, Category);
                finished = true;
            }
            _running = null;
            if (flush != _flushCount) return;
            if (finished) _taskTable.Remove(id);
            // Finished, or removed by its own step: nothing holds it any more.
            if (!_taskTable.TryGetValue(id, out var still) || !ReferenceEquals(still, task)) Recycle(task);
        }

        if (_isNextFrame)
        {
            int count = _nextFrameQueue.Count;
            for (int i = 0; i < count; i++)
            {
                var action = _nextFrameQueue.Dequeue();
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    CLog.Failure("Next-frame action failed: " + e, null, Category);
                }
                if (flush != _flushCount) return;
            }
            _nextFrameQueue.Clear();
            _isNextFrame = false;
        }
    }

    /// <summary>The late-frame hook, in registration order.</summary>
    public void LatePass()
    {
        if (!TicksEnabled) return;
        foreach (var action in _latedUpdateAction)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                HookFailed(action, e, "Late-frame action");
            }
        }
    }
}
