using System.Numerics;

namespace LottoLemur.Platform.Engine;

/// <summary>
/// Puts a host's frames on a screen that keeps its picture (<see cref="IRetainedRenderer"/>). A frame in which
/// nothing changed (no change reported by the trees, no texture updated, the overlays drawing what they drew)
/// shows nothing new. Otherwise the frame is written down, compared with the one before, and only the parts that
/// differ are drawn again, or the whole frame where the renderer cannot keep the rest or most of it changed.
/// Where the screen keeps layers, a part that animates copies what lies still under the animation from one
/// (<see cref="StillLayers"/>) instead of drawing it again.
/// </summary>
internal sealed class FramePresenter
{
    /// <summary>Past this share of the screen changed, one whole frame costs less than its parts.</summary>
    public const float WholeFrameShare = 0.55f;

    private readonly IRetainedRenderer _screen;
    private readonly IRenderer _renderer;
    private readonly FrameRecord _record;
    private readonly ElementDrawer _drawer;
    private readonly DamageRegions _damage = new();
    private readonly StillLayers? _layers;
    private bool _recordedOnce;
    private Color4 _background;

    public FramePresenter(IRenderer renderer, IRetainedRenderer screen)
    {
        _renderer = renderer;
        _screen = screen;
        _record = new FrameRecord(renderer);
        _drawer = new ElementDrawer(_record);
        if (screen is ILayerStore store) _layers = new StillLayers(store);
    }

    public FrameRecord Record => _record;

    /// <summary>What the last frame did: nothing, some parts, or the whole screen.</summary>
    public FrameKind LastFrame { get; private set; }

    /// <summary>Parts drawn in the last frame (design units); empty after a whole or an unchanged frame.</summary>
    public IReadOnlyList<RectF> LastParts => LastFrame == FrameKind.Parts ? _damage.Parts : Array.Empty<RectF>();

    /// <summary>A frame that shows nothing new, whatever changed: what changed is drawn by the next one.</summary>
    public void Hold()
    {
        LastFrame = FrameKind.Unchanged;
        _screen.HoldFrame();
        _layers?.FrameEnded(parts: false);
    }

    /// <param name="changed">Whether the trees reported a change since the last frame recorded.</param>
    /// <param name="whole">Whether the host was asked for a whole frame.</param>
    public void Present(GameHost host, bool changed, bool whole, Action<IRenderer>? overlays)
    {
        Show(host, changed, whole, overlays);
        _layers?.FrameEnded(parts: LastFrame == FrameKind.Parts);
    }

    private void Show(GameHost host, bool changed, bool whole, Action<IRenderer>? overlays)
    {
        whole |= _screen.NeedsWholeFrame || !_recordedOnce || host.Background != _background;
        if (!changed && !whole && !_record.TexturesChanged && _record.OverlaysUnchanged(overlays))
        {
            LastFrame = FrameKind.Unchanged;
            _screen.SkipFrame();
            return;
        }

        host.Layout();
        _record.BeginFrame();
        if (host.ScreenRoot != null) _drawer.Draw(host.ScreenRoot);
        var roots = host.PersistentRoots;
        for (int i = 0; i < roots.Count; i++) _drawer.Draw(roots[i]);
        _record.BeginOverlays();
        overlays?.Invoke(_record);
        _record.EndFrame();
        _recordedOnce = true;
        _background = host.Background;

        _damage.Clear();
        if (!whole)
        {
            _record.Changes(_damage);
            _damage.Merge();
            if (_damage.IsEmpty)
            {
                LastFrame = FrameKind.Unchanged;
                _screen.SkipFrame();
                return;
            }
            whole = !_screen.CanDrawParts || _damage.ScreenShare > WholeFrameShare;
        }

        if (whole)
        {
            LastFrame = FrameKind.Whole;
            _renderer.BeginFrame(host.Background);
            _record.DrawAll(_screen);
            _renderer.EndFrame();
            return;
        }
        LastFrame = FrameKind.Parts;
        _screen.BeginParts(host.Background);
        var parts = _damage.Parts;
        for (int i = 0; i < parts.Count; i++)
        {
            if (_layers != null && _layers.DrawPart(_record, _screen, parts[i], host.Background)) continue;
            int from = _record.FirstVisible(parts[i], out bool covered);
            _screen.BeginPart(parts[i], background: !covered);
            _record.DrawPart(_screen, parts[i], from);
        }
        _renderer.EndFrame();
    }
}

public enum FrameKind
{
    /// <summary>Nothing on screen changed: no new frame was shown.</summary>
    Unchanged,
    /// <summary>Some parts of the picture were drawn again.</summary>
    Parts,
    /// <summary>The whole picture was drawn.</summary>
    Whole,
}

/// <summary>
/// The host's renderer as its components see it: everything goes to the real renderer, and a texture whose
/// pixels are replaced (a web view frame) is reported to the frame record, so the quads showing it are drawn again.
/// </summary>
internal sealed class HostRenderer : IRenderer
{
    private readonly IRenderer _inner;
    private readonly Func<FrameRecord?> _record;

    public HostRenderer(IRenderer inner, Func<FrameRecord?> record)
    {
        _inner = inner;
        _record = record;
    }

    public IRenderer Inner => _inner;

    /// <summary>Where the textures of the quads drawn through it are noted, when set (frames drawn whole, without a record).</summary>
    public HashSet<ITexture>? Shown { get; set; }

    public ITexture? GetPicture(string pictureId) => _inner.GetPicture(pictureId);
    public void PrepareAhead(string pictureId) => _inner.PrepareAhead(pictureId);
    public ITexture CreateTexture(int width, int height, byte[] rgba) => _inner.CreateTexture(width, height, rgba);

    public void UpdateTexture(ITexture texture, byte[] rgba)
    {
        _inner.UpdateTexture(texture, rgba);
        _record()?.TextureUpdated(texture);
    }

    public void ReleaseTexture(ITexture texture)
    {
        _record()?.TextureReleased(texture);
        _inner.ReleaseTexture(texture);
    }

    public void BeginFrame(Color4 clear) => _inner.BeginFrame(clear);
    public void EndFrame() => _inner.EndFrame();
    public void DrawQuad(ITexture? texture, RectF source, Vector2 position, Vector2 size, Vector2 origin, float rotation, Color4 tint, float roundness)
    {
        if (texture != null) Shown?.Add(texture);
        _inner.DrawQuad(texture, source, position, size, origin, rotation, tint, roundness);
    }
    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color4 color) =>
        _inner.DrawRing(center, innerRadius, outerRadius, startAngle, endAngle, color);
    public void DrawOutline(Vector2 position, Vector2 size, Vector2 origin, float roundness, float thickness, Color4 color) =>
        _inner.DrawOutline(position, size, origin, roundness, thickness, color);
    public void DrawText(string text, FontWeight weight, float fontSize, Vector2 position, Vector2 origin, float rotation, Color4 color) =>
        _inner.DrawText(text, weight, fontSize, position, origin, rotation, color);
    public Vector2 MeasureText(string text, FontWeight weight, float fontSize) => _inner.MeasureText(text, weight, fontSize);
    public void PushClip(RectF designRect) => _inner.PushClip(designRect);
    public void PopClip() => _inner.PopClip();
}
