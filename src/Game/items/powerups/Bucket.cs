/*
 * Runs one use of the Mixer as a chain of callbacks between the power-up and its pooled machine.
 * Execute gathers the matching cells on a stack, takes an input lock and sends a MixerObject up;
 * once its door opens, the machine calls StartMoveAllToyToMidPosition, which empties the stack.
 * _closeDoor then shuts the machine, which sinks and calls EndMoveAllToy for score, unlock and
 * refill. The machine needs Initialization before SetValues, because SetValues starts the movement
 * with the services and delegates set there. Without a task manager the machine waits for nothing,
 * so its callbacks can arrive while SetValues is still running.
 */
using System.Numerics;
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;

namespace Game.Items;

/// <summary>
/// The Mixer: a machine rises under the tapped bead, every bead of that colour flies into it, it
/// closes, shakes the camera and sinks away, and the board refills.
/// </summary>
public class Bucket : PowerUp
{
    public const string MIXER_POOL_NAME = "MixerObjects";
    public const float MIXER_START_Y = -10f;

    private int _itemCounter;
    /// <summary>
    /// Found cells wait here between Execute, which fills the stack, and CollectFound, which drains
    /// it once the door is open. 60 is only the starting capacity.
    /// </summary>
    private readonly Stack<Cell> _aroundCell = new(60);
    private Vector2 _point0;
    private IVisualManager? _visualManager;
    private IGridManager? _gridManager;
    private IEventManager? _eventManager;
    private IScoreManager? _scoreManager;
    private readonly string MIXEROBJECT_NAME;
    private MixerObject? _mixerobject;
    private IObjectsPool? _objectsPool;
    // The extra lock layer of a use, given back once by its end.
    private bool _holdsLock;

    private readonly Action _startMoveAll;
    private readonly Action _endMoveAll;
    private readonly Action _closeDoor;

    public Bucket()
    {
        MIXEROBJECT_NAME = MIXER_POOL_NAME;
        _startMoveAll = StartMoveAllToyToMidPosition;
        _endMoveAll = EndMoveAllToy;
        // Reads _mixerobject when it runs, not when it is built, so a call that comes after the
        // use has ended finds null and does nothing.
        _closeDoor = () => _mixerobject?.StartAnimationCloseDoor();
    }

    public int ItemCounter => _itemCounter;
    public MixerObject? Machine => _mixerobject;

    public override void BeginPlay()
    {
        _gridManager = CServiceLocator.Resolve<IGridManager>();
        _visualManager = CServiceLocator.Resolve<IVisualManager>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _scoreManager = CServiceLocator.Resolve<IScoreManager>();
        _objectsPool = CServiceLocator.Resolve<IObjectsPool>();
        _eventManager?.ListenToEvent(ETypeEvent.OnRefreshProgress, OnRefreshProgress);
        base.BeginPlay();
    }

    public override void Execute(Cell cell)
    {
        _eventManager?.BroadcastEvent(ETypeEvent.StartCollectItems);
        var bead = cell.BeadInside;
        if (bead == null)
        {
            // Without a bead there is no colour to match. The tap's lock goes back first, then the
            // cell's top item, if any, gets the tap itself.
            Refuse();
            cell.LastItem?.Execute(null!);
            return;
        }
        _eventManager?.BroadcastEvent(ETypeEvent.OnPowerUpExecute, EPowerUpType.Mixer);
        _aroundCell.Clear();
        if (_gridManager != null) _gridManager.SearchForItem(_aroundCell, cell, new ItemData(EItemType.Bead, bead.SubType, 0));
        else _aroundCell.Push(cell);
        // Taken before the pop, so the popped cell is part of the score: with 5 cells found, 5 is
        // scored although 4 stay on the stack.
        _itemCounter = _aroundCell.Count;
        var tapped = _aroundCell.Pop();
        var top = tapped.LastItem?.Position ?? tapped.Position;
        // One point serves twice: it sets the machine's column and stop, and EndMoveAllToy later
        // hands it to AddScore.
        _point0 = new Vector2(top.X, top.Y);
        var machine = _objectsPool?.GetObject<MixerObject>(MIXEROBJECT_NAME);
        Ice.IgnoreIceGeneration();
        GameHUD?.SetLockInput();
        // Set before the machine starts, because without a scheduler EndMoveAllToy can run before
        // Execute returns and must find the lock to give back.
        _holdsLock = true;
        if (machine == null)
        {
            // Without a machine the beads still leave, so score, lock and refill match the board.
            Log.Warning("Not Exist MIXEROBJECT in pooling");
            // No machine will call back here, so both halves of the chain are called directly:
            // collect, then end.
            CollectFound(fly: false);
            EndMoveAllToy();
            return;
        }
        // Stored before SetValues, since the callbacks that SetValues may run at once read the
        // machine from this field.
        _mixerobject = machine;
        machine.Initialization();
        machine.SetValues(new Vector3(_point0.X, MIXER_START_Y, 0f), new Vector3(_point0.X, _point0.Y, 0f), _startMoveAll, _endMoveAll, bead.ItemColor);
    }

