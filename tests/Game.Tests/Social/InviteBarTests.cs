/*
 * Checks the invitation bar that promotes another game on the play and level-completed screens,
 * and the captions of the invitation screens. InviteBarTests sets the player's level in the
 * fixture's profile, opens a real screen and follows the bar's position while the host's clock
 * runs. The bar needs both a suitable level and an https store page, which the fixture's settings
 * supply unless a test replaces them. InviteTermTests stands apart from that fixture: it
 * instantiates templates and looks their term keys up in the localisation table.
 */
using Engine;
using Game.Gameplay;
using Game.Social;

namespace Game.Tests.Social;

public sealed class InviteBarTests : InviteFixture
{
    public InviteBarTests() : base(PlayScreen.SCREEN_NAME, LevelCompletedScreen.SCREEN_NAME) { }

    /// <summary>
    /// The level is set before opening because the screen decides on entry whether the bar is
    /// shown.
    /// </summary>
    private InviteScreen PlayBar(int level)
    {
        Profile.Current = level;
        return Open<PlayScreen>(PlayScreen.SCREEN_NAME).InviteBar!;
    }

    /// <summary>
    /// 15 is a multiple of three but not above fifteen; 16 and 17 are above it but not multiples.
    /// 18 is the first level to meet both conditions.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(15, false)]
    [InlineData(16, false)]
    [InlineData(17, false)]
    [InlineData(18, true)]
    [InlineData(21, true)]
    public void Only_levels_above_fifteen_that_are_multiples_of_three_show_the_bar(int level, bool shown)
    {
        var bar = PlayBar(level);
        Host.RunFor(1f);
        Assert.Equal(shown, bar.IsShown);
        // Checks the position as well as the flag, after a second in which the slide has time to
        // finish.
        Assert.Equal(shown ? bar.ShownPosition.Y : bar.HidePosition.Y, bar.PanelPosition.Y, 1f);
    }

    [Fact]
    public void On_the_play_screen_at_level_18_the_bar_slides_in_on_entry_and_out_on_exit()
    {
        var bar = PlayBar(18);
        // Makes sure the two positions lie more than 400 apart, so that the midway range below
        // means something.
        Assert.True(bar.HidePosition.Y < bar.ShownPosition.Y - 400);
        Host.RunFor(InviteScreen.SLIDE_IN / 2);
        float midway = bar.PanelPosition.Y;
        // Half way through the slide the bar must be clear of both ends by 50, which a jump
        // straight to the shown position would fail.
        Assert.InRange(midway, bar.HidePosition.Y + 50, bar.ShownPosition.Y - 50);
        Host.RunFor(InviteScreen.SLIDE_IN);
        Assert.Equal(bar.ShownPosition.Y, bar.PanelPosition.Y, 1f);

        Host.Wait(Manager.CloseAsync(PlayScreen.SCREEN_NAME));
        Assert.False(bar.IsShown);
        // Closing either still plays the bar's closing clip or has already carried it down,
        // depending on how long the screen took to close; both count as sliding out.
        Assert.True(bar.Clips!.IsPlayingClip(InviteScreen.CLOSE_ANIMAITON_INVITE) || bar.PanelPosition.Y < bar.ShownPosition.Y - 400);
    }

    [Fact]
    public void After_a_win_on_level_18_the_level_completed_screen_shows_the_bar_for_18()
    {
        // A win has already moved the profile to the next level, so this screen must judge the
        // current level less one: 19 stands for a win on 18.
        Profile.Current = 19;
        var screen = Open<LevelCompletedScreen>(LevelCompletedScreen.SCREEN_NAME);
        Host.RunFor(1f);
        Assert.True(screen.InviteBar!.IsShown);

        // After a win on 17 the current level is 18, and 17 shows nothing.
        Host.Wait(Manager.CloseAsync(LevelCompletedScreen.SCREEN_NAME));
        Profile.Current = 18;
        Open<LevelCompletedScreen>(LevelCompletedScreen.SCREEN_NAME);
        Assert.False(screen.InviteBar.IsShown);
    }

