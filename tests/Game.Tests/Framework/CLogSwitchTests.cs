// The error switch is left undefined here, as in a build that drops error lines.
#define LOG
using Engine;
using Game.Framework;

namespace Game.Tests.Framework;

public class CLogSwitchTests
{
    /// <summary>
    /// Counts how often Expensive really ran. A call dropped at compile time skips its arguments
    /// too, so the count stays at 0.
    /// </summary>
    private int _evaluated;

    private string Expensive()
    {
        _evaluated++;
        return "message";
    }

    [Fact]
    public void A_level_whose_switch_is_off_writes_nothing_and_evaluates_nothing()
    {
        using var cap = Log.Capture();
        CLog.Error(Expensive());
        CLog.Exception(Expensive());
        CLog.Warning(Expensive());
        Assert.Equal(0, _evaluated);
        Assert.Empty(cap.Lines);

        // LOG is defined at the top, so this call is compiled in and raises the count from 0 to 1.
        CLog.Log(Expensive());
        Assert.Equal(1, _evaluated);
        Assert.Single(cap.Lines);
    }

    [Fact]
    public void Failure_lines_are_written_without_the_error_switch()
    {
        using var cap = Log.Capture();
        CLog.Failure(Expensive(), null, "[TaskManager]");
        Assert.Equal(1, _evaluated);
        // Reading Errors instead of Lines also checks the level.
        Assert.Contains("[TaskManager]", Assert.Single(cap.Errors));
    }
}
