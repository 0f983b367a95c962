/*
 * Defines what callers may ask of the board: loading a level, refilling columns, placing pieces,
 * searching cells and collecting boosts. Searches answer in two ways: some take an array, stack or
 * heap from the caller, others return a stack or queue. A returned collection belongs to the
 * board, so read or copy it before starting another query. Members with a nullable result can come
 * back with nothing, and callers have to test for null before using the piece or cell.
 */
using System.Numerics;
using Game.Framework;
using Game.Items;

namespace Game.Board;

/// <summary>
/// The board service that pieces, power-ups and the level flow call. Query results (stacks and
/// queues) are buffers of the board that the next query overwrites.
/// </summary>
public interface IGridManager
{
    /// <summary>The win animation is wanted once the board has settled.</summary>
    bool BeHappy { get; set; }

    int GridHeight { get; }

    int GridWidth { get; }

    bool Activation { set; }

    /// <summary>
    /// Write-only, like Activation: a caller can set the flag through this interface but cannot
    /// read it back.
    /// </summary>
    bool CheckForBoost { set; }

    void SetLevelGrid(LevelData cellTypeArray);

    void SetUpBoost(bool[] haveABoost);

    void FillDownGrid(int xMin, int xMax);

    void FillDownGrid();

    void AddNewItem(int xMin, int xMax);

    void SetRefreshFlag(bool state);

    void LockRefresh();

    void UnlockRefresh();

    void RefreshGrid();

    Boost? AddBombInGrid(Cell inputCell);

    Boost? AddRocketInGrid(Cell inputCell, ETypeRoket rocketType);

    Bubble? AddBubbleInGrid(GridIndex index);

    ChocolateRabbit? AddRabbitInGrid(GridIndex index);

    void AddBoostAtTheEnd(Cell cell, EItemType boostType);

    void AddCubeInGrid(Cell inputCell, EColor cubeColor);

    int GetCellInVerticalDirection(Cell startCell, RemoveableGroup[] searchResult);

    int GetCellInHorizontalDirection(Cell startCell, RemoveableGroup[] searchResult);

    int GetCellInTwoDirectionSorted(Cell startCell, RemoveableGroup[] searchResult);

    int GetThickCellLineInTwoDirectionSorted(Cell startCell, RemoveableGroup[] searchResult);

    void GetCellInLine(Cell startCell, ETypeRoket type, Stack<Cell> resultStack, int Radius);

    int GetCellsAround(Cell centerCell, Cell[] searchResult, int Radius);

    void GetAllCellsAround(Cell startCell, MinHeap<Cell> _searchResult);

    void SearchForItem(Stack<Cell> aroundCell, Cell centerCell, ItemData item);

    void SearchForItem(Stack<Cell> aroundCell, ItemData targetItem);

    /// <summary>
    /// The stack is declared non-null, but either boost can be null, so test each one separately.
    /// </summary>
    Stack<Cell> SearchForNeighbourBoosts(Cell startCell, out Boost? firstBoost, out Boost? secondBoost);

    Stack<Cell> GetSameBeadCell(Cell startCell);

    void GetCellSameItem(Stack<Cell> searchResult, GridIndex startIndex, ItemData item);

    void SetEmptyAllCells();

    void GenerateItem(ItemData itemData, Cell parentCell);

    void OnVisaulShiftDone();

    void RefreshBeadSprite();

    void CheckDeadLock();

    List<Cell> CellsCanChangeToBoost(List<Cell> cells, int count);

    bool CollectMarkedBoost();

    bool CollectAllBoost();

    Vector2 GetCellPosition(int indexX, int indexY);

    /// <summary>
    /// The signature allows null for selectedColumn. The two counts belong to the same search as
    /// the queue, so take all three from one call.
    /// </summary>
    Queue<GridIndex> SearchGridForItemInside(int count, EItemType type, uint subType, out int maxCount, out int countItemInGrid, int startY, List<int>? selectedColumn);

    void ProcessUpperItem(GridIndex cellIndex, Func<Item, bool>? checkForUpperItem);

    Queue<GridIndex> GetSuitableBubbleCells(int count, out int countGoal, out int countItemInGrid);

    Ball? AddBallInGrid(GridIndex index);

    /// <summary>
    /// Declared non-null, unlike GetSuitableSwapperPigCells, whose result has to be tested.
    /// </summary>
    Cell GetCell(int indexX, int indexY);

    Cell? GetSuitableSwapperPigCells(GridIndex cellIndex, Cell[] suitableCell, List<Cell> selectedCell);

    Doll? AddDollInGrid(GridIndex index, uint dollType);

    void ClearCellAndRefresh(Cell cell, Item item);
}
