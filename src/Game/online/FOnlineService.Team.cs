/*
 * Carries team actions to the server and turns its pushes into cache changes and game events.
 * Sends start a message on _realTime and discard the task, so they give the caller no result.
 * RegisterRealTimeHandlers ties each incoming method name to a handler, which reads its text as a
 * record, a number or parts joined by '&'. Most handlers then update the Profile or Social cache
 * and broadcast an event for the screens. Records read through Decode come with a flag that must
 * be checked before use, because a reset may have happened meanwhile.
 */
using System.Globalization;
using Game.Framework;

namespace Game.Online;

/// <summary>The team messages over the real-time channel: what the team screens send, and what the server pushes.</summary>
public partial class FOnlineService
{
    private const string ERROR_METHOD = "Error";

    /// <summary>
    /// A missing cache throws here with a clear message, so handlers can use Social without a null
    /// check, but those that touch it cannot run without one.
    /// </summary>
    private ISocialProfile Social => _socialProfile ?? throw new InvalidOperationException("The online service has no team cache.");

    // ------------------------------------------------------------------ sends

    public void SendingMessage(string chatText) => _ = _realTime.SendMessage(TEXT_MESSAGE_METHOD, chatText ?? string.Empty);

    /// <summary>
    /// The id travels as plain text. The same method name is registered for incoming pushes, where
    /// OnRecieveAddTeamMember expects a full member record instead.
    /// </summary>
    public void AcceptJoinRequest(long senderId) => _ = _realTime.SendMessage(ADD_NEW_MEMBER_METHOD, Text(senderId));

    public void RejectJoinRequest(long senderId) => _ = _realTime.SendMessage(DENY_JOIN_METHOD, Text(senderId));

    public void TryToKickMember(long playerId) => _ = _realTime.SendMessage(KICK_MEMBER_METHOD, Text(playerId));

    public void TryToAskForLife() => _ = _realTime.SendMessage(ASK_DONATION_METHOD, string.Empty);

    public void DonateTeamMate(long senderId) => _ = _realTime.SendMessage(DONATE_MEMBER_METHOD, Text(senderId));

    /// <summary>
    /// Sender and time are joined by '&amp;': sender 15 with tick 900 is sent as "15&amp;900". The
    /// incoming push of the same name has three numbers, so the two formats are not
    /// interchangeable.
    /// </summary>
    public void ReprotAbuse(long senderId, long timeTick)
        => _ = _realTime.SendMessage(REPORT_ABUSE_METHOD, string.Format(CultureInfo.InvariantCulture, "{0}&{1}", senderId, timeTick));

