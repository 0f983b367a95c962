using System.Numerics;

namespace Engine;

public enum SpriteDrawMode
{
    Simple,
    /// <summary>Nine-slice over <see cref="SpriteRenderer.Size"/> using the sprite's border.</summary>
    Sliced,
}

/// <summary>
/// Draws a sprite at the object's transform. Flips mirror around the pivot like a negative scale
/// would. The tint multiplies the texture, alpha included; the material gives blend mode and colour
/// effect and may be swapped at any time.
/// </summary>
public class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Never null: assigning null gives <see cref="Engine.Material.Default"/>.</summary>
    public Material Material
    {
        get => _material;
        set => _material = value ?? Material.Default;
    }
    private Material _material = Material.Default;

    public SpriteDrawMode DrawMode { get; set; }

    public SpriteMaskInteraction MaskInteraction { get; set; }

    /// <summary>Drawn size in world units for sliced mode.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>The drawn area in local space (before flips).</summary>
    public Rect LocalBounds
    {
        get
        {
            var s = Sprite;
            if (s == null) return default;
            if (DrawMode == SpriteDrawMode.Simple) return s.LocalBounds;
            return new Rect(-s.Pivot.X * Size.X, -s.Pivot.Y * Size.Y, Size.X, Size.Y);
        }
    }

    protected internal override void Collect(DrawList list)
    {
        var sprite = Sprite;
        if (sprite == null) return;
        var cmd = NewCommand(DrawKind.Sprite);
        if (FlipX || FlipY) cmd.World = Matrix3x2.CreateScale(FlipX ? -1 : 1, FlipY ? -1 : 1) * cmd.World;
        cmd.Texture = sprite.Texture;
        cmd.Sprite = sprite;
        cmd.Color = Color;
        var m = _material;
        cmd.Blend = m.Blend;
        cmd.Effect = m.Effect;
        cmd.EffectColor = m.EffectColor;
        cmd.EffectAmount = m.EffectAmount;
        cmd.MaskInteraction = MaskInteraction;
        if (DrawMode == SpriteDrawMode.Simple || sprite.Border == Vector4.Zero)
        {
            cmd.LocalRect = DrawMode == SpriteDrawMode.Simple ? sprite.LocalBounds : LocalBounds;
            cmd.SourceRect = sprite.Rect;
            list.Add(cmd);
            return;
        }
        EmitSliced(list, ref cmd, sprite, LocalBounds);
    }

    // Splits the quad into up to nine pieces; corners keep their pixel size, edges and centre stretch.
    internal static void EmitSliced(DrawList list, ref DrawCommand cmd, Sprite sprite, Rect dest) =>
        EmitSliced(list, ref cmd, sprite, dest, sprite.Border / sprite.PixelsPerUnit);

    // destBorder: the border's widths where it is drawn (left, bottom, right, top, in the quad's units).
    internal static void EmitSliced(DrawList list, ref DrawCommand cmd, Sprite sprite, Rect dest, Vector4 destBorder)
    {
        var src = sprite.Rect;
        var b = sprite.Border;
        float l = destBorder.X, bo = destBorder.Y, r = destBorder.Z, t = destBorder.W;
        float sx = l + r > dest.Width ? dest.Width / (l + r) : 1f;
        float sy = bo + t > dest.Height ? dest.Height / (bo + t) : 1f;
        l *= sx; r *= sx; bo *= sy; t *= sy;
        Span<float> dx = stackalloc float[] { dest.XMin, dest.XMin + l, dest.XMax - r, dest.XMax };
        Span<float> dy = stackalloc float[] { dest.YMin, dest.YMin + bo, dest.YMax - t, dest.YMax };
        // source y runs down from the image top, so the bottom row of the quad is the last source row
        Span<float> ux = stackalloc float[] { src.XMin, src.XMin + b.X, src.XMax - b.Z, src.XMax };
        Span<float> uy = stackalloc float[] { src.YMax, src.YMax - b.Y, src.YMin + b.W, src.YMin };
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                float w = dx[i + 1] - dx[i], h = dy[j + 1] - dy[j];
                float sw = ux[i + 1] - ux[i], sh = uy[j] - uy[j + 1];
                if (w <= 0 || h <= 0 || sw <= 0 || sh <= 0) continue;
                cmd.LocalRect = new Rect(dx[i], dy[j], w, h);
                cmd.SourceRect = new Rect(ux[i], uy[j + 1], sw, sh);
                list.Add(cmd);
            }
        }
    }
}

