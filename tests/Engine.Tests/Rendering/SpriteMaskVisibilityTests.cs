using System.Numerics;

namespace Engine.Tests.Rendering;

public class SpriteMaskVisibilityTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        SortingLayers.Reset();
        _host.Dispose();
    }

    // 4 by 4 pixels, one world unit per pixel, centred: the left two columns are opaque, the
    // right two clear, so world x < 0 is inside the mask and x > 0 outside.
    private static Texture2D LeftHalf()
    {
        var rgba = new byte[4 * 4 * 4];
        for (int i = 0; i < 16; i++) rgba[i * 4 + 3] = (byte)(i % 4 < 2 ? 255 : 0);
        return new Texture2D("left-half", 4, 4, rgba);
    }

    private static MaskShape Shape(Texture2D texture, Matrix3x2 world) => new()
    {
        Texture = texture,
        SourceRect = new Rect(0, 0, texture.Width, texture.Height),
        LocalRect = new Rect(-2, -2, 4, 4),
        World = world,
        AlphaCutoff = 0.2f,
    };

    [Theory]
    [InlineData(-1f, 0f, true)]
    [InlineData(-1.9f, 1.9f, true)]
    [InlineData(1f, 0f, false)]   // clear pixels
    [InlineData(-3f, 0f, false)]  // beside the sprite
    [InlineData(-1f, 2.5f, false)]
    public void A_mask_covers_only_its_pixels_above_the_cutoff(float x, float y, bool covered)
    {
        Assert.Equal(covered, SpriteMasks.Covers(Shape(LeftHalf(), Matrix3x2.Identity), new Vector2(x, y)));
    }

    [Fact]
    public void A_moved_and_turned_mask_covers_where_its_pixels_went()
    {
        // Turned a quarter counter-clockwise about its centre at (10, 0): the opaque left half now lies below.
        var mask = Shape(LeftHalf(), Matrix3x2.CreateRotation(MathF.PI / 2) * Matrix3x2.CreateTranslation(10, 0));
        Assert.True(SpriteMasks.Covers(mask, new Vector2(10, -1)));
        Assert.False(SpriteMasks.Covers(mask, new Vector2(10, 1)));
        Assert.False(SpriteMasks.Covers(mask, new Vector2(-1, 0)));
    }

    [Theory]
    // Default range: every layer and order.
    [InlineData(false, 0, 0, true)]
    [InlineData(false, 3, -500, true)]
    // Back bound (layer 1, order 0) is left out, front bound (layer 1, order 5) is in.
    [InlineData(true, 1, 0, false)]
    [InlineData(true, 1, 1, true)]
    [InlineData(true, 1, 5, true)]
    [InlineData(true, 1, 6, false)]
    [InlineData(true, 0, 100, false)] // a lower layer sorts first whatever its order
    [InlineData(true, 2, -100, false)]
    public void A_range_limits_the_mask_to_sorting_positions_after_back_up_to_front(bool ranged, int layer, int order, bool applies)
    {
        var mask = Shape(LeftHalf(), Matrix3x2.Identity);
        mask.HasRange = ranged;
        (mask.BackLayer, mask.BackOrder, mask.FrontLayer, mask.FrontOrder) = (1, 0, 1, 5);
        Assert.Equal(applies, mask.AppliesTo(layer, order));
    }

    [Theory]
    [InlineData(SpriteMaskInteraction.None, -1f, true)]
    [InlineData(SpriteMaskInteraction.None, 1f, true)]
    [InlineData(SpriteMaskInteraction.VisibleInsideMask, -1f, true)]
    [InlineData(SpriteMaskInteraction.VisibleInsideMask, 1f, false)]
    [InlineData(SpriteMaskInteraction.VisibleOutsideMask, -1f, false)]
    [InlineData(SpriteMaskInteraction.VisibleOutsideMask, 1f, true)]
    public void Interaction_decides_against_the_union_of_masks(SpriteMaskInteraction interaction, float x, bool visible)
    {
        // A second mask far away must not change anything: the union, not each mask alone.
        ReadOnlySpan<MaskShape> masks = [Shape(LeftHalf(), Matrix3x2.Identity), Shape(LeftHalf(), Matrix3x2.CreateTranslation(50, 0))];
        Assert.Equal(visible, SpriteMasks.IsVisible(interaction, 0, 0, masks, new Vector2(x, 0)));
    }

    // An area mask that only reveals: what it covers shows for inside-drawn sprites, and sprites
    // hidden under other masks (a portal's) are not hidden by it.
    [Theory]
    [InlineData(SpriteMaskInteraction.VisibleInsideMask, -1f, true)]
    [InlineData(SpriteMaskInteraction.VisibleInsideMask, 1f, false)]
    [InlineData(SpriteMaskInteraction.VisibleOutsideMask, -1f, true)]
    [InlineData(SpriteMaskInteraction.VisibleOutsideMask, 1f, true)]
    [InlineData(SpriteMaskInteraction.None, 1f, true)]
    public void A_reveal_only_mask_leaves_sprites_drawn_outside_masks_alone(SpriteMaskInteraction interaction, float x, bool visible)
    {
        var area = Shape(LeftHalf(), Matrix3x2.Identity);
        area.RevealOnly = true;
        ReadOnlySpan<MaskShape> masks = [area];
        Assert.Equal(visible, SpriteMasks.IsVisible(interaction, 0, 0, masks, new Vector2(x, 0)));
    }

    [Fact]
    public void The_recording_renderer_answers_with_each_sprites_sorting_position()
    {
        SortingLayers.Define("Back", "Default", "Front");
        var texture = LeftHalf();
        var mask = new GameObject("hole").AddComponent<SpriteMask>();
        mask.Sprite = Sprite.Create(texture, pixelsPerUnit: 1);
        mask.IsCustomRangeActive = true;
        mask.BackSortingLayerName = "Default";
        mask.BackSortingOrder = 0;
        mask.FrontSortingLayerName = "Front";
        mask.FrontSortingOrder = 0;

        SpriteRenderer Piece(string name, string layer, int order)
        {
            var sr = new GameObject(name).AddComponent<SpriteRenderer>();
            sr.Sprite = Sprite.Create(Texture2D.White, pixelsPerUnit: 0.25f);
            sr.SortingLayerName = layer;
            sr.SortingOrder = order;
            sr.MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
            return sr;
        }
        Piece("at back bound", "Default", 0);
        Piece("in range", "Default", 1);
        Piece("at front bound", "Front", 0);
        Piece("in front", "Front", 1);
        _host.Step();

        var rec = _host.Recorder;
        var seen = new List<string>();
        for (int i = 0; i < rec.Count; i++)
            seen.Add($"{rec[i].ObjectName}: {rec.IsVisible(i, new Vector2(-1, 0))} {rec.IsVisible(i, new Vector2(1, 0))}");
        // Outside the range no mask applies, so a sprite that wants to be inside one shows nowhere.
        Assert.Equal(new[]
        {
            "at back bound: False False",
            "in range: True False",
            "at front bound: True False",
            "in front: False False",
        }, seen);
    }
}
