using System.Collections;
using System.Numerics;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Features;

/// <summary>
/// How the pop-ups' tab columns move: a linear slide of the anchored position to where a tab is
/// centred, and a hold that keeps a column within its limits every frame.
/// </summary>
public static class ListSnap
{
    /// <summary>
    /// Task: from the current anchored position of <paramref name="org"/> to <paramref name="target"/>,
    /// advanced by frame time / duration each frame; ends when a step begins at t ≥ 1.
    /// </summary>
    public static IEnumerator MoveTo(IClock clock, Element org, Vector2 target, float duration)
    {
        var origin = org.Position;
        float t = 0f;
        while (t < 1f)
        {
            t += duration > 0f ? clock.DeltaTime / duration : 1f;
            org.Position = Easing.Lerp(origin, target, Math.Clamp(t, 0f, 1f));
            yield return null;
        }
    }

    /// <summary>Holds the vertical anchored position within −limit … +limit; the horizontal one is left alone.</summary>
    public static void HoldVertical(Element column, float limit)
    {
        var p = column.Position;
        if (p.Y <= -limit) column.Position = new Vector2(p.X, -limit);
        else if (p.Y >= limit) column.Position = new Vector2(p.X, limit);
    }

    /// <summary>Where the pivot of <paramref name="target"/> lies in the own frame of <paramref name="space"/> (y up, origin at its pivot).</summary>
    public static Vector2 PositionIn(GameHost host, Element space, Element target)
    {
        host.Layout();
        if (!Matrix3x2.Invert(space.World, out var inverse)) return Vector2.Zero;
        return Vector2.Transform(Vector2.Transform(Vector2.Zero, target.World), inverse);
    }

    /// <summary>
    /// Makes a grid as tall as its active cells (and at least <paramref name="atLeast"/>), so that a
    /// scroll area around it scrolls exactly over them.
    /// </summary>
    public static void FitGridHeight(Element content, float atLeast)
    {
        var g = content.Grid;
        if (g == null) return;
        int count = 0;
        foreach (var c in content.Children) if (c.Active) count++;
        int columns = Math.Max(1, g.Columns);
        int rows = (count + columns - 1) / columns;
        float needed = rows == 0 ? 0 : 2 * g.Padding.Y + rows * g.CellSize.Y + (rows - 1) * g.Spacing.Y;
        content.Size = new Vector2(content.Size.X, Math.Max(needed, atLeast));
    }
}
