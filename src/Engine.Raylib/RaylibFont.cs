using System.Numerics;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using RlColor = Raylib_cs.Color;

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

    private readonly Font _font;
    private readonly float _emToRaylibSize;
    private readonly Dictionary<int, int> _glyphOf = new();

    public TextLayout Layout { get; }

    public RaylibFont(FontFile file, TextLayout layout)
    {
        Layout = layout;
        var font = layout.Font;
        int[] codepoints = TextCoverage.AtlasCodepoints(font);
        // Raylib warns for every glyph taller than the atlas size (some Arabic forms are); harmless.
        Font loaded = default;
        NativeLog.Quietly(() => loaded = Raylib.LoadFontEx(file.Path, AtlasSize, codepoints, codepoints.Length));
        _font = loaded;
        if (!Raylib.IsFontValid(_font) || _font.GlyphCount < codepoints.Length / 2)
            throw new InvalidOperationException($"Raylib could not build a glyph atlas from {file.Path}.");
        var texture = _font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        // Raylib sizes a font by ascent minus descent; the layout sizes it by the em.
        _emToRaylibSize = (float)(font.Ascender - font.Descender) / font.UnitsPerEm;
        unsafe
        {
            for (int i = 0; i < _font.GlyphCount; i++) _glyphOf[_font.Glyphs[i].Value] = i;
        }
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
