using System.Numerics;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Tests.Platform.Engine;

/// <summary>
/// A small software screen that keeps its picture between frames, as the desktop window does: every quad,
/// ring, outline and text line fills the pixels (a quarter of the design resolution) whose centres lie in
/// what it covers, in a colour made from its picture (or text) and tint, blended over what is there. A
/// picture's colour changes when its pixels are updated, so a frame that should have been drawn and was not
/// leaves a stale pixel behind. <see cref="SameAsWholeFrame"/> compares the kept picture with the whole
/// frame drawn anew.
/// </summary>
public sealed class SoftScreen : IRenderer, IRetainedRenderer, ILayerStore
{
    public const float Scale = 0.25f;
    public const int Width = 320, Height = 180;

    private uint[] _pixels = new uint[Width * Height];
    private readonly SoftScreen? _pictures;
    private readonly Dictionary<string, Texture?> _byId = new();
    private readonly Stack<RectF> _clips = new();
    private RectF _part = Screen;
    private RectF _clip = Screen;
    private bool _drawn;
    private int _nextColour = 1;

    private static readonly RectF Screen = new(0, 0, 1280, 720);

    /// <param name="pictures">Another screen whose pictures this one shows (so both draw the same textures).</param>
    public SoftScreen(SoftScreen? pictures = null) => _pictures = pictures;

    public bool PartsAllowed { get; set; } = true;
    public int WholeFrames { get; private set; }
    public int PartFrames { get; private set; }
    public int SkippedFrames { get; private set; }
    public List<RectF> LastParts { get; } = new();

    public sealed class Texture : ITexture
    {
        public int Width { get; init; } = 64;
        public int Height { get; init; } = 64;
        public uint Colour;
        public bool Opaque { get; set; }
    }

    public ITexture? GetPicture(string pictureId)
    {
        if (_pictures != null) return _pictures.GetPicture(pictureId);
        if (!_byId.TryGetValue(pictureId, out var t))
        {
            // Backgrounds are opaque, as the lobby's is; the rest has see-through pixels.
            bool opaque = pictureId.EndsWith("_bg", StringComparison.Ordinal);
            t = new Texture { Colour = Mix((uint)pictureId.GetHashCode(StringComparison.Ordinal), opaque), Opaque = opaque };
            _byId[pictureId] = t;
        }
        return t;
    }

    public ITexture CreateTexture(int width, int height, byte[] rgba) =>
        _pictures?.CreateTexture(width, height, rgba) ?? new Texture { Width = width, Height = height, Colour = Mix((uint)_nextColour++ * 2654435761u, true), Opaque = true };

    public void UpdateTexture(ITexture texture, byte[] rgba)
    {
        if (texture is Texture t) t.Colour = Mix(t.Colour * 2654435761u + 1, t.Opaque);
    }

    public void ReleaseTexture(ITexture texture) { }

    public Vector2 MeasureText(string text, FontWeight weight, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);

    // ---- the window's side ----

    public bool NeedsWholeFrame => !_drawn || !PartsAllowed;
    public bool CanDrawParts => PartsAllowed;

    public void BeginFrame(Color4 clear)
    {
        WholeFrames++;
        _part = Screen;
        SetClip(Screen);
        Fill(Screen, Pack(clear.R, clear.G, clear.B, 255), 255);
        _drawn = true;
    }

    public void BeginParts(Color4 clear)
    {
        PartFrames++;
        LastParts.Clear();
        _background = clear;
    }

    private Color4 _background;

    public void BeginPart(RectF part, bool background)
    {
        LastParts.Add(part);
        _part = part;
        SetClip(Screen);
        if (background) Fill(Screen, Pack(_background.R, _background.G, _background.B, 255), 255);
    }

    public void SetClip(RectF clip)
    {
        _clips.Clear();
        _clip = clip;
    }

    public void EndFrame() => _part = Screen;

