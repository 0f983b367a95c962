using Engine;

namespace Game.Board;

/// <summary>Gravity and refill, column by column, with the board's portal pairs. The passes join this class with gravity and portals.</summary>
public partial class Shifter
{
    private readonly int _gridWidth;
    private readonly int _gridHeight;
    private readonly Cell[,] _grid;
    private readonly Generator _generator;
    private readonly Template? _inputPortalTemplate;
    private readonly Template? _outputPortalTemplate;
    private int _portalCounter;

    public Shifter(int gridWidth, Template? inputPortalTemplate, Template? outputPortalTemplate, Cell[,] grid, Generator generator, int gridHeight)
    {
        _gridWidth = gridWidth;
        _inputPortalTemplate = inputPortalTemplate;
        _outputPortalTemplate = outputPortalTemplate;
        _grid = grid;
        _generator = generator;
        _gridHeight = gridHeight;
        InitializePortals(inputPortalTemplate, outputPortalTemplate, grid, gridHeight);
    }

    /// <summary>The number of portal ids in use on this board.</summary>
    public int PortalCount
    {
        get => _portalCounter;
        protected set => _portalCounter = value;
    }

    public void ResetShifter() => _portalCounter = 0;
}
