/*
 * Follows components through a host's life: waking, starting, updating, surviving or dying with
 * their screen, and receiving the collaborators they declare. The constructor registers small
 * recording components and five screens that differ mainly in which of them they list; xUnit
 * builds the class anew for each test, so no persistent component leaks from one test into
 * another. The remaining tests cover element lookup, the messages of failed lookups and screens
 * opened asynchronously.
 */
using LottoLemur.Platform.Engine;
using LottoLemur.Tests.TestSupport;

namespace LottoLemur.Tests.Platform.Engine;

public sealed class ComponentLifecycleTests : IDisposable
{
    private readonly TestHost _t;

    public ComponentLifecycleTests()
    {
        // Layouts list components by name, so the types they list are registered here before a
        // screen that uses them is opened. A and C carry a Recorder, while D lists Needy without
        // either of its collaborators.
        var registry = new ComponentRegistry();
        registry.Register<Keeper>();
        registry.Register<Recorder>();
        registry.Register<Needy>();
        registry.Register<Relaxed>();
        _t = new TestHost(registry: registry);
        _t.AddScreen("A", """{ "components": ["Keeper", "Recorder"], "root": { "children": [ { "name": "Title", "text": "A" } ] } }""");
        _t.AddScreen("B", """{ "components": ["Keeper"], "root": { "children": [ { "name": "Other" } ] } }""");
        _t.AddScreen("C", """{ "components": ["Needy", "Keeper", "Recorder"], "root": {} }""");
        _t.AddScreen("D", """{ "components": ["Needy"], "root": {} }""");
        _t.AddScreen("E", """{ "components": ["Relaxed"], "root": {} }""");
    }

    public void Dispose() => _t.Dispose();

    /// <summary>Persistent by the first-instance rule; counts its own frames.</summary>
    private sealed class Keeper : Component
    {
        public int Frames;
        public bool Discarded;

        public override void Awake()
        {
            // The check runs in Awake, as the screen opens, so a second Keeper is turned away
            // before it has started.
            if (!KeepFirstInstance()) { Discarded = true; }
        }

        public override void Update() => Frames++;
    }

    private sealed class ControllerNowhere : Component { }

    /// <summary>Declares what it needs; records whether it started with it.</summary>
    private sealed class Needy : Component
    {
        [Resolved] public Recorder? Recorder = null;
        /// <summary>
        /// A private property is filled just as the public field above is; the getter below only
        /// lets the tests read it.
        /// </summary>
        [Resolved] private Keeper? KeeperSeen { get; set; }
        public Keeper? Keeper => KeeperSeen;
        public bool Began;
        public override void Start() => Began = true;
    }

    private sealed class Relaxed : Component
    {
        /// <summary>
        /// With Optional set, a missing Recorder leaves this null and does not stop Start.
        /// </summary>
        [Resolved(Optional = true)] public Recorder? Recorder = null;
        public bool Began;
        public override void Start() => Began = true;
    }

    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        public override void Awake() => Calls.Add("awake");
        public override void Start() => Calls.Add("start");
        public override void Update() => Calls.Add("update");
        public override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void The_first_instance_survives_screen_changes_and_later_ones_discard_themselves()
    {
        _t.Open("A");
        var first = _t.Host.Find<Keeper>();
        _t.Host.RunFrames(5);
        int framesBefore = first.Frames;

        // B and A both list a Keeper, so the first instance is challenged twice. The test runs no
        // frame of its own here, so the growth in Frames checked below comes from frames run while
        // the screens open.
        _t.Open("B");
        _t.Open("A");

        var found = _t.Host.Find<Keeper>();
        Assert.Same(first, found);
        Assert.True(first.IsPersistent);
        Assert.True(first.Frames > framesBefore, "the first instance kept updating");
        // The two collections are checked apart: one Keeper among the persistent components, and
        // none left over among those of the screen.
        Assert.Single(_t.Host.PersistentComponents, c => c.Name == "Keeper");
        Assert.DoesNotContain(_t.Host.ScreenComponents, c => c is Keeper);
        Assert.Equal("A", _t.Host.CurrentScreen);
    }

    [Fact]
    public void Screen_components_run_their_hooks_in_order_and_are_destroyed_with_their_screen()
    {
        _t.Open("A");
        var recorder = _t.Host.Find<Recorder>();
        // Opening a screen only wakes its components. Start waits for the next frame, which then
        // runs the first Update as well.
        Assert.Equal(new[] { "awake" }, recorder.Calls);
        _t.Host.Frame();
        Assert.Equal(new[] { "awake", "start", "update" }, recorder.Calls);

        _t.Open("B");
        // The old reference is kept on purpose: the host no longer finds the Recorder, but its
        // list still shows that destroy came last.
        Assert.Equal("destroy", recorder.Calls[^1]);
        Assert.True(recorder.IsDestroyed);
        Assert.Null(_t.Host.TryFind<Recorder>());
    }

