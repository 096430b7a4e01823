using System.Text.Json;
using LottoLemur.Platform.Web;
using SkiaSharp;

namespace LottoLemur.Tests.Platform.Web;

public sealed class FrameDecoderTests
{
    private static byte[] Jpeg(int width, int height, SKColor color)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(color);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }

    private static JsonElement Message(byte[] jpeg) =>
        JsonDocument.Parse("{\"data\":\"" + Convert.ToBase64String(jpeg) + "\",\"sessionId\":1}").RootElement.GetProperty("data");

    [Fact]
    public void A_streamed_frame_decodes_from_the_message_into_rgba_and_its_buffer_is_reused_after_release()
    {
        var decoder = new FrameDecoder();
        var jpeg = Jpeg(64, 32, new SKColor(200, 30, 40));
        var (buffer, length) = FrameDecoder.Base64(Message(jpeg))!.Value;
        Assert.Equal(jpeg, buffer[..length]);

        var first = decoder.Decode(buffer.AsSpan(0, length), 1, out var problem)!;
        Assert.Null(problem);
        Assert.Equal((64, 32, 64 * 32 * 4), (first.Width, first.Height, first.Rgba.Length));
        Assert.InRange(first.Rgba[0], 190, 210);
        Assert.InRange(first.Rgba[1], 20, 40);
        Assert.Equal(255, first.Rgba[3]);

        first.Release();
        first.Release(); // a second release must not put the buffer in the pool twice
        Assert.Equal(1, decoder.PooledPictures);
        var second = decoder.Decode(buffer.AsSpan(0, length), 2, out _)!;
        Assert.Same(first.Rgba, second.Rgba);
        Assert.Equal(0, decoder.PooledPictures);
    }

    [Fact]
    public void A_resized_view_gets_new_buffers_and_bytes_that_are_no_picture_give_none()
    {
        var decoder = new FrameDecoder();
        var small = decoder.Decode(Jpeg(16, 16, SKColors.White), 1, out _)!;
        small.Release();
        var big = decoder.Decode(Jpeg(32, 16, SKColors.White), 2, out _)!;
        Assert.Equal(32 * 16 * 4, big.Rgba.Length);
        Assert.NotSame(small.Rgba, big.Rgba);

        Assert.Null(decoder.Decode(new byte[] { 1, 2, 3, 4 }, 3, out var problem));
        Assert.NotNull(problem);
        Assert.Null(FrameDecoder.Base64(JsonDocument.Parse("\"not base64!\"").RootElement));
    }
}
