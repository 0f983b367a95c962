using System.Numerics;
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;

namespace Game.Items;

/// <summary>
/// The cake pocket: a goal piece of the inside layer. A cake sitting right on top of it when the board starts to
/// fill drops in and counts at once; once the board has settled the pocket closes its cage over the cake and flies
/// to its goal slot, where the goal's count drops.
/// </summary>
public class CakePocket : Item, IObjectiveMover
{
    public const string PACKING_ANIMATION_NAME = "CakeCageAnimation";

    // Where a taken cake sits in the pocket's mouth, and how large.
    private static readonly Vector3 CakeSeat = new(0f, 0.07f, 0f);
    private const float CakeSeatScale = 0.76f;

    private static readonly List<CakePocket> _listening = new(16);

    private Cake? _cake;
    private int _objectiveIndex;
    private Vector2 _objectivePosition;
    private bool _hasGoal;
    private bool _isPacking;
    private bool _isListening;
    private IEventManager? _listenedEvents;
    private IInputManager? _listenedInputs;
    private Callback? _onMovementFinished, _onStartFill, _onLeave;
    private Callback<int>? _onContinue;
    private Func<Item, bool>? _checkUpper;
    private Action? _endPacking;
    private Action<int>? _onArrive;

    /// <summary>The cage's pictures, in drawing order; set by the template.</summary>
    public List<SpriteRenderer> BoxSprites { get; } = new();

    public override EItemType Type => EItemType.CakePocket;

    public override uint SubType => 1;

    public override bool InstanceCollecting => true;

    public override bool CouldFreeze() => false;

    /// <summary>Whether a cake sits in the pocket.</summary>
    public virtual bool HoldsCake => _cake != null;

    public Cake? HeldCake => _cake;

    public bool IsPacking => _isPacking;

    public bool IsListening => _isListening;

    public int ObjectiveIndex => _objectiveIndex;

    /// <summary>The holder of the cage effect: the first child of the pocket's picture object.</summary>
    public Transform? EffectTransform
    {
        get
        {
            var picture = SpriteView != null ? SpriteView.transform : _transform ?? transform;
            return picture.ChildCount > 0 ? picture.GetChild(0) : null;
        }
    }

    public override void SetUpItem()
    {
        _onMovementFinished ??= OnMovementFinished;
        _onStartFill ??= OnStartShifterFillDown;
        _onLeave ??= RemoveEventListener;
        _onContinue ??= OnContinuGamePlay;
        _checkUpper ??= CheckForUpperItem;
        _endPacking ??= EndPacking;
        _onArrive ??= OnArrive;
    }

    public virtual void SetData()
    {
        SetUpItem();
        ResetLayer();
        DropCake();
        _isPacking = false;
        _hasGoal = false;
        _objectiveIndex = 0;
        _objectivePosition = Vector2.Zero;
        var t = _transform ?? transform;
        t.SetParent(null, false);
        t.LocalScale = Vector3.One;
        // The cage starts open: the clip's first pose hides it.
        EffectTransform?.GetComponent<ClipPlayer>()?.Pose(PACKING_ANIMATION_NAME, 0f);
        RemoveEventListener();
        if (_eventManager == null) return;
        _listenedEvents = _eventManager;
        _listenedInputs = _inputManager;
        _eventManager.ListenToEvent(ETypeEvent.OnFinishAllMoveItems, _onMovementFinished!);
        _inputManager?.ListenToInput(EInputEvent.ContinuGamePlay, _onContinue!);
        _eventManager.ListenToEvent(ETypeEvent.OnStartShifterFillDown, _onStartFill!);
        _eventManager.ListenToEvent(ETypeEvent.OnQuitGamePlay, _onLeave!);
        _inputManager?.ListenToInput(EInputEvent.RetireGamePlayClick, _onLeave!);
        _isListening = true;
        _listening.Add(this);
    }

    public void RemoveEventListener()
    {
        if (!_isListening) return;
        _listenedEvents?.RemoveEventListener(ETypeEvent.OnFinishAllMoveItems, _onMovementFinished!);
        _listenedInputs?.RemoveInputListener(EInputEvent.ContinuGamePlay, _onContinue!);
        _listenedEvents?.RemoveEventListener(ETypeEvent.OnStartShifterFillDown, _onStartFill!);
        _listenedEvents?.RemoveEventListener(ETypeEvent.OnQuitGamePlay, _onLeave!);
        _listenedInputs?.RemoveInputListener(EInputEvent.RetireGamePlayClick, _onLeave!);
        _listenedEvents = null;
        _listenedInputs = null;
        _isListening = false;
        _listening.Remove(this);
    }

    /// <summary>
    /// A level starts: pockets of an earlier level that still listen (a win moves straight on, without a quit)
    /// would react to the new board's fills at their old cells, so they stop listening.
    /// </summary>
    public static void ResetForLevel()
    {
        for (int i = _listening.Count - 1; i >= 0; i--)
            if (i < _listening.Count) _listening[i].RemoveEventListener();
        _listening.Clear();
    }

    public static int ListeningCount => _listening.Count;

    private void OnStartShifterFillDown()
    {
        if (_cake != null || _isPacking || _parentCell == null || _gridManager == null) return;
        _gridManager.ProcessUpperItem(_parentCell.Index, _checkUpper);
    }

    // Only a cake is taken, and only by a pocket that holds none.
    private bool CheckForUpperItem(Item item)
    {
        if (_cake != null || item is not Cake cake) return false;
        _cake = cake;
        cake.TakeInto(this);
        var holder = EffectTransform ?? _transform ?? transform;
        var ct = cake.transform;
        ct.SetParent(holder, false);
        ct.LocalPosition = CakeSeat;
        ct.LocalScale = new Vector3(CakeSeatScale, CakeSeatScale, 1f);
        if (cake.SpriteView != null && SpriteView != null) cake.SpriteView.SortingOrder = SpriteView.SortingOrder + 1;
        _hasGoal = false;
        ReportCollect(true, Position);
        return true;
    }

