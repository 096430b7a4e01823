/*
 * Checks how elements are placed on the 1280 by 720 design screen and how pointer input finds its
 * way to them. The constructor opens one screen of overlapping buttons, a disabled button and a
 * clipped scroll panel; tests queue scripted pointer events at design positions, run frames and
 * read click counts or content positions. Element positions grow upwards from their anchor, while
 * bounds and pointer positions run downwards from the top left, which is why many expected values
 * flip the sign of y.
 */
using System.Numerics;
using LottoLemur.Platform.Engine;
using LottoLemur.Tests.TestSupport;

namespace LottoLemur.Tests.Platform.Engine;

public sealed class PointerAndLayoutTests : IDisposable
{
    private readonly TestHost _t = new();

    public PointerAndLayoutTests()
    {
        // Centred elements count from (640, 360). Under therefore spans x 440 to 840, and Over,
        // moved 50 to the right and later in the list, spans 640 to 740 on top of it.
        _t.AddScreen("S", """
        { "root": { "children": [
            { "name": "Under", "size": [400, 400], "color": "#FF0000", "button": true },
            { "name": "Over", "size": [100, 100], "pos": [50, 0], "color": "#00FF00", "button": true,
              "children": [ { "name": "Icon", "size": [40, 40], "picture": "ui/none" } ] },
            { "name": "Corner", "anchor": [0, 1], "pivot": [0, 1], "size": [200, 50], "pos": [10, -20], "color": "#000000" },
            { "name": "Disabled", "size": [60, 60], "pos": [-300, 0], "color": "#0000FF", "button": { "interactable": false } },
            { "name": "Panel", "size": [300, 200], "pos": [0, -250], "clip": true, "scroll": { "horizontal": true, "inertia": false },
              "color": "#222222",
              "children": [ { "name": "Content", "anchor": [0, 0.5], "pivot": [0, 0.5], "size": [900, 200],
                "children": [ { "name": "Tile", "anchor": [0, 0.5], "pivot": [0, 0.5], "size": [100, 100], "pos": [10, 0], "color": "#FFFFFF", "button": true } ] } ] }
        ] } }
        """);
        _t.Open("S");
    }

    public void Dispose() => _t.Dispose();

    private int Clicks(string name)
    {
        int n = 0;
        _t.Host.FindElement(name).Button!.Click += () => n++;
        return n;
    }

    [Fact]
    public void Anchored_positions_map_onto_the_design_screen()
    {
        _t.Host.Layout();
        var corner = ElementLayout.DesignBounds(_t.Host.FindElement("Corner"));
        // Anchor and pivot are both the top left corner, so the position (10, -20) becomes x 10
        // and, with y flipped, 20 down from the top.
        Assert.Equal(new RectF(10, 20, 200, 50), corner);
        var over = ElementLayout.DesignBounds(_t.Host.FindElement("Over"));
        // The centre lies at (690, 360); taking off half of the 100 by 100 size gives the corner
        // (640, 310).
        Assert.Equal(new RectF(640 + 50 - 50, 360 - 50, 100, 100), over);
    }

    [Fact]
    public void A_click_goes_to_the_topmost_button_even_through_a_child_picture()
    {
        int over = 0, under = 0;
        _t.Host.FindElement("Over").Button!.Click += () => over++;
        _t.Host.FindElement("Under").Button!.Click += () => under++;

        // Icon has no button of its own, so the click must climb to its parent Over and must not
        // drop through to Under.
        _t.Click("Icon");
        Assert.Equal((1, 0), (over, under));

        _t.Input.Click(new Vector2(640 - 150, 360)); // only Under is there
        _t.Host.RunFrames(2);
        Assert.Equal((1, 1), (over, under));
    }

    [Fact]
    public void Press_and_release_fire_and_a_release_elsewhere_is_no_click()
    {
        var b = _t.Host.FindElement("Over").Button!;
        var log = new List<string>();
        b.Press += () => log.Add("press");
        b.Release += () => log.Add("release");
        b.Click += () => log.Add("click");
        var centre = _t.Host.CenterOf(_t.Host.FindElement("Over"));
        _t.Input.Press(centre);
        // The point is far outside Over. The button that took the press still hears the release,
        // so it can leave its pressed state, but gets no click.
        _t.Input.Release(new Vector2(5, 700));
        _t.Host.RunFrames(2);
        Assert.Equal(new[] { "press", "release" }, log);
    }

    [Fact]
    public void A_disabled_button_swallows_the_press()
    {
        int under = 0, disabled = 0;
        _t.Host.FindElement("Under").Button!.Click += () => under++;
        _t.Host.FindElement("Disabled").Button!.Click += () => disabled++;
        _t.Click("Disabled");
        Assert.Equal((0, 0), (under, disabled));
    }

