using System.Numerics;
using System.Runtime.CompilerServices;
using LottoLemur.Platform.Engine;
using Raylib_cs;
using StbImageSharp;

namespace LottoLemur.Platform.Desktop;

/// <summary>
/// Draws the element tree with Raylib into the window: the 1280×720 design screen is scaled to
/// fit the window and centred, with bars on the sides that do not match its shape.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    /// <summary>Pixel size the fonts are rasterised at; text is drawn scaled from it.</summary>
    public const int FontBaseSize = 64;

    private readonly IStorage _storage;
    private readonly Dictionary<string, RaylibTexture?> _pictures = new();
    private readonly Dictionary<string, byte[]> _utf8 = new(ReferenceEqualityComparer.Instance as IEqualityComparer<string>);
    private readonly Stack<RectF> _clips = new();
    private Font _bold;
    private Font _black;
    private bool _fontsLoaded;

    private readonly Logger _log;

    public RaylibRenderer(IStorage storage, Logger log)
    {
        _storage = storage;
        _log = log;
    }

    public Letterbox Letterbox { get; private set; } = Letterbox.For(1280, 720);
    /// <summary>When set, the next frame is written to this PNG before it is shown.</summary>
    public string? ScreenshotPath { get; set; }
    public event Action<string, bool>? ScreenshotTaken;

    public sealed class RaylibTexture : ITexture
    {
        public Texture2D Texture;
        public int Width => Texture.Width;
        public int Height => Texture.Height;
    }

    /// <summary>Every letter of the seven languages: ASCII, Latin-1, Latin Extended-A and typographic marks.</summary>
    public static int[] FontCodepoints()
    {
        var points = new List<int>();
        for (int c = 32; c <= 126; c++) points.Add(c);
        for (int c = 160; c <= 383; c++) points.Add(c);
        points.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x2039, 0x203A });
        return points.ToArray();
    }

    public void LoadFonts()
    {
        var cps = FontCodepoints();
        _bold = LoadFont("fonts/Lato-Bold.ttf", cps);
        _black = LoadFont("fonts/Lato-Black.ttf", cps);
        _fontsLoaded = true;
    }

    private Font LoadFont(string asset, int[] codepoints)
    {
        var path = Path.Combine(_storage.AssetsPath, asset);
        var font = Raylib.LoadFontEx(path, FontBaseSize, codepoints, codepoints.Length);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    public ITexture? GetPicture(string pictureId)
    {
        if (_pictures.TryGetValue(pictureId, out var cached)) return cached;
        RaylibTexture? texture = null;
        foreach (var candidate in Candidates(pictureId))
        {
            if (!_storage.AssetExists(candidate)) continue;
            texture = Decode(_storage.ReadAssetBytes(candidate));
            if (texture != null) break;
        }
        if (texture == null) _log.Info($"picture not found: {pictureId}");
        _pictures[pictureId] = texture;
        return texture;
    }

    private static IEnumerable<string> Candidates(string id)
    {
        if (Path.HasExtension(id)) { yield return id; yield break; }
        yield return id + ".png";
        yield return id + ".jpg";
    }

    private RaylibTexture? Decode(byte[] bytes)
    {
        try
        {
            var img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return (RaylibTexture)CreateTexture(img.Width, img.Height, img.Data);
        }
        catch (Exception e)
        {
            _log.Error("picture could not be decoded", e);
            return null;
        }
    }

    public ITexture CreateTexture(int width, int height, byte[] rgba)
    {
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            return new RaylibTexture { Texture = tex };
        }
    }

    public void UpdateTexture(ITexture texture, byte[] rgba)
    {
        var t = (RaylibTexture)texture;
        fixed (byte* p = rgba) Raylib.UpdateTexture(t.Texture, p);
    }

    public void ReleaseTexture(ITexture texture)
    {
        if (texture is RaylibTexture t) Raylib.UnloadTexture(t.Texture);
    }

    public void BeginFrame(Color4 clear)
    {
        Letterbox = Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        var camera = new Camera2D { Offset = Letterbox.Offset, Target = Vector2.Zero, Rotation = 0, Zoom = Letterbox.Scale };
        Raylib.BeginMode2D(camera);
        // The design screen itself; outside it are the black bars.
        Raylib.DrawRectangle(0, 0, 1280, 720, ToColor(clear));
        _clips.Clear();
        PushClip(new RectF(0, 0, 1280, 720));
    }

    public void EndFrame()
    {
        PopClip();
        Raylib.EndMode2D();
        if (ScreenshotPath is { } path)
        {
            ScreenshotPath = null;
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            ScreenshotTaken?.Invoke(path, ok);
        }
        long before = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        LastPresentMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(before).TotalMilliseconds;
    }

    /// <summary>How long the last frame spent handing the picture to the display (the swap, and any frame-rate wait).</summary>
    public double LastPresentMilliseconds { get; private set; }

    public void DrawQuad(ITexture? texture, RectF source, Vector2 position, Vector2 size, Vector2 origin, float rotation, Color4 tint, float roundness)
    {
        var dest = new Rectangle(position.X, position.Y, size.X, size.Y);
        if (texture is RaylibTexture t)
        {
            Raylib.DrawTexturePro(t.Texture, new Rectangle(source.X, source.Y, source.Width, source.Height), dest, origin, rotation, ToColor(tint));
        }
        else if (roundness > 0 && rotation == 0)
        {
            Raylib.DrawRectangleRounded(new Rectangle(position.X - origin.X, position.Y - origin.Y, size.X, size.Y), roundness, 12, ToColor(tint));
        }
        else
        {
            Raylib.DrawRectanglePro(dest, origin, rotation, ToColor(tint));
        }
    }

    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color4 color)
    {
        // Raylib counts from the +x axis, clockwise on the y-down screen; ours from the top.
        int segments = Math.Clamp((int)((endAngle - startAngle) / 4f), 8, 96);
        Raylib.DrawRing(center, innerRadius, outerRadius, startAngle - 90f, endAngle - 90f, segments, ToColor(color));
    }

    public void DrawOutline(Vector2 position, Vector2 size, Vector2 origin, float roundness, float thickness, Color4 color)
    {
        var rect = new Rectangle(position.X - origin.X, position.Y - origin.Y, size.X, size.Y);
        if (roundness > 0) Raylib.DrawRectangleRoundedLines(rect, roundness, 12, ToColor(color));
        else Raylib.DrawRectangleLinesEx(rect, thickness, ToColor(color));
    }

    public void DrawText(string text, FontWeight weight, float fontSize, Vector2 position, Vector2 origin, float rotation, Color4 color)
    {
        if (!_fontsLoaded) return;
        var font = weight == FontWeight.Black ? _black : _bold;
        fixed (byte* p = Utf8(text))
            Raylib.DrawTextPro(font, (sbyte*)p, position, origin, rotation, fontSize, Spacing(fontSize), ToColor(color));
    }

    public Vector2 MeasureText(string text, FontWeight weight, float fontSize)
    {
        if (!_fontsLoaded) return new Vector2(text.Length * fontSize * 0.55f, fontSize);
        var font = weight == FontWeight.Black ? _black : _bold;
        fixed (byte* p = Utf8(text))
            return Raylib.MeasureTextEx(font, (sbyte*)p, fontSize, Spacing(fontSize));
    }

    private static float Spacing(float fontSize) => fontSize * 0.02f;

    /// <summary>The text as zero-terminated UTF-8, kept per string object so an unchanged label costs nothing.</summary>
    private byte[] Utf8(string text)
    {
        if (_utf8.TryGetValue(text, out var bytes)) return bytes;
        if (_utf8.Count > 8192) _utf8.Clear();
        int n = System.Text.Encoding.UTF8.GetByteCount(text);
        bytes = new byte[n + 1];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        _utf8[text] = bytes;
        return bytes;
    }

    public void PushClip(RectF designRect)
    {
        var r = _clips.Count > 0 ? _clips.Peek().Intersect(designRect) : designRect;
        _clips.Push(r);
        ApplyClip(r);
    }

    public void PopClip()
    {
        if (_clips.Count > 0) _clips.Pop();
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
        else Raylib.EndScissorMode();
    }

    private void ApplyClip(RectF r)
    {
        var (x, y) = Letterbox.ToWindow(new Vector2(r.X, r.Y));
        int w = (int)MathF.Ceiling(r.Width * Letterbox.Scale), h = (int)MathF.Ceiling(r.Height * Letterbox.Scale);
        Raylib.BeginScissorMode((int)x, (int)y, w, h);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Color ToColor(Color4 c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        foreach (var t in _pictures.Values) if (t != null) Raylib.UnloadTexture(t.Texture);
        _pictures.Clear();
        if (_fontsLoaded) { Raylib.UnloadFont(_bold); Raylib.UnloadFont(_black); _fontsLoaded = false; }
    }
}

