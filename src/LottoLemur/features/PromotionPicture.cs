using LottoLemur.Platform.Engine;
using StbImageSharp;

namespace LottoLemur.Features;

/// <summary>
/// A promotion's picture is outside input: it is fetched only from an http(s) address within the picture limits
/// (size and time), refused beyond a picture size, and decoded into an opaque RGB picture (no transparency) with
/// its own width and height.
/// </summary>
public static class PromotionPicture
{
    /// <summary>What the transfer may take: the limits of every picture the client fetches.</summary>
    public static RequestLimits Limits => RequestLimits.Picture;

    /// <summary>Wider or taller pictures are not decoded.</summary>
    public const int MaxSide = 2048;

    public static bool IsAllowedAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>Why a fetched picture cannot be shown, or null when it can (the transfer has kept to its limits).</summary>
    public static string? Refusal(WebRequest www)
    {
        if (www.Failed) return www.Error;
        if (www.Bytes.Length == 0) return "the answer is empty";
        return null;
    }

    /// <summary>The picture as a texture, or null (with the reason) when it is no picture this client shows.</summary>
    public static ITexture? Decode(IRenderer renderer, byte[] bytes, out string? problem)
    {
        var (pixels, refusal) = Pixels(bytes);
        problem = refusal;
        return pixels == null ? null : renderer.CreateTexture(pixels.Width, pixels.Height, pixels.Rgba);
    }

    /// <summary>
    /// The picture's pixels, decoded where <paramref name="workers"/> run (null: at once, here); a task yields the
    /// wait until they are there, and the texture is made on the frame's thread.
    /// </summary>
    public static Task<(PicturePixels? Pixels, string? Problem)> PixelsOn(TaskScheduler? workers, byte[] bytes) =>
        PictureWork.Run(workers, () => Pixels(bytes));

    private static (PicturePixels? Pixels, string? Problem) Pixels(byte[] bytes)
    {
        string? problem = null;
        try
        {
            using (var header = new MemoryStream(bytes, writable: false))
            {
                var info = ImageInfo.FromStream(header);
                if (info is not { } i) return (null, "not a picture");
                if (i.Width <= 0 || i.Height <= 0 || i.Width > MaxSide || i.Height > MaxSide)
                    return (null, $"a picture of {i.Width}×{i.Height} is not shown");
            }
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlue);
            return (new PicturePixels(image.Width, image.Height, Opaque(image.Data, image.Width * image.Height)), problem);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return (null, "not decoded (" + e.GetType().Name + ")");
        }
    }

    /// <summary>RGB pixels as RGBA with every alpha 255.</summary>
    private static byte[] Opaque(byte[] rgb, int pixels)
    {
        var rgba = new byte[pixels * 4];
        for (int p = 0, i = 0, o = 0; p < pixels; p++, i += 3, o += 4)
        {
            rgba[o] = rgb[i];
            rgba[o + 1] = rgb[i + 1];
            rgba[o + 2] = rgb[i + 2];
            rgba[o + 3] = 255;
        }
        return rgba;
    }
}
