/*
 * Tests the compiler that turns a level's text into LevelData. One sample covers many statements
 * of the format together; later theories feed texts with one mistake each and check the message
 * and the line it names. The mistakes fall into three groups: text that cannot be read, level
 * rules traced back to a statement, and cell rules traced back to a grid row. The last tests cover
 * the asset name taken from the file name.
 */
using Game.Items;
using Game.Board;

namespace Game.Tests.Board;

public class LevelTextCompilerTests
{
    /// <summary>
    /// The first grid line is row y 9 and the last is y 1, with columns counted from 1 at the left.
    /// A cell line gives a key its meaning; x, the dot, _ and - need none. Groups are numbered in
    /// the order they appear: main 0, late 1, start 2.
    /// </summary>
    private const string Sample = """
        # a small ring with a portal
        moves 25
        stars 2000 4500 7000
        goal red 20
        goal bead/blue 15
        goal ice 2

        group main drop
          pieces red blue green*2
        group late drop weight 0.5 per-pass 2 all
          pieces yellow
          if moves <= 5
          if columns 1 9
        group start
          pieces bombbead/red/6
          colors red blue unordered

        cell r static red
        cell I static ice
        cell b dynamic main +bubble
        cell p static rocket/1 +prison
        cell i dynamic main in 1
        cell o dynamic late out 1
        cell s dynamic start

        grid
        x o . . . . . . x
        . . . . r . . . .
        . . b . . . b . .
        . . . I _ I . . .
        . . . . - . . . .
        . . . . . . . . .
        p . . . . . . . s
        . . . . . . . . .
        x i . . . . . . x
        """;

    [Fact]
    public void Sample_level_compiles_to_its_cells_pieces_groups_and_header()
    {
        var level = LevelTextCompiler.Compile(Sample, "level-03.level");

        Assert.Equal(25, level.MoveCount);
        Assert.Equal(9, level.Width);
        Assert.Equal(9, level.Height);
        Assert.Equal(new[] { 2000, 4500, 7000 }, level.StartScoreLimit);
        Assert.Equal(new[]
        {
            new ObjectiveData(EItemType.Bead, (uint)EColor.Red, 20),
            new ObjectiveData(EItemType.Bead, (uint)EColor.Blue, 15),
            new ObjectiveData(EItemType.Ice, 0, 2),
        }, level.Objectives);

        // Takes board coordinates, so At(1, 9) is the first key of the first grid line.
        CellData At(int x, int y) => level.CellArray[LevelData.CellIndex(x, y)];
        Assert.Equal(ECellType.Ignore, At(1, 9).CellType);
        // The second argument is the group's index: key o draws from late, which is 1, and key i
        // from main, which is 0.
        Assert.Equal(new CellData(ECellType.Dynamic, 1, EPortalState.Output, 1).Data, At(2, 9).Data);
        Assert.Equal(new CellData(ECellType.Dynamic, 0, EPortalState.Input, 1).Data, At(2, 1).Data);
        Assert.Equal(ECellType.Empty, At(5, 6).CellType);
        Assert.Equal(ECellType.Free, At(5, 5).CellType);
        Assert.Equal(2u, At(9, 3).CellTypeData);
        Assert.Equal(EItemType.Ice, At(4, 6).FillItemType);
        Assert.Equal(EItemType.Bead, At(5, 8).InsideItemType);
        Assert.Equal(EItemType.Bubble, At(3, 7).TransparentItemType);

        // Static pieces in set-up order: column 1 top down, then column 4, 5, 6.
        Assert.Equal(new[]
        {
            new ItemData(EItemType.Rocket, 1, 0),
            new ItemData(EItemType.Ice),
            new ItemData(EItemType.Bead, (uint)EColor.Red, 0),
            new ItemData(EItemType.Ice),
        }, level.Items);
        // The sort key puts higher rows first and, within a row, the left column first: -67 for
        // (3, 7), -63 for (7, 7) and -29 for (1, 3). The order in the array itself is thus left
        // open.
        Assert.Equal(new[] { (3, 7, EItemType.Bubble), (7, 7, EItemType.Bubble), (1, 3, EItemType.Prison) },
            level.TransparentItem.Select(t => (t.Index.X, t.Index.Y, t.Item.ItemType)).OrderBy(t => t.Item2 * -10 + t.X));

        var main = level.RandomGroups[0];
        Assert.True(main.UseForDrop);
        // One piece marked with * gives the whole group a weight list, with 1 for the unmarked
        // pieces. The late group marks none, so its list stays empty.
        Assert.Equal(new[] { 1f, 1f, 2f }, main.ItemChance);
        Assert.Empty(main.RandomConditions);
        var late = level.RandomGroups[1];
        Assert.Equal(0.5f, late.Ratio);
        Assert.Equal(2u, late.GeneratePerTurnCount);
        // The word all on the group line joins the conditions with And.
        Assert.Equal(EConditionOperator.And, late.ConditionOperator);
        Assert.Empty(late.ItemChance);
        Assert.Equal(new RandomCondition(EConditionType.CountOfMovesLeft, EConditionOperator.SmallerEqual, 3 + 2), late.RandomConditions[0]);
        // Columns are held as bits: 1 and 9 give 2 + 512 = 514.
        Assert.Equal(new RandomCondition(EConditionType.TargetColumns, EConditionOperator.None, (1u << 1) | (1u << 9)), late.RandomConditions[1]);
        var start = level.RandomGroups[2];
        // The group line lacks the word drop, so this group serves its cells but not the refill.
        Assert.False(start.UseForDrop);
        Assert.Equal(new ItemData(EItemType.BombBead, (uint)EColor.Red, 6), start.RandomItems[0]);
        Assert.Equal(new[] { EColor.Red, EColor.Blue }, start.Colors);
        Assert.False(start.IsOrder);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("goals none", true)]
    public void Without_goal_lines_the_objectives_are_absent_unless_none_is_said(string goals, bool empty)
    {
        // The keys stand without spaces here, which a grid row accepts as well.
        var text = $"moves 10\n{goals}\ngroup g drop\n pieces red blue\ngrid\n" + string.Concat(Enumerable.Repeat(".........\n", 9));
        var level = LevelTextCompiler.Compile(text, "level-1.level");
        if (empty) Assert.Empty(level.Objectives!);
        else Assert.Null(level.Objectives);
    }

