using Engine;
using Engine.RaylibHost;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Log.Output = ConsoleLog.Write;
        QuitSignals.PrivateFileMask();
        HostOptions options;
        IDemoScene scene;
        try
        {
            options = HostOptions.Parse(args);
            if (options.Screenshot is { } shot) HostOptions.CheckScreenshotTarget(shot);
            scene = PickScene(options.Scene);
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
        using var host = new RaylibHost(options);
        using var signals = QuitSignals.Install(host);
        scene.Build();
        host.Measured = scene.Measured;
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
        }
        return 0;
    }

    private static IDemoScene PickScene(string? name)
    {
        if (name is null) return new RealGameScene();
        return DemoScenes.Find(name) ?? throw new ArgumentException(
            $"no demo scene '{name}'; there are: {string.Join(", ", DemoScenes.Names)}");
    }
}
