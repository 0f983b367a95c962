using SkiaSharp;

namespace ArtTool.Output;

/// <summary>A review page of every sprite labelled with its collection and index.</summary>
public sealed class ContactSheet : IDisposable
{
    const int Tile = 132, Label = 18, Cols = 12, Header = 26, Width = Cols * Tile;
    readonly List<(string Name, List<SKBitmap> Thumbs)> _groups = new();
    readonly SKTypeface? _face = LoadFace();

    static SKTypeface? LoadFace()
    {
        foreach (var f in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf" })
            if (File.Exists(f)) return SKTypeface.FromFile(f);
        return null;
    }

    public void Add(string name, SpriteSheet sheet)
    {
        var thumbs = new List<SKBitmap>();
        foreach (var s in sheet.Sprites)
        {
            float k = Math.Min(1f, (Tile - 12f) / Math.Max(s.Bitmap.Width, s.Bitmap.Height));
            int w = Math.Max(1, (int)(s.Bitmap.Width * k)), h = Math.Max(1, (int)(s.Bitmap.Height * k));
            var t = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var c = new SKCanvas(t))
            using (var img = SKImage.FromBitmap(s.Bitmap))
            {
                c.Clear(SKColors.Transparent);
                c.DrawImage(img, new SKRect(0, 0, w, h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            }
            thumbs.Add(t);
        }
        _groups.Add((name, thumbs));
    }

    public void Save(string dir)
    {
        Directory.CreateDirectory(dir);
        foreach (var old in Directory.GetFiles(dir, "contact-sheet*.png")) File.Delete(old);
        // pages keep each PNG at a size an image viewer opens comfortably
        const int pageLimit = 2400;
        int page = 0, start = 0;
        while (start < _groups.Count)
        {
            int h = 0, end = start;
            while (end < _groups.Count)
            {
                int gh = Header + (_groups[end].Thumbs.Count + Cols - 1) / Cols * (Tile + Label);
                if (end > start && h + gh > pageLimit) break;
                h += gh; end++;
            }
            SavePage(Path.Combine(dir, $"contact-sheet-{page:D2}.png"), start, end, h);
            start = end; page++;
        }
    }

    void SavePage(string file, int from, int to, int height)
    {
        using var bmp = new SKBitmap(Width, height);
        using var c = new SKCanvas(bmp);
        c.Clear(new SKColor(0x2B, 0x2D, 0x3A));
        using var font = new SKFont(_face ?? SKTypeface.Default, 12);
        using var headFont = new SKFont(_face ?? SKTypeface.Default, 16);
        using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var dim = new SKPaint { Color = new SKColor(0x3A, 0x3D, 0x4E) };
        using var dim2 = new SKPaint { Color = new SKColor(0x46, 0x4A, 0x5E) };
        int y = 0;
        for (int g = from; g < to; g++)
        {
            var (name, thumbs) = _groups[g];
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
                c.DrawText($"{name}[{i}]", x + 3, ty + Tile + 13, SKTextAlign.Left, font, text);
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
        _face?.Dispose();
    }
}
