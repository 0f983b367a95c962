namespace Engine;

public enum SpriteMaskInteraction : byte
{
    None,
    /// <summary>Drawn only where some mask covers it.</summary>
    VisibleInsideMask,
    /// <summary>Drawn only where no mask covers it.</summary>
    VisibleOutsideMask,
}

/// <summary>
/// One mask area of the frame: the parts of its sprite whose alpha is above <see cref="AlphaCutoff"/>.
/// Masks apply to every draw command whose <see cref="DrawCommand.MaskInteraction"/> is not None,
/// whatever its layer; a renderer builds the union of all masks first (a stencil) and then tests
/// those commands against it.
/// </summary>
public struct MaskShape
{
    public Texture2D Texture;
    public Rect SourceRect;
    public Rect LocalRect;
    public System.Numerics.Matrix3x2 World;
    public float AlphaCutoff;
    public object? Source;

    public readonly void GetWorldCorners(out System.Numerics.Vector2 bl, out System.Numerics.Vector2 br, out System.Numerics.Vector2 tr, out System.Numerics.Vector2 tl)
    {
        var cmd = new DrawCommand { LocalRect = LocalRect, World = World };
        cmd.GetWorldCorners(out bl, out br, out tr, out tl);
    }
}

/// <summary>
/// Hides or reveals sprites that interact with masks (<see cref="SpriteRenderer.MaskInteraction"/>)
/// by the shape of its sprite. It draws nothing itself.
/// </summary>
public class SpriteMask : Renderer
{
    public Sprite? Sprite { get; set; }

    public float AlphaCutoff { get; set; } = 0.2f;

    protected internal override void Collect(DrawList list)
    {
        var s = Sprite;
        if (s == null) return;
        list.AddMask(new MaskShape
        {
            Texture = s.Texture,
            SourceRect = s.Rect,
            LocalRect = s.LocalBounds,
            World = transform.LocalToWorld,
            AlphaCutoff = AlphaCutoff,
            Source = this,
        });
    }
}
