
namespace Game.Items;

// Values are fixed game-wide; the power-ups themselves come with the board items.
public enum EPowerUpType
{
    Hammer = 0,
    PizzaCutter = 1,
    Oven = 2,
    Mixer = 3,
    Sauce = 4,
}
