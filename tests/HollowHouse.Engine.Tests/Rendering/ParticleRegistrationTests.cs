/*
 * Checks that a particle system is listed in its world's RenderRegistry just while it is enabled
 * and its object is active, and that the registered source hands out the system's live particles
 * by index.
 */
using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Rendering;

public class ParticleRegistrationTests
{
    [Fact]
    public void A_particle_system_is_drawn_while_enabled_and_active_and_hands_over_its_live_particles()
    {
        var world = new World();
        var o = new GameObject("Sparks", world);
        o.Transform.Position = new Vector3(2, 1, 0);
        var ps = o.AddComponent<ParticleSystem>();
        // Automatic play is switched off so that the particles counted below come from Emit alone.
        ps.PlayOnAwake = false;
        ps.StartColor = new Color(1, 0.5f, 0, 1);
        ps.StartSize = 0.3f;
        var registry = RenderRegistry.Of(world);
        var source = Assert.Single(registry.ParticleSources);
        Assert.Same(ps, source);

        ps.Emit(5);
        Assert.Equal(5, source.LiveParticleCount);
        // Index 4 is the last of the five, and its position is compared in world space, near the
        // object at (2, 1, 0).
        source.GetParticle(4, out var position, out var size, out var color);
        Assert.True(Vector3.Distance(position, o.Transform.Position) < 0.5f, $"particle at {position}");
        Assert.Equal(0.3f, size, 3);
        Assert.Equal(1f, color.R, 3);

        ps.Enabled = false;
        Assert.Empty(registry.ParticleSources);
        // Enabled again first, so that the inactive object is the one reason for the next empty
        // list.
        ps.Enabled = true;
        o.SetActive(false);
        Assert.Empty(registry.ParticleSources);
        o.SetActive(true);
        Assert.Single(registry.ParticleSources);
    }
}
