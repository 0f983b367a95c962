
namespace Game.Board;

/// <summary>One entry of a removal list: a cell and the wave it is removed in.</summary>
public struct RemoveableGroup
{
    private Cell? targetCell;
    private int id;

    public RemoveableGroup(Cell? targetCell, int id)
    {
        this.targetCell = targetCell;
        this.id = id;
    }

    public Cell? TargetCell
    {
        readonly get => targetCell;
        set => targetCell = value;
    }

    public int Id
    {
        readonly get => id;
        set => id = value;
    }

    /// <summary>Frees the cell's reservation and forgets it.</summary>
    public void Clear()
    {
        targetCell?.FreeReservation();
        targetCell = null;
        id = -1000;
    }
}
