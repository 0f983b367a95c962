/*
 * Logs the calls made on the team tab's chat, member list and card screens, so a check can read
 * back what was routed where. Two base types hold the log: one for components that Build places
 * under a parent, one for screens registered with Templates under a key. Their public methods
 * mostly just pass their own name and arguments to Record, and Calls returns them in order. A
 * little working state sits beside the log: the circle flags, the pending join requests and the
 * join callback.
 */
using System.Net;
using Engine;
using Engine.Assets;
using Engine.UI;
using Game.Framework;
using Game.Online;

namespace Game.Social;

// Stand-ins for the chat, the member list and the team card screens, which come with their own
// work. Each records the calls it gets, so the team tab's routing can be checked against them.

/// <summary>What a chat entry shows.</summary>
public enum TypeChatTeam
{
    /// <summary>
    /// The values are written out, so reordering the names does not change what a number casts to.
    /// </summary>
    RequestLife = 0,
    RequestJoin = 1,
    Message = 2,
    Join = 3,
    Leave = 4,
    Delete = 5,
}

/// <summary>Keeps the calls a stand-in got, each as its name and arguments.</summary>
public abstract class RecordingStandIn : Component
{
    /// <summary>
    /// Holds calls in the order made. Arguments are kept by reference, so a member list changed
    /// after the call shows its new contents here.
    /// </summary>
    private readonly List<(string Name, object?[] Args)> _calls = new();

    /// <summary>
    /// A live view and not a copy: later calls appear in it, and ClearCalls empties it for whoever
    /// still holds it.
    /// </summary>
    public IReadOnlyList<(string Name, object?[] Args)> Calls => _calls;

    /// <summary>
    /// Filters lazily, so take a copy before calling ClearCalls or recording more. After
    /// SetDataRequestJoin(true, 7, "Join", "Ann"), the name "SetDataRequestJoin" yields one array
    /// holding true, 7, "Join" and "Ann".
    /// </summary>
    public IEnumerable<object?[]> CallsOf(string name) => _calls.Where(c => c.Name == name).Select(c => c.Args);

    /// <summary>
    /// Empties the log only; circle flags and pending join requests keep their values.
    /// </summary>
    public void ClearCalls() => _calls.Clear();

    /// <summary>
    /// Callers pass nameof, so a renamed method changes the name to search for. Numbers are boxed
    /// with their own type: a long id must be cast back to long, as unboxing it to int throws. A
    /// call without arguments stores an empty array.
    /// </summary>
    protected void Record(string name, params object?[] args) => _calls.Add((name, args));

    /// <summary>
    /// Creates a stretched UI object under the parent and returns the component added to it, so the
    /// caller gets the typed object and not the game object.
    /// </summary>
    protected static T Make<T>(Transform parent, string name) where T : RecordingStandIn, new()
    {
        var root = UIFactory.Create(name, parent).Stretch();
        return root.gameObject.AddComponent<T>();
    }
}

/// <summary>The team chat, for now: the calls only; join requests are kept so one can be removed by id.</summary>
public class ChatTeamElement : RecordingStandIn
{
    private bool _circle;
    /// <summary>
    /// Applicator id to escaped name, for requests added and not yet removed or cleared.
    /// </summary>
    private readonly Dictionary<long, string> _joinRequests = new();

    /// <summary>
    /// Reads back the last value set. Setting the same value again is still recorded, so repeated
    /// switches can be counted.
    /// </summary>
    public bool CircleEnableState
    {
        get => _circle;
        set
        {
            _circle = value;
            Record(nameof(CircleEnableState), value);
        }
    }

    public void Initialization(TeamDetailSection teamDetail) => Record(nameof(Initialization), teamDetail);
    public void ChangeJoinTeam(Sprite? badge, string nameteam) => Record(nameof(ChangeJoinTeam), badge, nameteam);
    public void ChanegeCountOnline(int count, int maxcount) => Record(nameof(ChanegeCountOnline), count, maxcount);
    /// <summary>
    /// Forgets the pending join requests too, so a later RemoveJoinRequest for one of them returns
    /// null.
    /// </summary>
    public void ClearList()
    {
        _joinRequests.Clear();
        Record(nameof(ClearList));
    }

    public void SetDataMessage(bool addLastList, long playerId, long senderId, string title, string message, long createTime, int reportCount, bool canReprot)
        => Record(nameof(SetDataMessage), addLastList, playerId, senderId, title, message, createTime, reportCount, canReprot);

    public void SetDataRequestLife(bool addLastList, bool canDonate, long senderId, string title, string senderName, int donateCount)
        => Record(nameof(SetDataRequestLife), addLastList, canDonate, senderId, title, senderName, donateCount);

    /// <summary>
    /// A second request from the same applicator replaces the remembered name, while both calls
    /// stay in the log.
    /// </summary>
    public void SetDataRequestJoin(bool addLastList, long applicatorId, string title, string applicatorName)
    {
        // the real entry shows the name escaped, and gives it back from its label
        _joinRequests[applicatorId] = TextUtillity.EscapeRichText(applicatorName);
        // The log gets the name as passed, not escaped, so it can differ from what
        // RemoveJoinRequest returns.
        Record(nameof(SetDataRequestJoin), addLastList, applicatorId, title, applicatorName);
    }

