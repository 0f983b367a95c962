/*
 * Carries out a single hammer blow in two halves joined by _selectedCell. Execute turns down cells
 * that cannot be hit, locks input, remembers the cell and starts the hammer's flight; the flight's
 * callback, DestroyCell, collects the cell's top item and schedules the unlock. Without an
 * animation manager the strike follows at once.
 */
using Game.Board;
using Game.Framework;
using Game.Gameplay;

namespace Game.Items;

/// <summary>The Hammer: flies to the tapped cell and hits it once.</summary>
public class DestroyOneCell : PowerUp
{
    public const float SPLASH_DELAY = 0.33f;
    public const float HAMMER_OUT_DELAY = 0.1f;

    private ITaskManager? _taskManager;
    private IEventManager? _eventManager;
    private IExecutionOrderManager? _executionOrderManager;
    private IAnimationManagement? _animationManagement;
    private IAudioManager? _audioManager;
    private Cell? _selectedCell;
    private IInputManager? _inputManager;

    private readonly Action _destroyCell;
    private readonly Action _playSplash;
    private readonly Action _playOut;
    private readonly Action _unlock;

    public DestroyOneCell()
    {
        _destroyCell = DestroyCell;
        _playSplash = () => _audioManager?.PlayOnShotClip(EClipName.HammerSplash);
        _playOut = () => _audioManager?.PlayOnShotClip(EClipName.HammerOut);
        _unlock = () => GameHUD?.SetUnlockInput();
    }

    public override void BeginPlay()
    {
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _executionOrderManager = CServiceLocator.Resolve<IExecutionOrderManager>();
        _animationManagement = CServiceLocator.Resolve<IAnimationManagement>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _inputManager = CServiceLocator.Resolve<IInputManager>();
        base.BeginPlay();
    }

    public override void Execute(Cell cell)
    {
        if (cell.IsEmpty)
        {
            Refuse();
            return;
        }
        var top = cell.LastItem;
        // These two are only shaken. Refusing returns the tap's lock and leaves the hammer
        // selected for another cell.
        if (top is Doll or Snowman)
        {
            top.ShakeInvalid();
            Refuse();
            return;
        }
        // PowerUpManager drops its selection on this event, so the selection is gone while the
        // hammer still flies; OnPowerUpExecute follows only at the strike.
        _inputManager?.BroadcastInput(EInputEvent.PowerUpCancelClick, EPowerUpType.Hammer);
        _eventManager?.BroadcastEvent(ETypeEvent.StartCollectItems);
        _audioManager?.PlayOnShotClip(EClipName.HammerIn);
        Later(_taskManager, _playSplash, SPLASH_DELAY);
        GameHUD?.SetLockInput();
        // Must be set before the flight starts, because DestroyCell returns at once when it is
        // null.
        _selectedCell = cell;
        if (_animationManagement != null) _animationManagement.SetHammerToTarget(cell.Position, _destroyCell);
        else DestroyCell();
    }

    /// <summary>The strike; a second call for the same flight does nothing.</summary>
    public void DestroyCell()
    {
        var cell = _selectedCell;
        if (cell == null) return;
        _selectedCell = null;
        _eventManager?.BroadcastEvent(ETypeEvent.OnPowerUpExecute, EPowerUpType.Hammer);
        Later(_taskManager, _playOut, HAMMER_OUT_DELAY);
        _executionOrderManager?.AddToExecutionOrder();
        // One delay serves both the execution-order entry and the input lock, so the two are
        // released together; without a configuration it is 0.2 s.
        float delay = Config?.DestroyOneCellDelay ?? 0.2f;
        cell.CollectLastItem(true, cell.LastItem);
        _executionOrderManager?.RemoveFromExecutionOrder(delay);
        Later(_taskManager, _unlock, delay);
        Ice.IgnoreIceGeneration();
    }
}
