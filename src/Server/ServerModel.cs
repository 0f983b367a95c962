/*
 * Turns each named request into a status and a text, with the game's state kept in an IGameStore.
 * Answer serves the requests that need no session, then finds the caller by token and hands on to
 * AnswerFor, which checks input, calls the store and raises events after the store call returns.
 * Sync and the two board methods hold the longer rules for progress and tournaments. FailedChecks
 * counts wrong passwords per account for both account logins, in memory or through a store that
 * several processes share. Open or OpenShared makes the model, and disposing it disposes the
 * store.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using LocalServer.Data;

namespace LocalServer;

/// <summary>The longest text each field takes: the game's own input limits, with room for escapes.</summary>
public static class Limits
{
    /// <summary>
    /// These limits are compared with string.Length, which counts UTF-16 units, so one emoji
    /// outside the basic plane uses two of the 40.
    /// </summary>
    public const int Nickname = 40;
    public const int TeamName = 40;
    public const int Description = 120;
    public const int Chat = 299;
    public const int Feedback = 1000;
    public const int Search = 30;
    public const int ReferralCode = 16;
    public const int Email = 120;
    public const int Password = 120;
    public const int Phone = 20;
    /// <summary>
    /// Answer also applies this to every entry of values, so a field that arrives there cannot be
    /// longer than 200 whatever its own limit says.
    /// </summary>
    public const int ShortText = 200;
    /// <summary>The largest request body; a progress upload with every level's record stays well below it.</summary>
    public const int Body = 256 * 1024;
    /// <summary>
    /// Goes to the store on device sign-in, on joining and when open teams are listed, so the three
    /// work from one cap.
    /// </summary>
    public const int TeamMembers = 50;
    /// <summary>The extra lives a player can hold; a gift beyond it is refused.</summary>
    public const int LifeStorage = 30;
}

/// <summary>
/// The server's answers, from what its store keeps. Every operation reads and writes the rows it
/// concerns; a change is committed before its answer is made.
/// </summary>
public sealed class ServerModel : IDisposable
{
    /// <summary>The old one-file model; read once into the database and then kept aside.</summary>
    public const string FileName = "server-model.json";
    /// <summary>
    /// Handed to Store.Promote with each promotion; what a player then collects comes from
    /// Store.TakeReferralReward.
    /// </summary>
    public const int ReferralReward = 100;
    /// <summary>How many rows each leaderboard list carries at most.</summary>
    public const int BoardLength = 150;

    /// <summary>
    /// Serves only the old model file. Answers use WireOptions, so a change here does not alter
    /// what the game receives.
    /// </summary>
    private static readonly JsonSerializerOptions FileOptions = new() { WriteIndented = true };
    private static readonly JsonSerializerOptions WireOptions = MessageJson.Wire;

    /// <summary>
    /// Makes the export, change and replace in Change one step with regard to other Change and Read
    /// calls on this instance.
    /// </summary>
    private readonly object _snapshotGate = new();
    private readonly FailedChecks _failed = new();

    /// <summary>The count of failed password checks (tests move its clock).</summary>
    public FailedChecks FailedPasswords => _failed;

    /// <summary>
    /// Takes over the store, which Dispose later disposes. A store that does not implement
    /// ISharedInstances makes the cast null, and failures are then counted in this object's memory.
    /// </summary>
    public ServerModel(IGameStore store)
    {
        Store = store;
        // several processes over one database count one account's failures together
        _failed.Shared = store as ISharedInstances;
    }

    /// <summary>A model on the PostgreSQL database of the connection string, which other processes may share.</summary>
    public static ServerModel OpenShared(string connectionString) => new(PostgresGameStore.Open(connectionString));

    /// <summary>A model on the data folder's database (created on first start, the old model file moved in), or in memory.</summary>
    public static ServerModel Open(string? dataFolder)
    {
        // Without a folder the model returns here, before a directory is made or an old model file
        // is looked for.
        if (dataFolder is null) return new ServerModel(SqliteGameStore.InMemory());
        Directory.CreateDirectory(dataFolder);
        // Leaves the folder to its owner alone, mode 700. SetUnixFileMode is not supported on
        // Windows and throws there, hence the test.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dataFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var path = Path.Combine(dataFolder, SqliteGameStore.FileName);
        var old = Path.Combine(dataFolder, FileName);
        // Taken before the store is opened, because opening creates the database file and the
        // answer would then be false every time.
        var fresh = !File.Exists(path);
        ModelState? imported = null;
        if (fresh && File.Exists(old))
        {
            try
            {
                // The old file is parsed before the database exists, so a damaged one stops the
                // start with nothing created, and the next start tries the import again. A file
                // that holds just the word null deserializes to null and counts as damaged too.
                imported = JsonSerializer.Deserialize<ModelState>(File.ReadAllText(old), FileOptions) ?? throw new JsonException("null");
            }
            catch (JsonException e)
            {
                throw new StoreDamagedException(old, "not a model file: " + e.Message);
            }
        }
        var store = SqliteGameStore.Open(path);
        if (imported is not null)
        {
            // The old file is renamed only after Replace has returned, so if that throws, the file
            // still stands under its own name.
            store.Replace(imported);
            File.Move(old, old + ".imported", overwrite: true);
            SqliteGameStore.OwnerOnly(old + ".imported");
        }
        return new ServerModel(store);
    }

    public IGameStore Store { get; }

    public void Dispose() => Store.Dispose();

    /// <summary>Changes the whole world at once (seeding and tests): the store's snapshot, changed, put back in one transaction.</summary>
    public T Change<T>(Func<ModelState, T> change)
    {
        lock (_snapshotGate)
        {
            var s = Store.Export();
            // If the delegate throws, Replace is not reached and the store keeps what it had.
            var result = change(s);
            Store.Replace(s);
            return result;
        }
    }

    /// <summary>
    /// Nothing is written back here, so use Change for a delegate that alters the state.
    /// </summary>
    public T Read<T>(Func<ModelState, T> read)
    {
        lock (_snapshotGate) return read(Store.Export());
    }

    // ------------------------------------------------------------------ answers

    private static ScriptedAnswer Ok(string text) => new(200, text);
    private static ScriptedAnswer Json(object value) => new(200, JsonSerializer.Serialize(value, WireOptions));
    /// <summary>
    /// The status is the whole answer here, as with 204 from TeamFullData when no team has the id.
    /// </summary>
    private static ScriptedAnswer Code(int status) => new(status, "");

    /// <summary>
    /// Expects the key to be present and its text to be a number; otherwise it throws instead of
    /// giving a status. The invariant culture keeps the result the same under any machine locale.
    /// </summary>
    private static long L(Dictionary<string, string> v, string k) => long.Parse(v[k], CultureInfo.InvariantCulture);
    private static int I(Dictionary<string, string> v, string k) => int.Parse(v[k], CultureInfo.InvariantCulture);

    /// <summary>
    /// Null counts as too long, so one call refuses both cases; a text of exactly limit characters
    /// passes.
    /// </summary>
    private static bool TooLong(string? text, int limit) => text is null || text.Length > limit;

    /// <summary>
    /// The body is expected to have passed its schema already, because this method and AnswerFor
    /// read properties without testing that they are present or of the right type.
    /// </summary>
    public ScriptedAnswer Answer(string operation, Dictionary<string, string> values, IReadOnlyDictionary<string, string> headers, byte[] body, JsonDocument? document)
    {
        // no field of any request is longer than the longest text the game writes
        foreach (var v in values.Values)
            if (v.Length > Limits.ShortText) return Code(414);
        // These cases return before the token is looked at, since their callers may not have a
        // session yet.
        switch (operation)
        {
            case Operations.ZoneLookup:
                return Json(new { country = Store.World().Country });
            case Operations.ConnectionProbe:
                return Ok("ok");
            case Operations.PublicAddressFirst:
            case Operations.PublicAddressSecond:
                return Ok(Store.World().PublicAddress);
            case "TryToGetLeagueData":
                return Ok(Store.World().LeagueText);
            case "AuthenticateByDevice":
            {
                var device = values["device"];
                if (TooLong(device, Limits.ShortText)) return Code(400);
                // The header is optional: absent or empty gives null, so the store can tell no
                // group from group 0.
                int? group = headers.TryGetValue("Group", out var g) && g.Length > 0 ? int.Parse(g, CultureInfo.InvariantCulture) : null;
                // The answer sends the token of the returned row, not the one made here, so the
                // store decides which token holds.
                var player = Store.AuthenticateDevice(device, group, NewToken(), Limits.TeamMembers);
                return Ok(AuthenticationAnswer(player, "", ""));
            }
            case "AuthenticateByUserName":
            {
                var email = values["email"];
                var account = Store.Account(email);
                if (account is null) return Code(204);
                // Tested before the credential, so a blocked account gets 429 even when it sends
                // the right one.
                if (_failed.Blocked(account.PlayerId)) return Code(429);
                // Pass holds a credential handed out by SigninPlayer or LoginUser here, not the
                // password, so it is hashed and looked up among those kept for the account. A
                // missing header counts as a failed check.
                if (!headers.TryGetValue("Pass", out var pass) || !Store.HasCredential(account.PlayerId, Passwords.CredentialHash(pass)))
                {
                    _failed.Count(account.PlayerId);
                    return Code(401);
                }
                var token = NewToken();
                // Stored before the player is read below, so that the row in the answer carries
                // the new token.
                Store.SetToken(account.PlayerId, token);
                return Ok(AuthenticationAnswer(Store.Player(account.PlayerId)!, email, pass));
            }
        }

        // Everything else names the player by session token.
        var caller = values.TryGetValue("token", out var t) ? Store.PlayerByToken(t) : null;
        if (caller is null) return Code(401);
        // A request may name the player beside the token, and the two must agree, or one player's
        // session could be used with another's id.
        if (values.ContainsKey("playerId") && L(values, "playerId") != caller.Id) return Code(401);
        var root = document?.RootElement;
        // The body's playerId is held to the same rule, and a record without one, such as
        // PlayerFeedback, passes. PurchaseValidation is exempt; its case reads no playerId from
        // the body.
        if (root is { } r && r.TryGetProperty("playerId", out var bodyId) && operation is not "PurchaseValidation" && bodyId.GetInt64() != caller.Id) return Code(401);
        return AnswerFor(caller, operation, values, headers, body, root);
    }

    /// <summary>
    /// The row in me was read before the operation began, and the cases that raise ScoreChanged
    /// compare the new scores with the ones in it.
    /// </summary>
    private ScriptedAnswer AnswerFor(PlayerRow me, string operation, Dictionary<string, string> values, IReadOnlyDictionary<string, string> headers, byte[] body, JsonElement? root)
    {
        // Some operations take the raw body as their one argument, such as a nickname or a
        // referral code; the others read JSON fields through S.
        var text = Encoding.UTF8.GetString(body);
        // Only for operations with a JSON body: it fails if root is null or the key is absent.
        string S(string key) => root!.Value.GetProperty(key).GetString()!;
        switch (operation)
        {
            case "SendFeedback":
                if (TooLong(S("content"), Limits.Feedback) || TooLong(S("email"), Limits.Email) || TooLong(S("marketId"), Limits.ShortText)) return Code(413);
                // The whole body is kept as it was sent, not just the fields checked above.
                Store.AddFeedback(me.Id, text);
                return Code(200);
            case "SyncGameData":
                return Sync(me, root!.Value);
            case "GetReferralReward":
                // NewReferralCode is passed as a method and not called here, so the store decides
                // when to draw a code and can draw again.
                return Json(new { reward = Store.TakeReferralReward(me.Id), referralCode = Store.ReferralCode(me.Id, NewReferralCode) });
            case "GetReferralCode":
                return Ok(Store.ReferralCode(me.Id, NewReferralCode));
            case "TryToPromotePlayer":
                // An over-long code gets the answer of an unknown one, without asking the store.
                if (TooLong(text, Limits.ReferralCode)) return Code(204);
                return Code(Store.Promote(me.Id, text, ReferralReward) switch
                {
                    PromoteOutcome.Done => 200,
                    PromoteOutcome.NoCode => 204,
                    PromoteOutcome.AlreadyPromoted => 208,
                    _ => 406,
                });
            case "PlayersLeaderboard":
            {
                // The member names feed the serializer, so they are part of the wire format,
                // "flageId" included; renaming one changes the answer.
                object Row((PlayerRow P, string Team) x) => new { playerId = x.P.Id, playerName = x.P.Nickname, levelIndex = x.P.LevelScore, leagueIndex = x.P.LeagueScore, flageId = x.P.Flag, teamName = x.Team };
                // Both lists come from the same query; null in place of the zone gives the world
                // list.
                return Json(new { localItems = Store.TopPlayers(values["zone"], BoardLength).Select(Row), worldItems = Store.TopPlayers(null, BoardLength).Select(Row) });
            }
            case "TeamsLeaderboard":
            {
                object Row(TeamRow team) => new { id = team.Id, name = team.Name, value = team.Score, flageId = team.Flag };
                return Json(new { localItems = Store.TopTeams(values["zone"], BoardLength).Select(Row), worldItems = Store.TopTeams(null, BoardLength).Select(Row) });
            }
            case "SendNikeName":
                // Trimming serves this test only: a name of nothing but blanks is refused, while
                // any other goes to the store with the spaces it came with.
                if (text.Trim().Length == 0 || TooLong(text, Limits.Nickname)) return Code(406);
                return Ok(Store.SetNickname(me.Id, text, I(values, "flagId"), values["zone"]));
            case "ChangeNameAndFlag":
                if (text.Trim().Length == 0 || TooLong(text, Limits.Nickname)) return Code(406);
                Store.SetNameAndFlag(me.Id, text, I(values, "flagId"));
                return Code(200);
            case "PurchaseValidation":
                if (TooLong(S("productId"), Limits.ShortText) || TooLong(S("purchaseToken"), 4096) || TooLong(S("purchasePayload"), 4096)) return Code(413);
                return Json(new { itemId = S("productId"), purchaseToken = S("purchaseToken") });
            case "CompleteLeague":
            {
                // The report names the league level just won; the answer is the one to play next.
                int won = root!.Value.GetProperty("leagueLevel").GetInt32();
                // int.MaxValue is refused because won + 1 would overflow. A report of league 4
                // asks the store for 5.
                if (won < 1 || won >= int.MaxValue) return Code(406);
                // The store's result is what gets answered, not won + 1. Listeners hear of it only
                // if it differs from the score in me and the player is in a team.
                var league = Store.RaiseLeagueScore(me.Id, won + 1);
                if (me.TeamId > 0 && league != me.LeagueScore) ScoreChanged?.Invoke(me.TeamId, me.Id, me.LevelScore, league);
                return Ok(league.ToString(CultureInfo.InvariantCulture));
            }
            case "SigninPlayer":
            {
                var email = S("email");
                var password = S("password");
                if (email.Length == 0 || password.Length == 0 || TooLong(email, Limits.Email) || TooLong(password, Limits.Password) || TooLong(S("phoneNumber"), Limits.Phone)
                    || TooLong(S("deviceName"), Limits.ShortText) || TooLong(S("marketId"), Limits.ShortText))
                    return Code(406);
                // Register comes first because its false ends the case with 208, before any
                // credential is made for the player.
                if (!Store.Register(me.Id, email, Passwords.Hash(password))) return Code(208);
                // The player gets a generated credential for later sign-ins in place of the
                // password. The store receives only its hash, so this answer is where the plain
                // value is handed over.
                var credential = Passwords.NewCredential();
                Store.AddCredential(me.Id, Passwords.CredentialHash(credential));
                return Ok(credential);
            }
            case "LoginUser":
            {
                var email = S("email");
                // An over-long address is treated as an unknown one and ends in 204 below.
                var account = TooLong(email, Limits.Email) ? null : Store.Account(email);
                if (account is null) return Code(204);
                if (_failed.Blocked(account.PlayerId)) return Code(429);
                // Unlike in AuthenticateByUserName, the header carries the password itself here,
                // checked against the stored hash. Both operations count failures under the same
                // account, so they share one allowance.
                if (!headers.TryGetValue("Pass", out var pass) || TooLong(pass, Limits.Password) || !Passwords.Verify(pass, account.Password))
                {
                    _failed.Count(account.PlayerId);
                    return Code(401);
                }
                // From here the work is on account.PlayerId, which need not be the player whose
                // token came with the request. The token is set before the row is read, so the
                // answer carries the new one.
                var credential = Passwords.NewCredential();
                Store.AddCredential(account.PlayerId, Passwords.CredentialHash(credential));
                Store.SetToken(account.PlayerId, NewToken());
                return Ok(AuthenticationAnswer(Store.Player(account.PlayerId)!, account.Email, credential));
            }
            case "LogoutUser":
            {
                // The empty test keeps a player who has no account from matching an empty email in
                // values.
                if (!headers.TryGetValue("Pass", out var pass) || me.Email.Length == 0 || me.Email != values["email"]) return Code(401);
                var key = Passwords.CredentialHash(pass);
                if (!Store.HasCredential(me.Id, key)) return Code(401);
                // Removes just the credential that was sent, so others kept for the account still
                // work, whereas the token is cleared for the player as a whole.
                Store.RemoveCredential(me.Id, key);
                Store.SetToken(me.Id, "");
                return Code(200);
            }
            case "ForgotPassword":
                // no mail leaves this server; the answer says only whether the account exists
                return Code(Store.Account(values["email"]) is null ? 204 : 200);
            case "CreateTeam":
            {
                var name = S("name");
                var description = S("description");
                var type = root!.Value.GetProperty("type").GetInt32();
                // Types other than 0 and 1 are refused, as in UpdateTeamInfo, so a team cannot
                // gain a third type through either request.
                if (name.Trim().Length == 0 || TooLong(name, Limits.TeamName) || TooLong(description, Limits.Description) || TooLong(S("zoneId"), Limits.ShortText) || type is not (0 or 1))
                    return Code(406);
                var id = Store.CreateTeam(me.Id, new NewTeam(name, description, root.Value.GetProperty("requireLevel").GetInt32(), root.Value.GetProperty("flagId").GetInt32(), type, S("zoneId")));
                // Null means that the store made no team; the answer is 252, the status JoinStatus
                // gives to a player who is already in one.
                return id is { } teamId ? Ok(teamId.ToString(CultureInfo.InvariantCulture)) : Code(252);
            }
            case "JoinTeam":
            {
                var teamId = L(values, "teamId");
                var outcome = Store.Join(me.Id, teamId, Limits.TeamMembers, DateTime.UtcNow);
                // Only the two outcomes that changed something are announced. AlreadyRequested,
                // for one, raises no event, so a repeated request does not notify the leader
                // again.
                if (outcome == JoinOutcome.Joined) Joined?.Invoke(teamId, me.Id);
                if (outcome == JoinOutcome.Requested) Requested?.Invoke(teamId, me.Id);
                return Code(JoinStatus(outcome));
            }
            case "LeaveTeam":
            {
                // Null means there was nothing to leave, so no event is raised.
                var left = Store.Leave(me.Id);
                if (left is null) return Code(204);
                Left?.Invoke(left, me.Id);
                return Code(200);
            }
            case "CheckTeamState":
                return Ok(me.TeamId.ToString(CultureInfo.InvariantCulture));
            case "UpdateTeamInfo":
            {
                var description = S("description");
                var type = root!.Value.GetProperty("teamType").GetInt32();
                if (TooLong(description, Limits.Description) || type is not (0 or 1)) return Code(406);
                var level = root.Value.GetProperty("requireLevel").GetInt32();
                // The store judges whether the caller may edit and says so in the outcome. The
                // request names no team, so the event takes the team from me.
                var outcome = Store.Edit(me.Id, description, type, level);
                if (outcome == TeamEditOutcome.Done) Edited?.Invoke(me.TeamId, description, type, level);
                return Code(outcome switch { TeamEditOutcome.Done => 200, TeamEditOutcome.NotLeader => 401, _ => 204 });
            }
            case "TeamMemberInfo":
            {
                var team = Store.Team(L(values, "teamId"));
                if (team is null) return Code(204);
                return Json(new { leaderId = team.LeaderId, teamMembers = Members(team.Id) });
            }
            case "TeamFullData":
            {
                var team = Store.Team(L(values, "teamId"));
                if (team is null) return Code(204);
                return Json(new { primaryData = Primary(team), membersData = Members(team.Id) });
            }
            case "AvailableTeams":
                return Json(new { foundTeams = Store.OpenTeams(I(values, "level"), Limits.TeamMembers, 20).Select(Primary) });
            case "FindTeams":
                if (TooLong(values["pattern"], Limits.Search)) return Code(414);
                return Json(new { foundTeams = Store.FindTeams(values["pattern"], 20).Select(Primary) });
            case "GetAllLives":
            case "GetNewLives":
            case "SendUsedLives":
            {
                var used = root!.Value.GetProperty("usedIds").EnumerateArray().Select(x => x.GetString()!).ToArray();
                // One id over 64 characters refuses the whole request before the store is touched.
                if (used.Length > 1000 || used.Any(u => u.Length > 64)) return Code(413);
                // The last argument is false for GetAllLives alone. SendUsedLives runs the same
                // call but is answered with the status only.
                var lives = Store.TakeLives(me.Id, used, operation != "GetAllLives");
                if (operation == "SendUsedLives") return Code(200);
                return Json(new { liveItems = lives.Select(l => new { liveId = l.LiveId, senderId = l.SenderId, senderName = l.SenderName }) });
            }
            case "SyncTournamentState":
            {
                // The game sends its clock as a date code. A code that does not decode, or a clock
                // more than an hour off the server's UTC either way, gets 409: 61 minutes fast is
                // refused, 59 is not.
                if (MessageJson.FromDateCode(L(values, "time")) is not { } clock || Math.Abs((clock - DateTime.UtcNow).TotalHours) > 1) return Code(409);
                // Read once, so the seconds left of all tournaments are measured from the same
                // moment.
                var now = DateTime.UtcNow;
                return Json(new
                {
                    crownId = Store.World().CrownId,
                    stateItems = Store.Tournaments().Select(x => new { type = x.Type, tournamentId = x.TournamentId, remainSecs = x.SecondsLeft(now) }),
                });
            }
            case "StarTournamentBoard":
                return StarBoard(me);
            case "TeamTournamentBoard":
                return TeamBoard(me);
            case "TournamentReward":
            {
                // An unknown name becomes -1, a type that none of the three names uses, and is
                // meant to end in the 404 below.
                var type = values["tour"] switch { "Star" => 0, "Team" => 1, "Chest" => 2, _ => -1 };
                var tour = Store.Tournaments().FirstOrDefault(x => x.Type == type);
                if (tour is null || !tour.IsDone) return Code(404);
                // Null from Claim means that this player has nothing to collect, which gets the
                // same 404 as an unfinished tournament.
                return Store.Claim(type, me.Id) is { } reward ? Ok(reward.ToString(CultureInfo.InvariantCulture)) : Code(404);
            }
            case "GetAdsConfig":
                return Json(new { enableState = false, adsItems = Array.Empty<object>() });
            // The payment server: an authority per request, consumed once.
            case "PaymentRequest":
            {
                // Eight random bytes give "A" and 16 hex digits, 17 characters in all, well within
                // the length ConsumePayment accepts.
                var authority = "A" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
                Store.AddPayment(authority, me.Id);
                return Ok(authority);
            }
            case "ConsumePayment":
                // The caller's id goes along with the authority, and a refusal by the store looks
                // the same as an over-long text.
                return TooLong(text, Limits.ShortText) ? Code(404) : Store.ConsumePayment(text, me.Id) ? Code(200) : Code(404);
            case "LostPayments":
                return Json(Store.Payments(me.Id));
            default:
                return Code(404);
        }
    }

    /// <summary>A player joined a team (by id), so its members hear of it.</summary>
    public event Action<long, long>? Joined;

    /// <summary>A player asked to join a closed team; its leader hears of it.</summary>
    public event Action<long, long>? Requested;

    /// <summary>
    /// Carries the store's result, because the player has already left when the handlers run.
    /// </summary>
    public event Action<LeaveResult, long>? Left;

    /// <summary>
    /// Raised with team, description, type and required level. As with the other events here,
    /// handlers run inside the request: a slow one delays the answer, and one that throws takes its
    /// place although the store has already changed.
    /// </summary>
    public event Action<long, string, int, int>? Edited;

    /// <summary>A member's level or league score changed (team, player, level, league).</summary>
    public event Action<long, long, int, int>? ScoreChanged;

    /// <summary>
    /// An outcome without an arm of its own falls to 253, so a new JoinOutcome value needs an arm
    /// here to be told apart.
    /// </summary>
    public static int JoinStatus(JoinOutcome outcome) => outcome switch
    {
        JoinOutcome.Joined => 200,
        JoinOutcome.Requested => 202,
        JoinOutcome.AlreadyRequested => 208,
        JoinOutcome.NoTeam => 204,
        JoinOutcome.InTeam => 252,
        JoinOutcome.Full => 250,
        _ => 253,
    };

    // ------------------------------------------------------------------ progress

    /// <summary>The last shipped level and league level the server takes; a copy past them is not a game's.</summary>
    public const int MaxLevel = 100_000;

    /// <summary>
    /// Level decides first and league breaks a tie. With the server at level 20 and league 3, an
    /// upload of 21 and 1 is kept, so is 20 and 3, but 20 and 2 gets the server's copy back. The
    /// first upload is kept whatever its level, since Progress is still empty.
    /// </summary>
    private ScriptedAnswer Sync(PlayerRow me, JsonElement upload)
    {
        var level = upload.GetProperty("levelIndex").GetInt32();
        var league = upload.GetProperty("leagueLevel").GetInt32();
        var stars = upload.GetProperty("earnStarts").GetInt32();
        // One figure out of range refuses the whole upload before anything is stored. Power-up
        // counts may go down to -1, booster counts only to 0.
        if (level is < 0 or > MaxLevel || league is < 0 or > MaxLevel || stars < 0
            || upload.GetProperty("powerUpCounts").GetArrayLength() > 16 || upload.GetProperty("boostCounts").GetArrayLength() > 16
            || upload.GetProperty("powerUpCounts").EnumerateArray().Any(x => x.GetInt32() < -1) || upload.GetProperty("boostCounts").EnumerateArray().Any(x => x.GetInt32() < 0)
            || upload.GetProperty("levelsMeta").GetArrayLength() > 2000)
            return Code(406);
        // The copy that went further wins. A kept upload is answered with nothing, so the game keeps
        // its own; only the server's copy, when it is ahead, goes back, which the game takes.
        if (me.Progress.Length == 0 || level > me.LevelScore || (level == me.LevelScore && league >= me.LeagueScore))
        {
            Store.SaveProgress(me.Id, OwnedProgress(upload), level, league);
            // An upload at the same level and league is still saved, as its coins or counts may
            // differ, but there is no new score to announce.
            if (me.TeamId > 0 && (level != me.LevelScore || league != me.LeagueScore)) ScoreChanged?.Invoke(me.TeamId, me.Id, level, league);
            return Ok("");
        }
        return Ok(ServerCopy(me));
    }

    /// <summary>The fields of an upload that the game sends for real; team, flag and locks are the server's own.</summary>
    private static string OwnedProgress(JsonElement upload)
    {
        using var stream = new MemoryStream();
        // The writer buffers, so it must be disposed, which flushes it, before the stream is read
        // below.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            foreach (var key in new[] { "coinCount", "powerUpCounts", "boostCounts", "levelIndex", "leagueLevel", "earnStarts", "levelsMeta" })
            {
                w.WritePropertyName(key);
                // Each value is written on as parsed, with no check of its own; Sync has tested
                // the ranges by then. WriteServerCopy later finds these keys by name, so a key
                // dropped here comes back as its fallback.
                upload.GetProperty(key).WriteTo(w);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>The levels above which each power-up is unlocked, in the game's order.</summary>
    private static readonly int[] PowerUpUnlockAbove = [7, 11, 18, 24, 32];

    /// <summary>Boosters unlock on the level after the fifth.</summary>
    private const int BoostersLockedUpTo = 5;

    /// <summary>The player's progress as the server has it: the uploaded fields with team, flag and locks the server's.</summary>
    public static string ServerCopy(PlayerRow p)
    {
        using var stream = new MemoryStream();
        // Takes the encoder of WireOptions so that this hand-written text escapes characters the
        // same way as answers made by Json.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = WireOptions.Encoder }))
        {
            WriteServerCopy(w, p);
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Writes one complete object, so it can stand alone or follow a property name, as in
    /// AuthenticationAnswer. The keys come in the order that Schemas lists for PlayerServerData.
    /// </summary>
    private static void WriteServerCopy(Utf8JsonWriter w, PlayerRow p)
    {
        // Progress is empty until the first upload; kept is then null and every copied field takes
        // its fallback.
        JsonDocument? kept = p.Progress.Length > 0 ? JsonDocument.Parse(p.Progress) : null;
        try
        {
            var k = kept?.RootElement;
            void Copy(string key, Action fallback)
            {
                w.WritePropertyName(key);
                if (k is { } e && e.TryGetProperty(key, out var v)) v.WriteTo(w);
                else fallback();
            }
            var level = p.LevelScore;
            w.WriteStartObject();
            w.WriteNumber("playerId", p.Id);
            w.WriteStartArray("isPowerUpLock");
            // True means locked. At level 12 the five values are false, false, true, true, true,
            // since 12 is above 7 and 11 but not above 18.
            foreach (var above in PowerUpUnlockAbove) w.WriteBooleanValue(level <= above);
            w.WriteEndArray();
            Copy("coinCount", () => w.WriteNumberValue(0));
            Copy("powerUpCounts", () => { w.WriteStartArray(); w.WriteEndArray(); });
            Copy("boostCounts", () => { w.WriteStartArray(); w.WriteEndArray(); });
            // Level and league come from the row, not from the kept JSON, because CompleteLeague
            // moves the league on without an upload.
            w.WriteNumber("levelIndex", level);
            w.WriteNumber("leagueLevel", p.LeagueScore);
            Copy("earnStarts", () => w.WriteNumberValue(0));
            w.WriteBoolean("isBoostLock", level <= BoostersLockedUpTo);
            w.WriteNumber("teamId", p.TeamId);
            w.WriteNumber("flagId", p.Flag);
            Copy("levelsMeta", () => { w.WriteStartArray(); w.WriteEndArray(); });
            w.WriteEndObject();
        }
        finally
        {
            // Must wait until the last Copy is done, since k reads from the document's memory.
            kept?.Dispose();
        }
    }

    // ------------------------------------------------------------------ tournaments

    private ScriptedAnswer StarBoard(PlayerRow me)
    {
        var tour = Store.Tournaments().FirstOrDefault(x => x.Type == 0);
        if (tour is null) return Code(204);
        var entries = Store.Entries(0);
        // In an open tournament, looking at the board is what enters the caller, once; later views
        // find the entry and skip this block.
        if (tour.OpenEntry && entries.All(e => e.PlayerId != me.Id))
        {
            // Counts the strictly better scores, so place starts at 0 and a tie goes to the
            // newcomer. With 90, 88 and 86 on the board and a join score of 89, place is 1 and the
            // second reward is claimable.
            var place = entries.Count(e => e.Score > tour.JoinScore);
            Store.Enter(0, me.Id, tour.JoinScore, tour.IsDone && place < tour.Rewards.Count ? tour.Rewards[place] : null);
            // Read again so that the caller's new row is in the answer.
            entries = Store.Entries(0);
        }
        var mine = entries.FirstOrDefault(e => e.PlayerId == me.Id);
        var claimable = mine?.Claimable is not null;
        var items = entries.Select(e =>
        {
            // An entry whose player or team the store does not find is shown with zeros and empty
            // names instead of failing the whole board.
            var p = Store.Player(e.PlayerId);
            var teamName = p is { TeamId: > 0 } ? Store.Team(p.TeamId)?.Name ?? "" : "";
            return new { id = e.PlayerId, flagId = p?.Flag ?? 0, name = p?.Nickname ?? "", teamName, teamId = p?.TeamId ?? 0, score = e.Score };
        }).ToArray();
        // While a reward waits, isClaim and isRemove are both false. With none waiting, isClaim is
        // true at once, but isRemove also needs the tournament to be over.
        return Json(new { items, rewards = tour.Rewards, isDone = tour.IsDone, isClaim = !claimable, isRemove = tour.IsDone && !claimable });
    }

    private ScriptedAnswer TeamBoard(PlayerRow me)
    {
        var tour = Store.Tournaments().FirstOrDefault(x => x.Type == 1);
        if (tour is null) return Code(204);
        var entries = Store.Entries(1);
        // A player without a team is not entered, because scores count here only as part of a
        // team's total.
        var joining = tour.OpenEntry && me.TeamId > 0 && entries.All(e => e.PlayerId != me.Id);
        var scores = entries.ToDictionary(e => e.PlayerId, e => e.Score);
        // Put in before the totals are summed, so the ranking below already includes the newcomer;
        // the entry itself is stored later, together with its claim.
        if (joining) scores[me.Id] = tour.JoinScore;
        // int.MaxValue keeps the list from being cut, since each team's place must be known. A
        // member without an entry adds 0, and the sort is stable, so teams with equal totals keep
        // the order the store gave.
        var teams = Store.TopTeams(null, int.MaxValue)
            .Select(x => new { id = x.Id, name = x.Name, score = Store.Members(x.Id).Sum(m => scores.GetValueOrDefault(m.PlayerId)), flag = (short)x.Flag })
            .OrderByDescending(x => x.score).ToList();
        if (joining)
        {
            int? claim = null;
            if (tour.IsDone)
            {
                var place = teams.FindIndex(x => x.id == me.TeamId);
                // A total of 0 earns nothing even at a rewarded place. With rewards 1000, 600 and
                // 300, a team at index 2 with a positive total makes 300 claimable.
                if (place >= 0 && place < tour.Rewards.Count && teams[place].score > 0) claim = tour.Rewards[place];
            }
            Store.Enter(1, me.Id, tour.JoinScore, claim);
        }
        // Read after Enter, so a claim made just now is included. The answer sends 0 for no
        // reward, while isRemove tests for null.
        var reward = Store.Entries(1).FirstOrDefault(e => e.PlayerId == me.Id)?.Claimable;
        var players = (me.TeamId > 0 ? Store.Members(me.TeamId) : []).Select(m => new { id = m.PlayerId, name = m.Name, score = scores.GetValueOrDefault(m.PlayerId) });
        return Json(new { teams, teamPlayers = players, reward = reward ?? 0, rewards = tour.Rewards, isDone = tour.IsDone, isRemove = tour.IsDone && reward is null });
    }

    // ------------------------------------------------------------------ records

    public static string NewToken() => Guid.NewGuid().ToString("D");

    /// <summary>
    /// Four random bytes give eight hex digits, within the 16 characters that TryToPromotePlayer
    /// accepts.
    /// </summary>
    private static string NewReferralCode() => Convert.ToHexString(RandomNumberGenerator.GetBytes(4));

    /// <summary>
    /// TeamFullData, AvailableTeams and FindTeams all send this shape, so a key changed here
    /// changes three answers.
    /// </summary>
    public static object Primary(TeamRow team) => new
    {
        teamId = team.Id,
        teamName = team.Name,
        teamDescription = team.Description,
        teamRequierLevel = team.RequireLevel,
        teamFlagId = team.Flag,
        teamType = team.Type,
        teamScore = team.Score,
        teamWeeklyHelps = team.WeeklyHelps,
        teamMemberCount = team.MemberCount,
    };

    /// <summary>
    /// The cast to object lets rows of an anonymous type leave the method as an array.
    /// </summary>
    public object[] Members(long teamId) => Store.Members(teamId)
        .Select(p => (object)new { playerId = p.PlayerId, name = p.Name, levelIndex = p.LevelScore, leagueIndex = p.LeagueScore, helps = p.Helps }).ToArray();

    /// <summary>
    /// One answer for all three ways of signing in; a device sign-in passes an empty user name and
    /// credential. The token sent is the one in p, so p must be read after the token was stored.
    /// </summary>
    private static string AuthenticationAnswer(PlayerRow p, string userName, string credential)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = WireOptions.Encoder }))
        {
            w.WriteStartObject();
            w.WritePropertyName("playerCookie");
            w.WriteStartObject();
            w.WriteNumber("playerId", p.Id);
            w.WriteString("avatarName", p.Nickname);
            w.WriteString("playerUserName", userName);
            w.WriteString("playerPassword", credential);
            w.WriteString("sessionToken", p.Token);
            w.WriteEndObject();
            w.WritePropertyName("playerServerData");
            // Supplies the value of the property name just written, so nothing may be written
            // between the two.
            WriteServerCopy(w, p);
            w.WriteNumber("groupId", p.Group);
            w.WriteString("zoneId", p.Zone);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}

/// <summary>
/// Failed password checks a minute, per account: after a few, further checks are refused until the
/// window has passed. Successful checks are never counted.
/// </summary>
public sealed class FailedChecks
{
    /// <summary>
    /// The fifth failure brings the count to the limit, and the sixth check is the first to be
    /// refused.
    /// </summary>
    public const int Allowed = 5;
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Guards _failures, which requests on several threads may reach at once and which Dictionary
    /// does not protect by itself.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Start is the time of the first failure in the window and Count the number since then, that
    /// one included.
    /// </summary>
    private readonly Dictionary<long, (DateTime Start, int Count)> _failures = new();

    /// <summary>
    /// Both the local and the shared path take the time from here, so a replaced clock moves both.
    /// </summary>
    public Func<DateTime> Clock { get; set; } = () => DateTime.UtcNow;

    /// <summary>Where the counts live when several processes serve the accounts; null keeps them here.</summary>
    internal ISharedInstances? Shared { get; set; }

    public bool Blocked(long account)
    {
        // The store is given the start of the window, one minute before now, so no times are kept
        // here for shared counts.
        if (Shared is { } shared) return shared.FailedChecks(account, Clock() - Window) >= Allowed;
        lock (_gate)
        {
            if (!_failures.TryGetValue(account, out var f)) return false;
            // A window runs from its first failure and is not extended by later ones: five
            // failures from 12:00:00 to 12:00:20 block the account until 12:01:00, when the entry
            // is dropped.
            if (Clock() - f.Start >= Window)
            {
                _failures.Remove(account);
                return false;
            }
            return f.Count >= Allowed;
        }
    }

    public void Count(long account)
    {
        if (Shared is { } shared)
        {
            // Read once, so the failure and the start of its window are exactly one minute apart.
            var at = Clock();
            shared.CountFailedCheck(account, at, at - Window);
            return;
        }
        lock (_gate)
        {
            var now = Clock();
            // Blocked drops an expired entry only when its account is asked about again, so the
            // rest are swept here once there are more than 10,000. ToArray finishes the
            // enumeration before the removals begin.
            if (_failures.Count > 10_000)
                foreach (var old in _failures.Where(kv => now - kv.Value.Start >= Window).Select(kv => kv.Key).ToArray()) _failures.Remove(old);
            // Inside the window the start stays and the count grows, from 3 to 4 for example; with
            // no entry or an expired one, a new window opens at 1.
            _failures[account] = _failures.TryGetValue(account, out var f) && now - f.Start < Window ? (f.Start, f.Count + 1) : (now, 1);
        }
    }
}
