/*
 * Declares the game server's calls as tasks that a caller awaits. The interface offers no way to
 * sign in once and be remembered: calls made for a player take the session token as an argument,
 * so the caller keeps it between calls. AuthenticateByDevice and AuthenticateByUserName take none,
 * as do the league data and zone id reads. No method accepts a cancellation token, so a caller
 * that has lost interest must drop the answer when it arrives.
 */
using System.Net;
using Game.Framework;

namespace Game.Online;

/// <summary>The game server's operations, in slot order. Every task yields the raw result; parsing is the caller's.</summary>
public interface IBackendAPI
{
    string ServerURI();
    string ServerURL();
    /// <summary>
    /// Only a status code comes back, so success or failure has to be judged from that alone. The
    /// four strings stand side by side, and swapping two of them still compiles.
    /// </summary>
    Task<HttpStatusCode> SendFeedback(long playerId, string sessionToken, string email, string marketId, string content);
    Task<RequestResult> SyncGameData(string sessionToken, PlayerServerData serverData);
    Task<RequestResult> AuthenticateByDevice(bool isShopOpen, string marketId, int ABIndex);
    Task<ReferralResult> GetReferralReward(string sessionToken, long playerId);
    Task<RequestResult> GetReferralCode(string sessionToken, long playerId);
    Task<HttpStatusCode> TryToPromotePlayer(long playerId, string sessionToken, string referralCode);
    /// <summary>
    /// The token comes before the zone here, but AvailableTeams takes the zone first; both are
    /// strings, so the compiler won't catch a mix-up.
    /// </summary>
    Task<RequestResult> PlayersLeaderboard(long playerUserId, string sessionToken, string zoneId);
    Task<RequestResult> TeamsLeaderboard(long playerUserId, string sessionToken, string zoneId);
    Task<RequestResult> SendNikeName(long playerUserId, string sessionToken, string name, int flagId, string zoneId);
    Task<RequestResult> PurchaseValidation(string sessionToken, long playerId, string vendorName, ValidationToken validationToken);
    Task<RequestResult> TryToGetLeagueData();
    Task<RequestResult> CompleteLeague(string sessionToken, PlayerLeagueData leagueData);
    Task<RequestResult> SigninPlayer(string sessionToken, PlayerSigninData signinData);
    Task<RequestResult> AuthenticateByUserName(string userName, string password, string marketId);
    Task<RequestResult> LoginUser(string sessionToken, string password, PlayerLoginData loginData);
    Task<RequestResult> LogoutUser(string email, string password, long playerId, string sessionToken);
    Task<HttpStatusCode> ForgotPassword(string email, long playerUserId, string sessionToken);
    Task<RequestResult> CreateTeam(string sessionToken, CreateTeamData createData);
    /// <summary>
    /// Player first, then team: both are long, so reversed ids compile and would name the wrong
    /// player and team.
    /// </summary>
    Task<RequestResult> JoinTeam(long playerUserId, long teamId, string sessionToken);
    Task<RequestResult> LeaveTeam(long playerUserId, string sessionToken);
    Task<RequestResult> CheckTeamState(long playerUserId, string sessionToken);
    Task<RequestResult> UpdateTeamInfo(string sessionToken, NewTeamInfo newInfo);
    Task<RequestResult> TeamMemberInfo(long playerUserId, long teamId, string sessionToken);
    Task<RequestResult> AvailableTeams(long playerUserId, int playerLevel, string zoneId, string sessionToken);
    Task<RequestResult> FindTeams(string searchPatern, long playerUserId, string sessionToken);
    /// <summary>
    /// This call, GetNewLives and SendUsedLives share one signature, so only the method name
    /// separates a full list, new arrivals and a plain upload.
    /// </summary>
    Task<RequestResult> GetAllLives(PlayerUsedLivesData usedData, string sessionToken);
    Task<RequestResult> GetNewLives(PlayerUsedLivesData usedData, string sessionToken);
    Task<RequestResult> SendUsedLives(PlayerUsedLivesData usedData, string sessionToken);
    Task<RequestResult> SyncTournamentState(long playerId, string sessionToken);
    Task<RequestResult> TeamTournamentBoard(long playerId, string sessionToken);
    Task<RequestResult> StarTournamentBoard(long playerId, string sessionToken);
    Task<RequestResult> TournamentReward(string tourName, long playerId, string sessionToken);
    Task<RequestResult> GetAdsConfig(long playerId, string sessionToken);
    Task<RequestResult> GetRemoteData(long playerId, string sessionToken);
    Task<RequestResult> TeamFullData(long playerId, long teamId, string sessionToken);
    Task<RequestResult> RetriveZoneId();
    Task<RequestResult> ChangeNameAndFlag(long playerId, string sessionToken, string name, int flagId);
}
