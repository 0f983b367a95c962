using Engine;
using Game.Gameplay;

namespace Desktop;

/// <summary>What a demo scene sets up of the player's progress before the game is built.</summary>
internal static class DemoProgress
{
    /// <summary>A player past every tutorial, so the scene shows what it is about.</summary>
    public static void SkipTutorials() => SavedSettings.SetInt(TutorialManager.TUTORIAL_LEVEL_KEY, 1000);
}