    private void OnMovementFinished() => Pack();

    private void OnContinuGamePlay(int step) => Pack();

    private void Pack()
    {
        if (_cake == null || _isPacking) return;
        _isPacking = true;
        var holder = EffectTransform;
        if (holder != null && !_cake.transform.IsChildOf(holder)) _cake.transform.SetParent(holder, false);
        _gameHUD?.SetLockInput();
        _gameHUD?.SetLockInput();
        SetSortLayer(101);
        if (_cake.SpriteView != null && SpriteView != null) _cake.SpriteView.SortingOrder = SpriteView.SortingOrder + 1;
        var clips = holder?.GetComponent<ClipPlayer>();
        float length = clips?.GetLength(PACKING_ANIMATION_NAME) ?? 0f;
        clips?.Play(PACKING_ANIMATION_NAME, PlayMode.StopAll);
        if (_taskManager != null && length > 0f) _taskManager.StartDelayTask(_endPacking!, length);
        else EndPacking();
    }

    private void EndPacking()
    {
        if (!_isPacking) return;
        _gameHUD?.SetUnlockInput();
        _gameHUD?.SetUnlockInput();
        DestroyItem(true, true);
        var cell = _parentCell;
        if (_hasGoal)
        {
            var at = Position;
            if (_visualManager != null)
                _visualManager.MoveObjectToGoal(new Vector2(at.X, at.Y), gameObject, _objectiveIndex, _objectivePosition, _onArrive);
            else OnArrive(_objectiveIndex);
        }
        else
        {
            // No goal slot was given (the goal is met, or the level has none): there is no count to lower, so the
            // pocket leaves without a flight rather than lowering some other goal's slot.
            Leave();
        }
        if (cell != null) _gridManager?.ClearCellAndRefresh(cell, this);
    }

    private void OnArrive(int objectiveIndex)
    {
        _eventManager?.BroadcastEvent(ETypeEvent.OnObjectiveUpdate, objectiveIndex, -1);
        Leave();
    }

    private void Leave()
    {
        _isPacking = false;
        gameObject.SetActive(false);
        (_transform ?? transform).SetParent(null, false);
        DropCake();
    }

    private void DropCake()
    {
        if (_cake == null) return;
        var cake = _cake;
        _cake = null;
        cake.transform.SetParent(null, false);
        cake.gameObject.SetActive(false);
    }

    /// <summary>Put away with the board (a level's end): its cake goes too, or the cake pool would hand it out while held.</summary>
    public override void Deactivate()
    {
        base.Deactivate();
        _isPacking = false;
        DropCake();
    }

    public void StartMovement(Vector2 objectivePosition, int objectiveIndex)
    {
        _hasGoal = true;
        _objectiveIndex = objectiveIndex;
        _objectivePosition = objectivePosition;
    }

    public override EExcuteResult Execute(Cell cell) => EExcuteResult.Invalid;

    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem) => false;

    public override void DestroyItem(bool isEmit, bool isCountAsObjective)
    {
        StopMovement();
        RemoveEventListener();
        // Outside its own packing (a booster placed on its cell clears it), nothing would ever put it away.
        if (!_isPacking) Deactivate();
    }

    public override void SetSortLayer(int yIndex)
    {
        int order = yIndex * 10;
        if (SpriteView != null) SpriteView.SortingOrder = order;
        for (int i = 0; i < BoxSprites.Count; i++) BoxSprites[i].SortingOrder = order + i + 2;
        if (_cake?.SpriteView != null) _cake.SpriteView.SortingOrder = order + 1;
    }

    public override void ChangeLayer(int layerId)
    {
        if (SpriteView != null) SpriteView.SortingLayer = layerId;
        for (int i = 0; i < BoxSprites.Count; i++) BoxSprites[i].SortingLayer = layerId;
        if (_cake?.SpriteView != null) _cake.SpriteView.SortingLayer = layerId;
    }
}

/// <summary>A cake: an inside piece that blasts cannot remove. A pocket right below takes it; at the bottom it leaves.</summary>
public class Cake : Item, IInvulnerable
{
    public const string PICTURE_NAME = "Cake";

    private CakePocket? _holder;

    public override EItemType Type => EItemType.CakePocket;

    public override uint SubType => 2;

    public override bool InstanceCollecting => true;

    public override bool CouldFreeze() => false;

    public CakePocket? Holder => _holder;

    public override void SetUpItem()
    {
        // The template draws the cake; the catalogue's first doll stands in only when it has no picture.
        if (SpriteView != null && SpriteView.Sprite == null && _spriteDataBase != null)
            SpriteView.Sprite = _spriteDataBase.GetDollSprite(EDollsType.Type1);
    }

    public virtual void SetData()
    {
        _holder = null;
        var t = _transform ?? transform;
        t.SetParent(null, false);
        t.LocalScale = Vector3.One;
    }

    internal void TakeInto(CakePocket pocket) => _holder = pocket;

    public bool ForceCollect(Cell collectorCell, bool isEmit)
    {
        // Leaving through the column's bottom rather than into a pocket: nothing else would ever put it away.
        if (_holder == null) Deactivate();
        return true;
    }

    public override EExcuteResult Execute(Cell cell) => EExcuteResult.Invalid;

    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem) => false;

    public override void DestroyItem(bool isEmit, bool isCountAsObjective) => Deactivate();

    public override void SetSortLayer(int yIndex)
    {
        if (SpriteView != null) SpriteView.SortingOrder = 200 - yIndex * 10;
    }
}
