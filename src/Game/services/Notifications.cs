/*
 * Turns the player's hearts, team and tournament state into delayed local notifications when the
 * game is paused or quits. Events from the event manager feed three UTC dates, and Prepare uses
 * those dates and the player profile to send each notice through the native tools' notification
 * back end. Send stores the id it gets back in SavedSettings under the notice's key, and
 * CancelByKey reads that id later, even in another run. A resume or a new start cancels the
 * reminders and life notices, while ask-for-lives and tournament notices stay until they are
 * replaced, the player leaves the team or everything is cleared.
 */
using Engine;
using Game.Framework;
using Game.Online;
using Game.Profile;

namespace Game.Services;

/// <summary>
/// Schedules the local notifications the player sees while away: reminders, lives, asking the team for
/// lives and the tournament ends. Everything is scheduled at once on pause and quit; the reminders and life
/// notices come off again on resume. Each scheduled id is kept under a saved key so it can be cancelled later.
/// </summary>
public class Notifications
{
    public const string NOTIFICATION_TITLE = "Velvo Zing";
    /// <summary>
    /// ScheduleReminders draws an index into this array with a literal bound of 3 in three places,
    /// so a change in length must be made there too.
    /// </summary>
    public static readonly string[] NOTIFICATION_24H_KEY = ["SoManyThing", "TrapFoods", "HighestLevel"];

    public const string Reminder12Key = "Notification12hId";
    public const string Reminder24Key = "Notification24hId";
    public const string Reminder48Key = "Notification48hId";
    public const string Reminder72Key = "Notification72hId";
    public const string Reminder168Key = "Notification168hID";
    public const string LifeRestoredKey = "LifeRestoredNotificationsId";
    public const string FullLifeKey = "BecomeFullLifeNotificationsId";
    public const string AskLifeKey = "AskLifeNotificationsId";
    public const string AfterTeamTournamentKey = "AfterTeamTournamentNotificationId";
    public const string DayForTeamTournamentKey = "OnDayForTeamTournamentId";
    public const string AfterStarTournamentKey = "AfterStarTournamentNotificationId";
    public const string StarTournamentEndsTodayKey = "ToDayStarTournamentEnd";

    /// <summary>
    /// The keys cancelled at start, on resume and before each new scheduling. The ask-for-lives and
    /// tournament keys are left out on purpose of that cycle: their dates are used up when
    /// scheduled, so a notice cancelled on resume would not be sent again at the next pause.
    /// </summary>
    private static readonly string[] SpecificKeys =
        [Reminder12Key, Reminder24Key, Reminder48Key, Reminder72Key, Reminder168Key, LifeRestoredKey, FullLifeKey];

    private static readonly Color IconColour = new(1f, 0.3f, 0.15f, 1f);
    private const int FullHearts = 5;
    private const int HeartCycleSeconds = 1800;

    /// <summary>
    /// The frame number of the last Prepare run, not a clock time.
    /// </summary>
    private int _setTime;
    private readonly INativeTools? _nativeTools;
    private readonly IPlayerProfile? _playerProfile;
    private readonly IHeartManager? _heartManager;
    private readonly ILocalizeDetect? _localizeDetect;
    /// <summary>
    /// These three dates are in UTC, and null means there is nothing to schedule. Prepare sets a
    /// date back to null once it has been handled.
    /// </summary>
    private DateTime? _askDonationFreeDate;
    private DateTime? _teamTournamentEndDate;
    private DateTime? _starTournamentEndDate;

