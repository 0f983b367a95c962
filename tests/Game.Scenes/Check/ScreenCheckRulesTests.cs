/*
 * Builds small canvases in a 1080 by 1920 headless game, runs ScreenCheck.Inspect on them and
 * asserts on the kind, element path and detail of the findings. Each test passes Check a delegate
 * that fills the canvas. The game is disposed before Check returns, so assertions use the returned
 * findings and not live objects. Most tests pair a layout that must be reported with a close
 * variant that must not, which pins down where each rule stops.
 */
using System.Numerics;
using Engine;
using Game.Testing;

namespace Game.Scenes;

/// <summary>The screen check's rules on small screens made to break them, and on their mended forms.</summary>
public sealed class ScreenCheckRulesTests
{
    /// <summary>
    /// Every call makes its own game, so a test can call this twice, as the press test does, and
    /// judge each screen by itself. The delegate must add its elements under the transform it
    /// receives, before the frames are stepped and the screen is inspected.
    /// </summary>
    private static List<ScreenFinding> Check(Action<Transform> build)
    {
        using var game = new HeadlessGame(1080, 1920);
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.OrthographicSize = 8f;
        var canvas = UIFactory.CreateCanvas("Canvas", new Vector2(1080, 1920));
        build(canvas.transform);
        game.Host.Step(2);
        return ScreenCheck.Inspect(game.Host);
    }

    /// <summary>
    /// The caption is a child with the same size as the button, so a button made wide gets an
    /// equally wide caption box. An empty caption still creates the Label, which means the caption
    /// test covers a label without text and not a missing label.
    /// </summary>
    private static Button AddButton(Transform parent, string name, Vector2 at, Vector2 size, string caption)
    {
        var image = UIFactory.Add<Image>(name, parent, at, size);
        image.Color = new Color(0.3f, 0.5f, 0.8f);
        var button = image.gameObject.AddComponent<Button>();
        var label = UIFactory.Add<Label>("Caption", image.transform, Vector2.Zero, size);
        label.FontSize = 40;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Text = caption;
        return button;
    }

    private static Label AddLabel(Transform parent, string name, Vector2 at, Vector2 size, string text, float fontSize = 48)
    {
        var label = UIFactory.Add<Label>(name, parent, at, size);
        label.FontSize = fontSize;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Text = text;
        return label;
    }

    [Fact]
    public void A_wide_caption_laid_over_its_neighbour_takes_the_neighbours_press_but_a_dialog_over_the_screen_does_not_count()
    {
        var findings = Check(root =>
        {
            // Measured from their centres, Buy spans x from -300 to 0 and Cancel from -150 to 450,
            // so Cancel's left edge just reaches Buy's middle at -150. Cancel is added second and
            // takes the press there, although its image is almost invisible.
            AddButton(root, "Buy", new Vector2(-150, 0), new Vector2(300, 120), "Buy");
            // Its caption is a button of its own, wide enough to reach over the middle of "Buy".
            AddButton(root, "Cancel", new Vector2(150, 0), new Vector2(600, 120), "Cancel").TargetGraphic!.Color = new Color(0, 0, 0, 0.01f);
        });
        // The finding belongs to the covered button, and its detail names the element that took
        // the press.
        Assert.Contains(findings, f => f.Check == ScreenFinding.Press && f.Element.EndsWith("Buy") && f.Detail.Contains("Cancel"));

        findings = Check(root =>
        {
            AddButton(root, "Play", new Vector2(0, 0), new Vector2(300, 120), "Play");
            // Added after Play and as large as the window, this image covers the button
            // completely. It stands for the backdrop of a dialog, which the press rule must tell
            // apart from a neighbour that overlaps by accident.
            var dim = UIFactory.Add<Image>("Dimming", root, Vector2.Zero, new Vector2(1080, 1920));
            dim.Color = new Color(0, 0, 0, 0.6f);
        });
        Assert.DoesNotContain(findings, f => f.Check == ScreenFinding.Press);
    }

    [Theory]
    [InlineData("A caption far too long for its little box", false, true)]
    [InlineData("Fits", false, false)]
    [InlineData("A caption far too long for its little box", true, false)] // cut by a mask of its own
    public void A_label_whose_text_runs_past_its_box_is_found_unless_it_is_made_to_cut(string text, bool masked, bool found)
    {
        var findings = Check(root =>
        {
            // The first and third cases use the same text and the same 200 by 80 box, so the mask
            // on the label itself is what turns a finding into none.
            var label = AddLabel(root, "Title", Vector2.Zero, new Vector2(200, 80), text);
            if (masked) label.gameObject.AddComponent<RectMask>();
        });
        Assert.Equal(found, findings.Any(f => f.Check == ScreenFinding.Fit));
    }

