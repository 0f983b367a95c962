namespace Engine;

/// <summary>A rewarded-video ad network as the game's ad back end uses it.</summary>
public interface IRewardedAdNetwork
{
    void Configure(string appId);
    void RequestRewardedAd(string placementId);
    bool IsLoaded(string placementId);
    void ShowAd(string placementId);
    /// <summary>A placement's video is loaded.</summary>
    event Action<string>? RewardedLoaded;
    /// <summary>A video closed; true when it was watched to the end.</summary>
    event Action<bool>? RewardedClosed;
    /// <summary>Placement id and reason.</summary>
    event Action<string, string>? Error;
}

public sealed record DesktopAdOptions
{
    public double LoadDelaySeconds { get; init; } = 1;
    public bool LoadFails { get; init; }
    public double PlaySeconds { get; init; } = 5;
}

/// <summary>
/// The desktop's stand-in ad network: a load succeeds after a delay or fails as the options say; a show
/// plays through the presenter (a full-screen panel) or, without one, closes with the reward after the
/// play time. Every event is posted to the main thread it was created on.
/// </summary>
public sealed class DesktopAdNetwork : IRewardedAdNetwork
{
    private readonly DesktopAdOptions _options;
    private readonly SynchronizationContext? _mainThread;
    private readonly int _mainThreadId = Environment.CurrentManagedThreadId;
    private readonly HashSet<string> _loaded = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public DesktopAdNetwork(DesktopAdOptions? options = null)
    {
        _options = options ?? new DesktopAdOptions();
        _mainThread = SynchronizationContext.Current;
    }

    public string? AppId { get; private set; }
    public int ShowCount { get; private set; }

    /// <summary>Plays a video: gets the play time and the close callback (true when watched to the end).</summary>
    public Action<double, Action<bool>>? Presenter { get; set; }

    /// <summary>Test hook: when set, loads and shows answer at once with these outcomes instead of waiting.</summary>
    public (bool LoadSucceeds, bool Rewarded)? TestOutcome { get; set; }

    public event Action<string>? RewardedLoaded;
    public event Action<bool>? RewardedClosed;
    public event Action<string, string>? Error;

    public void Configure(string appId) => AppId = appId;

    public void RequestRewardedAd(string placementId)
    {
        if (TestOutcome is { } outcome) { Loaded(placementId, outcome.LoadSucceeds); return; }
        bool fails = _options.LoadFails;
        _ = Task.Delay(TimeSpan.FromSeconds(Math.Max(0, _options.LoadDelaySeconds))).ContinueWith(_ => Loaded(placementId, !fails), TaskScheduler.Default);
    }

    public bool IsLoaded(string placementId)
    {
        lock (_gate) return _loaded.Contains(placementId);
    }

    public void ShowAd(string placementId)
    {
        lock (_gate)
        {
            if (!_loaded.Remove(placementId)) return;
        }
        ShowCount++;
        if (TestOutcome is { } outcome) { RaiseClosed(outcome.Rewarded); return; }
        if (Presenter is { } present) { present(_options.PlaySeconds, RaiseClosed); return; }
        _ = Task.Delay(TimeSpan.FromSeconds(Math.Max(0, _options.PlaySeconds))).ContinueWith(_ => RaiseClosed(true), TaskScheduler.Default);
    }

    /// <summary>Raises the events from any thread; they reach listeners on the main thread.</summary>
    public void Loaded(string placementId, bool succeeded)
    {
        if (succeeded)
        {
            lock (_gate) _loaded.Add(placementId);
            Post(() => RewardedLoaded?.Invoke(placementId));
        }
        else Post(() => Error?.Invoke(placementId, "no fill"));
    }

    public void RaiseClosed(bool rewarded) => Post(() => RewardedClosed?.Invoke(rewarded));

    private void Post(Action action)
    {
        if (_mainThread != null && Environment.CurrentManagedThreadId != _mainThreadId) _mainThread.Post(_ => action(), null);
        else action();
    }
}
