/*
 * Checks the two ways a mipmap chain becomes a texture, GlTextures.TryUpload and
 * GlTextures.UploadThroughRaylib. One test uploads a byte pattern and reads the first level back
 * byte for byte; the other draws a ramp of coverage over a known colour and compares the picture
 * with the blend worked out on the CPU. Both dispose of the native chain right after the upload,
 * so what is read or drawn comes from the texture.
 */
using HollowHouse.Desktop.Rendering;
using Raylib_cs;

namespace HollowHouse.Desktop.Tests.Rendering;

/// <summary>A mipmap chain uploaded into storage of its own reads back as it was made, and coverage draws as white with that alpha.</summary>
[Collection("Raylib window")]
public unsafe class GlTexturesTests(RaylibWindowFixture window)
{
    [Theory]
    [InlineData(false, 64, 32)]
    [InlineData(true, 35, 17)] // odd sizes: rows not a multiple of four bytes
    public void A_chain_reads_back_as_its_first_level_with_every_level_counted(bool coverage, int width, int height)
    {
        Assert.True(window.Opened, window.Error);
        int channels = coverage ? 1 : 4;
        var pixels = new byte[width * height * channels];
        // The pattern changes from byte to byte and drifts every seven, so a shifted or skewed row
        // would show; byte 8 is 8 * 31 + 1 = 249.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 31 + i / 7);
        var chain = new MipLevels.Native(pixels, width, height, channels);
        Assert.True(GlTextures.TryUpload(chain, coverage, out var texture)); // Linux with Mesa, as the tests run
        chain.Dispose();
        try
        {
            // The longer side sets the count: 64x32 has 7 levels, 35x17 has 6 (35, 17, 8, 4, 2,
            // 1).
            Assert.Equal((width, height, MipLevels.Count(width, height)), (texture.Width, texture.Height, texture.Mipmaps));
            var back = Raylib.LoadImageFromTexture(texture);
            try
            {
                Assert.Equal(coverage ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedR8G8B8A8, back.Format);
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

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the way off Linux: raylib's grey and alpha
    public void Coverage_draws_as_white_with_that_alpha_over_what_is_beneath(bool ownStorage)
    {
        Assert.True(window.Opened, window.Error);
        const int width = 16, height = 4;
        var cover = new byte[width * height];
        for (int i = 0; i < cover.Length; i++) cover[i] = (byte)(i * 4); // 0 (clear) up to 252
        var chain = new MipLevels.Native(cover, width, height, 1);
        Texture2D texture;
        // The raylib way is called directly, so it is tested on Linux too, where the first way is
        // at hand.
        if (ownStorage) Assert.True(GlTextures.TryUpload(chain, coverage: true, out texture));
        else texture = GlTextures.UploadThroughRaylib(chain, coverage: true);
        chain.Dispose();
        var target = Raylib.LoadRenderTexture(width, height);
        try
        {
            // Point filtering keeps each texel to its own pixel; blending with neighbours would
            // blur the ramp.
            Raylib.SetTextureFilter(texture, TextureFilter.Point);
            var under = new Color(40, 80, 160, 255);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(under);
            Raylib.DrawTexture(texture, 0, 0, Color.White);
            Raylib.EndTextureMode();
            var drawn = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                var rgba = new ReadOnlySpan<byte>(drawn.Data, width * height * 4);
                for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    float a = cover[y * width + x] / 255f;
                    int at = ((height - 1 - y) * width + x) * 4; // a render texture reads back upside down
                    // With coverage 252 the red channel is 40 + 215 * 252 / 255 = 252.5, so 252;
                    // with coverage 0 it stays 40.
                    int[] expected = [(int)MathF.Round(under.R + (255 - under.R) * a), (int)MathF.Round(under.G + (255 - under.G) * a), (int)MathF.Round(under.B + (255 - under.B) * a)];
                    // Red, green and blue are compared, alpha is not; a difference of 2 leaves
                    // room for rounding in the blend.
                    for (int c = 0; c < 3; c++)
                        Assert.True(Math.Abs(rgba[at + c] - expected[c]) <= 2, $"texel {x},{y} channel {c}: {rgba[at + c]}, not {expected[c]}");
                }
            }
            finally
            {
                Raylib.UnloadImage(drawn);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
            Raylib.UnloadTexture(texture);
        }
    }
}
