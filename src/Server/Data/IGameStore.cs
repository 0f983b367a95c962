namespace LocalServer.Data;

/// <summary>One player as the store keeps them. <see cref="TeamId"/> comes from the membership.</summary>
public sealed record PlayerRow(
    long Id,
    string DeviceId,
    string Email,
    string Token,
    string Nickname,
    int Flag,
    string Zone,
    int Group,
    string ReferralCode,
    bool Promoted,
    /// <summary>The progress fields the game uploads for real, as JSON; empty before the first upload.</summary>
    string Progress,
    int LevelScore,
    int LeagueScore,
    long TeamId,
    int Helps,
    /// <summary>When the player last asked team mates for lives, as a UTC instant; null for never.</summary>
    DateTime? DonateDate);

public sealed record TeamRow(
    long Id,
    string Name,
    string Description,
    int RequireLevel,
    int Flag,
    int Type,
    string Zone,
    long LeaderId,
    int WeeklyHelps,
    int MemberCount,
    /// <summary>The sum of the members' level and league scores.</summary>
    int Score);

public sealed record MemberRow(long PlayerId, string Name, int LevelScore, int LeagueScore, int Helps);

public sealed record NewTeam(string Name, string Description, int RequireLevel, int Flag, int Type, string Zone);

/// <summary>One chat-log entry: <see cref="Kind"/> 0 chat, 1 join request, 2 request for lives.</summary>
public sealed record MessageRow(long Id, long TeamId, int Kind, long SenderId, DateTime CreatedAt, string Text, IReadOnlyList<long> Marks);

public sealed record LifeRow(string LiveId, long SenderId, string SenderName);

public sealed record WorldRow(string LeagueText, string Country, string PublicAddress, long CrownId, long NewPlayersTeamId);

public sealed record TournamentRow(int Type, long TournamentId, int RemainSecs, bool IsDone, IReadOnlyList<int> Rewards, DateTime? EndsAt, bool OpenEntry, int JoinScore)
{
    public int SecondsLeft(DateTime now) => EndsAt is { } end ? (int)Math.Max(0, (end - now).TotalSeconds) : RemainSecs;
}

public sealed record EntryRow(long PlayerId, int Score, int? Claimable);

/// <summary>A slow salted password hash and the parameters it was made with.</summary>
public sealed record PasswordHash(string Algorithm, int Iterations, byte[] Salt, byte[] Hash);

public sealed record AccountRow(long PlayerId, string Email, PasswordHash Password);

public enum JoinOutcome { Joined, Requested, AlreadyRequested, NoTeam, InTeam, Full, LevelTooLow }

public enum TeamEditOutcome { Done, NoTeam, NotLeader, NotMember }

public enum PromoteOutcome { Done, NoCode, OwnCode, AlreadyPromoted }

public enum DonateOutcome { Done, NoRequest, OwnRequest, AlreadyGave, NotTeamMates, StorageLimit }

/// <summary>What a leader's acceptance of a join request did; <see cref="JoinOutcome.Joined"/> on success.</summary>
public sealed record AcceptResult(JoinOutcome Outcome, long TeamId);

public sealed record LeaveResult(long TeamId, long LeaderId, bool TeamRemoved);

public sealed record DonateResult(DonateOutcome Outcome, long TeamId, string LiveId);

/// <summary>
/// Everything the game server keeps. Each call is one unit: a store makes it atomic (one transaction),
/// so no two requests see half of one another's change. Rights and limits are the server's; the store
/// keeps only the invariants of its data (one team a player, a full team takes nobody, one life a gift).
/// </summary>
public interface IGameStore : IDisposable
{
    /// <summary>The schema version of the data as it stands.</summary>
    int SchemaVersion { get; }

    // ---------------------------------------------------------------- the whole world (import, seeding, tests)

    /// <summary>Every record as one plain snapshot; for tests, seeding and moving data between stores, not for requests.</summary>
    ModelState Export();

    /// <summary>Replaces every record with the snapshot's, in one transaction.</summary>
    void Replace(ModelState state);

    bool HasPlayersOrTeams();

    WorldRow World();

    // ---------------------------------------------------------------- players

    PlayerRow? Player(long id);

    PlayerRow? PlayerByToken(string token);

    /// <summary>The device's player with a new session token; a first visit creates the player (in the newcomers' team when one is set).</summary>
    PlayerRow AuthenticateDevice(string device, int? group, string token, int maxMembers);

    /// <summary>A new session token for the player; false when there is no such player.</summary>
    bool SetToken(long playerId, string token);

    /// <summary>Keeps the uploaded progress with its level and league scores.</summary>
    void SaveProgress(long playerId, string progress, int levelScore, int leagueScore);

    /// <summary>Raises the league score to at least the value; returns the score kept.</summary>
    int RaiseLeagueScore(long playerId, int leagueScore);

