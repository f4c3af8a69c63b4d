/*
 * Checks the surface side of rendering: material values and lookup, hex colours, and textures
 * generated in code. The material tests go through a world, because render settings, renderers and
 * the warning log belong to one. The texture tests read pixels back and measure them, with Diff
 * giving the colour step between two texels for both the seam check and the cloud check. The night
 * sky test ties together the full panorama, its shortened upper part and the gradient function
 * that stands in below it.
 */
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Rendering;

public class MaterialAndTextureTests
{
    [Fact]
    public void Material_floats_default_to_zero_and_clones_keep_their_own()
    {
        var sky = RenderSettings.CreateNightSky();
        Assert.Equal(0, sky.GetFloat("_Missing"));
        sky.SetFloat("_Rotation", 12.5f);
        var copy = sky.Clone("Copy");
        // Written on the copy after cloning and then read from both, so storage shared between the
        // two would show up as 90 in the first.
        copy.SetFloat("_Rotation", 90);
        Assert.Equal(12.5f, sky.GetFloat("_Rotation"));
        Assert.Equal(90, copy.GetFloat("_Rotation"));
        Assert.Equal("Copy", copy.Name);
    }

    [Fact]
    public void Every_world_has_a_sky_material_that_turns_with_its_rotation()
    {
        var world = new World();
        var settings = RenderSettings.Of(world);
        Assert.Same(settings, RenderSettings.Current);
        // SkyRotation has to read the material's own value, so setting the property on Skybox is
        // enough to turn the sky.
        settings.Skybox.SetFloat(RenderSettings.RotationProperty, 33);
        Assert.Equal(33, settings.SkyRotation);
        Assert.NotSame(settings, RenderSettings.Of(new World()));
    }

    [Fact]
    public void A_renderer_naming_an_unknown_material_is_drawn_grey_with_a_warning()
    {
        var world = new World();
        var r = new GameObject("Box", world).AddComponent<MeshRenderer>();
        r.MaterialName = "NoSuchMaterial";
        // Reading Material falls back to the shared default instead of failing, and the log has to
        // name the missing material so that the mistake can be found.
        Assert.Same(MaterialLibrary.Default, r.Material);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("NoSuchMaterial"));

