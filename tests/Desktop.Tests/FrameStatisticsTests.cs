/*
 * Feeds known durations and marks to FrameStatistics and compares its summary, its timeline text
 * and its allocations with values worked out by hand. Each test builds its own instance, so no
 * state passes between them.
 */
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
        // The ten multiples of ten allocate 1000 bytes each, so the mean over 100 frames is 10 ×
        // 1000 / 100 = 100 bytes.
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
        // One call before the reading keeps any first-call cost out of the measurement.
        stats.Add(1, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Storage that grew during these 10,000 calls would show up as allocated bytes.
        for (int i = 0; i < 10_000; i++) stats.Add(i, 0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_timeline_gives_the_start_up_marks_and_the_worst_frame_after_the_home()
    {
        var stats = new FrameStatistics();
        stats.MarkWindow(0.25);
        stats.MarkFirstFrame(0.5);
        Assert.Equal("Start-up from process start: window 0.250 s, first frame 0.500 s, home interactive not reached", stats.Timeline.ToString());

        stats.MarkInteractive(0.75, builtSeconds: 0.6);
        // Only 16.8 and 40.0 exceed the 16.7 ms budget; 16.6 just fits, which gives 2 of 5.
        foreach (var ms in new[] { 5.0, 16.6, 16.8, 40.0, 3.0 }) stats.AddAfterHome(ms);

        Assert.Equal((5, 40.0, 2), (stats.Timeline.FramesAfterHome, stats.Timeline.WorstAfterHomeMs, stats.Timeline.FramesOverBudgetAfterHome));
        Assert.EndsWith("home interactive 0.750 s (built at 0.600 s); after the first home frame: worst frame 40.00 ms, 2 of 5 frames over 16.7 ms", stats.Timeline.ToString());
    }
}
