using Game.Items;

namespace Game.Profile;

// What the power-ups and the purchase screen ask of the profile. Until the profile keeps them it
// answers as a fresh profile: every power-up locked, nothing in stock.
public partial interface IPlayerProfile
{
    /// <summary>-1 while that power-up is locked, else its units in stock.</summary>
    int GetPowerUpCount(EPowerUpType type) => -1;

    /// <summary>A counter of -1 becomes 0 first, then the amount is added.</summary>
    void AddPowerUpCount(int amount, EPowerUpType type) { }

    /// <summary>Takes one unit when the counter is above 0 and broadcasts the data change.</summary>
    void DeacreasePowerUpCount(EPowerUpType type) { }

    /// <summary>Whether that power-up is still locked in the saved progress.</summary>
    bool PowerUpLockState(int index) => true;

    void UnLockPowerUps(int index) { }

    /// <summary>A negative stock is first set to 0, then the amount is added; broadcasts the booster change.</summary>
    void AddBoostCount(int amount, EBoostType type) { }
}
