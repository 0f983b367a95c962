namespace Game.Gameplay;

// The values are part of the tutorial data format.

public enum ETutorialStageAction : byte
{
    None = 0,
    LoadLevel = 1,
    ShowSameItems = 2,
    ShowSpecificItems = 3,
    ShowGoal = 4,
    ShowPowerUp = 5,
    LockAndWait = 6,
    ShowStarCollection = 7,
    ShowChest = 8,
    ShowOpenChest = 9,
    ShowBoosts = 10,
    ShowDaily = 11,
    RefillCodeRegister = 12,
}

public enum EIndicatorState : byte
{
    NoMark = 0,
    MarkGoalPanel = 1,
    MarkPopup = 2,
    MarkPowerUp = 3,
    MarkChest = 4,
}

public enum EActionModel : byte
{
    /// <summary>The stage waits for its own end.</summary>
    OnShot = 0,

    /// <summary>The next stage is applied at once as well.</summary>
    Continues = 1,
}
