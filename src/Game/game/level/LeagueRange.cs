
namespace Game.Gameplay;

/// <summary>
/// League levels replay the level descriptions from the league's start index up to the last normal
/// level, so the start must lie at 1 or above and below the last level; any other pair makes the
/// league's divisor zero or negative, which drives its move budgets above the normal ones.
/// </summary>
public static class LeagueRange
{
    public const string AssetName = "LevelManagerConfiguration";

    /// <summary>Why the pair is unsound, naming the asset and both values; null when it is sound.</summary>
    public static string? Check(int maxLevel, int leagueStartIndex)
    {
        if (leagueStartIndex >= 1 && leagueStartIndex < maxLevel) return null;
        return $"{AssetName} needs 1 <= _leagueStartIndex < _maxLevel, but _leagueStartIndex is {leagueStartIndex} and _maxLevel is {maxLevel}.";
    }
}
