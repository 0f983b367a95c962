/*
 * Shows ranked lists of players and teams in two pools of rows that are built once and then
 * refilled or hidden, so no row is created per fetch. Initialization must run first: it resolves
 * the services, builds the rows and subscribes to the menu scroll and the game events. Entering
 * the tab selects a sub-tab, whose handler either redraws the lists it holds or requests new ones;
 * the success callback stores, sorts and draws them. Two button flags record whether the world or
 * the local list is showing. Game events mostly just expire the fetch times, so the new request
 * waits until a sub-tab is next opened.
 */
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
/// The main menu's leaderboard tab: the players board and the teams board, each of the world and of
/// the player's zone, and an empty friends page. Fetched lists are reused for 15 minutes and dropped
/// early when the player, a team mate or the player's team could have entered them.
/// </summary>
public partial class LeaderBoardMainMenuScreen : Component
{
    public const int TAB_INDEX = 4;
    public const int ROW_COUNT = 100;
    /// <summary>
    /// Subtracted from the last row's value before a strict comparison, so that a tie with the last
    /// row counts as being on the board: with a last score of 500 the test is "greater than 499",
    /// and 500 passes.
    /// </summary>
    public const int MIN_SCORE_DIFF = 1;
    /// <summary>
    /// This and the next code are join results outside the named HttpStatusCode values, which is
    /// why the join handler switches on the status cast to int.
    /// </summary>
    public const int SAME_TEAM_CODE = 252;
    public const int TEAM_LEVEL_HIGHER = 253;
    public const string SCREEN_TEAM_INFO = "TeamInfoScreen";
    public const string DIALOG_SCREEN = "DialogScreen";
    public const string LOGIN_SCREEN = "LoginScreen";
    public const string NO_SUCH_TEAM = "ThisTeamNoExists";
    public const string SPINNER_CLIP = "RotateImage";
    private const string Category = "LeaderBoard";

    private readonly TimeSpan BOARD_FETCH_TIME_LIMIT = TimeSpan.FromMinutes(15);

    private InputNamePanel? _inputName;
    private ScrollObject _friendsScroll, _teamsScroll, _playersScroll;
    /// <summary>
    /// Indexed by sub-tab like the buttons: 0 is players, 1 is teams, 2 is friends. SelectTap shows
    /// one entry here and hides the entry of the same index in the unselected set.
    /// </summary>
    private GameObject?[] _selectedTaps = [];
    private GameObject?[] _unSelectedTaps = [];
    private Button?[] _buttonsTap = [];
    private Button? _worldButton, _localButton;
    private GameObject? _circleRefresh;
    private GameObject? _noConnection;
    private GameObject? _connectLead;
    private Button? _connectButton;
    private Func<Transform, ItemPlayersLeaderBoard> _paternItemPlayer = ItemPlayersLeaderBoard.Build;
    private Func<Transform, ItemTeamsLeaderBoard> _paternItemTeam = ItemTeamsLeaderBoard.Build;
    private InfoPopupElement? _infoPopupElement;
    private Color _markColor = new(0.55f, 0.85f, 0.45f);

    private ISpriteDataBase? _spriteDataBase;
    private IOnlineService? _onlineService;
    private IPlayerProfile? _playerProfile;
    private IUIManagement? _uiManagement;
    private IMainMenuManagement? _mainMenuManagement;
    private IMainMenuScroll? _mainMenuScroll;
    private IEventManager? _eventManager;
    private IRefreshProgress? _refreshProgress;
    private ISocialProfile? _socialProfile;

    /// <summary>
    /// The sub-tab handler to run again once sign-in succeeds. Opening the players or teams sub-tab
    /// sets it, even when the held lists are fresh; a finished sign-in, good or bad, clears it.
    /// </summary>
    private Action? _onPlayerAuthenticate;
    private readonly ItemPlayersLeaderBoard?[] _playerItems = new ItemPlayersLeaderBoard?[ROW_COUNT];
    private readonly ItemTeamsLeaderBoard?[] _teamItems = new ItemTeamsLeaderBoard?[ROW_COUNT];
    /// <summary>
    /// Null until a fetch succeeds and again after ResetBoard. Once stored, each list is sorted and
    /// holds at most ROW_COUNT entries, so an index in the list is also the index of its row.
    /// </summary>
    private List<PlayerLeaderboard>? _playerWorldBoard, _playerLocalBoard;
    private List<TeamLeaderboard>? _teamWorldBoard, _teamLocalBoard;
    private GameObject? _rootObjects;
    // the friends board has no rows: a line says so while it shows
    private GameObject? _friendsEmpty;
    /// <summary>
    /// Set after the first connection check, so the spinner shows only for checks that start before
    /// one has finished.
    /// </summary>
    private bool _checkedListFriend;
    /// <summary>
    /// True while a request is out, so that reopening the sub-tab does not send a second one. The
    /// success and failure callbacks clear them.
    /// </summary>
    private bool _checkingPlayers, _checkingTeams;
    /// <summary>
    /// The tab last reported by the menu. It lets the entry code run on a change into this tab and
    /// not on repeated reports of the same tab.
    /// </summary>
    private int _tabCach;
    private int _subTapIndex;
    private ILocalizeDetect? _localizeDetect;
    /// <summary>
    /// MinValue stands for "no usable lists": its distance from now is far beyond the limit, so the
    /// next opening of the sub-tab fetches. Failures, resets and some game events write it back for
    /// that reason.
    /// </summary>
    private DateTime _playersBoardsLastFetchTime = DateTime.MinValue;
    private DateTime _teamsBoardsLastFetchTime = DateTime.MinValue;
    /// <summary>
    /// Worked out when lists arrive, from the last row of each. An empty list leaves the earlier
    /// value in place. The win and team score events read them to decide whether the held lists
    /// must be expired.
    /// </summary>
    private bool _isInTopWorldPlayers, _isInTopLocalPlayers;
    private bool _isMyTeamInTopWorldTeams, _isMyTeamInTopLocalTeams;
    /// <summary>
    /// The team clicked last. A failed team request is compared with it, so a late answer for
    /// another team is ignored.
    /// </summary>
    private long _selectedTeamId;
    private CanvasGroup? _worldGroup, _localGroup;
    /// <summary>
    /// Together these say which list is showing, because the button of the shown list is the
    /// disabled one. World off and local on means world; the reverse means local; both off means no
    /// choice has been made yet, as while lists are loading.
    /// </summary>
    private bool _worldEnabled, _localEnabled;

