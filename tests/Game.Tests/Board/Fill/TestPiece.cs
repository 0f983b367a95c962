/*
 * Wraps an ItemData as an Item, so that a test can read back exactly which piece was drawn.
 */
using Game.Items;
using Game.Board;

namespace Game.Tests.Board.Fill;

/// <summary>A stand-in piece that answers its kind and sub-type.</summary>
internal sealed class TestPiece : Item
{
    public TestPiece(ItemData data) => Data = data;

    public ItemData Data { get; }

    public override EItemType Type => Data.ItemType;

    public override uint SubType => Data.ItemSubType;

    public override bool InstanceCollecting => false;

    public override EExcuteResult Execute(Cell cell) => EExcuteResult.Invalid;

    /// <summary>
    /// Does nothing, so destroying a test piece leaves limits and counts as they were.
    /// </summary>
    public override void DestroyItem(bool isEmit, bool isCountAsObjective) { }

    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem) => false;
}
