using System.Text;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Online;

namespace Game.Profile;

// Loading and saving the profile's files.
public partial class PlayerProfile
{
    /// <summary>The key store alias of the login record's key.</summary>
    public const string LOGIN_KEY_ALIAS = "PlayerLoginKey";
    public const byte LOGIN_RECORD_VERSION = 1;
    public const string LOGIN_RECORD_UNREADABLE_WARNING = _logTag + " The login record PLAYER.bin could not be read; the player starts signed out.";
    public const string LOGIN_RECORD_ENCRYPT_ERROR = _logTag + " Can not save player: the login record could not be encrypted, PLAYER.bin is left as it was.";

    // Binds the sealed text to this record, so no other sealed text of the app passes for it.
    private static readonly byte[] LoginAssociatedData = Encoding.UTF8.GetBytes(PLAYER_COOKIE_FILE_NAME);

    private readonly object _metaGate = new();
    private Task<bool> _metaTail = Task.FromResult(true);

    /// <summary>Starts the loads of the saved files on worker tasks; the task completes when all are in.</summary>
    public Task Initialization()
    {
        _powerUpManager = CServiceLocator.Resolve<IPowerUpManager>();
        _fileSystem = CServiceLocator.Resolve<IFileSystem>();
        _isGameDataChanged = false;
        _isPlusDataChange = true;

        var progress = Task.Run(LoadingProfiles);
        var lives = Task.Run(InitializeLiveStorage);
        var meta = Task.Run(InitializeGameMeta);

        InitializePlayerCookie();
        _isRateUs = SavedSettings.GetInt(RATE_US_KEY, 0) == 1;

        _heartManager = CServiceLocator.Resolve<IHeartManager>();
        _levelManager = CServiceLocator.Resolve<ILevelManager>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        if (_eventManager != null)
        {
            _eventManager.ListenToEvent(ETypeEvent.OnApplicationQuit, OnApplicationQuit);
            _eventManager.ListenToEvent<bool>(ETypeEvent.OnApplicationPause, OnApplicationPause);
            _eventManager.ListenToEvent<int>(ETypeEvent.OnRemoveHeart, RemoveHeart);
            _eventManager.ListenToEvent<int>(ETypeEvent.OnHeartAdd, AddHeart);
            _eventManager.ListenToEvent<string, string>(ETypeEvent.OnPlayerSignin, SetUserAuthentication);
            _eventManager.ListenToEvent<PlayerServerData, PlayerCookie, int>(ETypeEvent.OnPlayerLogin, PlayerLogin);
        }
        return Task.WhenAll(progress, lives, meta);
    }

    private void LoadingProfiles()
    {
        if (_fileSystem == null)
        {
            Log.Error(FILE_SYSTEM_NULL_ERROR);
            return;
        }
        int powerUps = PowerUpsCount;
        LoadRecord(PLAYER_DATA_GAME_NAME, out _gameData);
        bool validated = _gameData.CheckDataValidation(powerUps);
        bool repaired = RecordRepair.Repair(ref _gameData, powerUps, BOOST_TYPE_COUNT);
        if (repaired) WarnRepaired(PLAYER_DATA_GAME_NAME);
        bool unlocked = false;
        if (!validated && _powerUpManager != null) unlocked = _powerUpManager.CheckForUnlockPowerUp(_gameData.LevelIndex);
        if (validated || repaired || unlocked) WriteRecord(PLAYER_DATA_GAME_NAME, _gameData);

        if (!LoadRecord(PLUS_SAVE_FILE_NAME, out _plusData))
        {
            _plusData = default;
            _plusData.HeartCount = FULL_HEARTS;
            _plusData.CrownRushLevel = -1;
            _isPlusDataChange = true;
        }
        if (_plusData.CrownRushLevel > PlayerPlusData.MAX_CROWN_RUSH_LEVEL) _plusData.CrownRushLevel = PlayerPlusData.MAX_CROWN_RUSH_LEVEL;
        if (_powerUpManager == null) Log.Error(POWER_UP_MANAGER_NULL_ERROR);
    }

    private void InitializeLiveStorage()
    {
        if (_fileSystem == null) return;
        LoadRecord(LIVE_DATA_FILE_NAME, out _liveStorage);
        if (_liveStorage.IsNull)
        {
            _liveStorage = new PlayerLiveStorage(PlayerLiveStorage.DEFAULT_CAPACITY);
            WriteRecord(LIVE_DATA_FILE_NAME, _liveStorage);
        }
        else if (_liveStorage.Repair())
        {
            WarnRepaired(LIVE_DATA_FILE_NAME);
            WriteRecord(LIVE_DATA_FILE_NAME, _liveStorage);
        }
    }

