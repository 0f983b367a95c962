/*
 * Carries the player's progress as the payload of login and authentication events and as the body
 * of SyncGameData, which also signs with playerId. The properties wrap the public fields and keep
 * null arrays from reaching their readers.
 */
using Game.Profile;
using Game.Framework;

namespace Game.Online;

/// <summary>The server's copy of the player's progress; it mirrors the profile's progress record.</summary>
[EventPayload(ETypeEvent.OnPlayerLogin, typeof(PlayerServerData), typeof(PlayerCookie), typeof(int))]
[EventPayload(ETypeEvent.OnPlayerAuthenticate, typeof(PlayerServerData), typeof(int))]
public struct PlayerServerData
{
    public long playerId;
    public bool[] isPowerUpLock;
    public uint coinCount;
    public int[] powerUpCounts;
    public int[] boostCounts;
    public int levelIndex;
    public int leagueLevel;
    public int earnStarts;
    public bool isBoostLock;
    public long teamId;
    public int flagId;
    public LevelMetaData[] levelsMeta;

    public long PlayerId { readonly get => playerId; set => playerId = value; }
    /// <summary>
    /// A null array reads as empty without the field being changed. A non-null one is returned
    /// itself, so writing to its elements also affects other copies of this struct that share the
    /// array.
    /// </summary>
    public bool[] IsPowerUpLock { readonly get => isPowerUpLock ?? []; set => isPowerUpLock = value ?? []; }
    public uint CoinCount { readonly get => coinCount; set => coinCount = value; }
    public int[] PowerUpCounts { readonly get => powerUpCounts ?? []; set => powerUpCounts = value ?? []; }
    public int[] BoostCounts { readonly get => boostCounts ?? []; set => boostCounts = value ?? []; }
    public int LevelIndex { readonly get => levelIndex; set => levelIndex = value; }
    public int LeagueLevel { readonly get => leagueLevel; set => leagueLevel = value; }
    public int EarnedStars { readonly get => earnStarts; set => earnStarts = value; }
    public bool IsBoostLock { readonly get => isBoostLock; set => isBoostLock = value; }
    public long TeamId { readonly get => teamId; set => teamId = value; }
    public int FlagId { readonly get => flagId; set => flagId = value; }
    public LevelMetaData[] LevelsMeta { readonly get => levelsMeta ?? []; set => levelsMeta = value ?? []; }
    /// <summary>
    /// Checks only the id; array lengths and counts are not examined, so readers must check lengths
    /// before indexing.
    /// </summary>
    public readonly bool IsValid => playerId >= 1;
}
