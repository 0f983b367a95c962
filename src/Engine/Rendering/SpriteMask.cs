using System.Numerics;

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
/// A mask applies to every draw command whose <see cref="DrawCommand.MaskInteraction"/> is not None,
/// whatever its layer, unless <see cref="HasRange"/> limits it to the commands sorted after the back
/// bound and up to the front bound (see <see cref="AppliesTo"/>). A renderer tests each such command
/// against the union of the masks that apply to it (a stencil); <see cref="SpriteMasks"/> is the rule.
/// </summary>
public struct MaskShape
{
    public Texture2D Texture;
    public Rect SourceRect;
    public Rect LocalRect;
    public Matrix3x2 World;
    public float AlphaCutoff;
    public object? Source;

    public bool HasRange;
    /// <summary>Acts only on commands drawn inside masks; those hidden under masks pass it by.</summary>
    public bool RevealOnly;
    public int BackLayer, BackOrder;
    public int FrontLayer, FrontOrder;

    /// <summary>
    /// Whether the mask acts on a command at this sorting layer index and order: always without a
    /// range; with one, when (layer, order) sorts after (back layer, back order) — the back bound
    /// itself is outside — and not after (front layer, front order), which is inside.
    /// </summary>
    public readonly bool AppliesTo(int layer, int order)
    {
        if (!HasRange) return true;
        return Compare(layer, order, BackLayer, BackOrder) > 0 && Compare(layer, order, FrontLayer, FrontOrder) <= 0;
    }

    /// <summary>Whether the mask acts on a command at this sorting position drawn with this interaction.</summary>
    public readonly bool AppliesTo(int layer, int order, SpriteMaskInteraction interaction) =>
        AppliesTo(layer, order) && (!RevealOnly || interaction == SpriteMaskInteraction.VisibleInsideMask);

    private static int Compare(int layerA, int orderA, int layerB, int orderB) =>
        layerA != layerB ? layerA.CompareTo(layerB) : orderA.CompareTo(orderB);

    public readonly void GetWorldCorners(out Vector2 bl, out Vector2 br, out Vector2 tr, out Vector2 tl)
    {
        var cmd = new DrawCommand { LocalRect = LocalRect, World = World };
        cmd.GetWorldCorners(out bl, out br, out tr, out tl);
    }
}

/// <summary>
/// Decides visibility the way a stencil does, for tests and the recording renderer. A texture held
/// only as PNG bytes has no pixels on this side, so its mask covers its whole rectangle.
/// </summary>
public static class SpriteMasks
{
    /// <summary>Whether the mask's shape (alpha above its cut-off) covers a world point.</summary>
    public static bool Covers(in MaskShape mask, Vector2 worldPoint)
    {
        if (mask.Texture is null || !Matrix3x2.Invert(mask.World, out var toLocal)) return false;
        var p = Vector2.Transform(worldPoint, toLocal);
        var r = mask.LocalRect;
        if (!r.Contains(p) || r.Width <= 0 || r.Height <= 0) return false;
        var rgba = mask.Texture.Rgba;
        if (rgba is null) return true;
        var s = mask.SourceRect;
        // Local y runs up, texture rows down.
        float u = (p.X - r.XMin) / r.Width, v = (r.YMax - p.Y) / r.Height;
        int x = Math.Clamp((int)MathF.Floor(s.X + u * s.Width), 0, mask.Texture.Width - 1);
        int y = Math.Clamp((int)MathF.Floor(s.Y + v * s.Height), 0, mask.Texture.Height - 1);
        return rgba[(y * mask.Texture.Width + x) * 4 + 3] / 255f > mask.AlphaCutoff;
    }

    /// <summary>
    /// Whether a world point of something drawn at this sorting position with this interaction
    /// shows, given the frame's masks. The point is taken to lie on the drawn thing.
    /// </summary>
    public static bool IsVisible(SpriteMaskInteraction interaction, int layer, int order, ReadOnlySpan<MaskShape> masks, Vector2 worldPoint)
    {
        if (interaction == SpriteMaskInteraction.None) return true;
        bool covered = false;
        foreach (ref readonly var m in masks)
        {
            if (m.AppliesTo(layer, order, interaction) && Covers(m, worldPoint))
            {
                covered = true;
                break;
            }
        }
        return covered == (interaction == SpriteMaskInteraction.VisibleInsideMask);
    }

    public static bool IsVisible(in DrawCommand command, ReadOnlySpan<MaskShape> masks, Vector2 worldPoint) =>
        IsVisible(command.MaskInteraction, command.SortingLayer, command.SortingOrder, masks, worldPoint);
}

/// <summary>
/// Hides or reveals sprites that interact with masks (<see cref="SpriteRenderer.MaskInteraction"/>)
/// by the shape of its sprite. It draws nothing itself. By default it acts on every such sprite;
/// with <see cref="IsCustomRangeActive"/> only on those sorted after the back bound (exclusive)
/// and up to the front bound (inclusive).
/// </summary>
public class SpriteMask : Renderer
{
    private string _frontLayer = SortingLayers.DefaultName;
    private string _backLayer = SortingLayers.DefaultName;

    public Sprite? Sprite { get; set; }

    public float AlphaCutoff { get; set; } = 0.2f;

    public bool IsCustomRangeActive { get; set; }

    /// <summary>
    /// Reveals sprites drawn inside masks and leaves those drawn outside masks alone, so an area
    /// mask (the board's) does not hide what other masks are there to hide.
    /// </summary>
    public bool RevealOnly { get; set; }

    public string FrontSortingLayerName
    {
        get => _frontLayer;
        set => _frontLayer = string.IsNullOrEmpty(value) ? SortingLayers.DefaultName : value;
    }

    public int FrontSortingOrder { get; set; }

    public string BackSortingLayerName
    {
        get => _backLayer;
        set => _backLayer = string.IsNullOrEmpty(value) ? SortingLayers.DefaultName : value;
    }

    public int BackSortingOrder { get; set; }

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
            HasRange = IsCustomRangeActive,
            RevealOnly = RevealOnly,
            BackLayer = LayerIndex(_backLayer),
            BackOrder = BackSortingOrder,
            FrontLayer = LayerIndex(_frontLayer),
            FrontOrder = FrontSortingOrder,
        });
    }

    private static int LayerIndex(string name)
    {
        int i = SortingLayers.IndexOf(name);
        return i >= 0 ? i : SortingLayers.DefaultIndex;
    }
}
