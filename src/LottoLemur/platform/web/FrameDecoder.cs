using System.Buffers;
using System.Buffers.Text;
using System.Runtime.InteropServices;
using System.Text.Json;
using LottoLemur.Platform.Engine;
using SkiaSharp;

namespace LottoLemur.Platform.Web;

/// <summary>
/// Turns the browser's JPEG frames into RGBA pictures without garbage: the base64 text is decoded
/// straight from the protocol message into a pooled buffer, the JPEG into a pooled picture buffer (by
/// the native decoder), and the picture goes back to the pool once the window has uploaded it.
/// </summary>
public sealed class FrameDecoder
{
    private readonly FrameBufferPool _pictures = new();

    /// <summary>Pictures the pool holds for reuse (for tests).</summary>
    public int PooledPictures => _pictures.Free;

    /// <summary>
    /// The JPEG bytes of a protocol string holding base64, in a buffer rented from the shared pool (give it
    /// back with <see cref="ArrayPool{T}.Return"/>); null when the text is not base64.
    /// </summary>
    public static (byte[] Buffer, int Length)? Base64(JsonElement text)
    {
        if (text.ValueKind != JsonValueKind.String) return null;
        var raw = JsonMarshal.GetRawUtf8Value(text);
        if (raw.Length >= 2 && raw[0] == '"' && raw[^1] == '"') raw = raw[1..^1];
        if (raw.IndexOf((byte)'\\') >= 0)
        {
            // Escaped characters are not base64's own: take the slow way (it allocates).
            var bytes = text.TryGetBytesFromBase64(out var b) ? b : null;
            if (bytes == null) return null;
            var copy = ArrayPool<byte>.Shared.Rent(bytes.Length);
            bytes.CopyTo(copy, 0);
            return (copy, bytes.Length);
        }
        var buffer = ArrayPool<byte>.Shared.Rent(System.Buffers.Text.Base64.GetMaxDecodedFromUtf8Length(raw.Length));
        if (System.Buffers.Text.Base64.DecodeFromUtf8(raw, buffer, out _, out var written) != OperationStatus.Done)
        {
            ArrayPool<byte>.Shared.Return(buffer);
            return null;
        }
        return (buffer, written);
    }

    /// <summary>A picture decoded into a pooled buffer; null (with the reason) when the bytes are not a picture.</summary>
    public unsafe WebViewFrame? Decode(ReadOnlySpan<byte> jpeg, long sequence, out string? problem)
    {
        problem = null;
        SKData data;
        fixed (byte* p = jpeg) data = SKData.CreateCopy((IntPtr)p, jpeg.Length);
        using (data)
        using (var codec = SKCodec.Create(data))
        {
            if (codec == null)
            {
                problem = "not a picture";
                return null;
            }
            var size = codec.Info.Size;
            var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Opaque);
            var buffer = _pictures.Rent(info.BytesSize);
            SKCodecResult result;
            fixed (byte* dst = buffer) result = codec.GetPixels(info, (IntPtr)dst);
            if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
            {
                _pictures.Return(buffer);
                problem = "the picture could not be decoded (" + result + ")";
                return null;
            }
            return new WebViewFrame(size.Width, size.Height, buffer, sequence, _pictures.Return);
        }
    }
}

/// <summary>Picture buffers of one size, reused: a web view streams pictures of the same size frame after frame.</summary>
public sealed class FrameBufferPool
{
    private const int Keep = 4;
    private readonly object _gate = new();
    private readonly Stack<byte[]> _free = new();
    private int _size = -1;

    public int Free
    {
        get { lock (_gate) return _free.Count; }
    }

    public byte[] Rent(int size)
    {
        lock (_gate)
        {
            if (size != _size)
            {
                // The view was resized: the old buffers fit no more.
                _free.Clear();
                _size = size;
            }
            if (_free.Count > 0) return _free.Pop();
        }
        return new byte[size];
    }

    public void Return(byte[] buffer)
    {
        lock (_gate)
        {
            if (buffer.Length == _size && _free.Count < Keep) _free.Push(buffer);
        }
    }
}
