/*
 * Builds and runs the main menu's team page. Build creates the panels, and Initialization must
 * follow to resolve services, subscribe to events and reset the state. RefreshSocialState is the
 * hub: tab moves, authentication, retries and finished requests lead there, and it shows the
 * low-level or no-connection panel, starts the real-time channel for a team id above 0, or polls
 * for membership. The channel reports back through bus events that fill or clear the team section.
 * The kicked flag, the new-member flag, the two task ids and the busy circle are shared by these
 * paths, so a change to one handler can affect the others.
 */
using System.Globalization;
using System.Net;
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Online;
using Game.Profile;

namespace Game.Social;

/// <summary>
/// The main menu's team tab (page 3). It picks one of four faces — low level, no connection, no team,
/// in a team — and drives every change of the player's membership: the suggested teams, search,
/// creation and joining (with the nickname first when there is none), the team channel and its
/// retries, the membership poll while the player has no team, and a message for every failure.
/// </summary>
public class TeamMainMenuScreen : Component
{
    public const string BEFORE_DONAIT = "YouHaveAlreadyDonated";
    public const string ALREADY_LEAVE_TEAM = "AreYourSureLeaveTeam";
    public const string SUCCESFULL_JOIN_TEAM = "WellcomeToTeam";
    public const string SUCCESE_CREATE_TEAM = "SuccessfullyCreatedTeam";
    public const string ON_ALREADY = "AreYourSure";
    public const string KICKED = "YouLeftTheTeam";
    public const string NO_SUCH_TEAM = "ThisTeamNoExists";
    public const string NOT_Team = "IDidNotFindAnyTeam";
    public const string SCREEN_TEAM_INFO = "TeamInfoScreen";
    public const string SCREEN_MYTEAM_INFO = "MyTeamInfoScreen";
    public const string DIALOG_SCREEN = "DialogScreen";
    public const string SCREEN_MESSAGEYESNO = "MessageYesNoScreen";
    public const string NAME_EDITTEAM_SCREEN = "EditTeamScreen";
    public const string CONNECTION_SCREEN = "InternetConnectionScreen";
    /// <summary>
    /// The limit is inclusive: level 19 gets the low-level panel, level 20 gets the team tab.
    /// </summary>
    public const int TEAM_LEVEL_LIMIT = 20;
    /// <summary>
    /// This and the next constant are server answers to a join or creation, matched in
    /// TeamRequestFailed after the status code is cast to int.
    /// </summary>
    public const int SAME_TEAM_CODE = 252;
    public const int TEAM_LEVEL_HIGHER = 253;
    /// <summary>
    /// Compared with the scroll's tab index. Refreshing, polling and opening the channel all depend
    /// on the player being on this tab.
    /// </summary>
    public const int TAB_INDEX = 3;
    public const int FIRST_TEAM_REWARD = 100;
    /// <summary>
    /// The float delays here are seconds handed to the task manager. A channel stopped by 401 is
    /// retried after 5 s and one stopped by another failure after 9 s; a poll that finds no team
    /// repeats after 20 s and a failed one after 40 s.
    /// </summary>
    public const float RETRY_AFTER_UNAUTHORISED = 5f;
    public const float RETRY_AFTER_STOP = 9f;
    public const float CHECK_AFTER_NO_TEAM = 20f;
    public const float CHECK_AFTER_FAILURE = 40f;
    public const float KICK_LOCK = 0.5f;
    /// <summary>
    /// These three set how long the suggested teams may not be requested again, counted from the
    /// answer and not from the request.
    /// </summary>
    public static readonly TimeSpan TeamsAfterAnswer = TimeSpan.FromMinutes(1);
    public static readonly TimeSpan TeamsAfterFailure = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan TeamsAfterServerError = TimeSpan.FromSeconds(40);

    /// <summary>The first-team reward is paid once per player; this saved key, with the player's id, says it was.</summary>
    public const string REWARD_PAID_KEY = "TeamRewardPaid_{0}";

    /// <summary>Universal time as the tab reads it; tests move it.</summary>
    public static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    private ISpriteDataBase? _spriteDataBase;
    private IPlayerProfile? _playerProfile;
    private IMainMenuScroll? _mainMenuScroll;
    private IOnlineService? _onlineService;
    private IRealTimeService? _realTimeService;
    private IRefreshProgress? _refreshProgress;
    private IInputManager? _inputManager;
    private IEventManager? _eventManager;
    private ITavrinGameManager? _gameManager;
    private ITaskManager? _taskManager;
    private IUIManagement? _uiManagement;
    private IMainMenuManagement? _mainMenuManagement;
    private ISocialProfile? _socialProfile;
    private GameObject? _refreshCircle;
    private GameObject? _noConnection;
    private GameObject? _lowLevelSection;
    private TeamDetailSection? _teamDetail;
    private int _footerIndex;
    /// <summary>
    /// 0 means no retry is pending. The id goes back to 0 when the task runs or is removed, so that
    /// a later RemoveTask can't hit a task that has since taken the same number.
    /// </summary>
    private uint _retryServiceTaskId;
    /// <summary>
    /// Set when this player is kicked, and makes UpdateTeamDataSuccess ignore team data that still
    /// arrives. It is cleared when the channel starts again or the player creates a team.
    /// </summary>
    private bool _isPlayerKicked;
    private uint _checkStateTaskId;
    /// <summary>
    /// True while a membership request is in flight, which keeps CheckMemberShipState from sending
    /// a second one beside it.
    /// </summary>
    private bool _isCheckingMemberShipState;
    /// <summary>
    /// Reused from check to check until it is cancelled. A cancelled source can't be reset, so
    /// CheckMemberShipState then makes a new one.
    /// </summary>
    private CancellationTokenSource? _checkToken;
    /// <summary>
    /// Records a join whose welcome is still owed. UpdateTeamDataSuccess pays it with the welcome
    /// screen, or drops it when the reward dialog takes its place.
    /// </summary>
    private bool _isNewJoinMemeber;
    private ILocalizeDetect? _localizeDetect;
    /// <summary>
    /// Suggested teams are requested only after this universal time. MinValue lets the next tap
    /// request them at once.
    /// </summary>
    private DateTime _nextAvailavleTeam = DateTime.MinValue;

