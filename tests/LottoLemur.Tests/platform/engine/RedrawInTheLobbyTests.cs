using System.Diagnostics;
using LottoLemur.Core;
using LottoLemur.Platform.Desktop;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Headless;
using LottoLemur.Tests.Core;

namespace LottoLemur.Tests.Platform.Engine;

/// <summary>
/// The real client's screens, from the loading screen into the lobby and through its animations and pop-ups,
/// on a screen that keeps its picture: after every frame the kept picture is the one a whole frame draws, so
/// no component changes what is on screen without the engine seeing it.
/// </summary>
public sealed class RedrawInTheLobbyTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "ll-redraw-lobby-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly SoftScreen _screen = new();
    private readonly ManualClock _clock = new(1f / 60f);
    private readonly ScriptedInput _input = new();
    private HttpWebRequests _web = null!;
    private GameHost _host = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        Directory.CreateDirectory(_data);
        _web = new HttpWebRequests(filesRoot: _data);
        _host = new GameHost(new HostServices
        {
            Clock = _clock, Renderer = _screen, Input = _input, Web = _web,
            Storage = new FileStorage(_data, Path.Combine(AppContext.BaseDirectory, "assets")),
            Preferences = new MemoryPreferences(), Device = new FakeDevice(),
        });
        ClientSession.Attach(_host, new BuildSettings { WsUrl = _server.Server.WsUrl, GraphUrl = _server.Server.GraphUrl, StoreKey = _server.Server.StoreKey });
    }

    public async Task DisposeAsync()
    {
        _web.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>Frames, each checked, until the condition holds (real transfers get a little wall time).</summary>
    private void Frames(Func<bool> until, int limit, string what)
    {
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < limit && watch.Elapsed.TotalSeconds < 60; i++)
        {
            if (until()) return;
            Frame();
            if (_web.InFlight > 0) Thread.Sleep(1);
        }
        Assert.True(until(), "waited in vain for " + what + "; open: " + string.Join(", ", OpenPopUps()));
    }

    private IEnumerable<string> OpenPopUps()
    {
        var names = new List<string>();
        void Walk(Element e)
        {
            if (!e.Active) return;
            if (e.Name.StartsWith("Canvas", StringComparison.Ordinal) || e.Name.StartsWith("PopUp", StringComparison.Ordinal)) names.Add(e.Name);
            foreach (var c in e.Children) Walk(c);
        }
        if (_host.ScreenRoot != null) Walk(_host.ScreenRoot);
        names.Add("quit: " + _host.TryFindElement("CanvasPopUpQuit")?.ActiveInHierarchy + " cancel " + (_host.TryFindElement("ButtonCancelQuit") != null) + " view " + (_host.TryFind<LottoLemur.Core.ViewPopUpQuit>() != null));
        names.Add("back: " + _host.BackKey.Topmost(_host.DrawRoots())?.Name);
        return names;
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    private void Frame()
    {
        _host.Frame();
        // A screen that opened in this frame shows from the next one, which must then be whole and right.
        if (_host.LastFrameHeld) return;
        Assert.Null(_screen.SameAsWholeFrame(_host));
    }

    private void Click(string name)
    {
        var e = _host.TryFindElement(name, activeOnly: true) ?? throw new Xunit.Sdk.XunitException("no active " + name);
        _input.Click(_host.CenterOf(e));
    }

    [Fact]
    public void From_the_loading_screen_through_the_lobby_its_pop_ups_and_pages_the_kept_picture_is_always_the_whole_frame()
    {
        _host.OpenScreen(ControllerLoading.Screen);
        Frames(() => _host.CurrentScreen == ControllerLoading.LobbyScreen, 3000, "the lobby");
        Frames(() => _host.TryFindElement("PopUpTokensWelcome/ButtonAcceptTokens", activeOnly: true) != null, 600, "the welcome");
        Frames(90);
        Click("PopUpTokensWelcome/ButtonAcceptTokens");
        Frames(240); // the coin shower counts the balance up
        Click("pag1");
        Frames(90);
        // The back key closes what a new player is shown over the lobby (the offer), then opens the quit pop-up.
        for (int press = 0; press < 4 && _host.TryFindElement("ButtonCancelQuit", activeOnly: true) == null; press++)
        {
            _input.Back();
            Frames(60);
        }
        Frames(() => _host.TryFindElement("ButtonCancelQuit", activeOnly: true) != null, 120, "the quit pop-up");
        Frames(30);
        Click("ButtonCancelQuit");
        Frames(60);

        Assert.True(_screen.PartFrames > 0, "some frames redrew only parts");
        Assert.True(_screen.PartFrames + _screen.SkippedFrames > _screen.WholeFrames, "most frames did not redraw the whole screen");
    }
}
