/*
 * Renders sprite definitions to bitmaps and places them on horizontal shelves in one sheet. Pack
 * calls Render for each definition, picks a sheet width, assigns positions tallest first and then
 * copies the bitmaps in. The resulting sheet owns both the combined bitmap and the single ones,
 * and Dispose frees them all.
 */
using SkiaSharp;
using ArtTool.Art;

namespace ArtTool.Output;

/// <summary>
/// X and Y are the bitmap's top-left corner in the sheet, inside the padding, with Y counted
/// downwards.
/// </summary>
public sealed record PackedSprite(SpriteDef Def, SKBitmap Bitmap, int X, int Y);

/// <summary>Draws a collection's pictures and packs them on shelves into one sheet.</summary>
public sealed class SpriteSheet : IDisposable
{
    /// <summary>
    /// Applied on every side, so neighbours are four clear pixels apart.
    /// </summary>
    public const int Padding = 2;
    public required SKBitmap Bitmap { get; init; }
    public required IReadOnlyList<PackedSprite> Sprites { get; init; }

    public static SKBitmap Render(SpriteDef def, float scale)
    {
        scale *= def.Resolution;
        // Rounding could give zero for a tiny sprite, so each side is at least one pixel.
        int w = Math.Max(1, (int)MathF.Round(def.Width * scale)), h = Math.Max(1, (int)MathF.Round(def.Height * scale));
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        // Lets the definition draw in its own units whatever the output size.
        canvas.Scale(scale);
        def.Draw(canvas);
        canvas.Flush();
        return bmp;
    }

    /// <summary>
    /// Needs at least one definition, because Max throws on an empty list.
    /// </summary>
    public static SpriteSheet Pack(IReadOnlyList<SpriteDef> defs, float scale)
    {
        var rendered = defs.Select(d => (Def: d, Bmp: Render(d, scale))).ToList();
        int maxW = rendered.Max(r => r.Bmp.Width) + Padding * 2;
        long area = rendered.Sum(r => (long)(r.Bmp.Width + Padding * 2) * (r.Bmp.Height + Padding * 2));
        // near-square sheets keep both sides small; power-of-two sizes are not needed
        int sheetW = Math.Min(Math.Max(maxW, (int)Math.Ceiling(Math.Sqrt(area * 1.1))), Math.Max(4096, maxW));
        // Rounds up to a multiple of 4: 101 becomes 104.
        sheetW = (sheetW + 3) / 4 * 4;
        // Similar heights share a shelf, which wastes less space; the index breaks ties so the
        // layout is repeatable.
        var order = Enumerable.Range(0, rendered.Count).OrderByDescending(i => rendered[i].Bmp.Height).ThenBy(i => i).ToList();
        var pos = new (int X, int Y)[rendered.Count];
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            var b = rendered[i].Bmp;
            int w = b.Width + Padding * 2, h = b.Height + Padding * 2;
            // Starts a new shelf below the tallest sprite of the last. The sheet is at least as
            // wide as the widest padded sprite, so each fits on an empty shelf.
            if (x + w > sheetW) { x = 0; y += shelf; shelf = 0; }
            // Stored under the original index, so Sprites keeps the order of defs.
            pos[i] = (x + Padding, y + Padding);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        int sheetH = (y + shelf + 3) / 4 * 4;
        var sheet = new SKBitmap(new SKImageInfo(sheetW, sheetH, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(sheet))
        {
            canvas.Clear(SKColors.Transparent);
            for (int i = 0; i < rendered.Count; i++) canvas.DrawBitmap(rendered[i].Bmp, pos[i].X, pos[i].Y);
        }
        return new SpriteSheet
        {
            Bitmap = sheet,
            Sprites = rendered.Select((r, i) => new PackedSprite(r.Def, r.Bmp, pos[i].X, pos[i].Y)).ToList(),
        };
    }

    public void Dispose()
    {
        Bitmap.Dispose();
        foreach (var s in Sprites) s.Bitmap.Dispose();
    }
}
