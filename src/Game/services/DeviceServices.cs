using Engine;
using Game.Framework;

namespace Game.Services;

public interface INativeTools
{
    /// <summary>The local-notification back end; null where the device offers none.</summary>
    INotificationTools? NotificationTool { get; }
    IShareContent? ShareContent { get; }
    /// <summary>Raised on the main thread when a share is done, with what it did.</summary>
    event Action<ShareOutcome>? ShareDone;
    void SendSms(string myID, string link);
    void SendEmail(Texture2D? sharePic, string myID, string link);
    void ShareToOther(Texture2D? sharePic, string myID, string link);
    void ShareText();
    void ShareToTelegram(Texture2D? sharePic, string myID, string link);
    bool GetAppExistence(SocialNetworkType socialNetwork);
    /// <summary>Whether an app with that package is installed.</summary>
    bool GetAppExistence(string packageName);
    float GetAPIVersion();
}

/// <summary>The device tools: the invitation texts, the share back end and the notification back end.</summary>
public class NativeTools : INativeTools
{
    public const string SHARE_CONTEXT = "SHARE_CONTEXT";

    public const string ApiLevelSetting = "AndroidApiLevel";
    public const string GoldenTelegramPackageSetting = "GoldenTelegramPackage";
    public const string TelegramSharePrefixSetting = "TelegramSharePrefix";
    public const string TelegramChannelPrefixSetting = "TelegramChannelPrefix";
    public const string InstagramPagePrefixSetting = "InstagramPagePrefix";
    public const string StoreDetailsPrefixSetting = "StoreWebPagePrefix";

    private readonly List<string> _asked = new();
    private readonly ILocalizeDetect? _localizeDetect;
    private readonly IFAnalytics? _analytics;
    private readonly INotificationTools? _notificationTool;
    private readonly IShareContent? _shareContent;

    public NativeTools()
        : this(new DesktopShare(ShareOptions(GameSettingsFile.Current)), true)
    {
    }

    private NativeTools(DesktopShare share, bool _)
        : this(share, NotificationsFor(share))
    {
    }

    /// <summary>With the given share back end; the notification back end exists above API level 18.</summary>
    public static NativeTools Create(IShareContent shareContent) =>
        new(shareContent, NotificationsFor(shareContent));

    /// <summary>With the given notification back end (null for none) and the desktop share back end.</summary>
    public NativeTools(INotificationTools? notificationTool)
        : this(new DesktopShare(ShareOptions(GameSettingsFile.Current)), notificationTool)
    {
    }

    public NativeTools(IShareContent? shareContent, INotificationTools? notificationTool)
    {
        CServiceLocator.Register<INativeTools>(this);
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        _analytics = CServiceLocator.Resolve<IFAnalytics>();
        _shareContent = shareContent;
        _notificationTool = notificationTool;
    }

    private Action<ShareOutcome>? _shareDone;

    // The back end is listened to only while someone listens here.
    public event Action<ShareOutcome>? ShareDone
    {
        add
        {
            if (_shareDone == null && _shareContent != null) _shareContent.Shared += OnShared;
            _shareDone += value;
        }
        remove
        {
            _shareDone -= value;
            if (_shareDone == null && _shareContent != null) _shareContent.Shared -= OnShared;
        }
    }

    private void OnShared(ShareOutcome outcome) => _shareDone?.Invoke(outcome);

    // The notification back end needs API level 19 or later.
    private static INotificationTools? NotificationsFor(IShareContent share) =>
        share.Version > 18
            ? DesktopNotifications.Create(type => CServiceLocator.Resolve<IFAnalytics>()?.AppStartViaNotification(type))
            : null;

    public INotificationTools? NotificationTool => _notificationTool;
    public IShareContent? ShareContent => _shareContent;
    public IReadOnlyList<string> AskedPackages => _asked;

    /// <summary>The desktop back end's options from the game's settings file.</summary>
    public static DesktopShareOptions ShareOptions(GameSettingsFile file) => new()
    {
        Version = (float)file.GetNumber(ApiLevelSetting, 33),
        GoldenTelegramPackage = file.GetString(GoldenTelegramPackageSetting) ?? "",
        TelegramSharePrefix = file.GetString(TelegramSharePrefixSetting) ?? "",
        TelegramChannelPrefix = file.GetString(TelegramChannelPrefixSetting) ?? "",
        InstagramPagePrefix = file.GetString(InstagramPagePrefixSetting) ?? "",
        StoreDetailsPrefix = file.GetString(StoreDetailsPrefixSetting) ?? "",
        // The headless host never reaches the user's session bus.
        MailComposer = Application.Platform != "Headless" ? PortalEmail.ForSession() : null,
    };

    /// <summary>The invitation: the code and the link go in only as format arguments, never as part of the template.</summary>
    public string InvitationText(string myID, string link)
    {
        var template = _localizeDetect?.GetTermTranslationNoneTopersian(SHARE_CONTEXT) ?? SHARE_CONTEXT;
        // without a download link the line that carries it is left out
        if (string.IsNullOrWhiteSpace(link)) template = WithoutLinkLine(template);
        try
        {
            return string.Format(template, myID ?? "", link ?? "", Environment.NewLine);
        }
        catch (FormatException)
        {
            Log.Error("[Share] The invitation text is not a valid template.");
            return template;
        }
    }

    // The template's lines are split by {2}; the one that holds {1} goes, with one of its breaks.
    private static string WithoutLinkLine(string template)
    {
        int at = template.IndexOf("{1}", StringComparison.Ordinal);
        if (at < 0) return template;
        int before = template.LastIndexOf("{2}", at, StringComparison.Ordinal);
        int after = template.IndexOf("{2}", at, StringComparison.Ordinal);
        if (before >= 0) return template[..before] + (after >= 0 ? template[after..] : "");
        return after >= 0 ? template[(after + 3)..] : "";
    }

    public void SendSms(string myID, string link) => _shareContent?.ShareSMSText(InvitationText(myID, link));

    public void SendEmail(Texture2D? sharePic, string myID, string link) =>
        _shareContent?.SharePicture(sharePic, SocialNetworkType.Email, InvitationText(myID, link), null);

    public void ShareToOther(Texture2D? sharePic, string myID, string link) =>
        _shareContent?.SharePicture(sharePic, SocialNetworkType.None, InvitationText(myID, link), null);

    public void ShareText() =>
        _shareContent?.ShareText(_localizeDetect?.GetTermTranslationNoneTopersian(SHARE_CONTEXT) ?? SHARE_CONTEXT);

    public void ShareToTelegram(Texture2D? sharePic, string myID, string link) =>
        _shareContent?.ShareForTelegram(sharePic, InvitationText(myID, link), null);

    public bool GetAppExistence(SocialNetworkType socialNetwork) => _shareContent?.GetAppExistence(socialNetwork) ?? false;

    public virtual bool GetAppExistence(string packageName)
    {
        _asked.Add(packageName);
        return _shareContent?.GetAppExistence(packageName) ?? false;
    }

    public float GetAPIVersion() => _shareContent?.Version ?? 0;
}
