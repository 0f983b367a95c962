/*
 * Describes the HTTP operations the server speaks and recognises raw request targets that belong
 * to them. Building an Operation turns its address template into an anchored regular expression
 * with one capturing group per named hole; Match runs that expression and returns the captured
 * text by hole name. Operations holds the table of entries, the header names and the numeric
 * ranges of some holes. Match looks at the target alone: the method, body kind, schema, signed
 * flag and ranges are data for the caller to apply, and the captured values are still
 * percent-escaped.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace LocalServer;

/// <summary>
/// In the table below the GET entries keep the default None, the POST entries are Text or Json, and
/// the Json ones also name a schema.
/// </summary>
public enum BodyKind
{
    None,
    Text,
    Json,
}

/// <summary>One operation the server speaks: its method, its address with named holes, its headers and its body.</summary>
public sealed class Operation
{
    /// <summary>
    /// Stands in for an omitted header list, so that Headers is not null and can be looped over
    /// without a check.
    /// </summary>
    private static readonly string[] NoHeaders = [];

    private readonly Regex _pattern;
    /// <summary>
    /// The name at index i belongs to capture group i + 1, because group 0 is the whole match.
    /// </summary>
    private readonly string[] _holes;

    /// <summary>
    /// Walks the template from left to right, alternating literal text and holes.
    /// "/Shop/{vendor}Validation/{version}" becomes "^/Shop/(…)Validation/(…)$" with the holes
    /// vendor and version.
    /// </summary>
    public Operation(string name, string method, string template, BodyKind body = BodyKind.None, string? schema = null, bool signed = false, string[]? headers = null)
    {
        Name = name;
        Method = method;
        Template = template;
        Body = body;
        Schema = schema;
        Signed = signed;
        Headers = headers ?? NoHeaders;
        var holes = new List<string>();
        var sb = new StringBuilder("^");
        var i = 0;
        // A hole name is made of letters only; braces around anything else stay literal text that
        // the target would have to contain.
        foreach (Match m in Regex.Matches(template, @"\{([a-zA-Z]+)\}"))
        {
            // The literal stretch before the hole must be escaped: an unescaped "?" from a query
            // would make the character before it optional instead of matching a question mark.
            sb.Append(Regex.Escape(template[i..m.Index]));
            // Only what an escaped value can hold: unreserved characters and upper-case %XX.
            sb.Append("((?:[A-Za-z0-9._~-]|%[0-9A-F]{2})*)");
            // Added in the same order as the groups, which is what lets Match pair names with
            // groups by position.
            holes.Add(m.Groups[1].Value);
            i = m.Index + m.Length;
        }
        // The text after the last hole, or the whole template when it has no holes.
        sb.Append(Regex.Escape(template[i..])).Append('$');
        _pattern = new Regex(sb.ToString(), RegexOptions.CultureInvariant);
        _holes = holes.ToArray();
    }

    public string Name { get; }
    public string Method { get; }
    public string Template { get; }
    public BodyKind Body { get; }
    public string? Schema { get; }
    public bool Signed { get; }
    public string[] Headers { get; }

    /// <summary>The raw values of the holes when the raw target fits the template, else null.</summary>
    public Dictionary<string, string>? Match(string rawTarget)
    {
        // A hole cannot contain "/", "?", "&" or "=", so a value does not run into the next
        // segment or query key. It may be empty: "playerId=" matches with an empty value, while
        // "%2f" in lower case does not fit and gives null. Query keys must come in the template's
        // order.
        var m = _pattern.Match(rawTarget);
        if (!m.Success) return null;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        // For "{vendor}Validation" the group first takes "abcValidation", then backs off until the
        // literal fits, leaving "abc".
        for (var i = 0; i < _holes.Length; i++) values[_holes[i]] = m.Groups[i + 1].Value;
        return values;
    }
}

public static class Operations
{
    public const string GeoPrefix = "/geo/";
    public const string ZoneLookup = "RetriveZoneId";
    public const string ProbePath = "/probe";
    public const string ConnectionProbe = "ConnectionProbe";
    public const string PublicAddressFirst = "PublicAddressFirst";
    public const string PublicAddressSecond = "PublicAddressSecond";

    private const string Get = "GET";
    private const string Post = "POST";
    /// <summary>
    /// Opens the query, so whatever a template adds after it has to start with "&amp;". It also
    /// brings the holes version, token and playerId, which the rest of the template should not name
    /// again, since a repeated name keeps only its last value.
    /// </summary>
    private const string Q = "?version={version}&guid={token}&playerId={playerId}";

    /// <summary>
    /// Built once, when the class is first used, which also compiles the patterns.
    /// </summary>
    public static readonly IReadOnlyList<Operation> All =
    [
        new("SendFeedback", Post, "/Support/Feedback/{version}/{token}/{playerId}", BodyKind.Json, "PlayerFeedback"),
        new("SyncGameData", Post, "/GameData/SyncGameData/{version}/{token}", BodyKind.Json, "PlayerServerData", signed: true),
        new("AuthenticateByDevice", Get, "/Authenticate/AutheticateDevice/{version}/{device}/None", headers: ["device", "ShopState", "MarketId", "Group"]),
        new("GetReferralReward", Get, "/Referral/ReferralReward/{version}/{token}/{playerId}"),
        new("GetReferralCode", Get, "/Referral/ReferralCode/{version}/{token}/{playerId}"),
        new("TryToPromotePlayer", Post, "/Referral/PromotePlayer/{version}/{token}/{playerId}", BodyKind.Text),
        new("PlayersLeaderboard", Get, "/Leaderboard/PlayerLeaderboard" + Q + "&zoneId={zone}"),
        new("TeamsLeaderboard", Get, "/Leaderboard/TeamLeaderboard" + Q + "&zoneId={zone}"),
        new("SendNikeName", Post, "/Authenticate/SetNikeName/{version}/{token}/{playerId}?flagId={flagId}&zoneId={zone}", BodyKind.Text),
        new("PurchaseValidation", Post, "/Shop/{vendor}Validation/{version}?guid={token}&playerId={playerId}", BodyKind.Json, "ValidationToken"),
        new("TryToGetLeagueData", Get, "/League/LeagueData"),
        new("CompleteLeague", Post, "/League/SetLeagueLevel/{version}/{token}", BodyKind.Json, "PlayerLeagueData", signed: true),
        new("SigninPlayer", Post, "/Authenticate/Signin/{version}/{device}/{token}", BodyKind.Json, "PlayerSigninData"),
        new("AuthenticateByUserName", Get, "/Authenticate/LoginAuthentication/{version}/{email}", headers: ["Pass", "MarketId"]),
        new("LoginUser", Post, "/Authenticate/Login/{version}/{token}", BodyKind.Json, "PlayerLoginData", headers: ["Pass"]),
        new("LogoutUser", Get, "/Authenticate/Logout/{version}/{token}/{playerId}/{email}", headers: ["Pass"]),
        new("ForgotPassword", Get, "/Authenticate/ForgotPassword/{version}/{token}/{playerId}/{email}"),
        new("CreateTeam", Post, "/Team/CreateTeam/{version}/{token}", BodyKind.Json, "CreateTeamData"),
        new("JoinTeam", Get, "/Team/JoinTeam/{version}/{token}/{playerId}/{teamId}"),
        new("LeaveTeam", Get, "/Team/LeaveTeam/{version}/{token}/{playerId}"),
        new("CheckTeamState", Get, "/Team/CheckTeamState/{version}/{token}/{playerId}"),
        new("UpdateTeamInfo", Post, "/Team/UpdateTeamInfo/{version}/{token}", BodyKind.Json, "NewTeamInfo"),
        new("TeamMemberInfo", Get, "/Team/TeamMemberInfo/{version}/{token}/{playerId}/{teamId}"),
        new("AvailableTeams", Get, "/Team/AvailableTeam/{version}/{token}/{playerId}/{level}/{zone}"),
        new("FindTeams", Get, "/Team/FindTeam/{version}/{token}/{playerId}/{pattern}"),
        new("GetAllLives", Post, "/Live/AllLives/{version}/{token}", BodyKind.Json, "PlayerUsedLivesData", signed: true),
        new("GetNewLives", Post, "/Live/NewLives/{version}/{token}", BodyKind.Json, "PlayerUsedLivesData", signed: true),
        new("SendUsedLives", Post, "/Live/UseLives/{version}/{token}", BodyKind.Json, "PlayerUsedLivesData", signed: true),
        new("SyncTournamentState", Get, "/Tournament/TournamentState" + Q + "&time={time}"),
        new("TeamTournamentBoard", Get, "/Tournament/TeamTournament" + Q),
        new("StarTournamentBoard", Get, "/Tournament/StarTournament" + Q),
        new("TournamentReward", Get, "/Tournament/{tour}TournamentReward" + Q),
        new("GetAdsConfig", Get, "/Configuration/GetAdsConfig/{version}/{token}/{playerId}"),
        new("TeamFullData", Get, "/Team/TeamFullData" + Q + "&teamId={teamId}"),
        new("ChangeNameAndFlag", Post, "/GameData/ChangeName" + Q + "&flagId={flagId}", BodyKind.Text),
        new(ZoneLookup, Get, GeoPrefix + "json?fields=country"),
        // Pages of the outside world the game reads without a session: the connection probe and two public-address services.
        new(ConnectionProbe, Get, ProbePath),
        new(PublicAddressFirst, Get, "/ip/first"),
        new(PublicAddressSecond, Get, "/ip/second"),
        // The payment server of the browser-payment store back end.
        new("PaymentRequest", Get, "/Zarinpay/PaymentRequest/{game}" + Q + "&purhcaseId={purchase}&lang={lang}"),
        new("ConsumePayment", Post, "/Zarinpay/ConsumePayment/{game}" + Q, BodyKind.Text),
        new("LostPayments", Get, "/Zarinpay/LostPayments/{game}" + Q),
    ];

    /// <summary>The headers the game may send; each operation allows only its own.</summary>
    public static readonly string[] GameHeaders = ["device", "ShopState", "MarketId", "Group", "Pass", "Authorization"];

    /// <summary>Holes that hold whole numbers, with their range.</summary>
    public static readonly IReadOnlyDictionary<string, (long Min, long Max)> NumericHoles = new Dictionary<string, (long, long)>
    {
        // The full range of long makes this a check that the number fits in 64 bits, negative
        // values included; flagId and level must fit in 32 bits.
        ["playerId"] = (long.MinValue, long.MaxValue),
        ["teamId"] = (long.MinValue, long.MaxValue),
        ["time"] = (long.MinValue, long.MaxValue),
        ["flagId"] = (int.MinValue, int.MaxValue),
        ["level"] = (int.MinValue, int.MaxValue),
    };
}
