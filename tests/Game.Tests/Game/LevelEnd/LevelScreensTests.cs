/*
 * Opens the level completed, out of moves and try again screens against recorded services and
 * checks what they show, which inputs they send and which screen follows. The constructor
 * registers the services, adds the screen templates and probe screens for the destinations, and
 * listens to the inputs. A test sets the fake level, profile or score first, opens the screen,
 * clicks, runs the host past the screen's own delay constants and then reads _inputs and OpenKeys.
 */
using Engine;
using Game.Tests.Screens;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Menu;
using Game.Board;

namespace Game.Tests.LevelEnd;

public sealed class LevelScreensTests : ScreenFixture
{
    private const string Play = "PlayScreen";
    private const string OutOfLives = "OutOfLivesGamePlayScreen";
    private const string League = "LeagueScreen";
    /// <summary>
    /// One list shared by the profile and the recorded services, so calls to different services can
    /// be searched together.
    /// </summary>
    private readonly List<Call> _calls = new();
    /// <summary>
    /// Inputs in the order the screens sent them. Comparing the whole list catches a missing input,
    /// an extra one and a double send alike.
    /// </summary>
    private readonly List<string> _inputs = new();
    private readonly RecordingProfile _profile;
    private readonly FakeLevel _level;
    private readonly Recorder<IScoreManager> _score;
    private readonly Recorder<IGridManager> _grid;

    public LevelScreensTests()
    {
        var tasks = new GameObject("Tasks").AddComponent<FTaskManager>();
        tasks.EnableTicks();
        _profile = new RecordingProfile(_calls);
        _level = new FakeLevel();
        _score = Recorder<IScoreManager>.Create(_calls);
        CServiceLocator.Register<IScoreManager>(_score.Service);
        _grid = Recorder<IGridManager>.Create(_calls);
        CServiceLocator.Register<IGridManager>(_grid.Service);
        CServiceLocator.Register<IAudioManager>(Recorder<IAudioManager>.Create(_calls).Service);
        Config.Add(LevelCompletedScreen.SCREEN_NAME, Templates.Find(LevelCompletedScreen.SCREEN_NAME));
        Config.Add(OutOfMoveScreen.NAME_SCREEN, Templates.Find(OutOfMoveScreen.NAME_SCREEN));
        Config.Add(TryAgainScreen.SCREEN_NAME, Templates.Find(TryAgainScreen.SCREEN_NAME));
        // The destinations are probe screens under the real keys, so a test can see where a screen
        // leads without the behaviour of the screen it leads to.
        foreach (var key in new[] { Play, OutOfLives, League }) Config.Add(key, ProbeTemplate<ProbeScreen>(key));
        // Called after the services are registered and the templates are in Config; a newly tested
        // screen or service should be added above this line.
        Manager.InstantiateMainScreens();
        foreach (var input in new[] { EInputEvent.QuitGamePlayClick, EInputEvent.LoadNextLevelContinuously, EInputEvent.RetireGamePlayClick, EInputEvent.RetryGameClick })
            Inputs.ListenToInput(input, () => _inputs.Add(input.ToString()));
        // This input carries a number, so it needs the typed listener. The number is written after
        // the name, which lets a test check the step as well, as in "ContinuGamePlay 0".
        Inputs.ListenToInput<int>(EInputEvent.ContinuGamePlay, step => _inputs.Add("ContinuGamePlay " + step));
    }

    /// <summary>
    /// A screen of another type fails here on the cast, but a null result passes through and fails
    /// at its first use in the test.
    /// </summary>
    private T Open<T>(string key) where T : FUIElement => (T)Show(key)!;

    // The manager waits for a screen's whole entry; these tests watch the entry as it goes.
    private LevelCompletedScreen OpenCompleted()
    {
        // The returned task is dropped on purpose: waiting for it would skip the entry during
        // which the stars are still hidden and the buttons locked. One step is enough for the
        // screen to be listed as open; Single throws if it is not.
        _ = Manager.ShowAsync(LevelCompletedScreen.SCREEN_NAME, CanvasParent.ScreenCanvas, false, true, null);
        Host.Step();
        return (LevelCompletedScreen)Manager.OpenScreens.Single(e => e.Key == LevelCompletedScreen.SCREEN_NAME).Value;
    }

