using Engine;
using Game.Gameplay;

namespace Game.Scenes;

/// <summary>The game straight into level one, where a new player meets the first tutorial.</summary>
public sealed class TutorialDemoScene : IDemoScene
{
    public string Name => "tutorial";

    public void Build() => Start(tapFirstMask: false);

    internal static void Start(bool tapFirstMask, int level = 1)
    {
        var parts = GameScene.Build();
        var starter = new GameObject("TutorialStarter").AddComponent<Starter>();
        starter.Parts = parts;
        starter.TapFirstMask = tapFirstMask;
        starter.Level = level;
    }

    private sealed class Starter : Component
    {
        public GameScene.Parts? Parts;
        public bool TapFirstMask;
        public int Level = 1;
        private bool _started, _tapped;

        public override void Update()
        {
            if (Parts == null || !Parts.Game.IsStarted) return;
            if (!_started)
            {
                _started = true;
                if (Level != 1 && Game.Framework.CServiceLocator.Resolve<Game.Profile.IPlayerProfile>() is { } profile)
                {
                    // As after the win that reached this level: the hammer unlocked with its four units.
                    profile.SetCurrentLevel(Level);
                    profile.UnLockPowerUps((int)Game.Items.EPowerUpType.Hammer);
                    profile.AddPowerUpCount(4, Game.Items.EPowerUpType.Hammer);
                    Game.Framework.CServiceLocator.Resolve<ITutorialManager>()?.ResetTutorialLevel();
                }
                Parts.Game.StartLoadingLevel(Level);
                return;
            }
            // A player who follows the hand: the highlighted group once the HUD takes taps.
            if (TapFirstMask && !_tapped && Game.Framework.CServiceLocator.Resolve<ITutorialUI>() is TutorialUI { Masks.Count: > 0 } ui
                && Game.Framework.CServiceLocator.Resolve<IGameHUD>() is { IsInputLock: false })
            {
                _tapped = true;
                ui.Masks[0].Cell?.OnInteract();
            }
        }
    }
}

/// <summary>Level one's tutorial after its first tap, at the goal.</summary>
public sealed class TutorialGoalDemoScene : IDemoScene
{
    public string Name => "tutorial-goal";

    public void Build() => TutorialDemoScene.Start(tapFirstMask: true);
}

/// <summary>Level eight's hammer tutorial: the lifted button with its arrow.</summary>
public sealed class HammerTutorialDemoScene : IDemoScene
{
    public string Name => "tutorial-hammer";

    public void Build() => TutorialDemoScene.Start(tapFirstMask: false, level: 8);
}

/// <summary>
/// The game straight into the level named by the environment variable DEMO_LEVEL (21 when unset), for the
/// tutorials that introduce the obstacle kinds: <c>DEMO_LEVEL=31 Desktop --scene tutorial-level</c>.
/// </summary>
public sealed class LevelTutorialDemoScene : IDemoScene
{
    public string Name => "tutorial-level";

    public void Build() => TutorialDemoScene.Start(tapFirstMask: false,
        level: int.TryParse(Environment.GetEnvironmentVariable("DEMO_LEVEL"), out var level) && level >= 1 ? level : 21);
}
