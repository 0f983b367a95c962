namespace Engine;

/// <summary>
/// Keeps a copy of the last frame's draw list in draw order, for tests: what was drawn, with its
/// layer, order, colour, sprite or text and emitting object.
/// </summary>
public sealed class RecordingRenderer : IRenderer
{
    private DrawCommand[] _frame = new DrawCommand[DrawList.InitialCapacity];
    private int _count;

    private MaskShape[] _masks = new MaskShape[8];
    private int _maskCount;

    public int FramesRendered { get; private set; }

    public ReadOnlySpan<MaskShape> Masks => new(_masks, 0, _maskCount);

    /// <summary>The last frame's commands, first drawn first.</summary>
    public ReadOnlySpan<DrawCommand> Commands => new(_frame, 0, _count);

    public int Count => _count;

    public DrawCommand this[int index] => index < _count ? _frame[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public System.Numerics.Matrix3x2 WorldToScreen { get; private set; }

    public void Render(DrawList frame)
    {
        FramesRendered++;
        WorldToScreen = frame.WorldToScreen;
        if (_frame.Length < frame.Count) _frame = new DrawCommand[Math.Max(frame.Count, _frame.Length * 2)];
        Array.Clear(_frame, 0, _count);
        _count = frame.Count;
        for (int i = 0; i < _count; i++) _frame[i] = frame[i];
        var masks = frame.Masks;
        if (_masks.Length < masks.Length) _masks = new MaskShape[masks.Length * 2];
        Array.Clear(_masks, 0, _maskCount);
        masks.CopyTo(_masks);
        _maskCount = masks.Length;
    }

    /// <summary>
    /// Whether a world point of the <paramref name="index"/>-th command shows through the frame's
    /// masks, as the window's stencil decides it (<see cref="SpriteMasks.IsVisible(in DrawCommand, ReadOnlySpan{MaskShape}, System.Numerics.Vector2)"/>).
    /// </summary>
    public bool IsVisible(int index, System.Numerics.Vector2 worldPoint) =>
        SpriteMasks.IsVisible(this[index], Masks, worldPoint);

    /// <summary>Commands emitted by objects with this name, in draw order.</summary>
    public List<DrawCommand> ByObject(string objectName)
    {
        var list = new List<DrawCommand>();
        for (int i = 0; i < _count; i++)
            if (_frame[i].ObjectName == objectName) list.Add(_frame[i]);
        return list;
    }

    /// <summary>Sprite commands drawing a sprite of this name, in draw order.</summary>
    public List<DrawCommand> BySprite(string spriteName)
    {
        var list = new List<DrawCommand>();
        for (int i = 0; i < _count; i++)
            if (_frame[i].Sprite?.Name == spriteName) list.Add(_frame[i]);
        return list;
    }

    /// <summary>Names of the emitting objects in draw order.</summary>
    public List<string> ObjectNames()
    {
        var list = new List<string>(_count);
        for (int i = 0; i < _count; i++) list.Add(_frame[i].ObjectName);
        return list;
    }

    /// <summary>The texts drawn, in draw order.</summary>
    public List<string> Texts()
    {
        var list = new List<string>();
        for (int i = 0; i < _count; i++)
            if (_frame[i].Kind == DrawKind.Text && _frame[i].Text != null) list.Add(_frame[i].Text!);
        return list;
    }
}