    public void SetNotificationMessage(bool addLastList, long playerId, string messageContent, TypeChatTeam subType)
        => Record(nameof(SetNotificationMessage), addLastList, playerId, messageContent, subType);

    public void ApplyDonateRequest(long senderId, string senderName, bool isMine) => Record(nameof(ApplyDonateRequest), senderId, senderName, isMine);
    public void UpdateDonateMessage(long targetPlayerId, long donatorId, long playerId) => Record(nameof(UpdateDonateMessage), targetPlayerId, donatorId, playerId);
    public void RemoveMemberDonationRequest(long senderId) => Record(nameof(RemoveMemberDonationRequest), senderId);

    /// <summary>
    /// Returns the escaped name once: after a request from id 7 named "Ann", the first call gives
    /// "Ann" and the next gives null. The call is recorded even when the id is unknown.
    /// </summary>
    public string? RemoveJoinRequest(long senderId)
    {
        Record(nameof(RemoveJoinRequest), senderId);
        return _joinRequests.Remove(senderId, out var name) ? name : null;
    }

    /// <summary>
    /// Empties the same pending requests as ClearList, but under its own name, so the log tells the
    /// two apart.
    /// </summary>
    public void RemoveJoinAllRequests()
    {
        _joinRequests.Clear();
        Record(nameof(RemoveJoinAllRequests));
    }

    public void ApplyReportAbuse(long messageOwnerId, long messageTime, bool isMyReprot) => Record(nameof(ApplyReportAbuse), messageOwnerId, messageTime, isMyReprot);
    public void UpdateTextMessageName(long playerId, string name) => Record(nameof(UpdateTextMessageName), playerId, name);
    public void StartTimer(double passedTime) => Record(nameof(StartTimer), passedTime);
    public void PauseTimer() => Record(nameof(PauseTimer));
    public void ShowAskButton(bool show) => Record(nameof(ShowAskButton), show);
    public void RefreshScorll() => Record(nameof(RefreshScorll));

    public static ChatTeamElement Build(Transform parent) => Make<ChatTeamElement>(parent, "ChatTeamElement");
}

/// <summary>The member list, for now: the calls only.</summary>
public class MyTeamElement : RecordingStandIn
{
    private bool _circle;

    /// <summary>
    /// A plain property: setting it leaves no entry in the log.
    /// </summary>
    public TeamMainMenuScreen? TeamMainMenu { get; set; }

    /// <summary>
    /// Has no getter; the value set is found through CallsOf under the property's name.
    /// </summary>
    public bool ActiveTeamInfoButton
    {
        set => Record(nameof(ActiveTeamInfoButton), value);
    }

    public bool CircleEnableState
    {
        get => _circle;
        set
        {
            _circle = value;
            Record(nameof(CircleEnableState), value);
        }
    }

    public void Initialization() => Record(nameof(Initialization));
    /// <summary>
    /// The players list is recorded as the same object the caller holds, at index 4 of the
    /// arguments.
    /// </summary>
    public void Init(int indexBadgeMyTeam, int MaxMember, long playerId, long leaderId, IReadOnlyList<PlayerTeamMemeber> players)
        => Record(nameof(Init), indexBadgeMyTeam, MaxMember, playerId, leaderId, players);
    public void RefreshMembersItem(long playerId, long leaderId, IReadOnlyList<PlayerTeamMemeber> players) => Record(nameof(RefreshMembersItem), playerId, leaderId, players);
    public void AddMemberItem(long playerId, PlayerTeamMemeber member) => Record(nameof(AddMemberItem), playerId, member);
    public void RemoveMemberItem(long playerId, long memberId, long leaderId) => Record(nameof(RemoveMemberItem), playerId, memberId, leaderId);
    public void UpdatePlayerName(long playerId, string name, int flagId) => Record(nameof(UpdatePlayerName), playerId, name, flagId);
    public void UpdateMemberHelpCount(long donatorPlayer, int index, string amount) => Record(nameof(UpdateMemberHelpCount), donatorPlayer, index, amount);
    public void ResetMembersHelp() => Record(nameof(ResetMembersHelp));
    public void ResetMembersLeagueScore() => Record(nameof(ResetMembersLeagueScore));
    public void ResetTeamElementContent() => Record(nameof(ResetTeamElementContent));
    public void ChangeJoinTeam(Sprite? badge, string nameteam) => Record(nameof(ChangeJoinTeam), badge, nameteam);

    public static MyTeamElement Build(Transform parent) => Make<MyTeamElement>(parent, "MyTeamElement");
}

/// <summary>The receiver of an edited team: name and badge as shown, then what may change.</summary>
public delegate void GetEditTeam(string nameTeam, Sprite? badge, string discription, bool typeOpen, int requireLevel);

