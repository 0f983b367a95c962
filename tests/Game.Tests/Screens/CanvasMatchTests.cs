/*
 * Checks how the canvas scaler's match value follows from a screen's scale factor and the
 * display's aspect ratio. The first class calls the calculation directly; the second drives a
 * manager on a 1080 by 2340 display and reads the scalers of both canvases after screens are shown
 * and closed.
 */
using Engine;
using Game.Framework;

namespace Game.Tests.Screens;

public class CanvasMatchTests
{
    /// <summary>
    /// The rows bracket a width-to-height ratio of 0.56: above it the scale is returned as it is,
    /// below it 1 - scale, so 0.3 at 0.55972 gives 0.7.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0.4f, 0.4f)] // 0.5625
    [InlineData(1080, 2340, 0.4f, 0.6f)] // about 0.46
    [InlineData(14, 25, 0.3f, 0.3f)] // 0.56 in single precision lies just above the double 0.56
    [InlineData(1120, 2001, 0.3f, 0.7f)] // 0.55972
    [InlineData(1920, 1080, 0.25f, 0.25f)]
    public void The_match_is_the_scale_factor_on_wide_screens_and_its_complement_on_tall_ones(int width, int height, float scale, float match)
    {
        Assert.Equal(match, FUIManagement.MatchFor(scale, width, height), 5);
    }
}

public class TallScreenMatchTests : ScreenFixture
{
    private const string Wide = "WideScaleScreen";

    public TallScreenMatchTests() : base(1080, 2340)
    {
        // The base constructor has already built the scene, but with this same Config object, so
        // the added key can still be shown. At this ratio its 0.9 becomes a match of 0.1.
        Config.Add(Wide, ProbeTemplate<ProbeScreen>(Wide, scaleFactor: 0.9f));
    }

    [Fact]
    public void Each_canvas_takes_the_match_of_the_screen_placed_on_it_and_is_reset_when_the_stack_empties()
    {
        Show(Dialog);
        Assert.Equal(0.6f, ScreenScaler.MatchWidthOrHeight, 5);

        var wide = Show(Wide, CanvasParent.MainCanvas)!;
        Assert.Same(Scene.MainCanvas.transform, wide.transform.Parent);
        Assert.Equal(0.1f, MainScaler.MatchWidthOrHeight, 5);

        // Closing the top sets the match of the canvas the new top sits under.
        ScreenScaler.MatchWidthOrHeight = 0f;
        Close(Wide);
        Assert.Equal(0.6f, ScreenScaler.MatchWidthOrHeight, 5);

        // The last screen under the main canvas resets that canvas to 0.
        Close(Dialog);
        Show(Wide, CanvasParent.MainCanvas);
        // An arbitrary marker: if closing the last main-canvas screen touched the other canvas
        // too, it would be overwritten.
        ScreenScaler.MatchWidthOrHeight = 0.123f;
        Close(Wide);
        Assert.Equal(0f, MainScaler.MatchWidthOrHeight);
        Assert.Equal(0.123f, ScreenScaler.MatchWidthOrHeight);
    }

    [Fact]
    public void Main_menu_and_hud_take_their_scale_factor_without_the_aspect_test()
    {
        Manager.InstantiateMainScreens();
        Scene.MainMenu.ScaleFactor = 0.3f;
        Scene.HUD.ScaleFactor = 0.8f;

        Manager.ShowMainMenu();
        // With the aspect test this tall display would give 0.7.
        Assert.Equal(0.3f, MainScaler.MatchWidthOrHeight);
        Assert.True(Scene.MainMenu.gameObject.ActiveSelf);
        Assert.Equal(0, Scene.MainMenu.transform.GetSiblingIndex());

        Manager.ShowHUD();
        Manager.CloseMainMenu();
        Assert.Equal(0.8f, MainScaler.MatchWidthOrHeight);
        Assert.True(Scene.HUD.gameObject.ActiveSelf);
        Assert.False(Scene.MainMenu.gameObject.ActiveSelf);

        Manager.CloseHUD();
        // Activating the menu again this way leaves the HUD's 0.8 on the scaler.
        Manager.CheckMainMenuActivation();
        Assert.False(Scene.HUD.gameObject.ActiveSelf);
        Assert.True(Scene.MainMenu.gameObject.ActiveSelf);
        Assert.Equal(0.8f, MainScaler.MatchWidthOrHeight);
    }

    [Fact]
    public void The_top_safe_area_offset_is_half_the_height_outside_the_safe_area()
    {
        Host.SetScreen(1080, 2340, new Rect(0, 120, 1080, 2140));
        // 2340 - 2140 leaves 200, and half is 100, although the rectangle's own margins are 120
        // and 80.
        Assert.Equal(100f, Manager.TopSideSafeAreaOffset);
    }
}
