using BenchmarkDotNet.Attributes;
using Engine;
using Game;
using Game.Tests.Board.AutoPlay;
using Game.Board;

namespace Bench;

/// <summary>
/// A whole 30-move level played headless in fast-forward (0.05 s frames, nothing drawn), by the largest group
/// and by seeded random groups. The goal is raised out of reach so that every one of the 30 moves is played.
/// </summary>
[MemoryDiagnoser]
public class AutoPlayBench
{
    private const string LevelFile = "level-18.level";
    private AutoPlayer _player = null!;
    private LevelData _level = null!;

    [Params(false, true)]
    public bool RandomGroups;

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

    private AutoPlayResult Play() => _player.Play(LevelFile, _level, RandomGroups ? 7 : null);

    [Benchmark]
    public int PlayThirtyMoves() => Play().MovesUsed;
}
