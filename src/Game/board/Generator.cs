using System.Numerics;
using Engine;
using Game.Framework;

namespace Game.Board;

/// <summary>
/// Makes the board's cells and pieces and lays out level descriptions; its scene object is the
/// parent of every cell. Piece making joins this class with the board set-up.
/// </summary>
public partial class Generator : Component
{
    private GridManager? _gridManager;
    private IInputManager? _inputManager;
    private int[] _firstRow = Array.Empty<int>();
    private int[] _lastRow = Array.Empty<int>();

    /// <summary>The bottom usable row of each column, 0 when the column has none.</summary>
    public int[] LastRow => _lastRow;

    /// <summary>The top usable row of each column, 10 when the column has none.</summary>
    public int[] FirstRow => _firstRow;

    public void GeneratorInitialize(Template? cellTemplate, Cell[,] grid, Transform parent, Vector2 pivot, int gridHeight, int gridWidth, float cellSizeX, float cellSizeY)
    {
        _inputManager = CServiceLocator.Resolve<IInputManager>();
        InitializeBoosters();
        _lastRow = new int[gridWidth];
        _firstRow = new int[gridWidth];
        InitializeRefill(grid);
        if (cellTemplate == null)
        {
            Log.Error("<b>[Generator]</b> The board configuration holds no cell template.");
            return;
        }
        for (int x = 0; x < gridHeight; x++)
        {
            for (int y = 0; y < gridWidth; y++)
            {
                var cell = cellTemplate.Instantiate(parent).GetComponent<Cell>()
                    ?? throw new InvalidOperationException($"The cell template {cellTemplate.Name} carries no Cell.");
                cell.SetRefrence(_inputManager);
                cell.InitializeCell(x, y, parent, gridWidth, gridHeight, cellSizeX, cellSizeY);
                grid[x, y] = cell;
            }
        }
        var t = transform;
        t.LocalPosition += new Vector3(pivot.X, pivot.Y, 0f);
    }

    public void SetFirstAndLastRow(Cell[,] grid, int gridHeight)
    {
        int width = _lastRow.Length;
        if (width == 0) return;
        _lastRow[0] = 0;
        _firstRow[0] = gridHeight;
        _lastRow[width - 1] = 0;
        _firstRow[width - 1] = gridHeight;
        for (int x = 1; x < width - 1; x++)
        {
            _lastRow[x] = 0;
            _firstRow[x] = gridHeight;
            for (int y = 1; y < gridHeight; y++)
            {
                if (!grid[x, y].IsUseable) continue;
                if (_lastRow[x] == 0) _lastRow[x] = y;
                _firstRow[x] = y;
            }
        }
    }

    /// <summary>Resets the per-level piece counters.</summary>
    public void ResetCounters() => ResetGenerator();
}
