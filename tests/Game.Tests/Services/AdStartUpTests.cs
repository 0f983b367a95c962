/*
 * Plays one rewarded video from start to finish in a game built by GameFixture. The test takes the
 * single ad handler from AdManager, reports an ad as loaded through its DesktopAdNetwork, shows it
 * and then steps the host until the panel is gone. AdManager is static, so its state outlives a
 * test unless Dispose resets it.
 */
using Engine;
using Game.Framework;
using Game.Services;
using Game.Tests.GameFlow;

namespace Game.Tests.Services;

public sealed class AdStartUpTests : IDisposable
{
    public void Dispose() => AdManager.ResetForTests();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_real_game_makes_the_ad_service_whose_video_plays_as_the_modal_panel(bool watched)
    {
        using var fx = new GameFixture();
        Assert.True(AdManager.IsEnable);
        var handler = Assert.IsType<AdiveryHandler>(Assert.Single(AdManager.Handlers));
        var network = Assert.IsType<DesktopAdNetwork>(handler.Network);
        var seen = new List<string>();
        AdManager.OnVideoShowFinished = n => seen.Add("finished " + n);
        AdManager.OnVideoShowSkiped = n => seen.Add("skipped " + n);

        network.Loaded(handler.RewardPlacementID, true);
        Assert.Equal(AdManager.AdState.ready, AdManager.IsVideoAdReady());
        // The panel is looked up only after the host has stepped once following this call, and no
        // result callback may have fired by then.
        Assert.Equal(0, AdManager.ShowVideoAd());
        fx.Host.Step();
        var panel = GameObject.Find(DesktopAdPanel.ObjectName)!.GetComponent<DesktopAdPanel>()!;
        Assert.Empty(seen);
        // the game's words and digits, and it says that it only stands in for an ad
        var localize = CServiceLocator.Resolve<ILocalizeDetect>()!;
        var texts = panel.GetComponentsInChildren<Engine.Label>().ToDictionary(l => l.gameObject.Name, l => l.Text);
        Assert.Equal(localize.GetTermTranslation("AdPlaceholderTitle"), texts["Title"]);
        Assert.Equal(localize.GetTermTranslation("AdPlaceholderNote"), texts["Note"]);
        Assert.Equal(localize.GetTermTranslation("AdSkip"), texts["SkipCaption"]);
        // The caption is the length rounded up to whole seconds, so 4.2 would read as five, in
        // Persian digits.
        Assert.Equal(CPersianConverter.ToPersianNumber(((int)Math.Ceiling(panel.Length)).ToString(System.Globalization.CultureInfo.InvariantCulture)), texts["Countdown"]);
        Assert.All(texts.Values, t => Assert.DoesNotContain(t, c => c is >= '0' and <= '9' or >= 'a' and <= 'z' or >= 'A' and <= 'Z'));
        // The extra 0.2 seconds carries the clock past the end of the video, so rounding in the
        // frame steps can't leave it unfinished.
        if (watched) fx.Host.RunFor((float)panel.Length + 0.2f);
        else fx.Host.ClickObject(panel.SkipButton!.gameObject);
        fx.Host.Step();
        Assert.Equal(new[] { (watched ? "finished " : "skipped ") + handler.Name }, seen);
        Assert.Null(GameObject.Find(DesktopAdPanel.ObjectName));
    }
}
