/*
 * Takes a valid level, spoils it in one respect and checks that LevelValidator reports that defect
 * by field name. Each row of Broken pairs a case name with the expected message; xUnit passes both
 * to the theory, which hands the name to Make to get the spoiled level. Make builds on With, which
 * puts the piece in a fixed cell, or InGroup, which puts it in a random group, and both start from
 * TestLevels.Valid. The last test runs the other way: pieces on the allowed side of the limits
 * must give no problem.
 */
using Game.Board;
using Game.Items;
using Game.Tests.Board;

namespace Game.Tests.Items.Obstacles;

public sealed class ObstacleLevelValidationTests
{
    /// <summary>
    /// The zero defaults matter to some cases: a Pig built with the type alone has metaData 0,
    /// which is exactly the chicken without lives.
    /// </summary>
    private static ItemData Piece(EItemType type, uint subType = 0, uint metaData = 0) => new(type, subType, metaData);

    // The level with one static piece at (5,5); the rest is drawn from a red, blue and green group.
    private static LevelData With(ItemData piece)
    {
        // The piece is the only entry of Items and its cell is static, so messages about it begin
        // with "_items[0] (cell 5,5)".
        var level = TestLevels.Valid();
        level.SetCell(5, 5, new CellData(ECellType.Static));
        level.Items = [piece];
        return level;
    }

    /// <summary>
    /// The piece goes second, after a red one, so its zero-based index is 1 and messages read
    /// "_randomGroups[0]: piece 1".
    /// </summary>
    private static LevelData InGroup(ItemData piece)
    {
        var level = TestLevels.Valid();
        level.RandomGroups[0].RandomItems = [TestLevels.Red, piece];
        return level;
    }

    /// <summary>
    /// The first string must match a case in Make. The second is the start of the message after the
    /// level's name and may stop early, as the "5 layers" text for ColorLego does.
    /// </summary>
    public static TheoryData<string, string> Broken() => new()
    {
        { "lego 5 layers", "_items[0] (cell 5,5): is a Lego with 5 layers; a block has at most 4" },
        { "colour block 5 layers", "_items[0] (cell 5,5): is a ColorLego with 5 layers" },
        { "chicken 0 lives", "_items[0] (cell 5,5): is a chicken with 0 lives" },
        { "timed bead at 0", "_items[0] (cell 5,5): is a timed bead with counter 0" },
        { "timed bead at 0 in a group", "_randomGroups[0]: piece 1: is a timed bead with counter 0" },
        { "colour bead without list", "_randomGroups: the level has colour-changing beads but no group gives them a colour list" },
        { "colour list entry 7", "_randomGroups[0]: colour list entry 1 is colour 7" },
        { "pot without table", "_potItemChance: holds 0 thresholds for 0 pot pieces" },
        { "pot table ending at 0", "_potItemChance[0]: starts at 0" },
        { "pot dropping a prison", "_potItem[0]: is a Prison, which a broken pot cannot leave in its cell" },
        { "potion without beads", "_randomGroups[0]: the level has potions" },
        { "colour bead of colour 0", "_items[0] (cell 5,5): is a ColorChangeableBead of colour 0" },
        { "timed bead of colour 7", "_items[0] (cell 5,5): is a BombBead of colour 7" },
        { "colour block of colour 0", "_items[0] (cell 5,5): is a ColorLego of colour 0" },
        { "candy jar of colour 9", "_randomGroups[0]: piece 1: is a CandyJar of colour 9" },
        { "pot of colour 0", "_items[0] (cell 5,5): is a ColorPot of colour 0" },
    };

    private static LevelData Make(string name)
    {
        switch (name)
        {
            case "lego 5 layers": return With(Piece(EItemType.Lego, 0, 5));
            case "colour block 5 layers": return With(Piece(EItemType.ColorLego, 1, 5));
            case "chicken 0 lives": return With(Piece(EItemType.Pig));
            case "timed bead at 0": return With(Piece(EItemType.BombBead, 2, 0));
            case "timed bead at 0 in a group": return InGroup(Piece(EItemType.BombBead, 2, 0));
            case "colour bead without list": return With(Piece(EItemType.ColorChangeableBead, 1));
            case "colour list entry 7":
            {
                var level = With(Piece(EItemType.ColorChangeableBead, 1));
                // Entry 0 is a valid colour, so the message must point at entry 1.
                level.RandomGroups[0].Colors = [EColor.Red, (EColor)7];
                return level;
            }
            case "pot without table": return With(Piece(EItemType.ColorPot, 1));
            case "pot table ending at 0":
            {
                var level = With(Piece(EItemType.ColorPot, 1));
                // One threshold and one piece agree in number, which leaves the starting value 0
                // as the only defect.
                level.PotItemChance = [0];
                level.PotItems = [TestLevels.Red];
                return level;
            }
            case "pot dropping a prison":
            {
                var level = With(Piece(EItemType.ColorPot, 1));
                level.PotItemChance = [100];
                level.PotItems = [Piece(EItemType.Prison)];
                return level;
            }
            case "potion without beads":
            {
                var level = With(Piece(EItemType.Potion));
                // Replaces the group's coloured pieces with a None piece, so no bead is left to go
                // with the potion.
                level.RandomGroups[0].RandomItems = [Piece(EItemType.None)];
                return level;
            }
            case "colour bead of colour 0": return With(Piece(EItemType.ColorChangeableBead, 0));
            // The counter is 3 because 0 would be a second defect and could be reported in place
            // of the colour.
            case "timed bead of colour 7": return With(Piece(EItemType.BombBead, 7, 3));
            case "colour block of colour 0": return With(Piece(EItemType.ColorLego, 0, 1));
            case "candy jar of colour 9": return InGroup(Piece(EItemType.CandyJar, 9));
            case "pot of colour 0":
            {
                var level = With(Piece(EItemType.ColorPot, 0));
                level.PotItemChance = [100];
                level.PotItems = [TestLevels.Red];
                return level;
            }
        }
        // A row in Broken without a case here fails its test instead of checking an unspoiled
        // level.
        throw new ArgumentException(name);
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_level_with_an_unplayable_piece_of_these_kinds_is_refused_by_name_and_field(string name, string expected)
    {
        var problem = LevelValidator.Validate(Make(name));
        Assert.NotNull(problem);
        Assert.Contains("Level9: " + expected, problem.Value.Describe("Level9"));
    }

    [Fact]
    public void Sound_pieces_of_these_kinds_pass()
    {
        // This bead is checked apart from the loop because it also needs a colour list in a group;
        // without one the level is refused.
        var level = With(Piece(EItemType.ColorChangeableBead, 3));
        level.RandomGroups[0].Colors = [EColor.Red, EColor.Blue];
        Assert.Null(LevelValidator.Validate(level));
        // Several values sit on a limit: 4 layers pass where 5 fail, 1 life and counter 1 pass
        // where 0 fails, and colour 6 passes where 7 fails.
        foreach (var piece in new[]
        {
            Piece(EItemType.Lego, 0, 4), Piece(EItemType.ColorLego, 6, 0), Piece(EItemType.Pig, 0, 1), Piece(EItemType.BombBead, 1, 1),
            Piece(EItemType.CandyJar, 6), Piece(EItemType.Potion), Piece(EItemType.Pumpkin), Piece(EItemType.MetalLego), Piece(EItemType.Ice),
        })
            Assert.Null(LevelValidator.Validate(With(piece)));
    }
}
