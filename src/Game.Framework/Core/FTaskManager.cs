/*
 * Connects a FrameTaskScheduler to the engine's component callbacks and publishes it as
 * ITaskManager. Awake registers the component with CServiceLocator, Update and LateUpdate drive
 * the scheduler, and the interface methods forward to it without adding rules. Until EnableTicks
 * is called, tasks can be added but none of them runs.
 */
using Engine;

namespace Game.Framework;

/// <summary>
/// The main scene's scheduler component: its frame pass runs in Update and its late-frame hook in
/// LateUpdate, both only once start-up has called <see cref="EnableTicks"/>.
/// </summary>
public class FTaskManager : Component, ITaskManager
{
    /// <summary>
    /// Both lambdas read the time anew at each call. Delta time moves the task clock, while the
    /// unscaled time only paces repeated failure lines.
    /// </summary>
    private readonly FrameTaskScheduler _scheduler = new(static () => Time.DeltaTime, static () => Time.UnscaledTimeAsDouble);

    internal FrameTaskScheduler Scheduler => _scheduler;

    public override void Awake() => CServiceLocator.Register<ITaskManager>(this);

    public override void Update()
    {
        _scheduler.FramePass();
        // Stays outside FramePass, so it still runs in a frame where a flush ended that pass
        // early.
        if (_scheduler.TicksEnabled) CAsyncTaskManager.SyncUpdate();
    }

    public override void LateUpdate() => _scheduler.LatePass();

    /// <inheritdoc/>
    public void FlushAllTasks() => _scheduler.FlushAllTasks();

    public void EnableTicks() => _scheduler.EnableTicks();

    public void RemoveTask(uint taskId) => _scheduler.RemoveTask(taskId);

    /// <summary>
    /// The current frame's delta is added to the delay: 0.5 asked for in a 0.02 frame falls due
    /// 0.52 past the scheduler's present clock.
    /// </summary>
    public uint StartDelayTask(Action action, double delayTime) => _scheduler.StartDelayTask(action, delayTime);

    public void StartAsyncTask(Action task, Action? onDone) => _scheduler.StartAsyncTask(task, onDone);

    public void ScheduleTasks(CTimerTask[] tasks) => _scheduler.ScheduleTasks(tasks);

    /// <summary>
    /// Throws on an empty array. Delays add up, so 1 then 2 fall due at 1 and 3, plus the frame's
    /// delta; onDone shares the last task and is skipped if that action throws.
    /// </summary>
    public void ScheduleTasks(Action onDone, CTimerTask[] tasks) => _scheduler.ScheduleTasks(onDone, tasks);

    public void ScheduleTasks(double interval, Action[] actions) => _scheduler.ScheduleTasks(interval, actions);

    public void RepeatTask(double interval, int repeatCount, Action work) => _scheduler.RepeatTask(interval, repeatCount, work);

    /// <summary>
    /// A repeatCount of 0 still runs work and onDone once, whereas the overload without onDone
    /// schedules nothing.
    /// </summary>
    public void RepeatTask(double interval, int repeatCount, Action work, Action onDone) =>
        _scheduler.RepeatTask(interval, repeatCount, work, onDone);

    public void RepeadTaskByIntervalUntil(double interval, Func<bool> condition) =>
        _scheduler.RepeadTaskByIntervalUntil(interval, condition);

    public uint RepeadTaskUntil(Func<bool> condition) => _scheduler.RepeadTaskUntil(condition);

    public void DoNextFrame(Action action) => _scheduler.DoNextFrame(action);

    public void UpdateRegister(Action action) => _scheduler.UpdateRegister(action);

    /// <summary>
    /// An action registered twice runs twice per frame here, while UpdateRegister ignores a repeat.
    /// </summary>
    public void LatedUpdateRegister(Action action) => _scheduler.LatedUpdateRegister(action);
}
