
/*
 * Runs FontLocator.Find against small fonts written to a temporary directory, so the outcome does
 * not depend on installed fonts. Find takes an optional setting, a lookup from family name to
 * file, and a list of further paths. Each test supplies its own lookup to control which candidates
 * exist, then checks the path that wins.
 */
namespace Engine.Tests.Text;

public class FontLocatorTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("fonts").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string Write(string name, bool persian)
    {
        var b = new FontBuilder();
        // Range takes a count, so the Latin font holds 0x20 to 0x7E and lacks the Persian letters;
        // the other one holds exactly the required set.
        foreach (int cp in persian ? TextCoverage.Required : Enumerable.Range(0x20, 0x5F))
            b.Glyph(cp, 500);
        string path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, b.Build());
        return path;
    }

    [Fact]
    public void Prefers_the_first_candidate_that_covers_the_game_text()
    {
        string latin = Write("latin.ttf", persian: false);
        string persian = Write("persian.ttf", persian: true);
        // The lookup can offer both fonts, so the Latin one must lose on coverage, not because it
        // is absent.
        var files = new Dictionary<string, string> { ["Vazirmatn"] = latin, ["DejaVu Sans"] = persian };
        var found = FontLocator.Find(null, f => files.TryGetValue(f, out var p) ? new FontFile(p, 0, f) : null, []);
        Assert.Equal(persian, found!.Path);
    }

    [Fact]
    public void A_setting_naming_a_file_goes_first()
    {
        string chosen = Write("chosen.ttf", persian: true);
        string other = Write("other.ttf", persian: true);
        // The lookup answers any family name with a font that also covers the text, so the setting
        // can win only by being tried first.
        var found = FontLocator.Find(chosen, f => new FontFile(other, 0, f), []);
        Assert.Equal(chosen, found!.Path);
    }

    [Fact]
    public void Falls_back_to_a_font_with_gaps_rather_than_none_and_skips_unreadable_files()
    {
        string broken = Path.Combine(_dir, "broken.ttf");
        File.WriteAllText(broken, "not a font");
        string latin = Write("latin.ttf", persian: false);
        var found = FontLocator.Find(broken, f => f == "Vazir" ? new FontFile(latin, 0, f) : null, []);
        Assert.Equal(latin, found!.Path);
    }

    [Fact]
    public void Finds_nothing_when_no_font_can_be_read()
    {
        Assert.Null(FontLocator.Find(null, _ => null, [Path.Combine(_dir, "absent.ttf")]));
    }
}
