/*
 * Checks the invitation screen's four share buttons against a real DesktopShare whose folders all
 * lie below the fixture's Folder. OpenWith creates the desktop entries, builds the share and the
 * language and native services, and only then opens the screen and gives it the code. Presses are
 * judged by the recorded Shares, the outbox files, the clipboard and the links gathered in
 * _opened.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Services;
using Game.Social;

namespace Game.Tests.Social;

public sealed class SendInviteScreenTests : InviteFixture
{
    private const string Key = SendInviteScreen.NAME_SCREEN;
    /// <summary>
    /// OpenLink adds to this list, so links are recorded in order and no browser or mail program is
    /// started.
    /// </summary>
    private readonly List<string> _opened = new();
    private DesktopShare? _share;

    /// <summary>
    /// Each package name gets a desktop entry file, written before the share is built and the
    /// screen opened. With no arguments the folder stays empty and no client is found.
    /// </summary>
    private SendInviteScreen OpenWith(params string[] installed)
    {
        var applications = Path.Combine(Folder, "xdg", "applications");
        Directory.CreateDirectory(applications);
        foreach (var package in installed)
            File.WriteAllText(Path.Combine(applications, DesktopEntries.EntryNamesFor(package).First() + ".desktop"), "[Desktop Entry]\n");
        _share = new DesktopShare(new DesktopShareOptions
        {
            DataFolders = [Path.Combine(Folder, "xdg")],
            TelegramSharePrefix = "https://t.example/share?text=",
            OutboxFolder = Path.Combine(Folder, "outbox"),
            PersistentFolder = Path.Combine(Folder, "data"),
            OpenLink = _opened.Add,
        });
        // Both objects are built for what their constructors set up; the references themselves are
        // not needed.
        _ = new LocalizeDetect();
        _ = new NativeTools(_share, null);
        var screen = Open<SendInviteScreen>(Key);
        screen.IconGame = new Texture2D("icon", 2, 2);
        screen.Init("AB&? #%1");
        return screen;
    }

    [Theory]
    [InlineData(false, 0.4f)]
    [InlineData(true, 1f)]
    public void The_telegram_button_is_dimmed_and_locked_without_a_client_and_the_other_three_work(bool installed, float alpha)
    {
        var screen = installed ? OpenWith(DesktopShare.TelegramPackage) : OpenWith();
        Assert.Equal(alpha, screen.TelegramGroup!.Alpha);
        Assert.Equal(installed, screen.TelegramGroup.Interactable);
        Assert.True(screen.TelegramText!.ActiveSelf);
        Assert.Equal("AB&? #%1", screen.CodeText);

        // Clicking the locked button must have no effect: without a client neither a "telegram"
        // event nor a share appears, which leaves three of each.
        screen.TelegramButton!.Click();
        screen.SmsButton!.Click();
        screen.EmailButton!.Click();
        screen.OtherButton!.Click();
        var expected = new[] { "telegram", "sms", "email", "other" }.Skip(installed ? 0 : 1).Select(n => "social " + n);
        Assert.Equal(expected, Heard);
        Assert.Equal(installed ? 4 : 3, _share!.Shares.Count);
        Assert.Contains(screen, Manager.OpenScreens.Select(e => e.Value));
    }

    [Fact]
    public void Each_share_leaves_its_text_in_the_outbox_and_on_the_clipboard_and_only_mail_and_messenger_open_links()
    {
        var screen = OpenWith(DesktopShare.TelegramPackage);
        // The link is set after the screen has opened and contains "?", "&" and "=", so it tests
        // both reading at the press and encoding.
        Vendor.DownloadLink = "https://example.org/get?app=zing&ref=1";
        screen.TelegramButton!.Click();
        screen.SmsButton!.Click();
        screen.EmailButton!.Click();
        screen.OtherButton!.Click();

        var shares = _share!.Shares;
        // E-mail and "other" both give the kind "picture"; only the target tells them apart.
        Assert.Equal(new[] { "telegram", "sms", "picture", "picture" }, shares.Select(s => s.Kind));
        Assert.Equal(new[] { SocialNetworkType.Telegram, SocialNetworkType.None, SocialNetworkType.Email, SocialNetworkType.None }, shares.Select(s => s.Target));
        foreach (var share in shares)
        {
            Assert.Contains("AB&? #%1", share.Text);
            Assert.Contains("https://example.org/get?app=zing&ref=1", share.Text);
            Assert.Equal(share.Text, File.ReadAllText(share.OutboxFile));
            // The picture shares carry the game's picture beside the text.
            Assert.Equal(share.Kind != "sms", File.Exists(Path.ChangeExtension(share.OutboxFile, ".png")));
        }
        // Each share overwrites the clipboard, so the last one's text is what remains.
        Assert.Equal(shares[^1].Text, Clipboard.Text);
        // Four presses give two links, telegram first and e-mail second, which is the order the
        // indexes below rely on.
        Assert.Equal(2, _opened.Count);
        Assert.StartsWith("https://t.example/share?text=", _opened[0]);
        Assert.StartsWith("mailto:?body=", _opened[1]);
        // Everything put into a link is encoded: no raw "&", "?", "#" or blank from the code or the link.
        Assert.Equal(Uri.EscapeDataString(shares[2].Text), _opened[1]["mailto:?body=".Length..]);
        Assert.DoesNotContain(" ", _opened[1]);
        Assert.DoesNotContain("#", _opened[1]);
    }

    [Fact]
    public void A_press_reads_the_download_link_anew()
    {
        var screen = OpenWith();
        // The screen stays open while the link changes between two presses, so a link remembered
        // from opening or from the first press would fail the second check.
        Vendor.DownloadLink = "https://one.example/a";
        screen.SmsButton!.Click();
        Vendor.DownloadLink = "https://two.example/b";
        screen.SmsButton.Click();
        Assert.Contains("https://one.example/a", _share!.Shares[0].Text);
        Assert.Contains("https://two.example/b", _share.Shares[1].Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Close_and_back_key_close_the_screen_and_a_second_press_does_nothing(bool backKey)
    {
        var screen = OpenWith();
        if (backKey) Host.Back();
        else screen.CloseButton!.Click();
        // The buttons lock as soon as closing begins. The click that follows comes before the half
        // second needed to close and must share nothing.
        Assert.False(screen.SmsButton!.Interactable);
        screen.SmsButton.Click();
        Host.RunFor(0.5f);
        Assert.Empty(OpenKeys());
        Assert.Empty(_share!.Shares);
        // Other sounds may be played too, so only the close sound is counted; the button and the
        // back key must each play it once.
        Assert.Equal(1, Calls.Count(c => c.Name == "IAudioManager.PlayOnShotClip" && (EClipName)c.Args[0]! == EClipName.CloseClick));

        // Opened again, its buttons work again.
        screen = Open<SendInviteScreen>(Key);
        Assert.True(screen.SmsButton!.Interactable);
    }
}
