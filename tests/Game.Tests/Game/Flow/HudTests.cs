/*
 * Drives the in-game HUD through a GameFixture and checks what the player would see: input locks,
 * goals, score bar, objective intro, move counter, colour choice and footer. Most tests skip a
 * real level load. They broadcast the game events by hand, with OnStartLoadingGamePlay ahead of
 * InitializeLevel and OnGamePlayLoaded after it where the intro is wanted, then advance the host's
 * time and read the panels. Each test builds its own fixture, so locks and listeners do not carry
 * over from one to the next.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Board;

namespace Game.Tests.GameFlow;

public sealed class HudTests
{
    private static GameHUD Hud(GameFixture fx) => fx.Parts.Screens.HUD;

    /// <summary>
    /// Builds a level in memory with cells left at their default value, so a test depends on the
    /// objectives and the move count it passes in.
    /// </summary>
    private static LevelData Level(int moves, params ObjectiveData[]? objectives)
    {
        var level = new LevelData();
        level.SetData(new CellData[LevelData.CellCount], [1000, 2000, 3000], objectives, moves);
        return level;
    }

    [Fact]
    public void The_input_lock_is_counted_and_never_goes_below_zero()
    {
        using var fx = new GameFixture();
        var hud = Hud(fx);
        hud.SetLockInput();
        hud.SetLockInput();
        // Two locks need two unlocks: the count goes 2, 1, 0, and the board stays locked at 1.
        hud.SetUnlockInput();
        Assert.True(hud.IsInputLock);
        hud.SetUnlockInput();
        Assert.False(hud.IsInputLock);
        // One unlock too many has to stop at 0. At -1 the next lock would merely bring the count
        // back to 0 and leave the board open.
        hud.SetUnlockInput();
        Assert.Equal(0, hud.InputLockLayer);
        Assert.False(hud.IsInputLock);

        // A reset frees the board at once; the holder's late unlock keeps the count at 0.
        hud.SetLockInput();
        hud.ResetInputLock();
        Assert.False(hud.IsInputLock);
        hud.SetUnlockInput();
        Assert.Equal(0, hud.InputLockLayer);
        // The count must read 1 here, which shows that the late unlock left no debt behind.
        hud.SetLockInput();
        Assert.Equal(1, hud.InputLockLayer);
    }

    [Fact]
    public void A_whole_progress_refresh_leaves_the_counter_at_zero_and_the_image_off_and_keeps_the_image_on_during_it()
    {
        using var fx = new GameFixture();
        var hud = Hud(fx);
        var screens = fx.Parts.Screens.Manager;
        hud.SetLockInput();
        hud.SetLockInput();

        // The refresh has three steps in a fixed order: preparation, the event, then done. The
        // event drops both locks held from before, yet input stays locked, so IsInputLock does not
        // depend on the count alone.
        fx.Host.Wait(screens.RefreshProgressPreparation());
        fx.Events.BroadcastEvent(ETypeEvent.OnRefreshProgress);
        Assert.Equal(0, hud.InputLockLayer);
        Assert.True(hud.IsInputLock);
        fx.Host.Step(3);
        Assert.True(hud.IsInputLock);

        // The last step ends the lock that outlived the count; without it the board would stay
        // closed with the counter at 0.
        fx.Host.Wait(screens.RefreshProgressDone());
        Assert.Equal(0, hud.InputLockLayer);
        Assert.False(hud.IsInputLock);
    }

    [Fact]
    public void The_back_key_reaches_the_level_only_without_a_lock()
    {
        using var fx = new GameFixture();
        int backs = 0;
        fx.Inputs.ListenToInput(EInputEvent.OnBackButtonClick, () => backs++);
        var hud = Hud(fx);
        // Of the three presses, the first meets no lock, the second meets the counted lock and the
        // third meets the back button's own lock, so one reaches the listener.
        hud.OnCancelButtonClick();
        hud.SetLockInput();
        hud.OnCancelButtonClick();
        hud.ResetInputLock();
        // The counted lock has just been reset, so this flag alone has to stop the third press.
        hud.SetLockBackButtonState(true);
        hud.OnCancelButtonClick();
        Assert.Equal(1, backs);
    }

    [Fact]
    public void Goals_sit_at_their_objectives_indices_and_follow_the_objective_events()
    {
        using var fx = new GameFixture();
        // Makes sure the fixture has a working board before the goals are tested, and prints the
        // start-up log if it has not.
        Assert.True(fx.Level.Grid!.GridWidth > 0 && fx.Level.Grid.GetCell(1, 1) != null, string.Join("\n", fx.StartUpLog));
        using var cap = Log.Capture();
        var goals = Hud(fx).HeaderBar!.GoalPanel!;
        var red = new ObjectiveData(EItemType.Bead, (uint)EColor.Red, 3);
        var blue = new ObjectiveData(EItemType.Bead, (uint)EColor.Blue, 2);
        fx.Events.BroadcastEvent(ETypeEvent.OnStartLoadingGamePlay);
        // A repeated kind keeps its slot in the objective list, so blue is objective 2.
        fx.Level.InitializeLevel(Level(20, red, red, blue), 7);

        // The list is red, red, blue: slot 0 shows 3, slot 1 is switched off as a repeat, and slot
        // 2 shows blue's 2. Closing the gap would send blue's updates to the wrong element.
        Assert.Equal("3", Ascii(goals.Elements[0].CountText));
        Assert.False(goals.Elements[1].gameObject.ActiveSelf);
        Assert.True(goals.Elements[2].gameObject.ActiveSelf);
        Assert.Equal("2", Ascii(goals.Elements[2].CountText));
        Assert.Equal(2, fx.Level.GetObjectiveIndex(EItemType.Bead, (uint)EColor.Blue));

        // The event carries the objective's index and the change in its count. Blue goes from 2 to
        // 1 with one effect and no tick, and the next -1 brings it to 0 and ticks it.
        fx.Events.BroadcastEvent(ETypeEvent.OnObjectiveUpdate, 2, -1);
        Assert.Equal("1", Ascii(goals.Elements[2].CountText));
        Assert.Equal(1, goals.Elements[2].EffectsPlayed);
        Assert.False(goals.Elements[2].IsChecked);
        fx.Events.BroadcastEvent(ETypeEvent.OnObjectiveUpdate, 2, -1);
        Assert.True(goals.Elements[2].IsChecked);
        // Only a single piece's arrival plays the effect; the tick stays once shown.
        fx.Events.BroadcastEvent(ETypeEvent.OnObjectiveUpdate, 2, -2);
        Assert.Equal(2, goals.Elements[2].EffectsPlayed);
        Assert.True(goals.Elements[2].IsChecked);
        // Red still stands at 3, so the updates for index 2 did not touch slot 0.
        Assert.Equal(3, goals.CountOf(0));
        Assert.Empty(cap.Errors);

        // More objectives than elements: the extra one is logged and skipped, its updates dropped.
        fx.Events.BroadcastEvent(ETypeEvent.OnStartLoadingGamePlay);
        // Five objectives take the indices 0 to 4, and index 4 lies one past the last element. The
        // update sent to it below must be dropped without an exception.
        var five = Enumerable.Range(1, 5).Select(c => new ObjectiveData(EItemType.Bead, (uint)c, 4)).ToArray();
        fx.Level.InitializeLevel(Level(20, five), 8);
        fx.Events.BroadcastEvent(ETypeEvent.OnObjectiveUpdate, 4, -1);
        Assert.Equal(2, cap.Errors.Count);
        Assert.All(goals.Elements, e => Assert.True(e.gameObject.ActiveSelf));
    }

    [Fact]
    public void The_score_bar_maps_scores_and_stars_onto_its_length()
    {
        using var fx = new GameFixture();
        var score = Hud(fx).HeaderBar!.ScorePanel!;
        // Loading shows the panel, and the star positions are sent after that.
        fx.Events.BroadcastEvent(ETypeEvent.OnGamePlayLoaded);
        Assert.True(score.gameObject.ActiveSelf);
        fx.Events.BroadcastEvent(ETypeEvent.OnStartPositionSet, 1000f / 3000f, 2000f / 3000f, 1f);
        var left = score.LeftAnchor;
        var right = score.RightAnchor;
        // A star sits at its score fraction times 0.95: 1/3 gives 0.3167, 2/3 gives 0.6333 and 1
        // gives 0.95. Dividing by the distance between the anchors keeps the check independent of
        // the bar's width.
        float[] expected = [0.3167f, 0.6333f, 0.95f];
        for (int i = 0; i < 3; i++)
        {
            float along = (score.StarPosition(i).X - left.X) / (right.X - left.X);
            Assert.Equal(expected[i], along, 3);
        }
        fx.Events.BroadcastEvent(ETypeEvent.OnScoreChange, 0.5f);
        // The fill uses the same scale as the stars, 0.5 × 0.95 = 0.475, so it meets a star when
        // that star's score is reached. A full score is the exception: it fills the bar to 1 and
        // not to 0.95.
        Assert.Equal(0.475f, score.FillAmount, 4);
        fx.Events.BroadcastEvent(ETypeEvent.OnScoreChange, 1f);
        Assert.Equal(1f, score.FillAmount);
        fx.Events.BroadcastEvent(ETypeEvent.OnStarScoreBlast, 1);
        Assert.True(score.IsStarLit(1));
        Assert.False(score.IsStarLit(0));

        // A new load has to empty the bar and put the star out, or the next level would open with
        // the last one's result.
        fx.Events.BroadcastEvent(ETypeEvent.OnGamePlayLoaded);
        Assert.Equal(0f, score.FillAmount);
        Assert.False(score.IsStarLit(1));
    }

    [Fact]
    public void The_objective_intro_holds_one_lock_a_tap_speeds_it_and_its_end_hands_over()
    {
        using var fx = new GameFixture();
        var hud = Hud(fx);
        var intro = hud.ObjectiveIntro!;
        int showOffs = 0;
        fx.Events.ListenToEvent(ETypeEvent.OnObjectiveShowOff, () => showOffs++);
        fx.Events.BroadcastEvent(ETypeEvent.OnStartLoadingGamePlay);
        fx.Level.InitializeLevel(Level(20, Enumerable.Range(1, 4).Select(c => new ObjectiveData(EItemType.Bead, (uint)c, 9)).ToArray()), 3);
        fx.Events.BroadcastEvent(ETypeEvent.OnGamePlayLoaded);

        Assert.True(intro.gameObject.ActiveSelf);
        Assert.Equal(1, hud.InputLockLayer);
        // Four objectives are laid out in two columns.
        Assert.Equal(2, intro.Columns);
        // The tap waits until just after the delay, when the fish have started to swim in.
        fx.Host.RunFor(ShowObjectivePanel.FISH_IN_DELAY + 0.1f);
        fx.Host.Click(540, 960);
        fx.Host.Step(2);
        Assert.Equal(ShowObjectivePanel._ShowAnimatorFastSpeed, intro.Speed);
        // Waits half of the normal swim and leave time plus a small margin. An intro still running
        // at normal speed would not be finished by then, so the checks below also prove the hurry.
        fx.Host.RunFor((ShowObjectivePanel.SWIM_LENGTH + ShowObjectivePanel.LEAVE_LENGTH) / 2f + 0.1f);
        Assert.Equal(1, showOffs);
        Assert.False(intro.gameObject.ActiveSelf);
        // The board gives the intro's lock back once it has placed the pre-level boosters.
        Assert.Equal(0, hud.InputLockLayer);
        Assert.False(hud.IsInputLock);
    }

    [Fact]
    public void The_move_counter_and_its_alarm_follow_the_level()
    {
        using var fx = new GameFixture();
        var header = Hud(fx).HeaderBar!;
        fx.Events.BroadcastEvent(ETypeEvent.OnStartLoadingGamePlay);
        Assert.True(header.IsActive);
        fx.Events.BroadcastEvent(ETypeEvent.OnMoveCountUpdate, 12);
        Assert.Equal("12", Ascii(header.MoveCountText));
        // The expected text comes from the localization service, so the test holds whatever
        // language is active.
        Assert.Equal(CServiceLocator.Resolve<ILocalizeDetect>()!.GetTermTranslation("RemainMoveAlarm"), header.AlarmText);
        fx.Events.BroadcastEvent(ETypeEvent.OnRemainMoveIsCritical);
        // Gives the alarm half a second to appear before it is checked.
        fx.Host.RunFor(0.5f);
        Assert.True(header.IsAlarmShown);
        // Quitting while the alarm is up has to take down the alarm along with the header.
        fx.Events.BroadcastEvent(ETypeEvent.OnQuitGamePlay);
        Assert.False(header.IsActive);
        Assert.False(header.IsAlarmShown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_objective_intro_runs_on_its_state_machine_and_a_tap_hurries_it_without_the_fish_out_sound(bool tap)
    {
        using var fx = new GameFixture();
        var intro = Hud(fx).ObjectiveIntro!;
        var animator = intro.ShowAnimator!;
        var sounds = (Engine.RecordingAudioBackend)Engine.AudioSystem.Backend;
        fx.Events.BroadcastEvent(ETypeEvent.OnStartLoadingGamePlay);
        fx.Level.InitializeLevel(Level(20, new ObjectiveData(EItemType.Bead, 1, 9)), 3);
        // Sounds may have been started before the intro. Their number is noted here and skipped
        // later, so the clip checks see just what came after.
        int before = sounds.Started.Count();
        fx.Events.BroadcastEvent(ETypeEvent.OnGamePlayLoaded);
        // The intro is already on screen but waits in Idle until FISH_IN_DELAY has passed.
        Assert.Equal("Idle", animator.CurrentState);
        fx.Host.RunFor(ShowObjectivePanel.FISH_IN_DELAY + 0.1f);
        Assert.Equal("FishIn", animator.CurrentState);
        if (tap)
        {
            fx.Host.Click(540, 960);
            fx.Host.Step(2);
            // The tap reaches the state machine as a flag, and the intro moves on through its own
            // transitions instead of being cut off.
            Assert.True(animator.GetBool(ShowObjectivePanel.FAST_SPEED_FLAG));
        }
        fx.Host.RunFor(ShowObjectivePanel.SWIM_LENGTH);
        // One wait serves both cases. Untapped, the swim has just ended; tapped, it ended earlier,
        // but the leaving state must still be running.
        Assert.Equal("FishOut", animator.CurrentState);
        fx.Host.RunFor(ShowObjectivePanel.LEAVE_LENGTH + 0.3f);
        Assert.False(intro.gameObject.ActiveSelf);
        var played = sounds.Started.Skip(before).Select(e => e.Clip).ToList();
        Assert.Contains(nameof(EClipName.ObjectiveFishIn), played);
        // The fish-out clip is heard exactly when nobody tapped.
        Assert.Equal(!tap, played.Contains(nameof(EClipName.ObjectiveFishOut)));

        // The next level's intro plays from the start again.
        fx.Events.BroadcastEvent(ETypeEvent.OnGamePlayLoaded);
        fx.Host.RunFor(ShowObjectivePanel.FISH_IN_DELAY + 0.1f);
        Assert.Equal("FishIn", animator.CurrentState);
    }

    [Fact]
    public void A_progress_refresh_during_the_intro_switches_it_off_and_rewinds_its_state_machine()
    {
        using var fx = new GameFixture();
        var intro = Hud(fx).ObjectiveIntro!;
        fx.Events.BroadcastEvent(ETypeEvent.OnStartLoadingGamePlay);
        fx.Level.InitializeLevel(Level(20, new ObjectiveData(EItemType.Bead, 1, 9)), 3);
        fx.Events.BroadcastEvent(ETypeEvent.OnGamePlayLoaded);
        fx.Host.RunFor(ShowObjectivePanel.FISH_IN_DELAY + 0.3f);
        Assert.Equal("FishIn", intro.ShowAnimator!.CurrentState);
        // The refresh arrives in the middle of FishIn. The panel must go off and its machine
        // return to Idle, since the next intro starts from that state.
        fx.Events.BroadcastEvent(ETypeEvent.OnRefreshProgress);
        Assert.False(intro.gameObject.ActiveSelf);
        Assert.Equal("Idle", intro.ShowAnimator.CurrentState);
        // Nothing of the rewound intro comes back on its own.
        fx.Host.RunFor(ShowObjectivePanel.SWIM_LENGTH + ShowObjectivePanel.LEAVE_LENGTH);
        Assert.False(intro.gameObject.ActiveSelf);
    }

    [Fact]
    public void The_colour_choice_fades_in_and_out_answers_with_the_button_index_and_the_back_key_cancels_the_sauce()
    {
        using var fx = new GameFixture();
        var hud = Hud(fx);
        var panel = hud.ColorSelection!;
        CServiceLocator.Resolve<IUIManagement>()!.ShowHUD();
        var chosen = new List<int>();
        var cancels = new List<EPowerUpType>();
        fx.Inputs.ListenToInput<EPowerUpType>(EInputEvent.PowerUpCancelClick, cancels.Add);
        // Five colours are offered first so that the fifth button gets a picture, which is then
        // compared after an offer of four.
        hud.ShowColorSelectionPanel([EColor.Blue, EColor.Green, EColor.Red, EColor.Yellow, EColor.Purple], chosen.Add);
        var fifth = panel.Buttons[4].gameObject.GetComponent<Engine.Image>()!.Sprite;
        hud.ShowColorSelectionPanel([EColor.Red, EColor.Green, EColor.Blue, EColor.Yellow], chosen.Add);
        Assert.True(panel.Animation!.IsPlayingClip(ColorSelectionPanel.FADE_IN_ANIMATION));
        Assert.True(panel.IsOffered);
        // Four colours on five buttons: the fifth keeps its picture and still answers with its index.
        Assert.Same(fifth, panel.Buttons[4].gameObject.GetComponent<Engine.Image>()!.Sprite);
        panel.Buttons[4].Click();
        // The callback receives the button's index, not a colour, and index 4 has no colour in the
        // second offer.
        Assert.Equal([4], chosen);
        Assert.True(panel.Animation.IsPlayingClip(ColorSelectionPanel.FADE_OUT_ANIMATION));

        // Offered again before the out clip has ended: it stays on the black panel.
        hud.ShowColorSelectionPanel([EColor.Red, EColor.Green], chosen.Add);
        // Runs longer than one whole fade. Had the interrupted fade-out kept its ending, the panel
        // would be switched off by now.
        fx.Host.RunFor(ColorSelectionPanel.FADE_LENGTH + 0.1f);
        Assert.True(panel.IsOffered && panel.gameObject.ActiveSelf);
        Assert.Same(hud.BackgroundBlackPanel!.transform, panel.transform.Parent);

        fx.Host.Back();
        fx.Host.Step();
        // The back key counts as a cancel of the sauce power-up, and the offer ends in the same
        // step, before the fade has finished.
        Assert.Equal([EPowerUpType.Sauce], cancels);
        Assert.False(panel.IsOffered);
        fx.Host.RunFor(ColorSelectionPanel.FADE_LENGTH + 0.1f);
        // The panel leaves the black background after the fade-out has ended, not at the moment of
        // the cancel.
        Assert.NotSame(hud.BackgroundBlackPanel.transform, panel.transform.Parent);
    }

    [Fact]
    public void A_camera_shake_shakes_header_and_footer_and_the_footer_slides_out_and_back_with_its_clips()
    {
        using var fx = new GameFixture();
        var header = Hud(fx).HeaderBar!;
        var footer = Hud(fx).FooterBar!;
        fx.Events.BroadcastEvent(ETypeEvent.OnStartLoadingGamePlay);
        fx.Events.BroadcastEvent(ETypeEvent.ShakeTheCamera);
        // One shake event has to start a clip on both bars.
        Assert.True(header.Animation!.IsPlayingClip(GameplayHeaderBar.SHAKE_ANIMATION));
        Assert.True(footer.Animation!.IsPlayingClip(GameplayFooterBar.SHAKE_ANIMATION));
        fx.Host.RunFor(0.1f);
        Assert.True(header.gameObject.ActiveInHierarchy && header.Animation.enabled, "header inactive " + header.gameObject.ActiveInHierarchy);
        // A tenth of a second in, the bar is tilted. Half a second later both bars must be level
        // again, because a leftover angle would stay on screen.
        Assert.NotEqual(0f, header.transform.LocalRotation);
        fx.Host.RunFor(0.5f);
        Assert.Equal(0f, header.transform.LocalRotation, 3);
        Assert.Equal(0f, footer.transform.LocalRotation, 3);

        footer.Hide();
        // IsHide turns true at once, while the object stays active until its clip has run out, so
        // the two can differ for a moment.
        Assert.True(footer.IsHide);
        Assert.True(footer.gameObject.ActiveSelf, "the bar goes with its out clip, not at once");
        fx.Host.RunFor(0.4f);
        Assert.False(footer.gameObject.ActiveSelf);
        footer.Show();
        fx.Host.RunFor(0.4f);
        Assert.True(footer.gameObject.ActiveSelf);
        // The out clip must not leave the bar transparent: once shown again, its alpha has to be
        // back at 1.
        Assert.Equal(1f, footer.gameObject.GetComponent<Engine.CanvasGroup>()!.Alpha, 3);
    }

    /// <summary>
    /// Turns a label's localized digits back into plain ones, so the tests can compare them with
    /// literals such as "12".
    /// </summary>
    private static string Ascii(string persianDigits) => CPersianConverter.GetNumberByLocalize(persianDigits, false);

    [Fact]
    public void The_footers_option_button_opens_the_menu_over_the_dim_and_its_quit_opens_the_quit_dialog()
    {
        using var fx = new GameFixture();
        var hud = Hud(fx);
        // Starts a real level here, then waits until the intro has gone and the lock is released,
        // because the taps below go through the pointer.
        fx.Game.StartLoadingLevel(1);
        Assert.True(fx.WaitFor(() => !hud.IsInputLock && !hud.ObjectiveIntro!.gameObject.ActiveSelf));
        var panel = hud.FooterBar!.OptionPanel!;
        Assert.True(panel.IsSwitchedOn);
        Assert.False(panel.IsOpen);

        fx.Host.ClickWorld(panel.OptionButton!.transform.Position);
        fx.Host.Step(2);
        Assert.True(panel.IsOpen);
        // While open, the menu hangs under the foreground black panel, and that panel must be
        // active to dim the game.
        var black = panel.CurrentParent?.GetComponent<BlackPanel>();
        Assert.True(black is { IsActive: true, gameObject.Name: "ForegroundBlackPanel" });

        // The menu's fade has to finish before its quit button is tapped.
        fx.Host.RunFor(GameOptionPanel.FADE_LENGTH + 0.2f);
        fx.Host.ClickWorld(panel.QuitButton!.transform.Position);
        Assert.True(fx.WaitFor(() => fx.Parts.Screens.Manager.IsScreenInList(QuitInGameScreen.SCREEN_NAME)));
        // Opening the quit dialog also closes the menu, so the two are not open together.
        Assert.False(panel.IsOpen);
    }
}
