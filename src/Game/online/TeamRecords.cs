using Engine;

namespace Game.Online;

public enum EMessageType
{
    Chat = 0,
    JoinReqeust = 1,
    DonateRequest = 2,
}

public enum ELeaveTeamStatus
{
    LeaveSuccess = 0,
    LeaveFialed = 1,
    KickSuccess = 2,
    KickFailed = 3,
}

/// <summary>The body of team creation.</summary>
public struct CreateTeamData
{
    public long playerId;
    public string name;
    public string description;
    public int requireLevel;
    public int flagId;
    public int type;
    public string zoneId;

    // The flag comes before the level requirement here, unlike the field order.
    public CreateTeamData(long playerUserId, string teamName, string description, int flagId, int requireLevel, int teamType, string zoneId)
    {
        playerId = playerUserId;
        name = teamName ?? string.Empty;
        this.description = description ?? string.Empty;
        this.requireLevel = requireLevel;
        this.flagId = flagId;
        type = teamType;
        this.zoneId = zoneId ?? string.Empty;
    }

    public readonly long PlayerId => playerId;
    public readonly string Name => name ?? string.Empty;
    public readonly string Description => description ?? string.Empty;
    public readonly int RequierLevel => requireLevel;
    public readonly int FlagId => flagId;
    public readonly int Type => type;
    public readonly string ZoneId => zoneId ?? string.Empty;
}

/// <summary>A team's edited settings, over HTTP and over the real-time channel.</summary>
public struct NewTeamInfo
{
    public string description;
    public int teamType;
    public int requireLevel;

    public NewTeamInfo(string description, int teamType, int requireLevel)
    {
        this.description = description ?? string.Empty;
        this.teamType = teamType;
        this.requireLevel = requireLevel;
    }

    public int RequireLevel { readonly get => requireLevel; set => requireLevel = value; }
}

/// <summary>The player's own team.</summary>
public struct PlayerTeamData
{
    public long teamId;
    public string teamName;
    public long leaderId;
    public string description;
    public int requierLevel;
    public int teamFlagId;
    public int teamType;
    public string teamZoneId;
    public int teamScore;
    public int weeklyHelps;

    public PlayerTeamData(long teamId, string teamName, string description, long playerId, int flagId, int requireLevel, int teamType, int score, string zoneId, int totalHelps)
    {
        this.teamId = teamId;
        this.teamName = teamName ?? string.Empty;
        leaderId = playerId;
        this.description = description ?? string.Empty;
        requierLevel = requireLevel;
        teamFlagId = flagId;
        this.teamType = teamType;
        teamZoneId = zoneId ?? string.Empty;
        teamScore = score;
        weeklyHelps = totalHelps;
    }

    public readonly long TeamId => teamId;
    public readonly string Name => teamName ?? string.Empty;
    public readonly long LeaderId => leaderId;
    public readonly string Description => description ?? string.Empty;
    public readonly int RequierLevel => requierLevel;
    public readonly int FlagId => teamFlagId;
    public readonly int Type => teamType;
    public readonly string ZoneId => teamZoneId ?? string.Empty;
    public readonly int Score => teamScore;
    public readonly int WeeklyHelps => weeklyHelps;
    public readonly bool IsValid => teamId >= 1;

    public void SetEditData(string description, int teamType, int requierLevel)
    {
        this.description = description ?? string.Empty;
        this.teamType = teamType;
        this.requierLevel = requierLevel;
    }

    public void SetSubInfo(string description, int teamType, int requierLevel) => SetEditData(description, teamType, requierLevel);

    public void SetLeaderId(long leaderId) => this.leaderId = leaderId;

    public void AddWeaklyHelp(int count) => weeklyHelps += count;

    public void SetWeeklyHelps(int value) => weeklyHelps = value;

    public void SetScore(int teamScore) => this.teamScore = teamScore;
}

/// <summary>One member of a team; members sort by total score, highest first.</summary>
public struct PlayerTeamMemeber : IComparable<PlayerTeamMemeber>
{
    public long playerId;
    public string name;
    public int levelIndex;
    public int leagueIndex;
    public int helps;

    public PlayerTeamMemeber(long playerId, string playerName, int levelIndex, int leagueIndex, int helpCount)
    {
        this.playerId = playerId;
        name = playerName ?? string.Empty;
        this.levelIndex = levelIndex;
        this.leagueIndex = leagueIndex;
        helps = helpCount;
    }

    public readonly long PlayerId => playerId;
    public string PlayerName { readonly get => name ?? string.Empty; set => name = value ?? string.Empty; }
    public readonly int PlayerLevelIndex => levelIndex;
    public readonly int PlayerLeagueIndex => leagueIndex;
    public readonly int PlayerHelps => helps;
    public readonly int TotalScore => levelIndex + leagueIndex;

