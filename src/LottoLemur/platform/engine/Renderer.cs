using System.Numerics;

namespace LottoLemur.Platform.Engine;

public interface ITexture
{
    int Width { get; }
    int Height { get; }
    /// <summary>Every pixel fully opaque: a quad of it, untinted by alpha, hides what is under it.</summary>
    bool Opaque => false;
    /// <summary>A packaged picture's texture the renderer let go: the picture is to be looked up again.</summary>
    bool Released => false;
}

public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public static readonly RectF Empty = new(0, 0, 0, 0);
    public bool IsEmpty => Width <= 0 || Height <= 0;
    public float Area => IsEmpty ? 0 : Width * Height;

    /// <summary>Whether the two share some area.</summary>
    public bool Overlaps(RectF o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

    /// <summary>The smallest rectangle holding both (an empty one adds nothing).</summary>
    public RectF Union(RectF o)
    {
        if (IsEmpty) return o;
        if (o.IsEmpty) return this;
        float x = MathF.Min(X, o.X), y = MathF.Min(Y, o.Y);
        return new RectF(x, y, MathF.Max(Right, o.Right) - x, MathF.Max(Bottom, o.Bottom) - y);
    }

    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < Right && p.Y < Bottom;

    /// <summary>This rectangle with its sides moved out by these amounts.</summary>
    public RectF Grown(float x, float y) => new(X - x, Y - y, Width + 2 * x, Height + 2 * y);

    public RectF Grown(float by) => Grown(by, by);

    public RectF Intersect(RectF o)
    {
        float x = MathF.Max(X, o.X), y = MathF.Max(Y, o.Y);
        float r = MathF.Min(Right, o.Right), b = MathF.Min(Bottom, o.Bottom);
        return new RectF(x, y, MathF.Max(0, r - x), MathF.Max(0, b - y));
    }
}

