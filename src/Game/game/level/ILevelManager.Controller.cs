namespace Game;

/// <summary>The level controller's members beyond what the board asks of it.</summary>
public partial interface ILevelManager
{
    IEnumerator<IObjective> GetObjectives();

    int CountCoinForRetry { get; }

    int RetryCount { get; }

    bool LoseByEndMoved { get; }

    int CountCoinForRetryByMovementBomb { get; }

    /// <summary>The last normal level; higher levels are league levels.</summary>
    int MaxGameLevel { get; }

    /// <summary>The first level description the league replays.</summary>
    int LeagueStartIndex { get; }

    void SkipWinAnimation();

    void SetBoost(EBoostType boostType, bool isBoost);

    void ClearLevel();

    void InitializeLevel(LevelData? levelData, int levelId);

    bool IsObjectiveAchive(EItemType itemType, uint subType);

    /// <summary>Whether the profile's current level is a league level, read afresh each time.</summary>
    bool IsLeague { get; }

    int LastPlayedLeagueLevel { get; }

    void OnLoseGamePlayByEndMoves();
}
