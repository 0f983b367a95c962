/*
 * Tracks how many pins a box has left and shows each loss. SetUpItem sizes the wobble array from
 * the pin slots, so the slots must be added before it runs; SetPieces then sets colour, pictures
 * and count. Both ways of being hit, IsBlastItem and OnCollectItem, go through RemovePieces, which
 * lowers the count, launches a pooled BowlingRod where the pin stood, broadcasts the collect event
 * and starts the remaining pins wobbling. FixedUpdate then turns those pins by the angles from
 * PepsiPiecesShakeAnimation. A launched rod no longer depends on the box: it moves in its own
 * Update until its time runs out or a refresh event stops it.
 */
using System.Numerics;
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;

namespace Game.Items;

/// <summary>
/// A box of ten pins covering 2 by 2 cells, one object that all four cells hold as their fill piece. Every hit
/// knocks out one pin, which tumbles away and counts for the goal; the last pin empties all four cells.
/// A plain box takes one pin per edge contact with a pop beside it, a coloured box only from pops of its colour;
/// direct hits take a pin from either.
/// </summary>
public class PepsiBox : Item, IDestroyable
{
    public const string SCORE_LIGHT_ANIMATION = "ScoreLight";
    public const string SHAKE_ANIMATION = "PepsiShake";
    public const string PARTICLE_NAME = "PepsiBoxParticle";
    public const string BOWLING_ROD_POOL = "BowlingRod";
    public const int PIN_COUNT = 10;

    /// <summary>
    /// Sent as the position with every pin's collect event, in place of the point where the pin
    /// stood.
    /// </summary>
    private static readonly Vector2 CountWithoutFlight = new(-1000f, -1000f);

    /// <summary>
    /// Slots 0 to _pieceCount - 1 are the ones shown, so pins leave from the highest index down and
    /// slot 0 goes last.
    /// </summary>
    protected int _pieceCount;
    protected EItemType _itemType = EItemType.PepsiBox;
    protected EColor _subType;
    protected readonly Cell?[] _sideCells = new Cell?[4];
    protected readonly List<SpriteRenderer> _pieceObject = new(PIN_COUNT);
    protected readonly List<SpriteRenderer> _headerLight = new(6);
    /// <summary>
    /// Runs parallel to _pieceObject: entry i holds the wobble of slot i. It stays empty until
    /// SetUpItem.
    /// </summary>
    protected PepsiPiecesShakeAnimation[] _pepsiPiecesesShake = [];

    public override EItemType Type => _itemType;

    // Objectives are keyed by kind alone, also for a coloured box.
    public override uint SubType => 0;

    public override bool InstanceCollecting => false;

    public override bool CanHostBubble => false;

    public EColor BoxColor => _subType;

    public int PieceCount => _pieceCount;

    public IReadOnlyList<Cell?> SideCells => _sideCells;

    public IReadOnlyList<SpriteRenderer> PinSlots => _pieceObject;

    /// <summary>The box's lid and body pictures; set by the template.</summary>
    public SpriteRenderer? Header { get; set; }

    public SpriteRenderer? Body { get; set; }

    /// <summary>Shapes of a pin's wobble over its time 0 to 1; set by the template.</summary>
    public Curve[] ShakeAnimationCurves { get; set; } = [];

    public void AddPinSlot(SpriteRenderer pin) => _pieceObject.Add(pin);

    public void AddHeaderLight(SpriteRenderer light) => _headerLight.Add(light);

    /// <summary>
    /// A slot past the end of the array counts as still, so this answers false before SetUpItem has
    /// run.
    /// </summary>
    public bool IsShaking(int slot) => slot < _pepsiPiecesesShake.Length && _pepsiPiecesesShake[slot].IsShaking;

    public override void SetUpItem()
    {
        // RemovePieces plays this clip and then StartShake plays another with StopSameLayer, which
        // would cut the light off if both shared a layer.
        var light = Animation?[SCORE_LIGHT_ANIMATION];
        if (light != null) light.Layer = 2;
        _pepsiPiecesesShake = new PepsiPiecesShakeAnimation[_pieceObject.Count];
    }

