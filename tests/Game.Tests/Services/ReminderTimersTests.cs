using Engine;
using Game.Framework;
using Game.Profile;
using Game.Services;
using Game.Testing;

namespace Game.Tests.Services;

/// <summary>
/// Reminders handed to the user's service manager, against a private bus with a stand-in of its
/// Manager interface; every unit file goes to a temporary folder.
/// </summary>
public sealed class ReminderTimersTests : IAsyncLifetime
{
    private const string Command = "/usr/bin/notify-send";
    /// <summary>
    /// WaitAsync throws a TimeoutException past this, so a reply that never comes fails the test
    /// instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The restart test passes one instance to both runs, and its PlayerId of 42 is the id that the
    /// donation event there carries.
    /// </summary>
    private sealed class Profile : StubProfile
    {
        public uint Hearts = 2;
        public override uint HeartCount => Hearts;
        public override int GetCurrentLevel() => 30;
        public override long TeamId => 5;
        public override long PlayerId => 42;
        public override int AskLifeTimeLimit => 3600;
    }

    /// <summary>
    /// Read by the field initializer, before InitializeAsync swaps the source, so that DisposeAsync
    /// has the earlier clock to put back.
    /// </summary>
    private readonly IClockSource _oldClock = Clock.Source;
    /// <summary>
    /// A fixed UTC start makes due times exact: 14:00 on 2 March plus 12 hours is 02:00 on 3 March.
    /// </summary>
    private readonly ManualClock _clock = new(new DateTime(2026, 3, 2, 14, 0, 0, DateTimeKind.Utc));
    private readonly string _folder = Directory.CreateTempSubdirectory("reminders").FullName;
    private SessionBus? _bus;
    private ServiceManagerStandIn? _manager;
    private readonly List<IDisposable> _made = new();

    private string UnitFolder => Path.Combine(_folder, "config", "systemd", "user");

    public async Task InitializeAsync()
    {
        Clock.Source = _clock;
        SavedSettings.Use(new SettingsStore(Path.Combine(_folder, "settings.json")));
        CServiceLocator.ResetForTests();
        _bus = await SessionBus.StartAsync();
        if (_bus != null) _manager = await ServiceManagerStandIn.StartAsync(_bus.Address, UnitFolder);
    }

