using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Profile;
using Game.Services;

namespace Game.Board;

public partial class Analyzer
{
    private const int GRID_SIZE = 11;
    private const int PLAY_CELLS = 81;
    // A group of n beads takes n + 1 entries; a full board holds at most 40 groups of two or more.
    public const int HINT_SERIES_CAPACITY = PLAY_CELLS + PLAY_CELLS / 2;
    public const string SHUFFLE_LOG = "Shuffle count : ";
    // The lines a level can write (at most five shuffles in a row), made once.
    private static readonly string[] ShuffleLogLines = Enumerable.Range(0, 6).Select(i => SHUFFLE_LOG + i.ToCachedString()).ToArray();
    public const string NO_BEAD_IN_HINT = "There is no bead inside hints index ,level:";

    private ITaskManager? _taskManager;
    private IEventManager? _eventManager;
    private IInputManager? _inputManager;
    private IFAnalytics? _analytics;
    private IScoreManager? _scoreManager;
    private ILevelManager? _levelManager;
    private IPlayerProfile? _playerProfile;
    private float _hintWaitingTime = 5f;
    private Cell[] _tempListShuffle = null!;
    private Stack<Cell> _sameBeadStack = null!;
    // Arrays of these take a reference without the store check an array of a class type needs.
    private struct Slot<T> where T : class
    {
        public T? Value;
    }

    private Slot<Cell>[] _hintSeries = null!;
    private BeadState[,] _gridState = null!;
    // What the dead-lock check found on top of each cell (index x * GRID_SIZE + y), read once per
    // check: the group search asks each cell up to five times.
    private Slot<Item>[] _tops = null!;
    private Slot<Bead>[] _topBeads = null!;
    private int[] _colorVariety = null!;
    private int _hintSeriesLength;
    private uint _startHintTaskId;
    private bool _isPauseHint;
    private Action _startHint = null!;

    internal int HintSeriesLength => _hintSeriesLength;

    internal Cell? HintSeriesAt(int index) => _hintSeries[index].Value;

    internal uint HintTaskId => _startHintTaskId;

    internal bool IsPauseHint => _isPauseHint;

    internal EStateBead StateSpriteAt(int x, int y) => _gridState[x, y].StateSprite;

    /// <summary>The beads pulsing now.</summary>
    internal int PulsingCount => _sameBeadStack.Count;

    internal float HintWaitingTime
    {
        get => _hintWaitingTime;
        set => _hintWaitingTime = value;
    }

    private void Construct()
    {
        _tempListShuffle = new Cell[PLAY_CELLS];
        _sameBeadStack = new Stack<Cell>(PLAY_CELLS);
        _hintSeries = new Slot<Cell>[HINT_SERIES_CAPACITY];
        _gridState = new BeadState[GRID_SIZE, GRID_SIZE];
        _tops = new Slot<Item>[GRID_SIZE * GRID_SIZE];
        _topBeads = new Slot<Bead>[GRID_SIZE * GRID_SIZE];
        _colorVariety = new int[7];
        _startHint = StartHint;

        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _inputManager = CServiceLocator.Resolve<IInputManager>();
        _analytics = CServiceLocator.Resolve<IFAnalytics>();
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _levelManager = CServiceLocator.Resolve<ILevelManager>();
        _scoreManager = CServiceLocator.Resolve<IScoreManager>();
        if (_analytics == null) Log.Error("Analytic Manager in analyzer is null");
        if (_levelManager == null) Log.Error("Level Manager in analyzer is null");
        if (_scoreManager == null) Log.Error("Score Manager in analyzer is null");

        if (_eventManager != null)
        {
            _eventManager.ListenToEvent(ETypeEvent.OnStartLoadingGamePlay, ResetShuffleCount);
            _eventManager.ListenToEvent(ETypeEvent.StartCollectItems, OnStartCollectItems);
            _eventManager.ListenToEvent(ETypeEvent.LoseGameByMovementBomb, StopHint);
            _eventManager.ListenToEvent<EPowerUpType>(ETypeEvent.OnPowerUpSelected, OnPowerUpSelected);
            _eventManager.ListenToEvent(ETypeEvent.OnRefreshProgress, OnRefresh);
            _eventManager.ListenToEvent(ETypeEvent.OnFinishAllMoveItems, VisualShiftDone);
        }
        if (_inputManager != null)
        {
            _inputManager.ListenToInput(EInputEvent.RetireGamePlayClick, StopHint);
            _inputManager.ListenToInput(EInputEvent.QuitGamePlayClick, StopHint);
            _inputManager.ListenToInput<EPowerUpType>(EInputEvent.PowerUpCancelClick, OnPowerUpCancel);
        }

        var configuration = CServiceLocator.Resolve<IConfigurationManager>();
        if (configuration == null) Log.Error("there is no level manager configuration");
        else LoadHintWaitingTime(configuration);
    }

