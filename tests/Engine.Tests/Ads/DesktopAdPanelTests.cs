/*
 * Presents the full-screen ad panel over a small game scene and checks how it closes. One shared
 * list records both taps that reach the game and the panel's close result, so a single comparison
 * shows their order and that neither happened too often. Time passes only when the host is
 * stepped.
 */
using System.Numerics;

namespace Engine.Tests.Ads;

public sealed class DesktopAdPanelTests
{
    /// <summary>
    /// Fills the whole 1080x1920 canvas with a button, so a tap anywhere that gets past the panel
    /// is recorded. The caller must dispose the returned host.
    /// </summary>
    private static (HeadlessHost Host, Button Under, List<string> Seen) SceneWithAButton()
    {
        var host = new HeadlessHost(1080, 1920);
        var seen = new List<string>();
        var canvas = UIFactory.CreateCanvas("Game", new Vector2(1080, 1920));
        var image = UIFactory.Add<Image>("Under", canvas.transform, Vector2.Zero, new Vector2(1080, 1920));
        var under = image.gameObject.AddComponent<Button>();
        under.OnClick.AddListener(() => seen.Add("game tapped"));
        host.Step();
        return (host, under, seen);
    }

    [Fact]
    public void The_panel_plays_for_its_time_over_the_whole_screen_and_closes_with_the_reward()
    {
        var (host, _, seen) = SceneWithAButton();
        using var _ = host;
        var panel = DesktopAdPanel.Present(2, r => seen.Add("closed " + r));
        host.Step();
        // Modal: a tap in the middle of the screen reaches the panel, not the game below.
        host.Click(540, 960);
        host.RunFor(1f);
        // The range allows for the few frames already stepped around the click.
        Assert.InRange(panel.Elapsed, 0.9, 1.2);
        Assert.Empty(seen);
        // Brings the total to at least 2.1 seconds, just past the 2 second play time.
        host.RunFor(1.1f);
        Assert.Equal(["closed True"], seen);
        Assert.Null(GameObject.Find(DesktopAdPanel.ObjectName));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Skip_or_the_back_key_closes_it_at_once_without_the_reward(bool backKey)
    {
        var (host, _, seen) = SceneWithAButton();
        using var _ = host;
        var panel = DesktopAdPanel.Present(5, r => seen.Add("closed " + r));
        host.RunFor(0.5f);
        if (backKey) host.Back();
        else panel.SkipButton!.Click();
        // Runs past the full 5 seconds, so a timer still alive after the early close would add a
        // second, rewarded entry.
        host.RunFor(6f);
        Assert.Equal(["closed False"], seen);
        Assert.Null(GameObject.Find(DesktopAdPanel.ObjectName));
    }
}
