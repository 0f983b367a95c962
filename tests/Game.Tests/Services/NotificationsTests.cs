/*
 * Checks when Notifications schedules, replaces and cancels its notices. Events from the
 * EventManager set dates for life asks and tournaments; a pause or quit turns these, the heart
 * state and the fixed reminders into records at the back end, and saves each id under a settings
 * key so that it can be cancelled later. Clock, random source, settings and services are static,
 * so the constructor replaces them and Dispose restores them. Make must run before events are
 * broadcast, as it creates the listener.
 */
using Engine;
using Game.Framework;
using Game.Online;
using Game.Profile;
using Game.Services;

namespace Game.Tests.Services;

public sealed class NotificationsTests : IDisposable
{
    /// <summary>
    /// The fields can be changed after Make, because each property reads its field when asked. Five
    /// hearts is a full set, so by default no life notice appears.
    /// </summary>
    private sealed class Profile : StubProfile
    {
        public uint Hearts = 5;
        public int Level = 1;
        public long Team;
        public long Id = 42;
        public int AskLimit = 600;
        public override uint HeartCount => Hearts;
        public override int GetCurrentLevel() => Level;
        public override long TeamId => Team;
        public override long PlayerId => Id;
        public override int AskLifeTimeLimit => AskLimit;
    }

    /// <summary>
    /// Hands out the given draws in order and starts over at the end. InitState does nothing, so
    /// seeding cannot change the sequence. The list must not be empty, since the index is taken
    /// modulo its length.
    /// </summary>
    private sealed class ScriptedRandom(params uint[] draws) : IRandomSource
    {
        private int _next;
        public uint NextUInt() => draws[_next++ % draws.Length];
        public void InitState(int seed) { }
    }

    private readonly IClockSource _oldClock = Clock.Source;
    private readonly IRandomSource _oldRandom = GameRandom.Source;
    private readonly string _folder = Directory.CreateTempSubdirectory("notify").FullName;
    /// <summary>
    /// 14:00 lies outside the quiet hours, so notices a few hours ahead keep their exact time.
    /// </summary>
    private readonly ManualClock _clock = new(new DateTime(2026, 3, 2, 14, 0, 0, DateTimeKind.Utc));
    private readonly Profile _profile = new();
    private readonly EventManager _events;
    /// <summary>
    /// Runs without a timer, so a notice that is due at once is still Scheduled when a test looks
    /// at it.
    /// </summary>
    private readonly DesktopNotification _backEnd = new(null, null, () => true, useTimer: false);
    private int _frame = 1;
    private int _elapsed;

    public NotificationsTests()
    {
        Clock.Source = _clock;
        GameRandom.Source = new ScriptedRandom(0);
        SavedSettings.Use(new SettingsStore(Path.Combine(_folder, "settings.json")));
        CServiceLocator.ResetForTests();
        _events = new EventManager();
    }

