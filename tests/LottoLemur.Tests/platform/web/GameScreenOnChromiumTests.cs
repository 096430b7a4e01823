using System.Numerics;
using LottoLemur.Core;
using LottoLemur.Gamehost;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Web;
using LottoLemur.Tests.Core;
using PuppeteerSharp;

namespace LottoLemur.Tests.Platform.Web;

/// <summary>
/// A whole game visit on real Chromium against the local server: from the lobby into a demo game, rounds
/// played with the forwarded mouse until a level-up opens a game and a bet, the celebration over the paused
/// game, the game resumed, and the way back to the lobby through the game's own leave address.
/// </summary>
public sealed class GameScreenOnChromiumTests : IAsyncLifetime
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
        var dataDir = Directory.CreateTempSubdirectory("ll-game-").FullName;
        _browser = new ChromiumWebViewService(new ChromiumOptions { DataDirectory = dataDir });
        if (!await _browser.StartAsync()) throw new InvalidOperationException("Chromium is installed but did not start: " + _browser.UnavailableReason);
        _client = new TestClient(_web, _server.Server.WsUrl, _server.Server.GraphUrl, webViews: _browser, dataDir: dataDir);
    }

    public async Task DisposeAsync()
    {
        _client?.Dispose();
        if (_browser != null) await _browser.DisposeAsync();
        _web?.Dispose();
        if (_server != null) await _server.DisposeAsync();
    }

    private GameHost Host => _client!.Host;

    /// <summary>Frames, with a little wall time between them for the browser and the server.</summary>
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

    private int Logged(string line) => _client!.LogLines.Count(l => l == line);

    /// <summary>The address the lobby builds for a touched tile, as it hands it to the game screen.</summary>
    private void OpenFromLobby(string tile, int position)
    {
        var login = Host.Find<ModalServerLogin>();
        var bets = Host.Find<LottoLemur.Gamehost.ModalServerUnlockBetAndDenom>();
        var conn = Host.Find<ControllerConnection>();
        var s = "?sessionServerId=" + conn.sessionServerId + "&gameServer=" + login.getGameServer() + "&gameMode=0&locale=en_EN" +
                "&isLottoLemur=true&defaultBet=" + login.getDefaultBetsPerGame() + "&defaultDenom=" + login.getDefaultDenomsPerGame() +
                "&betIndex=" + bets.getBetIndex() + " &denomIndex=" + bets.getDenomIndex() +
                "&lobbyURL=gamebridge://LOTTOLEMUR_CONNETION_ERROR?data={id:LOTTOLEMUR_CONNETION_ERROR}";
        var info = _client!.Session.GameInfo;
        info.gameName = tile;
        info.url = login.getGameBingoPaths().Split(',')[position] + s;
        info.urlIframe = "file://" + _client.DataDir + "/game.html";
        Host.OpenScreen("Game");
    }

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

    [SkippableFact]
    public void A_game_played_from_the_lobby_levels_up_to_a_new_game_and_bet_celebrates_over_the_paused_game_and_leaves_for_the_lobby()
    {
        Skip.If(_missing != null, _missing);
        Host.OpenScreen("Splashscreen");
        Until(() => Host.CurrentScreen == "Lobby", "the lobby", 60);
        var firstSession = Host.Find<ControllerConnection>().sessionServerId;

        // Cosmic Bingo plays two cards: 20 points a round at the opening stake; level 2 after 10 points, level 3 after 30.
        OpenFromLobby("Game3", 2);
        Until(() => Host.CurrentScreen == "Game" && Host.Find<ControllerWebView>().webView is { } v && v.Alpha >= 1f, "the game screen");
        Until(() => Logged("ME LLEGA: LOTTOLEMUR_GAME_RESTORED") == 1, "the file list");
        Assert.True(Host.Find<LottoLemur.Lobby.ControllerDownloads>().mapDownloads.ContainsKey("Game3"), "the played game is queued for download");
        Until(() => Page("!BingoGame.state.busy && BingoGame.bridge.idle()"), "the game ready to play");
        Assert.True(Page("BingoGame.state.speed = 'fast'; true"));

        var popUps = Host.Find<ViewPopUpInGame>();
        for (int round = 1; round <= 4 && popUps.current?.type != PopUp.LEVEL_GAME_BET; round++)
        {
            var ended = Logged("ME LLEGA: LOTTOLEMUR_END_GAME");
            Until(() => Page("!BingoGame.state.busy && BingoGame.bridge.idle() && !GameLauncher.isPaused()"), "round " + round + " playable");
            Press("#play");
            Until(() => Logged("ME LLEGA: LOTTOLEMUR_END_GAME") > ended, "the end of round " + round);
            Until(() => popUps.popUpActive || Host.Find<ControllerGame>() is { endGame: true, lvlPrize: true, achievReady: true, listPopUps.Count: 0, popUpType: "" },
                "the round's celebration, if any");
            // A level-up that brings no game and no bet is accepted and the game goes on.
            while (popUps.popUpActive && popUps.current?.type != PopUp.LEVEL_GAME_BET) _client!.Click("ButtonAccept");
        }

        Assert.Equal(PopUp.LEVEL_GAME_BET, popUps.current?.type);
        Assert.Equal("3", popUps.current!.levelUp);
        Assert.Equal("4", popUps.current.gameUnlocked);
        Assert.True(Host.FindElement("PopUpTriple").ActiveInHierarchy);
        Assert.Equal("3", Host.FindElement("TextLevelNavBar").Text!.Content);
        Until(() => Page("GameLauncher.isPaused()"), "the game paused under the pop-up", 10);
        Assert.Contains("game pause: set inside the game frame (another origin)", _client!.LogLines);
        Assert.True(Page("parseInt(document.body.getAttribute('data-celebrated'), 10) >= 1"), "the page was told the level was celebrated");
        Until(() => !Host.Find<ControllerWebView>().webView!.Visible, "the game hidden under the pop-up", 5);

        _client.Click("ButtonAccept");
        Until(() => !popUps.popUpActive && Host.Find<ControllerWebView>().webView!.Visible, "the game back");
        Until(() => Page("!GameLauncher.isPaused()"), "the game resumed", 10);

        Until(() => Page("!BingoGame.state.busy && BingoGame.bridge.idle()"), "the game idle");
        Press("#lobby");
        Until(() => Host.CurrentScreen == "Splashscreen", "the loading screen");
        Until(() => Host.CurrentScreen == "Lobby", "the lobby again", 60);
        Assert.NotEqual(firstSession, Host.Find<ControllerConnection>().sessionServerId);
        Assert.Null(Host.Find<ControllerWebView>().webView);
        Assert.Equal("3", Host.Find<LottoLemur.Economy.ModalServerRestoreLevel>().getLevel());
    }
}
