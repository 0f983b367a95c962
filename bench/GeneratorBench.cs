using BenchmarkDotNet.Attributes;
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Testing;

namespace Bench;

/// <summary>
/// A settle at which every generator kind spawns at once: a cannon, a bubble generator, a rabbit generator and a
/// food thrower, each fully charged, plus a soap struck, on the headless board; the spawning steps run and the
/// frames step until every ball, bubble, egg and doll has landed, then the board is put back. After the warm-up
/// every piece, flier and effect comes from its pool.
/// </summary>
[MemoryDiagnoser]
public class GeneratorSpawnBench
{
    private PieceFixture _f = null!;
    private Item[] _generators = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.Output = null;
        _f = new PieceFixture(1f / 60f);
        GeneratorKinds.ResetForLevel();
        _f.Board.Layout();
        foreach (var (type, sub) in new[] { (EItemType.Ball, 0u), (EItemType.Bubble, 0u), (EItemType.ChocolateRabbit, 0u), (EItemType.Doll, 4u) })
            _f.Board.Level.Objectives.Add((type, sub, 1000));
        var grid = _f.Board.Grid;
        var kinds = new[] { EItemType.BallGenerator, EItemType.BubbleGenerator, EItemType.RabitGenerator, EItemType.FoodThrower };
        _generators = new Item[kinds.Length];
        for (int i = 0; i < kinds.Length; i++)
        {
            var cell = _f.Cell(1 + 2 * i, 9);
            grid.GenerateItem(new ItemData(kinds[i]), cell);
            _generators[i] = cell.FillItem!;
        }
        for (int i = 0; i < 20; i++) SpawnAll();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GeneratorKinds.ResetForLevel();
        _f.Dispose();
    }

    [Benchmark]
    public int SpawnAll()
    {
        var grid = _f.Board.Grid;
        // The test stand-ins note every call; their lists are emptied so they do not grow into the figures.
        _f.Board.Log.Clear();
        _f.Collected.Clear();
        _f.ObjectiveUpdates.Clear();
        Refill();
        for (int g = 0; g < _generators.Length; g++)
            for (int i = 0; i < 3; i++) _generators[g].OnCollectItem(_generators[g].ParentCell!, true, null);
        _f.Cell(5, 5).ClearInsideItem(false, false);
        grid.GenerateItem(new ItemData(EItemType.Soap), _f.Cell(5, 5));
        _f.Cell(5, 5).CollectLastItem(true, null);
        _f.Board.Events.BroadcastEvent(ETypeEvent.OnFinishAllMoveItems);
        int frames = 0;
        while (frames < 400 && (BallCannon.BallsInFlight > 0 || RabbitGenerator.EggsInFlight > 0 || FoodThrower.DollsInFlight > 0
                   || _f.Visuals.PendingBubbleCopies > 0 || _f.Board.Hud.LockCount > 0))
        {
            _f.Host.Step();
            frames++;
        }
        return frames;
    }

    // Back to a board of beads without overlays, every spawned piece returned to its pool.
    private void Refill()
    {
        for (int x = 1; x <= 9; x++)
        {
            for (int y = 1; y <= 8; y++)
            {
                var cell = _f.Cell(x, y);
                cell.CollectTransparentItem(false, null);
                if (cell.InsideItem is Bead) continue;
                cell.ClearInsideItem(false, false);
                _f.Bead(x, y, (EColor)(1 + (x + 2 * y) % 5));
            }
        }
        for (int x = 2; x <= 8; x += 2)
            if (_f.Cell(x, 9).IsEmpty) _f.Bead(x, 9, EColor.Red);
    }
}

