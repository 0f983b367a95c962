/*
 * Tries HostOptions.CheckScreenshotTarget on real paths in a temporary folder, which is made anew
 * for each case because xUnit builds a new instance every time.
 */
using Engine.RaylibHost;

namespace Desktop.Tests;

public sealed class ScreenshotTargetTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("shot-target").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("shot.png")]
    [InlineData("new/deeper/shot.png")]
    public void A_writable_place_is_accepted_and_left_as_it_was_but_for_its_folders(string relative)
    {
        string path = Path.Combine(_dir, relative);
        HostOptions.CheckScreenshotTarget(path);
        Assert.False(File.Exists(path));
        // GetFiles throws when the folder is missing, so this also proves that the check created
        // new/deeper, besides leaving no trial file behind.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Theory]
    [InlineData("file/shot.png", "is a file")]
    [InlineData("file/deeper/shot.png", "is a file")]
    [InlineData("folder.png", "is a folder")]
    public void A_place_under_a_file_or_a_folder_is_refused_with_a_reason(string relative, string says)
    {
        // An ordinary file named "file" blocks both shot.png directly under it and the deeper
        // path, where the obstacle is two levels up.
        File.WriteAllText(Path.Combine(_dir, "file"), "");
        Directory.CreateDirectory(Path.Combine(_dir, "folder.png"));
        var e = Assert.Throws<ArgumentException>(() => HostOptions.CheckScreenshotTarget(Path.Combine(_dir, relative)));
        Assert.Contains(says, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }
}
