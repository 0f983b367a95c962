using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;

namespace Game.Items;

/// <summary>
/// The rabbit generator of the fill layer: three charges from pops beside it or hits, then, once the board has
/// settled, up to three eggs fly from it and each turns a bead into a wrapped chocolate rabbit. It never throws
/// more than the rabbit goal still needs, and rests from the level's end until extra moves are bought.
/// </summary>
public partial class RabbitGenerator : Item, IDestroyable
{
    public const int EGGS_PER_GENERATOR = 3;
    public const string RABBIT_GENERATOR_ANIMATION_IDLE_STATES = "RabbitGeneratorIdle";
    public const float THROW_DELAY = 0.5f;
    private const int RESTING_EGGS_PICTURE = 2;
    private const int THROWN_EGG_PICTURE = 3;

    public readonly string[] RABBIT_GENERATOR_ANIMATION_STATES =
        ["RabbitGeneratorCreate1", "RabbitGeneratorCreate2", "RabbitGeneratorCreate3", "RabbitGeneratorCreate4"];

    private static readonly List<RabbitGenerator> _availableRabbitGeneratorOnGrid = new(20);
    private static readonly List<RabbitGenerator> _listening = new(20);
    private static readonly Callback _onSettled = GenerateRabbit;
    private static bool _isEndGame;
    private static bool _isCreatePack = true;
    private static int _plantingCounter;

    private readonly LevelListeners _listeners = new();
    private readonly GridIndex[] _plantingIndex = new GridIndex[EGGS_PER_GENERATOR];
    private Callback? _onLeave;
    private Action? _throwEggs;
    private Action<int>? _eggLanded;
    protected int _countBlast;

    public override EItemType Type => EItemType.RabitGenerator;

    public override bool InstanceCollecting => true;

    public override uint SubType => 0;

    public override bool CanHostBubble => false;

    /// <summary>Where the three eggs sit on the generator, their pictures, the egg shown while charging and every picture; set by the template.</summary>
    public Transform?[] EggTransform { get; set; } = new Transform?[EGGS_PER_GENERATOR];

    public SpriteRenderer?[] EggRenderers { get; set; } = new SpriteRenderer?[EGGS_PER_GENERATOR];

    public GameObject? MiddleEggAnimator { get; set; }

    public SpriteRenderer[] AllRenderer { get; set; } = [];

    public int Charge => _countBlast;

    public static int ChargedCount => _availableRabbitGeneratorOnGrid.Count;

    public static int EggsInFlight => _plantingCounter;

    public static bool MayCharge => _isCreatePack;

    public static bool IsEndGame => _isEndGame;

    public override bool CouldFreeze() => false;

    public override void SetUpItem()
    {
        _onLeave = RemoveEventListener;
        _throwEggs = ThrowEggs;
        _eggLanded = OnEggLanded;
    }

    public virtual void SetData()
    {
        _isEndGame = false;
        _isCreatePack = true;
        _countBlast = 0;
        Animation?.Play(RABBIT_GENERATOR_ANIMATION_IDLE_STATES, PlayMode.StopAll);
        MiddleEggAnimator?.SetActive(false);
        ShowEggs(RESTING_EGGS_PICTURE);
        _listeners.Listen(_eventManager, _inputManager, _onSettled, _onLeave!);
        if (!_listening.Contains(this)) _listening.Add(this);
    }

    public void RemoveEventListener()
    {
        _countBlast = 0;
        _listeners.Remove();
        _listening.Remove(this);
    }

    /// <summary>Takes every generator's listeners off and forgets the last level's charges and flights.</summary>
    public static void ResetForLevel()
    {
        for (int i = _listening.Count - 1; i >= 0; i--) _listening[i]._listeners.Remove();
        _listening.Clear();
        _availableRabbitGeneratorOnGrid.Clear();
        _isEndGame = false;
        _isCreatePack = true;
        _plantingCounter = 0;
    }

    /// <summary>The level is over: no generator charges until extra moves are bought.</summary>
    public static void ClearRabbitList() => _isEndGame = true;

    public override EExcuteResult Execute(Cell cell) => EExcuteResult.Invalid;

