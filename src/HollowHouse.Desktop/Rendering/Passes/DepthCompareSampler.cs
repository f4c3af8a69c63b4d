using System.Runtime.InteropServices;

namespace HollowHouse.Desktop.Rendering;

/// <summary>
/// A sampler object that reads a shadow map as a depth test filtered over the four texels around the
/// point (GL_LINEAR with a comparison): one lookup gives what four separate taps and their compares gave,
/// and a software rasteriser works each lookup's address out once instead of four times. Bound on the
/// shadow maps' units for the lit surfaces only, it leaves the textures themselves as they are made,
/// so whatever else reads them still reads depths. Where the entry points cannot be reached (not Linux)
/// <see cref="TryCreate"/> says so and the surface shader keeps its own taps.
/// </summary>
internal static partial class DepthCompareSampler
{
    private const int MinFilter = 0x2801, MagFilter = 0x2800, WrapS = 0x2802, WrapT = 0x2803;
    private const int Linear = 0x2601, ClampToEdge = 0x812F;
    private const int CompareMode = 0x884C, CompareFunc = 0x884D, CompareRefToTexture = 0x884E, LessOrEqual = 0x0203;

    /// <summary>A new comparing sampler, or false where the driver has none (nothing is kept then).</summary>
    public static unsafe bool TryCreate(out uint sampler)
    {
        sampler = 0;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            while (GetError() != 0) { } // what raylib left unread is not ours
            uint id;
            GenSamplers(1, &id);
            if (id == 0) return false;
            SamplerParameter(id, MinFilter, Linear);
            SamplerParameter(id, MagFilter, Linear);
            SamplerParameter(id, WrapS, ClampToEdge);
            SamplerParameter(id, WrapT, ClampToEdge);
            SamplerParameter(id, CompareMode, CompareRefToTexture);
            SamplerParameter(id, CompareFunc, LessOrEqual);
            if (GetError() != 0)
            {
                DeleteSamplers(1, &id);
                return false;
            }
            sampler = id;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Puts the sampler on a texture unit (0: the unit reads its texture's own settings again).</summary>
    public static void Bind(int unit, uint sampler) => BindSampler((uint)unit, sampler);

    public static unsafe void Delete(uint sampler)
    {
        if (sampler != 0) DeleteSamplers(1, &sampler);
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGenSamplers")]
    private static unsafe partial void GenSamplers(int count, uint* samplers);

    [LibraryImport("libGL.so.1", EntryPoint = "glDeleteSamplers")]
    private static unsafe partial void DeleteSamplers(int count, uint* samplers);

    [LibraryImport("libGL.so.1", EntryPoint = "glSamplerParameteri")]
    private static partial void SamplerParameter(uint sampler, int name, int value);

    [LibraryImport("libGL.so.1", EntryPoint = "glBindSampler")]
    private static partial void BindSampler(uint unit, uint sampler);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetError")]
    private static partial uint GetError();
}
