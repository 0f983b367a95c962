namespace Game;

// What the level end asks of the profile; the profile's class supplies the real records.
public partial interface IPlayerProfile
{
    /// <summary>Stores the won level's record and moves to the next level.</summary>
    void AddLevelIndex(LevelMetaData levelMeta) { }

    void SaveGameData() { }

    int CoinCount => 0;

    /// <summary>Takes the coins when the player has them; false leaves the coins as they were.</summary>
    bool TrySpendCoins(int count) => false;
}

public partial interface ILevelManager
{
    /// <summary>The price of the extra-moves offer now open.</summary>
    int CountCoinForRetry => 0;

    /// <summary>The offers made in this level, 1 to 5.</summary>
    int RetryCount => 0;

    bool LoseByEndMoved => false;

    int MaxGameLevel => 240;

    void SkipWinAnimation() { }
}
