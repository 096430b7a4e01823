using System.Numerics;

namespace LottoLemur.Platform.Engine;

public enum TextAlign { Left, Center, Right }
public enum TextVAlign { Top, Middle, Bottom }
/// <summary>How a fill amount below 1 shows: cut from the right, from the top, or as a ring sector clockwise from the top.</summary>
public enum FillMethod { Horizontal, Vertical, Radial }
public enum FontWeight { Bold, Black }

/// <summary>The text an element draws.</summary>
public sealed class TextStyle
{
    private string _content = "";
    public string Content
    {
        get => _content;
        set { if (_content != value) { _content = value ?? ""; Version++; } }
    }
    public float FontSize { get; set; } = 24;
    public Color4 Color { get; set; } = Color4.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public TextVAlign VAlign { get; set; } = TextVAlign.Middle;
    public bool Wrap { get; set; }
    public FontWeight Weight { get; set; } = FontWeight.Bold;
    /// <summary>Drop shadow offset in design units; zero for none.</summary>
    public float Shadow { get; set; }
    public Color4 ShadowColor { get; set; } = new(0, 0, 0, 140);
    /// <summary>Bumped on every content change, so drawers can cache layout.</summary>
    internal int Version;
}

/// <summary>A pressable element. Click fires on release over the element that was pressed.</summary>
public sealed class ButtonBehaviour
{
    public bool Interactable { get; set; } = true;
    public event Action? Press;
    public event Action? Release;
    public event Action? Click;
    /// <summary>Tint applied while pressed.</summary>
    public Color4 PressedTint { get; set; } = new(210, 210, 210);
    public Color4 DisabledTint { get; set; } = new(150, 150, 150, 200);
    internal bool IsPressed;

    internal void RaisePress() => Press?.Invoke();
    internal void RaiseRelease() => Release?.Invoke();
    internal void RaiseClick() => Click?.Invoke();

    public void RemoveAllListeners() { Press = null; Release = null; Click = null; }
}

/// <summary>Lays children out in cells, left to right then top to bottom.</summary>
public sealed class GridLayout
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    /// <summary>Cells per row; 0 means as many as fit the width.</summary>
    public int Columns { get; set; }
    /// <summary>Fill columns first (top to bottom) instead of rows.</summary>
    public bool ColumnMajor { get; set; }
    public int Rows { get; set; }
    public Vector2 Padding { get; set; }
}

/// <summary>
/// Scrolls its content child by dragging or the wheel, horizontally and/or vertically. The content
/// stays within its bounds: pulled past an end it stretches with growing resistance and springs
/// back when let go, as a standard scroll view does.
/// </summary>
public sealed class ScrollPanel
{
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; }
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>The content may be pulled past its ends and springs back; off, it stops hard at them.</summary>
    public bool Elastic { get; set; } = true;
    /// <summary>About how many seconds the content takes to spring back into its bounds.</summary>
    public float Elasticity { get; set; } = 0.1f;
    /// <summary>Design units one wheel notch scrolls; 0 (the default) is a fifth of the viewport.</summary>
    public float WheelStep { get; set; }
    /// <summary>
    /// Content units at its start (x: from the left edge, y: from the top edge) that scrolling never brings
    /// back into view: a lead-in that only the opening position shows part of.
    /// </summary>
    public Vector2 StartInset { get; set; }
    /// <summary>The scrolled child; by default the first child.</summary>
    public Element? Content { get; set; }
    public Vector2 Velocity { get; set; }
    internal bool Dragging;
    /// <summary>Where the wheel is gliding the content to, in its local units.</summary>
    internal Vector2? WheelTarget;

    public bool IsDragging => Dragging;

    /// <summary>Stops the glide of a throw or of the wheel (a scripted slide takes over).</summary>
    public void StopMovement()
    {
        Velocity = Vector2.Zero;
        WheelTarget = null;
    }
}

/// <summary>
/// A node of the retained user-interface tree. Positions follow the anchored model: a point of
/// the parent's rectangle (the anchor, 0..1 with y up) plus an offset in design units (y up),
/// at which the element's pivot sits.
/// </summary>
public sealed class Element
{
    private List<Element> _children = new();

    public Element(string name) => Name = name;

    public string Name { get; set; }
    public Element? Parent { get; private set; }
    public IReadOnlyList<Element> Children => _children;

    /// <summary>The component that owns this tree, if any (set on roots).</summary>
    public object? Owner { get; internal set; }

    public bool Active { get; set; } = true;
    public bool ActiveInHierarchy => Active && (Parent is null || Parent.ActiveInHierarchy);

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Anchor { set { AnchorMin = value; AnchorMax = value; } }
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>The anchored position: offset of the pivot from the anchor point, y up.</summary>
    public Vector2 Position { get; set; }
    /// <summary>Size; on a stretched axis (anchor min ≠ max) it is added to the stretched size.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    public Vector2 Scale { get; set; } = Vector2.One;
    /// <summary>Degrees about the axis facing the viewer, counter-clockwise.</summary>
    public float Rotation { get; set; }

