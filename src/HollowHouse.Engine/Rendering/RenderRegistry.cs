namespace HollowHouse.Engine;

/// <summary>
/// The enabled, active renderers, lights and cameras of one world, kept up to date by their
/// OnEnable/OnDisable calls so the renderer never walks the scene. Lists are in enable order.
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<IParticleSource> _particles = new();

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<IParticleSource> ParticleSources => _particles;

    /// <summary>Called by a particle system when it is enabled: its live particles are drawn.</summary>
    public void AddParticles(IParticleSource source) => AddOnce(_particles, source ?? throw new ArgumentNullException(nameof(source)));

    /// <summary>Called by a particle system when it is disabled or destroyed.</summary>
    public void RemoveParticles(IParticleSource source) => _particles.Remove(source);

    /// <summary>The registry of a world, created on first use.</summary>
    public static RenderRegistry Of(World world) => world.Services.GetOrAdd(() => new RenderRegistry());

    /// <summary>
    /// The camera that is drawn: the enabled camera on an active object with the highest depth; among
    /// equal depths, the one enabled last (a cut-scene camera switched on takes over the view).
    /// </summary>
    public Camera? ActiveCamera
    {
        get
        {
            Camera? best = null;
            for (int i = _cameras.Count - 1; i >= 0; i--)
            {
                var c = _cameras[i];
                if (c.IsDestroyed) continue;
                if (best == null || c.Depth > best.Depth) best = c;
            }
            return best;
        }
    }

    internal void Add(MeshRenderer r) => AddOnce(_renderers, r);
    internal void Remove(MeshRenderer r) => _renderers.Remove(r);
    internal void Add(Light l) => AddOnce(_lights, l);
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(Camera c) { _cameras.Remove(c); _cameras.Add(c); }
    internal void Remove(Camera c) => _cameras.Remove(c);

    private static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
    }
}
