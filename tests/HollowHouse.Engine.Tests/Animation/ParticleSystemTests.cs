/*
 * Checks a particle system's life cycle, emission, motion and clocks by counting and inspecting
 * its live particles. Make configures a system inside a batch, so it wakes with its settings
 * complete and may emit at once. Tests mostly switch off continuous emission and use bursts, which
 * makes the expected counts exact. Advancing the world then moves, ages and removes the particles.
 */
using System.Numerics;

namespace HollowHouse.Engine.Tests.Animation;

public class ParticleSystemTests
{
    private const float Dt = 1f / 60;

    // Fields are set before the system wakes up, as the scene loader does.
    private static ParticleSystem Make(World world, Action<ParticleSystem> setup, bool active = true)
    {
        // Without the batch the system would wake inside AddComponent, before setup has run, and
        // start with default settings.
        world.BeginBatch();
        var o = new GameObject("effect", world);
        if (!active) o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        setup(ps);
        world.EndBatch();
        return ps;
    }

    [Fact]
    public void Looping_system_plays_on_awake_and_stop_lets_particles_die_out()
    {
        using var world = new World();
        var ps = Make(world, p => { p.EmissionRate = 50; p.StartLifetime = 1f; });
        Assert.True(ps.IsPlaying);
        Assert.True(ps.IsEmitting);
        world.Advance(2f);
        // The steady count is rate times lifetime, 50 * 1, with two either way for frame rounding.
        Assert.InRange(ps.ParticleCount, 48, 52); // 50 per second, each living 1 s
        Assert.True(ps.IsPlaying);

        ps.Stop();
        // After an explicit Stop, IsPlaying is false at once even though particles are still
        // flying; IsAlive is what reports those.
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive());
        world.Advance(0.5f);
        // Half a lifetime after emission ended, the older half has died, leaving about 25. Another
        // 0.6 seconds passes the full lifetime of the youngest.
        Assert.InRange(ps.ParticleCount, 20, 30);
        world.Advance(0.6f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());

        ps.Play();
        world.Advance(0.5f);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void A_one_cycle_burst_plays_until_its_last_particle_dies_and_can_be_played_again_meanwhile()
    {
        using var world = new World();
        var ps = Make(world, p =>
        {
            p.PlayOnAwake = false; p.Looping = false; p.Duration = 0.2f; p.EmissionRate = 0;
            p.StartLifetime = 0.5f; p.Bursts = [new ParticleBurst { Time = 0, Count = 20 }];
        });
        // Shows that nothing is emitted on its own with PlayOnAwake off.
        world.StepFrames(5);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);

        ps.Play(); // a shot: the flash shows in the same frame
        Assert.Equal(20, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
        world.Advance(0.3f);
        // Emission ends after the 0.2 second cycle, but the burst lives for 0.5. A system that
        // runs out by itself, unlike a stopped one, counts as playing until its last particle
        // dies.
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);

