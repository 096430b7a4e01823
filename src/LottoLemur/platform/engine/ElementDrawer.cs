using System.Numerics;

namespace LottoLemur.Platform.Engine;

/// <summary>Draws laid-out element trees in order, parents before children.</summary>
public sealed class ElementDrawer
{
    private readonly IRenderer _renderer;
    // Set when the drawing is written down rather than drawn: it is told which element draws what.
    private readonly FrameRecord? _record;

    public ElementDrawer(IRenderer renderer)
    {
        _renderer = renderer;
        _record = renderer as FrameRecord;
    }

    public int QuadsDrawn { get; private set; }

    public void BeginFrame() => QuadsDrawn = 0;

    private static readonly RectF Screen = new(0, 0, ElementLayout.DesignSize.X, ElementLayout.DesignSize.Y);

    // What the screen and the clips around the element being drawn leave visible (design units).
    private readonly Stack<RectF> _visible = new();

    // The tree being drawn, and whether its pictures to look up were all asked for ahead in this drawing.
    private Element? _root;
    private bool _askedAhead;

    public void Draw(Element root, float parentAlpha = 1f)
    {
        _visible.Clear();
        _visible.Push(Screen);
        _root = root;
        _askedAhead = false;
        DrawElement(root, parentAlpha);
    }

    private void DrawElement(Element e, float parentAlpha)
    {
        if (!e.Active) return;
        // A picture's own alpha fades only that picture; the group alpha fades the whole subtree.
        float alpha = parentAlpha * e.GroupAlpha;
        if (alpha <= 0) return;
        _record?.BeginElement(e);
        if (e.HasImage) DrawImage(e, alpha);
        if (e.Text is { } text && text.Content.Length > 0) DrawText(e, text, alpha);

        var children = e.Children;
        if (children.Count == 0) return;
        if (e.Clip)
        {
            var bounds = ElementLayout.DesignBounds(e);
            _renderer.PushClip(bounds);
            _visible.Push(_visible.Peek().Intersect(bounds));
        }
        for (int i = 0; i < children.Count; i++) DrawElement(children[i], alpha);
        if (e.Clip)
        {
            _renderer.PopClip();
            _visible.Pop();
        }
    }

    private void DrawImage(Element e, float parentAlpha)
    {
        var tint = e.Color;
        if (e.Button is { } b)
        {
            if (!b.Interactable) tint = tint.Multiply(b.DisabledTint);
            else if (b.IsPressed) tint = tint.Multiply(b.PressedTint);
        }
        tint = tint.WithAlpha(tint.Alpha * parentAlpha);
        if (tint.A == 0) return;

        if (e.FillMethod == FillMethod.Radial)
        {
            DrawRadial(e, tint);
            return;
        }

        // Nothing wholly out of sight is drawn, and its picture is not loaded: the map's far terrains wait until
        // they come near, and are got ready then. (Getting one ready only once the map moves would keep the next
        // terrain out of memory, but a page's slide brings it in at its first frame, which then waits for it.)
        var bounds = DrawnBounds(e);
        if (!bounds.Overlaps(_visible.Peek()))
        {
            if (e.PictureToLookUp && bounds.Overlaps(Near(_visible.Peek()))) _renderer.PrepareAhead(e.Picture!);
            return;
        }

        var texture = e.PictureTexture;
        if (e.PictureToLookUp)
        {
            // A frame that shows several pictures first (a pop-up opening) has them all decoded at once, not one by one.
            if (!_askedAhead)
            {
                _askedAhead = true;
                AskAhead(_root!, Screen);
            }
            texture = _renderer.GetPicture(e.Picture!);
            e.ResolvePicture(texture);
        }

        var size = e.RectSize * e.WorldScale;
        var origin = new Vector2(e.Pivot.X * size.X, (1 - e.Pivot.Y) * size.Y);
        var position = Vector2.Transform(Vector2.Zero, e.World);
        var source = texture != null ? new RectF(0, 0, texture.Width, texture.Height) : default;

        if (texture != null && e.PreserveAspect && texture.Height > 0 && size.Y > 0)
        {
            float ta = (float)texture.Width / texture.Height, ra = size.X / size.Y;
            var fitted = ta > ra ? new Vector2(size.X, size.X / ta) : new Vector2(size.Y * ta, size.Y);
            origin += (fitted - size) * new Vector2(e.Pivot.X, 1 - e.Pivot.Y);
            size = fitted;
        }

        float fill = Math.Clamp(e.FillAmount, 0f, 1f);
        if (fill < 1f)
        {
            if (fill <= 0f) return;
            if (e.FillMethod == FillMethod.Horizontal)
            {
                size.X *= fill;
                source = source with { Width = source.Width * fill };
            }
            else
            {
                // Vertical fill grows from the bottom edge.
                float cut = size.Y * (1 - fill);
                origin.Y -= cut;
                size.Y -= cut;
                source = source with { Y = source.Y + source.Height * (1 - fill), Height = source.Height * fill };
            }
        }

        _renderer.DrawQuad(texture, source, position, size, origin, -e.WorldRotation, tint, e.Roundness);
        if (e.Outline is { } outline)
            _renderer.DrawOutline(position, size, origin, e.Roundness, 2f, outline.WithAlpha(outline.Alpha * parentAlpha));
        QuadsDrawn++;
    }

