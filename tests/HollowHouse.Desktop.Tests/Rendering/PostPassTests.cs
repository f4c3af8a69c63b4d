/*
 * Draws a flat grey scene through PostPass and judges vignette and grain by the pixels read back.
 * Grade makes the scene, runs one Draw into a render texture of the window's size and returns its
 * bytes, from which the tests read the red channel. As the scene is flat, differences within one
 * picture come from the pass itself.
 */
using System.Numerics;
using HollowHouse.Desktop.Rendering;
using Raylib_cs;

namespace HollowHouse.Desktop.Tests.Rendering;

[Collection("Raylib window")]
public class PostPassTests(RaylibWindowFixture window)
{
    private const int W = RaylibWindowFixture.Width, H = RaylibWindowFixture.Height;

    [Fact]
    public void The_vignette_darkens_the_sides_more_than_the_top_of_a_wide_picture()
    {
        Assert.True(window.Opened, window.Error);
        var p = Grade(new PostParams { Time = 1, Exposure = 1, Gamma = 1, Vignette = 0.85f });
        // The samples lie one pixel in from the edges, where the vignette is strongest.
        double centre = Level(p, W / 2, H / 2), side = Level(p, 1, H / 2), top = Level(p, W / 2, 1), corner = Level(p, 1, 1);
        // The picture is 16:9: its sides are further from the middle than its top, as the eye sees it.
        Assert.True(centre > top + 5, $"centre {centre}, top {top}");
        Assert.True(top > side + 20, $"top {top}, side {side}");
        Assert.True(side > corner, $"side {side}, corner {corner}");
    }

    [Fact]
    public void Grain_moves_from_frame_to_frame_and_leaves_the_brightness_as_it_was()
    {
        Assert.True(window.Opened, window.Error);
        var plain = Grade(new PostParams { Time = 1, Exposure = 1, Gamma = 1 });
        var a = Grade(new PostParams { Time = 1, Exposure = 1, Gamma = 1, Grain = 0.05f });
        var again = Grade(new PostParams { Time = 1, Exposure = 1, Gamma = 1, Grain = 0.05f });
        // One sixtieth of a second later and otherwise equal to a, so a pixel that differs shows
        // that the grain follows Time.
        var b = Grade(new PostParams { Time = 1 + 1 / 60f, Exposure = 1, Gamma = 1, Grain = 0.05f });
        // The same Time must give the same grain, byte for byte.
        Assert.Equal(a, again);
        int moved = 0, grained = 0;
        double sumA = 0, sumPlain = 0;
        for (int i = 0; i < a.Length; i += 4)
        {
            if (a[i] != b[i]) moved++;
            if (a[i] != plain[i]) grained++;
            sumA += a[i];
            sumPlain += plain[i];
        }
        int pixels = a.Length / 4;
        Assert.True(grained > pixels / 2, $"only {grained} of {pixels} pixels have grain");
        Assert.True(moved > pixels / 2, $"only {moved} of {pixels} pixels changed from one frame to the next");
        // The grain may lighten and darken single pixels, but the mean must stay within one level
        // of 255.
        Assert.InRange(sumA / pixels - sumPlain / pixels, -1.0, 1.0);
    }

    /// <summary>
    /// Red stands for brightness, as the scene is grey. Pixel (1, 1) starts at byte (320 + 1) * 4 =
    /// 1284.
    /// </summary>
    private static double Level(byte[] rgba, int x, int y) => rgba[(y * W + x) * 4];

    /// <summary>A flat mid-grey scene graded over a picture of the test window's size (RGBA, bottom row first).</summary>
    private static byte[] Grade(in PostParams p)
    {
        // A new pass for each picture, so nothing carries over from one to the next.
        using var post = new PostPass();
        // Half the target's size, so Draw also has to stretch it; a flat colour comes through that
        // unchanged.
        var image = Raylib.GenImageColor(W / 2, H / 2, new Color(120, 120, 120, 255));
        var scene = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        var target = Raylib.LoadRenderTexture(W, H);
        try
        {
            Raylib.BeginTextureMode(target);
            post.Draw(scene, new Vector2(W / 2, H / 2), W, H, p);
            Raylib.EndTextureMode();
            var shot = Raylib.LoadImageFromTexture(target.Texture);
            var bytes = new byte[W * H * 4];
            for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                var c = Raylib.GetImageColor(shot, x, y);
                int i = (y * W + x) * 4;
                (bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]) = (c.R, c.G, c.B, c.A);
            }
            Raylib.UnloadImage(shot);
            return bytes;
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
            Raylib.UnloadTexture(scene);
        }
    }
}
