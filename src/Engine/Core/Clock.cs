using System.Diagnostics;

namespace Engine;

/// <summary>A source of wall-clock time; replace <see cref="Clock.Source"/> to control it in tests.</summary>
public interface IClockSource
{
    DateTime UtcNow { get; }
    DateTime Now { get; }
    long TickCountMs { get; }
}

/// <summary>
/// Wall-clock time for game code, which never reads the system clock itself.
/// </summary>
public static class Clock
{
    public static IClockSource Source { get; set; } = SystemClock.Instance;

    public static DateTime UtcNow => Source.UtcNow;
    public static DateTime Now => Source.Now;

    /// <summary>Milliseconds from an arbitrary start, for intervals and reseeding.</summary>
    public static long TickCountMs => Source.TickCountMs;
}

public sealed class SystemClock : IClockSource
{
    public static readonly SystemClock Instance = new();
    private static readonly long Start = Stopwatch.GetTimestamp();

    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime Now => DateTime.Now;
    public long TickCountMs => (long)Stopwatch.GetElapsedTime(Start).TotalMilliseconds;
}

/// <summary>
/// A clock that moves only when told. The headless host advances it by every frame's delta.
/// Local time is UTC plus <see cref="UtcOffset"/>.
/// </summary>
public sealed class ManualClock : IClockSource
{
    private readonly object _gate = new();
    private DateTime _utc;
    private long _ticksMs;

    public ManualClock(DateTime? utcStart = null)
    {
        _utc = DateTime.SpecifyKind(utcStart ?? new DateTime(2025, 1, 1, 12, 0, 0, DateTimeKind.Utc), DateTimeKind.Utc);
    }

    public TimeSpan UtcOffset { get; set; } = TimeSpan.Zero;

    public DateTime UtcNow
    {
        get { lock (_gate) return _utc; }
        set { lock (_gate) _utc = DateTime.SpecifyKind(value.ToUniversalTime(), DateTimeKind.Utc); }
    }

    public DateTime Now
    {
        get { lock (_gate) return DateTime.SpecifyKind(_utc + UtcOffset, DateTimeKind.Local); }
    }

    public long TickCountMs
    {
        get { lock (_gate) return _ticksMs; }
    }

    public void Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(by), "a clock only moves forward");
        lock (_gate)
        {
            _utc += by;
            _ticksMs += (long)by.TotalMilliseconds;
        }
    }

    public void AdvanceSeconds(double seconds) => Advance(TimeSpan.FromSeconds(seconds));
}
