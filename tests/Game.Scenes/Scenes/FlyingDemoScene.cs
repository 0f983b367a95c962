using Engine;
using Game;
using Game.Board;
using Game.Framework;
using Game.Gameplay;
using Game.Items;

namespace Game.Scenes;

/// <summary>
/// The game with a level of flying saucers, balloons and a cake pocket swapped in for level 1, so the real goal
/// panel takes their flights. A short script then lights one saucer and collects the other, pops one balloon into
/// its dog and collects the other, and makes a move so the pocket takes its cake, cages it and flies off; after
/// that a scripted player taps a group every 0.8 s.
/// </summary>
public sealed class FlyingDemoScene : IDemoScene
{
    public string Name => "flying";

    public const string Level = """
        moves 30
        goal ufo 2
        goal bladder 2
        goal cakepocket 2
        group main drop weight 5
          pieces red blue green yellow
        group cakes drop weight 1 per-pass 1
          pieces cakepocket/2
          if cake
        cell u static ufo
        cell r static bladder/red
        cell o static bladder/orange
        cell c static cakepocket/2
        cell p static cakepocket/1
        cell a static red
        grid
        . . . . . . . . .
        . u . . . . . u .
        . . . . . . . . .
        . . r . . . o . .
        . . . . . . . . .
        . . . . . . . . .
        . . . . a a . . .
        . c . . . . . . .
        . p . . . . . p .
        """;

    public void Build()
    {
        DemoProgress.SkipTutorials();
        var parts = GameScene.Build();
        new GameObject("FlyingPlayer").AddComponent<Player>().Parts = parts;
    }

    private sealed class Player : Component
    {
        public GameScene.Parts? Parts;
        private float _next;
        private int _stage;
        private int _scan;

        private static Cell? Cell(int x, int y) => CServiceLocator.Resolve<IGridManager>()?.GetCell(x, y);

        private static void Hit(int x, int y) => Cell(x, y)?.CollectLastItem(true, null);

        private static void Tap(int x, int y)
        {
            var cell = Cell(x, y);
            if (cell != null) CServiceLocator.Resolve<IInputManager>()?.BroadcastInput(EInputEvent.ItemClick, cell);
        }

        public override void Update()
        {
            if (Parts == null || !Parts.Game.IsStarted || Time.TimeSinceStart < _next) return;
            switch (_stage)
            {
                case 0:
                    DemoPlay.Press(Parts);
                    _stage = 1;
                    _next = Time.TimeSinceStart + 2f;
                    return;
                case 1:
                    if (Parts.Game.GameState != EGameState.GamePlay) return;
                    DemoProgress.SwapLevel(Level, "flying");
                    _stage = 2;
                    _next = Time.TimeSinceStart + 2.5f;
                    return;
                case 2:
                    // The left saucer lit, the right one collected; the red balloon popped, the orange one collected.
                    Hit(2, 8);
                    Hit(8, 8);
                    Hit(8, 8);
                    Hit(3, 6);
                    Hit(7, 6);
                    Hit(7, 6);
                    _stage = 3;
                    _next = Time.TimeSinceStart + 1.5f;
                    return;
                case 3:
                    // A move: the board fills, and the pocket below the cake takes it.
                    Tap(5, 3);
                    _stage = 4;
                    _next = Time.TimeSinceStart + 4f;
                    return;
            }
            _next = Time.TimeSinceStart + 0.8f;
            if (CServiceLocator.Resolve<IGridManager>() is not { } grid) return;
            for (int tries = 0; tries < 81; tries++)
            {
                int i = _scan++ % 81;
                var cell = grid.GetCell(1 + i % 9, 1 + i / 9);
                if (cell?.BeadInside == null || cell.LastItem is not Bead) continue;
                CServiceLocator.Resolve<IInputManager>()?.BroadcastInput(EInputEvent.ItemClick, cell);
                return;
            }
        }
    }
}
