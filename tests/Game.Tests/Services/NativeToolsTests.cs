/*
 * Checks how NativeTools fills the invitation text, hands it to the share back end, and decides
 * whether a notification back end exists. Both the share service and the localisation are
 * recorders: the constructor scripts their answers, and the tests read the sent text from the
 * recorded arguments. NativeTools.Create registers its result in the static service locator and
 * DesktopNotification.LaunchType is static as well, so both are cleared after each test.
 */
using Engine;
using Game.Framework;
using Game.Services;

namespace Game.Tests.Services;

public sealed class NativeToolsTests : IDisposable
{
    private readonly CallRecorder _share;
    private readonly IShareContent _shareService;
    /// <summary>
    /// Read on each query of the share service, so a test can set another API level before it calls
    /// Create.
    /// </summary>
    private float _version = 33;
    private readonly CallRecorder _localize;

    public NativeToolsTests()
    {
        CServiceLocator.ResetForTests();
        var localize = CallRecorder.Create<ILocalizeDetect>(out var l);
        _localize = l;
        // Only the share term yields a template; other terms come back as their own key. In the
        // template {0} is the code, {1} the link and {2} the line break.
        l.Answers["GetTermTranslationNoneTopersian"] = a => (string)a[0]! == NativeTools.SHARE_CONTEXT ? "Code {0} at {1}{2}bye {0}" : a[0];
        CServiceLocator.Register(localize);
        _shareService = CallRecorder.Create<IShareContent>(out _share);
        _share.Answers["Version"] = _ => _version;
    }

    public void Dispose()
    {
        DesktopNotification.LaunchType = null;
        CServiceLocator.ResetForTests();
    }

    [Fact]
    public void Each_invitation_fills_the_code_the_link_and_a_line_break_and_reaches_its_own_back_end_call()
    {
        var tools = NativeTools.Create(_shareService);
        var pic = new Texture2D("icon", 1, 1);
        // Format characters in the code or the link are data, not part of the template.
        tools.SendSms("AB{1}&?", "https://dl.test/?a=1&b={0}");
        tools.SendEmail(pic, "C", "L");
        tools.ShareToOther(pic, "C", "L");
        tools.ShareToTelegram(pic, "C", "L");
        tools.ShareText();

        string nl = Environment.NewLine;
        Assert.Equal(["ShareSMSText", "SharePicture", "SharePicture", "ShareForTelegram", "ShareText"], _share.Names);
        Assert.Equal($"Code AB{{1}}&? at https://dl.test/?a=1&b={{0}}{nl}bye AB{{1}}&?", _share.Calls[0].Args[0]);
        Assert.Equal([pic, SocialNetworkType.Email, $"Code C at L{nl}bye C", null], _share.Calls[1].Args);
        Assert.Equal([pic, SocialNetworkType.None, $"Code C at L{nl}bye C", null], _share.Calls[2].Args);
        Assert.Equal([pic, $"Code C at L{nl}bye C", null], _share.Calls[3].Args);
        // ShareText has no code or link to insert, so the template goes out with its placeholders
        // intact.
        Assert.Equal("Code {0} at {1}{2}bye {0}", _share.Calls[4].Args[0]);
    }

    /// <summary>
    /// An empty link removes the whole line that holds {1}, together with one line break. In the
    /// first row the code on that line goes too, leaving "bye C"; in the second no break trails
    /// behind; in the third the lines around it close up.
    /// </summary>
    [Theory]
    [InlineData("Code {0} at {1}{2}bye {0}", "bye C")]
    [InlineData("Play with me! Code {0}.{2}Download: {1}", "Play with me! Code C.")]
    [InlineData("Code {0}{2}Download: {1}{2}bye", "Code C\nbye")]
    public void Without_a_download_link_the_invitation_leaves_out_its_line(string template, string sent)
    {
        _localize.Answers["GetTermTranslationNoneTopersian"] = _ => template;
        NativeTools.Create(_shareService).SendSms("C", "");
        Assert.Equal(sent.Replace("\n", Environment.NewLine, StringComparison.Ordinal), _share.Calls[0].Args[0]);
    }

    [Fact]
    public void Without_a_share_back_end_sends_do_nothing_and_checks_answer_false()
    {
        var tools = new NativeTools(shareContent: null, notificationTool: null);
        tools.SendSms("a", "b");
        tools.ShareToTelegram(null, "a", "b");
        Assert.False(tools.GetAppExistence(SocialNetworkType.Telegram));
        Assert.False(tools.GetAppExistence("org.telegram.messenger"));
        Assert.Equal(0, tools.GetAPIVersion());
    }

    [Theory]
    [InlineData(18, false)]
    [InlineData(19, true)]
    public void The_notification_back_end_exists_from_api_level_19(float version, bool exists)
    {
        _version = version;
        var analytics = CallRecorder.Create<IFAnalytics>(out var a);
        CServiceLocator.Register(analytics);
        // The launch type and the analytics service must be in place before Create, since the
        // report of a start from a notification is checked right after it.
        DesktopNotification.LaunchType = "LifeRestored";
        var tools = NativeTools.Create(_shareService);
        Assert.Equal(exists, tools.NotificationTool != null);
        Assert.Equal(version, tools.GetAPIVersion());
        Assert.Same(tools, CServiceLocator.Resolve<INativeTools>());
        if (exists) Assert.Equal("LifeRestored", Assert.Single(a.Calls, c => c.Name == "AppStartViaNotification").Args[0]);
    }

    [Fact]
    public void The_settings_file_chooses_the_api_level_but_the_machine_says_which_apps_are_installed()
    {
        // The file lists an installed app, yet DataFolders stays null: the list has no effect on
        // the options, while the API level of 18 does. With an empty file the level is above 18,
        // enough for notifications.
        var file = GameSettingsFile.Parse("""{"ShareInstalledApps":["org.telegram.messenger"],"AndroidApiLevel":18}""");
        var options = NativeTools.ShareOptions(file);
        Assert.Equal(18, options.Version);
        Assert.Null(options.DataFolders);
        Assert.True(NativeTools.ShareOptions(GameSettingsFile.Empty).Version > 18);
    }
}
