using Engine;
using Game.Board;
using Game.Items;

namespace LevelBot;

// The end-of-level bonus.
public sealed partial class AutoPlayer
{
    private readonly List<Cell> _bonusCells = new(64);

    /// <summary>
    /// The end-of-level bonus as the level manager runs it: every move left turns a bead into a rocket or a bomb
    /// (the planting score each), then every booster on the board goes off.
    /// </summary>
    private void PlayBonus(int movesLeft, int frames)
    {
        var board = _f.Board;
        var grid = board.Grid;
        if (frames <= 1) return;
        if (movesLeft > 0)
        {
            var type = GameRandom.Range(0, 100) < 50 ? EItemType.Bomb : EItemType.Rocket;
            grid.CellsCanChangeToBoost(_bonusCells, movesLeft);
            foreach (var cell in _bonusCells)
            {
                _score.AddPlantingItemScore(cell.Position, EColor.None);
                if (cell.InsideItem is Bead) grid.AddBoostAtTheEnd(cell, type);
            }
        }
        grid.CheckForBoost = true;
        if (grid.CollectAllBoost()) grid.OnVisaulShiftDone();
        else _f.Orders.StartCollectingAllBoost();
        board.Host.StepUntil(() => !grid.IsCollectBoost && Quiet, frames);
    }
}
