using System.Numerics;
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;

namespace Game.Items;

/// <summary>
/// The flying saucer: an inside piece that falls like a bead and takes two hits in one move, or in two moves
/// that follow each other. The first lights it; a tap-move without a hit puts it out again. The second collects
/// it: it rises, flies to the goal panel along a curve, and only there lowers its goal and leaves.
/// </summary>
public class UFO : Item, IDestroyable, IObjectiveMover
{
    public const string PARTICLE_NAME = "UfoParticle";
    public const string STEP_PARAMETER = "Step";
    public const float RISE_HEIGHT = 2f;

    private static readonly List<UFO> _ufoList = new(30);
    private static bool _isListenShifter;
    private static bool _canResetUfos = true;
    private static bool _missingConfigLogged;
    private static IEventManager? _listenedEvents;
    private static IInputManager? _listenedInputs;
    private static readonly Callback _onLeaveLevel = RemoveEventListener;
    private static readonly Callback<int> _onExecuteItem = DisableUFOs;
    private static readonly Callback _onStartFill = CheckUfos;

    private UFOConfigurationData? _configData;
    private Curve _currentSpeedCurve = Curve.Constant(1f);
    private int _countBlast;
    private bool _isBlast;
    private int _objectiveIndex;
    private Vector2 _objectivePosition;
    private float _positionNormalTime;
    private float _normalTime;
    private Vector2 _startPosition, _middlePoint;
    private Vector3 _currentMidPoint, _currentEndPoint;
    private bool _goToObjective;
    private float _rotationFactor;
    private bool _hasGoal;
    private Action? _startMoveAnimation;

    /// <summary>The state machine whose "Step" shows the saucer idle (0), lit (1) or flying (2); set by the template.</summary>
    public Animator? StepAnimator { get; set; }

    /// <summary>The saucer's base picture, drawn just under the main one; set by the template.</summary>
    public SpriteRenderer? ChildPicture { get; set; }

    /// <summary>The light shown while the saucer is lit; set by the template.</summary>
    public GameObject? LightParticle { get; set; }

    public override EItemType Type => EItemType.UFO;

    public override uint SubType => 0;

    public override bool InstanceCollecting => false;

    public override bool CouldFreeze() => false;

    public int HitCount => _countBlast;

    public bool IsLit => LightParticle is { ActiveSelf: true };

    public bool IsFlying => enabled;

    public bool IsOnSecondLeg => _goToObjective;

    public float LegProgress => _positionNormalTime;

    /// <summary>The goal leg's control point.</summary>
    public Vector2 MiddlePoint => _middlePoint;

    public static IReadOnlyList<UFO> UfoList => _ufoList;

    public static bool IsListening => _isListenShifter;

    public override void SetUpItem()
    {
        _startMoveAnimation ??= StartMoveAnimation;
        if (_configData == null)
        {
            _configData = CServiceLocator.Resolve<IConfigurationManager>()?.GetConfigurationObject<UFOConfigurationData>(UFOConfigurationData.ASSET_NAME);
            if (_configData == null)
            {
                // A saucer must still land and count, so it flies straight with flat curves.
                if (!_missingConfigLogged) Log.Error("UFO configuration \"" + UFOConfigurationData.ASSET_NAME + "\" is missing; saucers fly with flat curves.");
                _missingConfigLogged = true;
                _configData = new UFOConfigurationData();
            }
            _currentSpeedCurve = _configData.SpeedCurve;
        }
        enabled = false;
    }

    internal static void ResetMissingConfigLogForTests() => _missingConfigLogged = false;

    public void SetData()
    {
        enabled = false;
        // A pooled saucer comes back dark and at rest, whatever it was doing when it left.
        _countBlast = 0;
        _isBlast = false;
        LightParticle?.SetActive(false);
        StepAnimator?.SetInteger(STEP_PARAMETER, 0);
        if (ChildPicture != null && _spriteDataBase != null) ChildPicture.Sprite = _spriteDataBase.GetUfoSprite(0);
        // Listeners left on the buses of an earlier start-up are of no use to this one.
        if (_isListenShifter && !ReferenceEquals(_listenedEvents, _eventManager)) ResetForLevel();
        if (!_isListenShifter && _eventManager != null)
        {
            _listenedEvents = _eventManager;
            _listenedInputs = _inputManager;
            _eventManager.ListenToEvent(ETypeEvent.OnQuitGamePlay, _onLeaveLevel);
            _inputManager?.ListenToInput(EInputEvent.RetireGamePlayClick, _onLeaveLevel);
            _eventManager.ListenToEvent(ETypeEvent.OnExecuteItem, _onExecuteItem);
            _eventManager.ListenToEvent(ETypeEvent.OnStartShifterFillDown, _onStartFill);
            _isListenShifter = true;
        }
        if (!_ufoList.Contains(this)) _ufoList.Add(this);
    }

