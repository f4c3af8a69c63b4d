using System.Runtime.InteropServices;
using Raylib_cs;

namespace HollowHouse.Desktop.Rendering;

/// <summary>A render target that holds depth alone, read back as a texture: the shadow maps.</summary>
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
        uint depth = Rlgl.LoadTextureDepth(width, height, false);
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

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static partial void BindTexture(int target, uint texture);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetTexImage")]
    private static unsafe partial void GetTexImage(int target, int level, int format, int type, void* pixels);

    /// <summary>Lets go of a target made by <see cref="TryCreate"/>.</summary>
    public static void Unload(in RenderTexture2D target)
    {
        Rlgl.UnloadFramebuffer(target.Id);
        Rlgl.UnloadTexture(target.Depth.Id);
    }
}