    /// <summary>
    /// sideId must be 0 to 3; DestroyItem empties exactly the cells registered here and skips slots
    /// left null.
    /// </summary>
    public virtual void SetSideCell(int sideId, Cell cell) => _sideCells[sideId] = cell;

    public virtual void SetPieces(int pieceCount, EColor color)
    {
        _itemType = color == EColor.None ? EItemType.PepsiBox : EItemType.ColorPepsiBox;
        _subType = color;
        var db = _spriteDataBase;
        // Each colour owns three consecutive sprites: body, lid, pin. A colour of value 2 reads
        // entries 6, 7 and 8.
        int entry = (int)color * 3;
        if (db != null)
        {
            if (Body != null) Body.Sprite = db.GetColorPepsiBoxSprite(entry);
            if (Header != null) Header.Sprite = db.GetColorPepsiBoxSprite(entry + 1);
        }
        var pin = db?.GetColorPepsiBoxSprite(entry + 2);
        // Stops wobbles left from earlier use, so that GetAngle returns 0 and the pins stay
        // upright.
        for (int i = 0; i < _pepsiPiecesesShake.Length; i++) _pepsiPiecesesShake[i].IsShaking = false;
        _pieceCount = pieceCount;
        for (int i = 0; i < _pieceObject.Count; i++)
        {
            var slot = _pieceObject[i];
            if (pin != null) slot.Sprite = pin;
            slot.transform.LocalRotation = 0f;
            slot.gameObject.SetActive(i < pieceCount);
        }
    }

    public override bool CouldFreeze() => false;

    public override EExcuteResult Execute(Cell cell) => EExcuteResult.Invalid;

    /// <summary>
    /// Tells whether the box is out of pins but does not destroy it. isFirstTime gates only the
    /// sound: a repeated delivery of the same pop still costs a pin.
    /// </summary>
    public virtual bool IsBlastItem(Cell parentCell, EColor blasterColor, bool isFirstTime)
    {
        if (_pieceCount > 0 && (_itemType == EItemType.PepsiBox || blasterColor == _subType))
        {
            RemovePieces();
            if (isFirstTime) _audioManager?.PlayOnShotClip(EClipName.BowlingHit);
        }
        return _pieceCount <= 0;
    }

    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem)
    {
        // A box already emptied by a pop skips the removal, so no extra pin is broadcast, and goes
        // straight to DestroyItem. The result is false even when the box has just been destroyed.
        if (_pieceCount > 0) RemovePieces();
        if (_pieceCount <= 0) DestroyItem(isEmit, true);
        return false;
    }

    private void RemovePieces()
    {
        // Lowering the count first makes it the index of the pin to hide: 10 becomes 9, and slot 9
        // is the tenth pin. If the count exceeds the slots, the hit still counts but no rod is
        // launched.
        _pieceCount--;
        Animation?.Play(SCORE_LIGHT_ANIMATION, PlayMode.StopSameLayer);
        if (_pieceCount < _pieceObject.Count)
        {
            var slot = _pieceObject[_pieceCount];
            var rod = _objectsPool?.GetObject<BowlingRod>(BOWLING_ROD_POOL);
            // Slot 0 supplies the picture because SetPieces gives all slots the same pin sprite. A
            // count of 0 marks the rod as the final one.
            rod?.SetBowlingRod(_pieceObject.Count > 0 ? _pieceObject[0].Sprite : null, slot.transform.Position, _pieceCount == 0);
            slot.gameObject.SetActive(false);
        }
        _eventManager?.BroadcastEvent<Item, Vector2>(ETypeEvent.OnItemCollect, this, CountWithoutFlight);
        StartShake();
    }

    private void StartShake()
    {
        Animation?.Play(SHAKE_ANIMATION, PlayMode.StopSameLayer);
        if (ShakeAnimationCurves.Length == 0) return;
        int pins = Math.Min(_pieceCount, _pepsiPiecesesShake.Length);
        for (int i = 0; i < pins; i++)
        {
            // The ref is needed because the entries are structs; a plain local would start the
            // wobble on a copy. Pins still wobbling are left to finish rather than snapped back to
            // time 0.
            ref var shake = ref _pepsiPiecesesShake[i];
            if (shake.IsShaking) continue;
            shake.SetVariables(ShakeAnimationCurves[GameRandom.Range(0, ShakeAnimationCurves.Length)]);
        }
    }

    public override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        // The smallest of the three lengths keeps both indexers in range, also when SetUpItem has
        // not run or the count exceeds the slots.
        int pins = Math.Min(_pieceCount, Math.Min(_pieceObject.Count, _pepsiPiecesesShake.Length));
        for (int i = 0; i < pins; i++)
        {
            var slot = _pieceObject[i];
            if (!slot.gameObject.ActiveSelf) continue;
            slot.transform.LocalRotation = _pepsiPiecesesShake[i].GetAngle(dt);
        }
    }

    /// <summary>
    /// Zeroing the count first means later hits find no pin to take and FixedUpdate has none to
    /// turn. The effect plays once per registered cell. Pins are reported one by one in
    /// RemovePieces, so nothing is reported here.
    /// </summary>
    public override void DestroyItem(bool isEmit, bool isCountAsObjective)
    {
        _pieceCount = 0;
        for (int i = 0; i < _sideCells.Length; i++)
        {
            var cell = _sideCells[i];
            if (cell == null) continue;
            if (isEmit) PlaceEffect(PARTICLE_NAME, cell.Position);
            cell.ClearItem(this);
        }
        Deactivate();
    }

    public override void SetSortLayer(int yIndex)
    {
        if (SpriteView != null) SpriteView.SortingOrder = yIndex * 10;
    }

    public override void ChangeLayer(int layerId)
    {
        foreach (var light in _headerLight) light.SortingLayer = layerId;
        if (Header != null) Header.SortingLayer = layerId;
        foreach (var pin in _pieceObject) pin.SortingLayer = layerId;
        base.ChangeLayer(layerId);
    }

    public override Sprite? GetObjectiveSprite() => _pieceObject.Count > 0 ? _pieceObject[0].Sprite : base.GetObjectiveSprite();
}

