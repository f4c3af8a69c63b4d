/*
 * Draws small UI worlds through the real renderer and judges the resulting pixels. Most tests
 * build a world with UiWorld, add an image or a label, and call Render, which steps the world,
 * draws it and reads the screenshot back as a PngImage. The tests share the fixture's window, so
 * expected positions are canvas units divided by six, with y flipped because pictures count rows
 * from the top. The test that resizes the window must therefore restore it before the next one
 * runs.
 */
using System.Numerics;
using HollowHouse.Desktop.Rendering;
using HollowHouse.Desktop.Tests.Images;
using HollowHouse.Engine;
using EColor = HollowHouse.Engine.Color;
using EImage = HollowHouse.Engine.Image;
using EText = HollowHouse.Engine.Text;

namespace HollowHouse.Desktop.Tests.Rendering;

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps the resize test from
/// disturbing frames drawn by the others.
/// </summary>
[Collection("Raylib window")]
public class CanvasDrawingTests(RaylibWindowFixture window)
{
    // The test window is 320 x 180: a 1920 x 1080 reference canvas is drawn at a sixth of its size.
    private const float Scale = RaylibWindowFixture.Width / 1920f;

    private RaylibRenderer Renderer
    {
        // Asserting here makes a window that did not open fail the test with the fixture's error
        // instead of a null reference later.
        get
        {
            Assert.True(window.Opened, window.Error);
            return window.Renderer!;
        }
    }

    private static (World world, Transform canvas) UiWorld()
    {
        var world = new World();
        var canvas = new GameObject("Canvas", world).AddComponent<Canvas>();
        return (world, canvas.Transform);
    }

