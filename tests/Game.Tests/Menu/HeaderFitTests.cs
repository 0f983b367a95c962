/*
 * Builds the whole game at two screen sizes and checks that the lives, coin and settings widgets
 * of the main menu header fit between the left and right screen edges. Span turns a rectangle into
 * its left and right world positions, and the test compares each widget's rectangles with those of
 * the main canvas. The width is the same in both cases, and only the taller screen expects a
 * header scaled below 1.
 */
using System.Numerics;
using Engine;
using Game.Menu;
using Game.Tests.GameFlow;

namespace Game.Tests.Menu;

public sealed class HeaderFitTests
{
    private static (float Left, float Right) Span(RectTransform rect)
    {
        // Corners 0 and 2 are taken as opposite ones; Min and Max keep left below right even when
        // a negative scale mirrors the rectangle.
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        return (MathF.Min(c[0].X, c[2].X), MathF.Max(c[0].X, c[2].X));
    }

    [Theory]
    [InlineData(1080, 1920, false)]
    [InlineData(1080, 2340, true)]
    public void Every_header_widget_and_its_pictures_stay_on_the_screen(int width, int height, bool shrunk)
    {
        using var fx = new GameFixture(width: width, height: height);
        fx.Host.Step();
        var menu = fx.Parts.Screens.MainMenu;
        var screen = Span(fx.Parts.Screens.MainCanvas.GetComponent<RectTransform>()!);
        var main = menu.gameObject;
        var widgets = new Component?[]
        {
            main.GetComponentInChildren<Game.Profile.MainMenuLivesPanel>(true),
            main.GetComponentInChildren<MainMenuCoinPanel>(true),
            main.GetComponentInChildren<MainMenuSetting>(true),
        };
        Assert.All(widgets, Assert.NotNull);
        // the reference screen keeps the header's look as drawn
        Assert.Equal(shrunk, widgets[0]!.transform.Parent!.LocalScale.X < 1f);
        foreach (var widget in widgets!)
        {
            // Passing true includes inactive children, so a picture that is hidden now must fit as
            // well.
            foreach (var rect in widget!.gameObject.GetComponentsInChildren<RectTransform>(true))
            {
                var (left, right) = Span(rect);
                Assert.True(left >= screen.Left - 1e-3f && right <= screen.Right + 1e-3f,
                    $"{rect.gameObject.Name} spans {left:0.###}..{right:0.###} on a screen of {screen.Left:0.###}..{screen.Right:0.###}");
            }
        }
    }
}
