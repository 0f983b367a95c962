using Engine;
using Game;
using Game.Board;
using Game.Items;

namespace Game.Tests.Board.AutoPlay;

// The casual player and the end-of-level bonus.
public sealed partial class AutoPlayer
{
    // What one goal piece, one goal obstacle hit and one other obstacle hit are worth to the casual player.
    private const float GoalBead = 3f, GoalHit = 7f, OtherHit = 1.2f;
    // A group of five or more makes a booster; a player likes that even when it does little for the goals.
    private const int BoosterGroup = 5;
    private const float MakesBooster = 5f;
    // How often the player takes the best, the second and the third candidate.
    private static readonly float[] Pick = [0.62f, 0.24f, 0.14f];

    private readonly int[,] _groupOf = new int[11, 11];
    private readonly (float Score, Cell? Cell)[] _top = new (float, Cell?)[3];
    private readonly List<Cell> _bonusCells = new(64);

    /// <summary>
    /// Scores every group and booster by the goal pieces it removes and the obstacles it reaches, and picks one
    /// of the best three with seeded noise; a timed bead about to run out comes first.
    /// </summary>
    private Cell? ChooseCasual(Random random)
    {
        var grid = _f.Board.Grid;
        Cell? urgent = null;
        int lowestCounter = int.MaxValue;
        bool needsHits = false;
        for (int x = 1; x <= 9; x++)
            for (int y = 1; y <= 9; y++)
            {
                var cell = grid.GetCell(x, y);
                if (!cell.IsUseable) continue;
                if (cell.LastItem is Chicken or MetalLego && IsGoal(cell.LastItem)) needsHits = true;
                if (cell.IsBlock || cell.InsideItem is not MovementBomb { TimerCount: <= 3 } bomb || bomb.TimerCount >= lowestCounter) continue;
                if (GroupSize(cell) < 2) continue;
                lowestCounter = bomb.TimerCount;
                urgent = cell;
            }
        if (urgent != null) return urgent;

        for (int i = 0; i < _top.Length; i++) _top[i] = (float.MinValue, null);
        Array.Clear(_groupOf);
        int groups = 0;
        for (int x = 1; x <= 9; x++)
            for (int y = 1; y <= 9; y++)
            {
                var cell = grid.GetCell(x, y);
                if (!cell.IsUseable || cell.IsBlock || _groupOf[x, y] != 0) continue;
                if (cell.HaveBoostInside)
                {
                    float value = BoosterValue(grid, cell, needsHits);
                    Offer(value, cell);
                    continue;
                }
                if (!cell.HaveBeadInside) continue;
                groups++;
                float score = GroupScore(cell, groups, out int size);
                if (size >= 2) Offer(score, cell);
            }
        if (_top[0].Cell == null) return null;
        int count = 1;
        while (count < _top.Length && _top[count].Cell != null && _top[count].Score >= _top[0].Score * 0.5f) count++;
        float total = 0f;
        for (int i = 0; i < count; i++) total += Pick[i];
        float roll = (float)random.NextDouble() * total;
        for (int i = 0; i < count; i++)
        {
            roll -= Pick[i];
            if (roll <= 0f) return _top[i].Cell;
        }
        return _top[count - 1].Cell;
    }

    private void Offer(float score, Cell cell)
    {
        for (int i = 0; i < _top.Length; i++)
        {
            if (score <= _top[i].Score) continue;
            for (int j = _top.Length - 1; j > i; j--) _top[j] = _top[j - 1];
            _top[i] = (score, cell);
            return;
        }
    }

    private bool IsGoal(Item? item) =>
        item != null && _objectives.FindObjective(item.Type, item.SubType) is { IsAchive: false, RemainCount: > 0 };

    // The group's beads that count for a goal, the obstacles beside it that its pop hits, and whether it makes a booster.
    private float GroupScore(Cell start, int id, out int size)
    {
        size = GroupSize(start);
        var grid = _f.Board.Grid;
        float score = 0.25f * size;
        var color = start.BeadInside!.ItemColor;
        for (int x = 1; x <= 9; x++)
            for (int y = 1; y <= 9; y++)
            {
                if (_seen[x, y])
                {
                    _groupOf[x, y] = id;
                    if (IsGoal(grid.GetCell(x, y).LastItem)) score += GoalBead;
                }
                if (!_touched[x, y]) continue;
                var piece = grid.GetCell(x, y).LastItem;
                if (!HitBy(piece, color)) continue;
                score += IsGoal(piece) || IsGoal(grid.GetCell(x, y).InsideItem) ? GoalHit : OtherHit;
            }
        if (size >= BoosterGroup) score += MakesBooster + 0.5f * (size - BoosterGroup);
        return score;
    }

    // Pieces that only a pop of their own colour takes.
    private static bool HitBy(Item? piece, EColor color) => piece switch
    {
        null => false,
        ColorLego or CandyJar => piece.SubType == (uint)color,
        _ => true,
    };

    // What a booster reaches: a rocket its line, a bomb the cells round it, a cube every bead of a colour.
    private float BoosterValue(GridManager grid, Cell cell, bool needsHits)
    {
        var boost = cell.BoostInside!;
        int cx = cell.Index.x, cy = cell.Index.y;
        float value = 1f;
        for (int x = 1; x <= 9; x++)
            for (int y = 1; y <= 9; y++)
            {
                bool reached = boost switch
                {
                    Rocket r => r.RocketType == ETypeRoket.Horizontal ? y == cy : x == cx,
                    Bomb => Math.Abs(x - cx) <= 1 && Math.Abs(y - cy) <= 1,
                    _ => true,
                };
                if (!reached || (x == cx && y == cy)) continue;
                var target = grid.GetCell(x, y);
                if (!target.IsUseable) continue;
                var piece = target.LastItem;
                if (piece == null) continue;
                if (IsGoal(piece)) value += piece is Bead ? (boost is Cube ? 0.6f * GoalBead : GoalBead) : GoalHit * (needsHits ? 1.5f : 1f);
                else if (piece is not Bead and not Boost) value += OtherHit;
            }
        return value;
    }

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
