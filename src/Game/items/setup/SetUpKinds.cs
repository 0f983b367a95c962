using Game.Board;

namespace Game.Items;

// Piece kinds the board's generator prepares after taking them from their pools. Their behaviour comes with their
// own code; here they carry only the set-up operations the generator calls.

public abstract class SwapperPig : Item
{
    public override EItemType Type => EItemType.SwapperPig;

    public abstract void SetData();
}

public abstract class Spinner : Item
{
    public override EItemType Type => EItemType.Spinner;

    public abstract void ResetPieces();
}

public abstract class PepsiBox : Item
{
    public override EItemType Type => EItemType.PepsiBox;

    public abstract void SetPieces(int pieceCount, EColor color);

    public abstract void SetSideCell(int sideId, Cell cell);
}

public abstract class Hanoi : Item
{
    public override EItemType Type => EItemType.Hanoi;

    public abstract void SetPieces(int pieceCount);

    public abstract void SetSideCell(int sideId, Cell cell);
}

public abstract class Toaster : Item
{
    public override EItemType Type => EItemType.Toaster;
}

public abstract class ColorToaster : Item
{
    public override EItemType Type => EItemType.ColorToaster;

    public abstract void SetData(EColor color);
}

public abstract class Snowman : Item
{
    private static readonly List<Cell> _snowmanCells = new(81);

    public override EItemType Type => EItemType.SnowMan;

    public static int SnowmanCount => _snowmanCells.Count;

    public static List<Cell> GetSnowmansCellList() => _snowmanCells;

    public static void AddSnowMan(Cell snowmanCell) => _snowmanCells.Add(snowmanCell);

    /// <summary>Forgets the snowmen of the last level.</summary>
    public static void ClearSnowmen() => _snowmanCells.Clear();

    public abstract void ResetData();
}