    public void SkipFrame() => SkippedFrames++;

    // ---- layers: pictures of their own, of one area, copied into parts as they are ----

    private sealed record Layer(uint[] Pixels, RectF Area)
    {
        /// <summary>What its fade fills at full alpha, replayed at the alpha it is shown with.</summary>
        public List<(RectF Area, uint Colour, byte Alpha)>? Fade;
    }

    private readonly Dictionary<int, Layer> _layers = new();
    private int _nextLayer = 1;
    private (uint[] Pixels, RectF Part) _beforeLayer;

    public int LayersBuilt { get; private set; }
    public int LayersShown { get; private set; }
    public int FadesBuilt { get; private set; }
    public int FadesShown { get; private set; }
    public int LayersKept => _layers.Count;
    public IReadOnlyList<RectF> LayerAreas => _layers.Values.Select(l => l.Area).ToList();

    /// <summary>Every layer loses its picture, as a window drawn at another scale does.</summary>
    public void LoseLayers() => _lostBefore = _nextLayer;

    private int _lostBefore;

    public int BeginLayer(RectF area, bool background)
    {
        int id = _nextLayer++;
        var layer = new Layer(new uint[Width * Height], area);
        _layers[id] = layer;
        LayersBuilt++;
        DrawInto(layer.Pixels, area);
        if (background) Fill(Screen, Pack(_background.R, _background.G, _background.B, 255), 255);
        return id;
    }

    public void EndLayer()
    {
        (_pixels, _part) = _beforeLayer;
        _fading = null;
    }

    private List<(RectF Area, uint Colour, byte Alpha)>? _fading;

    public void BeginFade(int layer)
    {
        var l = _layers[layer];
        FadesBuilt++;
        l.Fade = _fading = new();
        DrawInto((uint[])l.Pixels.Clone(), l.Area);
    }

    // The next draws go to these pixels, within this area, until EndLayer.
    private void DrawInto(uint[] pixels, RectF area)
    {
        _beforeLayer = (_pixels, _part);
        _pixels = pixels;
        _part = area;
        SetClip(Screen);
    }

    public void ShowLayer(int layer, byte fade)
    {
        ShowLayer(layer);
        var l = _layers[layer];
        if (l.Fade == null) return;
        FadesShown++;
        // A blend is linear in its alpha, as the window's mix of two pictures is; here it is exact.
        var clip = _clip;
        _clip = Screen;
        foreach (var (area, colour, alpha) in l.Fade) Fill(area, colour, (byte)(alpha * fade / 255));
        _clip = clip;
    }

    public bool HasLayer(int layer) => layer >= _lostBefore && _layers.ContainsKey(layer);

    public void ShowLayer(int layer)
    {
        var l = _layers[layer];
        LayersShown++;
        var (x0, x1, y0, y1) = Covered(l.Area.Intersect(_part));
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                _pixels[y * Width + x] = l.Pixels[y * Width + x];
    }

    public void ReleaseLayer(int layer) => _layers.Remove(layer);

    public void PushClip(RectF designRect)
    {
        _clips.Push(_clip);
        _clip = _clip.Intersect(designRect);
    }

    public void PopClip() => _clip = _clips.Count > 0 ? _clips.Pop() : Screen;

    // ---- drawing: the same extents the frame record gives each kind ----

