using Packer;

namespace PackTool;

/// <summary>
/// Packs the content folder.
///   PackTool bundles &lt;content folder&gt; &lt;streaming-assets folder&gt; [--platform NAME]
///   PackTool builtin &lt;content folder&gt; &lt;output file&gt;
/// </summary>
public static class Program
{
    /// <summary>Converters for source formats of our own, asked before the built-in ones.</summary>
    private static void RegisterConverters(ContentPacker packer, string contentRoot)
    {
        // Extra converters and the extra source folders they read go here, one line each.
        packer.AddConverter(new LevelTextConverter()); packer.AddSourceFolder("leveldata", Path.Combine(contentRoot, "levels"));
        packer.AddConverter(new LevelManagerConfigurationConverter());
        packer.AddConverter(new TutorialSourceConverter(new ContentTutorialContext(contentRoot)));
        packer.AddConverter(new TutorialConfigConverter(contentRoot));
        packer.AddConverter(new ShopCatalogueConverter());
    }

    public static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (PackException e)
        {
            // The build tools' own error form, so the build names the file that stopped the packing.
            Console.Error.WriteLine($"{e.File}: error PACK1: {e.Problem}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    private static int Run(string[] args)
    {
        if (args.Length < 3) return Usage();
        var mode = args[0];
        var contentRoot = Path.GetFullPath(args[1]);
        var output = Path.GetFullPath(args[2]);
        var platform = ContentPacker.DefaultPlatformFolder;
        for (var i = 3; i < args.Length; i++)
        {
            if (args[i] == "--platform" && i + 1 < args.Length) platform = args[++i];
            else return Usage();
        }

        var packer = new ContentPacker { PlatformFolder = platform, DisplayRoot = contentRoot };
        RegisterConverters(packer, contentRoot);
        switch (mode)
        {
            case "bundles":
                packer.AddBundlesUnder(Path.Combine(contentRoot, "bundles"));
                AddGenerated(packer, contentRoot, builtin: false);
                var result = packer.PackTo(output);
                var written = result.Bundles.Count(b => b.Written);
                Console.WriteLine($"PackTool: {result.Bundles.Count} bundles for {platform} ({written} rewritten) in {Path.GetDirectoryName(result.ManifestPath)}");
                return 0;
            case "builtin":
                packer.AddSourceFolder("builtin", Path.Combine(contentRoot, "builtin"));
                AddGenerated(packer, contentRoot, builtin: true);
                var changed = ContentPacker.WriteIfChanged(output, packer.PackBundle("builtin"));
                Console.WriteLine($"PackTool: built-in bundle {(changed ? "written to" : "unchanged in")} {output}");
                return 0;
            default:
                return Usage();
        }
    }

    /// <summary>Pictures and sounds made by the ArtTool, one folder per bundle under generated/bundles.</summary>
    private static void AddGenerated(ContentPacker packer, string contentRoot, bool builtin)
    {
        var root = Path.Combine(contentRoot, "generated", "bundles");
        if (!Directory.Exists(root)) return;
        foreach (var dir in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
            if ((Path.GetFileName(dir) == "builtin") == builtin) packer.AddSourceFolder(Path.GetFileName(dir), dir);
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: PackTool bundles <content folder> <streaming-assets folder> [--platform NAME]");
        Console.Error.WriteLine("       PackTool builtin <content folder> <output file>");
        return 2;
    }
}
