/*
 * Checks the component that holds the web view across screens, against a fake view and small
 * screens defined in JSON. The holder is created by the "Splashscreen" screen and outlives it, so
 * tests can move to other screens and still find it. Fades and queued messages advance only as the
 * host's frames run, which is why the assertions sit between counted frames.
 */
using LottoLemur.Gamehost;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Web;
using LottoLemur.Tests.TestSupport;

namespace LottoLemur.Tests.Gamehost;

public sealed class ControllerWebViewTests : IDisposable
{
    private readonly TestHost _t;

    public ControllerWebViewTests()
    {
        // The screen document names its component by text, so the type has to be registered before
        // that screen opens.
        var registry = new ComponentRegistry();
        registry.Register<ControllerWebView>();
        _t = new TestHost(registry: registry);
        _t.AddScreen("Splashscreen", """{ "components": ["ControllerWebView"], "root": { "children": [ { "name": "Logo" } ] } }""");
        _t.AddScreen("Lobby", """{ "root": { "children": [ { "name": "Map" } ] } }""");
        _t.AddScreen("Game", """{ "root": { "children": [ { "name": "MenuTopGame" } ] } }""");
        _t.Open("Splashscreen");
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Looked up anew on each use, so it yields whichever holder is alive after a screen change.
    /// </summary>
    private ControllerWebView Holder => _t.Host.Find<ControllerWebView>();

    [Fact]
    public void Without_a_web_view_every_operation_does_nothing()
    {
        _t.Open("Lobby");
        Holder.showWebView();
        Holder.hideWebView();
        Holder.resumePhaser();
        Holder.hideAndDelete(true);
        _t.Host.RunFrames(2);
        Assert.Null(Holder.webView);
    }

    [Fact]
    public void A_second_holder_discards_itself_and_the_first_keeps_the_view()
    {
        var first = Holder;
        var view = new FakeWebView();
        first.setWebView(view);
        // Leaving and coming back loads the splash screen again, which creates the second holder.
        _t.Open("Game");
        _t.Open("Splashscreen");
        Assert.Same(first, Holder);
        Assert.Same(view, Holder.webView);
        Assert.True(Holder.created);
        Assert.Single(_t.Host.PersistentComponents, c => c.Name == "ControllerWebView");
    }

    [Fact]
    public void Pop_ups_hide_and_show_the_view_and_resume_the_game()
    {
        var view = new FakeWebView();
        Holder.setWebView(view);
        view.Show(false, 0);

        Holder.hideWebView();
        // Ten frames in, the fade is still running; after forty in total the view must be gone.
        _t.Host.RunFrames(10);
        Assert.True(view.Visible, "still fading out");
        _t.Host.RunFrames(30);
        Assert.False(view.Visible);

        Holder.showWebView();
        Assert.Equal((true, 1f), (view.Visible, view.Alpha));

        Holder.resumePhaser();
        Assert.Equal(["document.getElementById('game').contentWindow.Phaser.GAMES[0].paused=false;"], view.Evaluated);
    }

    [Fact]
    public void The_holder_pumps_the_view_so_its_events_arrive_on_frames()
    {
        var view = new FakeWebView();
        var messages = 0;
        view.MessageReceived += _ => messages++;
        Holder.setWebView(view);
        view.DeliverMessage("LOTTOLEMUR_GAME_REQUEST", "{}");
        // A delivered message waits in the view until the holder pumps it on the next frame.
        Assert.Equal(0, messages);
        _t.Host.Frame();
        Assert.Equal(1, messages);
    }

    /// <summary>
    /// With a fade the view must still be open after ten frames; without one that check is skipped.
    /// </summary>
    [Theory]
    [InlineData(true, 10)]
    [InlineData(false, 0)]
    public void Hide_and_delete_forgets_the_view_and_closes_it_after_its_fade(bool fade, int framesStillOpen)
    {
        var view = new FakeWebView();
        Holder.setWebView(view);
        view.Show(false, 0);
        Holder.hideAndDelete(fade);
        // The reference is dropped at once, even while the view itself is still fading.
        Assert.Null(Holder.webView);
        _t.Host.RunFrames(framesStillOpen);
        if (fade) Assert.False(view.IsDisposed);
        _t.Host.RunFrames(40);
        Assert.True(view.IsDisposed);
        Assert.False(view.Visible);

        // Later calls find no view to act on, so no script reaches the closed one.
        Holder.showWebView();
        Holder.resumePhaser();
        Assert.Empty(view.Evaluated);
    }
}
