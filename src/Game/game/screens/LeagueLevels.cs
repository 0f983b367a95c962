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

    /// <summary>Whether the level the screens name (<see cref="LevelScreenKit.CurrentLevel"/>) is a league level.</summary>
    public static bool IsCurrentLeague(IPlayerProfile? profile, ILevelManager? levelManager) =>
        IsLeague(LevelScreenKit.CurrentLevel(profile, levelManager), levelManager);
}
