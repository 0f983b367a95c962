using System.Net;
using Game.Profile;

namespace Game.Online;

// The team, lives, leaderboard and tournament operations and the real-time sends are served once
// their own work lands; until then they answer as an offline game would, a frame later.
public partial class FOnlineService
{
    public void TryToGetPlayerBoards(Action<List<PlayerLeaderboard>, List<PlayerLeaderboard>> onSuccess, Action<HttpStatusCode> onFailed)
        => NotYetServed(nameof(TryToGetPlayerBoards), () => onFailed(NoConnection));

    public void TryGetWorldTeamBoard(Action<List<TeamLeaderboard>, List<TeamLeaderboard>> onSuccess, Action<HttpStatusCode> onFailed)
        => NotYetServed(nameof(TryGetWorldTeamBoard), () => onFailed(NoConnection));

    public void GetTeamTournamentBoard(Action<TeamTournamentData> onSuccess, Action<HttpStatusCode> onFailed)
        => NotYetServed(nameof(GetTeamTournamentBoard), () => onFailed(NoConnection));

    public void GetStarTournamentBoard(Action<StarTournamentData> onSuccess, Action<HttpStatusCode> onFailed)
        => NotYetServed(nameof(GetStarTournamentBoard), () => onFailed(NoConnection));

    public void CheckTournamentState(Action<TournamentStateData> onSuccess, Action<HttpStatusCode> onFailed)
        => NotYetServed(nameof(CheckTournamentState), () => onFailed(NoConnection));

    public void TryClaimTournamentReward(ETournamentType tournamentType, Action<ETournamentType, int> onClaimSuccess, Action<HttpStatusCode> onClaimFailed)
        => NotYetServed(nameof(TryClaimTournamentReward), () => onClaimFailed(NoConnection));

}