    /// <summary>
    /// The operands are swapped, b against a, which puts the highest value first.
    /// </summary>
    private static readonly Comparison<PlayerLeaderboard> ByPlayerValue = static (a, b) => b.Value.CompareTo(a.Value);
    private static readonly Comparison<TeamLeaderboard> ByTeamScore = static (a, b) => b.TeamScore.CompareTo(a.TeamScore);

    public bool IsInitialised { get; private set; }

    // ------------------------------------------------------------------ what tests and the demo read

    public IReadOnlyList<ItemPlayersLeaderBoard?> PlayerRows => _playerItems;
    public IReadOnlyList<ItemTeamsLeaderBoard?> TeamRows => _teamItems;
    public IReadOnlyList<PlayerLeaderboard>? PlayerWorldBoard => _playerWorldBoard;
    public IReadOnlyList<PlayerLeaderboard>? PlayerLocalBoard => _playerLocalBoard;
    public IReadOnlyList<TeamLeaderboard>? TeamWorldBoard => _teamWorldBoard;
    public IReadOnlyList<TeamLeaderboard>? TeamLocalBoard => _teamLocalBoard;
    public InputNamePanel? NamePanel => _inputName;
    public InfoPopupElement? Popup => _infoPopupElement;
    public ScrollObject PlayersScroll => _playersScroll;
    public ScrollObject TeamsScroll => _teamsScroll;
    public ScrollObject FriendsScroll => _friendsScroll;
    public IReadOnlyList<Button?> SubTabButtons => _buttonsTap;
    public Button? WorldButton => _worldButton;
    public Button? LocalButton => _localButton;
    public Button? ConnectButton => _connectButton;
    public bool IsSpinnerShown => _circleRefresh?.ActiveSelf ?? false;
    public bool IsNoConnectionShown => _noConnection?.ActiveSelf ?? false;
    public bool IsConnectLeadShown => _connectLead?.ActiveSelf ?? false;
    public bool IsFriendsEmptyShown => _friendsEmpty?.ActiveSelf ?? false;
    public bool IsBoardsShown => _rootObjects?.ActiveSelf ?? false;
    public int SubTabIndex => _subTapIndex;
    public bool IsCheckingPlayers => _checkingPlayers;
    public bool IsCheckingTeams => _checkingTeams;
    public bool HasPendingRetry => _onPlayerAuthenticate != null;
    public bool IsInTopWorldPlayers => _isInTopWorldPlayers;
    public bool IsInTopLocalPlayers => _isInTopLocalPlayers;
    public bool IsMyTeamInTopWorldTeams => _isMyTeamInTopWorldTeams;
    public bool IsMyTeamInTopLocalTeams => _isMyTeamInTopLocalTeams;
    public DateTime PlayersFetchTime => _playersBoardsLastFetchTime;
    public DateTime TeamsFetchTime => _teamsBoardsLastFetchTime;
    public Color MarkColor => _markColor;
    public bool IsSelectedShown(int index) => _selectedTaps[index]?.ActiveSelf ?? false;

    public bool WorldButtonState
    {
        set => SetButtonState(_worldGroup, value, ref _worldEnabled);
    }

    public bool LocalButtonState
    {
        set => SetButtonState(_localGroup, value, ref _localEnabled);
    }

    public bool IsWorldEnabled => _worldEnabled;
    public bool IsLocalEnabled => _localEnabled;
    /// <summary>
    /// The shown list's own button is disabled, so a press can only switch to the other list. With
    /// both flags false this and IsInLocalState are both false, which the success callbacks treat
    /// as "pick world".
    /// </summary>
    public bool IsInWolrdState => !_worldEnabled && _localEnabled;
    public bool IsInLocalState => !_localEnabled && _worldEnabled;

    /// <summary>
    /// Writes the flag before the null check, so the world or local state stays right even when
    /// there is no button to dim. A disabled button ignores input and is drawn at 0.4 alpha.
    /// </summary>
    private static void SetButtonState(CanvasGroup? group, bool state, ref bool field)
    {
        field = state;
        if (group == null) return;
        group.Interactable = state;
        group.Alpha = state ? 1f : 0.4f;
    }

    // ------------------------------------------------------------------ set-up

