/*
 * Times two pieces of level work apart from a running game: weighted draws from random groups, and
 * turning level JSON into an accepted level. Setup fills the static pool of RandomGroup, with Host
 * answering for the board, and compiles one level file to JSON bytes. RefillDrawOf20 depends on
 * that pool and LoadAndValidateLevel only on the bytes, so reading and compiling the file stay out
 * of both figures.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Game.Items;
using Game.Board;

namespace Bench;

/// <summary>The refill's group draw (per move) and reading one level asset (per level start).</summary>
[MemoryDiagnoser]
public class LevelBench
{
    /// <summary>
    /// A fixed board state for the group conditions: 12 moves left and 1 doll meet the late group's
    /// limits of at most 20 moves and fewer than 2 dolls. A value past either limit would fail its
    /// And conditions and change what the draw measures.
    /// </summary>
    private sealed class Host : IRandomGroupHost
    {
        public int BallInGridCount => 0;
        public int DollInGridCount => 1;
        public int MoveLeftCount => 12;
        public int GiftInGridCount => 0;
        public int PiggyInGrid => 0;
        public int RabbitInGrid => 0;
        public int CandyJarInGrid => 0;
        public int UFOInGrid => 0;
        public int PumpkinInGrid => 0;
        public int ColorBeadInGrid => 0;
        public int SoapInGrid => 0;
        public int BladderInGrid => 0;
        public bool CanGenerateCake(int columnIndex, int rowIndex) => false;
        public bool CanGenerateCakePocket(int columnIndex, int rowIndex) => false;
        public void SetColorList(EColor[] colors, bool isOrder) { }
    }

    private readonly List<RandomGroup> _selected = new(16);
    private byte[] _levelJson = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        var beads = new[] { EColor.Red, EColor.Blue, EColor.Green, EColor.Yellow, EColor.Purple }
            .Select(c => new ItemData(EItemType.Bead, (uint)c, 0)).ToArray();
        var main = new RandomGroupData { RandomItems = beads, ItemChance = new[] { 2f, 1f, 1f, 1f, 1f }, UseForDrop = true };
        // 0x3FE has bits 1 to 9 set, the same range as the 1 + i % 9 that the draw passes to
        // FindSuitableGroup.
        var late = new RandomGroupData
        {
            RandomItems = beads[..2], UseForDrop = true, Ratio = 0.5f, GeneratePerTurnCount = 3, ConditionOperator = EConditionOperator.And,
            RandomConditions = new[]
            {
                new RandomCondition(EConditionType.CountOfMovesLeft, EConditionOperator.SmallerEqual, 20),
                new RandomCondition(EConditionType.CountOfDoll, EConditionOperator.Smaller, 2),
                new RandomCondition(EConditionType.TargetColumns, EConditionOperator.None, 0x3FE),
            },
        };
        RandomGroup.InitializeGroups();
        RandomGroup.BuildPool(new[] { main, late }, new Host());

        var path = Path.Combine(FindRoot(), "content", "levels", "level-20.level");
        _levelJson = LevelTextCompiler.CompileAsset(File.ReadAllText(path), "level-20.level").Json;
    }

    /// <summary>
    /// Climbs from the build output folder until a folder holds Game.slnx. At the top of the drive
    /// Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    /// <summary>Twenty new pieces of one refill pass: find the groups, pick one by weight, draw its piece.</summary>
    [Benchmark]
    public int RefillDrawOf20()
    {
        RandomGroup.ResetGroups();
        int sum = 0;
        for (int i = 0; i < 20; i++)
        {
            _selected.Clear();
            float total = RandomGroup.FindSuitableGroup(_selected, 1 + i % 9, 9);
            float r = Engine.GameRandom.Range(0f, total);
            // The last group stands if float rounding leaves r above every chance in the walk. The
            // list must hold at least one group here, or the index throws.
            var group = _selected[^1];
            // Each group takes a stretch of the range as long as its chance. With chances 1 and
            // 0.5 and r = 1.2, the first group is passed, r becomes 0.2, and the second is picked.
            foreach (var g in _selected)
            {
                if (r <= g.Chance) { group = g; break; }
                r -= g.Chance;
            }
            sum += group.GetRandomItemIndex();
            group.IncreaseGenerateItemCount();
        }
        return sum;
    }

    [Benchmark]
    public LevelData? LoadAndValidateLevel() => LevelLoader.Accept("Level20", RecordSerializer.FromJson<LevelData>(_levelJson));
}
