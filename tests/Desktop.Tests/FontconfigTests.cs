/*
 * Feeds Fontconfig.ParseMatch canned three-line answers (family, file path, face index), so no
 * installed fonts are needed.
 */
using Engine.RaylibHost;

namespace Desktop.Tests;

public class FontconfigTests
{
    /// <summary>
    /// The family line may hold several comma-separated names, and one match is enough, as with
    /// DejaVu Sans. An empty answer gives null.
    /// </summary>
    [Theory]
    [InlineData("Vazirmatn", "Vazirmatn\n/f/Vazirmatn-Regular.ttf\n0\n", "/f/Vazirmatn-Regular.ttf")]
    [InlineData("DejaVu Sans", "DejaVu Sans,DejaVu Sans Condensed\n/f/DejaVuSans.ttf\n0\n", "/f/DejaVuSans.ttf")]
    [InlineData("Vazirmatn", "DejaVu Sans\n/f/DejaVuSans.ttf\n0\n", null)] // fontconfig's substitute is not the family asked for
    [InlineData("Vazirmatn", "", null)]
    public void Accepts_a_fontconfig_answer_only_for_the_family_asked(string family, string answer, string? path)
    {
        Assert.Equal(path, Fontconfig.ParseMatch(family, answer)?.Path);
    }

    [Fact]
    public void Reads_the_face_index_of_a_collection()
    {
        Assert.Equal(2, Fontconfig.ParseMatch("Noto", "Noto\n/f/noto.ttc\n2\n")!.FaceIndex);
    }
}
