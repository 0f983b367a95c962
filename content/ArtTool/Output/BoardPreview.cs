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

    public static void Save(string dir, float scale)
    {
        bool U(int x, int y) => x >= 0 && x < 9 && y >= 0 && y < 9 && Shape[8 - y][x] == '#';
        var tiles = Board.BorderSprites().Select(d => SpriteSheet.Render(d, scale)).ToArray();
        int tile = (int)(Board.Tile * scale), margin = tile;
        int size = 18 * tile + 2 * margin;
        using var bmp = new SKBitmap(size, size);
        using var c = new SKCanvas(bmp);
        c.Clear(new SKColor(0x5C, 0x9C, 0xE8));
        for (int u = 0; u <= 18; u++)
            for (int v = 0; v <= 18; v++)
            {
                int piece = -1;
                if (u % 2 == 1 && v % 2 == 1) piece = U(u / 2, v / 2) ? 12 : -1;
                else if (u % 2 == 0 && v % 2 == 0)
                {
                    bool a = U(u / 2 - 1, v / 2 - 1), b = U(u / 2, v / 2 - 1), cc = U(u / 2 - 1, v / 2), d = U(u / 2, v / 2);
                    piece = Array.FindIndex(Board.Pieces, p => p.A == a && p.B == b && p.C == cc && p.D == d);
                }
                else if (u % 2 == 0)
                {
                    bool l = U(u / 2 - 1, v / 2), r = U(u / 2, v / 2);
                    piece = l && r ? 12 : l ? 9 : r ? 8 : -1;
                }
                else
                {
                    bool lo = U(u / 2, v / 2 - 1), up = U(u / 2, v / 2);
                    piece = lo && up ? 12 : lo ? 10 : up ? 11 : -1;
                }
                if (piece < 0) continue;
                float x = margin + u * tile - tile / 2f, y = margin + (18 - v) * tile - tile / 2f;
                c.DrawBitmap(tiles[piece], x, y);
            }
        for (int x = 0; x < 9; x++)
            for (int y = 0; y < 9; y++)
                if (U(x, y))
                {
                    c.Save();
                    c.Translate(margin + x * 2 * tile, margin + (8 - y) * 2 * tile);
                    c.Scale(scale);
                    Beads.DrawBead(c, (x * 7 + y * 3) % 6 + 1, Beads.Cell / 2f, Beads.Cell / 2f, 44);
                    c.Restore();
                }
        Directory.CreateDirectory(dir);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var fs = File.Create(Path.Combine(dir, "board-preview.png"));
        data.SaveTo(fs);
        foreach (var t in tiles) t.Dispose();
    }
}
