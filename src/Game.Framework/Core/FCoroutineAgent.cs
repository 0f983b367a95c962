using System.Collections;
using Engine;

namespace Game.Framework;

/// <summary>
/// Joins frame routines and awaitable tasks. A returned task completes when its routine or wait
/// ends, faults when the routine throws, and is cancelled when the agent's object is destroyed or
/// deactivated first, so that no caller is left awaiting for ever.
/// </summary>
public class FCoroutineAgent : FComponentSingleton<FCoroutineAgent>
{
    public Task CoroutineToTaskAsync(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Run(CoroutineWithCallback(Guard(routine, done), () => done.TrySetResult()), done);
        return done.Task;
    }

    public Task CoroutineToTaskAsync(object yieldInstruct)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Run(CoroutineWithCallback(yieldInstruct, () => done.TrySetResult()), done);
        return done.Task;
    }

    public IEnumerator CoroutineWithCallback(IEnumerator routine, Action callback)
    {
        yield return routine;
        callback();
    }

    public IEnumerator CoroutineWithCallback(object yieldInstuct, Action callback)
    {
        yield return yieldInstuct;
        callback();
    }

    public IEnumerator TaskToCoroutineAsync(Task task)
    {
        while (!task.IsCompleted) yield return null;
    }

    public IEnumerator TaskToCoroutineAsync<TResult>(Task<TResult> task)
    {
        while (!task.IsCompleted) yield return null;
    }

    private void Run(IEnumerator body, TaskCompletionSource done)
    {
        var routine = StartRoutine(body);
        // Ending without reaching the callback means the host stopped it; after a normal end the
        // task is already complete and this does nothing.
        if (routine.IsDone) done.TrySetCanceled();
        else routine.Finished += _ => done.TrySetCanceled();
    }

    // Steps the routine itself, nested routines included, so that what it throws faults the task
    // instead of only ending the routine.
    private static IEnumerator Guard(IEnumerator routine, TaskCompletionSource done)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                done.TrySetException(e);
                yield break;
            }
            if (!moved)
            {
                stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            yield return top.Current;
        }
    }
}