    /// <summary>
    /// The invariant culture keeps the text the same whatever language the device uses.
    /// </summary>
    private static string Text(long id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Accepts digits with an optional leading sign. Null, blank, spaced or overflowing text
    /// returns false, and "-5" passes, so callers that need a positive id check the range
    /// themselves.
    /// </summary>
    private static bool TryNumber(string? text, out long value)
        => long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    // ------------------------------------------------------------------ handlers

    private void RegisterRealTimeHandlers()
    {
        // The names must match those the server pushes. Several of them are also used for sends,
        // so changing a constant affects both directions.
        _realTime.RegisterMethod(TEAM_STATUS_METHOD, OnRecieveTeamStatus);
        _realTime.RegisterMethod(ADD_NEW_MEMBER_METHOD, OnRecieveAddTeamMember);
        _realTime.RegisterMethod(JOIN_REQUEST_METHOD, OnRecieveJoinRequest);
        _realTime.RegisterMethod(DENY_JOIN_METHOD, OnRecieveDenyJoin);
        _realTime.RegisterMethod(LEAVE_TEAMS_METHOD, OnRecieveTeamLeave);
        _realTime.RegisterMethod(KICK_MEMBER_METHOD, OnRecieveKickMember);
        _realTime.RegisterMethod(UPDATE_TEAM_INFO_METHOD, OnTeamInfoUpdate);
        _realTime.RegisterMethod(TEXT_MESSAGE_METHOD, OnRecieveTextMessage);
        _realTime.RegisterMethod(UPDATE_TEAM_SCORE_METHOD, OnTeamScoreUpdate);
        _realTime.RegisterMethod(NOTIFICATION_MESSAGE_METHOD, OnRecieveNotificationMessage);
        _realTime.RegisterMethod(UPDATE_ONLINE_COUNT_METHOD, OnOnlineMembersUpdate);
        _realTime.RegisterMethod(ASK_DONATION_METHOD, OnAskForDonation);
        _realTime.RegisterMethod(DONATE_MEMBER_METHOD, OnMemberDonated);
        _realTime.RegisterMethod(JOIN_ERROR_METHOD, OnReciveJoinError);
        _realTime.RegisterMethod(DONATE_ERROR_METHOD, OnReciveDonateError);
        _realTime.RegisterMethod(HELPS_RESET_METHOD, OnReciveHelpsReset);
        _realTime.RegisterMethod(LEAGUE_RESET_METHOD, OnReciveLeagueReset);
        _realTime.RegisterMethod(REPORT_ABUSE_METHOD, OnReciveReportAbuse);
        _realTime.RegisterMethod(CHANGE_NAME_METHOD, OnReciveChangeName);
        _realTime.RegisterMethod(ERROR_METHOD, OnReciveError);
    }

    /// <summary>The record, or nothing when the online services were reset while it was decoded.</summary>
    private async Task<(bool Current, T Record)> Decode<T>(string data)
    {
        // The id is saved before parsing starts, because a reset can happen during that wait. A
        // parse error is not caught here and passes through to the handler's own task.
        var branch = _branchId;
        var record = await Parse<T>(data);
        return (branch == _branchId, record);
    }

    private async Task OnRecieveTeamStatus(string data)
    {
        var (current, status) = await Decode<PlayerSocialData>(data);
        if (!current) return;
        // Membership is read before the new team id is stored, so the join event marks a player
        // who had no team until now. A status push for an existing member skips it.
        if (!Profile.IsTeamMember) Events.BroadcastEvent(ETypeEvent.OnJoinToPublicTeam);
        Profile.SetTeamId(status.TeamId);
        Social.SetTeamData(status.teamInfo, status.teamMembers);
        // Sent last, so listeners find the team id and the cache already filled.
        Events.BroadcastEvent(ETypeEvent.OnSocialDataSynced, status);
    }

    private async Task OnRecieveAddTeamMember(string data)
    {
        var (current, member) = await Decode<AddMemberData>(data);
        // An id of 0 or less marks a record without a usable member; it is dropped before it
        // reaches the cache.
        if (!current || member.playerId <= 0) return;
        Social.AddTeamMember(member);
        Events.BroadcastEvent(ETypeEvent.OnUserAdded, member);
    }

    private async Task OnRecieveJoinRequest(string data)
    {
        var (current, request) = await Decode<JoinRequestData>(data);
        if (!current || request.applicatorId <= 0) return;
        // The request is passed to the screens without being stored in the team cache.
        Events.BroadcastEvent(ETypeEvent.OnJoinRequest, request);
    }

    private Task OnRecieveDenyJoin(string data)
    {
        // Text that is not a number is ignored without a log entry.
        if (TryNumber(data, out var id)) Events.BroadcastEvent(ETypeEvent.OnDenyJoinRequest, id);
        return Task.CompletedTask;
    }

    private async Task OnRecieveTeamLeave(string data)
    {
        // The text is "member&leader": "42&7" says member 42 left and 7 leads the team. Fewer than
        // two parts is logged and dropped.
        var parts = data.Split('&');
        if (parts.Length < 2)
        {
            CLog.Warning(data, null, Category);
            return;
        }
        var leaderId = TryNumber(parts[1], out var leader) ? leader : 0;
        var id = TryNumber(parts[0], out var member) ? member : 0;
        if (id < 1) return;
        // The player's own departure is handled before the leader check, so it still works when
        // the leader part is unreadable and has become 0.
        if (id == Profile.PlayerId)
        {
            await LeaveOwnTeam(ETypeEvent.OnUserLeave, id);
            return;
        }
        if (leaderId < 1) return;
        // Removing the member also returns the name, which the event needs now that the member is
        // gone from the cache.
        var name = Social.RemoveTeamMember(id, leaderId);
        Events.BroadcastEvent(ETypeEvent.OnUserLeave, id, CPersianConverter.ToPersianWithoutNumber(name));
    }

    private async Task OnRecieveKickMember(string data)
    {
        if (!TryNumber(data, out var id)) return;
        if (id == Profile.PlayerId)
        {
            await LeaveOwnTeam(ETypeEvent.OnUserKicked, id);
            return;
        }
        // A kick push holds one id and names no leader, so 0 is passed where a leave passes the
        // leader's id.
        var name = Social.RemoveTeamMember(id, 0);
        Events.BroadcastEvent(ETypeEvent.OnUserKicked, id, CPersianConverter.ToPersianWithoutNumber(name));
    }

    /// <summary>The player is out of the team: forget it, tell the screens, and close the team's channel.</summary>
    private Task LeaveOwnTeam(ETypeEvent announce, long id)
    {
        // The id and the cache are cleared before the event, so screens that react to it already
        // see a player without a team. Stopping the channel comes last, and its task is returned
        // for the handler to await.
        Profile.SetTeamId(0);
        Social.ClearData();
        Events.BroadcastEvent(announce, id, string.Empty);
        return _realTime.StopServiceAsync();
    }

    private async Task OnTeamInfoUpdate(string data)
    {
        var (current, info) = await Decode<NewTeamInfo>(data);
        if (!current) return;
        // Just the leader's game gets this event, and it goes out before the cache is refreshed,
        // so a listener must not count on the new values being there yet.
        if (Profile.PlayerId == Social.TeamLeaderId()) Events.BroadcastEvent(ETypeEvent.OnTeamTypeChanged);
        Social.RefreshSocialData(info.description ?? string.Empty, info.teamType, info.requireLevel);
    }

    private async Task OnRecieveTextMessage(string data)
    {
        var (current, message) = await Decode<ChatMessageData>(data);
        if (!current || message.ownerId <= 0) return;
        // The message holds an owner id; the display name is looked up in the team cache at this
        // moment.
        Events.BroadcastEvent(ETypeEvent.OnTextMessageReceived, Social.GetMemberName(message.ownerId), message);
    }

    private async Task OnTeamScoreUpdate(string data)
    {
        var (current, score) = await Decode<MemberScoreData>(data);
        if (!current || score.playerId <= 0) return;
        // The cache is changed first because the event carries no data, and listeners have to read
        // the scores from the cache.
        Social.UpdateMemberScore(score.playerId, score.levelScore, score.leagueScore);
        Events.BroadcastEvent(ETypeEvent.OnMemberScoreUpdate);
    }

    private async Task OnRecieveNotificationMessage(string data)
    {
        // A blank notification is no record at all; it must not end the session as a broken one would.
        if (string.IsNullOrWhiteSpace(data)) return;
        var (current, notification) = await Decode<NotificationMessageData>(data);
        if (!current || string.IsNullOrWhiteSpace(notification.MessageContext)) return;
        Events.BroadcastEvent(ETypeEvent.OnNotificationReceived, notification);
    }

    private Task OnOnlineMembersUpdate(string data)
    {
        // Unreadable text leaves the shown count as it was, since no event is sent.
        if (int.TryParse(data, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var count))
            Events.BroadcastEvent(ETypeEvent.OnOnlineMemberChanged, count);
        return Task.CompletedTask;
    }

    private Task OnAskForDonation(string data)
    {
        // Listeners get a long id and a name. The same event also carries the marker -2 from
        // OnReciveDonateError, so they must test for it before treating the number as a member.
        if (TryNumber(data, out var id)) Events.BroadcastEvent(ETypeEvent.OnAskDonation, id, Social.GetMemberName(id));
        return Task.CompletedTask;
    }

    private Task OnMemberDonated(string data)
    {
        var parts = data.Split('&');
        // The text is "target&donator": "42&7" means 7 helped 42. Both must be numbers of at least
        // 1, or the push is dropped.
        if (parts.Length < 2 || !TryNumber(parts[0], out var target)) return Task.CompletedTask;
        if (target < 1 || !TryNumber(parts[1], out var donator) || donator < 1) return Task.CompletedTask;
        // The donator's help count is raised, and the result is passed on as an index. A negative
        // result sends no event.
        var index = Social.AddPlayerHelpCount(donator);
        if (index >= 0) Events.BroadcastEvent(ETypeEvent.OnPlayerDonated, target, donator, index);
        return Task.CompletedTask;
    }

    private Task OnReciveJoinError(string data)
    {
        var parts = data.Split('&');
        if (parts.Length < 2)
        {
            CLog.Warning(data, null, Category);
            return Task.CompletedTask;
        }
        if (parts[0].Length == 0) return Task.CompletedTask;
        // The first part is passed on as text and the second must be an id of at least 1, so
        // "text&0" sends nothing.
        if (TryNumber(parts[1], out var id) && id >= 1) Events.BroadcastEvent(ETypeEvent.OnAcceptJoinError, parts[0], id);
        return Task.CompletedTask;
    }

    /// <summary>
    /// The match is exact, and other error texts are ignored. The marker is a long so that it has
    /// the same type as the id OnAskForDonation sends.
    /// </summary>
    private Task OnReciveDonateError(string data)
    {
        // The team screens read -2 as a full life storage.
        if (data == "StorageLimit") Events.BroadcastEvent(ETypeEvent.OnAskDonation, -2L, string.Empty);
        return Task.CompletedTask;
    }

    private Task OnReciveHelpsReset(string data)
    {
        // The push itself is the signal and its text is not read. The counts are reset before the
        // event, so screens redraw from the new state.
        Social.ResetTeamHelps();
        Events.BroadcastEvent(ETypeEvent.OnTeamHelpsReset);
        return Task.CompletedTask;
    }

    private Task OnReciveLeagueReset(string data)
    {
        Social.ResetLeagueScores();
        Events.BroadcastEvent(ETypeEvent.OnLeagueReset);
        return Task.CompletedTask;
    }

    private Task OnReciveReportAbuse(string data)
    {
        // The limit of 3 keeps extra separators in the last part. "5&9&100" is accepted, while
        // "5&9&100&1" leaves "100&1" as the time, which is not a number, so the report is dropped.
        var parts = data.Split('&', 3);
        if (parts.Length == 3 && TryNumber(parts[0], out var abuser) && TryNumber(parts[1], out var owner) && TryNumber(parts[2], out var time))
            Events.BroadcastEvent(ETypeEvent.OnReportAbuse, abuser, owner, time);
        return Task.CompletedTask;
    }

    private async Task OnReciveChangeName(string data)
    {
        var change = await Parse<ChangeNameData>(data);
        // A change made by this player is not announced; for others the event carries the new
        // name, flag and id.
        if (change.playerId != Profile.PlayerId) Events.BroadcastEvent(ETypeEvent.OnPlayerNameChange, change.Name, change.flagId, change.playerId);
    }

    private Task OnReciveError(string data)
    {
        // The server's error text goes to the log alone; no event is sent and the channel is left
        // open.
        CLog.Error("Server Error : " + data, null, Category);
        return Task.CompletedTask;
    }
}
