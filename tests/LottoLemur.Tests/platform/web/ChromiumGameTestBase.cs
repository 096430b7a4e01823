using System.Numerics;
using LottoLemur.Core;
using LottoLemur.Gamehost;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Web;
using LottoLemur.Tests.Core;
using PuppeteerSharp;

namespace LottoLemur.Tests.Platform.Web;

/// <summary>
/// A client with real Chromium against its own local server, and what a test of a game visit does with it:
/// frames until a condition holds, the game frame's script, the player's mouse on a page button, and the
/// game opened as the lobby opens it. Skipped where Chromium is missing; failing where it does not start.
/// </summary>
public abstract class ChromiumGameTestBase : IAsyncLifetime
{
    protected TestServer? _server;
    protected RecordingWeb? _web;
    protected TestClient? _client;
    protected ChromiumWebViewService? _browser;
    protected string? _missing;

    public async Task InitializeAsync()
    {
        _missing = TestChromium.Absent();
        if (_missing != null) return;
        _server = await TestServer.StartAsync();
        _web = new RecordingWeb();
        var dataDir = Directory.CreateTempSubdirectory("ll-game-").FullName;
        _browser = new ChromiumWebViewService(new ChromiumOptions { ChromiumPath = TestChromium.Path, DataDirectory = dataDir });
        await TestChromium.StartOrFail(_browser);
        // The test store signs with the server's key, as the embedded server hands it over.
        _client = new TestClient(_web, _server.Server.WsUrl, _server.Server.GraphUrl, webViews: _browser, dataDir: dataDir,
            storeKey: _server.Server.StoreKey, browserBuild: BrowserBuild);
    }

    public async Task DisposeAsync()
    {
        _client?.Dispose();
        if (_browser != null) await _browser.DisposeAsync();
        _web?.Dispose();
        if (_server != null) await _server.DisposeAsync();
    }

    /// <summary>The browser build: the game is the web view's own page and calls the client directly.</summary>
    protected virtual bool BrowserBuild => false;

    protected GameHost Host => _client!.Host;

    /// <summary>
    /// Frames, with a little wall time between them for the browser and the server. The bound is only how long a
    /// broken run waits before it fails: generous, so that a busy machine never fails a sound one.
    /// </summary>
    protected void Until(Func<bool> condition, string what, double seconds = 90)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("waited in vain for " + what + "\n" + string.Join("\n", _client!.LogLines.TakeLast(25)));
            Host.Frame();
            Thread.Sleep(4);
        }
    }

    protected T Await<T>(Task<T> task, string what)
    {
        Until(() => task.IsCompleted, what);
        return task.GetAwaiter().GetResult();
    }

    protected int Logged(string line) => _client!.LogLines.Count(l => l == line);

    protected bool Active(string name) => Host.TryFindElement(name, activeOnly: true) != null;

    /// <summary>The loading screen to the lobby, whose welcome and first promotion the new player closes.</summary>
    protected void OpenTheLobbyAsANewPlayer()
    {
        Host.OpenScreen("Splashscreen");
        Until(() => Host.CurrentScreen == "Lobby", "the lobby", 60);
        // A new player is welcomed, over the promotion that opens by itself on the first lobby of the run;
        // both must show, and the player closes both.
        Until(() => Active("PopUpTokensWelcome"), "the welcome");
        Until(() => ClickAway("PopUpTokensWelcome/ButtonAcceptTokens"), "the welcome accepted");
        Until(() => Active("ButtonClosePromotions"), "the promotion");
        Until(() => ClickAway("ButtonClosePromotions"), "the promotion closed");
    }

    private bool ClickAway(string name)
    {
        Host.RunFrames(40);
        if (Active(name)) _client!.Click(name);
        return !Active(name);
    }

    /// <summary>
    /// The player touches a tile of the lobby, as on screen; the lobby builds the game's address
    /// (its promotion part, if any, is <paramref name="promotion"/>: checked up to the seconds, which run) and opens the game.
    /// </summary>
    protected void OpenFromLobby(string tile, int position, string promotion = "")
    {
        Until(() => Active(tile), "the tile " + tile);
        var login = Host.Find<ModalServerLogin>();
        var bets = Host.Find<ModalServerUnlockBetAndDenom>();
        var conn = Host.Find<ControllerConnection>();
        var start = login.getGameBingoPaths().Split(',')[position] +
                    "?sessionServerId=" + conn.sessionServerId + "&gameServer=" + login.getGameServer() + "&gameMode=0&locale=en_EN" +
                    "&isLottoLemur=true&defaultBet=" + login.getDefaultBetsPerGame() + "&defaultDenom=" + login.getDefaultDenomsPerGame() +
                    "&betIndex=" + bets.getBetIndex() + " &denomIndex=" + bets.getDenomIndex() + promotion;
        _client!.Click(tile);
        Until(() => Host.CurrentScreen == "Game", "the game screen after a touch on " + tile);
        var info = _client.Session.GameInfo;
        Assert.Equal(tile, info.gameName);
        Assert.StartsWith(start, info.url);
        Assert.EndsWith("&lobbyURL=gamebridge://LOTTOLEMUR_CONNETION_ERROR?data={id:LOTTOLEMUR_CONNETION_ERROR}", info.url);
        Assert.Equal("file://" + _client.DataDir + "/game.html", info.urlIframe);
    }

    /// <summary>The game's frame: the container's, or, on the browser build, the view's own page.</summary>
    protected IFrame GameFrame()
    {
        var page = ((ChromiumWebView)Host.Find<ControllerWebView>().webView!).Page!;
        if (BrowserBuild) return page.MainFrame;
        return page.Frames.First(f => f.ParentFrame == page.MainFrame && f.Url.Contains("mini.html", StringComparison.Ordinal));
    }

    protected bool Page(string js)
    {
        try { return Await(GameFrame().EvaluateExpressionAsync<bool>(js), js); }
        catch (PuppeteerException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>
    /// Presses a button of the game page with the player's mouse, through the window, once the player could: the
    /// game shown in full and nothing of the client over the button (a pop-up still closing takes the click).
    /// </summary>
    protected void Press(string selector)
    {
        var view = Host.Find<ControllerWebView>().webView!;
        var box = Await(Await(GameFrame().QuerySelectorAsync(selector), selector)!.BoundingBoxAsync(), selector)!;
        var f = view.Frame;
        var at = new Vector2(f.X + (float)(box.X + box.Width / 2) * f.Width / view.PixelWidth,
            f.Y + (float)(box.Y + box.Height / 2) * f.Height / view.PixelHeight);
        Until(() => view.Visible && view.Alpha >= 1f && Host.Find<ControllerGame>().surface is { } s && ReferenceEquals(Host.HitTest(at), s.Element),
            "the game's " + selector + " within the player's reach");
        _client!.Input.Click(at);
        Host.RunFrames(3);
    }
}
