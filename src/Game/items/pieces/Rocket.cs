/*
 * A blast fills an array of target cells through the grid manager, takes the rocket out of its own
 * cell, then lets the task manager repeat a removal step at a fixed interval. Each step clears one
 * wave, and the finish callback adds the score and deactivates the piece. ImmediateBlast runs the
 * single line and ExcuteComboBoost the cross. Both share the cursor, length and item count, so one
 * instance can run only one blast at a time. With no targets or no task manager, the finish step
 * runs directly.
 */
using Engine;
using Game.Gameplay;
using Game.Board;

namespace Game.Items;

/// <summary>
/// Clears its row or column in waves outward from its cell; two touching rockets clear the tapped
/// cell's whole row and column.
/// </summary>
public class Rocket : Boost
{
    public const string OBJECTS_POOL_PARTICLE_ROCKET = "RocketParticle";
    private const int LINE_LENGTH_LIMIT = 9;
    private const int MAX_COMBO_SCORE_ITEMS = 9;
    private const float HORIZONTAL_PARTICLE_ROTATION = 0f;
    private const float VERTICAL_PARTICLE_ROTATION = 90f;

    // Only one cross runs at a time: the input stays locked until the board settles.
    private static readonly RemoveableGroup[] _comboSearchResult = new RemoveableGroup[18];

    private ETypeRoket _type;
    private readonly RemoveableGroup[] _searchResult = new RemoveableGroup[10];
    private Cell? _selectedCell;
    private bool _isMark;
    private int _itemCounter;
    /// <summary>
    /// Index of the next entry to clear; together with the length it carries the progress from one
    /// repeated step to the next.
    /// </summary>
    private int _removeCounter;
    private int _removeLength;

    /// <summary>
    /// Each delegate is created on first use and kept, so a reused rocket does not allocate new
    /// ones for every blast.
    /// </summary>
    private Action? _removeStep;
    private Action? _finishStep;
    private Action? _removeComboStep;
    private Action? _finishComboStep;

    public override EItemType Type => EItemType.Rocket;

    public override uint SubType => (uint)_type;

    public override int Priority => 1;

    public override string BoostName => ROCKET_NAME;

    public override bool IsMarkForCollect
    {
        get => _isMark;
        set => _isMark = value;
    }

    public virtual ETypeRoket RocketType
    {
        get => _type;
        set
        {
            // Stored before the null check, so the type holds even without a drawer. Plus and
            // BombRocket leave the current sprite in place.
            _type = value;
            if (SpriteView == null || _spriteDataBase == null) return;
            if (value == ETypeRoket.Vertical) SpriteView.Sprite = _spriteDataBase.GetRocketSprite(0);
            else if (value == ETypeRoket.Horizontal) SpriteView.Sprite = _spriteDataBase.GetRocketSprite(1);
        }
    }

    /// <summary>Cells of the running line, in wave order; for tests and tools.</summary>
    internal ReadOnlySpan<RemoveableGroup> LineEntries => _searchResult.AsSpan(0, Math.Min(_removeLength, _searchResult.Length));

    public override void ImmediateBlast()
    {
        // A rocket already blasting must not restart its counters, but this call still has to
        // release the execution order, which the method does not take itself.
        if (_boostState == EBoostState.Blast)
        {
            _orderManager?.RemoveFromExecutionOrder();
            return;
        }
        _boostState = EBoostState.Blast;
        _isMark = false;
        var cell = _parentCell;
        PlaceParticle(Position, _type == ETypeRoket.Vertical ? VERTICAL_PARTICLE_ROTATION : HORIZONTAL_PARTICLE_ROTATION);
        int count = 0;
        if (cell != null && _gridManager != null)
        {
            count = _type == ETypeRoket.Vertical
                ? _gridManager.GetCellInVerticalDirection(cell, _searchResult)
                : _gridManager.GetCellInHorizontalDirection(cell, _searchResult);
        }
        _removeCounter = 0;
        _removeLength = count;
        if (cell != null)
        {
            cell.CollectTransparentItem(true, this);
            // Clearing through the cell is right only while the cell still holds this rocket;
            // otherwise another piece would be removed in its place.
            if (ReferenceEquals(cell.InsideItem, this)) cell.ClearInsideItem(true, true);
            else DestroyItem(true, true);
        }
        _selectedCell = cell;
        // Starts at 1 so that the rocket itself counts towards the score.
        _itemCounter = 1;
        _audioManager?.PlayOnShotClip(EClipName.RocketExplosion);
        float interval = _configData?.RocketDestroyInterval ?? 0.04f;
        if (count > 0 && _taskManager != null)
            _taskManager.RepeatTask(interval, count, _removeStep ??= RemoveItemByRocket, _finishStep ??= AddRocketScore);
        else
            AddRocketScore();
        // Held for eight intervals whatever the line's length: with the fallback values, 0.04 * 8
        // + 0.1 = 0.42.
        _orderManager?.RemoveFromExecutionOrder(interval * 8 + (_configData?.BoostRemoveDelay ?? 0.1f));
    }

