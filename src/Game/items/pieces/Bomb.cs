/*
 * Blasts the cells around a bomb in one of three ways: alone and at once, with a second bomb after
 * a delay over a larger radius, or with another booster as a timed sweep along two thick lines.
 * ImmediateBlast does the first; ExcuteComboBoost picks between the other two and leaves the rest
 * to delayed tasks. Those tasks take no arguments, so they find their cell, buffer and read
 * position in static fields that all bombs share. A finished blast is scored, gives its pending
 * count back to the order manager and deactivates the bomb.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Board;

namespace Game.Items;

/// <summary>
/// Clears the square around itself; with a second bomb a wider square, with a rocket a band three
/// rows tall and a band three columns wide, swept outward wave by wave.
/// </summary>
public partial class Bomb
{
    public const string OBJECTS_POOL_BOMB_ROCKET_PATICLE_NAME = "BombRocketEffect";
    public const string OBJECTS_POOL_PARTICLE_NAME = "ParticleBomb";
    public const string FOG_POOL_PARTICLE_NAME = "FogParticle";
    public const float ROCKET_TURN_TIME = 1.2f;
    public const float SWEEP_START_DELAY = 1.1f;
    /// <summary>
    /// SweepStep books the score so far when it meets this id, so entries that carry it must follow
    /// the first band's in the buffer.
    /// </summary>
    private const int VERTICAL_BAND_FIRST_WAVE = 100;

    // One combination runs at a time: the input stays locked until the board settles.
    private static readonly Cell[] _searchResult = new Cell[9];
    /// <summary>
    /// Radius 3 gives a square of 7 x 7 = 49 cells, so check this size before raising
    /// BombBombRedius.
    /// </summary>
    private static readonly Cell[] _comboSearchResult = new Cell[50];
    private static readonly RemoveableGroup[] _bombRocketSearchResult = new RemoveableGroup[60];
    private static Cell? _selectedCell;
    private static int _removeCounter;

    private int _removeLength;
    /// <summary>
    /// Starts at 1 in each blast, for the bomb itself.
    /// </summary>
    private int _itemCounter;
    private int _sweepSteps;

    private Action? _bombBombCombo;
    private Action? _sweepStart;
    private Action? _sweepStep;
    private Action? _addBombScore;
    private Action? _horizontalRockets;
    private Action? _verticalRockets;

    public override uint SubType => 0;

    /// <summary>Wave steps of the running bomb-and-rocket sweep; for tests and tools.</summary>
    internal int SweepSteps => _sweepSteps;

    /// <summary>
    /// The fallbacks passed in repeat the defaults of BoostConfigurationData, so change both
    /// together.
    /// </summary>
    private static float Config(Func<BoostConfigurationData, float> pick, float fallback) => _configData != null ? pick(_configData) : fallback;

    public override void DestroyItem(bool isEmit, bool isCountAsObjective)
    {
        StopMovement();
        DisableHighlight();
        if (SpriteView != null) SpriteView.enabled = false;
        var at = Position;
        var goal = new Vector2(-20000f, 0f);
        if (isEmit)
        {
            goal = new Vector2(at.X, at.Y);
            PlacePooled(OBJECTS_POOL_PARTICLE_NAME, at);
            PlacePooled(FOG_POOL_PARTICLE_NAME, at);
        }
        if (isCountAsObjective) _eventManager?.BroadcastEvent<Item, Vector2>(ETypeEvent.OnItemCollect, this, goal);
    }

    private static void PlacePooled(string pool, Vector3 position)
    {
        var effect = _objectsPool?.GetObject(pool);
        if (effect == null) return;
        effect.transform.Position = position;
        effect.SetActive(true);
    }

    public override void ImmediateBlast()
    {
        if (_boostState == EBoostState.Blast)
        {
            // A second call finds the blast already done, but it was counted as pending too, so
            // that count must still be given back.
            _orderManager?.RemoveFromExecutionOrder();
            return;
        }
        var centre = _parentCell;
        // Set before any cell is collected: a chain that comes back to this bomb then fails
        // CanCollect and queues no second blast.
        _boostState = EBoostState.Blast;
        IsMarkForCollect = false;
        _itemCounter = 1;
        if (centre != null)
        {
            centre.CollectTransparentItem(true, this);
            if (ReferenceEquals(centre.InsideItem, this)) centre.ClearInsideItem(true, true);
            else DestroyItem(true, true);
            int count = _gridManager?.GetCellsAround(centre, _searchResult, _configData?.NormalBombRedius ?? 1) ?? 0;
            for (int i = 0; i < count; i++)
            {
                if (_searchResult[i].CollectLastItem(true, this)) _itemCounter++;
                _searchResult[i] = null!;
            }
        }
        _audioManager?.PlayOnShotClip(EClipName.BombExplosion);
        if (centre != null) _scoreManager?.AddScore(_itemCounter, centre.Position, EColor.None);
        // Released late (0.5 seconds by default), so the blast still counts as pending for that
        // time although the bomb is deactivated at once.
        _orderManager?.RemoveFromExecutionOrder(Config(c => c.BombBlastRefreshDelay, 0.5f));
        Deactivate();
    }

    public override void ExcuteComboBoost(Cell cell, Boost secondBoost)
    {
        var own = _parentCell;
        if (own != null && ReferenceEquals(own.InsideItem, this)) own.ClearInsideItem(false, true);
        else DestroyItem(false, true);
        // Must be set before either branch, because the delayed tasks read it when they fire.
        _selectedCell = cell;
        _itemCounter = 1;
        if (secondBoost.Type == EItemType.Bomb)
        {
            _particleManagement?.SetBombBombParticle(new Vector2(cell.Position.X, cell.Position.Y));
            _taskManager?.StartDelayTask(_bombBombCombo ??= BombBombCombo, Config(c => c.BombBombActionDelay, 0.5f));
            _audioManager?.PlayOnShotClip(EClipName.BombBombBlast);
            if (SpriteView != null)
            {
                SpriteView.SortingOrder = 3;
                SpriteView.enabled = true;
            }
            Animation?.Play();
            if (_taskManager == null) BombBombCombo();
        }
        else
        {
            BombRocketCombo();
        }
    }

    private void BombBombCombo()
    {
        var centre = _selectedCell;
        // A merge counts as no pending blast, so the combination adds its own count here and gives
        // it back below.
        _orderManager?.AddToExecutionOrder();
        if (centre != null)
        {
            int count = _gridManager?.GetCellsAround(centre, _comboSearchResult, _configData?.BombBombRedius ?? 3) ?? 0;
            for (int i = 0; i < count; i++)
            {
                if (_comboSearchResult[i].CollectLastItem(true, this)) _itemCounter++;
                _comboSearchResult[i] = null!;
            }
            _scoreManager?.AddScore(_itemCounter, centre.Position, EColor.None);
        }
        _orderManager?.RemoveFromExecutionOrder(Config(c => c.BombBombRemoveDelay, 0.3f));
        Deactivate();
    }

    /// <summary>
    /// Timeline with the default settings, in seconds from this call: the sweep starts at 1.1, the
    /// horizontal rockets at 1.2 and the vertical ones at 2 * 0.04 + 1.2 + 0.1 = 1.38.
    /// </summary>
    private void BombRocketCombo()
    {
        _boostState = EBoostState.Blast;
        var centre = _selectedCell!;
        _removeLength = _gridManager?.GetThickCellLineInTwoDirectionSorted(centre, _bombRocketSearchResult) ?? 0;
        _sweepSteps = CountWaves(_bombRocketSearchResult, _removeLength);
        _audioManager?.PlayOnShotClip(EClipName.RocketBombTurn);
        PlacePooled(OBJECTS_POOL_BOMB_ROCKET_PATICLE_NAME, centre.Position);
        _removeCounter = 0;
        float interval = Config(c => c.RocketDestroyInterval, 0.04f);
        float tail = Config(c => c.BoostRemoveDelay, 0.1f);
        _taskManager?.StartDelayTask(_horizontalRockets ??= HorizontalRockets, ROCKET_TURN_TIME);
        _taskManager?.StartDelayTask(_verticalRockets ??= VerticalRockets, 2 * interval + ROCKET_TURN_TIME + tail);
        // Counted from the start, so the blast is pending through the turn as well; RomoveItem
        // gives the count back.
        _orderManager?.AddToExecutionOrder();
        _itemCounter = 1;
        _taskManager?.StartDelayTask(_sweepStart ??= RomoveItem, SWEEP_START_DELAY);
    }

    /// <summary>Runs of equal wave ids: one sweep step each.</summary>
    internal static int CountWaves(RemoveableGroup[] entries, int length)
    {
        int waves = 0;
        // Only neighbours are compared, so equal ids must stand together: 0, 0, 1, 100, 100 gives
        // 3 waves, and a length of 0 gives none.
        for (int i = 0; i < length; i++)
            if (i == 0 || entries[i].Id != entries[i - 1].Id) waves++;
        return waves;
    }

    private void HorizontalRockets()
    {
        if (_selectedCell != null) _particleManagement?.CreateRocketEffect(ETypeRoket.Horizontal, _selectedCell.Position, 3);
    }

    private void VerticalRockets()
    {
        if (_selectedCell != null) _particleManagement?.CreateRocketEffect(ETypeRoket.Vertical, _selectedCell.Position, 3);
    }

    // A corner centre has up to 18 waves; the sweep runs one step per wave so the farthest rows are reached too.
    private void RomoveItem()
    {
        _audioManager?.PlayOnShotClip(EClipName.RocketBombBlast);
        float interval = Config(c => c.RocketDestroyInterval, 0.04f);
        int steps = _sweepSteps;
        if (steps > 0 && _taskManager != null)
            _taskManager.RepeatTask(interval, steps, _sweepStep ??= SweepStep, _addBombScore ??= AddBombScore);
        else
            AddBombScore();
        // The release waits for the whole sweep: 18 waves of 0.04 seconds and the 0.1 tail make
        // 0.82 seconds.
        _orderManager?.RemoveFromExecutionOrder(interval * steps + Config(c => c.BoostRemoveDelay, 0.1f));
    }

    private void SweepStep()
    {
        if (_removeCounter >= _removeLength) return;
        int wave = _bombRocketSearchResult[_removeCounter].Id;
        // The first band is scored with the bomb included; the counter then restarts at 0, not 1,
        // so that the second band does not count the bomb again.
        if (wave == VERTICAL_BAND_FIRST_WAVE && _itemCounter > 0)
        {
            if (_selectedCell != null) _scoreManager?.AddScore(_itemCounter, _selectedCell.Position, EColor.None);
            _itemCounter = 0;
        }
        // Takes the whole run of one id in a single step, and moves past entries without a target
        // too, or the loop would never end.
        while (_removeCounter < _removeLength && _bombRocketSearchResult[_removeCounter].Id == wave)
        {
            var target = _bombRocketSearchResult[_removeCounter].TargetCell;
            if (target != null && target.CollectLastItem(true, this)) _itemCounter++;
            _removeCounter++;
        }
    }

    private void AddBombScore()
    {
        if (_selectedCell != null) _scoreManager?.AddScore(_itemCounter, _selectedCell.Position, EColor.None);
        // This is the end of the sweep, so the shared entries can be emptied and the bomb, which
        // was the collector in each step, can go.
        for (int i = 0; i < _removeLength; i++) _bombRocketSearchResult[i].Clear();
        _removeLength = 0;
        Deactivate();
    }
}
