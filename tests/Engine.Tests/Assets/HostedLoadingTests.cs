/*
 * Checks bundle loading, templates and saved settings against a running headless host. Each test
 * starts with the fixture's sources freshly packed, then opens the resulting bundles while _host
 * is stepped. Asynchronous loads finish outside the frames, so StepUntil alternates frames with
 * short sleeps until a condition holds or ten seconds pass. Template registrations, the settings
 * store and the app paths are static state, so Dispose resets them before it tears down the host
 * and the content.
 */
using System.Collections;
using Packer;

namespace Engine.Tests.Assets;

/// <summary>Bundles, templates and settings as the game meets them: inside a running headless host.</summary>
public sealed class HostedLoadingTests : IDisposable
{
    private readonly FixtureContent _content = new();
    private readonly HeadlessHost _host = new();
    private readonly string _folder;

    public HostedLoadingTests()
    {
        var packer = new ContentPacker();
        packer.AddBundlesUnder(_content.Bundles);
        // The manifest file sits in the same folder as the bundles it lists, so tests reach a
        // bundle as _folder plus its name.
        _folder = Path.GetDirectoryName(packer.PackTo(_content.Out()).ManifestPath)!;
    }

    public void Dispose()
    {
        // Runs after tests that did not register the name as well, so Unregister has to accept an
        // unknown name.
        Templates.Unregister("MainScreen");
        SavedSettings.Use(null);
        AppPaths.Reset();
        // The host goes before the content, whose disposal unloads the bundles and deletes the
        // files that the host's objects came from.
        _host.Dispose();
        _content.Dispose();
    }