    public bool IsInitialised { get; private set; }
    public TeamDetailSection? Detail => _teamDetail;
    public bool IsLowLevelShown => _lowLevelSection?.ActiveSelf ?? false;
    public bool IsNoConnectionShown => _noConnection?.ActiveSelf ?? false;
    public int FooterIndex => _footerIndex;
    public uint RetryTaskId => _retryServiceTaskId;
    public uint CheckTaskId => _checkStateTaskId;
    public bool IsCheckingMembership => _isCheckingMemberShipState;
    public bool IsPlayerKicked => _isPlayerKicked;
    public bool IsNewJoinMember => _isNewJoinMemeber;
    public DateTime NextAvailableTeams => _nextAvailavleTeam;

    /// <summary>
    /// Both conditions matter: the tab index stays at 3 when the player leaves the home state from
    /// this tab, so the index alone doesn't prove that the page is on view.
    /// </summary>
    public bool CanRefreshMenu => _gameManager != null && _gameManager.GameState == EGameState.Home && _footerIndex == TAB_INDEX;

    /// <summary>
    /// The circle is also a lock: while it shows, OnTapClick doesn't load suggested teams. A path
    /// that turns it on therefore needs an answer or failure that turns it off.
    /// </summary>
    public bool CircleEnableState
    {
        get => _refreshCircle?.ActiveSelf ?? false;
        set => _refreshCircle?.SetActive(value);
    }

    public bool NoConnection
    {
        set => _noConnection?.SetActive(value);
    }

    private long PlayerId => _playerProfile?.PlayerId ?? 0;
    /// <summary>
    /// 0 stands for no team, also when there is no profile, which is why callers test for values
    /// above 0.
    /// </summary>
    private long TeamId => _playerProfile?.TeamId ?? 0;
    private bool IsAuthenticated => _onlineService?.IsPlayerAuthenticted() ?? false;
    private bool IsTeamMember => _playerProfile?.IsTeamMember ?? false;

    /// <summary>
    /// Call once after Build. A second call would subscribe the handlers again, and each event
    /// would then be handled twice.
    /// </summary>
    public void Initialization()
    {
        _spriteDataBase = CServiceLocator.Resolve<ISpriteDataBase>();
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _mainMenuScroll = CServiceLocator.Resolve<IMainMenuScroll>();
        _onlineService = CServiceLocator.Resolve<IOnlineService>();
        _realTimeService = CServiceLocator.Resolve<IRealTimeService>();
        _refreshProgress = CServiceLocator.Resolve<IRefreshProgress>();
        _inputManager = CServiceLocator.Resolve<IInputManager>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _gameManager = CServiceLocator.Resolve<ITavrinGameManager>();
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _uiManagement = FUIElement.UIManagement;
        _mainMenuManagement = CServiceLocator.Resolve<IMainMenuManagement>();
        _socialProfile = CServiceLocator.Resolve<ISocialProfile>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        if (_mainMenuScroll != null)
        {
            // Both scroll events lead to the same handler, so a drag by the player and a move made
            // by code update the tab index alike.
            _mainMenuScroll.OnDragEnd += OnMoveToTeamTab;
            _mainMenuScroll.OnMoveToContentCalled += OnMoveToTeamTab;
        }
        if (_eventManager != null)
        {
            _eventManager.ListenToEvent<long, string>(ETypeEvent.OnUserKicked, (id, n) => Guard(() => OnUserKicked(id, n)));
            _eventManager.ListenToEvent<PlayerSocialData>(ETypeEvent.OnSocialDataSynced, d => Guard(() => _ = UpdateTeamDataSuccess(d)));
            _eventManager.ListenToEvent(ETypeEvent.OnRealtimeServiceStart, () => Guard(RealtimeStarted));
            _eventManager.ListenToEvent<HttpStatusCode>(ETypeEvent.OnRealTimeServiceStop, c => Guard(() => OnRealtimeStop(c)));
            _eventManager.ListenToEvent(ETypeEvent.OnRefreshProgress, () => Guard(OnRefreshProgress));
            _eventManager.ListenToEvent<PlayerServerData, int>(ETypeEvent.OnPlayerAuthenticate, (d, g) => Guard(() => OnPlayerPlayerAuthenticted(d, g)));
            _eventManager.ListenToEvent<long, string>(ETypeEvent.OnUserLeave, (id, n) => Guard(() => LeaveTeamSuccess(id, n)));
        }
        _inputManager?.ListenToInput<TeamPrimaryData>(EInputEvent.OnTeamInfoClick, d => Guard(() => _ = ShowTeamInfoScreen(d)));
        // The team section gets its services before RefreshProgress below, because the reset
        // already clears its chat and its tabs.
        _teamDetail?.Initialization(_spriteDataBase, _playerProfile, _taskManager, _socialProfile);
        _teamDetail?.RegisterCallBacks(OnTapClick);
        RefreshProgress();
        _mainMenuManagement?.AdjustAspect(gameObject);
        if (_localizeDetect != null) _localizeDetect.OnLocalize += OnLocalize;
        // Run once by hand, since the subscription above covers only later language changes.
        OnLocalize();
        IsInitialised = true;
    }

    public override void OnDestroy()
    {
        if (_localizeDetect != null) _localizeDetect.OnLocalize -= OnLocalize;
        base.OnDestroy();
    }

    private void OnLocalize()
    {
        // Only the two message panels are translated here. Either can be null when the tab was not
        // made by Build.
        foreach (var root in new[] { _lowLevelSection, _noConnection })
            if (root != null) TeamTabUI.Localize(root.transform, _localizeDetect);
    }

