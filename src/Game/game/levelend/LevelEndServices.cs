using Game.Items;
using Game.Profile;
using Game.Board;

namespace Game.Gameplay;

/// <summary>The level controller's end-of-level, league and pre-level members.</summary>
public partial interface ILevelManager
{
    /// <summary>The price of the extra-moves offer now open.</summary>
    int CountCoinForRetry { get; }

    /// <summary>The offers made in this level, 1 to 5.</summary>
    int RetryCount { get; }

    bool LoseByEndMoved { get; }

    int MaxGameLevel { get; }

    /// <summary>The player's current level as the level flow reads it (the profile's once there is one).</summary>
    int CurrentLevel { get; }

    /// <summary>The first level description the league replays.</summary>
    int LeagueStartIndex { get; }

    bool IsLeague { get; }

    int LastPlayedLeagueLevel { get; }

    void SkipWinAnimation();

    IEnumerator<IObjective> GetObjectives();

    void SetBoost(EBoostType boostType, bool isBoost);
}
