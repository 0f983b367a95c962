/*
 * Packs level data into 32-bit words and gives each part a property that masks and shifts only its
 * own bits. ItemData and ObjectiveData share one layout: kind in bits 0-8, sub-type in 9-15, and
 * metadata or a count in 16-31, which is why an objective can be built through the ItemData
 * constructor. IndexData packs a column and a row, and StaticItemData pairs an item with such an
 * index. Values too large for their part lose their upper bits without an error, so ranges have to
 * be checked before packing.
 */
using Engine;
using Game.Items;

namespace Game.Board;

/// <summary>A piece description packed in one word: kind, sub-type (usually a colour) and metadata.</summary>
public struct ItemData : IEquatable<ItemData>
{
    public const uint ITEM_TYPE_FILTER = 0x1FF;
    public const uint ITEM_SUBTYPE_FILTER = 0xFE00;
    public const uint ITEM_METADATA_FILTER = 0xFFFF0000;

    private const int SubTypeShift = 9;
    private const int MetaDataShift = 16;

    [SerializeField] private uint _data;

    /// <summary>
    /// Kind 3 with sub-type 2 and metadata 1 becomes 0x3 | 0x400 | 0x10000 = 0x10403. The sub-type
    /// is masked so that 128 or more cannot spill into the metadata; the metadata needs no mask
    /// because its excess bits are shifted out of the word.
    /// </summary>
    public ItemData(EItemType itemType, uint itemSubType, uint itemMetaData)
    {
        _data = ((uint)itemType & ITEM_TYPE_FILTER)
            | ((itemSubType << SubTypeShift) & ITEM_SUBTYPE_FILTER)
            | (itemMetaData << MetaDataShift);
    }

    public ItemData(EItemType itemType)
        : this(itemType, 0, 0)
    {
    }

    /// <summary>
    /// Takes an already packed word as it is, so a kind number with no name can get in;
    /// LevelValidator looks for kinds above its limit.
    /// </summary>
    public ItemData(uint data)
    {
        _data = data;
    }

    public EItemType ItemType
    {
        readonly get => (EItemType)(_data & ITEM_TYPE_FILTER);
        set => _data = (_data & ~ITEM_TYPE_FILTER) | ((uint)value & ITEM_TYPE_FILTER);
    }

    public uint ItemSubType
    {
        readonly get => (_data & ITEM_SUBTYPE_FILTER) >> SubTypeShift;
        set => _data = (_data & ~ITEM_SUBTYPE_FILTER) | ((value << SubTypeShift) & ITEM_SUBTYPE_FILTER);
    }

    public uint ItemMetaData
    {
        readonly get => (_data & ITEM_METADATA_FILTER) >> MetaDataShift;
        set => _data = (_data & ~ITEM_METADATA_FILTER) | (value << MetaDataShift);
    }

    /// <summary>
    /// Lets an item be stored as its raw word, as the ObjectiveData constructor does.
    /// </summary>
    public static implicit operator uint(ItemData item) => item._data;

    public readonly bool Equals(ItemData other) => _data == other._data;

    public override readonly bool Equals(object? obj) => obj is ItemData other && Equals(other);

    public override readonly int GetHashCode() => (int)_data;

    public static bool operator ==(ItemData left, ItemData right) => left._data == right._data;

    public static bool operator !=(ItemData left, ItemData right) => left._data != right._data;

    public override readonly string ToString() => $"{ItemType}/{ItemSubType}/{ItemMetaData}";
}

/// <summary>A board index packed in one word: column in the low half, row in the high half.</summary>
public struct IndexData : IEquatable<IndexData>
{
    public const uint INDEX_X_FILTER = 0xFFFF;
    public const uint INDEX_Y_FILTER = 0xFFFF0000;

    [SerializeField] private uint _index;

    public IndexData(uint index)
    {
        _index = index;
    }

    public IndexData(int x, int y)
    {
        // Column 3, row 2 gives 2 * 65536 + 3 = 0x20003. The remainder keeps a large or negative
        // column out of the row half, so -1 reads back as 65535 and not as a negative number.
        _index = unchecked((uint)y * 65536u + ((uint)x % 65536u));
    }

