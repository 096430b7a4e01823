using System.Numerics;
using LottoLemur.Core;
using LottoLemur.Economy;
using LottoLemur.Features;
using LottoLemur.Gamehost;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Store;
using LottoLemur.Platform.Web;
using LottoLemur.Tests.Core;
using PuppeteerSharp;

namespace LottoLemur.Tests.Platform.Web;

/// <summary>
/// The store over a running game on real Chromium against the local server: the demo game's buy button opens
/// the token packs over the hidden game, a pack bought on the test store's sheet is validated and credited, and
/// closing the notice returns to the game; the game's offer button opens the promotion the same way.
/// </summary>
public sealed class StoreOverTheGameOnChromiumTests : IAsyncLifetime
{
    private TestServer? _server;
    private RecordingWeb? _web;
    private TestClient? _client;
    private ChromiumWebViewService? _browser;
    private string? _missing;

    public async Task InitializeAsync()
    {
        if (ChromiumLocator.Find(null, out var why) == null)
        {
            _missing = "Chromium not found on PATH: " + why;
            return;
        }
        _server = await TestServer.StartAsync();
        _web = new RecordingWeb();
        var dataDir = Directory.CreateTempSubdirectory("ll-store-game-").FullName;
        _browser = new ChromiumWebViewService(new ChromiumOptions { DataDirectory = dataDir });
        if (!await _browser.StartAsync()) throw new InvalidOperationException("Chromium is installed but did not start: " + _browser.UnavailableReason);
        _client = new TestClient(_web, _server.Server.WsUrl, _server.Server.GraphUrl, webViews: _browser, dataDir: dataDir,
            storeKey: _server.Server.StoreKey);
    }

    public async Task DisposeAsync()
    {
        _client?.Dispose();
        if (_browser != null) await _browser.DisposeAsync();
        _web?.Dispose();
        if (_server != null) await _server.DisposeAsync();
    }

    private GameHost Host => _client!.Host;

