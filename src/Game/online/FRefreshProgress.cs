/*
 * Signs the player in, uploads changed progress and swaps the local progress for the server's copy
 * when that one is to be taken. ConnetionUpdate drives it as a tick registered with the task
 * manager: it either starts an upload or counts towards the next sign-in attempt. Server copies
 * come from a sign-in, an upload's answer or the login event; they pass Refused, then SetPending
 * stores the copy and Refresh applies it. ResetEntireGame wipes the local player instead. Both
 * rebuilds flush the task manager, so they must register the tick again, and the boolean flags
 * keep attempts and uploads from overlapping.
 */
using System.Net;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Profile;

namespace Game.Online;

/// <summary>Keeps the player signed in and the progress in step with the server's copy.</summary>
public interface IRefreshProgress
{
    bool IsAuthenticating { get; }

    /// <summary>Starts an attempt on the next frame when the player is unauthenticated and idle.</summary>
    void ForceRefreshProgress();

    /// <summary>Once no attempt runs: false when the server's copy is about to replace the local one.</summary>
    Task<bool> IsNotRefreshInProgress();

    /// <summary>
    /// Completes when no league result is being sent, whether the last one succeeded or failed; at
    /// once when none is under way.
    /// </summary>
    Task WaitForLeagueUpdate();

    void SynceCompletedLeague(LevelMetaData levelMeta);

    /// <summary>Asks for an upload now and completes once the progress is on the server.</summary>
    Task WaitForSyncingGameData();
}

public class FRefreshProgress : IRefreshProgress
{
    public const float MAX_INTERVAL = 64f;
    public const string LOG_TAG = "<b><color=aqua>[RefreshProgress] </color></b>";
    /// <summary>
    /// Coins taken locally when a sign-in finds that the server holds a different name or flag for
    /// the player.
    /// </summary>
    public const uint NAME_CHANGE_COST = 150;
    public const double SYNC_PAUSE_AFTER_SUCCESS = 35;
    public const double SYNC_PAUSE_AFTER_FAILURE = 210;
    public const double SYNC_PAUSE_AFTER_REFRESH = 7;
    public const double REFERRAL_RETRY_DELAY = 6;

    // Ceilings no player reaches by playing: a server copy beyond them is not taken.
    public const uint MAX_PLAUSIBLE_COINS = 10_000_000;
    /// <summary>
    /// The ceiling for a single booster or power-up count, not for their sum.
    /// </summary>
    public const int MAX_PLAUSIBLE_COUNT = 9_999;
    public const int MAX_PLAUSIBLE_LEAGUE_LEVEL = 100_000;
    /// <summary>
    /// The longest list accepted for booster counts, power-up counts or power-up locks.
    /// </summary>
    private const int MAX_PLAUSIBLE_LIST = 64;

    private readonly FReferralManager _referralManager;
    private IEventManager? _eventManager;
    private IOnlineService? _onlineService;
    private ITavrinGameManager? _gameManager;
    private IPlayerProfile? _playerProfile;
    private IUIManagement? _uiManagement;
    private ITaskManager? _taskManager;
    private ITutorialManager? _tutorialManager;
    private IChestManager? _chestManager;
    private ILevelManager? _levelManager;

