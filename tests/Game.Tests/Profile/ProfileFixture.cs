using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Profile;

namespace Game.Tests.Profile;

/// <summary>A key store in memory; it can be told to refuse encryption, to lose its key or to have an unreadable one.</summary>
public sealed class FakeKeyStore : IKeyStore
{
    /// <summary>
    /// Null means no key: TryDecrypt then answers false, and the next Encrypt makes one. The alias
    /// is ignored, so all aliases share this key.
    /// </summary>
    private byte[]? _key;

    public bool FailEncrypt { get; set; }

    public bool Unreadable { get; set; }

    public bool HasKey => _key != null;

    public void EnsureKey(string alias) => _key ??= System.Security.Cryptography.RandomNumberGenerator.GetBytes(KeySealing.KeySize);

    /// <summary>
    /// Replaces the key even if there is one, unlike EnsureKey, so data sealed earlier no longer
    /// opens.
    /// </summary>
    public void NewKey() => _key = System.Security.Cryptography.RandomNumberGenerator.GetBytes(KeySealing.KeySize);

    public void Forget() => _key = null;

    public byte[] Encrypt(string alias, ReadOnlySpan<byte> plain, ReadOnlySpan<byte> associatedData)
    {
        // Throws before EnsureKey, so a refused call creates no key.
        if (FailEncrypt || Unreadable) throw new KeyStoreException("refused");
        EnsureKey(alias);
        return KeySealing.Seal(_key, plain, associatedData);
    }

    public bool TryDecrypt(string alias, ReadOnlySpan<byte> sealedData, ReadOnlySpan<byte> associatedData, out byte[] plain)
    {
        // An unreadable key throws, while a missing or wrong one gives false; callers have to
        // handle both.
        if (Unreadable) throw new KeyStoreException("unreadable");
        // Assigned first because TryOpen, which would set it, is skipped when there is no key.
        plain = [];
        return _key != null && KeySealing.TryOpen(_key, sealedData, associatedData, out plain);
    }
}

/// <summary>The real saved-file layer with every write recorded in order; writes can be slowed or made to fail per file.</summary>
public sealed class RecordingFileSystem : IFileSystem
{
    private readonly FileSystem _inner;
    /// <summary>
    /// Guards the list of writes, which can be added to from several threads at once.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<string> _writes = new();

    public RecordingFileSystem(FileSystem inner) => _inner = inner;

    /// <summary>
    /// Names are those the caller passes, without the .bin ending. A write to one of them throws
    /// and is not recorded.
    /// </summary>
    public HashSet<string> Failing { get; } = new();

    /// <summary>Milliseconds each write of that file waits before it lands.</summary>
    public Dictionary<string, int> Delays { get; } = new();

    /// <summary>Milliseconds a write waits, chosen per write (by the writing thread, say); added to <see cref="Delays"/>.</summary>
    public Func<string, int>? DelayFor { get; set; }

    public string[] Writes
    {
        // Returns a copy, so a test can go through it while other threads are still writing.
        get { lock (_gate) return _writes.ToArray(); }
    }

    public void ClearWrites()
    {
        lock (_gate) _writes.Clear();
    }

    /// <summary>
    /// Waits, then fails or writes, and records the name only after the write has landed, so Writes
    /// shows the order of completion. With 50 in Delays and 20 from DelayFor, the write waits 70
    /// ms. The lock is not held during the wait or the write, so a slow file does not hold up
    /// another.
    /// </summary>
    private void Write(string fileName, Action write)
    {
        bool fail;
        int delay;
        lock (_gate)
        {
            // Decided before the wait, so changing Failing while a write sleeps does not affect
            // that write.
            fail = Failing.Contains(fileName);
            delay = Delays.GetValueOrDefault(fileName);
        }
        delay += DelayFor?.Invoke(fileName) ?? 0;
        if (delay > 0) Thread.Sleep(delay);
        if (fail) throw new IOException("No space left on device");
        write();
        lock (_gate) _writes.Add(fileName);
    }

