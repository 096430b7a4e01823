/*
 * Drives a real GameHost over a hand-made screen and a SoftScreen that keeps its pixels, then
 * checks what was reported and what was drawn. The constructor writes the screen file, opens it
 * and runs one frame; xUnit builds the class anew for each test, so tests share no host or folder.
 * Setter tests change something and read Changes.Changed before the next frame, since running a
 * frame clears the report. Drawing tests go through FrameAndCheck, which compares the kept pixels
 * with a full redraw, and then look at the frame kind, the counters or the redrawn parts. The last
 * tests call DamageRegions and RaylibRenderer directly, without the host.
 */
using System.Numerics;
using System.Reflection;
using LottoLemur.Platform.Desktop;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Tests.Platform.Engine;

/// <summary>
/// A frame is shown only after a change, and only the parts that changed are drawn again: every setter
/// reports a change, still frames show nothing, and what the screen keeps is always what a whole frame draws.
/// </summary>
public sealed class RedrawTests : IDisposable
{
    /// <summary>
    /// Ten hex digits of a fresh Guid keep tests that run side by side out of each other's folder.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ll-redraw-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly SoftScreen _screen = new();
    private readonly ManualClock _clock = new();
    private readonly GameHost _host;

    public RedrawTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "assets", "screens"));
        // Other and Over are 120 units square and 40 apart on both axes, so they share an 80 by 80
        // area where drawing order shows. Card and its Label sit far to the left of both, which
        // lets a test tell a local redraw from a wide one. The "_bg" ending makes SoftScreen treat
        // the Back picture as opaque, while "ui/card" is see-through.
        File.WriteAllText(Path.Combine(_root, "assets", "screens", "Still.json"), """
            { "name": "Still", "background": "#204060",
              "root": { "children": [
                { "name": "Back", "stretch": true, "picture": "ui/still_bg" },
                { "name": "Card", "pos": [-300, 0], "size": [200, 150], "picture": "ui/card",
                  "children": [ { "name": "Label", "size": [180, 40], "text": "Hello" } ] },
                { "name": "Other", "pos": [300, 100], "size": [120, 120], "color": "#E0303080" },
                { "name": "Over", "pos": [260, 60], "size": [120, 120], "color": "#30E030C0" }
              ] } }
            """);
        _host = new GameHost(new HostServices
        {
            Clock = _clock,
            Renderer = _screen,
            Input = new ScriptedInput(),
            Storage = new FileStorage(Path.Combine(_root, "data"), Path.Combine(_root, "assets")),
        });
        _host.OpenScreen("Still");
        _host.Frame();
    }

    public void Dispose()
    {
        // Cleanup is best effort: a file still held open leaves the folder behind instead of
        // failing a test that passed.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private Element E(string name) => _host.FindElement(name);

    private void FrameAndCheck()
    {
        // The frame must run first, because the comparison draws the host's present state onto a
        // second SoftScreen and any change still pending would count as a difference. Null means
        // equal; otherwise the returned text names the first differing place and becomes part of
        // the failure output.
        _host.Frame();
        Assert.Null(_screen.SameAsWholeFrame(_host));
    }

    [Fact]
    public void A_screen_that_opens_is_shown_from_the_next_frame_whole_and_right()
    {
        File.WriteAllText(Path.Combine(_root, "assets", "screens", "Next.json"), """
            { "name": "Next", "background": "#602040", "root": { "children": [ { "name": "Box", "size": [300, 200], "color": "#30E030" } ] } }
            """);
        // Settles the Still screen first, so that the counts taken next move only because of Next.
        FrameAndCheck();
        int whole = _screen.WholeFrames, skipped = _screen.SkippedFrames;
        _host.OpenScreen("Next");
        _host.Frame();
        Assert.True(_host.LastFrameHeld);
        // The held frame draws nothing whole and is counted as skipped; the picture of Next
        // arrives one frame later, as a single whole frame.
        Assert.Equal((whole, skipped + 1), (_screen.WholeFrames, _screen.SkippedFrames));
        FrameAndCheck();
        Assert.False(_host.LastFrameHeld);
        Assert.Equal(whole + 1, _screen.WholeFrames);
    }

    // ---- every setter reports ----

    public static TheoryData<Type, string> Setters()
    {
        var data = new TheoryData<Type, string>();
        // Reflection lists the properties, so a public setter added to one of these types is
        // tested without touching this list.
        foreach (var type in new[] { typeof(Element), typeof(TextStyle), typeof(ButtonBehaviour), typeof(GridLayout) })
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
                if (p.SetMethod is { IsPublic: true } && p.Name != nameof(Element.Tag)) data.Add(type, p.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Setters))]
    public void Every_setter_that_changes_a_value_reports_it_and_one_that_sets_the_same_value_does_not(Type type, string property)
    {
        var label = E("Label");
        // The label in the screen file has text but no button or grid, so both are supplied here
        // to serve as targets. The frame that follows clears the reports these assignments make;
        // without it the first assertion would pass whatever the tested setter did.
        label.Button = new ButtonBehaviour();
        label.Grid = new GridLayout();
        _host.Frame();
        object target = type == typeof(Element) ? label : type == typeof(TextStyle) ? label.Text! : type == typeof(ButtonBehaviour) ? label.Button! : label.Grid!;
        var p = type.GetProperty(property)!;

        // A property without a getter passes null, and Different then starts from a default value.
        p.SetValue(target, Different(p.PropertyType, p.CanRead ? p.GetValue(target) : null));
        Assert.True(_host.Changes.Changed, $"{type.Name}.{property} changed without a report");

        if (!p.CanRead) return; // a setter alone (Anchor) has no value to set again
        // Clears the report of the first change, so that what is read next can come only from
        // setting the same value again.
        _host.Frame();
        p.SetValue(target, p.GetValue(target));
        Assert.False(_host.Changes.Changed, $"{type.Name}.{property} set to the same value reported a change");
    }

    private static object? Different(Type t, object? current)
    {
        // A boxed nullable is either null or the plain value, so unwrapping the type lets one case
        // serve both forms.
        var u = Nullable.GetUnderlyingType(t) ?? t;
        if (u == typeof(bool)) return !(bool)(current ?? false);
        if (u == typeof(float)) return (float)(current ?? 0f) - 0.25f; // down: an alpha at 1 cannot go higher
        if (u == typeof(int)) return (int)(current ?? 0) + 1;
        if (u == typeof(string)) return (string?)current + "x";
        if (u == typeof(Vector2)) return (Vector2)(current ?? Vector2.Zero) + new Vector2(3, 4);
        // Flipping fixed bits gives another red for any start: 0 becomes 85 and 255 becomes 170,
        // with no overflow to handle.
        if (u == typeof(Color4)) return current is Color4 c ? c with { R = (byte)(c.R ^ 0x55) } : new Color4(1, 2, 3);
        if (u.IsEnum) return Enum.GetValues(u).Cast<object>().First(v => !v.Equals(current));
        if (u == typeof(ITexture)) return new SoftScreen.Texture();
        if (u == typeof(TextStyle)) return new TextStyle();
        if (u == typeof(ButtonBehaviour)) return new ButtonBehaviour();
        if (u == typeof(GridLayout)) return new GridLayout();
        if (u == typeof(ScrollPanel)) return new ScrollPanel();
        // A setter of a type not handled above fails its test here instead of going unchecked; add
        // a case that returns a value different from the current one.
        throw new NotSupportedException("no other value for " + t);
    }

    [Fact]
    public void Children_added_removed_or_moved_report_and_trees_outside_the_screen_do_not()
    {
        // This tree hangs on nothing the host shows, so building it and moving its child must
        // leave the host without a report.
        var loose = new Element("Loose");
        var child = loose.AddChild(new Element("Child"));
        child.Position = new Vector2(5, 5);
        _host.Frame();
        Assert.False(_host.Changes.Changed);

        E("Card").AddChild(loose);
        Assert.True(_host.Changes.Changed);
        _host.Frame();
        // Changes the grandchild, not the element that was added, to show that joining the screen
        // reaches down the whole subtree. The removal below is checked through the same child.
        child.Color = Color4.Black;
        Assert.True(_host.Changes.Changed, "an element that joined the screen reports");
        _host.Frame();

        E("Other").SetAsLastSibling();
        Assert.True(_host.Changes.Changed);
        _host.Frame();
        E("Other").SetAsLastSibling();
        Assert.False(_host.Changes.Changed, "already the last: nothing moved");

        loose.RemoveFromParent();
        Assert.True(_host.Changes.Changed);
        _host.Frame();
        child.Color = Color4.White;
        Assert.False(_host.Changes.Changed, "an element that left the screen is not drawn");

        var copy = E("Card").Clone();
        copy.Position = new Vector2(1, 1);
        Assert.False(_host.Changes.Changed, "a copy belongs to no tree until it is added");
    }

    [Fact]
    public void Naming_the_picture_shown_already_changes_nothing_but_a_texture_set_directly_goes_back_to_the_named_one()
    {
        var card = E("Card");
        _host.Frame();
        card.Picture = "ui/card";
        Assert.False(_host.Changes.Changed);
        // Leaves the picture name as it was while another texture is shown. A setter that compared
        // names alone would ignore the next assignment and keep the direct texture.
        card.PictureTexture = new SoftScreen.Texture();
        _host.Frame();
        card.Picture = "ui/card";
        Assert.True(_host.Changes.Changed);
        Assert.Null(card.PictureTexture);
    }

    // ---- what is shown ----

    [Fact]
    public void A_still_screen_shows_no_new_frame()
    {
        // Lets the opening frames pass before counting, so the 30 that follow have nothing left to
        // draw.
        _host.RunFrames(3);
        int whole = _screen.WholeFrames, parts = _screen.PartFrames;
        _host.RunFrames(30);
        Assert.Equal(whole, _screen.WholeFrames);
        Assert.Equal(parts, _screen.PartFrames);
        Assert.Equal(FrameKind.Unchanged, _host.LastFrame);
    }

    [Fact]
    public void A_change_redraws_only_around_what_changed_and_keeps_the_rest()
    {
        _host.RunFrames(2);
        var label = E("Label");
        label.Text!.Content = "Bye";
        FrameAndCheck();
        Assert.Equal(FrameKind.Parts, _host.LastFrame);
        var part = Assert.Single(_screen.LastParts);
        var bounds = ElementLayout.DesignBounds(label);
        Assert.True(part.Overlaps(bounds));
        // The limit is a tenth of the screen, 92,160 square units; the label's own box is 180 by
        // 40, or 7,200, which leaves room for margins around the text.
        Assert.True(part.Area < 0.1f * 1280 * 720, $"part {part} is far larger than the label");
        Assert.False(part.Overlaps(ElementLayout.DesignBounds(E("Other"))));
    }

    [Fact]
    public void A_moved_element_is_redrawn_where_it_was_and_where_it_is()
    {
        _host.RunFrames(2);
        var other = E("Other");
        // Must be measured before the move, since layout afterwards gives only the new place.
        // Missing the old one would leave a ghost of the element in the kept pixels.
        var before = ElementLayout.DesignBounds(other);
        other.Position += new Vector2(-500, -200);
        FrameAndCheck();
        var after = ElementLayout.DesignBounds(other);
        Assert.Contains(_screen.LastParts, p => p.Overlaps(before));
        Assert.Contains(_screen.LastParts, p => p.Overlaps(after));
    }

    [Fact]
    public void Overlapping_elements_that_swap_places_in_the_drawing_order_are_redrawn()
    {
        _host.RunFrames(2);
        // Neither element changes its bounds or colour here, so comparing elements one by one
        // would find nothing; only their order differs.
        E("Other").SetAsLastSibling();
        FrameAndCheck();
        Assert.NotEqual(FrameKind.Unchanged, _host.LastFrame);
    }

    [Fact]
    public void A_texture_whose_pixels_change_is_drawn_again_though_no_element_changed()
    {
        var texture = _host.Renderer.CreateTexture(4, 4, new byte[64]);
        E("Card").PictureTexture = texture;
        _host.RunFrames(2);
        // The bytes equal the first ones (4 x 4 pixels x 4 channels = 64), but SoftScreen gives a
        // texture a new colour on each update without reading them, so a missed redraw shows up as
        // stale pixels.
        _host.Renderer.UpdateTexture(texture, new byte[64]);
        FrameAndCheck();
        Assert.Equal(FrameKind.Parts, _host.LastFrame);
    }

    [Fact]
    public void An_overlay_drawn_after_the_trees_is_redrawn_when_it_changes_and_not_while_it_stays()
    {
        float x = 100;
        // The lambda captures the variable, not its value, so assigning x later moves the quad
        // although no element reports anything.
        _host.AfterDraw += r => r.DrawQuad(null, default, new Vector2(x, 50), new Vector2(80, 40), Vector2.Zero, 0, Color4.White, 0);
        FrameAndCheck();
        _host.RunFrames(2);
        Assert.Equal(FrameKind.Unchanged, _host.LastFrame);
        x = 400;
        FrameAndCheck();
        Assert.Equal(FrameKind.Parts, _host.LastFrame);
    }

    [Fact]
    public void A_whole_frame_is_drawn_where_parts_cannot_be_kept_or_when_asked()
    {
        _host.RunFrames(2);
        int whole = _screen.WholeFrames;
        _host.RequestWholeFrame();
        FrameAndCheck();
        Assert.Equal(whole + 1, _screen.WholeFrames);

        // Makes SoftScreen ask for whole frames and refuse parts, so even a small text change has
        // to redraw everything.
        _screen.PartsAllowed = false;
        E("Label").Text!.Content = "Whole";
        FrameAndCheck();
        Assert.Equal(FrameKind.Whole, _host.LastFrame);
    }

    [Fact]
    public void Random_changes_over_many_frames_always_leave_the_picture_a_whole_frame_draws()
    {
        // A fixed seed repeats the same sequence on each run, so a failing frame can be reached
        // again.
        var random = new Random(1234);
        var names = new[] { "Back", "Card", "Label", "Other", "Over" };
        for (int frame = 0; frame < 400; frame++)
        {
            var e = E(names[random.Next(names.Length)]);
            switch (random.Next(9))
            {
                // The upper bound of Next is exclusive, so both shifts run from -60 to 60.
                case 0: e.Position += new Vector2(random.Next(-60, 61), random.Next(-60, 61)); break;
                case 1: e.Active = !e.Active; break;
                case 2: e.Color = new Color4((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256)); break;
                case 3: e.Rotation = random.Next(-90, 91); break;
                case 4: e.Scale = new Vector2(0.5f + (float)random.NextDouble()); break;
                case 5: e.SetAsLastSibling(); break;
                case 6: e.GroupAlpha = (float)random.NextDouble(); break;
                case 7: if (e.Text != null) e.Text.Content = new string('x', random.Next(0, 12)); break;
                default: break; // a still frame
            }
            FrameAndCheck();
        }
        // Whole frames would pass every comparison above, so this makes sure that partial drawing
        // was really exercised.
        Assert.True(_screen.PartFrames > 100, "most frames redraw parts");
    }

    // ---- the parts ----

    [Fact]
    public void Damage_near_each_other_is_one_part_and_far_apart_two_kept_on_the_screen()
    {
        var d = new DamageRegions();
        d.Add(new RectF(100, 100, 20, 20));
        // Starts 10 units after the first box ends, at 120, so the two become one part from 100 to
        // 150. The box at 900 stays alone, the one at 1270 is cut at the screen's edge, and the
        // one of zero width adds nothing: three parts.
        d.Add(new RectF(130, 100, 20, 20));
        d.Add(new RectF(900, 500, 20, 20));
        d.Add(new RectF(1270, 710, 50, 50));
        d.Add(new RectF(5, 5, 0, 10));
        d.Merge();
        Assert.Equal(3, d.Parts.Count);
        Assert.All(d.Parts, p => Assert.True(p.X >= 0 && p.Y >= 0 && p.Right <= 1280 && p.Bottom <= 720));
        Assert.Contains(d.Parts, p => p.X <= 100 && p.Right >= 150);
    }

    [Fact]
    public void Scattered_damage_is_merged_into_a_few_parts_that_still_cover_it()
    {
        var d = new DamageRegions();
        var all = new List<RectF>();
        for (int i = 0; i < 40; i++)
        {
            // The remainders scatter the boxes but keep them on the screen: i = 39 gives x = 1209
            // % 1200 = 9 and y = 3783 % 680 = 383. Nothing is clipped, so full cover can be
            // demanded below.
            var r = new RectF(i * 31 % 1200, i * 97 % 680, 10, 10);
            all.Add(r);
            d.Add(r);
        }
        d.Merge();
        Assert.True(d.Parts.Count <= DamageRegions.MaxParts);
        // Each box must lie wholly inside one part; being split between two does not count.
        Assert.All(all, r => Assert.Contains(d.Parts, p => p.X <= r.X && p.Y <= r.Y && p.Right >= r.Right && p.Bottom >= r.Bottom));
    }

    [Fact]
    public void Opaque_pixels_are_told_apart_from_any_see_through_one()
    {
        var pixels = Enumerable.Repeat((byte)255, 4 * 37).ToArray();
        Assert.True(RaylibRenderer.AllOpaque(pixels));
        // Index 147 is the alpha of the last of 37 pixels. The 148 bytes are nine blocks of 16 and
        // 4 left over, so a scan in blocks must also check its remainder.
        pixels[4 * 36 + 3] = 254;
        Assert.False(RaylibRenderer.AllOpaque(pixels));
    }
}
