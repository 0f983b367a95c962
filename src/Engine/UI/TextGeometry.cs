using System.Numerics;

namespace Engine;

/// <summary>Measures text for UI layout; the game font by default, a fixed stand-in in tests.</summary>
public interface ITextMeasurer
{
    float Advance(int codepoint, float size);
    /// <summary>Distance between two baselines.</summary>
    float LineHeight(float size);
    /// <summary>From the top of a line to its baseline.</summary>
    float Ascent(float size);
}

/// <summary>Measures with the game's font.</summary>
public sealed class GameFontMeasurer : ITextMeasurer
{
    public float Advance(int codepoint, float size) => GameFont.Layout.Advance(codepoint, size, out _);
    public float LineHeight(float size) => GameFont.Layout.LineHeight(size);
    public float Ascent(float size) => GameFont.Layout.Ascent(size);
}

/// <summary>Every character the same width; for tests and for hosts without a font.</summary>
public sealed class FixedWidthMeasurer(float advancePerEm = 0.5f, float lineHeightPerEm = 1.2f) : ITextMeasurer
{
    public float Advance(int codepoint, float size) => codepoint is '\n' or '\r' ? 0 : advancePerEm * size;
    public float LineHeight(float size) => lineHeightPerEm * size;
    public float Ascent(float size) => 0.9f * size;
}

public static class TextMeasure
{
    private static ITextMeasurer? _current;

    /// <summary>The measurer labels use; set it before text is laid out.</summary>
    public static ITextMeasurer Current
    {
        get => _current ??= new GameFontMeasurer();
        set => _current = value;
    }
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// One drawn character: its code point, style, and the four corners of its em box in the
/// label's local space (y up), corner order bottom-left, top-left, top-right, bottom-right.
/// </summary>
public struct GlyphQuad
{
    public int Codepoint;
    public Color Color;
    /// <summary>The colour came from a tag; otherwise the label's colour applies when drawn.</summary>
    public bool HasColor;
    public bool Bold;
    public float Size;
    /// <summary>Index into the label's styled characters.</summary>
    public int CharIndex;
    public Vector2 BottomLeft, TopLeft, TopRight, BottomRight;

    public readonly Vector2 Center => (BottomLeft + TopRight) * 0.5f;

    public Vector2 this[int corner]
    {
        readonly get => corner switch { 0 => BottomLeft, 1 => TopLeft, 2 => TopRight, 3 => BottomRight, _ => throw new ArgumentOutOfRangeException(nameof(corner)) };
        set
        {
            switch (corner)
            {
                case 0: BottomLeft = value; break;
                case 1: TopLeft = value; break;
                case 2: TopRight = value; break;
                case 3: BottomRight = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(corner));
            }
        }
    }
}

public struct TextSettings
{
    public float FontSize;
    public TextAnchor Alignment;
    public bool Wrap;
    public float LineSpacing;
    public bool BestFit;
    public float MinSize, MaxSize;

    public static TextSettings Default => new() { FontSize = 32, Alignment = TextAnchor.UpperLeft, LineSpacing = 1f, MinSize = 10, MaxSize = 40 };
}

/// <summary>
/// Lays styled characters out in a rectangle: words wrap at the width (a word longer than a
/// line breaks inside), '\n' starts a line, best fit shrinks the size until the text fits.
/// Reuses its buffers, so laying out the same label again allocates nothing.
/// </summary>
public sealed class TextGeometry
{
    private struct Line
    {
        public int Start, End; // styled-char range, End exclusive, trailing blanks excluded from Width
        public float Width, Height, Ascent;
    }

    private readonly List<Line> _lines = new(4);

    public List<GlyphQuad> Quads { get; } = new(16);
    /// <summary>The size the text was laid out at (smaller than asked under best fit).</summary>
    public float UsedSize { get; private set; }
    public float Width { get; private set; }
    public float Height { get; private set; }
    public int LineCount => _lines.Count;

    /// <summary>Width and height of the text on one line per '\n', at the asked size.</summary>
    /// <summary>Size of the text block at <paramref name="size"/>, wrapped at <paramref name="wrapWidth"/>; drops the last layout.</summary>
    public Vector2 Measure(List<StyledChar> chars, ITextMeasurer m, float size, float lineSpacing, float wrapWidth = float.PositiveInfinity)
    {
        Break(chars, m, size, wrapWidth, lineSpacing);
        Quads.Clear();
        return new Vector2(Width, Height);
    }