    /// <summary>
    /// 1 while a sign-in is applying the server's copy, 0 after a sign-in has run to its end, -1
    /// before that, after a rebuild or when the local copy is kept.
    /// </summary>
    private int _refreshState = -1;
    /// <summary>
    /// Stays true through the whole handling of a successful answer, including a rebuild of the
    /// game, and not just while the request is out.
    /// </summary>
    private bool _isTryingToAuthenticate;
    private bool _isSyncingGameData;
    /// <summary>
    /// False means there are local changes to upload. It turns true when an upload starts, not when
    /// it ends, and GameDataChange turns it false again.
    /// </summary>
    private bool _isGameDataSynced;
    private bool _isSyncingLeague;
    /// <summary>
    /// The level at the moment the upload began. The player may have moved on before the answer
    /// arrives, and only the uploaded level's data is to be cleared.
    /// </summary>
    private int _syncedLevelId;
    /// <summary>
    /// Seconds counted towards the next sign-in attempt. It is also set directly: above the
    /// interval to force an attempt, below zero to delay one.
    /// </summary>
    private float _elapsedTime;
    private float _interval = 2.5f;
    /// <summary>
    /// Tells whether _pendingGameData holds a copy that Refresh has yet to take.
    /// </summary>
    private bool _isPendingPlayerAvailable;
    private PlayerServerData _pendingGameData;
    /// <summary>
    /// Uploads wait until the clock has passed this moment; DateTime.MinValue means no pause.
    /// </summary>
    private DateTime _nextSyncTime = DateTime.MinValue;
    private Action? _tick;

    public FRefreshProgress()
    {
        CServiceLocator.Register<IRefreshProgress>(this);
        _referralManager = new FReferralManager();
    }

    internal FReferralManager ReferralManager => _referralManager;

    internal float Interval => _interval;

    internal float ElapsedTime => _elapsedTime;

    internal bool IsGameDataSynced => _isGameDataSynced;

    internal bool IsSyncingGameData => _isSyncingGameData;

    internal DateTime NextSyncTime => _nextSyncTime;

    public bool IsAuthenticating => _isTryingToAuthenticate;

    /// <summary>
    /// Services are looked up once and kept, so one registered later is not noticed. The tick is
    /// registered last, when the fields it reads are filled.
    /// </summary>
    public virtual void Initialization(ITavrinGameManager gameManager)
    {
        _gameManager = gameManager;
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _onlineService = CServiceLocator.Resolve<IOnlineService>();
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _uiManagement = CServiceLocator.Resolve<IUIManagement>();
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _tutorialManager = CServiceLocator.Resolve<ITutorialManager>();
        _chestManager = CServiceLocator.Resolve<IChestManager>();
        _levelManager = CServiceLocator.Resolve<ILevelManager>();
        if (_eventManager != null)
        {
            _eventManager.ListenToEvent(ETypeEvent.OnGameDataChange, GameDataChange);
            _eventManager.ListenToEvent(ETypeEvent.OnPlayerLogout, PlayerLogout);
            _eventManager.ListenToEvent<PlayerServerData, PlayerCookie, int>(ETypeEvent.OnPlayerLogin, OnPlayerLogin);
            _eventManager.ListenToEvent<bool>(ETypeEvent.OnApplicationPause, ApplicationPause);
            _eventManager.ListenToEvent<int, uint>(ETypeEvent.OnWinGamePlay, WinGamePlay);
        }
        if (_playerProfile != null && _onlineService != null && _eventManager != null)
            _referralManager.Initialization(_playerProfile, _onlineService, _eventManager);
        RegisterTick();
    }

    /// <summary>
    /// Called again at the end of both rebuilds, after FlushAllTasks, so that sign-in attempts and
    /// uploads carry on. The delegate is created once and reused.
    /// </summary>
    private void RegisterTick() => _taskManager?.LatedUpdateRegister(_tick ??= ConnetionUpdate);

    private bool CanAuthenticateing => !_isTryingToAuthenticate && (_onlineService == null || !_onlineService.IsPlayerAuthenticted());

    public void ForceRefreshProgress()
    {
        // 65 is above MAX_INTERVAL, so the next tick reaches an attempt however far the interval
        // has grown.
        if (CanAuthenticateing) _elapsedTime = 65f;
    }

    public async Task<bool> IsNotRefreshInProgress()
    {
        while (_isTryingToAuthenticate) await NextFrame();
        return _refreshState != 1;
    }

    public async Task WaitForLeagueUpdate()
    {
        while (_isSyncingLeague) await NextFrame();
    }

