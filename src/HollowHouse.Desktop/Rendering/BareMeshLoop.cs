using System.Numerics;
using HollowHouse.Engine;
using Raylib_cs;

namespace HollowHouse.Desktop.Rendering;

/// <summary>
/// The bare loop of the frame benchmark: the meshes of the scene's enabled renderers as they stand, each
/// drawn once a frame with the renderer's surface shader (its light uniforms as the last game frame left
/// them) straight to the screen from the active camera, through the renderer's own view set-up.
/// </summary>
public sealed class BareMeshLoop
{
    private readonly (Raylib_cs.Mesh Mesh, Raylib_cs.Material Material, Matrix4x4 Model)[] _items;
    private readonly Matrix4x4 _view, _projection;
    private readonly float _near, _far;

    public BareMeshLoop(RaylibRenderer renderer, World world)
    {
        var registry = RenderRegistry.Of(world);
        var camera = registry.ActiveCamera ?? Camera.ActiveIn(world)
            ?? throw new InvalidOperationException("The benchmarked scene has no active camera to draw from.");
        var proj = camera.GetProjection(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        _view = proj.GlView();
        _projection = proj.GlProjection();
        (_near, _far) = (proj.Near, proj.Far);
        var list = new List<(Raylib_cs.Mesh, Raylib_cs.Material, Matrix4x4)>();
        foreach (var r in registry.Renderers)
        {
            if (!r.IsActiveAndEnabled) continue;
            var material = renderer.Gpu.MaterialFor(renderer.Gpu.Texture(r.Material.Texture));
            material.Shader = renderer.SceneShader;
            list.Add((renderer.Gpu.Mesh(r.SharedMesh, pinned: true), material, Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix)));
        }
        _items = list.ToArray();
    }

    public int Count => _items.Length;

    public void Frame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        ViewSetup.Begin(_view, _projection, _near, _far);
        foreach (var (mesh, material, model) in _items) Raylib.DrawMesh(mesh, material, model);
        ViewSetup.End();
        Raylib.EndDrawing();
    }
}
