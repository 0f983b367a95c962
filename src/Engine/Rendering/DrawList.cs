using System.Numerics;

namespace Engine;

/// <summary>
/// The frame's draw commands, one flat list reused every frame (no allocation once grown).
/// Emitters call <see cref="Add"/> in their collection order; <see cref="Sort"/> orders by sorting
/// layer, then order in layer, then insertion (stable). Read the result in draw order with the indexer.
/// <para>A UI canvas is a <see cref="Renderer"/>: in its Collect it adds its elements one after the
/// other in hierarchy order, all with the canvas's layer and order (a nested canvas that overrides
/// sorting adds its own with its own values), so the hierarchy decides inside a canvas.</para>
/// </summary>
public sealed class DrawList
{
    // Room for a board's worth of bursting effects from the start, so the busiest frame of play
    // (every piece of the board popping at once) does not grow the list mid-effect.
    public const int InitialCapacity = 4096;

    private DrawCommand[] _items = new DrawCommand[InitialCapacity];
    private long[] _keys = new long[InitialCapacity];
    private Vector2[] _points = new Vector2[256];
    private MaskShape[] _masks = new MaskShape[8];
    private int _maskCount;
    private int _count;
    private int _pointCount;
    private bool _sorted = true;

    public int Count => _count;

    /// <summary>The command drawn <paramref name="index"/>-th (after sorting).</summary>
    public ref readonly DrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref _items[(int)(_keys[index] & 0xFFFFFFFF)];
        }
    }

    /// <summary>A command by its <see cref="DrawCommand.Sequence"/> (insertion order).</summary>
    public ref readonly DrawCommand BySequence(int sequence)
    {
        if ((uint)sequence >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(sequence));
        return ref _items[sequence];
    }

    public ReadOnlySpan<Vector2> Points => new(_points, 0, _pointCount);

    /// <summary>This frame's mask areas (see <see cref="MaskShape"/>); draw them before the commands.</summary>
    public ReadOnlySpan<MaskShape> Masks => new(_masks, 0, _maskCount);

    public void AddMask(in MaskShape mask)
    {
        if (_maskCount == _masks.Length) Array.Resize(ref _masks, _maskCount * 2);
        _masks[_maskCount++] = mask;
    }

    /// <summary>World to screen pixels (top-left origin, y down) for the frame's camera.</summary>
    public Matrix3x2 WorldToScreen { get; internal set; } = Matrix3x2.Identity;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit { get; internal set; } = 1f;

    public int ScreenWidth { get; internal set; }
    public int ScreenHeight { get; internal set; }
    public Color ClearColor { get; internal set; } = Color.Black;
    public Camera? Camera { get; internal set; }

    /// <summary>Appends a command; its <see cref="DrawCommand.Sequence"/> is set here. Returns the sequence.</summary>
    public int Add(in DrawCommand command)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
            Array.Resize(ref _keys, _count * 2);
        }
        int seq = _count++;
        ref var slot = ref _items[seq];
        slot = command;
        slot.Sequence = seq;
        int layer = Math.Clamp(command.SortingLayer, 0, 0x7FFF);
        int order = Math.Clamp(command.SortingOrder, short.MinValue, short.MaxValue) - short.MinValue;
        _keys[seq] = ((long)layer << 48) | ((long)order << 32) | (uint)seq;
        _sorted = false;
        return seq;
    }

    /// <summary>Stores points for a <see cref="DrawKind.Line"/> command; returns the start index.</summary>
    public int AddPoints(ReadOnlySpan<Vector2> points)
    {
        if (_pointCount + points.Length > _points.Length)
            Array.Resize(ref _points, Math.Max(_points.Length * 2, _pointCount + points.Length));
        int start = _pointCount;
        points.CopyTo(_points.AsSpan(start));
        _pointCount += points.Length;
        return start;
    }

    public void Sort()
    {
        if (_sorted) return;
        Array.Sort(_keys, 0, _count);
        _sorted = true;
    }

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        Array.Clear(_masks, 0, _maskCount);
        _maskCount = 0;
        _count = 0;
        _pointCount = 0;
        _sorted = true;
    }

    public Vector2 ToScreen(Vector2 world) => Vector2.Transform(world, WorldToScreen);
}