    public void StartMoveAllToyToMidPosition()
    {
        // A use whose search found nothing free to fly closes the door at once.
        if (CollectFound(fly: true) == 0) _mixerobject?.StartAnimationCloseDoor();
    }

    /// <summary>
    /// Drains the stack and returns the number of flights started, not of beads collected. With fly
    /// false or without a visual manager the beads are still collected but the result is 0, and
    /// StartMoveAllToyToMidPosition then closes the door itself, because no flight carries
    /// _closeDoor.
    /// </summary>
    private int CollectFound(bool fly)
    {
        int flights = 0;
        var at = _mixerobject != null ? _mixerobject.transform.Position : Vector3.Zero;
        while (_aroundCell.Count > 0)
        {
            var cell = _aroundCell.Pop();
            var bead = cell.BeadInside;
            // The search ran earlier, so the cell is checked again: one that has no bead by now or
            // is locked is skipped, though it still counts in _itemCounter.
            if (bead == null || cell.IsLock) continue;
            if (fly && _visualManager != null)
            {
                if (bead.SpriteView != null) bead.SpriteView.SortingOrder = 200;
                _visualManager.MoveItemInMixer(bead, new Vector2(at.X, at.Y), _closeDoor);
                flights++;
            }
            cell.CollectInsideItem(false, bead);
        }
        return flights;
    }

    /// <summary>
    /// Ends a use with or without a machine. The score relies on the count and point saved by
    /// Execute, as the stack is empty by now. _holdsLock keeps a repeated call from giving back a
    /// lock layer this use no longer holds.
    /// </summary>
    public void EndMoveAllToy()
    {
        _scoreManager?.AddScore(_itemCounter, new Vector3(_point0, 0f), EColor.None);
        if (_holdsLock) GameHUD?.SetUnlockInput();
        _holdsLock = false;
        _mixerobject = null;
        _gridManager?.SetRefreshFlag(true);
    }

    // The refresh flushed the machine's moves; it would stay where it stopped, out of its pool.
    private void OnRefreshProgress()
    {
        if (_mixerobject != null) _mixerobject.gameObject.SetActive(false);
        _mixerobject = null;
        _aroundCell.Clear();
        // Only the note of the lock is cleared and no unlock is sent, so a late EndMoveAllToy
        // leaves the input lock alone.
        _holdsLock = false;
    }
}

/// <summary>The Mixer's machine: it rises to the bead, opens, takes the beads in, closes and sinks.</summary>
public class MixerObject : Component
{
    public const string OPEN_THE_DOOR = "OpeningDoorAnimation";
    public const string CLOSE_THE_DOOR = "ClosingDoorAnimation";
    public const string BODY_ANIMATION = "MixerObjects3";
    public const string CAMERA_TRIGGER = "pizzaCutter";
    public const float MOVE_SPEED = 5f;
    public const float SOUND_DELAY = 1.5f;
    public const float START_MOVE_DELAY = 0.2f;
    public const float SINK_DELAY = 1.5f;

    /// <summary>
    /// Kept for the way out: the machine sinks back to the point it rose from.
    /// </summary>
    private Vector3 _startPosition;
    private Vector3 _endPosition;
    private Action? _startMoveObject;
    private Action? _endAction;
    private Engine.ClipPlayer? _animationBody;
    private Engine.ClipPlayer? _animationDoor;
    private ISpriteDataBase? _spriteDataBase;
    private ITaskManager? _taskManager;
    private IAudioManager? _audioManager;
    private List<SpriteRenderer> _spriteBody = new();
    private List<SpriteRenderer> _allSprite = new();
    private List<Engine.ParticleSystem> _particles = new();
    private Engine.Animator? _cameraAnimator;
    private Transform? _transform;
    private Func<bool>? _moveIn;
    private Func<bool>? _moveOut;

    /// <summary>
    /// List order matters: SetValues colours only the first two body sprites, and particle system 0
    /// is the one hidden until the door closes. The lists are kept by reference, so later changes
    /// made by the caller show here too.
    /// </summary>
    internal void Bind(Engine.ClipPlayer body, Engine.ClipPlayer door, List<SpriteRenderer> bodySprites, List<SpriteRenderer> all, List<Engine.ParticleSystem> particles)
    {
        _animationBody = body;
        _animationDoor = door;
        _spriteBody = bodySprites;
        _allSprite = all;
        _particles = particles;
    }

    public IReadOnlyList<SpriteRenderer> BodySprites => _spriteBody;
    public IReadOnlyList<Engine.ParticleSystem> Particles => _particles;
    public Vector3 EndPosition => _endPosition;
    public string? DoorClip { get; private set; }

