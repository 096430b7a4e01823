using LottoLemur.Platform.Engine;
using LottoLemur.Tests.TestSupport;

namespace LottoLemur.Tests.Platform.Engine;

/// <summary>When a screen closes, its pictures' textures go, but those the open trees still name.</summary>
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
