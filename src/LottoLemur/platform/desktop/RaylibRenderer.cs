using System.Numerics;
using System.Runtime.CompilerServices;
using LottoLemur.Platform.Engine;
using Raylib_cs;

namespace LottoLemur.Platform.Desktop;

/// <summary>
/// Draws the element tree with Raylib into the window: the 1280×720 design screen is scaled to
/// fit the window and centred, with bars on the sides that do not match its shape. Where the driver can
/// show parts of the back buffer (<see cref="GlxSubBuffer"/>), the buffer is never swapped and keeps the
/// whole picture, so a frame redraws and shows only the parts that changed. Each frame, drawn or not,
/// reads the window's input and keeps the frame rate's pace.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IRetainedRenderer, ILayerStore, IPictureCache, IDisposable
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
    private readonly GlxSubBuffer? _subBuffer;
    private readonly NearestSampler? _nearest;
    private readonly List<(int X, int Y, int W, int H)> _shownParts = new();
    private (int X, int Y, int W, int H) _part;
    private bool _drawingParts;
    private bool _hasPicture;
    private bool _wholeAsked;
    private int _pictureWidth, _pictureHeight;
    private bool _wasMinimized, _wasFocused = true;

    /// <param name="partialFrames">Show only the changed parts of a frame where the driver can (false: every frame is swapped whole).</param>
    public RaylibRenderer(IStorage storage, Logger log, bool partialFrames = true, PictureDecoder? decoder = null)
    {
        _storage = storage;
        _log = log;
        Decoder = decoder ?? new PictureDecoder(storage);
        _subBuffer = partialFrames ? GlxSubBuffer.ForCurrentWindow() : null;
        _nearest = NearestSampler.Create();
    }

    /// <summary>Frames a second the window keeps to, drawn or not; 0 runs as fast as frames come (benchmarks).</summary>
    public int TargetFrameRate { get; set; } = 60;

    public bool CanDrawParts => _subBuffer != null;

    // A swapped back buffer holds nothing afterwards: a screenshot then needs a whole frame drawn into it.
    public bool NeedsWholeFrame =>
        _wholeAsked || !_hasPicture || (ScreenshotPath != null && _subBuffer == null) ||
        Raylib.GetScreenWidth() != _pictureWidth || Raylib.GetScreenHeight() != _pictureHeight;

    public Letterbox Letterbox { get; private set; } = Letterbox.For(1280, 720);
    /// <summary>When set, the next frame is written to this PNG before it is shown.</summary>
    public string? ScreenshotPath { get; set; }
    public event Action<string, bool>? ScreenshotTaken;

    public sealed class RaylibTexture : ITexture
    {
        public Texture2D Texture;
        public int Width => Texture.Width;
        public int Height => Texture.Height;
        public bool Opaque { get; set; }
        /// <summary>The packaged picture it shows; null for a texture made from pixels.</summary>
        public string? PictureId { get; init; }
        /// <summary>Let go by <see cref="KeepOnly"/>: drawing it draws its picture loaded again.</summary>
        public bool Released { get; set; }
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

    private const string BoldFont = "fonts/Lato-Bold.ttf";
    private const string BlackFont = "fonts/Lato-Black.ttf";

    /// <summary>Starts rasterising both fonts on worker threads (before the window opens); <see cref="LoadFonts(FontRaster?, FontRaster?)"/> takes them.</summary>
    public static (Task<FontRaster?> Bold, Task<FontRaster?> Black) RasteriseFonts(string assetsPath)
    {
        var cps = FontCodepoints();
        return (FontRaster.Start(Path.Combine(assetsPath, BoldFont), FontBaseSize, cps),
                FontRaster.Start(Path.Combine(assetsPath, BlackFont), FontBaseSize, cps));
    }

    public void LoadFonts() => LoadFonts(null, null);

    /// <summary>The fonts, from what was rasterised ahead where there is one, loaded here otherwise.</summary>
    public void LoadFonts(FontRaster? bold, FontRaster? black)
    {
        var cps = FontCodepoints();
        _bold = Finish(bold?.Upload() ?? LoadFont(BoldFont, cps));
        _black = Finish(black?.Upload() ?? LoadFont(BlackFont, cps));
        _fontsLoaded = true;
        _shapes ??= SmoothShapes.Load(_log);
    }

    private SmoothShapes? _shapes;

    private Font LoadFont(string asset, int[] codepoints)
    {
        var font = Raylib.LoadFontEx(Path.Combine(_storage.AssetsPath, asset), FontBaseSize, codepoints, codepoints.Length);
        FontRaster.ReleaseGlyphPictures(font);
        return font;
    }

    private static Font Finish(Font font)
    {
        // A font rasterised ahead brings its levels; one loaded here has them made by the driver.
        if (font.Texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    public ITexture? GetPicture(string pictureId)
    {
        if (_pictures.TryGetValue(pictureId, out var cached)) return cached;
        RaylibTexture? texture = null;
        using (var picture = Decoder.Take(pictureId))
        {
            if (picture != null) texture = Upload(picture.Image, picture.Pixels, pictureId);
        }
        if (texture == null) _log.Info($"picture not found: {pictureId}");
        _pictures[pictureId] = texture;
        return texture;
    }

    public void PrepareAhead(string pictureId)
    {
        if (!_pictures.ContainsKey(pictureId)) Decoder.DecodeAhead(pictureId);
    }

    /// <summary>Decodes the packaged pictures; the window's owner may ask it for the next screens' pictures ahead.</summary>
    public PictureDecoder Decoder { get; }

    public ITexture CreateTexture(int width, int height, byte[] rgba)
    {
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Upload(image, rgba, null);
        }
    }

    // Removing while enumerating is allowed, and allocates nothing (the large pictures are looked at every few seconds).
    public void KeepOnly(IReadOnlySet<string> pictureIds)
    {
        foreach (var (id, texture) in _pictures)
            if (!pictureIds.Contains(id)) Release(id, texture);
    }

    public void ReleaseWhere(Func<ITexture, bool> unwanted)
    {
        foreach (var (id, texture) in _pictures)
            if (texture != null && unwanted(texture)) Release(id, texture);
    }

    private void Release(string id, RaylibTexture? texture)
    {
        _pictures.Remove(id);
        if (texture == null) return;
        Raylib.UnloadTexture(texture.Texture);
        texture.Released = true;
    }

    // Downloaded pictures keep the managed decoder (PicturePixels): their bytes come from outside, and a fault in
    // decoding them must stay an exception, not a native crash. Only the packaged pictures are decoded natively.

    // RGBA pixels to a smoothly filtered texture, noting whether they hide what lies under them.
    private static RaylibTexture Upload(Image image, ReadOnlySpan<byte> rgba, string? pictureId)
    {
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return new RaylibTexture { Texture = tex, Opaque = AllOpaque(rgba), PictureId = pictureId };
    }

    public void UpdateTexture(ITexture texture, byte[] rgba)
    {
        var t = (RaylibTexture)texture;
        fixed (byte* p = rgba) Raylib.UpdateTexture(t.Texture, p);
        t.Opaque = AllOpaque(rgba);
    }

    /// <summary>Whether every pixel of RGBA bytes has full alpha.</summary>
    internal static bool AllOpaque(ReadOnlySpan<byte> rgba)
    {
        var pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba[..(rgba.Length / 4 * 4)]);
        const uint alpha = 0xFF000000; // little-endian: the fourth byte is the high one
        int i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            var mask = new System.Numerics.Vector<uint>(alpha);
            for (; i <= pixels.Length - System.Numerics.Vector<uint>.Count; i += System.Numerics.Vector<uint>.Count)
                if (!System.Numerics.Vector.EqualsAll(new System.Numerics.Vector<uint>(pixels[i..]) & mask, mask)) return false;
        }
        for (; i < pixels.Length; i++)
            if ((pixels[i] & alpha) != alpha) return false;
        return true;
    }

    public void ReleaseTexture(ITexture texture)
    {
        if (texture is RaylibTexture t) Raylib.UnloadTexture(t.Texture);
    }

    public void BeginFrame(Color4 clear)
    {
        _drawingParts = false;
        _pictureWidth = Raylib.GetScreenWidth();
        _pictureHeight = Raylib.GetScreenHeight();
        Letterbox = Letterbox.For(_pictureWidth, _pictureHeight);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.BeginMode2D(Camera(Vector2.Zero));
        // The design screen itself; outside it are the black bars.
        Raylib.DrawRectangle(0, 0, 1280, 720, ToColor(clear));
        _clips.Clear();
        PushClip(new RectF(0, 0, 1280, 720));
    }

    public void BeginParts(Color4 clear)
    {
        _drawingParts = true;
        _shownParts.Clear();
        _clear = clear;
        Raylib.BeginDrawing();
        Raylib.BeginMode2D(Camera(Vector2.Zero));
        _clips.Clear();
    }

    private Color4 _clear;

    public void BeginPart(RectF part, bool background)
    {
        _part = WindowRect(part);
        _shownParts.Add(_part);
        _clips.Clear();
        SetClip(new RectF(0, 0, 1280, 720));
        if (background) DrawBackground();
    }

    // The background as a whole frame has it there: black, then the screen's colour (which alone will do when opaque).
    private void DrawBackground()
    {
        if (_clear.A != 255) Raylib.ClearBackground(Color.Black);
        Raylib.DrawRectangle(0, 0, 1280, 720, ToColor(_clear));
    }

    /// <summary>The window's whole pixels that a rectangle of the design screen touches.</summary>
    private (int X, int Y, int W, int H) WindowRect(RectF r)
    {
        var (x0, y0) = Letterbox.ToWindow(new Vector2(r.X, r.Y));
        var (x1, y1) = Letterbox.ToWindow(new Vector2(r.Right, r.Bottom));
        int x = (int)MathF.Floor(x0), y = (int)MathF.Floor(y0);
        return (x, y, (int)MathF.Ceiling(x1) - x, (int)MathF.Ceiling(y1) - y);
    }

    // ---- layers kept under animations: a small frame buffer each, drawn with the window's mapping moved to its corner ----

    private sealed class KeptLayer
    {
        public RenderTexture2D Target;
        public (int X, int Y, int W, int H) Rect;
        public Letterbox Letterbox;
        // With a fade: both pictures' pixels as the driver stores them (rows from the bottom), and their mix.
        public byte[]? Still, Faded, Mixing;
        public Texture2D Mixed;
    }

    private readonly Dictionary<int, KeptLayer> _layers = new();
    private int _nextLayer = 1;
    private KeptLayer? _drawingLayer;
    private RenderTexture2D? _fadeTarget;
    private (int X, int Y, int W, int H) _partBeforeLayer;

    // Colour only: a layer holds pixels and nothing is depth-tested.
    private static RenderTexture2D LayerTarget(int width, int height)
    {
        var texture = EmptyTexture(width, height);
        uint frameBuffer = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(frameBuffer, texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        return new RenderTexture2D { Id = frameBuffer, Texture = texture };
    }

    // RGBA of undefined pixels, read at its nearest texel.
    private static Texture2D EmptyTexture(int width, int height) => new()
    {
        Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
        Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
    };

    public int BeginLayer(RectF area, bool background)
    {
        var rect = WindowRect(area);
        var layer = new KeptLayer { Target = LayerTarget(rect.W, rect.H), Rect = rect, Letterbox = Letterbox };
        int id = _nextLayer++;
        _layers[id] = layer;
        DrawInto(layer, layer.Target);
        Raylib.ClearBackground(Color.Black);
        StartLayerDrawing(layer);
        if (background) DrawBackground();
        return id;
    }

    public void BeginFade(int layer)
    {
        var l = _layers[layer];
        var target = LayerTarget(l.Rect.W, l.Rect.H);
        _fadeTarget = target;
        DrawInto(l, target);
        // The layer's own picture first, as it is; the fade is drawn over it.
        Copy(l.Target.Texture, (0, 0, l.Rect.W, l.Rect.H));
        StartLayerDrawing(l);
    }

    private void DrawInto(KeptLayer layer, RenderTexture2D target)
    {
        Raylib.EndScissorMode();
        Raylib.EndMode2D();
        Raylib.BeginTextureMode(target);
        _drawingLayer = layer;
        _partBeforeLayer = _part;
    }

    private void StartLayerDrawing(KeptLayer layer)
    {
        Raylib.BeginMode2D(Camera(new Vector2(layer.Rect.X, layer.Rect.Y)));
        _part = layer.Rect;
        _clips.Clear();
        SetClip(new RectF(0, 0, 1280, 720));
    }

    public void EndLayer()
    {
        Raylib.EndScissorMode();
        Raylib.EndMode2D();
        Raylib.EndTextureMode();
        if (_fadeTarget is { } fade && _drawingLayer is { } layer)
        {
            // Both pictures are read once; each frame after mixes them here and uploads only the part it shows.
            layer.Still = ReadPixels(layer.Target.Texture);
            layer.Faded = ReadPixels(fade.Texture);
            layer.Mixing ??= new byte[layer.Still.Length];
            if (layer.Mixed.Id == 0) layer.Mixed = EmptyTexture(layer.Rect.W, layer.Rect.H);
            Raylib.UnloadRenderTexture(fade);
            _fadeTarget = null;
        }
        _drawingLayer = null;
        _part = _partBeforeLayer;
        Raylib.BeginMode2D(Camera(Vector2.Zero));
    }

    private static byte[] ReadPixels(Texture2D texture)
    {
        var pixels = new byte[texture.Width * texture.Height * 4];
        void* read = Rlgl.ReadTexturePixels(texture.Id, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8);
        if (read == null) return pixels;
        new ReadOnlySpan<byte>(read, pixels.Length).CopyTo(pixels);
        Raylib.MemFree(read);
        return pixels;
    }

    public bool HasLayer(int layer) => _layers.TryGetValue(layer, out var l) && l.Letterbox == Letterbox;

    public void ShowLayer(int layer)
    {
        if (_layers.TryGetValue(layer, out var l)) Copy(l.Target.Texture, l.Rect);
    }

    public void ShowLayer(int layer, byte fade)
    {
        if (!_layers.TryGetValue(layer, out var l)) return;
        if (fade == 0 || l.Still == null || l.Faded == null || l.Mixing == null)
        {
            Copy(l.Target.Texture, l.Rect);
            return;
        }
        // The part within the layer, in the rows the driver stores (from the bottom).
        var (x, y, w, h) = l.Rect;
        int x0 = Math.Max(_part.X, x) - x, x1 = Math.Min(_part.X + _part.W, x + w) - x;
        int y0 = Math.Max(_part.Y, y) - y, y1 = Math.Min(_part.Y + _part.H, y + h) - y;
        if (x1 <= x0 || y1 <= y0) return;
        int columns = x1 - x0, rows = y1 - y0, bottom = h - y1, rowBytes = columns * 4;
        for (int r = 0; r < rows; r++)
        {
            int at = ((bottom + r) * w + x0) * 4;
            FadeMix.Mix(l.Still.AsSpan(at, rowBytes), l.Faded.AsSpan(at, rowBytes), fade, l.Mixing.AsSpan(r * rowBytes, rowBytes));
        }
        fixed (byte* mixed = l.Mixing) Rlgl.UpdateTexture(l.Mixed.Id, x0, bottom, columns, rows, PixelFormat.UncompressedR8G8B8A8, mixed);
        Copy(l.Mixed, l.Rect);
    }

    // One texel to a pixel of the target (a layer's texture samples its nearest texel; its rows count from the bottom),
    // replacing what is there, through a shader that only fetches: the driver's cheapest way to copy.
    private void Copy(Texture2D texture, (int X, int Y, int W, int H) rect)
    {
        Raylib.EndMode2D();
        var copy = CopyShader();
        if (copy.HasValue) Raylib.BeginShaderMode(copy.Value);
        Rlgl.DisableColorBlend();
        var (x, y, w, h) = rect;
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, w, -h), new Rectangle(x, y, w, h), Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (copy.HasValue) Raylib.EndShaderMode();
        Raylib.BeginMode2D(Camera(Vector2.Zero));
    }

    private const string CopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    private Shader? _copyShader;
    private bool _copyShaderTried;

    // Loaded at the first layer shown; where it cannot be, layers are copied with the default shader (white tint, the same pixels).
    private Shader? CopyShader()
    {
        if (_copyShaderTried) return _copyShader;
        _copyShaderTried = true;
        _copyShader = FragmentShader.Load(CopyFragment);
        if (_copyShader == null) _log.Info("layers are copied with the default shader: the copying one did not load");
        return _copyShader;
    }

    public void ReleaseLayer(int layer)
    {
        if (!_layers.Remove(layer, out var l)) return;
        Raylib.UnloadRenderTexture(l.Target);
        if (l.Mixed.Id != 0) Rlgl.UnloadTexture(l.Mixed.Id);
    }

    /// <summary>The design screen onto the window's pixels, counted from a corner of the window.</summary>
    private Camera2D Camera(Vector2 corner) =>
        new() { Offset = Letterbox.Offset - corner, Target = Vector2.Zero, Rotation = 0, Zoom = Letterbox.Scale };

    public void SetClip(RectF clip)
    {
        _clips.Clear();
        _clips.Push(clip);
        ApplyClip(clip);
    }

    public void SkipFrame()
    {
        // The back buffer holds what the window shows.
        TakeScreenshot();
        FrameDone(polled: false);
    }

    public void HoldFrame()
    {
        TakeScreenshot();
        FrameDone(polled: false, paced: false);
    }

    public void EndFrame()
    {
        if (_drawingParts)
        {
            Raylib.EndScissorMode();
            Raylib.EndMode2D();
            TakeScreenshot();
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            Rlgl.DrawRenderBatchActive();
            int height = Raylib.GetRenderHeight();
            foreach (var (x, y, w, h) in _shownParts) _subBuffer!.Show(x, y, w, h, height);
            LastPresentMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            _drawingParts = false;
            FrameDone(polled: false);
            return;
        }
        PopClip();
        Raylib.EndMode2D();
        TakeScreenshot();
        long before = System.Diagnostics.Stopwatch.GetTimestamp();
        bool swapped = _subBuffer == null;
        if (swapped) Raylib.EndDrawing();
        else
        {
            // Shown without a swap: the back buffer keeps the picture for the frames that redraw parts of it.
            Rlgl.DrawRenderBatchActive();
            _subBuffer!.Show(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), Raylib.GetRenderHeight());
        }
        LastPresentMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(before).TotalMilliseconds;
        _hasPicture = true;
        _wholeAsked = false;
        FrameDone(polled: swapped);
    }

    /// <summary>Writes the picture the window shows (the back buffer, after the frame's drawing) to the PNG asked for.</summary>
    private void TakeScreenshot()
    {
        if (ScreenshotPath is not { } path) return;
        ScreenshotPath = null;
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        ScreenshotTaken?.Invoke(path, ok);
    }

    /// <summary>The end of every frame: the window's events are read (a swap reads them itself), then the pace is kept.</summary>
    private void FrameDone(bool polled, bool paced = true)
    {
        if (!polled) Raylib.PollInputEvents();
        // A window that comes back (restored, or given the focus again) may have lost its picture on the way.
        bool minimized = Raylib.IsWindowMinimized(), focused = Raylib.IsWindowFocused();
        if ((_wasMinimized && !minimized) || (focused && !_wasFocused)) _wholeAsked = true;
        _wasMinimized = minimized;
        _wasFocused = focused;
        if (paced) _pace.Wait(TargetFrameRate);
    }

    private readonly FramePace _pace = new();

    /// <summary>Ends the wait for the next frame now (from any thread): something the next frame handles has arrived.</summary>
    public void Wake() => _pace.Wake();

    /// <summary>How long the last frame spent handing the picture to the display (the swap, and any frame-rate wait).</summary>
    public double LastPresentMilliseconds { get; private set; }

    public void DrawQuad(ITexture? texture, RectF source, Vector2 position, Vector2 size, Vector2 origin, float rotation, Color4 tint, float roundness)
    {
        var dest = new Rectangle(position.X, position.Y, size.X, size.Y);
        // An element that looked its picture up before it was let go still shows it.
        if (texture is RaylibTexture { Released: true, PictureId: { } id }) texture = GetPicture(id);
        if (texture is RaylibTexture t)
        {
            var from = new Rectangle(source.X, source.Y, source.Width, source.Height);
            if (rotation == 0 && _nearest != null && TexelExact(position - origin, size, source))
            {
                _nearest.Bind();
                Raylib.DrawTexturePro(t.Texture, from, dest, origin, 0, ToColor(tint));
                _nearest.Unbind();
            }
            else Raylib.DrawTexturePro(t.Texture, from, dest, origin, rotation, ToColor(tint));
        }
        else if (roundness > 0 && rotation == 0)
        {
            var rect = new Rectangle(position.X - origin.X, position.Y - origin.Y, size.X, size.Y);
            if (_shapes != null) _shapes.Fill(rect, CornerRadius(rect, roundness), ToColor(tint));
            else Raylib.DrawRectangleRounded(rect, roundness, 12, ToColor(tint));
        }
        else
        {
            Raylib.DrawRectanglePro(dest, origin, rotation, ToColor(tint));
        }
    }

    // Whether an unturned quad at this design corner and size lands one texel to a window pixel on whole pixels.
    private bool TexelExact(Vector2 corner, Vector2 size, RectF source)
    {
        var (x, y) = Letterbox.ToWindow(corner);
        float scale = Letterbox.Scale;
        return NearestSampler.TexelExact(x, y, size.X * scale, size.Y * scale, source);
    }

    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color4 color)
    {
        // Raylib counts from the +x axis, clockwise on the y-down screen; ours from the top.
        if (_shapes != null)
        {
            _shapes.Ring(center, innerRadius, outerRadius, startAngle, endAngle, ToColor(color));
            return;
        }
        int segments = Math.Clamp((int)((endAngle - startAngle) / 4f), 8, 96);
        Raylib.DrawRing(center, innerRadius, outerRadius, startAngle - 90f, endAngle - 90f, segments, ToColor(color));
    }

    public void DrawOutline(Vector2 position, Vector2 size, Vector2 origin, float roundness, float thickness, Color4 color)
    {
        var rect = new Rectangle(position.X - origin.X, position.Y - origin.Y, size.X, size.Y);
        // A rounded outline is a line of one design unit just outside the rectangle, whatever the thickness asked.
        if (roundness > 0 && _shapes != null) _shapes.Outline(rect, CornerRadius(rect, roundness), 1f, ToColor(color));
        else if (roundness > 0) Raylib.DrawRectangleRoundedLines(rect, roundness, 12, ToColor(color));
        else Raylib.DrawRectangleLinesEx(rect, thickness, ToColor(color));
    }

    // Roundness as Raylib reads it: the share of the shorter side's half that the corners take.
    private static float CornerRadius(Rectangle r, float roundness) => MathF.Min(roundness, 1f) * MathF.Min(r.Width, r.Height) / 2;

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
        int x0 = (int)x, y0 = (int)y;
        int w = (int)MathF.Ceiling(r.Width * Letterbox.Scale), h = (int)MathF.Ceiling(r.Height * Letterbox.Scale);
        if (_drawingParts)
        {
            // Within a part (or a layer being drawn), the same clip as a whole frame's, cut to the part.
            int x1 = Math.Min(x0 + w, _part.X + _part.W), y1 = Math.Min(y0 + h, _part.Y + _part.H);
            x0 = Math.Max(x0, _part.X);
            y0 = Math.Max(y0, _part.Y);
            w = Math.Max(0, x1 - x0);
            h = Math.Max(0, y1 - y0);
        }
        // A layer's pixels count from its own corner.
        if (_drawingLayer is { } layer) (x0, y0) = (x0 - layer.Rect.X, y0 - layer.Rect.Y);
        Raylib.BeginScissorMode(x0, y0, w, h);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Color ToColor(Color4 c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        Decoder.Dispose();
        _shapes?.Dispose();
        _nearest?.Dispose();
        if (_copyShader is { } copy) Raylib.UnloadShader(copy);
        foreach (var id in _layers.Keys.ToArray()) ReleaseLayer(id);
        foreach (var t in _pictures.Values) if (t != null) Raylib.UnloadTexture(t.Texture);
        _pictures.Clear();
        if (_fontsLoaded) { Raylib.UnloadFont(_bold); Raylib.UnloadFont(_black); _fontsLoaded = false; }
    }
}

