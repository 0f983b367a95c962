/*
 * Runs a real LogFile against a temporary folder and judges it by what ends up on disk: line text,
 * file permissions, file sizes and file count. xUnit builds a new instance of the class per test,
 * so tests do not share a folder, and Dispose deletes it with its contents. Tests that read a log
 * back dispose the LogFile first, so they look at the finished file.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class LogFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("logfile-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Every_line_keeps_its_level_and_text_in_a_file_only_the_user_reads()
    {
        using (var log = new LogFile(_folder))
        {
            log.Write(LogLevel.Info, "[Ads] 1 ad handlers");
            log.Write(LogLevel.Warning, "a warning");
            log.Write(LogLevel.Error, "an error ünïcode");
        }
        var lines = File.ReadAllLines(Path.Combine(_folder, LogFile.FileName));
        Assert.Equal(3, lines.Length);
        // Only the end of the line is compared, because something else precedes the level.
        Assert.EndsWith(" [Info] [Ads] 1 ad handlers", lines[0]);
        Assert.EndsWith(" [Warning] a warning", lines[1]);
        Assert.EndsWith(" [Error] an error ünïcode", lines[2]);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_folder, LogFile.FileName)));
    }

    [Fact]
    public void A_file_left_readable_by_others_is_closed_to_them_and_the_next_start_appends()
    {
        var path = Path.Combine(_folder, LogFile.FileName);
        File.WriteAllText(path, "old line\n");
        // The bits spell rw-r--r--, so group and others can read the file before the log opens it.
        // The last assertion expects only the owner's two bits to remain.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100);
        using (var log = new LogFile(_folder)) log.Write(LogLevel.Info, "new line");
        Assert.Equal("old line", File.ReadAllLines(path)[0]);
        Assert.EndsWith("new line", File.ReadAllLines(path)[1]);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void The_log_stays_within_its_limit_by_keeping_one_older_file()
    {
        const long limit = 4096;
        // Each line has at least 47 characters, so 2000 of them exceed 94,000 against a limit of
        // 4096. The log must therefore roll over many times, and older text is lost.
        using (var log = new LogFile(_folder, limit))
            for (int i = 0; i < 2000; i++) log.Write(LogLevel.Info, $"line {i} " + new string('x', 40));
        var path = Path.Combine(_folder, LogFile.FileName);
        Assert.True(new FileInfo(path).Length <= limit);
        Assert.True(new FileInfo(path + LogFile.OlderSuffix).Length <= limit);
        Assert.Equal(2, Directory.GetFiles(_folder).Length);
        // the newest line is kept
        Assert.Contains("line 1999 ", File.ReadAllLines(path)[^1]);
    }

    [Fact]
    public void A_folder_that_cannot_take_the_file_loses_the_lines_not_the_game()
    {
        // A plain file occupies the folder's path, so no log file can be created beneath it. There
        // is no assertion: the test passes if construction, Write and Dispose do not throw.
        var blocked = Path.Combine(_folder, "blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        using var log = new LogFile(blocked);
        log.Write(LogLevel.Error, "dropped");
    }
}
