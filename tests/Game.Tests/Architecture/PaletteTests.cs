/*
 * Scans the C# sources as text and reflects over Palette to keep colours in one place. One test
 * searches the given folders line by line for colours built from numbers; the other searches the
 * rest of src for each palette name. Both find the tree by walking up from the test's output
 * folder, so the sources must lie above it.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Engine;
using Game.Framework;

namespace Game.Tests.Architecture;

/// <summary>The screens take their colours from the one palette, and the palette holds no colour nobody uses.</summary>
public sealed partial class PaletteTests
{
    // a colour built from numbers: "new Color(" anywhere, or a target-typed new( of three or four numbers on a line that names Color
    [GeneratedRegex(@"new\s+Color\s*\(")]
    private static partial Regex ColorConstructor();

    /// <summary>
    /// The first two numbers may be divisions, so new(12/255f, 0.5f, 1f matches; the pattern stops
    /// after the third, which lets a fourth follow.
    /// </summary>
    [GeneratedRegex(@"new\(\s*[-0-9.]+f?\s*(/\s*[0-9.]+f?\s*)?,\s*[-0-9.]+f?\s*(/\s*[0-9.]+f?\s*)?,\s*[-0-9.]+f?")]
    private static partial Regex NumbersConstructor();

    [Theory]
    [InlineData("game/screens")]
    [InlineData("game/hud")]
    [InlineData("game/tutorial")]
    [InlineData("menu")]
    [InlineData("profile")]
    [InlineData("social")]
    [InlineData("online")]
    public void A_screen_folder_writes_no_colour_of_its_own(string folder)
    {
        var found = new List<string>();
        foreach (var file in SourceFiles(Path.Combine(RepoRoot(), "src", "Game", folder)))
        {
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                var line = lines[i];
                // A target-typed vector looks the same as a colour, so lines naming Vector are
                // passed over unless they spell out new Color(.
                bool inline = ColorConstructor().IsMatch(line)
                    || (line.Contains("Color", StringComparison.Ordinal) && !line.Contains("Vector", StringComparison.Ordinal) && NumbersConstructor().IsMatch(line));
                if (inline) found.Add($"{Path.GetFileName(file)}:{i + 1}: {line.Trim()}");
            }
        }
        Assert.True(found.Count == 0, "colours written inline, not taken from Palette:\n" + string.Join("\n", found));
    }

    [Fact]
    public void Every_palette_colour_is_used()
    {
        // Palette.cs is left out, so a colour used only within the palette counts as unused.
        var source = string.Join("\n", SourceFiles(Path.Combine(RepoRoot(), "src"))
            .Where(f => Path.GetFileName(f) != "Palette.cs")
            .Select(File.ReadAllText));
        // Takes Color fields and ordinary methods returning Color; IsSpecialName drops property
        // getters and operators.
        var names = typeof(Palette).GetMembers(BindingFlags.Public | BindingFlags.Static)
            .Where(m => m is FieldInfo { FieldType: var t } && t == typeof(Color) || m is MethodInfo { ReturnType: var r, IsSpecialName: false } && r == typeof(Color))
            .Select(m => m.Name)
            .ToList();
        // An empty list would let the check below pass without testing anything.
        Assert.Contains(nameof(Palette.Paper), names);
        // The closing word boundary keeps a longer name that starts with this one from counting as
        // its use.
        var unused = names.Where(n => !Regex.IsMatch(source, @"\bPalette\." + n + @"\b")).ToList();
        Assert.True(unused.Count == 0, "palette colours nobody uses: " + string.Join(", ", unused));
    }

    private static IEnumerable<string> SourceFiles(string folder) =>
        Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")
                && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"));

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("repository root not found");
    }
}