    public void Initialization()
    {
        // The services come first because later steps use them: the team rows are handed the
        // localizer, and the event and scroll subscriptions need their managers. Call this once,
        // since each call adds listeners and builds rows.
        _spriteDataBase = CServiceLocator.Resolve<ISpriteDataBase>();
        _onlineService = CServiceLocator.Resolve<IOnlineService>();
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _uiManagement = FUIElement.UIManagement ?? CServiceLocator.Resolve<IUIManagement>();
        _mainMenuManagement = CServiceLocator.Resolve<IMainMenuManagement>();
        _mainMenuScroll = CServiceLocator.Resolve<IMainMenuScroll>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _refreshProgress = CServiceLocator.Resolve<IRefreshProgress>();
        _socialProfile = CServiceLocator.Resolve<ISocialProfile>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();

        for (int i = 0; i < _buttonsTap.Length; i++)
        {
            // Each listener needs its own copy. The loop variable is shared by all the lambdas, so
            // capturing i would make each button select the value i has after the loop, which is
            // the array length.
            int index = i;
            _buttonsTap[i]?.OnClick.AddListener(() => SelectTap(index));
        }
        _localButton?.OnClick.AddListener(OnLocalButtonClick);
        _worldButton?.OnClick.AddListener(OnWorldButtonClick);
        // Reuses a CanvasGroup already on the button, or adds one. Without a button the group
        // stays null and only the flags are kept.
        _worldGroup = _worldButton?.gameObject.GetComponent<CanvasGroup>() ?? _worldButton?.gameObject.AddComponent<CanvasGroup>();
        _localGroup = _localButton?.gameObject.GetComponent<CanvasGroup>() ?? _localButton?.gameObject.AddComponent<CanvasGroup>();
        // Must follow the group lookup: the setters dim the buttons through those groups, and with
        // null groups only the flags would change.
        WorldButtonState = false;
        LocalButtonState = false;

        _infoPopupElement?.Initialization(TeamButtonClicked);
        _circleRefresh?.GetComponent<ClipPlayer>()?.Play(SPINNER_CLIP);
        _connectButton?.OnClick.AddListener(() => _ = OnConnect());

        CreateListItems();

        if (_mainMenuScroll != null)
        {
            // A finished drag and a move made by code both lead to the same handler, which
            // compares the tab with the last one reported and so enters the tab once even if both
            // fire.
            _mainMenuScroll.OnDragEnd += OnMoveToLeaderBoardTab;
            _mainMenuScroll.OnMoveToContentCalled += OnMoveToLeaderBoardTab;
        }
        if (_eventManager != null)
        {
            _eventManager.ListenToEvent(ETypeEvent.OnRefreshProgress, ResetBoard);
            _eventManager.ListenToEvent<PlayerServerData, int>(ETypeEvent.OnPlayerAuthenticate, PlayerAuthenticated);
            _eventManager.ListenToEvent<HttpStatusCode>(ETypeEvent.OnPlayerAuthenticationFailed, PlayerAuthenticationFailed);
            _eventManager.ListenToEvent<int, uint>(ETypeEvent.OnWinGamePlay, OnWinGamePlay);
            _eventManager.ListenToEvent(ETypeEvent.OnMemberScoreUpdate, OnTeamMemberScoreUpdate);
            _eventManager.ListenToEvent(ETypeEvent.OnJoinedToPrivateTeam, OnJoinToTeamEvent);
            _eventManager.ListenToEvent(ETypeEvent.OnJoinToPublicTeam, OnJoinToTeamEvent);
            _eventManager.ListenToEvent<long, string>(ETypeEvent.OnUserKicked, OnLeftTeamEvent);
            _eventManager.ListenToEvent<long, string>(ETypeEvent.OnUserLeave, OnLeftTeamEvent);
            _eventManager.ListenToEvent<string, int, long>(ETypeEvent.OnPlayerNameChange, PlayerNameChange);
        }
        _inputName?.Initialization(OnApplyName);

        _mainMenuManagement?.AdjustAspect(gameObject);
        _friendsScroll.SetActive(false);
        _teamsScroll.SetActive(false);
        _playersScroll.SetActive(false);
        _infoPopupElement?.Hide();
        if (_mainMenuScroll != null) _mainMenuScroll.OnScrollBegin += OnScrollBegin;
        // Set last, so a reader who sees true knows that the rows, listeners and subscriptions are
        // in place.
        IsInitialised = true;
    }

    /// <summary>
    /// Builds ROW_COUNT rows for each board, placed by index and hidden until a list fills them.
    /// The row at index i serves rank i + 1 from then on. Rows hang on this object's own transform
    /// when a scroll has no content. Only team rows get a click callback, which opens the info
    /// popup.
    /// </summary>
    private void CreateListItems()
    {
        for (int i = 0; i < ROW_COUNT; i++)
        {
            var player = _paternItemPlayer(_playersScroll.ScrollContent != null ? _playersScroll.ScrollContent.transform : transform);
            BoardText.Place(player, i, ItemPlayersLeaderBoard.HEIGHT);
            player.gameObject.SetActive(false);
            _playerItems[i] = player;
            var team = _paternItemTeam(_teamsScroll.ScrollContent != null ? _teamsScroll.ScrollContent.transform : transform);
            BoardText.Place(team, i, ItemTeamsLeaderBoard.HEIGHT);
            team.gameObject.SetActive(false);
            team.Initialization(OnItemTeamClicked, _localizeDetect);
            _teamItems[i] = team;
        }
    }

    private void OnScrollBegin() => _infoPopupElement?.Hide();

    public void ShowCircleRefresh(bool show)
    {
        // Leaves early when the state would not change, so asking for a spinner that is already
        // turning does not start its clip again.
        if (_circleRefresh == null || _circleRefresh.ActiveSelf == show) return;
        _circleRefresh.SetActive(show);
        if (show) _circleRefresh.GetComponent<ClipPlayer>()?.Play(SPINNER_CLIP);
    }

