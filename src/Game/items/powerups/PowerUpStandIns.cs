using Game.Board;

namespace Game.Items;

/// <summary>The Mixer, not built yet: it refuses every cell, so it stays selected and uses no unit.</summary>
public class Bucket : PowerUp
{
    public override void Execute(Cell cell) => Refuse();
}

/// <summary>The Sauce, not built yet: it refuses every cell, so it stays selected and uses no unit.</summary>
public class PaintBrush : PowerUp
{
    public override void Execute(Cell cell) => Refuse();
}
