/*
 * Checks the built-in localization table: two texts per term, matching placeholders, pictures in
 * both languages, characters the game font must carry, and the presence of keys that the game's
 * code looks up. The tests get their table from LoadTable, which loads it from the resources of
 * the assembly that holds LocalizeDetect and initializes it. The service locator, the saved
 * settings and the text shaper are process-wide, so the constructor and Dispose bracket a test by
 * resetting or restoring them. The key check joins two sources, a text scan of the .cs files under
 * src and a reflection pass over constants marked with TermKeyAttribute.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Engine;
using Game.Framework;

namespace Game.Tests.Framework.Localization;

public sealed class TermTableTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("terms-").FullName;
    /// <summary>
    /// Captured by a field initializer, which runs before the constructor body, so Dispose can put
    /// back the value that held before the test.
    /// </summary>
    private readonly Func<string, string>? _shaper = Engine.RtlText.Shaper;

    public TermTableTests()
    {
        CServiceLocator.ResetForTests();
        // Saved settings go to a file in the temporary folder, so they vanish when Dispose deletes
        // it.
        Engine.SavedSettings.Use(new Engine.SettingsStore(Path.Combine(_folder, Engine.SavedSettings.FileName)));
    }

    public void Dispose()
    {
        CServiceLocator.ResetForTests();
        Engine.RtlText.Shaper = _shaper;
        // The store is let go before the folder it points into is deleted.
        Engine.SavedSettings.Use(null);
        Directory.Delete(_folder, recursive: true);
    }

    private static LocalizeDataCollection LoadTable()
    {
        // The resource assembly has to be set before Load, which finds the table by name alone.
        BuiltinResources.Use(typeof(LocalizeDetect).Assembly);
        var table = BuiltinResources.Load<LocalizeDataCollection>(LocalizeDataCollection.ResourceName);
        Assert.NotNull(table);
        table.Init();
        return table;
    }

    [Fact]
    public void The_built_in_table_holds_a_Persian_and_an_English_text_for_every_key()
    {
        var table = LoadTable();

        Assert.True(table.Terms.Count >= 200, $"only {table.Terms.Count} terms");
        // A repeated key makes the distinct count smaller: 200 terms with one repeat give 199. The
        // comparison is ordinal, so keys that differ in case count as two.
        Assert.Equal(table.Terms.Count, table.Terms.Select(t => t.key).Distinct(StringComparer.Ordinal).Count());
        foreach (var term in table.Terms)
        {
            Assert.False(string.IsNullOrWhiteSpace(term.key));
            // Checked before the texts are indexed by language, so a term with one text fails here
            // and not with an index error.
            Assert.Equal(2, term.contents.Length);
            Assert.False(string.IsNullOrWhiteSpace(term.contents[(int)LanguageType.English]), term.key);
            Assert.False(string.IsNullOrWhiteSpace(term.contents[(int)LanguageType.Frsi]), term.key);
            // Together with the next check this catches texts put in each other's slot, which the
            // blank checks above would let through.
            Assert.True(CPersianConverter.isFarsi(term.contents[(int)LanguageType.Frsi]), $"{term.key} has no Persian text");
            Assert.False(CPersianConverter.isFarsi(term.contents[(int)LanguageType.English]), $"{term.key} has Persian in its English text");
        }
    }

    [Fact]
    public void The_localized_pictures_have_a_picture_in_both_languages()
    {
        var table = LoadTable();
        var keys = table.Images.Select(i => i.key).ToArray();
        // The arrays are compared in order, so adding, dropping or reordering a localized picture
        // means changing this list too.
        Assert.Equal(new[] { "50Coins", "5Heart" }, keys);
        foreach (var image in table.Images)
        {
            Assert.Equal(2, image.contents.Length);
            Assert.All(image.contents, sprite => Assert.NotNull(sprite));
            // The same sprite object in both slots would pass the null check, so the two are also
            // compared by reference.
            Assert.NotSame(image.contents[(int)LanguageType.English], image.contents[(int)LanguageType.Frsi]);
        }
    }

    [Fact]
    public void Every_shown_character_is_one_the_game_font_must_carry()
    {
        var table = LoadTable();
        var required = TextCoverage.Required.ToHashSet();
        var localize = new LocalizeDetect(table);

        foreach (var term in table.Terms)
        {
            // Joins the text from both look-up methods with the raw first text, because a look-up
            // may give other characters than the table stores, and the font has to carry them all.
            var shown = localize.GetTermTranslation(term.key) + localize.GetTermTranslationToPersianDetectColor(term.key) + term.contents[0];
            // Works on UTF-16 units and lists a missing one once per term, as a code point: a
            // missing "A" is reported as U+0041.
            var missing = shown.Where(c => !required.Contains(c)).Distinct().Select(c => $"U+{(int)c:X4}").ToArray();
            Assert.True(missing.Length == 0, $"{term.key}: {string.Join(", ", missing)}");
        }
    }

    [Fact]
    public void Placeholders_are_the_same_in_both_languages()
    {
        foreach (var term in LoadTable().Terms)
        {
            // Sorting lets a translation move its placeholders: "{1} of {0}" matches "{0} / {1}".
            // Repeats still count, so "{0} {0}" does not match "{0}".
            var en = Regex.Matches(term.contents[0], @"\{\d+\}").Select(m => m.Value).Order();
            var fa = Regex.Matches(term.contents[1], @"\{\d+\}").Select(m => m.Value).Order();
            Assert.True(en.SequenceEqual(fa), term.key);
        }
    }

    [Fact]
    public void Every_key_the_code_looks_up_is_in_the_table_in_both_languages()
    {
        var table = LoadTable();
        var keys = KeysLookedUpInSource().Concat(KeysInMarkedConstants()).Distinct().ToList();

        // Proves that the key search found something; with an empty list the loop below would pass
        // without checking a key.
        Assert.Contains("NowWalking", keys);
        foreach (var key in keys)
        {
            Assert.False(string.IsNullOrEmpty(table.Translate(key, LanguageType.English)), $"{key} has no English text");
            Assert.False(string.IsNullOrEmpty(table.Translate(key, LanguageType.Frsi)), $"{key} has no Persian text");
        }
    }

    // Literal keys handed straight to a look-up.
    private static IEnumerable<string> KeysLookedUpInSource()
    {
        var root = RepoRoot();
        // Captures a string literal that directly follows the opening bracket:
        // Translate("NowWalking" gives NowWalking. A key passed as a variable does not match; such
        // keys are covered when they sit in a marked constant.
        var lookUp = new Regex(@"(?:GetTermTranslation\w*|Translate)\(\s*""([^""]+)""");
        var files = new[] { "Game", "Game.Framework" }.SelectMany(d => Directory.EnumerateFiles(Path.Combine(root, "src", d), "*.cs", SearchOption.AllDirectories));
        foreach (var file in files)
        {
            // Skips files under obj, which holds build output and not source.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            foreach (Match m in lookUp.Matches(File.ReadAllText(file))) yield return m.Groups[1].Value;
        }
    }

    // Keys held in constants marked as term keys.
    private static IEnumerable<string> KeysInMarkedConstants()
    {
        foreach (var type in typeof(LocalizeDetect).Assembly.GetTypes().Concat(typeof(Game.Gameplay.GameManager).Assembly.GetTypes()))
        {
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                // The marker is tested first, so the values of unmarked fields are never read.
                // Constants count as static fields, hence the null target; a marked field that
                // holds null or no string is skipped.
                if (field.IsDefined(typeof(TermKeyAttribute)) && field.GetValue(null) is string key) yield return key;
            }
        }
    }

    private static string RepoRoot()
    {
        // Climbs from the test's output folder until a folder holds Game.slnx. Parent is null
        // above the drive root, which ends the loop and leads to the exception, so the tests must
        // run from inside the repository.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("repository root not found");
    }
}
