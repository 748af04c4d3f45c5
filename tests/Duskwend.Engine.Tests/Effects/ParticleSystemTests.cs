/*
 * Steps a headless world and reads the particle buffer to check emission, bursts, lifetime,
 * capacity, stopping, reactivation, curves and simulation space. Each test builds its system
 * through Emitter, whose defaults keep particles motionless and alive for ten seconds, so counts
 * and positions change only through what the test configures. xUnit creates a fresh instance for
 * each test, so no world state carries over. Emit and Stop act at once, while rates, bursts and
 * ageing need the host to be stepped.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Effects;
using Duskwend.Engine.Hosting;

namespace Duskwend.Engine.Tests.Effects;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessOptions { ContentRoot = Path.GetTempPath() });

    public void Dispose() => host.Dispose();

    private World World => host.World;

    /// <summary>
    /// Sets the defaults before calling configure, so a test can override any of them. The
    /// ten-second lifetime outlasts the time stepped in these tests, and the default height of 5 is
    /// what the gravity test compares against.
    /// </summary>
    private ParticleSystem Emitter(Action<ParticleSystem> configure, Vector3? at = null)
    {
        ObjectBuilder.Create(World, "Effect").At(at ?? new Vector3(0f, 5f, 0f)).With(out ParticleSystem ps, p =>
        {
            p.startLifetime = new FloatRange(10f, 10f);
            p.startSpeed = new FloatRange(0f, 0f);
            p.shape = ParticleShape.Point;
            configure(p);
        }).Build();
        return ps;
    }

    [Fact]
    public void Emission_over_time_follows_the_rate()
    {
        var ps = Emitter(p => p.emissionRate = 30f);

        host.StepSeconds(1f);
        Assert.Equal(30, ps.ParticleCount);

        host.StepSeconds(1f);
        Assert.Equal(60, ps.ParticleCount);
    }

    [Fact]
    public void Bursts_fire_at_their_times_and_again_each_loop()
    {
        var ps = Emitter(p =>
        {
            p.emissionRate = 0f;
            p.duration = 1f;
            p.bursts = [new ParticleBurst(0f, 30), new ParticleBurst(0.5f, 20, cycles: 2, interval: 0.25f)];
        });

        // Step 1: the burst at 0 fires in the first frame.
        host.Step();
        Assert.Equal(30, ps.ParticleCount);

        // Step 2: the second burst's two cycles land at 0.5 s and 0.75 s.
        host.StepSeconds(0.55f);
        Assert.Equal(50, ps.ParticleCount);
        host.StepSeconds(0.25f);
        Assert.Equal(70, ps.ParticleCount);

        // Step 3: the next cycle repeats all of it.
        host.StepSeconds(0.25f);
        // A little over 1.05 s has passed. The loop restarted at 1 s and added 30 to the 70 still
        // alive, while its 0.5 s burst is not due until 1.5 s.
        Assert.Equal(100, ps.ParticleCount);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime_and_a_one_shot_system_stops_playing()
    {
        var ps = Emitter(p =>
        {
            p.loop = false;
            p.duration = 0.2f;
            p.emissionRate = 0f;
            p.startLifetime = new FloatRange(0.5f, 0.5f);
            p.bursts = [new ParticleBurst(0f, 10)];
        });

        host.Step();
        Assert.True(ps.IsPlaying);

        // This passes the 0.2 s duration but not the 0.5 s lifetime, so emission has ended while
        // ten live particles still keep the system playing.
        host.StepSeconds(0.25f);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        Assert.Equal(10, ps.ParticleCount);

        host.StepSeconds(0.3f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void The_buffer_never_holds_more_than_max_particles()
    {
        var ps = Emitter(p =>
        {
            p.maxParticles = 20;
            p.emissionRate = 1000f;
        });

        // Emit fills the buffer at once, without a step, and drops the 80 that do not fit. No
        // particle dies during the 30 frames below, so the rate keeps pushing against a full
        // buffer.
        ps.Emit(100);
        Assert.Equal(20, ps.ParticleCount);
        for (var i = 0; i < 30; i++)
        {
            host.Step();
            Assert.True(ps.ParticleCount <= 20);
            // Particles exposes just the live entries, not the spare capacity behind them.
            Assert.Equal(ps.ParticleCount, ps.Particles.Length);
        }
    }

    [Fact]
    public void Emit_works_on_a_stopped_system_and_stop_with_clear_empties_it()
    {
        var ps = Emitter(p => p.playOnAwake = false);

        ps.Emit(100);
        host.Step();
        Assert.Equal(100, ps.ParticleCount);
        Assert.False(ps.IsEmitting);

        // Playing first gives Stop a running system to end; the clear then empties the buffer
        // without waiting for a frame.
        ps.Play();
        ps.Stop(ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Reactivating_the_object_restarts_the_effect()
    {
        var ps = Emitter(p =>
        {
            p.loop = false;
            p.duration = 0.1f;
            p.emissionRate = 0f;
            p.bursts = [new ParticleBurst(0f, 5)];
        });
        host.StepSeconds(0.5f);
        // The particles live for ten seconds, so the five from the first burst still exist here;
        // only emission is over.
        Assert.False(ps.IsEmitting);

        ps.Object.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        ps.Object.SetActive(true);
        // The burst at time 0 needs a frame to fire. A count of 5 rather than 10 shows that the
        // earlier particles did not return.
        host.Step();

        Assert.True(ps.IsEmitting);
        Assert.Equal(5, ps.ParticleCount);
    }

    [Fact]
    public void Gravity_pulls_and_size_and_colour_follow_their_curves()
    {
        var ps = Emitter(p =>
        {
            // With no automatic playing, the emitted particle is the only one, so index 0 is
            // certain to be it.
            p.playOnAwake = false;
            p.gravityModifier = 1f;
            p.startLifetime = new FloatRange(1f, 1f);
            p.startSize = new FloatRange(2f, 2f);
            p.sizeOverLifetime = new FloatCurve(new FloatKey(0f, 1f), new FloatKey(1f, 0f));
            p.colorOverLifetime = new ColorGradient(new ColorKey(0f, Mathematics.Color.White), new ColorKey(1f, Mathematics.Color.White.WithAlpha(0f)));
        });
        ps.Emit(1);

        host.StepSeconds(0.5f);
        var p = ps.Particles[0];

        // At half of its one-second life the size is 2 × 0.5 = 1 and the alpha is halfway from 1
        // to 0. The tolerance of 0.05 absorbs frame rounding.
        Assert.True(p.Velocity.Y < -4f && p.Position.Y < 5f);
        Assert.Equal(1f, p.Size, 0.05f);
        Assert.Equal(0.5f, p.Color.A, 0.05f);
    }

    [Fact]
    public void Local_space_particles_move_with_the_system()
    {
        var world = Emitter(p => p.playOnAwake = false);
        var local = Emitter(p =>
        {
            p.playOnAwake = false;
            p.simulationSpace = ParticleSpace.Local;
        });
        world.Emit(1);
        local.Emit(1);

        world.Transform.Position += new Vector3(3f, 0f, 0f);
        local.Transform.Position += new Vector3(3f, 0f, 0f);
        host.Step();

        // Both particles were emitted at X = 0 with no speed, so a difference can come only from
        // the move. The local one reads 3 because Particles reports world positions.
        Assert.Equal(0f, world.Particles[0].Position.X, 0.001f);
        Assert.Equal(3f, local.Particles[0].Position.X, 0.001f);
    }
}
