
namespace Game.Items;

/// <summary>The picture a bead shows for the booster its group would make.</summary>
public enum EStateBead
{
    Normal = 0,
    Bomb = 1,
    Rocket = 2,
    Cube = 3,
}

public enum EBoostState
{
    Ready = 0,
    Collect = 1,
    Blast = 2,
}

public enum ETypeRoket
{
    Horizontal = 0,
    Vertical = 1,
    Plus = 2,
    BombRocket = 3,
}

/// <summary>A piece's answer to a tap. Callers only tell <see cref="Invalid"/> (no move) from the rest.</summary>
public enum EExcuteResult
{
    Match = 0,
    Bomb = 1,
    YCube = 2,
    PCube = 3,
    OCube = 4,
    BCube = 5,
    GCube = 6,
    RCube = 7,
    VRocket = 8,
    HRocket = 9,
    Invalid = 10,
    NotMatch = 11,
}
