using System.Numerics;
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;

namespace Game.Items;

/// <summary>
/// The ball cannon of the fill layer: each hit lights one of its three wicks; a cannon with all three lit shoots
/// up to three balls onto bead cells once the board has settled, never more than the ball goal still needs.
/// </summary>
public class BallCannon : Item, IDestroyable
{
    public const string CUBIC_ITEM_POOL_NAME = "CubicItem";
    public const string CANNON_SHAKE_ANIMATION = "BallCannonShake";
    public const string CANNON_START_SHAKE_ANIMATION = "BallCannonStartShake";
    public const string CANNON_FIRE_ANIMATION = "BallCannonFire";
    public const string CANNON_IDLE_ANIMATION = "BallCannonIDLE";
    public const int BALLS_PER_CANNON = 3;
    private const float BALL_SPEED = 1.2f;
    private const int BALL_FLIGHT_ORDER = 400;

    private static readonly List<BallCannon> _availableBallGeneratorOnGrid = new(10);
    private static readonly List<BallCannon> _listening = new(10);
    private static readonly List<BallFlight> _freeFlights = new(12);
    private static int _createdBallsCount;
    private static bool _isCreatePack = true;

    private readonly LevelListeners _listeners = new();
    private Callback? _onSettled, _onLeave;
    protected int _stepCount;

    public override EItemType Type => EItemType.BallGenerator;

    public override bool InstanceCollecting => false;

    public override uint SubType => 0;

    public override bool CanHostBubble => false;

    /// <summary>The three wicks, lit one per charge; set by the template.</summary>
    public GameObject?[] Wicks { get; set; } = new GameObject?[3];

    public Transform? BallCreatePoint { get; set; }

    public Transform? NearStartPoint { get; set; }

    /// <summary>The cannon's further pictures, drawn just above its body in this order.</summary>
    public SpriteRenderer[] BallCannonParts { get; set; } = [];

    public int Charge => _stepCount;

    public static int ReadyCount => _availableBallGeneratorOnGrid.Count;

    public static int BallsInFlight => _createdBallsCount;

    public static bool MayCharge => _isCreatePack;

    public override bool CouldFreeze() => false;

    public override void SetUpItem()
    {
        _onSettled = GenerateBall;
        _onLeave = RemoveEventListener;
    }

    public virtual void SetData(int leftRight)
    {
        _isCreatePack = true;
        _stepCount = 0;
        transform.LocalScale = leftRight == 1 ? new Vector3(-1f, 1f, 1f) : Vector3.One;
        Animation?.Play(CANNON_IDLE_ANIMATION, PlayMode.StopAll);
        HideWicks();
        _listeners.Listen(_eventManager, _inputManager, _onSettled!, _onLeave!);
        if (!_listening.Contains(this)) _listening.Add(this);
    }

    public void RemoveEventListener()
    {
        _availableBallGeneratorOnGrid.Clear();
        Animation?.Stop();
        _listeners.Remove();
        _listening.Remove(this);
    }

    /// <summary>Takes every cannon's listeners off and forgets the last level's volley.</summary>
    public static void ResetForLevel()
    {
        for (int i = _listening.Count - 1; i >= 0; i--) _listening[i]._listeners.Remove();
        _listening.Clear();
        _availableBallGeneratorOnGrid.Clear();
        _createdBallsCount = 0;
        _isCreatePack = true;
    }

    public override EExcuteResult Execute(Cell cell)
    {
        Animation?.Play(INVALID_ANIMATION_NAME, PlayMode.StopSameLayer);
        if (_stepCount == 2) Animation?.PlayQueued(CANNON_SHAKE_ANIMATION);
        return EExcuteResult.Invalid;
    }

