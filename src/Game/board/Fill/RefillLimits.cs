using Game.Items;

namespace Game.Board;

/// <summary>
/// What the refill may still bring in during the running level: one slot per objective (kind, sub-type and the
/// pieces still allowed in the metadata), the cake-pocket allowance and the in-grid counters of collectable kinds.
/// </summary>
public sealed class RefillLimits
{
    public const int SlotCount = 4;

    private readonly ItemData[] _limitItems = new ItemData[SlotCount];
    private int _limitCounter;
    private uint _cakePocketLimit;

    public int DollInGridCount;
    public int BallInGridCount;
    public int PiggyInGrid;
    public int RabbitInGrid;
    public int BubbleInGrid;
    public int CandyJarInGrid;
    public int UFOInGrid;
    public int ColorBeadInGrid;
    public int PumpkinInGrid;
    public int SoapInGrid;
    public int BladderInGrid;

    public int LimitCounter => _limitCounter;

    public uint CakePocketLimit => _cakePocketLimit;

    public ItemData Slot(int index) => _limitItems[index];

    /// <summary>One objective announcement: beads and bubbles never limit the refill.</summary>
    public void SetObjectiveLimitation(EItemType itemType, uint subType, uint itemLimitCount)
    {
        // The level format allows four objectives; a fifth has no slot and limits nothing.
        if (_limitCounter < SlotCount)
        {
            _limitItems[_limitCounter] = itemType is EItemType.Bead or EItemType.Bubble
                ? new ItemData(0u)
                : new ItemData(itemType, subType, itemLimitCount);
        }
        if (itemType == EItemType.CakePocket) _cakePocketLimit = itemLimitCount;
        _limitCounter++;
    }

    public void DecreaseLimitCount(int limitIndex)
    {
        if (limitIndex < 0 || limitIndex >= SlotCount) return;
        var slot = _limitItems[limitIndex];
        if (slot.ItemMetaData == 0) return;
        slot.ItemMetaData--;
        _limitItems[limitIndex] = slot;
    }

    public bool IsExhausted(int limitIndex)
    {
        if (limitIndex < 0 || limitIndex >= SlotCount) return false;
        var slot = _limitItems[limitIndex];
        return slot.ItemType != 0 && slot.ItemMetaData == 0;
    }

    public void DecreaseCakePocketLimit()
    {
        if (_cakePocketLimit > 0) _cakePocketLimit--;
    }

    /// <summary>A colour-changing bead counted for an objective uses up its slot when it leaves, not when made.</summary>
    public void OnColorBeadCollect(int slotIndex, bool isCountAsObjective)
    {
        if (isCountAsObjective && slotIndex >= 0 && slotIndex < SlotCount && _limitItems[slotIndex].ItemMetaData != 0)
            DecreaseLimitCount(slotIndex);
        ColorBeadInGrid--;
    }

    /// <summary>Forgets the level; the slots' words stay until the next announcements overwrite them.</summary>
    public void Reset()
    {
        _limitCounter = 0;
        DollInGridCount = BallInGridCount = PiggyInGrid = RabbitInGrid = BubbleInGrid = 0;
        CandyJarInGrid = UFOInGrid = ColorBeadInGrid = PumpkinInGrid = SoapInGrid = BladderInGrid = 0;
    }

    public int GetCountItemInGrid(EItemType type) => type switch
    {
        EItemType.Ball => BallInGridCount,
        EItemType.Doll => DollInGridCount,
        EItemType.Bubble => BubbleInGrid,
        EItemType.Pig => PiggyInGrid,
        EItemType.ChocolateRabbit => RabbitInGrid,
        EItemType.Pumpkin => PumpkinInGrid,
        EItemType.UFO => UFOInGrid,
        _ => 0,
    };
}