    public bool IsDatebaseExist => _inner.IsDatebaseExist;
    public void SerializeAndSave<T>(T record, string fileName) => Write(fileName, () => _inner.SerializeAndSave(record, fileName));
    public T DeserializeAndLoad<T>(string fileName) => _inner.DeserializeAndLoad<T>(fileName);
    public bool DeserializeAndLoad<T>(string fileName, out T record) => _inner.DeserializeAndLoad(fileName, out record);
    /// <summary>
    /// Dictionary saves go straight to the inner layer: they are not recorded and take no delay or
    /// failure. Only SerializeAndSave and WriteTextOnBinaryFile pass through Write.
    /// </summary>
    public void SerializeDicAndSave<K, V>(Dictionary<K, V> table, string fileName) where K : notnull => _inner.SerializeDicAndSave(table, fileName);
    public Dictionary<K, V>? DeserializeDicAndLoad<K, V>(string fileName) where K : notnull => _inner.DeserializeDicAndLoad<K, V>(fileName);
    public IEnumerator<KeyValuePair<string, string>> GetPurchaseDataBaseEnumerator() => _inner.GetPurchaseDataBaseEnumerator();
    public void ClearDatebase() => _inner.ClearDatebase();
    public string? ReadTextOnBinaryFile(string fileName) => _inner.ReadTextOnBinaryFile(fileName);
    public void WriteTextOnBinaryFile(string text, string fileName) => Write(fileName, () => _inner.WriteTextOnBinaryFile(text, fileName));
    public string? KeepAside(string fileName, string suffix) => _inner.KeepAside(fileName, suffix);
    public IDisposable BeginChange() => _inner.BeginChange();
}

/// <summary>The level controller's two numbers the profile reads.</summary>
public sealed class FakeLevels : LevelManagerFakeBase, ILevelManager
{
    /// <summary>
    /// Registers itself, so it has to be created after the locator is reset.
    /// </summary>
    public FakeLevels() => CServiceLocator.Register<ILevelManager>(this);

    public int Max { get; set; } = 200;
    public int LeagueStart { get; set; } = 188;

    public override int MaxGameLevel => Max;
    public override int LeagueStartIndex => LeagueStart;
    public bool IsGameplayEnd => false;
    public int RemainMove => 0;
    public int LevelId => 0;
    public bool IsLevelEnd() => false;
    public void ShowWinAnimation() { }
    public override int RemainObjectiveAchive(EItemType itemType, uint subType) => 0;
    public void IncreaseObjectiveCount(Item item, int count) { }
    public void IncreaseObjectiveCount(EItemType itemType, uint subType, int count) { }
    public int GetObjectiveIndex(EItemType itemType, uint subType) => -1;
    public RandomGroupData GetHeadRandomGroup() => null!;
}

/// <summary>
/// Notes each consumed amount instead of running the base method, so a test can check what was
/// reported.
/// </summary>
public sealed class CountingHearts : HeartManager
{
    public readonly List<int> Consumed = new();

    public override void OnHeartConsumed(int amount) => Consumed.Add(amount);
}

/// <summary>A profile on a temporary data folder with the real saved-file layer, settings store and power-up unlocks.</summary>
public sealed class ProfileFixture : IDisposable
{
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "profile-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host = new();
    public readonly RecordingFileSystem Files;
    public readonly FakeKeyStore Keys;
    public readonly EventManager Events;
    public readonly FakeLevels Levels;
    public readonly CountingHearts Hearts;
    /// <summary>
    /// Events in the order they were raised, as text such as "OnCoinCountChange(5,10)"; Start
    /// empties it after loading.
    /// </summary>
    public readonly List<string> Heard = new();
    public readonly LogCapture Log;
    public PlayerProfile Profile = null!;
    private readonly FileSystem _inner;

