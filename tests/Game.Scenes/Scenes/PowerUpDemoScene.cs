/*
 * Scripts a player over the game that GameScene.Build sets up, with subclasses varying the script
 * through overridden properties. Build reads those properties once to queue steps in a
 * PlayerSteps, and the lambdas inside the steps look up services, buttons and cells later, when
 * the objects exist. Stock is handed out after the game has started and before a level is entered.
 * PowerUpUnlockedDemoScene shares none of this: its Announcer component polls for the started game
 * and raises the unlock announcement without entering a level.
 */
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Profile;

namespace Game.Scenes;

/// <summary>
/// The game with a player who has some power-ups: it starts the first level, then presses one
/// power-up button 6 s in and taps the board's middle cell 7 s in.
/// </summary>
public abstract class PowerUpDemoScene : IDemoScene
{
    public abstract string Name { get; }

    /// <summary>The button pressed, or none for only looking at the panel.</summary>
    protected abstract EPowerUpType? Pressed { get; }

    /// <summary>
    /// Read only when Pressed is not null, as is ChoosesColour; with no button pressed, neither has
    /// an effect.
    /// </summary>
    protected virtual bool Taps => true;

    /// <summary>The board cell tapped.</summary>
    protected virtual (int X, int Y) Target => (5, 5);

    /// <summary>Picks the first offered colour 8 s in, for the Sauce.</summary>
    protected virtual bool ChoosesColour => false;

    /// <summary>The units of each power-up, -1 for locked.</summary>
    protected virtual int[] Stock => [3, 1, 0, -1, -1];

    public void Build()
    {
        DemoProgress.SkipTutorials();
        var parts = GameScene.Build();
        // The stock step goes into the list before IntoLevel receives it, so the profile is filled
        // before the steps that lead into the level.
        var steps = new PlayerSteps()
            .WaitFor("the game", () => parts.Game.IsStarted, within: 60f)
            .Do("give the power-up stock", () => GiveStock(CServiceLocator.Resolve<IPlayerProfile>(), Stock));
        DemoPlay.IntoLevel(parts, steps)
            .WaitFor("the level", () => parts.Game.GameState == EGameState.GamePlay, within: 30f)
            .Wait(3f);
        if (Pressed is { } type)
        {
            // The button is searched for by type when the step runs; the lookup gives null if no
            // PowerUpBound of that type, or no button on it, is found.
            steps.Press("the power-up " + type, () => GameObject.FindObjectsOfType<PowerUpBound>().FirstOrDefault(b => b.TypePowerup == type)?.Button?.gameObject)
                .Wait(1f);
            if (Taps)
                steps.PressWorld($"the cell {Target.X},{Target.Y}", () => CServiceLocator.Resolve<IGridManager>()?.GetCell(Target.X, Target.Y)?.transform.Position)
                    .Wait(1f);
            // The pattern demands at least one button, so index 0 is never read from an empty
            // list; otherwise the lookup gives null.
            if (ChoosesColour)
                steps.Press("the first colour", () => parts.Screens.HUD.ColorSelection is { Buttons.Count: > 0 } colours ? colours.Buttons[0].gameObject : null);
        }
        steps.Play("PowerUpPlayer");
    }

    /// <summary>The player gets 250 coins and the given power-up stock (-1 keeps one locked).</summary>
    private static void GiveStock(IPlayerProfile? profile, int[] stock)
    {
        // Without a profile the step does nothing and the script carries on with whatever stock
        // the player has.
        if (profile == null) return;
        profile.AddCoin(250);
        for (int i = 0; i < stock.Length; i++)
        {
            // Skipping leaves the lock as it was rather than setting it. With [3, 1, 0, -1, -1],
            // indexes 0 to 2 are unlocked with 3, 1 and 0 units, and 3 and 4 are untouched.
            if (stock[i] < 0) continue;
            profile.UnLockPowerUps(i);
            // The index doubles as the EPowerUpType value, so the order of Stock must follow that
            // enum.
            profile.AddPowerUpCount(stock[i], (EPowerUpType)i);
        }
    }
}

