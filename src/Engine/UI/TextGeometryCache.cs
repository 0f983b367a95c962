using System.Numerics;

namespace Engine;

/// <summary>
/// Laid-out text kept from frame to frame: a text drawn again with the same string, size,
/// alignment and box reuses its glyph quads instead of parsing and laying it out anew. The text's
/// own colour is not part of the layout, so a fading label keeps its quads: a quad without
/// <see cref="GlyphQuad.HasColor"/> takes the colour it is drawn with.
/// Entries not asked for during <see cref="KeepFrames"/> frames are dropped, and their buffers
/// serve the next new text, so a screen whose texts stay put allocates nothing.
/// </summary>
public sealed class TextGeometryCache
{
    public const int KeepFrames = 120;

    public sealed class Entry
    {
        internal Key Key;
        internal int LastUsed;

        public List<GlyphQuad> Quads { get; } = new(16);

        /// <summary>The union of the glyphs' em boxes in local space (y up); empty without glyphs.</summary>
        public Rect Bounds { get; internal set; }

        /// <summary>The largest glyph size.</summary>
        public float MaxSize { get; internal set; }
    }

    internal readonly record struct Key(string Text, bool RichText, float FontSize, TextAlignment Alignment, Rect Rect);

    private readonly Dictionary<Key, Entry> _entries = new(256);
    private readonly Stack<Entry> _spare = new();
    private readonly List<Key> _stale = new();
    private readonly List<StyledChar> _chars = new(64);
    private readonly TextGeometry _geometry = new();
    private ITextMeasurer? _measurer;
    private int _frame;

    public int Count => _entries.Count;

    /// <summary>How many texts were laid out anew since the cache was made.</summary>
    public int Layouts { get; private set; }

    /// <summary>Counts a frame and drops the entries that went unused too long.</summary>
    public void NextFrame()
    {
        _frame++;
        if (_frame % 30 != 0) return;
        foreach (var (key, entry) in _entries)
            if (_frame - entry.LastUsed > KeepFrames) _stale.Add(key);
        foreach (var key in _stale)
        {
            _spare.Push(_entries[key]);
            _entries.Remove(key);
        }
        _stale.Clear();
    }

    /// <summary>
    /// The glyphs of <paramref name="text"/> laid out in <paramref name="rect"/> (local space, y up)
    /// from its top, or around the origin for a box without size (world text: the origin at the
    /// block's vertical middle and at its left edge, centre or right edge). Another measurer
    /// than the last one's drops every entry.
    /// </summary>
    public Entry Get(string text, bool richText, float fontSize, TextAlignment alignment, Rect rect, ITextMeasurer measurer)
    {
        if (!ReferenceEquals(measurer, _measurer))
        {
            foreach (var e in _entries.Values) _spare.Push(e);
            _entries.Clear();
            _measurer = measurer;
        }
        var key = new Key(text, richText, fontSize, alignment, rect);
        if (!_entries.TryGetValue(key, out var entry))
        {
            entry = _spare.Count > 0 ? _spare.Pop() : new Entry();
            entry.Key = key;
            Build(entry, measurer);
            _entries.Add(key, entry);
            Layouts++;
        }
        entry.LastUsed = _frame;
        return entry;
    }

    private void Build(Entry entry, ITextMeasurer measurer)
    {
        var key = entry.Key;
        RichText.Parse(key.Text, Color.White, key.RichText, _chars);
        var settings = TextSettings.Default;
        settings.FontSize = key.FontSize;
        settings.Alignment = key.Alignment switch
        {
            TextAlignment.Center => TextAnchor.UpperCenter,
            TextAlignment.Right => TextAnchor.UpperRight,
            _ => TextAnchor.UpperLeft,
        };
        var rect = key.Rect;
        if (rect.Width <= 0 && rect.Height <= 0)
        {
            var size = _geometry.Measure(_chars, measurer, key.FontSize, settings.LineSpacing);
            float left = key.Alignment switch
            {
                TextAlignment.Center => -size.X / 2,
                TextAlignment.Right => -size.X,
                _ => 0,
            };
            rect = new Rect(left, -size.Y / 2, size.X, size.Y);
        }
        _geometry.Build(_chars, measurer, rect, settings);
        entry.Quads.Clear();
        entry.Quads.AddRange(_geometry.Quads);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        float maxSize = 0;
        foreach (var q in entry.Quads)
        {
            min = Vector2.Min(min, Vector2.Min(q.BottomLeft, q.TopRight));
            max = Vector2.Max(max, Vector2.Max(q.BottomLeft, q.TopRight));
            maxSize = MathF.Max(maxSize, q.Size);
        }
        entry.Bounds = entry.Quads.Count == 0 ? default : new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        entry.MaxSize = maxSize;
    }
}
