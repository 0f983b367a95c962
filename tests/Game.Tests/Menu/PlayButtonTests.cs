/*
 * Checks what the main menu's play button does with a press, a league answer and the return from a
 * level. LeagueReplyTests covers the text reply alone: it is parsed, then weighed against the app
 * version and the last game level to give one outcome. PlayButtonTests builds the button in a
 * shown menu over recorded services, whose answers come from fields that a test sets before it
 * acts. Results are read from the open screen keys, the recorded calls and the events heard.
 * HomeProfile supplies the player's values to the button through overrides of the stub profile.
 */
using System.Globalization;
using System.Net;
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Online;
using Game.Profile;
using Game.Tests.LevelEnd;
using Game.Tests.Screens;

namespace Game.Tests.Menu;

/// <summary>
/// Works on strings and numbers only, with no screens or services, so a failure here lies in the
/// parsing or in the order of the decisions.
/// </summary>
public sealed class LeagueReplyTests
{
    /// <summary>
    /// The fields between the ampersands are the league's level, the lowest version and the state;
    /// 2 runs, 1 is stopped, and anything else, or nothing, counts as ended. With
    /// "200&amp;1.5&amp;2" version 1.4 must update, and version 1.5 plays at level 200 but meets a
    /// round ending at 210. Numbers that cannot be read count as 0: a lowest version of 1e9 would
    /// demand an update if it were understood, yet the answer is Play. Fields after the third are
    /// ignored.
    /// </summary>
    [Theory]
    // the road of each state, the version first
    [InlineData("200&1.5&2", "1.4", 200, ELeagueOutcome.Update)]
    [InlineData("200&1.5&2", "1.5", 200, ELeagueOutcome.Play)]
    [InlineData("200&1.5&2", "1.5", 210, ELeagueOutcome.RoundEnding)]
    [InlineData("200&0&1", "1.0", 200, ELeagueOutcome.Stopped)]
    [InlineData("200&0&0", "1.0", 200, ELeagueOutcome.Ended)]
    [InlineData("200&0&", "1.0", 200, ELeagueOutcome.Ended)]
    [InlineData("200&0&3", "1.0", 200, ELeagueOutcome.Ended)]
    [InlineData("200&0&2\n", "1.0", 200, ELeagueOutcome.Play)]
    // a version with two points is no number: any lowest version above 0 asks for an update
    [InlineData("200&0.1&2", "1.2.3", 200, ELeagueOutcome.Update)]
    [InlineData("200&0&2", "1.2.3", 200, ELeagueOutcome.Play)]
    // bad shapes: empty, letters, too few or too many fields, numbers too large for their type
    [InlineData("", "1.0", 200, ELeagueOutcome.Ended)]
    [InlineData("not & a number", "1.0", 200, ELeagueOutcome.Ended)]
    [InlineData("abc", "1.0", 200, ELeagueOutcome.Ended)]
    [InlineData("200", "1.0", 200, ELeagueOutcome.Ended)]
    [InlineData("200&1.0", "1.0", 200, ELeagueOutcome.Ended)]
    [InlineData("200&1.0&2&9&x", "1.0", 200, ELeagueOutcome.Play)]
    [InlineData("99999999999&0&2", "1.0", 0, ELeagueOutcome.Play)]
    [InlineData("200&79228162514264337593543950336&2", "1.0", 200, ELeagueOutcome.Play)]
    [InlineData("200&1e9&2", "1.0", 200, ELeagueOutcome.Play)]
    [InlineData("&&&", "1.0", 0, ELeagueOutcome.Ended)]
    public void A_league_answer_of_any_shape_takes_one_road(string reply, string appVersion, int maxLevel, ELeagueOutcome road) =>
        Assert.Equal(road, LeagueReply.Parse(reply).Decide(LeagueReply.ReadVersion(appVersion), maxLevel));