    /// <summary>
    /// Pass the folder and key store of another fixture to open the same saved data with the same
    /// key.
    /// </summary>
    public ProfileFixture(FakeKeyStore? keys = null, string? folder = null)
    {
        if (folder != null) Folder = folder;
        Directory.CreateDirectory(Folder);
        // Built before the reset, so that the recording wrapper registered after it is the file
        // system the profile finds.
        _inner = new FileSystem(Folder);
        CServiceLocator.ResetForTests();
        Files = new RecordingFileSystem(_inner);
        CServiceLocator.Register<IFileSystem>(Files);
        Keys = keys ?? new FakeKeyStore();
        SavedSettings.Use(SettingsStore.Load(Path.Combine(Folder, SavedSettings.FileName)));
        Events = new EventManager();
        Levels = new FakeLevels();
        Hearts = new CountingHearts();
        _ = new PowerUpManager();
        Log = Engine.Log.Capture();
        Events.ListenToEvent<uint, uint>(ETypeEvent.OnCoinCountChange, (a, b) => Heard.Add($"OnCoinCountChange({a},{b})"));
        // A change raised off the main thread gets a different text, so a test expecting the plain
        // name fails.
        Events.ListenToEvent(ETypeEvent.OnGameDataChange, () => Heard.Add(Host.Scene.SyncContext.IsMainThread ? "OnGameDataChange" : "OnGameDataChange off the main thread"));
        Events.ListenToEvent(ETypeEvent.OnBoostCountChange, () => Heard.Add("OnBoostCountChange"));
        Events.ListenToEvent<int, int>(ETypeEvent.OnHeartCountChange, (a, b) => Heard.Add($"OnHeartCountChange({a},{b})"));
        Events.ListenToEvent<int, int>(ETypeEvent.UpdateHeartTimer, (a, b) => Heard.Add($"UpdateHeartTimer({a},{b})"));
        Events.ListenToEvent<string>(ETypeEvent.OnPlayerTagChanged, tag => Heard.Add($"OnPlayerTagChanged({tag})"));
    }

    /// <summary>Makes a fresh profile on the folder and waits for its loads.</summary>
    public PlayerProfile Start()
    {
        // The first call uses the services registered by the constructor; only later calls need to
        // register them again.
        if (Profile != null)
        {
            // Only the profile is new; the other services stay as they were.
            CServiceLocator.ResetForTests();
            CServiceLocator.Register<IFileSystem>(Files);
            // The same event manager keeps its listeners, so Heard goes on filling without
            // listening again.
            CServiceLocator.Register<IEventManager>(Events);
            CServiceLocator.Register<ILevelManager>(Levels);
            CServiceLocator.Register<IHeartManager>(Hearts);
            _ = new PowerUpManager();
        }
        Profile = new PlayerProfile(Keys);
        // The test runner installs a context of its own before each test; the profile's awaits return to the frame loop's.
        SynchronizationContext.SetSynchronizationContext(Host.Scene.SyncContext);
        Host.Wait(Profile.Initialization());
        // Removes what loading raised and wrote, so a test sees only its own effects. The log is
        // kept, and Warnings still shows problems met while loading.
        Heard.Clear();
        Files.ClearWrites();
        return Profile;
    }

    /// <summary>Steps frames, giving worker threads real time, until the condition holds.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 5)
    {
        // The limit is in real time, not frames. The condition is tested first, so one that
        // already holds steps no frame. Running out of time returns false and does not throw, so
        // callers must check the result.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    public string PathOf(string fileName) => System.IO.Path.Combine(Folder, fileName + ".bin");

    /// <summary>
    /// Text and WriteText use the inner file system, so they are not recorded and ignore Failing
    /// and Delays.
    /// </summary>
    public string? Text(string fileName) => _inner.ReadTextOnBinaryFile(fileName);

    public void WriteText(string fileName, string text) => _inner.WriteTextOnBinaryFile(text, fileName);

    /// <summary>
    /// Writes the bytes without the saved-file container, so the caller must supply the container
    /// bytes if the file is to be read as text.
    /// </summary>
    public void WriteRaw(string fileName, byte[] bytes) => File.WriteAllBytes(PathOf(fileName), bytes);

    /// <summary>
    /// Covers the time since the fixture was made or the log was last cleared, across restarts.
    /// </summary>
    public string[] Warnings => Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToArray();

    public string[] Errors => Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        // Detaches the static settings from this folder before it is deleted.
        SavedSettings.Use(null);
        CServiceLocator.ResetForTests();
        // The folder goes even if it was passed in. When two fixtures share one, the second delete
        // finds nothing and throws DirectoryNotFoundException, which is an IOException and is
        // ignored here.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
