using System.Numerics;
using HollowHouse.Engine;
using Raylib_cs;
using ELight = HollowHouse.Engine.Light;

namespace HollowHouse.Desktop.Rendering;

/// <summary>
/// The moonlight's shadow map: a depth map of what casts shadows in a square of the world around the
/// viewer, seen from the moon. The scene pass reads it. Almost everything in it stands still, so the map
/// is kept from frame to frame: it is drawn whole only when the square moves (by a texel or more), the
/// moon turns or the merged still geometry changes; otherwise only the rectangles where a loose caster
/// (a walking figure, a swinging door) moved are cleared and drawn again, with everything that covers
/// them, so the map is the same as if it had been drawn whole. When nothing moved, nothing is drawn.
/// </summary>
internal sealed class MoonShadowPass : IDisposable
{
    private const float DepthRange = 60f;

    /// <summary>The depth of the map's origin along the light is snapped to this (metres), so that a viewer
    /// swaying on the spot keeps the same map.</summary>
    private const float DepthStep = 1f;

    private readonly UniformSet _u;
    private Raylib_cs.Material _material;
    private readonly RenderTexture2D _target;
    private readonly List<(Raylib_cs.Mesh mesh, Matrix4x4 model)> _casters = new();
    private readonly List<TexelRect> _casterRects = new();
    private readonly List<(MeshRenderer renderer, TexelRect rect)> _loose = new();
    private readonly MovingCasters _moving = new();
    private readonly ShadowRepaint<MeshRenderer, CasterState> _repaint = new();

    /// <summary>What decides a loose caster's triangles in the world.</summary>
    private readonly record struct CasterState(Matrix4x4 Model, HollowHouse.Engine.Mesh Mesh, int MeshVersion);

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

    /// <summary>Makes the next frame draw the map whole (a check that the kept map matches a whole one).</summary>
    internal void Invalidate() => _repaint.Invalidate();

    /// <summary>The map's depth as it stands (bottom row first); waits for the driver.</summary>
    internal float[] ReadDepth() => DepthTarget.ReadDepth(_target);

    /// <summary>
    /// The moon's view of the square around <paramref name="view"/>: centred a little ahead of the viewer,
    /// snapped to texels across the light (so edges do not crawl) and to <see cref="DepthStep"/> along it.
    /// </summary>
    internal static Matrix4x4 LightView(Vector3 moonForward, in Projection view, float extent, int size)
    {
        var dir = Vector3.Normalize(moonForward);
        var rot = MathX.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var inv = Quaternion.Conjugate(rot);
        var centre = view.Position + Vector3.Transform(Vector3.UnitZ, view.Rotation) * (extent * 0.3f);
        var local = Vector3.Transform(centre, inv);
        float texel = extent / size;
        local.X = MathF.Floor(local.X / texel) * texel;
        local.Y = MathF.Floor(local.Y / texel) * texel;
        local.Z = MathF.Round(local.Z / DepthStep) * DepthStep;
        centre = Vector3.Transform(local, rot);
        var eye = centre - dir * (DepthRange * 0.5f);
        var world = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(eye);
        Matrix4x4.Invert(world, out var lightView);
        return lightView * Matrix4x4.CreateScale(1, 1, -1);
    }