    /// <summary>
    /// In German the comma is the decimal sign and the point groups digits, so a read that followed
    /// the culture could take "1.5" for 15. The opposite spelling "1,5" must give 0 under these
    /// cultures, not 1.5.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("fa-IR")]
    [InlineData("ar-SA")]
    public void Numbers_are_read_alike_under_any_culture(string culture)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            Assert.Equal(1.5m, LeagueReply.ReadVersion("1.5"));
            Assert.Equal(new LeagueReply(200, 1.5m, ELeagueState.Run), LeagueReply.Parse("200&1.5&2"));
            Assert.Equal(0m, LeagueReply.ReadVersion("1,5"));
        }
        finally
        {
            // Restored even when a check fails, as the culture stays with the thread and could
            // change the results of tests that run on it later.
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Ties the test to the app's version number, so it has to change along with it. A version with
    /// two points would read as 0 and fail here, and in the game would ask for an update whenever
    /// the lowest version is above 0.
    /// </summary>
    [Fact]
    public void The_apps_own_version_reads_as_one_number() => Assert.Equal(1.0m, LeagueReply.ReadVersion(Application.Version));
}

/// <summary>The play button over probe screens and fake services whose answers each test sets.</summary>
public sealed class PlayButtonTests : ScreenFixture
{
    private const string Play = MainMenuPlayButton.PLAY_SCREEN_KEY;
    private const string Wait = MainMenuPlayButton.WAIT_SCREEN;
    private const string League = MainMenuPlayButton.LEAGUE_SCREEN_KEY;
    private const string Internet = MainMenuPlayButton.INTERNET_SCREEN_NAME;
    private const string OutOfLives = MainMenuPlayButton.SCREEN_OUT_OF_LIVE_MAINMENU;
    private const string RateUs = MainMenuPlayButton.RATE_US_SCREEN;
    private const string Invite = MainMenuPlayButton.SEND_INVITE_SCREEN;
    private const string CrownRush = MainMenuHome.CROWN_RUSH_SCREEN;

    private readonly List<Call> _calls = new();
    private readonly HomeProfile _profile = new();
    private readonly MainMenuPlayButton _button;
    /// <summary>
    /// Events in the order they arrive, so a test can check both that one was heard and that no
    /// other was.
    /// </summary>
    private readonly List<string> _heard = new();
    /// <summary>
    /// The last normal level, as the level manager reports it: 240 still plays a level and 241
    /// belongs to the league. The recorded answers read these fields when called, so a test can set
    /// them after the constructor.
    /// </summary>
    private int _max = 240;
    private bool _authenticated;
    private bool _authenticating;

    protected override string[] ProbeKeys => [Shop, Quit, Play, League, OutOfLives, RateUs, Invite, CrownRush];

