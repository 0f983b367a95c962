// TEMPORARY stand-in until the engine's log lands; delete on rebase.
namespace Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

public sealed class LogCapture : IDisposable
{
    public List<LogLine> Lines { get; } = new();
    /// <summary>
    /// Clears whichever capture is current at that moment; the lines already collected stay
    /// readable.
    /// </summary>
    public void Dispose() => Log.Current = null;
}

public static class Log
{
    /// <summary>
    /// While this is null, logged lines are dropped.
    /// </summary>
    internal static LogCapture? Current;
    /// <summary>
    /// A new capture replaces the current one, which then receives no further lines.
    /// </summary>
    public static LogCapture Capture() => Current = new LogCapture();
    public static void Info(string s) => Current?.Lines.Add(new(LogLevel.Info, s));
    public static void Warning(string s) => Current?.Lines.Add(new(LogLevel.Warning, s));
    public static void Error(string s) => Current?.Lines.Add(new(LogLevel.Error, s));
}

public class GameObject
{
    public string Name { get; set; } = "";
    public int InstanceId { get; set; }
}

public static class Clock
{
    /// <summary>
    /// Can be replaced to control the time; Now calls it afresh on each read.
    /// </summary>
    public static Func<DateTime> NowSource = () => DateTime.Now;
    public static DateTime Now => NowSource();
}
