using Game.Framework;

namespace Game.Gameplay;

/// <summary>The data-driven tutorial as the game controller and the board see it.</summary>
public interface ITutorialManager
{
    /// <summary>True when a tutorial stage is running and takes the event over.</summary>
    bool CheckForTutorailState(ETypeEvent eventType);

    void ResetTutorialLevel();

    /// <summary>A tutorial stage is running.</summary>
    bool IsTutorialRuning => false;

    /// <summary>Starts the star-chest stage for a player of level 3 or less who has not seen it.</summary>
    void CheckForOpenChestTutorial() { }
}

/// <summary>Stand-in until the tutorial's stages are built: no stage ever runs.</summary>
public sealed class TutorialManager : ITutorialManager
{
    public TutorialManager() => CServiceLocator.Register<ITutorialManager>(this);

    public Task Initialization() => Task.CompletedTask;

    public bool CheckForTutorailState(ETypeEvent eventType) => false;

    public void ResetTutorialLevel() { }
}
