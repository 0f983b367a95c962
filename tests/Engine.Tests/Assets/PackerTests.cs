/*
 * Checks the packer from end to end: source folders go in, bundle files and a manifest bundle come
 * out, and results are compared by bytes, by hash or by loading them back. Each test has its own
 * content folder, and NewPacker builds a fresh packer over it, so a second pack knows only what is
 * on disk. The usual pattern is to pack, change one source, pack again and compare. Failures are
 * expected as a PackException that carries the source's path and a description of the problem.
 */
using Packer;

namespace Engine.Tests.Assets;

public sealed class PackerTests : IDisposable
{
    private readonly FixtureContent _content = new();

    public void Dispose() => _content.Dispose();

    private ContentPacker NewPacker(string platform = "android")
    {
        // DisplayRoot makes the paths in errors relative to the content root, such as
        // bundles/beta/Bad.json, which the tests below compare literally.
        var packer = new ContentPacker { PlatformFolder = platform, DisplayRoot = _content.Root };
        packer.AddBundlesUnder(_content.Bundles);
        return packer;
    }

    /// <summary>
    /// Keys are relative paths, so the contents of two different output folders can be matched file
    /// by file.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string dir)
        => Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f), File.ReadAllBytes);

    [Fact]
    public void Same_sources_give_the_same_bytes_and_hashes()
    {
        var a = NewPacker().PackTo(_content.Out("a"));
        // Touching the sources' timestamps must not change anything either.
        foreach (var f in Directory.GetFiles(_content.Bundles, "*", SearchOption.AllDirectories)) File.SetLastWriteTimeUtc(f, DateTime.UtcNow.AddDays(-3));
        var b = NewPacker().PackTo(_content.Out("b"));

        var fa = Files(_content.Out("a"));
        var fb = Files(_content.Out("b"));
        // Sorted because the file system promises no enumeration order.
        Assert.Equal(fa.Keys.Order(), fb.Keys.Order());
        foreach (var (k, v) in fa) Assert.True(v.AsSpan().SequenceEqual(fb[k]), k);
        Assert.Equal(a.Bundles.Select(x => x.Hash), b.Bundles.Select(x => x.Hash));

        // Folder a already holds identical output, so this pack has to report each bundle as not
        // written.
        var again = NewPacker().PackTo(_content.Out("a"));
        Assert.All(again.Bundles, x => Assert.False(x.Written));
    }

    [Fact]
    public void The_manifest_bundle_carries_the_platform_name_and_lists_every_bundle_with_its_hash()
    {
        var result = NewPacker("windowsstandalone").PackTo(_content.Out());
        // Output goes to bundles/<platform>/ under the target, and the manifest bundle is a file
        // with the same name as that folder.
        var folder = Path.Combine(_content.Out(), "bundles", "windowsstandalone");
        Assert.Equal(Path.Combine(folder, "windowsstandalone"), result.ManifestPath);

        var manifestBundle = AssetBundle.LoadFromFile(result.ManifestPath)!;
        var manifest = manifestBundle.LoadManifest()!;
        // The comparison is ordered. Other tests count on the same order in the pack result, where
        // index 0 is alpha and index 1 is beta.
        Assert.Equal(["alpha", "beta"], manifest.bundles.Select(b => b.name));
        foreach (var entry in manifest.bundles)
        {
            Assert.Equal(32, entry.hash.Length);
            // The listed hash is recomputed from the finished file's full bytes, so it describes
            // the bundle exactly as stored on disk.
            Assert.Equal(BundleFormat.ContentHash(File.ReadAllBytes(Path.Combine(folder, entry.name))), entry.hash);
        }
    }

    // Notes and reports beside the sources are for people: they neither stop the packing nor reach a bundle.
    [Theory]
    [InlineData("bundles/beta/README.md")]
    [InlineData("bundles/beta/report.csv")]
    [InlineData("bundles/beta/.hidden")]
    public void Notes_and_reports_beside_the_sources_are_left_out(string file)
    {
        var before = NewPacker().PackTo(_content.Out());
        _content.Write(file, "level,budget\n1,10\n");
        var after = NewPacker().PackTo(_content.Out());
        // Comparing the hash sequences also catches an added or dropped bundle, since the lengths
        // would differ.
        Assert.Equal(before.Bundles.Select(b => b.Hash), after.Bundles.Select(b => b.Hash));
    }

    [Fact]
    public void A_changed_source_changes_only_its_bundle()
    {
        var before = NewPacker().PackTo(_content.Out());
        _content.Write("bundles/beta/Level1.json", """{"moves":31}""");
        var after = NewPacker().PackTo(_content.Out());
        Assert.Equal(before.Bundles[0].Hash, after.Bundles[0].Hash);
        Assert.NotEqual(before.Bundles[1].Hash, after.Bundles[1].Hash);
        // The first pack wrote both files. The second finds alpha unchanged and leaves it, and
        // rewrites only beta.
        Assert.Equal([false, true], after.Bundles.Select(b => b.Written));
    }

    /// <summary>
    /// Each row gives the file to write, its text, the file the error must name and a fragment of
    /// the problem. The sub2/Level1.json row clashes with Level1.json because names ignore
    /// subfolders, and the sprite "Big" asks for 9 pixels of a texture 4 pixels wide.
    /// </summary>
    [Theory]
    [InlineData("bundles/beta/Bad.json", "{\"moves\":", "bundles/beta/Bad.json", "not valid JSON")]
    [InlineData("bundles/beta/Bad.json", "[1,2]", "bundles/beta/Bad.json", "one JSON object")]
    [InlineData("bundles/beta/Bad.json", "{\"$type\":3}", "bundles/beta/Bad.json", "$type")]
    [InlineData("bundles/beta/Bad.png", "not a png at all, really not", "bundles/beta/Bad.png", "not a PNG")]
    [InlineData("bundles/beta/Bad.wav", "RIFF....WAVEjunk", "bundles/beta/Bad.wav", "no fmt chunk")]
    [InlineData("bundles/beta/Bad.ogg", "nope", "bundles/beta/Bad.ogg", "not an Ogg")]
    [InlineData("bundles/beta/Bad.bmp", "x", "bundles/beta/Bad.bmp", "no converter")]
    [InlineData("bundles/beta/sub2/Level1.json", "{}", "bundles/beta/sub2/Level1.json", "already defined by bundles/beta/Level1.json")]
    [InlineData("bundles/alpha/Picture.sprites.json", "{\"sprites\":[{\"name\":\"Big\",\"width\":9,\"height\":1}]}", "bundles/alpha/Picture.sprites.json", "outside its 4x2 texture")]
    [InlineData("bundles/alpha/Picture.sprites.json", "{\"sprites\":{}}", "bundles/alpha/Picture.sprites.json", "$.sprites")]
    [InlineData("bundles/alpha/Lonely.sprites.json", "{}", "bundles/alpha/Lonely.sprites.json", "without its texture")]
    public void A_malformed_source_stops_packing_with_its_name_and_problem(string file, string content, string expectedFile, string expectedProblem)
    {
        // Packs the good sources first, so there is earlier output that the failing pack must
        // leave untouched.
        NewPacker().PackTo(_content.Out());
        var before = Files(_content.Out());
        _content.Write(file, content);
        var e = Assert.Throws<PackException>(() => NewPacker().PackTo(_content.Out()));
        Assert.Equal(expectedFile, e.File);
        Assert.Contains(expectedProblem, e.Problem);
        Assert.StartsWith(expectedFile + ": ", e.Message);
        var after = Files(_content.Out());
        // The lookup throws if an earlier file has gone, so this checks that the old output still
        // exists as well as that its bytes match.
        Assert.All(before, kv => Assert.True(kv.Value.AsSpan().SequenceEqual(after[kv.Key])));
    }

    [Fact]
    public void Assets_of_different_kinds_may_share_a_name()
    {
        // Shares the base name Level1 with the JSON level in the same bundle. Names clash only
        // within one kind, so the requested type picks the right one.
        _content.Write("bundles/beta/Level1.txt", "text");
        // PackBundle returns the bundle's bytes directly, so this round trip needs no output
        // folder.
        var bundle = AssetBundle.LoadFromMemory(NewPacker().PackBundle("beta"), "beta")!;
        Assert.Equal("text", bundle.LoadAsset<TextAsset>("Level1")!.Text);
    }

    [Fact]
    public void Invalid_utf8_text_is_reported()
    {
        // 0x61 is a valid single byte, but 0xC3 opens a two-byte sequence and 0x28 cannot continue
        // it.
        _content.WriteBytes("bundles/beta/Broken.txt", [0x61, 0xC3, 0x28]);
        var e = Assert.Throws<PackException>(() => NewPacker().PackBundle("beta"));
        Assert.Equal("bundles/beta/Broken.txt", e.File);
        Assert.Contains("UTF-8", e.Problem);
    }

    private sealed class LevelTextConverter : ISourceConverter
    {
        /// <summary>
        /// Claims text files of beta only; text in other bundles, such as alpha's Note.txt, still
        /// goes to the built-in converters.
        /// </summary>
        public bool CanConvert(SourceFile file) => file.BundleName == "beta" && file.Extension == ".txt";

        public void Convert(SourceFile file, IBundleBuilder bundle)
        {
            var text = file.ReadAllText().Trim();
            // file.Error supplies the source's display path, so the converter passes only the
            // problem text.
            if (!int.TryParse(text, out var moves)) throw file.Error("move count is not a number");
            // Doubled braces are literal in an interpolated string, so the text 17 becomes
            // {"moves":17}.
            bundle.AddRecord(file, file.BaseName, "", System.Text.Encoding.UTF8.GetBytes($"{{\"moves\":{moves}}}"));
        }
    }

    [Fact]
    public void A_registered_converter_comes_before_the_built_in_ones_and_reads_extra_folders()
    {
        // This folder lies outside bundles, so it reaches beta only through AddSourceFolder below.
        _content.Write("levels/Level7.txt", "17");
        var packer = NewPacker();
        packer.AddConverter(new LevelTextConverter());
        packer.AddSourceFolder("beta", Path.Combine(_content.Root, "levels"));
        packer.PackTo(_content.Out());
        var bundle = AssetBundle.LoadFromFile(Path.Combine(_content.Out(), "bundles", "android", "beta"))!;
        // Loaded as text to see the stored record itself. Had a built-in text converter won, this
        // would read 17.
        Assert.Equal("{\"moves\":17}", bundle.LoadAsset<TextAsset>("Level7")!.Text);

        _content.Write("levels/Level8.txt", "many");
        // The same packer is used again after Level8.txt was added, so PackTo has to look at the
        // source folders anew on each call.
        var e = Assert.Throws<PackException>(() => packer.PackTo(_content.Out()));
        Assert.Equal("levels/Level8.txt: move count is not a number", e.Message);
    }

    [Fact]
    public void A_bundle_may_not_take_the_manifest_name()
    {
        // A bundle folder named like the default platform would need the same output path as the
        // manifest bundle.
        _content.Write("bundles/android/x.txt", "x");
        Assert.Throws<PackException>(() => NewPacker().PackTo(_content.Out()));
    }
}