    [Fact]
    public void Failed_lookups_name_what_is_missing()
    {
        _t.Open("A");
        var c = Assert.Throws<MissingComponentException>(() => _t.Host.Find<ControllerNowhere>());
        // The quotes are part of the match, so the message must give the exact name and not merely
        // contain it within a longer word.
        Assert.Contains("\"ControllerNowhere\"", c.Message);
        Assert.Contains("\"A\"", c.Message);

        var e = Assert.Throws<MissingElementException>(() => _t.Host.FindElement("ButtonNowhere"));
        Assert.Contains("\"ButtonNowhere\"", e.Message);
        Assert.Contains("\"A\"", e.Message);

        var s = Assert.Throws<MissingLayoutException>(() => _t.Host.OpenScreen("NoSuchScreen"));
        Assert.Contains("\"NoSuchScreen\"", s.Message);
    }

    [Fact]
    public void An_asynchronous_open_completes_on_a_later_frame()
    {
        _t.Open("A");
        var opening = _t.Host.OpenScreenAsync("B");
        // Checked before any frame runs: even a very small layout must not complete inside the
        // call itself.
        Assert.False(opening.IsDone);
        // The layout is read on the thread pool; give it real time, not just fast manual-clock frames (the bound only ends a hang).
        var end = DateTime.UtcNow.AddSeconds(60);
        while (!opening.IsDone && DateTime.UtcNow < end) { _t.Host.Frame(); Thread.Sleep(1); }
        Assert.True(opening.IsDone);
        Assert.Equal("B", _t.Host.CurrentScreen);
        Assert.NotNull(_t.Host.FindElement("Other"));
    }

    [Fact]
    public void An_asynchronous_open_wakes_the_frame_loop_once_its_layout_is_read()
    {
        // The wake may come from another thread and before the Wait below. A manual-reset event
        // stays set, so an early signal is not lost.
        using var woken = new ManualResetEventSlim();
        using var t = new TestHost(wake: woken.Set);
        t.AddScreen("A", """{ "root": {} }""");
        t.AddScreen("B", """{ "root": { "children": [ { "name": "Other" } ] } }""");
        t.Open("A");
        var opening = t.Host.OpenScreenAsync("B");
        // A window waiting for its next frame would wait no longer: the frame after the wake opens the screen.
        Assert.True(woken.Wait(TimeSpan.FromSeconds(30)));
        // A single frame has to be enough, unlike the loop in the test above, because the wake
        // promises that the layout is ready.
        t.Host.Frame();
        Assert.True(opening.IsDone);
        Assert.Equal("B", t.Host.CurrentScreen);
    }

    [Fact]
    public void Elements_are_found_by_name_or_path_suffix()
    {
        _t.AddTemplate("Card", """{ "name": "Card", "children": [ { "name": "Label", "text": "x" } ] }""");
        _t.Open("A");
        var root = _t.Host.ScreenRoot!;
        // Both cards contain a Label, so the bare name is ambiguous and only the path through the
        // card's own name tells them apart.
        var first = _t.Host.Instantiate("Card", root, "CardOne");
        var second = _t.Host.Instantiate("Card", root, "CardTwo");

        Assert.Same(first.Child("Label"), _t.Host.FindElement("CardOne/Label"));
        Assert.Same(second.Child("Label"), _t.Host.FindElement("CardTwo/Label"));
        // Only the card is switched off. Its Label keeps its own flag, yet an active-only search
        // must pass over it because a parent is hidden.
        second.Active = false;
        Assert.Same(first.Child("Label"), _t.Host.TryFindElement("Label", activeOnly: true));
        Assert.Null(_t.Host.TryFindElement("CardTwo/Label", activeOnly: true));
    }

    [Fact]
    public void Collaborators_are_supplied_at_start_from_the_screen_and_the_persistent_components()
    {
        _t.Open("A");          // the persistent Keeper comes from here
        _t.Open("C");
        var needy = _t.Host.Find<Needy>();
        // Already there in the frame the screen opened, so a call made before its first frame finds them.
        Assert.Same(_t.Host.Find<Recorder>(), needy.Recorder);
        // Collaborators arrive before Start does: the Recorder is already set here, while Began
        // turns true only after the next frame.
        Assert.False(needy.Began);
        _t.Host.Frame();
        Assert.True(needy.Began);
        Assert.Same(_t.Host.Find<Recorder>(), needy.Recorder);
        Assert.Same(_t.Host.Find<Keeper>(), needy.Keeper);
    }

    [Fact]
    public void A_missing_collaborator_stops_the_start_and_names_both_while_an_optional_one_stays_null()
    {
        var lines = new List<string>();
        // The failed start does not throw out of Frame; it is written to the host's log, so the
        // test listens there.
        _t.Host.Log.AddSink(lines.Add);
        _t.Open("D");
        _t.Host.Frame();
        Assert.False(_t.Host.Find<Needy>().Began);
        // Both the Recorder and the Keeper are missing on D, yet just one line is expected, and it
        // names the Recorder, the first one declared.
        var line = Assert.Single(lines, l => l.Contains("MissingComponentException", StringComparison.Ordinal));
        Assert.Contains("Needy needs \"Recorder\"", line);
        Assert.Contains("\"D\"", line);

        _t.Open("E");
        _t.Host.Frame();
        Assert.True(_t.Host.Find<Relaxed>().Began);
        Assert.Null(_t.Host.Find<Relaxed>().Recorder);
    }
}
