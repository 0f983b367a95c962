/*
 * Builds small UI scenes on a headless host and checks where elements end up and which draw
 * commands they give. The base class creates the host, the text measurer and the canvas; the tests
 * add elements through Make, call Host.Step, then read RectTransforms or Host.Recorder. A property
 * changed after a Step is checked after another Step or a forced layout rebuild. The text measurer
 * is static state, so it is set before a test and cleared afterwards.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

/// <summary>A 1080 x 1920 screen and a canvas of the same reference size: one canvas unit is one pixel.</summary>
public abstract class UISceneTest : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the host exists when the canvas is
    /// created. Screen's 540 and 960 are half of this size and must change with it.
    /// </summary>
    protected readonly HeadlessHost Host = new(1080, 1920);
    protected readonly Canvas Canvas;

    protected UISceneTest()
    {
        // Set before a label is measured. The expected widths below count on a character being
        // half the font size wide: 10 at size 20.
        TextMeasure.Current = new FixedWidthMeasurer();
        Canvas = UIFactory.CreateCanvas("Canvas", new Vector2(1080, 1920));
    }

    public void Dispose()
    {
        Host.Dispose();
        TextMeasure.Current = null!;
    }

    protected Transform Root => Canvas.transform;

    /// <summary>Screen pixel of a canvas point (origin at the canvas centre, y up).</summary>
    protected static Vector2 Screen(float x, float y) => new(540 + x, 960 - y);

    protected static T Make<T>(string name, Transform parent, float x, float y, float w, float h) where T : Component, new() =>
        UIFactory.Add<T>(name, parent, new Vector2(x, y), new Vector2(w, h));
}

public class CanvasLayoutTests : UISceneTest
{
    [Fact]
    public void Canvas_covers_the_camera_view_and_elements_sit_at_world_positions()
    {
        var img = Make<Image>("img", Root, 270, 480, 100, 100);
        Host.Step();
        Assert.Equal(new Vector2(1080, 1920), Canvas.Size);
        // Default view: 10 world units tall, centred on the origin.
        var p = img.RectTransform.WorldPosition;
        // Ten world units span 1920 pixels, so 270 gives 1.40625 and 480 gives 2.5.
        Assert.Equal(270f * 10 / 1920, p.X, 4);
        Assert.Equal(480f * 10 / 1920, p.Y, 4);
        Assert.Equal(Screen(270, 480), Host.WorldToScreen(p));
    }

    [Fact]
    public void Scaler_match_changes_the_canvas_size()
    {
        Host.SetScreen(1080, 1080);
        var scaler = Canvas.GetComponent<CanvasScaler>()!;
        // Matching the height scales by 1080 / 1920, so the canvas stays 1920 units tall; matching
        // the width scales by 1 and leaves 1080. Only a screen of another shape than the reference
        // tells the two apart.
        scaler.MatchWidthOrHeight = 1f;
        Host.Step();
        Assert.Equal(1920f, Canvas.Size.Y, 2);
        scaler.MatchWidthOrHeight = 0f;
        Host.Step();
        Assert.Equal(1080f, Canvas.Size.Y, 2);
    }

    [Fact]
    public void Vertical_group_stacks_children_and_content_fitter_takes_their_height()
    {
        var list = Make<VerticalLayoutGroup>("list", Root, 0, 0, 300, 10);
        list.Spacing = 10;
        list.Padding = new Padding(5, 5, 20, 0);
        list.ChildForceExpandWidth = true;
        list.gameObject.AddComponent<ContentSizeFitter>();
        for (int i = 0; i < 3; i++)
        {
            var item = Make<LayoutElement>("item" + i, list.transform, 0, 0, 50, 50);
            item.PreferredHeight = 40 + i * 10;
        }
        Host.Step();
        var rt = list.GetComponent<RectTransform>()!;
        // Top padding, three items and two gaps of 10 make 190, which replaces the height of 10
        // given above.
        Assert.Equal(20 + 40 + 50 + 60 + 20, rt.Rect.Height, 3);
        var first = list.transform.GetChild(0).GetComponent<RectTransform>()!;
        var third = list.transform.GetChild(2).GetComponent<RectTransform>()!;
        Assert.Equal(290f, first.Rect.Width, 3);
        // Top of the list is at +95; the first item starts 20 below it.
        Assert.Equal(95 - 20 - 20, first.transform.LocalPosition.Y, 3);
        // Positions are item centres: the third item's top is at -35, and half its height of 60
        // puts the centre at -65.
        Assert.Equal(95 - 20 - 40 - 10 - 50 - 10 - 30, third.transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void Grid_column_count_can_change_at_run_time()
    {
        var grid = Make<GridLayoutGroup>("grid", Root, 0, 0, 400, 400);
        grid.CellSize = new Vector2(100, 50);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        for (int i = 0; i < 5; i++) Make<Image>("c" + i, grid.transform, 0, 0, 1, 1);
        Host.Step();
        Vector3 P(int i) => grid.transform.GetChild(i).localPos();
        // The grid's top-left corner is (-200, 200), so the first 100 x 50 cell is centred at
        // (-150, 175).
        Assert.Equal(new Vector3(-150, 175, 0), P(0));
        Assert.Equal(new Vector3(-150, 125, 0), P(3));
        grid.ConstraintCount = 5;
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid.GetComponent<RectTransform>()!);
        // The fifth centre is -200 + 450 = 250, past the grid's edge at 200: the column count wins
        // over the width.
        Assert.Equal(new Vector3(250, 175, 0), P(4));
    }

    [Fact]
    public void Aspect_fitter_fits_inside_its_parent()
    {
        var box = Make<Image>("box", Root, 0, 0, 400, 300);
        var fit = Make<AspectRatioFitter>("fit", box.transform, 0, 0, 10, 10);
        fit.AspectRatio = 2f;
        Host.Step();
        // At ratio 2 the full width of 400 needs a height of 200, which fits in 300; the full
        // height would need a width of 600.
        Assert.Equal(new Vector2(400, 200), fit.GetComponent<RectTransform>()!.Rect.Size);
        fit.Mode = AspectMode.EnvelopeParent;
        Host.Step();
        Assert.Equal(new Vector2(600, 300), fit.GetComponent<RectTransform>()!.Rect.Size);
    }

    [Fact]
    public void Moving_the_transform_moves_the_anchored_position()
    {
        var img = Make<Image>("img", Root, 10, 20, 50, 50);
        Host.Step();
        // This bypasses the anchored position; the next Step has to carry the move over instead of
        // putting the element back at (10, 20).
        img.transform.LocalPosition += new Vector3(5, -5, 0);
        Host.Step();
        Assert.Equal(new Vector2(15, 15), img.RectTransform.AnchoredPosition);
        Assert.Equal(new Vector3(15, 15, 0), img.transform.LocalPosition);
    }
}

internal static class TransformTestExtensions
{
    public static Vector3 localPos(this Transform t) => t.LocalPosition;
}

/// <summary>
/// Tests here that Step twice count on the recorder holding the commands of the latest Step only.
/// </summary>
public class CanvasDrawTests : UISceneTest
{
    [Fact]
    public void Elements_draw_in_hierarchy_order_under_the_canvas_sorting()
    {
        SortingLayers.Define("Default", "UI");
        Canvas.SortingLayerName = "UI";
        Canvas.SortingOrder = 3;
        var back = Make<Image>("back", Root, 0, 0, 500, 500);
        var label = Make<Label>("label", back.transform, 0, 0, 400, 100);
        label.Text = "hi <color=#ff0000>red</color>";
        var front = Make<Image>("front", Root, 0, 0, 10, 10);
        var sprite = new GameObject("sprite").AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(Texture2D.White);
        Host.Step();
        var names = Host.Recorder.ObjectNames();
        // The sprite is created last but drawn first, because the canvas is on the "UI" layer,
        // defined after "Default". The label counts twice since its colour tag splits it into two
        // commands.
        Assert.Equal(new[] { "sprite", "back", "label", "label", "front" }, names);
        var texts = Host.Recorder.Texts();
        Assert.Equal(new[] { "hi", "red" }, texts);
        var red = Host.Recorder.ByObject("label")[1];
        Assert.Equal(new Color(1, 0, 0, 1), red.Color);
        Assert.All(Host.Recorder.ByObject("back"), c => Assert.Equal((SortingLayers.IndexOf("UI"), 3), (c.SortingLayer, c.SortingOrder)));
    }

    [Fact]
    public void Fading_a_label_fades_its_tagged_colours_too()
    {
        var label = Make<Label>("label", Root, 0, 0, 400, 100);
        label.Text = "a <color=#ff000080>b</color>";
        Host.Step();
        label.Color = new Color(1, 1, 1, 0.5f);
        Host.Step();
        var cmds = Host.Recorder.ByObject("label");
        Assert.Equal(new Color(1, 1, 1, 0.5f), cmds[0].Color);
        Assert.Equal(1f, cmds[1].Color.r, 3);
        // 0x80 is 128 / 255, about 0.502; halved it is 0.251, so only two decimals are compared.
        Assert.Equal(0.25f, cmds[1].Color.a, 2);
    }

    [Fact]
    public void Canvas_group_fades_and_masks_clip_their_children()
    {
        var group = Make<CanvasGroup>("group", Root, 0, 0, 200, 200);
        group.Alpha = 0.5f;
        var masked = Make<RectMask>("mask", group.transform, 0, 0, 100, 100);
        var img = Make<Image>("img", masked.transform, 0, 0, 300, 300);
        img.Color = new Color(1, 1, 1, 0.8f);
        Host.Step();
        var cmd = Host.Recorder.ByObject("img").Single();
        Assert.Equal(0.4f, cmd.Color.a, 4);
        Assert.True(cmd.HasClip);
        // The clip is in world units: half of the mask's 100 is 50 canvas units, about 0.26. The
        // 300 wide image must not widen it.
        float half = 50f * 10 / 1920;
        Assert.Equal(-half, cmd.Clip.X, 4);
        Assert.Equal(2 * half, cmd.Clip.Width, 4);
    }

    [Fact]
    public void Filled_image_shrinks_its_quad_and_source()
    {
        var tex = new Texture2D("t", 64, 32);
        var img = Make<Image>("bar", Root, 0, 0, 200, 20);
        img.Sprite = Sprite.Create(tex);
        img.Type = ImageType.Filled;
        img.FillAmount = 0.25f;
        Host.Step();
        var cmd = Host.Recorder.ByObject("bar").Single();
        // A quarter of 200 is 50, kept from the left edge at -100. The source is cut alike, to 16
        // of 64 pixels, so the picture is cropped and not squeezed.
        Assert.Equal(new Rect(-100, -10, 50, 20), cmd.LocalRect);
        Assert.Equal(new Rect(0, 0, 16, 32), cmd.SourceRect);
        img.FillAmount = 0f;
        Host.Step();
        Assert.Empty(Host.Recorder.ByObject("bar"));
    }

    [Theory]
    // border in rectangle units; zero takes the sprite's pixels one to one
    [InlineData(0f, 16f)]
    [InlineData(40f, 40f)]
    public void Sliced_image_keeps_its_corners_and_stretches_the_middle(float sliceUnits, float corner)
    {
        var tex = new Texture2D("t", 64, 64);
        var img = Make<Image>("panel", Root, 0, 0, 400, 200);
        img.Sprite = new Sprite(tex, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100f, "p", new Vector4(16));
        img.Type = ImageType.Sliced;
        // Sets the drawn corner size only: 0 gives 16 and 40 gives 40, while the source corner
        // stays 16 pixels in both cases.
        img.SliceBorder = new Vector4(sliceUnits);
        Host.Step();
        var cmds = Host.Recorder.ByObject("panel");
        Assert.Equal(9, cmds.Count);
        var bottomLeft = cmds.Single(c => c.LocalRect.X == -200 && c.LocalRect.Y == -100);
        Assert.Equal(new Rect(-200, -100, corner, corner), bottomLeft.LocalRect);
        // the picture's bottom-left corner is the last rows of its source
        Assert.Equal(new Rect(0, 48, 16, 16), bottomLeft.SourceRect);
        var middle = cmds.Single(c => c.SourceRect == new Rect(16, 16, 32, 32));
        // For a corner of 16 the middle is (-184, -84, 368, 168), for 40 it is (-160, -60, 320,
        // 120).
        Assert.Equal(new Rect(-200 + corner, -100 + corner, 400 - 2 * corner, 200 - 2 * corner), middle.LocalRect);

        // a sprite without a border draws as one quad
        img.Sprite = Sprite.Create(tex);
        Host.Step();
        Assert.Single(Host.Recorder.ByObject("panel"));
    }

    [Fact]
    public void Label_quads_can_be_moved_for_text_effects()
    {
        var label = Make<Label>("label", Root, 0, 0, 400, 100);
        label.Text = "ab";
        Host.Step();
        Assert.Single(Host.Recorder.ByObject("label"));
        Assert.Equal(2, label.QuadCount);
        // Untouched, both characters share one command; moving one makes the label draw them
        // separately.
        label.OffsetQuad(1, new Vector2(0, 30));
        Host.Step();
        var cmds = Host.Recorder.ByObject("label");
        Assert.Equal(new[] { "a", "b" }, cmds.Select(c => c.Text));
        Assert.True(cmds[1].World.M32 > cmds[0].World.M32);
    }

    [Fact]
    public void Zero_width_characters_take_no_quad()
    {
        // the break put into other players' tags must not draw as the font's '?'
        var label = Make<Label>("label", Root, 0, 0, 400, 100);
        // Eight characters, three of them zero-width, leave five quads: < b > x y. The break after
        // "<" also keeps "<b>" from being read as a tag.
        label.Text = "<\u200Bb>x\u200Cy\uFEFF";
        Host.Step();
        Assert.Equal(5, label.QuadCount);
        Assert.DoesNotContain(Enumerable.Range(0, label.QuadCount), i => label.GetQuad(i).Codepoint is 0x200B or 0x200C or 0xFEFF);
    }

    [Fact]
    public void Shrink_to_fit_and_preferred_size()
    {
        var label = Make<Label>("label", Root, 0, 0, 100, 40);
        label.Wrap = false;
        label.FontSize = 20;
        label.Text = "abcdefghij"; // 10 wide each at 20
        // Read before a Step, so the width has to be measured on demand.
        Assert.Equal(100f, label.PreferredWidth, 3);
        label.Text = "abcdefghijklmnopqrst";
        label.ShrinkToFit = true;
        label.MaxSize = 20;
        label.MinSize = 5;
        Host.Step();
        // Twenty characters need 200 units at size 20, twice the room there is, so 10 is the
        // largest size that fits one line.
        Assert.InRange(label.UsedFontSize, 5f, 10f);
    }

    [Fact]
    public void Right_to_left_label_shapes_each_line_and_right_aligns_it()
    {
        // The shaper is static, so it is put back in the finally block even when an assertion
        // fails.
        var before = RtlText.Shaper;
        // Reversing makes the order of work visible: wrapping comes before shaping. Shaping the
        // whole text first would put "hgf ed" on the first line.
        RtlText.Shaper = s => new string(s.Reverse().ToArray());
        try
        {
            var label = Make<RtlLabel>("rtl", Root, 0, 0, 60, 200);
            label.FontSize = 20; // 10 a character: 6 fit a line
            label.Text = "abc de fgh";
            Host.Step();
            Assert.Equal("ed cba\nhgf", label.DisplayedText);
            var cmds = Host.Recorder.ByObject("rtl");
            Assert.Equal(new[] { "ed cba", "hgf" }, cmds.Select(c => c.Text));
            // Right-aligned: the short line starts further right.
            Assert.True(cmds[1].World.M31 > cmds[0].World.M31);
        }
        finally { RtlText.Shaper = before; }
    }
}
