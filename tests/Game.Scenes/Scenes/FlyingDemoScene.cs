using Engine;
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
        int scan = 0;
        DemoPlay.IntoLevel(parts)
            .WaitFor("the level", () => parts.Game.GameState == EGameState.GamePlay, within: 30f)
            .Do("lay the flying level", () => DemoProgress.SwapLevel(Level, "flying"))
            .Wait(2.5f)
            // The left saucer lit, the right one collected; the red balloon popped, the orange one collected.
            .Do("hit the saucers and the balloons", () =>
            {
                Hit(2, 8);
                Hit(8, 8);
                Hit(8, 8);
                Hit(3, 6);
                Hit(7, 6);
                Hit(7, 6);
            })
            .Wait(1.5f)
            // A move: the board fills, and the pocket below the cake takes it.
            .PressWorld("the cell 5,3", () => Cell(5, 3)?.transform.Position)
            .Wait(4f)
            .Repeat("press a bead every 0.8 s", 0.8f, () => DemoPlay.NextBead(ref scan), () => false)
            .Play("FlyingPlayer");
    }

    private static Cell? Cell(int x, int y) => CServiceLocator.Resolve<IGridManager>()?.GetCell(x, y);

    private static void Hit(int x, int y) => Cell(x, y)?.CollectLastItem(true, null);
}
