using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Board;

namespace Game.Items;

/// <summary>
/// Base of the rocket, the bomb and the colour cube: a state, a priority that decides which booster
/// leads a combination, a mark for a later collection wave, the blast fired through the cascade
/// counters and the combination entry point.
/// </summary>
public abstract class Boost : Item
{
    public const string ROCKET_NAME = "Rocket";
    public const string BOMB_NAME = "Bomb";
    public const string CUBE_NAME = "Cube";
    public const string CONFIGURATION_NAME = "boostconfiguration";
    public const string GROW_UP_ANIMATION = "ItemGrowUp";
    public const string BUILT_UP_ANIMATION = "BuiltUpBoost";
    public const string BUILT_UP_PARTICLE_POOL_NAME = "OnBuiltUpBoostParticle";
    private const float BUILT_UP_PARTICLE_DELAY = 0.3333f;

    protected static BoostConfigurationData? _configData;

    // Only one merge of boosters runs at a time: taps are locked until it has landed.
    private static Boost? _comboLeader;
    private static Boost? _comboSecond;
    private static Action<Cell>? _onComboMerged;

    protected EBoostState _boostState;
    private Action? _builtUpParticle;

    /// <summary>Shown while the booster touches another one; set by the template.</summary>
    public GameObject? HighlightObject { get; set; }

    /// <summary>Shown while a freshly made booster grows; set by the template.</summary>
    public GameObject? StartParticleObject { get; set; }

    public bool CanCollect => _boostState == EBoostState.Ready;

    public bool CanBlast => _boostState != EBoostState.Blast;

    public EBoostState BoostState
    {
        get => _boostState;
        set => _boostState = value;
    }

    public BoostConfigurationData? ConfigData => _configData;

    internal static void ResetConfigurationForTests() => _configData = null;

    public override bool InstanceCollecting => true;

    public override bool HaveScore => false;

    public override bool CouldFreeze() => false;

    // Boosters draw above the pieces of every row, lower rows on top.
    public override void SetSortLayer(int yIndex)
    {
        if (SpriteView != null) SpriteView.SortingOrder = 200 - yIndex * 10;
    }

    public override void SetUpItem()
    {
        if (_configData == null)
            _configData = CServiceLocator.Resolve<IConfigurationManager>()?.GetConfigurationObject<BoostConfigurationData>(CONFIGURATION_NAME);
        if (HighlightObject != null) HighlightObject.SetActive(false);
        else Log.Error("Highlight boost particle is not assign");
    }

    /// <summary>Rocket 1, bomb 2, colour cube 3: the stronger booster leads a combination.</summary>
    public abstract int Priority { get; }

    public abstract string BoostName { get; }

    /// <summary>Marked to be fired by the board's marked-boost collection.</summary>
    public virtual bool IsMarkForCollect { get; set; }

    public abstract void ExcuteComboBoost(Cell cell, Boost secondBoost);

    /// <summary>The blast, fired through the cascade counters, which have already counted it.</summary>
    public abstract void ImmediateBlast();

    /// <summary>Queues the blast of a booster hit while ready.</summary>
    protected virtual void QueueBlast() => _orderManager?.AddBoostToExecutionList(this);

    public override EExcuteResult Execute(Cell cell)
    {
        if (cell == null)
        {
            ShakeInvalid();
            return EExcuteResult.Invalid;
        }
        // Merging into a combination or already fired: a hasty second tap must not fire it again.
        if (!CanCollect) return EExcuteResult.Invalid;
        _eventManager?.BroadcastEvent(ETypeEvent.OnExecuteItem, 10);
        _eventManager?.BroadcastEvent(ETypeEvent.StartCollectItems);
        var group = _gridManager!.SearchForNeighbourBoosts(cell, out var first, out var second);
        _boostState = EBoostState.Collect;
        IsMarkForCollect = false;
        first ??= this;
        if (second == null)
        {
            group.Clear();
            _orderManager?.AddBoostToExecutionList(this);
            return EExcuteResult.Match;
        }
        _audioManager?.PlayOnShotClip(EClipName.BoostMerge);
        first._boostState = EBoostState.Collect;
        first.IsMarkForCollect = false;
        second._boostState = EBoostState.Collect;
        _comboLeader = first;
        _comboSecond = second;
        // The merge counts as no pending blast, so the board may settle while it runs: the input
        // stays locked until the combination has started.
        _gameHUD ??= CServiceLocator.Resolve<IGameHUD>();
        _gameHUD?.SetLockInput();
        _visualManager!.MergeBoostTogether(group, cell, first, SpriteView?.Sprite, _onComboMerged ??= OnComboMerged);
        return EExcuteResult.Match;
    }

