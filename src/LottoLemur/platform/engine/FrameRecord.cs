using System.Numerics;

namespace LottoLemur.Platform.Engine;

/// <summary>
/// One frame's drawing, written down instead of drawn: every quad, ring, outline and text line with its
/// clip, its place on the design screen and the element (or overlay) that drew it. Compared with the
/// frame before, it tells which parts of the screen changed; only those are drawn again. Nothing is
/// allocated per frame once the lists have grown to the screen's size.
/// </summary>
public sealed class FrameRecord : IRenderer
{
    /// <summary>Where an element's own drawing sits in the record of a frame.</summary>
    internal struct Run
    {
        public long Frame;
        public int Start;
        public int Count;
    }

    internal enum Kind : byte { Quad, Ring, Outline, Text }

    internal struct Command
    {
        public Kind Kind;
        public ITexture? Texture;
        public int TextureVersion;
        public RectF Source;
        // A quad, an outline, a text: where and how big; a ring: the centre, (inner, outer) radius and (start, end) angle.
        public Vector2 Position, Size, Origin;
        public float Rotation;
        public Color4 Color;
        public float Roundness;
        public float Thickness;
        public string? Text;
        public FontWeight Weight;
        public float FontSize;
        public RectF Clip;
        /// <summary>What it covers on the design screen, within its clip.</summary>
        public RectF Bounds;
        /// <summary>The same element's same command in the frame before, or -1.</summary>
        public int Previous;
    }

    private static readonly RectF Screen = new(0, 0, ElementLayout.DesignSize.X, ElementLayout.DesignSize.Y);

    private readonly IRenderer _target;
    private readonly Dictionary<ITexture, int> _textureVersions = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<TextKey, Vector2> _textSizes = new();
    private readonly Stack<RectF> _clips = new();
    private Command[] _current = new Command[256];
    private Command[] _previous = new Command[256];
    private int _count, _previousCount;
    private int _overlayStart, _previousOverlayStart;
    private Command[] _overlayCheck = new Command[16];
    private int _overlayCheckCount;
    private long[] _previousMatched = new long[256];
    private bool[] _steady = new bool[256];
    private long _frame;
    private bool _overlayOnly;

    // The element whose commands are being written, and where its commands were in the frame before.
    private Element? _element;
    private int _elementPreviousStart, _elementPreviousCount;

    public FrameRecord(IRenderer target) => _target = target;

    /// <summary>The renderer the record is drawn on.</summary>
    public IRenderer Target => _target;

    /// <summary>Commands in the last frame recorded.</summary>
    public int Count => _count;

    /// <summary>Whether a texture's pixels changed (a web view frame) since the last frame recorded.</summary>
    public bool TexturesChanged { get; private set; }

    /// <summary>A texture's pixels were replaced: every quad that shows it differs from the frame before.</summary>
    public void TextureUpdated(ITexture texture)
    {
        _textureVersions[texture] = _textureVersions.GetValueOrDefault(texture) + 1;
        TexturesChanged = true;
    }

    public void TextureReleased(ITexture texture) => _textureVersions.Remove(texture);

    // ---- recording ----

    /// <summary>Starts the record of a new frame; the last one becomes the one it is compared with.</summary>
    internal void BeginFrame()
    {
        (_previous, _current) = (_current, _previous);
        _previousCount = _count;
        _previousOverlayStart = _overlayStart;
        _count = 0;
        _overlayStart = -1;
        _frame++;
        _element = null;
        _overlayOnly = false;
        ResetClips();
        TexturesChanged = false;
    }

    /// <summary>From here on, what is drawn belongs to this element (until the next one begins).</summary>
    internal void BeginElement(Element e)
    {
        CloseElement();
        var before = e.Drawn;
        if (before.Frame == _frame - 1) (_elementPreviousStart, _elementPreviousCount) = (before.Start, before.Count);
        else (_elementPreviousStart, _elementPreviousCount) = (0, 0);
        e.Drawn = new Run { Frame = _frame, Start = _count, Count = 0 };
        _element = e;
    }

