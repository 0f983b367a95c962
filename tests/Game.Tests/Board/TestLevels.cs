/*
 * Provides bead entries and a small level for board tests. Valid builds new arrays on each call,
 * so a test can alter its level, for example through SetCell, without affecting another.
 */
using Game.Items;
using Game.Board;

namespace Game.Tests.Board;

internal static class TestLevels
{
    public static readonly ItemData Red = new(EItemType.Bead, (uint)EColor.Red, 0);
    public static readonly ItemData Blue = new(EItemType.Bead, (uint)EColor.Blue, 0);
    public static readonly ItemData Green = new(EItemType.Bead, (uint)EColor.Green, 0);

    /// <summary>A small sound level: every cell drawn from one refill group of three colours.</summary>
    public static LevelData Valid()
    {
        var group = new RandomGroupData { RandomItems = new[] { Red, Blue, Green }, UseForDrop = true };
        var cells = new CellData[LevelData.CellCount];
        // Dynamic cells need no static entries, so the refill group is enough to fill the board.
        for (int i = 0; i < cells.Length; i++) cells[i] = new CellData(ECellType.Dynamic, 0);
        return new LevelData
        {
            CellArray = cells,
            RandomGroups = new[] { group },
            StartScoreLimit = new[] { 1000, 2000, 3000 },
            Objectives = new[] { new ObjectiveData(EItemType.Bead, (uint)EColor.Red, 10) },
            MoveCount = 20,
        };
    }

    /// <summary>
    /// Changes the given level in place; x and y are board coordinates, which CellIndex converts.
    /// </summary>
    public static void SetCell(this LevelData level, int x, int y, CellData cell) => level.CellArray[LevelData.CellIndex(x, y)] = cell;
}
