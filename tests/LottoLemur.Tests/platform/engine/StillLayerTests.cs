using System.Numerics;
using LottoLemur.Platform.Engine;
using LottoLemur.Tests.TestSupport;

namespace LottoLemur.Tests.Platform.Engine;

/// <summary>
/// What lies still under an animation is drawn once into a layer and copied afterwards: the kept picture is still
/// the one a whole frame draws in every frame, the layer is drawn again when what lies under changes, and layers
/// no longer shown go.
/// </summary>
public sealed class StillLayerTests : IDisposable
{
    private readonly SoftScreen _screen = new();
    private readonly TestHost _t;
    private readonly GameHost _host;

    public StillLayerTests()
    {
        _t = new TestHost(screen: _screen);
        // A wheel that turns over a card on the background, a label over the wheel, and a badge far from both.
        _t.AddScreen("Wheel", """
            { "name": "Wheel", "background": "#204060",
              "root": { "children": [
                { "name": "Back", "stretch": true, "picture": "ui/still_bg" },
                { "name": "Card", "pos": [-300, 0], "size": [240, 200], "picture": "ui/card" },
                { "name": "Glow", "pos": [-300, 0], "size": [200, 200], "color": "#F0E03060" },
                { "name": "Spinner", "pos": [-300, 0], "size": [120, 120], "picture": "ui/wheel" },
                { "name": "Label", "pos": [-300, 70], "size": [180, 40], "text": "SPIN" },
                { "name": "Badge", "pos": [400, -250], "size": [80, 80], "color": "#E03030FF" }
              ] } }
            """);
        _host = _t.Host;
        _t.Open("Wheel");
        _host.RunFrames(2);
    }

    public void Dispose() => _t.Dispose();

    private Element E(string name) => _host.FindElement(name);

    private void Turn(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            E("Spinner").Rotation += 7;
            _host.Frame();
            Assert.Null(_screen.SameAsWholeFrame(_host));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_turning_wheel_draws_what_lies_under_it_once_and_copies_it_after(bool onThePicture)
    {
        // Without the background picture, the layer carries the screen's colour itself.
        E("Back").Active = onThePicture;
        _host.RunFrames(2);
        Turn(30);
        Assert.Equal(FrameKind.Parts, _host.LastFrame);
        Assert.Equal(1, _screen.LayersBuilt);
        Assert.True(_screen.LayersShown >= 28, $"{_screen.LayersShown} layers shown in 30 frames");
    }

    [Theory]
    [InlineData("Card", true)]
    [InlineData("Glow", true)]
    [InlineData("Label", false)]
    [InlineData("Badge", false)]
    public void A_change_under_the_wheel_draws_the_layer_again_and_one_over_it_or_elsewhere_does_not(string what, bool under)
    {
        Turn(5);
        int built = _screen.LayersBuilt;
        var e = E(what);
        e.Color = new Color4(10, 200, 90, 255);
        Turn(5);
        Assert.Equal(under ? built + 1 : built, _screen.LayersBuilt);
    }

    private void Pulse(int frames, Action? alsoEachFrame = null)
    {
        var glow = E("Glow");
        for (int i = 0; i < frames; i++)
        {
            glow.Color = new Color4(glow.Color.R, glow.Color.G, glow.Color.B, (byte)(40 + (glow.Color.A + 37) % 200));
            alsoEachFrame?.Invoke();
            Turn(1);
        }
    }

    [Fact]
    public void A_glow_whose_alpha_alone_changes_under_the_wheel_is_mixed_from_two_pictures_and_not_drawn()
    {
        Pulse(30);
        Assert.Equal(1, _screen.LayersBuilt);
        Assert.Equal(1, _screen.FadesBuilt);
        Assert.True(_screen.FadesShown >= 28, $"{_screen.FadesShown} fades shown in 30 frames");
    }

    [Theory]
    [InlineData("colour")]
    [InlineData("place")]
    [InlineData("under")]
    public void A_glow_that_changes_more_than_its_alpha_is_drawn_again(string change)
    {
        Pulse(5);
        int shown = _screen.FadesShown;
        var glow = E("Glow");
        Pulse(5, change switch
        {
            "colour" => () => glow.Color = new Color4((byte)(glow.Color.R - 20), glow.Color.G, glow.Color.B, glow.Color.A),
            "place" => () => glow.Position += new Vector2(1, 0),
            _ => () => E("Card").Color = new Color4((byte)(E("Card").Color.R - 20), 200, 90, 255),
        });
        // What lies under it changing makes a new layer, which may fade again once it pulses alone.
        if (change != "under") Assert.Equal(shown, _screen.FadesShown);
        Pulse(5);
        Assert.True(_screen.FadesShown >= shown + 4, $"{_screen.FadesShown - shown} fades shown once it pulses alone again");
    }

    [Fact]
    public void A_layer_built_again_every_frame_gets_no_second_picture_until_it_stays()
    {
        // The wheel moves past its layer's margin every frame, over the pulsing glow.
        Pulse(6, () => E("Spinner").Position += new Vector2(0, 2 * StillLayers.Margin));
        Assert.True(_screen.LayersBuilt >= 5, $"{_screen.LayersBuilt} layers built");
        Assert.Equal(0, _screen.FadesBuilt);
        Pulse(5);
        Assert.Equal(1, _screen.FadesBuilt);
    }

    [Fact]
    public void A_change_seen_once_gets_no_layer()
    {
        E("Label").Text!.Content = "GO";
        _host.Frame();
        Assert.Null(_screen.SameAsWholeFrame(_host));
        _host.RunFrames(3);
        Assert.Equal(0, _screen.LayersBuilt);
    }

    [Fact]
    public void Layers_go_once_no_longer_shown_and_a_lost_one_is_drawn_again()
    {
        Turn(5);
        Assert.Equal(1, _screen.LayersKept);
        _screen.LoseLayers();
        Turn(3);
        Assert.Equal(2, _screen.LayersBuilt);
        Assert.Equal(1, _screen.LayersKept);

        _host.RunFrames(StillLayers.KeepFrames + 2);
        Assert.Equal(0, _screen.LayersKept);
    }

    [Fact]
    public void A_layer_built_while_something_large_moved_gives_way_to_one_the_size_of_what_goes_on_moving()
    {
        // A large veil over the wheel changes with it for a while, then goes.
        var veil = E("Badge");
        veil.Position = E("Spinner").Position;
        veil.SizeDelta = new Vector2(600, 600);
        for (int i = 0; i < 5; i++)
        {
            veil.Color = new Color4(200, 40, (byte)(10 * i), 96);
            Turn(1);
        }
        Assert.True(_screen.LayerAreas.Max(a => a.Area) > 600 * 600, "the layer covers the large label");
        veil.Active = false;
        Turn(StillLayers.KeepFrames + 5);
        Assert.Equal(1, _screen.LayersKept);
        Assert.True(_screen.LayerAreas[0].Area < 300 * 300, $"the layer kept is {_screen.LayerAreas[0]}");
    }

    [Fact]
    public void A_wheel_that_moves_a_little_keeps_its_layer_and_one_that_moves_far_gets_a_new_one()
    {
        Turn(3);
        E("Spinner").Position += new Vector2(StillLayers.Margin / 4, 0);
        Turn(3);
        Assert.Equal(1, _screen.LayersBuilt);
        // Still over the card, but past the layer's margin.
        E("Spinner").Position += new Vector2(0, 60);
        Turn(3);
        Assert.Equal(2, _screen.LayersBuilt);
    }
}
