using System.Numerics;

namespace LottoLemur.Platform.Engine;

/// <summary>How the design screen sits in a window: a uniform scale and the offset of its corner.</summary>
public readonly record struct Letterbox(float Scale, Vector2 Offset)
{
    public static Letterbox For(int windowWidth, int windowHeight, float designWidth = 1280, float designHeight = 720)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(1, Vector2.Zero);
        float scale = MathF.Min(windowWidth / designWidth, windowHeight / designHeight);
        var offset = new Vector2((windowWidth - designWidth * scale) / 2, (windowHeight - designHeight * scale) / 2);
        return new Letterbox(scale, offset);
    }

    /// <summary>A window pixel position in design units.</summary>
    public Vector2 ToDesign(Vector2 window) => (window - Offset) / Scale;

    public (float X, float Y) ToWindow(Vector2 design)
    {
        var w = design * Scale + Offset;
        return (w.X, w.Y);
    }
}
