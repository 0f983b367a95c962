/*
 * Checks the desktop build's output on disk: exactly one platform folder of bundles, whose files
 * hash to the values its manifest lists.
 */
using Engine;

namespace Desktop.Tests;

public sealed class DesktopBundleTests
{
    [Fact]
    public void The_desktop_build_carries_its_bundles_and_their_manifest()
    {
        var desktop = Path.GetDirectoryName(DesktopProcess.DesktopAssembly())!;
        var platforms = Directory.GetDirectories(Path.Combine(desktop, "StreamingAssets", "bundles"));
        var folder = Assert.Single(platforms);
        var platform = Path.GetFileName(folder);
        Assert.Contains(platform, new[] { "android", "windowsstandalone" });
        // The manifest is loaded from the bundle that bears the folder's own name, so the platform
        // name serves as both directory and file name.
        var manifest = AssetBundle.LoadFromFile(Path.Combine(folder, platform))!.LoadManifest()!;
        Assert.NotEmpty(manifest.bundles);
        foreach (var entry in manifest.bundles)
            Assert.Equal(entry.hash, BundleFormat.ContentHash(File.ReadAllBytes(Path.Combine(folder, entry.name))));
        AssetBundleRegistry.UnloadAll();
    }
}
