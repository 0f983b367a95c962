/*
 * Times the grid manager's group search, its around-cell query and its late tick without running
 * the game itself. Setup starts a headless host, registers the managers and a small configuration
 * source, then builds a 9 by 9 grid and puts one coloured bead in each cell. The benchmarks call
 * the grid directly and do not step the host, so no frame work enters the figures. The fixed
 * random seed keeps the colours, and with them the group sizes, the same from run to run.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Game.Framework;
using Game.Items;
using Game.Board;

namespace Bench;

/// <summary>The board's per-tap queries and its idle late-frame hook on a full 9 by 9 board of five colours.</summary>
[MemoryDiagnoser]
public class BoardBench
{
    /// <summary>
    /// An inert piece: executing it is refused, and destroying it only deactivates it whatever the
    /// two flags say, so no effect or goal counting is set off.
    /// </summary>
    private sealed class BenchBead : Bead
    {
        public override bool InstanceCollecting => false;
        public override EExcuteResult Execute(Cell cell) => EExcuteResult.Invalid;
        public override void DestroyItem(bool isEmit, bool isCountAsObjective) => Deactivate();
        public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem) => false;
    }

    private sealed class Configs : IConfigurationManager
    {
        private readonly GridManagerConfigurationData _grid;

        /// <summary>
        /// Registers itself, which is why Setup can discard the reference: the locator hands the
        /// object out from then on.
        /// </summary>
        public Configs(GridManagerConfigurationData grid)
        {
            _grid = grid;
            CServiceLocator.Register<IConfigurationManager>(this);
        }

        /// <summary>
        /// Answers to the grid's configuration name only. Another name, or a T the data cannot be
        /// cast to, gives null.
        /// </summary>
        public T? GetConfigurationObject<T>(string configurationName) where T : class =>
            configurationName == GridManager.GRID_CONFIG_NAME ? _grid as T : null;

        public bool HasConfigurationObject(string configurationName) => configurationName == GridManager.GRID_CONFIG_NAME;
    }

    private HeadlessHost _host = null!;
    private GridManager _grid = null!;
    private Cell _tapCell = null!;
    private Cell _centre = null!;
    private readonly MinHeap<Cell> _heap = new(81);

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        CServiceLocator.ResetForTests();
        new GameObject("Tasks").AddComponent<FTaskManager>().EnableTicks();
        _ = new EventManager();
        _ = new InputManager();
        var template = Templates.Register("BenchCell", parent =>
        {
            var go = new GameObject("Cell", parent);
            go.AddComponent<Cell>();
            return go;
        });
        _ = new Configs(new GridManagerConfigurationData { CellTemplate = template });
        var orders = new ExecutionOrderManager();
        _grid = new GridManager();
        _host.Wait(_grid.Initialization());
        orders.Initialization();

        var cells = new CellData[LevelData.CellCount];
        for (int i = 0; i < cells.Length; i++) cells[i] = new CellData(ECellType.Dynamic);
        var level = new LevelData { CellArray = cells, Width = 9, Height = 9 };
        _grid.SetLevelGrid(level);

        var random = new Random(20);
        for (int x = 1; x <= 9; x++)
        {
            for (int y = 1; y <= 9; y++)
            {
                var bead = new GameObject("Bead").AddComponent<BenchBead>();
                bead.SetStartData();
                // The upper bound of Next is exclusive, so the colours are the values 1 to 5.
                bead.ItemColor = (EColor)random.Next(1, 6);
                _grid.GetCell(x, y).AttachInsideItem(bead, true);
            }
        }
        _centre = _grid.GetCell(5, 5);
        // Tap the start of the largest group, the costliest fill this board offers.
        _tapCell = _centre;
        // Tries all 81 cells as a start. The strict comparison keeps the first of equals, with y
        // running inside x: if (2,3) and (2,4) both give the top count, (2,3) stays.
        int best = 0;
        for (int x = 1; x <= 9; x++)
        {
            for (int y = 1; y <= 9; y++)
            {
                int size = _grid.GetSameBeadCell(_grid.GetCell(x, y)).Count;
                if (size > best)
                {
                    best = size;
                    _tapCell = _grid.GetCell(x, y);
                }
            }
        }
        Console.WriteLine($"// largest group: {best} beads from {_tapCell.Index}");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int TapGroupFloodFill() => _grid.GetSameBeadCell(_tapCell).Count;

    /// <summary>
    /// Starts from (5,5) whatever group the seed put there, as a second start cell to set against
    /// the largest group.
    /// </summary>
    [Benchmark]
    public int TapGroupFloodFillLoneBead() => _grid.GetSameBeadCell(_centre).Count;

    [Benchmark]
    public int GetAllCellsAround()
    {
        _grid.GetAllCellsAround(_centre, _heap);
        return _heap.Count;
    }

    [Benchmark]
    public void IdleLateTick() => _grid.LateTick();
}