    /// <summary>A red image anchored at the canvas's bottom-left corner, its own corner at <paramref name="at"/>.</summary>
    private static EImage RedImage(World world, Transform canvas, Vector2 at, Vector2 size, Sprite? sprite = null)
    {
        var o = new GameObject("Red", world);
        o.Transform.SetParent(canvas, false);
        o.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.Zero, at, size, Vector2.Zero);
        var img = o.AddComponent<EImage>();
        img.Color = new EColor(1, 0, 0);
        img.Sprite = sprite;
        return img;
    }

    /// <summary>
    /// Each call advances the world by one frame before drawing, so changes made to components
    /// since the last call get their step first. The new folder per call keeps repeated renders of
    /// one test apart, since they share the caller's name.
    /// </summary>
    private PngImage Render(World world, [System.Runtime.CompilerServices.CallerMemberName] string name = "")
    {
        world.Step(1f / 60);
        Renderer.RenderFrame(world);
        var path = Path.Combine(Path.GetTempPath(), "hollowhouse-render-tests", Guid.NewGuid().ToString("N"), name + ".png");
        Assert.True(Renderer.SaveScreenshot(path, out var error), error);
        return PngImage.Load(path);
    }

    [Fact]
    public void An_image_is_drawn_on_its_laid_out_rectangle()
    {
        var (world, canvas) = UiWorld();
        RedImage(world, canvas, new Vector2(300, 120), new Vector2(600, 300));
        var b = Render(world).RedBounds();
        Assert.NotNull(b);
        // Canvas y grows upwards from the bottom; the image grows downwards from the top.
        Assert.Equal(300 * Scale, b.Value.min.X, 1.5f);
        Assert.Equal(900 * Scale, b.Value.max.X, 1.5f);
        // The image's top edge is at 120 + 300 = 420 canvas units, or 70 pixels above the bottom,
        // hence row 110; its bottom edge lands on row 160.
        Assert.Equal(180 - 420 * Scale, b.Value.min.Y, 1.5f);
        Assert.Equal(180 - 120 * Scale, b.Value.max.Y, 1.5f);
    }

    /// <summary>
    /// Origins count differently per method: for the straight fills 0 is left or bottom and 1 the
    /// opposite side, while for the radial one 0 starts at the bottom and 2 at the top. A clockwise
    /// quarter from the bottom therefore fills the bottom-left.
    /// </summary>
    public static TheoryData<FillMethod, int, bool, float, string> Fills => new()
    {
        // method, origin, clockwise, amount, where the red must be within the image's box
        { FillMethod.Horizontal, 0, true, 0.5f, "left" },
        { FillMethod.Horizontal, 1, true, 0.5f, "right" },
        { FillMethod.Vertical, 0, true, 0.5f, "bottom" },
        { FillMethod.Vertical, 1, true, 0.5f, "top" },
        { FillMethod.Radial360, 2, true, 0.25f, "top-right" },
        { FillMethod.Radial360, 2, false, 0.25f, "top-left" },
        { FillMethod.Radial360, 0, true, 0.25f, "bottom-left" },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void A_filled_image_draws_only_its_filled_part_from_its_origin(FillMethod method, int origin, bool clockwise, float amount, string where)
    {
        var (world, canvas) = UiWorld();
        // In pixels: 660 / 6 = 110 from the left, 600 / 6 = 100 wide and high, and the top edge at
        // 180 - (240 + 600) / 6 = 40.
        var img = RedImage(world, canvas, new Vector2(660, 240), new Vector2(600, 600));
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillClockwise = clockwise;
        img.FillAmount = amount;
        var f = Render(world);
        // The image covers x 110..210 and y 40..140 of the 320 x 180 frame.
        const int x0 = 110, y0 = 40, x1 = 210, y1 = 140, mx = 160, my = 90;
        bool Red(int x, int y) => f.IsRed(x, y);
        // One probe inside the filled part and one outside. They stand 20 pixels in from an edge
        // or 25 from the centre lines, so soft or rounded edges cannot decide the result.
        var (inside, outside) = where switch
        {
            "left" => ((x0 + 20, my), (x1 - 20, my)),
            "right" => ((x1 - 20, my), (x0 + 20, my)),
            "bottom" => ((mx, y1 - 20), (mx, y0 + 20)),
            "top" => ((mx, y0 + 20), (mx, y1 - 20)),
            "top-right" => ((mx + 25, my - 25), (mx - 25, my - 25)),
            "top-left" => ((mx - 25, my - 25), (mx + 25, my - 25)),
            "bottom-left" => ((mx - 25, my + 25), (mx + 25, my + 25)),
            _ => throw new ArgumentException(where),
        };
        Assert.True(Red(inside.Item1, inside.Item2), $"{where} part must be filled");
        Assert.False(Red(outside.Item1, outside.Item2), "the rest must stay empty");
        _ = (x0, y0, x1, y1);
    }

    public static TheoryData<string, float, bool> Lines => new()
    {
        // content, width (canvas units; infinity: not wrapped), drawn as its own one line
        { "03:56", float.PositiveInfinity, true },
        { "03:56", 1000, true },
        { "03:56", float.NaN, true },
        { "  spaced  out  ", 2000, true },
        { "  spaced  out  ", 150, false },
        { "Take the flat screen from the living room.", 200, false },
        { "two\nlines", float.PositiveInfinity, false },
        { "ends with a break\r\n", float.PositiveInfinity, false },
        { "carriage\rreturn", 2000, false },
        { "", float.PositiveInfinity, false },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_text_drawn_as_one_line_is_the_one_line_its_layout_gives(string content, float width, bool oneLine)
    {
        _ = Renderer; // the font's widths
        // IsOneLine may say yes only where Wrap returns the content unchanged as its single line.
        // The else branch checks the other direction, so an empty text or a trailing break must
        // not come back from Wrap as that same single string.
        Assert.Equal(oneLine, CanvasDrawer.IsOneLine(content, 40, false, width));
        if (oneLine) Assert.Equal([content], TextLayout.Wrap(content, 40, false, width));
        else Assert.NotEqual([content], TextLayout.Wrap(content, 40, false, width));
    }

    [Fact]
    public void Text_is_drawn_inside_its_rectangle_and_only_there()
    {
        var (world, canvas) = UiWorld();
        var o = new GameObject("Label", world);
        o.Transform.SetParent(canvas, false);
        o.AddComponent<RectTransform>().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 300));
        var t = o.AddComponent<EText>();
        t.Content = "THE DOOR IS LOCKED";
        t.FontSize = 120;
        t.Color = EColor.White;
        var f = Render(world);
        // The centred 1200 x 300 label covers 200 x 50 pixels, x 60 to 260 and y 65 to 115. The
        // strip measured next ends at row 55, ten pixels clear of it.
        double inside = f.Brightness(60, 65, 260, 115);
        double above = f.Brightness(0, 0, 320, 55);
        Assert.True(inside > 10, $"text area brightness {inside:F1}");
        Assert.True(above < 1, $"outside the text {above:F1}");
    }

    [Fact]
    public void After_the_window_is_resized_frames_and_the_ui_follow_its_new_size()
    {
        var (world, canvas) = UiWorld();
        // An image over the right half of the canvas.
        var img = RedImage(world, canvas, Vector2.Zero, Vector2.Zero);
        // Anchors from (0.5, 0) to (1, 1) with no offsets stretch the image with the canvas, so
        // its left edge must move from pixel 160 to 200 once the window is 400 wide.
        img.RectTransform.Set(new Vector2(0.5f, 0), Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        try
        {
            Raylib_cs.Raylib.SetWindowSize(400, 300);
            PngImage? f = null;
            // The new size may take some frames to arrive, so up to 20 are drawn until a picture
            // is 400 wide; if none is, the size assertion below fails.
            for (int i = 0; i < 20 && (f == null || f.Width != 400); i++) f = Render(world);
            Assert.Equal((400, 300), (f!.Width, f.Height));
            Assert.Equal((400, 300), (Screen.Width, Screen.Height));
            var b = f.RedBounds();
            Assert.NotNull(b);
            Assert.Equal(200, b.Value.min.X, 2f);
            Assert.Equal(399, b.Value.max.X, 2f);
            Assert.Equal(299, b.Value.max.Y, 2f);
        }
        finally
        {
            // Runs even after a failed assertion, and waits for the width to return, because the
            // other tests' coordinates assume the fixture's size.
            Raylib_cs.Raylib.SetWindowSize(RaylibWindowFixture.Width, RaylibWindowFixture.Height);
            for (int i = 0; i < 20 && Raylib_cs.Raylib.GetRenderWidth() != RaylibWindowFixture.Width; i++) Render(world);
        }
    }

    [Fact]
    public void Translucent_ui_keeps_the_frame_opaque()
    {
        var (world, canvas) = UiWorld();
        var img = RedImage(world, canvas, new Vector2(0, 0), new Vector2(1920, 1080), Sprite.RoundedBox(0.1f));
        img.Color = new EColor(0.1f, 0.1f, 0.1f, 0.3f);
        var f = Render(world);
        // Blending alpha with the same factors as colour would give 0.3 * 0.3 + 0.7 = 0.79 here,
        // about 201 of 255, and the saved frame would be see-through.
        Assert.Equal(255, f.AlphaAt(160, 90));
        Assert.Equal(255, f.AlphaAt(5, 5));
    }

    [Fact]
    public void A_disabled_canvas_and_a_zero_alpha_image_are_not_drawn()
    {
        var (world, canvas) = UiWorld();
        var img = RedImage(world, canvas, new Vector2(300, 300), new Vector2(600, 300));
        // RedBounds gives null when it finds no red, so this first render proves the image is
        // visible before the nulls below count for anything.
        Assert.NotNull(Render(world).RedBounds());
        img.Alpha = 0;
        Assert.Null(Render(world).RedBounds());
        // Made visible again so that the last null can only come from the disabled canvas.
        img.Alpha = 1;
        canvas.GameObject.GetComponent<Canvas>()!.Enabled = false;
        Assert.Null(Render(world).RedBounds());
    }
}
