/*
 * Runs the web view service against a browser that dies and against one that cannot be started.
 * The first test opens a view, kills Chromium, then checks that the old view keeps its fault while
 * the service launches a replacement for new views. The second points the service at a missing
 * executable and follows the reason from StartAsync to the log and to a view created anyway. The
 * test runner builds a new service and temporary directory for each test.
 */
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Web;

namespace LottoLemur.Tests.Platform.Web;

/// <summary>Each test here owns its browser, since it kills it.</summary>
public sealed class ChromiumRelaunchTests : IAsyncLifetime
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ll-relaunch-").FullName;
    private readonly List<string> _log = new();
    private ChromiumWebViewService _service = null!;

    public Task InitializeAsync()
    {
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "local_www", "game.html"), Path.Combine(_dir, "game.html"));
        _service = new ChromiumWebViewService(new ChromiumOptions { ChromiumPath = TestChromium.Path, DataDirectory = _dir }, l => { lock (_log) _log.Add(l); });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await _service.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [SkippableFact]
    public async Task A_killed_browser_is_reported_to_its_views_and_started_again()
    {
        var absent = TestChromium.Absent();
        Skip.If(absent != null, absent);
        await TestChromium.StartOrFail(_service);
        var fx = new ChromiumFixtureView(_service, "file://" + _dir + "/game.html");
        using var v = await fx.Open();
        // Passing true kills the whole process tree, so the browser's child processes go too.
        _service.Browser!.Process!.Kill(true);

        await v.Until(() => v.Fault != null, "the fault");
        Assert.Equal("the game view stopped: Chromium closed", v.Fault);
        Assert.Equal((null, "the game view stopped: Chromium closed"), await v.Evaluate("1"));

        await v.Until(() => _service.IsAvailable, "the new browser");
        // Two launches: the StartOrFail above and one restart. The faulted view is not reused; a
        // second one is opened on the new browser.
        Assert.Equal(2, _service.LaunchCount);
        using var again = await fx.Open();
        Assert.Equal(("2", null), await again.Evaluate("1+1"));
        lock (_log) Assert.Contains(_log, l => l.Contains("Chromium closed; starting it again"));
    }

    [Fact]
    public async Task Without_chromium_the_player_is_told_and_nothing_hangs()
    {
        var lines = new List<string>();
        // Nothing creates this path, so the start fails even where Chromium is installed and the
        // test needs no skip.
        await using var service = new ChromiumWebViewService(new ChromiumOptions { DataDirectory = _dir, ChromiumPath = Path.Combine(_dir, "no-such-browser") }, lines.Add);
        Assert.False(await service.StartAsync());
        Assert.False(service.IsAvailable);
        Assert.StartsWith("the game view needs Chromium: ", service.UnavailableReason);
        Assert.Contains(service.UnavailableReason!, lines);

        using var view = service.Create(new WebViewRect(0, 60, 1280, 660), 1280, 660);
        string? fault = null;
        (string?, string?)? eval = null;
        view.Faulted += r => fault = r;
        view.LoadUrl("file://" + _dir + "/game.html");
        view.EvaluateJavascript("1", (r, e) => eval = (r, e));
        // One Pump must deliver both the fault and the evaluation's answer. Nothing waits here, so
        // a callback still pending would leave its variable null and fail the assertions below.
        view.Pump(0);
        Assert.Equal(service.UnavailableReason, fault);
        Assert.Equal((null, service.UnavailableReason), eval);
    }

    private sealed class ChromiumFixtureView(ChromiumWebViewService service, string container)
    {
        public async Task<ViewUnderTest> Open()
        {
            var v = new ViewUnderTest(service.Create(new WebViewRect(0, 60, 1280, 660), 320, 180));
            v.View.LoadUrl(container);
            await v.Until(() => v.Finished.Count > 0, "the container to load");
            return v;
        }
    }
}
