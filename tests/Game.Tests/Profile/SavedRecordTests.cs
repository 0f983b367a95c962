/*
 * Checks the saved records on their own, without files or services: how values share the bits of
 * packed words, how older fields migrate, how the arrays grow and shrink, and the exact JSON. Most
 * rules are in Cases, a table of named functions that build a record, work on it and return what
 * they see as one string. The theory looks up the same name in Expected and compares. The last
 * test fixes the key order, the defaults and the writing of unused array places.
 */
using Engine;
using Game.Profile;

namespace Game.Tests.Profile;

public sealed class SavedRecordTests
{
    /// <summary>
    /// A fixed UTC time and 20 moves, so that records differ by level id alone.
    /// </summary>
    private static LevelMetaData Meta(int levelId) => new(levelId, 20, new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc));

    /// <summary>
    /// An empty list comes back from ToArray as null, which is turned into an empty array here.
    /// </summary>
    private static int[] Ids(PlayerGameMeta meta) => meta.ToArray()?.Select(m => m.LevelId).ToArray() ?? [];

    /// <summary>
    /// A name here must match its key in Expected letter for letter; without a match the lookup
    /// throws and the case fails.
    /// </summary>
    public static TheoryData<string, Func<string>> Cases => new()
    {
        { "dataHolder2 0x18005 reads level 5 league 3; league 4 gives 0x20005", () =>
            {
                // The league starts at bit 15: 3 * 0x8000 + 5 = 0x18005. Changing it to 4 gives
                // 0x20005, with the level untouched.
                var d = new PlayerGameData { DataHolder2 = 0x18005 };
                string read = $"{d.LevelIndex},{d.LeagueLevel}";
                d.LeagueLevel = 4;
                return $"{read} {d.DataHolder2:X}";
            } },
        { "dataHolder 0x649 reads 100 coins; 250 coins gives 0xFA9", () =>
            {
                // Coins start at bit 4: 0x649 is 100 * 16 + 9. Setting 250 gives 250 * 16 + 9 =
                // 0xFA9, so the low four bits must survive.
                var d = new PlayerGameData { DataHolder = 0x649 };
                uint read = d.CoinCount;
                d.CoinCount = 250;
                return $"{read} {d.DataHolder:X}";
            } },
        { "45 stars store 39", () => new PlayerGameData { EarnedStars = 45 }.EarnedStars.ToString() },
        { "old level index 12 with packed 0 migrates", () =>
            {
                // With nothing in the packed level, the old 12 is moved over, the old field is
                // emptied and the method returns true to report a change.
                var d = new PlayerGameData { PowerUpCounts = new int[5], OldLevelIndex = 12 };
                bool changed = d.CheckDataValidation(5);
                return $"{changed} {d.LevelIndex} {d.OldLevelIndex}";
            } },
        { "old level index 12 with packed 14 keeps 14", () =>
            {
                var d = new PlayerGameData { PowerUpCounts = new int[5], OldLevelIndex = 12 };
                // A packed level that is already set wins over the old one, which stays at 12, and
                // the method reports no change.
                d.LevelIndex = 14;
                bool changed = d.CheckDataValidation(5);
                return $"{changed} {d.LevelIndex} {d.OldLevelIndex}";
            } },
        { "reset keeps the flag id and bits 30-31", () =>
            {
                // The constant does not fit a signed int, hence unchecked. It sets the two top
                // bits above level 5 and league 3, to see whether Clear spares them.
                var d = new PlayerGameData { PowerUpCounts = [3, 3, 3, 3, 3], BoostCounts = [2, 2, 2], IsPowerUpLock = new bool[5], FlagId = 9, TeamId = 4, EarnedStars = 20, DataHolder2 = unchecked((int)0xC0018005) };
                d.SetPlayerId(77);
                d.CoinCount = 999;
                d.Clear(5);
                // The cast to uint comes before the shift; a signed shift would give -1 here
                // instead of 3.
                return $"{d.LevelIndex} {d.LeagueLevel} {d.CoinCount} {d.EarnedStars} {d.PlayerId} {d.TeamId} {d.FlagId} {(uint)d.DataHolder2 >> 30} {string.Join("", d.PowerUpCounts!)} {d.IsPowerUpLock!.All(l => l)} {d.BoostLock}";
            } },
        { "old level record 33/12 migrates to 98337", () =>
            {
                // Moves start at bit 13, so the first record packs to 12 * 8192 + 33 = 98337 and
                // its old fields are emptied. The second has no moves left and stays in the old
                // form.
                var m = new PlayerGameMeta(2, [new LevelMetaData { _levelId = 33, _remainMove = 12 }, new LevelMetaData { _levelId = 33, _remainMove = 0 }]);
                bool converted = m.CheckValidation();
                var items = m.Items!;
                return $"{converted} {items[0].data} {items[0]._levelId} {items[0]._remainMove} {items[1].data} {items[1]._levelId}";
            } },
        { "packed level record fields", () =>
            {
                // Values too large for their bits wrap round: level 8193 keeps 13 bits and reads
                // 1, 600 moves keep 9 bits and read 88, and 7 stars keep 2 bits and read 3.
                var m = new LevelMetaData(8191 + 2, 600, DateTime.UtcNow);
                m.SetEndLevelData(DateTime.UtcNow, 10, 7);
                return $"{m.LevelId} {m.RemainMove} {m.StarsCounts}";
            } },
        { "Reset(10) on 7,8,10,11 keeps 10,11; Reset(12) keeps none", () =>
            {
                var m = new PlayerGameMeta(0, new LevelMetaData[15]);
                foreach (int id in new[] { 7, 8, 10, 11 }) m.AddLevelMeta(Meta(id));
                m.Reset(10);
                // The kept records move to the front, and the place after them must read level 0,
                // so no old record is left behind the counter.
                string first = $"{m.MetaCount}:{string.Join(",", Ids(m))} {m.Items![2].LevelId}";
                m.Reset(12);
                return $"{first} {m.MetaCount}";
            } },
        { "the sixteenth record grows 15 to 30", () =>
            {
                var m = new PlayerGameMeta();
                m.CheckValidation();
                // The sixteenth add finds 15 places taken and doubles the array; ToArray still
                // hands out the 16 records and not the 30 places.
                for (int i = 1; i <= 16; i++) m.AddLevelMeta(Meta(i));
                return $"{m.Items!.Length} {m.MetaCount} {m.ToArray()!.Length}";
            } },
        { "an empty list has no array to hand out", () => (new PlayerGameMeta(0, new LevelMetaData[15]).ToArray() == null).ToString() },
        { "a life added to a full 31 grows to 41; a used id to a full 62 grows to 72", () =>
            {
                var s = new PlayerLiveStorage(31);
                // The two lists have their own sizes and grow by ten: the 32nd life takes 31 to
                // 41, the 63rd used id takes 62 to 72.
                for (int i = 0; i < 32; i++) s.AddExtraLive("l" + i, i, "n");
                for (int i = 0; i < 63; i++) s.AddUsedId("u" + i);
                return $"{s.LivesData!.Length} {s.LiveCount} {s.UsedId!.Length} {s.UsedCount}";
            } },
        { "MoveLifeSector(0) on A,B,C", () =>
            {
                var s = new PlayerLiveStorage(31);
                s.AddManyExtraLives([new("A", 1, "a"), new("B", 2, "b"), new("C", 3, "c")]);
                string id = s.MoveLifeSector(0);
                // B and C move up, and the freed third place is blank between the brackets.
                return $"{id} {s.LiveCount} {s.LivesData![0].LiveId}{s.LivesData[1].LiveId} [{s.LivesData[2].LiveId}] {s.IsLiveExist("C")} {s.IsLiveExist("A")}";
            } },
        { "RemoveUsedData(2) on x,y,z leaves z; 5 leaves none", () =>
            {
                var s = new PlayerLiveStorage(31);
                foreach (var id in new[] { "x", "y", "z" }) s.AddUsedId(id);
                s.RemoveUsedData(2);
                string first = $"{s.UsedCount}:{s.UsedId![0]}";
                // Asking for more ids than remain must empty the list and not run past its start.
                s.RemoveUsedData(5);
                return $"{first} {s.UsedCount}";
            } },
        { "many lives on an emptied storage resize it", () =>
            {
                var s = new PlayerLiveStorage(31);
                // Forty lives do not fit the 31 places, so the array becomes 40 + 10 = 50.
                s.AddManyExtraLives(Enumerable.Range(0, 40).Select(i => new ExtraLiveData("l" + i, i, "")).ToArray());
                return $"{s.LivesData!.Length} {s.LiveCount}";
            } },
        { "hearts record Clear", () =>
            {
                // 0x55 holds five hearts with an unlimited period above them; Clear must remove
                // the period and leave four hearts.
                var p = new PlayerPlusData { CrownRushLevel = 2, CrowRushResetFlag = true, HeartDataHolder = 0x55 };
                p.Clear();
                return $"{p.HeartCount} {p.UnlimitHeartTime} {p.CrownRushLevel} {p.CrowRushResetFlag}";
            } },
        { "hearts and the unlimited period share a word", () =>
            {
                var p = new PlayerPlusData { HeartCount = 3 };
                p.UnlimitHeartTime = 3600;
                p.HeartCount = 5;
                // Hearts take the low four bits and the period lies above: 3600 is 0xE10, so with
                // five hearts the word is 0xE105. Setting either must leave the other alone.
                return $"{p.HeartDataHolder:X} {p.UnlimitHeartTime}";
            } },
    };

    /// <summary>
    /// The results are joined into one string per case, so a change to a neighbouring field shows
    /// up as well.
    /// </summary>
    private static readonly Dictionary<string, string> Expected = new()
    {
        ["dataHolder2 0x18005 reads level 5 league 3; league 4 gives 0x20005"] = "5,3 20005",
        ["dataHolder 0x649 reads 100 coins; 250 coins gives 0xFA9"] = "100 FA9",
        ["45 stars store 39"] = "39",
        ["old level index 12 with packed 0 migrates"] = "True 12 0",
        ["old level index 12 with packed 14 keeps 14"] = "False 14 12",
        ["reset keeps the flag id and bits 30-31"] = "1 0 100 0 0 -1 9 3 00000 True True",
        ["old level record 33/12 migrates to 98337"] = "True 98337 0 0 0 33",
        ["packed level record fields"] = "1 88 3",
        ["Reset(10) on 7,8,10,11 keeps 10,11; Reset(12) keeps none"] = "2:10,11 0 0",
        ["the sixteenth record grows 15 to 30"] = "30 16 16",
        ["an empty list has no array to hand out"] = "True",
        ["a life added to a full 31 grows to 41; a used id to a full 62 grows to 72"] = "41 32 72 63",
        ["MoveLifeSector(0) on A,B,C"] = "A 2 BC [] True False",
        ["RemoveUsedData(2) on x,y,z leaves z; 5 leaves none"] = "1:z 0",
        ["many lives on an emptied storage resize it"] = "50 40",
        ["hearts record Clear"] = "4 0 -1 False",
        ["hearts and the unlimited period share a word"] = "E105 3600",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Packed_words_migrations_and_list_operations_follow_the_record_rules(string name, Func<string> run) =>
        Assert.Equal(Expected[name], run());

    [Fact]
    public void A_first_run_record_is_written_with_every_key_in_order_and_arrays_to_their_capacity()
    {
        // An empty object leaves the arrays null; CheckDataValidation then creates them and sets
        // the first-run values, returning true because the record changed.
        var d = RecordSerializer.FromJson<PlayerGameData>("{}");
        Assert.Null(d.PowerUpCounts);
        Assert.True(d.CheckDataValidation(5));
        Assert.Equal(
            """{"_playerId":0,"_dataHolder":1600,"_dataHolder2":1,"_powerUpCounts":[0,0,0,0,0],"_boostCount":[0,0,0],"_levelIndex":0,"_earnedStars":0,"_lockPowerups":[true,true,true,true,true],"_boostLock":true,"_lTeamId":-1,"_flagId":-1}""",
            RecordSerializer.ToJson(d));

        string lives = RecordSerializer.ToJson(new PlayerLiveStorage(31));
        string life = """{"liveId":"","senderId":0,"senderName":""}""";
        // Unused places are written too: 31 blank lives and twice as many blank ids, while both
        // counters are 0.
        Assert.Equal("{\"_extraLiveData\":[" + string.Join(",", Enumerable.Repeat(life, 31)) + "],\"_usedId\":["
            + string.Join(",", Enumerable.Repeat("\"\"", 62)) + "],\"_livesCount\":0,\"_usedCount\":0}", lives);

        var meta = new PlayerGameMeta(1, new LevelMetaData[15]);
        meta.Items![0] = new LevelMetaData(5, 20, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        string json = RecordSerializer.ToJson(meta);
        // 163845 is 20 moves * 8192 + level 5. The start time is in the form of DateTime.ToBinary,
        // where bit 62 marks UTC above the ticks.
        Assert.StartsWith("""{"_metaCounter":1,"_levelMetaList":[{"data":163845,"_levelScore":0,"startValue":""" + (new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks | (1L << 62)), json);
        // One record is in use, yet 15 come back, so the capacity survives being saved and loaded.
        Assert.Equal(15, RecordSerializer.FromJson<PlayerGameMeta>(json).Items!.Length);
        Assert.Equal("""{"_crowRushLevel":-1,"_crownRushStartedInGamePlay":false,"_heartDataHolder":4}""", RecordSerializer.ToJson(Cleared()));
    }

    private static PlayerPlusData Cleared()
    {
        var p = new PlayerPlusData();
        p.Clear();
        return p;
    }
}