    [Fact]
    public void Resetting_a_hidden_bar_plays_no_clip()
    {
        var bar = PlayBar(17);
        // Level 17 never brought the bar in, so a reset has nothing to slide out, and a closing
        // clip here would make the bar flash into view.
        bar.ResetComponent(17);
        Assert.False(bar.Clips!.IsPlayingClip(InviteScreen.CLOSE_ANIMAITON_INVITE));
        Assert.False(bar.Clips.IsPlaying);
    }

    [Theory]
    [InlineData("", "com.example.other")]
    [InlineData("https://store.example/app/", "")]
    [InlineData("http://store.example/app/", "com.example.other")]
    public void Without_a_store_page_for_the_promoted_game_the_bar_is_not_shown(string prefix, string package)
    {
        // Placed before the screen opens, since the bar consults these settings on entry. The
        // cases are a missing prefix, a missing package and a prefix that is not https; each one
        // alone keeps the bar hidden at level 18.
        using var settings = new Game.Tests.Framework.Http.TestSettings(new Dictionary<string, object>
        {
            [Game.Online.StoreSettings.StorePagePrefixSetting] = prefix,
            [InviteScreen.PromotedPackageSetting] = package,
        });
        var bar = PlayBar(18);
        Host.RunFor(1f);
        Assert.False(bar.IsShown);
        Assert.Equal(bar.HidePosition.Y, bar.PanelPosition.Y, 1f);
    }

    [Theory]
    [InlineData("https://store.example/app/", "com.example.other&x=1", "https://store.example/app/com.example.other%26x%3D1")]
    [InlineData("http://store.example/app/", "com.example.other", null)]
    [InlineData("https://store.example/app/", "", null)]
    public void The_button_opens_the_stores_https_page_of_the_promoted_game(string prefix, string package, string? opened)
    {
        var bar = PlayBar(18);
        // Set on the bar after it opened with the fixture's good settings, so the click itself is
        // tested and not the decision to show.
        bar.StorePagePrefix = prefix;
        bar.PromotedPackage = package;
        Host.RunFor(1f);
        bar.ConnectButton!.Click();
        // The package is escaped before it is joined to the prefix: & becomes %26 and = becomes
        // %3D, so it can't add a parameter to the address. With a bad prefix or an empty package
        // the click opens nothing.
        Assert.Equal(opened == null ? [] : new[] { opened }, Host.OpenedUrls);
        Assert.DoesNotContain(Host.OpenedUrls, u => u.StartsWith("market:", StringComparison.Ordinal));
    }
}

public sealed class InviteTermTests
{
    /// <summary>
    /// Guards against a caption whose key the table lacks.
    /// </summary>
    [Theory]
    [InlineData(EnterCodeInviteScreen.SCREEN_NAME)]
    [InlineData(SendInviteScreen.NAME_SCREEN)]
    [InlineData(PlayScreen.SCREEN_NAME)]
    public void Every_caption_of_the_invitation_screens_is_a_term_of_the_shipped_table(string template)
    {
        using var host = new HeadlessHost();
        // The locator is shared by the whole process, so it is emptied before the test and again
        // in the finally block, even when an assertion fails.
        Game.Framework.CServiceLocator.ResetForTests();
        try
        {
            var localize = new Game.Framework.LocalizeDetect();
            Game.Gameplay.GameScene.RegisterTemplates();
            var root = Engine.Templates.Find(template)!.Instantiate(null);
            // The true argument includes inactive children, so captions on parts hidden at first
            // are checked too.
            var keys = root.GetComponentsInChildren<Game.Profile.TermLabel>(true).Select(t => t.Key).ToArray();
            // The check on all keys would pass for an empty list, so at least one must be found.
            Assert.NotEmpty(keys);
            Assert.All(keys, k => Assert.Contains(k, localize.DataCollection.GetAllTerm()));
        }
        finally
        {
            Game.Framework.CServiceLocator.ResetForTests();
        }
    }
}