    public PlayButtonTests()
    {
        // These three keys get their real templates and not probes, because the tests cast the
        // opened screens to their own types and read their title, message or state.
        foreach (var key in new[] { Dialog, Wait, Internet }) Config.Add(key, Templates.Find(key));
        CServiceLocator.Register<IPlayerProfile>(_profile);
        var game = Recorder<ITavrinGameManager>.Create(_calls);
        game.Answers["get_GameState"] = _ => EGameState.Home;
        CServiceLocator.Register<ITavrinGameManager>(game.Service);
        var levels = Recorder<ILevelManager>.Create(_calls);
        levels.Answers["get_MaxGameLevel"] = _ => _max;
        CServiceLocator.Register<ILevelManager>(levels.Service);
        var online = Recorder<IOnlineService>.Create(_calls);
        online.Answers["IsPlayerAuthenticted"] = _ => _authenticated;
        CServiceLocator.Register<IOnlineService>(online.Service);
        var refresh = Recorder<IRefreshProgress>.Create(_calls);
        refresh.Answers["get_IsAuthenticating"] = _ => _authenticating;
        CServiceLocator.Register<IRefreshProgress>(refresh.Service);
        var localize = Recorder<ILocalizeDetect>.Create(_calls);
        localize.Answers["GetTermTranslation"] = a => "t:" + (string)a[0]!;
        // A second prefix shows which lookup produced a text: dialog titles are expected with "t:"
        // and dialog messages with "raw:".
        localize.Answers["GetTermTranslationNoneTopersian"] = a => "raw:" + (string)a[0]!;
        CServiceLocator.Register<ILocalizeDetect>(localize.Service);
        var chests = Recorder<IChestManager>.Create(_calls);
        CServiceLocator.Register<IChestManager>(chests.Service);
        Manager.InstantiateMainScreens();
        Manager.ShowMainMenu();
        // Build puts the button under the menu that is already shown, and Initialization then
        // hands it the screen manager, the menu and the profile. Both have to come before a test
        // presses it.
        _button = MainMenuPlayButton.Build(Scene.MainMenu.transform, Vector2.Zero);
        _button.Initialization(Manager, Scene.MainMenu, null, chests.Service, _profile);
        Events.ListenToEvent(ETypeEvent.MainMenuPlayButtonClicked, () => _heard.Add("clicked"));
        Events.ListenToEvent(ETypeEvent.OnOpenCrownRushScreen, () => _heard.Add("crown rush"));
        Events.ListenToEvent(ETypeEvent.OnPlayButtonUpdateInMainMenu, () => _heard.Add("updated"));
        Host.Step();
    }

    /// <summary>
    /// The button counts these events itself, so this raises its rate-us counter without playing a
    /// level. The two values sent are the same for each win, as the tests depend only on the count.
    /// </summary>
    private void Wins(int count)
    {
        for (int i = 0; i < count; i++) Events.BroadcastEvent(ETypeEvent.OnWinGamePlay, 5, 100u);
    }

    /// <summary>
    /// Waits for the whole asynchronous click and then runs one frame, so that a screen it asked
    /// for is open when the test looks.
    /// </summary>
    private void Press()
    {
        Host.Wait(_button.OnClickAsync());
        Host.Step();
    }

    private string[] CallsOf(string prefix) => _calls.Where(c => c.Name.StartsWith(prefix, StringComparison.Ordinal)).Select(c => c.Name).ToArray();

    /// <summary>
    /// Takes the most recently opened dialog and fails when none is open.
    /// </summary>
    private DialogScreen OpenDialog() => Assert.IsType<DialogScreen>(Manager.OpenScreens.Last(s => s.Key == Dialog).Value);

    /// <summary>
    /// The possible results of a press. The two toast roads show the same message and differ only
    /// in whether a progress refresh is forced.
    /// </summary>
    public enum Road { OutOfLives, RateUs, Play, Wait, Toast, ToastAndRetry }

