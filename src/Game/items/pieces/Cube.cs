/*
 * Runs the cube's blasts as chains of delayed steps. ImmediateBlast has the grid find the beads of
 * its colour, sends bolts to them and leaves the removal to DeleteCube. ExcuteComboBoost lets
 * arriving bolts drive CreateBoost or, for two cubes, lets RingStep reschedule itself until the
 * heap is empty. The target cells, their counter, the booster kind and the heap are static, so a
 * second combination must not start before the first is done with them. Refresh locks and
 * execution-order entries are held across a chain and given back near its end, so a new exit path
 * must release them too.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Board;

namespace Game.Items;

/// <summary>
/// Strikes every bead of its colour with a thunderbolt and removes them together; it leads every
/// combination: with a rocket or a bomb it turns those beads into marked boosters, with a second
/// cube it clears the board ring by ring.
/// </summary>
public partial class Cube
{
    public const string OBJECTS_POOL_CUBE_EFFECT_NAME = "CubeParticle";
    public const string OBJECTS_POOL_CUBE_EFFECT = "CubeEffect";
    public const string OBJECTS_POOL_CUBE_CUBE_EFFECT_NAME = "CubeCubeEffect";
    public const float CUBE_BLAST_SOUND_DELAY = 1.2f;
    public const float CUBE_CUBE_SHAKE_DELAY = 2.5f;
    public const float RING_WIDTH = 2.5f;
    public const float MARKED_COLLECT_EXTRA_DELAY = 0.05f;

    // One combination at a time: the input stays locked until the board settles.
    private static readonly Cell?[] _boostCell = new Cell?[81];
    /// <summary>
    /// The filled slots of _boostCell are 0 to this counter minus 1; CreateBoost frees them from
    /// the top.
    /// </summary>
    private static int _boostCellCounter;
    private static bool _isCreateRocket;
    private static readonly MinHeap<Cell> _searchCircle = new(82);

    private EColor _color;
    private int _itemCounter;
    private Cell? _selectedCell;
    /// <summary>
    /// Filled by the grid's search. In a plain blast it has to stay untouched for the whole
    /// ThunderDelay, until DeleteCube empties it.
    /// </summary>
    private readonly Stack<Cell> _aroundCell = new(81);

    private Action? _deleteCube;
    private Action? _destroyLines;
    private Action? _createBoost;
    private Action? _ringStep;
    private Action? _cubeBlastSound;
    private Action? _startMarkedCollection;
    private Action? _shakeForCube;

    public virtual EColor ColorType
    {
        get => _color;
        set
        {
            _color = value;
            if (SpriteView != null && _spriteDataBase != null) SpriteView.Sprite = _spriteDataBase.GetCubeSprite(value);
        }
    }

    public override uint SubType => (uint)_color;

    /// <summary>Beads still waiting for their conversion; for tests and tools.</summary>
    internal static int PendingConversions => _boostCellCounter;

    /// <summary>
    /// The fallback applies only when there is no configuration object; a configured 0 is used as
    /// it stands.
    /// </summary>
    private static float Config(Func<BoostConfigurationData, float> pick, float fallback) => _configData != null ? pick(_configData) : fallback;

    private float ThunderDelay => Config(c => c.CubeThunderDelay, 1f);

    /// <summary>
    /// The caller must already hold an execution-order entry for this blast: each way out gives one
    /// back, and none is added here.
    /// </summary>
    public override void ImmediateBlast()
    {
        // A repeated hit on a blasting cube only returns that hit's entry, so the beads are struck
        // and scored once.
        if (_boostState == EBoostState.Blast)
        {
            _orderManager?.RemoveFromExecutionOrder();
            return;
        }
        _audioManager?.PlayOnShotClip(EClipName.CubeEnergy);
        var centre = _parentCell;
        _boostState = EBoostState.Blast;
        _selectedCell = centre;
        // Without a cell there is nowhere to search from, so the entry goes back at once and the
        // cube retires.
        if (centre == null)
        {
            _orderManager?.RemoveFromExecutionOrder();
            Deactivate();
            return;
        }
        centre.CollectTransparentItem(true, this);
        // The cell clears the cube while it still holds it; a cube that its cell no longer holds
        // has to destroy itself.
        if (ReferenceEquals(centre.InsideItem, this)) centre.ClearInsideItem(true, true);
        else DestroyItem(true, true);
        _gridManager?.SearchForItem(_aroundCell, centre, new ItemData(EItemType.Bead, (uint)_color, 0));
        // Enumerating a stack does not pop it, so DeleteCube still finds these cells after the
        // delay. Empty cells and cells without a bead get no bolt.
        foreach (var cell in _aroundCell)
        {
            if (!cell.IsEmpty && cell.BeadInside is { } bead)
                _particleManagement?.SetThunderboltLine(centre.Position, cell.Position, ShakeOnArrival(bead));
        }
        _taskManager?.StartDelayTask(_destroyLines ??= DestroyLines, ThunderDelay);
        ShowCubeEffect(centre.Position);
        // Paired with the UnlockRefresh at the end of DeleteCube.
        _gridManager?.LockRefresh();
        _taskManager?.StartDelayTask(_deleteCube ??= DeleteCube, ThunderDelay);
        // The entry outlives the removal: with the fallback values DeleteCube is due at 1 and the
        // entry goes at 1 + 0.1 = 1.1.
        _orderManager?.RemoveFromExecutionOrder(ThunderDelay + Config(c => c.BoostRemoveDelay, 0.1f));
    }

    // A ring of cached shake callbacks, so striking the beads makes no new delegate per line; a slot
    // comes round again only long after its line has ended.
    private const int SHAKE_SLOTS = 256;
    private static readonly Bead?[] _shakeTargets = new Bead?[SHAKE_SLOTS];
    private static readonly Action[] _shakeActions = MakeShakeActions();
    private static int _nextShakeSlot;

    // Touching the statics makes them (the shake ring alone is 24 KB) with the first cube, in the
    // pool's fill, rather than in the frame of the first cube blast.
    public Cube() => GC.KeepAlive(_shakeActions);

    private static Action[] MakeShakeActions()
    {
        var actions = new Action[SHAKE_SLOTS];
        for (int i = 0; i < SHAKE_SLOTS; i++)
        {
            // Each callback needs its own copy of the index. The loop has a single i, which would
            // be 256 for all of them by the time they run, past the end of _shakeTargets.
            int slot = i;
            actions[i] = () =>
            {
                var bead = _shakeTargets[slot];
                // Emptied before the shake, so the ring does not hold on to a struck bead and a
                // repeated call does nothing.
                _shakeTargets[slot] = null;
                bead?.PlayShakeAnimation();
            };
        }
        return actions;
    }

    private static Action ShakeOnArrival(Bead bead)
    {
        int slot = _nextShakeSlot;
        // Wraps from 255 to 0. The 257th bolt takes the slot of the first, so at most 256 may be
        // under way at once.
        _nextShakeSlot = (slot + 1) % SHAKE_SLOTS;
        _shakeTargets[slot] = bead;
        return _shakeActions[slot];
    }

    private void DestroyLines() => _particleManagement?.DestroyThunderboltLine();

    private void ShowCubeEffect(Vector3 position)
    {
        var particle = _objectsPool?.GetObject(OBJECTS_POOL_CUBE_EFFECT_NAME);
        if (particle != null)
        {
            particle.transform.Position = position;
            if (particle.transform.ChildCount > 0 && particle.transform.GetChild(0).gameObject.GetComponent<ParticleSystem>() is { } system)
                SelectSheetRow(system, (int)_color - 1);
            particle.SetActive(true);
        }
        // Hides the cube behind its effect. A reused cube shows again once the setter of ColorType
        // has given it a sprite.
        if (SpriteView != null) SpriteView.Sprite = null;
        var effect = _objectsPool?.GetObject(OBJECTS_POOL_CUBE_EFFECT);
        if (effect != null)
        {
            var drawer = effect.transform.ChildCount > 0 ? effect.transform.GetChild(0).gameObject.GetComponent<SpriteRenderer>() : null;
            var material = _spriteDataBase?.GetCubeMaterial(_color);
            if (drawer != null && material != null) drawer.Material = material;
            effect.transform.Position = position;
            effect.SetActive(true);
        }
    }

    // The effect's texture sheet has one row of frames per colour.
    private const int SHEET_COLUMNS = 4;
    private const int SHEET_ROWS = 6;
    private static Sprite? _sheet;
    private static readonly Sprite[]?[] _rowFrames = new Sprite[]?[SHEET_ROWS];

    private static void SelectSheetRow(ParticleSystem system, int row)
    {
        // ShowCubeEffect passes the colour's number minus 1, so 1 to 6 select rows 0 to 5. Any
        // other number, such as 0 giving row -1, leaves the system's frames as they are.
        if (row < 0 || row >= SHEET_ROWS) return;
        // The cached frames are cut from one sheet, so a different sprite empties the cache.
        // Otherwise a row is cut once and then shared by the cubes.
        if (!ReferenceEquals(_sheet, system.Sprite) || _sheet == null)
        {
            _sheet = system.Sprite;
            Array.Clear(_rowFrames);
            if (_sheet == null) return;
        }
        var frames = _rowFrames[row];
        if (frames == null)
        {
            var rect = _sheet.Rect;
            // On a sheet of 400 by 600 a frame is 100 by 100, and frame 1 of row 2 lies 100 along
            // X and 200 along Y from the sheet's corner.
            float w = rect.Width / SHEET_COLUMNS, h = rect.Height / SHEET_ROWS;
            frames = new Sprite[SHEET_COLUMNS];
            for (int f = 0; f < SHEET_COLUMNS; f++)
                frames[f] = new Sprite(_sheet.Texture, new Rect(rect.X + f * w, rect.Y + row * h, w, h), new Vector2(0.5f, 0.5f), _sheet.PixelsPerUnit);
            _rowFrames[row] = frames;
        }
        for (int f = 0; f < SHEET_COLUMNS; f++) system.SetSheetSprite(f, frames[f]);
        system.Simulation.SheetColumns = SHEET_COLUMNS;
        // The system now holds the four frames of a single row, so its row count is 1 and not
        // SHEET_ROWS.
        system.Simulation.SheetRows = 1;
    }

    private void DeleteCube()
    {
        _audioManager?.PlayOnShotClip(EClipName.CubeBlast);
        // Taken before the pops, because the score counts the whole stack. The top cell only
        // supplies the score's position: 5 cells score as 5 and lead to 4 calls of
        // CollectLastItem.
        int n = _aroundCell.Count;
        if (n > 0)
        {
            var scoreCell = _aroundCell.Pop();
            while (_aroundCell.Count > 0) _aroundCell.Pop().CollectLastItem(true, this);
            _scoreManager?.AddScore(n, scoreCell.Position, _color);
        }
        Deactivate();
        _gridManager?.UnlockRefresh();
    }

    public override void ExcuteComboBoost(Cell cell, Boost secondBoost)
    {
        var own = _parentCell;
        if (own != null && ReferenceEquals(own.InsideItem, this)) own.ClearInsideItem(false, true);
        else DestroyItem(false, true);
        _selectedCell = cell;
        // RingStep adds one for each cell whose collection returns true, so 20 of them are scored
        // as 21.
        _itemCounter = 1;
        if (secondBoost.Type == EItemType.Cube)
        {
            _gridManager?.GetAllCellsAround(cell, _searchCircle);
            var effect = _objectsPool?.GetObject(OBJECTS_POOL_CUBE_CUBE_EFFECT_NAME);
            if (effect != null)
            {
                effect.transform.Position = cell.Position;
                effect.SetActive(true);
            }
            CubeCubeCombo();
            return;
        }

        _audioManager?.PlayOnShotClip(EClipName.CubeEnergy);
        _taskManager?.StartDelayTask(_cubeBlastSound ??= PlayCubeBlast, CUBE_BLAST_SOUND_DELAY);
        _gridManager?.SearchForItem(_aroundCell, cell, new ItemData(EItemType.Bead, (uint)_color, 0));
        // The top cell is not a target. Pop throws on an empty stack, so the search must have
        // pushed at least one cell.
        _aroundCell.Pop();
        // Unlike ImmediateBlast, a combination adds its own entry. The last conversion gives it
        // back, or the branch for no targets below.
        _orderManager?.AddToExecutionOrder();
        _isCreateRocket = secondBoost.Type == EItemType.Rocket;
        _boostCellCounter = 0;
        _boostState = EBoostState.Blast;
        foreach (var target in _aroundCell)
        {
            if (target.IsEmpty) continue;
            // One slot per bolt, so that the arrivals can count back down to 0. The array has 81
            // slots, and an 82nd target would throw.
            _boostCell[_boostCellCounter++] = target;
            _particleManagement?.SetThunderboltLine(cell.Position, target.Position, _createBoost ??= CreateBoost);
        }
        _aroundCell.Clear();
        _taskManager?.StartDelayTask(_destroyLines ??= DestroyLines, ThunderDelay);
        // Without a bolt CreateBoost is not called, so the combination has to end here.
        if (_boostCellCounter == 0)
        {
            Deactivate();
            _orderManager?.RemoveFromExecutionOrder(Config(c => c.CubeComboDestroyDelay, 0.8f));
        }
        ShowCubeEffect(cell.Position);
    }

    private void PlayCubeBlast() => _audioManager?.PlayOnShotClip(EClipName.CubeBlast);

    // Converts last registered first, whichever bolt arrives.
    private void CreateBoost()
    {
        if (_boostCellCounter <= 0) return;
        // With 3 targets the arrivals convert slots 2, 1 and 0, and the third goes on to the
        // closing steps. A target that yields no booster still counts, or the end would not be
        // reached.
        _boostCellCounter--;
        var target = _boostCell[_boostCellCounter];
        _boostCell[_boostCellCounter] = null;
        if (target != null && _gridManager != null)
        {
            var made = _isCreateRocket
                ? _gridManager.AddRocketInGrid(target, GameRandom.Range(0, 2) == 0 ? ETypeRoket.Horizontal : ETypeRoket.Vertical)
                : _gridManager.AddBombInGrid(target);
            if (made != null) made.IsMarkForCollect = true;
        }
        if (_boostCellCounter > 0) return;
        float delay = Config(c => c.CubeComboDestroyDelay, 0.8f);
        // With the fallback the entry is released after 0.8 and the marked boosters are collected
        // after 0.8 + 0.05 = 0.85, so the release is due first.
        _orderManager?.RemoveFromExecutionOrder(delay);
        if (_gridManager != null) _gridManager.CheckForBoost = true;
        Deactivate();
        _taskManager?.StartDelayTask(_startMarkedCollection ??= StartMarkedCollection, delay + MARKED_COLLECT_EXTRA_DELAY);
    }

    private void StartMarkedCollection() => _orderManager?.StartCollectingMarkedBoost();

    private void CubeCubeCombo()
    {
        _boostState = EBoostState.Blast;
        _taskManager?.StartDelayTask(_shakeForCube ??= ShakeForCube, CUBE_CUBE_SHAKE_DELAY);
        _orderManager?.AddToExecutionOrder();
        _audioManager?.PlayOnShotClip(EClipName.CubeCubeBlast);
        // The cell at the head of the heap is taken off without being collected.
        if (_searchCircle.Count > 0) _searchCircle.Pop();
        _gridManager?.LockRefresh();
        // Without a task manager nothing would call RingStep later, so the rings are cleared at
        // once.
        if (_taskManager != null) _taskManager.StartDelayTask(_ringStep ??= RingStep, Config(c => c.CubeCubeDestroyDelay, 1.1f));
        else while (_searchCircle.Count > 0) RingStep();
    }

    private void ShakeForCube() => _particleManagement?.CameraShakeForCube();

    private void RingStep()
    {
        if (_searchCircle.Count > 0)
        {
            // Fixed by the ring's first cell. For sort values 1, 2, 3.4 and 3.5 the limit is 1 +
            // 2.5 = 3.5, so this step takes three cells, and 3.5 opens the next ring, which
            // reaches up to 6.
            float limit = _searchCircle.PeekSortValue() + RING_WIDTH;
            while (_searchCircle.Count > 0 && _searchCircle.PeekSortValue() < limit)
            {
                if (_searchCircle.Pop().CollectLastItem(true, this)) _itemCounter++;
            }
        }
        if (_searchCircle.Count > 0)
        {
            _taskManager?.StartDelayTask(_ringStep!, Config(c => c.CubeCubeDestroyInterval, 0.05f));
            return;
        }
        // Reached only with an empty heap; returns the lock and the entry that CubeCubeCombo took.
        if (_selectedCell != null) _scoreManager?.AddScore(_itemCounter, _selectedCell.Position, EColor.None);
        Deactivate();
        _gridManager?.UnlockRefresh();
        _orderManager?.RemoveFromExecutionOrder(Config(c => c.BoostRemoveDelay, 0.1f));
    }
}
