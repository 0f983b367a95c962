/*
 * Moves picture copies and pooled fliers over the board and reports when they land. Merges and
 * bubble glides keep their copies in lists, which a step method advances each time the task
 * manager repeats it, until the step returns true. Goal, mixer, egg and throw flights are handed
 * to a pooled flier along with a landing callback. Initialization must run before these motions,
 * since it resolves the pool, grid, task and event services. If no flier can be had, the flight
 * counts as landed, so callers waiting on the callback still get on. A progress refresh event
 * empties the lists and resets the counters.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Items;
using Game.Board;

namespace Game.Gameplay;

/// <summary>One bubble copy waiting for or in its glide; records are equal when they target the same cell.</summary>
public readonly struct LerpToCellStruct : IEquatable<LerpToCellStruct>
{
    public LerpToCellStruct(GameObject itemObject, Cell cellTarget)
    {
        ItemObject = itemObject;
        CellTarget = cellTarget;
    }

    public GameObject ItemObject { get; }

    public Cell CellTarget { get; }

    /// <summary>
    /// Hides the copy and puts its scale back to one, so a later use of the same object starts at
    /// normal size.
    /// </summary>
    public void Disable()
    {
        ItemObject.SetActive(false);
        ItemObject.transform.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Compares cells by reference and ignores the copy: two different copies heading for one cell
    /// are equal.
    /// </summary>
    public bool Equals(LerpToCellStruct other) => ReferenceEquals(CellTarget, other.CellTarget);

    public override bool Equals(object? obj) => obj is LerpToCellStruct other && Equals(other);

    /// <summary>
    /// Built from the cell alone, to agree with Equals. A default record has no cell and hashes to
    /// 0.
    /// </summary>
    public override int GetHashCode() => CellTarget?.GetHashCode() ?? 0;
}

/// <summary>One copy flying into a merge cell.</summary>
public struct MergeStruct
{
    private readonly GameObject _item;
    /// <summary>
    /// Distance to the merge cell at the start. It scales the speed, so far copies fly faster than
    /// near ones.
    /// </summary>
    private readonly float _moveDistance;
    /// <summary>
    /// Position on the bead speed curve, advanced by MergeItemTogether.
    /// </summary>
    private float _mergeTime;

    public MergeStruct(GameObject item, float moveDistance, float mergeTime)
    {
        _item = item;
        _moveDistance = moveDistance;
        _mergeTime = mergeTime;
    }

    public readonly GameObject Item => _item;

    public readonly float MoveDistance => _moveDistance;

    /// <summary>
    /// Setting this on a value read from a list changes a copy; the struct has to be written back
    /// to its slot.
    /// </summary>
    public float MergeTime
    {
        readonly get => _mergeTime;
        set => _mergeTime = value;
    }

    /// <summary>
    /// Switches off the first two children as well, since TakeCopy may have turned one of them on.
    /// The count checks allow for copies with fewer children.
    /// </summary>
    public readonly void Disable()
    {
        var t = _item.transform;
        if (t.ChildCount > 0) t.GetChild(0).gameObject.SetActive(false);
        if (t.ChildCount > 1) t.GetChild(1).gameObject.SetActive(false);
        _item.SetActive(false);
    }
}

/// <summary>
/// The board's motion service: copies flying into a merge, bubble glides, goal and mixer fliers,
/// eggs and thrown pieces. Every motion ends in the caller's callback.
/// </summary>
public class VisualManager : IVisualManager
{
    public const string QUADRATIC_ITEM_POOL_NAME = "QuadraticItem";
    public const string CUBIC_ITEM_POOL_NAME = "CubicItem";
    public const string OBJECTIVE_COPY_POOL_NAME = "ObjectiveCopy";
    public const string CONFIGURATION_NAME = "VisualManagerConfiguration";
    private const string BUBBLE_CREATED_ANIMATION = "BubbleCreated";
    private const string BUBBLE_MOVE_ANIMATION = "BubbleMove";
    private const string RABBIT_GENERATED_ANIMATION = "RabbitGeneratedByGenerator";
    /// <summary>
    /// Squared distances, compared without a square root: 0.0001 means within 0.01 units, and 0.001
    /// for bubbles about 0.032 units.
    /// </summary>
    private const float MERGE_ARRIVE_SQR_DISTANCE = 0.0001f;
    private const float BUBBLE_ARRIVE_SQR_DISTANCE = 0.001f;
    private const float BUBBLE_SPEED = 5f;

    private VisualManagerConfigurationData? _configData;
    /// <summary>
    /// Bubble copies from the moment CreateBubbles makes them until they reach their cell, whether
    /// or not the glide has begun.
    /// </summary>
    private readonly List<LerpToCellStruct> _movableItemsToCells = new(82);
    private readonly List<MergeStruct> _mergeItems = new(50);
    /// <summary>
    /// One target and one callback serve the whole merge list, so starting another merge replaces
    /// both for copies still in flight.
    /// </summary>
    private Cell? _mergeSpotCell;
    private Action<Cell>? _onMergeDone;
    private Action? _onFinishMoveBubble;
    /// <summary>
    /// Set by each MoveItemInMixer call, so the latest callback answers for the whole batch.
    /// </summary>
    private Action? _onAllItemMixed;
    /// <summary>
    /// Mixer fliers launched and not yet landed.
    /// </summary>
    private int _cubicItemCounter;
    /// <summary>
    /// Runs 0, 1, 2, 3 and round again; NextGoalSpeed turns it into a speed.
    /// </summary>
    private int _quadraticItemCounter;
    // Mixer flights that found no flier; they count as landed when their batch ends.
    private int _missedMixerFlights;
    private bool _missedMixerCheckPending;

    private IObjectsPool? _objectsPool;
    private ISpriteDataBase? _spriteDataBase;
    private IGridManager? _gridManager;
    private ITaskManager? _taskManager;
    private IEventManager? _eventManager;

    /// <summary>
    /// These delegates are built once in the constructor, so starting a motion does not allocate a
    /// new one.
    /// </summary>
    private readonly Func<bool> _mergeStep;
    private readonly Func<bool> _bubbleStep;
    private readonly Action _startBubbleGlide;
    private readonly Action _updateMixerItem;
    private readonly Action _checkMissedMixerFlights;
    private readonly Action<int> _goalLanded;

    public VisualManager()
    {
        _mergeStep = MergeItemTogether;
        _bubbleStep = MovingBubbleToCell;
        _startBubbleGlide = StartBubbleGlide;
        _updateMixerItem = UpdateMixerItem;
        _checkMissedMixerFlights = CheckMissedMixerFlights;
        _goalLanded = UpdateDecreasingObjectiveHUD;
        CServiceLocator.Register<IVisualManager>(this);
    }

    public void Initialization()
    {
        _configData = CServiceLocator.Resolve<IConfigurationManager>()?.GetConfigurationObject<VisualManagerConfigurationData>(CONFIGURATION_NAME);
        _spriteDataBase = CServiceLocator.Resolve<ISpriteDataBase>();
        _gridManager = CServiceLocator.Resolve<IGridManager>();
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _objectsPool = CServiceLocator.Resolve<IObjectsPool>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        // The services are resolved before this point, so without an event manager the motions
        // still work; goal updates are then simply not broadcast.
        if (_eventManager == null) return;
        _eventManager.ListenToEvent(ETypeEvent.StartCollectItems, OnStartCollectItems);
        _eventManager.ListenToEvent(ETypeEvent.OnRefreshProgress, OnRefreshProgress);
    }

    public float Speed => _configData?.ItemFallSpeed ?? 0f;

    /// <summary>
    /// True while any merge copy is in flight, from a bead merge as well as from a boost merge.
    /// </summary>
    public bool IsBoostInMergin => _mergeItems.Count > 0;

    public Action? OnFinishMoveBubble => _onFinishMoveBubble;

    internal int MixerFlightsInProgress => _cubicItemCounter;

    internal int PendingBubbleCopies => _movableItemsToCells.Count;

    private void OnStartCollectItems() => _quadraticItemCounter = 0;

    /// <summary>
    /// Drops the running merges and glides. A merge step that is still scheduled finds no spot,
    /// returns true and calls nobody; a bubble step finds an empty list and still calls its finish
    /// callback, which is not cleared here.
    /// </summary>
    private void OnRefreshProgress()
    {
        _quadraticItemCounter = 0;
        _cubicItemCounter = 0;
        _missedMixerFlights = 0;
        _missedMixerCheckPending = false;
        // Copies are hidden before the list is cleared, because afterwards nothing here refers to
        // them and they would stay visible.
        for (int i = 0; i < _movableItemsToCells.Count; i++) _movableItemsToCells[i].Disable();
        _movableItemsToCells.Clear();
        for (int i = 0; i < _mergeItems.Count; i++) _mergeItems[i].Disable();
        _mergeItems.Clear();
        _onMergeDone = null;
        _mergeSpotCell = null;
    }

    /// <summary>
    /// Takes a copy from the pool, dresses it and places it. childOn selects which of the first two
    /// children is shown: 0 for bead merges, 1 for boost merges, -1 for neither, as bubbles use.
    /// Null means that the pool had none.
    /// </summary>
    private GameObject? TakeCopy(Sprite? sprite, Vector3 position, int childOn)
    {
        var copy = _objectsPool?.GetObject(OBJECTIVE_COPY_POOL_NAME);
        if (copy == null) return null;
        var view = copy.GetComponent<SpriteRenderer>();
        if (view != null) view.Sprite = sprite;
        copy.transform.Position = position;
        var t = copy.transform;
        for (int i = 0; i < 2 && i < t.ChildCount; i++) t.GetChild(i).gameObject.SetActive(i == childOn);
        return copy;
    }

    /// <summary>
    /// A missing copy is skipped, so the merge goes on with fewer pictures and still reports.
    /// </summary>
    private void AddMergeCopy(GameObject? copy, Cell cell)
    {
        if (copy == null) return;
        float distance = Vector3.Distance(copy.transform.Position, cell.Position);
        _mergeItems.Add(new MergeStruct(copy, distance, 0f));
    }

    /// <summary>
    /// Empties the caller's stack, replacing each cell's item with a flying copy. An empty stack is
    /// allowed: the first merge step then finds nothing to move and calls onMergeDone at once.
    /// </summary>
    public void MergeBeadTogether(Stack<Cell> _aroundCell, Cell cell, Sprite? sprite, Action<Cell>? onMergeDone)
    {
        _mergeSpotCell = cell;
        while (_aroundCell.Count > 0)
        {
            var around = _aroundCell.Pop();
            AddMergeCopy(TakeCopy(sprite, around.Position, 0), cell);
            around.CollectInsideItem(false, null);
        }
        _onMergeDone = onMergeDone;
        StartMergeTask();
    }

    /// <summary>
    /// Like the bead merge, but each copy wears the picture of the boost it replaces and the boosts
    /// are retired differently. The stack is emptied here too.
    /// </summary>
    public void MergeBoostTogether(Stack<Cell> _aroundCell, Cell cell, Boost firstBoost, Sprite? sprite, Action<Cell>? onMoveDone)
    {
        _mergeSpotCell = cell;
        while (_aroundCell.Count > 0)
        {
            var around = _aroundCell.Pop();
            var boost = around.BoostInside;
            cell.CollectTransparentItem(true, boost);
            // Checked after the transparent item has been collected, so that happens for cells
            // without a boost too.
            if (boost == null) continue;
            AddMergeCopy(TakeCopy(boost.SpriteView?.Sprite, around.Position, 1), cell);
            // The first boost stays in its cell and is merely hidden, while the others are cleared
            // from their cells and deactivated.
            if (!ReferenceEquals(boost, firstBoost))
            {
                around.ClearInsideItem(false, true);
                boost.Deactivate();
            }
            else if (boost.SpriteView != null)
            {
                boost.SpriteView.enabled = false;
            }
        }
        _onMergeDone = onMoveDone;
        StartMergeTask();
    }

    private void StartMergeTask()
    {
        if (_taskManager != null) _taskManager.RepeadTaskUntil(_mergeStep);
        else MergeItemTogether();
    }

    /// <summary>
    /// One step of the merge; true tells the task manager to stop. A copy that moved in this step
    /// still counts as under way, so arrival is noticed one step later.
    /// </summary>
    private bool MergeItemTogether()
    {
        var spot = _mergeSpotCell;
        bool allArrived = true;
        if (spot != null)
        {
            var target = spot.Position;
            float speed = _configData?.ItemMergeMoveSpeed ?? 10f;
            float dt = Time.DeltaTime;
            for (int i = 0; i < _mergeItems.Count; i++)
            {
                var entry = _mergeItems[i];
                var t = entry.Item.transform;
                var at = t.Position;
                if (Vector3.DistanceSquared(at, target) <= MERGE_ARRIVE_SQR_DISTANCE) continue;
                allArrived = false;
                // The curve is run through at three times real time, so its position 1 is reached
                // after a third of a second.
                entry.MergeTime += 3f * dt;
                // entry is a copy of the struct; without this write the time would start from its
                // old value at the next step.
                _mergeItems[i] = entry;
                float curve = _configData?.BeadAnimationCurve(entry.MergeTime) ?? 1f;
                // Scaling by the starting distance makes copies arrive together: with speed 10,
                // curve 1 and 0.02 s, a copy 2 units away moves 0.4 per step and one 4 units away
                // 0.8, five steps for both.
                t.Position = MathX.MoveTowards(at, target, speed * curve * entry.MoveDistance * dt);
            }
        }
        if (!allArrived) return false;
        for (int i = 0; i < _mergeItems.Count; i++) _mergeItems[i].Disable();
        _mergeItems.Clear();
        // The state is cleared before the callback runs, so a callback that starts another merge
        // does not have its new target wiped.
        var done = _onMergeDone;
        _onMergeDone = null;
        _mergeSpotCell = null;
        if (done != null && spot != null) done(spot);
        return true;
    }

    /// <summary>
    /// Takes up to countQueue cells from the queue and scatters a waiting copy for each around the
    /// start. The copies stay put until StartMoveBubbleItems sets them going.
    /// </summary>
    public void CreateBubbles(Queue<GridIndex> _queueIndexs, int countQueue, Vector3 startPosition, Action? onFinishMoveBubbles)
    {
        for (int i = 0; i < countQueue && _queueIndexs.Count > 0; i++)
        {
            var index = _queueIndexs.Dequeue();
            var cell = _gridManager?.GetCell(index.x, index.y);
            // The index has already left the queue and counts towards countQueue, so a skipped
            // cell is not made up for by another. The check keeps two copies from aiming at one
            // cell.
            if (cell == null || HasBubbleFor(cell)) continue;
            var copy = TakeCopy(_spriteDataBase?.GetItemSprite(EItemType.Bubble, 1), Vector3.Zero, -1);
            if (copy == null)
            {
                Log.Warning("No bubble copy could be had for cell " + index);
                continue;
            }
            // Spread at random within 0.3 sideways and 0.35 up or down, so copies from one source
            // do not lie exactly on each other.
            copy.transform.Position = new Vector3(
                GameRandom.Range(startPosition.X - 0.3f, startPosition.X + 0.3f),
                GameRandom.Range(startPosition.Y - 0.35f, startPosition.Y + 0.35f), 0f);
            copy.GetComponent<ClipPlayer>()?.Play(BUBBLE_CREATED_ANIMATION);
            _movableItemsToCells.Add(new LerpToCellStruct(copy, cell));
        }
        // Passing null keeps the callback of an earlier call, so several calls can feed one glide.
        if (onFinishMoveBubbles != null) _onFinishMoveBubble = onFinishMoveBubbles;
    }

    private bool HasBubbleFor(Cell cell)
    {
        for (int i = 0; i < _movableItemsToCells.Count; i++)
            if (ReferenceEquals(_movableItemsToCells[i].CellTarget, cell)) return true;
        return false;
    }

    public void StartMoveBubbleItems(float delay)
    {
        if (_taskManager != null) _taskManager.StartDelayTask(_startBubbleGlide, delay);
        else StartBubbleGlide();
    }

    /// <summary>
    /// Covers every copy waiting in the list, including those from several CreateBubbles calls.
    /// </summary>
    private void StartBubbleGlide()
    {
        _taskManager?.RepeadTaskUntil(_bubbleStep);
        for (int i = 0; i < _movableItemsToCells.Count; i++)
            _movableItemsToCells[i].ItemObject.GetComponent<ClipPlayer>()?.Play(BUBBLE_MOVE_ANIMATION);
    }

    /// <summary>
    /// One step of the glide: copies move at constant speed, and one that has arrived is exchanged
    /// for a real bubble in the grid. True once the list is empty, which is also when the finish
    /// callback runs.
    /// </summary>
    private bool MovingBubbleToCell()
    {
        float step = BUBBLE_SPEED * Time.DeltaTime;
        for (int i = 0; i < _movableItemsToCells.Count; i++)
        {
            var record = _movableItemsToCells[i];
            var t = record.ItemObject.transform;
            var target = record.CellTarget.Position;
            if (Vector3.DistanceSquared(t.Position, target) > BUBBLE_ARRIVE_SQR_DISTANCE)
            {
                t.Position = MathX.MoveTowards(t.Position, target, step);
                continue;
            }
            var bubble = _gridManager?.AddBubbleInGrid(record.CellTarget.Index);
            bubble?.PlayChangeToNormalBubbleAnimation();
            record.Disable();
            // Removal shifts the later records down, so the index steps back: after removing entry
            // 2, the old entry 3 is at 2 and must be looked at next.
            _movableItemsToCells.RemoveAt(i);
            i--;
        }
        if (_movableItemsToCells.Count > 0) return false;
        // Taken and cleared first, so the callback can register a new one through CreateBubbles
        // without losing it.
        var done = _onFinishMoveBubble;
        _onFinishMoveBubble = null;
        done?.Invoke();
        return true;
    }

    /// <summary>
    /// Replaces whatever is in the cell with a rabbit. The cell is cleared before the rabbit is
    /// added, and it stays cleared if the grid returns none.
    /// </summary>
    public void CreateEgg(GridIndex _index)
    {
        var cell = _gridManager?.GetCell(_index.x, _index.y);
        if (cell == null) return;
        cell.ClearInsideItem(false, false);
        var rabbit = _gridManager!.AddRabbitInGrid(_index);
        if (rabbit == null) return;
        rabbit.Animation?.Play(RABBIT_GENERATED_ANIMATION);
        rabbit.Position = cell.Position;
    }

    /// <summary>
    /// Sends one piece to the mixer. Call it once per piece; onDone runs when the last flight of
    /// the batch has landed, not for each piece.
    /// </summary>
    public void MoveItemInMixer(Item item, Vector2 mixerPosition, Action? onDone)
    {
        var flier = _objectsPool?.GetObject<CubicBezierItem>(CUBIC_ITEM_POOL_NAME);
        _onAllItemMixed = onDone;
        if (flier == null)
        {
            Log.Warning("No mixer flier could be had; the piece counts as landed.");
            _missedMixerFlights++;
            // One check serves the batch. Waiting for the next frame lets further calls in this
            // frame launch fliers, in which case their landing does the reporting.
            if (!_missedMixerCheckPending)
            {
                _missedMixerCheckPending = true;
                if (_taskManager != null) _taskManager.DoNextFrame(_checkMissedMixerFlights);
                else CheckMissedMixerFlights();
            }
            return;
        }
        // Counted before the flight starts, so a landing reported from within the start call would
        // still balance.
        _cubicItemCounter++;
        var at = item.Position;
        var p0 = new Vector2(at.X, at.Y);
        // The path ends from 5 units above the mixer, and its first control point lies 2.5 units
        // behind the start, so the piece backs off first. From (0, 0) to a mixer at (0, 5), p2 is
        // (0, 10) and p1 (0, -2.5). The length check avoids normalizing a zero vector, which would
        // give NaN.
        var p2 = mixerPosition + new Vector2(0f, 5f);
        var away = p0 - p2;
        var p1 = away.LengthSquared() > 0f ? p0 + 2.5f * Vector2.Normalize(away) : p0;
        flier.StartMoveCubicItem(item.GetObjectiveSprite(), p0, p1, p2, mixerPosition, _updateMixerItem);
    }

    private void UpdateMixerItem()
    {
        _cubicItemCounter--;
        if (_cubicItemCounter > 0) return;
        _cubicItemCounter = 0;
        // Cleared together with the report, so a check still scheduled for missed flights does not
        // report the batch a second time.
        _missedMixerFlights = 0;
        _onAllItemMixed?.Invoke();
    }

    // A batch none of whose flights could start still reports once.
    private void CheckMissedMixerFlights()
    {
        // Reset before the callback runs, so a batch started from it can schedule its own check.
        _missedMixerCheckPending = false;
        // With fliers under way, UpdateMixerItem will report instead; with no missed flights left,
        // the batch has been reported or reset.
        if (_cubicItemCounter > 0 || _missedMixerFlights == 0) return;
        _missedMixerFlights = 0;
        _onAllItemMixed?.Invoke();
    }

    /// <summary>
    /// Null tells the caller to run its landing action itself; the flight name is used just for the
    /// warning.
    /// </summary>
    private QuadraticBezierItem? TakeQuadraticFlier(string flight)
    {
        var flier = _objectsPool?.GetObject<QuadraticBezierItem>(QUADRATIC_ITEM_POOL_NAME);
        if (flier == null) Log.Warning("No flier could be had for the " + flight + " flight; it lands at once.");
        return flier;
    }

    /// <summary>The speed factor of the latest goal or object flight.</summary>
    internal float LastGoalSpeed { get; private set; }

    /// <summary>
    /// Varies the speed over four flights so that a group does not move in step: 0.7, 0.825, 0.95,
    /// 1.075, then 0.7 again. Goal and object flights share the cycle, and it restarts when
    /// collecting begins or progress is refreshed.
    /// </summary>
    private float NextGoalSpeed()
    {
        float speed = MathX.Lerp(1.2f, 0.7f, (4 - _quadraticItemCounter) * 0.25f);
        LastGoalSpeed = speed;
        _quadraticItemCounter = (_quadraticItemCounter + 1) % 4;
        return speed;
    }

    /// <summary>
    /// Bends the path downwards first: 5 units below the start and at most 0.7 towards the goal.
    /// From (0, 0) to (3, 8) it gives (0.7, -5).
    /// </summary>
    private static Vector2 GoalControlPoint(Vector2 start, Vector2 goal) =>
        new(start.X + MathX.Clamp(goal.X - start.X, -0.7f, 0.7f), start.Y - 5f);

    public void MoveItemToGoal(Vector2 startPosition, Item item, int index, Vector2 goalPosition)
    {
        var flier = TakeQuadraticFlier("goal");
        if (flier == null)
        {
            // Without a flier the goal is still lowered, so the count does not depend on the
            // picture.
            UpdateDecreasingObjectiveHUD(index);
            return;
        }
        flier.StartMovement(index, NextGoalSpeed(), item.GetObjectiveSprite(), new Vector3(startPosition, 0f),
            GoalControlPoint(startPosition, goalPosition), goalPosition, _goalLanded, 1f, 0);
    }

    /// <summary>
    /// Flies an existing object instead of a sprite, and leaves the goal number to the caller: the
    /// landing calls just onDone.
    /// </summary>
    public void MoveObjectToGoal(Vector2 startPosition, GameObject obj, int index, Vector2 goalPosition, Action<int>? onDone)
    {
        var flier = TakeQuadraticFlier("object");
        if (flier == null)
        {
            onDone?.Invoke(index);
            return;
        }
        flier.StartMovementByObject(index, NextGoalSpeed(), obj, new Vector3(startPosition, 0f),
            GoalControlPoint(startPosition, goalPosition), goalPosition, onDone, 1f, 0);
    }

    public void MoveItemCurve(Vector2 startPosition, Sprite? sprite, int index, GridIndex gridIndex, Action<int>? action)
    {
        var flier = TakeQuadraticFlier("egg");
        if (flier == null)
        {
            action?.Invoke(index);
            return;
        }
        // Without a grid the target is the start itself, so the flight rises and comes back down.
        var target = _gridManager?.GetCellPosition(gridIndex.x, gridIndex.y) ?? startPosition;
        // Halfway between the ends and 3 units higher: from (0, 0) to (4, 2) the control point is
        // (2, 4).
        var middle = (startPosition + target) * 0.5f + new Vector2(0f, 3f);
        flier.StartMovement(index, GameRandom.Range(1.5f, 2f), sprite, new Vector3(startPosition, 0f), middle, target,
            action, 1.65f, GameRandom.Range(1, 5));
    }

    /// <summary>
    /// Throws a sprite in an arc. There is no index to pass, so onDone receives 0 both on landing
    /// and when no flier is found.
    /// </summary>
    public void ThrowUpItem(Vector2 startPosition, Vector2 endPosition, float spead, float scaleMulti, float targetHeight, Sprite? sprite, Action<int>? onDone)
    {
        var flier = TakeQuadraticFlier("throw");
        if (flier == null)
        {
            onDone?.Invoke(0);
            return;
        }
        // Placed 30 percent of the way across and targetHeight above the start, not above the end:
        // from (1, 0) to (11, 4) with height 6 it is (4, 6).
        var middle = new Vector2(startPosition.X + 0.3f * (endPosition.X - startPosition.X), startPosition.Y + targetHeight);
        flier.StartMovement(0, spead, sprite, new Vector3(startPosition, 0f), middle, endPosition, onDone, scaleMulti, 0);
    }

    /// <summary>The landing of a goal flight: the goal's number goes down by one.</summary>
    public void UpdateDecreasingObjectiveHUD(int index) => _eventManager?.BroadcastEvent(ETypeEvent.OnObjectiveUpdate, index, -1);

    /// <summary>
    /// The count is broadcast with the sign it has, so a caller who wants the number to go down
    /// passes a negative one.
    /// </summary>
    public void UpdateDecreasingObjectiveHUD(int index, int count) => _eventManager?.BroadcastEvent(ETypeEvent.OnObjectiveUpdate, index, count);

    public void UpdateIncreaseingObjectiveHUD(int index, int count) => _eventManager?.BroadcastEvent(ETypeEvent.OnObjectiveUpdate, index, count);

    /// <summary>
    /// Answers 1 while no configuration is loaded, so a shuffle can go on without its curve.
    /// </summary>
    public float GetItemShuffleCurveValue(float time) => _configData?.ShuffleAnimationCurve(time) ?? 1f;
}
