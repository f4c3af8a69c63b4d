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
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return null;
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            log?.Invoke("The graphics driver refused the shadow map; the moonlight is drawn without shadows.");
            return null;
        }
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = size, Height = size },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Format = (PixelFormat)19, Mipmaps = 1 },
        };
        Rlgl.TextureParameters(depth, 0x2801 /* GL_TEXTURE_MIN_FILTER */, 0x2601 /* GL_LINEAR */);
        Rlgl.TextureParameters(depth, 0x2800 /* GL_TEXTURE_MAG_FILTER */, 0x2601);
        Rlgl.TextureParameters(depth, 0x2802 /* GL_TEXTURE_WRAP_S */, 0x812F /* GL_CLAMP_TO_EDGE */);
        Rlgl.TextureParameters(depth, 0x2803 /* GL_TEXTURE_WRAP_T */, 0x812F);
        return new MoonShadowPass(UniformSet.Compile(ShaderSources.DepthVertex, ShaderSources.DepthFragment, "shadow"), target, size, extent);
    }

    /// <summary>
    /// Draws the map for <paramref name="moon"/> around the viewer of <paramref name="view"/> and returns
    /// the moon's view-projection. Leaves the render target unbound: the caller binds its own again.
    /// </summary>
    public Matrix4x4 Render(ELight moon, in Projection view, RenderRegistry registry, StaticBatches batches, GpuCache gpu, ref RenderStats stats)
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
        foreach (var (mesh, model) in Casters(registry, batches, gpu, view.Position))
        {
            Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(model));
            stats.DrawCalls++;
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

    /// <summary>What casts the moon's shadows near the viewer: the shadow-casting batches and the loose renderers.</summary>
    private List<(Raylib_cs.Mesh mesh, Matrix4x4 model)> Casters(RenderRegistry registry, StaticBatches batches, GpuCache gpu, Vector3 around)
    {
        _casters.Clear();
        float reach = Extent * 0.75f;
        var valid = batches.Valid;
        for (int i = 0; i < valid.Count; i++)
        {
            var b = valid[i];
            if (!b.CastShadows || b.Material.Unlit) continue;
            if (b.Min.X > around.X + reach || b.Max.X < around.X - reach || b.Min.Z > around.Z + reach || b.Max.Z < around.Z - reach) continue;
            foreach (var chunk in b.Chunks) _casters.Add((chunk, Matrix4x4.Identity));
        }
        var renderers = registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.CastShadows || r.IsBlended || r.IsDestroyed || r.Material.Unlit || batches.Covers(r) || r.SharedMesh.VertexCount == 0) continue;
            var p = r.Transform.Position;
            if (MathF.Abs(p.X - around.X) > reach + 20 || MathF.Abs(p.Z - around.Z) > reach + 20) continue;
            _casters.Add((gpu.Mesh(r.SharedMesh), r.Transform.LocalToWorldMatrix));
        }
        return _casters;
    }

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(_target.Id);
        Rlgl.UnloadTexture(_target.Depth.Id);
        _u.Dispose();
    }
}
