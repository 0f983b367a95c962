using Desktop;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Board;

namespace Game.Scenes;

/// <summary>
/// The game with a scripted player for looking at a level: it presses play once the menu is up and
/// then taps board cells, one every 0.6 s, scanning the board so that most taps find a group.
/// </summary>
public sealed class GamePlayDemoScene : IDemoScene
{
    private ScriptedPlayer? _player;

    public string Name => "game-play";

    public void Build()
    {
        DemoProgress.SkipTutorials();
        var parts = GameScene.Build();
        _player = new GameObject("ScriptedPlayer").AddComponent<ScriptedPlayer>();
        _player.Parts = parts;
    }

    /// <summary>Start-up lasts until the first tap on the board: the frames after it are the level in play.</summary>
    public Func<bool>? Measured => () => _player?.Taps > 0;

    private sealed class ScriptedPlayer : Component
    {
        public GameScene.Parts? Parts;
        private float _next;
        private int _scan;
        private bool _pressed;

        public int Taps { get; private set; }

        public override void Update()
        {
            if (Parts == null || !Parts.Game.IsStarted) return;
            if (!_pressed)
            {
                _pressed = true;
                DemoPlay.Press(Parts);
                _next = Time.TimeSinceStart + 5f;
                return;
            }
            if (Parts.Game.GameState != EGameState.GamePlay || Time.TimeSinceStart < _next) return;
            _next = Time.TimeSinceStart + 0.6f;
            if (CServiceLocator.Resolve<IGridManager>() is not { } grid) return;
            for (int tries = 0; tries < 81; tries++)
            {
                int i = _scan++ % 81;
                var cell = grid.GetCell(1 + i % 9, 1 + i / 9);
                if (cell?.BeadInside == null) continue;
                CServiceLocator.Resolve<IInputManager>()?.BroadcastInput(EInputEvent.ItemClick, cell);
                Taps++;
                return;
            }
        }
    }
}