    /// <summary>
    /// Roads are tried in order: hearts, rating, level, sign-in. With no hearts even 50 wins lead
    /// to the lives screen and the counter stays at 50. Ten wins still play, eleven ask for a
    /// rating and set the counter to 0, and a player who has rated plays on with 11. Past level 240
    /// a signed-in player waits for the league; others get a toast, plus a forced refresh unless a
    /// sign-in is already running.
    /// </summary>
    [Theory]
    [InlineData(0u, 50, false, 5, false, false, Road.OutOfLives, 50)]
    [InlineData(3u, 10, false, 5, false, false, Road.Play, 10)]
    [InlineData(3u, 11, false, 5, false, false, Road.RateUs, 0)]
    [InlineData(3u, 11, true, 5, false, false, Road.Play, 11)]
    [InlineData(3u, 0, false, 240, false, false, Road.Play, 0)]
    [InlineData(3u, 0, false, 241, true, false, Road.Wait, 0)]
    [InlineData(3u, 0, false, 241, false, false, Road.ToastAndRetry, 0)]
    [InlineData(3u, 0, false, 241, false, true, Road.Toast, 0)]
    public void A_press_takes_the_first_road_that_applies(uint hearts, int wins, bool rated, int level, bool authenticated, bool authenticating, Road road, int counterAfter)
    {
        _profile.Hearts = hearts;
        _profile.Rated = rated;
        _profile.Level = level;
        _authenticated = authenticated;
        _authenticating = authenticating;
        Wins(wins);

        Press();

        string? key = road switch
        {
            Road.OutOfLives => OutOfLives,
            Road.RateUs => RateUs,
            Road.Play => Play,
            Road.Wait => Wait,
            _ => null,
        };
        // The toast roads have no key, and for them the list of open screens must be empty.
        Assert.Equal(key == null ? [] : new[] { key }, OpenKeys());
        Assert.Equal(counterAfter, _button.RateUsCallCounter);
        Assert.Equal(road is Road.Play or Road.Wait ? ["clicked"] : [], _heard);
        // The prefix also matches other calls that begin with TryPlay, so this proves that the
        // league request is the only one of them sent.
        Assert.Equal(road == Road.Wait ? ["IOnlineService.TryPlayLeague"] : [], CallsOf("IOnlineService.TryPlay"));
        Assert.Equal(road is Road.Toast or Road.ToastAndRetry ? "t:" + MainMenuManagement.NO_INTERNET : null, Scene.MainMenu.LastToast);
        Assert.Equal(road == Road.ToastAndRetry ? ["IRefreshProgress.ForceRefreshProgress"] : [], CallsOf("IRefreshProgress.Force"));
        if (road != Road.Wait) return;
        // the answer takes the wait screen away, not the back key
        Assert.False(Assert.IsType<WaitScreen>(Manager.OpenScreens[^1].Value).CouldClose);
        Host.Back();
        Host.Step(3);
        Assert.Equal(new[] { Wait }, OpenKeys());
    }

    [Fact]
    public void Each_league_check_has_a_new_id_and_an_older_answer_is_dropped()
    {
        _profile.Level = 241;
        _authenticated = true;
        Press();
        // The press raises the id from 0 to 1, and the same number has to travel with the request
        // so that its answer can be matched.
        Assert.Equal(1, _button.RequestId);
        var request = _calls.Single(c => c.Name == "IOnlineService.TryPlayLeague");
        Assert.Equal(1, request.Args[0]);

        // Both kinds of answer carry the old id 0. Neither may close the wait screen, open the
        // league or show an error.
        _button.OnLeagueSuccess(0, "240&0&2");
        _button.OnLeagueFialed(0, HttpStatusCode.ServiceUnavailable);
        Host.Step(3);
        Assert.Equal(new[] { Wait }, OpenKeys());

        // the answer comes back through the callbacks the button handed over
        ((Action<int, string>)request.Args[1]!)(1, "240&0&2");
        Host.Step(3);
        Assert.Equal(new[] { League }, OpenKeys());
    }

    /// <summary>
    /// No press has been made, so the id is still 0 and the answer is accepted. The app's version
    /// is 1.0: a lowest version of 1.5 asks for an update, while 1.0 is enough. A round that is
    /// ending and a league that has ended share a title, so only the message tells them apart.
    /// </summary>
    [Theory]
    [InlineData("200&1.5&2", 200, null, "t:Update", "raw:GetNewVersion")]
    [InlineData("200&1.0&2", 200, League, null, null)]
    [InlineData("200&1.0&2", 210, null, "t:LeagueEnding", "raw:TheNextRoundWillFinished")]
    [InlineData("200&0&1", 200, null, "t:StopTheLeague", "raw:LeagueIsCurrentlyStopped")]
    [InlineData("", 200, null, "t:LeagueEnding", "raw:ThePremierLeagueEnded")]
    public void The_league_answer_opens_the_league_or_its_dialog(string reply, int max, string? screen, string? title, string? message)
    {
        _max = max;
        _button.OnLeagueSuccess(0, reply);
        Host.Step(3);
        if (screen != null)
        {
            Assert.Equal(new[] { screen }, OpenKeys());
            return;
        }
        var dialog = OpenDialog();
        Assert.Equal(title, dialog.Title);
        Assert.Equal(message, dialog.Message);
    }

