
/*
 * Checks what sharing leaves behind: links opened, text in the outbox and the clipboard, a picture
 * file, and a record of the chosen target. Make builds a DesktopShare whose folders lie below a
 * temporary one and whose OpenLink only adds to _opened, so no browser starts. Installed writes
 * the desktop entries that make packages count as present. Tests call a share or page method, then
 * read the newest record, Shares[^1], and the files it names.
 */
namespace Engine.Tests.Sharing;

public sealed class DesktopShareTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "share-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _opened = new();

    public void Dispose()
    {
        // The clipboard is static and sharing puts its text there, so it is emptied for the next
        // test.
        Clipboard.Text = "";
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// With no arguments the applications folder exists but holds no entries, so no app is found,
    /// whatever the real machine has.
    /// </summary>
    private DesktopShare Make(params string[] installed) => Make(new DesktopShareOptions { DataFolders = Installed(installed) });

    // A made-up machine whose desktop entries are the first name the table gives each package.
    private string[] Installed(params string[] packages)
    {
        var applications = Path.Combine(_dir, "xdg", "applications");
        Directory.CreateDirectory(applications);
        foreach (var package in packages)
            File.WriteAllText(Path.Combine(applications, DesktopEntries.EntryNamesFor(package).First() + ".desktop"), "[Desktop Entry]\nType=Application\n");
        // Returns the parent of "applications", since a data folder is searched through that
        // subfolder.
        return [Path.Combine(_dir, "xdg")];
    }

    /// <summary>
    /// Overrides the caller's options with test folders and prefixes. DataFolders and PackageCheck
    /// pass through as given, and TelegramSharePrefix is kept when the caller set one; values given
    /// for the other properties named here are replaced.
    /// </summary>
    private DesktopShare Make(DesktopShareOptions options) => new(options with
    {
        PersistentFolder = Path.Combine(_dir, "data"),
        OutboxFolder = Path.Combine(_dir, "outbox"),
        OpenLink = _opened.Add,
        TelegramSharePrefix = options.TelegramSharePrefix.Length > 0 ? options.TelegramSharePrefix : "https://t.me/share/url?text=",
        InstagramPagePrefix = "https://instagram.test/",
        TelegramChannelPrefix = "https://t.me/",
        StoreDetailsPrefix = "https://store.test/details?id=",
        GoldenTelegramPackage = "golden.client",
    });

    [Theory]
    [InlineData(SocialNetworkType.None)]
    [InlineData(SocialNetworkType.Email)]
    [InlineData(SocialNetworkType.Myket)]
    [InlineData((SocialNetworkType)42)]
    public void Targets_without_a_package_are_never_installed_and_the_list_is_not_asked(SocialNetworkType target)
    {
        // The check would answer true, so a target that reached it would fail both assertions. 42
        // is a value outside the named targets.
        int asked = 0;
        var share = Make(new DesktopShareOptions { PackageCheck = _ => { asked++; return true; } });
        Assert.False(share.GetAppExistence(target));
        Assert.Equal(0, asked);
    }

    [Fact]
    public void A_failing_check_counts_the_app_as_not_installed_and_the_share_takes_the_chooser()
    {
        var share = Make(new DesktopShareOptions { PackageCheck = _ => throw new InvalidOperationException("boom") });
        Assert.False(share.GetAppExistence(SocialNetworkType.Whatsapp));
        share.SharePicture(null, SocialNetworkType.Whatsapp, "hi", null);
        // A null Package marks a share that went to no particular app.
        Assert.Null(share.Shares[^1].Package);
    }

    [Fact]
    public void With_both_clients_installed_the_alternative_one_gets_the_telegram_share()
    {
        // Both clients are present, so the result depends on preference alone, not on which one is
        // found.
        var share = Make("golden.client", DesktopShare.TelegramPackage);
        share.ShareForTelegram(null, "join me", null);
        var record = share.Shares[^1];
        Assert.Equal(SocialNetworkType.GoldenTelegram, record.Target);
        Assert.Equal("golden.client", record.Package);
        Assert.Equal("https://t.me/share/url?text=join%20me", Assert.Single(_opened));
    }

    [Fact]
    public void Without_a_messenger_the_telegram_share_opens_no_link_but_still_lands_in_the_outbox()
    {
        var share = Make();
        share.ShareForTelegram(null, "join me", null);
        // The link is tied to an installed client, while the outbox file and the clipboard are
        // filled regardless.
        Assert.Empty(_opened);
        Assert.Equal("join me", File.ReadAllText(share.Shares[^1].OutboxFile));
        Assert.Equal("join me", Clipboard.Text);
    }

    [Fact]
    public void An_email_share_opens_a_mailto_link_with_the_whole_text_encoded()
    {
        var share = Make();
        // Holds characters with a meaning in a link: a raw & would start another field and a raw #
        // would end the body, cutting the message.
        string text = "code A&B 1 #x%\nhttps://dl.test/get?a=1&b=2";
        share.SharePicture(new Texture2D("icon", 2, 2), SocialNetworkType.Email, text, null);
        var link = Assert.Single(_opened);
        Assert.StartsWith("mailto:?body=", link);
        Assert.DoesNotContain("&", link);
        Assert.DoesNotContain(" ", link);
        // Decoding what follows the prefix must give the exact text, which shows that nothing was
        // lost or encoded twice.
        Assert.Equal(text, Uri.UnescapeDataString(link["mailto:?body=".Length..]));
        var record = share.Shares[^1];
        // The picture exists twice: under a fixed name in the data folder, and beside the outbox
        // text with the same base name and .png.
        Assert.Equal(Path.Combine(_dir, "data", DesktopShare.PictureFileName), record.PicturePath);
        Assert.True(File.Exists(Path.ChangeExtension(record.OutboxFile, ".png")));
        // The picture is a real PNG the engine can read back.
        Assert.Equal(2, Texture2D.FromPng("back", File.ReadAllBytes(record.PicturePath!)).Width);
    }

    [Fact]
    public void A_picture_that_cannot_be_written_leaves_the_share_with_its_text()
    {
        // The constructor doesn't create _dir, and Make creates only the paths it needs later, so
        // it has to exist before the blocking file is written.
        Directory.CreateDirectory(_dir);
        // A file where the data folder should be makes the picture write fail.
        File.WriteAllText(Path.Combine(_dir, "data"), "");
        var share = Make();
        share.SharePicture(new Texture2D("icon", 1, 1), SocialNetworkType.None, "text only", "https://dl.test");
        var record = share.Shares[^1];
        Assert.Null(record.PicturePath);
        // The link follows the text on a line of its own, and the failed picture removes neither.
        Assert.Equal("text only" + Environment.NewLine + "https://dl.test", File.ReadAllText(record.OutboxFile));
    }

    [Fact]
    public void Pages_open_only_when_their_app_counts_as_installed_and_with_the_name_encoded()
    {
        // Both shares look in the same applications folder, so the checks without apps must run
        // before the second Make adds entries there.
        var none = Make();
        Assert.False(none.OpenInstagramPage("page"));
        Assert.False(none.OpenTelegramPage("chan"));
        Assert.False(none.DisplayGamePage("com.game"));
        Assert.Empty(_opened);

        var all = Make(DesktopShare.InstagramPackage, DesktopShare.TelegramPackage, DesktopShare.BazaarPackage);
        Assert.True(all.OpenInstagramPage("a b?c"));
        Assert.True(all.OpenTelegramPage("chan"));
        Assert.True(all.DisplayGamePage("com.game&x=1"));
        // Names are encoded as data: "a b?c" becomes a%20b%3Fc, and the & and = in the game id
        // become %26 and %3D, so a name can't start a query or add a parameter.
        Assert.Equal(["https://instagram.test/a%20b%3Fc", "https://t.me/chan", "https://store.test/details?id=com.game%26x%3D1"], _opened);
    }

    [Fact]
    public void A_prefix_that_is_not_https_opens_nothing()
    {
        // Telegram is installed here, so only the prefix can be what stops the link.
        var share = Make(new DesktopShareOptions { TelegramSharePrefix = "file:///etc/", DataFolders = Installed(DesktopShare.TelegramPackage) });
        share.ShareForTelegram(null, "x", null);
        Assert.Empty(_opened);
    }
}
