/*
 * Places booster pieces on board cells one after another and gives input back after the last.
 * AddBoostToGrid counts the boosters wanted, ChooseBoostCells picks their cells, and ScheduleBoost
 * queues a delayed task per cell that runs CreateRocket, CreateBomb or CreateCube. Waiting tasks
 * are kept in _pendingBoostTasks and their cells counted in _pendingBoostCell, so overlapping
 * batches can avoid each other and a quit can cancel them. AddBoostToGridAtTheEnd bypasses the
 * queue and fills its cell at once.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Profile;

namespace Game.Board;

// Boosters reach the board before a level (the player's choice and the crown rush), after extra
// moves, and for the end-of-level bonus.
public partial class Generator
{
    public const double BOOST_PLACEMENT_STEP = 0.333;
    private const int FLAT_CELLS = 11 * 11;
    /// <summary>
    /// Read with the loop index that is also cast to EBoostType, so the order here must match the
    /// enum's values.
    /// </summary>
    private static readonly string[] BOOST_NAMES = [nameof(EBoostType.Rocket), nameof(EBoostType.Bomb), nameof(EBoostType.Cube)];

    private readonly bool[] _haveABoost = new bool[3];
    /// <summary>
    /// The scan skips the outer ring, which leaves at most 9 * 9 = 81 cells of an 11 by 11 grid; a
    /// larger grid would overrun these arrays.
    /// </summary>
    private readonly int[] _freeCandidates = new int[81];
    private readonly int[] _takenCandidates = new int[81];
    private readonly int[] _boostTargets = new int[81];
    // Cells a scheduled booster is still waiting to fill; a second placement keeps off them.
    private readonly int[] _pendingBoostCell = new int[FLAT_CELLS];
    private readonly List<PendingBoostTask> _pendingBoostTasks = new(16);
    private bool _boostListening;

    private sealed class PendingBoostTask
    {
        public uint Id;
        public int Flat = -1;
    }

    internal bool[] HaveABoost => _haveABoost;

    internal int PendingBoostTaskCount => _pendingBoostTasks.Count;

    /// <summary>Hears the continue after extra moves and the end of a level; once per generator.</summary>
    internal void InitializeBoosters()
    {
        if (_boostListening) return;
        _boostListening = true;
        CServiceLocator.Resolve<IInputManager>()?.ListenToInput<int>(EInputEvent.ContinuGamePlay, ContinuGameByEndMoveScreen);
        var events = CServiceLocator.Resolve<IEventManager>();
        events?.ListenToEvent(ETypeEvent.OnQuitGamePlay, CancelBoostPlacements);
        events?.ListenToEvent(ETypeEvent.OnRefreshProgress, ForgetBoostPlacements);
    }

    /// <summary>
    /// At a level start the crown rush adds rocket and bomb pairs and the chosen boosters are paid
    /// for; after a continue neither happens. The array is indexed by EBoostType value, and entries
    /// past the third are ignored.
    /// </summary>
    public void AddBoostToGrid(GridManager gridManager, bool[] haveBoost, bool isStartGamePlay)
    {
        _gridManager = gridManager;
        var profile = CServiceLocator.Resolve<IPlayerProfile>();
        var events = CServiceLocator.Resolve<IEventManager>();

        int chosen = 0;
        for (int i = 0; i < 3 && i < haveBoost.Length; i++)
            if (haveBoost[i]) chosen++;
        // Crown rush levels 0, 1 and 2 give 1, 2 and 3 pairs, and higher levels stay at 3. With
        // level 1 and one chosen booster, n is 1 + 2 * 2 = 5.
        int pairs = isStartGamePlay && profile != null ? Math.Min(profile.CrownRushLevel, 2) + 1 : 0;
        int n = chosen + 2 * pairs;
        int left = ChooseBoostCells(gridManager, n);
        int next = 0;
        // ScheduleBoost adds a step before it queues, so the first booster lands at 0.666 and a
        // fifth at 1.998.
        double delay = BOOST_PLACEMENT_STEP;
        bool scheduled = false;

        for (int p = 0; p < pairs && next < left; p++)
        {
            ScheduleBoost(EBoostType.Rocket, _boostTargets[next++], ref delay);
            scheduled = true;
            if (next >= left) break;
            ScheduleBoost(EBoostType.Bomb, _boostTargets[next++], ref delay);
        }

        for (int i = 0; i < 3 && i < haveBoost.Length; i++)
        {
            // Checked before the payment below, so a booster that finds no cell is not taken from
            // the profile.
            if (!haveBoost[i] || next >= left) continue;
            var type = (EBoostType)i;
            int flat = _boostTargets[next++];
            if (isStartGamePlay)
            {
                events?.BroadcastEvent(ETypeEvent.OnCurrencyChange, BOOST_NAMES[i], -1, "GamePlay", "Start");
                profile?.DecreaseBoostCount(type);
            }
            ScheduleBoost(type, flat, ref delay);
            scheduled = true;
        }

        // The delay now holds the last booster's time, so five boosters with the fallback pause
        // unlock at 1.998 + 1.333 = 3.331. With nothing scheduled the unlock still goes through
        // the task manager, at delay 0.
        double unlockDelay = scheduled ? delay + (gridManager.BoostConfigData?.AddingBoostInGridDelay ?? 1.333f) : 0;
        ScheduleTask(-1, UnlockInput, unlockDelay);
    }

    /// <summary>
    /// Fills the target list with up to <paramref name="n"/> cells in placing order and returns their number.
    /// Cells another placement is still waiting to fill come only after every free cell.
    /// </summary>
    private int ChooseBoostCells(GridManager gridManager, int n)
    {
        int free = 0, taken = 0;
        int height = gridManager.GridHeight;
        for (int x = 1; x < gridManager.GridWidth - 1; x++)
        {
            int bottom = x < LastRow.Length ? LastRow[x] : 1;
            for (int y = bottom; y <= height - 2; y++)
            {
                var cell = gridManager.GetCell(x, y);
                if (!cell.HaveBeadInside || cell.IsLock) continue;
                int flat = x + 11 * y;
                if (_pendingBoostCell[flat] > 0) _takenCandidates[taken++] = flat;
                else _freeCandidates[free++] = flat;
            }
        }
        int k = TakeFromTop(_freeCandidates, free, n, 0);
        // Taken cells supply just the shortfall and are written behind the k free ones, so they
        // are used last.
        return TakeFromTop(_takenCandidates, taken, n - k, k) + k;
    }

    // As the candidate list does: shuffle the first n only when there are more, then take from position n - 1 down.
    private int TakeFromTop(int[] list, int count, int n, int start)
    {
        if (n <= 0) return 0;
        int a = count;
        if (count > n)
        {
            // A partial shuffle: step i swaps a random entry from position i or later into
            // position i, so the first n are distinct cells.
            for (int i = 0; i < n; i++)
            {
                int j = GameRandom.Range(i, count);
                (list[i], list[j]) = (list[j], list[i]);
            }
            a = n;
        }
        // With 2 cells for 3 boosters the list [A, B] is not shuffled and gives B, A; the returned
        // count of 2 tells the caller where to stop.
        for (int i = 0; i < a; i++) _boostTargets[start + i] = list[a - 1 - i];
        return a;
    }

    private void ScheduleBoost(EBoostType type, int flat, ref double delay)
    {
        delay += BOOST_PLACEMENT_STEP;
        // A count rather than a flag, because two batches may wait on the same cell when free ones
        // run short.
        _pendingBoostCell[flat]++;
        var index = GridManager.ConvertIndexToGridIndex(flat, 11);
        Action create = type switch
        {
            EBoostType.Rocket => () => CreateRocket(index),
            EBoostType.Bomb => () => CreateBomb(index),
            _ => () => CreateCube(index),
        };
        ScheduleTask(flat, create, delay);
    }

    private void ScheduleTask(int flat, Action work, double delay)
    {
        var tasks = CServiceLocator.Resolve<ITaskManager>();
        if (tasks == null) return;
        var pending = new PendingBoostTask { Flat = flat };
        _pendingBoostTasks.Add(pending);
        pending.Id = tasks.StartDelayTask(() =>
        {
            // Released before the work runs, so a cancel raised by that work does not try to
            // remove the task now running.
            Release(pending);
            work();
        }, delay);
    }

    private void Release(PendingBoostTask pending)
    {
        _pendingBoostTasks.Remove(pending);
        if (pending.Flat >= 0 && _pendingBoostCell[pending.Flat] > 0) _pendingBoostCell[pending.Flat]--;
    }

    /// <summary>The level was left or its board cleared: nothing still waiting may reach the board.</summary>
    public void CancelBoostPlacements()
    {
        var tasks = CServiceLocator.Resolve<ITaskManager>();
        for (int i = 0; i < _pendingBoostTasks.Count; i++) tasks?.RemoveTask(_pendingBoostTasks[i].Id);
        ForgetBoostPlacements();
    }

    /// <summary>After a progress refresh the scheduler has dropped the tasks and reuses their ids: forget, never remove.</summary>
    private void ForgetBoostPlacements()
    {
        _pendingBoostTasks.Clear();
        Array.Clear(_pendingBoostCell);
    }

    /// <summary>
    /// A count of 1 gives a rocket, 2 adds a bomb, 3 adds a cube, and 4 places that set of three
    /// twice. Other counts place nothing, though the suit counter is reset by then.
    /// </summary>
    public void ContinuGameByEndMoveScreen(int countBoost)
    {
        _gridManager?.ChanceHandler.ResetSuitCounter();
        if (_gridManager == null || countBoost < 1 || countBoost > 4) return;
        var hud = CServiceLocator.Resolve<IGameHUD>();
        _haveABoost[(int)EBoostType.Rocket] = true;
        _haveABoost[(int)EBoostType.Bomb] = countBoost >= 2;
        _haveABoost[(int)EBoostType.Cube] = countBoost >= 3;
        hud?.SetLockInput();
        AddBoostToGrid(_gridManager, _haveABoost, false);
        if (countBoost != 4) return;
        // Each batch schedules its own unlock, so the lock is requested once per batch. The second
        // batch counts from the same first delay, so both sets land in step, on different cells
        // while free ones last.
        hud?.SetLockInput();
        AddBoostToGrid(_gridManager, _haveABoost, false);
    }

    private Cell? BoostCell(GridIndex index) => _gridManager?.GetCell(index.x, index.y);

    public void CreateRocket(GridIndex index) =>
        PutBoost(index, GenerateRocket(GameRandom.Range(0, 2) == 0 ? ETypeRoket.Horizontal : ETypeRoket.Vertical));

    public void CreateBomb(GridIndex index) => PutBoost(index, GenerateBomb());

    public void CreateCube(GridIndex index)
    {
        var cell = BoostCell(index);
        if (cell == null) return;
        // The colour is worked out before PutBoost clears the bead it may be taken from.
        PutBoost(index, GenerateCube(CubeColor(cell)));
    }

    // The head group's bead colour, else the colour of the bead being replaced, else any bead colour.
    private EColor CubeColor(Cell cell)
    {
        var group = CServiceLocator.Resolve<ILevelManager>()?.GetHeadRandomGroup();
        if (group != null && group.RandomItems.Length > 0)
        {
            var item = group.GetRandomBeadItem();
            if (item.ItemType == EItemType.Bead && item.ItemSubType != 0) return (EColor)item.ItemSubType;
        }
        var bead = cell.BeadInside;
        if (bead != null && bead.ItemColor != EColor.None) return bead.ItemColor;
        return (EColor)GameRandom.Range(1, 7);
    }

    private void PutBoost(GridIndex index, Boost? boost)
    {
        var cell = BoostCell(index);
        if (cell == null || boost == null) return;
        // The old piece is destroyed without counting as an objective, and OnBuiltUp comes last so
        // that the booster already sits in its cell.
        cell.ClearInsideItem(false, false);
        cell.AttachInsideItem(boost, true);
        boost.OnBuiltUp();
    }

    public void AddBoostToGridAtTheEnd(Cell cell, EItemType boostType)
    {
        Boost? boost = boostType switch
        {
            EItemType.Bomb => GenerateBomb(),
            EItemType.Rocket => GenerateRocket(GameRandom.Range(0, 2) == 0 ? ETypeRoket.Horizontal : ETypeRoket.Vertical),
            _ => null,
        };
        if (boost == null) return;
        cell.ClearInsideItem(false, false);
        cell.AttachInsideItem(boost, true);
    }

    /// <summary>
    /// Ends each batch, so the dead-lock test runs on a board with the boosters in place, and
    /// OnGamePlayStartUp also goes out after a continue.
    /// </summary>
    public void UnlockInput()
    {
        CServiceLocator.Resolve<IGameHUD>()?.SetUnlockInput();
        _gridManager?.CheckDeadLock();
        CServiceLocator.Resolve<IEventManager>()?.BroadcastEvent(ETypeEvent.OnGamePlayStartUp);
    }
}
