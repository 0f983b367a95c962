namespace Game;

/// <summary>The sprite catalogue. Partial: the catalogue's other members join it there.</summary>
public partial interface ISpriteDataBase
{
    /// <summary>The colour at position <paramref name="index"/> - 1 of the catalogue's particle colour list.</summary>
    Engine.Color GetParticleColor(int index);
}
