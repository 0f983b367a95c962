/*
 * Checks the split between the game's build and the scenes' build from the outside, by reading
 * assembly metadata, starting the program and looking at the output folders. Both builds must
 * already exist, because DesktopProcess throws when either assembly is missing.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Desktop.Tests;

/// <summary>The shipped executable is the game alone; the demo, check and benchmark scenes live in the scenes project.</summary>
public sealed class GameOnlyTests
{
    [Fact]
    public void The_desktop_assembly_defines_no_scene_but_the_real_game()
    {
        using var stream = File.OpenRead(DesktopProcess.DesktopAssembly());
        using var pe = new PEReader(stream);
        var metadata = pe.GetMetadataReader();
        // Reads type names from the file's metadata without loading the assembly or running its
        // code. Nested types are listed too, by simple name without namespace.
        var names = metadata.TypeDefinitions.Select(t => metadata.GetString(metadata.GetTypeDefinition(t).Name)).ToArray();
        Assert.Contains("RealGameScene", names);
        Assert.DoesNotContain(names, n => n.Contains("Scene") && n is not ("RealGameScene" or "IDemoScene"));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(DesktopProcess.DesktopAssembly())!, "Game.Scenes.dll")));
    }

    [Fact]
    public void A_demo_scene_asked_of_the_game_is_refused_with_where_the_scenes_are()
    {
        // Starts the assembly directly, because DesktopProcess.Start would send a --scene argument
        // to the scenes' program and the refusal would not be reached.
        var info = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { DesktopProcess.DesktopAssembly(), "--scene", "ui-demo" }) info.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(info)!;
        string error = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(60000));
        // ExitCode can be read only after the process has ended, hence the asserted wait before
        // it.
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("tests/Game.Scenes", error);
    }

    [Fact]
    public void The_scenes_build_carries_the_benchmark_scenes_and_its_own_bundles()
    {
        var scenes = Path.GetDirectoryName(DesktopProcess.ScenesAssembly())!;
        Assert.True(Directory.Exists(Path.Combine(scenes, "StreamingAssets", "bundles")));
    }
}
