
/*
 * Names the numbers stored in level data, so changing an existing value changes what saved levels
 * mean. CellData keeps four bits of a cell type and two of a portal state, which caps those enums
 * at 15 and 3.
 */
namespace Game.Board;

public enum ECellType
{
    Ignore = 0,
    Dynamic = 1,
    Static = 2,
    Free = 3,
    Empty = 4,
}

public enum EPortalState
{
    None = 0,
    Input = 1,
    Output = 2,
}

public enum EConditionType
{
    None = 0,
    CountOfBeachBall = 1,
    CountOfDoll = 2,
    TargetColumns = 3,
    CountOfMovesLeft = 4,
    CountOfGifts = 5,
    CountOfPiggy = 6,
    CountOfRabbit = 7,
    CountOfCandyJar = 8,
    CountOfUFO = 9,
    CountOfPumpkin = 10,
    CountOfColorBead = 11,
    CountOfSoap = 12,
    CountOfBladder = 13,
    GenerateCake = 14,
    /// <summary>
    /// LevelValidator takes this as the highest valid condition type, so a later value needs that
    /// bound moved.
    /// </summary>
    GenerateCakePocket = 15,
}

/// <summary>Combines a group's conditions (None, And, Or) or compares a condition's measured value.</summary>
public enum EConditionOperator
{
    None = 0,
    And = 1,
    Or = 2,
    Bigger = 3,
    Smaller = 4,
    Equal = 5,
    NotEqual = 6,
    BiggerEqual = 7,
    SmallerEqual = 8,
}
