using System.Numerics;
using Engine.Text;
using Raylib_cs;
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

    public TextLayout Layout { get; }

    public RaylibFont(FontFile file, TextLayout layout)
    {
        Layout = layout;
        var font = layout.Font;
        int[] codepoints = TextCoverage.AtlasCodepoints(font);
        // Raylib warns for every glyph taller than the atlas size (some Arabic forms are); harmless.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        _font = Raylib.LoadFontEx(file.Path, AtlasSize, codepoints, codepoints.Length);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsFontValid(_font) || _font.GlyphCount < codepoints.Length / 2)
            throw new InvalidOperationException($"Raylib could not build a glyph atlas from {file.Path}.");
        var texture = _font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        // Raylib sizes a font by ascent minus descent; the layout sizes it by the em.
        _emToRaylibSize = (float)(font.Ascender - font.Descender) / font.UnitsPerEm;
    }

    /// <summary>Draws laid-out glyphs whose block's top-left corner is at <paramref name="origin"/>.</summary>
    public void Draw(List<PlacedGlyph> glyphs, Vector2 origin, float emSize, RlColor tint)
    {
        float size = emSize * _emToRaylibSize;
        foreach (var g in glyphs)
            Raylib.DrawTextCodepoint(_font, g.Codepoint, new Vector2(origin.X + g.X, origin.Y + g.Y), size, tint);
    }

    public void Dispose() => Raylib.UnloadFont(_font);
}