    public void Dispose()
    {
        Clock.Source = _oldClock;
        GameRandom.Source = _oldRandom;
        SavedSettings.Use(null);
        CServiceLocator.ResetForTests();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The new NativeTools is not kept: constructing it is what lets Notifications find the tool,
    /// so it has to come first. FrameCount is replaced so that the test decides when a new frame
    /// begins.
    /// </summary>
    private Notifications Make(INotificationTools? tool = null, bool withTools = true)
    {
        if (withTools) new NativeTools(tool ?? _backEnd);
        var hearts = CallRecorder.Create<IHeartManager>(out var h);
        h.Answers["GetRemainHeartTime"] = _ => _elapsed;
        return new Notifications(_profile, hearts) { FrameCount = () => _frame };
    }

    private void At(int hour, int minute = 0) => _clock.UtcNow = new DateTime(2026, 3, 2, hour, minute, 0, DateTimeKind.Utc);

    /// <summary>
    /// Pause and Resume each move to a new frame first, because a second pause or quit in the same
    /// frame is ignored.
    /// </summary>
    private void Pause() { _frame++; _events.BroadcastEvent(ETypeEvent.OnApplicationPause, true); }

    private void Resume() { _frame++; _events.BroadcastEvent(ETypeEvent.OnApplicationPause, false); }

    private NotificationRecord[] Scheduled(string type) =>
        _backEnd.Recorded.Where(r => r.Type == type && r.State == NotificationState.Scheduled).ToArray();

    /// <summary>
    /// Gives null both for no match and for several, so a duplicate notice fails a test that
    /// expects a time.
    /// </summary>
    private DateTime? FireOf(string type) => Scheduled(type) is [var one] ? one.FireTime : null;

    /// <summary>
    /// LifeRestored comes after (5 - hearts) * 1800 - elapsed seconds, so GetRemainHeartTime acts
    /// as time already spent. With 3 hearts and 600 elapsed that is 3000 seconds, or 14:50. A
    /// negative result, as with 4 hearts and 4000 elapsed, becomes now. At 21:00 with no hearts the
    /// result is 23:20, which moves to 10:20 next day. BecomeFullLife follows 200 seconds later in
    /// the row with no hearts at 20:00, but is left out when that falls in the quiet hours.
    /// </summary>
    [Theory]
    [InlineData(5u, 0, 14, null, null)]
    [InlineData(3u, 600, 14, "2026-03-02 14:50:00", null)]
    [InlineData(0u, 600, 20, "2026-03-02 22:20:00", "2026-03-02 22:23:20")]
    [InlineData(0u, 600, 21, "2026-03-03 10:20:00", null)]
    [InlineData(4u, 4000, 14, "2026-03-02 14:00:00", null)]
    public void Life_notices_count_down_what_is_left_of_the_heart_cycle(uint hearts, int elapsed, int hour, string? restored, string? full)
    {
        _profile.Hearts = hearts;
        _elapsed = elapsed;
        At(hour);
        Make();
        Pause();
        Assert.Equal(restored == null ? null : DateTime.Parse(restored), FireOf("LifeRestored"));
        Assert.Equal(full == null ? null : DateTime.Parse(full), FireOf("BecomeFullLife"));
        Assert.All(_backEnd.Recorded, r => Assert.Equal(Notifications.NOTIFICATION_TITLE, r.Title));
    }

    /// <summary>
    /// The hour moves to ten and the minutes stay, so 23:40 becomes 10:40 on the next day and 03:15
    /// becomes 10:15 on the same day. Both edges are covered: 22:59 and 10:00 are left as they are.
    /// </summary>
    [Theory]
    [InlineData("2026-03-02 23:40", "2026-03-03 10:40")]
    [InlineData("2026-03-02 03:15", "2026-03-02 10:15")]
    [InlineData("2026-03-02 22:59", "2026-03-02 22:59")]
    [InlineData("2026-03-02 10:00", "2026-03-02 10:00")]
    public void Quiet_hours_run_from_eleven_at_night_to_ten_in_the_morning(string moment, string expected)
        => Assert.Equal(DateTime.Parse(expected), Notifications.OutOfQuietHours(DateTime.Parse(moment)));

    /// <summary>
    /// A level or team that falls short keeps the date for a later pause, while a date already past
    /// is forgotten without a notice: 700 seconds after the ask, the wait of 600 is over.
    /// </summary>
    [Theory]
    [InlineData(20, 5, 0, true, true)]
    [InlineData(19, 5, 0, false, false)]
    [InlineData(20, 0, 0, false, false)]
    [InlineData(20, 5, 700, false, true)]
    public void The_ask_for_lives_notice_needs_level_twenty_a_team_and_a_date_ahead(int level, long team, int waitSeconds, bool sent, bool forgotten)
    {
        _profile.Level = level;
        _profile.Team = team;
        var schedule = Make();
        // An ask by another player, here 7 instead of 42, must not start the wait.
        _events.BroadcastEvent(ETypeEvent.OnAskDonation, 7L, "mate");
        Assert.Null(schedule.AskDonationFreeDate);
        _events.BroadcastEvent(ETypeEvent.OnAskDonation, _profile.Id, "me");
        Assert.Equal(_clock.UtcNow.AddSeconds(600), schedule.AskDonationFreeDate);
        _clock.AdvanceSeconds(waitSeconds);
        Pause();
        Assert.Equal(sent ? _clock.Now.AddSeconds(600) : null, FireOf("AskLife"));
        Assert.Equal(forgotten, schedule.AskDonationFreeDate == null);
    }

    [Theory]
    [InlineData(100, true)]
    [InlineData(599, true)]
    [InlineData(600, false)]
    [InlineData(5000, false)]
    public void Synced_team_data_sets_the_ask_date_only_while_the_wait_is_not_over(int sinceLastAsk, bool set)
    {
        var schedule = Make();
        // The age of the last ask is measured on the system clock, but the remaining wait is added
        // to the manual clock: an ask 100 seconds old leaves 500, giving 14:08:20. The range below
        // absorbs the real time that passes during the test and any rounding of the date code.
        var data = new PlayerSocialData { donateDate = DateCode.FromUtc(DateTime.UtcNow.AddSeconds(-sinceLastAsk)) };
        _events.BroadcastEvent(ETypeEvent.OnSocialDataSynced, data);
        if (!set)
        {
            Assert.Null(schedule.AskDonationFreeDate);
            return;
        }
        var expected = _clock.UtcNow.AddSeconds(600 - sinceLastAsk);
        Assert.InRange(schedule.AskDonationFreeDate!.Value, expected.AddSeconds(-2), expected.AddSeconds(1));
    }

    /// <summary>
    /// The closing notice comes 10 seconds after the end, the early one a day (86400 s) or six
    /// hours (21600 s) before it. The early one needs more than 4 seconds to go: 86404 leaves 4 and
    /// is skipped, 86405 leaves 5 and is sent.
    /// </summary>
    [Theory]
    [InlineData(ETournamentType.Team, 86404, "AfterTeamTournament", "OnDayForTeamTournament", false, 86400)]
    [InlineData(ETournamentType.Team, 86405, "AfterTeamTournament", "OnDayForTeamTournament", true, 86400)]
    [InlineData(ETournamentType.Star, 21604, "AfterStarTournament", "ToDayStarTournamentEnd", false, 21600)]
    [InlineData(ETournamentType.Star, 21605, "AfterStarTournament", "ToDayStarTournamentEnd", true, 21600)]
    public void Tournament_notices_follow_the_seconds_left(ETournamentType type, int seconds, string after, string early, bool earlySent, int earlyLead)
    {
        var schedule = Make();
        _events.BroadcastEvent(ETypeEvent.OnTournamentStateUpdate, (int)type, true, seconds);
        var now = _clock.Now;
        Pause();
        Assert.Equal(now.AddSeconds(seconds + 10), FireOf(after));
        Assert.Equal(earlySent ? now.AddSeconds(seconds - earlyLead) : null, FireOf(early));
        // Scheduling uses up the end date, so the second pause neither repeats nor removes the
        // closing notice.
        Assert.Null(type == ETournamentType.Team ? schedule.TeamTournamentEndDate : schedule.StarTournamentEndDate);
        Pause();
        Assert.Single(Scheduled(after));
    }

    /// <summary>
    /// Kind 0 is the star tournament and 1 the team one; 2 is ignored, as is an update whose flag
    /// is false. Zero or negative seconds give no notice either, but for those rows the dates are
    /// left unchecked.
    /// </summary>
    [Theory]
    [InlineData(0, false, 5000)]
    [InlineData(2, true, 5000)]
    [InlineData(1, true, 0)]
    [InlineData(0, true, -3)]
    public void Updates_without_time_left_or_of_other_kinds_give_no_notice(int type, bool flag, int seconds)
    {
        var schedule = Make();
        _events.BroadcastEvent(ETypeEvent.OnTournamentStateUpdate, type, flag, seconds);
        Pause();
        Assert.DoesNotContain(_backEnd.Recorded, r => r.Type.Contains("Tournament"));
        if (!flag || type == 2) Assert.True(schedule.TeamTournamentEndDate == null && schedule.StarTournamentEndDate == null);
    }

    [Fact]
    public void Two_tournament_updates_between_pauses_leave_one_notice_per_key()
    {
        Make();
        _events.BroadcastEvent(ETypeEvent.OnTournamentStateUpdate, 1, true, 200000);
        _events.BroadcastEvent(ETypeEvent.OnTournamentStateUpdate, 0, true, 30000);
        Pause();
        Resume();
        // Tournament notices outlive a resume, so the first four are still scheduled here. The
        // next pause has to cancel each through its saved id before it stores the new one;
        // otherwise two would remain per type.
        _events.BroadcastEvent(ETypeEvent.OnTournamentStateUpdate, 1, true, 199000);
        _events.BroadcastEvent(ETypeEvent.OnTournamentStateUpdate, 0, true, 29000);
        Pause();
        foreach (var type in new[] { "AfterTeamTournament", "OnDayForTeamTournament", "AfterStarTournament", "ToDayStarTournamentEnd" })
        {
            var one = Assert.Single(Scheduled(type));
            Assert.Equal(one.Id, SavedSettings.GetInt(KeyOf(type)));
        }
        _events.BroadcastEvent(ETypeEvent.OnUserLeave, _profile.Id, "me");
        Assert.Empty(Scheduled("AfterTeamTournament"));
        Assert.Empty(Scheduled("OnDayForTeamTournament"));
    }

    /// <summary>
    /// The last arm catches every other name, so this is valid just for the four tournament types.
    /// </summary>
    private static string KeyOf(string type) => type switch
    {
        "AfterTeamTournament" => Notifications.AfterTeamTournamentKey,
        "OnDayForTeamTournament" => Notifications.DayForTeamTournamentKey,
        "AfterStarTournament" => Notifications.AfterStarTournamentKey,
        _ => Notifications.StarTournamentEndsTodayKey,
    };

    /// <summary>
    /// The four draws pick the terms for 12, 24, 72 and 168 hours; the 48-hour reminder is
    /// ThousandsOfPlayers in both rows.
    /// </summary>
    [Theory]
    [InlineData(new uint[] { 1, 2, 0, 1 }, "FoodTime", "HighestLevel", "SoManyThing", "TrapFoods")]
    [InlineData(new uint[] { 0, 3, 4, 5 }, "ManyLevel", "SoManyThing", "TrapFoods", "HighestLevel")]
    public void Reminders_draw_their_terms(uint[] draws, string t12, string t24, string t72, string t168)
    {
        GameRandom.Source = new ScriptedRandom(draws);
        Make();
        var now = _clock.Now;
        Pause();
        var reminders = _backEnd.Recorded.Where(r => r.FireTime - now >= TimeSpan.FromHours(12)).ToArray();
        Assert.Equal([t12, t24, "ThousandsOfPlayers", t72, t168], reminders.Select(r => r.Type));
        // Twelve hours after 14:00 is 02:00, inside the quiet hours, yet the reminder stays there:
        // reminders are not moved as life notices are.
        Assert.Equal([12, 24, 48, 72, 168], reminders.Select(r => (int)(r.FireTime - now).TotalHours));
        // No localisation is registered in this test, so the term key itself arrives as the text.
        Assert.Equal(reminders.Select(r => r.Type), reminders.Select(r => r.Text));
    }

    [Fact]
    public void A_pause_and_a_quit_in_one_frame_schedule_once()
    {
        Make();
        using var log = Log.Capture();
        // Broadcast directly, because the Pause helper would begin a new frame. The quit in the
        // same frame is dropped with a warning; one frame later it cancels the five reminders and
        // adds five new ones. Cancelled records stay in the list, hence 10 in all.
        _events.BroadcastEvent(ETypeEvent.OnApplicationPause, true);
        _events.BroadcastEvent(ETypeEvent.OnApplicationQuit);
        Assert.Contains("lost frame", log.Warnings);
        Assert.Equal(5, _backEnd.Recorded.Count);
        _frame++;
        _events.BroadcastEvent(ETypeEvent.OnApplicationQuit);
        Assert.Equal(5, _backEnd.Recorded.Count(r => r.State == NotificationState.Scheduled));
        Assert.Equal(10, _backEnd.Recorded.Count);
    }

    /// <summary>
    /// Brings about all twelve notices: five reminders, two life notices, one ask and four for the
    /// tournaments. With no hearts and nothing elapsed the life notices fall at 16:30 and 16:33:20,
    /// clear of the quiet hours.
    /// </summary>
    private Notifications ScheduleEverything()
    {
        _profile.Hearts = 0;
        _profile.Level = 30;
        _profile.Team = 9;
        var schedule = Make();
        _events.BroadcastEvent(ETypeEvent.OnAskDonation, _profile.Id, "me");
        _events.BroadcastEvent(ETypeEvent.OnTournamentStateUpdate, 1, true, 200000);
        _events.BroadcastEvent(ETypeEvent.OnTournamentStateUpdate, 0, true, 30000);
        Pause();
        return schedule;
    }

    /// <summary>
    /// What a resume leaves scheduled: twelve notices less five reminders and two life notices.
    /// </summary>
    private static readonly string[] Kept = ["AskLife", "AfterTeamTournament", "OnDayForTeamTournament", "AfterStarTournament", "ToDayStarTournamentEnd"];

    [Fact]
    public void A_resume_cancels_only_the_reminders_and_life_notices()
    {
        ScheduleEverything();
        Assert.Equal(12, _backEnd.Recorded.Count);
        Resume();
        Assert.Equal(Kept.Order(), _backEnd.Recorded.Where(r => r.State == NotificationState.Scheduled).Select(r => r.Type).Order());
        Assert.Equal(-1, SavedSettings.GetInt(Notifications.Reminder12Key));
        Assert.Equal(-1, SavedSettings.GetInt(Notifications.LifeRestoredKey));
    }

    /// <summary>
    /// The ask and the team tournament depend on membership, so they go when the player leaves or
    /// is kicked; the star tournament does not. In the last row someone else is kicked, and
    /// everything stays.
    /// </summary>
    [Theory]
    [InlineData(true, 42L)]
    [InlineData(false, 42L)]
    [InlineData(true, 7L)]
    public void Leaving_or_being_kicked_cancels_the_team_notices_only(bool kicked, long who)
    {
        ScheduleEverything();
        _events.BroadcastEvent(kicked ? ETypeEvent.OnUserKicked : ETypeEvent.OnUserLeave, who, "x");
        bool own = who == _profile.Id;
        foreach (var type in new[] { "AskLife", "AfterTeamTournament", "OnDayForTeamTournament" })
            Assert.Equal(own ? 0 : 1, Scheduled(type).Length);
        Assert.Single(Scheduled("AfterStarTournament"));
        Assert.Single(Scheduled("ToDayStarTournamentEnd"));
    }

    [Fact]
    public void The_full_reset_cancels_every_scheduled_notice_and_forgets_the_dates()
    {
        var schedule = ScheduleEverything();
        // The pause has already used up the earlier dates, so new ones are set here. The reset
        // then has both scheduled notices to cancel and pending dates to forget.
        _events.BroadcastEvent(ETypeEvent.OnAskDonation, _profile.Id, "me");
        _events.BroadcastEvent(ETypeEvent.OnTournamentStateUpdate, 1, true, 100);
        schedule.ClearNotifications();
        Assert.DoesNotContain(_backEnd.Recorded, r => r.State == NotificationState.Scheduled);
        Assert.Null(schedule.AskDonationFreeDate);
        Assert.Null(schedule.TeamTournamentEndDate);
        Assert.Equal(-1, SavedSettings.GetInt(Notifications.AskLifeKey));
    }

    [Fact]
    public void Ids_below_zero_are_not_kept_and_unwritten_keys_cancel_nothing()
    {
        var tool = CallRecorder.Create<INotificationTools>(out var recorder);
        int answer = 7;
        recorder.Answers["Send"] = _ => answer;
        Make(tool);
        Pause();
        Assert.Equal(7, SavedSettings.GetInt(Notifications.Reminder48Key));
        // On the first pause no key has been written, so there is no CancelNotification call. The
        // sends do not show up in Names.
        Assert.Equal(["CancelAllDisplayedNotifications"], recorder.Names);
        answer = -1;
        Pause();
        // The five reminder keys held 7; after their cancel the refused ids leave them at -1.
        Assert.Equal(5, recorder.Calls.Count(c => c.Name == "CancelNotification" && (int)c.Args[0]! == 7));
        Assert.Equal(-1, SavedSettings.GetInt(Notifications.Reminder48Key));
        Assert.False(SavedSettings.HasKey(Notifications.AskLifeKey));
    }

    /// <summary>
    /// Covers two ways to have no back end: NativeTools holding no notification tool, and no
    /// NativeTools at all. The error is logged just for the second.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_back_end_nothing_is_scheduled_but_held_keys_still_clear(bool withTools)
    {
        using var log = Log.Capture();
        if (withTools) new NativeTools(null);
        var schedule = Make(withTools: false);
        Assert.Equal(!withTools, log.Errors.Contains("Native Tools for handle Notification is null"));
        // Stands for an id saved by an earlier session. It must be reset to -1 even though no back
        // end can cancel the notice, while a key that was never written must not be created.
        SavedSettings.SetInt(Notifications.AfterTeamTournamentKey, 5);
        _events.BroadcastEvent(ETypeEvent.OnTournamentStateUpdate, 1, true, 1000);
        Pause();
        schedule.ClearNotifications();
        Assert.Equal(-1, SavedSettings.GetInt(Notifications.AfterTeamTournamentKey));
        Assert.False(SavedSettings.HasKey(Notifications.Reminder12Key));
    }

    [Fact]
    public void A_launch_from_a_notification_reaches_analytics_once_it_is_initialised()
    {
        var handler = CallRecorder.Create<IAnalyticsHandler>(out var recorder);
        recorder.Answers["IsReady"] = _ => true;
        var analytics = new FAnalytics([new(AnalyticsType.AppMetrica, handler)], () => CallRecorder.Create<IAnalyticsHandler>(out _));
        DesktopNotification.LaunchType = "LifeRestored";
        var tools = new NativeTools();
        // Constructing NativeTools takes the launch type and clears it, so it cannot be reported
        // twice. Analytics is not initialised yet, so the report is held back until Initialization
        // and then reaches the handler once.
        Assert.Null(DesktopNotification.LaunchType);
        Assert.DoesNotContain(recorder.Calls, c => c.Name == "AppStartViaNotification");
        analytics.Initialization("Bazaar", null);
        var call = Assert.Single(recorder.Calls, c => c.Name == "AppStartViaNotification");
        Assert.Equal("LifeRestored", call.Args[0]);
        Assert.IsType<DesktopNotification>(tools.NotificationTool);
    }
}
