/*
 * Drives a task manager component and a coroutine-to-task agent through a headless engine host
 * whose frames the tests step by hand. Game time moves by the fixed delta given to the host, so a
 * wait in seconds turns into an exact count of Step calls. Callbacks and awaiting code are
 * expected on the thread that calls Step, which the tests check by comparing managed thread ids.
 * The service locator and the time scale are static and outlive a test, so setup or Dispose puts
 * them back.
 */
using System.Collections;
using Engine;
using Game.Framework;

namespace Game.Tests.Framework;

public class SceneSchedulerTests : IDisposable
{
    /// <summary>
    /// A quarter second is exact in binary, so 2 s is eight frames with no rounding drift.
    /// </summary>
    private readonly HeadlessHost _host = new(frameDelta: 0.25f);

    public SceneSchedulerTests() => CServiceLocator.ResetForTests();

    public void Dispose()
    {
        _host.Dispose();
        CServiceLocator.ResetForTests();
    }

    [Fact]
    public void Scheduler_component_registers_and_waits_for_ticks()
    {
        var manager = new GameObject("Tasks").AddComponent<FTaskManager>();
        ITaskManager tasks = CServiceLocator.Resolve<ITaskManager>()!;
        Assert.Same(manager, tasks);

        var log = new List<string>();
        _host.Step(2);
        tasks.StartDelayTask(() => log.Add($"delay@{Time.FrameCount}"), 2);
        tasks.LatedUpdateRegister(() => log.Add($"late@{Time.FrameCount}"));
        // Five frames are 1.25 s, too short for the 2 s delay in any case; it is the late
        // callback, due once a frame, whose absence shows that ticks are held back until
        // EnableTicks.
        _host.Step(5);
        Assert.Empty(log);

        tasks.EnableTicks();
        int start = Time.FrameCount;
        _host.Step(10);
        // 2 s plus the calling frame's quarter-second delta: the tenth pass is the first beyond it
        Assert.Equal($"delay@{start + 10}", Assert.Single(log, l => l.StartsWith("delay")));
        Assert.Equal(10, log.Count(l => l.StartsWith("late")));
    }

    [Fact]
    public void Worker_completions_come_back_on_the_frame_loop()
    {
        var tasks = new GameObject("Tasks").AddComponent<FTaskManager>();
        tasks.EnableTicks();
        int mainThread = Environment.CurrentManagedThreadId;
        int? doneOn = null;
        using var worked = new ManualResetEventSlim();
        tasks.StartAsyncTask(() => worked.Set(), () => doneOn = Environment.CurrentManagedThreadId);
        // This wait blocks the thread that steps the frames, so the work has to run on another
        // one. The completion is then looked for while StepUntil runs frames, at most 200 of them.
        Assert.True(worked.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(_host.StepUntil(() => doneOn != null, 200));
        Assert.Equal(mainThread, doneOn);
    }
}

public class CoroutineAgentTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameDelta: 0.0625f);

    public void Dispose()
    {
        // One test leaves the scale at 0, which would stall game-time waits in whatever runs next.
        Time.TimeScale = 1f;
        _host.Dispose();
    }

    /// <summary>
    /// Looked up again on each use, so after the agent is destroyed this yields a new one; a test
    /// that needs the old agent must hold it in a local.
    /// </summary>
    private static FCoroutineAgent Agent => FComponentSingleton<FCoroutineAgent>.Instance;

    [Fact]
    public void A_wait_completes_after_its_game_time_and_not_while_time_stands_still()
    {
        var task = Agent.CoroutineToTaskAsync(new WaitForSeconds(0.25f));
        // Three frames of 0.0625 s make 0.1875 s, short of the wait; the fourth reaches 0.25 s
        // exactly.
        _host.Step(3);
        Assert.False(task.IsCompleted);
        _host.Step(1);
        Assert.True(task.IsCompletedSuccessfully);

        Time.TimeScale = 0f;
        var frozen = Agent.CoroutineToTaskAsync(new WaitForSeconds(0.25f));
        _host.Step(20);
        Assert.False(frozen.IsCompleted);
    }

    [Fact]
    public void A_wait_until_routine_completes_on_the_first_check_that_holds()
    {
        int frames = 0;
        // The counter rises with each check, so the condition holds on the third. Two steps are
        // enough to get there, and the final count of 3 shows that checking stops once it holds.
        var task = Agent.CoroutineToTaskAsync(WaitRoutine(() => ++frames >= 3));
        _host.Step(1);
        Assert.False(task.IsCompleted);
        _host.Step(1);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(3, frames);
    }

    private static IEnumerator WaitRoutine(Func<bool> condition)
    {
        yield return new WaitUntil(condition);
    }

    [Fact]
    public void Awaiting_code_resumes_on_the_frame_loop()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        async Task Caller()
        {
            await Agent.CoroutineToTaskAsync(new WaitForSeconds(0.1f));
            resumedOn = Environment.CurrentManagedThreadId;
        }
        var caller = Caller();
        // Waits for the caller rather than the inner task, because resumedOn is written after the
        // await and is sure to be set once the caller has completed.
        Assert.True(_host.StepUntil(() => caller.IsCompleted, 20));
        Assert.Equal(mainThread, resumedOn);
    }

    /// <summary>
    /// With nesting, the outer routine yields an inner one that waits a frame of its own and then
    /// throws, so the exception has to travel up through the outer routine to reach the task.
    /// </summary>
    private static IEnumerator Throwing(bool nested)
    {
        yield return null;
        if (nested) yield return Throwing(false);
        else throw new InvalidOperationException("routine boom");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_throwing_routine_faults_the_task(bool nested)
    {
        var task = Agent.CoroutineToTaskAsync(Throwing(nested));
        _host.Step(3);
        Assert.True(task.IsFaulted);
        Assert.Equal("routine boom", task.Exception!.InnerException!.Message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stopped_host_cancels_the_task(bool destroy)
    {
        var agent = Agent;
        // Neither wait can finish by itself within the test, so an ended task can be put down to
        // the host being stopped.
        var routine = agent.CoroutineToTaskAsync(WaitRoutine(() => false));
        var wait = agent.CoroutineToTaskAsync(new WaitForSeconds(100f));
        _host.Step(1);

        if (destroy) GameObject.Destroy(agent.gameObject);
        else agent.gameObject.SetActive(false);
        _host.Step(1);

        Assert.True(routine.IsCanceled);
        Assert.True(wait.IsCanceled);
        // on an inactive host nothing starts, so the task ends at once instead of never
        var late = agent.CoroutineToTaskAsync(new WaitForSeconds(0.1f));
        if (destroy) Assert.NotSame(agent, Agent);
        else Assert.True(late.IsCanceled);
    }

    [Fact]
    public void A_second_agent_removes_itself()
    {
        var first = Agent;
        var second = new GameObject("Other").AddComponent<FCoroutineAgent>();
        _host.Step(1);
        Assert.True(second.IsDestroyed);
        Assert.False(second.gameObject.IsDestroyed);
        Assert.Same(first, Agent);
        Assert.Equal(typeof(FCoroutineAgent).FullName, first.gameObject.Name);
    }

    [Fact]
    public void A_task_becomes_a_routine_that_ends_with_it()
    {
        var source = new TaskCompletionSource<int>();
        var routine = Agent.StartRoutine(Agent.TaskToCoroutineAsync(source.Task));
        _host.Step(3);
        Assert.False(routine.IsDone);
        // A faulted task counts as finished too, so the routine must end here and not just on
        // success.
        source.SetException(new InvalidOperationException());
        _host.Step(1);
        Assert.True(routine.IsDone);
    }
}
