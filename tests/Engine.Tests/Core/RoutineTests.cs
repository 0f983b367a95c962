/*
 * Checks when routines resume, what they can wait for and what ends them, using a headless host
 * whose frames advance only when Step is called. Steps and the other iterators write into the
 * shared list _j, and tests compare that journal with the expected frames. A routine runs its
 * first part inside StartRoutine, before any Step, which is why entries for frame 0 appear.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameDelta: 0.1f);
    private readonly List<string> _j = new();
    private readonly Component _owner;

    /// <summary>
    /// The routines need a component to run on; Scorer serves here only as a plain one.
    /// </summary>
    public RoutineTests() => _owner = new GameObject("owner").AddComponent<Scorer>();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Yields the given values in turn and notes the frame number after each resume, so the journal
    /// shows how long each wait took. "end" is added only if the routine runs to completion.
    /// </summary>
    private IEnumerator Steps(params object?[] yields)
    {
        _j.Add($"f{Time.FrameCount}:start");
        foreach (var y in yields)
        {
            yield return y;
            _j.Add($"f{Time.FrameCount}");
        }
        _j.Add("end");
    }

    [Fact]
    public void RunsToTheFirstYieldAtOnceThenOncePerFrame()
    {
        // The start is logged in frame 0, and the two null yields resume in frames 1 and 2. The
        // third step adds nothing, since the routine has already ended.
        var r = _owner.StartRoutine(Steps(null, null));
        Assert.Equal(new[] { "f0:start" }, _j);
        _host.Step(3);
        Assert.Equal(new[] { "f0:start", "f1", "f2", "end" }, _j);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void ScaledWaitsStopAtTimeScaleZeroWhileRealtimeWaitsGoOn()
    {
        _owner.StartRoutine(Steps(new WaitForSeconds(0.25f)));
        var real = _owner.StartRoutine(RealWait());
        // At scale zero the five frames add 0.5 s of real time but no scaled time, so only the 0.3
        // s realtime wait can finish.
        Time.TimeScale = 0;
        _host.Step(5);
        Assert.DoesNotContain("end", _j);
        Assert.Contains("real", _j);
        // Scaled time starts counting here: two frames give 0.2 s, short of 0.25 s, and the third
        // gives 0.3 s and ends the wait.
        Time.TimeScale = 1;
        _host.Step(2);
        Assert.DoesNotContain("end", _j);
        _host.Step(1);
        Assert.Contains("end", _j);
        Assert.True(real.IsDone);
    }

    private IEnumerator RealWait()
    {
        yield return new WaitForSecondsRealtime(0.3f);
        _j.Add("real");
    }

    [Fact]
    public void WaitsOnConditionsTasksNestedRoutinesAndInstructions()
    {
        bool flag = false;
        var tcs = new TaskCompletionSource();
        // Started first and needing three frames, this ends within the five steps below. Outer
        // later yields a routine that is already finished, which must not hold it up.
        var inner = _owner.StartRoutine(Steps(null, null, null));
        var req = new FakeRequest();
        var outer = _owner.StartRoutine(Outer());

        IEnumerator Outer()
        {
            yield return new WaitUntil(() => flag);
            _j.Add("flag");
            yield return tcs.Task;
            _j.Add("task");
            yield return inner;
            _j.Add("inner");
            yield return Nested();
            _j.Add("nested");
            yield return req;
            _j.Add("request");
        }

        IEnumerator Nested()
        {
            _j.Add("nested-start");
            yield return null;
        }

        _host.Step(5);
        Assert.Empty(_j.Intersect(new[] { "flag" }));
        flag = true;
        _host.Step();
        Assert.Contains("flag", _j);
        tcs.SetResult();
        _host.Step();
        Assert.Contains("task", _j);
        // inner had already ended, so outer goes straight on into the nested routine
        Assert.Contains("nested-start", _j);
        // The nested routine needs one more frame. The extra steps show that outer then stays on
        // the request until Done is set.
        _host.Step(3);
        Assert.Contains("nested", _j);
        Assert.False(outer.IsDone);
        req.Done = true;
        _host.Step();
        Assert.True(outer.IsDone);
        Assert.Equal("request", _j[^1]);
    }

    private sealed class FakeRequest : IYieldInstruction
    {
        public bool Done;
        public bool KeepWaiting => !Done;
    }

    public static TheoryData<string> Stoppers => new() { "handle", "all", "destroy", "deactivate" };

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void RoutinesStopByHandleAllAtOnceOrWithTheirHost(string how)
    {
        var r = _owner.StartRoutine(Steps(null, null, null));
        // One step lets the routine log f1 and stop at its second yield. Whichever way it is
        // stopped, the five later steps must add nothing to the journal.
        _host.Step();
        switch (how)
        {
            case "handle": _owner.StopRoutine(r); break;
            case "all": _owner.StopAllRoutines(); break;
            case "destroy": Component.Destroy(_owner); break;
            case "deactivate": _owner.gameObject.SetActive(false); break;
        }
        _host.Step(5);
        Assert.True(r.IsDone);
        Assert.Equal(new[] { "f0:start", "f1" }, _j);
    }

    [Fact]
    public void DisablingTheHostComponentDoesNotStopItsRoutines()
    {
        // The array is written out because a lone null passed to a params parameter becomes a null
        // array, and the foreach in Steps would throw.
        var r = _owner.StartRoutine(Steps(new object?[] { null }));
        _owner.enabled = false;
        _host.Step();
        Assert.True(r.IsDone);
    }

    [Fact]
    public void AFailingRoutineIsLoggedAndEnds()
    {
        // The failure is expected as a log entry, so Step has to return normally for the
        // assertions to be reached.
        _host.ThrowOnError = false;
        using var cap = Log.Capture();
        var r = _owner.StartRoutine(Failing());
        _host.Step(2);
        Assert.True(r.IsDone);
        Assert.Single(cap.Errors);
        Assert.Contains("Exception in routine of owner (Scorer)", cap.Errors[0]);

        static IEnumerator Failing()
        {
            // Yielding first makes the exception occur during a later Step, not inside
            // StartRoutine.
            yield return null;
            throw new InvalidOperationException("bad");
        }
    }

    [Fact]
    public void StartingOnAnInactiveObjectReturnsAFinishedHandle()
    {
        _owner.gameObject.SetActive(false);
        using var cap = Log.Capture();
        var r = _owner.StartRoutine(Steps(new object?[] { null }));
        Assert.True(r.IsDone);
        // The empty journal shows that not even the part before the first yield ran.
        Assert.Empty(_j);
        Assert.Single(cap.Warnings);
    }
}
