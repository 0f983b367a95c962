using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Profile;
using Game.Services;
using Game.Board;

namespace Game.Items;

/// <summary>
/// Base of every board piece: a pooled scene object that a cell keeps in one of its three layers.
/// The board asks it to react to a tap (<see cref="Execute"/>), to a direct hit
/// (<see cref="OnCollectItem"/>) and to leave (<see cref="DestroyItem"/>).
/// </summary>
[EventPayload(ETypeEvent.OnItemCollect, typeof(Item), typeof(Vector2))]
// The piece and power-up enumerations are shared with the pack tool, which has no bus, so their events are declared here.
[EventPayload(ETypeEvent.OnObjectivesSet, typeof(EItemType), typeof(uint), typeof(uint))]
[EventPayload(ETypeEvent.OnColorBeadCollect, typeof(EColor), typeof(bool))]
[EventPayload(ETypeEvent.OnPowerUpSelected, typeof(EPowerUpType))]
[EventPayload(ETypeEvent.OnPowerUpExecute, typeof(EPowerUpType))]
[EventPayload(ETypeEvent.AddPowerUp, typeof(EPowerUpType))]
[InputPayload(EInputEvent.PowerUpClick, typeof(EPowerUpType))]
[InputPayload(EInputEvent.PowerUpCancelClick, typeof(EPowerUpType))]
public abstract partial class Item : Component, IPoolable
{
    public static readonly string[] ELASTIC_ANIMATION_NAMES = ["Elastic0", "Elastic1", "Elastic2"];
    public const string PORTAL_IN_ANIMATION = "PortalPushItem";
    public const string PORTAL_OUT_ANIMATION = "PortalPushDone";
    public const string INVALID_ANIMATION_NAME = "InvalidAnimation";
    public const float MOVE_SPEED = 9f;
    protected const float SHUFFLE_SPEED = 8f;
    protected const float INVERSE_DURATION_SHUFFLE = 4f;

    // Shared by every piece and resolved once, when the first instance is made.
    protected static IGameHUD? _gameHUD;
    protected static IScoreManager? _scoreManager;
    protected static ISpriteDataBase? _spriteDataBase;
    protected static ILevelManager? _levelManager;
    protected static IFAnalytics? _analytics;
    protected static IObjectsPool? _objectsPool;
    protected static IGridManager? _gridManager;
    protected static ITaskManager? _taskManager;
    protected static IEventManager? _eventManager;
    protected static IExecutionOrderManager? _orderManager;
    protected static IAudioManager? _audioManager;
    protected static IVisualManager? _visualManager;
    protected static IInputManager? _inputManager;
    protected static IParticleManagement? _particleManagement;
    protected static IPlayerProfile? _playerProfile;

    protected Transform? _transform;
    protected Cell? _parentCell;
    protected uint _taskId;
    protected Action<Item>? _onJumpDone;
    protected float _shuffelDistance;
    protected float _currentTime;
    protected bool _isPassedInPortal;

    /// <summary>The piece's sprite drawer; the template may set it, else the object's own is used.</summary>
    public SpriteRenderer? SpriteView { get; set; }

    public ClipPlayer? Animation { get; set; }

    public Cell? ParentCell => _parentCell;

    public IObjectsPool? ObjectsPool => _objectsPool;

    public virtual void SetStartData()
    {
        _transform = transform;
        SpriteView ??= GetComponent<SpriteRenderer>();
        Animation ??= GetComponent<ClipPlayer>();
        if (_scoreManager == null)
        {
            _gameHUD = CServiceLocator.Resolve<IGameHUD>();
            _scoreManager = CServiceLocator.Resolve<IScoreManager>();
            _spriteDataBase = CServiceLocator.Resolve<ISpriteDataBase>();
            _levelManager = CServiceLocator.Resolve<ILevelManager>();
            _analytics = CServiceLocator.Resolve<IFAnalytics>();
            _objectsPool = CServiceLocator.Resolve<IObjectsPool>();
            _gridManager = CServiceLocator.Resolve<IGridManager>();
            _taskManager = CServiceLocator.Resolve<ITaskManager>();
            _eventManager = CServiceLocator.Resolve<IEventManager>();
            _orderManager = CServiceLocator.Resolve<IExecutionOrderManager>();
            _audioManager = CServiceLocator.Resolve<IAudioManager>();
            _visualManager = CServiceLocator.Resolve<IVisualManager>();
            _inputManager = CServiceLocator.Resolve<IInputManager>();
            _particleManagement = CServiceLocator.Resolve<IParticleManagement>();
            _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        }
        SetUpItem();
    }

    // Tests start from a fresh locator, so the shared handles must be dropped with it.
    internal static void ResetSharedServicesForTests() => _scoreManager = null;

    public abstract bool InstanceCollecting { get; }

    public abstract EItemType Type { get; }

    /// <summary>Colour, orientation, kind or count, by class.</summary>
    public abstract uint SubType { get; }

    public virtual bool IsMoveable => true;

    public virtual bool IsInteractable => true;

    /// <summary>True when the tutorial should mask the cell instead of lifting the piece to its highlight layer.</summary>
    public virtual bool IsPutCellMask => false;

    public virtual bool IsFill => true;

    public virtual bool HaveScore => true;

    public virtual bool CanHostBubble => true;

    public virtual Vector3 Position
    {
        get => (_transform ?? transform).Position;
        set => (_transform ?? transform).Position = value;
    }

    public abstract EExcuteResult Execute(Cell cell);

    public abstract void DestroyItem(bool isEmit, bool isCountAsObjective);

    /// <summary>A direct hit; true when the piece leaves its cell.</summary>
    public abstract bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem);

    public virtual void SetUpItem()
    {
    }

    public virtual void OnActive(Cell parentCell) => _parentCell = parentCell;

    public virtual void SetSortLayer(int yIndex)
    {
        if (SpriteView != null) SpriteView.SortingOrder = yIndex * 10;
    }

    public virtual void SetLowerSortLayer(int order)
    {
        if (SpriteView != null) SpriteView.SortingOrder = order;
    }

    public virtual bool CouldFreeze() => true;

    public virtual void ChangeLayer(int layerId)
    {
        if (SpriteView != null) SpriteView.SortingLayer = layerId;
    }

    /// <summary>Stops any movement and deactivates the piece, which hands it back to its pool.</summary>
    public virtual void Deactivate()
    {
        StopMovement();
        gameObject.SetActive(false);
    }

    public virtual Sprite? GetObjectiveSprite() => SpriteView?.Sprite;

    public virtual void PlayElasticAnimation() =>
        Animation?.Play(ELASTIC_ANIMATION_NAMES[GameRandom.Range(0, ELASTIC_ANIMATION_NAMES.Length)], PlayMode.StopSameLayer);

    public void ShakeInvalid()
    {
        _audioManager?.PlayOnShotClip(EClipName.InvalidMove);
        Animation?.Play(INVALID_ANIMATION_NAME, PlayMode.StopSameLayer);
    }

    public void ResetLayer()
    {
        if (SpriteView == null) return;
        SpriteView.SortingOrder = 2;
        SpriteView.SortingLayer = 0;
    }

    public void AddLayerValue(int value)
    {
        if (SpriteView != null) SpriteView.SortingOrder += value;
    }
}
