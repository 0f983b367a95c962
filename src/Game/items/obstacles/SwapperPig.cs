/*
 * Runs the pigs' turn as one shared cycle driven by events. SetData lists each pig, and the first
 * one hooks static handlers to the event and input buses for all of them. OnExecuteItem then
 * reaches ResetSwapp, which earns a turn and locks the input; OnFinishAllMoveItems reaches
 * MoveAllSwapperPig, which makes the swaps and spends the turn. A moving pig ends in
 * FinishMoveItems, and RemoveEventListener drops list and handlers when the level is left.
 */
using System.Numerics;
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;

namespace Game.Items;

/// <summary>
/// A pig of the inside layer that only a booster's or power-up's direct hit collects. After every move that
/// did something, once the board rests, each pig trades places with a random neighbouring bead. All pigs
/// share their list, their listeners and the switch that allows a turn.
/// </summary>
public class SwapperPig : Item, IDestroyable
{
    public const string SWAPPER_PIG_ANIMATION_NAME = "SwapperPig";
    private const double UNLOCK_DELAY = 0.4;

    private static readonly List<SwapperPig> _swapperPigList = new(30);
    private static readonly List<Cell> _selectedCell = new(30);
    private static readonly Cell[] _suitableCells = new Cell[4];
    private static int _swapperCount;
    private static bool _isListenShifter;
    private static bool _canSwapp = true;

    /// <summary>
    /// The buses the handlers were registered on, held so that removal reaches those same ones even
    /// after _eventManager has been replaced.
    /// </summary>
    private static IEventManager? _listenedEvents;
    private static IInputManager? _listenedInputs;
    private static readonly Callback _onLeaveLevel = RemoveEventListener;
    private static readonly Callback _onBoardRest = MoveAllSwapperPig;
    private static readonly Callback<int> _onExecuteItem = ResetSwapp;
    private static readonly Action _unlockAfterTurn = UnlockAfterTurn;
    private static readonly Action<Item> _onPigArrived = FinishMoveItems;

    public override EItemType Type => EItemType.SwapperPig;

    public override uint SubType => 0;

    public override bool InstanceCollecting => false;

    public static IReadOnlyList<SwapperPig> Pigs => _swapperPigList;

    public static bool CanSwap => _canSwapp;

    public static bool IsListening => _isListenShifter;

    /// <summary>Pigs still on their way in the running turn.</summary>
    public static int MovingCount => _swapperCount;

    public virtual void SetData()
    {
        if (SpriteView != null && _spriteDataBase != null) SpriteView.Sprite = _spriteDataBase.GetItemSprite(EItemType.SwapperPig, 0);
        // Listeners left on the buses of an earlier start-up are of no use to this one.
        if (_isListenShifter && !ReferenceEquals(_listenedEvents, _eventManager)) RemoveEventListener();
        if (!_isListenShifter && _eventManager != null)
        {
            // RemoveEventListener leaves this flag as it was, so a new registration clears it: the
            // pigs then stay put when the board rests until ResetSwapp gets a count of 2 or more.
            _canSwapp = false;
            _listenedEvents = _eventManager;
            _listenedInputs = _inputManager;
            _eventManager.ListenToEvent(ETypeEvent.OnQuitGamePlay, _onLeaveLevel);
            _inputManager?.ListenToInput(EInputEvent.RetireGamePlayClick, _onLeaveLevel);
            _eventManager.ListenToEvent(ETypeEvent.OnFinishAllMoveItems, _onBoardRest);
            _eventManager.ListenToEvent(ETypeEvent.OnExecuteItem, _onExecuteItem);
            _isListenShifter = true;
        }
        // Must follow the stale-listener check, because RemoveEventListener empties the list and
        // would drop this pig again. The Contains test keeps a pig set up twice from swapping
        // twice in one turn.
        if (!_swapperPigList.Contains(this)) _swapperPigList.Add(this);
    }

