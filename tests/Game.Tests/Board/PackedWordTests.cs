/*
 * Checks the bit layouts of the packed words that hold level headers, cells, items, objectives,
 * positions, random groups and conditions. One theory sends raw words through Decode, which wraps
 * each in its type and prints the fields as text; another writes zero to a single field of an
 * all-ones word and compares the whole word. The remaining tests cover oversized values, flags
 * with unusual encodings, equality and the replacement of a whole header. Each test builds its own
 * values, so no state or order links them.
 */
using Game.Items;
using Game.Board;

namespace Game.Tests.Board;

public class PackedWordTests
{
    /// <summary>
    /// Chooses the wrapping type by record name, so one table can cover layouts of different types.
    /// An unknown name throws, which makes a mistyped row fail instead of passing unnoticed.
    /// </summary>
    private static string Decode(string record, uint word) => record switch
    {
        "header" => Header(word),
        "cell" => Cell(word),
        "item" => Item(new ItemData(word)),
        "objective" => Objective(new ObjectiveData(word)),
        "index" => $"{new IndexData(word).X},{new IndexData(word).Y}",
        "group" => Group(new RandomGroupData { DataHolder = word }),
        "colors" => $"order={new RandomGroupData { ColorData = word }.IsOrder} use={new RandomGroupData { ColorData = word }.UseColor}",
        "condition" => Condition(new RandomCondition(word, 0)),
        _ => throw new ArgumentException(record),
    };

    private static string Header(uint word)
    {
        // The header is a signed int, so a word with its top bit set, such as 0xFFF80000 | 25,
        // needs the unchecked cast to keep its bits even where overflow checking is on.
        var level = new LevelData { Data = unchecked((int)word) };
        return $"moves={level.MoveCount} width={level.Width} height={level.Height}";
    }

    private static string Cell(uint word)
    {
        var cell = new CellData(word);
        return $"{cell.CellType} group={cell.CellTypeData} portal={cell.CellPortalState} id={cell.CellPortalID}";
    }

    private static string Item(ItemData item) => $"{item.ItemType} sub={item.ItemSubType} meta={item.ItemMetaData}";

    private static string Objective(ObjectiveData o) => $"{o.ItemType} sub={o.ItemSubType} count={o.ItemMetaData}";

    private static string Group(RandomGroupData g) => $"perTurn={g.GeneratePerTurnCount} drop={g.UseForDrop} amount={g.DropAmount}";

    private static string Condition(RandomCondition c) => $"{c.ConditionType} {c.ConditionOperator} {c.ConditionData}";

    /// <summary>
    /// The header keeps moves in bits 0 to 10, width in 11 to 14 and height from bit 15; the
    /// 0xFFF80000 row shows that the bits from 19 up are ignored. The cell word 0x2C032 splits into
    /// type 2, group 3 from bit 4, portal state 2 from bit 13 and id 5 from bit 15. The item word
    /// 0x402 is type 2 plus 2 &lt;&lt; 9, with metadata in the upper half. An enum value without a
    /// name prints as its number, hence 511.
    /// </summary>
    public static TheoryData<string, uint, string> Words => new()
    {
        { "header", 0, "moves=0 width=0 height=0" },
        { "header", (8u << 11) | 30, "moves=30 width=8 height=0" },
        { "header", (9u << 11) | (7u << 15) | 2047, "moves=2047 width=9 height=7" },
        { "header", 0xFFF80000 | 25, "moves=25 width=0 height=0" },
        { "cell", 0x11, "Dynamic group=1 portal=None id=0" },
        { "cell", 0xA012, "Static group=1 portal=Input id=1" },
        { "cell", 0x2C032, "Static group=3 portal=Output id=5" },
        { "cell", 0x1FF1, "Dynamic group=511 portal=None id=0" },
        { "item", 0x00000402, "Bead sub=2 meta=0" },
        { "item", 0x0005_0000 | (4u << 9) | 4, "BombBead sub=4 meta=5" },
        { "item", 0xFFFF_FFFF, "511 sub=127 meta=65535" },
        { "objective", 0x00320402, "Bead sub=2 count=50" },
        { "objective", 0x000A_0006, "Ice sub=0 count=10" },
        { "index", 0x0003_0007, "7,3" },
        { "group", 0x0200, "perTurn=0 drop=False amount=0" },
        { "group", 0xFE00, "perTurn=0 drop=True amount=0" },
        { "group", 0x0005_FE02, "perTurn=2 drop=True amount=5" },
        { "colors", 0, "order=True use=0" },
        { "colors", 0x1000000, "order=False use=0" },
        { "colors", 0x10000FF, "order=False use=255" },
        { "condition", (3u << 10) | 2 | (2u << 16), "CountOfDoll Bigger 2" },
        { "condition", (6u << 16) | 3, "TargetColumns None 6" },
        { "condition", (8u << 10) | 4 | (3u << 16), "CountOfMovesLeft SmallerEqual 3" },
    };

