namespace Engine;

/// <summary>
/// The frame loop's synchronization context. Work posted to it (await continuations, Post from any
/// thread) runs on the main thread when the scene pumps it, once per frame after routines; work posted
/// while the pump runs waits for the next frame, so a continuation that awaits again cannot spin a frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly object _gate = new();
    private List<(SendOrPostCallback, object?)> _queue = new();
    private List<(SendOrPostCallback, object?)> _running = new();
    private int _mainThreadId;

    public MainThreadContext() => _mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Items waiting for the next pump.</summary>
    public int Pending
    {
        get { lock (_gate) return _queue.Count; }
    }

    internal void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        lock (_gate) _queue.Add((d, state));
    }

    /// <summary>Runs inline on the main thread; from another thread it waits for the next pump.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was posted before this call. Exceptions go to <paramref name="onError"/>.</summary>
    public int Pump(Action<Exception>? onError = null)
    {
        lock (_gate)
        {
            if (_queue.Count == 0) return 0;
            (_queue, _running) = (_running, _queue);
        }
        int n = _running.Count;
        var prev = Current;
        SetSynchronizationContext(this);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var (d, s) = _running[i];
                try { d(s); }
                catch (Exception e)
                {
                    if (onError != null) onError(e);
                    else throw;
                }
            }
        }
        finally
        {
            _running.Clear();
            SetSynchronizationContext(prev);
        }
        return n;
    }

    internal void Clear()
    {
        lock (_gate) _queue.Clear();
    }
}
