using Engine;
using Game.Items;

namespace Game.Board;

/// <summary>One random group of a level: the pieces it gives, their weights, its conditions and its refill flags.</summary>
public sealed class RandomGroupData
{
    public const uint GENERATE_PER_TURN_FILTER = 0x1FF;
    public const uint USE_FOR_DROP_FILTER = 0xFE00;
    public const uint DROP_AMOUNT_FILTER = 0xFFFF0000;
    public const uint USE_COLOR_FILTER = 0xFFFFFF;
    public const uint IS_ORDER_FILTER = 0x1000000;

    /// <summary>A piece that is not a bead may be drawn at most this many times before it is taken anyway.</summary>
    public const int BeadDrawAttempts = 58;

    [SerializeField] private ItemData[] _randomItems = Array.Empty<ItemData>();
    [SerializeField] private float[] _itemRatio = Array.Empty<float>();
    [SerializeField] private RandomCondition[] _randomConditions = Array.Empty<RandomCondition>();
    [SerializeField] private EConditionOperator _conditionOperator;
    [SerializeField] private EColor[] _colors = Array.Empty<EColor>();
    [SerializeField] private uint _colorData;
    [SerializeField] private float _ratio;
    [SerializeField] private uint _dataHolder;

    public ItemData[] RandomItems
    {
        get => _randomItems;
        set => _randomItems = value ?? Array.Empty<ItemData>();
    }

    /// <summary>One weight per piece; empty makes the pieces equally likely.</summary>
    public float[] ItemChance
    {
        get => _itemRatio;
        set => _itemRatio = value ?? Array.Empty<float>();
    }

    public RandomCondition[] RandomConditions
    {
        get => _randomConditions;
        set => _randomConditions = value ?? Array.Empty<RandomCondition>();
    }

    public EConditionOperator ConditionOperator
    {
        get => _conditionOperator;
        set => _conditionOperator = value;
    }

    /// <summary>The colour list of colour-changing beads.</summary>
    public EColor[] Colors
    {
        get => _colors;
        set => _colors = value ?? Array.Empty<EColor>();
    }

    public float Ratio
    {
        get => _ratio;
        set => _ratio = value;
    }

    /// <summary>The group's weight among the groups; an unset weight counts as 1.</summary>
    public float Chance => _ratio == 0f ? 1f : _ratio;

    public uint DataHolder
    {
        get => _dataHolder;
        set => _dataHolder = value;
    }

    public uint ColorData
    {
        get => _colorData;
        set => _colorData = value;
    }

    /// <summary>The most pieces the group may give in one refill pass; 0 sets no limit.</summary>
    public uint GeneratePerTurnCount
    {
        get => _dataHolder & GENERATE_PER_TURN_FILTER;
        set => _dataHolder = (_dataHolder & ~GENERATE_PER_TURN_FILTER) | (value & GENERATE_PER_TURN_FILTER);
    }

    /// <summary>Only groups with this flag feed the refill; it counts as set only when all seven bits are.</summary>
    public bool UseForDrop
    {
        get => (_dataHolder & USE_FOR_DROP_FILTER) == USE_FOR_DROP_FILTER;
        set => _dataHolder = value ? _dataHolder | USE_FOR_DROP_FILTER : _dataHolder & ~USE_FOR_DROP_FILTER;
    }

    public uint DropAmount
    {
        get => (_dataHolder & DROP_AMOUNT_FILTER) >> 16;
        set => _dataHolder = (_dataHolder & ~DROP_AMOUNT_FILTER) | (value << 16);
    }

    public uint UseColor
    {
        get => _colorData & USE_COLOR_FILTER;
        set => _colorData = (_colorData & ~USE_COLOR_FILTER) | (value & USE_COLOR_FILTER);
    }

    /// <summary>Stored inverted: the flag is true while its bit is clear. The setter keeps that reading, so a value set reads back.</summary>
    public bool IsOrder
    {
        get => (_colorData & IS_ORDER_FILTER) == 0;
        set => _colorData = value ? _colorData & ~IS_ORDER_FILTER : _colorData | IS_ORDER_FILTER;
    }

    /// <summary>One piece drawn uniformly; the weights play no part.</summary>
    public ItemData GetRandomItem() => _randomItems[GameRandom.Range(0, _randomItems.Length)];

    /// <summary>Draws until a bead comes up; the last allowed draw is returned whatever it is.</summary>
    public ItemData GetRandomBeadItem()
    {
        ItemData item = default;
        for (int i = 0; i < BeadDrawAttempts; i++)
        {
            item = GetRandomItem();
            if (item.ItemType == EItemType.Bead) return item;
        }
        return item;
    }
}
