using Game.Items;

namespace Game.Profile;

// Daily-bonus card kinds; the power-ups are ordered differently from EPowerUpType, so convert through a table.
public enum EDailyRewardType
{
    Coins = 0,
    Hammer = 1,
    Oven = 2,
    PizzaCutter = 3,
    Mixer = 4,
    Sauce = 5,
    Rocket = 6,
    Bomb = 7,
    Cube = 8,
    Life = 9,
}