    /// <summary>
    /// Called for each use of the pooled machine, so the services are looked up again, while the
    /// two step delegates are built once and reused.
    /// </summary>
    public void Initialization()
    {
        _transform = transform;
        _cameraAnimator = Camera.Main?.GetComponent<Engine.Animator>();
        _spriteDataBase = CServiceLocator.Resolve<ISpriteDataBase>();
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _moveIn ??= MoveingInGameBoard;
        _moveOut ??= MoveingOutGameBoard;
    }

    public void SetValues(Vector3 startPosition, Vector3 endPosition, Action startMoveObject, Action endAction, EColor color)
    {
        _audioManager?.PlayOnShotClip(EClipName.HammerIn);
        var tint = _spriteDataBase?.GetSuaceColor((int)color) ?? Color.White;
        foreach (var particle in _particles) particle.Simulation.StartColor = tint;
        if (_particles.Count > 0) _particles[0].gameObject.SetActive(false);
        var material = _spriteDataBase?.GetCubeMaterial(color);
        for (int i = 0; i < _spriteBody.Count && i < 2; i++) _spriteBody[i].Material = material!;
        (_transform ?? transform).Position = startPosition;
        _startPosition = startPosition;
        // The machine stops one unit below the point it is given: a bead at Y 3 gives a stop at Y
        // 2.
        _endPosition = endPosition - new Vector3(0f, 1f, 0f);
        _startMoveObject = startMoveObject;
        _endAction = endAction;
        // Reset before the movement starts; without a scheduler the door clips are set within the
        // next call, and a later reset would wipe them.
        DoorClip = null;
        // The step function is repeated until it returns true. In the fallback loop Approach
        // covers the full distance, so the first pass ends it.
        if (_taskManager != null) _taskManager.RepeadTaskUntil(_moveIn!);
        else while (!MoveingInGameBoard()) { }
    }

    public bool MoveingInGameBoard()
    {
        if (!Approach(_endPosition)) return false;
        StartAnimationOpenDoor();
        return true;
    }

    public bool MoveingOutGameBoard()
    {
        if (!Approach(_startPosition)) return false;
        // The field is emptied before the call, so the end action cannot run twice for one
        // SetValues.
        var end = _endAction;
        _endAction = null;
        end?.Invoke();
        gameObject.SetActive(false);
        return true;
    }

    // Without a scheduler the machine arrives at once.
    private bool Approach(Vector3 target)
    {
        var t = _transform ?? transform;
        // Each step covers a share of the remaining distance, so the machine slows as it nears the
        // target. Frames of 0.02 s give 0.1: a gap of 11 units shrinks to 9.9, then 8.91, and so
        // on for 34 steps.
        float factor = _taskManager == null ? 1f : Math.Clamp(Time.DeltaTime * MOVE_SPEED, 0f, 1f);
        t.Position = Vector3.Lerp(t.Position, target, factor);
        // Steps like these only draw nearer, so being close ends the move: a squared distance
        // below 0.1 is about 0.32 units. The position is not snapped to the target.
        return Vector3.DistanceSquared(t.Position, target) < 0.1f;
    }

    public void StartAnimationOpenDoor()
    {
        // Both delays count from the opening of the door: the beads start after 0.2 s and the
        // sound follows at 1.5 s.
        Later(PlayMixerSound, SOUND_DELAY);
        _animationDoor?.Play(OPEN_THE_DOOR);
        DoorClip = OPEN_THE_DOOR;
        if (_startMoveObject is { } start) Later(start, START_MOVE_DELAY);
    }

    public void PlayMixerSound() => _audioManager?.PlayOnShotClip(EClipName.Mixer);

    public void StartAnimationCloseDoor()
    {
        _animationDoor?.Play(CLOSE_THE_DOOR);
        DoorClip = CLOSE_THE_DOOR;
        if (_particles.Count > 0) _particles[0].gameObject.SetActive(true);
        PlayAnimationBody();
    }

    public void PlayAnimationBody()
    {
        _cameraAnimator?.SetTrigger(CAMERA_TRIGGER);
        _animationBody?.Play(BODY_ANIMATION);
        // The wait is fixed and does not follow the length of the body clip, so a longer clip
        // needs a larger SINK_DELAY to finish before the machine sinks.
        Later(StartMoveToEndPosition, SINK_DELAY);
    }

    public void StartMoveToEndPosition()
    {
        _audioManager?.PlayOnShotClip(EClipName.HammerOut);
        if (_taskManager != null) _taskManager.RepeadTaskUntil(_moveOut!);
        else while (!MoveingOutGameBoard()) { }
    }

    private void Later(Action action, double delay)
    {
        if (_taskManager != null) _taskManager.StartDelayTask(action, delay);
        else action();
    }
}