    private Cell GridCell(int x, int y) => _gridManager.GetCell(x, y);

    public void ResetShuffleCount() => ShuffleCount = 0;

    private void OnStartCollectItems()
    {
        StopHint();
        ShuffleCount = 0;
    }

    private void OnPowerUpSelected(EPowerUpType type)
    {
        PauseHint();
        ShuffleCount = 0;
    }

    private void OnPowerUpCancel(EPowerUpType type) => _isPauseHint = false;

    public void ContinueHint() => _isPauseHint = false;

    /// <summary>True when the player has no move left. Also gives every bead its group's picture and lights touching boosts.</summary>
    public virtual bool IsDeadLock()
    {
        StopHint();
        _hintSeriesLength = 0;
        ClearIsCellCheckFlag();
        ReadTops();
        bool isDeadLock = true;
        for (int x = GRID_SIZE - 1; x >= 1; x--)
        {
            for (int y = GRID_SIZE - 1; y >= 1; y--)
            {
                var top = _tops[x * GRID_SIZE + y].Value;
                var boost = top as Boost;
                if (boost != null) isDeadLock = false;
                _sameBeadStack.Clear();
                ref var state = ref _gridState[x, y];
                if (state.IsChecked) continue;
                state.IsChecked = true;
                var cell = GridCell(x, y);
                if (!cell.IsUseable) continue;
                if (_topBeads[x * GRID_SIZE + y].Value is { } bead)
                {
                    if (CheckBeadNeighbors(x, y, bead.ItemColor))
                    {
                        _hintSeries[_hintSeriesLength++].Value = cell;
                        _hintSeries[_hintSeriesLength++].Value = null;
                        _sameBeadStack.Push(cell);
                    }
                    else
                    {
                        SetBeadState(bead, x, y, EStateBead.Normal);
                    }
                }
                else if (boost != null)
                {
                    if (CheckBoostNeighbors(x, y)) boost.HighlightBoost();
                    else boost.DisableHighlight();
                }
                if (_sameBeadStack.Count > 0) ConvertSprite();
                if (_sameBeadStack.Count >= 2) isDeadLock = false;
            }
        }
        return isDeadLock;
    }

    private void ReadTops()
    {
        for (int x = 1; x < GRID_SIZE; x++)
        {
            for (int y = 1; y < GRID_SIZE; y++)
            {
                var cell = GridCell(x, y);
                var top = cell.LastItem;
                _tops[x * GRID_SIZE + y].Value = top;
                _topBeads[x * GRID_SIZE + y].Value = cell.IsUseable ? top as Bead : null;
            }
        }
    }

    private void ClearIsCellCheckFlag()
    {
        for (int x = 1; x < GRID_SIZE - 1; x++)
            for (int y = 1; y < GRID_SIZE - 1; y++)
                _gridState[x, y].IsChecked = false;
    }

    private bool CheckBeadNeighbors(int x, int y, EColor color)
    {
        bool found = false;
        if (x < 9) found |= JoinGroup(x + 1, y, color);
        if (y < 9) found |= JoinGroup(x, y + 1, color);
        if (x > 1) found |= JoinGroup(x - 1, y, color);
        if (y > 1) found |= JoinGroup(x, y - 1, color);
        return found;
    }

    private bool JoinGroup(int x, int y, EColor color)
    {
        ref var state = ref _gridState[x, y];
        if (state.IsChecked) return false;
        var bead = _topBeads[x * GRID_SIZE + y].Value;
        if (bead is null || bead.ItemColor != color) return false;
        state.IsChecked = true;
        var cell = GridCell(x, y);
        _sameBeadStack.Push(cell);
        _hintSeries[_hintSeriesLength++].Value = cell;
        CheckBeadNeighbors(x, y, color);
        return true;
    }