    // A bus handler must never throw into the online service's message handling.
    private static void Guard(Action handler)
    {
        try { handler(); }
        catch (Exception e) { Log.Error("TeamMainMenuScreen: a team event could not be handled: " + e); }
    }

    // ------------------------------------------------------------------ reset and faces

    /// <summary>The reset of start-up: the pending retry and membership check are removed.</summary>
    public void RefreshProgress() => Reset(removeTasks: true);

    // After a progress refresh the scheduler has just been flushed and numbers its tasks from 1
    // again: the kept ids may already name somebody else's new task, so they are forgotten only.
    private void OnRefreshProgress() => Reset(removeTasks: false);

    /// <summary>
    /// Brings the tab to its state before any connection. With removeTasks false the ids are only
    /// set to 0 and the scheduler is left alone; a membership request in flight is cancelled either
    /// way.
    /// </summary>
    private void Reset(bool removeTasks)
    {
        if (removeTasks) RemoveTask(_retryServiceTaskId);
        _retryServiceTaskId = 0;
        _nextAvailavleTeam = DateTime.MinValue;
        CancelStateCheck(removeTasks);
        CircleEnableState = false;
        // Must come before CanUseTeam, which hides this panel again for a low-level player. In the
        // other order both panels would show together.
        NoConnection = true;
        CanUseTeam();
        _teamDetail?.ClearChat();
        DisableAllTabs();
        _isCheckingMemberShipState = false;
    }

    private void RemoveTask(uint id)
    {
        if (id != 0) _taskManager?.RemoveTask(id);
    }

    /// <summary>
    /// Stops both halves of the poll: the waiting task and the request in flight. Clearing the flag
    /// lets the next CheckMemberShipState send a new request without waiting for the cancelled one
    /// to report.
    /// </summary>
    private void CancelStateCheck(bool removeTask = true)
    {
        if (removeTask) RemoveTask(_checkStateTaskId);
        _checkStateTaskId = 0;
        if (_isCheckingMemberShipState && _checkToken is { IsCancellationRequested: false }) _checkToken.Cancel();
        _isCheckingMemberShipState = false;
    }

    /// <summary>
    /// Answers whether the level is high enough and sets the panels to match. Below the limit it
    /// also hides the team section, the no-connection panel and the circle, so the low-level panel
    /// stands alone. Without a profile the level counts as 1.
    /// </summary>
    private bool CanUseTeam()
    {
        int level = _playerProfile?.GetCurrentLevel() ?? 1;
        if (level >= TEAM_LEVEL_LIMIT)
        {
            _lowLevelSection?.SetActive(false);
            return true;
        }
        _lowLevelSection?.SetActive(true);
        if (_teamDetail != null) _teamDetail.Activation = false;
        NoConnection = false;
        CircleEnableState = false;
        return false;
    }

    private void DisableAllTabs()
    {
        // With the tab contents gone the waiting time is dropped too, so the suggested teams can
        // be loaded afresh when the section returns.
        _nextAvailavleTeam = DateTime.MinValue;
        _teamDetail?.DisableAllTabContent();
    }

    /// <summary>
    /// The index is stored for every tab, not just this one, because the polls and retries read it
    /// to learn whether the player has left.
    /// </summary>
    public void OnMoveToTeamTab(int tabIndex)
    {
        _footerIndex = tabIndex;
        if (CanRefreshMenu) RefreshSocialState();
    }

    private void OnPlayerPlayerAuthenticted(PlayerServerData data, int groupId)
    {
        if (CanRefreshMenu) RefreshSocialState();
    }

    /// <summary>
    /// Checks run from the strongest obstacle down: level, then authentication, then team id. The
    /// first that applies decides the face, so a low-level player never sees the no-connection
    /// panel from here.
    /// </summary>
    public void RefreshSocialState()
    {
        if ((_playerProfile?.GetCurrentLevel() ?? 1) < TEAM_LEVEL_LIMIT)
        {
            // The panels are set again only if the low-level panel is hidden; when it already
            // shows there is nothing to change. A missing panel counts as shown.
            if (!(_lowLevelSection?.ActiveSelf ?? true)) CanUseTeam();
            return;
        }
        _lowLevelSection?.SetActive(false);
        if (!IsAuthenticated)
        {
            DisableAllTabs();
            NoConnection = true;
            return;
        }
        if (TeamId > 0)
        {
            // The team section is not activated here: RealtimeStarted does that once the channel
            // is up. If the channel is already started or starting, the call changes nothing.
            StartRealTime(false);
            return;
        }
        NoTeamState();
        if (_teamDetail != null) _teamDetail.Activation = true;
        NoConnection = false;
        // The server may have a team for a player whose profile has none, for example after a join
        // request was accepted, so the membership is asked for.
        CheckMemberShipState();
    }

    private void NoTeamState()
    {
        _nextAvailavleTeam = DateTime.MinValue;
        _teamDetail?.SetNoTeamState();
    }

    /// <summary>
    /// Opens the channel unless it is running, starting, or the player is on another tab. The poll
    /// is cancelled first because the channel takes over from it. The circle turned on here stays
    /// until UpdateTeamDataSuccess or a stop turns it off. Passing true also clears the tab
    /// contents, so nothing from the no-team state remains while connecting.
    /// </summary>
    private void StartRealTime(bool isDisablTaps)
    {
        if (_realTimeService == null || _realTimeService.IsStarted || _realTimeService.IsStarting || _footerIndex != TAB_INDEX) return;
        if (isDisablTaps) DisableAllTabs();
        CancelStateCheck();
        CircleEnableState = true;
        NoConnection = false;
        _realTimeService.StartService(PlayerId, _playerProfile?.SessionToken ?? "", Application.Version, CancellationToken.None);
    }