/// <summary>
/// World-space text: the string is drawn exactly as given (already shaped and in visual order) with
/// the game font. <see cref="FontSize"/> is the em size in world units. The block is placed so that
/// the object's position is at its vertical middle and, horizontally, at its left edge, centre or
/// right edge by <see cref="Alignment"/>.
/// </summary>
public class TextMesh : Renderer
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public float FontSize { get; set; } = 0.5f;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public bool RichText { get; set; }

    /// <summary>Null uses the game font.</summary>
    public object? Font { get; set; }

    public Material Material
    {
        get => _material;
        set => _material = value ?? Material.Default;
    }
    private Material _material = Material.Default;

    protected internal override void Collect(DrawList list)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var cmd = NewCommand(DrawKind.Text);
        cmd.Text = Text;
        cmd.Color = Color;
        cmd.FontSize = FontSize;
        cmd.Alignment = Alignment;
        cmd.RichText = RichText;
        cmd.Font = Font;
        cmd.Blend = _material.Blend;
        cmd.Effect = _material.Effect;
        cmd.EffectColor = _material.EffectColor;
        cmd.EffectAmount = _material.EffectAmount;
        list.Add(cmd);
    }
}

public enum ShapeKind
{
    Rectangle,
    Circle,
}

/// <summary>A rectangle or ellipse of <see cref="Size"/> world units centred on the object.</summary>
public class ShapeRenderer : Renderer
{
    public ShapeKind Shape { get; set; }
    public Vector2 Size { get; set; } = Vector2.One;
    public Color Color { get; set; } = Color.White;
    public bool Filled { get; set; } = true;
    public float Thickness { get; set; } = 0.05f;
    public BlendMode Blend { get; set; }

    protected internal override void Collect(DrawList list)
    {
        var cmd = NewCommand(Shape == ShapeKind.Circle ? DrawKind.Circle : DrawKind.Rect);
        cmd.LocalRect = new Rect(-Size.X / 2, -Size.Y / 2, Size.X, Size.Y);
        cmd.Color = Color;
        cmd.Filled = Filled;
        cmd.Thickness = Thickness;
        cmd.Blend = Blend;
        list.Add(cmd);
    }
}

/// <summary>A polyline through <see cref="Points"/>, in world space or the object's local space.</summary>
public class LineRenderer : Renderer
{
    private Vector2[] _scratch = new Vector2[16];

    private List<Vector2> _points = new();

    public List<Vector2> Points => _points;
    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }
    public float Width { get; set; } = 0.05f;
    public Color Color { get; set; } = Color.White;
    public BlendMode Blend { get; set; }

    public void SetPositions(ReadOnlySpan<Vector2> points)
    {
        Points.Clear();
        foreach (var p in points) Points.Add(p);
    }

    protected internal override void Collect(DrawList list)
    {
        int n = Points.Count;
        if (n < 2) return;
        if (_scratch.Length < n) _scratch = new Vector2[Math.Max(n, _scratch.Length * 2)];
        var m = transform.LocalToWorld;
        for (int i = 0; i < n; i++) _scratch[i] = UseWorldSpace ? Points[i] : Vector2.Transform(Points[i], m);
        var cmd = NewCommand(DrawKind.Line);
        cmd.World = System.Numerics.Matrix3x2.Identity;
        cmd.PointStart = list.AddPoints(_scratch.AsSpan(0, n));
        cmd.PointCount = n;
        cmd.Closed = Loop;
        cmd.Thickness = Width;
        cmd.Color = Color;
        cmd.Blend = Blend;
        list.Add(cmd);
    }

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        _scratch = new Vector2[16];
        _points = new List<Vector2>(_points);
    }
}
