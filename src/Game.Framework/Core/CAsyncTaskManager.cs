
namespace Game.Framework;

/// <summary>Carries completions of worker-thread jobs back to the main thread.</summary>
public static class CAsyncTaskManager
{
    private static readonly object _SYNCLOCK = new();
    private static List<Action> _syncOperator = new();
    private static List<Action> _running = new();

    internal readonly record struct CAsyncTask(Action work, Action? onDone);

    internal static void Queue(CAsyncTask job) =>
        ThreadPool.QueueUserWorkItem(static j =>
        {
            try
            {
                j.work();
            }
            catch (Exception e)
            {
                // An escaped exception on a pool thread would end the process.
                CLog.Failure("Background task failed: " + e, null, FrameTaskScheduler.Category);
                return;
            }
            if (j.onDone != null)
            {
                lock (_SYNCLOCK) _syncOperator.Add(j.onDone);
            }
        }, job, preferLocal: false);

    /// <summary>Runs the pending completions in the order they arrived; main thread only.</summary>
    public static void SyncUpdate()
    {
        if (Volatile.Read(ref _syncOperator).Count == 0) return;
        List<Action> batch;
        lock (_SYNCLOCK)
        {
            batch = _syncOperator;
            _syncOperator = _running;
            _running = batch;
        }
        // Each completion runs once: a throwing one is logged, not kept to run again.
        foreach (var action in batch)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                CLog.Failure("Background task completion failed: " + e, null, FrameTaskScheduler.Category);
            }
        }
        batch.Clear();
    }
}
