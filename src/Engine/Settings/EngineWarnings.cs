namespace Engine;

// Stand-in until the engine log lands; every warning of these facilities goes through here.
internal static class EngineWarnings
{
    public static Action<string> Sink { get; set; } = s => Console.Error.WriteLine("Warning: " + s);

    public static void Warn(string message) => Sink(message);
}
