/*
 * Opens the play and quit screens and checks how the game state, the crown rush streak, the
 * booster stock and the league limit shape their look and the inputs they send. The constructor
 * registers recorded services, adds the real templates and listens to the inputs. A test sets
 * _state, the profile or the fake level before opening a screen, clicks, and runs the host past
 * the screen's delays before reading _inputs and OpenKeys. Booster choices are followed in two
 * places, the screen's row and the fake level.
 */
using Engine;
using Game.Tests.Screens;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Menu;

namespace Game.Tests.LevelEnd;

public sealed class PlayAndQuitScreenTests : ScreenFixture
{
    private readonly List<Call> _calls = new();
    /// <summary>
    /// Holds the inputs in sending order, so a comparison with the full list also proves that
    /// nothing was sent twice.
    /// </summary>
    private readonly List<string> _inputs = new();
    private readonly RecordingProfile _profile;
    private readonly FakeLevel _level;
    private EGameState _state = EGameState.Home;

    public PlayAndQuitScreenTests()
    {
        var tasks = new GameObject("Tasks").AddComponent<FTaskManager>();
        tasks.EnableTicks();
        _profile = new RecordingProfile(_calls);
        _level = new FakeLevel();
        var game = Recorder<ITavrinGameManager>.Create(_calls);
        // The function reads the field when it is called, so a test can change _state after
        // construction, even between two openings of the same screen.
        game.Answers["get_GameState"] = _ => _state;
        CServiceLocator.Register<ITavrinGameManager>(game.Service);
        CServiceLocator.Register<IAudioManager>(Recorder<IAudioManager>.Create(_calls).Service);
        foreach (var key in new[] { PlayScreen.SCREEN_NAME, QuitInGameScreen.SCREEN_NAME, BuyPowerUpScreen.SCREEN_NAME, LoadingScreen.TEMPLATE_NAME })
            Config.Add(key, Templates.Find(key));
        Manager.InstantiateMainScreens();
        foreach (var input in new[] { EInputEvent.QuitGamePlayClick, EInputEvent.StartLoadGameClick, EInputEvent.OnGameResetClick, EInputEvent.RetireGamePlayClick })
            Inputs.ListenToInput(input, () => _inputs.Add(input.ToString()));
        // This input carries the button's name, which is kept after "buttons" so that exit and
        // close can be told apart.
        Inputs.ListenToInput<string>(EInputEvent.GamePlayButtonsClick, s => _inputs.Add("buttons " + s));
    }

    private T Open<T>(string key) where T : FUIElement => (T)Show(key)!;

    /// <summary>
    /// Counts how often one clip was played, so a test can check both that a click was heard and
    /// that an ignored click stayed silent.
    /// </summary>
    private int Sounds(EClipName clip) => _calls.Count(c => c.Name == "IAudioManager.PlayOnShotClip" && (EClipName)c.Args[0]! == clip);

    /// <summary>
    /// The game state at the click decides. From Home the loading screen opens first and the start
    /// input follows; during gameplay the reset is sent at once. While loading nothing is sent, yet
    /// the screen still closes.
    /// </summary>
    [Theory]
    [InlineData(EGameState.Home, new[] { "StartLoadGameClick" }, true)]
    [InlineData(EGameState.GamePlay, new[] { "OnGameResetClick" }, false)]
    [InlineData(EGameState.Loading, new string[0], false)]
    public void Play_starts_the_level_through_the_loading_screen_or_restarts_it_at_once(EGameState state, string[] inputs, bool throughLoading)
    {
        _state = state;
        var screen = Open<PlayScreen>(PlayScreen.SCREEN_NAME);
        screen.PlayButton!.Click();
        screen.PlayButton.Click();
        // Checked before the host runs, so the reset has to be sent within the click itself. The
        // other states are checked after the delays.
        if (state == EGameState.GamePlay) Assert.Equal(inputs, _inputs);
        Host.RunFor(PlayScreen.LOADING_DELAY + 0.1f);
        Assert.Equal(throughLoading, OpenKeys().Contains(LoadingScreen.TEMPLATE_NAME));
        Host.RunFor(PlayScreen.START_DELAY + 0.1f);
        Assert.Equal(inputs, _inputs);
        Assert.DoesNotContain(PlayScreen.SCREEN_NAME, OpenKeys());
        // Two clicks, one sound: the second click is dropped before it reaches the audio.
        Assert.Equal(1, Sounds(EClipName.ButtonClick));
    }

    [Theory]
    [InlineData(EGameState.Home, new string[0])]
    [InlineData(EGameState.GamePlay, new[] { "QuitGamePlayClick" })]
    public void Close_leaves_the_lost_level_only_during_gameplay_and_the_back_key_does_nothing(EGameState state, string[] inputs)
    {
        _state = state;
        var screen = Open<PlayScreen>(PlayScreen.SCREEN_NAME);
        Host.Back();
        // Two steps give the back key time to take effect if it were handled; the screen must
        // still be open.
        Host.Step(2);
        Assert.Equal(new[] { PlayScreen.SCREEN_NAME }, OpenKeys());
        screen.CloseButton!.Click();
        Host.RunFor(PlayScreen.EXIT_WAIT + 0.1f);
        Assert.Equal(inputs, _inputs);
        Assert.Empty(OpenKeys());
    }

