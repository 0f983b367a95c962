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

    /// <summary>Two saves; the second's content is the file's and the last good copy's.</summary>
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

    [Fact]
    public void A_zero_filled_file_is_kept_aside_and_every_key_comes_back_as_the_last_save_left_it()
    {
        SaveTwice();
        var zeros = new string('\0', 120);
        File.WriteAllText(PathOf, zeros);

        var s = Load();

        Assert.Equal(zeros, File.ReadAllText(s.SetAsidePath!));
        // Neither an older heart stamp (hearts again) nor the chest ready again.
        Assert.Equal(("2026-01-01T10:30:00Z", 0, 3), (s.GetString("HeartTimeKey"), s.GetInt("StartChest"), s.GetInt("ABTestIndex")));
        Assert.Equal(3, s.RecoveredCount);
        Assert.Contains(_warnings, w => w.Contains("recovered"));
        // Written back at once: the next start reads a whole file without a warning.
        _warnings.Clear();
        Assert.Equal(3, Load().GetInt("ABTestIndex"));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void What_a_cut_file_still_holds_wins_over_an_older_copy_which_fills_in_the_rest()
    {
        SaveTwice();
        File.WriteAllText(PathOf + ".last", "{\"ints\":{\"ABTestIndex\":3,\"StartChest\":1},\"floats\":{},\"strings\":{\"HeartTimeKey\":\"2026-01-01T10:00:00Z\"}}");
        File.WriteAllText(PathOf, "{\"ints\":{\"ABTestIndex\":3,\"StartChest\":0,\"Tuto");

        var s = Load();

        Assert.NotNull(s.SetAsidePath);
        Assert.Equal((0, 3, "2026-01-01T10:00:00Z"), (s.GetInt("StartChest"), s.GetInt("ABTestIndex"), s.GetString("HeartTimeKey")));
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
        Assert.Equal("2026-01-01T10:30:00Z", Load().GetString("HeartTimeKey"));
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
