/*
 * Tests the particle simulation by stepping it with fixed time steps and comparing counts,
 * positions and looks with values worked out by hand. Make gives a quiet, seeded emitter, a test
 * switches on what it needs, and Run advances it. Particles come from the rate, from bursts, both
 * started by Play, or from a direct call to Emit. Seeding makes the results repeatable.
 */
using System.Numerics;

namespace Engine.Tests.Particles;

public class ParticleSimulationTests
{
    /// <summary>
    /// Room for 200 particles, no emission of its own, a one second life and a two second run
    /// without looping; the expected numbers below build on these.
    /// </summary>
    private static ParticleSimulation Make(uint seed = 7)
    {
        var sim = new ParticleSimulation(200) { RateOverTime = 0, StartLifetime = 1f, StartSpeed = 2f, Duration = 2f, Looping = false };
        sim.Reseed(seed);
        return sim;
    }

    private static void Run(ParticleSimulation sim, float seconds, float step = 0.02f)
    {
        // Rounded because a float division may end just below a whole number, and a plain cast
        // would then lose a step.
        int n = (int)MathF.Round(seconds / step);
        for (int i = 0; i < n; i++) sim.Simulate(step);
    }

    [Fact]
    public void Rate_emits_per_second_and_particles_die_at_their_lifetime()
    {
        var sim = Make();
        sim.RateOverTime = 50;
        sim.Play();
        // 50 per second at steps of 0.02 s is one particle a step, so 25 steps give 25.
        Run(sim, 0.5f);
        Assert.Equal(25, sim.Count);
        Run(sim, 0.5f);
        Assert.Equal(50, sim.Count);
        Run(sim, 1.0f); // one second lifetime: the count stays level
        Assert.InRange(sim.Count, 49, 51);
        // A hundred added steps of 0.02 may end a little below 2, so two more take the clock
        // clearly past the duration.
        Run(sim, 0.04f);
        Assert.False(sim.IsEmitting); // two seconds, no loop
        Run(sim, 1.0f);
        Assert.Equal(0, sim.Count);
        Assert.False(sim.IsAlive);
    }

    [Fact]
    public void Bursts_fire_at_their_times_and_repeat_when_looping()
    {
        var sim = Make();
        // Longer than the whole test, so no particle dies and Count is the total emitted.
        sim.StartLifetime = 10f;
        sim.Bursts.Add(new Burst(0f, 5));
        sim.Bursts.Add(new Burst(0.5f, 3, cycles: 2, interval: 0.2f));
        sim.Looping = true;
        sim.Duration = 1f;
        sim.Play();
        // The burst at time 0 fires within Play, before any step.
        Assert.Equal(5, sim.Count);
        Run(sim, 0.5f);
        Assert.Equal(8, sim.Count);
        // The second cycle is due at 0.5 + 0.2 = 0.7 and the clock is now at 0.72, so 8 + 3 = 11.
        Run(sim, 0.22f);
        Assert.Equal(11, sim.Count);
        Run(sim, 0.3f); // the next pass starts: burst at 0 again
        Assert.Equal(16, sim.Count);
    }

    [Fact]
    public void Same_seed_same_particles_other_seed_other_particles()
    {
        Vector2[] Positions(uint seed)
        {
            var s = Make(seed);
            s.StartSpeed = new MinMax(1, 5);
            s.ShapeArc = 360;
            s.Emit(20);
            Run(s, 0.3f);
            return s.Particles.ToArray().Select(p => p.Position).ToArray();
        }
        Assert.Equal(Positions(3), Positions(3));
        Assert.NotEqual(Positions(3), Positions(4));
        // Both arguments of Seed have to affect the result.
        Assert.NotEqual(ParticleRandom.Seed(1, 1), ParticleRandom.Seed(1, 2));
        Assert.NotEqual(ParticleRandom.Seed(1, 1), ParticleRandom.Seed(2, 1));
    }

