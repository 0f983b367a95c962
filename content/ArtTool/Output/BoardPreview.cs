/*
 * Draws two review PNGs of one sample board: Save writes the border pieces with plain beads, and
 * SaveLevelMock a whole level screen. Both cover the board with a lattice of 19 x 19 nodes, two
 * steps per cell, and ask Piece which border sprite each node needs. Board coordinates count y
 * upwards from the bottom row while the canvas counts downwards, so rows are flipped both when
 * reading Shape and when drawing.
 */
using SkiaSharp;
using ArtTool.Art;

namespace ArtTool.Output;

/// <summary>A review picture of a sample board laid out from the border pieces, to check that they join up.</summary>
public static class BoardPreview
{
    static readonly string[] Shape =
    {
        // top row first; '#' = board cell
        "..#####..",
        ".#######.",
        "####.####",
        "###...###",
        "#########",
        "##.###.##",
        "#.#####.#",
        ".#.###.#.",
        "#########",
    };

    /// <summary>A mock level screen at the reference size: background, HUD, board with mixed pieces, power-up bar.</summary>
    public static void SaveLevelMock(string dir)
    {
        const int W = Screens.ScreenW, H = Screens.ScreenH;
        using var bmp = new SKBitmap(W, H);
        using var c = new SKCanvas(bmp);
        Screens.Scene(c, W, H, 0, true, 7);
        var ui = Screens.Ui().ToDictionary(d => d.Name);
        // Draws a sprite centred on x, y at scale k. Save and Restore keep its transform from
        // reaching later drawing.
        void Put(SpriteDef d, float x, float y, float k = 1f)
        {
            c.Save(); c.Translate(x - d.Width * k / 2, y - d.Height * k / 2); c.Scale(k); d.Draw(c); c.Restore();
        }
        Put(ui["HudTopPanel"], W / 2f, 150);
        Put(ui["HudMovesDisc"], W / 2f, 150, 1.4f);
        Digits.Draw(c, Digits.ToPersian("25"), W / 2f, 152, 60, SKColors.White, Palette.Ink);
        for (int i = 0; i < 3; i++)
        {
            Put(ui["GoalSlot"], 160 + i * 130, 150, 0.75f);
            c.Save(); c.Translate(160 + i * 130 - 42, 150 - 48); c.Scale(0.75f);
            if (i == 0) Beads.DrawBead(c, 1); else if (i == 1) Obstacles.Ice().Draw(c); else Obstacles.Lego().Draw(c);
            c.Restore();
        }
        Put(ui["ScoreBarBack"], 850, 150, 0.6f);
        Put(ui["ScoreStarMark"], 760, 150, 0.8f);
        Put(ui["ScoreStarMarkEmpty"], 850, 150, 0.8f);
        Put(ui["ScoreStarMarkEmpty"], 940, 150, 0.8f);

        // board: cell 113 px, 9 x 9, centred
        float cell = Beads.Cell, ox = (W - 9 * cell) / 2f, oy = 420;
        var tiles = Board.BorderSprites().ToArray();
        // The range test comes first, so cells outside the 9 x 9 grid count as empty and the outer
        // edge gets a border. 8 - y makes y = 0 the bottom row: U(0, 0) reads the last string and
        // is true.
        bool U(int x, int y) => x >= 0 && x < 9 && y >= 0 && y < 9 && Shape[8 - y][x] == '#';
        // The border goes down before the pieces so that they lie on top of it.
        DrawBorder(c, tiles, U, ox, oy, 1f);
        // The fixed seed gives the same board on each run, so pictures can be compared.
        var rnd = new Random(3);
        for (int x = 0; x < 9; x++)
            for (int y = 0; y < 9; y++)
            {
                if (!U(x, y)) continue;
                c.Save(); c.Translate(ox + x * cell, oy + (8 - y) * cell);
                // Of 40 values, 0 to 2 give a rocket pair, bomb and cube, 3 and 4 ice, 5 and 6
                // lego. The rest give a bead of kind 1 to 6, under a bubble for 7 and 8, under a
                // prison for 9, and bare for 10 to 39.
                int k = rnd.Next(40);
                if (k == 0) Beads.DrawRocketPair(c, true);
                else if (k == 1) Beads.DrawBomb(c);
                else if (k == 2) Beads.DrawCube(c, 0);
                else if (k < 5) Obstacles.Ice().Draw(c);
                else if (k < 7) Obstacles.Lego().Draw(c);
                else
                {
                    Beads.DrawBead(c, rnd.Next(6) + 1);
                    if (k < 9) Obstacles.DrawBubble(c, Palette.Sky);
                    else if (k < 10) Obstacles.Prison().Draw(c);
                }
                c.Restore();
            }
        // power-up bar
        var powers = Icons.PowerUps().ToArray();
        // Needs at least five power-ups. Slot centres run from x = 140 to 940 in steps of 200.
        for (int i = 0; i < 5; i++)
        {
            float x = 140 + i * 200, y = 1640;
            Put(ui["PowerUpSlot"], x, y, 1.2f);
            Put(powers[i], x, y, 0.95f);
            Put(ui["CountBadge"], x + 52, y + 52);
            Digits.Draw(c, Digits.ToPersian("3"), x + 52, y + 53, 24, SKColors.White, Palette.Ink);
        }
        Directory.CreateDirectory(dir);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var fs = File.Create(Path.Combine(dir, "level-mock.png"));
        data.SaveTo(fs);
    }

