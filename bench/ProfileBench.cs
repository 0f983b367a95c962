/*
 * Measures loading a player profile from its files and saving it, on two folders with equal
 * contents. Setup fills each folder through a first profile, then opens a fresh one on each for
 * the save benchmarks. Make builds the services a profile needs and waits for its load, so
 * LoadFiveFiles times that whole sequence.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Game.Framework;
using Game.Items;
using Game.Profile;

namespace Bench;

/// <summary>
/// The profile's start-up load of its five files (300 unsent level records, 100 stored lives) and
/// one progress save, once on a memory-backed folder (no flush cost) and once on the disk (with the flush).
/// </summary>
[MemoryDiagnoser]
public class ProfileBench
{
    private string _diskFolder = "";
    private string _memoryFolder = "";
    private PlayerProfile _onDisk = null!;
    private PlayerProfile _inMemory = null!;
    private long _team;

    [GlobalSetup]
    public void Setup()
    {
        Log.Output = null;
        _diskFolder = Path.Combine(Path.GetTempPath(), "bench-profile-" + Guid.NewGuid().ToString("N"));
        // Where /dev/shm is missing, this folder lies under the temp path like the disk one.
        string shm = Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        _memoryFolder = Path.Combine(shm, "bench-profile-" + Guid.NewGuid().ToString("N"));
        foreach (var folder in new[] { _diskFolder, _memoryFolder })
        {
            Directory.CreateDirectory(folder);
            var profile = Make(folder);
            for (int i = 1; i <= 300; i++)
            {
                var meta = new LevelMetaData(i, 30, DateTime.UtcNow);
                meta.SetEndLevelData(DateTime.UtcNow, 1000 + i, 3);
                profile.AddLevelIndex(meta);
            }
            // Blocks until the level records are written, so the profiles made later do not load
            // before that write has ended.
            profile.WhenMetaWritten().Wait();
            profile.AddNewExtraLives(Enumerable.Range(0, 100).Select(i => new ExtraLiveData("life-" + i, 1000 + i, "player " + i)).ToArray());
            profile.SetPlayerAuthentication(123456, "session-token");
            profile.SetNikeName("Bench", 3);
            profile.SetCrownRushResetFlag();
            profile.SavePlusData();
            profile.SaveGameData();
        }
        _onDisk = Make(_diskFolder);
        _inMemory = Make(_memoryFolder);
    }

    /// <summary>
    /// The service locator and the settings in use are static, so each call replaces what the
    /// previous one set there. The services are created before the profile, and the wait means that
    /// callers get it fully loaded.
    /// </summary>
    private static PlayerProfile Make(string folder)
    {
        CServiceLocator.ResetForTests();
        SavedSettings.Use(new SettingsStore(Path.Combine(folder, SavedSettings.FileName)));
        _ = new FileSystem(folder);
        _ = new EventManager();
        _ = new PowerUpManager();
        var profile = new PlayerProfile(new FileKeyStore(folder));
        profile.Initialization().Wait();
        return profile;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The settings store is let go before the deletes, because its file path lies in one of
        // these folders.
        SavedSettings.Use(null);
        CServiceLocator.ResetForTests();
        Directory.Delete(_diskFolder, recursive: true);
        Directory.Delete(_memoryFolder, recursive: true);
    }

    [Benchmark]
    public int LoadFiveFiles() => Make(_diskFolder).PlayerGameMetaData!.Length;

    [Benchmark]
    public bool SaveProgressWithoutFlush()
    {
        // The counter is raised before each save, so every save carries a team id different from
        // the last; the first one is 1.
        _inMemory.SetTeamId(++_team);
        return _inMemory.SaveGameData();
    }

    [Benchmark]
    public bool SaveProgressWithFlush()
    {
        _onDisk.SetTeamId(++_team);
        return _onDisk.SaveGameData();
    }
}
