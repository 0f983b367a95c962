using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Engine;

namespace LevelBot;

/// <summary>
/// One batch of runs: a level played <see cref="Runs"/> times at a budget, its runs <see cref="FirstRun"/>,
/// <see cref="FirstRun"/> + <see cref="Stride"/> and so on.
/// </summary>
public sealed record RunJob(int Level, string Path, PlayStyle Style, int Budget, int FirstRun, int Runs, int Stride = 1);

/// <summary>How one run ended, in the few numbers the tuner keeps.</summary>
public readonly record struct RunOutcome(int Seed, bool Won, int MovesUsed, int MovesLeft, uint Score);

/// <summary>
/// Plays batches of runs in worker processes, one per core: the board and its services are process-wide, so
/// runs on threads of one process would share them.
/// </summary>
public static class RunPool
{
    public const string WorkerCommand = "worker";
    private const string Answer = "R\t";
    private const int JobsPerWorker = 2;

    public static IReadOnlyList<RunOutcome[]> Play(IReadOnlyList<RunJob> jobs, int workers = 0)
    {
        var results = new RunOutcome[jobs.Count][];
        if (jobs.Count == 0) return results;
        workers = Math.Clamp(workers > 0 ? workers : Environment.ProcessorCount, 1, jobs.Count);
        var queue = new ConcurrentQueue<int>(Enumerable.Range(0, jobs.Count));
        var failures = new ConcurrentQueue<string>();
        var retries = new int[jobs.Count];
        var threads = new Thread[workers];
        for (int w = 0; w < workers; w++)
        {
            threads[w] = new Thread(() =>
            {
                try
                {
                    // A worker is replaced after a few jobs: every run builds a board of its own, and the
                    // engine's process-wide registries keep a little of each.
                    while (!queue.IsEmpty)
                    {
                        using var worker = StartWorker();
                        var input = worker.StandardInput;
                        var output = worker.StandardOutput;
                        for (int done = 0; done < JobsPerWorker && queue.TryDequeue(out int index); done++)
                        {
                            input.WriteLine(Encode(jobs[index]));
                            input.Flush();
                            string? line;
                            // Anything else the game prints is not an answer.
                            do line = output.ReadLine();
                            while (line != null && !line.StartsWith(Answer, StringComparison.Ordinal));
                            if (line != null)
                            {
                                results[index] = Decode(line[Answer.Length..]);
                                continue;
                            }
                            // A worker the system stopped (short of memory on a busy machine) gets one more go on a new one.
                            if (Interlocked.Increment(ref retries[index]) > 1)
                                throw new InvalidOperationException($"a worker stopped twice on level {jobs[index].Level}: " + worker.StandardError.ReadToEnd());
                            queue.Enqueue(index);
                            break;
                        }
                        input.Close();
                        if (!worker.WaitForExit(30_000)) worker.Kill();
                    }
                }
                catch (Exception e)
                {
                    failures.Enqueue(e.Message);
                }
            }) { IsBackground = true };
            threads[w].Start();
        }
        foreach (var thread in threads) thread.Join();
        if (!failures.IsEmpty) throw new InvalidOperationException(string.Join("\n", failures));
        return results;
    }

    private static Process StartWorker()
    {
        // The tests and the benchmark run this assembly through the dotnet host, with this tool's own runtime settings.
        string dll = typeof(RunPool).Assembly.Location;
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        string config = Path.ChangeExtension(dll, ".runtimeconfig.json");
        if (File.Exists(config))
        {
            info.ArgumentList.Add("--runtimeconfig");
            info.ArgumentList.Add(config);
        }
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add(WorkerCommand);
        return Process.Start(info) ?? throw new InvalidOperationException("could not start a worker");
    }

    /// <summary>The worker's side: reads jobs from standard input, one a line, and answers each with a line of outcomes.</summary>
    public static int Serve(TextReader input, TextWriter output)
    {
        Log.Output = null;
        var levels = new Dictionary<string, Game.Board.LevelData>();
        string? line;
        while ((line = input.ReadLine()) != null)
        {
            if (line.Length == 0) continue;
            var job = DecodeJob(line);
            if (!levels.TryGetValue(job.Path, out var level)) levels[job.Path] = level = LevelFiles.Load(job.Path);
            var outcomes = new RunOutcome[job.Runs];
            for (int i = 0; i < job.Runs; i++) outcomes[i] = PlayOne(job, level, job.FirstRun + i * job.Stride);
            output.WriteLine(Answer + Encode(outcomes));
            output.Flush();
        }
        return 0;
    }

    /// <summary>
    /// One run on a board of its own: a board that has played before carries its clock and its pools on, and the
    /// same seed would then play a different game.
    /// </summary>
    public static RunOutcome PlayOne(RunJob job, Game.Board.LevelData level, int run)
    {
        using var player = new AutoPlayer(0.05f);
        int seed = LevelFiles.Seed(job.Level, run);
        var result = player.Play(Path.GetFileName(job.Path), level, job.Style, seed, job.Budget);
        return new RunOutcome(seed, result.Won, result.MovesUsed, result.MovesLeft, result.Score);
    }

    private static string Encode(RunJob job) => string.Join('\t', job.Level, job.Path, job.Style, job.Budget, job.FirstRun, job.Runs, job.Stride);

    private static RunJob DecodeJob(string line)
    {
        var f = line.Split('\t');
        return new RunJob(Int(f[0]), f[1], Enum.Parse<PlayStyle>(f[2]), Int(f[3]), Int(f[4]), Int(f[5]), Int(f[6]));
    }

    private static string Encode(RunOutcome[] outcomes) =>
        string.Join(';', outcomes.Select(o => string.Join(',', o.Seed, o.Won ? 1 : 0, o.MovesUsed, o.MovesLeft, o.Score)));

    private static RunOutcome[] Decode(string line)
    {
        if (line.Length == 0) return [];
        return line.Split(';').Select(e =>
        {
            var f = e.Split(',');
            return new RunOutcome(Int(f[0]), f[1] == "1", Int(f[2]), Int(f[3]), uint.Parse(f[4], CultureInfo.InvariantCulture));
        }).ToArray();
    }

    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);
}
