/*
 * Checks the refresh service, which signs a device in, compares the local progress with the
 * server's copy, applies or refuses that copy, and uploads local changes. RefreshFixture joins it
 * to the real online service and replaces the game, interface, tutorial and chest services with
 * recorders. Tests queue server answers, set a local profile, force an attempt or broadcast an
 * event, and then step frames until the work is done. They judge the outcome by the profile's
 * changes, the recorded calls, the events and the requests the server received. SignIn is the
 * usual start for the upload tests, since it leaves the local copy in place.
 */
using System.Net;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Online;
using Game.Profile;
using Game.Tests.LevelEnd;
using LocalServer;

namespace Game.Tests.Online;

/// <summary>The refresh service on the real online service, against the in-process game server.</summary>
public sealed class RefreshFixture : IDisposable
{
    public readonly OnlineFixture Online;
    /// <summary>
    /// The recorders share this list, so the order of calls to different services can be compared.
    /// </summary>
    public readonly List<Call> Calls = new();
    public readonly List<string> Events = new();
    public readonly Recorder<ITavrinGameManager> Game;
    public readonly FRefreshProgress Refresh;
    /// <summary>
    /// Read anew on each query of the game state, so a test may change it after the fixture is
    /// built.
    /// </summary>
    public EGameState State = EGameState.Home;

    public RefreshFixture(GameServerHost server, float frameDelta = 1f / 60f)
    {
        Online = new OnlineFixture(server);
        // Set right after the fixture is made, because it decides how much game time a single step
        // adds.
        Online.Host.FrameDelta = frameDelta;
        Game = Recorder<ITavrinGameManager>.Create(Calls);
        Game.Answers["get_GameState"] = _ => State;
        Game.Answers["get_IsOpenShop"] = _ => false;
        // These stand in the locator before the refresh service is created, so it can find them
        // whether it looks them up at creation or later.
        CServiceLocator.Register<IUIManagement>(Recorder<IUIManagement>.Create(Calls).Service);
        CServiceLocator.Register<ITutorialManager>(Recorder<ITutorialManager>.Create(Calls).Service);
        CServiceLocator.Register<IChestManager>(Recorder<IChestManager>.Create(Calls).Service);
        var ev = Online.Events;
        // Events are written as text with their arguments, which lets tests compare a whole
        // sequence at once, order included.
        ev.ListenToEvent(ETypeEvent.OnRefreshProgress, () => Events.Add("OnRefreshProgress"));
        ev.ListenToEvent(ETypeEvent.OnPlayerLogout, () => Events.Add("OnPlayerLogout"));
        ev.ListenToEvent<PlayerServerData, int>(ETypeEvent.OnPlayerAuthenticate, (d, g) => Events.Add($"OnPlayerAuthenticate({d.playerId},{g})"));
        ev.ListenToEvent<HttpStatusCode>(ETypeEvent.OnPlayerAuthenticationFailed, s => Events.Add($"OnPlayerAuthenticationFailed({(int)s})"));
        ev.ListenToEvent<bool>(ETypeEvent.OnSyncScoreByServer, b => Events.Add($"OnSyncScoreByServer({b})"));
        ev.ListenToEvent<int>(ETypeEvent.OnRemoveHeart, n => Events.Add($"OnRemoveHeart({n})"));
        Refresh = new FRefreshProgress();
        Refresh.Initialization(Game.Service);
    }

    public AccountProfile Profile => Online.Profile;

    public GameServerHost Server => Online.Server;

    public string[] Names => Calls.Select(c => c.Name).ToArray();

    public int Count(string name) => Calls.Count(c => c.Name == name);

    public bool WaitFor(Func<bool> condition, double seconds = 10) => Online.WaitFor(condition, seconds);

    /// <summary>Steps frames until no attempt or upload runs, then one more frame.</summary>
    public void Quiet(double seconds = 10)
    {
        // Both flags have to be down together, since an attempt may be followed by an upload.
        Assert.True(WaitFor(() => !Refresh.IsAuthenticating && !Refresh.IsSyncingGameData, seconds));
        Online.Host.Step();
    }