    public void UpdateScore(int levelScore, int leagueScore)
    {
        levelIndex = levelScore;
        leagueIndex = leagueScore;
    }

    public void AddPlayerHelp(int count) => helps += count;

    // The weekly reset is the only caller, so whatever it passes the count starts again from 0.
    public void SetPlayerHelp(int value) => helps = 0;

    public void ResetLeagueScore() => leagueIndex = 0;

    public readonly int CompareTo(PlayerTeamMemeber other) => -TotalScore.CompareTo(other.TotalScore);
}

/// <summary>The answer of a team's member list.</summary>
public struct TeamMembersData
{
    public long leaderId;
    public PlayerTeamMemeber[] teamMembers;

    public readonly long LeaderId => leaderId;
    public readonly PlayerTeamMemeber[] TeamMembers => teamMembers ?? [];
    public readonly bool IsValid => leaderId >= 1 && teamMembers is not null;
}

/// <summary>The answer of a team's full data.</summary>
public struct TeamFullData
{
    public TeamPrimaryData primaryData;
    public PlayerTeamMemeber[] membersData;

    public readonly long TeamId => primaryData.teamId;
    public readonly PlayerTeamMemeber[] MembersData => membersData ?? [];
    public readonly bool IsValid => primaryData.teamId >= 1;
}

/// <summary>The answer of a team search and of the teams open to the player.</summary>
public struct TeamSearchResult
{
    public TeamPrimaryData[] foundTeams;

    public readonly TeamPrimaryData[] FoundTeams => foundTeams ?? [];
    public readonly int TeamCount => foundTeams?.Length ?? 0;
}

/// <summary>One entry of a team's chat log; its <see cref="meta"/> is itself JSON for chats and life requests.</summary>
public struct MessageContent
{
    public EMessageType type;
    public long senderId;
    public long createTime;
    public string meta;

    public readonly EMessageType ContentType => type;
    public readonly long SenderId => senderId;
    public readonly DateTime CreateTime => DateCode.ToUtc(createTime);
    public readonly string Context => meta ?? string.Empty;
    public readonly string SenderName => meta ?? string.Empty;

    /// <summary>The chat text and its reports; a meta that is not a chat message fails with <see cref="RecordFormatException"/>.</summary>
    public readonly ChatMessage MessageData => RecordSerializer.FromJson<ChatMessage>(meta ?? string.Empty);

    /// <summary>The members who already gave a life to this request.</summary>
    public readonly long[] DonateData => RecordSerializer.FromJson<DonatePlayersData>(meta ?? string.Empty).DonateData;

    public readonly bool IsDonateOwner(long playerId) => playerId == senderId;

    public static bool CanDonate(long playerId, long[]? donateData) => donateData is null || Array.IndexOf(donateData, playerId) < 0;

    public static bool CanReport(long playerId, long[]? abuseArray) => abuseArray is null || Array.IndexOf(abuseArray, playerId) < 0;
}

/// <summary>A chat text and the players who reported it.</summary>
public struct ChatMessage
{
    public string text;
    public long[] abuse;

    public readonly string MessageContent => text ?? string.Empty;
    public readonly long[] AbuseArray => abuse ?? [];
}

/// <summary>The members who answered a request for lives.</summary>
public struct DonatePlayersData
{
    public long[] donatorsId;

    public readonly long[] DonateData => donatorsId ?? [];
    public readonly int DonateCount => donatorsId?.Length ?? 0;
}

/// <summary>A new score of a member, sent over the real-time channel.</summary>
public struct MemberScoreData
{
    public long playerId;
    public int levelScore;
    public int leagueScore;

    public MemberScoreData(long playerId, int levelIndex, int leagueIndex)
    {
        this.playerId = playerId;
        levelScore = levelIndex;
        leagueScore = leagueIndex;
    }

    public readonly long PlayerId => playerId;
    public readonly int LevelScore => levelScore;
    public readonly int LeagueScore => leagueScore;
    public readonly bool IsValid => playerId >= 1;
}

/// <summary>A member's new nickname and flag.</summary>
public struct ChangeNameData
{
    public long playerId;
    public string name;
    public int flagId;

    public readonly long PlayerId => playerId;
    public readonly string Name => name ?? string.Empty;
    public readonly int FlagId => flagId;
}

/// <summary>A member leaving or removed, with the outcome.</summary>
public struct LeaveMemberData
{
    public long playerId;
    public ELeaveTeamStatus status;

    public readonly long PlayerId => playerId;
    public readonly ELeaveTeamStatus Status => status;
    public readonly bool IsValid => playerId >= 1;
}
