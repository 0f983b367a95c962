
namespace Game.Items;

/// <summary>An overlay that taps, blasts and the top-piece view pass by.</summary>
public abstract class Bubble : Item
{
    public override EItemType Type => EItemType.Bubble;
}