    /// <summary>
    /// The channel is up but the team data has not been handled yet, so the circle is left on.
    /// Clearing the kicked flag here is what lets UpdateTeamDataSuccess accept the data that
    /// follows.
    /// </summary>
    private void RealtimeStarted()
    {
        NoConnection = false;
        _isPlayerKicked = false;
        if (_teamDetail != null) _teamDetail.Activation = true;
        RemoveTask(_retryServiceTaskId);
        _retryServiceTaskId = 0;
    }

    /// <summary>
    /// The code decides between three outcomes. 401 retries after 5 s and leaves the panels as they
    /// are, 204 means the player has no team and ends without a retry, and anything else shows the
    /// no-connection panel and retries after 9 s. A pending retry is removed first, so two can't
    /// run side by side.
    /// </summary>
    public void OnRealtimeStop(HttpStatusCode statusCode)
    {
        RemoveTask(_retryServiceTaskId);
        _retryServiceTaskId = 0;
        float delay;
        switch ((int)statusCode)
        {
            case 401:
                if (!IsAuthenticated) _refreshProgress?.ForceRefreshProgress();
                // Without a team there is no channel to reopen, so no retry is planned.
                if (TeamId <= 0) return;
                delay = RETRY_AFTER_UNAUTHORISED;
                break;
            case 204:
                // Membership is read before the next line sets the team id to 0, so that only a
                // player who was still a member is told.
                if (IsTeamMember && CanRefreshMenu) Toast(KICKED);
                _playerProfile?.SetTeamId(0);
                NoTeamState();
                if (_teamDetail != null) _teamDetail.Activation = true;
                CircleEnableState = false;
                return;
            default:
                if (TeamId <= 0) return;
                NoConnection = true;
                CircleEnableState = false;
                DisableAllTabs();
                delay = RETRY_AFTER_STOP;
                break;
        }
        // Off the tab no retry is planned; OnMoveToTeamTab refreshes the state when the player
        // comes back.
        if (CanRefreshMenu && _taskManager != null)
            _retryServiceTaskId = _taskManager.StartDelayTask(() =>
            {
                // The running task's id is forgotten before the refresh, since that may lead to
                // code which removes or replaces the retry.
                _retryServiceTaskId = 0;
                RefreshSocialState();
            }, delay);
    }

    // ------------------------------------------------------------------ membership poll

    public void CheckMemberShipState()
    {
        RemoveTask(_checkStateTaskId);
        _checkStateTaskId = 0;
        if (_isCheckingMemberShipState || !IsAuthenticated || _onlineService == null) return;
        _isCheckingMemberShipState = true;
        if (_checkToken == null || _checkToken.IsCancellationRequested) _checkToken = new CancellationTokenSource();
        _onlineService.CheckTeamState(OnStateCheckSuccess, OnStateCheckFailed, _checkToken.Token);
    }

    /// <summary>
    /// Keeps at most one waiting check: a new delay replaces the old. For example, a kick 5 s into
    /// a 20 s wait removes that task, and the next check comes 40 s after the kick.
    /// </summary>
    private void ScheduleCheck(float seconds)
    {
        RemoveTask(_checkStateTaskId);
        _checkStateTaskId = 0;
        if (_taskManager == null) return;
        _checkStateTaskId = _taskManager.StartDelayTask(() =>
        {
            _checkStateTaskId = 0;
            CheckMemberShipState();
        }, seconds);
    }

    /// <summary>
    /// An id above 0 means the player now has a team. On the home state the channel is started and
    /// the welcome opened at once; elsewhere both wait. An id of 0 or less repeats the poll after
    /// 20 s, as long as the player stays on the tab.
    /// </summary>
    private void OnStateCheckSuccess(long teamId)
    {
        _checkStateTaskId = 0;
        _isCheckingMemberShipState = false;
        if (teamId > 0)
        {
            if (_gameManager != null && _gameManager.GameState != EGameState.Home)
            {
                // Outside the home state no screen is opened over what the player is doing. The id
                // is stored so that a later refresh starts the channel, and the flag keeps the
                // welcome for the team data that follows.
                _playerProfile?.SetTeamId(teamId);
                _isNewJoinMemeber = true;
                return;
            }
            StartRealTime(true);
            _ = OpenConnectionSuccess("NewTeam", SUCCESFULL_JOIN_TEAM);
            return;
        }
        if (_footerIndex == TAB_INDEX) ScheduleCheck(CHECK_AFTER_NO_TEAM);
    }

    private void OnStateCheckFailed(HttpStatusCode statusCode)
    {
        _checkStateTaskId = 0;
        _isCheckingMemberShipState = false;
        // 401 ends the poll, since repeating it without valid authentication would fail again.
        // OnPlayerPlayerAuthenticted refreshes the state and so restarts it.
        if ((int)statusCode == 401 || _footerIndex != TAB_INDEX) return;
        ScheduleCheck(CHECK_AFTER_FAILURE);
    }

    /// <summary>
    /// The event carries the id of whoever was kicked, so those about other members are ignored.
    /// TeamRequestFailed also broadcasts it, with this player's own id, when a join is answered
    /// with 241.
    /// </summary>
    private void OnUserKicked(long playerId, string name)
    {
        if (playerId != PlayerId) return;
        ScheduleCheck(CHECK_AFTER_FAILURE);
        NoTeamState();
        _isPlayerKicked = true;
    }

    /// <summary>
    /// Completes TryToLeaveMyTeam: the circle turned on there goes off here. Unlike a kick, it
    /// doesn't set the kicked flag.
    /// </summary>
    private void LeaveTeamSuccess(long playerId, string name)
    {
        if (playerId != PlayerId) return;
        ScheduleCheck(CHECK_AFTER_FAILURE);
        _playerProfile?.ClearTeamData();
        NoTeamState();
        CircleEnableState = false;
    }

    // ------------------------------------------------------------------ team data