    private bool CheckBoostNeighbors(int x, int y)
    {
        bool found = LightBoost(x + 1, y);
        found |= LightBoost(x - 1, y);
        found |= LightBoost(x, y + 1);
        found |= LightBoost(x, y - 1);
        return found;
    }

    private bool LightBoost(int x, int y)
    {
        if (GridCell(x, y).LastItem is not Boost boost) return false;
        boost.HighlightBoost();
        _gridState[x, y].IsChecked = true;
        return true;
    }

    public static EStateBead StateForGroupSize(int size) => size switch
    {
        >= 9 => EStateBead.Cube,
        >= 7 => EStateBead.Bomb,
        >= 5 => EStateBead.Rocket,
        _ => EStateBead.Normal,
    };

    private void ConvertSprite()
    {
        var state = StateForGroupSize(_sameBeadStack.Count);
        foreach (var cell in _sameBeadStack)
        {
            var (x, y) = (cell.Index.x, cell.Index.y);
            if (_topBeads[x * GRID_SIZE + y].Value is { } bead) SetBeadState(bead, x, y, state);
        }
    }

    private void SetBeadState(Bead bead, int x, int y, EStateBead state)
    {
        bead.SetToy(bead.ItemColor, state);
        _gridState[x, y].StateSprite = state;
    }

    private void ConvertEachSprite(Cell cell, EStateBead state)
    {
        if (cell.LastItem is not Bead bead) return;
        bead.SetToy(bead.ItemColor, state);
        _gridState[cell.Index.x, cell.Index.y].StateSprite = state;
    }

    /// <summary>Every bead back to its plain picture.</summary>
    public virtual void RefreshBeadSprite()
    {
        for (int x = 1; x < GRID_SIZE; x++)
            for (int y = 1; y < GRID_SIZE; y++)
                if (GridCell(x, y).LastItem is Bead) ConvertEachSprite(GridCell(x, y), EStateBead.Normal);
    }

    /// <summary>Shuffles the beads when that may still help, else ends the level as lost.</summary>
    public virtual void DoShuffle()
    {
        Log.Info((uint)ShuffleCount < (uint)ShuffleLogLines.Length ? ShuffleLogLines[ShuffleCount] : SHUFFLE_LOG + ShuffleCount.ToCachedString());
        if (ShuffleCount <= 4 && IsShufflePossible(out int count))
        {
            for (int i = 0; i < count - 1; i++)
            {
                int a = GameRandom.Range(i, count);
                var cellI = _tempListShuffle[i];
                var cellA = _tempListShuffle[a];
                var itemI = cellI.InsideItem;
                var itemA = cellA.InsideItem;
                cellI.AttachInsideItem(itemA, false);
                cellA.AttachInsideItem(itemI, false);
                itemA?.StartShuffelMove(cellI);
                itemI?.StartShuffelMove(cellA);
            }
            ShuffleCount++;
            return;
        }

        _inputManager?.BroadcastInput(EInputEvent.RetireGamePlayClick);
        if (_levelManager != null && _playerProfile != null)
        {
            _eventManager?.BroadcastEvent(ETypeEvent.OnLoseGamePlay, _playerProfile.GetCurrentLevel(), false);
            _eventManager?.BroadcastEvent(ETypeEvent.OnCurrencyChange, "Life", -1, "GamePlay", "DeadLock");
        }
    }

    /// <summary>Collects the bead cells to shuffle; true when a shuffle could make a move.</summary>
    public bool IsShufflePossible(out int count)
    {
        count = 0;
        Array.Clear(_colorVariety);
        bool havePair = false;
        for (int x = 1; x <= 9; x++)
        {
            for (int y = 1; y <= 9; y++)
            {
                var cell = GridCell(x, y);
                if (!cell.IsUseable || cell.LastItem is not Bead bead) continue;
                int colour = (int)bead.ItemColor;
                if ((uint)colour < (uint)_colorVariety.Length) _colorVariety[colour]++;
                _tempListShuffle[count++] = cell;
                if (!havePair)
                    havePair = GridCell(x + 1, y).HaveBeadInside || GridCell(x - 1, y).HaveBeadInside
                        || GridCell(x, y + 1).HaveBeadInside || GridCell(x, y - 1).HaveBeadInside;
            }
        }
        if (!havePair) return false;
        if (count >= 7) return true;
        for (int c = 1; c <= 6; c++)
            if (_colorVariety[c] >= 2) return true;
        return false;
    }
}