    /// <summary>
    /// Brings the map up to date for <paramref name="moon"/> around the viewer of <paramref name="view"/>
    /// and returns the moon's view-projection. Leaves the render target unbound: the caller binds its own again.
    /// </summary>
    public Matrix4x4 Render(ELight moon, in Projection view, RenderRegistry registry, StaticBatches batches, ref RenderStats stats)
    {
        var lightView = LightView(moon.Transform.Forward, view, Extent, Size);
        var ortho = ViewSetup.Ortho(Extent, Extent, 0.1f, DepthRange);
        var viewProjection = lightView * ortho;
        // World points to map coordinates 0..1.
        var toMap = viewProjection * Matrix4x4.CreateScale(0.5f, 0.5f, 1f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0f);

        bool full = _repaint.Begin(viewProjection, batches.ShadowVersion);
        if (full) GatherStill(batches, lightView, toMap);
        GatherLoose(registry, batches, lightView, toMap);
        var dirty = _repaint.Finish();
        if (!full && dirty.Count == 0) return viewProjection;

        Raylib.BeginTextureMode(_target);
        ViewSetup.Begin(lightView, ortho, 0.1f, DepthRange);
        // The faces turned to the moon write the depth: walls then shadow the room right up to their
        // corners; the lookup's offset along the normal keeps lit faces free of acne.
        if (full)
        {
            Rlgl.ClearScreenBuffers();
            for (int i = 0; i < _casters.Count; i++) DrawStill(i, ref stats);
            _moving.Clear();
            foreach (var (r, _) in _loose) _moving.Add(r);
            DrawMoving(ref stats);
            stats.MoonMapsRedrawn++;
        }
        else
        {
            // The dirty rectangles are cleared, then each mesh that reaches into them is drawn once under
            // the scissor of the rectangles it reaches: outside them it only meets its own depth again.
            Rlgl.EnableScissorTest();
            for (int d = 0; d < dirty.Count; d++)
            {
                Scissor(dirty[d]);
                Rlgl.ClearScreenBuffers();
            }
            for (int i = 0; i < _casters.Count; i++)
            {
                var reach = Reach(_casterRects[i], dirty);
                if (reach.IsEmpty) continue;
                Scissor(reach);
                DrawStill(i, ref stats);
            }
            _moving.Clear();
            var moving = default(TexelRect);
            foreach (var (r, rect) in _loose)
            {
                var reach = Reach(rect, dirty);
                if (reach.IsEmpty) continue;
                _moving.Add(r);
                moving = moving.Union(reach);
            }
            if (!moving.IsEmpty)
            {
                Scissor(moving);
                DrawMoving(ref stats);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
        ViewSetup.End();
        Raylib.EndTextureMode();
        return viewProjection;
    }

    /// <summary>The bounds of the parts of <paramref name="dirty"/> that <paramref name="rect"/> overlaps (empty when none).</summary>
    private static TexelRect Reach(in TexelRect rect, IReadOnlyList<TexelRect> dirty)
    {
        var reach = default(TexelRect);
        for (int d = 0; d < dirty.Count; d++)
            if (rect.Overlaps(dirty[d])) reach = reach.Union(dirty[d]);
        return reach;
    }

    private static void Scissor(in TexelRect area)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Scissor(area.X, area.Y, area.Width, area.Height);
    }

    private void DrawStill(int i, ref RenderStats stats)
    {
        var (mesh, model) = _casters[i];
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(model));
        stats.DrawCalls++;
        stats.MoonShadowCalls++;
    }

    private void DrawMoving(ref RenderStats stats)
    {
        if (!_moving.Draw(_material)) return;
        stats.DrawCalls++;
        stats.MoonShadowCalls++;
    }

    /// <summary>Binds the map for the scene shader's lookups.</summary>
    public void Bind(UniformSet scene, int mapLoc, int texelLoc, int offsetLoc, int unit)
    {
        scene.Set(texelLoc, 1f / Size);
        scene.Set(offsetLoc, 2.5f * Extent / Size);
        scene.BindTexture(mapLoc, unit, _target.Depth.Id);
    }

    /// <summary>
    /// The cells of merged still geometry that, seen from the moon, overlap the covered square (nothing
    /// outside it can shadow what is inside), with the texels each can cover. Kept until the map is next
    /// drawn whole: the still geometry's version says when they change.
    /// </summary>
    private void GatherStill(StaticBatches batches, Matrix4x4 lightView, Matrix4x4 toMap)
    {
        _casters.Clear();
        _casterRects.Clear();
        float half = Extent * 0.5f;
        var cells = batches.ShadowCells;
        for (int i = 0; i < cells.Count; i++)
        {
            var c = cells[i];
            if (c.Max.X < c.Min.X) continue;
            var centre = (c.Min + c.Max) * 0.5f;
            if (!Covers(lightView, centre, (c.Max - c.Min).Length() * 0.5f, half)) continue;
            int added = c.AddMeshes(_casters);
            var rect = TexelRect.Covering(c.Min, c.Max, toMap, Size);
            for (int k = 0; k < added; k++) _casterRects.Add(rect);
        }
    }

    /// <summary>The loose renderers that cast shadows into the covered square, told to the repaint as they stand now.</summary>
    private void GatherLoose(RenderRegistry registry, StaticBatches batches, Matrix4x4 lightView, Matrix4x4 toMap)
    {
        _loose.Clear();
        float half = Extent * 0.5f;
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
            var rect = TexelRect.Covering(mesh.BoundsMin, mesh.BoundsMax, model * toMap, Size);
            if (rect.IsEmpty) continue;
            _loose.Add((r, rect));
            _repaint.Caster(r, new CasterState(model, mesh, mesh.Version), rect);
        }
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
