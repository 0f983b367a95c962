/*
 * Drives the level controller through wins, losses and bought continues, and checks which services
 * it calls, in what order and when. A LevelEndFixture supplies recorded services, events, inputs
 * and a host that advances the clock. A test starts a level with a number of moves and perhaps an
 * objective, calls IsLevelEnd, ShowWinAnimation or UpdateTimedBombs, or sends an input, then lets
 * the host run and reads the recorded calls and opened screens. Listeners have to be attached
 * before the step that raises their event, because the lists hold just what arrives afterwards.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Board;

namespace Game.Tests.LevelEnd;

public sealed class LevelEndTests
{
    /// <summary>
    /// Five red beads still to collect keep IsLevelEnd from treating the level as won, so a test
    /// can reach a loss. Lowering the count by 5 brings it to zero and turns the same level into a
    /// win. A level started without an objective counts as won at once.
    /// </summary>
    private static readonly ObjectiveData Unmet = new(EItemType.Bead, (uint)EColor.Red, 5);
    /// <summary>
    /// One step at 60 frames per second. AssertAt accepts one frame early to four late, so a call
    /// due at 1.5 s may be stamped from about 1.483 to 1.567 s.
    /// </summary>
    private const float Frame = 1f / 60f;

    // Each chained delay may start a frame late, so a step may trail its due time by a few frames.
    private static void AssertAt(float expected, Call call) =>
        Assert.InRange(call.Time, expected - Frame, expected + 4 * Frame);

    /// <summary>
    /// The win has two halves. IsLevelEnd starts a timed chain that ends with SetUpBoost for the
    /// spare moves. ShowWinAnimation, called here in place of the board, then records the result
    /// and opens the screen two seconds later.
    /// </summary>
    [Fact]
    public void A_win_with_moves_left_runs_its_timeline_to_the_level_completed_screen()
    {
        using var fx = new LevelEndFixture();
        var hearts = new List<int>();
        var wins = new List<(int, uint)>();
        fx.Events.ListenToEvent<int>(ETypeEvent.OnHeartAdd, hearts.Add);
        fx.Events.ListenToEvent<int, uint>(ETypeEvent.OnWinGamePlay, (l, s) => wins.Add((l, s)));
        fx.StartLevel(3);
        // Read before the IsLevelEnd call that starts the delays, so the expected times below are
        // offsets from that call.
        float start = Time.TimeSinceStart;

        Assert.True(fx.Level.IsLevelEnd());
        Assert.True(fx.Level.IsGameplayEnd);
        Assert.Equal(new[] { 1 }, hearts);
        Assert.Equal(new[] { "IAudioManager.StopCurrentLoopSource", "IGridManager.RefreshBeadSprite" }, fx.Names);

        // A second win notice while the level is over changes nothing.
        Assert.True(fx.Level.IsLevelEnd());
        Assert.Single(hearts);

        // Runs just past the last expected step. The extra 0.2 s is more than the four frames,
        // about 0.067 s, that AssertAt tolerates, so a late step is still recorded.
        fx.Host.RunFor(1.5f + LevelEndFixture.LogoLength + 0.2f);
        var happy = fx.First("IGridManager.set_BeHappy");
        Assert.Equal(true, happy.Args[0]);
        AssertAt(start + 1.5f, happy);
        AssertAt(start + 1.5f, fx.First("IAnimationManagement.PlayLogoAnimation"));
        var cells = fx.First("IGridManager.CellsCanChangeToBoost");
        // The 3 equals the moves given to StartLevel, none of which were spent.
        Assert.Equal(3, cells.Args[1]);
        var setUp = fx.First("IBoostEffectManager.SetUpBoost");
        AssertAt(start + 1.5f + LevelEndFixture.LogoLength, setUp);
        // Either booster passes, so the test does not depend on which one is picked.
        Assert.Contains((EItemType)setUp.Args[1]!, new[] { EItemType.Bomb, EItemType.Rocket });
        Assert.DoesNotContain("IGridManager.set_CheckForBoost", fx.Names);

        // The board calls back once it is quiet.
        fx.Calls.Clear();
        // The recorded calls were just cleared, so First now finds calls from the second half, and
        // the two seconds to the screen count from here.
        float won = Time.TimeSinceStart;
        fx.Level.ShowWinAnimation();
        Assert.Equal(new[] { (5, 4321u) }, wins);
        var record = Assert.Single(fx.Profile.Records);
        // The event above carried level 5 while the stored record carries id 7, so mixing up the
        // two numbers fails an assertion.
        Assert.Equal((7, 2, 4321), (record.LevelId, record.StarsCounts, record.LevelScore));
        Assert.Equal(2, fx.First("IChestManager.AddLevelStar").Args[0]);
        Assert.Contains("IPlayerProfile.SaveGameData", fx.Names);
        Assert.Empty(fx.OpenedScreens);

        // Brackets the two second wait: nothing may be open at 1.9 s, and the next 0.2 s crosses
        // the mark.
        fx.Host.RunFor(1.9f);
        Assert.Empty(fx.OpenedScreens);
        fx.Host.RunFor(0.2f);
        Assert.Equal(new[] { LevelManager.LEVEL_COMPLETED_SCREEN_NAME }, fx.OpenedScreens);
        AssertAt(won + 2f, fx.First("IUIManagement.ShowAsync"));
    }

    /// <summary>
    /// The grid's answer to CollectAllBoost picks the branch. True means nothing was set off, so
    /// the controller reports the board as settled itself; false means boosters are going off, so
    /// it starts collecting them.
    /// </summary>
    [Theory]
    [InlineData(true, "IGridManager.OnVisaulShiftDone")]
    [InlineData(false, "IExecutionOrderManager.StartCollectingAllBoost")]
    public void A_win_without_moves_sets_off_the_boosters_already_on_the_board(bool nothingSetOff, string next)
    {
        using var fx = new LevelEndFixture();
        // Answers is keyed by the bare method name, while recorded calls carry the interface name
        // in front.
        fx.Grid.Answers["CollectAllBoost"] = _ => nothingSetOff;
        fx.StartLevel(2, Unmet);
        // A negative amount lowers what is left: 5 - 5 = 0, so the objective is met before the
        // moves run out and IsLevelEnd takes the win path instead of the loss.
        fx.Level.IncreaseObjectiveCount(EItemType.Bead, (uint)EColor.Red, -5);
        SpendMoves(fx, 2);
        float start = Time.TimeSinceStart;
        Assert.True(fx.Level.IsLevelEnd());

        fx.Host.RunFor(1.5f + LevelEndFixture.LogoLength + 0.2f);
        var check = fx.First("IGridManager.set_CheckForBoost");
        AssertAt(start + 1.5f + LevelEndFixture.LogoLength + 0.1f, check);
        // Keeps the calls from the booster check to the end of the list, so the comparison also
        // fails if anything else is recorded after the expected third call.
        var order = fx.Names.SkipWhile(n => n != "IGridManager.set_CheckForBoost").ToArray();
        Assert.Equal(new[] { "IGridManager.set_CheckForBoost", "IGridManager.CollectAllBoost", next }, order);
        Assert.DoesNotContain("IBoostEffectManager.SetUpBoost", fx.Names);
    }

    [Theory]
    [InlineData(1, 0, 3)]
    [InlineData(2, 3, 3)]
    public void Level_one_keeps_its_stars_out_of_the_chest_but_records_the_stars_its_screens_show(int level, int chestStars, int recorded)
    {
        using var fx = new LevelEndFixture { CurrentLevel = level };
        fx.Score.Answers["get_StarCount"] = _ => 3;
        fx.StartLevel(3);
        fx.Level.ShowWinAnimation();
        Assert.Equal(recorded, fx.Profile.Records.Single().StarsCounts);
        // The sum over no calls is 0, so the level one row passes when the chest is not called at
        // all.
        Assert.Equal(chestStars, fx.Calls.Where(c => c.Name == "IChestManager.AddLevelStar").Sum(c => (int)c.Args[0]!));
    }

    [Fact]
    public void A_league_win_goes_to_the_refresh_service_and_still_reports_the_current_level()
    {
        using var fx = new LevelEndFixture { CurrentLevel = 300 };
        var wins = new List<int>();
        fx.Events.ListenToEvent<int, uint>(ETypeEvent.OnWinGamePlay, (l, _) => wins.Add(l));
        fx.StartLevel(3);
        fx.Level.ShowWinAnimation();
        Assert.Empty(fx.Profile.Records);
        Assert.Single(fx.Calls, c => c.Name == "IRefreshProgress.SynceCompletedLeague");
        Assert.Equal(new[] { 300 }, wins);
    }

    /// <summary>
    /// The skip must replace the pending two second opening, not add to it. Running 3 s passes the
    /// time when the delayed opening was due, and a second skip afterwards must not open another
    /// screen either.
    /// </summary>
    [Fact]
    public void The_skip_button_opens_the_screen_on_the_next_tick_and_the_delayed_opening_never_comes()
    {
        using var fx = new LevelEndFixture();
        fx.StartLevel(3);
        fx.Level.ShowWinAnimation();
        fx.Host.Step();
        fx.Level.SkipWinAnimation();
        fx.Host.Step(2);
        Assert.Single(fx.OpenedScreens);
        fx.Host.RunFor(3f);
        fx.Level.SkipWinAnimation();
        fx.Host.Step(2);
        Assert.Equal(new[] { LevelManager.LEVEL_COMPLETED_SCREEN_NAME }, fx.OpenedScreens);
    }

    /// <summary>
    /// Six losses in a row: the price goes 100, 200, 300, 500 and stays there, while RetryCount
    /// climbs to 5 and stops. The sixth round proves both caps hold.
    /// </summary>
    [Fact]
    public void Moves_out_losses_climb_the_price_ladder_and_stay_at_its_top()
    {
        using var fx = new LevelEndFixture();
        var losses = new List<(int, bool)>();
        int hints = 0;
        fx.Events.ListenToEvent<int, bool>(ETypeEvent.OnLoseGamePlay, (l, m) => losses.Add((l, m)));
        fx.Events.ListenToEvent(ETypeEvent.StopHint, () => hints++);
        fx.StartLevel(2, Unmet);
        int[] prices = [100, 200, 300, 500, 500, 500];
        int[] offers = [1, 2, 3, 4, 5, 5];
        for (int i = 0; i < prices.Length; i++)
        {
            // RemainMove is read anew because it differs by round: 2 in the first, then the 5
            // granted by the previous continue.
            SpendMoves(fx, fx.Level.RemainMove);
            Assert.True(fx.Level.IsLevelEnd());
            Assert.True(fx.Level.IsGameplayEnd);
            // Brackets the one second between the loss and the offer. The count of opened screens
            // grows by one per round.
            fx.Host.RunFor(0.9f);
            Assert.Equal(i, fx.OpenedScreens.Length);
            fx.Host.RunFor(0.2f);
            Assert.Equal(i + 1, fx.OpenedScreens.Length);
            Assert.Equal((offers[i], prices[i]), (fx.Level.RetryCount, fx.Level.CountCoinForRetry));

            fx.Inputs.BroadcastInput(EInputEvent.ContinuGamePlay, 0);
            Assert.False(fx.Level.IsGameplayEnd);
            Assert.Equal(5, fx.Level.RemainMove);
        }
        Assert.All(fx.OpenedScreens, s => Assert.Equal(LevelManager.OUT_OF_MOVE_SCREEN_NAME, s));
        Assert.Equal(6, hints);
        Assert.All(losses, l => Assert.Equal((5, true), l));

        // The next level starts the ladder again.
        fx.StartLevel(2, Unmet);
        Assert.Equal(0, fx.Level.RetryCount);
    }

    /// <summary>
    /// The continue grants five to both: 4 + 5 = 9 moves, and bombs at 3 and 1 become 8 and 6. The
    /// step sent with the input is 3 here and 0 in other tests, and the grant stays five.
    /// </summary>
    [Fact]
    public void Extra_moves_add_five_to_the_moves_and_every_timed_bomb_and_free_the_input()
    {
        using var fx = new LevelEndFixture();
        var moves = new List<int>();
        fx.StartLevel(4, Unmet);
        int first = 3, second = 1;
        MovementBomb.RegisterBombTimer("a", d => first += d);
        MovementBomb.RegisterBombTimer("b", d => second += d);
        fx.Events.ListenToEvent<int>(ETypeEvent.OnMoveCountUpdate, moves.Add);
        fx.Inputs.BroadcastInput(EInputEvent.ContinuGamePlay, 3);
        Assert.Equal((8, 6), (first, second));
        Assert.Equal(new[] { 9 }, moves);
        Assert.Contains("IGameHUD.ResetInputLock", fx.Names);
    }

    /// <summary>
    /// UpdateTimedBombs takes one off the counter per call, so 2 reaches 0 on the second call. The
    /// offer then opens without the host running, unlike the one second wait after running out of
    /// moves, but it uses the same price ladder.
    /// </summary>
    [Fact]
    public void A_timed_bomb_on_the_last_move_ends_the_game_once_with_one_offer()
    {
        using var fx = new LevelEndFixture();
        var bombLosses = 0;
        var hearts = 0;
        fx.Events.ListenToEvent(ETypeEvent.LoseGameByMovementBomb, () => bombLosses++);
        fx.Events.ListenToEvent<int>(ETypeEvent.OnHeartAdd, _ => hearts++);
        fx.StartLevel(2, Unmet);
        int counter = 2;
        MovementBomb.RegisterBombTimer("bomb", d => counter += d);

        fx.Level.UpdateTimedBombs();
        Assert.False(fx.Level.IsGameplayEnd);
        fx.Level.UpdateTimedBombs();
        Assert.Equal(0, counter);
        Assert.True(fx.Level.IsGameplayEnd);
        Assert.Equal(1, bombLosses);
        Assert.Equal(new[] { LevelManager.OUT_OF_MOVE_SCREEN_NAME }, fx.OpenedScreens);
        Assert.Equal((1, 100), (fx.Level.RetryCount, fx.Level.CountCoinForRetry));

        // The tap met the objectives too: no win starts under the offer, and no later count-down reopens it.
        fx.Level.IncreaseObjectiveCount(EItemType.Bead, (uint)EColor.Red, -5);
        fx.Level.IsLevelEnd();
        fx.Level.UpdateTimedBombs();
        // Five seconds is longer than both the 1.5 s to the win's first timed step and the 1 s to
        // a moves-out offer, so either would show up below if it had been started.
        fx.Host.RunFor(5f);
        Assert.Equal(0, hearts);
        Assert.Single(fx.OpenedScreens);
        Assert.Equal((1, 100), (fx.Level.RetryCount, fx.Level.CountCoinForRetry));
        Assert.DoesNotContain("IGridManager.set_BeHappy", fx.Names);

        // After a bought offer the next bomb opens the second offer.
        fx.Inputs.BroadcastInput(EInputEvent.ContinuGamePlay, 0);
        // 0 + 5 = 5 also shows that the count-down called under the open offer left the counter
        // alone; a further tick would have given 4.
        Assert.Equal(5, counter);
        counter = 1;
        fx.Level.UpdateTimedBombs();
        Assert.Equal((2, 200), (fx.Level.RetryCount, fx.Level.CountCoinForRetry));
    }

    /// <summary>
    /// The input alone opens the screen: no host step runs between the broadcast and the assertion.
    /// </summary>
    [Fact]
    public void Giving_up_opens_the_try_again_screen()
    {
        using var fx = new LevelEndFixture();
        fx.StartLevel(5, Unmet);
        fx.Inputs.BroadcastInput(EInputEvent.RetireGamePlayClick);
        Assert.Equal(new[] { LevelManager.TRY_AGAIN_SCREEN_NAME }, fx.OpenedScreens);
    }

    // Taps on the board are not wired to the level controller here; the moves go the way a counted tap takes them.
    private static void SpendMoves(LevelEndFixture fx, int count) => fx.Level.SpendMovesForTests(count);
}
