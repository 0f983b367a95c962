using Engine;
using Game.Gameplay;

namespace Desktop;

/// <summary>The game straight into level one, where a new player meets the first tutorial.</summary>
public sealed class TutorialDemoScene : IDemoScene
{
    public string Name => "tutorial";

    public void Build()
    {
        var parts = GameScene.Build();
        new GameObject("TutorialStarter").AddComponent<Starter>().Parts = parts;
    }

    private sealed class Starter : Component
    {
        public GameScene.Parts? Parts;
        private bool _started;

        public override void Update()
        {
            if (_started || Parts == null || !Parts.Game.IsStarted) return;
            _started = true;
            Parts.Game.StartLoadingLevel(1);
        }
    }
}
