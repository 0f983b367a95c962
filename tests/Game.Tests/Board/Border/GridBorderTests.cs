/*
 * Checks how a GridBorder turns a predicate over cells into outline pieces, and how those pieces
 * reach nodes, sprites and the object's visibility. WriteBorderSprites puts sprite data on disk
 * while the ResourceFixture is set up, Build loads it and initialises an 11 by 11 border, and the
 * tests then call StartProcessingBorder and read the pieces back. Border indices run one behind
 * cell indices: cell (5, 5) owns centre piece (4, 4), and corner piece (x, y) is shared by columns
 * x and x+1 and rows y and y+1.
 */
using System.Numerics;
using Engine;
using Game.Tests.Framework;
using Game.Framework;
using Game.Board;

namespace Game.Tests.Board.Border;

public sealed class GridBorderTests
{
    /// <summary>
    /// The sprites cut from this picture all take the same spot, so their pixels cannot tell them
    /// apart. Tests compare sprite references with Assert.Same instead.
    /// </summary>
    private static readonly byte[] OnePixelPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    // Fifteen distinct sprites cut from one picture, so a node's sprite tells its list position.
    private static void WriteBorderSprites(ResourceFixture fx)
    {
        var png = Path.Combine(fx.Root, "bundles/spritedatabase/BorderSheet.png");
        // WriteAllBytes does not create missing directories, so the folder has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(png)!);
        File.WriteAllBytes(png, OnePixelPng);
        var cuts = string.Join(",", Enumerable.Range(0, 15).Select(k =>
            $$"""{"name":"bordersprites_{{k}}","x":0,"y":0,"width":1,"height":1,"pivotX":0.5,"pivotY":0.5}"""));
        fx.Write("bundles/spritedatabase/BorderSheet.sprites.json", $$"""{"pixelsPerUnit":100,"sprites":[{{cuts}}]}""");
        // The references are written in the order 0 to 14, and this order gives each sprite its
        // list position. Sorting or skipping entries would shift what sprites[12] and sprites[2]
        // mean in the assertions.
        var refs = string.Join(",", Enumerable.Range(0, 15).Select(k => $$"""{"bundle":"spritedatabase","asset":"bordersprites_{{k}}"}"""));
        fx.Write("bundles/spritedatabase/bordersprites.json", $$"""{"$type":"SpriteCollection","_collection":[{{refs}}]}""");
    }

    /// <summary>
    /// Resources are loaded before the border asks for its pictures, and initialisation is waited
    /// for, so callers receive a border whose nodes exist. The EventManager is not passed to the
    /// border, yet the quit test relies on a broadcast through it reaching that border.
    /// </summary>
    private static GridBorder Build(ResourceFixture fx, out EventManager events)
    {
        fx.LoadedResources();
        events = new EventManager();
        var border = new GameObject("GridBorder").AddComponent<GridBorder>();
        border.StartLoadingResources();
        fx.Host.Wait(border.InitializeBorder(11, 11, null, new Vector2(0, -0.42f), 0.59f, 0.17f));
        return border;
    }

    /// <summary>
    /// Coordinates that are not listed answer false, including ones outside the board, so the
    /// border sees them as empty.
    /// </summary>
    private static Func<int, int, bool> Shape(params (int X, int Y)[] cells) => (x, y) => cells.Contains((x, y));

    /// <summary>
    /// With just cell (5, 5) filled, its four edges and four corners must differ. Its left edge is
    /// horizontal piece (4, 4), between columns 4 and 5, and its right edge is (5, 4). Vertical
    /// pieces work the same way across rows, with larger y meaning higher up.
    /// </summary>
    [Fact]
    public void SingleCellIsOutlinedOnEverySide()
    {
        using var fx = new ResourceFixture(extraContent: WriteBorderSprites);
        var border = Build(fx, out _);
        border.StartProcessingBorder(Shape((5, 5)));

        Assert.True(border.gameObject.ActiveSelf);
        Assert.Equal(ENodeSpriteType.Plane, border.CenterPiece(4, 4));
        Assert.Equal(ENodeSpriteType.LeftLine, border.HorizontalPiece(4, 4));
        Assert.Equal(ENodeSpriteType.RightLine, border.HorizontalPiece(5, 4));
        Assert.Equal(ENodeSpriteType.DownLine, border.VerticalPiece(4, 4));
        Assert.Equal(ENodeSpriteType.TopLine, border.VerticalPiece(4, 5));
        Assert.Equal(ENodeSpriteType.DownLeftConcave, border.CornerPiece(4, 4));
        Assert.Equal(ENodeSpriteType.DownRightConcave, border.CornerPiece(5, 4));
        Assert.Equal(ENodeSpriteType.TopLeftConcave, border.CornerPiece(4, 5));
        Assert.Equal(ENodeSpriteType.TopRightConcave, border.CornerPiece(5, 5));
        Assert.Equal(ENodeSpriteType.None, border.CenterPiece(0, 0));

        // The drawer shows the picture at the piece's list position.
        var sprites = border.BorderSprites!;
        // Plane is expected to draw list entry 12 and DownLeftConcave entry 2, while a None piece
        // leaves the node without a sprite.
        Assert.Same(sprites[12], border.CenterNode(4, 4)!.Sprite);
        Assert.Same(sprites[2], border.CornerNode(4, 4)!.Sprite);
        Assert.Null(border.CornerNode(0, 0)!.Sprite);
    }

