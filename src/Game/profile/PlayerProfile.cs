/*
 * Keeps the player's progress, hearts, stored lives, won levels and login record in memory, and
 * answers the game's questions from them. Changes to progress and hearts raise a change flag,
 * often with a broadcast, and SaveGameData and SavePlusData write them out later. Changes to lives
 * and the login record are written within the call that makes them, while won levels go to a
 * queued writer as snapshots. The order of use is constructor, Initialization, its task completed,
 * then NormalizeProfile; until the load is done the count and lock arrays may still be null.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Online;

namespace Game.Profile;

/// <summary>
/// The player's state and its rules. The records load on worker tasks at start-up and are saved on
/// change, on pause and on quit; everything else runs on the main thread.
/// </summary>
public partial class PlayerProfile : IPlayerProfile
{
    /// <summary>
    /// The file names are the only link to what is already saved on a device, so a changed name
    /// makes that record load as missing.
    /// </summary>
    public const string PLAYER_DATA_GAME_NAME = "PGD";
    public const string PLUS_SAVE_FILE_NAME = "Inside";
    public const string PLAYER_META_GAME_NAME = "PGM";
    public const string LIVE_DATA_FILE_NAME = "LivesCash";
    /// <summary>
    /// Its bytes are also the associated data of the encrypted login record, so changing the name
    /// makes an existing record impossible to decrypt.
    /// </summary>
    public const string PLAYER_COOKIE_FILE_NAME = "PLAYER";
    public const string REFERRAl_KEY_NAME = "asdasdfadf";
    public const string USE_REFERRAL_KEY = "URK";
    public const string ZONE_ID_KEY = "ZIDK";
    public const string AB_TEST_INDEX_KEY = "ABTestIndex";
    public const string RATE_US_KEY = "RateUs";
    public const int BOOST_UNLOCK_LEVEL = 6;
    public const int DONATE_ASK_TIME_LIMIT = 14400;
    /// <summary>
    /// Sizes the power-up arrays when no IPowerUpManager is registered.
    /// </summary>
    public const int DEFAULT_POWER_UP_COUNT = 5;
    /// <summary>
    /// The length RecordRepair guarantees for the boost array. The methods below index that array
    /// by the EBoostType value, so a new boost type needs this raised with it.
    /// </summary>
    public const int BOOST_TYPE_COUNT = 3;
    public const int FULL_HEARTS = 5;
    /// <summary>Suffix of a saved file that could not be read, kept beside it for inspection.</summary>
    public const string UNREADABLE_SUFFIX = "unreadable";

    public const string _logTag = "<color=olive><b>[Player Profiler]</b></color>";
    public const string FILE_SYSTEM_NULL_ERROR = "The file system reference is null";
    public const string POWER_UP_MANAGER_NULL_ERROR = "The Powerup Manager reference is null";
    public const string SAVE_GAME_DATA_WARNING = _logTag + " Can not save game data because instance of IFileSystem is null.";
    public const string SAVE_PLAYER_WARNING = _logTag + " Can not save player because instance of IFileSystem is null.";

    private PlayerGameData _gameData;
    private PlayerGameMeta _gameMeta;
    private PlayerLiveStorage _liveStorage;
    private PlayerPlusData _plusData;
    private PlayerCookie _playerCookie;
    private PlayerTournamentData _tournamentData;
    /// <summary>
    /// Set by whatever changes the record and dropped only after a successful write, so a failed
    /// save is tried again at the next one. Volatile because the worker tasks and the main thread
    /// both touch the flags.
    /// </summary>
    private volatile bool _isGameDataChanged;
    private volatile bool _isPlusDataChange;
    private bool _isRateUs;

    private IEventManager? _eventManager;
    private IHeartManager? _heartManager;
    private ILevelManager? _levelManager;
    private IPowerUpManager? _powerUpManager;
    private IFileSystem? _fileSystem;
    private readonly IKeyStore? _keyStore;

    // The full reset runs on a worker while a pause saves on the main thread: each file must end
    // with one whole state, so the two never interleave.
    private readonly object _saveGate = new();

    /// <summary>
    /// Without a key store argument the platform's store is used, looked up at each access and not
    /// captured here. The instance registers itself at once, so others can resolve it before
    /// Initialization has loaded anything.
    /// </summary>
    public PlayerProfile(IKeyStore? keyStore = null)
    {
        _keyStore = keyStore;
        CServiceLocator.Register<IPlayerProfile>(this);
    }

    /// <summary>The crown rush is switched on; memory only, off at every start.</summary>
    public bool CrownState { get; private set; }

    private IKeyStore KeyStore => _keyStore ?? PlatformKeyStore.Current;

    /// <summary>
    /// Initialization resolves the manager before it starts the load tasks, because this count
    /// decides how long the loaded arrays must be.
    /// </summary>
    private int PowerUpsCount => _powerUpManager?.PowerUpsCount ?? DEFAULT_POWER_UP_COUNT;

    private int MaxGameLevel => _levelManager?.MaxGameLevel ?? 240;

    // ------------------------------------------------------------------ the interface

    public int PlayerLeagueLevel => _gameData.LeagueLevel;

    public int PlayerLeagueMulti
    {
        get
        {
            // Whole spans completed since league level 1. With a span of 60, league level 121
            // gives 120 / 60 = 2 and level 60 gives 59 / 60 = 0. A span of 0 returns 0 because the
            // division would throw.
            int span = MaxGameLevel - (_levelManager?.LeagueStartIndex ?? 299);
            return span == 0 ? 0 : (PlayerLeagueLevel - 1) / span;
        }
    }

    /// <summary>
    /// Reads -1 while the crown rush is off, although the stored streak stays in the record and
    /// shows again once it is switched on.
    /// </summary>
    public int CrownRushLevel => CrownState ? _plusData.CrownRushLevel : -1;

    public int AskLifeTimeLimit => DONATE_ASK_TIME_LIMIT;

    public bool IsResetCrownRush => _plusData.CrowRushResetFlag;

    public bool IsGameDataChanged => _isGameDataChanged;

    public uint HeartCount => (uint)_plusData.HeartCount;

    public uint CoinCount => _gameData.CoinCount;

    public int TotalStars => _gameData.EarnedStars;

    public bool IsBoostsLock => _gameData.BoostLock;

    public int GetCurrentLevel() => _gameData.LevelIndex;

    /// <summary>
    /// 0 and negative ids both mean no team; ClearTeamData stores -1.
    /// </summary>
    public bool IsTeamMember => _gameData.TeamId > 0;

    /// <summary>
    /// The storage's own array with its spare capacity, so only the first LiveCounts entries hold
    /// lives.
    /// </summary>
    public ExtraLiveData[] LiveItems => _liveStorage.LivesData ?? [];

    /// <summary>
    /// An index of 2 gives "Group2"; the default of -1, or any other negative index, gives
    /// "NoGroup".
    /// </summary>
    public string PlayerTestTag => PlayerTestIndex < 0 ? "NoGroup" : string.Format("Group{0}", PlayerTestIndex);

    public int PlayerTestIndex => SavedSettings.GetInt(AB_TEST_INDEX_KEY, -1);

    public void AddBoostCount(int amount, EBoostType boostType)
    {
        var counts = _gameData.BoostCounts!;
        int i = (int)boostType;
        // A negative count is lifted to 0 first, so adding 3 to -1 gives 3 and not 2.
        if (counts[i] < 0) counts[i] = 0;
        _isGameDataChanged = true;
        counts[i] += amount;
        _eventManager?.BroadcastEvent(ETypeEvent.OnBoostCountChange);
    }

    /// <summary>
    /// Hides the stored count behind the lock, whereas BoostCount returns it whether or not boosts
    /// are locked.
    /// </summary>
    public int GetBoostCount(EBoostType boostType) => _gameData.BoostLock ? 0 : BoostCount(boostType);

    public void DecreaseBoostCount(EBoostType boostType)
    {
        var counts = _gameData.BoostCounts!;
        int i = (int)boostType;
        if (counts[i] <= 0) return;
        counts[i]--;
        _isGameDataChanged = true;
        _eventManager?.BroadcastEvent(ETypeEvent.OnBoostCountChange);
    }

    public void AddPowerUpCount(int amount, EPowerUpType type)
    {
        var counts = _gameData.PowerUpCounts!;
        int i = (int)type;
        _isGameDataChanged = true;
        // -1 stands for no count here, so it becomes 0 before the amount is added. No event goes
        // out, unlike in DeacreasePowerUpCount.
        if (counts[i] == -1) counts[i] = 0;
        counts[i] += amount;
    }

    /// <summary>
    /// -1 tells the caller the power-up is locked, which keeps it apart from an unlocked one with a
    /// count of 0.
    /// </summary>
    public int GetPowerUpCount(EPowerUpType type) => PowerUpLockState((int)type) ? -1 : _gameData.PowerUpCounts![(int)type];

    public void DeacreasePowerUpCount(EPowerUpType type)
    {
        var counts = _gameData.PowerUpCounts!;
        int i = (int)type;
        _isGameDataChanged = true;
        if (counts[i] > 0) counts[i]--;
        _eventManager?.BroadcastEvent(ETypeEvent.OnGameDataChange);
    }

    public void AddCoin(uint amount)
    {
        _isGameDataChanged = true;
        // Kept so that listeners get both the new and the previous count.
        uint before = _gameData.CoinCount;
        _gameData.CoinCount = before + amount;
        _eventManager?.BroadcastEvent(ETypeEvent.OnCoinCountChange, _gameData.CoinCount, before);
        _eventManager?.BroadcastEvent(ETypeEvent.OnGameDataChange);
    }

    public void RemoveCoin(uint amount, bool isBroadcast)
    {
        _isGameDataChanged = true;
        uint coins = _gameData.CoinCount;
        // The count is unsigned, so a plain subtraction could wrap to a huge number. Removing 50
        // from 30 leaves 0.
        _gameData.CoinCount = amount > coins ? 0 : coins - amount;
        _eventManager?.BroadcastEvent(ETypeEvent.OnCoinCountChange, _gameData.CoinCount, _gameData.CoinCount);
        if (isBroadcast) _eventManager?.BroadcastEvent(ETypeEvent.OnGameDataChange);
    }

    public void AddHeart(int amount)
    {
        _isPlusDataChange = true;
        int max = _heartManager?.MaxHeartCount ?? FULL_HEARTS;
        // Capped at the maximum: 4 hearts plus 3 with a maximum of 5 gives 5. The record keeps
        // hearts in four bits, so a maximum above 15 would be cut by the setter.
        _plusData.HeartCount = Math.Min(_plusData.HeartCount + amount, max);
        BroadcastHearts(max);
    }

    public void RemoveHeart(int amount)
    {
        // During an unlimited period nothing is taken, the heart manager is not told and no event
        // goes out.
        if (_plusData.UnlimitHeartTime != 0) return;
        _isPlusDataChange = true;
        // The floor at 0 matters because the setter masks to four bits: -1 would be stored as 15
        // hearts.
        _plusData.HeartCount = Math.Max(_plusData.HeartCount - amount, 0);
        _heartManager?.OnHeartConsumed(amount);
        BroadcastHearts(_heartManager?.MaxHeartCount ?? FULL_HEARTS);
    }

    private void BroadcastHearts(int max)
    {
        _eventManager?.BroadcastEvent(ETypeEvent.OnHeartCountChange, _plusData.HeartCount, max);
        _eventManager?.BroadcastEvent(ETypeEvent.UpdateHeartTimer, 0, 0);
    }

    /// <summary>
    /// Returns without waiting for the file. The level, league and boost changes are already made
    /// by then, since they come before the first await; only the write and the closing event may
    /// follow later.
    /// </summary>
    public void AddLevelIndex(LevelMetaData levelMeta) => _ = AddLevelIndexAsync(levelMeta);

    /// <summary>
    /// Overwrites the progress in memory with the server's and marks it changed; writing it is left
    /// to the next SaveGameData.
    /// </summary>
    public void SetRemoteGameData(PlayerServerData remoteGameData)
    {
        _gameData.SetPlayerId(remoteGameData.PlayerId);
        _gameData.CoinCount = remoteGameData.CoinCount;
        _gameData.LevelIndex = remoteGameData.LevelIndex;
        _gameData.LeagueLevel = remoteGameData.LeagueLevel;
        // Past the last normal level a player is in the league, which starts at 1, so a lower
        // value from the server is raised.
        if (_gameData.LevelIndex > MaxGameLevel && _gameData.LeagueLevel < 1) _gameData.LeagueLevel = 1;
        _gameData.EarnedStars = remoteGameData.EarnedStars;
        _gameData.BoostLock = remoteGameData.IsBoostLock;
        // A server copy may come with short or empty lists; the profile's arrays keep their full length.
        _gameData.BoostCounts = RecordRepair.FullLength(remoteGameData.BoostCounts, BOOST_TYPE_COUNT, _ => 0);
        // Read after the new LevelIndex is set, so lock entries the server left out follow the
        // server's level and not the old one.
        int level = _gameData.LevelIndex;
        _gameData.IsPowerUpLock = RecordRepair.FullLength(remoteGameData.IsPowerUpLock, PowerUpsCount, i => RecordRepair.LockedAt(i, level));
        _gameData.PowerUpCounts = RecordRepair.FullLength(remoteGameData.PowerUpCounts, PowerUpsCount, _ => 0);
        _gameData.TeamId = remoteGameData.TeamId;
        _gameData.FlagId = remoteGameData.FlagId;
        _isGameDataChanged = true;
    }

    /// <summary>
    /// Adds 3 of each boost on every call, so callers check BoostLock first. The change flag is
    /// left to them too: both callers in this class set it themselves.
    /// </summary>
    public void UnlockAllBoost()
    {
        _gameData.UnlockBoosts();
        var counts = _gameData.BoostCounts!;
        for (int i = 0; i < BOOST_TYPE_COUNT; i++) counts[i] += 3;
    }

    public bool RateUs
    {
        get => _isRateUs;
        set
        {
            _isRateUs = value;
            SavedSettings.SetInt(RATE_US_KEY, value ? 1 : 0);
        }
    }

    public int UnlimitedHeartCycle => _plusData.UnlimitHeartTime;

    public long TeamId => _gameData.TeamId;

    public string PlayerNikeName => _playerCookie.AvatarName;

    public long PlayerId => _playerCookie.PlayerId;

    public int UsedExtraLiveCount => _liveStorage.UsedCount;

    /// <summary>
    /// Both strings must be non-empty. The record starts out cleared, before any login file is
    /// read.
    /// </summary>
    public bool HasLoginInfo => _playerCookie.PlayerUserName.Length > 0 && _playerCookie.PlayerPassword.Length > 0;

    public string Email => _playerCookie.PlayerUserName;

    public string Password => _playerCookie.PlayerPassword;

    public bool HasPlayerId => _playerCookie.PlayerId > 0;

    public string SessionToken => _playerCookie.SessionToken;

    public string ReferralCode => SavedSettings.GetString(REFERRAl_KEY_NAME, "");

    /// <summary>
    /// A copy of the valid records without spare capacity, or null when there are none.
    /// </summary>
    public LevelMetaData[]? PlayerGameMetaData => _gameMeta.ToArray();

    public string ZoneId => SavedSettings.GetString(ZONE_ID_KEY, "");

    public int LiveCounts => _liveStorage.LiveCount;

    public bool IsUseReferralCode => SavedSettings.GetInt(USE_REFERRAL_KEY, 0) == 1;

    public int StarTournamentRate => _tournamentData.StarTournamentRate;

    public int FlagId => _gameData.FlagId;

    public int BoostCount(EBoostType boostType) => Math.Max(_gameData.BoostCounts![(int)boostType], 0);

    /// <summary>
    /// The index must lie within the lock array, which loading and SetRemoteGameData keep at least
    /// PowerUpsCount long.
    /// </summary>
    public bool PowerUpLockState(int index) => _gameData.IsPowerUpLock![index];

    public void UnLockPowerUps(int index) => _gameData.IsPowerUpLock![index] = false;

    /// <summary>
    /// Starts or ends an unlimited period and refills the hearts. Each setter keeps the other's
    /// bits in the shared word, so their order is free: 1800 seconds and 5 hearts give 1800 * 16 +
    /// 5 = 28805. Written at once, not left for the next pause.
    /// </summary>
    public void ResetUnlimitedHeart(int secondCount)
    {
        _plusData.UnlimitHeartTime = secondCount;
        _plusData.HeartCount = FULL_HEARTS;
        _isPlusDataChange = true;
        SavePlusData();
    }

    public void SetCurrentLevel(int levelId)
    {
        _gameData.LevelIndex = levelId;
        _isGameDataChanged = true;
    }

    public void SetLeagueIndex(int leagueLevel)
    {
        _gameData.LeagueLevel = leagueLevel;
        _isGameDataChanged = true;
    }

    public void AddStars(int starCount)
    {
        // A negative starCount takes stars away, but the total stays between 0 and
        // MAX_EARNED_STARS.
        _gameData.EarnedStars = Math.Clamp(_gameData.EarnedStars + starCount, 0, PlayerGameData.MAX_EARNED_STARS);
        _isGameDataChanged = true;
        _eventManager?.BroadcastEvent(ETypeEvent.OnGameDataChange);
    }

    public void ClearTeamData() => _gameData.TeamId = -1;

    /// <summary>
    /// The two values live in different records: the flag waits for the next progress save, the
    /// name is written with the login record right away.
    /// </summary>
    public void SetNikeName(string playerName, int flag)
    {
        _gameData.FlagId = flag;
        _isGameDataChanged = true;
        _playerCookie.SetAvatarName(playerName);
        SavePlayerCookie();
    }

    public void RemoveExtraLive(int index)
    {
        // The index must be below LiveCounts. The life's id moves to the used list, where it stays
        // until the server has been told, and one write stores both changes together.
        string id = _liveStorage.MoveLifeSector(index);
        _liveStorage.AddUsedId(id);
        SaveLiveStorage();
    }

    /// <summary>
    /// A copy of the valid ids, oldest first; the storage's own array is longer and padded with
    /// empty strings.
    /// </summary>
    public string[] UsedLiveIds()
    {
        int count = _liveStorage.UsedCount;
        var ids = new string[count];
        if (count > 0) Array.Copy(_liveStorage.UsedId!, ids, count);
        return ids;
    }

    public void RemoveUsedLiveIds(int usedCount)
    {
        if (usedCount < 1) return;
        // Removes from the front by number: with ids A, B, C and a count of 2, only C stays. That
        // fits only when the oldest ids were the ones reported; RemoveReportedLiveIds goes by the
        // ids themselves.
        _liveStorage.RemoveUsedData(usedCount);
        SaveLiveStorage();
    }

    public void RemoveReportedLiveIds(IReadOnlyList<string> liveIds)
    {
        if (liveIds.Count == 0) return;
        _liveStorage.RemoveUsedIds(liveIds);
        SaveLiveStorage();
    }

    public void ClearLiveStorage()
    {
        _liveStorage.CleanExtraLive();
        _liveStorage.ClearUsedData();
        SaveLiveStorage();
    }

    public void SetAllExtraLives(ExtraLiveData[] extraLives)
    {
        // Cleaning must come first: it sets the life counter to 0, and AddManyExtraLives sizes the
        // array by the new list's length alone. The used ids are kept.
        _liveStorage.CleanExtraLive();
        _liveStorage.AddManyExtraLives(extraLives);
        SaveLiveStorage();
    }

    public void AddNewExtraLives(ExtraLiveData[] extraLives)
    {
        // Appends behind the stored lives, with the array growing as needed, whereas
        // SetAllExtraLives replaces them.
        foreach (var life in extraLives) _liveStorage.AddExtraLive(life.LiveId, life.SenderId, life.SenderName);
        SaveLiveStorage();
    }

    public void SetTeamId(long teamId)
    {
        // The same id leaves the change flag alone, which spares a needless write.
        if (teamId == _gameData.TeamId) return;
        _gameData.TeamId = teamId;
        _isGameDataChanged = true;
    }

    public void SetCrownRushResetFlag()
    {
        _plusData.CrowRushResetFlag = true;
        _isPlusDataChange = true;
    }

    public void ResetCrownRushLevel(bool isDisable)
    {
        _plusData.CrownRushLevel = -1;
        _plusData.CrowRushResetFlag = false;
        if (isDisable) CrownState = false;
        _isPlusDataChange = true;
    }

    public void AddCrownRushLevel()
    {
        if (!CrownState) return;
        // The streak counts from -1, so the first step gives 0. MAX_CROWN_RUSH_LEVEL is applied
        // when the file is loaded, not here.
        _plusData.CrownRushLevel++;
        _plusData.CrowRushResetFlag = false;
        _isPlusDataChange = true;
    }

    public void CleanPlayerCookie()
    {
        _playerCookie.Clear();
        SavePlayerCookie();
    }

    public void SetPlayerAuthentication(long id, string sessionKey)
    {
        _playerCookie.SetId(id);
        _playerCookie.SetSession(sessionKey);
        SavePlayerCookie();
    }

    public void SetReferralCode(string referralCode) => SavedSettings.SetString(REFERRAl_KEY_NAME, referralCode ?? "");

    public void ClearPlayerGameMeta(int syncToLevel)
    {
        if (_gameMeta.MetaCount <= 0) return;
        // Drops the leading records below syncToLevel: levels 10, 11, 12 with a syncToLevel of 12
        // leave only 12. The shortened list is queued behind earlier writes and not waited for.
        _gameMeta.Reset(syncToLevel);
        _ = EnqueueMetaWrite(MetaSnapshot());
    }

    /// <summary>
    /// Clears progress, login, hearts and the tournament rate, and writes the files without looking
    /// at the change flags. Won levels and stored lives are not touched. SavePlayerCookie takes the
    /// same gate again, which works because a lock is re-entrant for its own thread.
    /// </summary>
    public void ResetData()
    {
        lock (_saveGate)
        {
            _gameData.Clear(PowerUpsCount);
            if (_fileSystem != null) WriteRecord(PLAYER_DATA_GAME_NAME, _gameData);
            _playerCookie.Clear();
            SavePlayerCookie();
            _plusData.Clear();
            CrownState = false;
            _tournamentData.SetStarTorunamentRate(-1);
            if (_fileSystem != null) WriteRecord(PLUS_SAVE_FILE_NAME, _plusData);
        }
    }

    /// <summary>
    /// Gives the progress with the level's unlock rules applied, whatever the stored flags say.
    /// </summary>
    public PlayerGameData NormalizedGameData()
    {
        // The copy shares the record's arrays, so the count and lock rules reach the profile's own record too.
        var copy = _gameData;
        int level = copy.LevelIndex;
        var boosts = copy.BoostCounts!;
        if (level > 5)
        {
            // Set on the copy only, so the profile's own BoostLock stays as it was.
            copy.BoostLock = false;
            // Exactly at the unlock level each boost is brought up to at least 3: a count of 1
            // becomes 3, a count of 5 stays.
            if (level == BOOST_UNLOCK_LEVEL)
                for (int i = 0; i < boosts.Length; i++)
                    if (boosts[i] <= 2) boosts[i] = 3;
        }
        var counts = copy.PowerUpCounts!;
        for (int i = 0; i < counts.Length; i++)
            if (counts[i] == -1) counts[i] = 0;
        var locks = copy.IsPowerUpLock!;
        // Locks are only opened here, never closed: a power-up unlocked earlier than its level
        // stays unlocked.
        for (int i = 0; i < locks.Length && i < PowerUpUnlockLevels.Above.Length; i++)
            if (level > PowerUpUnlockLevels.Above[i]) locks[i] = false;
        return copy;
    }

    /// <summary>
    /// With isUpdateGameData false the new id stays in memory until some other change causes a
    /// save.
    /// </summary>
    public void RefreshGamePlayerId(long playerId, bool isUpdateGameData)
    {
        _gameData.SetPlayerId(playerId);
        if (isUpdateGameData) _isGameDataChanged = true;
    }

    public void SetABTestTag(long configsIndex)
    {
        // The cast keeps the low 32 bits and does not throw for a larger value: 4294967297 becomes
        // 1.
        SavedSettings.SetInt(AB_TEST_INDEX_KEY, unchecked((int)configsIndex));
        try
        {
            SavedSettings.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed save is only logged. The index is already set in SavedSettings, so the
            // event below still carries the new tag.
            Log.Error(_logTag + " Can not save the A/B test index: " + e.Message);
        }
        _eventManager?.BroadcastEvent(ETypeEvent.OnPlayerTagChanged, PlayerTestTag);
    }

    public void SetReferralCodeState(bool state) => SavedSettings.SetInt(USE_REFERRAL_KEY, state ? 1 : 0);

    public void SetStarTournamentRate(int rate) => _tournamentData.SetStarTorunamentRate(rate);

    public void SetCrownRushState(bool state)
    {
        CrownState = state;
        // A streak below -1 is lifted to -1, the value for no streak, so that AddCrownRushLevel
        // starts again at 0.
        if (state && _plusData.CrownRushLevel < -1) _plusData.CrownRushLevel = -1;
    }

    public void SetZoneId(string zoneId)
    {
        // The first zone id wins: later ones are ignored until ClearZoneId empties the setting.
        if (ZoneId.Length > 0 || string.IsNullOrEmpty(zoneId)) return;
        SavedSettings.SetString(ZONE_ID_KEY, zoneId);
    }

    public void ClearZoneId() => SavedSettings.SetString(ZONE_ID_KEY, "");

    // ------------------------------------------------------------------ outside the interface

    /// <summary>Start-up rules, once everything is loaded.</summary>
    public void NormalizeProfile()
    {
        // Up to the last normal level there is no league, so the league level goes back to 0. This
        // and the boost rule need the loaded record, hence the wait for Initialization's task.
        if (_gameData.LevelIndex <= MaxGameLevel)
        {
            _gameData.LeagueLevel = 0;
            _isGameDataChanged = true;
        }
        // Covers a saved player who stands at the unlock level with boosts still locked;
        // AddLevelIndexAsync does the same when a level is won.
        if (_gameData.LevelIndex == BOOST_UNLOCK_LEVEL && _gameData.BoostLock)
        {
            UnlockAllBoost();
            _eventManager?.BroadcastEvent(ETypeEvent.OnGameDataChange);
            _isGameDataChanged = true;
        }
        UpdateCoinLable();
    }

    /// <summary>
    /// Passes the same count as new and previous value, so listeners can show the coins without a
    /// change in the amount.
    /// </summary>
    public void UpdateCoinLable() =>
        _eventManager?.BroadcastEvent(ETypeEvent.OnCoinCountChange, _gameData.CoinCount, _gameData.CoinCount);

    /// <summary>The hearts record as loaded or changed (tests).</summary>
    public PlayerPlusData PlusData => _plusData;

    /// <summary>The progress record itself; its arrays are the profile's own.</summary>
    public PlayerGameData GameData => _gameData;

    /// <summary>
    /// True from Initialization until the first successful SavePlusData, even if no heart has
    /// changed.
    /// </summary>
    public bool IsPlusDataChanged => _isPlusDataChange;

    private async Task AddLevelIndexAsync(LevelMetaData levelMeta)
    {
        _gameMeta.AddLevelMeta(levelMeta);
        // Copied before anything is awaited, so wins that come later do not alter what this call
        // writes.
        var snapshot = MetaSnapshot();
        _isGameDataChanged = true;
        // Winning the last normal level opens the league at level 1, while LevelIndex moves one
        // past MaxGameLevel.
        if (levelMeta.LevelId == MaxGameLevel) _gameData.LeagueLevel = 1;
        _gameData.LevelIndex = levelMeta.LevelId + 1;
        // Winning level 5 sets the index to 6 and unlocks the boosts. The progress is saved at
        // once here; other wins leave only the change flag for a later save.
        if (_gameData.LevelIndex > 5 && _gameData.BoostLock)
        {
            UnlockAllBoost();
            SaveGameData();
        }
        // Handed to the writer only now, so a won level's "PGD" lands before its "PGM".
        await EnqueueMetaWrite(snapshot);
        _eventManager?.BroadcastEvent(ETypeEvent.OnGameDataChange);
    }

    /// <summary>
    /// Waits at most two seconds for the level records, so a stuck write can't hold up the quit for
    /// longer.
    /// </summary>
    private void OnApplicationQuit()
    {
        SaveOnLifecycle();
        // A level record still queued would be lost with the process.
        WhenMetaWritten().Wait(TimeSpan.FromSeconds(2));
    }

    private void OnApplicationPause(bool paused)
    {
        if (paused) SaveOnLifecycle();
    }

    /// <summary>The saves of a pause or quit: each runs even when one before it failed.</summary>
    private void SaveOnLifecycle()
    {
        // One gate around all three saves keeps a reset from slipping in between them; each save
        // takes it again, which the same thread may do. The login record has no change flag, so it
        // is encrypted and written every time.
        lock (_saveGate)
        {
            SaveGameData();
            SavePlayerCookie();
            SavePlusData();
        }
    }

    /// <summary>
    /// Handles OnPlayerSignin, connected in Initialization. The credentials go straight to the
    /// encrypted login file, so they are there at the next start.
    /// </summary>
    private void SetUserAuthentication(string email, string credential)
    {
        _playerCookie.SetUser(email, credential);
        SavePlayerCookie();
    }

    private void PlayerLogin(PlayerServerData serverData, PlayerCookie cookie, int groupId)
    {
        // Replaces the whole login record, user name, password, id and session included, and not
        // just the fields that differ.
        _playerCookie = cookie;
        SavePlayerCookie();
    }
}
