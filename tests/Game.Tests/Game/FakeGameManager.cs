/*
 * Stands in for the game manager without a running game: tests set the state and configuration,
 * and the commands do nothing.
 */
using Game.Framework;
using Game.Gameplay;

namespace Game.Tests.GameFlow;

internal sealed class FakeGameManager : ITavrinGameManager
{
    public EGameState GameState { get; set; }
    /// <summary>
    /// Null until a test sets it, despite the non-nullable type.
    /// </summary>
    public FSGameManagerConfig Config { get; set; } = null!;
    public bool IsOpenShop => false;
    public void StartLoadingLevel(int levelId) { }
    public void RunOnQuitGamePlay() { }
    public string GetLocationName() => "MainMenu";
    public void ClearNotifications() { }
    public void IncreaseBrachId() { }
}
