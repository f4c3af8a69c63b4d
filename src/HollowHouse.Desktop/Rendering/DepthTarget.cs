using System.Runtime.InteropServices;
using Raylib_cs;

namespace HollowHouse.Desktop.Rendering;

/// <summary>
/// A render target that holds depth alone, read back as a texture: the shadow maps. The depth is kept in
/// 16 bits (on Linux; elsewhere the driver picks): over the moon's 60 m that is a step under a millimetre, and over a
/// lamp's reach less, both far finer than the shadow lookups' bias (centimetres), so the shadows are the
/// same at half the memory of raylib's default 32 bits.
/// </summary>
internal static partial class DepthTarget
{
    /// <summary>
    /// Makes a depth-only target of <paramref name="width"/> x <paramref name="height"/> texels, clamped at
    /// its edges and filtered linearly or to the nearest texel; false (and nothing kept) when the driver
    /// refuses it.
    /// </summary>
    public static bool TryCreate(int width, int height, bool linear, out RenderTexture2D target)
    {
        target = default;
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        Rlgl.EnableFramebuffer(fbo);
        uint depth = LoadDepth16(width, height);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(depth);
            return false;
        }
        int filter = linear ? 0x2601 /* GL_LINEAR */ : 0x2600 /* GL_NEAREST */;
        Rlgl.TextureParameters(depth, 0x2801 /* GL_TEXTURE_MIN_FILTER */, filter);
        Rlgl.TextureParameters(depth, 0x2800 /* GL_TEXTURE_MAG_FILTER */, filter);
        Rlgl.TextureParameters(depth, 0x2802 /* GL_TEXTURE_WRAP_S */, 0x812F /* GL_CLAMP_TO_EDGE */);
        Rlgl.TextureParameters(depth, 0x2803 /* GL_TEXTURE_WRAP_T */, 0x812F);
        target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = width, Height = height },
            Depth = new Texture2D { Id = depth, Width = width, Height = height, Format = (PixelFormat)19, Mipmaps = 1 },
        };
        return true;
    }

    /// <summary>
    /// Reads a target's depth back (0..1, bottom row first), for checks that two ways of drawing a map agree.
    /// Waits for the driver; not for use while playing.
    /// </summary>
    public static unsafe float[] ReadDepth(in RenderTexture2D target)
    {
        Rlgl.DrawRenderBatchActive();
        var depth = new float[target.Depth.Width * target.Depth.Height];
        BindTexture(0x0DE1 /* GL_TEXTURE_2D */, target.Depth.Id);
        fixed (float* p = depth) GetTexImage(0x0DE1, 0, 0x1902 /* GL_DEPTH_COMPONENT */, 0x1406 /* GL_FLOAT */, p);
        BindTexture(0x0DE1, 0);
        return depth;
    }

    /// <summary>
    /// Reads a rectangle of the bound target's depth into <paramref name="into"/> in 16-bit steps (bottom
    /// row first); false where it cannot (not Linux). Waits for the driver to finish drawing it.
    /// </summary>
    public static unsafe bool TryReadDepth16(int x, int y, int width, int height, ushort[] into)
    {
        if (!OperatingSystem.IsLinux() || into.Length < width * height) return false;
        fixed (ushort* p = into) ReadPixels(x, y, width, height, 0x1902 /* GL_DEPTH_COMPONENT */, 0x1403 /* GL_UNSIGNED_SHORT */, p);
        return true;
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static unsafe partial void ReadPixels(int x, int y, int width, int height, int format, int type, void* pixels);

    /// <summary>A 16-bit depth texture (raylib's own call lets the driver pick, and it takes 32 bits). Every
    /// OpenGL 3.3 driver must draw into this format.</summary>
    private static unsafe uint LoadDepth16(int width, int height)
    {
        if (!OperatingSystem.IsLinux()) return Rlgl.LoadTextureDepth(width, height, false);
        uint id;
        GenTextures(1, &id);
        BindTexture(0x0DE1 /* GL_TEXTURE_2D */, id);
        TexImage2D(0x0DE1, 0, 0x81A5 /* GL_DEPTH_COMPONENT16 */, width, height, 0, 0x1902 /* GL_DEPTH_COMPONENT */, 0x1403 /* GL_UNSIGNED_SHORT */, null);
        BindTexture(0x0DE1, 0);
        return id;
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGenTextures")]
    private static unsafe partial void GenTextures(int count, uint* textures);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexImage2D")]
    private static unsafe partial void TexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, void* pixels);

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static partial void BindTexture(int target, uint texture);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetTexImage")]
    private static unsafe partial void GetTexImage(int target, int level, int format, int type, void* pixels);

    /// <summary>
    /// Copies a rectangle of depth (corners <paramref name="fromX0"/>, <paramref name="fromY0"/> to
    /// <paramref name="fromX1"/>, <paramref name="fromY1"/>) from the framebuffer bound for reading to the
    /// one bound for drawing (the same when a target is bound for both), without filtering: bit for bit
    /// between targets of one format. The caller flushes raylib's batch first.
    /// </summary>
    public static void CopyDepth(int fromX0, int fromY0, int fromX1, int fromY1, int toX0, int toY0) =>
        BlitFramebuffer(fromX0, fromY0, fromX1, fromY1, toX0, toY0, toX0 + fromX1 - fromX0, toY0 + fromY1 - fromY0, DepthBufferBit);

    private const int DepthBufferBit = 0x100;

    // Raylib-cs binds only the copy to the window; the general one is raylib's own.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    /// <summary>Lets go of a target made by <see cref="TryCreate"/>.</summary>
    public static void Unload(in RenderTexture2D target)
    {
        Rlgl.UnloadFramebuffer(target.Id);
        Rlgl.UnloadTexture(target.Depth.Id);
    }
}
