namespace Game;

// Until the engine's log is available: one place to switch over.
internal static class FrameworkLog
{
    public static void Info(string text) => Console.WriteLine(text);

    public static void Warning(string text) => Console.Error.WriteLine(text);

    public static void Error(string text) => Console.Error.WriteLine(text);
}
