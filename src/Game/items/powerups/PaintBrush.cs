/*
 * Recolours one piece in stages that share _selectedItem, _selectedCell, _colorOption and
 * _selectedColor. Execute and OnItemSelect list the colours and start the bobbing; OnChooseState
 * stops it, takes an input lock and sends in a pooled Suace; the bottle's callback,
 * ChangeItemColor, sets the colour and schedules UnlockGame. The bottle needs Initialization
 * before SetValues, which starts its slide. Its pouring clip then drives PlayAnimationFall, which
 * leads to the callback, and EndAnimationBody, which sends the bottle out. A cancel or a board
 * refresh drops the selected piece.
 */
using System.Numerics;
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;

namespace Game.Items;

/// <summary>
/// The Sauce: the tapped bead or colour pot bobs while the HUD offers the other colours; the one
/// picked is poured on by a bottle that slides in from below, and the board is free again after.
/// </summary>
public class PaintBrush : PowerUp
{
    public const string SUACE_POOL_NAME = "Suace";
    public const float BOTTLE_START_Y = -10f;
    public const float UNLOCK_DELAY = 0.9f;

    private readonly string SUACE_NAME;
    private readonly int COLOR_COUNT;
    /// <summary>
    /// The number handed to OnChooseState is an index into this list, so content and order must
    /// stay as they are until ChangeItemColor has read it.
    /// </summary>
    private readonly List<EColor> _colorOption = new(6);
    /// <summary>
    /// Doubles as the bobbing state: negative means at rest, zero or more is the running time of
    /// the wave.
    /// </summary>
    private float _normalTime = -1f;
    private float _startY;
    private float _endY;
    private uint _taskId;
    private IColorChangeable? _selectedItem;
    private IInputManager? _inputManager;
    private ITaskManager? _taskManager;
    private IGridManager? _gridManager;
    private IEventManager? _eventManager;
    private IObjectsPool? _objectsPool;
    private Suace? _suaceObject;
    private Cell? _selectedCell;
    private int _selectedColor = -1;

    private readonly Func<bool> _shake;
    private readonly Action<int> _onChoose;
    private readonly Action _changeColor;
    private readonly Action _unlock;

    public PaintBrush()
    {
        SUACE_NAME = SUACE_POOL_NAME;
        COLOR_COUNT = Enum.GetValues<EColor>().Length;
        // Returning false keeps the task repeating with no end of its own; it stops when
        // SetItemNormal removes it or a refresh flushes the scheduler.
        _shake = () =>
        {
            ShakeItem();
            return false;
        };
        _onChoose = OnChooseState;
        _changeColor = ChangeItemColor;
        _unlock = UnlockGame;
    }

    public IReadOnlyList<EColor> ColorOption => _colorOption;
    public IColorChangeable? SelectedItem => _selectedItem;
    public bool IsBobbing => _normalTime >= 0f;
    public Suace? Bottle => _suaceObject;

    public override void BeginPlay()
    {
        _inputManager = CServiceLocator.Resolve<IInputManager>();
        _gridManager = CServiceLocator.Resolve<IGridManager>();
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _objectsPool = CServiceLocator.Resolve<IObjectsPool>();
        _inputManager?.ListenToInput<EPowerUpType>(EInputEvent.PowerUpCancelClick, CancelAction);
        _eventManager?.ListenToEvent(ETypeEvent.OnRefreshProgress, OnRefreshProgress);
        base.BeginPlay();
    }

    public override void Execute(Cell cell)
    {
        // The colour is chosen with the board free.
        Refuse();
        if (cell.ColorChangeable is { } piece)
        {
            _selectedCell = cell;
            OnItemSelect(cell, piece);
        }
        else if (cell.LastItem is { } top) top.Execute(null!);
        else Log.Error("last item in pain brush is null");
    }

    public void OnItemSelect(Cell cell, IColorChangeable piece)
    {
        _colorOption.Clear();
        // Leaves out enum value 0 and the piece's own colour. With values 0 to 6 and a piece of
        // colour 3, the list is 1, 2, 4, 5, 6, and choosing index 2 gives colour 4.
        for (int c = 1; c < COLOR_COUNT; c++)
            if ((EColor)c != piece.ItemColor) _colorOption.Add((EColor)c);
        // Must come before _selectedItem changes: it puts the previous piece back at its height
        // and removes its task, and both need the old values.
        SetItemNormal();
        _selectedItem = piece;
        StartShackItem();
        GameHUD?.ShowColorSelectionPanel(_colorOption, _onChoose);
    }

