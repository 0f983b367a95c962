using Engine;

namespace Game.Board;

/// <summary>
/// One level: the 81 play cells (bottom row first), the pieces of its Static cells, overlays, the colour-pot
/// table, random groups, star thresholds, objectives and the packed header (moves, width, height).
/// </summary>
public sealed class LevelData
{
    public const int CellCount = 81;
    public const int BoardSize = 9;

    public const uint MOVE_COUNT_FILTER = 0x7FF;
    public const uint WIDTH_FILTER = 0x7800;
    public const uint HEIGHT_FILTER = 0x78000;

    [SerializeField] private CellData[] _cellArray = Array.Empty<CellData>();
    [SerializeField] private ItemData[] _items = Array.Empty<ItemData>();
    [SerializeField] private StaticItemData[] _transparentItems = Array.Empty<StaticItemData>();
    [SerializeField] private ItemData[] _potItem = Array.Empty<ItemData>();
    [SerializeField] private int[] _potItemChance = Array.Empty<int>();
    [SerializeField] private RandomGroupData[] _randomGroups = Array.Empty<RandomGroupData>();
    [SerializeField] private int[] _startScoreLimit = Array.Empty<int>();
    // Absent and empty differ: absent gets the default objective, empty a level without objectives.
    [SerializeField, NullWhenAbsent] private ObjectiveData[]? _objectivesData;
    [SerializeField] private int _data;

    public CellData[] CellArray
    {
        get => _cellArray;
        set => _cellArray = value ?? Array.Empty<CellData>();
    }

    /// <summary>The pieces of the Static cells, in set-up order: columns left to right, each from the top row down.</summary>
    public ItemData[] Items
    {
        get => _items;
        set => _items = value ?? Array.Empty<ItemData>();
    }

    public StaticItemData[] TransparentItem
    {
        get => _transparentItems;
        set => _transparentItems = value ?? Array.Empty<StaticItemData>();
    }

    public ItemData[] PotItems
    {
        get => _potItem;
        set => _potItem = value ?? Array.Empty<ItemData>();
    }

    /// <summary>Cumulative thresholds, one per pot item; the last is the total.</summary>
    public int[] PotItemChance
    {
        get => _potItemChance;
        set => _potItemChance = value ?? Array.Empty<int>();
    }

    public RandomGroupData[] RandomGroups
    {
        get => _randomGroups;
        set => _randomGroups = value ?? Array.Empty<RandomGroupData>();
    }

    public int[] StartScoreLimit
    {
        get => _startScoreLimit;
        set => _startScoreLimit = value ?? Array.Empty<int>();
    }

    public ObjectiveData[]? Objectives
    {
        get => _objectivesData;
        set => _objectivesData = value;
    }

    public int Data
    {
        get => _data;
        set => _data = value;
    }

    /// <summary>The move budget; 0 stands for 45 moves, which the level controller applies.</summary>
    public int MoveCount
    {
        get => (int)((uint)_data & MOVE_COUNT_FILTER);
        set => _data = (int)(((uint)_data & ~MOVE_COUNT_FILTER) | ((uint)value & MOVE_COUNT_FILTER));
    }

    /// <summary>Only the parity is read: an even width shifts the board half a cell to the right.</summary>
    public int Width
    {
        get => (int)(((uint)_data & WIDTH_FILTER) >> 11);
        set => _data = (int)(((uint)_data & ~WIDTH_FILTER) | (((uint)value << 11) & WIDTH_FILTER));
    }

    public int Height
    {
        get => (int)(((uint)_data & HEIGHT_FILTER) >> 15);
        set => _data = (int)(((uint)_data & ~HEIGHT_FILTER) | (((uint)value << 15) & HEIGHT_FILTER));
    }

    /// <summary>Replaces the whole header by the move count, so width and height become 0.</summary>
    public void SetData(CellData[] cellTypeData, int[] startScoreLimit, ObjectiveData[]? objectiveDatas, int moveCount)
    {
        CellArray = cellTypeData;
        StartScoreLimit = startScoreLimit;
        Objectives = objectiveDatas;
        _data = 0;
        MoveCount = moveCount;
    }

    /// <summary>The index in <see cref="CellArray"/> of board cell (x, y), both 1 to 9.</summary>
    public static int CellIndex(int x, int y) => (x - 1) + BoardSize * (y - 1);
}
