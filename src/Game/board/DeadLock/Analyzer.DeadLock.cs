/*
 * Finds out whether the board still has a move, and shuffles the beads or ends the level on
 * request. Construct must run first, as it makes the buffers and subscribes to the events.
 * IsDeadLock reads the cells into flat arrays, walks them for groups of one colour and leaves
 * those groups in _hintSeries, from which the timed hint later picks. DoShuffle relies on
 * IsShufflePossible to fill _tempListShuffle. The list buffers are reused from pass to pass, so
 * only entries below their counts are current.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Profile;
using Game.Services;

namespace Game.Board;

public partial class Analyzer
{
    /// <summary>
    /// Playable cells sit at 1 to 9 in both directions, with a ring at 0 and 10. Cell (8, 9) has
    /// index 8 * 11 + 9 = 97, and its neighbours are 11 or 1 away.
    /// </summary>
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
    /// <summary>
    /// Holds the pulsing cells during a hint; straight after IsDeadLock it holds the last visited
    /// cell's group instead, until VisualShiftDone clears it.
    /// </summary>
    private Stack<Cell> _sameBeadStack = null!;
    // Arrays of these take a reference without the store check an array of a class type needs.
    private struct Slot<T> where T : class
    {
        public T? Value;
    }

    // The hint series as cell indices (x * GRID_SIZE + y), -1 for a separator.
    private short[] _hintSeries = null!;
    // One record per cell, index x * GRID_SIZE + y.
    private BeadState[] _gridState = null!;
    // What the analysis read from each cell once, so the group fill looks at plain arrays: the cell,
    // its top bead, the bead's colour + 1 (0 for a cell that is no bead cell, the ring included)
    // and whether a boost is on top.
    private Cell?[] _cells = null!;
    private Slot<Bead>[] _topBeads = null!;
    private Slot<Boost>[] _topBoosts = null!;
    private int[] _beadColour = null!;
    // The group under examination, as cell indices in the order the fill found them.
    private short[] _group = null!;
    private int[] _fillStack = null!;
    private int _groupCount;
    private int[] _colorVariety = null!;
    /// <summary>
    /// Counts separators too, and bounds the valid part of _hintSeries; what lies beyond is left
    /// from earlier passes.
    /// </summary>
    private int _hintSeriesLength;
    private uint _startHintTaskId;
    /// <summary>
    /// While set, the hint task keeps rescheduling itself but starts no pulse, so clearing the flag
    /// is enough to resume.
    /// </summary>
    private bool _isPauseHint;
    private Action _startHint = null!;

    internal int HintSeriesLength => _hintSeriesLength;

    internal Cell? HintSeriesAt(int index) => SeriesCell(index);

    /// <summary>
    /// A separator gives null, which is what ends the forward and backward walks at the edge of a
    /// group.
    /// </summary>
    private Cell? SeriesCell(int index) => _hintSeries[index] is var i && i >= 0 ? _cells[i] : null;

    internal uint HintTaskId => _startHintTaskId;

    internal bool IsPauseHint => _isPauseHint;

    internal EStateBead StateSpriteAt(int x, int y) => _gridState[x * GRID_SIZE + y].StateSprite;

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
        _hintSeries = new short[HINT_SERIES_CAPACITY];
        _gridState = new BeadState[GRID_SIZE * GRID_SIZE];
        _cells = new Cell?[GRID_SIZE * GRID_SIZE];
        _topBeads = new Slot<Bead>[GRID_SIZE * GRID_SIZE];
        _topBoosts = new Slot<Boost>[GRID_SIZE * GRID_SIZE];
        _beadColour = new int[GRID_SIZE * GRID_SIZE];
        _group = new short[PLAY_CELLS];
        _fillStack = new int[PLAY_CELLS];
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
        // Pausing keeps the task scheduled, so after a cancel its next run can pulse again without
        // a new start.
        PauseHint();
        ShuffleCount = 0;
    }

    private void OnPowerUpCancel(EPowerUpType type) => _isPauseHint = false;

    public void ContinueHint() => _isPauseHint = false;

    /// <summary>True when the player has no move left. Also gives every bead its group's picture and lights touching boosts.</summary>
    public virtual bool IsDeadLock()
    {
        // Comes first because it stops the pulses through _sameBeadStack, which this method
        // refills at the end.
        StopHint();
        // StopHint leaves early when no task is scheduled, so the length is reset here as well.
        _hintSeriesLength = 0;
        ClearIsCellCheckFlag();
        ReadTops();
        var states = _gridState;
        var colours = _beadColour;
        var boosts = _topBoosts;
        bool isDeadLock = true;
        for (int x = GRID_SIZE - 1; x >= 1; x--)
        {
            for (int y = GRID_SIZE - 1; y >= 1; y--)
            {
                int i = x * GRID_SIZE + y;
                var boost = boosts[i].Value;
                // A boost counts as a move by itself, even on a cell that is not useable.
                if (boost != null) isDeadLock = false;
                // Reset before the visited test, so a last cell already taken by an earlier group
                // leaves the stack below empty.
                _groupCount = 0;
                ref var state = ref states[i];
                if (state.IsChecked) continue;
                state.IsChecked = true;
                int colour = colours[i];
                if (colour != 0)
                {
                    // Most cells touch no bead of their colour: no fill to run.
                    bool touches = colours[i + GRID_SIZE] == colour || colours[i + 1] == colour
                        || colours[i - GRID_SIZE] == colour || colours[i - 1] == colour;
                    if (touches && FillGroup(i, colour))
                    {
                        // The fill leaves out its start cell, so it is added afterwards: a group
                        // found from 108 through 97 and 96 is stored as 97, 96, 108, -1.
                        _hintSeries[_hintSeriesLength++] = (short)i;
                        _hintSeries[_hintSeriesLength++] = -1;
                        _group[_groupCount++] = (short)i;
                        ConvertSprite();
                        if (_groupCount >= 2) isDeadLock = false;
                    }
                    else
                    {
                        SetBeadState(_topBeads[i].Value!, i, EStateBead.Normal);
                    }
                }
                else if (boost != null && _cells[i]!.IsUseable)
                {
                    if (CheckBoostNeighbors(i)) boost.HighlightBoost();
                    else boost.DisableHighlight();
                }
            }
        }
        // The group stack ends holding the group of the last cell visited, as the hints expect.
        _sameBeadStack.Clear();
        for (int k = 0; k < _groupCount; k++) _sameBeadStack.Push(_cells[_group[k]]!);
        return isDeadLock;
    }

    private void ClearIsCellCheckFlag()
    {
        for (int x = 1; x < GRID_SIZE - 1; x++)
            for (int y = 1; y < GRID_SIZE - 1; y++)
                _gridState[x * GRID_SIZE + y].IsChecked = false;
    }

    private void ReadTops()
    {
        var cells = _cells;
        var beads = _topBeads;
        var boosts = _topBoosts;
        var colours = _beadColour;
        for (int x = 1; x < GRID_SIZE; x++)
        {
            for (int y = 1; y < GRID_SIZE; y++)
            {
                int i = x * GRID_SIZE + y;
                // The board makes its cells once, before any level: they are looked up once too.
                var cell = cells[i] ??= GridCell(x, y);
                var top = cell.LastItem;
                if (top is Bead bead)
                {
                    boosts[i].Value = null;
                    // A bead on a cell that is not useable drops through to the lines below and is
                    // recorded as no bead, so it joins no group.
                    if (cell.IsUseable)
                    {
                        beads[i].Value = bead;
                        colours[i] = (int)bead.ItemColor + 1;
                        continue;
                    }
                }
                else if (top is Boost boost) boosts[i].Value = boost;
                else boosts[i].Value = null;
                // Clears what the last pass left here, or a departed bead would still match its
                // neighbours' colour.
                beads[i].Value = null;
                colours[i] = 0;
            }
        }
    }

    // Depth first from the start cell: right, up, left, down, each joining neighbour followed at
    // once before the next direction (the order of the hint series). The ring's cells hold no bead,
    // so no step leaves the play area. True when a neighbour joined.
    private static ReadOnlySpan<sbyte> Steps => [GRID_SIZE, 1, -GRID_SIZE, -1];

    /// <summary>
    /// The caller must have marked start as visited, or a neighbour would add it again. New cells
    /// go behind what the group and the series already hold.
    /// </summary>
    private bool FillGroup(int start, int colour)
    {
        var colours = _beadColour;
        var states = _gridState;
        var group = _group;
        var series = _hintSeries;
        var stack = _fillStack;
        int groupCount = _groupCount, seriesLength = _hintSeriesLength;
        int depth = 0, cell = start, dir = 0;
        while (true)
        {
            if (dir < 4)
            {
                int next = cell + Steps[dir];
                dir++;
                if (colours[next] != colour || states[next].IsChecked) continue;
                // Marked on joining, so a cell that can be reached from two sides is stored once.
                states[next].IsChecked = true;
                group[groupCount++] = (short)next;
                series[seriesLength++] = (short)next;
                // dir already names the next direction to try and is at most 4, so three bits hold
                // it: cell 108 left with dir 3 is stored as 867, and 867 >> 3 gives 108, 867 & 7
                // gives 3.
                stack[depth++] = cell << 3 | dir;
                cell = next;
                dir = 0;
                continue;
            }
            if (depth == 0) break;
            int back = stack[--depth];
            cell = back >> 3;
            dir = back & 7;
        }
        bool found = groupCount != _groupCount;
        _groupCount = groupCount;
        _hintSeriesLength = seriesLength;
        return found;
    }

    private bool CheckBoostNeighbors(int i)
    {
        // The |= below, unlike ||, does not stop at the first hit, so all four neighbours are
        // looked at and each touching boost is lit.
        bool found = LightBoost(i + GRID_SIZE);
        found |= LightBoost(i - GRID_SIZE);
        found |= LightBoost(i + 1);
        found |= LightBoost(i - 1);
        return found;
    }

    private bool LightBoost(int i)
    {
        // Undoes the index: 97 / 11 = 8 and 97 % 11 = 9. The cell comes from the grid because
        // ReadTops does not cover index 0.
        if (GridCell(i / GRID_SIZE, i % GRID_SIZE).LastItem is not Boost boost) return false;
        boost.HighlightBoost();
        _gridState[i].IsChecked = true;
        return true;
    }

    /// <summary>
    /// Arms are tried from the top, so 8 misses the first and gives Bomb, while 5 and 6 give Rocket
    /// and 4 or fewer give Normal.
    /// </summary>
    public static EStateBead StateForGroupSize(int size) => size switch
    {
        >= 9 => EStateBead.Cube,
        >= 7 => EStateBead.Bomb,
        >= 5 => EStateBead.Rocket,
        _ => EStateBead.Normal,
    };

    private void ConvertSprite()
    {
        var state = StateForGroupSize(_groupCount);
        for (int k = 0; k < _groupCount; k++)
        {
            int i = _group[k];
            SetBeadState(_topBeads[i].Value!, i, state);
        }
    }

    private void SetBeadState(Bead bead, int i, EStateBead state)
    {
        bead.SetToy(bead.ItemColor, state);
        _gridState[i].StateSprite = state;
    }

    private void ConvertEachSprite(Cell cell, EStateBead state)
    {
        if (cell.LastItem is not Bead bead) return;
        bead.SetToy(bead.ItemColor, state);
        _gridState[cell.Index.x * GRID_SIZE + cell.Index.y].StateSprite = state;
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
        // Counts 0 to 4 allow five shuffles in a row; at 5 the level is lost without looking at
        // the board. The count returns to 0 when items are collected, a power-up is selected,
        // progress is refreshed or a level starts loading.
        if (ShuffleCount <= 4 && IsShufflePossible(out int count))
        {
            // Each step settles position i by swapping with a partner from i onward, so the last
            // cell needs no turn of its own.
            for (int i = 0; i < count - 1; i++)
            {
                int a = GameRandom.Range(i, count);
                var cellI = _tempListShuffle[i];
                var cellA = _tempListShuffle[a];
                var itemI = cellI.InsideItem;
                var itemA = cellA.InsideItem;
                cellI.AttachInsideItem(itemA, false);
                cellA.AttachInsideItem(itemI, false);
                // A bead swapped more than once gets a move for each swap, the last one towards
                // the cell it ends in.
                itemA?.StartShuffelMove(cellI);
                itemI?.StartShuffelMove(cellA);
            }
            ShuffleCount++;
            return;
        }

        // StopHint listens to this input, so the broadcast also ends this class's own hint.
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
        // Tells the caller how many entries of _tempListShuffle are valid, and is set even when
        // the answer is false.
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
                // The unsigned compare keeps a colour outside 0 to 6 out of the tally, though its
                // bead is still shuffled.
                if ((uint)colour < (uint)_colorVariety.Length) _colorVariety[colour]++;
                _tempListShuffle[count++] = cell;
                // One adjacent pair is enough, whatever its colours, since a shuffle can bring
                // equal beads there; once it is found, neighbours are no longer checked.
                if (!havePair)
                    havePair = GridCell(x + 1, y).HaveBeadInside || GridCell(x - 1, y).HaveBeadInside
                        || GridCell(x, y + 1).HaveBeadInside || GridCell(x, y - 1).HaveBeadInside;
            }
        }
        if (!havePair) return false;
        // Seven beads spread over the six colours 1 to 6 must repeat one, so the tally need not be
        // read.
        if (count >= 7) return true;
        // Fewer beads need a real repeat: colours 1, 2, 3, 4, 4 put 2 in slot 4 and pass, while 1,
        // 2, 3 fail.
        for (int c = 1; c <= 6; c++)
            if (_colorVariety[c] >= 2) return true;
        return false;
    }
}