    public void CancelAction(EPowerUpType type)
    {
        // Cancel events also come for other power-ups, such as the one the Hammer sends when its
        // flight starts, and those must not touch the piece.
        if (type != EPowerUpType.Sauce) return;
        // The reset works on _selectedItem, so the field is cleared only afterwards.
        SetItemNormal();
        _selectedItem = null;
    }

    public void SetItemNormal()
    {
        // _startY holds good only while the piece bobs; without the second test a later call could
        // move a piece to an outdated height.
        if (_selectedItem == null || _normalTime < 0f) return;
        if (_taskId != 0) _taskManager?.RemoveTask(_taskId);
        _taskId = 0;
        var at = _selectedItem.Position;
        _selectedItem.Position = new Vector3(at.X, _startY, 0f);
        _normalTime = -1f;
    }

    public void StartShackItem()
    {
        if (_selectedItem == null) return;
        _normalTime = 0f;
        _startY = _selectedItem.Position.Y;
        // PaintSnopSpeed is used as a distance here: without a configuration the piece dips 0.15
        // units below its starting height.
        _endY = _startY - (Config?.PaintSnopSpeed ?? 0.15f);
        if (_taskManager != null) _taskId = _taskManager.RepeadTaskUntil(_shake);
    }

    /// <summary>One frame of the bobbing: down and back up along a triangle wave.</summary>
    public void ShakeItem()
    {
        if (_selectedItem == null) return;
        // The phase runs from 0 to 2 and folds back at 1. At _normalTime 1.25, q is 0.75, so with
        // a dip of 0.15 the piece sits 0.1125 below _startY. At speed 4 a full bob takes 0.5 s.
        float phase = _normalTime % 2f;
        float q = phase <= 1f ? phase : 2f - phase;
        _normalTime += Time.DeltaTime * (Config?.PaintShakeSpeed ?? 4f);
        var at = _selectedItem.Position;
        _selectedItem.Position = new Vector3(at.X, _startY + (_endY - _startY) * q, 0f);
    }

    public void OnChooseState(int index)
    {
        // Puts the piece to rest but leaves it in _selectedItem, because ChangeItemColor still
        // needs it.
        SetItemNormal();
        _selectedColor = index;
        // Execute already gave the tap's lock back, so the pouring takes one of its own, which
        // UnlockGame returns.
        GameHUD?.SetLockInput();
        _eventManager?.BroadcastEvent(ETypeEvent.OnPowerUpExecute, EPowerUpType.Sauce);
        var bottle = _objectsPool?.GetObject<Suace>(SUACE_NAME);
        if (bottle == null || _selectedCell == null)
        {
            // Without a bottle the colour still comes, and with it the lock back.
            Log.Warning("sauce Not Exist MIXEROBJECT in pooling");
            ChangeItemColor();
            return;
        }
        _suaceObject = bottle;
        bottle.Initialization();
        var end = _selectedCell.Position;
        bottle.SetValues(new Vector3(end.X, BOTTLE_START_Y, 0f), end, _colorOption[index], _changeColor);
    }

    /// <summary>The bottle's end callback; it may come more than once, the colour goes on once.</summary>
    public void ChangeItemColor()
    {
        // This is the once-only guard: the index becomes -1 below, so a further callback neither
        // recolours the piece nor schedules a second unlock.
        if (_selectedColor < 0) return;
        if (_selectedItem != null && _selectedColor < _colorOption.Count) _selectedItem.ItemColor = _colorOption[_selectedColor];
        _selectedItem = null;
        _selectedColor = -1;
        if (_taskManager != null) _taskManager.StartDelayTask(_unlock, UNLOCK_DELAY);
        else UnlockGame();
    }

    /// <summary>
    /// The dead-lock check comes after the recolouring, so it sees the board with the new colour.
    /// </summary>
    public void UnlockGame()
    {
        GameHUD?.SetUnlockInput();
        _gridManager?.CheckDeadLock();
    }

    // The refresh flushed the scheduler: the bobbing's id may name a new task and the piece is gone.
    private void OnRefreshProgress()
    {
        _selectedItem = null;
        _taskId = 0;
        _normalTime = -1f;
        // A bottle callback that still arrives after the refresh stops at the guard in
        // ChangeItemColor.
        _selectedColor = -1;
        _selectedCell = null;
        if (_suaceObject != null) _suaceObject.gameObject.SetActive(false);
        _suaceObject = null;
    }
}

/// <summary>The Sauce's bottle: it slides in under the piece, pours and slides back out.</summary>
public class Suace : Component
{
    public const string PLAY_TRIGGER = "Play";
    public const float MOVE_SPEED = 5f;
    public const float SOUND_DELAY = 0.5f;
    public const float FALL_DELAY = 0.2f;

