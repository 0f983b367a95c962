namespace Game;

/// <summary>Base of the rocket, the bomb and the colour cube.</summary>
public abstract class Boost : Item
{
    /// <summary>Rocket 1, bomb 2, colour cube 3: the stronger booster leads a combination.</summary>
    public abstract int Priority { get; }

    public abstract string BoostName { get; }

    /// <summary>Marked to be fired by the board's marked-boost collection.</summary>
    public virtual bool IsMarkForCollect { get; set; }

    public abstract void ExcuteComboBoost(Cell cell, Boost secondBoost);

    /// <summary>The booster's blast, run at once.</summary>
    public abstract void ImmediateBlast();

    public virtual void OnCreate()
    {
    }

    public virtual void OnBuiltUp()
    {
    }

    public virtual void HighlightBoost()
    {
    }

    public virtual void DisableHighlight()
    {
    }
}

public abstract class Rocket : Boost
{
    public override EItemType Type => EItemType.Rocket;

    public override int Priority => 1;

    public abstract ETypeRoket RocketType { get; set; }
}

public abstract class Bomb : Boost
{
    public override EItemType Type => EItemType.Bomb;

    public override int Priority => 2;
}

public abstract class Cube : Boost
{
    public override EItemType Type => EItemType.Cube;

    public override int Priority => 3;

    public abstract EColor ColorType { get; set; }
}
