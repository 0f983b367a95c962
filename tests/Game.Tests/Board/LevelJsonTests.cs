/*
 * Pins down the JSON form of a level: the field names and their order, packed words written as
 * plain numbers, and what survives a trip out and back. The tests also keep absent objectives
 * apart from an empty list, and check that a null group ends in a validator message rather than an
 * exception.
 */
using System.Text.Json;
using Engine;
using Game.Items;
using Game.Board;

namespace Game.Tests.Board;

public class LevelJsonTests
{
    [Fact]
    public void Level_json_keeps_every_field_in_declaration_order_with_packed_words_as_numbers()
    {
        var level = TestLevels.Valid();
        // This and the next line put an entry into lists whose element fields are checked below;
        // an empty list would have no element to look at.
        level.TransparentItem = new[] { new StaticItemData(new ItemData(EItemType.Bubble), new IndexData(2, 3)) };
        level.RandomGroups[0].RandomConditions = new[] { new RandomCondition(EConditionType.CountOfMovesLeft, EConditionOperator.SmallerEqual, 3) };
        level.CellArray[0] = new CellData(0xA012) { InsideItemType = EItemType.Bead, InsideItemSubtype = 4 };

        using var doc = JsonDocument.Parse(RecordSerializer.ToJson(level));
        var root = doc.RootElement;
        // The names are compared as a sequence, so a field that is moved, renamed or added fails
        // here.
        Assert.Equal(
            new[] { "_cellArray", "_items", "_transparentItems", "_potItem", "_potItemChance", "_randomGroups", "_startScoreLimit", "_objectivesData", "_data" },
            root.EnumerateObject().Select(p => p.Name));

        var cell = root.GetProperty("_cellArray")[0];
        Assert.Equal(
            new[] { "_data", "InsideItemType", "InsideItemSubtype", "InsideItemMetaData", "FillItemType", "FillItemSubtype", "FillItemMetaData", "TransparentItemType", "TransparentItemData" },
            cell.EnumerateObject().Select(p => p.Name));
        // This is the word given to the constructor; setting the inside piece has to leave it
        // unchanged.
        Assert.Equal(0xA012u, cell.GetProperty("_data").GetUInt32());

        var group = root.GetProperty("_randomGroups")[0];
        Assert.Equal(
            new[] { "_randomItems", "_itemRatio", "_randomConditions", "_conditionOperator", "_colors", "_colorData", "_ratio", "_dataHolder" },
            group.EnumerateObject().Select(p => p.Name));
        // The cast yields the piece's packed word, which must be the number the JSON holds.
        Assert.Equal((uint)new ItemData(EItemType.Bead, 4, 0), group.GetProperty("_randomItems")[0].GetProperty("_data").GetUInt32());
        Assert.Equal(new[] { "_conditionData", "_conditionMetaData" },
            group.GetProperty("_randomConditions")[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal(new[] { "_item", "_index" }, root.GetProperty("_transparentItems")[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal(0x000A_0802u, root.GetProperty("_objectivesData")[0].GetProperty("_dataHolder").GetUInt32());
        Assert.Equal(20, root.GetProperty("_data").GetInt32());
    }

    [Fact]
    public void Level_json_round_trips()
    {
        var level = TestLevels.Valid();
        level.PotItems = new[] { new ItemData(EItemType.Bomb) };
        level.PotItemChance = new[] { 5 };
        level.RandomGroups[0].Colors = new[] { EColor.Red, EColor.Blue };
        level.RandomGroups[0].IsOrder = false;
        // 0.25 is exact in binary, so the check after the round trip can ask for equality.
        level.RandomGroups[0].Ratio = 0.25f;

        var back = RecordSerializer.FromJson<LevelData>(RecordSerializer.ToJson(level));
        // Comparing the two texts covers the written fields together, including those with no
        // assert of their own below.
        Assert.Equal(RecordSerializer.ToJson(level), RecordSerializer.ToJson(back));
        Assert.Equal(level.CellArray, back.CellArray);
        Assert.Equal(level.Objectives, back.Objectives);
        Assert.False(back.RandomGroups[0].IsOrder);
        Assert.Equal(0.25f, back.RandomGroups[0].Ratio);
    }

    [Theory]
    [InlineData("""{"_data":20}""", -1)]
    [InlineData("""{"_objectivesData":[],"_data":20}""", 0)]
    [InlineData("""{"_objectivesData":[{"_dataHolder":3277826}],"_data":20}""", 1)]
    public void Absent_objectives_stay_apart_from_an_empty_list(string json, int expectedCount)
    {
        var level = RecordSerializer.FromJson<LevelData>(json);
        // Here -1 means a null array, so the three cases are missing, empty and one objective.
        Assert.Equal(expectedCount, level.Objectives?.Length ?? -1);
        // Cells and groups follow another rule than objectives: left out of the JSON, they still
        // come back as non-null arrays.
        Assert.NotNull(level.CellArray);
        Assert.NotNull(level.RandomGroups);
        Assert.Equal(20, level.MoveCount);
    }

    [Fact]
    public void Absent_objectives_are_left_out_when_written()
    {
        var level = TestLevels.Valid();
        level.Objectives = null;
        var json = RecordSerializer.ToJson(level);
        Assert.Null(RecordSerializer.FromJson<LevelData>(json).Objectives);
    }

    [Fact]
    public void A_null_group_in_the_json_is_reported_not_thrown()
    {
        // Editing the text puts a null before the first group, which relies on the serializer
        // writing no spaces at this point. If the pattern did not match, the level would stay
        // valid and the assert below would fail.
        var json = RecordSerializer.ToJson(TestLevels.Valid()).Replace("\"_randomGroups\":[{", "\"_randomGroups\":[null,{");
        var level = RecordSerializer.FromJson<LevelData>(json);
        Assert.Contains("random group 0, which holds no piece", LevelValidator.Validate(level)!.Value.Message);
    }
}
