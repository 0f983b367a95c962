/*
 * Sends the team requests to the game server and hands the outcome to the caller's callbacks. An
 * operation with callbacks gives its body to Start, which runs it as a task nobody awaits; the
 * body awaits Answer, checks the result code, parses where needed and reports through run.Report.
 * An exception that escapes the body becomes a 417 for the caller, but only while nothing has been
 * reported. Operations that copy _branchId before the request compare it afterwards and, if
 * ResetServices has moved it, end without calling either callback. The TryEditTeam overload
 * without callbacks goes over the real-time channel instead.
 */
using System.Globalization;
using System.Net;
using Game.Framework;

namespace Game.Online;

// The team requests of the team tab and the leaderboard: create, join, the join check, members,
// full data, the two edits, the open teams and the search.
public partial class FOnlineService
{
    public const string TEAM_ID_PARSE_ERROR = "Parsing teamid has exception : ";
    /// <summary>
    /// The coins taken from the local profile once the server has accepted the new team. Negating a
    /// uint gives a long in C#, so the currency event casts first and carries the int -100.
    /// </summary>
    public const uint CREATE_TEAM_COST = 100;

    /// <summary>
    /// Reported by GetTeamFullData when the answer parses but its record is not valid, so the
    /// caller can tell this case from the 417 of a failed parse.
    /// </summary>
    private const HttpStatusCode NoTeamInAnswer = HttpStatusCode.InternalServerError;

