using Game.Profile;

namespace Game.Gameplay;

/// <summary>The one answer the level screens share to "is this a league level".</summary>
public static class LeagueLevels
{
    /// <summary>
    /// A level above the configured last normal level is a league level. Without the level
    /// service there is no configured limit, and no level counts as a league level.
    /// </summary>
    public static bool IsLeague(int level, ILevelManager? levelManager) => levelManager != null && level > levelManager.MaxGameLevel;

    /// <summary>Whether the profile's current level is a league level; without a profile it is not.</summary>
    public static bool IsCurrentLeague(IPlayerProfile? profile, ILevelManager? levelManager) =>
        profile != null && IsLeague(profile.GetCurrentLevel(), levelManager);
}
