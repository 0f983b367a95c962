using System.Numerics;
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;

namespace Game.Items;

/// <summary>
/// A ring tower covering 2 by 2 cells: 4 to 6 coloured rings on a rod, of which only the top one can be taken,
/// by a pop of its colour beside the tower or by a direct hit. Each ring counts for the goal and flies to it;
/// the last ring empties all four cells, and the tower picture stays until its running flights have landed.
/// </summary>
public class Hanoi : Item, IDestroyable, IObjectiveMover
{
    public const string HANOI_PARTICLE_NAME = "HanoiParticle";
    public const int MaxRings = 6;
    public static readonly string[] TOWER_POOL_NAMES = ["Hanoi4Pieces", "Hanoi5Pieces", "Hanoi6Pieces"];

    private const double FLIGHT_DELAY = 0.333;

    // Ring colours, top ring first, by ring count less four.
    public static readonly EColor[,] All_COLORS =
    {
        { EColor.Red, EColor.Yellow, EColor.Green, EColor.Blue, EColor.None, EColor.None },
        { EColor.Red, EColor.Yellow, EColor.Green, EColor.Blue, EColor.Purple, EColor.None },
        { EColor.Red, EColor.Orange, EColor.Yellow, EColor.Green, EColor.Blue, EColor.Purple },
    };

    protected HanoiTower? _hanoiTower;
    protected readonly EColor[] _myColors = new EColor[MaxRings];
    protected int _pieceCount;
    protected int _currentPiece;
    protected readonly Cell?[] _sideCells = new Cell?[4];
    protected readonly Item?[] _itemsCollected = new Item?[7];
    protected int _itemCollectedCount;
    private bool _flightAsked;
    private int _towerGeneration;
    private Action? _startTowerFlight;
    private Callback? _resetCollectedItems;

    public override EItemType Type => EItemType.Hanoi;

    public override uint SubType => 0;

    public override bool InstanceCollecting => true;

    public override bool CanHostBubble => false;

    public HanoiTower? Tower => _hanoiTower;

    public int PieceCount => _pieceCount;

    /// <summary>Rings taken so far, which is the index of the ring now on top.</summary>
    public int CurrentPiece => _currentPiece;

    public EColor TopColor => _currentPiece < _pieceCount ? _myColors[_currentPiece] : EColor.None;

    public IReadOnlyList<Cell?> SideCells => _sideCells;

    public override void SetUpItem()
    {
        _startTowerFlight ??= StartTowerFlight;
        _resetCollectedItems ??= ResetCollectedItems;
        _eventManager?.ListenToEvent(ETypeEvent.OnStartShifterFillDown, _resetCollectedItems);
    }

    private void ResetCollectedItems()
    {
        Array.Clear(_itemsCollected);
        _itemCollectedCount = 0;
    }

    public virtual void SetSideCell(int sideId, Cell cell) => _sideCells[sideId] = cell;

    public virtual void SetPieces(int pieceCount)
    {
        _itemCollectedCount = 0;
        _pieceCount = Math.Clamp(pieceCount, 4, MaxRings);
        _currentPiece = 0;
        var tower = _objectsPool?.GetObject<HanoiTower>(TOWER_POOL_NAMES[_pieceCount - 4]);
        _hanoiTower = tower;
        if (tower == null) Log.Error($"No ring tower picture for {_pieceCount} rings.");
        tower?.ResetPicese(Position);
        _towerGeneration = tower?.Generation ?? 0;
        for (int i = 0; i < MaxRings; i++) _myColors[i] = i < _pieceCount ? All_COLORS[_pieceCount - 4, i] : EColor.None;
    }

    public override bool CouldFreeze() => false;

    public override EExcuteResult Execute(Cell cell) => EExcuteResult.Invalid;

