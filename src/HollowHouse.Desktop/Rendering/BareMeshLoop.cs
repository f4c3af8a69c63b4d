using System.Numerics;
using HollowHouse.Engine;
using Raylib_cs;

namespace HollowHouse.Desktop.Rendering;

/// <summary>
/// The bare loop of the frame benchmark: the meshes of the scene's enabled renderers as they stand, each drawn once a frame
/// with the renderer's surface shader (its light uniforms as the last game frame left them) straight
/// to the screen from the active camera.
/// </summary>
public sealed class BareMeshLoop
{
    private readonly (Raylib_cs.Mesh Mesh, Raylib_cs.Material Material, Matrix4x4 Model)[] _items;
    private readonly Matrix4x4 _view, _projection;

    public BareMeshLoop(RaylibRenderer renderer, World world)
    {
        var registry = RenderRegistry.Of(world);
        var camera = registry.ActiveCamera ?? Camera.ActiveIn(world)
            ?? throw new InvalidOperationException("The benchmarked scene has no active camera to draw from.");
        var proj = camera.GetProjection(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        _view = proj.GlView();
        _projection = proj.GlProjection();
        var list = new List<(Raylib_cs.Mesh, Raylib_cs.Material, Matrix4x4)>();
        foreach (var r in registry.Renderers)
        {
            if (!r.IsActiveAndEnabled) continue;
            var material = renderer.Gpu.MaterialFor(renderer.Gpu.Texture(r.Material.Texture));
            material.Shader = renderer.SceneShader;
            list.Add((renderer.Gpu.Mesh(r.SharedMesh), material, Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix)));
        }
        _items = list.ToArray();
    }

    public int Count => _items.Length;

    public void Frame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(_projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(_view));
        Rlgl.EnableDepthTest();
        foreach (var (mesh, material, model) in _items) Raylib.DrawMesh(mesh, material, model);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Raylib.EndDrawing();
    }
}
