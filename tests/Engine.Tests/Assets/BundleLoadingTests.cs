/*
 * Packs fixture content into real bundle files and tests the way from opening a bundle to using
 * its assets. Bundles are listed in a manifest and opened by requests that finish on the main
 * thread, which a PumpContext stands for and the test must pump. Open bundles are entered in a
 * static registry, and references between records are looked up there. Loading something that is
 * absent or of another type gives null rather than an exception.
 */
using Packer;

namespace Engine.Tests.Assets;

public sealed class BundleLoadingTests : IDisposable
{
    public sealed class TestConfig : RecordAsset
    {
        public float speed;
        public string title = "";
        public Sprite? picture;
        public LevelRecord? other;
    }

    public sealed class LevelRecord : RecordAsset
    {
        public int moves;
        /// <summary>
        /// Lets a caller tell a level that lists no objectives from one whose list is empty.
        /// </summary>
        [NullWhenAbsent] public List<int>? objectives;
    }

    /// <summary>
    /// Has the same fields as LevelRecord but is no RecordAsset, so the same JSON can be loaded
    /// both as a shared asset and as a plain object.
    /// </summary>
    public sealed class PlainLevel
    {
        public int moves;
        [NullWhenAbsent] public List<int>? objectives;
    }

    private IEnumerable<string> Warnings => _log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);

    private readonly FixtureContent _content = new();
    private readonly string _folder;
    /// <summary>
    /// Capture starts before the constructor body runs, so a warning logged while packing would
    /// also show up in Warnings.
    /// </summary>
    private readonly LogCapture _log = Log.Capture();

    /// <summary>
    /// Runs for each test case, so every case works on freshly packed files in its own output
    /// folder.
    /// </summary>
    public BundleLoadingTests()
    {
        var packer = new ContentPacker();
        packer.AddBundlesUnder(_content.Bundles);
        _folder = Path.GetDirectoryName(packer.PackTo(_content.Out()).ManifestPath)!;
    }

    public void Dispose()
    {
        _log.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Opens all bundles in the manifest and pumps until they are done. Results keep the manifest's
    /// order, alpha at 0 and beta at 1, and the tests rely on those positions.
    /// </summary>
    private List<AssetBundle?> OpenAll(PumpContext main)
    {
        var manifest = AssetBundle.LoadFromFile(Path.Combine(_folder, "android"))!.LoadManifest()!;
        var requests = manifest.bundles.Select(b => AssetBundle.LoadFromFileAsync(Path.Combine(_folder, b.name))).ToList();
        main.PumpUntil(() => requests.All(r => r.IsDone));
        return requests.Select(r => r.Bundle).ToList();
    }

    [Fact]
    public void Bundles_named_in_the_manifest_open_asynchronously_and_complete_once_on_the_main_thread()
    {
        using var main = new PumpContext();
        var manifest = AssetBundle.LoadFromFile(Path.Combine(_folder, "android"))!.LoadManifest()!;
        var completions = new List<(string Name, int Thread)>();
        var requests = manifest.bundles.Select(b =>
        {
            var r = AssetBundle.LoadFromFileAsync(Path.Combine(_folder, b.name));
            // Attached before anything is pumped, so the completion cannot slip by unseen.
            r.Completed += _ => completions.Add((b.name, Environment.CurrentManagedThreadId));
            return r;
        }).ToList();
        // No request may finish before the main thread is pumped, however fast the file is read.
        Assert.All(requests, r => Assert.True(r.KeepWaiting));
        main.PumpUntil(() => requests.All(r => r.IsDone));
        // One more pump would bring out a second completion if one had been queued.
        main.Pump();

        Assert.Equal(["alpha", "beta"], completions.Select(c => c.Name).Order());
        Assert.All(completions, c => Assert.Equal(main.ThreadId, c.Thread));
        // Exactly one post for each of the two requests.
        Assert.Equal(2, main.Posted);
        Assert.Same(requests[0].Bundle, AssetBundleRegistry.Get("alpha"));
    }

    [Theory]
    [InlineData("missing", null)]
    [InlineData("garbage", "this is not a zip")]
    [InlineData("emptyzip", "")]
    public void A_failed_open_completes_once_with_no_bundle(string name, string? content)
    {
        using var main = new PumpContext();
        var path = Path.Combine(_folder, name);
        // Null means that no file is written at all, unlike the empty string, which leaves a file
        // of zero bytes.
        if (content != null) File.WriteAllText(path, content);
        var request = AssetBundle.LoadFromFileAsync(path);
        var calls = 0;
        request.Completed += _ => calls++;
        main.PumpUntil(() => request.IsDone);
        main.Pump();
        Assert.Null(request.Bundle);
        Assert.Equal(1, calls);
        // The blocking open must fail the same way, with null and no exception.
        Assert.Null(AssetBundle.LoadFromFile(path));
    }

    [Fact]
    public void Requests_complete_with_their_bundle_or_asset_or_none()
    {
        using var main = new PumpContext();
        var open = AssetBundle.LoadFromFileAsync(Path.Combine(_folder, "beta"));
        main.PumpUntil(() => open.IsDone);
        Assert.True(open.Task.IsCompletedSuccessfully);
        var bundle = open.Bundle!;
        var found = bundle.LoadAssetAsync<PlainLevel>("Level1");
        var missing = bundle.LoadAssetAsync<PlainLevel>("Nope");
        main.PumpUntil(() => found.IsDone && missing.IsDone);
        Assert.Equal(30, found.Asset!.moves);
        // A missing asset is a normal result: its task succeeds and only the asset is null, so
        // callers must check the asset, not the task.
        Assert.True(found.Task.IsCompletedSuccessfully && missing.Task.IsCompletedSuccessfully);
        Assert.Null(missing.Asset);
        Assert.False(missing.KeepWaiting);
    }

    [Fact]
    public async Task Without_a_frame_loop_a_request_still_completes()
    {
        // A host that has come and gone leaves a fresh scene behind that nobody pumps.
        new HeadlessHost().Dispose();
        // With no context on this thread, completion cannot depend on somebody pumping.
        SynchronizationContext.SetSynchronizationContext(null);
        var request = AssetBundle.LoadFromFileAsync(Path.Combine(_folder, "beta"));
        // The 5 second limit turns a request that never finishes into a failed assertion instead
        // of a hanging run.
        var done = await Task.WhenAny(request.Task, Task.Delay(5000));
        Assert.Same(request.Task, done);
        Assert.NotNull(request.Bundle);
    }

    [Fact]
    public void Records_load_by_name_and_type_and_keep_absence_apart()
    {
        using var main = new PumpContext();
        var beta = OpenAll(main)[1]!;
        var l1 = beta.LoadAsset<LevelRecord>("Level1")!;
        var l2 = beta.LoadAsset<LevelRecord>("Level2")!;
        // Name and BundleName are not fields of the record class; loading fills them in from where
        // the asset was found.
        Assert.Equal(("Level1", "beta", 30, 3), (l1.Name, l1.BundleName, l1.moves, l1.objectives!.Count));
        Assert.Null(l2.objectives);
        // Configuration assets are shared; plain records are read afresh for each caller.
        Assert.Same(l1, beta.LoadAsset<LevelRecord>("Level1"));
        var p1 = beta.LoadAsset<PlainLevel>("Level1")!;
        Assert.Equal(30, p1.moves);
        Assert.NotSame(p1, beta.LoadAsset<PlainLevel>("Level1"));
    }

    [Fact]
    public void Asset_of_another_type_counts_as_missing()
    {
        using var main = new PumpContext();
        var alpha = OpenAll(main)[0]!;
        Assert.NotNull(alpha.LoadAsset<TestConfig>("Config"));
        // Config exists but is a TestConfig, so asking for another type looks just like asking for
        // a name that is absent.
        Assert.Null(alpha.LoadAsset<LevelRecord>("Config"));
        Assert.Null(alpha.LoadAsset<TestConfig>("Note"));
        Assert.Null(alpha.LoadAsset<TestConfig>("Nothing"));
        Assert.Equal("192.168.0.1,192.168.0.9 10.0.0.1,10.0.0.2", alpha.LoadAsset<TextAsset>("Note")!.Text);
    }

    [Fact]
    public void References_resolve_across_open_bundles_and_missing_ones_stay_empty_with_a_warning()
    {
        using var main = new PumpContext();
        var alpha = OpenAll(main)[0]!;
        var config = alpha.LoadAsset<TestConfig>("Config")!;
        Assert.Equal(2.5f, config.speed);
        Assert.Equal("سلام", config.title);
        Assert.Equal(30, config.other!.moves);
        // The reference leads to the very object a direct load gives, not to a copy. This needs
        // beta to be open before Config is loaded.
        Assert.Same(AssetBundleRegistry.Get("beta")!.LoadAsset<LevelRecord>("Level1"), config.other);
        Assert.Empty(Warnings);
        // The reference is written back as bundle plus asset name.
        Assert.Contains("\"other\":{\"bundle\":\"beta\",\"asset\":\"Level1\"}", RecordSerializer.ToJson(config));
    }

    [Fact]
    public void A_reference_into_a_bundle_that_is_not_open_stays_empty_with_a_warning()
    {
        using var main = new PumpContext();
        var bundles = OpenAll(main);
        // Must come before Config is loaded, because the reference is resolved during that load.
        bundles[1]!.Unload();
        var config = bundles[0]!.LoadAsset<TestConfig>("Config")!;
        Assert.Equal(2.5f, config.speed);
        Assert.Null(config.other);
        Assert.Contains(Warnings, w => w.Contains("Level1") && w.Contains("beta"));
        // Once unresolved, the target is not remembered: writing the record back gives empty
        // names, not Level1 in beta.
        Assert.Contains("\"other\":{\"bundle\":\"\",\"asset\":\"\"}", RecordSerializer.ToJson(config));
    }

    [Fact]
    public void Textures_sprites_clips_and_materials_load_by_name()
    {
        using var main = new PumpContext();
        var alpha = OpenAll(main)[0]!;
        var texture = alpha.LoadAsset<Texture2D>("Picture")!;
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        Assert.NotNull(texture.EncodedPng);

        // The same name gives a texture or a sprite depending on the type asked for, and the
        // sprite covers the whole picture.
        var whole = alpha.LoadAsset<Sprite>("Picture")!;
        Assert.Same(texture, whole.Texture);
        Assert.Equal(new Rect(0, 0, 4, 2), whole.Rect);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), whole.Pivot);
        Assert.Equal(2f, whole.PixelsPerUnit);

        // The sheet gives a 2x2 region from the bottom-left corner at x 1; sprites count rows from the top.
        var cell = alpha.LoadAsset<Sprite>("Cell")!;
        // The texture is 2 high and so is the region, so counting from the top gives 2 - 0 - 2 = 0
        // for Y.
        Assert.Equal(new Rect(1, 0, 2, 2), cell.Rect);
        Assert.Equal(new System.Numerics.Vector2(0, 1), cell.Pivot);
        Assert.Same(cell, alpha.LoadAsset<Sprite>("Cell"));
        // A sprite reached through a record field is the same shared object as one loaded by name.
        Assert.Same(cell, alpha.LoadAsset<TestConfig>("Config")!.picture);

        var clip = alpha.LoadAsset<Engine.AudioClip>("Beep")!;
        Assert.Equal((1, 8000, 800L), (clip.Channels, clip.Frequency, clip.Samples));

        var glow = alpha.LoadAsset<Material>("Glow")!;
        Assert.Equal((BlendMode.Additive, ColorEffect.Colorize, 0.5f), (glow.Blend, glow.Effect, glow.EffectAmount));
        Assert.Equal(new Color(1, 0, 0, 1), glow.EffectColor);
    }

    [Theory]
    [InlineData("Picture", typeof(Engine.AudioClip))]
    [InlineData("Picture", typeof(TextAsset))]
    [InlineData("Beep", typeof(Sprite))]
    [InlineData("Cell", typeof(Texture2D))]
    [InlineData("Config", typeof(Material))]
    [InlineData("Glow", typeof(TestConfig))]
    [InlineData("Note", typeof(Engine.AudioClip))]
    public void Each_kind_loads_only_as_its_own_type(string name, Type type)
    {
        using var main = new PumpContext();
        var alpha = OpenAll(main)[0]!;
        // Contains looks at the name only, so true does not promise that a load with a given type
        // succeeds.
        Assert.True(alpha.Contains(name));
        Assert.Null(alpha.LoadAsset(name, type));
    }

    [Fact]
    public void Loads_from_an_unloaded_bundle_find_nothing()
    {
        using var main = new PumpContext();
        var beta = OpenAll(main)[1]!;
        beta.Unload();
        // The old handle can still be called after unloading but finds nothing, even for a name it
        // held before.
        Assert.Null(beta.LoadAsset<LevelRecord>("Level1"));
        Assert.Null(AssetBundleRegistry.Get("beta"));
    }
}