    [Fact]
    public void Dragging_a_scroll_panel_moves_its_content_within_bounds_and_is_not_a_click()
    {
        int taps = 0;
        _t.Host.FindElement("Tile").Button!.Click += () => taps++;
        var content = _t.Host.FindElement("Content");
        var start = _t.Host.CenterOf(_t.Host.FindElement("Tile"));

        _t.Input.Press(start);
        // Ten steps of 20 units make a drag of 200, and the content follows one to one, ending at
        // -200. The fourteen frames cover the twelve queued events even at one event a frame.
        for (int i = 1; i <= 10; i++) _t.Input.MoveTo(start - new Vector2(20 * i, 0));
        _t.Input.Release(start - new Vector2(200, 0));
        _t.Host.RunFrames(14);

        Assert.Equal(0, taps);
        Assert.Equal(-200, content.Position.X, 3);

        // Far past the end: once let go, the content's right edge comes to rest at the viewport's.
        _t.Input.Press(start);
        for (int i = 1; i <= 20; i++) _t.Input.MoveTo(start - new Vector2(100 * i, 0));
        _t.Input.Release(start - new Vector2(2000, 0));
        _t.Host.RunFrames(24 + 60);
        // The limit is the content's width less the panel's, 900 - 300 = 600. The 60 extra frames
        // give the content time to settle back from beyond its end.
        Assert.Equal(-(900 - 300), content.Position.X, 3);

        // The wheel scrolls a horizontal panel sideways (a short glide), back to the start at most.
        _t.Input.Wheel(_t.Host.CenterOf(_t.Host.FindElement("Panel")), new Vector2(0, 100));
        _t.Host.RunFrames(30);
        Assert.Equal(0, content.Position.X, 3);
    }

    [Fact]
    public void A_transparent_picture_fades_alone_and_stays_touchable_while_a_group_fade_hides_everything()
    {
        var over = _t.Host.FindElement("Over");
        int clicks = 0;
        over.Button!.Click += () => clicks++;

        over.Alpha = 0; // its picture is on its way: the icon on it still shows, and it still takes touches
        _t.Host.Frame();
        int drawn = _t.Renderer.QuadsDrawn;
        _t.Click("Icon");
        Assert.Equal(1, clicks);

        over.Alpha = 1;
        over.GroupAlpha = 0; // a faded-out group: nothing of it is drawn or touched
        _t.Host.Frame();
        Assert.Equal(drawn - 1, _t.Renderer.QuadsDrawn); // the icon went with it (the transparent picture drew nothing before)
        _t.Input.Click(_t.Host.CenterOf(over));
        _t.Host.RunFrames(2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_tap_inside_a_scroll_panel_clicks_the_tile()
    {
        int taps = 0;
        _t.Host.FindElement("Tile").Button!.Click += () => taps++;
        // The tile lies in a panel that also watches for drags; a press and release without travel
        // must still count as a click.
        _t.Click("Tile");
        Assert.Equal(1, taps);
    }

    [Theory]
    // window size, window point, expected design point
    [InlineData(1280, 720, 0, 0, 0, 0)]
    [InlineData(1280, 720, 640, 360, 640, 360)]
    [InlineData(2560, 1440, 1280, 720, 640, 360)]      // twice the size
    [InlineData(1280, 1024, 0, 152, 0, 0)]              // bars above and below: (1024-720)/2
    [InlineData(1280, 1024, 1280, 872, 1280, 720)]
    [InlineData(1920, 720, 320, 0, 0, 0)]               // bars left and right: (1920-1280)/2
    [InlineData(1920, 720, 960, 360, 640, 360)]
    [InlineData(640, 360, 320, 180, 640, 360)]          // half the size
    public void Window_positions_map_back_into_design_units(int w, int h, float wx, float wy, float dx, float dy)
    {
        // The design screen is fitted at the smaller of the two ratios and centred. For 1920 by
        // 720 these are 1.5 and 1, so the scale is 1 with bars of 320, and window x 960 maps to
        // 960 - 320 = 640.
        var box = Letterbox.For(w, h);
        var d = box.ToDesign(new Vector2(wx, wy));
        Assert.Equal(dx, d.X, 3);
        Assert.Equal(dy, d.Y, 3);
        // Mapping back must return the starting point, so the two directions cannot drift apart.
        var (bx, by) = box.ToWindow(d);
        Assert.Equal(wx, bx, 3);
        Assert.Equal(wy, by, 3);
    }

    [Fact]
    public void A_grid_places_its_active_children_in_cells_from_the_top_left()
    {
        _t.AddScreen("G", """
        { "root": { "children": [ { "name": "Grid", "anchor": [0, 1], "pivot": [0, 1], "size": [330, 400],
            "grid": { "cell": [100, 50], "spacing": [10, 5], "columns": 3 },
            "children": [ { "name": "C0" }, { "name": "C1" }, { "name": "Hidden", "active": false }, { "name": "C2" }, { "name": "C3" } ] } ] } }
        """);
        _t.Open("G");
        _t.Host.Layout();
        RectF B(string n) => ElementLayout.DesignBounds(_t.Host.FindElement(n));
        // Cells advance by size plus spacing: 100 + 10 across and 50 + 5 down. Hidden takes no
        // cell, so C2 fills the third column and C3 wraps to the second row.
        Assert.Equal(new RectF(0, 0, 100, 50), B("C0"));
        Assert.Equal(new RectF(110, 0, 100, 50), B("C1"));
        Assert.Equal(new RectF(220, 0, 100, 50), B("C2"));
        Assert.Equal(new RectF(0, 55, 100, 50), B("C3"));
    }

    [Fact]
    public void Scale_and_rotation_apply_about_the_pivot_and_pass_to_children()
    {
        var over = _t.Host.FindElement("Over");
        over.Scale = new Vector2(2, 2);
        // Over is square, so a quarter turn leaves its bounds at the scaled 200 by 200, and the
        // width shows the scale alone.
        over.Rotation = 90;
        _t.Host.Layout();
        var b = ElementLayout.DesignBounds(over);
        Assert.Equal(200, b.Width, 2);
        Assert.Equal(690, b.X + b.Width / 2, 2); // the pivot stays where it was
        var icon = ElementLayout.DesignBounds(_t.Host.FindElement("Icon"));
        // The icon's own scale is untouched; its 40 units double through the parent.
        Assert.Equal(80, icon.Width, 2);
    }
}
