using Game.Board;

namespace Game.Items;

// Pieces the board makes through its placement calls; their behaviour comes with their own code.

public abstract class Ball : Item
{
    public override EItemType Type => EItemType.Ball;
}

public abstract class Doll : Item, IInvulnerable
{
    public override EItemType Type => EItemType.Doll;

    public abstract bool ForceCollect(Cell collectorCell, bool isEmit);

    /// <summary>Sets the doll's kind and picture.</summary>
    public abstract void SetDoll(EDollsType dollType);
}

public abstract class ChocolateRabbit : Item, IDestroyable
{
    public override EItemType Type => EItemType.ChocolateRabbit;

    public abstract bool IsBlastItem(Cell parentCell, EColor blasterColor, bool isFirstTime);

    /// <summary>Sets the rabbit to its first, packed state.</summary>
    public abstract void SetData();
}
