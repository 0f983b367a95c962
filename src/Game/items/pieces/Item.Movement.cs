/*
 * Moves a piece to its cell step by step, as a fall, a shuffle or a portal jump. A start method
 * sets the target and hands the task manager a step method, which repeats until it returns true.
 * The steps read _parentCell afresh, so a running fall or shuffle is redirected by changing the
 * target, without a second task. _taskId guards this and is 0 when neither runs. The order manager
 * keeps count of moves, so each one added needs a single matching removal, on arrival or when
 * stopped.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Board;

namespace Game.Items;

// How one piece gets to a cell and reports it; the board decides where pieces go.
public abstract partial class Item
{
    /// <summary>
    /// Compared with squared distances, which spares a square root: 0.0003 means about 0.017 units,
    /// and the portal limits 2 and 0.01 mean about 1.41 and 0.1.
    /// </summary>
    private const float ARRIVE_SQR_DISTANCE = 0.0003f;
    private const float PORTAL_MASK_SQR_DISTANCE = 2f;
    private const float PORTAL_ARRIVE_SQR_DISTANCE = 0.01f;
    private const double PORTAL_MASK_RESTORE_DELAY = 5;

    // Task ids restart at 1 after a scheduler flush; an id taken before the flush is dead.
    private static int _taskGeneration;
    private static IEventManager? _refreshListenerBus;
    private int _taskIdGeneration;

    // Steps cached per piece so that starting a move allocates nothing; the fall's is made with the
    // piece (in the pool's fill), as pooled pieces each fall for the first time deep into a level.
    private Func<bool> _moveStep;
    private Func<bool>? _shuffleStep;
    private Func<bool>? _portalStep;
    private Action? _disableMaskAction;

    /// <summary>The running movement task's id, 0 when none runs.</summary>
    public uint MovementTaskId
    {
        get
        {
            // Drops an id from before a flush first, so that IsMoving does not report a dead task.
            ForgetFlushedTask();
            return _taskId;
        }
    }

    public bool IsMoving => MovementTaskId != 0;

    private static void ListenForTaskFlush()
    {
        // One listener per event manager: a new manager gets its own, the same one is not given a
        // second.
        if (_eventManager == null || ReferenceEquals(_refreshListenerBus, _eventManager)) return;
        _refreshListenerBus = _eventManager;
        _eventManager.ListenToEvent(ETypeEvent.OnRefreshProgress, OnTasksFlushed);
    }

    private static void OnTasksFlushed() => _taskGeneration++;

    private void ForgetFlushedTask()
    {
        // An id taken in generation 2 is dropped once a flush has made it 3. If kept, it could
        // equal the id of another piece's new task, and RemoveTask would stop that one.
        if (_taskId != 0 && _taskIdGeneration != _taskGeneration) _taskId = 0;
    }

    private void KeepTaskId(uint id)
    {
        ListenForTaskFlush();
        _taskId = id;
        _taskIdGeneration = _taskGeneration;
    }

    protected Item() => _moveStep = MoveTo;

    // A copy's steps must move the copy, not the piece it was made from.
    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        _moveStep = MoveTo;
        // Left empty so that the first use binds them to the copy.
        _shuffleStep = null;
        _portalStep = null;
        _disableMaskAction = null;
    }

    public virtual void StartMoveing(Cell targetCell, Action<Item>? onDone)
    {
        // A falling piece may come from above the board or leave through its edge: it shows only
        // inside the board's area until it lands.
        if (SpriteView != null) SpriteView.MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        _parentCell = targetCell;
        _onJumpDone = onDone;
        ForgetFlushedTask();
        // A running task already follows the new target and callback, so neither a second task nor
        // a second count is added.
        if (_taskId != 0 || _taskManager == null) return;
        _orderManager?.AddItemMoveOrder();
        KeepTaskId(_taskManager.RepeadTaskUntil(_moveStep));
    }

    public virtual void StartMoveing(Cell targetCell, Vector2 startPosition, Action<Item>? onDone)
    {
        _parentCell = targetCell;
        Position = new Vector3(startPosition.X, startPosition.Y, 0f);
        StartMoveing(targetCell, onDone);
    }

    public virtual void StartShuffelMove(Cell targetCell)
    {
        var from = Position;
        var to = targetCell.Position;
        // ShuffelMove multiplies its speed by this, so a piece 4 units away moves four times as
        // fast as one 1 unit away and both take about the same time.
        _shuffelDistance = Vector2.Distance(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y));
        _parentCell = targetCell;
        ForgetFlushedTask();
        if (_taskId != 0 || _taskManager == null) return;
        _orderManager?.AddItemMoveOrder();
        KeepTaskId(_taskManager.RepeadTaskUntil(_shuffleStep ??= ShuffelMove));
    }

    /// <summary>
    /// The task id is not stored, so IsMoving does not report a jump and StopMovement does not end
    /// it.
    /// </summary>
    public virtual void StartJumpToPortal(Cell targetCell, Vector2 startPosition, Action<Item>? onJumpDone)
    {
        ForgetFlushedTask();
        // A running fall or shuffle is removed and uncounted first, or two steps would pull at the
        // same piece.
        if (_taskId != 0)
        {
            _taskManager?.RemoveTask(_taskId);
            _taskId = 0;
            _orderManager?.RemoveItemFromOrder();
        }
        _parentCell = targetCell;
        _onJumpDone = onJumpDone;
        // A start of (0, 0) means none was given: the piece jumps from where it is.
        if (startPosition != Vector2.Zero) Position = new Vector3(startPosition.X, startPosition.Y, 0f);
        _orderManager?.AddItemMoveOrder();
        // Not kept: a portal jump always finishes, so nothing may cancel it halfway.
        _taskManager?.RepeadTaskUntil(_portalStep ??= JumpToPortal);
    }

    /// <summary>Ends a running fall or shuffle and uncounts it once.</summary>
    public virtual void StopMovement()
    {
        // Comes before the check for a task, so the mask is lifted even from a piece at rest.
        DisableMaskInteraction();
        ForgetFlushedTask();
        if (_taskId == 0) return;
        _taskManager?.RemoveTask(_taskId);
        _taskId = 0;
        _orderManager?.RemoveItemMoveOrderForRefresh();
    }

    public void DisableMaskInteraction()
    {
        if (SpriteView != null) SpriteView.MaskInteraction = SpriteMaskInteraction.None;
    }

    private bool MoveTo()
    {
        var target = _parentCell;
        // A step that cannot go on ends itself and returns its count, so no move stays counted for
        // a piece that will not arrive. The callback is not called.
        if (!gameObject.ActiveInHierarchy || _taskId == 0 || target == null)
        {
            Log.Warning("Moving item lost its task: id " + _taskId + ", target " + (target == null ? "none" : target.Index.ToString()) + ", type " + Type);
            _taskId = 0;
            _orderManager?.RemoveItemMoveOrderForRefresh();
            return true;
        }
        var goal = target.Position;
        var next = MathX.MoveTowards(Position, goal, MOVE_SPEED * Time.DeltaTime);
        Position = next;
        if (Vector3.DistanceSquared(next, goal) >= ARRIVE_SQR_DISTANCE) return false;
        DisableMaskInteraction();
        // The portal jump has queued an elastic animation of its own, so the next fall only clears
        // the flag.
        if (_isPassedInPortal) _isPassedInPortal = false;
        else PlayElasticAnimation();
        // Cleared before the callback: if that starts another move, StartMoveing must find no
        // task, or it would merely redirect a step about to end. The count is lowered after the
        // callback, so a chained move takes it from 1 to 2 and back to 1, without touching 0.
        _taskId = 0;
        _onJumpDone?.Invoke(this);
        _orderManager?.RemoveItemMoveOrderForRefresh();
        return true;
    }

    private bool ShuffelMove()
    {
        if (!gameObject.ActiveInHierarchy || _taskId == 0)
            Log.Warning("Shuffled item has no task: id " + _taskId);
        var target = _parentCell;
        if (target == null) return true;
        _currentTime += Time.DeltaTime * INVERSE_DURATION_SHUFFLE;
        float curve = _visualManager?.GetItemShuffleCurveValue(_currentTime) ?? 1f;
        var goal = target.Position;
        var next = MathX.MoveTowards(Position, goal, SHUFFLE_SPEED * curve * Time.DeltaTime * _shuffelDistance);
        Position = next;
        // A piece already on its goal has speed 0, yet finishes in its first step because the gap
        // is 0 too.
        if (Vector3.DistanceSquared(next, goal) >= ARRIVE_SQR_DISTANCE) return false;
        PlayElasticAnimation();
        // Lets the next shuffle read the curve from its beginning.
        _currentTime = 0f;
        _taskId = 0;
        _orderManager?.RemoveItemMoveOrderForRefresh();
        return true;
    }

    private bool JumpToPortal()
    {
        var target = _parentCell;
        if (target == null)
        {
            _orderManager?.RemoveItemFromOrder();
            return true;
        }
        var goal = target.Position;
        var next = MathX.MoveTowards(Position, goal, MOVE_SPEED * Time.DeltaTime);
        Position = next;
        float sqr = Vector3.DistanceSquared(next, goal);
        if (sqr < PORTAL_MASK_SQR_DISTANCE)
        {
            // This block runs on each step within range; the flag makes the entry animation play
            // once and stays set for MoveTo.
            if (!_isPassedInPortal) Animation?.Play(PORTAL_IN_ANIMATION, PlayMode.StopSameLayer);
            _isPassedInPortal = true;
            if (SpriteView != null) SpriteView.MaskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
        }
        if (sqr >= PORTAL_ARRIVE_SQR_DISTANCE) return false;
        _taskManager?.StartDelayTask(_disableMaskAction ??= DisableMaskInteraction, PORTAL_MASK_RESTORE_DELAY);
        Animation?.Play(PORTAL_OUT_ANIMATION, PlayMode.StopSameLayer);
        Animation?.PlayQueued(ELASTIC_ANIMATION_NAMES[GameRandom.Range(0, ELASTIC_ANIMATION_NAMES.Length)], QueueMode.CompleteOthers);
        // Here the count is lowered before the callback, the reverse of MoveTo, so the callback
        // runs with this jump already uncounted.
        _orderManager?.RemoveItemFromOrder();
        _onJumpDone?.Invoke(this);
        return true;
    }
}
