/*
 * Carries a pot from its charges to its throw. Blasts and hits reach ChargePot, whose third step
 * puts the pot in a static list and locks input; the settled-board callback then has GenerateFood
 * find target cells for the whole list, Fire sends off a flier, and OnLanded places the doll and
 * unlocks input after the last landing. The lists, the flight count and the charging flag are
 * static, so the pots share them. SetUpItem must run before SetData, which hands on the delegates
 * made there, and ResetForLevel clears the shared state.
 */
using System.Numerics;
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;

namespace Game.Items;

/// <summary>
/// The food thrower (a pot) of the fill layer: three charges from pops beside it or hits, then, once the board has
/// settled, it throws one doll of kind 4 into a bead cell of another column, unless the doll goal is covered.
/// </summary>
public class FoodThrower : Item, IDestroyable
{
    public const string FIRE_START_ANIMATION = "MeatPotStart";
    public const string RESET_ANIMATION = "MeatPotReset";
    public const string BOIL_MEAT_ANIMATION = "MeatPotBoil";
    public const string DEFAULT_ANIMATION = "MeatPotIdle";
    public const float THROW_HEIGHT = 6.25f;
    public const float THROW_SPEED = 1.25f;
    public const float THROW_SCALE = 0.8f;
    public const uint DOLL_SUBTYPE = 4;

    /// <summary>
    /// Fully charged pots in the order they filled; GenerateFood empties the list.
    /// </summary>
    private static readonly List<FoodThrower> _foodThrowerInGrid = new(10);
    /// <summary>
    /// Columns a doll may be thrown into: 1 to 9, less those that hold a pot.
    /// </summary>
    private static readonly List<int> _suitableColumn = new(9);
    private static readonly List<FoodThrower> _listening = new(10);
    private static int _createdFoodsCount;
    /// <summary>
    /// Turns false once the dolls on the board, with those being thrown, reach the goal; ChargePot
    /// then ignores hits.
    /// </summary>
    private static bool _isCreatePack = true;

    private readonly LevelListeners _listeners = new();
    private Callback? _onSettled, _onLeave;
    private Action<int>? _landed;
    /// <summary>
    /// Kept from Fire until OnLanded, because the landing callback carries only an int.
    /// </summary>
    protected GridIndex _targetIndex;
    protected int _stepCount;

    public override EItemType Type => EItemType.FoodThrower;

    public override bool InstanceCollecting => false;

    public override uint SubType => 0;

    public override bool CanHostBubble => false;

    /// <summary>The pot's further pictures (entry 1 shows the doll it cooks), its fire and steam and the food on it; set by the template.</summary>
    public SpriteRenderer?[] NestedSprites { get; set; } = [];

    public GameObject? FireParticle { get; set; }

    public GameObject? StreamParticle { get; set; }

    public Transform? FoodTransform { get; set; }

    public int Charge => _stepCount;

    public static IReadOnlyList<int> SuitableColumns => _suitableColumn;

    public static int ChargedCount => _foodThrowerInGrid.Count;

    public static int DollsInFlight => _createdFoodsCount;

    public static bool MayCharge => _isCreatePack;

    public override bool CouldFreeze() => false;

    public override void SetUpItem()
    {
        _onSettled = OnFinishAllMoveItems;
        _onLeave = RemoveEventListener;
        _landed = OnLanded;
        Animation?.Play(FIRE_START_ANIMATION, PlayMode.StopSameLayer);
        // The charge bump plays on layer 2 and the boil on layer 1, so starting either with
        // StopSameLayer leaves the other running.
        if (Animation?[FIRE_START_ANIMATION] is { } start) start.Layer = 2;
        if (Animation?[BOIL_MEAT_ANIMATION] is { } boil) boil.Layer = 1;
        Animation?.Stop();
        if (NestedSprites.Length > 1 && NestedSprites[1] != null && _spriteDataBase != null)
            NestedSprites[1]!.Sprite = _spriteDataBase.GetDollSprite(EDollsType.Type4);
    }

    public virtual void SetData(int x)
    {
        // An empty list is refilled before this pot's column is taken out: pots in columns 2 and 5
        // leave 1, 3, 4, 6, 7, 8 and 9.
        if (_suitableColumn.Count == 0)
            for (int c = 1; c <= 9; c++) _suitableColumn.Add(c);
        _isCreatePack = true;
        _stepCount = 0;
        _suitableColumn.Remove(x);
        FireParticle?.SetActive(false);
        StreamParticle?.SetActive(false);
        FoodTransform?.gameObject.SetActive(true);
        if (FoodTransform != null) FoodTransform.LocalScale = Vector3.One;
        _listeners.Listen(_eventManager, _inputManager, _onSettled!, _onLeave!);
        if (!_listening.Contains(this)) _listening.Add(this);
    }

    /// <summary>
    /// Clears the columns and charges shared by the pots, not just this pot's own listeners.
    /// </summary>
    public void RemoveEventListener()
    {
        _suitableColumn.Clear();
        _foodThrowerInGrid.Clear();
        _listeners.Remove();
        _listening.Remove(this);
    }

    /// <summary>Takes every thrower's listeners off and forgets the last level's columns, charges and flights.</summary>
    public static void ResetForLevel()
    {
        // Removes the listeners directly, since RemoveEventListener would also take entries out of
        // the list being walked.
        for (int i = _listening.Count - 1; i >= 0; i--) _listening[i]._listeners.Remove();
        _listening.Clear();
        _suitableColumn.Clear();
        _foodThrowerInGrid.Clear();
        _createdFoodsCount = 0;
        _isCreatePack = true;
    }

    public override EExcuteResult Execute(Cell cell) => EExcuteResult.Invalid;

