/*
 * Moves pooled objects along Bezier curves, frame by frame, and reports when they arrive.
 * SetStartData has to run first: it resolves the services and caches the step delegates. Each
 * start method then stores the curve's points and hands a step to the scheduler, which repeats it
 * until it returns true. The step advances _normalTime from 0, and the flight ends once that
 * passes 1. A quadratic item waits briefly before it calls back and switches off, while a cubic
 * item does both at once. The refresh event calls ResetItem, which hides an item in mid-flight.
 */
using System.Numerics;
using Engine;
using Game.Framework;

namespace Game.Gameplay;

/// <summary>Carries a picture or an object along a quadratic Bezier curve; the pool "QuadraticItem".</summary>
public class QuadraticBezierItem : Component, IPoolable
{
    public const string POOL_NAME = "QuadraticItem";
    private const double BackToPoolDelay = 0.04;

    private SpriteRenderer? _spriteRenderer;
    private Vector2 _startPoint, _middlePoint, _targetPoint;
    private float _scaleSize;
    private Action<int>? _onDone;
    private int _data;
    private float _normalTime;
    private float _speedMulti;
    private Curve[] _speedCurve = [];
    private Curve? _currntCurve;
    private int _currentCurveIndex;
    private ITaskManager? _taskManager;
    private IEventManager? _eventManager;

    // Cached so that a flight allocates no delegates.
    private Func<bool>? _moveing, _moveingByStaticSpeed;
    private Action? _backToPool;

    /// <summary>The speed curves authored on the template: entry 0 and at least four more to pick from.</summary>
    public Curve[] SpeedCurves
    {
        get => _speedCurve;
        set => _speedCurve = value;
    }

    internal int CurrentCurveIndex => _currentCurveIndex;
    internal float NormalTime => _normalTime;

    /// <summary>
    /// Begin schedules nothing while the step delegates are null, so an item started before this
    /// call would not move.
    /// </summary>
    public void SetStartData()
    {
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _spriteRenderer = GetComponent<SpriteRenderer>();
        if (_spriteRenderer == null) Log.Error("There is no sprite renderer attached to Quadratic item");
        _moveing = Moveing;
        _moveingByStaticSpeed = MoveingByStaticSpeed;
        _backToPool = BackToPool;
        _eventManager?.ListenToEvent(ETypeEvent.OnRefreshProgress, ResetItem);
    }

    public void StartMovement(int data, float speedMulti, Sprite? sprite, Vector3 position, Vector2 middlePoint, Vector2 goalPosition,
        Action<int>? OnDone, float scaleSize, int curveNumber)
    {
        if (_spriteRenderer != null) _spriteRenderer.enabled = true;
        ChooseCurve(curveNumber);
        Begin(data, speedMulti, scaleSize, _moveing);
        if (_spriteRenderer != null) _spriteRenderer.Sprite = sprite;
        Place(position, middlePoint, goalPosition, OnDone);
    }

