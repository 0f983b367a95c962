namespace Game;

// Piece placement, random cell picks, pre-level boosters and ice spread come with the board's
// set-up and refill code; until then these entry points refuse loudly rather than do nothing.
public sealed partial class GridManager
{
    private const string NotBuilt = "Piece placement is not built yet.";

    partial void SpreadIce();

    private void GenerateIce() => SpreadIce();

    public void SetUpBoost(bool[] haveABoost) => throw new NotImplementedException(NotBuilt);

    public Boost? AddBombInGrid(Cell inputCell) => throw new NotImplementedException(NotBuilt);

    public Boost? AddRocketInGrid(Cell inputCell, ETypeRoket rocketType) => throw new NotImplementedException(NotBuilt);

    public Bubble? AddBubbleInGrid(GridIndex index) => throw new NotImplementedException(NotBuilt);

    public ChocolateRabbit? AddRabbitInGrid(GridIndex index) => throw new NotImplementedException(NotBuilt);

    public void AddBoostAtTheEnd(Cell cell, EItemType boostType) => throw new NotImplementedException(NotBuilt);

    public void AddCubeInGrid(Cell inputCell, EColor cubeColor) => throw new NotImplementedException(NotBuilt);

    public void GenerateItem(ItemData itemData, Cell parentCell) => throw new NotImplementedException(NotBuilt);

    public List<Cell> CellsCanChangeToBoost(List<Cell> cells, int count) => throw new NotImplementedException(NotBuilt);

    public Queue<GridIndex> SearchGridForItemInside(int count, EItemType type, uint subType, out int maxCount, out int countItemInGrid, int startY, List<int>? selectedColumn) =>
        throw new NotImplementedException(NotBuilt);

    public Queue<GridIndex> GetSuitableBubbleCells(int count, out int countGoal, out int countItemInGrid) =>
        throw new NotImplementedException(NotBuilt);

    public Ball? AddBallInGrid(GridIndex index) => throw new NotImplementedException(NotBuilt);

    public Cell? GetSuitableSwapperPigCells(GridIndex cellIndex, Cell[] suitableCell, List<Cell> selectedCell) =>
        throw new NotImplementedException(NotBuilt);

    public Doll? AddDollInGrid(GridIndex index, uint dollType) => throw new NotImplementedException(NotBuilt);
}