    /// <summary>
    /// Lifts the upload pause and waits for the tick to do the work, so it needs a signed-in player
    /// to get anywhere. A failed upload does not end the wait: the data counts as changed again and
    /// the next try comes after the failure pause. With nothing to upload it returns at once.
    /// </summary>
    public async Task WaitForSyncingGameData()
    {
        _nextSyncTime = Clock.UtcNow;
        while (_isSyncingGameData || !_isGameDataSynced) await NextFrame();
    }

    private static Task NextFrame() => FCoroutineAgent.Instance.CoroutineToTaskAsync((object?)null!);

    private static Task Seconds(float seconds) => FCoroutineAgent.Instance.CoroutineToTaskAsync(new WaitForSeconds(seconds));

    internal void ConnetionUpdate()
    {
        var authenticated = _onlineService != null && _onlineService.IsPlayerAuthenticted();
        // A league result goes first: no upload starts while one is being sent.
        if (authenticated && !_isSyncingLeague && !_isSyncingGameData && !_isGameDataSynced && _nextSyncTime < Clock.UtcNow)
        {
            // Raised before the call, so a later tick cannot start a second upload while this one
            // runs.
            _isSyncingGameData = true;
            SyncPlayerGameData();
            return;
        }
        if (!CanAuthenticateing) return;
        _elapsedTime += Time.DeltaTime;
        if (_elapsedTime < _interval) return;
        _elapsedTime = 0f;
        // Attempts are spaced ever wider: after 2.5, 5, 10, 20 and 40 seconds, then every 64. A
        // successful sign-in does not shorten the interval; an invalid server copy or a full reset
        // puts it back to 1.
        _interval = Math.Min(_interval * 2f, MAX_INTERVAL);
        TryToAuthenticatePlayer();
    }

    private void TryToAuthenticatePlayer()
    {
        if (_isTryingToAuthenticate) return;
        _isTryingToAuthenticate = true;
        if (_onlineService == null)
        {
            _isTryingToAuthenticate = false;
            return;
        }
        // From here on the callbacks are responsible for clearing _isTryingToAuthenticate; until
        // they do, no further attempt starts.
        _onlineService.Authenticate(OnAuthenticationSuccess, OnAuthenticationFailed, _gameManager?.IsOpenShop ?? false);
    }

    private async Task OnAuthenticationSuccess(AuthenticationResult result)
    {
        try
        {
            var cookie = result.PlayerCookie;
            var serverData = result.PlayerServerData;
            _playerProfile?.SetPlayerAuthentication(cookie.PlayerId, cookie.sessionToken ?? string.Empty);
            // IsImplausible does not log, so a refused copy leaves a single line in the log,
            // written later by AuthenticationDone.
            if (!IsImplausible(serverData)) _playerProfile?.SetTeamId(serverData.TeamId);
            await AuthenticationDone(serverData, result.GroupId, result.ZoneId, cookie.AvatarName);
        }
        finally
        {
            // Cleared even when applying the answer throws; otherwise no sign-in could start
            // again.
            _isTryingToAuthenticate = false;
        }
    }

    /// <summary>Null when a server copy is one the game itself could reach; else what is wrong with it.</summary>
    public static string? Implausible(PlayerServerData d, int maxGameLevel)
    {
        // One past the last level is still accepted: with 240 levels, 241 passes and 242 is
        // refused.
        if (d.levelIndex < 0 || d.levelIndex > maxGameLevel + 1) return $"level {d.levelIndex} is outside 0 to {maxGameLevel + 1}";
        if (d.leagueLevel < 0 || d.leagueLevel > MAX_PLAUSIBLE_LEAGUE_LEVEL) return $"league level {d.leagueLevel} is out of range";
        if (d.coinCount > MAX_PLAUSIBLE_COINS) return $"{d.coinCount} coins are more than any player holds";
        if (d.earnStarts < 0 || d.earnStarts > PlayerGameData.MAX_EARNED_STARS) return $"{d.earnStarts} earned stars are outside 0 to {PlayerGameData.MAX_EARNED_STARS}";
        // Both lists go through the same checks, and the name also picks the lower bound: a
        // power-up count of -1 passes, a booster count of -1 does not. A missing list is accepted.
        foreach (var (name, list) in new[] { ("booster", d.boostCounts), ("power-up", d.powerUpCounts) })
        {
            if (list is null) continue;
            if (list.Length > MAX_PLAUSIBLE_LIST) return $"{list.Length} {name} counts";
            foreach (var n in list)
                if (n < (name == "power-up" ? -1 : 0) || n > MAX_PLAUSIBLE_COUNT) return $"a {name} count of {n}";
        }
        // The pattern does not match null, so a missing lock list passes too.
        if (d.isPowerUpLock is { Length: > MAX_PLAUSIBLE_LIST }) return $"{d.isPowerUpLock.Length} power-up locks";
        return null;
    }

