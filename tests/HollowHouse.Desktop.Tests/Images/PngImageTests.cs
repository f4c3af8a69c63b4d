/*
 * Checks PngImage against an encoder it does not share: a picture is built in memory, exported by
 * raylib to a temporary file, loaded back, and compared with the colours raylib reads from the
 * picture itself. A second test hands Decode bytes without a PNG signature and expects
 * InvalidDataException.
 */
using Raylib_cs;

namespace HollowHouse.Desktop.Tests.Images;

// raylib in this process runs in the collection of the in-process window, apart from the tests that
// start game processes
[Collection("Raylib window")]
public class PngImageTests
{
    [Theory]
    [InlineData(PixelFormat.UncompressedR8G8B8A8)]
    [InlineData(PixelFormat.UncompressedR8G8B8)]
    [InlineData(PixelFormat.UncompressedGrayscale)]
    public void Reads_back_what_raylib_writes(PixelFormat format)
    {
        // a gradient over a checker board exercises every row filter of the encoder
        var img = Raylib.GenImageGradientLinear(67, 41, 45, Color.Red, Color.Blue);
        var checker = Raylib.GenImageChecked(67, 41, 5, 3, Color.White, Color.DarkGreen);
        Raylib.ImageDraw(ref img, checker, new Rectangle(0, 0, 67, 41), new Rectangle(10, 5, 30, 20), new Color(255, 255, 255, 128));
        // Converted before the export, and the comparison below reads this converted image, so
        // lost colour or alpha is already in the expected values.
        Raylib.ImageFormat(ref img, format);
        var path = Path.Combine(Path.GetTempPath(), $"hh-png-{Guid.NewGuid():N}.png");
        try
        {
            Assert.True(Raylib.ExportImage(img, path));
            var png = PngImage.Load(path);
            Assert.Equal((67, 41), (png.Width, png.Height));
            for (int y = 0; y < 41; y += 3)
            for (int x = 0; x < 67; x += 2)
            {
                var c = Raylib.GetImageColor(img, x, y);
                // Rgba has four bytes per pixel whatever format was exported, rows from the top:
                // pixel (2, 3) starts at (3 * 67 + 2) * 4 = 812.
                int i = (y * 67 + x) * 4;
                Assert.Equal((c.R, c.G, c.B, c.A), (png.Rgba[i], png.Rgba[i + 1], png.Rgba[i + 2], png.Rgba[i + 3]));
            }
        }
        finally
        {
            Raylib.UnloadImage(img);
            Raylib.UnloadImage(checker);
            File.Delete(path);
        }
    }

    [Fact]
    public void A_file_that_is_not_a_png_is_refused() =>
        Assert.Throws<InvalidDataException>(() => PngImage.Decode("GIF89a not a png"u8.ToArray()));
}
