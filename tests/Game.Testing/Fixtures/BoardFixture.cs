/*
 * Builds a board in memory for tests, with real grid, event, input, task and execution order
 * managers, and fakes answering for the level, HUD, score and configuration. The fakes put
 * themselves in the static CServiceLocator as they are constructed, so BoardFixture resets the
 * locator before creating them and again in Dispose. The fixture's level, HUD, score and analyser
 * fakes share one CallLog, which shows the order of calls across them. A test usually constructs
 * the fixture, calls Layout, places pieces with Bead, Blocker, Prison or FillWithBeads, drives the
 * board, then reads Log or the fakes' properties.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Board;

namespace Game.Testing;

/// <summary>The level controller for a board without the game around it; a scene passes no log.</summary>
public sealed class FakeLevelManager : LevelManagerFakeBase, ILevelManager
{
    private readonly CallLog? _log;

    public FakeLevelManager(CallLog? log = null)
    {
        _log = log;
        CServiceLocator.Register<ILevelManager>(this);
    }

    public bool IsGameplayEnd { get; set; }
    public bool LevelEndAnswer { get; set; }
    public int RemainMove { get; set; } = 20;
    public int LevelId { get; set; } = 7;

    public bool IsLevelEnd()
    {
        _log?.Add("IsLevelEnd");
        // The end sticks: turning LevelEndAnswer back to false leaves IsGameplayEnd true until a
        // test clears it by hand.
        if (LevelEndAnswer) IsGameplayEnd = true;
        return LevelEndAnswer;
    }

    public void ShowWinAnimation() => _log?.Add("ShowWinAnimation");

    /// <summary>Every piece counts for one goal that stays open (a demo board that shows its goal pieces flying).</summary>
    public bool OpenGoal { get; set; }
    // The running level's objectives as (kind, sub-type, remaining), in announcement order.
    public readonly List<(EItemType Type, uint SubType, int Remain)> Objectives = new();

    /// <summary>
    /// Gives a position in Objectives, or -1 when no goal fits. An exact sub-type wins; failing
    /// that, a goal of the same kind with sub-type 0 is taken. With the single goal (Lego, 0, 5), a
    /// request for (Lego, 3) has no exact entry and falls back to index 0.
    /// </summary>
    public int GetObjectiveIndex(EItemType itemType, uint subType)
    {
        if (OpenGoal) return 0;
        int exact = Objectives.FindIndex(o => o.Type == itemType && o.SubType == subType);
        return exact >= 0 ? exact : Objectives.FindIndex(o => o.Type == itemType && o.SubType == 0);
    }

    /// <summary>
    /// Matches the exact sub-type only, without the fallback of GetObjectiveIndex: with the single
    /// goal (Lego, 0, 5), the pair (Lego, 3) has index 0 but 0 remaining. An unknown goal reads the
    /// same as a finished one.
    /// </summary>
    public override int RemainObjectiveAchive(EItemType itemType, uint subType)
    {
        if (OpenGoal) return 9;
        int i = Objectives.FindIndex(o => o.Type == itemType && o.SubType == subType);
        return i >= 0 ? Objectives[i].Remain : 0;
    }

    public void IncreaseObjectiveCount(Item item, int count) => IncreaseObjectiveCount(item.Type, item.SubType, count);

    /// <summary>Told of every change to a goal's count, for tests that keep a real objective list beside this one.</summary>
    public Action<EItemType, uint, int>? OnIncrease { get; set; }

    public void IncreaseObjectiveCount(EItemType itemType, uint subType, int count)
    {
        // Called before the lookup, so the listener also hears of changes that match no goal here.
        OnIncrease?.Invoke(itemType, subType, count);
        int i = GetObjectiveIndex(itemType, subType);
        // Tuples are values, so the whole entry is replaced. The count is added with its sign: a
        // goal at 5 given -1 becomes 4, and nothing holds it at 0.
        if (i >= 0) Objectives[i] = (Objectives[i].Type, Objectives[i].SubType, Objectives[i].Remain + count);
    }
    public RandomGroupData HeadGroup { get; set; } = new();
    public RandomGroupData GetHeadRandomGroup() => HeadGroup;
}

/// <summary>
/// Counts input locks instead of keeping a flag, so nested locks need as many unlocks before input
/// opens again. A colour request is stored for the test to answer rather than shown.
/// </summary>
public sealed class FakeHUD : HudFakeBase, IGameHUD
{
    private readonly CallLog? _log;

    public FakeHUD(CallLog? log = null)
    {
        _log = log;
        CServiceLocator.Register<IGameHUD>(this);
    }

    public int LockCount { get; set; }
    public bool IsInputLock => LockCount > 0;

    public void SetLockInput()
    {
        LockCount++;
        _log?.Add("SetLockInput");
    }

    public void SetUnlockInput()
    {
        LockCount--;
        // Without the floor, a surplus unlock leaves -1, and the next lock only reaches 0, so
        // IsInputLock stays false. With it, the count goes back to 0 and the next lock takes
        // effect.
        if (FloorAtZero && LockCount < 0) LockCount = 0;
        _log?.Add("SetUnlockInput");
    }

    /// <summary>Never counts below 0, as the game's HUD does.</summary>
    public bool FloorAtZero { get; set; }

    /// <summary>
    /// Drops all outstanding locks at once and leaves no log entry.
    /// </summary>
    public void ResetInputLock() => LockCount = 0;
    public void SetLockBackButtonState(bool lockState) { }

    /// <summary>The colours last offered and the choice callback, for the Sauce's tests.</summary>
    public IReadOnlyList<EColor>? OfferedColors { get; private set; }
    public Action<int>? OnColorChoice { get; private set; }

    public override void ShowColorSelectionPanel(IReadOnlyList<EColor> options, Action<int> onColorChange)
    {
        // Copied, so a caller that changes its list later does not alter what the test reads.
        OfferedColors = options.ToArray();
        OnColorChoice = onColorChange;
        _log?.Add("ShowColorSelectionPanel");
    }
    /// <summary>Told of every goal collection, for tests that route flights as the real HUD does.</summary>
    public Action<Item, int, Vector2, int>? OnCollectObjective { get; set; }

    public void CollectObjctive(Item item, int index, Vector2 position, int count) => OnCollectObjective?.Invoke(item, index, position, count);
    public void CollectObjctive(int index, int count) { }
}

/// <summary>
/// Keeps no total: ScoreValue and StarCount stay 0 even when Forward is set, so a test that needs
/// the score must read it from the forwarded service.
/// </summary>
public sealed class FakeScore : IScoreManager
{
    private readonly CallLog? _log;

    public FakeScore(CallLog? log = null)
    {
        _log = log;
        CServiceLocator.Register<IScoreManager>(this);
    }

    /// <summary>A real score service to pass the pieces' reports on to, for tests that play whole levels.</summary>
    public IScoreManager? Forward { get; set; }

    public uint ScoreValue => 0;
    public int StarCount => 0;
    public Action<int, Vector3, EColor>? OnScore { get; set; }

    /// <summary>
    /// Leaves no entry in the call log, unlike AddInvulnerableScore; a test watches it through
    /// OnScore, which runs before Forward.
    /// </summary>
    public void AddScore(int count, Vector3 position, EColor color)
    {
        OnScore?.Invoke(count, position, color);
        Forward?.AddScore(count, position, color);
    }

    public void AddInvulnerableScore(Vector3 position, EColor color)
    {
        _log?.Add("AddInvulnerableScore");
        Forward?.AddInvulnerableScore(position, color);
    }

    public void SetScorePhaseLimit(int[] scorePhases) { }
    public void AddPlantingItemScore(Vector3 position, EColor color) { }
}

public sealed class FakeConfigurationManager : IConfigurationManager
{
    private readonly Dictionary<string, object> _assets = new();

    /// <summary>
    /// With register false the object still accepts assets, but it does not enter the locator.
    /// </summary>
    public FakeConfigurationManager(bool register = true)
    {
        if (register) CServiceLocator.Register<IConfigurationManager>(this);
    }

    public void Add(string name, object asset) => _assets[name] = asset;

    /// <summary>What was not added comes from the shipped configuration bundle (a scene that replaces a few assets by name).</summary>
    public bool FromShippedBundles { get; set; }

    /// <summary>
    /// An added asset takes precedence over the bundle even when its type does not fit: the cast
    /// then gives null and the bundle is not tried. A name that was not added gives null unless
    /// FromShippedBundles is set and a resource service can be resolved.
    /// </summary>
    public T? GetConfigurationObject<T>(string configurationName) where T : class =>
        _assets.TryGetValue(configurationName, out var asset) ? asset as T
            : FromShippedBundles ? CServiceLocator.Resolve<IResourceManagement>()?.LoadAsset<T>(ConfigurationManager.ConfigurationBundle, configurationName) : null;

    /// <summary>
    /// Asks for a plain object, so an added asset counts as present even where a request for a
    /// specific type would return null. With FromShippedBundles set, the check itself loads the
    /// asset.
    /// </summary>
    public bool HasConfigurationObject(string configurationName) => GetConfigurationObject<object>(configurationName) != null;
}

/// <summary>A test analyser that can be told the board is dead-locked.</summary>
public sealed class ScriptedAnalyzer : Analyzer
{
    private readonly CallLog _log;

    public ScriptedAnalyzer(GridManager grid, CallLog log) : base(grid) => _log = log;

    public bool DeadLock { get; set; }

    /// <summary>
    /// The answer stays as set even after DoShuffle, which only logs and moves no piece; a test
    /// must clear DeadLock itself to act out a shuffle that helped.
    /// </summary>
    public override bool IsDeadLock()
    {
        _log.Add("IsDeadLock");
        return DeadLock;
    }

    public override void DoShuffle() => _log.Add("DoShuffle");

    public override void StopHint() => _log.Add("StopHint");
}

/// <summary>
/// A real board with its real cascade counters, event and input buses and scheduler, and stand-ins
/// for the level controller, the HUD and the score.
/// </summary>
public sealed class BoardFixture : IDisposable
{
    public const float CellWidth = 0.59f;
    public const float CellHeight = 0.17f;
    public static readonly Vector2 Pivot = new(0f, -0.42f);

    public readonly HeadlessHost Host;
    public readonly CallLog Log = new();
    public readonly FTaskManager Tasks;
    public readonly EventManager Events;
    public readonly InputManager Inputs;
    public readonly FakeLevelManager Level;
    public readonly FakeHUD Hud;
    public readonly FakeScore Score;
    public readonly FakeConfigurationManager Config;
    public readonly ExecutionOrderManager Orders;
    public readonly GridManager Grid;
    public readonly GridManagerConfigurationData GridConfig;
    /// <summary>
    /// Stays null when the constructor is called with initialize false.
    /// </summary>
    public ScriptedAnalyzer Analyzer = null!;

    public BoardFixture(bool initialize = true, bool withConfig = true, float frameDelta = 0.05f, bool withConfigService = true)
    {
        Host = new HeadlessHost(frameDelta: frameDelta);
        // Both resets must precede the managers and fakes below, or they would wipe out what those
        // constructors register. For the same reason, a second fixture built while this one is in
        // use disturbs its services.
        CServiceLocator.ResetForTests();
        Item.ResetSharedServicesForTests();
        Tasks = new GameObject("Tasks").AddComponent<FTaskManager>();
        Tasks.EnableTicks();
        Events = new EventManager();
        Inputs = new InputManager();
        Level = new FakeLevelManager(Log);
        Hud = new FakeHUD(Log);
        Score = new FakeScore(Log);
        Config = withConfigService ? new FakeConfigurationManager() : new FakeConfigurationManager(register: false);
        GridConfig = new GridManagerConfigurationData { CellTemplate = CellTemplate };
        if (withConfig) Config.Add("GridManagerData", GridConfig);
        Orders = new ExecutionOrderManager();
        Grid = new GridManager();
        // Leaves the grid constructed but not initialised, for tests that run Initialization
        // themselves; the OnFinishAllMoveItems log entry and the scripted analyser are then
        // missing too.
        if (!initialize) return;
        Host.Wait(Grid.Initialization());
        Orders.Initialization();
        Events.ListenToEvent(ETypeEvent.OnFinishAllMoveItems, () => Log.Add("OnFinishAllMoveItems"));
        Analyzer = new ScriptedAnalyzer(Grid, Log);
        Grid.SetAnalyzerForTests(Analyzer);
    }

    public static readonly Template CellTemplate = Templates.Register("BoardTestCell", parent =>
    {
        var go = new GameObject("Cell", parent);
        go.AddComponent<SpriteRenderer>();
        go.AddComponent<BoxCollider2D>().Size = new Vector2(CellWidth, CellHeight);
        go.AddComponent<Cell>();
        return go;
    });

    /// <summary>A full 9 by 9 level of Dynamic cells (width 9 unless told).</summary>
    public static LevelData FullLevel(int width = 9, Func<int, int, ECellType>? type = null)
    {
        // The loops fill all 9 by 9 cells with coordinates starting at 1, whatever the width; a
        // narrower level differs only in level.Width. The type callback receives those same
        // coordinates.
        var cells = new CellData[LevelData.CellCount];
        for (int x = 1; x <= 9; x++)
            for (int y = 1; y <= 9; y++)
                cells[LevelData.CellIndex(x, y)] = new CellData(type?.Invoke(x, y) ?? ECellType.Dynamic);
        var level = new LevelData { CellArray = cells };
        level.Width = width;
        level.Height = 9;
        return level;
    }

    /// <summary>
    /// Run this before placing pieces, since Bead, Blocker and Prison attach to cells fetched from
    /// the grid.
    /// </summary>
    public void Layout(LevelData? level = null) => Grid.SetLevelGrid(level ?? FullLevel());

    public Cell Cell(int x, int y) => Grid.GetCell(x, y);

    public T Make<T>(string? label = null) where T : Item, new()
    {
        var piece = new GameObject(typeof(T).Name).AddComponent<T>();
        piece.gameObject.AddComponent<SpriteRenderer>();
        piece.SetStartData();
        if (piece is ITestPiece t)
        {
            // Set only after SetStartData, so nothing that call does to the piece reaches the log.
            // A null label keeps the class's default, such as "bead".
            t.Log = Log;
            if (label != null) t.Label = label;
        }
        return piece;
    }

    public TestBead Bead(int x, int y, EColor color, string? label = null)
    {
        var bead = Make<TestBead>(label ?? $"bead{x}{y}");
        // Coloured before it is attached, so whatever runs on attachment already sees the final
        // colour.
        bead.ItemColor = color;
        Cell(x, y).AttachInsideItem(bead, true);
        return bead;
    }

    public TestBlocker Blocker(int x, int y, int lives = 1, string? label = null)
    {
        var blocker = Make<TestBlocker>(label ?? $"blocker{x}{y}");
        blocker.Lives = lives;
        Cell(x, y).AttachFillItem(blocker);
        return blocker;
    }

    public TestBlocker Prison(int x, int y, string? label = null)
    {
        var prison = Make<TestBlocker>(label ?? $"prison{x}{y}");
        // Type returns Kind, so this must come before attaching for the cell to receive a Prison
        // rather than the default Lego.
        prison.Kind = EItemType.Prison;
        Cell(x, y).AttachTransparentItem(prison);
        return prison;
    }

    /// <summary>Fills every empty play cell with beads cycling through five colours, so no two neighbours match.</summary>
    public void FillWithBeads(int colours = 5)
    {
        // A step in x shifts the sum by 1 and a step in y by 2. With five colours, (1,1) gives 1 +
        // 3 % 5 = 4, (2,1) gives 5 and (1,2) gives 1. With two colours the y step vanishes, and
        // vertical neighbours match.
        for (int x = 1; x <= 9; x++)
            for (int y = 1; y <= 9; y++)
                if (Cell(x, y).IsEmpty && Cell(x, y).IsUseable)
                    Bead(x, y, (EColor)(1 + (x + 2 * y) % colours));
    }

    public void Dispose()
    {
        Host.Dispose();
        CServiceLocator.ResetForTests();
        Item.ResetSharedServicesForTests();
    }
}
