using Game.Board;

namespace Game.Items;

/// <summary>Power-up selection, unlocking and use. Partial: the manager's other members may join it elsewhere.</summary>
public partial interface IPowerUpManager
{
    /// <summary>Unlocks at most one power-up for the level the player has reached; true when one was unlocked.</summary>
    bool CheckForUnlockPowerUp(int levelIndex);

    /// <summary>Announces a power-up the last win unlocked; true when the announcement was shown.</summary>
    Task<bool> CheckToShowPowerupUnlock();

    PowerUpConfigurationData? ConfigData { get; }

    /// <summary>A power-up is selected and waits for a cell.</summary>
    bool IsPowerUpActive { get; }

    int PowerUpsCount { get; }

    /// <summary>Hands the tapped cell to the selected power-up; the caller holds one input lock for the tap.</summary>
    void RunPowerUp(Cell cell);
}
