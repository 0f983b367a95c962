using Engine.Text;

namespace Engine.Tests.Text;

public class FontLocatorTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("fonts").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("Vazirmatn", "Vazirmatn\n/f/Vazirmatn-Regular.ttf\n0\n", "/f/Vazirmatn-Regular.ttf")]
    [InlineData("DejaVu Sans", "DejaVu Sans,DejaVu Sans Condensed\n/f/DejaVuSans.ttf\n0\n", "/f/DejaVuSans.ttf")]
    [InlineData("Vazirmatn", "DejaVu Sans\n/f/DejaVuSans.ttf\n0\n", null)] // fontconfig's substitute is not the family asked for
    [InlineData("Vazirmatn", "", null)]
    public void Accepts_a_fontconfig_answer_only_for_the_family_asked(string family, string answer, string? path)
    {
        Assert.Equal(path, FontLocator.ParseMatch(family, answer)?.Path);
    }

    [Fact]
    public void Reads_the_face_index_of_a_collection()
    {
        Assert.Equal(2, FontLocator.ParseMatch("Noto", "Noto\n/f/noto.ttc\n2\n")!.FaceIndex);
    }

    private string Write(string name, bool persian)
    {
        var b = new FontBuilder();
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
        var files = new Dictionary<string, string> { ["Vazirmatn"] = latin, ["DejaVu Sans"] = persian };
        var found = FontLocator.Find(null, f => files.TryGetValue(f, out var p) ? new FontFile(p, 0, f) : null, []);
        Assert.Equal(persian, found!.Path);
    }

    [Fact]
    public void A_setting_naming_a_file_goes_first()
    {
        string chosen = Write("chosen.ttf", persian: true);
        string other = Write("other.ttf", persian: true);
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
