using System.Numerics;
using Raylib_cs;

namespace HollowHouse.Desktop.Rendering;

/// <summary>
/// A shader and the values every pass sets on it. Locations are looked up once by name; a uniform the
/// driver optimised away has location -1 and its values are skipped. Matrices are given in the
/// engine's row-vector convention and transposed here for OpenGL.
/// </summary>
internal sealed unsafe class UniformSet : IDisposable
{
    private bool _disposed;

    private UniformSet(Shader shader) => Shader = shader;

    public Shader Shader { get; }

    /// <summary>Compiles a shader (no vertex source: raylib's default one); throws when the driver refuses it.</summary>
    public static UniformSet Compile(string? vertex, string fragment, string what)
    {
        var s = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(s) || s.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The {what} shader did not compile on this graphics driver.");
        return new UniformSet(s);
    }

    public int Location(string name) => Raylib.GetShaderLocation(Shader, name);

    public void Set(int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Float); }
    public void Set(int loc, int v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Int); }
    public void Set(int loc, bool v) => Set(loc, v ? 1 : 0);
    public void Set(int loc, Vector2 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec2); }
    public void Set(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3); }
    public void Set(int loc, Vector4 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec4); }

    public void Set(int loc, int x, int y, int z, int w)
    {
        if (loc < 0) return;
        int* v = stackalloc int[4] { x, y, z, w };
        Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.IVec4);
    }

    public void Set(int loc, ReadOnlySpan<Vector4> values)
    {
        if (loc < 0) return;
        fixed (Vector4* p = values) Raylib.SetShaderValueV(Shader, loc, p, ShaderUniformDataType.Vec4, values.Length);
    }

    public void Set(int loc, Matrix4x4 m) { if (loc >= 0) Raylib.SetShaderValueMatrix(Shader, loc, Matrix4x4.Transpose(m)); }

    /// <summary>An array of matrices, already in OpenGL's order.</summary>
    public void SetGl(int loc, ReadOnlySpan<Matrix4x4> values)
    {
        if (loc < 0) return;
        Rlgl.EnableShader(Shader.Id);
        fixed (Matrix4x4* m = values) Rlgl.SetUniformMatrices(loc, m, values.Length);
    }

    /// <summary>Binds a texture to a unit and points a sampler uniform at it.</summary>
    public void BindTexture(int loc, int unit, uint textureId)
    {
        Set(loc, unit);
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(textureId);
        Rlgl.ActiveTextureSlot(0);
    }

    public static void UnbindTexture(int unit)
    {
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.UnloadShader(Shader);
    }
}
