using Game.Testing;
using Xunit.Abstractions;

namespace Game.Scenes;

/// <summary>Every scene at every window shape on the headless host, looked at the way a player does.</summary>
public sealed class ScreenCheckTests(ITestOutputHelper output)
{
    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        // The kill runs' tools show the real game's home, which the game's own scene covers.
        foreach (var scene in SceneRegistry.Names.Where(n => !n.StartsWith("road-", StringComparison.Ordinal) && n != "saved-state"))
            foreach (var shape in WindowShapes.All.Keys)
                cases.Add(scene, shape);
        return cases;
    }

    // SCREEN_CHECK_REPORT names a file that gathers every finding of a run, one a line.
    private static void Report(string scene, string shape, IEnumerable<string> lines)
    {
        if (Environment.GetEnvironmentVariable("SCREEN_CHECK_REPORT") is not { Length: > 0 } file) return;
        File.AppendAllLines(file, lines.Select(l => $"{scene}\t{shape}\t{l}"));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_scene_passes_the_screen_check(string scene, string shape)
    {
        var (width, height) = WindowShapes.All[shape];
        var started = DateTime.UtcNow;
        using var run = new SceneRun(scene, width, height);
        var findings = ScreenCheck.Inspect(run.Host);
        findings.AddRange(run.Host.Errors.Select(e => new ScreenFinding("error", scene, e.GetBaseException().Message)));
        var (expected, unexpected) = ExpectedFindings.Split(scene, shape, findings);
        foreach (var (finding, fault) in expected) output.WriteLine($"expected ({fault}): {finding}");
        Report(scene, shape, expected.Select(e => "expected " + e.Finding).Concat(unexpected.Select(f => "FOUND " + f)));
        output.WriteLine($"{scene} at {shape}: {findings.Count} findings in {(DateTime.UtcNow - started).TotalSeconds:0.0} s");
        Assert.True(unexpected.Count == 0, $"{scene} at {shape} ({width}x{height}):\n" + string.Join('\n', unexpected));
    }
}
