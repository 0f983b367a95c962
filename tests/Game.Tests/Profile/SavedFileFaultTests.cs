/*
 * Checks what loading does with saved files that are damaged, swapped, too short or inconsistent,
 * and with a server copy that lacks lists. Files are planted before the start, because loading is
 * where they are judged. One that cannot be used is renamed with an .unreadable ending and its
 * record begins afresh; one that can be used is repaired, written back and warned about. Two tests
 * start the whole game instead of the profile alone, to see that it gets past its splash and tells
 * the player what was reset.
 */
using Engine;
using Game.Framework;
using Game.Items;
using Game.Menu;
using Game.Online;
using Game.Profile;

namespace Game.Tests.Profile;

public sealed class SavedFileFaultTests : IDisposable
{
    private readonly ProfileFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Each pair is a file and its content. The texts "cut container", "zero-filled" and "huge
    /// prefix" are labels that the test turns into raw bytes; the others are written as they stand.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "PGD", "not json" },
        { "PGD", """{"_dataHolder":"lots"}""" },
        { "Inside", "[1,2]" },
        { "PGM", """{"_metaCounter":1,"_levelMetaList":[{"data":""" },
        { "LivesCash", "\u0001" },
        { "PGD", "cut container" },
        // What a crash leaves on some file systems: the file's length of zero bytes.
        { "PGD", "zero-filled" },
        { "Inside", "zero-filled" },
        // A prefix claiming about 2^31 bytes: damage, not an allocation of that size.
        { "PGD", "huge prefix" },
        // Swapped files: another record's members, or none of its own.
        { "PGD", """{"_metaCounter":1,"_levelMetaList":[]}""" },
        { "LivesCash", """{"_playerId":0,"_dataHolder":1600,"_dataHolder2":4}""" },
        { "PGM", """{"_crowRushLevel":-1,"_crownRushStartedInGamePlay":false,"_heartDataHolder":5}""" },
        { "Inside", "{}" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_file_is_kept_aside_and_its_record_starts_as_for_a_missing_file(string file, string text)
    {
        // WriteRaw puts down exact bytes, needed here because the damage is in the container
        // around the JSON. This one breaks off after the first character of its text.
        if (text == "cut container") _fx.WriteRaw(file, [0x90, 0x01, (byte)'{']);
        else if (text == "zero-filled") _fx.WriteRaw(file, new byte[226]);
        else if (text == "huge prefix") _fx.WriteRaw(file, [0xFE, 0xFF, 0xFF, 0xFF, 0x07, (byte)'{', (byte)'}', 0]);
        else _fx.WriteText(file, text);

        var p = _fx.Start();

        Assert.True(File.Exists(_fx.PathOf(file) + ".unreadable"));
        // One error must name both the file and the copy kept aside, so that the log tells where
        // the old content went.
        Assert.Single(_fx.Errors, e => e.Contains(file + ".bin") && e.Contains(file + ".bin.unreadable"));
        // The values are those of a first start whichever file was damaged: 100 coins, level 1,
        // five hearts, no lives and no level records. The record array may be null, which counts
        // as 0.
        Assert.Equal((100u, 1, 5u, 0, 0), (p.CoinCount, p.GetCurrentLevel(), p.HeartCount, p.LiveCounts, p.PlayerGameMetaData?.Length ?? 0));
        // Written as a missing file is: progress and lives at once, hearts at the first save, level records not at all.
        Assert.Equal(file is "PGD" or "LivesCash", File.Exists(_fx.PathOf(file)));
        // The hearts record is still marked as changed, so the first save will create its file.
        Assert.True(p.IsPlusDataChanged);
    }

    [Fact]
    public void The_whole_game_starts_past_its_splash_with_every_file_unreadable()
    {
        // The fixture is made without starting so that the damaged files can be placed in the data
        // folder before the game reads them.
        using var game = new Game.Tests.GameFlow.GameFixture(start: false);
        foreach (var file in new[] { "PGD", "Inside", "PGM", "LivesCash", "PLAYER" })
            File.WriteAllBytes(Path.Combine(AppPaths.DataFolder, file + ".bin"), [0x05, (byte)'o', (byte)'o', (byte)'p', (byte)'s', (byte)'!', 0]);
        game.Start();
        Assert.True(game.Game.IsStarted);
        Assert.Equal(1, game.Game.NextLevel);
        // The four files checked here leave out PLAYER; the file name is passed as the message so
        // that a failure tells which one is missing.
        foreach (var file in new[] { "PGD", "Inside", "PGM", "LivesCash" })
            Assert.True(File.Exists(Path.Combine(AppPaths.DataFolder, file + ".bin.unreadable")), file);
        // The login record is never kept aside: an old plain one would hold the credential in the clear.
        Assert.False(File.Exists(Path.Combine(AppPaths.DataFolder, "PLAYER.bin.unreadable")));
    }

    [Fact]
    public void The_first_screen_says_once_what_start_up_reset()
    {
        // The noted resets are static and outlive a test, so anything left by an earlier one would
        // get into this message.
        StartUpResets.Clear();
        using var game = new Game.Tests.GameFlow.GameFixture(start: false);
        File.WriteAllBytes(Path.Combine(AppPaths.DataFolder, "PGD.bin"), new byte[226]);
        File.WriteAllBytes(Path.Combine(AppPaths.DataFolder, "LivesCash.bin"), [0x05, (byte)'o', (byte)'o', (byte)'p', (byte)'s', (byte)'!', 0]);
        game.Start();
        // The cast to the concrete menu is needed to read LastToast.
        var menu = (MainMenuManagement)CServiceLocator.Resolve<IMainMenuManagement>()!;
        var localize = CServiceLocator.Resolve<ILocalizeDetect>()!;
        string Raw(string term) => localize.GetTermTranslationNoneTopersian(term);
        // Every term is in both languages: none falls back to its key.
        foreach (var term in new[] { StartUpResets.MESSAGE_TERM, StartUpResets.PROGRESS, StartUpResets.STORED_LIVES, StartUpResets.HEARTS,
                     StartUpResets.LEVEL_RESULTS, StartUpResets.SETTINGS, StartUpResets.LOGIN, StartUpResets.PURCHASES })
            Assert.NotEqual(term, Raw(term));
        string sep = localize.IsRTL ? "، " : ", ";
        // Two damaged files give one message: both names are joined, progress first, and put in
        // place of {0}.
        string said = Raw(StartUpResets.MESSAGE_TERM).Replace("{0}", Raw(StartUpResets.PROGRESS) + sep + Raw(StartUpResets.STORED_LIVES));
        // In a right-to-left language the finished sentence is converted as a whole, so the
        // expected text must be assembled first and converted afterwards.
        Assert.Equal(localize.IsRTL ? CPersianConverter.ToPersian(said) : said, menu.LastToast);
        // Showing the message empties the list, which keeps a later screen from repeating it.
        Assert.Empty(StartUpResets.Noted);
    }

    [Fact]
    public void Short_arrays_and_oversized_counters_are_repaired_and_written_back_at_load()
    {
        // The level is 20 but the lists hold two counts, one booster and one lock, so missing
        // entries must be filled before anything indexes them.
        _fx.WriteText("PGD", """{"_dataHolder":1600,"_dataHolder2":20,"_powerUpCounts":[2,1],"_boostCount":[4],"_lockPowerups":[false],"_boostLock":false,"_lTeamId":-1,"_flagId":-1}""");
        // The counter claims 9 records where the list has two; trusting it would read past the
        // end.
        _fx.WriteText("PGM", """{"_metaCounter":9,"_levelMetaList":[{"data":5},{"data":6}]}""");
        // Here the lives counter is too high, the used counter is negative and the list of used
        // ids is missing.
        _fx.WriteText("LivesCash", """{"_extraLiveData":[{"liveId":"a","senderId":1,"senderName":"x"}],"_livesCount":4,"_usedCount":-2}""");

        var p = _fx.Start();

        // Missing counts become 0, and level 20 opens the first three power-ups, so the third
        // reads 0 while the last two read -1 as locked.
        Assert.Equal(new[] { 2, 1, 0, -1, -1 }, Enum.GetValues<EPowerUpType>().Select(p.GetPowerUpCount));
        Assert.Equal(new[] { false, false, false, true, true }, Enumerable.Range(0, 5).Select(p.PowerUpLockState));
        Assert.Equal(new[] { 4, 0, 0 }, Enum.GetValues<EBoostType>().Select(p.BoostCount));
        Assert.Equal(2, p.PlayerGameMetaData!.Length);
        Assert.Equal(1, p.LiveCounts);
        Assert.Equal(0, p.UsedExtraLiveCount);
        // These two calls touch what the files lacked, the third booster and the used ids, and
        // would throw if the arrays had been left short.
        p.AddBoostCount(1, EBoostType.Cube);
        p.RemoveExtraLive(0);
        // One warning for each of the three repaired files; the changes just made add none.
        Assert.Equal(3, _fx.Warnings.Length);
        Assert.All(_fx.Warnings, w => Assert.Contains("written back", w));
        Assert.Equal(5, RecordSerializer.FromJson<PlayerGameData>(_fx.Text("PGD")!).PowerUpCounts!.Length);
        Assert.Equal(2, RecordSerializer.FromJson<PlayerGameMeta>(_fx.Text("PGM")!).MetaCount);
        // The used ids get their full 62 places, though the file had no such list.
        Assert.Equal(62, RecordSerializer.FromJson<PlayerLiveStorage>(_fx.Text("LivesCash")!).UsedId!.Length);

        // Repaired files load again without a word.
        _fx.Log.Clear();
        // The second start reads what the first wrote back. Silence shows that a repair is lasting
        // and not repeated at each load.
        _fx.Start();
        Assert.Empty(_fx.Warnings);
    }

    [Fact]
    public void A_server_copy_with_short_or_missing_lists_leaves_full_length_arrays()
    {
        var p = _fx.Start();
        // The copy has two power-up counts, no locks and no boosters, and its 50 stars are above
        // the limit.
        var remote = RecordSerializer.FromJson<PlayerServerData>("""{"playerId":5,"coinCount":70,"levelIndex":13,"leagueLevel":0,"earnStarts":50,"powerUpCounts":[1,2],"teamId":8,"flagId":3}""");
        p.SetRemoteGameData(remote);

        Assert.Equal((5L, 70u, 13, 39, 8L, 3), (p.GameData.PlayerId, p.CoinCount, p.GetCurrentLevel(), p.TotalStars, p.TeamId, p.FlagId));
        // With no locks sent, level 13 decides: the first two power-ups are open with the counts
        // received, the rest are locked and read -1.
        Assert.Equal(new[] { 1, 2, -1, -1, -1 }, Enum.GetValues<EPowerUpType>().Select(p.GetPowerUpCount));
        Assert.Equal(new[] { 0, 0, 0 }, Enum.GetValues<EBoostType>().Select(p.BoostCount));
        // The server's values are in memory but still have to be saved, hence the raised flag.
        Assert.True(p.IsGameDataChanged);
        // No result is checked for these two adds; they pass by not throwing on arrays the server
        // left short or out.
        p.AddBoostCount(2, EBoostType.Cube);
        p.AddPowerUpCount(1, EPowerUpType.Sauce);

        // A league player's copy keeps at least league level 1; full lists are taken as they are.
        var full = new PlayerServerData { LevelIndex = _fx.Levels.Max + 5, PowerUpCounts = [1, 2, 3, 4, 5], IsPowerUpLock = [false, false, false, false, false], BoostCounts = [7, 8, 9] };
        p.SetRemoteGameData(full);
        // The copy names no league level, but its level is five past the last normal one, so 1 is
        // the least it may have.
        Assert.Equal(1, p.PlayerLeagueLevel);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, Enum.GetValues<EPowerUpType>().Select(p.GetPowerUpCount));
        Assert.Equal(9, p.BoostCount(EBoostType.Cube));
    }
}
