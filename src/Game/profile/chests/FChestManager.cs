using Engine;
using Game.Framework;

namespace Game.Profile;

/// <summary>The level chest (every ten levels) and the star chest (twenty stars): readiness and random contents.</summary>
public interface IChestManager
{
    void Initialization();

    int LevelEarnStars { get; }

    bool HasLevelStars { get; }

    /// <summary>The level at which the next level chest becomes ready.</summary>
    int NextFoodChestLevel { get; }

    int StarRewardLimit { get; }

    /// <summary>The stars of the last won level, not yet shown flying into the star chest.</summary>
    int LevelEarnedStars { get; }

    bool IsChestReadyToOpen { get; }

    /// <summary>A fresh draw: coins, a booster and, from level 8 on, a power-up, in that order.</summary>
    OrderedDictionary<ERewardType, int> GetLevelChestRewardsForLevel();

    /// <summary>A fresh draw: coins, a booster or power-up, then hearts up to five or a second, different booster.</summary>
    OrderedDictionary<ERewardType, int> GetStarChestRewards();

    void AddLevelStar(int starCount);

    void ResetEarnStars();

    void ChecklLevelChestState();

    /// <summary>Readies the level chest when the level just reached opens one; called where a win is recorded.</summary>
    void ReadyLevelChest();

    void UseLevelChest();
}

public class FChestManager : IChestManager
{
    public const string STAR_CHEST_KEY = "StartChest";
    public const int STAR_REWARD_LIMIT = 20;

    private static readonly int[] LevelChestCoins = [10, 15, 20, 25, 30];
    private static readonly int[] StarChestCoins = [10, 15, 20];
    private static readonly ERewardType[] Boosters = [ERewardType.Rocket, ERewardType.Bomb, ERewardType.Cube];
    private static readonly ERewardType[] PowerUps =
        [ERewardType.Hammer, ERewardType.PizzaCutter, ERewardType.Oven, ERewardType.Mixer, ERewardType.Sauce];

    private int _levelEarnStars;
    private IPlayerProfile? _playerProfile;

    public FChestManager() => CServiceLocator.Register<IChestManager>(this);

    public virtual void Initialization()
    {
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        var events = CServiceLocator.Resolve<IEventManager>();
        events?.ListenToEvent(ETypeEvent.OnRefreshProgress, Refresh);
        events?.ListenToEvent<int, uint>(ETypeEvent.OnWinGamePlay, WinGamePlay);
    }

    public int LevelEarnStars => _levelEarnStars;

    public bool HasLevelStars => _levelEarnStars > 0;

    public int LevelEarnedStars => _levelEarnStars;

    public int StarRewardLimit => STAR_REWARD_LIMIT;

    public int NextFoodChestLevel
    {
        get
        {
            _playerProfile ??= CServiceLocator.Resolve<IPlayerProfile>();
            int level = CurrentLevel;
            return level - level % 10 + 10;
        }
    }

    public bool IsChestReadyToOpen
    {
        get => SavedSettings.GetInt(STAR_CHEST_KEY, 0) == 1;
        private set => SavedSettings.SetInt(STAR_CHEST_KEY, value ? 1 : 0);
    }

    private int CurrentLevel => _playerProfile?.GetCurrentLevel() ?? 1;

    private bool CanOpenLevelChest => CurrentLevel % 10 == 0;

    /// <summary>How many of the power-ups, in their fixed order, the level chest may hold at that level.</summary>
    public static int LevelChestPowerUps(int level) =>
        level < 8 ? 0 : level < 12 ? 1 : level < 19 ? 2 : level < 25 ? 3 : level < 33 ? 4 : 5;

    /// <summary>The same for the star chest, whose tiers start a level later and whose first tiers differ.</summary>
    public static int StarChestPowerUps(int level) =>
        level <= 10 ? 2 : level <= 12 ? 1 : level <= 19 ? 2 : level <= 25 ? 3 : level <= 33 ? 4 : 5;

    public OrderedDictionary<ERewardType, int> GetLevelChestRewardsForLevel()
    {
        int level = CurrentLevel;
        var rewards = new OrderedDictionary<ERewardType, int>
        {
            [ERewardType.Coins] = LevelChestCoins[GameRandom.Range(0, LevelChestCoins.Length)],
            [Boosters[GameRandom.Range(0, Boosters.Length)]] = 1,
        };
        int pool = LevelChestPowerUps(level);
        if (pool > 0) rewards[PowerUps[GameRandom.Range(0, pool)]] = 1;
        return rewards;
    }

    public OrderedDictionary<ERewardType, int> GetStarChestRewards()
    {
        int level = CurrentLevel;
        var rewards = new OrderedDictionary<ERewardType, int>
        {
            [ERewardType.Coins] = StarChestCoins[GameRandom.Range(0, StarChestCoins.Length)],
        };
        var boosters = new List<ERewardType>(Boosters);
        int i = GameRandom.Range(0, Boosters.Length + StarChestPowerUps(level));
        if (i < Boosters.Length)
        {
            rewards[boosters[i]] = 1;
            boosters.RemoveAt(i);
        }
        else
        {
            rewards[PowerUps[i - Boosters.Length]] = 1;
        }
        int hearts = (int)(_playerProfile?.HeartCount ?? 5);
        if (hearts <= 3) rewards[ERewardType.Life] = 5 - hearts;
        else rewards[boosters[GameRandom.Range(0, boosters.Count)]] = 1;
        return rewards;
    }

    public virtual void AddLevelStar(int starCount)
    {
        _playerProfile ??= CServiceLocator.Resolve<IPlayerProfile>();
        _playerProfile?.AddStars(starCount);
        _levelEarnStars = starCount;
    }

    public void ResetEarnStars() => _levelEarnStars = 0;

    public void ChecklLevelChestState()
    {
        ReadyLevelChest();
        _levelEarnStars = 0;
    }

    public void ReadyLevelChest()
    {
        if (CanOpenLevelChest) IsChestReadyToOpen = true;
    }

    public void UseLevelChest() => IsChestReadyToOpen = false;

    private void WinGamePlay(int levelIndex, uint score)
    {
    }

    private void Refresh()
    {
        _levelEarnStars = 0;
        IsChestReadyToOpen = false;
    }
}