/// <summary>A screen stand-in that records its calls and closes on the back key.</summary>
public abstract class RecordingStandInScreen : FUIElement
{
    /// <summary>
    /// A second log like the component one, needed because screens must derive from FUIElement and
    /// a class has only one base.
    /// </summary>
    private readonly List<(string Name, object?[] Args)> _calls = new();

    public IReadOnlyList<(string Name, object?[] Args)> Calls => _calls;

    /// <summary>
    /// Each screen returns the constant it also registers under, so closing uses the same name as
    /// building. Keep the two equal in a new screen.
    /// </summary>
    protected abstract string Key { get; }

    protected void Record(string name, params object?[] args) => _calls.Add((name, args));

    /// <summary>
    /// Closes by key without waiting for the task to end, and does nothing when UIManagement is
    /// null. The press itself is not recorded.
    /// </summary>
    public override void OnCancelButtonClick() => _ = UIManagement?.CloseAsync(Key);

    /// <summary>
    /// The key serves both as the template's key and as the name of the created object, which
    /// carries T when it is returned.
    /// </summary>
    protected static void Register<T>(string key) where T : RecordingStandInScreen, new()
        => Templates.Register(key, parent =>
        {
            var root = UIFactory.Create(key, parent).Stretch();
            root.gameObject.AddComponent<T>();
            return root.gameObject;
        });
}

/// <summary>Any team's card, for now: the calls only.</summary>
public class TeamInfoScreen : RecordingStandInScreen
{
    public const string SCREEN_NAME = "TeamInfoScreen";

    protected override string Key => SCREEN_NAME;

    /// <summary>
    /// The callback from the latest ClearData, kept so that a join can be triggered by invoking it.
    /// Null before that call, or when null was passed.
    /// </summary>
    public Action<long>? JoinAction { get; private set; }

    /// <summary>
    /// Replaces the join callback and adds an entry; despite the name, earlier entries in Calls
    /// remain.
    /// </summary>
    public void ClearData(Action<long>? onJoinTeam)
    {
        JoinAction = onJoinTeam;
        Record(nameof(ClearData), onJoinTeam);
    }

    /// <summary>
    /// The close callback is at index 3 of the recorded arguments, to be cast to Action before
    /// invoking.
    /// </summary>
    public void Init(TeamPrimaryData teamData, int level, bool hasTeam, Action? callBackClose) => Record(nameof(Init), teamData, level, hasTeam, callBackClose);
    /// <summary>
    /// Null members are recorded as a null at index 1, which keeps them distinct from an empty
    /// list.
    /// </summary>
    public void GetMemberSucess(long teamId, IReadOnlyList<PlayerTeamMemeber>? members) => Record(nameof(GetMemberSucess), teamId, members);
    public void GetMemberFailed(long teamId, HttpStatusCode statusCode) => Record(nameof(GetMemberFailed), teamId, statusCode);

    public static void RegisterTemplate() => Register<TeamInfoScreen>(SCREEN_NAME);
}

/// <summary>The player's own team card, for now: the calls only.</summary>
public class MyTeamInfoScreen : RecordingStandInScreen
{
    public const string NAMESCREEN = "MyTeamInfoScreen";

    protected override string Key => NAMESCREEN;

    /// <summary>
    /// The callbacks are recorded and not invoked: edit is at index 3, leave at 4 and close at 5.
    /// </summary>
    public void Init(PlayerTeamData teamInfo, int memberCount, bool isLeader, Action? callEditTeam, Action? callLeaveTeam, Action? callBackClose)
        => Record(nameof(Init), teamInfo, memberCount, isLeader, callEditTeam, callLeaveTeam, callBackClose);

    public static void RegisterTemplate() => Register<MyTeamInfoScreen>(NAMESCREEN);
}

/// <summary>The leader's edit screen, for now: the calls only.</summary>
public class EditTeamScreen : RecordingStandInScreen
{
    public const string NAME_SCREEN = "EditTeamScreen";

    protected override string Key => NAME_SCREEN;

    /// <summary>
    /// The GetEditTeam receiver is at index 5, continue at 6 and close at 7. Nothing here calls
    /// them, so a check that needs an edit result must invoke the receiver itself.
    /// </summary>
    public void Init(string nameTeam, Sprite? badge, string discription, bool typeOpen, int requireLevel, GetEditTeam? getInformationTeam, Action? callContinue, Action? callBackClose)
        => Record(nameof(Init), nameTeam, badge, discription, typeOpen, requireLevel, getInformationTeam, callContinue, callBackClose);

    public static void RegisterTemplate() => Register<EditTeamScreen>(NAME_SCREEN);
}

/// <summary>Registers the stand-in screens' builders.</summary>
public static class TeamStandInScreens
{
    /// <summary>
    /// Covers the three card and edit screens only; the chat and member list have no template and
    /// are made through their Build methods.
    /// </summary>
    public static void RegisterTemplates()
    {
        TeamInfoScreen.RegisterTemplate();
        MyTeamInfoScreen.RegisterTemplate();
        EditTeamScreen.RegisterTemplate();
    }
}