    /// <summary>From here on, what is drawn are the overlays (drawn after every tree).</summary>
    internal void BeginOverlays()
    {
        CloseElement();
        _overlayStart = _count;
        ResetClips();
    }

    internal void EndFrame() => CloseElement();

    private void CloseElement()
    {
        if (_element == null) return;
        var run = _element.Drawn;
        run.Count = _count - run.Start;
        _element.Drawn = run;
        _element = null;
    }

    private void ResetClips()
    {
        _clips.Clear();
        _clips.Push(Screen);
    }

    /// <summary>
    /// Records only the overlays, apart from the last frame, to see whether they changed while the trees did not.
    /// True when they draw exactly what they drew in the last frame recorded.
    /// </summary>
    internal bool OverlaysUnchanged(Action<IRenderer>? overlays)
    {
        if (overlays == null) return _overlayStart < 0 || _overlayStart == _count;
        _overlayOnly = true;
        _overlayCheckCount = 0;
        ResetClips();
        try { overlays(this); }
        finally { _overlayOnly = false; }
        int start = _overlayStart < 0 ? _count : _overlayStart;
        if (_count - start != _overlayCheckCount) return false;
        for (int i = 0; i < _overlayCheckCount; i++)
            if (!Same(_overlayCheck[i], _current[start + i])) return false;
        return true;
    }

    private void Add(in Command command)
    {
        if (_overlayOnly)
        {
            if (_overlayCheckCount == _overlayCheck.Length) Array.Resize(ref _overlayCheck, _overlayCheck.Length * 2);
            ref var o = ref _overlayCheck[_overlayCheckCount++];
            o = command;
            o.Clip = _clips.Peek();
            return;
        }
        if (_count == _current.Length) Array.Resize(ref _current, _current.Length * 2);
        ref var c = ref _current[_count];
        c = command;
        c.Clip = _clips.Peek();
        c.Bounds = c.Bounds.Intersect(c.Clip);
        c.Previous = PreviousOf(_count);
        _count++;
    }

    private int PreviousOf(int index)
    {
        if (_element != null)
        {
            int k = index - _element.Drawn.Start;
            return k < _elementPreviousCount ? _elementPreviousStart + k : -1;
        }
        if (_overlayStart >= 0 && _previousOverlayStart >= 0)
        {
            int k = index - _overlayStart;
            return _previousOverlayStart + k < _previousCount ? _previousOverlayStart + k : -1;
        }
        return -1;
    }

    // ---- what changed ----

    /// <summary>
    /// The parts of the design screen that differ from the frame before: what is new, gone, changed, or drawn
    /// in another order than before. Empty when the frame shows exactly what the one before showed.
    /// </summary>
    internal void Changes(DamageRegions damage)
    {
        if (_previousMatched.Length < _previousCount) _previousMatched = new long[Math.Max(_previousCount, _previousMatched.Length * 2)];
        if (_steady.Length < _count) _steady = new bool[Math.Max(_count, _steady.Length * 2)];
        int latest = -1;
        for (int i = 0; i < _count; i++)
        {
            ref var c = ref _current[i];
            _steady[i] = false;
            int p = c.Previous;
            if (p < 0 || p >= _previousCount)
            {
                damage.Add(c.Bounds);
                continue;
            }
            _previousMatched[p] = _frame;
            ref var before = ref _previous[p];
            if (!Same(c, before))
            {
                damage.Add(c.Bounds);
                damage.Add(before.Bounds);
            }
            // Drawn now after something it used to be drawn before: it may cover or be covered differently.
            else if (p < latest) damage.Add(c.Bounds);
            else _steady[i] = true;
            if (p > latest) latest = p;
        }
        for (int i = 0; i < _previousCount; i++)
            if (_previousMatched[i] != _frame) damage.Add(_previous[i].Bounds);
    }

