using Engine;
using Game.Framework;

namespace Game.Tests.Framework;

/// <summary>
/// A change that spans files (a reward in the progress record and the stamp that says it was given, in
/// the settings) stopped at each step of its way to the disk: the next start finds all of it or none.
/// </summary>
public sealed class ChangeAsOneTests : IDisposable
{
    private sealed class Stopped : Exception;

    private static readonly string[] Steps =
    [
        "Change written", "Change renamed", "PGD written", "PGD renamed", "Inside written", "Inside renamed",
        "settings written", "settings renamed", "last good copy written", "change done",
    ];

    private readonly string _folder = Directory.CreateTempSubdirectory("change-").FullName;

    public void Dispose()
    {
        SaveSteps.Observer = null;
        SavedSettings.Use(null);
        CServiceLocator.ResetForTests();
        Directory.Delete(_folder, recursive: true);
    }

    private FileSystem Start()
    {
        CServiceLocator.ResetForTests();
        SavedSettings.Use(SettingsStore.Load(Path.Combine(_folder, SavedSettings.FileName)));
        var files = new FileSystem(_folder);
        files.Initialization();
        return files;
    }

    private static void Give(FileSystem files, string value)
    {
        using (files.BeginChange())
        {
            files.WriteTextOnBinaryFile("{\"coins\":\"" + value + "\"}", "PGD");
            files.WriteTextOnBinaryFile("{\"hearts\":\"" + value + "\"}", "Inside");
            SavedSettings.SetString("DailyStamp", value);
            SavedSettings.Save();
        }
    }

    public static TheoryData<int> StepIndexes()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < Steps.Length; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(StepIndexes))]
    public void A_change_stopped_at_any_step_is_found_whole_or_not_at_all(int stopAt)
    {
        Give(Start(), "old");
        var seen = new List<string>();
        var files = Start();
        SaveSteps.Observer = step =>
        {
            seen.Add(step);
            if (step == Steps[stopAt]) throw new Stopped();
        };
        Assert.Throws<Stopped>(() => Give(files, "new"));
        SaveSteps.Observer = null;
        Assert.Equal(Steps[..(stopAt + 1)], seen);

        var after = Start();
        string coins = after.ReadTextOnBinaryFile("PGD")!, hearts = after.ReadTextOnBinaryFile("Inside")!, stamp = SavedSettings.GetString("DailyStamp");
        // Once the journal is renamed into place the change is made: the next start completes it.
        string expected = stopAt < 1 ? "old" : "new";
        Assert.Equal(("{\"coins\":\"" + expected + "\"}", "{\"hearts\":\"" + expected + "\"}", expected), (coins, hearts, stamp));
        Assert.False(File.Exists(Path.Combine(_folder, FileSystem.CHANGE_FILE_NAME + ".bin")));
    }

    [Fact]
    public void A_change_that_runs_through_leaves_no_journal_and_other_threads_write_as_ever()
    {
        var files = Start();
        var steps = new List<string>();
        SaveSteps.Observer = step => { lock (steps) steps.Add(step); };
        using (files.BeginChange())
        {
            files.WriteTextOnBinaryFile("{\"a\":1}", "PGD");
            // The level records' own writer works on a worker: not held back with this thread's change.
            var worker = new Thread(() => files.WriteTextOnBinaryFile("{\"b\":2}", "PGM"));
            worker.Start();
            worker.Join();
            Assert.Equal("{\"b\":2}", files.ReadTextOnBinaryFile("PGM"));
            Assert.Null(files.ReadTextOnBinaryFile("PGD"));
        }
        Assert.Equal("{\"a\":1}", files.ReadTextOnBinaryFile("PGD"));
        // One file alone needs no journal: its rename is already whole or not at all.
        Assert.DoesNotContain("Change written", steps);
        Assert.False(File.Exists(Path.Combine(_folder, FileSystem.CHANGE_FILE_NAME + ".bin")));
    }
}
