using System.Runtime.InteropServices;
using Raylib_cs;

namespace HollowHouse.Desktop.Rendering;

/// <summary>
/// Copies rectangles of depth between shadow maps by drawing them (a quad whose fragments take the other
/// map's depths) instead of blitting. A software driver does a blit on the processor, and first waits for
/// every draw it was already asked for to be finished; a draw is queued behind them and done by the
/// rasteriser's threads in order. The depth that comes out is the one read, bit for bit: a 16-bit depth read
/// as a float and written back rounds to itself.
/// </summary>
internal sealed partial class DepthCopy : IDisposable
{
    private const int Always = 0x0207, LessOrEqual = 0x0203;

    private readonly Shader _shader;

    private DepthCopy(Shader shader) => _shader = shader;

    /// <summary>The copier, or null when the driver refuses its shader (the maps then copy by blitting).</summary>
    public static DepthCopy? Create()
    {
        // The depth test's function is set through the system's OpenGL library, found by name on Linux.
        if (!OperatingSystem.IsLinux()) return null;
        var shader = Raylib.LoadShaderFromMemory(ShaderSources.CopyDepthVertex, ShaderSources.CopyDepthFragment);
        if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault()) return new DepthCopy(shader);
        if (shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(shader);
        return null;
    }

    /// <summary>Draws <paramref name="area"/> of <paramref name="from"/>'s depth into the same texels of the target
    /// bound now; as <see cref="Copy(uint, ReadOnlySpan{TexelRect}, int, int)"/> otherwise.</summary>
    public void Copy(uint from, in TexelRect area, int width, int height) => Copy(from, new ReadOnlySpan<TexelRect>(in area), width, height);

    /// <summary>
    /// Draws each of <paramref name="areas"/> of <paramref name="from"/>'s depth into the same texels of the
    /// target bound now (of <paramref name="width"/> x <paramref name="height"/> texels), all in one draw; the
    /// two must be different textures. Leaves the depth test as raylib keeps it (on, less or equal) and the
    /// whole target as the viewport.
    /// </summary>
    public void Copy(uint from, ReadOnlySpan<TexelRect> areas, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        DepthFunc(Always);
        Raylib.BeginShaderMode(_shader);
        Rlgl.SetTexture(from);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var area in areas)
        {
            float x0 = 2f * area.X / width - 1, x1 = 2f * area.Right / width - 1;
            float y0 = 2f * area.Y / height - 1, y1 = 2f * area.Top / height - 1;
            Rlgl.Vertex2f(x0, y0);
            Rlgl.Vertex2f(x1, y0);
            Rlgl.Vertex2f(x1, y1);
            Rlgl.Vertex2f(x0, y1);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        DepthFunc(LessOrEqual);
        Rlgl.EnableBackfaceCulling();
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glDepthFunc")]
    private static partial void DepthFunc(int func);

    public void Dispose() => Raylib.UnloadShader(_shader);
}
