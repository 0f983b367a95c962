/*
 * Runs a bonus in which sparks fly to chosen cells and turn their beads into boosters.
 * Initialization must come first, since it resolves the services and registers the tick.
 * SetUpBoost then starts a run: LaunchStep repeats on a timer and adds flights, FixedTick moves
 * them, Land shrinks the bead and Convert puts the booster in its place. Launches left, flights in
 * the air and conversions under way are tracked apart, and CheckForCollection ends the run when
 * all three are used up. A refresh event drops the run midway.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Board;

namespace Game.Items;

/// <summary>
/// The end-of-level bonus: one spark per remaining move flies from the move counter to a bead,
/// which becomes a booster; once every spark has landed and every conversion has run, the board
/// sets off the boosters.
/// </summary>
public sealed class BoostEffectManager : IBoostEffectManager
{
    public const string BOOST_CREATOR_EFFECT = "EffectOfBoostCreator";
    /// <summary>
    /// Compared with squared distances, so a spark lands within 0.1 units of its target.
    /// </summary>
    public const float LANDING_DISTANCE = 0.01f;
    public const string NO_CONFIGURATION = "AddBoostConfigurationData is null";
    public const string NO_HUD = "GameHUD is Null";

    public struct LerpStructForLineEffect
    {
        public GameObject? Item;
        public Vector3 Position;
        public Cell Cell;
        public float StartDistance;
    }

    private readonly List<LerpStructForLineEffect> _lerpStructs = new(81);
    private readonly List<Cell> _cellsForCreateBoostAtEnd = new(81);
    private EItemType _finalBoostType = EItemType.Rocket;
    /// <summary>
    /// Launches still to come, and also the index of the cell launched last, as the list is used
    /// from its end.
    /// </summary>
    private int _remainMove;
    private int _pendingConversions;
    private bool _isRunning;
    private Vector3 _moveCountTextPosition;
    private AddBoostConfigurationData? _configData;
    private IObjectsPool? _objectsPool;
    private ITaskManager? _taskManager;
    private IGridManager? _gridManager;
    private IScoreManager? _scoreManager;
    private IExecutionOrderManager? _executionOrder;
    private IAudioManager? _audioManager;
    private IEventManager? _eventManager;
    private IGameHUD? _gameHUD;
    private readonly Action _fixedTick;

    /// <summary>The spark: a small glowing star drawn above the board.</summary>
    public static Engine.Template RegisterSparkTemplate() => Engine.Templates.Register(BOOST_CREATOR_EFFECT, parent =>
    {
        var spark = new GameObject(BOOST_CREATOR_EFFECT, parent);
        var view = spark.AddComponent<SpriteRenderer>();
        view.Sprite = CServiceLocator.Resolve<IResourceManagement>()?.LoadAsset<Sprite>("particles", "StarParticle");
        view.Color = new Color(1f, 0.9f, 0.4f);
        view.SortingOrder = 500;
        spark.transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        spark.SetActive(false);
        return spark;
    });

    public BoostEffectManager()
    {
        _fixedTick = FixedTick;
        CServiceLocator.Register<IBoostEffectManager>(this);
    }

    public int FlightCount => _lerpStructs.Count;
    public bool IsRunning => _isRunning;
    public AddBoostConfigurationData? Configuration => _configData;

    public void Initialization()
    {
        // The configuration is kept when this runs again, while the services below are resolved
        // anew. Without one, the run uses 0.2 seconds between launches, speed 15 and a factor of
        // 1.
        _configData ??= CServiceLocator.Resolve<IConfigurationManager>()?.GetConfigurationObject<AddBoostConfigurationData>(AddBoostConfigurationData.ASSET_NAME);
        if (_configData == null) Log.Warning(NO_CONFIGURATION);
        _objectsPool = CServiceLocator.Resolve<IObjectsPool>();
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _gridManager = CServiceLocator.Resolve<IGridManager>();
        _scoreManager = CServiceLocator.Resolve<IScoreManager>();
        _executionOrder = CServiceLocator.Resolve<IExecutionOrderManager>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _eventManager?.ListenToEvent(ETypeEvent.OnRefreshProgress, OnRefresh);
        _gameHUD = CServiceLocator.Resolve<IGameHUD>();
        if (_gameHUD == null) Log.Error(NO_HUD);
        StartTicking();
    }

    // Tests watch the board's side through recorders in place of the board already registered.
    internal void SetBoardForTests(IGridManager grid, IExecutionOrderManager orders, IScoreManager score)
    {
        // Call this after Initialization, which would otherwise overwrite the recorders.
        _gridManager = grid;
        _executionOrder = orders;
        _scoreManager = score;
    }

    private void StartTicking()
    {
        if (_taskManager == null) return;
        _taskManager.StartDelayTask(ReadMoveCounterPosition, 0);
        _taskManager.UpdateRegister(_fixedTick);
    }

    private void ReadMoveCounterPosition()
    {
        // With another kind of HUD the sparks keep the last start point, which is the origin at
        // first.
        if (_gameHUD is GameHUD hud) _moveCountTextPosition = hud.MoveCountTextPosition;
    }

    /// <summary>
    /// Hands out the live list, not a copy, so a caller can fill it and pass it straight to
    /// SetUpBoost.
    /// </summary>
    public List<Cell> GetList() => _cellsForCreateBoostAtEnd;

    public void SetUpBoost(List<Cell> cells, EItemType boostType)
    {
        if (_gridManager != null) _gridManager.CheckForBoost = true;
        _finalBoostType = boostType;
        // Clearing first would empty the input if the caller passed the list from GetList.
        if (!ReferenceEquals(cells, _cellsForCreateBoostAtEnd))
        {
            _cellsForCreateBoostAtEnd.Clear();
            _cellsForCreateBoostAtEnd.AddRange(cells);
        }
        _remainMove = _cellsForCreateBoostAtEnd.Count;
        _pendingConversions = 0;
        _isRunning = true;
        if (_remainMove == 0)
        {
            // No bead to aim at: the counter shows the moves as spent and the board collects at once.
            _eventManager?.BroadcastEvent(ETypeEvent.OnMoveCountUpdate, 0);
            StartCollection();
            return;
        }
        float interval = _configData?.TimeForCreate ?? 0.2f;
        if (_taskManager != null) _taskManager.RepeadTaskByIntervalUntil(interval, LaunchStep);
        else while (!LaunchStep()) { }
    }

    /// <summary>
    /// Returns true when the repeat should stop. With 3 cells it announces 2, 1 and 0 moves, aims
    /// at cells 2, 1 and 0 in turn, and returns true on the third call.
    /// </summary>
    private bool LaunchStep()
    {
        _remainMove--;
        _eventManager?.BroadcastEvent(ETypeEvent.OnMoveCountUpdate, _remainMove);
        // OnRefresh sets the counter to 0 and empties the list, so a repeat still running after it
        // reaches -1 and stops here.
        if (_remainMove < 0 || _remainMove >= _cellsForCreateBoostAtEnd.Count) return true;
        var cell = _cellsForCreateBoostAtEnd[_remainMove];
        var spark = _objectsPool?.GetObject(BOOST_CREATOR_EFFECT);
        if (spark != null)
        {
            spark.transform.Position = _moveCountTextPosition;
            spark.SetActive(true);
        }
        // The flight is added even without a spark object, so its bead is still converted. The
        // floor on StartDistance keeps the later division away from zero.
        _lerpStructs.Add(new LerpStructForLineEffect
        {
            Item = spark,
            Position = _moveCountTextPosition,
            Cell = cell,
            StartDistance = MathF.Max(DistanceSquared(_moveCountTextPosition, cell.Position), LANDING_DISTANCE),
        });
        _audioManager?.PlayOnShotClip(EClipName.RemainMoveToBoostFire);
        return _remainMove < 1;
    }

    private static float DistanceSquared(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dy = b.Y - a.Y;
        return dx * dx + dy * dy;
    }

    private void FixedTick()
    {
        if (_lerpStructs.Count == 0) return;
        float speed = _configData?.Speed ?? 15f;
        float delta = Time.DeltaTime;
        for (int i = 0; i < _lerpStructs.Count; i++)
        {
            var flight = _lerpStructs[i];
            var target = flight.Cell.Position;
            float d = DistanceSquared(flight.Position, target);
            if (d < LANDING_DISTANCE)
            {
                // Removed before Land, whose check for the end of the run needs this flight gone
                // from the list. Stepping i back then visits the flight that slid into its place.
                _lerpStructs.RemoveAt(i);
                i--;
                Land(flight);
                continue;
            }
            // The share is of squared distances, so halfway to the target the curve is read at
            // 0.25, not 0.5.
            float factor = _configData?.AddBoostCurve(d / flight.StartDistance) ?? 1f;
            var step = new Vector2(target.X - flight.Position.X, target.Y - flight.Position.Y);
            float length = MathF.Sqrt(d);
            // Capped at the distance left, so a spark cannot overshoot: at speed 15, a 0.02 second
            // tick and factor 1 it moves 0.3 units, or 0.2 if that is all that remains.
            float move = MathF.Min(speed * delta * factor, length);
            flight.Position = new Vector3(flight.Position.X + step.X / length * move, flight.Position.Y + step.Y / length * move, flight.Position.Z);
            if (flight.Item != null) flight.Item.transform.Position = flight.Position;
            // The flight is a struct, so the moved copy has to be written back.
            _lerpStructs[i] = flight;
        }
    }

    private void Land(LerpStructForLineEffect flight)
    {
        var cell = flight.Cell;
        _scoreManager?.AddPlantingItemScore(flight.Position, EColor.None);
        if (flight.Item is { } spark)
        {
            float hide = _configData?.TimeForCreate ?? 0.2f;
            if (_taskManager != null) _taskManager.StartDelayTask(() => spark.SetActive(false), hide);
            else spark.SetActive(false);
        }
        // Each spark converts its own target; a target that is no longer a bead is skipped.
        if (cell.InsideItem is Bead bead && bead.gameObject.ActiveSelf)
        {
            // Counted before the shrink starts, because without a task manager the bead runs
            // Convert within this very call.
            _pendingConversions++;
            bead.GetingSmallerAnimation(() => Convert(cell));
        }
        // Needed for a skipped target, which gets no Convert to make the check later.
        CheckForCollection();
    }

    private void Convert(Cell cell)
    {
        _pendingConversions--;
        // A refresh clears the flag, so a shrink that finishes after it places no booster.
        if (_isRunning)
        {
            _gridManager?.AddBoostAtTheEnd(cell, _finalBoostType);
            _audioManager?.PlayOnShotClip(EClipName.RemainMoveToBoost);
        }
        CheckForCollection();
    }

    // The board collects only once the last spark has launched and landed and every conversion has run.
    private void CheckForCollection()
    {
        if (!_isRunning || _remainMove > 0 || _lerpStructs.Count > 0 || _pendingConversions > 0) return;
        StartCollection();
    }

    private void StartCollection()
    {
        // Dropped before the board is called, so that a further check cannot start the collection
        // twice.
        _isRunning = false;
        if (_gridManager == null) return;
        if (_gridManager.CollectAllBoost()) _gridManager.OnVisaulShiftDone();
        else _executionOrder?.StartCollectingAllBoost();
    }

    private void OnRefresh()
    {
        StartTicking();
        // Hidden here because the flights are dropped without landing, and Land is what would
        // otherwise hide their sparks.
        foreach (var flight in _lerpStructs) flight.Item?.SetActive(false);
        _lerpStructs.Clear();
        _cellsForCreateBoostAtEnd.Clear();
        _pendingConversions = 0;
        _remainMove = 0;
        _isRunning = false;
    }
}
