using Engine;
using Game.Items;

namespace Game.Board;

/// <summary>
/// The board's list of candidate cells (flat index x + 11 * y) with a partial shuffle, and the random choices of
/// bead colours and refill groups. Reused by every pick; nothing here allocates.
/// </summary>
public sealed partial class ChanceManager
{
    public const int Capacity = 81;

    private readonly int[] _suitIndexArray = new int[Capacity];
    private int _suitIndexCount;

    public int SuitCount => _suitIndexCount;

    public EColor GetRandomBeadColor() => (EColor)GameRandom.Range(1, 7);

    public void Reset() => _suitIndexCount = 0;

    public void ResetSuitCounter() => _suitIndexCount = 0;

    public void AddSuitIndex(int index)
    {
        // More than the play area's cells cannot be candidates; drop the excess instead of overrunning.
        if (_suitIndexCount == Capacity) return;
        _suitIndexArray[_suitIndexCount++] = index;
    }

    public int GetSuitIndex(int valueIndex) => _suitIndexArray[valueIndex];

    /// <summary>Afterwards the first min(itemCount, count) entries are a random selection in random order.</summary>
    public void ShuffleSuitArray(int itemCount)
    {
        int n = Math.Min(itemCount, _suitIndexCount);
        for (int i = 0; i < n; i++)
        {
            int j = GameRandom.Range(i, _suitIndexCount);
            (_suitIndexArray[i], _suitIndexArray[j]) = (_suitIndexArray[j], _suitIndexArray[i]);
        }
    }

    /// <summary>The first group whose running weight reaches a draw in [0, total]; the list's count when none does.</summary>
    public int FindRandomGroupIndexByChance(List<RandomGroup> randomGroupList, float totalChance)
    {
        if (randomGroupList.Count == 0) return 0;
        float r = GameRandom.Range(0f, totalChance);
        float sum = 0;
        for (int i = 0; i < randomGroupList.Count; i++)
        {
            sum += randomGroupList[i].Chance;
            if (r <= sum) return i;
        }
        return randomGroupList.Count;
    }
}
