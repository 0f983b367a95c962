/*
 * Plays the level's one-off effects with objects that are built once and then shown, moved and
 * hidden. LoadAnimationResources starts the template loads; Initialization subscribes to events,
 * waits for those loads and builds the objects. After that a call or an event starts an effect,
 * and delayed tasks do the timed follow-ups, such as hiding the logo or shaking the camera. The
 * hammer is the exception: FixedTick moves it according to _hammerState. An effect whose object is
 * absent is mostly skipped, but a hammer strike is still carried out.
 */
using System.Numerics;
using Engine;
using Game.Framework;

namespace Game.Gameplay;

/// <summary>The level's large one-off animations: logo, hammer, oven, pizza cutter, dark background and the end-level animation.</summary>
public interface IAnimationManagement
{
    float PlayLogoAnimation(Vector3 position);

    void SetHammerToTarget(Vector3 position, Action derstroyAction);

    void PlayTrain(float xPosition);

    void PlayPizzaCutter(float yPosition);

    void PlayBlackBackGround();

    void StopBlackBackGround();

    /// <summary>Hides every one-off animation of the level: the logo, the celebration and its backdrop, the oven and the cutter.</summary>
    void StopLevelEffects();
}

/// <summary>
/// Loads each animation object once, instantiates it once and then only moves, shows and hides it.
/// </summary>
public sealed class AnimationManagement : IAnimationManagement
{
    /// <summary>
    /// SetHammerToTarget enters GoToTarget, arrival gives Idle, ReturnHammer enters GoToStart, and
    /// arrival at the start gives Idle again. FixedTick moves the hammer only outside Idle.
    /// </summary>
    public enum HummerState
    {
        Idle = 0,
        GoToTarget = 1,
        GoToStart = 2,
    }

    public const string ANIMATION_BUNDLE_NAME = "spine";
    public const string PARTICLE_BUNDLE_NAME = "particles";
    public const string LOGO_ANIMATION_NAME = "AndroidLogo";
    public const string HAMMER_ANIMATION_NAME = "HammerAnim";
    public const string TRAIN_PARTICLE_NAME = "FallingTrain";
    public const string PIZZA_CUTTER_NAME = "PizzaCuter";
    public const string END_LEVEL_ANIMATION_NAME = "EndLevelAnimation";
    public const string BLACK_BACKGROUND = "BlackBackGround";
    public const string END_GAME_TEXT_NAME = "EndLevelAnimationText";
    public const float PIZZA_CUTTER_DURATION = 1.1666666f;
    public const float SHAKE_DELAY_FOR_OVEN = 1.35f;
    public const float Y_POSITION_FOR_OVEN = 5f;
    /// <summary>
    /// Counted from the hammer's arrival, while the shake and return delays below count from the
    /// SetHammerToTarget call. An arrival after 0.42 seconds strikes at 1.32, just before the shake
    /// at 1.4 and the return at 1.75.
    /// </summary>
    public const float HAMMER_STRIKE_DELAY = 0.9f;
    public const float HAMMER_SHAKE_DELAY = 1.4f;
    public const float HAMMER_RETURN_DELAY = 1.75f;
    /// <summary>
    /// Used for two animators, the camera's and the hammer's, so renaming the trigger means
    /// changing both.
    /// </summary>
    private const string CAMERA_SHAKE_TRIGGER = "Play";
    private const string CAMERA_PIZZA_TRIGGER = "pizzaCutter";
    private static readonly Vector3 HammerHome = new(0f, -10f, 0f);
    private static readonly Vector3 EndTextPosition = new(0f, 3f, 0f);

    /// <summary>
    /// The loaded templates, filled in by the setters in Assets. Each stays null until its load has
    /// delivered.
    /// </summary>
    private Template? _endLevelTextAsset, _hammerAsset, _endLevelAsset, _logoAsset, _trainAsset, _pizzaAsset, _blackAsset;
    /// <summary>
    /// The single instance built from each template, reused for every play.
    /// </summary>
    private GameObject? _endLevelText, _hammer, _endLevel, _logo, _train, _pizzaCutter, _blackBackground;
    private SkeletonAnimation? _logoSkeleton, _endLevelSkeleton;
    private Animator? _hammerAnimator;
    private Animator? _cameraAnimator;