    public async Task DisposeAsync()
    {
        // Schedulers and back ends go before the manager and bus they talk to, and the folder goes
        // last because the settings and unit files live in it.
        foreach (var d in _made) d.Dispose();
        if (_manager != null) await _manager.DisposeAsync();
        _bus?.Dispose();
        Clock.Source = _oldClock;
        SavedSettings.Use(null);
        CServiceLocator.ResetForTests();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Ready ends with true or false rather than an exception when no manager answers, so this
    /// returns a scheduler in both cases and the test reads the result itself.
    /// </summary>
    private async Task<SystemdUserTimers> Timers(string? address = null)
    {
        var timers = new SystemdUserTimers(new SystemdUserTimersOptions { Address = address ?? _bus!.Address, UnitFolder = UnitFolder, Command = Command });
        _made.Add(timers);
        await timers.Ready.WaitAsync(Limit);
        return timers;
    }

    /// <summary>
    /// With useTimer off, a test moves the clock and calls CheckDue by hand to make a notice fall
    /// due.
    /// </summary>
    private DesktopNotification BackEnd(SystemdUserTimers timers)
    {
        var backEnd = new DesktopNotification(null, null, () => false, useTimer: false, scheduler: timers);
        _made.Add(backEnd);
        return backEnd;
    }

    [Fact]
    public async Task A_notice_becomes_an_enabled_persistent_timer_at_its_time_and_a_cancel_removes_it()
    {
        if (_bus == null) return;
        var timers = await Timers();
        Assert.True(await timers.Ready);
        var backEnd = BackEnd(timers);
        Assert.True(backEnd.SchedulesOutside);

        int id = backEnd.Send(TimeSpan.FromHours(12), "Velvo Zing", "Come back", Color.Red, 1, "FoodTime", NotificationIcon.Heart);
        // Send returns its id before the bus work is done, so the manager's tables can be read
        // only after Idle.
        await timers.Idle.WaitAsync(Limit);
        var timer = _manager!.ActiveTimers[timers.TimerName(id)];
        Assert.Equal(new DateTime(2026, 3, 3, 2, 0, 0, DateTimeKind.Utc), timer.DueUtc);
        Assert.True(timer.Persistent);
        Assert.Equal([Command, "--app-name=" + AppPaths.ApplicationName, "--", "Velvo Zing", "Come back"], timer.Command);
        Assert.Contains(timers.TimerName(id), _manager.Enabled);
        Assert.Empty(_manager.Problems);
        Assert.StartsWith(AppPaths.ApplicationName.ToLowerInvariant() + "-notice-", timers.TimerName(id));

        // The game's own due check leaves it to the manager: no second notification.
        _clock.AdvanceSeconds(13 * 3600);
        // The clock now stands at 03:00, an hour past the due time, yet the state must stay
        // Scheduled because the manager does the showing.
        backEnd.CheckDue();
        Assert.Equal(NotificationState.Scheduled, Assert.Single(backEnd.Recorded).State);

        backEnd.CancelNotification(id);
        await timers.Idle.WaitAsync(Limit);
        Assert.Empty(_manager.ActiveTimers);
        Assert.Empty(_manager.Enabled);
        Assert.Empty(Directory.GetFiles(UnitFolder));
        Assert.Contains($"StopUnit {timers.TimerName(id)} replace", _manager.Calls);
    }

    public static TheoryData<string, string> AwkwardTexts => new()
    {
        { "Say \"hi\"; it's 'late'", "a;b ; c" },
        { "Two\nlines\r\nand\ta tab", ";" },
        { "$HOME ${PATH} $$ $", "%n %i %% 100%" },
        { @"back\slash\ and \n not a newline\", "-- --help" },
        { "بازی منتظر توست! ❤", "\u0001\u001f\u007f bell" },
    };

    /// <summary>
    /// Quotes, semicolons, dollar and percent signs, backslashes and line breaks have a meaning of
    /// their own in a unit file, so each must survive being written there and read back by the
    /// manager.
    /// </summary>
    [Theory]
    [MemberData(nameof(AwkwardTexts))]
    public async Task Titles_and_texts_reach_the_command_as_they_were(string title, string text)
    {
        if (_bus == null) return;
        var timers = await Timers();
        var backEnd = BackEnd(timers);
        int id = backEnd.Send(TimeSpan.FromMinutes(5), title, text, Color.Red, 1, "t", NotificationIcon.Heart);
        await timers.Idle.WaitAsync(Limit);
        Assert.Empty(_manager!.Problems);
        var command = _manager.ActiveTimers[timers.TimerName(id)].Command;
        Assert.Equal(title, command[^2]);
        Assert.Equal(text, command[^1]);
        // Five arguments are the program, the app name, the "--" that ends the options, the title
        // and the text. A larger count would mean that a text was split.
        Assert.Equal(5, command.Count);
    }

    /// <summary>
    /// Two schedulers share one unit folder, as two runs of the game would. The first notice is due
    /// after a minute and the other after three days, so an hour later only the second is still
    /// ahead.
    /// </summary>
    [Fact]
    public async Task Ids_continue_above_an_earlier_runs_units_and_shown_ones_are_cleared_at_start()
    {
        if (_bus == null) return;
        var first = await Timers();
        var earlier = BackEnd(first);
        int shown = earlier.Send(TimeSpan.FromMinutes(1), "t", "gone by", Color.Red, 1, "t", NotificationIcon.Heart);
        int waiting = earlier.Send(TimeSpan.FromDays(3), "t", "still ahead", Color.Red, 1, "t", NotificationIcon.Heart);
        await first.Idle.WaitAsync(Limit);

        _clock.AdvanceSeconds(3600);
        var second = await Timers();
        await second.Idle.WaitAsync(Limit);
        // Ids are part of the unit names, so a new run must start above the highest one still
        // waiting or it would overwrite that timer.
        Assert.Equal(waiting + 1, second.FirstFreeId);
        Assert.Equal([second.TimerName(waiting)], _manager!.ActiveTimers.Keys);
        Assert.False(File.Exists(Path.Combine(UnitFolder, second.TimerName(shown))));
        Assert.True(File.Exists(Path.Combine(UnitFolder, second.TimerName(waiting))));
        Assert.True(BackEnd(second).Send(TimeSpan.FromHours(1), "t", "x", Color.Red, 1, "t", NotificationIcon.Heart) > waiting);
    }

    /// <summary>
    /// Only the manager is taken off the bus, so connecting still works but nothing answers for the
    /// Manager interface.
    /// </summary>
    [Fact]
    public async Task Without_a_service_manager_notices_stay_with_the_game_and_one_line_says_so()
    {
        if (_bus == null) return;
        await _manager!.DisposeAsync();
        // Cleared so that DisposeAsync does not dispose the manager a second time.
        _manager = null;
        using var log = Log.Capture();
        var timers = await Timers();
        Assert.False(await timers.Ready);
        Assert.Single(log.Lines, l => l.Text.StartsWith(SystemdUserTimers.InGameMessage, StringComparison.Ordinal) && l.Level == LogLevel.Info);
        Assert.Empty(log.Warnings);

        var backEnd = BackEnd(timers);
        Assert.False(backEnd.SchedulesOutside);
        backEnd.Send(TimeSpan.FromSeconds(5), "t", "x", Color.Red, 1, "t", NotificationIcon.Heart);
        // Exactly the delay that was sent: a notice counts as due when the clock reaches its time,
        // not only after it.
        _clock.AdvanceSeconds(5);
        backEnd.CheckDue();
        Assert.Equal(NotificationState.Shown, Assert.Single(backEnd.Recorded).State);
        Assert.False(Directory.Exists(UnitFolder));
    }

    /// <summary>
    /// Plays two runs over the same settings file and unit folder. The saved keys are what lets the
    /// second run find and cancel timers that the first one made.
    /// </summary>
    [Fact]
    public async Task A_restart_of_the_game_takes_off_the_reminders_and_life_notices_and_keeps_the_rest()
    {
        if (_bus == null) return;
        var profile = new Profile();
        var events = new EventManager();
        var hearts = CallRecorder.Create<IHeartManager>(out var h);
        h.Answers["GetRemainHeartTime"] = _ => 0;

        // The first run: the player asks for lives, hears of a star tournament, and quits.
        var firstTimers = await Timers();
        new NativeTools(BackEnd(firstTimers));
        new Notifications(profile, hearts) { FrameCount = () => 1 };
        events.BroadcastEvent(ETypeEvent.OnAskDonation, 42L, "me");
        events.BroadcastEvent(ETypeEvent.OnTournamentStateUpdate, 0, true, 2 * 86400);
        events.BroadcastEvent(ETypeEvent.OnApplicationQuit);
        await firstTimers.Idle.WaitAsync(Limit);
        // Of these nine timers three must outlive the restart, the ones whose ids are read from
        // the settings next; the other six are cancelled by the second run.
        Assert.Equal(9, _manager!.ActiveTimers.Count);
        int kept = SavedSettings.GetInt(Notifications.AskLifeKey);
        int star = SavedSettings.GetInt(Notifications.AfterStarTournamentKey);
        int starToday = SavedSettings.GetInt(Notifications.StarTournamentEndsTodayKey);
        // Closing the scheduler must leave its timers with the manager, as quitting the game
        // would. DisposeAsync disposes it again later, so a second Dispose has to be harmless.
        firstTimers.Dispose();

        // The next start, an hour later, in a new process: the same saved keys, a new back end.
        _clock.AdvanceSeconds(3600);
        CServiceLocator.ResetForTests();
        new EventManager();
        var secondTimers = await Timers();
        new NativeTools(BackEnd(secondTimers));
        new Notifications(profile, hearts) { FrameCount = () => 1 };
        await secondTimers.Idle.WaitAsync(Limit);

        // Both sides are sorted because the order of the manager's keys is not under test.
        Assert.Equal(new[] { kept, star, starToday }.Select(secondTimers.TimerName).Order(), _manager.ActiveTimers.Keys.Order());
        foreach (var key in new[] { Notifications.Reminder12Key, Notifications.Reminder168Key, Notifications.LifeRestoredKey })
            Assert.Equal(-1, SavedSettings.GetInt(key));
        Assert.Equal(3, Directory.GetFiles(UnitFolder, "*.timer").Length);
    }
}
