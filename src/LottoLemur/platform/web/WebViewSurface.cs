using System.Numerics;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Web;

namespace LottoLemur.Platform.Web;

/// <summary>
/// Shows a web view in the element tree: its newest frame becomes the picture of an element
/// laid over the view's frame rectangle, and the pointer, wheel and keys over that element
/// go to the page. Call <see cref="Step"/> once a frame from the owning component; pumping the
/// view (its events and fades) stays with the view's holder, so it happens once a frame.
/// </summary>
public sealed class WebViewSurface : IDisposable
{
    private readonly GameHost _host;
    private ITexture? _texture;
    private int _textureWidth, _textureHeight;
    private bool _pointerInside;
    private bool _pressedInside;

    public WebViewSurface(GameHost host, IWebView view, Element element)
    {
        _host = host;
        View = view;
        Element = element;
        element.HasImage = true;
        element.RaycastTarget = true;
        element.Color = Color4.Black; // nothing drawn yet: black, like the container page
        Place();
    }

    public IWebView View { get; }
    public Element Element { get; }
    public long FramesShown { get; private set; }

    /// <summary>Raised with each frame just put into the texture, before its buffer goes back (benchmarks look at its pixels).</summary>
    public event Action<WebViewFrame>? FrameUploaded;

    /// <summary>Lays the element over the view's frame (design units, y down, from the top-left).</summary>
    private void Place()
    {
        var f = View.Frame;
        Element.AnchorMin = Element.AnchorMax = new Vector2(0, 1);
        Element.Pivot = new Vector2(0, 1);
        Element.Position = new Vector2(f.X, -f.Y);
        Element.SizeDelta = new Vector2(f.Width, f.Height);
    }

    public void Step()
    {
        Place();
        Element.Active = View.Visible;
        if (View.TryTakeFrame(out var frame)) Upload(frame);
        Element.Color = (_texture != null ? Color4.White : Color4.Black).WithAlpha(View.Alpha);
        if (View.Visible) ForwardInput();
    }

    private void Upload(WebViewFrame frame)
    {
        if (_texture == null || _textureWidth != frame.Width || _textureHeight != frame.Height)
        {
            if (_texture != null) _host.Renderer.ReleaseTexture(_texture);
            _texture = _host.Renderer.CreateTexture(frame.Width, frame.Height, frame.Rgba);
            _textureWidth = frame.Width;
            _textureHeight = frame.Height;
        }
        else _host.Renderer.UpdateTexture(_texture, frame.Rgba);
        FrameUploaded?.Invoke(frame);
        // The pixels are in the texture now: the buffer goes back for a later frame.
        frame.Release();
        Element.PictureTexture = _texture;
        FramesShown++;
    }

    private void ForwardInput()
    {
        var input = _host.Input.Frame;
        var p = input.Pointer;
        bool over = ReferenceEquals(_host.HitTest(p), Element);
        bool mapped = View is WebViewBase b
            ? b.TryMapToPage(p.X, p.Y, out var px, out var py)
            : Map(p, out px, out py);

        if ((over || _pressedInside) && mapped)
        {
            if (input.PointerPressed && over) { View.SendMouse(MouseKind.Down, px, py, MouseButton.Left); _pressedInside = true; }
            else if (input.PointerReleased && _pressedInside) { View.SendMouse(MouseKind.Up, px, py, MouseButton.Left); _pressedInside = false; }
            else View.SendMouse(MouseKind.Move, px, py, input.PointerDown ? MouseButton.Left : MouseButton.None);
            if (input.Wheel != Vector2.Zero) View.SendWheel(px, py, -input.Wheel.X * 100, -input.Wheel.Y * 100);
        }
        else if (_pressedInside && input.PointerReleased) _pressedInside = false;
        _pointerInside = over;

        // Keys go to the page while the pointer is over it (it has the focus); Escape is the back key.
        if (input.BackPressed) View.SendKey(WebKey.Escape, true);
        if (!_pointerInside && !_pressedInside) return;
        if (input.Text is { Length: > 0 } text) View.SendText(text);
        if (input.Keys is { } keys)
            foreach (var k in keys)
                if (KeyOf(k) is { } key) { View.SendKey(key, true); View.SendKey(key, false); }
    }

    private bool Map(Vector2 p, out float x, out float y)
    {
        var f = View.Frame;
        x = f.Width <= 0 ? 0 : (p.X - f.X) * View.PixelWidth / f.Width;
        y = f.Height <= 0 ? 0 : (p.Y - f.Y) * View.PixelHeight / f.Height;
        return f.Contains(p.X, p.Y);
    }

    private static WebKey? KeyOf(string name) => name switch
    {
        "Enter" => WebKey.Enter,
        "Backspace" => WebKey.Backspace,
        "Tab" => WebKey.Tab,
        "Delete" => WebKey.Delete,
        "ArrowLeft" => WebKey.Left,
        "ArrowRight" => WebKey.Right,
        "ArrowUp" => WebKey.Up,
        "ArrowDown" => WebKey.Down,
        _ => null, // space arrives as text
    };

    public void Dispose()
    {
        if (_texture != null) _host.Renderer.ReleaseTexture(_texture);
        _texture = null;
        Element.PictureTexture = null;
    }
}