    private int MaxGameLevel => _levelManager?.MaxGameLevel ?? 240;

    private bool IsImplausible(PlayerServerData data) => data.IsValid && Implausible(data, MaxGameLevel) is not null;

    /// <summary>True (with one line in the log) when the copy is refused, so nothing of it is applied.</summary>
    private bool Refused(PlayerServerData data)
    {
        // An invalid copy also gives false here, so false alone does not mean that the copy is
        // valid.
        if (!data.IsValid || Implausible(data, MaxGameLevel) is not { } why) return false;
        CLog.Error(LOG_TAG + "The server's copy of the progress is refused: " + why);
        return true;
    }

    private async Task AuthenticationDone(PlayerServerData serverData, int groupId, string zoneId, string name)
    {
        if (!serverData.IsValid)
        {
            // With 0.8 of 1 second already counted, the next attempt follows about 0.2 seconds
            // after this one is over. The authentication must be reset as well, because the tick
            // makes no attempt for a player who counts as signed in.
            _elapsedTime = 0.8f;
            _interval = 1f;
            _onlineService?.ResetAuthentication();
            return;
        }
        var profile = _playerProfile;
        if (profile == null) return;
        var local = profile.NormalizedGameData();
        // The device holds another player's progress, for example local id 7 against server id 9:
        // it is wiped and the sign-in starts afresh. A local id of 0 belongs to nobody yet and
        // takes the server's id further down.
        if (local.PlayerId != 0 && local.PlayerId != serverData.PlayerId)
        {
            await ResetEntireGame(false);
            _onlineService?.ResetAuthentication();
            return;
        }
        var refused = Refused(serverData);
        _refreshState = refused ? -1 : FindoutWhichGameDataIsNewer(local, serverData);
        // A refused copy does not fail the sign-in: the local progress stays, the server's player
        // id is adopted, and the steps below still run, except for taking the name.
        if (refused)
        {
            profile.RefreshGamePlayerId(serverData.PlayerId, true);
        }
        else if (_refreshState == 1)
        {
            SetPending(serverData);
            await Refresh();
        }
        else
        {
            var nick = profile.PlayerNikeName;
            // The server's name and flag win, and the change is charged. Flags count only when
            // both are known: -1 against 3 with equal names costs nothing, 2 against 5 costs 150
            // coins. A player without a local name is not charged and gets the name further down.
            if (nick.Length > 0
                && ((profile.FlagId >= 0 && serverData.FlagId >= 0 && profile.FlagId != serverData.FlagId) || nick != name))
            {
                profile.SetNikeName(name, serverData.FlagId);
                profile.RemoveCoin(NAME_CHANGE_COST, false);
            }
            profile.RefreshGamePlayerId(serverData.PlayerId, true);
        }
        _refreshState = 0;
        if (!refused && profile.PlayerNikeName != name) profile.SetNikeName(name, serverData.FlagId);
        // The reward check does nothing without a referral code, so a missing code is fetched
        // first and the check runs as its success callback.
        if (profile.ReferralCode.Length == 0) _onlineService?.RetriveReferralCode(_referralManager.GetReferralReward, TryGetReferalCodeAgian);
        else _referralManager.GetReferralReward();
        profile.SetZoneId(zoneId);
        _eventManager?.BroadcastEvent(ETypeEvent.OnPlayerAuthenticate, serverData, groupId);
    }

