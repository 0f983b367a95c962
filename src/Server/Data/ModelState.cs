namespace LocalServer;

// The whole world as one plain snapshot: what the old model file held, what a store exports and
// replaces, and what tests and the sample seed shape before it goes into the store.

public sealed class PlayerState
{
    public long Id { get; set; }
    public string DeviceId { get; set; } = "";
    public string Email { get; set; } = "";
    /// <summary>A password to register the account with; the store keeps only its hash and exports it empty.</summary>
    public string Password { get; set; } = "";
    /// <summary>The kept password hash with its parameters, as the store exports it.</summary>
    public string PasswordHash { get; set; } = "";
    /// <summary>Hashes of the credentials issued to the account, in hex.</summary>
    public List<string> CredentialHashes { get; set; } = new();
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
    public DateTime? DonateDate { get; set; }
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

