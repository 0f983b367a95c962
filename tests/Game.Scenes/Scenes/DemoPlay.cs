using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Testing;

namespace Game.Scenes;

/// <summary>
/// A player's two presses into a level: the home tab's play button, then the play screen's own once it
/// is up. Gives up after a while, for a press that leads elsewhere (no hearts, the league).
/// </summary>
public static class DemoPlay
{
    public static PlayerSteps IntoLevel(GameScene.Parts parts, PlayerSteps? steps = null) =>
        (steps ?? new PlayerSteps())
            .Press("the home tab's play button", () => parts.Home.PlayButton?.gameObject, within: 30f)
            .Press("the play screen's play button", () => GameObject.FindObjectOfType<PlayScreen>()?.PlayButton?.gameObject, within: 10f);

    public static void Press(GameScene.Parts parts) => IntoLevel(parts).Play("DemoPlay");

    /// <summary>
    /// Where the next press of a player who scans the board goes: the next cell, row by row, that holds
    /// a bead on top, so that most presses find a group; null while there is no board.
    /// </summary>
    public static System.Numerics.Vector3? NextBead(ref int scan)
    {
        if (CServiceLocator.Resolve<IGridManager>() is not { } grid) return null;
        for (int tries = 0; tries < 81; tries++)
        {
            int i = scan++ % 81;
            var cell = grid.GetCell(1 + i % 9, 1 + i / 9);
            if (cell?.BeadInside == null || cell.LastItem is not Bead) continue;
            return cell.transform.Position;
        }
        return null;
    }
}
