/*
 * Holds the records behind the leaderboards, the tournament boards and the tournament state, which
 * the online service parses from the server's answers. Public fields carry the data and properties
 * hand it to the game, turning a null array or text into an empty one, since a default struct
 * starts with nulls. Counts are taken from the arrays, so a default record counts zero rows. Of
 * the getters that take an index, only the team board's reward lookup checks its range.
 */
namespace Game.Online;

/// <summary>A leaderboard of the player's zone and of the world; rows are players or teams.</summary>
public struct LeaderboardResult<T> where T : struct
{
    public T[] localItems;
    public T[] worldItems;

    /// <summary>
    /// ReportBoard copies both arrays into lists, and a List cannot be built from null, so a
    /// missing array must read as empty.
    /// </summary>
    public readonly T[] LocalItems => localItems ?? [];
    public readonly T[] WorldItems => worldItems ?? [];
}

/// <summary>One row of the players' board.</summary>
public struct PlayerLeaderboard
{
    public long playerId;
    public string playerName;
    public int levelIndex;
    public int leagueIndex;
    public int flageId;
    public string teamName;

    // The flag comes before the two scores here, unlike the field order.
    public PlayerLeaderboard(long playerId, string playerName, int playerFlageId, int levelIndex, int leagueIndex, string teamName)
    {
        this.playerId = playerId;
        this.playerName = playerName ?? string.Empty;
        this.levelIndex = levelIndex;
        this.leagueIndex = leagueIndex;
        flageId = playerFlageId;
        this.teamName = teamName ?? string.Empty;
    }

    public readonly long PlayerId => playerId;
    /// <summary>
    /// Null is replaced on both ways: the setter never stores it, and the getter covers a default
    /// row whose field was never set.
    /// </summary>
    public string PlayerName { readonly get => playerName ?? string.Empty; set => playerName = value ?? string.Empty; }
    public readonly int LevelIndex => levelIndex;
    public readonly int LeagueIndex => leagueIndex;
    public int FlageId { readonly get => flageId; set => flageId = value; }
    public readonly string TeamName => teamName ?? string.Empty;
    /// <summary>
    /// The total is worked out on each read and not stored: a level value of 40 and a league value
    /// of 12 give 52.
    /// </summary>
    public readonly int Value => levelIndex + leagueIndex;
}

/// <summary>One row of the teams' board.</summary>
public struct TeamLeaderboard
{
    public long id;
    public string name;
    public int value;
    public int flageId;

    public TeamLeaderboard(long teamId, string teamName, int score, int flageId)
    {
        id = teamId;
        name = teamName ?? string.Empty;
        value = score;
        this.flageId = flageId;
    }

    public readonly long TeamId => id;
    /// <summary>
    /// The constructor already replaces null, but a default row never runs it, so the getter guards
    /// again.
    /// </summary>
    public readonly string TeamName => name ?? string.Empty;
    public readonly int TeamScore => value;
    public readonly int FlageId => flageId;
}

/// <summary>The star tournament's board; each rank's reward is a kind (low 16 bits) and an amount (high 16 bits).</summary>
public struct StarTournamentData
{
    public StarTournamentPlayerData[] items;
    /// <summary>
    /// One packed word per rank; read it through GetReward and GetRewardAmount, which take the two
    /// halves apart.
    /// </summary>
    public int[] rewards;
    public bool isDone;
    public bool isClaim;
    public bool isRemove;

    public readonly StarTournamentPlayerData[] Players => items ?? [];
    public readonly bool IsDone => isDone;
    public readonly bool IsClaim => isClaim;
    public readonly bool IsRemove => isRemove;
    public readonly int Count => items?.Length ?? 0;
    public readonly int RewardCount => rewards?.Length ?? 0;
    /// <summary>
    /// The index must lie between 0 and RewardCount - 1; the array is read without a check, here
    /// and in GetRewardAmount.
    /// </summary>
    public readonly int GetReward(int index) => GetInputReward(rewards[index]);
    public readonly int GetRewardAmount(int index) => GetInputRewardAmount(rewards[index]);

    /// <summary>
    /// The mask keeps the low half: 0x00050002 gives kind 2.
    /// </summary>
    public static int GetInputReward(int word) => word & 0xFFFF;

    /// <summary>
    /// The cast to uint keeps large amounts positive. 0x00050002 gives 5, and 0xFFFF0001, which is
    /// -65535 as an int, gives 65535; a signed division would give 0 for it.
    /// </summary>
    public static int GetInputRewardAmount(int word) => (int)((uint)word / 65536);
}

/// <summary>One participant of the star tournament.</summary>
public struct StarTournamentPlayerData
{
    public long id;
    public int flagId;
    public string name;
    public string teamName;
    public long teamId;
    public int score;

    public readonly long Id => id;
    public readonly int FlagId => flagId;
    public readonly string Name => name ?? string.Empty;
    public readonly string TeamName => teamName ?? string.Empty;
    public readonly long TeamId => teamId;
    public readonly int Score => score;
}

/// <summary>A team tournament's board.</summary>
public struct TeamTournamentData
{
    public TeamTournamentItem[] teams;
    public TournamentPlayerItem[] teamPlayers;
    public int reward;
    public int[] rewards;
    public bool isDone;
    public bool isRemove;

    public readonly TeamTournamentItem[] TeamsItems => teams ?? [];
    public readonly TournamentPlayerItem[] TeamPlayersItems => teamPlayers ?? [];
    public readonly int PlayerReward => reward;
    public readonly bool IsDone => isDone;
    public readonly bool IsRemove => isRemove;

    /// <summary>
    /// Ranks count from 0, and a rank without an entry gives 0: with three entries, index 2 reads
    /// the last and index 3 gives 0. The entry is returned whole, not split into kind and amount as
    /// on the star board.
    /// </summary>
    public readonly int GetReward(int rankIndex) => rewards is not null && rankIndex >= 0 && rankIndex < rewards.Length ? rewards[rankIndex] : 0;
}

/// <summary>One team of a team-tournament board; a list holds one object per team.</summary>
public sealed class TeamTournamentItem
{
    public long id;
    /// <summary>
    /// Starts as empty text, yet Name still guards, because this public field can be set to null
    /// later.
    /// </summary>
    public string name = string.Empty;
    public int score;
    public short flag;

    public long Id => id;
    public string Name => name ?? string.Empty;
    public int Score => score;
    public short FlagId => flag;
}

/// <summary>One member row of a team-tournament board.</summary>
public struct TournamentPlayerItem
{
    public long id;
    public string name;
    public int score;

    public readonly long Id => id;
    public readonly string Name => name ?? string.Empty;
    public readonly int Score => score;
}

/// <summary>The answer of the tournament-state request.</summary>
public struct TournamentStateData
{
    public long crownId;
    public TournamentStateItem[] stateItems;

    public readonly long CrownRushId => crownId;
    /// <summary>
    /// CheckTournamentState makes a default record from an empty answer; its null array counts as 0
    /// here.
    /// </summary>
    public readonly int Count => stateItems?.Length ?? 0;
    /// <summary>
    /// The index must be below Count, so check Count before asking for an item.
    /// </summary>
    public readonly TournamentStateItem Item(int index) => stateItems[index];
}

/// <summary>One tournament's state.</summary>
public struct TournamentStateItem
{
    public ETournamentType type;
    public long tournamentId;
    public int remainSecs;

    public readonly ETournamentType Type => type;
    public readonly long TournamentId => tournamentId;
    public readonly int RemainTime => remainSecs;
}
