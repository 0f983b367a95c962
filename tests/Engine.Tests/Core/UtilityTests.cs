/*
 * Pins down the engine's small static helpers: scalar maths, random ranges, log capture and HTML
 * colour parsing. The maths and colour tests are plain tables of input and expected result. The
 * random and log tests work on state shared by the whole process, so they seed it first, put the
 * source back afterwards or dispose the capture.
 */
using Engine;

namespace Engine.Tests.Core;

public class UtilityTests
{
    [Theory]
    [InlineData(0f, 10f, 0.5f, 5f)]
    [InlineData(0f, 10f, 2f, 10f)]
    [InlineData(0f, 10f, -1f, 0f)]
    public void LerpClampsT(float a, float b, float t, float expected) => Assert.Equal(expected, MathX.Lerp(a, b, t));

    /// <summary>
    /// The result is not wrapped into one turn: from 350 to 10 the short way is +20, so halfway is
    /// 360 and not 0. From 10 to 350 it is -20, which gives 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 180f, 0.5f, 90f)]
    public void LerpAngleTakesTheShortWay(float a, float b, float t, float expected) =>
        Assert.Equal(expected, MathX.LerpAngle(a, b, t), 3);

    /// <summary>
    /// A negative input wraps upwards into the range: -0.5 with length 2 gives 1.5, where the C# %
    /// operator would leave -0.5.
    /// </summary>
    [Theory]
    [InlineData(5.5f, 2f, 1.5f)]
    [InlineData(-0.5f, 2f, 1.5f)]
    public void RepeatWraps(float t, float len, float expected) => Assert.Equal(expected, MathX.Repeat(t, len), 4);

    [Theory]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(1.5f, 1f, 0.5f)]
    [InlineData(2f, 1f, 0f)]
    public void PingPongBounces(float t, float len, float expected) => Assert.Equal(expected, MathX.PingPong(t, len), 4);

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(9f, 10f, 3f, 10f)]
    [InlineData(0f, -10f, 3f, -3f)]
    public void MoveTowardsStopsAtTheTarget(float cur, float target, float max, float expected) =>
        Assert.Equal(expected, MathX.MoveTowards(cur, target, max));

    [Fact]
    public void RandomRangesKeepTheirBoundsAndRepeatAfterReseeding()
    {
        GameRandom.Reset(42);
        var first = Enumerable.Range(0, 200).Select(_ => GameRandom.Range(1, 7)).ToArray();
        Assert.All(first, v => Assert.InRange(v, 1, 6));
        // In 200 draws over six values a missing one is practically impossible, so fewer than six
        // would mean a range cut short.
        Assert.Equal(6, first.Distinct().Count());
        GameRandom.InitState(42);
        Assert.Equal(first, Enumerable.Range(0, 200).Select(_ => GameRandom.Range(1, 7)));
        Assert.Equal(3, GameRandom.Range(3, 3));
        for (int i = 0; i < 100; i++) Assert.InRange(GameRandom.Range(2f, 3f), 2f, 3f);
        // With swapped bounds the first is still included and the second still left out, so 5 and
        // 2 give 3 to 5.
        for (int i = 0; i < 100; i++) Assert.InRange(GameRandom.Range(5, 2), 3, 5);
    }

    /// <summary>
    /// Plays a fixed list round and round; InitState ignores the seed and just rewinds to the first
    /// value.
    /// </summary>
    private sealed class Scripted(params uint[] values) : IRandomSource
    {
        private int _i;
        public uint NextUInt() => values[_i++ % values.Length];
        public void InitState(int seed) => _i = 0;
    }

    [Fact]
    public void TheFloatRangeIncludesBothEndsAndTheSourceIsInjectable()
    {
        var saved = GameRandom.Source;
        try
        {
            // Each call below uses up one value, so their order matters. 0 gives the lower end,
            // 0x7FFFFF (the largest 23-bit number) gives the upper end itself, and 5 gives 10 + 5
            // = 15.
            GameRandom.Source = new Scripted(0, 0x7FFFFF, 5);
            Assert.Equal(1f, GameRandom.Range(1f, 2f));
            Assert.Equal(2f, GameRandom.Range(1f, 2f));
            Assert.Equal(15, GameRandom.Range(10, 20));
        }
        finally { GameRandom.Source = saved; }
    }

    [Fact]
    public void LogCaptureSeesExactLinesFromAnyThreadUntilDisposed()
    {
        var cap = Log.Capture();
        Log.Warning("Can not load");
        var t = new Thread(() => Log.Error("from pool"));
        t.Start();
        // Join guarantees that the other thread's line is recorded before the capture is closed.
        t.Join();
        cap.Dispose();
        Log.Info("after");
        Assert.Equal(new[] { new LogLine(LogLevel.Warning, "Can not load"), new LogLine(LogLevel.Error, "from pool") }, cap.Lines);
    }

    /// <summary>
    /// The short form doubles its digits, so 8 becomes 0x88 = 136, while 80 in the long form is
    /// 128. Without alpha digits alpha is 255.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("#ff800080", 255, 128, 0, 128)]
    [InlineData("#F80", 255, 136, 0, 255)]
    [InlineData("lime", 0, 255, 0, 255)]
    public void HtmlColoursParse(string text, byte r, byte g, byte b, byte a)
    {
        Assert.True(Color.TryParseHtml(text, out var c));
        Assert.Equal(new Color32(r, g, b, a), (Color32)c);
    }

    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("chartreuse-ish")]
    public void BadHtmlColoursAreRefused(string text) => Assert.False(Color.TryParseHtml(text, out _));
}
