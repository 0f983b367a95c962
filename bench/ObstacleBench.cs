using BenchmarkDotNet.Attributes;
using Engine;
using Game.Board;
using Game.Items;
using LevelBot;
using Game.Testing;

namespace Bench;

/// <summary>
/// The 30-move obstacle test level (ice, blocks and pots) played headless in fast-forward (0.05 s frames,
/// nothing drawn), its goals raised out of reach so every move is played.
/// </summary>
[MemoryDiagnoser]
public class ObstacleAutoPlayBench
{
    private const string LevelFile = "ice-lego-pot.level";
    private AutoPlayer _player = null!;
    private LevelData _level = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Output = null;
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        var path = Path.Combine(dir!.FullName, "tests", "Game.Tests", "Items", "Obstacles", "Levels", LevelFile);
        _level = LevelTextCompiler.Compile(File.ReadAllText(path), LevelFile);
        var goals = _level.Objectives!;
        for (int i = 0; i < goals.Length; i++) goals[i] = new ObjectiveData(goals[i].ItemType, goals[i].ItemSubType, 1023);
        _player = new AutoPlayer(0.05f);
        Console.WriteLine("// " + _player.Play(LevelFile, _level, 7));
    }

    [GlobalCleanup]
    public void Cleanup() => _player.Dispose();

    [Benchmark]
    public int PlayThirtyMoves() => _player.Play(LevelFile, _level, 7).MovesUsed;
}

/// <summary>
/// The hit paths of the obstacle kinds and bead kinds that stay on the board: layers, hit points and lives
/// taken, a potion filled, pops of another colour turned away, the timed counters and a colour change.
/// </summary>
[MemoryDiagnoser]
public class ObstacleHitBench
{
    private PieceFixture _f = null!;
    private Lego _lego = null!;
    private Pumpkin _pumpkin = null!;
    private Chicken _chicken = null!;
    private Potion _potion = null!;
    private CandyJar _jar = null!;
    private ColorPot _pot = null!;
    private Cell _cell = null!;

    private T Place<T>(string pool, int x, int y, bool fill) where T : Item
    {
        var piece = _f.Take<T>(pool);
        if (fill) _f.Cell(x, y).AttachFillItem(piece);
        else _f.Cell(x, y).AttachInsideItem(piece, true);
        return piece;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.Output = null;
        _f = new PieceFixture();
        _f.Board.Layout();
        _lego = Place<Lego>(Generator.LEGO_POOL, 2, 2, true);
        _pumpkin = Place<Pumpkin>(Generator.PUMPKIN_POOL, 3, 2, false);
        _chicken = Place<Chicken>(Generator.CHICKEN_POOL, 4, 2, false);
        _potion = Place<Potion>(Generator.POTION_POOL, 5, 2, false);
        _jar = Place<CandyJar>(Generator.CANDY_JAR_POOL, 6, 2, false);
        _jar.SetData(EColor.Red);
        _pot = Place<ColorPot>(Generator.COLOR_POT_POOL, 7, 2, true);
        _pot.ItemColor = EColor.Red;
        _cell = _f.Cell(2, 2);
        MovementBomb.ResetMovementBomb();
        ColorChangeableBead.ResetForLevel();
        ColorChangeableBead.SetColorList([EColor.Red, EColor.Blue, EColor.Green], true);
        for (int i = 0; i < 5; i++)
        {
            var bomb = Place<MovementBomb>(Generator.MOVEMENT_BOMB_POOL, 1 + i, 4, false);
            bomb.ItemColor = EColor.Blue;
            bomb.SetCount(50);
            var bead = Place<ColorChangeableBead>(Generator.COLOR_CHANGEABLE_BEAD_POOL, 1 + i, 5, false);
            bead.ItemColor = EColor.Red;
            bead.SetData();
        }
        // One instance of each effect: the measured hits find it busy and place none, as a full pool would.
        Hits();
        foreach (var (name, _, _) in ObstacleTemplates.Pools) _f.Pool.Cap(name, _f.Pool.Instances(name).Count);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        MovementBomb.ResetMovementBomb();
        ColorChangeableBead.ResetForLevel();
        _f.Dispose();
    }

    [Benchmark]
    public int Hits()
    {
        _lego.SetPieceCount(4);
        for (int i = 0; i < 4; i++) _lego.IsBlastItem(_cell, EColor.Red, true);
        _pumpkin.ResetPumpkin();
        _pumpkin.IsBlastItem(_cell, EColor.Red, true);
        _pumpkin.OnCollectItem(_cell, true, null);
        _chicken.SetLifeCount(3);
        _chicken.OnCollectItem(_cell, true, null);
        _chicken.OnCollectItem(_cell, true, null);
        _potion.ResetData();
        _potion.IsBlastItem(_cell, EColor.Yellow, true);
        _potion.IsBlastItem(_cell, EColor.Red, true);
        _jar.IsBlastItem(_cell, EColor.Blue, true);
        _pot.IsBlastItem(_cell, EColor.Blue, true);
        MovementBomb.UpdateBeadBombsTimer(-1);
        MovementBomb.UpdateBeadBombsTimer(1);
        ColorChangeableBead.ResetColors(3);
        ColorChangeableBead.ChangeBeadColorRandomly();
        return _lego.PieceCount + _chicken.LifeCount;
    }
}
