using Game.Board;

namespace Game.Items;

/// <summary>The end-of-level bonus: the remaining moves fly to beads that become boosters.</summary>
public interface IBoostEffectManager
{
    void SetUpBoost(List<Cell> cells, EItemType boostType);

    /// <summary>The list the board fills with the bonus's target cells.</summary>
    List<Cell> GetList();
}