    public virtual bool IsBlastItem(Cell parentCell, EColor blasterColor, bool isFirstTime)
    {
        if (_currentPiece < _pieceCount && blasterColor == _myColors[_currentPiece]) RemovePiece();
        return _currentPiece >= _pieceCount;
    }

    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem)
    {
        if (!gameObject.ActiveSelf) return false;
        if (!HasHitThisMove(collectorItem) && _currentPiece < _pieceCount)
        {
            if (collectorItem is not null && _itemCollectedCount < _itemsCollected.Length) _itemsCollected[_itemCollectedCount++] = collectorItem;
            RemovePiece();
        }
        if (_currentPiece >= _pieceCount) DestroyItem(true, true);
        return false;
    }

    private bool HasHitThisMove(Item? collectorItem)
    {
        if (collectorItem is null) return false;
        for (int i = 0; i < _itemCollectedCount; i++)
            if (ReferenceEquals(_itemsCollected[i], collectorItem)) return true;
        return false;
    }

    private void RemovePiece()
    {
        _audioManager?.PlayOnShotClip(EClipName.HanoiHit);
        int ring = _currentPiece;
        _currentPiece++;
        _flightAsked = false;
        _hanoiTower?.RemovePiece(ring, this);
        // A ring whose goal is met, or that no goal wants, flies nowhere: it goes at once, so the tower does not wait for it.
        if (!_flightAsked) _hanoiTower?.DropRing(ring);
    }

    public void StartMovement(Vector2 objectivePosition, int objectiveIndex)
    {
        var tower = _hanoiTower;
        if (tower == null) return;
        _flightAsked = true;
        tower.ObjectiveIndex = objectiveIndex;
        tower.ObjectivePosition = objectivePosition;
        tower.ReserveFlight();
        if (_taskManager != null) _taskManager.StartDelayTask(_startTowerFlight!, FLIGHT_DELAY);
        else tower.StartMovement();
    }

    // A delay that outlived the tower's use (the board was emptied meanwhile) flies nothing.
    private void StartTowerFlight()
    {
        if (_hanoiTower != null && _hanoiTower.Generation == _towerGeneration) _hanoiTower.StartMovement();
    }

    public override void DestroyItem(bool isEmit, bool isCountAsObjective)
    {
        _hanoiTower?.DestroyAfterDoneJobs();
        for (int i = 0; i < _sideCells.Length; i++)
        {
            var cell = _sideCells[i];
            if (cell == null) continue;
            if (isEmit)
            {
                _audioManager?.PlayOnShotClip(EClipName.HanoiBlast);
                PlaceEffect(HANOI_PARTICLE_NAME, cell.Position);
            }
            cell.ClearItem(this);
        }
        // The tower keeps flying its rings; only the piece goes.
        base.Deactivate();
    }

    /// <summary>The board lets go of the piece: its tower goes with it.</summary>
    public override void Deactivate()
    {
        _hanoiTower?.Deactivate();
        base.Deactivate();
    }

    public override void ChangeLayer(int layerId)
    {
        _hanoiTower?.ChangeLayer(layerId);
        base.ChangeLayer(layerId);
    }

    public override Sprite? GetObjectiveSprite() => _spriteDataBase?.GetItemSprite(EItemType.Hanoi, 0) ?? base.GetObjectiveSprite();
}

/// <summary>One ring's flight to the goal: a quadratic curve from the tower, spinning and shrinking.</summary>
public struct BezierDataHolder
{
    public Vector2 _startPoint;
    public Vector2 _middlePoint;
    public Vector2 _targetPoint;
    public Action? _onDone;
    public float NormalTime;
    public float ScaleFactor;
    public Transform? MovedObject;
    public Vector3 BasePosition;

    /// <summary>One frame of the flight; true once it has landed.</summary>
    public bool UpdateItem(float dt)
    {
        NormalTime += dt * 1.5f;
        float t = Math.Clamp(NormalTime, 0f, 1f);
        float u = 1f - t;
        var p = u * u * _startPoint + 2f * t * u * _middlePoint + t * t * _targetPoint;
        if (MovedObject != null)
        {
            MovedObject.Position = new Vector3(p.X, p.Y, 0f);
            MovedObject.LocalRotation = NormalTime * 1080f;
            float s = 1f - (1f - ScaleFactor) * NormalTime;
            MovedObject.LocalScale = new Vector3(s, s, 1f);
        }
        if (NormalTime <= 1f) return false;
        MovedObject?.gameObject.SetActive(false);
        _onDone?.Invoke();
        return true;
    }
}

