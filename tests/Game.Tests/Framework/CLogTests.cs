#define LOG
#define LOG_WARNING
#define LOG_ERROR
using Engine;
using Game;

namespace Game.Tests.Framework;

public class CLogTests : IDisposable
{
    private static readonly DateTime Now = new(2026, 3, 4, 5, 6, 7, DateTimeKind.Local);
    private readonly Func<DateTime> _oldNow = Clock.NowSource;

    public CLogTests() => Clock.NowSource = () => Now;

    public void Dispose() => Clock.NowSource = _oldNow;

    public static TheoryData<string, bool, LogLevel, string> Lines => new()
    {
        { "Log", false, LogLevel.Info, "<b><color=lime>[Cat]</color> | <color=lime>{T}</color> | hello 42</b>" },
        { "Log", true, LogLevel.Info, "<b><color=lime>[Cat]</color> | <color=lime>Board</color> | <color=lime>17</color>  | <color=lime>{T}</color> | hello 42</b>" },
        { "Warning", false, LogLevel.Warning, "<b><color=yellow>[Cat]</color> | <color=yellow>{T}</color> | hello 42</b>" },
        { "Warning", true, LogLevel.Warning, "<b><color=yellow>[Cat]</color> | <color=yellow>Board</color> | <color=yellow>17</color>  | <color=yellow>{T}</color> | hello 42</b>" },
        { "Error", false, LogLevel.Error, "<b><color=red>[Cat]</color> | <color=red>{T}</color> | hello 42</b>" },
        { "Exception", false, LogLevel.Error, "<b><color=red> Exception | [Cat]</color> | <color=red>{T}</color> | hello 42</b>" },
        { "Exception", true, LogLevel.Error, "<b><color=red> Exception | [Cat]</color> | <color=red>Board</color> | <color=red>17</color>  | <color=red>{T}</color> | hello 42</b>" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_level_writes_one_bold_line_in_its_colour(string op, bool withSender, LogLevel level, string expected)
    {
        GameObject? sender = withSender ? new GameObject { Name = "Board", InstanceId = 17 } : null;
        object message = new Message();
        using var cap = Log.Capture();
        switch (op)
        {
            case "Log": CLog.Log(message, sender, "[Cat]"); break;
            case "Warning": CLog.Warning(message, sender, "[Cat]"); break;
            case "Error": CLog.Error(message, sender, "[Cat]"); break;
            case "Exception": CLog.Exception(message, sender, "[Cat]"); break;
        }
        var line = Assert.Single(cap.Lines);
        Assert.Equal(level, line.Level);
        Assert.Equal(expected.Replace("{T}", Now.ToString()), line.Text);
    }

    private sealed class Message
    {
        public override string ToString() => "hello 42";
    }
}