    static void DrawBorder(SKCanvas c, SpriteDef[] tiles, Func<int, int, bool> U, float ox, float oy, float scale)
    {
        float tile = Board.Tile * scale;
        // Nine cells with two steps each give nodes 0 to 18, both edges included.
        for (int u = 0; u <= 18; u++)
            for (int v = 0; v <= 18; v++)
            {
                int piece = Piece(U, u, v);
                if (piece < 0) continue;
                c.Save();
                // Half a tile is taken off to centre the sprite on its node. Pieces meet the beads
                // only if a cell is two tiles wide.
                c.Translate(ox + u * tile - tile / 2f, oy + (18 - v) * tile - tile / 2f);
                c.Scale(scale);
                tiles[piece].Draw(c);
                c.Restore();
            }
    }

    /// <summary>The border piece a lattice node shows, from the board cells around it (-1: none).</summary>
    static int Piece(Func<int, int, bool> U, int u, int v)
    {
        // Odd u and v is the middle of a cell: node (3, 5) is cell (1, 2). The result indexes
        // Board.BorderSprites, so 8 to 12 here depend on the order of that list.
        if (u % 2 == 1 && v % 2 == 1) return U(u / 2, v / 2) ? 12 : -1;
        if (u % 2 == 0 && v % 2 == 0)
        {
            // Even u and v is a corner shared by four cells: lower left, lower right, upper left,
            // upper right. At node (0, 0) only the upper right one is on the board, so the piece
            // with only D set is sought. FindIndex gives -1 when no piece matches.
            bool a = U(u / 2 - 1, v / 2 - 1), b = U(u / 2, v / 2 - 1), cc = U(u / 2 - 1, v / 2), d = U(u / 2, v / 2);
            return Array.FindIndex(Board.Pieces, p => p.A == a && p.B == b && p.C == cc && p.D == d);
        }
        // A node on the line between a left and a right cell. Node (4, 17) has cell (1, 8) empty
        // and (2, 8) filled, so it shows 8; with both filled it is inside the board and shows 12.
        if (u % 2 == 0)
        {
            bool l = U(u / 2 - 1, v / 2), r = U(u / 2, v / 2);
            return l && r ? 12 : l ? 9 : r ? 8 : -1;
        }
        // The same for a lower and an upper cell: node (1, 0) has only the upper one and shows 11.
        bool lo = U(u / 2, v / 2 - 1), up = U(u / 2, v / 2);
        return lo && up ? 12 : lo ? 10 : up ? 11 : -1;
    }

    public static void Save(string dir, float scale)
    {
        bool U(int x, int y) => x >= 0 && x < 9 && y >= 0 && y < 9 && Shape[8 - y][x] == '#';
        // Sprites are rendered to bitmaps at the output scale first, so joins are checked on
        // pixels, while DrawBorder draws them straight to the canvas.
        var tiles = Board.BorderSprites().Select(d => SpriteSheet.Render(d, scale)).ToArray();
        int tile = (int)(Board.Tile * scale), margin = tile;
        // Outer pieces reach half a tile beyond the board, which the margin of one tile takes in.
        int size = 18 * tile + 2 * margin;
        using var bmp = new SKBitmap(size, size);
        using var c = new SKCanvas(bmp);
        c.Clear(new SKColor(0x5C, 0x9C, 0xE8));
        for (int u = 0; u <= 18; u++)
            for (int v = 0; v <= 18; v++)
            {
                int piece = Piece(U, u, v);
                if (piece < 0) continue;
                c.DrawBitmap(tiles[piece], margin + u * tile - tile / 2f, margin + (18 - v) * tile - tile / 2f);
            }
        for (int x = 0; x < 9; x++)
            for (int y = 0; y < 9; y++)
                if (U(x, y))
                {
                    c.Save();
                    c.Translate(margin + x * 2 * tile, margin + (8 - y) * 2 * tile);
                    c.Scale(scale);
                    // The kind rises by 1 (mod 6) per column and by 3 per row, so adjacent beads
                    // differ: x = 2, y = 1 gives 17 % 6 + 1 = 6.
                    Beads.DrawBead(c, (x * 7 + y * 3) % 6 + 1, Beads.Cell / 2f, Beads.Cell / 2f, 44);
                    c.Restore();
                }
        Directory.CreateDirectory(dir);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var fs = File.Create(Path.Combine(dir, "board-preview.png"));
        data.SaveTo(fs);
        // The bitmaps are freed only here, after the last drawing that uses them.
        foreach (var t in tiles) t.Dispose();
    }
}
