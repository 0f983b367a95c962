/*
 * Plays shipped tutorials from start to finish in a game fixture, by clicks on the objects a
 * player would press. One theory enters a level from the home tab, the other wins a one-tap level
 * and meets a main-menu tutorial on the way back. Both write the saved place before the fixture
 * starts, because start-up reads it, and then share one loop that steps frames and presses
 * something every tenth frame until the manager's place moves on. The loop also fails when a
 * message or banner hides what must be pressed, or when a stage lasts too long. The level cases
 * are read from the shipped files.
 */
using System.Text.Json;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Profile;
using Game.Tests.GameFlow;

namespace Game.Tests.GameTutorial;

/// <summary>
/// Every tutorial of the shipped order, met at its level through the home tab's and the play screen's
/// buttons and followed to its end by pressing what each stage highlights.
/// </summary>
public sealed class ShippedTutorialSpotTests
{
    /// <summary>
    /// Seconds of game time, summed from the host's frame deltas, so a slow test machine does not
    /// use them up. The count restarts with each stage.
    /// </summary>
    private const float StageTimeOut = 60f;

    /// <summary>
    /// The position is the number of entries before the key. A key that is not in the order gives
    /// the length of the whole list and raises no error here.
    /// </summary>
    private static int IndexOf(string key)
    {
        var path = Path.Combine(ShippedBundles.ContentRoot(), "bundles", "tavrinconfigurationdata", "TutorialConfigData.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("_tutorialOrder").EnumerateArray().TakeWhile(e => e.GetProperty("_tutorialKey").GetString() != key).Count();
    }

    /// <summary>
    /// Builds one case per ordered tutorial whose source text names the in-level trigger, so a new
    /// entry in the shipped order is picked up without a change here.
    /// </summary>
    public static TheoryData<int, string, int> LevelSpots()
    {
        var data = new TheoryData<int, string, int>();
        var path = Path.Combine(ShippedBundles.ContentRoot(), "bundles", "tavrinconfigurationdata", "TutorialConfigData.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        int index = 0;
        foreach (var entry in doc.RootElement.GetProperty("_tutorialOrder").EnumerateArray())
        {
            string key = entry.GetProperty("_tutorialKey").GetString()!;
            var spot = File.ReadAllText(Path.Combine(ShippedBundles.ContentRoot(), "bundles", "tutorialdata", key + TutorialSourceCompiler.FileExtension));
            // A plain text search, not a parse. The quotes are part of the searched text, so a
            // longer name that merely contains this one does not match.
            if (spot.Contains("\"OnObjectiveShowOff\"", StringComparison.Ordinal))
                data.Add(index, key, entry.GetProperty("_tutorialLevel").GetInt32());
            // Counted for entries that are left out too, because the index is the place in the
            // full order that the manager saves, not the row number of the test data.
            index++;
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelSpots))]
    public void A_level_tutorial_runs_to_its_end_by_taps_on_what_it_highlights(int index, string key, int level)
    {
        using var cap = Log.Capture();
        // Built but not started: the manager takes its place from the saved settings during
        // start-up, so the value has to be written first.
        using var fx = new GameFixture(start: false, tutorials: true);
        // The saved place in the order, as a player who has come this far restarts with it.
        SavedSettings.SetInt(TutorialManager.TUTORIAL_LEVEL_KEY, index);
        fx.Start();
        var profile = CServiceLocator.Resolve<IPlayerProfile>()!;
        profile.SetCurrentLevel(level);
        // Each type is unlocked and stocked, because a power-up stage met with a count of zero
        // ends its whole spot at once and nothing would be left to follow.
        foreach (var type in Enum.GetValues<EPowerUpType>())
        {
            profile.UnLockPowerUps((int)type);
            profile.AddPowerUpCount(3, type);
        }
        var manager = (TutorialManager)CServiceLocator.Resolve<ITutorialManager>()!;
        // Shows that start-up kept the saved place and skipped no entry. Otherwise the test would
        // follow a different tutorial from the one named by the key.
        Assert.Equal(index, manager.CurrentIndex);
        // The level was changed directly in the profile after start-up, so the home tab is
        // refreshed before its play button is used.
        fx.Parts.Home.Refresh();

        fx.PressPlay();
        Assert.True(fx.WaitFor(() => manager.IsTutorialRuning, 30), $"{key}: did not start at level {level}: " + string.Join(" / ", cap.Errors));
        Assert.Equal(key, manager.Spot!.Name);
        FollowToTheEnd(fx, manager, index, key);
        // Finishing one spot moves the place by exactly one, so index 4 must now read 5. A larger
        // step would mean a tutorial was lost.
        Assert.Equal(index + 1, manager.TutorialLevel);
        var ui = (TutorialUI)CServiceLocator.Resolve<ITutorialUI>()!;
        Assert.True(fx.WaitFor(() => !ui.IsDimmed && ui.Masks.Count == 0, 5), $"{key}: the dimming stayed after the end");
        Assert.Empty(cap.Errors);
    }

    // The level before each is one colour, so a single tap wins it and the road home is the real one.
    [Theory]
    [InlineData("ReferralCodeTutorial", 6, false)]
    [InlineData("ReferralCodeTutorial", 6, true)]
    [InlineData("LevelChestTutorial", 10, false)]
    [InlineData("DailyBonusTutorial", 34, false)]
    public void A_main_menu_tutorial_met_on_the_way_home_after_a_win_runs_to_its_end_and_the_menu_goes_on(string key, int level, bool backOut)
    {
        using var cap = Log.Capture();
        int index = IndexOf(key);
        // The pack holds the level before each tutorial's own: 5 for the referral code at 6, 9 for
        // the level chest at 10 and 33 for the daily bonus at 34.
        using var fx = new GameFixture(start: false, streamingAssets: OneTapLevels.Pack(5, 9, 33), tutorials: true);
        SavedSettings.SetInt(TutorialManager.TUTORIAL_LEVEL_KEY, index);
        fx.Start();
        var manager = (TutorialManager)CServiceLocator.Resolve<ITutorialManager>()!;
        Assert.Equal(index, manager.CurrentIndex);
        var profile = CServiceLocator.Resolve<IPlayerProfile>()!;
        // One below the tutorial's level, so that the win itself brings the player to it. With
        // level 6, level 5 is played first.
        profile.SetCurrentLevel(level - 1);
        fx.Parts.Home.Refresh();

        fx.PressPlay();
        var hud = fx.Parts.Screens.HUD;
        // The level id shows that the right board is loaded. The input lock and the objective
        // intro must both be gone as well, since the single tap below is not repeated.
        Assert.True(fx.WaitFor(() => fx.Game.GameState == EGameState.GamePlay && fx.Level.LevelId == level - 1 && !hud.IsInputLock && !hud.ObjectiveIntro!.gameObject.ActiveSelf, 20), "the level before did not start");
        fx.Host.ClickObject(fx.Level.Grid!.GetCell(5, 5)!.gameObject);
        var screens = fx.Parts.Screens.Manager;
        LevelCompletedScreen? completed = null;
        // The condition also stores the screen it finds, so completed is set once the wait
        // succeeds. The button must be interactable too, or the click after it would do nothing.
        Assert.True(fx.WaitFor(() => (completed = screens.OpenScreens.Select(s => s.Value).OfType<LevelCompletedScreen>().FirstOrDefault()) is { ContinueButton.Interactable: true }, 30), "no win");
        fx.Host.ClickObject(completed!.ContinueButton!.gameObject);

        Assert.True(fx.WaitFor(() => manager.IsTutorialRuning, 20), $"{key} did not start on the main menu at level {level}: " + string.Join(" / ", cap.Errors));
        Assert.Equal(key, manager.Spot!.Name);
        var menu = (Game.Menu.MainMenuManagement)CServiceLocator.Resolve<Game.Menu.IMainMenuManagement>()!;
        // met while the stars still fly in and hold the menu's lock
        Assert.True(menu.InputLockLayer > 0, "the fly-in holds no lock");
        FollowToTheEnd(fx, manager, index, key, backOut);
        Assert.Equal(index + 1, manager.TutorialLevel);

        // What the tutorial opened is finished as a player would, then the menu must answer again.
        if (key == "LevelChestTutorial")
        {
            Game.Profile.MainMenuClaimChest? panel = null;
            // The panel is captured inside the wait, as with the win screen. Opening and claiming
            // are separate steps, and CanClaim has to turn true between them.
            Assert.True(fx.WaitFor(() => (panel = screens.OpenScreens.Select(s => s.Value).OfType<Game.Profile.MainMenuClaimChest>().FirstOrDefault()) is { OpenButton.Interactable: true }, 10), "the chest did not open");
            fx.Host.ClickObject(panel!.OpenButton!.gameObject);
            Assert.True(fx.WaitFor(() => panel.CanClaim, 10));
            fx.Host.ClickObject(panel.ClaimButton!.gameObject);
            Assert.True(fx.WaitFor(() => !CServiceLocator.Resolve<Game.Profile.IChestManager>()!.IsChestReadyToOpen, 10), "the chest was not claimed");
        }
        if (key == "DailyBonusTutorial")
            Assert.True(fx.WaitFor(() => screens.IsScreenInList(Game.Profile.DailyBonusScreen.SCREEN_NAME), 10), "the daily bonus did not open");
        // Whatever the win brings on top (a new power-up, a new episode, the daily cards) is left by the back key.
        int frames = 0;
        // Succeeds when no screen is open and the menu's lock count is back to zero. While a
        // screen is open, every sixtieth check sends one back key, so checks 60 and 120 each press
        // once and a screen has time to close in between.
        Assert.True(fx.WaitFor(() =>
        {
            if (!screens.IsAnyScreenOpen) return menu.InputLockLayer == 0;
            if (++frames % 60 == 0) fx.Host.Back();
            return false;
        }, 30), $"the menu stays locked after {key}: lock {menu.InputLockLayer} screens {string.Join(",", screens.OpenScreens.Select(s => s.Key))}");
        var ui = (TutorialUI)CServiceLocator.Resolve<ITutorialUI>()!;
        Assert.False(ui.IsDimmed);
        fx.Host.ClickObject(fx.Parts.Home.PlayButton!.gameObject);
        // An open play screen proves that the click got through. A lock count of zero alone would
        // not show that nothing lies over the button.
        Assert.True(fx.WaitFor(() => screens.OpenScreens.Any(s => s.Value is PlayScreen), 10), "the play button does not answer after " + key);
        Assert.Empty(cap.Errors);
    }

    /// <summary>
    /// Presses what the running stage offers: its continue button, else a highlighted cell, else the power-up
    /// it lifts; fails naming the stage when nothing ends it within a minute of game time.
    /// </summary>
    /// <param name="backOut">Leave a screen the tutorial opens by the back key instead of its own way out.</param>
    internal static void FollowToTheEnd(GameFixture fx, TutorialManager manager, int index, string key, bool backOut = false)
    {
        var ui = (TutorialUI)CServiceLocator.Resolve<ITutorialUI>()!;
        var hud = fx.Parts.Screens.HUD;
        var pressed = new List<string>();
        // No stage has this number, so the first pass counts as a change of stage and starts the
        // clock.
        int stage = -1;
        float since = 0f;
        int frame = 0;
        // Waits for the manager's place to pass index, which happens when the whole spot is done.
        // The end of a single stage does not leave the loop.
        while (manager.TutorialLevel <= index)
        {
            var spot = manager.Spot!;
            if (spot.StageIndex != stage)
            {
                stage = spot.StageIndex;
                since = 0f;
            }
            // Checked before anything is pressed in this pass. The failure text gathers the last
            // six presses, the message, masks and locks, and what lies under the continue button,
            // to show why the stage hung.
            if (since > StageTimeOut)
            {
                var current = spot.CurrentStage;
                Assert.Fail($"{key}: stage {stage + 1} ({current.StageAction}) never ended; pressed {string.Join(", ", pressed.TakeLast(6))}; " +
                            $"message '{ui.Message?.Text}' button {ui.Message?.HasButton} masks {ui.Masks.Count} dimmed {ui.IsDimmed} lock {hud.IsInputLock}; " +
                            $"under the continue button: {HitsAt(fx, ui.Message?.ContinueButton?.transform.Position)}");
            }
            // Runs before the press on the same frame, because a press can end the stage and take
            // the message away. The counter is raised in the next condition, so both tests see the
            // same number: 0, 10, 20 and so on.
            if (frame % 10 == 0 && MessageCovering(ui, hud, spot) is { } covered)
                Assert.Fail($"{key}: stage {stage + 1}'s message covers {covered}");
            // A press that returns null is not recorded and is tried again ten frames later. The
            // stage number is noted with each press, counted from 1 as in the failure messages.
            if (frame++ % 10 == 0 && Press(fx, ui, spot, hud, backOut) is { } what) pressed.Add($"{what}@{stage + 1}");
            fx.Host.Step();
            since += fx.Host.FrameDelta;
        }
    }

    /// <summary>
    /// Takes corners 0 and 2 as opposite ones. The smaller and larger of each coordinate are sorted
    /// out, so corners (3, 1) and (1, 4) still give a rectangle from (1, 1) to (3, 4).
    /// </summary>
    private static Engine.Rect WorldRect(Engine.RectTransform rect)
    {
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        rect.GetWorldCorners(c);
        return Engine.Rect.MinMax(MathF.Min(c[0].X, c[2].X), MathF.Min(c[0].Y, c[2].Y), MathF.Max(c[0].X, c[2].X), MathF.Max(c[0].Y, c[2].Y));
    }

    // A message over the cell it points at, or over the power-up it lifts, hides what the player must press.
    // So does the selected power-up's banner over a lit cell.
    private static string? MessageCovering(TutorialUI ui, GameHUD hud, TutorialSpot spot)
    {
        // Each active mask becomes a rectangle around its position. The x scale is applied to both
        // sides, so a collider of 2 by 2 at scale 0.5 centred on x 4 spans 3.5 to 4.5.
        var cells = ui.Masks.Where(m => m.gameObject.ActiveInHierarchy).Select(mask =>
        {
            var size = mask.gameObject.GetComponent<BoxCollider2D>()!.Size * mask.transform.LossyScale.X;
            var c = mask.transform.Position;
            return (mask.Cell?.Index, Rect: Engine.Rect.MinMax(c.X - size.X / 2, c.Y - size.Y / 2, c.X + size.X / 2, c.Y + size.Y / 2));
        }).ToList();
        var banner = hud.Statement is { gameObject.ActiveInHierarchy: true } statement ? WorldRect(statement.GetComponent<Engine.RectTransform>()!) : (Engine.Rect?)null;
        // Compares heights only, so a cell in the same band counts as covered wherever it lies
        // sideways. FirstOrDefault gives an empty rectangle when nothing matches, and the width
        // test filters that out. It stands before the message check because the banner can cover a
        // cell with no message showing.
        if (banner is { } band && cells.FirstOrDefault(c => c.Rect.YMin < band.YMax && c.Rect.YMax > band.YMin) is { Rect.Width: > 0 } under)
            return $"nothing, but the power-up banner covers cell {under.Index}";
        if (ui.Message is not { gameObject.ActiveInHierarchy: true } message || message.GetComponent<Engine.RectTransform>() is not { } rect) return null;
        var box = WorldRect(rect);
        foreach (var (index, cell) in cells)
            if (box.Overlaps(cell)) return $"cell {index} ({box} over {cell})";
        if (banner is { } b && box.Overlaps(b)) return "the power-up banner";
        // Applies to power-up stages alone, where SecondData is the type and so the item's place
        // in the footer. A missing footer or item makes the pattern fail and reports no cover.
        if (spot.CurrentStage.StageAction == ETutorialStageAction.ShowPowerUp
            && hud.FooterBar?.PowerUps?.Item((int)spot.CurrentStage.SecondData)?.gameObject.GetComponent<Engine.RectTransform>() is { } button
            && box.Overlaps(WorldRect(button)))
            return "its power-up button";
        return null;
    }

    /// <summary>
    /// Text for a failure message: each object hit at the point, with its sorting layer and order.
    /// Without a position, as when there is no continue button, it is empty.
    /// </summary>
    private static string HitsAt(GameFixture fx, System.Numerics.Vector3? world)
    {
        if (world == null) return "";
        var hits = new List<PointerHit>();
        Scene.Current.RaycastAll(fx.Host.WorldToScreen(world.Value), hits);
        return string.Join(",", hits.Select(h => h.Target.Name + ":" + h.SortingLayer + "/" + h.SortingOrder));
    }

    /// <summary>
    /// Tries one press in a fixed order: continue button, leaving a covering screen, the stage's
    /// own menu button, the power-up, then the first mask. Returns what was pressed, or null when
    /// nothing can be pressed yet, and the caller then asks again.
    /// </summary>
    private static string? Press(GameFixture fx, TutorialUI ui, TutorialSpot spot, GameHUD hud, bool backOut)
    {
        var message = ui.Message;
        if (message is { gameObject.ActiveInHierarchy: true, HasButton: true, ContinueButton: { Interactable: true } button } && button.gameObject.ActiveInHierarchy)
        {
            fx.Host.ClickObject(button.gameObject);
            return "continue";
        }
        var stage = spot.CurrentStage;
        var home = fx.Parts.Home;
        // A screen the win opened covers the home tab: the player leaves it first.
        if (stage.StageAction is ETutorialStageAction.ShowOpenChest or ETutorialStageAction.ShowDaily && fx.Parts.Screens.Manager.IsAnyScreenOpen)
        {
            fx.Host.Back();
            return "back";
        }
        switch (stage.StageAction)
        {
            case ETutorialStageAction.ShowOpenChest:
                // FirstData chooses the chest: 0 is the level chest and any other value the star
                // chest.
                fx.Host.ClickObject(stage.FirstData == 0 ? home.LevelChest!.gameObject : home.StarChest!.gameObject);
                return "chest";
            case ETutorialStageAction.ShowDaily:
                fx.Host.ClickObject(home.DailyButton!);
                return "daily";
            case ETutorialStageAction.RefillCodeRegister:
                var code = fx.Parts.Screens.Manager.OpenScreens.Select(s => s.Value).OfType<Game.Social.EnterCodeInviteScreen>().FirstOrDefault();
                // Covers both a screen that is not open yet and a button that is still disabled.
                // Either way the stage waits for a later try.
                if (code?.SkipButton is not { Interactable: true } skip) return null;
                if (backOut)
                {
                    fx.Host.Back();
                    return "back";
                }
                fx.Host.ClickObject(skip.gameObject);
                return "skip";
        }
        // Holds back only the footer and board presses below. The menu stages have returned by
        // now, since they do not depend on the HUD's lock.
        if (hud.IsInputLock || hud.ObjectiveIntro!.gameObject.ActiveSelf) return null;
        // Once a power-up is active this is passed over, so the next try goes on to the
        // highlighted cell where it is to be used and does not press the button again.
        if (stage.StageAction == ETutorialStageAction.ShowPowerUp && !CServiceLocator.Resolve<IPowerUpManager>()!.IsPowerUpActive)
        {
            var type = (EPowerUpType)stage.SecondData;
            fx.Host.ClickWorld(hud.FooterBar!.PowerUps!.Item((int)type)!.Position);
            return "power-up " + type;
        }
        if (ui.Masks.Count > 0)
        {
            var mask = ui.Masks[0];
            fx.Host.ClickObject(mask.gameObject);
            return $"cell {mask.Cell?.Index}";
        }
        return null;
    }
}
