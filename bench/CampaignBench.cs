using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Bench;

/// <summary>
/// The whole campaign, levels 1 to 240 and five league levels against the local game server, played through the
/// pointer by the campaign player on every core (the command the README gives). It runs once: a run takes minutes.
/// The set-up builds the player in Release; each worker prints its rows, the summary line is echoed.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class CampaignBench
{
    private string _player = "";

    [GlobalSetup]
    public void Setup()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        var root = dir?.FullName ?? throw new InvalidOperationException("run the benchmark from inside the repository");
        var project = Path.Combine(root, "tests", "Game.Campaign");
        if (Run("dotnet", ["build", "-c", "Release", project, "-v", "q"], out var built) != 0)
            throw new InvalidOperationException("the campaign player did not build:\n" + built);
        _player = Path.Combine(project, "bin", "Release", "net10.0", "Game.Campaign.dll");
    }

    [Benchmark]
    public void WholeCampaign()
    {
        int code = Run("dotnet", [_player, "--all"], out var output);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Console.WriteLine("// " + (lines.Length > 0 ? lines[^1] : "(no output)"));
        if (code != 0) Console.WriteLine("// the campaign reported faults (exit " + code + ")");
    }

    private static int Run(string file, string[] args, out string output)
    {
        var home = Directory.CreateTempSubdirectory("campaign-bench-").FullName;
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        // Nothing of the run lands in the user's folders.
        start.Environment["HOME"] = home;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        using var process = Process.Start(start)!;
        var err = process.StandardError.ReadToEndAsync();
        output = process.StandardOutput.ReadToEnd() + err.Result;
        process.WaitForExit();
        try { Directory.Delete(home, recursive: true); } catch (IOException) { }
        return process.ExitCode;
    }
}