    public virtual bool IsBlastItem(Cell parentCell, EColor blasterColor, bool isFirstTime)
    {
        // Only a first-time call adds a charge, and the false result keeps the pot in its cell.
        if (isFirstTime) ChargePot();
        return false;
    }

    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem)
    {
        ChargePot();
        return false;
    }

    // A thrower never leaves its cell.
    public override void DestroyItem(bool isEmit, bool isCountAsObjective)
    {
    }

    private void ChargePot()
    {
        if (!_isCreatePack) return;
        _stepCount++;
        Animation?.Play(FIRE_START_ANIMATION, PlayMode.StopSameLayer);
        switch (_stepCount)
        {
            case 1:
                FireParticle?.SetActive(true);
                StreamParticle?.SetActive(true);
                break;
            case 2:
                Animation?.Play(BOIL_MEAT_ANIMATION, PlayMode.StopSameLayer);
                break;
            default:
                // The count restarts here, but the input lock stays until GenerateFood, which
                // gives one unlock for each listed pot.
                _stepCount = 0;
                _foodThrowerInGrid.Add(this);
                _gameHUD?.SetLockInput();
                break;
        }
    }

    private void OnFinishAllMoveItems()
    {
        // Each listening pot gets this callback; the first call serves the whole list and empties
        // it, so the later ones return at once.
        GenerateFood();
        if (_isCreatePack || StreamParticle is not { ActiveSelf: true }) return;
        // The goal is covered: a pot part way charged goes cold.
        FireParticle?.SetActive(false);
        StreamParticle.SetActive(false);
        Animation?.Stop();
        Animation?.Play(DEFAULT_ANIMATION, PlayMode.StopAll);
    }

    /// <summary>The throwing step of every charged thrower, once the board has settled.</summary>
    public static void GenerateFood()
    {
        var charged = _foodThrowerInGrid;
        int n = charged.Count;
        if (n == 0) return;
        for (int i = 0; i < n; i++)
        {
            charged[i]._stepCount = 0;
            _gameHUD?.SetUnlockInput();
        }
        int goal = 0, onBoard = 0;
        var cells = _gridManager?.SearchGridForItemInside(n, EItemType.Doll, DOLL_SUBTYPE, out goal, out onBoard, 1, _suitableColumn);
        int count = cells?.Count ?? 0;
        // Dolls about to be thrown count as present: with a goal of 5, 3 on the board and 2 cells
        // found, 5 >= 5 stops further charging below.
        onBoard += count;
        if (cells != null && count > 0)
        {
            _gameHUD?.SetLockInput();
            _eventManager?.BroadcastEvent(ETypeEvent.StopHint);
            // Counted before the first throw: a doll without a flier lands at once and must not end the step early.
            _createdFoodsCount += count;
            // Pots and cells are paired in order of filling. With 3 pots and 2 cells the third
            // does not throw, though its charge is already back to zero.
            for (int i = 0; i < count && i < n; i++) charged[i].Fire(cells.Dequeue(), i);
        }
        if (onBoard >= goal) _isCreatePack = false;
        charged.Clear();
    }

    public void Fire(GridIndex target, int index)
    {
        _audioManager?.PlayOnShotClip(EClipName.BallCannonShot);
        // Read before the food is hidden and the reset clip moves it, so the flier starts where
        // the doll was showing.
        var from = FoodTransform?.Position ?? Position;
        FoodTransform?.gameObject.SetActive(false);
        FireParticle?.SetActive(false);
        StreamParticle?.SetActive(false);
        _targetIndex = target;
        var end = _gridManager?.GetCellPosition(target.x, target.y) ?? new Vector2(from.X, from.Y);
        var doll = _spriteDataBase?.GetItemSprite(EItemType.Doll, (int)DOLL_SUBTYPE);
        Animation?.Play(RESET_ANIMATION, PlayMode.StopAll);
        if (_visualManager != null) _visualManager.ThrowUpItem(new Vector2(from.X, from.Y), end, THROW_SPEED, THROW_SCALE, THROW_HEIGHT, doll, _landed);
        else OnLanded(0);
    }

    private void OnLanded(int data)
    {
        var doll = _gridManager?.AddDollInGrid(_targetIndex, DOLL_SUBTYPE);
        doll?.Animation?.Play(ELASTIC_ANIMATION_NAMES[1], PlayMode.StopSameLayer);
        // Only the landing that brings the count to zero unlocks input and runs the deadlock
        // check, so that check sees the thrown dolls in place.
        _createdFoodsCount--;
        if (_createdFoodsCount != 0) return;
        _gameHUD?.SetUnlockInput();
        _gridManager?.CheckDeadLock();
    }

    public override void SetSortLayer(int yIndex)
    {
        // A higher yIndex draws in front. At yIndex 3 the pot gets 40, the fire and nested entry 0
        // get 41, and the steam and nested entry 1 get 42.
        if (SpriteView != null) SpriteView.SortingOrder = yIndex * 10 + 10;
        SetParticleOrder(FireParticle, yIndex * 10 + 11);
        SetParticleOrder(StreamParticle, yIndex * 10 + 12);
        for (int i = 0; i < NestedSprites.Length; i++)
            if (NestedSprites[i] != null) NestedSprites[i]!.SortingOrder = yIndex * 10 + 11 + i;
    }

    private static void SetParticleOrder(GameObject? particle, int order)
    {
        if (particle?.GetComponent<Engine.ParticleSystem>() is { } system) system.SortingOrder = order;
    }

    public override void ChangeLayer(int layerId)
    {
        base.ChangeLayer(layerId);
        foreach (var view in NestedSprites)
            if (view != null) view.SortingLayer = layerId;
    }
}
