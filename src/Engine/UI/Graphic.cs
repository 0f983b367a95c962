using System.Numerics;

namespace Engine;

/// <summary>Something a canvas draws inside a UI rectangle; also what pointer hits land on.</summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplies <see cref="Color"/> when drawn (control states set it).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Takes pointer hits (and so blocks what lies behind it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => _rect ??= gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>Product of the canvas-group alphas above, as of the last draw.</summary>
    public float InheritedAlpha { get; internal set; } = 1f;
    internal Rect? CurrentClip { get; set; }
    internal int DrawLayer, DrawOrder, DrawSequence = -1;
    /// <summary>The canvas that drew it last.</summary>
    public Canvas? Canvas { get; internal set; }

    public override void Awake() => _ = RectTransform;

    /// <summary>Adds this element's draw commands.</summary>
    protected internal abstract void Emit(ref UIDrawContext ctx);

    /// <summary>A command with this element's transform, sorting and clip.</summary>
    protected DrawCommand NewCommand(ref UIDrawContext ctx, DrawKind kind)
    {
        var t = transform;
        var cmd = new DrawCommand
        {
            Kind = kind,
            SortingLayer = ctx.Layer,
            SortingOrder = ctx.Order,
            World = t.LocalToWorld,
            Depth = t.Position.Z,
            Color = Tinted(Color),
            Source = this,
        };
        if (CurrentClip is { } clip)
        {
            cmd.HasClip = true;
            cmd.Clip = clip;
        }
        return cmd;
    }

    protected Color Tinted(Color c) => new(c.r * Tint.r, c.g * Tint.g, c.b * Tint.b, c.a * Tint.a * InheritedAlpha);

    /// <summary>Whether a world point hits this element (inside its rectangle and its masks).</summary>
    public virtual bool HitTest(Vector2 world)
    {
        if (CurrentClip is { } clip && !clip.Contains(world)) return false;
        return RectTransform.ContainsWorldPoint(world);
    }

    /// <summary>Fades the colour's alpha (what alpha tweens drive).</summary>
    public float Alpha
    {
        get => Color.a;
        set => Color = Color.WithAlpha(value);
    }
}

public enum ImageType { Simple, Filled, Sliced }

public enum FillMethod { Horizontal, Vertical }

/// <summary>A sprite, an override sprite, a plain texture or a solid colour in the rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    /// <summary>Shown instead of <see cref="Sprite"/> while set.</summary>
    public Sprite? OverrideSprite { get; set; }
    /// <summary>Shown when there is no sprite.</summary>
    public Texture2D? Texture { get; set; }
    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; }
    /// <summary>0 fills from the left or bottom, 1 from the right or top.</summary>
    public int FillOrigin { get; set; }
    public float FillAmount { get; set; } = 1f;
    public bool PreserveAspect { get; set; }
    public Material Material { get; set; } = Material.Default;
    /// <summary>
    /// Sliced drawing: the width of the sprite's border (left, bottom, right, top) in rectangle units;
    /// zero takes the sprite's border pixels one to one.
    /// </summary>
    public System.Numerics.Vector4 SliceBorder { get; set; }

    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;

    /// <summary>Resizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (ActiveSprite is not { } s) return;
        var rt = RectTransform;
        rt.SetSizeWithCurrentAnchors(Axis.Horizontal, s.Rect.Width);
        rt.SetSizeWithCurrentAnchors(Axis.Vertical, s.Rect.Height);
    }

    protected internal override void Emit(ref UIDrawContext ctx)
    {
        var r = RectTransform.LastRect;
        var sprite = ActiveSprite;
        var tex = sprite?.Texture ?? Texture;
        Rect source = sprite?.Rect ?? (tex is null ? default : new Rect(0, 0, tex.Width, tex.Height));
        if (PreserveAspect && source.Width > 0 && source.Height > 0)
        {
            float aspect = source.Width / source.Height;
            if (r.Width / r.Height > aspect)
            {
                float w = r.Height * aspect;
                r = new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
            }
            else
            {
                float h = r.Width / aspect;
                r = new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
            }
        }
        if (Type == ImageType.Filled)
        {
            float f = Math.Clamp(FillAmount, 0f, 1f);
            if (f <= 0f) return;
            if (FillMethod == FillMethod.Horizontal)
            {
                float w = r.Width * f, sw = source.Width * f;
                r = FillOrigin == 0 ? new Rect(r.X, r.Y, w, r.Height) : new Rect(r.XMax - w, r.Y, w, r.Height);
                source = FillOrigin == 0 ? new Rect(source.X, source.Y, sw, source.Height) : new Rect(source.XMax - sw, source.Y, sw, source.Height);
            }
            else
            {
                float h = r.Height * f, sh = source.Height * f;
                r = FillOrigin == 0 ? new Rect(r.X, r.Y, r.Width, h) : new Rect(r.X, r.YMax - h, r.Width, h);
                // Texture rows run top-down: the bottom of the picture is the end of its source rectangle.
                source = FillOrigin == 0 ? new Rect(source.X, source.YMax - sh, source.Width, sh) : new Rect(source.X, source.Y, source.Width, sh);
            }
        }
        var cmd = NewCommand(ref ctx, tex is null ? DrawKind.Rect : DrawKind.Sprite);
        cmd.LocalRect = r;
        cmd.Filled = true;
        if (Type == ImageType.Sliced && sprite is { } sliced && sliced.Border != System.Numerics.Vector4.Zero)
        {
            cmd.Texture = tex;
            cmd.Sprite = sliced;
            cmd.Blend = Material.Blend;
            cmd.Effect = Material.Effect;
            cmd.EffectColor = Material.EffectColor;
            cmd.EffectAmount = Material.EffectAmount;
            SpriteRenderer.EmitSliced(ctx.List, ref cmd, sliced, r, SliceBorder == System.Numerics.Vector4.Zero ? sliced.Border : SliceBorder);
            return;
        }
        cmd.Texture = tex;
        cmd.Sprite = sprite;
        cmd.SourceRect = source;
        cmd.Blend = Material.Blend;
        cmd.Effect = Material.Effect;
        cmd.EffectColor = Material.EffectColor;
        cmd.EffectAmount = Material.EffectAmount;
        ctx.List.Add(cmd);
    }
}

/// <summary>Clips the drawing and the pointer hits of its children to its rectangle.</summary>
public sealed class RectMask : Component
{
    /// <summary>The rectangle as an axis-aligned world rectangle.</summary>
    public Rect WorldRect()
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null) return default;
        var r = rt.LastRect;
        var t = transform;
        var a = t.TransformPoint(new Vector2(r.X, r.Y));
        var b = t.TransformPoint(new Vector2(r.XMax, r.YMax));
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }
}

internal static class RectExtensions
{
    public static Rect Intersect(this Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Max(x0, MathF.Min(a.XMax, b.XMax)), y1 = MathF.Max(y0, MathF.Min(a.YMax, b.YMax));
        return Rect.MinMax(x0, y0, x1, y1);
    }
}
