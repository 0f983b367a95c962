/*
 * Checks copied screens, nested canvases and the safe area on the scene set up by UISceneTest. The
 * tests judge what is drawn through Host.Recorder and what is hit through Host.Click, both after a
 * Step has applied the changes.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class UITemplateTests : UISceneTest
{
    [Fact]
    public void Instantiated_screens_keep_their_own_state_and_listeners()
    {
        var template = Make<Image>("screen", Root, 0, 0, 400, 200);
        var button = template.gameObject.AddComponent<Button>();
        var label = Make<Label>("caption", template.transform, 0, 0, 300, 100);
        label.Text = "template";
        int templateClicks = 0;
        button.OnClick.AddListener(() => templateClicks++);
        // Switched off before copying, so the template neither draws nor takes the click at the
        // shared position; the copy has to be switched on itself.
        template.gameObject.SetActive(false);

        var copy = GameObject.Instantiate(template.gameObject, Root);
        copy.SetActive(true);
        int copyClicks = 0;
        copy.GetComponent<Button>()!.OnClick.AddListener(() => copyClicks++);
        var copyLabel = copy.GetComponentInChildren<Label>()!;
        copyLabel.Text = "copy";
        Host.Step();
        Host.Click(Screen(0, 0));
        Assert.Equal((0, 1), (templateClicks, copyClicks));
        Assert.Equal("template", label.Text);
        Assert.Equal(new[] { "copy" }, Host.Recorder.Texts());
        // The copied image must refer to its own RectTransform and not to the template's.
        Assert.Same(copy.GetComponent<RectTransform>(), copy.GetComponent<Image>()!.RectTransform);
    }

    [Fact]
    public void A_nested_canvas_with_its_own_sorting_draws_over_a_higher_order()
    {
        var a = Make<Image>("a", Root, 0, 0, 100, 100);
        var popup = Make<Canvas>("popup", Root, 0, 0, 200, 200);
        popup.OverrideSorting = true;
        popup.SortingOrder = 10;
        Make<Image>("inPopup", popup.transform, 0, 0, 50, 50);
        Make<Image>("b", Root, 0, 0, 100, 100);
        Host.Step();
        Assert.Equal(new[] { "a", "b", "inPopup" }, Host.Recorder.ObjectNames());
        Assert.Equal(10, Host.Recorder.ByObject("inPopup")[0].SortingOrder);
        int clicks = 0;
        // Added last to the root canvas, so hierarchy order alone would put it on top. The popup's
        // order of 10 must decide hits as it does drawing, even though its image has no button.
        var under = Make<Image>("under", Root, 0, 0, 100, 100).gameObject.AddComponent<Button>();
        under.OnClick.AddListener(() => clicks++);
        Host.Step();
        Host.Click(Screen(0, 0));
        Assert.Equal(0, clicks); // the popup's image is on top
    }

    [Fact]
    public void Safe_area_fitter_keeps_out_of_the_notch()
    {
        Host.SetScreen(1080, 1920, new Rect(0, 120, 1080, 1720));
        var panel = Make<SafeAreaFitter>("safe", Root, 0, 0, 10, 10);
        Host.Step();
        var r = panel.GetComponent<RectTransform>()!;
        // 1920 less 120 and 80 leaves 1720, and the uneven margins move the centre by (80 - 120) /
        // 2 = -20.
        Assert.Equal(1720f, r.Rect.Height, 2);
        Assert.Equal(-20f, r.transform.LocalPosition.Y, 2); // 120 off the top, 80 off the bottom
    }
}
