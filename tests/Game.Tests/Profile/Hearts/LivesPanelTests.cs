/*
 * Checks the main menu's lives panel through what it shows: count text, time text, font size and
 * the active flags of the count and the unlimited picture. The constructor registers a test
 * profile, a real heart manager, a recording audio service and a small localizer before the main
 * screens are instantiated. A test then sets hearts or unlimited time on the shared profile,
 * builds the panel with Panel(), broadcasts a heart event and compares the result. The tap test
 * also reads the open screens, the last toast, the captured log and the recorded audio calls.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Profile;
using Game.Tests.LevelEnd;
using Game.Tests.Screens;

namespace Game.Tests.Profile;

public sealed class LivesPanelTests : ScreenFixture
{
    /// <summary>
    /// Translates a term by prefixing it with the language, so "Full" becomes "en:Full" or
    /// "fa:Full" and an assertion proves both the key and the language used for the lookup.
    /// </summary>
    private sealed class Localize : ILocalizeDetect
    {
        public event Action? OnLocalize;
        public bool IsRTL { get; set; }
        public LanguageType CurrentLanguage => IsRTL ? LanguageType.Frsi : LanguageType.English;
        public string GetTermTranslation(string term) => (IsRTL ? "fa:" : "en:") + term;
        public string GetTermTranslationNoneTopersian(string term) => term;
        public string GetTermTranslationToPersianDetectColor(string term) => term;
        public Sprite? GetLocalizedSprite(string key) => null;
        /// <summary>
        /// The flag is switched before the event is raised, so a handler that reads IsRTL sees the
        /// new language. Setting IsRTL directly raises nothing, which suits tests that choose the
        /// language before the panel exists.
        /// </summary>
        public void Change(bool rtl)
        {
            IsRTL = rtl;
            OnLocalize?.Invoke();
        }
    }

    private readonly List<Call> _calls = new();
    private readonly HeartsProfile _profile = new();
    private readonly Localize _localize = new();
    /// <summary>
    /// Field initialisers run before the base constructor, so the capture is already open while the
    /// fixture and the screens are set up.
    /// </summary>
    private readonly LogCapture _log = Engine.Log.Capture();

    public LivesPanelTests()
    {
        new GameObject("Tasks").AddComponent<FTaskManager>().EnableTicks();
        _profile.Events = Events;
        CServiceLocator.Register<IPlayerProfile>(_profile);
        CServiceLocator.Register<IHeartManager>(new HeartManager());
        CServiceLocator.Register<IAudioManager>(Recorder<IAudioManager>.Create(_calls).Service);
        CServiceLocator.Register<ILocalizeDetect>(_localize);
        Config.Add(OutOfLivesScreen.SCREEN_OUT_OF_LIVE_MAINMENU, Templates.Find(OutOfLivesScreen.SCREEN_OUT_OF_LIVE_MAINMENU));
        // Comes after the registrations and the template, so whatever the main screens look up
        // while being built is already there.
        Manager.InstantiateMainScreens();
    }

    public override void Dispose()
    {
        _log.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Steps one frame after building, so tests read the panel once its first frame has run.
    /// </summary>
    private MainMenuLivesPanel Panel(bool assignButton = true)
    {
        var panel = MainMenuLivesPanel.Build(Scene.MainCanvas.transform, Vector2Zero, assignButton);
        Host.Step();
        return panel;
    }

    private static readonly System.Numerics.Vector2 Vector2Zero = System.Numerics.Vector2.Zero;

    /// <summary>
    /// Order of the tuple: count text, time text, time font size, count active, unlimited picture
    /// active. The last two are opposites in the states tested here.
    /// </summary>
    private static (string, string, float, bool, bool) Shown(MainMenuLivesPanel p) =>
        (p.LivesCountText!.Text, p.RemainingTimeText!.Text, p.RemainingTimeText.FontSize, p.LivesCountText.gameObject.ActiveSelf, p.UnlimitSprite!.ActiveSelf);

    [Fact]
    public void Full_hearts_show_five_and_the_full_word()
    {
        var panel = Panel();
        Assert.Equal(("5", "en:Full", 61f, true, false), Shown(panel));
        _localize.Change(true);
        Assert.Equal(("۵", "fa:Full", 61f, true, false), Shown(panel));
    }

    /// <summary>
    /// Minutes and seconds are padded to two digits, so 29 and 5 give "29 : 05". Right-to-left text
    /// swaps the digits but keeps the order of the parts, and a running time uses size 50 where the
    /// full word uses 61.
    /// </summary>
    [Theory]
    [InlineData(false, 29, 5, "29 : 05")]
    [InlineData(true, 29, 5, "۲۹ : ۰۵")]
    [InlineData(false, 0, 0, "00 : 00")]
    [InlineData(false, 3, 41, "03 : 41")]
    public void The_time_to_the_next_heart_fills_its_buffer_in_the_current_digits(bool rtl, int minutes, int seconds, string shown)
    {
        _localize.IsRTL = rtl;
        _profile.Hearts = 3;
        var panel = Panel();
        Events.BroadcastEvent(ETypeEvent.UpdateHeartTimer, minutes, seconds);
        Assert.Equal(shown, panel.RemainingTimeText!.Text);
        Assert.Equal(50f, panel.RemainingTimeText.FontSize);
        Assert.Equal(rtl ? "۳" : "3", panel.LivesCountText!.Text);
    }

    /// <summary>
    /// 123 minutes split into a tens part of 12 and a ones part of 3. Since 12 is no single digit
    /// it is shown as 9 and logged, which gives "93 : 05" instead of an exception.
    /// </summary>
    [Fact]
    public void A_digit_out_of_range_shows_nine_and_is_logged()
    {
        _profile.Hearts = 3;
        var panel = Panel();
        Events.BroadcastEvent(ETypeEvent.UpdateHeartTimer, 123, 5);
        Assert.Equal("93 : 05", panel.RemainingTimeBuffer);
        Assert.Contains("minFirstIndex out of bound : 12", _log.Texts(LogLevel.Error));
    }

    [Fact]
    public void An_unlimited_period_shows_its_picture_and_time_and_the_full_word_when_it_ends()
    {
        var panel = Panel();
        _profile.Unlimited = 86400;
        Events.BroadcastEvent(ETypeEvent.UpdateUnlimitHeartTimer, 23, 59, 59);
        Assert.Equal(("", "23 : 59 : 59", 33f, false, true), Shown(panel));
        Events.BroadcastEvent(ETypeEvent.UpdateHeartTimer, 10, 0); // regeneration ticks leave it alone
        Assert.Equal("23 : 59 : 59", panel.RemainingTimeText!.Text);
        // The profile must be cleared before the closing event, because the panel falls back to
        // the count and the full word once no unlimited time is left.
        _profile.Unlimited = 0;
        Events.BroadcastEvent(ETypeEvent.UpdateUnlimitHeartTimer, 0, 0, 0);
        Assert.Equal(("5", "en:Full", 61f, true, false), Shown(panel));
    }

    [Fact]
    public void A_count_change_shows_the_count_or_the_unlimited_picture()
    {
        _profile.Hearts = 2;
        var panel = Panel();
        // The event says 4 while the profile was set to 2, so the expected "4" shows that the text
        // follows the event's first argument.
        Events.BroadcastEvent(ETypeEvent.OnHeartCountChange, 4, 5);
        Assert.Equal(("4", true, false), (panel.LivesCountText!.Text, panel.LivesCountText.gameObject.ActiveSelf, panel.UnlimitSprite!.ActiveSelf));
        _profile.Unlimited = 60;
        Events.BroadcastEvent(ETypeEvent.OnHeartCountChange, 5, 5);
        Assert.Equal((false, true), (panel.LivesCountText.gameObject.ActiveSelf, panel.UnlimitSprite.ActiveSelf));
    }

    /// <summary>
    /// Full hearts or running unlimited time turn the tap into a toast; three hearts without
    /// unlimited time open the screen. The last row repeats that case with assignButton false,
    /// where the tap must work just the same.
    /// </summary>
    [Theory]
    [InlineData(5, 0, true, false)]
    [InlineData(3, 3600, true, false)]
    [InlineData(3, 0, true, true)]
    [InlineData(3, 0, false, true)]
    public void A_tap_opens_the_out_of_lives_screen_only_with_a_heart_missing(int hearts, int unlimited, bool assignButton, bool opens)
    {
        _profile.Hearts = hearts;
        _profile.Unlimited = unlimited;
        var panel = Panel(assignButton);
        panel.transform.GetChild(0).GetComponent<Button>()!.Click();
        Host.RunFor(0.5f);
        Assert.Equal(opens ? new[] { OutOfLivesScreen.SCREEN_OUT_OF_LIVE_MAINMENU } : [], OpenKeys());
        Assert.Equal(opens ? null : "en:HeartIsFull", Scene.MainMenu.LastToast);
        Assert.Equal(opens ? [] : new[] { "[Toast Up] en:HeartIsFull" }, _log.Texts(LogLevel.Info).Where(t => t.StartsWith("[Toast")));
        // The click sound is expected exactly once in both outcomes, so it may not depend on
        // whether the screen opens.
        Assert.Equal(1, _calls.Count(c => c.Name == "IAudioManager.PlayOnShotClip" && (EClipName)c.Args[0]! == EClipName.ButtonClick));
    }
}