/// <summary>
/// Gameplay frames of the real game while every generator kind spawns: the generators' demo level is laid in
/// place of level 1, and each operation taps a group, strikes every generator three times and a soap once in that
/// move, then steps 60 frames, through the settle and the flights of the balls, bubbles, eggs and doll; per frame.
/// </summary>
[MemoryDiagnoser]
public class GeneratorFrameBench : GameBenchBase
{
    private const string Level = """
        moves 500
        goal ball 1000
        goal bubble 1000
        goal chocolaterabbit 1000
        goal doll/4 1000
        group main drop
          pieces red*5 blue*5 green*5 yellow*5 soap*1
        cell c static ballgenerator/0
        cell g static bubblegenerator
        cell n static rabitgenerator
        cell f static foodthrower
        grid
        . . . . . . . . .
        . . . . . . . . .
        . . . . . . . . .
        . . . . . . . . .
        . . . . . . . . .
        . . . . . . . . .
        . . . . . . . . .
        . . . . . . . . .
        c . g . . . n . f
        """;

    private string _data = "";

    [GlobalSetup]
    public void Setup()
    {
        UseDesktopBundles();
        LayGenerators();
        for (int i = 0; i < 10; i++) SpawnAndFly();
        var grid = _parts!.Game.LevelManager!.Grid!;
        int balls = 0, bubbles = 0, rabbits = 0, dolls = 0;
        for (int x = 1; x <= 9; x++)
            for (int y = 1; y <= 9; y++)
            {
                var cell = grid.GetCell(x, y);
                if (cell.InsideItem is Ball) balls++;
                if (cell.InsideItem is ChocolateRabbit) rabbits++;
                if (cell.InsideItem is Doll) dolls++;
                if (cell.TransparentItem is Bubble) bubbles++;
            }
        Console.WriteLine($"// after the warm-up: {balls} balls, {bubbles} bubbles, {rabbits} rabbits, {dolls} dolls on the board");
    }

    private void LayGenerators()
    {
        StartLevel();
        var level = _parts!.Game.LevelManager!;
        level.ClearLevel();
        level.InitializeLevel(LevelTextCompiler.Compile(Level, "generators"), 1);
        CServiceLocator.Resolve<IEventManager>()?.BroadcastEvent(ETypeEvent.OnGamePlayLoaded);
        for (int i = 0; i < 120; i++) _host!.Step();
    }

    [Benchmark(OperationsPerInvoke = 60)]
    public int SpawnAndFly()
    {
        var level = _parts!.Game.LevelManager!;
        if (level.IsGameplayEnd || level.RemainMove <= 1)
        {
            StopGame();
            LayGenerators();
            level = _parts!.Game.LevelManager!;
        }
        var grid = level.Grid!;
        for (int f = 0; f < 30 && _parts.Screens.HUD.IsInputLock; f++) _host!.Step();
        if (FindGroup(grid) is { } cell) CServiceLocator.Resolve<IInputManager>()!.BroadcastInput(EInputEvent.ItemClick, cell);
        for (int x = 1; x <= 9; x++)
        {
            var bottom = grid.GetCell(x, 1);
            if (bottom.FillItem is BallCannon or BubbleGenerator or RabbitGenerator or FoodThrower)
                for (int i = 0; i < 3; i++) bottom.FillItem.OnCollectItem(bottom, true, null);
        }
        for (int x = 1; x <= 9; x++)
            for (int y = 2; y <= 9; y++)
                if (grid.GetCell(x, y).InsideItem is Soap)
                {
                    grid.GetCell(x, y).CollectLastItem(true, null);
                    x = 10;
                    break;
                }
        for (int i = 0; i < 60; i++) _host!.Step();
        return level.RemainMove;
    }

    // The bundles the desktop build packed, with its pack tool's converters (tutorials among them).
    private void UseDesktopBundles()
    {
        Log.Output = null;
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        var desktop = Path.Combine(dir!.FullName, "src", "Desktop", "bin");
        var streaming = Directory.GetDirectories(desktop, "StreamingAssets", SearchOption.AllDirectories)
            .OrderByDescending(Directory.GetLastWriteTimeUtc).FirstOrDefault()
            ?? throw new DirectoryNotFoundException("build src/Desktop first: its packed bundles are used");
        AppPaths.StreamingAssetsFolder = streaming;
        _data = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "generator-bench-" + Environment.ProcessId)).FullName;
        AppPaths.DataFolder = _data;
    }

    [GlobalCleanup]
    public void Done()
    {
        StopGame();
        Directory.Delete(_data, true);
    }
}
