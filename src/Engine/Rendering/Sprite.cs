using System.Numerics;

namespace Engine;

/// <summary>
/// A region of a texture drawn as a quad. <see cref="Rect"/> is in texture pixels from the image's
/// top-left corner; <see cref="Pivot"/> is normalised over the region with (0, 0) at its bottom-left
/// and (0.5, 0.5) at its centre; <see cref="PixelsPerUnit"/> pixels make one world unit.
/// <see cref="Border"/> (left, bottom, right, top, in pixels) is used by sliced drawing.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, string? name = null, Vector4 border = default)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"sprite rect {rect} is outside texture {texture}");
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = name ?? texture.Name;
        Border = border;
    }

    /// <summary>The whole texture (or <paramref name="rect"/>), pivot at the centre unless given.</summary>
    public static Sprite Create(Texture2D texture, Rect? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f, string? name = null) =>
        new(texture, rect ?? new Rect(0, 0, texture.Width, texture.Height), pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit, name);

    public string Name { get; set; }
    public Texture2D Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public Vector4 Border { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The quad in the object's local space (y up), the pivot at the origin.</summary>
    public Rect LocalBounds
    {
        get
        {
            var s = Size;
            return new Rect(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    public override string ToString() => Name;
}
