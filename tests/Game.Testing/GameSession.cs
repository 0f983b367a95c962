using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;

namespace Game.Testing;

/// <summary>
/// The whole game scene (every service, screen and saved file) on a headless host with a manual clock,
/// started on packed bundles from a data folder of its own, with a <see cref="PointerDriver"/> to play it.
/// Disposing it ends the game as closing the window does; a new session on the same data folder is the
/// player starting the game again. One session at a time per process: the engine's state is process-wide.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly bool _ownsData;
    private bool _disposed;

    /// <param name="streamingAssets">The packed bundles; null takes the StreamingAssets folder beside the running program.</param>
    /// <param name="dataFolder">The player's data folder; null makes an empty one, deleted at the end.</param>
    /// <param name="settingsFile">The game's settings file (server addresses, keys); null runs with none.</param>
    public GameSession(string? streamingAssets = null, string? dataFolder = null, string? settingsFile = null, int width = 1080, int height = 1920)
    {
        CServiceLocator.ResetForTests();
        Item.ResetSharedServicesForTests();
        UnloadBundles();
        AppPaths.StreamingAssetsFolder = streamingAssets ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        _ownsData = dataFolder == null;
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("campaign-data-").FullName;
        Directory.CreateDirectory(DataFolder);
        AppPaths.DataFolder = DataFolder;
        SavedSettings.Use(null);
        GameSettingsFile.Current = settingsFile == null ? GameSettingsFile.Empty : GameSettingsFile.Load(settingsFile);
        HashUtillity.Reset();
        Host = new HeadlessHost(width, height);
        Parts = GameScene.Build();
        Pointer = new PointerDriver(Host);
    }

    public string DataFolder { get; }

    public HeadlessHost Host { get; }

    public GameScene.Parts Parts { get; }

    public PointerDriver Pointer { get; }

    public GameManager Game => Parts.Game;

    /// <summary>Runs frames until the start-up has put the main menu up; false with the start-up's trace when it stopped short.</summary>
    public bool Start(out string trace, float seconds = 60f)
    {
        Pointer.Step();
        Pointer.WaitFor(() => Game.IsStarted || (Game.StartUpTask is { IsCompleted: true } && !Game.StartUpTrace.Contains("BeginPlay")), seconds);
        trace = string.Join(",", Game.StartUpTrace);
        if (!Game.IsStarted) return false;
        Pointer.Step();
        return true;
    }

    // Streaming bundles of an earlier game stay registered by name until unloaded; the term table's
    // built-in bundle is put back when an earlier game unloaded it.
    private static void UnloadBundles()
    {
        foreach (var bundle in AssetBundleRegistry.All.ToArray())
            if (bundle.Name != "builtin") bundle.Unload();
        if (BuiltinResources.Bundle is not { IsUnloaded: false })
            BuiltinResources.Use(typeof(LocalizeDetect).Assembly);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // As the window closing: the quit handlers save what they keep.
        try { Host.Quit(); }
        catch (AggregateException) { }
        Host.Dispose();
        UnloadBundles();
        AppPaths.Reset();
        CServiceLocator.ResetForTests();
        Item.ResetSharedServicesForTests();
        SavedSettings.Use(null);
        GameSettingsFile.Current = GameSettingsFile.Empty;
        if (_ownsData)
            try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }
}