    /// <summary>The tint of this element's own picture (or plain rectangle); its alpha fades only this element.</summary>
    public Color4 Color { get; set; } = Color4.White;
    public float Alpha
    {
        get => Color.Alpha;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>Fades the element and everything in it (picture, text and children), 0 to 1.</summary>
    public float GroupAlpha { get; set; } = 1f;

    /// <summary>Draws a rectangle (the picture, or a plain colour when there is none).</summary>
    public bool HasImage { get; set; }
    private string? _picture;
    public string? Picture
    {
        get => _picture;
        set { _picture = value; PictureTexture = null; if (value != null) HasImage = true; }
    }
    /// <summary>A texture set directly (downloaded pictures, the web view); wins over <see cref="Picture"/>.</summary>
    public ITexture? PictureTexture { get; set; }
    /// <summary>Rounded corners as a fraction of the shorter side (0..1) for plain-colour rectangles.</summary>
    public float Roundness { get; set; }
    public Color4? Outline { get; set; }
    public float FillAmount { get; set; } = 1f;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>
    /// Thickness of a radial fill's ring in design units (0 fills a disc sector). A radial fill is drawn
    /// in the element's colour, always (also at fill 1), as a circle inscribed in its rectangle.
    /// </summary>
    public float RingWidth { get; set; }
    /// <summary>Keep the picture's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    public TextStyle? Text { get; set; }
    public ButtonBehaviour? Button { get; set; }
    public GridLayout? Grid { get; set; }
    public ScrollPanel? Scroll { get; set; }
    public bool Clip { get; set; }
    /// <summary>Whether the pointer stops here (and does not reach what is drawn below).</summary>
    public bool? RaycastTarget { get; set; }
    public bool BlocksPointer => RaycastTarget ?? (HasImage || Button != null);

    /// <summary>Free data for components (a tile's game number, a template's state...).</summary>
    public object? Tag { get; set; }

    // Computed by the layout pass each frame.
    internal System.Numerics.Matrix3x2 World;
    internal Vector2 WorldScale = Vector2.One;
    internal float WorldRotation;
    internal Vector2 RectSize;
    internal List<string>? WrappedLines;
    internal List<float>? WrappedWidths;
    internal int WrappedVersion = -1;
    internal float WrappedWidth;
    internal float WrappedFontSize;

    /// <summary>The size of the rectangle as last laid out (stretching applied).</summary>
    public Vector2 LaidOutSize => RectSize;

    public Vector2 Size
    {
        get => SizeDelta;
        set => SizeDelta = value;
    }

    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    public Element AddChild(Element child, int index = -1)
    {
        ArgumentNullException.ThrowIfNull(child);
        child.Parent?._children.Remove(child);
        child.Parent = this;
        if (index < 0 || index > _children.Count) _children.Add(child); else _children.Insert(index, child);
        return child;
    }

    public void RemoveChild(Element child)
    {
        if (_children.Remove(child)) child.Parent = null;
    }

    public void RemoveFromParent() => Parent?.RemoveChild(this);

    public void ClearChildren()
    {
        foreach (var c in _children) c.Parent = null;
        _children.Clear();
    }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    public void SetAsLastSibling()
    {
        if (Parent is null) return;
        var p = Parent;
        p._children.Remove(this);
        p._children.Add(this);
    }

    /// <summary>The first descendant (or this) whose name, or path suffix such as "A/B", matches.</summary>
    public Element? FindDescendant(string nameOrPath, bool activeOnly = false)
    {
        if (Matches(nameOrPath) && (!activeOnly || ActiveInHierarchy)) return this;
        foreach (var c in _children)
        {
            var hit = c.FindDescendant(nameOrPath, activeOnly);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>A direct child by name.</summary>
    public Element? Child(string name)
    {
        foreach (var c in _children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>Does the name, or the tail of the path, equal the query ("Panel/Button")?</summary>
    public bool Matches(string nameOrPath)
    {
        int slash = nameOrPath.IndexOf('/');
        if (slash < 0) return Name == nameOrPath;
        var e = this;
        var parts = nameOrPath.Split('/');
        for (int i = parts.Length - 1; i >= 0; i--)
        {
            if (e is null || e.Name != parts[i]) return false;
            e = e.Parent;
        }
        return true;
    }

    public IEnumerable<Element> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children)
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    public Element Clone()
    {
        var copy = (Element)MemberwiseClone();
        copy.Parent = null;
        copy.Owner = null;
        copy._children = new List<Element>();
        if (Text != null) copy.Text = new TextStyle { Content = Text.Content, FontSize = Text.FontSize, Color = Text.Color, Align = Text.Align, VAlign = Text.VAlign, Wrap = Text.Wrap, Weight = Text.Weight, Shadow = Text.Shadow, ShadowColor = Text.ShadowColor };
        if (Button != null) copy.Button = new ButtonBehaviour { Interactable = Button.Interactable, PressedTint = Button.PressedTint, DisabledTint = Button.DisabledTint };
        if (Grid != null) copy.Grid = new GridLayout { CellSize = Grid.CellSize, Spacing = Grid.Spacing, Columns = Grid.Columns, ColumnMajor = Grid.ColumnMajor, Rows = Grid.Rows, Padding = Grid.Padding };
        if (Scroll != null) copy.Scroll = new ScrollPanel { Horizontal = Scroll.Horizontal, Vertical = Scroll.Vertical, Inertia = Scroll.Inertia, DecelerationRate = Scroll.DecelerationRate, Elastic = Scroll.Elastic, Elasticity = Scroll.Elasticity, WheelStep = Scroll.WheelStep, StartInset = Scroll.StartInset };
        foreach (var c in _children)
        {
            var cc = c.Clone();
            copy.AddChild(cc);
            if (Scroll?.Content == c) copy.Scroll!.Content = cc;
        }
        return copy;
    }

    public override string ToString() => Path;
}