    private Vector3 _hammerTarget;
    private Vector3 _hammerStartPosition = HammerHome;
    private float _hammerSpeed = 10f;
    private HummerState _hammerState;
    /// <summary>
    /// The strike still owed for the current hammer call. It is cleared before it is run or
    /// scheduled, so one call cannot strike twice through it.
    /// </summary>
    private Action? _destroyOneCell;
    private readonly TemplateLoads _loads = new();

    // The start-up load and the editor's load both take their templates from this one list.
    private static readonly TemplateAsset<AnimationManagement>[] Assets =
    [
        new(ANIMATION_BUNDLE_NAME, END_GAME_TEXT_NAME, (m, t) => m._endLevelTextAsset = t),
        new(PARTICLE_BUNDLE_NAME, HAMMER_ANIMATION_NAME, (m, t) => m._hammerAsset = t),
        new(ANIMATION_BUNDLE_NAME, END_LEVEL_ANIMATION_NAME, (m, t) => m._endLevelAsset = t),
        new(ANIMATION_BUNDLE_NAME, LOGO_ANIMATION_NAME, (m, t) => m._logoAsset = t),
        new(PARTICLE_BUNDLE_NAME, TRAIN_PARTICLE_NAME, (m, t) => m._trainAsset = t),
        new(PARTICLE_BUNDLE_NAME, PIZZA_CUTTER_NAME, (m, t) => m._pizzaAsset = t),
        new(ANIMATION_BUNDLE_NAME, BLACK_BACKGROUND, (m, t) => m._blackAsset = t),
    ];

    private ITaskManager? _taskManager;
    private IEventManager? _eventManager;
    private IAudioManager? _audioManager;

    /// <summary>
    /// The delegates are made once and reused, so both registrations of the tick pass the same
    /// object and repeated plays allocate no new ones.
    /// </summary>
    private readonly Action _fixedTick;
    private readonly Callback _cameraShake;
    private readonly Callback _refreshProgress;
    private readonly Callback _endLevel_;
    private readonly Action _hideLogo;
    private readonly Action _hidePizza;
    private readonly Action _returnHammer;
    private readonly Action _broadcastShake;
    private readonly Action _endLevelDone;
    private readonly Callback _stopLevelEffects;

    public AnimationManagement()
    {
        _fixedTick = FixedTick;
        _cameraShake = CameraShake;
        _refreshProgress = RefreshProgress;
        _endLevel_ = PlayEndLevelAnimation;
        _hideLogo = HideLogo;
        _hidePizza = HidePizzaCutter;
        _returnHammer = ReturnHammer;
        _broadcastShake = BroadcastShakeCamera;
        _endLevelDone = EndLevelAnimationDone;
        _stopLevelEffects = StopLevelEffects;
        // Creating the object is enough to publish it as the service, even before anything is
        // loaded. Methods called that early find null objects and services.
        CServiceLocator.Register<IAnimationManagement>(this);
    }

    public HummerState HammerState => _hammerState;

    internal GameObject? Hammer => _hammer;
    internal GameObject? Logo => _logo;
    internal GameObject? Train => _train;
    internal GameObject? PizzaCutter => _pizzaCutter;
    internal GameObject? BlackBackground => _blackBackground;
    internal GameObject? EndLevel => _endLevel;
    internal GameObject? EndLevelText => _endLevelText;
    internal int PendingLoads => _loads.Pending;

    /// <summary>
    /// Call this before Initialization, which waits on the same _loads before it builds anything.
    /// </summary>
    public Task LoadAnimationResources() => _loads.StartAll(this, Assets);

    /// <summary>Loads the same assets one after another and only keeps them.</summary>
    public Task LoadResourcesForEditor(IResourceManagement resource) => TemplateLoads.LoadInTurn(resource, this, Assets);

