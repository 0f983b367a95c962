using System.Numerics;

namespace Engine;

public enum DrawKind : byte
{
    /// <summary>A textured quad: <see cref="DrawCommand.Texture"/> region <see cref="DrawCommand.SourceRect"/> over <see cref="DrawCommand.LocalRect"/>.</summary>
    Sprite,
    /// <summary><see cref="DrawCommand.Text"/> laid out by the game font at <see cref="DrawCommand.FontSize"/>.</summary>
    Text,
    /// <summary>A solid or outlined rectangle over <see cref="DrawCommand.LocalRect"/>.</summary>
    Rect,
    /// <summary>An ellipse inscribed in <see cref="DrawCommand.LocalRect"/>.</summary>
    Circle,
    /// <summary>A polyline of <see cref="DrawCommand.PointCount"/> points from <see cref="DrawList.Points"/>, in world space.</summary>
    Line,
}

/// <summary>
/// One thing to draw. Geometry is given in the emitting object's local space (<see cref="LocalRect"/>,
/// y up) plus the local-to-world matrix <see cref="World"/>; a mirrored matrix (negative determinant)
/// means a flipped draw, so renderers must not cull by winding. <see cref="DrawList.WorldToScreen"/>
/// maps world to screen pixels.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public BlendMode Blend;
    public ColorEffect Effect;
    public TextAlignment Alignment;
    public bool Filled;
    public bool RichText;
    public bool HasClip;
    /// <summary>Whether the frame's sprite masks (<see cref="DrawList.Masks"/>) hide or reveal it.</summary>
    public SpriteMaskInteraction MaskInteraction;

    /// <summary>Sorting layer index (draw order of layers) and order within it.</summary>
    public int SortingLayer;
    public int SortingOrder;

    /// <summary>Position in the frame's insertion order; breaks ties so the sort is stable.</summary>
    public int Sequence;

    /// <summary>World depth (z) of the emitting object; informative only, sorting ignores it.</summary>
    public float Depth;

    public Matrix3x2 World;
    public Rect LocalRect;

    public Texture2D? Texture;
    public Sprite? Sprite;
    /// <summary>Texture pixels, top-left origin.</summary>
    public Rect SourceRect;

    /// <summary>Tint, straight alpha.</summary>
    public Color Color;
    public Color EffectColor;
    public float EffectAmount;

    public string? Text;
    /// <summary>Em size in world units.</summary>
    public float FontSize;
    /// <summary>Null: the game font.</summary>
    public object? Font;

    /// <summary>Outline or line width in world units.</summary>
    public float Thickness;
    public int PointStart;
    public int PointCount;
    public bool Closed;

    /// <summary>Only what falls inside this world-space rectangle is drawn (UI masks), when <see cref="HasClip"/>.</summary>
    public Rect Clip;

    /// <summary>The component that emitted it (a renderer or a UI element).</summary>
    public object? Source;

    /// <summary>The world corners of <see cref="LocalRect"/>: bottom-left, bottom-right, top-right, top-left.</summary>
    public readonly void GetWorldCorners(out Vector2 bl, out Vector2 br, out Vector2 tr, out Vector2 tl)
    {
        var r = LocalRect;
        bl = Vector2.Transform(new Vector2(r.XMin, r.YMin), World);
        br = Vector2.Transform(new Vector2(r.XMax, r.YMin), World);
        tr = Vector2.Transform(new Vector2(r.XMax, r.YMax), World);
        tl = Vector2.Transform(new Vector2(r.XMin, r.YMax), World);
    }

    /// <summary>Name of the emitting object, for tests and diagnostics.</summary>
    public readonly string ObjectName => Source is Component c && c._gameObject != null ? c._gameObject.Name : "";

    public override readonly string ToString() => Kind switch
    {
        DrawKind.Sprite => $"Sprite {Sprite?.Name ?? Texture?.Name} [{ObjectName}] layer {SortingLayer}/{SortingOrder}",
        DrawKind.Text => $"Text \"{Text}\" [{ObjectName}] layer {SortingLayer}/{SortingOrder}",
        _ => $"{Kind} [{ObjectName}] layer {SortingLayer}/{SortingOrder}",
    };
}