    [Fact]
    public void Gravity_bends_the_path_and_the_emitter_limit_holds()
    {
        var sim = Make();
        // Without radius or arc the particle starts at the emitter's centre, so its position is
        // the fall alone.
        sim.ShapeRadius = 0;
        sim.ShapeArc = 0;
        sim.GravityModifier = 1f;
        sim.StartSpeed = 0f;
        sim.Emit(1);
        Run(sim, 0.5f, 0.01f);
        // With g near 9.81 that is 9.81 × 0.25 / 2, about 1.23; the range leaves room for the
        // error of stepping.
        Assert.InRange(sim.Particles[0].Position.Y, -1.3f, -1.2f); // about g t² / 2
        // The particle already alive counts towards the limit, so 199 of these 500 find room and
        // the rest are dropped.
        sim.Emit(500);
        Assert.Equal(200, sim.Count);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]      // up
    [InlineData(0f, 90f, 1f, 0f)]     // y turns clockwise: right
    [InlineData(90f, 0f, -1f, 0f)]    // z turns counter-clockwise: left
    [InlineData(0f, 180f, 0f, -1f)]
    public void Shape_rotation_turns_the_axis(float z, float y, float dx, float dy)
    {
        var sim = Make();
        sim.ShapeRadius = 0;
        sim.ShapeArc = 0;
        // At speed 1 the velocity is the direction itself.
        sim.StartSpeed = 1f;
        sim.ShapeRotation = new Vector3(0, y, z);
        sim.Emit(1);
        var v = sim.Particles[0].Velocity;
        Assert.Equal(dx, v.X, 4);
        Assert.Equal(dy, v.Y, 4);
    }

    [Fact]
    public void Looks_over_life()
    {
        var sim = Make();
        sim.StartColor = new Color(1, 1, 1, 1);
        sim.ColorOverLifetime = new ColorGradient((0f, new Color(1, 0, 0, 1)), (1f, new Color(1, 0, 0, 0)));
        sim.SizeOverLifetime = new LinearCurve((0f, 1f), (1f, 0f));
        sim.StartSize = 2f;
        sim.RotationOverLifetime = 90f;
        sim.SheetColumns = 2;
        sim.SheetRows = 2;
        sim.Emit(1);
        // Half of the one second life, so curves and gradients are read at 0.5.
        Run(sim, 0.5f);
        var p = sim.Particles[0];
        Assert.Equal(0.5f, sim.ColorOf(p).a, 3);
        // The start colour is multiplied by the gradient: green is 1 × 0. Size works the same way,
        // 2 × 0.5 = 1.
        Assert.Equal(0f, sim.ColorOf(p).g, 3);
        Assert.Equal(1f, sim.SizeOf(p), 3);
        Assert.Equal(45f, p.Rotation, 3);
        // Two by two cells make four frames, and 0.5 × 4 is frame 2, counted from 0.
        Assert.Equal(2, sim.FrameOf(p));
    }

    // A pooled effect is sized to what it emits; sized too small it would drop particles mid-effect.
    [Theory]
    [InlineData(false, 0f, 12, 0)]
    [InlineData(true, 0f, 6, 0)]
    [InlineData(false, 40f, 0, 0)]
    [InlineData(false, 0f, 0, 12)]
    public void An_emitter_fitted_to_its_emission_keeps_every_particle_it_emits(bool looping, float rate, int burst, int byHand)
    {
        // Gives the largest number of particles alive at once. With a store size the limit is set
        // to it; with null the emitter works out its own. FitToEmission has to come after the
        // rate, bursts and lifetime are set, since it sizes the store from them.
        int Peak(int? store)
        {
            var sim = new ParticleSimulation { RateOverTime = rate, StartLifetime = 0.9f, Duration = 0.4f, Looping = looping, StartSpeed = 1f };
            if (burst > 0) sim.Bursts.Add(new Burst(0f, burst));
            if (store is { } size) sim.MaxParticles = size;
            else sim.FitToEmission(byHand);
            // Without this an oversized store would pass too, and the fit would prove nothing.
            if (store == null) Assert.True(sim.MaxParticles < 100, "fitted store " + sim.MaxParticles);
            sim.Reseed(3);
            sim.Play();
            sim.Emit(byHand);
            int peak = sim.Count;
            for (int i = 0; i < 100; i++)
            {
                sim.Simulate(0.02f);
                peak = Math.Max(peak, sim.Count);
            }
            return peak;
        }

        // 1000 is far more than these cases emit, so it gives the true peak, and a lower one would
        // mean dropped particles. In the looping case passes start at 0, 0.4 and 0.8 s and
        // particles live 0.9 s, so three bursts of 6 overlap and the peak is 18.
        Assert.Equal(Peak(1000), Peak(null));
    }
}