    [Theory]
    [MemberData(nameof(Words))]
    public void Packed_words_decode_into_their_fields(string record, uint word, string expected)
    {
        Assert.Equal(expected, Decode(record, word));
    }

    /// <summary>
    /// The subtype has seven bits and the metadata sixteen, so 130 leaves 2 and 65541 leaves 5. The
    /// packed word is then 5 &lt;&lt; 16 | 2 &lt;&lt; 9 | 2, which is 0x00050402.
    /// </summary>
    [Fact]
    public void Item_constructor_keeps_only_the_low_bits_of_each_field()
    {
        var item = new ItemData(EItemType.Bead, 130, (1u << 16) + 5);
        Assert.Equal(EItemType.Bead, item.ItemType);
        Assert.Equal(2u, item.ItemSubType);
        Assert.Equal(5u, item.ItemMetaData);
        Assert.Equal(0x0005_0402u, (uint)item);
        Assert.Equal(new ItemData(EItemType.Ice, 0, 0), new ItemData(EItemType.Ice));
    }

    /// <summary>
    /// The column fills the low half and the row the high half, so 65537 wraps to column 1 without
    /// spilling into the row. In the objective word, 0x32 in the upper half is the count of 50.
    /// </summary>
    [Fact]
    public void Index_constructor_stores_the_column_modulo_65536()
    {
        Assert.Equal(0x0002_0001u, (uint)new IndexData(1, 2));
        Assert.Equal(0x0002_0001u, (uint)new IndexData(65537, 2));
        Assert.Equal(new ObjectiveData(0x00320402), new ObjectiveData(EItemType.Bead, (uint)EColor.Green, 50));
    }

    // Each setter writes its own field into a word whose other bits are all set, and must leave them set.
    public static TheoryData<string, uint> Setters => new()
    {
        { "item.type", ~ItemData.ITEM_TYPE_FILTER },
        { "item.sub", ~ItemData.ITEM_SUBTYPE_FILTER },
        { "item.meta", ~ItemData.ITEM_METADATA_FILTER },
        { "cell.type", ~CellData.CELL_TYPE_FILTER },
        { "cell.data", ~CellData.CELL_DATA_FILTER },
        { "cell.portal", ~CellData.CELL_PORTAL_FILTER },
        { "cell.id", ~CellData.CELL_PORTAL_ID_FILTER },
        { "condition.type", ~RandomCondition.CONDITION_TYPE_FILTER },
        { "condition.op", ~RandomCondition.CONDITION_OPERATOR_FILTER },
        { "condition.data", ~RandomCondition.COMPARE_DATA_FILTER },
        { "group.perTurn", ~RandomGroupData.GENERATE_PER_TURN_FILTER },
        { "group.drop", ~RandomGroupData.USE_FOR_DROP_FILTER },
        { "group.amount", ~RandomGroupData.DROP_AMOUNT_FILTER },
        { "header.moves", ~LevelData.MOVE_COUNT_FILTER },
        { "header.width", ~LevelData.WIDTH_FILTER },
        { "header.height", ~LevelData.HEIGHT_FILTER },
    };

    /// <summary>
    /// Writing zero into all ones must give the inverse of that field's filter. A setter that
    /// misses some of its bits leaves ones behind, and one that reaches too far clears ones the
    /// expected word still has.
    /// </summary>
    [Theory]
    [MemberData(nameof(Setters))]
    public void A_setter_replaces_only_its_own_bits(string field, uint expected)
    {
        const uint all = 0xFFFF_FFFF;
        uint result;
        switch (field)
        {
            case "item.type": { var v = new ItemData(all); v.ItemType = 0; result = v; break; }
            case "item.sub": { var v = new ItemData(all); v.ItemSubType = 0; result = v; break; }
            case "item.meta": { var v = new ItemData(all); v.ItemMetaData = 0; result = v; break; }
            case "cell.type": { var v = new CellData(all); v.CellType = 0; result = v.Data; break; }
            case "cell.data": { var v = new CellData(all); v.CellTypeData = 0; result = v.Data; break; }
            case "cell.portal": { var v = new CellData(all); v.CellPortalState = 0; result = v.Data; break; }
            case "cell.id": { var v = new CellData(all); v.CellPortalID = 0; result = v.Data; break; }
            case "condition.type": { var v = new RandomCondition(all, 0); v.ConditionType = 0; result = v.Data; break; }
            case "condition.op": { var v = new RandomCondition(all, 0); v.ConditionOperator = 0; result = v.Data; break; }
            case "condition.data": { var v = new RandomCondition(all, 0); v.ConditionData = 0; result = v.Data; break; }
            case "group.perTurn": { var v = new RandomGroupData { DataHolder = all }; v.GeneratePerTurnCount = 0; result = v.DataHolder; break; }
            case "group.drop": { var v = new RandomGroupData { DataHolder = all }; v.UseForDrop = false; result = v.DataHolder; break; }
            case "group.amount": { var v = new RandomGroupData { DataHolder = all }; v.DropAmount = 0; result = v.DataHolder; break; }
            // Minus one has all 32 bits set, which gives the signed header the same starting word
            // as the unsigned records.
            case "header.moves": { var v = new LevelData { Data = -1 }; v.MoveCount = 0; result = (uint)v.Data; break; }
            case "header.width": { var v = new LevelData { Data = -1 }; v.Width = 0; result = (uint)v.Data; break; }
            case "header.height": { var v = new LevelData { Data = -1 }; v.Height = 0; result = (uint)v.Data; break; }
            default: throw new ArgumentException(field);
        }
        Assert.Equal(expected, result);
    }

