namespace LottoLemur.Platform.Engine;

/// <summary>
/// The device's back key (Escape) acts on the topmost layer that asked for it: a pop-up or panel
/// registers its root element with what the key does to it (close, answer "no", or nothing for a
/// modal one). When no registered layer is showing, the key falls through to the components that
/// read <see cref="InputState.BackPressed"/> (the lobby opens its quit pop-up that way).
/// </summary>
public sealed class BackKeyLayers
{
    private readonly List<(Component Owner, Element Layer, Action OnBack)> _layers = new();

    /// <summary>While <paramref name="layer"/> is shown, the back key calls <paramref name="onBack"/> when it is the topmost such layer.</summary>
    public void Register(Component owner, Element layer, Action onBack)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(layer);
        ArgumentNullException.ThrowIfNull(onBack);
        _layers.Add((owner, layer, onBack));
    }

    /// <summary>Forgets what a component registered (it was destroyed).</summary>
    public void Forget(Component owner) => _layers.RemoveAll(l => ReferenceEquals(l.Owner, owner));

    public int Count => _layers.Count;

    /// <summary>The registered layer drawn on top among those showing, or null.</summary>
    public Element? Topmost(IEnumerable<Element> drawRoots)
    {
        if (_layers.Count == 0) return null;
        Element? top = null;
        foreach (var root in drawRoots) top = LastShown(root, top);
        return top;
    }

    // Drawing order is depth-first, parents before children, later siblings over earlier ones.
    private Element? LastShown(Element e, Element? top)
    {
        if (!e.Active) return top;
        if (IsRegistered(e)) top = e;
        var children = e.Children;
        for (int i = 0; i < children.Count; i++) top = LastShown(children[i], top);
        return top;
    }

    private bool IsRegistered(Element e)
    {
        foreach (var l in _layers)
            if (ReferenceEquals(l.Layer, e) && !l.Owner.IsDestroyed) return true;
        return false;
    }

    /// <summary>Runs the handler of the topmost layer showing; false when none is.</summary>
    internal bool Dispatch(IEnumerable<Element> drawRoots, Logger log)
    {
        var top = Topmost(drawRoots);
        if (top == null) return false;
        // The last registration of the layer wins (a pop-up shown again registers nothing new, but may replace its handler).
        for (int i = _layers.Count - 1; i >= 0; i--)
        {
            var l = _layers[i];
            if (!ReferenceEquals(l.Layer, top) || l.Owner.IsDestroyed) continue;
            try { l.OnBack(); }
            catch (Exception e) { log.Error($"{l.Owner.Name}: back key handler failed", e); }
            return true;
        }
        return false;
    }
}
