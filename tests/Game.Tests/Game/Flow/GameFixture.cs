using Engine;
using Packer;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Board;

namespace Game.Tests.GameFlow;

/// <summary>The shipped content folders packed once per test run, the way the desktop build packs them.</summary>
public static class ShippedBundles
{
    private sealed class LevelTexts : ISourceConverter
    {
        public bool CanConvert(SourceFile file) => file.Extension == LevelTextCompiler.FileExtension;

        public void Convert(SourceFile file, IBundleBuilder bundle)
        {
            var (name, json) = LevelTextCompiler.CompileAsset(file.ReadAllText(), file.FileName);
            bundle.AddRecord(file, name, nameof(LevelData), json);
        }
    }

    private sealed class TutorialTexts : ISourceConverter
    {
        public bool CanConvert(SourceFile file) => file.Extension == TutorialSourceCompiler.FileExtension;

        public void Convert(SourceFile file, IBundleBuilder bundle)
        {
            var (name, json) = TutorialSourceCompiler.CompileAsset(file.ReadAllText(), file.FileName, new ShippedTutorialContext(ContentRoot()));
            bundle.AddRecord(file, name, TutorialSourceCompiler.RecordType, json);
        }
    }

    private static readonly Lazy<string> Packed = new(() => Pack());

    public static string StreamingAssets => Packed.Value;

    public static string ContentRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "content");
    }

    /// <summary>Packs the shipped folders; a bundle named in <paramref name="replaced"/> comes from that folder instead, or is left out for null.</summary>
    public static string Pack(IReadOnlyDictionary<string, string?>? replaced = null)
    {
        var content = ContentRoot();
        var output = Path.Combine(Path.GetTempPath(), "shipped-" + Guid.NewGuid().ToString("N"));
        var packer = new ContentPacker();
        packer.AddConverter(new LevelTexts());
        packer.AddConverter(new TutorialTexts());
        foreach (var dir in Directory.GetDirectories(Path.Combine(content, "bundles")))
        {
            var name = Path.GetFileName(dir);
            if (replaced != null && replaced.TryGetValue(name, out var other))
            {
                if (other != null) packer.AddSourceFolder(name, other);
            }
            else packer.AddSourceFolder(name, dir);
        }
        if (replaced != null && replaced.TryGetValue(LevelLoader.BundleName, out var levels))
        {
            if (levels != null) packer.AddSourceFolder(LevelLoader.BundleName, levels);
        }
        else packer.AddSourceFolder(LevelLoader.BundleName, Path.Combine(content, "levels"));
        var generated = Path.Combine(content, "generated", "bundles");
        if (Directory.Exists(generated))
            foreach (var dir in Directory.GetDirectories(generated))
            {
                var name = Path.GetFileName(dir);
                if (name == "builtin") continue;
                if (replaced != null && replaced.TryGetValue(name, out var other))
                {
                    if (other != null) packer.AddSourceFolder(name, other);
                }
                else packer.AddSourceFolder(name, dir);
            }
        packer.PackTo(output);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(output, recursive: true); } catch (IOException) { }
        };
        return output;
    }
}

/// <summary>The whole game scene in a headless host, started on the shipped bundles.</summary>
public sealed class GameFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly GameScene.Parts Parts;
    private readonly string _dataFolder;
    private readonly bool _ownsDataFolder;

    /// <param name="dataFolder">A data folder the test keeps, to start the game again on what an earlier run saved.</param>
    public GameFixture(bool start = true, string? streamingAssets = null, bool tutorials = false, int width = 1080, int height = 1920, string? dataFolder = null)
    {
        _ownsDataFolder = dataFolder == null;
        _dataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "data-" + Guid.NewGuid().ToString("N"));
        CServiceLocator.ResetForTests();
        Item.ResetSharedServicesForTests();
        global::Game.Testing.HeadlessGame.UnloadBundles();
        AppPaths.StreamingAssetsFolder = streamingAssets ?? ShippedBundles.StreamingAssets;
        Directory.CreateDirectory(_dataFolder);
        AppPaths.DataFolder = _dataFolder;
        SavedSettings.Use(null);
        // A player past every tutorial unless the test is about them.
        if (!tutorials) SavedSettings.SetInt(TutorialManager.TUTORIAL_LEVEL_KEY, 1000);
        foreach (var name in SharedTemplates)
            if (Templates.Find(name) is { } template) _savedTemplates[name] = template;
        Host = new HeadlessHost(width, height);
        Parts = GameScene.Build();
        if (start) Start();
    }

    // Other fixtures register test builders under these names once per run; the game's own
    // builders replace them while a game runs and the test builders come back afterwards.
    private static readonly string[] SharedTemplates =
        [VisualManager.QUADRATIC_ITEM_POOL_NAME, VisualManager.CUBIC_ITEM_POOL_NAME, PieceTemplates.BEAD_POOL_NAME, PieceTemplates.ROCKET_POOL_NAME, VisualManager.OBJECTIVE_COPY_POOL_NAME];

    private readonly Dictionary<string, Template> _savedTemplates = new();

    public GameManager Game => Parts.Game;

    /// <summary>What the start-up logged.</summary>
    public string[] StartUpLog { get; private set; } = [];

    public LevelManager Level => Game.LevelManager!;

    public EventManager Events => (EventManager)CServiceLocator.Resolve<IEventManager>()!;

    public IInputManager Inputs => CServiceLocator.Resolve<IInputManager>()!;

    public void Start()
    {
        using var cap = Log.Capture();
        Host.Step();
        WaitFor(() => Game.IsStarted || (Game.StartUpTask is { IsCompleted: true } && !Game.StartUpTrace.Contains("BeginPlay")));
        StartUpLog = cap.Lines.Select(l => l.Level + " " + l.Text).ToArray();
        Assert.True(Game.IsStarted, "the start-up did not finish: " + string.Join(",", Game.StartUpTrace) + " / " + string.Join(" / ", cap.Lines.Select(l => l.Text)));
        Host.Step();
    }

    /// <summary>
    /// Steps frames until the condition holds. Bundles open on worker threads, so this also gives the
    /// machine real time: a frame loop that never sleeps can outrun a large bundle's read.
    /// </summary>
    public bool WaitFor(Func<bool> condition, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Host.Step();
            if (!condition()) Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>The player's road into a level from home: the home tab's play button, then the play screen's, both by clicks.</summary>
    public PlayScreen PressPlay()
    {
        Host.ClickObject(Parts.Home.PlayButton!.gameObject);
        Assert.True(WaitFor(() => Parts.Screens.Manager.OpenScreens.Any(s => s.Value is PlayScreen { PlayButton.Interactable: true })), "the play screen did not open");
        var screen = (PlayScreen)Parts.Screens.Manager.OpenScreens.Last(s => s.Value is PlayScreen).Value;
        Host.ClickObject(screen.PlayButton!.gameObject);
        return screen;
    }

    public void Dispose()
    {
        Host.Dispose();
        foreach (var (name, template) in _savedTemplates)
            Templates.Register(name, template.Instantiate);
        global::Game.Testing.HeadlessGame.UnloadBundles();
        AppPaths.Reset();
        CServiceLocator.ResetForTests();
        Item.ResetSharedServicesForTests();
        SavedSettings.Use(null);
        if (_ownsDataFolder)
            try { Directory.Delete(_dataFolder, recursive: true); } catch (IOException) { }
    }
}