    public void Dispose() => Online.Dispose();
}

public sealed class RefreshProgressTests : IClassFixture<GameServerFixture>
{
    private const string Device7 = """{"playerCookie":{"playerId":7,"avatarName":"N","sessionToken":"t7"},"playerServerData":{"playerId":7,"levelIndex":30,"coinCount":500},"groupId":2,"zoneId":"z1"}""";

    private readonly GameServerHost _server;

    public RefreshProgressTests(GameServerFixture fixture) => _server = fixture.Server;

    /// <summary>
    /// A local copy whose defaults match those of Device and of the comparison's remote copy. A
    /// test therefore names only the value that is to differ.
    /// </summary>
    private static PlayerGameData Local(int level = 30, uint coins = 500, int stars = 0, int league = 0, long id = 0)
    {
        var p = new PlayerGameData { LevelIndex = level, CoinCount = coins, EarnedStars = stars, LeagueLevel = league, BoostCounts = [1, 1, 1], IsPowerUpLock = [false, true, true, true, true] };
        p.BoostLock = false;
        p.SetPlayerId(id);
        return p;
    }

    /// <summary>
    /// A sign-in answer whose boosters and power-up locks equal those of Local, so that with equal
    /// stars and league the level alone decides the comparison.
    /// </summary>
    private static string Device(long id, int level, uint coins = 500) =>
        "{\"playerCookie\":{\"playerId\":" + id + ",\"avatarName\":\"N\",\"sessionToken\":\"t\"},\"playerServerData\":{\"playerId\":" + id + ",\"levelIndex\":" + level
        + ",\"coinCount\":" + coins + ",\"boostCounts\":[1,1,1],\"isPowerUpLock\":[false,true,true,true,true]},\"groupId\":2,\"zoneId\":\"z1\"}";

    [Fact]
    public void Against_a_server_that_refuses_at_once_the_attempts_start_on_the_growing_intervals_and_nothing_is_logged()
    {
        // A frame of 0.05 seconds needs about 4,100 steps for the 205 seconds of game time, a
        // third of what 60 frames a second would take.
        using var fx = new RefreshFixture(_server, frameDelta: 0.05f);
        _server.Enqueue("AuthenticateByDevice", Enumerable.Repeat(ScriptedAnswer.Code(503), 8).ToArray());
        var attempts = new List<double>();
        double counted = 0;
        var until = DateTime.UtcNow.AddSeconds(60);
        while (attempts.Count < 7 && DateTime.UtcNow < until)
        {
            // Read before the step, so a frame counts only if it began idle. The time an answer
            // takes on the real clock thus stays out of the measured intervals.
            var was = fx.Refresh.IsAuthenticating;
            fx.Online.Host.Step();
            if (!was) counted += 0.05;
            if (!was && fx.Refresh.IsAuthenticating) attempts.Add(counted);
            // Gives the server real time to answer, as the loop would otherwise spin through many
            // frames during one attempt.
            if (fx.Refresh.IsAuthenticating) Thread.Sleep(1);
        }
        // Start times, not intervals. The gaps are 2.5, 5, 10, 20, 40, 64 and 64 seconds: each
        // doubles the one before until 64 caps them.
        double[] expected = [2.5, 7.5, 17.5, 37.5, 77.5, 141.5, 205.5];
        Assert.Equal(expected.Length, attempts.Count);
        for (int i = 0; i < expected.Length; i++) Assert.InRange(attempts[i], expected[i] - 0.3, expected[i] + 0.3);
        // An unreachable server is an expected state, so seven refusals must neither fill the log
        // nor bring up any interface call.
        Assert.Empty(fx.Online.Log.Lines);
        Assert.DoesNotContain(fx.Calls, c => c.Name.StartsWith("IUIManagement"));
    }