    /// <summary>1 when the server's copy is to be taken, -1 to keep the local one.</summary>
    public static int FindoutWhichGameDataIsNewer(PlayerGameData local, PlayerServerData remote)
    {
        var localLevel = Math.Max(0, local.LevelIndex);
        var localLeague = Math.Max(0, local.LeagueLevel);
        var localCoins = local.CoinCount;
        var localStars = Math.Clamp(local.EarnedStars, 0, PlayerGameData.MAX_EARNED_STARS);
        var remoteLevel = Math.Max(0, remote.LevelIndex);
        var remoteCoins = remote.CoinCount;
        var remoteStars = Math.Max(0, remote.EarnedStars);
        // The level outweighs everything after it: local 12 against remote 15 takes the server's
        // copy, whatever the coins say.
        if (remoteLevel < localLevel) return -1;
        if (localLevel < remoteLevel) return 1;
        // The league can only speak for the server: local 3 against remote 5 takes its copy, while
        // local 5 against remote 3 leaves the decision to the checks below.
        if (remote.LeagueLevel >= 1 && localLeague < remote.LeagueLevel) return 1;
        // From equal levels on, a difference in coins or stars keeps the local copy even when the
        // server has more: 100 local against 500 remote gives -1.
        if (localCoins != remoteCoins) return -1;
        if (localStars != remoteStars) return -1;
        if (!remote.IsBoostLock && local.BoostLock) return 1;
        if (!local.BoostLock && remote.IsBoostLock) return -1;
        var localBoosts = local.BoostCounts ?? [];
        var remoteBoosts = remote.BoostCounts;
        // Only the positions that both lists have are compared; a difference in length alone
        // decides nothing.
        var shorter = Math.Min(localBoosts.Length, remoteBoosts.Length);
        for (int i = 0; i < shorter; i++)
            if (localBoosts[i] != remoteBoosts[i]) return -1;
        // The last tie-break: the server needs strictly more unlocked power-ups, so two equal
        // copies keep the local one.
        return CountUnlocked(remote.IsPowerUpLock) > CountUnlocked(local.IsPowerUpLock ?? []) ? 1 : -1;
    }

    private static int CountUnlocked(bool[] locks)
    {
        int count = 0;
        foreach (var locked in locks)
            if (!locked) count++;
        return count;
    }

    private void SetPending(PlayerServerData data)
    {
        _pendingGameData = data;
        _isPendingPlayerAvailable = true;
    }

    private async Task Refresh()
    {
        if (!_isPendingPlayerAvailable)
        {
            CLog.Warning(LOG_TAG + "There is no data available for refresh progress!");
            return;
        }
        _gameManager?.IncreaseBrachId();
        // The progress about to be set comes from the server, so there is nothing to upload.
        _isGameDataSynced = true;
        _playerProfile?.SetRemoteGameData(_pendingGameData);
        // Emptied once it is taken, so a second call without a new SetPending only logs a warning.
        _pendingGameData = default;
        _isPendingPlayerAvailable = false;

        if (_uiManagement != null) await _uiManagement.RefreshProgressPreparation();
        _taskManager?.FlushAllTasks();
        // Both resets start before the event and are awaited after it, so they run alongside the
        // listeners' own work. The profile already holds the new progress by then.
        var services = _onlineService?.ResetServices() ?? Task.CompletedTask;
        var tutorial = _tutorialManager?.ResetTutorialLevel() ?? Task.CompletedTask;
        _eventManager?.BroadcastEvent(ETypeEvent.OnRefreshProgress);
        await Task.WhenAll(services, tutorial);
        await Seconds(1f);

        if (_uiManagement != null) await _uiManagement.RefreshProgressDone();
        _isSyncingGameData = false;
        _refreshState = -1;
        _gameManager?.RunOnQuitGamePlay();
        if (_gameManager?.GameState == EGameState.Home) _referralManager.GetReferralReward();
        RegisterTick();
        // Replaces a longer pause that OnSyncSuccess may have set just before calling this.
        _nextSyncTime = Clock.UtcNow.AddSeconds(SYNC_PAUSE_AFTER_REFRESH);
    }