    public void Build(List<StyledChar> chars, ITextMeasurer m, Rect rect, in TextSettings s)
    {
        float size = s.BestFit ? MathF.Max(s.MinSize, s.MaxSize) : s.FontSize;
        float wrapWidth = s.Wrap ? rect.Width : float.PositiveInfinity;
        Break(chars, m, size, wrapWidth, s.LineSpacing);
        if (s.BestFit)
        {
            // Step down until it fits; the layouts are cheap next to drawing.
            while (size > s.MinSize && (Height > rect.Height + 0.01f || Width > rect.Width + 0.01f))
            {
                size = MathF.Max(s.MinSize, size - MathF.Max(1f, size * 0.05f));
                Break(chars, m, size, wrapWidth, s.LineSpacing);
            }
        }
        UsedSize = size;
        Place(chars, m, rect, s.Alignment, size);
    }

    private void Break(List<StyledChar> chars, ITextMeasurer m, float baseSize, float wrapWidth, float lineSpacing)
    {
        _lines.Clear();
        int lineStart = 0;
        float pen = 0;
        int lastBreak = -1; // index of the last blank on this line
        float widest = 0, height = 0;
        for (int i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (c.Codepoint == '\n')
            {
                AddLine(chars, m, baseSize, lineSpacing, lineStart, i, ref widest, ref height);
                lineStart = i + 1;
                pen = 0;
                lastBreak = -1;
                continue;
            }
            float adv = m.Advance(c.Codepoint, c.ResolveSize(baseSize));
            bool blank = c.Codepoint == ' ' || c.Codepoint == '\t';
            if (!blank && pen + adv > wrapWidth && i > lineStart)
            {
                int breakAt = lastBreak >= lineStart ? lastBreak + 1 : i;
                AddLine(chars, m, baseSize, lineSpacing, lineStart, breakAt, ref widest, ref height);
                lineStart = breakAt;
                lastBreak = -1;
                pen = 0;
                for (int j = lineStart; j < i; j++) pen += m.Advance(chars[j].Codepoint, chars[j].ResolveSize(baseSize));
            }
            if (blank) lastBreak = i;
            pen += adv;
        }
        AddLine(chars, m, baseSize, lineSpacing, lineStart, chars.Count, ref widest, ref height);
        Width = widest;
        Height = height;
    }

    private void AddLine(List<StyledChar> chars, ITextMeasurer m, float baseSize, float lineSpacing, int start, int end, ref float widest, ref float height)
    {
        float width = 0, maxSize = 0;
        int visibleEnd = end;
        while (visibleEnd > start && chars[visibleEnd - 1].Codepoint is ' ' or '\t') visibleEnd--;
        for (int i = start; i < end; i++)
        {
            float sz = chars[i].ResolveSize(baseSize);
            maxSize = MathF.Max(maxSize, sz);
            if (i < visibleEnd) width += m.Advance(chars[i].Codepoint, sz);
        }
        if (maxSize <= 0) maxSize = baseSize;
        var line = new Line { Start = start, End = end, Width = width, Height = m.LineHeight(maxSize) * lineSpacing, Ascent = m.Ascent(maxSize) };
        _lines.Add(line);
        widest = MathF.Max(widest, width);
        height += line.Height;
    }

    private void Place(List<StyledChar> chars, ITextMeasurer m, Rect rect, TextAnchor anchor, float baseSize)
    {
        Quads.Clear();
        int h = (int)anchor % 3, v = (int)anchor / 3;
        float top = v switch
        {
            0 => rect.YMax,
            1 => rect.Y + rect.Height * 0.5f + Height * 0.5f,
            _ => rect.Y + Height,
        };
        for (int l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            float pen = h switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - line.Width) * 0.5f,
                _ => rect.XMax - line.Width,
            };
            float baseline = top - line.Ascent;
            for (int i = line.Start; i < line.End; i++)
            {
                var c = chars[i];
                if (c.Codepoint == '\n') continue;
                float sz = c.ResolveSize(baseSize);
                float adv = m.Advance(c.Codepoint, sz);
                if (c.Codepoint != ' ' && c.Codepoint != '\t' && !char.IsControl((char)Math.Min(c.Codepoint, 0xFFFF)) && !IsInvisible(c.Codepoint))
                {
                    float glyphTop = baseline + m.Ascent(sz);
                    float glyphBottom = glyphTop - m.LineHeight(sz);
                    Quads.Add(new GlyphQuad
                    {
                        Codepoint = c.Codepoint,
                        Color = c.Color,
                        HasColor = c.HasColor,
                        Bold = c.Bold,
                        Size = sz,
                        CharIndex = i,
                        BottomLeft = new Vector2(pen, glyphBottom),
                        TopLeft = new Vector2(pen, glyphTop),
                        TopRight = new Vector2(pen + adv, glyphTop),
                        BottomRight = new Vector2(pen + adv, glyphBottom),
                    });
                }
                pen += adv;
            }
            top -= line.Height;
        }
    }

    // Zero-width format characters (joiners, the zero-width space that breaks other players' tags)
    // take no room and have nothing to draw; a font without them would draw its '?' instead.
    private static bool IsInvisible(int codepoint) => codepoint is >= 0x200B and <= 0x200F or 0x2060 or 0xFEFF;
}
