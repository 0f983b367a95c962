using Engine;

namespace Game.Scenes;

/// <summary>
/// The scenes in the window: without --scene the browser, which lists every scene and opens the one
/// clicked in a window of its own; with --scene NAME that scene alone (the benchmarks are run so);
/// with --contact-sheet FILE.png one picture of them all.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains(ContactSheet.Option))
        {
            try { return ContactSheet.Run(args); }
            catch (Exception e) when (e is ArgumentException or FormatException)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        }
        return Desktop.Program.Run(args, Pick);
    }

    private static IDemoScene Pick(string? name)
    {
        IDemoScene scene = name is null ? new SceneBrowser()
            : SceneRegistry.Find(name) ?? throw new ArgumentException(
                $"no scene '{name}'; there are: {string.Join(", ", SceneRegistry.Names)}");
        SceneData.UseFreshFolder(scene.Name);
        return scene;
    }
}

/// <summary>A scene plays with a data folder of its own, made for the run and removed after it: never the player's save.</summary>
public static class SceneData
{
    /// <summary>Names a data folder a run of several scenes shares (the kill runs), kept after the scene.</summary>
    public const string GivenFolderVariable = "GAME_SCENE_DATA";

    public static string UseFreshFolder(string scene)
    {
        if (Environment.GetEnvironmentVariable(GivenFolderVariable) is { Length: > 0 } given && Path.IsPathRooted(given))
        {
            Directory.CreateDirectory(given);
            AppPaths.DataFolder = given;
            SavedSettings.Use(null);
            return given;
        }
        string folder = Directory.CreateTempSubdirectory($"scene-{scene}-").FullName;
        AppPaths.DataFolder = folder;
        SavedSettings.Use(null);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        };
        return folder;
    }
}
