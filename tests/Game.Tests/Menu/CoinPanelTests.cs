/*
 * Checks the coin counter in the main menu header inside a whole game that runs frame by frame. A
 * test broadcasts a coin change as new total, then old total, and CountUp broadcasts the event
 * that starts the counting and records each new label text with its frame. xUnit builds a new
 * instance for each test, so each gets its own GameFixture, and Dispose ends it.
 */
using Game.Framework;
using Game.Menu;
using Game.Tests.GameFlow;

namespace Game.Tests.Menu;

public sealed class CoinPanelTests : IDisposable
{
    private readonly GameFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private MainMenuCoinPanel Coins => _fx.Parts.Screens.MainMenu.CoinPanel!;

    /// <summary>
    /// Expected texts take the current language's digits and direction, so the tests hold in
    /// whichever language the game starts.
    /// </summary>
    private string Digits(int value)
    {
        bool rtl = CServiceLocator.Resolve<ILocalizeDetect>()!.IsRTL;
        return CPersianConverter.GetNumberByLocalize(value.ToString(System.Globalization.CultureInfo.InvariantCulture), rtl);
    }

    // Every number the label shows, with the frame it first shows it, over six seconds.
    private List<(string Text, int Frame)> CountUp()
    {
        _fx.Events.BroadcastEvent(ETypeEvent.UpdateCoinCountInHeader);
        var seen = new List<(string, int)> { (Coins.Text, 0) };
        // The ranges treat 60 frames as one second: the waits of 1.95 s make 117 frames and a step
        // of 0.2 s makes 12, so the first new number is due near frame 129.
        for (int frame = 1; frame <= 360; frame++)
        {
            _fx.Host.Step();
            if (Coins.Text != seen[^1].Item1) seen.Add((Coins.Text, frame));
        }
        // 0.15 s and 1.8 s of waiting, then a step every 0.2 s
        Assert.InRange(seen[1].Item2, 117 + 11, 117 + 18);
        for (int i = 2; i < seen.Count; i++) Assert.InRange(seen[i].Item2 - seen[i - 1].Item2, 11, 14);
        return seen;
    }

    [Fact]
    public void A_reward_counts_up_in_fifths_after_the_waits()
    {
        _fx.Events.BroadcastEvent(ETypeEvent.OnCoinCountChange, 150u, 100u);
        Assert.Equal(Digits(100), Coins.Text);
        var seen = CountUp();
        Assert.Equal(new[] { 100, 110, 120, 130, 140, 150 }.Select(Digits), seen.Select(s => s.Text));
        Assert.Equal(150, Coins.Displayed);
    }

    [Fact]
    public void A_small_reward_counts_in_whole_steps_and_stops_on_the_total()
    {
        // A fifth of 7 is 1.4, which counts as steps of 2; the fourth step would reach 8 and must
        // stop at 7.
        _fx.Events.BroadcastEvent(ETypeEvent.OnCoinCountChange, 7u, 0u);
        var seen = CountUp();
        Assert.Equal(new[] { 0, 2, 4, 6, 7 }.Select(Digits), seen.Select(s => s.Text));
    }

    [Fact]
    public void Spending_shows_at_once_and_a_reset_takes_the_profile_coins()
    {
        _fx.Events.BroadcastEvent(ETypeEvent.OnCoinCountChange, 100u, 150u);
        Assert.Equal(Digits(100), Coins.Text);

        // This reward is still waiting to be counted when the reset comes, so neither 100 nor 500
        // may remain.
        _fx.Events.BroadcastEvent(ETypeEvent.OnCoinCountChange, 500u, 100u);
        Coins.ResetCoinPanel();
        int coins = (int)CServiceLocator.Resolve<Game.Profile.IPlayerProfile>()!.CoinCount;
        Assert.Equal(coins, Coins.Displayed);
        Assert.Equal(coins, Coins.Target);
        Assert.Equal(Digits(coins), Coins.Text);
    }

    [Fact]
    public void A_press_glides_the_pager_to_the_shop()
    {
        var pager = (MainMenuContent)CServiceLocator.Resolve<IMainMenuScroll>()!;
        Coins.Button!.Click();
        Assert.True(_fx.Host.StepUntil(() => pager.TargetPosition < 0, 300));
        Assert.Equal(0f, pager.NormalPosition, 3);
    }
}