    /// <summary>A tap that did something lets the next fill put out the saucers it did not hit.</summary>
    public static void DisableUFOs(int itemCount)
    {
        if (itemCount > 0) _canResetUfos = true;
    }

    /// <summary>The end-of-move check, as the board starts to fill: a lit saucer that took no hit goes dark.</summary>
    public static void CheckUfos()
    {
        if (!_canResetUfos) return;
        if (_levelManager is not { IsGameplayEnd: true })
        {
            for (int i = 0; i < _ufoList.Count; i++)
            {
                var ufo = _ufoList[i];
                if (ufo._isBlast) continue;
                if (ufo._countBlast == 1) ufo.StepAnimator?.SetInteger(STEP_PARAMETER, 0);
                ufo._countBlast = 0;
                // The light goes with the lit state, or a dark saucer would glow until its next hit.
                ufo.LightParticle?.SetActive(false);
            }
            for (int i = 0; i < _ufoList.Count; i++) _ufoList[i]._isBlast = false;
        }
        _canResetUfos = false;
    }

    public bool IsBlastItem(Cell parentCell, EColor blasterColor, bool isFirstTime)
    {
        if (!isFirstTime) return false;
        _isBlast = true;
        _countBlast++;
        SetSprite();
        return _countBlast > 1;
    }

    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem)
    {
        if (_countBlast >= 2)
        {
            _isBlast = false;
            _countBlast = 0;
            Collect();
            return true;
        }
        if (_canResetUfos) _isBlast = true;
        _countBlast++;
        SetSprite();
        if (_countBlast < 2) return false;
        _countBlast = 0;
        _isBlast = false;
        Collect();
        return true;
    }

    private void Collect()
    {
        _hasGoal = false;
        ReportCollect(true, Position);
        _eventManager?.BroadcastEvent(ETypeEvent.OnUFOCollect);
        // No flight was asked for (its goal is met, or the level has none): leave now rather than hang over the board.
        if (_hasGoal) return;
        ResetAnimationValue();
        DestroyItem(true, true);
    }

    private void SetSprite()
    {
        if (_countBlast != 1) return;
        StepAnimator?.SetInteger(STEP_PARAMETER, 1);
        _audioManager?.PlayOnShotClip(EClipName.UFOOn);
        LightParticle?.SetActive(true);
    }

    public override EExcuteResult Execute(Cell cell)
    {
        ShakeInvalid();
        return EExcuteResult.Invalid;
    }

    public void StartMovement(Vector2 objectivePosition, int objectiveIndex)
    {
        _hasGoal = true;
        _objectivePosition = objectivePosition;
        _objectiveIndex = objectiveIndex;
        float delay = GameRandom.Range(0.02f, 0.1f);
        if (_taskManager != null) _taskManager.StartDelayTask(_startMoveAnimation ??= StartMoveAnimation, delay);
        else StartMoveAnimation();
    }

    private void StartMoveAnimation()
    {
        if (SpriteView != null)
        {
            SpriteView.SortingOrder = 1000;
            SpriteView.Color = Color.White;
        }
        StepAnimator?.SetInteger(STEP_PARAMETER, 2);
        StartMove();
    }

    private void StartMove()
    {
        _goToObjective = false;
        var position = Position;
        PlaceEffect(PARTICLE_NAME, position);
        _currentSpeedCurve = (_configData ??= new UFOConfigurationData()).SpeedCurve;
        var rise = position + new Vector3(0f, RISE_HEIGHT, 0f);
        _currentMidPoint = _currentEndPoint = rise;
        var s = new Vector2(position.X, position.Y);
        var g = _objectivePosition;
        _startPosition = s;
        _middlePoint = new Vector2(s.X + Math.Clamp(g.X - s.X, -0.7f, 0.7f) + GameRandom.Range(-0.3f, 0.3f), s.Y - 1f);
        if (SpriteView != null) SpriteView.SortingOrder = 3005;
        // The base picture travels with the saucer, so it must not stay under the board's pieces.
        if (ChildPicture != null) ChildPicture.SortingOrder = 3004;
        _rotationFactor = (s.X - g.X) * 15f;
        _positionNormalTime = 0f;
        _normalTime = 0f;
        enabled = true;
    }

    public override void Update()
    {
        var config = _configData ??= new UFOConfigurationData();
        float dt = Time.DeltaTime;
        float rate = _currentSpeedCurve.Evaluate(_positionNormalTime);
        _positionNormalTime += dt * rate;
        _normalTime += dt * rate;
        float scale = config.ScaleCurve.Evaluate(_normalTime * 0.5f);
        var t = _transform ?? transform;
        t.LocalScale = new Vector3(scale, scale, 1f);
        float k = Math.Clamp(_positionNormalTime, 0f, 1f), u = 1f - k;
        var mid = new Vector2(_currentMidPoint.X, _currentMidPoint.Y);
        var end = new Vector2(_currentEndPoint.X, _currentEndPoint.Y);
        var p = u * u * _startPosition + 2f * k * u * mid + k * k * end;
        t.Position = new Vector3(p, 0f);
        if (_goToObjective) t.LocalRotation = config.RotationCurve.Evaluate(_positionNormalTime) * _rotationFactor;
        if (_positionNormalTime <= 1f) return;
        if (!_goToObjective)
        {
            _goToObjective = true;
            _currentSpeedCurve = config.Speed2Curve;
            _startPosition = new Vector2(_currentEndPoint.X, _currentEndPoint.Y);
            _currentEndPoint = new Vector3(_objectivePosition, 0f);
            _currentMidPoint = new Vector3(_middlePoint, 0f);
            _positionNormalTime = 0f;
            return;
        }
        _eventManager?.BroadcastEvent(ETypeEvent.OnObjectiveUpdate, _objectiveIndex, -1);
        ResetAnimationValue();
        DestroyItem(true, true);
    }

    private void ResetAnimationValue()
    {
        enabled = false;
        var t = _transform ?? transform;
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = 0f;
        t.LocalScale = Vector3.One;
        if (StepAnimator != null) StepAnimator.enabled = true;
        _positionNormalTime = 0f;
        _normalTime = 0f;
        _goToObjective = false;
        StepAnimator?.SetInteger(STEP_PARAMETER, 0);
    }

    public override void DestroyItem(bool isEmit, bool isCountAsObjective)
    {
        if (isEmit) _audioManager?.PlayOnShotClip(EClipName.UFOBlast);
        _countBlast = 0;
        _isBlast = false;
        _ufoList.Remove(this);
        LightParticle?.SetActive(false);
        Deactivate();
    }

    /// <summary>On quitting or retiring the level: every listed saucer goes dark with its sound, and the list empties.</summary>
    public static void RemoveEventListener()
    {
        if (!_isListenShifter) return;
        RemoveListeners();
        _canResetUfos = false;
        for (int i = 0; i < _ufoList.Count; i++) _ufoList[i].ResetUFO();
        _ufoList.Clear();
    }

    /// <summary>
    /// A level starts: the saucers and listeners an earlier level left behind (a win moves straight on, without a
    /// quit) are dropped quietly.
    /// </summary>
    public static void ResetForLevel()
    {
        if (_isListenShifter) RemoveListeners();
        _canResetUfos = true;
        _ufoList.Clear();
    }

    private static void RemoveListeners()
    {
        _listenedEvents?.RemoveEventListener(ETypeEvent.OnQuitGamePlay, _onLeaveLevel);
        _listenedInputs?.RemoveInputListener(EInputEvent.RetireGamePlayClick, _onLeaveLevel);
        _listenedEvents?.RemoveEventListener(ETypeEvent.OnExecuteItem, _onExecuteItem);
        _listenedEvents?.RemoveEventListener(ETypeEvent.OnStartShifterFillDown, _onStartFill);
        _listenedEvents = null;
        _listenedInputs = null;
        _isListenShifter = false;
    }

    private void ResetUFO()
    {
        _countBlast = 0;
        LightParticle?.SetActive(false);
        _audioManager?.PlayOnShotClip(EClipName.UFOOff);
        _isBlast = false;
    }

    public override Sprite? GetObjectiveSprite() => _spriteDataBase?.GetUfoSprite(2) ?? base.GetObjectiveSprite();

    public override void SetSortLayer(int yIndex)
    {
        if (SpriteView != null) SpriteView.SortingOrder = yIndex * 10 + 200;
        if (ChildPicture != null) ChildPicture.SortingOrder = yIndex * 10 + 199;
    }
}