    public async Task Initialization()
    {
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        // Subscribed before the wait below, so these events can arrive while the objects are still
        // null. Their handlers therefore use null checks throughout.
        if (_eventManager != null)
        {
            _eventManager.ListenToEvent(ETypeEvent.ShakeTheCamera, _cameraShake);
            _eventManager.ListenToEvent(ETypeEvent.OnRefreshProgress, _refreshProgress);
            // Nothing of a level may play on into the menu or the next level.
            _eventManager.ListenToEvent(ETypeEvent.OnQuitGamePlay, _stopLevelEffects);
            _eventManager.ListenToEvent(ETypeEvent.OnStartLoadingGamePlay, _stopLevelEffects);
        }
        // The tick may start before the hammer exists, because FixedTick returns at once while
        // _hammer is null.
        _taskManager?.UpdateRegister(_fixedTick);
        await _loads.WaitAsync();

        _pizzaCutter = Instantiate(_pizzaAsset, "Pizza cuter  not loaded ");
        _pizzaCutter?.SetActive(false);

        _blackBackground = Instantiate(_blackAsset, "_blackBackgroundGameObjectnot loaded ");
        if (_blackBackground != null)
        {
            _blackBackground.transform.Position = Vector3.Zero;
            _blackBackground.SetActive(false);
        }

        _train = Instantiate(_trainAsset, "_trainGameObject  not loaded ");
        if (_train != null)
        {
            // Only this height lasts: PlayTrain replaces X on each play and keeps the Y set here.
            _train.transform.Position = new Vector3(0f, Y_POSITION_FOR_OVEN, 0f);
            _train.SetActive(false);
        }

        _endLevel = Instantiate(_endLevelAsset, "_endLevelAnimationGameObject   not loaded ");
        if (_endLevel != null)
        {
            _endLevel.transform.Position = Vector3.Zero;
            _endLevelSkeleton = _endLevel.GetComponentInChildren<SkeletonAnimation>(true);
            // Animation 1 is what the skeleton holds between plays. PlayEndLevelAnimation switches
            // to 0, and EndLevelAnimationDone switches back.
            _endLevelSkeleton?.SetAnimation(1);
            _endLevel.SetActive(false);
        }

        // Built directly instead of through the helper, so no missing-template message is passed
        // for the text.
        _endLevelText = _endLevelTextAsset?.Instantiate();
        if (_endLevelText != null)
        {
            _endLevelText.transform.Position = EndTextPosition;
            _endLevelText.transform.Rotation = 0f;
            _endLevelText.transform.LocalScale = Vector3.Zero;
            _endLevelText.SetActive(false);
        }

        _logo = Instantiate(_logoAsset, "_logo Animation   not loaded ");
        if (_logo != null)
        {
            _logo.transform.Position = Vector3.Zero;
            _logoSkeleton = _logo.GetComponentInChildren<SkeletonAnimation>(true);
        }

        _hammer = Instantiate(_hammerAsset, "Hammer Animation   not loaded ");
        if (_hammer != null)
        {
            _hammer.transform.Position = HammerHome;
            _hammerAnimator = _hammer.GetComponentInChildren<Animator>(true);
            _hammer.SetActive(false);
        }

        // Looked up once, so the shakes stay tied to the camera that is main at this moment.
        // Without an animator they do nothing.
        _cameraAnimator = Camera.Main?.GetComponent<Animator>();
        // Subscribed only after the objects are built, unlike the events above, so the end-level
        // animation cannot start half loaded.
        _eventManager?.ListenToEvent(ETypeEvent.AnimationRunsDuringFireWork, _endLevel_);
    }

    private static GameObject? Instantiate(Template? asset, string missing) => TemplateLoads.Instantiate(asset, missing);

    /// <summary>
    /// Returns the length of the logo animation, which the win road uses as its delay before the
    /// next step. Without a logo the sound still plays and the result is 0, so the win goes on
    /// without waiting.
    /// </summary>
    public float PlayLogoAnimation(Vector3 position)
    {
        _audioManager?.PlayOnShotClip(EClipName.EndLevelLogo);
        if (_logo == null) return 0f;
        _logo.SetActive(true);
        _logo.transform.Position = position;
        float duration = _logoSkeleton?.SetAnimation(0) ?? 0f;
        _taskManager?.StartDelayTask(_hideLogo, duration);
        return duration;
    }

    private void HideLogo()
    {
        _logoSkeleton?.Clear();
        _logo?.SetActive(false);
    }

