using Engine;
using Game.Gameplay;

namespace Desktop;

/// <summary>The game straight into level one, where a new player meets the first tutorial.</summary>
public sealed class TutorialDemoScene : IDemoScene
{
    public string Name => "tutorial";

    public void Build() => Start(tapFirstMask: false);

    internal static void Start(bool tapFirstMask)
    {
        var parts = GameScene.Build();
        var starter = new GameObject("TutorialStarter").AddComponent<Starter>();
        starter.Parts = parts;
        starter.TapFirstMask = tapFirstMask;
    }

    private sealed class Starter : Component
    {
        public GameScene.Parts? Parts;
        public bool TapFirstMask;
        private bool _started, _tapped;

        public override void Update()
        {
            if (Parts == null || !Parts.Game.IsStarted) return;
            if (!_started)
            {
                _started = true;
                Parts.Game.StartLoadingLevel(1);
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
