using Game.Items;
using Game.Profile;
using Game.Board;

namespace Game.Gameplay;

public partial interface ILevelManager
{
    /// <summary>The price of the extra-moves offer now open.</summary>
    int CountCoinForRetry => 0;

    /// <summary>The offers made in this level, 1 to 5.</summary>
    int RetryCount => 0;

    bool LoseByEndMoved => false;

    int MaxGameLevel => 240;

    /// <summary>The player's current level as the level flow reads it (the profile's once there is one).</summary>
    int CurrentLevel => 1;

    /// <summary>The first level description the league replays.</summary>
    int LeagueStartIndex => 299;

    bool IsLeague => false;

    int LastPlayedLeagueLevel => 0;

    void SkipWinAnimation() { }

    IEnumerator<IObjective> GetObjectives() => Enumerable.Empty<IObjective>().GetEnumerator();

    void SetBoost(EBoostType boostType, bool isBoost) { }
}
