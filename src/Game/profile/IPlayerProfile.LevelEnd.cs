using Game.Items;

namespace Game.Profile;

// What the level end asks of the profile; the profile's class supplies the real records.
public partial interface IPlayerProfile
{
    /// <summary>Stores the won level's record and moves to the next level.</summary>
    void AddLevelIndex(LevelMetaData levelMeta) { }

    void SaveGameData() { }

    int CoinCount => 0;

    void RemoveCoin(int count, bool isSave) { }

    int HeartCount => 0;

    int PlayerLeagueLevel => 0;

    /// <summary>The crown-rush streak goes back to -1; crown rush itself stays on unless <paramref name="disable"/>.</summary>
    void ResetCrownRushLevel(bool disable) { }

    void SetCrownRushResetFlag() { }

    bool IsBoostsLock => false;

    /// <summary>0 while boosters are locked, else the stock.</summary>
    int GetBoostCount(EBoostType boostType) => 0;

    /// <summary>The stock, whatever the lock.</summary>
    int BoostCount(EBoostType boostType) => 0;
}