    private static void OnComboMerged(Cell cell)
    {
        var leader = _comboLeader;
        var second = _comboSecond;
        _comboLeader = null;
        _comboSecond = null;
        if (leader != null && second != null) leader.ExcuteComboBoost(cell, second);
        _gameHUD?.SetUnlockInput();
    }

    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem)
    {
        if (!CanCollect) return false;
        IsMarkForCollect = false;
        _boostState = EBoostState.Collect;
        QueueBlast();
        // It leaves its cell through its own blast.
        return false;
    }

    /// <summary>Hides the booster and reports it; the scene object stays until the blast is over.</summary>
    public override void DestroyItem(bool isEmit, bool isCountAsObjective)
    {
        StopMovement();
        DisableHighlight();
        if (SpriteView != null) SpriteView.enabled = false;
        if (!isCountAsObjective) return;
        var at = Position;
        var goal = isEmit ? new Vector2(at.X, at.Y) : new Vector2(-20000f, 0f);
        _eventManager?.BroadcastEvent<Item, Vector2>(ETypeEvent.OnItemCollect, this, goal);
    }

    public virtual void OnCreate()
    {
        if (StartParticleObject != null) StartParticleObject.SetActive(true);
        if (SpriteView != null) SpriteView.enabled = true;
        _boostState = EBoostState.Ready;
        DisableHighlight();
        ResetLayer();
        transform.LocalScale = Vector3.One;
        if (Animation != null)
        {
            Animation.Play(GROW_UP_ANIMATION, PlayMode.StopSameLayer);
            Animation.Pose(GROW_UP_ANIMATION, 1f);
        }
        IsMarkForCollect = false;
        gameObject.SetActive(true);
    }

    public virtual void OnBuiltUp()
    {
        _boostState = EBoostState.Ready;
        DisableHighlight();
        Animation?.Play(BUILT_UP_ANIMATION, PlayMode.StopSameLayer);
        if (_taskManager != null) _taskManager.StartDelayTask(_builtUpParticle ??= ShowBuiltUpParticle, BUILT_UP_PARTICLE_DELAY);
        if (StartParticleObject != null) StartParticleObject.SetActive(false);
    }

    private void ShowBuiltUpParticle()
    {
        var particle = _objectsPool?.GetObject(BUILT_UP_PARTICLE_POOL_NAME);
        if (particle == null) return;
        particle.transform.Position = Position;
        particle.SetActive(true);
    }

    public virtual void HighlightBoost()
    {
        if (HighlightObject != null) HighlightObject.SetActive(true);
    }

    public virtual void DisableHighlight()
    {
        if (HighlightObject != null) HighlightObject.SetActive(false);
    }
}

public partial class Bomb : Boost
{
    public override EItemType Type => EItemType.Bomb;

    public override int Priority => 2;

    public override string BoostName => BOMB_NAME;

    protected override void QueueBlast() => _orderManager?.AddBoostToExecutionList(this, _configData?.BombCollectDelay ?? 0.2f);
}

public partial class Cube : Boost
{
    public override EItemType Type => EItemType.Cube;

    public override int Priority => 3;

    public override string BoostName => CUBE_NAME;

    // A cube is never marked.
    public override bool IsMarkForCollect
    {
        get => false;
        set { }
    }

}
