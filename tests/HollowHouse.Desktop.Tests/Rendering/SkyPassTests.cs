/*
 * Draws the sky into an off-screen texture and judges the result by its pixels. One test draws the
 * same view through two SkyPass instances, one built with the default rows and one with
 * SkyPass.PanoramaHeight, and compares them pixel by pixel; the other turns the skybox and looks
 * for the moon's disc in the middle of the picture. Both go through Draw, which renders, writes a
 * PNG under the temp folder and loads it back. The window fixture must have opened before its
 * renderer's Gpu can be used, so both tests assert that first.
 */
using System.Numerics;
using HollowHouse.Desktop.Rendering;
using HollowHouse.Desktop.Tests.Images;
using HollowHouse.Engine;
using Raylib_cs;
using EColor = HollowHouse.Engine.Color;

namespace HollowHouse.Desktop.Tests.Rendering;

/// <summary>
/// xUnit does not run the classes of one collection in parallel, so these draws never interleave
/// with those of SteadyDrawingTests, which names the same collection.
/// </summary>
[Collection("Raylib window")]
public class SkyPassTests(RaylibWindowFixture window)
{
    public static TheoryData<float, float> Views => new()
    {
        // camera pitch and yaw (degrees; negative pitch looks down)
        { 0, 0 },
        { -8, 140 },
        { -35, -60 },
        { -80, 10 },
        { 25, 200 },
        { 88, 0 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_sky_from_its_upper_rows_looks_like_the_whole_panorama(float pitch, float yaw)
    {
        Assert.True(window.Opened, window.Error);
        var gpu = window.Renderer!.Gpu;
        var settings = new RenderSettings { FogColor = new EColor(0.03f, 0.03f, 0.05f), MoonDirection = Vector3.Normalize(new Vector3(-0.45f, 0.5f, 0.75f)) };
        var rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180, pitch * MathF.PI / 180, 0);
        using var upper = new SkyPass(gpu);
        using var whole = new SkyPass(gpu, SkyPass.PanoramaHeight);
        var a = Draw(upper, rotation, settings);
        var b = Draw(whole, rotation, settings);
        int worst = 0, x0 = 0, y0 = 0;
        for (int y = 0; y < a.Height; y++)
        for (int x = 0; x < a.Width; x++)
        {
            var (r1, g1, b1) = a.At(x, y);
            var (r2, g2, b2) = b.At(x, y);
            // The largest difference of the three channels counts: (10, 12, 9) against (10, 11,
            // 12) gives 3.
            int d = Math.Max(Math.Abs(r1 - r2), Math.Max(Math.Abs(g1 - g2), Math.Abs(b1 - b2)));
            if (d > worst) (worst, x0, y0) = (d, x, y);
        }
        // One level of difference is let through; the first pixel with the largest difference is
        // named on failure.
        Assert.True(worst <= 1, $"{worst} levels apart at ({x0}, {y0})");
        // Two black pictures would also agree with each other, so the comparison means something
        // only if the sky has light in it.
        Assert.True(a.Brightness(0, 0, a.Width, a.Height) > 2, "the sky is not black");
    }

    /// <summary>
    /// Rotation 0 has no false row: carried and moonDir are then the same direction, and the disc
    /// cannot be both there and gone.
    /// </summary>
    public static TheoryData<float, bool> MoonViews => new()
    {
        // the sky's rotation (degrees), and whether the camera looks where the turned sky carries the moon
        // (else along the moon's way in the unturned panorama, where it no longer is)
        { 0, true },
        { 90, true },
        { 90, false },
        { 200, true },
        { 200, false },
        { -35, true },
    };

    [Theory]
    [MemberData(nameof(MoonViews))]
    public void The_moon_turns_with_the_sky(float skyRotation, bool lookWhereTheSkyCarriesIt)
    {
        Assert.True(window.Opened, window.Error);
        var moonDir = Vector3.Normalize(new Vector3(-0.45f, 0.5f, 0.75f));
        var settings = new RenderSettings { FogColor = new EColor(0.03f, 0.03f, 0.05f), MoonDirection = moonDir };
        settings.Skybox.SetFloat(RenderSettings.RotationProperty, skyRotation);
        // The panorama is sampled turned back by the rotation, so what it holds at a way is seen at that way turned on.
        var carried = Vector3.Transform(moonDir, Matrix4x4.CreateRotationY(skyRotation * MathF.PI / 180));
        var look = lookWhereTheSkyCarriesIt ? carried : moonDir;
        using var sky = new SkyPass(window.Renderer!.Gpu);
        var image = Draw(sky, MathX.LookRotation(look), settings);
        int cx = image.Width / 2, cy = image.Height / 2;
        double centre = image.Brightness(cx - 1, cy - 1, cx + 2, cy + 2);
        // a patch well off the disc (about 10 degrees to the side)
        double beside = image.Brightness(cx + 29, cy - 1, cx + 32, cy + 2);
        // The disc must be bright in itself and against the sky beside it: 130 in the middle with
        // 60 beside fails, as 2.5 * 60 is 150.
        if (lookWhereTheSkyCarriesIt)
            Assert.True(centre > 120 && centre > 2.5f * beside, $"the moon's disc is not in the middle: {centre:0} there, {beside:0} beside it");
        else
            Assert.True(centre < 60, $"the moon stayed behind when the sky turned: {centre:0} in the middle");
    }

    private static PngImage Draw(SkyPass sky, Quaternion rotation, RenderSettings settings)
    {
        const int w = RaylibWindowFixture.Width, h = RaylibWindowFixture.Height;
        // The camera stays at the origin, so two pictures differ only by rotation, settings and
        // the pass that drew them.
        var proj = new Projection(Vector3.Zero, rotation, 60, w, h);
        var target = Raylib.LoadRenderTexture(w, h);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            var stats = new RenderStats();
            sky.Draw(proj.GlView(), proj.GlProjection(), settings, ref stats);
            Raylib.EndTextureMode();
            var img = Raylib.LoadImageFromTexture(target.Texture);
            // A fresh folder for each picture keeps draws, and test runs side by side, from
            // overwriting one another's sky.png.
            var path = Path.Combine(Path.GetTempPath(), "hollowhouse-render-tests", Guid.NewGuid().ToString("N"), "sky.png");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            Assert.True(Raylib.ExportImage(img, path));
            Raylib.UnloadImage(img);
            return PngImage.Load(path);
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }
}
