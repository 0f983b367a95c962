/*
 * Runs the row-clearing power-up as a chain of delayed steps. Execute collects the row's cells on
 * a stack, locks input and enters the execution order; after a delay UpdateDestroyQueue hits the
 * first cell and schedules HitNext for the others. EndLine then adds the score, unlocks input and
 * leaves the execution order. The stack, counter and selected cell carry the state between steps,
 * and BeginPlay has to resolve the services before the first Execute.
 */
using Game.Board;
using Game.Framework;
using Game.Gameplay;

namespace Game.Items;

/// <summary>The pizza cutter: hits every inner cell of the tapped cell's row, left to right.</summary>
public class Train : PowerUp
{
    /// <summary>
    /// Cells come off in the reverse of the order GetCellInLine pushes them, so that order decides
    /// the direction of the hits. The 9 is only a starting capacity.
    /// </summary>
    private readonly Stack<Cell> _listItem = new(9);
    private int _itemCounter;
    private Cell? _selectedCell;
    private IExecutionOrderManager? _executionOrderManager;
    private ITaskManager? _taskManager;
    private IGridManager? _gridManager;
    private IEventManager? _eventManager;
    private IScoreManager? _scoreManager;
    private IAnimationManagement? _animationManagement;
    private IAudioManager? _audioManager;

    private readonly Action _updateDestroyQueue;
    private readonly Action _hitNext;
    private readonly Action _endLine;
    private readonly Action _release;

    public Train()
    {
        _updateDestroyQueue = UpdateDestroyQueue;
        _hitNext = HitNext;
        _endLine = EndLine;
        // Reads the manager when it runs, so it can be created here before BeginPlay has resolved
        // it.
        _release = () => _executionOrderManager?.RemoveFromExecutionOrder();
    }

    public int ItemCounter => _itemCounter;

    public override void BeginPlay()
    {
        _executionOrderManager = CServiceLocator.Resolve<IExecutionOrderManager>();
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _gridManager = CServiceLocator.Resolve<IGridManager>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _scoreManager = CServiceLocator.Resolve<IScoreManager>();
        _animationManagement = CServiceLocator.Resolve<IAnimationManagement>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        base.BeginPlay();
    }

    public override void Execute(Cell cell)
    {
        // The refusal comes before any sound, event or lock, so there is nothing to undo on this
        // path.
        if (cell.LastItem is Doll doll)
        {
            doll.ShakeInvalid();
            Refuse();
            return;
        }
        _audioManager?.PlayOnShotClip(EClipName.PizzaCutterPunch);
        _animationManagement?.PlayPizzaCutter(cell.Position.Y);
        _selectedCell = cell;
        _eventManager?.BroadcastEvent(ETypeEvent.OnPowerUpExecute, EPowerUpType.PizzaCutter);
        _listItem.Clear();
        _gridManager?.GetCellInLine(cell, ETypeRoket.Horizontal, _listItem, 1);
        _eventManager?.BroadcastEvent(ETypeEvent.StartCollectItems);
        // This entry and the input lock below are undone only at the end of the chain, so every
        // path from here must reach EndLine.
        _executionOrderManager?.AddToExecutionOrder();
        GameHUD?.SetLockInput();
        _itemCounter = 0;
        Later(_taskManager, _updateDestroyQueue, Config?.TrainDelayInterval ?? 0.42f);
        Ice.IgnoreIceGeneration();
    }

    // The first cell waits for the cutter to arrive; the rest follow at a fixed pace from there.
    private void UpdateDestroyQueue()
    {
        // The first hit precedes the count, so only what is left gets scheduled: with 7 cells on
        // the stack, one is hit now and 6 repeats follow. An empty or single-cell row goes
        // straight to EndLine.
        HitNext();
        int remaining = _listItem.Count;
        if (remaining == 0) EndLine();
        else if (_taskManager != null) _taskManager.RepeatTask(Config?.TrainRepeatDelayInterval ?? 0.04f, remaining, _hitNext, _endLine);
        else
        {
            while (_listItem.Count > 0) HitNext();
            EndLine();
        }
    }

    private void HitNext()
    {
        if (_listItem.Count == 0) return;
        var cell = _listItem.Pop();
        // Only hits that CollectLastItem reports as successful count towards the score.
        if (cell.CollectLastItem(true, cell.LastItem)) _itemCounter++;
    }

    private void EndLine()
    {
        if (_selectedCell != null) _scoreManager?.AddScore(_itemCounter, _selectedCell.Position, EColor.None);
        _selectedCell = null;
        GameHUD?.SetUnlockInput();
        // With a task manager the execution order is left one frame after input is unlocked;
        // without one, at once.
        if (_taskManager != null) _taskManager.DoNextFrame(_release);
        else _release();
    }
}
