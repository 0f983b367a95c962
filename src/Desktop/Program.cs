using Engine;
using Engine.RaylibHost;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args) => Run(args, PickScene);

    /// <summary>
    /// Runs a scene in the window with the options of the command line; <paramref name="pickScene"/>
    /// gets the --scene name (null without one) before the window opens and throws an
    /// <see cref="ArgumentException"/> for a name it does not know.
    /// </summary>
    public static int Run(string[] args, Func<string?, IDemoScene> pickScene)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        Log.Output = ConsoleLog.Write;
        QuitSignals.PrivateFileMask();
        HostOptions options;
        IDemoScene scene;
        try
        {
            options = HostOptions.Parse(args);
            if (options.Screenshot is { } shot) HostOptions.CheckScreenshotTarget(shot);
            scene = pickScene(options.Scene);
            // the scenes are tools that talk on the console
            ConsoleLog.Verbose = options.Verbose || options.Scene is not null;
            ConsoleLog.File = new LogFile(AppPaths.DataFolder);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        if (RaylibWindow.MissingDisplay() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }
        StartupMarks.Enabled = options.StartupMarks;
        StartupMarks.MarkAt("main", started);
        StartupMarks.Mark("options");
        using var host = new RaylibHost(options);
        using var signals = QuitSignals.Install(host);
        scene.Build();
        StartupMarks.Mark("scene built");
        host.Measured = scene.Measured;
        host.AfterFirstFrame = scene.BuildAfterFirstFrame;
        try
        {
            host.Run();
        }
        catch (IOException e)
        {
            // The screenshot's folder was checked at start; it can still fail (a full disk).
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        var (frames, seconds) = host.Stats;
        if (options.Frames is not null && seconds > 0)
            Console.WriteLine($"{frames} frames in {seconds:0.000} s ({frames / seconds:0} frames per second)");
        if (host.FrameStatistics is { } statistics)
        {
            Console.WriteLine(statistics.Summarise());
            Console.WriteLine(statistics.Timeline);
            if (options.StartupMarks) Console.WriteLine(host.StartupMarksLine);
        }
        return 0;
    }

    // The demo, check and benchmark scenes are not part of the game: they run from tests/Game.Scenes.
    private static IDemoScene PickScene(string? name) =>
        name is null or RealGameScene.SceneName ? new RealGameScene() : throw new ArgumentException(
            $"the game has no scene '{name}'; the demo, check and benchmark scenes run from tests/Game.Scenes (dotnet run --project tests/Game.Scenes -- --scene {name})");
}
