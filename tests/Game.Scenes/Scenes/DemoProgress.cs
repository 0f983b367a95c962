using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;

namespace Game.Scenes;

/// <summary>What a demo scene sets up of the player's progress before the game is built.</summary>
internal static class DemoProgress
{
    /// <summary>A player past every tutorial, so the scene shows what it is about.</summary>
    public static void SkipTutorials() => SavedSettings.SetInt(TutorialManager.TUTORIAL_LEVEL_KEY, 1000);

    /// <summary>As moving on to the next level does: clears the board, lays the given level and announces it.</summary>
    public static void SwapLevel(string levelText, string name)
    {
        if (CServiceLocator.Resolve<ILevelManager>() is not LevelManager level) return;
        level.ClearLevel();
        level.InitializeLevel(LevelTextCompiler.Compile(levelText, name), 1);
        CServiceLocator.Resolve<IEventManager>()?.BroadcastEvent(ETypeEvent.OnGamePlayLoaded);
    }
}