    /// <summary>
    /// The two rows sit on either side of the change: level 5 still shows the lock text and level 6
    /// the continue text.
    /// </summary>
    [Theory]
    [InlineData(5, PlayScreen.LOCK_BOOST)]
    [InlineData(6, PlayScreen.CONTINUE_BOOST)]
    public void The_prompt_changes_after_level_five(int level, string term)
    {
        _profile.Current = level;
        var screen = Open<PlayScreen>(PlayScreen.SCREEN_NAME);
        var localize = CServiceLocator.Resolve<ILocalizeDetect>();
        // Without a localizer, or without a translation for the term, the term itself is expected,
        // so the test does not depend on loaded language data.
        Assert.Equal(localize?.GetTermTranslation(term) ?? term, screen.Prompt);
    }

    /// <summary>
    /// Outside gameplay the hidden mark is the one at streak + 1: -1 hides the first, 0 the second,
    /// 1 the third. From 2 on that place is past the end and all three show.
    /// </summary>
    [Theory]
    [InlineData(EGameState.Home, -1, new[] { false, true, true })]
    [InlineData(EGameState.Home, 0, new[] { true, false, true })]
    [InlineData(EGameState.Home, 1, new[] { true, true, false })]
    [InlineData(EGameState.Home, 2, new[] { true, true, true })]
    [InlineData(EGameState.Home, 3, new[] { true, true, true })]
    public void Crown_rush_marks_follow_the_streak(EGameState state, int crownRush, bool[] shown)
    {
        _state = state;
        _profile.CrownRush = crownRush;
        var screen = Open<PlayScreen>(PlayScreen.SCREEN_NAME);
        Assert.Equal(shown, screen.CrownRush.Select(m => m.ActiveSelf).ToArray());

        // During gameplay the first mark goes, the rest stay as they were.
        Close(PlayScreen.SCREEN_NAME);
        _state = EGameState.GamePlay;
        screen = Open<PlayScreen>(PlayScreen.SCREEN_NAME);
        Assert.False(screen.CrownRush[0].ActiveSelf);
        // The first mark is left out because gameplay hides it whatever the streak; the others are
        // compared with the same row as before.
        Assert.Equal(shown.Skip(1), screen.CrownRush.Skip(1).Select(m => m.ActiveSelf));
    }

    /// <summary>
    /// Place 0 is the rocket with two in stock and place 1 the bomb with none. The stock decides
    /// what a click does: the rocket toggles, the bomb leads to the purchase screen.
    /// </summary>
    [Fact]
    public void Boosters_toggle_with_stock_and_a_missing_one_detours_through_the_purchase_screen_keeping_the_others()
    {
        _profile.Stock[0] = 2;
        _profile.Stock[1] = 0;
        var screen = Open<PlayScreen>(PlayScreen.SCREEN_NAME);
        var rocket = screen.Boosts[0];
        var bomb = screen.Boosts[1];
        Assert.Equal("2", rocket.CountText);
        rocket.SelectButton!.Click();
        Assert.True(rocket.IsSelected);
        Assert.True(_level.Boosts[0]);
        rocket.SelectButton.Click();
        Assert.False(_level.Boosts[0]);
        // The third click leaves the rocket chosen again, so the detour below has a choice to
        // preserve.
        rocket.SelectButton.Click();

        bomb.SelectButton!.Click();
        Host.RunFor(1f);
        // The play screen has made way for the purchase screen rather than staying open under it.
        Assert.Equal(new[] { BuyPowerUpScreen.SCREEN_NAME }, OpenKeys());
        var buy = (BuyPowerUpScreen)Manager.OpenScreens.Single().Value;
        Assert.Equal(EBoostType.Bomb, buy.Boost);

        // Back from the purchase screen, the rocket chosen before the detour is still chosen.
        Close(BuyPowerUpScreen.SCREEN_NAME);
        screen = Open<PlayScreen>(PlayScreen.SCREEN_NAME);
        Assert.True(screen.Boosts[0].IsSelected);
        // The choice has to survive in the level as well as on the row; checking just the button
        // would miss a lost choice.
        Assert.True(_level.Boosts[0]);
        Assert.False(screen.Boosts[1].IsSelected);

        // A play resets the row on the next entry.
        screen.PlayButton!.Click();
        // Lets the play run its course before the screen is opened again. This time the choice
        // must be gone from both the row and the level, unlike after the purchase detour.
        Host.RunFor(2f);
        screen = Open<PlayScreen>(PlayScreen.SCREEN_NAME);
        Assert.False(screen.Boosts[0].IsSelected);
        Assert.False(_level.Boosts[0]);
    }