    public Notifications(IPlayerProfile? playerProfile, IHeartManager? heartManager)
    {
        // Resolved only once, so the native tools must be registered before this object is built;
        // NativeTools registers itself in its constructor. This also has to come before the
        // cancelling below, which goes through Tool.
        _nativeTools = CServiceLocator.Resolve<INativeTools>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        _playerProfile = playerProfile;
        _heartManager = heartManager;
        Tool?.CancelAllDisplayedNotifications();
        // A start is the player coming back, as a resume is: reminders and life notices that an earlier run
        // left with a scheduler outside the game must not arrive while the player plays.
        CancelSpecificNotifications();

        var events = CServiceLocator.Resolve<IEventManager>();
        if (events == null)
        {
            Log.Error("event manager is null in Notifications");
        }
        else
        {
            // Quit and pause both lead to Prepare and may arrive in the same frame, which is why
            // Prepare has its frame guard.
            events.ListenToEvent(ETypeEvent.OnApplicationQuit, Prepare);
            events.ListenToEvent<bool>(ETypeEvent.OnApplicationPause, OnApplicationPause);
            events.ListenToEvent<long, string>(ETypeEvent.OnUserKicked, OnOwnTeamExit);
            events.ListenToEvent<long, string>(ETypeEvent.OnUserLeave, OnOwnTeamExit);
            events.ListenToEvent<long, string>(ETypeEvent.OnAskDonation, OnAskDonation);
            events.ListenToEvent<int, bool, int>(ETypeEvent.OnTournamentStateUpdate, OnTournamentStateUpdate);
            events.ListenToEvent<PlayerSocialData>(ETypeEvent.OnSocialDataSynced, OnSocialDataSynced);
        }
        if (_nativeTools == null) Log.Error("Native Tools for handle Notification is null");
    }

    /// <summary>The frame number the once-per-frame guard reads; tests may replace it.</summary>
    public Func<int> FrameCount { get; set; } = () => Time.FrameCount;

    /// <summary>When the player may ask team mates for lives again, as last heard (UTC).</summary>
    public DateTime? AskDonationFreeDate => _askDonationFreeDate;

    public DateTime? TeamTournamentEndDate => _teamTournamentEndDate;

    public DateTime? StarTournamentEndDate => _starTournamentEndDate;

    /// <summary>
    /// Null without native tools or without a notification back end, which NativeTools leaves out
    /// at API level 18 or below when it picks the back end itself. Callers check for null at each
    /// use.
    /// </summary>
    private INotificationTools? Tool => _nativeTools?.NotificationTool;

    /// <summary>The full game reset after a logout or an account change: nothing scheduled may reach the next account.</summary>
    public virtual void ClearNotifications()
    {
        // The dates go as well as the scheduled notices; otherwise the next pause would schedule
        // the old account's notices again.
        _askDonationFreeDate = null;
        _teamTournamentEndDate = null;
        _starTournamentEndDate = null;
        CancelSpecificNotifications();
        CancelByKey(AfterStarTournamentKey);
        CancelByKey(StarTournamentEndsTodayKey);
        CancelByKey(AfterTeamTournamentKey);
        CancelByKey(DayForTeamTournamentKey);
        // The ask-for-lives notice belongs to the old account's team as well.
        CancelByKey(AskLifeKey);
    }

    private void OnApplicationPause(bool paused)
    {
        if (paused) Prepare();
        else CancelSpecificNotifications();
    }

    private void Prepare()
    {
        int frame = FrameCount();
        // A second call in the same frame would cancel and resend the same reminders, so it stops
        // here.
        if (_setTime == frame)
        {
            Log.Warning("lost frame");
            return;
        }
        _setTime = frame;
        if (_nativeTools == null) return;
        // This must run before the sends below: Send overwrites the stored id, and a notice whose
        // id is lost can no longer be cancelled.
        CancelSpecificNotifications();
        ScheduleLifeNotices();
        ScheduleAskLifeNotice();
        // The early notice comes 86400 seconds (24 hours) before the end for the team tournament
        // and 21600 seconds (6 hours) for the star tournament.
        ScheduleTournamentNotices(ref _teamTournamentEndDate, AfterTeamTournamentKey, 11, "AfterTeamTournament",
            DayForTeamTournamentKey, 12, "OnDayForTeamTournament", 86400);
        ScheduleTournamentNotices(ref _starTournamentEndDate, AfterStarTournamentKey, 13, "AfterStarTournament",
            StarTournamentEndsTodayKey, 14, "ToDayStarTournamentEnd", 21600);
        ScheduleReminders();
        // Runs after the sends so that the new ids are among the saved values and the next run can
        // cancel these notices.
        SavedSettings.Save();
    }

