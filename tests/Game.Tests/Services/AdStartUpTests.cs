using Engine;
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
        Assert.Equal(0, AdManager.ShowVideoAd());
        fx.Host.Step();
        var panel = GameObject.Find(DesktopAdPanel.ObjectName)!.GetComponent<DesktopAdPanel>()!;
        Assert.Empty(seen);
        if (watched) fx.Host.RunFor((float)panel.Length + 0.2f);
        else panel.SkipButton!.Click();
        fx.Host.Step();
        Assert.Equal(new[] { (watched ? "finished " : "skipped ") + handler.Name }, seen);
        Assert.Null(GameObject.Find(DesktopAdPanel.ObjectName));
    }
}
