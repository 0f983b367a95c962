using Engine;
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

    /// <summary>
    /// The last level authored so far. Every level up to it must be shipped; once the last step of the levels lands it is
    /// the configuration's last level, and the test then covers every description the game or the league can ask for.
    /// </summary>
    public const int AuthoredThrough = 240;

    [Fact]
    public void Every_level_up_to_the_last_authored_one_is_shipped_under_its_number()
    {
        var names = Directory.GetFiles(LevelsFolder(), "*" + LevelTextCompiler.FileExtension)
            .Select(LevelTextCompiler.AssetNameFor).ToHashSet();
        var (maxLevel, leagueStart) = LevelBot.Tuner.LevelConfiguration();
        int through = Math.Min(AuthoredThrough, maxLevel);
        for (int n = 1; n <= through; n++) Assert.Contains($"Level{n}", names);
        // The league replays the descriptions from its start to the last level; they count once authored that far.
        if (through >= maxLevel)
            for (int n = leagueStart; n < maxLevel; n++) Assert.Contains($"Level{n}", names);
        // Nothing past the authored range ships half-made.
        Assert.All(names, name => Assert.InRange(int.Parse(name["Level".Length..]), 1, through));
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
