using Game.Items;

namespace Game.Board;

/// <summary>
/// The cascade counters: pending boost blasts and moving pieces. When the last moving piece
/// arrives with no blast pending, the board settles.
/// </summary>
public interface IExecutionOrderManager
{
    int RemainBoostForBlast { get; }

    int MoverOrder { get; }

    void ResetOrders();

    /// <summary>Counts a pending blast now and runs the boost's blast after <paramref name="delayTime"/> seconds.</summary>
    void AddBoostToExecutionList(Boost inputBoost, float delayTime);

    void AddBoostToExecutionList(Boost inputBoost);

    void AddToExecutionOrder();

    /// <summary>One pending blast fewer; asks the board for a refill.</summary>
    void RemoveFromExecutionOrder();

    void RemoveFromExecutionOrder(float delay);

    void AddItemMoveOrder();

    /// <summary>One moving piece fewer; settles the board when nothing moves and nothing is pending.</summary>
    void RemoveItemMoveOrderForRefresh();

    /// <summary>One moving piece fewer, never below 0, without the settle check.</summary>
    void RemoveItemFromOrder();

    void RemoveItemMoveOrder(float delay);

    bool IsAllMovementDone();

    void StartCollectingMarkedBoost();

    void StartCollectingAllBoost();
}
