namespace Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogLine(LogLevel Level, string Text)
{
    public override string ToString() => $"{Level}: {Text}";
}

/// <summary>
/// The one log sink. Lines go to <see cref="Output"/> (the console unless replaced) and to every
/// open <see cref="Capture"/>. Safe to call from any thread.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<LogCapture> Captures = new();

    /// <summary>Where lines are written besides captures; null silences the output.</summary>
    public static Action<LogLevel, string>? Output { get; set; } = WriteConsole;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        text ??= "";
        lock (Gate)
        {
            for (int i = 0; i < Captures.Count; i++) Captures[i].Add(new LogLine(level, text));
        }
        Output?.Invoke(level, text);
    }

    /// <summary>
    /// Starts recording every line logged until the returned capture is disposed:
    /// <c>using var cap = Log.Capture();</c>.
    /// </summary>
    public static LogCapture Capture()
    {
        var cap = new LogCapture();
        lock (Gate) Captures.Add(cap);
        return cap;
    }

    internal static void Release(LogCapture cap)
    {
        lock (Gate) Captures.Remove(cap);
    }

    private static void WriteConsole(LogLevel level, string text)
    {
        var w = level == LogLevel.Info ? Console.Out : Console.Error;
        w.WriteLine(level == LogLevel.Info ? text : $"[{level}] {text}");
    }
}

public sealed class LogCapture : IDisposable
{
    private readonly List<LogLine> _lines = new();

    internal LogCapture() { }

    /// <summary>A snapshot of the lines so far, in logging order.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IReadOnlyList<string> Texts(LogLevel level)
    {
        lock (_lines) return _lines.Where(l => l.Level == level).Select(l => l.Text).ToArray();
    }

    public IReadOnlyList<string> Warnings => Texts(LogLevel.Warning);
    public IReadOnlyList<string> Errors => Texts(LogLevel.Error);

    public bool Contains(LogLevel level, string text)
    {
        lock (_lines) return _lines.Contains(new LogLine(level, text));
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }

    internal void Add(LogLine line)
    {
        lock (_lines) _lines.Add(line);
    }

    public void Dispose() => Log.Release(this);
}
