using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>
/// Live particles the renderer draws as camera-facing soft discs. A particle system registers itself
/// with <see cref="RenderRegistry.AddParticles"/> while it is enabled; its object may carry a
/// <see cref="ParticleSystemRenderer"/> to choose how the particles blend.
/// </summary>
public interface IParticleSource
{
    /// <summary>The number of particles alive now.</summary>
    int LiveParticleCount { get; }

    /// <summary>Particle <paramref name="index"/> (0 .. count-1): world position, diameter in metres, colour with alpha.</summary>
    void GetParticle(int index, out Vector3 position, out float size, out Color color);
}

/// <summary>How the particles of the particle system on the same object are drawn.</summary>
public sealed class ParticleSystemRenderer : Behaviour
{
    /// <summary>Additive blending (sparks, embers, muzzle flash); otherwise alpha blending (smoke, dust, water).</summary>
    public bool Additive;

    /// <summary>Multiplies every particle's colour.</summary>
    public Color Tint = Color.White;

    /// <summary>Multiplies every particle's size.</summary>
    public float SizeScale = 1f;
}
