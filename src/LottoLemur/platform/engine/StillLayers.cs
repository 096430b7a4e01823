namespace LottoLemur.Platform.Engine;

/// <summary>
/// What lies still under an animation, kept in a layer of its own. A part of the screen that is drawn again frame
/// after frame (a spinning wheel, a pulsing glow) draws everything under the first thing that moves there: the
/// background, the map, the button under the glow. Those are drawn once into a layer, which later frames copy
/// into the part before drawing the rest, as long as the same commands are drawn there in the same order.
/// Where the first thing that moves only changes its alpha (a glow that pulses), the layer also keeps the picture
/// with it drawn over at full alpha, and later frames mix the two instead of drawing it.
/// </summary>
internal sealed class StillLayers
{
    /// <summary>Layers kept at most; the one shown longest ago goes first.</summary>
    public const int MaxLayers = 8;

    /// <summary>A layer covers its part grown by this much (design units), so that a part that moves a little still fits.</summary>
    public const float Margin = 16f;

    /// <summary>Frames a layer is kept while not shown.</summary>
    public const int KeepFrames = 30;

    /// <summary>
    /// A layer more than this many times the area a part would get is not used for it: one built while something large
    /// moved there (a pop-up sliding away) is drawn again at the size of what goes on moving, and the large one goes.
    /// </summary>
    public const float MaxOversize = 3f;

    /// <summary>Copying a layer costs about what drawing one command there does: fewer still ones than this are drawn as they are.</summary>
    public const int MinCommands = 2;

    private static readonly RectF Screen = new(0, 0, ElementLayout.DesignSize.X, ElementLayout.DesignSize.Y);

    private sealed class Layer
    {
        public int Id;
        public RectF Area;
        public bool Covered;
        public Color4 Background;
        public FrameRecord.Command[] Run = Array.Empty<FrameRecord.Command>();
        /// <summary>The quad drawn over the layer's second picture at full alpha, when it has one.</summary>
        public FrameRecord.Command? Fade;
        public long LastShown;
    }

    private readonly ILayerStore _store;
    private readonly List<Layer> _layers = new();
    private List<RectF> _parts = new(), _lastParts = new();
    private long _frame;

    public StillLayers(ILayerStore store) => _store = store;

    /// <summary>
    /// Draws a part of a frame that redraws parts, through a layer where what lies still there is kept (or is worth
    /// keeping: the part was drawn in the frame before too). False when the part is to be drawn as usual.
    /// </summary>
    public bool DrawPart(FrameRecord record, IRetainedRenderer screen, RectF part, Color4 background)
    {
        _parts.Add(part);
        var layer = Find(record, part, background, out int last);
        // A layer built anew frame after frame (what moves grows past it) is not worth a second picture: reading
        // both back costs a good part of a frame.
        bool found = layer != null;
        layer ??= Build(record, screen, part, background, out last);
        if (layer == null) return false;
        layer.LastShown = _frame;
        int fade = found ? Fade(record, screen, layer, part, last) : -1;
        screen.BeginPart(part, background: false);
        if (fade >= 0) _store.ShowLayer(layer.Id, record.At(fade).Color.A);
        else _store.ShowLayer(layer.Id);
        record.DrawPart(screen, part, (fade >= 0 ? fade : last) + 1);
        return true;
    }

    /// <summary>The end of every frame shown or not: layers long unshown go.</summary>
    public void FrameEnded(bool parts)
    {
        (_parts, _lastParts) = (_lastParts, _parts);
        _parts.Clear();
        if (!parts) _lastParts.Clear();
        _frame++;
        for (int i = _layers.Count - 1; i >= 0; i--)
            if (_frame - _layers[i].LastShown > KeepFrames) Release(i);
    }

    private Layer? Find(FrameRecord record, RectF part, Color4 background, out int last)
    {
        last = -1;
        for (int i = _layers.Count - 1; i >= 0; i--)
        {
            var layer = _layers[i];
            if (!FrameRecord.Contains(layer.Area, part) || layer.Background != background) continue;
            if (layer.Area.Area > MaxOversize * Grown(part).Area) continue;
            if (!_store.HasLayer(layer.Id))
            {
                Release(i);
                continue;
            }
            int from = record.FirstVisible(layer.Area, out bool covered);
            if (covered == layer.Covered && record.StartsWith(layer.Area, from, layer.Run, out last)) return layer;
        }
        return null;
    }

    private Layer? Build(FrameRecord record, IRetainedRenderer screen, RectF part, Color4 background, out int last)
    {
        last = -1;
        // Only where something goes on changing: a part drawn once (a new text) is not worth a layer.
        if (!DrawnLastFrame(part)) return null;
        var area = Grown(part);
        int from = record.FirstVisible(area, out bool covered);
        if (record.StillRun(area, from, out last) < MinCommands) return null;
        if (_layers.Count == MaxLayers) Release(Oldest());
        var layer = new Layer
        {
            Id = _store.BeginLayer(area, background: !covered),
            Area = area,
            Covered = covered,
            Background = background,
            Run = record.CopyRun(area, from, last),
        };
        record.DrawPart(screen, area, from, last + 1);
        _store.EndLayer();
        _layers.Add(layer);
        return layer;
    }

    /// <summary>
    /// The command just over a layer's still run in a part when it is the layer's fade (given its second picture
    /// now, when its alpha alone changed since the frame before); -1 when it is to be drawn. What lies over the run
    /// in the rest of the layer's area is not drawn in this part.
    /// </summary>
    private int Fade(FrameRecord record, IRetainedRenderer screen, Layer layer, RectF part, int last)
    {
        int next = record.NextIn(part, last);
        if (next < 0) return -1;
        if (layer.Fade is { } fade && record.SameButAlpha(next, fade)) return next;
        if (!record.OnlyAlphaChanged(next)) return -1;
        layer.Fade = record.At(next);
        _store.BeginFade(layer.Id);
        record.DrawAtFullAlpha(screen, layer.Fade.Value);
        _store.EndLayer();
        return next;
    }

    // The area a layer built for this part covers.
    private static RectF Grown(RectF part) => part.Grown(Margin).Intersect(Screen);

    private bool DrawnLastFrame(RectF part)
    {
        for (int i = 0; i < _lastParts.Count; i++)
            if (_lastParts[i].Overlaps(part)) return true;
        return false;
    }

    private int Oldest()
    {
        int oldest = 0;
        for (int i = 1; i < _layers.Count; i++)
            if (_layers[i].LastShown < _layers[oldest].LastShown) oldest = i;
        return oldest;
    }

    private void Release(int index)
    {
        _store.ReleaseLayer(_layers[index].Id);
        _layers.RemoveAt(index);
    }
}
