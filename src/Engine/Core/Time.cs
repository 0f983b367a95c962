namespace Engine;

/// <summary>
/// Frame timing, advanced once at the start of every frame by the frame loop and constant during
/// the frame. Scaled values stop at <see cref="TimeScale"/> 0; unscaled ones always advance.
/// </summary>
public static class Time
{
    private static float _timeScale = 1f;

    /// <summary>Scaled seconds since the previous frame.</summary>
    public static float DeltaTime { get; private set; }

    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>The fixed step; inside FixedUpdate <see cref="DeltaTime"/> reads this too.</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Scaled seconds since start, read at frame start.</summary>
    public static float TimeSinceStart => (float)TimeAsDouble;

    public static double TimeAsDouble { get; private set; }

    public static float UnscaledTime => (float)UnscaledTimeAsDouble;

    public static double UnscaledTimeAsDouble { get; private set; }

    /// <summary>Number of frames begun so far; the first frame is 1.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>True while FixedUpdate runs.</summary>
    public static bool InFixedStep { get; private set; }

    /// <summary>Longest frame the scaled clock accepts, so a stall does not cause a burst of fixed steps.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
            _timeScale = value;
        }
    }

    private static float _frameDelta;

    internal static void BeginFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0 || float.IsNaN(unscaledDelta)) unscaledDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTimeAsDouble += unscaledDelta;
        float clamped = MathF.Min(unscaledDelta, MaximumDeltaTime);
        _frameDelta = clamped * _timeScale;
        DeltaTime = _frameDelta;
        TimeAsDouble += _frameDelta;
    }

    internal static void EnterFixed()
    {
        InFixedStep = true;
        DeltaTime = FixedDeltaTime;
    }

    internal static void ExitFixed()
    {
        InFixedStep = false;
        DeltaTime = _frameDelta;
    }

    /// <summary>Back to the state of a fresh process (hosts call it when they start).</summary>
    public static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = _frameDelta = 0;
        TimeAsDouble = UnscaledTimeAsDouble = 0;
        FrameCount = 0;
        FixedDeltaTime = 0.02f;
        MaximumDeltaTime = 1f / 3f;
        _timeScale = 1f;
        InFixedStep = false;
    }
}