/// <summary>The RGBA pixels of an encoded picture (PNG, JPEG), decoded by the managed decoder on any thread.</summary>
public sealed record PicturePixels(int Width, int Height, byte[] Rgba)
{
    /// <summary>Null when the bytes are not a picture.</summary>
    public static PicturePixels? Decode(byte[] encoded)
    {
        try
        {
            var image = StbImageSharp.ImageResult.FromMemory(encoded, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new PicturePixels(image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            return null;
        }
    }
}

/// <summary>A renderer that keeps the packaged pictures it has loaded, and can let go of those no screen shows.</summary>
public interface IPictureCache
{
    /// <summary>Releases every loaded picture but these (identifiers as elements name them); a released one loads again when asked for.</summary>
    void KeepOnly(IReadOnlySet<string> pictureIds);

    /// <summary>Releases the loaded pictures whose textures the test picks; a released one loads again when asked for.</summary>
    void ReleaseWhere(Func<ITexture, bool> unwanted);
}

/// <summary>
/// What the element tree draws with. Coordinates are design units (1280×720, y down);
/// the backend maps them into the window.
/// </summary>
public interface IRenderer
{
    /// <summary>A packaged picture by identifier ("games/Game1", "ui/button.png"); null when there is none.</summary>
    ITexture? GetPicture(string pictureId);
    /// <summary>
    /// A packaged picture about to be drawn: near the screen (a terrain of the map the next scroll brings in), or one
    /// of several a frame shows first (a pop-up's). Where the renderer can, it gets the picture ready meanwhile, so the
    /// frame that draws it waits less.
    /// </summary>
    void PrepareAhead(string pictureId) { }
    /// <summary>A texture from decoded RGBA pixels (downloaded pictures, web view frames).</summary>
    ITexture CreateTexture(int width, int height, byte[] rgba);
    void UpdateTexture(ITexture texture, byte[] rgba);
    void ReleaseTexture(ITexture texture);

    void BeginFrame(Color4 clear);
    void EndFrame();

    /// <summary>
    /// A textured (or, with no texture, plain) quad: <paramref name="position"/> is where the
    /// <paramref name="origin"/> point of the quad lands; rotation in degrees clockwise about it.
    /// </summary>
    void DrawQuad(ITexture? texture, RectF source, Vector2 position, Vector2 size, Vector2 origin, float rotation, Color4 tint, float roundness);
    /// <summary>
    /// A sector of a ring (a disc when <paramref name="innerRadius"/> is 0) around <paramref name="center"/>;
    /// angles in degrees, clockwise, 0 at the top.
    /// </summary>
    void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color4 color);
    void DrawOutline(Vector2 position, Vector2 size, Vector2 origin, float roundness, float thickness, Color4 color);
    void DrawText(string text, FontWeight weight, float fontSize, Vector2 position, Vector2 origin, float rotation, Color4 color);
    Vector2 MeasureText(string text, FontWeight weight, float fontSize);

    void PushClip(RectF designRect);
    void PopClip();
}

/// <summary>
/// A renderer whose window keeps its picture between frames (the desktop window). The host shows a new
/// frame only when something on screen changed, and where it can, redraws only the parts that changed.
/// </summary>
public interface IRetainedRenderer
{
    /// <summary>The next frame must be drawn whole, whatever changed (the first one, a resized window, a screenshot).</summary>
    bool NeedsWholeFrame { get; }
    /// <summary>Whether a frame may redraw some parts of the picture and leave the rest as it is.</summary>
    bool CanDrawParts { get; }
    /// <summary>Begins a frame that redraws some parts, each begun with <see cref="BeginPart"/>; <see cref="IRenderer.EndFrame"/> shows them.</summary>
    void BeginParts(Color4 clear);
    /// <summary>
    /// The next draws stay within this part of the design screen. With <paramref name="background"/> the part
    /// is first given the background as a whole frame has it there; without, what is drawn next covers it whole.
    /// </summary>
    void BeginPart(RectF part, bool background);
    /// <summary>Clips the next draws to a rectangle of the design screen (and to the current part).</summary>
    void SetClip(RectF clip);
    /// <summary>A frame that shows nothing new: the window keeps its picture; input is read and the pace kept as after a drawn frame.</summary>
    void SkipFrame();
    /// <summary>
    /// A frame held back while a screen that just opened starts: as <see cref="SkipFrame"/>, but the frame that
    /// shows the screen need not wait its turn.
    /// </summary>
    void HoldFrame() => SkipFrame();
}

/// <summary>
/// A retained screen that keeps pictures of its own, each of one area of the design screen: what lies still under
/// an animation is drawn into one once, then copied into the parts that animate instead of drawn again each frame.
/// </summary>
public interface ILayerStore
{
    /// <summary>
    /// Within a frame that redraws parts, the next draws go to a new layer of this area (given the background
    /// first when asked, as <see cref="IRetainedRenderer.BeginPart"/> does) until <see cref="EndLayer"/>. Its handle.
    /// </summary>
    int BeginLayer(RectF area, bool background);
    /// <summary>Back to drawing the frame's parts.</summary>
    void EndLayer();
    /// <summary>Whether a layer still holds its picture (a window drawn at another scale loses them).</summary>
    bool HasLayer(int layer);
    /// <summary>Puts a layer's pixels as they are, nothing blended, in the current part where the layer covers it.</summary>
    void ShowLayer(int layer);
    /// <summary>
    /// Gives a layer a second picture, its own with the next draws over it (until <see cref="EndLayer"/>): a quad
    /// at full alpha, whose alpha alone then goes on changing.
    /// </summary>
    void BeginFade(int layer);
    /// <summary>
    /// Puts a layer's pixels in the current part as <see cref="ShowLayer(int)"/> does, mixed with its second
    /// picture by this much (0 the first, 255 the second): the quad drawn at that alpha over the first, to within a
    /// level, with no drawing of it.
    /// </summary>
    void ShowLayer(int layer, byte fade);
    void ReleaseLayer(int layer);
}
