/*
 * Covers two separate things: how LevelMetaData packs a level's result into one word, and how the
 * service classes register themselves with CServiceLocator. The packing tests work on plain values
 * and need no set-up. The service tests share static state, the locator and SavedSettings, so
 * their class resets both around each case and keeps its settings in a temporary folder.
 */
using Engine;
using Xunit;
using Game.Framework;
using Game.Gameplay;
using Game.Online;
using Game.Profile;
using Game.Services;

namespace Game.Tests.GameFlow;

public sealed class LevelMetaDataTests
{
    private static readonly DateTime Start = new(2026, 5, 1, 8, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The level has 13 bits and the moves 9, so 8191 and 511 are the largest values kept. Beyond
    /// that they wrap: 8192 + 5 is stored as 5 and 512 + 7 as 7.
    /// </summary>
    [Theory]
    [InlineData(120, 25, 120, 25)]
    [InlineData(8191, 511, 8191, 511)]
    [InlineData(8192 + 5, 512 + 7, 5, 7)] // each value masked to its width
    public void Constructor_packs_level_and_moves(int level, int moves, int expectedLevel, int expectedMoves)
    {
        var meta = new LevelMetaData(level, moves, Start);
        Assert.Equal((expectedLevel, expectedMoves, 0, 0), (meta.LevelId, meta.RemainMove, meta.StarsCounts, meta.LevelScore));
        Assert.Equal(Start, meta.StartTime);
        // This is the DateTime.ToBinary form, with the UTC kind in the top bits. It is checked raw
        // because comparing two DateTime values ignores their kind.
        Assert.Equal(Start.Ticks | (1L << 62), meta.startValue);
        Assert.Equal(0, meta.endValue);
    }

    [Fact]
    public void Fields_write_through_their_masks_and_keep_the_other_bits()
    {
        var meta = new LevelMetaData(300, 40, Start);
        // Set by hand so that the asserts can show that later writes leave these bits alone.
        meta.data |= 0x5 << 24; // reserved bits
        meta.RemainMove = 600;
        meta.SetEndLevelData(Start.AddMinutes(3), 123456, 7);
        // 600 & 0x1FF is 88, and the 7 stars are cut to their two bits, giving 3.
        Assert.Equal((300, 600 & 0x1FF, 3, 123456), (meta.LevelId, meta.RemainMove, meta.StarsCounts, meta.LevelScore));
        Assert.Equal(0x5, meta.data >> 24);
        Assert.Equal(Start.AddMinutes(3), meta.EndTime);
    }

    [Fact]
    public void Old_records_move_into_the_packed_word()
    {
        // An old record keeps level and moves in fields of their own, while data already holds the
        // stars: 8388608 is 2 << 22. ClearOldData must move 42 and 13 into the word without losing
        // those 2 stars, then zero the old fields.
        var meta = RecordSerializer.FromJson<Holder>("""{"meta":{"data":8388608,"_levelScore":9,"startValue":0,"endValue":0,"_levelId":42,"_remainMove":13}}""").meta;
        Assert.True(meta.IsOldData);
        meta.ClearOldData();
        Assert.False(meta.IsOldData);
        Assert.Equal((42, 13, 2, 0, 0), (meta.LevelId, meta.RemainMove, meta.StarsCounts, meta._levelId, meta._remainMove));
        Assert.Contains("\"data\":", RecordSerializer.ToJson(new Holder { meta = meta }));
    }

    public sealed class Holder
    {
        public LevelMetaData meta;
    }
}

public sealed class StandInServiceTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("standins").FullName;

    public StandInServiceTests()
    {
        CServiceLocator.ResetForTests();
        SavedSettings.Use(new SettingsStore(Path.Combine(_folder, SavedSettings.FileName)));
    }

    public void Dispose()
    {
        // The store is detached before its folder is deleted.
        SavedSettings.Use(null);
        CServiceLocator.ResetForTests();
        Directory.Delete(_folder, true);
    }

    public static TheoryData<Type, Func<object>> Services => new()
    {
        { typeof(IHeartManager), () => new HeartManager() },
        { typeof(IChestManager), () => new FChestManager() },
        { typeof(IEpisodeHandler), () => new EpisodeHandler() },
        { typeof(IOnlineService), () => new FOnlineService() },
        { typeof(IRefreshProgress), () => new FRefreshProgress() },
        { typeof(ISocialProfile), () => new SocialProfile() },
        { typeof(ITournamentManager), () => new TournamentManager() },
        { typeof(IVendorManager), () => new VendorManager() },
        { typeof(IFAnalytics), () => new FAnalytics() },
        { typeof(INativeTools), () => new NativeTools() },
    };

    [Theory]
    [MemberData(nameof(Services))]
    public void Each_service_registers_itself_once(Type service, Func<object> create)
    {
        // Construction alone registers the service, and a second instance must not replace the
        // first.
        var first = create();
        Assert.Same(first, CServiceLocator.Resolve(service));
        using var cap = Log.Capture();
        create();
        Assert.Same(first, CServiceLocator.Resolve(service));
    }

    [Fact]
    public void Heart_manager_keeps_its_time_stamps()
    {
        var time = new TimeManager();
        // Leaves a stamp 30 seconds old in the settings, which the first manager has not read.
        // Initialization has to mention the key for that manager to load it; the unlimited-heart
        // key has nothing saved and so reads int.MaxValue.
        new TimeManager().StartTimeCycle(HeartManager.HEART_TIME_KEY, 30); // saved by an earlier run
        CServiceLocator.ResetForTests();
        CServiceLocator.Register<ITimeManager>(time);
        new HeartManager().Initialization();
        Assert.InRange(time.UpdateTimeCycle(HeartManager.HEART_TIME_KEY), 30, 31);
        Assert.Equal(int.MaxValue, time.UpdateTimeCycle(HeartManager.UNLIMITED_HEART_KEY));
    }
}
