/*
 * Runs the free-coins screen inside the whole game from GameFixture, using the desktop versions of
 * the ad network and the share function. The first test makes a video available, watches it to its
 * end and checks the coins, the order of events and the closing of the screen. The second follows
 * an invitation from the free-coins screen to the files, the mail link and the clipboard text that
 * sharing leaves behind. Both open their screen through the manager and then go on by clicking its
 * real buttons.
 */
using Engine;
using Game.Framework;
using Game.Menu;
using Game.Profile;
using Game.Services;
using Game.Social;
using Game.Tests.GameFlow;

namespace Game.Tests.Social;

/// <summary>The free-coins screen of the real game, through the ad network's panel and the desktop's share outbox.</summary>
public sealed class InviteEndToEndTests : IDisposable
{
    private readonly GameFixture _fx = new();
    /// <summary>
    /// One list for all three events, so that their order can be compared and not just their
    /// presence.
    /// </summary>
    private readonly List<string> _heard = new();

    public InviteEndToEndTests()
    {
        _fx.Events.ListenToEvent<string, int, string, string>(ETypeEvent.OnCurrencyChange, (a, b, c, d) => _heard.Add($"currency {a} {b} {c} {d}"));
        _fx.Events.ListenToEvent(ETypeEvent.UpdateCoinCountInHeader, () => _heard.Add("header"));
        _fx.Events.ListenToEvent<bool>(ETypeEvent.OnAdsWatchComplete, w => _heard.Add("watched " + w));
    }

    public void Dispose()
    {
        _fx.Dispose();
        // AdManager keeps its handlers in static state, which would otherwise carry over into the
        // next test.
        AdManager.ResetForTests();
    }

    private FUIManagement Manager => _fx.Parts.Screens.Manager;

    private T Open<T>(string key) where T : FUIElement =>
        (T)_fx.Host.Wait(Manager.ShowAsync(key, CanvasParent.ScreenCanvas, false, true, null))!;

    [Fact]
    public void A_video_watched_to_the_end_from_the_free_coins_screen_pays_five_coins_with_its_three_events()
    {
        var profile = CServiceLocator.Resolve<IPlayerProfile>()!;
        // Taken first because the player's starting coins are not fixed here; the reward is
        // checked as a difference.
        uint before = profile.CoinCount;
        var screen = Open<FreeCoinScreen>(FreeCoinScreen.SCREEN_NAME);
        var handler = (AdiveryHandler)AdManager.Handlers.Single();
        ((DesktopAdNetwork)handler.Network).Loaded(handler.RewardPlacementID, true);
        // The network has just reported a loaded video; the screen enables its button on a
        // following frame.
        _fx.Host.Step();
        Assert.True(screen.AdvertisingButton!.IsInteractable());

        screen.AdvertisingButton.Click();
        _fx.Host.Step();
        var panel = GameObject.Find(DesktopAdPanel.ObjectName)!.GetComponent<DesktopAdPanel>()!;
        // Opening the panel must pay nothing. The reward and its events come after the video has
        // played to the end.
        Assert.Empty(_heard);
        // Running slightly past the panel's length lets it finish and remove itself.
        _fx.Host.RunFor((float)panel.Length + 0.3f);

        Assert.Null(GameObject.Find(DesktopAdPanel.ObjectName));
        Assert.Equal(before + FreeCoinScreen.VIDEO_REWARD, profile.CoinCount);
        // The coins are announced before the header is told to refresh, and the watched event
        // comes last.
        Assert.Equal(new[] { "currency Coin 5 Reward Ads", "header", "watched True" }, _heard);
        Assert.DoesNotContain(FreeCoinScreen.SCREEN_NAME, Manager.OpenScreens.Select(e => e.Key));
    }

    [Fact]
    public void An_invitation_sent_by_email_from_the_free_coins_screen_leaves_its_outbox_file_and_opens_its_link()
    {
        // Holds characters that have a meaning in a link, so a code placed in it unescaped would
        // cut or alter the message.
        const string code = "AB&? #%1";
        CServiceLocator.Resolve<IPlayerProfile>()!.SetReferralCode(code);
        var freeCoins = Open<FreeCoinScreen>(FreeCoinScreen.SCREEN_NAME);
        freeCoins.InviteButton!.Click();
        // The invitation screen opens over several frames, and the extra half second lets it
        // settle before its button is clicked.
        Assert.True(_fx.WaitFor(() => Manager.OpenScreens.Any(e => e.Key == SendInviteScreen.NAME_SCREEN), 5));
        _fx.Host.RunFor(0.5f);
        var invite = (SendInviteScreen)Manager.OpenScreens.Single(e => e.Key == SendInviteScreen.NAME_SCREEN).Value;
        Assert.Equal(code, invite.CodeText);

        invite.EmailButton!.Click();
        var outbox = Path.Combine(AppPaths.DataFolder, DesktopShare.OutboxFolderName);
        // Exactly one text file may exist: the click must share once. Its content is then the
        // reference for the link and the clipboard.
        var text = File.ReadAllText(Assert.Single(Directory.GetFiles(outbox, "*.txt")));
        Assert.Contains(code, text);
        Assert.Single(Directory.GetFiles(outbox, "*.png"));
        // The link carries the same text as the file, escaped as a whole, and names no recipient.
        Assert.Equal("mailto:?body=" + Uri.EscapeDataString(text), Assert.Single(_fx.Host.OpenedUrls));
        Assert.Equal(text, Engine.Clipboard.Text);
    }
}