        var floor = new GameObject("Floor", world).AddComponent<MeshRenderer>();
        floor.MaterialName = "woodfloor";
        Assert.Equal("wood", floor.Material.Texture);
    }

    [Fact]
    public void Renderer_alpha_below_one_or_a_transparent_material_draws_blended()
    {
        var world = new World();
        var r = new GameObject("Fade", world).AddComponent<MeshRenderer>();
        Assert.False(r.IsBlended);
        // Values above 1 must not count as blended, and further down -1 is read back as 0, so the
        // setter keeps alpha within range.
        r.Alpha = 3;
        Assert.False(r.IsBlended);
        r.Alpha = 0.5f;
        Assert.True(r.IsBlended);
        r.Alpha = -1;
        Assert.Equal(0, r.Alpha);
        // Back to opaque first, so that the blending below can come only from the material's
        // Transparent flag.
        r.Alpha = 1;
        r.Material = new Material("Glass", Color.White) { Transparent = true };
        Assert.True(r.IsBlended);
    }

    /// <summary>
    /// The # is optional, letter case and surrounding spaces do not matter, and a missing alpha
    /// pair means opaque. Pairs are divided by 255: hex 80 is 128 and hex 40 is 64.
    /// </summary>
    [Theory]
    [InlineData("#ff8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("FF800040", 1f, 128 / 255f, 0f, 64 / 255f)]
    [InlineData(" #000000 ", 0f, 0f, 0f, 1f)]
    public void Hex_colours_parse(string text, float r, float g, float b, float a)
    {
        var c = Color.ParseHex(text);
        Assert.Equal(new Color(r, g, b, a), c);
    }

    /// <summary>
    /// In turn: nothing at all, five digits, six characters that are not all hex, and a colour
    /// name.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#gg0000")]
    [InlineData("red")]
    public void Bad_hex_colours_are_refused_with_the_text(string text)
    {
        Assert.False(Color.TryParseHex(text, out _));
        var e = Assert.Throws<FormatException>(() => Color.ParseHex(text));
        Assert.Contains($"'{text}'", e.Message);
    }

    public static TheoryData<string> TextureNames()
    {
        var d = new TheoryData<string>();
        foreach (var n in ProceduralTextures.Names) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(TextureNames))]
    public void Generated_textures_are_repeatable_opaque_and_tile_without_a_seam(string name)
    {
        const int size = 64;
        var a = ProceduralTextures.Generate(name, size);
        // The second call changes the case of the name, so one comparison covers both
        // repeatability and case-insensitive lookup.
        var b = ProceduralTextures.Generate(name.ToUpperInvariant(), size);
        Assert.Equal(a.Rgba, b.Rgba);
        Assert.Equal(size * size * 4, a.Rgba.Length);
        Assert.All(Enumerable.Range(0, size * size), i => Assert.Equal(255, a.Rgba[i * 4 + 3]));

        // The step across the wrap-around edge must look like any other step between neighbours.
        double inner = 0, seamX = 0, seamY = 0;
        // The inner sum covers size - 1 steps in each of size rows. Dividing by size - 1 leaves
        // the total for one typical column step over all rows, the same scale as seamX and seamY.
        for (int i = 0; i < size; i++)
        {
            for (int x = 0; x < size - 1; x++) inner += Diff(a, x, i, x + 1, i);
            seamX += Diff(a, size - 1, i, 0, i);
            seamY += Diff(a, i, size - 1, i, 0);
        }
        inner /= size - 1;
        // The seam may be three times a typical step plus a fixed allowance of 50 at size 64,
        // under one colour level per texel, so that nearly smooth textures are not failed over
        // rounding.
        Assert.True(seamX <= inner * 3 + 50 * size / 64.0, $"{name}: horizontal seam {seamX:F0} vs typical {inner:F0}");
        Assert.True(seamY <= inner * 3 + 50 * size / 64.0, $"{name}: vertical seam {seamY:F0} vs typical {inner:F0}");

        // Not a flat colour.
        Assert.True(inner > 0, $"{name} is flat");
    }

    /// <summary>
    /// Sums the three colour channels in 0 to 255 levels and ignores alpha: a change of 10 levels
    /// in red alone gives 10.
    /// </summary>
    private static double Diff(TextureData t, int x0, int y0, int x1, int y1)
    {
        var p = t.GetPixel(x0, y0);
        var q = t.GetPixel(x1, y1);
        return (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B)) * 255;
    }

    [Fact]
    public void An_unknown_texture_name_is_refused_with_the_known_names()
    {
        // The message must carry both the refused name and the valid ones, with wallpaper standing
        // as a sample of the list.
        var e = Assert.Throws<ArgumentException>(() => ProceduralTextures.Generate("velvet"));
        Assert.Contains("velvet", e.Message);
        Assert.Contains("wallpaper", e.Message);
        Assert.False(ProceduralTextures.Exists("velvet"));
        Assert.True(ProceduralTextures.Exists("Wood"));
    }

    [Theory]
    [InlineData(1024)]
    [InlineData(2048)]
    public void The_night_sky_under_its_upper_rows_is_the_plain_gradient(int height)
    {
        const int width = 128;
        var whole = ProceduralTextures.NightSky(width, height);
        int rows = ProceduralTextures.NightSkyRows(height);
        Assert.True(rows < height * 0.55, $"{rows} of {height} rows kept");
        Assert.Equal(0, rows % 16);

        // The upper rows alone are the same as the top of the whole panorama.
        var upper = ProceduralTextures.NightSky(width, height, rows);
        Assert.Equal((width, rows), (upper.Width, upper.Height));
        Assert.Equal(whole.Rgba.AsSpan(0, width * rows * 4).ToArray(), upper.Rgba);

        // Under them (and in the last few rows kept) every texel is the gradient alone.
        for (int y = rows - 4; y < height; y++)
        {
            // Sine of the elevation at the row's centre: close to 1 in the top row, about 0
            // halfway down and close to -1 at the bottom.
            float up = MathF.Sin((0.5f - (y + 0.5f) / height) * MathF.PI);
            var c = ProceduralTextures.NightSkyBelow(up);
            for (int x = 0; x < width; x += 7)
            {
                var p = whole.GetPixel(x, y);
                // Storing a channel in 8 bits can move it by half a level, hence 0.5 / 255, plus a
                // little for float error.
                Assert.True(Math.Abs(p.R - c.X) <= 0.5f / 255 + 1e-5f && Math.Abs(p.G - c.Y) <= 0.5f / 255 + 1e-5f && Math.Abs(p.B - c.Z) <= 0.5f / 255 + 1e-5f,
                    $"row {y} of {height}, texel {x}: {p} is not the gradient {c}");
            }
        }
        // The row above the gradient still has clouds in it somewhere: the rows kept are not too many.
        int plain = Enumerable.Range(0, height).First(y => MathF.Sin((0.5f - (y + 0.5f) / height) * MathF.PI) < ProceduralTextures.NightSkyPlainBelow);
        Assert.InRange(rows - plain, 1, 24);
        Assert.True(Enumerable.Range(0, width).Any(x => Diff(whole, x, plain - 1, x, plain) > 3), "the clouds reach down to the plain limit");
    }
}
