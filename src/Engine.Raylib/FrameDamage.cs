using System.Numerics;

namespace Engine.RaylibHost;

/// <summary>
/// What decides a draw's pixels, compared between frames without allocating. The sorting
/// position is part of it because it decides which sprite masks act on the draw.
/// </summary>
internal readonly struct DrawSignature : IEquatable<DrawSignature>
{
    private readonly DrawKind _kind;
    private readonly BlendMode _blend;
    private readonly SpriteMaskInteraction _mask;
    private readonly bool _filled, _richText, _hasClip, _closed;
    private readonly TextAlignment _alignment;
    private readonly int _texture, _version, _layer, _order, _pointCount;
    private readonly long _points;
    private readonly Matrix3x2 _world;
    private readonly Rect _local, _source, _clip;
    private readonly Color _color, _effectColor;
    private readonly float _fontSize, _thickness, _effectAmount;
    private readonly string? _text;
    private readonly ColorEffect _effect;

    /// <param name="world">The draw's local-to-window transform.</param>
    public DrawSignature(in DrawCommand cmd, in Matrix3x2 world, ReadOnlySpan<Vector2> points)
    {
        _kind = cmd.Kind;
        _blend = cmd.Blend;
        _mask = cmd.MaskInteraction;
        _filled = cmd.Filled;
        _richText = cmd.RichText;
        _hasClip = cmd.HasClip;
        _clip = cmd.HasClip ? cmd.Clip : default;
        _alignment = cmd.Alignment;
        var texture = cmd.Texture ?? cmd.Sprite?.Texture;
        _texture = texture?.Id ?? 0;
        _version = texture?.Version ?? 0;
        _layer = cmd.SortingLayer;
        _order = cmd.SortingOrder;
        _world = world;
        _local = cmd.LocalRect;
        _source = cmd.SourceRect;
        _color = cmd.Color;
        _effect = cmd.Effect;
        _effectColor = cmd.EffectColor;
        _effectAmount = cmd.EffectAmount;
        _fontSize = cmd.FontSize;
        _thickness = cmd.Thickness;
        _text = cmd.Text;
        if (cmd.Kind == DrawKind.Line)
        {
            _closed = cmd.Closed;
            _pointCount = cmd.PointCount;
            _points = cmd.PointStart >= 0 && cmd.PointStart + cmd.PointCount <= points.Length ? Hash(points.Slice(cmd.PointStart, cmd.PointCount)) : -1;
        }
    }

    // FNV-1a over the points' bits: a line's points live in the frame's shared buffer.
    private static long Hash(ReadOnlySpan<Vector2> points)
    {
        ulong h = 14695981039346656037UL;
        foreach (var p in points)
        {
            h = (h ^ BitConverter.SingleToUInt32Bits(p.X)) * 1099511628211UL;
            h = (h ^ BitConverter.SingleToUInt32Bits(p.Y)) * 1099511628211UL;
        }
        return (long)h;
    }

    public bool Equals(DrawSignature o) =>
        _kind == o._kind && _blend == o._blend && _mask == o._mask && _filled == o._filled && _richText == o._richText
        && _alignment == o._alignment && _texture == o._texture && _version == o._version
        && _layer == o._layer && _order == o._order && _world.Equals(o._world)
        && _local.Equals(o._local) && _source.Equals(o._source) && _color.Equals(o._color)
        && _fontSize.Equals(o._fontSize) && _thickness.Equals(o._thickness) && string.Equals(_text, o._text, StringComparison.Ordinal)
        && _hasClip == o._hasClip && _clip.Equals(o._clip) && _effect == o._effect && _effectColor.Equals(o._effectColor)
        && _effectAmount.Equals(o._effectAmount) && _closed == o._closed && _pointCount == o._pointCount && _points == o._points;

    public override bool Equals(object? obj) => obj is DrawSignature s && Equals(s);

    public override int GetHashCode() => HashCode.Combine(_kind, _texture, _world, _local, _color, _text is null ? 0 : _text.Length);
}

/// <summary>
/// Which parts of the screen a frame changes, from its draws and the previous frame's. A draw
/// that is in both frames with the same signature, in the same order relative to the other kept
/// draws, paints the same pixels; every other draw, gone or new, damages its box. A pixel outside
/// all damage is then covered by the same draws in the same order as before and keeps its colour,
/// so only the damage needs drawing again. Boxes must hold every pixel their draw can touch.
/// Damage comes as at most <see cref="MaxRects"/> disjoint rectangles (overlapping ones merge).
/// </summary>
internal sealed class FrameDamage
{
    public const int MaxRects = 12;

    private struct Entry
    {
        public DrawSignature Signature;
        public int Hash;
        public PixelRect Box;
        public bool Masked;
    }

