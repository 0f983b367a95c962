
namespace Game.Board;

/// <summary>Visit marks of the board's flood fills.</summary>
public enum ENodeState
{
    Free = 0,
    Expand = 1,
    Include = 2,
}
