namespace Engine;

/// <summary>What the desktop share back end is told to treat as installed and where its links lead.</summary>
public sealed record DesktopShareOptions
{
    /// <summary>The API level the game sees; above 18 so the notification back end exists.</summary>
    public float Version { get; init; } = 33;
    /// <summary>The XDG data folders whose desktop entries tell which apps are installed; null reads the environment.</summary>
    public IReadOnlyList<string>? DataFolders { get; init; }
    public string GoldenTelegramPackage { get; init; } = "";
    /// <summary>The messenger's https share link; the invitation text follows it, encoded.</summary>
    public string TelegramSharePrefix { get; init; } = "";
    public string TelegramChannelPrefix { get; init; } = "";
    public string InstagramPagePrefix { get; init; } = "";
    /// <summary>The store's https details page; the package id follows it, encoded.</summary>
    public string StoreDetailsPrefix { get; init; } = "";
    /// <summary>Where the invitation picture is written; the app's data folder when empty.</summary>
    public string PersistentFolder { get; init; } = "";
    /// <summary>Where every share is written; a folder in the app's data folder when empty.</summary>
    public string OutboxFolder { get; init; } = "";
    /// <summary>Test seam: opens links in place of <see cref="Application.OpenUrl"/>.</summary>
    public Action<string>? OpenLink { get; init; }
    /// <summary>Test seam: answers the check by package in place of the list.</summary>
    public Func<string, bool>? PackageCheck { get; init; }
}

/// <summary>One share as the desktop carried it out.</summary>
public sealed record DesktopShareRecord(string Kind, SocialNetworkType Target, string? Package, string Text, string? PicturePath, string? OpenedLink, string OutboxFile);

/// <summary>
/// The desktop's share back end: every share lands in an outbox folder and on the clipboard; e-mail
/// opens a mailto link and the messenger its https share link. Links only ever go through
/// <see cref="Application.OpenUrl"/>, with every value percent-encoded.
/// </summary>
public sealed class DesktopShare : IShareContent
{
    public const string PictureFileName = "MyImage.png";
    public const string OutboxFolderName = "ShareOutbox";
    public const string TelegramPackage = "org.telegram.messenger";
    public const string InstagramPackage = "com.instagram.android";
    public const string BazaarPackage = "com.farsitel.bazaar";

    private readonly DesktopShareOptions _options;
    private readonly DesktopEntries _entries;
    private readonly List<DesktopShareRecord> _shares = new();
    private int _sequence;

    public DesktopShare(DesktopShareOptions? options = null)
    {
        _options = options ?? new DesktopShareOptions();
        _entries = _options.DataFolders is { } folders ? new DesktopEntries(folders) : DesktopEntries.FromEnvironment();
    }

    public float Version => _options.Version;
    public IReadOnlyList<DesktopShareRecord> Shares => _shares;
    public string PersistentFolder => _options.PersistentFolder.Length > 0 ? _options.PersistentFolder : AppPaths.DataFolder;
    public string PicturePath => Path.Combine(PersistentFolder, PictureFileName);
    public string OutboxFolder => _options.OutboxFolder.Length > 0 ? _options.OutboxFolder : Path.Combine(AppPaths.DataFolder, OutboxFolderName);

    public void ShareSMSText(string message) => Deliver("sms", SocialNetworkType.None, null, message ?? "", null, null);

    public void ShareText(string message) => Deliver("text", SocialNetworkType.None, null, message ?? "", null, null);

    public void SharePicture(Texture2D? pic, SocialNetworkType socialNetwork, string? message, string? url)
    {
        var picture = WritePicture(pic);
        var text = Compose(message, url);
        string? package = GetAppExistence(socialNetwork) ? PackageOf(socialNetwork) : null;
        if (package != null) Log.Info("set pack " + package);
        string? link = socialNetwork == SocialNetworkType.Email ? "mailto:?body=" + Uri.EscapeDataString(text) : null;
        Deliver("picture", socialNetwork, package, text, picture, link);
    }

    public void ShareForTelegram(Texture2D? pic, string? message, string? url)
    {
        var picture = WritePicture(pic);
        var text = Compose(message, url);
        SocialNetworkType target = GetAppExistence(SocialNetworkType.GoldenTelegram) ? SocialNetworkType.GoldenTelegram
            : GetAppExistence(SocialNetworkType.Telegram) ? SocialNetworkType.Telegram : SocialNetworkType.None;
        string? link = target != SocialNetworkType.None && IsHttps(_options.TelegramSharePrefix)
            ? _options.TelegramSharePrefix + Uri.EscapeDataString(text) : null;
        Deliver("telegram", target, target == SocialNetworkType.None ? null : PackageOf(target), text, picture, link);
    }