    [Theory]
    [InlineData(false, true)]  // a list of rows that scrolls up and down: the name still runs out of its row
    [InlineData(true, false)]  // a strip that scrolls sideways: the text runs on by design
    public void A_long_name_in_a_list_row_is_found_unless_the_list_scrolls_along_it(bool sideways, bool found)
    {
        var findings = Check(root =>
        {
            // Both cases have the same mask, content and text. Only the scroll direction changes,
            // which shows that a mask on the list does not excuse a name running out of its row.
            var view = UIFactory.Add<Image>("List", root, Vector2.Zero, new Vector2(900, 600));
            view.gameObject.AddComponent<RectMask>();
            var scroll = view.gameObject.AddComponent<ScrollRect>();
            scroll.Horizontal = sideways;
            scroll.Vertical = !sideways;
            var content = UIFactory.Create("Content", view.transform);
            content.SizeDelta = new Vector2(900, 600);
            scroll.Content = content;
            // Without wrapping, the 200 letters stay on one line and overflow the 400 wide row
            // sideways, the direction that the scroll setting is compared with.
            AddLabel(content.transform, "TeamName", Vector2.Zero, new Vector2(400, 80), new string('W', 200)).Wrap = false;
        });
        Assert.Equal(found, findings.Any(f => f.Check == ScreenFinding.Fit && f.Element.EndsWith("TeamName")));
    }

    [Fact]
    public void A_plain_button_without_its_caption_is_found_and_a_picture_button_is_not()
    {
        var findings = Check(root =>
        {
            AddButton(root, "Empty", new Vector2(0, 300), new Vector2(300, 120), "");
            // A sprite of the default image type counts as a picture that explains the button by
            // itself. The sliced sprite further down is only a frame, so that button still needs a
            // caption.
            var picture = AddButton(root, "Close", new Vector2(0, -300), new Vector2(120, 120), "");
            ((Image)picture.TargetGraphic!).Sprite = Sprite.Create(new Texture2D("x", 2, 2, new byte[16]));
            // A framed text button whose caption was lost.
            var framed = (Image)AddButton(root, "Framed", new Vector2(0, 0), new Vector2(300, 120), "").TargetGraphic!;
            framed.Sprite = Sprite.Create(new Texture2D("frame", 2, 2, new byte[16]));
            framed.Type = ImageType.Sliced;
        });
        // Comparing the whole sorted list also fails on an extra or repeated finding, such as one
        // for Close.
        Assert.Equal(["Canvas/Empty", "Canvas/Framed"], findings.Where(f => f.Check == ScreenFinding.Caption).Select(f => f.Element).Order());
    }

    [Fact]
    public void A_marker_that_fits_its_box_but_runs_past_its_buttons_mask_is_found_cut()
    {
        var findings = Check(root =>
        {
            var button = AddButton(root, "Reward", Vector2.Zero, new Vector2(300, 120), "Get");
            button.gameObject.AddComponent<RectMask>();
            // The marker's centre sits on a corner of the 300 by 120 button. It spans x from 90 to
            // 210 and y from 20 to 100, while the mask ends at 150 and 60, so only a quarter of
            // its box remains visible. The text fits its own box, so the finding must come from
            // the parent's mask.
            AddLabel(button.transform, "Marker", new Vector2(150, 60), new Vector2(120, 80), "+20", 44);
        });
        Assert.Contains(findings, f => f.Check == ScreenFinding.Fit && f.Element.EndsWith("Marker") && f.Detail.Contains("cut"));
    }

    [Theory]
    [InlineData("Label", "سطح 12", true)]
    [InlineData("Label", "سطح ۱۲", false)]
    [InlineData("Label", "6h", false)] // no language set up: a demo's own Latin text
    [InlineData("PlayerName", "علی 12", false)] // typed by a player
    public void Latin_digits_in_Persian_text_are_found_outside_what_players_typed(string name, string text, bool found)
    {
        // Text and element name decide together: the digits 12 beside Persian letters are reported
        // under Label but not under PlayerName.
        var findings = Check(root => AddLabel(root, name, Vector2.Zero, new Vector2(900, 120), text));
        Assert.Equal(found, findings.Any(f => f.Check == ScreenFinding.Digits));
    }

    [Theory]
    [InlineData(400, true)]   // half over the right edge
    [InlineData(1400, false)] // wholly off: a page waiting beside the window
    [InlineData(0, false)]
    public void An_element_partly_past_the_window_is_found(float x, bool found)
    {
        // The window reaches 540 to each side of the centre. At 400 the card spans 200 to 600 and
        // crosses that edge, at 1400 it spans 1200 to 1600 and lies wholly beyond it, and at 0 it
        // lies inside.
        var findings = Check(root => UIFactory.Add<Image>("Card", root, new Vector2(x, 0), new Vector2(400, 400)).Color = Color.White);
        Assert.Equal(found, findings.Any(f => f.Check == ScreenFinding.Outside));
    }
}