    // Every picture to look up that this tree shows (on the screen, inside its clips), asked for ahead.
    private void AskAhead(Element e, RectF visible)
    {
        if (!e.Active || e.GroupAlpha <= 0) return;
        if (e.HasImage && e.PictureToLookUp && DrawnBounds(e).Overlaps(visible)) _renderer.PrepareAhead(e.Picture!);
        var children = e.Children;
        if (children.Count == 0) return;
        if (e.Clip) visible = visible.Intersect(ElementLayout.DesignBounds(e));
        for (int i = 0; i < children.Count; i++) AskAhead(children[i], visible);
    }

    // What an element's image may cover: its rectangle, and the outline drawn just outside it.
    private static RectF DrawnBounds(Element e) => ElementLayout.DesignBounds(e).Grown(OutlineReach);

    private const float OutlineReach = 2f;

    /// <summary>Half a screen around what is visible: a scroll or a page's slide brings it in within a few frames.</summary>
    private static RectF Near(RectF visible) => visible.Grown(Screen.Width / 2, Screen.Height / 2);

    /// <summary>A radial fill: the circle inscribed in the rectangle, filled clockwise from the top.</summary>
    private void DrawRadial(Element e, Color4 tint)
    {
        float fill = Math.Clamp(e.FillAmount, 0f, 1f);
        if (fill <= 0f) return;
        var min = ElementLayout.LocalMin(e);
        var center = Vector2.Transform(min + e.RectSize / 2, e.World);
        float scale = MathF.Min(MathF.Abs(e.WorldScale.X), MathF.Abs(e.WorldScale.Y));
        float outer = MathF.Min(e.RectSize.X, e.RectSize.Y) / 2 * scale;
        if (outer <= 0) return;
        float inner = e.RingWidth > 0 ? MathF.Max(0, outer - e.RingWidth * scale) : 0;
        float start = -e.WorldRotation;
        _renderer.DrawRing(center, inner, outer, start, start + 360f * fill, tint);
        QuadsDrawn++;
    }

    private void DrawText(Element e, TextStyle text, float alpha)
    {
        var color = text.Color.WithAlpha(text.Color.Alpha * alpha);
        if (color.A == 0) return;
        float scale = MathF.Abs(e.WorldScale.Y);
        if (scale <= 0) return;
        var lines = WrapLines(e, text);
        float fontSize = text.FontSize;
        float lineHeight = fontSize * 1.15f;
        var rect = e.RectSize;
        var min = ElementLayout.LocalMin(e);
        float blockHeight = lineHeight * lines.Count;
        // Local y is up: the top of the rectangle is min.Y + rect.Y.
        float top = text.VAlign switch
        {
            TextVAlign.Top => min.Y + rect.Y,
            TextVAlign.Bottom => min.Y + blockHeight,
            _ => min.Y + rect.Y / 2 + blockHeight / 2,
        };
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float lineWidth = e.WrappedWidths![i];
            float x = text.Align switch
            {
                TextAlign.Left => min.X,
                TextAlign.Right => min.X + rect.X - lineWidth,
                _ => min.X + (rect.X - lineWidth) / 2,
            };
            float y = top - i * lineHeight - (lineHeight - fontSize) / 2;
            var pos = Vector2.Transform(new Vector2(x, y), e.World);
            if (text.Shadow > 0)
            {
                var sc = text.ShadowColor.WithAlpha(text.ShadowColor.Alpha * alpha);
                _renderer.DrawText(line, text.Weight, fontSize * scale, pos + new Vector2(text.Shadow, text.Shadow) * scale, Vector2.Zero, -e.WorldRotation, sc);
            }
            _renderer.DrawText(line, text.Weight, fontSize * scale, pos, Vector2.Zero, -e.WorldRotation, color);
        }
    }

    /// <summary>Lines of the text, wrapped at the rectangle's width; cached until the text changes.</summary>
    private List<string> WrapLines(Element e, TextStyle text)
    {
        float width = e.RectSize.X;
        if (e.WrappedLines != null && e.WrappedVersion == text.Version && e.WrappedWidth == width &&
            e.WrappedFontSize == text.FontSize && e.WrappedLines.Count > 0)
            return e.WrappedLines;

        var lines = e.WrappedLines ?? new List<string>();
        lines.Clear();
        foreach (var paragraph in text.Content.Replace("\r", "").Split('\n'))
        {
            if (!text.Wrap) { lines.Add(paragraph); continue; }
            var words = paragraph.Split(' ');
            string current = "";
            foreach (var w in words)
            {
                string candidate = current.Length == 0 ? w : current + " " + w;
                if (current.Length > 0 && _renderer.MeasureText(candidate, text.Weight, text.FontSize).X > width)
                {
                    lines.Add(current);
                    current = w;
                }
                else current = candidate;
            }
            lines.Add(current);
        }
        var widths = e.WrappedWidths ?? new List<float>();
        widths.Clear();
        foreach (var l in lines) widths.Add(_renderer.MeasureText(l, text.Weight, text.FontSize).X);
        e.WrappedWidths = widths;
        e.WrappedLines = lines;
        e.WrappedVersion = text.Version;
        e.WrappedWidth = width;
        e.WrappedFontSize = text.FontSize;
        return lines;
    }
}