    public int X
    {
        readonly get => (int)(_index & INDEX_X_FILTER);
        set => _index = (_index & ~INDEX_X_FILTER) | ((uint)value & INDEX_X_FILTER);
    }

    public int Y
    {
        readonly get => (int)((_index & INDEX_Y_FILTER) >> 16);
        set => _index = (_index & ~INDEX_Y_FILTER) | ((uint)value << 16);
    }

    public static implicit operator uint(IndexData index) => index._index;

    public readonly bool Equals(IndexData other) => _index == other._index;

    public override readonly bool Equals(object? obj) => obj is IndexData other && Equals(other);

    public override readonly int GetHashCode() => (int)_index;

    public override readonly string ToString() => $"({X}, {Y})";
}

/// <summary>An overlay laid on one cell. Entries for the same cell are equal whatever they hold.</summary>
public struct StaticItemData : IEquatable<StaticItemData>
{
    [SerializeField] private ItemData _item;
    [SerializeField] private IndexData _index;

    public StaticItemData(ItemData item, IndexData index)
    {
        _item = item;
        _index = index;
    }

    public ItemData Item
    {
        readonly get => _item;
        set => _item = value;
    }

    public IndexData Index
    {
        readonly get => _index;
        set => _index = value;
    }

    /// <summary>
    /// Only the cell counts, so a hash set treats a second overlay on the same cell as a duplicate
    /// even if its item differs.
    /// </summary>
    public readonly bool Equals(StaticItemData other) => _index.X == other._index.X && _index.Y == other._index.Y;

    public override readonly bool Equals(object? obj) => obj is StaticItemData other && Equals(other);

    /// <summary>
    /// Built from the index alone to agree with Equals; mixing in the item would give equal entries
    /// different hashes.
    /// </summary>
    public override readonly int GetHashCode() => (int)(uint)_index;
}

/// <summary>One objective packed in one word: piece kind, sub-type (0 for any) and the required count.</summary>
public struct ObjectiveData : IEquatable<ObjectiveData>
{
    public const uint ITEM_TYPE_FILTER = 0x1FF;
    public const uint ITEM_SUBTYPE_FILTER = 0xFE00;
    public const uint ITEM_DATA_FILTER = 0xFFFF0000;

    [SerializeField] private uint _dataHolder;

    public ObjectiveData(EItemType itemType, uint itemSubType, uint count)
    {
        // The count goes into the metadata half, and the implicit conversion to uint turns the
        // finished item back into a word.
        _dataHolder = new ItemData(itemType, itemSubType, count);
    }

    public ObjectiveData(uint data)
    {
        _dataHolder = data;
    }

    public EItemType ItemType
    {
        readonly get => (EItemType)(_dataHolder & ITEM_TYPE_FILTER);
        set => _dataHolder = (_dataHolder & ~ITEM_TYPE_FILTER) | ((uint)value & ITEM_TYPE_FILTER);
    }

    public uint ItemSubType
    {
        readonly get => (_dataHolder & ITEM_SUBTYPE_FILTER) >> 9;
        set => _dataHolder = (_dataHolder & ~ITEM_SUBTYPE_FILTER) | ((value << 9) & ITEM_SUBTYPE_FILTER);
    }

    public uint ItemMetaData
    {
        readonly get => (_dataHolder & ITEM_DATA_FILTER) >> 16;
        set => _dataHolder = (_dataHolder & ~ITEM_DATA_FILTER) | (value << 16);
    }

    /// <summary>The objective's key: kind and sub-type, the word's low 16 bits.</summary>
    public readonly uint Key => _dataHolder & (ITEM_TYPE_FILTER | ITEM_SUBTYPE_FILTER);

    public static implicit operator uint(ObjectiveData objective) => objective._dataHolder;

    /// <summary>
    /// Compares the count too; use Key to test whether two objectives ask for the same piece.
    /// </summary>
    public readonly bool Equals(ObjectiveData other) => _dataHolder == other._dataHolder;

    public override readonly bool Equals(object? obj) => obj is ObjectiveData other && Equals(other);

    public override readonly int GetHashCode() => (int)_dataHolder;
}
