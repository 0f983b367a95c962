/*
 * Times the analyzer's dead-lock check and its shuffle on a filled grid, without running frames.
 * Setup starts a headless host, registers the managers and the grid configuration, fills 81 cells
 * with beads and hands the grid to the analyzer. The NoMoveLeft parameter picks the colouring, so
 * both benchmarks run once on seeded random colours and once on a board with no equal neighbours.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Game.Framework;
using Game.Items;
using Game.Board;

namespace Bench;

/// <summary>The settle step's dead-lock analysis and one shuffle on a full 9 by 9 board of five colours.</summary>
[MemoryDiagnoser]
public class DeadLockBench
{
    /// <summary>
    /// Carries a colour for the analyzer and does nothing else of note: executing is refused, and
    /// destroying only deactivates the bead.
    /// </summary>
    private sealed class StillBead : Bead
    {
        public override bool InstanceCollecting => false;
        public override EExcuteResult Execute(Cell cell) => EExcuteResult.Invalid;
        public override void DestroyItem(bool isEmit, bool isCountAsObjective) => Deactivate();
        public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem) => false;
        // The flight is the piece's own per-frame work; the shuffle itself is what is measured.
        public override void StartShuffelMove(Cell targetCell) { }
    }

    private sealed class Configs : IConfigurationManager
    {
        private readonly GridManagerConfigurationData _grid;

        /// <summary>
        /// The locator keeps the object reachable, so Setup needs no field for it.
        /// </summary>
        public Configs(GridManagerConfigurationData grid)
        {
            _grid = grid;
            CServiceLocator.Register<IConfigurationManager>(this);
        }

        public T? GetConfigurationObject<T>(string configurationName) where T : class =>
            configurationName == GridManager.GRID_CONFIG_NAME ? _grid as T : null;

        public bool HasConfigurationObject(string configurationName) => configurationName == GridManager.GRID_CONFIG_NAME;
    }

    private HeadlessHost _host = null!;
    private Analyzer _analyzer = null!;

    /// <summary>
    /// When true, the colour is 1 + (x + 2y) % 5. A step in x shifts the remainder by 1 and a step
    /// in y by 2, so neighbours never match: (1,1) gets 4, (2,1) gets 5 and (1,2) gets 1. A change
    /// to the factors must keep both shifts off multiples of 5.
    /// </summary>
    [Params(false, true)]
    public bool NoMoveLeft;

    [GlobalSetup]
    public void Setup()
    {
        Log.Output = null;
        _host = new HeadlessHost();
        CServiceLocator.ResetForTests();
        new GameObject("Tasks").AddComponent<FTaskManager>().EnableTicks();
        _ = new EventManager();
        _ = new InputManager();
        var template = Templates.Register("DeadLockBenchCell", parent =>
        {
            var go = new GameObject("Cell", parent);
            go.AddComponent<Cell>();
            return go;
        });
        _ = new Configs(new GridManagerConfigurationData { CellTemplate = template });
        var orders = new ExecutionOrderManager();
        var grid = new GridManager();
        _host.Wait(grid.Initialization());
        orders.Initialization();

        var cells = new CellData[LevelData.CellCount];
        for (int i = 0; i < cells.Length; i++) cells[i] = new CellData(ECellType.Dynamic);
        grid.SetLevelGrid(new LevelData { CellArray = cells, Width = 9, Height = 9 });

        var random = new Random(20);
        for (int x = 1; x <= 9; x++)
        {
            for (int y = 1; y <= 9; y++)
            {
                var bead = new GameObject("Bead").AddComponent<StillBead>();
                bead.SetStartData();
                // Diagonal stripes leave no two neighbours alike: the worst case, every cell its own group.
                bead.ItemColor = NoMoveLeft ? (EColor)(1 + (x + 2 * y) % 5) : (EColor)random.Next(1, 6);
                // Grid coordinates run from 1 to 9, not from 0.
                grid.GetCell(x, y).AttachInsideItem(bead, true);
            }
        }
        _analyzer = new Analyzer(grid);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        // The locator is static and outlives the host, so it is reset separately.
        CServiceLocator.ResetForTests();
        Log.Output = null;
    }

    [Benchmark]
    public bool IsDeadLock() => _analyzer.IsDeadLock();

    [Benchmark]
    public int Shuffle()
    {
        // Cleared before each shuffle so that the returned count belongs to this call alone and
        // does not add up over invocations.
        _analyzer.ShuffleCount = 0;
        _analyzer.DoShuffle();
        return _analyzer.ShuffleCount;
    }
}
