/*
 * Runs a team's chat page: a scrolling list of pooled entries, an input line and an ask-for-lives
 * button that swaps with a countdown. Build makes the widgets and finds the entry templates, then
 * Initialization resolves the services and connects the listeners, and only after that can entries
 * be added. Stored entries come in through RebuildFromTeamState and live ones through the SetData
 * and Apply methods; both take an entry from the pool of its kind and append it to the shown list.
 * Player actions go out through the online service, and most list changes wait for a later call
 * that reports the result.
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

/// <summary>What the chat asks of the section that owns it.</summary>
public interface ITeamChatOwner
{
    /// <summary>The reports that remove a message, from the last team status.</summary>
    int ReportLimit { get; }

    /// <summary>Whether the player may ask for lives now; says why not itself.</summary>
    bool CanAskForDonate();
}

/// <summary>
/// The team's chat page: one scrolling list of messages, life requests, join requests and notices,
/// the input line, the ask-for-lives button with its countdown, the team's badge and name and the
/// online counter. It sends through the online service and is filled by the team section, which
/// hears the channel; nothing here talks to the network itself.
/// </summary>
public class ChatTeamElement : Component
{
    /// <summary>
    /// Buffer for "HH : MM : SS", rewritten on each countdown step. The digits sit at 0, 1, 5, 6,
    /// 10 and 11; the spaces and colons between them are never written again.
    /// </summary>
    private readonly char[] REMAINING_TIME_VALUE = ['0', '0', ' ', ':', ' ', '0', '0', ' ', ':', ' ', '0', '0'];
    private static readonly char[] NUMBERS = ['0', '1', '2', '3', '4', '5', '6', '7', '8', '9'];
    public const string ASK_TIME_REQUEST = "AskTimeRequest";
    public const float BUTTON_ENABLE_TIME = 4f;
    /// <summary>
    /// Limits only a rebuild from the team status; entries added live afterwards are appended
    /// without trimming the list.
    /// </summary>
    public const int MAX_SHOWN_MESSAGES = 55;
    public const int MAX_DONORS = 4;
    /// <summary>
    /// Used twice, as the field's character limit and as the length check before sending, so both
    /// move together.
    /// </summary>
    public const int MAX_MESSAGE_LENGTH = 299;
    public const float POP_IN_TIME = 0.3f;
    /// <summary>
    /// Slightly longer than POP_IN_TIME, so the shrinking effect has finished before the entry is
    /// switched off.
    /// </summary>
    public const float REMOVE_TIME = 0.32f;
    public const float REMOVE_HEIGHT_STEP = 24.6f;
    public const float ENTRY_SPACING = 5f;

    public const string MESSAGE_TEMPLATE = "ItemChatMessage";
    public const string LIFE_TEMPLATE = "ItemChatHearth";
    public const string NOTICE_TEMPLATE = "ItemChatJoin";
    public const string JOIN_TEMPLATE = "ItemChatRequireJoin";

    private IOnlineService? _onlineService;
    private ITimeManager? _timeManager;
    private ITaskManager? _taskManager;
    private IInputManager? _inputManager;
    private IMainMenuManagement? _mainMenu;
    private IPlayerProfile? _playerProfile;
    private IUIManagement? _uiManagement;
    private GameObject? _refreshCircle;
    private VerticalLayoutGroup? _verticalLayoutGroup;
    private Template? _paternItemChatHearth, _paternItemChatJoin, _paternItemChatMessage, _paternItemChatRequireJoin;
    private Label? _textTime;
    /// <summary>
    /// Index 0 is the ask button and index 1 the countdown; ShowAskButton relies on this order.
    /// </summary>
    private GameObject?[] _askObject = new GameObject?[2];
    private Button? _askButton;
    private InputField? _inputChat;
    private ScrollRect? _scroll;
    private Label? _nameTeam;
    private Image? _spriteTeam;
    private Label? _countOnline;
    private int _onlineMemeberCount, _maxMemberCount;
    /// <summary>
    /// The entries shown, in display order with the newest last. An entry that is fading out has
    /// already left this list, though its object is still active.
    /// </summary>
    private readonly List<IChatElement> _listChatMessages = new(10);
    private readonly List<Transform> _listChild = new(10);
    private readonly Dictionary<TypeChatTeam, Template?> _dictionaryObject = new(6);
    /// <summary>
    /// Every entry made, by kind, whether shown or free. An inactive entry counts as free for
    /// reuse.
    /// </summary>
    private readonly Dictionary<TypeChatTeam, List<IChatElement>> _chatItems = new(6);
    private ITeamChatOwner? _teamDetail;
    /// <summary>
    /// Id of the running countdown task; 0 means that none runs.
    /// </summary>
    private uint _timerTaskId;
    private ILocalizeDetect? _localizeDetect;

    // entries on their way out, so that a late end of the effect never hides an entry reused meanwhile
    private readonly HashSet<IChatElement> _leaving = new();
    private RtlLabel? _inputShadow;
    private int _madeEntries;
    private readonly Action<IChatElement> _reportClick;
    private readonly Action<ItemChatMessage> _donateTeamMate, _acceptJoinRequest, _rejectJoinRequest;
    private readonly Func<bool> _updateUnlimitTime;

    public ChatTeamElement()
    {
        // The delegates are made once here and handed to each entry, so filling an entry allocates
        // no new ones.
        _reportClick = ReportClick;
        _donateTeamMate = DonateTeamMate;
        _acceptJoinRequest = AcceptJoinRequest;
        _rejectJoinRequest = RejectJoinRequest;
        _updateUnlimitTime = UpdateUnlimitTime;
    }

    public IReadOnlyList<IChatElement> Entries => _listChatMessages;
    public uint TimerTaskId => _timerTaskId;
    public string TimeText => _textTime?.Text ?? "";
    public bool IsAskButtonShown => _askObject[0]?.ActiveSelf ?? false;
    public bool IsCountdownShown => _askObject[1]?.ActiveSelf ?? false;
    public Button? AskButton => _askButton;
    public InputField? InputChat => _inputChat;
    public ScrollRect? Scroll => _scroll;
    /// <summary>
    /// The rect that holds the entries; it is null until Build has set the layout group, and
    /// callers check for that.
    /// </summary>
    public RectTransform? Content => _verticalLayoutGroup?.gameObject.GetComponent<RectTransform>();
    public string OnlineText => _countOnline?.Text ?? "";
    public string TeamNameText => _nameTeam?.Text ?? "";
    /// <summary>Entry objects made so far; pooled entries are reused, never made again.</summary>
    public int MadeEntries => _madeEntries;

    public bool CircleEnableState
    {
        get => _refreshCircle?.ActiveSelf ?? false;
        set => _refreshCircle?.SetActive(value);
    }

    /// <summary>
    /// Call once, after Build: it copies the templates Build found and adds listeners, so a second
    /// call would connect every listener twice and drop the pools.
    /// </summary>
    public void Initialization(ITeamChatOwner teamDetail)
    {
        _teamDetail = teamDetail;
        _onlineService = CServiceLocator.Resolve<IOnlineService>();
        _timeManager = CServiceLocator.Resolve<ITimeManager>();
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _inputManager = CServiceLocator.Resolve<IInputManager>();
        _mainMenu = CServiceLocator.Resolve<IMainMenuManagement>();
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _uiManagement = CServiceLocator.Resolve<IUIManagement>();
        _timeManager?.MentionTimeObject(ASK_TIME_REQUEST);

        // Only these four kinds get a template and a pool; GetItemObject returns null for any
        // other.
        _dictionaryObject[TypeChatTeam.RequestLife] = _paternItemChatHearth;
        _dictionaryObject[TypeChatTeam.Join] = _paternItemChatJoin;
        _dictionaryObject[TypeChatTeam.Message] = _paternItemChatMessage;
        _dictionaryObject[TypeChatTeam.RequestJoin] = _paternItemChatRequireJoin;
        foreach (var kind in new[] { TypeChatTeam.RequestLife, TypeChatTeam.Join, TypeChatTeam.Message, TypeChatTeam.RequestJoin })
            _chatItems[kind] = new List<IChatElement>(10);

        // The button is the starting state; StartTimer replaces it with the countdown if the last
        // request is too recent.
        ShowAskButton(true);
        _scroll ??= gameObject.GetComponentInChildren<ScrollRect>(true);
        _inputChat?.OnEndEdit.AddListener(SendingMessage);
        _askButton?.OnClick.AddListener(OnAskHealth);
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        if (_localizeDetect != null)
        {
            // On a language change the first handler rewrites the counter, the button caption and
            // the hint, and the second one lets each shown entry rewrite itself.
            _localizeDetect.OnLocalize += ChanegeCountOnline;
            _localizeDetect.OnLocalize += LocalizeListChatMessages;
        }
        // A progress refresh flushes every scheduler task and starts the ids again at 1: the kept id
        // would name somebody else's task.
        CServiceLocator.Resolve<IEventManager>()?.ListenToEvent(ETypeEvent.OnRefreshProgress, ForgetTimer);
        // The field draws its own text in a clear colour, so each change is copied to the shadow
        // label, which is what the player reads.
        if (_inputChat != null && _inputShadow != null)
            _inputChat.OnValueChanged.AddListener(text => _inputShadow.Text = TeamUI.Raw(text));
        RefreshStaticTexts();
    }

    /// <summary>Set-up by the team section that owns the chat.</summary>
    public void Initialization(TeamDetailSection teamDetail) => Initialization(new SectionOwner(teamDetail));

    /// <summary>
    /// Adapts the team section to the interface. The limit is read from the section at each use, so
    /// a newer team status counts at once.
    /// </summary>
    private sealed class SectionOwner(TeamDetailSection section) : ITeamChatOwner
    {
        public int ReportLimit => section.ReportLimit;
        public bool CanAskForDonate() => section.CanAskForDonate();
    }

    /// <summary>
    /// Only forgets the id and does not remove the task, since the scheduler has already dropped it
    /// and may have given the number to another one.
    /// </summary>
    private void ForgetTimer() => _timerTaskId = 0;

    private void RefreshStaticTexts()
    {
        if (_askButton?.GetComponentInChildren<Label>(true) is { } ask) ask.Text = TeamUI.Term(_localizeDetect, "AskTeamForLives");
        if (_inputChat?.Placeholder is Label hint) hint.Text = TeamUI.Term(_localizeDetect, "WriteMessage");
    }

    // ---- header ----

    public void ChangeJoinTeam(Sprite? badge, string nameteam)
    {
        TeamUI.SetBadge(_spriteTeam, badge);
        if (_nameTeam != null) _nameTeam.ShowName(TeamUI.Name(nameteam));
    }

    public void ChanegeCountOnline(int count, int maxcount)
    {
        _onlineMemeberCount = count;
        _maxMemberCount = maxcount;
        ChanegeCountOnline();
    }

    /// <summary>
    /// Rewrites the counter from the kept numbers, so it also serves as the language-change
    /// handler, which brings no counts. The static texts are refreshed here for the same reason.
    /// </summary>
    public void ChanegeCountOnline()
    {
        if (_countOnline == null) return;
        _countOnline.Text = string.Concat(TeamUI.Term(_localizeDetect, "Online"), ": ",
            TeamUI.Number(_onlineMemeberCount, _localizeDetect), " / ", TeamUI.Number(_maxMemberCount, _localizeDetect));
        RefreshStaticTexts();
    }

    // ---- the list ----

    public void ClearList()
    {
        // Children are switched off, not destroyed, so the pools can hand them out again. This
        // goes through the content's children and not the shown list, because entries that are
        // fading out are no longer in that list.
        var content = Content;
        if (content != null)
            for (int i = 0; i < content.transform.ChildCount; i++) content.transform.GetChild(i).gameObject.SetActive(false);
        _listChatMessages.Clear();
        // Removals still waiting for their delay find their entry gone from this set and do
        // nothing, so they cannot hide an entry that the next fill has reused.
        _leaving.Clear();
        // Position 0 is the bottom of the list, where the newest entry stands.
        if (_scroll != null) _scroll.VerticalNormalizedPosition = 0f;
        _listChild.Clear();
    }

    /// <summary>
    /// Returns a free entry of the kind, or makes one when all are in use. The result is inactive
    /// and the caller must fill it and pass it to Add. Null means the kind has no pool, no
    /// template, or a template without a chat element, and callers then drop the entry silently.
    /// </summary>
    private IChatElement? GetItemObject(TypeChatTeam kind)
    {
        if (!_chatItems.TryGetValue(kind, out var pool)) return null;
        foreach (var entry in pool)
        {
            if (entry.IsActive) continue;
            // A tween left from the entry's last use would go on changing the scale of the reused
            // one. Zero is where the pop-in starts.
            entry.transform.KillTweens();
            entry.transform.LocalScale = Vector3.Zero;
            return entry;
        }
        var template = _dictionaryObject.GetValueOrDefault(kind);
        if (template == null) return null;
        var go = template.Instantiate(Content?.transform);
        var element = go.GetComponent<IChatElement>();
        if (element == null) return null;
        _madeEntries++;
        // The cast keeps the division from being done in whole numbers. Without a main menu the
        // same aspect is passed twice.
        float aspect = (float)Application.ScreenWidth / Application.ScreenHeight;
        element.Initialization(_mainMenu?.BaseAspect ?? aspect, aspect);
        element.SetType(kind);
        pool.Add(element);
        go.transform.SetParent(Content?.transform, false);
        go.SetActive(false);
        return element;
    }

    /// <summary>
    /// Last step of showing an entry: it joins the end of the list and grows from nothing to full
    /// size. The content's height is not changed here; that is left to RefreshScorll.
    /// </summary>
    private void Add(IChatElement entry)
    {
        entry.SetActive(true);
        _listChatMessages.Add(entry);
        entry.transform.LocalScale = Vector3.Zero;
        entry.transform.TweenScale(1f, POP_IN_TIME).SetEase(Ease.Linear);
        _listChild.Add(entry.transform);
    }

    /// <summary>
    /// Appends a chat message. The player's own message is recognised by equal ids. The list is not
    /// scrolled or resized here, so the caller must follow with RefreshScorll.
    /// </summary>
    public void SetDataMessage(bool addLastList, long playerId, long senderId, string title, string message, long createTime, int reportCount, bool canReprot)
    {
        var entry = GetItemObject(TypeChatTeam.Message);
        if (entry == null) return;
        entry.SetActive(true);
        entry.SetDataMessage(senderId, playerId == senderId, title, message, createTime, _reportClick, reportCount, canReprot);
        Add(entry);
        // Measured one frame later, when the entry is active and holds its text.
        _taskManager?.DoNextFrame(entry.SetHeight);
        RefreshTimes(playerId);
    }

    public void SetDataRequestLife(bool addLastList, bool canDonate, long senderId, string title, string senderName, int donateCount)
    {
        // A sender has at most one life request in the list: a second one fades the first out and
        // is appended as a fresh entry at the end.
        RemoveMemberDonationRequest(senderId);
        var entry = GetItemObject(TypeChatTeam.RequestLife);
        if (entry == null) return;
        entry.SetActive(true);
        entry.SetDataRequestLife("", canDonate, senderId, title, senderName, donateCount, _donateTeamMate);
        Add(entry);
    }

    public void SetDataRequestJoin(bool addLastList, long applicatorId, string title, string applicatorName)
    {
        // As with life requests, a repeated application replaces the earlier one from the same
        // player.
        RemoveJoinRequest(applicatorId);
        var entry = GetItemObject(TypeChatTeam.RequestJoin);
        if (entry == null) return;
        entry.SetActive(true);
        entry.SetDataRequestJoin("", applicatorId, title, applicatorName, _acceptJoinRequest, _rejectJoinRequest);
        Add(entry);
    }

    /// <summary>
    /// Shows a notice. Every notice comes from the Join pool whatever its sub type, which is set
    /// before the text is. Unlike the other setters, this one schedules the scroll to the end
    /// itself.
    /// </summary>
    public void SetNotificationMessage(bool addLastList, long playerId, string messageContent, TypeChatTeam subType)
    {
        var entry = GetItemObject(TypeChatTeam.Join);
        if (entry == null) return;
        entry.SetSubTypeChat(subType);
        entry.SetActive(true);
        entry.SetDataMessage(messageContent);
        Add(entry);
        RefreshTimes(playerId);
        _taskManager?.DoNextFrame(RefreshScorll);
    }

    // Every message but the newest shows how long ago it came.
    private void RefreshTimes(long playerId)
    {
        // The bound leaves out the last entry of whatever kind: with three entries, 0 and 1 are
        // visited. When a notice follows the newest chat message, that message therefore gets its
        // time too.
        for (int i = 0; i < _listChatMessages.Count - 1; i++)
        {
            var entry = _listChatMessages[i];
            if (entry.GetTypeChat == TypeChatTeam.Message) entry.UpdateTime(entry.SenderId == playerId);
        }
    }

    public void RefreshScorll()
    {
        // The content must have its new height before the scroll position is set, or the list
        // would stop at the old end.
        RefreshSiblingContent();
        if (_scroll != null) _scroll.VerticalNormalizedPosition = 0f;
    }

    private void RefreshSiblingContent()
    {
        // Puts the objects in list order, since a reused entry keeps its old place among its
        // siblings, and sums their heights. One spacing per entry covers the gaps and the layout's
        // single padding: three entries of 100 give 300 + 15 = 315, which is two gaps and one
        // padding of 5.
        float sum = 0;
        for (int i = 0; i < _listChatMessages.Count; i++)
        {
            _listChatMessages[i].transform.SetSiblingIndex(i);
            sum += _listChatMessages[i].HeightRectTransform;
        }
        var content = Content;
        if (content != null) content.SizeDelta = new Vector2(content.SizeDelta.X, sum + ENTRY_SPACING * _listChatMessages.Count);
    }

    /// <summary>
    /// Removes at once, without the shrinking effect. The content keeps its old height until the
    /// caller runs RefreshSiblingContent, which lets several deletions share one pass.
    /// </summary>
    public void DeleteItem(IChatElement index)
    {
        index.SetActive(false);
        _listChatMessages.Remove(index);
    }

    /// <summary>
    /// Starts the fade-out of an entry; the caller takes it off the list straight afterwards. The
    /// entry stays active while it shrinks, so the pool cannot hand it out during the effect.
    /// </summary>
    private void RemoveItemEffect(IChatElement entry)
    {
        // An approximate height for the animation only. With three entries of 100 and one leaving,
        // it is 73.8 + 200 = 273.8; when the delay ends, RefreshSiblingContent sets the exact 200
        // + 10 = 210.
        float height = REMOVE_HEIGHT_STEP * _listChatMessages.Count;
        foreach (var other in _listChatMessages)
            if (!ReferenceEquals(other, entry)) height += other.HeightRectTransform;
        // An entry may be removed while still popping in, and the two scale tweens would work
        // against each other.
        entry.transform.KillTweens();
        entry.transform.TweenScale(0f, POP_IN_TIME).SetEase(Ease.Linear);
        var content = Content;
        if (content != null)
        {
            content.KillTweens();
            content.TweenSize(new Vector2(content.SizeDelta.X, height), POP_IN_TIME).SetEase(Ease.Linear);
        }
        _listChild.Remove(entry.transform);
        _leaving.Add(entry);
        _taskManager?.StartDelayTask(() =>
        {
            // False means ClearList ran in the meantime, so the entry may already show something
            // else and must be left alone.
            if (!_leaving.Remove(entry)) return;
            entry.SetActive(false);
            _listChatMessages.Remove(entry);
            RefreshSiblingContent();
        }, REMOVE_TIME);
    }

    /// <summary>
    /// Stops at the first match, which is enough because SetDataRequestLife never leaves two
    /// requests from one sender in the list. Nothing happens if there is none.
    /// </summary>
    public void RemoveMemberDonationRequest(long senderId)
    {
        for (int i = 0; i < _listChatMessages.Count; i++)
        {
            var entry = _listChatMessages[i];
            if (entry.GetTypeChat != TypeChatTeam.RequestLife || entry.SenderId != senderId) continue;
            RemoveItemEffect(entry);
            // Taken off now, not when the effect ends, so that searches and height sums no longer
            // meet the leaving entry.
            _listChatMessages.RemoveAt(i);
            return;
        }
    }

    /// <summary>
    /// Returns the applicator's name as the entry held it, or null when no such request is listed.
    /// The name is read before the entry starts to leave.
    /// </summary>
    public string? RemoveJoinRequest(long senderId)
    {
        for (int i = 0; i < _listChatMessages.Count; i++)
        {
            var entry = _listChatMessages[i];
            if (entry.GetTypeChat != TypeChatTeam.RequestJoin || entry.SenderId != senderId) continue;
            string name = entry.SenderName;
            RemoveItemEffect(entry);
            _listChatMessages.RemoveAt(i);
            return name;
        }
        return null;
    }

    public void RemoveJoinAllRequests()
    {
        // Runs backwards because RemoveAt shifts the later entries down. Each removal restarts the
        // content's size tween, so the last one decides the height it heads for.
        for (int i = _listChatMessages.Count - 1; i >= 0; i--)
        {
            var entry = _listChatMessages[i];
            if (entry.GetTypeChat != TypeChatTeam.RequestJoin) continue;
            RemoveItemEffect(entry);
            _listChatMessages.RemoveAt(i);
        }
    }

    // ---- the team status ----

    /// <summary>
    /// Rebuilds the list from the team status: the online counter, the countdown, then the last 55
    /// stored entries oldest first; join requests only for the leader. An entry, or the text inside one,
    /// that cannot be read is skipped; one warning tells how many were. The caller keeps the status's
    /// report limit and lays the list out on the next frame.
    /// </summary>
    public void RebuildFromTeamState(PlayerSocialData socialData, ISocialProfile? socialProfile, long playerId)
    {
        // Without a profile the team counts as one member, and below nobody counts as leader, so
        // join requests stay out.
        ChanegeCountOnline(socialData.OnlinePlayers, socialProfile?.TeamMemberCount() ?? 1);
        StartTimer(socialData.LastDonateDate);
        // Comes before the fill so that the stored entries replace the shown ones and do not
        // follow them.
        ClearList();
        var messages = socialData.TeamMessages;
        bool isLeader = socialProfile != null && socialProfile.TeamLeaderId() == playerId;
        int skipped = 0;
        // Starts at 0 for a short history; with 60 stored entries it starts at 5 and shows 5 to
        // 59.
        for (int i = Math.Max(0, messages.Length - MAX_SHOWN_MESSAGES); i < messages.Length; i++)
        {
            // The try is inside the loop, so an unreadable entry costs only itself. Exceptions of
            // kinds not named in the filter still leave the method.
            try
            {
                AddStoredEntry(messages[i], socialProfile, playerId, isLeader);
            }
            catch (Exception e) when (e is RecordFormatException or FormatException or ArgumentException or InvalidOperationException or OverflowException)
            {
                skipped++;
            }
        }
        if (skipped > 0) Log.Warning($"ChatTeamElement: {skipped.ToString(CultureInfo.InvariantCulture)} chat entries of the team data could not be read and were skipped.");
    }

    /// <summary>
    /// Reads one stored entry and passes it to the setter of its kind. Empty text and unknown types
    /// throw, and the rebuild counts them as skipped; a join request seen by someone other than the
    /// leader is left out without being counted.
    /// </summary>
    private void AddStoredEntry(string? json, ISocialProfile? socialProfile, long playerId, bool isLeader)
    {
        if (string.IsNullOrEmpty(json)) throw new FormatException("empty entry");
        var content = RecordSerializer.FromJson<MessageContent>(json);
        switch (content.ContentType)
        {
            case EMessageType.Chat:
            {
                var chat = content.MessageData;
                var abuse = chat.AbuseArray;
                SetDataMessage(true, playerId, content.SenderId, socialProfile?.GetMemberName(content.SenderId) ?? "", chat.MessageContent,
                    content.createTime, abuse.Length, MessageContent.CanReport(playerId, abuse));
                break;
            }
            case EMessageType.JoinReqeust:
                if (isLeader) SetDataRequestJoin(true, content.SenderId, TeamUI.RawTerm(_localizeDetect, "MembershipRequest"), content.SenderName);
                break;
            case EMessageType.DonateRequest:
            {
                var donors = content.DonateData;
                // Help is offered only on someone else's request, with at most MAX_DONORS donors
                // so far, and if CanDonate agrees for this player. Four donors still pass; five do
                // not.
                bool canDonate = !content.IsDonateOwner(playerId) && donors.Length <= MAX_DONORS && MessageContent.CanDonate(playerId, donors);
                SetDataRequestLife(true, canDonate, content.SenderId, TeamUI.RawTerm(_localizeDetect, "RequestHeart"),
                    socialProfile?.GetMemberName(content.SenderId) ?? "", donors.Length);
                break;
            }
            default:
                throw new FormatException("unknown entry type");
        }
    }

    // ---- sending ----

    public void SendingMessage(string inputMessage)
    {
        // A cancelled edit also ends here; it sends nothing and leaves the text as it is.
        if (_inputChat != null && _inputChat.WasCanceled) return;
        string text = (inputMessage ?? "").Trim();
        // Sends 1 to 299 characters after trimming. Blank or longer text is not sent, but the
        // field is cleared all the same. The message is not added to the list here.
        if (text.Length > 0 && text.Length < MAX_MESSAGE_LENGTH + 1) _onlineService?.SendingMessage(text);
        _inputChat?.SetTextWithoutNotify("");
        // The field was cleared without notifying its listeners, so the shadow label has to be
        // emptied by hand.
        if (_inputShadow != null) _inputShadow.Text = "";
    }

    // ---- lives ----

    public void OnAskHealth()
    {
        // Does nothing before Initialization. On a refusal the owner tells the player why, so no
        // message is shown here.
        if (_teamDetail == null || !_teamDetail.CanAskForDonate()) return;
        if (_askButton != null)
        {
            // Blocks repeated presses while the request is under way. The countdown does not start
            // here but in ApplyDonateRequest, once the request comes back as the player's own.
            _askButton.Interactable = false;
            _taskManager?.StartDelayTask(EnableAskButton, BUTTON_ENABLE_TIME);
        }
        _onlineService?.TryToAskForLife();
    }

    private void EnableAskButton()
    {
        if (_askButton != null) _askButton.Interactable = true;
    }

    /// <summary>
    /// Shows a new life request with no donors yet. The player's own request also starts a full
    /// countdown and offers no help button.
    /// </summary>
    public void ApplyDonateRequest(long senderId, string senderName, bool isMine)
    {
        if (isMine) StartTimer(0);
        SetDataRequestLife(true, !isMine, senderId, TeamUI.RawTerm(_localizeDetect, "RequestHeart"), senderName, 0);
        _taskManager?.DoNextFrame(RefreshScorll);
    }

    /// <summary>
    /// Sends a donation for the entry's sender. The count is not raised here; UpdateDonateMessage
    /// does that when the donation is announced. A request that already has more than four lives
    /// only loses its button.
    /// </summary>
    public void DonateTeamMate(ItemChatMessage item)
    {
        if (item.GetCountLifeRecived > 4)
        {
            item.SetHelpButtonState(false);
            return;
        }
        _onlineService?.DonateTeamMate(item.SenderId);
        _taskManager?.StartDelayTask(item.EnableYesButton, BUTTON_ENABLE_TIME);
    }

    /// <summary>
    /// Counts one donation on the target player's request. It runs backwards because DeleteItem
    /// shortens the list during the loop.
    /// </summary>
    public void UpdateDonateMessage(long targetPlayerId, long donatorId, long playerId)
    {
        bool removed = false;
        for (int i = _listChatMessages.Count - 1; i >= 0; i--)
        {
            var entry = _listChatMessages[i];
            if (entry.GetTypeChat != TypeChatTeam.RequestLife || entry.SenderId != targetPlayerId) continue;
            entry.AddCountLifeRecived(1);
            // The button can only go from shown to hidden: it goes when this player is the donor,
            // and a hidden one is never brought back.
            if (entry.HelpButtonState) entry.SetHelpButtonState(donatorId != playerId);
            // The fifth life completes the request: a count going from 4 to 5 removes the entry,
            // while 3 to 4 keeps it.
            if (entry.GetCountLifeRecived > 4)
            {
                DeleteItem(entry);
                removed = true;
            }
        }
        if (removed) RefreshSiblingContent();
    }

    /// <summary>
    /// Takes the seconds since the player's last request and shows either the countdown or the
    /// button.
    /// </summary>
    public void StartTimer(double passedTime)
    {
        int limit = _playerProfile?.AskLifeTimeLimit ?? 14400;
        // Written as a negated "less than" so that NaN also ends up at the button. A time equal to
        // the limit counts as over: 14400 of 14400 shows the button.
        if (!(passedTime < limit))
        {
            ShowAskButton(true);
            return;
        }
        // Zero or less starts a new cycle; otherwise the cycle goes on from the whole seconds
        // already passed.
        if (passedTime > 0) _timeManager?.StartTimeCycle(ASK_TIME_REQUEST, (int)passedTime);
        else _timeManager?.StartTimeCycle(ASK_TIME_REQUEST);
        // one countdown at a time: a rebuild or an own request while one runs replaces it
        PauseTimer();
        if (_taskManager != null) _timerTaskId = _taskManager.RepeadTaskUntil(_updateUnlimitTime);
        ShowAskButton(false);
    }

    /// <summary>
    /// One step of the countdown. Returning true ends the repeating task, false keeps it running.
    /// </summary>
    private bool UpdateUnlimitTime()
    {
        int limit = _playerProfile?.AskLifeTimeLimit ?? 14400;
        // Without a time manager the elapsed time counts as int.MaxValue, so the countdown ends at
        // once. The subtraction is done in long so that it cannot overflow.
        long remain = (long)limit - (_timeManager?.UpdateTimeCycle(ASK_TIME_REQUEST) ?? int.MaxValue);
        if (remain < 1)
        {
            if (_textTime != null) _textTime.Text = "";
            // The task ends by itself with the return below, so the id is dropped lest PauseTimer
            // later remove another task.
            _timerTaskId = 0;
            ShowAskButton(true);
            return true;
        }
        // With 3661 of 14400 seconds passed, 10739 remain, which gives 2, 58 and 59 and reads "02
        // : 58 : 59". Hours are capped at 99 because the buffer has two digits for them.
        int hours = (int)Math.Min(remain / 3600, 99), minutes = (int)(remain / 60 % 60), seconds = (int)(remain % 60);
        REMAINING_TIME_VALUE[0] = NUMBERS[hours / 10];
        REMAINING_TIME_VALUE[1] = NUMBERS[hours % 10];
        REMAINING_TIME_VALUE[5] = NUMBERS[minutes / 10];
        REMAINING_TIME_VALUE[6] = NUMBERS[minutes % 10];
        REMAINING_TIME_VALUE[10] = NUMBERS[seconds / 10];
        REMAINING_TIME_VALUE[11] = NUMBERS[seconds % 10];
        if (_textTime != null) _textTime.Text = CPersianConverter.GetNumberByLocalize(new string(REMAINING_TIME_VALUE), TeamUI.IsRtl(_localizeDetect));
        return false;
    }

    /// <summary>
    /// Stops the repeating task only; the time cycle and the visible objects are not touched.
    /// Calling it with no countdown running is harmless.
    /// </summary>
    public void PauseTimer()
    {
        if (_timerTaskId != 0) _taskManager?.RemoveTask(_timerTaskId);
        _timerTaskId = 0;
    }

    /// <summary>
    /// Exactly one of the two is active after the call, which matters because Build puts them in
    /// the same place.
    /// </summary>
    public void ShowAskButton(bool show)
    {
        _askObject[0]?.SetActive(show);
        _askObject[1]?.SetActive(!show);
    }

    // ---- join requests ----

    public void AcceptJoinRequest(ItemChatMessage item)
    {
        _onlineService?.AcceptJoinRequest(item.SenderId);
        _taskManager?.StartDelayTask(item.EnableYesButton, BUTTON_ENABLE_TIME);
    }

    public void RejectJoinRequest(ItemChatMessage item)
    {
        _onlineService?.RejectJoinRequest(item.SenderId);
        _taskManager?.StartDelayTask(item.EnableNoButton, BUTTON_ENABLE_TIME);
    }

    // ---- reports ----

    public void ReportClick(IChatElement element)
    {
        if (!element.CanReport)
        {
            _mainMenu?.PopUpNotification(TeamUI.Term(_localizeDetect, "ReportedBefore"), MessagePopUpPlace.Mid);
            return;
        }
        // The reports still needed to remove the message: a limit of 5 with 3 made leaves 2.
        // Without an owner the limit is 0, so no dialog opens.
        int remain = (_teamDetail?.ReportLimit ?? 0) - element.ReportCount;
        if (remain <= 0) return;
        // Not awaited, so the click returns while the dialog is still opening.
        _ = OpenReport(element, remain);
    }

    private async Task OpenReport(IChatElement element, int remain)
    {
        if (_uiManagement == null) return;
        string count = IntToString.ToCachedString(remain);
        bool rtl = TeamUI.IsRtl(_localizeDetect);
        // Right-to-left languages join converted digits to the raw term; the others use the plain
        // number with the ordinary term.
        string message = rtl
            ? CPersianConverter.GetDetectNumberByLocalize(count, true) + " " + TeamUI.RawTerm(_localizeDetect, "ReportContext")
            : string.Format("{0} {1}", count, TeamUI.Term(_localizeDetect, "ReportContext"));
        // Copied before the wait, because the entry is pooled and may hold another message by the
        // time the player answers.
        long sender = element.SenderId, time = element.TimeTick;
        var screen = await _uiManagement.ShowAsync(ChatDialogs.MESSAGE_YES_NO, CanvasParent.ScreenCanvas, true, true, null);
        ChatDialogs.InitYesNo(screen, TeamUI.Term(_localizeDetect, "ReportTitle"), message,
            TeamUI.Term(_localizeDetect, "Yes"), TeamUI.Term(_localizeDetect, "No"),
            () => _onlineService?.ReprotAbuse(sender, time));
    }

    /// <summary>
    /// Applies an announced report. Messages are matched by owner and creation time together, and
    /// the entry itself tells through AddAbuseCount whether it must now go.
    /// </summary>
    public void ApplyReportAbuse(long messageOwnerId, long messageTime, bool isMyReprot)
    {
        long playerId = _playerProfile?.PlayerId ?? 0;
        int limit = _teamDetail?.ReportLimit ?? 0;
        bool removed = false;
        for (int i = _listChatMessages.Count - 1; i >= 0; i--)
        {
            var entry = _listChatMessages[i];
            if (entry.GetTypeChat != TypeChatTeam.Message || entry.SenderId != messageOwnerId || entry.TimeTick != messageTime) continue;
            if (entry.AddAbuseCount(playerId, limit, isMyReprot))
            {
                DeleteItem(entry);
                removed = true;
            }
        }
        if (removed) RefreshSiblingContent();
    }

    /// <summary>
    /// Renames the sender on every shown entry of that player, whatever its kind.
    /// </summary>
    public void UpdateTextMessageName(long playerId, string name)
    {
        foreach (var entry in _listChatMessages)
            if (entry.SenderId == playerId) entry.SetSenderName(name);
    }

    public void LocalizeListChatMessages()
    {
        foreach (var entry in _listChatMessages) entry.OnLocalize();
    }

    // ---- template ----

    public static void RegisterEntryTemplates()
    {
        // Build calls this each time, so the checks keep a second chat page from registering the
        // same names again.
        if (!Templates.IsRegistered(MESSAGE_TEMPLATE)) Templates.Register(MESSAGE_TEMPLATE, ItemChatMessage.BuildMessage);
        if (!Templates.IsRegistered(LIFE_TEMPLATE)) Templates.Register(LIFE_TEMPLATE, ItemChatMessage.BuildLifeRequest);
        if (!Templates.IsRegistered(NOTICE_TEMPLATE)) Templates.Register(NOTICE_TEMPLATE, ChatNotification.Build);
        if (!Templates.IsRegistered(JOIN_TEMPLATE)) Templates.Register(JOIN_TEMPLATE, ItemChatMessage.BuildJoinRequest);
    }

    /// <summary>The chat page, filling its parent: header, list, and the input line beside the ask button.</summary>
    public static ChatTeamElement Build(Transform parent)
    {
        // Must come before the Find calls below, which look the templates up by these names.
        RegisterEntryTemplates();
        var root = UIFactory.Create("ChatTeamElement", parent).Stretch();
        var chat = root.gameObject.AddComponent<ChatTeamElement>();
        chat._paternItemChatMessage = Templates.Find(MESSAGE_TEMPLATE);
        chat._paternItemChatHearth = Templates.Find(LIFE_TEMPLATE);
        chat._paternItemChatJoin = Templates.Find(NOTICE_TEMPLATE);
        chat._paternItemChatRequireJoin = Templates.Find(JOIN_TEMPLATE);

        var header = TeamUI.Panel(root.transform, "Header", Vector2.Zero, Vector2.Zero, new Color(0.97f, 0.93f, 0.84f, 0.95f));
        header.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -65), new Vector2(-20, 120), new Vector2(0.5f, 0.5f));
        header.RaycastTarget = false;
        ScreenArt.Frame(header, ScreenArt.Inset, null, ScreenArt.InsetCorner, 36f);
        chat._spriteTeam = TeamUI.Picture(header.transform, "Badge", Vector2.Zero, new Vector2(100, 100));
        Right(chat._spriteTeam.RectTransform, -70);
        chat._nameTeam = TeamUI.Text(header.transform, "TeamName", Vector2.Zero, new Vector2(460, 80), 52f, TeamUI.Ink, TextAnchor.MiddleRight);
        Right(chat._nameTeam.RectTransform, -370);
        chat._countOnline = TeamUI.Text(header.transform, "Online", Vector2.Zero, new Vector2(330, 60), 38f, new Color(0.2f, 0.5f, 0.25f), TextAnchor.MiddleLeft);
        chat._countOnline.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(190, 0), new Vector2(330, 60));

        var view = TeamUI.Panel(root.transform, "ScrollView", Vector2.Zero, Vector2.Zero, new Color(0.1f, 0.14f, 0.3f, 0.35f));
        // Stretched over the whole page but 300 shorter, which leaves room for the header above
        // and the footer below.
        view.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 10), new Vector2(-20, -300));
        view.gameObject.AddComponent<RectMask>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = UIFactory.Create("Content", view.transform);
        // Anchored and pivoted at the top, so the content grows downwards as its height is set.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 0), new Vector2(0.5f, 1f));
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.UpperCenter;
        // entries ask for their size through their layout elements, which their measuring keeps current
        layout.ControlChildWidth = true;
        layout.ControlChildHeight = true;
        layout.ChildForceExpandWidth = false;
        layout.Spacing = ENTRY_SPACING;
        layout.Padding = new Padding(0, 0, ENTRY_SPACING, 0);
        scroll.Content = content;
        chat._scroll = scroll;
        chat._verticalLayoutGroup = layout;
        chat._refreshCircle = TeamUI.Circle(view.transform, Vector2.Zero, 140f);

        var footer = UIFactory.Create("Footer", root.transform);
        footer.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 75), new Vector2(-20, 130));
        // the section is a page wider than a tall phone's window: the field and its button shrink into it
        footer.gameObject.AddComponent<WidthFit>().ToCanvas = true;
        var field = TeamUI.Panel(footer.transform, "InputChat", Vector2.Zero, new Vector2(620, 120), Color.White);
        Right(field.RectTransform, -310);
        ScreenArt.Frame(field, ScreenArt.Inset, null, ScreenArt.InsetCorner, 36f);
        var input = field.gameObject.AddComponent<InputField>();
        // a long message stays inside its field, clear of the ask button and the window's edge
        field.gameObject.AddComponent<RectMask>();
        var typed = UIFactory.Add<Label>("Typed", field.transform, Vector2.Zero, new Vector2(580, 100));
        typed.FontSize = 40f;
        typed.Alignment = TextAnchor.MiddleRight;
        var hint = TeamUI.Text(field.transform, "Hint", Vector2.Zero, new Vector2(580, 80), 38f, TeamUI.Muted, TextAnchor.MiddleRight);
        input.TextComponent = typed;
        input.Placeholder = hint;
        // Hides the field's own text; the shadow label made below is drawn in its place.
        input.TextColor = Color.Clear;
        input.CharacterLimit = MAX_MESSAGE_LENGTH;
        chat._inputChat = input;
        chat._inputShadow = TeamUI.RtlText(field.transform, "Shadow", Vector2.Zero, new Vector2(580, 100), 40f, TeamUI.Ink, TextAnchor.MiddleRight);
        chat._inputShadow.Wrap = false;

        var ask = TeamUI.Button(footer.transform, "AskButton", Vector2.Zero, new Vector2(320, 120), LevelScreenKit.Gold, out var askText);
        // The countdown further down gets the same anchors, position and size, so switching
        // between them does not move anything.
        ask.GetComponent<RectTransform>()!.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(170, 0), new Vector2(320, 120));
        askText.FontSize = 40f;
        askText.MaxSize = 40f;
        chat._askButton = ask;
        var countdown = TeamUI.Panel(footer.transform, "Countdown", Vector2.Zero, new Vector2(320, 120), new Color(0.92f, 0.87f, 0.78f));
        countdown.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(170, 0), new Vector2(320, 120));
        countdown.RaycastTarget = false;
        ScreenArt.Frame(countdown, ScreenArt.Inset, null, ScreenArt.InsetCorner, 36f);
        var heart = TeamUI.Picture(countdown.transform, "Heart", new Vector2(-115, 0), new Vector2(70, 64));
        ScreenArt.Picture(heart, ScreenArt.Heart);
        chat._textTime = TeamUI.Text(countdown.transform, "Time", new Vector2(35, 0), new Vector2(230, 80), 42f, TeamUI.Ink);
        chat._askObject = [ask.gameObject, countdown.gameObject];
        return chat;
    }

    /// <summary>
    /// Anchors a part to the middle of its parent's right edge and keeps its size, which is read
    /// first because Set overwrites it. A negative x moves the part inwards.
    /// </summary>
    private static void Right(RectTransform rt, float x)
    {
        var size = rt.SizeDelta;
        rt.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(x, 0), size);
    }
}
