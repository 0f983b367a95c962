using SkiaSharp;
using static ArtTool.Art.Paint;

namespace ArtTool.Art;

/// <summary>The board's background pieces and cell backgrounds.</summary>
public static class Board
{
    const int Cell = Beads.Cell;
    /// <summary>Border pieces sit on a lattice at half-cell spacing; each covers a half-cell square around its node.</summary>
    public const int Tile = Cell / 2;

    static readonly SKColor Fill1 = new(0x2E, 0x23, 0x5C, 0xD8);
    static readonly SKColor Edge = new(0xC8, 0xB8, 0xFF);

    /// <summary>List order of the border pieces; the flags say which of the four cells around the node
    /// (lower-left, lower-right, upper-left, upper-right, y up) belong to the board.</summary>
    public static readonly (string Name, bool A, bool B, bool C, bool D)[] Pieces =
    {
        ("TopLeftConcave", false, true, false, false),
        ("TopRightConcave", true, false, false, false),
        ("DownLeftConcave", false, false, false, true),
        ("DownRightConcave", false, false, true, false),
        ("DownRightConvex", true, false, true, true),
        ("DownLeftConvex", false, true, true, true),
        ("TopLeftConvex", true, true, false, true),
        ("TopRightConvex", true, true, true, false),
        ("LeftLine", false, true, false, true),
        ("RightLine", true, false, true, false),
        ("TopLine", true, true, false, false),
        ("DownLine", false, false, true, true),
        ("Plane", true, true, true, true),
        ("SlashConvex", false, true, true, false),
        ("BackSlashConvex", true, false, false, true),
    };

    public static IEnumerable<SpriteDef> BorderSprites()
    {
        return Pieces.Select(p => new SpriteDef(p.Name, Tile, Tile, c => DrawNode(c, p.A, p.B, p.C, p.D)));
    }

    /// <summary>Draws the 2x2 cell neighbourhood of a corner node as one rounded region and keeps the middle half-cell window,
    /// so neighbouring pieces always join up.</summary>
    static void DrawNode(SKCanvas c, bool a, bool b, bool cc, bool d)
    {
        float off = -Cell + Tile / 2f; // node sits at (Cell, Cell) of the neighbourhood drawing
        c.Save();
        c.ClipRect(new SKRect(0, 0, Tile, Tile));
        c.Translate(off, off);
        using var region = new SKPath();
        // image y grows downward: lower cells are drawn at the bottom
        if (cc) region.AddRect(new SKRect(0, 0, Cell, Cell));
        if (d) region.AddRect(new SKRect(Cell, 0, 2 * Cell, Cell));
        if (a) region.AddRect(new SKRect(0, Cell, Cell, 2 * Cell));
        if (b) region.AddRect(new SKRect(Cell, Cell, 2 * Cell, 2 * Cell));
        using var simple = region.Simplify() ?? new SKPath();
        // far edges of the neighbourhood continue into the next nodes: grow the shape past them so only real edges get an outline
        using var grown = new SKPath();
        using (var m = new SKPath())
        {
            if (cc) m.AddRect(new SKRect(-Cell, -Cell, Cell, Cell));
            if (d) m.AddRect(new SKRect(Cell, -Cell, 3 * Cell, Cell));
            if (a) m.AddRect(new SKRect(-Cell, Cell, Cell, 3 * Cell));
            if (b) m.AddRect(new SKRect(Cell, Cell, 3 * Cell, 3 * Cell));
            using var s2 = m.Simplify() ?? new SKPath();
            using var fx = SKPathEffect.CreateCorner(18);
            using var pp = new SKPaint { PathEffect = fx, Style = SKPaintStyle.Fill };
            pp.GetFillPath(s2, grown);
        }
        if (!grown.IsEmpty)
        {
            using (var fill = Fill(Fill1)) c.DrawPath(grown, fill);
            c.Save();
            c.ClipPath(grown, SKClipOperation.Intersect, true);
            using (var glow = Stroke(Alpha(Edge, 0.35f), 14)) c.DrawPath(grown, glow);
            using (var line = Stroke(Edge, 8)) c.DrawPath(grown, line);
            c.Restore();
        }
        c.Restore();
    }

    /// <summary>Cell backgrounds in two tones for a checker pattern, plus a highlight for tutorials.</summary>
    public static IEnumerable<SpriteDef> CellSprites()
    {
        yield return new("CellLight", Cell, Cell, c => CellTile(c, new SKColor(0x5A, 0x4A, 0xA8, 0x90)));
        yield return new("CellDark", Cell, Cell, c => CellTile(c, new SKColor(0x44, 0x36, 0x88, 0x90)));
        yield return new("CellHighlight", Cell, Cell, c =>
        {
            using var p = Stroke(Palette.Gold, 5);
            c.DrawRoundRect(new SKRect(4, 4, Cell - 4, Cell - 4), 14, 14, p);
            Glow(c, Cell / 2f, Cell / 2f, Cell / 2f, Palette.Gold, 0.25f);
        });
        yield return new("Portal", Cell, 40, c =>
        {
            using var p = Radial(new SKPoint(Cell / 2f, 20), Cell / 2f, new[] { Alpha(new SKColor(0x90, 0x60, 0xFF), 0.95f), Alpha(new SKColor(0x40, 0x10, 0xA0), 0.6f), Alpha(new SKColor(0x40, 0x10, 0xA0), 0) });
            c.DrawOval(new SKRect(4, 6, Cell - 4, 34), p);
            using var r = Stroke(new SKColor(0xE0, 0xC8, 0xFF), 3);
            c.DrawOval(new SKRect(10, 10, Cell - 10, 30), r);
        });
    }

    static void CellTile(SKCanvas c, SKColor col)
    {
        using var p = Fill(col);
        c.DrawRoundRect(new SKRect(2, 2, Cell - 2, Cell - 2), 10, 10, p);
        using var hl = Stroke(Alpha(SKColors.White, 0.08f), 2);
        c.DrawRoundRect(new SKRect(3, 3, Cell - 3, Cell - 3), 9, 9, hl);
    }
}
