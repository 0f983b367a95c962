/*
 * Packs a copy of the shipped bundles in which the chosen levels become one-colour boards, and
 * keeps each result so that a set of levels is packed once per process.
 */
namespace Game.Tests.GameFlow;

/// <summary>The shipped bundles with some levels made of one colour, so that a single tap wins them.</summary>
public static class OneTapLevels
{
    private static readonly Dictionary<string, string> Packed = new();

    public static string Pack(params int[] levels)
    {
        // Sorting lets Pack(2, 1) and Pack(1, 2) share the key "1,2".
        string key = string.Join(",", levels.Order());
        lock (Packed)
        {
            if (Packed.TryGetValue(key, out var done)) return done;
            var folder = Directory.CreateTempSubdirectory("levels-").FullName;
            // The other levels are copied first, so the folder that stands for the bundle holds
            // the full set.
            foreach (var file in Directory.GetFiles(Path.Combine(ShippedBundles.ContentRoot(), "levels")))
                File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
            // Overwrites the copy by name; two digits are the minimum, so level 3 becomes
            // level-03.level.
            foreach (int level in levels)
                File.WriteAllText(Path.Combine(folder, $"level-{level:00}.level"), """
                    moves 5
                    stars 100 200 300
                    goal red 10

                    group beads drop
                      pieces red

                    grid
                    . . . . . . . . .
                    . . . . . . . . .
                    . . . . . . . . .
                    . . . . . . . . .
                    . . . . . . . . .
                    . . . . . . . . .
                    . . . . . . . . .
                    . . . . . . . . .
                    . . . . . . . . .
                    """);
            var packed = ShippedBundles.Pack(new Dictionary<string, string?> { [Game.Board.LevelLoader.BundleName] = folder });
            // Stored only after packing succeeds, so a failed attempt is tried again.
            Packed[key] = packed;
            return packed;
        }
    }
}