/// <summary>One pin's wobble: an authored curve played once at a random pace and strength.</summary>
public struct PepsiPiecesShakeAnimation
{
    /// <summary>
    /// Curve time gained per second; from 0.75 to 1 it makes a wobble last about 1 to 1.33 seconds.
    /// </summary>
    private float _timeSpeed;
    /// <summary>
    /// Multiplies the curve value into an angle: a value of 0.5 at strength 30 gives 15.
    /// </summary>
    private float _angleSpeed;
    private Curve? _myCurve;
    private float _currentTime;

    public bool IsShaking;

    public void SetVariables(Curve curve)
    {
        _timeSpeed = GameRandom.Range(0.75f, 1f);
        _angleSpeed = GameRandom.Range(20, 40);
        _myCurve = curve;
        _currentTime = 0f;
        IsShaking = true;
    }

    /// <summary>
    /// The call that carries the time past 1 clears IsShaking yet still returns the curve's value
    /// there; the next call returns 0, which sets the pin upright. At pace 0.8 and steps of 0.02
    /// that takes about 63 calls. A default struct also yields 0.
    /// </summary>
    public float GetAngle(float dt)
    {
        if (!IsShaking) return 0f;
        _currentTime += _timeSpeed * dt;
        IsShaking = _currentTime <= 1f;
        return (_myCurve?.Evaluate(_currentTime) ?? 0f) * _angleSpeed;
    }
}

/// <summary>A knocked-out pin that topples, hops and drops away, then goes back to its pool.</summary>
public class BowlingRod : Component, IPoolable
{
    private Transform? _transform;
    private SpriteRenderer? _view;
    private IEventManager? _listenedEvents;
    private Callback? _onRefresh;

    /// <summary>
    /// The tilt at which sliding gives way to the hop and drop.
    /// </summary>
    private float _startMoveAngle;
    private Curve? _currentRotationCurve;
    private Vector3 _startPosition;
    private float _deltaDegree;
    private float _rotationTime;
    /// <summary>
    /// 1 or -1 is the side the rod topples to; 0 means idle, and Update then does nothing.
    /// </summary>
    private int _direction;
    private float _positionTime;
    private float _rotationSpeed;
    private float _currentDestroyTime;
    private float randomDeltaX;
    private float _xPosition;

