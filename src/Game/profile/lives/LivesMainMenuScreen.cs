/*
 * Lists the lives sent by team mates and turns a tapped one into a heart. Start fills a pool of
 * rows, subscribes to input, scroll, team and language events, and one frame later
 * InitialExtraLiveState picks the page to show. From there two chains of delayed tasks keep the
 * list current: RetriveAllLives fetches everything and hands over to SyncLives, which polls for
 * new lives or uploads used ones. Rows move between the pool and the visible list, where a row's
 * position must equal the index of its life in the profile. Each chain has a task id, 0 when none
 * waits, and a flag for a request under way.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Online;
using Game.Social;

namespace Game.Profile;

/// <summary>
/// The main menu's life-storage tab: the lives team mates sent, one row each, a tap turning one into a
/// heart; a full fetch when the storage is empty, then a poll for new lives while the player is in a
/// team, or an upload of the used ids while not.
/// </summary>
public class LivesMainMenuScreen : Component
{
    public const int TAB_INDEX = 1;
    public const int TEAM_TAB_INDEX = 3;
    /// <summary>
    /// Below this level only an invitation page is shown, even if lives are stored, and this check
    /// starts no request.
    /// </summary>
    public const int MIN_LEVEL = 20;
    /// <summary>
    /// OnConsumeClick refuses to spend a life at exactly this heart count.
    /// </summary>
    public const int MAX_HEARTS = 5;
    /// <summary>
    /// Rows built in advance; TakeRow builds further ones when the pool runs dry.
    /// </summary>
    public const int POOLED_ROWS = 7;
    /// <summary>
    /// The card inside is 200 high, so the remaining 20.4 forms the gap between rows.
    /// </summary>
    public const float ROW_HEIGHT = 220.4f;
    public const float CONTENT_PADDING = 10f;
    public const float SIGNED_OUT_RETRY = 12f;
    public const float POLL_AFTER_FETCH = 20f;
    public const float POLL_INTERVAL = 15f;
    public const float POLL_IN_LEVEL = 18f;
    public const float APPEAR_TIME = 0.3f;
    public const float REMOVE_DELAY = 0.5f;
    public const float REMOVE_TIME = 0.3f;
    /// <summary>
    /// Falls after the shrink has finished at REMOVE_DELAY + REMOVE_TIME = 0.8 s, so the row is not
    /// pooled while still visible.
    /// </summary>
    public const float REMOVE_DONE = 0.87f;
    public const string ROW_TEMPLATE = "LifeStorageRow";

    private GameObject? _firstDeactivePage;
    private GameObject? _deactivePage;
    private GameObject? _liveStoragePage;
    private GameObject? _noLivePage;
    private Button? _firstJoinButton;
    private Button? _joinButton;
    private Template? _extraItemTemplate;
    private RectTransform? _contents;
    private VerticalLayoutGroup? _verticalLayoutGroup;
    private ScrollRect? _scroll;
    private GameObject? _freeCoinNowFarsi;
    private GameObject? _freeCoinNowEnglish;
    /// <summary>
    /// Hidden rows ready for use, parented to the tab itself so that they take no space in the
    /// list.
    /// </summary>
    private readonly Queue<ItemTeams> _extraLivePool = new(10);
    /// <summary>
    /// Row i stands for stored life i; a tap passes this index on to RemoveExtraLive, so the order
    /// must match the profile's.
    /// </summary>
    private readonly List<ItemTeams> _extraLiveItems = new(10);

    private IEventManager? _eventManager;
    private IInputManager? _inputManager;
    private IMainMenuManagement? _mainMenuManagement;
    private IMainMenuScroll? _mainMenuScroll;
    private IOnlineService? _onlineService;
    private IPlayerProfile? _playerProfile;
    private ITaskManager? _taskManager;
    private ITavrinGameManager? _gameManager;
    private ILocalizeDetect? _localizeDetect;

    /// <summary>
    /// Id of the waiting poll; 0 means none, and the cancel methods rely on that.
    /// </summary>
    private uint _newLiveTaskId;
    private uint _syncAllLivesTaskId;
    /// <summary>
    /// Set while a full fetch is unanswered, so a second one is not sent on top of it.
    /// </summary>
    private bool _isSyncingAllLives;
    private bool _isSyncingLives;
    /// <summary>
    /// Last tab reported by the scroller; -1 matches no tab, so the first arrival here counts as a
    /// change.
    /// </summary>
    private int _tabCach = -1;
    private readonly List<Label> _pageTexts = new();
    /// <summary>
    /// Each message has two labels in one place, and Onlocalize shows the one that fits the reading
    /// direction.
    /// </summary>
    private readonly List<(RtlLabel Rtl, Label Ltr, string Key)> _messages = new();

    public bool IsFirstInvitationShown => _firstDeactivePage?.ActiveSelf ?? false;
    public bool IsInvitationShown => _deactivePage?.ActiveSelf ?? false;
    public bool IsListShown => _liveStoragePage?.ActiveSelf ?? false;
    public bool IsEmptyStorageShown => _noLivePage?.ActiveSelf ?? false;
    public bool IsFarsiBannerShown => _freeCoinNowFarsi?.ActiveSelf ?? false;
    public bool IsEnglishBannerShown => _freeCoinNowEnglish?.ActiveSelf ?? false;
    public IReadOnlyList<ItemTeams> Rows => _extraLiveItems;
    public int PooledRows => _extraLivePool.Count;
    public uint PollTaskId => _newLiveTaskId;
    public uint FetchTaskId => _syncAllLivesTaskId;
    public bool IsFetching => _isSyncingAllLives;
    public bool IsPolling => _isSyncingLives;
    public RectTransform? Contents => _contents;
    public ScrollRect? Scroll => _scroll;
    public Button? FirstJoinButton => _firstJoinButton;
    public Button? JoinButton => _joinButton;

    /// <summary>
    /// False without an online service, which is why code past this check may use the service
    /// without a null test.
    /// </summary>
    private bool IsSignedIn => _onlineService?.IsPlayerAuthenticted() ?? false;
    private bool IsTeamMember => _playerProfile?.IsTeamMember ?? false;
    private int LiveCounts => _playerProfile?.LiveCounts ?? 0;

    public override void Start()
    {
        _inputManager = CServiceLocator.Resolve<IInputManager>();
        // A row's tap arrives as an input event with the row's index, so SetIndex has to keep the
        // indexes current.
        _inputManager?.ListenToInput<int>(EInputEvent.OnLiveItemClick, OnConsumeClick);
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _mainMenuManagement = CServiceLocator.Resolve<IMainMenuManagement>();
        _mainMenuScroll = CServiceLocator.Resolve<IMainMenuScroll>();
        _onlineService = CServiceLocator.Resolve<IOnlineService>();
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _gameManager = CServiceLocator.Resolve<ITavrinGameManager>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();

        _firstJoinButton?.OnClick.AddListener(OnJoinTeamClick);
        _joinButton?.OnClick.AddListener(OnJoinTeamClick);
        if (_mainMenuScroll != null)
        {
            // Swiping and jumping to a tab are reported separately; both lead to the same handler,
            // which ignores a repeated index.
            _mainMenuScroll.OnDragEnd += OnMoveToLiveTab;
            _mainMenuScroll.OnMoveToContentCalled += OnMoveToLiveTab;
        }
        if (_eventManager != null)
        {
            _eventManager.ListenToEvent(ETypeEvent.OnRefreshProgress, RefreshLives);
            _eventManager.ListenToEvent(ETypeEvent.OnJoinToPublicTeam, JoinToTeam);
            _eventManager.ListenToEvent<long, string>(ETypeEvent.OnUserKicked, OnQuitTeam);
            _eventManager.ListenToEvent<long, string>(ETypeEvent.OnUserLeave, OnQuitTeam);
        }
        for (int i = 0; i < POOLED_ROWS; i++)
        {
            var row = NewRow();
            // Pooled rows stay inactive until PlaceRow turns them on.
            row.gameObject.SetActive(false);
            _extraLivePool.Enqueue(row);
        }
        _mainMenuManagement?.AdjustAspect(gameObject);
        // The first state waits one frame when a scheduler exists, so it is chosen after this
        // Start has finished.
        if (_taskManager != null) _taskManager.DoNextFrame(InitialExtraLiveState);
        else InitialExtraLiveState();
        if (_localizeDetect != null) _localizeDetect.OnLocalize += Onlocalize;
        // The event tells only of later changes, so the current language is applied by hand.
        Onlocalize();
    }

    public override void OnDestroy()
    {
        if (_localizeDetect != null) _localizeDetect.OnLocalize -= Onlocalize;
        base.OnDestroy();
    }

    public void InitialExtraLiveState()
    {
        // Without a profile the level reads as 1, which leads to the invitation.
        int level = _playerProfile?.GetCurrentLevel() ?? 1;
        if (level < MIN_LEVEL)
        {
            SetJoinAdviserState(true);
            _noLivePage?.SetActive(false);
            _liveStoragePage?.SetActive(false);
            return;
        }
        // Nothing stored: a team member sees the empty page and anyone else an invitation, while a
        // full fetch asks the server for lives.
        if (LiveCounts == 0)
        {
            // the pages first: an answer that comes at once fills the list over them
            _noLivePage?.SetActive(IsTeamMember);
            SetJoinAdviserState(!IsTeamMember);
            _liveStoragePage?.SetActive(false);
            RetriveAllLives();
            return;
        }
        // A count above 0 proves that there is a profile, so the null check can be waived here.
        LoadingExtraLive(_playerProfile!.LiveItems);
        SetJoinAdviserState(false);
        _noLivePage?.SetActive(false);
        _liveStoragePage?.SetActive(true);
        // Stored lives are on screen already, so only news is asked for instead of a full fetch.
        SyncLives();
    }

    public void SetJoinAdviserState(bool state)
    {
        // Both pages go off first, so at most one invitation is ever on.
        _firstDeactivePage?.SetActive(false);
        _deactivePage?.SetActive(false);
        if (!state) return;
        // A team id of -1, also assumed without a profile, picks the first invitation; any other
        // id picks the second one.
        if ((_playerProfile?.TeamId ?? -1) == -1) _firstDeactivePage?.SetActive(true);
        else _deactivePage?.SetActive(true);
    }

    private void LoadingExtraLive(ExtraLiveData[] liveItems)
    {
        ClearExtraLiveItemList();
        // Limited by both the count and the array, so neither a longer array nor a larger count
        // leads to a wrong slot.
        int count = Math.Min(LiveCounts, liveItems.Length);
        if (count == 0)
        {
            ShowEmptyStorage();
            // Listeners are told 0 here as well, so a badge or counter does not keep an old
            // number.
            _eventManager?.BroadcastEvent(ETypeEvent.OnUpdateExtraLive, 0);
            return;
        }
        for (int i = 0; i < count; i++) PlaceRow(TakeRow(), i, liveItems[i]);
        // the content holds every row, so the last one can be scrolled into view
        FitContents();
        SetJoinAdviserState(false);
        _noLivePage?.SetActive(false);
        _liveStoragePage?.SetActive(true);
        // ClearExtraLiveItemList has already sent a 0; this second event carries the real count.
        _eventManager?.BroadcastEvent(ETypeEvent.OnUpdateExtraLive, LiveCounts);
    }

    // No life left: a team member waits on the empty page, anyone else is invited to a team.
    private void ShowEmptyStorage()
    {
        _liveStoragePage?.SetActive(false);
        _noLivePage?.SetActive(IsTeamMember);
        SetJoinAdviserState(!IsTeamMember);
    }

    private void ClearExtraLiveItemList()
    {
        // The rows go back to the pool before the list is emptied; the list itself must not change
        // during the loop.
        foreach (var row in _extraLiveItems) ReturnRow(row);
        _extraLiveItems.Clear();
        _eventManager?.BroadcastEvent(ETypeEvent.OnUpdateExtraLive, 0);
    }

    private ItemTeams NewRow()
    {
        // Without a template the row is built in code, and the row component is added if the
        // template lacks it.
        var go = _extraItemTemplate?.Instantiate(transform) ?? LifeRow.Build(transform).gameObject;
        var row = go.GetComponent<ItemTeams>() ?? go.AddComponent<ItemTeams>();
        row.Initialization(true);
        LifeRow.Show(row);
        return row;
    }

    private ItemTeams TakeRow()
    {
        if (_extraLivePool.Count == 0) return NewRow();
        var row = _extraLivePool.Dequeue();
        // Onlocalize only mirrors pooled rows, so one that waited through a language change gets
        // its texts renewed here.
        row.OnLocalize();
        LifeRow.Show(row);
        return row;
    }

    /// <summary>
    /// Appends to the end of the list, so the index passed in has to equal the current row count;
    /// both callers keep to that.
    /// </summary>
    private void PlaceRow(ItemTeams row, int index, ExtraLiveData life)
    {
        row.LiveItem(index, life.SenderId, life.SenderName);
        LifeRow.Show(row);
        row.transform.SetParent(_contents != null ? _contents.transform : transform, false);
        // A row that shrank away on removal comes back from the pool with scale 0 and would stay
        // invisible.
        row.transform.LocalScale = Vector3.One;
        row.gameObject.SetActive(true);
        _extraLiveItems.Add(row);
    }

    private void ReturnRow(ItemTeams row)
    {
        // A tween still running would go on changing the row after its next use.
        row.KillTweens();
        row.transform.KillTweens();
        row.gameObject.SetActive(false);
        // Taken out of the content, so the layout group no longer reserves a place for it.
        row.transform.SetParent(transform, false);
        _extraLivePool.Enqueue(row);
    }

    private void FitContents()
    {
        // Three rows give 3 * 220.4 + 10 = 671.2; no rows leave just the padding.
        if (_contents != null) _contents.SetSizeWithCurrentAnchors(Axis.Vertical, _extraLiveItems.Count * ROW_HEIGHT + CONTENT_PADDING);
    }

    // Each chain keeps at most one pending run: a new run or schedule takes the place of the old one.
    private void ScheduleFetch(float seconds)
    {
        CancelFetch();
        // Without a scheduler there are no retries; only an event or a tab change asks again.
        if (_taskManager == null) return;
        _syncAllLivesTaskId = _taskManager.StartDelayTask(() =>
        {
            // Cleared first, because this task is already running: the CancelFetch inside
            // RetriveAllLives must not try to remove it.
            _syncAllLivesTaskId = 0;
            RetriveAllLives();
        }, seconds);
    }

    private void SchedulePoll(float seconds)
    {
        CancelPoll();
        if (_taskManager == null) return;
        _newLiveTaskId = _taskManager.StartDelayTask(() =>
        {
            // Same order as for the fetch: the running task forgets its id before SyncLives may
            // cancel or schedule.
            _newLiveTaskId = 0;
            SyncLives();
        }, seconds);
    }

    private void CancelFetch()
    {
        // An id of 0 names no task, so nothing is removed.
        if (_syncAllLivesTaskId != 0) _taskManager?.RemoveTask(_syncAllLivesTaskId);
        _syncAllLivesTaskId = 0;
    }

    private void CancelPoll()
    {
        if (_newLiveTaskId != 0) _taskManager?.RemoveTask(_newLiveTaskId);
        _newLiveTaskId = 0;
    }

    /// <summary>
    /// Starts the full fetch, or tries again in 12 s while signed out. A call during a running
    /// fetch does nothing, since the answer to that one schedules what follows.
    /// </summary>
    public void RetriveAllLives()
    {
        if (!IsSignedIn)
        {
            ScheduleFetch(SIGNED_OUT_RETRY);
            return;
        }
        if (_isSyncingAllLives) return;
        // A waiting retry would only repeat the request about to be sent.
        CancelFetch();
        // Set before the request: an answer that comes at once clears the flag, and setting it
        // afterwards would block later fetches.
        _isSyncingAllLives = true;
        _onlineService!.GetAllExtraLives(OnAllLivesFetched, OnAllLivesFailed);
    }

    private void OnAllLivesFetched()
    {
        // The callback brings no lives with it; the list is read from the profile.
        if (_playerProfile != null) LoadingExtraLive(_playerProfile.LiveItems);
        _isSyncingAllLives = false;
        // Hands over from the fetch chain to the poll chain.
        SchedulePoll(POLL_AFTER_FETCH);
    }

    private void OnAllLivesFailed(int status)
    {
        _isSyncingAllLives = false;
        // After 401 the chain stops; a later event or call has to start it again.
        if (status == 401) return;
        ScheduleFetch(FetchRetryDelay(status));
    }

    /// <summary>Seconds before the full fetch tries again after a failure; none after 401.</summary>
    public static float FetchRetryDelay(int status) => status switch
    {
        500 => 55f,
        404 => 35f,
        503 => 25f,
        _ => 12f,
    };

    /// <summary>Seconds before the poll tries again after a failure; none after 401.</summary>
    public static float PollRetryDelay(int status) => status switch
    {
        404 => 25f,
        503 => 15f,
        500 => 55f,
        _ => 8f,
    };

    /// <summary>
    /// One step of the poll chain. Signed out or away from the home state it only looks again
    /// later; otherwise a team member asks for new lives and anyone else uploads used ones.
    /// </summary>
    public void SyncLives()
    {
        if (!IsSignedIn)
        {
            SchedulePoll(SIGNED_OUT_RETRY);
            return;
        }
        // Polling rests during a level and looks again in 18 s; without a game manager the state
        // is taken as home.
        if (_gameManager != null && _gameManager.GameState != EGameState.Home)
        {
            SchedulePoll(POLL_IN_LEVEL);
            return;
        }
        if (_isSyncingLives) return;
        // Reached only when a request may go out, so a call from outside replaces the waiting poll
        // instead of adding one.
        CancelPoll();
        if (IsTeamMember)
        {
            _isSyncingLives = true;
            _onlineService!.GetNewExtraLives(OnNewLivesReceived, OnPollFailed);
            return;
        }
        // Outside a team with nothing used there is nothing to send, and no further poll is
        // scheduled.
        if ((_playerProfile?.UsedExtraLiveCount ?? 0) <= 0) return;
        _isSyncingLives = true;
        _onlineService!.SyncUsedLives(OnUsedLivesSent, OnPollFailed);
    }

    private void OnNewLivesReceived(ExtraLiveData[] lives)
    {
        // An empty answer or null adds no rows, but the next poll is still scheduled.
        if (lives != null && lives.Length > 0) AddNewRecivedExtraLives(lives);
        _isSyncingLives = false;
        SchedulePoll(POLL_INTERVAL);
    }

    /// <summary>
    /// Ends the chain: after a successful upload there is no next poll, unlike after the team
    /// member's request.
    /// </summary>
    private void OnUsedLivesSent(int usedCount) => _isSyncingLives = false;

    private void OnPollFailed(int status)
    {
        _isSyncingLives = false;
        if (status == 401) return;
        SchedulePoll(PollRetryDelay(status));
    }

    private void AddNewRecivedExtraLives(ExtraLiveData[] extraLives)
    {
        // The first life to arrive replaces the empty page or the invitation with the list.
        if (!IsListShown)
        {
            SetJoinAdviserState(false);
            _noLivePage?.SetActive(false);
            _liveStoragePage?.SetActive(true);
        }
        foreach (var life in extraLives)
        {
            var row = TakeRow();
            // The count before the append is the new row's index, which keeps rows and stored
            // lives aligned.
            PlaceRow(row, _extraLiveItems.Count, life);
            if (_scroll != null)
            {
                var scroll = _scroll;
                // The list jumps to position 1 and glides to 0, the end where the new row was
                // added. The local copy keeps the closures independent of the nullable field.
                scroll.VerticalNormalizedPosition = 1f;
                Tweens.To(() => scroll.VerticalNormalizedPosition, v => scroll.VerticalNormalizedPosition = v, 0f, APPEAR_TIME).SetEase(Ease.Linear).SetTarget(scroll);
            }
            // PlaceRow has just set full scale, so the row is set to zero afterwards to grow in.
            row.transform.LocalScale = Vector3.Zero;
            row.transform.TweenScale(1f, APPEAR_TIME).SetEase(Ease.Linear);
        }
        FitContents();
        _eventManager?.BroadcastEvent(ETypeEvent.OnUpdateExtraLive, LiveCounts);
    }

    public void OnMoveToLiveTab(int tabIndex)
    {
        // Asks at once only on arrival from another tab, with no request under way and no fetch
        // waiting; the answer to either of those will update the list anyway.
        if (tabIndex == TAB_INDEX && tabIndex != _tabCach && !_isSyncingLives && !_isSyncingAllLives && _syncAllLivesTaskId == 0 && IsSignedIn)
        {
            CancelPoll();
            SyncLives();
        }
        // Remembered even when nothing was asked, so leaving and coming back counts as a new
        // arrival.
        _tabCach = tabIndex;
    }

    public void OnConsumeClick(int index)
    {
        // The index must name both a row and a stored life, as the two can differ for a moment;
        // anything else is ignored.
        if (_playerProfile == null || index < 0 || index >= _extraLiveItems.Count || index >= LiveCounts) return;
        if (_playerProfile.HeartCount == MAX_HEARTS)
        {
            _mainMenuManagement?.PopUpNotification(LevelScreenKit.Term(_localizeDetect, "LiveFull"), MessagePopUpPlace.Up);
            // Nothing was spent, so the row stays in the list and its button is reset and drawn
            // again.
            _extraLiveItems[index].SetInteractable();
            LifeRow.Show(_extraLiveItems[index]);
            return;
        }
        var profile = _playerProfile;
        // The life marked used and the heart it gives reach the disk as one.
        profile.GiveAsOne(() =>
        {
            profile.RemoveExtraLive(index);
            profile.AddHeart(1);
        });
        _eventManager?.BroadcastEvent(ETypeEvent.OnCurrencyChange, "Life", 1, "Loot", "LifeStorage");
        // The profile has already dropped this life; taking out the row at the same index brings
        // the two lists level again.
        RemoveItemEffect(index);
        _eventManager?.BroadcastEvent(ETypeEvent.OnUpdateExtraLive, LiveCounts);
        // The last life is gone, so the list gives way to the empty page or, outside a team, to an
        // invitation.
        if (LiveCounts == 0) ShowEmptyStorage();
    }

    /// <summary>
    /// Takes the row out of the list at once but lets it shrink on screen. After 0.5 s it shrinks
    /// for 0.3 s, and at 0.87 s Done pools it; a tap on another row in the meantime already finds
    /// correct indexes.
    /// </summary>
    private void RemoveItemEffect(int index)
    {
        var row = _extraLiveItems[index];
        _extraLiveItems.RemoveAt(index);
        // row i shows stored life i again
        for (int i = 0; i < _extraLiveItems.Count; i++) _extraLiveItems[i].SetIndex(i);
        // A grow-in may still be under way, so the shrink starts from full size.
        row.transform.LocalScale = Vector3.One;
        row.transform.TweenScale(0f, REMOVE_TIME).SetDelay(REMOVE_DELAY).SetEase(Ease.Linear);
        void Done()
        {
            row.gameObject.SetActive(false);
            if (_scroll != null) _scroll.VerticalNormalizedPosition = 0f;
            // Pooled only if it is in neither collection, since a row queued twice would be handed
            // out for two lives.
            if (!_extraLiveItems.Contains(row) && !_extraLivePool.Contains(row)) ReturnRow(row);
            // The content keeps its old height until now, so the shrinking row still has its
            // place.
            FitContents();
        }
        // Without a scheduler the row is pooled at once, and ReturnRow stops the shrink just
        // started.
        if (_taskManager != null) _taskManager.StartDelayTask(Done, REMOVE_DONE);
        else Done();
    }

    /// <summary>
    /// A new team may change the page and what the server is asked for, so the whole state is
    /// chosen again.
    /// </summary>
    public void JoinToTeam() => InitialExtraLiveState();

    public void OnQuitTeam(long playerId, string playerName)
    {
        // The event also reports other members leaving; only the player's own departure matters
        // here.
        if (_playerProfile == null || playerId != _playerProfile.PlayerId) return;
        ClearRoutineTask();
        SetNoTeamState();
        // Lets a later join send its requests without waiting for answers from the time before.
        _isSyncingAllLives = false;
        _isSyncingLives = false;
    }

    private void ClearRoutineTask()
    {
        // A waiting fetch is the one cancelled; the poll is cancelled when no fetch waits.
        if (_syncAllLivesTaskId != 0)
        {
            CancelFetch();
            return;
        }
        CancelPoll();
    }

    private void SetNoTeamState()
    {
        _noLivePage?.SetActive(false);
        // Lives already received stay listed after leaving the team; only an empty storage brings
        // the invitation.
        if (LiveCounts == 0)
        {
            SetJoinAdviserState(true);
            _liveStoragePage?.SetActive(false);
        }
        else
        {
            SetJoinAdviserState(false);
            _liveStoragePage?.SetActive(true);
        }
    }

    public void OnJoinTeamClick() => _mainMenuScroll?.MoveToContent(TEAM_TAB_INDEX);

    // The scheduler was flushed just before: its ids start again at 1, so the kept ones may name
    // another owner's new task. They are forgotten, not removed, and the flags are cleared before the
    // first state starts its own requests.
    public void RefreshLives()
    {
        // Emptied before the state is chosen, so the choice does not rest on lives from before the
        // refresh.
        _playerProfile?.ClearLiveStorage();
        _newLiveTaskId = 0;
        _syncAllLivesTaskId = 0;
        ClearExtraLiveItemList();
        _isSyncingAllLives = false;
        _isSyncingLives = false;
        InitialExtraLiveState();
    }

    public void Onlocalize()
    {
        bool rtl = _localizeDetect?.IsRTL ?? false;
        // Exactly one of the two banners is on, chosen by reading direction.
        _freeCoinNowFarsi?.SetActive(rtl);
        _freeCoinNowEnglish?.SetActive(!rtl);
        // The label carries its own key, so its text can be fetched again for any language.
        foreach (var label in _pageTexts)
            if (label.gameObject.GetComponent<TermText>() is { } term) label.Text = LevelScreenKit.Term(_localizeDetect, term.Key);
        foreach (var (rtlText, ltrText, key) in _messages)
        {
            // a long Persian line is broken into lines before it is shaped, so it wraps in reading order
            rtlText.gameObject.SetActive(rtl);
            ltrText.gameObject.SetActive(!rtl);
            if (rtl) rtlText.Text = _localizeDetect?.GetTermTranslationNoneTopersian(key) ?? key;
            else ltrText.Text = LevelScreenKit.Term(_localizeDetect, key);
        }
        // Visible rows are fully redrawn; the pooled ones below are only mirrored, as TakeRow
        // renews their texts.
        foreach (var row in _extraLiveItems)
        {
            row.OnLocalize();
            LifeRow.Show(row);
        }
        foreach (var row in _extraLivePool) LifeRow.Mirror(row, rtl);
    }

    /// <summary>The tab with its pages, banner and list, its rows from the shipped row template.</summary>
    public static LivesMainMenuScreen Build(Transform parent)
    {
        var root = UIFactory.Create("LivesMainMenuScreen", parent).Stretch();
        var tab = root.gameObject.AddComponent<LivesMainMenuScreen>();
        var back = root.gameObject.AddComponent<Image>();
        back.Color = new Color(0.2f, 0.3f, 0.55f);
        ScreenArt.Picture(back, "Background2Menu").From("backgrounds1").Stretched();
        // Uses a registered row template if there is one, otherwise registers the row built in
        // code under the same name.
        tab._extraItemTemplate = Templates.Find(ROW_TEMPLATE) ?? Templates.Register(ROW_TEMPLATE, p => LifeRow.Build(p).gameObject);

        LevelScreenKit.Ribbon(root.transform, new Vector2(0, 700), new Color(0.86f, 0.3f, 0.25f), out var title, 76f, withLeagueLook: false);
        tab.Term(title, "LifeStorage");

        tab._freeCoinNowFarsi = Banner(root.transform, "FreeHeartFarsi", CPersianConverter.ToPersian("هر روز یک جان رایگان!"), rtl: true);
        tab._freeCoinNowEnglish = Banner(root.transform, "FreeHeartEnglish", "A free heart every day!", rtl: false);

        tab._firstDeactivePage = Invitation(tab, root.transform, "FirstDeactivePage", "JoinTeamForLives", out tab._firstJoinButton);
        tab._deactivePage = Invitation(tab, root.transform, "DeactivePage", "JoinTeamAgainForLives", out tab._joinButton);

        var empty = LevelScreenKit.Panel(root.transform, "NoLivePage", new Vector2(0, -80), new Vector2(900, 760), withLeagueLook: false);
        LevelScreenKit.Picture(empty.transform, "Heart", new Vector2(0, 150), new Vector2(260, 240), "IconHeartEmpty", new Color(0.5f, 0.45f, 0.6f));
        tab.Message(empty.transform, new Vector2(0, -100), "NoLivesStored");
        tab._noLivePage = empty.gameObject;

        // below the banner, above the menu's footer
        var page = StandInUI.Panel("LiveStoragePage", root.transform, new Vector2(0, -150), new Vector2(980, 1100), new Color(0.1f, 0.14f, 0.3f, 0.55f));
        // as wide as the reference page: a tall phone's narrower window shrinks it
        page.gameObject.AddComponent<WidthFit>().ToCanvas = true;
        var view = StandInUI.Panel("ScrollView", page.transform, Vector2.Zero, new Vector2(960, 1080), Color.Clear);
        // Rows outside the view are cut off; the list is moved only vertically.
        view.gameObject.AddComponent<RectMask>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var contents = UIFactory.Create("Contents", view.transform);
        // Tied to the top edge with its pivot at the top, so the height FitContents sets grows
        // downwards. The initial height equals that of an empty list.
        contents.Set(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, CONTENT_PADDING), new Vector2(0.5f, 1f));
        var layout = contents.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.UpperCenter;
        // Half above and half below add up to the CONTENT_PADDING that FitContents counts in.
        layout.Padding = new Padding(0, 0, CONTENT_PADDING / 2f, CONTENT_PADDING / 2f);
        // The layout group takes row sizes from their LayoutElement and does not stretch them, so
        // the real height agrees with ROW_HEIGHT per row.
        layout.ControlChildWidth = true;
        layout.ControlChildHeight = true;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        scroll.Content = contents;
        tab._contents = contents;
        tab._verticalLayoutGroup = layout;
        tab._scroll = scroll;
        tab._liveStoragePage = page.gameObject;

        // All four pages start hidden; InitialExtraLiveState turns on the right one.
        tab._firstDeactivePage.SetActive(false);
        tab._deactivePage.SetActive(false);
        tab._noLivePage.SetActive(false);
        tab._liveStoragePage.SetActive(false);
        return tab;
    }

    private void Term(Label label, string key)
    {
        // Only the key is stored here; the text appears when Start runs Onlocalize.
        label.gameObject.AddComponent<TermText>().Key = key;
        _pageTexts.Add(label);
    }

    // the Persian banner reads from the right, its heart on that side
    private void Message(Transform parent, Vector2 position, string key)
    {
        // Both variants share position and size, so switching languages does not move the message.
        var rtl = UIFactory.Add<RtlLabel>("MessageRtl", parent, position, new Vector2(780, 220));
        var ltr = UIFactory.Add<Label>("Message", parent, position, new Vector2(780, 220));
        foreach (var label in new Label[] { rtl, ltr })
        {
            label.FontSize = 56f;
            label.Color = LevelScreenKit.Ink;
            label.Wrap = true;
            label.Alignment = TextAnchor.MiddleCenter;
            label.RaycastTarget = false;
        }
        _messages.Add((rtl, ltr, key));
    }

    private static GameObject Banner(Transform parent, string name, string text, bool rtl)
    {
        // Mirrors the banner: left to right puts the heart at -360 and the text at 50, right to
        // left at 360 and -50.
        float side = rtl ? -1f : 1f;
        var banner = StandInUI.Panel(name, parent, new Vector2(0, 540), new Vector2(900, 150), LevelScreenKit.Gold);
        banner.RaycastTarget = false;
        ScreenArt.ButtonFrame(banner, ScreenArt.ButtonOrange);
        LevelScreenKit.Picture(banner.transform, "Heart", new Vector2(-360 * side, 6), new Vector2(110, 100), ScreenArt.Heart, LevelScreenKit.Red);
        LevelScreenKit.Text(banner.transform, "Text", new Vector2(50 * side, 6), new Vector2(680, 100), 56f, Color.White).Text = text;
        return banner.gameObject;
    }

    /// <summary>
    /// Both invitation pages come from here and differ in name and message; the out parameter gives
    /// each its own join button.
    /// </summary>
    private static GameObject Invitation(LivesMainMenuScreen tab, Transform parent, string name, string messageKey, out Button join)
    {
        var page = LevelScreenKit.Panel(parent, name, new Vector2(0, -80), new Vector2(900, 760), withLeagueLook: false);
        LevelScreenKit.Picture(page.transform, "Team", new Vector2(0, 200), new Vector2(240, 200), "IconTeam", LevelScreenKit.Purple);
        tab.Message(page.transform, new Vector2(0, -20), messageKey);
        join = LevelScreenKit.Button(page.transform, "JoinButton", new Vector2(0, -250), new Vector2(480, 150), LevelScreenKit.Green, "");
        if (join.GetComponentInChildren<Label>(true) is { } caption) tab.Term(caption, "Join");
        return page.gameObject;
    }

    /// <summary>The term key a page text shows, redrawn on a language change.</summary>
    private sealed class TermText : Component
    {
        public string Key = "";
    }
}

/// <summary>The life row's look: a heart, the sender and the line, and the button that takes the life.</summary>
internal static class LifeRow
{
    public const float WIDTH = 900f;
    public const float HEIGHT = 200f;

    /// <summary>
    /// The names Card, Heart, Name, Line and GetButton are looked up again by Show and Mirror, so
    /// renaming a child here breaks those lookups.
    /// </summary>
    public static ItemTeams Build(Transform? parent)
    {
        var root = UIFactory.Create("LifeRow", parent);
        root.SizeDelta = new Vector2(WIDTH, LivesMainMenuScreen.ROW_HEIGHT);
        var element = root.gameObject.AddComponent<LayoutElement>();
        // The preferred size is what the list's layout group gives the row.
        element.PreferredWidth = WIDTH;
        element.PreferredHeight = LivesMainMenuScreen.ROW_HEIGHT;
        var card = LevelScreenKit.Panel(root.transform, "Card", Vector2.Zero, new Vector2(WIDTH, HEIGHT), withLeagueLook: false);
        card.RaycastTarget = false;
        LevelScreenKit.Picture(card.transform, "Heart", new Vector2(-360, 0), new Vector2(120, 110), ScreenArt.Heart, LevelScreenKit.Red);
        LevelScreenKit.Text(card.transform, "Name", new Vector2(-40, 40), new Vector2(460, 70), 50f, LevelScreenKit.Ink);
        LevelScreenKit.Text(card.transform, "Line", new Vector2(-40, -40), new Vector2(460, 60), 40f, new Color(0.45f, 0.3f, 0.2f));
        var button = LevelScreenKit.Button(card.transform, "GetButton", new Vector2(300, 0), new Vector2(230, 120), LevelScreenKit.Green, "");
        var row = root.gameObject.AddComponent<ItemTeams>();
        row.Button = button;
        return row;
    }

    /// <summary>Copies the row's texts to its labels; a right-to-left language puts the heart on the right and the button on the left.</summary>
    public static void Show(ItemTeams row)
    {
        // A template without a Card child keeps its own look and is left untouched.
        var card = row.transform.Find("Card");
        if (card == null) return;
        SetText(card, "Name", row.NameText);
        SetText(card, "Line", row.LineText);
        if (card.Find("GetButton")?.gameObject.GetComponentInChildren<Label>(true) is { } caption) caption.Text = row.ButtonText;
        // Runs after the texts on each call, so a reused row also gets the side that fits the
        // current language.
        Mirror(row, LocalizeDetect.IsRight2Left);
    }

    public static void Mirror(ItemTeams row, bool rtl)
    {
        var card = row.transform.Find("Card");
        if (card == null) return;
        // Positions are set from this table instead of flipping the current ones, so repeated
        // calls give the same result: the heart lands at 360 and the button at -300 in a
        // right-to-left language. The numbers must match those in Build.
        foreach (var (name, x) in new[] { ("Heart", -360f), ("Name", -40f), ("Line", -40f), ("GetButton", 300f) })
            if (card.Find(name)?.gameObject.GetComponent<RectTransform>() is { } rt)
                rt.AnchoredPosition = new Vector2(rtl ? -x : x, rt.AnchoredPosition.Y);
    }

    private static void SetText(Transform card, string name, string text)
    {
        // A child or label that a template lacks is skipped.
        if (card.Find(name)?.gameObject.GetComponent<Label>() is { } label) label.Text = text;
    }
}
