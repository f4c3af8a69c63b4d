using HollowHouse.Desktop.Rendering;
using Raylib_cs;

namespace HollowHouse.Desktop.Tests.Rendering;

/// <summary>The UI font rasterised off the window's thread is the font raylib's own loading makes.</summary>
[Collection("Raylib window")]
public unsafe class FontSetTests(RaylibWindowFixture window)
{
    [Fact]
    public void The_font_rasterised_early_matches_raylibs_own_glyph_for_glyph_and_texel_for_texel()
    {
        Assert.True(window.Opened, window.Error);
        // on a thread of its own, as at start-up: the window's thread keeps the GL context
        FontSet.Rasterised? made = null;
        var worker = new Thread(() => made = FontSet.Rasterise());
        worker.Start();
        worker.Join();
        var rasterised = made!;
        Assert.NotNull(rasterised.RegularPath); // the test machines have DejaVu (fonts-dejavu-core)
        var early = rasterised.Regular[1]!.Value; // 48 px
        var codepoints = FontSet.CodepointsInUse();
        var own = Raylib.LoadFontEx(rasterised.RegularPath!, 48, codepoints, codepoints.Length);
        try
        {
            Assert.Equal(own.GlyphCount, early.Font.GlyphCount);
            Assert.Equal(own.GlyphPadding, early.Font.GlyphPadding);
            for (int i = 0; i < own.GlyphCount; i++)
            {
                var (a, b) = (own.Glyphs[i], early.Font.Glyphs[i]);
                Assert.Equal((a.Value, a.OffsetX, a.OffsetY, a.AdvanceX), (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX));
                Assert.Equal(own.Recs[i], early.Font.Recs[i]);
            }
            Assert.Equal((own.Texture.Width, own.Texture.Height), (early.Width, early.Height));
            var atlas = Raylib.LoadImageFromTexture(own.Texture);
            try
            {
                Assert.Equal(PixelFormat.UncompressedGrayAlpha, atlas.Format);
                var theirs = new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2);
                Assert.True(theirs.SequenceEqual(early.Levels.AsSpan(0, theirs.Length)), "the atlas texels differ");
            }
            finally
            {
                Raylib.UnloadImage(atlas);
            }
            Assert.Equal(MipLevels.Count(early.Width, early.Height), early.LevelCount);
        }
        finally
        {
            Raylib.UnloadFont(own);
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
            Assert.NotEqual(Raylib.GetFontDefault().Texture.Id, font.Texture.Id);
            Assert.Equal(MipLevels.Count(font.Texture.Width, font.Texture.Height), font.Texture.Mipmaps);
        }
        Assert.True(fonts.Measure("Hollow House", 48, bold: false).X > fonts.Measure("Hollow", 48, bold: false).X);
    }
}
