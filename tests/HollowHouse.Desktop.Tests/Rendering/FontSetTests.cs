/*
 * Compares the glyphs and atlases FontSet makes with raylib's own, and follows when its atlases
 * move to the GPU. The first test rasterises on a worker thread and checks each glyph against
 * LoadFontEx. The other two call StartEarly, construct a FontSet and drive it through For, Measure
 * and NextFrame. Native memory made directly by a test is released by hand in finally blocks.
 */
using HollowHouse.Desktop.Rendering;
using Raylib_cs;

namespace HollowHouse.Desktop.Tests.Rendering;

/// <summary>The UI font rasterised off the window's thread holds the glyphs raylib's own loading makes.</summary>
[Collection("Raylib window")]
public unsafe class FontSetTests(RaylibWindowFixture window)
{
    [Fact]
    public void The_font_rasterised_early_holds_raylibs_own_glyphs_texel_for_texel_in_a_smaller_atlas()
    {
        Assert.True(window.Opened, window.Error);
        // on a thread of its own, as at start-up: the window's thread keeps the GL context
        FontSet.Rasterised? made = null;
        var worker = new Thread(() => made = FontSet.Rasterise());
        worker.Start();
        worker.Join();
        // Join has returned, so what the worker assigned can be read here.
        var rasterised = made!;
        Assert.NotNull(rasterised.RegularPath); // the test machines have DejaVu (fonts-dejavu-core)
        var early = rasterised.Regular[3]!.Value; // 160 px, where raylib's power-of-two atlas is emptiest
        var codepoints = FontSet.CodepointsInUse();
        // The size and the codepoints must be those of the early font, because the glyphs are
        // compared below by index.
        var own = Raylib.LoadFontEx(rasterised.RegularPath!, 160, codepoints, codepoints.Length);
        var atlas = Raylib.LoadImageFromTexture(own.Texture);
        try
        {
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, atlas.Format);
            Assert.Equal(own.GlyphCount, early.Font.GlyphCount);
            Assert.Equal(own.GlyphPadding, early.Font.GlyphPadding);
            // Two bytes a texel: grey, then alpha.
            var theirs = new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2);
            var (width, height) = (early.Levels.Width, early.Levels.Height);
            // One byte a texel, and just the first level: the smaller levels are left out of this
            // span.
            var ours = new ReadOnlySpan<byte>(early.Levels.Data, width * height);
            int pad = early.Font.GlyphPadding;
            var placed = new List<Rectangle>();
            for (int i = 0; i < own.GlyphCount; i++)
            {
                var (a, b) = (own.Glyphs[i], early.Font.Glyphs[i]);
                Assert.Equal((a.Value, a.OffsetX, a.OffsetY, a.AdvanceX), (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX));
                var (ra, rb) = (own.Recs[i], early.Font.Recs[i]);
                Assert.Equal((ra.Width, ra.Height), (rb.Width, rb.Height));
                // the glyph with its padding lies inside the atlas and clear of every glyph before it
                var padded = new Rectangle(rb.X - pad, rb.Y - pad, rb.Width + 2 * pad, rb.Height + 2 * pad);
                Assert.True(padded.X >= 0 && padded.Y >= 0 && padded.X + padded.Width <= width && padded.Y + padded.Height <= height,
                    $"glyph {a.Value} with its padding leaves the atlas");
                foreach (var other in placed)
                    Assert.False(Overlap(padded, other), $"glyph {a.Value} or its padding overlaps another glyph");
                // The rectangle is kept without its padding, so two neighbours may share padding;
                // the check fails once the padding of one reaches the texels of another.
                placed.Add(rb);
                // raylib's atlas is white with the coverage as alpha; ours holds the coverage alone
                for (int y = 0; y < (int)ra.Height; y++)
                for (int x = 0; x < (int)ra.Width; x++)
                {
                    // In an atlas 512 wide, a glyph at (10, 3) has its texel x = 2, y = 1 at ((3 +
                    // 1) * 512 + 12) * 2 = 4120: grey there, alpha at 4121.
                    int at = (((int)ra.Y + y) * atlas.Width + (int)ra.X + x) * 2;
                    Assert.True(theirs[at] == 255 && theirs[at + 1] == ours[((int)rb.Y + y) * width + (int)rb.X + x],
                        $"glyph {a.Value} differs at {x},{y}");
                }
            }
            // at most two thirds of raylib's texels
            Assert.True((long)width * height * 3 <= (long)atlas.Width * atlas.Height * 2,
                $"the atlas is {width}x{height}, raylib's {atlas.Width}x{atlas.Height}");
            Assert.Equal(MipLevels.Count(width, height), early.Levels.Levels);
        }
        finally
        {
            Raylib.UnloadImage(atlas);
            Raylib.UnloadFont(own);
            // Every size that was rasterised is released, not just the one compared; an entry may
            // be null and is passed over.
            foreach (var size in rasterised.Regular.Concat(rasterised.Bold))
            {
                if (size is not { } m) continue;
                // The atlas pixels belong to Levels, the glyph and rectangle arrays to the font,
                // so both have to be released.
                m.Levels.Dispose();
                Raylib.UnloadFont(m.Font);
            }
        }
    }

    [Fact]
    public void A_font_set_started_early_uploads_every_size_with_its_whole_mipmap_chain()
    {
        Assert.True(window.Opened, window.Error);
        FontSet.StartEarly();
        using var fonts = new FontSet();
        foreach (var size in new[] { 24f, 48f, 96f, 160f })
        foreach (var bold in new[] { false, true })
        {
            var font = fonts.For(size, bold);
            // Raylib's default texture here would mean that the size has no atlas of its own.
            Assert.NotEqual(Raylib.GetFontDefault().Texture.Id, font.Texture.Id);
            Assert.Equal(MipLevels.Count(font.Texture.Width, font.Texture.Height), font.Texture.Mipmaps);
        }
        Assert.True(fonts.Measure("Hollow House", 48, bold: false).X > fonts.Measure("Hollow", 48, bold: false).X);
    }

    [Fact]
    public void An_atlas_goes_to_the_gpu_with_its_first_text_and_one_never_drawn_with_is_let_go_and_made_again_the_same()
    {
        Assert.True(window.Opened, window.Error);
        FontSet.StartEarly();
        using var fonts = new FontSet();
        // Eight is four sizes in regular and bold: all wait in memory and none is uploaded by the
        // constructor.
        Assert.Equal((0, 8), (fonts.OnGpu, fonts.WaitingCount));
        var wide = fonts.Measure("Hollow House", 160, bold: true);
        Assert.True(wide.X > 0 && fonts.OnGpu == 0, "measuring needs the glyphs only");
        // These are more frames than the wait allows, so the eight still there afterwards show
        // that the wait does not run before the first text.
        for (int i = 0; i < FontSet.WaitFrames + 2; i++) fonts.NextFrame(); // a screen without text lets nothing go
        Assert.Equal(8, fonts.WaitingCount);

        fonts.For(24, bold: false); // the first text
        Assert.Equal((1, 7), (fonts.OnGpu, fonts.WaitingCount));
        // The first text has started the wait; once it is over the seven unused atlases are gone
        // and the used one stays.
        for (int i = 0; i < FontSet.WaitFrames; i++) fonts.NextFrame();
        Assert.Equal((1, 0), (fonts.OnGpu, fonts.WaitingCount));

        var again = fonts.For(160, bold: true); // a later screen's title
        Assert.Equal(2, fonts.OnGpu);
        // The width measured before the atlas was let go must come out again from the one made
        // later, or laid-out text would shift.
        Assert.Equal(wide, fonts.Measure("Hollow House", 160, bold: true));
        // A separate rasterising gives the reference; index 3 is the 160 px size asked for above.
        var made = FontSet.Rasterise().Bold[3]!.Value;
        try
        {
            Assert.Equal((made.Levels.Width, made.Levels.Height, made.Levels.Levels), (again.Texture.Width, again.Texture.Height, again.Texture.Mipmaps));
            var back = Raylib.LoadImageFromTexture(again.Texture);
            try
            {
                // One byte a texel, so n bytes cover the first level; the smaller ones are
                // compared by size and count alone.
                int n = made.Levels.Width * made.Levels.Height;
                Assert.True(new ReadOnlySpan<byte>(back.Data, n).SequenceEqual(new ReadOnlySpan<byte>(made.Levels.Data, n)), "the atlas made again differs");
            }
            finally
            {
                Raylib.UnloadImage(back);
            }
        }
        finally
        {
            made.Levels.Dispose();
            Raylib.UnloadFont(made.Font);
        }
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: with one from x =
    /// 0 to 10 and the other starting at 10, 10 &lt; 10 is false.
    /// </summary>
    private static bool Overlap(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
