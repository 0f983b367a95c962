using System.Globalization;

namespace Engine.RaylibHost;

/// <summary>What a run of frames cost: frame times in milliseconds and bytes the main thread allocated.</summary>
public readonly record struct FrameSummary(int Frames, double MedianMs, double P95Ms, double WorstMs, double BytesPerFrame, int FramesThatAllocated, int Collections, double CpuMsPerFrame = 0)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"Frame statistics over {Frames} frames: median {MedianMs:0.00} ms, 95th percentile {P95Ms:0.00} ms, worst {WorstMs:0.00} ms; " +
        $"{BytesPerFrame:0} bytes allocated per frame ({FramesThatAllocated} frames allocated), {Collections} garbage collections; " +
        $"{CpuMsPerFrame:0.00} ms of processor time per frame over all threads");
}

/// <summary>
/// When start-up reached its marks, in seconds from the process's start (negative: not reached),
/// and how the frames after the first frame of the home screen went, measured or not.
/// </summary>
public readonly record struct StartupTimeline(double WindowSeconds, double FirstFrameSeconds, double InteractiveSeconds,
    int FramesAfterHome, double WorstAfterHomeMs, int FramesOverBudgetAfterHome, double HomeBuiltSeconds = -1)
{
    /// <summary>A frame longer than this misses a refresh at 60 per second.</summary>
    public const double FrameBudgetMs = 1000.0 / 60.0;

    private static string Mark(double seconds) => seconds < 0 ? "not reached" : string.Create(CultureInfo.InvariantCulture, $"{seconds:0.000} s");

    public override string ToString()
    {
        var line = $"Start-up from process start: window {Mark(WindowSeconds)}, first frame {Mark(FirstFrameSeconds)}, home interactive {Mark(InteractiveSeconds)}";
        if (InteractiveSeconds < 0) return line;
        // Built is when the game had the home ready; interactive, when its first frame was on the screen.
        if (HomeBuiltSeconds >= 0) line += $" (built at {Mark(HomeBuiltSeconds)})";
        return line + string.Create(CultureInfo.InvariantCulture,
            $"; after the first home frame: worst frame {WorstAfterHomeMs:0.00} ms, {FramesOverBudgetAfterHome} of {FramesAfterHome} frames over {FrameBudgetMs:0.0} ms");
    }
}

/// <summary>
/// Collects one entry per frame without allocating (the buffers are made up front and only grow
/// past an hour of frames); the summary sorts a copy, once, at exit.
/// </summary>
public sealed class FrameStatistics
{
    private double[] _ms = new double[1 << 16];
    private long[] _bytes = new long[1 << 16];
    private int _count;
    private int _collectionsAtStart = -1, _collections;
    private double _cpuMs;
    private double _window = -1, _firstFrame = -1, _interactive = -1, _homeBuilt = -1;
    private int _afterHome, _overBudget;
    private double _worstAfterHome;

    public int Count => _count;

    /// <summary>Start-up marks, in seconds from the process's start.</summary>
    public void MarkWindow(double seconds) => _window = seconds;

    public void MarkFirstFrame(double seconds) => _firstFrame = seconds;

    /// <summary>The home's first frame on the screen, and when the game had built it.</summary>
    public void MarkInteractive(double seconds, double builtSeconds = -1)
    {
        _interactive = seconds;
        _homeBuilt = builtSeconds;
    }

    /// <summary>One frame after the first frame of the home screen, measured or not.</summary>
    public void AddAfterHome(double milliseconds)
    {
        _afterHome++;
        if (milliseconds > _worstAfterHome) _worstAfterHome = milliseconds;
        if (milliseconds > StartupTimeline.FrameBudgetMs) _overBudget++;
    }

    public StartupTimeline Timeline => new(_window, _firstFrame, _interactive, _afterHome, _worstAfterHome, _overBudget, _homeBuilt);

    /// <param name="cpuMilliseconds">Processor time the whole process spent on the frame, where the host can tell (the GL driver's threads count too).</param>
    public void Add(double milliseconds, long bytesAllocated, double cpuMilliseconds = 0)
    {
        _cpuMs += cpuMilliseconds;
        if (_collectionsAtStart < 0) _collectionsAtStart = GC.CollectionCount(0);
        if (_count == _ms.Length)
        {
            Array.Resize(ref _ms, _ms.Length * 2);
            Array.Resize(ref _bytes, _bytes.Length * 2);
        }
        _ms[_count] = milliseconds;
        _bytes[_count] = bytesAllocated;
        _count++;
        _collections = GC.CollectionCount(0) - _collectionsAtStart;
    }

    public FrameSummary Summarise()
    {
        if (_count == 0) return new FrameSummary(0, 0, 0, 0, 0, 0, 0);
        var sorted = _ms.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        long total = 0;
        int allocating = 0;
        for (int i = 0; i < _count; i++)
        {
            total += _bytes[i];
            if (_bytes[i] > 0) allocating++;
        }
        return new FrameSummary(_count, Percentile(sorted, 0.5), Percentile(sorted, 0.95), sorted[^1],
            (double)total / _count, allocating, _collections, _cpuMs / _count);
    }

    // Nearest rank: the smallest value that at least that share of the frames do not exceed.
    private static double Percentile(double[] sorted, double share)
    {
        int rank = (int)Math.Ceiling(share * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}

/// <summary>
/// The processor time of the whole process so far, read without allocating (getrusage on Linux);
/// 0 where it cannot be read. Unlike the wall clock it does not grow while other programs hold
/// the processors, so it shows the frame's own work on a busy machine.
/// </summary>
internal static unsafe class ProcessorTime
{
    private const int RusageSelf = 0;
    private static readonly delegate* unmanaged<int, long*, int> GetRusage = Find();

    private static delegate* unmanaged<int, long*, int> Find()
    {
        if (!OperatingSystem.IsLinux() || !System.Runtime.InteropServices.NativeLibrary.TryLoad("libc.so.6", out var libc)
            || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(libc, "getrusage", out var f))
            return null;
        return (delegate* unmanaged<int, long*, int>)f;
    }

    public static double Milliseconds()
    {
        if (GetRusage == null) return 0;
        // struct rusage: user and system time as (seconds, microseconds) pairs, then 14 counters.
        long* usage = stackalloc long[18];
        if (GetRusage(RusageSelf, usage) != 0) return 0;
        return (usage[0] + usage[2]) * 1000.0 + (usage[1] + usage[3]) / 1000.0;
    }
}
