/*
 * Checks what the level chest and the star chest hand out and how the level chest's ready state is
 * kept. The manager works against a stub profile, a real event manager and a settings file in a
 * temporary folder, all set up before it is created. Random contents are drawn hundreds of times
 * and the collected values compared with the full expected set, so a missing value fails just as
 * an extra one does. The test class replaces global services, which Dispose puts back.
 */
using Engine;
using Game.Framework;
using Game.Profile;

namespace Game.Tests.Profile;

public sealed class ChestManagerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("chests").FullName;
    private readonly HeartsProfile _profile = new();
    private readonly EventManager _events = new();
    private readonly FChestManager _chests;
    /// <summary>
    /// Field initializers run before the constructor body, so this keeps the source as it was
    /// before the reset there.
    /// </summary>
    private readonly IRandomSource _oldRandom = GameRandom.Source;

    public ChestManagerTests()
    {
        CServiceLocator.ResetForTests();
        UseStore();
        CServiceLocator.Register<IPlayerProfile>(_profile);
        CServiceLocator.Register<IEventManager>(_events);
        GameRandom.Reset(7);
        // Created last, once the store, profile, events and random source it works with are in
        // place.
        _chests = new FChestManager();
        _chests.Initialization();
    }

    public void Dispose()
    {
        GameRandom.Source = _oldRandom;
        // The store is let go before its folder is deleted at the end.
        SavedSettings.Use(null);
        CServiceLocator.ResetForTests();
        Directory.Delete(_folder, true);
    }

    // A fresh store over the same file stands for an app restart.
    private void UseStore() => SavedSettings.Use(SettingsStore.Load(Path.Combine(_folder, SavedSettings.FileName)));

    private const ERewardType H = ERewardType.Hammer, P = ERewardType.PizzaCutter, O = ERewardType.Oven, M = ERewardType.Mixer, S = ERewardType.Sauce;

    /// <summary>
    /// Rows sit on both sides of each tier's edge. Level 7 allows no power-up, 8 brings the hammer,
    /// 12 adds the pizza cutter, and each later tier keeps the earlier ones.
    /// </summary>
    public static TheoryData<int, ERewardType[]> LevelTiers => new()
    {
        { 1, [] }, { 7, [] }, { 8, [H] }, { 11, [H] }, { 12, [H, P] }, { 18, [H, P] }, { 19, [H, P, O] },
        { 24, [H, P, O] }, { 25, [H, P, O, M] }, { 32, [H, P, O, M] }, { 33, [H, P, O, M, S] }, { 200, [H, P, O, M, S] },
    };

    /// <summary>
    /// Unlike the level chest, this pool shrinks once: levels 1 and 10 allow two power-ups, 11 and
    /// 12 only the hammer. From 13 on, each tier starts one level later than the level chest's,
    /// such as 20 instead of 19 for the oven.
    /// </summary>
    public static TheoryData<int, ERewardType[]> StarTiers => new()
    {
        { 1, [H, P] }, { 10, [H, P] }, { 11, [H] }, { 12, [H] }, { 13, [H, P] }, { 19, [H, P] }, { 20, [H, P, O] },
        { 25, [H, P, O] }, { 26, [H, P, O, M] }, { 33, [H, P, O, M] }, { 34, [H, P, O, M, S] },
    };

    private static readonly ERewardType[] Boosters = [ERewardType.Rocket, ERewardType.Bomb, ERewardType.Cube];

    [Theory]
    [MemberData(nameof(LevelTiers))]
    public void The_level_chest_holds_coins_a_booster_and_a_power_up_of_the_level(int level, ERewardType[] pool)
    {
        _profile.Level = level;
        var coins = new HashSet<int>();
        var boosters = new HashSet<ERewardType>();
        var powerUps = new HashSet<ERewardType>();
        for (int i = 0; i < 400; i++)
        {
            var rewards = _chests.GetLevelChestRewardsForLevel();
            var entries = rewards.ToArray();
            // Without an allowed power-up the third entry is left out altogether, so index 2 may
            // be read only when the pool is not empty.
            Assert.Equal(pool.Length == 0 ? 2 : 3, entries.Length);
            Assert.Equal(ERewardType.Coins, entries[0].Key);
            coins.Add(entries[0].Value);
            Assert.Contains(entries[1].Key, Boosters);
            Assert.Equal(1, entries[1].Value);
            boosters.Add(entries[1].Key);
            if (pool.Length > 0)
            {
                Assert.Equal(1, entries[2].Value);
                powerUps.Add(entries[2].Key);
            }
        }
        // A hash set promises no order, so the values are sorted before comparing.
        Assert.Equal(new[] { 10, 15, 20, 25, 30 }, coins.Order());
        Assert.Equal(Boosters.Order(), boosters.Order());
        Assert.Equal(pool.Order(), powerUps.Order()); // every allowed one comes up, and no other
    }

    [Theory]
    [MemberData(nameof(StarTiers))]
    public void The_star_chest_draws_a_booster_or_a_power_up_of_the_level(int level, ERewardType[] pool)
    {
        _profile.Level = level;
        // With no hearts the third entry is fixed at five lives, which leaves only the coins and
        // the second entry to vary.
        _profile.Hearts = 0;
        var coins = new HashSet<int>();
        var second = new HashSet<ERewardType>();
        for (int i = 0; i < 400; i++)
        {
            var entries = _chests.GetStarChestRewards().ToArray();
            Assert.Equal(3, entries.Length);
            Assert.Equal(ERewardType.Coins, entries[0].Key);
            coins.Add(entries[0].Value);
            Assert.Equal(1, entries[1].Value);
            second.Add(entries[1].Key);
            Assert.Equal(KeyValuePair.Create(ERewardType.Life, 5), entries[2]);
        }
        Assert.Equal(new[] { 10, 15, 20 }, coins.Order());
        // The second entry is drawn from boosters and power-ups together: at level 11 that means
        // the three boosters and the hammer.
        Assert.Equal(Boosters.Concat(pool).Order(), second.Order());
    }

    /// <summary>
    /// The lives given are five minus the current hearts, so 2 hearts give 3.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(2, 3)]
    [InlineData(3, 2)]
    public void The_star_chest_fills_the_hearts_at_three_or_fewer(int hearts, int life)
    {
        _profile.Hearts = hearts;
        for (int i = 0; i < 50; i++) Assert.Equal(life, _chests.GetStarChestRewards()[ERewardType.Life]);
    }

    /// <summary>
    /// From four hearts on, the lives give way to another booster in the third place.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void With_four_or_five_hearts_the_star_chest_gives_a_second_different_booster(int hearts)
    {
        _profile.Hearts = hearts;
        _profile.Level = 40;
        var thirds = new HashSet<ERewardType>();
        for (int i = 0; i < 400; i++)
        {
            var entries = _chests.GetStarChestRewards().ToArray();
            Assert.Equal(3, entries.Length);
            Assert.Contains(entries[2].Key, Boosters);
            // The second entry may be a power-up at this level; the rule matters when it is a
            // booster, which must not come twice.
            Assert.NotEqual(entries[1].Key, entries[2].Key);
            thirds.Add(entries[2].Key);
        }
        Assert.Equal(Boosters.Order(), thirds.Order());
    }

    /// <summary>
    /// The next chest lies strictly above the current level: 9 gives 10, but 10 already gives 20.
    /// </summary>
    [Theory]
    [InlineData(1, 10)]
    [InlineData(9, 10)]
    [InlineData(10, 20)]
    [InlineData(19, 20)]
    public void The_next_level_chest_is_at_the_next_multiple_of_ten(int level, int next)
    {
        _profile.Level = level;
        Assert.Equal(next, _chests.NextFoodChestLevel);
    }

    [Fact]
    public void The_level_chest_becomes_ready_at_a_multiple_of_ten_and_stays_so_across_a_restart()
    {
        Assert.False(_chests.IsChestReadyToOpen); // no saved value reads as not ready
        _profile.Level = 21;
        _chests.AddLevelStar(3);
        Assert.Equal((3, true, 3), (_chests.LevelEarnStars, _chests.HasLevelStars, _profile.Stars));
        // The check clears the level's stars even when no chest is due, as at level 21.
        _chests.ChecklLevelChestState();
        Assert.False(_chests.IsChestReadyToOpen);
        Assert.False(_chests.HasLevelStars);

        _profile.Level = 20;
        _chests.AddLevelStar(2);
        _chests.ChecklLevelChestState();
        Assert.Equal((true, 0), (_chests.IsChestReadyToOpen, _chests.LevelEarnedStars));
        SavedSettings.Save();
        // Reloads the file just saved, so the ready state below can come only from disk.
        UseStore();
        Assert.True(new FChestManager().IsChestReadyToOpen);
        _chests.UseLevelChest();
        Assert.False(_chests.IsChestReadyToOpen);
        // The default of -1 tells a stored 0 from a missing key: using the chest must write the
        // value.
        Assert.Equal(0, SavedSettings.GetInt(FChestManager.STAR_CHEST_KEY, -1));
    }

    [Fact]
    public void A_progress_refresh_clears_the_ready_chest_and_the_last_stars()
    {
        _profile.Level = 30;
        _chests.ChecklLevelChestState();
        // Added after the check, which would otherwise have cleared the stars before the refresh
        // could.
        _chests.AddLevelStar(3);
        _events.BroadcastEvent(ETypeEvent.OnRefreshProgress);
        Assert.False(_chests.IsChestReadyToOpen);
        Assert.False(_chests.HasLevelStars);
        Assert.Equal(20, _chests.StarRewardLimit);
    }
}
