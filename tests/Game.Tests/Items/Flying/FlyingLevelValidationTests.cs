/*
 * Compiles small level texts and checks which placements of cakes, pockets and balloons the level
 * compiler accepts, and with what message it refuses the others. Level builds a text from one
 * column of pieces, and Problem turns the compiler's exception into a string, or null when the
 * text is sound. The second class compiles the example in the level guide, so the guide cannot
 * drift from the compiler.
 */
using Game.Board;

namespace Game.Tests.Items.Flying;

public sealed class FlyingLevelValidationTests
{
    // A board whose first column holds the given pieces from the top row down; the rest is drawn from one group.
    private static string Level(params string[] column)
    {
        var lines = new List<string> { "moves 20", "group main drop", "  pieces red blue green" };
        var rows = new List<string>();
        for (int i = 0; i < 9; i++)
        {
            string c = ". ";
            // Index 0 is the top row, so index i lies in row 9 - i: the fourth entry is cell
            // (1,6). Every piece gets a letter of its own, and a dot leaves the cell to the random
            // group.
            if (i < column.Length && column[i] != ".")
            {
                lines.Add($"cell {(char)('a' + i)} static {column[i]}");
                c = (char)('a' + i) + " ";
            }
            rows.Add(c + ". . . . . . . .");
        }
        lines.Add("grid");
        lines.AddRange(rows);
        return string.Join("\n", lines);
    }

    /// <summary>
    /// Other exception types pass through and fail the test. The file name given here is what the
    /// messages show as Level9.
    /// </summary>
    private static string? Problem(string text)
    {
        try
        {
            LevelTextCompiler.Compile(text, "level-09.level");
            return null;
        }
        catch (LevelTextException e)
        {
            return e.Message;
        }
    }

    private static string[] Column(string pieces) => pieces.Split(' ');

    /// <summary>
    /// The index after _items counts the placed pieces from the top, while cells are numbered from
    /// the bottom. Cakes are counted upwards: with cakes in rows 9 and 7 and one pocket in row 1,
    /// the cake in row 7 gets the pocket and the one in row 9 is reported as cake 2.
    /// </summary>
    [Theory]
    [InlineData(". . . cakepocket/2 . . . . .", "Level9: _items[0] (cell 1,6): is a cake with no cake pocket below it in its column")]
    [InlineData("cakepocket/2 . . . . . . . cakepocket/1", "")]
    [InlineData(". . . . . . cakepocket/1 cakepocket/2 .", "Level9: _items[1] (cell 1,2): is a cake with no cake pocket below it")]
    [InlineData("cakepocket/2 . cakepocket/2 . . . . . cakepocket/1", "Level9: _items[0] (cell 1,9): is cake 2 of column 1, which has only 1 cake pockets below its cakes")]
    [InlineData("cakepocket/2 . cakepocket/2 . cakepocket/1 . . . cakepocket/1", "")]
    [InlineData("bladder/red bladder/purple", "")]
    [InlineData("bladder/0", "Level9: _items[0] (cell 1,9): is a Bladder of colour 0; its colour runs from 1 to 6")]
    [InlineData("bladder/7", "Level9: _items[0] (cell 1,9): is a Bladder of colour 7")]
    [InlineData("ufo cakepocket/1", "")]
    public void Cakes_need_a_pocket_below_each_and_balloons_a_colour(string column, string expected)
    {
        var problem = Problem(Level(Column(column)));
        // An empty expectation means the level must compile. Otherwise a part of the message is
        // enough.
        if (expected == "") Assert.Null(problem);
        else Assert.Contains(expected, problem);
    }

    [Fact]
    public void A_balloon_without_a_colour_in_a_group_is_refused_too()
    {
        // The balloon is the second piece of the group, so the message names it as piece 1.
        var problem = Problem("moves 20\ngroup main drop\n  pieces red bladder/0\ngrid\n" + string.Join("\n", Enumerable.Repeat(". . . . . . . . .", 9)));
        Assert.Contains("Level9: _randomGroups[0]: piece 1: is a Bladder of colour 0", problem);
    }
}

public sealed class FlyingGuideTests
{
    [Fact]
    public void The_guides_example_of_the_flying_kinds_is_a_sound_level()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        var guide = File.ReadAllText(Path.Combine(dir!.FullName, "content", "levels", "README.md"));
        int section = guide.IndexOf("## The flying kinds", StringComparison.Ordinal);
        // The 4 skips the opening fence and its line break, so the slice begins with the first
        // line of the level.
        int start = guide.IndexOf("```\n", section, StringComparison.Ordinal) + 4;
        int end = guide.IndexOf("```", start, StringComparison.Ordinal);
        var level = LevelTextCompiler.Compile(guide[start..end], "guide");
        Assert.Equal(3, level.Objectives!.Length);
    }
}
