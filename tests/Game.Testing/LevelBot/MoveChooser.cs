using Engine;
using Game.Board;
using Game.Items;

namespace LevelBot;

/// <summary>
/// The level bot's choice of move on a board at rest: the cell a player of the given style taps next (a group's
/// cell or a booster), or null when nothing can be tapped. It reads the board and the goals through the two
/// functions it is given, so it chooses on the auto-player's board and on the running game's alike.
/// </summary>
public sealed class MoveChooser
{
    private readonly Func<GridManager> _grid;
    private readonly Func<EItemType, uint, bool> _isGoal;
    private readonly List<Cell> _groupCells = new(81);

    /// <param name="grid">The board to choose on.</param>
    /// <param name="isGoal">Whether a piece of that kind and sub-type still counts for an unmet goal.</param>
    public MoveChooser(Func<GridManager> grid, Func<EItemType, uint, bool> isGoal)
    {
        _grid = grid;
        _isGoal = isGoal;
    }

    /// <summary>The next tap; <paramref name="random"/> is needed for the random and casual styles.</summary>
    public Cell? Choose(PlayStyle style, Random? random) => style == PlayStyle.Casual ? ChooseCasual(random!) : ChooseGreedy(style == PlayStyle.Largest ? null : random);

    private Cell? ChooseGreedy(Random? random)
    {
        var grid = _grid();
        Cell? best = null, boost = null, urgent = null;
        int bestSize = 1, lowestCounter = int.MaxValue;
        bool needsHits = false, aiming = false;
        _groupCells.Clear();
        for (int x = 1; x <= 9; x++)
        {
            for (int y = 1; y <= 9; y++)
            {
                var cell = grid.GetCell(x, y);
                if (!cell.IsUseable) continue;
                if (cell.LastItem is Chicken or MetalLego or SwapperPig) needsHits = true;
                if (cell.IsBlock || cell.InsideItem is not MovementBomb { TimerCount: <= 3 } bomb || bomb.TimerCount >= lowestCounter) continue;
                if (GroupSize(cell) < 2) continue;
                lowestCounter = bomb.TimerCount;
                urgent = cell;
            }
        }
        if (urgent != null) return urgent;
        for (int x = 1; x <= 9; x++)
        {
            for (int y = 1; y <= 9; y++)
            {
                var cell = grid.GetCell(x, y);
                if (!cell.IsUseable || cell.IsBlock) continue;
                if (cell.HaveBoostInside)
                {
                    boost ??= cell;
                    continue;
                }
                if (!cell.HaveBeadInside) continue;
                int size = GroupSize(cell);
                if (size < 2) continue;
                // A player aims at obstacles: a group that touches one outweighs a bigger one that does not.
                if (_touches > 0 && !aiming)
                {
                    aiming = true;
                    _groupCells.Clear();
                    bestSize = 1;
                    best = null;
                }
                if (aiming && _touches == 0) continue;
                _groupCells.Add(cell);
                int weight = size + 3 * _touches;
                if (weight > bestSize)
                {
                    bestSize = weight;
                    best = cell;
                }
            }
        }
        if (needsHits && boost != null) return boost;
        if (random != null && _groupCells.Count > 0) return _groupCells[random.Next(_groupCells.Count)];
        return best ?? boost;
    }

    private readonly bool[,] _seen = new bool[11, 11];
    private readonly bool[,] _touched = new bool[11, 11];
    private int _touches;
    private readonly Stack<Cell> _flood = new(81);

    // The board's own search deals the pop's hits to every cell it looks at, so the player counts on its own.
    private int GroupSize(Cell start)
    {
        if (start.BeadInside is not { } first || start.LastItem is not Bead) return 0;
        var color = first.ItemColor;
        var grid = _grid();
        Array.Clear(_seen);
        Array.Clear(_touched);
        _touches = 0;
        _flood.Clear();
        _flood.Push(start);
        _seen[start.Index.x, start.Index.y] = true;
        int size = 0;
        while (_flood.Count > 0)
        {
            var cell = _flood.Pop();
            size++;
            int cx = cell.Index.x, cy = cell.Index.y;
            // A doll just above the group falls once the group is gone.
            if (cy < 9 && !_touched[cx, cy + 1] && grid.GetCell(cx, cy + 1).InsideItem is Doll)
            {
                _touched[cx, cy + 1] = true;
                _touches++;
            }
            Visit(grid, cx + 1, cy, color);
            Visit(grid, cx - 1, cy, color);
            Visit(grid, cx, cy + 1, color);
            Visit(grid, cx, cy - 1, color);
        }
        return size;
    }

    private void Visit(GridManager grid, int x, int y, EColor color)
    {
        if (x < 1 || x > 9 || y < 1 || y > 9 || _seen[x, y]) return;
        var cell = grid.GetCell(x, y);
        if (!cell.IsUseable) return;
        if (cell.LastItem is IDestroyable and not Bead && !_touched[x, y])
        {
            _touched[x, y] = true;
            _touches++;
        }
        if (cell.LastItem is not Bead bead || bead.ItemColor != color) return;
        _seen[x, y] = true;
        _flood.Push(cell);
    }

    // What one goal piece, one goal obstacle hit and one other obstacle hit are worth to the casual player.
    private const float GoalBead = 3f, GoalHit = 7f, OtherHit = 1.2f;
    // A group of five or more makes a booster; a player likes that even when it does little for the goals.
    private const int BoosterGroup = 5;
    private const float MakesBooster = 5f;
    // How often the player takes the best, the second and the third candidate.
    private static readonly float[] Pick = [0.62f, 0.24f, 0.14f];

    private readonly int[,] _groupOf = new int[11, 11];
    private readonly (float Score, Cell? Cell)[] _top = new (float, Cell?)[3];

    /// <summary>
    /// Scores every group and booster by the goal pieces it removes and the obstacles it reaches, and picks one
    /// of the best three with seeded noise; a timed bead about to run out comes first.
    /// </summary>
    private Cell? ChooseCasual(Random random)
    {
        var grid = _grid();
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

    private bool IsGoal(Item? item) => item != null && _isGoal(item.Type, item.SubType);

    // The group's beads that count for a goal, the obstacles beside it that its pop hits, and whether it makes a booster.
    private float GroupScore(Cell start, int id, out int size)
    {
        size = GroupSize(start);
        var grid = _grid();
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
}
