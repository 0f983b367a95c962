using Engine;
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
        int scan = 0;
        DemoPlay.IntoLevel(parts)
            .WaitFor("the level", () => parts.Game.GameState == EGameState.GamePlay, within: 30f)
            .Do("lay the generators' level", () => DemoProgress.SwapLevel(Level, "generators"))
            .Wait(2f)
            .PressWorld("a group", () => NextGroup(ref scan))
            .Do("strike the generators", () =>
            {
                Strike();
                Log.Info($"generators struck at frame {Time.FrameCount}");
            })
            .Wait(5f)
            .Repeat("press a group every second", 1f, () => NextGroup(ref scan), () => false)
            .Play("GeneratorPlayer");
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

    // A bead with a neighbour of its colour, once the board takes a press.
    private static System.Numerics.Vector3? NextGroup(ref int scan)
    {
        if (CServiceLocator.Resolve<IGridManager>() is not { } grid) return null;
        if (CServiceLocator.Resolve<IGameHUD>() is { IsInputLock: true }) return null;
        for (int tries = 0; tries < 81; tries++)
        {
            int i = scan++ % 81;
            var cell = grid.GetCell(1 + i % 9, 1 + i / 9);
            if (cell?.BeadInside == null || cell.LastItem is not Bead) continue;
            if (!HasSameNeighbour(grid, cell)) continue;
            return cell.transform.Position;
        }
        return null;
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
