using Game.Board;

namespace Game.Items;

/// <summary>Ice: a blocker that may spread to a neighbour once per move.</summary>
public abstract partial class Ice : Item, IDestroyable
{
    private static readonly List<Cell> _iceCells = new(81);
    private static int _remainGeneration;

    public override EItemType Type => EItemType.Ice;

    /// <summary>Whether ice may spread in this move.</summary>
    public static bool CanGenerateIce { get; private set; }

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

    public abstract bool IsBlastItem(Cell parentCell, EColor blasterColor, bool isFirstTime);

    public abstract void ResetData();
}
