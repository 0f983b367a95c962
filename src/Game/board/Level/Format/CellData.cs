/*
 * Describes one board cell as a 32-bit word plus loose display fields. Bits 0-3 hold the cell
 * type, 4-12 its data, 13-14 the portal state and 15-20 the portal id; each property masks and
 * shifts its own bits and leaves the rest alone. For example, Dynamic (1) with group 3, portal
 * state Input (1) and portal id 2 packs as 0x1 | 0x30 | 0x2000 | 0x10000 = 0x12031.
 */
using Engine;
using Game.Items;

namespace Game.Board;

/// <summary>One play cell of a level. The game reads only the packed word; the other fields feed the editor's display.</summary>
public struct CellData : IEquatable<CellData>
{
    public const uint CELL_TYPE_FILTER = 0xF;
    public const uint CELL_DATA_FILTER = 0x1FF0;
    public const uint CELL_PORTAL_FILTER = 0x6000;
    public const uint CELL_PORTAL_ID_FILTER = 0x1F8000;

    [SerializeField] private uint _data;

    public EItemType InsideItemType;
    public uint InsideItemSubtype;
    public uint InsideItemMetaData;
    public EItemType FillItemType;
    public uint FillItemSubtype;
    public uint FillItemMetaData;
    public EItemType TransparentItemType;
    public uint TransparentItemData;

    public CellData(uint data)
    {
        this = default;
        _data = data;
    }

    public CellData(ECellType cellType, uint cellTypeData = 0, EPortalState portalState = EPortalState.None, uint portalId = 0)
    {
        // The setters below read the word before writing their part of it, so it has to start at
        // zero.
        this = default;
        CellType = cellType;
        CellTypeData = cellTypeData;
        CellPortalState = portalState;
        CellPortalID = portalId;
    }

    public readonly uint Data => _data;

    public ECellType CellType
    {
        readonly get => (ECellType)(_data & CELL_TYPE_FILTER);
        set => _data = (_data & ~CELL_TYPE_FILTER) | ((uint)value & CELL_TYPE_FILTER);
    }

    /// <summary>For a Dynamic cell, the index of its random group.</summary>
    public uint CellTypeData
    {
        readonly get => (_data & CELL_DATA_FILTER) >> 4;
        // Bits beyond the nine kept here are cut off without an error: 512 is stored as 0.
        set => _data = (_data & ~CELL_DATA_FILTER) | ((value << 4) & CELL_DATA_FILTER);
    }

    public EPortalState CellPortalState
    {
        readonly get => (EPortalState)((_data & CELL_PORTAL_FILTER) >> 13);
        set => _data = (_data & ~CELL_PORTAL_FILTER) | (((uint)value << 13) & CELL_PORTAL_FILTER);
    }

    public uint CellPortalID
    {
        readonly get => (_data & CELL_PORTAL_ID_FILTER) >> 15;
        // Six bits are kept, so ids up to 63 survive, while LevelValidator accepts only 1 to 24 on
        // a portal cell.
        set => _data = (_data & ~CELL_PORTAL_ID_FILTER) | ((value << 15) & CELL_PORTAL_ID_FILTER);
    }

    public readonly bool Equals(CellData other) =>
        _data == other._data
        && InsideItemType == other.InsideItemType && InsideItemSubtype == other.InsideItemSubtype
        && InsideItemMetaData == other.InsideItemMetaData && FillItemType == other.FillItemType
        && FillItemSubtype == other.FillItemSubtype && FillItemMetaData == other.FillItemMetaData
        && TransparentItemType == other.TransparentItemType && TransparentItemData == other.TransparentItemData;

    public override readonly bool Equals(object? obj) => obj is CellData other && Equals(other);

    /// <summary>
    /// Hashes the word alone; cells that differ only in display fields share a hash but still
    /// compare unequal.
    /// </summary>
    public override readonly int GetHashCode() => (int)_data;
}
