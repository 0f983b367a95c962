using Engine.RaylibHost;

namespace Desktop.Tests;

public class FrameStatisticsTests
{
    [Fact]
    public void Median_95th_percentile_worst_and_bytes_come_from_the_recorded_frames()
    {
        var stats = new FrameStatistics();
        // 1..100 ms in a shuffled order; every tenth frame allocated 1000 bytes.
        var order = Enumerable.Range(1, 100).OrderBy(i => (i * 37) % 101).ToArray();
        foreach (int ms in order) stats.Add(ms, ms % 10 == 0 ? 1000 : 0);

        var s = stats.Summarise();

        Assert.Equal((100, 50.0, 95.0, 100.0, 100.0, 10), (s.Frames, s.MedianMs, s.P95Ms, s.WorstMs, s.BytesPerFrame, s.FramesThatAllocated));
    }

    [Fact]
    public void No_frames_give_zeros_rather_than_a_failure()
    {
        Assert.Equal(0, new FrameStatistics().Summarise().Frames);
    }

    [Fact]
    public void Recording_a_frame_allocates_nothing()
    {
        var stats = new FrameStatistics();
        stats.Add(1, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++) stats.Add(i, 0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
