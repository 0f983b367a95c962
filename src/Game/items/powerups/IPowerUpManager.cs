
namespace Game.Items;

/// <summary>Power-up selection, unlocking and use. Partial: the manager's other members join it there.</summary>
public partial interface IPowerUpManager
{
    /// <summary>Unlocks the power-up that <paramref name="levelIndex"/> brings, if any; the default unlocks none.</summary>
    void CheckForUnlockPowerUp(int levelIndex) { }
}
