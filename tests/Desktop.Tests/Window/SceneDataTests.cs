/*
 * Plays a scene in the real window with a home folder that already holds a player's save, then
 * checks that the save's folder is as it was. The home is temporary and handed to the child
 * process through environment variables, so the check never concerns the real user's files.
 */
using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>A scene plays with a data folder of its own: the player's save is never read or written.</summary>
public sealed class SceneDataTests : IClassFixture<WindowSmokeTests.Display>
{
    private readonly TestDisplay _display;

    public SceneDataTests(WindowSmokeTests.Display display) => _display = display.Value;

    [Theory]
    [InlineData("settings")]
    [InlineData("game-play")]
    public async Task A_scene_in_the_window_leaves_the_players_data_folder_untouched(string scene)
    {
        Assert.True(_display.Name is not null, $"No display for the window test: {_display.Problem}");
        string home = Directory.CreateTempSubdirectory("scene-home-").FullName;
        try
        {
            string data = Path.Combine(home, "data");
            Directory.CreateDirectory(Path.Combine(data, "TilePuzzle"));
            // A save the scene must neither read (it would start past level 1) nor change.
            string save = Path.Combine(data, "TilePuzzle", "settings.json");
            // Written before the child starts, so the time stamp taken next is the one any later
            // write would move.
            File.WriteAllText(save, "{\"TutorialLevel\": 0}");
            var stamp = File.GetLastWriteTimeUtc(save);
            // The dotnet host is started directly, with the scenes assembly as its first argument,
            // so this test controls the child's environment.
            var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { DesktopProcess.ScenesAssembly(), "--scene", scene, "--frames", "240" }) info.ArgumentList.Add(a);
            info.Environment["DISPLAY"] = _display.Name;
            info.Environment["HOME"] = home;
            info.Environment["XDG_DATA_HOME"] = data;
            info.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
            using var process = Process.Start(info)!;
            // Both streams are drained while the child runs; a full pipe would block it and the
            // wait below would time out.
            var error = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(120)), "the scene did not end");
            Assert.True(process.ExitCode == 0, $"the scene exited with {process.ExitCode}: {await error}");
            // The listing must match exactly, so a file or folder added by the scene fails the
            // test too.
            Assert.Equal(["settings.json"], Directory.GetFileSystemEntries(Path.Combine(data, "TilePuzzle")).Select(Path.GetFileName));
            Assert.Equal(stamp, File.GetLastWriteTimeUtc(save));
        }
        finally
        {
            // Runs after a failed assertion as well, so no home is left behind.
            Directory.Delete(home, recursive: true);
        }
    }
}
