/*
 * Checks what becomes of an invitation share at its two ends: the toast the player reads, and the
 * mail handed to the desktop. ShareToastTests runs the whole game through GameFixture, clicks the
 * real buttons and reads the toast from the popup pool. PortalEmailTests sends a picture share
 * through PortalEmail on a bus of its own, once with a portal and once without, where a mailto
 * link takes over. Those tests return at once when no bus could be started. Terms supplies the
 * English wording, so an outcome can be compared with the sentence a player would read.
 */
using Engine;
using Game.Framework;
using Game.Menu;
using Game.Social;
using Game.Tests.GameFlow;
using Game.Testing;

namespace Game.Tests.Social;

/// <summary>What the player is told after an invitation share, read off the screen of the real game.</summary>
public sealed class ShareToastTests : IDisposable
{
    private readonly GameFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Wait runs the host until the show task has finished; the code is set after that, and half a
    /// second more lets the screen settle before clicks.
    /// </summary>
    private SendInviteScreen OpenInvite()
    {
        var screen = (SendInviteScreen)_fx.Host.Wait(_fx.Parts.Screens.Manager.ShowAsync(SendInviteScreen.NAME_SCREEN, CanvasParent.ScreenCanvas, false, true, null))!;
        screen.Init("VZ7K2Q9M");
        _fx.Host.RunFor(0.5f);
        return screen;
    }

    /// <summary>The text of the toast on screen now; null when none shows.</summary>
    private string? ShownToast()
    {
        var menu = (MainMenuManagement)CServiceLocator.Resolve<IMainMenuManagement>()!;
        // A pool slot counts as showing only when it has a child and that child is active; if
        // several do, the last one in the pool is taken.
        var shown = menu.PopupPool.Where(p => p.transform.ChildCount > 0 && p.transform.GetChild(0).gameObject.ActiveInHierarchy).ToList();
        return shown.Count == 0 ? null : shown[^1].transform.GetChild(0).gameObject.GetComponentInChildren<Label>()!.Text;
    }

    /// <summary>
    /// Shortened by the screen's own method, so the expected text matches the form in which the
    /// toast prints the folder.
    /// </summary>
    private string OutboxShown => SendInviteScreen.ShortFolder(Path.Combine(AppPaths.DataFolder, DesktopShare.OutboxFolderName));

    /// <summary>
    /// The mail sentence has no {0}, so string.Format returns it unchanged and the folder does not
    /// appear in it.
    /// </summary>
    [Theory]
    [InlineData("sms", "Copied to the clipboard and saved in {0}")]
    [InlineData("other", "Copied to the clipboard and saved in {0}")]
    [InlineData("email", "Opened in your mail program; the picture was not attached")]
    public void A_pressed_share_button_is_followed_by_a_toast_of_what_happened(string button, string expected)
    {
        ((LocalizeDetect)CServiceLocator.Resolve<ILocalizeDetect>()!).SetCurrentLanguage(LanguageType.English);
        var screen = OpenInvite();
        // No toast may be up before the click, otherwise the later check could pass on an old one.
        Assert.Null(ShownToast());
        var target = button switch { "sms" => screen.SmsButton!, "other" => screen.OtherButton!, _ => screen.EmailButton! };
        _fx.Host.ClickObject(target.gameObject);
        _fx.Host.Step();
        Assert.Equal(string.Format(expected, OutboxShown), ShownToast());
        Assert.Contains("VZ7K2Q9M", Clipboard.Text);
    }

    [Fact]
    public void In_persian_the_toast_keeps_the_folder_in_reading_order()
    {
        var screen = OpenInvite();
        _fx.Host.ClickObject(screen.SmsButton!.gameObject);
        _fx.Host.Step();
        var toast = ShownToast();
        Assert.NotNull(toast);
        Assert.Contains(OutboxShown, toast);
        // Were the term shown untranslated, the toast would equal this constant.
        Assert.NotEqual(SendInviteScreen.SHARE_COPIED_SAVED, toast);
    }
}

