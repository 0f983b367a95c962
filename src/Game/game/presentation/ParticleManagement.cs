/*
 * Drives level-wide effects by three routes: objects instantiated once and toggled, objects taken
 * from the shared pool, and delayed tasks for sounds and hides. LoadParticleResources starts the
 * template loads; Initialization resolves the services, registers the tick and waits for those
 * loads before it instantiates the templates. SetThunderboltLine only queues a line; FixedTick
 * starts it when its time comes, flies it and runs its callback. DestroyThunderboltLine settles
 * the callbacks still owed, while StopLevelEffects and RefreshProgress discard them. The small
 * components at the end sit on effect objects and handle their draw order, direction and star
 * timing.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Items;

namespace Game.Gameplay;

public partial interface IParticleManagement
{
    GameObject? StarTorurnamentHint { get; }

    void OnHappy(int count);

    /// <summary>
    /// Queues a line that starts after a short delay. The callback runs at most once, on arrival or
    /// from DestroyThunderboltLine, and is dropped when the level is stopped or refreshed.
    /// </summary>
    void SetThunderboltLine(Vector3 startPosition, Vector3 endPosition, Action calback);

    void DestroyThunderboltLine();

    void CreateRocketEffect(ETypeRoket typeRoket, Vector3 position, int count);

    void SetBombBombParticle(Vector2 position);

    void CameraShakeForCube();

    /// <summary>Stops every effect the level started and sends the pooled ones back to their pools.</summary>
    void StopLevelEffects();
}

/// <summary>One lightning line of a colour cube.</summary>
public sealed class MoveToTarget
{
    /// <summary>
    /// Lowers the target by 0.05 in Y, so a target at Y 2 is stored as 1.95. SetThunderboltLine
    /// repeats the offset because recycled lines do not pass through here; the lines it creates get
    /// a default target that it then overwrites, so the offset is not applied twice.
    /// </summary>
    public MoveToTarget(GameObject? movedObject, Vector3 targetPosition, Action? calback, float speed, bool endMove)
    {
        MovedObject = movedObject;
        TargetPosition = new Vector3(targetPosition.X, targetPosition.Y - 0.05f, targetPosition.Z);
        Calback = calback;
        Speed = speed;
        EndMove = endMove;
    }

    public GameObject? MovedObject { get; set; }
    public Vector3 TargetPosition { get; set; }
    public float Speed { get; set; }
    public Action? Calback { get; set; }
    /// <summary>
    /// True once the callback has been claimed, by arrival or by DestroyThunderboltLine. It is set
    /// before the callback runs, so a callback that re-enters the manager does not get its own line
    /// reported again.
    /// </summary>
    public bool EndMove { get; set; }

    internal Vector3 StartPosition { get; set; }
    /// <summary>
    /// A moment on the manager's _lineClock, not a delay, so it can be compared only with that
    /// clock.
    /// </summary>
    internal float StartTime { get; set; }
    internal bool Started { get; set; }
}

/// <summary>
/// The particle effects no single piece owns: ice spread, snow breath, the cube's lightning lines,
/// rocket bursts of the bomb-and-rocket, the double-bomb blast and the win fireworks.
/// </summary>
public sealed class ParticleManagement : IParticleManagement
{
    public const string PARTICLE_BUNDLE_NAME = "particles";
    public const string STAR_SCORE_PARTICLE_NAME = "StarScoreParticle";
    public const string THUNDERBOLT_LINE_PARTICLE_NAME = "ThunderboltLine";
    public const string ROCKET_EFFECT_PARTICLE_NAME = "3RocketParticle";
    public const string FIRE_WORK_PARTICLE_NAME = "FireWork";
    public const string CREATE_ICE_PARTICLE = "IceCreatorManager";
    public const string BOMB_BOMB_PARTICLE = "BombBombParticle";
    public const string STAR_TOURNAMENT_HINT_PARTICLE = "StarTournHint";
    public const string OBJECTIVE_COPY_POOL_NAME = "ObjectiveCopy";
    public const float FIRST_LINE_DELAY = 0.09f;
    public const float LAST_LINE_DELAY = 0.8f;
    public const float ICE_COPY_HIDE_DELAY = 0.5f;
    public const float FIRE_WORK_END_LEVEL_DELAY = 2f;
    /// <summary>
    /// Compared with a squared distance to spare the square root; 0.001 squared means a line counts
    /// as arrived within about 0.032 units.
    /// </summary>
    private const float ARRIVAL_DISTANCE_SQUARED = 0.001f;
    private const string CAMERA_SHAKE_TRIGGER = "Play";
    private const string CAMERA_PIZZA_TRIGGER = "pizzaCutter";
    private const string CAMERA_CUBE_TRIGGER = "CubeCube";

    private static readonly EClipName[] _fireWorkWhistleClipNames = [EClipName.FireWorkWhistle1, EClipName.FireWorkWhistle2];
    private static readonly EClipName[] _fireWorkExplosionClipNames = [EClipName.FireWorkExplosion1, EClipName.FireWorkExplosion2];
    private static readonly double[] WhistleTimes = [1.0, 1.4, 1.79];
    /// <summary>
    /// Each explosion follows its whistle by 0.65: 1.0 to 1.65, 1.4 to 2.05 and 1.79 to 2.44. Move
    /// both lists together to keep the pairs in step.
    /// </summary>
    private static readonly double[] ExplosionTimes = [1.65, 2.05, 2.44];

    private Template? _fireWorkAsset, _iceCreatorAsset, _bombBombAsset, _starHintAsset;
    private GameObject? _fireWork, _iceCreatorObject, _bombBomb, _starTournamentHint;
    private IceCreatorManager? _iceCreator;
    /// <summary>
    /// The rocket system most recently taken from the pool, kept so that StopLevelEffects and
    /// RefreshProgress can switch it off.
    /// </summary>
    private ParticleSystem? _particleRocket;
    private Animator? _cameraAnimator;
    private readonly TemplateLoads _loads = new();

    // The start-up load and the editor's load both take their templates from this one list.
    private static readonly TemplateAsset<ParticleManagement>[] Assets =
    [
        new(PARTICLE_BUNDLE_NAME, CREATE_ICE_PARTICLE, (m, t) => m._iceCreatorAsset = t),
        new(PARTICLE_BUNDLE_NAME, FIRE_WORK_PARTICLE_NAME, (m, t) => m._fireWorkAsset = t),
        new(PARTICLE_BUNDLE_NAME, BOMB_BOMB_PARTICLE, (m, t) => m._bombBombAsset = t),
        new(PARTICLE_BUNDLE_NAME, STAR_TOURNAMENT_HINT_PARTICLE, (m, t) => m._starHintAsset = t),
    ];

    // Every line started since the last clear, waiting or flying, and the flying ones among them.
    private readonly List<MoveToTarget> _allLines = new(81);
    /// <summary>
    /// Arrived lines stay in this list, still shown, until DropLines clears it; EndMove tells them
    /// from those still moving.
    /// </summary>
    private readonly List<MoveToTarget> _thunderboltList = new(81);
    /// <summary>
    /// Spent lines wait here for reuse by SetThunderboltLine, with their object and callback
    /// already cleared.
    /// </summary>
    private readonly Stack<MoveToTarget> _freeLines = new(81);
    private int _thuderbolatCount;
    /// <summary>
    /// Sum of the tick's delta times. DropLines does not reset it, which is fine for start times
    /// because they are taken relative to its current value.
    /// </summary>
    private float _lineClock;
    /// <summary>
    /// Oldest copy first. Every copy gets the same hide delay, so the order of arrival is also the
    /// order of hiding and a task needs no reference to its copy.
    /// </summary>
    private readonly Queue<SpriteRenderer> _iceCopyObject = new(5);

    private IEventManager? _eventManager;
    private IObjectsPool? _objectsPool;
    private ITaskManager? _taskManager;
    private IAnimationManagement? _animationManagement;
    private IAudioManager? _audioManager;

    /// <summary>
    /// These delegates are made once and reused, since converting an instance method creates a new
    /// delegate each time. The camera shake needs two: the event manager takes a Callback, the task
    /// manager an Action.
    /// </summary>
    private readonly Action _fixedTick;
    private readonly Callback _cameraShakeListener;
    private readonly Action _cameraShake;
    private readonly Callback _refreshProgress;
    private readonly Action _hideIceCopy;
    private readonly Action _whistle;
    private readonly Action _explosion;
    private readonly Action _celebration;
    private readonly Action _broadcastEndLevel;
    private readonly Action _hideBombBomb;
    private readonly Callback _stopLevelEffects;
    // The celebration's sounds and its end-level animation still due, so leaving the level can cancel them.
    private readonly uint[] _celebrationTasks = new uint[WhistleTimes.Length + ExplosionTimes.Length + 2];
    private int _celebrationTaskCount;

    /// <summary>
    /// Builds the delegates and registers the service, nothing more. The other services stay null
    /// until Initialization, so the lambdas reach them through ?. and do nothing before then.
    /// </summary>
    public ParticleManagement()
    {
        _fixedTick = FixedTick;
        _cameraShake = CameraShake;
        _cameraShakeListener = CameraShake;
        _refreshProgress = RefreshProgress;
        _hideIceCopy = HideOldestIceCopy;
        _whistle = PlayWhistle;
        _explosion = PlayExplosion;
        _celebration = () => _audioManager?.PlayOnShotClip(EClipName.Celebration);
        _broadcastEndLevel = () => _eventManager?.BroadcastEvent(ETypeEvent.AnimationRunsDuringFireWork);
        _hideBombBomb = () => _bombBomb?.SetActive(false);
        _stopLevelEffects = StopLevelEffects;
        CServiceLocator.Register<IParticleManagement>(this);
    }

    public GameObject? StarTorurnamentHint => _starTournamentHint;

    internal GameObject? FireWork => _fireWork;
    internal GameObject? BombBomb => _bombBomb;
    internal ParticleSystem? RocketParticle => _particleRocket;
    internal int ThunderboltCount => _thuderbolatCount;
    internal int FlyingLineCount => _thunderboltList.Count;
    internal int PendingLoads => _loads.Pending;

    public Task LoadParticleResources() => _loads.StartAll(this, Assets);

    /// <summary>Loads the same templates one after another and only keeps them.</summary>
    public Task LoadResourcseForEditor(IResourceManagement resource) => TemplateLoads.LoadInTurn(resource, this, Assets);

    /// <summary>
    /// Expects LoadParticleResources to have been called, since the wait below covers the loads
    /// tracked in _loads. Events and tick are hooked up before that wait, so lines can fly while
    /// templates are still loading; the instantiated effects are null until it ends, and the
    /// methods using them check for that.
    /// </summary>
    public async Task Initialization()
    {
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _objectsPool = CServiceLocator.Resolve<IObjectsPool>();
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _animationManagement = CServiceLocator.Resolve<IAnimationManagement>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        if (_eventManager != null)
        {
            _eventManager.ListenToEvent(ETypeEvent.ShakeTheCamera, _cameraShakeListener);
            _eventManager.ListenToEvent(ETypeEvent.OnRefreshProgress, _refreshProgress);
            _eventManager.ListenToEvent(ETypeEvent.OnQuitGamePlay, _stopLevelEffects);
            _eventManager.ListenToEvent(ETypeEvent.OnStartLoadingGamePlay, _stopLevelEffects);
        }
        // Looked up once. Without a main camera or an animator on it at this moment, the shake
        // methods do nothing.
        _cameraAnimator = Camera.Main?.GetComponent<Animator>();
        _taskManager?.UpdateRegister(_fixedTick);
        await _loads.WaitAsync();

        _fireWork = Instantiate(_fireWorkAsset, "FireWork  not loaded ");
        if (_fireWork != null)
        {
            _fireWork.transform.Position = new Vector3(0f, -6.5f, 0f);
            _fireWork.SetActive(false);
        }
        _iceCreatorObject = Instantiate(_iceCreatorAsset, "_createIceEffectGameObject   not loaded ");
        _iceCreator = _iceCreatorObject?.GetComponentInChildren<IceCreatorManager>(true);
        _bombBomb = Instantiate(_bombBombAsset, "_bombBombGameObject   not loaded ");
        _bombBomb?.SetActive(false);
        _starTournamentHint = Instantiate(_starHintAsset, "_starTournamentHint  not loaded ");
        _starTournamentHint?.SetActive(false);
    }

    private static GameObject? Instantiate(Template? asset, string missing) => TemplateLoads.Instantiate(asset, missing);

    /// <summary>
    /// Shows a pooled copy of the bead under the ice effect and hides it after ICE_COPY_HIDE_DELAY.
    /// The two halves are independent: without a pooled copy the ice still plays, and without the
    /// ice creator the copy still appears and hides.
    /// </summary>
    public void SetIceEffect(int index, Vector2 position, int yIndex, Sprite? beadSprite)
    {
        var copy = _objectsPool?.GetObject<SpriteRenderer>(OBJECTIVE_COPY_POOL_NAME);
        if (copy != null)
        {
            // Rows are ten sorting steps apart. For yIndex 3 the bead copy gets 32, the ice 34 and
            // its particles 35, so the ice covers the bead and the whole stack stays below row 4,
            // which begins at 42.
            copy.SortingOrder = yIndex * 10 + 2;
            copy.Sprite = beadSprite;
            copy.transform.Position = new Vector3(position, copy.transform.Position.Z);
            _iceCopyObject.Enqueue(copy);
            _taskManager?.StartDelayTask(_hideIceCopy, ICE_COPY_HIDE_DELAY);
        }
        _iceCreator?.SetIceCreatorParticle(index, yIndex * 10 + 4, position);
    }

    private void HideOldestIceCopy()
    {
        // A delayed hide can fire after StopLevelEffects has emptied the queue; it then finds
        // nothing and returns.
        if (!_iceCopyObject.TryDequeue(out var copy)) return;
        // Replaces the row-based order from SetIceEffect before the copy is switched off, so that
        // value does not stay on the pooled object.
        copy.SortingOrder = 3005;
        copy.gameObject.SetActive(false);
    }

    public void SetSnowEffect(Vector3 position, int direction) => _iceCreator?.SetSnowManCreationEffet(position, direction);

    /// <summary>
    /// Schedules the win sounds and the end-level event, then starts the background and fireworks
    /// at once. The event goes out at 2.0, before the last two explosions at 2.05 and 2.44. Without
    /// a task manager the fireworks still play, but no sound or event follows.
    /// </summary>
    public void OnHappy(int count)
    {
        if (_taskManager != null)
        {
            // A second call replaces the first celebration; without this its sounds and end-level
            // event would come twice, and the id array would have no room for the new tasks.
            CancelCelebration();
            foreach (var at in WhistleTimes) KeepCelebrationTask(_taskManager.StartDelayTask(_whistle, at));
            foreach (var at in ExplosionTimes) KeepCelebrationTask(_taskManager.StartDelayTask(_explosion, at));
            KeepCelebrationTask(_taskManager.StartDelayTask(_celebration, 1.0));
            KeepCelebrationTask(_taskManager.StartDelayTask(_broadcastEndLevel, FIRE_WORK_END_LEVEL_DELAY));
        }
        _animationManagement?.PlayBlackBackGround();
        if (_fireWork != null)
        {
            // Activated before the lookup, which unlike the one in StopLevelEffects does not ask
            // for inactive children.
            _fireWork.SetActive(true);
            _fireWork.GetComponentInChildren<ParticleSystem>()?.Play();
        }
    }

    private void KeepCelebrationTask(uint id)
    {
        // The array holds eight ids: three whistles, three explosions, the celebration sound and
        // the event. An id beyond that would not be kept and so could not be cancelled; enlarge
        // the array when OnHappy gains a task.
        if (_celebrationTaskCount < _celebrationTasks.Length) _celebrationTasks[_celebrationTaskCount++] = id;
    }

    private void CancelCelebration()
    {
        for (int i = 0; i < _celebrationTaskCount; i++) _taskManager?.RemoveTask(_celebrationTasks[i]);
        _celebrationTaskCount = 0;
    }

    /// <summary>
    /// Runs on the quit and start-loading events as well as on direct calls. Running it twice in a
    /// row does no harm to the line and ice bookkeeping, since the lists are empty the second time.
    /// </summary>
    public void StopLevelEffects()
    {
        CancelCelebration();
        if (_fireWork != null)
        {
            // Looks among inactive children too, because the fireworks may already be switched
            // off.
            _fireWork.GetComponentInChildren<ParticleSystem>(true)?.Stop(true, true);
            _fireWork.SetActive(false);
        }
        _bombBomb?.SetActive(false);
        _particleRocket?.gameObject.SetActive(false);
        // The level is gone: its lines go without their callbacks, which would act on the next board.
        DropLines();
        while (_iceCopyObject.Count > 0) HideOldestIceCopy();
        PooledEffect.ReturnAll();
    }

    private void PlayWhistle() => _audioManager?.PlayOnShotClip(_fireWorkWhistleClipNames[GameRandom.Range(0, 2)]);

    private void PlayExplosion() => _audioManager?.PlayOnShotClip(_fireWorkExplosionClipNames[GameRandom.Range(0, 2)]);

    /// <summary>
    /// Fills a new or recycled line and queues it; nothing is shown yet. The first line after a
    /// clear always waits 0.09, so the effect begins promptly, while later ones are spread at
    /// random between 0.09 and 0.8.
    /// </summary>
    public void SetThunderboltLine(Vector3 startPosition, Vector3 endPosition, Action calback)
    {
        float delay = _thuderbolatCount == 0 ? FIRST_LINE_DELAY : GameRandom.Range(FIRST_LINE_DELAY, LAST_LINE_DELAY);
        var line = _freeLines.Count > 0 ? _freeLines.Pop() : new MoveToTarget(null, default, null, 0f, false);
        line.MovedObject = null;
        line.StartPosition = startPosition;
        line.TargetPosition = new Vector3(endPosition.X, endPosition.Y - 0.05f, endPosition.Z);
        line.Calback = calback;
        // Units per unit of game time: at 15, a line covers 6 units in 0.4.
        line.Speed = GameRandom.Range(12f, 17f);
        line.EndMove = false;
        line.Started = false;
        // With the clock at 10.0 and the first-line delay of 0.09, the line becomes due at 10.09.
        line.StartTime = _lineClock + delay;
        _allLines.Add(line);
        _thuderbolatCount++;
    }

    // The line object is taken only when the line starts, so a line ended while it waits is never shown.
    private void StartLine(MoveToTarget line)
    {
        line.Started = true;
        var go = _objectsPool?.GetObject(THUNDERBOLT_LINE_PARTICLE_NAME);
        line.MovedObject = go;
        // Without a pooled object the line is still listed as started, so the next tick treats it
        // as arrived and its callback is not lost.
        if (go != null)
        {
            if (go.transform.ChildCount > 0 && go.transform.GetChild(0).gameObject.GetComponent<ParticleSystem>() is { } system)
            {
                // Maps zero to 1, so the sign is never 0 and the line always turns one way or the
                // other.
                int sign = GameRandom.Range(-1, 1) < 0 ? -1 : 1;
                system.Simulation.RotationOverLifetime = sign * GameRandom.Range(15, 20);
            }
            go.transform.Position = line.StartPosition;
            go.SetActive(true);
        }
        _thunderboltList.Add(line);
    }

    /// <summary>
    /// Moves the started lines first, then advances the clock and starts those now due. A line
    /// therefore rests at its start position for the tick in which it starts and makes its first
    /// step in the next.
    /// </summary>
    private void FixedTick()
    {
        float dt = Time.DeltaTime;
        // Indexed rather than foreach because a callback may queue lines or clear the lists; Count
        // is read anew each round, so the loop ends cleanly after a clear.
        for (int i = 0; i < _thunderboltList.Count; i++)
        {
            var line = _thunderboltList[i];
            var go = line.MovedObject;
            // A line without an object is taken to be at its target, which leads straight to the
            // arrival branch.
            var at = go != null ? go.transform.Position : line.TargetPosition;
            if (go != null && Vector3.DistanceSquared(at, line.TargetPosition) > ARRIVAL_DISTANCE_SQUARED)
            {
                go.transform.Position = MoveTowards(at, line.TargetPosition, line.Speed * dt);
            }
            else if (!line.EndMove)
            {
                line.EndMove = true;
                line.Calback?.Invoke();
            }
        }
        _lineClock += dt;
        for (int i = 0; i < _allLines.Count; i++)
        {
            var line = _allLines[i];
            if (!line.Started && !line.EndMove && _lineClock >= line.StartTime) StartLine(line);
        }
    }

    /// <summary>
    /// Steps toward the target without overshooting. With 0.3 left and a step of 0.5 it returns the
    /// target itself; the zero-length test keeps the division from producing NaN when both points
    /// coincide and the step is negative.
    /// </summary>
    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var delta = to - from;
        float length = delta.Length();
        return length <= maxStep || length == 0f ? to : from + delta / length * maxStep;
    }

    /// <summary>
    /// Ends every line: each callback still owed runs now, once, so whoever counts the arrivals
    /// is never left waiting for a line that was cleared in flight or before it started.
    /// </summary>
    public void DestroyThunderboltLine()
    {
        // A callback may call this method again. The inner call then settles the remaining lines
        // and clears the list, and this loop stops because Count has become 0.
        for (int i = 0; i < _allLines.Count; i++)
        {
            var line = _allLines[i];
            if (line.EndMove) continue;
            line.EndMove = true;
            line.Calback?.Invoke();
        }
        DropLines();
    }

    /// <summary>
    /// Recycles every line without running callbacks; DestroyThunderboltLine runs them beforehand.
    /// Object and callback are cleared so that a line waiting for reuse keeps neither alive.
    /// </summary>
    private void DropLines()
    {
        foreach (var line in _allLines)
        {
            line.MovedObject?.SetActive(false);
            line.MovedObject = null;
            line.Calback = null;
            _freeLines.Push(line);
        }
        _allLines.Clear();
        _thunderboltList.Clear();
        // Back to zero, so the next line queued counts as a first one and gets the short fixed
        // delay.
        _thuderbolatCount = 0;
    }

    /// <summary>
    /// Fires count particles in each direction from one pooled system: two directions for a
    /// horizontal or vertical rocket, four for Plus, so Plus with a count of 3 emits 12. A count of
    /// 3 also widens the emitting shape; other counts start from a single point.
    /// </summary>
    public void CreateRocketEffect(ETypeRoket typeRoket, Vector3 position, int count)
    {
        var system = _objectsPool?.GetObject<ParticleSystem>(ROCKET_EFFECT_PARTICLE_NAME);
        _particleRocket = system;
        if (system == null) return;
        system.transform.Position = position;
        var sim = system.Simulation;
        sim.ShapeRadius = count == 3 ? 0.666f : 0f;
        switch (typeRoket)
        {
            case ETypeRoket.Horizontal:
                EmitAt(system, 90f, 0, count);
                EmitAt(system, 270f, 2, count);
                break;
            case ETypeRoket.Vertical:
                EmitAt(system, 0f, -1, count);
                EmitAt(system, 180f, 1, count);
                break;
            case ETypeRoket.Plus:
                EmitAt(system, 0f, -1, count);
                EmitAt(system, 90f, 0, count);
                EmitAt(system, 180f, 1, count);
                EmitAt(system, 270f, 2, count);
                break;
        }
    }

    /// <summary>
    /// Sets direction and particle rotation just before emitting, as the next call overwrites both
    /// on the same system. The callers keep k at angle / 90 - 1, so 270 degrees goes with 2 and a
    /// start rotation of 3.1414, about half a turn in radians.
    /// </summary>
    private static void EmitAt(ParticleSystem system, float angle, int k, int count)
    {
        system.Simulation.ShapeRotation = new Vector3(0f, angle, 0f);
        system.Simulation.StartRotation = k * 1.5707f;
        system.Emit(count);
    }

    /// <summary>
    /// Both delays are started before the null check, so the camera shakes at 2.0 even when the
    /// blast object is missing. The object keeps its own Z.
    /// </summary>
    public void SetBombBombParticle(Vector2 position)
    {
        _taskManager?.StartDelayTask(_hideBombBomb, 3.0);
        _taskManager?.StartDelayTask(_cameraShake, 2.0);
        if (_bombBomb == null) return;
        _bombBomb.transform.Position = new Vector3(position, _bombBomb.transform.Position.Z);
        _bombBomb.SetActive(true);
    }

    public void CameraShakeForCube() => _cameraAnimator?.SetTrigger(CAMERA_CUBE_TRIGGER);

    public void CameraShakeForPizza() => _cameraAnimator?.SetTrigger(CAMERA_PIZZA_TRIGGER);

    private void CameraShake() => _cameraAnimator?.SetTrigger(CAMERA_SHAKE_TRIGGER);

    public void OnPlayParticleStar(Vector2 position)
    {
        var star = _objectsPool?.GetObject(STAR_SCORE_PARTICLE_NAME);
        if (star != null) star.transform.Position = new Vector3(position, star.transform.Position.Z);
    }

    /// <summary>
    /// Changes the engine-wide time scale, not just the speed of particles.
    /// </summary>
    public void speed(float value) => Time.TimeScale = value;

    /// <summary>
    /// Narrower than StopLevelEffects: celebration tasks, ice copies and other pooled effects are
    /// left alone.
    /// </summary>
    private void RefreshProgress()
    {
        _fireWork?.SetActive(false);
        _bombBomb?.SetActive(false);
        _particleRocket?.gameObject.SetActive(false);
        // The refresh throws the level away: the lines go without their callbacks.
        DropLines();
        _taskManager?.UpdateRegister(_fixedTick);
    }
}

/// <summary>The ice-spread and snow-breath effects of the ice creator object.</summary>
public sealed class IceCreatorManager : Component
{
    /// <summary>
    /// The three arrays are parallel: one index names an effect, its particle renderer and its ice
    /// renderer. The renderer arrays may be shorter or hold nulls, in which case that sorting order
    /// is left as it is.
    /// </summary>
    public GameObject?[] _iceCreator = [];
    public Renderer?[] _particleRenderers = [];
    public SpriteRenderer?[] _iceRenderers = [];
    public GameObject? _snowManEffect;

    /// <summary>
    /// The index must lie within _iceCreator, otherwise the lookup throws; a null entry is skipped.
    /// </summary>
    public void SetIceCreatorParticle(int index, int order, Vector2 position)
    {
        var effect = _iceCreator[index];
        if (effect == null) return;
        // Switched off, moved and switched on again, so an effect still active from an earlier
        // call is enabled afresh at its new place.
        effect.SetActive(false);
        effect.transform.Position = new Vector3(position, effect.transform.Position.Z);
        if (index < _iceRenderers.Length && _iceRenderers[index] is { } ice) ice.SortingOrder = order;
        if (index < _particleRenderers.Length && _particleRenderers[index] is { } particles) particles.SortingOrder = order + 1;
        effect.SetActive(true);
    }

    public void SetSnowManCreationEffet(Vector3 position, int direction)
    {
        if (_snowManEffect == null) return;
        _snowManEffect.transform.Rotation = SnowRotation(direction);
        _snowManEffect.SetActive(false);
        _snowManEffect.transform.Position = position;
        _snowManEffect.SetActive(true);
    }

    /// <summary>
    /// Values outside 0 to 3 also get an angle: 0 and 1 are matched first, so the &lt; 2 arm takes
    /// only negatives, giving 180 for -1, and the last arm gives -90 for 7.
    /// </summary>
    public static float SnowRotation(int direction) => direction switch
    {
        0 => 0f,
        1 => 180f,
        2 => 90f,
        3 => -90f,
        < 2 => 180f,
        _ => -90f,
    };
}

/// <summary>Lights the stars of a star-score effect one after another.</summary>
public sealed class StarScoreCreateParticle : Component
{
    public GameObject?[] _stars = [];
    public GameObject?[] AnimLightOnStar = [];
    public int count;
    private ITaskManager? _taskManager;
    private Action? _next;

    /// <summary>
    /// Resets on every activation, so an object used again starts with its stars and lights off.
    /// </summary>
    public override void OnEnable() => ResetStars();

    /// <summary>
    /// The task manager is known only from here on; before that, ShowLightOnStar lights one star
    /// per call and does not continue by itself.
    /// </summary>
    public override void Start()
    {
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        ResetStars();
    }

    private void ResetStars()
    {
        count = 0;
        foreach (var star in _stars) star?.SetActive(false);
        foreach (var light in AnimLightOnStar) light?.SetActive(false);
    }

    /// <summary>
    /// Lights one star and schedules itself for the next. With three lights they come on at 0, 0.8
    /// and 2.2 after the first call; the fourth call, at 3.0, only sets count back to 0 and ends
    /// the chain, leaving the lights on until ResetStars.
    /// </summary>
    public void ShowLightOnStar()
    {
        if (count == 3)
        {
            count = 0;
            return;
        }
        // The delay is chosen from count before it is raised, so the longer 1.4 falls between the
        // second and third star.
        _taskManager?.StartDelayTask(_next ??= ShowLightOnStar, count == 1 ? 1.4 : 0.8);
        if (count < AnimLightOnStar.Length && AnimLightOnStar[count] is { } light)
        {
            light.SetActive(true);
            count++;
        }
    }
}

/// <summary>Lets an effect's animation switch its own object off.</summary>
public sealed class EndGameParticle : Component
{
    public void DeActive() => gameObject.SetActive(false);
}
