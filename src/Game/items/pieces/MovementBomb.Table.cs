
namespace Game.Items;

// Every timed bomb on the board counts down together, so the table is class-wide.
public partial class MovementBomb
{
    private static readonly Dictionary<object, Func<int, int>> _bombTable = new(40);

    /// <summary>Puts a bomb's counter update in the table; a bomb already there keeps its one entry.</summary>
    public static void RegisterBombTimer(object bomb, Func<int, int> updateTimer) => _bombTable.TryAdd(bomb, updateTimer);

    public static void UnregisterBombTimer(object bomb) => _bombTable.Remove(bomb);

    public static int BombCount => _bombTable.Count;

    /// <summary>Moves every registered counter by <paramref name="timeCount"/>; true when one of them reads exactly 0.</summary>
    public static bool UpdateBeadBombsTimer(int timeCount)
    {
        bool reachedZero = false;
        foreach (var update in _bombTable.Values)
            if (update(timeCount) == 0) reachedZero = true;
        return reachedZero;
    }

    public static void ResetMovementBomb() => _bombTable.Clear();
}
