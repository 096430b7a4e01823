/*
 * Checks what the player and the log get when the game view has no browser to run on. The fake
 * browser factory first reports itself unavailable without a reason, then with one, while the test
 * runs frames and changes screens between the two.
 */
using LottoLemur.Core;
using LottoLemur.Gamehost;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Web;
using LottoLemur.Tests.Lobby;
using LottoLemur.Tests.TestSupport;

namespace LottoLemur.Tests.Gamehost;

public sealed class BrowserMissingTests : IDisposable
{
    private const string Reason = "the game view needs Chromium: install the chromium package, or pass --chromium PATH";
    /// <summary>
    /// Unavailable with no reason set stands for a browser that is still starting; setting
    /// UnavailableReason later makes the absence final.
    /// </summary>
    private readonly FakeWebViewFactory _browser = new() { IsAvailable = false };
    private readonly TestHost _t;
    private readonly List<string> _log = new();

    public BrowserMissingTests()
    {
        var registry = new ComponentRegistry();
        registry.Register<ControllerWebView>();
        _t = new TestHost(registry: registry, webViews: _browser);
        _t.AddScreen("Splashscreen", """{ "components": ["ControllerWebView"] }""");
        _t.AddScreen("Lobby", """{ }""");
        _t.Host.Log.AddSink(Record);
        _t.Open("Splashscreen");
    }

    private void Record(string line)
    {
        lock (_log) _log.Add(line); // the browser's service logs from its own thread
    }

    public void Dispose()
    {
        _t.Dispose();
    }

    [Fact]
    public void The_player_is_told_once_when_the_browser_is_missing_and_nothing_while_it_starts()
    {
        _t.Host.RunFrames(5);
        Assert.Empty(_t.Host.Session().MyNotifications.listaNotifikacija); // still starting: no reason yet

        _browser.UnavailableReason = Reason;
        _t.Host.RunFrames(3);
        // Leaving and reopening the screen gives the web view controller a second chance to
        // report, so the single notice below also covers repeated visits.
        _t.Open("Lobby");
        _t.Open("Splashscreen");
        _t.Host.RunFrames(3);

        Assert.Equal(new[] { Reason }, _t.Host.Session().MyNotifications.listaNotifikacija);
        lock (_log) Assert.Single(_log, l => l == "game view unavailable: " + Reason);
    }
}
