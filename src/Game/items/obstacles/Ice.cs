using System.Numerics;
using Game.Board;
using Game.Framework;
using Game.Gameplay;

namespace Game.Items;

/// <summary>
/// Ice: a blocker of the fill layer that any blast reaching it breaks. The kind also keeps the ice cells
/// of the board and the switch that lets the board spread ice once after a move that broke none.
/// </summary>
public partial class Ice : Item, IDestroyable
{
    public const string PARTICLE_ICE_NAME = "IceParticle";

    private static readonly List<Cell> _iceCells = new(20);
    private static int _remainGeneration;

    public override EItemType Type => EItemType.Ice;

    public override bool InstanceCollecting => true;

    public override uint SubType => 0;

    public override bool IsPutCellMask => true;

    /// <summary>Whether ice may spread in this move.</summary>
    public static bool CanGenerateIce { get; private set; } = true;

    public static int IceCount => _iceCells.Count;

    /// <summary>The level controller allows spreading again for every tap.</summary>
    public static void ResetGeneration() => CanGenerateIce = true;

    /// <summary>At level start: spreading allowed and no ice cells.</summary>
    public static void ResetIce()
    {
        CanGenerateIce = true;
        _iceCells.Clear();
        _remainGeneration = 0;
    }

    public static void IgnoreIceGeneration() => CanGenerateIce = false;

    public static List<Cell> GetIceList() => _iceCells;

    public static void AddToIceGroup(Cell cell) => _iceCells.Add(cell);

    /// <summary>One fewer ice may spread on this pass.</summary>
    public static void RemoveFromIceGeneration() => _remainGeneration--;

    public override bool CouldFreeze() => false;

    public virtual void ResetData()
    {
        var view = SpriteView;
        if (view == null) return;
        view.transform.LocalRotation = 0f;
        view.transform.LocalScale = Vector3.One;
        if (_spriteDataBase != null) view.Sprite = _spriteDataBase.GetItemSprite(EItemType.Ice, 0);
    }

    public override EExcuteResult Execute(Cell cell)
    {
        ShakeInvalid();
        return EExcuteResult.Invalid;
    }

    /// <summary>Every blast breaks ice, whatever its colour and however often this pop reaches it.</summary>
    public virtual bool IsBlastItem(Cell parentCell, EColor blasterColor, bool isFirstTime) => true;

    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem)
    {
        DestroyItem(isEmit, true);
        if (_parentCell != null) _iceCells.Remove(_parentCell);
        return true;
    }

    public override void DestroyItem(bool isEmit, bool isCountAsObjective)
    {
        // A blast may reach ice that has already left; it is never counted twice.
        if (!gameObject.ActiveSelf) return;
        if (isEmit)
        {
            _audioManager?.PlayOnShotClip(EClipName.IceBlast);
            CreateParticle();
        }
        // The ice goal always counts, and never with a flight.
        _eventManager?.BroadcastEvent<Item, Vector2>(ETypeEvent.OnItemCollect, this, new Vector2(-20000f, 0f));
        IgnoreIceGeneration();
        Deactivate();
    }

    public void CreateParticle() => PlaceEffect(PARTICLE_ICE_NAME, Position);
}
