/*
 * Checks the rules that pick a border piece from which neighbouring cells are useable. Corner
 * pieces depend on the four cells around a node, middle pieces on the two cells beside an edge. A
 * last test ties the chosen type to its position in a list.
 */
using Game.Board;

namespace Game.Tests.Board.Border;

/// <summary>
/// The corner rows cover all 16 combinations. One useable cell gives a concave piece named after
/// the opposite corner, three give a convex piece named after the missing one, and two side by side
/// give a line on the empty side.
/// </summary>
public sealed class BorderClassifierTests
{
    // a lower left, b lower right, c upper left, d upper right.
    [Theory]
    [InlineData(false, false, false, false, ENodeSpriteType.None)]
    [InlineData(false, false, false, true, ENodeSpriteType.DownLeftConcave)]
    [InlineData(false, true, false, false, ENodeSpriteType.TopLeftConcave)]
    [InlineData(true, false, false, false, ENodeSpriteType.TopRightConcave)]
    [InlineData(false, false, true, false, ENodeSpriteType.DownRightConcave)]
    [InlineData(false, true, false, true, ENodeSpriteType.LeftLine)]
    [InlineData(true, false, false, true, ENodeSpriteType.BackSlashConvex)]
    [InlineData(true, true, false, false, ENodeSpriteType.TopLine)]
    [InlineData(false, false, true, true, ENodeSpriteType.DownLine)]
    [InlineData(false, true, true, false, ENodeSpriteType.SlashConvex)]
    [InlineData(true, false, true, false, ENodeSpriteType.RightLine)]
    [InlineData(true, true, false, true, ENodeSpriteType.TopLeftConvex)]
    [InlineData(false, true, true, true, ENodeSpriteType.DownLeftConvex)]
    [InlineData(true, false, true, true, ENodeSpriteType.DownRightConvex)]
    [InlineData(true, true, true, false, ENodeSpriteType.TopRightConvex)]
    [InlineData(true, true, true, true, ENodeSpriteType.Plane)]
    public void CornerPieceFollowsTheUseableCells(bool a, bool b, bool c, bool d, ENodeSpriteType expected)
        => Assert.Equal(expected, BorderClassifier.Corner(a, b, c, d));

    /// <summary>
    /// Equal neighbours need no line, so they give Plane or None. The first cell is the left or
    /// lower one: if only it is useable, the line lies right or on top.
    /// </summary>
    [Theory]
    [InlineData(true, true, ENodeSpriteType.Plane, ENodeSpriteType.Plane)]
    [InlineData(true, false, ENodeSpriteType.RightLine, ENodeSpriteType.TopLine)]
    [InlineData(false, true, ENodeSpriteType.LeftLine, ENodeSpriteType.DownLine)]
    [InlineData(false, false, ENodeSpriteType.None, ENodeSpriteType.None)]
    public void MiddlePieces(bool first, bool second, ENodeSpriteType horizontal, ENodeSpriteType vertical)
    {
        Assert.Equal(horizontal, BorderClassifier.HorizontalMiddle(first, second));
        Assert.Equal(vertical, BorderClassifier.VerticalMiddle(first, second));
    }

    [Fact]
    public void ListPositionsAreOneBelowTheValue()
    {
        // None maps to -1, which is no valid index, so it must be ruled out before a lookup. The
        // other types fill positions 0 to 14.
        Assert.Equal(-1, BorderClassifier.ListPosition(ENodeSpriteType.None));
        Assert.Equal(0, BorderClassifier.ListPosition(ENodeSpriteType.TopLeftConcave));
        Assert.Equal(14, BorderClassifier.ListPosition(ENodeSpriteType.BackSlashConvex));
    }
}
