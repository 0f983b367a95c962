
/*
 * Piece colours numbered 0 to 6, with None as default.
 */
namespace Game.Items;

public enum EColor
{
    None = 0,
    Blue = 1,
    Green = 2,
    Yellow = 3,
    Red = 4,
    Orange = 5,
    Purple = 6,
}
