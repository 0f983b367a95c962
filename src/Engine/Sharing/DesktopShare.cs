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
    /// <summary>Opens the mail program with the picture attached; null opens a mailto link without it.</summary>
    public IMailComposer? MailComposer { get; init; }
}

/// <summary>One share as the desktop carried it out.</summary>
public sealed record DesktopShareRecord(string Kind, SocialNetworkType Target, string? Package, string Text, string? PicturePath, string? OpenedLink, string OutboxFile);

/// <summary>
/// The desktop's share back end: every share lands in an outbox folder and on the clipboard; e-mail goes to
/// the mail program through the desktop portal with the picture attached, or else opens a mailto link without
/// it; the messenger opens its https share link. Links only ever go through <see cref="Application.OpenUrl"/>,
/// with every value percent-encoded. Each share ends with <see cref="Shared"/>, saying what it did.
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
    private readonly SynchronizationContext? _mainThread;
    private int _sequence;

    public DesktopShare(DesktopShareOptions? options = null)
    {
        _options = options ?? new DesktopShareOptions();
        _entries = _options.DataFolders is { } folders ? new DesktopEntries(folders) : DesktopEntries.FromEnvironment();
        _mainThread = SynchronizationContext.Current;
    }

    public event Action<ShareOutcome>? Shared;

    public float Version => _options.Version;
    public IReadOnlyList<DesktopShareRecord> Shares => _shares;
    public string PersistentFolder => _options.PersistentFolder.Length > 0 ? _options.PersistentFolder : AppPaths.DataFolder;
    public string PicturePath => Path.Combine(PersistentFolder, PictureFileName);
    public string OutboxFolder => _options.OutboxFolder.Length > 0 ? _options.OutboxFolder : Path.Combine(AppPaths.DataFolder, OutboxFolderName);

    public void ShareSMSText(string message) => Copied(Deliver("sms", SocialNetworkType.None, null, message ?? "", null, null), false);

    public void ShareText(string message) => Copied(Deliver("text", SocialNetworkType.None, null, message ?? "", null, null), false);

    public void SharePicture(Texture2D? pic, SocialNetworkType socialNetwork, string? message, string? url)
    {
        var picture = WritePicture(pic);
        var text = Compose(message, url);
        if (socialNetwork == SocialNetworkType.Email)
        {
            Mail(text, picture, pic != null);
            return;
        }
        string? package = GetAppExistence(socialNetwork) ? PackageOf(socialNetwork) : null;
        if (package != null) Log.Info("set pack " + package);
        Copied(Deliver("picture", socialNetwork, package, text, picture, null), pic != null);
    }

    private void Mail(string text, string? picture, bool hadPicture)
    {
        int index = _shares.Count;
        var record = Deliver("picture", SocialNetworkType.Email, null, text, picture, null);
        string? saved = SavedFolder(record);
        if (picture == null || _options.MailComposer is not { } composer)
        {
            MailtoFallback(index, text, saved, hadPicture);
            return;
        }
        composer.ComposeAsync(text, picture).ContinueWith(t =>
        {
            bool attached = t.IsCompletedSuccessfully && t.Result;
            OnMain(() =>
            {
                if (attached) Raise(new ShareOutcome(ShareChannel.MailProgram, saved, true, true));
                else MailtoFallback(index, text, saved, true);
            });
        }, TaskScheduler.Default);
    }

    private void MailtoFallback(int index, string text, string? saved, bool hadPicture)
    {
        string link = "mailto:?body=" + Uri.EscapeDataString(text);
        if (hadPicture) Log.Info("[Share] The e-mail opens as a mailto link; the picture was not attached.");
        Open(link);
        if (index < _shares.Count) _shares[index] = _shares[index] with { OpenedLink = link };
        Raise(new ShareOutcome(ShareChannel.MailProgram, saved, hadPicture, false));
    }

    private void Copied(DesktopShareRecord record, bool hadPicture) =>
        Raise(new ShareOutcome(record.OpenedLink != null ? ShareChannel.Messenger : ShareChannel.Clipboard, SavedFolder(record), hadPicture, false));

    private string? SavedFolder(DesktopShareRecord record) => File.Exists(record.OutboxFile) ? OutboxFolder : null;

    private void OnMain(Action action)
    {
        if (_mainThread != null) _mainThread.Post(_ => action(), null);
        else action();
    }

    private void Raise(ShareOutcome outcome) => Shared?.Invoke(outcome);

    public void ShareForTelegram(Texture2D? pic, string? message, string? url)
    {
        var picture = WritePicture(pic);
        var text = Compose(message, url);
        SocialNetworkType target = GetAppExistence(SocialNetworkType.GoldenTelegram) ? SocialNetworkType.GoldenTelegram
            : GetAppExistence(SocialNetworkType.Telegram) ? SocialNetworkType.Telegram : SocialNetworkType.None;
        string? link = target != SocialNetworkType.None && IsHttps(_options.TelegramSharePrefix)
            ? _options.TelegramSharePrefix + Uri.EscapeDataString(text) : null;
        Copied(Deliver("telegram", target, target == SocialNetworkType.None ? null : PackageOf(target), text, picture, link), pic != null);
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

    private DesktopShareRecord Deliver(string kind, SocialNetworkType target, string? package, string text, string? picture, string? link)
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
        Engine.Clipboard.Text = text;
        if (link != null) Open(link);
        var record = new DesktopShareRecord(kind, target, package, text, picture, link, file);
        _shares.Add(record);
        return record;
    }
}