    /// <summary>Leaving a level, or starting one: the pigs and their listeners are forgotten.</summary>
    public static void RemoveEventListener()
    {
        if (_isListenShifter)
        {
            _listenedEvents?.RemoveEventListener(ETypeEvent.OnQuitGamePlay, _onLeaveLevel);
            _listenedInputs?.RemoveInputListener(EInputEvent.RetireGamePlayClick, _onLeaveLevel);
            _listenedEvents?.RemoveEventListener(ETypeEvent.OnFinishAllMoveItems, _onBoardRest);
            _listenedEvents?.RemoveEventListener(ETypeEvent.OnExecuteItem, _onExecuteItem);
        }
        _listenedEvents = null;
        _listenedInputs = null;
        _isListenShifter = false;
        _swapperPigList.Clear();
        _selectedCell.Clear();
        _swapperCount = 0;
    }

    /// <summary>A pop of two or more, or a booster tap, earns the pigs a turn; the turn holds the input until it is done.</summary>
    public static void ResetSwapp(int itemCount)
    {
        // A count of 0 or 1 returns without clearing the flag, so a turn already earned stays
        // earned.
        if (itemCount <= 1) return;
        _canSwapp = true;
        _gameHUD?.SetLockInput();
    }

    public static void MoveAllSwapperPig()
    {
        if (!_canSwapp) return;
        if (_levelManager is not { IsGameplayEnd: true })
        {
            _swapperCount = _swapperPigList.Count;
            for (int i = 0; i < _swapperPigList.Count; i++)
            {
                var pig = _swapperPigList[i];
                var pigCell = pig._parentCell;
                // A pig skipped here, or for lack of a target, stays in its cell and takes no
                // input lock.
                if (pigCell == null || _gridManager == null || !pig.gameObject.ActiveInHierarchy) continue;
                var target = _gridManager.GetSuitableSwapperPigCells(pigCell.Index, _suitableCells, _selectedCell);
                if (target == null) continue;
                _selectedCell.Add(target);
                // Both pieces and both cells are held in locals before the attaches, so neither
                // attach can change what the other works with. The pig alone carries an arrival
                // callback, so each swap reaches FinishMoveItems once.
                var bead = target.InsideItem!;
                pigCell.AttachInsideItem(bead, false);
                target.AttachInsideItem(pig, false);
                bead.StartMoveing(pigCell, null);
                pig.StartMoveing(target, _onPigArrived);
                _gameHUD?.SetLockInput();
            }
            _selectedCell.Clear();
            // Scheduled even when no pig moved, since it gives back the lock that ResetSwapp took;
            // the locks taken per pig are given back on arrival.
            _taskManager?.StartDelayTask(_unlockAfterTurn, UNLOCK_DELAY);
        }
        // Spent even when the level has ended. While it is false, a further board rest starts no
        // second turn.
        _canSwapp = false;
    }

    private static void UnlockAfterTurn() => _gameHUD?.SetUnlockInput();

    private static void FinishMoveItems(Item item)
    {
        var scale = item.transform.LocalScale;
        float side = GameRandom.Range(0, 2) == 1 ? -1f : 1f;
        // Abs strips the mirroring of an earlier turn, so the new side alone decides the facing: X
        // = -1 with side -1 stays -1, where a plain product would give 1.
        item.transform.LocalScale = new Vector3(side * MathF.Abs(scale.X), MathF.Abs(scale.Y), scale.Z);
        item.Animation?.Play(SWAPPER_PIG_ANIMATION_NAME, PlayMode.StopSameLayer);
        _gameHUD?.SetUnlockInput();
        _swapperCount--;
    }

    public override bool CouldFreeze() => false;

    public override EExcuteResult Execute(Cell cell)
    {
        Animation?.Play(SWAPPER_PIG_ANIMATION_NAME, PlayMode.StopSameLayer);
        return EExcuteResult.Invalid;
    }

    public virtual bool IsBlastItem(Cell parentCell, EColor blasterColor, bool isFirstTime) => false;

    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem)
    {
        DestroyItem(true, true);
        return true;
    }

    public override void DestroyItem(bool isEmit, bool isCountAsObjective)
    {
        var at = Position;
        if (isCountAsObjective) ReportCollect(isEmit, at);
        Deactivate();
        // Off the list, a collected pig takes no part in later turns; SetData can list it again.
        _swapperPigList.Remove(this);
    }

    public override void SetSortLayer(int yIndex)
    {
        if (SpriteView != null) SpriteView.SortingOrder = yIndex * 10 + 100;
    }

    public override Sprite? GetObjectiveSprite() => _spriteDataBase?.GetItemSprite(EItemType.SwapperPig, 0) ?? base.GetObjectiveSprite();
}
