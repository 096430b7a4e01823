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
                Assert.Equal((a.Image.Width, a.Image.Height, a.Image.Format), (b.Image.Width, b.Image.Height, b.Image.Format));
                int bytes = Raylib.GetPixelDataSize(a.Image.Width, a.Image.Height, a.Image.Format);
                Assert.True(new ReadOnlySpan<byte>(a.Image.Data, bytes).SequenceEqual(new ReadOnlySpan<byte>(b.Image.Data, bytes)),
                    $"glyph {a.Value} differs");
            }
        }
        finally
        {
            Raylib.UnloadFontData(whole.Glyphs, whole.GlyphCount);
            Raylib.MemFree(whole.Recs);
        }
    }
}
