using System.Numerics;
using Game.Board;
using Game.Framework;
using Game.Gameplay;
using Game.Items;

namespace Game.Scenes;

// What the board and booster demo scenes stand in for the level controller, the HUD, the score and
// the configuration service, so that the board runs without the game around it.

/// <summary>The shipped configuration assets, with the ones a scene replaces by name.</summary>
internal sealed class DemoConfiguration : IConfigurationManager
{
    public readonly Dictionary<string, object> Overrides = new();

    public DemoConfiguration() => CServiceLocator.Register<IConfigurationManager>(this);

    public T? GetConfigurationObject<T>(string configurationName) where T : class =>
        Overrides.TryGetValue(configurationName, out var o) ? o as T
            : CServiceLocator.Resolve<IResourceManagement>()?.LoadAsset<T>(ConfigurationManager.ConfigurationBundle, configurationName);
}

/// <summary>A level that never ends, with plenty of moves and no objectives, or one goal that stays open.</summary>
internal sealed class DemoLevel : ILevelManager
{
    private readonly bool _openGoal;

    public DemoLevel(bool openGoal = false)
    {
        _openGoal = openGoal;
        CServiceLocator.Register<ILevelManager>(this);
    }

    public bool IsGameplayEnd => false;
    public int RemainMove => 99;
    public int LevelId => 1;
    public bool IsLevelEnd() => false;
    public void ShowWinAnimation() { }
    public int RemainObjectiveAchive(EItemType itemType, uint subType) => _openGoal ? 9 : 0;
    public void IncreaseObjectiveCount(Item item, int count) { }
    public void IncreaseObjectiveCount(EItemType itemType, uint subType, int count) { }
    public int GetObjectiveIndex(EItemType itemType, uint subType) => _openGoal ? 0 : -1;
    /// <summary>The refill's head group, which a scene may set from its level.</summary>
    public RandomGroupData Head { get; set; } = new();

    public RandomGroupData GetHeadRandomGroup() => Head;
}

/// <summary>The HUD's counted input lock, and nothing to show goals on.</summary>
internal sealed class DemoHud : IGameHUD
{
    public DemoHud() => CServiceLocator.Register<IGameHUD>(this);

    public int Locks { get; private set; }
    public bool IsInputLock => Locks > 0;
    public void SetLockInput() => Locks++;
    public void SetUnlockInput() => Locks = Math.Max(0, Locks - 1);
    public void ResetInputLock() => Locks = 0;
    public void SetLockBackButtonState(bool lockState) { }
    public void CollectObjctive(Item item, int index, Vector2 position, int count) { }
    public void CollectObjctive(int index, int count) { }
}

/// <summary>A running score with the game's group formula and no stars.</summary>
internal sealed class DemoScore : IScoreManager
{
    public DemoScore() => CServiceLocator.Register<IScoreManager>(this);

    public uint ScoreValue { get; private set; }
    public int StarCount => 0;
    public void AddScore(int count, Vector3 position, EColor color) => ScoreValue += (uint)(count <= 1 ? count * 10 : 10 * (count * (count + 1) / 2 - 1));
    public void AddInvulnerableScore(Vector3 position, EColor color) { }
    public void SetScorePhaseLimit(int[] scorePhases) { }
    public void AddPlantingItemScore(Vector3 position, EColor color) { }
}
