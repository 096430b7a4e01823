/*
 * Plays scripted presses, moves and wheel notches into a TestHost and reads where the scrolled
 * content ends up. The constructor opens one screen with a horizontal panel, whose content
 * position the tests follow, and a vertical column for the clamping test. Input is queued first
 * and then played by running frames, so a test must run enough of them for its steps and for any
 * glide or spring that follows. Pull and LetGo split a drag in two, which lets a test look at the
 * content while the finger is still down.
 */
using System.Numerics;
using LottoLemur.Platform.Engine;
using LottoLemur.Tests.TestSupport;

namespace LottoLemur.Tests.Platform.Engine;

/// <summary>The scroll panel: elastic ends, the throw, the wheel, and a drag that starts on a button.</summary>
public sealed class ScrollPanelTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly Element _content;
    private readonly ScrollPanel _panel;

    // A 400-unit viewport over 1600 units of content whose first 100 units are a lead-in.
    public ScrollPanelTests()
    {
        // The content's x rests between -100 and -1200: the start inset of 100 hides the lead-in,
        // and 400 - 1600 = -1200 brings the right edges together. The expected positions below
        // follow from these two ends, so changing a size or inset here changes them too.
        _t.AddScreen("S", """
        { "root": { "children": [
            { "name": "Panel", "anchor": [0, 0.5], "pivot": [0, 0.5], "size": [400, 200], "pos": [100, 0], "clip": true,
              "scroll": { "horizontal": true, "inertia": true, "startInset": [100, 0] }, "color": "#222222",
              "children": [ { "name": "Content", "anchor": [0, 0.5], "pivot": [0, 0.5], "size": [1600, 200], "pos": [-100, 0],
                "children": [ { "name": "Tile", "anchor": [0, 0.5], "pivot": [0, 0.5], "size": [100, 100], "pos": [150, 0], "color": "#FFFFFF", "button": true } ] } ] },
            { "name": "Column", "size": [200, 300], "pos": [400, 0], "scroll": { "horizontal": false, "vertical": true }, "color": "#111111",
              "children": [ { "name": "Short", "anchor": [0.5, 1], "pivot": [0.5, 1], "size": [200, 120] } ] }
        ] } }
        """);
        _t.Open("S");
        _t.Host.Layout();
        _content = _t.Host.FindElement("Content");
        _panel = _t.Host.FindElement("Panel").Scroll!;
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Lies inside the panel, which spans x from 100 to 500, but right of the tile, which covers
    /// 150 to 250 at rest, so these drags do not begin on the button.
    /// </summary>
    private static readonly Vector2 Grip = new(300, 360);

    /// <summary>Presses at the grip, moves by dx in steps, and holds there (the finger stays down).</summary>
    private void Pull(float dx, int steps = 20)
    {
        _t.Input.Press(Grip);
        for (int i = 1; i <= steps; i++) _t.Input.MoveTo(Grip + new Vector2(dx * i / steps, 0));
        // One frame for the press and one for each move.
        _t.Host.RunFrames(steps + 1);
    }

    private void LetGo(float dx)
    {
        // Callers pass the distance they pulled, so the finger lifts where it was held and the
        // release adds no movement.
        _t.Input.Release(Grip + new Vector2(dx, 0));
        _t.Host.Frame();
    }

    [Theory]
    [InlineData(600f, -100f)]      // towards the start: the lead-in stays out of view
    [InlineData(-3000f, -1200f)]   // towards the end: the content's right edge meets the viewport's
    public void Pulled_past_an_end_the_content_stretches_less_than_the_finger_and_springs_back(float pull, float end)
    {
        Pull(pull);
        float x = _content.Position.X;
        float beyond = MathF.Abs(x - end);
        Assert.True(beyond > 10f, $"held at {x}: the content should follow past the end {end}");
        // A finger pull of 600 from -100 would put freely moving content 600 past the start, so it
        // must be held less than 300 past. The pull of -3000 would reach -3100, 1900 past the end;
        // there the viewport limit below is the tighter one.
        Assert.True(beyond < MathF.Abs(-100 + pull - end) * 0.5f, $"held at {x}: past the end the content should resist");
        Assert.True(beyond < 400f, "never more than a viewport past the end");

        LetGo(pull);
        _t.Host.RunFrames(60);
        Assert.Equal(end, _content.Position.X, 3);
        Assert.Equal(Vector2.Zero, _panel.Velocity);
    }

    [Fact]
    public void A_throw_glides_on_and_comes_to_rest_within_the_bounds()
    {
        // A quick flick to the left.
        _t.Input.Press(Grip);
        for (int i = 1; i <= 4; i++) _t.Input.MoveTo(Grip - new Vector2(40 * i, 0));
        _t.Input.Release(Grip - new Vector2(160, 0));
        // Six frames play the press, the four moves and the release, so the position read next is
        // the one at the moment of letting go.
        _t.Host.RunFrames(6);
        float released = _content.Position.X;
        _t.Host.RunFrames(10);
        Assert.True(_content.Position.X < released - 20, "the content keeps moving after the finger left");
        _t.Host.RunFrames(600);
        Assert.InRange(_content.Position.X, -1200f, -100f);
        Assert.Equal(Vector2.Zero, _panel.Velocity);
    }

    [Fact]
    public void Without_elasticity_the_content_stops_hard_at_its_ends()
    {
        _panel.Elastic = false;
        Pull(600);
        // Checked while the finger is still down: the content may not pass the end even for the
        // length of the drag, and letting go must not shift it.
        Assert.Equal(-100f, _content.Position.X, 3);
        LetGo(600);
        Assert.Equal(-100f, _content.Position.X, 3);
    }

    [Fact]
    public void One_wheel_notch_glides_a_fifth_of_the_viewport_and_stops_at_the_ends()
    {
        var over = _t.Host.CenterOf(_t.Host.FindElement("Panel"));
        _t.Input.Wheel(over, new Vector2(0, -1));
        _t.Host.Frame();
        Assert.InRange(_content.Position.X, -180f, -100.01f); // on its way, not a jump
        // A notch is 400 / 5 = 80 units, so the glide ends at -100 - 80 = -180.
        _t.Host.RunFrames(30);
        Assert.Equal(-180f, _content.Position.X, 3);

        // Notches in a row add up; the last ones stop at the end.
        for (int i = 0; i < 3; i++) _t.Input.Wheel(over, new Vector2(0, -1));
        _t.Host.RunFrames(40);
        // Three more notches add 240 to the target, not to wherever the glide has got to: -180 -
        // 240 = -420.
        Assert.Equal(-420f, _content.Position.X, 3);
        _t.Input.Wheel(over, new Vector2(0, -40));
        _t.Host.RunFrames(40);
        Assert.Equal(-1200f, _content.Position.X, 3);
        // Forty notches asked for 3200 units but stopped at -1200. Two back give -1200 + 160 =
        // -1040, which shows that the excess was dropped and need not be wound back first.
        _t.Input.Wheel(over, new Vector2(0, 2));
        _t.Host.RunFrames(40);
        Assert.Equal(-1040f, _content.Position.X, 3);
    }

    [Fact]
    public void A_wheel_step_set_on_the_panel_wins()
    {
        _panel.WheelStep = 25;
        _t.Input.Wheel(_t.Host.CenterOf(_t.Host.FindElement("Panel")), new Vector2(0, -2));
        _t.Host.RunFrames(30);
        // Two notches of 25 move 50 units; the default step would have ended at -260.
        Assert.Equal(-150f, _content.Position.X, 3);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_lets_the_button_go_at_once_and_never_clicks_it()
    {
        var button = _t.Host.FindElement("Tile").Button!;
        var events = new List<string>();
        button.Press += () => events.Add("press");
        button.Release += () => events.Add("release");
        button.Click += () => events.Add("click");
        // Taken once, before the drag, because the tile moves along with the content.
        var start = _t.Host.CenterOf(_t.Host.FindElement("Tile"));
        _t.Input.Press(start);
        for (int i = 1; i <= 10; i++) _t.Input.MoveTo(start - new Vector2(10 * i, 0));
        _t.Host.RunFrames(11);
        // Still held, but the panel has the gesture: the button already knows the finger is up.
        Assert.Equal(new[] { "press", "release" }, events);
        _t.Input.Release(start - new Vector2(100, 0));
        // Lifting the finger must add neither a second release nor a click, since the button was
        // already let go when the panel took over the drag.
        _t.Host.RunFrames(2);
        Assert.Equal(new[] { "press", "release" }, events);
    }

    [Fact]
    public void Short_vertical_content_rests_at_the_top()
    {
        var column = _t.Host.FindElement("Column");
        var content = _t.Host.FindElement("Short");
        // The content is 120 high in a column of 300, so there is no distance to scroll and
        // offsets to either side come back as zero. Clamp is called directly, with no input or
        // frames involved.
        Assert.Equal(Vector2.Zero, ScrollLimits.Clamp(column, content, new Vector2(0, 0)));
        Assert.Equal(Vector2.Zero, ScrollLimits.Clamp(column, content, new Vector2(0, -150)));
        Assert.Equal(Vector2.Zero, ScrollLimits.Clamp(column, content, new Vector2(0, 80)));
    }
}
