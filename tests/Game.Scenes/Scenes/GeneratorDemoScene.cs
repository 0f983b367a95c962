using Engine;
using Game;
using Game.Board;
using Game.Framework;
using Game.Gameplay;
using Game.Items;

namespace Game.Scenes;

/// <summary>
/// The game itself with a level of every generator kind swapped in for level 1: a ready cannon, a bubble
/// generator, a rabbit generator, a food thrower and soaps. Two seconds after the level is up the scripted player
/// taps a group and, in the same move, strikes every generator three times and one soap once, as boosters would;
/// when the board settles the balls, bubbles, eggs and the doll fly. Then it taps a group every second.
/// The frame of the strike is printed so screenshots can be timed.
/// </summary>
public sealed class GeneratorGameDemoScene : IDemoScene
{
    public string Name => "generators";

    public const string Level = """
        moves 40
        goal ball 6
        goal bubble 8
        goal chocolaterabbit 4
        goal doll/4 2
        group main drop
          pieces red blue green yellow
        cell c static ballgenerator/0
        cell g static bubblegenerator
        cell n static rabitgenerator
        cell f static foodthrower
        cell s static soap
        cell o dynamic main +bubble
        cell r static chocolaterabbit
        cell d static doll/4
        grid
        . . . . . . . . .
        . . d . . . r . .
        . . . . . . . . .
        . o . . s . . o .
        . . . . . . . . .
        . . . . . . . . .
        . . . . . . . . .
        . . . . . . . . .
        c . g . . . n . f
        """;

    public void Build()
    {
        DemoProgress.SkipTutorials();
        var parts = GameScene.Build();
        new GameObject("GeneratorPlayer").AddComponent<Player>().Parts = parts;
    }

    private sealed class Player : Component
    {
        public GameScene.Parts? Parts;
        private float _next;
        private int _stage;
        private int _scan;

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
                    DemoProgress.SwapLevel(Level, "generators");
                    _stage = 2;
                    _next = Time.TimeSinceStart + 2f;
                    return;
                case 2:
                    if (!TapGroup()) return;
                    Strike();
                    Log.Info($"generators struck at frame {Time.FrameCount}");
                    _stage = 3;
                    _next = Time.TimeSinceStart + 5f;
                    return;
            }
            _next = Time.TimeSinceStart + 1f;
            TapGroup();
        }

        private static void Strike()
        {
            if (CServiceLocator.Resolve<IGridManager>() is not { } grid) return;
            for (int x = 1; x <= 9; x++)
            {
                for (int y = 1; y <= 9; y++)
                {
                    var cell = grid.GetCell(x, y);
                    if (cell.FillItem is BallCannon or BubbleGenerator or RabbitGenerator or FoodThrower)
                        for (int i = 0; i < 3; i++) cell.FillItem.OnCollectItem(cell, true, null);
                }
            }
            var soap = grid.GetCell(5, 6);
            if (soap.InsideItem is Soap) soap.CollectLastItem(true, null);
        }

        private bool TapGroup()
        {
            if (CServiceLocator.Resolve<IGridManager>() is not { } grid) return false;
            if (CServiceLocator.Resolve<IGameHUD>() is { IsInputLock: true }) return false;
            for (int tries = 0; tries < 81; tries++)
            {
                int i = _scan++ % 81;
                var cell = grid.GetCell(1 + i % 9, 1 + i / 9);
                if (cell?.BeadInside == null || cell.LastItem is not Bead) continue;
                if (!HasSameNeighbour(grid, cell)) continue;
                CServiceLocator.Resolve<IInputManager>()?.BroadcastInput(EInputEvent.ItemClick, cell);
                return true;
            }
            return false;
        }

        private static bool HasSameNeighbour(IGridManager grid, Cell cell)
        {
            var color = cell.BeadInside!.ItemColor;
            int x = cell.Index.x, y = cell.Index.y;
            foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                int nx = x + dx, ny = y + dy;
                if (nx < 1 || nx > 9 || ny < 1 || ny > 9) continue;
                if (grid.GetCell(nx, ny) is { LastItem: Bead other } && other.ItemColor == color) return true;
            }
            return false;
        }
    }
}
