/*
 * Takes the board through three stages: the constructor makes the arrays and registers the
 * service, Initialization resolves the other services and creates the helpers, and SetLevelGrid
 * lays out a level and relies on those helpers being present. During play, changes to the board
 * raise a refresh flag, which the late tick turns into a refill pass and, once movement has
 * stopped, the settle step. That step may raise the flag again, so a cascade runs over several
 * frames until nothing is left to do.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;

namespace Game.Board;

/// <summary>
/// The board service: owns the cell grid of the running level, runs the refill late in every
/// frame, decides when the board has settled and answers the queries of pieces and power-ups.
/// One instance per process, reused for every level.
/// </summary>
public sealed partial class GridManager : IGridManager
{
    public const string GRID_CONFIG_NAME = "GridManagerData";
    public const string BOOST_CONFIG_NAME = "boostconfiguration";
    private const int GRID_SIZE = 11;
    /// <summary>
    /// A starting capacity, not a limit: the queue and the stack grow when needed.
    /// </summary>
    private const int SEARCH_CAPACITY = 85;
    // Every examination of a flood fill is recorded, so a large group touches a cell up to four times.
    private const int TOUCHED_CAPACITY = 5 * 81;

    private ITaskManager? _taskManager;
    private ILevelManager? _levelManager;
    private IScoreManager? _scoreManager;
    private IEventManager? _eventManager;
    private IExecutionOrderManager? _orderManager;
    private IParticleManagement? _particleManagement;
    private IGameHUD? _gameHUD;
    private IAudioManager? _audioManager;
    private BoostConfigurationData? _boostConfigData;
    private GridManagerConfigurationData? _configData;
    private readonly Cell[,] _grid;
    private Shifter? _shifter;
    private Generator? _generator;
    private Analyzer? _analyzer;
    private GridBorder? _gridBorder;
    private ChanceManager? _chanceManager;
    private readonly Queue<GridIndex> _cellIndex;
    private readonly Stack<Cell> _stackSearchResult;
    /// <summary>
    /// Scratch marks of the flood fills; each cell has to be Free between searches.
    /// </summary>
    private readonly ENodeState[,] _explorerSet;
    private readonly List<Cell> _manipulatedCell;
    private ItemData _targetItem;
    /// <summary>
    /// True while boosts are being fired; it holds back new ice, the dead-lock check and the win
    /// animation until none is left.
    /// </summary>
    private bool _isCollectBoost;
    private bool _refreshFlag;
    /// <summary>
    /// A count rather than a flag, so several holders can block the refill at once.
    /// </summary>
    private int _refreshLock;
    private readonly Action _lateTick;
    private readonly Func<int, int, bool> _isUseable;

    public GridManager()
    {
        _grid = new Cell[GRID_SIZE, GRID_SIZE];
        _explorerSet = new ENodeState[GRID_SIZE, GRID_SIZE];
        _cellIndex = new Queue<GridIndex>(SEARCH_CAPACITY);
        _stackSearchResult = new Stack<Cell>(SEARCH_CAPACITY);
        _manipulatedCell = new List<Cell>(TOUCHED_CAPACITY);
        // Kept in a field so that RefreshState can register the same delegate again.
        _lateTick = LateTick;
        _isUseable = (x, y) => _grid[x, y].IsUseable;
        CServiceLocator.Register<IGridManager>(this);
    }

    public bool BeHappy { get; set; }

    public int GridHeight => _grid.GetLength(1);

    public int GridWidth => _grid.GetLength(0);

    public BoostConfigurationData? BoostConfigData => _boostConfigData;

    public bool Activation
    {
        set => _generator?.gameObject.SetActive(value);
    }

    public bool CheckForBoost
    {
        set => _isCollectBoost = value;
    }

    internal bool IsCollectBoost => _isCollectBoost;

    internal bool RefreshFlag => _refreshFlag;

    internal int RefreshLockCount => _refreshLock;

    internal Generator? BoardGenerator => _generator;

    internal GridBorder? Border => _gridBorder;

    internal Shifter? BoardShifter => _shifter;

    internal Analyzer? BoardAnalyzer => _analyzer;

    // Lets tests script the dead-lock answer of the settle step.
    internal void SetAnalyzerForTests(Analyzer analyzer) => _analyzer = analyzer;

    private int PortalCount => _shifter?.PortalCount ?? 0;

    private int RemainBoostForBlast => _orderManager?.RemainBoostForBlast ?? 0;

    private bool IsGameplayEnd => _levelManager?.IsGameplayEnd == true;

    public async Task Initialization()
    {
        var generatorObject = new GameObject("Generator");
        _generator = generatorObject.AddComponent<Generator>();
        var borderObject = new GameObject("GridBorder");
        _gridBorder = borderObject.AddComponent<GridBorder>();
        _gridBorder.StartLoadingResources();

        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _levelManager = CServiceLocator.Resolve<ILevelManager>();
        _scoreManager = CServiceLocator.Resolve<IScoreManager>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _orderManager = CServiceLocator.Resolve<IExecutionOrderManager>();
        _particleManagement = CServiceLocator.Resolve<IParticleManagement>();
        _gameHUD = CServiceLocator.Resolve<IGameHUD>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();

        // Without the board asset there is no shifter and no cell template; failing here makes
        // the start-up step fail visibly instead of a null reference at the first level.
        var config = LoadGridResources();

        _analyzer = new Analyzer(this);
        _chanceManager = new ChanceManager();
        if (_orderManager == null)
            Log.Error("<b>[GridManager]</b> IExecutionOrderManager is not registered; the board cannot tell when a cascade ends.");

        _generator.GeneratorInitialize(config.CellTemplate, _grid, generatorObject.transform, config.GridPivot,
            GridHeight, GridWidth, config.CellSizeX, config.CellSizeY);

        if (_eventManager != null)
        {
            _eventManager.ListenToEvent<int>(ETypeEvent.OnExecuteItem, StartExecuteByInteraction);
            _eventManager.ListenToEvent(ETypeEvent.OnRefreshProgress, RefreshState);
        }
        _taskManager?.LatedUpdateRegister(_lateTick);

        await _gridBorder.InitializeBorder(GridWidth, GridHeight, config.BackCellTemplate, config.GridPivot, config.CellSizeX, config.CellSizeY);
    }

    /// <summary>
    /// Has to run after the generator is created, because the shifter built here takes it. A
    /// missing board asset throws, while a missing boost asset just leaves BoostConfigData null.
    /// </summary>
    private GridManagerConfigurationData LoadGridResources()
    {
        var configurationManager = CServiceLocator.Resolve<IConfigurationManager>()
            ?? throw new InvalidOperationException($"No configuration service to load the board asset \"{GRID_CONFIG_NAME}\".");
        _configData = configurationManager.GetConfigurationObject<GridManagerConfigurationData>(GRID_CONFIG_NAME);
        _boostConfigData = configurationManager.GetConfigurationObject<BoostConfigurationData>(BOOST_CONFIG_NAME);
        if (_configData == null)
            throw new InvalidOperationException($"The board asset \"{GRID_CONFIG_NAME}\" could not be loaded; the board cannot be built.");
        _shifter = new Shifter(GridWidth, _configData.InputPortalTemplate, _configData.OutputPortalTemplate, _grid, _generator!, GridHeight);
        return _configData;
    }

    public void SetLevelGrid(LevelData cellTypeArray)
    {
        var config = _configData!;
        // An even number of columns has no middle one, so the board moves by half a cell: with
        // CellSizeX 1, width 8 shifts by 0.5 and width 9 by 0.
        float offset = cellTypeArray.Width % 2 == 0 ? config.CellSizeX * 0.5f : 0f;
        var origin = new Vector3(config.GridPivot.X + offset, config.GridPivot.Y, 0f);
        _generator!.transform.Position = origin;
        _gridBorder!.transform.Position = origin;
        _shifter!.ResetShifter();
        _chanceManager!.Reset();
        _generator.CompleteGrid(cellTypeArray, this, _grid);
        // The border asks _isUseable about the cells, so the level has to be laid out first.
        _gridBorder.StartProcessingBorder(_isUseable);
        _shifter.StartSortingPortals(_grid, _generator.LastRow, GridHeight - 1);
        _analyzer!.ShuffleCount = 0;
    }

    public void SetRefreshFlag(bool state) => _refreshFlag = state;

    /// <summary>
    /// Pair each call with one UnlockRefresh. A surplus unlock takes the count to -1, and the next
    /// lock would then only reach 0 and block nothing.
    /// </summary>
    public void LockRefresh() => _refreshLock++;

    public void UnlockRefresh() => _refreshLock--;

    /// <summary>Late in every frame: one refill pass when one was asked for and the lock is free.</summary>
    internal void LateTick()
    {
        // A request made under the lock is not lost: the flag stays set and is served by the first
        // late tick after the lock is gone.
        if (_refreshLock > 0 || !_refreshFlag) return;
        // Cleared before the pass, so a request raised during it survives to the next frame.
        _refreshFlag = false;
        // With portals the pass waits for every pending blast; the last one sets the flag again.
        if (PortalCount == 0 || RemainBoostForBlast <= 0) RefreshGrid();
        // Reached only in a frame that had a request, so code that needs the settle step from here
        // has to raise the flag.
        if (_orderManager != null && _orderManager.IsAllMovementDone()) OnVisaulShiftDone();
    }

    public void RefreshGrid()
    {
        _eventManager?.BroadcastEvent(ETypeEvent.EndCollectItems);
        if (Ice.CanGenerateIce && !_isCollectBoost && RemainBoostForBlast <= 0) GenerateIce();
        // Pieces already on the board shift before new ones are fed in. Portals come last, since
        // AddNewItem restarts the group counts they share.
        FillDownGrid();
        AddNewItem(1, GridWidth - 1);
        _shifter?.FillDownPortals(_grid, GridHeight, _configData?.CellSizeY ?? 0f);
    }

    public void FillDownGrid() => FillDownGrid(1, GridWidth - 1);

    public void FillDownGrid(int xMin, int xMax)
    {
        if (_shifter != null && _generator != null)
            _shifter.FillDownCells(_grid, xMin, xMax, GridHeight - 1, _generator.LastRow);
    }

    /// <summary>
    /// xMax is excluded: 1 and GridWidth - 1 = 10 cover columns 1 to 9.
    /// </summary>
    public void AddNewItem(int xMin, int xMax)
    {
        if (_shifter == null) return;
        // A refill pass starts the groups' per-pass counts afresh; portal feeds of the pass share them.
        _generator?.ResetRandomGroups();
        float cellSizeY = _configData?.CellSizeY ?? 0f;
        for (int x = xMin; x < xMax; x++)
            _shifter.FillColumn(0, -1, x, GridHeight, cellSizeY);
    }

    /// <summary>The board has settled: level end, dead lock, or the board goes back to the player.</summary>
    public void OnVisaulShiftDone()
    {
        // The loop below stops at once when gameplay has ended, so a portal board fires its
        // remaining boosts here. When none is left, _isCollectBoost is cleared and the win
        // animation can start in this same call.
        if (IsGameplayEnd && _isCollectBoost && _refreshLock <= 0 && PortalCount > 0)
            CollectAllBoost();

        while (true)
        {
            if (IsGameplayEnd || _refreshLock > 0) break;
            if (CheckForInvaluableAchivement())
            {
                // The next late tick refills the gaps and settles again before level end or dead
                // lock is judged.
                _refreshFlag = true;
                break;
            }
            if (_isCollectBoost)
            {
                if (PortalCount == 0) break;
                CollectMarkedBoost();
                // No marked boost is left, so a second round goes on to judge level end and dead
                // lock.
                if (!_isCollectBoost) continue;
                break;
            }
            if (_levelManager != null && _levelManager.IsLevelEnd())
            {
                RabbitGenerator.GenerateRabbit();
                RabbitGenerator.ClearRabbitList();
                _analyzer?.StopHint();
                _gameHUD?.SetLockInput();
                _eventManager?.BroadcastEvent(ETypeEvent.OnFinishAllMoveItems);
                break;
            }
            if (_analyzer != null && _analyzer.IsDeadLock())
            {
                _analyzer.DoShuffle();
                break;
            }
            _gameHUD?.SetUnlockInput();
            _eventManager?.BroadcastEvent(ETypeEvent.OnFinishAllMoveItems);
            break;
        }

        // Waits for the boosts to finish, then clears BeHappy so that one request shows one
        // animation.
        if (BeHappy && !_isCollectBoost)
        {
            _levelManager?.ShowWinAnimation();
            BeHappy = false;
        }
    }

    /// <summary>
    /// Unlike the shuffle in the settle step, this one also makes Ice ignore its generation and
    /// unlocks the input itself.
    /// </summary>
    public void CheckDeadLock()
    {
        if (_analyzer == null || !_analyzer.IsDeadLock()) return;
        StartingShuffle();
        _gameHUD?.SetUnlockInput();
    }

    private void StartingShuffle()
    {
        _analyzer!.DoShuffle();
        Ice.IgnoreIceGeneration();
    }

    public void RefreshBeadSprite() => _analyzer?.RefreshBeadSprite();

    /// <summary>
    /// Offers the top piece of the cell above to the caller's test; without a test or a piece
    /// nothing happens. From row 9 it reads the ring at row 10, and from row 10 it would throw.
    /// </summary>
    public void ProcessUpperItem(GridIndex cellIndex, Func<Item, bool>? checkForUpperItem)
    {
        var upper = _grid[cellIndex.x, cellIndex.y + 1];
        var top = upper.LastItem;
        if (checkForUpperItem == null || top == null || !checkForUpperItem(top)) return;
        upper.CollectInvulnerable(true);
        _refreshFlag = true;
    }

    public void ClearCellAndRefresh(Cell cell, Item item)
    {
        cell.ClearItem(item);
        // Only asks for a refill, so several cells cleared in one frame share one pass.
        _refreshFlag = true;
    }

    /// <summary>After a progress refresh has flushed the scheduler.</summary>
    private void RefreshState()
    {
        // Drops the pending request and each lock. A holder from before must not unlock
        // afterwards, or the count turns negative.
        _refreshFlag = false;
        _refreshLock = 0;
        _taskManager?.LatedUpdateRegister(_lateTick);
    }

    public void SetEmptyAllCells()
    {
        _generator?.CancelBoostPlacements();
        _generator?.ResetCounters();
        _shifter?.ClearPortals(GridHeight);
        // Covers the playable cells 1 to 9; the null test lets it run on slots without a cell.
        for (int x = 1; x < GridWidth - 1; x++)
            for (int y = 1; y < GridHeight - 1; y++)
                _grid[x, y]?.DisableAllItem();
        (_orderManager as ExecutionOrderManager)?.OnBoardCleared(IsGameplayEnd);
    }

    private void StartExecuteByInteraction(int value)
    {
    }

    public Vector2 GetCellPosition(int indexX, int indexY)
    {
        var p = _grid[indexX, indexY].Position;
        return new Vector2(p.X, p.Y);
    }

    public Cell GetCell(int indexX, int indexY) => _grid[indexX, indexY];

    /// <summary>
    /// Numbers cells row by row: with width 11, (3, 2) becomes 3 + 2 * 11 = 25. x has to stay below
    /// gridWidth, or two cells share a number.
    /// </summary>
    public static int ConvertGridIndexToIndex(int x, int y, int gridWidth) => x + y * gridWidth;

    /// <summary>
    /// Inverse for the same gridWidth: 25 gives x = 25 % 11 = 3 and y = 25 / 11 = 2.
    /// </summary>
    public static GridIndex ConvertIndexToGridIndex(int index, int gridWidth) => new(index % gridWidth, index / gridWidth);
}