    /// <summary>
    /// The notice and the boards' root exclude each other: showing one hides the other. Each path
    /// that ends with lists to draw must therefore pass false, or the rows stay under a hidden
    /// root.
    /// </summary>
    public void SetNoConnectionActive(bool show)
    {
        _noConnection?.SetActive(show);
        _rootObjects?.SetActive(!show);
    }

    public void ShowConnectButton(bool show) => _connectLead?.SetActive(show);

    // ------------------------------------------------------------------ entering the tab and the sub-tabs

    public void OnMoveToLeaderBoardTab(int tabIndex)
    {
        // The popup is hidden on each tab report, including reports for other tabs. The rest runs
        // only on a change into this tab. A player without a nickname is asked for one in place of
        // seeing the boards.
        _infoPopupElement?.Hide();
        if (tabIndex == TAB_INDEX && _tabCach != TAB_INDEX)
        {
            if (string.IsNullOrEmpty(_playerProfile?.PlayerNikeName))
            {
                // While the spinner shows, work such as sending a chosen name may be under way, so
                // the panel is not opened over it.
                if (!IsSpinnerShown && _inputName != null) _inputName.Activation = true;
                ClearAllBoards();
            }
            else
            {
                // Must come before SelectTap, which returns at once while the name panel is
                // active.
                if (_inputName != null) _inputName.Activation = false;
                SelectTap(0);
            }
        }
        // Stored for other tabs too, so leaving and coming back counts as a new entry: 4, then 2,
        // then 4 enters twice, while 4, 4 enters once.
        _tabCach = tabIndex;
    }

    public void SelectTap(int index)
    {
        // The name panel blocks the sub-tabs while it is open. A missing panel does not block.
        if (_inputName is { Activation: true }) return;
        _subTapIndex = index;
        for (int i = 0; i < _selectedTaps.Length; i++) _selectedTaps[i]?.SetActive(i == index);
        for (int i = 0; i < _unSelectedTaps.Length; i++) _unSelectedTaps[i]?.SetActive(i != index);
        // Hides the three lists and the friends line first; the chosen handler then shows just its
        // own. An index outside 0 to 2 would leave them hidden.
        _friendsScroll.SetActive(false);
        _teamsScroll.SetActive(false);
        _playersScroll.SetActive(false);
        _friendsEmpty?.SetActive(false);
        switch (index)
        {
            case 0: OnPlayersTabPressed(); break;
            case 1: OnTeamsTabPressed(); break;
            case 2: _ = OnFriendsTabPressed(); break;
        }
    }

    /// <summary>
    /// The limit itself counts as stale: lists fetched at 10:00:00 are reused at 10:14:59 and
    /// fetched again at 10:15:00.
    /// </summary>
    private bool IsStale(DateTime fetchTime) => Clock.UtcNow - fetchTime >= BOARD_FETCH_TIME_LIMIT;

    private bool IsAuthenticated => _onlineService?.IsPlayerAuthenticted() ?? false;

    /// <summary>
    /// Starts a sign-in only if none is running. When it succeeds, PlayerAuthenticated runs the
    /// stored sub-tab handler, which then passes the sign-in check and fetches.
    /// </summary>
    private void AskForAuthentication()
    {
        if (_refreshProgress is { IsAuthenticating: false }) _refreshProgress.ForceRefreshProgress();
    }

    /// <summary>
    /// Has three outcomes. Fresh lists are drawn at once; stale lists with a signed-in player start
    /// a request; stale lists without sign-in start one and show the no-connection notice. Both
    /// buttons are off until there is something to draw, so the player cannot switch between lists
    /// that are not there.
    /// </summary>
    public void OnPlayersTabPressed()
    {
        _infoPopupElement?.Hide();
        _playersScroll.SetActive(true);
        _onPlayerAuthenticate = OnPlayersTabPressed;
        WorldButtonState = false;
        LocalButtonState = false;
        if (IsStale(_playersBoardsLastFetchTime))
        {
            if (IsAuthenticated)
            {
                // Shown before the check for a running request, so that coming back to this
                // sub-tab during a fetch brings the spinner back; OnPlayerSuccess or
                // OnPlayersFailed hides it.
                ShowCircleRefresh(true);
                if (_checkingPlayers) return;
                _checkingPlayers = true;
                _onlineService!.TryToGetPlayerBoards(OnPlayerSuccess, OnPlayersFailed);
            }
            else
            {
                AskForAuthentication();
                SetNoConnectionActive(true);
            }
            return;
        }
        // The world flag is already false from above, so enabling only local gives the world
        // state, matching the list drawn next.
        LocalButtonState = true;
        AssignPlayerBoardData(_playerWorldBoard);
        ShowCircleRefresh(false);
        SetNoConnectionActive(false);
    }

    /// <summary>
    /// Follows the same path as the players sub-tab, with its own fetch time and running flag, so
    /// one board can be fresh while the other is fetched.
    /// </summary>
    public void OnTeamsTabPressed()
    {
        _infoPopupElement?.Hide();
        _teamsScroll.SetActive(true);
        _onPlayerAuthenticate = OnTeamsTabPressed;
        WorldButtonState = false;
        LocalButtonState = false;
        if (IsStale(_teamsBoardsLastFetchTime))
        {
            if (IsAuthenticated)
            {
                if (_checkingTeams) return;
                ShowCircleRefresh(true);
                _checkingTeams = true;
                _onlineService!.TryGetWorldTeamBoard(OnTeamsSuccess, OnTeamsFailed);
            }
            else
            {
                AskForAuthentication();
                SetNoConnectionActive(true);
            }
            return;
        }
        LocalButtonState = true;
        AssignTeamBoardData(_teamWorldBoard);
        ShowCircleRefresh(false);
        SetNoConnectionActive(false);
    }

