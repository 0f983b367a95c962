using Game.Board;

namespace Game.Items;

// Piece kinds the board's generator prepares after taking them from their pools. Their behaviour comes with their
// own code; here they carry only the set-up operations the generator calls.

public abstract class UFO : Item
{
    public override EItemType Type => EItemType.UFO;

    public abstract void SetData();
}

public abstract class Soap : Item
{
    public override EItemType Type => EItemType.Soap;
}

public abstract class Bladder : Item
{
    public override EItemType Type => EItemType.Bladder;

    public abstract void SetData(EColor colorType);
}

public abstract class CakePocket : Item
{
    public override EItemType Type => EItemType.CakePocket;

    /// <summary>Whether a cake sits in the pocket.</summary>
    public abstract bool HoldsCake { get; }

    public abstract void SetData();
}

public abstract class Cake : Item
{
    public override EItemType Type => EItemType.CakePocket;

    public abstract void SetData();
}

public abstract class BallCannon : Item
{
    public override EItemType Type => EItemType.BallGenerator;

    public abstract void SetData(int leftRight);
}

public abstract class BubbleGenerator : Item
{
    public override EItemType Type => EItemType.BubbleGenerator;

    public abstract void SetData();
}

public abstract class FoodThrower : Item
{
    public override EItemType Type => EItemType.FoodThrower;

    public abstract void SetData(int x);
}
