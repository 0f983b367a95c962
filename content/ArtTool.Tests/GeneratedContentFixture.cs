using ArtTool;

namespace ArtTool.Tests;

/// <summary>Runs the whole tool once into a temporary folder; the tests read what it wrote, as the packer would.</summary>
public sealed class GeneratedContentFixture : IDisposable
{
    public GeneratedContentFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "arttool-" + Guid.NewGuid().ToString("N"));
        Bundles = Path.Combine(Root, "bundles");
        Review = Path.Combine(Root, "review");
        FirstRunWrote = Generator.Run(Bundles, 1f, Review, force: false);
    }

    public string Root { get; }
    public string Bundles { get; }
    public string Review { get; }
    public bool FirstRunWrote { get; }

    public string Path_(string bundle, string file) => Path.Combine(Bundles, bundle, file);

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

[CollectionDefinition("generated")]
public sealed class GeneratedCollection : ICollectionFixture<GeneratedContentFixture>;
