using Engine.RaylibHost;

namespace Desktop.Tests;

public class ScreenFitTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]     // the starting window is a phone shape
    [InlineData(450, 1000, 0, 0, 450, 1000)]   // a tall phone still fills the window
    [InlineData(750, 1000, 0, 0, 750, 1000)]   // so does the squarest foldable
    [InlineData(1600, 900, 462, 0, 675, 900)]  // a landscape window gets bars at the sides
    [InlineData(300, 1000, 0, 150, 300, 700)]  // a narrow strip gets bars above and below
    [InlineData(0, 960, 0, 0, 0, 0)]           // a minimised window has no screen
    public void Fills_the_window_within_phone_shapes_and_letterboxes_outside(
        int windowWidth, int windowHeight, int x, int y, int width, int height)
    {
        Assert.Equal(new PixelRect(x, y, width, height), ScreenFit.Fit(windowWidth, windowHeight));
    }
}
