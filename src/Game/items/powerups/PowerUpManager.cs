using Game.Framework;
using Game.Profile;

namespace Game.Items;

/// <summary>The power-up service. Minimal for now: it unlocks the power-ups as the player's level reaches them.</summary>
public class PowerUpManager : IPowerUpManager
{
    public const int UNLOCK_GIFT = 4;

    public PowerUpManager() => CServiceLocator.Register<IPowerUpManager>(this);

    public int PowerUpsCount => 5;

    /// <summary>Unlocks the first still-locked power-up, in type order, once <paramref name="playerLevel"/> has reached its level.</summary>
    public virtual bool CheckForUnlockPowerUp(int playerLevel)
    {
        var profile = CServiceLocator.Resolve<IPlayerProfile>();
        if (profile == null) return false;
        for (int i = 0; i < PowerUpsCount; i++)
        {
            if (!profile.PowerUpLockState(i)) continue;
            if (!PowerUpUnlockLevels.IsUnlockedAt((EPowerUpType)i, playerLevel)) return false;
            profile.UnLockPowerUps(i);
            profile.AddPowerUpCount(UNLOCK_GIFT, (EPowerUpType)i);
            return true;
        }
        return false;
    }
}