        ps.Play(); // the next shot while the last sparks still fly
        // The restart adds 20 to the 20 still alive instead of clearing them.
        Assert.Equal(40, ps.ParticleCount);
        ps.Play(); // a no-op while emitting
        Assert.Equal(40, ps.ParticleCount);
        world.Advance(0.6f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Activating_plays_on_awake_and_deactivating_stops_and_clears()
    {
        using var world = new World();
        var ps = Make(world, p => { p.EmissionRate = 0; p.Bursts = [new ParticleBurst { Count = 30 }]; }, active: false);
        Assert.False(ps.IsPlaying);
        ps.GameObject.SetActive(true);
        Assert.True(ps.IsPlaying);
        // No step has run yet: the burst at time 0 is emitted by the activation itself.
        Assert.Equal(30, ps.ParticleCount);
        world.Step(Dt);
        // Fetched once and checked again after deactivation, so it has to follow the registry as
        // sources come and go.
        var drawn = RenderRegistry.Of(world).ParticleSources;
        Assert.Contains(ps, drawn);
        Assert.Equal(30, ((IParticleSource)ps).LiveParticleCount);
        ps.GameObject.SetActive(false);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
        Assert.DoesNotContain(ps, drawn);
    }

    /// <summary>
    /// In the looping case bursts fall at 0.5 and 0.7 of each 2 second cycle, so four cycles give 8
    /// bursts and 40 particles.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 1, 0.1f, 1)]
    [InlineData(0.2f, 1f, 3, 0.1f, 3)]   // three repeats 0.1 s apart
    [InlineData(0.5f, 2f, 2, 0.2f, 8)]   // looping: 2 per cycle over 4 cycles
    public void Bursts_fire_at_their_times_every_cycle(float time, float duration, int cycles, float interval, int expectedBursts)
    {
        using var world = new World();
        var ps = Make(world, p =>
        {
            // The long lifetime keeps every particle alive, so the count equals the total emitted.
            // Looping is on just for the row that expects more bursts than one cycle holds, 8
            // against 2.
            p.EmissionRate = 0; p.StartLifetime = 100f; p.Duration = duration; p.Looping = expectedBursts > cycles;
            p.Bursts = [new ParticleBurst { Time = time, Count = 5, Cycles = cycles, Interval = interval }];
        });
        // Stops a millisecond short of the end, so that a burst of the following cycle cannot slip
        // into the count.
        world.Advance(duration * (ps.Looping ? 4 : 1) - 0.001f);
        Assert.Equal(5 * expectedBursts, ps.ParticleCount);
    }

    [Fact]
    public void Start_delay_holds_emission_back_including_bursts_at_zero()
    {
        using var world = new World();
        // The burst has no time of its own and sits at 0, so it must appear only once the delay of
        // 0.5 has passed: none at 0.45, all seven at 0.55.
        var ps = Make(world, p => { p.StartDelay = 0.5f; p.EmissionRate = 0; p.Bursts = [new ParticleBurst { Count = 7 }]; });
        world.Advance(0.45f);
        Assert.Equal(0, ps.ParticleCount);
        world.Advance(0.1f);
        Assert.Equal(7, ps.ParticleCount);
    }

    [Fact]
    public void Particles_fall_under_gravity_and_fade_and_grow_over_their_life()
    {
        using var world = new World();
        var ps = Make(world, p =>
        {
            // With no speed and no radius the particle starts at rest at the emitter, so gravity
            // alone moves it. Equal start colours leave no variation in the tint.
            p.EmissionRate = 0; p.StartSpeed = 0; p.Radius = 0; p.GravityModifier = 1; p.StartLifetime = 2f;
            p.StartSize = 0.1f; p.EndSize = 3f; p.StartColor = p.StartColorAlt = new Color(1, 0, 0, 1);
            p.Bursts = [new ParticleBurst { Count = 1 }];
        });
        world.Advance(1f);
        var particle = ps.Particles[0];
        // Free fall for one second gives 4.9 units. The wide tolerance leaves room for stepwise
        // integration.
        Assert.Equal(-0.5f * 9.81f * 1f, particle.Position.Y, 0.2f);
        Assert.Equal(0.5f, particle.NormalizedAge, 0.02f);
        Assert.Equal(0.5f, particle.Color.A, 0.02f);
        Assert.Equal(1f, particle.Color.R, 3);
        // EndSize multiplies StartSize: halfway through life the factor is halfway from 1 to 3, so
        // 0.1 * 2 = 0.2.
        Assert.Equal(0.1f * 2f, particle.Size, 0.01f);
    }

    [Theory]
    [InlineData(ParticleShape.Cone, 20f)]
    [InlineData(ParticleShape.Hemisphere, 90f)]
    [InlineData(ParticleShape.Sphere, 180f)]
    public void Shapes_send_particles_within_their_spread_of_the_emitter_forward(ParticleShape shape, float maxAngle)
    {
        using var world = new World();
        var ps = Make(world, p =>
        {
            p.Shape = shape; p.ConeAngle = 20f; p.Radius = 0.3f; p.EmissionRate = 0; p.StartLifetime = 10f;
            p.Bursts = [new ParticleBurst { Count = 400 }];
        });
        // The emitter faces +X: forward is where it points, not the world's +Z.
        ps.Transform.Rotation = MathX.Euler(0, 90, 0);
        // The system already emitted when Make ended its batch, before the emitter was turned.
        // Those particles must be cleared and the burst played again, or their directions would be
        // measured against the wrong axis.
        ps.Stop(clear: true);
        ps.Play();
        float widest = 0;
        foreach (var p in ps.Particles)
        {
            widest = MathF.Max(widest, MathX.Angle(Vector3.UnitX, p.Velocity));
            Assert.True(p.Position.Length() <= 0.3f + 1e-4f);
        }
        // The upper bound keeps every particle inside the spread, and the lower one proves that
        // 400 of them nearly fill it: for the cone, the widest must lie between 17 and 20 degrees.
        Assert.InRange(widest, maxAngle * 0.85f, maxAngle + 0.01f);
    }

    [Fact]
    public void Same_seed_same_particles_and_the_cap_holds()
    {
        using var world = new World();
        var a = Make(world, p => { p.Seed = 42; p.EmissionRate = 500; p.MaxParticles = 100; });
        var b = Make(world, p => { p.Seed = 42; p.EmissionRate = 500; p.MaxParticles = 100; });
        world.Advance(1f);
        Assert.Equal(100, a.ParticleCount);
        // Compares the particles in order and without tolerance, so the two systems must draw the
        // same random values in the same sequence.
        Assert.True(a.Particles.SequenceEqual(b.Particles));
    }

    [Fact]
    public void Game_time_drives_the_simulation_unless_unscaled()
    {
        using var world = new World();
        var game = Make(world, p => { p.EmissionRate = 60; });
        var menu = Make(world, p => { p.EmissionRate = 60; p.UnscaledTime = true; });
        // Set after both systems have started, so both are playing and differ only in the clock
        // they follow.
        world.Clock.TimeScale = 0;
        world.Advance(1f);
        Assert.Equal(0, game.ParticleCount);
        Assert.InRange(menu.ParticleCount, 59, 61);
    }

    [Fact]
    public void Local_space_particles_travel_with_the_emitter_and_world_space_ones_stay()
    {
        using var world = new World();
        var local = Make(world, p => { p.WorldSpace = false; p.StartSpeed = 0; p.Radius = 0; p.EmissionRate = 0; p.Bursts = [new ParticleBurst { Count = 1 }]; });
        // WorldSpace is left at its default, which the result shows to be on.
        var fixedInWorld = Make(world, p => { p.StartSpeed = 0; p.Radius = 0; p.EmissionRate = 0; p.Bursts = [new ParticleBurst { Count = 1 }]; });
        world.Step(Dt);
        local.Transform.Position = new Vector3(3, 0, 0);
        fixedInWorld.Transform.Position = new Vector3(3, 0, 0);
        world.Step(Dt);
        // Positions are reported in world space for both kinds. The local particle is seen at 3
        // because its emitter moved there, while the other stays where it was born.
        Assert.Equal(3f, local.Particles[0].Position.X, 3);
        Assert.Equal(0f, fixedInWorld.Particles[0].Position.X, 3);
    }
}