    public void SetHammerToTarget(Vector3 position, Action derstroyAction)
    {
        if (_hammer != null)
        {
            _hammer.SetActive(true);
            // Mirrors the hammer for targets right of X = 1: a target at 2 gives a scale of -1,
            // while one at exactly 1 keeps it at 1.
            _hammer.transform.LocalScale = new Vector3(position.X > 1f ? -1f : 1f, 1f, 1f);
        }
        _destroyOneCell = derstroyAction;
        _hammerTarget = position;
        // Set even when there is no hammer object. FixedTick then never changes the state, and
        // ReturnHammer carries out the strike after 1.75 seconds.
        _hammerState = HummerState.GoToTarget;
        _taskManager?.StartDelayTask(CameraShake, HAMMER_SHAKE_DELAY);
        _taskManager?.StartDelayTask(_returnHammer, HAMMER_RETURN_DELAY);
    }

    private void ReturnHammer()
    {
        // A hammer that never reached its cell still has to strike, or the power-up never lets go
        // of its cell and its input locks.
        if (_hammerState == HummerState.GoToTarget) RunStrike();
        // From here FixedTick carries the hammer back to its start and hides it there.
        _hammerTarget = _hammerStartPosition;
        _hammerState = HummerState.GoToStart;
    }

    private void RunStrike()
    {
        // Takes the action out of the field first, so a strike that starts a new hammer call does
        // not have its new action wiped afterwards.
        var strike = _destroyOneCell;
        _destroyOneCell = null;
        strike?.Invoke();
    }

    private void FixedTick()
    {
        if (_hammerState == HummerState.Idle || _hammer == null) return;
        var t = _hammer.transform;
        // Covers a share of the remaining distance on each tick, so the hammer slows as it nears
        // the target. With a 0.02 second step the share is 10 * 0.02 = 0.2; a distance of 10 then
        // falls below 0.1 after 21 ticks. The clamp stops a long frame from overshooting.
        var position = Vector3.Lerp(t.Position, _hammerTarget, Math.Clamp(_hammerSpeed * Time.DeltaTime, 0f, 1f));
        t.Position = position;
        // The distances are squared: 0.01 means within 0.1 units, and the 0.5 used below means
        // about 0.7. The move never has to hit the target exactly to count as arrived.
        if (Vector3.DistanceSquared(position, _hammerTarget) >= 0.01f) return;
        if (_hammerState == HummerState.GoToTarget)
        {
            _hammerAnimator?.SetTrigger(CAMERA_SHAKE_TRIGGER);
            var strike = _destroyOneCell;
            _destroyOneCell = null;
            if (strike != null)
            {
                // The strike waits so that the hammer's own animation, triggered just above, can
                // play up to the blow.
                if (_taskManager != null) _taskManager.StartDelayTask(strike, HAMMER_STRIKE_DELAY);
                else strike();
            }
        }
        _hammerState = HummerState.Idle;
        // Hides the hammer only near its start. After a strike it stays visible at the target
        // until ReturnHammer sends it home.
        if (Vector3.DistanceSquared(position, _hammerStartPosition) < 0.5f) _hammer.SetActive(false);
    }

    public void PlayTrain(float xPosition)
    {
        if (_train == null) return;
        // Switched off and on around the move, so the object is activated afresh at its new place
        // even if an earlier run left it showing. No delayed task hides it; StopLevelEffects or
        // RefreshProgress does.
        _train.SetActive(false);
        var at = _train.transform.Position;
        _train.transform.Position = new Vector3(xPosition, at.Y, 0f);
        _train.SetActive(true);
        foreach (var system in _train.GetComponentsInChildren<ParticleSystem>()) system.Restart(false);
        // The shake goes out as an event instead of a direct call. This class hears it too, and
        // its listener CameraShake sets the trigger.
        _taskManager?.StartDelayTask(_broadcastShake, SHAKE_DELAY_FOR_OVEN);
    }

    public void PlayPizzaCutter(float yPosition)
    {
        if (_pizzaCutter == null) return;
        _pizzaCutter.transform.Position = new Vector3(0f, yPosition, 0f);
        _pizzaCutter.SetActive(true);
        CameraShakeForPizza();
        // The cutter is hidden when its time is up, while the camera trigger is set at the start.
        _taskManager?.StartDelayTask(_hidePizza, PIZZA_CUTTER_DURATION);
    }

