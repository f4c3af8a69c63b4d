using System.Numerics;
using HollowHouse.Engine;
using Raylib_cs;
using Material = HollowHouse.Engine.Material;

namespace HollowHouse.Desktop.Rendering;

/// <summary>
/// The bare loop of the frame benchmark: the meshes of the scene's enabled renderers as they stand, each
/// drawn once a frame with the renderer's surface shader straight to the screen from the active camera,
/// through the renderer's own view set-up. Each mesh gets its own surface's uniforms and sidedness, and
/// every one the last game frame's whole light list with the shadow maps it was lit with, so each pixel
/// costs what the same surface costs in the game.
/// </summary>
public sealed class BareMeshLoop
{
    private readonly RaylibRenderer _renderer;
    private readonly (Raylib_cs.Mesh Mesh, Raylib_cs.Material Material, Matrix4x4 Model, Material Surface, float Alpha)[] _items;
    private readonly Matrix4x4 _view, _projection;
    private readonly float _near, _far;

    public BareMeshLoop(RaylibRenderer renderer, World world)
    {
        _renderer = renderer;
        var registry = RenderRegistry.Of(world);
        var camera = registry.ActiveCamera ?? Camera.ActiveIn(world)
            ?? throw new InvalidOperationException("The benchmarked scene has no active camera to draw from.");
        var proj = camera.GetProjection(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        _view = proj.GlView();
        _projection = proj.GlProjection();
        (_near, _far) = (proj.Near, proj.Far);
        var list = new List<(Raylib_cs.Mesh, Raylib_cs.Material, Matrix4x4, Material, float)>();
        foreach (var r in registry.Renderers)
        {
            if (!r.IsActiveAndEnabled) continue;
            var material = renderer.Gpu.MaterialFor(renderer.Gpu.Texture(r.Material.Texture));
            list.Add((renderer.Gpu.Mesh(r.SharedMesh, pinned: true), material, Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix),
                r.Material, Math.Clamp(r.Alpha, 0, 1)));
        }
        _items = list.ToArray();
    }

    public int Count => _items.Length;

    public void Frame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        ViewSetup.Begin(_view, _projection, _near, _far);
        var scene = _renderer.Scene;
        var shader = scene.BeginOutsideDraws();
        foreach (var (mesh, material, model, surface, alpha) in _items)
        {
            var m = material;
            m.Shader = shader;
            scene.UseSurface(surface, alpha);
            if (surface.DoubleSided) Rlgl.DisableBackfaceCulling();
            Raylib.DrawMesh(mesh, m, model);
            if (surface.DoubleSided) Rlgl.EnableBackfaceCulling();
        }
        scene.EndOutsideDraws();
        ViewSetup.End();
        Raylib.EndDrawing();
    }
}
