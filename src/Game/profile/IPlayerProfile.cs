using Game.Gameplay;
using Game.Items;

namespace Game.Profile;

/// <summary>The player's persisted state as the board sees it. Partial: the profile's other members join it there.</summary>
public partial interface IPlayerProfile
{
    /// <summary>-1 while the crown rush is off, otherwise the crown-rush level (0 or more).</summary>
    int CrownRushLevel { get; }

    /// <summary>Takes one booster of that type away and broadcasts the change, when the player has one.</summary>
    void DecreaseBoostCount(EBoostType boostType);

    int GetCurrentLevel();
}