    public virtual bool IsBlastItem(Cell parentCell, EColor blasterColor, bool isFirstTime)
    {
        if (isFirstTime) CheckFire();
        return false;
    }

    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem)
    {
        CheckFire();
        return false;
    }

    // A cannon never leaves its cell.
    public override void DestroyItem(bool isEmit, bool isCountAsObjective)
    {
    }

    private void HideWicks()
    {
        foreach (var wick in Wicks) wick?.SetActive(false);
    }

    private void CheckFire()
    {
        HideWicks();
        if (!_isCreatePack && _stepCount == 0) return;
        if (_stepCount < Wicks.Length) Wicks[_stepCount]?.SetActive(true);
        _stepCount++;
        if (_stepCount == 2)
        {
            Animation?.Play(CANNON_START_SHAKE_ANIMATION, PlayMode.StopSameLayer);
            Animation?.PlayQueued(CANNON_SHAKE_ANIMATION);
        }
        if (_stepCount < 3) return;
        // The third wick stays lit until the next hit.
        _stepCount = 0;
        _availableBallGeneratorOnGrid.Add(this);
        _gameHUD?.SetLockInput();
    }

    /// <summary>The volley of every ready cannon, once the board has settled.</summary>
    public static void GenerateBall()
    {
        var ready = _availableBallGeneratorOnGrid;
        if (ready.Count == 0) return;
        int n = ready.Count;
        for (int i = 0; i < n; i++)
        {
            ready[i]._stepCount = 0;
            _gameHUD?.SetUnlockInput();
        }
        int goal = 0, onBoard = 0;
        var targets = _gridManager?.SearchGridForItemInside(n * BALLS_PER_CANNON, EItemType.Ball, 0, out goal, out onBoard, 0, null);
        int count = targets?.Count ?? 0;
        int total = onBoard + count;
        if (targets != null && count > 0)
        {
            // One lock for all balls in the air, also when a volley starts before the last one has landed.
            if (_createdBallsCount <= 0) _gameHUD?.SetLockInput();
            _eventManager?.BroadcastEvent(ETypeEvent.StopHint);
            // Counted before the first shot: a ball without a flier lands at once and must not close the volley early.
            _createdBallsCount = Math.Max(_createdBallsCount, 0) + count;
            for (int i = 0; i < n; i++)
                ready[i].Fire(targets, Math.Min(targets.Count, BALLS_PER_CANNON));
        }
        if (total >= goal) _isCreatePack = false;
        ready.Clear();
    }

    protected virtual void Fire(Queue<GridIndex> targets, int count)
    {
        if (count <= 0)
        {
            Animation?.Play(CANNON_IDLE_ANIMATION, PlayMode.StopSameLayer);
            return;
        }
        _audioManager?.PlayOnShotClip(EClipName.BallCannonShot);
        Animation?.Play(CANNON_FIRE_ANIMATION, PlayMode.StopSameLayer);
        var muzzle = BallCreatePoint?.Position ?? Position;
        var near = NearStartPoint?.Position ?? muzzle;
        for (int i = 0; i < count && targets.Count > 0; i++)
        {
            var target = targets.Dequeue();
            var end = _gridManager?.GetCellPosition(target.x, target.y) ?? new Vector2(muzzle.X, muzzle.Y);
            StartBallFlight(target, new Vector2(muzzle.X, muzzle.Y), new Vector2(near.X, near.Y), end);
        }
    }

    private static void StartBallFlight(GridIndex target, Vector2 start, Vector2 near, Vector2 end)
    {
        var flier = _objectsPool?.GetObject<CubicBezierItem>(CUBIC_ITEM_POOL_NAME);
        if (flier == null)
        {
            Log.Warning("No flier for a cannon ball; it lands at once.");
            LandBall(target);
            return;
        }
        var flight = _freeFlights.Count > 0 ? _freeFlights[^1] : new BallFlight();
        if (_freeFlights.Count > 0) _freeFlights.RemoveAt(_freeFlights.Count - 1);
        flight.Target = target;
        // A ball flies over the board, not behind its beads.
        if (flier.GetComponent<SpriteRenderer>() is { } view) view.SortingOrder = BALL_FLIGHT_ORDER;
        flier.StartMoveBall(_spriteDataBase?.GetItemSprite(EItemType.Ball, 0), start, near, end + new Vector2(0f, 2f), end, flight.Landed, BALL_SPEED);
        flier.PlaySizeUpAnimation();
    }

    private static void LandBall(GridIndex target)
    {
        var ball = _gridManager?.AddBallInGrid(target);
        ball?.Animation?.Play(ELASTIC_ANIMATION_NAMES[1], PlayMode.StopSameLayer);
        _createdBallsCount--;
        if (_createdBallsCount != 0) return;
        _gameHUD?.SetUnlockInput();
        _gridManager?.CheckDeadLock();
    }

    public override void SetSortLayer(int yIndex)
    {
        if (SpriteView != null) SpriteView.SortingOrder = 200 - yIndex * 10;
        for (int i = 0; i < BallCannonParts.Length; i++) BallCannonParts[i].SortingOrder = 200 - yIndex * 10 + i;
    }

    public override void ChangeLayer(int layerId)
    {
        base.ChangeLayer(layerId);
        foreach (var part in BallCannonParts) part.SortingLayer = layerId;
    }

    // One ball's landing spot, with its landing callback made once and reused from flight to flight.
    private sealed class BallFlight
    {
        public GridIndex Target;
        public readonly Action Landed;

        public BallFlight() => Landed = OnLanded;

        private void OnLanded()
        {
            _freeFlights.Add(this);
            LandBall(Target);
        }
    }
}
