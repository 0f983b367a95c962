/*
 * Supplies the set-up tests with a board whose pieces record what the layout code does to them.
 * SetUpBoard.Pools creates a TestPool, which registers itself with the service locator, and gives
 * it a maker per pool name; the layout then asks for pieces by name and receives recorders that
 * share the fixture's call log. A recorder's overridden set-up methods write lines such as
 * "Chicken.SetLifeCount(3)" through Recorders.Note. SetUpBoard.Level builds the level to lay out.
 * Pools and Objective have to run before the layout, because the layout depends on both.
 */
using Engine;
using Game.Framework;
using Game.Items;
using Game.Board;

namespace Game.Tests.Board.Setup;

/// <summary>Pools by name that hand out the first inactive instance and grow when none is free.</summary>
public sealed class TestPool : IObjectsPool
{
    private readonly Dictionary<string, Func<GameObject>> _makers = new();
    /// <summary>
    /// Holds active and inactive instances alike. A list appears at the first request for a name
    /// that has a maker, and nothing is removed from it, so its length is the number built.
    /// </summary>
    private readonly Dictionary<string, List<GameObject>> _pools = new();

    public TestPool() => CServiceLocator.Register<IObjectsPool>(this);

    /// <summary>
    /// Names in the order they were asked for, with repeats and including names that have no maker.
    /// </summary>
    public readonly List<string> Requests = new();

    /// <summary>
    /// Stores a recipe and builds nothing yet. One recorder type may serve several pools, and
    /// adding a name again replaces its maker.
    /// </summary>
    public void Add<T>(string pool, CallLog log) where T : Item, new() => _makers[pool] = () =>
    {
        var go = new GameObject(pool);
        go.AddComponent<SpriteRenderer>();
        var piece = go.AddComponent<T>();
        // Log and label go in before SetStartData, so a note made during that call already reaches
        // the log under the pool's name. The label replaces the class default: a chicken from the
        // pool notes "Chicken.", not "pig.".
        if (piece is ITestPiece t)
        {
            t.Log = log;
            t.Label = pool;
        }
        piece.SetStartData();
        go.SetActive(false);
        return go;
    };

    public int Made(string pool) => _pools.TryGetValue(pool, out var list) ? list.Count : 0;

    public GameObject? GetObject(string pool)
    {
        Requests.Add(pool);
        if (!_makers.TryGetValue(pool, out var make)) return null;
        if (!_pools.TryGetValue(pool, out var list)) _pools[pool] = list = new List<GameObject>();
        // With two instances listed and the first inactive, the first is switched on and returned.
        // With both active the loop runs out and a third is made.
        foreach (var go in list)
        {
            if (go.ActiveInHierarchy) continue;
            go.SetActive(true);
            return go;
        }
        var made = make();
        list.Add(made);
        made.SetActive(true);
        return made;
    }

    /// <summary>
    /// An unknown pool gives null. For a known one the object is already active and the request
    /// recorded before its T is looked up.
    /// </summary>
    public T? GetObject<T>(string pool) where T : class => GetObject(pool)?.GetComponent<T>();

    public void StartPoolingAsync() { }

    public void StartPooling2() { }

    /// <summary>
    /// The listener is not kept, so it gets no call from this pool.
    /// </summary>
    public void AddListenerToLoadProcess(LoadProcessListener listener) { }
}

/// <summary>The shared part of the set-up recorders: a piece that does nothing but note its set-up calls.</summary>
public static class Recorders
{
    /// <summary>
    /// A piece without a log stays silent, so a recorder also works when it was not made by a pool.
    /// </summary>
    public static void Note(this ITestPiece piece, string call) => piece.Log?.Add($"{piece.Label}.{call}");
}

/// <summary>
/// Has no set-up call to note, so tests recognise it by its type. Destroying or collecting it does
/// no more than call Deactivate, and Execute answers Invalid; the recorders below share this
/// pattern.
/// </summary>
public class TestBall : Ball, ITestPiece
{
    public string Label { get; set; } = "ball";
    public CallLog? Log { get; set; }
    public override bool InstanceCollecting => false;
    public override uint SubType => 0;
    public override EExcuteResult Execute(Cell cell) => EExcuteResult.Invalid;
    public override void DestroyItem(bool isEmit, bool isCountAsObjective) => Deactivate();
    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem) { Deactivate(); return true; }
}

/// <summary>
/// SetLifeCount notes its argument without calling the base, so the count is read from the log: a
/// Pig entry with 3 gives SetLifeCount(3).
/// </summary>
public class TestChicken : Chicken, ITestPiece
{
    public string Label { get; set; } = "pig";
    public CallLog? Log { get; set; }
    public override bool InstanceCollecting => false;
    public override uint SubType => 0;
    public override EExcuteResult Execute(Cell cell) => EExcuteResult.Invalid;
    public override void DestroyItem(bool isEmit, bool isCountAsObjective) => Deactivate();
    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem) { Deactivate(); return true; }
    public override void SetLifeCount(int count) => this.Note($"SetLifeCount({count})");
}

