using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using LevelBot;
using Game.Board;

namespace Bench;

/// <summary>
/// A whole 30-move level played headless in fast-forward (0.05 s frames, nothing drawn), by the largest group,
/// by seeded random groups and by the casual bot. The goal is raised out of reach so that every one of the 30
/// moves is played.
/// </summary>
[MemoryDiagnoser]
public class AutoPlayBench
{
    private const string LevelFile = "level-18.level";
    private AutoPlayer _player = null!;
    private LevelData _level = null!;

    [Params(PlayStyle.Largest, PlayStyle.RandomGroup, PlayStyle.Casual)]
    public PlayStyle Style;

    [GlobalSetup]
    public void Setup()
    {
        Log.Output = null;
        _level = AutoPlayer.LoadShipped(LevelFile);
        var goals = _level.Objectives!;
        for (int i = 0; i < goals.Length; i++) goals[i] = new ObjectiveData(goals[i].ItemType, goals[i].ItemSubType, 1023);
        _player = new AutoPlayer(0.05f);
        var result = Play();
        Console.WriteLine("// " + result);
    }

    [GlobalCleanup]
    public void Cleanup() => _player.Dispose();

    private AutoPlayResult Play() => _player.Play(LevelFile, _level, Style, 7, 30);

    [Benchmark]
    public int PlayThirtyMoves() => Play().MovesUsed;
}

/// <summary>
/// The tuner over every shipped level at 200 runs, on all cores, as its "tune" command measures them (the bot and
/// the greedy player at the budget, the league passes for the league's levels). One pass: it takes minutes.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class TunerBench
{
    private IReadOnlyList<(int Number, string Path)> _levels = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Output = null;
        _levels = LevelFiles.All();
        Console.WriteLine($"// {_levels.Count} levels, {Tuner.DefaultRuns} runs each");
    }

    [Benchmark]
    public int TuneShippedLevels() => Tuner.Measure(_levels, Tuner.DefaultRuns).Count;
}
