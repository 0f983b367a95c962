using System.Globalization;
using Engine;

namespace Game.Board;

/// <summary>
/// The one way level descriptions reach the board: every level is validated first, and a level that is missing or
/// unsound yields no description (after one error line naming the level and the field).
/// </summary>
public static class LevelLoader
{
    public const string BundleName = "leveldata";

    public static string AssetName(int levelNumber) => "Level" + levelNumber.ToString(CultureInfo.InvariantCulture);

    /// <summary>Loads "Level{N}" through the given asset load (the resource service's) and validates it.</summary>
    public static LevelData? Load(Func<string, string, LevelData?> loadAsset, int levelNumber)
    {
        var name = AssetName(levelNumber);
        return Accept(name, loadAsset(BundleName, name));
    }

    public static async Task<LevelData?> LoadAsync(Func<string, string, Task<LevelData?>> loadAssetAsync, int levelNumber)
    {
        var name = AssetName(levelNumber);
        return Accept(name, await loadAssetAsync(BundleName, name));
    }

    /// <summary>Passes a sound level on; a missing one (already reported by the loader) and an unsound one give null.</summary>
    public static LevelData? Accept(string assetName, LevelData? level)
    {
        if (level == null) return null;
        if (LevelValidator.Validate(level) is { } problem)
        {
            Log.Error("Rejected level " + problem.Describe(assetName));
            return null;
        }
        return level;
    }

    /// <summary>Reads a level from its JSON form; text that is not a level is reported like an unsound level.</summary>
    public static LevelData? FromJson(string assetName, string json)
    {
        try
        {
            return Accept(assetName, RecordSerializer.FromJson<LevelData>(json));
        }
        catch (RecordFormatException e)
        {
            Log.Error($"Rejected level {assetName}: {e.Message}");
            return null;
        }
    }
}