    private void InitializeGameMeta()
    {
        if (_fileSystem == null) return;
        LoadRecord(PLAYER_META_GAME_NAME, out _gameMeta);
        bool repaired = _gameMeta.IsValid && _gameMeta.ClampCounter();
        if (repaired) WarnRepaired(PLAYER_META_GAME_NAME);
        if (_gameMeta.CheckValidation() || repaired) EnqueueMetaWrite(MetaSnapshot()).Wait();
    }

    /// <summary>
    /// Reads one saved file; false when it is missing. A file that cannot be read or parsed would
    /// stop every start-up alike, so it is kept aside and its record starts as for a missing file.
    /// </summary>
    private bool LoadRecord<T>(string fileName, out T record)
    {
        try
        {
            return _fileSystem!.DeserializeAndLoad(fileName, out record);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            string? kept = _fileSystem!.KeepAside(fileName, UNREADABLE_SUFFIX);
            Log.Error(string.Format("{0} The saved file {1}.bin could not be read ({2}); {3} and it starts afresh.", _logTag, fileName, e.Message,
                kept == null ? "it could not be moved aside" : "it was kept as " + Path.GetFileName(kept)));
            StartUpResets.Note(fileName switch
            {
                PLAYER_DATA_GAME_NAME => StartUpResets.PROGRESS,
                PLUS_SAVE_FILE_NAME => StartUpResets.HEARTS,
                PLAYER_META_GAME_NAME => StartUpResets.LEVEL_RESULTS,
                _ => StartUpResets.STORED_LIVES,
            });
            record = default!;
            return false;
        }
    }

    private static void WarnRepaired(string fileName) =>
        Log.Warning(string.Format("{0} The saved file {1}.bin held arrays shorter than its counts; the missing entries were filled in and it was written back.", _logTag, fileName));

    /// <summary>Writes one record; a failure is logged, the caller's change flag stays set and the next save tries again.</summary>
    private bool WriteRecord<T>(string fileName, T record)
    {
        try
        {
            _fileSystem!.SerializeAndSave(record, fileName);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error(string.Format("{0} Can not save {1}.bin: {2}", _logTag, fileName, e.Message));
            return false;
        }
    }

    public void GiveAsOne(Action change)
    {
        if (_fileSystem == null)
        {
            change();
            return;
        }
        using (_fileSystem.BeginChange())
        {
            change();
            SaveGameData();
            SavePlusData();
        }
    }

    public bool SaveGameData()
    {
        if (_fileSystem == null)
        {
            Log.Warning(SAVE_GAME_DATA_WARNING);
            return false;
        }
        lock (_saveGate)
        {
            if (!_isGameDataChanged) return true;
            if (!WriteRecord(PLAYER_DATA_GAME_NAME, _gameData)) return false;
            _isGameDataChanged = false;
            return true;
        }
    }

    public bool SavePlusData()
    {
        if (_fileSystem == null)
        {
            Log.Warning(SAVE_GAME_DATA_WARNING);
            return false;
        }
        lock (_saveGate)
        {
            if (!_isPlusDataChange) return true;
            if (!WriteRecord(PLUS_SAVE_FILE_NAME, _plusData)) return false;
            _isPlusDataChange = false;
            return true;
        }
    }

    /// <summary>The login record goes out encrypted; a store that cannot encrypt leaves the file as it was.</summary>
    public bool SavePlayerCookie()
    {
        if (_fileSystem == null)
        {
            Log.Warning(SAVE_PLAYER_WARNING);
            return false;
        }
        lock (_saveGate)
        {
            string text;
            byte[] json = RecordSerializer.ToUtf8(_playerCookie);
            try
            {
                byte[] sealedData = KeyStore.Encrypt(LOGIN_KEY_ALIAS, json, LoginAssociatedData);
                var bytes = new byte[1 + sealedData.Length];
                bytes[0] = LOGIN_RECORD_VERSION;
                sealedData.CopyTo(bytes, 1);
                text = Convert.ToBase64String(bytes);
            }
            catch (Exception e) when (e is KeyStoreException or System.Security.Cryptography.CryptographicException)
            {
                Log.Error(LOGIN_RECORD_ENCRYPT_ERROR);
                return false;
            }
            finally
            {
                Array.Clear(json);
            }
            try
            {
                _fileSystem.WriteTextOnBinaryFile(text, PLAYER_COOKIE_FILE_NAME);
                return true;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error(string.Format("{0} Can not save {1}.bin: {2}", _logTag, PLAYER_COOKIE_FILE_NAME, e.Message));
                return false;
            }
        }
    }

