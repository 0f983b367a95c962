namespace Game;

/// <summary>The board's candidate cells (flat index x + 11 × y, at most 81) for random picks.</summary>
public partial class ChanceManager
{
    private readonly List<int> _candidates = new(81);

    public List<int> Candidates => _candidates;

    public void Reset() => _candidates.Clear();
}