    private void RemoveItemByRocket()
    {
        // The task repeats once per cell while a step clears a whole wave, so the cells can run
        // out early and the remaining repeats do nothing.
        if (_removeCounter >= _removeLength) return;
        if (_removeLength > LINE_LENGTH_LIMIT)
        {
            Log.Error("remove length : " + _removeLength + " level:" + (_levelManager?.LevelId ?? 0));
            _removeLength = LINE_LENGTH_LIMIT;
        }
        RemoveWave(_searchResult, _removeLength);
    }

    private void RemoveItemByComboRocket()
    {
        if (_removeCounter >= _removeLength) return;
        RemoveWave(_comboSearchResult, _removeLength);
    }

    // One wave: every consecutive entry that carries the current entry's wave id.
    private void RemoveWave(RemoveableGroup[] entries, int length)
    {
        // Entries of one wave must be adjacent. With ids 1, 1, 2, the first call clears two
        // entries and the next call one.
        int wave = entries[_removeCounter].Id;
        while (_removeCounter < length && entries[_removeCounter].Id == wave)
        {
            var target = entries[_removeCounter].TargetCell;
            // The cursor advances even when nothing was collected, but only a successful collect
            // raises the score count.
            if (target != null && target.CollectLastItem(true, this)) _itemCounter++;
            _removeCounter++;
        }
    }

    private void AddRocketScore()
    {
        if (_selectedCell != null) _scoreManager?.AddScore(_itemCounter, _selectedCell.Position, EColor.None);
        Deactivate();
        if (_removeLength > 0 && _removeLength < 10)
        {
            for (int i = 0; i < _removeLength; i++) _searchResult[i].Clear();
        }
    }

    public override void ExcuteComboBoost(Cell cell, Boost secondBoost)
    {
        var own = _parentCell;
        if (own != null && ReferenceEquals(own.InsideItem, this)) own.ClearInsideItem(false, true);
        else DestroyItem(false, true);
        PlaceParticle(cell.Position, VERTICAL_PARTICLE_ROTATION);
        PlaceParticle(cell.Position, HORIZONTAL_PARTICLE_ROTATION);
        _selectedCell = cell;
        _boostState = EBoostState.Blast;
        // Set after the rocket has left its cell; the cross search below does not depend on it.
        _type = ETypeRoket.Plus;
        int count = _gridManager?.GetCellInTwoDirectionSorted(cell, _comboSearchResult) ?? 0;
        _removeCounter = 0;
        _removeLength = count;
        // Taken here and released at the end of this method with a delay that grows with the
        // count: 16 cells give 0.04 * 16 + 0.1 = 0.74 with the fallback values.
        _orderManager?.AddToExecutionOrder();
        _itemCounter = 1;
        _audioManager?.PlayOnShotClip(EClipName.RocketRocketBlast);
        float interval = _configData?.RocketDestroyInterval ?? 0.04f;
        if (count > 0 && _taskManager != null)
            _taskManager.RepeatTask(interval, count, _removeComboStep ??= RemoveItemByComboRocket, _finishComboStep ??= FinalizeComboRocket);
        else
            FinalizeComboRocket();
        _orderManager?.RemoveFromExecutionOrder(interval * count + (_configData?.BoostRemoveDelay ?? 0.1f));
    }

    private void FinalizeComboRocket()
    {
        // The cap limits a large cross: 1 + 14 collected pieces score as 9.
        if (_selectedCell != null)
            _scoreManager?.AddScore(Math.Min(_itemCounter, MAX_COMBO_SCORE_ITEMS), _selectedCell.Position, EColor.None);
        Deactivate();
    }

    private void PlaceParticle(System.Numerics.Vector3 position, float rotation)
    {
        var particle = _objectsPool?.GetObject(OBJECTS_POOL_PARTICLE_ROCKET);
        if (particle == null) return;
        particle.transform.Position = position;
        particle.transform.Rotation = rotation;
        particle.SetActive(true);
    }
}
