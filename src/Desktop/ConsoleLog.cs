using Engine;

namespace Desktop;

/// <summary>
/// The desktop's console: warnings and errors, and every line with <see cref="Verbose"/>; the log
/// file in the data folder keeps every line. Log texts keep their rich-text tags for whatever shows
/// them on screen, but a terminal would print the tags as they are, so they are taken out here.
/// </summary>
public static class ConsoleLog
{
    public static bool Verbose { get; set; }

    public static LogFile? File { get; set; }

    public static void Write(LogLevel level, string text)
    {
        string plain = text.Contains('<') ? RichText.Strip(text) : text;
        File?.Write(level, plain);
        if (level == LogLevel.Info)
        {
            if (Verbose) Console.Out.WriteLine(plain);
        }
        else Console.Error.WriteLine($"[{level}] {plain}");
    }
}
