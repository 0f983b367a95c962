using Engine;
using Engine.UI;

namespace Desktop;

/// <summary>
/// The desktop's console: log texts keep their rich-text tags for whatever shows them on screen,
/// but a terminal would print the tags as they are, so they are taken out here.
/// </summary>
public static class ConsoleLog
{
    public static void Write(LogLevel level, string text)
    {
        string plain = text.Contains('<') ? RichText.Strip(text) : text;
        if (level == LogLevel.Info) Console.Out.WriteLine(plain);
        else Console.Error.WriteLine($"[{level}] {plain}");
    }
}