/// <summary>
/// ResetData notes the call and runs no base code. Ice also has static state that this override
/// does not touch, which is why SetUpTests calls Ice.ResetIce.
/// </summary>
public class TestIce : Ice, ITestPiece
{
    public string Label { get; set; } = "ice";
    public CallLog? Log { get; set; }
    public override bool InstanceCollecting => false;
    public override uint SubType => 0;
    public override EExcuteResult Execute(Cell cell) => EExcuteResult.Invalid;
    public override void DestroyItem(bool isEmit, bool isCountAsObjective) => Deactivate();
    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem) { Deactivate(); return true; }
    public override bool IsBlastItem(Cell parentCell, EColor blasterColor, bool isFirstTime) => true;
    public override void ResetData() => this.Note("ResetData");
    public override bool CouldFreeze() => false;
}

public class TestLego : Lego, ITestPiece
{
    public string Label { get; set; } = "lego";
    public CallLog? Log { get; set; }
    public override bool InstanceCollecting => false;
    public override uint SubType => 0;
    public override EExcuteResult Execute(Cell cell) => EExcuteResult.Invalid;
    public override void DestroyItem(bool isEmit, bool isCountAsObjective) => Deactivate();
    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem) { Deactivate(); return true; }
    public override void SetPieceCount(int pieceCount) => this.Note($"SetPieceCount({pieceCount})");
    public override bool CouldFreeze() => false;
}

/// <summary>
/// Serves both spinner pools, so the label is what shows which one a piece came from, as in
/// "Spinner5Pieces.ResetPieces".
/// </summary>
public class TestSpinner : Spinner, ITestPiece
{
    public string Label { get; set; } = "spinner";
    public CallLog? Log { get; set; }
    public override bool InstanceCollecting => false;
    public override uint SubType => 0;
    public override EExcuteResult Execute(Cell cell) => EExcuteResult.Invalid;
    public override void DestroyItem(bool isEmit, bool isCountAsObjective) => Deactivate();
    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem) { Deactivate(); return true; }
    public override void ResetPieces() => this.Note("ResetPieces");
}

public class TestSnowman : Snowman, ITestPiece
{
    public string Label { get; set; } = "snowman";
    public CallLog? Log { get; set; }
    public override bool InstanceCollecting => false;
    public override uint SubType => 0;
    public override EExcuteResult Execute(Cell cell) => EExcuteResult.Invalid;
    public override void DestroyItem(bool isEmit, bool isCountAsObjective) => Deactivate();
    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem) { Deactivate(); return true; }
    public override void ResetData() => this.Note("ResetData");
    public override bool CouldFreeze() => false;
}

/// <summary>
/// Sub type 1 belongs to the pocket and 2 to TestCake; both are laid from entries of the one kind
/// CakePocket.
/// </summary>
public class TestCakePocket : CakePocket, ITestPiece
{
    public string Label { get; set; } = "pocket";
    public CallLog? Log { get; set; }
    public override bool InstanceCollecting => false;
    public override uint SubType => 1;
    public override bool HoldsCake => false;
    public override EExcuteResult Execute(Cell cell) => EExcuteResult.Invalid;
    public override void DestroyItem(bool isEmit, bool isCountAsObjective) => Deactivate();
    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem) { Deactivate(); return true; }
    public override void SetData() => this.Note("SetData");
}

public class TestCake : Cake, ITestPiece
{
    public string Label { get; set; } = "cake";
    public CallLog? Log { get; set; }
    public override bool InstanceCollecting => false;
    public override uint SubType => 2;
    public override EExcuteResult Execute(Cell cell) => EExcuteResult.Invalid;
    public override void DestroyItem(bool isEmit, bool isCountAsObjective) => Deactivate();
    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem) { Deactivate(); return true; }
    public override void SetData() => this.Note("SetData");
}

/// <summary>
/// Goes into a cell's transparent layer, over another piece, and notes nothing itself.
/// </summary>
public class TestPrison : Prison, ITestPiece
{
    public string Label { get; set; } = "prison";
    public CallLog? Log { get; set; }
    public override bool InstanceCollecting => false;
    public override uint SubType => 0;
    public override EExcuteResult Execute(Cell cell) => EExcuteResult.Invalid;
    public override void DestroyItem(bool isEmit, bool isCountAsObjective) => Deactivate();
    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem) { Deactivate(); return true; }
    public override bool IsBlastItem(Cell parentCell, EColor blasterColor, bool isFirstTime) => true;
}