    /// <summary>Sets nickname and flag; the zone is set only when the player has none yet. Returns the player's zone.</summary>
    string SetNickname(long playerId, string nickname, int flag, string zone);

    void SetNameAndFlag(long playerId, string nickname, int flag);

    void AddFeedback(long playerId, string text);

    /// <summary>The player's referral code, made from <paramref name="fresh"/> on first use (tried again while it is taken).</summary>
    string ReferralCode(long playerId, Func<string> fresh);

    /// <summary>The reward gathered from invited players, now taken.</summary>
    int TakeReferralReward(long playerId);

    PromoteOutcome Promote(long playerId, string code, int reward);

    /// <summary>The best players by level and league score, in a zone or (null) in the world.</summary>
    IReadOnlyList<(PlayerRow Player, string TeamName)> TopPlayers(string? zone, int count);

    // ---------------------------------------------------------------- accounts

    /// <summary>Gives the player's account an e-mail and password; false when the e-mail is registered already, or the player is.</summary>
    bool Register(long playerId, string email, PasswordHash password);

    AccountRow? Account(string email);

    /// <summary>Keeps the hash of a credential issued to the account.</summary>
    void AddCredential(long playerId, byte[] credentialHash);

    bool HasCredential(long playerId, byte[] credentialHash);

    void RemoveCredential(long playerId, byte[] credentialHash);

    // ---------------------------------------------------------------- teams

    /// <summary>A new team with its creator as leader; null when the creator is in a team already.</summary>
    long? CreateTeam(long leaderId, NewTeam team);

    TeamRow? Team(long teamId);

    IReadOnlyList<MemberRow> Members(long teamId);

    /// <summary>Open teams with room that take a player of the level.</summary>
    IReadOnlyList<TeamRow> OpenTeams(int level, int maxMembers, int count);

    IReadOnlyList<TeamRow> FindTeams(string pattern, int count);

    IReadOnlyList<TeamRow> TopTeams(string? zone, int count);

    /// <summary>Joins an open team, or asks a closed one's leader (the request's chat entry is made at once).</summary>
    JoinOutcome Join(long playerId, long teamId, int maxMembers, DateTime now);

    /// <summary>The leader takes the applicant in; the join request and its chat entry go.</summary>
    AcceptResult Accept(long leaderId, long applicantId, int maxMembers);

    /// <summary>The leader turns the request down; false when there was none.</summary>
    bool Deny(long leaderId, long applicantId);

    /// <summary>Null when the player is in no team. The leader's place passes to the member of most score.</summary>
    LeaveResult? Leave(long playerId);

    /// <summary>The leader removes a member.</summary>
    TeamEditOutcome Kick(long leaderId, long memberId);

    TeamEditOutcome Edit(long leaderId, string description, int type, int requireLevel);

    /// <summary>Takes the first-team reward when it is due (once, on the status after a first join).</summary>
    bool TakeTeamReward(long playerId);

    // ---------------------------------------------------------------- chat, lives and reports

    /// <summary>Adds an entry and keeps only the newest <paramref name="keep"/> of the team's log.</summary>
    MessageRow AddMessage(long teamId, int kind, long senderId, DateTime createdAt, string text, int keep);

    /// <summary>The team's log, oldest first.</summary>
    IReadOnlyList<MessageRow> Messages(long teamId);

    /// <summary>A request for lives in the asker's team log, and the asker's donate date; null when not in a team.</summary>
    MessageRow? AskDonation(long playerId, DateTime now, int keep);

    /// <summary>Gives one life to the team mate's newest request: creates the life, counts the help, marks the giver.</summary>
    DonateResult Donate(long donorId, long askerId, string liveId, int storageLimit);

    /// <summary>Marks the chat line of the owner at that time as reported by the player; false when it was already, or no such line is in the player's team.</summary>
    bool Report(long reporterId, long ownerId, DateTime createdAt);

    /// <summary>Drops the used lives and returns the rest: all, or only those not handed out before.</summary>
    IReadOnlyList<LifeRow> TakeLives(long playerId, IReadOnlyList<string> usedIds, bool onlyNew);

    // ---------------------------------------------------------------- tournaments

    IReadOnlyList<TournamentRow> Tournaments();

    IReadOnlyList<EntryRow> Entries(int type);

    /// <summary>Enters the player in an open tournament with its join score once; the reward of the place is due when it is over.</summary>
    void Enter(int type, long playerId, int score, int? claimable);

    /// <summary>Takes the player's due reward once; null when none is due.</summary>
    int? Claim(int type, long playerId);

    // ---------------------------------------------------------------- payments

    void AddPayment(string authority, long playerId);

    /// <summary>Consumes the player's authority once.</summary>
    bool ConsumePayment(string authority, long playerId);

    IReadOnlyList<string> Payments(long playerId);
}
