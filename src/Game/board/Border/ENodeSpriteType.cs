
namespace Game.Board;

/// <summary>The border pieces; the sprite list holds the piece of value k at position k - 1.</summary>
public enum ENodeSpriteType
{
    None = 0,
    TopLeftConcave = 1,
    TopRightConcave = 2,
    DownLeftConcave = 3,
    DownRightConcave = 4,
    DownRightConvex = 5,
    DownLeftConvex = 6,
    TopLeftConvex = 7,
    TopRightConvex = 8,
    LeftLine = 9,
    RightLine = 10,
    TopLine = 11,
    DownLine = 12,
    Plane = 13,
    SlashConvex = 14,
    BackSlashConvex = 15,
}