    [Fact]
    public void ShapesGetLinesDiagonalsAndConvexCorners()
    {
        using var fx = new ResourceFixture(extraContent: WriteBorderSprites);
        var border = Build(fx, out _);

        // Corner piece (3, 3) is where cells (3, 3), (4, 3), (3, 4) and (4, 4) meet. Filling one
        // diagonal gives the backslash and filling the other gives the slash, and the same border
        // is reprocessed in between, so old pieces must be overwritten.
        border.StartProcessingBorder(Shape((3, 3), (4, 4)));
        Assert.Equal(ENodeSpriteType.BackSlashConvex, border.CornerPiece(3, 3));
        border.StartProcessingBorder(Shape((4, 3), (3, 4)));
        Assert.Equal(ENodeSpriteType.SlashConvex, border.CornerPiece(3, 3));

        border.StartProcessingBorder((x, y) => x is >= 1 and <= 9 && y is >= 1 and <= 9);
        Assert.Equal(ENodeSpriteType.DownLeftConcave, border.CornerPiece(0, 0));
        Assert.Equal(ENodeSpriteType.DownRightConcave, border.CornerPiece(9, 0));
        Assert.Equal(ENodeSpriteType.TopLeftConcave, border.CornerPiece(0, 9));
        Assert.Equal(ENodeSpriteType.TopRightConcave, border.CornerPiece(9, 9));
        Assert.Equal(ENodeSpriteType.LeftLine, border.HorizontalPiece(0, 4));
        Assert.Equal(ENodeSpriteType.TopLine, border.VerticalPiece(4, 9));
        Assert.Equal(ENodeSpriteType.Plane, border.CornerPiece(4, 4));

        // An L: the top-right cell of the block is missing.
        border.StartProcessingBorder((x, y) => x is >= 1 and <= 9 && y is >= 1 and <= 9 && !(x >= 6 && y >= 6));
        // Corner (5, 5) joins cells 5 and 6 on both axes. Three of them are filled and (6, 6) is
        // not, so the corner bends inwards towards the top right.
        Assert.Equal(ENodeSpriteType.TopRightConvex, border.CornerPiece(5, 5));
    }

    [Fact]
    public void QuittingHidesAndTheNextLevelShowsAgain()
    {
        using var fx = new ResourceFixture(extraContent: WriteBorderSprites);
        var border = Build(fx, out var events);
        // Initialising alone does not show the border; processing a shape does.
        Assert.False(border.gameObject.ActiveSelf);
        border.StartProcessingBorder(Shape((5, 5)));
        events.BroadcastEvent(ETypeEvent.OnQuitGamePlay);
        Assert.False(border.gameObject.ActiveSelf);
        border.StartProcessingBorder(Shape((2, 2)));
        Assert.True(border.gameObject.ActiveSelf);
        Assert.Equal(ENodeSpriteType.Plane, border.CenterPiece(1, 1));
    }

    /// <summary>
    /// The first case has no spritedatabase bundle and the second has the bundle without the
    /// collection, so the error must name a different thing in each. Either way the pieces are
    /// still worked out, and just the sprites are missing.
    /// </summary>
    [Theory]
    [InlineData(false, "\"spritedatabase\"")]
    [InlineData(true, "\"bordersprites\"")]
    public void MissingPicturesStillCompleteTheBorder(bool bundlePresent, string named)
    {
        using var fx = new ResourceFixture(extraContent: f =>
        {
            if (bundlePresent) f.Write("bundles/spritedatabase/Other.json", """{"speed":1}""");
        });
        // Capturing starts before Build because the loading error is logged while the border is
        // being built.
        using var cap = Log.Capture();
        var border = Build(fx, out _);
        border.StartProcessingBorder(Shape((5, 5)));

        var errors = cap.Lines.Where(l => l.Level == LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains(named, errors[0].Text);
        Assert.Null(border.BorderSprites);
        Assert.Null(border.CenterNode(4, 4)!.Sprite);
        Assert.Equal(ENodeSpriteType.Plane, border.CenterPiece(4, 4));
    }

    [Fact]
    public void NodesSitOnCellCentresEdgesAndCorners()
    {
        using var fx = new ResourceFixture(extraContent: WriteBorderSprites);
        var border = Build(fx, out _);
        // The expected numbers stay as float products because vector equality is exact. Corner (0,
        // 0) lies half a cell before centre (0, 0) on both axes: -4.5 cells against -4, or -2.655
        // against -2.36 in x.
        Assert.Equal(new Vector3(-4.5f * 0.59f, -4.5f * 0.17f, 0), border.CornerNode(0, 0)!.transform.LocalPosition);
        Assert.Equal(new Vector3(-4f * 0.59f, -4f * 0.17f, 0), border.CenterNode(0, 0)!.transform.LocalPosition);
        Assert.Equal(new Vector3(0, -0.42f, 0), border.transform.LocalPosition);
    }
}
