using LottoLemur.Economy;
using LottoLemur.Gamehost;
using LottoLemur.Platform.Store;

namespace LottoLemur.Tests.Platform.Web;

/// <summary>
/// A demo game on the browser build, on real Chromium against the local server: the game is the web view's own
/// page and calls the client's operations directly; rounds played with the player's mouse bring level-ups whose
/// pop-ups open over the running (not paused) game, and the game's buy button sells a pack over it.
/// </summary>
public sealed class DirectCallGameOnChromiumTests : ChromiumGameTestBase
{
    protected override bool BrowserBuild => true;

    [SkippableFact]
    public void A_demo_game_calling_the_client_directly_levels_up_to_its_pop_ups_over_the_running_game_and_buys_a_pack()
    {
        Skip.If(_missing != null, _missing);
        OpenTheLobbyAsANewPlayer();
        var player = long.Parse(Host.Find<LottoLemur.Core.ControllerConnection>().getPlayerId());

        // Cosmic Bingo plays two cards: 20 points a round at the opening stake; level 2 after 10 points, level 3 after 30.
        OpenFromLobby("Game3", 2, "&hasPromo=true&countDown=");
        Until(() => Host.CurrentScreen == "Game" && Host.Find<ControllerWebView>().webView is { } v && v.Alpha >= 1f, "the game screen");
        Until(() => Page("document.body.getAttribute('data-bridge') === 'direct'"), "the game speaking to the client directly");
        Assert.True(Page("new URL(location.href).pathname.endsWith('/mini.html') && window === window.top"), "the game is the view's own page");
        Assert.True(Page("getComputedStyle(document.getElementById('lobby')).display === 'none' && getComputedStyle(document.getElementById('promo')).display === 'none'"),
            "the buttons without an operation are hidden");
        Until(() => Page("!BingoGame.state.busy && BingoGame.bridge.idle()"), "the game ready to play");
        Assert.True(Page("BingoGame.state.speed = 'fast'; true"));

        var popUps = Host.Find<ViewPopUpInGame>();
        var bridge = Host.Find<ControllerGameWebGL>();
        var seen = new List<string>();
        for (int round = 1; round <= 4 && !seen.Contains(PopUp.LEVEL_GAME_BET); round++)
        {
            var reported = Logged("ControllerGameWebGL: refreshAllStats");
            Until(() => Page("!BingoGame.state.busy && document.body.getAttribute('data-state') === 'ready'"), "round " + round + " playable");
            Press("#play");
            Until(() => Logged("ControllerGameWebGL: refreshAllStats") > reported, "the report of round " + round);
            Until(() => popUps.popUpActive || bridge is { lvlPrize: true, achievReady: true, listPopUps.Count: 0, popUpType: "" }, "the round's celebration, if any");
            while (popUps.popUpActive)
            {
                seen.Add(popUps.current!.type);
                // The game goes on under the pop-up: it is neither paused nor told of the level.
                Assert.True(Page("!GameLauncher.isPaused() && !document.body.hasAttribute('data-celebrated')"));
                if (popUps.current.type == PopUp.LEVEL_GAME_BET) break;
                _client!.Click("ButtonAccept");
            }
        }

        Assert.Contains(PopUp.ONLY_LEVEL, seen);
        Assert.Equal(PopUp.LEVEL_GAME_BET, popUps.current?.type);
        Assert.Equal(("3", "4"), (popUps.current!.levelUp, popUps.current.gameUnlocked));
        Assert.True(Host.FindElement("PopUpTriple").ActiveInHierarchy);
        Assert.Equal("3", Host.FindElement("TextLevelNavBar").Text!.Content);
        Until(() => !Host.Find<ControllerWebView>().webView!.Visible, "the game hidden under the pop-up");
        Assert.True(Page("!GameLauncher.isPaused()"), "the game was never paused");
        Assert.DoesNotContain(_client!.LogLines, l => l.StartsWith("ME LLEGA", StringComparison.Ordinal) || l.StartsWith("game pause", StringComparison.Ordinal));
        Assert.DoesNotContain(_client.LogLines, l => l.Contains("refused a call", StringComparison.Ordinal));
        Assert.Contains("ControllerGameWebGL: refreshTokens", _client.LogLines);

        _client.Click("ButtonAccept");
        var view = Host.Find<ControllerWebView>().webView!;
        Until(() => !popUps.popUpActive && view.Visible && view.Alpha >= 1f, "the game back");

        // The game's buy button: the token packs over the hidden game, a pack bought on the test store's sheet.
        var before = _server!.Server.Stores.Sessions.GetPlayer(player)!.Balance;
        Until(() => Page("!BingoGame.state.busy"), "the game idle");
        Press("#buy");
        Until(() => Active("BGPopup"), "the token packs");
        Assert.Contains("ControllerGameWebGL: buttonBuy", _client.LogLines);
        Until(() => !view.Visible, "the game hidden under the packs");
        Host.RunFrames(40);
        _client.Click("Buy1");
        var store = (TestStore)PurchasingSession.Of(Host).Store;
        Until(() => store.Sheet is { Settled: true }, "the store's sheet");
        _client.Click("ButtonTestStoreBuy");
        Until(() => Active("PopUpPurchaseCompleted"), "the completed notice");
        Assert.Equal(before + 300_000, _server.Server.Stores.Sessions.GetPlayer(player)!.Balance);
        _client.Click("PopUpPurchaseCompleted/ButtonAccept");
        Until(() => view.Visible && view.Alpha >= 1f, "the game shown again");

        // The client's own back button leads back to the lobby.
        _client.Click("ButtonBackGame");
        Until(() => Host.CurrentScreen == "Lobby", "the lobby again", 60);
        Assert.Null(Host.Find<ControllerWebView>().webView);
    }
}
