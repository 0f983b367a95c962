/*
 * Checks the player profile from start-up to stored JSON, using files in the fixture's folder and
 * its log of events. A test starts the profile through Start, changes it by method calls or by
 * broadcasting pause, quit and sign-in events, then compares getters, heard events, recorded
 * writes and file contents. Progress is kept in PGD, hearts and crown rush in Inside, level
 * records in PGM, lives in LivesCash and the login in PLAYER. Lists are compared in order, so the
 * sequence of writes and events is fixed here as well.
 */
using Engine;
using Game.Framework;
using Game.Items;
using Game.Online;
using Game.Profile;

namespace Game.Tests.Profile;

public sealed class ProfileServiceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case gets its own fixture,
    /// and Dispose ends it afterwards.
    /// </summary>
    private readonly ProfileFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private PlayerProfile Start() => _fx.Start();

    [Fact]
    public void A_first_start_writes_the_progress_and_lives_at_once_and_the_hearts_only_at_the_first_save()
    {
        var p = Start();
        // The whole text is compared, so key order and defaults are pinned too. Coins sit above
        // the low four bits, 100 * 16 = 1600, and _dataHolder2 carries level 1 while the older
        // _levelIndex stays 0.
        Assert.Equal(
            """{"_playerId":0,"_dataHolder":1600,"_dataHolder2":1,"_powerUpCounts":[0,0,0,0,0],"_boostCount":[0,0,0],"_levelIndex":0,"_earnedStars":0,"_lockPowerups":[true,true,true,true,true],"_boostLock":true,"_lTeamId":-1,"_flagId":-1}""",
            _fx.Text("PGD"));
        Assert.StartsWith("""{"_extraLiveData":[{"liveId":"","senderId":0,"senderName":""}""", _fx.Text("LivesCash"));
        Assert.False(File.Exists(_fx.PathOf("PGM")));
        Assert.False(File.Exists(_fx.PathOf("Inside")));
        Assert.Equal(5u, p.HeartCount);
        Assert.Equal(100u, p.CoinCount);
        Assert.Equal(1, p.GetCurrentLevel());

        // The pause stands for the first save: it is what brings Inside into being, with the five
        // hearts that until now lived in memory.
        _fx.Events.BroadcastEvent(ETypeEvent.OnApplicationPause, true);
        Assert.Equal("""{"_crowRushLevel":-1,"_crownRushStartedInGamePlay":false,"_heartDataHolder":5}""", _fx.Text("Inside"));
        Assert.Empty(_fx.Errors);
        Assert.Empty(_fx.Warnings);
    }

    /// <summary>
    /// A stored streak above 3 is cut to 3, so 7 loads as 3, while 2 and the -1 of a reset streak
    /// come through unchanged.
    /// </summary>
    [Theory]
    [InlineData(7, 3)]
    [InlineData(2, 2)]
    [InlineData(-1, -1)]
    public void Loading_unlocks_a_power_up_the_level_has_reached_and_caps_the_streak(int storedStreak, int loadedStreak)
    {
        // Level 8 sits in the low bits of _dataHolder2 and the power-ups are still stored as
        // locked, so the unlock seen below has to come from the load comparing the level with the
        // locks.
        _fx.WriteText("PGD", """{"_dataHolder":1600,"_dataHolder2":8,"_powerUpCounts":[0,0,0,0,0],"_boostCount":[0,0,0],"_lockPowerups":[true,true,true,true,true],"_boostLock":false,"_lTeamId":-1,"_flagId":-1}""");
        // With two dollar signs, single braces stay plain JSON and the doubled ones insert the
        // value.
        _fx.WriteText("Inside", $$"""{"_crowRushLevel":{{storedStreak}},"_crownRushStartedInGamePlay":false,"_heartDataHolder":3}""");
        var p = Start();
        p.SetCrownRushState(true);
        Assert.Equal(loadedStreak, p.CrownRushLevel);
        Assert.Equal(3u, p.HeartCount);
        // Level 8 reaches the Hammer, whose stock goes from 0 to 4. The PizzaCutter is still out
        // of reach, and a locked power-up reads as -1 rather than as its stock.
        Assert.Equal(4, p.GetPowerUpCount(EPowerUpType.Hammer));
        Assert.Equal(-1, p.GetPowerUpCount(EPowerUpType.PizzaCutter));
        // No save is asked for in this test, so the 4 must have reached the file without one.
        Assert.Equal(4, RecordSerializer.FromJson<PlayerGameData>(_fx.Text("PGD")!).PowerUpCounts![0]);
    }

    [Fact]
    public void Coins_hearts_boosters_power_ups_and_stars_change_by_their_rules_and_announce_it()
    {
        var p = Start();
        p.AddCoin(50);
        p.RemoveCoin(150, false);
        // The first number is the new count: 100 + 50 = 150, then 150 - 150 = 0. The removal made
        // with false reports (0,0), not the earlier 150.
        Assert.Equal(new[] { "OnCoinCountChange(150,100)", "OnGameDataChange", "OnCoinCountChange(0,0)" }, _fx.Heard);
        Assert.Equal(0u, p.CoinCount);

        _fx.Heard.Clear();
        p.RemoveHeart(1);
        p.RemoveHeart(1);
        p.AddHeart(5);
        // The second number stays 5 throughout, so it is not the previous count. Adding 5 to 3
        // hearts stops at 5 instead of reaching 8, and a timer update follows each heart change.
        Assert.Equal(new[] { "OnHeartCountChange(4,5)", "UpdateHeartTimer(0,0)", "OnHeartCountChange(3,5)", "UpdateHeartTimer(0,0)", "OnHeartCountChange(5,5)", "UpdateHeartTimer(0,0)" }, _fx.Heard);
        // The heart service hears of the two removals, one heart at a time, and nothing of the
        // hearts added.
        Assert.Equal(new[] { 1, 1 }, _fx.Hearts.Consumed);
        // While an unlimited period runs, removing a heart must change nothing and announce
        // nothing; the log is cleared first so that silence can be checked.
        p.ResetUnlimitedHeart(3600);
        _fx.Heard.Clear();
        p.RemoveHeart(1);
        Assert.Empty(_fx.Heard);
        Assert.Equal(5u, p.HeartCount);
        Assert.Equal(3600, p.UnlimitedHeartCycle);

        // Boosters: locked at first, so the play screen sees none whatever the stock.
        p.AddBoostCount(2, EBoostType.Bomb);
        Assert.Equal(0, p.GetBoostCount(EBoostType.Bomb));
        // BoostCount reads the stock itself, while GetBoostCount hides it behind the lock, so
        // stock can build up before boosters open.
        Assert.Equal(2, p.BoostCount(EBoostType.Bomb));
        _fx.Heard.Clear();
        p.DecreaseBoostCount(EBoostType.Bomb);
        p.DecreaseBoostCount(EBoostType.Rocket);
        Assert.Equal(1, p.BoostCount(EBoostType.Bomb));
        // Two decreases give one event: the Bomb goes from 2 to 1, but the Rocket has no stock, so
        // its call neither changes nor announces anything.
        Assert.Equal(new[] { "OnBoostCountChange" }, _fx.Heard);

        Assert.Equal(-1, p.GetPowerUpCount(EPowerUpType.Oven));
        // Unlocking by hand grants no stock: 0 + 2 - 1 leaves the 1 checked below.
        p.UnLockPowerUps((int)EPowerUpType.Oven);
        p.AddPowerUpCount(2, EPowerUpType.Oven);
        p.DeacreasePowerUpCount(EPowerUpType.Oven);
        Assert.Equal(1, p.GetPowerUpCount(EPowerUpType.Oven));

        p.AddStars(20);
        p.AddStars(30);
        // The total is held between 0 and 39: 20 + 30 is cut to 39, and 39 - 50 stops at 0.
        Assert.Equal(39, p.TotalStars);
        p.AddStars(-50);
        Assert.Equal(0, p.TotalStars);
    }

    [Fact]
    public void Team_zone_tags_league_multiplier_and_crown_rush_follow_their_rules()
    {
        var p = Start();
        Assert.Equal("NoGroup", p.PlayerTestTag);
        p.SetABTestTag(3);
        Assert.Equal("Group3", p.PlayerTestTag);
        Assert.Contains("OnPlayerTagChanged(Group3)", _fx.Heard);
        // The settings are loaded again from their path, and -1 would show a missing key, so this
        // proves the index was stored and not just remembered.
        Assert.Equal(3, SettingsStore.Load(Path.Combine(_fx.Folder, SavedSettings.FileName)).GetInt("ABTestIndex", -1));

        // An empty zone does not count as chosen, so Iran can still be set after it. Once a real
        // zone stands, Oman is ignored until ClearZoneId is called.
        p.SetZoneId("");
        Assert.Equal("", p.ZoneId);
        p.SetZoneId("Iran");
        p.SetZoneId("Oman");
        Assert.Equal("Iran", p.ZoneId);
        p.ClearZoneId();
        Assert.Equal("", p.ZoneId);

        // Saving first lowers the change flag. Setting the team to the -1 it already has must
        // leave the flag down, or unchanged progress would be written again.
        p.SaveGameData();
        p.SetTeamId(-1);
        Assert.False(p.IsGameDataChanged);
        p.SetTeamId(12);
        Assert.True(p.IsTeamMember && p.IsGameDataChanged);

        _fx.Levels.Max = 200;
        _fx.Levels.LeagueStart = 188;
        p.SetLeagueIndex(25);
        // From 188 to 200 the span is 12 levels, and league index 25 holds two whole spans, giving
        // 2. An empty span must give 0 and not a failed division.
        Assert.Equal(2, p.PlayerLeagueMulti);
        _fx.Levels.LeagueStart = 200;
        Assert.Equal(0, p.PlayerLeagueMulti);

        Assert.Equal(-1, p.CrownRushLevel);
        // This first add comes while the crown rush is off and is ignored. The two after switching
        // it on take the streak from -1 to 0 and then to 1.
        p.AddCrownRushLevel();
        p.SetCrownRushState(true);
        p.AddCrownRushLevel();
        p.AddCrownRushLevel();
        Assert.Equal(1, p.CrownRushLevel);
        p.ResetCrownRushLevel(true);
        Assert.Equal(-1, p.CrownRushLevel);
        Assert.False(p.CrownState);
    }

    /// <summary>
    /// The two levels must fall on either side of the league's entry: at 150 a league of 3 is
    /// dropped to 0, at 250 it is kept.
    /// </summary>
    [Theory]
    [InlineData(150, 3, 0)]
    [InlineData(250, 3, 3)]
    public void Normalize_leaves_the_league_outside_it_and_shows_the_loaded_coins(int level, int league, int expectedLeague)
    {
        var p = Start();
        p.SetCurrentLevel(level);
        p.SetLeagueIndex(league);
        p.NormalizeProfile();
        Assert.Equal(expectedLeague, p.PlayerLeagueLevel);
        // Nothing has changed the coins, so both numbers are 100; the event is there to make
        // displays show the loaded amount.
        Assert.Equal("OnCoinCountChange(100,100)", _fx.Heard.Last());
    }

    [Fact]
    public void Winning_level_5_writes_the_progress_then_the_level_records_then_announces_on_the_main_thread()
    {
        var p = Start();
        var meta = new LevelMetaData(5, 20, DateTime.UtcNow);
        meta.SetEndLevelData(DateTime.UtcNow, 1234, 2);
        p.AddLevelIndex(meta);
        Assert.Equal(6, p.GetCurrentLevel());
        // Passing level 5 opens the boosters and stocks the Cube with 3.
        Assert.False(p.IsBoostsLock);
        Assert.Equal(3, p.BoostCount(EBoostType.Cube));
        // The announcement arrives while the host is stepped. It follows the writes, so once
        // something is heard the recorded list is complete and can be compared.
        Assert.True(_fx.StepUntil(() => _fx.Heard.Count > 0));
        Assert.Equal(new[] { "PGD", "PGM" }, _fx.Files.Writes);
        Assert.Equal(new[] { "OnGameDataChange" }, _fx.Heard);
        var saved = RecordSerializer.FromJson<PlayerGameMeta>(_fx.Text("PGM")!);
        Assert.Equal(1234, saved.ToArray()!.Single().LevelScore);

        // The last normal level takes the player into the league.
        p.AddLevelIndex(new LevelMetaData(_fx.Levels.Max, 20, DateTime.UtcNow));
        Assert.Equal(1, p.PlayerLeagueLevel);
        Assert.Equal(_fx.Levels.Max + 1, p.GetCurrentLevel());
    }

    [Fact]
    public void Quick_wins_with_a_slow_writer_leave_the_newest_list_in_the_file()
    {
        var p = Start();
        // Slowing the PGM writes lets the wins outrun them, so an older list could land after a
        // newer one if the writes were not kept in order.
        _fx.Files.Delays["PGM"] = 15;
        for (int i = 10; i < 30; i++) p.AddLevelIndex(new LevelMetaData(i, 20, DateTime.UtcNow));
        // Clearing below 25 is itself a change with its own write, queued behind the twenty wins.
        p.ClearPlayerGameMeta(25);
        _fx.Host.Wait(p.WhenMetaWritten());
        var saved = RecordSerializer.FromJson<PlayerGameMeta>(_fx.Text("PGM")!);
        Assert.Equal(new[] { 25, 26, 27, 28, 29 }, saved.ToArray()!.Select(m => m.LevelId));
        // Twenty wins plus one clear make 21 writes: none is merged or skipped, and the last one
        // holds 25 to 29.
        Assert.Equal(21, _fx.Files.Writes.Count(w => w == "PGM"));
    }

    [Fact]
    public void The_upload_form_unlocks_by_level_in_the_profile_too_but_keeps_its_booster_lock()
    {
        var p = Start();
        p.SetCurrentLevel(20);
        var data = p.NormalizedGameData();
        Assert.False(data.BoostLock);
        Assert.True(p.IsBoostsLock);
        Assert.Equal(new[] { false, false, false, true, true }, data.IsPowerUpLock);
        // Unlike the booster lock, the power-up locks are changed in the profile too: level 20
        // opens the first three in both places.
        Assert.Equal(new[] { false, false, false, true, true }, Enumerable.Range(0, 5).Select(p.PowerUpLockState));
        // The Hammer is open with a stock of 0, so this path unlocks without the 4 that a load at
        // level 8 hands out.
        Assert.Equal(0, p.GetPowerUpCount(EPowerUpType.Hammer));
        Assert.Equal(-1, p.GetPowerUpCount(EPowerUpType.Mixer));

        // At level 6, building the upload form lifts a booster stock below 3 up to 3: Rocket 1
        // becomes 3, Bomb keeps 5 and Cube 0 becomes 3. The earlier call at level 20 did no such
        // filling, or Rocket would end at 4.
        p.SetCurrentLevel(6);
        p.AddBoostCount(1, EBoostType.Rocket);
        p.AddBoostCount(5, EBoostType.Bomb);
        p.NormalizedGameData();
        Assert.Equal(new[] { 3, 5, 3 }, new[] { EBoostType.Rocket, EBoostType.Bomb, EBoostType.Cube }.Select(p.BoostCount));
    }

    [Fact]
    public void Pause_writes_exactly_what_the_change_flags_say_and_the_login_record_always()
    {
        var p = Start();
        _fx.Events.BroadcastEvent(ETypeEvent.OnApplicationPause, true);
        // PGD is absent because the start already wrote it and nothing has changed since; Inside
        // is still waiting for its first save.
        Assert.Equal(new[] { "PLAYER", "Inside" }, _fx.Files.Writes);
        _fx.Files.ClearWrites();
        // Coming back from a pause writes nothing, so the next pause alone accounts for the single
        // PLAYER write below.
        _fx.Events.BroadcastEvent(ETypeEvent.OnApplicationPause, false);
        _fx.Events.BroadcastEvent(ETypeEvent.OnApplicationPause, true);
        Assert.Equal(new[] { "PLAYER" }, _fx.Files.Writes);
        _fx.Files.ClearWrites();
        p.AddCoin(5);
        // This marks the hearts record as changed, as the coins do for progress, so quitting
        // writes all three files.
        p.SetCrownRushResetFlag();
        _fx.Events.BroadcastEvent(ETypeEvent.OnApplicationQuit);
        Assert.Equal(new[] { "PGD", "PLAYER", "Inside" }, _fx.Files.Writes);
    }

    [Fact]
    public void A_failed_write_reports_false_keeps_its_flag_and_the_other_saves_still_run()
    {
        var p = Start();
        p.AddCoin(5);
        _fx.Files.Failing.Add("PGD");
        _fx.Events.BroadcastEvent(ETypeEvent.OnApplicationPause, true);
        // PGD comes first in the saving order, so its failure must not stop the two saves after
        // it.
        Assert.Equal(new[] { "PLAYER", "Inside" }, _fx.Files.Writes);
        Assert.Contains(_fx.Errors, e => e.Contains("PGD.bin") && e.Contains("No space left"));
        // The flag stays up after the failure, which is what lets a later save try again and store
        // the 105 coins.
        Assert.True(p.IsGameDataChanged);
        Assert.False(p.SaveGameData());

        _fx.Files.Failing.Clear();
        Assert.True(p.SaveGameData());
        Assert.False(p.IsGameDataChanged);
        Assert.Equal(105u, RecordSerializer.FromJson<PlayerGameData>(_fx.Text("PGD")!).CoinCount);

        // Without a file service the saves say so and write nothing.
        CServiceLocator.ResetForTests();
        // The services were just dropped, so this profile starts without a file service. It comes
        // last because the earlier checks need those services.
        var bare = new PlayerProfile(_fx.Keys);
        _fx.Host.Wait(bare.Initialization());
        Assert.False(bare.SaveGameData());
        Assert.False(bare.SavePlayerCookie());
        Assert.Contains(PlayerProfile.SAVE_GAME_DATA_WARNING, _fx.Warnings);
        Assert.Contains(PlayerProfile.SAVE_PLAYER_WARNING, _fx.Warnings);
        Assert.Contains(PlayerProfile.FILE_SYSTEM_NULL_ERROR, _fx.Errors);
    }

    [Fact]
    public void Stored_lives_are_taken_reported_and_replaced_and_each_change_is_written()
    {
        var p = Start();
        p.AddNewExtraLives([new("A", 1, "ali"), new("B", 2, "bahar"), new("C", 0, "")]);
        // Taking a life removes it from the list and notes its id as used, to be reported later.
        p.RemoveExtraLive(0);
        Assert.Equal(2, p.LiveCounts);
        Assert.Equal(new[] { "A" }, p.UsedLiveIds());
        p.RemoveUsedLiveIds(0);
        Assert.Equal(1, p.UsedExtraLiveCount);
        p.RemoveUsedLiveIds(1);
        Assert.Empty(p.UsedLiveIds());
        p.SetAllExtraLives([new("D", 4, "dara")]);
        Assert.Equal("D", p.LiveItems[0].LiveId);
        Assert.Equal(1, p.LiveCounts);
        p.ClearLiveStorage();
        Assert.Equal(0, p.LiveCounts);
        // Six calls change or might change the storage, but removing zero used ids writes nothing,
        // which leaves five writes.
        Assert.Equal(5, _fx.Files.Writes.Count(w => w == "LivesCash"));
        var saved = RecordSerializer.FromJson<PlayerLiveStorage>(_fx.Text("LivesCash")!);
        Assert.Equal(0, saved.LiveCount);
    }

    [Fact]
    public void Reported_used_ids_are_dropped_each_once_wherever_they_stand_with_one_write()
    {
        var p = Start();
        p.AddNewExtraLives([new("A", 1, "a"), new("B", 1, "b"), new("A", 1, "a"), new("C", 1, "c"), new("D", 1, "d")]);
        // Index 0 is taken five times because the remaining lives move up after each removal.
        for (int i = 0; i < 5; i++) p.RemoveExtraLive(0);
        Assert.Equal(new[] { "A", "B", "A", "C", "D" }, p.UsedLiveIds());
        _fx.Files.ClearWrites();
        p.RemoveReportedLiveIds(["C", "A", "Z"]);
        // A reported id cancels one entry, the first that matches: one A goes and the later A
        // stays. C goes from the middle, and the unknown Z is passed over.
        Assert.Equal(new[] { "B", "A", "D" }, p.UsedLiveIds());
        Assert.Equal(new[] { "LivesCash" }, _fx.Files.Writes);
        var saved = RecordSerializer.FromJson<PlayerLiveStorage>(_fx.Text("LivesCash")!);
        Assert.Equal(3, saved.UsedCount);
    }

    [Fact]
    public void The_full_reset_clears_progress_login_and_hearts_but_keeps_the_flag_and_the_level_records()
    {
        var p = Start();
        p.SetNikeName("Sara", 7);
        p.SetPlayerAuthentication(42, "token");
        p.AddCoin(500);
        p.AddLevelIndex(new LevelMetaData(3, 20, DateTime.UtcNow));
        // The level record must be on disk before the reset starts, so that no earlier write is
        // still running beside it.
        _fx.Host.Wait(p.WhenMetaWritten());
        p.SetCrownRushState(true);
        p.SetStarTournamentRate(9);

        // The reset runs on a worker thread while the host waits for it here.
        _fx.Host.Wait(Task.Run(p.ResetData));
        Assert.Equal((1, 100u, 7, 0L, -1L), (p.GetCurrentLevel(), p.CoinCount, p.FlagId, p.PlayerId, p.TeamId));
        // A reset gives 4 hearts, not the 5 of a first start, and puts the streak and the
        // tournament rate back to -1.
        Assert.Equal((4u, -1, false, -1), (p.HeartCount, p.CrownRushLevel, p.CrownState, p.StarTournamentRate));
        Assert.Equal("", p.PlayerNikeName);
        Assert.Single(p.PlayerGameMetaData!);
        Assert.Equal(100u, RecordSerializer.FromJson<PlayerGameData>(_fx.Text("PGD")!).CoinCount);
        Assert.Equal(4, RecordSerializer.FromJson<PlayerPlusData>(_fx.Text("Inside")!).HeartCount);
    }

    [Fact]
    public void A_pause_during_the_full_reset_leaves_every_file_whole_with_the_reset_content()
    {
        var p = Start();
        p.SetPlayerAuthentication(42, "token");
        p.AddCoin(500);
        p.SetCrownRushResetFlag();
        p.AddHeart(-2);
        // This puts 600 coins (100 + 500) on disk, so the reset has old content to replace in the
        // file as well as in memory.
        p.SaveGameData();
        // The reset's writes are slow; the pause's are slower still, so a pause that read the records
        // before the reset had cleared them would land its old content last.
        int main = Environment.CurrentManagedThreadId;
        _fx.Files.DelayFor = _ => Environment.CurrentManagedThreadId == main ? 150 : 40;

        var reset = Task.Run(p.ResetData);
        // The short sleep lets the reset get under way, so the pause lands in the middle of it.
        Thread.Sleep(20);
        _fx.Events.BroadcastEvent(ETypeEvent.OnApplicationPause, true);
        _fx.Host.Wait(reset);

        var pgd = RecordSerializer.FromJson<PlayerGameData>(_fx.Text("PGD")!);
        var inside = RecordSerializer.FromJson<PlayerPlusData>(_fx.Text("Inside")!);
        // The files are read, not the profile, because a late write of old values would leave
        // memory right and the disk wrong.
        Assert.Equal((100u, 1), (pgd.CoinCount, pgd.LevelIndex));
        Assert.Equal((4, -1, false), (inside.HeartCount, inside.CrownRushLevel, inside.CrowRushResetFlag));
        _fx.Files.DelayFor = null;
        // Starting again loads from disk, so an empty login here shows that the PLAYER file was
        // reset too, and the lack of warnings that no file needed repair.
        _fx.Start();
        Assert.Equal(0, _fx.Profile.PlayerId);
        Assert.Equal("", _fx.Profile.SessionToken);
        Assert.Empty(_fx.Warnings);
    }

    [Fact]
    public void Sign_in_and_login_events_replace_the_login_record()
    {
        var p = Start();
        _fx.Events.BroadcastEvent(ETypeEvent.OnPlayerSignin, "sara@example.com", "cred");
        Assert.True(p.HasLoginInfo);
        var cookie = new PlayerCookie();
        cookie.SetId(99);
        cookie.SetUser("dara@example.com", "pw2");
        cookie.SetSession("s");
        cookie.SetAvatarName("Dara");
        _fx.Events.BroadcastEvent(ETypeEvent.OnPlayerLogin, new PlayerServerData(), cookie, 3);
        // A second start reads the record back from its file, which shows that the login event
        // stored it. The values come from the cookie, replacing those of the sign-in, and its
        // avatar name returns as the nickname.
        _fx.Start();
        Assert.Equal((99L, "dara@example.com", "pw2", "s", "Dara"), (_fx.Profile.PlayerId, _fx.Profile.Email, _fx.Profile.Password, _fx.Profile.SessionToken, _fx.Profile.PlayerNikeName));
    }
}
