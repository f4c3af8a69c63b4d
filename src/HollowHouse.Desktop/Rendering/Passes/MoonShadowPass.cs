using System.Numerics;
using HollowHouse.Engine;
using Raylib_cs;
using ELight = HollowHouse.Engine.Light;

namespace HollowHouse.Desktop.Rendering;

/// <summary>
/// The moonlight's shadow map: a depth map of what casts shadows in a square of the world around the
/// viewer, seen from the moon. The scene pass reads it. Almost everything in it stands still, so the map
/// is kept from frame to frame: it is drawn whole only when the square moves (by a texel or more), the
/// moon turns or the merged still geometry changes, and then a copy of it holding the still geometry
/// alone is kept beside it. Otherwise only the rectangles where a loose caster (a walking figure, a
/// swinging door) moved are drawn again: copied back from the still map, then the loose casters that
/// reach them drawn over, so the map is the same as if it had been drawn whole and no still geometry is
/// drawn again (a software rasteriser transforms every vertex of a draw, whatever the scissor). When
/// nothing moved, nothing is drawn.
/// </summary>
internal sealed class MoonShadowPass : IDisposable
{
    private const float DepthRange = 60f;

    /// <summary>The depth of the map's origin along the light is snapped to this (metres), so that a viewer
    /// swaying on the spot keeps the same map.</summary>
    private const float DepthStep = 1f;

    /// <summary>
    /// Across the light the map's square moves in steps of this many texels (a little over a metre for the
    /// game's map): each move draws the map whole, and the viewer turning the head swings the square's
    /// centre, ahead of the viewer, by a texel or more in almost every frame. The texel grid stays where it
    /// is in the world, so the shadows inside the square are the same wherever it stands; only its edges,
    /// far ahead of the viewer and behind them, move by the step.
    /// </summary>
    internal const int CentreStep = 64;

    private readonly UniformSet _u;
    private Raylib_cs.Material _material;
    private readonly RenderTexture2D _target;

    /// <summary>The map with the still geometry alone, as last drawn whole; made the first time a loose
    /// caster moves within the map (a software driver fills a depth target as it makes it: a scene where
    /// nothing moves under the moon pays no memory for it); null before, or when the driver refused it
    /// (every change then draws the map whole).</summary>
    private RenderTexture2D? _still;
    private bool _stillRefused;
    private readonly Action<string>? _log;
    private readonly List<(Raylib_cs.Mesh mesh, Matrix4x4 model)> _casters = new();
    private readonly List<(MeshRenderer renderer, TexelRect rect)> _loose = new();
    private readonly MovingCasters _moving = new();

    /// <summary>Copies between the map and its still copy as draws, made at the first copy (a scene that never
    /// copies compiles no shader for it); null before, or where the driver refused it (blits then).</summary>
    private DepthCopy? _copy;
    private bool _copyTried;

    /// <summary>World points to the map's texels (set each frame).</summary>
    private Matrix4x4 _toTexels;
    private readonly ShadowRepaint<MeshRenderer, CasterState> _repaint = new();

    /// <summary>What decides a loose caster's triangles in the world.</summary>
    private readonly record struct CasterState(Matrix4x4 Model, HollowHouse.Engine.Mesh Mesh, int MeshVersion);

    private MoonShadowPass(UniformSet u, RenderTexture2D target, int size, float extent, Action<string>? log)
    {
        _u = u;
        _target = target;
        _log = log;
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
        return new MoonShadowPass(UniformSet.Compile(ShaderSources.DepthVertex, ShaderSources.DepthFragment, "shadow"), target, size, extent, log);
    }

    /// <summary>Makes the still copy the first time a change needs it; must run while no render texture is active.</summary>
    private void EnsureStill()
    {
        if (_stillRefused) return;
        if (DepthTarget.TryCreate(Size, Size, linear: false, out var copy)) _still = copy;
        else
        {
            _stillRefused = true;
            _log?.Invoke("The graphics driver refused a copy of the shadow map; the moon's map is drawn whole whenever a caster moves.");
        }
    }

    /// <summary>Whether the still copy is held (the map has had a caster moving under the moon).</summary>
    internal bool KeepsStillCopy => _still != null;

    /// <summary>Lets the still copy go (a new scene may have nothing moving under the moon); the next
    /// change draws the map whole and makes it again.</summary>
    internal void ReleaseStillCopy()
    {
        if (_still is not { } still) return;
        DepthTarget.Unload(still);
        _still = null;
    }

    /// <summary>Makes the next frame draw the map whole (a check that the kept map matches a whole one).</summary>
    internal void Invalidate() => _repaint.Invalidate();

    /// <summary>The map's depth as it stands (bottom row first); waits for the driver.</summary>
    internal float[] ReadDepth() => DepthTarget.ReadDepth(_target);

