/*
 * Fetches the boards, the tournament state and the tournament rewards, and hands them to the
 * callers' callbacks as parsed records. The leaderboards share ReportBoard and the tournament
 * boards share ReportTournamentBoard, while the state check and the claim read their answers
 * themselves. A refused request passes the server's status to onFailed. An answer that cannot be
 * parsed gives Failed, except for the claim, where it counts as an amount of 0. An empty success
 * means no tournaments to the state check, but a failure to the tournament boards and the claim.
 */
using System.Globalization;
using System.Net;
using Game.Framework;

namespace Game.Online;

// The leaderboards, the tournament state, the two tournament boards and the reward claim.
public partial class FOnlineService
{
    public const string PLAYER_BOARD_ERROR = "Exception in deserializing LocalPlayerBoard : ";
    public const string TEAM_BOARD_ERROR = "Exception in deserializing WorldTeamBoard : ";

    /// <summary>
    /// onSuccess gets the world's rows first and the zone's rows second. Both lists have the same
    /// type, so the compiler does not notice a caller that swaps them.
    /// </summary>
    public void TryToGetPlayerBoards(Action<List<PlayerLeaderboard>, List<PlayerLeaderboard>> onSuccess, Action<HttpStatusCode> onFailed)
        => Start(nameof(TryToGetPlayerBoards), () => onFailed?.Invoke(Failed), async run =>
        {
            var profile = Profile;
            var answer = await Answer(_backend.PlayersLeaderboard(profile.PlayerId, profile.SessionToken, profile.ZoneId));
            await ReportBoard(run, answer, PLAYER_BOARD_ERROR, onSuccess, onFailed);
        });

    /// <summary>
    /// Despite its name this delivers the zone's teams too, as the second list.
    /// </summary>
    public void TryGetWorldTeamBoard(Action<List<TeamLeaderboard>, List<TeamLeaderboard>> onSuccess, Action<HttpStatusCode> onFailed)
        => Start(nameof(TryGetWorldTeamBoard), () => onFailed?.Invoke(Failed), async run =>
        {
            var profile = Profile;
            var answer = await Answer(_backend.TeamsLeaderboard(profile.PlayerId, profile.SessionToken, profile.ZoneId));
            await ReportBoard(run, answer, TEAM_BOARD_ERROR, onSuccess, onFailed);
        });

    public void CheckTournamentState(Action<TournamentStateData> onSuccess, Action<HttpStatusCode> onFailed)
        => Start(nameof(CheckTournamentState), () => onFailed?.Invoke(Failed), async run =>
        {
            var profile = Profile;
            var branch = _branchId;
            var answer = await Answer(_backend.SyncTournamentState(profile.PlayerId, profile.SessionToken));
            // If _branchId changed while the request was out, the answer is dropped and neither
            // callback runs.
            if (branch != _branchId) return;
            if (!answer.Success)
            {
                run.Report(() => onFailed?.Invoke(answer.ResultCode));
                return;
            }
            try
            {
                var text = answer.ResultString;
                // No text is a valid answer here: the default record has a Count of 0 and goes to
                // onSuccess like any other state.
                var state = string.IsNullOrEmpty(text) ? new TournamentStateData() : await Parse<TournamentStateData>(text);
                run.Report(() => onSuccess?.Invoke(state));
            }
            catch (Exception)
            {
                run.Report(() => onFailed?.Invoke(Failed));
            }
        });

    public void GetTeamTournamentBoard(Action<TeamTournamentData> onSuccess, Action<HttpStatusCode> onFailed)
        => Start(nameof(GetTeamTournamentBoard), () => onFailed?.Invoke(Failed), async run =>
        {
            var profile = Profile;
            var answer = await Answer(_backend.TeamTournamentBoard(profile.PlayerId, profile.SessionToken));
            await ReportTournamentBoard(run, answer, onSuccess, onFailed);
        });