    /// <summary>
    /// Of these codes only 503 counts as having no internet and opens the connection screen,
    /// already in its failed state. The other three mean that the server did not do its part, and
    /// they open a dialog.
    /// </summary>
    [Theory]
    [InlineData(503, true)]
    [InlineData(404, false)]
    [InlineData(417, false)]
    [InlineData(500, false)]
    public void A_failed_league_check_opens_the_connection_screen_only_without_internet(int status, bool connectionScreen)
    {
        _button.OnLeagueFialed(0, (HttpStatusCode)status);
        Host.Step(3);
        if (connectionScreen)
        {
            Assert.Equal(new[] { Internet }, OpenKeys());
            Assert.True(Assert.IsType<InternetConnectionScreen>(Manager.OpenScreens[^1].Value).IsFailureShown);
            return;
        }
        var dialog = OpenDialog();
        Assert.Equal("t:NoConnection", dialog.Title);
        Assert.Equal("raw:NotConnectToServer", dialog.Message);
    }

    // The return clip shows the new number; the unlock step comes 1.1 s later when a scheduler runs.
    private void Return(int heldLocks)
    {
        // Takes real locks on the menu and then tells the button how many of them are its to give
        // back. The two numbers must agree, or the return would leave a lock behind or release
        // someone else's.
        for (int i = 0; i < heldLocks; i++) Scene.MainMenu.SetLockInput();
        _button.HoldInputLocks(heldLocks);
        Events.BroadcastEvent(ETypeEvent.OnPlayButtonAnimate);
        // The "updated" event marks the point where the new number is shown. The three frames
        // after it let the unlock and any screen that follows take effect.
        Assert.True(Host.StepUntil(() => _heard.Contains("updated"), 120), "the return never finished");
        Host.Step(3);
    }

    /// <summary>
    /// The invitation is due at 16, 26 and so on: 21 is only five levels on and 15 is one too
    /// early. It also needs a referral code. A crown rush of 0 or more takes its place: the crown
    /// rush event is heard and no invitation opens. In either case the two held locks must be gone
    /// at the end.
    /// </summary>
    [Theory]
    [InlineData(16, "CODE", -1, true)]
    [InlineData(26, "CODE", -1, true)]
    [InlineData(21, "CODE", -1, false)]
    [InlineData(15, "CODE", -1, false)]
    [InlineData(16, "", -1, false)]
    [InlineData(16, "CODE", 1, false)]
    public void Back_in_the_menu_the_invitation_comes_every_ten_levels_from_16_unless_a_crown_rush_runs(int level, string code, int crownRush, bool invite)
    {
        _profile.Level = level;
        _profile.Code = code;
        _profile.CrownRush = crownRush;
        Return(2);
        Assert.Equal(invite ? new[] { Invite } : [], OpenKeys());
        Assert.Equal(crownRush >= 0, _heard.Contains("crown rush"));
        if (crownRush >= 0) Assert.True(CrownRushScreen.IsFillDynamic);
        Assert.Equal(0, Scene.MainMenu.InputLockLayer);
        Assert.False(Scene.MainCanvasManagement.IsLockInputScreen);
        Assert.Equal("t:Level  " + level, _button.Text);
    }

    [Fact]
    public void The_return_gives_back_only_the_levels_the_home_tab_took()
    {
        // the tutorial holds a level of its own meanwhile
        Scene.MainMenu.SetLockInput();
        _profile.CrownRush = 1;
        Return(1);
        Assert.Equal(1, Scene.MainMenu.InputLockLayer);
        Assert.Equal(0, _button.HeldInputLocks);
    }

