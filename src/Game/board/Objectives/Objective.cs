using Game.Items;

namespace Game.Board;

/// <summary>One objective of the running level: remaining count (0 to 1023), goal index, achieved flag and its piece.</summary>
public interface IObjective
{
    int RemainCount { get; }
    int Index { get; }
    bool IsAchive { get; }
    ItemData Item { get; }

    void DecreaseCount(int amount);

    void MarkAsAchive();

    void IncreaseCount(int amount);
}

/// <summary>
/// The count and the goal index share one word. A count change is clamped to 0..1023: wrapping round would turn
/// one piece too many into a count of about 1023, and a count past 1023 into 0, which looks achieved.
/// </summary>
public struct Objective : IObjective
{
    public const int COUNT_FILTER = 1023;
    public const int INDEX_FILTER = 261120;
    private const int IndexShift = 10;

    private bool _isAchive;
    private int _data;
    private ItemData _itemData;

    public Objective(int startCount, int index, ItemData item)
    {
        _isAchive = false;
        _data = ((index & 0xFF) << IndexShift) | Clamp(startCount);
        _itemData = item;
    }

    public int RemainCount
    {
        readonly get => _data & COUNT_FILTER;
        set => _data = (_data & ~COUNT_FILTER) | Clamp(value);
    }

    public int Index
    {
        readonly get => (_data & INDEX_FILTER) >> IndexShift;
        set => _data = (_data & ~INDEX_FILTER) | ((value & 0xFF) << IndexShift);
    }

    public readonly bool IsAchive => _isAchive;

    public readonly ItemData Item => _itemData;

    public void DecreaseCount(int amount) => RemainCount = (int)Math.Clamp((long)RemainCount - amount, 0, COUNT_FILTER);

    public void MarkAsAchive() => _isAchive = true;

    public void IncreaseCount(int amount) => RemainCount = (int)Math.Clamp((long)RemainCount + amount, 0, COUNT_FILTER);

    private static int Clamp(int count) => Math.Clamp(count, 0, COUNT_FILTER);
}