    public async Task UpdateTeamDataSuccess(PlayerSocialData socialData)
    {
        // Data sent before the kick may arrive after it, and would put the team face back over the
        // no-team one.
        if (_isPlayerKicked) return;
        _teamDetail?.SetHasTeamState();
        CircleEnableState = false;
        if (socialData.HasTeamReward && !IsRewardPaid())
        {
            // the reward's dialog is the welcome: the next team data must not welcome again
            _isNewJoinMemeber = false;
            var dialog = await Open<DialogScreen>(DIALOG_SCREEN, false);
            // Without a dialog nothing is marked or paid, so the next team data that carries the
            // flag tries again.
            if (dialog == null) return;
            // Marked and saved before the coins are added: an interruption between the two can't
            // lead to a second payment.
            MarkRewardPaid();
            _playerProfile?.AddCoin(FIRST_TEAM_REWARD);
            _eventManager?.BroadcastEvent(ETypeEvent.OnCurrencyChange, "Coin", FIRST_TEAM_REWARD, "Reward", "Team");
            dialog.Init(Term("TeamMembership"), Raw("WelcomeToTheFirstOne") + "\n" + Raw("Award100Coin"), Term("Get100coins"),
                () => _eventManager?.BroadcastEvent(ETypeEvent.UpdateCoinCountInHeader));
            return;
        }
        if (_isNewJoinMemeber)
        {
            _isNewJoinMemeber = false;
            await OpenConnectionSuccess("NewTeam", SUCCESFULL_JOIN_TEAM);
        }
    }

    // The server keeps the flag set for a while and sends it with every start of the channel, so
    // the reward is remembered per player and paid only the first time.
    private string RewardKey => string.Format(CultureInfo.InvariantCulture, REWARD_PAID_KEY, PlayerId);

    /// <summary>
    /// The key holds the player's id, so two players on one device are tracked apart: id 42 reads
    /// TeamRewardPaid_42. A value other than 1 counts as not paid.
    /// </summary>
    public bool IsRewardPaid() => SavedSettings.GetInt(RewardKey) == 1;

    private void MarkRewardPaid()
    {
        SavedSettings.SetInt(RewardKey, 1);
        SavedSettings.Save();
    }

    // ------------------------------------------------------------------ suggested teams and search

    public void OnTapClick(int index)
    {
        if (index != 0 || IsTeamMember || CircleEnableState) return;
        ShowAvailableTeam();
    }

    private void ShowAvailableTeam()
    {
        // The comparison includes equality: after an answer at 12:00:00 the next request is
        // refused up to and including 12:01:00. The interactive flag, turned off below, refuses a
        // second request until the first is answered.
        if (_teamDetail == null || _onlineService == null || !_teamDetail.AvailableTeamsInteractive || _nextAvailavleTeam >= UtcNow()) return;
        _teamDetail.AvailableTeamsInteractive = false;
        _onlineService.TryGetAvailableTeam(GetTeamsSuccess, GetTeamsFailed);
    }

    private void GetTeamsSuccess(TeamSearchResult result)
    {
        // Set before the null check, and on an empty result too, so the one-minute wait follows
        // every successful answer.
        _nextAvailavleTeam = UtcNow() + TeamsAfterAnswer;
        if (_teamDetail == null) return;
        _teamDetail.AvailableTeamsInteractive = true;
        // an absent list shows the no-teams text; an empty one shows nothing but the toast
        _teamDetail.ShowTeams(result.foundTeams, false);
        if (result.TeamCount == 0) Toast(NOT_Team);
    }

    /// <summary>
    /// Every failure starts a 10 s wait, which a 500 then extends to 40 s. 204 is an answer without
    /// teams and not a fault, so it passes false to ShowTeams where the other codes pass true.
    /// </summary>
    private void GetTeamsFailed(HttpStatusCode statusCode)
    {
        _nextAvailavleTeam = UtcNow() + TeamsAfterFailure;
        if (_teamDetail == null) return;
        _teamDetail.AvailableTeamsInteractive = true;
        switch ((int)statusCode)
        {
            case 503:
                _teamDetail.ShowTeams(null, true);
                break;
            case 404:
                _teamDetail.ShowTeams(null, true);
                _mainMenuManagement?.ShowNoServerPopup();
                break;
            case 204:
                _teamDetail.ShowTeams(null, false);
                break;
            case 500:
                _teamDetail.ShowTeams(null, true);
                _nextAvailavleTeam = UtcNow() + TeamsAfterServerError;
                break;
            default:
                _teamDetail.ShowTeams(null, true);
                break;
        }
    }

    /// <summary>
    /// The flag allows one search at a time; both the success and the failure handler turn it back
    /// on.
    /// </summary>
    public void SearchButtonClick(string textSearch)
    {
        if (_teamDetail == null || _onlineService == null || !_teamDetail.SearchInteractive) return;
        _teamDetail.SearchInteractive = false;
        _onlineService.SearchTeamByName(textSearch, SearchTeamSuccess, SearchTeamFailed);
    }

    private void SearchTeamSuccess(TeamSearchResult result)
    {
        // An empty result gives a toast and leaves the list alone, so ShowSearch gets results only
        // when there are some.
        if (result.TeamCount == 0) Toast("NoFindTeam");
        else _teamDetail?.ShowSearch(result.FoundTeams);
        if (_teamDetail != null) _teamDetail.SearchInteractive = true;
    }

    private void SearchTeamFailed(HttpStatusCode statusCode)
    {
        // Index 2 is the search page. A player who has moved on gets no message about a search
        // left behind, but the search is unlocked below in either case.
        if (_teamDetail != null && _teamDetail.CurrentTapIndex == 2 && _footerIndex == TAB_INDEX)
        {
            switch ((int)statusCode)
            {
                case 503: _mainMenuManagement?.ShowNoInternetPopup(); break;
                case 404: _mainMenuManagement?.ShowNoServerPopup(); break;
                case 204: Toast(NOT_Team); break;
                default: _mainMenuManagement?.ShowTryAgianPopup(); break;
            }
        }
        if (_teamDetail != null) _teamDetail.SearchInteractive = true;
    }