    private void Until(Func<bool> condition, string what, double seconds = 30)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("waited in vain for " + what + "\n" + string.Join("\n", _client!.LogLines.TakeLast(25)));
            Host.Frame();
            Thread.Sleep(4);
        }
    }

    private T Await<T>(Task<T> task, string what)
    {
        Until(() => task.IsCompleted, what);
        return task.GetAwaiter().GetResult();
    }

    private bool Active(string name) => Host.TryFindElement(name, activeOnly: true) != null;

    private IFrame GameFrame()
    {
        var page = ((ChromiumWebView)Host.Find<ControllerWebView>().webView!).Page!;
        return page.Frames.First(f => f.ParentFrame == page.MainFrame && f.Url.Contains("mini.html", StringComparison.Ordinal));
    }

    private bool Page(string js)
    {
        try { return Await(GameFrame().EvaluateExpressionAsync<bool>(js), js); }
        catch (PuppeteerException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>Presses a button of the game page with the player's mouse, through the window.</summary>
    private void Press(string selector)
    {
        var view = Host.Find<ControllerWebView>().webView!;
        var box = Await(Await(GameFrame().QuerySelectorAsync(selector), selector)!.BoundingBoxAsync(), selector)!;
        var f = view.Frame;
        var at = new Vector2(f.X + (float)(box.X + box.Width / 2) * f.Width / view.PixelWidth,
            f.Y + (float)(box.Y + box.Height / 2) * f.Height / view.PixelHeight);
        _client!.Input.Click(at);
        Host.RunFrames(3);
    }

    /// <summary>The address the lobby builds for a touched tile, with the promotion's time left, as it hands it to the game screen.</summary>
    private void OpenFromLobby(string tile, int position)
    {
        var login = Host.Find<ModalServerLogin>();
        var bets = Host.Find<ModalServerUnlockBetAndDenom>();
        var conn = Host.Find<ControllerConnection>();
        var promo = "&hasPromo=true&countDown=" + Host.Find<ControllerPopUpPromotions>().getSecondsRemaining();
        var s = "?sessionServerId=" + conn.sessionServerId + "&gameServer=" + login.getGameServer() + "&gameMode=0&locale=en_EN" +
                "&isLottoLemur=true&defaultBet=" + login.getDefaultBetsPerGame() + "&defaultDenom=" + login.getDefaultDenomsPerGame() +
                "&betIndex=" + bets.getBetIndex() + " &denomIndex=" + bets.getDenomIndex() + promo +
                "&lobbyURL=gamebridge://LOTTOLEMUR_CONNETION_ERROR?data={id:LOTTOLEMUR_CONNETION_ERROR}";
        var info = _client!.Session.GameInfo;
        info.gameName = tile;
        info.url = login.getGameBingoPaths().Split(',')[position] + s;
        info.urlIframe = "file://" + _client.DataDir + "/game.html";
        Host.OpenScreen("Game");
    }

    [SkippableFact]
    public void The_game_buy_button_sells_a_pack_over_the_hidden_game_and_the_offer_button_opens_the_promotion()
    {
        Skip.If(_missing != null, _missing);
        Host.OpenScreen("Splashscreen");
        Until(() => Host.CurrentScreen == "Lobby", "the lobby", 60);
        // The promotion opens by itself on the first lobby of the run; the player closes it.
        Until(() => Host.Find<ControllerPopUpPromotions>().loadAndShow is { IsDone: true }, "the promotion's pictures");
        Until(() => !Active("PopUpTokensWelcome") || ClickAway("PopUpTokensWelcome/ButtonAcceptTokens"), "the welcome accepted");
        if (Active("ButtonClosePromotions")) { Host.RunFrames(40); _client!.Click("ButtonClosePromotions"); }
        var player = long.Parse(Host.Find<ControllerConnection>().getPlayerId());
        var before = _server!.Server.Stores.Sessions.GetPlayer(player)!.Balance;

        OpenFromLobby("Game3", 2);
        Until(() => Host.CurrentScreen == "Game" && Host.Find<ControllerWebView>().webView is { } v && v.Alpha >= 1f, "the game screen");
        Until(() => Page("!BingoGame.state.busy && BingoGame.bridge.idle()"), "the game ready to play");
        var view = Host.Find<ControllerWebView>().webView!;

        Press("#buy");
        Until(() => Active("BGPopup"), "the token packs");
        Assert.True(Active("BackgroundPurchaseFromGame"));
        Until(() => !view.Visible, "the game hidden");
        Host.RunFrames(40);
        _client!.Click("Buy1");
        var store = (TestStore)PurchasingSession.Of(Host).Store;
        Until(() => store.Sheet is { Settled: true }, "the store's sheet");
        _client.Click("ButtonTestStoreBuy");
        Until(() => Active("PopUpPurchaseCompleted"), "the completed notice");
        Assert.Equal(before + 300_000, _server.Server.Stores.Sessions.GetPlayer(player)!.Balance);
        Assert.Empty(PurchasingSession.Of(Host).Journal.Entries);

        _client.Click("PopUpPurchaseCompleted/ButtonAccept");
        Until(() => view.Visible && view.Alpha >= 1f, "the game shown again");
        Assert.False(Active("PopUpPurchases"));
        Until(() => Host.FindElement("TextCreditsNavBar").Text!.Content == ((before + 300_000) / 100).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "the balance counted up");
        Until(() => Page("!BingoGame.state.busy && BingoGame.bridge.idle()"), "the game ready again");

        Until(() => Page("getComputedStyle(document.getElementById('promo')).display !== 'none'"), "the game's offer button");
        Press("#promo");
        Until(() => Active("CanvasPopUpPromotions") && Active("ImagePromotion1"), "the promotion over the game");
        Assert.Contains("ME LLEGA: LOTTOLEMUR_BUTTON_BUY_PROMO", _client.LogLines);
        Until(() => !view.Visible, "the game hidden for the offer");
        Host.RunFrames(40);
        _client.Click("ButtonClosePromotions");
        Until(() => view.Visible && view.Alpha >= 1f, "the game shown after the offer");
    }

    private bool ClickAway(string name)
    {
        Host.RunFrames(40);
        if (Active(name)) _client!.Click(name);
        return !Active(name);
    }
}
