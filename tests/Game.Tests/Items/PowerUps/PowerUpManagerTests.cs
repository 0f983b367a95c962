/*
 * Tests the manager's own rules with probe power-ups in place of the shipped ones: unlocking after
 * a win or a refresh, announcing, selecting, cancelling, buying and missing configuration. Each
 * test sets locks and counts in the fixture's profile, sends clicks, taps or events, and reads the
 * result from the manager, the profile, the bus and the list of opened screens. Screens open
 * through tasks that the test supplies, so it decides when an opening succeeds or fails and steps
 * the host to let the manager go on.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;

namespace Game.Tests.Items.PowerUps;

public sealed class PowerUpManagerTests
{
    /// <summary>
    /// Runs once before the first test of the class. The screen templates must be registered by
    /// then, or Templates.Find has no screen to instantiate.
    /// </summary>
    static PowerUpManagerTests() => LevelScreens.RegisterAll();

    // Locked flags before the win (H, P, O, M, S), the level reached, what unlocks (-1 for nothing).
    [Theory]
    [InlineData("LLLLL", 8, 0)]
    [InlineData("LLLLL", 7, -1)]
    [InlineData("ULLLL", 12, 1)]
    [InlineData("ULLLL", 11, -1)]
    [InlineData("UUUUL", 32, -1)]
    [InlineData("UUUUL", 33, 4)]
    [InlineData("LLLLL", 20, 0)]
    [InlineData("ULLLL", 20, 1)]
    [InlineData("UUUUU", 40, -1)]
    [InlineData("UULUL", 40, 2)]
    public void A_win_unlocks_at_most_the_next_power_up_with_four_units(string locks, int level, int unlocked)
    {
        using var fx = new PowerUpFixture();
        // The letters map to the type numbers, so "UULUL" locks the third and fifth. At level 40
        // only index 2 opens, although level 33 is enough for index 4: one win gives one unlock,
        // lowest index first.
        for (int i = 0; i < 5; i++)
        {
            fx.Profile.Locked[i] = locks[i] == 'L';
            // A locked entry starts at -1, so the check below can tell an untouched one (-1) from
            // one just unlocked (4).
            fx.Profile.Counts[i] = locks[i] == 'L' ? -1 : 2;
        }

        Assert.Equal(unlocked >= 0, fx.Manager.CheckForUnlockPowerUp(level));

        for (int i = 0; i < 5; i++)
        {
            bool nowUnlocked = i == unlocked;
            Assert.Equal(locks[i] == 'L' && !nowUnlocked, fx.Profile.Locked[i]);
            // For "ULLLL" at level 12 the expected counts are 2, 4, -1, -1, -1: the old stock is
            // kept, the new one gets four and the rest stay as they were.
            Assert.Equal(locks[i] == 'L' ? (nowUnlocked ? 4 : -1) : 2, fx.Profile.Counts[i]);
        }
        // The announcement follows once per unlock.
        fx.Openings[PowerUpManager.NEWPOWERUPSCREEN] = () => Task.FromResult<FUIElement?>(NewScreen());
        Assert.Equal(unlocked >= 0, fx.Host.Wait(fx.Manager.CheckToShowPowerupUnlock()));
        // The first call used up the pending announcement, so a second one finds nothing and opens
        // no further screen.
        Assert.False(fx.Host.Wait(fx.Manager.CheckToShowPowerupUnlock()));
        Assert.Equal(unlocked >= 0 ? 1 : 0, fx.Opened.Count(k => k == PowerUpManager.NEWPOWERUPSCREEN));
    }

    private static NewPowerupScreen NewScreen()
    {
        // Initialised by hand, because the recorded screen manager merely hands back what the test
        // gives it.
        var screen = Templates.Find(NewPowerupScreen.SCREEN_NAME)!.Instantiate().GetComponent<NewPowerupScreen>()!;
        screen.Initialization();
        return screen;
    }

    [Fact]
    public void The_announcement_names_the_unlocked_power_up_and_a_hammer_still_locked_at_twenty_comes_first()
    {
        using var fx = new PowerUpFixture();
        fx.Profile.Current = 20;
        var screen = NewScreen();
        fx.Openings[PowerUpManager.NEWPOWERUPSCREEN] = () => Task.FromResult<FUIElement?>(screen);

        // Level 21 would also do for the pizza cutter, yet the hammer is the first one still
        // locked and is taken alone.
        Assert.True(fx.Manager.CheckForUnlockPowerUp(21));
        Assert.True(fx.Host.Wait(fx.Manager.CheckToShowPowerupUnlock()));
        Assert.Equal("Hammer", Term(screen.Title));
        Assert.True(fx.Profile.Locked[1]);

        Assert.True(fx.Manager.CheckForUnlockPowerUp(22));
        Assert.True(fx.Host.Wait(fx.Manager.CheckToShowPowerupUnlock()));
        // The same screen instance is used for both announcements, so its title must have been
        // replaced by the second.
        Assert.Equal("PizzaCutter", Term(screen.Title));
    }

    // The screen shows translated terms; map back to the key for the check.
    private static string Term(string shown)
    {
        var localize = CServiceLocator.Resolve<ILocalizeDetect>();
        // Without a localisation service the key itself is compared. Text that matches no key is
        // returned as it is, so a failed assertion shows what was on the screen.
        foreach (var key in new[] { "Hammer", "PizzaCutter", "Oven", "Mixer", "Sauce" })
            if ((localize?.GetTermTranslation(key) ?? key) == shown) return key;
        return shown;
    }

    [Theory]
    [InlineData(8, true)]
    [InlineData(7, false)]
    public void A_progress_refresh_unlocks_silently_and_saves_only_what_changed(int level, bool unlocks)
    {
        using var fx = new PowerUpFixture();
        // The refresh event carries no level, so the manager has to take it from the profile.
        fx.Profile.Current = level;

        fx.Events.BroadcastEvent(ETypeEvent.OnRefreshProgress);

        Assert.Equal(!unlocks, fx.Profile.Locked[0]);
        // Level 8 gives the hammer its four units; at level 7 the count stays at zero or below,
        // which Max reduces to 0.
        Assert.Equal(unlocks ? 4 : 0, Math.Max(0, fx.Profile.Counts[0]));
        Assert.Equal(unlocks ? 1 : 0, fx.Profile.Calls.Count(c => c == "SaveGameData"));
        // The data change is announced once in both cases, while the save depends on whether
        // something was unlocked.
        Assert.Equal(new[] { "GameDataChange" }, fx.Bus);
        Assert.False(fx.Host.Wait(fx.Manager.CheckToShowPowerupUnlock()));
        Assert.Empty(fx.Opened);
    }

    [Fact]
    public void A_power_up_with_units_is_selected_and_a_second_click_cancels_with_the_clicked_type()
    {
        using var fx = new PowerUpFixture();
        fx.Profile.Give(EPowerUpType.Hammer, 2);
        fx.Profile.Give(EPowerUpType.Oven, 1);

        fx.Click(EPowerUpType.Hammer);
        Assert.True(fx.Manager.IsPowerUpActive);
        Assert.Same(fx.Probe(EPowerUpType.Hammer), fx.Manager.ActivePowerUp);
        fx.Click(EPowerUpType.Oven);

        Assert.False(fx.Manager.IsPowerUpActive);
        // The cancel message names the Oven that was clicked, not the Hammer that was selected.
        // The second click ends the selection without starting another, so there is no "Selected
        // Oven".
        Assert.Equal(new[] { "Selected Hammer", "Cancel Oven" }, fx.Bus);
        Assert.Empty(fx.Opened);
    }

    [Fact]
    public void A_tap_runs_the_selected_power_up_once_and_its_use_ends_the_selection()
    {
        using var fx = new PowerUpFixture();
        fx.Profile.Give(EPowerUpType.Mixer, 1);
        fx.Click(EPowerUpType.Mixer);
        var probe = fx.Probe(EPowerUpType.Mixer);

        // The refused tap comes first, to show that the selection survives it and the next tap
        // reaches the same power-up.
        probe.Refuses = true;
        fx.Tap(fx.Board.Cell(3, 3));
        Assert.True(fx.Manager.IsPowerUpActive);
        Assert.Equal(0, fx.Hud.LockCount);
        probe.Refuses = false;
        fx.Tap(fx.Board.Cell(3, 4));

        // Both taps arrived, the refused one and the one that was carried out; the second ended
        // the selection.
        Assert.Equal(2, probe.Taps.Count);
        Assert.False(fx.Manager.IsPowerUpActive);
        Assert.Equal(0, fx.Hud.LockCount);
        // A cancel of any type ends a selection too.
        fx.Click(EPowerUpType.Mixer);
        fx.Inputs.BroadcastInput(EInputEvent.PowerUpCancelClick, EPowerUpType.Hammer);
        Assert.False(fx.Manager.IsPowerUpActive);
    }

    [Fact]
    public void An_empty_stock_opens_the_purchase_screen_and_a_tap_in_the_opening_runs_nothing()
    {
        using var fx = new PowerUpFixture();
        fx.Profile.Give(EPowerUpType.Oven, 0);
        // Left unfinished, so that the test can act while the purchase screen is still opening.
        var opening = new TaskCompletionSource<FUIElement?>();
        fx.Openings[PowerUpManager.BUYPOWERUPSCREEN] = () => opening.Task;
        var screen = Templates.Find(BuyPowerUpScreen.SCREEN_NAME)!.Instantiate().GetComponent<BuyPowerUpScreen>()!;
        screen.Initialization();

        fx.Click(EPowerUpType.Oven);
        // The type already counts as active during the opening, although no Selected message has
        // gone out. A tap in this state must give its lock back without running the power-up.
        Assert.True(fx.Manager.IsPowerUpActive);
        fx.Tap(fx.Board.Cell(5, 5));

        Assert.Empty(fx.Probe(EPowerUpType.Oven).Taps);
        Assert.Equal(0, fx.Hud.LockCount);
        Assert.Equal(0, fx.Profile.Counts[2]);
        opening.SetResult(screen);
        // The steps let the manager continue after the task completes; it then hands the screen
        // its kind and index and drops the selection.
        fx.Host.Step(2);
        Assert.False(fx.Manager.IsPowerUpActive);
        // Index 2 is the Oven's type number.
        Assert.Equal((BuyPowerUpScreen.typeScreen.powerup, 2), (screen.Kind, screen.Index));
        Assert.DoesNotContain(fx.Bus, b => b.StartsWith("Selected"));
    }

    [Fact]
    public void A_purchase_screen_that_cannot_open_is_logged_and_leaves_nothing_selected()
    {
        using var fx = new PowerUpFixture();
        fx.Profile.Give(EPowerUpType.Hammer, 0);
        // The failure arrives through the returned task, so it surfaces where the manager awaits
        // the opening and not in the click itself.
        fx.Openings[PowerUpManager.BUYPOWERUPSCREEN] = () => Task.FromException<FUIElement?>(new KeyNotFoundException("no BuyPowerUpScreen"));
        using var log = Log.Capture();

        fx.Click(EPowerUpType.Hammer);
        fx.Host.Step();

        Assert.False(fx.Manager.IsPowerUpActive);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("no BuyPowerUpScreen"));
    }

    [Fact]
    public void Clicks_after_the_level_ended_do_nothing()
    {
        using var fx = new PowerUpFixture();
        // One type with stock and one without, so both outcomes of a click, selecting and buying,
        // are shown to be closed off.
        fx.Profile.Give(EPowerUpType.Hammer, 3);
        fx.Profile.Give(EPowerUpType.Sauce, 0);
        fx.Board.Level.IsGameplayEnd = true;

        fx.Click(EPowerUpType.Hammer);
        fx.Click(EPowerUpType.Sauce);

        Assert.False(fx.Manager.IsPowerUpActive);
        Assert.Empty(fx.Bus);
        Assert.Empty(fx.Opened);
    }

    public static TheoryData<string, string[]> MissingConfigurations => new()
    {
        { "no asset", ["Power up manager Configuration is null"] },
        { "short list", ["Some of power up ,has not set"] },
        { "empty entry", ["Power up Oven not set and is null"] },
    };

    [Theory]
    [MemberData(nameof(MissingConfigurations))]
    public void A_power_up_that_was_not_prepared_is_never_selected_and_a_tap_gives_its_lock_back(string setup, string[] logged)
    {
        // Capture starts before the fixture is built, because the manager reports a missing
        // configuration while it is being initialised.
        using var log = Log.Capture();
        // All three setups leave the Oven, index 2, without a power-up: no asset at all, a list of
        // two entries, or a null in the third place, which is the default arm.
        Func<PowerUpConfigurationData?> config = setup switch
        {
            "no asset" => () => null,
            "short list" => () => new PowerUpConfigurationData([new ProbePowerUp(EPowerUpType.Hammer), new ProbePowerUp(EPowerUpType.PizzaCutter)]),
            _ => () => new PowerUpConfigurationData([new ProbePowerUp(EPowerUpType.Hammer), new ProbePowerUp(EPowerUpType.PizzaCutter), null,
                new ProbePowerUp(EPowerUpType.Mixer), new ProbePowerUp(EPowerUpType.Sauce)]),
        };
        using var fx = new PowerUpFixture(config);
        // With units in stock the click cannot lead to the purchase screen, so the missing
        // power-up is what keeps it from being selected.
        fx.Profile.Give(EPowerUpType.Oven, 3);

        fx.Click(EPowerUpType.Oven);
        Assert.False(fx.Manager.IsPowerUpActive);
        fx.Tap(fx.Board.Cell(4, 4));

        // Nothing is selected, so no power-up could release the lock that Tap took; the manager
        // has to do it.
        Assert.Equal(0, fx.Hud.LockCount);
        Assert.Empty(fx.Bus);
        foreach (var line in logged) Assert.Contains(log.Lines, l => l.Text == line);
    }
}
