using Engine;
using Game.Items;

namespace Game.Profile;

/// <summary>
/// The progress record, file "PGD". Coins, level and league level live in two packed words; the
/// arrays stay shared when the record is copied.
/// </summary>
public struct PlayerGameData
{
    public const uint UNUSE_FILTER = 0xF;
    public const uint COIN_FILTER = 0xFFFFFFF0;
    public const int LEVEL_INDEX_FILTER = 0x7FFF;
    public const int LEAGUE_LEVEL_FILTER = 0x3FFF8000;
    public const int MAX_EARNED_STARS = 39;
    private const int CoinShift = 4;
    private const int LeagueShift = 15;

    [SerializeField] private long _playerId;
    [SerializeField] private uint _dataHolder;
    [SerializeField] private int _dataHolder2;
    // Absent arrays (a missing file or one written without them) must stay apart from empty ones:
    // their absence is what gives a first run its values.
    [SerializeField, NullWhenAbsent] private int[]? _powerUpCounts;
    [SerializeField, NullWhenAbsent] private int[]? _boostCount;
    [SerializeField] private int _levelIndex;
    [SerializeField] private int _earnedStars;
    [SerializeField, NullWhenAbsent] private bool[]? _lockPowerups;
    [SerializeField] private bool _boostLock;
    [SerializeField] private long _lTeamId;
    [SerializeField] private int _flagId;

    public readonly long PlayerId => _playerId;

    public void SetPlayerId(long playerId) => _playerId = playerId;

    /// <summary>The raw words, for tests and the upload.</summary>
    public uint DataHolder { readonly get => _dataHolder; set => _dataHolder = value; }

    public int DataHolder2 { readonly get => _dataHolder2; set => _dataHolder2 = value; }

    /// <summary>The level index of an earlier file format; 0 once migrated.</summary>
    public int OldLevelIndex { readonly get => _levelIndex; set => _levelIndex = value; }

    public uint CoinCount
    {
        readonly get => (_dataHolder & COIN_FILTER) >> CoinShift;
        set => _dataHolder = (_dataHolder & UNUSE_FILTER) | ((value << CoinShift) & COIN_FILTER);
    }

    public int LevelIndex
    {
        readonly get => _dataHolder2 & LEVEL_INDEX_FILTER;
        set => _dataHolder2 = (_dataHolder2 & ~LEVEL_INDEX_FILTER) | (value & LEVEL_INDEX_FILTER);
    }

    public int LeagueLevel
    {
        readonly get => (_dataHolder2 & LEAGUE_LEVEL_FILTER) >> LeagueShift;
        set => _dataHolder2 = (_dataHolder2 & ~LEAGUE_LEVEL_FILTER) | ((value << LeagueShift) & LEAGUE_LEVEL_FILTER);
    }

    public int EarnedStars
    {
        readonly get => _earnedStars;
        set => _earnedStars = value > MAX_EARNED_STARS ? MAX_EARNED_STARS : value;
    }

    public int[]? PowerUpCounts { readonly get => _powerUpCounts; set => _powerUpCounts = value; }

    public int[]? BoostCounts { readonly get => _boostCount; set => _boostCount = value; }

    public bool[]? IsPowerUpLock { readonly get => _lockPowerups; set => _lockPowerups = value; }

    public bool BoostLockState { readonly get => _boostLock; set => _boostLock = value; }

    public bool BoostLock { readonly get => _boostLock; set => _boostLock = value; }

    public long TeamId { readonly get => _lTeamId; set => _lTeamId = value; }

    public int FlagId { readonly get => _flagId; set => _flagId = value; }

    public void UnlockBoosts() => _boostLock = false;

    /// <summary>
    /// Gives a record without power-up counts its first-run values and moves an old-format level
    /// index into the packed word; true when anything changed.
    /// </summary>
    public bool CheckDataValidation(int powerupCount)
    {
        bool changed = false;
        if (_powerUpCounts == null)
        {
            _powerUpCounts = new int[powerupCount];
            LevelIndex = 1;
            _boostCount = new int[3];
            _boostLock = true;
            _lTeamId = -1;
            _flagId = -1;
            CoinCount = 100;
            _lockPowerups = new bool[powerupCount];
            Array.Fill(_lockPowerups, true);
            changed = true;
        }
        if (_levelIndex > 0 && LevelIndex == 0)
        {
            LevelIndex = _levelIndex & LEVEL_INDEX_FILTER;
            _levelIndex = 0;
            changed = true;
        }
        return changed;
    }

    /// <summary>The whole game's reset: level 1, 100 coins, everything locked at 0; the flag id is kept.</summary>
    public void Clear(int powerupCount)
    {
        _powerUpCounts ??= new int[powerupCount];
        _lockPowerups ??= new bool[powerupCount];
        _boostCount ??= new int[3];
        for (int i = 0; i < powerupCount && i < _powerUpCounts.Length && i < _lockPowerups.Length; i++)
        {
            _lockPowerups[i] = true;
            _powerUpCounts[i] = 0;
        }
        for (int i = 0; i < _boostCount.Length && i < 3; i++) _boostCount[i] = 0;
        _boostLock = true;
        CoinCount = 100;
        _earnedStars = 0;
        _playerId = 0;
        _dataHolder2 = (int)(_dataHolder2 & 0xC0000000) | 1;
        _lTeamId = -1;
    }

    public override readonly string ToString() =>
        string.Format("Level Index = {0}, Coin Count = {1}, Powerups count = {2}", LevelIndex, CoinCount,
            _powerUpCounts == null ? "" : string.Join(", ", _powerUpCounts));
}

/// <summary>The levels at which each power-up unlocks during play (the unlock rule of the power-up service).</summary>
public static class PowerUpUnlockLevels
{
    /// <summary>Unlocked once the level index is above these, in <see cref="EPowerUpType"/> order.</summary>
    public static readonly int[] Above = [7, 11, 18, 24, 32];

    public static bool IsUnlockedAt(EPowerUpType type, int levelIndex) => levelIndex > Above[(int)type];
}