    public void DrawQuad(ITexture? texture, RectF source, Vector2 position, Vector2 size, Vector2 origin, float rotation, Color4 tint, float roundness)
    {
        uint colour = texture is Texture t ? t.Colour : 0xFFFFFFFF;
        byte alpha = (byte)((texture is Texture { Opaque: false } ? 160 : 255) * tint.A / 255);
        Fill(FrameRecord.Turned(position, origin, size, rotation), Tinted(colour, tint), alpha);
    }

    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color4 color) =>
        Fill(new RectF(center.X - outerRadius, center.Y - outerRadius, 2 * outerRadius, 2 * outerRadius),
            Tinted(Mix((uint)(endAngle * 7 + innerRadius * 13), true), color), color.A);

    public void DrawOutline(Vector2 position, Vector2 size, Vector2 origin, float roundness, float thickness, Color4 color)
    {
        var r = FrameRecord.Turned(position, origin, size, 0);
        float grow = thickness + 1;
        Fill(new RectF(r.X - grow, r.Y - grow, r.Width + 2 * grow, r.Height + 2 * grow), Tinted(0xFF808080, color), (byte)(color.A / 2));
    }

    public void DrawText(string text, FontWeight weight, float fontSize, Vector2 position, Vector2 origin, float rotation, Color4 color)
    {
        var box = FrameRecord.Turned(position, origin, MeasureText(text, weight, fontSize), rotation);
        float grow = fontSize * 0.25f + 2;
        Fill(new RectF(box.X - grow, box.Y - grow, box.Width + 2 * grow, box.Height + 2 * grow),
            Tinted(Mix((uint)text.GetHashCode(StringComparison.Ordinal), true), color), (byte)(color.A * 3 / 4));
    }

    /// <summary>Pixels whose centres lie in the area, the clip and the part, blended with the colour.</summary>
    private void Fill(RectF area, uint colour, byte alpha)
    {
        var r = area.Intersect(_clip).Intersect(_part);
        _fading?.Add((r, colour, alpha));
        if (r.IsEmpty || alpha == 0) return;
        var (x0, x1, y0, y1) = Covered(r);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                ref var p = ref _pixels[y * Width + x];
                p = Blend(p, colour, alpha);
            }
    }

    // The pixels whose centres lie in a rectangle.
    private static (int X0, int X1, int Y0, int Y1) Covered(RectF r) =>
        r.IsEmpty ? (0, 0, 0, 0) :
        (Math.Max(0, (int)MathF.Ceiling(r.X * Scale - 0.5f)), Math.Min(Width, (int)MathF.Ceiling(r.Right * Scale - 0.5f)),
         Math.Max(0, (int)MathF.Ceiling(r.Y * Scale - 0.5f)), Math.Min(Height, (int)MathF.Ceiling(r.Bottom * Scale - 0.5f)));

    private static uint Blend(uint dst, uint src, byte a)
    {
        uint Channel(int shift) => ((((src >> shift) & 0xFF) * a + ((dst >> shift) & 0xFF) * (255u - a)) / 255) << shift;
        return Channel(0) | Channel(8) | Channel(16) | 0xFF000000;
    }

    private static uint Tinted(uint colour, Color4 tint) =>
        Pack((byte)((colour & 0xFF) * tint.R / 255), (byte)(((colour >> 8) & 0xFF) * tint.G / 255), (byte)(((colour >> 16) & 0xFF) * tint.B / 255), 255);

    private static uint Pack(byte r, byte g, byte b, byte a) => r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;

    private static uint Mix(uint seed, bool opaque)
    {
        seed ^= seed >> 15;
        seed *= 0x2c1b3c6d;
        seed ^= seed >> 12;
        return (seed & 0x00FFFFFF) | 0xFF000000;
    }

    /// <summary>
    /// Null when the picture kept from frame to frame is the one a whole frame draws now; otherwise where it
    /// differs (the first differing pixel in design units).
    /// </summary>
    public string? SameAsWholeFrame(GameHost host)
    {
        var whole = new SoftScreen(this);
        host.DrawWhole(whole);
        for (int i = 0; i < _pixels.Length; i++)
        {
            if (_pixels[i] == whole._pixels[i]) continue;
            var at = new Vector2((i % Width + 0.5f) / Scale, (i / Width + 0.5f) / Scale);
            return $"the kept picture differs from a whole frame at ({at.X}, {at.Y}) after frame {host.FrameCount}";
        }
        return null;
    }
}
