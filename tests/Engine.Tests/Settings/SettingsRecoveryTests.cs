namespace Engine.Tests.Settings;

/// <summary>
/// The settings file holds the reward timers and flags: a crash must neither lose them (a ready chest, a
/// timer that has moved on) nor hand back an older value that gives a reward again.
/// </summary>
public sealed class SettingsRecoveryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("settings-recovery-").FullName;
    private readonly List<string> _warnings = new();

    public void Dispose() => Directory.Delete(_dir, true);

    private string PathOf => Path.Combine(_dir, "settings.json");

    private SettingsStore Load() => SettingsStore.Load(PathOf, _warnings.Add);

    /// <summary>Two saves: the first is the last good copy, the second the file itself.</summary>
    private void SaveTwice()
    {
        var s = Load();
        s.SetString("HeartTimeKey", "2026-01-01T10:00:00Z");
        s.SetInt("StartChest", 1);
        s.SetInt("ABTestIndex", 3);
        s.Save();
        s.SetString("HeartTimeKey", "2026-01-01T10:30:00Z");
        s.SetInt("StartChest", 0);
        s.Save();
    }

    public static TheoryData<string, string, int> Damages() => new()
    {
        // Nothing readable: the last good copy gives every key back.
        { "zero-filled", "\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0", -1 },
        // Cut after the chest flag: what was read wins over the older copy.
        { "cut short", "{\"ints\":{\"ABTestIndex\":3,\"StartChest\":0,\"Tuto", 0 },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_kept_aside_and_its_keys_come_back_from_what_it_holds_and_the_last_good_copy(string what, string content, int chestFromFile)
    {
        SaveTwice();
        File.WriteAllText(PathOf, content);

        var s = Load();

        Assert.NotNull(s.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(s.SetAsidePath!));
        Assert.Equal(3, s.GetInt("ABTestIndex"));
        Assert.Equal(chestFromFile == -1 ? 1 : chestFromFile, s.GetInt("StartChest"));
        Assert.Equal("2026-01-01T10:00:00Z", s.GetString("HeartTimeKey"));
        Assert.True(s.RecoveredCount >= 2, what);
        Assert.Contains(_warnings, w => w.Contains("recovered"));
        // Written back at once: the next start reads a whole file without a warning.
        _warnings.Clear();
        Assert.Equal(3, Load().GetInt("ABTestIndex"));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_left_over_temporary_file_is_removed_and_one_whole_where_the_file_is_missing_takes_its_place()
    {
        SaveTwice();
        File.WriteAllText(PathOf + ".tmp", "{\"ints\":{\"Start");
        Assert.Equal(0, Load().GetInt("StartChest"));
        Assert.False(File.Exists(PathOf + ".tmp"));
        Assert.Empty(_warnings);

        // Killed between the two renames of a save: the temporary file is the newest whole copy.
        File.Move(PathOf, PathOf + ".tmp");
        var s = Load();
        Assert.Equal("2026-01-01T10:30:00Z", s.GetString("HeartTimeKey"));
        Assert.True(File.Exists(PathOf));
        Assert.False(File.Exists(PathOf + ".tmp"));

        // Only the last good copy left: it is read, with a warning.
        File.Delete(PathOf);
        Assert.Equal(1, Load().GetInt("StartChest"));
        Assert.Contains(_warnings, w => w.Contains("last good copy"));
    }

    [Fact]
    public void The_file_and_its_copies_are_readable_by_the_user_alone()
    {
        if (OperatingSystem.IsWindows()) return;
        var folder = Path.Combine(_dir, "fresh");
        var s = SettingsStore.Load(Path.Combine(folder, "settings.json"));
        s.SetInt("a", 1);
        s.Save();
        s.Save();
        Assert.Equal(PrivateFiles.FolderBits, File.GetUnixFileMode(folder));
        foreach (var file in Directory.GetFiles(folder))
            Assert.Equal(PrivateFiles.FileBits, File.GetUnixFileMode(file));
    }
}
