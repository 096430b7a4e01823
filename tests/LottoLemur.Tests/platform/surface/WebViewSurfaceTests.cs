/*
 * Connects a WebViewSurface to a fake web view and checks both directions: the view's frames
 * become an element's picture, and clicks and the back key reach the view. Nothing moves until the
 * Frame helper steps the host, the view and the surface in turn.
 */
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Web;
using LottoLemur.Tests.TestSupport;

namespace LottoLemur.Tests.Platform.Surface;

public sealed class WebViewSurfaceTests : IDisposable
{
    private readonly TestHost _t = new();
    /// <summary>
    /// The view starts 80 below the top, just under the top bar, and is as large as the page. Page
    /// y is therefore screen y minus 80, as 400 - 80 = 320.
    /// </summary>
    private readonly FakeWebView _view = new(new WebViewRect(0, 80, 1280, 640), 1280, 640);
    private readonly WebViewSurface _surface;

    public WebViewSurfaceTests()
    {
        _t.AddScreen("Game", """{ "root": { "children": [ { "name": "TopBar", "anchor": [0.5, 1], "pivot": [0.5, 1], "size": [1280, 80], "color": "#330066", "button": true }, { "name": "WebSurface" } ] } }""");
        _t.Open("Game");
        _surface = new WebViewSurface(_t.Host, _view, _t.Host.FindElement("WebSurface"));
        _view.Show(fade: false, 0);
    }

    public void Dispose()
    {
        // The surface goes first, as it was built on both the view and the host.
        _surface.Dispose();
        _view.Dispose();
        _t.Dispose();
    }

    private void Frame()
    {
        _t.Host.Frame();
        _view.Pump(1f / 60f);
        _surface.Step();
    }

    [Fact]
    public void The_newest_frame_becomes_the_elements_picture_over_the_views_rectangle()
    {
        _view.NextFrame = new WebViewFrame(1280, 640, new byte[1280 * 640 * 4], 1);
        Frame();
        Frame();
        Assert.NotNull(_surface.Element.PictureTexture);
        // Two rounds have run, yet the single frame counts once.
        Assert.Equal(1, _surface.FramesShown);
        var bounds = LottoLemur.Platform.Engine.ElementLayout.DesignBounds(_surface.Element);
        Assert.Equal(new LottoLemur.Platform.Engine.RectF(0, 80, 1280, 640), bounds);
    }

    [Fact]
    public void Clicks_over_the_view_reach_the_page_at_page_coordinates_and_the_top_bar_keeps_its_own()
    {
        Frame();
        _t.Input.Click(new System.Numerics.Vector2(640, 400)); // page (640, 320)
        Frame(); Frame();
        Assert.Contains(_view.InputLog, l => l.Contains("Down", StringComparison.Ordinal) && l.Contains("640", StringComparison.Ordinal) && l.Contains("320", StringComparison.Ordinal));
        Assert.Contains(_view.InputLog, l => l.Contains("Up", StringComparison.Ordinal));

        // Without this, the Down of the first click would still be found below.
        _view.InputLog.Clear();
        _t.Input.Click(new System.Numerics.Vector2(640, 40)); // on the top bar
        Frame(); Frame();
        Assert.DoesNotContain(_view.InputLog, l => l.Contains("Down", StringComparison.Ordinal));
    }

    [Fact]
    public void Escape_is_the_back_key_of_the_view()
    {
        int back = 0;
        _view.BackKey += () => back++;
        _t.Input.Back();
        Frame(); Frame();
        Assert.Equal(1, back);
    }
}
