/*
 * Turns each game-server operation into one HTTP request and reports refusals as results with a
 * status code. Most operations pass a template and its values to Get, PostText or PostJson, which
 * call TryAddress; that checks for offline play, then has Fill escape the values and insert them.
 * Only a complete address reaches HttpUtility, inside Task.Run. AuthenticateByDevice and
 * RetriveZoneId build their addresses without TryAddress and so make their own checks. Instance
 * state is set in the constructor and not changed afterwards, so operations need no order among
 * themselves.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Engine;
using Game.Framework;

namespace Game.Online;

/// <summary>
/// The game's client of the game server. Each operation builds its address from a fixed
/// template, sends the blocking request on the thread pool and hands back the raw result. Nothing
/// here logs an address, a header or a body: they carry session tokens and account credentials.
/// </summary>
public sealed class OstrelServer : IBackendAPI
{
    /// <summary>
    /// The numbers in the templates are indexes into the values array given to Fill, so each
    /// operation must list its values in the order its template expects. The templates have no
    /// leading slash because they are appended directly to the server address.
    /// </summary>
    public const string FEEDBACK_URL = "Support/Feedback/{0}/{1}/{2}";
    public const string SYNC_DATA_URL = "GameData/SyncGameData/{0}/{1}";
    public const string REFERRAL_REWARD_URL = "Referral/ReferralReward/{0}/{1}/{2}";
    public const string REFERRAL_CODE_URL = "Referral/ReferralCode/{0}/{1}/{2}";
    public const string PROMOTE_URL = "Referral/PromotePlayer/{0}/{1}/{2}";
    public const string LEAGUE_DATA_URL = "League/LeagueData";
    public const string LEAGUE_COMPLETE_URL = "League/SetLeagueLevel/{0}/{1}";
    public const string PLAYERS_LEADERBOARD_URL = "Leaderboard/PlayerLeaderboard?version={0}&guid={1}&playerId={2}&zoneId={3}";
    public const string TEAMS_LEADERBOARD_URL = "Leaderboard/TeamLeaderboard?version={0}&guid={1}&playerId={2}&zoneId={3}";
    /// <summary>
    /// The vendor name is value 3 but stands first: with vendor "Windows" and version "1.0" the
    /// address begins "Shop/WindowsValidation/1.0?guid=".
    /// </summary>
    public const string SHOP_VALIDATION_URL = "Shop/{3}Validation/{0}?guid={1}&playerId={2}";
    public const string SET_NIKENAME_URL = "Authenticate/SetNikeName/{0}/{1}/{2}?flagId={3}&zoneId={4}";
    public const string USER_AUTHENTICATION_URL = "Authenticate/LoginAuthentication/{0}/{1}";
    public const string SIGNIN_URL = "Authenticate/Signin/{0}/{1}/{2}";
    public const string FORGOT_PASS_URL = "Authenticate/ForgotPassword/{0}/{1}/{2}/{3}";
    public const string LOGIN_URL = "Authenticate/Login/{0}/{1}";
    public const string LOGOUT_URL = "Authenticate/Logout/{0}/{1}/{2}/{3}";
    public const string TEAM_STATE_URL = "Team/CheckTeamState/{0}/{1}/{2}";
    public const string CREATE_TEAM_URL = "Team/CreateTeam/{0}/{1}";
    public const string JOIN_TEAM_URL = "Team/JoinTeam/{0}/{1}/{2}/{3}";
    public const string EDIT_TEAM_URL = "Team/UpdateTeamInfo/{0}/{1}";
    public const string MEMBER_INFO_URL = "Team/TeamMemberInfo/{0}/{1}/{2}/{3}";
    public const string TEAM_FULL_DATA_URL = "Team/TeamFullData?version={0}&guid={1}&playerId={2}&teamId={3}";
    /// <summary>
    /// Has no placeholders, unlike its neighbours; LeaveTeam appends them before filling.
    /// </summary>
    public const string LEAVE_TEAM_URL = "Team/LeaveTeam/";
    public const string FIND_TEAM_URL = "Team/FindTeam/{0}/{1}/{2}/{3}";
    public const string AVAILABLE_TEAM_URL = "Team/AvailableTeam/{0}/{1}/{2}/{3}/{4}";
    public const string ALL_LIVES_URL = "Live/AllLives/{0}/{1}";
    public const string NEW_LIVES_URL = "Live/NewLives/{0}/{1}";
    public const string USE_LIVES_URL = "Live/UseLives/{0}/{1}";
    public const string ADS_CONFIG_URL = "Configuration/GetAdsConfig/{0}/{1}/{2}";
    public const string TOURNAMENT_STATE_URL = "Tournament/TournamentState?version={0}&guid={1}&playerId={2}&time={3}";
    public const string TOURNAMENT_BOARD_URL = "Tournament/{3}Tournament?version={0}&guid={1}&playerId={2}";
    public const string TOURNAMENT_REWARD_URL = "Tournament/{3}TournamentReward?version={0}&guid={1}&playerId={2}";
    public const string CHANGE_NAME_URL = "GameData/ChangeName?version={0}&guid={1}&playerId={2}&flagId={3}";
    // Members are removed over the real-time channel; the address stays for the server's sake.
    public const string KICK_PLAYER_URL = "Team/KickPlayer/{0}/{1}/{2}/{3}/{4}";
    public const string DEVICE_AUTHENTICATION_PATH = "Authenticate/AutheticateDevice/";
    public const string GEO_IP_QUERY = "json?fields=country";

    private static readonly IReadOnlyList<(string Name, string Value)> NoHeaders = [];

    /// <summary>
    /// An empty string means offline play, and Offline tests exactly that. Paths are appended
    /// without a separator, so a non-empty address must end with a slash.
    /// </summary>
    private readonly string _serverAddress;
    private readonly string _realTimeAddress;
    private readonly string _geoIpAddress;
    /// <summary>
    /// The clock is replaceable so that the date code sent by SyncTournamentState can be
    /// controlled; without one, the system's UTC time is used.
    /// </summary>
    private readonly Func<DateTime> _utcNow;
    private readonly string DEVICE_AUTHENTICATION_URL;
    /// <summary>
    /// Holds the result of the dot-segment check until AuthenticateByDevice is called, since the
    /// constructor has no request result through which to report a refusal.
    /// </summary>
    private readonly bool _deviceUrlHasDotSegment;

    public OstrelServer() : this(GameSettingsFile.Current)
    {
    }

    public OstrelServer(GameSettingsFile settings, Func<DateTime>? utcNow = null) : this(GameServerSettings.Read(settings), utcNow)
    {
    }

    /// <summary>
    /// The other two constructors end here, so every instance gets its addresses, clock and device
    /// address from this body. A null argument raises ArgumentNullException before any field is
    /// set.
    /// </summary>
    public OstrelServer(GameServerSettings addresses, Func<DateTime>? utcNow = null)
    {
        ArgumentNullException.ThrowIfNull(addresses);
        _serverAddress = addresses.ServerAddress;
        _realTimeAddress = addresses.RealTimeAddress;
        _geoIpAddress = addresses.GeoIpAddress;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        // Version and device identifier are read once here and fixed in the device address,
        // whereas the other operations read the version through V on each call.
        var version = Escape(Application.Version);
        var device = Escape(Application.DeviceUniqueIdentifier);
        _deviceUrlHasDotSegment = IsDotSegment(version) || IsDotSegment(device);
        // When offline this is only a relative path, which is why AuthenticateByDevice must test
        // Offline before using it.
        DEVICE_AUTHENTICATION_URL = _serverAddress + DEVICE_AUTHENTICATION_PATH + version + "/" + device + "/None";
    }

    private bool Offline => _serverAddress.Length == 0;

    public string ServerURI() => _realTimeAddress;

    public string ServerURL() => _serverAddress;

    /// <summary>
    /// The record takes the content before the market id, the reverse of this method's parameters.
    /// StatusOnly drops the answer's text, so a caller sees only the code, for example
    /// ServiceUnavailable when offline.
    /// </summary>
    public Task<HttpStatusCode> SendFeedback(long playerId, string sessionToken, string email, string marketId, string content)
        => StatusOnly(PostJson(nameof(SendFeedback), FEEDBACK_URL, new PlayerFeedback(email, content, marketId), null, null, V, sessionToken, Id(playerId)));

    /// <summary>
    /// The player id inside the record is also the signer: PostJson derives the validation key from
    /// it, so the id must be set before the call.
    /// </summary>
    public Task<RequestResult> SyncGameData(string sessionToken, PlayerServerData serverData)
        => PostJson(nameof(SyncGameData), SYNC_DATA_URL, serverData, serverData.playerId, null, V, sessionToken);

    public Task<RequestResult> AuthenticateByDevice(bool isShopOpen, string marketId, int ABIndex)
    {
        // These two checks repeat what TryAddress does for the other operations, in the same
        // order: offline play is reported first, and only then a dot segment.
        if (Offline) return Task.FromResult(OfflineResult);
        if (_deviceUrlHasDotSegment) return Task.FromResult(DotSegmentResult(nameof(AuthenticateByDevice)));
        // A negative ABIndex means no group and is sent as an empty header value: -1 gives "",
        // while 0 gives "0". A null market id is also sent as empty.
        var headers = new (string, string)[]
        {
            ("device", Application.DeviceModel),
            ("ShopState", isShopOpen ? "1" : "0"),
            ("MarketId", marketId ?? string.Empty),
            ("Group", ABIndex >= 0 ? ABIndex.ToString(CultureInfo.InvariantCulture) : string.Empty),
        };
        var url = DEVICE_AUTHENTICATION_URL;
        return Task.Run(() => HttpUtility.GetHttp(url, headers));
    }

    /// <summary>
    /// Unlike the other operations, this one decodes the answer. A status other than OK is passed
    /// on with reward 0 and an empty code, and an OK answer that cannot be parsed becomes
    /// ExpectationFailed, so the caller must check the status before using the reward.
    /// </summary>
    public async Task<ReferralResult> GetReferralReward(string sessionToken, long playerId)
    {
        var result = await Get(nameof(GetReferralReward), REFERRAL_REWARD_URL, NoHeaders, V, sessionToken, Id(playerId)).ConfigureAwait(false);
        if (result.ResultCode != HttpStatusCode.OK) return new ReferralResult(0, string.Empty, result.ResultCode);
        var text = result.ResultString;
        try
        {
            var parsed = await Task.Run(() => RecordSerializer.FromJson<ReferralResult>(text)).ConfigureAwait(false);
            // The result is rebuilt so that its status comes from the HTTP exchange and not from
            // whatever the JSON produced.
            return new ReferralResult(parsed.reward, parsed.referralCode, HttpStatusCode.OK);
        }
        catch (Exception)
        {
            CLog.Error("ReferralResult json Deserialize has exception : " + text, null, "OstrelServer");
            // DotSegmentResult uses the same status, so the code alone does not tell an unreadable
            // answer from an address that was never sent.
            return new ReferralResult(0, string.Empty, HttpStatusCode.ExpectationFailed);
        }
    }

    public Task<RequestResult> GetReferralCode(string sessionToken, long playerId)
        => Get(nameof(GetReferralCode), REFERRAL_CODE_URL, NoHeaders, V, sessionToken, Id(playerId));

    /// <summary>
    /// The referral code travels as the text body and not in the address, so the dot-segment rule
    /// does not apply to it.
    /// </summary>
    public Task<HttpStatusCode> TryToPromotePlayer(long playerId, string sessionToken, string referralCode)
        => StatusOnly(PostText(nameof(TryToPromotePlayer), PROMOTE_URL, referralCode, V, sessionToken, Id(playerId)));

    public Task<RequestResult> PlayersLeaderboard(long playerUserId, string sessionToken, string zoneId)
        => Get(nameof(PlayersLeaderboard), PLAYERS_LEADERBOARD_URL, NoHeaders, V, sessionToken, Id(playerUserId), zoneId);

    public Task<RequestResult> TeamsLeaderboard(long playerUserId, string sessionToken, string zoneId)
        => Get(nameof(TeamsLeaderboard), TEAMS_LEADERBOARD_URL, NoHeaders, V, sessionToken, Id(playerUserId), zoneId);

    /// <summary>
    /// The name is the body, while flag and zone go into the query. Id widens the int flag to long
    /// and writes it with invariant digits.
    /// </summary>
    public Task<RequestResult> SendNikeName(long playerUserId, string sessionToken, string name, int flagId, string zoneId)
        => PostText(nameof(SendNikeName), SET_NIKENAME_URL, name, V, sessionToken, Id(playerUserId), Id(flagId), zoneId);

    public Task<RequestResult> PurchaseValidation(string sessionToken, long playerId, string vendorName, ValidationToken validationToken)
        => PostJson(nameof(PurchaseValidation), SHOP_VALIDATION_URL, validationToken, null, null, V, sessionToken, Id(playerId), vendorName);

    /// <summary>
    /// With no values the template is used as it stands, so this request carries neither version,
    /// session token nor player id.
    /// </summary>
    public Task<RequestResult> TryToGetLeagueData() => Get(nameof(TryToGetLeagueData), LEAGUE_DATA_URL, NoHeaders);

    public Task<RequestResult> CompleteLeague(string sessionToken, PlayerLeagueData leagueData)
        => PostJson(nameof(CompleteLeague), LEAGUE_COMPLETE_URL, leagueData, leagueData.playerId, null, V, sessionToken);

    /// <summary>
    /// The device identifier takes the second place and the session token the third, unlike the
    /// operations that send the token straight after the version.
    /// </summary>
    public Task<RequestResult> SigninPlayer(string sessionToken, PlayerSigninData signinData)
        => PostJson(nameof(SigninPlayer), SIGNIN_URL, signinData, null, null, V, Application.DeviceUniqueIdentifier, sessionToken);

    /// <summary>
    /// The password goes in the "Pass" header, while the user name is a whole path segment. A user
    /// name of "." or ".." is therefore refused with ExpectationFailed before anything is sent.
    /// </summary>
    public Task<RequestResult> AuthenticateByUserName(string userName, string password, string marketId)
        => Get(nameof(AuthenticateByUserName), USER_AUTHENTICATION_URL, [("Pass", password ?? string.Empty), ("MarketId", marketId ?? string.Empty)], V, userName);

    public Task<RequestResult> LoginUser(string sessionToken, string password, PlayerLoginData loginData)
        => PostJson(nameof(LoginUser), LOGIN_URL, loginData, null, [("Pass", password ?? string.Empty)], V, sessionToken);

    public Task<RequestResult> LogoutUser(string email, string password, long playerId, string sessionToken)
        => Get(nameof(LogoutUser), LOGOUT_URL, [("Pass", password ?? string.Empty)], V, sessionToken, Id(playerId), email);

    public Task<HttpStatusCode> ForgotPassword(string email, long playerUserId, string sessionToken)
        => StatusOnly(Get(nameof(ForgotPassword), FORGOT_PASS_URL, NoHeaders, V, sessionToken, Id(playerUserId), email));

    public Task<RequestResult> CreateTeam(string sessionToken, CreateTeamData createData)
        => PostJson(nameof(CreateTeam), CREATE_TEAM_URL, createData, null, null, V, sessionToken);

    public Task<RequestResult> JoinTeam(long playerUserId, long teamId, string sessionToken)
        => Get(nameof(JoinTeam), JOIN_TEAM_URL, NoHeaders, V, sessionToken, Id(playerUserId), Id(teamId));

    public Task<RequestResult> LeaveTeam(long playerUserId, string sessionToken)
        => Get(nameof(LeaveTeam), LEAVE_TEAM_URL + "{0}/{1}/{2}", NoHeaders, V, sessionToken, Id(playerUserId));

    public Task<RequestResult> CheckTeamState(long playerUserId, string sessionToken)
        => Get(nameof(CheckTeamState), TEAM_STATE_URL, NoHeaders, V, sessionToken, Id(playerUserId));

    public Task<RequestResult> UpdateTeamInfo(string sessionToken, NewTeamInfo newInfo)
        => PostJson(nameof(UpdateTeamInfo), EDIT_TEAM_URL, newInfo, null, null, V, sessionToken);

    public Task<RequestResult> TeamMemberInfo(long playerUserId, long teamId, string sessionToken)
        => Get(nameof(TeamMemberInfo), MEMBER_INFO_URL, NoHeaders, V, sessionToken, Id(playerUserId), Id(teamId));

    public Task<RequestResult> AvailableTeams(long playerUserId, int playerLevel, string zoneId, string sessionToken)
        => Get(nameof(AvailableTeams), AVAILABLE_TEAM_URL, NoHeaders, V, sessionToken, Id(playerUserId), Id(playerLevel), zoneId);

    /// <summary>
    /// The search text is a path segment: "a/b" becomes "a%2Fb" and stays one segment, an empty
    /// text leaves the address ending in a slash, and "." or ".." is refused.
    /// </summary>
    public Task<RequestResult> FindTeams(string searchPatern, long playerUserId, string sessionToken)
        => Get(nameof(FindTeams), FIND_TEAM_URL, NoHeaders, V, sessionToken, Id(playerUserId), searchPatern);

    public Task<RequestResult> GetAllLives(PlayerUsedLivesData usedData, string sessionToken)
        => PostJson(nameof(GetAllLives), ALL_LIVES_URL, usedData, usedData.playerId, null, V, sessionToken);

    public Task<RequestResult> GetNewLives(PlayerUsedLivesData usedData, string sessionToken)
        => PostJson(nameof(GetNewLives), NEW_LIVES_URL, usedData, usedData.playerId, null, V, sessionToken);

    public Task<RequestResult> SendUsedLives(PlayerUsedLivesData usedData, string sessionToken)
        => PostJson(nameof(SendUsedLives), USE_LIVES_URL, usedData, usedData.playerId, null, V, sessionToken);

    /// <summary>
    /// Id formats the date code here, not an identifier. The clock is read at the call, before the
    /// request is queued, so a delay on the thread pool does not change the date sent.
    /// </summary>
    public Task<RequestResult> SyncTournamentState(long playerId, string sessionToken)
        => Get(nameof(SyncTournamentState), TOURNAMENT_STATE_URL, NoHeaders, V, sessionToken, Id(playerId), Id(DateCode.FromUtc(_utcNow())));

    /// <summary>
    /// The literal fills the front of the last path segment, giving
    /// "Tournament/TeamTournament?version=..."; StarTournamentBoard shares the template with
    /// "Star".
    /// </summary>
    public Task<RequestResult> TeamTournamentBoard(long playerId, string sessionToken)
        => Get(nameof(TeamTournamentBoard), TOURNAMENT_BOARD_URL, NoHeaders, V, sessionToken, Id(playerId), "Team");

    public Task<RequestResult> StarTournamentBoard(long playerId, string sessionToken)
        => Get(nameof(StarTournamentBoard), TOURNAMENT_BOARD_URL, NoHeaders, V, sessionToken, Id(playerId), "Star");

    public Task<RequestResult> TournamentReward(string tourName, long playerId, string sessionToken)
        => Get(nameof(TournamentReward), TOURNAMENT_REWARD_URL, NoHeaders, V, sessionToken, Id(playerId), tourName);

    public Task<RequestResult> GetAdsConfig(long playerId, string sessionToken)
        => Get(nameof(GetAdsConfig), ADS_CONFIG_URL, NoHeaders, V, sessionToken, Id(playerId));

    /// <summary>
    /// The method is not async, so the exception is raised at the call itself and not when a
    /// returned task is awaited.
    /// </summary>
    public Task<RequestResult> GetRemoteData(long playerId, string sessionToken)
        => throw new NotImplementedException("Remote configuration is not served by the game server.");

    public Task<RequestResult> TeamFullData(long playerId, long teamId, string sessionToken)
        => Get(nameof(TeamFullData), TEAM_FULL_DATA_URL, NoHeaders, V, sessionToken, Id(playerId), Id(teamId));

    /// <summary>
    /// Depends only on the geo-IP address and not on Offline, so the zone can be looked up even
    /// when no game server is set.
    /// </summary>
    public Task<RequestResult> RetriveZoneId()
    {
        if (_geoIpAddress.Length == 0) return Task.FromResult(OfflineResult);
        var url = _geoIpAddress + GEO_IP_QUERY;
        return Task.Run(() => HttpUtility.GetHttp(url, NoHeaders));
    }

    public Task<RequestResult> ChangeNameAndFlag(long playerId, string sessionToken, string name, int flagId)
        => PostText(nameof(ChangeNameAndFlag), CHANGE_NAME_URL, name, V, sessionToken, Id(playerId), Id(flagId));

    // ------------------------------------------------------------------ addresses

    /// <summary>
    /// A value's UTF-8 bytes with everything but ASCII letters, digits and - . _ ~ written as
    /// upper-case %XX, so no value can change the path or the query. A lone surrogate becomes U+FFFD.
    /// </summary>
    public static string Escape(string? value)
    {
        if (string.IsNullOrEmpty(value)) return string.Empty;
        var bytes = Encoding.UTF8.GetBytes(value);
        // Three characters per byte is the worst case, so the builder need not grow.
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            if (b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9'
                or (byte)'-' or (byte)'.' or (byte)'_' or (byte)'~')
            {
                sb.Append((char)b);
            }
            else
            {
                // The high four bits give the first digit and the low four the second: "/" is byte
                // 0x2F, so 2 and 15 give "%2F". A "%" in the value is itself written as "%25".
                sb.Append('%').Append("0123456789ABCDEF"[b >> 4]).Append("0123456789ABCDEF"[b & 15]);
            }
        }
        return sb.ToString();
    }

    private static bool IsDotSegment(string escaped) => escaped is "." or "..";

    /// <summary>
    /// Fills a template with escaped values. Null when a value would stand as a whole path segment
    /// "." or "..": address normalisation would drop it with the segment before it and so change the operation.
    /// </summary>
    internal static string? Fill(string template, string?[] values)
    {
        var sb = new StringBuilder(template.Length + 64);
        // Set only by a "?" in the template, because one inside a value has already been escaped.
        // After it, "." and ".." are harmless to the path and are let through.
        var inQuery = false;
        for (var i = 0; i < template.Length; i++)
        {
            var c = template[i];
            if (c == '{')
            {
                var close = template.IndexOf('}', i);
                // Only plain digits are accepted between the braces. A malformed placeholder or an
                // index beyond the values raises an exception.
                var index = int.Parse(template.AsSpan(i + 1, close - i - 1), NumberStyles.None, CultureInfo.InvariantCulture);
                var escaped = Escape(values[index]);
                // Both ends must be checked, since only a value that fills a segment alone
                // matters. In "Team/FindTeam/{0}/{1}/{2}/{3}" a ".." for value 3 follows a slash
                // and ends the template, so Fill returns null. In "Shop/{3}Validation/{0}" it
                // would only give "..Validation", which is an ordinary segment.
                var segmentStart = sb.Length == 0 || sb[^1] == '/';
                var segmentEnd = close + 1 >= template.Length || template[close + 1] is '/' or '?';
                if (!inQuery && segmentStart && segmentEnd && IsDotSegment(escaped)) return null;
                sb.Append(escaped);
                // Moves to the closing brace; the loop's own increment then steps past it.
                i = close;
                continue;
            }
            if (c == '?') inQuery = true;
            sb.Append(c);
        }
        return sb.ToString();
    }

    // ------------------------------------------------------------------ sending

    private static string V => Application.Version;

    /// <summary>
    /// The invariant culture keeps the sign and digits the same whatever the player's regional
    /// settings are.
    /// </summary>
    private static string Id(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Offline play is an ordinary result with status ServiceUnavailable, so callers handle it like
    /// a failed request and need no exception handler.
    /// </summary>
    private static RequestResult OfflineResult => new("The game plays offline: no game-server address is set.", HttpStatusCode.ServiceUnavailable);

    private static RequestResult DotSegmentResult(string operation)
    {
        CLog.Warning($"{operation} was not sent: a value of its address is \".\" or \"..\", which would change the address's path.", null, "OstrelServer");
        return new RequestResult("A value of the address would change its path.", HttpStatusCode.ExpectationFailed);
    }

    /// <summary>
    /// On true only url is meaningful, on false only refused. The offline test comes first, so
    /// offline calls neither fill the template nor log a warning.
    /// </summary>
    private bool TryAddress(string operation, string template, string?[] values, out string url, out RequestResult refused)
    {
        url = string.Empty;
        if (Offline)
        {
            refused = OfflineResult;
            return false;
        }
        var path = Fill(template, values);
        if (path is null)
        {
            refused = DotSegmentResult(operation);
            return false;
        }
        refused = default;
        url = _serverAddress + path;
        return true;
    }

    /// <summary>
    /// The address is built on the calling thread and only the blocking request moves to the pool.
    /// A refusal comes back as an already completed task.
    /// </summary>
    private Task<RequestResult> Get(string operation, string template, IReadOnlyList<(string Name, string Value)> headers, params string?[] values)
    {
        if (!TryAddress(operation, template, values, out var url, out var refused)) return Task.FromResult(refused);
        return Task.Run(() => HttpUtility.GetHttp(url, headers));
    }

    private Task<RequestResult> PostText(string operation, string template, string? text, params string?[] values)
    {
        if (!TryAddress(operation, template, values, out var url, out var refused)) return Task.FromResult(refused);
        var body = text ?? string.Empty;
        return Task.Run(() => HttpUtility.PostHttpText(url, body));
    }

    /// <summary>The record is written here, on the calling thread, so later changes to its arrays cannot reach the body.</summary>
    private Task<RequestResult> PostJson<T>(string operation, string template, T record, long? signer, IReadOnlyList<(string Name, string Value)>? headers, params string?[] values)
        where T : struct
    {
        if (!TryAddress(operation, template, values, out var url, out var refused)) return Task.FromResult(refused);
        var body = RecordSerializer.ToJson(record);
        // A null signer means no validation key is passed. The test is for null and not for a
        // valid id, so player id 0 still produces a key.
        var key = signer is { } id ? HashUtillity.GetValidationCode(id) : null;
        return Task.Run(() => HttpUtility.PostHttpJson(url, body, key, null, headers));
    }

    /// <summary>
    /// An exception from the request passes through to the awaiting caller; it is not turned into a
    /// status.
    /// </summary>
    private static async Task<HttpStatusCode> StatusOnly(Task<RequestResult> request)
        => (await request.ConfigureAwait(false)).ResultCode;
}
