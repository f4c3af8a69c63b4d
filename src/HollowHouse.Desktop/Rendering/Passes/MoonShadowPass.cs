using System.Numerics;
using HollowHouse.Engine;
using Raylib_cs;
using ELight = HollowHouse.Engine.Light;

namespace HollowHouse.Desktop.Rendering;

/// <summary>
/// The moonlight's shadow map: a depth map of what casts shadows in a square of the world around the
/// viewer, seen from the moon. Drawn each frame before the scene; the scene pass reads it.
/// </summary>
internal sealed class MoonShadowPass : IDisposable
{
    private const float DepthRange = 60f;

    private readonly UniformSet _u;
    private Raylib_cs.Material _material;
    private readonly RenderTexture2D _target;
    private readonly List<(Raylib_cs.Mesh mesh, Matrix4x4 model)> _casters = new();
    private readonly MovingCasters _moving = new();

    private MoonShadowPass(UniformSet u, RenderTexture2D target, int size, float extent)
    {
        _u = u;
        _target = target;
        Size = size;
        Extent = extent;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _u.Shader;
    }

    /// <summary>Side of the map in texels.</summary>
    public int Size { get; }

    /// <summary>Side of the square of the world it covers, in metres.</summary>
    public float Extent { get; }

    public Texture2D Depth => _target.Depth;

    /// <summary>The pass, or null when the driver refuses a depth target (the moon then casts no shadows).</summary>
    public static MoonShadowPass? Create(int size, float extent, Action<string>? log)
    {
        if (!DepthTarget.TryCreate(size, size, linear: true, out var target))
        {
            log?.Invoke("The graphics driver refused the shadow map; the moonlight is drawn without shadows.");
            return null;
        }
        return new MoonShadowPass(UniformSet.Compile(ShaderSources.DepthVertex, ShaderSources.DepthFragment, "shadow"), target, size, extent);
    }

    /// <summary>
    /// Draws the map for <paramref name="moon"/> around the viewer of <paramref name="view"/> and returns
    /// the moon's view-projection. Leaves the render target unbound: the caller binds its own again.
    /// </summary>
    public Matrix4x4 Render(ELight moon, in Projection view, RenderRegistry registry, StaticBatches batches, ref RenderStats stats)
    {
        var dir = Vector3.Normalize(moon.Transform.Forward);
        // Centre the covered square a little ahead of the viewer, snapped to texels so edges do not crawl.
        var rot = MathX.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var inv = Quaternion.Conjugate(rot);
        var centre = view.Position + Vector3.Transform(Vector3.UnitZ, view.Rotation) * (Extent * 0.3f);
        var local = Vector3.Transform(centre, inv);
        float texel = Extent / Size;
        local.X = MathF.Floor(local.X / texel) * texel;
        local.Y = MathF.Floor(local.Y / texel) * texel;
        centre = Vector3.Transform(local, rot);
        var eye = centre - dir * (DepthRange * 0.5f);
        var world = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(eye);
        Matrix4x4.Invert(world, out var lightView);
        lightView *= Matrix4x4.CreateScale(1, 1, -1);
        var ortho = ViewSetup.Ortho(Extent, Extent, 0.1f, DepthRange);

        Raylib.BeginTextureMode(_target);
        Rlgl.ClearScreenBuffers();
        ViewSetup.Begin(lightView, ortho, 0.1f, DepthRange);
        // The faces turned to the moon write the depth: walls then shadow the room right up to their
        // corners; the lookup's offset along the normal keeps lit faces free of acne.
        foreach (var (mesh, model) in Casters(registry, batches, lightView))
        {
            Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(model));
            stats.DrawCalls++;
            stats.MoonShadowCalls++;
        }
        if (_moving.Draw(_material))
        {
            stats.DrawCalls++;
            stats.MoonShadowCalls++;
        }
        ViewSetup.End();
        Raylib.EndTextureMode();
        return lightView * ortho;
    }

    /// <summary>Binds the map for the scene shader's lookups.</summary>
    public void Bind(UniformSet scene, int mapLoc, int texelLoc, int offsetLoc, int unit)
    {
        scene.Set(texelLoc, 1f / Size);
        scene.Set(offsetLoc, 2.5f * Extent / Size);
        scene.BindTexture(mapLoc, unit, _target.Depth.Id);
    }

    /// <summary>
    /// What casts the moon's shadows in the covered square: the cells of merged still geometry and the loose
    /// renderers whose bounds, seen from the moon, overlap it (nothing outside it can shadow what is inside),
    /// the loose ones gathered into one mesh.
    /// </summary>
    private List<(Raylib_cs.Mesh mesh, Matrix4x4 model)> Casters(RenderRegistry registry, StaticBatches batches, Matrix4x4 lightView)
    {
        _casters.Clear();
        _moving.Clear();
        float half = Extent * 0.5f;
        var cells = batches.ShadowCells;
        for (int i = 0; i < cells.Count; i++)
        {
            var c = cells[i];
            if (c.Max.X < c.Min.X) continue;
            var centre = (c.Min + c.Max) * 0.5f;
            if (!Covers(lightView, centre, (c.Max - c.Min).Length() * 0.5f, half)) continue;
            c.AddMeshes(_casters);
        }
        var renderers = registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.CastShadows || r.IsBlended || r.IsDestroyed || r.Material.Unlit || batches.Covers(r)) continue;
            var mesh = r.SharedMesh;
            if (mesh.VertexCount == 0) continue;
            var model = r.Transform.LocalToWorldMatrix;
            var centre = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, model);
            float scale = MathF.Max(new Vector3(model.M11, model.M12, model.M13).Length(),
                MathF.Max(new Vector3(model.M21, model.M22, model.M23).Length(), new Vector3(model.M31, model.M32, model.M33).Length()));
            if (!Covers(lightView, centre, (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * scale, half)) continue;
            _moving.Add(r);
        }
        return _casters;
    }

    /// <summary>Whether a sphere, seen along the moon's light, overlaps the covered square.</summary>
    private static bool Covers(Matrix4x4 lightView, Vector3 centre, float radius, float half)
    {
        var p = Vector3.Transform(centre, lightView);
        return MathF.Abs(p.X) <= half + radius && MathF.Abs(p.Y) <= half + radius;
    }

    public void Dispose()
    {
        _moving.Dispose();
        DepthTarget.Unload(_target);
        _u.Dispose();
    }
}