    public async Task OnFriendsTabPressed()
    {
        _infoPopupElement?.Hide();
        if (!_checkedListFriend) ShowCircleRefresh(true);
        bool reachable = _onlineService != null && await _onlineService.IsConnectionToBackendAvailable();
        _checkedListFriend = true;
        ShowCircleRefresh(false);
        ShowConnectButton(false);
        SetNoConnectionActive(!reachable);
        // The player may have changed sub-tab during the await, so the line shows only if friends
        // is still selected.
        _friendsEmpty?.SetActive(reachable && _subTapIndex == 2);
    }

    // ------------------------------------------------------------------ the lists

    public void OnPlayerSuccess(List<PlayerLeaderboard> worldItems, List<PlayerLeaderboard> localItems)
    {
        // The time is taken when the answer arrives, not when it was asked for, so the 15 minutes
        // run from here.
        _playersBoardsLastFetchTime = Clock.UtcNow;
        SetNoConnectionActive(false);
        _checkingPlayers = false;
        _playerWorldBoard = Keep(worldItems, ByPlayerValue);
        _playerLocalBoard = Keep(localItems, ByPlayerValue);
        // If another sub-tab is open the lists are only stored; opening the players sub-tab draws
        // them later. The spinner is left alone too, as it may belong to that other sub-tab.
        if (_subTapIndex == 0)
        {
            // Keeps the world or local choice the player already made. After a stale opening both
            // buttons are off, so neither test holds and the world list becomes the default.
            if (IsInWolrdState) AssignPlayerBoardData(_playerWorldBoard);
            else if (IsInLocalState) AssignPlayerBoardData(_playerLocalBoard);
            else
            {
                LocalButtonState = true;
                AssignPlayerBoardData(_playerWorldBoard);
            }
            ShowCircleRefresh(false);
        }
        // The list is sorted and cut, so its last entry is the lowest one shown and sets the bar
        // to enter. The count check is needed because indexing from the end fails on an empty
        // list.
        if (_playerWorldBoard.Count > 0) _isInTopWorldPlayers = IsInTopPlayers(_playerWorldBoard[^1]);
        if (_playerLocalBoard.Count > 0) _isInTopLocalPlayers = IsInTopPlayers(_playerLocalBoard[^1]);
    }

    /// <summary>
    /// The team counterpart of OnPlayerSuccess. The bar for entering is a single score here, not a
    /// level and a league.
    /// </summary>
    public void OnTeamsSuccess(List<TeamLeaderboard> worldItems, List<TeamLeaderboard> localItems)
    {
        _teamsBoardsLastFetchTime = Clock.UtcNow;
        SetNoConnectionActive(false);
        _checkingTeams = false;
        _teamWorldBoard = Keep(worldItems, ByTeamScore);
        _teamLocalBoard = Keep(localItems, ByTeamScore);
        if (_subTapIndex == 1)
        {
            ShowCircleRefresh(false);
            if (IsInWolrdState) AssignTeamBoardData(_teamWorldBoard);
            else if (IsInLocalState) AssignTeamBoardData(_teamLocalBoard);
            else
            {
                LocalButtonState = true;
                AssignTeamBoardData(_teamWorldBoard);
            }
        }
        if (_teamWorldBoard.Count > 0) _isMyTeamInTopWorldTeams = IsMyTeamInTop(_teamWorldBoard[^1].TeamScore);
        if (_teamLocalBoard.Count > 0) _isMyTeamInTopLocalTeams = IsMyTeamInTop(_teamLocalBoard[^1].TeamScore);
    }

    // Sorted, highest first, and cut to the rows there are, so the rows and the entry tests see one list.
    private static List<T> Keep<T>(List<T>? items, Comparison<T> order)
    {
        // Works on the list passed in, not on a copy, so the caller's list is sorted and shortened
        // as well. Null becomes an empty list. With 130 entries, RemoveRange(100, 30) leaves the
        // top 100.
        var list = items ?? new List<T>();
        list.Sort(order);
        if (list.Count > ROW_COUNT) list.RemoveRange(ROW_COUNT, list.Count - ROW_COUNT);
        return list;
    }

    /// <summary>
    /// Tells whether the player or a team mate reaches the last row in either level or league; one
    /// of the two is enough. With a last row of level 40 and league 3 the bars are 39 and 2, so
    /// level 40 passes whatever the league. Team mates are looked at only when the player has a
    /// team and a member list is there.
    /// </summary>
    private bool IsInTopPlayers(PlayerLeaderboard last)
    {
        int level = last.LevelIndex - MIN_SCORE_DIFF, league = last.LeagueIndex - MIN_SCORE_DIFF;
        if (_playerProfile == null) return false;
        if (_playerProfile.GetCurrentLevel() > level || _playerProfile.PlayerLeagueLevel > league) return true;
        if (_playerProfile.TeamId <= 0 || _socialProfile?.TeamMembers() is not { } members) return false;
        for (int i = 0; i < members.Count; i++)
            if (members[i].PlayerLevelIndex > level || members[i].PlayerLeagueIndex > league) return true;
        return false;
    }