public sealed class PowerUpPanelDemoScene : PowerUpDemoScene
{
    public override string Name => "power-ups";
    protected override EPowerUpType? Pressed => EPowerUpType.Hammer;
    protected override bool Taps => false;
}

public sealed class HammerDemoScene : PowerUpDemoScene
{
    public override string Name => "power-up-hammer";
    protected override EPowerUpType? Pressed => EPowerUpType.Hammer;
}

public sealed class PizzaCutterDemoScene : PowerUpDemoScene
{
    public override string Name => "power-up-pizza";
    protected override EPowerUpType? Pressed => EPowerUpType.PizzaCutter;
}

public sealed class OvenPurchaseDemoScene : PowerUpDemoScene
{
    public override string Name => "power-up-buy";
    protected override EPowerUpType? Pressed => EPowerUpType.Oven;
    protected override bool Taps => false;
}

public sealed class OvenDemoScene : PowerUpDemoScene
{
    public override string Name => "power-up-oven";
    protected override EPowerUpType? Pressed => EPowerUpType.Oven;
    /// <summary>
    /// Differs from the default stock only at index 2, which holds 2 units instead of 0.
    /// </summary>
    protected override int[] Stock => [3, 1, 2, -1, -1];
}

/// <summary>The main menu after a win that reached level 8: the game announces the Hammer.</summary>
public sealed class PowerUpUnlockedDemoScene : IDemoScene
{
    public string Name => "power-up-unlocked";

    public void Build()
    {
        DemoProgress.SkipTutorials();
        var parts = GameScene.Build();
        new GameObject("Announcer").AddComponent<Announcer>().Parts = parts;
    }

    private sealed class Announcer : Component
    {
        public GameScene.Parts? Parts;
        private bool _done;

        public override void Update()
        {
            // Parts is assigned after AddComponent returns, hence the null check. The flag is set
            // before the work, so the announcement is tried once even if a service is absent.
            if (_done || Parts == null || !Parts.Game.IsStarted) return;
            _done = true;
            // A new player's profile, every power-up still locked, after the win that reached level 8.
            CServiceLocator.Resolve<IPlayerProfile>()?.SetCurrentLevel(8);
            // The level is set first, and the event goes out only if the check for level 8 returns
            // true.
            if (CServiceLocator.Resolve<IPowerUpManager>() is PowerUpManager powerUps && powerUps.CheckForUnlockPowerUp(8))
                CServiceLocator.Resolve<IEventManager>()?.BroadcastEvent(ETypeEvent.OnAllStarCollectingDone);
        }
    }
}

public sealed class MixerDemoScene : PowerUpDemoScene
{
    public override string Name => "power-up-mixer";
    protected override EPowerUpType? Pressed => EPowerUpType.Mixer;
    protected override int[] Stock => [3, 1, 2, 2, 2];
}

public sealed class SauceDemoScene : PowerUpDemoScene
{
    public override string Name => "power-up-sauce";
    protected override EPowerUpType? Pressed => EPowerUpType.Sauce;
    protected override int[] Stock => [3, 1, 2, 2, 2];
    protected override (int X, int Y) Target => (3, 5);
    protected override bool ChoosesColour => true;
}

public sealed class SauceRightDemoScene : PowerUpDemoScene
{
    public override string Name => "power-up-sauce-right";
    protected override EPowerUpType? Pressed => EPowerUpType.Sauce;
    protected override int[] Stock => [3, 1, 2, 2, 2];
    /// <summary>
    /// Same row as SauceDemoScene's target but column 7 instead of 3; the stock and colour choice
    /// are the same.
    /// </summary>
    protected override (int X, int Y) Target => (7, 5);
    protected override bool ChoosesColour => true;
}
