using System.Numerics;

namespace LottoLemur.Platform.Engine;

/// <summary>
/// Computes every element's world transform and rectangle. Local frames are y up with the
/// origin at the element's pivot; the root canvas maps them onto the y-down design screen.
/// </summary>
public static class ElementLayout
{
    public static readonly Vector2 DesignSize = new(1280, 720);

    /// <summary>The transform of a full-screen canvas: pivot at the screen centre, y flipped.</summary>
    public static readonly Matrix3x2 CanvasWorld = new(1, 0, 0, -1, DesignSize.X / 2, DesignSize.Y / 2);

    /// <summary>Lays out a root element as a full-screen canvas and all its active descendants.</summary>
    public static void LayoutRoot(Element root)
    {
        root.RectSize = root.AnchorMin != root.AnchorMax ? DesignSize : root.SizeDelta;
        var local = Matrix3x2.CreateScale(root.Scale) * Matrix3x2.CreateRotation(root.Rotation * MathF.PI / 180f) *
                    Matrix3x2.CreateTranslation(root.Position);
        root.World = local * CanvasWorld;
        root.WorldScale = root.Scale;
        root.WorldRotation = root.Rotation;
        LayoutChildren(root);
    }

    private static void LayoutChildren(Element parent)
    {
        if (parent.Grid != null) ApplyGrid(parent);
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.Active) continue;
            Layout(c, parent);
            LayoutChildren(c);
        }
    }

    private static void Layout(Element e, Element parent)
    {
        var ps = parent.RectSize;
        var parentMin = new Vector2(-parent.Pivot.X * ps.X, -parent.Pivot.Y * ps.Y);
        var span = e.AnchorMax - e.AnchorMin;
        e.RectSize = ps * span + e.SizeDelta;
        var reference = parentMin + ps * (e.AnchorMin + span * e.Pivot);
        var local = Matrix3x2.CreateScale(e.Scale) * Matrix3x2.CreateRotation(e.Rotation * MathF.PI / 180f) *
                    Matrix3x2.CreateTranslation(reference + e.Position);
        e.World = local * parent.World;
        e.WorldScale = parent.WorldScale * e.Scale;
        e.WorldRotation = parent.WorldRotation + e.Rotation;
    }

    /// <summary>Positions the active children in cells from the top-left corner.</summary>
    private static void ApplyGrid(Element parent)
    {
        var g = parent.Grid!;
        var size = parent.RectSize;
        int columns = g.Columns;
        if (columns <= 0)
            columns = Math.Max(1, (int)((size.X - 2 * g.Padding.X + g.Spacing.X) / (g.CellSize.X + g.Spacing.X)));
        int rows = g.Rows > 0 ? g.Rows : 1;
        int index = 0;
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++) // by index: an interface enumerator would allocate every frame
        {
            var c = children[i];
            if (!c.Active) continue;
            int col, row;
            if (g.ColumnMajor) { col = index / rows; row = index % rows; }
            else { col = index % columns; row = index / columns; }
            c.AnchorMin = c.AnchorMax = new Vector2(0, 1);
            c.SizeDelta = g.CellSize;
            c.Position = new Vector2(
                g.Padding.X + col * (g.CellSize.X + g.Spacing.X) + c.Pivot.X * g.CellSize.X,
                -(g.Padding.Y + row * (g.CellSize.Y + g.Spacing.Y) + (1 - c.Pivot.Y) * g.CellSize.Y));
            index++;
        }
    }

    /// <summary>The element's rectangle corners in design coordinates (after a layout pass).</summary>
    public static Vector2 ToDesign(Element e, Vector2 local) => Vector2.Transform(local, e.World);

    public static Vector2 LocalMin(Element e) => new(-e.Pivot.X * e.RectSize.X, -e.Pivot.Y * e.RectSize.Y);

    /// <summary>The axis-aligned bounds of the element on the design screen.</summary>
    public static RectF DesignBounds(Element e)
    {
        var min = LocalMin(e);
        var max = min + e.RectSize;
        var a = ToDesign(e, min);
        var b = ToDesign(e, max);
        var c = ToDesign(e, new Vector2(min.X, max.Y));
        var d = ToDesign(e, new Vector2(max.X, min.Y));
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Is a design-space point inside the element's (possibly rotated) rectangle?</summary>
    public static bool Contains(Element e, Vector2 designPoint)
    {
        if (!Matrix3x2.Invert(e.World, out var inv)) return false;
        var p = Vector2.Transform(designPoint, inv);
        var min = LocalMin(e);
        return p.X >= min.X && p.Y >= min.Y && p.X <= min.X + e.RectSize.X && p.Y <= min.Y + e.RectSize.Y;
    }
}