    /// <summary>
    /// The direct load needs both current level 2 and the continue button. Level 3 with continue,
    /// and level 2 with close, go home instead.
    /// </summary>
    [Theory]
    [InlineData(2, true, "LoadNextLevelContinuously")]
    [InlineData(3, true, "QuitGamePlayClick")]
    [InlineData(2, false, "QuitGamePlayClick")]
    [InlineData(40, false, "QuitGamePlayClick")]
    public void Level_completed_continue_loads_level_two_at_once_and_every_other_way_goes_home(int current, bool useContinue, string expected)
    {
        _profile.Current = current;
        var screen = OpenCompleted();
        Assert.False(screen.ContinueButton!.Interactable);
        // The buttons unlock after the stars' delay plus their own, so both are added before the
        // click; 0.1 s covers frame rounding.
        Host.RunFor(LevelCompletedScreen.STARS_DELAY + LevelCompletedScreen.BUTTONS_DELAY + 0.1f);
        Assert.True(screen.ContinueButton.Interactable);

        var button = useContinue ? screen.ContinueButton : screen.CloseButton!;
        button.Click();
        // The second click must be ignored, since the input list below may hold a single entry.
        button.Click();
        Assert.False(screen.CloseButton!.Interactable);
        Host.RunFor(LevelCompletedScreen.EXIT_WAIT + 0.1f);
        Assert.Equal(new[] { expected }, _inputs);
        Assert.Empty(OpenKeys());
        Assert.True(LoadingScreen.WinLoseState);
        // The flag is static and outlives this test, so it is put back for the tests that run
        // after it.
        LoadingScreen.WinLoseState = false;
    }

    [Theory]
    [InlineData(0, new[] { false, false, false })]
    [InlineData(1, new[] { true, false, false })]
    [InlineData(2, new[] { true, true, false })]
    [InlineData(3, new[] { true, true, true })]
    public void Level_completed_shows_the_earned_stars_after_their_delay(int stars, bool[] shown)
    {
        _score.Answers["get_StarCount"] = _ => stars;
        var screen = OpenCompleted();
        // The screen has just entered, so even a three star result must still show none. The marks
        // are switched on from the left once the delay has passed.
        Assert.All(screen.Stars, s => Assert.False(s.ActiveSelf));
        Host.RunFor(LevelCompletedScreen.STARS_DELAY + 0.05f);
        Assert.Equal(shown, screen.Stars.Select(s => s.ActiveSelf).ToArray());
    }

    [Fact]
    public void Level_completed_takes_the_league_look_and_ignores_the_back_key()
    {
        _level.League = true;
        _level.LastLeague = 17;
        // This objective is first in the list, yet the second of the four images lights up below,
        // so the image is not chosen by list position.
        _level.Objectives.Add(new FakeObjective(1, EItemType.Bead, 2, true));
        _score.Answers["get_ScoreValue"] = _ => 1234u;
        var screen = OpenCompleted();
        Assert.True(screen.IsLeague);
        Assert.Contains("17", screen.LevelText);
        Assert.Contains("League", screen.LevelText);
        Assert.Equal("Score :<#9c31c9> 1234</color>", screen.ScoreText);
        Assert.Equal(new[] { false, true, false, false }, screen.ObjectiveImages.Select(i => i.gameObject.ActiveSelf).ToArray());

        // Lets the entry play on before the back key is pressed, so the key is tested on a settled
        // screen.
        Host.RunFor(2f);
        Host.Back();
        Host.Step(3);
        Assert.Equal(new[] { LevelCompletedScreen.SCREEN_NAME }, OpenKeys());
        Assert.Empty(_inputs);
    }

