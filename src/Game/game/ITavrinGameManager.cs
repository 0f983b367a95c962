/*
 * Lets other services read the game state and start or leave a level; GameManager registers itself
 * under it in Awake, before building those services.
 */
using Game.Framework;

namespace Game.Gameplay;

public enum EGameState
{
    Home = 0,
    GamePlay = 1,
    Loading = 2,
}

/// <summary>The game controller as the other services see it.</summary>
public interface ITavrinGameManager
{
    EGameState GameState { get; }
    FSGameManagerConfig Config { get; }
    bool IsOpenShop { get; }
    void StartLoadingLevel(int levelId);
    void RunOnQuitGamePlay();
    string GetLocationName();
    void ClearNotifications();
    void IncreaseBrachId();
}
