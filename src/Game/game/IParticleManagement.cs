using System.Numerics;
using Engine;

namespace Game.Gameplay;

/// <summary>The level's particle effects. Partial: the particle service's other members join it there.</summary>
public partial interface IParticleManagement
{
    /// <summary>The ice-spread effect at a cell: direction code (0 up, 1 down, 2 left, 3 right), the cell's row and the picture being frozen (none for an empty cell).</summary>
    void SetIceEffect(int index, Vector2 position, int yIndex, Sprite? beadSprite);

    /// <summary>The snow effect at a snowman's cell with the direction code.</summary>
    void SetSnowEffect(Vector3 position, int direction);
}
