using Raylib_cs;

namespace LottoLemur.Platform.Desktop;

/// <summary>
/// A font's glyphs rasterised and packed into their atlas on a worker thread — all that loading a font does but
/// the texture upload — so that the window opens meanwhile. The upload is left for the window's own thread.
/// </summary>
public sealed unsafe class FontRaster
{
    // The spacing around each glyph in the atlas that loading a font whole uses.
    private const int GlyphPadding = 4;

    private Font _font;
    private Image _atlas;

    private FontRaster(Font font, Image atlas)
    {
        _font = font;
        _atlas = atlas;
    }

    /// <summary>Starts rasterising a TrueType file; null in the end when it cannot be read or has no glyphs.</summary>
    public static Task<FontRaster?> Start(string path, int size, int[] codepoints) => Task.Run(() => Rasterise(path, size, codepoints));

    private static FontRaster? Rasterise(string path, int size, int[] codepoints)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var font = new Font { BaseSize = size, GlyphCount = codepoints.Length };
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
            font.Glyphs = Raylib.LoadFontData(bytes, data.Length, size, points, codepoints.Length, FontType.Default);
        if (font.Glyphs == null) return null;
        font.GlyphPadding = GlyphPadding;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, size, GlyphPadding, 0);
        font.Recs = recs;
        // Each glyph's own picture becomes its part of the atlas, as a font loaded whole keeps it.
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        return new FontRaster(font, atlas);
    }

    /// <summary>The glyphs and their rectangles in the atlas, before the upload (for checks).</summary>
    internal Font Rasterised => _font;

    /// <summary>Uploads the atlas (on the window's thread, once) and gives the font, as loading it whole would have.</summary>
    public Font Upload()
    {
        _font.Texture = Raylib.LoadTextureFromImage(_atlas);
        Raylib.UnloadImage(_atlas);
        _atlas = default;
        return _font;
    }
}
