using System.Numerics;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;

namespace Engine.RaylibHost;

/// <summary>
/// The game font's glyph atlas. Glyphs are drawn one by one at the pen positions the managed
/// layout gives, never with Raylib's own text layout, so the window shows exactly what the
/// headless host measured.
/// </summary>
public sealed class RaylibFont : IDisposable
{
    // Large enough that the usual UI sizes are drawn by shrinking, which stays sharp.
    private const int AtlasSize = 64;
    // Raylib's own padding around each glyph of a TrueType atlas.
    private const int GlyphPadding = 4;

    private readonly Font _font;
    private readonly float _emToRaylibSize;
    private readonly Dictionary<int, int> _glyphOf = new();

    public TextLayout Layout { get; }

    /// <summary>
    /// The atlas rasterised and shrunk into its mipmaps on the processor, waiting for its one
    /// step that needs the GL context: the upload.
    /// </summary>
    public sealed unsafe class Rasterised
    {
        internal FontFile File = null!;
        internal TextLayout Layout = null!;
        internal GlyphInfo* Glyphs;
        internal Rectangle* Recs;
        internal int GlyphCount;
        internal int Width, Height, Levels;
        internal byte[] Pixels = [];
    }

    /// <summary>
    /// Finds the game font and rasterises its atlas on a worker thread: none of it touches GL, so
    /// it runs while the window opens. Hand the task to the constructor on the main thread.
    /// </summary>
    public static Task<Rasterised> StartRasterising(Func<(FontFile File, TextLayout Layout)> font)
    {
        // Before the window installs it, Raylib would print the worker's lines itself.
        NativeLog.Install();
        return Task.Run(() =>
        {
            var (file, layout) = font();
            return Rasterise(file, layout);
        });
    }

    public RaylibFont(FontFile file, TextLayout layout)
        : this(Rasterise(file, layout))
    {
    }

    /// <summary>Uploads an atlas made by <see cref="StartRasterising"/>, waiting for it if it is not done yet.</summary>
    public RaylibFont(Task<Rasterised> rasterising)
        : this(rasterising.GetAwaiter().GetResult())
    {
    }

    private unsafe RaylibFont(Rasterised atlas)
    {
        Layout = atlas.Layout;
        var font = atlas.Layout.Font;
        RlTexture texture;
        fixed (byte* pixels = atlas.Pixels)
        {
            var image = new RlImage
            {
                Data = pixels, Width = atlas.Width, Height = atlas.Height, Mipmaps = atlas.Levels,
                Format = PixelFormat.UncompressedGrayAlpha,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        _font = new Font
        {
            BaseSize = AtlasSize, GlyphCount = atlas.GlyphCount, GlyphPadding = GlyphPadding,
            Texture = texture, Recs = atlas.Recs, Glyphs = atlas.Glyphs,
        };
        // Raylib sizes a font by ascent minus descent; the layout sizes it by the em.
        _emToRaylibSize = (float)(font.Ascender - font.Descender) / font.UnitsPerEm;
        for (int i = 0; i < _font.GlyphCount; i++) _glyphOf[_font.Glyphs[i].Value] = i;
    }

    // What Raylib's LoadFontEx does short of the upload, and the mipmaps GL would make from it.
    private static unsafe Rasterised Rasterise(FontFile file, TextLayout layout)
    {
        int[] codepoints = TextCoverage.AtlasCodepoints(layout.Font);
        byte[] data = System.IO.File.ReadAllBytes(file.Path);
        GlyphInfo* glyphs = null;
        Rectangle* recs = null;
        RlImage atlas = default;
        // Raylib warns for every glyph taller than the atlas size (some Arabic forms are); harmless.
        NativeLog.QuietOnThisThread(true);
        try
        {
            fixed (byte* bytes = data)
            fixed (int* points = codepoints)
            {
                glyphs = Raylib.LoadFontData(bytes, data.Length, AtlasSize, points, codepoints.Length, FontType.Default);
                if (glyphs != null) atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, AtlasSize, GlyphPadding, 0);
            }
        }
        finally
        {
            NativeLog.QuietOnThisThread(false);
        }
        if (glyphs == null || recs == null || atlas.Data == null || atlas.Format != PixelFormat.UncompressedGrayAlpha)
        {
            if (atlas.Data != null) Raylib.UnloadImage(atlas);
            if (glyphs != null) Raylib.UnloadFontData(glyphs, codepoints.Length);
            if (recs != null) Raylib.MemFree(recs);
            throw new InvalidOperationException($"Raylib could not build a glyph atlas from {file.Path}.");
        }
        // The glyphs' own pictures are in the atlas now; only their metrics are kept.
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        var result = new Rasterised
        {
            File = file, Layout = layout, Glyphs = glyphs, Recs = recs, GlyphCount = codepoints.Length,
            Width = atlas.Width, Height = atlas.Height,
        };
        var top = new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2);
        (result.Pixels, result.Levels) = GrayAlphaMipmaps.Build(top, atlas.Width, atlas.Height);
        Raylib.UnloadImage(atlas);
        return result;
    }

