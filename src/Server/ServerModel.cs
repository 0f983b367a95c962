using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace LocalServer;

public sealed class PlayerState
{
    public long Id { get; set; }
    public string DeviceId { get; set; } = "";
    public string Email { get; set; } = "";
    public string Credential { get; set; } = "";
    public string Token { get; set; } = "";
    public string Nickname { get; set; } = "";
    public int Flag { get; set; }
    public string Zone { get; set; } = "";
    public int Group { get; set; }
    public string ReferralCode { get; set; } = "";
    public int PendingReward { get; set; }
    public bool Promoted { get; set; }
    /// <summary>The progress copy exactly as the game last uploaded it; empty before the first upload.</summary>
    public string Progress { get; set; } = "";
    public int LevelScore { get; set; }
    public int LeagueScore { get; set; }
    public long TeamId { get; set; }
    public int Helps { get; set; }
    /// <summary>The first-team reward: due once the player joins or creates a first team, until it is taken.</summary>
    public bool TeamRewardDue { get; set; }
    public bool HadTeam { get; set; }
    public List<LifeState> Lives { get; set; } = new();
    public List<string> UsedIds { get; set; } = new();
}

public sealed class LifeState
{
    public string LiveId { get; set; } = "";
    public long SenderId { get; set; }
    public string SenderName { get; set; } = "";
    public bool Delivered { get; set; }
}

public sealed class TeamState
{
    public long Id { get; set; }
    public string Name { get; set; } = "";
    public string Description { get; set; } = "";
    public int RequireLevel { get; set; }
    public int Flag { get; set; }
    public int Type { get; set; }
    public string Zone { get; set; } = "";
    public long LeaderId { get; set; }
    public List<long> Members { get; set; } = new();
    public int WeeklyHelps { get; set; }
    /// <summary>Players waiting for the leader of a closed team.</summary>
    public List<long> Requests { get; set; } = new();
    /// <summary>The chat log as the team status carries it: each entry the JSON of one message.</summary>
    public List<string> Messages { get; set; } = new();
}

public sealed class TournamentState
{
    public int Type { get; set; }
    public long TournamentId { get; set; }
    public int RemainSecs { get; set; }
    public bool IsDone { get; set; }
    public List<int> Rewards { get; set; } = new();
    public Dictionary<long, int> Scores { get; set; } = new();
    public Dictionary<long, int> Claimable { get; set; } = new();
    /// <summary>When set, the seconds left are counted to it; <see cref="RemainSecs"/> otherwise.</summary>
    public DateTime? EndsAt { get; set; }
    /// <summary>A player who opens the board takes part, with <see cref="JoinScore"/>.</summary>
    public bool OpenEntry { get; set; }
    public int JoinScore { get; set; }

    public int SecondsLeft(DateTime now) => EndsAt is { } end ? (int)Math.Max(0, (end - now).TotalSeconds) : RemainSecs;
}

public sealed class ModelState
{
    public long NextPlayerId { get; set; } = 1;
    public long NextTeamId { get; set; } = 1;
    public List<PlayerState> Players { get; set; } = new();
    public List<TeamState> Teams { get; set; } = new();
    public List<TournamentState> Tournaments { get; set; } = new();
    public long CrownId { get; set; }
    /// <summary>The team a new device player starts in; 0 for none.</summary>
    public long NewPlayersTeamId { get; set; }
    /// <summary>Last normal level, lowest version, state ("1" stopped).</summary>
    public string LeagueText { get; set; } = "0&0&1";
    public string Country { get; set; } = "Iran";

    /// <summary>Payment authorities not yet consumed, with their player.</summary>
    public Dictionary<string, long> Payments { get; set; } = new();

    /// <summary>What the public-address pages answer.</summary>
    public string PublicAddress { get; set; } = "203.0.113.7";
    public List<string> Feedback { get; set; } = new();
}

/// <summary>
/// What the local server knows: players by device and e-mail, teams, tournaments and the league.
/// With a data folder it is kept in one file, written whole and atomically after each change.
/// </summary>
public sealed class ServerModel
{
    public const string FileName = "server-model.json";
    public const int ReferralReward = 100;
    /// <summary>How many rows each leaderboard list carries at most.</summary>
    public const int BoardLength = 150;

