using Engine;
using Game.Items;

namespace Game.Board;

/// <summary>
/// The refill's draw of one new piece: a group by weight among those that may give a piece now, a piece of it by
/// weight, bounded by the doll rule and the objective limits; after 50 draws, or with no group left, the level's
/// first group gives the piece whatever the limits say.
/// </summary>
public sealed class RefillDraw
{
    public const int MaxDraws = 50;

    private readonly List<RandomGroup> _randomGroupList = new(4 * RandomGroup.PoolSize);
    private readonly ChanceManager _chance;
    private readonly RefillLimits _limits;
    private readonly Func<EItemType, uint, int> _objectiveIndex;
    private readonly Func<ItemData, Item?> _makeInsideItem;
    private bool _warnedEmpty;

    /// <param name="objectiveIndex">The slot of a piece: the index of its objective, -1 when it has none.</param>
    /// <param name="makeInsideItem">Makes an inside piece from its description, or none for a kind that is no inside piece.</param>
    public RefillDraw(ChanceManager chance, RefillLimits limits, Func<EItemType, uint, int> objectiveIndex, Func<ItemData, Item?> makeInsideItem)
    {
        _chance = chance;
        _limits = limits;
        _objectiveIndex = objectiveIndex;
        _makeInsideItem = makeInsideItem;
    }

    /// <summary>
    /// One new piece for the column; <paramref name="rowIndex"/> is the row being filled (a portal feed passes its
    /// count of fed pieces). None when even the fallback has nothing to give: the caller leaves the place empty.
    /// </summary>
    public Item? GenerateRandomItem(int columnIndex, int rowIndex, int[] firstRow)
    {
        var list = _randomGroupList;
        list.Clear();
        int drawCount = 0;
        while (true)
        {
            float total = RandomGroup.FindSuitableGroup(list, columnIndex, rowIndex);
            int groupIndex;
            while (true)
            {
                if (drawCount >= MaxDraws) return Fallback(columnIndex);
                groupIndex = _chance.FindRandomGroupIndexByChance(list, total);
                if (groupIndex < 0 || list.Count == 0 || groupIndex >= list.Count) return Fallback(columnIndex);
                var group = list[groupIndex];
                int itemIndex = group.GetRandomItemIndex();
                if (itemIndex < 0) return Fallback(columnIndex);
                drawCount++;
                var item = group.GetItemByIndex(itemIndex);

                // A doll comes in only at the column's top usable row.
                int top = firstRow[columnIndex];
                if (item.ItemType == EItemType.Doll && (top == 0 || rowIndex % top != 0)) break;

                int slot = _objectiveIndex(item.ItemType, item.ItemSubType);
                if (slot >= 0 && _limits.IsExhausted(slot))
                {
                    group.RemoveRandomItem(itemIndex);
                    if (group.ItemCount > 0) continue;
                    break;
                }
                group.IncreaseGenerateItemCount();
                var piece = _makeInsideItem(item);
                return piece ?? Fallback(columnIndex);
            }
            list.RemoveAt(groupIndex);
        }
    }

    private Item? Fallback(int columnIndex)
    {
        var first = RandomGroup.FirstGroup;
        Item? piece = null;
        if (first != null && first.ItemCount > 0)
        {
            int itemIndex = first.GetRandomItemIndex();
            var item = itemIndex >= 0 && itemIndex < first.ItemCount ? first.GetItemByIndex(itemIndex) : first.GetRandomItem();
            piece = _makeInsideItem(item);
        }
        if (piece == null && !_warnedEmpty)
        {
            _warnedEmpty = true;
            Log.Warning($"Refill: no group could give a piece for column {columnIndex}; the place stays empty for this pass.");
        }
        return piece;
    }

    /// <summary>A new level may warn again.</summary>
    public void ResetLevel() => _warnedEmpty = false;
}
