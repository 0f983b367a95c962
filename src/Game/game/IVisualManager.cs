
namespace Game.Gameplay;

/// <summary>The board's visual motion (fliers to the goals, merges, glides). Its members join it where it is built.</summary>
public partial interface IVisualManager
{
}
