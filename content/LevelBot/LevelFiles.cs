using Game.Board;

namespace LevelBot;

/// <summary>The shipped level files: where they are and which number each carries.</summary>
public static class LevelFiles
{
    public static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("no Game.slnx above " + AppContext.BaseDirectory);
    }

    public static string Folder => Path.Combine(RepositoryRoot(), "content", "levels");

    public static string ReportPath => Path.Combine(Folder, "report.csv");

    public static int NumberOf(string file)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        return name.StartsWith("level-", StringComparison.Ordinal) && int.TryParse(name["level-".Length..], out var n) ? n : -1;
    }

    public static string FileName(int level) => $"level-{level:00}{LevelTextCompiler.FileExtension}";

    /// <summary>Every shipped level's number and path, in order.</summary>
    public static IReadOnlyList<(int Number, string Path)> All() =>
        Directory.GetFiles(Folder, "level-*" + LevelTextCompiler.FileExtension)
            .Select(p => (NumberOf(p), p)).Where(e => e.Item1 > 0).OrderBy(e => e.Item1).ToList();

    public static LevelData Load(string path) => LevelTextCompiler.Compile(File.ReadAllText(path), Path.GetFileName(path));

    /// <summary>The seed of one run: the level number and the run's index, so that every tool plays the same games.</summary>
    public static int Seed(int level, int run) => level * 100_000 + run + 1;
}