/// <summary>
/// The picture of a ring tower: a rod and its rings, pooled apart from the piece so that it outlives it while
/// rings are still flying.
/// </summary>
public class HanoiTower : Component, IPoolable
{
    private static readonly float[] _scaleSize = [0.6f, 0.67f, 0.77f];
    private static readonly float[] _scaleFactor = [0.05f, 0.04f, 0.07f];

    private readonly List<GameObject> _rings = new(Hanoi.MaxRings);
    private readonly List<Vector3> _restPositions = new(Hanoi.MaxRings);
    private ClipPlayer?[] _ringClips = [];
    private SpriteRenderer?[] _frontSprites = [];
    private SpriteRenderer?[] _backSprites = [];
    private BezierDataHolder[] _holders = [];
    private bool[] _dropped = [];
    private Func<bool>[] _steps = [];
    private int[] _stepGeneration = [];
    private int _generation;
    private int _bezierCounter;
    private int _pieceCount;
    private int _pendingFlights;
    private int _runningFlights;
    private bool _destroyMySelf;
    private IEventManager? _eventManager;
    private ITaskManager? _taskManager;

    public Vector2 ObjectivePosition { get; set; }

    public int ObjectiveIndex { get; set; }

    public SpriteRenderer? Rod { get; set; }

    /// <summary>Changes whenever the tower is reset or sent back to its pool.</summary>
    public int Generation => _generation;

    public int RingCount => _rings.Count;

    public IReadOnlyList<GameObject> Rings => _rings;

    /// <summary>Flights asked for and not yet landed.</summary>
    public int FlightsOutstanding => _pendingFlights + _runningFlights;

    public bool IsDestroyPending => _destroyMySelf;

    public static float EndScale(int ringCount, int ring) => _scaleSize[ringCount - 4] - _scaleFactor[ringCount - 4] * ring;

    /// <summary>A ring of the template, top ring first; its front picture on itself, its back picture on its first child.</summary>
    public void AddRing(GameObject ring) => _rings.Add(ring);

    public void SetStartData()
    {
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        // A progress refresh drops the scheduler's delays and flights, which would leave the tower waiting for ever.
        _eventManager?.ListenToEvent(ETypeEvent.OnRefreshProgress, Deactivate);
        int n = _rings.Count;
        _ringClips = new ClipPlayer?[n];
        _frontSprites = new SpriteRenderer?[n];
        _backSprites = new SpriteRenderer?[n];
        _holders = new BezierDataHolder[n];
        _dropped = new bool[n];
        _steps = new Func<bool>[n];
        _stepGeneration = new int[n];
        Action onDone = UpdateGoalPanel;
        _restPositions.Clear();
        for (int i = 0; i < n; i++)
        {
            var ring = _rings[i];
            _ringClips[i] = ring.GetComponent<ClipPlayer>();
            _frontSprites[i] = ring.GetComponent<SpriteRenderer>();
            _backSprites[i] = ring.transform.ChildCount > 0 ? ring.transform.GetChild(0).gameObject.GetComponent<SpriteRenderer>() : null;
            _restPositions.Add(ring.transform.LocalPosition);
            _holders[i] = new BezierDataHolder { MovedObject = ring.transform, BasePosition = ring.transform.LocalPosition, _onDone = onDone };
            int k = i;
            _steps[i] = () => StepFlight(k);
        }
    }

    public void ResetPicese(Vector3 position)
    {
        _generation++;
        _destroyMySelf = false;
        transform.Position = position;
        _pieceCount = _rings.Count;
        _bezierCounter = 0;
        _pendingFlights = 0;
        _runningFlights = 0;
        if (Rod != null) Rod.gameObject.SetActive(true);
        for (int i = 0; i < _rings.Count; i++)
        {
            var t = _rings[i].transform;
            t.LocalPosition = i < _restPositions.Count ? _restPositions[i] : Vector3.Zero;
            t.LocalRotation = 0f;
            t.LocalScale = Vector3.One;
            _rings[i].SetActive(true);
            if (i < _dropped.Length) _dropped[i] = false;
            if (i < _frontSprites.Length && _frontSprites[i] != null) _frontSprites[i]!.SortingOrder = _pieceCount - i + 301;
            if (i < _backSprites.Length && _backSprites[i] != null) _backSprites[i]!.SortingOrder = i - _pieceCount + 299;
        }
    }

