using LottoLemur.Platform.Desktop;
using Raylib_cs;

namespace LottoLemur.Tests.Platform.Desktop;

/// <summary>The fonts rasterised ahead, while the window opens, are the fonts a whole load gives: same glyphs, places and pixels.</summary>
public sealed unsafe class FontRasterTests
{
    [Theory]
    [InlineData("fonts/Lato-Bold.ttf")]
    [InlineData("fonts/Lato-Black.ttf")]
    public void A_font_rasterised_ahead_has_the_glyphs_rectangles_and_pixels_of_one_loaded_whole(string asset)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", asset);
        var codepoints = RaylibRenderer.FontCodepoints();
        var ahead = FontRaster.Start(path, RaylibRenderer.FontBaseSize, codepoints).GetAwaiter().GetResult();
        Assert.NotNull(ahead);
        var mine = ahead.Rasterised;
        // Without a window a whole load rasterises and packs the same way and only leaves out the upload.
        var whole = Raylib.LoadFontEx(path, RaylibRenderer.FontBaseSize, codepoints, codepoints.Length);
        try
        {
            Assert.Equal(whole.BaseSize, mine.BaseSize);
            Assert.Equal(whole.GlyphCount, mine.GlyphCount);
            Assert.Equal(whole.GlyphPadding, mine.GlyphPadding);
            for (int i = 0; i < whole.GlyphCount; i++)
            {
                GlyphInfo a = whole.Glyphs[i], b = mine.Glyphs[i];
                Assert.Equal((a.Value, a.OffsetX, a.OffsetY, a.AdvanceX), (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX));
                Assert.Equal(whole.Recs[i], mine.Recs[i]);
                // A whole load keeps each glyph's picture cut from its atlas; the atlas made ahead holds the same pixels there.
                Assert.Equal(a.Image.Format, ahead.AtlasFormat);
                Assert.True(b.Image.Data == null, $"glyph {a.Value} keeps its own picture");
                int pixel = Raylib.GetPixelDataSize(1, 1, a.Image.Format), row = a.Image.Width * pixel;
                var rec = mine.Recs[i];
                for (int y = 0; y < a.Image.Height; y++)
                {
                    var expected = new ReadOnlySpan<byte>((byte*)a.Image.Data + y * row, row);
                    var actual = ahead.AtlasPixels.Slice((((int)rec.Y + y) * ahead.AtlasSize.Width + (int)rec.X) * pixel, row);
                    Assert.True(expected.SequenceEqual(actual), $"glyph {a.Value} differs in row {y}");
                }
            }
        }
        finally
        {
            Raylib.UnloadFontData(whole.Glyphs, whole.GlyphCount);
            Raylib.MemFree(whole.Recs);
        }
    }

    [Theory]
    [InlineData(1024, 1024, 11)]
    [InlineData(8, 2, 4)]
    [InlineData(4, 1, 3)]
    [InlineData(1, 1, 1)]
    public void The_levels_halve_down_to_one_pixel(int width, int height, int levels)
    {
        var all = FontRaster.Mipmaps(new byte[width * height * 2], width, height, 2, out int count);
        Assert.Equal(levels, count);
        long bytes = 0;
        for (int l = 0, w = width, h = height; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) bytes += w * h * 2;
        Assert.Equal(bytes, all.Length);
    }

    // Each row's pair is averaged first, then the two rows, each step rounding half up, as the driver's smooth
    // sampling does; a plain mean of the four (rounded once) gives 0, 1 and 1 for the first three.
    [Theory]
    [InlineData(1, 0, 0, 0, 1)]
    [InlineData(3, 0, 0, 0, 1)]
    [InlineData(2, 1, 1, 0, 2)]
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(255, 255, 255, 254, 255)]
    public void A_pixel_of_the_next_level_filters_the_block_under_it_as_the_driver_does(byte a, byte b, byte c, byte d, byte expected)
    {
        var all = FontRaster.Mipmaps(new byte[] { a, 9, b, 9, c, 9, d, 9 }, 2, 2, 2, out _);
        Assert.Equal(new byte[] { expected, 9 }, all[8..]);
    }

    [Fact]
    public void A_font_rasterised_ahead_brings_every_level_of_its_atlas()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "fonts/Lato-Bold.ttf");
        var ahead = FontRaster.Start(path, RaylibRenderer.FontBaseSize, RaylibRenderer.FontCodepoints()).GetAwaiter().GetResult();
        Assert.NotNull(ahead);
        var (width, height) = ahead.AtlasSize;
        Assert.Equal(1 + (int)Math.Log2(Math.Max(width, height)), ahead.MipmapLevels);
    }
}
