/*
 * Tests how TimeManager stores a time stamp under a name and later reports the whole seconds
 * passed since then. A manager reads a saved stamp only once its name is mentioned, so the restart
 * tests swap in a fresh store, build a new manager and call MentionTimeObject before
 * UpdateTimeCycle. A ManualClock replaces the real one, which makes exact second counts possible.
 * Clock source, culture, settings and service locator are ambient state, so Dispose puts them back
 * or clears them after each test.
 */
using System.Globalization;
using Engine;
using Xunit;
using Game.Framework;
using Game.Gameplay;

namespace Game.Tests.GameFlow;

public sealed class TimeManagerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("stamps").FullName;
    /// <summary>
    /// The 400 ms are deliberate: the saved form drops them, so a live stamp and a reloaded one can
    /// differ by a second.
    /// </summary>
    private readonly ManualClock _clock = new(new DateTime(2026, 3, 4, 10, 20, 30, 400, DateTimeKind.Utc));
    private readonly IClockSource _oldClock = Clock.Source;
    private readonly CultureInfo _oldCulture = CultureInfo.CurrentCulture;

    public TimeManagerTests()
    {
        CServiceLocator.ResetForTests();
        Clock.Source = _clock;
        UseStore();
    }

    public void Dispose()
    {
        Clock.Source = _oldClock;
        CultureInfo.CurrentCulture = _oldCulture;
        SavedSettings.Use(null);
        CServiceLocator.ResetForTests();
        Directory.Delete(_folder, true);
    }

    // A fresh store over the same file stands for an app restart.
    private void UseStore() => SavedSettings.Use(SettingsStore.Load(Path.Combine(_folder, SavedSettings.FileName)));

    [Fact]
    public void Registers_itself()
    {
        var manager = new TimeManager();
        Assert.Same(manager, CServiceLocator.Resolve<ITimeManager>());
    }

    [Fact]
    public void Unmentioned_and_unsaved_names_read_never()
    {
        var first = new TimeManager();
        first.StartTimeCycle("HeartTimeKey");

        var manager = new TimeManager();
        Assert.Equal(int.MaxValue, manager.UpdateTimeCycle("HeartTimeKey")); // saved, but never mentioned
        manager.MentionTimeObject("UnHeartKey");
        Assert.Equal(int.MaxValue, manager.UpdateTimeCycle("UnHeartKey")); // mentioned, nothing saved
    }

    [Fact]
    public void Start_with_offset_counts_from_the_past_and_future_stamps_read_negative()
    {
        var manager = new TimeManager();
        // A positive offset puts the stamp in the past, so 90 is read at once. After 1.7 s the age
        // is 91.7 s, reported as 91 because the fraction is cut, not rounded. A negative offset
        // puts the stamp ahead of now.
        manager.StartTimeCycle("A", 90);
        Assert.Equal(90, manager.UpdateTimeCycle("A"));
        _clock.Advance(TimeSpan.FromSeconds(1.7));
        Assert.Equal(91, manager.UpdateTimeCycle("A"));

        manager.StartTimeCycle("B", -30);
        Assert.Equal(-30, manager.UpdateTimeCycle("B"));
    }

    [Fact]
    public void Stamp_survives_a_restart_without_its_fraction_of_a_second()
    {
        new TimeManager().StartTimeCycle("AskTimeRequest");
        Assert.Equal("2026-03-04T10:20:30Z", SavedSettings.GetString("AskTimeRequest"));
        _clock.Advance(TimeSpan.FromSeconds(10.7)); // 10:20:41.1

        UseStore();
        var manager = new TimeManager();
        manager.MentionTimeObject("AskTimeRequest");
        Assert.Equal(11, manager.UpdateTimeCycle("AskTimeRequest")); // 10.7 s live, 11 s from the saved whole second
    }

    [Fact]
    public void Mentioning_again_does_not_reload_the_saved_entry()
    {
        var manager = new TimeManager();
        manager.MentionTimeObject("A");
        // Written behind the manager's back after the first mention. A second mention that
        // reloaded the entry would make the result 5.
        SavedSettings.SetString("A", TimeManager.Format(_clock.UtcNow.AddSeconds(-5)));
        manager.MentionTimeObject("A");
        Assert.Equal(int.MaxValue, manager.UpdateTimeCycle("A"));
    }

    /// <summary>
    /// Each pair writes under one culture and reads under another that formats dates differently.
    /// The stamp for 10:19:30.4 is saved without its fraction, so 60.4 s have passed on reading and
    /// the range allows for that.
    /// </summary>
    [Theory]
    [InlineData("en-US", "de-DE")]
    [InlineData("en-GB", "en-US")] // day and month swap
    [InlineData("fa-IR", "en-US")]
    public void A_change_of_culture_keeps_the_stamp(string written, string read)
    {
        CultureInfo.CurrentCulture = new CultureInfo(written);
        new TimeManager().StartTimeCycle("A", 60);

        UseStore();
        CultureInfo.CurrentCulture = new CultureInfo(read);
        var manager = new TimeManager();
        manager.MentionTimeObject("A");
        Assert.InRange(manager.UpdateTimeCycle("A"), 60, 61);
    }

    [Fact]
    public void Older_stamps_in_the_culture_form_are_still_read()
    {
        CultureInfo.CurrentCulture = new CultureInfo("en-GB");
        // This older form has neither a fraction nor a zone mark. The result of 120 needs the text
        // to be taken as UTC, whatever the time zone of the machine.
        SavedSettings.SetString("A", _clock.UtcNow.AddSeconds(-120).ToString(CultureInfo.CurrentCulture));
        var manager = new TimeManager();
        manager.MentionTimeObject("A");
        Assert.Equal(120, manager.UpdateTimeCycle("A"));
    }

    /// <summary>
    /// An entry that cannot be parsed counts as nothing saved: the result is int.MaxValue and
    /// nothing is thrown.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a date")]
    public void Unreadable_entries_read_never(string saved)
    {
        SavedSettings.SetString("A", saved);
        var manager = new TimeManager();
        manager.MentionTimeObject("A");
        Assert.Equal(int.MaxValue, manager.UpdateTimeCycle("A"));
    }
}
