/*
 * Connects the generator to the refill: RefillDraw picks each new piece, while RefillLimits holds
 * the objective slots and in-grid counts. InitializeRefill, run from GeneratorInitialize, keeps
 * the cell array for the cake checks and registers the collect and objective callbacks. Those
 * callbacks change the same RefillLimits object that the draw reads, so the next draw sees a
 * change at once. Between levels ResetGenerator clears the counters and groups but keeps the draw
 * object.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;

namespace Game.Board;

/// <summary>The generator's side of the refill: the draw, its limits and the counts the random groups read.</summary>
public partial class Generator : IRandomGroupHost
{
    private readonly RefillLimits _limits = new();
    private ChanceManager? _chanceHandler;
    private RefillDraw? _refillDraw;
    private Cell[,]? _grid;
    private ILevelManager? _levelManager;
    private IEventManager? _eventManager;
    /// <summary>
    /// Each of these fields holds one delegate made in the constructor, and InitializeRefill
    /// registers exactly these instances.
    /// </summary>
    private readonly Callback<EItemType, uint, uint> _onObjectivesSet;
    private readonly Callback _onBallCollect, _onPiggyCollect, _onDollCollect, _onRabbitCollect, _onUFOCollect;
    private readonly Callback _onCandyJarCollect, _onPumpkinCollect, _onBubbleCollect, _onSoapCollect, _onBladderCollect;
    private readonly Callback<EColor, bool> _onColorBeadCollect;

    public Generator()
    {
        _onObjectivesSet = SetObjectiveLimitation;
        _onBallCollect = OnBallCollect;
        _onPiggyCollect = OnPiggyCollect;
        _onDollCollect = OnDollCollect;
        _onRabbitCollect = OnRabbitCollect;
        _onUFOCollect = OnUFOCollect;
        _onCandyJarCollect = OnCandyJarCollect;
        _onPumpkinCollect = OnPumpkinCollect;
        _onBubbleCollect = OnBubbleCollect;
        _onSoapCollect = OnSoapCollect;
        _onBladderCollect = OnBladderCollect;
        _onColorBeadCollect = OnColorBeadCollect;
    }

    public RefillLimits Limits => _limits;

    /// <summary>The board's candidate list and random choices; the generator's own until the board hands over its one.</summary>
    public ChanceManager ChanceHandler
    {
        // The first read settles the choice: an object already set, else the grid manager's, else
        // a new one. The result is kept, so a grid manager that arrives later is not asked.
        get => _chanceHandler ??= _gridManager?.ChanceHandler ?? new ChanceManager();
        set => _chanceHandler = value;
    }

    /// <summary>
    /// A resolve that gives null is tried again on the next read; until one succeeds, MoveLeftCount
    /// is 0 and ObjectiveIndex is -1.
    /// </summary>
    private ILevelManager? LevelManager => _levelManager ??= CServiceLocator.Resolve<ILevelManager>();

    public int MoveLeftCount => LevelManager?.RemainMove ?? 0;

    public int DollInGridCount => _limits.DollInGridCount;
    public int BallInGridCount => _limits.BallInGridCount;
    public int PiggyInGrid => _limits.PiggyInGrid;
    public int RabbitInGrid => _limits.RabbitInGrid;
    public int BubbleInGrid => _limits.BubbleInGrid;
    public int CandyJarInGrid => _limits.CandyJarInGrid;
    public int UFOInGrid => _limits.UFOInGrid;
    public int ColorBeadInGrid => _limits.ColorBeadInGrid;
    public int PumpkinInGrid => _limits.PumpkinInGrid;
    public int SoapInGrid => _limits.SoapInGrid;
    public int BladderInGrid => _limits.BladderInGrid;
    public int GiftInGridCount => 0;

    /// <summary>Services, the group pool and the listeners of the limits; run once with the cells' creation.</summary>
    private void InitializeRefill(Cell[,] grid)
    {
        _grid = grid;
        _levelManager = CServiceLocator.Resolve<ILevelManager>();
        _objectsPool ??= CServiceLocator.Resolve<IObjectsPool>();
        RandomGroup.InitializeGroups();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        // Without an event manager the services and groups above are still set up, but no callback
        // is registered, so the limits change only through direct calls.
        if (_eventManager == null)
        {
            Log.Error("Event Manager is null");
            return;
        }
        _eventManager.ListenToEvent(ETypeEvent.OnObjectivesSet, _onObjectivesSet);
        _eventManager.ListenToEvent(ETypeEvent.OnDollCollect, _onDollCollect);
        _eventManager.ListenToEvent(ETypeEvent.OnBallCollect, _onBallCollect);
        _eventManager.ListenToEvent(ETypeEvent.OnPiggyCollect, _onPiggyCollect);
        _eventManager.ListenToEvent(ETypeEvent.OnRabbitCollect, _onRabbitCollect);
        _eventManager.ListenToEvent(ETypeEvent.OnCandyJarCollect, _onCandyJarCollect);
        _eventManager.ListenToEvent(ETypeEvent.OnUFOCollect, _onUFOCollect);
        _eventManager.ListenToEvent(ETypeEvent.OnColorBeadCollect, _onColorBeadCollect);
        _eventManager.ListenToEvent(ETypeEvent.OnPumpkinCollect, _onPumpkinCollect);
        _eventManager.ListenToEvent(ETypeEvent.OnBubbleCollect, _onBubbleCollect);
        _eventManager.ListenToEvent(ETypeEvent.OnSoapCollect, _onSoapCollect);
        _eventManager.ListenToEvent(ETypeEvent.OnBladderCollect, _onBladderCollect);
    }

    /// <summary>
    /// Built at the first generated piece with the ChanceHandler of that moment; setting the
    /// property afterwards does not reach this draw.
    /// </summary>
    private RefillDraw Draw => _refillDraw ??= new RefillDraw(ChanceHandler, _limits, ObjectiveIndex, GenerateInsideItem);

    /// <summary>
    /// -1 stands for no objective: RefillDraw then skips its limit test and RefillLimits touches no
    /// slot.
    /// </summary>
    private int ObjectiveIndex(EItemType type, uint subType) => LevelManager?.GetObjectiveIndex(type, subType) ?? -1;

    /// <summary>One new piece for a column; none when nothing can be given, and the caller leaves the place empty.</summary>
    public Item? GenerateRandomItem(int columnIndex, int rowIndex) => Draw.GenerateRandomItem(columnIndex, rowIndex, _firstRow);

    /// <summary>
    /// Calls fill slots 0 to 3 in the order they come, while a draw finds its slot through
    /// GetObjectiveIndex, so announcements have to arrive in the order of those indexes.
    /// </summary>
    public void SetObjectiveLimitation(EItemType itemType, uint subType, uint itemLimitCount) =>
        _limits.SetObjectiveLimitation(itemType, subType, itemLimitCount);

    /// <summary>
    /// An index outside 0 to 3 is ignored, and a slot already at 0 stays there.
    /// </summary>
    public void DecreaseLimitCount(int limitIndex) => _limits.DecreaseLimitCount(limitIndex);

    public int GetCountItemInGrid(EItemType type) => _limits.GetCountItemInGrid(type);

    /// <summary>
    /// A cake may enter a column only if it has a pocket and no cake yet, neither loose nor inside
    /// a pocket. Before InitializeRefill there is no grid and the answer is no.
    /// </summary>
    public bool CanGenerateCake(int columnIndex, int rowIndex)
    {
        var grid = _grid;
        if (grid == null) return false;
        int pocketRow = -1;
        bool cakeSeen = false;
        // The scan runs downwards and overwrites pocketRow, so with several pockets the lowest one
        // counts.
        for (int y = 9; y >= 1; y--)
        {
            var cell = grid[columnIndex, y];
            if (cell.HaveCakePocket)
            {
                pocketRow = y;
                if (cell.InsideItem is CakePocket { HoldsCake: true }) cakeSeen = true;
            }
            else if (cell.HaveCake)
            {
                cakeSeen = true;
            }
        }
        // The row directly above the pocket is refused: with an empty pocket in row 3, rowIndex 4
        // gives false and rowIndex 9 gives true.
        return pocketRow >= 0 && !cakeSeen && rowIndex - pocketRow != 1;
    }

    /// <summary>
    /// Needs some pocket allowance left and a column without a pocket, which keeps the refill to
    /// one per column. With no grid yet, the allowance alone decides.
    /// </summary>
    public bool CanGenerateCakePocket(int columnIndex, int rowIndex)
    {
        if (_limits.CakePocketLimit == 0) return false;
        var grid = _grid;
        if (grid == null) return true;
        for (int y = 9; y >= 1; y--)
            if (grid[columnIndex, y].HaveCakePocket) return false;
        return true;
    }

    /// <summary>The colour list of the level's colour-changing beads (the last group's list wins); they read it when made.</summary>
    public EColor[] ColorList { get; private set; } = [];

    public bool IsColorOrder { get; private set; }

    /// <summary>
    /// The array is stored and passed on as it is, and both calls replace the former list whole.
    /// Set it before the beads that depend on it are made.
    /// </summary>
    public void SetColorList(EColor[] colors, bool isOrder)
    {
        ColorList = colors;
        IsColorOrder = isOrder;
        ColorChangeableBead.SetColorList(colors, isOrder);
    }

    /// <summary>
    /// These counters drop by one with no floor at 0, so each collect event must stand for one
    /// piece counted in before.
    /// </summary>
    public void OnBallCollect() => _limits.BallInGridCount--;
    public void OnPiggyCollect() => _limits.PiggyInGrid--;
    public void OnDollCollect() => _limits.DollInGridCount--;
    public void OnRabbitCollect() => _limits.RabbitInGrid--;
    public void OnUFOCollect() => _limits.UFOInGrid--;
    public void OnCandyJarCollect() => _limits.CandyJarInGrid--;
    public void OnPumpkinCollect() => _limits.PumpkinInGrid--;
    public void OnBubbleCollect() => _limits.BubbleInGrid--;
    public void OnSoapCollect() => _limits.SoapInGrid--;
    public void OnBladderCollect() => _limits.BladderInGrid--;

    /// <summary>
    /// A bead that does not count for an objective passes slot -1, so only the in-grid count drops;
    /// a counted one also uses up one unit of its colour's slot.
    /// </summary>
    public void OnColorBeadCollect(EColor color, bool isCountAsObjective) =>
        _limits.OnColorBeadCollect(isCountAsObjective ? ObjectiveIndex(EItemType.ColorChangeableBead, (uint)color) : -1, isCountAsObjective);

    /// <summary>A refill pass begins: every group's per-pass count goes back to 0.</summary>
    public void ResetRandomGroups() => RandomGroup.ResetGroups();

    /// <summary>Forgets the running level's counters, slots and groups.</summary>
    public void ResetGenerator()
    {
        // This returns the slot counter to 0, so the next level's announcements start again at
        // slot 0.
        _limits.Reset();
        RandomGroup.ClearGroups();
        // The snowmen of the level just left must not spread ice into the next one.
        Snowman.ClearSnowmen();
        // Only re-arms the empty-refill warning; if no piece was ever drawn there is no draw
        // object to reset.
        _refillDraw?.ResetLevel();
    }
}
