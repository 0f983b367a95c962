/*
 * Checks that async code started under the engine continues on the thread that steps the frames,
 * and in which frame it does so. Continuations and posted callbacks queue in the scene's
 * synchronization context, and Step runs them, so nothing posted runs until a frame is stepped.
 * Tests compare thread ids and frame numbers recorded inside the callbacks.
 */
using Engine;

namespace Engine.Tests.Core;

public class SyncContextTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Awaiter : Component
    {
        public readonly List<(int Frame, int Thread)> Resumes = new();
        public Task? Work;

        public override void Start() => Work = Run();

        private async Task Run()
        {
            await Task.Yield();
            Resumes.Add((Time.FrameCount, Environment.CurrentManagedThreadId));
            // The sleep runs on a pool thread, but the await captured the engine's context, so the
            // next line is expected back on the stepping thread.
            await Task.Run(() => Thread.Sleep(20));
            Resumes.Add((Time.FrameCount, Environment.CurrentManagedThreadId));
        }
    }

    [Fact]
    public void AwaitedWorkResumesOnTheFrameLoopThread()
    {
        int main = Environment.CurrentManagedThreadId;
        var a = new GameObject("a").AddComponent<Awaiter>();
        // The pool work takes real time while headless frames take none, so frames are spaced out.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Work is null until Start has run in the first frame; the pattern treats null as
        // unfinished. The deadline keeps a lost continuation from hanging the test.
        while (a.Work is not { IsCompleted: true } && DateTime.UtcNow < deadline)
        {
            _host.Step();
            Thread.Sleep(1);
        }
        Assert.True(a.Work!.IsCompletedSuccessfully);
        Assert.Equal(2, a.Resumes.Count);
        Assert.All(a.Resumes, r => Assert.Equal(main, r.Thread));
        // Task.Yield posts back during the frame's pump; it resumes in the same frame's pump or the next.
        Assert.Equal(1, a.Resumes[0].Frame);
        Assert.True(a.Resumes[1].Frame > a.Resumes[0].Frame);
    }

    private static async Task<int> ThreadOfContinuation()
    {
        await Task.Run(() => Thread.Sleep(5));
        return Environment.CurrentManagedThreadId;
    }

    [Fact]
    public void WaitStepsUntilTheTaskEndsAndRethrowsItsFailure()
    {
        Assert.Equal(Environment.CurrentManagedThreadId, _host.Wait(ThreadOfContinuation()));
        Assert.Throws<InvalidOperationException>(() => _host.Wait(Fail()));
        // This task never completes, so the frame limit is what ends the wait.
        Assert.Throws<TimeoutException>(() => _host.Wait(new TaskCompletionSource().Task, maxFrames: 20));

        static async Task Fail()
        {
            await Task.Yield();
            throw new InvalidOperationException("nope");
        }
    }

    [Fact]
    public void WorkPostedFromAnotherThreadRunsOnTheNextFrame()
    {
        int ranOnFrame = -1;
        var t = new Thread(() => _host.Scene.SyncContext.Post(_ => ranOnFrame = Time.FrameCount, null));
        t.Start();
        // Join guarantees the post has happened before the assertion, so -1 means queued but not
        // yet run.
        t.Join();
        Assert.Equal(-1, ranOnFrame);
        _host.Step();
        Assert.Equal(1, ranOnFrame);
    }

    [Fact]
    public void WorkPostedDuringThePumpWaitsForTheNextFrame()
    {
        var ctx = _host.Scene.SyncContext;
        var frames = new List<int>();
        // The callback posts itself again until it has run three times. If the pump also took work
        // added while it runs, all three entries would show frame 1; the expected result is one
        // per frame.
        void Again(object? _) { frames.Add(Time.FrameCount); if (frames.Count < 3) ctx.Post(Again, null); }
        ctx.Post(Again, null);
        _host.Step(5);
        Assert.Equal(new[] { 1, 2, 3 }, frames);
    }
}