    /// <summary>
    /// Carries a foreign object instead of a sprite, so the item's own renderer is switched off;
    /// the sprite variants switch it on again, since the same pooled item may serve both.
    /// </summary>
    public void StartMovementByObject(int data, float speedMulti, GameObject obj, Vector3 position, Vector2 middlePoint, Vector2 goalPosition,
        Action<int>? OnDone, float scaleSize, int curveNumber)
    {
        if (_spriteRenderer != null) _spriteRenderer.enabled = false;
        ChooseCurve(curveNumber);
        Begin(data, speedMulti, scaleSize, _moveing);
        Place(position, middlePoint, goalPosition, OnDone);
        // As a child the object follows the item's position and scale. The flight does not detach
        // it at the end, so a caller that wants to keep it takes it back in OnDone, which runs
        // before the item is switched off.
        obj.transform.SetParent(transform, false);
        obj.transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>
    /// Needs no speed curve: progress grows by speedMulti per second, so a value of 2 gives a
    /// flight of about half a second.
    /// </summary>
    public void StartMovementByStaticSpeed(int data, float speedMulti, Sprite? sprite, Vector3 position, Vector2 middlePoint, Vector2 goalPosition,
        Action<int>? OnDone, float scaleSize)
    {
        if (_spriteRenderer != null) _spriteRenderer.enabled = true;
        Begin(data, speedMulti, scaleSize, _moveingByStaticSpeed);
        if (_spriteRenderer != null) _spriteRenderer.Sprite = sprite;
        Place(position, middlePoint, goalPosition, OnDone);
    }

    /// <summary>
    /// Clearing the callback keeps an interrupted flight from reporting an arrival, even if its
    /// delayed BackToPool still runs.
    /// </summary>
    public void ResetItem()
    {
        _onDone = null;
        gameObject.SetActive(false);
    }

    /// <summary>
    /// The method group creates a new delegate here, but C# compares delegates by target and
    /// method, so it equals the one registered in SetStartData.
    /// </summary>
    public override void OnDestroy() => _eventManager?.RemoveEventListener(ETypeEvent.OnRefreshProgress, ResetItem);

    private void ChooseCurve(int curveNumber)
    {
        // Only 0 is taken literally; any other number asks for a random curve and is not itself an
        // index. An index past the authored curves leaves null, and Moveing then uses a rate of 1.
        _currentCurveIndex = curveNumber == 0 ? 0 : GameRandom.Range(1, 5);
        _currntCurve = _currentCurveIndex < _speedCurve.Length ? _speedCurve[_currentCurveIndex] : null;
    }

    private void Begin(int data, float speedMulti, float scaleSize, Func<bool>? step)
    {
        transform.LocalScale = Vector3.One;
        _scaleSize = scaleSize;
        _data = data;
        _speedMulti = speedMulti;
        if (step != null) _taskManager?.RepeadTaskUntil(step);
    }

    private void Place(Vector3 position, Vector2 middlePoint, Vector2 goalPosition, Action<int>? onDone)
    {
        _normalTime = 0f;
        transform.Position = position;
        _startPoint = new Vector2(position.X, position.Y);
        _middlePoint = middlePoint;
        _targetPoint = goalPosition;
        _onDone = onDone;
    }

    private bool Moveing()
    {
        // The curve is read at the progress made so far, not at elapsed seconds. On the steady
        // curve, with a multiplier of 1 and frames of 0.02 s, each step adds 1.2 * 0.02 = 0.024,
        // so the flight passes 1 at step 42.
        float rate = _currntCurve?.Evaluate(_normalTime) ?? 1f;
        _normalTime += rate * Time.DeltaTime * _speedMulti;
        return Step();
    }

    private bool MoveingByStaticSpeed()
    {
        _normalTime += Time.DeltaTime * _speedMulti;
        return Step();
    }

    private bool Step()
    {
        // Grows or shrinks evenly towards _scaleSize: for 0.5 the scale is 0.75 halfway. Progress
        // is not clamped here, so the last step goes slightly beyond the goal size, whereas the
        // position below stops exactly on the target.
        float scale = 1f + _normalTime * (_scaleSize - 1f);
        transform.LocalScale = new Vector3(scale, scale, transform.LocalScale.Z);
        float t = Math.Clamp(_normalTime, 0f, 1f), u = 1f - t;
        // The three weights add up to 1; at t = 0.5 they are 0.25, 0.5 and 0.25, so the middle
        // point bends the path without being touched.
        var p = u * u * _startPoint + 2f * t * u * _middlePoint + t * t * _targetPoint;
        transform.Position = new Vector3(p, 0f);
        if (_normalTime <= 1f) return false;
        // The short delay leaves the item visible on its target before it disappears.
        _taskManager?.StartDelayTask(_backToPool!, BackToPoolDelay);
        return true;
    }

    private void BackToPool()
    {
        _onDone?.Invoke(_data);
        gameObject.SetActive(false);
    }

    /// <summary>The pool template: a sprite drawer and five speed curves (0 steady, 1 to 4 with different pulls).</summary>
    public static Template RegisterTemplate() => Templates.Register(POOL_NAME, parent =>
    {
        var go = new GameObject(POOL_NAME, parent);
        go.AddComponent<SpriteRenderer>();
        // ChooseCurve relies on this order: entry 0 is the fixed choice and the rest are the
        // random ones. The values are rates, so the second curve starts slowly at 0.6 and ends at
        // 2.2, while the fourth starts fast and slows down.
        go.AddComponent<QuadraticBezierItem>().SpeedCurves =
        [
            Curve.Linear(0f, 1.2f, 1f, 1.2f),
            Curve.Linear(0f, 0.6f, 1f, 2.2f),
            Curve.Linear(0f, 0.8f, 1f, 1.8f),
            Curve.EaseInOut(0f, 1.6f, 1f, 0.9f),
            Curve.EaseInOut(0f, 0.7f, 1f, 2.0f),
        ];
        return go;
    });
}

/// <summary>Carries a picture along a cubic Bezier curve at a fixed rate; the pool "CubicItem".</summary>
public class CubicBezierItem : Component, IPoolable
{
    public const string POOL_NAME = "CubicItem";
    public const string GROW_CLIP = "GrowUpCubicItem";
    public const float SPEED = 0.7f;
    private const float TiltRate = 5f;

    private SpriteRenderer? _spriteRenderer;
    private ClipPlayer? _clipPlayer;
    private float _customSpeed;
    private Vector2 _startPoint, _afterStartPoint, _beforeTargetPoint, _targetPoint;
    private float _normalTime;
    private float _randomRotation;
    private Action? _onDone;
    private IEventManager? _eventManager;
    private ITaskManager? _taskManager;
    private Func<bool>? _moveing;