    /// <summary>
    /// The streak starts at 0, and -1 means that none is running. Mark number n lights from streak
    /// n - 1 on, so 0 lights one mark and 2 lights all three. The clip goes one step further, to
    /// number 3, and stays there: a streak of 4 plays the same clip as 3.
    /// </summary>
    [Theory]
    [InlineData(-1, false, false, false, null)]
    [InlineData(0, true, false, false, "CrownRushLevel_0")]
    [InlineData(1, true, true, false, "CrownRushLevel_1")]
    [InlineData(2, true, true, true, "CrownRushLevel_2")]
    [InlineData(3, true, true, true, "CrownRushLevel_3")]
    [InlineData(4, true, true, true, "CrownRushLevel_3")]
    public void The_crown_marks_follow_the_streak(int crownRush, bool first, bool second, bool third, string? clip)
    {
        _profile.CrownRush = crownRush;
        _button.CheckCrownRush();
        Assert.Equal(new[] { first, second, third }, _button.CrownMarks.Select(m => m.ActiveSelf).ToArray());
        // With no clip expected both sides are false, and the animation is not asked for a null
        // name.
        Assert.Equal(clip != null, clip != null && _button.CrownRushAnimation!.IsPlayingClip(clip));
        // The event must hide the marks although the profile still reports the streak.
        Events.BroadcastEvent(ETypeEvent.OnCrownRushDisable);
        Assert.All(_button.CrownMarks, m => Assert.False(m.ActiveSelf));
    }

    [Fact]
    public void The_label_names_the_level_or_past_the_last_level_the_league()
    {
        _profile.Level = 7;
        // Changing the profile's fields raises no event, so the button has to be told to read them
        // again.
        _button.SetButtonState();
        Assert.Equal("t:Level  7", _button.Text);
        Assert.False(_button.IsLeagueLook);
        Inputs.BroadcastInput(EInputEvent.LoadNextLevelContinuously);
        // The input for going straight on to the next level uses another form of the label, with
        // the number in front.
        Assert.Equal("7 t:Level", _button.Text);

        _profile.Level = 241;
        _profile.LeagueLevel = 12;
        _button.SetButtonState();
        // Past level 240 the label shows the league level, 12, and not the player's own level,
        // 241.
        Assert.Equal("t:League 12", _button.Text);
        Assert.True(_button.IsLeagueLook);
    }

    /// <summary>
    /// Twenty wins would be enough for the rate-us screen, so a press that leads to play proves
    /// that the count really began again.
    /// </summary>
    [Fact]
    public void A_progress_refresh_starts_the_rate_us_count_again()
    {
        Wins(20);
        Events.BroadcastEvent(ETypeEvent.OnRefreshProgress);
        Assert.Equal(0, _button.RateUsCallCounter);
        Press();
        Assert.Equal(new[] { Play }, OpenKeys());
    }
}

/// <summary>A profile whose level, hearts, streak and rating each test sets.</summary>
public sealed class HomeProfile : StubProfile
{
    /// <summary>
    /// The starting values let a press go straight to play: hearts left, a level within the normal
    /// range and no streak. The overrides below read these fields on each call, so a change counts
    /// at once.
    /// </summary>
    public uint Hearts = 5;
    public int Level = 5;
    public int LeagueLevel;
    public int CrownRush = -1;
    public bool Rated;
    public string Code = "";
    public int Rate;
    public int Stars;

    public override uint HeartCount => Hearts;
    public override int GetCurrentLevel() => Level;
    public override int PlayerLeagueLevel => LeagueLevel;
    public override int CrownRushLevel => CrownRush;
    /// <summary>
    /// The setter writes to the same field, so a rating stored through the profile is visible to
    /// the test and to the next press.
    /// </summary>
    public override bool RateUs { get => Rated; set => Rated = value; }
    public override string ReferralCode => Code;
    public override int StarTournamentRate => Rate;
    public override int TotalStars => Stars;
    /// <summary>
    /// From -1 the first call gives 0, which turns "no streak" into a running one with its first
    /// mark.
    /// </summary>
    public override void AddCrownRushLevel() => CrownRush++;
}