    // Room for a blast's draws from the start: growing in the blast frame made 400 KB there.
    private const int InitialDraws = 2048;
    private Entry[] _previous = new Entry[InitialDraws], _current = new Entry[InitialDraws];
    private int _previousCount, _currentCount;
    private int[] _buckets = new int[InitialDraws * 2];
    private int[] _next = new int[InitialDraws];
    private bool[] _used = new bool[InitialDraws];
    private readonly PixelRect[] _rects = new PixelRect[MaxRects + 1];
    private int _rectCount;
    private PixelRect _screen, _previousScreen;
    private bool _hasPrevious;

    /// <summary>The next frame is damaged all over (the kept picture was lost).</summary>
    public void Invalidate() => _hasPrevious = false;

    public void Begin(PixelRect screen)
    {
        _screen = screen;
        _currentCount = 0;
    }

    /// <summary>A draw of the frame, in drawing order, with the window pixels it can touch.</summary>
    /// <param name="masked">Whether the frame's sprite masks decide its pixels.</param>
    public void Add(in DrawSignature signature, PixelRect box, bool masked)
    {
        if (_currentCount == _current.Length) Array.Resize(ref _current, _currentCount * 2);
        _current[_currentCount++] = new Entry { Signature = signature, Hash = signature.GetHashCode(), Box = box, Masked = masked };
    }

    /// <summary>The damaged rectangles of the frame against the one before.</summary>
    /// <param name="masksChanged">The sprite masks differ from the previous frame's: masked draws are all damage.</param>
    public ReadOnlySpan<PixelRect> End(bool masksChanged)
    {
        _rectCount = 0;
        if (!_hasPrevious || _screen != _previousScreen) AddDamage(_screen);
        else Compare(masksChanged);
        (_previous, _current) = (_current, _previous);
        _previousCount = _currentCount;
        _previousScreen = _screen;
        _hasPrevious = true;
        return new ReadOnlySpan<PixelRect>(_rects, 0, _rectCount);
    }

    private void Compare(bool masksChanged)
    {
        int n = _previousCount;
        int size = 1;
        while (size < n * 2) size <<= 1;
        if (_buckets.Length < size) _buckets = new int[size];
        if (_next.Length < n)
        {
            _next = new int[Math.Max(n, _next.Length * 2)];
            _used = new bool[_next.Length];
        }
        Array.Fill(_buckets, -1, 0, size);
        int mask = size - 1;
        // Pushed from the back, so every chain runs in drawing order.
        for (int j = n - 1; j >= 0; j--)
        {
            int b = _previous[j].Hash & mask;
            _next[j] = _buckets[b];
            _buckets[b] = j;
            _used[j] = false;
        }
        int last = -1;
        for (int i = 0; i < _currentCount; i++)
        {
            ref readonly var e = ref _current[i];
            int match = -1;
            if (!(masksChanged && e.Masked))
                for (int j = _buckets[e.Hash & mask]; j >= 0; j = _next[j])
                    if (j > last && !_used[j] && _previous[j].Hash == e.Hash && _previous[j].Signature.Equals(e.Signature))
                    {
                        match = j;
                        break;
                    }
            if (match < 0) AddDamage(e.Box);
            else
            {
                _used[match] = true;
                last = match;
            }
        }
        for (int j = 0; j < n; j++)
            if (!_used[j]) AddDamage(_previous[j].Box);
    }

    private void AddDamage(PixelRect box)
    {
        box = Intersect(box, _screen);
        if (box.Width <= 0 || box.Height <= 0) return;
        while (true)
        {
            int overlap = -1;
            for (int i = 0; i < _rectCount; i++)
                if (Overlaps(_rects[i], box)) { overlap = i; break; }
            if (overlap < 0) break;
            box = Union(box, _rects[overlap]);
            _rects[overlap] = _rects[--_rectCount];
        }
        _rects[_rectCount++] = box;
        if (_rectCount <= MaxRects) return;
        // One too many: merge the pair whose union adds the least area, then settle overlaps again.
        int a = 0, b = 1;
        long best = long.MaxValue;
        for (int i = 0; i < _rectCount; i++)
            for (int j = i + 1; j < _rectCount; j++)
            {
                long added = Area(Union(_rects[i], _rects[j])) - Area(_rects[i]) - Area(_rects[j]);
                if (added < best) { best = added; a = i; b = j; }
            }
        var merged = Union(_rects[a], _rects[b]);
        _rects[b] = _rects[--_rectCount];
        _rects[a] = _rects[--_rectCount];
        AddDamage(merged);
    }

    private static long Area(PixelRect r) => (long)r.Width * r.Height;

    private static bool Overlaps(PixelRect a, PixelRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private static PixelRect Union(PixelRect a, PixelRect b)
    {
        int x0 = Math.Min(a.X, b.X), y0 = Math.Min(a.Y, b.Y);
        int x1 = Math.Max(a.X + a.Width, b.X + b.Width), y1 = Math.Max(a.Y + a.Height, b.Y + b.Height);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    public static PixelRect Intersect(PixelRect a, PixelRect b)
    {
        int x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        int x1 = Math.Min(a.X + a.Width, b.X + b.Width), y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
