/*
 * Checks that the test process runs in folders of its own, through paths resolved in-process,
 * variables a spawned shell sees, and the state of the guarded folders. The three checks lean on
 * TestFolders, which supplies the run's own root and the folders that must stay untouched.
 */
using System.Diagnostics;
using Engine;
using Game.Framework;
using Game.Testing;

namespace Game.Tests.Architecture;

/// <summary>The suite runs on folders of its own: nothing it or its child processes do reaches the real user's.</summary>
public sealed class TestIsolationTests
{
    /// <summary>
    /// DoNotVerify makes GetFolderPath return the path even when the folder does not exist; the
    /// default would give an empty string and leave nothing to check.
    /// </summary>
    public static TheoryData<string, string> ResolvedFolders() => new()
    {
        { "the game's data folder", AppPaths.DataFolder },
        { "the game's settings file", GameSettingsFile.DefaultPath },
        { "the server's default data folder", Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "TilePuzzleServer") },
        { "the settings folder", Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify) },
        { "the home", Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify) },
    };

    [Theory]
    [MemberData(nameof(ResolvedFolders))]
    public void Every_folder_the_game_and_server_resolve_lies_in_the_runs_own_folders(string what, string path)
    {
        Assert.True(TestFolders.IsOwn(path), $"{what} resolves to {path}, outside {TestFolders.Root}");
        // The path is made absolute first, so a relative form or ".." cannot hide a guarded
        // prefix.
        Assert.DoesNotContain(TestFolders.GuardedFolders, g => Path.GetFullPath(path).StartsWith(g, StringComparison.Ordinal));
    }

    [Fact]
    public void A_child_process_inherits_the_runs_own_home_data_and_settings_folders()
    {
        var info = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add("printf '%s\\n%s\\n%s\\n' \"$HOME\" \"$XDG_DATA_HOME\" \"$XDG_CONFIG_HOME\"");
        using var child = Process.Start(info)!;
        // Output is drained before WaitForExit, since a child blocked on a full pipe would never
        // exit. An unset variable prints an empty line, which is dropped, so the comparison then
        // fails on length.
        var lines = child.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        child.WaitForExit();
        Assert.Equal([TestFolders.Home, TestFolders.DataHome, TestFolders.ConfigHome], lines);
    }

    [Fact]
    public void The_real_users_game_and_server_folders_are_as_the_run_found_them()
    {
        // With an empty list, the DoesNotContain check above would pass without comparing
        // anything.
        Assert.NotEmpty(TestFolders.GuardedFolders);
        // In full: which file changed, when, and its mode (this build writes its user's files alone).
        var problem = TestFolders.UntouchedProblem();
        Assert.True(problem == null, problem);
    }
}
