namespace Game.Gameplay;

/// <summary>A tutorial of one level; its stages announce their start and end to whoever follows them.</summary>
public partial class TutorialSpot
{
    /// <summary>(tutorial name, "stage" followed by the stage number) when a stage starts.</summary>
    public static event Action<string, string>? OnTutorialStarted;

    /// <summary>(tutorial name, "stage" followed by the stage number) when a stage ends.</summary>
    public static event Action<string, string>? OnTutorialFinished;

    public static void RaiseTutorialStarted(string tutorialName, string stageName) => OnTutorialStarted?.Invoke(tutorialName, stageName);

    public static void RaiseTutorialFinished(string tutorialName, string stageName) => OnTutorialFinished?.Invoke(tutorialName, stageName);
}