    /// <summary>Shapes of the topple; the box's last pin always takes the last one.</summary>
    public Curve[] RotationCurve { get; set; } = [Curve.Linear(0f, 0f, 1f, -1.5f)];

    public float MoveSpeed { get; set; } = 1.6f;

    /// <summary>The hop and drop, as a height over time.</summary>
    public Curve PositionCurve { get; set; } = Curve.Linear(0f, 0f, 1f, -1.5f);

    public float DestroyTime { get; set; } = 1.2f;

    public bool IsTumbling => _direction != 0;

    public int Direction => _direction;

    public float StartMoveAngle => _startMoveAngle;

    public Curve? CurrentRotationCurve => _currentRotationCurve;

    public void SetStartData()
    {
        _transform = transform;
        _view = GetComponent<SpriteRenderer>();
        var events = CServiceLocator.Resolve<IEventManager>();
        if (events == null) return;
        _listenedEvents = events;
        // The delegate and the manager are both kept so that OnDestroy can remove exactly the
        // listener that was registered.
        _onRefresh ??= OnRefreshProgress;
        events.ListenToEvent(ETypeEvent.OnRefreshProgress, _onRefresh);
    }

    private void OnRefreshProgress()
    {
        _direction = 0;
        gameObject.SetActive(false);
    }

    /// <summary>
    /// Resets all motion state, since a pooled rod still carries the values of its last flight.
    /// </summary>
    public void SetBowlingRod(Sprite? picture, Vector3 startPosition, bool isFinal)
    {
        var t = _transform ??= transform;
        if (_view != null) _view.Sprite = picture;
        t.LocalRotation = 0f;
        _positionTime = 0f;
        _startPosition = startPosition;
        t.Position = startPosition;
        _direction = GameRandom.Range(0, 2) == 1 ? -1 : 1;
        _startMoveAngle = isFinal ? -10f : -30f * _direction;
        _deltaDegree = GameRandom.Range(50, 70);
        _rotationSpeed = GameRandom.Range(1.8f, 2.2f);
        _rotationTime = 0f;
        // The final pin takes the last curve, others a random one. With no curves this is null,
        // and the angle stays 0.
        _currentRotationCurve = isFinal || RotationCurve.Length == 0
            ? RotationCurve.Length > 0 ? RotationCurve[^1] : null
            : RotationCurve[GameRandom.Range(0, RotationCurve.Length)];
        _currentDestroyTime = DestroyTime;
        _xPosition = 0f;
        randomDeltaX = GameRandom.Range(0.25f, 0.5f);
    }

    public override void Update()
    {
        if (_direction == 0) return;
        float dt = Time.DeltaTime;
        var t = _transform ??= transform;
        _rotationTime += dt * _rotationSpeed;
        float angle = (_currentRotationCurve?.Evaluate(_rotationTime) ?? 0f) * _deltaDegree * _direction;
        t.LocalRotation = angle;
        // With direction 1, the threshold is -30 for a pin that is not final; at _deltaDegree 60
        // it is reached when the curve falls to -0.5. Direction -1 mirrors both signs. Until then
        // the rod only slides sideways; past it the sideways motion stops and the height curve
        // advances.
        if ((angle <= _startMoveAngle && _direction == 1) || (angle >= _startMoveAngle && _direction == -1))
            _positionTime += dt * MoveSpeed;
        else
            _xPosition += dt * randomDeltaX * _direction;
        // Computed from the start point each time, so the height curve gives an offset from where
        // the pin stood, not a speed.
        t.Position = _startPosition + new Vector3(_xPosition, PositionCurve.Evaluate(_positionTime), 0f);
        // Time alone ends the flight, however far the rod has fallen. Clearing _direction makes
        // IsTumbling false as the object is switched off.
        _currentDestroyTime -= dt;
        if (_currentDestroyTime > 0f) return;
        _direction = 0;
        gameObject.SetActive(false);
    }

    public override void OnDestroy()
    {
        if (_onRefresh != null) _listenedEvents?.RemoveEventListener(ETypeEvent.OnRefreshProgress, _onRefresh);
    }
}
