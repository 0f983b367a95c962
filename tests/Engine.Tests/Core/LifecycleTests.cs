/*
 * Pins the order in which a scene calls component hooks, from Awake to OnDestroy, and what
 * activation, destruction, errors and application events do to it. Probes append entries such as
 * "a.Update" to the journal _j; a test steps the host and compares the journal with the expected
 * list, often clearing it after setup. Awake and OnEnable run inside AddComponent on an active
 * object, while Start waits for a tick. Destroyed objects count as gone at once, but their last
 * hooks run at the end of the frame.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _j = new();

    // One fixed step per frame keeps the journals exact.
    public LifecycleTests() => Time.FixedDeltaTime = _host.FrameDelta;

    public void Dispose() => _host.Dispose();

    private sealed class TickOrderProbe : Probe
    {
        public override void Start()
        {
            base.Start();
            // The routine runs up to its first yield inside this call, so its first entry lands
            // before FixedUpdate.
            StartRoutine(Body());
            // Posted work waits for the scene's queue, which the expected journal places between
            // Update and LateUpdate of the same frame.
            SynchronizationContext.Current!.Post(_ => Journal!.Add("a.Posted"), null);
        }

        private IEnumerator Body()
        {
            Journal!.Add("a.RoutineFirst");
            // Yielding null resumes in the next frame, after that frame's Update.
            yield return null;
            Journal!.Add("a.RoutineResumed");
        }
    }

    [Fact]
    public void OneTickRunsItsStepsInTheDocumentedOrder()
    {
        var go = new GameObject("a");
        // These are static and must be set before AddComponent, because Awake runs inside that
        // call and already writes to the journal. The journal is cleared right afterwards so that
        // later probes don't pick it up.
        Probe.NextJournal = _j; Probe.NextLabel = "a";
        var probe = go.AddComponent<TickOrderProbe>();
        Probe.NextJournal = null;
        // Destroying from LateUpdate of frame 2 shows that the closing hooks still run within that
        // same frame.
        probe.OnLate = p => { if (Time.FrameCount == 2) GameObject.Destroy(p.gameObject); };

        _host.Step(2);

        Assert.Equal(new[]
        {
            "a.Awake", "a.OnEnable",
            // frame 1
            "a.Start", "a.RoutineFirst", "a.FixedUpdate", "a.Update", "a.Posted", "a.LateUpdate",
            // frame 2
            "a.FixedUpdate", "a.Update", "a.RoutineResumed", "a.LateUpdate", "a.OnDisable", "a.OnDestroy",
        }, _j);
    }

    [Fact]
    public void AwakeAndEnableRunInsideAddComponentAndStartWaitsForTheTick()
    {
        var go = new GameObject("a");
        go.AddProbe(_j);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, _j);
        _host.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, _j.Take(6));
    }

    [Fact]
    public void ObjectCreatedInactiveWakesAtItsFirstActivation()
    {
        var go = new GameObject("a");
        // The object is switched off before the probe is added, so Awake is held back. The probe
        // is disabled as well, so the first activation brings Awake without OnEnable.
        go.SetActive(false);
        var p = go.AddProbe(_j);
        p.enabled = false;
        _host.Step();
        Assert.Empty(_j);

        go.SetActive(true);
        Assert.Equal(new[] { "a.Awake" }, _j);

        p.enabled = true;
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, _j);
        // A second activation repeats OnEnable but not Awake.
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.OnDisable", "a.OnEnable" }, _j);
    }

    [Fact]
    public void ComponentAddedDuringUpdateFirstUpdatesNextFrame()
    {
        var spawner = new GameObject("host").AddComponent<Probe>();
        Probe? child = null;
        // Creates b only on the first update. It wakes at once in the middle of frame 1, but gets
        // no Start and no LateUpdate until frame 2.
        spawner.OnUpdate = _ => child ??= new GameObject("b").AddProbe(_j);
        _host.Step();
        Assert.Equal(new[] { "b.Awake", "b.OnEnable" }, _j);
        _host.Step();
        Assert.Equal(new[] { "b.Awake", "b.OnEnable", "b.Start", "b.FixedUpdate", "b.Update", "b.LateUpdate" }, _j);
    }

    [Fact]
    public void DisabledComponentSkipsUpdatesAndStartsOnlyOnce()
    {
        var p = new GameObject("a").AddProbe(_j);
        _host.Step();
        p.enabled = false;
        _host.Step();
        p.enabled = true;
        _host.Step();
        Assert.Equal(1, _j.Count(s => s == "a.Start"));
        // Updates ran in frames 1 and 3; the probe was disabled in frame 2.
        Assert.Equal(2, _j.Count(s => s == "a.Update"));
        // Skip(1) drops the OnEnable that came from adding the probe.
        Assert.Equal(new[] { "a.OnDisable", "a.OnEnable" }, _j.Where(s => s is "a.OnDisable" or "a.OnEnable").Skip(1));
    }

    [Fact]
    public void DestroyIsDeferredToFrameEndAndSkipsTheObjectForTheRestOfTheFrame()
    {
        var parent = new GameObject("parent") { Tag = "Board" };
        parent.AddProbe(_j);
        var child = new GameObject("child", parent.transform);
        child.AddProbe(_j);
        var killer = new GameObject("killer").AddComponent<Probe>();
        _host.Step();
        _j.Clear();

        // The killer updates after parent and child were committed, so their Update already ran;
        // LateUpdate must not reach them.
        killer.OnUpdate = _ =>
        {
            // The request takes effect for queries straight away: parent and child report
            // destroyed, and searches by tag or type no longer find them, though their hooks have
            // yet to run.
            GameObject.Destroy(parent);
            Assert.True(parent.IsDestroyed);
            Assert.True(child.IsDestroyed);
            Assert.Null(GameObject.FindWithTag("Board"));
            Assert.DoesNotContain(GameObject.FindObjectsOfType<Probe>(), p => p.gameObject == parent || p.gameObject == child);
        };
        _host.Step();

        Assert.Equal(new[]
        {
            "parent.FixedUpdate", "child.FixedUpdate", "parent.Update", "child.Update",
            "child.OnDisable", "child.OnDestroy", "parent.OnDisable", "parent.OnDestroy",
        }, _j);
        // Carrying out the destruction also cuts the links between parent and child.
        Assert.Equal(0, parent.transform.ChildCount);
        Assert.Null(child.transform.Parent);
    }

    [Fact]
    public void AChildMovedOutOfADestroyedParentIsStillDestroyed()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.transform);
        child.AddProbe(_j);
        GameObject.Destroy(parent);
        // Destroy marks the whole subtree when it is called, so moving the child out afterwards
        // doesn't save it.
        child.transform.SetParent(null);
        _host.Step();
        Assert.Contains("child.OnDestroy", _j);
        Assert.Equal(0, _host.Scene.ObjectCount);
    }

    [Fact]
    public void DestroyingOneComponentLeavesTheObject()
    {
        var go = new GameObject("a");
        var p = go.AddProbe(_j);
        _host.Step();
        Component.Destroy(p);
        Assert.True(p.IsDestroyed);
        // The component is already hidden from lookups, while OnDisable and OnDestroy wait for the
        // next frame's end.
        Assert.Null(go.GetComponent<Probe>());
        _j.Clear();
        _host.Step();
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, _j);
        Assert.False(go.IsDestroyed);
        // A transform cannot be removed from its object on its own.
        Assert.Throws<InvalidOperationException>(() => Component.Destroy(go.transform));
    }

    [Fact]
    public void DestroyRequestedInOnDestroyRunsInTheSameFrame()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        a.AddProbe(_j);
        b.AddProbe(_j);
        // While a is being destroyed its OnDestroy asks for b to go too, so the end-of-frame pass
        // has to keep working until no requests are left.
        a.AddComponent<DestroyOther>().Other = b;
        GameObject.Destroy(a);
        _host.Step();
        Assert.True(b.IsDestroyed);
        Assert.Contains("b.OnDestroy", _j);
        Assert.Equal(0, _host.Scene.ObjectCount);
    }

    private sealed class DestroyOther : Component
    {
        public GameObject? Other;
        public override void OnDestroy() => Destroy(Other);
    }

    [Fact]
    public void DeactivatingAParentDisablesDescendantsAndReactivationRestoresThem()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.transform);
        child.AddProbe(_j);
        var offChild = new GameObject("off", parent.transform);
        offChild.SetActive(false);
        // Added to an inactive object, this probe doesn't wake, so its entries would show up in
        // the journal only if reactivating the parent wrongly switched it on.
        offChild.AddProbe(_j);
        _j.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // Switching off the parent changes the child's effective state but not its own flag, which
        // is how reactivation knows what to restore.
        Assert.True(child.ActiveSelf);
        parent.SetActive(true);

        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable" }, _j);
        Assert.False(offChild.ActiveInHierarchy);
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentDeactivates()
    {
        var off = new GameObject("off");
        off.SetActive(false);
        var go = new GameObject("a");
        go.AddProbe(_j);
        go.transform.SetParent(off.transform);
        Assert.False(go.ActiveInHierarchy);
        Assert.Equal("a.OnDisable", _j[^1]);
    }

    [Fact]
    public void ExceptionInAHookIsLoggedAndTheFrameGoesOn()
    {
        // With this off, Step logs hook errors instead of throwing them, so the test can check the
        // rest of the frame.
        _host.ThrowOnError = false;
        var bad = new GameObject("bad").AddComponent<Probe>();
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        new GameObject("good").AddProbe(_j);
        using var cap = Log.Capture();
        _host.Step();
        // The good probe reached LateUpdate in the same frame, so the failing Update did not end
        // the tick.
        Assert.Contains("good.LateUpdate", _j);
        Assert.Contains(cap.Errors, e => e.StartsWith("Exception in Update of bad (Probe): System.InvalidOperationException: boom"));
        Assert.Single(_host.Errors);

        _host.ThrowOnError = true;
        // The same hook throws again in this frame. Step now reports it wrapped in an
        // AggregateException, with the original exception inside.
        var ex = Assert.Throws<AggregateException>(() => _host.Step());
        Assert.IsType<InvalidOperationException>(ex.InnerExceptions.Single());
    }

    [Fact]
    public void FocusPauseAndQuitReachEnabledComponentsOnActiveObjects()
    {
        new GameObject("a").AddProbe(_j);
        var disabled = new GameObject("d").AddProbe(_j);
        disabled.enabled = false;
        _host.Step();
        _j.Clear();

        _host.Focus(false);
        _host.Pause(true);
        // Repeating the current state reports nothing, so the journal holds a single Pause(True).
        _host.Pause(true);
        _host.Pause(false);
        Assert.Equal(new[] { "a.Focus(False)", "a.Pause(True)", "a.Pause(False)" }, _j);

        _j.Clear();
        var p = new GameObject("q").AddComponent<Probe>();
        p.OnUpdate = _ => Application.Quit();
        // Quit is requested during the first of these three steps. That frame still updates a, and
        // the other two run no updates, hence the single a.Update and a.Quit.
        _host.Step(3);
        Assert.Equal(1, _j.Count(s => s == "a.Quit"));
        Assert.False(_host.IsRunning);
        Assert.Equal(1, _j.Count(s => s == "a.Update"));
    }
}
