using BenchmarkDotNet.Attributes;
using Engine;
using Game.Framework;
using Game.Items;
using Game.Board;

namespace Bench;

/// <summary>
/// Laying a full 9 by 9 level out on the board from filled pools (per level start), and one refill pass that
/// drops and generates 20 pieces (per move).
/// </summary>
[MemoryDiagnoser]
public class SetUpBench
{
    /// <summary>
    /// A piece with no effects of its own, so that the grid's work dominates the timings.
    /// Destroying it just deactivates it, which is what makes it available to Pool again.
    /// </summary>
    private sealed class BenchBead : Bead
    {
        public override bool InstanceCollecting => false;
        public override EExcuteResult Execute(Cell cell) => EExcuteResult.Invalid;
        public override void DestroyItem(bool isEmit, bool isCountAsObjective) => Deactivate();
        public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem) => false;
    }

    // Hands out the first inactive instance, as the game's pool does, from instances made up front.
    private sealed class Pool : IObjectsPool
    {
        private readonly List<GameObject> _beads = new(200);

        public Pool(int count)
        {
            // The pool registers itself in the service locator, which is why Setup can discard the
            // reference to it.
            CServiceLocator.Register<IObjectsPool>(this);
            for (int i = 0; i < count; i++)
            {
                var go = new GameObject("Bead");
                go.AddComponent<BenchBead>().SetStartData();
                go.SetActive(false);
                _beads.Add(go);
            }
        }

        public GameObject? GetObject(string pool)
        {
            // Only the toy pool exists here. Other names give null, and so does a pool whose
            // pieces are all active.
            if (pool != Generator.TOY_POOL) return null;
            // A linear search from the front, so a hand-out costs more as more pieces are active.
            // That cost is part of the layout and refill timings.
            for (int i = 0; i < _beads.Count; i++)
            {
                var go = _beads[i];
                if (go.ActiveInHierarchy) continue;
                go.SetActive(true);
                return go;
            }
            return null;
        }

        public T? GetObject<T>(string pool) where T : class => GetObject(pool)?.GetComponent<T>();
        public void StartPoolingAsync() { }
        public void StartPooling2() { }
        public void AddListenerToLoadProcess(LoadProcessListener listener) { }
    }

    private sealed class Configs : IConfigurationManager
    {
        private readonly GridManagerConfigurationData _grid;

        public Configs(GridManagerConfigurationData grid)
        {
            _grid = grid;
            CServiceLocator.Register<IConfigurationManager>(this);
        }

        /// <summary>
        /// Answers for the grid's configuration name alone; another name, or a T that the data is
        /// not, gives null.
        /// </summary>
        public T? GetConfigurationObject<T>(string configurationName) where T : class =>
            configurationName == GridManager.GRID_CONFIG_NAME ? _grid as T : null;

        public bool HasConfigurationObject(string configurationName) => configurationName == GridManager.GRID_CONFIG_NAME;
    }

    private HeadlessHost _host = null!;
    private GridManager _grid = null!;
    private LevelData _level = null!;
    private readonly Cell[] _dropped = new Cell[20];

    /// <summary>
    /// BenchmarkDotNet runs the setup and the benchmarks once for each value.
    /// </summary>
    [Params(false, true)]
    public bool WithGlides;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        CServiceLocator.ResetForTests();
        // Without the scheduler a piece snaps instead of registering its glide; both are measured.
        if (WithGlides) new GameObject("Tasks").AddComponent<FTaskManager>().EnableTicks();
        _ = new EventManager();
        _ = new InputManager();
        var template = Templates.Register("SetUpBenchCell", parent =>
        {
            var go = new GameObject("Cell", parent);
            go.AddComponent<Cell>();
            return go;
        });
        _ = new Configs(new GridManagerConfigurationData { CellTemplate = template });
        // 200 pieces are well above the 81 cells of the board, so a full layout does not exhaust
        // the pool.
        _ = new Pool(200);
        var orders = new ExecutionOrderManager();
        _grid = new GridManager();
        // Initialization is run to its end here, before the level is laid out on the grid.
        _host.Wait(_grid.Initialization());
        orders.Initialization();

        var beads = new[] { EColor.Red, EColor.Blue, EColor.Green, EColor.Yellow, EColor.Purple }
            .Select(c => new ItemData(EItemType.Bead, (uint)c, 0)).ToArray();
        var cells = new CellData[LevelData.CellCount];
        for (int i = 0; i < cells.Length; i++) cells[i] = new CellData(ECellType.Dynamic);
        _level = new LevelData
        {
            CellArray = cells,
            Width = 9,
            Height = 9,
            RandomGroups = new[] { new RandomGroupData { RandomItems = beads, ItemChance = new[] { 2f, 1f, 1f, 1f, 1f }, UseForDrop = true } },
        };
        // Lays the board out once, so that there are pieces to clear in the first measured call.
        _grid.SetLevelGrid(_level);
        // Twenty cells in the lower rows, so that gravity moves the pieces above them as well.
        int n = 0;
        // Columns 1 to 6 give three cells each, 18 in all, and column 7 adds y = 2 and 3 to reach
        // 20.
        for (int x = 1; x <= 9 && n < 20; x++)
            for (int y = 2; y <= 4 && n < 20; y += 1)
                _dropped[n++] = _grid.GetCell(x, y);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void ClearBoard() => _grid.SetEmptyAllCells();

    /// <summary>
    /// Clearing first returns the pieces to the pool, so repeated calls do not run out of them.
    /// </summary>
    [Benchmark]
    public void ClearAndLayOutFullLevel()
    {
        _grid.SetEmptyAllCells();
        _grid.SetLevelGrid(_level);
    }

    /// <summary>
    /// Empties the twenty chosen cells and lets RefreshGrid fill the board again. With glides,
    /// movement is then stopped in all 81 cells, so that the next call does not start with pieces
    /// still under way; this loop is part of the measured time. Cells without a piece are skipped.
    /// </summary>
    [Benchmark]
    public void RefillPassOfTwentyPieces()
    {
        for (int i = 0; i < _dropped.Length; i++) _dropped[i].ClearInsideItem(false, false);
        _grid.RefreshGrid();
        if (!WithGlides) return;
        for (int x = 1; x <= 9; x++)
            for (int y = 1; y <= 9; y++)
                _grid.GetCell(x, y).InsideItem?.StopMovement();
    }
}