    [Fact]
    public void Forcing_starts_an_attempt_on_the_next_frame_when_idle_and_changes_nothing_while_one_runs()
    {
        using var fx = new RefreshFixture(_server);
        // The 200 ms delay keeps the attempt open while the second force is made.
        _server.Enqueue("AuthenticateByDevice", Enumerable.Repeat(new ScriptedAnswer(503, Delay: TimeSpan.FromMilliseconds(200)), 8).ToArray());
        // Three frames are far less than the first interval of 2.5 seconds, so no attempt may have
        // begun by itself.
        fx.Online.Host.Step(3);
        Assert.False(fx.Refresh.IsAuthenticating);
        fx.Refresh.ForceRefreshProgress();
        fx.Online.Host.Step();
        Assert.True(fx.Refresh.IsAuthenticating);
        fx.Refresh.ForceRefreshProgress();
        // The force during the attempt must not move the timer on. If it did, another attempt
        // would be due as soon as this one ended, and the check for a single request would fail.
        Assert.True(fx.Refresh.ElapsedTime < 1);
        fx.Quiet();
        Assert.Single(fx.Server.Requests, r => r.Operation == "AuthenticateByDevice");
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Resuming_forces_an_attempt_only_with_a_network(bool network, bool attempts)
    {
        using var fx = new RefreshFixture(_server);
        _server.Enqueue("AuthenticateByDevice", ScriptedAnswer.Code(503));
        fx.Online.Host.Network = network;
        // One frame passes after the network is set, before the resume is announced.
        fx.Online.Host.Step();
        // The argument false means that the pause is over.
        fx.Online.Events.BroadcastEvent(ETypeEvent.OnApplicationPause, false);
        fx.Online.Host.Step();
        Assert.Equal(attempts, fx.Refresh.IsAuthenticating);
    }

    [Fact]
    public void A_400_delays_the_next_attempt_by_four_seconds_and_is_logged_as_an_error()
    {
        using var fx = new RefreshFixture(_server);
        _server.Enqueue("AuthenticateByDevice", ScriptedAnswer.Code(400));
        fx.Refresh.ForceRefreshProgress();
        fx.Online.Host.Step();
        fx.Quiet();
        // The timer is set to -4 instead of 0, which puts four seconds on top of the usual
        // interval. Quiet steps one more frame of about 0.017 seconds, hence the range just above
        // -4.
        Assert.InRange(fx.Refresh.ElapsedTime, -4.01f, -3.9f);
        Assert.Contains(fx.Events, e => e == "OnPlayerAuthenticationFailed(400)");
        Assert.Contains(fx.Online.Log.Errors, l => l.Contains("Player Not Valid Error Code : 400"));
    }

    /// <summary>
    /// Pairs of copies with the expected verdict: 1 takes the server's copy, -1 keeps the local
    /// one. Level, league and unlocked boosters or power-ups can decide for the server, while coins
    /// and booster counts can't. With level 120 here and 119 there, the server's 9,000 coins change
    /// nothing.
    /// </summary>
    public static TheoryData<string, PlayerGameData, PlayerServerData, int> Comparisons()
    {
        // Builds the remote counterpart of Local with the same defaults; a null array means the
        // default one.
        static PlayerServerData R(int level = 30, uint coins = 500, int stars = 0, int league = 0, bool boostLock = false, int[]? boosts = null, bool[]? locks = null) =>
            new() { playerId = 7, levelIndex = level, coinCount = coins, earnStarts = stars, leagueLevel = league, isBoostLock = boostLock, boostCounts = boosts ?? [1, 1, 1], isPowerUpLock = locks ?? [false, true, true, true, true] };
        // Local always unlocks the boosters, so the lock has to be set afterwards.
        var lockedBoosts = Local();
        lockedBoosts.BoostLock = true;
        var shortBoosts = Local();
        shortBoosts.BoostCounts = [1, 1];
        // A tie keeps the local copy, as the row "all equal" shows. The remote array [1, 1, 7]
        // against [1, 1] must not read past the shorter one, and its extra entry doesn't count as
        // progress.
        return new()
        {
            { "local further, server richer", Local(level: 120), R(level: 119, coins: 9000), -1 },
            { "server further", Local(level: 119), R(level: 120), 1 },
            { "server league further", Local(league: 2), R(league: 3), 1 },
            { "coins differ", Local(coins: 10), R(coins: 20), -1 },
            { "45 stars compare as 39", Local(stars: 45), R(stars: 45), -1 },
            { "stars equal", Local(stars: 12), R(stars: 12), -1 },
            { "server boosters unlocked", lockedBoosts, R(), 1 },
            { "local boosters unlocked", Local(), R(boostLock: true), -1 },
            { "a booster count differs", Local(), R(boosts: [1, 2, 1]), -1 },
            { "boosters compared over the shorter array", shortBoosts, R(boosts: [1, 1, 7]), -1 },
            { "one more power-up on the server", Local(), R(locks: [false, false, true, true, true]), 1 },
            { "all equal", Local(), R(), -1 },
        };
    }

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void The_comparison_takes_the_servers_copy_only_when_it_is_further(string because, PlayerGameData local, PlayerServerData remote, int expected)
    {
        // Assert.True is used instead of Assert.Equal because it takes a message, which names the
        // failing row.
        Assert.True(expected == FRefreshProgress.FindoutWhichGameDataIsNewer(local, remote), because);
    }

    [Fact]
    public void A_newer_server_copy_refreshes_the_game_behind_the_refresh_screen_and_then_announces_the_authentication()
    {
        using var fx = new RefreshFixture(_server);
        // Level 20 here against 30 in the answer makes the server's copy the further one. The id
        // is 7 on both sides, so it isn't treated as another account.
        fx.Profile.Progress = Local(level: 20, id: 7);
        _server.Enqueue("AuthenticateByDevice", ScriptedAnswer.Ok(Device(7, 30)));
        // With no stored code the service asks for one; a 401 ends that without a later retry.
        _server.Enqueue("GetReferralCode", ScriptedAnswer.Code(401));
        // Evaluated inside the event, so it records whether the tutorial had already been reset at
        // that moment. A check after the fact couldn't tell the order.
        var refreshedAfterResets = false;
        fx.Online.Events.ListenToEvent(ETypeEvent.OnRefreshProgress, () => refreshedAfterResets = fx.Count("ITutorialManager.ResetTutorialLevel") == 1);
        // Being in a level is what makes the refresh end with RunOnQuitGamePlay.
        fx.State = EGameState.GamePlay;
        fx.Refresh.ForceRefreshProgress();

        Assert.True(fx.WaitFor(() => fx.Events.Any(e => e.StartsWith("OnPlayerAuthenticate("))));
        Assert.Contains("SetRemoteGameData(7,30)", fx.Profile.Changes);
        Assert.True(refreshedAfterResets);
        // Property reads are left out, because how often the state is polled is no part of the
        // sequence under test.
        var names = fx.Names.Where(n => !n.StartsWith("ITavrinGameManager.get_")).ToArray();
        Assert.Equal(["ITavrinGameManager.IncreaseBrachId", "IUIManagement.RefreshProgressPreparation", "ITutorialManager.ResetTutorialLevel",
            "IUIManagement.RefreshProgressDone", "ITavrinGameManager.RunOnQuitGamePlay"], names);
        var prepared = fx.Calls.First(c => c.Name == "IUIManagement.RefreshProgressPreparation").Time;
        var done = fx.Calls.First(c => c.Name == "IUIManagement.RefreshProgressDone").Time;
        // The refresh screen stays for about one second of game time, even though the data is
        // there at once.
        Assert.InRange(done - prepared, 0.95f, 1.2f);
        Assert.Equal(["OnRefreshProgress", "OnPlayerAuthenticate(7,2)"], fx.Events);
        Assert.Contains("SetZoneId(z1)", fx.Profile.Changes);
    }

    /// <summary>Server copies no game can reach; the local server refuses such uploads, so only a script can send one.</summary>
    [Theory]
    [InlineData("\"levelIndex\":32767,\"coinCount\":5", "level 32767")]
    [InlineData("\"levelIndex\":50,\"coinCount\":268435455", "268435455 coins")]
    [InlineData("\"levelIndex\":50,\"coinCount\":5,\"earnStarts\":-100", "-100 earned stars")]
    [InlineData("\"levelIndex\":50,\"coinCount\":5,\"boostCounts\":[1,-3,1]", "booster count of -3")]
    [InlineData("\"levelIndex\":50,\"coinCount\":5,\"leagueLevel\":-2", "league level -2")]
    public void An_impossible_server_copy_is_refused_with_one_line_and_nothing_of_it_applied(string fields, string why)
    {
        using var fx = new RefreshFixture(_server);
        // Level 20 is behind the levels in the answers, 50 and 32767, so the comparison would take
        // the copy if it weren't refused first.
        fx.Profile.Progress = Local(level: 20, id: 7);
        fx.Profile.Code = "CODE";
        // The team and flag are plausible values beside the bad one. They are there to show that
        // the whole copy is dropped, not just the impossible field.
        var answer = "{\"playerCookie\":{\"playerId\":7,\"avatarName\":\"N\",\"sessionToken\":\"t\"},\"playerServerData\":{\"playerId\":7," + fields + ",\"teamId\":99,\"flagId\":4},\"groupId\":2,\"zoneId\":\"z1\"}";
        _server.Enqueue("AuthenticateByDevice", ScriptedAnswer.Ok(answer));
        fx.Refresh.ForceRefreshProgress();

        // The sign-in itself still succeeds and is announced; only the progress is refused.
        Assert.True(fx.WaitFor(() => fx.Events.Any(e => e.StartsWith("OnPlayerAuthenticate("))));
        Assert.DoesNotContain(fx.Profile.Changes, c => c.StartsWith("SetRemoteGameData") || c.StartsWith("SetTeamId") || c.StartsWith("RemoveCoin") || c.StartsWith("SetNikeName"));
        Assert.Contains(fx.Online.Log.Errors, l => l.Contains("The server's copy of the progress is refused") && l.Contains(why));

        // nor from a login or an upload's answer
        fx.Online.Events.BroadcastEvent(ETypeEvent.OnPlayerLogin, new PlayerServerData { playerId = 7, levelIndex = 32767 }, new PlayerCookie(), 1);
        // The login announced above carries level 32767 as well and must change nothing either.
        fx.Quiet();
        Assert.DoesNotContain(fx.Profile.Changes, c => c.StartsWith("SetRemoteGameData"));
    }

    [Fact]
    public void A_kept_local_copy_renames_the_player_for_150_coins_without_a_broadcast()
    {
        using var fx = new RefreshFixture(_server);
        // Level 40 against the server's 30 keeps the local copy, while the name "Old" differs from
        // the cookie's "N" and so leads to the rename.
        fx.Profile.Progress = Local(level: 40, id: 7);
        fx.Profile.Nick = "Old";
        fx.Profile.Code = "CODE";
        _server.Enqueue("AuthenticateByDevice", ScriptedAnswer.Ok(Device(7, 30)));
        fx.Refresh.ForceRefreshProgress();
        Assert.True(fx.WaitFor(() => fx.Events.Any(e => e.StartsWith("OnPlayerAuthenticate("))));
        // The full list fixes the order and the price: the team comes first, then the name, then
        // 150 coins with False, which keeps the change from being broadcast. The name is set a
        // second time after the player id is refreshed.
        Assert.Equal(["SetPlayerAuthentication(7)", "SetTeamId(0)", "SetNikeName(N,0)", "RemoveCoin(150,False)", "RefreshGamePlayerId(7,True)", "SetNikeName(N,0)", "SetZoneId(z1)"],
            fx.Profile.Changes);
        Assert.DoesNotContain(fx.Names, n => n.StartsWith("IUIManagement"));
    }

    [Fact]
    public void Another_accounts_copy_resets_the_game_and_authenticates_again_at_once()
    {
        using var fx = new RefreshFixture(_server);
        // Id 3 here and 7 in the answer make this another account's progress. The local level 50
        // is higher than the server's 30 and must not save it.
        fx.Profile.Progress = Local(level: 50, id: 3);
        // Two equal answers are queued, because the reset is followed by a second sign-in that
        // needs one of its own.
        _server.Enqueue("AuthenticateByDevice", ScriptedAnswer.Ok(Device(7, 30)), ScriptedAnswer.Ok(Device(7, 30)));
        _server.Enqueue("GetReferralCode", ScriptedAnswer.Code(401));
        fx.Refresh.ForceRefreshProgress();

        Assert.True(fx.WaitFor(() => fx.Events.Any(e => e.StartsWith("OnPlayerAuthenticate("))));
        Assert.Equal(2, fx.Server.Requests.Count(r => r.Operation == "AuthenticateByDevice"));
        Assert.Contains("SetABTestTag(-1)", fx.Profile.Changes);
        var reset = fx.Profile.Changes.IndexOf("ResetData");
        // The zone has to be cleared before the profile is reset, and the server's copy may only
        // come after the reset, which would otherwise wipe it.
        Assert.True(reset > fx.Profile.Changes.IndexOf("ClearZoneId"));
        // The reset profile (level 0) takes the server's copy on the second attempt.
        Assert.True(fx.Profile.Changes.IndexOf("SetRemoteGameData(7,30)") > reset);
        // The first refresh belongs to the reset and the second to taking the server's copy. The
        // authentication is announced once, after both.
        Assert.Equal(["OnRefreshProgress", "OnRefreshProgress", "OnPlayerAuthenticate(7,2)"], fx.Events);
        Assert.Equal(1, fx.Count("ITavrinGameManager.ClearNotifications"));
    }

    [Fact]
    public void A_204_runs_two_resets_keeps_the_tag_on_the_second_and_leaves_an_attempt_due()
    {
        using var fx = new RefreshFixture(_server);
        // The second answer takes three seconds, so the attempt that follows the resets is still
        // running when the test looks for it.
        _server.Enqueue("AuthenticateByDevice", ScriptedAnswer.Code(204), new ScriptedAnswer(503, Delay: TimeSpan.FromSeconds(3)));
        fx.Refresh.ForceRefreshProgress();
        Assert.True(fx.WaitFor(() => fx.Count("IUIManagement.RefreshProgressDone") == 2));
        // The logout lies between the two refreshes, so the second reset is the one that comes
        // after it.
        Assert.Equal(["OnRefreshProgress", "OnPlayerLogout", "OnRefreshProgress"], fx.Events);
        // Two resets but one tag change: the second reset leaves the tag as it is.
        Assert.Single(fx.Profile.Changes, "SetABTestTag(-1)");
        Assert.Equal(2, fx.Profile.Changes.Count(c => c == "ResetData"));
        // Only one second is allowed, less than the usual first interval of 2.5, so the attempt
        // must have been due already.
        Assert.True(fx.WaitFor(() => fx.Refresh.IsAuthenticating, 1));
        Assert.DoesNotContain(fx.Events, e => e.StartsWith("OnPlayerAuthenticationFailed"));
    }

    [Fact]
    public void A_login_takes_the_accounts_copy_even_behind_the_local_one()
    {
        using var fx = new RefreshFixture(_server);
        fx.Profile.Progress = Local(level: 300, id: 7);
        // Account 8 at level 2 replaces account 7 at level 300. A login is the player's own choice
        // of account, so the comparison isn't asked.
        fx.Online.Events.BroadcastEvent(ETypeEvent.OnPlayerLogin, new PlayerServerData { playerId = 8, levelIndex = 2 }, new PlayerCookie(), 1);
        Assert.True(fx.WaitFor(() => fx.Count("IUIManagement.RefreshProgressDone") == 1));
        Assert.Equal(["SetReferralCode()", "SetABTestTag(-1)", "SetRemoteGameData(8,2)"], fx.Profile.Changes);
    }

    /// <summary>Authenticates with a copy the comparison keeps, then waits for quiet.</summary>
    private static void SignIn(RefreshFixture fx)
    {
        fx.Profile.Progress = Local(level: 40, id: 7);
        fx.Profile.Code = "CODE";
        _ = fx;
        fx.Server.Enqueue("AuthenticateByDevice", ScriptedAnswer.Ok(Device(7, 30)));
        fx.Refresh.ForceRefreshProgress();
        Assert.True(fx.WaitFor(() => fx.Events.Any(e => e.StartsWith("OnPlayerAuthenticate("))));
    }

    [Fact]
    public void Uploads_follow_the_changes_with_a_35_second_pause_and_drop_the_records_below_the_synced_level()
    {
        using var fx = new RefreshFixture(_server);
        // One answer for each of the three uploads in this test: after the sign-in, after a
        // change, and after a won level.
        _server.Enqueue("SyncGameData", ScriptedAnswer.Ok(""), ScriptedAnswer.Ok(""), ScriptedAnswer.Ok(""));
        fx.Profile.Level = 41;
        SignIn(fx);
        Assert.True(fx.WaitFor(() => fx.Profile.Changes.Contains("ClearPlayerGameMeta(41)")));
        fx.Quiet();
        // Measured against the game's Clock, which NextSyncTime is based on. The range leaves one
        // second for the frames that ran since the upload.
        var after = fx.Refresh.NextSyncTime - Clock.UtcNow;
        Assert.InRange(after.TotalSeconds, 34, 35.1);

        fx.Online.Events.BroadcastEvent(ETypeEvent.OnGameDataChange);
        // 20 seconds fall short of the 35 second pause, so the change must wait. The further 16
        // bring the total to 36, and the upload goes out.
        fx.Online.Host.RunFor(20);
        Assert.Single(fx.Server.Requests, r => r.Operation == "SyncGameData");
        fx.Online.Host.RunFor(16);
        Assert.True(fx.WaitFor(() => fx.Server.Requests.Count(r => r.Operation == "SyncGameData") == 2));

        // A won level makes the upload due at once.
        fx.Quiet();
        fx.Online.Events.BroadcastEvent(ETypeEvent.OnGameDataChange);
        // The pause began anew with the second upload, so a third within the wait's ten seconds
        // can only come from the win.
        fx.Online.Events.BroadcastEvent(ETypeEvent.OnWinGamePlay, 5, 100u);
        Assert.True(fx.WaitFor(() => fx.Server.Requests.Count(r => r.Operation == "SyncGameData") == 3));
    }

    [Fact]
    public void A_failed_upload_keeps_the_records_and_waits_210_seconds_and_a_valid_answer_refreshes_the_game()
    {
        using var fx = new RefreshFixture(_server);
        // The first upload fails. The second is answered with a copy at level 90, ahead of the
        // local 40, which the game then has to take over.
        _server.Enqueue("SyncGameData", ScriptedAnswer.Code(500), ScriptedAnswer.Ok("{\"playerId\":7,\"levelIndex\":90}"));
        SignIn(fx);
        fx.Quiet();
        // The request is looked for as well, since the syncing flag is also down before the upload
        // has begun.
        Assert.True(fx.WaitFor(() => !fx.Refresh.IsSyncingGameData && fx.Server.Requests.Any(r => r.Operation == "SyncGameData")));
        fx.Quiet();
        // The data stays marked as not synced and its records are kept, because the server hasn't
        // stored them and the next upload still needs them.
        Assert.False(fx.Refresh.IsGameDataSynced);
        Assert.DoesNotContain(fx.Profile.Changes, c => c.StartsWith("ClearPlayerGameMeta"));
        Assert.InRange((fx.Refresh.NextSyncTime - Clock.UtcNow).TotalSeconds, 209, 210.1);

        // One second more than the 210 second wait, so the second upload is due.
        fx.Online.Host.RunFor(211);
        Assert.True(fx.WaitFor(() => fx.Profile.Changes.Contains("SetRemoteGameData(7,90)")));
        Assert.True(fx.WaitFor(() => fx.Count("IUIManagement.RefreshProgressDone") == 1));
    }

    [Fact]
    public void Waiting_for_the_upload_completes_at_once_when_synced_and_after_the_upload_otherwise()
    {
        using var fx = new RefreshFixture(_server);
        // The second answer is delayed by 200 ms so that the wait can be seen unfinished.
        _server.Enqueue("SyncGameData", ScriptedAnswer.Ok(""), new ScriptedAnswer(200, "", Delay: TimeSpan.FromMilliseconds(200)));
        SignIn(fx);
        fx.Quiet();
        var synced = fx.Refresh.WaitForSyncingGameData();
        fx.Online.Host.Step(2);
        Assert.True(synced.IsCompletedSuccessfully);
        // Waiting with nothing to upload must not send a request; the one counted here belongs to
        // the sign-in.
        Assert.Single(fx.Server.Requests, r => r.Operation == "SyncGameData");

        // The change makes the data unsynced again. The wait that follows gets its upload without
        // the 35 second pause.
        fx.Online.Events.BroadcastEvent(ETypeEvent.OnGameDataChange);
        var waiting = fx.Refresh.WaitForSyncingGameData();
        fx.Online.Host.Step(2);
        // Two frames take far less than the server's 200 ms, so a task completed by now would not
        // have waited for the answer.
        Assert.False(waiting.IsCompleted);
        Assert.True(fx.WaitFor(() => waiting.IsCompleted));
        Assert.Equal(2, fx.Server.Requests.Count(r => r.Operation == "SyncGameData"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_won_league_level_is_sent_and_a_failure_takes_the_heart_and_the_stars_back(bool accepted)
    {
        using var fx = new RefreshFixture(_server);
        _server.Enqueue("SyncGameData", ScriptedAnswer.Ok(""));
        SignIn(fx);
        fx.Quiet();
        // Queued once the sign-in and its upload are over, so the league request starts from a
        // quiet service.
        _server.Enqueue("CompleteLeague", accepted ? ScriptedAnswer.Ok("{\"leagueIndex\":6}") : ScriptedAnswer.Code(500));
        fx.Refresh.SynceCompletedLeague(new LevelMetaData { data = 1 });
        var wait = fx.Refresh.WaitForLeagueUpdate();
        Assert.True(fx.WaitFor(() => wait.IsCompleted));
        if (accepted)
        {
            // Success is announced to listeners and the league index is stored. A failure instead
            // removes one heart and resets the stars the level earned, so the win doesn't count.
            Assert.Contains("OnSyncScoreByServer(True)", fx.Events);
            Assert.Contains(fx.Profile.Changes, c => c.StartsWith("SetLeagueIndex("));
        }
        else
        {
            Assert.Contains("OnRemoveHeart(1)", fx.Events);
            Assert.Equal(1, fx.Count("IChestManager.ResetEarnStars"));
        }
    }

    [Theory]
    [InlineData(401, 1)]
    [InlineData(500, 2)]
    public void A_failed_referral_code_request_is_asked_again_once_after_six_seconds_unless_401(int status, int requests)
    {
        using var fx = new RefreshFixture(_server);
        _server.Enqueue("SyncGameData", ScriptedAnswer.Ok(""));
        // Three answers are queued although two requests are the most expected, so that a retry
        // too many would still get its scripted answer and be counted.
        _server.Enqueue("GetReferralCode", ScriptedAnswer.Code(status), ScriptedAnswer.Code(status), ScriptedAnswer.Code(status));
        // The profile's Code is left unset here, unlike in SignIn, because its absence is what
        // causes the referral request.
        fx.Profile.Progress = Local(level: 40, id: 7);
        _server.Enqueue("AuthenticateByDevice", ScriptedAnswer.Ok(Device(7, 30)));
        fx.Refresh.ForceRefreshProgress();
        Assert.True(fx.WaitFor(() => fx.Server.Requests.Any(r => r.Operation == "GetReferralCode")));
        fx.Quiet();
        // Five seconds are short of the six second delay, so there is still one request. Two more
        // pass it, and with a 500 the second request goes out.
        fx.Online.Host.RunFor(5);
        Assert.Single(fx.Server.Requests, r => r.Operation == "GetReferralCode");
        fx.Online.Host.RunFor(2);
        fx.Online.Settle(0.5);
        // Ten further seconds leave time for another retry, which must not come: the code is asked
        // for again only once.
        fx.Online.Host.RunFor(10);
        fx.Online.Settle(0.3);
        Assert.Equal(requests, fx.Server.Requests.Count(r => r.Operation == "GetReferralCode"));
    }
}
