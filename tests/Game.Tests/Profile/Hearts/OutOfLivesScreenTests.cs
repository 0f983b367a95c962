/*
 * Tests the out-of-lives screen in its two variants, one for a running level and one for the main
 * menu. The constructor wires a recording game manager whose state the tests switch, and listeners
 * that write the events they hear into one list. Open() sets the state, shows the matching variant
 * and clears that list, so what remains is the reaction to the next click, event or back key.
 * Results are read from the profile, the heard events, the recorded pager calls and the keys of
 * the screens still open.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Profile;
using Game.Tests.LevelEnd;
using Game.Tests.Screens;

namespace Game.Tests.Profile;

public sealed class OutOfLivesScreenTests : ScreenFixture
{
    private const string InGame = OutOfLivesScreen.SCREEN_OUT_OF_LIVE_GAMEPLAY;
    private const string InMenu = OutOfLivesScreen.SCREEN_OUT_OF_LIVE_MAINMENU;
    private readonly List<Call> _calls = new();
    /// <summary>
    /// Holds events in order of arrival; the refill test compares the whole list, so a changed
    /// order of broadcasts fails it.
    /// </summary>
    private readonly List<string> _heard = new();
    private readonly HeartsProfile _profile = new();
    private readonly LogCapture _log = Engine.Log.Capture();
    private EGameState _state = EGameState.Home;
    private bool _rtl;

    public OutOfLivesScreenTests()
    {
        new GameObject("Tasks").AddComponent<FTaskManager>().EnableTicks();
        _profile.Events = Events;
        CServiceLocator.Register<IPlayerProfile>(_profile);
        CServiceLocator.Register<IAudioManager>(Recorder<IAudioManager>.Create(_calls).Service);
        CServiceLocator.Register<IMainMenuScroll>(Recorder<IMainMenuScroll>.Create(_calls).Service);
        var game = Recorder<ITavrinGameManager>.Create(_calls);
        // The lambda reads _state at the time of the call, so a test can change the state after
        // the service is registered.
        game.Answers["get_GameState"] = _ => _state;
        CServiceLocator.Register<ITavrinGameManager>(game.Service);
        var localize = Recorder<ILocalizeDetect>.Create(_calls);
        localize.Answers["get_IsRTL"] = _ => _rtl;
        // Returns the term itself, so texts in these tests are keys rather than translations.
        localize.Answers["GetTermTranslation"] = a => (string)a[0]!;
        CServiceLocator.Register<ILocalizeDetect>(localize.Service);
        Config.Add(InGame, Templates.Find(InGame));
        Config.Add(InMenu, Templates.Find(InMenu));
        Config.Add(TryAgainScreen.SCREEN_NAME, Templates.Find(TryAgainScreen.SCREEN_NAME));
        Config.Add(OutOfLivesScreen.PLAY_SCREEN, ProbeTemplate<ProbeScreen>(OutOfLivesScreen.PLAY_SCREEN));
        Manager.InstantiateMainScreens();
        // The entry carries the game time of the quit, so tests match it by its "Quit" prefix and
        // not by the full text.
        Inputs.ListenToInput(EInputEvent.QuitGamePlayClick, () => _heard.Add($"Quit@{Engine.Time.TimeSinceStart:0.0}"));
        Events.ListenToEvent(ETypeEvent.StartTimerInGame, () => _heard.Add("StartTimerInGame"));
        Events.ListenToEvent<bool>(ETypeEvent.OnShopOpen, open => _heard.Add($"OnShopOpen({open})"));
        Events.ListenToEvent<uint, uint>(ETypeEvent.OnCoinCountChange, (a, b) => _heard.Add($"OnCoinCountChange({a},{b})"));
        Events.ListenToEvent(ETypeEvent.OnGameDataChange, () => _heard.Add("OnGameDataChange"));
        Events.ListenToEvent<string, int, string, string>(ETypeEvent.OnCurrencyChange, (a, b, c, d) => _heard.Add($"Currency({a},{b},{c},{d})"));
    }

    public override void Dispose()
    {
        _log.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Clears the heard events after showing, because opening broadcasts some itself, such as
    /// StartTimerInGame. A test about the opening has to call Show directly.
    /// </summary>
    private OutOfLivesScreen Open(EGameState state)
    {
        _state = state;
        var screen = (OutOfLivesScreen)Show(state == EGameState.GamePlay ? InGame : InMenu)!;
        _heard.Clear();
        return screen;
    }

    /// <summary>
    /// The first argument of each pager move as text, in call order.
    /// </summary>
    private string[] Moves => _calls.Where(c => c.Name == "IMainMenuScroll.MoveToContent").Select(c => c.Args[0]!.ToString()!).ToArray();

    /// <summary>
    /// Pads both numbers to two digits and puts two spaces on either side of the colon, unlike the
    /// single spaces of the lives panel: 5 and 7 give "05  :  07".
    /// </summary>
    [Theory]
    [InlineData(0, 0, "00  :  00")]
    [InlineData(5, 7, "05  :  07")]
    [InlineData(29, 59, "29  :  59")]
    [InlineData(10, 0, "10  :  00")]
    public void The_time_reads_two_digits_each_around_the_colon(int minutes, int seconds, string text) =>
        Assert.Equal(text, OutOfLivesScreen.TimeText(minutes, seconds));

    [Theory]
    [InlineData(false, "05  :  07", "3")]
    [InlineData(true, "۰۵  :  ۰۷", "۳")]
    public void The_timer_shows_zero_until_the_first_event_then_the_time_in_the_current_digits(bool rtl, string time, string hearts)
    {
        _rtl = rtl;
        _profile.Hearts = 3;
        var screen = Open(EGameState.Home);
        // No timer event has arrived yet, so the text is zeros, already in the digits of the
        // current language.
        Assert.Equal(rtl ? "۰۰  :  ۰۰" : "00  :  00", screen.TimerText);
        Events.BroadcastEvent(ETypeEvent.UpdateHeartTimer, 5, 7);
        Assert.Equal((time, hearts), (screen.TimerText, screen.HeartText));
    }

    /// <summary>
    /// 140 coins minus the price of 100 leave 40, and the hearts go from 0 to 5 in one purchase.
    /// </summary>
    [Theory]
    [InlineData(EGameState.GamePlay, new[] { InGame, OutOfLivesScreen.PLAY_SCREEN })]
    [InlineData(EGameState.Home, new string[0])]
    public void A_refill_with_enough_coins_takes_a_hundred_and_fills_the_hearts(EGameState state, string[] open)
    {
        _profile.Coins = 140;
        _profile.Hearts = 0;
        var screen = Open(state);
        screen.RefillButton!.Click();
        Host.RunFor(0.5f);
        Assert.Equal((40, 5), (_profile.Coins, _profile.Hearts));
        // The coin event carries the new balance in both arguments, while the currency event
        // carries the spent amount as a negative number.
        Assert.Equal(new[] { "OnCoinCountChange(40,40)", "OnGameDataChange", "Currency(Coin,-100,Convert,Life)" }, _heard);
        // The first name in the row is the screen that was refilled, which must have closed.
        // During a level that leaves the play screen; in the menu the array is empty and nothing
        // may be open.
        Assert.Equal(open.Skip(1), OpenKeys());
    }

    /// <summary>
    /// 60 coins do not cover the price of 100, so the balance stays untouched and the shop is the
    /// one screen left open.
    /// </summary>
    [Fact]
    public void A_refill_short_of_coins_during_a_level_opens_the_shop()
    {
        _profile.Coins = 60;
        var screen = Open(EGameState.GamePlay);
        screen.RefillButton!.Click();
        Host.RunFor(0.5f);
        Assert.Equal(new[] { Shop }, OpenKeys());
        Assert.Contains("OnShopOpen(False)", _heard);
        Assert.Equal(60, _profile.Coins);
    }

    /// <summary>
    /// In the menu no shop screen opens; the pager is moved instead, to 0 for the refill and to 1
    /// for free lives. The screen closes both times, which is why it is opened again for the second
    /// click.
    /// </summary>
    [Fact]
    public void A_refill_short_of_coins_in_the_main_menu_shows_the_shop_tab_and_free_lives_the_lives_tab()
    {
        _profile.Coins = 60;
        Open(EGameState.Home).RefillButton!.Click();
        Host.RunFor(0.5f);
        Assert.Empty(OpenKeys());
        Open(EGameState.Home).FreeLivesButtonTarget!.Click();
        Host.RunFor(0.5f);
        Assert.Empty(OpenKeys());
        Assert.Equal(new[] { "0", "1" }, Moves);
    }

    /// <summary>
    /// The quit may not be heard after 0.25 s but must be there once by 0.75 s, which brackets the
    /// 0.3 s delay. In the menu the same button just closes the screen.
    /// </summary>
    [Theory]
    [InlineData(EGameState.GamePlay, true)]
    [InlineData(EGameState.Home, false)]
    public void Closing_during_a_level_leaves_it_after_three_tenths_of_a_second(EGameState state, bool quits)
    {
        var screen = Open(state);
        float start = Engine.Time.TimeSinceStart;
        screen.BackButton!.Click();
        Host.RunFor(0.25f);
        Assert.DoesNotContain(_heard, h => h.StartsWith("Quit"));
        Host.RunFor(0.5f);
        Assert.Equal(quits ? 1 : 0, _heard.Count(h => h.StartsWith("Quit")));
        Assert.Empty(OpenKeys());
    }

    /// <summary>
    /// Unlike the back button, the back key sends no quit even during a level; 0.8 s is well past
    /// the 0.3 s after which the button's quit would be heard.
    /// </summary>
    [Theory]
    [InlineData(EGameState.GamePlay)]
    [InlineData(EGameState.Home)]
    public void The_back_key_closes_the_screen_of_the_state_without_leaving_the_level(EGameState state)
    {
        Open(state);
        Host.Back();
        Host.RunFor(0.8f);
        Assert.Empty(OpenKeys());
        Assert.Empty(_heard);
    }

    [Fact]
    public void Opening_asks_for_the_timer_also_during_a_level()
    {
        _state = EGameState.GamePlay;
        // Shown directly, since Open() would clear the event this test looks for.
        Show(InGame);
        Assert.Contains("StartTimerInGame", _heard);
    }

    [Fact]
    public void A_lost_level_with_no_heart_left_opens_it_from_the_try_again_screen()
    {
        _profile.Hearts = 0;
        _state = EGameState.GamePlay;
        var tryAgain = (TryAgainScreen)Show(TryAgainScreen.SCREEN_NAME)!;
        tryAgain.TryAgainButton!.Click();
        // Waits out the try-again screen's own exit time plus a margin for the next screen to
        // open.
        Host.RunFor(TryAgainScreen.EXIT_WAIT + 0.3f);
        Assert.Equal(new[] { InGame }, OpenKeys());
        Assert.Empty(_log.Texts(LogLevel.Error));
    }
}
