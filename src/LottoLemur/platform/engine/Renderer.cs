using System.Numerics;

namespace LottoLemur.Platform.Engine;

public interface ITexture
{
    int Width { get; }
    int Height { get; }
}

public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < Right && p.Y < Bottom;

    public RectF Intersect(RectF o)
    {
        float x = MathF.Max(X, o.X), y = MathF.Max(Y, o.Y);
        float r = MathF.Min(Right, o.Right), b = MathF.Min(Bottom, o.Bottom);
        return new RectF(x, y, MathF.Max(0, r - x), MathF.Max(0, b - y));
    }
}

/// <summary>
/// What the element tree draws with. Coordinates are design units (1280×720, y down);
/// the backend maps them into the window.
/// </summary>
public interface IRenderer
{
    /// <summary>A packaged picture by identifier ("games/Game1", "ui/button.png"); null when there is none.</summary>
    ITexture? GetPicture(string pictureId);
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
