using System.Collections.Concurrent;
using LottoLemur.Platform.Engine;
using Raylib_cs;

namespace LottoLemur.Platform.Desktop;

/// <summary>
/// Decodes packaged pictures (PNG, JPEG) into RGBA pixels in native memory, on worker threads when asked ahead
/// (the pictures of the next screens, while the window opens and the loading requests run), so a frame only
/// uploads them. The pixels go as soon as they are a texture: no copy of a picture is kept on this side.
/// </summary>
public sealed unsafe class PictureDecoder : IDisposable
{
    private readonly IStorage _storage;
    private readonly ConcurrentDictionary<string, Task<DecodedPicture?>> _ahead = new(StringComparer.Ordinal);

    /// <summary>Pictures decoded ahead at once at most.</summary>
    public const int AheadAtOnce = 3;

    // A few at a time: the thread pool they share starts the web service and answers the first requests meanwhile,
    // and fifty decodes queued before its work would hold that up.
    private readonly TaskFactory _aheadWork =
        new(new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, AheadAtOnce).ConcurrentScheduler);

    public PictureDecoder(IStorage storage)
    {
        _storage = storage;
        // It may decode before the window opens (and sets the same level): Raylib's notes of every picture stay quiet.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    /// <summary>Starts decoding these pictures in the background (identifiers as the layouts name them).</summary>
    public void DecodeAhead(IEnumerable<string> pictureIds)
    {
        foreach (var id in pictureIds) DecodeAhead(id);
    }

    /// <summary>Starts decoding a picture in the background, unless that is under way or done and not taken yet.</summary>
    public void DecodeAhead(string pictureId)
    {
        // Asked again frame after frame while a picture stays near the screen: a look-up, nothing made.
        if (_ahead.ContainsKey(pictureId)) return;
        _ahead.GetOrAdd(pictureId, key => _aheadWork.StartNew(() => Decode(key)));
    }

    /// <summary>Every picture in a folder of the assets, ahead.</summary>
    public void DecodeFolderAhead(string folder)
    {
        var full = Path.Combine(_storage.AssetsPath, folder);
        if (!Directory.Exists(full)) return;
        var ids = new List<string>();
        foreach (var file in Directory.EnumerateFiles(full))
        {
            var ext = Path.GetExtension(file);
            if (!ext.Equals(".png", StringComparison.OrdinalIgnoreCase) && !ext.Equals(".jpg", StringComparison.OrdinalIgnoreCase)) continue;
            var relative = Path.GetRelativePath(_storage.AssetsPath, file).Replace('\\', '/');
            ids.Add(relative[..^ext.Length]);
        }
        DecodeAhead(ids);
    }

    /// <summary>A picture's pixels: the one decoded ahead (waited for if still under way), or decoded now. Null when there is none.</summary>
    public DecodedPicture? Take(string pictureId)
    {
        if (_ahead.TryRemove(pictureId, out var ahead)) return ahead.GetAwaiter().GetResult();
        return Decode(pictureId);
    }

    /// <summary>Lets go of what was decoded ahead and not asked for.</summary>
    public void DropUnused()
    {
        foreach (var key in _ahead.Keys)
        {
            if (!_ahead.TryRemove(key, out var task)) continue;
            _ = task.ContinueWith(t => t.Result?.Dispose(), TaskScheduler.Default);
        }
    }

    private DecodedPicture? Decode(string id)
    {
        foreach (var candidate in Candidates(id))
        {
            if (!_storage.AssetExists(candidate)) continue;
            byte[] bytes;
            try { bytes = _storage.ReadAssetBytes(candidate); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            if (DecodeBytes(bytes) is { } picture) return picture;
        }
        return null;
    }

    private static readonly byte[] Png = System.Text.Encoding.ASCII.GetBytes(".png\0");
    private static readonly byte[] Jpeg = System.Text.Encoding.ASCII.GetBytes(".jpg\0");

    /// <summary>PNG or JPEG bytes as RGBA pixels (told apart by their signature); null when they are neither.</summary>
    public static DecodedPicture? DecodeBytes(byte[] bytes)
    {
        byte[]? kind = bytes.Length >= 8 && bytes[0] == 0x89 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G' ? Png
            : bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF ? Jpeg : null;
        if (kind == null) return null;
        Image image;
        fixed (byte* data = bytes)
        fixed (byte* ext = kind)
            image = Raylib.LoadImageFromMemory((sbyte*)ext, data, bytes.Length);
        if (image.Data == null) return null;
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return new DecodedPicture(image);
    }

    private static IEnumerable<string> Candidates(string id)
    {
        if (Path.HasExtension(id)) { yield return id; yield break; }
        yield return id + ".png";
        yield return id + ".jpg";
    }

    public void Dispose() => DropUnused();
}

/// <summary>Decoded RGBA pixels in native memory, freed once uploaded.</summary>
public sealed unsafe class DecodedPicture : IDisposable
{
    private Image _image;

    internal DecodedPicture(Image image) => _image = image;

    public Image Image => _image;
    public int Width => _image.Width;
    public int Height => _image.Height;
    public ReadOnlySpan<byte> Pixels => _image.Data == null ? default : new ReadOnlySpan<byte>(_image.Data, _image.Width * _image.Height * 4);

    public void Dispose()
    {
        if (_image.Data == null) return;
        Raylib.UnloadImage(_image);
        _image = default;
    }
}