    [Fact]
    public void Width_of_a_narrow_board_is_its_used_columns()
    {
        // Column 1 is x in all nine rows, so columns 2 to 9 are in use and the width is 8. The
        // other two x keys in the last row do not narrow it, as the rows above use those columns.
        var rows = string.Concat(Enumerable.Repeat("x . . . . . . . . \n", 8)) + "x x . . . . . . x\n";
        var level = LevelTextCompiler.Compile("moves 10\ngroup g drop\n pieces red blue\ngrid\n" + rows, "level-1.level");
        Assert.Equal(8, level.Width);
        Assert.Equal(9, level.Height);
        // A size line takes precedence over the measured width and height.
        var sized = LevelTextCompiler.Compile("moves 10\nsize 7 5\ngroup g drop\n pieces red blue\ngrid\n" + rows, "level-1.level");
        Assert.Equal((7, 5), (sized.Width, sized.Height));
    }

    private const string Base = "moves 20\nstars 100 200 300\ngoal red 10\ngroup g drop\n pieces red blue\n";
    private static readonly string FullGrid = "grid\n" + string.Concat(Enumerable.Repeat(". . . . . . . . .\n", 9));

    // Each text breaks one rule; the error must name the line to fix.
    [Theory]
    [InlineData("moves 20\nmoves 30\n", 2, "moves is given twice (first on line 1)")]
    [InlineData("moves 0\n", 1, "the move count '0' is not a whole number from 1 to 2047")]
    [InlineData("mvoes 20\n", 1, "unknown statement 'mvoes'")]
    [InlineData("moves 20\n\ngoal rde 10\n", 3, "unknown piece 'rde'")]
    [InlineData("moves 20\ngoal red\n", 2, "write a goal as")]
    [InlineData("moves 20\npieces red\n", 2, "pieces belongs under a group line")]
    [InlineData("moves 20\ngroup g drop sometimes\n", 2, "unknown group option 'sometimes'")]
    [InlineData("moves 20\ngroup g drop\n pieces red*0\n", 3, "the piece weight '0' is not a number above 0")]
    [InlineData("moves 20\ngroup g drop\n pieces red\n if moves != 3\n", 4, "write the condition as: if moves <comparison> <value>")]
    [InlineData("moves 20\ngroup g drop\n pieces red\n if dragons > 3\n", 4, "unknown measure 'dragons'")]
    [InlineData("moves 20\ngroup g drop\n pieces red\n if columns 10\n", 4, "the column '10' is not a whole number from 1 to 9")]
    [InlineData("moves 20\ngroup g drop\n pieces red\n if moves < 3\n if dolls < 2\n" + "grid\n", 2, "has 2 conditions; say whether all or any must hold")]
    [InlineData("moves 20\ncell ab static red\n", 2, "write a cell as")]
    [InlineData("moves 20\ncell r static red +ghost\n", 2, "unknown cell option '+ghost'")]
    [InlineData("moves 20\ncell r static red in 25\n", 2, "the portal id '25' is not a whole number from 1 to 24")]
    [InlineData("moves 20\ncell r static bead/7/1/2\n", 2, "is not a piece")]
    [InlineData("moves 20\ncell r static bead/-1\n", 2, "the sub-type '-1' is not a whole number from 0 to 127")]
    [InlineData("moves 20\ngroup g drop\n pieces red\ngrid\n. . .\n", 5, "a grid row has 3 cells; it needs 9")]
    [InlineData("moves 20\ngroup g drop\n pieces red\ngrid\n.........\n", 4, "the grid has 1 rows; it needs 9")]
    [InlineData("moves 20\ngroup g drop\n pieces red\ngrid\n.........\n........z\n@pad", 6, "'z' at column 9 has no cell line")]
    [InlineData("moves 20\ngroup g drop\n pieces red\ncell q dynamic h\ngrid\nq........\n@pad", 4, "draws from group 'h', which is not defined")]
    [InlineData("group g drop\n pieces red\n", 1, "the level has no moves line")]
    public void Text_errors_name_their_line(string text, int line, string message)
    {
        // A text that ends in its grid line gets nine plain rows. Texts without a grid stay that
        // way, since the error they expect is reported ahead of the missing grid.
        if (text.EndsWith("grid\n")) text += string.Concat(Enumerable.Repeat(".........\n", 9));
        if (text.EndsWith("@pad"))
        {
            int rows = text[text.IndexOf("grid\n")..].Split('\n').Length - 2;
            text = text.Replace("@pad", string.Concat(Enumerable.Repeat(".........\n", 9 - rows)));
        }
        var error = Assert.Throws<LevelTextException>(() => LevelTextCompiler.Compile(text, "level-4.level"));
        Assert.Contains(message, error.Message);
        Assert.Equal(line, error.Line);
        Assert.StartsWith($"level-4.level({line}): ", error.Message);
    }

