using System.Numerics;
using Raylib_cs;

namespace HollowHouse.Desktop.Rendering;

/// <summary>
/// Puts a view and a projection in place for drawing 3D meshes (and takes them away again): the camera's
/// view of the scene pass and the moon's view of the shadow pass both go through here. Matrices are in
/// the engine's row-vector convention.
/// </summary>
internal static class ViewSetup
{
    public static void Begin(Matrix4x4 view, Matrix4x4 projection, float near, float far)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.SetClipPlanes(near, far);
    }

    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    /// <summary>An OpenGL orthographic projection (row-vector convention).</summary>
    public static Matrix4x4 Ortho(float width, float height, float near, float far) => new(
        2 / width, 0, 0, 0,
        0, 2 / height, 0, 0,
        0, 0, -2 / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);
}
