using System.Runtime.InteropServices;

namespace HollowHouse.Desktop.Rendering;

/// <summary>What the OpenGL driver says about itself (read from the current context).</summary>
internal static partial class GlInfo
{
    private const uint GlRenderer = 0x1F01;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetStringLinux(uint name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial IntPtr GetStringWindows(uint name);

    /// <summary>The renderer string, or null when it cannot be read on this system.</summary>
    public static string? Renderer()
    {
        try
        {
            IntPtr p = OperatingSystem.IsLinux() ? GetStringLinux(GlRenderer)
                : OperatingSystem.IsWindows() ? GetStringWindows(GlRenderer)
                : IntPtr.Zero;
            return p == IntPtr.Zero ? null : Marshal.PtrToStringAnsi(p);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>True for the software rasterisers (Mesa's llvmpipe and softpipe, SwiftShader, Windows' GDI).</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
                             renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
                             renderer.Contains("swiftshader", StringComparison.OrdinalIgnoreCase) ||
                             renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase));
}