    // A level that reads well but breaks a rule of the level format: the error names the field and the line behind it.
    [Theory]
    [InlineData("moves 20\nstars 300 200\ngoal red 10\ngroup g drop\n pieces red\n", 2, "Level4: _startScoreLimit[1]: 200 does not rise")]
    [InlineData("moves 20\ngoal red 10\ngoal blue 10\ngoal red 5\ngroup g drop\n pieces red\n", 4, "_objectivesData[2]: repeats objective 0")]
    [InlineData("moves 20\ngoal red 2000\ngroup g drop\n pieces red\n", 2, "asks for 2000 pieces")]
    [InlineData("moves 20\ngroup g\n pieces red\n", 2, "_randomGroups: no group feeds the refill")]
    [InlineData("moves 20\ngroup g drop\n pieces spinner/3\n", 2, "_randomGroups[0]: piece 0: is a spinner of sub-type 3")]
    public void Level_rule_errors_point_at_the_statement(string text, int line, string message)
    {
        // With a complete grid the text itself can be read, so the level rule is what remains to
        // fail.
        text += FullGrid;
        var error = Assert.Throws<LevelTextException>(() => LevelTextCompiler.Compile(text, "level-4.level"));
        Assert.Equal(line, error.Line);
        Assert.Contains(message, error.Message);
    }

    [Theory]
    [InlineData("cell p static colorpot/red\n", "p", 5, 9, "_potItemChance: holds 0 thresholds")]
    [InlineData("cell s static spinner/6\n", "s", 3, 3, "_items[0] (cell 3,7): is a spinner of sub-type 6")]
    [InlineData("cell c static pepsibox/0/1\n", "c", 2, 4, "is corner 1 of a PepsiBox whose corner 2 is missing")]
    [InlineData("cell o dynamic g out 2\n", "o", 9, 7, "portal 2 has 0 input and 1 output cells")]
    public void Cell_rule_errors_point_at_the_grid_row(string cellLine, string key, int row, int column, string message)
    {
        var rows = Enumerable.Repeat(".........", 9).ToArray();
        // Puts the key in place of one dot, with row and column counted from 1 at the top left.
        // Row 3, column 3 is cell 3,7 on the board, as the spinner's message says.
        rows[row - 1] = rows[row - 1][..(column - 1)] + key + rows[row - 1][column..];
        var text = Base + cellLine + "grid\n" + string.Join("\n", rows) + "\n";
        int gridLine = Base.Split('\n').Length - 1 + 2;
        var error = Assert.Throws<LevelTextException>(() => LevelTextCompiler.Compile(text, "level-4.level"));
        Assert.Contains(message, error.Message);
        Assert.Equal(gridLine + row, error.Line);
    }

    /// <summary>
    /// Leading zeros fall away, so 07 gives Level7, while the zero at the end of 120 stays. A file
    /// already named in the asset's form is accepted too.
    /// </summary>
    [Theory]
    [InlineData("level-07.level", "Level7")]
    [InlineData("level-120.level", "Level120")]
    [InlineData("Level3.level", "Level3")]
    public void Asset_name_is_the_level_number_in_plain_digits(string file, string asset)
    {
        Assert.Equal(asset, LevelTextCompiler.AssetNameFor(file));
    }

    /// <summary>
    /// Level numbers start at 1, so 0 is refused just like a name without digits.
    /// </summary>
    [Theory]
    [InlineData("level.level")]
    [InlineData("level-0.level")]
    public void A_file_name_without_a_level_number_is_refused(string file)
    {
        Assert.Throws<LevelTextException>(() => LevelTextCompiler.AssetNameFor(file));
    }
}