    /// <summary>
    /// The moon's view of the square around <paramref name="view"/>: centred a little ahead of the viewer,
    /// snapped to steps of <see cref="CentreStep"/> texels across the light (so edges do not crawl) and to
    /// <see cref="DepthStep"/> along it.
    /// </summary>
    internal static Matrix4x4 LightView(Vector3 moonForward, in Projection view, float extent, int size)
    {
        var dir = Vector3.Normalize(moonForward);
        var rot = MathX.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var inv = Quaternion.Conjugate(rot);
        var centre = view.Position + Vector3.Transform(Vector3.UnitZ, view.Rotation) * (extent * 0.3f);
        var local = Vector3.Transform(centre, inv);
        float step = extent / size * CentreStep;
        local.X = MathF.Floor(local.X / step) * step;
        local.Y = MathF.Floor(local.Y / step) * step;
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

        // The loose casters go to the driver without the triangles that cannot change the map.
        _toTexels = toMap * Matrix4x4.CreateScale(Size, Size, 1f);
        bool full = _repaint.Begin(viewProjection, batches.ShadowVersion);
        if (full) GatherStill(batches, lightView);
        GatherLoose(registry, batches, lightView, toMap);
        var dirty = _repaint.Finish();
        if (!full && dirty.Count == 0) return viewProjection;
        // Without the still map the dirty rectangles could only be drawn again with all the still
        // geometry that covers them: the whole map costs barely more, and it fills the copy once made.
        if (_still == null)
        {
            if (!full) EnsureStill();
            full = true;
        }

        Raylib.BeginTextureMode(_target);
        ViewSetup.Begin(lightView, ortho, 0.1f, DepthRange);
        // The faces turned to the moon write the depth: walls then shadow the room right up to their
        // corners; the lookup's offset along the normal keeps lit faces free of acne.
        _moving.Clear();
        if (full)
        {
            Rlgl.ClearScreenBuffers();
            for (int i = 0; i < _casters.Count; i++) DrawStill(i, ref stats);
            if (_still is { } still) CopyDepth(_target, still, new TexelRect(0, 0, Size, Size), ref stats);
            foreach (var (r, _) in _loose) _moving.Add(r, _toTexels);
            DrawMoving(ref stats);
            stats.MoonMapsRedrawn++;
        }
        else
        {
            // The dirty rectangles get the still geometry back, then each loose caster that reaches into
            // them is drawn under the scissor of the rectangles it reaches: outside them it only meets its
            // own depth again.
            for (int d = 0; d < dirty.Count; d++) CopyDepth(_still!.Value, _target, dirty[d], ref stats);
            var moving = default(TexelRect);
            foreach (var (r, rect) in _loose)
            {
                var reach = Reach(rect, dirty);
                if (reach.IsEmpty) continue;
                _moving.Add(r, _toTexels);
                moving = moving.Union(reach);
            }
            if (!moving.IsEmpty)
            {
                Rlgl.EnableScissorTest();
                Scissor(moving);
                DrawMoving(ref stats);
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableScissorTest();
            }
        }
        ViewSetup.End();
        Raylib.EndTextureMode();
        return viewProjection;
    }

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;

    /// <summary>Copies <paramref name="area"/> of one map's depth into the same texels of another (same
    /// format, no filtering: bit for bit), then binds the shadow map again for drawing. Counted as a call.</summary>
    private void CopyDepth(in RenderTexture2D from, in RenderTexture2D to, in TexelRect area, ref RenderStats stats)
    {
        Rlgl.DrawRenderBatchActive();
        if (!_copyTried)
        {
            _copy = DepthCopy.Create();
            _copyTried = true;
        }
        if (_copy != null)
        {
            Rlgl.BindFramebuffer(Framebuffer, to.Id);
            _copy.Copy(from.Depth.Id, area, Size, Size);
        }
        else
        {
            Rlgl.BindFramebuffer(ReadFramebuffer, from.Id);
            Rlgl.BindFramebuffer(DrawFramebuffer, to.Id);
            DepthTarget.CopyDepth(area.X, area.Y, area.Right, area.Top, area.X, area.Y);
        }
        Rlgl.BindFramebuffer(Framebuffer, _target.Id);
        stats.DrawCalls++;
        stats.MoonShadowCalls++;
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
    /// outside it can shadow what is inside). Kept until the map is next drawn whole: the still
    /// geometry's version says when they change.
    /// </summary>
    private void GatherStill(StaticBatches batches, Matrix4x4 lightView)
    {
        _casters.Clear();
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
        _copy?.Dispose();
        DepthTarget.Unload(_target);
        if (_still is { } still) DepthTarget.Unload(still);
        _u.Dispose();
    }
}
