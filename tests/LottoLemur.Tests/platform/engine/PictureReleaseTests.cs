using LottoLemur.Platform.Engine;
using LottoLemur.Tests.TestSupport;

namespace LottoLemur.Tests.Platform.Engine;

/// <summary>When a screen closes, its pictures' textures go, but those the open trees still name; large ones no frame shows go too.</summary>
public sealed class PictureReleaseTests : IDisposable
{
    private readonly TestHost _t;

    public PictureReleaseTests()
    {
        var registry = new ComponentRegistry();
        registry.Register<Borrower>();
        _t = new TestHost(registry: registry);
        _t.AddScreen("A", """{ "root": { "children": [ { "name": "Back", "picture": "a/back" }, { "name": "Logo", "picture": "shared/logo" } ] } }""");
        _t.AddScreen("B", """{ "root": { "children": [ { "name": "Map", "picture": "b/map" }, { "name": "Logo", "picture": "shared/logo" }, { "name": "Hidden", "picture": "b/hidden", "active": false } ] } }""");
        _t.AddScreen("Map", """
        { "root": { "children": [
            { "name": "Strip", "size": [1280, 300], "clip": true, "children": [
              { "name": "Content", "anchor": [0, 0.5], "pivot": [0, 0.5], "size": [3900, 300], "children": [
                { "name": "Here", "anchor": [0, 0.5], "pivot": [0, 0.5], "size": [1000, 300], "picture": "map/here" },
                { "name": "Next", "anchor": [0, 0.5], "pivot": [0, 0.5], "pos": [1300, 0], "size": [1000, 300], "picture": "map/next" },
                { "name": "Far", "anchor": [0, 0.5], "pivot": [0, 0.5], "pos": [2600, 0], "size": [1000, 300], "picture": "map/far" } ] } ] },
            { "name": "Window", "size": [200, 100], "pos": [0, 250], "clip": true, "children": [
              { "name": "Outside", "size": [100, 100], "pos": [400, 0], "picture": "clip/outside" } ] }
        ] } }
        """);
        _t.AddScreen("PopUp", """
        { "root": { "children": [
            { "name": "Back", "picture": "lobby/back" },
            { "name": "Light", "picture": "popup/light_on" },
            { "name": "Window", "picture": "popup/rays", "children": [ { "name": "Icon", "picture": "popup/icon" } ] }
        ] } }
        """);
        _t.AddScreen("C", """{ "components": ["Borrower"], "root": { "children": [ { "name": "Slot" } ] } }""");
    }

    public void Dispose() => _t.Dispose();

    /// <summary>Shows on its screen, once started, a picture another screen showed.</summary>
    private sealed class Borrower : Component
    {
        public override void Start() => Host.FindElement("Slot").Picture = "a/back";
    }

    private string[] Loaded() => _t.Renderer.LoadedPictures.Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void The_pictures_of_the_screen_that_closed_go_and_the_ones_still_named_stay()
    {
        _t.Open("A");
        _t.Host.RunFrames(2);
        Assert.Equal(new[] { "a/back", "shared/logo" }, Loaded());

        _t.Open("B");
        _t.Host.RunFrames(2);
        Assert.Equal(new[] { "b/map", "shared/logo" }, Loaded());
        // A hidden element's picture loads when it shows.
        Assert.DoesNotContain("b/hidden", _t.Renderer.LoadedPictures);
        _t.Host.FindElement("Hidden").Active = true;
        _t.Host.RunFrames(1);
        Assert.Contains("b/hidden", _t.Renderer.LoadedPictures);
    }

    [Fact]
    public void A_picture_out_of_sight_is_not_loaded_until_it_comes_into_view_and_is_got_ready_as_it_comes_near()
    {
        _t.Open("Map");
        _t.Host.RunFrames(2);
        // Off the screen, or on it but outside its clip: not loaded. Within half a screen of what shows: got ready.
        Assert.Equal(new[] { "map/here" }, Loaded());
        Assert.Contains("map/next", _t.Renderer.PreparedAhead);
        Assert.Contains("clip/outside", _t.Renderer.PreparedAhead);
        Assert.DoesNotContain("map/far", _t.Renderer.PreparedAhead);

        // The map scrolls a page: the next picture shows, the far one comes near.
        _t.Host.FindElement("Content").Position = new System.Numerics.Vector2(-1300, 0);
        _t.Host.RunFrames(1);
        Assert.Equal(new[] { "map/here", "map/next" }, Loaded());
        Assert.Contains("map/far", _t.Renderer.PreparedAhead);
    }

    [Theory]
    [InlineData(1024, true)] // 4 MiB of pixels
    [InlineData(256, false)] // 256 KiB: decoding it again would cost more than it holds
    public void A_large_picture_no_frame_shows_for_a_while_goes_and_loads_again_when_shown(int side, bool goes)
    {
        _t.Renderer.PictureSize = side;
        _t.Open("PopUp");
        _t.Host.RunFrames(2);
        var popUp = _t.Host.FindElement("Window");
        var light = _t.Host.FindElement("Light");
        popUp.Active = false;
        // Unshown through one whole count, a large picture goes. A light that blinks between two sprites shows each
        // within the count: neither goes.
        for (int i = 0; i < 2 * UnshownPictures.Frames + 10; i++)
        {
            if (i % 30 == 0) light.Picture = light.Picture == "popup/light_on" ? "popup/light_off" : "popup/light_on";
            _t.Host.Frame();
        }
        Assert.Equal(goes ? new[] { "lobby/back", "popup/light_off", "popup/light_on" } : new[] { "lobby/back", "popup/icon", "popup/light_off", "popup/light_on", "popup/rays" },
            Loaded());

        int loads = _t.Renderer.PictureLoads;
        _t.Renderer.PreparedAhead.Clear();
        popUp.Active = true;
        _t.Host.RunFrames(1);
        Assert.Contains("popup/rays", _t.Renderer.LoadedPictures);
        Assert.Equal(loads + (goes ? 2 : 0), _t.Renderer.PictureLoads);
        // The pop-up's pictures that went were asked for together, to be decoded at once rather than one by one.
        Assert.Equal(goes ? new[] { "popup/icon", "popup/rays" } : Array.Empty<string>(), _t.Renderer.PreparedAhead.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_large_picture_an_overlay_draws_itself_is_shown_and_stays()
    {
        _t.Renderer.PictureSize = 1024;
        _t.Open("PopUp");
        _t.Host.AfterDraw += r => r.DrawQuad(r.GetPicture("overlay/banner"), new RectF(0, 0, 1024, 1024), System.Numerics.Vector2.Zero,
            new System.Numerics.Vector2(100, 100), System.Numerics.Vector2.Zero, 0, Color4.White, 0);
        _t.Host.RunFrames(2);
        int loads = _t.Renderer.PictureLoads;
        _t.Host.RunFrames(2 * UnshownPictures.Frames + 10);
        Assert.Contains("overlay/banner", _t.Renderer.LoadedPictures);
        Assert.Equal(loads, _t.Renderer.PictureLoads);
    }

    [Fact]
    public void A_picture_the_new_screen_sets_when_it_starts_is_kept_not_loaded_again()
    {
        _t.Open("A");
        _t.Host.RunFrames(2);
        int loads = _t.Renderer.PictureLoads;
        _t.Open("C");
        _t.Host.RunFrames(3);
        Assert.Equal(new[] { "a/back" }, Loaded());
        Assert.Equal(loads, _t.Renderer.PictureLoads);
    }
}