    /// <summary>
    /// Wipes the local player and rebuilds the game without a server copy. isLogout decides only
    /// whether the A/B test tag survives: a logout keeps it.
    /// </summary>
    private async Task ResetEntireGame(bool isLogout)
    {
        _gameManager?.IncreaseBrachId();
        if (_uiManagement != null) await _uiManagement.RefreshProgressPreparation();
        _taskManager?.FlushAllTasks();
        var services = _onlineService?.ResetServices() ?? Task.CompletedTask;

        var profile = _playerProfile;
        if (profile != null)
        {
            profile.SetReferralCodeState(false);
            profile.SetReferralCode(string.Empty);
            profile.ClearZoneId();
            if (!isLogout) profile.SetABTestTag(-1);
        }
        _gameManager?.ClearNotifications();
        // Runs on the thread pool but is awaited, so the event below goes out only after the
        // profile has been emptied.
        if (profile != null) await Task.Run(profile.ResetData);

        var tutorial = _tutorialManager?.ResetTutorialLevel() ?? Task.CompletedTask;
        // Keeps the emptied progress from counting as a change to upload.
        _isGameDataSynced = true;
        _eventManager?.BroadcastEvent(ETypeEvent.OnRefreshProgress);
        await Task.WhenAll(services, tutorial);
        await Seconds(1f);

        if (_uiManagement != null) await _uiManagement.RefreshProgressDone();
        _isSyncingGameData = false;
        _refreshState = -1;
        _gameManager?.RunOnQuitGamePlay();
        RegisterTick();
        _isTryingToAuthenticate = false;
        // Elapsed time and interval are equal, so the first tick that finds the player signed out
        // tries to sign in at once.
        _interval = 1f;
        _elapsedTime = 1f;
        _nextSyncTime = Clock.UtcNow.AddSeconds(SYNC_PAUSE_AFTER_REFRESH);
    }

    private async Task OnAuthenticationFailed(HttpStatusCode status)
    {
        _isTryingToAuthenticate = false;
        // This status means a wipe of the local player, followed by the logout event; the failure
        // event below is not sent for it.
        if (status == HttpStatusCode.NoContent)
        {
            await ResetEntireGame(false);
            _eventManager?.BroadcastEvent(ETypeEvent.OnPlayerLogout);
            return;
        }
        _eventManager?.BroadcastEvent(ETypeEvent.OnPlayerAuthenticationFailed, status);
        switch ((int)status)
        {
            case 205:
            case 503:
                break;
            case 400:
                CLog.Error(LOG_TAG + "Player Not Valid Error Code : " + (int)status);
                // Starts the count below zero, which adds 4 seconds to the next wait: an interval
                // of 10 becomes 14.
                _elapsedTime = -4f;
                break;
            default:
                CLog.Warning(LOG_TAG + "Authentication Failed status : " + (int)status);
                break;
        }
    }

    private void PlayerLogout() => Guard(LogoutAsync(), nameof(PlayerLogout));

    private async Task LogoutAsync()
    {
        // The authentication is reset only after the wipe, so the next sign-in starts from an
        // empty profile.
        await ResetEntireGame(true);
        _onlineService?.ResetAuthentication();
    }

    private void OnPlayerLogin(PlayerServerData data, PlayerCookie cookie, int groupId) => Guard(PlayerLogin(data), nameof(PlayerLogin));

    /// <summary>
    /// Applies the login's copy without comparing it to the local progress. A refused copy changes
    /// nothing, since the check comes before the first write.
    /// </summary>
    private async Task PlayerLogin(PlayerServerData data)
    {
        if (Refused(data)) return;
        SetPending(data);
        _playerProfile?.SetReferralCode(string.Empty);
        _playerProfile?.SetABTestTag(-1);
        await Refresh();
    }