    private static bool Same(in Command a, in Command b) =>
        a.Kind == b.Kind && ReferenceEquals(a.Texture, b.Texture) && a.TextureVersion == b.TextureVersion &&
        a.Source == b.Source && a.Position == b.Position && a.Size == b.Size && a.Origin == b.Origin &&
        a.Rotation == b.Rotation && a.Color == b.Color && a.Roundness == b.Roundness && a.Thickness == b.Thickness &&
        string.Equals(a.Text, b.Text, StringComparison.Ordinal) && a.Weight == b.Weight && a.FontSize == b.FontSize &&
        a.Clip == b.Clip;

    // ---- drawing the record ----

    /// <summary>Draws the whole frame recorded on a renderer that keeps its picture.</summary>
    internal void DrawAll(IRetainedRenderer to)
    {
        var clip = RectF.Empty;
        for (int i = 0; i < _count; i++) Draw(to, ref clip, _current[i]);
    }

    /// <summary>
    /// The first command to draw in a part: the topmost opaque quad that covers the whole part hides everything
    /// drawn before it there (0 when none does). True in <paramref name="covered"/> when one does.
    /// </summary>
    internal int FirstVisible(RectF part, out bool covered)
    {
        // Grown by a unit, for the pixels at its edges.
        var need = part.Grown(1).Intersect(Screen);
        for (int i = _count - 1; i >= 0; i--)
        {
            ref var c = ref _current[i];
            if (c.Kind != Kind.Quad || c.Rotation != 0 || c.Color.A != 255 || !Contains(c.Bounds, need)) continue;
            if (c.Texture == null ? c.Roundness > 0 : !c.Texture.Opaque || !WholePicture(c)) continue;
            covered = true;
            return i;
        }
        covered = false;
        return 0;
    }

    // A quad that shows its whole picture (not a fill cut short, where the source is a part of it).
    private static bool WholePicture(in Command c) =>
        c.Source.X == 0 && c.Source.Y == 0 && c.Source.Width == c.Texture!.Width && c.Source.Height == c.Texture.Height;

    internal static bool Contains(RectF outer, RectF inner) =>
        outer.X <= inner.X && outer.Y <= inner.Y && outer.Right >= inner.Right && outer.Bottom >= inner.Bottom;

    /// <summary>Draws what the frame recorded within one part of the screen, from the first command that shows there (up to, not including, <paramref name="end"/>).</summary>
    internal void DrawPart(IRetainedRenderer to, RectF part, int from, int end = int.MaxValue)
    {
        var clip = RectF.Empty;
        end = Math.Min(end, _count);
        for (int i = from; i < end; i++)
        {
            ref var c = ref _current[i];
            if (c.Bounds.Overlaps(part)) Draw(to, ref clip, c);
        }
    }

    // ---- what lies still (for layers kept under an animation) ----

    /// <summary>
    /// The commands drawn in an area, from the first visible there, that are drawn exactly as in the frame before,
    /// up to the first one that is not: how many, and the index of the last in <paramref name="last"/>.
    /// Known once <see cref="Changes"/> has compared the frame.
    /// </summary>
    internal int StillRun(RectF area, int from, out int last)
    {
        last = from - 1;
        int n = 0;
        for (int i = from; i < _count; i++)
        {
            if (!_current[i].Bounds.Overlaps(area)) continue;
            if (!_steady[i]) break;
            n++;
            last = i;
        }
        return n;
    }

    /// <summary>Copies of the commands drawn in an area from one index to another (both included).</summary>
    internal Command[] CopyRun(RectF area, int from, int last)
    {
        var run = new List<Command>();
        for (int i = from; i <= last && i < _count; i++)
            if (_current[i].Bounds.Overlaps(area)) run.Add(_current[i]);
        return run.ToArray();
    }

    /// <summary>
    /// Whether the commands drawn in an area from an index begin with exactly these; the index of the last of them
    /// in <paramref name="last"/>.
    /// </summary>
    internal bool StartsWith(RectF area, int from, Command[] run, out int last)
    {
        last = from - 1;
        int k = 0;
        for (int i = from; i < _count && k < run.Length; i++)
        {
            ref var c = ref _current[i];
            if (!c.Bounds.Overlaps(area)) continue;
            if (!Same(c, run[k])) return false;
            k++;
            last = i;
        }
        return k == run.Length;
    }