    [Fact]
    public void Locked_boosters_show_the_locked_look_and_cannot_be_pressed()
    {
        _profile.BoostsLocked = true;
        // Stock is given to a locked booster on purpose: the text must read 0 despite the four
        // held, even when the count is refreshed directly.
        _profile.Stock[2] = 4;
        var screen = Open<PlayScreen>(PlayScreen.SCREEN_NAME);
        Assert.All(screen.Boosts, b =>
        {
            Assert.True(b.LockedLook!.ActiveSelf);
            Assert.False(b.SelectButton!.Interactable);
        });
        screen.Boosts[2].UpdateBoostCountText();
        Assert.Equal("0", screen.Boosts[2].CountText);
    }

    /// <summary>
    /// A level belongs to the league when it is above the configured maximum: with 100, level 100
    /// does not and 101 does. With 300, level 250 does not.
    /// </summary>
    [Theory]
    [InlineData(100, 100, false)]
    [InlineData(100, 101, true)]
    [InlineData(300, 250, false)] // the configured last level decides, not a built-in 240
    public void The_quit_dialog_takes_its_league_look_from_the_configured_last_level(int maxLevel, int level, bool league)
    {
        _level.Max = maxLevel;
        _profile.Current = level;
        Assert.Equal(league, Open<QuitInGameScreen>(QuitInGameScreen.SCREEN_NAME).IsLeagueLook);
        // The shared helper has to agree with the dialog, so the two cannot drift apart unnoticed.
        Assert.Equal(league, LeagueLevels.IsCurrentLeague(_profile, _level));
    }

    [Fact]
    public void Without_the_level_service_or_the_profile_no_level_is_a_league_level()
    {
        _profile.Current = 1000;
        Assert.False(LeagueLevels.IsCurrentLeague(_profile, null));
        Assert.False(LeagueLevels.IsCurrentLeague(null, _level));
        Assert.False(LeagueLevels.IsLeague(1000, null));
        // The same level with the service present is a league level, so the false results above
        // come from what is missing and not from the number.
        Assert.True(LeagueLevels.IsLeague(1000, _level));
    }

    /// <summary>
    /// A streak of -1 shows the plain quit image and 0 or more the crown rush image. In all three
    /// rows a life is lost and the streak ends at -1.
    /// </summary>
    [Theory]
    [InlineData(-1, 5, false)]
    [InlineData(0, 5, false)]
    [InlineData(-1, 250, true)]
    public void Quitting_gives_the_level_up_losing_the_life_and_the_streak(int crownRush, int level, bool league)
    {
        _profile.CrownRush = crownRush;
        _profile.Current = level;
        var currency = new List<string>();
        int disabled = 0;
        // Joins the currency name and the signed amount, so losing one life reads "Life-1", where
        // the minus belongs to the number.
        Events.ListenToEvent<string, int, string, string>(ETypeEvent.OnCurrencyChange, (k, n, _, _) => currency.Add(k + n));
        Events.ListenToEvent(ETypeEvent.OnCrownRushDisable, () => disabled++);
        var screen = Open<QuitInGameScreen>(QuitInGameScreen.SCREEN_NAME);
        Assert.Equal(league, screen.IsLeagueLook);
        Assert.Equal((crownRush < 0, crownRush >= 0), (screen.QuitGameImage!.gameObject.ActiveSelf, screen.CrownRushImage!.gameObject.ActiveSelf));

        screen.QuitButton!.Click();
        screen.BackButton!.Click();
        // The button report is sent within the click, while the retire input waits for the screen
        // to leave. The back click in between adds nothing, so no "buttons close" appears.
        Assert.Equal(new[] { "buttons exit" }, _inputs);
        Host.RunFor(QuitInGameScreen.EXIT_WAIT + 0.1f);
        Assert.Equal(new[] { "buttons exit", "RetireGamePlayClick" }, _inputs);
        Assert.Equal(new[] { "Life-1" }, currency);
        Assert.Equal(1, disabled);
        Assert.Equal(-1, _profile.CrownRush);
    }

    /// <summary>
    /// Both ways close the dialog and leave the lives alone. The button also reports itself and
    /// plays the closing sound, while the back key does neither.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "buttons close" }, 1)]
    [InlineData(true, new string[0], 0)]
    public void Staying_in_the_level_reports_nothing_about_lives(bool byKey, string[] inputs, int sounds)
    {
        int currency = 0;
        Events.ListenToEvent<string, int, string, string>(ETypeEvent.OnCurrencyChange, (_, _, _, _) => currency++);
        var screen = Open<QuitInGameScreen>(QuitInGameScreen.SCREEN_NAME);
        if (byKey) Host.Back();
        else screen.BackButton!.Click();
        Host.RunFor(QuitInGameScreen.EXIT_WAIT + 0.1f);
        Assert.Empty(OpenKeys());
        Assert.Equal(inputs, _inputs);
        Assert.Equal(0, currency);
        Assert.Equal(sounds, Sounds(EClipName.CloseClick));
    }
}