    private void ScheduleLifeNotices()
    {
        if (_playerProfile == null) return;
        // Clamped before the cast, so a count above the int range stays large instead of wrapping
        // to a negative number.
        int hearts = (int)Math.Min(_playerProfile.HeartCount, int.MaxValue);
        if (hearts >= FullHearts) return;
        // What is left of the running heart cycle, not what was spent in it.
        long elapsed = _heartManager?.GetRemainHeartTime() ?? 0;
        // Three hearts and 0 from the heart manager give (5 - 3) * 1800 = 3600 seconds. The floor
        // at zero keeps the delay from turning negative.
        var lifeDelay = TimeSpan.FromSeconds(Math.Max(0, (long)(FullHearts - hearts) * HeartCycleSeconds - elapsed));
        var now = Clock.Now;
        var target = OutOfQuietHours(now + lifeDelay);
        Send(7, LifeRestoredKey, "LifeRestored", "LifeRestored", target - now);
        if (hearts != 0) return;
        var full = lifeDelay + TimeSpan.FromSeconds(200);
        // Sent only when the player has no hearts, 200 seconds after the unshifted delay: 9000 +
        // 200 = 9200 seconds with 0 from the heart manager. Unlike the first notice, it is dropped
        // rather than moved when it falls in quiet hours.
        if (!IsQuiet(now + full)) Send(8, FullLifeKey, "BecomeFullLife", "BecomeFullLife", full);
    }

    private void ScheduleAskLifeNotice()
    {
        if (_playerProfile == null || _askDonationFreeDate is not { } askDate) return;
        // Leaving here keeps the date, so a later pause can still use it once the player has
        // reached level 20 and is in a team.
        if (_playerProfile.GetCurrentLevel() < 20 || _playerProfile.TeamId <= 0) return;
        var left = askDate - Clock.UtcNow;
        if (left > TimeSpan.Zero)
        {
            var now = Clock.Now;
            // Quiet hours are judged in local time although the date is in UTC; only the time span
            // is carried over between the two.
            var target = OutOfQuietHours(now + left);
            Send(10, AskLifeKey, "AskLifeNotification", "AskLife", target - now);
        }
        _askDonationFreeDate = null;
    }

    /// <summary>
    /// Sends one notice 10 seconds after the end and, if there is time, one before it. With 100000
    /// seconds left and an early span of 86400, they go out after 100010 and 13600 seconds. The
    /// date is passed by reference so that the caller's field is cleared at the end.
    /// </summary>
    private void ScheduleTournamentNotices(ref DateTime? endDate, string afterKey, int afterId, string afterTerm,
        string earlyKey, int earlyId, string earlyTerm, int earlySeconds)
    {
        if (endDate is not { } end) return;
        var left = end - Clock.UtcNow;
        if (left > TimeSpan.Zero)
        {
            // A key names one scheduled notice: a later update replaces the earlier notice instead of adding one.
            CancelByKey(afterKey);
            Send(afterId, afterKey, afterTerm, afterTerm, left + TimeSpan.FromSeconds(10));
            // The extra 4 seconds mean the early notice is sent only with a delay of more than 4
            // seconds.
            if (left > TimeSpan.FromSeconds(earlySeconds + 4))
            {
                CancelByKey(earlyKey);
                Send(earlyId, earlyKey, earlyTerm, earlyTerm, left - TimeSpan.FromSeconds(earlySeconds));
            }
        }
        endDate = null;
    }

    /// <summary>
    /// The delays count from this pause, so each further pause starts them afresh after the old
    /// ones are cancelled.
    /// </summary>
    private void ScheduleReminders()
    {
        string term12 = GameRandom.Range(0, 2) == 1 ? "FoodTime" : "ManyLevel";
        Send(1, Reminder12Key, term12, term12, TimeSpan.FromHours(12));
        string term24 = NOTIFICATION_24H_KEY[GameRandom.Range(0, 3)];
        Send(2, Reminder24Key, term24, term24, TimeSpan.FromHours(24));
        Send(3, Reminder48Key, "ThousandsOfPlayers", "ThousandsOfPlayers", TimeSpan.FromHours(48));
        string term72 = NOTIFICATION_24H_KEY[GameRandom.Range(0, 3)];
        Send(4, Reminder72Key, term72, term72, TimeSpan.FromHours(72));
        string term168 = NOTIFICATION_24H_KEY[GameRandom.Range(0, 3)];
        Send(5, Reminder168Key, term168, term168, TimeSpan.FromHours(168));
    }