    internal float NormalTime => _normalTime;
    internal float TargetTilt => _randomRotation;

    public void SetStartData()
    {
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _eventManager?.ListenToEvent(ETypeEvent.OnRefreshProgress, ResetItem);
        _spriteRenderer = GetComponent<SpriteRenderer>();
        if (_spriteRenderer == null) Log.Error("There is no sprite renderer attached to Cubic item");
        _clipPlayer = GetComponent<ClipPlayer>();
        _moveing = Moveing;
    }

    public void StartMoveCubicItem(Sprite? itemSprite, Vector2 startPoint, Vector2 nearItemPoint, Vector2 nearTargetItem, Vector2 targetPoint, Action? onDone)
    {
        Begin(0f, itemSprite, startPoint, nearItemPoint, nearTargetItem, targetPoint, onDone);
        // Begin has turned the item upright; from there Moveing leans it towards this random
        // angle. StartMoveBall sets 0 instead, so a ball stays upright.
        _randomRotation = GameRandom.Range(-45, 45);
    }

    public void StartMoveBall(Sprite? itemSprite, Vector2 startPoint, Vector2 nearItemPoint, Vector2 nearTargetItem, Vector2 targetPoint, Action? onDone, float customSpeed)
    {
        Begin(customSpeed, itemSprite, startPoint, nearItemPoint, nearTargetItem, targetPoint, onDone);
        _randomRotation = 0f;
    }

    public void PlaySizeUpAnimation() => _clipPlayer?.Play(GROW_CLIP);

    /// <summary>
    /// The grow clip animates the local scale, so it is stopped and the scale put back to 1; an
    /// item hidden in mid-growth would otherwise keep its odd size.
    /// </summary>
    public void ResetItem()
    {
        _clipPlayer?.Stop();
        gameObject.SetActive(false);
        transform.LocalScale = Vector3.One;
    }

    public override void OnDestroy() => _eventManager?.RemoveEventListener(ETypeEvent.OnRefreshProgress, ResetItem);

    private void Begin(float customSpeed, Sprite? sprite, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4, Action? onDone)
    {
        _customSpeed = customSpeed;
        _normalTime = 0f;
        if (_moveing != null) _taskManager?.RepeadTaskUntil(_moveing);
        _onDone = onDone;
        if (_spriteRenderer != null) _spriteRenderer.Sprite = sprite;
        transform.Position = new Vector3(p1, 0f);
        _startPoint = p1;
        _afterStartPoint = p2;
        _beforeTargetPoint = p3;
        _targetPoint = p4;
        transform.Rotation = 0f;
    }

    private bool Moveing()
    {
        float dt = Time.DeltaTime;
        // A custom speed of 0 selects SPEED, which is what StartMoveCubicItem passes. At 0.7 per
        // second a flight takes about 1.43 s, at a custom speed of 2 half a second.
        _normalTime += dt * (_customSpeed != 0f ? _customSpeed : SPEED);
        float t = Math.Clamp(_normalTime, 0f, 1f), u = 1f - t;
        // At t = 0.5 the weights are 1/8, 3/8, 3/8 and 1/8, so the two inner points shape most of
        // the middle of the path.
        var p = u * u * u * _startPoint + 3f * t * u * u * _afterStartPoint + 3f * t * t * u * _beforeTargetPoint + t * t * t * _targetPoint;
        transform.Position = new Vector3(p, 0f);
        // Turns by a share of the remaining angle: with frames of 0.02 s that is 10%, so the lean
        // is quick at first and then settles.
        transform.Rotation = MathX.LerpAngle(transform.Rotation, _randomRotation, TiltRate * dt);
        if (_normalTime <= 1f) return false;
        // Switching off comes before the callback, so a callback that shows this item again is not
        // undone afterwards.
        gameObject.SetActive(false);
        _onDone?.Invoke();
        return true;
    }

    /// <summary>The pool template: a sprite drawer and the grow clip the ball cannon plays.</summary>
    public static Template RegisterTemplate() => Templates.Register(POOL_NAME, parent =>
    {
        var go = new GameObject(POOL_NAME, parent);
        go.AddComponent<SpriteRenderer>();
        var clips = go.AddComponent<ClipPlayer>();
        // Growing happens only on PlaySizeUpAnimation, so ordinary items fly at their normal size.
        clips.PlayAutomatically = false;
        var grow = new AnimationClip(GROW_CLIP);
        foreach (var axis in new[] { ClipProperty.LocalScaleX, ClipProperty.LocalScaleY })
            grow.Add(ClipCurve.Linear("", axis, (0f, 0.4f), (0.25f, 1.15f), (0.35f, 1f)));
        clips.AddClip(grow);
        go.AddComponent<CubicBezierItem>();
        return go;
    });
}
