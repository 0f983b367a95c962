/*
 * Checks how a Label with Ellipsis on cuts a text that is too long for its box. Every case goes
 * through Shown, which builds a headless canvas with one label, steps a frame so that the label
 * lays itself out, and reads the drawn glyphs back from its quads.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class LabelEllipsisTests
{
    // 20 units a character at size 40: a 200-unit box holds ten
    private static string Shown(string text)
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("C", new Vector2(1080, 1920));
        var label = UIFactory.Add<Label>("Name", canvas.transform, Vector2.Zero, new Vector2(200, 60));
        label.Measurer = new FixedWidthMeasurer(0.5f);
        label.FontSize = 40;
        label.Ellipsis = true;
        label.Text = text;
        host.Step();
        // Joins the code points of the quads, so the test sees what is drawn and not what
        // label.Text holds.
        return string.Concat(Enumerable.Range(0, label.QuadCount).Select(i => char.ConvertFromUtf32(label.GetQuad(i).Codepoint)));
    }

    [Theory]
    [InlineData("Sara", "Sara")]
    [InlineData("abcdefghij", "abcdefghij")]
    [InlineData("abcdefghijk", "abcdefghi…")]
    // shaped Persian is stored visually: its start is the right end, which stays
    [InlineData("\uFE91\uFE92\uFE8F\uFEE1\uFEE2\uFEE3\uFEE4\uFEE5\uFEE6\uFEE7\uFEE8\uFEE9", "…\uFEE1\uFEE2\uFEE3\uFEE4\uFEE5\uFEE6\uFEE7\uFEE8\uFEE9")]
    public void A_name_too_long_for_its_box_is_cut_with_an_ellipsis(string text, string shown) =>
        Assert.Equal(shown, Shown(text));

    [Fact]
    public void Ten_thousand_characters_stay_on_one_line_inside_the_box()
    {
        // Nine letters and the ellipsis fill the box: 9 x 20 + 20 = 200.
        var shown = Shown(new string('w', 10_000));
        Assert.Equal(new string('w', 9) + "…", shown);
    }
}
