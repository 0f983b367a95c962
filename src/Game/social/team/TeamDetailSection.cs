/*
 * Runs the team panel by two independent choices: the selected tab decides which of three
 * containers is shown, and having a team or not decides which section is active inside it. Build
 * creates containers, tabs and pages; Initialization then connects services, page handlers and the
 * event bus. Channel events pass through Guard to small handlers that update the chat, the member
 * list or both, mostly with data read from the social profile. The owner switches the panel with
 * SetHasTeamState, SetNoTeamState and PreperTeamRequest, and hands in team lists through ShowTeams
 * and ShowSearch.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Online;
using Game.Profile;

namespace Game.Social;

/// <summary>
/// The team tab's three-tab panel: without a team "Teams", "CreatTeam" and "Search", in a team
/// "Chat", "MyTeam" and "Search". It holds the five pages and routes the team channel's events to
/// the chat and the member list.
/// </summary>
public class TeamDetailSection : Component
{
    /// <summary>
    /// A translation key for a toast, shown both when the local check refuses a request and when
    /// the ask event carries the id -2.
    /// </summary>
    public const string CANNOT_ASK_DONATE = "FullLiveStorage";
    public const int MAX_STORED_LIVES = 9;
    public const int TEAM_MEMBER_LIMIT = 50;
    /// <summary>
    /// The position in this array and in NAME_TAPINNOTJOIN is the tab index, so the order has to
    /// match the containers filled in Build.
    /// </summary>
    public static readonly string[] NAME_TAPJOIN = ["Chat", "MyTeam", "Search"];
    public static readonly string[] NAME_TAPINNOTJOIN = ["Teams", "CreatTeam", "Search"];

    private IPlayerProfile? _playerProfile;
    private ISocialProfile? _socialProfile;
    private ISpriteDataBase? _spriteDataBase;
    private ITaskManager? _taskManager;
    private IMainMenuManagement? _mainMenuManagement;
    private GameObject? _tapSection;
    private GameObject? _elements;
    /// <summary>
    /// Chat and teams share container 0, my team and create share container 1, and search has
    /// container 2 to itself. A section is visible only if both it and its container are active.
    /// </summary>
    private GameObject? _chatSection, _teamsSection, _myTeamSection, _createSection, _searchSection;
    /// <summary>
    /// This array and the four after it are parallel: one index stands for the same tab in all of
    /// them.
    /// </summary>
    private readonly GameObject?[] _detailsTaps = new GameObject?[3];
    private readonly GameObject?[] _selectedTaps = new GameObject?[3];
    private readonly GameObject?[] _unSelectedTaps = new GameObject?[3];
    private readonly Button?[] _buttonTap = new Button?[3];
    private readonly Label?[] _textNameTap = new Label?[3];
    private MyTeamElement? _myTeamElement;
    private TeamsElement? _teamsElement;
    private SearchTeamElement? _searchTeamElement;
    private ChatTeamElement? _chatTeamElement;
    private CreateTeamElement? _createTeamElement;
    /// <summary>
    /// The selected tab, 0 to 2 in normal use. It is kept when the player gets a team, so
    /// SetHasTeamState can reopen the same tab.
    /// </summary>
    private int _tempIndexTap;
    private ILocalizeDetect? _localizeDetect;
    private IEventManager? _eventManager;

    /// <summary>Raised when the section shows the player's team: the badge and the name.</summary>
    public event Action<Sprite?, string>? ChangeTeam;

    public int ReportLimit { get; set; }

    public ChatTeamElement? Chat => _chatTeamElement;
    public MyTeamElement? MyTeam => _myTeamElement;
    public TeamsElement? Teams => _teamsElement;
    public SearchTeamElement? SearchPage => _searchTeamElement;
    public CreateTeamElement? CreatePage => _createTeamElement;
    public IReadOnlyList<Button?> TapButtons => _buttonTap;
    public IReadOnlyList<Label?> TapTitles => _textNameTap;
    /// <summary>
    /// The index must be 0 to 2; the null check covers a missing container, not an index outside
    /// the array.
    /// </summary>
    public bool IsTapShown(int index) => _detailsTaps[index]?.ActiveSelf ?? false;
    public bool IsTapSelected(int index) => _selectedTaps[index]?.ActiveSelf ?? false;
    public bool IsChatSectionShown => _chatSection?.ActiveSelf ?? false;
    public bool IsTeamsSectionShown => _teamsSection?.ActiveSelf ?? false;
    public bool IsMyTeamSectionShown => _myTeamSection?.ActiveSelf ?? false;
    public bool IsCreateSectionShown => _createSection?.ActiveSelf ?? false;
    public bool IsSearchSectionShown => _searchSection?.ActiveSelf ?? false;
    public bool IsTapBarShown => _tapSection?.ActiveSelf ?? false;
    public bool IsElementsShown => _elements?.ActiveSelf ?? false;

    /// <summary>
    /// The search button and the waiting circle are set as opposites: false disables the button and
    /// shows the circle. With no search page this reads false, unlike the other pages' flags, which
    /// read true when their page is missing.
    /// </summary>
    public bool SearchInteractive
    {
        get => _searchTeamElement?.ButtonSearch?.Interactable ?? false;
        set
        {
            if (_searchTeamElement?.ButtonSearch is { } button) button.Interactable = value;
            if (_searchTeamElement != null) _searchTeamElement.CircleEnableState = !value;
        }
    }

    public bool TapsSectionEnable
    {
        set => _tapSection?.SetActive(value);
    }

    public bool ElementsEnable
    {
        set => _elements?.SetActive(value);
    }

    /// <summary>
    /// Switches the panel, the tab bar, the page area and the search section together. The other
    /// four sections keep their state, which the team state methods decide.
    /// </summary>
    public bool Activation
    {
        set
        {
            gameObject.SetActive(value);
            _tapSection?.SetActive(value);
            _elements?.SetActive(value);
            _searchSection?.SetActive(value);
        }
    }

    public int CurrentTapIndex => _tempIndexTap;

    /// <summary>
    /// Setting true also redraws the create page; setting false only turns the button off.
    /// </summary>
    public bool ActiveCreateTeamButton
    {
        get => _createTeamElement?.CreateTeamButton ?? false;
        set
        {
            if (_createTeamElement == null) return;
            _createTeamElement.CreateTeamButton = value;
            if (value) _createTeamElement.RefreshScreen();
        }
    }

    /// <summary>
    /// The inverse of the page's waiting circle, as in the two properties below: true means the
    /// circle is off. A missing page reads as true.
    /// </summary>
    public bool MyTeamIntercative
    {
        get => !(_myTeamElement?.CircleEnableState ?? false);
        set
        {
            if (_myTeamElement != null) _myTeamElement.CircleEnableState = !value;
        }
    }

    public bool ChatInteractive
    {
        get => !(_chatTeamElement?.CircleEnableState ?? false);
        set
        {
            if (_chatTeamElement != null) _chatTeamElement.CircleEnableState = !value;
        }
    }

    public bool AvailableTeamsInteractive
    {
        get => !(_teamsElement?.CircleEnableState ?? false);
        set
        {
            if (_teamsElement != null) _teamsElement.CircleEnableState = !value;
        }
    }

    /// <summary>
    /// Falls back to 0 without a profile, so comparisons with real player ids fail instead of
    /// throwing.
    /// </summary>
    private long PlayerId => _playerProfile?.PlayerId ?? 0;
    private bool IsLeader => _socialProfile != null && _socialProfile.TeamLeaderId() == PlayerId;

    /// <summary>
    /// Call once, after Build, because the event handlers are added anew on each call. The task
    /// manager has to be stored before NextFrame is used, or the action would run at once instead
    /// of on the next frame.
    /// </summary>
    public void Initialization(ISpriteDataBase? spriteDataBase, IPlayerProfile? playerProfile, ITaskManager? taskManager, ISocialProfile? socialProfile)
    {
        _mainMenuManagement = CServiceLocator.Resolve<IMainMenuManagement>();
        _playerProfile = playerProfile;
        _socialProfile = socialProfile;
        _spriteDataBase = spriteDataBase;
        Subscribe();
        _taskManager = taskManager;
        // The pages are attached to ChangeTeam here and hear of it when SetHasTeamState raises it
        // with the badge and the name.
        if (_chatTeamElement != null) ChangeTeam += _chatTeamElement.ChangeJoinTeam;
        if (_myTeamElement != null) ChangeTeam += _myTeamElement.ChangeJoinTeam;
        if (_teamsElement != null) ChangeTeam += _teamsElement.ChangeJoinTeam;
        if (_createTeamElement != null) ChangeTeam += _createTeamElement.ChangeJoinTeam;
        if (_searchTeamElement != null) ChangeTeam += _searchTeamElement.ChangeJoinTeam;
        _chatTeamElement?.Initialization(this);
        _searchTeamElement?.Initialization();
        _myTeamElement?.Initialization();
        _createTeamElement?.Initialization();
        NextFrame(EnableFirstTap);
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        if (_localizeDetect != null) _localizeDetect.OnLocalize += OnLocalize;
        // Run by hand for the first texts; after this the event calls it when the language
        // changes.
        OnLocalize();
    }

    public override void OnDestroy()
    {
        // The localisation service can outlive the panel, so without this it would go on calling a
        // destroyed section.
        if (_localizeDetect != null) _localizeDetect.OnLocalize -= OnLocalize;
        base.OnDestroy();
    }

    private void OnLocalize()
    {
        RefreshTapsText();
        TeamTabUI.Localize(transform, _localizeDetect);
    }

    /// <summary>
    /// Connects each channel event to its handler through Guard. Without an event manager the panel
    /// still works, but gets no live updates.
    /// </summary>
    private void Subscribe()
    {
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        var bus = _eventManager;
        if (bus == null) return;
        bus.ListenToEvent<string, ChatMessageData>(ETypeEvent.OnTextMessageReceived, (n, d) => Guard(() => TextMessageReceived(n, d)));
        bus.ListenToEvent<long, long, long>(ETypeEvent.OnReportAbuse, (a, o, t) => Guard(() => ReprotAbuseReceived(a, o, t)));
        bus.ListenToEvent<NotificationMessageData>(ETypeEvent.OnNotificationReceived, d => Guard(() => NotificationReceived(d)));
        bus.ListenToEvent<AddMemberData>(ETypeEvent.OnUserAdded, d => Guard(() => AddTeamMemberItem(d)));
        bus.ListenToEvent<long, string>(ETypeEvent.OnUserLeave, (id, m) => Guard(() => LeaveTeamMemberItem(id, m)));
        bus.ListenToEvent<long, string>(ETypeEvent.OnUserKicked, (id, m) => Guard(() => RemoveTeamMemberItem(id, m)));
        bus.ListenToEvent<PlayerSocialData>(ETypeEvent.OnSocialDataSynced, d => Guard(() => ApplyMessages(d)));
        bus.ListenToEvent(ETypeEvent.OnMemberScoreUpdate, () => Guard(UpdateTeamMateScore));
        bus.ListenToEvent(ETypeEvent.OnTeamTypeChanged, () => Guard(TeamTypeChanged));
        bus.ListenToEvent<int>(ETypeEvent.OnOnlineMemberChanged, c => Guard(() => OnOnlinePlayerChange(c)));
        bus.ListenToEvent<long, string>(ETypeEvent.OnAskDonation, (id, n) => Guard(() => AddDonateRequest(id, n)));
        bus.ListenToEvent<long, long, int>(ETypeEvent.OnPlayerDonated, (t, d, i) => Guard(() => DonationMessageReceived(t, d, i)));
        bus.ListenToEvent<JoinRequestData>(ETypeEvent.OnJoinRequest, d => Guard(() => JoinRequestReceived(d)));
        bus.ListenToEvent<long>(ETypeEvent.OnDenyJoinRequest, id => Guard(() => DenyJoinRequestReceived(id)));
        // The status code is not used: whatever the reason for the stop, the chat's timer is
        // paused.
        bus.ListenToEvent<System.Net.HttpStatusCode>(ETypeEvent.OnRealTimeServiceStop, _ => Guard(() => _chatTeamElement?.PauseTimer()));
        bus.ListenToEvent<string, long>(ETypeEvent.OnAcceptJoinError, (m, id) => Guard(() => AcceptMemberError(m, id)));
        bus.ListenToEvent(ETypeEvent.OnTeamHelpsReset, () => Guard(() => _myTeamElement?.ResetMembersHelp()));
        bus.ListenToEvent(ETypeEvent.OnLeagueReset, () => Guard(() => _myTeamElement?.ResetMembersLeagueScore()));
        bus.ListenToEvent<string, int, long>(ETypeEvent.OnPlayerNameChange, (n, f, id) => Guard(() => PlayerNameChange(n, f, id)));
    }

    // A fault in one page must not break the channel's handling of the next message.
    private static void Guard(Action handler)
    {
        // The exception is logged and goes no further. This covers what the handler does directly;
        // an action handed to the task manager runs after this block has ended.
        try { handler(); }
        catch (Exception e) { Log.Error("TeamDetailSection: a team event could not be shown: " + e); }
    }

    /// <summary>
    /// Waits one frame so that newly added entries can be laid out first. Without a task manager
    /// the action runs immediately.
    /// </summary>
    private void NextFrame(Action action)
    {
        if (_taskManager != null) _taskManager.DoNextFrame(action);
        else action();
    }

    public void RegisterCallBacks(Action<int> onClick)
    {
        for (int j = 0; j < _buttonTap.Length; j++)
        {
            // Each handler needs its own copy. All closures would share the loop variable j, which
            // is 3 once the loop ends, so every tab would report 3.
            int index = j;
            _buttonTap[j]?.OnClick.AddListener(() =>
            {
                // The panel switches first, so CurrentTapIndex already holds the new tab when the
                // callback runs.
                RefreshTap(index);
                onClick(index);
            });
        }
    }

    /// <summary>
    /// Stores the tab, then updates captions, marks and container. An index outside 0 to 2 is
    /// stored and leaves no tab marked, but the container shown before stays up.
    /// </summary>
    public void RefreshTap(int index)
    {
        _tempIndexTap = index;
        RefreshTapsText();
        ResetTapsButtons(index);
        switch (index)
        {
            case 0: EnableFirstTap(); break;
            case 1: EnableTwoTap(); break;
            case 2: EnableThirdTap(); break;
        }
    }

    /// <summary>
    /// Picks the captions from the profile's membership flag; a missing profile counts as having no
    /// team.
    /// </summary>
    private void RefreshTapsText() => SetTitles((_playerProfile?.IsTeamMember ?? false) ? NAME_TAPJOIN : NAME_TAPINNOTJOIN);

    private void SetTitles(string[] keys)
    {
        for (int i = 0; i < _textNameTap.Length; i++)
            if (_textNameTap[i] is { } label) label.Text = LevelScreenKit.Term(_localizeDetect, keys[i]);
    }

    private void ResetTapsButtons(int index)
    {
        for (int i = _buttonTap.Length - 1; i >= 0; i--)
        {
            _selectedTaps[i]?.SetActive(false);
            // The chosen tab is left out here because the block below hides its unselected mark.
            if (i != index) _unSelectedTaps[i]?.SetActive(true);
        }
        // The range check allows an index such as -1, which then leaves all three tabs unselected.
        if (index >= 0 && index < _selectedTaps.Length)
        {
            _selectedTaps[index]?.SetActive(true);
            _unSelectedTaps[index]?.SetActive(false);
        }
    }

    /// <summary>
    /// Exactly one container is on for an index of 0 to 2; any other index would hide all three.
    /// </summary>
    private void ShowOnly(int index)
    {
        for (int i = 0; i < _detailsTaps.Length; i++) _detailsTaps[i]?.SetActive(i == index);
    }

    private void EnableFirstTap() => ShowOnly(0);

    private void EnableTwoTap() => ShowOnly(1);

    private void EnableThirdTap() => ShowOnly(2);

    /// <summary>
    /// Switches to the sections for a player without a team, empties the chat and the team list,
    /// and opens tab 1, the create page. The sections of all three tabs are turned on, since the
    /// container alone decides which one is seen.
    /// </summary>
    public void SetNoTeamState()
    {
        SetTitles(NAME_TAPINNOTJOIN);
        _createSection?.SetActive(true);
        _teamsSection?.SetActive(true);
        _searchSection?.SetActive(true);
        _myTeamSection?.SetActive(false);
        _chatSection?.SetActive(false);
        _chatTeamElement?.ClearList();
        _teamsElement?.Clear();
        // RefreshTap sets the captions again from the profile, so the membership flag has to be up
        // to date by now or it will override the captions set above.
        RefreshTap(1);
    }

    /// <summary>
    /// Switches to the sections for a team member and stays on the current tab: a player on tab 1
    /// sees the create page replaced by the member list. Without a social profile the sections
    /// still change, but the pages are not filled.
    /// </summary>
    public void SetHasTeamState()
    {
        if (_myTeamElement != null) _myTeamElement.ActiveTeamInfoButton = true;
        _myTeamSection?.SetActive(true);
        MyTeamIntercative = true;
        _chatSection?.SetActive(true);
        ChatInteractive = true;
        _searchSection?.SetActive(true);
        SearchInteractive = true;
        _createSection?.SetActive(false);
        _teamsSection?.SetActive(false);
        RefreshTap(_tempIndexTap);
        if (_socialProfile == null) return;
        // Every attached page reacts before the member list is filled below. The search page, for
        // one, clears its text and results.
        ChangeTeam?.Invoke(_spriteDataBase?.GetBadgeSprite(_socialProfile.TeamFlagId()), _socialProfile.TeamName());
        _myTeamElement?.Init(_socialProfile.TeamFlagId(), TEAM_MEMBER_LIMIT, PlayerId, _socialProfile.TeamLeaderId(), _socialProfile.TeamMembers());
    }

    /// <summary>
    /// An in-between state: the captions already read as for a member, but the five sections are
    /// hidden until SetHasTeamState or SetNoTeamState turns the right ones on.
    /// </summary>
    public void PreperTeamRequest()
    {
        SetTitles(NAME_TAPJOIN);
        _createSection?.SetActive(false);
        _teamsSection?.SetActive(false);
        _searchSection?.SetActive(false);
        _myTeamSection?.SetActive(false);
        _chatSection?.SetActive(false);
    }

    /// <summary>
    /// Hides the five sections and also resets their waiting circles, buttons and lists, so that
    /// nothing from the last use is left when a section is shown again.
    /// </summary>
    public void DisableAllTabContent()
    {
        _myTeamSection?.SetActive(false);
        MyTeamIntercative = true;
        _chatSection?.SetActive(false);
        ChatInteractive = true;
        _createSection?.SetActive(false);
        ActiveCreateTeamButton = true;
        _teamsSection?.SetActive(false);
        _teamsElement?.Clear();
        _searchSection?.SetActive(false);
        SearchInteractive = true;
        _searchTeamElement?.ClearSearch();
    }

    public void ClearChat()
    {
        _chatTeamElement?.ShowAskButton(true);
        _chatTeamElement?.ClearList();
        ChatInteractive = true;
    }

    public void ShowTeams(TeamPrimaryData[]? teamsList, bool noConnectionState) =>
        _teamsElement?.Init(teamsList, _playerProfile?.IsTeamMember ?? false, noConnectionState);

    public void ShowSearch(TeamPrimaryData[]? teamsList) =>
        _searchTeamElement?.Init(teamsList, _playerProfile?.IsTeamMember ?? false);

    /// <summary>A life request may be sent while fewer than nine lives wait in the storage.</summary>
    public bool CanAskForDonate()
    {
        // A missing profile counts as 0 stored lives and allows the request. With 8 lives the
        // result is true; with 9 the toast is shown here, so the caller need not show one.
        if ((_playerProfile?.LiveCounts ?? 0) < MAX_STORED_LIVES) return true;
        Toast(CANNOT_ASK_DONATE);
        return false;
    }

    private void Toast(string key) => _mainMenuManagement?.PopUpNotification(LevelScreenKit.Term(_localizeDetect, key), MessagePopUpPlace.Mid);

    /// <summary>
    /// Returns the key itself when there is no service or no translation, so the result can be
    /// shown as it is.
    /// </summary>
    private string Raw(string key) => _localizeDetect?.GetTermTranslationNoneTopersian(key) ?? key;

    /// <summary>Rebuilds the chat from the team data and keeps its report limit.</summary>
    public void ApplyMessages(PlayerSocialData socialData)
    {
        // Without a chat page nothing is taken over, not even the report limit.
        if (_chatTeamElement == null) return;
        ReportLimit = socialData.ReportLimit;
        // the entries come in on the shown page; the next frame hides it again if another tab is up
        _detailsTaps[0]?.SetActive(true);
        _chatTeamElement.RebuildFromTeamState(socialData, _socialProfile, PlayerId);
        // The scroll waits one frame for the rebuilt entries. If tab 1 is open, container 0 is on
        // for that frame as well and goes off in RefresChatScroll.
        NextFrame(RefresChatScroll);
    }

    private void RefresChatScroll()
    {
        _chatTeamElement?.RefreshScorll();
        // The tab is read when the frame comes, not when it was requested, so a player who moves
        // to the chat in between keeps it open.
        if (_tempIndexTap != 0) _detailsTaps[0]?.SetActive(false);
    }

    private void TextMessageReceived(string senderName, ChatMessageData data)
    {
        _chatTeamElement?.SetDataMessage(true, PlayerId, data.SenderId, senderName, data.MessageContext, data.createTime, 0, true);
        // The entry was added just now, so the scroll position is refreshed a frame later.
        NextFrame(() => _chatTeamElement?.RefreshScorll());
    }

    private void NotificationReceived(NotificationMessageData data) =>
        _chatTeamElement?.SetNotificationMessage(true, PlayerId, CPersianConverter.ToPersianWithoutNumber(data.MessageContext), TypeChatTeam.Join);

    private void AddTeamMemberItem(AddMemberData data)
    {
        _myTeamElement?.AddMemberItem(PlayerId, new PlayerTeamMemeber(data.PlayerId, data.Name, data.LevelScore, data.LeagueScore, 0));
        // In a private team the new member may still have a join request in the chat; it is
        // answered now, so its entry goes.
        if (_socialProfile?.IsPrivateTeam() ?? false) _chatTeamElement?.RemoveJoinRequest(data.PlayerId);
        _chatTeamElement?.SetNotificationMessage(true, PlayerId, CPersianConverter.ToPersianWithoutNumber(data.Name), TypeChatTeam.Join);
    }

    private void LeaveTeamMemberItem(long memberId, string message) => MemberGone(memberId, message, TypeChatTeam.Leave);

    private void RemoveTeamMemberItem(long memberId, string message) => MemberGone(memberId, message, TypeChatTeam.Delete);

    /// <summary>
    /// Shared by leaving and being kicked, which differ only in the kind of chat note. It removes
    /// the member's row and open life request, then adds the note.
    /// </summary>
    private void MemberGone(long memberId, string message, TypeChatTeam kind)
    {
        // The player's own departure is not handled as a change in the list.
        if (memberId == PlayerId) return;
        _myTeamElement?.RemoveMemberItem(PlayerId, memberId, _socialProfile?.TeamLeaderId() ?? 0);
        _chatTeamElement?.RemoveMemberDonationRequest(memberId);
        _chatTeamElement?.SetNotificationMessage(true, PlayerId, message ?? "", kind);
    }

    private void JoinRequestReceived(JoinRequestData data)
    {
        // Join requests are shown to the leader alone; for other members the event ends here.
        if (!IsLeader) return;
        _chatTeamElement?.SetDataRequestJoin(true, data.ApplicatorId, Raw("MembershipRequest"), data.SenderName);
        NextFrame(() => _chatTeamElement?.RefreshScorll());
    }

    private void DenyJoinRequestReceived(long rejectId) => _chatTeamElement?.RemoveJoinRequest(rejectId);

    /// <summary>The server refused the leader's acceptance of a join request; the name comes back from the chat's entry, already escaped.</summary>
    public void AcceptMemberError(string message, long senderId)
    {
        // A message that matches no case is ignored and leaves the request in the chat.
        switch (message)
        {
            case "Full":
                // A full team can accept nobody, so all waiting requests go, not just the one that
                // failed.
                _chatTeamElement?.RemoveJoinAllRequests();
                Toast("TheTeamCapacityIsComplete");
                break;
            case "Member":
            case "OtherTeam":
            {
                // RemoveJoinRequest also returns the applicant's name, so the entry is removed and
                // the name read in one call. If there is none, the toast goes out with an empty
                // name.
                string name = _chatTeamElement?.RemoveJoinRequest(senderId) ?? "";
                string term = LevelScreenKit.Term(_localizeDetect, message == "Member" ? "MemberOfTeam" : "MemberOfAnotherTeam");
                bool rtl = _localizeDetect?.IsRTL ?? false;
                // The word order follows the reading direction: left to right gives the name and
                // then the term, right to left gives the term first.
                _mainMenuManagement?.PopUpNotification(rtl ? term + " " + name : name + " " + term, MessagePopUpPlace.Mid);
                break;
            }
            case "Level":
                _chatTeamElement?.RemoveJoinRequest(senderId);
                Toast("LowLevel");
                break;
        }
    }

    private void TeamTypeChanged()
    {
        // Type 0 removes all waiting join requests. A missing profile gives -1, which does not
        // match, so the requests stay.
        if ((_socialProfile?.TeamType() ?? -1) == 0) _chatTeamElement?.RemoveJoinAllRequests();
    }

    private void UpdateTeamMateScore()
    {
        // The event carries no data; the scores are read again from the social profile, so without
        // one there is nothing to refresh.
        if (_socialProfile == null) return;
        _myTeamElement?.RefreshMembersItem(PlayerId, _socialProfile.TeamLeaderId(), _socialProfile.TeamMembers());
    }

    /// <summary>
    /// Without a social profile the total falls back to 1, which counts the player alone.
    /// </summary>
    private void OnOnlinePlayerChange(int count) => _chatTeamElement?.ChanegeCountOnline(count, _socialProfile?.TeamMemberCount() ?? 1);

    private void AddDonateRequest(long askPlayerId, string senderName)
    {
        // A positive id is a real request, and the last argument tells the chat whether it is the
        // player's own. The id -2 shows the full storage toast; other values, such as 0 or -1, do
        // nothing.
        if (askPlayerId > 0) _chatTeamElement?.ApplyDonateRequest(askPlayerId, senderName, askPlayerId == PlayerId);
        else if (askPlayerId == -2) Toast(CANNOT_ASK_DONATE);
    }

    private void DonationMessageReceived(long targetPlayer, long donatorPlayer, int donatorIndex)
    {
        // Done before the index check, so the chat entry is updated even when the donor's position
        // does not fit the member list.
        _chatTeamElement?.UpdateDonateMessage(targetPlayer, donatorPlayer, PlayerId);
        var members = _socialProfile?.TeamMembers();
        // The index comes with the event and may not match the local list: with 10 members 0 to 9
        // are accepted, while 10 or -1 ends here.
        if (members == null || donatorIndex < 0 || donatorIndex >= members.Count) return;
        // The help count is read from the profile's member and not raised here, so the profile has
        // to hold the new count already.
        _myTeamElement?.UpdateMemberHelpCount(donatorPlayer, donatorIndex, members[donatorIndex].helps.ToString(CultureInfo.InvariantCulture));
    }

    private void PlayerNameChange(string name, int flagId, long playerId)
    {
        // An event without a valid id or with an empty name is dropped, so it cannot blank a name
        // already shown.
        if (playerId <= 0 || string.IsNullOrEmpty(name)) return;
        _chatTeamElement?.UpdateTextMessageName(playerId, name);
        // The profile is changed too, because UpdateTeamMateScore later refreshes the member rows
        // from it and would bring the old name back.
        _socialProfile?.UpdatePlayerName(name, flagId, playerId);
        _myTeamElement?.UpdatePlayerName(playerId, name, flagId);
    }

    private void ReprotAbuseReceived(long abuser, long messageOwnerId, long messageTime)
    {
        // A report about the player's own message is not applied on this side.
        if (messageOwnerId == PlayerId) return;
        // The message is identified by its owner and time together; the last argument tells
        // whether this player made the report.
        _chatTeamElement?.ApplyReportAbuse(messageOwnerId, messageTime, abuser == PlayerId);
    }

    /// <summary>The panel: the bar of three tabs above the page area with its three containers.</summary>
    public static TeamDetailSection Build(Transform parent, TeamMainMenuScreen controller)
    {
        var root = UIFactory.Create("TeamDetailSection", parent).Stretch();
        var section = root.gameObject.AddComponent<TeamDetailSection>();
        var bar = UIFactory.Create("TapSection", root.transform);
        bar.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 560), new Vector2(1000, 150));
        section._tapSection = bar.gameObject;
        // the row of tabs is as wide as the reference page: a tall phone's narrower window shrinks it
        bar.gameObject.AddComponent<WidthFit>().ToCanvas = true;
        for (int i = 0; i < 3; i++)
        {
            // the first tab sits on the reading side: right in Persian
            float x = (1 - i) * 330f;
            var button = LevelScreenKit.Button(bar.transform, "Tap" + i.ToString(CultureInfo.InvariantCulture), new Vector2(x, 0), new Vector2(320, 130), LevelScreenKit.Gold, "");
            // Relies on the kit's button having an image as its target graphic; another kind of
            // graphic would make this cast throw.
            var look = (Image)button.TargetGraphic!;
            var selected = StandInUI.Panel("Selected", look.transform, new Vector2(0, -80), new Vector2(220, 14), Color.White);
            selected.RaycastTarget = false;
            // the tabs not selected are the plain pills; the selected one carries the bar under its caption
            var unselected = StandInUI.Panel("Unselected", look.transform, Vector2.Zero, new Vector2(10, 10), Color.Clear);
            unselected.RaycastTarget = false;
            section._buttonTap[i] = button;
            section._textNameTap[i] = button.GetComponentInChildren<Label>(true);
            section._selectedTaps[i] = selected.gameObject;
            section._unSelectedTaps[i] = unselected.gameObject;
        }
        var elements = UIFactory.Create("Elements", root.transform);
        elements.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(980, 1100));
        section._elements = elements.gameObject;
        for (int i = 0; i < 3; i++)
            section._detailsTaps[i] = UIFactory.Create("Tap" + i.ToString(CultureInfo.InvariantCulture) + "Content", elements.transform).Stretch().gameObject;

        // Both pages for one tab go into the same container, so changing the team state swaps them
        // without touching the tab. Each section field points at its page's own game object, which
        // is what the state methods switch on and off.
        section._chatTeamElement = ChatTeamElement.Build(section._detailsTaps[0]!.transform);
        section._chatSection = section._chatTeamElement.gameObject;
        section._teamsElement = TeamsElement.Build(section._detailsTaps[0]!.transform);
        // The pages that send requests get the screen here. The chat page is given the section
        // instead, in Initialization.
        section._teamsElement.TeamMainMenu = controller;
        section._teamsSection = section._teamsElement.gameObject;
        section._myTeamElement = MyTeamElement.Build(section._detailsTaps[1]!.transform);
        section._myTeamElement.TeamMainMenu = controller;
        section._myTeamSection = section._myTeamElement.gameObject;
        section._createTeamElement = CreateTeamElement.Build(section._detailsTaps[1]!.transform);
        section._createTeamElement.TeamMainMenu = controller;
        section._createSection = section._createTeamElement.gameObject;
        section._searchTeamElement = SearchTeamElement.Build(section._detailsTaps[2]!.transform);
        section._searchTeamElement.TeamMainMenu = controller;
        section._searchSection = section._searchTeamElement.gameObject;
        return section;
    }
}