    /// <summary>The first command after an index drawn in an area; -1 when none is.</summary>
    internal int NextIn(RectF area, int after)
    {
        for (int i = Math.Max(after + 1, 0); i < _count; i++)
            if (_current[i].Bounds.Overlaps(area)) return i;
        return -1;
    }

    /// <summary>
    /// Whether a command is a quad whose alpha alone changed since the frame before, as a pulsing glow's does.
    /// Known once <see cref="Changes"/> has compared the frame.
    /// </summary>
    internal bool OnlyAlphaChanged(int index)
    {
        ref var c = ref _current[index];
        if (c.Kind != Kind.Quad || c.Previous < 0 || c.Previous >= _previousCount) return false;
        ref var before = ref _previous[c.Previous];
        return before.Color.A != c.Color.A && SameButAlpha(c, before);
    }

    /// <summary>A copy of a command.</summary>
    internal Command At(int index) => _current[index];

    /// <summary>Whether a command is this one but for its alpha.</summary>
    internal bool SameButAlpha(int index, in Command other) => SameButAlpha(_current[index], other);

    private static bool SameButAlpha(in Command a, in Command b)
    {
        var withAlpha = b;
        withAlpha.Color = new Color4(b.Color.R, b.Color.G, b.Color.B, a.Color.A);
        return Same(a, withAlpha);
    }

    /// <summary>Draws one command as it is but at full alpha.</summary>
    internal void DrawAtFullAlpha(IRetainedRenderer to, in Command command)
    {
        var c = command;
        c.Color = new Color4(c.Color.R, c.Color.G, c.Color.B, 255);
        var clip = RectF.Empty;
        Draw(to, ref clip, c);
    }

    private void Draw(IRetainedRenderer to, ref RectF clip, in Command c)
    {
        if (c.Clip != clip)
        {
            to.SetClip(c.Clip);
            clip = c.Clip;
        }
        switch (c.Kind)
        {
            case Kind.Quad:
                _target.DrawQuad(c.Texture, c.Source, c.Position, c.Size, c.Origin, c.Rotation, c.Color, c.Roundness);
                break;
            case Kind.Ring:
                _target.DrawRing(c.Position, c.Size.X, c.Size.Y, c.Origin.X, c.Origin.Y, c.Color);
                break;
            case Kind.Outline:
                _target.DrawOutline(c.Position, c.Size, c.Origin, c.Roundness, c.Thickness, c.Color);
                break;
            case Kind.Text:
                _target.DrawText(c.Text!, c.Weight, c.FontSize, c.Position, c.Origin, c.Rotation, c.Color);
                break;
        }
    }

    // ---- IRenderer: pictures and measures go to the target, drawing is written down ----

    public ITexture? GetPicture(string pictureId) => _target.GetPicture(pictureId);
    public void PrepareAhead(string pictureId) => _target.PrepareAhead(pictureId);
    public ITexture CreateTexture(int width, int height, byte[] rgba) => _target.CreateTexture(width, height, rgba);
    public void UpdateTexture(ITexture texture, byte[] rgba) => _target.UpdateTexture(texture, rgba);
    public void ReleaseTexture(ITexture texture) => _target.ReleaseTexture(texture);
    void IRenderer.BeginFrame(Color4 clear) { }
    void IRenderer.EndFrame() { }

    public Vector2 MeasureText(string text, FontWeight weight, float fontSize)
    {
        var key = new TextKey(text, weight, fontSize);
        if (_textSizes.TryGetValue(key, out var size)) return size;
        if (_textSizes.Count > 4096) _textSizes.Clear();
        size = _target.MeasureText(text, weight, fontSize);
        _textSizes[key] = size;
        return size;
    }

    /// <summary>Where the textures of the quads recorded are noted, when set.</summary>
    public HashSet<ITexture>? Shown { get; set; }

