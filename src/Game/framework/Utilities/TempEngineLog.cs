// TEMPORARY stand-in until the engine's log lands; delete on rebase.
namespace Engine;

internal enum LogLevel { Info, Warning, Error }

internal readonly record struct LogLine(LogLevel Level, string Text);

internal sealed class LogCapture : IDisposable
{
    public List<LogLine> Lines { get; } = new();
    public void Dispose() => Log.Current = null;
}

internal static class Log
{
    internal static LogCapture? Current;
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

internal static class Clock
{
    public static Func<DateTime> NowSource = () => DateTime.Now;
    public static DateTime Now => NowSource();
}