    // ------------------------------------------------------------------ create, join, nickname

    public void CreateTeam(string teamName, int flagId, string discription, bool typeOpen, int requireLevel) =>
        _ = CreateTeamAsync(teamName, flagId, discription, typeOpen, requireLevel);

    /// <summary>
    /// With a nickname the request goes out at once. Without one the nickname screen is opened with
    /// the whole form and with CreateTeam itself as a callback, so the same values can come back
    /// through here once the name is set.
    /// </summary>
    private async Task CreateTeamAsync(string teamName, int flagId, string discription, bool typeOpen, int requireLevel)
    {
        if (!string.IsNullOrEmpty(_playerProfile?.PlayerNikeName))
        {
            CircleEnableState = true;
            _teamDetail?.PreperTeamRequest();
            // The team type is sent as 0 for open and 1 for closed, the same coding that
            // OnTeamInfoEditAsync reads back with TeamType() == 0.
            _onlineService?.TryToCreateTeam(teamName, discription, flagId, requireLevel, typeOpen ? 0 : 1, CreateTeamSuccess, CreateTeamFailed);
            return;
        }
        CircleEnableState = true;
        if (_teamDetail != null) _teamDetail.ActiveCreateTeamButton = false;
        var screen = await Open<InputNameScreen>(InputNameScreen.SCREEN_NAME, false);
        if (screen == null)
        {
            // A screen that can't be opened is treated like one the player left, otherwise the
            // circle would stay on and the button off.
            OnNicknameScreenLeft();
            return;
        }
        screen.Init(teamName, flagId, discription, typeOpen, requireLevel, SetNikeName, OnNicknameScreenLeft, CreateTeam);
    }

    // The player left the nickname screen without a nickname: the tab stops waiting and the form,
    // with what the player typed, can be sent again.
    private void OnNicknameScreenLeft()
    {
        CircleEnableState = false;
        if (_teamDetail?.CreatePage != null) _teamDetail.CreatePage.CreateTeamButton = true;
    }

    private void CreateTeamSuccess()
    {
        // A player kicked earlier may now create a team. With the flag still set, the new team's
        // data would be ignored.
        _isPlayerKicked = false;
        RefreshSocialState();
        _ = AfterCreation();
    }

    private async Task AfterCreation()
    {
        await OpenConnectionSuccess("CreatTeam", SUCCESE_CREATE_TEAM);
        if (_teamDetail != null) _teamDetail.ActiveCreateTeamButton = true;
    }

    private void CreateTeamFailed(HttpStatusCode statusCode)
    {
        CircleEnableState = false;
        _ = TeamRequestFailed((int)statusCode, join: false);
        if (_teamDetail != null) _teamDetail.ActiveCreateTeamButton = true;
    }

    public void JoinTeamClick(long teamId) => _ = JoinTeamAsync(teamId);

    /// <summary>
    /// Follows the same two paths as CreateTeamAsync: send at once, or ask for a nickname first and
    /// let the screen call JoinTeamClick with the same team id.
    /// </summary>
    private async Task JoinTeamAsync(long teamId)
    {
        if (!string.IsNullOrEmpty(_playerProfile?.PlayerNikeName))
        {
            CircleEnableState = true;
            _teamDetail?.PreperTeamRequest();
            _onlineService?.TryJoinToTeam(teamId, JoinToTeamSuccess, JoinToTeamFailed);
            return;
        }
        if (_teamDetail != null) _teamDetail.ActiveCreateTeamButton = false;
        var screen = await Open<InputNameScreen>(InputNameScreen.SCREEN_NAME, false);
        if (screen == null)
        {
            OnNicknameScreenLeft();
            return;
        }
        screen.Init(teamId, SetNikeName, JoinTeamClick, OnNicknameScreenLeft);
    }

    /// <summary>
    /// The welcome is not opened here. The flag leaves it to UpdateTeamDataSuccess, which runs when
    /// the team's data has arrived. The refresh starts the channel if the profile has the team id
    /// by now, or else polls for it.
    /// </summary>
    private void JoinToTeamSuccess()
    {
        _teamDetail?.RefreshTap(1);
        _isNewJoinMemeber = true;
        CircleEnableState = false;
        if (CanRefreshMenu) RefreshSocialState();
    }

    private void JoinToTeamFailed(HttpStatusCode statusCode)
    {
        CircleEnableState = false;
        _ = TeamRequestFailed((int)statusCode, join: true);
    }

    /// <summary>The message and follow-up of a failed join or creation.</summary>
    private async Task TeamRequestFailed(int code, bool join)
    {
        switch (code)
        {
            case 202:
                // Not a failure for the player: the join waits for approval. The poll can later
                // find the team once the request is accepted.
                if (join) await OpenDialog("MembershipRequest", "YourRequestHasBeenRegistered");
                else TryAgain();
                break;
            case 204:
                Toast(join ? NO_SUCH_TEAM : "TheInformationYouEnteredIsNotCorrect");
                break;
            case 208:
                if (join) Toast("YouHaveAlreadyRequest");
                else TryAgain();
                break;
            case 241:
                if (join)
                {
                    // The broadcast comes back to OnUserKicked in this class, which plans a
                    // membership check after 40 s and sets the kicked flag.
                    _eventManager?.BroadcastEvent(ETypeEvent.OnUserKicked, PlayerId, "");
                    Toast("Alreadypullyouout");
                }
                else TryAgain();
                break;
            case 242:
                if (join) Toast("deniedRequest");
                else TryAgain();
                break;
            case 250:
                if (join) Toast("TheTeamCapacityFull");
                else TryAgain();
                break;
            case SAME_TEAM_CODE:
                // The server says the player already has a team, so the channel is started to
                // fetch it. Running NoTeamState after this would cover the team face, hence the
                // return.
                StartRealTime(true);
                if (IsTeamMember) _teamDetail?.SetHasTeamState();
                await OpenDialog("YouHaveTeam", "YouAreMember");
                return;
            case TEAM_LEVEL_HIGHER:
                Toast(join ? "LowLevel" : "YourLevelIsdownLevelTeam");
                break;
            case 404:
                _mainMenuManagement?.ShowNoServerPopup();
                break;
            case 406:
                if (join) TryAgain();
                else Toast("TheInformationYouEnteredIsNotCorrect");
                break;
            case 503:
                _mainMenuManagement?.ShowNoInternetPopup();
                break;
            default:
                TryAgain();
                break;
        }
        NoTeamState();
    }