    public void DrawQuad(ITexture? texture, RectF source, Vector2 position, Vector2 size, Vector2 origin, float rotation, Color4 tint, float roundness)
    {
        if (texture != null) Shown?.Add(texture);
        Add(new Command
        {
            Kind = Kind.Quad, Texture = texture, TextureVersion = texture == null ? 0 : _textureVersions.GetValueOrDefault(texture),
            Source = source, Position = position, Size = size, Origin = origin, Rotation = rotation, Color = tint, Roundness = roundness,
            Bounds = Turned(position, origin, size, rotation),
        });
    }

    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color4 color)
    {
        Add(new Command
        {
            Kind = Kind.Ring, Position = center, Size = new Vector2(innerRadius, outerRadius), Origin = new Vector2(startAngle, endAngle),
            Color = color, Bounds = new RectF(center.X - outerRadius, center.Y - outerRadius, 2 * outerRadius, 2 * outerRadius),
        });
    }

    public void DrawOutline(Vector2 position, Vector2 size, Vector2 origin, float roundness, float thickness, Color4 color)
    {
        var r = Turned(position, origin, size, 0);
        float grow = thickness + 1;
        Add(new Command
        {
            Kind = Kind.Outline, Position = position, Size = size, Origin = origin, Roundness = roundness, Thickness = thickness, Color = color,
            Bounds = r.Grown(grow),
        });
    }

    public void DrawText(string text, FontWeight weight, float fontSize, Vector2 position, Vector2 origin, float rotation, Color4 color)
    {
        var measured = MeasureText(text, weight, fontSize);
        var box = Turned(position, origin, measured, rotation);
        // Glyphs reach a little past their advances and the line height (overhangs, the font's padding).
        float grow = fontSize * 0.25f + 2;
        Add(new Command
        {
            Kind = Kind.Text, Text = text, Weight = weight, FontSize = fontSize, Position = position, Origin = origin, Rotation = rotation,
            Color = color, Bounds = box.Grown(grow),
        });
    }

    public void PushClip(RectF designRect) => _clips.Push(_clips.Peek().Intersect(designRect));

    public void PopClip()
    {
        if (_clips.Count > 1) _clips.Pop();
    }

    /// <summary>The screen bounds of a rectangle placed as the renderers place quads: its origin point at a position, turned clockwise in degrees.</summary>
    internal static RectF Turned(Vector2 position, Vector2 origin, Vector2 size, float rotation)
    {
        float x0 = -origin.X, y0 = -origin.Y, x1 = size.X - origin.X, y1 = size.Y - origin.Y;
        if (rotation == 0)
            return FromCorners(position.X + x0, position.Y + y0, position.X + x1, position.Y + y1);
        float rad = rotation * MathF.PI / 180f, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        float ax = x0 * cos - y0 * sin, ay = x0 * sin + y0 * cos;
        float bx = x1 * cos - y0 * sin, by = x1 * sin + y0 * cos;
        float cx = x0 * cos - y1 * sin, cy = x0 * sin + y1 * cos;
        float dx = x1 * cos - y1 * sin, dy = x1 * sin + y1 * cos;
        return FromCorners(
            position.X + MathF.Min(MathF.Min(ax, bx), MathF.Min(cx, dx)), position.Y + MathF.Min(MathF.Min(ay, by), MathF.Min(cy, dy)),
            position.X + MathF.Max(MathF.Max(ax, bx), MathF.Max(cx, dx)), position.Y + MathF.Max(MathF.Max(ay, by), MathF.Max(cy, dy)));
    }

    private static RectF FromCorners(float x0, float y0, float x1, float y1) =>
        new(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));

    private readonly record struct TextKey(string Text, FontWeight Weight, float Size)
    {
        public bool Equals(TextKey other) => ReferenceEquals(Text, other.Text) && Weight == other.Weight && Size == other.Size;
        public override int GetHashCode() => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Text), Weight, Size);
    }
}
