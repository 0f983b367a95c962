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
    private const float StageTimeOut = 60f;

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
            if (spot.Contains("\"OnObjectiveShowOff\"", StringComparison.Ordinal))
                data.Add(index, key, entry.GetProperty("_tutorialLevel").GetInt32());
            index++;
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelSpots))]
    public void A_level_tutorial_runs_to_its_end_by_taps_on_what_it_highlights(int index, string key, int level)
    {
        using var cap = Log.Capture();
        using var fx = new GameFixture(start: false, tutorials: true);
        fx.Start();
        var profile = CServiceLocator.Resolve<IPlayerProfile>()!;
        profile.SetCurrentLevel(level);
        foreach (var type in Enum.GetValues<EPowerUpType>())
        {
            profile.UnLockPowerUps((int)type);
            profile.AddPowerUpCount(3, type);
        }
        var manager = (TutorialManager)CServiceLocator.Resolve<ITutorialManager>()!;
        // The place in the order comes from the player's level, as after a restart; the first entry is a fresh start's.
        if (index > 0) manager.ResetTutorialLevel();
        Assert.Equal(index, manager.CurrentIndex);
        fx.Parts.Home.Refresh();

        fx.PressPlay();
        Assert.True(fx.WaitFor(() => manager.IsTutorialRuning, 30), $"{key}: did not start at level {level}: " + string.Join(" / ", cap.Errors));
        Assert.Equal(key, manager.Spot!.Name);
        FollowToTheEnd(fx, manager, index, key);
        Assert.Equal(index + 1, manager.TutorialLevel);
        var ui = (TutorialUI)CServiceLocator.Resolve<ITutorialUI>()!;
        Assert.True(fx.WaitFor(() => !ui.IsDimmed && ui.Masks.Count == 0, 5), $"{key}: the dimming stayed after the end");
        Assert.Empty(cap.Errors);
    }

    /// <summary>
    /// Presses what the running stage offers: its continue button, else a highlighted cell, else the power-up
    /// it lifts; fails naming the stage when nothing ends it within a minute of game time.
    /// </summary>
    internal static void FollowToTheEnd(GameFixture fx, TutorialManager manager, int index, string key)
    {
        var ui = (TutorialUI)CServiceLocator.Resolve<ITutorialUI>()!;
        var hud = fx.Parts.Screens.HUD;
        var pressed = new List<string>();
        int stage = -1;
        float since = 0f;
        int frame = 0;
        while (manager.TutorialLevel <= index)
        {
            var spot = manager.Spot!;
            if (spot.StageIndex != stage)
            {
                stage = spot.StageIndex;
                since = 0f;
            }
            if (since > StageTimeOut)
            {
                var current = spot.CurrentStage;
                Assert.Fail($"{key}: stage {stage + 1} ({current.StageAction}) never ended; pressed {string.Join(", ", pressed.TakeLast(6))}; " +
                            $"message '{ui.Message?.Text}' button {ui.Message?.HasButton} masks {ui.Masks.Count} dimmed {ui.IsDimmed} lock {hud.IsInputLock}");
            }
            if (frame++ % 10 == 0 && Press(fx, ui, spot, hud) is { } what) pressed.Add($"{what}@{stage + 1}");
            fx.Host.Step();
            since += fx.Host.FrameDelta;
        }
    }

    private static string? Press(GameFixture fx, TutorialUI ui, TutorialSpot spot, GameHUD hud)
    {
        var message = ui.Message;
        if (message is { gameObject.ActiveInHierarchy: true, HasButton: true, ContinueButton: { Interactable: true } button } && button.gameObject.ActiveInHierarchy)
        {
            fx.Host.ClickObject(button.gameObject);
            return "continue";
        }
        if (hud.IsInputLock || hud.ObjectiveIntro!.gameObject.ActiveSelf) return null;
        var stage = spot.CurrentStage;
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
