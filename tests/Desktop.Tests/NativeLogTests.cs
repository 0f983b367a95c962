using Engine;
using Engine.RaylibHost;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>Raylib's own trace lines reach the engine's log: warnings and errors as such, nothing below, nothing while quietened.</summary>
public class NativeLogTests
{
    [Fact]
    public void Raylib_lines_are_formatted_into_the_log_at_their_level_and_dropped_when_quiet()
    {
        NativeLog.Install();
        using var log = Log.Capture();

        Raylib.TraceLog(TraceLogLevel.Warning, "a warning with 100%% of its text");
        Raylib.TraceLog(TraceLogLevel.Error, "an error");
        Raylib.TraceLog(TraceLogLevel.Info, "an info line");
        NativeLog.Quietly(() => Raylib.TraceLog(TraceLogLevel.Warning, "said while quiet"));

        Assert.Equal(
            [new LogLine(LogLevel.Warning, "Raylib: a warning with 100% of its text"), new LogLine(LogLevel.Error, "Raylib: an error")],
            log.Lines.Where(l => l.Text.StartsWith("Raylib:")).ToArray());
    }
}