    private void HidePizzaCutter() => _pizzaCutter?.SetActive(false);

    public void PlayBlackBackGround() => _blackBackground?.SetActive(true);

    public void StopBlackBackGround() => _blackBackground?.SetActive(false);

    public void CameraShakeForPizza() => _cameraAnimator?.SetTrigger(CAMERA_PIZZA_TRIGGER);

    public void CameraShake() => _cameraAnimator?.SetTrigger(CAMERA_SHAKE_TRIGGER);

    public void BroadcastShakeCamera() => _eventManager?.BroadcastEvent(ETypeEvent.ShakeTheCamera);

    private void PlayEndLevelAnimation()
    {
        _endLevel?.SetActive(true);
        float duration = _endLevelSkeleton?.SetAnimation(0) ?? 0f;
        if (_endLevelText != null)
        {
            _endLevelText.SetActive(true);
            var text = _endLevelText.transform;
            // Tweens from an earlier run are stopped before scale and position are reset, or they
            // could pull the text away from its starting pose.
            text.KillTweens();
            text.LocalScale = Vector3.Zero;
            text.Position = EndTextPosition;
            // The steps run in turn: grow, punch, hold, drop, hold, shrink. Their times add up to
            // 0.2 + 0.8 + 2 + 0.5 + 2 + 0.5 = 6 seconds, after which the callback hides the text.
            var sequence = Tweens.Sequence();
            sequence.Append(text.TweenScale(1f, 0.2f));
            sequence.Append(text.TweenPunchScale(new Vector3(0.5f, 0.5f, 0.5f), 0.8f, 9, 0.3f));
            sequence.AppendInterval(2f);
            sequence.Append(text.TweenMove(new Vector3(0f, -6f, 0f), 0.5f));
            sequence.AppendInterval(2f);
            sequence.Append(text.TweenScale(0.5f, 0.5f));
            var hide = _endLevelText;
            sequence.AppendCallback(() => hide.SetActive(false));
        }
        // The skeleton ends after its own length, independently of the text sequence, so either
        // may finish first.
        _taskManager?.StartDelayTask(_endLevelDone, duration);
    }

    private void EndLevelAnimationDone()
    {
        _endLevelSkeleton?.SetAnimation(1);
        _endLevel?.SetActive(false);
    }

    /// <summary>The one-off objects of a level now shown; for tests and tools.</summary>
    internal IEnumerable<string> LevelEffectsShown() =>
        new[] { _logo, _endLevel, _endLevelText, _blackBackground, _train, _pizzaCutter }
            .Where(go => go is { ActiveInHierarchy: true }).Select(go => go!.Name);

    // The hammer is left alone: its strike releases the power-up's cell and locks.
    public void StopLevelEffects()
    {
        _blackBackground?.SetActive(false);
        if (_endLevelText != null)
        {
            // Stops the sequence before hiding the text, so it does not go on moving and scaling a
            // hidden object.
            _endLevelText.transform.KillTweens();
            _endLevelText.SetActive(false);
        }
        // Goes through the normal finishing method, so the skeleton is back on animation 1 for the
        // next play. It is skipped when the object is already off.
        if (_endLevel != null && _endLevel.ActiveSelf) EndLevelAnimationDone();
        if (_logo != null && _logo.ActiveSelf) HideLogo();
        _train?.SetActive(false);
        _pizzaCutter?.SetActive(false);
    }

    /// <summary>
    /// Resets the hammer as well, unlike StopLevelEffects: it is hidden, made idle, and a strike
    /// still held in _destroyOneCell is dropped without being run.
    /// </summary>
    private void RefreshProgress()
    {
        _blackBackground?.SetActive(false);
        _hammer?.SetActive(false);
        _endLevel?.SetActive(false);
        _train?.SetActive(false);
        _pizzaCutter?.SetActive(false);
        _logo?.SetActive(false);
        _hammerState = HummerState.Idle;
        _destroyOneCell = null;
        _hammerStartPosition = HammerHome;
        _taskManager?.UpdateRegister(_fixedTick);
    }
}
