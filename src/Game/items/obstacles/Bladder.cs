using System.Numerics;
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;

namespace Game.Items;

/// <summary>
/// The balloon: a coloured inside piece that falls like a bead. A pop of its colour beside it, or any direct hit,
/// pops it into a balloon dog; the next one collects the dog, which flies to the goal panel and leaves there.
/// </summary>
public class Bladder : Item, IDestroyable, IObjectiveMover
{
    private EColor _subType;
    private int _step = 2;
    private bool _hasGoal;
    private Action<int>? _onArrive;

    /// <summary>The balloon dog, hidden until the first hit; set by the template.</summary>
    public GameObject? Dog { get; set; }

    /// <summary>The dog's pictures in drawing order; set by the template.</summary>
    public List<SpriteRenderer> DogSprites { get; } = new();

    public override EItemType Type => EItemType.Bladder;

    public override uint SubType => (uint)_subType;

    public override bool InstanceCollecting => false;

    public override bool CouldFreeze() => false;

    public EColor BalloonColor => _subType;

    /// <summary>Hits still needed: 2 fresh, 1 popped, 0 collected.</summary>
    public int Step => _step;

    public bool IsPopped => Dog is { ActiveSelf: true };

    public virtual void SetData(EColor colorType)
    {
        _subType = colorType;
        _step = 2;
        if (SpriteView != null)
        {
            if (_spriteDataBase != null) SpriteView.Sprite = _spriteDataBase.GetBladderSprite((uint)colorType);
            SpriteView.enabled = true;
        }
        // A finished flight leaves the balloon under its flier.
        (_transform ?? transform).SetParent(null, false);
        Dog?.SetActive(false);
        var dogs = _spriteDataBase?.GetDogSprites((uint)colorType) ?? [];
        for (int i = 0; i < DogSprites.Count && i < dogs.Length; i++) DogSprites[i].Sprite = dogs[i];
    }

    public override EExcuteResult Execute(Cell cell) => EExcuteResult.Invalid;

    public bool IsBlastItem(Cell parentCell, EColor blasterColor, bool isFirstTime) =>
        blasterColor == _subType && isFirstTime && OnItemHit();

    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem)
    {
        if (!OnItemHit()) return false;
        DestroyItem(true, true);
        return true;
    }

    /// <summary>One hit; true when the balloon is to be collected.</summary>
    private bool OnItemHit()
    {
        if (_step <= 0) return true;
        int before = _step--;
        if (before != 2) return true;
        Dog?.SetActive(true);
        if (SpriteView != null) SpriteView.enabled = false;
        return false;
    }

    public override void DestroyItem(bool isEmit, bool isCountAsObjective)
    {
        ResetLayer();
        _hasGoal = false;
        if (isCountAsObjective) ReportCollect(isEmit, Position);
        _eventManager?.BroadcastEvent(ETypeEvent.OnBladderCollect);
        StopMovement();
        // The balloon leaves the screen at the end of its flight; with no flight asked for, it leaves now.
        if (!_hasGoal) gameObject.SetActive(false);
    }

    public void StartMovement(Vector2 objectivePosition, int objectiveIndex)
    {
        _hasGoal = true;
        SetSortLayer(100);
        var at = Position;
        _onArrive ??= UpdateDecreasingObjectiveHud;
        if (_visualManager != null)
            _visualManager.MoveObjectToGoal(new Vector2(at.X, at.Y), gameObject, objectiveIndex, objectivePosition, _onArrive);
        else UpdateDecreasingObjectiveHud(objectiveIndex);
    }

    public void UpdateDecreasingObjectiveHud(int objectiveIndex)
    {
        _eventManager?.BroadcastEvent(ETypeEvent.OnObjectiveUpdate, objectiveIndex, -1);
        gameObject.SetActive(false);
    }

    public override void SetSortLayer(int yIndex)
    {
        if (SpriteView is { enabled: true }) SpriteView.SortingOrder = yIndex * 10;
        for (int i = 0; i < DogSprites.Count; i++) DogSprites[i].SortingOrder = yIndex * 10 + i + 10;
    }
}
