
namespace Game.Board;

/// <summary>
/// Picks the border piece of each lattice node from which of the cells around it belong to the board.
/// A corner looks at a (lower left), b (lower right), c (upper left) and d (upper right).
/// </summary>
public static class BorderClassifier
{
    public static ENodeSpriteType Corner(bool a, bool b, bool c, bool d)
    {
        int count = (a ? 1 : 0) + (b ? 1 : 0) + (c ? 1 : 0) + (d ? 1 : 0);
        // Within one count the weighted sum tells the arrangements apart.
        int value = (a ? 3 : 0) + (b ? 2 : 0) + (c ? 5 : 0) + (d ? 1 : 0);
        return count switch
        {
            1 => CalculateConcaveCorner(value),
            2 => CalculateLineAndSlashCorner(value),
            3 => CalculateConvexCorner(value),
            4 => value == 11 ? ENodeSpriteType.Plane : ENodeSpriteType.None,
            _ => ENodeSpriteType.None,
        };
    }

    public static ENodeSpriteType CalculateConcaveCorner(int value) => value switch
    {
        1 => ENodeSpriteType.DownLeftConcave,
        2 => ENodeSpriteType.TopLeftConcave,
        3 => ENodeSpriteType.TopRightConcave,
        5 => ENodeSpriteType.DownRightConcave,
        _ => ENodeSpriteType.None,
    };

    public static ENodeSpriteType CalculateLineAndSlashCorner(int value) => value switch
    {
        3 => ENodeSpriteType.LeftLine,
        4 => ENodeSpriteType.BackSlashConvex,
        5 => ENodeSpriteType.TopLine,
        6 => ENodeSpriteType.DownLine,
        7 => ENodeSpriteType.SlashConvex,
        8 => ENodeSpriteType.RightLine,
        _ => ENodeSpriteType.None,
    };

    public static ENodeSpriteType CalculateConvexCorner(int value) => value switch
    {
        6 => ENodeSpriteType.TopLeftConvex,
        8 => ENodeSpriteType.DownLeftConvex,
        9 => ENodeSpriteType.DownRightConvex,
        10 => ENodeSpriteType.TopRightConvex,
        _ => ENodeSpriteType.None,
    };

    public static ENodeSpriteType HorizontalMiddle(bool left, bool right) => (left, right) switch
    {
        (true, true) => ENodeSpriteType.Plane,
        (true, false) => ENodeSpriteType.RightLine,
        (false, true) => ENodeSpriteType.LeftLine,
        _ => ENodeSpriteType.None,
    };

    public static ENodeSpriteType VerticalMiddle(bool lower, bool upper) => (lower, upper) switch
    {
        (true, true) => ENodeSpriteType.Plane,
        (true, false) => ENodeSpriteType.TopLine,
        (false, true) => ENodeSpriteType.DownLine,
        _ => ENodeSpriteType.None,
    };

    public static ENodeSpriteType Center(bool useable) => useable ? ENodeSpriteType.Plane : ENodeSpriteType.None;

    /// <summary>The sprite-list position of a piece, -1 for a node that shows nothing.</summary>
    public static int ListPosition(ENodeSpriteType type) => (int)type - 1;
}
