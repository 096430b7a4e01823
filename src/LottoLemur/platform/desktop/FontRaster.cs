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
    // The atlas and its smaller levels, one after the other, ready to upload.
    private readonly byte[] _levels;
    private readonly int _levelCount;
    private readonly int _width, _height;
    private readonly PixelFormat _format;
    // The levels' alpha alone, where the atlas is white throughout (as a font's is): half the texture memory.
    private readonly byte[]? _coverage;

    private FontRaster(Font font, Image atlas, byte[] levels, int levelCount)
    {
        _font = font;
        _levels = levels;
        _coverage = atlas.Format == PixelFormat.UncompressedGrayAlpha ? CoverageTexture.AlphaOfWhite(levels) : null;
        _levelCount = levelCount;
        (_width, _height, _format) = (atlas.Width, atlas.Height, atlas.Format);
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
        // The glyphs' own pictures are in the atlas now; drawing and measuring read the atlas and the rectangles.
        ReleaseGlyphPictures(font);
        int atlasBytes = Raylib.GetPixelDataSize(atlas.Width, atlas.Height, atlas.Format);
        int channels = atlasBytes / (atlas.Width * atlas.Height);
        var levels = Mipmaps(new ReadOnlySpan<byte>(atlas.Data, atlasBytes), atlas.Width, atlas.Height, channels, out int count);
        var raster = new FontRaster(font, atlas, levels, count);
        // The levels hold the atlas itself.
        Raylib.UnloadImage(atlas);
        return raster;
    }

    /// <summary>
    /// The atlas and every smaller level down to one pixel, one after the other: each level half the one before
    /// (rounded down, at least 1), each pixel the two-by-two block under it filtered as the driver's smooth
    /// sampling does (each row's pair averaged, then the two rows, each step rounded half up), so the levels of an
    /// atlas (whose sides are powers of two) are the driver's own to the byte. Made here, on the worker: the driver
    /// makes them by drawing, and its first drawing costs the window's thread the compiling of its shaders.
    /// </summary>
    internal static byte[] Mipmaps(ReadOnlySpan<byte> top, int width, int height, int channels, out int levels)
    {
        levels = 1;
        long total = (long)width * height * channels;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * channels;
        }
        var all = new byte[total];
        top.CopyTo(all);
        int from = 0, fw = width, fh = height;
        int to = width * height * channels;
        for (int level = 1; level < levels; level++)
        {
            int tw = Math.Max(1, fw / 2), th = Math.Max(1, fh / 2);
            for (int y = 0; y < th; y++)
            {
                // A side of one pixel has nothing to pair with: it is averaged with itself.
                int y0 = Math.Min(2 * y, fh - 1), y1 = Math.Min(2 * y + 1, fh - 1);
                for (int x = 0; x < tw; x++)
                {
                    int x0 = Math.Min(2 * x, fw - 1), x1 = Math.Min(2 * x + 1, fw - 1);
                    for (int c = 0; c < channels; c++)
                    {
                        int upper = (all[from + (y0 * fw + x0) * channels + c] + all[from + (y0 * fw + x1) * channels + c] + 1) >> 1;
                        int lower = (all[from + (y1 * fw + x0) * channels + c] + all[from + (y1 * fw + x1) * channels + c] + 1) >> 1;
                        all[to + (y * tw + x) * channels + c] = (byte)((upper + lower + 1) >> 1);
                    }
                }
            }
            from = to;
            to += tw * th * channels;
            fw = tw;
            fh = th;
        }
        return all;
    }

    /// <summary>
    /// Lets go of each glyph's own picture, which a font loaded whole keeps beside its atlas: a second copy of the
    /// atlas in pieces, in the C heap, that drawing and measuring never read.
    /// </summary>
    public static void ReleaseGlyphPictures(Font font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    /// <summary>The atlas's own pixels (its first level), as packed.</summary>
    internal ReadOnlySpan<byte> AtlasPixels => _levels.AsSpan(0, Raylib.GetPixelDataSize(_width, _height, _format));

    /// <summary>The atlas's pixel format.</summary>
    internal PixelFormat AtlasFormat => _format;

    /// <summary>Levels of the atlas made ahead, the atlas included.</summary>
    internal int MipmapLevels => _levelCount;

    /// <summary>The atlas's size in pixels.</summary>
    internal (int Width, int Height) AtlasSize => (_width, _height);

    /// <summary>The glyphs and their rectangles in the atlas, before the upload (for checks).</summary>
    internal Font Rasterised => _font;

    /// <summary>Uploads the atlas with its levels (on the window's thread, once) and gives the font, as loading it whole and making its mipmaps would have.</summary>
    public Font Upload()
    {
        if (_coverage != null && CoverageTexture.Load(_coverage, _width, _height, _levelCount) is var coverage and not 0)
        {
            _font.Texture = new Texture2D { Id = coverage, Width = _width, Height = _height, Mipmaps = _levelCount, Format = PixelFormat.UncompressedGrayscale };
            return _font;
        }
        uint id;
        fixed (byte* levels = _levels) id = Rlgl.LoadTexture(levels, _width, _height, _format, _levelCount);
        _font.Texture = new Texture2D { Id = id, Width = _width, Height = _height, Mipmaps = _levelCount, Format = _format };
        return _font;
    }
}