    /// <summary>
    /// A missing file is the empty record. Plain JSON was written by an earlier version and is
    /// rewritten encrypted at once; anything that does not open gives the empty record and one
    /// warning that never shows the content.
    /// </summary>
    private void InitializePlayerCookie()
    {
        var empty = new PlayerCookie();
        empty.Clear();
        _playerCookie = empty;
        if (_fileSystem == null) return;
        string? text;
        try
        {
            text = _fileSystem.ReadTextOnBinaryFile(PLAYER_COOKIE_FILE_NAME);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            WarnLoginUnreadable();
            return;
        }
        if (string.IsNullOrEmpty(text)) return;
        if (text[0] == '{')
        {
            try
            {
                _playerCookie = RecordSerializer.FromJson<PlayerCookie>(text);
            }
            catch (RecordFormatException)
            {
                WarnLoginUnreadable();
                return;
            }
            SavePlayerCookie();
            return;
        }
        if (TryOpenLoginRecord(text, out var cookie)) _playerCookie = cookie;
        else WarnLoginUnreadable();
    }

    private static void WarnLoginUnreadable()
    {
        Log.Warning(LOGIN_RECORD_UNREADABLE_WARNING);
        StartUpResets.Note(StartUpResets.LOGIN);
    }

    private bool TryOpenLoginRecord(string text, out PlayerCookie cookie)
    {
        cookie = default;
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            return false;
        }
        if (bytes.Length < 1 || bytes[0] != LOGIN_RECORD_VERSION) return false;
        byte[] json;
        try
        {
            if (!KeyStore.TryDecrypt(LOGIN_KEY_ALIAS, bytes.AsSpan(1), LoginAssociatedData, out json)) return false;
        }
        catch (KeyStoreException)
        {
            return false;
        }
        try
        {
            cookie = RecordSerializer.FromJson<PlayerCookie>((ReadOnlySpan<byte>)json);
            return true;
        }
        catch (RecordFormatException)
        {
            return false;
        }
        finally
        {
            Array.Clear(json);
        }
    }

    private void SaveLiveStorage() => WriteRecord(LIVE_DATA_FILE_NAME, _liveStorage);

    /// <summary>Writes the level records through the one ordered writer and waits for it.</summary>
    public bool SaveMetaGameData()
    {
        if (_fileSystem == null)
        {
            Log.Warning(SAVE_GAME_DATA_WARNING);
            return false;
        }
        return EnqueueMetaWrite(MetaSnapshot()).GetAwaiter().GetResult();
    }

    /// <summary>The counter and a copy of the array as they stand now, taken on the main thread.</summary>
    private PlayerGameMeta MetaSnapshot()
    {
        var items = _gameMeta.Items;
        return new PlayerGameMeta(_gameMeta.MetaCount, items == null ? new LevelMetaData[PlayerGameMeta.CAPACITY_STEP] : (LevelMetaData[])items.Clone());
    }

    /// <summary>One snapshot at a time, in the order they were taken: an older list never overwrites a newer one.</summary>
    private Task<bool> EnqueueMetaWrite(PlayerGameMeta snapshot)
    {
        lock (_metaGate)
        {
            var next = _metaTail.ContinueWith(_ => _fileSystem != null && WriteRecord(PLAYER_META_GAME_NAME, snapshot),
                CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            _metaTail = next;
            return next;
        }
    }

    /// <summary>Completes when every level-record write queued so far has finished.</summary>
    public Task WhenMetaWritten()
    {
        lock (_metaGate) return _metaTail;
    }
}

/// <summary>Fills in what a stored or received progress record lacks, so valid indexes stay inside its arrays.</summary>
internal static class RecordRepair
{
    /// <summary>Locked unless the level index has passed that power-up's unlock level.</summary>
    public static bool LockedAt(int index, int levelIndex) =>
        index >= PowerUpUnlockLevels.Above.Length || levelIndex <= PowerUpUnlockLevels.Above[index];

    public static bool Repair(ref PlayerGameData data, int powerUps, int boosts)
    {
        bool repaired = false;
        int level = data.LevelIndex;
        if (Short(data.PowerUpCounts, powerUps))
        {
            data.PowerUpCounts = FullLength(data.PowerUpCounts, powerUps, _ => 0);
            repaired = true;
        }
        if (Short(data.BoostCounts, boosts))
        {
            data.BoostCounts = FullLength(data.BoostCounts, boosts, _ => 0);
            repaired = true;
        }
        if (Short(data.IsPowerUpLock, powerUps))
        {
            data.IsPowerUpLock = FullLength(data.IsPowerUpLock, powerUps, i => LockedAt(i, level));
            repaired = true;
        }
        return repaired;
    }

    private static bool Short<T>(T[]? array, int length) => array == null || array.Length < length;

    /// <summary>A full-length array is taken as it is; a shorter list is copied into one of <paramref name="length"/> entries.</summary>
    public static T[] FullLength<T>(IReadOnlyList<T>? source, int length, Func<int, T> fill)
    {
        if (source is T[] array && array.Length >= length) return array;
        int count = source?.Count ?? 0;
        var result = new T[Math.Max(length, count)];
        for (int i = 0; i < result.Length; i++) result[i] = i < count ? source![i] : fill(i);
        return result;
    }
}
