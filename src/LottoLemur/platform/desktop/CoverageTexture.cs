using System.Runtime.InteropServices;
using Raylib_cs;

namespace LottoLemur.Platform.Desktop;

/// <summary>
/// A white picture whose only varying channel is its alpha (a font's atlas) kept as one byte a pixel instead of two:
/// a single-channel texture the sampler reads as white with that channel for alpha. Drawn, it gives the same
/// colours as the two-channel picture it stands for.
/// </summary>
internal static unsafe class CoverageTexture
{
    private const string Gl = "libGL.so.1";
    private const uint Texture2D = 0x0DE1;
    private const uint SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45;
    private const int One = 1, Red = 0x1903;

    [DllImport(Gl)] private static extern void glBindTexture(uint target, uint texture);
    [DllImport(Gl)] private static extern void glTexParameteri(uint target, uint name, int value);

    /// <summary>The alpha bytes of gray-and-alpha pixels, or null when a gray byte is not white (the picture is not plain coverage).</summary>
    public static byte[]? AlphaOfWhite(ReadOnlySpan<byte> grayAlpha)
    {
        var alpha = new byte[grayAlpha.Length / 2];
        for (int i = 0; i < alpha.Length; i++)
        {
            if (grayAlpha[2 * i] != 255) return null;
            alpha[i] = grayAlpha[2 * i + 1];
        }
        return alpha;
    }

    /// <summary>Uploads alpha levels (the largest first, one after the other); 0 where the driver's calls cannot be had.</summary>
    public static uint Load(byte[] alphaLevels, int width, int height, int levelCount)
    {
        uint id;
        fixed (byte* p = alphaLevels) id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedGrayscale, levelCount);
        if (id == 0) return 0;
        try
        {
            glBindTexture(Texture2D, id);
            glTexParameteri(Texture2D, SwizzleR, One);
            glTexParameteri(Texture2D, SwizzleG, One);
            glTexParameteri(Texture2D, SwizzleB, One);
            glTexParameteri(Texture2D, SwizzleA, Red);
            glBindTexture(Texture2D, 0);
            return id;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Rlgl.UnloadTexture(id);
            return 0;
        }
    }
}
