using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Board;

namespace Game.Testing;

/// <summary>
/// A headless host on a clean slate for a scene or a test that builds a game: an empty service
/// registry, no bundle left over from an earlier game, a data folder and settings of its own
/// (never the player's), and the shared test templates put back afterwards.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    // Other fixtures register test builders under these names once per run; the game's own
    // builders replace them while a game runs and the test builders come back afterwards.
    private static readonly string[] SharedTemplates =
        [VisualManager.QUADRATIC_ITEM_POOL_NAME, VisualManager.CUBIC_ITEM_POOL_NAME, PieceTemplates.BEAD_POOL_NAME, PieceTemplates.ROCKET_POOL_NAME, VisualManager.OBJECTIVE_COPY_POOL_NAME];

    private readonly Dictionary<string, Template> _savedTemplates = new();

    public HeadlessHost Host { get; }

    public string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "data-" + Guid.NewGuid().ToString("N"));

    /// <param name="streamingAssets">The packed bundles; null for the ones beside the running build.</param>
    public HeadlessGame(int width = 1080, int height = 1920, string? streamingAssets = null, bool tutorials = false)
    {
        CServiceLocator.ResetForTests();
        Item.ResetSharedServicesForTests();
        UnloadBundles();
        AppPaths.Reset();
        if (streamingAssets != null) AppPaths.StreamingAssetsFolder = streamingAssets;
        Directory.CreateDirectory(DataFolder);
        AppPaths.DataFolder = DataFolder;
        SavedSettings.Use(null);
        // A player past every tutorial unless the game is about them.
        if (!tutorials) SavedSettings.SetInt(TutorialManager.TUTORIAL_LEVEL_KEY, 1000);
        foreach (var name in SharedTemplates)
            if (Templates.Find(name) is { } template) _savedTemplates[name] = template;
        Host = new HeadlessHost(width, height);
    }

    // Streaming bundles of an earlier game stay registered by name until unloaded; the term table's
    // built-in bundle is put back when an earlier game unloaded it.
    public static void UnloadBundles()
    {
        foreach (var bundle in AssetBundleRegistry.All.ToArray())
            if (bundle.Name != "builtin") bundle.Unload();
        if (BuiltinResources.Bundle is not { IsUnloaded: false })
            BuiltinResources.Use(typeof(LocalizeDetect).Assembly);
    }

    public void Dispose()
    {
        Host.Dispose();
        foreach (var (name, template) in _savedTemplates)
            Templates.Register(name, template.Instantiate);
        UnloadBundles();
        AppPaths.Reset();
        CServiceLocator.ResetForTests();
        Item.ResetSharedServicesForTests();
        SavedSettings.Use(null);
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
