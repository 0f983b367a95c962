
namespace Game.Framework;

/// <summary>
/// The frame-driven scheduler. Delays are seconds of scaled game time on the scheduler's own
/// clock; every operation belongs to the main thread.
/// </summary>
public interface ITaskManager
{
    /// <summary>
    /// Drops every task, hook and queued action and starts the ids at 1 again. An id kept across
    /// a flush may therefore name a new, unrelated task: whoever keeps an id must forget it when
    /// the tasks are flushed instead of passing it to <see cref="RemoveTask"/> later.
    /// </summary>
    void FlushAllTasks();

    void EnableTicks();

    /// <summary>Removes the task with that id; an id that no task holds is ignored.</summary>
    void RemoveTask(uint taskId);

    uint StartDelayTask(Action action, double delayTime);

    void StartAsyncTask(Action task, Action? onDone);

    void ScheduleTasks(CTimerTask[] tasks);

    void ScheduleTasks(Action onDone, CTimerTask[] tasks);

    void ScheduleTasks(double interval, Action[] actions);

    void RepeatTask(double interval, int repeatCount, Action work);

    void RepeatTask(double interval, int repeatCount, Action work, Action onDone);

    void RepeadTaskByIntervalUntil(double interval, Func<bool> condition);

    uint RepeadTaskUntil(Func<bool> condition);

    void DoNextFrame(Action action);

    void UpdateRegister(Action action);

    void LatedUpdateRegister(Action action);
}
