/*
 * Checks that settings changed inside a component's pause and quit handlers are already in the
 * file when the host call returns.
 */
namespace Engine.Tests.Settings;

public sealed class LifecycleSaveTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lifecycle-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new();

    public LifecycleSaveTests()
    {
        AppPaths.DataFolder = _dir;
        // Drops the shared store after the folder has moved, so the next access loads from the new
        // folder.
        SavedSettings.Use(null);
    }

    public void Dispose()
    {
        _host.Dispose();
        SavedSettings.Use(null);
        AppPaths.Reset();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private sealed class KeysOnLifecycle : Component
    {
        public override void OnApplicationPause(bool paused)
        {
            if (paused) SavedSettings.SetInt("pausedAt", 7);
        }

        public override void OnApplicationQuit() => SavedSettings.SetString("lastExit", "quit");
    }

    /// <summary>
    /// Reads the file into a separate store, so the assertions can't be met by values held only in
    /// memory.
    /// </summary>
    private SettingsStore OnDisk() => SettingsStore.Load(Path.Combine(_dir, SavedSettings.FileName));

    [Fact]
    public void Keys_set_by_pause_and_quit_handlers_are_on_disk_without_another_frame()
    {
        new GameObject("saver").AddComponent<KeysOnLifecycle>();
        _host.Step();

        // No Step follows from here on, so a save made by a later frame can't satisfy the checks.
        _host.Pause(true);
        Assert.Equal(7, OnDisk().GetInt("pausedAt"));

        _host.Pause(false);
        _host.Quit();
        Assert.Equal("quit", OnDisk().GetString("lastExit"));
    }
}
