using HollowHouse.Desktop.Rendering;
using Raylib_cs;

namespace HollowHouse.Desktop.Tests.Rendering;

/// <summary>A mipmap chain uploaded into storage of its own reads back as it was made.</summary>
[Collection("Raylib window")]
public unsafe class GlTexturesTests(RaylibWindowFixture window)
{
    [Theory]
    [InlineData(false, 64, 32)]
    [InlineData(true, 35, 17)] // odd sizes: rows not a multiple of four bytes
    public void A_chain_reads_back_as_its_first_level_with_every_level_counted(bool greyAlpha, int width, int height)
    {
        Assert.True(window.Opened, window.Error);
        int channels = greyAlpha ? 2 : 4;
        var pixels = new byte[width * height * channels];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 31 + i / 7);
        var chain = new MipLevels.Native(pixels, width, height, channels);
        Assert.True(GlTextures.TryUpload(chain, greyAlpha, out var texture)); // Linux with Mesa, as the tests run
        chain.Dispose();
        try
        {
            Assert.Equal((width, height, MipLevels.Count(width, height)), (texture.Width, texture.Height, texture.Mipmaps));
            var back = Raylib.LoadImageFromTexture(texture);
            try
            {
                Assert.Equal(greyAlpha ? PixelFormat.UncompressedGrayAlpha : PixelFormat.UncompressedR8G8B8A8, back.Format);
                Assert.True(new ReadOnlySpan<byte>(back.Data, pixels.Length).SequenceEqual(pixels), "level 0 differs");
            }
            finally
            {
                Raylib.UnloadImage(back);
            }
        }
        finally
        {
            Raylib.UnloadTexture(texture);
        }
    }
}
