/*
 * Follows the star and team tournaments: it asks the online service for their state, turns each
 * reply entry into a state and a countdown, and opens the screen that fits. Initialization must
 * run first, since it resolves the services, subscribes to the events and creates the two items.
 * Authentication, the main menu and two delayed tasks then lead to RefreshTournamentState, whose
 * reply lands in OnSuccess or OnFailed. Each item ticks once a second and calls back into the
 * manager, which marks it Done at zero. Between replies, wins, clicks and departures change the
 * states locally.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Profile;

namespace Game.Online;

public enum ETournamentState
{
    None = 0,
    /// <summary>
    /// A reply with a negative tournament id and time left gives this state; a won level turns it
    /// into Running without asking the server.
    /// </summary>
    Pending = 1,
    Running = 2,
    /// <summary>
    /// Reached from a reply with a positive id and no time left, from a countdown at zero, or from
    /// SetTeamDoneState.
    /// </summary>
    Done = 3,
}

public interface ITournamentManager
{
    ETournamentState TeamTourState { get; }

    ETournamentState StarTourState { get; }

    void RemoveTeamTorunament(long playerId, string name);

    void RemoveStarTorunament(long playerId, string name);

    void SetTeamDoneState();

    void RefreshTournamentState();
}

/// <summary>
/// One tournament kind: its state and a one-second countdown to its end. Each start opens a new
/// generation, and a check of an older one ends without a word, so one countdown runs per item.
/// </summary>
public sealed class TournamentItem
{
    private readonly ETournamentType _type;
    private readonly Action<int> _onTick;
    private readonly IEventManager? _eventManager;
    private readonly ITaskManager? _taskManager;
    /// <summary>
    /// MinValue makes IsEnd true for an item whose countdown was never started.
    /// </summary>
    private DateTime _endDate = DateTime.MinValue;
    private int _generation;

    public TournamentItem(ETournamentType type, IEventManager? eventManager, Action<int> onTick)
    {
        _type = type;
        _onTick = onTick;
        _eventManager = eventManager;
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
    }

    public ETournamentState State { get; set; }

    /// <summary>
    /// While false, the per-second event is held back, but onTick still runs and the event for less
    /// than one second left still goes out.
    /// </summary>
    public bool IsBroadcast { get; set; } = true;

    public ETournamentType Type => _type;

    public bool IsEnd => _endDate < Clock.UtcNow;

    /// <summary>How many countdowns have been started; tests read it.</summary>
    internal int Generation => _generation;

    public void StartTimer(int remainSeconds)
    {
        // With no time left nothing changes, neither the end date nor the generation, so a
        // countdown already running goes on.
        if (remainSeconds <= 0) return;
        _endDate = Clock.UtcNow.AddSeconds(remainSeconds);
        // A second start makes the field 2 while the first closure still holds 1, so the first
        // one's next check ends it and only the new one ticks on.
        int generation = ++_generation;
        _taskManager?.RepeadTaskByIntervalUntil(1.0, () => BroadcastTournamentTime(generation));
    }

    /// <summary>
    /// The generation stays the same, so the running countdown gets one more check: it finds the
    /// end date passed, hands 0 or less to onTick, sends the event and ends.
    /// </summary>
    public void StopTimer() => _endDate = Clock.UtcNow;

    private bool BroadcastTournamentTime(int generation)
    {
        // Returning true ends the repeating task, here and at the end of the method.
        if (generation != _generation) return true;
        // The cast cuts towards zero. With 0.4 s left remaining is 0, so onTick already marks the
        // tournament Done while IsEnd is still false; the check one second later reports 0 again
        // and ends.
        int remaining = (int)(_endDate - Clock.UtcNow).TotalSeconds;
        _onTick(remaining);
        if (remaining < 1 || IsBroadcast) _eventManager?.BroadcastEvent(ETypeEvent.OnTournamentTimeUpdate, (int)_type, remaining);
        return IsEnd;
    }
}

/// <summary>
/// Keeps the star and team tournaments the server announces, counts them down, opens their
/// screens and switches the crown rush on and off with the server's word.
/// </summary>
public class TournamentManager : ITournamentManager
{
    public const string START_STAR_SCREEN = "StartStarTournamentScreen";
    public const string STAR_SCREEN = "StarTournamentScreen";
    public const string START_TEAM_SCREEN = "StartTeamTournamentScreen";
    public const string TEAM_SCREEN = "TeamTournamentScreen";
    public const double REWARD_REFRESH_DELAY = 7.0;
    public const double PROGRESS_REFRESH_DELAY = 2.5;
    public const int NO_TEAM_MIN_LEVEL = 30;

    private const string Category = "TournamentManager";

    private TournamentItem _teamTournament = null!;
    private TournamentItem _starTournament = null!;
    /// <summary>
    /// True from the sending of a state request until its reply, so that no second request goes out
    /// meanwhile; RefreshProgress clears it early.
    /// </summary>
    private bool _isRefreshing;
    /// <summary>
    /// Lets a reply open a tournament screen by itself. The first won level clears it, and nothing
    /// but Initialization sets it again.
    /// </summary>
    private bool _isShowScreens;
    /// <summary>
    /// Allows one icon hint after start-up and one after a won level; HintTournaments uses it up.
    /// </summary>
    private bool _isWinLevel;

    private IEventManager? _eventManager;
    private IUIManagement? _uiManagement;
    private IOnlineService? _onlineService;
    private IMainMenuHome? _mainMenuHome;
    private IPlayerProfile? _playerProfile;
    private ITavrinGameManager? _gameManager;
    private ITaskManager? _taskManager;
    private ILocalizeDetect? _localize;

    public TournamentManager()
    {
        _isWinLevel = true;
        CServiceLocator.Register<ITournamentManager>(this);
    }

    /// <summary>
    /// The constructor registers the manager before Initialization creates the items, so a query in
    /// between answers None.
    /// </summary>
    public ETournamentState TeamTourState => _teamTournament?.State ?? ETournamentState.None;

    public ETournamentState StarTourState => _starTournament?.State ?? ETournamentState.None;

    internal TournamentItem TeamItem => _teamTournament;

    internal TournamentItem StarItem => _starTournament;

    internal bool IsRefreshing => _isRefreshing;

    public virtual void Initialization()
    {
        _onlineService = CServiceLocator.Resolve<IOnlineService>();
        _mainMenuHome = CServiceLocator.Resolve<IMainMenuHome>();
        _uiManagement = CServiceLocator.Resolve<IUIManagement>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _localize = CServiceLocator.Resolve<ILocalizeDetect>();
        var input = CServiceLocator.Resolve<IInputManager>();
        _gameManager = CServiceLocator.Resolve<ITavrinGameManager>();

        if (input != null)
        {
            input.ListenToInput<ETournamentType>(EInputEvent.OnTournamentClick, TournamentClick);
            input.ListenToInput<ETournamentType, bool>(EInputEvent.OnClaimTourRewardClick, TournamentRewardClick);
        }
        if (_eventManager != null)
        {
            _eventManager.ListenToEvent<PlayerServerData, int>(ETypeEvent.OnPlayerAuthenticate, PlayerAuthenticated);
            _eventManager.ListenToEvent<int, uint>(ETypeEvent.OnWinGamePlay, WinLevel);
            _eventManager.ListenToEvent<int, uint>(ETypeEvent.OnWinGamePlay, CheckCrownRushState);
            _eventManager.ListenToEvent(ETypeEvent.OnStartLoadingGamePlay, StartGamePlay);
            _eventManager.ListenToEvent(ETypeEvent.OnMainMenuShowUp, MainMenuShowUp);
            _eventManager.ListenToEvent(ETypeEvent.OnRefreshProgress, RefreshProgress);
            _eventManager.ListenToEvent<long, string>(ETypeEvent.OnUserKicked, RemoveTeamTorunament);
            _eventManager.ListenToEvent<long, string>(ETypeEvent.OnUserLeave, RemoveTeamTorunament);
            _eventManager.ListenToEvent(ETypeEvent.OnPlayButtonAnimate, HintTournaments);
        }
        if (_playerProfile is { IsResetCrownRush: true }) _playerProfile.ResetCrownRushLevel(true);

        _isShowScreens = true;
        _teamTournament = new TournamentItem(ETournamentType.Team, _eventManager, CheckTeamTournamentState);
        _starTournament = new TournamentItem(ETournamentType.Star, _eventManager, CheckStarTournamentState);
    }

    // ------------------------------------------------------------------ the operations of the screens

    public void RemoveTeamTorunament(long playerId, string name)
    {
        // The kick and leave events can name another member; only the player's own departure ends
        // the tournament here.
        if (_playerProfile == null || playerId != _playerProfile.PlayerId) return;
        _teamTournament.State = ETournamentState.None;
        _eventManager?.BroadcastEvent(ETypeEvent.OnTournamentStateUpdate, (int)ETournamentType.Team, false, 0);
    }

    public void RemoveStarTorunament(long playerId, string name)
    {
        if (_playerProfile == null || playerId != _playerProfile.PlayerId) return;
        _starTournament.State = ETournamentState.None;
        // -1 marks a player with no star rate; WinLevel looks for it in a running tournament and
        // replaces it with 1.
        _playerProfile.SetStarTournamentRate(-1);
        _eventManager?.BroadcastEvent(ETypeEvent.OnTournamentStateUpdate, (int)ETournamentType.Star, false, 0);
    }

    public void SetTeamDoneState()
    {
        // None and Done stay as they are, so this call cannot turn a removed tournament into a
        // finished one.
        if (_teamTournament.State is not (ETournamentState.Pending or ETournamentState.Running)) return;
        _teamTournament.State = ETournamentState.Done;
        _teamTournament.StopTimer();
    }

    public void RefreshTournamentState()
    {
        if (_teamTournament == null || _onlineService == null || _playerProfile == null) return;
        // A request goes out only while at least one tournament is None; Pending, Running and Done
        // all count as known. A handler that wants fresh data therefore has to set a state to None
        // first.
        if (_teamTournament.State != ETournamentState.None && _starTournament.State != ETournamentState.None) return;
        if (_isRefreshing || !_onlineService.IsPlayerAuthenticted()) return;
        if (string.IsNullOrEmpty(_playerProfile.PlayerNikeName)) return;
        // A player without a team asks only from level 30 on; with a team the level does not
        // matter.
        if (_playerProfile.TeamId <= 0 && _playerProfile.GetCurrentLevel() < NO_TEAM_MIN_LEVEL) return;
        // Set before the call: if the reply came during the call, setting the flag afterwards
        // would leave it true and block later requests.
        _isRefreshing = true;
        _onlineService.CheckTournamentState(OnSuccess, status => _ = OnFailed(status));
    }

    // ------------------------------------------------------------------ the state reply

    private void OnSuccess(TournamentStateData data)
    {
        _isRefreshing = false;
        for (int i = 0; i < data.Count; i++)
        {
            var entry = data.Item(i);
            var item = entry.Type switch
            {
                ETournamentType.Star => _starTournament,
                ETournamentType.Team => _teamTournament,
                _ => null,
            };
            if (item == null) continue;
            // A listed tournament starts again from None, so an entry with id 0, or with a
            // negative id and no time left, clears what was known. A kind missing from the reply
            // keeps its state.
            item.State = ETournamentState.None;
            string screen;
            if (entry.TournamentId == 0) continue;
            // The sign of the id picks the case. Id -5 with 3600 s gives Pending, a countdown and
            // the start screen; id 12 with 3600 s gives Running, a countdown and the tournament
            // screen; id 12 with 0 s gives Done, the same tournament screen and no countdown.
            if (entry.TournamentId < 0)
            {
                if (entry.RemainTime < 1) continue;
                item.State = ETournamentState.Pending;
                if (item.Type == ETournamentType.Team) _playerProfile?.SetStarTournamentRate(-1);
                _eventManager?.BroadcastEvent(ETypeEvent.OnTournamentStateUpdate, (int)item.Type, true, entry.RemainTime);
                item.StartTimer(entry.RemainTime);
                screen = item.Type == ETournamentType.Team ? START_TEAM_SCREEN : START_STAR_SCREEN;
            }
            else
            {
                if (entry.RemainTime < 1) item.State = ETournamentState.Done;
                else
                {
                    item.State = ETournamentState.Running;
                    item.StartTimer(entry.RemainTime);
                }
                _eventManager?.BroadcastEvent(ETypeEvent.OnTournamentStateUpdate, (int)item.Type, true, entry.RemainTime);
                screen = item.Type == ETournamentType.Team ? TEAM_SCREEN : STAR_SCREEN;
            }
            // In other game states the tournament is still recorded, and its screen stays
            // reachable through TournamentClick.
            if (_gameManager?.GameState == EGameState.Home && _isShowScreens) OpenScreen(screen);
        }
        // The reply decides the crown rush both ways: an id below 1 switches it off and resets its
        // level.
        if (data.CrownRushId >= 1)
        {
            _playerProfile?.SetCrownRushState(true);
            _mainMenuHome?.CrownRsuhState(true);
        }
        else DisableCrownRush();
    }

    private async Task OnFailed(System.Net.HttpStatusCode status)
    {
        // Cleared for every failure, so the next trigger may ask again; only Conflict goes on to
        // the device-clock dialog.
        _isRefreshing = false;
        if (status != System.Net.HttpStatusCode.Conflict || _uiManagement == null) return;
        // The caller discards this task, so a failure would go unseen if it were not logged here.
        try
        {
            var screen = await _uiManagement.ShowAsync(DialogScreen.TEMPLATE_NAME, CanvasParent.ScreenCanvas, true, true, null);
            if (screen is DialogScreen dialog)
                dialog.Init(Term("DeviceTime"), _localize?.GetTermTranslationNoneTopersian("WrongDeviceTime") ?? "WrongDeviceTime", Term("Ok"), null);
        }
        catch (Exception e)
        {
            CLog.Error("The device-clock dialog failed: " + e.Message, null, Category);
        }
    }

    // ------------------------------------------------------------------ what the manager hears

    private void PlayerAuthenticated(PlayerServerData data, int group) => RefreshTournamentState();

    private void WinLevel(int level, uint score)
    {
        _isShowScreens = false;
        _isWinLevel = true;
        // Winning a level is what moves a pending tournament to Running. The change is local, and
        // the countdown already under way is not restarted.
        if (_teamTournament.State == ETournamentState.Pending) _teamTournament.State = ETournamentState.Running;
        if (_starTournament.State == ETournamentState.Pending)
        {
            _starTournament.State = ETournamentState.Running;
            _playerProfile?.SetStarTournamentRate(1);
        }
        else if (_starTournament.State == ETournamentState.Running && _playerProfile?.StarTournamentRate == -1)
            _playerProfile.SetStarTournamentRate(1);
    }

    private void CheckCrownRushState(int level, uint score) => _playerProfile?.AddCrownRushLevel();

    /// <summary>
    /// Only the team countdown falls silent during a level; MainMenuShowUp lets it broadcast again.
    /// </summary>
    private void StartGamePlay() => _teamTournament.IsBroadcast = false;

    private void MainMenuShowUp()
    {
        try
        {
            _teamTournament.IsBroadcast = true;
            // Items that were never started count as ended, so a menu shown before the first reply
            // also switches the crown rush off, until a reply turns it on.
            if (_teamTournament.IsEnd && _starTournament.IsEnd) DisableCrownRush();
            RefreshTournamentState();
        }
        catch (Exception e)
        {
            CLog.Error(e.Message, null, Category);
        }
    }

    private void RefreshProgress()
    {
        _playerProfile?.ResetCrownRushLevel(true);
        _playerProfile?.SetStarTournamentRate(-1);
        // Dropping the flag and both states opens the guards of RefreshTournamentState, even while
        // an earlier reply is still awaited.
        _isRefreshing = false;
        _teamTournament.State = ETournamentState.None;
        _starTournament.State = ETournamentState.None;
        _eventManager?.BroadcastEvent(ETypeEvent.OnCrownRushDisable);
        // Away from the home state nothing is scheduled; MainMenuShowUp asks when the menu comes
        // back.
        if (_gameManager?.GameState == EGameState.Home) _taskManager?.StartDelayTask(RefreshTournamentState, PROGRESS_REFRESH_DELAY);
    }

    private void TournamentClick(ETournamentType type)
    {
        var item = type switch
        {
            ETournamentType.Team => _teamTournament,
            ETournamentType.Star => _starTournament,
            _ => null,
        };
        if (item == null) return;
        // None has no screen, so a click on such a tournament does nothing.
        var screen = item.State switch
        {
            ETournamentState.Running or ETournamentState.Done => type == ETournamentType.Team ? TEAM_SCREEN : STAR_SCREEN,
            ETournamentState.Pending => type == ETournamentType.Team ? START_TEAM_SCREEN : START_STAR_SCREEN,
            _ => null,
        };
        if (screen != null) OpenScreen(screen);
    }

    private void TournamentRewardClick(ETournamentType type, bool isRemove)
    {
        if (!isRemove) return;
        if (type == ETournamentType.Star)
        {
            _playerProfile?.SetStarTournamentRate(-1);
            _starTournament.State = ETournamentState.None;
        }
        else if (type == ETournamentType.Team) _teamTournament.State = ETournamentState.None;
        _eventManager?.BroadcastEvent(ETypeEvent.OnTournamentStateUpdate, (int)type, false, 0);
        // The state had to become None above, or the delayed refresh could stop at its guard for
        // two known tournaments.
        _taskManager?.StartDelayTask(RefreshTournamentState, REWARD_REFRESH_DELAY);
    }

    private void HintTournaments()
    {
        // The flag is spent only when a hint is shown; an early return keeps it for a later
        // animation.
        if (!_isWinLevel || _starTournament.State is not (ETournamentState.Pending or ETournamentState.Running)) return;
        _mainMenuHome?.UpdateIcon(true);
        _isWinLevel = false;
    }

    private void CheckTeamTournamentState(int remaining)
    {
        // The item calls this on every check, so the state turns Done without a new server reply.
        if (remaining <= 0) _teamTournament.State = ETournamentState.Done;
    }

    private void CheckStarTournamentState(int remaining)
    {
        if (remaining <= 0) _starTournament.State = ETournamentState.Done;
    }

    // ------------------------------------------------------------------ helpers

    private void DisableCrownRush()
    {
        _mainMenuHome?.CrownRsuhState(false);
        _playerProfile?.ResetCrownRushLevel(true);
        _eventManager?.BroadcastEvent(ETypeEvent.OnCrownRushDisable);
    }

    /// <summary>
    /// Starts the screen without waiting for it; Show logs its own failure because nobody awaits
    /// the task.
    /// </summary>
    private void OpenScreen(string screen)
    {
        if (_uiManagement == null) return;
        _ = Show(screen);
    }

    private async Task Show(string screen)
    {
        try
        {
            await _uiManagement!.ShowAsync(screen, CanvasParent.ScreenCanvas, true, true, null);
        }
        catch (Exception e)
        {
            CLog.Error($"{screen} did not open: {e.Message}", null, Category);
        }
    }

    /// <summary>
    /// The key itself stands in when there is no localizer, so the dialog still has text.
    /// </summary>
    private string Term(string key) => _localize?.GetTermTranslation(key) ?? key;
}
