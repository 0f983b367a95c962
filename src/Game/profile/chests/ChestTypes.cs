namespace Game.Profile;

/// <summary>A reward's kind, shared by the chests and the tournament rewards.</summary>
public enum ERewardType
{
    None = 0,
    Coins = 1,
    Hammer = 2,
    Oven = 3,
    PizzaCutter = 4,
    Rocket = 5,
    Bomb = 6,
    Cube = 7,
    Extra5Moves = 8,
    Mixer = 9,
    UserType = 10,
    Stars = 11,
    Life = 12,
    UnlimitedLife = 13,
    // Added after the others had been saved and sent; the value stays.
    Sauce = 50,
}

public enum EChestType
{
    FOOD = 0,
    STAR = 1,
}
