using System.Numerics;
using Game.Board;

namespace Game.Items;

/// <summary>A piece that takes blasts from a neighbouring pop (and direct hits on an overlay).</summary>
public interface IDestroyable
{
    /// <summary>True when the piece must leave now. Only the first delivery to a bordering cell carries <paramref name="isFirstTime"/>.</summary>
    bool IsBlastItem(Cell parentCell, EColor blasterColor, bool isFirstTime);
}

/// <summary>A piece that blasts cannot remove; it leaves when it reaches its column's bottom usable row.</summary>
public interface IInvulnerable
{
    bool ForceCollect(Cell collectorCell, bool isEmit);
}

/// <summary>A piece whose colour the sauce power-up may change.</summary>
public interface IColorChangeable
{
    EColor ItemColor { get; set; }

    Vector3 Position { get; set; }

    void PlayAnimation(string clipName);
}

/// <summary>A piece that flies its collected part to the goal panel itself.</summary>
public interface IObjectiveMover
{
    void StartMovement(Vector2 objectivePosition, int objectiveIndex);
}
