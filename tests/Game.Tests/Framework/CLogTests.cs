/*
 * Checks the exact text and level of the lines CLog writes, for calls with and without a sending
 * object. The three symbols keep those calls compiled in; dropping one would remove the calls that
 * depend on it and leave the capture empty. Each row carries an expected line with placeholders;
 * the theory makes the call inside a capture, fills in the time and the sender's id, and compares.
 * The host's clock is set before each case, so both sides see the same time.
 */
#define LOG
#define LOG_WARNING
#define LOG_ERROR
using Engine;
using Game.Framework;

namespace Game.Tests.Framework;

public class CLogTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public CLogTests() => _host.ClockSource.UtcNow = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Exception shares its level and red colour with Error, and only the extra word in front tells
    /// the two apart.
    /// </summary>
    public static TheoryData<string, bool, LogLevel, string> Lines => new()
    {
        { "Log", false, LogLevel.Info, "<b><color=lime>[Cat]</color> | <color=lime>{T}</color> | hello 42</b>" },
        { "Log", true, LogLevel.Info, "<b><color=lime>[Cat]</color> | <color=lime>Board</color> | <color=lime>{ID}</color>  | <color=lime>{T}</color> | hello 42</b>" },
        { "Warning", false, LogLevel.Warning, "<b><color=yellow>[Cat]</color> | <color=yellow>{T}</color> | hello 42</b>" },
        { "Warning", true, LogLevel.Warning, "<b><color=yellow>[Cat]</color> | <color=yellow>Board</color> | <color=yellow>{ID}</color>  | <color=yellow>{T}</color> | hello 42</b>" },
        { "Error", false, LogLevel.Error, "<b><color=red>[Cat]</color> | <color=red>{T}</color> | hello 42</b>" },
        { "Exception", false, LogLevel.Error, "<b><color=red> Exception | [Cat]</color> | <color=red>{T}</color> | hello 42</b>" },
        { "Exception", true, LogLevel.Error, "<b><color=red> Exception | [Cat]</color> | <color=red>Board</color> | <color=red>{ID}</color>  | <color=red>{T}</color> | hello 42</b>" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_level_writes_one_bold_line_in_its_colour(string op, bool withSender, LogLevel level, string expected)
    {
        GameObject? sender = withSender ? new GameObject("Board") : null;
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
        // Both values are known only at run time. Rows without a sender hold no {ID}, so the null
        // replacement changes nothing there.
        expected = expected.Replace("{T}", Clock.Now.ToString()).Replace("{ID}", sender?.InstanceId.ToString());
        Assert.Equal(expected, line.Text);
    }

    private sealed class Message
    {
        public override string ToString() => "hello 42";
    }
}
