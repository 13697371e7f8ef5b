/*
 * Drives a seeded particle simulation in fixed steps through Run and checks how long it lives, how
 * its bursts count up and whether a seed repeats.
 */
using System.Numerics;
using GameEngine;

namespace Vordex.Engine.Tests.Battle;

public class ParticleSimulationTests
{
    [Fact]
    public void A_one_shot_burst_plays_until_its_last_particle_dies()
    {
        var ps = new ParticleSimulation(1) { Duration = 0.5f, Burst = 10, Lifetime = 0.8f };
        ps.Play(Vector2.Zero);
        Assert.Equal(10, ps.Particles.Count);
        // After 0.6 s emission is past its 0.5 s duration, but the particles live 0.8 s and keep
        // the simulation playing until the second run reaches 0.9 s.
        Run(ps, 0.6f);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        Run(ps, 0.3f);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Simulation_speed_scales_time_and_a_loop_bursts_each_run()
    {
        var ps = new ParticleSimulation(1) { Duration = 1f, Loop = true, Burst = 5, Lifetime = 10f, SimulationSpeed = 2f };
        ps.Play(Vector2.Zero);
        Run(ps, 1.05f); // 2.1 s of simulation: two more runs
        // Bursts fall at simulated times 0, 1 and 2, five each, and the 10 s lifetime keeps them
        // all alive to be counted.
        Assert.Equal(15, ps.Particles.Count);
        Assert.True(ps.IsEmitting);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        Vector2[] Positions(int seed)
        {
            var ps = new ParticleSimulation(seed) { Radius = 0.5f, RatePerSecond = 30 };
            ps.Play(new Vector2(1, 1));
            Run(ps, 0.4f);
            return ps.Particles.Select(p => p.Position).ToArray();
        }
        Assert.Equal(Positions(3), Positions(3));
        Assert.NotEqual(Positions(3), Positions(4));
    }

    private static void Run(ParticleSimulation ps, float seconds)
    {
        // The small margin keeps rounding in the summed t from adding an extra step.
        for (float t = 0; t < seconds - 1e-4f; t += 0.05f) ps.Update(0.05f, Vector2.Zero);
    }
}
