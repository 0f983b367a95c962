using System.Text.Json;
using Xunit.Abstractions;
using Game.Testing.Campaign;

namespace Game.Campaign;

/// <summary>
/// The slice of the campaign every submission plays, through the pointer only: levels 1 to 30 from an empty data
/// folder, every level that starts a tutorial spot and every tenth level after 30 (each on the progress before it),
/// and ten levels in the hasty mode. The runs are worker processes of this program, all started at once.
/// </summary>
public sealed class CampaignSliceTests(CampaignSliceTests.Runs runs, ITestOutputHelper output) : IClassFixture<CampaignSliceTests.Runs>
{
    /// <summary>Levels a hasty player plays: boosters are made and set off on each.</summary>
    public static readonly int[] HastyLevels = [5, 9, 14, 20, 26, 35, 50, 64, 90, 130];

    // Worker runs of about the same length, so that none holds the slice up.
    private const int IsolatedPerRun = 8;

    /// <summary>Levels that start a tutorial spot, from the shipped tutorial order.</summary>
    public static IReadOnlyList<int> TutorialLevels()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        var file = Path.Combine(dir!.FullName, "content", "bundles", "tavrinconfigurationdata", "TutorialConfigData.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.GetProperty("_tutorialOrder").EnumerateArray()
            .Select(e => e.GetProperty("_tutorialLevel").GetInt32()).Distinct().Order().ToList();
    }

    /// <summary>The slice's runs by name, with the command each worker gets.</summary>
    public static IReadOnlyList<(string Name, string[] Args)> Slice()
    {
        var isolated = TutorialLevels().Where(l => l > 30 && l <= Program.LastLevel)
            .Concat(Enumerable.Range(4, Program.LastLevel / 10 - 3).Select(i => i * 10))
            .Distinct().Order().ToList();
        var list = new List<(string, string[])> { ("levels 1-30 from an empty data folder", ["--levels", "1-30"]) };
        foreach (var chunk in isolated.Chunk(IsolatedPerRun))
            list.Add(($"levels {string.Join(",", chunk)} each on the progress before it", ["--only", string.Join(",", chunk)]));
        foreach (var chunk in HastyLevels.Chunk(5))
            list.Add(($"hasty: levels {string.Join(",", chunk)}", ["--only", string.Join(",", chunk), "--hasty"]));
        return list;
    }

    public static TheoryData<string> SliceNames()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _) in Slice()) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(SliceNames))]
    public void The_slice_plays_through_the_pointer_without_a_soft_lock_or_an_error(string run)
    {
        var (text, code) = runs.Result(run);
        var result = new CampaignResult();
        Worker.Parse(text, result);
        output.WriteLine(result.Table(TimeSpan.Zero));
        Assert.True(code is 0 or 1, $"the worker ended with {code}:\n{text}");
        Assert.NotEmpty(result.Rows);
        Assert.True(result.Passed, string.Join("\n", result.Faults.DefaultIfEmpty("(no fault text)")) + "\n" + result.Table(TimeSpan.Zero));
    }

    /// <summary>Every run of the slice, started together when the class starts.</summary>
    public sealed class Runs
    {
        private readonly Dictionary<string, Task<(string, int)>> _runs = new();

        public Runs()
        {
            // A third of the cores: the other test projects run beside this one.
            var gate = new SemaphoreSlim(Math.Max(2, Environment.ProcessorCount / 3));
            foreach (var (name, args) in Slice())
                _runs[name] = Task.Run(async () =>
                {
                    await gate.WaitAsync();
                    try
                    {
                        string text = Worker.Run(args, out int code, TimeSpan.FromMinutes(8));
                        return (text, code);
                    }
                    finally { gate.Release(); }
                });
        }

        public (string Text, int Code) Result(string name) => _runs[name].GetAwaiter().GetResult();
    }
}