    public void GetStarTournamentBoard(Action<StarTournamentData> onSuccess, Action<HttpStatusCode> onFailed)
        => Start(nameof(GetStarTournamentBoard), () => onFailed?.Invoke(Failed), async run =>
        {
            var profile = Profile;
            var answer = await Answer(_backend.StarTournamentBoard(profile.PlayerId, profile.SessionToken));
            await ReportTournamentBoard(run, answer, onSuccess, onFailed);
        });

    public void TryClaimTournamentReward(ETournamentType tournamentType, Action<ETournamentType, int> onClaimSuccess, Action<HttpStatusCode> onClaimFailed)
    {
        // The back end takes the tournament as a word. A value outside the three named ones has
        // none, so the method returns before Start and neither callback runs.
        var name = tournamentType switch
        {
            ETournamentType.Star => "Star",
            ETournamentType.Team => "Team",
            ETournamentType.Chest => "Chest",
            _ => null,
        };
        if (name is null) return;
        Start(nameof(TryClaimTournamentReward), () => onClaimFailed?.Invoke(Failed), async run =>
        {
            var profile = Profile;
            var answer = await Answer(_backend.TournamentReward(name, profile.PlayerId, profile.SessionToken));
            if (!answer.Success)
            {
                run.Report(() => onClaimFailed?.Invoke(answer.ResultCode));
                return;
            }
            var text = answer.ResultString;
            // An empty success would leave the claim button disabled for good; it is an answer that cannot be read.
            if (string.IsNullOrEmpty(text))
            {
                run.Report(() => onClaimFailed?.Invoke(Failed));
                return;
            }
            // Only digits with an optional leading sign are read: "250" gives 250, while "1,000",
            // " 250" or a number too large for an int gives 0. The server has accepted the claim
            // by then, so a 0 still goes to onClaimSuccess.
            var amount = int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : 0;
            run.Report(() => onClaimSuccess?.Invoke(tournamentType, amount));
        });
    }

    /// <summary>
    /// T is the type of one row, and the answer is parsed as a LeaderboardResult of such rows. The
    /// errorLine only starts the log entry; the caller gets the same Failed for either board.
    /// </summary>
    private static async Task ReportBoard<T>(Run run, RequestResult answer, string errorLine, Action<List<T>, List<T>> onSuccess, Action<HttpStatusCode> onFailed)
        where T : struct
    {
        if (!answer.Success)
        {
            run.Report(() => onFailed?.Invoke(answer.ResultCode));
            return;
        }
        try
        {
            var board = await Parse<LeaderboardResult<T>>(answer.ResultString);
            // The arguments are in the opposite order to the record's fields, world before local.
            // The rows are copied into new lists, so a caller can sort or extend them without
            // changing the parsed arrays.
            run.Report(() => onSuccess?.Invoke(new List<T>(board.WorldItems), new List<T>(board.LocalItems)));
        }
        catch (Exception e)
        {
            CLog.Error(errorLine + e.Message, null, Category);
            run.Report(() => onFailed?.Invoke(Failed));
        }
    }

    /// <summary>
    /// Here T is the whole board, not one row as in ReportBoard. An unreadable answer reaches the
    /// caller as Failed without a log entry. onFailed may be null, but onSuccess is called without
    /// a check and must be given.
    /// </summary>
    private static async Task ReportTournamentBoard<T>(Run run, RequestResult answer, Action<T> onSuccess, Action<HttpStatusCode> onFailed)
    {
        if (!answer.Success)
        {
            run.Report(() => onFailed?.Invoke(answer.ResultCode));
            return;
        }
        var text = answer.ResultString;
        // An empty success would keep the board's spinner up, and no new load starts while it shows.
        if (string.IsNullOrEmpty(text))
        {
            run.Report(() => onFailed?.Invoke(Failed));
            return;
        }
        try
        {
            var board = await Parse<T>(text);
            run.Report(() => onSuccess(board));
        }
        catch (Exception)
        {
            run.Report(() => onFailed?.Invoke(Failed));
        }
    }
}
