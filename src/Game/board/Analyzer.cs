
namespace Game.Board;

/// <summary>Dead-lock test, shuffle, hints and bead pictures. The analysis joins this class with the dead-lock code.</summary>
public partial class Analyzer
{
    private readonly GridManager _gridManager;

    public Analyzer(GridManager gridManager)
    {
        _gridManager = gridManager;
        Construct();
    }

    public int ShuffleCount { get; set; }
}
