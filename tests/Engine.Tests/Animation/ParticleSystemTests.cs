/*
 * Checks emission, motion, fading and the particle cap of a particle system under a host that
 * steps 0.1 s at a time. The constructor sets up an emitter at height 3 that sends particles
 * straight down, and single tests change its settings before calling Play. With a rate of 20 and a
 * lifetime of 1 s, a step adds two particles and about twenty are alive once births and deaths
 * balance.
 */
using System.Numerics;
using Stormdrop.Engine.Animation;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Rendering;

namespace Stormdrop.Engine.Tests.Animation;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.1f, seed: 1);
    private readonly ParticleSystem _rain;

    public ParticleSystemTests()
    {
        var sky = new GameObject("Sky");
        sky.Transform.Position = new Vector3(0, 3, 0);
        _rain = sky.AddComponent<ParticleSystem>();
        _rain.EmissionRate = 20;
        _rain.Lifetime = 1f;
        _rain.StartSpeed = 4;
        _rain.Direction = -Vector2.UnitY;
        _rain.StartColor = new Color(1, 1, 1, 1);
        _rain.EndColor = new Color(1, 1, 1, 0);
        _rain.StartSize = 0.05f;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Playing_emits_at_the_rate_and_particles_move_fade_and_die_at_their_lifetime()
    {
        Assert.False(_rain.IsPlaying);
        _rain.Play();
        _host.Step(5);
        Assert.Equal(10, _rain.ParticleCount);

        _host.Step(10);
        // After 1.5 s thirty have been emitted and the first ten or so have died; the range allows
        // one either way for rounding of ages near the lifetime.
        Assert.InRange(_rain.ParticleCount, 19, 21);
        foreach (var drop in _rain.Particles)
        {
            // The drop starts at height 3 and falls 4 units a second, so at age 0.5 it is at 1
            // with half its alpha.
            Assert.Equal(3 - (4 * drop.Age), drop.Position.Y, 0.01f);
            Assert.Equal(0, drop.Position.X, 0.001f);
            Assert.Equal(1 - (drop.Age / drop.Lifetime), drop.Color.A, 0.001f);
            Assert.Equal(0.05f, drop.Size);
        }
    }

    [Fact]
    public void Stopping_ends_emission_and_the_live_particles_play_out()
    {
        _rain.Play();
        _host.Step(10);
        _rain.Stop();
        Assert.False(_rain.IsPlaying);
        var left = _rain.ParticleCount;

        _host.Step(5);
        Assert.InRange(_rain.ParticleCount, 1, left - 1);
        // This makes 1.1 s since Stop, longer than the 1 s lifetime of the youngest particle.
        _host.Step(6);
        Assert.Equal(0, _rain.ParticleCount);
    }

    [Fact]
    public void Spread_and_emitter_size_scatter_particles_within_their_bounds_and_the_pool_caps_them()
    {
        _rain.Spread = 30;
        _rain.EmitterSize = new Vector2(3.5f, 0);
        // One second at this rate would emit twenty, so the count of 8 comes from the cap.
        _rain.MaxParticles = 8;
        _rain.Play();
        _host.Step(10);

        Assert.Equal(8, _rain.ParticleCount);
        Assert.Contains(_rain.Particles.ToArray(), p => MathF.Abs(p.Position.X) > 0.5f);
        foreach (var drop in _rain.Particles)
        {
            // The angle from straight down: swapping the axes and negating Y makes a velocity of
            // (0, -4) give 0 degrees.
            var angle = MathF.Atan2(drop.Velocity.X, -drop.Velocity.Y) * 180 / MathF.PI;
            Assert.InRange(angle, -30.01f, 30.01f);
            Assert.Equal(4, drop.Velocity.Length(), 0.001f);
        }
    }

    [Fact]
    public void Particles_stay_in_world_space_when_the_emitter_moves()
    {
        _rain.EmissionRate = 10;
        _rain.Play();
        _host.Step(1);
        var first = _rain.Particles[0].Position.X;
        _rain.Transform.Position = new Vector3(5, 3, 0);
        _host.Step(1);

        // Without spread a particle falls at a constant X, so exact comparison works: the older
        // one keeps its X and the new one starts at 5.
        Assert.Contains(_rain.Particles.ToArray(), p => p.Position.X == first);
        Assert.Contains(_rain.Particles.ToArray(), p => p.Position.X == 5);
    }
}