    /// <summary>
    /// Draws laid-out glyphs; glyph positions are in the layout's pixels at <paramref name="emSize"/>
    /// and <paramref name="toWindow"/> maps that space (y down) to the window.
    /// </summary>
    public unsafe void Draw(List<PlacedGlyph> glyphs, float emSize, in Matrix3x2 toWindow, RlColor tint)
    {
        float scale = emSize * _emToRaylibSize / _font.BaseSize;
        float pad = _font.GlyphPadding;
        foreach (var g in glyphs)
        {
            if (!_glyphOf.TryGetValue(g.Codepoint, out int i) && !_glyphOf.TryGetValue('?', out i)) continue;
            var rec = _font.Recs[i];
            var info = _font.Glyphs[i];
            var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
            var local = new Rectangle(
                g.X + (info.OffsetX - pad) * scale, g.Y + (info.OffsetY - pad) * scale,
                source.Width * scale, source.Height * scale);
            Quads.Textured(_font.Texture, source, local, toWindow, tint);
        }
    }

    /// <summary>Draws laid-out glyphs whose block's top-left corner is at <paramref name="origin"/>.</summary>
    public void Draw(List<PlacedGlyph> glyphs, Vector2 origin, float emSize, RlColor tint) =>
        Draw(glyphs, emSize, Matrix3x2.CreateTranslation(origin), tint);

    public void Dispose() => Raylib.UnloadFont(_font);
}

/// <summary>
/// The mipmap chain of a two-byte grey-and-alpha picture, each level the 2×2 box average of the
/// one above (what GL's own mipmap generation gives), made on the processor so no frame pays for it.
/// </summary>
public static class GrayAlphaMipmaps
{
    /// <summary>Every level down to 1×1, one after another as GL uploads them, and how many there are.</summary>
    public static (byte[] Pixels, int Levels) Build(ReadOnlySpan<byte> top, int width, int height)
    {
        if (width <= 0 || height <= 0 || top.Length < width * height * 2)
            throw new ArgumentException("the picture is smaller than its size says", nameof(top));
        int levels = 1, total = width * height * 2;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += w * h * 2;
        }
        var pixels = new byte[total];
        top[..(width * height * 2)].CopyTo(pixels);
        int from = 0, to = width * height * 2;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    int a = from + (y0 * w + x0) * 2, b = from + (y0 * w + x1) * 2;
                    int c = from + (y1 * w + x0) * 2, d = from + (y1 * w + x1) * 2;
                    int o = to + (y * nw + x) * 2;
                    pixels[o] = (byte)((pixels[a] + pixels[b] + pixels[c] + pixels[d] + 2) >> 2);
                    pixels[o + 1] = (byte)((pixels[a + 1] + pixels[b + 1] + pixels[c + 1] + pixels[d + 1] + 2) >> 2);
                }
            }
            from = to;
            to += nw * nh * 2;
            w = nw;
            h = nh;
        }
        return (pixels, levels);
    }
}
