using System.Numerics;

namespace Game;

/// <summary>
/// The bead: the colour-changing bead and the movement bomb derive from it and count as beads
/// wherever the board tests for one. Its tap, pop and pictures come with the bead's own code.
/// </summary>
public abstract class Bead : Item, IColorChangeable
{
    protected EColor _itemColor;

    public override EItemType Type => EItemType.Bead;

    public override uint SubType => (uint)_itemColor;

    /// <summary>Setting it gives the bead its colour and picture.</summary>
    public virtual EColor ItemColor
    {
        get => _itemColor;
        set => _itemColor = value;
    }

    Vector3 IColorChangeable.Position
    {
        get => Position;
        set => Position = value;
    }

    public virtual void PlayAnimation(string clipName) => Animation?.Play(clipName);

    /// <summary>Shows the picture of the booster the bead's group would make.</summary>
    public virtual void SetToy(EColor color, EStateBead state) => _itemColor = color;

    public virtual void ShowHintBeat()
    {
    }

    public virtual void StopHintBeat()
    {
    }
}

/// <summary>A bead that goes off after a number of moves.</summary>
public abstract class MovementBomb : Bead
{
    public override EItemType Type => EItemType.BombBead;

    public abstract void SetCount(int countMovment);
}

/// <summary>A bead that changes colour; its kind shares one colour list.</summary>
public abstract class ColorChangeableBead : Bead
{
    public override EItemType Type => EItemType.ColorChangeableBead;

    public abstract void SetData();

    public abstract void SetColorList(EColor[] colors, bool isOrder);
}