    private static readonly JsonSerializerOptions FileOptions = new() { WriteIndented = true };
    private static readonly JsonSerializerOptions WireOptions = new() { IncludeFields = true };

    private readonly object _gate = new();
    private readonly string? _file;

    public ServerModel(string? dataFolder)
    {
        if (dataFolder is not null)
        {
            Directory.CreateDirectory(dataFolder);
            _file = Path.Combine(dataFolder, FileName);
            if (File.Exists(_file)) State = JsonSerializer.Deserialize<ModelState>(File.ReadAllText(_file), FileOptions) ?? new ModelState();
        }
    }

    public ModelState State { get; private set; } = new();

    /// <summary>Runs a change to the model under its lock and keeps it.</summary>
    public T Change<T>(Func<ModelState, T> change)
    {
        lock (_gate)
        {
            var result = change(State);
            Save();
            return result;
        }
    }

    public T Read<T>(Func<ModelState, T> read)
    {
        lock (_gate) return read(State);
    }

    private void Save()
    {
        if (_file is null) return;
        var temp = _file + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(State, FileOptions));
        File.Move(temp, _file, overwrite: true);
    }

    // ------------------------------------------------------------------ answers

    private static ScriptedAnswer Ok(string text) => new(200, text);
    private static ScriptedAnswer Json(object value) => new(200, JsonSerializer.Serialize(value, WireOptions));
    private static ScriptedAnswer Code(int status) => new(status, "");

    private static long L(Dictionary<string, string> v, string k) => long.Parse(v[k], CultureInfo.InvariantCulture);

    public ScriptedAnswer Answer(string operation, Dictionary<string, string> values, IReadOnlyDictionary<string, string> headers, byte[] body, JsonDocument? document)
    {
        lock (_gate)
        {
            var s = State;
            switch (operation)
            {
                case Operations.ZoneLookup:
                    return Json(new { country = s.Country });
                case Operations.ConnectionProbe:
                    return Ok("ok");
                case Operations.PublicAddressFirst:
                case Operations.PublicAddressSecond:
                    return Ok(s.PublicAddress);
                case "TryToGetLeagueData":
                    return Ok(s.LeagueText);
                case "AuthenticateByDevice":
                {
                    var device = values["device"];
                    var player = s.Players.FirstOrDefault(p => p.DeviceId == device && p.Email.Length == 0) ?? NewPlayer(s, device);
                    var group = headers.TryGetValue("Group", out var g) && g.Length > 0 ? int.Parse(g, CultureInfo.InvariantCulture) : player.Group;
                    player.Group = group;
                    player.Token = NewToken();
                    Save();
                    return Ok(AuthenticationAnswer(player));
                }
                case "AuthenticateByUserName":
                {
                    var player = s.Players.FirstOrDefault(p => p.Email.Length > 0 && p.Email == values["email"]);
                    if (player is null) return Code(204);
                    if (!headers.TryGetValue("Pass", out var pass) || pass != player.Credential) return Code(401);
                    player.Token = NewToken();
                    Save();
                    return Ok(AuthenticationAnswer(player));
                }
            }

            // Everything else names the player by session token.
            var token = values.TryGetValue("token", out var t) ? t : null;
            var caller = token is { Length: > 0 } ? s.Players.FirstOrDefault(p => p.Token == token) : null;
            if (caller is null) return Code(401);
            if (values.ContainsKey("playerId") && L(values, "playerId") != caller.Id) return Code(401);
            var root = document?.RootElement;
            if (root is { } r && r.TryGetProperty("playerId", out var bodyId) && operation is not ("PurchaseValidation") && bodyId.GetInt64() != caller.Id) return Code(401);

            var answer = AnswerFor(s, caller, operation, values, headers, body, root);
            Save();
            return answer;
        }
    }

    private ScriptedAnswer AnswerFor(ModelState s, PlayerState me, string operation, Dictionary<string, string> values, IReadOnlyDictionary<string, string> headers, byte[] body, JsonElement? root)
    {
        var text = Encoding.UTF8.GetString(body);
        switch (operation)
        {
            case "SendFeedback":
                s.Feedback.Add(text);
                return Code(200);
            case "SyncGameData":
            {
                var upload = root!.Value;
                var level = upload.GetProperty("levelIndex").GetInt32();
                var league = upload.GetProperty("leagueLevel").GetInt32();
                // The copy that went further wins. A kept upload is answered with nothing, so the game
                // keeps its own; only a copy of the server's that is ahead goes back, which the game takes.
                if (me.Progress.Length == 0 || level > me.LevelScore || (level == me.LevelScore && league >= me.LeagueScore))
                {
                    me.Progress = text;
                    me.LevelScore = level;
                    me.LeagueScore = league;
                    return Ok("");
                }
                return Ok(me.Progress);
            }
            case "GetReferralReward":
            {
                var reward = me.PendingReward;
                me.PendingReward = 0;
                return Json(new { reward, referralCode = Referral(me) });
            }
            case "GetReferralCode":
                return Ok(Referral(me));
            case "TryToPromotePlayer":
            {
                var inviter = s.Players.FirstOrDefault(p => p.ReferralCode.Length > 0 && p.ReferralCode == text);
                if (inviter is null) return Code(404);
                if (inviter.Id == me.Id || me.Promoted) return Code(409);
                me.Promoted = true;
                inviter.PendingReward += ReferralReward;
                return Code(200);
            }
            case "PlayersLeaderboard":
            {
                object Row(PlayerState p) => new { playerId = p.Id, playerName = p.Nickname, levelIndex = p.LevelScore, leagueIndex = p.LeagueScore, flageId = p.Flag, teamName = TeamName(s, p.TeamId) };
                var all = s.Players.OrderByDescending(p => p.LevelScore + p.LeagueScore).ToList();
                return Json(new { localItems = all.Where(p => p.Zone == values["zone"]).Take(BoardLength).Select(Row), worldItems = all.Take(BoardLength).Select(Row) });
            }
            case "TeamsLeaderboard":
            {
                object Row(TeamState team) => new { id = team.Id, name = team.Name, value = TeamScore(s, team), flageId = team.Flag };
                var all = s.Teams.OrderByDescending(x => TeamScore(s, x)).ToList();
                return Json(new { localItems = all.Where(x => x.Zone == values["zone"]).Take(BoardLength).Select(Row), worldItems = all.Take(BoardLength).Select(Row) });
            }
            case "SendNikeName":
                me.Nickname = text;
                me.Flag = int.Parse(values["flagId"], CultureInfo.InvariantCulture);
                if (me.Zone.Length == 0) me.Zone = values["zone"];
                return Ok(me.Zone);
            case "ChangeNameAndFlag":
                me.Nickname = text;
                me.Flag = int.Parse(values["flagId"], CultureInfo.InvariantCulture);
                return Code(200);
            case "PurchaseValidation":
                return Json(new { itemId = root!.Value.GetProperty("productId").GetString(), purchaseToken = root.Value.GetProperty("purchaseToken").GetString() });
            case "CompleteLeague":
                me.LeagueScore = Math.Max(me.LeagueScore, root!.Value.GetProperty("leagueLevel").GetInt32());
                return Ok(me.LeagueScore.ToString(CultureInfo.InvariantCulture));
            case "SigninPlayer":
            {
                var email = root!.Value.GetProperty("email").GetString()!;
                if (email.Length == 0) return Code(400);
                if (s.Players.Any(p => p.Id != me.Id && p.Email == email)) return Code(409);
                me.Email = email;
                me.Credential = NewToken();
                return Ok(me.Credential);
            }
            case "LoginUser":
            {
                var email = root!.Value.GetProperty("email").GetString()!;
                var account = s.Players.FirstOrDefault(p => p.Email.Length > 0 && p.Email == email);
                if (account is null) return Code(204);
                if (!headers.TryGetValue("Pass", out var pass) || pass != account.Credential) return Code(401);
                account.Token = NewToken();
                return Ok(AuthenticationAnswer(account));
            }
            case "LogoutUser":
                if (!headers.TryGetValue("Pass", out var logoutPass) || logoutPass != me.Credential || me.Email != values["email"]) return Code(401);
                me.Token = "";
                return Code(200);
            case "ForgotPassword":
                return Code(s.Players.Any(p => p.Email.Length > 0 && p.Email == values["email"]) ? 200 : 204);
            case "CreateTeam":
            {
                if (me.TeamId > 0) return Code(252);
                var b = root!.Value;
                var team = new TeamState
                {
                    Id = s.NextTeamId++,
                    Name = b.GetProperty("name").GetString()!,
                    Description = b.GetProperty("description").GetString()!,
                    RequireLevel = b.GetProperty("requireLevel").GetInt32(),
                    Flag = b.GetProperty("flagId").GetInt32(),
                    Type = b.GetProperty("type").GetInt32(),
                    Zone = b.GetProperty("zoneId").GetString()!,
                    LeaderId = me.Id,
                };
                team.Members.Add(me.Id);
                s.Teams.Add(team);
                JoinedTeam(me, team);
                return Ok(team.Id.ToString(CultureInfo.InvariantCulture));
            }
            case "JoinTeam":
            {
                var team = s.Teams.FirstOrDefault(x => x.Id == L(values, "teamId"));
                // the team status codes the game knows: no such team, already in one, full, level too low,
                // and for a closed team a request that waits for the leader (once)
                if (team is null) return Code(204);
                if (me.TeamId > 0) return Code(252);
                if (team.Members.Count >= 50) return Code(250);
                if (me.LevelScore < team.RequireLevel) return Code(253);
                if (team.Type == 1)
                {
                    if (team.Requests.Contains(me.Id)) return Code(208);
                    team.Requests.Add(me.Id);
                    return Code(202);
                }
                team.Members.Add(me.Id);
                JoinedTeam(me, team);
                return Code(200);
            }
            case "LeaveTeam":
            {
                var team = s.Teams.FirstOrDefault(x => x.Id == me.TeamId);
                if (team is null) return Code(404);
                team.Members.Remove(me.Id);
                me.TeamId = 0;
                if (team.Members.Count == 0) s.Teams.Remove(team);
                else if (team.LeaderId == me.Id) team.LeaderId = team.Members[0];
                return Code(200);
            }
            case "CheckTeamState":
                return Ok(me.TeamId.ToString(CultureInfo.InvariantCulture));
            case "UpdateTeamInfo":
            {
                var team = s.Teams.FirstOrDefault(x => x.Id == me.TeamId);
                if (team is null) return Code(404);
                if (team.LeaderId != me.Id) return Code(401);
                var b = root!.Value;
                team.Description = b.GetProperty("description").GetString()!;
                team.Type = b.GetProperty("teamType").GetInt32();
                team.RequireLevel = b.GetProperty("requireLevel").GetInt32();
                return Code(200);
            }
            case "TeamMemberInfo":
            {
                var team = s.Teams.FirstOrDefault(x => x.Id == L(values, "teamId"));
                if (team is null) return Code(404);
                return Json(new { leaderId = team.LeaderId, teamMembers = Members(s, team) });
            }
            case "TeamFullData":
            {
                var team = s.Teams.FirstOrDefault(x => x.Id == L(values, "teamId"));
                if (team is null) return Code(404);
                return Json(new { primaryData = Primary(s, team), membersData = Members(s, team) });
            }
            case "AvailableTeams":
            {
                var level = int.Parse(values["level"], CultureInfo.InvariantCulture);
                var found = s.Teams.Where(x => x.Type == 0 && x.RequireLevel <= level && x.Members.Count < 50).Take(20).Select(x => Primary(s, x));
                return Json(new { foundTeams = found });
            }
            case "FindTeams":
            {
                var pattern = values["pattern"];
                var found = s.Teams.Where(x => x.Name.Contains(pattern, StringComparison.OrdinalIgnoreCase)).Take(20).Select(x => Primary(s, x));
                return Json(new { foundTeams = found });
            }
            case "GetAllLives":
            case "GetNewLives":
            case "SendUsedLives":
            {
                foreach (var used in root!.Value.GetProperty("usedIds").EnumerateArray())
                {
                    var id = used.GetString()!;
                    if (!me.UsedIds.Contains(id)) me.UsedIds.Add(id);
                    me.Lives.RemoveAll(l => l.LiveId == id);
                }
                if (operation == "SendUsedLives") return Code(200);
                var lives = me.Lives.Where(l => operation == "GetAllLives" || !l.Delivered).ToList();
                foreach (var l in lives) l.Delivered = true;
                return Json(new { liveItems = lives.Select(l => new { liveId = l.LiveId, senderId = l.SenderId, senderName = l.SenderName }) });
            }
            case "SyncTournamentState":
            {
                var code = L(values, "time");
                var ticks = code & 0x3FFF_FFFF_FFFF_FFFF;
                if (ticks > DateTime.MaxValue.Ticks || Math.Abs((new DateTime(ticks, DateTimeKind.Utc) - DateTime.UtcNow).TotalHours) > 1) return Code(409);
                return Json(new
                {
                    crownId = s.CrownId,
                    stateItems = s.Tournaments.Select(x => new { type = x.Type, tournamentId = x.TournamentId, remainSecs = x.SecondsLeft(DateTime.UtcNow) }),
                });
            }
            case "StarTournamentBoard":
            {
                var tour = s.Tournaments.FirstOrDefault(x => x.Type == 0);
                if (tour is null) return Code(204);
                if (tour.OpenEntry && !tour.Scores.ContainsKey(me.Id))
                {
                    tour.Scores[me.Id] = tour.JoinScore;
                    var place = tour.Scores.Values.Count(v => v > tour.JoinScore);
                    if (tour.IsDone && place < tour.Rewards.Count) tour.Claimable[me.Id] = tour.Rewards[place];
                }
                var items = tour.Scores.OrderByDescending(kv => kv.Value).Select(kv =>
                {
                    var p = s.Players.FirstOrDefault(x => x.Id == kv.Key);
                    return new { id = kv.Key, flagId = p?.Flag ?? 0, name = p?.Nickname ?? "", teamName = TeamName(s, p?.TeamId ?? 0), teamId = p?.TeamId ?? 0, score = kv.Value };
                });
                return Json(new { items, rewards = tour.Rewards, isDone = tour.IsDone, isClaim = !tour.Claimable.ContainsKey(me.Id), isRemove = tour.IsDone && !tour.Claimable.ContainsKey(me.Id) });
            }
            case "TeamTournamentBoard":
            {
                var tour = s.Tournaments.FirstOrDefault(x => x.Type == 1);
                if (tour is null) return Code(204);
                var joining = tour.OpenEntry && me.TeamId > 0 && !tour.Scores.ContainsKey(me.Id);
                if (joining) tour.Scores[me.Id] = tour.JoinScore;
                var teams = s.Teams.Select(x => new { id = x.Id, name = x.Name, score = x.Members.Sum(m => tour.Scores.GetValueOrDefault(m)), flag = (short)x.Flag })
                    .OrderByDescending(x => x.score).ToList();
                var mine = s.Teams.FirstOrDefault(x => x.Id == me.TeamId);
                if (joining && tour.IsDone)
                {
                    var place = teams.FindIndex(x => x.id == me.TeamId);
                    if (place >= 0 && place < tour.Rewards.Count && teams[place].score > 0) tour.Claimable[me.Id] = tour.Rewards[place];
                }
                var players = (mine?.Members ?? new List<long>()).Select(m => new { id = m, name = s.Players.FirstOrDefault(p => p.Id == m)?.Nickname ?? "", score = tour.Scores.GetValueOrDefault(m) });
                return Json(new { teams, teamPlayers = players, reward = tour.Claimable.GetValueOrDefault(me.Id), rewards = tour.Rewards, isDone = tour.IsDone, isRemove = tour.IsDone && !tour.Claimable.ContainsKey(me.Id) });
            }
            case "TournamentReward":
            {
                var type = values["tour"] switch { "Star" => 0, "Team" => 1, "Chest" => 2, _ => -1 };
                var tour = s.Tournaments.FirstOrDefault(x => x.Type == type);
                if (tour is null || !tour.IsDone || !tour.Claimable.TryGetValue(me.Id, out var reward)) return Code(404);
                tour.Claimable.Remove(me.Id);
                return Ok(reward.ToString(CultureInfo.InvariantCulture));
            }
            case "GetAdsConfig":
                return Json(new { enableState = false, adsItems = Array.Empty<object>() });
            // The payment server: an authority per request, consumed once.
            case "PaymentRequest":
            {
                var authority = "A" + NewToken().Replace("-", "", StringComparison.Ordinal)[..16];
                s.Payments[authority] = me.Id;
                return Ok(authority);
            }
            case "ConsumePayment":
                return s.Payments.TryGetValue(text, out var owner) && owner == me.Id && s.Payments.Remove(text) ? Code(200) : Code(404);
            case "LostPayments":
                return Json(s.Payments.Where(p => p.Value == me.Id).Select(p => p.Key).ToArray());
            default:
                return Code(404);
        }
    }

    private static PlayerState NewPlayer(ModelState s, string device)
    {
        var player = new PlayerState { Id = s.NextPlayerId++, DeviceId = device };
        s.Players.Add(player);
        if (s.Teams.FirstOrDefault(x => x.Id == s.NewPlayersTeamId) is { } team && team.Members.Count < 50)
        {
            team.Members.Add(player.Id);
            player.TeamId = team.Id;
        }
        return player;
    }

    private static string NewToken() => Guid.NewGuid().ToString("D");

    private static string Referral(PlayerState p)
    {
        if (p.ReferralCode.Length == 0) p.ReferralCode = Convert.ToHexString(RandomNumberGenerator.GetBytes(4));
        return p.ReferralCode;
    }

    private static void JoinedTeam(PlayerState me, TeamState team)
    {
        me.TeamId = team.Id;
        if (!me.HadTeam) me.TeamRewardDue = true;
        me.HadTeam = true;
    }

    private static string TeamName(ModelState s, long teamId) => s.Teams.FirstOrDefault(x => x.Id == teamId)?.Name ?? "";

    private static int TeamScore(ModelState s, TeamState team)
        => team.Members.Sum(m => s.Players.FirstOrDefault(p => p.Id == m) is { } p ? p.LevelScore + p.LeagueScore : 0);

    private static object Primary(ModelState s, TeamState team) => new
    {
        teamId = team.Id,
        teamName = team.Name,
        teamDescription = team.Description,
        teamRequierLevel = team.RequireLevel,
        teamFlagId = team.Flag,
        teamType = team.Type,
        teamScore = TeamScore(s, team),
        teamWeeklyHelps = team.WeeklyHelps,
        teamMemberCount = team.Members.Count,
    };

    private static IEnumerable<object> Members(ModelState s, TeamState team)
        => team.Members.Select(m => s.Players.FirstOrDefault(p => p.Id == m)).Where(p => p is not null)
            .Select(p => (object)new { playerId = p!.Id, name = p.Nickname, levelIndex = p.LevelScore, leagueIndex = p.LeagueScore, helps = p.Helps });

    private static string AuthenticationAnswer(PlayerState p)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WritePropertyName("playerCookie");
            w.WriteStartObject();
            w.WriteNumber("playerId", p.Id);
            w.WriteString("avatarName", p.Nickname);
            w.WriteString("playerUserName", p.Email);
            w.WriteString("playerPassword", p.Credential);
            w.WriteString("sessionToken", p.Token);
            w.WriteEndObject();
            w.WritePropertyName("playerServerData");
            if (p.Progress.Length > 0) w.WriteRawValue(p.Progress);
            else
            {
                w.WriteStartObject();
                w.WriteNumber("playerId", p.Id);
                w.WriteEndObject();
            }
            w.WriteNumber("groupId", p.Group);
            w.WriteString("zoneId", p.Zone);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
