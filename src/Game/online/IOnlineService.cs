using System.Net;
using Game.Profile;

namespace Game.Online;

/// <summary>
/// The one road from screens and background services to the game server. Every operation returns
/// at once and reports through its callbacks on the main thread; callbacks that return a task are
/// awaited before the operation ends. Failures arrive as HTTP status codes.
/// </summary>
public interface IOnlineService
{
    bool IsPlayerAuthenticted();

    /// <summary>Opens a new generation (answers of older requests that care are dropped) and closes the real-time channel.</summary>
    Task ResetServices();

    void Authenticate(Func<AuthenticationResult, Task> onSuccess, Func<HttpStatusCode, Task> OnFaild, bool isShopOpen);

    void CheckReferralReward(Action<ReferralResult> onSuccess, Action<HttpStatusCode> onFailed);

    /// <summary>Either callback may be absent.</summary>
    void RetriveReferralCode(Action? onSuccess, Action<HttpStatusCode>? onFailed);

    void PromotePlayer(string referralCode, Action<string> onSuccess, Action<HttpStatusCode> onFailed);

    void UpdateGameData(Func<PlayerServerData, Task> onSyncSuccess, Action<HttpStatusCode> onSynceFailed);

    void TryToGetPlayerBoards(Action<List<PlayerLeaderboard>, List<PlayerLeaderboard>> onSuccess, Action<HttpStatusCode> onFailed);

    void TryGetWorldTeamBoard(Action<List<TeamLeaderboard>, List<TeamLeaderboard>> onSuccess, Action<HttpStatusCode> onFailed);

    void ContactUs(string email, string content, Action OnSuccess, Action<HttpStatusCode> OnFailed);

    void CheckInternetConnection(Action onSuccess, Action<HttpStatusCode> onFailed, CancellationToken cancellationToken);

    Task<bool> IsConnectionToBackendAvailable();

    void ApplyNikeName(string name, int flagId, Action<string> onSendNameSuccess, Action<HttpStatusCode> onSendNameFailed);

    void TryToValidatePurchase(string purchaseToken, string itemId, int price, string payload, string vendorName, int level, int league,
        Action<string, string> onSuccess, Action<HttpStatusCode, string, string> onFailed);

    void TryPlayLeague(int requestId, Action<int, string> onSuccess, Action<int, HttpStatusCode> onFailed);

    void SendCompleteLeague(LevelMetaData levelMeta, Action<int> updateLeagueScore, Action<HttpStatusCode> onFialed);

    void TryToSigninPlayer(string password, string phoneNumber, string email, Action<string, string> onSuccess, Action<HttpStatusCode> onFailed);

    void TryToLoginPlayer(string email, string password, Action onSuccess, Action<HttpStatusCode> onFialed);

    void TryToLogoutPlayer(Action onSuccess, Action<HttpStatusCode> onFailed);

    void TryToResetPassword(string email, Action onSuccess, Action<HttpStatusCode> onFailed);

    void TryToCreateTeam(string teamName, string discription, int flagId, int requireLevel, int teamType, Action createTeamSuccess, Action<HttpStatusCode> createTeamFailed);

    void TryJoinToTeam(long teamId, Action joinSuccess, Action<HttpStatusCode> joinFailed);

    void CheckTeamState(Action<long> onSuccess, Action<HttpStatusCode> onFailed, CancellationToken token);

    void GetTeamMemberInfo(long teamId, Action<long, List<PlayerTeamMemeber>> onSuccess, Action<long, HttpStatusCode> onFailed);

    void GetTeamFullData(long teamId, Action<long, TeamFullData> onGetDataSuccess, Action<long, HttpStatusCode> onGetDataFailed);

    void TryEditTeam(long teamId, string description, int teamType, int requireLevel, Action editSuccess, Action<HttpStatusCode> editFailed);

    void TryGetAvailableTeam(Action<TeamSearchResult> onSucess, Action<HttpStatusCode> onFailed);

    void SearchTeamByName(string searchPatern, Action<TeamSearchResult> onSucess, Action<HttpStatusCode> onFailed);

    // The lives tab's three operations keep the form it was written against: a plain status number.

    /// <summary>Uploads the used life ids, replaces the stored lives with the server's list when it holds any, then calls <paramref name="onGetLivesSuccess"/>.</summary>
    void GetAllExtraLives(Action? onGetLivesSuccess, Action<int>? onGetLivesFailed);

    /// <summary>Uploads the used life ids, appends the newly arrived lives and passes them (possibly none) to <paramref name="getExtraLiveSuccess"/>.</summary>
    void GetNewExtraLives(Action<ExtraLiveData[]>? getExtraLiveSuccess, Action<int>? getExtraLiveFailed);

    /// <summary>Uploads the used life ids and forgets them; the success callback receives how many were sent.</summary>
    void SyncUsedLives(Action<int> syncUsedLivesSuccess, Action<int> syncLivesFailed);

    void GetTeamTournamentBoard(Action<TeamTournamentData> onSuccess, Action<HttpStatusCode> onFailed);

    void GetStarTournamentBoard(Action<StarTournamentData> onSuccess, Action<HttpStatusCode> onFailed);

    void CheckTournamentState(Action<TournamentStateData> onSuccess, Action<HttpStatusCode> onFailed);

    /// <summary>Clears the authenticated flag only; the session token stays in the profile.</summary>
    void ResetAuthentication();

    void TryClaimTournamentReward(ETournamentType tournamentType, Action<ETournamentType, int> onClaimSuccess, Action<HttpStatusCode> onClaimFailed);

    void TryToChangeNameAndFlag(string name, int flagId, Action<string, int> onChangeSuccess, Action<HttpStatusCode> onChangeFailed);

    // Real-time sends: they report nothing.
    void TryEditTeam(string description, int teamType, int requireLevel);

    void SendingMessage(string chatText);

    void AcceptJoinRequest(long senderId);

    void RejectJoinRequest(long senderId);

    void TryToKickMember(long playerId);

    void TryToAskForLife();

    void DonateTeamMate(long senderId);

    void TryToCheckAdsConfig(Action<AdsServerConfig> onCheckSuccess, Action<HttpStatusCode> onCheckFailed);

    void TryToSyncRemoteConfigs<T>(Action<T> onRemoteSuccess, Action<HttpStatusCode> onRemoteFailed) where T : struct;

    void ReprotAbuse(long senderId, long timeTick);
}
