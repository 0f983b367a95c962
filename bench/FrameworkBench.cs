using BenchmarkDotNet.Attributes;
using Engine;
using Game.Framework;

namespace Bench;

/// <summary>The event bus's hot path and one scheduler frame pass with many pending delays.</summary>
[MemoryDiagnoser]
public class FrameworkBench
{
    private IEventManager _events = null!;
    private FrameTaskScheduler _scheduler = null!;
    private long _sum;

    [GlobalSetup]
    public void Setup()
    {
        Log.Output = null;
        _events = new EventManager();
        for (int i = 0; i < 10; i++)
        {
            int k = i;
            _events.ListenToEvent<int, uint>(ETypeEvent.OnWinGamePlay, (level, score) => _sum += level + score + k);
        }

        _scheduler = new FrameTaskScheduler(static () => 1f / 60f);
        _scheduler.EnableTicks();
        // Spread far enough out that none comes due however often the pass runs.
        for (int i = 0; i < 1000; i++) _scheduler.StartDelayTask(() => _sum++, 1e9 + i);
    }

    [Benchmark(Description = "Broadcast, two values, 10 listeners")]
    public void Broadcast() => _events.BroadcastEvent(ETypeEvent.OnWinGamePlay, 7, 1500u);

    [Benchmark(Description = "Scheduler pass, 1,000 pending delays")]
    public void SchedulerPass() => _scheduler.FramePass();
}
