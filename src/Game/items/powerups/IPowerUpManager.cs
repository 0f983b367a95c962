
namespace Game.Items;

/// <summary>Power-up selection, unlocking and use. Partial: the manager's other members join it there.</summary>
public partial interface IPowerUpManager
{
    /// <summary>The number of power-up kinds.</summary>
    int PowerUpsCount => 5;

    /// <summary>Unlocks the power-up that <paramref name="playerLevel"/> brings, if any; true when it unlocked one. The default unlocks none.</summary>
    bool CheckForUnlockPowerUp(int playerLevel) => false;
}
