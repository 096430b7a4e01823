using System.Numerics;

namespace LottoLemur.Platform.Engine;

public enum TextAlign { Left, Center, Right }
public enum TextVAlign { Top, Middle, Bottom }
/// <summary>How a fill amount below 1 shows: cut from the right, from the top, or as a ring sector clockwise from the top.</summary>
public enum FillMethod { Horizontal, Vertical, Radial }
public enum FontWeight { Bold, Black }

/// <summary>The text an element draws. Every change is reported to the element's tree (see <see cref="ChangeSignal"/>).</summary>
public sealed class TextStyle
{
    private string _content = "";
    private float _fontSize = 24;
    private Color4 _color = Color4.White;
    private TextAlign _align = TextAlign.Center;
    private TextVAlign _vAlign = TextVAlign.Middle;
    private bool _wrap;
    private FontWeight _weight = FontWeight.Bold;
    private float _shadow;
    private Color4 _shadowColor = new(0, 0, 0, 140);

    /// <summary>The element that shows this text; its tree hears of every change.</summary>
    internal Element? Owner;

    public string Content
    {
        get => _content;
        set { if (_content != value) { _content = value ?? ""; Version++; Owner?.MarkChanged(); } }
    }
    public float FontSize { get => _fontSize; set => Tracked.Set(ref _fontSize, value, Owner); }
    public Color4 Color { get => _color; set => Tracked.Set(ref _color, value, Owner); }
    public TextAlign Align { get => _align; set => Tracked.Set(ref _align, value, Owner); }
    public TextVAlign VAlign { get => _vAlign; set => Tracked.Set(ref _vAlign, value, Owner); }
    public bool Wrap { get => _wrap; set => Tracked.Set(ref _wrap, value, Owner); }
    public FontWeight Weight { get => _weight; set => Tracked.Set(ref _weight, value, Owner); }
    /// <summary>Drop shadow offset in design units; zero for none.</summary>
    public float Shadow { get => _shadow; set => Tracked.Set(ref _shadow, value, Owner); }
    public Color4 ShadowColor { get => _shadowColor; set => Tracked.Set(ref _shadowColor, value, Owner); }
    /// <summary>Bumped on every content change, so drawers can cache layout.</summary>
    internal int Version;
}

/// <summary>A pressable element. Click fires on release over the element that was pressed.</summary>
public sealed class ButtonBehaviour
{
    private bool _interactable = true;
    private Color4 _pressedTint = new(210, 210, 210);
    private Color4 _disabledTint = new(150, 150, 150, 200);
    private bool _isPressed;

    internal Element? Owner;

    public bool Interactable { get => _interactable; set => Tracked.Set(ref _interactable, value, Owner); }
    public event Action? Press;
    public event Action? Release;
    public event Action? Click;
    /// <summary>Tint applied while pressed.</summary>
    public Color4 PressedTint { get => _pressedTint; set => Tracked.Set(ref _pressedTint, value, Owner); }
    public Color4 DisabledTint { get => _disabledTint; set => Tracked.Set(ref _disabledTint, value, Owner); }
    /// <summary>Held down now (drawn with the pressed tint).</summary>
    internal bool IsPressed { get => _isPressed; set => Tracked.Set(ref _isPressed, value, Owner); }

    internal void RaisePress() => Press?.Invoke();
    internal void RaiseRelease() => Release?.Invoke();
    internal void RaiseClick() => Click?.Invoke();

    public void RemoveAllListeners() { Press = null; Release = null; Click = null; }
}