    /// <summary>
    /// Needs a positive team id both in the profile and in the team info; otherwise the answer is
    /// false and a score update will not expire the team lists for this board.
    /// </summary>
    private bool IsMyTeamInTop(int lastScore)
    {
        if (_playerProfile == null || _playerProfile.TeamId <= 0 || _socialProfile == null) return false;
        var team = _socialProfile.TeamInfo();
        if (team.TeamId <= 0) return false;
        return team.Score > lastScore - MIN_SCORE_DIFF;
    }

    /// <summary>
    /// Fills rows from the top and hides the rest, so rows of a longer list drawn before do not
    /// remain. A null or empty list hides every row and pops up the "no record" message.
    /// </summary>
    public void AssignPlayerBoardData(IReadOnlyList<PlayerLeaderboard>? list)
    {
        int count = list?.Count ?? 0;
        if (count == 0) _mainMenuManagement?.PopUpNotification(LevelScreenKit.Term(_localizeDetect, "ThereIsNoRecord"), MessagePopUpPlace.Mid);
        // Falls back to 0 without a profile. That marks no row, because a record with id 0 ends
        // the loop before it is drawn.
        long me = _playerProfile?.PlayerId ?? 0;
        int shown = 0;
        for (; shown < count && shown < ROW_COUNT; shown++)
        {
            var record = list![shown];
            // An id of 0 ends the list: neither this record nor any after it is drawn.
            if (record.PlayerId == 0) break;
            var row = _playerItems[shown];
            // A missing row still uses up its index, so the later records keep the row and rank
            // that match their place in the list.
            if (row == null) continue;
            // The first three places get a special sprite, the others null. The player row
            // receives the index counted from 0, while the team row is given the rank counted from
            // 1.
            row.Init(shown, record.LevelIndex, record.PlayerName, record.LeagueIndex, record.TeamName, record.PlayerId == me,
                shown < 3 ? _spriteDataBase?.GetLeaderBoardSprite(shown) : null, _spriteDataBase?.GetBadgeSprite(record.FlageId),
                _markColor, _localizeDetect);
            row.gameObject.SetActive(true);
        }
        for (int i = shown; i < ROW_COUNT; i++) _playerItems[i]?.gameObject.SetActive(false);
        FitContent(_playersScroll, shown, ItemPlayersLeaderBoard.HEIGHT);
    }

    public void AssignTeamBoardData(IReadOnlyList<TeamLeaderboard>? list)
    {
        int count = list?.Count ?? 0;
        if (count == 0) _mainMenuManagement?.PopUpNotification(LevelScreenKit.Term(_localizeDetect, "ThereIsNoRecord"), MessagePopUpPlace.Mid);
        long myTeam = _playerProfile?.TeamId ?? 0;
        int shown = 0;
        for (; shown < count && shown < ROW_COUNT; shown++)
        {
            var record = list![shown];
            if (record.TeamId == 0) break;
            var row = _teamItems[shown];
            if (row == null) continue;
            row.SetUp(record.TeamId, record.TeamScore, record.TeamName, shown + 1, record.TeamId == myTeam,
                _spriteDataBase?.GetBadgeSprite(record.FlageId), shown < 3 ? _spriteDataBase?.GetLeaderBoardSprite(shown) : null, _markColor);
            row.gameObject.SetActive(true);
        }
        for (int i = shown; i < ROW_COUNT; i++) _teamItems[i]?.gameObject.SetActive(false);
        FitContent(_teamsScroll, shown, ItemTeamsLeaderBoard.HEIGHT);
    }

    /// <summary>
    /// Sizes the scrolled area to the visible rows plus 20 units, so the player cannot scroll into
    /// the hidden rows. With a pitch of 100, 5 rows give 520 and no rows give 20.
    /// </summary>
    private static void FitContent(ScrollObject scroll, int rows, float pitch) =>
        scroll.ScrollContent?.SetSizeWithCurrentAnchors(Axis.Vertical, rows * pitch + 20f);

