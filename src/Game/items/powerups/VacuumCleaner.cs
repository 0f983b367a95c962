/*
 * Runs the column-clearing power-up as a chain of delayed steps. Execute gathers the column's
 * cells on a stack, enters the execution order and locks input; CollectFirst then hits one cell
 * and schedules CollectNext for the others. LineDone waits before Finish releases both holds, and
 * AddScore comes last, after a further short delay. The counter and selected cell must survive
 * until that final step, and BeginPlay has to resolve the services before Execute.
 */
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;

namespace Game.Items;

/// <summary>The oven: falls down the tapped cell's column and hits its inner cells from the top.</summary>
public class VacuumCleaner : PowerUp
{
    /// <summary>
    /// Seconds between giving control back and adding the score.
    /// </summary>
    public const float SCORE_DELAY = 0.2f;

    private int _itemCounter;
    private Cell? _selectedCell;
    /// <summary>
    /// Popping reverses the order in which GetCellInLine pushes, so the cell pushed last is hit
    /// first.
    /// </summary>
    private readonly Stack<Cell> _stackItem = new(10);
    private IExecutionOrderManager? _executionOrderManager;
    private IGridManager? _gridManager;
    private ITaskManager? _taskManager;
    private IEventManager? _eventManager;
    private IScoreManager? _scoreManager;
    private IObjectsPool? _objectPool;
    private IAnimationManagement? _animationManagement;
    private IAudioManager? _audioManager;

    private readonly Action _collectFirst;
    private readonly Action _collectNext;
    private readonly Action _lineDone;
    private readonly Action _finish;
    private readonly Action _addScore;

    public VacuumCleaner()
    {
        // Each step is turned into a delegate once and reused for every later scheduling.
        _collectFirst = CollectFirst;
        _collectNext = CollectNext;
        _lineDone = LineDone;
        _finish = Finish;
        _addScore = AddScore;
    }

    /// <summary>
    /// Holds the last run's total until the next Execute resets it.
    /// </summary>
    public int ItemCounter => _itemCounter;

    public override void BeginPlay()
    {
        _executionOrderManager = CServiceLocator.Resolve<IExecutionOrderManager>();
        _gridManager = CServiceLocator.Resolve<IGridManager>();
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _scoreManager = CServiceLocator.Resolve<IScoreManager>();
        _objectPool = CServiceLocator.Resolve<IObjectsPool>();
        if (_objectPool == null) Log.Error("Object Pool is null");
        _animationManagement = CServiceLocator.Resolve<IAnimationManagement>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        base.BeginPlay();
    }

    public override void Execute(Cell cell)
    {
        _animationManagement?.PlayTrain(cell.Position.X);
        _eventManager?.BroadcastEvent(ETypeEvent.OnPowerUpExecute, EPowerUpType.Oven);
        _stackItem.Clear();
        _gridManager?.GetCellInLine(cell, ETypeRoket.Vertical, _stackItem, 1);
        _eventManager?.BroadcastEvent(ETypeEvent.StartCollectItems);
        _executionOrderManager?.AddToExecutionOrder();
        _audioManager?.PlayOnShotClip(EClipName.OvenFallDown);
        _itemCounter = 0;
        _selectedCell = cell;
        // The defaults here and below apply when there is no config. A stack of 8 cells then takes
        // about 0.75 s for the fall, 7 repeats of 0.018 s, 1 s of waiting and 0.2 s for the score,
        // roughly 2.1 s in all.
        Later(_taskManager, _collectFirst, Config?.VacuumStartCollectDelay ?? 0.75f);
        GameHUD?.SetLockInput();
        Ice.IgnoreIceGeneration();
    }

    // The first cell waits for the oven's fall; the rest follow at a fixed pace from there.
    private void CollectFirst()
    {
        CollectNext();
        // Read after the first hit, so the repeat count matches the cells still on the stack; zero
        // skips the repeating task.
        int remaining = _stackItem.Count;
        if (remaining == 0) LineDone();
        else if (_taskManager != null) _taskManager.RepeatTask(Config?.VacuumItemCollectSpeed ?? 0.018f, remaining, _collectNext, _lineDone);
        else
        {
            while (_stackItem.Count > 0) CollectNext();
            LineDone();
        }
    }

    private void CollectNext()
    {
        // CollectFirst calls this without checking the stack, so an empty column, or a missing
        // grid manager, ends here harmlessly and goes on to LineDone.
        if (_stackItem.Count == 0) return;
        var cell = _stackItem.Pop();
        if (cell.CollectLastItem(true, cell.LastItem)) _itemCounter++;
    }

    /// <summary>
    /// Holds input and the execution order for a while after the last hit, since Finish is what
    /// releases them.
    /// </summary>
    private void LineDone() => Later(_taskManager, _finish, Config?.VacuumRefreshDelay ?? 1f);

    private void Finish()
    {
        GameHUD?.SetUnlockInput();
        _executionOrderManager?.RemoveFromExecutionOrder();
        Later(_taskManager, _addScore, SCORE_DELAY);
    }

    private void AddScore()
    {
        // The cell supplies the score's position, and is then dropped so no reference stays behind
        // between uses.
        if (_selectedCell != null) _scoreManager?.AddScore(_itemCounter, _selectedCell.Position, EColor.None);
        _selectedCell = null;
    }
}
