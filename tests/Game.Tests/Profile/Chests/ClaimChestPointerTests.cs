/*
 * Plays the level chest through the whole running game: tap the chest at home, open it, claim it,
 * leave by the back key, or quit after winning it. ReadyChestAtHome starts a game with the chest
 * ready, TapChest brings up the claim panel, and Panel finds it among the open screens. The tests
 * compare coins, the chest manager's state and the home tab with what the action should leave. The
 * last test runs two games in turn over one data folder.
 */
using Engine;
using Game.Framework;
using Game.Profile;
using Game.Gameplay;
using Game.Tests.GameFlow;

namespace Game.Tests.Profile;

/// <summary>The level chest opened from the home tab of the running game, by taps and the back key only.</summary>
public sealed class ClaimChestPointerTests
{
    /// <summary>
    /// The saved flag is put in place before the game starts. Level 10 and the claim event then
    /// follow, and one frame lets the home tab show the chest.
    /// </summary>
    private static GameFixture ReadyChestAtHome()
    {
        var fx = new GameFixture(start: false);
        SavedSettings.SetInt(FChestManager.STAR_CHEST_KEY, 1);
        fx.Start();
        EpisodeKit.Profile.SetCurrentLevel(10);
        fx.Events.BroadcastEvent(ETypeEvent.OnClaimChest);
        fx.Host.Step();
        Assert.True(fx.Parts.Home.LevelChest!.IsReadyShown, "the ready level chest does not show");
        return fx;
    }

    /// <summary>
    /// With no such screen open, FirstOrDefault yields an empty pair whose Value is null, so
    /// callers can wait for null as the sign of closing.
    /// </summary>
    private static MainMenuClaimChest? Panel(GameFixture fx) =>
        fx.Parts.Screens.Manager.OpenScreens.FirstOrDefault(s => s.Key == MainMenuClaimChest.SCREEN_NAME).Value as MainMenuClaimChest;

    /// <summary>
    /// Waits for the open button to accept input, not just for the panel to appear, so the caller
    /// can tap it at once.
    /// </summary>
    private static MainMenuClaimChest TapChest(GameFixture fx)
    {
        fx.Host.ClickObject(fx.Parts.Home.LevelChest!.gameObject);
        MainMenuClaimChest? panel = null;
        Assert.True(fx.WaitFor(() => (panel = Panel(fx)) is { OpenButton.Interactable: true }, 10), "the claim panel did not open");
        return panel!;
    }

    private static int Coins() => (int)CServiceLocator.Resolve<IPlayerProfile>()!.CoinCount;

    [Fact]
    public void The_open_and_claim_buttons_answer_their_taps_and_the_claim_grants_the_chest()
    {
        using var fx = ReadyChestAtHome();
        int coins = Coins();
        var panel = TapChest(fx);
        // The claim button waits below the open button at scale 0; it must not take the tap.
        fx.Host.ClickObject(panel.OpenButton!.gameObject);
        Assert.True(panel.HasOpened, "the open tap did not open the chest");
        Assert.True(fx.WaitFor(() => panel.CanClaim, 10), "the rewards were not dealt");
        int cards = panel.Cards.Count;
        Assert.InRange(cards, 2, 3);
        // The amount is read from the panel before the claim closes it; with 100 coins and a
        // reward of 50 the balance must end at 150.
        int reward = panel.Rewards.First(r => r.Type == ERewardType.Coins).Amount;
        fx.Host.ClickObject(panel.ClaimButton!.gameObject);
        Assert.True(fx.WaitFor(() => Panel(fx) == null, 10), "the panel did not close after the claim");
        Assert.Equal(coins + reward, Coins());
        Assert.False(CServiceLocator.Resolve<IChestManager>()!.IsChestReadyToOpen);
        fx.Host.Step(2);
        Assert.False(fx.Parts.Home.LevelChest!.IsReadyShown);
    }

