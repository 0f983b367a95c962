/*
 * Gives callers of team, board, lives and tournament operations an immediate offline result
 * without contacting a server. The callback methods pass NotYetServed their own name and a closure
 * that reports NoConnection through the caller's failure delegate; their success delegates are not
 * used in these bodies. Screens can therefore run their failure path, but they must not wait for
 * data from here. The short TryEditTeam overload has no delegates and does nothing.
 */
using System.Net;
using Game.Profile;

namespace Game.Online;

// The team, lives, leaderboard and tournament operations and the real-time sends are served once
// their own work lands; until then they answer as an offline game would, a frame later.
public partial class FOnlineService
{
    /// <summary>
    /// The closure is built here but runs when NotYetServed invokes it, so onFailed must still be
    /// usable after this call returns. It is called without a null check.
    /// </summary>
    public void TryToGetPlayerBoards(Action<List<PlayerLeaderboard>, List<PlayerLeaderboard>> onSuccess, Action<HttpStatusCode> onFailed)
        => NotYetServed(nameof(TryToGetPlayerBoards), () => onFailed(NoConnection));

    public void TryGetWorldTeamBoard(Action<List<TeamLeaderboard>, List<TeamLeaderboard>> onSuccess, Action<HttpStatusCode> onFailed)
        => NotYetServed(nameof(TryGetWorldTeamBoard), () => onFailed(NoConnection));

    public void TryToCreateTeam(string teamName, string discription, int flagId, int requireLevel, int teamType, Action createTeamSuccess, Action<HttpStatusCode> createTeamFailed)
        => NotYetServed(nameof(TryToCreateTeam), () => createTeamFailed(NoConnection));

    public void TryJoinToTeam(long teamId, Action joinSuccess, Action<HttpStatusCode> joinFailed)
        => NotYetServed(nameof(TryJoinToTeam), () => joinFailed(NoConnection));

    public void CheckTeamState(Action<long> onSuccess, Action<HttpStatusCode> onFailed, CancellationToken token)
        => NotYetServed(nameof(CheckTeamState), () => onFailed(NoConnection));

    /// <summary>
    /// The failure answer carries teamId back, so a caller with several requests open can tell
    /// which team the answer belongs to. A call for team 42 fails with 42 and NoConnection.
    /// </summary>
    public void GetTeamMemberInfo(long teamId, Action<long, List<PlayerTeamMemeber>> onSuccess, Action<long, HttpStatusCode> onFailed)
        => NotYetServed(nameof(GetTeamMemberInfo), () => onFailed(teamId, NoConnection));

    public void GetTeamFullData(long teamId, Action<long, TeamFullData> onGetDataSuccess, Action<long, HttpStatusCode> onGetDataFailed)
        => NotYetServed(nameof(GetTeamFullData), () => onGetDataFailed(teamId, NoConnection));

    public void TryEditTeam(long teamId, string description, int teamType, int requireLevel, Action editSuccess, Action<HttpStatusCode> editFailed)
        => NotYetServed(nameof(TryEditTeam), () => editFailed(NoConnection));

    public void TryGetAvailableTeam(Action<TeamSearchResult> onSucess, Action<HttpStatusCode> onFailed)
        => NotYetServed(nameof(TryGetAvailableTeam), () => onFailed(NoConnection));

    public void SearchTeamByName(string searchPatern, Action<TeamSearchResult> onSucess, Action<HttpStatusCode> onFailed)
        => NotYetServed(nameof(SearchTeamByName), () => onFailed(NoConnection));

    /// <summary>
    /// Both delegates may be null; the null-conditional call turns a missing failure handler into
    /// no action. The status is cast because this callback takes a plain int.
    /// </summary>
    public void GetAllExtraLives(Action? onGetLivesSuccess, Action<int>? onGetLivesFailed)
        => NotYetServed(nameof(GetAllExtraLives), () => onGetLivesFailed?.Invoke((int)NoConnection));

    public void GetNewExtraLives(Action<ExtraLiveData[]>? getExtraLiveSuccess, Action<int>? getExtraLiveFailed)
        => NotYetServed(nameof(GetNewExtraLives), () => getExtraLiveFailed?.Invoke((int)NoConnection));

    public void SyncUsedLives(Action<int> syncUsedLivesSuccess, Action<int> syncLivesFailed)
        => NotYetServed(nameof(SyncUsedLives), () => syncLivesFailed((int)NoConnection));

    public void GetTeamTournamentBoard(Action<TeamTournamentData> onSuccess, Action<HttpStatusCode> onFailed)
        => NotYetServed(nameof(GetTeamTournamentBoard), () => onFailed(NoConnection));

    public void GetStarTournamentBoard(Action<StarTournamentData> onSuccess, Action<HttpStatusCode> onFailed)
        => NotYetServed(nameof(GetStarTournamentBoard), () => onFailed(NoConnection));

    public void CheckTournamentState(Action<TournamentStateData> onSuccess, Action<HttpStatusCode> onFailed)
        => NotYetServed(nameof(CheckTournamentState), () => onFailed(NoConnection));

    /// <summary>
    /// The failure delegate carries no tournament type, unlike the success one, so the caller has
    /// to remember which reward it asked for.
    /// </summary>
    public void TryClaimTournamentReward(ETournamentType tournamentType, Action<ETournamentType, int> onClaimSuccess, Action<HttpStatusCode> onClaimFailed)
        => NotYetServed(nameof(TryClaimTournamentReward), () => onClaimFailed(NoConnection));

    /// <summary>
    /// This overload has no team id and no delegates, so a caller gets no sign of the outcome and
    /// cannot wait for one.
    /// </summary>
    public void TryEditTeam(string description, int teamType, int requireLevel) { }

}