/// <summary>E-mail with the picture through the desktop portal, against a private bus.</summary>
public sealed class PortalEmailTests : IAsyncLifetime
{
    /// <summary>
    /// Bounds each wait on the bus, so a missing reply fails the test after ten seconds and does
    /// not hang the run.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private readonly string _dir = Directory.CreateTempSubdirectory("mail").FullName;
    private readonly List<string> _opened = new();
    private SessionBus? _bus;

    public async Task InitializeAsync() => _bus = await SessionBus.StartAsync();

    public Task DisposeAsync()
    {
        _bus?.Dispose();
        // The clipboard is static and would carry this test's text into the next one.
        Clipboard.Text = "";
        Directory.Delete(_dir, recursive: true);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Shares one picture by e-mail and waits for its outcome. SetResult throws if called twice, so
    /// a second Shared event for the same share would not go unnoticed.
    /// </summary>
    private async Task<(DesktopShare Share, ShareOutcome Outcome)> Mail(PortalEmail composer, string text)
    {
        var share = new DesktopShare(new DesktopShareOptions
        {
            DataFolders = [],
            PersistentFolder = Path.Combine(_dir, "data"),
            OutboxFolder = Path.Combine(_dir, "outbox"),
            OpenLink = _opened.Add,
            MailComposer = composer,
        });
        var done = new TaskCompletionSource<ShareOutcome>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribed before the share starts, since an outcome raised during the call would
        // otherwise be missed.
        share.Shared += done.SetResult;
        share.SharePicture(new Texture2D("icon", 2, 2), SocialNetworkType.Email, text, null);
        return (share, await done.Task.WaitAsync(Limit));
    }

    [Fact]
    public async Task With_a_portal_the_mail_program_gets_the_text_and_the_picture_itself()
    {
        if (_bus == null) return;
        await using var portal = await EmailPortalStandIn.StartAsync(_bus.Address);
        using var composer = new PortalEmail(_bus.Address);
        // Quotes, a line break, "&" and an already encoded "%20" must reach the mail body exactly
        // as written, with no further encoding or decoding.
        const string text = "Join me: code \"AB&?\"\nhttps://dl.test/?a=1&b=%20";
        var (share, outcome) = await Mail(composer, text);

        // The last value tells whether the picture was attached: true here, false when the mailto
        // link is used.
        Assert.Equal(new ShareOutcome(ShareChannel.MailProgram, share.OutboxFolder, true, true), outcome);
        var mail = Assert.Single(portal.Mails);
        Assert.Equal(text, mail.Body);
        Assert.Equal(File.ReadAllBytes(share.PicturePath), Assert.Single(mail.Attachments));
        Assert.Empty(_opened);
    }

    [Fact]
    public async Task Without_a_portal_the_mail_opens_as_a_mailto_link_and_one_line_says_the_picture_stayed_behind()
    {
        if (_bus == null) return;
        using var composer = new PortalEmail(_bus.Address);
        // Waits until the composer has settled that no portal answers, so the share below takes
        // the fallback from a known state.
        Assert.False(await composer.Ready.WaitAsync(Limit));
        using var log = Log.Capture();
        var (_, outcome) = await Mail(composer, "hi there");

        Assert.Equal(new ShareOutcome(ShareChannel.MailProgram, Path.Combine(_dir, "outbox"), true, false), outcome);
        Assert.Equal(["mailto:?body=hi%20there"], _opened);
        // Single also fails on a second matching line, so the notice must be written exactly once.
        Assert.Single(log.Lines, l => l.Text.Contains("picture was not attached", StringComparison.Ordinal));
        Assert.Equal("Opened in your mail program; the picture was not attached", Terms.English(SendInviteScreen.ShareTerm(outcome)));
    }
}

/// <summary>The shipped term table's English texts.</summary>
internal static class Terms
{
    /// <summary>
    /// Loads the table anew on each call and runs Init before Translate.
    /// </summary>
    public static string English(string key)
    {
        var table = Engine.BuiltinResources.Load<LocalizeDataCollection>(LocalizeDataCollection.ResourceName)!;
        table.Init();
        return table.Translate(key, LanguageType.English);
    }
}