    /// <summary>
    /// Hides the rows only. The held lists and fetch times stay, so ResetBoard clears those itself.
    /// </summary>
    public void ClearAllBoards()
    {
        for (int i = 0; i < ROW_COUNT; i++)
        {
            _playerItems[i]?.gameObject.SetActive(false);
            _teamItems[i]?.gameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Switches to the local list already held, without a request, since one fetch brings both
    /// lists. The flags change first so that they agree with what is drawn. Sub-tab 0 means
    /// players; any other index draws teams.
    /// </summary>
    public void OnLocalButtonClick()
    {
        LocalButtonState = false;
        WorldButtonState = true;
        if (_subTapIndex != 0) AssignTeamBoardData(_teamLocalBoard);
        else AssignPlayerBoardData(_playerLocalBoard);
        ShowCircleRefresh(false);
    }

    public void OnWorldButtonClick()
    {
        WorldButtonState = false;
        LocalButtonState = true;
        if (_subTapIndex != 0) AssignTeamBoardData(_teamWorldBoard);
        else AssignPlayerBoardData(_playerWorldBoard);
        ShowCircleRefresh(false);
    }

    public void OnPlayersFailed(HttpStatusCode status)
    {
        _checkingPlayers = false;
        // Expires the lists, so the next opening of the sub-tab tries again and does not draw old
        // ones.
        _playersBoardsLastFetchTime = DateTime.MinValue;
        ShowCircleRefresh(false);
        SetNoConnectionActive(true);
    }

    public void OnTeamsFailed(HttpStatusCode status)
    {
        _checkingTeams = false;
        _teamsBoardsLastFetchTime = DateTime.MinValue;
        ShowCircleRefresh(false);
        SetNoConnectionActive(true);
    }

    // ------------------------------------------------------------------ events

    private void PlayerAuthenticated(PlayerServerData data, int group)
    {
        // Taken out and cleared before it is called, because the handler stores itself again as
        // the next retry. Clearing afterwards would wipe that new value.
        var retry = _onPlayerAuthenticate;
        _onPlayerAuthenticate = null;
        retry?.Invoke();
    }

    private void PlayerAuthenticationFailed(HttpStatusCode status)
    {
        ShowCircleRefresh(false);
        _onPlayerAuthenticate = null;
        // Without a nickname the player is asked for one, and the notice is removed so that the
        // boards' root is active again. With a nickname the failure is shown as no connection.
        if (string.IsNullOrWhiteSpace(_playerProfile?.PlayerNikeName))
        {
            if (_inputName != null) _inputName.Activation = true;
            SetNoConnectionActive(false);
        }
        else SetNoConnectionActive(true);
    }

    private void OnWinGamePlay(int level, uint score)
    {
        // Only expires the lists, with no request in the middle of play. A player below the bar at
        // the last fetch keeps the held lists until they age out.
        if (_isInTopWorldPlayers || _isInTopLocalPlayers) _playersBoardsLastFetchTime = DateTime.MinValue;
    }

    private void OnTeamMemberScoreUpdate()
    {
        if (_isMyTeamInTopWorldTeams || _isMyTeamInTopLocalTeams) _teamsBoardsLastFetchTime = DateTime.MinValue;
    }

    private void OnJoinToTeamEvent()
    {
        long myTeam = _playerProfile?.TeamId ?? 0;
        // Recolours the rows where they are, without a new fetch, comparing each row's team with
        // the one the profile now holds.
        foreach (var row in _teamItems)
            row?.SetColor(row.TeamId == myTeam ? _markColor : Color.White);
    }

    private void OnLeftTeamEvent(long playerId, string text)
    {
        // The event also concerns other members, and their leaving does not change which team is
        // the player's own.
        if (_playerProfile == null || playerId != _playerProfile.PlayerId) return;
        foreach (var row in _teamItems) row?.SetColor(Color.White);
    }

    private void PlayerNameChange(string name, int flagId, long playerId)
    {
        // Skipped during a fetch, as the answer will replace both lists anyway.
        if (_checkingPlayers) return;
        Rename(_playerWorldBoard, name, flagId, playerId, IsInWolrdState);
        Rename(_playerLocalBoard, name, flagId, playerId, !IsInWolrdState);
    }

    /// <summary>
    /// Changes name and flag in the held list, and in the row as well if that list is on display.
    /// No new sort is needed, because the order depends on Value alone.
    /// </summary>
    private void Rename(List<PlayerLeaderboard>? list, string name, int flagId, long playerId, bool onDisplay)
    {
        if (list == null || list.Count == 0) return;
        int index = list.FindIndex(x => x.PlayerId == playerId);
        if (index < 0) return;
        var record = list[index];
        record.PlayerName = name;
        record.FlageId = flagId;
        // Written back so that the change reaches the list even if the record is a struct, where
        // the local variable is only a copy.
        list[index] = record;
        if (onDisplay && index < ROW_COUNT) _playerItems[index]?.SetNameAndFlag(name, _spriteDataBase?.GetBadgeSprite(flagId));
    }

    // ------------------------------------------------------------------ nickname

    public void OnApplyName(string name, int flagId)
    {
        // The spinner stays up across two requests: the name is sent first, then OnSendNameSuccess
        // asks for the player lists, and that answer hides it. A refused name hides it in
        // OnSendNameFailed.
        ShowCircleRefresh(true);
        _playersScroll.SetActive(true);
        _onlineService?.ApplyNikeName(name, flagId, OnSendNameSuccess, OnSendNameFailed);
    }

    private void OnSendNameSuccess(string name) => GetPlayersBoards();

    /// <summary>
    /// Asks without looking at the age of the held lists, because a name just accepted should
    /// appear on them. It sets the running flag so that opening the sub-tab meanwhile sends no
    /// second request.
    /// </summary>
    private void GetPlayersBoards()
    {
        if (IsAuthenticated)
        {
            _checkingPlayers = true;
            _onlineService!.TryToGetPlayerBoards(OnPlayerSuccess, OnPlayersFailed);
        }
        else AskForAuthentication();
    }

    private void OnSendNameFailed(HttpStatusCode status)
    {
        // Opens the panel again so the player can try another name; until then it also blocks the
        // sub-tabs.
        if (_inputName != null) _inputName.Activation = true;
        ShowCircleRefresh(false);
        switch ((int)status)
        {
            case 406:
                _mainMenuManagement?.PopUpNotification(LevelScreenKit.Term(_localizeDetect, "NikeNameLimit"), MessagePopUpPlace.Mid);
                break;
            case 503: _mainMenuManagement?.ShowNoInternetPopup(); break;
            case 404: _mainMenuManagement?.ShowNoServerPopup(); break;
            default: _mainMenuManagement?.ShowTryAgianPopup(); break;
        }
    }

    // ------------------------------------------------------------------ team info and joining

    public void OnItemTeamClicked(long teamId, Vector3 position)
    {
        _selectedTeamId = teamId;
        _infoPopupElement?.Init(teamId, position);
    }

    public void TeamButtonClicked(long teamId) => _ = OpenTeamInfo(teamId);

    /// <summary>
    /// The caller does not await this task, so a failure to open is caught and logged here, where
    /// it would otherwise go unseen.
    /// </summary>
    private async Task OpenTeamInfo(long teamId)
    {
        if (_uiManagement == null) return;
        FUIElement? screen;
        try
        {
            screen = await _uiManagement.ShowAsync(SCREEN_TEAM_INFO, CanvasParent.ScreenCanvas, false, true, null);
        }
        catch (Exception e)
        {
            CLog.Error("The team info screen did not open: " + e.Message, gameObject, Category);
            return;
        }
        TeamInfoOpened(screen, teamId);
    }

    private void TeamInfoOpened(FUIElement? screen, long teamId)
    {
        if (screen is not TeamInfoScreen info) return;
        // Done before the request goes out, because the answer fills the same screen and a later
        // clear could wipe it.
        info.ClearData(JoinTeamClick);
        _onlineService?.GetTeamFullData(teamId, info.SetFullData, GetTeamDataFailed);
    }

    public void GetTeamDataFailed(long teamId, HttpStatusCode status) => _ = TeamDataFailed(teamId, status);

    private async Task TeamDataFailed(long teamId, HttpStatusCode status)
    {
        // An answer for a team that is no longer the selected one must not show an error or close
        // the screen, which may now belong to another team.
        if (teamId != _selectedTeamId) return;
        if (status == HttpStatusCode.ServiceUnavailable) _mainMenuManagement?.ShowNoInternetPopup();
        else if (status == HttpStatusCode.NotFound) _mainMenuManagement?.ShowNoServerPopup();
        else _mainMenuManagement?.ShowTryAgianPopup();
        if (_uiManagement != null) await _uiManagement.CloseAsync(SCREEN_TEAM_INFO);
    }

    public void JoinTeamClick(long teamId) => _onlineService?.TryJoinToTeam(teamId, OnJoinToTeamSuccess, status => _ = OnJoinToTeamFailed(status));

    private void OnJoinToTeamSuccess() => _mainMenuScroll?.MoveToContent(MainMenuScroll.TEAM_TAB);

    public async Task OnJoinToTeamFailed(HttpStatusCode status)
    {
        // Cast to int because several of these codes have no HttpStatusCode name. Codes such as
        // 202 and 204 are successes in HTTP, yet they reach this handler as reasons why the player
        // did not join at once. Two cases open a dialog, the other known ones show a short notice
        // or a popup, and an unlisted code gets the try-again popup.
        switch ((int)status)
        {
            case 202: await Dialog("MembershipRequest", "YourRequestHasBeenRegistered"); break;
            case 204: Toast(NO_SUCH_TEAM); break;
            case 208: Toast("YouHaveAlreadyRequest"); break;
            case 241: Toast("Alreadypullyouout"); break;
            case 242: Toast("deniedRequest"); break;
            case 250: Toast("TheTeamCapacityFull"); break;
            case SAME_TEAM_CODE: await Dialog("YouHaveTeam", "YouAreMember"); break;
            case TEAM_LEVEL_HIGHER: Toast("LowLevel"); break;
            case 404: _mainMenuManagement?.ShowNoServerPopup(); break;
            case 503: _mainMenuManagement?.ShowNoInternetPopup(); break;
            default: _mainMenuManagement?.ShowTryAgianPopup(); break;
        }
    }

    private void Toast(string term) => _mainMenuManagement?.PopUpNotification(LevelScreenKit.Term(_localizeDetect, term), MessagePopUpPlace.Mid);

    /// <summary>
    /// Failures to open are logged and not passed on, so the join handler finishes normally.
    /// Without a localizer the message term itself is shown.
    /// </summary>
    private async Task Dialog(string title, string message)
    {
        if (_uiManagement == null) return;
        try
        {
            var screen = await _uiManagement.ShowAsync(DIALOG_SCREEN, CanvasParent.ScreenCanvas, true, true, null);
            if (screen is DialogScreen dialog)
                dialog.Init(LevelScreenKit.Term(_localizeDetect, title), _localizeDetect?.GetTermTranslationNoneTopersian(message) ?? message,
                    LevelScreenKit.Term(_localizeDetect, "Ok"), null);
        }
        catch (Exception e)
        {
            CLog.Error("The dialog did not open: " + e.Message, gameObject, Category);
        }
    }

    // ------------------------------------------------------------------ reset and sign-in

    public void ResetBoard()
    {
        // Returns the tab to its state before any fetch. Clearing the lists alone would not be
        // enough: with a recent fetch time the next opening would draw null lists, so both times
        // go back to MinValue too.
        _infoPopupElement?.Hide();
        _checkingPlayers = false;
        _playerWorldBoard = null;
        _playerLocalBoard = null;
        _teamWorldBoard = null;
        _teamLocalBoard = null;
        _inputName?.ResetPanel();
        SetNoConnectionActive(false);
        _playersBoardsLastFetchTime = DateTime.MinValue;
        _teamsBoardsLastFetchTime = DateTime.MinValue;
        ClearAllBoards();
        // With both flags off, the next lists to arrive start on the world board whatever was
        // chosen before.
        WorldButtonState = false;
        LocalButtonState = false;
    }

    public async Task OnConnect()
    {
        // The menu moves home first, so that happens even if there is no UI service or the login
        // screen fails to open.
        _mainMenuScroll?.MoveToContent(MainMenuScroll.HOME_TAB);
        if (_uiManagement == null) return;
        try
        {
            await _uiManagement.ShowAsync(LOGIN_SCREEN, CanvasParent.ScreenCanvas, false, true, null);
        }
        catch (Exception e)
        {
            CLog.Error("The login screen did not open: " + e.Message, gameObject, Category);
        }
    }
}