/// <summary>Lays children out in cells, left to right then top to bottom.</summary>
public sealed class GridLayout
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private int _columns;
    private bool _columnMajor;
    private int _rows;
    private Vector2 _padding;

    internal Element? Owner;

    public Vector2 CellSize { get => _cellSize; set => Tracked.Set(ref _cellSize, value, Owner); }
    public Vector2 Spacing { get => _spacing; set => Tracked.Set(ref _spacing, value, Owner); }
    /// <summary>Cells per row; 0 means as many as fit the width.</summary>
    public int Columns { get => _columns; set => Tracked.Set(ref _columns, value, Owner); }
    /// <summary>Fill columns first (top to bottom) instead of rows.</summary>
    public bool ColumnMajor { get => _columnMajor; set => Tracked.Set(ref _columnMajor, value, Owner); }
    public int Rows { get => _rows; set => Tracked.Set(ref _rows, value, Owner); }
    public Vector2 Padding { get => _padding; set => Tracked.Set(ref _padding, value, Owner); }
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
    private string _name;
    private bool _active = true;
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _position;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _scale = Vector2.One;
    private float _rotation;
    private Color4 _color = Color4.White;
    private float _groupAlpha = 1f;
    private bool _hasImage;
    private string? _picture;
    private ITexture? _pictureTexture;
    // The texture is the packaged picture that Picture names, looked up by the drawer (not one set directly).
    private bool _textureFromPicture;
    private float _roundness;
    private Color4? _outline;
    private float _fillAmount = 1f;
    private FillMethod _fillMethod = FillMethod.Horizontal;
    private float _ringWidth;
    private bool _preserveAspect;
    private TextStyle? _text;
    private ButtonBehaviour? _button;
    private GridLayout? _grid;
    private ScrollPanel? _scroll;
    private bool _clip;
    private bool? _raycastTarget;

    public Element(string name) => _name = name;

    public string Name { get => _name; set => Tracked.Set(ref _name, value, this); }
    public Element? Parent { get; private set; }
    public IReadOnlyList<Element> Children => _children;

    /// <summary>The component that owns this tree, if any (set on roots).</summary>
    public object? Owner { get; internal set; }

    /// <summary>
    /// Where a change of this element is reported: the signal of the host whose screen or persistent
    /// trees it belongs to (null while it is in none). Every element of a tree shares its root's.
    /// </summary>
    internal ChangeSignal? Signal { get; private set; }

    /// <summary>Tells the host that what this element shows changed (every setter calls it when a value changes).</summary>
    internal void MarkChanged() => Signal?.Mark();

    public bool Active { get => _active; set => Tracked.Set(ref _active, value, this); }
    public bool ActiveInHierarchy => Active && (Parent is null || Parent.ActiveInHierarchy);

    public Vector2 AnchorMin { get => _anchorMin; set => Tracked.Set(ref _anchorMin, value, this); }
    public Vector2 AnchorMax { get => _anchorMax; set => Tracked.Set(ref _anchorMax, value, this); }
    public Vector2 Anchor { set { AnchorMin = value; AnchorMax = value; } }
    public Vector2 Pivot { get => _pivot; set => Tracked.Set(ref _pivot, value, this); }
    /// <summary>The anchored position: offset of the pivot from the anchor point, y up.</summary>
    public Vector2 Position { get => _position; set => Tracked.Set(ref _position, value, this); }
    /// <summary>Size; on a stretched axis (anchor min ≠ max) it is added to the stretched size.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => Tracked.Set(ref _sizeDelta, value, this); }
    public Vector2 Scale { get => _scale; set => Tracked.Set(ref _scale, value, this); }
    /// <summary>Degrees about the axis facing the viewer, counter-clockwise.</summary>
    public float Rotation { get => _rotation; set => Tracked.Set(ref _rotation, value, this); }

    /// <summary>The tint of this element's own picture (or plain rectangle); its alpha fades only this element.</summary>
    public Color4 Color { get => _color; set => Tracked.Set(ref _color, value, this); }
    public float Alpha
    {
        get => Color.Alpha;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>Fades the element and everything in it (picture, text and children), 0 to 1.</summary>
    public float GroupAlpha { get => _groupAlpha; set => Tracked.Set(ref _groupAlpha, value, this); }

    /// <summary>Draws a rectangle (the picture, or a plain colour when there is none).</summary>
    public bool HasImage { get => _hasImage; set => Tracked.Set(ref _hasImage, value, this); }
    public string? Picture
    {
        get => _picture;
        set
        {
            // Naming the picture it already shows changes nothing; a texture set directly goes back to the named picture.
            if (value == _picture && (_pictureTexture == null || _textureFromPicture)) return;
            _picture = value;
            _pictureTexture = null;
            _textureFromPicture = false;
            if (value != null) _hasImage = true;
            MarkChanged();
        }
    }
    /// <summary>A texture set directly (downloaded pictures, the web view); wins over <see cref="Picture"/>.</summary>
    public ITexture? PictureTexture
    {
        get => _pictureTexture;
        set
        {
            if (ReferenceEquals(_pictureTexture, value) && !_textureFromPicture) return;
            _pictureTexture = value;
            _textureFromPicture = false;
            MarkChanged();
        }
    }

    /// <summary>The drawer's look-up of the packaged picture that <see cref="Picture"/> names: what is shown stays the same.</summary>
    internal void ResolvePicture(ITexture? texture)
    {
        _pictureTexture = texture;
        _textureFromPicture = true;
    }

    /// <summary>Whether the drawer is to look <see cref="Picture"/> up: never looked up, or its texture let go since.</summary>
    internal bool PictureToLookUp => _picture != null && (_pictureTexture == null ? !_textureFromPicture : _textureFromPicture && _pictureTexture.Released);

    /// <summary>Rounded corners as a fraction of the shorter side (0..1) for plain-colour rectangles.</summary>
    public float Roundness { get => _roundness; set => Tracked.Set(ref _roundness, value, this); }
    public Color4? Outline { get => _outline; set => Tracked.Set(ref _outline, value, this); }
    public float FillAmount { get => _fillAmount; set => Tracked.Set(ref _fillAmount, value, this); }
    public FillMethod FillMethod { get => _fillMethod; set => Tracked.Set(ref _fillMethod, value, this); }
    /// <summary>
    /// Thickness of a radial fill's ring in design units (0 fills a disc sector). A radial fill is drawn
    /// in the element's colour, always (also at fill 1), as a circle inscribed in its rectangle.
    /// </summary>
    public float RingWidth { get => _ringWidth; set => Tracked.Set(ref _ringWidth, value, this); }
    /// <summary>Keep the picture's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get => _preserveAspect; set => Tracked.Set(ref _preserveAspect, value, this); }

    public TextStyle? Text
    {
        get => _text;
        set
        {
            if (ReferenceEquals(_text, value)) return;
            _text = value;
            if (value != null) value.Owner = this;
            MarkChanged();
        }
    }
    public ButtonBehaviour? Button
    {
        get => _button;
        set
        {
            if (ReferenceEquals(_button, value)) return;
            _button = value;
            if (value != null) value.Owner = this;
            MarkChanged();
        }
    }
    public GridLayout? Grid
    {
        get => _grid;
        set
        {
            if (ReferenceEquals(_grid, value)) return;
            _grid = value;
            if (value != null) value.Owner = this;
            MarkChanged();
        }
    }
    /// <summary>The panel's settings are behaviour, not looks: what it scrolls moves through its content's <see cref="Position"/>.</summary>
    public ScrollPanel? Scroll
    {
        get => _scroll;
        set
        {
            if (ReferenceEquals(_scroll, value)) return;
            _scroll = value;
            MarkChanged();
        }
    }
    public bool Clip { get => _clip; set => Tracked.Set(ref _clip, value, this); }
    /// <summary>Whether the pointer stops here (and does not reach what is drawn below).</summary>
    public bool? RaycastTarget { get => _raycastTarget; set => Tracked.Set(ref _raycastTarget, value, this); }
    public bool BlocksPointer => RaycastTarget ?? (HasImage || Button != null);

    /// <summary>Free data for components (a tile's game number, a template's state...); never drawn, so it changes nothing on screen.</summary>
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
    /// <summary>Where the frame record holds this element's own drawing (see <see cref="FrameRecord"/>).</summary>
    internal FrameRecord.Run Drawn;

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
        if (child.Parent != null && child.Parent._children.Remove(child)) child.Parent.MarkChanged();
        child.Parent = this;
        if (index < 0 || index > _children.Count) _children.Add(child); else _children.Insert(index, child);
        child.AttachSignal(Signal);
        MarkChanged();
        return child;
    }

    public void RemoveChild(Element child)
    {
        if (!_children.Remove(child)) return;
        child.Parent = null;
        MarkChanged();
        child.AttachSignal(null);
    }

    /// <summary>Gives this subtree the signal of the tree it joins (null when it leaves every drawn tree).</summary>
    internal void AttachSignal(ChangeSignal? signal)
    {
        // Every element of a tree shares its root's signal, so a subtree that has it already is done.
        if (ReferenceEquals(Signal, signal)) return;
        Signal = signal;
        for (int i = 0; i < _children.Count; i++) _children[i].AttachSignal(signal);
    }

    public void RemoveFromParent() => Parent?.RemoveChild(this);

    public void ClearChildren()
    {
        if (_children.Count == 0) return;
        foreach (var c in _children)
        {
            c.Parent = null;
            c.AttachSignal(null);
        }
        _children.Clear();
        MarkChanged();
    }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    public void SetAsLastSibling()
    {
        if (Parent is null) return;
        var p = Parent;
        if (p._children.Count > 0 && ReferenceEquals(p._children[^1], this)) return;
        p._children.Remove(this);
        p._children.Add(this);
        MarkChanged();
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

    /// <summary>Whether this element is <paramref name="ancestor"/> or lies somewhere inside it.</summary>
    public bool IsWithin(Element ancestor)
    {
        for (Element? x = this; x != null; x = x.Parent)
            if (ReferenceEquals(x, ancestor)) return true;
        return false;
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
        copy.Signal = null;
        copy._children = new List<Element>();
        // The caches of the drawer and of the frame's record belong to the element they were made for.
        copy.WrappedLines = null;
        copy.WrappedWidths = null;
        copy.WrappedVersion = -1;
        copy.Drawn = default;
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
