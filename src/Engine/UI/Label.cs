using System.Numerics;

namespace Engine;

/// <summary>
/// Text in a UI rectangle, drawn exactly as given (no shaping, no reordering), with the rich-text
/// tags colour, bold and size. After layout every drawn character has a quad that code may move
/// (text effects); <see cref="SetQuad"/> keeps the change until the text is laid out again.
/// </summary>
public class Label : Graphic
{
    private List<StyledChar> _chars = new(16);
    private TextGeometry _geometry = new();
    private List<Run> _runs = new(4);
    private GlyphQuad[] _quads = Array.Empty<GlyphQuad>();
    private int _quadCount;
    private bool _quadsEdited;
    private string _text = "";
    private bool _dirty = true;
    private Rect _laidOutRect;
    private float _fontSize = 32f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _wrap = true, _bestFit, _richText = true, _ellipsis;
    private float _minSize = 10f, _maxSize = 40f, _lineSpacing = 1f;

    private struct Run
    {
        public string Text;
        public Vector2 Origin; // left end, vertical middle of the line box
        public float Size;
        public Color Color;
        public bool HasColor;
    }

    public virtual string Text
    {
        get => _text;
        set { value ??= ""; if (value != _text) { _text = value; _dirty = true; } }
    }

    public float FontSize { get => _fontSize; set { if (value != _fontSize) { _fontSize = value; _dirty = true; } } }
    public TextAnchor Alignment { get => _alignment; set { if (value != _alignment) { _alignment = value; _dirty = true; } } }
    /// <summary>Wraps words at the rectangle's width; off: lines run past it.</summary>
    public bool Wrap { get => _wrap; set { if (value != _wrap) { _wrap = value; _dirty = true; } } }
    /// <summary>Shrinks the text (from <see cref="MaxSize"/> down to <see cref="MinSize"/>) until it fits.</summary>
    public bool ShrinkToFit { get => _bestFit; set { if (value != _bestFit) { _bestFit = value; _dirty = true; } } }
    public float MinSize { get => _minSize; set { _minSize = value; _dirty = true; } }
    public float MaxSize { get => _maxSize; set { _maxSize = value; _dirty = true; } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; _dirty = true; _prefText = null; } }
    /// <summary>
    /// Keeps the text on one line inside the box: what does not fit is cut off and an ellipsis
    /// stands where it was (on the left of right-to-left text, which is laid out visually reversed).
    /// </summary>
    public bool Ellipsis { get => _ellipsis; set { if (value != _ellipsis) { _ellipsis = value; _dirty = true; } } }
    public bool RichText { get => _richText; set { if (value != _richText) { _richText = value; _dirty = true; } } }
    public Material Material { get; set; } = Material.Default;

    /// <summary>The measurer for this label; null uses <see cref="TextMeasure.Current"/>.</summary>
    public ITextMeasurer? Measurer { get; set; }

    protected ITextMeasurer M => Measurer ?? TextMeasure.Current;

    internal ITextMeasurer MeasurerInUse => M;

    /// <summary>The text the layout works on (a right-to-left label replaces it with its display lines).</summary>
    protected virtual string DisplayText => _text;

    private TextGeometry? _measure;
    private List<StyledChar>? _measureChars;
    private string? _prefText;
    private float _prefSize = -1, _prefWrap = -1, _prefWidth, _prefWrappedHeight;
    private bool _prefRich;

    /// <summary>Width of the text on unwrapped lines.</summary>
    public float PreferredWidth
    {
        get
        {
            Measure(_wrap ? RectTransform.LastRect.Width : float.PositiveInfinity);
            return _prefWidth;
        }
    }

    /// <summary>Height of the text wrapped at the current width.</summary>
    public float PreferredHeight
    {
        get
        {
            Measure(_wrap ? RectTransform.LastRect.Width : float.PositiveInfinity);
            return _prefWrappedHeight;
        }
    }

    // Layout groups ask every frame; measure again only when something changed, with buffers of
    // its own so that the drawn layout stays.
    private void Measure(float wrapWidth)
    {
        var text = DisplayText;
        if (ReferenceEquals(text, _prefText) && _prefSize == _fontSize && _prefWrap == wrapWidth && _prefRich == _richText) return;
        _prefText = text;
        _prefSize = _fontSize;
        _prefWrap = wrapWidth;
        _prefRich = _richText;
        _measure ??= new TextGeometry();
        _measureChars ??= new List<StyledChar>(16);
        Engine.RichText.Parse(text, Color, _richText, _measureChars);
        _prefWidth = _measure.Measure(_measureChars, M, _fontSize, _lineSpacing).X;
        _prefWrappedHeight = float.IsPositiveInfinity(wrapWidth)
            ? _measure.Height
            : _measure.Measure(_measureChars, M, _fontSize, _lineSpacing, wrapWidth).Y;
    }

    /// <summary>The size the text was drawn at (smaller than <see cref="FontSize"/> when it had to shrink).</summary>
    public float UsedFontSize { get { Rebuild(); return _geometry.UsedSize; } }

    public int LineCount { get { Rebuild(); return _geometry.LineCount; } }

    /// <summary>Number of drawn characters (blanks take room but have no quad).</summary>
    public int QuadCount { get { Rebuild(); return _quadCount; } }

    /// <summary>The quad of drawn character <paramref name="index"/> in local space.</summary>
    public GlyphQuad GetQuad(int index)
    {
        Rebuild();
        if ((uint)index >= (uint)_quadCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _quads[index];
    }

    /// <summary>Replaces a character's quad (moved corners) until the next layout.</summary>
    public void SetQuad(int index, GlyphQuad quad)
    {
        Rebuild();
        if ((uint)index >= (uint)_quadCount) throw new ArgumentOutOfRangeException(nameof(index));
        _quads[index] = quad;
        _quadsEdited = true;
    }

    /// <summary>Moves every corner of a character by one offset.</summary>
    public void OffsetQuad(int index, Vector2 offset)
    {
        var q = GetQuad(index);
        q.BottomLeft += offset;
        q.TopLeft += offset;
        q.TopRight += offset;
        q.BottomRight += offset;
        SetQuad(index, q);
    }

    /// <summary>Lays the text out now (normally done when drawn).</summary>
    public void ForceMeshUpdate()
    {
        RectTransform.SolveChain();
        _dirty = true;
        Rebuild();
    }

    private void ParseText() => Engine.RichText.Parse(DisplayText, Color, _richText, _chars);

    protected void SetDirty() => _dirty = true;

    private void Rebuild()
    {
        var rect = RectTransform.LastRect;
        if (!_dirty && rect == _laidOutRect) return;
        _dirty = false;
        _laidOutRect = rect;
        ParseText();
        if (_ellipsis) CutToWidth(rect.Width);
        var settings = new TextSettings
        {
            FontSize = _fontSize,
            Alignment = _alignment,
            Wrap = _wrap && !_ellipsis,
            LineSpacing = _lineSpacing,
            BestFit = _bestFit,
            MinSize = _minSize,
            MaxSize = _maxSize,
        };
        _geometry.Build(_chars, M, rect, settings);
        var quads = _geometry.Quads;
        if (_quads.Length < quads.Count) _quads = new GlyphQuad[Math.Max(quads.Count, _quads.Length * 2)];
        quads.CopyTo(_quads);
        _quadCount = quads.Count;
        _quadsEdited = false;
        BuildRuns();
    }

    private const int EllipsisCodepoint = 0x2026;

    private void CutToWidth(float width)
    {
        if (width <= 0 || float.IsInfinity(width) || _chars.Count == 0) return;
        var m = M;
        float total = 0;
        for (int i = 0; i < _chars.Count; i++) total += m.Advance(_chars[i].Codepoint, _chars[i].ResolveSize(_fontSize));
        if (total <= width + 0.01f) return;
        bool rtl = StartsRightToLeft(_chars);
        var template = _chars[rtl ? _chars.Count - 1 : 0];
        template.Codepoint = EllipsisCodepoint;
        float room = width - m.Advance(EllipsisCodepoint, template.ResolveSize(_fontSize));
        // keep the start of the text: the left end, or the right end of reversed right-to-left text
        int kept = 0;
        float used = 0;
        for (; kept < _chars.Count; kept++)
        {
            var c = _chars[rtl ? _chars.Count - 1 - kept : kept];
            if (c.Codepoint == '\n') break;
            float adv = m.Advance(c.Codepoint, c.ResolveSize(_fontSize));
            if (used + adv > room) break;
            used += adv;
        }
        if (rtl)
        {
            _chars.RemoveRange(0, _chars.Count - kept);
            _chars.Insert(0, template);
        }
        else
        {
            _chars.RemoveRange(kept, _chars.Count - kept);
            _chars.Add(template);
        }
    }

    private static bool StartsRightToLeft(List<StyledChar> chars)
    {
        // the first strong letter from the right decides: the shaped text is stored visually
        for (int i = chars.Count - 1; i >= 0; i--)
        {
            int cp = chars[i].Codepoint;
            if (cp is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF) return true;
            if (char.IsLetter((char)Math.Min(cp, 0xFFFF))) return false;
        }
        return false;
    }

    // Neighbouring characters of one line and one style are drawn as one string.
    private void BuildRuns()
    {
        int runs = 0;
        int i = 0;
        while (i < _quadCount)
        {
            var first = _quads[i];
            _runLength = 0;
            AppendToRun(first.Codepoint);
            int j = i + 1;
            while (j < _quadCount)
            {
                var q = _quads[j];
                if (q.TopLeft.Y != first.TopLeft.Y || q.Size != first.Size || q.HasColor != first.HasColor || (q.HasColor && q.Color != first.Color) || q.Bold != first.Bold) break;
                // Blanks between the two characters take their room in the string.
                int gapFrom = _quads[j - 1].CharIndex + 1;
                for (int k = gapFrom; k < q.CharIndex; k++) AppendToRun(_chars[k].Codepoint);
                AppendToRun(q.Codepoint);
                j++;
            }
            var run = new Run
            {
                Text = RunText(runs, first.Bold),
                Origin = new Vector2(first.TopLeft.X, (first.TopLeft.Y + first.BottomLeft.Y) * 0.5f),
                Size = first.Size,
                Color = first.Color,
                HasColor = first.HasColor,
            };
            if (runs < _runs.Count) _runs[runs] = run;
            else _runs.Add(run);
            runs++;
            i = j;
        }
        _runs.RemoveRange(runs, _runs.Count - runs);
    }

    private char[] _runChars = new char[32];
    private int _runLength;

    private void AppendToRun(int codepoint)
    {
        if (_runLength + 2 > _runChars.Length) Array.Resize(ref _runChars, _runChars.Length * 2);
        _runLength += new System.Text.Rune(codepoint).EncodeToUtf16(_runChars.AsSpan(_runLength));
    }

    // A run whose characters are the label's own text or the run's text before (a counter's new
    // value, a label laid out again in a new box) takes that string instead of a new one.
    private string RunText(int index, bool bold)
    {
        var chars = _runChars.AsSpan(0, _runLength);
        if (index < _runs.Count && IsRunText(_runs[index].Text, chars, bold)) return _runs[index].Text;
        if (!bold)
        {
            var display = DisplayText;
            return display.AsSpan().SequenceEqual(chars) ? display : new string(chars);
        }
        return string.Concat("<b>", chars, "</b>");
    }

    private static bool IsRunText(string text, ReadOnlySpan<char> chars, bool bold) => bold
        ? text.Length == chars.Length + 7 && text.StartsWith("<b>", StringComparison.Ordinal) && text.EndsWith("</b>", StringComparison.Ordinal) && text.AsSpan(3, chars.Length).SequenceEqual(chars)
        : text.AsSpan().SequenceEqual(chars);

    protected internal override void Emit(ref UIDrawContext ctx)
    {
        Rebuild();
        if (_quadCount == 0) return;
        var world = transform.LocalToWorld;
        float scale = MathF.Sqrt(world.M21 * world.M21 + world.M22 * world.M22);
        float angle = MathF.Atan2(world.M12, world.M11);
        var rotation = Matrix3x2.CreateRotation(angle);
        if (!_quadsEdited)
        {
            foreach (var run in _runs) EmitText(ref ctx, run.Text, run.Origin, run.Size, ColorOf(run.HasColor, run.Color), world, rotation, scale, run.Text.StartsWith("<b>", StringComparison.Ordinal));
            return;
        }
        for (int i = 0; i < _quadCount; i++)
        {
            var q = _quads[i];
            // The moved quad as a scale about its middle: width and height from its corners.
            float w0 = _geometry.Quads.Count > i ? _geometry.Quads[i].TopRight.X - _geometry.Quads[i].TopLeft.X : 1f;
            float w1 = Vector2.Distance(q.TopLeft, q.TopRight);
            float factor = w0 > 0 ? w1 / w0 : 1f;
            var origin = (q.TopLeft + q.BottomLeft) * 0.5f;
            EmitText(ref ctx, Glyphs.Of(q.Codepoint, q.Bold), origin, q.Size * factor, ColorOf(q.HasColor, q.Color), world, rotation, scale, q.Bold);
        }
    }

    // A tag's colour keeps its own hue and fades with the label.
    private Color ColorOf(bool tagged, Color tag) => tagged ? tag.WithAlpha(tag.a * Color.a) : Color;

    private void EmitText(ref UIDrawContext ctx, string text, Vector2 origin, float size, Color color, in Matrix3x2 world, in Matrix3x2 rotation, float scale, bool bold)
    {
        if (size <= 0f) return;
        var cmd = NewCommand(ref ctx, DrawKind.Text);
        var p = Vector2.Transform(origin, world);
        cmd.World = rotation * Matrix3x2.CreateTranslation(p);
        cmd.Text = text;
        cmd.RichText = bold;
        cmd.FontSize = size * scale;
        cmd.Alignment = TextAlignment.Left;
        cmd.Color = Tinted(color);
        cmd.Blend = Material.Blend;
        cmd.Effect = Material.Effect;
        cmd.EffectColor = Material.EffectColor;
        cmd.EffectAmount = Material.EffectAmount;
        ctx.List.Add(cmd);
    }

    protected override void OnCloned(Component original)
    {
        // Layout buffers are per label.
        _chars = new List<StyledChar>(16);
        _geometry = new TextGeometry();
        _runs = new List<Run>(4);
        _runChars = new char[32];
        _quads = Array.Empty<GlyphQuad>();
        _quadCount = 0;
        _measure = null;
        _measureChars = null;
        _prefText = null;
        _dirty = true;
    }
}

