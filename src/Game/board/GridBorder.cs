using System.Numerics;
using Engine;
using Engine.Assets;

namespace Game;

/// <summary>The border sprites around the board. The drawing joins this class with the border code.</summary>
public partial class GridBorder : Component
{
    public virtual void StartLoadingSprites()
    {
    }

    public virtual Task Initialization(int gridWidth, int gridHeight, Template? backCellTemplate, Vector2 pivot, float cellSizeX, float cellSizeY) =>
        Task.CompletedTask;

    public virtual void StartProcessingBorder(Cell[,] grid)
    {
    }
}
