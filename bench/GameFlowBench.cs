/*
 * Runs the real game scene without a window and times its start-up and its gameplay frames. The
 * base class packs the repository's content into a temporary folder and points the game's paths at
 * it, so Pack has to come before StartGame or StartLevel. StartGame builds a fresh scene and steps
 * it until start-up ends; StartLevel goes on into level 1, and PlayFrame taps a group and steps
 * one frame. The two benchmark classes share that state through _host and _parts, which are null
 * while no game runs.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Packer;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Board;

namespace Bench;

/// <summary>The whole game on the shipped bundles in a headless host.</summary>
public abstract class GameBenchBase
{
    /// <summary>
    /// Turns level source files into LevelData records while packing, under the name the compiler
    /// returns.
    /// </summary>
    private sealed class LevelTexts : ISourceConverter
    {
        public bool CanConvert(SourceFile file) => file.Extension == LevelTextCompiler.FileExtension;

        public void Convert(SourceFile file, IBundleBuilder bundle)
        {
            var (name, json) = LevelTextCompiler.CompileAsset(file.ReadAllText(), file.FileName);
            bundle.AddRecord(file, name, nameof(LevelData), json);
        }
    }

    private sealed class TutorialTexts(string content) : ISourceConverter
    {
        public bool CanConvert(SourceFile file) => file.Extension == TutorialSourceCompiler.FileExtension;

        public void Convert(SourceFile file, IBundleBuilder bundle)
        {
            // The tutorial compiler also needs a context built from the content folder, which is
            // why this converter takes that path.
            var (name, json) = TutorialSourceCompiler.CompileAsset(file.ReadAllText(), file.FileName, new Game.Testing.ShippedTutorialContext(content));
            bundle.AddRecord(file, name, TutorialSourceCompiler.RecordType, json);
        }
    }

    private string _root = "";
    protected HeadlessHost? _host;
    protected GameScene.Parts? _parts;
    /// <summary>
    /// Stays put between searches, so each one resumes after the last cell tested instead of
    /// favouring the low corner.
    /// </summary>
    private int _scan;
    private static readonly (int X, int Y)[] Sides = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    protected void Pack()
    {
        Log.Output = null;
        _root = Path.Combine(Path.GetTempPath(), "game-bench-" + Environment.ProcessId);
        var content = Path.Combine(RepoRoot(), "content");
        var packer = new ContentPacker();
        packer.AddConverter(new LevelTexts());
        packer.AddConverter(new TutorialTexts(content));
        packer.AddBundlesUnder(Path.Combine(content, "bundles"));
        packer.AddSourceFolder(LevelLoader.BundleName, Path.Combine(content, "levels"));
        // Generated bundles are optional: without the folder the pack goes on. The one named
        // "builtin" is left out here, and StartGame does not unload it either.
        var generated = Path.Combine(content, "generated", "bundles");
        if (Directory.Exists(generated))
            foreach (var dir in Directory.GetDirectories(generated))
                if (Path.GetFileName(dir) != "builtin") packer.AddSourceFolder(Path.GetFileName(dir), dir);
        packer.PackTo(Path.Combine(_root, "out"));
        AppPaths.StreamingAssetsFolder = Path.Combine(_root, "out");
        AppPaths.DataFolder = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;
    }

    public void Cleanup()
    {
        StopGame();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Does nothing while a game is running, so a restart must call StopGame first to clear _parts.
    /// </summary>
    protected void StartLevel()
    {
        if (_parts != null) return;
        StartGame();
        _parts!.Game.StartLoadingLevel(1);
        var hud = _parts.Screens.HUD;
        // Waits until the HUD takes input and the objective intro has gone, since PlayFrame taps
        // only while input is unlocked.
        Until(() => !hud.IsInputLock && !hud.ObjectiveIntro!.gameObject.ActiveSelf);
        // A long level: the measured frames should be play, not restarts.
        var level = _parts.Game.LevelManager!;
        // Spending a negative number adds moves: 500 more here.
        level.SpendMovesForTests(-500);
        var objectives = level.GetObjectives();
        // The goals are copied to a list so that their counts are raised only after the
        // enumeration has ended.
        var goals = new List<IObjective>();
        while (objectives.MoveNext()) goals.Add(objectives.Current);
        foreach (var goal in goals) level.IncreaseObjectiveCount(goal.Item.ItemType, goal.Item.ItemSubType, 1000);
    }

    /// <summary>One frame of a running level; a group is tapped whenever the board is quiet, so motion never stops.</summary>
    protected int PlayFrame()
    {
        var hud = _parts!.Screens.HUD;
        var level = _parts.Game.LevelManager!;
        // Restarts with one move still in hand, before the moves run out. The level and HUD are
        // fetched again because the old ones belong to the game just stopped.
        if (level.IsGameplayEnd || level.RemainMove <= 1)
        {
            StopGame();
            StartLevel();
            level = _parts!.Game.LevelManager!;
            hud = _parts.Screens.HUD;
        }
        // The tap goes out before the step, so the frame that follows already includes its effect.
        // The input manager is resolved on each tap because a restart resets the locator.
        if (!hud.IsInputLock && FindGroup(level.Grid!) is { } cell)
            CServiceLocator.Resolve<IInputManager>()!.BroadcastInput(EInputEvent.ItemClick, cell);
        _host!.Step();
        return level.RemainMove;
    }

    protected Cell? FindGroup(IGridManager grid)
    {
        // One full lap of the board at most. A scan value of 40 gives x = 1 + 40 % 9 = 5 and y = 1
        // + 40 / 9 = 5. The lookups tolerate a missing cell, as when (1,1) asks for x = 0, and
        // null comes back when no two side neighbours share a colour.
        for (int n = 0; n < 81; n++)
        {
            int i = _scan++ % 81, x = 1 + i % 9, y = 1 + i / 9;
            var bead = grid.GetCell(x, y)?.BeadInside;
            if (bead == null) continue;
            foreach (var (dx, dy) in Sides)
                if (grid.GetCell(x + dx, y + dy)?.BeadInside is { } other && other.ItemColor == bead.ItemColor)
                    return grid.GetCell(x, y);
        }
        return null;
    }

    protected void StartGame()
    {
        CServiceLocator.ResetForTests();
        Item.ResetSharedServicesForTests();
        // The bundle registry is static, so bundles of the previous game are unloaded here to make
        // the next start load them again. The loop runs over a copy because unloading may change
        // the registry.
        foreach (var bundle in AssetBundleRegistry.All.ToArray())
            if (bundle.Name != "builtin") bundle.Unload();
        SavedSettings.Use(null);
        _host = new HeadlessHost();
        _parts = GameScene.Build();
        var game = _parts.Game;
        // The second condition ends the wait when the start-up task has finished without reaching
        // "BeginPlay"; otherwise such a start would sit until the timeout. StartUpToHome then
        // returns false.
        Until(() => game.IsStarted || (game.StartUpTask is { IsCompleted: true } && !game.StartUpTrace.Contains("BeginPlay")));
    }

    /// <summary>
    /// Can be called with no game running, as Cleanup does after an iteration has already stopped
    /// it.
    /// </summary>
    protected void StopGame()
    {
        _host?.Dispose();
        _host = null;
        _parts = null;
    }

    // Bundles open on worker threads; the frame loop yields to them while it waits.
    private void Until(Func<bool> condition)
    {
        // Limits the wait to 30 seconds, so a stuck start or level load fails with an exception
        // instead of hanging the run.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the game did not get there");
            _host!.Step();
            Thread.Yield();
        }
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }
}

/// <summary>From an empty scene to the Home state: scene built, every service started, bundles loaded, main menu shown.</summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class GameStartUpBench : GameBenchBase
{
    [GlobalSetup]
    public void Setup() => Pack();

    [GlobalCleanup]
    public void Done() => Cleanup();

    /// <summary>
    /// With one invocation per iteration this runs after every start, outside the measured time.
    /// Unloading the bundles is left to the next StartGame and so counts towards that start.
    /// </summary>
    [IterationCleanup]
    public void AfterStartUp() => StopGame();

    [Benchmark]
    public bool StartUpToHome()
    {
        StartGame();
        return _parts!.Game.IsStarted;
    }
}

/// <summary>One gameplay frame of level 1 with the HUD while the board cascades.</summary>
[MemoryDiagnoser]
public class GameFrameBench : GameBenchBase
{
    [GlobalSetup]
    public void Setup()
    {
        Pack();
        StartLevel();
    }

    [Benchmark]
    public int GameplayFrameDuringCascade() => PlayFrame();

    /// <summary>A tap on a group and the 30 frames after it, while the pieces fall and refill; per frame.</summary>
    [Benchmark(OperationsPerInvoke = 30)]
    public int FramesAfterATap()
    {
        int moves = PlayFrame();
        // PlayFrame has already stepped once, so 29 more steps make up the 30 operations the
        // result is divided by.
        for (int i = 1; i < 30; i++) _host!.Step();
        return moves;
    }

    [GlobalCleanup]
    public void Report()
    {
        // Read before Cleanup, which clears _parts. The figure covers the game running at the end,
        // because a restart in PlayFrame begins with a fresh move count.
        if (_parts?.Game.LevelManager is { } level)
            Console.WriteLine($"// moves made during the run: {511 - level.RemainMove}");
        Cleanup();
    }
}
