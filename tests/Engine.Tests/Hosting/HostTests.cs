/*
 * Checks the life of a host: what the static Application, Time and GameRandom show while it runs,
 * and what is reset when it is disposed and another is created. The tests drive frames by hand
 * through Step, and several record callbacks in a journal list whose exact order is the assertion.
 * A host has to be disposed before the next one starts, because the static classes refer to one
 * current host.
 */
using Engine;
using Engine.Tests.Core;

namespace Engine.Tests.Hosting;

public class HostTests
{
    [Fact]
    public void ApplicationReadsTheRunningHost()
    {
        using (var host = new HeadlessHost(720, 1280))
        {
            host.SafeArea = new Rect(0, 40, 720, 1200);
            Assert.Equal((720, 1280), (Application.ScreenWidth, Application.ScreenHeight));
            Assert.Equal(new Rect(0, 40, 720, 1200), Application.SafeArea);
            Assert.Equal("Headless", Application.Platform);
            Application.OpenUrl("https://example.com/shop");
            Assert.Equal(new[] { "https://example.com/shop" }, host.OpenedUrls);

            // A new screen size throws away the safe area set above and makes it the full screen
            // again.
            host.SetScreen(1080, 2400);
            Assert.Equal(new Rect(0, 0, 1080, 2400), Application.SafeArea);
            Application.TargetFrameRate = 60;
        }
        Assert.Null(Application.Host);
        // The 60 set under the first host must not carry over: a new host starts from -1.
        using var next = new HeadlessHost();
        Assert.Equal(-1, Application.TargetFrameRate);
    }

    [Fact]
    public void AFreshHostStartsAFreshSceneClockAndRandomSequence()
    {
        int first;
        using (var host = new HeadlessHost())
        {
            new GameObject("left over") { Tag = "Player" };
            host.Step(10);
            // Drawn after ten frames with an object in the scene, so the equal draw below shows
            // that a new host restarts the sequence at the same point. By chance the two would
            // agree about once in a million.
            first = GameRandom.Range(0, 1_000_000);
        }
        Assert.Null(GameObject.FindWithTag("Player"));
        using var again = new HeadlessHost();
        Assert.Null(GameObject.FindWithTag("Player"));
        Assert.Equal(0, Time.FrameCount);
        Assert.Equal(first, GameRandom.Range(0, 1_000_000));
    }

    private interface IFakeAudio { }
    private sealed class FakeAudio : IFakeAudio { }

    [Fact]
    public void InitializersPlugBackEndsIntoEveryNewHost()
    {
        // The initializer is registered before the host is created, since it runs during creation.
        // It fills the service only if none is set, so a back end already in place is kept.
        HostBase.AddInitializer(h => { if (h.Services.Get<IFakeAudio>() == null) h.Services.Set<IFakeAudio>(new FakeAudio()); });
        using var host = new HeadlessHost();
        Assert.IsType<FakeAudio>(host.Services.Get<IFakeAudio>());
    }

    [Fact]
    public void FrameHooksRunAtTheirPhases()
    {
        using var host = new HeadlessHost();
        // With the fixed step equal to the frame length, one frame holds exactly one FixedUpdate,
        // which the journal below relies on.
        Time.FixedDeltaTime = host.FrameDelta;
        var j = new List<string>();
        foreach (var phase in Enum.GetValues<FramePhase>()) host.Scene.AddFrameHook(phase, () => j.Add(phase.ToString()));
        var p = new GameObject("a").AddProbe(j);
        // Destroying during LateUpdate does not act at once: OnDisable and OnDestroy appear after
        // BeforeRender and ahead of FrameEnd.
        p.OnLate = x => GameObject.Destroy(x.gameObject);
        host.Step();
        // Awake and OnEnable run while the probe is being added, ahead of the frame; Start waits
        // for the first frame and comes after FrameStart.
        Assert.Equal(new[]
        {
            "a.Awake", "a.OnEnable", "FrameStart", "a.Start", "a.FixedUpdate", "a.Update", "AfterUpdate",
            "a.LateUpdate", "BeforeRender", "a.OnDisable", "a.OnDestroy", "FrameEnd",
        }, j);
    }

    [Fact]
    public void QuitDeliversOnceAndStopsTheHost()
    {
        using var host = new HeadlessHost();
        var j = new List<string>();
        new GameObject("a").AddProbe(j);
        host.Quit();
        host.Quit();
        // Stepping a host that has quit runs no frames, so the probe never reaches Update.
        host.Step(3);
        Assert.Equal(1, j.Count(s => s == "a.Quit"));
        Assert.DoesNotContain("a.Update", j);
        Assert.False(host.IsRunning);
    }
}