    /// <summary>
    /// Back on an unopened panel leaves coins and chest untouched. Once opened, the same key pays
    /// the coins in full even though the cards are still being dealt, and the chest is used up.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_back_key_leaves_an_unopened_panel_with_the_chest_ready_and_completes_the_claim_of_an_opened_one(bool opened)
    {
        using var fx = ReadyChestAtHome();
        int coins = Coins();
        var panel = TapChest(fx);
        int reward = panel.Rewards.First(r => r.Type == ERewardType.Coins).Amount;
        if (opened)
        {
            fx.Host.ClickObject(panel.OpenButton!.gameObject);
            Assert.True(panel.HasOpened);
            // while the first card is still on its way
            fx.Host.Step(10);
        }
        fx.Host.Back();
        Assert.True(fx.WaitFor(() => Panel(fx) == null, 10), "the back key did not close the panel");
        // Further frames after the closing give a late or doubled grant the chance to show.
        fx.Host.Step(30);
        Assert.Equal(opened ? coins + reward : coins, Coins());
        Assert.Equal(!opened, CServiceLocator.Resolve<IChestManager>()!.IsChestReadyToOpen);
        Assert.Equal(!opened, fx.Parts.Home.LevelChest!.IsReadyShown);
        Assert.True(fx.Parts.Screens.MainMenu.gameObject.ActiveSelf);

        if (opened) return;
        // Still ready: a second tap opens it again and it can be claimed.
        var again = TapChest(fx);
        Assert.False(again.HasOpened);
        Assert.Empty(again.Cards);
        fx.Host.ClickObject(again.OpenButton!.gameObject);
        Assert.True(fx.WaitFor(() => again.CanClaim, 10));
        fx.Host.ClickObject(again.ClaimButton!.gameObject);
        Assert.True(fx.WaitFor(() => Panel(fx) == null, 10));
        Assert.False(CServiceLocator.Resolve<IChestManager>()!.IsChestReadyToOpen);
    }
    [Fact]
    public void The_level_chest_won_at_level_nine_is_ready_on_the_completed_screen_and_after_quitting_there()
    {
        var data = Directory.CreateTempSubdirectory("chest-win-").FullName;
        try
        {
            using (var fx = new GameFixture(start: false, streamingAssets: OneTapLevels.Pack(9), dataFolder: data))
            {
                fx.Start();
                EpisodeKit.Profile.SetCurrentLevel(9);
                EpisodeKit.Profile.SaveGameData();
                fx.PressPlay();
                var hud = fx.Parts.Screens.HUD;
                // A tap during the input lock or the objective intro could be lost, so both must
                // be over first.
                Assert.True(fx.WaitFor(() => fx.Game.GameState == EGameState.GamePlay && fx.Level.LevelId == 9 && !hud.IsInputLock && !hud.ObjectiveIntro!.gameObject.ActiveSelf, 20), "level nine did not start");
                fx.Host.ClickObject(fx.Level.Grid!.GetCell(5, 5)!.gameObject);
                Assert.True(fx.WaitFor(() => fx.Parts.Screens.Manager.IsScreenInList(Game.Gameplay.LevelManager.LEVEL_COMPLETED_SCREEN_NAME), 30), "level nine was not won");
                // Winning level 9 moves the profile to 10 and readies the chest at once, before
                // the main menu is shown.
                Assert.Equal(10, EpisodeKit.Profile.GetCurrentLevel());
                Assert.True(CServiceLocator.Resolve<IChestManager>()!.IsChestReadyToOpen, "the chest is not ready when the win is recorded");
                // the player quits here, before the main menu ever shows again
                fx.Host.Pause(true);
            }
            // This game lives inside the try block, so it is disposed before the finally deletes
            // its folder; the first one was disposed before this one opens.
            using var again = new GameFixture(dataFolder: data);
            Assert.Equal(10, EpisodeKit.Profile.GetCurrentLevel());
            again.Host.Step(2);
            Assert.True(again.Parts.Home.LevelChest!.IsReadyShown, "the chest won before quitting is gone");
            TapChest(again);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