public class TestPepsiBox : PepsiBox, ITestPiece
{
    public string Label { get; set; } = "box";
    public CallLog? Log { get; set; }
    /// <summary>
    /// Indexed by side id: top-left, top-right, bottom-left, bottom-right. Corners are numbered 1
    /// to 4 in the level data, so corner 3 ends up at index 2. An id outside 0 to 3 throws.
    /// </summary>
    public readonly Cell?[] Sides = new Cell?[4];
    public override bool InstanceCollecting => false;
    public override uint SubType => 0;
    public override EExcuteResult Execute(Cell cell) => EExcuteResult.Invalid;
    public override void DestroyItem(bool isEmit, bool isCountAsObjective) => Deactivate();
    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem) { Deactivate(); return true; }
    public override void SetPieces(int pieceCount, EColor color) => this.Note($"SetPieces({pieceCount}, {color})");

    /// <summary>
    /// Keeps the cell besides the note, because the note holds just the id and tests compare the
    /// cells by reference.
    /// </summary>
    public override void SetSideCell(int sideId, Cell cell)
    {
        Sides[sideId] = cell;
        this.Note($"SetSideCell({sideId})");
    }
}

/// <summary>
/// Spans four cells like the box, but SetPieces takes a count and no colour: a bottom-left sub type
/// of 5 gives SetPieces(5).
/// </summary>
public class TestHanoi : Hanoi, ITestPiece
{
    public string Label { get; set; } = "hanoi";
    public CallLog? Log { get; set; }
    public readonly Cell?[] Sides = new Cell?[4];
    public override bool InstanceCollecting => false;
    public override uint SubType => 0;
    public override EExcuteResult Execute(Cell cell) => EExcuteResult.Invalid;
    public override void DestroyItem(bool isEmit, bool isCountAsObjective) => Deactivate();
    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem) { Deactivate(); return true; }
    public override void SetPieces(int pieceCount) => this.Note($"SetPieces({pieceCount})");

    public override void SetSideCell(int sideId, Cell cell)
    {
        Sides[sideId] = cell;
        this.Note($"SetSideCell({sideId})");
    }
}

/// <summary>A board with pools of recorders for the kinds the set-up tests lay out.</summary>
public static class SetUpBoard
{
    /// <summary>
    /// The kinds share one log, so the order of calls across different pieces can be read from it.
    /// </summary>
    public static TestPool Pools(BoardFixture b)
    {
        var pool = new TestPool();
        pool.Add<TestBead>(Generator.TOY_POOL, b.Log);
        pool.Add<TestBall>(Generator.BALL_POOL, b.Log);
        pool.Add<TestDoll>(Generator.DOLL_POOL, b.Log);
        pool.Add<TestRocket>(Generator.ROCKET_POOL, b.Log);
        pool.Add<TestChicken>(Generator.CHICKEN_POOL, b.Log);
        pool.Add<TestCakePocket>(Generator.CAKE_POCKET_POOL, b.Log);
        pool.Add<TestCake>(Generator.CAKE_POOL, b.Log);
        pool.Add<TestIce>(Generator.ICE_POOL, b.Log);
        pool.Add<TestLego>(Generator.LEGO_POOL, b.Log);
        pool.Add<TestSpinner>(Generator.SPINNER4_POOL, b.Log);
        pool.Add<TestSpinner>(Generator.SPINNER5_POOL, b.Log);
        pool.Add<TestSnowman>(Generator.SNOWMAN_POOL, b.Log);
        pool.Add<TestPepsiBox>(Generator.PEPSI_BOX_POOL, b.Log);
        pool.Add<TestHanoi>(Generator.HANOI_POOL, b.Log);
        pool.Add<TestBubble>(Generator.BUBBLE_POOL, b.Log);
        pool.Add<TestPrison>(Generator.PRISON_POOL, b.Log);
        return pool;
    }

    /// <summary>A level whose cells are all of one type (Ignore unless told) with one refill group of beads.</summary>
    public static LevelData Level(Func<int, int, CellData>? cell = null, params ItemData[] statics)
    {
        var cells = new CellData[LevelData.CellCount];
        // Coordinates start at 1 and CellIndex turns them into the array position. A missing
        // function, or a null from it, gives an Ignore cell.
        for (int x = 1; x <= 9; x++)
            for (int y = 1; y <= 9; y++)
                cells[LevelData.CellIndex(x, y)] = cell?.Invoke(x, y) ?? new CellData(ECellType.Ignore);
        // Static cells take the items in visiting order, column by column from the left and top
        // down within each, so callers must list them that way: (1, 9) gets the first and (1, 8)
        // the second.
        var level = new LevelData
        {
            CellArray = cells,
            Items = statics,
            RandomGroups = new[] { new RandomGroupData { RandomItems = new[] { TestLevels.Red, TestLevels.Blue }, UseForDrop = true } },
        };
        level.Width = 9;
        return level;
    }

    /// <summary>Announces objectives the way the level controller does before the layout.</summary>
    public static void Objective(this BoardFixture b, EItemType type, uint subType, int count)
    {
        b.Level.Objectives.Add((type, subType, count));
        // The cast matters: this event carries two uints after the item type, and an int would not
        // match its listeners' signature. The list entry is added first, so a listener that reads
        // the level finds it.
        b.Events.BroadcastEvent(ETypeEvent.OnObjectivesSet, type, subType, (uint)count);
    }
}
