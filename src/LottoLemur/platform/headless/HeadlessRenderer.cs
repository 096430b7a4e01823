using System.Numerics;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Platform.Headless;

/// <summary>Draws nothing; knows picture sizes so layouts behave as in the window.</summary>
public sealed class HeadlessRenderer : IRenderer, IPictureCache
{
    private readonly Func<string, bool>? _pictureExists;
    private readonly Dictionary<string, ITexture?> _pictures = new();

    public HeadlessRenderer(Func<string, bool>? pictureExists = null) => _pictureExists = pictureExists;

    public int QuadsDrawn { get; private set; }
    public int TextsDrawn { get; private set; }

    // A class, not a record: a texture is itself, whatever its size.
    private sealed class Texture(int width, int height, string? pictureId) : ITexture
    {
        public int Width => width;
        public int Height => height;
        public string? PictureId => pictureId;
        /// <summary>Let go: drawing it loads its picture again, as the window's renderer does.</summary>
        public bool Released { get; set; }
    }

    /// <summary>The side in pixels of the pictures it loads from now on.</summary>
    public int PictureSize { get; set; } = 64;

    public ITexture? GetPicture(string pictureId)
    {
        if (!_pictures.TryGetValue(pictureId, out var t))
        {
            t = _pictureExists == null || _pictureExists(pictureId) ? new Texture(PictureSize, PictureSize, pictureId) : null;
            PictureLoads++;
            _pictures[pictureId] = t;
        }
        return t;
    }

    /// <summary>The packaged pictures the drawing asked to have ready ahead.</summary>
    public HashSet<string> PreparedAhead { get; } = new();

    public void PrepareAhead(string pictureId) => PreparedAhead.Add(pictureId);

    /// <summary>Times a packaged picture was loaded (again after being let go).</summary>
    public int PictureLoads { get; private set; }

    /// <summary>The packaged pictures loaded and not let go.</summary>
    public IEnumerable<string> LoadedPictures => _pictures.Keys;

    // Removing while enumerating is allowed, and allocates nothing (the large pictures are looked at every few seconds).
    public void KeepOnly(IReadOnlySet<string> pictureIds)
    {
        foreach (var (id, t) in _pictures)
            if (!pictureIds.Contains(id)) Release(id, t);
    }

    public void ReleaseWhere(Func<ITexture, bool> unwanted)
    {
        foreach (var (id, t) in _pictures)
            if (t != null && unwanted(t)) Release(id, t);
    }

    private void Release(string id, ITexture? texture)
    {
        _pictures.Remove(id);
        if (texture is Texture t) t.Released = true;
    }

    public ITexture CreateTexture(int width, int height, byte[] rgba) => new Texture(width, height, null);
    public void UpdateTexture(ITexture texture, byte[] rgba) { }

    // A texture made from pixels is gone once let go; a packaged picture stays with the cache.
    public void ReleaseTexture(ITexture texture)
    {
        if (texture is Texture { PictureId: null } t) t.Released = true;
    }
    public void BeginFrame(Color4 clear) { QuadsDrawn = 0; TextsDrawn = 0; }
    public void EndFrame() { }

    public void DrawQuad(ITexture? texture, RectF source, Vector2 position, Vector2 size, Vector2 origin, float rotation, Color4 tint, float roundness)
    {
        if (texture is Texture { Released: true, PictureId: { } id }) GetPicture(id);
        QuadsDrawn++;
    }
    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color4 color) => QuadsDrawn++;
    public void DrawOutline(Vector2 position, Vector2 size, Vector2 origin, float roundness, float thickness, Color4 color) { }
    public void DrawText(string text, FontWeight weight, float fontSize, Vector2 position, Vector2 origin, float rotation, Color4 color) => TextsDrawn++;

    // Roughly the advance of the client's font, so wrapping behaves alike.
    public Vector2 MeasureText(string text, FontWeight weight, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);

    public void PushClip(RectF designRect) { }
    public void PopClip() { }
}