    /// <summary>
    /// The shown item is retry - 1, held at the last index 3, while the step sent with the input is
    /// not held. For retry 5 the screen shows item 3 but sends "ContinuGamePlay 4".
    /// </summary>
    [Theory]
    [InlineData(1, 100, 0, false)]
    [InlineData(2, 200, 1, false)]
    [InlineData(3, 300, 2, false)]
    [InlineData(4, 500, 3, false)]
    [InlineData(5, 500, 3, true)]
    public void The_offer_shows_its_step_price_and_fifth_marks_and_pays_with_the_exact_price(int retry, int price, int step, bool fifth)
    {
        _level.Retry = retry;
        _level.Price = price;
        // Exactly the price is the smallest amount that buys. The balance must end at 0, so a
        // second charge from the double click would be noticed.
        _profile.Coins = price;
        var screen = Open<OutOfMoveScreen>(OutOfMoveScreen.NAME_SCREEN);
        Assert.Equal(price.ToString(), screen.PriceText);
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i == step).ToArray(), screen.Items.Select(i => i.ActiveSelf).ToArray());
        // The two detail texts swap places at the fifth offer: the first shows for offers 1 to 4,
        // the second for 5.
        Assert.Equal((!fifth, fifth), (screen.TextDetailNumber[0].ActiveSelf, screen.TextDetailNumber[1].ActiveSelf));
        Assert.All(screen.Number2, m => Assert.Equal(fifth, m.ActiveSelf));

        screen.CoinButton!.Click();
        screen.CoinButton.Click();
        Host.RunFor(OutOfMoveScreen.EXIT_WAIT + 0.1f);
        Assert.Equal(0, _profile.Coins);
        Assert.Equal(new[] { "ContinuGamePlay " + (retry - 1) }, _inputs);
        Assert.Contains(_calls, c => c.Name == "IGridManager.CheckDeadLock");
        Assert.Empty(OpenKeys());
    }

    /// <summary>
    /// One coin short, 299 against 300, takes the shop path: no coins are taken and no continue is
    /// sent. Closing the shop brings the offer back with its price unchanged and its button usable
    /// again.
    /// </summary>
    [Fact]
    public void Coins_short_send_the_player_to_the_shop_and_bring_the_same_offer_back()
    {
        _level.Price = 300;
        _profile.Coins = 299;
        var screen = Open<OutOfMoveScreen>(OutOfMoveScreen.NAME_SCREEN);
        screen.CoinButton!.Click();
        // The screen first leaves and the shop follows after a further delay, so the two waits are
        // added.
        Host.RunFor(OutOfMoveScreen.EXIT_WAIT + OutOfMoveScreen.SHOP_DELAY + 0.2f);
        Assert.Equal(299, _profile.Coins);
        Assert.Equal(new[] { Shop }, OpenKeys());
        Assert.Empty(_inputs);

        Close(Shop);
        Host.Step(2);
        Assert.Equal(new[] { OutOfMoveScreen.NAME_SCREEN }, OpenKeys());
        Assert.Equal("300", screen.PriceText);
        Assert.True(screen.CoinButton.Interactable);
    }

    /// <summary>
    /// A crown rush value of -1 means no rush is running, so one tap decides. At 0 a rush is
    /// running: the first tap just shows the warning, and the second, by button or back key,
    /// decides.
    /// </summary>
    [Theory]
    [InlineData(-1, false, 1)]
    [InlineData(0, false, 2)]
    [InlineData(0, true, 2)]
    public void Giving_up_warns_once_during_a_crown_rush_then_retires_after_its_delay(int crownRush, bool secondByBackKey, int taps)
    {
        _profile.CrownRush = crownRush;
        int disabled = 0;
        Events.ListenToEvent(ETypeEvent.OnCrownRushDisable, () => disabled++);
        var screen = Open<OutOfMoveScreen>(OutOfMoveScreen.NAME_SCREEN);
        screen.EndGameButton!.Click();
        if (taps == 2)
        {
            Assert.True(screen.CrownRushMessage!.ActiveSelf);
            Assert.Equal(0, disabled);
            Assert.Equal(new[] { OutOfMoveScreen.NAME_SCREEN }, OpenKeys());
            if (secondByBackKey) Host.Back();
            else screen.EndGameButton.Click();
        }
        // The event fires at the decision itself, before the retire delay, and also in the row
        // where no rush was running.
        Assert.Equal(1, disabled);
        Assert.Equal(-1, _profile.CrownRush);
        // Stops 0.1 s short of the delay to show that nothing was sent early; the next 0.2 s
        // crosses it.
        Host.RunFor(OutOfMoveScreen.RETIRE_DELAY - 0.1f);
        Assert.Empty(_inputs);
        Host.RunFor(0.2f);
        Assert.Equal(new[] { "RetireGamePlayClick" }, _inputs);
        Assert.Empty(OpenKeys());

        // The back key after the screen's decision does nothing more.
        Host.Back();
        Host.RunFor(2f);
        Assert.Single(_inputs);
    }

    /// <summary>
    /// The panel is 100 + 200 wide for each shown goal: one goal gives 300, four give 900, and a
    /// fifth changes nothing because four is the limit.
    /// </summary>
    [Theory]
    [InlineData(1, 300f)]
    [InlineData(2, 500f)]
    [InlineData(3, 700f)]
    [InlineData(4, 900f)]
    [InlineData(5, 900f)]
    public void Try_again_shows_each_goal_with_its_mark_and_never_more_than_four(int goals, float width)
    {
        // Even places are met and odd ones are not, so a mark attached to the wrong goal shows up.
        for (int i = 0; i < goals; i++) _level.Objectives.Add(new FakeObjective(i, EItemType.Bead, (uint)(i % 6 + 1), i % 2 == 0));
        var screen = Open<TryAgainScreen>(TryAgainScreen.SCREEN_NAME);
        int shown = Math.Min(goals, 4);
        Assert.Equal(width, screen.GoalPanelWidth);
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i < shown).ToArray(), screen.Goals.Select(g => g.gameObject.ActiveSelf).ToArray());
        for (int i = 0; i < shown; i++) Assert.Equal(i % 2 == 0, TryAgainScreen.IsMetMark(screen.Ticks[i]));
        Assert.Contains("5", screen.LevelTitle);
    }

    /// <summary>
    /// With no hearts left the out of lives screen comes next. Otherwise the level decides: 5 leads
    /// to the play screen and 260 to the league screen, where the title shows the league number 9
    /// instead of the level.
    /// </summary>
    [Theory]
    [InlineData(5, 1, Play)]
    [InlineData(5, 0, OutOfLives)]
    [InlineData(260, 2, League)]
    public void Try_again_leads_to_the_pre_level_screen_or_the_out_of_lives_screen(int current, int hearts, string next)
    {
        _profile.Current = current;
        _profile.Hearts = hearts;
        _profile.League = 9;
        var screen = Open<TryAgainScreen>(TryAgainScreen.SCREEN_NAME);
        Assert.Equal(current > 240, screen.IsLeagueLook);
        Assert.Contains(current > 240 ? "9" : "5", screen.LevelTitle);
        screen.TryAgainButton!.Click();
        // Clicked right after the retry to show that the first decision holds; a quit would appear
        // as a second input.
        screen.BackButton!.Click();
        Host.RunFor(TryAgainScreen.EXIT_WAIT + 0.2f);
        Assert.Equal(new[] { "RetryGameClick" }, _inputs);
        Assert.Equal(new[] { next }, OpenKeys());
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Try_again_back_button_and_back_key_go_home_after_a_fifth_of_a_second(bool byKey, int clicks)
    {
        var screen = Open<TryAgainScreen>(TryAgainScreen.SCREEN_NAME);
        if (byKey) Host.Back();
        else screen.BackButton!.Click();
        Host.RunFor(TryAgainScreen.QUIT_DELAY - 0.05f);
        Assert.Empty(_inputs);
        Host.RunFor(0.1f);
        Assert.Equal(new[] { "QuitGamePlayClick" }, _inputs);
        // The closing sound belongs to the button: one for the click, none for the back key,
        // though both go home.
        Assert.Equal(clicks, _calls.Count(c => c.Name == "IAudioManager.PlayOnShotClip" && (EClipName)c.Args[0]! == EClipName.CloseClick));
    }
}