    public virtual bool IsBlastItem(Cell parentCell, EColor blasterColor, bool isFirstTime)
    {
        if (isFirstTime) Charge1();
        return false;
    }

    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem)
    {
        Charge1();
        return false;
    }

    // A generator never leaves its cell.
    public override void DestroyItem(bool isEmit, bool isCountAsObjective)
    {
    }

    private void Charge1()
    {
        if (_isEndGame || (!_isCreatePack && _countBlast <= 0)) return;
        Animation?.Play(RABBIT_GENERATOR_ANIMATION_STATES[Math.Clamp(_countBlast, 0, 2)], PlayMode.StopSameLayer);
        MiddleEggAnimator?.SetActive(true);
        _countBlast++;
        if (_countBlast <= 2) return;
        Animation?.PlayQueued(RABBIT_GENERATOR_ANIMATION_STATES[3]);
        _countBlast = 0;
        _gameHUD?.SetLockInput();
        _availableRabbitGeneratorOnGrid.Add(this);
    }

    /// <summary>The planting step of every charged generator, once the board has settled (or the level has ended).</summary>
    public static void GenerateRabbit()
    {
        var charged = _availableRabbitGeneratorOnGrid;
        if (charged.Count == 0) return;
        _plantingCounter = 0;
        int n = charged.Count;
        for (int i = 0; i < n; i++) _gameHUD?.SetUnlockInput();
        int goal = 0, onBoard = 0;
        var cells = _gridManager?.SearchGridForItemInside(n * EGGS_PER_GENERATOR, EItemType.ChocolateRabbit, 0, out goal, out onBoard, 0, null);
        int count = cells?.Count ?? 0;
        onBoard += count;
        if (count > 0)
        {
            _eventManager?.BroadcastEvent(ETypeEvent.StopHint);
            _gameHUD?.SetLockInput();
            // Counted now, not at the throws: an egg without a flier lands at once and must not end the step early.
            _plantingCounter = count;
        }
        for (int i = 0; i < n; i++)
        {
            var generator = charged[i];
            int k = cells == null ? 0 : Math.Min(cells.Count, EGGS_PER_GENERATOR);
            for (int e = 0; e < k; e++) generator._plantingIndex[e] = cells!.Dequeue();
            generator.ThrowEggsLater(k);
        }
        if (onBoard >= goal) _isCreatePack = false;
        charged.Clear();
    }

    private void ThrowEggsLater(int count)
    {
        if (count == 0)
        {
            Animation?.Play(RABBIT_GENERATOR_ANIMATION_IDLE_STATES, PlayMode.StopSameLayer);
            return;
        }
        _countBlast = count;
        MiddleEggAnimator?.SetActive(false);
        ShowEggs(THROWN_EGG_PICTURE);
        if (_taskManager != null) _taskManager.StartDelayTask(_throwEggs!, THROW_DELAY);
        else ThrowEggs();
    }

    private void ThrowEggs()
    {
        Animation?.Play(RABBIT_GENERATOR_ANIMATION_IDLE_STATES, PlayMode.StopSameLayer);
        int count = _countBlast;
        _countBlast = 0;
        var egg = _spriteDataBase?.GetChocolateRabbitSprite(THROWN_EGG_PICTURE);
        for (int i = 0; i < count; i++)
        {
            var from = EggTransform[i]?.Position ?? Position;
            if (_visualManager != null) _visualManager.MoveItemCurve(new System.Numerics.Vector2(from.X, from.Y), egg, i, _plantingIndex[i], _eggLanded);
            else OnEggLanded(i);
        }
    }

    private void OnEggLanded(int index)
    {
        _visualManager?.CreateEgg(_plantingIndex[index]);
        _plantingCounter--;
        if (_plantingCounter <= 0)
        {
            // The lock comes back also when the level has ended; only the dead-lock check is left out then.
            if (!_isEndGame) _gridManager?.CheckDeadLock();
            _gameHUD?.SetUnlockInput();
            _plantingCounter = 0;
        }
        ShowEggs(RESTING_EGGS_PICTURE);
    }

    private void ShowEggs(int picture)
    {
        var sprite = _spriteDataBase?.GetChocolateRabbitSprite(picture);
        foreach (var view in EggRenderers)
            if (view != null) view.Sprite = sprite;
    }

    public override void SetSortLayer(int yIndex)
    {
        for (int i = 0; i < AllRenderer.Length; i++) AllRenderer[i].SortingOrder = yIndex * 10 + i;
        if (AllRenderer.Length == 0) base.SetSortLayer(yIndex);
    }

    public override void ChangeLayer(int layerId)
    {
        foreach (var view in AllRenderer) view.SortingLayer = layerId;
        if (AllRenderer.Length == 0) base.ChangeLayer(layerId);
    }

    public override Sprite? GetObjectiveSprite() => _spriteDataBase?.GetChocolateRabbitSprite(1) ?? base.GetObjectiveSprite();
}