    /// <summary>
    /// The notificationId is the fixed number of the kind of notice; the id the tool returns is a
    /// separate value, and that one is stored for cancelling. A missing translation falls back to
    /// the term itself.
    /// </summary>
    private void Send(int notificationId, string key, string term, string type, TimeSpan delay)
    {
        var tool = Tool;
        if (tool == null) return;
        string text = _localizeDetect?.GetTermTranslationNoneTopersian(term) ?? term;
        int id = tool.Send(delay, NOTIFICATION_TITLE, text, IconColour, notificationId, type, NotificationIcon.Heart);
        // A negative result is not stored, since CancelByKey treats negative ids as nothing to
        // cancel.
        if (id >= 0) SavedSettings.SetInt(key, id);
    }

    private void CancelByKey(string key)
    {
        if (!SavedSettings.HasKey(key)) return;
        int id = SavedSettings.GetInt(key, -1);
        if (id < 0) return;
        Tool?.CancelNotification(id);
        // Marks the key as used up, so cancelling it again does nothing until Send stores a new
        // id.
        SavedSettings.SetInt(key, -1);
    }

    private void CancelSpecificNotifications()
    {
        foreach (var key in SpecificKeys) CancelByKey(key);
    }

    private void OnOwnTeamExit(long playerId, string name)
    {
        // The event also arrives for other players, whose leaving must not touch this player's
        // notices.
        if (!IsOwnId(playerId)) return;
        CancelByKey(AskLifeKey);
        CancelByKey(AfterTeamTournamentKey);
        CancelByKey(DayForTeamTournamentKey);
    }

    private void OnAskDonation(long playerId, string name)
    {
        if (!IsOwnId(playerId)) return;
        // The profile cannot be null here, because IsOwnId returns false without one.
        _askDonationFreeDate = Clock.UtcNow + TimeSpan.FromSeconds(_playerProfile!.AskLifeTimeLimit);
    }

    private void OnTournamentStateUpdate(int type, bool flag, int seconds)
    {
        if (!flag || (type != (int)ETournamentType.Star && type != (int)ETournamentType.Team)) return;
        // No time left gives a date in the past, so no notice follows.
        var end = Clock.UtcNow + TimeSpan.FromSeconds(seconds > 0 ? seconds : -5000);
        if (type == (int)ETournamentType.Team) _teamTournamentEndDate = end;
        else _starTournamentEndDate = end;
    }

    private void OnSocialDataSynced(PlayerSocialData socialData)
    {
        if (_playerProfile == null) return;
        // LastDonateDate is used as a number of seconds already passed, not as a date: a limit of
        // 14400 and a value of 4000.7 leave 10400 seconds. With less than 1 second left, the date
        // already held stays as it is.
        double d = _playerProfile.AskLifeTimeLimit - Math.Truncate(socialData.LastDonateDate);
        if (d >= 1) _askDonationFreeDate = Clock.UtcNow + TimeSpan.FromSeconds(d);
    }

    /// <summary>
    /// Ids of zero or below never match, even if the profile's own id is still zero.
    /// </summary>
    private bool IsOwnId(long playerId) => playerId > 0 && _playerProfile != null && playerId == _playerProfile.PlayerId;

    /// <summary>From 23:00 to 9:59 local time.</summary>
    public static bool IsQuiet(DateTime local) => local.Hour > 22 || local.Hour < 10;

    /// <summary>Adds whole hours until the moment is out of quiet hours.</summary>
    public static DateTime OutOfQuietHours(DateTime local)
    {
        while (IsQuiet(local)) local = local.AddHours(1);
        // Whole hours keep the minutes, so 23:40 becomes 10:40, while 10:00 passes through
        // unchanged.
        return local;
    }
}
