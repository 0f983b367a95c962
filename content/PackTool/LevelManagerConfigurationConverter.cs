/*
 * Takes the two league numbers from a configuration's JSON, has LeagueRange check them as a pair,
 * and only then passes the file on to the general JSON converter, so a refused file never reaches
 * the bundle.
 */
using System.Text.Json;
using Game.Gameplay;
using Packer;

namespace PackTool;

/// <summary>Refuses a level controller configuration whose league range the game would refuse at start-up.</summary>
public sealed class LevelManagerConfigurationConverter : ISourceConverter
{
    private static readonly JsonRecordConverter Json = new();

    // Defaults of a new asset, for fields the file leaves out.
    private const int DefaultMaxLevel = 240;
    private const int DefaultLeagueStartIndex = 299;

    public bool CanConvert(SourceFile file) => file.FileName == LeagueRange.AssetName + ".json";

    public void Convert(SourceFile file, IBundleBuilder bundle)
    {
        int maxLevel = DefaultMaxLevel, leagueStart = DefaultLeagueStartIndex;
        try
        {
            using var doc = JsonDocument.Parse(file.ReadAllText());
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                // A field left out keeps its default, so a file with only "_maxLevel": 300 is
                // checked as 300 and 299. GetInt32 throws on text or fractions, which the catch
                // turns into an error naming the file.
                if (doc.RootElement.TryGetProperty("_maxLevel", out var max)) maxLevel = max.GetInt32();
                if (doc.RootElement.TryGetProperty("_leagueStartIndex", out var start)) leagueStart = start.GetInt32();
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            throw file.Error("is not a sound configuration: " + e.Message);
        }
        // Check gives null when the pair is acceptable, otherwise the text of the problem.
        if (LeagueRange.Check(maxLevel, leagueStart) is { } problem) throw file.Error(problem);
        Json.Convert(file, bundle);
    }
}