/// <summary>Cached one-character strings, so per-character drawing allocates nothing.</summary>
internal static class Glyphs
{
    private static readonly Dictionary<int, string> Plain = new();
    private static readonly Dictionary<int, string> Bold = new();

    public static string Of(int codepoint, bool bold)
    {
        var map = bold ? Bold : Plain;
        if (!map.TryGetValue(codepoint, out var s))
        {
            s = char.ConvertFromUtf32(codepoint);
            if (bold) s = "<b>" + s + "</b>";
            map[codepoint] = s;
        }
        return s;
    }
}

/// <summary>
/// A label for right-to-left text: give it the logical text; it breaks it into lines by width
/// in logical order, hands each line to <see cref="RtlText.Shaper"/> and right-aligns the result.
/// </summary>
public sealed class RtlLabel : Label
{
    private string _display = "";
    private string? _source;
    private float _width = -1, _size = -1;
    private Func<string, string>? _shaper;
    private List<string> _lines = new();

    public RtlLabel()
    {
        Alignment = TextAnchor.UpperRight;
        RichText = false;
    }

    protected override string DisplayText
    {
        get
        {
            float width = Wrap ? RectTransform.LastRect.Width : float.PositiveInfinity;
            if (!ReferenceEquals(_source, Text) || width != _width || FontSize != _size || !ReferenceEquals(_shaper, RtlText.Shaper))
            {
                _source = Text;
                _width = width;
                _size = FontSize;
                _shaper = RtlText.Shaper;
                _display = RtlText.Layout(Text, M, FontSize, width, _lines);
                SetDirty();
            }
            return _display;
        }
    }

    /// <summary>The shaped lines as drawn, joined by '\n'.</summary>
    public string DisplayedText => DisplayText;

    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        _lines = new List<string>();
        _source = null;
    }
}
