/*
 * Gathers scaled-down copies of sprites in memory and writes them out as numbered PNG pages,
 * twelve tiles to a row. Add and AddPicture draw their thumbnails at once, so the caller may
 * dispose the source sheet as soon as they return. Save turns the loose pictures into one last
 * group, decides which groups share a page and hands each range to SavePage, which draws it. Save
 * has to come after the sprites are added and before Dispose, which frees the thumbnails.
 */
using SkiaSharp;

namespace ArtTool.Output;

/// <summary>A review page of every sprite labelled with its collection and index.</summary>
public sealed class ContactSheet : IDisposable
{
    /// <summary>
    /// Tile is a multiple of the 12-pixel checker square, so the pattern ends flush with the tile
    /// edge.
    /// </summary>
    const int Tile = 132, Label = 18, Cols = 12, Header = 26, Width = Cols * Tile;
    /// <summary>
    /// Thumbs and Labels are parallel lists: the same index is the same sprite.
    /// </summary>
    readonly List<(string Name, List<SKBitmap> Thumbs, List<string> Labels)> _groups = new();
    readonly List<SKBitmap> _pictures = new();
    readonly List<string> _pictureLabels = new();
    readonly SKTypeface? _face = LoadFace();

    static SKTypeface? LoadFace()
    {
        foreach (var f in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf" })
            if (File.Exists(f)) return SKTypeface.FromFile(f);
        return null;
    }

    public void Add(string name, SpriteSheet sheet, bool named = false)
    {
        // ToList draws the thumbnails now; a lazy query would read the sheet's bitmaps after the
        // caller had disposed them.
        var thumbs = sheet.Sprites.Select(s => Thumb(s.Bitmap)).ToList();
        _groups.Add((name, thumbs, sheet.Sprites.Select((s, i) => named ? $"[{i}] {s.Def.Name}" : $"[{i}] {name}").ToList()));
    }

    /// <summary>Stand-alone pictures share one group, labelled bundle/name.</summary>
    public void AddPicture(string label, SpriteSheet sheet)
    {
        _pictures.Add(Thumb(sheet.Sprites[0].Bitmap));
        _pictureLabels.Add(label);
    }

    static SKBitmap Thumb(SKBitmap src)
    {
        {
            // The longer side shrinks to at most 120 pixels and small sprites are never enlarged:
            // 240x60 gives k = 0.5 and a 120x30 thumbnail.
            float k = Math.Min(1f, (Tile - 12f) / Math.Max(src.Width, src.Height));
            // A very thin sprite would truncate to zero pixels, so each side is at least 1.
            int w = Math.Max(1, (int)(src.Width * k)), h = Math.Max(1, (int)(src.Height * k));
            var t = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var c = new SKCanvas(t))
            using (var img = SKImage.FromBitmap(src))
            {
                c.Clear(SKColors.Transparent);
                c.DrawImage(img, new SKRect(0, 0, w, h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            }
            return t;
        }
    }

    public void Save(string dir)
    {
        Directory.CreateDirectory(dir);
        // A run that makes fewer pages than the last would otherwise leave stale ones behind.
        foreach (var old in Directory.GetFiles(dir, "contact-sheet*.png")) File.Delete(old);
        if (_pictures.Count > 0)
        {
            // The lists are copied because the clear below empties the source; the thumbnails then
            // belong to the group alone and Dispose meets each once.
            _groups.Add(("pictures", _pictures.ToList(), _pictureLabels.ToList()));
            _pictures.Clear();
        }
        // pages keep each PNG at a size an image viewer opens comfortably
        const int pageLimit = 2400;
        int page = 0, start = 0;
        while (start < _groups.Count)
        {
            int h = 0, end = start;
            while (end < _groups.Count)
            {
                // The row count rounds up: 13 thumbnails take 2 rows, so the group is 26 + 2 * 150
                // = 326 pixels high.
                int gh = Header + (_groups[end].Thumbs.Count + Cols - 1) / Cols * (Tile + Label);
                // The first group is taken whatever its height, so an oversized group gets its own
                // page and the outer loop moves on.
                if (end > start && h + gh > pageLimit) break;
                h += gh; end++;
            }
            SavePage(Path.Combine(dir, $"contact-sheet-{page:D2}.png"), start, end, h);
            start = end; page++;
        }
    }

    /// <summary>
    /// Draws groups from (inclusive) to to (exclusive); height must be the sum Save worked out with
    /// the same row formula.
    /// </summary>
    void SavePage(string file, int from, int to, int height)
    {
        using var bmp = new SKBitmap(Width, height);
        using var c = new SKCanvas(bmp);
        c.Clear(new SKColor(0x2B, 0x2D, 0x3A));
        using var font = new SKFont(_face ?? SKTypeface.Default, 11);
        using var headFont = new SKFont(_face ?? SKTypeface.Default, 16);
        using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var dim = new SKPaint { Color = new SKColor(0x3A, 0x3D, 0x4E) };
        using var dim2 = new SKPaint { Color = new SKColor(0x46, 0x4A, 0x5E) };
        int y = 0;
        for (int g = from; g < to; g++)
        {
            var (name, thumbs, labels) = _groups[g];
            c.DrawText($"{name} ({thumbs.Count})", 6, y + 19, SKTextAlign.Left, headFont, text);
            y += Header;
            for (int i = 0; i < thumbs.Count; i++)
            {
                int x = i % Cols * Tile, ty = y + i / Cols * (Tile + Label);
                // checker behind the thumbnail shows transparency
                for (int cy = 0; cy < Tile; cy += 12)
                    for (int cx = 0; cx < Tile; cx += 12)
                        c.DrawRect(x + cx, ty + cy, 12, 12, ((cx + cy) / 12 % 2 == 0) ? dim : dim2);
                var t = thumbs[i];
                c.DrawBitmap(t, x + (Tile - t.Width) / 2f, ty + (Tile - t.Height) / 2f);
                c.Save();
                // Clipping keeps a long label out of the next tile; the Save and Restore around it
                // confine the clip to this label.
                c.ClipRect(new SKRect(x, ty + Tile, x + Tile - 2, ty + Tile + Label));
                c.DrawText(labels[i], x + 3, ty + Tile + 13, SKTextAlign.Left, font, text);
                c.Restore();
            }
            y += (thumbs.Count + Cols - 1) / Cols * (Tile + Label);
        }
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var fs = File.Create(file);
        data.SaveTo(fs);
    }

    public void Dispose()
    {
        foreach (var g in _groups) foreach (var t in g.Thumbs) t.Dispose();
        foreach (var t in _pictures) t.Dispose();
        _face?.Dispose();
    }
}
