/*
 * Exercises the settings store against real files in a throwaway folder: set, save, then load
 * again and compare. Load always opens the same path, so a second Load shows what reached the
 * disk, and its warnings gather in one list that tells a quiet load from a repaired one.
 * CrashingStream cuts a save short through the store's WrapWriteStream hook. The last two tests
 * touch process-wide state, the shared SavedSettings and an environment variable, which must be
 * put back afterwards.
 */
namespace Engine.Tests.Settings;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "settings-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _warnings = new();

    public SettingsStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // The shared store and the data folder are static and outlive this instance, so both are
        // reset before the folder they may point into is deleted.
        SavedSettings.Use(null);
        AppPaths.Reset();
        Directory.Delete(_dir, true);
    }

    private string PathOf(string name = "settings.json") => Path.Combine(_dir, name);

    private SettingsStore Load() => SettingsStore.Load(PathOf(), _warnings.Add);

    [Fact]
    public void Values_survive_save_and_reload_by_kind()
    {
        var s = Load();
        s.SetInt("ISOP", 1);
        s.SetFloat("vol", -12.5f);
        // JSON has no number literal for infinity, so this value needs a form of its own in the
        // file to come back equal.
        s.SetFloat("inf", float.PositiveInfinity);
        s.SetString("name", "نام \"x\"");
        s.SetString("empty", "");
        s.Save();

        var back = Load();
        Assert.Equal(1, back.GetInt("ISOP"));
        Assert.Equal(-12.5f, back.GetFloat("vol"));
        Assert.Equal(float.PositiveInfinity, back.GetFloat("inf"));
        Assert.Equal("نام \"x\"", back.GetString("name"));
        // HasKey is asked because GetString returns "" for an absent key too and couldn't tell the
        // two apart.
        Assert.True(back.HasKey("empty"));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_key_read_as_another_kind_gives_the_default_and_setting_replaces_the_kind()
    {
        var s = Load();
        s.SetString("k", "5");
        // The stored string "5" is not parsed as a number; the caller's default, 7, comes back.
        Assert.Equal(7, s.GetInt("k", 7));
        s.SetInt("k", 5);
        Assert.Equal("", s.GetString("k"));
        Assert.Equal(5, s.GetInt("k"));
    }

    [Fact]
    public void Delete_and_missing_file()
    {
        var s = Load();
        Assert.False(s.HasKey("a"));
        // Loading alone must not create the file.
        Assert.False(File.Exists(PathOf()));
        s.SetInt("a", 1);
        s.SetInt("b", 2);
        s.DeleteKey("a");
        s.Save();
        var back = Load();
        Assert.False(back.HasKey("a"));
        Assert.Equal(2, back.GetInt("b"));
    }

    /// <summary>
    /// The flag says whether key "a" can be rescued. The second case lacks only its last brace, so
    /// a=1 survives; in the third the JSON is whole but "x" is no integer, so the key is dropped.
    /// An empty file counts as corrupt, not as missing.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("{\"ints\":{\"a\":1}", true)]
    [InlineData("{\"ints\":{\"a\":\"x\"}}", false)]
    [InlineData("\u0000\u0000\u0000", false)]
    [InlineData("[1,2]", false)]
    public void A_corrupt_file_gives_what_it_still_holds_a_warning_and_is_kept_aside(string content, bool keepsA)
    {
        File.WriteAllText(PathOf(), content);
        var s = Load();
        Assert.Equal(keepsA, s.HasKey("a"));
        Assert.NotEmpty(_warnings);
        Assert.NotNull(s.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(s.SetAsidePath!));

        s.SetInt("a", 2);
        s.Save();
        // Checked again after a save, which must replace the settings file without touching the
        // copy kept aside.
        Assert.Equal(content, File.ReadAllText(s.SetAsidePath!));
        Assert.Equal(2, Load().GetInt("a"));
    }

    [Fact]
    public void A_second_corrupt_file_does_not_overwrite_the_first_one_kept_aside()
    {
        File.WriteAllText(PathOf(), "bad1");
        var first = Load().SetAsidePath;
        File.WriteAllText(PathOf(), "bad2");
        var second = Load().SetAsidePath;
        Assert.NotEqual(first, second);
        Assert.Equal("bad1", File.ReadAllText(first!));
        Assert.Equal("bad2", File.ReadAllText(second!));
    }

    /// <summary>
    /// Passes on the first `allowed` bytes, counted over all writes, then throws as a dying disk or
    /// process would.
    /// </summary>
    private sealed class CrashingStream(Stream inner, int allowed) : Stream
    {
        private int _written;

        /// <summary>
        /// Goes through the span overload so that both ways of writing draw on the same byte
        /// budget.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // With 10 allowed and nothing written yet, a 40-byte write passes on 10 bytes and
            // throws; the next non-empty write gets n = 0 and throws at once.
            var n = Math.Min(buffer.Length, allowed - _written);
            inner.Write(buffer[..n]);
            _written += n;
            if (n < buffer.Length) throw new IOException("simulated crash");
        }

        public override void Flush() => inner.Flush();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(40)]
    public void A_crash_in_the_middle_of_a_save_leaves_the_old_content(int bytesBeforeCrash)
    {
        var s = Load();
        s.SetInt("level", 4);
        s.Save();

        s.SetInt("level", 5);
        // The 200 characters make the content longer than the largest budget, 40 bytes, so the
        // save is cut short in every case.
        s.SetString("long", new string('x', 200));
        s.WrapWriteStream = f => new CrashingStream(f, bytesBeforeCrash);
        Assert.Throws<IOException>(() => s.Save());
        // The store must stay dirty after a failed save, or the change to 5 would be taken as
        // already written.
        Assert.True(s.IsDirty);

        var afterCrash = Load();
        Assert.Equal(4, afterCrash.GetInt("level"));
        // No warning means the old file was read whole, not rebuilt from a damaged one.
        Assert.Empty(_warnings);

        s.WrapWriteStream = null;
        s.Save();
        Assert.Equal(5, Load().GetInt("level"));
    }

    [Fact]
    public void Lifecycle_save_writes_unsaved_changes_of_the_shared_store()
    {
        AppPaths.DataFolder = Path.Combine(_dir, "data");
        SavedSettings.Use(null);
        SavedSettings.SetInt("k", 3);
        Assert.False(File.Exists(Path.Combine(AppPaths.DataFolder, SavedSettings.FileName)));
        SavedSettings.SaveOnLifecycle();
        // Forgets the values in memory, so the 3 read next can only come from the file.
        SavedSettings.Use(null);
        Assert.Equal(3, SavedSettings.GetInt("k"));
    }

    [Fact]
    public void Data_folder_follows_xdg_data_home_on_linux()
    {
        if (!OperatingSystem.IsLinux()) return;
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg-x");
            Assert.Equal(Path.Combine("/tmp/xdg-x", AppPaths.ApplicationName), AppPaths.DefaultDataFolder());
            // A relative XDG_DATA_HOME is ignored, and the folder falls back to .local/share.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/path");
            Assert.EndsWith(Path.Combine(".local", "share", AppPaths.ApplicationName), AppPaths.DefaultDataFolder());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }
}
