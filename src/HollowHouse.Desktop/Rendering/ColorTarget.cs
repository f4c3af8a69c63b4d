using Raylib_cs;

namespace HollowHouse.Desktop.Rendering;

/// <summary>
/// A render target of colour alone, for pictures drawn flat (the finished frame: the 3D view copied in,
/// the UI over it). raylib's own targets carry a depth buffer too; a software renderer keeps one as large
/// as the picture in memory and clears it with every frame, for nothing when no depth test is made.
/// Drawing with the depth test on into it passes everywhere, as without a depth buffer it must.
/// </summary>
internal static class ColorTarget
{
    /// <summary>A target of <paramref name="width"/> x <paramref name="height"/> RGBA texels; falls back to
    /// raylib's own (with depth) when the driver refuses the bare one. Unloaded with <see cref="Raylib.UnloadRenderTexture"/>.</summary>
    public static unsafe RenderTexture2D Load(int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return Raylib.LoadRenderTexture(width, height);
        uint color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(color);
            return Raylib.LoadRenderTexture(width, height);
        }
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }
}
