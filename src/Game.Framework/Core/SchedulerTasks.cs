
namespace Game.Framework;

internal interface ITask
{
    Delegate TaskAction { get; }

    bool IsExecute(double timer);

    /// <returns>true when the task is finished and must be removed.</returns>
    bool Execute(double newTime);
}

/// <summary>One run of an action; in a list handed to <c>ScheduleTasks</c>, an action and its delay.</summary>
public class CTimerTask : ITask
{
    internal Action _taskAction;
    internal double _delayTime;
    // Made by the scheduler for its own table (never one handed in), so it may be reused.
    internal bool _owned;

    public CTimerTask(Action taskAction, double delayTime)
    {
        _taskAction = taskAction;
        _delayTime = delayTime;
    }

    internal CTimerTask Reset(Action taskAction, double delayTime)
    {
        _taskAction = taskAction;
        _delayTime = delayTime;
        return this;
    }

    private static readonly Action Nothing = static () => { };

    internal void Forget() => _taskAction = Nothing;

    Delegate ITask.TaskAction => _taskAction;

    bool ITask.IsExecute(double timer) => _delayTime < timer;

    bool ITask.Execute(double newTime)
    {
        _taskAction();
        return true;
    }
}

// Reused by the scheduler once it is done with it: every piece's fall is one of these.
internal sealed class CRepeadConditionTask : ITask
{
    private Func<bool> _taskAction;
    private double _delayTime;
    private double _interval;

    public CRepeadConditionTask(Func<bool> taskAction, double delayTime, double interval)
    {
        _taskAction = taskAction;
        _delayTime = delayTime;
        _interval = interval;
    }

    public CRepeadConditionTask Reset(Func<bool> taskAction, double delayTime, double interval)
    {
        _taskAction = taskAction;
        _delayTime = delayTime;
        _interval = interval;
        return this;
    }

    public void Forget() => _taskAction = Done;

    public static CRepeadConditionTask Spare() => new(Done, 0, 0);

    private static readonly Func<bool> Done = static () => true;

    public Delegate TaskAction => _taskAction;

    public bool IsExecute(double timer) => _delayTime < timer;

    public bool Execute(double newTime)
    {
        if (_taskAction()) return true;
        _delayTime = newTime + _interval;
        return false;
    }
}
