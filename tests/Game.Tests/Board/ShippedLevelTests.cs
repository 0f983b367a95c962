using Engine.Serialization;
using Game;
using Game.Items;
using Game.Board;

namespace Game.Tests.Board;

public class ShippedLevelTests
{
    private static string LevelsFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "content", "levels");
    }

    public static TheoryData<string> LevelFiles()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(LevelsFolder(), "*" + LevelTextCompiler.FileExtension).Order())
            data.Add(Path.GetFileName(file));
        return data;
    }

    private static LevelData Load(string file)
    {
        var level = LevelTextCompiler.Compile(File.ReadAllText(Path.Combine(LevelsFolder(), file)), file);
        // The way the game gets it: through the asset's JSON.
        return RecordSerializer.FromJson<LevelData>(RecordSerializer.ToJson(level));
    }

    [Fact]
    public void The_first_twenty_levels_are_shipped_under_their_numbers()
    {
        var names = Directory.GetFiles(LevelsFolder(), "*" + LevelTextCompiler.FileExtension)
            .Select(LevelTextCompiler.AssetNameFor).ToHashSet();
        for (int n = 1; n <= 20; n++) Assert.Contains($"Level{n}", names);
    }

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void Every_shipped_level_loads_and_validates(string file)
    {
        var level = Load(file);
        var problem = LevelValidator.Validate(level);
        Assert.True(problem == null, problem?.Describe(file));
        Assert.InRange(level.MoveCount, 1, 60);
        Assert.NotNull(level.Objectives);
    }

    // A bead goal whose colour never reaches the board cannot be won.
    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void Every_bead_goal_colour_can_reach_the_board(string file)
    {
        var level = Load(file);
        var refill = level.RandomGroups.Where(g => g.UseForDrop).SelectMany(g => g.RandomItems).ToList();
        foreach (var goal in level.Objectives!.Where(o => o.ItemType == EItemType.Bead && o.ItemSubType != 0))
            Assert.Contains(refill, i => i.ItemType == EItemType.Bead && i.ItemSubType == goal.ItemSubType);
    }
}