    private Engine.Animator? _animationDeform;
    private SpriteRenderer? _sprite;
    private List<Engine.ParticleSystem> _particleFall = new();
    private Vector3 _startPosition;
    private Vector3 _endPosition;
    private Action? _endAction;
    private ITaskManager? _taskManager;
    private ISpriteDataBase? _spriteDataBase;
    private IAudioManager? _audioManager;
    private Transform? _transform;
    private Func<bool>? _moveIn;
    private Func<bool>? _moveOut;

    /// <summary>
    /// The first particle system is the one PlayAnimationFall starts, while the colour is put on
    /// the whole list, so the order of the list matters.
    /// </summary>
    internal void Bind(Engine.Animator animator, SpriteRenderer sprite, List<Engine.ParticleSystem> particles)
    {
        _animationDeform = animator;
        _sprite = sprite;
        _particleFall = particles;
    }

    public SpriteRenderer? Sprite => _sprite;
    public IReadOnlyList<Engine.ParticleSystem> FallParticles => _particleFall;
    public Engine.Animator? Animator => _animationDeform;

    public void Initialization()
    {
        _transform = transform;
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _spriteDataBase = CServiceLocator.Resolve<ISpriteDataBase>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _moveIn ??= MoveingInGamePlay;
        _moveOut ??= MoveingOutOfGame;
    }

    public void SetValues(Vector3 start, Vector3 end, EColor color, Action endAction)
    {
        _audioManager?.PlayOnShotClip(EClipName.HammerIn);
        var t = _transform ?? transform;
        // Mirrored on the right half, so it always pours towards the board's middle.
        t.LocalScale = end.X <= 0f ? new Vector3(1f, 1f, 1f) : new Vector3(-1f, 1f, 1f);
        t.Position = start;
        _startPosition = start;
        _endPosition = end;
        // Not cleared after use: PlayAnimationFall and ChangeColor can both call it, so the
        // receiver has to cope with repeats.
        _endAction = endAction;
        ChangeCoplorParticle(color);
        if (_taskManager != null) _taskManager.RepeadTaskUntil(_moveIn!);
        else while (!MoveingInGamePlay()) { }
    }

    public void ChangeCoplorParticle(EColor color)
    {
        var tint = _spriteDataBase?.GetSuaceColor((int)color) ?? Color.White;
        foreach (var particle in _particleFall) particle.Simulation.StartColor = tint;
        if (_sprite != null) _sprite.Color = tint;
    }

    /// <summary>
    /// One step of the slide in; true ends the repetition. Arrival only sets off the clip and the
    /// sound, while the colour and the way out wait for the clip's calls.
    /// </summary>
    public bool MoveingInGamePlay()
    {
        if (!Approach(_endPosition)) return false;
        _animationDeform?.SetTrigger(PLAY_TRIGGER);
        if (_taskManager != null) _taskManager.StartDelayTask(PlaySauceSound, SOUND_DELAY);
        else PlaySauceSound();
        return true;
    }

    public bool MoveingOutOfGame()
    {
        // Leaving only switches the bottle off. The input lock does not wait for it but follows
        // PaintBrush's own delay of 0.9 s after the colour.
        if (!Approach(_startPosition)) return false;
        gameObject.SetActive(false);
        return true;
    }

    private bool Approach(Vector3 target)
    {
        var t = _transform ?? transform;
        // A frame of 0.04 s moves the bottle 20 % of the remaining way. The clamp stops a long
        // frame from overshooting: 0.25 s would give 1.25 and is cut to 1. Without a scheduler the
        // factor is 1, which lets the while loops end after one pass.
        float factor = _taskManager == null ? 1f : Math.Clamp(Time.DeltaTime * MOVE_SPEED, 0f, 1f);
        t.Position = Vector3.Lerp(t.Position, target, factor);
        return Vector3.DistanceSquared(t.Position, target) < 0.1f;
    }

    public void PlaySauceSound() => _audioManager?.PlayOnShotClip(EClipName.Sauce);

    // Called by the pouring clip at its key times.
    public void PlayAnimationFall()
    {
        if (_particleFall.Count > 0) _particleFall[0].Play(true);
        // The colour follows 0.2 s after the particles start; ChangeColor calls the same action
        // without that wait.
        if (_endAction is { } end)
        {
            if (_taskManager != null) _taskManager.StartDelayTask(end, FALL_DELAY);
            else end();
        }
    }

    public void ChangeColor() => _endAction?.Invoke();

    public void EndAnimationBody()
    {
        _audioManager?.PlayOnShotClip(EClipName.HammerOut);
        if (_taskManager != null) _taskManager.RepeadTaskUntil(_moveOut!);
        else while (!MoveingOutOfGame()) { }
    }
}