    /// <summary>
    /// Success needs a successful answer, a player who still has no team when it arrives, and a
    /// body holding a positive team id. If the player joined a team while waiting, the failure
    /// callback receives the answer's own code.
    /// </summary>
    public void TryToCreateTeam(string teamName, string discription, int flagId, int requireLevel, int teamType, Action createTeamSuccess, Action<HttpStatusCode> createTeamFailed)
        => Start(nameof(TryToCreateTeam), () => createTeamFailed?.Invoke(Failed), async run =>
        {
            var profile = Profile;
            var data = new CreateTeamData(profile.PlayerId, teamName, discription, flagId, requireLevel, teamType, profile.ZoneId);
            // The team is made on the server either way, so a reset does not drop this answer.
            var answer = await Answer(_backend.CreateTeam(profile.SessionToken, data));
            if (!answer.Success || profile.IsTeamMember)
            {
                run.Report(() => createTeamFailed?.Invoke(answer.ResultCode));
                return;
            }
            var text = answer.ResultString;
            // The whole body must be a plain number in invariant form: "42" passes, while "0",
            // "-5", " 42" and "1,000" all end as 417 with the raw text in the log.
            if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var teamId) || teamId <= 0)
            {
                CLog.Error(TEAM_ID_PARSE_ERROR + text, null, Category);
                run.Report(() => createTeamFailed?.Invoke(Failed));
                return;
            }
            // The profile is brought up to date before the callback and the events, so whoever
            // reacts to them already finds the reduced coins and the new team id. An exception
            // from the success callback skips both broadcasts and is only logged, because the run
            // already counts as reported.
            profile.RemoveCoin(CREATE_TEAM_COST, true);
            profile.SetTeamId(teamId);
            run.Report(() => createTeamSuccess?.Invoke());
            // The same event that TryJoinToTeam sends, so its listeners handle a created team like
            // a joined one.
            Events.BroadcastEvent(ETypeEvent.OnJoinToPublicTeam);
            Events.BroadcastEvent(ETypeEvent.OnCurrencyChange, "Coin", -(int)CREATE_TEAM_COST, "Cost", "CreateTeam");
        });

    public void TryJoinToTeam(long teamId, Action joinSuccess, Action<HttpStatusCode> joinFailed)
        => Start(nameof(TryJoinToTeam), () => joinFailed?.Invoke(Failed), async run =>
        {
            var profile = Profile;
            var branch = _branchId;
            var answer = await Answer(_backend.JoinTeam(profile.PlayerId, teamId, profile.SessionToken));
            // Only equality matters here, so the counter may wrap from its highest value to 0 and
            // an older answer is still recognised. The caller hears nothing in this case.
            if (branch != _branchId) return;
            if (!answer.Success || profile.IsTeamMember)
            {
                run.Report(() => joinFailed?.Invoke(answer.ResultCode));
                return;
            }
            try
            {
                // The team id is stored first, so the callback and the event's listeners see the
                // player as a member.
                profile.SetTeamId(teamId);
                run.Report(() => joinSuccess?.Invoke());
                Events.BroadcastEvent(ETypeEvent.OnJoinToPublicTeam);
            }
            catch (Exception e)
            {
                LogFailure(nameof(TryJoinToTeam), e);
                joinFailed?.Invoke(Failed);
            }
        });

    /// <summary>
    /// Asks the server which team, if any, the player has been taken into. onSuccess receives that
    /// team's id, or 0 when there is nothing to act on.
    /// </summary>
    public void CheckTeamState(Action<long> onSuccess, Action<HttpStatusCode> onFailed, CancellationToken token)
        => Start(nameof(CheckTeamState), () => onFailed?.Invoke(Failed), async run =>
        {
            var profile = Profile;
            var branch = _branchId;
            var answer = await Answer(_backend.CheckTeamState(profile.PlayerId, profile.SessionToken));
            if (branch != _branchId) return;
            if (!answer.Success)
            {
                run.Report(() => onFailed?.Invoke(answer.ResultCode));
                return;
            }
            // Unlike the check in TryToCreateTeam, zero and negative numbers pass here and go on
            // to onSuccess; only text that is no number counts as a failure.
            if (!long.TryParse(answer.ResultString, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var teamId))
            {
                run.Report(() => onFailed?.Invoke(Failed));
                return;
            }
            // A member, or one whose channel is already on its way, has nothing to learn from a join check.
            var value = profile.IsTeamMember || _realTime.IsStarted || _realTime.IsStarting ? 0 : teamId;
            // The value was settled just before the report: a server answer of 42 arrives as 42
            // for a player without a team and with the channel idle, and as 0 when the channel is
            // starting.
            run.Report(() => onSuccess?.Invoke(value));
        });

    /// <summary>
    /// Both callbacks get the requested team id back, so a screen that has moved on to another team
    /// can match the answer to its question.
    /// </summary>
    public void GetTeamMemberInfo(long teamId, Action<long, List<PlayerTeamMemeber>> onSuccess, Action<long, HttpStatusCode> onFailed)
        => Start(nameof(GetTeamMemberInfo), () => onFailed?.Invoke(teamId, Failed), async run =>
        {
            var profile = Profile;
            var branch = _branchId;
            var answer = await Answer(_backend.TeamMemberInfo(profile.PlayerId, teamId, profile.SessionToken));
            if (branch != _branchId) return;
            if (!answer.Success)
            {
                run.Report(() => onFailed?.Invoke(teamId, answer.ResultCode));
                return;
            }
            try
            {
                var record = await Parse<TeamMembersData>(answer.ResultString);
                // A record without a leader or a member list names no team; the screen keeps waiting for a good one.
                if (!record.IsValid) return;
                // The members are copied into a new list, so the receiver can sort or trim it
                // without touching the parsed record.
                run.Report(() => onSuccess?.Invoke(teamId, new List<PlayerTeamMemeber>(record.TeamMembers)));
            }
            catch (Exception e)
            {
                LogFailure(nameof(GetTeamMemberInfo), e);
                // Covers a failed parse and also an exception thrown by onSuccess, so onFailed can
                // follow onSuccess within one run.
                run.Report(() => onFailed?.Invoke(teamId, Failed));
            }
        });

    /// <summary>
    /// Does not look at _branchId, so an answer that arrives after a reset is still reported. What
    /// ties the answer to the question is the team id inside the record.
    /// </summary>
    public void GetTeamFullData(long teamId, Action<long, TeamFullData> onGetDataSuccess, Action<long, HttpStatusCode> onGetDataFailed)
        => Start(nameof(GetTeamFullData), () => onGetDataFailed?.Invoke(teamId, Failed), async run =>
        {
            var profile = Profile;
            var answer = await Answer(_backend.TeamFullData(profile.PlayerId, teamId, profile.SessionToken));
            if (!answer.Success)
            {
                run.Report(() => onGetDataFailed?.Invoke(teamId, answer.ResultCode));
                return;
            }
            try
            {
                var record = await Parse<TeamFullData>(answer.ResultString);
                // Validity is checked before the id: an invalid record is reported as a failure,
                // while a valid one for another team ends without a callback.
                if (!record.IsValid)
                {
                    run.Report(() => onGetDataFailed?.Invoke(teamId, NoTeamInAnswer));
                    return;
                }
                // An answer about another team belongs to an earlier question.
                if (record.TeamId != teamId) return;
                run.Report(() => onGetDataSuccess?.Invoke(teamId, record));
            }
            catch (Exception e)
            {
                LogFailure(nameof(GetTeamFullData), e);
                run.Report(() => onGetDataFailed?.Invoke(teamId, Failed));
            }
        });

    /// <summary>
    /// Waits for the server before changing anything locally, and sends requireLevel as given. The
    /// overload without callbacks rounds the level and updates the local copy first.
    /// </summary>
    public void TryEditTeam(long teamId, string description, int teamType, int requireLevel, Action editSuccess, Action<HttpStatusCode> editFailed)
        => Start(nameof(TryEditTeam), () => editFailed?.Invoke(Failed), async run =>
        {
            var profile = Profile;
            var answer = await Answer(_backend.UpdateTeamInfo(profile.SessionToken, new NewTeamInfo(description, teamType, requireLevel)));
            if (!answer.Success)
            {
                run.Report(() => editFailed?.Invoke(answer.ResultCode));
                return;
            }
            // Refreshed before editSuccess, so a screen redrawn by that callback shows the new
            // values.
            _socialProfile?.RefreshSocialData(description, teamType, requireLevel);
            run.Report(() => editSuccess?.Invoke());
        });

    /// <summary>
    /// Shows the edit at once and sends it without waiting; a failed send is logged and the local
    /// values stay. The profile is read outside Start, so a missing one throws straight to the
    /// caller.
    /// </summary>
    public void TryEditTeam(string description, int teamType, int requireLevel)
    {
        var level = RequiredLevelStep(requireLevel);
        var own = RequiredLevelStep(Profile.GetCurrentLevel());
        // Keeps the requirement within the player's own reach. At player level 137, a request for
        // 180 rounds to 150, which is above 137, so it becomes 100; a request for 120 rounds to
        // 100 and stays.
        if (level > Profile.GetCurrentLevel()) level = own;
        _socialProfile?.RefreshSocialData(description, teamType, level);
        // The task can be dropped because SendQuietly catches and logs what goes wrong.
        _ = SendQuietly(UPDATE_TEAM_INFO_METHOD, new NewTeamInfo(description, teamType, level));
    }

    public void TryGetAvailableTeam(Action<TeamSearchResult> onSucess, Action<HttpStatusCode> onFailed)
        => Start(nameof(TryGetAvailableTeam), () => onFailed?.Invoke(Failed), async run =>
        {
            var profile = Profile;
            var branch = _branchId;
            var answer = await Answer(_backend.AvailableTeams(profile.PlayerId, profile.GetCurrentLevel(), profile.ZoneId, profile.SessionToken));
            await ReportTeams(nameof(TryGetAvailableTeam), run, branch, answer, onSucess, onFailed);
        });

    public void SearchTeamByName(string searchPatern, Action<TeamSearchResult> onSucess, Action<HttpStatusCode> onFailed)
        => Start(nameof(SearchTeamByName), () => onFailed?.Invoke(Failed), async run =>
        {
            var profile = Profile;
            var branch = _branchId;
            var answer = await Answer(_backend.FindTeams(searchPatern, profile.PlayerId, profile.SessionToken));
            await ReportTeams(nameof(SearchTeamByName), run, branch, answer, onSucess, onFailed);
        });

    /// <summary>
    /// The shared ending of the open-teams request and the name search. The caller must read branch
    /// before sending its request, since a value read afterwards would match even after a reset.
    /// The operation name is used only for the log.
    /// </summary>
    private async Task ReportTeams(string operation, Run run, uint branch, RequestResult answer, Action<TeamSearchResult> onSucess, Action<HttpStatusCode> onFailed)
    {
        if (branch != _branchId) return;
        if (!answer.Success)
        {
            run.Report(() => onFailed?.Invoke(answer.ResultCode));
            return;
        }
        try
        {
            var result = await Parse<TeamSearchResult>(answer.ResultString);
            run.Report(() => onSucess?.Invoke(result));
        }
        catch (Exception e)
        {
            LogFailure(operation, e);
            run.Report(() => onFailed?.Invoke(Failed));
        }
    }

    /// <summary>Teams ask for levels in steps of 50.</summary>
    internal static int RequiredLevelStep(int level) => level / 50 * 50;

    /// <summary>
    /// Sends one real-time message and turns a failure into a log line under the method's name, so
    /// the returned task may be discarded.
    /// </summary>
    private async Task SendQuietly<T>(string method, T message) where T : struct
    {
        try
        {
            await _realTime.SendMessage(method, message);
        }
        catch (Exception e)
        {
            LogFailure(method, e);
        }
    }
}