    private void TryAgain() => _mainMenuManagement?.ShowTryAgianPopup();

    /// <summary>
    /// The name screen is closed at once, without waiting for the answer. The interrupted creation
    /// or join goes on in the success callback, and a refused name ends in OnSendNameFailed.
    /// </summary>
    public void SetNikeName(string nikeName, int flagId, Action AfterSetNameSuccess)
    {
        _onlineService?.ApplyNikeName(nikeName, flagId, _ =>
        {
            if (_teamDetail != null) _teamDetail.ActiveCreateTeamButton = true;
            AfterSetNameSuccess?.Invoke();
        }, OnSendNameFailed);
        _ = _uiManagement?.CloseAsync(InputNameScreen.SCREEN_NAME);
    }

    private void OnSendNameFailed(HttpStatusCode statusCode)
    {
        switch ((int)statusCode)
        {
            case 503: _mainMenuManagement?.ShowNoInternetPopup(); break;
            case 404: _mainMenuManagement?.ShowNoServerPopup(); break;
            case 406: Toast("NikeNameLimit"); break;
            default: TryAgain(); break;
        }
        // The button and the circle were set for the waiting request, so they are released
        // whatever the code was; the player can then start again.
        if (_teamDetail != null) _teamDetail.ActiveCreateTeamButton = true;
        CircleEnableState = false;
    }

    // ------------------------------------------------------------------ team cards, edit, leave, kick

    public async Task ShowTeamInfoScreen(TeamPrimaryData teamData)
    {
        var screen = await Open<TeamInfoScreen>(SCREEN_TEAM_INFO, false);
        if (screen == null) return;
        screen.ClearData(JoinTeamClick);
        screen.Init(teamData, _playerProfile?.GetCurrentLevel() ?? 1, IsTeamMember, null);
        _onlineService?.GetTeamMemberInfo(teamData.TeamId, screen.GetMemberSucess, screen.GetMemberFailed);
    }

    public void ShowMyTeamInfoScreen() => _ = ShowMyTeamInfoScreenAsync();

    private async Task ShowMyTeamInfoScreenAsync()
    {
        var screen = await Open<MyTeamInfoScreen>(SCREEN_MYTEAM_INFO, false);
        if (screen == null || _socialProfile == null) return;
        // Leadership is decided by comparing the leader's id with the player's own. The edit and
        // leave callbacks are passed in either case.
        screen.Init(_socialProfile.TeamInfo(), _socialProfile.TeamMemberCount(), _socialProfile.TeamLeaderId() == PlayerId, OnTeamInfoEdit, OnLeaveMyteam, null);
        // Ends the lock set by TryToEditTeamInfo, which opens this screen after sending an edit.
        if (_teamDetail != null) _teamDetail.MyTeamIntercative = true;
    }

    public void OnTeamInfoEdit() => _ = OnTeamInfoEditAsync();

    private async Task OnTeamInfoEditAsync()
    {
        var screen = await Open<EditTeamScreen>(NAME_EDITTEAM_SCREEN, true);
        if (screen == null || _socialProfile == null) return;
        screen.Init(_socialProfile.TeamName(), _spriteDataBase?.GetBadgeSprite(_socialProfile.TeamFlagId()), _socialProfile.TeamDescription(),
            _socialProfile.TeamType() == 0, _socialProfile.RequireLevel(), TryToEditTeamInfo, null, null);
    }

    /// <summary>
    /// Sends the description, type and required level; the name and the badge are received but not
    /// sent. While an earlier edit or kick holds the lock, the player is asked to wait and nothing
    /// is sent.
    /// </summary>
    public void TryToEditTeamInfo(string teamName, Sprite? badge, string description, bool typeOpen, int requireLevel)
    {
        if (_teamDetail == null || !_teamDetail.MyTeamIntercative)
        {
            _mainMenuManagement?.PopUpNotification(Term("waiting"), MessagePopUpPlace.Up);
            return;
        }
        _teamDetail.MyTeamIntercative = false;
        _onlineService?.TryEditTeam(description, typeOpen ? 0 : 1, requireLevel);
        ShowMyTeamInfoScreen();
    }

    public void OnLeaveMyteam() => _ = OnLeaveMyteamAsync();

    private async Task OnLeaveMyteamAsync()
    {
        var screen = await Open<MessageYesNoScreen>(SCREEN_MESSAGEYESNO, false);
        screen?.Init(Term(ON_ALREADY), Raw(ALREADY_LEAVE_TEAM), Term("Yes"), Term("No"), TryToLeaveMyTeam, null!);
    }

    /// <summary>
    /// Leaving goes through the channel and not through a web request. The result arrives as the
    /// OnUserLeave event, where LeaveTeamSuccess clears the team and turns the circle off.
    /// </summary>
    public void TryToLeaveMyTeam()
    {
        CircleEnableState = true;
        _teamDetail?.PreperTeamRequest();
        _ = _realTimeService?.SendMessage("LeaveTeam");
    }