    /// <summary>Loads finish on the thread pool in real time, so frames are paced rather than run flat out.</summary>
    private bool StepUntil(Func<bool> done)
    {
        var end = Environment.TickCount64 + 10000;
        while (!done())
        {
            // Returning false makes the caller's Assert.True fail, where a load that doesn't
            // finish would otherwise hang the run.
            if (Environment.TickCount64 > end) return false;
            _host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    private sealed class Marker : Component
    {
        public string Label = "";
    }

    private sealed class Loader : Component
    {
        /// <summary>
        /// Hides System.IO.Path inside this class. It has to be set before the first frame, when
        /// Start reads it through Load.
        /// </summary>
        public string Path = "";
        public AssetBundle? Bundle;
        public BundleLoadingTests.PlainLevel? Level;

        /// <summary>
        /// Start waits for a tick instead of running inside AddComponent, which lets the test fill
        /// in Path in between.
        /// </summary>
        public override void Start() => StartRoutine(Load());

        private IEnumerator Load()
        {
            var request = AssetBundle.LoadFromFileAsync(Path);
            // Parks the routine until the request is done. Reading Bundle before this point would
            // not yet give the opened bundle.
            yield return request;
            Bundle = request.Bundle;
            var asset = Bundle!.LoadAssetAsync<BundleLoadingTests.PlainLevel>("Level1");
            yield return asset;
            // Set last, so a waiter that sees Level non-null can rely on Bundle being set too.
            Level = asset.Asset;
        }
    }

    [Fact]
    public void The_host_opens_every_bundle_of_the_manifest_and_loads_every_kind_by_name()
    {
        // The bundle holds just the template's name; the code that builds it comes from this
        // registration, so it must be in place before the template is loaded below.
        Templates.Register("MainScreen", parent => new GameObject("MainScreen", parent));
        var manifestBundle = AssetBundle.LoadFromFile(Path.Combine(_folder, "android"))!;
        // ToList starts the loads here, once each. A lazy query would first run after the manifest
        // bundle is unloaded, and would open the files again on each check of IsDone.
        var requests = manifestBundle.LoadManifest()!.bundles.Select(b => AssetBundle.LoadFromFileAsync(Path.Combine(_folder, b.name))).ToList();
        manifestBundle.Unload();
        Assert.True(StepUntil(() => requests.All(r => r.IsDone)));
        var alpha = AssetBundleRegistry.Get("alpha")!;
        var beta = AssetBundleRegistry.Get("beta")!;

        // Config lives in alpha but its "other" field points at Level1 in beta, so a non-null
        // value shows that references resolve across bundles.
        Assert.NotNull(alpha.LoadAsset<BundleLoadingTests.TestConfig>("Config")?.other);
        // The source is sub/Level2.json, yet the bare file name finds it: subfolders are not part
        // of an asset's name.
        Assert.Equal(12, beta.LoadAsset<BundleLoadingTests.PlainLevel>("Level2")!.moves);
        Assert.NotNull(alpha.LoadAsset<Texture2D>("Picture"));
        Assert.NotNull(alpha.LoadAsset<Sprite>("Cell"));
        Assert.NotNull(alpha.LoadAsset<Material>("Glow"));
        Assert.NotNull(alpha.LoadAsset<Engine.AudioClip>("Beep"));
        Assert.NotNull(alpha.LoadAsset<TextAsset>("Note"));
        Assert.NotNull(alpha.LoadAsset<Template>("MainScreen")!.Instantiate());
    }

    [Fact]
    public void A_routine_can_wait_for_a_bundle_and_an_asset()
    {
        var loader = new GameObject("loader").AddComponent<Loader>();
        loader.Path = Path.Combine(_folder, "beta");
        Assert.True(StepUntil(() => loader.Level != null));
        Assert.Equal(30, loader.Level!.moves);
        Assert.Same(loader.Bundle, AssetBundleRegistry.Get("beta"));
    }

    [Fact]
    public async Task An_awaited_open_resumes_on_the_frame_loop()
    {
        // Runs synchronously on the test thread up to the first await. The rest needs the frames
        // that StepUntil steps.
        var task = OpenAndCheckThread();
        Assert.True(StepUntil(() => task.IsCompleted));
        Assert.True(await task);
    }

    private async Task<bool> OpenAndCheckThread()
    {
        var thread = Environment.CurrentManagedThreadId;
        var bundle = await AssetBundle.LoadFromFileAsync(Path.Combine(_folder, "alpha"));
        // A continuation resumed on a pool thread would fail the thread check. The context check
        // also demands that the scene's own context is current at that moment.
        return bundle != null && Environment.CurrentManagedThreadId == thread && SynchronizationContext.Current == _host.Scene.SyncContext;
    }

    [Fact]
    public void Templates_listed_by_a_bundle_build_fresh_objects_under_a_parent()
    {
        using var log = Log.Capture();
        // The delegate runs once per Instantiate, which is why a and b below are separate objects,
        // each with its own Title child.
        Templates.Register("MainScreen", parent =>
        {
            var root = new GameObject("MainScreen", parent);
            root.AddComponent<Marker>().Label = "screen";
            new GameObject("Title", root.transform).AddComponent<Marker>().Label = "title";
            return root;
        });
        var alpha = AssetBundle.LoadFromFile(Path.Combine(_folder, "alpha"))!;
        var template = alpha.LoadAsset<Template>("MainScreen")!;
        var canvas = new GameObject("Canvas");

        var a = template.Instantiate(canvas.transform);
        var b = template.Instantiate(canvas.transform);
        Assert.NotSame(a, b);
        Assert.Same(canvas.transform, a.transform.Parent);
        Assert.Equal(2, canvas.transform.ChildCount);
        Assert.Equal("title", a.transform.GetChild(0).gameObject.GetComponent<Marker>()!.Label);

        // Listed but never built in code, registered but not listed, or asked for as another type: missing.
        Assert.Null(alpha.LoadAsset<Template>("Piece"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Piece"));
        Templates.Register("Unlisted", p => new GameObject("Unlisted", p));
        Assert.Null(alpha.LoadAsset<Template>("Unlisted"));
        // Dispose removes only MainScreen, so this extra static registration has to be cleared
        // here.
        Templates.Unregister("Unlisted");
        Assert.Null(alpha.LoadAsset<Template>("Config"));
        Assert.Null(alpha.LoadAsset<TextAsset>("MainScreen"));
    }

    [Fact]
    public void A_pause_saves_settings_even_when_no_frame_runs_while_paused()
    {
        AppPaths.DataFolder = Path.Combine(_content.Root, "data");
        // Drops the store in use, so the value set below goes to a store that belongs to the data
        // folder chosen above.
        SavedSettings.Use(null);
        var file = Path.Combine(AppPaths.DataFolder, SavedSettings.FileName);
        SavedSettings.SetFloat("SFXVolume", -80f);
        _host.Pause(true);
        // No Step is called after the pause, so the write cannot depend on a later frame. The loop
        // polls the disk because the file may appear only after Pause has returned.
        var end = Environment.TickCount64 + 5000;
        while (!File.Exists(file) && Environment.TickCount64 < end) Thread.Sleep(20);
        Assert.Equal(-80f, SettingsStore.Load(file).GetFloat("SFXVolume"));
    }

    [Fact]
    public void Settings_set_without_saving_are_written_on_pause_and_on_quit()
    {
        AppPaths.DataFolder = Path.Combine(_content.Root, "data");
        SavedSettings.Use(null);
        var file = Path.Combine(AppPaths.DataFolder, SavedSettings.FileName);

        SavedSettings.SetInt("ISOP", 1);
        _host.Step();
        // Changing a value and running an ordinary frame leaves the disk alone; the pause is what
        // causes the write.
        Assert.False(File.Exists(file));
        _host.Pause(true);
        _host.Step();
        Assert.Equal(1, SettingsStore.Load(file).GetInt("ISOP"));

        _host.Pause(false);
        SavedSettings.SetString("zone", "IR");
        Application.Quit();
        // The file is read straight after this frame, with no polling, so the quit must have
        // finished writing by the time Step returns.
        _host.Step();
        Assert.Equal("IR", SettingsStore.Load(file).GetString("zone"));
    }
}
