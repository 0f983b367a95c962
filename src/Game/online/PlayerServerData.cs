using Engine.Serialization;
using Game.Profile;

namespace Game.Online;

/// <summary>The server's copy of the player's progress; its fields mirror the progress record.</summary>
public struct PlayerServerData
{
    [SerializeField] private long playerId;
    [SerializeField] private List<bool> isPowerUpLock;
    [SerializeField] private uint coinCount;
    [SerializeField] private List<int> powerUpCounts;
    [SerializeField] private List<int> boostCounts;
    [SerializeField] private int levelIndex;
    [SerializeField] private int leagueLevel;
    [SerializeField] private int earnStarts;
    [SerializeField] private bool isBoostLock;
    [SerializeField] private long teamId;
    [SerializeField] private int flagId;
    [SerializeField] private List<LevelMetaData> levelsMeta;

    public long PlayerId { readonly get => playerId; set => playerId = value; }

    public List<bool> IsPowerUpLock { readonly get => isPowerUpLock ?? []; set => isPowerUpLock = value; }

    public uint CoinCount { readonly get => coinCount; set => coinCount = value; }

    public List<int> PowerUpCounts { readonly get => powerUpCounts ?? []; set => powerUpCounts = value; }

    public List<int> BoostCounts { readonly get => boostCounts ?? []; set => boostCounts = value; }

    public int LevelIndex { readonly get => levelIndex; set => levelIndex = value; }

    public int LeagueLevel { readonly get => leagueLevel; set => leagueLevel = value; }

    public int EarnedStars { readonly get => earnStarts; set => earnStarts = value; }

    public bool IsBoostLock { readonly get => isBoostLock; set => isBoostLock = value; }

    public long TeamId { readonly get => teamId; set => teamId = value; }

    public int FlagId { readonly get => flagId; set => flagId = value; }

    public List<LevelMetaData> LevelsMeta { readonly get => levelsMeta ?? []; set => levelsMeta = value; }

    public readonly bool IsValid => playerId >= 1;
}
