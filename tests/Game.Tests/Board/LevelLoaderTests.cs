/*
 * Tests that LevelLoader hands out only levels that pass validation. The fetch is a delegate, so
 * the tests need no asset bundle, and captured log errors show that a rejected level is reported
 * once while a missing one adds no error here.
 */
using Engine;
using Game.Board;

namespace Game.Tests.Board;

public class LevelLoaderTests
{
    [Fact]
    public void A_sound_level_is_loaded_under_its_asset_name_from_leveldata()
    {
        var level = TestLevels.Valid();
        var asked = new List<(string, string)>();
        using var cap = Log.Capture();
        // The delegate records what it was asked for, which shows that number 12 becomes the asset
        // name Level12.
        var loaded = LevelLoader.Load((bundle, asset) => { asked.Add((bundle, asset)); return level; }, 12);
        Assert.Same(level, loaded);
        Assert.Equal(new[] { ("leveldata", "Level12") }, asked);
        Assert.Empty(cap.Errors);
    }

    [Fact]
    public async Task An_unsound_level_never_reaches_the_caller_and_one_error_names_it()
    {
        var level = TestLevels.Valid();
        // The second threshold is below the first, so the error names index 1 and both values.
        level.StartScoreLimit = new[] { 300, 200 };
        using var cap = Log.Capture();
        var loaded = await LevelLoader.LoadAsync((_, _) => Task.FromResult<LevelData?>(level), 7);
        Assert.Null(loaded);
        var error = Assert.Single(cap.Errors);
        Assert.Equal("Rejected level Level7: _startScoreLimit[1]: 200 does not rise above the threshold before it (300)", error);
    }

    [Fact]
    public void A_missing_level_gives_nothing_without_a_second_report()
    {
        using var cap = Log.Capture();
        Assert.Null(LevelLoader.Load((_, _) => null, 3));
        Assert.Empty(cap.Errors);
    }

    [Theory]
    [InlineData("[1, 2]", "Rejected level Level4: ")]
    [InlineData("""{"_cellArray": 5}""", "Rejected level Level4: ")]
    [InlineData("""{"_data": 20}""", "Rejected level Level4: _cellArray: holds 0 cells")]
    public void Json_that_is_no_sound_level_is_rejected(string json, string expected)
    {
        using var cap = Log.Capture();
        Assert.Null(LevelLoader.FromJson("Level4", json));
        // The first two texts cannot be read as a level at all, while the third can and fails
        // validation. All three must give null and one error under the same prefix.
        Assert.StartsWith(expected, Assert.Single(cap.Errors));
    }

    [Fact]
    public void Json_of_a_sound_level_loads()
    {
        var json = RecordSerializer.ToJson(TestLevels.Valid());
        Assert.NotNull(LevelLoader.FromJson("Level4", json));
    }
}