    /// <summary>
    /// 515 keeps its low nine bits, which is 3; unmasked, its bit 9 would land on bit 13 and change
    /// the portal state. A width of 25 likewise keeps 9 in four bits, where the extra bit would run
    /// into the height.
    /// </summary>
    [Fact]
    public void Setters_mask_values_that_do_not_fit_their_field()
    {
        var cell = new CellData(ECellType.Dynamic);
        cell.CellTypeData = 512 + 3;
        Assert.Equal(3u, cell.CellTypeData);
        Assert.Equal(ECellType.Dynamic, cell.CellType);

        var level = new LevelData();
        level.Width = 16 + 9;
        level.MoveCount = 30;
        Assert.Equal(9, level.Width);
        Assert.Equal(30, level.MoveCount);
    }

    /// <summary>
    /// The flag is stored inverted: a clear bit means ordered. A new group with a zero word is
    /// therefore ordered, and setting false is what turns the bit on.
    /// </summary>
    [Fact]
    public void Order_flag_reads_back_what_was_set()
    {
        var group = new RandomGroupData();
        Assert.True(group.IsOrder);
        group.IsOrder = false;
        Assert.Equal(RandomGroupData.IS_ORDER_FILTER, group.ColorData);
        Assert.False(group.IsOrder);
        group.IsOrder = true;
        Assert.Equal(0u, group.ColorData);
        Assert.True(group.IsOrder);
    }

    /// <summary>
    /// The flag spans bits 9 to 15, and a single set bit reads as false. Starting with one bit set,
    /// the setter must fill in the other six and later clear all seven, while the per-turn count of
    /// 7 in the low bits survives both.
    /// </summary>
    [Fact]
    public void Drop_flag_setter_sets_and_clears_all_seven_bits()
    {
        var group = new RandomGroupData { DataHolder = 0x0200 | 7 };
        group.UseForDrop = true;
        Assert.Equal(0xFE07u, group.DataHolder);
        group.UseForDrop = false;
        Assert.Equal(7u, group.DataHolder);
    }

    /// <summary>
    /// Zero counts as not given and becomes 1, so a ratio of 0 cannot be used to give a group no
    /// chance.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(3f, 3f)]
    public void Group_chance_treats_an_unset_weight_as_one(float ratio, float chance)
    {
        Assert.Equal(chance, new RandomGroupData { Ratio = ratio }.Chance);
    }

    /// <summary>
    /// Equality and hash both come from the position, here the word 0x00040003, and must stay in
    /// step for hashed collections to work. A bubble and a prison on one cell are thus the same
    /// entry.
    /// </summary>
    [Fact]
    public void Overlay_entries_are_equal_by_cell_whatever_they_hold()
    {
        var bubble = new StaticItemData(new ItemData(EItemType.Bubble), new IndexData(3, 4));
        var prison = new StaticItemData(new ItemData(EItemType.Prison), new IndexData(3, 4));
        var elsewhere = new StaticItemData(new ItemData(EItemType.Bubble), new IndexData(4, 3));
        Assert.Equal(bubble, prison);
        Assert.Equal(bubble.GetHashCode(), prison.GetHashCode());
        Assert.Equal((int)(uint)new IndexData(3, 4), bubble.GetHashCode());
        Assert.NotEqual(bubble, elsewhere);
    }

    /// <summary>
    /// The move count overwrites the entire word. 33 fits in the low eleven bits, so the width of 8
    /// and height of 9 set before are lost, and a caller that needs them must set them after
    /// SetData.
    /// </summary>
    [Fact]
    public void SetData_replaces_the_whole_header_by_the_move_count()
    {
        var level = new LevelData { Width = 8, Height = 9, MoveCount = 10 };
        level.SetData(new CellData[81], new[] { 1, 2 }, null, 33);
        Assert.Equal(33, level.Data);
        Assert.Equal(0, level.Width);
        Assert.Null(level.Objectives);
        Assert.Equal(new[] { 1, 2 }, level.StartScoreLimit);
    }
}
