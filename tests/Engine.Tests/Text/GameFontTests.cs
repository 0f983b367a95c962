
/*
 * Exercises the static GameFont with a generated font file. Setting is assigned before Reset so
 * that the next use loads from it, and Dispose undoes both before deleting the file so that later
 * tests get the normal font.
 */
namespace Engine.Tests.Text;

public sealed class GameFontTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gamefont").FullName;

    public void Dispose()
    {
        GameFont.Setting = null;
        GameFont.Reset();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void A_setting_naming_a_font_file_replaces_the_system_font_for_measuring()
    {
        var b = new FontBuilder();
        foreach (int cp in TextCoverage.Required) b.Glyph(cp, 1000); // every character one em wide
        string path = Path.Combine(_dir, "wide.ttf");
        File.WriteAllBytes(path, b.Build());

        GameFont.Setting = path;
        GameFont.Reset();

        Assert.Equal(Path.GetFullPath(path), GameFont.File.Path);
        // Three characters of 1000 units in a 1000-unit em at size 10 come to 3 × 10 = 30.
        Assert.Equal(30f, GameFont.Layout.Measure("abc", 10f).Width, 3);
    }
}
