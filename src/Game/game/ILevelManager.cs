using Game.Items;
using Game.Board;

namespace Game.Gameplay;

/// <summary>The running level as the board sees it. Partial: the level controller's other members join it there.</summary>
public partial interface ILevelManager
{
    /// <summary>True once the running level's play has ended (won or lost).</summary>
    bool IsGameplayEnd { get; }

    /// <summary>The moves left of the running level.</summary>
    int RemainMove { get; }

    /// <summary>The running level's number.</summary>
    int LevelId { get; }

    /// <summary>True when every objective is met (the win starts) or no move is left (the loss starts).</summary>
    bool IsLevelEnd();

    /// <summary>Records the win and opens the level-completed flow.</summary>
    void ShowWinAnimation();

    /// <summary>The remaining count of that objective, 0 when the level has none.</summary>
    int RemainObjectiveAchive(EItemType itemType, uint subType);

    /// <summary>Adds <paramref name="count"/> (may be negative) to the objective of the piece's kind and sub-type, else of its kind with sub-type 0.</summary>
    void IncreaseObjectiveCount(Item item, int count);

    void IncreaseObjectiveCount(EItemType itemType, uint subType, int count);

    /// <summary>The index of the objective with that kind and sub-type, else with that kind and sub-type 0, else -1.</summary>
    int GetObjectiveIndex(EItemType itemType, uint subType);

    /// <summary>True once that exact objective is marked met, and for an objective the level does not have.</summary>
    bool IsObjectiveAchive(EItemType itemType, uint subType);

    /// <summary>The first random group of the running level's description.</summary>
    RandomGroupData GetHeadRandomGroup();
}
