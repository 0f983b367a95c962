/*
 * Checks particle emitters frame by frame in a headless host whose clock advances 0.05 s a step.
 * The first class builds its emitters on inactive objects, so nothing plays until a test activates
 * them, then reads live counts, colours and velocities. The second class runs one whole scene
 * twice, each time in a new host, and compares positions. xUnit makes a new instance per test, so
 * tests in the first class do not share a host.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Particles;

public class ParticleSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameDelta: 0.05f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The object is switched off before the component is added, so the burst is set up before
    /// anything can play. With rate 0 and no looping, the only automatic emission is count
    /// particles at time 0, each living 0.5 s.
    /// </summary>
    private static ParticleSystem Burst(string name, int count, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        var s = ps.Simulation;
        s.RateOverTime = 0;
        s.Looping = false;
        s.Duration = 1f;
        s.StartLifetime = 0.5f;
        s.Bursts.Add(new Burst(0f, count));
        return ps;
    }

    [Fact]
    public void Restarts_on_activation_counts_over_time_and_draws_each_particle()
    {
        var ps = Burst("fx", 12);
        Assert.Equal(0, ps.ParticleCount);
        ps.gameObject.SetActive(true);
        Assert.Equal(12, ps.ParticleCount);
        _host.Step();
        Assert.Equal(12, _host.Recorder.ByObject("fx").Count);
        // One step plus ten makes 0.55 s, past the 0.5 s lifetime, so all twelve are gone.
        _host.Step(10);
        Assert.Equal(0, ps.ParticleCount);
        ps.gameObject.SetActive(false);
        ps.gameObject.SetActive(true);
        Assert.Equal(12, ps.ParticleCount);
        Assert.Equal(2, ps.PlayCount);
    }

    [Fact]
    public void Play_and_stop_with_children_emit_and_colour_on_a_child()
    {
        var parent = Burst("parent", 3);
        var child = Burst("child", 4, parent.transform);
        parent.gameObject.SetActive(true);
        parent.Stop(withChildren: true, clear: true);
        Assert.Equal(0, parent.ParticleCount + child.ParticleCount);
        parent.Play(withChildren: true);
        Assert.Equal(3, parent.ParticleCount);
        Assert.Equal(4, child.ParticleCount);
        parent.SetStartColor(new Color(1, 0, 0, 1), includeChildren: true);
        child.Emit(5);
        Assert.Equal(9, child.ParticleCount);
        // Four burst particles hold indexes 0 to 3 and the five emitted after the colour change
        // hold 4 to 8, so index 8 is a new one.
        Assert.Equal(new Color(1, 0, 0, 1), child.Simulation.Particles[8].StartColor);
        parent.Stop(withChildren: true);
        Assert.True(child.ParticleCount > 0); // stop without clearing lets them live out
    }

    [Fact]
    public void Emitters_never_touch_the_game_random_generator_and_replay_the_same()
    {
        GameRandom.InitState(5);
        // Draws the number seed 5 gives first, then reseeds; if an emitter drew from GameRandom,
        // the last assertion would see a later number.
        int expected = GameRandom.Range(0, 1000);
        GameRandom.InitState(5);
        var ps = Burst("fx", 20);
        ps.Simulation.StartSpeed = new MinMax(1, 4);
        ps.Simulation.ShapeArc = 360;
        ps.UseFixedSeed = true;
        ps.RandomSeed = 99;
        ps.gameObject.SetActive(true);
        var first = ps.Simulation.Particles.ToArray().Select(p => p.Velocity).ToArray();
        ps.Restart();
        var second = ps.Simulation.Particles.ToArray().Select(p => p.Velocity).ToArray();
        Assert.Equal(first, second);
        Assert.Equal(expected, GameRandom.Range(0, 1000));
    }
}

public class ParticleReplayTests
{
    private static Vector2[] Run()
    {
        using var host = new HeadlessHost(frameDelta: 0.05f);
        new GameObject("other").AddComponent<SpriteRenderer>(); // unrelated objects do not shift the seed
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.Simulation.ShapeArc = 360;
        ps.Simulation.StartSpeed = new MinMax(1, 5);
        ps.Simulation.RateOverTime = 40;
        host.Step(10);
        return ps.Simulation.Particles.ToArray().Select(p => p.Position).ToArray();
    }

    [Fact]
    public void The_same_scene_built_twice_gives_the_same_particles()
    {
        var first = Run();
        new GameObject("between").AddComponent<SpriteRenderer>();
        Assert.Equal(first, Run());
        // Two empty arrays would compare equal, so this proves particles were emitted.
        Assert.NotEmpty(first);
    }
}
