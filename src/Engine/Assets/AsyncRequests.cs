using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// An asynchronous load whose completion happens once, on the main thread (the frame loop's context).
/// Routines can yield it; game code can await it.
/// </summary>
public abstract class AsyncLoadRequest : IYieldInstruction
{
    private Action<AsyncLoadRequest>? _completed;

    public bool IsDone { get; private set; }

    /// <summary>Routine waits go on while this is true.</summary>
    public bool KeepWaiting => !IsDone;

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>Runs once on completion; added after completion, it runs at once.</summary>
    public event Action<AsyncLoadRequest> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    private protected void MarkDone()
    {
        IsDone = true;
        var c = _completed;
        _completed = null;
        c?.Invoke(this);
    }

    /// <summary>Runs the work on the thread pool and completes on the caller's main-thread context.</summary>
    private protected static void Start<TResult>(Func<TResult> work, Action<TResult> complete)
    {
        var context = MainThreadDispatch.Capture();
        Task.Run(() =>
        {
            TResult result;
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                Log.Warning("Asynchronous load failed: " + e.Message);
                result = default!;
            }
            MainThreadDispatch.Post(context, () => complete(result));
        });
    }
}

/// <summary>Opening a bundle; a failed open completes with no bundle.</summary>
public sealed class BundleRequest : AsyncLoadRequest
{
    private readonly TaskCompletionSource<AssetBundle?> _tcs = new();

    internal BundleRequest(string path)
    {
        Path = path;
    }

    public string Path { get; }

    public AssetBundle? Bundle { get; private set; }

    public Task<AssetBundle?> Task => _tcs.Task;

    public TaskAwaiter<AssetBundle?> GetAwaiter() => _tcs.Task.GetAwaiter();

    internal void Begin(Func<AssetBundle?> open)
        => Start(open, bundle =>
        {
            Bundle = bundle;
            bundle?.Register();
            MarkDone();
            _tcs.SetResult(bundle);
        });

    internal void CompleteNow(AssetBundle? bundle)
    {
        Bundle = bundle;
        MarkDone();
        _tcs.SetResult(bundle);
    }
}

/// <summary>Loading one asset by name and type; completes with none when the bundle has no such asset.</summary>
public sealed class AssetRequest<T> : AsyncLoadRequest where T : class
{
    private readonly TaskCompletionSource<T?> _tcs = new();

    public T? Asset { get; private set; }

    public Task<T?> Task => _tcs.Task;

    public TaskAwaiter<T?> GetAwaiter() => _tcs.Task.GetAwaiter();

    internal void Begin(Func<T?> load)
        => Start(load, asset =>
        {
            Asset = asset;
            MarkDone();
            _tcs.SetResult(asset);
        });
}

internal static class MainThreadDispatch
{
    /// <summary>
    /// The caller's context, else the running host's frame loop (a load started off the main thread).
    /// With neither, completion runs where the work finished: a context nobody pumps would never complete it.
    /// </summary>
    public static SynchronizationContext? Capture()
        => SynchronizationContext.Current ?? (Application.Host is { IsRunning: true } host ? host.Scene.SyncContext : null);

    public static void Post(SynchronizationContext? context, Action action)
    {
        if (context == null) action();
        else context.Post(static s => ((Action)s!)(), action);
    }
}
