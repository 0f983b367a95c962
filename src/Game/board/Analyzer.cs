namespace Game;

/// <summary>Dead-lock test, shuffle, hints and bead pictures. The analysis joins this class with the dead-lock code.</summary>
public partial class Analyzer
{
    private readonly GridManager _gridManager;

    public Analyzer(GridManager gridManager) => _gridManager = gridManager;

    public int ShuffleCount { get; set; }

    public virtual bool IsDeadLock() => false;

    public virtual void DoShuffle()
    {
    }

    public virtual void StopHint()
    {
    }

    public virtual void RefreshBeadSprite()
    {
    }
}
