using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;

namespace Game.Board;

/// <summary>
/// Decides when a cascade is over with two plain counters. There is deliberately no checking in
/// the counting itself: a double arrival report drives the moving count below zero and later
/// reports then settle the board whenever no blast is pending.
/// </summary>
public sealed class ExecutionOrderManager : IExecutionOrderManager
{
    public const float BOOST_COLLECT_INTERVAL = 0.65f;

    private int _boostCounter;
    private int _moverOrder;
    private ITaskManager? _taskManager;
    private IGridManager? _gridManager;

    private readonly Action _removeFromExecutionOrder;
    private readonly Action _removeItemMoveOrderForRefresh;
    private Func<bool>? _collectMarkedBoost;
    private Func<bool>? _collectAllBoost;

    public ExecutionOrderManager() : this(static () => Time.DeltaTime)
    {
    }

    /// <param name="deltaTime">The scaled frame time the scheduler's clock advances by.</param>
    public ExecutionOrderManager(Func<float> deltaTime)
    {
        _removeFromExecutionOrder = RemoveFromExecutionOrder;
        _removeItemMoveOrderForRefresh = RemoveItemMoveOrderForRefresh;
#if DEBUG
        _deltaTime = deltaTime;
        _watchTick = WatchTick;
#endif
        CServiceLocator.Register<IExecutionOrderManager>(this);
    }

    public int RemainBoostForBlast => _boostCounter;

    public int MoverOrder => _moverOrder;

    public void Initialization()
    {
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _gridManager = CServiceLocator.Resolve<IGridManager>();
        if (_gridManager != null)
        {
            _collectMarkedBoost = _gridManager.CollectMarkedBoost;
            _collectAllBoost = _gridManager.CollectAllBoost;
        }
#if DEBUG
        CServiceLocator.Resolve<IEventManager>()?.ListenToEvent(ETypeEvent.OnRefreshProgress, StopWatching);
#endif
    }

    public void ResetOrders()
    {
        _boostCounter = 0;
        _moverOrder = 0;
#if DEBUG
        StartWatching();
#endif
    }

    public void AddBoostToExecutionList(Boost inputBoost, float delayTime)
    {
        _boostCounter++;
        Changed();
        _taskManager?.StartDelayTask(inputBoost.ImmediateBlast, delayTime);
    }

    public void AddBoostToExecutionList(Boost inputBoost)
    {
        _boostCounter++;
        Changed();
        inputBoost.ImmediateBlast();
    }

    public void AddToExecutionOrder()
    {
        _boostCounter++;
        Changed();
    }

    public void RemoveFromExecutionOrder()
    {
        _boostCounter--;
        Changed();
        _gridManager?.SetRefreshFlag(true);
    }

    public void RemoveFromExecutionOrder(float delay) => _taskManager?.StartDelayTask(_removeFromExecutionOrder, delay);

    public void AddItemMoveOrder()
    {
        _moverOrder++;
        Changed();
    }

    public void RemoveItemMoveOrderForRefresh()
    {
        _moverOrder--;
        Changed();
        if (_moverOrder <= 0 && _boostCounter <= 0)
            _gridManager?.OnVisaulShiftDone();
    }

    public void RemoveItemFromOrder()
    {
        if (_moverOrder > 0) _moverOrder--;
        Changed();
    }

    public void RemoveItemMoveOrder(float delay) => _taskManager?.StartDelayTask(_removeItemMoveOrderForRefresh, delay);

    public bool IsAllMovementDone() => _moverOrder <= 0 && _boostCounter <= 0;

    public void StartCollectingMarkedBoost()
    {
        if (_collectMarkedBoost != null) _taskManager?.RepeadTaskByIntervalUntil(BOOST_COLLECT_INTERVAL, _collectMarkedBoost);
    }

    public void StartCollectingAllBoost()
    {
        if (_collectAllBoost != null) _taskManager?.RepeadTaskByIntervalUntil(BOOST_COLLECT_INTERVAL, _collectAllBoost);
    }

    /// <summary>The board has been cleared after a level; a count still above 0 then means a lost report.</summary>
    public void OnBoardCleared(bool isLevelFinished)
    {
#if DEBUG
        if (_watching && isLevelFinished && (_boostCounter > 0 || _moverOrder > 0))
            Log.Error(string.Format(ClearedText, _boostCounter, _moverOrder, LevelIdText()));
        StopWatching();
#endif
    }

#if DEBUG
    // A blast or a piece that never reports back locks the board until the next level; in debug
    // builds that is reported instead of passing silently.
    public const float STALL_REPORT_SECONDS = 10f;
    private const string StalledText = "<b>[ExecutionOrder]</b> Cascade stalled for 10 s: {0} blast(s) pending, {1} piece(s) moving, level {2}.";
    private const string ClearedText = "<b>[ExecutionOrder]</b> Level {2} cleared with {0} blast(s) pending and {1} piece(s) moving.";

    private readonly Func<float> _deltaTime;
    private readonly Action _watchTick;
    private bool _watching;
    private bool _stallReported;
    private float _unchangedTime;

    private void StartWatching()
    {
        _watching = true;
        _unchangedTime = 0f;
        _stallReported = false;
        _taskManager?.UpdateRegister(_watchTick);
    }

    private void StopWatching() => _watching = false;

    private void WatchTick()
    {
        if (!_watching || (_boostCounter <= 0 && _moverOrder <= 0)) return;
        _unchangedTime += _deltaTime();
        if (_stallReported || _unchangedTime < STALL_REPORT_SECONDS) return;
        _stallReported = true;
        Log.Error(string.Format(StalledText, _boostCounter, _moverOrder, LevelIdText()));
    }

    private static string LevelIdText() => CServiceLocator.Resolve<ILevelManager>()?.LevelId.ToString() ?? "?";
#endif

    private void Changed()
    {
#if DEBUG
        _unchangedTime = 0f;
        _stallReported = false;
#endif
    }
}
