/*
 * Covers the desktop ad network's two phases: a delayed load that answers through an event, and a
 * show that passes the play time to a presenter and reports through its callback. The load test
 * steps a headless host because the answer only arrives while frames are pumped. The show test
 * needs no host: a preset TestOutcome answers the request at once.
 */
namespace Engine.Tests.Ads;

public sealed class DesktopAdNetworkTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_load_answers_after_its_delay_on_the_main_thread(bool fails)
    {
        using var host = new HeadlessHost();
        int main = Environment.CurrentManagedThreadId;
        var network = new DesktopAdNetwork(new DesktopAdOptions { LoadDelaySeconds = 0, LoadFails = fails });
        var seen = new List<(string, int)>();
        network.RewardedLoaded += p => seen.Add(("loaded " + p, Environment.CurrentManagedThreadId));
        network.Error += (p, _) => seen.Add(("error " + p, Environment.CurrentManagedThreadId));
        network.RequestRewardedAd("zone");
        // The delay runs on a pool thread: wait in real time, bounded, stepping frames to pump the main thread.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (seen.Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(5)) { host.Step(); Thread.Sleep(1); }
        // Assert.Single also rejects a second answer, and the thread id in the tuple proves the
        // handler ran on the test's own thread.
        Assert.Equal((fails ? "error zone" : "loaded zone", main), Assert.Single(seen));
        Assert.Equal(!fails, network.IsLoaded("zone"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_show_plays_through_the_presenter_and_closes_with_what_the_player_did(bool watched)
    {
        var network = new DesktopAdNetwork(new DesktopAdOptions { PlaySeconds = 3 }) { TestOutcome = (true, true) };
        var closed = new List<bool>();
        network.RewardedClosed += closed.Add;
        // Nothing is loaded yet, so this show must not count.
        network.ShowAd("zone");
        Assert.Equal(0, network.ShowCount);

        network.RequestRewardedAd("zone");
        // Cleared after the load, so the next show goes to the Presenter instead of using a preset
        // outcome.
        network.TestOutcome = null;
        Action<bool>? close = null;
        network.Presenter = (seconds, done) => { Assert.Equal(3, seconds); close = done; };
        network.ShowAd("zone");
        // The ad is used up when the show starts, but closing is reported only once the callback
        // runs.
        Assert.False(network.IsLoaded("zone"));
        Assert.Empty(closed);
        close!(watched);
        Assert.Equal([watched], closed);
    }
}