    /// <summary>
    /// The half-second lock is a plain timer and doesn't wait for the server's answer. It holds
    /// back quick repeated actions on the team, and without a task manager it is lifted
    /// immediately.
    /// </summary>
    public void TryToKickUser(long playerId)
    {
        if (_teamDetail != null) _teamDetail.MyTeamIntercative = false;
        _onlineService?.TryToKickMember(playerId);
        if (_taskManager != null)
            _taskManager.StartDelayTask(() =>
            {
                if (_teamDetail != null) _teamDetail.MyTeamIntercative = true;
            }, KICK_LOCK);
        else if (_teamDetail != null) _teamDetail.MyTeamIntercative = true;
    }

    // ------------------------------------------------------------------ screens and texts

    private async Task<T?> Open<T>(string key, bool closePrevious) where T : FUIElement
    {
        var ui = _uiManagement ?? FUIElement.UIManagement;
        if (ui == null) return null;
        try
        {
            return await ui.ShowAsync(key, CanvasParent.ScreenCanvas, closePrevious, true, null) as T;
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException)
        {
            Log.Warning($"TeamMainMenuScreen: {key} could not be opened: {e.Message}");
            return null;
        }
    }

    private async Task OpenDialog(string title, string message)
    {
        var dialog = await Open<DialogScreen>(DIALOG_SCREEN, true);
        dialog?.Init(Term(title), Raw(message), Term("Ok"), null);
    }

    private async Task OpenConnectionSuccess(string title, string message)
    {
        var screen = await Open<InternetConnectionScreen>(CONNECTION_SCREEN, false);
        screen?.Init(true, Term(title), Raw(message), null!, null!);
    }

    private void Toast(string key) => _mainMenuManagement?.PopUpNotification(Term(key), MessagePopUpPlace.Mid);

    /// <summary>
    /// Term is used for titles, buttons and toasts. Raw below is for the longer dialog messages,
    /// skips the conversion that Term's text gets, and returns the key itself when there is no
    /// localizer.
    /// </summary>
    private string Term(string key) => LevelScreenKit.Term(_localizeDetect, key);

    private string Raw(string key) => _localizeDetect?.GetTermTranslationNoneTopersian(key) ?? key;

    // ------------------------------------------------------------------ the tab template

    public static TeamMainMenuScreen Build(Transform slot)
    {
        var root = UIFactory.Create("TeamMainMenuScreen", slot).Stretch();
        var tab = root.gameObject.AddComponent<TeamMainMenuScreen>();
        var back = root.gameObject.AddComponent<Image>();
        back.Color = new Color(0.25f, 0.45f, 0.6f);
        ScreenArt.Picture(back, "Background2Menu").From("backgrounds1").Stretched();
        tab._teamDetail = TeamDetailSection.Build(root.transform, tab);

        var low = LevelScreenKit.Panel(root.transform, "LowLevelSection", new Vector2(0, -80), new Vector2(900, 760), withLeagueLook: false);
        LevelScreenKit.Picture(low.transform, "Team", new Vector2(0, 180), new Vector2(240, 200), "IconTeam", LevelScreenKit.Purple);
        LevelScreenKit.Picture(low.transform, "Lock", new Vector2(90, 110), new Vector2(110, 120), ScreenArt.Lock, LevelScreenKit.Gold);
        var lowText = TeamTabUI.Text(low.transform, "Message", new Vector2(0, -100), new Vector2(800, 120), 56f, LevelScreenKit.Ink);
        lowText.gameObject.AddComponent<LevelLimitText>();
        tab._lowLevelSection = low.gameObject;

        var none = LevelScreenKit.Panel(root.transform, "NoConnection", new Vector2(0, -80), new Vector2(900, 760), withLeagueLook: false);
        var title = TeamTabUI.Text(none.transform, "Title", new Vector2(0, 200), new Vector2(800, 110), 70f, LevelScreenKit.Red);
        TeamTabUI.Term(title, "NoConnection");
        var message = UIFactory.Add<RtlLabel>("MessageRtl", none.transform, new Vector2(0, -40), new Vector2(780, 260));
        message.FontSize = 52f;
        message.Color = LevelScreenKit.Ink;
        message.Wrap = true;
        message.Alignment = TextAnchor.MiddleCenter;
        message.RaycastTarget = false;
        // The key is kept on the object itself so that OnEnable can find it and look up the text
        // each time the tab is enabled.
        message.gameObject.AddComponent<RawTerm>().Key = "NotConnectToServer";
        tab._noConnection = none.gameObject;

        tab._refreshCircle = TeamTabUI.Spinner(root.transform, new Vector2(0, -80), 200f);
        // Both panels start hidden. The reset in Initialization then decides which of them shows.
        tab._lowLevelSection.SetActive(false);
        tab._noConnection.SetActive(false);
        return tab;
    }

    public override void OnEnable()
    {
        // the no-connection message is raw text the right-to-left label shapes itself
        if (_noConnection?.transform.Find("MessageRtl")?.gameObject is { } go && go.GetComponent<RawTerm>() is { } raw && go.GetComponent<RtlLabel>() is { } label)
            label.Text = CServiceLocator.Resolve<ILocalizeDetect>()?.GetTermTranslationNoneTopersian(raw.Key) ?? raw.Key;
    }

    /// <summary>The low-level panel's sentence with the level in the language's digits.</summary>
    private sealed class LevelLimitText : Component
    {
        /// <summary>
        /// The text is rebuilt each time the panel is enabled, so it picks up the current language
        /// and takes its number from TEAM_LEVEL_LIMIT.
        /// </summary>
        public override void OnEnable()
        {
            if (gameObject.GetComponent<Label>() is { } label)
                label.Text = TeamTabUI.TermWithNumber(CServiceLocator.Resolve<ILocalizeDetect>(), "TeamsFromLevel", TEAM_LEVEL_LIMIT);
        }
    }

    private sealed class RawTerm : Component
    {
        public string Key = "";
    }
}