    private void GameDataChange() => _isGameDataSynced = false;

    private void ApplicationPause(bool paused)
    {
        // Coming back to the app with a network skips the rest of the waiting time.
        if (!paused && Application.HasNetwork && CanAuthenticateing) _elapsedTime = 65f;
    }

    /// <summary>
    /// Lifts the pause after a won level, so changed progress can go up on the next tick.
    /// </summary>
    private void WinGamePlay(int level, uint score) => _nextSyncTime = DateTime.MinValue;

    private void SyncPlayerGameData()
    {
        // Marked before the request goes out, so a change made while it is under way clears the
        // mark again and gets its own upload later.
        _isGameDataSynced = true;
        _syncedLevelId = _playerProfile?.GetCurrentLevel() ?? 0;
        if (_onlineService == null)
        {
            _isSyncingGameData = false;
            return;
        }
        _onlineService.UpdateGameData(OnSyncSuccess, OnSynceFailed);
    }

    private async Task OnSyncSuccess(PlayerServerData data)
    {
        try
        {
            _nextSyncTime = Clock.UtcNow.AddSeconds(SYNC_PAUSE_AFTER_SUCCESS);
            _playerProfile?.ClearPlayerGameMeta(_syncedLevelId);
            _syncedLevelId = 0;
            // An answer need not carry a copy; only a valid and plausible one replaces the local
            // progress.
            if (data.IsValid && !Refused(data))
            {
                SetPending(data);
                await Refresh();
            }
        }
        finally
        {
            // Cleared even if the rebuild throws; otherwise uploads would stop and
            // WaitForSyncingGameData would never finish.
            _isSyncingGameData = false;
        }
    }

    private void OnSynceFailed(HttpStatusCode status)
    {
        _nextSyncTime = Clock.UtcNow.AddSeconds(SYNC_PAUSE_AFTER_FAILURE);
        _isSyncingGameData = false;
        // The data still counts as changed, so the tick tries again after the pause, or sooner
        // after a won level or a call to WaitForSyncingGameData.
        _isGameDataSynced = false;
    }

    public virtual void SynceCompletedLeague(LevelMetaData levelMeta)
    {
        if (_onlineService == null) return;
        // Holds back progress uploads and WaitForLeagueUpdate until one of the two callbacks
        // clears it.
        _isSyncingLeague = true;
        _onlineService.SendCompleteLeague(levelMeta, UpdateLeagueSuccess, LeagueSynceFialed);
    }

    private void UpdateLeagueSuccess(int leagueIndex)
    {
        _isSyncingLeague = false;
        // The server's league index is stored before the event, so listeners read the new one.
        _playerProfile?.SetLeagueIndex(leagueIndex);
        _eventManager?.BroadcastEvent(ETypeEvent.OnSyncScoreByServer, true);
    }

    private void LeagueSynceFialed(HttpStatusCode status)
    {
        _isSyncingLeague = false;
        _eventManager?.BroadcastEvent(ETypeEvent.OnRemoveHeart, 1);
        _chestManager?.ResetEarnStars();
    }

    private void TryGetReferalCodeAgian(HttpStatusCode status)
    {
        // A 401 is not retried. Other failures get one more try after the delay, without
        // callbacks; if that fails too, the next sign-in asks again because the code is still
        // empty.
        if (status == HttpStatusCode.Unauthorized) return;
        _taskManager?.StartDelayTask(() => _onlineService?.RetriveReferralCode(null, null), REFERRAL_RETRY_DELAY);
    }

    /// <summary>
    /// Lets event handlers that return nothing start asynchronous work. The catch is essential,
    /// because an exception leaving an async void method cannot be caught by its caller.
    /// </summary>
    private static async void Guard(Task task, string name)
    {
        try
        {
            await task;
        }
        catch (Exception e)
        {
            CLog.Error(LOG_TAG + name + " failed: " + e.GetType().Name + ": " + e.Message);
        }
    }
}