    public bool OpenTelegramPage(string channelName) => OpenPage(SocialNetworkType.Telegram, _options.TelegramChannelPrefix, channelName);
    public bool OpenGoldenTelegramPage(string channelName) => OpenPage(SocialNetworkType.GoldenTelegram, _options.TelegramChannelPrefix, channelName);
    public bool OpenInstagramPage(string pageName) => OpenPage(SocialNetworkType.Instagram, _options.InstagramPagePrefix, pageName);
    public bool DisplayGamePage(string PackageName) => OpenPage(SocialNetworkType.Bazaar, _options.StoreDetailsPrefix, PackageName);

    public bool GetAppExistence(SocialNetworkType socialNetwork)
    {
        if (socialNetwork == SocialNetworkType.None) return false;
        var package = PackageOf(socialNetwork);
        try
        {
            // Other Telegram clients have desktop entries of their own, whatever package id is configured.
            if (socialNetwork == SocialNetworkType.GoldenTelegram && _options.PackageCheck == null
                && _entries.HasAny(DesktopEntries.AlternativeTelegramEntries)) return true;
            if (string.IsNullOrEmpty(package)) return false;
            return GetAppExistence(package);
        }
        catch (Exception e)
        {
            // A check that failed must not address a share to an app that may not be there.
            Log.Error("[Share] The installed-app check failed: " + e.Message);
            return false;
        }
    }

    public bool GetAppExistence(string packageName)
    {
        if (_options.PackageCheck is { } check) return check(packageName);
        return _entries.HasPackage(packageName);
    }

    public string PackageOf(SocialNetworkType target) => target switch
    {
        SocialNetworkType.Telegram => TelegramPackage,
        SocialNetworkType.Line => "jp.naver.line.android",
        SocialNetworkType.Instagram => InstagramPackage,
        SocialNetworkType.Bazaar => BazaarPackage,
        SocialNetworkType.GoldenTelegram => _options.GoldenTelegramPackage,
        SocialNetworkType.Whatsapp => "com.whatsapp",
        _ => "",
    };

    /// <summary>Whether a prefix may lead a link we open: an absolute https address without user info.</summary>
    public static bool IsHttps(string prefix) =>
        Uri.TryCreate(prefix, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && uri.UserInfo.Length == 0;

    private bool OpenPage(SocialNetworkType app, string prefix, string name)
    {
        if (!GetAppExistence(app) || !IsHttps(prefix)) return false;
        Open(prefix + Uri.EscapeDataString(name ?? ""));
        return true;
    }

    private void Open(string link)
    {
        if (_options.OpenLink is { } open) open(link);
        else Application.OpenUrl(link);
    }

    private static string Compose(string? message, string? url)
    {
        if (message == null) return "";
        return url != null ? message + Environment.NewLine + url : message;
    }

    private string? WritePicture(Texture2D? pic)
    {
        if (pic == null) return null;
        try
        {
            Directory.CreateDirectory(PersistentFolder);
            File.WriteAllBytes(PicturePath, PngWriter.Encode(pic));
            return PicturePath;
        }
        catch (Exception e)
        {
            Log.Warning("[Share] The picture could not be written; the share goes with its text only: " + e.Message);
            return null;
        }
    }

    private void Deliver(string kind, SocialNetworkType target, string? package, string text, string? picture, string? link)
    {
        string stem = $"{DateTime.UtcNow:yyyyMMdd-HHmmss}-{++_sequence:D3}-{kind}";
        string file = Path.Combine(OutboxFolder, stem + ".txt");
        try
        {
            Directory.CreateDirectory(OutboxFolder);
            File.WriteAllText(file, text);
            if (picture != null) File.Copy(picture, Path.Combine(OutboxFolder, stem + ".png"), overwrite: true);
        }
        catch (Exception e)
        {
            Log.Warning("[Share] The outbox could not be written: " + e.Message);
        }
        Engine.UI.Clipboard.Text = text;
        if (link != null) Open(link);
        _shares.Add(new DesktopShareRecord(kind, target, package, text, picture, link, file));
    }
}