    public void RemovePiece(int index, Item item)
    {
        if (index >= _ringClips.Length) return;
        _ringClips[index]?.Play();
        var p = _rings[index].transform.Position;
        _eventManager?.BroadcastEvent<Item, Vector2>(ETypeEvent.OnItemCollect, item, new Vector2(p.X, p.Y));
    }

    /// <summary>A removed ring that gets no flight is hidden at once and skipped by the flights.</summary>
    public void DropRing(int index)
    {
        if (index >= _rings.Count) return;
        _dropped[index] = true;
        _rings[index].SetActive(false);
    }

    /// <summary>A flight has been asked for and starts after a short delay.</summary>
    public void ReserveFlight() => _pendingFlights++;

    public void DestroyAfterDoneJobs()
    {
        _destroyMySelf = true;
        if (Rod != null) Rod.gameObject.SetActive(false);
        if (FlightsOutstanding == 0) Deactivate();
    }

    /// <summary>Flies the next removed ring, in ring order, to the goal stored last.</summary>
    public void StartMovement()
    {
        if (_pendingFlights > 0) _pendingFlights--;
        while (_bezierCounter < _rings.Count && _dropped[_bezierCounter]) _bezierCounter++;
        int k = _bezierCounter;
        if (k >= _rings.Count || !gameObject.ActiveSelf)
        {
            FinishIfDone();
            return;
        }
        var s3 = _rings[k].transform.Position;
        var s = new Vector2(s3.X, s3.Y);
        var g = ObjectivePosition;
        ref var holder = ref _holders[k];
        holder._startPoint = s;
        holder._middlePoint = new Vector2(s.X + Math.Clamp(g.X - s.X, -0.7f, 0.7f), s.Y - 2.5f);
        holder._targetPoint = g;
        holder.NormalTime = 0f;
        holder.ScaleFactor = EndScale(Math.Clamp(_pieceCount, 4, Hanoi.MaxRings), k);
        if (_frontSprites[k] != null) _frontSprites[k]!.SortingOrder = 3005;
        if (_backSprites[k] != null) _backSprites[k]!.SortingOrder = 3004;
        _runningFlights++;
        _stepGeneration[k] = _generation;
        if (_taskManager != null) _taskManager.RepeadTaskUntil(_steps[k]);
        _bezierCounter++;
        gameObject.SetActive(true);
    }

    private bool StepFlight(int k)
    {
        // A tower sent back to its pool, or taken again, ends the flights of its last use without a landing.
        if (_stepGeneration[k] != _generation) return true;
        return _holders[k].UpdateItem(Time.DeltaTime);
    }

    private void UpdateGoalPanel()
    {
        _eventManager?.BroadcastEvent(ETypeEvent.OnObjectiveUpdate, ObjectiveIndex, -1);
        if (_runningFlights > 0) _runningFlights--;
        FinishIfDone();
    }

    private void FinishIfDone()
    {
        if (_destroyMySelf && FlightsOutstanding == 0) Deactivate();
    }

    public void Deactivate()
    {
        _generation++;
        _pendingFlights = 0;
        _runningFlights = 0;
        if (gameObject.ActiveSelf) gameObject.SetActive(false);
    }

    public void ChangeLayer(int layerId)
    {
        for (int i = 0; i < _frontSprites.Length; i++)
        {
            if (_frontSprites[i] != null) _frontSprites[i]!.SortingLayer = layerId;
            if (_backSprites[i] != null) _backSprites[i]!.SortingLayer = layerId;
        }
        if (Rod != null) Rod.SortingLayer = layerId;
    }
}
