using System.Runtime.InteropServices;
using Raylib_cs;

namespace HollowHouse.Desktop.Rendering;

/// <summary>
/// Uploads a texture with its whole mipmap chain (made on the CPU, <see cref="MipLevels"/>) into
/// storage the driver allocates once for every level (glTexStorage2D, then each level written into
/// it). Handing the levels over one by one through raylib makes Mesa keep copies of them, and its
/// own mipmap generation runs slowly on the window's thread; this does neither. Where the entry
/// points cannot be reached (not Linux, an older libGL) <see cref="TryUpload"/> says so and the caller
/// uploads level 0 through raylib and lets the driver make the rest.
/// A chain of coverage (one byte a texel, as a font atlas holds it) goes up as a one-channel texture that
/// samples as white with that alpha: a quarter of RGBA and half of raylib's grey-and-alpha atlases,
/// drawn the same.
/// </summary>
internal static unsafe partial class GlTextures
{
    private const uint Texture2D = 0x0DE1, UnpackAlignment = 0x0CF5, UnsignedByte = 0x1401;
    private const uint Rgba = 0x1908, Rgba8 = 0x8058, RedFormat = 0x1903, R8 = 0x8229, SwizzleRgba = 0x8E46;
    private const int One = 1, Red = 0x1903;
    private static bool s_unavailable = !OperatingSystem.IsLinux();

    [LibraryImport("libGL.so.1", EntryPoint = "glGenTextures")]
    private static partial void GenTextures(int n, uint* textures);

    [LibraryImport("libGL.so.1", EntryPoint = "glDeleteTextures")]
    private static partial void DeleteTextures(int n, uint* textures);

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static partial void BindTexture(uint target, uint texture);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexStorage2D")]
    private static partial void TexStorage2D(uint target, int levels, uint internalFormat, int width, int height);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexSubImage2D")]
    private static partial void TexSubImage2D(uint target, int level, int x, int y, int width, int height, uint format, uint type, void* pixels);

    [LibraryImport("libGL.so.1", EntryPoint = "glPixelStorei")]
    private static partial void PixelStore(uint name, int value);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteriv")]
    private static partial void TexParameter(uint target, uint name, int* values);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetError")]
    private static partial uint GetError();

    /// <summary>
    /// The chain as one texture (RGBA, or <paramref name="coverage"/>: one channel drawn as white with
    /// that alpha); false when it cannot be done here, with nothing made.
    /// </summary>
    public static bool TryUpload(MipLevels.Native chain, bool coverage, out Texture2D texture)
    {
        texture = default;
        if (s_unavailable || chain.Data == null) return false;
        try
        {
            while (GetError() != 0) { } // what raylib left unread is not ours
            uint id;
            GenTextures(1, &id);
            BindTexture(Texture2D, id);
            PixelStore(UnpackAlignment, 1);
            TexStorage2D(Texture2D, chain.Levels, coverage ? R8 : Rgba8, chain.Width, chain.Height);
            int channels = coverage ? 1 : 4;
            byte* level = chain.Data;
            for (int i = 0, w = chain.Width, h = chain.Height; i < chain.Levels; i++, w = Math.Max(1, w >> 1), h = Math.Max(1, h >> 1))
            {
                TexSubImage2D(Texture2D, i, 0, 0, w, h, coverage ? RedFormat : Rgba, UnsignedByte, level);
                level += w * h * channels;
            }
            if (coverage)
            {
                int* swizzle = stackalloc int[] { One, One, One, Red };
                TexParameter(Texture2D, SwizzleRgba, swizzle);
            }
            bool failed = GetError() != 0;
            BindTexture(Texture2D, 0);
            if (failed)
            {
                DeleteTextures(1, &id);
                return false;
            }
            texture = new Texture2D
            {
                Id = id,
                Width = chain.Width,
                Height = chain.Height,
                Mipmaps = chain.Levels,
                // what reading it back gives: the one channel
                Format = coverage ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedR8G8B8A8,
            };
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_unavailable = true;
            return false;
        }
    }

    /// <summary>
    /// The chain's level 0 through raylib, the rest made by the driver: the way where <see cref="TryUpload"/>
    /// cannot go. Coverage goes as raylib's grey and alpha (white, with the coverage as alpha).
    /// </summary>
    public static Texture2D UploadThroughRaylib(MipLevels.Native chain, bool coverage)
    {
        var image = new Image
        {
            Data = chain.Data,
            Width = chain.Width,
            Height = chain.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        byte[]? greyAlpha = null;
        if (coverage)
        {
            greyAlpha = WhiteWithAlpha(new ReadOnlySpan<byte>(chain.Data, chain.Width * chain.Height));
            image.Format = PixelFormat.UncompressedGrayAlpha;
        }
        fixed (byte* pairs = greyAlpha)
        {
            if (pairs != null) image.Data = pairs;
            var texture = Raylib.LoadTextureFromImage(image);
            if (texture.Id != 0) Raylib.GenTextureMipmaps(ref texture);
            return texture;
        }
    }

    /// <summary>Coverage as raylib's grey-and-alpha texels: 255 and the coverage, for each byte.</summary>
    internal static byte[] WhiteWithAlpha(ReadOnlySpan<byte> coverage)
    {
        var pairs = new byte[coverage.Length * 2];
        for (int i = 0; i < coverage.Length; i++)
        {
            pairs[2 * i] = 255;
            pairs[2 * i + 1] = coverage[i];
        }
        return pairs;
    }

    /// <summary>The chain as a texture by whichever way works here; the chain's memory is freed either way.</summary>
    public static Texture2D Upload(MipLevels.Native chain, bool coverage)
    {
        try
        {
            return TryUpload(chain, coverage, out var texture) ? texture : UploadThroughRaylib(chain, coverage);
        }
        finally
        {
            chain.Dispose();
        }
    }
}
